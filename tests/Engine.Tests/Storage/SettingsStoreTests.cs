/*
 * Covers the life of a settings file: typed reads with defaults, saving at the end of a frame, odd
 * values, damaged files, failed writes and a process killed while writing. A test usually writes
 * through one store and opens a second on the same path, so it checks what reached the disk and
 * not what the first still holds in memory. The world's tick flushes a changed store, and tests
 * without a world call Flush themselves. Logged errors are counted through the static log event,
 * filtered by this test's folder because other tests may log too.
 */
using System.Diagnostics;
using RotorStrike.Engine;

namespace RotorStrike.Engine.Tests.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// Just a path with a unique name: nothing is created here, so tests can also cover a store
    /// whose folder does not exist yet.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "rs-store-" + Guid.NewGuid().ToString("N"));

    string File1 => Path.Combine(dir, "settings.json");

    public void Dispose()
    {
        try { Directory.Delete(dir, true); }
        catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void AbsentOrOtherTypedKeysGiveTheDefault()
    {
        var s = SettingsStore.InMemory();
        Assert.Equal(7, s.GetInt("missing", 7));
        s.SetString("k", "text");
        // The key exists but holds text. Asking for another type gives the caller's default, with
        // no conversion and no exception.
        Assert.Equal(3, s.GetInt("k", 3));
        Assert.Equal(2.5f, s.GetFloat("k", 2.5f));
        Assert.Equal("text", s.GetString("k", "d"));
        s.SetInt("k", 4); // writing replaces value and type
        Assert.Equal(4, s.GetInt("k"));
        Assert.Equal("d", s.GetString("k", "d"));
        Assert.True(s.HasKey("k"));
        Assert.False(s.HasKey("K")); // keys are case-sensitive
        s.DeleteAll();
        Assert.False(s.HasKey("k"));
    }

    [Fact]
    public void ValuesSurviveReopeningAndTheWorldFlushesAtTheEndOfAChangingFrame()
    {
        var store = SettingsStore.Open(File1);
        var world = new World(new WorldOptions { Settings = store });
        store.SetInt("TotalCurrency", 1234);
        store.SetString("LoadLevel", "Level03");
        store.SetFloat("volume", 0.25f);
        // Setting a value changes memory only. The file first appears when the tick flushes the
        // store.
        Assert.False(File.Exists(File1));
        world.Tick(0.1f);
        Assert.True(File.Exists(File1));
        Assert.False(store.IsDirty);

        var again = SettingsStore.Open(File1);
        Assert.Equal(1234, again.GetInt("TotalCurrency"));
        Assert.Equal("Level03", again.GetString("LoadLevel"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        again.DeleteAll();
        // Deleting is a change like any other and has to be flushed, or reopening would bring the
        // old values back.
        again.Flush();
        Assert.Equal(0, SettingsStore.Open(File1).Count);
    }

    [Fact]
    public void ValuesJsonCannotHoldAsTheyAreStillSaveWithoutStoppingTheFrame()
    {
        var store = SettingsStore.Open(File1);
        var world = new World(new WorldOptions { Settings = store });
        store.SetFloat("nan", float.NaN);
        store.SetFloat("up", float.PositiveInfinity);
        store.SetFloat("down", float.NegativeInfinity);
        store.SetString("name", "a\ud800b"); // a lone surrogate, as a cut string can leave
        store.SetString("key\udc00", "v");
        store.SetInt("TotalCurrency", 7);
        world.Tick(0.1f);
        Assert.False(store.IsDirty);

        var again = SettingsStore.Open(File1);
        // The default is 1 so that a lost entry would come back as 1 and fail, where a default of
        // NaN would hide the loss.
        Assert.True(float.IsNaN(again.GetFloat("nan", 1f)));
        Assert.Equal(float.PositiveInfinity, again.GetFloat("up"));
        Assert.Equal(float.NegativeInfinity, again.GetFloat("down"));
        // UTF-8 has no form for half a surrogate pair, so it is saved as the replacement character
        // U+FFFD. The same happens in a key, which must then be looked up under its new name.
        Assert.Equal("a\ufffdb", again.GetString("name"));
        Assert.Equal("v", again.GetString("key\ufffd"));
        Assert.Equal(7, again.GetInt("TotalCurrency"));
    }

    [Fact]
    public void AStoreThatCannotBeWrittenSaysSoOnceAndKeepsItsValues()
    {
        Directory.CreateDirectory(dir);
        var blocker = Path.Combine(dir, "not-a-folder");
        // An ordinary file stands where the store needs a folder, so creating the folder fails on
        // any platform and for any user.
        File.WriteAllText(blocker, "");
        var store = SettingsStore.Open(Path.Combine(blocker, "settings.json")); // its folder can never be made
        var world = new World(new WorldOptions { Settings = store });
        var errors = 0;
        void Listen(bool e, string l) { if (e && l.Contains(blocker)) errors++; }
        Log.Written += Listen;
        try
        {
            store.SetInt("TotalCurrency", 5);
            // Ten frames each find the store dirty and unable to save, and the flush after them
            // fails too, yet one line in all is allowed.
            world.RunFrames(10, 1 / 30f);
            store.Flush(); // the host's flush on exit still tries
        }
        finally { Log.Written -= Listen; }
        Assert.Equal(1, errors); // not one line per frame
        Assert.True(store.IsDirty);
        Assert.Equal(5, store.GetInt("TotalCurrency"));
    }

    /// <summary>
    /// The cases are broken syntax, a root that is not an object, an entry that is not an object, a
    /// value of the wrong type and an empty file. None has a readable entry, so the store starts
    /// with a count of 0.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"a\": 5}")]
    [InlineData("{\"a\": {\"int\": \"five\"}}")]
    [InlineData("")]
    public void ACorruptFileIsKeptAsideAndDefaultsLoad(string content)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(File1, content);
        var errors = new List<string>();
        void Listen(bool e, string l) { if (e && l.Contains(dir)) errors.Add(l); }
        Log.Written += Listen;
        SettingsStore s;
        try { s = SettingsStore.Open(File1); }
        finally { Log.Written -= Listen; }
        Assert.Equal(0, s.Count);
        Assert.Single(errors);
        var aside = Directory.GetFiles(dir, "settings.json.corrupt-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0])); // nothing is lost
        // A damaged file must not block later saves: the store goes on using the same path.
        s.SetInt("x", 1);
        s.Flush();
        Assert.Equal(1, SettingsStore.Open(File1).GetInt("x"));
    }

    /// <summary>Opens the store at <see cref="File1"/>, with the error lines it logged about it.</summary>
    (SettingsStore store, List<string> errors) OpenLogged()
    {
        var errors = new List<string>();
        void Listen(bool e, string l) { if (e && l.Contains(dir)) errors.Add(l); }
        Log.Written += Listen;
        // Open runs to its end before the finally block, so the list is complete when the caller
        // gets it.
        try { return (SettingsStore.Open(File1), errors); }
        finally { Log.Written -= Listen; }
    }

    [Fact]
    public void AByteOrderMarkBeforeValidJsonIsAccepted()
    {
        Directory.CreateDirectory(dir);
        // Written as raw bytes to put the mark EF BB BF in front of the JSON. The accented letter
        // shows that the rest is still read as UTF-8.
        File.WriteAllBytes(File1, [0xEF, 0xBB, 0xBF, .. "{\"TotalCurrency\": {\"int\": 40}, \"name\": {\"text\": \"é\"}}"u8]);
        var (s, errors) = OpenLogged();
        Assert.Empty(errors);
        Assert.Equal(40, s.GetInt("TotalCurrency"));
        Assert.Equal("é", s.GetString("name"));
        Assert.Empty(Directory.GetFiles(dir, "settings.json.corrupt-*"));
    }

    /// <summary>
    /// The numbers fail for different reasons: 99999999999 is above the int limit of 2147483647,
    /// 2.5 is not whole, and 1e39 is above the float limit of about 3.4e38. The others have the
    /// wrong type, text that cannot be decoded, or no object around the value.
    /// </summary>
    [Theory]
    [InlineData("{\"int\": 99999999999}")]
    [InlineData("{\"int\": 1e400}")]
    [InlineData("{\"int\": 2.5}")]
    [InlineData("{\"float\": 1e39}")]
    [InlineData("{\"float\": -1e400}")]
    [InlineData("{\"float\": \"lots\"}")]
    [InlineData("{\"text\": \"a\\udc00\" , \"x\": 1}")] // a lone surrogate escaped in the file
    [InlineData("{\"text\": \"\u00ff\u00fe\"}")] // replaced below by bytes that are not UTF-8
    [InlineData("7")]
    public void OneBadEntryIsReportedByNameAndTheValidOnesBesideItLoad(string badEntry)
    {
        Directory.CreateDirectory(dir);
        // The bad entry comes second of four, so the two after it load only if reading continues
        // past it. Its key holds an escaped newline, which would split the log line if it were
        // printed raw.
        var text = "{\"coins\": {\"int\": 12}, \"Bad\\nKey\": " + badEntry + ", \"volume\": {\"float\": 0.25}, \"who\": {\"text\": \"pilot\"}}";
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        if (badEntry.Contains('\u00ff'))
            bytes = [.. System.Text.Encoding.UTF8.GetBytes(text[..text.IndexOf('\u00ff')]), 0xFF, 0xFE, .. System.Text.Encoding.UTF8.GetBytes(text[(text.IndexOf('\u00fe') + 1)..])];
        File.WriteAllBytes(File1, bytes);

        var (s, errors) = OpenLogged();

        Assert.Equal(12, s.GetInt("coins"));
        Assert.Equal(0.25f, s.GetFloat("volume"));
        Assert.Equal("pilot", s.GetString("who"));
        Assert.False(s.HasKey("Bad\nKey"));
        var line = Assert.Single(errors);
        Assert.Contains("Bad\\u000aKey", line); // named, on one line
        Assert.DoesNotContain("coins", line);
        var aside = Assert.Single(Directory.GetFiles(dir, "settings.json.corrupt-*"));
        // Compared as bytes, because decoding would turn the invalid ones into replacement
        // characters and hide a difference.
        Assert.Equal(bytes, File.ReadAllBytes(aside)); // nothing is lost
        // What could be read is written back at the first flush, so a quit right away does not lose it.
        Assert.True(s.IsDirty);
        s.FlushIfDirty();
        Assert.Equal(12, SettingsStore.Open(File1).GetInt("coins"));
    }

    [Fact]
    public void AWriteStoppedByAFullDiskLeavesTheOldFileAndNoTemporaryFile()
    {
        var disk = new RotorStrike.Game.Testing.FailingDisk { room = 4096 };
        var store = SettingsStore.Open(File1, disk);
        store.SetInt("coins", 5);
        store.Flush();
        disk.full = true; // every write into the temporary file fails once 4 KB are in: no space left
        // The text is far longer than the 4096 bytes of room, so the write is bound to stop part
        // way through.
        store.SetString("long", new string('x', 100_000));
        var errors = new List<string>();
        void Listen(bool e, string l) { if (e && l.Contains(dir)) errors.Add(l); }
        Log.Written += Listen;
        try { store.Flush(); }
        finally { Log.Written -= Listen; }

        Assert.Single(errors);
        Assert.True(store.IsDirty);
        Assert.Empty(Directory.GetFiles(dir, "*.tmp")); // the partial temporary file is removed
        // Opened without the failing disk, so this reads what is really in the file: the earlier
        // save, untouched.
        var old = SettingsStore.Open(File1);
        Assert.Equal(5, old.GetInt("coins"));
        Assert.False(old.HasKey("long"));
        disk.full = false;
        store.Flush(); // the disk has room again
        Assert.Equal(100_000, SettingsStore.Open(File1).GetString("long").Length);
    }

    [Fact]
    public void OnlyTheNewestFiveUnreadableFilesAreKeptEachNamedWithItsTime()
    {
        Directory.CreateDirectory(dir);
        // Left by an older build: second-only and counter-only names. They are older than anything set aside now.
        File.WriteAllText(File1 + ".corrupt-20200101120000", "old");
        File.WriteAllText(File1 + ".corrupt-1", "older");
        // Two old files and six new ones make eight. Keeping five drops both old ones and the file
        // with "broken 0".
        for (var i = 0; i < 6; i++)
        {
            File.WriteAllText(File1, "{ broken " + i);
            var (_, errors) = OpenLogged();
            Assert.Single(errors);
        }

        var aside = Directory.GetFiles(dir, "settings.json.corrupt-*").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(SettingsStore.KeptAside, aside.Length);
        var contents = aside.Select(f => File.ReadAllText(Path.Combine(dir, f!))).ToHashSet();
        Assert.Equal(["{ broken 1", "{ broken 2", "{ broken 3", "{ broken 4", "{ broken 5"], contents.Order());
        foreach (var f in aside)
            Assert.Matches(@"^settings\.json\.corrupt-\d{8}-\d{6}\.\d{3}Z(-\d+)?$", f);
    }

    /// <summary>
    /// Starts a separate process that keeps saving to the same file and kills it at varying
    /// moments. The file carries over from round to round, so each round also starts from whatever
    /// the last kill left.
    /// </summary>
    [Fact]
    public void AWriterKilledMidWriteAlwaysLeavesALoadableStore()
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "RotorStrike.StoreWriter.dll");
        Assert.True(File.Exists(writer), "the writer is built next to the tests");
        var last = 0;
        for (var round = 0; round < 25; round++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(writer);
            psi.ArgumentList.Add(File1);
            using var p = Process.Start(psi)!;
            // Waiting for this line keeps the start-up time of the process out of the delay that
            // follows.
            Assert.Equal("ready", p.StandardOutput.ReadLine());
            // The delay runs from 5 to 44 ms: round 0 waits 5, round 13 waits 5 + 39 and round 14
            // wraps round to 5 + 2. This spreads the kills over different points of a write.
            Thread.Sleep(5 + round * 3 % 40);
            p.Kill(); // SIGKILL on Unix: no chance to finish the write
            p.WaitForExit();

            var errors = 0;
            void Listen(bool e, string l) { if (e && l.Contains(dir)) errors++; }
            Log.Written += Listen;
            SettingsStore s;
            try { s = SettingsStore.Open(File1); }
            finally { Log.Written -= Listen; }
            Assert.Equal(0, errors);
            var counter = s.GetInt("counter", -1);
            // The counter must grow in each round, so a store that was reset, or that lost the
            // progress of the round, fails. A missing key reads as -1 and fails as well.
            Assert.True(counter > last, $"round {round}: counter {counter} after {last}");
            // The text length follows from the counter, so 512 goes with 12 letters. A file mixing
            // two saves would break that match.
            Assert.Equal(new string('x', counter % 500), s.GetString("text"));
            last = counter;
        }
    }
}
