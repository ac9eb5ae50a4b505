using RotorStrike.Engine;
using RotorStrike.Game.Platform;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Services;

/// <summary>The end screens and the continue offer asking the advert stand-in, as a run does.</summary>
public sealed class AdvertScreensTests : IDisposable
{
    readonly GameTestWorld game = new();
    readonly LogLines log = new();
    readonly LocalAds ads = LocalAds.Install();

    public AdvertScreensTests()
    {
        AdsController.Build(game.World);
        game.Frames(1);
    }

    public void Dispose()
    {
        log.Dispose();
        game.Dispose();
    }

    /// <summary>A video service whose placements are never ready.</summary>
    sealed class NeverReady : IVideoAdService
    {
        public int shows;
        public bool IsReady(string? placementId = null) => false;
        public void Show(string? placementId = null, Action<ShowResult>? resultCallback = null) => shows++;
    }

    /// <summary>A video service that says it is ready and then fails to show.</summary>
    sealed class ReadyButFailing : IVideoAdService
    {
        public bool IsReady(string? placementId = null) => true;
        public void Show(string? placementId = null, Action<ShowResult>? resultCallback = null) => resultCallback?.Invoke(ShowResult.Failed);
    }

    GameObject Screen<T>(string name) where T : Component, new()
    {
        var go = game.World.CreateObject(name);
        go.AddComponent<T>();
        return go;
    }

    void WaitOutCard()
    {
        game.Seconds(LocalAds.CardSeconds + 0.2f);
        Assert.Null(ads.card);
    }

    [Fact]
    public void The_first_failure_finds_no_interstitial_and_asks_for_one_which_a_later_screen_shows()
    {
        GamePlatform.videoAds = new NeverReady();
        Screen<MissionFail>("MissionFailed");
        game.Seconds(1.9f);
        Assert.Equal(0, log.Count("Interstitial is not ready yet"));
        game.Seconds(0.2f);
        Assert.Equal(1, log.Count("Interstitial is not ready yet"));
        Assert.Null(ads.card);

        // A completion a little later (its own timer) shows the interstitial the failure asked for.
        game.Seconds(5f);
        Screen<GameEnd>("LevelComplete");
        game.Seconds(2.1f);
        var card = Assert.IsType<LocalAds.Card>(ads.card);
        Assert.Equal(LocalAds.CardKind.Interstitial, card.kind);
        Assert.Equal(1, log.Count("Interstitial is not ready yet"));
        WaitOutCard();
    }

    [Fact]
    public void Two_completions_within_sixty_seconds_ask_for_one_advert_and_a_third_after_a_minute_asks_again()
    {
        game.Seconds(ads.loadSeconds + 0.1f);
        Assert.True(GamePlatform.videoAds.IsReady());
        Screen<GameEnd>("LevelComplete1");
        game.Frames(1);
        Assert.Equal(LocalAds.CardKind.Video, Assert.IsType<LocalAds.Card>(ads.card).kind);
        WaitOutCard();

        game.Seconds(30f);
        Screen<GameEnd>("LevelComplete2");
        game.Seconds(3f);
        Assert.Null(ads.card);
        Assert.Equal(0, log.Count("Interstitial is not ready yet"));

        game.Seconds(30f);
        Screen<GameEnd>("LevelComplete3");
        game.Frames(1);
        Assert.NotNull(ads.card);
    }

    [Fact]
    public void A_banner_service_rewarded_video_shown_as_the_continue_fallback_pays_the_coin_award()
    {
        // The coins-for-video offer started in the menu; the level scene has replaced the menu since.
        var menuOffer = Screen<WatchvideotoGetcoins>("CoinsForVideo").GetComponent<WatchvideotoGetcoins>()!;
        WatchvideotoGetcoins.instance = menuOffer;
        game.World.Destroy(menuOffer.gameObject);
        game.Frames(1);
        GamePlatform.videoAds = new ReadyButFailing();
        var offer = Screen<WatchVideo>("ContinueOffer");
        var respawns = 0;
        VexaEvents.OnPlayerRespawn += (_, _) => respawns++;

        // First continue of the run: the fallback finds nothing loaded and asks for one.
        offer.GetComponent<WatchVideo>()!.ForContinueGame();
        Assert.Equal(1, log.Count("Reward based video ad is not ready yet"));
        Assert.Equal(1, respawns);
        game.Seconds(ads.loadSeconds + 0.1f);

        // The next continue's fallback shows it; watched to the end, it pays.
        offer.SetActive(true);
        game.Frames(1);
        offer.GetComponent<WatchVideo>()!.ForContinueGame();
        Assert.Equal(2, respawns); // granted at once, not after the video
        Assert.Equal(LocalAds.CardKind.RewardedVideo, Assert.IsType<LocalAds.Card>(ads.card).kind);
        Assert.Equal(0, game.Settings.GetInt(ProgressKeys.TotalCurrency));
        WaitOutCard();
        Assert.Equal(1000, game.Settings.GetInt(ProgressKeys.TotalCurrency));
        Assert.Equal(2, log.Count("The ad failed to be shown."));
    }
}
