namespace RotorStrike.Game.Platform;

/// <summary>What the video advert service reports after a placement was shown.</summary>
public enum ShowResult
{
    Failed,
    Skipped,
    Finished,
}

/// <summary>The video advert service: full-screen videos by placement with a result callback.</summary>
public interface IVideoAdService
{
    /// <summary>Whether the placement (null: the default one) has a video ready.</summary>
    bool IsReady(string? placementId = null);

    /// <summary>Shows the placement (null: the default one); the callback, when given, gets the result on the main thread.</summary>
    void Show(string? placementId = null, Action<ShowResult>? resultCallback = null);
}

/// <summary>A video service that never has anything ready: the default until the advert stand-in is set up.</summary>
public sealed class NoVideoAds : IVideoAdService
{
    public bool IsReady(string? placementId = null) => false;

    public void Show(string? placementId = null, Action<ShowResult>? resultCallback = null) => resultCallback?.Invoke(ShowResult.Failed);
}

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition
{
    Top,
    Bottom,
}

/// <summary>What the banner service reports a rewarded video paid.</summary>
public readonly record struct Reward(string Type, double Amount);

/// <summary>The targeting sent with an advert load.</summary>
public sealed record AdRequest(
    IReadOnlyList<string> testDevices,
    IReadOnlyList<string> keywords,
    string gender,
    DateTime birthday,
    bool tagForChildDirectedTreatment,
    IReadOnlyDictionary<string, string> extras)
{
    /// <summary>The request the game sends with every load.</summary>
    public static readonly AdRequest Standard = new(
        ["SIMULATOR", "0123456789ABCDEF"],
        ["game"],
        "male",
        new DateTime(1985, 1, 1),
        false,
        new Dictionary<string, string> { ["color_bg"] = "9B30FF" });
}

/// <summary>
/// What every advert object of the banner service reports. The service calls these back on the main thread,
/// during a frame.
/// </summary>
public interface IAdEvents
{
    event Action? OnAdLoaded;

    /// <summary>The load failed; the text is the service's reason.</summary>
    event Action<string>? OnAdFailedToLoad;

    event Action? OnAdOpening;

    event Action? OnAdClosed;

    event Action? OnAdLeavingApplication;
}

/// <summary>A banner strip of the banner service. It shows as soon as it has loaded, until destroyed.</summary>
public interface IBannerView : IAdEvents
{
    void LoadAd(AdRequest request);

    /// <summary>Removes the banner from the screen; the object is of no further use.</summary>
    void Destroy();
}

/// <summary>A full-screen advert of the banner service: load, ask whether loaded, show once.</summary>
public interface IInterstitialAd : IAdEvents
{
    void LoadAd(AdRequest request);

    bool IsLoaded();

    /// <summary>Shows it if loaded; does nothing otherwise.</summary>
    void Show();

    void Destroy();
}

/// <summary>The banner service's rewarded video, one per application: each load replaces the last.</summary>
public interface IRewardBasedVideoAd : IAdEvents
{
    event Action? OnAdStarted;

    /// <summary>The player watched to the end; raised before <see cref="IAdEvents.OnAdClosed"/>.</summary>
    event Action<Reward>? OnAdRewarded;

    void LoadAd(AdRequest request, string adUnitId);

    bool IsLoaded();

    /// <summary>Shows it if loaded; does nothing otherwise.</summary>
    void Show();
}

/// <summary>The banner advert service: banners, interstitials and its rewarded video.</summary>
public interface IBannerAdService
{
    /// <summary>Starts the service for the game's application id (once per run; later calls are ignored).</summary>
    void Initialize(string appId);

    /// <summary>A full-width banner at <paramref name="position"/>, not loaded yet.</summary>
    IBannerView CreateBanner(string adUnitId, AdPosition position);

    /// <summary>An interstitial, not loaded yet.</summary>
    IInterstitialAd CreateInterstitial(string adUnitId);

    /// <summary>The one rewarded video of the application.</summary>
    IRewardBasedVideoAd rewardBasedVideo { get; }
}

/// <summary>A banner service that never has an advert: every load fails at once. The default until the stand-in is set up.</summary>
public sealed class NoBannerAds : IBannerAdService
{
    const string Reason = "no advert service";

    public void Initialize(string appId) { }

    public IBannerView CreateBanner(string adUnitId, AdPosition position) => new Nothing();

    public IInterstitialAd CreateInterstitial(string adUnitId) => new Nothing();

    public IRewardBasedVideoAd rewardBasedVideo { get; } = new Nothing();

    sealed class Nothing : IBannerView, IInterstitialAd, IRewardBasedVideoAd
    {
#pragma warning disable CS0067 // never loaded, so never opened, started, rewarded or closed
        public event Action? OnAdLoaded;
        public event Action<string>? OnAdFailedToLoad;
        public event Action? OnAdOpening;
        public event Action? OnAdClosed;
        public event Action? OnAdLeavingApplication;
        public event Action? OnAdStarted;
        public event Action<Reward>? OnAdRewarded;
#pragma warning restore CS0067

        public void LoadAd(AdRequest request) => OnAdFailedToLoad?.Invoke(Reason);

        public void LoadAd(AdRequest request, string adUnitId) => OnAdFailedToLoad?.Invoke(Reason);

        public bool IsLoaded() => false;

        public void Show() { }

        public void Destroy() { }
    }
}
