/*
 * Launches the built program through the dotnet host and judges it by its exit code, its two
 * output streams and the files it leaves in a data folder. Tests go through Run or RunWith, which
 * block until the process ends and hand back code, stdout and stderr. State passes between runs
 * only through the data folder: a test that needs saved settings writes settings.json before the
 * launch and reads it again afterwards. Repeatability is checked by comparing the "ran" or
 * "result" lines of separate runs, so the wording of those lines is part of what the tests hold
 * fixed.
 */
using System.Diagnostics;
using System.Reflection;

namespace RotorStrike.App.Tests;

/// <summary>The executable run as a user runs it, on the headless backend.</summary>
public sealed class HeadlessRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives each case its own folder.
    /// The path is only named here, not created: tests that seed a file create the folder first,
    /// the others leave that to the program.
    /// </summary>
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "rotor-strike-app-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The path comes from an assembly metadata attribute keyed "AppPath", so it has to be set when
    /// the test project is built; without it First throws. Backslashes become the platform's
    /// separator, and RunWith resolves the result to a full path.
    /// </summary>
    static string AppPath =>
        typeof(HeadlessRunTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "AppPath").Value!
            .Replace('\\', Path.DirectorySeparatorChar);

    static (int code, string stdout, string stderr) Run(params string[] args) => RunWith(null, args);

    /// <summary>
    /// Runs the program to its end and returns what it left. A non-zero exit code is returned, not
    /// thrown, because several tests expect one; only a run longer than 60 seconds throws.
    /// </summary>
    static (int code, string stdout, string stderr) RunWith(Action<ProcessStartInfo>? setUp, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Runs before the process starts, which is the only time its environment can still be
        // changed.
        setUp?.Invoke(psi);
        psi.ArgumentList.Add(Path.GetFullPath(AppPath));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs. Waiting first could hang: a child that
        // fills one pipe's buffer blocks on its write and never exits.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Kill(true) takes child processes down too, so a hung run leaves nothing behind that
        // still holds the data folder.
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("the executable did not finish"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void Runs_a_scene_for_n_frames_and_leaves_its_settings_and_log_in_the_data_folder()
    {
        var (code, stdout, stderr) = Run("--headless", "--tools", "--scene", "Gallery", "--frames", "45", "--data-dir", dataDir);
        Assert.True(code == 0, stderr);
        Assert.Contains("ran 45 frames of \"Gallery\"", stdout);
        // Each count must start with a digit from 1 to 9, so " 0 draws" fails: the headless
        // backend has to have been given real work in the last frame, not just have survived it.
        Assert.Matches(@" [1-9][0-9]* draws, [1-9][0-9]* triangles, [1-9][0-9]* particles", stdout);
        // A tool scene keeps the progress in memory: the settings file is the game's runs' to write.
        Assert.False(File.Exists(Path.Combine(dataDir, "settings.json")));
        Assert.Contains("starting (headless)", File.ReadAllText(Path.Combine(dataDir, "rotor-strike.log")));
    }

    /// <summary>
    /// The saved value 2 must be reported as HARD when no flag is given. The newline in that
    /// expected text matters: it rules out a trailing " (this run)", which belongs to the flag's
    /// case alone.
    /// </summary>
    [Theory]
    [InlineData(null, "difficulty HARD\n")]
    [InlineData("Easy", "difficulty EASY (this run)")]
    public void The_difficulty_flag_wins_over_the_saved_one_for_its_run_only(string? flag, string logged)
    {
        Directory.CreateDirectory(dataDir);
        var file = Path.Combine(dataDir, "settings.json");
        File.WriteAllText(file, """{ "option_difficulty": { "int": 2 } }""");
        // The spread adds either nothing or the two arguments "--difficulty" and its value, so the
        // null row tests the saved setting by itself.
        string[] args = ["--headless", "--frames", "5", "--data-dir", dataDir, .. flag == null ? Array.Empty<string>() : ["--difficulty", flag]];
        var (code, _, stderr) = Run(args);
        Assert.True(code == 0, stderr);
        // Carriage returns are dropped so that the "\n" in the expected text also matches a log
        // with Windows line ends.
        Assert.Contains(logged, File.ReadAllText(Path.Combine(dataDir, "rotor-strike.log")).Replace("\r", "", StringComparison.Ordinal));
        // The pattern allows any spacing, since the program may write the file back in another
        // layout; the value must still be 2 even after a run played on Easy.
        Assert.Matches("\"option_difficulty\":\\s*\\{\\s*\"int\":\\s*2", File.ReadAllText(file));
    }

    [Theory]
    [InlineData(null, "Quality Level0")]
    [InlineData("2", "Quality Level2")]
    public void The_quality_flag_wins_over_the_saved_one_for_its_run_only(string? flag, string logged)
    {
        Directory.CreateDirectory(dataDir);
        var file = Path.Combine(dataDir, "settings.json");
        File.WriteAllText(file, """{ "option_quality": { "int": 0 } }""");
        string[] args = ["--headless", "--scene", "Level01", "--frames", "3", "--data-dir", dataDir, .. flag == null ? Array.Empty<string>() : ["--quality", flag]];
        var (code, _, stderr) = Run(args);
        Assert.True(code == 0, stderr);
        var log = File.ReadAllText(Path.Combine(dataDir, "rotor-strike.log"));
        Assert.Contains(logged, log);
        // The other level must be missing from the whole log. With "--quality 2" over a saved 0, a
        // run that first applied Level0 and then switched to Level2 would fail here.
        Assert.DoesNotContain(logged == "Quality Level0" ? "Quality Level2" : "Quality Level0", log);
        Assert.Matches("\"option_quality\":\\s*\\{\\s*\"int\":\\s*0", File.ReadAllText(file));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("--tools")]
    [InlineData("--developer-keys")]
    public void Lists_the_scenes_in_build_order_the_game_first(string? tools)
    {
        var (code, stdout, stderr) = tools == null ? Run("--list-scenes") : Run("--list-scenes", tools);
        Assert.True(code == 0, stderr);
        var names = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Two menu scenes and Level01 to Level15 make the 17 names that Take and Skip split on
        // below; adding a level means changing those numbers as well.
        string[] game = ["Splash Screen", "MainMenu", .. Enumerable.Range(1, 15).Select(n => "Level" + n.ToString("00", System.Globalization.CultureInfo.InvariantCulture))];
        Assert.Equal(game, names.Take(17));
        // The tool and test scenes only for those who ask.
        if (tools == null) Assert.Equal(17, names.Length);
        else Assert.Equal(["Gallery", "TerrainGallery", "Advert Preview", "FlightTest", "HudTest", "HudTest Countdown", "HudTest Flight", "HudTest Pause", "HudTest Complete", "HudTest Failed", "CueTest Missiles", "CueTest Flare", "CueTest Hits", "CueTest Card", "CueTest Boss", "CueTest Objectives", "CueTest Areas", "CueTest Legend", "BattleTest", "KillTest", "MenuTour"], names.Skip(17));
    }

    [Fact]
    public void A_bot_run_recorded_and_played_back_headless_prints_the_same_result_line()
    {
        var file = Path.Combine(dataDir, "run.rsreplay");
        // The 9000 frames have to be enough for the bot to finish the level: a run stopped by its
        // frame limit exits with 4, as the cut run below does, and would fail the check for 0.
        var run = Run("--headless", "--scene", "Level02", "--autoplay", "--seed", "2", "--frames", "9000", "--record", file, "--data-dir", dataDir);
        Assert.True(run.code == 0, run.stderr);
        // The data folder keeps the finished run too.
        Assert.Single(Directory.GetFiles(Path.Combine(dataDir, "replays"), "Level02-*.rsreplay"));
        // No scene, seed or frame count is passed, so the playback has to take them from the
        // recording.
        var played = Run("--headless", "--replay", file, "--data-dir", dataDir);
        Assert.True(played.code == 0, played.stderr);
        Assert.Equal(ResultLine(run.stdout), ResultLine(played.stdout));
        // A run its frames cut short is recorded to the named file as well, and plays back to the same timeout.
        var cut = Run("--headless", "--scene", "Level02", "--autoplay", "--seed", "2", "--frames", "200", "--record", file, "--data-dir", dataDir);
        Assert.Equal(4, cut.code);
        var cutPlayed = Run("--headless", "--replay", file, "--data-dir", dataDir);
        Assert.Equal(4, cutPlayed.code);
        Assert.Equal(ResultLine(cut.stdout), ResultLine(cutPlayed.stdout));
        Assert.Contains("\"outcome\":\"timeout\"", ResultLine(cut.stdout));
        // Still one file: neither the cut run nor the playbacks added to the replays folder,
        // although the cut run did overwrite the file named by --record.
        Assert.Single(Directory.GetFiles(Path.Combine(dataDir, "replays"), "Level02-*.rsreplay"));
    }

    /// <summary>
    /// Takes the last line that starts with "result " and throws if there is none, so two runs
    /// without a result can't pass as equal. TrimEnd drops a carriage return left by the split.
    /// </summary>
    static string ResultLine(string stdout) => stdout.Split('\n').Last(l => l.StartsWith("result ", StringComparison.Ordinal)).TrimEnd();

    [Fact]
    public void A_file_that_is_no_replay_is_refused_in_one_line()
    {
        Directory.CreateDirectory(dataDir);
        var file = Path.Combine(dataDir, "junk.rsreplay");
        // The text is 26 ASCII characters, written without a byte order mark, which gives the 26
        // bytes named in the expected message. Changing the text changes that number.
        File.WriteAllText(file, "RSREPLAY and then nonsense");
        var (code, stdout, stderr) = Run("--headless", "--replay", file, "--data-dir", dataDir);
        Assert.Equal(1, code);
        Assert.Equal("replay refused: the file is cut short (26 bytes, not even its head)", stderr.Trim());
        Assert.DoesNotContain("result", stdout);
    }

    [Fact]
    public void A_test_scene_never_writes_the_players_progress()
    {
        Directory.CreateDirectory(dataDir);
        var file = Path.Combine(dataDir, "settings.json");
        const string progress = """{ "TotalCurrency": { "int": 100 } }""";
        File.WriteAllText(file, progress);
        // The complete screen of the test scene counts up and pays 900 coins; into memory only.
        var (code, stdout, stderr) = Run("--headless", "--tools", "--scene", "HudTest Complete", "--frames", "900", "--data-dir", dataDir);
        Assert.True(code == 0, stderr);
        Assert.Contains("ran 900 frames of \"HudTest Complete\"", stdout);
        // Compared character for character, so even rewriting the same 100 coins in another layout
        // counts as a write.
        Assert.Equal(progress, File.ReadAllText(file));
        Assert.Contains("is a tool scene", File.ReadAllText(Path.Combine(dataDir, "rotor-strike.log")));
    }

    /// <summary>
    /// With no --scene the run begins at the splash, and the "ran" line names the scene it ended
    /// in, so "MainMenu" shows that the change took place within 120 frames.
    /// </summary>
    [Fact]
    public void Starts_in_the_splash_and_moves_on_to_the_main_menu()
    {
        var (code, stdout, stderr) = Run("--headless", "--frames", "120", "--data-dir", dataDir);
        Assert.True(code == 0, stderr);
        Assert.Contains("ran 120 frames of \"MainMenu\"", stdout);
        Assert.True(File.Exists(Path.Combine(dataDir, "settings.json")));
    }

    [Fact]
    public void The_back_key_on_the_quit_question_ends_the_run()
    {
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "settings.json"), """{ "menu_tour": { "text": "exit" } }""");
        // The 600 frames are only an upper limit; the run has to end well before them by its own
        // quit.
        var (code, stdout, stderr) = Run("--headless", "--tools", "--scene", "MenuTour", "--frames", "600", "--data-dir", dataDir);
        Assert.True(code == 0, stderr);
        // If the line is missing, the group is empty and int.Parse throws, which fails the test.
        var ran = int.Parse(System.Text.RegularExpressions.Regex.Match(stdout, @"ran (\d+) frames").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(ran, 30, 80); // three taps twelve frames apart, then the loop ends
        Assert.Contains("quit requested", File.ReadAllText(Path.Combine(dataDir, "rotor-strike.log")));
    }

    [Fact]
    public void The_same_seed_draws_the_same_last_frame()
    {
        var a = Run("--headless", "--frames", "30", "--seed", "7", "--data-dir", dataDir);
        var b = Run("--headless", "--frames", "30", "--seed", "7", "--data-dir", dataDir);
        Assert.Equal(0, a.code);
        // The whole line is compared, so its draw, triangle and particle counts must agree as well
        // as the frame count.
        Assert.Equal(a.stdout.Split('\n').First(l => l.StartsWith("ran ", StringComparison.Ordinal)),
                     b.stdout.Split('\n').First(l => l.StartsWith("ran ", StringComparison.Ordinal)));
    }

    /// <summary>The autopilot's last line for a level and seed, each run in a data folder of its own.</summary>
    string PlayedResult(string level, int seed, int frames, int run)
    {
        // The exit code is ignored on purpose: a run that reaches its frame limit exits with 4 but
        // still prints a result. Separate folders are needed because these runs overlap, and a
        // second copy on a folder in use refuses to start.
        var (_, stdout, stderr) = Run("--headless", "--scene", level, "--autoplay", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", Path.Combine(dataDir, "run" + run));
        // Without a result line the error output is returned instead, so the failed assertion
        // shows why the run gave none.
        return stdout.Split('\n').LastOrDefault(l => l.StartsWith("result ", StringComparison.Ordinal)) ?? "no result line: " + stderr;
    }

    [Theory]
    // The first island to its end.
    [InlineData("Level01", 18000)]
    // Half a minute of an island where the tankers' and wrecks' contacts go through the physics solver, whose
    // order is what a run's repeatability hangs on.
    [InlineData("Level09", 900)]
    public async Task The_autopilots_result_repeats_for_a_seed_and_differs_for_another(string level, int frames)
    {
        // Each call blocks until its process ends, so Task.Run lets the three overlap. WhenAll
        // returns results in the order of the tasks, not of finishing, which is what makes the
        // indexes below reliable.
        var results = await Task.WhenAll(new[] { (seed: 1, run: 0), (seed: 1, run: 1), (seed: 2, run: 2) }
            .Select(r => Task.Run(() => PlayedResult(level, r.seed, frames, r.run))));
        var (first, again, other) = (results[0], results[1], results[2]);

        // Has to come before the equality check: two runs that failed with the same message would
        // otherwise count as a repeat.
        Assert.StartsWith("result {\"scene\":\"" + level + "\"", first);
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
    }

    [Fact]
    public void Exports_the_synthesized_sounds_as_wav_files()
    {
        var dir = Path.Combine(dataDir, "sounds");
        var (code, stdout, stderr) = Run("--export-sounds", dir);
        Assert.True(code == 0, stderr);
        var files = Directory.GetFiles(dir, "*.wav");
        // Assert.All passes on an empty list, so this line is what catches an export that wrote
        // nothing.
        Assert.NotEmpty(files);
        Assert.Contains("wrote " + files.Length + " sounds", stdout);
        Assert.All(files, f => Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(File.ReadAllBytes(f), 0, 4)));
    }

    [Fact]
    public void Version_comes_from_the_VERSION_file_and_the_log_starts_with_the_same()
    {
        // Climbs from the test's output folder to the one holding the solution file.
        // GetDirectoryName gives null above the root, which ends the loop and fails the next
        // assertion.
        string? root = AppContext.BaseDirectory;
        while (root != null && !File.Exists(Path.Combine(root, "RotorStrike.sln"))) root = Path.GetDirectoryName(root);
        Assert.NotNull(root);
        var version = File.ReadAllText(Path.Combine(root, "VERSION")).Trim();
        var (code, stdout, stderr) = Run("--version");
        Assert.True(code == 0, stderr);
        var line = stdout.Trim();
        // Escape keeps the version's dots literal. For a version 1.2.3, both "Rotor Strike 1.2.3"
        // and "Rotor Strike 1.2.3 (commit 0a1b2c3)" match.
        Assert.Matches(@"^Rotor Strike " + System.Text.RegularExpressions.Regex.Escape(version) + @"( \(commit [0-9a-f]{7}\))?$", line);

        Assert.Equal(0, Run("--headless", "--frames", "1", "--data-dir", dataDir).code);
        Assert.Contains(line + " starting (headless)", File.ReadLines(Path.Combine(dataDir, "rotor-strike.log")).First());
    }

    [Fact]
    public void Exports_the_icon_as_png_at_every_size_ico_and_icns()
    {
        var dir = Path.Combine(dataDir, "icon");
        var (code, stdout, stderr) = Run("--export-icon", dir);
        Assert.True(code == 0, stderr);
        // Eight PNG sizes plus one .ico and one .icns make the ten; a new size changes this number
        // and the list below.
        Assert.Contains("wrote 10 icon files", stdout);
        foreach (var side in new[] { 16, 24, 32, 48, 64, 128, 256, 512 })
        {
            var png = File.ReadAllBytes(Path.Combine(dir, "rotor-strike-" + side + ".png"));
            Assert.Equal("PNG", System.Text.Encoding.ASCII.GetString(png, 1, 3));
            // A PNG's width is a big-endian integer at byte 16, after the 8-byte signature and the
            // 4-byte length and 4-byte type of the IHDR chunk. This catches a file whose name and
            // real size differ.
            Assert.Equal(side, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        }
        // An .ico file starts with two little-endian 16-bit numbers: 0 as reserved, then 1 for an
        // icon.
        Assert.Equal([0, 0, 1, 0], File.ReadAllBytes(Path.Combine(dir, "rotor-strike.ico"))[..4]);
        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(File.ReadAllBytes(Path.Combine(dir, "rotor-strike.icns")), 0, 4));
    }

    /// <summary>
    /// Each row is split at single spaces, so no argument in it can contain a space itself.
    /// </summary>
    [Theory]
    [InlineData("--help", 0, "--headless")]
    [InlineData("--version", 0, "Rotor Strike ")]
    [InlineData("--export-icon", 2, "--export-icon needs a folder")]
    [InlineData("--frames 0", 2, "--frames needs")]
    [InlineData("--frames", 2, "--frames needs")]
    [InlineData("--width 10", 2, "--width needs")]
    [InlineData("--quality 5", 2, "--quality needs")]
    [InlineData("--difficulty medium", 2, "--difficulty needs easy, normal or hard")]
    [InlineData("--difficulty 0", 2, "--difficulty needs easy, normal or hard")]
    [InlineData("--bogus", 2, "unknown option --bogus")]
    [InlineData("--replay", 2, "--replay needs a replay file")]
    [InlineData("--record", 2, "--record needs a file path")]
    [InlineData("--replay x.rsreplay --scene Level01", 2, "--replay plays the run as it was recorded")]
    [InlineData("--autoplay pro", 2, "--autoplay takes novice or expert, not pro")]
    [InlineData("--server file:///etc/passwd", 2, "--server needs an http or https address")]
    [InlineData("--headless --screenshot shot.png", 2, "--screenshot needs a window")]
    [InlineData("--headless --frames 1 --scene Nowhere", 2, "no scene named \"Nowhere\"")]
    [InlineData("--headless --tools --frames 1 --scene gAlLeRy", 0, "ran 1 frames of \"Gallery\"")]
    [InlineData("--headless --frames 1 --scene gallery", 2, "\"Gallery\" is a tool scene: open it with --tools")]
    public void Command_line_answers_and_refusals(string args, int expectedCode, string expectedText)
    {
        // The data folder goes last, so a row that ends in an option without its value, such as
        // "--frames", is followed by "--data-dir". The program must report the missing value and
        // not take that next option for it.
        var all = args.Split(' ').Concat(["--data-dir", dataDir]).ToArray();
        var (code, stdout, stderr) = Run(all);
        Assert.Equal(expectedCode, code);
        Assert.Contains(expectedText, stdout + stderr);
        if (expectedCode != 2) return;
        // Every refusal reads the same way: the reason, the hint, and nothing started.
        Assert.Contains("try --help", stderr);
        Assert.DoesNotContain("starting", stdout + stderr);
    }

    /// <summary>
    /// Both rows must end in the same message: DISPLAY not set at all, and DISPLAY set to an
    /// address nobody answers.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(":4321")] // set, but no server behind it
    public void A_windowed_run_without_a_display_says_so_and_exits_1(string? display)
    {
        var (code, stdout, stderr) = RunWith(psi =>
        {
            // The child inherits the test machine's environment, so a Wayland session there could
            // still give it a window if this variable stayed.
            psi.Environment.Remove("WAYLAND_DISPLAY");
            if (display == null) psi.Environment.Remove("DISPLAY");
            else psi.Environment["DISPLAY"] = display;
        }, "--frames", "5", "--data-dir", dataDir);
        Assert.Equal(1, code);
        Assert.Contains("no display found: set DISPLAY, or use --headless", stderr);
        // The windowing library's own error text must not reach the user, only the program's
        // sentence.
        Assert.DoesNotContain("GLFW", stdout + stderr);
        Assert.Contains("no display found: set DISPLAY, or use --headless", File.ReadAllText(Path.Combine(dataDir, "rotor-strike.log")));
    }

    public void Dispose()
    {
        // Some cases never create the folder, for example listing the scenes, so its absence is
        // fine. Other errors still surface, such as a file that is still held open.
        try { Directory.Delete(dataDir, true); }
        catch (DirectoryNotFoundException) { }
    }
}
