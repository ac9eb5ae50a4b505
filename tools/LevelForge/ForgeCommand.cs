/*
 * Turns the command line into one of three jobs on level files: laying out designs, checking
 * files, or moving their waypoints into named loops. Run sorts the arguments into a mode, the
 * force flag and the remaining words. For checking and renaming, Files turns those words into a
 * file list, and a null list ends the job with code 2; laying out reads them as a folder followed
 * by level names. Every job reports through the two writers passed in and returns the process exit
 * code.
 */
using RotorStrike.Game;

/// <summary>The forge's command line: lay out levels, check level files, name their loops.</summary>
internal static class ForgeCommand
{
    public const string Usage = """
        Usage:
          LevelForge [--force] [DIR [LevelNN ...]]   lay out the levels (all, or those named) into DIR (default
                                                     content/levels); an existing file is kept unless --force
          LevelForge --check [PATH ...]              check level files (files or folders; default content/levels)
                                                     as the game reads them: each is "ok" or its refusal
          LevelForge --name-loops [PATH ...]         rewrite level files so movers refer to named loops (format
                                                     version 2); everything else in them stays as it is

        Exit code: 0 done, 1 some file refused or kept, 2 a bad command line.
        """;

    const string DefaultFolder = "content/levels";

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        var force = false;
        string? mode = null;
        var rest = new List<string>();
        foreach (var a in args)
        {
            switch (a)
            {
                case "--help" or "-h":
                    output.WriteLine(Usage);
                    return 0;
                case "--force": force = true; break;
                case "--check" or "--name-loops":
                    // Any second mode is refused, even the same one given twice.
                    if (mode != null) return Bad(errors, "--check and --name-loops go one at a time");
                    mode = a;
                    break;
                default:
                    if (a.StartsWith("--", StringComparison.Ordinal)) return Bad(errors, "unknown option " + a);
                    rest.Add(a);
                    break;
            }
        }
        // Tested after the loop, so --force is refused with a mode whichever of them came first.
        if (mode != null && force) return Bad(errors, "--force is for laying levels out");
        return mode switch
        {
            "--check" => Check(Files(rest, errors), output, errors),
            "--name-loops" => NameLoops(Files(rest, errors), output, errors),
            _ => Lay(rest, force, output, errors),
        };
    }

    static int Bad(TextWriter errors, string why)
    {
        errors.WriteLine(why);
        errors.WriteLine("try --help");
        return 2;
    }

    /// <summary>The level files named: files as they are, folders by their *.json files in name order.</summary>
    static List<string>? Files(List<string> paths, TextWriter errors)
    {
        if (paths.Count == 0) paths = [DefaultFolder];
        var files = new List<string>();
        foreach (var p in paths)
        {
            // Only the folder's top level is searched. Ordinal order compares character by
            // character, so Level10.json comes before Level2.json.
            if (Directory.Exists(p)) files.AddRange(Directory.GetFiles(p, "*.json").Order(StringComparer.Ordinal));
            else if (File.Exists(p)) files.Add(p);
            else
            {
                // One missing path drops the whole list, so no file is checked or rewritten when a
                // path is mistyped.
                errors.WriteLine(p + ": no such file or folder");
                return null;
            }
        }
        if (files.Count == 0) errors.WriteLine("no level files in " + string.Join(", ", paths));
        return files.Count == 0 ? null : files;
    }

    static int Check(List<string>? files, TextWriter output, TextWriter errors)
    {
        if (files == null) return 2;
        var refused = 0;
        foreach (var f in files)
        {
            try
            {
                LevelFiles.Load(f);
                output.WriteLine("ok  " + f);
            }
            catch (LevelFileException e)
            {
                refused++;
                // Puts the file's folder in front of the loader's message; a bare file name has an
                // empty folder and leaves the message alone.
                errors.WriteLine(Path.Combine(Path.GetDirectoryName(f) ?? "", e.Message));
            }
        }
        // The subtraction runs before the joining of text: 5 files with 2 refused print "3 of 5
        // level files ok", and the result is 1.
        output.WriteLine(files.Count - refused + " of " + files.Count + " level files ok");
        return refused == 0 ? 0 : 1;
    }

    static int NameLoops(List<string>? files, TextWriter output, TextWriter errors)
    {
        if (files == null) return 2;
        var failed = 0;
        foreach (var f in files)
        {
            LevelFile before;
            try { before = LevelFiles.Load(f); }
            catch (LevelFileException e)
            {
                failed++;
                errors.WriteLine(Path.Combine(Path.GetDirectoryName(f) ?? "", e.Message) + " (left as it is)");
                continue;
            }
            var (after, named) = LoopNames.Apply(before);
            // A file with no mover to name is still rewritten when its version number differs from
            // the one Apply sets.
            if (named == 0 && after.Version == before.Version)
            {
                output.WriteLine(f + ": unchanged");
                continue;
            }
            // Held in memory so the file can be put back if the reread level differs.
            var old = File.ReadAllText(f);
            File.WriteAllText(f, LevelFiles.Write(after) + "\n");
            // The rewrite changes how the file says it, never what it says: every mover drives what it drove.
            if (ChangedEnemy(before, LevelFiles.Load(f)) is { } changed)
            {
                File.WriteAllText(f, old);
                errors.WriteLine(f + ": enemy " + changed + " would change; left as it was");
                failed++;
                continue;
            }
            // The first number counts movers renamed in this run, the second all loops in the
            // file, including those it had before.
            output.WriteLine(f + ": format version " + after.Version + (named > 0 ? ", " + named + " movers on " + (after.Loops?.Count ?? 0) + " named loops" : ""));
        }
        return failed == 0 ? 0 : 1;
    }

    /// <summary>The first enemy that does not drive, stand and fire as it did, or null.</summary>
    static int? ChangedEnemy(LevelFile before, LevelFile after)
    {
        // Differing counts give index 0, which is not null and so is reported as a change.
        if (before.Enemies.Length != after.Enemies.Length) return 0;
        for (var i = 0; i < before.Enemies.Length; i++)
        {
            var (a, b) = (before.Enemies[i], after.Enemies[i]);
            // Record equality compares arrays by reference, and two loads give separate arrays, so
            // waypoints are compared by value and then blanked on both sides. The loop name is
            // blanked because it is meant to change.
            if (!LoopNames.Same(a.Waypoints, b.Waypoints) || a with { Loop = null, Waypoints = null } != b with { Loop = null, Waypoints = null }) return i;
        }
        return null;
    }

    static int Lay(List<string> rest, bool force, TextWriter output, TextWriter errors)
    {
        // The first word is always the folder, so level names need one before them: a lone Level03
        // lays all designs out into a folder of that name.
        var outDir = rest.Count > 0 ? rest[0] : DefaultFolder;
        var only = new HashSet<string>(rest.Skip(1), StringComparer.Ordinal);
        // All names are matched, case included, before anything is created, so one unknown name
        // leaves the disk untouched.
        foreach (var name in only)
            if (!Designs.All.Any(d => d.Scene == name)) return Bad(errors, "no level design named " + name);
        Directory.CreateDirectory(outDir);
        var kept = 0;
        foreach (var d in Designs.All)
        {
            if (only.Count > 0 && !only.Contains(d.Scene)) continue;
            var path = Path.Combine(outDir, d.Scene + ".json");
            if (File.Exists(path) && !force)
            {
                // A kept file makes the exit code 1, but the remaining designs are still laid out.
                kept++;
                errors.WriteLine(path + ": exists, kept (the level files are the source; --force lays it out again over it)");
                continue;
            }
            // Laid out fully before writing: if the forge throws for lack of room, a file already
            // at this path keeps its content.
            var level = Forge.Lay(d);
            File.WriteAllText(path, LevelFiles.Write(level) + "\n");
            // Reads the new file back through the game's loader; a refusal is not caught here, so
            // it ends the run before later designs.
            LevelFiles.Load(path);
            output.WriteLine(d.Scene + ": " + level.Enemies.Length + " enemies, " + level.Areas.Length + " areas -> " + path);
        }
        return kept == 0 ? 0 : 1;
    }
}
