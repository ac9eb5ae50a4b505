using RotorStrike.Engine;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Scenes;

/// <summary>The start-up clock that logs when a scene's first frame was on screen.</summary>
public sealed class StartupClockTests : IDisposable
{
    readonly GameTestWorld game = new();
    readonly List<(int frame, string line)> lines = [];
    readonly int thread = Environment.CurrentManagedThreadId;

    public StartupClockTests() => Log.Written += Listen;

    // Only this test's own lines: tests in parallel log on their own threads, into the same process log.
    void Listen(bool error, string line)
    {
        if (Environment.CurrentManagedThreadId != thread) return;
        if (line.StartsWith("first ", StringComparison.Ordinal)) lines.Add((game.World.Time.frameCount, line));
    }

    public void Dispose()
    {
        Log.Written -= Listen;
        game.Dispose();
    }

    [Fact]
    public void Each_label_is_logged_once_in_the_frame_after_the_first_frame_that_showed_its_scene()
    {
        var world = game.World;
        world.Scenes.Register("A", w => w.CreateObject("Clock").AddComponent<StartupClock>().label = "a");
        world.Scenes.Register("B", w => w.CreateObject("Clock").AddComponent<StartupClock>().label = "b");
        var host = new HeadlessBackend(world, GameTestWorld.FrameTime);

        // Built before the first frame: frame 1 shows it, frame 2 is the first moment after.
        world.Scenes.LoadNow("A");
        host.Run(3);
        // Swapped in at the end of frame 4, which draws it: logged in frame 5 (not a frame later).
        world.Scenes.LoadScene("B");
        host.Run(3);
        // Once per label and run.
        world.Scenes.LoadScene("A");
        host.Run(3);

        Assert.Equal([2, 5], lines.Select(l => l.frame));
        Assert.Matches("^first a frame [0-9]+ ms after the process started$", lines[0].line);
        Assert.Matches("^first b frame [0-9]+ ms after the process started$", lines[1].line);
    }
}
