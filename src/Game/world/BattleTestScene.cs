/*
 * Registers a scene builder that assembles a whole battle in code, with no player input of its
 * own. Build goes from terrain, water and layer rules to the helicopter, then the enemies that aim
 * at it, then the road, ship and camera; later steps read the land heights and the helicopter's
 * position set by earlier ones. While it places the turrets it hands some of their health
 * components to a Demolition component, which afterwards destroys them one by one on level time.
 */
using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Assets;
using RotorStrike.Game.Assets.Terrain;

namespace RotorStrike.Game;

/// <summary>
/// A tool scene: a hovering helicopter under fire from a ring of gun turrets and a launcher, tanks driving a road
/// loop, a ship at sea, and turrets blown up now and then, for pictures of the enemies and their effects.
/// </summary>
public static class BattleTestScene
{
    public const string Name = "BattleTest";

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Register(Name, Build);
    }

    /// <summary>Blows up the next enemy of its list every few seconds, so there is always a fresh wreck and fire.</summary>
    sealed class Demolition : Component
    {
        public List<HealthController> targets = new();
        public float first = 0.8f, every = 1.2f;
        int next;

        protected override void Update()
        {
            // Target n goes no earlier than first + every * n, so with the defaults at 0.8, 2.0
            // and 3.2 s, and at most one goes per frame.
            if (next >= targets.Count || Time.levelTime < first + every * next) return;
            // The index moves on before the check, so a target already gone uses up its turn
            // instead of blocking the rest.
            var h = targets[next++];
            if (h == null || h.IsDestroyed) return;
            Log.Info("BattleTest: blowing up " + h.name + " at " + Time.levelTime.ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " s, frame " + Time.frameCount);
            // Only a sliver of health is left, and the kill goes through the health component's
            // own bullet damage rather than a direct removal.
            h.health = 0.01f;
            h.DecreaseHealthForPlayerBullet();
        }
    }

    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var dressing = LevelDressing.Build(world, new TerrainSettings { seed = 707, clearingRadius = 40f, island = 0.8f }, 5);
        var land = dressing.data;
        var sky = LevelBuilder.ApplyPalette(world, "day");
        dressing.water.AddComponent<WaterMover>();
        EnemyPrefabs.MakeWaterSolid(dressing.water, land.sizeX * 6f);
        world.CreateObject("QualityManager").AddComponent<QualityManager>();
        (int, int)[] off = [(8, 13), (8, 8), (9, 11), (9, 9), (13, 14), (11, 0)];
        foreach (var (a, b) in off) world.Physics.IgnoreLayerCollision(a, b);
        float Ground(float x, float z) => LevelBuilder.Ground(land, x, z);

        // The helicopter hovers in the clearing; enemies aim at its aim point.
        var templates = HelicopterPrefabs.BuildTemplates(world);
        var heli = world.Instantiate(templates[0], new Vector3(0, Ground(0, 0) + 22f, 0), Mathx.Euler(0, 35, 0));
        var health = heli.GetComponent<HealthController>()!;
        // Large enough that enemy fire does not wear the helicopter down while the scene runs.
        health.health = 1e9f;
        GameController.EnemyTarget = EnemyPrefabs.ShootTargetOf(heli.transform);

        var prefabs = EnemyPrefabs.Create(world);
        prefabs.BuildProjectilePools();
        prefabs.BuildEffectsManager();
        var parent = world.CreateObject(EnemyPrefabs.EnemiesParentName).transform;
        var demolition = world.CreateObject("Demolition").AddComponent<Demolition>();
        string[] layouts = ["single", "dual", "triple", "quad"];
        for (var i = 0; i < 9; i++)
        {
            // Nine places 40 degrees apart, at radius 38 for even i and 46 for odd; 8 and 0 are
            // neighbours, both at 38.
            var a = 0.4f + i * MathF.Tau / 9f;
            var r = 38f + 8f * (i % 2);
            var x = MathF.Cos(a) * r;
            var z = MathF.Sin(a) * r;
            var go = prefabs.Place(new EnemySpec
            {
                Kind = i is 4 or 7 ? LevelKinds.Launcher : LevelKinds.Turret,
                Layout = i is 4 or 7 ? "single" : layouts[i % 4],
                Position = new Vector3(x, Ground(x, z), z),
                Heading = -a * Mathx.Rad2Deg,
                FireRate = i is 4 or 7 ? 0.8f : 0.35f,
                Range = 120f,
            }, parent);
            // Picks 0, 2, 3, 5, 6 and 8, the last due at 6.8 s; turret 1 and the launchers 4 and 7
            // are left to keep firing.
            if (i % 3 != 1 && i is not (4 or 7)) demolition.targets.Add(go.GetComponent<HealthController>()!);
        }

        // A road loop south-east of the helicopter, with two tanks on it.
        Vector3[] loop = [new(12, 0, -30), new(44, 0, -28), new(47, 0, -6), new(15, 0, -8)];
        // The corners are written with height 0 and must be lifted before the tanks take their
        // positions and waypoints from them.
        for (var i = 0; i < loop.Length; i++) loop[i].Y = Ground(loop[i].X, loop[i].Z);
        Road(world, land, loop);
        prefabs.Place(new EnemySpec { Kind = LevelKinds.Tank, Position = loop[0] + new Vector3(8, 0, 0.5f), Waypoints = loop, Speed = 6 }, parent);
        // Same corner order as the first tank but begun two corners on, so both circle the same
        // way from opposite sides.
        prefabs.Place(new EnemySpec { Kind = LevelKinds.Tank, Position = loop[2] + new Vector3(-1, 0, -6), Waypoints = [loop[2], loop[3], loop[0], loop[1]], Speed = 6 }, parent);
        var sea = land.seaLevel;
        // Six metres inside the terrain's border, taking the land as centred on the origin.
        var edge = land.sizeX * 0.5f - 6f;
        prefabs.Place(new EnemySpec { Kind = LevelKinds.Ship, Position = new Vector3(-edge, sea, -edge * 0.6f), Waypoints = [new(-edge, sea, -edge * 0.6f), new(-edge, sea, edge * 0.6f)] }, parent);

        var camGo = world.CreateObject("Main Camera");
        camGo.tag = "MainCamera";
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 55f;
        cam.farClipPlane = 1500f;
        cam.backgroundColor = sky;
        cam.clearFlags = CameraClearFlags.Skybox;
        camGo.transform.position = heli.transform.position + new Vector3(-6f, 6f, -48f);
        camGo.transform.LookAt(heli.transform.position + new Vector3(14f, -12f, 0f));
    }

    /// <summary>A dark strip a little over the ground along a closed loop.</summary>
    static void Road(World world, TerrainData land, Vector3[] loop)
    {
        var mb = new MeshBuilder();
        var asphalt = new Color(0.2f, 0.2f, 0.21f);
        for (var i = 0; i < loop.Length; i++)
        {
            var a = loop[i];
            var b = loop[(i + 1) % loop.Length];
            var length = Vector3.Distance(a, b);
            // Pieces of about 2 m let the strip follow the ground: a 32 m side gives 16, and a
            // very short one still gets 1.
            var pieces = Math.Max(1, (int)(length / 2f));
            // Half the width, so the road is 7 m across. Neighbouring corners must differ, or
            // there is no direction to normalize.
            var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, b - a)) * 3.5f;
            for (var k = 0; k < pieces; k++)
            {
                Vector3 P(float f, Vector3 s)
                {
                    var p = Vector3.Lerp(a, b, f) + s;
                    // The interpolated height is dropped for the terrain's own, raised 0.15 to
                    // keep the ground from showing through.
                    return new Vector3(p.X, land.SampleHeight(p.X, p.Z) + 0.15f, p.Z);
                }
                float f0 = k / (float)pieces, f1 = (k + 1) / (float)pieces;
                mb.AddQuad(P(f0, side), P(f0, -side), P(f1, -side), P(f1, side), asphalt);
            }
        }
        var road = world.CreateObject("Road");
        road.AddComponent<MeshFilter>().sharedMesh = mb.ToMesh("Road");
        road.AddComponent<MeshRenderer>().sharedMaterial = ModelSpawner.FlatMaterial();
    }
}
