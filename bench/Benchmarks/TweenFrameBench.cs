using RotorStrike.Engine;
using RotorStrike.Game;
using RotorStrike.Game.Testing;

namespace RotorStrike.Benchmarks;

/// <summary>
/// A busy menu (<see cref="BusyScenes.TweenMenu"/>, the allocation test's scene at 200 tweens): looping tweens over
/// every curve, a sixth of them called by name every frame, a per-frame payload in a reused box. Should allocate nothing.
/// </summary>
public sealed class TweenFrameBench : IFrameBenchmark
{
    World world = null!;
    static float heightSeen;

    public string Name => "tweens";

    public void Setup()
    {
        World.ResetStatics();
        world = new World(new WorldOptions { Seed = 5 });
        world.Graphics.SetScreenSize(1280, 720);
        world.RunFrames(5, 1f / 30f);
        BusyScenes.TweenMenu(world, 200);
        VexaEvents.UpdateHeightUi += static (s, _) => heightSeen = (float)s!;
    }

    public void Frame() => world.Tick(1f / 30f);
}
