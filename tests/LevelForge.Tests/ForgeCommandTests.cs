/*
 * Runs the forge command in-process on a temporary folder and checks its exit code, its two text
 * streams and the files it leaves. The Forge helper passes the arguments to ForgeCommand.Run with
 * string writers in place of the console, while Shipped supplies real level text as raw material.
 * xUnit builds a new instance per test case, so each works in its own empty folder, which Dispose
 * deletes with its contents. The exit codes seen here are 0 for success, 1 when a file was kept or
 * refused, and 2 for a command line that makes no sense.
 */
using RotorStrike.Game;

namespace RotorStrike.LevelForge.Tests;

/// <summary>The forge as a level author runs it: the files are the source, the forge never silently replaces one.</summary>
public sealed class ForgeCommandTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("rs-forge-");

    public void Dispose() => dir.Delete(true);

    string PathOf(string name) => Path.Combine(dir.FullName, name);

    static (int code, string output, string errors) Forge(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = ForgeCommand.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    static string Shipped(string scene) => File.ReadAllText(LevelFiles.PathOf(scene));

    [Fact]
    public void Laying_out_keeps_an_existing_file_unless_forced()
    {
        var path = PathOf("Level01.json");
        // Level02's text under Level01's name, with a changed title, cannot be mistaken for
        // anything the forge would lay out for Level01.
        var edited = Shipped("Level02").Replace("Twin Watch", "Edited By Hand", StringComparison.Ordinal);
        File.WriteAllText(path, edited);

        var kept = Forge(dir.FullName, "Level01");
        Assert.Equal(1, kept.code);
        Assert.Contains("Level01.json: exists, kept", kept.errors, StringComparison.Ordinal);
        Assert.Equal(edited, File.ReadAllText(path));

        var forced = Forge("--force", dir.FullName, "Level01");
        Assert.True(forced.code == 0, forced.errors);
        var laid = LevelFiles.Load(path);
        Assert.Equal("Gull Rock", laid.Title);
        // What the forge lays out is in today's form: movers on named loops, the newest version.
        Assert.Equal(LevelLimits.Version, laid.Version);
        // The loader fills in Waypoints from the named loop, so a mover has them here even though
        // the file itself, checked next, does not spell them out.
        Assert.All(laid.Enemies.Where(e => e.Waypoints != null), e => Assert.NotNull(e.Loop));
        Assert.DoesNotContain("\"waypoints\"", File.ReadAllText(path), StringComparison.Ordinal);
        Assert.Equal(0, Forge("--check", path).code);
    }

    [Fact]
    public void Check_says_ok_or_the_refusal_for_each_file_and_fails_when_any_is_refused()
    {
        File.WriteAllText(PathOf("Good.json"), Shipped("Level05"));
        // The faulty title stands on the third line of this text, which is where the 3 in the
        // expected message comes from.
        File.WriteAllText(PathOf("Bad.json"), "{\n  \"start\": { \"x\": 0, \"z\": 0 },\n  \"title\": null\n}\n");
        var (code, output, errors) = Forge("--check", dir.FullName);
        Assert.Equal(1, code);
        Assert.Contains("ok  " + PathOf("Good.json"), output, StringComparison.Ordinal);
        Assert.Contains(PathOf("Bad.json") + ":3: $.title: text, not null", errors, StringComparison.Ordinal);
        Assert.Contains("1 of 2 level files ok", output, StringComparison.Ordinal);

        File.Delete(PathOf("Bad.json"));
        Assert.Equal(0, Forge("--check", dir.FullName).code);
    }

    [Fact]
    public void Naming_loops_changes_no_mover_and_a_second_run_changes_nothing()
    {
        // Two tanks share this text, so their routes are identical and must end up as one named
        // loop. With the ship's lane that makes three movers on two loops; the turret has no route
        // and is not counted.
        const string road = "[[10, 10], [20, 10], [20, 20]]";
        var path = PathOf("Loops.json");
        File.WriteAllText(path, $$"""
            {
              "title": "Old style",
              "terrain": { "samples": 65 },
              "start": { "x": 0, "z": 0 },
              "bounds": { "inner": 60, "outer": 80 },
              "enemies": [
                { "kind": "tank", "x": 10, "z": 10, "waypoints": {{road}}, "speed": 4 },
                { "kind": "turret", "x": -20, "z": -20 },
                { "kind": "tank", "x": 20, "z": 20, "waypoints": {{road}} },
                { "kind": "ship", "x": -50, "z": 50, "waypoints": [[-50, 50], [-55, 40]] }
              ]
            }
            """);
        var before = LevelFiles.Load(path);
        // The file states no version, and that is read as version 1.
        Assert.Equal(1, before.Version);

        var (code, output, errors) = Forge("--name-loops", path);
        Assert.True(code == 0, errors);
        Assert.Contains("format version 2, 3 movers on 2 named loops", output, StringComparison.Ordinal);
        var after = LevelFiles.Load(path);
        Assert.Equal(2, after.Version);
        // Names are built from the kind of mover and a number. The second tank adds no
        // tank-road-2, because its route is already named.
        Assert.Equal(["tank-road-1", "ship-lane-1"], after.Loops!.Keys);
        Assert.Equal("tank-road-1", after.Enemies[0].Loop);
        Assert.Equal("tank-road-1", after.Enemies[2].Loop);
        for (var i = 0; i < before.Enemies.Length; i++)
        {
            Assert.Equal(before.Enemies[i].Waypoints, after.Enemies[i].Waypoints);
            // Routes were compared just above, so they are blanked here together with the new loop
            // name, and everything else about the enemy has to be equal.
            Assert.Equal(before.Enemies[i] with { Waypoints = null }, after.Enemies[i] with { Waypoints = null, Loop = null });
        }
        // The rest of the level is compared as written text, after evening out the parts the
        // rewrite is meant to change: version, loops and enemies.
        Assert.Equal(LevelFiles.Write(before with { Version = 2, Loops = null, Enemies = [] }), LevelFiles.Write(after with { Loops = null, Enemies = [] }));

        var text = File.ReadAllText(path);
        var again = Forge("--name-loops", path);
        Assert.Equal(0, again.code);
        Assert.Contains("unchanged", again.output, StringComparison.Ordinal);
        Assert.Equal(text, File.ReadAllText(path));
    }

    [Fact]
    public void The_shipped_levels_are_as_the_loop_rewrite_leaves_them()
    {
        // After a merge that brings back written-out loops, `LevelForge --name-loops content/levels` mends this.
        foreach (var f in Directory.GetFiles(LevelFiles.Folder, "Level*.json")) File.Copy(f, PathOf(Path.GetFileName(f)));
        // Works on copies, so a level that does need rewriting fails the test without the shipped
        // file being touched.
        var (code, output, errors) = Forge("--name-loops", dir.FullName);
        Assert.True(code == 0, errors);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The command prints one line per level, so this number has to follow when a level is
        // added or removed.
        Assert.Equal(15, lines.Length);
        Assert.All(lines, l => Assert.EndsWith(": unchanged", l, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("--bogus", "unknown option --bogus")]
    [InlineData("--check --force", "--force is for laying levels out")]
    [InlineData("--check --name-loops", "one at a time")]
    [InlineData("--check /no/such/place", "no such file or folder")]
    [InlineData("DIR Level99", "no level design named Level99")]
    public void A_bad_command_line_is_refused_with_exit_code_2_and_touches_nothing(string args, string reason)
    {
        // DIR becomes the test's own folder before the text is split into arguments, so "DIR
        // Level99" arrives as a folder and a level name.
        var (code, _, errors) = Forge(args.Replace("DIR", dir.FullName, StringComparison.Ordinal).Split(' '));
        Assert.Equal(2, code);
        Assert.Contains(reason, errors, StringComparison.Ordinal);
        // An unknown level must be refused before anything is written, even though the folder
        // given is a valid one.
        Assert.Empty(dir.GetFiles());
    }
}
