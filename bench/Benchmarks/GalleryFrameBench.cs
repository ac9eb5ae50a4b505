using RotorStrike.App;
using RotorStrike.Engine;
using RotorStrike.Game.Assets.Gallery;

namespace RotorStrike.Benchmarks;

/// <summary>
/// The gallery scene (every model turning, every effect restarting on its period, a label over each) on the headless
/// backend: the frame the gallery window runs, without the pixels. Should allocate nothing per frame.
/// </summary>
public sealed class GalleryFrameBench : IFrameBenchmark
{
    World? world;
    HeadlessBackend? backend;

    public string Name => "gallery";

    // Long enough for every effect to restart a few times inside the measured frames.
    public int MeasuredFrames => 1200;

    public void Setup()
    {
        world = new World(new WorldOptions { Seed = GalleryScene.Seed });
        GalleryScene.Register(world);
        backend = new HeadlessBackend(world);
        world.Graphics.SetScreenSize(1280, 720);
        world.Scenes.LoadNow(GalleryScene.Name);
    }

    public void Frame()
    {
        backend!.Loop.RunFrame();
        world!.UI.BuildDrawList();
    }
}
