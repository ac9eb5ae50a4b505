using System.Globalization;
using System.Text;

namespace RotorStrike.Engine;

/// <summary>
/// Plain info and error lines, to a log file (once one is set) and to the terminal. Every line of the file is one
/// entry: control characters are shown as escapes. The terminal shows errors, <see cref="Notice"/> lines and, with
/// <see cref="Verbose"/>, everything. A write that fails (a full disk, a removed folder) never fails the caller: the
/// lines wait in memory, the failure is said once on standard error, and the file takes them when it can again.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static Stream? file;
    static DataFiles files = DataFiles.Real;

    /// <summary>The file's length after its last whole line: a failed write's fragment is cut back to it.</summary>
    static long whole;

    // While the file cannot be written: the lines it should have, the oldest first, and when to try again.
    static readonly Queue<string> waiting = new();
    static int lost;
    static bool failing;
    static string? failure;
    static long retryAt;

    /// <summary>Lines kept while the file cannot be written; past this the oldest go (and are counted).</summary>
    public const int MaxWaiting = 2000;

    /// <summary>How long after a failed write the next line tries the file again.</summary>
    const long RetryMilliseconds = 1000;

    /// <summary>Every line also goes here; tests listen to check diagnostics.</summary>
    public static event Action<bool, string>? Written;

    /// <summary>When false nothing is printed to the terminal (tests and benchmarks stay quiet).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Info lines are printed to the terminal too (the file always has them).</summary>
    public static bool Verbose { get; set; }

    public static string? FilePath { get; private set; }

    /// <summary>True while lines are waiting for a file that could not be written.</summary>
    public static bool IsFailing
    {
        get { lock (Gate) return failing; }
    }

    [ThreadStatic] static bool quiet;

    /// <summary>
    /// Drops the calling thread's lines until disposed: a world run only to prepare the program (compiling its code
    /// ahead) has nothing to say to the player's log.
    /// </summary>
    public static QuietScope QuietOnThisThread()
    {
        var was = quiet;
        quiet = true;
        return new QuietScope(was);
    }

    /// <summary>The thread's lines go out again as before when this is disposed.</summary>
    public readonly struct QuietScope(bool was) : IDisposable
    {
        public void Dispose() => quiet = was;
    }

    public static void Info(string line) => Write('I', line);

    public static void Error(string line) => Write('E', line);

    /// <summary>An info line the terminal shows even when not verbose: the start and stop, where saves and the log are.</summary>
    public static void Notice(string line) => Write('N', line);

    /// <summary>
    /// Sends every later line to <paramref name="path"/> too (appended). Lines still waiting for the previous file
    /// are tried there once more first.
    /// </summary>
    public static void SetFile(string? path, DataFiles? through = null)
    {
        lock (Gate)
        {
            if (failing) TryWaiting(DateTime.UtcNow, force: true);
            Close();
            waiting.Clear();
            lost = 0;
            failing = false;
            failure = null;
            files = through ?? DataFiles.Real;
            FilePath = path == null ? null : Path.GetFullPath(path);
            if (FilePath == null) return;
            if (!TryOpen(out var why)) Fail(why, DateTime.UtcNow);
        }
    }

    /// <summary>Writes what is waiting now, if the file can take it (the host calls it on the way out).</summary>
    public static void Flush()
    {
        lock (Gate)
        {
            if (failing) TryWaiting(DateTime.UtcNow, force: true);
        }
    }

    /// <summary>
    /// Text from outside the game (an address, a feed's field) as one line of at most <paramref name="max"/>
    /// characters: control characters escaped, and a longer text cut with its length noted.
    /// </summary>
    public static string Outside(string? text, int max = 200)
    {
        if (text == null) return "(none)";
        var cut = text.Length > max;
        var shown = OneLine(cut ? text[..max] : text);
        return cut ? shown + "… (" + text.Length.ToString(CultureInfo.InvariantCulture) + " characters)" : shown;
    }

    /// <summary>The line with every control character (a newline too) written as an escape.</summary>
    public static string OneLine(string line)
    {
        var i = 0;
        while (i < line.Length && !char.IsControl(line[i])) i++;
        if (i == line.Length) return line;
        var sb = new StringBuilder(line.Length + 16);
        sb.Append(line, 0, i);
        for (; i < line.Length; i++)
        {
            var c = line[i];
            if (!char.IsControl(c)) { sb.Append(c); continue; }
            sb.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ => "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture),
            });
        }
        return sb.ToString();
    }

    static void Write(char level, string line)
    {
        if (quiet) return;
        line = OneLine(line ?? "");
        var error = level == 'E';
        lock (Gate)
        {
            if (ToConsole && (error || level == 'N' || Verbose)) Print(error, line);
            // Without a file (tests, benches) a line costs nothing beyond its listeners: no stamped copy is built.
            if (FilePath != null)
            {
                var now = DateTime.UtcNow;
                var entry = (error ? "E " : "I ") + now.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture) + " " + line + "\n";
                if (failing && !TryWaiting(now)) Wait(entry);
                else if (!TryAppend(entry, out var why))
                {
                    Fail(why, now);
                    Wait(entry);
                }
            }
        }
        // A failing listener must not turn a log line into a failure of whatever was logging.
        try { Written?.Invoke(error, line); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (ToConsole) Print(true, "log listener failed: " + OneLine(e.Message));
        }
    }

    static void Print(bool error, string line)
    {
        try
        {
            if (error) Console.Error.WriteLine(line);
            else Console.Out.WriteLine(line);
        }
        catch (IOException)
        {
            // A closed terminal or pipe: the file still has the line.
        }
    }

    static bool TryOpen(out string why)
    {
        try
        {
            files.CreateDirectory(Path.GetDirectoryName(FilePath!)!);
            file = files.OpenToAppend(FilePath!);
            whole = file.Length;
            why = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Close();
            why = e.Message;
            return false;
        }
    }

    static bool TryAppend(string entry, out string why)
    {
        why = "";
        if (file == null && !TryOpen(out why)) return false;
        try
        {
            file!.Write(Encoding.UTF8.GetBytes(entry));
            whole = file.Position;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            why = e.Message;
            // What reached the file of a line cut short goes, so the file keeps whole lines only.
            try { file!.SetLength(whole); }
            catch (Exception te) when (te is IOException or UnauthorizedAccessException or ObjectDisposedException) { Close(); }
            return false;
        }
    }

    static void Fail(string why, DateTime now)
    {
        retryAt = Environment.TickCount64 + RetryMilliseconds;
        if (failing) return;
        failing = true;
        failure = why + " at " + now.ToString("HH:mm:ss", CultureInfo.InvariantCulture) + " UTC";
        if (ToConsole) Print(true, "the log " + FilePath + " cannot be written (" + OneLine(why) + "); its lines are kept until it can");
    }

    static void Wait(string entry)
    {
        if (waiting.Count == MaxWaiting)
        {
            waiting.Dequeue();
            lost++;
        }
        waiting.Enqueue(entry);
    }

    /// <summary>After a failure: at most once a second (always from <see cref="Flush"/>), writes what waits. True when it all landed.</summary>
    static bool TryWaiting(DateTime now, bool force = false)
    {
        if (!force && Environment.TickCount64 < retryAt) return false;
        var note = "E " + now.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture) + " the log could not be written (" + OneLine(failure ?? "") + ")" +
                   (lost > 0 ? "; " + lost.ToString(CultureInfo.InvariantCulture) + " lines were lost" : "") + "\n";
        if (!TryAppend(note, out var why))
        {
            Fail(why, now);
            return false;
        }
        while (waiting.Count > 0)
        {
            if (!TryAppend(waiting.Peek(), out why))
            {
                Fail(why, now);
                return false;
            }
            waiting.Dequeue();
        }
        failing = false;
        failure = null;
        lost = 0;
        return true;
    }

    static void Close()
    {
        try { file?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        file = null;
    }
}
