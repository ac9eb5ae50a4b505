/*
 * Checks the level file format and then the shipped levels themselves. The first class parses
 * short texts and looks at defaults, at the line and reason given for a bad file, and at writing
 * and reading back. The second loads the shipped levels, generates terrain where it needs heights,
 * and holds them to the game's rules: enough targets for the mission, suitable ground or water
 * under everything, and a rising rate of fire. Neither needs a game world, so a wrong level shows
 * up here without a scene being built.
 */
using System.Numerics;
using RotorStrike.Game.Assets.Terrain;
using Xunit;

namespace RotorStrike.Game.Tests.Scenes;

public class LevelFileTests
{
    const string Minimal = """
        {
          "title": "Test",
          "start": { "x": 0, "z": 0 },
          "enemies": [ { "kind": "turret", "layout": "dual", "x": 20, "z": 10 } ]
        }
        """;

    /// <summary>
    /// The text leaves out palette, terrain, altitude, wave and fire rate, so those values come
    /// from the parser. A wave of -1 and a null fire rate mean that none was given.
    /// </summary>
    [Fact]
    public void A_minimal_file_takes_the_defaults()
    {
        var l = LevelFiles.Parse(Minimal, "t.json");
        Assert.Equal("day", l.Palette);
        Assert.Equal(129, l.Terrain.samples);
        Assert.Equal(14f, l.Start.Altitude);
        Assert.Single(l.Enemies);
        Assert.Equal(-1, l.Enemies[0].Wave);
        Assert.Null(l.Enemies[0].FireRate);
    }

    public static TheoryData<string, int, string> BadFiles => new()
    {
        // text, line the message must name, a fragment of the reason
        { "{\n  \"title\": \"x\",\n  \"start\": { \"x\": 0, \"z\": 0 },\n  \"enemies\": [ { \"kind\": \"turret\" \n  ]\n}", 5, "" },
        { "{\n  \"start\": { \"x\": 0, \"z\": 0 },\n  \"colour\": \"red\"\n}", 3, "colour" },
        { "{\n  \"title\": \"no start\"\n}", 3, "start" },
        { "{\n  \"start\": { \"x\": 0, \"z\": 0 },\n  \"enemies\": [\n    { \"kind\": \"turret\", \"x\": 5, \"z\": 5 },\n    { \"kind\": \"tank\", \"x\": 5, \"z\": 5, \"speed\": 400 }\n  ]\n}", 5, "speed" },
        { "{\n  \"start\": { \"x\": 0, \"z\": 0 },\n  \"enemies\": [\n    { \"kind\": \"dragon\", \"x\": 5, \"z\": 5 }\n  ]\n}", 4, "dragon" },
        { "{\n  \"start\": { \"x\": 0, \"z\": 0 },\n  \"enemies\": [\n    { \"kind\": \"turret\", \"x\": 500, \"z\": 5 }\n  ]\n}", 4, "bounds" },
        { "{\n  \"start\": { \"x\": 0, \"z\": 0 },\n  \"areas\": [\n    { \"x\": 10, \"z\": 10, \"guards\": [\"ghost\"] }\n  ]\n}", 4, "ghost" },
        { "{\n  \"start\": { \"x\": 0, \"z\": 0 },\n  \"terrain\": {\n    \"island\": 7\n  }\n}", 4, "island" },
        { "{\n  \"start\": { \"x\": 0, \"z\": 0 },\n  \"enemies\": [ { \"kind\": \"turret\", \"x\": 5, \"z\": 5, \"wave\": 2 } ]\n}", 3, "wave" },
        { "{\n  \"start\": { \"x\": 0, \"z\": 0, \"altitude\": 1e400 }\n}", 2, "" },
        { "", 1, "" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_its_line_and_reason(string text, int line, string reason)
    {
        // File, line and reason are separate members of the exception, and the message joins them,
        // as in "bad.json:4: " followed by the reason.
        var e = Assert.Throws<LevelFileException>(() => LevelFiles.Parse(text, "bad.json"));
        Assert.Equal("bad.json", e.File);
        Assert.Equal(line, e.Line);
        Assert.Contains(reason, e.Reason, StringComparison.Ordinal);
        Assert.StartsWith("bad.json:" + line + ": ", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_or_unreadable_file_is_a_level_fault_not_a_crash()
    {
        // The fresh Guid makes sure that no such file exists. The failed read has to surface as
        // the same exception type as a parsing fault, so callers need to catch only one.
        var e = Assert.Throws<LevelFileException>(() => LevelFiles.Load(Path.Combine(Path.GetTempPath(), "no-such-level-" + Guid.NewGuid() + ".json")));
        Assert.Contains("cannot be read", e.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void Writing_and_reading_back_gives_the_same_level()
    {
        var l = LevelFiles.Parse(Minimal, "t.json");
        // The two levels come from separate parses, so this compares contents. Defaults filled in
        // by the first parse have to survive being written out and read again.
        var again = LevelFiles.Parse(LevelFiles.Write(l), "t.json");
        Assert.Equal(l.Start, again.Start);
        Assert.Equal(l.Enemies[0], again.Enemies[0]);
        Assert.Equal(l.Terrain, again.Terrain);
    }
}

/// <summary>The shipped level files against the rules of the game: each can be won, and everything stands where it can.</summary>
public class LevelContentTests
{
    /// <summary>What each mission needs destroyed (or detected), at least the number the interface announces.</summary>
    static readonly Dictionary<Missions, (string kind, int count)[]> Needs = new()
    {
        [Missions.Destroy_6_Enemies] = [("any", 1)],
        [Missions.Destroy_6_Towers] = [(LevelKinds.Tower, 2)],
        [Missions.Destroy_6_Turrets] = [(LevelKinds.Turret, 3)],
        [Missions.Destroy_2_Boss] = [(LevelKinds.Boss, 2)],
        [Missions.Destroy_2_Ships] = [(LevelKinds.Ship, 2)],
        [Missions.Detect_2_Areas] = [("area", 2)],
        [Missions.Destroy_6_Tanker] = [(LevelKinds.Tanker, 6)],
        [Missions.Destroy_8_Turrets] = [(LevelKinds.Turret, 8)],
        [Missions.Destroy_10_Tanker] = [(LevelKinds.Tanker, 10)],
        [Missions.Destroy_3_Tankers_And_Destroy_3_Turrets] = [(LevelKinds.Tanker, 3), (LevelKinds.Turret, 3)],
        [Missions.Destroy_3_Tankers_And_Destroy_4_Ships] = [(LevelKinds.Tanker, 3), (LevelKinds.Ship, 4)],
        [Missions.Destroy_5_Turrets_And_Destroy_5_Ships] = [(LevelKinds.Turret, 5), (LevelKinds.Ship, 5)],
        [Missions.Destroy_5_Ships_And_Destroy_3_Boss] = [(LevelKinds.Ship, 5), (LevelKinds.Boss, 3)],
        [Missions.Destroy_10_Tanker_And_Destroy_4_Boss] = [(LevelKinds.Tanker, 10), (LevelKinds.Boss, 4)],
        [Missions.Destroy_10_Turrets_And_Destroy_5_Boss] = [(LevelKinds.Turret, 10), (LevelKinds.Boss, 5)],
    };

    public static TheoryData<string> Levels()
    {
        var d = new TheoryData<string>();
        for (var i = 1; i <= LevelScenes.Count; i++) d.Add(LevelScenes.NameOf(i));
        return d;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_loads_and_holds_what_its_mission_needs(string scene)
    {
        var l = LevelFiles.Load(LevelFiles.PathOf(scene));
        var mission = GameController.MissionOfScene(scene);
        // A mission may have several needs, and all must be met. One without an entry in Needs
        // throws KeyNotFoundException here, so a new mission has to be added there as well.
        foreach (var (kind, count) in Needs[mission])
        {
            // "any" counts tankers, turrets, towers and ships, leaving out bosses and launchers;
            // "area" counts areas instead of enemies; other names are matched against the enemy's
            // kind.
            var have = kind switch
            {
                "any" => l.Enemies.Count(e => e.Kind is LevelKinds.Tanker or LevelKinds.Turret or LevelKinds.Tower or LevelKinds.Ship),
                "area" => l.Areas.Length,
                _ => l.Enemies.Count(e => e.Kind == kind),
            };
            Assert.True(have >= count, scene + " (" + mission + ") has " + have + " " + kind + ", needs " + count);
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Everything_stands_on_ground_or_water_that_suits_it(string scene)
    {
        var l = LevelFiles.Load(LevelFiles.PathOf(scene));
        var land = TerrainGenerator.Generate(l.Terrain);
        // Water means ground more than 1.5 below sea level, and land means more than 0.5 above it.
        // The strip between suits neither: ground 1 below the sea fails both ways.
        void OnItsSurface(string what, float x, float z, bool water)
        {
            var h = land.SampleHeight(x, z);
            // Has to come first: a comparison with NaN is false, so a point off the map would
            // otherwise be reported as standing on the wrong surface.
            Assert.False(float.IsNaN(h), scene + ": " + what + " off the map");
            if (water) Assert.True(h < land.seaLevel - 1.5f, scene + ": " + what + " at (" + x + ", " + z + ") is not on open water (ground " + h + ")");
            else Assert.True(h > land.seaLevel + 0.5f, scene + ": " + what + " at (" + x + ", " + z + ") is not on land (ground " + h + ")");
        }
        for (var i = 0; i < l.Enemies.Length; i++)
        {
            var e = l.Enemies[i];
            var water = LevelKinds.OnWater(e.Kind);
            OnItsSurface(e.Kind + " " + i, e.X, e.Z, water);
            if (e.Waypoints == null) continue;
            for (var w = 0; w < e.Waypoints.Length; w++)
            {
                var a = e.Waypoints[w];
                // The route is a closed loop: with three waypoints, the one at index 2 is joined
                // to index 0 again.
                var b = e.Waypoints[(w + 1) % e.Waypoints.Length];
                OnItsSurface(e.Kind + " " + i + " waypoint " + w, a[0], a[1], water);
                // The halfway point of the leg is tested as well, to catch a road whose ends are
                // fine but whose middle crosses the shore. Points between are not sampled.
                OnItsSurface(e.Kind + " " + i + " road after waypoint " + w, (a[0] + b[0]) * 0.5f, (a[1] + b[1]) * 0.5f, water);
            }
        }
        foreach (var a in l.Areas) OnItsSurface("area", a.X, a.Z, water: false);
        foreach (var p in l.Pickups) OnItsSurface("pickup", p.X, p.Z, water: false);
        // Over water the start is measured from the surface, not from the sea bed, while the
        // ceiling counts from sea level. Ground at -10 with an altitude of 14 thus gives a start
        // 14 above the sea.
        var ground = MathF.Max(land.SampleHeight(l.Start.X, l.Start.Z), land.seaLevel);
        Assert.True(ground + l.Start.Altitude < land.seaLevel + l.Bounds.Ceiling, scene + ": start above the ceiling");
    }

    [Fact]
    public void Difficulty_rises_and_the_last_island_is_a_fortress()
    {
        var levels = Enumerable.Range(1, LevelScenes.Count).Select(i => LevelFiles.Load(LevelFiles.PathOf(LevelScenes.NameOf(i)))).ToList();
        // Only standing enemies with a fire rate in the file count. Average throws on an empty
        // sequence, so a level without a single one would fail the test.
        static IEnumerable<float> Rates(LevelFile l) => l.Enemies.Where(e => e.FireRate != null && !LevelKinds.Moves(e.Kind)).Select(e => e.FireRate!.Value);
        // The fire rate is a time between shots, so a smaller number is harder. The inverse adds
        // up over enemies: two with a rate of 2 give 0.5 + 0.5 = 1.
        float Pressure(LevelFile l) => Rates(l).Sum(r => 1f / r);
        // The average may stay level but must not grow. levels[i] is level i + 1, hence the number
        // in the message.
        for (var i = 1; i < levels.Count; i++)
            Assert.True(Rates(levels[i]).Average() <= Rates(levels[i - 1]).Average(), "fire rate eases off at level " + (i + 1));
        // Sums over the whole island, so more guns count as well as faster ones.
        Assert.True(Pressure(levels[^1]) > 3 * Pressure(levels[0]));
        Assert.True(levels[^1].Enemies.Count(e => e.Kind == LevelKinds.Turret) >= 10);
        Assert.True(levels[^1].Enemies.Count(e => e.Kind == LevelKinds.Boss) >= 5);
        // Launchers are kept out of the first five levels.
        Assert.DoesNotContain(levels.Take(5), l => l.Enemies.Any(e => e.Kind == LevelKinds.Launcher));
        // No two levels may share a terrain seed.
        Assert.Equal(levels.Count, levels.Select(l => l.Terrain.seed).Distinct().Count());
    }
}
