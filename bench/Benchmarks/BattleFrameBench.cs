/*
 * Builds one fixed battle in Setup, then advances it by a thirtieth of a second per Frame and
 * counts what is alive after each tick. Setup generates the terrain data early because the heights
 * of the helicopter, guns and tank routes are sampled from it. Frame reads the pools and the tank
 * list that Setup filled and, once the warm-up is over, adds their active entries to running sums.
 * A handler registered for process exit turns those sums into means.
 */
using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game;
using RotorStrike.Game.Assets.Terrain;

namespace RotorStrike.Benchmarks;

/// <summary>
/// A battle at full tilt, with the physics: 30 gun turrets and launchers awake and firing at a hovering helicopter,
/// about 60 enemy bullets and 10 missiles in flight, the effects of their hits alive, and 10 tanks driving loops
/// over a generated island. The aim point floats above the helicopter so most shots fly their whole life, as in a
/// fight where the player dodges. Prints the load it measured.
/// </summary>
public sealed class BattleFrameBench : IFrameBenchmark
{
    /// <summary>Stands for the flight controller: keeps the helicopter moving with its character controller.</summary>
    sealed class Hover : Component
    {
        protected internal override void Update()
        {
            // The velocity is 6 units per second and its heading turns by 0.5 radians per second,
            // so the unhindered path is a circle of radius 6 / 0.5 = 12, closed in about 12.6
            // seconds.
            var t = Time.levelTime;
            GetComponent<CharacterController>()!.Move(new Vector3(MathF.Cos(t * 0.5f), 0, MathF.Sin(t * 0.5f)) * (6f * Time.deltaTime));
        }
    }

    World world = null!;
    PoolManager bullets = null!, missiles = null!;
    ParticleManager effects = null!;
    readonly List<EnemyMover> tanks = new();
    int frames;
    int measuredFrames, allocatingFrames;
    /// <summary>
    /// Totals over the measured frames, not current counts. The exit handler divides them by
    /// measuredFrames, raised to at least 1 so that a run without measured frames still prints.
    /// </summary>
    long bulletSum, missileSum, effectSum, movingTanks;

    public string Name => "battle";

    public int WarmupFrames => 1500;

    public void Setup()
    {
        // The load is told once the run is over: text built inside the measured frames would count as theirs.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Console.WriteLine(FormattableString.Invariant(
            $"battle load: {bulletSum / (double)Math.Max(1, measuredFrames):F1} bullets, {missileSum / (double)Math.Max(1, measuredFrames):F1} missiles, {effectSum / (double)Math.Max(1, measuredFrames):F1} effects, {movingTanks / (double)Math.Max(1, measuredFrames):F1} tanks moving (means over {measuredFrames} measured frames); {allocatingFrames} frames allocated on the game thread"));
        world = new World(new WorldOptions { Seed = 11 });
        (int, int)[] off = [(8, 13), (8, 8), (9, 11), (9, 9), (13, 14), (11, 0)];
        foreach (var (a, b) in off) world.Physics.IgnoreLayerCollision(a, b);
        var data = TerrainGenerator.Generate(new TerrainSettings { seed = 707, clearingRadius = 30 });
        var terrain = world.CreateObject("Terrain");
        terrain.tag = "Terrain";
        data.ApplyTo(terrain.AddComponent<TerrainCollider>());
        var water = world.CreateObject("Water");
        water.tag = "Water";
        water.transform.position = new Vector3(0, data.seaLevel, 0);
        EnemyPrefabs.MakeWaterSolid(water, 2000);

        var cam = world.CreateObject("Main Camera");
        cam.tag = "MainCamera";
        cam.AddComponent<Camera>().farClipPlane = 1500f;
        cam.transform.position = new Vector3(0, 120, -220);
        cam.transform.LookAt(Vector3.Zero);

        float Ground(float x, float z) => data.SampleHeight(x, z);
        var heli = world.CreateObject("Helicopter");
        heli.tag = "Player";
        heli.layer = GameLayers.Player;
        heli.transform.position = new Vector3(0, Ground(0, 0) + 35, 0);
        var cc = heli.AddComponent<CharacterController>();
        cc.radius = 1.5f;
        cc.height = 3f;
        heli.AddComponent<Hover>();
        var health = heli.AddComponent<HealthController>();
        health.isPlayer = true;
        // Neighbouring floats near 1e12 lie 65,536 apart, so taking a hit smaller than half of
        // that from such a float leaves it unchanged.
        health.health = 1e12f;
        heli.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(new Vector3(3, 2, 5));
        heli.AddComponent<MeshRenderer>();
        var aim = world.CreateObject("EnemyShootTarget", heli.transform);
        // A child of the helicopter, so the aim point moves along with it.
        aim.transform.localPosition = new Vector3(0, 14, 0);
        GameController.EnemyTarget = aim.transform;

        var prefabs = EnemyPrefabs.Create(world);
        (bullets, missiles) = prefabs.BuildProjectilePools(null, 80, 24);
        effects = prefabs.BuildEffectsManager();
        var parent = world.CreateObject(EnemyPrefabs.EnemiesParentName).transform;
        string[] layouts = ["single", "dual", "triple", "quad"];
        for (var i = 0; i < 30; i++)
        {
            var a = i * MathF.Tau / 30f;
            var r = 55f + 10f * (i % 3);
            var x = MathF.Cos(a) * r;
            var z = MathF.Sin(a) * r;
            // The spots are 12 degrees apart, with radii cycling through 55, 65 and 75. The same i
            // % 3 picks the kind, so the 10 launchers stand on the inner ring and the 20 turrets
            // on the outer two.
            var launcher = i % 3 == 0;
            prefabs.Place(new EnemySpec
            {
                Kind = launcher ? LevelKinds.Launcher : LevelKinds.Turret,
                Layout = launcher ? "single" : layouts[i % 4],
                Position = new Vector3(x, Ground(x, z), z),
                FireRate = launcher ? 0.8f : 0.6f,
                Range = 150f,
            }, parent);
        }
        for (var i = 0; i < 10; i++)
        {
            // Two rows of five centres, 20 apart in x: tank 7 gets x = -40 + 20 * 2 = 0 and z =
            // 20.
            var c = new Vector2(-40 + 20 * (i % 5), i < 5 ? -20 : 20);
            var loop = new Vector3[4];
            for (var k = 0; k < 4; k++)
            {
                // Four waypoints a quarter turn apart, 12 units from the centre. Adding i radians
                // turns each tank's square differently.
                var a = k * MathF.Tau / 4f + i;
                var p = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 12f;
                loop[k] = new Vector3(p.X, Ground(p.X, p.Y), p.Y);
            }
            var tank = prefabs.Place(new EnemySpec { Kind = LevelKinds.Tank, Position = loop[0] + new Vector3(2, 0, 2), Waypoints = loop, FireRate = 1f, Range = 150f }, parent);
            tanks.Add(tank.GetComponent<EnemyMover>()!);
        }
    }

    public void Frame()
    {
        // Read on this thread just before the tick, so allocations by other threads and by the
        // counting below stay out of the comparison.
        var before = GC.GetAllocatedBytesForCurrentThread();
        world.Tick(1f / 30f);
        // Tested before the increment, when frames still holds the zero-based index: 1500 is the
        // first measured one. The check after the increment uses <= and so skips the same 1,500
        // frames.
        if (frames >= WarmupFrames && GC.GetAllocatedBytesForCurrentThread() != before) allocatingFrames++;
        frames++;
        if (frames <= WarmupFrames) return;
        bulletSum += Active(bullets);
        missileSum += Active(missiles);
        effectSum += Active(effects.BulletPool!) + Active(effects.MisiilePool!) + Active(effects.MissileSelfExplode!) + Active(effects.DestructableFire!);
        for (var i = 0; i < tanks.Count; i++) if (tanks[i].isDriving) movingTanks++;
        var measured = frames - WarmupFrames;
        measuredFrames = measured;
    }

    static int Active(PoolManager pool)
    {
        // Visits the whole pool, idle objects included, so the cost of counting grows with pool
        // size and not with the number in flight.
        var n = 0;
        var all = pool.AllObjects;
        for (var i = 0; i < all.Count; i++) if (all[i].activeSelf) n++;
        return n;
    }
}
