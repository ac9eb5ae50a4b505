using System.Net;
using RotorStrike.Engine;
using RotorStrike.Game.Platform;

namespace RotorStrike.Game;

/// <summary>
/// The game's way to the makers' web server: the web client, the device's network status, and the server from
/// the settings. With no server configured the game is offline: nothing is requested and reachability is false.
/// </summary>
public static class GameWeb
{
    /// <summary>Largest promotion feed accepted.</summary>
    public const int FeedBytes = 256 * 1024;

    /// <summary>Largest picture accepted.</summary>
    public const int PictureBytes = 4 * 1024 * 1024;

    /// <summary>Largest answer of the click counter accepted.</summary>
    public const int CounterBytes = 16 * 1024;

    public const string FeedPath = "/quibon/quibon.xml";
    public const string OtherGamesFeedPath = "/quibon/DownloadOtherGames.xml";
    public const string CounterPath = "/counterapp/api/api/clickcount/quibon15";

    /// <summary>Starts GETs; requests fail at once until the application sets a real client.</summary>
#pragma warning disable CS8618 // given by the registry when a world is created
    [ThreadStatic, WorldDefault(typeof(OfflineWebClient), "no web client")] public static IWebClient client;

    /// <summary>The device's own network availability.</summary>
    [ThreadStatic, WorldDefault(typeof(DesktopNetworkStatus))] public static INetworkStatus network;
#pragma warning restore CS8618

    /// <summary>The server's base address, or "" when offline (none set, or not an http or https address).</summary>
    public static string Server(SettingsStore settings)
    {
        var s = ServiceSettings.Server(settings);
        return ServiceSettings.IsWebAddress(s) ? s : "";
    }

    /// <summary>The address of <paramref name="path"/> on the makers' server, or null when offline.</summary>
    public static string? Address(SettingsStore settings, string path) => ServiceSettings.ServerAddress(Server(settings), path);

    /// <summary>
    /// Whether the internet can be reached: never without a server; a server on this machine always; otherwise
    /// what the desktop reports.
    /// </summary>
    public static NetworkReachability InternetReachability(SettingsStore settings)
    {
        var server = Server(settings);
        if (server.Length == 0) return NetworkReachability.NotReachable;
        if (Uri.TryCreate(server, UriKind.Absolute, out var u) && u.IsLoopback) return NetworkReachability.ReachableViaLocalAreaNetwork;
        return network.internetReachability;
    }

    /// <summary>
    /// The desktop's set-up, called once by the application: the server from the command line (it wins over the
    /// settings file for this run), a real web client delivering into <paramref name="world"/>, and the advert
    /// stand-in as both advert services.
    /// </summary>
    public static HttpWebClient Configure(World world, string? commandLineServer)
    {
        ArgumentNullException.ThrowIfNull(world);
        ServiceSettings.commandLineServer = string.IsNullOrWhiteSpace(commandLineServer) ? null : commandLineServer.Trim();
        var raw = ServiceSettings.Server(world.Settings);
        if (raw.Length > 0 && !ServiceSettings.IsWebAddress(raw))
            Log.Error("the server setting \"" + HttpWebClient.ForLog(raw) + "\" is not an http or https address; playing offline");
        else Log.Info(raw.Length == 0 ? "no server set: playing offline" : "makers' server: " + HttpWebClient.ForLog(raw));
        var http = new HttpWebClient();
        http.Attach(world);
        client = http;
        network = new DesktopNetworkStatus();
        LocalAds.Install();
        return http;
    }
}
