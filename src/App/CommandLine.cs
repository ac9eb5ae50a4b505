/*
 * Turns the program's arguments into one immutable set of options, or into a single sentence
 * saying why they cannot be used. Parse walks the list once from left to right, and its two local
 * helpers take an option's value from the same position the loop counts with, so a value is never
 * looked at as an option. Each option replaces the set with a changed copy, so a later one wins
 * over an earlier one that sets the same property. Rules that concern several options together are
 * checked after the walk, when their order no longer matters. Acting on the result, printing the
 * help text included, is left to the caller.
 */
using System.Globalization;
using RotorStrike.Game.Piloting;

namespace RotorStrike.App;

/// <summary>What the command line asked for.</summary>
public sealed record AppOptions
{
    public bool help { get; init; }
    public bool version { get; init; }
    public string? scene { get; init; }
    public bool headless { get; init; }
    /// <summary>
    /// Null means the option was not given, which a plain number could not tell apart from a chosen
    /// value; Parse only ever stores 1 or more.
    /// </summary>
    public int? frames { get; init; }
    public string? screenshot { get; init; }
    /// <summary>
    /// Three states: true and false are an explicit --fullscreen or --windowed, null means neither
    /// was given. With both on the line the later one decides.
    /// </summary>
    public bool? fullScreen { get; init; }
    /// <summary>
    /// This default and those of height and seed are repeated by hand in the Usage text, so change
    /// both places together.
    /// </summary>
    public int width { get; init; } = 1280;
    public int height { get; init; } = 720;
    public string? dataDir { get; init; }
    public int seed { get; init; } = 1;
    /// <summary>
    /// Null when not given, since 0 is itself a valid level.
    /// </summary>
    public int? quality { get; init; }

    /// <summary>The difficulty for this run (wins over the saved one; not saved).</summary>
    public RotorStrike.Game.Difficulty? difficulty { get; init; }
    public bool developerKeys { get; init; }

    /// <summary>The tool and test scenes may be listed and opened (also with <see cref="developerKeys"/>).</summary>
    public bool tools { get; init; }

    /// <summary>
    /// Worked out from the two switches at each read, so a copy made with other values cannot
    /// disagree with it. Code that asks whether the tool scenes may be shown should read this:
    /// tools alone stays false when only --developer-keys was given.
    /// </summary>
    public bool showsTools => tools || developerKeys;

    /// <summary>Every log line on the terminal too, not only the start and stop, warnings and errors.</summary>
    public bool verbose { get; init; }

    /// <summary>The makers' web server for this run (http or https); wins over the settings file's "server".</summary>
    public string? server { get; init; }

    /// <summary>The bot plays: headless it stops at the level's end and prints its result; in a window it is the demo.</summary>
    public bool autoplay { get; init; }

    /// <summary>Who the bot is: "expert" (knows everything, acts at once) or "novice" (a person's eyes and hands).</summary>
    public string pilot { get; init; } = "expert";

    /// <summary>The bot goes on from level to level (implies <see cref="autoplay"/>).</summary>
    public bool demo { get; init; }

    /// <summary>Print the scene names in build order and exit.</summary>
    public bool listScenes { get; init; }

    /// <summary>Write every synthesized sound as a WAV file into this folder and exit.</summary>
    public string? exportSounds { get; init; }

    /// <summary>Also write each level run's replay to this file (the data folder's replays keep finished runs anyway).</summary>
    public string? record { get; init; }

    /// <summary>Play this replay file back instead of a game.</summary>
    public string? replay { get; init; }

    /// <summary>Write the application icon (PNG at every size, .ico, .icns) into this folder and exit.</summary>
    public string? exportIcon { get; init; }

    /// <summary>Frames to time after a warm-up; prints the median frame time and bytes allocated per frame.</summary>
    public int? benchFrames { get; init; }

    /// <summary>How often the window draws this run; wins over the saved setting (the bench: once a tick unless given).</summary>
    public RotorStrike.Engine.PresentationRate? presentation { get; init; }

    /// <summary>
    /// Nothing ties this text to the switch in Parse, so a new option, limit or default has to be
    /// entered in both. It is a raw string without interpolation: the braces in {json} print as
    /// they stand, and the indentation of the closing quotes is cut from each line, so no line of
    /// text may start further left than they do.
    /// </summary>
    public const string Usage = """
        Usage: RotorStrike [options]

          --scene NAME        open this scene first (default: "Splash Screen");
                              letter case does not matter when only one scene fits
          --headless          no window: run on the headless backend; without --frames it runs in
                              real time until interrupted (Ctrl+C)
          --frames N          run N frames (ticks of the game) and exit (a headless frame lasts 1/30 s in play,
                              1/60 s elsewhere; a window draws as often as --presentation lets it meanwhile)
          --autoplay [WHO]    the autopilot plays; with --headless --scene LevelNN it stops when the level ends,
                              prints "result {json}" and exits 0 (complete), 3 (failed) or 4 (timeout, after --frames);
                              WHO is expert (the default: sees everything, acts at once) or novice (sees what is on
                              screen, reacts 0.3 s late, aims and moves the controls as a person does)
          --demo              the autopilot plays on from level to level (the demo mode; --autoplay in a window)
          --screenshot PATH   save a PNG of the last frame (needs a window)
          --windowed          open in a window (default)
          --fullscreen        open in borderless full screen (F11 or Alt+Enter switch in play)
          --width N           window width in pixels (default 1280)
          --height N          window height in pixels (default 720)
          --data-dir DIR      folder for the settings file and the log (default: the user's data folder)
          --seed N            seed of the random source (default 1)
          --quality N         quality level 0 low, 1 medium, 2 high
          --difficulty D      easy, normal or hard for this run (default: the saved choice, normal when none)
          --bench-frames N    time N frames after a warm-up, each advancing the game by a fixed step whatever it
                              took (one tick a frame, two with --presentation display or uncapped); print the
                              median and 95th percentile ms, bytes per frame, ticks and drawn frames apart
          --presentation R    how often the window draws: 30 (once a tick), display (vsync) or uncapped; default
                              the saved setting (display)
          --developer-keys    switch on the developer keys (P, Q, R, G); off by default; also opens the
                              tool and test scenes
          --tools             list and open the tool and test scenes (a run in one never writes your progress)
          --verbose           print every log line on the terminal too (the log file always has them; without
                              it the terminal shows the start and stop, where saves are, warnings and errors)
          --server URL        the makers' web server (http or https) for this run; default: the settings file's
                              "server" entry, and none (offline) when that is empty
          --list-scenes       print the game's scene names in build order, one a line, and exit (with
                              --tools the tool and test scenes too)
          --export-sounds DIR write the game's synthesized sounds as WAV files into DIR and exit
          --export-icon DIR   write the game's icon (PNG at 16 to 512 px, .ico, .icns) into DIR and exit
          --record FILE       also write each level run's replay to FILE (finished runs are kept in the data
                              folder's replays/ anyway, the newest 20); with --autoplay a bot run is recorded too
          --replay FILE       play a recorded level run back (on a scratch copy of the run's settings: nothing
                              is saved); with --headless print its "result {json}" line as the run did
          --help              show this text
          --version           show the version

        In play: F12 saves a screenshot to the pictures folder.
        """;

    /// <summary>Parses the arguments; on failure returns null with the reason.</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        // Exactly one of the result and the error is non-null on return: each failing path sets
        // the reason before it returns null, and the last return leaves this null in place.
        error = null;
        // An empty argument list returns this set of defaults unchanged. On failure the copy built
        // so far is dropped, so a caller never sees half-read options.
        var o = new AppOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Takes the word after the current option and moves the loop's own index onto it, so
            // the loop's next step goes past it. For "--width 800" at index 0 it returns "800"
            // with i at 1, and the loop goes on at 2.
            string? Value()
            {
                // A missing value gives null and leaves i alone, and the caller turns the null
                // into its error. Only two dashes mark the next word as an option, so "--seed -5"
                // still reads -5, while "--scene --headless" counts as a scene without a name.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            // Null stands for every kind of failure: no value, not a whole number, too big for an
            // int, or outside min to max, both ends included. For --width, "320" passes, while
            // "319", "wide" and "99999999999" all give null and so the same message.
            int? Number(int min, int max)
            {
                var v = Value();
                // The invariant culture keeps the reading of signs independent of the machine's
                // language settings.
                return v != null && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max ? n : null;
            }
            // The match is exact: letter case counts, and the value must be a separate word, so
            // "--width=800" ends up in the default branch.
            switch (a)
            {
                // Reading goes on after this, so a bad option further along still makes the whole
                // parse fail.
                case "--help" or "-h" or "-?": o = o with { help = true }; break;
                case "--version": o = o with { version = true }; break;
                case "--headless": o = o with { headless = true }; break;
                case "--windowed": o = o with { fullScreen = false }; break;
                case "--fullscreen": o = o with { fullScreen = true }; break;
                case "--developer-keys": o = o with { developerKeys = true }; break;
                case "--tools": o = o with { tools = true }; break;
                case "--verbose": o = o with { verbose = true }; break;
                case "--list-scenes": o = o with { listScenes = true }; break;
                case "--autoplay":
                    // The profile is optional: a next word that is not an option names it.
                    if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        // The word is consumed here, or the loop would meet it next and refuse it
                        // as an unknown option. Whatever follows without two dashes is taken as
                        // the profile: "--autoplay Level01" is refused unless a profile has that
                        // name.
                        var who = args[++i];
                        // The look-up only checks the name; the options keep the word as typed,
                        // and the profile itself is not stored.
                        if (PilotProfile.Named(who) == null) { error = "--autoplay takes " + PilotProfile.Names + ", not " + who; return null; }
                        o = o with { pilot = who };
                    }
                    // Reached with or without a profile word. Without one, pilot keeps its value:
                    // the default, or what an earlier --autoplay named.
                    o = o with { autoplay = true };
                    break;
                // Sets autoplay as well, so code that tests only autoplay, such as the replay
                // check below, covers the demo too. The pilot is untouched, so "--demo --autoplay
                // novice" gives a novice demo in either order.
                case "--demo": o = o with { autoplay = true, demo = true }; break;
                case "--export-sounds":
                    // The sections of a switch share one scope for such locals, which is why each
                    // option's variable needs a name of its own.
                    var e = Value();
                    if (string.IsNullOrWhiteSpace(e)) { error = "--export-sounds needs a folder"; return null; }
                    o = o with { exportSounds = e };
                    break;
                case "--record":
                    var rec = Value();
                    if (string.IsNullOrWhiteSpace(rec)) { error = "--record needs a file path"; return null; }
                    o = o with { record = rec };
                    break;
                case "--replay":
                    var rep = Value();
                    if (string.IsNullOrWhiteSpace(rep)) { error = "--replay needs a replay file"; return null; }
                    o = o with { replay = rep };
                    break;
                case "--export-icon":
                    var ei = Value();
                    if (string.IsNullOrWhiteSpace(ei)) { error = "--export-icon needs a folder"; return null; }
                    o = o with { exportIcon = ei };
                    break;
                case "--server":
                    var sv = Value();
                    // The address must be absolute, so a bare host name without a scheme is
                    // refused, and the scheme is then compared because other kinds of address
                    // parse as well. The text is kept as typed; the parsed form serves only this
                    // check.
                    if (sv == null || !Uri.TryCreate(sv, UriKind.Absolute, out var su) || (su.Scheme != Uri.UriSchemeHttp && su.Scheme != Uri.UriSchemeHttps))
                    { error = "--server needs an http or https address"; return null; }
                    o = o with { server = sv };
                    break;
                case "--scene":
                    var s = Value();
                    if (s == null) { error = "--scene needs a scene name"; return null; }
                    o = o with { scene = s };
                    break;
                case "--screenshot":
                    var p = Value();
                    if (string.IsNullOrWhiteSpace(p)) { error = "--screenshot needs a file path"; return null; }
                    o = o with { screenshot = p };
                    break;
                case "--data-dir":
                    var d = Value();
                    if (string.IsNullOrWhiteSpace(d)) { error = "--data-dir needs a folder"; return null; }
                    o = o with { dataDir = d };
                    break;
                case "--frames":
                    // The pattern tests for null and unwraps the number in one go: past this line
                    // f is a plain int within the range.
                    if (Number(1, int.MaxValue) is not { } f) { error = "--frames needs a whole number of at least 1"; return null; }
                    o = o with { frames = f };
                    break;
                case "--bench-frames":
                    if (Number(1, 1_000_000) is not { } b) { error = "--bench-frames needs a whole number of at least 1"; return null; }
                    o = o with { benchFrames = b };
                    break;
                case "--width":
                    if (Number(320, 16384) is not { } w) { error = "--width needs a number from 320 to 16384"; return null; }
                    o = o with { width = w };
                    break;
                case "--height":
                    if (Number(240, 16384) is not { } h) { error = "--height needs a number from 240 to 16384"; return null; }
                    o = o with { height = h };
                    break;
                case "--seed":
                    // The range is the whole of int, so only a missing or unreadable value is
                    // refused; zero and negative seeds are accepted.
                    if (Number(int.MinValue, int.MaxValue) is not { } sd) { error = "--seed needs a whole number"; return null; }
                    o = o with { seed = sd };
                    break;
                case "--quality":
                    if (Number(0, 2) is not { } q) { error = "--quality needs 0, 1 or 2"; return null; }
                    o = o with { quality = q };
                    break;
                case "--presentation":
                    RotorStrike.Engine.PresentationRate? rate = Value() switch
                    {
                        "30" => RotorStrike.Engine.PresentationRate.TickRate,
                        "display" => RotorStrike.Engine.PresentationRate.Display,
                        "uncapped" => RotorStrike.Engine.PresentationRate.Uncapped,
                        _ => null,
                    };
                    // A missing value and an unknown word both come out of the switch as null and
                    // share this message. The words are matched in lower case only, unlike those
                    // of --difficulty.
                    if (rate == null) { error = "--presentation needs 30, display or uncapped"; return null; }
                    o = o with { presentation = rate };
                    break;
                case "--difficulty":
                    // Lower-casing first lets "Hard" and "HARD" through; a missing value skips
                    // that call and falls to the null case.
                    RotorStrike.Game.Difficulty? df = Value()?.ToLowerInvariant() switch
                    {
                        "easy" => RotorStrike.Game.Difficulty.Easy,
                        "normal" => RotorStrike.Game.Difficulty.Normal,
                        "hard" => RotorStrike.Game.Difficulty.Hard,
                        _ => null,
                    };
                    if (df == null) { error = "--difficulty needs easy, normal or hard"; return null; }
                    o = o with { difficulty = df };
                    break;
                default:
                    // Stray words land here too: in "--headless 5" the switch takes no value, so
                    // "5" is met as an option of its own.
                    error = "unknown option " + a;
                    return null;
            }
        }
        if (o.headless && o.screenshot != null) { error = "--screenshot needs a window; leave out --headless"; return null; }
        // The seed is looked for in the raw arguments because its property cannot tell "--seed 1"
        // from the default of 1. A plain search is enough, as Value refuses words with two dashes,
        // so "--seed" can only be the option itself. The other properties are null or false until
        // given. Options not tested here, such as --headless or --quality, may go with a replay.
        if (o.replay != null && (o.scene != null || o.autoplay || o.record != null || o.difficulty != null || args.Any(a => a == "--seed")))
        { error = "--replay plays the run as it was recorded; leave out --scene, --autoplay, --demo, --record, --difficulty and --seed"; return null; }
        return o;
    }
}
