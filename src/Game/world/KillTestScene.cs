using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Assets.Terrain;

namespace RotorStrike.Game;

/// <summary>
/// A tool scene for pictures of the kills: one enemy of each kind on the island, and the camera, with its kill shake,
/// framing each in turn from about 35 m while it is blown up (every <see cref="Every"/> seconds, the first after
/// <see cref="First"/>): tower, turret, launcher, tanker, tank, ship, boss.
/// </summary>
public static class KillTestScene
{
    public const string Name = "KillTest";

    public const float First = 2f, Every = 5f;

    static readonly string[] Kinds = [LevelKinds.Tower, LevelKinds.Turret, LevelKinds.Launcher, LevelKinds.Tanker, LevelKinds.Tank, LevelKinds.Ship, LevelKinds.Boss];

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Register(Name, Build);
    }

    /// <summary>Moves the camera to the next enemy a second before it blows up, and blows it up.</summary>
    sealed class Demolition : Component
    {
        public readonly List<HealthController> targets = new();
        public Transform? cam;
        int next, framed = -1;

        protected override void Update()
        {
            var now = Time.levelTime;
            var due = First + Every * next;
            if (next < targets.Count && framed < next && now >= due - 1f)
            {
                framed = next;
                var t = targets[next].transform.position;
                var far = targets[next].presentState == HealthStates.Boss ? 1.8f : 1f;
                if (cam != null)
                {
                    cam.position = t + new Vector3(-18f, 14f, -28f) * far;
                    cam.LookAt(t + new Vector3(0, 4f * far, 0));
                }
            }
            if (next >= targets.Count || now < due) return;
            var h = targets[next++];
            if (h == null || h.IsDestroyed) return;
            Log.Info("KillTest: blowing up " + h.name + " at " + now.ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " s");
            h.health = 0.01f;
            h.DecreaseHealthForPlayerBullet();
        }
    }

    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var dressing = LevelDressing.Build(world, new TerrainSettings { seed = 909, clearingRadius = 70f, island = 0.85f }, 3);
        var land = dressing.data;
        var sky = LevelBuilder.ApplyPalette(world, "day");
        dressing.water.AddComponent<WaterMover>();
        EnemyPrefabs.MakeWaterSolid(dressing.water, land.sizeX * 6f);
        (int, int)[] off = [(8, 13), (8, 8), (9, 11), (9, 9), (13, 14), (11, 0)];
        foreach (var (a, b) in off) world.Physics.IgnoreLayerCollision(a, b);
        float Ground(float x, float z) => LevelBuilder.Ground(land, x, z);

        var prefabs = EnemyPrefabs.Create(world);
        prefabs.BuildProjectilePools();
        prefabs.BuildEffectsManager();
        var parent = world.CreateObject(EnemyPrefabs.EnemiesParentName).transform;
        var demolition = world.CreateObject("Demolition").AddComponent<Demolition>();
        var edge = land.sizeX * 0.5f - 10f;
        for (var i = 0; i < Kinds.Length; i++)
        {
            var kind = Kinds[i];
            var x = -60f + 20f * i;
            var at = kind == LevelKinds.Ship ? new Vector3(-edge * 0.7f, land.seaLevel, -edge) : new Vector3(x, Ground(x, 10f), 10f);
            var go = prefabs.Place(new EnemySpec { Kind = kind, Position = at, Heading = 200f, FireRate = 1000f, Range = 1f }, parent);
            demolition.targets.Add(go.GetComponent<HealthController>()!);
        }

        // The camera sits on a rig as in a level: its kill shake turns it in the rig's axes.
        var rig = world.CreateObject("CameraRig");
        var camGo = world.CreateObject("Main Camera", rig.transform);
        camGo.tag = "MainCamera";
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 55f;
        cam.farClipPlane = 1500f;
        cam.backgroundColor = sky;
        cam.clearFlags = CameraClearFlags.Skybox;
        camGo.AddComponent<KillShake>();
        camGo.AddComponent<AudioListener>();
        demolition.cam = rig.transform;
        rig.transform.position = new Vector3(0, 40, -80);
        rig.transform.LookAt(new Vector3(0, 0, 10));
        world.CreateObject("BattleSounds").AddComponent<BattleSounds>();
        LevelServices.Sound(world);
    }
}
