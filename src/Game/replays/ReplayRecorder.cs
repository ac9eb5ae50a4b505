using System.Globalization;
using RotorStrike.Engine;
using RotorStrike.Game.Platform;

namespace RotorStrike.Game;

/// <summary>Hears that a level run is over: its end screen shows what it came to.</summary>
public interface ILevelRunWatcher
{
    /// <summary>The level-complete screen paid the coins ("complete"), or the mission-failed screen came ("failed").</summary>
    void Ended(string outcome);
}

/// <summary>Where the end screens say that a level run is over, for whoever records or plays it back.</summary>
public static class LevelRunEnd
{
    [ThreadStatic] static ILevelRunWatcher? watcher;

    public static void Watch(ILevelRunWatcher? w) => watcher = w;

    public static void Reached(string outcome) => watcher?.Ended(outcome);
}

/// <summary>
/// A replay the player asked to watch (the end screens' button): the host takes it and plays it in a world of its
/// own, then brings the game back.
/// </summary>
public static class ReplayWatch
{
    [ThreadStatic] static string? requested;

    /// <summary>Asks the host to play <paramref name="path"/>.</summary>
    public static void Request(string path) => requested = path;

    /// <summary>The replay asked for since the last call, once.</summary>
    public static string? Take()
    {
        var r = requested;
        requested = null;
        return r;
    }
}

/// <summary>
/// The end screens' "Watch replay" button: pressable once the run just over has been kept, and then it asks the host
/// to play that run.
/// </summary>
public sealed class WatchReplayButton : Component
{
    /// <summary>The button's name: none of the names the screens' other buttons are matched by is in it.</summary>
    public const string ButtonName = "ReplayOfRun";

    public Selectable? button;

    // PERF: every frame of an end screen; one flag read.
    protected override void LateUpdate()
    {
        if (button == null) return;
        var kept = ReplayRecorder.Attached is { keptThisLevel: true };
        if (button.interactable != kept) button.interactable = kept;
    }

    /// <summary>The press: the run just over, played in the window.</summary>
    public void Watch()
    {
        if (ReplayRecorder.Attached is { keptThisLevel: true, lastKept: { } path }) ReplayWatch.Request(path);
    }
}

/// <summary>
/// What a run's bot did to the game by looking at it, for its playback (which has no bot) to do alike. The
/// helicopter's missile warner takes its look for a frame at the first read in it (and what the flares draw off in
/// that frame is what that look saw): a bot's eyes, polled for the frame's input, read it before the frame runs, so
/// its playback makes that first look at the same point.
/// </summary>
public static class ReplayObservers
{
    public const byte WarnerLooked = 1;

    static IncomingMissiles? Warner() =>
        GameController.Static is { IsDestroyed: false } g && g.playerObj is { IsDestroyed: false } heli ? heli.GetComponent<IncomingMissiles>() : null;

    /// <summary>At the frame's input, after the bot was polled: what it looked at first.</summary>
    // PERF: once a frame of a recording; one component lookup.
    public static byte Note() => Warner() is { isActiveAndEnabled: true, lookedThisFrame: true } ? WarnerLooked : (byte)0;

    /// <summary>At the same point of the playback's frame: the same looks.</summary>
    public static void Repeat(byte noted)
    {
        if ((noted & WarnerLooked) != 0 && Warner() is { isActiveAndEnabled: true } w) w.Refresh();
    }
}

/// <summary>The game's state at a frame, folded into one number, so a playback can tell that it still plays the run.</summary>
public static class ReplayCheck
{
    // PERF: once a second of a recording or playback; reads values, allocates nothing.
    public static uint Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var h = 2166136261u;
        void Add(uint v)
        {
            for (var i = 0; i < 4; i++)
            {
                h ^= (v >> (8 * i)) & 0xFF;
                h *= 16777619u;
            }
        }
        void AddFloat(float f) => Add((uint)BitConverter.SingleToInt32Bits(f));
        var t = world.Time;
        Add((uint)t.frameCount);
        AddFloat(t.levelTime);
        var (a, b, c, d) = world.Random.State;
        Add(a);
        Add(b);
        Add(c);
        Add(d);
        AddFloat(GameController.PlayerRemainingHealth);
        if (GameController.Static is { IsDestroyed: false } g && g.playerObj is { IsDestroyed: false } heli)
        {
            var p = heli.transform.position;
            AddFloat(p.X);
            AddFloat(p.Y);
            AddFloat(p.Z);
        }
        if (Vexa_InGameUiController.Static is { IsDestroyed: false } hud)
        {
            Add((uint)hud.IngameScoreCount);
            Add((uint)hud.Coins);
            Add((uint)hud.NumberOfMissiles);
        }
        return h;
    }
}

/// <summary>
/// Records every level run of a world: when a level is about to be built it takes what the run starts from, then
/// each frame what the input received, until the run is over (its end screen, or the host saying so); a finished run
/// goes into the data folder's replays (the newest <see cref="Kept"/> kept) and to the file the command line named,
/// each written whole or not at all. A run left unfinished (the level left, the game closed) is dropped.
/// </summary>
public sealed class ReplayRecorder : IInputTap, ILevelRunWatcher
{
    /// <summary>Replays kept in the folder; the oldest go first.</summary>
    public const int Kept = 20;

    /// <summary>The folder's name under the data folder.</summary>
    public const string FolderName = "replays";

    /// <summary>Frames a recording holds at most (an hour); a longer run is not kept.</summary>
    public const int MaxFrames = 30 * 3600;

    readonly World world;
    readonly InputTapeWriter tape = new();
    readonly List<uint> checks = new(4096);
    ReplayFile? run;
    string? endAtNextInput;

    ReplayRecorder(World world) => this.world = world;

    /// <summary>Where finished runs are kept (the data folder's replays); none: not kept.</summary>
    public string? folder { get; init; }

    /// <summary>The file every run is also written to as it ends (the command line's --record).</summary>
    public string? alsoTo { get; init; }

    /// <summary>Who flies: "" for a player, else the bot's profile.</summary>
    public string pilot { get; init; } = "";

    /// <summary>The run's seed, as the command line gave it.</summary>
    public int seed { get; init; }

    /// <summary>The host says when a run is over (the bot reports later than the end screen shows).</summary>
    public bool hostEndsRuns { get; init; }

    /// <summary>The file the last finished run was kept in; null before one.</summary>
    public string? lastKept { get; private set; }

    /// <summary>The result line of the last run written.</summary>
    public string? lastResult { get; private set; }

    /// <summary>Whether a level run is being recorded now.</summary>
    public bool recording => run != null;

    /// <summary>Whether the run of the level in play has been kept (its end screen can offer to watch it).</summary>
    public bool keptThisLevel { get; private set; }

    /// <summary>The recorder of this thread's world, if it records.</summary>
    public static ReplayRecorder? Attached => attached;

    [ThreadStatic] static ReplayRecorder? attached;

    /// <summary>Records the level runs of <paramref name="world"/> from now on.</summary>
    public static ReplayRecorder Attach(World world, string? folder, string? alsoTo, string pilot, int seed, bool hostEndsRuns)
    {
        ArgumentNullException.ThrowIfNull(world);
        var r = new ReplayRecorder(world) { folder = folder, alsoTo = alsoTo, pilot = pilot, seed = seed, hostEndsRuns = hostEndsRuns };
        world.Scenes.Building += r.OnBuilding;
        world.Scenes.Loaded += r.OnLoaded;
        world.Input.tap = r;
        LevelRunEnd.Watch(r);
        attached = r;
        return r;
    }

    void OnBuilding(string scene)
    {
        run = null;
        endAtNextInput = null;
        keptThisLevel = false;
        if (!GameScenes.IsLevel(scene)) return;
        var input = new MemoryStream();
        using (var w = new BinaryWriter(input)) world.Input.WriteState(w);
        var settings = new MemoryStream();
        using (var w = new BinaryWriter(settings)) world.Settings.WriteEntries(w);
        var g = world.Graphics;
        run = new ReplayFile
        {
            gameVersion = ReplayFile.ThisVersion,
            scene = scene,
            seed = seed,
            pilot = pilot,
            start = new ReplayStart
            {
                random = world.Random.State,
                clock = world.CaptureClock(),
                loadedInFrame = world.InTick,
                input = input.ToArray(),
                settings = settings.ToArray(),
                adverts = AdvertSnapshot.Capture(world),
                screenWidth = g.screenWidth,
                screenHeight = g.screenHeight,
                quality = g.QualityLevel,
                values = ReplayStart.GameValues.Now(),
            },
        };
        tape.Begin(world.Input);
        checks.Clear();
    }

    void OnLoaded(string scene)
    {
        if (run == null) return;
        // A level file the game refused built no level: there is no run to record.
        if (GameController.Static is not { IsDestroyed: false } controller || run.scene != scene)
        {
            run = null;
            return;
        }
        try { run.levelHash = ReplayFile.HashOf(File.ReadAllBytes(LevelFiles.PathOf(scene))); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("replay: the level file of " + scene + " could not be read again (" + e.Message + "); this run is not recorded");
            run = null;
            return;
        }
        run.helicopter = controller.PlayerIndex;
        run.difficulty = Difficulties.Current;
        run.upgrades = Upgrades.InEffect;
    }

    // PERF: every frame of a level run: a tape frame into the buffer made at the start, a check once a second.
    public void Received(Input input, float realDelta)
    {
        if (run == null) return;
        if (endAtNextInput != null)
        {
            Finish(ReplayEnd.AtNextInput, endAtNextInput, realDelta);
            return;
        }
        if (tape.frames % ReplayFile.CheckEvery == 0) checks.Add(ReplayCheck.Of(world));
        tape.Capture(input, realDelta, world.Graphics.screenWidth, world.Graphics.screenHeight, ReplayObservers.Note());
        if (tape.frames < MaxFrames) return;
        Log.Info("replay: " + run.scene + " ran past an hour; this run is not recorded");
        run = null;
    }

    /// <summary>The end screens: the run is over, its result read at the next frame's input (unless the host ends runs).</summary>
    public void Ended(string outcome)
    {
        if (run != null && !hostEndsRuns) endAtNextInput ??= outcome;
    }

    /// <summary>The host: the run is over as of this frame's input (the bot has just read its result).</summary>
    public void EndAtThisInput(string outcome)
    {
        if (run != null) endAtNextInput ??= outcome;
    }

    /// <summary>The host stops the run after the frame that just ran (its frames ran out): written to the command line's file only.</summary>
    public void EndAfterLastFrame(string outcome)
    {
        if (run == null) return;
        Finish(ReplayEnd.AfterLastFrame, outcome, 0f);
    }

    void Finish(ReplayEnd end, string outcome, float lastDelta)
    {
        var r = run!;
        run = null;
        endAtNextInput = null;
        r.frames = tape.frames;
        r.tape = tape.Bytes.ToArray();
        r.checks = [.. checks];
        r.end = end;
        r.lastDelta = lastDelta;
        r.outcome = outcome;
        r.result = AutopilotResult.Read(world, outcome).ToJson();
        lastResult = r.result;
        var packing = System.Diagnostics.Stopwatch.StartNew();
        var bytes = r.ToBytes();
        Log.Info("replay of " + r.scene + ": " + r.frames.ToString(CultureInfo.InvariantCulture) + " frames, " + r.tape.Length.ToString(CultureInfo.InvariantCulture) + " bytes of input, " +
                 bytes.Length.ToString(CultureInfo.InvariantCulture) + " in the file, packed in " + packing.ElapsedMilliseconds.ToString(CultureInfo.InvariantCulture) + " ms");
        if (alsoTo != null && WriteWhole(alsoTo, bytes)) Log.Info("replay written to " + alsoTo);
        // Only finished runs are kept: one stopped by its host is the command line's alone.
        if (folder == null || end != ReplayEnd.AtNextInput) return;
        var path = Path.Combine(folder, FileName(r.scene));
        if (!WriteWhole(path, bytes)) return;
        lastKept = path;
        keptThisLevel = true;
        Prune(folder);
    }

    string FileName(string scene)
    {
        var stamp = GamePlatform.application.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var name = scene + "-" + stamp;
        var file = name + ReplayFile.Extension;
        for (var n = 2; folder != null && File.Exists(Path.Combine(folder, file)); n++) file = name + "-" + n.ToString(CultureInfo.InvariantCulture) + ReplayFile.Extension;
        return file;
    }

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/> as the settings are written: whole, or not at all.</summary>
    public static bool WriteWhole(string path, byte[] bytes, DataFiles? through = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(bytes);
        var files = through ?? DataFiles.Real;
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        var tmp = full + "." + Guid.NewGuid().ToString("N")[..12] + ".tmp";
        var replaced = false;
        try
        {
            files.CreateDirectory(dir);
            using (var s = files.CreateNew(tmp))
            {
                s.Write(bytes);
                if (s is FileStream disk) disk.Flush(true);
                else s.Flush();
            }
            files.Replace(tmp, full);
            replaced = true;
            files.SyncFolder(dir);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("replay could not be written to " + full + ": " + e.Message);
            return false;
        }
        finally
        {
            if (!replaced)
            {
                try { files.Delete(tmp); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>Keeps the newest <see cref="Kept"/> replays of <paramref name="dir"/>.</summary>
    public static void Prune(string dir)
    {
        try
        {
            var files = new DirectoryInfo(dir).GetFiles("*" + ReplayFile.Extension);
            if (files.Length <= Kept) return;
            Array.Sort(files, static (a, b) =>
            {
                var t = b.LastWriteTimeUtc.CompareTo(a.LastWriteTimeUtc);
                return t != 0 ? t : string.CompareOrdinal(b.Name, a.Name);
            });
            for (var i = Kept; i < files.Length; i++) files[i].Delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("old replays could not be removed: " + e.Message);
        }
    }
}
