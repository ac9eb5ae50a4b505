using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game;
using RotorStrike.Game.Assets.Terrain;

namespace RotorStrike.Benchmarks;

/// <summary>
/// A battle at full tilt, with the physics: 30 gun turrets and launchers awake and firing at a hovering helicopter,
/// about 60 enemy bullets and 10 missiles in flight, the effects of their hits alive, and 10 tanks driving loops
/// over a generated island. The aim point floats above the helicopter so most shots fly their whole life, as in a
/// fight where the player dodges. Prints the load it measured. With <c>--scale K</c> the island is laid out K times
/// over, apart, each copy with the same fight (its own helicopter, turrets, launchers, tanks and projectile pools):
/// what grows faster than K is a cost of ours.
/// </summary>
public sealed class BattleFrameBench : IFrameBenchmark, IScaledBenchmark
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

    public int Scale { get; set; } = 1;

    public int WarmupFrames => 1500;

    public void Setup()
    {
        // The load is told once the run is over: text built inside the measured frames would count as theirs.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Console.WriteLine(FormattableString.Invariant(
            $"battle load (scale {Scale}): {bulletSum / (double)Math.Max(1, measuredFrames):F1} bullets, {missileSum / (double)Math.Max(1, measuredFrames):F1} missiles, {effectSum / (double)Math.Max(1, measuredFrames):F1} effects, {movingTanks / (double)Math.Max(1, measuredFrames):F1} tanks moving (means over {measuredFrames} measured frames); {allocatingFrames} frames allocated on the game thread; positions over the first {HashedFrames} frames hash to {positionHash:x16}"));
        world = new World(new WorldOptions { Seed = 11 });
        (int, int)[] off = [(8, 13), (8, 8), (9, 11), (9, 9), (13, 14), (11, 0)];
        foreach (var (a, b) in off) world.Physics.IgnoreLayerCollision(a, b);
        // At scale K the island of scale 1 is laid out on a square of places, each of K of them with the same fight as
        // scale 1, far enough apart that nothing of one fight (its guns reach 150 m) meets another's.
        var tile = TerrainGenerator.Generate(new TerrainSettings { seed = 707, clearingRadius = 30 });
        var side = (int)MathF.Ceiling(MathF.Sqrt(Scale));
        const float Pitch = 480f;
        var data = side == 1 ? tile : Tiled(tile, side, Pitch);
        var terrain = world.CreateObject("Terrain");
        terrain.tag = "Terrain";
        data.ApplyTo(terrain.AddComponent<TerrainCollider>());
        var water = world.CreateObject("Water");
        water.tag = "Water";
        water.transform.position = new Vector3(0, data.seaLevel, 0);
        EnemyPrefabs.MakeWaterSolid(water, 2000 * side);

        var cam = world.CreateObject("Main Camera");
        cam.tag = "MainCamera";
        cam.AddComponent<Camera>().farClipPlane = 1500f;
        cam.transform.position = new Vector3(0, 120, -220);
        cam.transform.LookAt(Vector3.Zero);
        if (side > 1)
        {
            // High above, looking down on every fight: homing missiles only go for a helicopter that is in view.
            cam.GetComponent<Camera>()!.farClipPlane = 3000f;
            cam.transform.position = new Vector3(0, 1.2f * Pitch * side, 0);
            cam.transform.LookAt(Vector3.Zero, Vector3.UnitZ);
        }

        float Ground(float x, float z) => data.SampleHeight(x, z);
        var sites = new Vector2[Scale];
        for (var k = 0; k < Scale; k++) sites[k] = new Vector2(k % side - (side - 1) * 0.5f, k / side - (side - 1) * 0.5f) * Pitch;
        aims = new Transform[Scale];
        for (var k = 0; k < Scale; k++)
        {
            var heli = world.CreateObject("Helicopter");
            heli.tag = "Player";
            heli.layer = GameLayers.Player;
            heli.transform.position = new Vector3(sites[k].X, Ground(sites[k].X, sites[k].Y) + 35, sites[k].Y);
            var cc = heli.AddComponent<CharacterController>();
            cc.radius = 1.5f;
            cc.height = 3f;
            heli.AddComponent<Hover>();
            var health = heli.AddComponent<HealthController>();
            health.isPlayer = true;
            health.health = 1e12f;
            heli.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(new Vector3(3, 2, 5));
            heli.AddComponent<MeshRenderer>();
            var aim = world.CreateObject("EnemyShootTarget", heli.transform);
            aim.transform.localPosition = new Vector3(0, 14, 0);
            aims[k] = aim.transform;
        }
        GameController.EnemyTarget = aims[0];

        var prefabs = EnemyPrefabs.Create(world);
        // A pool hands out one copy a frame: each site has pools of its own, or the sites would share one's rate.
        for (var k = 0; k < Scale; k++) pools.Add(prefabs.BuildProjectilePools(null, 80, 24));
        effects = prefabs.BuildEffectsManager();
        var parent = world.CreateObject(EnemyPrefabs.EnemiesParentName).transform;
        string[] layouts = ["single", "dual", "triple", "quad"];
        for (var k = 0; k < Scale; k++)
            for (var i = 0; i < 30; i++)
            {
                var a = i * MathF.Tau / 30f;
                var r = 55f + 10f * (i % 3);
                var x = sites[k].X + MathF.Cos(a) * r;
                var z = sites[k].Y + MathF.Sin(a) * r;
                var launcher = i % 3 == 0;
                var turret = prefabs.Place(new EnemySpec
                {
                    Kind = launcher ? LevelKinds.Launcher : LevelKinds.Turret,
                    Layout = launcher ? "single" : layouts[i % 4],
                    Position = new Vector3(x, Ground(x, z), z),
                    FireRate = launcher ? 0.8f : 0.6f,
                    Range = 150f,
                }, parent);
                aimedAt.Add((turret.GetComponent<TurretController>()!, k));
            }
        for (var k = 0; k < Scale; k++)
            for (var i = 0; i < 10; i++)
            {
                var c = sites[k] + new Vector2(-40 + 20 * (i % 5), i < 5 ? -20 : 20);
                var loop = new Vector3[4];
                for (var n = 0; n < 4; n++)
                {
                    var a = n * MathF.Tau / 4f + i;
                    var p = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 12f;
                    loop[n] = new Vector3(p.X, Ground(p.X, p.Y), p.Y);
                }
                var tank = prefabs.Place(new EnemySpec { Kind = LevelKinds.Tank, Position = loop[0] + new Vector3(2, 0, 2), Waypoints = loop, FireRate = 1f, Range = 150f }, parent);
                tanks.Add(tank.GetComponent<EnemyMover>()!);
                if (tank.GetComponent<TurretController>() is { } gun) aimedAt.Add((gun, k));
            }
    }

    /// <summary>
    /// The land of <paramref name="tile"/> repeated on a square of side × side places <paramref name="pitch"/> apart
    /// (centred where it was), with sea floor between.
    /// </summary>
    static TerrainData Tiled(TerrainData tile, int side, float pitch)
    {
        var cells = tile.width - 1;
        var step = (int)MathF.Round(pitch / tile.cellSize);
        var width = step * (side - 1) + cells + 1;
        var floor = tile.heights.Min();
        var heights = new float[width * width];
        Array.Fill(heights, floor);
        for (var tz = 0; tz < side; tz++)
            for (var tx = 0; tx < side; tx++)
                for (var z = 0; z <= cells; z++)
                    for (var x = 0; x <= cells; x++)
                        heights[(tz * step + z) * width + tx * step + x] = tile[x, z];
        var shift = (side - 1) * 0.5f * step * tile.cellSize;
        return new TerrainData(width, width, tile.cellSize, tile.origin - new Vector3(shift, 0, shift), heights, tile.seaLevel);
    }

    Transform[] aims = [];
    readonly List<(PoolManager bullets, PoolManager missiles)> pools = new();
    readonly List<(TurretController turret, int site)> aimedAt = new();

    /// <summary>Every gun takes the game's one target when it starts; at scale K each aims at its own site's helicopter.</summary>
    void AimAtSites()
    {
        foreach (var (turret, site) in aimedAt)
        {
            turret.target = aims[site];
            if (turret.gunScript is not { } gun) continue;
            gun.PlayerTransfrom = aims[site];
            gun.BulletPool = pools[site].bullets;
            gun.MissilePool = pools[site].missiles;
        }
    }

    /// <summary>Frames whose object positions go into <see cref="positionHash"/> (all of them warm-up frames).</summary>
    const int HashedFrames = 900;

    ulong positionHash = 14695981039346656037;

    public void Frame()
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        world.Tick(1f / 30f);
        if (frames == 0 && Scale > 1) AimAtSites();
        if (frames < HashedFrames) HashPositions();
        if (frames >= WarmupFrames && GC.GetAllocatedBytesForCurrentThread() != before) allocatingFrames++;
        frames++;
        if (frames <= WarmupFrames) return;
        foreach (var (b, m) in pools)
        {
            bulletSum += Active(b);
            missileSum += Active(m);
        }
        effectSum += Active(effects.BulletPool!) + Active(effects.MisiilePool!) + Active(effects.MissileSelfExplode!) + Active(effects.DestructableFire!);
        for (var i = 0; i < tanks.Count; i++) if (tanks[i].isDriving) movingTanks++;
        var measured = frames - WarmupFrames;
        measuredFrames = measured;
    }

    /// <summary>
    /// Folds every active object's position into the hash, frame by frame: a change to the physics that keeps the
    /// step's behaviour keeps the hash (compare it across builds).
    /// </summary>
    void HashPositions()
    {
        var all = world.Objects;
        for (var i = 0; i < all.Count; i++)
        {
            var go = all[i];
            if (!go.activeInHierarchy) continue;
            var p = go.transform.position;
            Fold(BitConverter.SingleToUInt32Bits(p.X));
            Fold(BitConverter.SingleToUInt32Bits(p.Y));
            Fold(BitConverter.SingleToUInt32Bits(p.Z));
        }
    }

    void Fold(uint v) => positionHash = (positionHash ^ v) * 1099511628211;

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
