using System.Diagnostics;
using RotorStrike.Engine;
using RotorStrike.Game;
using RotorStrike.Game.Testing;

namespace RotorStrike.Benchmarks;

/// <summary>
/// The largest level file the game accepts, loaded from the main menu as a player would: the file read and checked,
/// land, scenery, every enemy, loop, area and pickup, the interface, and the first frame. Before the timed loads it
/// prints the first (cold) load and what it added to the menu's memory: managed heap after a full collection, and
/// the process's resident memory. The timed loads are the level's alone, each from the menu.
/// </summary>
public sealed class LargestLevelBench : IFrameBenchmark
{
    World world = null!;
    string text = null!;

    public string Name => "level-largest";

    public int WarmupFrames => 1;

    public int MeasuredFrames => 6;

    public string Unit => "load";

    public void Setup()
    {
        GameStatics.Reset();
        text = LargestLevel.Text();
        world = new World(new WorldOptions { Seed = 5, Settings = SettingsStore.InMemory() });
        world.Graphics.SetScreenSize(1280, 720);
        GameScenes.Register(world);
        world.Scenes.Register("Largest", w => LevelBuilder.Build(w, LevelFiles.Parse(text, "Largest.json")));
        world.Settings.SetInt(ProgressKeys.AlreadyGivenDayCount, 4);
        world.Scenes.LoadNow(GameScenes.MainMenu);
        world.RunFrames(5, 1f / 30f);
        var (managed0, resident0) = Memory();
        var clock = Stopwatch.StartNew();
        world.Scenes.LoadNow("Largest");
        world.Tick(1f / 30f);
        var cold = clock.Elapsed.TotalMilliseconds;
        var peak = Process.GetCurrentProcess().PeakWorkingSet64;
        var (managed1, resident1) = Memory();
        Console.WriteLine(FormattableString.Invariant(
            $"level-largest: {System.Text.Encoding.UTF8.GetByteCount(text)} bytes, {world.Objects.Count} objects; first load {cold:F0} ms; over the menu: managed +{(managed1 - managed0) / 1048576.0:F1} MB, resident +{(resident1 - resident0) / 1048576.0:F1} MB (peak resident {peak / 1048576.0:F0} MB, menu {resident0 / 1048576.0:F0} MB)"));
    }

    static (long managed, long resident) Memory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var p = Process.GetCurrentProcess();
        return (GC.GetTotalMemory(true), p.WorkingSet64);
    }

    double lastNs;

    public double? LastFrameNanoseconds => lastNs;

    public void Frame()
    {
        // Back to the menu first (not timed), so every load replaces the menu as it does in play.
        world.Scenes.LoadNow(GameScenes.MainMenu);
        world.Tick(1f / 30f);
        var start = Stopwatch.GetTimestamp();
        world.Scenes.LoadNow("Largest");
        world.Tick(1f / 30f);
        lastNs = Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1e6;
    }
}
