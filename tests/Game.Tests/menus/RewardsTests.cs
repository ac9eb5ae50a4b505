/*
 * Drives the menu's ways of earning and spending through button calls and events, then checks the
 * saved settings and what the screen shows. The constructor puts a recording application and a
 * fake video service into the static platform slots before it loads the menu. Tests of the
 * selection open it with Hangar() and press its buttons; the store item, hit counter and browser
 * tests build their own objects.
 */
using System.Diagnostics;
using RotorStrike.Engine;
using RotorStrike.Game.Platform;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Menus;

/// <summary>Videos, ratings, the channel reward, the throttled advert, store upgrades, the hit counter and the browser opener.</summary>
public sealed class RewardsTests : IDisposable
{
    readonly GameTestWorld game = new(seed: 9);
    readonly RecordingApplication app = new();
    readonly FakeVideos videos = new();

    /// <summary>
    /// Answers synchronously: the callback runs inside Show with whatever result holds at that
    /// moment, so a test sets result before pressing the button and can check the reward straight
    /// after.
    /// </summary>
    sealed class FakeVideos : IVideoAdService
    {
        public bool ready = true;
        public ShowResult result = ShowResult.Finished;
        public readonly List<string?> shown = [];

        public bool IsReady(string? placementId = null) => ready;

        public void Show(string? placementId = null, Action<ShowResult>? resultCallback = null)
        {
            shown.Add(placementId);
            resultCallback?.Invoke(result);
        }
    }

    public RewardsTests()
    {
        GamePlatform.application = app;
        GamePlatform.videoAds = videos;
        GameScenes.Register(game.World);
        game.World.Scenes.LoadNow(GameScenes.MainMenu);
        game.Frames(2);
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Read afresh on each use, because some tests load the menu again and a kept reference would
    /// still point at the previous scene's objects.
    /// </summary>
    MainMenuScene.Built M => MainMenuScene.last!;

    PlayerSelection Hangar()
    {
        M.mainMenu.SetActive(false);
        M.daily.SetActive(false);
        M.hangar.SetActive(true);
        game.Seconds(0.2f);
        return M.selection;
    }

    [Fact]
    public void ThreeFinishedVideosUnlockHelicopterOneAndTheCountsResetWithTheScene()
    {
        var s = Hangar();
        s.OnNext();
        game.Seconds(0.2f);
        Assert.Equal("Watch 3 Videos to Unlock!", s.videoad_count_text!.text);
        Assert.True(s.videoCountOBJ!.activeSelf);
        videos.result = ShowResult.Skipped;
        s.onButtonClick("RewardWatch");
        // The skipped video must leave the countdown at 3, so that it takes all three finished
        // ones below to set the purchase status to 1.
        Assert.Equal(3, game.Settings.GetInt(GameEnums.Train2_video_count));
        videos.result = ShowResult.Finished;
        for (var i = 0; i < 3; i++) s.onButtonClick("RewardWatch");
        game.Seconds(0.2f);
        Assert.Equal(1, game.Settings.GetInt(ProgressKeys.PlayerPurchaseStatus(1)));
        Assert.Equal("-----", s.priceText!.text);
        Assert.False(s.videoCountOBJ.activeSelf);

        game.World.Scenes.LoadNow(GameScenes.MainMenu);
        game.Frames(2);
        Hangar();
        // Loading the menu puts this countdown back to 3 although helicopter one is already
        // unlocked.
        Assert.Equal(3, game.Settings.GetInt(GameEnums.Train2_video_count));
        Assert.Equal(7, game.Settings.GetInt(GameEnums.Train4_video_count));
    }

    [Theory]
    [InlineData("0", 1)]
    [InlineData("1", 0)]
    [InlineData(null, 0)]
    public void RatingRecordsTheRatingAndUnlocksHelicopterOneOnlyWhenTheFeedSaysSo(string? mode, int unlocked)
    {
        // Set before the hangar opens. Only "0" leads to the unlock; "1" and a missing value
        // record the rating alone.
        ReadXML.rateme_id = mode;
        var s = Hangar();
        s.onButtonClick("rateBtn");
        game.Seconds(0.2f);
        Assert.Equal(1, game.Settings.GetInt(ProgressKeys.GameRating));
        Assert.Equal(unlocked, game.Settings.GetInt(ProgressKeys.PlayerPurchaseStatus(1)));
        Assert.False(s.offerBtn!.activeSelf);
        // The store address is a phone's: asked for, not a web address the desktop would open.
        Assert.Equal(["market://details?id=" + app.identifier], app.opened);
    }

    [Fact]
    public void TheRatePopupFirstShowsOnTheSecondOpeningAndNeverAfterRating()
    {
        var s = Hangar();
        Assert.False(s.rateMePopUp!.activeSelf);
        M.hangar.SetActive(false);
        M.hangar.SetActive(true);
        Assert.True(s.rateMePopUp.activeSelf);
        s.onButtonClick("rateBtn");
        M.hangar.SetActive(false);
        M.hangar.SetActive(true);
        Assert.False(s.rateMePopUp.activeSelf);
    }

    [Fact]
    public void TheChannelRewardPaysOnceAndHidesItsButton()
    {
        game.Settings.SetString(PlayerSelection.ChannelUrlKey, "https://example.org/channel");
        // The constructor's menu was built before the address was stored, so it is loaded again
        // for the selection to start with the address in place.
        game.World.Scenes.LoadNow(GameScenes.MainMenu);
        game.Frames(2);
        var s = Hangar();
        s.onButtonClick("youtube");
        Assert.Equal(10000, game.Settings.GetInt(ProgressKeys.TotalCurrency));
        Assert.Equal("10000", M.wallet.TotalCurrencytext!.text);
        Assert.Equal(["https://example.org/channel"], app.opened);
        Assert.False(s.youTubeBtn!.activeSelf);
        M.hangar.SetActive(false);
        M.hangar.SetActive(true);
        Assert.False(s.youTubeBtn.activeSelf);
    }

    [Fact]
    public void TheFullScreenAdvertComesAtMostOnceAMinute()
    {
        var s = Hangar();
        s.ShowAds();
        game.Seconds(30f);
        s.ShowAds();
        Assert.Single(videos.shown);
        // At 30 s the second call was refused; 30 + 31 = 61 s after the first advert is past the
        // minute, so the next one shows.
        game.Seconds(31f);
        s.ShowAds();
        Assert.Equal(2, videos.shown.Count);
    }

    [Fact]
    public void CoinsForAVideoPayOnlyForAFinishedOne()
    {
        var offer = WatchvideotoGetcoins.instance!;
        videos.result = ShowResult.Failed;
        offer.ShowVideo();
        Assert.Equal(0, game.Settings.GetInt(ProgressKeys.TotalCurrency));
        videos.result = ShowResult.Finished;
        offer.ShowVideo();
        Assert.Equal(1000, game.Settings.GetInt(ProgressKeys.TotalCurrency));
        Assert.Equal("1000", M.wallet.TotalCurrencytext!.text);
    }

    [Fact]
    public void AStoreItemSellsItsLevelsUntilTheBarIsFull()
    {
        // The object's name doubles as the settings key under which the bought level is saved.
        var item = game.World.CreateObject("EngineUpgrade");
        var bar = game.World.CreateObject("Bar").AddComponent<Image>();
        var price = game.World.CreateObject("Price").AddComponent<Text>();
        var buy = game.World.CreateObject("BUY_button");
        var poor = game.World.CreateObject("Poor");
        poor.SetActive(false);
        item.SetActive(false);
        // Added while the object is inactive, so the handler wakes only at SetActive(true), with
        // its prices, fills and references filled in.
        var u = item.AddComponent<StoreUpgradeHandler>();
        u.purchaseCurrency = [100, 200];
        // One entry more than the prices: level n shows fill n and costs price n, so at level 2
        // the bar is full and no price is left.
        u.ProgressFillAmount = [0f, 0.5f, 1f];
        u.ProgressFill = bar;
        u.CurrentUpgradeCurrency = price;
        u.OnCompleteDisableObject = buy;
        u.NoCurrenPopUp = poor;
        item.SetActive(true);
        game.Settings.SetInt(ProgressKeys.TotalCurrency, 150);
        M.wallet.UpdateCurrency();
        Assert.Equal(0f, bar.fillAmount);
        Assert.Equal("100", price.text);
        VexaButton.buttonDown?.Invoke("BUY_button", null);
        // 150 − 100 = 50 is left, which cannot pay the 200 for the next level, so the second press
        // brings up the popup instead.
        Assert.Equal(50, game.Settings.GetInt(ProgressKeys.TotalCurrency));
        Assert.Equal(1, game.Settings.GetInt("EngineUpgrade"));
        Assert.Equal(0.5f, bar.fillAmount);
        Assert.Equal("200", price.text);
        VexaButton.buttonDown?.Invoke("BUY_button", null);
        Assert.True(poor.activeSelf);
        game.Settings.SetInt(ProgressKeys.TotalCurrency, 200);
        M.wallet.UpdateCurrency();
        VexaButton.buttonDown?.Invoke("BUY_button", null);
        Assert.Equal(1f, bar.fillAmount);
        Assert.False(buy.activeSelf);
        VexaButton.buttonDown?.Invoke("BUY_button", null);
        Assert.Equal(2, game.Settings.GetInt("EngineUpgrade"));
        Assert.Equal(0, game.Settings.GetInt(ProgressKeys.TotalCurrency));
    }

    [Fact]
    public void TheHitCounterCountsABurstAndClearsAfterTheLastHit()
    {
        var canvas = game.Canvas();
        var punch = CoinsUiPunch.Build(canvas.transform, new System.Numerics.Vector2(0.5f), default);
        game.Frames(1);
        for (var i = 1; i <= 3; i++)
        {
            VexaEvents.VexaActionCall?.Invoke("HitCount", null);
            Assert.Equal("Hit + " + i, punch.ui?.text);
            // Half-second gaps are short enough to keep the count running; after the last hit, 0.5
            // + 1.1 = 1.6 s of quiet clears it.
            game.Seconds(0.5f);
        }
        game.Seconds(1.1f);
        Assert.Equal("", punch.ui?.text);
        punch.gameObject.SetActive(false);
        punch.gameObject.SetActive(true);
        // After being turned off and on the counter still listens and starts from 1; this second
        // event name feeds the same text.
        VexaEvents.VexaActionCall?.Invoke("PlayerHitCount", null);
        Assert.Equal("Hit + 1", punch.ui?.text);
    }

    /// <summary>
    /// A null second value means nothing may be launched. The bare host gains a trailing slash
    /// because the address is passed on in its parsed, normalised form.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/a?b=c", "https://example.org/a?b=c")]
    [InlineData("http://example.org", "http://example.org/")]
    [InlineData("market://details?id=com.rotorstrike.game", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("--help", null)]
    [InlineData("https://", null)]
    [InlineData("", null)]
    public void TheDesktopOpensOnlyWebAddressesAndNeverThroughAShell(string url, string? opened)
    {
        var launched = new List<ProcessStartInfo>();
        var desktop = new DesktopApplication { launcher = p => { launched.Add(p); return true; } };
        desktop.OpenURL(url);
        if (opened == null)
        {
            Assert.Empty(launched);
            return;
        }
        var psi = Assert.Single(launched);
        Assert.False(psi.UseShellExecute);
        Assert.Equal(opened, psi.ArgumentList[^1]);
        // The address travels as its own entry of ArgumentList, so no quoting or splitting
        // applies; .NET does not accept Arguments filled in alongside it.
        Assert.Empty(psi.Arguments);
    }
}
