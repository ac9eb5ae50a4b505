namespace RotorStrike.Engine;

/// <summary>Plain info and error lines, to the console and (once a file is set) to a log file.</summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter? file;

    /// <summary>Every line also goes here; tests listen to check diagnostics.</summary>
    public static event Action<bool, string>? Written;

    /// <summary>When false nothing is printed to the console (tests and benchmarks stay quiet).</summary>
    public static bool ToConsole { get; set; } = true;

    public static string? FilePath { get; private set; }

    public static void Info(string line) => Write(false, line);

    public static void Error(string line) => Write(true, line);

    /// <summary>Sends every later line to <paramref name="path"/> too (appended, flushed per line).</summary>
    public static void SetFile(string? path)
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
            FilePath = path;
            if (path == null) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                FilePath = null;
                Console.Error.WriteLine("cannot open log file " + path + ": " + e.Message);
            }
        }
    }

    static void Write(bool error, string line)
    {
        lock (Gate)
        {
            if (ToConsole)
            {
                if (error) Console.Error.WriteLine(line);
                else Console.Out.WriteLine(line);
            }
            file?.WriteLine((error ? "E " : "I ") + DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture) + " " + line);
        }
        // A failing listener must not turn a log line into a failure of whatever was logging.
        try { Written?.Invoke(error, line); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (ToConsole) Console.Error.WriteLine("log listener failed: " + e.Message);
        }
    }
}
