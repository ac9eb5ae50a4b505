using RotorStrike.Engine;
using RotorStrike.Game;

namespace RotorStrike.Benchmarks;

/// <summary>
/// The heaviest level in play, the whole headless frame: the autopilot flying and fighting through the player's
/// input, every enemy of the first waves awake and firing, physics, effects, the interface and the sound service.
/// </summary>
public sealed class LevelFrameBench : IFrameBenchmark
{
    World world = null!;

    public string Name => "level";

    // Twenty seconds in: play has started, the first fights are on.
    public int WarmupFrames => 600;

    public int MeasuredFrames => 3000;

    public void Setup()
    {
        GameStatics.Reset();
        world = new World(new WorldOptions { Seed = 3, Settings = SettingsStore.InMemory() });
        GameScenes.Register(world);
        world.Input.source = new Autopilot(world, null, seed: 3);
        world.Scenes.LoadNow("Level15");
    }

    public void Frame() => world.Tick(1f / 30f);
}
