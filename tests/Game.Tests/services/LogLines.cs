using RotorStrike.Engine;

namespace RotorStrike.Game.Tests.Services;

/// <summary>Collects log lines while alive (other test classes log from other threads; read with care).</summary>
public sealed class LogLines : IDisposable
{
    readonly List<(bool error, string line)> lines = new();

    public LogLines()
    {
        Log.ToConsole = false;
        Log.Written += OnWritten;
    }

    void OnWritten(bool error, string line)
    {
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
