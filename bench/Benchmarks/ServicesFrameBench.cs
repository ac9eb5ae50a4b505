using RotorStrike.Engine;
using RotorStrike.Game;

namespace RotorStrike.Benchmarks;

/// <summary>
/// The splash's services at rest: the web client attached to the frame (nothing in flight), the feed reader and
/// the click counter done, the advert wrapper with a banner on screen, and an advert card shown and counting down
/// in each measured stretch. Should allocate nothing per frame.
/// </summary>
public sealed class ServicesFrameBench : IFrameBenchmark
{
    World world = null!;
    HttpWebClient client = null!;
    LocalAds ads = null!;

    public string Name => "services";

    // Shorter than a card's three seconds at 60 frames a second, so every measured frame has the card counting.
    public int WarmupFrames => 30;

    public int MeasuredFrames => 150;

    public void Setup()
    {
        World.ResetStatics();
        world = new World(new WorldOptions { Seed = 3 });
        world.Graphics.SetScreenSize(1280, 720);
        client = new HttpWebClient();
        client.Attach(world);
        GameWeb.client = client;
        ads = LocalAds.Install();
        ads.loadSeconds = 0.05f;
        var canvas = UiBuilder.Canvas(world, "Canvas", withEventSystem: true);
        SplashServices.Build(canvas.transform);
        world.RunFrames(10, 1f / 60f);
        AdsController.instance!.RequestBanner();
        AdsController.instance.RequestInterstitial();
        world.RunFrames(10, 1f / 60f);
        AdsController.instance.ShowInterstitial();
        if (ads.card == null || !ads.bannerShown) throw new InvalidOperationException("the advert card or banner did not show");
    }

    public void Frame() => world.Tick(1f / 60f);
}
