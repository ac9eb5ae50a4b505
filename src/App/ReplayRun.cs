using RotorStrike.Engine;
using RotorStrike.Game;
using RotorStrike.Game.Piloting;

namespace RotorStrike.App;

/// <summary>Recording level runs into the data folder's replays, and playing a replay file back.</summary>
static class ReplayRun
{
    /// <summary>Records every level run of <paramref name="world"/>; a bot's runs end when it reads its result.</summary>
    public static ReplayRecorder Record(World world, AppOptions o, string dataDir) =>
        ReplayRecorder.Attach(world, Path.Combine(dataDir, ReplayRecorder.FolderName), o.record, o.autoplay ? o.pilot : "", o.seed, hostEndsRuns: o.autoplay);

    /// <summary>The bot's report ends the run being recorded, at the input it read the result in.</summary>
    public static void EndsRuns(Autopilot pilot, ReplayRecorder? recorder)
    {
        if (recorder != null) pilot.Reported += r => recorder.EndAtThisInput(r.outcome);
    }

    /// <summary>The replay named on the command line, or null after printing why it is refused.</summary>
    public static ReplayFile? Open(string path)
    {
        var file = ReplayPlayer.Open(path, out var refusal);
        if (file == null) Console.Error.WriteLine("replay refused: " + refusal);
        return file;
    }

    /// <summary>
    /// Plays <paramref name="file"/> headless at the run's frame times and prints the result line as the run did;
    /// exits as the run would (0 complete, 3 failed, 4 timeout), or 5 when the playback parted from the run.
    /// </summary>
    public static int PlayHeadless(ReplayFile file, Game.Platform.IApplication application, Action<World> register)
    {
        var world = new World(new WorldOptions { Seed = file.seed, Settings = ReplayPlayer.SettingsOf(file) });
        Game.Platform.GamePlatform.application = application;
        // The run's quality and screen are the replay's, whatever the settings say.
        GameSettings.commandLineQuality = true;
        GameSettings.commandLineDisplay = true;
        register(world);
        using var web = GameWeb.Configure(world, null);
        var backend = new HeadlessBackend(world);
        var player = ReplayPlayer.PlayToEnd(world, file, () => backend.Renderer.Render(world), out var refusal);
        if (player == null)
        {
            Console.Error.WriteLine("replay refused: " + refusal);
            return 1;
        }
        if (player.parted != null)
        {
            Console.Error.WriteLine("replay parted from the run: " + player.parted);
            if (player.result != null) Console.WriteLine("result " + player.result);
            return 5;
        }
        Console.WriteLine("result " + player.result);
        return player.outcome switch { "complete" => 0, "failed" => 3, _ => 4 };
    }
}
