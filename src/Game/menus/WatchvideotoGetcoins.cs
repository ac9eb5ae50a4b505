using RotorStrike.Engine;
using RotorStrike.Game.Platform;

namespace RotorStrike.Game;

/// <summary>The coins-for-a-video offer of the menu: a finished rewarded video pays <see cref="CurrencyCountToAward"/> coins.</summary>
public class WatchvideotoGetcoins : Component
{
    /// <summary>Coins paid for one finished rewarded video.</summary>
    public int CurrencyCountToAward = 1000;

    /// <summary>The most recently started offer; the banner service's reward pays its award.</summary>
    [ThreadStatic] public static WatchvideotoGetcoins? instance;

    Action<ShowResult>? resultHandler;

    protected override void Start() => instance = this;

    protected override void OnCopied(Component original) => resultHandler = null;

    /// <summary>The offer's button: the rewarded placement when ready, else the banner service's rewarded video (which pays through its own reward).</summary>
    public void ShowVideo()
    {
        var ads = GamePlatform.videoAds;
        if (ads.IsReady(PlayerSelection.RewardedPlacement))
        {
            resultHandler ??= HandleShowResult;
            ads.Show(PlayerSelection.RewardedPlacement, resultHandler);
            Log.Info("Showing Videos");
            return;
        }
        if (AdsController.instance is { IsDestroyed: false } other)
        {
            other.ShowRewardBasedVideo();
            other.RequestRewardBasedVideo();
        }
    }

    void HandleShowResult(ShowResult result)
    {
        if (RewardedVideo.Finished(result) && World.Current is { } world) Wallet.Pay(world.Settings, CurrencyCountToAward);
    }
}
