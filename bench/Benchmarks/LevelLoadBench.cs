using RotorStrike.Engine;
using RotorStrike.Game;

namespace RotorStrike.Benchmarks;

/// <summary>
/// A level load from the request to the end of its first frame, for the heaviest level: the file read and checked,
/// land, physics terrain, scenery, enemies, interface. The sounds are made once per run, before the first load.
/// </summary>
public sealed class LevelLoadBench : IFrameBenchmark
{
    World world = null!;
    bool flip;

    public string Name => "level-load";

    public int WarmupFrames => 3;

    public int MeasuredFrames => 20;

    public string Unit => "load";

    public void Setup()
    {
        GameStatics.Reset();
        world = new World(new WorldOptions { Seed = 5, Settings = SettingsStore.InMemory() });
        GameScenes.Register(world);
        _ = LevelServices.Clips;
    }

    public void Frame()
    {
        // Alternate two heavy levels so every load really replaces the scene.
        flip = !flip;
        world.Scenes.LoadNow(flip ? "Level15" : "Level14");
        world.Tick(1f / 30f);
    }
}
