using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;
using RotorStrike.Engine;
using RotorStrike.Engine.Raylib;
using RotorStrike.Game;
using RotorStrike.Game.Assets.Audio;
using RotorStrike.Game.Platform;

namespace RotorStrike.App;

/// <summary>The one composition root: reads the command line, opens the settings, picks the backend and runs the frames.</summary>
public static class Program
{
    public const string DefaultScene = "Splash Screen";

    public static int Main(string[] args)
    {
        var o = AppOptions.Parse(args, out var error);
        if (o == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine("try --help");
            return 2;
        }
        if (o.help) { Console.WriteLine(AppOptions.Usage); return 0; }
        if (o.version) { Console.WriteLine("Rotor Strike " + VersionText()); return 0; }
        if (o.exportSounds != null) return ExportSounds(o.exportSounds);
        if (o.listScenes) return ListScenes();
        GameOptions.DeveloperKeys = o.developerKeys;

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
        GamePlatform.application = application;
        var settings = SettingsStore.Open(settingsPath);
        var world = new World(new WorldOptions { Seed = o.seed, Settings = settings });
        if (o.quality is { } q) world.Graphics.QualityLevel = q;
        // Before the scenes register: that applies the saved settings, and the command line's difficulty wins for this run.
        if (o.difficulty is { } difficulty) Difficulties.OverrideForRun(difficulty);
        RegisterScenes(world);
        string? sceneError = null;
        var scene = o.scene == null ? DefaultScene : ScenePick.Resolve(SceneNames(world).ToList(), o.scene, out sceneError);
        if (scene == null)
        {
            // A bad scene is a bad option like any other: refused before anything starts.
            Console.Error.WriteLine(sceneError);
            Console.Error.WriteLine("try --help");
            Log.SetFile(null);
            return 2;
        }
        Log.Notice("Rotor Strike " + VersionText() + " starting" + (o.headless ? " (headless)" : ""));
        Log.Notice("saves in " + settingsPath + ", the log in " + logPath);
        if (lockProblem != null) Log.Error("the data folder " + dataDir + " could not be locked (" + lockProblem + "): a second copy of the game started on it could save over this one's progress");
        Log.Info("difficulty " + Difficulties.NameOf(Difficulties.Current) + (o.difficulty != null ? " (this run)" : ""));
        // What the command line chose wins over the player's saved settings for this run.
        GameSettings.commandLineQuality = o.quality != null;
        GameSettings.commandLineDisplay = args.Any(a => a is "--width" or "--height" or "--fullscreen" or "--windowed");

        try
        {
            if (o.headless)
            {
                using var web = GameWeb.Configure(world, o.server);
                return RunHeadless(world, scene, o, application);
            }
            return RunWindow(world, scene, o, application);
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
    /// services and the first scene. The world is the helper's alone until the window thread waits for it. With the
    /// autopilot the scene is left to the window thread, after the pilot that watches scene loads exists. The helper
    /// is a thread of its own (not a pool thread), so no later pool work finds this world as its current one.
    /// </summary>
    static Task<(HttpWebClient web, long sceneBuiltAt)> PrepareWhileTheWindowOpens(World world, string scene, AppOptions o) => Task.Factory.StartNew(() =>
    {
        world.MakeCurrent();
        var web = GameWeb.Configure(world, o.server);
        if (o.autoplay) return (web, 0L);
        world.Scenes.LoadNow(scene);
        return (web, Stopwatch.GetTimestamp());
    }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    static int ExportSounds(string dir)
    {
        try
        {
            var written = SoundLibrary.ExportAll(dir);
            Console.WriteLine("wrote " + written.Count + " sounds to " + Path.GetFullPath(dir));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine("cannot write sounds to " + dir + ": " + e.Message);
            return 1;
        }
    }

    static string VersionText() =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(Program).Assembly.GetName().Version?.ToString() ?? "0";

    /// <summary>The game's scenes, then the menu tour.</summary>
    static void RegisterScenes(World world)
    {
        GameScenes.Register(world);
        MenuTour.Register(world);
    }

    /// <summary>Prints the scene names in build order, one a line.</summary>
    static int ListScenes()
    {
        var world = new World(new WorldOptions { Settings = SettingsStore.InMemory() });
        RegisterScenes(world);
        foreach (var name in SceneNames(world)) Console.WriteLine(name);
        return 0;
    }

    static IEnumerable<string> SceneNames(World world)
    {
        for (var i = 0; i < world.Scenes.sceneCountInBuildSettings; i++) yield return world.Scenes.NameOf(i);
    }

    static int RunHeadless(World world, string scene, AppOptions o, DesktopApplication application)
    {
        var backend = new HeadlessBackend(world);
        var pilot = o.autoplay ? Autopilot(world, o, demo: o.demo) : null;
        world.Scenes.LoadNow(scene);
        if (pilot != null && o.frames is { } limit) return RunAutopilot(world, backend, pilot, limit, application);
        if (o.benchFrames is { } bench)
        {
            Bench(backend.Loop, bench, "headless");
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
        var loop = new FrameLoop(world, new RealClock(), backend.Renderer);
        while (!stop.requested && !application.quitRequested) loop.RunFrame();
        return 0;
    }

    static Autopilot Autopilot(World world, AppOptions o, bool demo)
    {
        var pilot = new Autopilot(world, null, o.seed) { endAction = demo ? RotorStrike.Game.Autopilot.EndAction.Continue : RotorStrike.Game.Autopilot.EndAction.Stop };
        world.Input.source = pilot;
        if (Environment.GetEnvironmentVariable("ROTOR_STRIKE_AUTOPILOT_TRACE") == "1") pilot.trace = Console.WriteLine;
        return pilot;
    }

    /// <summary>
    /// The bot plays headless until its level ends (or, in demo mode, for all the frames), then the last line says how:
    /// <c>result {json}</c>; the exit code is 0 complete, 3 failed, 4 timeout.
    /// </summary>
    static int RunAutopilot(World world, HeadlessBackend backend, Autopilot pilot, int frames, DesktopApplication application)
    {
        var reported = 0;
        for (var i = 0; i < frames && !application.quitRequested; i++)
        {
            backend.Run(1);
            for (; reported < pilot.results.Count; reported++)
                Console.WriteLine(FormattableString.Invariant($"level {pilot.results[reported].ToJson()} managedMB {GC.GetTotalMemory(true) / 1048576.0:F1}"));
            if (pilot.endAction == RotorStrike.Game.Autopilot.EndAction.Stop && pilot.result != null) break;
        }
        var r = pilot.endAction == RotorStrike.Game.Autopilot.EndAction.Stop && pilot.result != null ? pilot.result : AutopilotResult.Read(world, "timeout");
        Console.WriteLine("result " + r.ToJson());
        return r.outcome switch { "complete" => 0, "failed" => 3, _ => 4 };
    }

    static int RunWindow(World world, string scene, AppOptions o, DesktopApplication application)
    {
        // Without a display the window layer would crash the process; say why and stop instead.
        if (DisplayProbe.Problem() is { } noDisplay)
        {
            Log.Error(noDisplay);
            return 1;
        }
        var prepared = PrepareWhileTheWindowOpens(world, scene, o);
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
        // From here on the world is this thread's again.
        (HttpWebClient client, long sceneBuiltAt) ready;
        try { ready = prepared.GetAwaiter().GetResult(); }
        catch
        {
            backend?.Dispose();
            throw;
        }
        using var web = ready.client;
        if (backend == null) return 1;
        using (backend)
        {
            using var stop = new StopSignal();
            GamePlatform.display = new EngineDisplay
            {
                monitorWidth = backend.MonitorWidth,
                monitorHeight = backend.MonitorHeight,
                systemMemorySize = (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024)),
                supportedResolutionCount = backend.SupportedResolutionCount,
            };
            world.Audio.output = backend.Audio;
            var loop = new FrameLoop(world, backend.Clock, backend.Renderer);
            Overlay.Attach(world, backend);
            loop.BeforeTick = _ => backend.Poll(world);
            if (o.autoplay)
            {
                Autopilot(world, o, demo: true);
                world.Scenes.LoadNow(scene);
            }
            if (o.benchFrames is { } bench)
            {
                world.Time.targetFrameRate = 0;
                Bench(loop, bench, "window " + backend.Renderer.SurfaceSize.width + "x" + backend.Renderer.SurfaceSize.height);
                Console.WriteLine(FormattableString.Invariant($"last frame: {backend.Renderer.drawCalls} draws, {backend.Renderer.triangles} triangles"));
                return 0;
            }
            // The scene's real-time waits (the splash's loading screen) started when it was built, while the window
            // opened; that time passed for them too.
            if (ready.sceneBuiltAt != 0) world.AddRealTime(Stopwatch.GetElapsedTime(ready.sceneBuiltAt).TotalSeconds);
            var frames = 0;
            while (!backend.CloseRequested && !stop.requested && !application.quitRequested)
            {
                if (o.frames is { } n && frames == n - 1 && o.screenshot != null) backend.Renderer.RequestScreenshot(o.screenshot);
                loop.RunFrame();
                frames++;
                if (o.frames is { } m && frames >= m) break;
            }
            if (o.screenshot != null && o.frames == null) Console.Error.WriteLine("--screenshot is taken after the last of --frames N");
        }
        return 0;
    }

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

    /// <summary>Times frames after a warm-up: median and 95th percentile, and managed bytes allocated per frame.</summary>
    static void Bench(FrameLoop loop, int frames, string what)
    {
        for (var i = 0; i < 120; i++) loop.RunFrame();
        var times = new double[frames];
        // Finalizers of the scene load's garbage run on their own thread; let them finish before counting.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var before = GC.GetTotalAllocatedBytes(true);
        var beforeHere = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            sw.Restart();
            loop.RunFrame();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        // The frame thread's reading first: the all-threads one settles every thread's allocation buffer, which
        // shows up as a few bytes on this thread if it is read after.
        var bytesHere = GC.GetAllocatedBytesForCurrentThread() - beforeHere;
        var bytes = GC.GetTotalAllocatedBytes(true) - before;
        Array.Sort(times);
        Console.WriteLine(FormattableString.Invariant(
            $"{what}: median {times[frames / 2]:F2} ms/frame, p95 {times[(int)(frames * 0.95)]:F2} ms, {bytes / (double)frames:F1} B allocated/frame ({bytesHere / (double)frames:F1} B on the frame loop's thread) over {frames} frames"));
    }
}
