using System.Diagnostics;
using System.Reflection;

namespace RotorStrike.App.Tests;

/// <summary>The executable run as a user runs it, on the headless backend.</summary>
public sealed class HeadlessRunTests : IDisposable
{
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "rotor-strike-app-" + Guid.NewGuid().ToString("N"));

    static string AppPath =>
        typeof(HeadlessRunTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "AppPath").Value!
            .Replace('\\', Path.DirectorySeparatorChar);

    static (int code, string stdout, string stderr) Run(params string[] args) => RunWith(null, args);

    static (int code, string stdout, string stderr) RunWith(Action<ProcessStartInfo>? setUp, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        setUp?.Invoke(psi);
        psi.ArgumentList.Add(Path.GetFullPath(AppPath));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("the executable did not finish"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void Runs_a_scene_for_n_frames_and_leaves_its_settings_and_log_in_the_data_folder()
    {
        var (code, stdout, stderr) = Run("--headless", "--scene", "Gallery", "--frames", "45", "--data-dir", dataDir);
        Assert.True(code == 0, stderr);
        Assert.Contains("ran 45 frames of \"Gallery\"", stdout);
        Assert.Matches(@" [1-9][0-9]* draws, [1-9][0-9]* triangles, [1-9][0-9]* particles", stdout);
        Assert.True(File.Exists(Path.Combine(dataDir, "settings.json")));
        Assert.Contains("starting (headless)", File.ReadAllText(Path.Combine(dataDir, "rotor-strike.log")));
    }

    [Theory]
    [InlineData(null, "difficulty HARD\n")]
    [InlineData("Easy", "difficulty EASY (this run)")]
    public void The_difficulty_flag_wins_over_the_saved_one_for_its_run_only(string? flag, string logged)
    {
        Directory.CreateDirectory(dataDir);
        var file = Path.Combine(dataDir, "settings.json");
        File.WriteAllText(file, """{ "option_difficulty": { "int": 2 } }""");
        string[] args = ["--headless", "--frames", "5", "--data-dir", dataDir, .. flag == null ? Array.Empty<string>() : ["--difficulty", flag]];
        var (code, _, stderr) = Run(args);
        Assert.True(code == 0, stderr);
        Assert.Contains(logged, File.ReadAllText(Path.Combine(dataDir, "rotor-strike.log")).Replace("\r", "", StringComparison.Ordinal));
        Assert.Matches("\"option_difficulty\":\\s*\\{\\s*\"int\":\\s*2", File.ReadAllText(file));
    }

    [Fact]
    public void Lists_the_scenes_in_build_order_the_game_first()
    {
        var (code, stdout, stderr) = Run("--list-scenes");
        Assert.True(code == 0, stderr);
        var names = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        string[] game = ["Splash Screen", "MainMenu", .. Enumerable.Range(1, 15).Select(n => "Level" + n.ToString("00", System.Globalization.CultureInfo.InvariantCulture))];
        Assert.Equal(game, names.Take(17));
        Assert.Contains("Gallery", names.Skip(17));
    }

    [Fact]
    public void Starts_in_the_splash_and_moves_on_to_the_main_menu()
    {
        var (code, stdout, stderr) = Run("--headless", "--frames", "120", "--data-dir", dataDir);
        Assert.True(code == 0, stderr);
        Assert.Contains("ran 120 frames of \"MainMenu\"", stdout);
    }

    [Fact]
    public void The_back_key_on_the_quit_question_ends_the_run()
    {
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "settings.json"), """{ "menu_tour": { "text": "exit" } }""");
        var (code, stdout, stderr) = Run("--headless", "--scene", "MenuTour", "--frames", "600", "--data-dir", dataDir);
        Assert.True(code == 0, stderr);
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
        Assert.Equal(a.stdout.Split('\n').First(l => l.StartsWith("ran ", StringComparison.Ordinal)),
                     b.stdout.Split('\n').First(l => l.StartsWith("ran ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Exports_the_synthesized_sounds_as_wav_files()
    {
        var dir = Path.Combine(dataDir, "sounds");
        var (code, stdout, stderr) = Run("--export-sounds", dir);
        Assert.True(code == 0, stderr);
        var files = Directory.GetFiles(dir, "*.wav");
        Assert.NotEmpty(files);
        Assert.Contains("wrote " + files.Length + " sounds", stdout);
        Assert.All(files, f => Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(File.ReadAllBytes(f), 0, 4)));
    }

    [Theory]
    [InlineData("--help", 0, "--headless")]
    [InlineData("--version", 0, "Rotor Strike ")]
    [InlineData("--frames 0", 2, "--frames needs")]
    [InlineData("--frames", 2, "--frames needs")]
    [InlineData("--width 10", 2, "--width needs")]
    [InlineData("--quality 5", 2, "--quality needs")]
    [InlineData("--difficulty medium", 2, "--difficulty needs easy, normal or hard")]
    [InlineData("--difficulty 0", 2, "--difficulty needs easy, normal or hard")]
    [InlineData("--bogus", 2, "unknown option --bogus")]
    [InlineData("--server file:///etc/passwd", 2, "--server needs an http or https address")]
    [InlineData("--headless --screenshot shot.png", 2, "--screenshot needs a window")]
    [InlineData("--headless --frames 1 --scene Nowhere", 2, "no scene named \"Nowhere\"")]
    [InlineData("--headless --frames 1 --scene gAlLeRy", 0, "ran 1 frames of \"Gallery\"")]
    public void Command_line_answers_and_refusals(string args, int expectedCode, string expectedText)
    {
        var all = args.Split(' ').Concat(["--data-dir", dataDir]).ToArray();
        var (code, stdout, stderr) = Run(all);
        Assert.Equal(expectedCode, code);
        Assert.Contains(expectedText, stdout + stderr);
        if (expectedCode != 2) return;
        // Every refusal reads the same way: the reason, the hint, and nothing started.
        Assert.Contains("try --help", stderr);
        Assert.DoesNotContain("starting", stdout + stderr);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":4321")] // set, but no server behind it
    public void A_windowed_run_without_a_display_says_so_and_exits_1(string? display)
    {
        var (code, stdout, stderr) = RunWith(psi =>
        {
            psi.Environment.Remove("WAYLAND_DISPLAY");
            if (display == null) psi.Environment.Remove("DISPLAY");
            else psi.Environment["DISPLAY"] = display;
        }, "--frames", "5", "--data-dir", dataDir);
        Assert.Equal(1, code);
        Assert.Contains("no display found: set DISPLAY, or use --headless", stderr);
        Assert.DoesNotContain("GLFW", stdout + stderr);
        Assert.Contains("no display found: set DISPLAY, or use --headless", File.ReadAllText(Path.Combine(dataDir, "rotor-strike.log")));
    }

    public void Dispose()
    {
        try { Directory.Delete(dataDir, true); }
        catch (DirectoryNotFoundException) { }
    }
}
