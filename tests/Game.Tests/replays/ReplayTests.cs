/*
 * Flies levels with a bot, records the flights to replay files and plays them back to check that
 * the outcome is the same and that damaged files are refused. A recording is made by attaching a
 * recorder to a test world before the bot's input and the level are set, then running frames until
 * a file is kept. Playback opens that file, takes its seed and settings to set up a second world,
 * registers the scenes and local ads there, and steps the recorded frames. The tests then compare
 * the result texts of both sides, or corrupt the bytes in between and compare the reason given.
 * Files go into a temporary folder that belongs to one test instance.
 */
using RotorStrike.Engine;
using RotorStrike.Game.Piloting;
using RotorStrike.Game.Platform;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Replays;

/// <summary>Level runs recorded and played back: the same result, nothing of the player's touched, every bad file refused.</summary>
public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name gives each case its own
    /// folder and the counts of files in it see nothing from other tests. The initializer runs
    /// before the constructor body that creates the folder.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "rotor-replays-" + Guid.NewGuid().ToString("N"));

    public ReplayTests() => Directory.CreateDirectory(dir);

    /// <summary>
    /// The recursive delete takes the recorded files along; without it a folder that still holds a
    /// replay could not be removed.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>What a recorded run left: the file the recorder kept, the line the run's result read as, its frames.</summary>
    sealed record Recorded(string path, string result, string outcome, int frames);

    /// <summary>The bot flies <paramref name="level"/> on <paramref name="store"/>, recorded into the test's folder.</summary>
    Recorded Fly(int level, int seed, string profile, SettingsStore store, bool botEndsTheRun = true)
    {
        using var game = new GameTestWorld(seed, store);
        var world = game.World;
        GamePlatform.application = new RecordingApplication { fixedNow = new DateTime(2026, 2, 14, 12, 0, 0, DateTimeKind.Local) };
        GameScenes.Register(world);
        LocalAds.Install();
        world.Graphics.SetScreenSize(1280, 720);
        // The recorder is attached before the level loads so that it sees the run from its first
        // frame. With hostEndsRuns true the run closes through the EndAtThisInput call below; with
        // false no such handler is added and the recorder has to find the end by itself.
        var recorder = ReplayRecorder.Attach(world, dir, null, profile, seed, hostEndsRuns: botEndsTheRun);
        var pilot = new Autopilot(world, null, seed, PilotProfile.Named(profile));
        if (botEndsTheRun) pilot.Reported += r => recorder.EndAtThisInput(r.outcome);
        world.Input.source = pilot;
        world.Scenes.LoadNow(LevelScenes.NameOf(level));
        // The limit is 30 * 60 * 8 = 14400 frames, eight minutes of play at 30 frames a second; a
        // bot that gets stuck fails here instead of running on.
        game.Until(() => recorder.lastKept != null, "the run's replay", 30 * 60 * 8);
        Assert.False(recorder.recording);
        // Reading the kept file back proves it is readable before a test relies on it. The
        // null-forgiving mark is covered by the next assertion, which fails with the refusal
        // before the file's fields are used.
        var file = ReplayFile.Read(File.ReadAllBytes(recorder.lastKept!), out var refusal)!;
        Assert.Null(refusal);
        // The bot's own report can be compared only when its report ended the run, since only then
        // do both describe the same moment.
        if (botEndsTheRun) Assert.Equal(pilot.result!.ToJson(), recorder.lastResult);
        return new Recorded(recorder.lastKept!, recorder.lastResult!, file.outcome, file.frames);
    }

    /// <summary>Plays the replay at <paramref name="path"/> in a world of its own; its player once done.</summary>
    static ReplayPlayer Play(string path) => Play(path, out _);

    /// <summary>
    /// The world is disposed on return, so callers may read the player's result and outcome and the
    /// scratch settings, but should not step the game further. Refusals and the parting reason are
    /// passed as assertion messages, so a failure says why.
    /// </summary>
    static ReplayPlayer Play(string path, out SettingsStore scratch)
    {
        var file = ReplayPlayer.Open(path, out var refusal);
        Assert.True(file != null, refusal);
        scratch = ReplayPlayer.SettingsOf(file);
        // Seed and settings both come from the file, not from the caller: a playback begun with
        // other values could go a different way from the recorded run.
        using var game = new GameTestWorld(file.seed, scratch);
        GameScenes.Register(game.World);
        LocalAds.Install();
        var player = ReplayPlayer.PlayToEnd(game.World, file, null, out refusal);
        Assert.True(player != null, refusal);
        Assert.True(player.parted == null, player.parted);
        // Equal frame counts rule out a playback that stopped early without reporting that it had
        // parted.
        Assert.Equal(file.frames, player.framesPlayed);
        return player;
    }

    [Fact]
    public void A_bot_run_plays_back_to_its_result_and_the_playback_writes_nothing_of_the_players()
    {
        // The store is backed by a real file so that its bytes can be compared. It starts with 500
        // coins, flushed before the flight; the flush after the flight puts the run's earnings on
        // disk before the snapshot is taken.
        var savesPath = Path.Combine(dir, "settings.json");
        var saves = SettingsStore.Open(savesPath);
        saves.SetInt(ProgressKeys.TotalCurrency, 500);
        saves.Flush();
        var run = Fly(2, seed: 3, "expert", saves);
        saves.Flush();
        var after = File.ReadAllBytes(savesPath);

        var played = Play(run.path, out var scratch);
        Assert.Equal(run.result, played.result);
        Assert.Equal("complete", played.outcome);
        // The playback paid the level's coins and kept its keys in its scratch store, and only there.
        Assert.Equal(saves.GetInt(ProgressKeys.TotalCurrency), scratch.GetInt(ProgressKeys.TotalCurrency));
        // The equality above would also hold if neither side had been paid; being over the
        // starting 500 shows that the coins were earned in the playback too.
        Assert.True(scratch.GetInt(ProgressKeys.TotalCurrency) > 500);
        Assert.Equal(saves.GetInt(ProgressKeys.Stars("Level02")), scratch.GetInt(ProgressKeys.Stars("Level02")));
        Assert.Equal(1, scratch.GetInt(ProgressKeys.LevelCompleted("Level02")));
        Assert.Equal(after, File.ReadAllBytes(savesPath));
        // Nor did it record itself.
        Assert.Single(Directory.GetFiles(dir, "*" + ReplayFile.Extension));
        // Compact: the input of a minute of play in well under 50 KB.
        var minutes = run.frames / 30f / 60f;
        Assert.True(new FileInfo(run.path).Length / 1024f / minutes < 50f, new FileInfo(run.path).Length + " bytes for " + minutes + " minutes");
    }

    [Fact]
    public void A_players_run_ends_at_its_end_screen_complete_or_failed_and_plays_back_to_the_same()
    {
        var complete = Fly(1, seed: 2, "expert", SettingsStore.InMemory(), botEndsTheRun: false);
        Assert.Equal("complete", complete.outcome);
        Assert.Equal(complete.result, Play(complete.path).result);

        // Level, seed and profile are picked together for the ending they give: the expert
        // completes level 1, the novice fails level 3. If a change to the bot or a level turns an
        // ending around, the outcome assertion fails before the playback is compared.
        var failed = Fly(3, seed: 2, "novice", SettingsStore.InMemory(), botEndsTheRun: false);
        Assert.Equal("failed", failed.outcome);
        var played = Play(failed.path);
        Assert.Equal(failed.result, played.result);
        Assert.Equal("failed", played.outcome);
    }

    [Fact]
    public void The_viewers_orbit_camera_and_labels_take_no_part_in_the_run()
    {
        var run = Fly(1, seed: 1, "expert", SettingsStore.InMemory());
        var file = ReplayPlayer.Open(run.path, out _)!;
        using var game = new GameTestWorld(file.seed, ReplayPlayer.SettingsOf(file));
        GameScenes.Register(game.World);
        LocalAds.Install();
        // Start hands the stepping to the caller, unlike PlayToEnd, so the viewer can be moved
        // between frames.
        var player = ReplayPlayer.Start(game.World, file, out _)!;
        var viewer = ReplayViewer.Build(game.World, player);
        var frames = 0;
        // NextFrame gives the time step and returns null when the playback is over. AfterFrame
        // follows the tick, once the game has taken the step that the player is to check.
        while (player.NextFrame() is { } dt)
        {
            // The orbit on and off, turned and zoomed, as a viewer would.
            if (++frames % 90 == 0) viewer.orbiting = !viewer.orbiting;
            // The camera turns on each frame, zooms on frames 50, 100, 150 and so on, and the
            // orbit switches at 90, 180 and so on, so the two patterns overlap in different ways
            // during the run.
            viewer.Turn(3f, 0.5f, frames % 50 == 0 ? 1f : 0f);
            game.World.Tick(dt);
            viewer.Refresh();
            player.AfterFrame();
        }
        Assert.True(player.parted == null, player.parted);
        Assert.Equal(run.result, player.result);
    }

    [Fact]
    public void Watch_replay_on_the_end_screen_is_pressable_once_the_run_is_kept_and_asks_for_that_run()
    {
        using var game = new GameTestWorld(seed: 2);
        var world = game.World;
        GamePlatform.application = new RecordingApplication { fixedNow = new DateTime(2026, 2, 14, 12, 0, 0, DateTimeKind.Local) };
        GameScenes.Register(world);
        LocalAds.Install();
        world.Graphics.SetScreenSize(1280, 720);
        var recorder = ReplayRecorder.Attach(world, dir, null, "", 2, hostEndsRuns: false);
        // EndAction.Stop keeps the bot from leaving the end screen, where the button has to stay
        // up for the press that follows.
        var pilot = new Autopilot(world, null, 2) { endAction = EndAction.Stop };
        world.Input.source = pilot;
        world.Scenes.LoadNow(LevelScenes.NameOf(1));
        // The pattern match lets the wait go on while no HUD exists yet, and the limit of 30 * 120
        // frames is two minutes of play.
        game.Until(() => Vexa_InGameUiController.Static is { } hud && hud.LevelFinishMenu!.activeInHierarchy && world.Find(WatchReplayButton.ButtonName) != null,
            "the complete screen's buttons", 30 * 120);
        var button = world.Find(WatchReplayButton.ButtonName)!.GetComponent<VexaButton>()!;
        game.Frames(2);
        Assert.NotNull(recorder.lastKept);
        Assert.True(button.interactable);
        // The bot is done with the screen; the player's press.
        world.Input.source = null;
        // Nothing is asked for before the press. The two calls after it show that Take hands the
        // request over once: first the path, then null.
        Assert.Null(ReplayWatch.Take());
        var at = button.GetComponent<RectTransform>()!.GetWorldRect().center;
        // Press and release are separate pointer steps at the button's centre, and the frames
        // after them let the game handle the click.
        game.Pointer(at, true);
        game.Pointer(at, false);
        game.Frames(3);
        Assert.Equal(recorder.lastKept, ReplayWatch.Take());
        Assert.Null(ReplayWatch.Take());
        // A new level: the last run's replay is not this one's.
        world.Scenes.LoadNow(LevelScenes.NameOf(1));
        game.Frames(2);
        Assert.False(recorder.keptThisLevel);
    }

    [Fact]
    public void A_level_left_before_its_end_keeps_no_replay()
    {
        using var game = new GameTestWorld();
        var world = game.World;
        GameScenes.Register(world);
        var recorder = ReplayRecorder.Attach(world, dir, null, "", 1, hostEndsRuns: false);
        world.Scenes.LoadNow(LevelScenes.NameOf(1));
        game.Frames(60);
        Assert.True(recorder.recording);
        world.Scenes.LoadNow(GameScenes.MainMenu);
        game.Frames(5);
        Assert.False(recorder.recording);
        // No name pattern is given here, so a half-written or temporary file left in the folder
        // would fail the test as well.
        Assert.Empty(Directory.GetFiles(dir));
    }

    /// <summary>Thirty-two ways a file goes wrong: cut, bytes changed, more after its end, another version, another level file, values no game runs with.</summary>
    public static TheoryData<string> Damage()
    {
        // Positions are text because the file's length is known only after recording: a plain
        // number counts from the start, a negative one from the end, and "half" is the middle.
        // Cuts at 7 and 8 straddle the place where the expected reason changes from "not a replay"
        // to "cut short".
        var data = new TheoryData<string>();
        foreach (var cut in new[] { "0", "1", "7", "8", "12", "17", "18", "40", "half", "-33", "-32", "-1" }) data.Add("cut " + cut);
        foreach (var at in new[] { "0", "3", "8", "10", "14", "19", "60", "half", "-40", "-32", "-1" }) data.Add("flip " + at);
        foreach (var other in new[] { "appended", "version", "level", "format", "scene", "noise", "settings", "clock", "screen" }) data.Add(other);
        return data;
    }

    /// <summary>
    /// The flight is slow, so it is made once and its bytes are shared by the damage cases and the
    /// parting test; code that changes bytes must work on a copy. The bytes are in memory before
    /// the finally block deletes the folder. Lazy keeps an exception from its factory, so a failed
    /// flight fails all its users alike.
    /// </summary>
    static readonly Lazy<byte[]> Good = new(() =>
    {
        var t = new ReplayTests();
        try { return File.ReadAllBytes(t.Fly(2, seed: 1, "expert", SettingsStore.InMemory()).path); }
        finally { t.Dispose(); }
    });

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_or_foreign_replay_is_refused_with_one_line_saying_why(string damage)
    {
        var good = Good.Value;
        // For a file of 5000 bytes, "half" gives 2500, "-32" gives 4968 and "19" gives 19.
        int At(string s) => s == "half" ? good.Length / 2 : s.StartsWith('-') ? good.Length + int.Parse(s, System.Globalization.CultureInfo.InvariantCulture) : int.Parse(s, System.Globalization.CultureInfo.InvariantCulture);
        // Changes a parsed field and writes the file anew, so that a version, level or scene case
        // reaches its own reason instead of being refused as damaged bytes.
        byte[] Resealed(Action<ReplayFile> change)
        {
            var f = ReplayFile.Read(good, out _)!;
            change(f);
            return f.ToBytes();
        }
        var parts = damage.Split(' ');
        // Only the cut and flip names carry a second word, so parts[1] is read in those arms
        // alone. The default arm serves "settings"; a new name added to the data without an arm
        // here would silently run as that case.
        var bytes = parts[0] switch
        {
            "cut" => good[..At(parts[1])],
            "flip" => Flip(good, At(parts[1])),
            "appended" => [.. good, 0, 1, 2],
            "version" => Resealed(f => f.gameVersion = "9.9.9"),
            "level" => Resealed(f => f.levelHash[0] ^= 0xFF),
            "format" => Format(good),
            "scene" => Resealed(f => f.scene = "Level99"),
            "noise" => Noise(good.Length),
            "clock" => Resealed(f => f.start.clock = f.start.clock with { maxStepsPerFrame = 100000 }),
            "screen" => Resealed(f => f.start.screenWidth = 90000),
            _ => Resealed(f => f.start.settings = [1, 2, 3]),
        };
        var path = Path.Combine(dir, "bad" + ReplayFile.Extension);
        File.WriteAllBytes(path, bytes);
        Assert.Null(ReplayPlayer.Open(path, out var refusal));
        Assert.False(string.IsNullOrWhiteSpace(refusal));
        Assert.DoesNotContain('\n', refusal);
        // The arms are tried from the top, so the narrow positions must stand before the general
        // ones: "flip 3" is not a replay, "flip 8" is a format fault, "flip 14" falls through to
        // damaged.
        var expected = parts[0] switch
        {
            "cut" when At(parts[1]) < 8 => "not a replay",
            "cut" => "cut short",
            "flip" when At(parts[1]) < 8 => "not a replay",
            "flip" when At(parts[1]) is 8 or 9 => "format",
            // A changed length reads as a file cut short or one with more after its end.
            "flip" when At(parts[1]) is >= 10 and < 14 => refusal!.Contains("cut short", StringComparison.Ordinal) ? "cut short" : "damaged",
            "flip" or "appended" or "settings" or "clock" or "screen" => "damaged",
            "version" => "recorded by Rotor Strike 9.9.9",
            "level" => "level file has changed",
            "format" => "format",
            "scene" => "names no level",
            _ => "not a replay",
        };
        Assert.Contains(expected, refusal, StringComparison.Ordinal);
    }

    static byte[] Flip(byte[] good, int at)
    {
        var b = (byte[])good.Clone();
        // XOR with a value other than zero changes the byte whatever it held, so no flip can leave
        // the file as it was.
        b[at] ^= 0x5A;
        return b;
    }

    static byte[] Format(byte[] good)
    {
        var b = (byte[])good.Clone();
        b[8] = 7;
        return b;
    }

    static byte[] Noise(int length)
    {
        // The fixed seed gives the same noise on each run, and the length matches the good file's,
        // so size alone does not give it away.
        var rng = new Rng(4);
        var b = new byte[length];
        for (var i = 0; i < b.Length; i++) b[i] = (byte)rng.Range(0, 256);
        return b;
    }

    [Fact]
    public void A_playback_that_parts_from_its_run_stops_there_and_says_where()
    {
        // Only a stored check is altered, by its lowest bit; the input stays as recorded. Check 5
        // is compared at frame 150, which is 150 / 30 = 5.0 seconds in, and that is the place the
        // message must name.
        var f = ReplayFile.Read(Good.Value, out _)!;
        // A sealed file whose input a bug changed: the game goes another way, and the check a second later sees it.
        f.checks[5] ^= 1;
        var path = Path.Combine(dir, "parts" + ReplayFile.Extension);
        File.WriteAllBytes(path, f.ToBytes());
        var file = ReplayPlayer.Open(path, out _)!;
        using var game = new GameTestWorld(file.seed, ReplayPlayer.SettingsOf(file));
        GameScenes.Register(game.World);
        LocalAds.Install();
        var player = ReplayPlayer.PlayToEnd(game.World, file, null, out _)!;
        Assert.Equal("the game parted from the run at frame 150 (5.0 s into Level02)", player.parted);
        Assert.Null(player.result);

        // An input tape that cannot be read is the same: a reason, no crash.
        f.checks[5] ^= 1;
        // The second XOR has put the check back, so the tape is the only thing wrong. The file
        // still opens, and the fault shows only when playback reaches the bytes put after the
        // first 40.
        f.tape = [.. f.tape[..40], 0xFF, 0xFF, 0xFF, 0xFF, 0x0F];
        File.WriteAllBytes(path, f.ToBytes());
        file = ReplayPlayer.Open(path, out _)!;
        using var again = new GameTestWorld(file.seed, ReplayPlayer.SettingsOf(file));
        GameScenes.Register(again.World);
        LocalAds.Install();
        player = ReplayPlayer.PlayToEnd(again.World, file, null, out _)!;
        Assert.StartsWith("its input cannot be read at frame ", player.parted, StringComparison.Ordinal);
    }

    [Fact]
    public void The_folder_keeps_the_newest_twenty_and_a_failed_write_leaves_nothing_behind()
    {
        for (var i = 0; i < 25; i++)
        {
            var p = Path.Combine(dir, "Level01-" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + ReplayFile.Extension);
            File.WriteAllBytes(p, [1]);
            // Files written in a quick loop could share a timestamp, so the times are set a minute
            // apart, and file 24 is the newest.
            File.SetLastWriteTimeUtc(p, new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddMinutes(i));
        }
        // Written last and so the newest file of all: it must neither be deleted nor use up one of
        // the twenty places.
        File.WriteAllBytes(Path.Combine(dir, "notes.txt"), [1]);
        ReplayRecorder.Prune(dir);
        var kept = Directory.GetFiles(dir, "*" + ReplayFile.Extension).Select(Path.GetFileName).Order().ToList();
        // Range(5, 20) runs from 5 to 24, so files 00 to 04, the five oldest, are the ones
        // removed.
        Assert.Equal(Enumerable.Range(5, 20).Select(i => "Level01-" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + ReplayFile.Extension), kept);
        Assert.True(File.Exists(Path.Combine(dir, "notes.txt")));

        var disk = new FailingDisk { full = true, room = 100 };
        var target = Path.Combine(dir, "full" + ReplayFile.Extension);
        // 5000 bytes do not fit in the room of 100, and the failure comes back as false rather
        // than as an exception. The "full*" search would also find a partial file whose name
        // begins like the target's.
        Assert.False(ReplayRecorder.WriteWhole(target, new byte[5000], disk));
        Assert.False(File.Exists(target));
        Assert.Empty(Directory.GetFiles(dir, "full*"));
        disk.full = false;
        Assert.True(ReplayRecorder.WriteWhole(target, new byte[5000], disk));
        Assert.Equal(5000, new FileInfo(target).Length);
    }
}
