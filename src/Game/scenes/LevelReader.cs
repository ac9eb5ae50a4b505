using System.Globalization;
using System.Text;
using System.Text.Json;
using RotorStrike.Game.Assets.Terrain;

namespace RotorStrike.Game;

/// <summary>
/// What a level file may hold: its format version, the size of the file, the length of every text, the count of
/// every list and the range of every number. Players and modders edit these files, so everything is bounded: the
/// largest file that passes still loads quickly and in bounded memory. content/levels/README.md lists the same.
/// </summary>
public static class LevelLimits
{
    /// <summary>The newest format this game reads (2: named waypoint loops). A file without a version is 1.</summary>
    public const int Version = 2;

    /// <summary>The first version with <see cref="LevelFile.Loops"/>.</summary>
    public const int LoopsSince = 2;

    public const int MaxFileBytes = 1 << 20;

    public const int MaxTitle = 60;
    public const int MaxName = 32;

    public const int MaxEnemies = 64;
    public const int MaxWaves = 16;
    public const int MaxAreas = 16;
    public const int MaxGuards = 16;
    public const int MaxPickups = 32;
    public const int MaxLoops = 32;
    public const int MinPoints = 2;
    public const int MaxPoints = 64;

    public const int MaxTrees = 1000;
    public const int MaxRocks = 500;
    public const int MaxClouds = 64;

    /// <summary>
    /// Terrain samples a side: the land, its collider and its meshes grow with the square of this. The largest file
    /// with 193 loads in about 0.7 s and 280 MB over the menu (with 257: 0.8 s and 305 MB).
    /// </summary>
    public const int MinSamples = 3;
    public const int MaxSamples = 193;

    /// <summary>Half the side of the largest mission square, metres; every position lies inside the inner one.</summary>
    public const float MaxBound = 1024f;

    /// <summary>
    /// Parts of the scene's contract names: objects are matched by these fragments, so an enemy whose id held one
    /// would be taken for a bullet, the land, a button or another kind. Ids become object names and may hold none.
    /// </summary>
    public static readonly string[] ReservedFragments =
    [
        SceneNames.Terrain, SceneNames.Water, SceneNames.EnemyBullet, SceneNames.EnemyMissile, SceneNames.PlayerMissile,
        SceneNames.PlayerBullet, SceneNames.MissionBoundIn, SceneNames.MissionBoundOut, SceneNames.Area, SceneNames.Detected,
        SceneNames.EnemyShootTarget, SceneNames.PlayerPosition, SceneNames.EnemiesParent, SceneNames.FireButton,
        SceneNames.MissileFireButton, SceneNames.Pause, SceneNames.Resume, SceneNames.Retry, SceneNames.RetryCapital,
        SceneNames.Home, SceneNames.NextLevel, SceneNames.Back, SceneNames.TreesParent, SceneNames.Clouds,
        SceneNames.Terrorist, SceneNames.Tank, SceneNames.Player, SceneNames.HealthPickup, SoundNames.Music,
    ];
}

/// <summary>
/// Reads a level file token by token against its format. Every value's type, range and count is checked as it is
/// read, so a hostile file is refused at the line of its faulty value, before anything large is made from it.
/// </summary>
sealed class LevelReader
{
    readonly string file;
    readonly List<int> newlines = [];
    readonly Dictionary<string, int> lines = new(StringComparer.Ordinal);

    LevelReader(string file, ReadOnlySpan<byte> text)
    {
        this.file = file;
        for (var i = 0; i < text.Length; i++) if (text[i] == (byte)'\n') newlines.Add(i);
    }

    static readonly JsonReaderOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 };

    /// <summary>Reads and checks the form of the file; returns the level and the line of every value read, by path.</summary>
    public static LevelFile Read(ReadOnlySpan<byte> utf8, string file, out Func<string, int> lineOf)
    {
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..]; // editors write one; the text after it is what counts
        if (utf8.Length > LevelLimits.MaxFileBytes)
            throw new LevelFileException(file, 1, "larger than " + LevelLimits.MaxFileBytes / 1024 + " KB (" + utf8.Length.ToString(CultureInfo.InvariantCulture) + " bytes)");
        var reader = new LevelReader(file, utf8);
        lineOf = reader.LineOf;
        var bad = InvalidUtf8At(utf8);
        if (bad >= 0) throw new LevelFileException(file, reader.LineAt(bad), "not UTF-8 text (byte 0x" + utf8[bad].ToString("X2", CultureInfo.InvariantCulture) + ")");
        reader.RefuseNewerVersion(utf8);
        var r = new Utf8JsonReader(utf8, Options);
        try
        {
            return reader.Level(ref r);
        }
        catch (JsonException e)
        {
            throw new LevelFileException(file, (int)(e.LineNumber ?? 0) + 1, Syntax(e.Message));
        }
    }

    /// <summary>Offset of the first byte that is not part of valid UTF-8, or -1.</summary>
    static int InvalidUtf8At(ReadOnlySpan<byte> text)
    {
        var at = 0;
        while (at < text.Length)
        {
            if (text[at] < 0x80) { at++; continue; }
            if (System.Text.Rune.DecodeFromUtf8(text[at..], out _, out var used) != System.Buffers.OperationStatus.Done) return at;
            at += used;
        }
        return -1;
    }

    static string Syntax(string message)
    {
        // The reader's message names the position again; the line is given already.
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return "not valid JSON: " + (cut > 0 ? message[..cut] : message);
    }

    /// <summary>
    /// A file for a newer game may hold fields this one does not know: its version is looked for before anything
    /// else, so the refusal says why instead of naming the first unknown field.
    /// </summary>
    void RefuseNewerVersion(ReadOnlySpan<byte> utf8)
    {
        var r = new Utf8JsonReader(utf8, Options);
        try
        {
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) return;
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                var isVersion = r.ValueTextEquals("version"u8);
                if (!r.Read()) return;
                if (isVersion && r.TokenType == JsonTokenType.Number && r.TryGetInt32(out var v) && v > LevelLimits.Version)
                    Fail("$.version", "made for a newer game: format version " + v.ToString(CultureInfo.InvariantCulture) +
                         ", this game reads up to version " + LevelLimits.Version.ToString(CultureInfo.InvariantCulture), r.TokenStartIndex);
                if (!r.TrySkip()) return;
            }
        }
        catch (JsonException)
        {
            // The full read reports what is wrong with the text.
        }
    }

    // ---- the level and its sections --------------------------------------------------------------------------

    LevelFile Level(ref Utf8JsonReader r)
    {
        Next(ref r);
        Expect(ref r, "$", JsonTokenType.StartObject, "an object");
        var level = new LevelFile { Start = null!, Version = 1 };
        var seen = new HashSet<string>(StringComparer.Ordinal);
        long loopsAt = -1;
        while (Property(ref r, "$", seen, out var name))
        {
            var at = "$." + name;
            switch (name)
            {
                case "version": level.Version = Whole(ref r, at, 1, LevelLimits.Version); break;
                case "title": level.Title = Text(ref r, at, LevelLimits.MaxTitle); break;
                case "terrain": level.Terrain = Terrain(ref r, at); break;
                case "palette": level.Palette = Choice(ref r, at, LevelPalettes.Names, "palette"); break;
                case "scenery": level.Scenery = Scenery(ref r, at); break;
                case "start": level.Start = Start(ref r, at); break;
                case "bounds": level.Bounds = Bounds(ref r, at); break;
                case "loops":
                    loopsAt = r.TokenStartIndex;
                    level.Loops = Loops(ref r, at);
                    break;
                case "enemies": level.Enemies = Enemies(ref r, at); break;
                case "waves": level.Waves = Waves(ref r, at); break;
                case "areas": level.Areas = Areas(ref r, at); break;
                case "pickups": level.Pickups = Pickups(ref r, at); break;
                default: Unknown(ref r, at, name); break;
            }
        }
        if (level.Start == null) Fail("$", "no start: every level needs \"start\"", r.TokenStartIndex);
        if (level.Loops != null && level.Version < LevelLimits.LoopsSince)
            Fail("$.loops", "named loops need \"version\": " + LevelLimits.LoopsSince.ToString(CultureInfo.InvariantCulture), loopsAt);
        if (r.Read()) Fail("$", "more after the level's closing brace", r.TokenStartIndex);
        return level;
    }

    TerrainSettings Terrain(ref Utf8JsonReader r, string path)
    {
        Expect(ref r, path, JsonTokenType.StartObject, "an object");
        var t = new TerrainSettings();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (Property(ref r, path, seen, out var name))
        {
            var at = path + "." + name;
            switch (name)
            {
                case "seed": t.seed = Whole(ref r, at, int.MinValue, int.MaxValue); break;
                case "samples": t.samples = Whole(ref r, at, LevelLimits.MinSamples, LevelLimits.MaxSamples); break;
                case "cellSize": t.cellSize = Number(ref r, at, 0.5f, 8f); break;
                case "heightScale": t.heightScale = Number(ref r, at, 1f, 200f); break;
                case "seaLevel": t.seaLevel = Number(ref r, at, 0f, 200f); break;
                case "island": t.island = Number(ref r, at, 0f, 1f); break;
                case "ridges": t.ridges = Number(ref r, at, 0f, 1f); break;
                case "valleys": t.valleys = Number(ref r, at, 0f, 1f); break;
                case "featureScale": t.featureScale = Number(ref r, at, 0.1f, 16f); break;
                case "roughness": t.roughness = Number(ref r, at, 0f, 1f); break;
                case "clearingRadius": t.clearingRadius = Number(ref r, at, 0f, 100f); break;
                case "stretch": t.stretch = Number(ref r, at, 0f, 1f); break;
                case "shapeAngle": t.shapeAngle = Number(ref r, at, -360f, 360f); break;
                case "lobes": t.lobes = Whole(ref r, at, 0, 4); break;
                case "coastWarp": t.coastWarp = Number(ref r, at, 0f, 1f); break;
                default: Unknown(ref r, at, name); break;
            }
        }
        return t;
    }

    SceneryEntry Scenery(ref Utf8JsonReader r, string path)
    {
        Expect(ref r, path, JsonTokenType.StartObject, "an object");
        var s = new SceneryEntry();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (Property(ref r, path, seen, out var name))
        {
            var at = path + "." + name;
            switch (name)
            {
                case "trees": s.Trees = Whole(ref r, at, 0, LevelLimits.MaxTrees); break;
                case "rocks": s.Rocks = Whole(ref r, at, 0, LevelLimits.MaxRocks); break;
                case "clouds": s.Clouds = Whole(ref r, at, 0, LevelLimits.MaxClouds); break;
                default: Unknown(ref r, at, name); break;
            }
        }
        return s;
    }

    StartEntry Start(ref Utf8JsonReader r, string path)
    {
        Expect(ref r, path, JsonTokenType.StartObject, "an object");
        var s = new StartEntry();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (Property(ref r, path, seen, out var name))
        {
            var at = path + "." + name;
            switch (name)
            {
                case "x": s.X = Coordinate(ref r, at); break;
                case "z": s.Z = Coordinate(ref r, at); break;
                case "altitude": s.Altitude = Number(ref r, at, 1f, 100f); break;
                case "heading": s.Heading = Number(ref r, at, -360f, 360f); break;
                default: Unknown(ref r, at, name); break;
            }
        }
        return s;
    }

    BoundsEntry Bounds(ref Utf8JsonReader r, string path)
    {
        Expect(ref r, path, JsonTokenType.StartObject, "an object");
        var b = new BoundsEntry();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (Property(ref r, path, seen, out var name))
        {
            var at = path + "." + name;
            switch (name)
            {
                case "inner": b.Inner = Number(ref r, at, 10f, LevelLimits.MaxBound); break;
                case "outer": b.Outer = Number(ref r, at, 10f, LevelLimits.MaxBound); break;
                case "ceiling": b.Ceiling = Number(ref r, at, 20f, 500f); break;
                default: Unknown(ref r, at, name); break;
            }
        }
        return b;
    }

    Dictionary<string, float[][]> Loops(ref Utf8JsonReader r, string path)
    {
        Expect(ref r, path, JsonTokenType.StartObject, "an object of named loops");
        var loops = new Dictionary<string, float[][]>(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (Property(ref r, path, seen, out var name))
        {
            var at = path + "." + name;
            if (loops.Count == LevelLimits.MaxLoops) Fail(at, "at most " + LevelLimits.MaxLoops + " loops", r.TokenStartIndex);
            if (NameProblem(name, objectName: false) is { } problem) Fail(at, "the loop's name " + problem, r.TokenStartIndex);
            loops.Add(name, Points(ref r, at));
        }
        return loops;
    }

    EnemyEntry[] Enemies(ref Utf8JsonReader r, string path)
    {
        Expect(ref r, path, JsonTokenType.StartArray, "a list");
        var list = new List<EnemyEntry>();
        while (Element(ref r, path, list.Count, LevelLimits.MaxEnemies, "enemies")) list.Add(Enemy(ref r, path + "[" + list.Count + "]"));
        return [.. list];
    }

    EnemyEntry Enemy(ref Utf8JsonReader r, string path)
    {
        Expect(ref r, path, JsonTokenType.StartObject, "an object");
        var e = new EnemyEntry { Kind = null! };
        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (Property(ref r, path, seen, out var name))
        {
            var at = path + "." + name;
            switch (name)
            {
                case "id":
                    e.Id = Text(ref r, at, LevelLimits.MaxName);
                    if (NameProblem(e.Id, objectName: true) is { } problem) Fail(at, "the id " + problem, r.TokenStartIndex);
                    break;
                case "kind": e.Kind = Choice(ref r, at, LevelKinds.All, "kind"); break;
                case "layout": e.Layout = Choice(ref r, at, LevelKinds.TurretLayouts, "layout"); break;
                case "x": e.X = Coordinate(ref r, at); break;
                case "z": e.Z = Coordinate(ref r, at); break;
                case "heading": e.Heading = Number(ref r, at, -360f, 360f); break;
                case "wave": e.Wave = Whole(ref r, at, -1, LevelLimits.MaxWaves - 1); break;
                case "loop": e.Loop = Text(ref r, at, LevelLimits.MaxName); break;
                case "waypoints": e.Waypoints = Points(ref r, at); break;
                case "speed": e.Speed = Number(ref r, at, 0f, 40f, minExclusive: true); break;
                case "fireRate": e.FireRate = Number(ref r, at, 0.05f, 30f); break;
                case "range": e.Range = Number(ref r, at, 5f, 200f); break;
                default: Unknown(ref r, at, name); break;
            }
        }
        if (e.Kind == null) Fail(path, "no kind (one of " + string.Join(", ", LevelKinds.All) + ")", r.TokenStartIndex);
        return e;
    }

    WaveEntry[] Waves(ref Utf8JsonReader r, string path)
    {
        Expect(ref r, path, JsonTokenType.StartArray, "a list");
        var list = new List<WaveEntry>();
        while (Element(ref r, path, list.Count, LevelLimits.MaxWaves, "waves"))
        {
            var at = path + "[" + list.Count + "]";
            Expect(ref r, at, JsonTokenType.StartObject, "an object");
            var w = new WaveEntry();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            while (Property(ref r, at, seen, out var name))
            {
                if (name == "activeAtStart") w.ActiveAtStart = Whole(ref r, at + "." + name, 1, LevelLimits.MaxEnemies);
                else Unknown(ref r, at + "." + name, name);
            }
            list.Add(w);
        }
        return [.. list];
    }

    AreaEntry[] Areas(ref Utf8JsonReader r, string path)
    {
        Expect(ref r, path, JsonTokenType.StartArray, "a list");
        var list = new List<AreaEntry>();
        while (Element(ref r, path, list.Count, LevelLimits.MaxAreas, "areas"))
        {
            var at = path + "[" + list.Count + "]";
            Expect(ref r, at, JsonTokenType.StartObject, "an object");
            var a = new AreaEntry();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            while (Property(ref r, at, seen, out var name))
            {
                var field = at + "." + name;
                switch (name)
                {
                    case "x": a.X = Coordinate(ref r, field); break;
                    case "z": a.Z = Coordinate(ref r, field); break;
                    case "radius": a.Radius = Number(ref r, field, 2f, 40f); break;
                    case "guards": a.Guards = Guards(ref r, field); break;
                    default: Unknown(ref r, field, name); break;
                }
            }
            list.Add(a);
        }
        return [.. list];
    }

    string[] Guards(ref Utf8JsonReader r, string path)
    {
        Expect(ref r, path, JsonTokenType.StartArray, "a list of enemy ids");
        var list = new List<string>();
        while (Element(ref r, path, list.Count, LevelLimits.MaxGuards, "guards")) list.Add(Text(ref r, path + "[" + list.Count + "]", LevelLimits.MaxName));
        return [.. list];
    }

    PickupEntry[] Pickups(ref Utf8JsonReader r, string path)
    {
        Expect(ref r, path, JsonTokenType.StartArray, "a list");
        var list = new List<PickupEntry>();
        while (Element(ref r, path, list.Count, LevelLimits.MaxPickups, "pickups"))
        {
            var at = path + "[" + list.Count + "]";
            Expect(ref r, at, JsonTokenType.StartObject, "an object");
            var p = new PickupEntry();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            while (Property(ref r, at, seen, out var name))
            {
                switch (name)
                {
                    case "x": p.X = Coordinate(ref r, at + ".x"); break;
                    case "z": p.Z = Coordinate(ref r, at + ".z"); break;
                    default: Unknown(ref r, at + "." + name, name); break;
                }
            }
            list.Add(p);
        }
        return [.. list];
    }

    /// <summary>A loop: [x, z] pairs in driving order.</summary>
    float[][] Points(ref Utf8JsonReader r, string path)
    {
        Expect(ref r, path, JsonTokenType.StartArray, "a list of [x, z] points");
        var points = new List<float[]>();
        while (Element(ref r, path, points.Count, LevelLimits.MaxPoints, "points in a loop"))
        {
            var at = path + "[" + points.Count + "]";
            Expect(ref r, at, JsonTokenType.StartArray, "an [x, z] point");
            var start = r.TokenStartIndex;
            Next(ref r);
            if (r.TokenType == JsonTokenType.EndArray) Fail(at, "an [x, z] point, not an empty list", start);
            var x = Coordinate(ref r, at + "[0]");
            Next(ref r);
            if (r.TokenType == JsonTokenType.EndArray) Fail(at, "an [x, z] point, not one number", start);
            var z = Coordinate(ref r, at + "[1]");
            Next(ref r);
            if (r.TokenType != JsonTokenType.EndArray) Fail(at, "an [x, z] point: two numbers, no more", r.TokenStartIndex);
            points.Add([x, z]);
        }
        if (points.Count < LevelLimits.MinPoints) Fail(path, "a loop needs at least " + LevelLimits.MinPoints + " points", r.TokenStartIndex);
        return [.. points];
    }

    // ---- values ----------------------------------------------------------------------------------------------

    /// <summary>A position on the island's plane: far outside every allowed bound is refused here, the rest later.</summary>
    float Coordinate(ref Utf8JsonReader r, string at) => Number(ref r, at, -LevelLimits.MaxBound, LevelLimits.MaxBound);

    float Number(ref Utf8JsonReader r, string at, float min, float max, bool minExclusive = false)
    {
        Expect(ref r, at, JsonTokenType.Number, "a number");
        var range = minExclusive ? "above " + Format(min) + " and at most " + Format(max) : "between " + Format(min) + " and " + Format(max);
        // As the game has always read them: to the nearest single-precision value.
        if (!r.TryGetSingle(out var v) || !float.IsFinite(v)) Fail(at, Raw(ref r) + " is out of range (" + range + ")", r.TokenStartIndex);
        if (v < min || v > max || (minExclusive && v <= min)) Fail(at, Raw(ref r) + " is out of range (" + range + ")", r.TokenStartIndex);
        return v;
    }

    int Whole(ref Utf8JsonReader r, string at, int min, int max)
    {
        Expect(ref r, at, JsonTokenType.Number, "a whole number");
        var range = min == int.MinValue ? "any whole number of 32 bits" : "a whole number from " + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture);
        if (!r.TryGetInt32(out var v) || v < min || v > max) Fail(at, Raw(ref r) + " is not " + range, r.TokenStartIndex);
        return v;
    }

    string Text(ref Utf8JsonReader r, string at, int maxLength)
    {
        Expect(ref r, at, JsonTokenType.String, "text");
        // An escaped character takes at most six bytes in the file: a value this long cannot fit, however written.
        if (r.ValueSpan.Length > maxLength * 6 + 6) Fail(at, "text longer than " + maxLength + " characters", r.TokenStartIndex);
        string s;
        try { s = r.GetString()!; }
        catch (InvalidOperationException) { throw Failure(at, "text with a broken escape", r.TokenStartIndex); }
        if (s.Length > maxLength) Fail(at, "text longer than " + maxLength + " characters", r.TokenStartIndex);
        for (var i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            // An escape can still spell a lone half of a pair, which no text can show or save.
            if (char.IsControl(s[i]) || char.IsSurrogate(s[i])) Fail(at, "text with a control character or a broken escape", r.TokenStartIndex);
        }
        return s;
    }

    string Choice(ref Utf8JsonReader r, string at, string[] options, string what)
    {
        var s = Text(ref r, at, LevelLimits.MaxName);
        if (Array.IndexOf(options, s) < 0) Fail(at, "unknown " + what + " \"" + s + "\" (one of " + string.Join(", ", options) + ")", r.TokenStartIndex);
        return s;
    }

    /// <summary>
    /// Why a name of the file (an enemy's id, a loop's name) cannot be one, or null. An id becomes its enemy's object
    /// name, so it may hold none of the names the scenes match objects by; a loop's name stays in the file.
    /// </summary>
    public static string? NameProblem(string name, bool objectName)
    {
        if (name.Length == 0) return "is empty";
        if (name.Length > LevelLimits.MaxName) return "is longer than " + LevelLimits.MaxName + " characters";
        foreach (var c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-')) return "\"" + Quote(name) + "\" may hold only letters, digits, '_' and '-'";
        if (!objectName) return null;
        foreach (var f in LevelLimits.ReservedFragments)
            if (name.Contains(f, StringComparison.Ordinal)) return "\"" + name + "\" holds \"" + f + "\", a name the game's scenes match";
        return null;
    }

    // ---- tokens ----------------------------------------------------------------------------------------------

    void Next(ref Utf8JsonReader r)
    {
        if (!r.Read()) Fail("$", "not valid JSON: the text ends too early", r.BytesConsumed);
    }

    /// <summary>Moves to the next field of an object, refusing one given twice; false at the object's end.</summary>
    bool Property(ref Utf8JsonReader r, string path, HashSet<string> seen, out string name)
    {
        Next(ref r);
        name = "";
        if (r.TokenType == JsonTokenType.EndObject) return false;
        var nameAt = r.TokenStartIndex;
        if (r.ValueSpan.Length > 4 * LevelLimits.MaxName) Fail(path, "unknown field \"" + Quote(Encoding.UTF8.GetString(r.ValueSpan[..LevelLimits.MaxName])) + "…\"", nameAt);
        name = r.GetString()!;
        if (!seen.Add(name)) Fail(path + "." + Quote(name), "given twice (each field once)", nameAt);
        Next(ref r);
        lines[path + "." + name] = LineAt(r.TokenStartIndex);
        return true;
    }

    /// <summary>Moves to the next element of a list of at most <paramref name="max"/>; false at the list's end.</summary>
    bool Element(ref Utf8JsonReader r, string path, int index, int max, string what)
    {
        Next(ref r);
        if (r.TokenType == JsonTokenType.EndArray) return false;
        var at = path + "[" + index.ToString(CultureInfo.InvariantCulture) + "]";
        if (index >= max) Fail(at, "too many: at most " + max.ToString(CultureInfo.InvariantCulture) + " " + what, r.TokenStartIndex);
        lines[at] = LineAt(r.TokenStartIndex);
        return true;
    }

    void Expect(ref Utf8JsonReader r, string at, JsonTokenType type, string what)
    {
        if (r.TokenType == type) return;
        if (type == JsonTokenType.Number && r.TokenType == JsonTokenType.String && r.ValueSpan.Length <= 12)
        {
            // "NaN" and "Infinity" are no numbers in this format, however the settings store writes them.
            Fail(at, what + ", not the text \"" + Quote(r.GetString()!) + "\"", r.TokenStartIndex);
        }
        Fail(at, what + ", not " + Describe(r.TokenType), r.TokenStartIndex);
    }

    void Unknown(ref Utf8JsonReader r, string at, string name) => Fail(at, "unknown field \"" + Quote(name) + "\"", r.TokenStartIndex);

    static string Describe(JsonTokenType t) => t switch
    {
        JsonTokenType.Null => "null",
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "a list",
        JsonTokenType.String => "text",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "true or false",
        _ => t.ToString(),
    };

    static string Raw(ref Utf8JsonReader r)
    {
        var raw = r.ValueSpan;
        return raw.Length <= 24 ? Encoding.UTF8.GetString(raw) : Encoding.UTF8.GetString(raw[..24]) + "…";
    }

    static string Format(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>A name from the file as a message can hold it: one line, cut short.</summary>
    public static string Quote(string s)
    {
        var sb = new StringBuilder(Math.Min(s.Length, 40));
        foreach (var c in s)
        {
            if (sb.Length >= 40) { sb.Append('…'); break; }
            if (char.IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    // ---- lines -----------------------------------------------------------------------------------------------

    int LineAt(long offset)
    {
        var n = newlines.BinarySearch((int)Math.Min(offset, int.MaxValue));
        return (n < 0 ? ~n : n) + 1;
    }

    /// <summary>The line of the value at <paramref name="path"/>, or of the nearest enclosing value that was read.</summary>
    int LineOf(string path)
    {
        for (var p = path; p.Length > 0;)
        {
            if (lines.TryGetValue(p, out var line)) return line;
            var cut = Math.Max(p.LastIndexOf('.'), p.LastIndexOf('['));
            if (cut <= 0) break;
            p = p[..cut];
        }
        return 1;
    }

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    void Fail(string path, string reason, long offset) => throw Failure(path, reason, offset);

    LevelFileException Failure(string path, string reason, long offset) => new(file, LineAt(offset), path + ": " + reason);
}
