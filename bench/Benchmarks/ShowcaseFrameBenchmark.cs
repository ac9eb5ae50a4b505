using RotorStrike.App;
using RotorStrike.Engine;

namespace RotorStrike.Benchmarks;

/// <summary>
/// The showcase scene (terrain, 300 props, a merged village, about 1,000 particles, the interface) on the headless
/// backend: the world's frame, culling into draw lists, the interface draw list, and audio mixed into a recording.
/// </summary>
public sealed class ShowcaseFrameBenchmark : IFrameBenchmark
{
    World? world;
    HeadlessBackend? backend;

    public string Name => "showcase";

    public void Setup()
    {
        world = new World(new WorldOptions { Seed = 1 });
        world.Scenes.Register(Showcase.SceneName, Showcase.Build);
        backend = new HeadlessBackend(world);
        world.Scenes.LoadNow(Showcase.SceneName);
        // A looping sound keeps the mixer busy every frame.
        var hum = world.CreateObject("Hum").AddComponent<AudioSource>();
        hum.clip = Synth.Loop("hum", Waveform.Triangle, 110, 1f);
        hum.loop = true;
        hum.Play();
    }

    public void Frame()
    {
        backend!.Loop.RunFrame();
        world!.UI.BuildDrawList();
    }
}
