/*
 * Drives LocalAds, the local advert service, both through the AdsController wrapper and directly
 * through GamePlatform.videoAds. Each test gets a fresh world, log capture and service, then moves
 * time on with game.Seconds: a load needs loadSeconds, the skip control appears after
 * SkipAfterSeconds, and an unskipped card ends after CardSeconds. Waits add a small margin so that
 * they end just past the limit. Outcomes are read from ads.card, the log lines, the stored
 * settings and the state of the screen underneath.
 */
using RotorStrike.Engine;
using RotorStrike.Game.Platform;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Services;

public sealed class AdvertStandInTests : IDisposable
{
    readonly GameTestWorld game = new();
    readonly LogLines log = new();
    readonly LocalAds ads = LocalAds.Install();

    public void Dispose()
    {
        log.Dispose();
        game.Dispose();
    }

    /// <summary>
    /// Runs one frame after building, so the wrapper has been through a frame before a test calls
    /// it.
    /// </summary>
    AdsController Wrapper()
    {
        var w = AdsController.Build(game.World);
        game.Frames(1);
        return w;
    }

    LocalAdScreen Screen() => game.World.FindObjectOfType<LocalAdScreen>()!;

    [Fact]
    public void The_first_interstitial_of_a_run_is_not_ready_and_the_one_it_requests_shows_at_the_next_attempt()
    {
        var w = Wrapper();
        // Show comes before request: the first show finds nothing loaded and only logs, and the
        // request then starts the load that the next show uses.
        w.ShowInterstitial();
        w.RequestInterstitial();
        Assert.Equal(1, log.Count("Interstitial is not ready yet"));
        Assert.Null(ads.card);

        game.Seconds(ads.loadSeconds + 0.1f);
        Assert.Equal(1, log.Count("Interstitial loaded"));
        w.ShowInterstitial();
        w.RequestInterstitial();
        var card = Assert.IsType<LocalAds.Card>(ads.card);
        Assert.Equal(LocalAds.CardKind.Interstitial, card.kind);
        Assert.Equal(0f, game.World.Time.timeScale); // the game waits under the card

        // The card runs out although timeScale is 0, so its duration must not depend on scaled
        // game time.
        game.Seconds(LocalAds.CardSeconds + 0.1f);
        Assert.Null(ads.card);
        Assert.Equal(1, log.Count("Interstitial closed"));
        Assert.Equal(1f, game.World.Time.timeScale);
        // Still one line, from the first attempt: the second show found its advert loaded.
        Assert.Equal(1, log.Count("Interstitial is not ready yet"));
    }

    [Theory]
    [InlineData(true, 1000)]
    [InlineData(false, 0)]
    public void A_rewarded_video_of_the_banner_service_pays_the_coin_offer_only_when_watched_to_the_end(bool watch, int coins)
    {
        var w = Wrapper();
        game.Spawn<WatchvideotoGetcoins>("Coins");
        // The coin offer is reached through this static, so it has to be set before a reward
        // arrives.
        WatchvideotoGetcoins.instance = game.World.FindObjectOfType<WatchvideotoGetcoins>();
        var wallet = game.Spawn<TotalCurrency>("Wallet");
        wallet.TotalCurrencytext = game.Spawn<Text>("Label");
        game.Frames(1);

        // The continue fallback: show (nothing loaded yet), then request; the next fallback shows that one.
        w.ShowRewardBasedVideo();
        w.RequestRewardBasedVideo();
        Assert.Equal(1, log.Count("Reward based video ad is not ready yet"));
        game.Seconds(ads.loadSeconds + 0.1f);
        w.ShowRewardBasedVideo();
        w.RequestRewardBasedVideo();
        Assert.NotNull(ads.card);

        if (watch) game.Seconds(LocalAds.CardSeconds + 0.1f);
        else
        {
            ads.card!.Skip(); // too early: the skip control is not there yet
            Assert.NotNull(ads.card);
            game.Seconds(LocalAds.SkipAfterSeconds + 0.05f);
            // The key stays down for one whole frame and is released before the next, so the skip
            // is seen as a normal key press.
            game.World.Input.FeedKey(Key.Enter, true);
            game.Frames(1);
            game.World.Input.FeedKey(Key.Enter, false);
        }
        game.Frames(1);

        Assert.Null(ads.card);
        // The award is checked twice, as the stored total and as the label's text: 1000 and "1000"
        // when watched, 0 and "0" when skipped.
        Assert.Equal(coins, game.Settings.GetInt(ProgressKeys.TotalCurrency));
        Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), wallet.TotalCurrencytext.text);
        // The logged reward amount is 1 while the wallet gains 1000, so the log line shows that
        // the event came, not what was paid.
        Assert.Equal(watch ? 1 : 0, log.Count("HandleRewardBasedVideoRewarded event received for 1 coins"));
    }

    [Theory]
    [InlineData("rewardedVideo", false, ShowResult.Finished)]
    [InlineData("rewardedVideo", true, ShowResult.Skipped)]
    [InlineData(null, true, ShowResult.Skipped)]
    public void Video_placements_get_ready_after_loading_and_report_how_the_card_ended(string? placement, bool skip, ShowResult expected)
    {
        Wrapper();
        IVideoAdService video = GamePlatform.videoAds;
        Assert.False(video.IsReady(placement));
        var results = new List<ShowResult>();
        video.Show(placement, results.Add);
        // A show with nothing loaded reports Failed before the call returns; no frame has run in
        // between.
        Assert.Equal([ShowResult.Failed], results);

        game.Seconds(ads.loadSeconds + 0.1f);
        Assert.True(video.IsReady(placement));
        video.Show(placement, results.Add);
        Assert.False(video.IsReady(placement)); // one at a time
        if (skip)
        {
            game.Seconds(LocalAds.SkipAfterSeconds + 0.05f);
            // The skip control, clicked with the mouse.
            var skipButton = game.World.Find("Skip")!.GetComponent<Image>()!;
            // The layout has to be up to date before the rectangle is read, or the click could
            // miss the control.
            game.World.UI.UpdateLayout();
            var at = skipButton.rectTransform.GetWorldRect().center;
            game.Pointer(at, true);
            game.Pointer(at, false);
        }
        else game.Seconds(LocalAds.CardSeconds + 0.1f);
        game.Frames(1);

        // The list holds the results of both shows, so this also proves that the card reported its
        // end exactly once.
        Assert.Equal([ShowResult.Failed, expected], results);
        Assert.False(video.IsReady(placement));
        game.Seconds(ads.loadSeconds + 0.1f);
        // The test asks for no new load: after a card ends, the placement becomes ready again by
        // itself.
        Assert.True(video.IsReady(placement));
    }

    [Theory]
    [InlineData("fail")]
    [InlineData("off")]
    public void With_adverts_set_to_fail_every_load_fails_and_no_video_is_ever_ready(string mode)
    {
        game.Settings.SetString(ServiceSettings.ads, mode);
        var w = Wrapper();
        w.RequestBanner();
        w.RequestInterstitial();
        w.RequestRewardBasedVideo();
        // Three load times leave room for a repeated attempt to show up; Assert.Single below then
        // holds each request to one failure line.
        game.Seconds(ads.loadSeconds * 3);

        Assert.Single(log.StartingWith("Banner failed to load: "));
        Assert.Single(log.StartingWith("Interstitial failed to load: "));
        Assert.Single(log.StartingWith("Rewarded video failed to load: "));
        Assert.False(ads.bannerShown);
        Assert.False(GamePlatform.videoAds.IsReady(LocalAds.RewardedPlacement));
        w.ShowInterstitial();
        w.ShowRewardBasedVideo();
        Assert.Null(ads.card);
        Assert.Equal(1, log.Count("Interstitial is not ready yet"));
        Assert.Equal(1, log.Count("Reward based video ad is not ready yet"));
    }

    [Fact]
    public void One_wrapper_and_its_banner_and_card_outlive_scene_loads_and_a_second_wrapper_removes_itself()
    {
        // Every load of A builds another wrapper and B builds none, so B shows what survives a
        // scene change and the second A shows how a duplicate is handled.
        game.World.Scenes.Register("A", static world => AdsController.Build(world));
        game.World.Scenes.Register("B", static world => world.CreateObject("Ground"));
        game.World.Scenes.LoadNow("A");
        game.Frames(1);
        var first = AdsController.instance!;
        Assert.True(GamePlatform.application.keepScreenAwake);

        first.RequestBanner();
        game.Seconds(ads.loadSeconds + 0.1f);
        Assert.True(ads.bannerShown);
        Assert.True(game.World.Find("AdvertBanner")!.activeInHierarchy);
        GamePlatform.videoAds.Show(LocalAds.RewardedPlacement);
        game.Seconds(ads.loadSeconds + 0.1f);
        GamePlatform.videoAds.Show(LocalAds.RewardedPlacement);
        Assert.NotNull(ads.card);

        game.World.Scenes.LoadNow("B");
        game.Frames(1);
        Assert.True(game.World.Find("AdvertCard")!.activeInHierarchy);
        game.World.Scenes.LoadNow("A"); // brings a second wrapper
        game.Frames(2);
        Assert.Same(first, AdsController.instance);
        Assert.Single(game.World.FindObjectsOfType<AdsController>());

        first.DestroyBanner();
        game.Frames(1);
        Assert.False(ads.bannerShown);
        // Passes whether the banner object is gone or merely inactive.
        Assert.False(game.World.Find("AdvertBanner")?.activeInHierarchy ?? false);
    }

    [Fact]
    public void Keys_that_skip_the_card_press_nothing_on_the_screen_underneath_which_gets_its_selection_back()
    {
        var canvas = game.Canvas();
        var button = UiBuilder.Button(canvas.transform, "Retry", new System.Numerics.Vector2(0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(200, 60), "RETRY");
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var w = Wrapper();
        // Retry is selected before the card appears, so Enter would press it if the card let the
        // key through.
        game.World.UI.eventSystem!.SetSelectedGameObject(button.gameObject);
        w.RequestInterstitial();
        game.Seconds(ads.loadSeconds + 0.1f);
        w.ShowInterstitial();
        game.Seconds(LocalAds.SkipAfterSeconds + 0.05f);

        game.TapKey(Key.Enter);
        Assert.Null(ads.card);
        Assert.Equal(0, clicks);
        Assert.Same(button.gameObject, game.World.UI.eventSystem.currentSelectedGameObject);
        // The same key now works on the button, which proves that the zero clicks above came from
        // the card and not from a dead button.
        game.TapKey(Key.Enter);
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData("enter")]
    [InlineData("click")]
    [InlineData("tap")] // pressed and released within one frame
    public void Skipping_the_card_presses_nothing_under_it_when_the_card_hears_the_press_first(string press)
    {
        // As in a run: the advert screen comes with the first scene, so it takes its frame calls before a later
        // screen's event system does.
        var w = Wrapper();
        var canvas = game.Canvas();
        // Anchored at (0, 0), so that a centre taken from a world rectangle can later serve
        // directly as its anchored position.
        var button = UiBuilder.Button(canvas.transform, "Retry", new System.Numerics.Vector2(0f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(200, 60), "RETRY");
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        game.World.UI.eventSystem!.SetSelectedGameObject(button.gameObject);
        w.RequestInterstitial();
        game.Seconds(ads.loadSeconds + 0.1f);
        w.ShowInterstitial();
        game.Seconds(LocalAds.SkipAfterSeconds + 0.05f);
        game.World.UI.UpdateLayout();
        // The screen underneath has its selected button right under the card's skip control.
        var at = game.World.Find("Skip")!.GetComponent<Image>()!.rectTransform.GetWorldRect().center;
        button.GetComponent<RectTransform>()!.anchoredPosition = at;

        switch (press)
        {
            case "enter": game.TapKey(Key.Enter); break;
            case "click": game.Pointer(at, true); game.Pointer(at, false); break;
            default:
                // Position, press and release are all fed before a single frame runs, so that one
                // frame has to notice a button that is already up again.
                game.World.Input.FeedPointerPosition(at);
                game.World.Input.FeedMouseButton(0, true);
                game.World.Input.FeedMouseButton(0, false);
                game.Frames(1);
                break;
        }
        // Two more frames give a click that is passed on late the chance to reach the button
        // before the count is checked.
        game.Frames(2);

        Assert.Null(ads.card);
        Assert.Equal(0, clicks);
        Assert.Same(button.gameObject, game.World.UI.eventSystem.currentSelectedGameObject);
    }
}
