/*
 * Feeds broken level files to the level parser and checks that the refusal names the right line
 * and reason, quickly and in one short line. Most cases come from a small valid level in which one
 * line is replaced, so the fault's line is known beforehand; the table of cases drives a single
 * test that parses the text and inspects the exception. Other tests cover what must be accepted,
 * raw bytes that are not UTF-8, named loops written out and read back, and files on disk. A second
 * class takes the opposite end: the largest level that is still allowed must parse and build
 * within bounds on time and memory.
 */
using System.Diagnostics;
using System.Text;
using RotorStrike.Engine;
using RotorStrike.Game.Testing;
using Xunit;

namespace RotorStrike.Game.Tests.Scenes;

/// <summary>
/// Level files are edited by players and modders: a broken or hostile one is refused at the line of its faulty
/// value, with the reason, and never crashes, hangs or eats memory.
/// </summary>
public class HostileLevelFileTests
{
    /// <summary>A small valid level; each case below changes one of its lines (1-based, as the refusal names them).</summary>
    static readonly string[] Base =
    [
        "{",
        "  \"version\": 2,",
        "  \"title\": \"Test\",",
        "  \"terrain\": { \"samples\": 65, \"seaLevel\": 6 },",
        "  \"scenery\": { \"trees\": 10 },",
        "  \"start\": { \"x\": 0, \"z\": 0 },",
        "  \"bounds\": { \"inner\": 60, \"outer\": 80, \"ceiling\": 140 },",
        "  \"loops\": { \"road\": [[10, 10], [20, 10], [20, 20]] },",
        "  \"enemies\": [",
        "    { \"kind\": \"turret\", \"x\": 20, \"z\": -10, \"id\": \"g1\" },",
        "    { \"kind\": \"tank\", \"x\": 10, \"z\": 10, \"loop\": \"road\" }",
        "  ],",
        "  \"waves\": [],",
        "  \"areas\": [ { \"x\": -20, \"z\": -20, \"guards\": [\"g1\"] } ],",
        "  \"pickups\": [ { \"x\": 5, \"z\": -5 } ]",
        "}",
    ];

    /// <summary>
    /// Replaces one line, counted from 1 as the refusals count: With(4, ...) changes lines[3], the
    /// terrain. The array is cloned because the base is shared by all the cases. The new text has
    /// to bring its own trailing comma and brackets, and has to stay on one line, or the lines
    /// after it would shift. Joining with "\n" keeps the text the same on each platform.
    /// </summary>
    static string With(int line, string text)
    {
        var lines = (string[])Base.Clone();
        lines[line - 1] = text;
        return string.Join("\n", lines);
    }

    /// <summary>
    /// Puts the separator between items only, so the list stays valid JSON: Many("{}", 3) gives
    /// "{}, {}, {}". A trailing comma would add a syntax fault beside the one being tested.
    /// </summary>
    static string Many(string item, int count) => string.Join(", ", Enumerable.Repeat(item, count));

    /// <summary>
    /// Walks a grid 40 wide, so that no two points are equal: point 0 is [0, 0], 39 is [39, 0], 40
    /// is [0, 1]. With 65 points the last is [24, 1], well inside the inner bounds of 60, so the
    /// count is the only fault. With 90,000 points z climbs to 2249, yet the count must still be
    /// the reason given, which shows that reading stops at the first point too many.
    /// </summary>
    static string Points(int count) => string.Join(", ", Enumerable.Range(0, count).Select(i => "[" + (i % 40) + ", " + (i / 40) + "]"));

    public static TheoryData<string, string, int, string> Broken()
    {
        var d = new TheoryData<string, string, int, string>
        {
            // class, text, the line the refusal names, a fragment of its reason
            { "null section", With(4, "  \"terrain\": null,"), 4, "$.terrain: an object, not null" },
            { "null section", With(7, "  \"bounds\": null,"), 7, "$.bounds: an object, not null" },
            { "null section", With(6, "  \"start\": null,"), 6, "$.start: an object, not null" },
            { "null section", With(5, "  \"scenery\": null,"), 5, "$.scenery: an object, not null" },
            { "null section", With(8, "  \"loops\": null,"), 8, "$.loops: an object of named loops, not null" },
            { "null section", With(9, "  \"enemies\": null, \"x\": ["), 9, "$.enemies: a list, not null" },
            { "null section", With(13, "  \"waves\": null,"), 13, "$.waves: a list, not null" },
            { "null section", With(14, "  \"areas\": null,"), 14, "$.areas: a list, not null" },
            { "null section", With(15, "  \"pickups\": null"), 15, "$.pickups: a list, not null" },
            { "null section", With(14, "  \"areas\": [ { \"x\": -20, \"z\": -20, \"guards\": null } ],"), 14, "$.areas[0].guards: a list of enemy ids, not null" },
            { "null element", With(10, "    null,"), 10, "$.enemies[0]: an object, not null" },
            { "null element", With(14, "  \"areas\": [ null ],"), 14, "$.areas[0]: an object, not null" },
            { "null element", With(15, "  \"pickups\": [ { \"x\": 5, \"z\": -5 }, null ]"), 15, "$.pickups[1]: an object, not null" },
            { "null element", With(14, "  \"areas\": [ { \"x\": -20, \"z\": -20, \"guards\": [null] } ],"), 14, "$.areas[0].guards[0]: text, not null" },
            { "null element", With(8, "  \"loops\": { \"road\": [[10, 10], null] },"), 8, "$.loops.road[1]: an [x, z] point, not null" },
            { "null value", With(3, "  \"title\": null,"), 3, "$.title: text, not null" },
            { "null value", With(11, "    { \"kind\": \"tank\", \"x\": 10, \"z\": 10, \"loop\": \"road\", \"speed\": null }"), 11, "$.enemies[1].speed: a number, not null" },
            { "wrong type", With(3, "  \"title\": 5,"), 3, "$.title: text, not a number" },
            { "wrong type", With(4, "  \"terrain\": [1, 2],"), 4, "$.terrain: an object, not a list" },
            { "wrong type", With(4, "  \"terrain\": { \"samples\": \"65\" },"), 4, "$.terrain.samples: a whole number, not the text \"65\"" },
            { "wrong type", With(4, "  \"terrain\": { \"samples\": 64.5 },"), 4, "$.terrain.samples: 64.5 is not a whole number" },
            { "wrong type", With(9, "  \"enemies\": { \"kind\": \"turret\" }, \"x\": ["), 9, "$.enemies: a list, not an object" },
            { "wrong type", With(10, "    { \"kind\": 3, \"x\": 20, \"z\": -10 },"), 10, "$.enemies[0].kind: text, not a number" },
            { "wrong type", With(10, "    { \"kind\": \"turret\", \"x\": true, \"z\": -10 },"), 10, "$.enemies[0].x: a number, not true or false" },
            { "wrong type", With(8, "  \"loops\": { \"road\": \"north\" },"), 8, "$.loops.road: a list of [x, z] points, not text" },
            { "wrong type", With(8, "  \"loops\": { \"road\": [[10, 10], [20]] },"), 8, "$.loops.road[1]: an [x, z] point, not one number" },
            { "wrong type", With(8, "  \"loops\": { \"road\": [[10, 10], [20, 10, 5]] },"), 8, "two numbers, no more" },
            { "huge number", With(7, "  \"bounds\": { \"inner\": 60, \"outer\": 80, \"ceiling\": 1e38 },"), 7, "$.bounds.ceiling: 1e38 is out of range (between 20 and 500)" },
            { "huge number", With(4, "  \"terrain\": { \"samples\": 65, \"seaLevel\": 1e30 },"), 4, "$.terrain.seaLevel: 1e30 is out of range" },
            { "huge number", With(4, "  \"terrain\": { \"samples\": 65, \"cellSize\": 1e38 },"), 4, "$.terrain.cellSize: 1e38 is out of range (between 0.5 and 8)" },
            { "huge number", With(4, "  \"terrain\": { \"samples\": 1025 },"), 4, "$.terrain.samples: 1025 is not a whole number from 3 to 193" },
            { "huge number", With(4, "  \"terrain\": { \"seed\": 99999999999 },"), 4, "$.terrain.seed: 99999999999 is not any whole number of 32 bits" },
            { "huge number", With(6, "  \"start\": { \"x\": 0, \"z\": 1e400 },"), 6, "$.start.z: 1e400 is out of range" },
            { "huge number", With(10, "    { \"kind\": \"turret\", \"x\": 20, \"z\": -10, \"range\": 1e9 },"), 10, "$.enemies[0].range: 1e9 is out of range (between 5 and 200)" },
            { "huge number", With(10, "    { \"kind\": \"turret\", \"x\": 20, \"z\": -10, \"wave\": 2147483647 },"), 10, "$.enemies[0].wave" },
            { "tiny number", With(4, "  \"terrain\": { \"samples\": 65, \"cellSize\": 1e-30 },"), 4, "$.terrain.cellSize: 1e-30 is out of range" },
            { "tiny number", With(7, "  \"bounds\": { \"inner\": 0, \"outer\": 80 },"), 7, "$.bounds.inner: 0 is out of range (between 10 and 1024)" },
            { "tiny number", With(11, "    { \"kind\": \"tank\", \"x\": 10, \"z\": 10, \"loop\": \"road\", \"speed\": 0 }"), 11, "$.enemies[1].speed: 0 is out of range (above 0 and at most 40)" },
            { "tiny number", With(10, "    { \"kind\": \"turret\", \"x\": 20, \"z\": -10, \"fireRate\": 1e-45 },"), 10, "$.enemies[0].fireRate" },
            { "tiny number", With(6, "  \"start\": { \"x\": 0, \"z\": 0, \"altitude\": -1e39 },"), 6, "$.start.altitude: -1e39 is out of range" },
            { "tiny number", With(5, "  \"scenery\": { \"trees\": -1 },"), 5, "$.scenery.trees: -1 is not a whole number from 0 to 1000" },
            { "NaN", With(6, "  \"start\": { \"x\": \"NaN\", \"z\": 0 },"), 6, "$.start.x: a number, not the text \"NaN\"" },
            { "NaN", With(6, "  \"start\": { \"x\": NaN, \"z\": 0 },"), 6, "not valid JSON" },
            { "NaN", With(6, "  \"start\": { \"x\": -Infinity, \"z\": 0 },"), 6, "not valid JSON" },
            { "past the maximum", With(15, "  \"pickups\": [ " + Many("{ \"x\": 5, \"z\": -5 }", LevelLimits.MaxPickups + 1) + " ]"), 15, "$.pickups[32]: too many: at most 32 pickups" },
            { "past the maximum", With(15, "  \"pickups\": [ " + Many("{ \"x\": 5, \"z\": -5 }", 40_000) + " ]"), 15, "at most 32 pickups" },
            { "past the maximum", With(15, "  \"pickups\": [ " + Many("{ \"x\": 5, \"z\": -5 }", 100_000) + " ]"), 1, "larger than 1024 KB" },
            { "past the maximum", With(8, "  \"loops\": { \"road\": [" + Points(LevelLimits.MaxPoints + 1) + "] },"), 8, "$.loops.road[64]: too many: at most 64 points in a loop" },
            { "past the maximum", With(8, "  \"loops\": { \"road\": [" + Points(90_000) + "] },"), 8, "at most 64 points" },
            { "past the maximum", With(8, "  \"loops\": { " + string.Join(", ", Enumerable.Range(0, 33).Select(i => "\"r" + i + "\": [[1, 1], [2, 2]]")) + " },"), 8, "at most 32 loops" },
            { "past the maximum", With(13, "  \"waves\": [ " + Many("{}", LevelLimits.MaxWaves + 1) + " ],"), 13, "$.waves[16]: too many: at most 16 waves" },
            { "past the maximum", With(14, "  \"areas\": [ " + Many("{ \"x\": 1, \"z\": 1 }", LevelLimits.MaxAreas + 1) + " ],"), 14, "at most 16 areas" },
            { "past the maximum", With(14, "  \"areas\": [ { \"x\": -20, \"z\": -20, \"guards\": [" + Many("\"g1\"", 17) + "] } ],"), 14, "at most 16 guards" },
            { "past the maximum", With(12, "  ," + Many("{ \"kind\": \"tower\", \"x\": 1, \"z\": 1 }", LevelLimits.MaxEnemies - 1) + "],"), 12, "$.enemies[64]: too many: at most 64 enemies" },
            { "past the maximum", With(5, "  \"scenery\": { \"trees\": 100000 },"), 5, "$.scenery.trees: 100000 is not a whole number from 0 to 1000" },
            { "past the maximum", With(3, "  \"title\": \"" + new string('x', LevelLimits.MaxTitle + 1) + "\","), 3, "$.title: text longer than 60 characters" },
            { "past the maximum", With(3, "  \"title\": \"" + new string('x', 500_000) + "\","), 3, "$.title: text longer than 60 characters" },
            { "past the maximum", With(3, "  \"title\": \"" + new string('x', 2_000_000) + "\","), 1, "larger than 1024 KB" },
            { "deep nesting", With(3, "  \"title\": " + new string('[', 100_000) + new string(']', 100_000) + ","), 3, "$.title: text, not a list" },
            { "deep nesting", With(8, "  \"loops\": { \"road\": [[10, 10], [" + new string('[', 5000) + "]] },"), 8, "$.loops.road[1][0]: a number, not a list" },
            { "deep nesting", With(5, "  \"scenery\": { \"trees\": 10, \"extra\": " + new string('{', 5000) + " },"), 5, "$.scenery.extra: unknown field \"extra\"" },
            { "duplicate key", With(3, "  \"title\": \"a\", \"title\": \"b\","), 3, "$.title: given twice" },
            { "duplicate key", With(10, "    { \"kind\": \"turret\", \"x\": 20, \"x\": 30, \"z\": -10 },"), 10, "$.enemies[0].x: given twice" },
            { "duplicate key", With(8, "  \"loops\": { \"road\": [[1, 1], [2, 2]], \"road\": [[3, 3], [4, 4]] },"), 8, "$.loops.road: given twice" },
            { "unknown field", With(5, "  \"scenery\": { \"trees\": 10, \"forests\": 3 },"), 5, "$.scenery.forests: unknown field \"forests\"" },
            { "control character", With(3, "  \"title\": \"a\\u0007b\","), 3, "$.title: text with a control character" },
            { "control character", With(3, "  \"title\": \"a\\ud800b\","), 3, "broken escape" },
            { "syntax", With(10, "    { \"kind\": \"turret\", \"x\": 20 \"z\": -10 },"), 10, "not valid JSON" },
            { "syntax", string.Join("\n", Base.Take(11)), 11, "not valid JSON" },
            { "syntax", string.Join("\n", Base) + "\n{}", 17, "not valid JSON" },
            { "version", With(2, "  \"version\": 3, \"weather\": \"rain\","), 2, "$.version: made for a newer game: format version 3, this game reads up to version 2" },
            { "version", With(2, "  \"version\": 0,"), 2, "$.version: 0 is not a whole number from 1 to 2" },
            { "version", With(2, "  \"version\": \"2\","), 2, "$.version: a whole number, not the text \"2\"" },
            { "version", With(2, "  \"version\": 1,"), 8, "$.loops: named loops need \"version\": 2" },
            { "loop", With(11, "    { \"kind\": \"tank\", \"x\": 10, \"z\": 10, \"loop\": \"river\" }"), 11, "$.enemies[1].loop: no loop named \"river\"" },
            { "loop", With(10, "    { \"kind\": \"turret\", \"x\": 20, \"z\": -10, \"loop\": \"road\" },"), 10, "$.enemies[0].loop: only tanks, tankers and ships drive" },
            { "loop", With(11, "    { \"kind\": \"tank\", \"x\": 10, \"z\": 10, \"loop\": \"road\", \"waypoints\": [[1, 1], [2, 2]] }"), 11, "not both" },
            { "loop", With(8, "  \"loops\": { \"road\": [[10, 10], [20, 70]] },"), 8, "$.loops.road[1][1]: 70 is outside the inner bounds (±60)" },
            { "loop", With(8, "  \"loops\": { \"road\": [[10, 10]] },"), 8, "$.loops.road: a loop needs at least 2 points" },
            { "loop", With(8, "  \"loops\": { \"the road\": [[10, 10], [20, 10]] },"), 8, "$.loops.the road: the loop's name \"the road\" may hold only letters" },
            { "reserved name", With(10, "    { \"kind\": \"turret\", \"x\": 20, \"z\": -10, \"id\": \"EnemyBullet1\" },"), 10, "holds \"EnemyBullet\", a name the game's scenes match" },
            { "reference", With(14, "  \"areas\": [ { \"x\": -20, \"z\": -20, \"guards\": [\"g1\", \"ghost\"] } ],"), 14, "$.areas[0].guards[1]: no enemy with id \"ghost\"" },
            { "outside", With(15, "  \"pickups\": [ { \"x\": 5, \"z\": -75 } ]"), 15, "$.pickups[0].z: -75 is outside the inner bounds (±60)" },
            { "outside", With(7, "  \"bounds\": { \"inner\": 60, \"outer\": 50 },"), 7, "$.bounds.outer: must be larger than inner" },
            { "empty", "", 1, "not valid JSON" },
            { "empty", "[]", 1, "$: an object, not a list" },
        };
        // A new row should hold a single fault, or its line and reason will depend on the order in
        // which the parser looks at things. Where a row has more than one, as with version 3
        // beside an unknown "weather" field, that order is what is being tested: the newer version
        // must be reported, not the field.
        return d;
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_is_refused_at_its_faulty_line_with_the_reason_and_quickly(string kind, string text, int line, string reason)
    {
        // The clock covers parsing and the throw only. The first case to run also pays for
        // just-in-time compilation, which the limit of one second leaves room for.
        var clock = Stopwatch.StartNew();
        // Assert.Throws accepts exactly this type, so an overflow, a null reference or a raw JSON
        // exception that escapes the parser fails the case rather than passing as a refusal.
        var e = Assert.Throws<LevelFileException>(() => LevelFiles.Parse(text, "bad.json"));
        clock.Stop();
        // A plain comparison with a message is used instead of Assert.Equal, so that a failure
        // shows the class, both line numbers and the parser's own text.
        Assert.True(e.Line == line, kind + ": line " + e.Line + ", not " + line + ": " + e.Message);
        Assert.Contains(reason, e.Reason, StringComparison.Ordinal);
        // The message begins with file name and line, as in "bad.json:4: ", while Reason holds the
        // text after that; both are checked because they can be shown separately.
        Assert.StartsWith("bad.json:" + line + ": ", e.Message, StringComparison.Ordinal);
        // The reason is shown in one line in the menu and the log, however long the faulty value was.
        Assert.True(e.Reason.Length < 300, kind + ": a reason of " + e.Reason.Length + " characters");
        Assert.DoesNotContain('\n', e.Reason);
        // Generous for a check that takes milliseconds: what it guards against took seconds to minutes.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), kind + " took " + clock.Elapsed.TotalMilliseconds + " ms");
    }

    /// <summary>
    /// The cases above mean something only if the unchanged base is valid; if it were refused, they
    /// could fail for a reason that is not theirs.
    /// </summary>
    [Fact]
    public void The_base_file_and_a_byte_order_mark_before_it_are_accepted()
    {
        var text = string.Join("\n", Base);
        var plain = LevelFiles.Parse(text, "t.json");
        // GetBytes does not write a byte order mark, so the preamble is put in front by hand. This
        // goes through the overload that takes bytes, while the plain text uses the one that takes
        // a string.
        var marked = LevelFiles.Parse([.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes(text)], "t.json");
        Assert.Equal(plain.Title, marked.Title);
        Assert.Equal(2, marked.Enemies.Length);
    }

    [Fact]
    public void Bytes_that_are_not_utf8_are_refused_at_their_line()
    {
        var bytes = Encoding.UTF8.GetBytes(With(3, "  \"title\": \"caf?\","));
        var at = Array.IndexOf(bytes, (byte)'?');
        bytes[at] = 0xE9; // Latin-1 é: a byte that starts a sequence that never comes
        // The bytes are passed as they are: decoding them to a string first would replace the bad
        // byte and hide the fault. The line must be found even though the text as a whole cannot
        // be decoded.
        var e = Assert.Throws<LevelFileException>(() => LevelFiles.Parse(bytes, "latin1.json"));
        Assert.Equal(3, e.Line);
        Assert.Contains("not UTF-8 text (byte 0xE9)", e.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void Movers_on_a_named_loop_drive_the_same_points_as_written_out()
    {
        var named = LevelFiles.Parse(string.Join("\n", Base), "t.json");
        // The tank carries its own points here, and the Replace takes the named loop out, leaving
        // a blank line, so the points can come from nowhere else. The search text has to match the
        // base's loops line exactly; if that line is edited and this is not, Replace finds nothing
        // and the loop stays in.
        var inline = LevelFiles.Parse(With(11, "    { \"kind\": \"tank\", \"x\": 10, \"z\": 10, \"waypoints\": [[10, 10], [20, 10], [20, 20]] }").Replace("\"loops\": { \"road\": [[10, 10], [20, 10], [20, 20]] },", "", StringComparison.Ordinal), "t.json");
        // Index 1 is the tank, the second enemy in the base; the points are compared by value
        // because the two levels were parsed separately.
        Assert.Equal(inline.Enemies[1].Waypoints, named.Enemies[1].Waypoints);
        // The mover holds the very same object as the loop, not an equal copy, so code that
        // changed the points through one would change them for the other.
        Assert.Same(named.Loops!["road"], named.Enemies[1].Waypoints);

        // Written back, the mover names its loop instead of repeating it, and reads back the same.
        var text = LevelFiles.Write(named);
        Assert.Contains("\"loop\": \"road\"", text, StringComparison.Ordinal);
        Assert.DoesNotContain("waypoints", text, StringComparison.Ordinal);
        // Completes the round trip: parse, write, parse again. Finding the loop's name in the text
        // is not enough, since the loop itself must also have been written for the name to lead to
        // the same points.
        Assert.Equal(named.Enemies[1].Waypoints, LevelFiles.Parse(text, "t.json").Enemies[1].Waypoints);
    }

    [Fact]
    public void Every_fault_of_a_file_on_disk_is_a_level_fault_larger_files_refused_by_their_size()
    {
        // A new folder with a unique name, deleted with its contents in the finally block even
        // when an assertion fails, so the large file is not left on the disk.
        var dir = Directory.CreateTempSubdirectory("rs-level-");
        try
        {
            var big = Path.Combine(dir.FullName, "Big.json");
            // The L matters: 3 << 30 as an int overflows to a negative number, while 3L << 30 is
            // 3,221,225,472. The braces of the using close the file before Load opens it.
            using (var f = File.Create(big)) f.SetLength(3L << 30); // 3 GB, sparse: reading it whole would fail
            var e = Assert.Throws<LevelFileException>(() => LevelFiles.Load(big));
            Assert.Contains("larger than 1024 KB", e.Reason, StringComparison.Ordinal);
            // A folder's path exists but cannot be read as a file. The system's own exception must
            // come out as a level fault, so that callers have one type to catch.
            var folder = Assert.Throws<LevelFileException>(() => LevelFiles.Load(dir.FullName));
            Assert.Contains("cannot be read", folder.Reason, StringComparison.Ordinal);
        }
        finally { dir.Delete(true); }
    }
}

/// <summary>The largest file the limits allow still builds as a level, within the time and memory a load may take.</summary>
[Collection(GameTestWorld.CollectionName)]
public sealed class LargestLevelTests : IDisposable
{
    /// <summary>
    /// The fixed seed keeps the world the same from run to run, so that the time and memory
    /// measured below can be compared.
    /// </summary>
    readonly GameTestWorld game = new(seed: 2);

    public void Dispose() => game.Dispose();

    [Fact]
    public void The_largest_valid_file_loads_and_builds_within_generous_bounds()
    {
        var text = LargestLevel.Text();
        // The limit is in bytes, so the text is measured as UTF-8 rather than by its length in
        // characters. The two counts checked after parsing show that the file really reaches the
        // limits; a smaller one would make the bounds below easy to meet.
        Assert.True(Encoding.UTF8.GetByteCount(text) <= LevelLimits.MaxFileBytes);
        var level = LevelFiles.Parse(text, "Largest.json");
        Assert.Equal(LevelLimits.MaxEnemies, level.Enemies.Length);
        Assert.Equal(LevelLimits.MaxPickups, level.Pickups.Length);

        // Set by the scene's callback, which runs when the scene is loaded, not when it is
        // registered. It stays null if the load never reaches the builder, and the NotNull check
        // below catches that.
        LevelBuilder.Built? built = null;
        // The text is parsed again inside the callback, so that reading the file counts towards
        // the measured load along with building it.
        game.World.Scenes.Register("Largest", w => built = LevelBuilder.Build(w, LevelFiles.Parse(text, "Largest.json")));
        // Passing true collects garbage first, so the difference between the two readings is
        // memory still held and not scraps of parsing. It covers the managed heap only.
        var before = GC.GetTotalMemory(true);
        var clock = Stopwatch.StartNew();
        game.World.Scenes.LoadNow("Largest");
        // One frame is run inside the measurement, so work that waits for the first tick after the
        // load is counted too.
        game.Frames(1);
        clock.Stop();
        // Taken after the clock has stopped, so the forced collection does not add to the load
        // time.
        var grown = GC.GetTotalMemory(true) - before;
        Assert.NotNull(built);
        // Compares what was built with what was in the file: a builder that dropped enemies would
        // look fast and small in the checks that follow.
        Assert.Equal(LevelLimits.MaxEnemies, built!.enemies.Count);
        // The bench ("level-largest", Release) reads about 0.7 s and 80 MB managed; these bounds hold in a Debug
        // build on a busy machine and still fail what the limits are there to stop (seconds, gigabytes).
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(8), "took " + clock.Elapsed.TotalSeconds + " s");
        // 400L << 20 is 400 * 1,048,576 = 419,430,400 bytes. Shifting right by 20 turns bytes back
        // into megabytes for the message, so growth of 83,886,080 reads as 80 MB.
        Assert.True(grown < 400L << 20, "grew " + (grown >> 20) + " MB");
        Log.Info("largest level: " + clock.ElapsedMilliseconds + " ms, " + (grown >> 20) + " MB");
    }
}
