using System.Diagnostics;
using System.Reflection;
using System.Text.Json;

namespace RotorStrike.App.Tests;

/// <summary>
/// The executable on its data folder: one copy per folder, a quiet terminal, and a disk that is full. Each case runs
/// the real program as a process.
/// </summary>
public sealed class DataFolderRunTests : IDisposable
{
    readonly string dataDir = Directory.CreateTempSubdirectory("rs-app-folder-").FullName;

    static string AppPath =>
        Path.GetFullPath(typeof(DataFolderRunTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "AppPath").Value!
            .Replace('\\', Path.DirectorySeparatorChar));

    static ProcessStartInfo Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(AppPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    static (int code, string stdout, string stderr) Run(params string[] args)
    {
        using var p = Process.Start(Start(args))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the executable did not finish"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    string LogText => File.ReadAllText(Path.Combine(dataDir, "rotor-strike.log"));

    public void Dispose() => Directory.Delete(dataDir, true);

    [Fact]
    public void A_second_copy_on_a_folder_in_use_says_so_in_one_line_exits_1_and_touches_nothing()
    {
        Assert.Equal(0, Run("--headless", "--scene", "MainMenu", "--frames", "10", "--data-dir", dataDir).code);
        var settings = Path.Combine(dataDir, "settings.json");
        File.WriteAllText(settings, """{ "TotalCurrency": { "int": 3300 }, "Level01": { "int": 1 } }""");

        // The first copy plays on (real time, until stopped); its start line comes after it holds the folder.
        using var first = Process.Start(Start("--headless", "--scene", "MainMenu", "--data-dir", dataDir))!;
        try
        {
            string? line;
            do line = first.StandardOutput.ReadLine();
            while (line != null && !line.StartsWith("saves in ", StringComparison.Ordinal));
            Assert.NotNull(line);
            var startsBefore = Count(LogText, " starting (headless)");

            var (code, stdout, stderr) = Run("--headless", "--scene", "Level02", "--frames", "30", "--data-dir", dataDir);
            Assert.Equal(1, code);
            Assert.Equal("", stdout);
            var said = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("Rotor Strike is already running: another copy of the game is using " + dataDir, said, StringComparison.Ordinal);
            Assert.Equal("""{ "TotalCurrency": { "int": 3300 }, "Level01": { "int": 1 } }""", File.ReadAllText(settings));
            Assert.Equal(startsBefore, Count(LogText, " starting (headless)")); // not a line in the log either
        }
        finally
        {
            first.Kill(); // SIGKILL: the process has no chance to let go of the lock itself
            first.WaitForExit();
        }
        // The system released the dead copy's lock: the next one plays, and finds the progress.
        var again = Run("--headless", "--scene", "MainMenu", "--frames", "10", "--data-dir", dataDir);
        Assert.True(again.code == 0, again.stderr);
        using var saved = JsonDocument.Parse(File.ReadAllText(settings));
        Assert.Equal(3300, saved.RootElement.GetProperty("TotalCurrency").GetProperty("int").GetInt32());
    }

    [Fact]
    public void The_terminal_shows_the_start_where_saves_are_and_the_stop_and_the_log_keeps_every_line()
    {
        var (code, stdout, stderr) = Run("--headless", "--frames", "120", "--data-dir", dataDir);
        Assert.True(code == 0, stderr);
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(4, lines.Length);
        Assert.StartsWith("Rotor Strike ", lines[0], StringComparison.Ordinal);
        Assert.EndsWith(" starting (headless)", lines[0], StringComparison.Ordinal);
        Assert.Equal("saves in " + Path.Combine(dataDir, "settings.json") + ", the log in " + Path.Combine(dataDir, "rotor-strike.log"), lines[1]);
        Assert.StartsWith("ran 120 frames of \"MainMenu\"", lines[2], StringComparison.Ordinal);
        Assert.Equal("Rotor Strike stopped", lines[3]);
        Assert.Equal("", stderr);
        // The game's own diagnostics are in the log, word for word, and only there.
        var log = LogText;
        foreach (var diagnostic in new[] { " no server set: playing offline\n", " WWW Error: no internet connection\n" })
            Assert.Contains(diagnostic, log, StringComparison.Ordinal);
        Assert.Single(log.Split('\n'), l => l.Contains(" first menu frame ", StringComparison.Ordinal));

        var verbose = Run("--headless", "--frames", "120", "--verbose", "--data-dir", Path.Combine(dataDir, "fresh"));
        Assert.Contains("no server set: playing offline\n", verbose.stdout, StringComparison.Ordinal);
        Assert.Contains("WWW Error: no internet connection\n", verbose.stdout, StringComparison.Ordinal);
    }

    [TmpfsFact]
    public void On_a_full_disk_the_game_plays_on_loses_nothing_saved_and_saves_once_there_is_room()
    {
        using var disk = SmallDisk.Mount(64 * 1024);
        var data = Path.Combine(disk.Path, "data");
        var settings = Path.Combine(data, "settings.json");
        Directory.CreateDirectory(data);
        File.WriteAllText(settings, """{ "TotalCurrency": { "int": 500 }, "Level07": { "int": 1 }, "Level07_stars": { "int": 2 } }""");
        var saved = File.ReadAllText(settings);

        // Full before the start: the first log line and the level's payout both meet a full disk.
        disk.Fill();
        var full = Run("--headless", "--scene", "Level01", "--autoplay", "--frames", "3000", "--data-dir", data);
        Assert.True(full.code == 0, "exit " + full.code + ": " + full.stderr);
        Assert.Contains("\"outcome\":\"complete\"", full.stdout, StringComparison.Ordinal);
        Assert.Equal(1, Count(full.stderr, "cannot be written"));
        Assert.Equal(1, Count(full.stderr, "settings could not be saved"));
        Assert.Equal(saved, File.ReadAllText(settings)); // nothing already saved is lost
        Assert.Empty(Directory.GetFiles(data, "*.tmp"));

        // Room again: the same level's win is saved, over what was there.
        disk.Free();
        var room = Run("--headless", "--scene", "Level01", "--autoplay", "--frames", "3000", "--data-dir", data);
        Assert.True(room.code == 0, room.stderr);
        Assert.Contains("\"outcome\":\"complete\"", room.stdout, StringComparison.Ordinal);
        using var after = JsonDocument.Parse(File.ReadAllText(settings));
        // What the level paid is what it saved as collected (the HUD may still count a bullet that lands after that).
        var paid = after.RootElement.GetProperty("CollectedCoins").GetProperty("int").GetInt32();
        Assert.True(paid > 0);
        Assert.Equal(500 + paid, after.RootElement.GetProperty("TotalCurrency").GetProperty("int").GetInt32());
        Assert.Equal(2, after.RootElement.GetProperty("Level07_stars").GetProperty("int").GetInt32());
        Assert.Equal(1, after.RootElement.GetProperty("Level01").GetProperty("int").GetInt32());
        Assert.Contains(" Rotor Strike stopped", File.ReadAllText(Path.Combine(data, "rotor-strike.log")), StringComparison.Ordinal);
    }

    static int Count(string text, string part) => text.Split('\n').Count(l => l.Contains(part, StringComparison.Ordinal));
}
