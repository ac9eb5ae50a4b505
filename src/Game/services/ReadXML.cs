using System.Collections;
using System.Globalization;
using System.Xml;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// The promotion feed reader of the splash scene: fetches the feed and its pictures once per run, shows the
/// promotion popup for at most the first 10 s, and leaves its results in static fields for the menus. Offline
/// (no server, no network) nothing is fetched, the popup stays hidden and every value stays empty. An element
/// or attribute the feed lacks reads as an empty text.
/// </summary>
public partial class ReadXML : Component
{
    /// <summary>Seconds from the start during which the popup may show.</summary>
    public const float PopUpSeconds = 10f;

    /// <summary>The main feed.</summary>
    [ThreadStatic] public static XmlDocument? xmlDoc;

    /// <summary>The other-games feed (read, but nothing uses it).</summary>
    [ThreadStatic] public static XmlDocument? xmlDoc1;

    /// <summary>Store link of the promoted game (the splash screen opens it).</summary>
    [ThreadStatic] public static string? crossPromoLink;

    /// <summary>The download-now picture (the helicopter menu's other-game button shows it).</summary>
    [ThreadStatic] public static Texture2D? imgdownloadnow;

    /// <summary>Text of the rate-me popup.</summary>
    [ThreadStatic] public static string? rateme_text;

    /// <summary>Unlock mode: "0" means rating unlocks helicopter 1.</summary>
    [ThreadStatic] public static string? rateme_id;

    /// <summary>Promotion code (kept, not used).</summary>
    [ThreadStatic] public static string? promocode;

#pragma warning disable CS8618 // given by the registry when a world is created
    /// <summary>Other-game pictures.</summary>
    [ThreadStatic, WorldDefault(typeof(Texture2D[]), 3)] public static Texture2D?[] imgDownloadOtherGame;
#pragma warning restore CS8618

    /// <summary>Link opened by the menu's other-game button.</summary>
    [ThreadStatic] public static string? downloadNow_gotolink;

    /// <summary>Portrait (true) or landscape promotion pictures.</summary>
    public bool isPortrait;

    /// <summary>This game's id in the feed.</summary>
    public int game_id = ServiceSettings.DefaultGameId;

    /// <summary>The 10 s window has passed.</summary>
    public bool isSkip;

    /// <summary>Address of the promotion picture.</summary>
    public string? crossPromoImage;

    /// <summary>Address of the download-now picture.</summary>
    public string? downloadnow_link;

    /// <summary>Addresses of the other-game pictures.</summary>
    public string downloadOtherGameImage1 = "", downloadOtherGameImage2 = "", downloadOtherGameImage3 = "";

    /// <summary>The downloaded promotion picture.</summary>
    public Texture2D? img;

    /// <summary>Where the two pictures are shown.</summary>
    public Image? crossImageSprite, donwloadNowImageSprite;

    /// <summary>The promotion popup.</summary>
    public GameObject? CrossPopUp;

    bool crossShown, downloadNowShown;

    protected override void Start()
    {
        isSkip = false;
        StartCoroutine(LoadMainFeed());
        StartCoroutine(LoadOtherGamesFeed());
        StartCoroutine(SkipTimer());
    }

    /// <summary>Reachable means carrier data or the local network; when not, the popup is hidden as well.</summary>
    bool InternetTest()
    {
        var reach = GameWeb.InternetReachability(World.Settings);
        if (reach is NetworkReachability.ReachableViaCarrierDataNetwork or NetworkReachability.ReachableViaLocalAreaNetwork) return true;
        CrossPopUp?.SetActive(false);
        return false;
    }

    IEnumerator LoadMainFeed()
    {
        yield return null;
        if (!InternetTest())
        {
            ReadVariables();
            yield break;
        }
        var www = Fetch(GameWeb.FeedPath, GameWeb.FeedBytes);
        if (www == null) yield break;
        yield return www;
        if (www.error != null) yield break;
        var doc = SafeXml.Parse(www.text, out var why);
        if (doc == null)
        {
            Log.Error("the promotion feed could not be read: " + why);
            yield break;
        }
        xmlDoc = doc;
        Log.Info("Loading Successful from server");
        StartCoroutine(LoadCrossPromoPicture());
        StartCoroutine(LoadDownloadNowPicture());
        ReadVariables();
    }

    IEnumerator LoadOtherGamesFeed()
    {
        yield return null;
        if (!InternetTest()) yield break;
        var www = Fetch(GameWeb.OtherGamesFeedPath, GameWeb.FeedBytes);
        if (www == null) yield break;
        yield return www;
        if (www.error == null)
        {
            var doc = SafeXml.Parse(www.text, out var why);
            if (doc != null)
            {
                xmlDoc1 = doc;
                Log.Info("Loading Successful from server");
            }
            else Log.Error("the other-games feed could not be read: " + why);
        }
        StartCoroutine(LoadOtherGamePictures());
    }

    IEnumerator SkipTimer()
    {
        yield return new WaitForSeconds(PopUpSeconds);
        CrossPopUp?.SetActive(false);
        isSkip = true;
    }

    WebRequest? Fetch(string path, int maxBytes)
    {
        var url = GameWeb.Address(World.Settings, path);
        return url == null ? null : GameWeb.client.Get(url, WebContent.Text, maxBytes);
    }

    static WebRequest? FetchPicture(string? url) =>
        string.IsNullOrEmpty(url) ? null : GameWeb.client.Get(url, WebContent.Picture, GameWeb.PictureBytes);

    /// <summary>Takes the promotion's values from the feed (only when the internet is reachable).</summary>
    void ReadVariables()
    {
        if (!InternetTest()) return;
        var root = xmlDoc?.DocumentElement is { Name: "quibon" } r ? r : null;
        var promo = SafeXml.Child(root, "promo");
        var game = SafeXml.Child(root, "g" + game_id.ToString(CultureInfo.InvariantCulture));
        var g = SafeXml.Attribute(root, "gameid");
        if (g == game_id.ToString(CultureInfo.InvariantCulture))
        {
            crossPromoImage = SafeXml.Attribute(promo, isPortrait ? "crossimagep" : "crossimagel");
            crossPromoLink = SafeXml.Attribute(promo, "crosslinkto");
        }
        else
        {
            crossPromoImage = SafeXml.Attribute(game, isPortrait ? "imagep" : "imagel");
            crossPromoLink = SafeXml.Attribute(game, "linkto");
        }
        promocode = SafeXml.Attribute(root, "promo");
        Log.Info("Crosspromo link: " + Log.Outside(crossPromoImage));
        rateme_text = SafeXml.Attribute(game, "ratetext");
        rateme_id = SafeXml.Attribute(game, "unlockmode");
        downloadnow_link = SafeXml.Attribute(game, "downloadnow");
        downloadNow_gotolink = SafeXml.Attribute(game, "downloadnow_goto");
    }

    IEnumerator LoadCrossPromoPicture()
    {
        yield return null;
        var www = FetchPicture(crossPromoImage);
        if (www == null) yield break;
        yield return www;
        if (www.texture == null) yield break; // the web layer has logged why
        img = www.texture;
        if (!isSkip) CrossPopUp?.SetActive(true);
    }

    IEnumerator LoadDownloadNowPicture()
    {
        yield return null;
        var www = FetchPicture(downloadnow_link);
        if (www == null) yield break;
        yield return www;
        if (www.texture != null) imgdownloadnow = www.texture;
    }

    IEnumerator LoadOtherGamePictures()
    {
        yield return null;
        var urls = new[] { downloadOtherGameImage1, downloadOtherGameImage2, downloadOtherGameImage3 };
        for (var i = 0; i < urls.Length; i++)
        {
            var www = FetchPicture(urls[i]);
            if (www == null) continue;
            yield return www;
            if (www.texture != null) imgDownloadOtherGame[i] = www.texture;
        }
    }

    protected override void Update()
    {
        // PERF: two reference checks per frame until both pictures have been placed.
        if (!crossShown && img != null)
        {
            crossShown = true;
            if (crossImageSprite != null)
            {
                var current = crossImageSprite.sprite;
                var origin = current?.rect ?? new Rect(0, 0, 0, 0);
                crossImageSprite.sprite = new Sprite(img, Within(img, origin.x, origin.y, img.width, img.height), current?.pivot);
                crossImageSprite.color = Color.white; // the empty slot's tint
            }
        }
        if (!downloadNowShown && imgdownloadnow != null)
        {
            downloadNowShown = true;
            if (donwloadNowImageSprite != null)
            {
                var current = donwloadNowImageSprite.sprite;
                var rect = current?.rect ?? new Rect(0, 0, imgdownloadnow.width, imgdownloadnow.height);
                donwloadNowImageSprite.sprite = new Sprite(imgdownloadnow, Within(imgdownloadnow, rect.x, rect.y, rect.width, rect.height), current?.pivot);
                donwloadNowImageSprite.enabled = true;
            }
        }
    }

    /// <summary>The rectangle kept inside the picture: the placeholder's rectangle may not fit a downloaded one.</summary>
    static Rect Within(Texture2D t, float x, float y, float w, float h)
    {
        x = Math.Clamp(x, 0, t.width - 1);
        y = Math.Clamp(y, 0, t.height - 1);
        return new Rect(x, y, Math.Clamp(w, 1, t.width - x), Math.Clamp(h, 1, t.height - y));
    }
}
