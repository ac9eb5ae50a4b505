using System.Diagnostics;
using System.Runtime.InteropServices;
using RotorStrike.Engine;
using RotorStrike.Engine.Raylib;
using RotorStrike.Game;
using RotorStrike.Game.Assets.Audio;
using RotorStrike.Game.Assets.Icon;
using RotorStrike.Game.Piloting;
using RotorStrike.Game.Platform;

namespace RotorStrike.App;

/// <summary>The one composition root: reads the command line, opens the settings, picks the backend and runs the frames.</summary>
public static class Program
{
    public const string DefaultScene = "Splash Screen";

    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        var o = AppOptions.Parse(args, out var error);
        if (o == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine("try --help");
            return 2;
        }
        if (o.help) { Console.WriteLine(AppOptions.Usage); return 0; }
        if (o.version) { Console.WriteLine(GameInfo.FullName); return 0; }
        if (o.exportSounds != null) return ExportSounds(o.exportSounds);
        if (o.exportIcon != null) return ExportIcon(o.exportIcon);
        if (o.listScenes) return ListScenes(o.showsTools);

        var dataDir = o.dataDir ?? SettingsStore.DefaultDataDirectory();
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("cannot use the data folder " + dataDir + ": " + e.Message);
            return 1;
        }
        // One game per data folder: a second one would save over the first one's progress.
        var folder = DataFolderLock.Take(dataDir);
        if (folder.takenByAnother)
        {
            Console.Error.WriteLine("Rotor Strike is already running: " + folder.problem + "; close it first, or start this one with --data-dir");
            return 1;
        }
        using (folder.held)
        {
            Log.Verbose = o.verbose;
            return Run(o, args, dataDir, folder.held == null ? folder.problem : null);
        }
    }

    static int Run(AppOptions o, string[] args, string dataDir, string? lockProblem)
    {
        var logPath = Path.Combine(dataDir, "rotor-strike.log");
        var settingsPath = Path.Combine(dataDir, "settings.json");
        Log.SetFile(logPath);
        var application = new DesktopApplication();
        if (o.replay != null)
        {
            Log.Notice(GameInfo.FullName + " playing the replay " + o.replay + (o.headless ? " (headless)" : ""));
            try
            {
                var file = ReplayRun.Open(o.replay);
                if (file == null) return 1;
                if (o.headless) return ReplayRun.PlayHeadless(file, application, RegisterScenes);
                return WatchInWindow(file, o, application);
            }
            finally
            {
                Log.Notice("Rotor Strike stopped");
                Log.SetFile(null);
            }
        }
        var settings = SettingsStore.Open(settingsPath);
        // The game's statics are the world's: set them once it exists (creating it resets them).
        var world = new World(new WorldOptions { Seed = o.seed, Settings = settings });
        GameOptions.DeveloperKeys = o.developerKeys;
        GamePlatform.application = application;
        if (o.quality is { } q) world.Graphics.QualityLevel = q;
        // Before the scenes register: that applies the saved settings, and the command line's difficulty, quality and window win for this run.
        if (o.difficulty is { } difficulty) Difficulties.OverrideForRun(difficulty);
        GameSettings.commandLineQuality = o.quality != null;
        GameSettings.commandLineDisplay = args.Any(a => a is "--width" or "--height" or "--fullscreen" or "--windowed");
        RegisterScenes(world);
        string? sceneError = null;
        var scene = o.scene == null ? DefaultScene : ToolScenes.Resolve(SceneNames(world).ToList(), o.scene, o.showsTools, out sceneError);
        if (scene == null)
        {
            // A bad scene is a bad option like any other: refused before anything starts.
            Console.Error.WriteLine(sceneError);
            Console.Error.WriteLine("try --help");
            Log.SetFile(null);
            return 2;
        }
        // A tool or test scene plays on the progress held in memory: it never writes the player's.
        var toolRun = !GameScenes.IsGameScene(world.Scenes.IndexOf(scene));
        if (toolRun) settings.KeepInMemory();
        // Every level run is recorded (a tool scene's never).
        var recorder = toolRun ? null : ReplayRun.Record(world, o, dataDir);
        Log.Notice(GameInfo.FullName + " starting" + (o.headless ? " (headless)" : ""));
        Log.Notice("saves in " + settingsPath + ", the log in " + logPath);
        if (toolRun) Log.Notice("\"" + scene + "\" is a tool scene: this run keeps your progress as it is (nothing it changes is saved)");
        if (lockProblem != null) Log.Error("the data folder " + dataDir + " could not be locked (" + lockProblem + "): a second copy of the game started on it could save over this one's progress");
        Log.Info("difficulty " + Difficulties.NameOf(Difficulties.Current) + (o.difficulty != null ? " (this run)" : ""));

        try
        {
            if (o.headless)
            {
                using var web = GameWeb.Configure(world, o.server);
                return RunHeadless(world, scene, o, application, recorder);
            }
            return RunWindow(world, scene, o, application, recorder);
        }
        finally
        {
            settings.Flush();
            Log.Notice("Rotor Strike stopped");
            Log.SetFile(null);
        }
    }

    /// <summary>
    /// What the window does not need, made on a helper thread while the window and its context open: the web
    /// services and the first scene. The world is the helper's alone until the window thread waits for it, and so
    /// are its statics: the helper takes them over (what the scene's moments subscribe and set lands in them) and
    /// hands them back with its result. With the autopilot the scene is left to the window thread, after the pilot
    /// that watches scene loads exists. The helper is a thread of its own (not a pool thread), so no later pool work
    /// finds this world as its current one.
    /// </summary>
    static Task<(HttpWebClient web, long sceneBuiltAt, StaticResets.Snapshot statics)> PrepareWhileTheWindowOpens(World world, string scene, AppOptions o)
    {
        var statics = StaticResets.Capture();
        return Task.Factory.StartNew(() =>
        {
            statics.Apply();
            world.MakeCurrent();
            var web = GameWeb.Configure(world, o.server);
            if (o.autoplay) return (web, 0L, StaticResets.Capture());
            world.Scenes.LoadNow(scene);
            return (web, Stopwatch.GetTimestamp(), StaticResets.Capture());
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    static int ExportSounds(string dir)
    {
        try
        {
            var written = SoundLibrary.ExportAll(dir).Count + SoundLibrary.ExportStems(dir).Count;
            Console.WriteLine("wrote " + written + " sounds to " + Path.GetFullPath(dir));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine("cannot write sounds to " + dir + ": " + e.Message);
            return 1;
        }
    }

    static int ExportIcon(string dir)
    {
        try
        {
            var written = IconFiles.WriteAll(dir);
            Console.WriteLine("wrote " + written.Count + " icon files to " + Path.GetFullPath(dir));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine("cannot write the icon to " + dir + ": " + e.Message);
            return 1;
        }
    }

    /// <summary>The game's scenes, then the menu tour.</summary>
    static void RegisterScenes(World world)
    {
        GameScenes.Register(world);
        MenuTour.Register(world);
    }

    /// <summary>Prints the game's scene names in build order, one a line; the tool and test scenes too when asked.</summary>
    static int ListScenes(bool withTools)
    {
        var world = new World(new WorldOptions { Settings = SettingsStore.InMemory() });
        RegisterScenes(world);
        var names = SceneNames(world).ToList();
        for (var i = 0; i < names.Count; i++)
            if (withTools || GameScenes.IsGameScene(i)) Console.WriteLine(names[i]);
        return 0;
    }

    static IEnumerable<string> SceneNames(World world)
    {
        for (var i = 0; i < world.Scenes.sceneCountInBuildSettings; i++) yield return world.Scenes.NameOf(i);
    }

    static int RunHeadless(World world, string scene, AppOptions o, DesktopApplication application, ReplayRecorder? recorder)
    {
        var backend = new HeadlessBackend(world);
        var pilot = o.autoplay ? Autopilot(world, o, demo: o.demo, recorder) : null;
        world.Scenes.LoadNow(scene);
        if (pilot != null && o.frames is { } limit) return RunAutopilot(world, backend, pilot, limit, application, recorder);
        if (o.benchFrames is { } bench)
        {
            Bench(backend.Loop, bench, "headless", () => backend.Renderer.triangles);
            return 0;
        }
        if (o.frames is { } n)
        {
            var ran = 0;
            for (; ran < n && !application.quitRequested; ran++) backend.Run(1);
            Console.WriteLine(FormattableString.Invariant(
                $"ran {ran} frames of \"{world.Scenes.ActiveSceneName}\": {backend.Renderer.drawCalls} draws, {backend.Renderer.triangles} triangles, {backend.Renderer.particles} particles in the last frame"));
            return 0;
        }
        // No frame count: run in real time until interrupted.
        using var stop = new StopSignal();
        var loop = new FrameLoop(world, new RealClock(), backend.Renderer) { ticksAtTargetRate = true, presentationRate = PresentationRate.TickRate };
        while (!stop.requested && !application.quitRequested) loop.RunFrame();
        return 0;
    }

    static Autopilot Autopilot(World world, AppOptions o, bool demo, ReplayRecorder? recorder)
    {
        var pilot = new Autopilot(world, null, o.seed, PilotProfile.Named(o.pilot)) { endAction = demo ? EndAction.Continue : EndAction.Stop };
        world.Input.source = pilot;
        ReplayRun.EndsRuns(pilot, recorder);
        if (Environment.GetEnvironmentVariable("ROTOR_STRIKE_AUTOPILOT_TRACE") == "1") pilot.trace = Console.WriteLine;
        return pilot;
    }

    /// <summary>
    /// The bot plays headless until its level ends (or, in demo mode, for all the frames), then the last line says how:
    /// <c>result {json}</c>; the exit code is 0 complete, 3 failed, 4 timeout.
    /// </summary>
    static int RunAutopilot(World world, HeadlessBackend backend, Autopilot pilot, int frames, DesktopApplication application, ReplayRecorder? recorder)
    {
        var reported = 0;
        for (var i = 0; i < frames && !application.quitRequested; i++)
        {
            backend.Run(1);
            for (; reported < pilot.results.Count; reported++)
                Console.WriteLine(FormattableString.Invariant($"level {pilot.results[reported].ToJson()} managedMB {GC.GetTotalMemory(true) / 1048576.0:F1}"));
            if (pilot.endAction == EndAction.Stop && pilot.result != null) break;
        }
        var r = pilot.endAction == EndAction.Stop && pilot.result != null ? pilot.result : AutopilotResult.Read(world, "timeout");
        if (r.outcome == "timeout") recorder?.EndAfterLastFrame("timeout");
        Console.WriteLine("result " + r.ToJson());
        return r.outcome switch { "complete" => 0, "failed" => 3, _ => 4 };
    }

    /// <summary>--replay in a window: opened at the size the run was played at (the interface is laid out at it), the viewer until it is left.</summary>
    static int WatchInWindow(ReplayFile file, AppOptions o, DesktopApplication application)
    {
        if (DisplayProbe.Problem() is { } noDisplay)
        {
            Log.Error(noDisplay);
            return 1;
        }
        RaylibBackend backend;
        try
        {
            backend = RaylibBackend.Open(new WindowOptions { width = file.start.screenWidth, height = file.start.screenHeight, fullScreen = o.fullScreen ?? false });
        }
        catch (Exception e) when (e is DllNotFoundException or InvalidOperationException or EntryPointNotFoundException)
        {
            Log.Error("cannot open a window: " + e.Message + " (try --headless)");
            return 1;
        }
        finally
        {
            DisplayProbe.Release();
        }
        using (backend)
        {
            using var stop = new StopSignal();
            ReplayRun.PlayInWindow(file, backend, o, application, Display(backend), RegisterScenes, () => stop.requested || application.quitRequested, o.frames, o.screenshot);
        }
        return 0;
    }

    static EngineDisplay Display(RaylibBackend backend) => new()
    {
        monitorWidth = backend.MonitorWidth,
        monitorHeight = backend.MonitorHeight,
        systemMemorySize = (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024)),
        supportedResolutionCount = backend.SupportedResolutionCount,
    };

    static int RunWindow(World world, string scene, AppOptions o, DesktopApplication application, ReplayRecorder? recorder)
    {
        // Without a display the window layer would crash the process; say why and stop instead.
        if (DisplayProbe.Problem() is { } noDisplay)
        {
            Log.Error(noDisplay);
            return 1;
        }
        // What the precompiled images leave to the JIT is compiled meanwhile on a thread of its own (see JitWarmup).
        JitWarmup.Start(RegisterScenes);
        // A game that allocates nothing per frame collects rarely; when it does (a level's load, the warm-up's own
        // worlds) no full collection may stop the frames.
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        var prepared = PrepareWhileTheWindowOpens(world, scene, o);
        // Drawn while the window opens (a few tens of milliseconds), then handed to it.
        var icons = Task.Run(WindowIcons);
        RaylibBackend? backend = null;
        try
        {
            backend = RaylibBackend.Open(new WindowOptions { width = o.width, height = o.height, fullScreen = o.fullScreen ?? false });
        }
        catch (Exception e) when (e is DllNotFoundException or InvalidOperationException or EntryPointNotFoundException)
        {
            Log.Error("cannot open a window: " + e.Message + " (try --headless)");
        }
        finally
        {
            DisplayProbe.Release();
        }
        // From here on the world is this thread's again, with the statics the helper left.
        (HttpWebClient client, long sceneBuiltAt, StaticResets.Snapshot statics) ready;
        try { ready = prepared.GetAwaiter().GetResult(); }
        catch
        {
            backend?.Dispose();
            throw;
        }
        ready.statics.Apply();
        world.MakeCurrent();
        using var web = ready.client;
        if (backend == null) return 1;
        using (backend)
        {
            // A game without its icon still plays.
            try { RaylibBackend.SetWindowIcons(icons.GetAwaiter().GetResult()); }
            catch (Exception e) when (e is not OutOfMemoryException) { Log.Error("the window icon could not be set: " + e.Message); }
            using var stop = new StopSignal();
            GamePlatform.display = Display(backend);
            world.Audio.output = backend.Audio;
            var devices = Overlay.Attach(world, backend);
            // The bot plays through input of its own, made once a tick; the devices are not read then.
            var sampleDevices = !o.autoplay;
            void SampleInput(float _)
            {
                if (sampleDevices) devices.Poll(world.Input);
                backend.Poll(world, sampleDevices ? devices : null);
            }
            if (o.autoplay)
            {
                Autopilot(world, o, demo: true, recorder);
                world.Scenes.LoadNow(scene);
            }
            if (o.benchFrames is { } bench)
            {
                // Each frame advances the game by the same step whatever it took, so every machine measures the same frames.
                var benchRate = o.presentation ?? PresentationRate.TickRate;
                var framesPerTick = benchRate == PresentationRate.TickRate ? 1 : 2;
                var clock = new SteppedClock(_ => world.Time.targetFrameRate > 0 ? 1.0 / (world.Time.targetFrameRate * framesPerTick) : 1.0 / 60);
                var benchLoop = new FrameLoop(world, clock, backend.Renderer)
                {
                    ticksAtTargetRate = true,
                    presentationRate = benchRate,
                    BeforeFrame = SampleInput,
                };
                Bench(benchLoop, bench, "window " + backend.Renderer.SurfaceSize.width + "x" + backend.Renderer.SurfaceSize.height, () => backend.Renderer.triangles);
                Console.WriteLine(FormattableString.Invariant($"last frame: {backend.Renderer.drawCalls} draws, {backend.Renderer.triangles} triangles"));
                return 0;
            }
            var loop = new FrameLoop(world, backend.Clock, backend.Renderer)
            {
                ticksAtTargetRate = true,
                presentationRate = o.presentation,
                displayRate = backend.DisplayRate,
                BeforeFrame = SampleInput,
            };
            // The scene's real-time waits (the splash's loading screen) started when it was built, while the window
            // opened; that time passed for them too.
            if (ready.sceneBuiltAt != 0) world.AddRealTime(Stopwatch.GetElapsedTime(ready.sceneBuiltAt).TotalSeconds);
            // With ROTOR_STRIKE_RATES=1 the console gets the frames drawn and the ticks run in each second of real time.
            var rates = Environment.GetEnvironmentVariable("ROTOR_STRIKE_RATES") == "1" ? new RateMeter(loop) : null;
            using var report = FrameReport.FromEnvironment(world);
            var frameTime = new Stopwatch();
            // --frames counts ticks, as headless: the picture after N of them is the same at every presentation rate.
            while (!backend.CloseRequested && !stop.requested && !application.quitRequested)
            {
                report?.BeforeFrame();
                frameTime.Restart();
                loop.RunFrame();
                report?.Frame(frameTime.Elapsed.TotalMilliseconds, loop.lastFrameTickSeconds * 1000.0);
                rates?.Frame(world);
                // "Watch replay" on an end screen: the run just over plays in a world of its own, then the game
                // comes back where it was (its statics kept aside meanwhile, as the replay's world resets them).
                if (ReplayWatch.Take() is { } watch && ReplayRun.Open(watch) is { } replay)
                {
                    var statics = StaticResets.Capture();
                    ReplayRun.PlayInWindow(replay, backend, o, application, GamePlatform.display, RegisterScenes, () => stop.requested || application.quitRequested);
                    statics.Apply();
                    world.MakeCurrent();
                    devices = Overlay.Attach(world, backend);
                }
                if (o.frames is not { } n || loop.ticksRun < n) continue;
                if (o.screenshot != null)
                {
                    backend.Renderer.RequestScreenshot(o.screenshot);
                    loop.DrawLastTick();
                }
                break;
            }
            if (o.screenshot != null && o.frames == null) Console.Error.WriteLine("--screenshot is taken after the last of --frames N");
        }
        return 0;
    }

    /// <summary>Prints, once a second of real time, how many frames were drawn and ticks run in it.</summary>
    sealed class RateMeter(FrameLoop loop)
    {
        readonly Stopwatch watch = Stopwatch.StartNew();
        int frames, ticks;

        public void Frame(World world)
        {
            var s = watch.Elapsed.TotalSeconds;
            if (s < 1.0) return;
            var (f, t) = (loop.framesRun - frames, loop.ticksRun - ticks);
            Console.WriteLine(FormattableString.Invariant(
                $"rates: {f / s:F1} frames/s, {t / s:F1} ticks/s ({f} frames, {t} ticks in {s:F3} s), {loop.presenting}, \"{world.Scenes.ActiveSceneName}\""));
            frames = loop.framesRun;
            ticks = loop.ticksRun;
            watch.Restart();
        }
    }

    /// <summary>The application icon at the sizes window systems show.</summary>
    static WindowIcon[] WindowIcons() =>
        AppIcon.RenderAll(AppIcon.WindowSizes).Select(i => new WindowIcon(i.size, i.size, i.rgba)).ToArray();

    /// <summary>Ctrl+C and SIGTERM end the frame loop instead of the process, so the settings are flushed on the way out.</summary>
    sealed class StopSignal : IDisposable
    {
        readonly PosixSignalRegistration term, interrupt;
        volatile bool stop;

        public StopSignal()
        {
            term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop = true; });
            interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop = true; });
        }

        public bool requested => stop;

        public void Dispose()
        {
            term.Dispose();
            interrupt.Dispose();
        }
    }

    /// <summary>
    /// Times frames after a warm-up: median and 95th percentile, and managed bytes allocated per frame; then the ticks
    /// and the drawn frames apart (a tick's median time, a frame's median time less its ticks) and the median frame's
    /// triangles.
    /// </summary>
    static void Bench(FrameLoop loop, int frames, string what, Func<int> triangles)
    {
        for (var i = 0; i < 120; i++) loop.RunFrame();
        var times = new double[frames];
        var tickTimes = new double[frames];
        var drawTimes = new double[frames];
        var tris = new int[frames];
        var ticked = 0;
        var ticksBefore = loop.ticksRun;
        // Finalizers of the scene load's garbage run on their own thread; let them finish before counting.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var before = GC.GetTotalAllocatedBytes(true);
        var beforeHere = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        // What the frames that only drew (no tick in them) allocated: drawing between ticks must allocate nothing.
        long drawOnlyBytes = 0;
        var drawOnly = 0;
        for (var i = 0; i < frames; i++)
        {
            var frameBytes = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            loop.RunFrame();
            times[i] = sw.Elapsed.TotalMilliseconds;
            if (loop.lastFrameTicks == 0)
            {
                drawOnlyBytes += GC.GetAllocatedBytesForCurrentThread() - frameBytes;
                drawOnly++;
            }
            var tickMs = loop.lastFrameTickSeconds * 1000.0;
            drawTimes[i] = times[i] - tickMs;
            if (loop.lastFrameTicks > 0) tickTimes[ticked++] = tickMs / loop.lastFrameTicks;
            tris[i] = triangles();
        }
        // The frame thread's reading first: the all-threads one settles every thread's allocation buffer, which
        // shows up as a few bytes on this thread if it is read after.
        var bytesHere = GC.GetAllocatedBytesForCurrentThread() - beforeHere;
        var bytes = GC.GetTotalAllocatedBytes(true) - before;
        Array.Sort(times);
        Array.Sort(drawTimes);
        Array.Sort(tickTimes, 0, ticked);
        Array.Sort(tris);
        Console.WriteLine(FormattableString.Invariant(
            $"{what}: median {times[frames / 2]:F2} ms/frame, p95 {times[(int)(frames * 0.95)]:F2} ms, {bytes / (double)frames:F1} B allocated/frame ({bytesHere / (double)frames:F1} B on the frame loop's thread) over {frames} frames"));
        Console.WriteLine(FormattableString.Invariant(
            $"ticks: {loop.ticksRun - ticksBefore} in {frames} drawn frames, {loop.presenting}; tick median {(ticked > 0 ? tickTimes[ticked / 2] : 0):F2} ms, drawing median {drawTimes[frames / 2]:F2} ms; triangles median {tris[frames / 2]}; {drawOnlyBytes} B allocated in the {drawOnly} frames without a tick"));
    }
}
