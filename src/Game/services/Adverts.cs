using RotorStrike.Engine;
using RotorStrike.Game.Platform;

namespace RotorStrike.Game;

/// <summary>
/// The screens' side of the advert rules: the banner-service calls go to the run's wrapper (a missing one is
/// skipped like an unready advert), the video service is asked directly.
/// </summary>
public static class Adverts
{
    public const string RewardedPlacement = "rewardedVideo";

    static AdsController? Wrapper => AdsController.instance is { IsDestroyed: false } ads ? ads : null;

    public static void DestroyBanner() => Wrapper?.DestroyBanner();
    public static void RequestBanner() => Wrapper?.RequestBanner();
    public static void ShowInterstitial() => Wrapper?.ShowInterstitial();
    public static void RequestInterstitial() => Wrapper?.RequestInterstitial();
    public static void ShowRewardBasedVideo() => Wrapper?.ShowRewardBasedVideo();
    public static void RequestRewardBasedVideo() => Wrapper?.RequestRewardBasedVideo();

    /// <summary>
    /// The once-a-minute full-screen advert of the two end screens: the default video if the video service has
    /// one ready, otherwise 2 s later the interstitial (and the next one requested). <paramref name="lastTime"/> is
    /// the screen's own timer. Returns whether an advert was asked for.
    /// </summary>
    public static bool FullScreenOncePer(Component screen, ref float lastTime, float interval)
    {
        var now = screen.Time.time;
        if (!(now > lastTime + interval)) return false;
        var video = GamePlatform.videoAds;
        if (video.IsReady()) video.Show();
        else if (screen.gameObject.activeInHierarchy) screen.StartCoroutine(VexaHelper.waitThenCallback(2f, InterstitialThenNext));
        lastTime = now;
        return true;
    }

    static void InterstitialThenNext()
    {
        ShowInterstitial();
        RequestInterstitial();
    }
}
