using System.Collections;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// Reports the game's first run to the makers' counting service with one GET, once per settings store: the
/// store remembers the report before the answer comes, so a failed report is not sent again. Offline (no server
/// or no network) no request is made and the report counts as failed.
/// </summary>
public class HitURL : Component
{
    protected override void Start()
    {
        var settings = World.Settings;
        if (settings.HasKey(ProgressKeys.UniqueUser)) return;
        var url = GameWeb.Address(settings, GameWeb.CounterPath);
        var reachable = url != null && GameWeb.InternetReachability(settings) != NetworkReachability.NotReachable;
        var www = reachable ? GameWeb.client.Get(url!, WebContent.Text, GameWeb.CounterBytes) : new OfflineWebClient("no internet connection").Get("", WebContent.Text, 0);
        StartCoroutine(WaitForRequest(www));
        settings.SetInt(ProgressKeys.UniqueUser, 1);
    }

    static IEnumerator WaitForRequest(WebRequest www)
    {
        yield return www;
        if (www.error != null) Log.Info("WWW Error: " + www.error);
        else Log.Info("WWW Ok!: " + SafeXml.OneLine(www.text));
    }
}
