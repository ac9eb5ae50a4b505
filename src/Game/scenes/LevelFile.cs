using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using RotorStrike.Game.Assets.Terrain;

namespace RotorStrike.Game;

/// <summary>
/// One mission's layout as a level file holds it (content/levels/LevelNN.json): land, look, start, bounds and
/// everything placed on the island. Plain data; <see cref="LevelBuilder"/> turns it into a scene. Positions are
/// metres in the level's x/z plane with the island's centre at (0, 0); heights come from the land or the sea.
/// </summary>
public sealed record LevelFile
{
    /// <summary>The format the file is written in; files without one are version 1 (no named loops).</summary>
    public int Version { get; set; } = LevelLimits.Version;

    /// <summary>The island's name, shown while loading and in the level select.</summary>
    public string Title { get; set; } = "";

    public TerrainSettings Terrain { get; set; } = new();

    /// <summary>Time of day and weather: one of <see cref="LevelPalettes.Names"/>.</summary>
    public string Palette { get; set; } = "day";

    public SceneryEntry Scenery { get; set; } = new();

    /// <summary>Where the helicopter appears ("PlayerPosition").</summary>
    public required StartEntry Start { get; set; }

    public BoundsEntry Bounds { get; set; } = new();

    /// <summary>Named waypoint loops that movers drive (<see cref="EnemyEntry.Loop"/>); several may share one.</summary>
    public Dictionary<string, float[][]>? Loops { get; set; }

    public EnemyEntry[] Enemies { get; set; } = [];

    /// <summary>Enemy groups that come in one after another; an enemy joins group k with <c>"wave": k</c>.</summary>
    public WaveEntry[] Waves { get; set; } = [];

    /// <summary>Detect areas: each opens once its guards are gone.</summary>
    public AreaEntry[] Areas { get; set; } = [];

    public PickupEntry[] Pickups { get; set; } = [];
}

public sealed record SceneryEntry
{
    public int Trees { get; set; } = 160;
    public int Rocks { get; set; } = 40;
    public int Clouds { get; set; } = 14;
}

public sealed record StartEntry
{
    public float X { get; set; }
    public float Z { get; set; }

    /// <summary>Metres above the ground (or the sea) under the start.</summary>
    public float Altitude { get; set; } = 14f;

    /// <summary>Degrees clockwise from +z seen from above.</summary>
    public float Heading { get; set; }
}

/// <summary>
/// The mission area: leaving the inner square starts the out-of-area countdown, leaving the outer one ends the
/// game. Both are centred on the island and reach from below the sea floor to <see cref="Ceiling"/>.
/// </summary>
public sealed record BoundsEntry
{
    /// <summary>Half the side of the inner square ("MissionBoundIn"), metres.</summary>
    public float Inner { get; set; } = 112f;

    /// <summary>Half the side of the outer square ("MissionBoundOut"), metres.</summary>
    public float Outer { get; set; } = 140f;

    /// <summary>Height of the top of both volumes above the sea.</summary>
    public float Ceiling { get; set; } = 140f;
}

public sealed record EnemyEntry
{
    /// <summary>Optional name other entries use to refer to it (area guards).</summary>
    public string? Id { get; set; }

    /// <summary>One of <see cref="LevelKinds.All"/>.</summary>
    public required string Kind { get; set; }

    /// <summary>Gun turrets: "single", "dual", "triple" or "quad".</summary>
    public string? Layout { get; set; }

    public float X { get; set; }
    public float Z { get; set; }

    /// <summary>Degrees clockwise from +z seen from above.</summary>
    public float Heading { get; set; }

    /// <summary>The group it belongs to (index into <see cref="LevelFile.Waves"/>); -1: present from the start.</summary>
    public int Wave { get; set; } = -1;

    /// <summary>Movers: the name of the loop they drive (one of <see cref="LevelFile.Loops"/>).</summary>
    public string? Loop { get; set; }

    /// <summary>
    /// Movers: the loop they drive, as [x, z] pairs in driving order. Read from the file as it stands, or filled in
    /// from <see cref="Loop"/> when the file names one (then the same array as the named loop's).
    /// </summary>
    public float[][]? Waypoints { get; set; }

    /// <summary>Movers: metres per second; absent: the kind's default.</summary>
    public float? Speed { get; set; }

    /// <summary>Seconds between shots; absent: the kind's default.</summary>
    public float? FireRate { get; set; }

    /// <summary>Radius of the wake-up range, metres; absent: the kind's default.</summary>
    public float? Range { get; set; }
}

public sealed record WaveEntry
{
    /// <summary>How many of the group are there from the start; each destruction in the level brings in the next.</summary>
    public int ActiveAtStart { get; set; } = 1;
}

public sealed record AreaEntry
{
    public float X { get; set; }
    public float Z { get; set; }
    public float Radius { get; set; } = 10f;

    /// <summary>Ids of the enemies that must be gone before the area opens; none: open from the start.</summary>
    public string[] Guards { get; set; } = [];
}

public sealed record PickupEntry
{
    public float X { get; set; }
    public float Z { get; set; }
}

/// <summary>The kinds of enemy a level file can place.</summary>
public static class LevelKinds
{
    public const string Turret = "turret";
    public const string Launcher = "launcher";
    public const string Tower = "tower";
    public const string Ship = "ship";
    public const string Tanker = "tanker";
    public const string Tank = "tank";
    public const string Soldier = "soldier";
    public const string Boss = "boss";

    public static readonly string[] All = [Turret, Launcher, Tower, Ship, Tanker, Tank, Soldier, Boss];
    public static readonly string[] TurretLayouts = ["single", "dual", "triple", "quad"];

    public static bool OnWater(string kind) => kind == Ship;

    public static bool Moves(string kind) => kind is Tanker or Tank or Ship;
}

/// <summary>The looks a level can take.</summary>
public static class LevelPalettes
{
    public static readonly string[] Names = ["day", "morning", "dusk", "overcast"];
}

/// <summary>A level file that cannot be played, with where and why.</summary>
public sealed class LevelFileException(string file, int line, string reason) : Exception(file + ":" + line + ": " + reason)
{
    public string File { get; } = file;

    /// <summary>1-based; 0 when the fault is not at one place in the text.</summary>
    public int Line { get; } = line;

    public string Reason { get; } = reason;
}

/// <summary>Writes level files (the forge). Reading goes through <see cref="LevelReader"/>, which checks as it reads.</summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    WriteIndented = true,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(LevelFile))]
internal sealed partial class LevelFileJson : JsonSerializerContext;

/// <summary>Reads and checks level files. Every fault is a <see cref="LevelFileException"/>, never a crash.</summary>
public static class LevelFiles
{
    /// <summary>Where the game's level files are: content/levels beside the executable.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    public static string PathOf(string sceneName) => Path.Combine(Folder, sceneName + ".json");

    public static LevelFile Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var name = System.IO.Path.GetFileName(path);
        byte[] bytes;
        try
        {
            // A file past the limit is refused by its size: a hostile one is never read whole.
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (f.Length > LevelLimits.MaxFileBytes + 3)
                throw new LevelFileException(name, 1, "larger than " + LevelLimits.MaxFileBytes / 1024 + " KB (" + f.Length.ToString(CultureInfo.InvariantCulture) + " bytes)");
            bytes = new byte[f.Length];
            f.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LevelFileException(name, 0, "cannot be read: " + e.Message);
        }
        return Parse(bytes, name);
    }

    public static LevelFile Parse(string json, string name) => Parse(Encoding.UTF8.GetBytes(json), name);

    public static LevelFile Parse(byte[] utf8, string name)
    {
        ArgumentNullException.ThrowIfNull(utf8);
        ArgumentNullException.ThrowIfNull(name);
        var level = LevelReader.Read(utf8, name, out var lineOf);
        Check(level, name, lineOf);
        return level;
    }

    /// <summary>
    /// The level as a file: indented, defaults written out, and movers that drive a named loop refer to it by name
    /// instead of repeating its points.
    /// </summary>
    public static string Write(LevelFile level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var enemies = new EnemyEntry[level.Enemies.Length];
        for (var i = 0; i < enemies.Length; i++)
        {
            var e = level.Enemies[i];
            enemies[i] = e.Loop != null ? e with { Waypoints = null } : e;
        }
        return JsonSerializer.Serialize(level with { Enemies = enemies }, LevelFileJson.Default.LevelFile);
    }

    /// <summary>The rules between values: positions inside the bounds, references that name something, group sizes.</summary>
    static void Check(LevelFile l, string file, Func<string, int> lineOf)
    {
        void Fail(string path, string reason) => throw new LevelFileException(file, lineOf(path), path + ": " + reason);

        var b = l.Bounds;
        var half = (l.Terrain.samples - 1) * l.Terrain.cellSize * 0.5f;
        if (b.Outer <= b.Inner) Fail("$.bounds.outer", "must be larger than inner (" + Format(b.Inner) + ")");
        if (b.Outer > half * 4f) Fail("$.bounds.outer", "more than four half-widths of the land (" + Format(half * 4f) + " m)");
        void Inside(string path, float x, float z)
        {
            if (MathF.Abs(x) >= b.Inner) Fail(path + ".x", Format(x) + " is outside the inner bounds (±" + Format(b.Inner) + ")");
            if (MathF.Abs(z) >= b.Inner) Fail(path + ".z", Format(z) + " is outside the inner bounds (±" + Format(b.Inner) + ")");
        }
        void PointsInside(string path, float[][] points)
        {
            for (var w = 0; w < points.Length; w++)
            {
                var at = path + "[" + w + "]";
                if (MathF.Abs(points[w][0]) >= b.Inner) Fail(at + "[0]", Format(points[w][0]) + " is outside the inner bounds (±" + Format(b.Inner) + ")");
                if (MathF.Abs(points[w][1]) >= b.Inner) Fail(at + "[1]", Format(points[w][1]) + " is outside the inner bounds (±" + Format(b.Inner) + ")");
            }
        }
        Inside("$.start", l.Start.X, l.Start.Z);
        if (l.Loops != null)
            foreach (var (name, points) in l.Loops) PointsInside("$.loops." + name, points);

        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < l.Enemies.Length; i++)
        {
            var e = l.Enemies[i];
            var at = "$.enemies[" + i + "]";
            if (e.Layout != null && e.Kind != LevelKinds.Turret) Fail(at + ".layout", "only turrets have a layout");
            Inside(at, e.X, e.Z);
            if (e.Wave >= l.Waves.Length) Fail(at + ".wave", "no such wave (" + l.Waves.Length + " declared)");
            if (e.Id != null && !ids.Add(e.Id)) Fail(at + ".id", "\"" + e.Id + "\" is used twice");
            if (e.Loop != null && e.Waypoints != null) Fail(at + ".waypoints", "a mover drives either its own waypoints or a named loop, not both");
            if ((e.Loop != null || e.Waypoints != null) && !LevelKinds.Moves(e.Kind))
                Fail(at + (e.Loop != null ? ".loop" : ".waypoints"), "only tanks, tankers and ships drive");
            if (e.Loop != null)
            {
                if (l.Loops == null || !l.Loops.TryGetValue(e.Loop, out var loop)) Fail(at + ".loop", "no loop named \"" + LevelReader.Quote(e.Loop) + "\" in \"loops\"");
                else e.Waypoints = loop;
            }
            else if (e.Waypoints != null)
            {
                PointsInside(at + ".waypoints", e.Waypoints);
            }
        }
        for (var w = 0; w < l.Waves.Length; w++)
        {
            var n = 0;
            foreach (var e in l.Enemies) if (e.Wave == w) n++;
            if (l.Waves[w].ActiveAtStart > Math.Max(1, n)) Fail("$.waves[" + w + "].activeAtStart", "between 1 and the group's " + n + " enemies");
        }
        for (var i = 0; i < l.Areas.Length; i++)
        {
            var a = l.Areas[i];
            var at = "$.areas[" + i + "]";
            Inside(at, a.X, a.Z);
            for (var g = 0; g < a.Guards.Length; g++)
                if (!ids.Contains(a.Guards[g])) Fail(at + ".guards[" + g + "]", "no enemy with id \"" + LevelReader.Quote(a.Guards[g]) + "\"");
        }
        for (var i = 0; i < l.Pickups.Length; i++) Inside("$.pickups[" + i + "]", l.Pickups[i].X, l.Pickups[i].Z);
    }

    static string Format(float v) => v.ToString(CultureInfo.InvariantCulture);
}
