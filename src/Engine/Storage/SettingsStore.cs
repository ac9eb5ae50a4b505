using System.Text.Json;

namespace RotorStrike.Engine;

/// <summary>
/// The persistent key-value store of ints, floats and texts. Reading an absent key, or one holding
/// another type, gives the caller's default. Changes are durable without an explicit save: the world
/// flushes at the end of any frame that changed something, and the host flushes on exit. Writes are
/// atomic (temp file, flushed to disk, renamed over), so a crash leaves either the old or the new file.
/// </summary>
public sealed class SettingsStore
{
    enum Kind : byte { Int, Float, Text }

    readonly record struct Value(Kind Kind, int I, float F, string? S);

    readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);
    readonly string? path;
    bool dirty;

    SettingsStore(string? path) => this.path = path;

    /// <summary>File the store lives in; null for an in-memory store.</summary>
    public string? FilePath => path;

    /// <summary>Changed since the last flush.</summary>
    public bool IsDirty => dirty;

    public static SettingsStore InMemory() => new(null);

    /// <summary>
    /// Opens (or starts) the store at <paramref name="filePath"/>. A file that cannot be read as a store is kept
    /// aside under a new name and the store starts empty, with one error line in the log.
    /// </summary>
    public static SettingsStore Open(string filePath)
    {
        var store = new SettingsStore(Path.GetFullPath(filePath));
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

    /// <summary>Writes the store to its file now (atomically). A write that fails is logged and retried later.</summary>
    public void Flush()
    {
        if (path == null) { dirty = false; return; }
        var tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                {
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
                fs.Flush(true);
            }
            File.Move(tmp, path, true);
            dirty = false;
            if (failing) Log.Info("settings saved to " + path + " again");
            failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!failing) Log.Error("settings could not be saved to " + path + ": " + e.Message + " (retrying)");
            failing = true;
            retryAt = Environment.TickCount64 + RetryMilliseconds;
        }
    }

    static float ReadFloat(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.String) return e.GetSingle();
        var text = e.GetString();
        if (text is "NaN" or "Infinity" or "-Infinity") return float.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
        throw new FormatException("float " + text + " is not a number");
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

    void Load()
    {
        if (path == null || !File.Exists(path)) return;
        try
        {
            var bytes = File.ReadAllBytes(path);
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Object) throw new FormatException("entry " + p.Name + " is not an object");
                if (p.Value.TryGetProperty("int", out var i)) values[p.Name] = new Value(Kind.Int, i.GetInt32(), 0, null);
                else if (p.Value.TryGetProperty("float", out var f)) values[p.Name] = new Value(Kind.Float, 0, ReadFloat(f), null);
                else if (p.Value.TryGetProperty("text", out var s)) values[p.Name] = new Value(Kind.Text, 0, 0, s.GetString() ?? "");
                else throw new FormatException("entry " + p.Name + " has no value");
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            values.Clear();
            var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            for (var n = 1; File.Exists(aside); n++) aside = path + ".corrupt-" + n;
            try { File.Move(path, aside); }
            catch (IOException) { aside = "(could not move it)"; }
            Log.Error("settings file " + path + " could not be read (" + e.Message + "); kept aside as " + aside + ", starting with defaults");
        }
    }
}
