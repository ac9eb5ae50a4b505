using System.Text;
using RotorStrike.Engine;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Services;

public sealed class ReadXMLTests : IDisposable
{
    readonly WebGame web = new();

    public void Dispose() => web.Dispose();

    LoopbackHttpServer Server => web.server;

    string Feed(int gameid) => $"""
        <?xml version="1.0" encoding="utf-8"?>
        <quibon gameid="{gameid}" promo="SPRING">
          <promo crossimagep="{Server.Url("/promo-p.png")}" crossimagel="{Server.Url("/promo-l.png")}" crosslinkto="https://example.test/promo" />
          <g15 imagep="{Server.Url("/g15-p.png")}" imagel="{Server.Url("/g15-l.png")}" linkto="https://example.test/g15"
               ratetext="Rate us!" unlockmode="0" downloadnow="{Server.Url("/now.png")}" downloadnow_goto="https://example.test/now" />
          <g7 imagep="{Server.Url("/g7.png")}" imagel="{Server.Url("/g7.png")}" linkto="https://example.test/g7" ratetext="seven" unlockmode="1" />
        </quibon>
        """;

    (ReadXML reader, CrossPopUpParts parts) Splash(bool portrait = false)
    {
        web.game.Settings.SetInt(ServiceSettings.isPortrait, portrait ? 1 : 0);
        var canvas = web.game.Canvas();
        return ReadXML.Build(canvas.transform);
    }

    void ServePictures(params string[] paths)
    {
        foreach (var p in paths) Server.Route(p, 200, "image/png", TestPng.Make(8, 4));
    }

    [Theory]
    [InlineData(15, false, "/promo-l.png", "https://example.test/promo")]
    [InlineData(15, true, "/promo-p.png", "https://example.test/promo")]
    [InlineData(9, false, "/g15-l.png", "https://example.test/g15")]
    [InlineData(9, true, "/g15-p.png", "https://example.test/g15")]
    public void The_feed_picks_the_promo_element_for_our_own_id_and_our_game_element_otherwise(int gameid, bool portrait, string picture, string link)
    {
        Server.Route(GameWeb.FeedPath, Feed(gameid));
        Server.Route(GameWeb.OtherGamesFeedPath, "<games/>");
        ServePictures("/promo-p.png", "/promo-l.png", "/g15-p.png", "/g15-l.png", "/now.png");
        var (reader, parts) = Splash(portrait);

        web.Until(() => reader.img != null && ReadXML.imgdownloadnow != null, "both pictures");
        web.Frames(2);

        Assert.Equal(Server.Url(picture), reader.crossPromoImage);
        Assert.Equal(link, ReadXML.crossPromoLink);
        Assert.Equal("SPRING", ReadXML.promocode);
        Assert.Equal("Rate us!", ReadXML.rateme_text);
        Assert.Equal("0", ReadXML.rateme_id);
        Assert.Equal("https://example.test/now", ReadXML.downloadNow_gotolink);
        Assert.NotNull(ReadXML.xmlDoc1);
        Assert.Equal(2, web.log.Count("Loading Successful from server"));
        Assert.Equal(1, web.log.Count("Crosspromo link: " + Server.Url(picture)));
        Assert.Contains(picture, Server.paths);
        Assert.True(parts.popUp.activeSelf);
        Assert.Same(reader.img, parts.crossImageSprite.sprite!.texture);
        Assert.Same(ReadXML.imgdownloadnow, parts.donwloadNowImageSprite.sprite!.texture);
        Assert.Equal((8f, 4f), (parts.crossImageSprite.sprite.rect.width, parts.crossImageSprite.sprite.rect.height));

        web.game.Seconds(ReadXML.PopUpSeconds);
        Assert.False(parts.popUp.activeSelf);
        Assert.True(reader.isSkip);
    }

    [Fact]
    public void A_promotion_picture_that_arrives_after_the_first_ten_seconds_never_shows_the_popup()
    {
        Server.Route(GameWeb.FeedPath, Feed(15));
        Server.Hold("/promo-l.png", 200, "image/png", TestPng.Make(8, 4));
        var (reader, parts) = Splash();
        var everShown = false;
        void Watch() => everShown |= parts.popUp.activeSelf;

        // Game time runs at the fixed frame time; the picture is held until 10 s of it have passed.
        web.Until(() => Server.Held == 1, "the picture requested", eachFrame: Watch);
        var requestedAt = web.World.Time.levelTime;
        web.Until(() => reader.isSkip, "the ten seconds", eachFrame: Watch);
        Server.Release();
        web.Until(() => reader.img != null, "the late picture", eachFrame: Watch);
        web.Frames(5, Watch);

        Assert.True(requestedAt < ReadXML.PopUpSeconds, "requested at " + requestedAt + " s");
        Assert.False(everShown);
        Assert.Same(reader.img, parts.crossImageSprite.sprite!.texture); // placed all the same, behind the hidden popup
    }

    [Fact]
    public void Missing_elements_and_attributes_of_a_well_formed_feed_read_as_empty_texts()
    {
        Server.Route(GameWeb.FeedPath, """<quibon gameid="15"><promo crossimagel="" /></quibon>""");
        var (reader, parts) = Splash();
        web.Until(() => web.log.Count("Loading Successful from server") == 1 && ReadXML.rateme_text != null, "the feed read");
        web.Frames(5);

        Assert.Equal("", reader.crossPromoImage);
        Assert.Equal("", ReadXML.crossPromoLink);
        Assert.Equal("", ReadXML.promocode);
        Assert.Equal("", ReadXML.rateme_text);
        Assert.Equal("", ReadXML.rateme_id);
        Assert.Equal("", ReadXML.downloadNow_gotolink);
        Assert.False(parts.popUp.activeSelf);
        Assert.All(Server.paths, p => Assert.StartsWith("/quibon/", p)); // no picture was asked for
    }

    [Fact]
    public void Offline_nothing_is_requested_the_popup_stays_hidden_and_the_values_stay_empty()
    {
        web.game.Settings.SetString(ServiceSettings.server, "");
        var (reader, parts) = Splash();
        parts.popUp.SetActive(true);
        web.Frames(20);

        Assert.Equal(0, Server.Served);
        Assert.False(parts.popUp.activeSelf);
        Assert.Null(ReadXML.xmlDoc);
        Assert.Null(ReadXML.crossPromoLink);
        Assert.Null(ReadXML.rateme_text);
        Assert.Null(reader.img);
    }

    public static TheoryData<string, string> HostileFeeds => new()
    {
        {
            "entity bomb",
            """<?xml version="1.0"?><!DOCTYPE quibon [<!ENTITY a "aaaaaaaaaa"><!ENTITY b "&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;"><!ENTITY c "&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;"><!ENTITY d "&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;"><!ENTITY e "&d;&d;&d;&d;&d;&d;&d;&d;&d;&d;"><!ENTITY f "&e;&e;&e;&e;&e;&e;&e;&e;&e;&e;"><!ENTITY g "&f;&f;&f;&f;&f;&f;&f;&f;&f;&f;"><!ENTITY h "&g;&g;&g;&g;&g;&g;&g;&g;&g;&g;">]><quibon gameid="&h;"><g15 ratetext="&h;"/></quibon>"""
        },
        {
            "external entity",
            """<?xml version="1.0"?><!DOCTYPE quibon [<!ENTITY secret SYSTEM "file:///etc/hostname">]><quibon gameid="15"><g15 ratetext="&secret;"/></quibon>"""
        },
        { "deep nesting", "<quibon>" + string.Concat(Enumerable.Repeat("<a>", 5000)) + string.Concat(Enumerable.Repeat("</a>", 5000)) + "</quibon>" },
        { "not XML", "<html><body>Hello" },
    };

    [Theory]
    [MemberData(nameof(HostileFeeds))]
    public void A_hostile_feed_is_refused_with_one_error_line_and_leaves_every_value_empty(string what, string feed)
    {
        Server.Route(GameWeb.FeedPath, feed);
        var (reader, parts) = Splash();
        web.Until(() => web.log.StartingWith("the promotion feed could not be read: ").Count == 1, what);
        web.Frames(5);

        Assert.Null(ReadXML.xmlDoc);
        Assert.Null(ReadXML.rateme_text);
        Assert.Null(reader.crossPromoImage);
        Assert.False(parts.popUp.activeSelf);
        // Refused before anything was built from it: expanding or nesting it would have allocated megabytes in the frame.
        Assert.True(web.frameBytes < 256 * 1024, web.frameBytes + " bytes allocated by the frames");
    }

    [Theory]
    [InlineData("/giant.png")]
    [InlineData("/missing.png")]
    [InlineData("/huge.png")]
    public void A_bad_picture_leaves_its_slot_empty_with_one_log_line(string path)
    {
        var feed = Feed(15).Replace(Server.Url("/promo-l.png"), Server.Url(path), StringComparison.Ordinal);
        Server.Route(GameWeb.FeedPath, feed);
        Server.Route("/giant.png", 200, "image/png", TestPng.ClaimingSize(60000, 60000));
        Server.Route("/huge.png", 200, "image/png", new byte[GameWeb.PictureBytes + 1]);
        var (reader, parts) = Splash();
        web.Until(() => web.log.All().Exists(l => l.StartsWith("web: GET " + Server.Url(path), StringComparison.Ordinal)), "the picture refused");
        web.Frames(5);

        Assert.Single(web.log.All(), l => l.Contains(path, StringComparison.Ordinal) && l.StartsWith("web:", StringComparison.Ordinal));
        Assert.Null(reader.img);
        Assert.Null(parts.crossImageSprite.sprite);
        Assert.False(parts.popUp.activeSelf);
        // Refused on the pool thread by its header or its size: the frames only took the error over.
        Assert.True(web.frameBytes < 256 * 1024, web.frameBytes + " bytes allocated by the frames");
    }
}
