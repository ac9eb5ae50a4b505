using RotorStrike.Engine;
using RotorStrike.Game;

namespace RotorStrike.Benchmarks;

/// <summary>
/// The <c>level</c> bench's fight as a 120 Hz window runs it: each timed tick is one tick of the game and four
/// frames drawn around it through the null renderer, so the figure is the tick plus what drawing between ticks
/// costs the engine (the poses kept after the tick, the blended matrices, cameras and particle places of every
/// drawn frame), without the backend's own drawing.
/// </summary>
public sealed class LevelWindowFrameBench : IFrameBenchmark
{
    World world = null!;
    FrameLoop loop = null!;
    int tick;

    public string Name => "level-window";

    public string Unit => "tick";

    public int WarmupFrames => 600;

    public int MeasuredFrames => 3000;

    public void Setup()
    {
        GameStatics.Reset();
        world = new World(new WorldOptions { Seed = 3, Settings = SettingsStore.InMemory() });
        GameScenes.Register(world);
        world.Input.source = new Autopilot(world, null, seed: 3);
        world.Scenes.LoadNow("Level15");
        loop = new FrameLoop(world, new SteppedClock(_ => 1.0 / 120), new NullRenderer())
        {
            ticksAtTargetRate = true,
            presentationRate = PresentationRate.Display,
        };
    }

    public void Frame()
    {
        // As the level bench: every health raised far above what the fight can take, missiles topped up.
        if (tick++ % 300 == 150)
        {
            var all = world.Objects;
            for (var i = 0; i < all.Count; i++)
                if (all[i].GetComponent<HealthController>() is { } h) h.health = 1000f;
            if (Vexa_InGameUiController.Static is { IsDestroyed: false } hud) hud.NumberOfMissiles = 1000;
        }
        for (var i = 0; i < 4; i++) loop.RunFrame();
    }
}
