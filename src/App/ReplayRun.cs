using RotorStrike.Engine;
using RotorStrike.Engine.Raylib;
using RotorStrike.Game;
using RotorStrike.Game.Piloting;
using RotorStrike.Game.Platform;

namespace RotorStrike.App;

/// <summary>Recording level runs into the data folder's replays, and playing a replay file back.</summary>
static class ReplayRun
{
    /// <summary>Records every level run of <paramref name="world"/>; a bot's runs end when it reads its result.</summary>
    public static ReplayRecorder Record(World world, AppOptions o, string dataDir) =>
        ReplayRecorder.Attach(world, Path.Combine(dataDir, ReplayRecorder.FolderName), o.record, o.autoplay ? o.pilot : "", o.seed, hostEndsRuns: o.autoplay);

    /// <summary>The bot's report ends the run being recorded, at the input it read the result in.</summary>
    public static void EndsRuns(Autopilot pilot, ReplayRecorder? recorder)
    {
        if (recorder != null) pilot.Reported += r => recorder.EndAtThisInput(r.outcome);
    }

    /// <summary>The replay named on the command line, or null after printing why it is refused.</summary>
    public static ReplayFile? Open(string path)
    {
        var file = ReplayPlayer.Open(path, out var refusal);
        // An error: the terminal shows it as well as the log.
        if (file == null) Log.Error("replay refused: " + refusal);
        return file;
    }

    /// <summary>
    /// Plays <paramref name="file"/> headless at the run's frame times and prints the result line as the run did;
    /// exits as the run would (0 complete, 3 failed, 4 timeout), or 5 when the playback parted from the run.
    /// </summary>
    public static int PlayHeadless(ReplayFile file, Game.Platform.IApplication application, Action<World> register)
    {
        var world = new World(new WorldOptions { Seed = file.seed, Settings = ReplayPlayer.SettingsOf(file) });
        Game.Platform.GamePlatform.application = application;
        // The run's quality and screen are the replay's, whatever the settings say.
        GameSettings.commandLineQuality = true;
        GameSettings.commandLineDisplay = true;
        register(world);
        using var web = GameWeb.Configure(world, null);
        var backend = new HeadlessBackend(world);
        var player = ReplayPlayer.PlayToEnd(world, file, () => backend.Renderer.Render(world), out var refusal);
        if (player == null)
        {
            Log.Error("replay refused: " + refusal);
            return 1;
        }
        if (player.parted != null)
        {
            Log.Error("replay parted from the run: " + player.parted);
            if (player.result != null) Console.WriteLine("result " + player.result);
            return 5;
        }
        Console.WriteLine("result " + player.result);
        return player.outcome switch { "complete" => 0, "failed" => 3, _ => 4 };
    }

    /// <summary>
    /// Plays <paramref name="file"/> in the window of <paramref name="backend"/>, in a world of its own made here, with
    /// the viewer: the run's camera or the orbit camera (O), speeds 0.25x to 4x ([ and ]), held (K) and stepped tick by
    /// tick (.), the orbit turned by dragging and zoomed by the wheel. Returns when the viewer leaves (Esc or
    /// Backspace), the window closes, <paramref name="stop"/> says so, or, with <paramref name="ticks"/>, after that many
    /// ticks (a screenshot of the last, with <paramref name="screenshot"/>). The caller owns whatever world was this
    /// thread's before (it keeps its statics aside and takes them back).
    /// </summary>
    public static void PlayInWindow(ReplayFile file, RaylibBackend backend, AppOptions o, IApplication application, IDisplay display,
        Action<World> register, Func<bool> stop, int? ticks = null, string? screenshot = null)
    {
        var world = new World(new WorldOptions { Seed = file.seed, Settings = ReplayPlayer.SettingsOf(file) });
        GamePlatform.application = application;
        GamePlatform.display = display;
        GameSettings.commandLineQuality = true;
        GameSettings.commandLineDisplay = true;
        register(world);
        using var web = GameWeb.Configure(world, null);
        world.Audio.output = backend.Audio;
        // The devices only steer the viewer: the run's input comes from its tape.
        var devices = Overlay.Attach(world, backend);
        var keys = new Input();
        var player = ReplayPlayer.Start(world, file, out var refusal);
        if (player == null)
        {
            Log.Error("replay refused: " + refusal);
            return;
        }
        var viewer = ReplayViewer.Build(world, player);
        Log.Info("playing the replay of " + file.scene + " (" + file.frames + " ticks)");
        var leave = false;
        var step = false;
        var loop = new FrameLoop(world, backend.Clock, backend.Renderer)
        {
            ticksAtTargetRate = true,
            presentationRate = o.presentation,
            displayRate = backend.DisplayRate,
            TickTime = player.NextFrame,
            AfterTick = player.AfterFrame,
            BeforeDraw = viewer.Refresh,
        };
        loop.BeforeFrame = _ =>
        {
            devices.Poll(keys);
            backend.Poll(world, devices);
            if (devices.PressedAtLastPoll(Key.Escape) || devices.PressedAtLastPoll(Key.Backspace)) leave = true;
            if (devices.PressedAtLastPoll(ReplayViewer.OrbitKey)) viewer.orbiting = !viewer.orbiting;
            if (devices.PressedAtLastPoll(ReplayViewer.SlowerKey)) viewer.Slower();
            if (devices.PressedAtLastPoll(ReplayViewer.FasterKey)) viewer.Faster();
            if (devices.PressedAtLastPoll(ReplayViewer.PauseKey)) viewer.paused = !viewer.paused;
            if (devices.PressedAtLastPoll(ReplayViewer.StepKey) && viewer.paused) step = true;
            var (motion, held, wheel) = RaylibInput.Mouse(0);
            viewer.Turn(held ? motion.X * 0.3f : 0f, held ? -motion.Y * 0.3f : 0f, wheel);
            loop.speed = viewer.paused ? 0 : viewer.speed;
        };
        while (!leave && !backend.CloseRequested && !stop())
        {
            loop.RunFrame();
            if (step)
            {
                step = false;
                loop.StepTick();
            }
            // --frames N: the picture after N ticks, or after the run's last when it has fewer.
            if (ticks is not { } n || (loop.ticksRun < n && !player.done)) continue;
            if (screenshot != null)
            {
                backend.Renderer.RequestScreenshot(screenshot);
                loop.DrawLastTick();
            }
            break;
        }
        if (player.parted != null) Log.Error("replay parted from the run: " + player.parted);
        else if (player.done) Log.Info("replay of " + file.scene + " played to its end: " + player.result);
    }
}
