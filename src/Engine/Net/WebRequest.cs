using System.Collections;

namespace RotorStrike.Engine;

/// <summary>What a web GET asks for.</summary>
public enum WebContent
{
    /// <summary>A text, read as UTF-8.</summary>
    Text,

    /// <summary>A picture (PNG, JPEG, BMP, GIF, TGA), decoded into a texture.</summary>
    Picture,
}

/// <summary>
/// One web GET. It finishes on the main thread at the start of a frame (see <see cref="World.InputStage"/>), with
/// either a body or an error text; nothing about it ever blocks a frame. A routine can yield it to wait for it.
/// </summary>
public sealed class WebRequest : IEnumerator
{
    internal WebRequest(string url, WebContent content, int maxBytes)
    {
        this.url = url;
        this.content = content;
        this.maxBytes = maxBytes;
    }

    public string url { get; }

    public WebContent content { get; }

    /// <summary>The largest body accepted; a longer one ends the request with an error.</summary>
    public int maxBytes { get; }

    public bool isDone { get; private set; }

    /// <summary>Why the request failed; null when it succeeded (or is still running).</summary>
    public string? error { get; private set; }

    /// <summary>The body as text (UTF-8); empty for pictures and failures.</summary>
    public string text { get; private set; } = "";

    /// <summary>The body's bytes; empty for failures.</summary>
    public byte[] bytes { get; private set; } = [];

    /// <summary>The decoded picture of a picture request; null otherwise.</summary>
    public Texture2D? texture { get; private set; }

    /// <summary>The final HTTP status (0 when no answer came).</summary>
    public int responseCode { get; internal set; }

    /// <summary>Raised once, on the main thread, when the request has finished.</summary>
    public event Action<WebRequest>? completed;

    internal void Succeed(byte[] body, string bodyText, Texture2D? picture)
    {
        bytes = body;
        text = bodyText;
        texture = picture;
        Finish();
    }

    internal void Fail(string why)
    {
        error = why;
        Finish();
    }

    void Finish()
    {
        isDone = true;
        var c = completed;
        completed = null;
        c?.Invoke(this);
    }

    // A routine yielding the request waits until it is done.
    bool IEnumerator.MoveNext() => !isDone;

    object? IEnumerator.Current => null;

    void IEnumerator.Reset() { }

    public override string ToString() => "GET " + url + (isDone ? error == null ? " (done)" : " (" + error + ")" : " (running)");
}

/// <summary>Starts web GETs. Implementations deliver every result on the main thread at the start of a frame.</summary>
public interface IWebClient
{
    /// <summary>Starts a GET of <paramref name="url"/> accepting at most <paramref name="maxBytes"/> of body.</summary>
    WebRequest Get(string url, WebContent content, int maxBytes);
}

/// <summary>A client that makes no request: every GET fails at once with its reason (no network, no server).</summary>
public sealed class OfflineWebClient(string reason = "offline") : IWebClient
{
    public WebRequest Get(string url, WebContent content, int maxBytes)
    {
        var r = new WebRequest(url ?? "", content, maxBytes);
        r.Fail(reason);
        return r;
    }
}

/// <summary>How the device reaches the internet.</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>The device's internet reachability.</summary>
public interface INetworkStatus
{
    NetworkReachability internetReachability { get; }
}

/// <summary>A fixed answer (tests, and hosts that know better).</summary>
public sealed class FixedNetworkStatus(NetworkReachability reachability) : INetworkStatus
{
    public NetworkReachability internetReachability { get; set; } = reachability;
}

/// <summary>
/// The desktop's network availability: a network interface other than loopback and tunnels is up. A desktop
/// has no carrier data, so reachable is always through the local network.
/// </summary>
public sealed class DesktopNetworkStatus : INetworkStatus
{
    public NetworkReachability internetReachability
    {
        get
        {
            try
            {
                return System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable()
                    ? NetworkReachability.ReachableViaLocalAreaNetwork
                    : NetworkReachability.NotReachable;
            }
            catch (System.Net.NetworkInformation.NetworkInformationException)
            {
                return NetworkReachability.NotReachable;
            }
        }
    }
}
