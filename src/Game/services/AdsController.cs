using System.Globalization;
using RotorStrike.Engine;
using RotorStrike.Game.Platform;

namespace RotorStrike.Game;

/// <summary>
/// The one advert wrapper of a run (kept across scene loads) around the banner service: banners, interstitials and
/// the rewarded video. Screens call it through <see cref="instance"/> and treat a missing one as none.
/// The interstitial and the rewarded video are requested only right after a show attempt, so the first attempt of
/// a run finds nothing loaded; each later one can show what the attempt before it asked for.
/// </summary>
public class AdsController : Component
{
    /// <summary>The single wrapper; set when it is created.</summary>
    [ThreadStatic] public static AdsController? instance;

    /// <summary>The current banner, or none.</summary>
    public IBannerView? bannerView;

    /// <summary>The current interstitial, or none.</summary>
    public IInterstitialAd? interstitial;

    /// <summary>The banner service's rewarded video (one per application); taken when the wrapper starts.</summary>
    public IRewardBasedVideoAd? rewardBasedVideo;

    IBannerAdService? service;

    /// <summary>The wrapper on a root object of its own (it is kept across scene loads); a second one removes itself.</summary>
    public static AdsController Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.CreateObject("AdsController").AddComponent<AdsController>();
    }

    protected override void Awake()
    {
        if (instance != null && instance != this && !instance.IsDestroyed)
        {
            Destroy(gameObject);
        }
        else
        {
            World.DontDestroyOnLoad(gameObject);
            instance = this;
        }
        GamePlatform.application.keepScreenAwake = true;
    }

    protected override void Start()
    {
        if (instance != this) return;
        var s = Service;
        s.Initialize(World.Settings.GetString(ServiceSettings.adsAppId, ""));
        rewardBasedVideo = s.rewardBasedVideo;
        rewardBasedVideo.OnAdLoaded += HandleRewardBasedVideoLoaded;
        rewardBasedVideo.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
        rewardBasedVideo.OnAdOpening += HandleRewardBasedVideoOpened;
        rewardBasedVideo.OnAdStarted += HandleRewardBasedVideoStarted;
        rewardBasedVideo.OnAdClosed += HandleRewardBasedVideoClosed;
        rewardBasedVideo.OnAdLeavingApplication += HandleRewardBasedVideoLeftApplication;
        rewardBasedVideo.OnAdRewarded += HandleRewardBasedVideoRewarded;
    }

    protected override void OnDestroy()
    {
        if (rewardBasedVideo == null) return;
        rewardBasedVideo.OnAdLoaded -= HandleRewardBasedVideoLoaded;
        rewardBasedVideo.OnAdFailedToLoad -= HandleRewardBasedVideoFailedToLoad;
        rewardBasedVideo.OnAdOpening -= HandleRewardBasedVideoOpened;
        rewardBasedVideo.OnAdStarted -= HandleRewardBasedVideoStarted;
        rewardBasedVideo.OnAdClosed -= HandleRewardBasedVideoClosed;
        rewardBasedVideo.OnAdLeavingApplication -= HandleRewardBasedVideoLeftApplication;
        rewardBasedVideo.OnAdRewarded -= HandleRewardBasedVideoRewarded;
    }

    // The service is the one set when the wrapper first needed it, so a run never mixes two services' objects.
    IBannerAdService Service => service ??= GamePlatform.bannerAds;

    string Setting(string key) => World.Settings.GetString(key, "");

    /// <summary>Replaces the banner with a new full-width one at the top of the screen and loads it.</summary>
    public void RequestBanner()
    {
        DestroyBanner();
        var banner = Service.CreateBanner(Setting(ServiceSettings.adsBannerUnit), AdPosition.Top);
        banner.OnAdLoaded += HandleBannerLoaded;
        banner.OnAdFailedToLoad += HandleBannerFailedToLoad;
        banner.OnAdOpening += HandleBannerOpened;
        banner.OnAdClosed += HandleBannerClosed;
        banner.OnAdLeavingApplication += HandleBannerLeftApplication;
        bannerView = banner;
        banner.LoadAd(AdRequest.Standard);
    }

    /// <summary>Takes the current banner off the screen, if there is one (no banner during play).</summary>
    public void DestroyBanner()
    {
        var banner = bannerView;
        if (banner == null) return;
        bannerView = null;
        banner.Destroy();
    }

    /// <summary>Takes over an interstitial and a banner as they stand (a replay's start), listening as for its own.</summary>
    internal void Adopt(IInterstitialAd? ad, IBannerView? banner)
    {
        if (ad != null)
        {
            ad.OnAdLoaded += HandleInterstitialLoaded;
            ad.OnAdFailedToLoad += HandleInterstitialFailedToLoad;
            ad.OnAdOpening += HandleInterstitialOpened;
            ad.OnAdClosed += HandleInterstitialClosed;
            ad.OnAdLeavingApplication += HandleInterstitialLeftApplication;
        }
        if (banner != null)
        {
            banner.OnAdLoaded += HandleBannerLoaded;
            banner.OnAdFailedToLoad += HandleBannerFailedToLoad;
            banner.OnAdOpening += HandleBannerOpened;
            banner.OnAdClosed += HandleBannerClosed;
            banner.OnAdLeavingApplication += HandleBannerLeftApplication;
        }
        interstitial = ad;
        bannerView = banner;
    }

    /// <summary>Replaces the interstitial with a new one and loads it.</summary>
    public void RequestInterstitial()
    {
        interstitial?.Destroy();
        var ad = Service.CreateInterstitial(Setting(ServiceSettings.adsInterstitialUnit));
        ad.OnAdLoaded += HandleInterstitialLoaded;
        ad.OnAdFailedToLoad += HandleInterstitialFailedToLoad;
        ad.OnAdOpening += HandleInterstitialOpened;
        ad.OnAdClosed += HandleInterstitialClosed;
        ad.OnAdLeavingApplication += HandleInterstitialLeftApplication;
        interstitial = ad;
        ad.LoadAd(AdRequest.Standard);
    }

    /// <summary>Loads the rewarded video (replacing whatever it held).</summary>
    public void RequestRewardBasedVideo()
    {
        rewardBasedVideo ??= Service.rewardBasedVideo;
        rewardBasedVideo.LoadAd(AdRequest.Standard, Setting(ServiceSettings.adsRewardedUnit));
    }

    public void ShowInterstitial()
    {
        if (interstitial != null && interstitial.IsLoaded()) interstitial.Show();
        else Log.Info("Interstitial is not ready yet");
    }

    public void ShowRewardBasedVideo()
    {
        if (rewardBasedVideo != null && rewardBasedVideo.IsLoaded()) rewardBasedVideo.Show();
        else Log.Info("Reward based video ad is not ready yet");
    }

    // ---- the service's callbacks: only logged, but for the reward --------------------------------------

    void HandleBannerLoaded() => Log.Info("Banner loaded");
    void HandleBannerFailedToLoad(string message) => Log.Info("Banner failed to load: " + message);
    void HandleBannerOpened() => Log.Info("Banner opened");
    void HandleBannerClosed() => Log.Info("Banner closed");
    void HandleBannerLeftApplication() => Log.Info("Banner left the application");

    void HandleInterstitialLoaded() => Log.Info("Interstitial loaded");
    void HandleInterstitialFailedToLoad(string message) => Log.Info("Interstitial failed to load: " + message);
    void HandleInterstitialOpened() => Log.Info("Interstitial opened");
    void HandleInterstitialClosed() => Log.Info("Interstitial closed");
    void HandleInterstitialLeftApplication() => Log.Info("Interstitial left the application");

    void HandleRewardBasedVideoLoaded() => Log.Info("Rewarded video loaded");
    void HandleRewardBasedVideoFailedToLoad(string message) => Log.Info("Rewarded video failed to load: " + message);
    void HandleRewardBasedVideoOpened() => Log.Info("Rewarded video opened");
    void HandleRewardBasedVideoStarted() => Log.Info("Rewarded video started");
    void HandleRewardBasedVideoClosed() => Log.Info("Rewarded video closed");
    void HandleRewardBasedVideoLeftApplication() => Log.Info("Rewarded video left the application");

    /// <summary>
    /// Pays the coins-for-video award for every rewarded video of this service, whichever screen showed it; the
    /// amount the service reports is only logged. Until a coins-for-video offer has started in this run nothing is
    /// paid; after that its award stands even when its menu is gone (a level's continue fallback pays it too).
    /// </summary>
    void HandleRewardBasedVideoRewarded(Reward reward)
    {
        Log.Info("HandleRewardBasedVideoRewarded event received for " + reward.Amount.ToString(CultureInfo.InvariantCulture) + " " + reward.Type);
        var offer = WatchvideotoGetcoins.instance;
        if (offer == null) return;
        var settings = World.Settings;
        settings.SetInt(ProgressKeys.TotalCurrency, CoinMath.Add(settings.GetInt(ProgressKeys.TotalCurrency, 0), offer.CurrencyCountToAward));
        // The wallet re-reads the store, so its count (the store's price checks use it) matches its label.
        var wallet = TotalCurrency.Static;
        if (wallet != null && !wallet.IsDestroyed) wallet.UpdateCurrency();
    }
}
