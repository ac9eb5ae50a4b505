using System.Globalization;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// Plays a recorded level run back in a world of its own: the world is made on a scratch settings store holding
/// what the run started from (<see cref="SettingsOf"/>), so nothing it does reaches the player's progress; the game's
/// values, the random source, the clock and the input are set as they stood, the level is built as it was, and each
/// frame gets the input the run's frame received, in place of any device's. Once a second the game's state is held
/// against the run's: a playback that parts from the run stops and says where. At the run's end it reads the
/// result as the run did.
/// </summary>
public sealed class ReplayPlayer : IInputTap
{
    readonly World world;
    readonly InputTapeReader reader;
    int frame;
    bool given;

    ReplayPlayer(World world, ReplayFile file, InputTapeReader reader)
    {
        this.world = world;
        this.file = file;
        this.reader = reader;
    }

    public ReplayFile file { get; }

    /// <summary>Frames played so far.</summary>
    public int framesPlayed => frame;

    /// <summary>The playback has reached the run's end (or parted from it).</summary>
    public bool done { get; private set; }

    /// <summary>The result as the playback read it, once done (null when it parted from the run first).</summary>
    public string? result { get; private set; }

    /// <summary>The outcome the playback came to ("complete", "failed", "timeout").</summary>
    public string? outcome { get; private set; }

    /// <summary>Why the playback stopped short of the run's end, or why its end differs from the run's; null when it played the run.</summary>
    public string? parted { get; private set; }

    /// <summary>
    /// The replay at <paramref name="path"/>, or null with a one-line reason: the file cannot be read, is no replay,
    /// is cut short or damaged, comes from another version, or its level file has changed since.
    /// </summary>
    public static ReplayFile? Open(string path, out string? refusal)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                refusal = "there is no file " + path;
                return null;
            }
            if (info.Length > ReplayFile.MaxBody)
            {
                refusal = "the file is far larger than any replay (" + info.Length.ToString(CultureInfo.InvariantCulture) + " bytes)";
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            refusal = "the file cannot be read: " + e.Message;
            return null;
        }
        var file = ReplayFile.Read(bytes, out refusal);
        if (file == null) return null;
        if (!GameScenes.IsLevel(file.scene))
        {
            refusal = "it names no level of this game (\"" + file.scene + "\")";
            return null;
        }
        byte[] now;
        try { now = ReplayFile.HashOf(File.ReadAllBytes(LevelFiles.PathOf(file.scene))); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            refusal = "the level file of " + file.scene + " cannot be read: " + e.Message;
            return null;
        }
        if (!now.AsSpan().SequenceEqual(file.levelHash))
        {
            refusal = file.scene + "'s level file has changed since the run was recorded, so the run cannot be played on it";
            return null;
        }
        return file;
    }

    /// <summary>The scratch store a playback's world is made with: the run's settings as they stood at its start, in memory only.</summary>
    public static SettingsStore SettingsOf(ReplayFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        using var r = new BinaryReader(new MemoryStream(file.start.settings));
        var store = SettingsStore.ReadEntries(r);
        store.KeepInMemory();
        return store;
    }

    /// <summary>Plays <paramref name="file"/> to its end headless, at the run's frame times; the player, or null with the reason it could not start.</summary>
    public static ReplayPlayer? PlayToEnd(World world, ReplayFile file, Action? afterFrame, out string? refusal)
    {
        var player = Start(world, file, out refusal);
        if (player == null) return null;
        while (player.NextFrame() is { } dt)
        {
            world.Tick(dt);
            afterFrame?.Invoke();
            player.AfterFrame();
        }
        return player;
    }

    /// <summary>
    /// Starts playing <paramref name="file"/> in <paramref name="world"/>: a new world made on <see cref="SettingsOf"/>
    /// with the game's scenes registered, before its first frame. Builds the level. Null, with the reason, when what
    /// the run started from does not fit this game (a damaged file that passed its checks).
    /// </summary>
    public static ReplayPlayer? Start(World world, ReplayFile file, out string? refusal)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(file);
        refusal = null;
        var s = file.start;
        try
        {
            s.values.Restore();
            var g = world.Graphics;
            g.SetScreenSize(s.screenWidth, s.screenHeight);
            g.QualityLevel = s.quality;
            world.RestoreClock(s.clock);
            world.Random.State = s.random;
            AdvertSnapshot.Restore(world, s.adverts);
            world.Input.source = null;
            using (var r = new BinaryReader(new MemoryStream(s.input))) world.Input.ReadState(r);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException)
        {
            refusal = "the state the run started from does not fit this game (" + e.Message + ")";
            return null;
        }
        // The tape starts from the input as it stood when the level was about to be built.
        var player = new ReplayPlayer(world, file, new InputTapeReader(file.tape, world.Input));
        world.Input.tap = player;
        if (s.loadedInFrame) world.LoadSceneAsAtFrameEnd(file.scene);
        else world.Scenes.LoadNow(file.scene);
        return player;
    }

    /// <summary>
    /// Before each frame: its real time (the run's), with the screen set to the run's size; null once the playback is
    /// done. The frame's input is given from the input's tap.
    /// </summary>
    public float? NextFrame()
    {
        if (done) return null;
        if (frame < file.frames)
        {
            if (!Read()) return null;
            world.Graphics.SetScreenSize(reader.screenWidth, reader.screenHeight);
            given = false;
            return reader.delta;
        }
        if (file.end == ReplayEnd.AtNextInput) return file.lastDelta;
        Finish(file.outcome);
        return null;
    }

    bool Read()
    {
        try
        {
            if (reader.Next()) return true;
            Part("the input ends at frame " + frame.ToString(CultureInfo.InvariantCulture) + " of " + file.frames.ToString(CultureInfo.InvariantCulture));
        }
        catch (InvalidDataException e)
        {
            Part("its input cannot be read at frame " + frame.ToString(CultureInfo.InvariantCulture) + " (" + e.Message + ")");
        }
        return false;
    }

    // PERF: every frame of a playback: a tape frame into the input's feeds, a check once a second.
    public void Received(Input input, float realDelta)
    {
        if (done) return;
        if (frame >= file.frames)
        {
            // The run read its result here, before this frame's input.
            if (file.end == ReplayEnd.AtNextInput) Finish(ScreenOutcome());
            return;
        }
        if (given) return;
        if (frame % ReplayFile.CheckEvery == 0)
        {
            var i = frame / ReplayFile.CheckEvery;
            if (i < file.checks.Length && file.checks[i] != ReplayCheck.Of(world))
            {
                Part("the game parted from the run at frame " + frame.ToString(CultureInfo.InvariantCulture) + " (" +
                     world.Time.levelTime.ToString("0.0", CultureInfo.InvariantCulture) + " s into " + file.scene + ")");
                return;
            }
        }
        ReplayObservers.Repeat(reader.hostFlags);
        reader.Give(input);
        given = true;
        frame++;
    }

    /// <summary>After a frame: a run its host stopped after its last frame ends here.</summary>
    public void AfterFrame()
    {
        if (!done && frame >= file.frames && file.end == ReplayEnd.AfterLastFrame) Finish(file.outcome);
    }

    string ScreenOutcome()
    {
        var hud = Vexa_InGameUiController.Static;
        if (hud == null || hud.IsDestroyed) return "timeout";
        if (hud.LevelFinishMenu is { activeInHierarchy: true }) return "complete";
        if (hud.GameEndMenu is { activeInHierarchy: true }) return "failed";
        return "timeout";
    }

    void Finish(string how)
    {
        done = true;
        outcome = how;
        result = AutopilotResult.Read(world, how).ToJson();
        if (result != file.result) parted = "the playback ended otherwise than the run (the run: " + file.result + ")";
    }

    void Part(string why)
    {
        done = true;
        parted = why;
    }
}
