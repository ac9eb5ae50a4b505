using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Assets.Terrain;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Foes;

/// <summary>Flies its character controller at a fixed velocity, as the flight controller moves the helicopter.</summary>
sealed class Hover : Component
{
    public Vector3 velocity;
    protected override void Update() => GetComponent<CharacterController>()!.Move(velocity * Time.deltaTime);
}

/// <summary>
/// A small level for enemy tests: the layer switches the mission controller makes, a camera, the enemy templates,
/// their projectile pools and the effects manager, and (on request) terrain and a stand-in helicopter.
/// </summary>
sealed class Battlefield : IDisposable
{
    public readonly GameTestWorld Game;
    public readonly EnemyPrefabs Prefabs;
    public readonly PoolManager Bullets, Missiles;
    public readonly ParticleManager Effects;
    public readonly GameObject EnemiesParent;
    public readonly Camera Camera;

    public RotorStrike.Engine.World World => Game.World;

    public Battlefield(int seed = 7)
    {
        Game = new GameTestWorld(seed);
        var w = Game.World;
        (int, int)[] off = [(8, 13), (8, 8), (9, 11), (9, 9), (13, 14), (11, 0)];
        foreach (var (a, b) in off) w.Physics.IgnoreLayerCollision(a, b);
        var cam = w.CreateObject("Main Camera");
        cam.tag = "MainCamera";
        Camera = cam.AddComponent<Camera>();
        Camera.farClipPlane = 2000f;
        cam.transform.position = new Vector3(0, 80, -150);
        cam.transform.LookAt(new Vector3(0, 10, 0));
        Prefabs = EnemyPrefabs.Create(w);
        (Bullets, Missiles) = Prefabs.BuildProjectilePools();
        Effects = Prefabs.BuildEffectsManager();
        EnemiesParent = w.CreateObject(EnemyPrefabs.EnemiesParentName);
    }

    /// <summary>A stand-in helicopter: tagged "Player", a character controller, the player's health, an aim point and a visible body.</summary>
    public HealthController Helicopter(Vector3 at, Vector3 velocity = default)
    {
        var go = World.CreateObject("Helicopter");
        go.tag = "Player";
        go.layer = GameLayers.Player;
        go.transform.position = at;
        var cc = go.AddComponent<CharacterController>();
        cc.radius = 1.5f;
        cc.height = 3f;
        go.AddComponent<Hover>().velocity = velocity;
        var h = go.AddComponent<HealthController>();
        h.isPlayer = true;
        h.HealthPickUps = EnemyPrefabs.PickupName;
        var body = World.CreateObject("Body", go.transform);
        body.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(new Vector3(3, 2, 5));
        body.AddComponent<MeshRenderer>();
        var aim = World.CreateObject("EnemyShootTarget", go.transform);
        GameController.EnemyTarget = aim.transform;
        return h;
    }

    /// <summary>The game's own helicopter (the first of the selection), placed and idle as before the start; enemies aim at its aim point.</summary>
    public HealthController RealHelicopter(Vector3 at)
    {
        var templates = HelicopterPrefabs.BuildTemplates(World);
        var heli = World.Instantiate(templates[0], at, Quaternion.Identity);
        GameController.EnemyTarget = EnemyPrefabs.ShootTargetOf(heli.transform);
        Assert.NotEqual(heli.transform, GameController.EnemyTarget);
        return heli.GetComponent<HealthController>()!;
    }

    /// <summary>Generated land with its collider named and tagged "Terrain", and a sea surface "Water".</summary>
    public TerrainData Terrain(int seed = 5)
    {
        var data = TerrainGenerator.Generate(new TerrainSettings { seed = seed });
        var t = World.CreateObject("Terrain");
        t.tag = "Terrain";
        data.ApplyTo(t.AddComponent<TerrainCollider>());
        var water = World.CreateObject("Water");
        water.tag = "Water";
        water.transform.position = new Vector3(0, data.seaLevel, 0);
        return data;
    }

    public GameObject Place(EnemySpec spec) => Prefabs.Place(spec, EnemiesParent.transform);

    /// <summary>Active pooled objects of a pool.</summary>
    public static int Active(PoolManager pool)
    {
        var n = 0;
        foreach (var o in pool.AllObjects) if (o.activeSelf) n++;
        return n;
    }

    public void Dispose() => Game.Dispose();
}
