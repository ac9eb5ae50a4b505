/*
 * Checks how VexaResolutionManager picks resolution, quality and frame rate from the display it is
 * given, and that only the first instance does so. Each test puts an EngineDisplay into
 * GamePlatform.display before the component exists, runs a frame and reads back what was written.
 * Log output is captured through a static event, so Dispose must detach the handler and restore
 * the console setting.
 */
using RotorStrike.Engine;
using RotorStrike.Game.Platform;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.UiKit;

public sealed class VexaResolutionManagerTests : IDisposable
{
    readonly GameTestWorld game = new();
    readonly List<string> lines = new();
    readonly int thread = Environment.CurrentManagedThreadId;
    readonly bool toConsole = Log.ToConsole;

    public VexaResolutionManagerTests()
    {
        Log.ToConsole = false;
        Log.Written += OnLine;
    }

    public void Dispose()
    {
        Log.Written -= OnLine;
        Log.ToConsole = toConsole;
        game.Dispose();
    }

    // Only this test's own lines: tests in parallel log on their own threads, into the same process log.
    void OnLine(bool error, string line)
    {
        if (Environment.CurrentManagedThreadId == thread) lines.Add(line);
    }

    /// <summary>
    /// The last two cases bracket the limits: width 1301 with memory 2201 gets 1280 by 800 and
    /// quality 2, while 1300 with 2200 gets quality 0 and a reduced size. The reduced sizes match
    /// 0.645 of the screen cut to whole pixels, for example 1280 * 0.645 = 825.6, giving 825.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 2048, 825, 464, 0)]
    [InlineData(1920, 1080, 3000, 1280, 800, 2)]
    [InlineData(1301, 1000, 2201, 1280, 800, 2)]
    [InlineData(1300, 1000, 2200, 838, 645, 0)]
    public void The_first_instance_sets_frame_rate_resolution_and_quality_from_the_screen(int w, int h, int mb, int rw, int rh, int quality)
    {
        var display = new EngineDisplay { monitorWidth = w, monitorHeight = h, systemMemorySize = mb, supportedResolutionCount = 3 };
        GamePlatform.display = display;
        game.Spawn<VexaResolutionManager>("Display");
        game.Frames(1);

        Assert.Equal((rw, rh, true), display.resolution);
        Assert.Equal(quality, display.qualityLevel);
        Assert.Equal(40, game.World.Time.targetFrameRate);
        Assert.Equal(quality, game.World.Graphics.QualityLevel);
        Assert.Equal((rw, rh, false), game.World.Graphics.requestedResolution);   // the window is sized, full screen stays off
        // The log text is compared exactly, spelling and order included.
        Assert.Equal(new[] { mb.ToString(System.Globalization.CultureInfo.InvariantCulture), "Dected screen width is :" + w, "supported res lenght :3" }, lines);
    }

    [Fact]
    public void Later_instances_and_later_scenes_change_nothing()
    {
        var display = new EngineDisplay();
        GamePlatform.display = display;
        game.World.Scenes.Register("Splash Screen", w => w.CreateObject("Display").AddComponent<VexaResolutionManager>());
        game.World.Scenes.Register("MainMenu", w => w.CreateObject("Display").AddComponent<VexaResolutionManager>());
        game.World.Scenes.LoadNow("Splash Screen");
        game.Frames(1);
        Assert.NotNull(display.resolution);

        // A new display has no resolution or quality yet, so any write by the second instance
        // would show. The frame rate of 30 serves the same purpose against the usual 40.
        var second = new EngineDisplay();
        GamePlatform.display = second;
        game.World.Time.targetFrameRate = 30;
        game.World.Scenes.LoadNow("MainMenu");
        game.Frames(1);

        // The static count includes instances that change nothing.
        Assert.Equal(2, VexaResolutionManager.count);
        Assert.Null(second.resolution);
        Assert.Null(second.qualityLevel);
        Assert.Equal(30, game.World.Time.targetFrameRate);
    }
}
