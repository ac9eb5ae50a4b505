using RotorStrike.Engine;

namespace RotorStrike.Game.Tests.Services;

/// <summary>
/// Collects, while alive, the log lines written on the thread that made it: its test's world's (tests in parallel
/// log on their own threads, into the same process log).
/// </summary>
public sealed class LogLines : IDisposable
{
    readonly List<(bool error, string line)> lines = new();
    readonly int thread = Environment.CurrentManagedThreadId;

    public LogLines()
    {
        Log.ToConsole = false;
        Log.Written += OnWritten;
    }

    void OnWritten(bool error, string line)
    {
        if (Environment.CurrentManagedThreadId != thread) return;
        lock (lines) lines.Add((error, line));
    }

    public List<string> All()
    {
        lock (lines) return lines.ConvertAll(static l => l.line);
    }

    public int Count(string exact) => All().FindAll(l => l == exact).Count;

    public List<string> StartingWith(string prefix) => All().FindAll(l => l.StartsWith(prefix, StringComparison.Ordinal));

    public void Dispose() => Log.Written -= OnWritten;
}
