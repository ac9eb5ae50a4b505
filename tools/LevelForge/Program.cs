using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game;
using RotorStrike.Game.Assets.Terrain;

// Lays out level files from a short design per mission, checks level files, and rewrites them so movers refer to
// named loops. The JSON files are the source of truth: laying one out again replaces it only with --force.
//   dotnet run --project tools/LevelForge -- --help

return ForgeCommand.Run(args, Console.Out, Console.Error);

/// <summary>What one mission should hold; the forge decides where.</summary>
internal sealed record Design(string Scene, string Title, string Palette, TerrainSettings Terrain)
{
    public int Turrets, Towers, Ships, Tankers, Tanks, Bosses, Launchers, Soldiers, Areas, Pickups = 2;
    public string[] TurretLayouts = ["single"];
    public float FireRate = 2f, Range = 55f;

    /// <summary>Split the turrets and bosses into this many groups arriving one after another (0: all at once).</summary>
    public int Waves;

    /// <summary>
    /// When set, every enemy with a gun (area guards aside) waits in one queue instead, ordered as a tour from the
    /// start, and this many are there at the start: each destruction brings in the next, so the pressure stays level.
    /// </summary>
    public int Awake;

    /// <summary>Guns only where a low approach reaches them: the cross-hair barely looks down, so one in a hollow cannot be hit.</summary>
    public bool Open;

    /// <summary>Least room between two turrets, metres.</summary>
    public float Spacing = 11f;
    public int Trees = 160, Rocks = 40, Clouds = 14;
}

internal static class Designs
{
    static TerrainSettings T(int seed, float island = 0.85f, float ridges = 0.6f, float valleys = 0.45f, float feature = 2.6f, float height = 48f, float rough = 0.48f,
        float stretch = 0f, float angle = 0f, int lobes = 0, float warp = 0f) =>
        new()
        {
            seed = seed,
            island = island,
            ridges = ridges,
            valleys = valleys,
            featureScale = feature,
            heightScale = height,
            roughness = rough,
            stretch = stretch,
            shapeAngle = angle,
            lobes = lobes,
            coastWarp = warp,
        };

    public static readonly Design[] All =
    [
        new("Level01", "Gull Rock", "day", T(101, 0.9f, 0.3f, 0.3f, 2.2f, 38f, stretch: 0.2f, angle: 20f)) { Turrets = 2, Towers = 1, Tankers = 1, FireRate = 2.6f, Range = 45f },
        new("Level02", "Twin Watch", "morning", T(202, 0.88f, 0.45f, 0.4f, 2.4f, 42f, stretch: 0.5f, angle: 30f, warp: 0.4f)) { Towers = 3, Turrets = 2, FireRate = 2.55f, Range = 48f },
        new("Level03", "Red Shoal", "day", T(303, 0.86f, 0.5f, 0.5f, 2.8f, 44f, lobes: 2, warp: 0.5f)) { Turrets = 4, TurretLayouts = ["single", "dual"], Towers = 1, Soldiers = 2, FireRate = 2.5f, Range = 50f },
        new("Level04", "Iron Keep", "overcast", T(404, 0.84f, 0.7f, 0.35f, 2.5f, 52f, stretch: 0.3f, angle: 140f, lobes: 1, warp: 0.3f)) { Bosses = 3, Turrets = 3, TurretLayouts = ["dual"], FireRate = 2.45f, Range = 52f, Trees = 120 },
        new("Level05", "Harbour Lights", "dusk", T(505, 0.92f, 0.4f, 0.5f, 3.0f, 40f, lobes: 3, warp: 0.6f)) { Ships = 3, Turrets = 2, Towers = 1, FireRate = 2.4f, Range = 52f },
        new("Level06", "Signal Hills", "day", T(606, 0.8f, 0.45f, 0.4f, 2.6f, 42f, stretch: 0.6f, angle: 120f, warp: 0.2f)) { Areas = 2, Turrets = 4, Towers = 1, Soldiers = 1, Open = true, Pickups = 3, FireRate = 2.35f, Range = 54f },
        new("Level07", "Fuel Road", "morning", T(707, 0.78f, 0.35f, 0.25f, 2.0f, 42f, stretch: 0.8f, angle: 70f, warp: 0.3f)) { Tankers = 7, Turrets = 3, TurretLayouts = ["dual"], Launchers = 1, Tanks = 2, Waves = 2, Pickups = 3, FireRate = 2.3f, Range = 55f },
        new("Level08", "Gun Ridge", "overcast", T(808, 0.82f, 0.8f, 0.5f, 2.7f, 56f, lobes: 2, stretch: 0.2f, angle: 10f)) { Turrets = 9, TurretLayouts = ["dual", "triple"], Launchers = 1, Awake = 2, Spacing = 16f, Open = true, Pickups = 3, FireRate = 2.25f, Range = 56f, Trees = 130 },
        new("Level09", "Convoy Coast", "day", T(909, 0.76f, 0.4f, 0.3f, 2.1f, 44f, stretch: 0.7f, angle: 160f, warp: 0.5f)) { Tankers = 11, Turrets = 3, TurretLayouts = ["dual"], Launchers = 2, Tanks = 2, Waves = 2, Pickups = 3, FireRate = 2.2f, Range = 58f },
        new("Level10", "Crossfire Bay", "dusk", T(1010, 0.86f, 0.55f, 0.45f, 2.6f, 48f, lobes: 3, warp: 0.7f)) { Tankers = 4, Turrets = 4, TurretLayouts = ["dual", "triple"], Launchers = 2, Awake = 2, Spacing = 16f, Open = true, Pickups = 3, FireRate = 2.15f, Range = 58f },
        new("Level11", "Salt Channel", "morning", T(1111, 0.93f, 0.45f, 0.6f, 3.2f, 44f, stretch: 1f, angle: 45f, warp: 0.8f)) { Tankers = 4, Ships = 5, Launchers = 2, Turrets = 2, TurretLayouts = ["triple"], Waves = 2, Pickups = 4, FireRate = 2.1f, Range = 60f },
        new("Level12", "Storm Point", "overcast", T(1212, 0.9f, 0.7f, 0.5f, 2.9f, 54f, lobes: 4, warp: 0.5f)) { Turrets = 6, TurretLayouts = ["dual", "triple"], Ships = 6, Launchers = 2, Awake = 2, Spacing = 16f, Open = true, Pickups = 6, FireRate = 2.05f, Range = 62f, Clouds = 22 },
        new("Level13", "Black Tide", "dusk", T(1313, 0.9f, 0.6f, 0.45f, 2.7f, 50f, lobes: 2, stretch: 0.4f, angle: 80f)) { Ships = 6, Bosses = 3, Turrets = 3, TurretLayouts = ["triple"], Launchers = 2, Awake = 2, Spacing = 16f, Open = true, Pickups = 6, FireRate = 2.0f, Range = 64f },
        new("Level14", "Last Convoy", "overcast", T(1414, 0.8f, 0.55f, 0.35f, 2.3f, 50f, stretch: 0.9f, angle: 100f, lobes: 1, warp: 0.2f)) { Tankers = 11, Tanks = 2, Bosses = 4, Turrets = 2, TurretLayouts = ["triple"], Launchers = 3, Awake = 2, Spacing = 16f, Open = true, Pickups = 6, FireRate = 1.95f, Range = 65f, Clouds = 20 },
        new("Level15", "Fortress Isle", "dusk", T(1515, 0.82f, 0.85f, 0.4f, 2.5f, 58f, lobes: 3, warp: 0.3f)) { Turrets = 11, TurretLayouts = ["dual", "triple", "quad"], Bosses = 5, Launchers = 3, Soldiers = 0, Awake = 4, Spacing = 16f, Open = true, Pickups = 6, FireRate = 1.9f, Range = 68f, Trees = 140 },
    ];
}

internal static class Forge
{
    const float Inner = 112f;

    /// <summary>How far every gun stands from the start: beyond what an enemy bullet covers in its life.</summary>
    const float Safe = 92f;

    public static LevelFile Lay(Design d)
    {
        var land = TerrainGenerator.Generate(d.Terrain);
        var rng = new Rng(d.Terrain.seed * 7 + 3);
        var placed = new List<(Vector2 at, float room)>();
        var enemies = new List<EnemyEntry>();
        // The helicopter comes in from the sea at the island's rim: every gun is out of reach while the countdown
        // runs (bullet turrets fire from the moment play starts), and the first fight is a run in over the shore.
        var start = StartPoint(land, rng);
        placed.Add((start, 24f));

        var landSpots = Spots(land, water: false);
        var seaSpots = Spots(land, water: true);

        Vector2? Take(List<Vector2> spots, float room, float minFromStart, float maxFromStart = 1e9f)
        {
            for (var tries = 0; tries < 4000; tries++)
            {
                if (spots.Count == 0) return null;
                var p = spots[rng.Range(0, spots.Count)];
                var r = Vector2.Distance(p, start);
                if (r < minFromStart || r > maxFromStart) continue;
                var free = true;
                foreach (var (at, rm) in placed)
                    if (Vector2.Distance(at, p) < MathF.Max(rm, room)) { free = false; break; }
                if (!free) continue;
                placed.Add((p, room));
                return p;
            }
            return null;
        }

        float Toward(Vector2 from, Vector2 to) => MathF.Atan2(to.X - from.X, to.Y - from.Y) * 180f / MathF.PI;

        EnemyEntry Place(string kind, List<Vector2> spots, float room, float minR, string? id = null, string? layout = null, int wave = -1, bool shoots = true)
        {
            var p = Take(spots, room, minR) ?? Take(spots, room * 0.6f, minR) ?? Take(spots, room * 0.4f, minR * 0.85f)
                ?? throw new InvalidOperationException(d.Scene + ": no room for a " + kind);
            return new EnemyEntry
            {
                Id = id,
                Kind = kind,
                Layout = layout,
                X = Round(p.X),
                Z = Round(p.Y),
                Heading = Round(Toward(p, start)),
                Wave = wave,
                // A launcher keeps its own reload: homing missiles at a gun's rate leave nothing to dodge.
                FireRate = shoots && kind != LevelKinds.Launcher ? d.FireRate : null,
                // A launcher wakes only for a helicopter that comes close: from a stand-off its homing missiles stay home.
                Range = !shoots ? null : kind == LevelKinds.Launcher ? Round(d.Range * 0.7f) : d.Range,
            };
        }

        // A convoy: one closed road and up to four vehicles spread along it, each starting at its own waypoint.
        IEnumerable<EnemyEntry> Convoy(string kind, int count, List<Vector2> spots, float radius0, float speed)
        {
            const int points = 8;
            for (var tries = 0; tries < 900; tries++)
            {
                var radius = radius0 * (tries < 300 ? 1f : tries < 600 ? 0.8f : 0.6f);
                // Tankers carry no gun; tanks and ships do, and keep out of reach of the start like the rest.
                var c = Take(spots, radius + 8f, kind == LevelKinds.Tanker ? 30f : Safe - radius);
                if (c == null) break;
                var loop = new float[points][];
                var ok = true;
                for (var i = 0; i < points && ok; i++)
                {
                    var a = i * MathF.PI * 2f / points;
                    var p = c.Value + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
                    loop[i] = [Round(p.X), Round(p.Y)];
                    ok = Suits(land, p, kind == LevelKinds.Ship) && MathF.Abs(p.X) < Inner - 6 && MathF.Abs(p.Y) < Inner - 6;
                    var mid = c.Value + new Vector2(MathF.Cos(a + MathF.PI / points), MathF.Sin(a + MathF.PI / points)) * radius * MathF.Cos(MathF.PI / points);
                    ok &= Suits(land, mid, kind == LevelKinds.Ship);
                }
                if (!ok)
                {
                    placed.RemoveAt(placed.Count - 1);
                    continue;
                }
                var list = new List<EnemyEntry>();
                for (var k = 0; k < count; k++)
                {
                    var at = k * points / count;
                    var here = new Vector2(loop[at][0], loop[at][1]);
                    var next = new Vector2(loop[(at + 1) % points][0], loop[(at + 1) % points][1]);
                    list.Add(new EnemyEntry
                    {
                        Kind = kind,
                        X = here.X,
                        Z = here.Y,
                        Heading = Round(Toward(here, next)),
                        Waypoints = loop,
                        Speed = speed,
                        // Tanks and ships keep the island's pace a little slower than the guns that stand still.
                        FireRate = kind == LevelKinds.Tank ? d.FireRate * 1.5f : kind == LevelKinds.Ship ? d.FireRate * 1.2f : null,
                        Range = kind == LevelKinds.Tank ? d.Range * 0.8f : null,
                    });
                }
                return list;
            }
            throw new InvalidOperationException(d.Scene + ": no room for a " + kind + " road");
        }

        void Convoys(string kind, int total, List<Vector2> spots, float radius, float speed, int perLoop)
        {
            while (total > 0)
            {
                var n = Math.Min(perLoop, total);
                enemies.AddRange(Convoy(kind, n, spots, radius, speed));
                total -= n;
            }
        }

        var waves = new List<WaveEntry>();
        int WaveOf(int i, int n) => d.Waves == 0 ? -1 : i * d.Waves / Math.Max(1, n);
        var turretN = d.Turrets;
        var areas = new List<AreaEntry>();
        for (var a = 0; a < d.Areas; a++)
        {
            var p = Take(landSpots, 14f, Safe + 20f) ?? throw new InvalidOperationException(d.Scene + ": no room for an area");
            var guards = new List<string>();
            for (var g = 0; g < 2 && turretN > 0; g++, turretN--)
            {
                var id = "area" + a + "guard" + g;
                guards.Add(id);
                var near = landSpots.Where(s => Vector2.Distance(s, p) is > 16f and < 28f).ToList();
                enemies.Add(Place(LevelKinds.Turret, near.Count > 0 ? near : landSpots, 9f, Safe, id, d.TurretLayouts[g % d.TurretLayouts.Length]));
            }
            areas.Add(new AreaEntry { X = Round(p.X), Z = Round(p.Y), Radius = 9f, Guards = [.. guards] });
        }
        for (var i = 0; i < turretN; i++)
            enemies.Add(Place(LevelKinds.Turret, landSpots, d.Spacing, Safe, layout: d.TurretLayouts[i % d.TurretLayouts.Length], wave: WaveOf(i, turretN)));
        for (var i = 0; i < d.Bosses; i++)
            enemies.Add(Place(LevelKinds.Boss, landSpots, 22f, Safe, wave: WaveOf(i, d.Bosses)));
        for (var i = 0; i < d.Towers; i++) enemies.Add(Place(LevelKinds.Tower, landSpots, 10f, 25f));
        for (var i = 0; i < d.Launchers; i++) enemies.Add(Place(LevelKinds.Launcher, landSpots, 12f, Safe));
        for (var i = 0; i < d.Soldiers; i++) enemies.Add(Place(LevelKinds.Soldier, landSpots, 6f, Safe));
        Convoys(LevelKinds.Tanker, d.Tankers, landSpots, 15f, 3.5f, perLoop: 4);
        Convoys(LevelKinds.Tank, d.Tanks, landSpots, 10f, 2.5f, perLoop: 2);
        Convoys(LevelKinds.Ship, d.Ships, seaSpots, 14f, 3f, perLoop: 2);
        if (d.Open) OutOfHollows(land, enemies, landSpots, start, d.Spacing);
        if (d.Awake > 0) Queue(enemies, start, d.Awake, waves);
        else for (var w = 0; w < d.Waves; w++)
        {
            var n = enemies.Count(e => e.Wave == w);
            // A third of each group at the start; every destruction brings in the next, so the fight comes in turns.
            waves.Add(new WaveEntry { ActiveAtStart = Math.Max(1, n / 3) });
        }
        var pickups = new List<PickupEntry>();
        var pickupSpots = d.Open ? landSpots.Where(q => Approachable(land, q)).ToList() : landSpots;
        for (var i = 0; i < d.Pickups; i++)
        {
            // In the open, where a helicopter can come down to one without a wall of ground in the way.
            var p = Take(pickupSpots, 8f, 20f) ?? Take(landSpots, 8f, 20f);
            if (p != null) pickups.Add(new PickupEntry { X = Round(p.Value.X), Z = Round(p.Value.Y) });
        }
        var aim = Vector2.Zero;
        foreach (var e in enemies) aim += new Vector2(e.X, e.Z);
        aim /= Math.Max(1, enemies.Count);
        return LoopNames.Apply(new LevelFile
        {
            Title = d.Title,
            Terrain = d.Terrain,
            Palette = d.Palette,
            Scenery = new SceneryEntry { Trees = d.Trees, Rocks = d.Rocks, Clouds = d.Clouds },
            Start = new StartEntry { X = Round(start.X), Z = Round(start.Y), Altitude = 14f, Heading = Round(Toward(start, aim)) },
            Bounds = new BoundsEntry(),
            Enemies = [.. enemies],
            Waves = [.. waves],
            Areas = [.. areas],
            Pickups = [.. pickups],
        }).level;
    }

    /// <summary>Puts every gun but the area guards into one queue, nearest first along a tour from the start.</summary>
    static void Queue(List<EnemyEntry> enemies, Vector2 start, int awake, List<WaveEntry> waves)
    {
        var queued = enemies.Where(e => e.Id == null && e.Kind is LevelKinds.Turret or LevelKinds.Boss or LevelKinds.Ship or LevelKinds.Tank or LevelKinds.Soldier or LevelKinds.Launcher).ToList();
        var rest = enemies.Except(queued).ToList();
        var tour = new List<EnemyEntry>();
        var at = start;
        while (queued.Count > 0)
        {
            var next = queued.MinBy(e => Vector2.Distance(at, new Vector2(e.X, e.Z)))!;
            queued.Remove(next);
            tour.Add(next with { Wave = 0 });
            at = new Vector2(next.X, next.Z);
        }
        enemies.Clear();
        enemies.AddRange(tour);
        enemies.AddRange(rest);
        waves.Add(new WaveEntry { ActiveAtStart = Math.Min(awake, tour.Count) });
    }

    /// <summary>A point over the sea (or the beach) inside the inner bounds, about 90 m from the island's centre.</summary>
    static Vector2 StartPoint(TerrainData t, Rng rng)
    {
        var first = rng.Range(0, 24);
        for (var k = 0; k < 24; k++)
        {
            var a = (first + k) * MathF.PI * 2f / 24f;
            var p = new Vector2(MathF.Sin(a), MathF.Cos(a)) * 92f;
            if (MathF.Abs(p.X) > Inner - 12 || MathF.Abs(p.Y) > Inner - 12) p *= (Inner - 12) / MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y));
            if (t.SampleHeight(p.X, p.Y) < t.seaLevel + 1f) return p;
        }
        return new Vector2(0, -92f);
    }

    /// <summary>Firm, fairly level land above the beach; or water deep enough for a hull.</summary>
    static bool Suits(TerrainData t, Vector2 p, bool water)
    {
        var h = t.SampleHeight(p.X, p.Y);
        if (float.IsNaN(h)) return false;
        if (water) return h < t.seaLevel - 2.5f;
        if (h < t.seaLevel + 1.5f) return false;
        // Slope from the heights a metre and a half around.
        const float e = 1.5f;
        var dx = t.SampleHeight(p.X + e, p.Y) - t.SampleHeight(p.X - e, p.Y);
        var dz = t.SampleHeight(p.X, p.Y + e) - t.SampleHeight(p.X, p.Y - e);
        var slope = MathF.Sqrt(dx * dx + dz * dz) / (2f * e);
        return slope < 0.35f;
    }

    static List<Vector2> Spots(TerrainData t, bool water)
    {
        var list = new List<Vector2>();
        for (var z = -Inner + 10; z <= Inner - 10; z += 2f)
            for (var x = -Inner + 10; x <= Inner - 10; x += 2f)
            {
                var p = new Vector2(x, z);
                if (!Suits(t, p, water)) continue;
                // Ships stay near the coast, where the fight is.
                if (water && !NearLand(t, p, 36f)) continue;
                list.Add(p);
            }
        return list;
    }

    /// <summary>Moves every gun that stands where no low approach reaches it to the nearest place that one does.</summary>
    static void OutOfHollows(TerrainData land, List<EnemyEntry> enemies, List<Vector2> spots, Vector2 start, float room)
    {
        var open = spots.Where(p => Approachable(land, p) && Vector2.Distance(p, start) >= Safe).ToList();
        for (var i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (e.Waypoints != null || e.Kind == LevelKinds.Tower) continue;
            var at = new Vector2(e.X, e.Z);
            if (Approachable(land, at)) continue;
            var others = enemies.Where((o, k) => k != i).Select(o => new Vector2(o.X, o.Z)).ToList();
            var best = open.Where(p => others.All(o => Vector2.Distance(o, p) >= room))
                .OrderBy(p => Vector2.Distance(p, at)).Cast<Vector2?>().FirstOrDefault();
            if (best is not { } to) continue;
            enemies[i] = e with { X = Round(to.X), Z = Round(to.Y), Heading = Round(MathF.Atan2(start.X - to.X, start.Y - to.Y) * 180f / MathF.PI) };
        }
    }

    /// <summary>
    /// Some way in, a sector of at least 67 degrees, where the ground from 10 to 50 m out stays under a line rising
    /// 5 degrees from the spot: a helicopter coming in low along it has the spot on its cross-hair.
    /// </summary>
    static bool Approachable(TerrainData t, Vector2 p)
    {
        var h = t.SampleHeight(p.X, p.Y);
        var run = 0;
        for (var a = 0; a < 16 + 3; a++)
        {
            var dir = new Vector2(MathF.Sin(a % 16 * MathF.PI / 8f), MathF.Cos(a % 16 * MathF.PI / 8f));
            var clear = true;
            for (var r = 10f; r <= 50f && clear; r += 5f)
            {
                var q = p + dir * r;
                var g = t.SampleHeight(q.X, q.Y);
                // Beyond the mission's area is no way in: the helicopter may not stay there.
                clear = MathF.Abs(q.X) < Inner - 4f && MathF.Abs(q.Y) < Inner - 4f && !float.IsNaN(g) && g < h + 1f + 0.09f * r;
            }
            run = clear ? run + 1 : 0;
            if (run >= 4) return true;
        }
        return false;
    }

    static bool NearLand(TerrainData t, Vector2 p, float within)
    {
        for (var a = 0; a < 12; a++)
            for (var r = 6f; r <= within; r += 6f)
            {
                var q = p + new Vector2(MathF.Cos(a * 0.5236f), MathF.Sin(a * 0.5236f)) * r;
                var h = t.SampleHeight(q.X, q.Y);
                if (!float.IsNaN(h) && h > t.seaLevel + 1f) return true;
            }
        return false;
    }

    static float Round(float v) => MathF.Round(v * 10f) / 10f;
}
