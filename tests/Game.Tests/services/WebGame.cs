using System.Diagnostics;
using RotorStrike.Engine;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Services;

/// <summary>A game world talking to a loopback server through the real web client.</summary>
public sealed class WebGame : IDisposable
{
    public readonly GameTestWorld game;
    public readonly LoopbackHttpServer server = new();
    public readonly HttpWebClient client = new();
    public readonly LogLines log = new();

    /// <summary>The longest frame stepped by <see cref="Until"/> so far, in milliseconds.</summary>
    public double longestFrame;

    public WebGame(SettingsStore? settings = null, bool withServer = true)
    {
        game = new GameTestWorld(settings: settings);
        client.Attach(game.World);
        GameWeb.client = client;
        game.Frames(2); // the frame's own first-run costs are not the web layer's
        if (withServer) game.Settings.SetString(ServiceSettings.server, server.BaseAddress);
    }

    public World World => game.World;

    /// <summary>Steps frames (game time at the fixed frame time, real time passing beside) until the condition holds.</summary>
    public void Until(Func<bool> condition, string what, double realSeconds = 15, Action? eachFrame = null)
    {
        var deadline = Stopwatch.StartNew();
        var sw = new Stopwatch();
        while (!condition())
        {
            if (deadline.Elapsed.TotalSeconds > realSeconds) throw new TimeoutException("still waiting: " + what);
            sw.Restart();
            game.Frames(1);
            longestFrame = Math.Max(longestFrame, sw.Elapsed.TotalMilliseconds);
            eachFrame?.Invoke();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps <paramref name="frames"/> frames with a little real time between them.</summary>
    public void Frames(int frames, Action? eachFrame = null)
    {
        var n = 0;
        Until(() => n++ >= frames, frames + " frames", 60, eachFrame);
    }

    public void Dispose()
    {
        client.Dispose();
        server.Dispose();
        log.Dispose();
        game.Dispose();
    }
}
