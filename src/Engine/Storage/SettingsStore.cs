using System.Runtime.InteropServices;
using System.Text.Json;

namespace RotorStrike.Engine;

/// <summary>
/// The persistent key-value store of ints, floats and texts. Reading an absent key, or one holding
/// another type, gives the caller's default. Changes are durable without an explicit save: the world
/// flushes at the end of any frame that changed something, and the host flushes on exit. Writes are
/// atomic (temp file, flushed to disk, renamed over, the folder flushed), so a crash or a power cut leaves either
/// the old or the new file.
/// </summary>
public sealed class SettingsStore
{
    enum Kind : byte { Int, Float, Text }

    readonly record struct Value(Kind Kind, int I, float F, string? S);

    readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);
    readonly string? path;
    readonly DataFiles files;
    bool dirty;

    SettingsStore(string? path, DataFiles? files)
    {
        this.path = path;
        this.files = files ?? DataFiles.Real;
    }

    /// <summary>File the store lives in; null for an in-memory store.</summary>
    public string? FilePath => path;

    /// <summary>Changed since the last flush.</summary>
    public bool IsDirty => dirty;

    public static SettingsStore InMemory() => new(null, null);

    /// <summary>
    /// Opens (or starts) the store at <paramref name="filePath"/>. A file that cannot be read as a store is kept
    /// aside under a new name and the store starts empty, with one error line in the log. Temporary files an
    /// interrupted write left beside it are removed (the data folder's lock says no other game is writing them).
    /// </summary>
    public static SettingsStore Open(string filePath, DataFiles? through = null)
    {
        var store = new SettingsStore(Path.GetFullPath(filePath), through);
        store.RemoveStaleTemporaries();
        store.Load();
        return store;
    }

    /// <summary>The folder saves live in: $ROTOR_STRIKE_DATA, else $XDG_DATA_HOME/rotor-strike, else the OS's data folder.</summary>
    public static string DefaultDataDirectory()
    {
        var env = Environment.GetEnvironmentVariable("ROTOR_STRIKE_DATA");
        if (!string.IsNullOrEmpty(env)) return env;
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "rotor-strike");
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(local)) local = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(local, "rotor-strike");
    }

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? v.I : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? v.F : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v.Kind == Kind.Text ? v.S! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Value(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Set(key, new Value(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Set(key, new Value(Kind.Text, 0, 0, value ?? ""));

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key) => dirty |= values.Remove(key);

    public void DeleteAll()
    {
        if (values.Count == 0) return;
        values.Clear();
        dirty = true;
    }

    public int Count => values.Count;

    bool inMemoryOnly;

    /// <summary>From now on changes stay in memory: the file keeps what it held (a run the player's progress must not see).</summary>
    public void KeepInMemory() => inMemoryOnly = true;

    /// <summary>Every entry in a compact binary form that <see cref="ReadEntries"/> reads back exactly (a float's bits included).</summary>
    public void WriteEntries(BinaryWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.Write(values.Count);
        foreach (var (k, v) in values)
        {
            writer.Write(k);
            writer.Write((byte)v.Kind);
            switch (v.Kind)
            {
                case Kind.Int: writer.Write(v.I); break;
                case Kind.Float: writer.Write(v.F); break;
                default: writer.Write(v.S!); break;
            }
        }
    }

    /// <summary>An in-memory store of the entries <see cref="WriteEntries"/> wrote; throws <see cref="InvalidDataException"/> on anything else.</summary>
    public static SettingsStore ReadEntries(BinaryReader reader, int maxEntries = 100_000)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var n = reader.ReadInt32();
        if (n < 0 || n > maxEntries) throw new InvalidDataException("a settings snapshot of " + n + " entries");
        var store = InMemory();
        for (var i = 0; i < n; i++)
        {
            var key = reader.ReadString();
            store.values[key] = (Kind)reader.ReadByte() switch
            {
                Kind.Int => new Value(Kind.Int, reader.ReadInt32(), 0, null),
                Kind.Float => new Value(Kind.Float, 0, reader.ReadSingle(), null),
                Kind.Text => new Value(Kind.Text, 0, 0, reader.ReadString()),
                var k => throw new InvalidDataException("a settings entry of kind " + (int)k),
            };
        }
        return store;
    }

    void Set(string key, Value v)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old == v) return;
        values[key] = v;
        dirty = true;
    }

    // After a failed write (disk full, folder not writable) the end-of-frame flush waits a while before trying
    // again, and the failure is logged once until a write succeeds, not in every frame.
    const long RetryMilliseconds = 1000;
    bool failing;
    long retryAt;

    public void FlushIfDirty()
    {
        if (dirty && (!failing || Environment.TickCount64 >= retryAt)) Flush();
    }

    /// <summary>
    /// Writes the store to its file now (atomically). The new content goes to a temporary file of its own, made new
    /// (never through a link someone left under that name), flushed to disk and renamed over the file; whatever goes
    /// wrong, the temporary file is removed and the old file is untouched. A write that fails is logged once and
    /// retried later.
    /// </summary>
    public void Flush()
    {
        if (path == null || inMemoryOnly) { dirty = false; return; }
        var dir = Path.GetDirectoryName(path)!;
        string? tmp = null;
        var replaced = false;
        try
        {
            files.CreateDirectory(dir);
            tmp = path + "." + Guid.NewGuid().ToString("N")[..12] + TempMark;
            using (var fs = files.CreateNew(tmp))
            {
                WriteTo(fs);
                if (fs is FileStream disk) disk.Flush(true);
                else fs.Flush();
            }
            files.Replace(tmp, path);
            replaced = true;
            files.SyncFolder(dir);
            dirty = false;
            if (failing) Log.Info("settings saved to " + path + " again");
            failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The old file is untouched; what was written of the new one (a full disk stops it halfway) goes.
            if (!failing) Log.Error("settings could not be saved to " + path + ": " + e.Message + " (retrying)");
            failing = true;
            retryAt = Environment.TickCount64 + RetryMilliseconds;
        }
        finally
        {
            if (!replaced && tmp != null) TryDelete(tmp);
        }
    }

    void WriteTo(Stream fs)
    {
        using var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        foreach (var (k, v) in values)
        {
            w.WritePropertyName(Encodable(k));
            w.WriteStartObject();
            switch (v.Kind)
            {
                case Kind.Int: w.WriteNumber("int", v.I); break;
                // JSON has no number for these; they go as their names.
                case Kind.Float when !float.IsFinite(v.F):
                    w.WriteString("float", v.F.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    break;
                case Kind.Float: w.WriteNumber("float", v.F); break;
                default: w.WriteString("text", Encodable(v.S!)); break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    /// <summary>What temporary files of this store end in: the file's name, a unique part, then this.</summary>
    const string TempMark = ".tmp";

    void TryDelete(string file)
    {
        try { files.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Temporary files of this store that a killed or failed write left behind (and the single fixed name older
    /// builds used). A link is removed as a link; what it points at is never touched.
    /// </summary>
    void RemoveStaleTemporaries()
    {
        var dir = Path.GetDirectoryName(path)!;
        var name = Path.GetFileName(path)!;
        string[] stale;
        try { stale = Directory.GetFiles(dir, name + "*" + TempMark); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var f in stale)
        {
            var middle = Path.GetFileName(f).AsSpan(name.Length, Path.GetFileName(f).Length - name.Length - TempMark.Length);
            // Ours only: ".tmp" (older builds) or "." and twelve hex digits before it.
            if (!(middle.Length == 0 || (middle.Length == 13 && middle[0] == '.' && IsHex(middle[1..])))) continue;
            TryDelete(f);
            Log.Info("removed " + f + ", left by a write that did not finish");
        }
    }

    static bool IsHex(ReadOnlySpan<char> s)
    {
        foreach (var c in s) if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }

    /// <summary>
    /// The text with any unpaired surrogate replaced by U+FFFD: JSON (UTF-8) cannot hold one, and the writer
    /// would throw on it at every flush, so nothing would be saved again.
    /// </summary>
    static string Encodable(string text)
    {
        var i = 0;
        for (; i < text.Length; i++)
        {
            if (!char.IsSurrogate(text[i])) continue;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            break;
        }
        if (i >= text.Length) return text;
        var chars = text.ToCharArray();
        for (var j = i; j < chars.Length; j++)
        {
            if (!char.IsSurrogate(chars[j])) continue;
            if (char.IsHighSurrogate(chars[j]) && j + 1 < chars.Length && char.IsLowSurrogate(chars[j + 1])) { j++; continue; }
            chars[j] = '\ufffd';
        }
        return new string(chars);
    }

    /// <summary>How many unreadable files are kept aside at most; the oldest go first.</summary>
    public const int KeptAside = 5;

    const string AsideMark = ".corrupt-";

    void Load()
    {
        if (path == null || !File.Exists(path)) return;
        List<string>? bad = null;
        string? reason = null;
        try
        {
            var bytes = File.ReadAllBytes(path);
            // A byte-order mark is not JSON, but editors write one; the text after it is what counts.
            var json = bytes.AsMemory();
            if (json.Span.StartsWith("\uFEFF"u8)) json = json[3..];
            // Entry by entry with the reader, which holds any depth in linear time: however deep one entry is
            // nested, it is that entry that is bad, not the file (a document of it would take time by the square).
            var reader = new Utf8JsonReader(json.Span, new JsonReaderOptions { MaxDepth = int.MaxValue });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new FormatException("not an object");
            var index = 0;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                index++;
                string? name = null;
                try { name = reader.GetString(); }
                catch (InvalidOperationException) { }
                reader.Read();
                string? problem = null;
                if (NestedDeeperThanAnEntry(reader))
                {
                    problem = "nested deeper than any entry";
                    reader.Skip();
                }
                else
                {
                    using var entry = JsonDocument.ParseValue(ref reader);
                    try
                    {
                        if (name != null) values[name] = ReadEntry(entry.RootElement);
                    }
                    catch (Exception e) when (e is FormatException or InvalidOperationException)
                    {
                        problem = e.Message;
                    }
                }
                if (name != null && problem == null) continue;
                // One bad entry costs that entry, not the others beside it.
                (bad ??= new List<string>()).Add(name == null ? "#" + index + " (its name is not UTF-8)" : Clip(name));
                reason ??= problem ?? "a name that is not UTF-8";
            }
            if (reader.Read()) throw new FormatException("more after the closing brace");
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            values.Clear();
            var aside = SetAside();
            Log.Error("settings file " + path + " could not be read (" + e.Message + "); kept aside as " + aside + ", starting with defaults");
            return;
        }
        if (bad == null) return;
        var kept = SetAside();
        // The file now holds only what could be read once written again, so the good entries are saved at once.
        dirty = values.Count > 0;
        var listed = bad.Count <= 10 ? string.Join(", ", bad) : string.Join(", ", bad.GetRange(0, 10)) + " and " + (bad.Count - 10) + " more";
        Log.Error("settings file " + path + ": " + (bad.Count == 1 ? "entry " : "entries ") + listed + " could not be read (" + reason +
                  "); kept aside as " + kept + ", the other " + values.Count + " loaded");
    }

    /// <summary>An entry is an object of one value ({"int": 5}); anything nested below that is no entry.</summary>
    static bool NestedDeeperThanAnEntry(Utf8JsonReader r)
    {
        if (r.TokenType is not (JsonTokenType.StartObject or JsonTokenType.StartArray)) return false;
        var start = r.CurrentDepth;
        while (r.Read())
        {
            if (r.CurrentDepth > start + 2) return true;
            if (r.CurrentDepth == start && r.TokenType is JsonTokenType.EndObject or JsonTokenType.EndArray) return false;
        }
        return false;
    }

    static Value ReadEntry(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("not an entry");
        if (e.TryGetProperty("int", out var i))
        {
            // Out of range or not whole: the same failure as for a float too large to hold.
            if (i.ValueKind != JsonValueKind.Number || !i.TryGetInt32(out var n)) throw new FormatException("int " + Clip(i.GetRawText()) + " is not a 32-bit whole number");
            return new Value(Kind.Int, n, 0, null);
        }
        if (e.TryGetProperty("float", out var f)) return new Value(Kind.Float, 0, ReadFloat(f), null);
        if (e.TryGetProperty("text", out var s))
        {
            if (s.ValueKind != JsonValueKind.String) throw new FormatException("text is not a string");
            return new Value(Kind.Text, 0, 0, s.GetString()!);
        }
        throw new FormatException("no value");
    }

    static float ReadFloat(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            // The reader turns a number past float's range into infinity; only the names stand for that.
            if (e.TryGetSingle(out var v) && float.IsFinite(v)) return v;
            throw new FormatException("float " + Clip(e.GetRawText()) + " is out of range");
        }
        var text = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
        if (text is "NaN" or "Infinity" or "-Infinity") return float.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
        throw new FormatException("float " + Clip(e.GetRawText()) + " is not a number");
    }

    static string Clip(string s) => Printable(s.Length <= 40 ? s : s[..40] + "…");

    /// <summary>A key or value as it can stand in one log line: control characters escaped.</summary>
    static string Printable(string s)
    {
        var clean = true;
        foreach (var ch in s) clean &= !char.IsControl(ch);
        if (clean) return s;
        var sb = new System.Text.StringBuilder(s.Length + 8);
        foreach (var ch in s)
        {
            if (char.IsControl(ch)) sb.Append("\\u").Append(((int)ch).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(ch);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Moves the file aside under its time (UTC, to the millisecond, a counter after it when that name is taken),
    /// then keeps only the newest <see cref="KeptAside"/> files set aside. Returns the new name, or why there is none.
    /// </summary>
    string SetAside()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss.fff", System.Globalization.CultureInfo.InvariantCulture) + "Z";
        var aside = path + AsideMark + stamp;
        for (var n = 2; File.Exists(aside); n++) aside = path + AsideMark + stamp + "-" + n;
        try { File.Move(path!, aside); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "(could not move it: " + e.Message + ")"; }
        PruneAside();
        return aside;
    }

    void PruneAside()
    {
        try
        {
            var dir = Path.GetDirectoryName(path)!;
            var prefix = Path.GetFileName(path) + AsideMark;
            var found = new List<(DateTime time, int n, string file)>();
            foreach (var f in Directory.EnumerateFiles(dir, prefix + "*"))
            {
                var (time, n) = AsideOrder(Path.GetFileName(f).AsSpan(prefix.Length));
                found.Add((time, n, f));
            }
            if (found.Count <= KeptAside) return;
            found.Sort(static (a, b) => a.time != b.time ? b.time.CompareTo(a.time) : b.n.CompareTo(a.n));
            for (var i = KeptAside; i < found.Count; i++) File.Delete(found[i].file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("old settings files set aside could not be removed: " + e.Message);
        }
    }

    /// <summary>When a file was set aside, from its name: this build's form, the older second-only form, or (oldest) none.</summary>
    static (DateTime time, int n) AsideOrder(ReadOnlySpan<char> suffix)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        const System.Globalization.DateTimeStyles Utc = System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal;
        var n = 1;
        var dash = suffix.Length > 20 ? suffix[20..].IndexOf('-') : -1;
        if (dash >= 0)
        {
            _ = int.TryParse(suffix[(20 + dash + 1)..], System.Globalization.NumberStyles.None, inv, out n);
            suffix = suffix[..(20 + dash)];
        }
        if (DateTime.TryParseExact(suffix, "yyyyMMdd-HHmmss.fff'Z'", inv, Utc, out var t)) return (t, n);
        if (DateTime.TryParseExact(suffix, "yyyyMMddHHmmss", inv, Utc, out t)) return (t, 0);
        return (DateTime.MinValue, int.TryParse(suffix, System.Globalization.NumberStyles.None, inv, out n) ? n : 0);
    }
}

/// <summary>Flushes a folder's entries to disk, so a rename in it survives a power cut (Unix; Windows needs no such step).</summary>
static partial class FolderSync
{
    static bool unavailable = OperatingSystem.IsWindows();

    public static void Flush(string folder)
    {
        if (unavailable) return;
        try
        {
            var fd = Open(folder, 0); // read-only; a folder cannot be opened for writing
            if (fd < 0) return; // the file is written; the folder entry reaches the disk later, as without this step
            _ = Fsync(fd);
            _ = Close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
