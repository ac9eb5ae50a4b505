/*
 * Tests the settings store and the process-wide log against disks and input that misbehave. The
 * store tests work in a temporary folder of their own and pass a FailingDisk whose switches turn
 * failures on and off, then reopen the file without it to see what really landed. The log tests
 * point the static log at a file and swap the console writers for strings, so they run in a
 * collection that excludes parallel tests and restore the global state afterwards. Both follow one
 * pattern: write, break the disk, check that nothing throws, mend it, flush and read back.
 */
using System.Text;
using RotorStrike.Game.Testing;

namespace RotorStrike.Engine.Tests.Storage;

/// <summary>The settings store against what a data folder can do to it: fill up, turn read-only, vanish, hold links.</summary>
public sealed class DataFolderStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each one gets a fresh folder.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("rs-folder-").FullName;

    string Settings => Path.Combine(dir, "settings.json");

    /// <summary>
    /// Throws if the folder is missing. The case that removes it depends on the store having made
    /// it again by now.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Collects the error lines logged while the action runs. The log event is static and other
    /// tests can raise it at the same time, so lines that do not mention this test's folder are
    /// dropped and the list is locked. The listener is taken off even if the action throws, or it
    /// would go on hearing later tests.
    /// </summary>
    List<string> ErrorsWhile(Action a)
    {
        var errors = new List<string>();
        void Listen(bool e, string l) { if (e && l.Contains(dir, StringComparison.Ordinal)) lock (errors) errors.Add(l); }
        Log.Written += Listen;
        try { a(); }
        finally { Log.Written -= Listen; }
        return errors;
    }

    [Theory]
    [InlineData("full")]
    [InlineData("read-only")]
    [InlineData("removed")]
    public void A_failing_folder_never_fails_a_frame_keeps_what_was_saved_and_the_next_good_write_lands(string failure)
    {
        var disk = new FailingDisk();
        var store = SettingsStore.Open(Settings, disk);
        var world = new World(new WorldOptions { Settings = store });
        store.SetInt("Level01", 1);
        world.Tick(1 / 30f);
        // The text after a good save is the yardstick: a failed write must leave exactly this on
        // disk.
        var saved = File.ReadAllText(Settings);

        switch (failure)
        {
            case "full": disk.full = true; break;
            case "read-only": disk.readOnly = true; break;
            default: Directory.Delete(dir, true); break; // the whole folder, file and all
        }
        var errors = ErrorsWhile(() =>
        {
            store.SetInt("TotalCurrency", 3300);
            // Forty frames of 1/30 s come to about 1.3 seconds of game time, and still just one
            // error line is expected below.
            world.RunFrames(40, 1 / 30f); // every frame's flush meets the failure, or waits to retry
            store.Flush();
        });

        if (failure == "removed")
        {
            // The folder is made again and the write lands at once: nothing was lost that the store still held.
            Assert.Empty(errors);
            Assert.Equal(3300, SettingsStore.Open(Settings).GetInt("TotalCurrency"));
            return;
        }
        Assert.Single(errors);
        Assert.Contains("(retrying)", errors[0], StringComparison.Ordinal);
        // Staying dirty is what makes the later flush write the value. A store that cleared the
        // flag on failure would lose 3300.
        Assert.True(store.IsDirty);
        Assert.Equal(saved, File.ReadAllText(Settings));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));

        // Clears both switches, so the same line mends the disk in either remaining case.
        disk.full = disk.readOnly = false;
        store.Flush();
        var again = SettingsStore.Open(Settings);
        Assert.Equal(1, again.GetInt("Level01"));
        Assert.Equal(3300, again.GetInt("TotalCurrency"));
    }

    [Fact]
    public void The_temporary_file_is_made_new_and_a_link_in_its_way_is_never_followed()
    {
        var outside = Directory.CreateTempSubdirectory("rs-outside-").FullName;
        try
        {
            var victim = Path.Combine(outside, "precious.txt");
            File.WriteAllText(victim, "keep me");
            // Where older builds wrote, and a dangling link: making a new file through either is refused.
            var planted = Path.Combine(dir, "settings.json.tmp");
            File.CreateSymbolicLink(planted, victim);
            // CreateNew has to fail on a name that is taken, even by a link. Opening the link
            // instead would write into the file outside the folder.
            Assert.ThrowsAny<IOException>(() => DataFiles.Real.CreateNew(planted).Dispose());
            var dangling = Path.Combine(dir, "dangling");
            File.CreateSymbolicLink(dangling, Path.Combine(outside, "not-yet"));
            Assert.ThrowsAny<IOException>(() => DataFiles.Real.CreateNew(dangling).Dispose());
            Assert.False(File.Exists(Path.Combine(outside, "not-yet")));

            var store = SettingsStore.Open(Settings);
            // LinkTarget describes the entry itself, so the check also catches a link that is
            // still there whatever it points at.
            Assert.False(File.Exists(planted) || new FileInfo(planted).LinkTarget != null, "the stale link is removed as a link");
            // Repeats the write to give it many chances to touch the outside file. The last value
            // written is 19.
            for (var i = 0; i < 20; i++)
            {
                store.SetInt("n", i);
                store.Flush();
            }
            Assert.Equal("keep me", File.ReadAllText(victim));
            Assert.Equal(19, SettingsStore.Open(Settings).GetInt("n"));
            Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        }
        finally { Directory.Delete(outside, true); }
    }

    [Fact]
    public void Temporary_files_of_interrupted_writes_are_removed_at_start_and_nothing_else()
    {
        // Two name patterns count as left over: the plain .tmp name and one with twelve
        // hexadecimal digits in the middle. The kept names each miss the pattern in one way: a
        // middle part that is not hexadecimal, another base name, or a further ending.
        string[] stale = ["settings.json.tmp", "settings.json.0123456789ab.tmp"];
        string[] kept = ["settings.json.notes.tmp", "other.json.0123456789ab.tmp", "settings.json.0123456789ab.tmp.bak"];
        foreach (var f in stale.Concat(kept)) File.WriteAllText(Path.Combine(dir, f), "{");
        SettingsStore.Open(Settings);
        // The folder must hold exactly the kept names, which also shows that opening an absent
        // store does not create a settings file.
        Assert.Equal(kept.Order(StringComparer.Ordinal), Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Builds entries that are well-formed JSON but nested 100,000 or 70 levels deep, directly
    /// under the key or inside its typed value. A reader that recursed once per level could
    /// overflow the stack, which would end the whole test process instead of failing one test.
    /// </summary>
    public static TheoryData<string, string> DeepEntries()
    {
        const int depth = 100_000;
        return new TheoryData<string, string>
        {
            { "an entry nested deep", "\"deep\": " + new string('[', depth) + new string(']', depth) },
            { "a value nested deep", "\"deep\": { \"int\": " + new string('[', depth) + new string(']', depth) + " }" },
            { "an object nested deep", "\"deep\": " + string.Concat(Enumerable.Repeat("{\"a\":", 70)) + "1" + new string('}', 70) },
        };
    }

    [Theory]
    [MemberData(nameof(DeepEntries))]
    public void A_bad_entry_costs_only_itself_however_deep_it_is(string what, string entry)
    {
        Directory.CreateDirectory(dir);
        // The bad entry sits between two good ones, so reading has to carry on after it for the
        // name to be found.
        File.WriteAllText(Settings, "{ \"coins\": { \"int\": 12 }, " + entry + ", \"name\": { \"text\": \"pilot\" } }");
        SettingsStore? s = null;
        var errors = ErrorsWhile(() => s = SettingsStore.Open(Settings));
        Assert.Equal(12, s!.GetInt("coins"));
        Assert.Equal("pilot", s.GetString("name"));
        Assert.False(s.HasKey("deep"));
        var error = Assert.Single(errors);
        Assert.True(error.Contains("entry deep could not be read", StringComparison.Ordinal), what + ": " + error);
        // The array entries are over 200,000 characters long, so this fails if the log line quotes
        // the entry.
        Assert.True(error.Length < 1000, what + ": a line of " + error.Length);
        Assert.Single(Directory.GetFiles(dir, "settings.json.corrupt-*"));
    }
}

/// <summary>
/// xUnit matches a collection by its name string. The definition and the test class share one
/// constant, because a mismatch would put the class in a collection without this setting.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LogFileCollection
{
    /// <summary>Tests that point the process's one log at a file of their own run alone.</summary>
    public const string Name = "Log file";
}

/// <summary>The log on a disk that fills up, and with text from outside in its lines.</summary>
[Collection(LogFileCollection.Name)]
public sealed class LogFileTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("rs-log-").FullName;
    readonly FailingDisk disk = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the real console writers
    /// and log settings before they are replaced.
    /// </summary>
    readonly TextWriter realError = Console.Error, realOut = Console.Out;
    readonly StringWriter stderr = new(), stdout = new();
    readonly bool wasToConsole = Log.ToConsole, wasVerbose = Log.Verbose;

    string LogPath => Path.Combine(dir, "game.log");

    public LogFileTests()
    {
        Console.SetError(stderr);
        Console.SetOut(stdout);
        Log.ToConsole = true;
        Log.Verbose = false;
    }

    public void Dispose()
    {
        // Detaching the log comes first, so it no longer uses the file when the folder is deleted
        // and lines from later tests do not go there.
        Log.SetFile(null);
        Console.SetError(realError);
        Console.SetOut(realOut);
        Log.ToConsole = wasToConsole;
        Log.Verbose = wasVerbose;
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Lines end in a newline, so the split leaves an empty last piece, which is dropped.
    /// </summary>
    string[] Lines() => File.ReadAllText(LogPath).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void A_full_disk_at_start_fails_no_write_says_so_once_and_the_lines_land_when_there_is_room()
    {
        disk.full = true;
        Log.SetFile(LogPath, disk);
        Log.Info("Rotor Strike starting");
        Log.Error("settings could not be saved: " + FailingDisk.NoSpace);
        for (var i = 0; i < 50; i++) Log.Info("line " + i);
        Assert.True(Log.IsFailing);
        Assert.Equal(1, stderr.ToString().Split('\n').Count(l => l.Contains("cannot be written", StringComparison.Ordinal)));
        Assert.Contains("settings could not be saved", stderr.ToString(), StringComparison.Ordinal); // errors reach the terminal at once

        disk.full = false;
        Log.Flush();
        Assert.False(Log.IsFailing);
        Log.Info("after");
        var lines = Lines();
        Assert.Contains("the log could not be written (" + FailingDisk.NoSpace, lines[0], StringComparison.Ordinal);
        Assert.EndsWith(" Rotor Strike starting", lines[1], StringComparison.Ordinal);
        Assert.StartsWith("E ", lines[2], StringComparison.Ordinal);
        Assert.EndsWith(" line 49", lines[^2], StringComparison.Ordinal);
        Assert.EndsWith(" after", lines[^1], StringComparison.Ordinal);
        // The count is 1 note about the failure, 1 starting line, 1 error, 50 numbered lines and 1
        // line after: 54.
        Assert.Equal(54, lines.Length);
    }

    [Fact]
    public void A_line_cut_short_by_a_full_disk_is_taken_back_and_written_whole_later()
    {
        Log.SetFile(LogPath, disk);
        Log.Info("one");
        // Twelve bytes cover the level letter, a space and the ten characters of the date. Left in
        // place, that stump would run into whatever is written next.
        disk.room = 12; // the next line gets its first 12 bytes onto the disk, then no more
        disk.full = true;
        Log.Info("two, a line longer than the room that is left");
        Assert.Single(Lines()); // no fragment of the second line
        disk.full = false;
        Log.Flush();
        var lines = Lines();
        // The three are the first line, a line noting the failure and the held line written whole.
        Assert.Equal(3, lines.Length);
        Assert.All(lines, l => Assert.Matches("^[IE] \\d{4}-\\d\\d-\\d\\dT", l));
        Assert.EndsWith(" two, a line longer than the room that is left", lines[2], StringComparison.Ordinal);
    }

    [Fact]
    public void Lines_past_what_can_wait_are_counted_as_lost_and_the_newest_kept()
    {
        disk.full = true;
        Log.SetFile(LogPath, disk);
        for (var i = 0; i < Log.MaxWaiting + 5; i++) Log.Info("line " + i);
        disk.full = false;
        Log.Flush();
        var lines = Lines();
        Assert.Contains("; 5 lines were lost", lines[0], StringComparison.Ordinal);
        Assert.EndsWith(" line 5", lines[1], StringComparison.Ordinal);
        Assert.Equal(Log.MaxWaiting + 1, lines.Length);
    }

    [Fact]
    public void Text_from_outside_stays_one_line_and_a_long_address_is_cut_with_its_length()
    {
        Log.SetFile(LogPath);
        Log.Info("opening " + Log.Outside("http://a.example/\nE 2026-01-01T00:00:00.000Z forged"));
        // This text does not go through Outside, so the escaping seen below is done by the log
        // itself.
        Log.Info("raw\ttext\r\nwith\u0001controls");
        var huge = "http://b.example/" + new string('x', 100_000);
        Log.Info("opening " + Log.Outside(huge));
        var lines = Lines();
        Assert.Equal(3, lines.Length);
        Assert.EndsWith(" opening http://a.example/\\nE 2026-01-01T00:00:00.000Z forged", lines[0], StringComparison.Ordinal);
        Assert.EndsWith(" raw\\ttext\\r\\nwith\\u0001controls", lines[1], StringComparison.Ordinal);
        // The address is 17 characters plus 100,000 of filler. The length given is that of the
        // whole text, not of the part shown.
        Assert.EndsWith("… (100017 characters)", lines[2], StringComparison.Ordinal);
        Assert.True(lines[2].Length < 300);
    }

    [Fact]
    public void A_quiet_thread_writes_nothing_anywhere_while_other_threads_write_and_it_speaks_again_after()
    {
        Log.SetFile(LogPath);
        using (Log.QuietOnThisThread())
        {
            Log.Error("from the quiet thread");
            var other = new Thread(() => Log.Info("from another thread"));
            other.Start();
            other.Join();
            // Leaving the inner scope must not end the outer one. A plain on/off flag would be
            // cleared here and let the following notice through.
            using (Log.QuietOnThisThread()) Log.Notice("nested");
            Log.Notice("still quiet after the inner scope");
        }
        Log.Notice("spoken");
        // The text starts two characters after the Z of the timestamp, which skips the Z and the
        // space.
        Assert.Equal(["from another thread", "spoken"], Lines().Select(l => l[(l.IndexOf('Z') + 2)..]));
        Assert.Equal("", stderr.ToString());
    }

    [Fact]
    public void The_terminal_shows_notices_and_errors_and_info_only_when_verbose_while_the_file_has_all()
    {
        Log.SetFile(LogPath);
        Log.Notice("starting");
        Log.Info("Ok");
        Log.Error("broken");
        // Switched on after the first info line, so that line is missing from the terminal but
        // present in the file.
        Log.Verbose = true;
        Log.Info("said aloud");
        Assert.Equal("starting\nsaid aloud\n", stdout.ToString().Replace("\r", "", StringComparison.Ordinal));
        Assert.Equal("broken\n", stderr.ToString().Replace("\r", "", StringComparison.Ordinal));
        Assert.Equal(["starting", "Ok", "broken", "said aloud"], Lines().Select(l => l[(l.IndexOf('Z') + 2)..]));
    }
}
