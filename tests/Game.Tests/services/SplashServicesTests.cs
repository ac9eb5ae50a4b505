using RotorStrike.Engine;
using RotorStrike.Game.Platform;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Services;

/// <summary>The real splash scene with its services, against a loopback server.</summary>
public sealed class SplashServicesTests : IDisposable
{
    readonly WebGame web = new();

    public void Dispose() => web.Dispose();

    [Theory]
    [InlineData(ReadXML.DownloadButtonName, "https://example.test/promo")]
    [InlineData(ReadXML.CloseButtonName, null)]
    public void The_splash_shows_the_served_promotion_and_its_buttons_go_on_to_the_menu(string button, string? opened)
    {
        var s = web.server;
        // s.Url turns the path into an address on this same server, so the feed sends the picture
        // request back to the route below.
        s.Route(GameWeb.FeedPath, $"""<quibon gameid="15"><promo crossimagel="{s.Url("/p.png")}" crosslinkto="https://example.test/promo"/><g15 ratetext="hi"/></quibon>""");
        s.Route("/p.png", 200, "image/png", TestPng.Make(16, 8));
        s.Route(GameWeb.CounterPath, 200, "text/plain", "1"u8.ToArray());
        var app = new RecordingApplication();
        GamePlatform.application = app;
        LocalAds.Install();
        var world = web.World;
        world.Graphics.SetScreenSize(1280, 720);
        GameScenes.Register(world);
        world.Scenes.LoadNow(GameScenes.SplashScreen);
        // The splash's own loading screen would move on after a second; here the popup's buttons do it.
        world.FindObjectOfType<Loading>()!.gameObject.SetActive(false);

        web.Until(() => world.Find("CrossPopUp") != null, "the popup shown");
        web.Until(() => web.log.StartingWith("WWW ").Count == 1, "the counter's answer");
        Assert.NotNull(AdsController.instance);
        Assert.Equal(1, web.game.Settings.GetInt(ProgressKeys.UniqueUser));

        // Layout runs first so that the button's rectangle, and the centre the pointer aims at,
        // are up to date.
        world.UI.UpdateLayout();
        var at = world.Find(button)!.GetComponent<Image>()!.rectTransform.GetWorldRect().center;
        web.game.Pointer(at, true);
        web.game.Pointer(at, false);
        web.Until(() => world.Scenes.ActiveSceneName == GameScenes.MainMenu, "the menu");

        // The close button's row has null here and must open nothing.
        Assert.Equal(opened == null ? [] : [opened], app.opened);
        Assert.Same(AdsController.instance, world.FindObjectOfType<AdsController>()); // kept for the run
        Assert.Equal("hi", ReadXML.rateme_text);
    }
}
