using RotorStrike.Engine;
using RotorStrike.Game.Platform;

namespace RotorStrike.Game;

/// <summary>
/// The desktop's stand-in for both advert services. It keeps their protocol (load, is-loaded, show, callbacks;
/// placements with finished, skipped or failed) but talks to nobody: an advert is a card drawn by the game, shown
/// for <see cref="CardSeconds"/> with a skip control after <see cref="SkipAfterSeconds"/>, and a banner is a strip
/// along the top. Loads take <see cref="loadSeconds"/> of real time. The "ads" setting ("on", "fail", "off") lets
/// every load fail, so the game's not-ready paths can be played.
/// Everything runs on the main thread: the service advances in the frames of its screen object (see
/// <see cref="LocalAdScreen"/>), which it keeps in whichever world is running.
/// </summary>
public sealed class LocalAds : IBannerAdService, IVideoAdService
{
    public const float CardSeconds = 3f;
    public const float SkipAfterSeconds = 1f;

    /// <summary>The video service's placement of rewarded videos.</summary>
    public const string RewardedPlacement = "rewardedVideo";

    /// <summary>Real seconds a load takes (also the time the video service needs to get a video ready).</summary>
    public float loadSeconds = 1.5f;

    readonly List<Ad> loading = new();
    readonly List<Banner> banners = new();
    readonly RewardedVideo rewarded;
    float clock;
    float videoReadyAt = -1f;
    bool initialized;
    LocalAdScreen? screen;

    public LocalAds() => rewarded = new RewardedVideo(this);

    /// <summary>Makes one stand-in both advert services of the game.</summary>
    public static LocalAds Install()
    {
        var ads = new LocalAds();
        GamePlatform.bannerAds = ads;
        GamePlatform.videoAds = ads;
        return ads;
    }

    /// <summary>The card on screen, or none.</summary>
    public Card? card { get; private set; }

    /// <summary>Whether a banner strip is on screen.</summary>
    public bool bannerShown
    {
        get
        {
            foreach (var b in banners)
                if (b.loaded) return true;
            return false;
        }
    }

    /// <summary>Real seconds this service has run.</summary>
    public float time => clock;

    // ---- the banner service ----------------------------------------------------------------------------

    public void Initialize(string appId)
    {
        EnsureScreen();
        if (initialized) return;
        initialized = true;
        Log.Info("adverts: local stand-in started" + (string.IsNullOrEmpty(appId) ? "" : " for application " + appId));
    }

    public IBannerView CreateBanner(string adUnitId, AdPosition position)
    {
        EnsureScreen();
        return new Banner(this, position);
    }

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        EnsureScreen();
        return new Interstitial(this);
    }

    public IRewardBasedVideoAd rewardBasedVideo => rewarded;

    // ---- the video service -----------------------------------------------------------------------------

    public bool IsReady(string? placementId = null)
    {
        EnsureScreen();
        if (Mode != "on") return false;
        if (videoReadyAt < 0f) videoReadyAt = clock + loadSeconds;
        return card == null && clock >= videoReadyAt;
    }

    public void Show(string? placementId = null, Action<ShowResult>? resultCallback = null)
    {
        if (!IsReady(placementId))
        {
            resultCallback?.Invoke(ShowResult.Failed);
            return;
        }
        // The next video needs its own load time once this one is over.
        videoReadyAt = float.MaxValue;
        var rewardedPlacement = placementId == RewardedPlacement;
        OpenCard(rewardedPlacement ? CardKind.RewardedVideo : CardKind.Video, result =>
        {
            videoReadyAt = clock + loadSeconds;
            resultCallback?.Invoke(result);
        });
    }

    // ---- frames ----------------------------------------------------------------------------------------

    static string Mode => World.Current is { } w ? ServiceSettings.AdsMode(w.Settings) : "on";

    /// <summary>Keeps the screen object alive in the running world (a new world, as in tests, gets its own).</summary>
    internal void EnsureScreen()
    {
        var world = World.Current;
        if (world == null) return;
        if (screen != null && !screen.IsDestroyed && screen.World == world) return;
        screen = LocalAdScreen.Build(world, this);
        if (card != null) screen.Open(card);
        // The video service starts getting its first video as soon as it runs.
        if (videoReadyAt < 0f) videoReadyAt = clock + loadSeconds;
    }

    /// <summary>Advances loads and the card by <paramref name="realDelta"/> seconds; called by the screen object each frame.</summary>
    internal void Advance(float realDelta)
    {
        // PERF: called every frame; walks two short lists and allocates nothing unless something completes.
        clock += realDelta;
        for (var i = 0; i < loading.Count; i++)
        {
            var ad = loading[i];
            if (clock < ad.readyAt) continue;
            loading.RemoveAt(i--);
            ad.Complete();
        }
        card?.Advance(realDelta);
    }

    void StartLoad(Ad ad)
    {
        EnsureScreen();
        loading.Remove(ad);
        ad.loaded = false;
        ad.failure = Mode switch
        {
            "off" => "adverts are switched off",
            "fail" => "no advert to show (adverts are set to fail)",
            _ => null,
        };
        ad.readyAt = clock + loadSeconds;
        loading.Add(ad);
    }

    void CancelLoad(Ad ad) => loading.Remove(ad);

    bool OpenCard(CardKind kind, Action<ShowResult> closed)
    {
        if (card != null) return false;
        EnsureScreen();
        card = new Card(this, kind, closed);
        screen?.Open(card);
        return true;
    }

    void CloseCard(Card c, ShowResult result)
    {
        if (card != c) return;
        card = null;
        screen?.Close();
        c.closed(result);
    }

    /// <summary>What the card shows.</summary>
    public enum CardKind
    {
        Interstitial,
        Video,
        RewardedVideo,
    }

    /// <summary>The full-screen card of one advert: it ends by itself (finished) or by its skip control (skipped).</summary>
    public sealed class Card
    {
        readonly LocalAds owner;
        internal readonly Action<ShowResult> closed;

        internal Card(LocalAds owner, CardKind kind, Action<ShowResult> closed)
        {
            this.owner = owner;
            this.kind = kind;
            this.closed = closed;
        }

        public CardKind kind { get; }

        /// <summary>Real seconds it has been on screen.</summary>
        public float elapsed { get; private set; }

        public bool canSkip => elapsed >= SkipAfterSeconds;

        /// <summary>Whole seconds left, for the countdown.</summary>
        public int secondsLeft => Math.Max(0, (int)MathF.Ceiling(CardSeconds - elapsed - 1e-4f));

        /// <summary>The player's skip: ignored before the skip control shows.</summary>
        public void Skip()
        {
            if (canSkip) owner.CloseCard(this, ShowResult.Skipped);
        }

        internal void Advance(float realDelta)
        {
            elapsed += realDelta;
            if (elapsed >= CardSeconds - 1e-4f) owner.CloseCard(this, ShowResult.Finished);
        }
    }

    // ---- advert objects ---------------------------------------------------------------------------------

    abstract class Ad : IAdEvents
    {
        protected readonly LocalAds owner;
        internal bool loaded;
        internal float readyAt;
        internal string? failure;
        protected bool destroyed;

        protected Ad(LocalAds owner) => this.owner = owner;

        internal bool Destroyed
        {
            get => destroyed;
            set => destroyed = value;
        }

        public event Action? OnAdLoaded;
        public event Action<string>? OnAdFailedToLoad;
        public event Action? OnAdOpening;
        public event Action? OnAdClosed;
#pragma warning disable CS0067 // the stand-in never sends the player out of the game
        public event Action? OnAdLeavingApplication;
#pragma warning restore CS0067

        internal void Complete()
        {
            if (destroyed) return;
            if (failure != null)
            {
                OnAdFailedToLoad?.Invoke(failure);
                return;
            }
            loaded = true;
            OnAdLoaded?.Invoke();
        }

        protected void RaiseOpening() => OnAdOpening?.Invoke();
        protected void RaiseClosed() => OnAdClosed?.Invoke();
    }

    sealed class Banner(LocalAds owner, AdPosition position) : Ad(owner), IBannerView
    {
        public AdPosition position { get; } = position;

        public void LoadAd(AdRequest request)
        {
            if (destroyed) return;
            if (!owner.banners.Contains(this)) owner.banners.Add(this);
            owner.StartLoad(this);
        }

        public void Destroy()
        {
            destroyed = true;
            loaded = false;
            owner.CancelLoad(this);
            owner.banners.Remove(this);
        }
    }

    sealed class Interstitial(LocalAds owner) : Ad(owner), IInterstitialAd
    {
        public void LoadAd(AdRequest request)
        {
            if (!destroyed) owner.StartLoad(this);
        }

        public bool IsLoaded() => loaded && !destroyed;

        public void Show()
        {
            if (!IsLoaded()) return;
            if (!owner.OpenCard(CardKind.Interstitial, _ => RaiseClosed())) return;
            loaded = false; // shown once
            RaiseOpening();
        }

        public void Destroy()
        {
            destroyed = true;
            loaded = false;
            owner.CancelLoad(this);
        }
    }

    sealed class RewardedVideo(LocalAds owner) : Ad(owner), IRewardBasedVideoAd
    {
        static readonly Reward Coins = new("coins", 1);

        public event Action? OnAdStarted;
        public event Action<Reward>? OnAdRewarded;

        public void LoadAd(AdRequest request, string adUnitId) => owner.StartLoad(this);

        public bool IsLoaded() => loaded;

        public void Show()
        {
            if (!loaded) return;
            if (!owner.OpenCard(CardKind.RewardedVideo, Closed)) return;
            loaded = false;
            RaiseOpening();
            OnAdStarted?.Invoke();
        }

        void Closed(ShowResult result)
        {
            if (result == ShowResult.Finished) OnAdRewarded?.Invoke(Coins);
            RaiseClosed();
        }
    }

    internal IReadOnlyList<IBannerView> Banners => banners;

    // ---- the stand-in's state as a whole, for a replay to start from ------------------------------------------

    /// <summary>One advert object: 0 banner, 1 interstitial, 2 the rewarded video; where it stands in its load.</summary>
    internal readonly record struct AdState(byte kind, bool loaded, float readyAt, string? failure, bool destroyed);

    /// <summary>
    /// Everything of the stand-in a level can meet: its clock, when the next video is ready, every advert object it
    /// knows (those loading, on screen, and the run's wrapper's interstitial and banner) by index.
    /// </summary>
    internal sealed record State(float clock, float videoReadyAt, bool initialized, bool screenShown, AdState[] ads, int[] loading,
        int[] banners, int rewarded, int wrapperInterstitial, int wrapperBanner);

    internal State Capture(World world, AdsController? wrapper)
    {
        var all = new List<Ad>();
        int Index(Ad? ad)
        {
            if (ad == null) return -1;
            var i = all.IndexOf(ad);
            if (i >= 0) return i;
            all.Add(ad);
            return all.Count - 1;
        }
        var rewardedIndex = Index(rewarded);
        var loadingIndex = loading.ConvertAll(Index).ToArray();
        var bannerIndex = banners.ConvertAll(b => Index(b)).ToArray();
        var wi = Index(wrapper?.interstitial as Ad);
        var wb = Index(wrapper?.bannerView as Ad);
        var states = all.ConvertAll(a => new AdState(a switch { Banner => 0, Interstitial => 1, _ => 2 }, a.loaded, a.readyAt, a.failure, a.Destroyed)).ToArray();
        var shown = screen != null && !screen.IsDestroyed && screen.World == world;
        return new State(clock, videoReadyAt, initialized, shown, states, loadingIndex, bannerIndex, rewardedIndex, wi, wb);
    }

    /// <summary>Puts the stand-in (a new one) where <paramref name="s"/> says, its screen in <paramref name="world"/> if it had one.</summary>
    internal void Restore(State s, World world, AdsController? wrapper)
    {
        clock = s.clock;
        videoReadyAt = s.videoReadyAt;
        initialized = s.initialized;
        var all = new Ad[s.ads.Length];
        for (var i = 0; i < all.Length; i++)
        {
            var a = s.ads[i];
            Ad ad = a.kind switch
            {
                0 => new Banner(this, AdPosition.Top),
                1 => new Interstitial(this),
                _ => i == s.rewarded ? rewarded : new RewardedVideo(this),
            };
            ad.loaded = a.loaded;
            ad.readyAt = a.readyAt;
            ad.failure = a.failure;
            ad.Destroyed = a.destroyed;
            all[i] = ad;
        }
        loading.Clear();
        foreach (var i in s.loading) loading.Add(all[i]);
        banners.Clear();
        foreach (var i in s.banners) banners.Add((Banner)all[i]);
        wrapper?.Adopt(s.wrapperInterstitial >= 0 ? (IInterstitialAd)all[s.wrapperInterstitial] : null, s.wrapperBanner >= 0 ? (IBannerView)all[s.wrapperBanner] : null);
        if (s.screenShown) EnsureScreen();
        _ = world;
    }
}
