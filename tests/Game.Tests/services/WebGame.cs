using RotorStrike.Engine;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Services;

/// <summary>
/// A game world talking to a loopback server through the real web client. Its frames run at the fixed frame time
/// and each waits for the network to settle first (every request answered, or held by the server on purpose), so
/// what happens in which frame depends on game time and counts, never on how fast the machine answers today.
/// </summary>
public sealed class WebGame : IDisposable
{
    public readonly GameTestWorld game;
    public readonly LoopbackHttpServer server = new();
    public readonly HttpWebClient client = new();
    public readonly LogLines log = new();

    /// <summary>Bytes the frames stepped here allocated on the frame's thread: what the game's own handling cost.</summary>
    public long frameBytes;

    public WebGame(SettingsStore? settings = null, bool withServer = true)
    {
        game = new GameTestWorld(settings: settings);
        client.Attach(game.World);
        GameWeb.client = client;
        game.Frames(2); // the frame's own first-run costs are not the web layer's
        if (withServer) game.Settings.SetString(ServiceSettings.server, server.BaseAddress);
    }

    public World World => game.World;

    /// <summary>Steps frames, each after the network settled, until the condition holds; throws after <paramref name="maxFrames"/>.</summary>
    public void Until(Func<bool> condition, string what, int maxFrames = 900, Action? eachFrame = null)
    {
        for (var frames = 0; !condition(); frames++)
        {
            if (frames == maxFrames) throw new TimeoutException("still waiting after " + maxFrames + " frames: " + what);
            // A bound against a hang, never a timing: a request either ends or runs into the client's own timeout.
            if (!server.Settle(client, TimeSpan.FromSeconds(30))) throw new TimeoutException("requests still on the wire: " + what);
            var before = GC.GetAllocatedBytesForCurrentThread();
            game.Frames(1);
            frameBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            eachFrame?.Invoke();
        }
    }

    /// <summary>Steps <paramref name="frames"/> frames, each after the network settled.</summary>
    public void Frames(int frames, Action? eachFrame = null)
    {
        var n = 0;
        Until(() => n++ >= frames, frames + " frames", frames + 1, eachFrame);
    }

    public void Dispose()
    {
        client.Dispose();
        server.Dispose();
        log.Dispose();
        game.Dispose();
    }
}
