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
    /// <summary>The island's name, shown while loading and in the level select.</summary>
    public string Title { get; set; } = "";

    public TerrainSettings Terrain { get; set; } = new();

    /// <summary>Time of day and weather: one of <see cref="LevelPalettes.Names"/>.</summary>
    public string Palette { get; set; } = "day";

    public SceneryEntry Scenery { get; set; } = new();

    /// <summary>Where the helicopter appears ("PlayerPosition").</summary>
    public required StartEntry Start { get; set; }

    public BoundsEntry Bounds { get; set; } = new();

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

    /// <summary>Movers: the loop they drive, as [x, z] pairs in driving order.</summary>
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

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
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
            bytes = File.ReadAllBytes(path);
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
        LevelFile? level;
        try
        {
            level = JsonSerializer.Deserialize(utf8, LevelFileJson.Default.LevelFile);
        }
        catch (JsonException e)
        {
            throw new LevelFileException(name, (int)(e.LineNumber ?? -1) + 1, Describe(e));
        }
        if (level == null) throw new LevelFileException(name, 1, "empty level");
        var lines = new LineIndex(utf8);
        Check(level, name, lines);
        return level;
    }

    public static string Write(LevelFile level) => JsonSerializer.Serialize(level, LevelFileJson.Default.LevelFile);

    static string Describe(JsonException e)
    {
        var m = e.Message;
        // The reader's own message names the path and position again; the reason alone reads better.
        var cut = m.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut > 0) m = m[..cut];
        if (e.Path is { Length: > 0 } p && p != "$") m = p + ": " + m;
        return m;
    }

    static void Check(LevelFile l, string file, LineIndex lines)
    {
        void Fail(string path, string reason) => throw new LevelFileException(file, lines.LineOf(path), path + ": " + reason);

        try
        {
            l.Terrain.Validate();
        }
        catch (ArgumentException e)
        {
            Fail("$.terrain" + (e.ParamName is { } field ? "." + field : ""), e.Message.Split(" (Parameter", 2)[0]);
        }
        if (Array.IndexOf(LevelPalettes.Names, l.Palette) < 0) Fail("$.palette", "unknown palette \"" + l.Palette + "\" (one of " + string.Join(", ", LevelPalettes.Names) + ")");
        if (l.Scenery.Trees is < 0 or > 2000 || l.Scenery.Rocks is < 0 or > 2000 || l.Scenery.Clouds is < 0 or > 200) Fail("$.scenery", "counts out of range");

        var half = (l.Terrain.samples - 1) * l.Terrain.cellSize * 0.5f;
        var b = l.Bounds;
        if (!Finite(b.Inner, b.Outer, b.Ceiling) || b.Inner <= 0 || b.Outer <= b.Inner || b.Outer > half * 4f || b.Ceiling <= 0)
            Fail("$.bounds", "needs 0 < inner < outer, outer within four half-widths of the land, and a positive ceiling");
        if (!Finite(l.Start.X, l.Start.Z, l.Start.Altitude, l.Start.Heading)) Fail("$.start", "not a finite number");
        if (MathF.Abs(l.Start.X) >= b.Inner || MathF.Abs(l.Start.Z) >= b.Inner) Fail("$.start", "outside the inner bounds");
        if (l.Start.Altitude is < 1f or > 100f) Fail("$.start.altitude", "between 1 and 100 metres");

        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < l.Enemies.Length; i++)
        {
            var e = l.Enemies[i];
            var at = "$.enemies[" + i + "]";
            if (Array.IndexOf(LevelKinds.All, e.Kind) < 0) Fail(at + ".kind", "unknown kind \"" + e.Kind + "\" (one of " + string.Join(", ", LevelKinds.All) + ")");
            if (e.Kind == LevelKinds.Turret)
            {
                if (e.Layout != null && Array.IndexOf(LevelKinds.TurretLayouts, e.Layout) < 0) Fail(at + ".layout", "unknown layout \"" + e.Layout + "\"");
            }
            else if (e.Layout != null)
            {
                Fail(at + ".layout", "only turrets have a layout");
            }
            if (!Finite(e.X, e.Z, e.Heading)) Fail(at, "not a finite number");
            if (MathF.Abs(e.X) >= b.Inner || MathF.Abs(e.Z) >= b.Inner) Fail(at, "outside the inner bounds");
            if (e.Wave < -1 || e.Wave >= l.Waves.Length) Fail(at + ".wave", "no such wave (" + l.Waves.Length + " declared)");
            if (e.Speed is { } s && !(s > 0 && s <= 40)) Fail(at + ".speed", "between 0 and 40 m/s");
            if (e.FireRate is { } f && !(f >= 0.05f && f <= 30)) Fail(at + ".fireRate", "between 0.05 and 30 s");
            if (e.Range is { } r && !(r >= 5 && r <= 200)) Fail(at + ".range", "between 5 and 200 m");
            if (e.Id != null && !ids.Add(e.Id)) Fail(at + ".id", "\"" + e.Id + "\" is used twice");
            if (e.Waypoints != null)
            {
                if (!LevelKinds.Moves(e.Kind)) Fail(at + ".waypoints", "only tanks, tankers and ships drive");
                if (e.Waypoints.Length < 2) Fail(at + ".waypoints", "a loop needs at least two points");
                for (var w = 0; w < e.Waypoints.Length; w++)
                {
                    var p = e.Waypoints[w];
                    if (p == null || p.Length != 2 || !Finite(p[0], p[1])) Fail(at + ".waypoints[" + w + "]", "an [x, z] pair");
                    if (MathF.Abs(p![0]) >= b.Inner || MathF.Abs(p[1]) >= b.Inner) Fail(at + ".waypoints[" + w + "]", "outside the inner bounds");
                }
            }
        }
        for (var w = 0; w < l.Waves.Length; w++)
        {
            var n = 0;
            foreach (var e in l.Enemies) if (e.Wave == w) n++;
            if (l.Waves[w].ActiveAtStart < 1 || l.Waves[w].ActiveAtStart > Math.Max(1, n)) Fail("$.waves[" + w + "].activeAtStart", "between 1 and the group's " + n + " enemies");
        }
        for (var i = 0; i < l.Areas.Length; i++)
        {
            var a = l.Areas[i];
            var at = "$.areas[" + i + "]";
            if (!Finite(a.X, a.Z, a.Radius) || a.Radius is < 2f or > 40f) Fail(at, "radius between 2 and 40 m");
            if (MathF.Abs(a.X) >= b.Inner || MathF.Abs(a.Z) >= b.Inner) Fail(at, "outside the inner bounds");
            foreach (var g in a.Guards)
                if (!ids.Contains(g)) Fail(at + ".guards", "no enemy with id \"" + g + "\"");
        }
        for (var i = 0; i < l.Pickups.Length; i++)
        {
            var p = l.Pickups[i];
            if (!Finite(p.X, p.Z) || MathF.Abs(p.X) >= b.Inner || MathF.Abs(p.Z) >= b.Inner) Fail("$.pickups[" + i + "]", "outside the inner bounds");
        }
    }

    static bool Finite(params float[] v)
    {
        foreach (var f in v) if (!float.IsFinite(f)) return false;
        return true;
    }

    /// <summary>Line numbers of the values in a JSON text, by path ("$.enemies[3].kind"), for messages after parsing.</summary>
    sealed class LineIndex
    {
        readonly Dictionary<string, int> lines = new(StringComparer.Ordinal);

        public LineIndex(byte[] utf8)
        {
            var newlines = new List<long>();
            for (var i = 0; i < utf8.Length; i++) if (utf8[i] == (byte)'\n') newlines.Add(i);
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var path = new List<string>();
            var index = new List<int>();
            string? pending = null;
            int Line(long offset)
            {
                var n = newlines.BinarySearch(offset);
                return (n < 0 ? ~n : n) + 1;
            }
            string Here() => "$" + string.Concat(path);
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        pending = "." + NameOf(reader.GetString()!);
                        break;
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                        Enter(ref pending, path, index);
                        lines.TryAdd(Here(), Line(reader.TokenStartIndex));
                        index.Add(reader.TokenType == JsonTokenType.StartArray ? 0 : -1);
                        break;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        index.RemoveAt(index.Count - 1);
                        if (path.Count > 0) path.RemoveAt(path.Count - 1);
                        break;
                    default:
                        Enter(ref pending, path, index);
                        lines.TryAdd(Here(), Line(reader.TokenStartIndex));
                        path.RemoveAt(path.Count - 1);
                        break;
                }
            }
        }

        static string NameOf(string jsonName) => jsonName;

        static void Enter(ref string? pending, List<string> path, List<int> index)
        {
            if (pending != null)
            {
                path.Add(pending);
                pending = null;
            }
            else if (index.Count > 0 && index[^1] >= 0)
            {
                path.Add("[" + index[^1] + "]");
                index[^1]++;
            }
            else
            {
                path.Add("");
            }
        }

        public int LineOf(string path)
        {
            // The nearest enclosing value that has a line.
            for (var p = path; p.Length > 0;)
            {
                if (lines.TryGetValue(p, out var line)) return line;
                var cut = Math.Max(p.LastIndexOf('.'), p.LastIndexOf('['));
                if (cut <= 0) break;
                p = p[..cut];
            }
            return 1;
        }
    }
}
