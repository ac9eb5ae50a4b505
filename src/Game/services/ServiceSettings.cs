using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// Settings-file entries of the web and advert services. Nothing here is built in: account identifiers and the
/// makers' server are whatever the player's settings file holds, and empty means "none".
/// </summary>
public static class ServiceSettings
{
    /// <summary>text, absent "": the makers' web server (http or https base address); empty means offline.</summary>
    public const string server = "server";

    /// <summary>int, absent <see cref="DefaultGameId"/>: this game's id in the promotion feed.</summary>
    public const string game_id = "game_id";

    public const int DefaultGameId = 15;

    /// <summary>int, absent 0: 1 picks the portrait promotion pictures, 0 the landscape ones.</summary>
    public const string isPortrait = "isPortrait";

    /// <summary>text, absent "": addresses of the three other-game pictures.</summary>
    public const string otherGameImagePrefix = "other_game_image";

    /// <summary>text: the banner service's application id.</summary>
    public const string adsAppId = "ads_app_id";

    /// <summary>text: advert unit ids of the banner, the interstitial and the rewarded video.</summary>
    public const string adsBannerUnit = "ads_banner_unit";

    public const string adsInterstitialUnit = "ads_interstitial_unit";

    public const string adsRewardedUnit = "ads_rewarded_unit";

    /// <summary>text: the video service's game id.</summary>
    public const string adsVideoGameId = "ads_video_game_id";

    /// <summary>text, absent "on": "on" adverts load normally; "fail" every load fails; "off" no advert is ever available.</summary>
    public const string ads = "ads";

    /// <summary>The server given on the command line, which wins over the settings file for this run.</summary>
    [ThreadStatic] public static string? commandLineServer;

    /// <summary>The makers' server for this run: the command line's, else the settings file's; "" when offline.</summary>
    public static string Server(SettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var s = commandLineServer ?? settings.GetString(server, "");
        return s.Trim();
    }

    public static int GameId(SettingsStore settings) => settings.GetInt(game_id, DefaultGameId);

    public static bool Portrait(SettingsStore settings) => settings.GetInt(isPortrait, 0) != 0;

    /// <summary>The address of other-game picture <paramref name="index"/> (1 to 3).</summary>
    public static string OtherGameImage(SettingsStore settings, int index) =>
        settings.GetString(otherGameImagePrefix + index.ToString(System.Globalization.CultureInfo.InvariantCulture), "");

    public static string AdsMode(SettingsStore settings)
    {
        var mode = settings.GetString(ads, "on").Trim();
        return mode is "fail" or "off" ? mode : "on";
    }

    /// <summary>
    /// An address on the makers' server: <paramref name="path"/> (starting with "/") after the base address, or
    /// null when offline. The base must be an absolute http or https address, so nothing read from the settings
    /// file can send a request anywhere else.
    /// </summary>
    public static string? ServerAddress(string serverBase, string path)
    {
        if (string.IsNullOrEmpty(serverBase)) return null;
        if (!IsWebAddress(serverBase)) return null;
        return serverBase.TrimEnd('/') + path;
    }

    /// <summary>An absolute http or https address.</summary>
    public static bool IsWebAddress(string? text) =>
        text != null && Uri.TryCreate(text, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && !string.IsNullOrEmpty(u.Host);
}
