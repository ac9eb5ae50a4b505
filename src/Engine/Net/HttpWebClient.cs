using System.Collections.Concurrent;
using System.Net;
using System.Text;

namespace RotorStrike.Engine;

/// <summary>Limits of a <see cref="HttpWebClient"/>. Whatever goes past one ends the request with an error text.</summary>
public sealed class WebClientOptions
{
    /// <summary>From the start of sending to the last byte of the body, redirects included.</summary>
    public TimeSpan timeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Requests on the wire at once; later ones wait their turn.</summary>
    public int maxInFlight { get; init; } = 4;

    /// <summary>Requests waiting for a turn; past that a new one fails at once.</summary>
    public int maxWaiting { get; init; } = 32;

    public int maxRedirects { get; init; } = 5;

    /// <summary>The widest and tallest picture decoded; the header is read first, so a larger one is never decoded.</summary>
    public int maxPictureSide { get; init; } = 2048;

    /// <summary>No body may be larger than this, whatever a caller asks.</summary>
    public int maxBodyBytes { get; init; } = 16 * 1024 * 1024;
}

/// <summary>
/// Web GETs over the standard library's HTTP client. Everything that comes back is treated as hostile: http and
/// https only (a redirect to any other scheme is an error), a total timeout, a cap on every body (checked against
/// the announced length and again while reading), at most a few requests at once, pictures refused by their
/// header before decoding. The work runs on pool threads; results are handed to the game on the main thread at
/// the input stage of the world the client is attached to, so a request never blocks a frame. Every failure is
/// also one log line.
/// </summary>
public sealed class HttpWebClient : IWebClient, IDisposable
{
    readonly HttpClient http;
    readonly WebClientOptions options;
    readonly ConcurrentQueue<Outcome> finished = new();
    readonly Queue<WebRequest> waiting = new();
    readonly CancellationTokenSource stopping = new();
    World? attached;
    int inFlight;

    public HttpWebClient(WebClientOptions? options = null)
    {
        this.options = options ?? new WebClientOptions();
        var handler = new SocketsHttpHandler
        {
            // Redirects are followed by hand, so each new address is checked before anything is sent to it.
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            ConnectTimeout = this.options.timeout,
            MaxResponseHeadersLength = 64, // KiB
        };
        http = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
        http.DefaultRequestHeaders.UserAgent.ParseAdd("RotorStrike/1.0");
    }

    /// <summary>Requests started and not yet handed over.</summary>
    public int pending => inFlight + waiting.Count;

    /// <summary>
    /// Requests sent and not yet answered, read on the main thread: none means every answer so far is in, to be
    /// handed over at the next frame (what a host or a test with nothing else to do can wait for).
    /// </summary>
    public int onTheWire => inFlight - finished.Count;

    /// <summary>Delivers results at the input stage of <paramref name="world"/>'s frames (one world at a time).</summary>
    public void Attach(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (attached == world) return;
        Detach();
        attached = world;
        world.InputStage += Deliver;
    }

    public void Detach()
    {
        if (attached == null) return;
        attached.InputStage -= Deliver;
        attached = null;
    }

    public WebRequest Get(string url, WebContent content, int maxBytes)
    {
        var request = new WebRequest(url ?? "", content, Math.Clamp(maxBytes, 1, options.maxBodyBytes));
        // Refusals go through the same hand-over as answers (counted as in flight until then), so every result
        // arrives at a frame's start and callers never see a request finish inside their own call.
        if (!IsWebAddress(request.url, out _))
        {
            finished.Enqueue(new Outcome(request, null, "only http and https addresses can be fetched", 0));
            inFlight++;
            return request;
        }
        if (inFlight >= options.maxInFlight)
        {
            if (waiting.Count >= options.maxWaiting)
            {
                finished.Enqueue(new Outcome(request, null, "too many requests at once", 0));
                inFlight++;
                return request;
            }
            waiting.Enqueue(request);
            return request;
        }
        Launch(request);
        return request;
    }

    void Launch(WebRequest request)
    {
        inFlight++;
        var token = stopping.Token;
        _ = Task.Run(() => Fetch(request, token), CancellationToken.None);
    }

    /// <summary>Hands finished requests to the game, then starts waiting ones. Runs on the main thread.</summary>
    void Deliver()
    {
        // PERF: every frame; one queue check when nothing is running.
        while (finished.TryDequeue(out var o))
        {
            inFlight--;
            if (o.error != null)
            {
                Log.Error("web: GET " + ForLog(o.request.url) + " failed: " + o.error);
                o.request.responseCode = o.status;
                o.request.Fail(o.error);
                continue;
            }
            o.request.responseCode = o.status;
            var texture = o.picture;
            texture?.Apply();
            o.request.Succeed(o.body!, o.text ?? "", texture);
        }
        while (waiting.Count > 0 && inFlight < options.maxInFlight) Launch(waiting.Dequeue());
    }

    async Task Fetch(WebRequest request, CancellationToken stop)
    {
        Outcome outcome;
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(stop);
        limit.CancelAfter(options.timeout);
        try
        {
            outcome = await FetchWithin(request, limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!stop.IsCancellationRequested)
        {
            outcome = new Outcome(request, null, "no complete answer within " + options.timeout.TotalSeconds.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " s", 0);
        }
        catch (OperationCanceledException)
        {
            outcome = new Outcome(request, null, "cancelled", 0);
        }
        catch (HttpRequestException e) when (e.HttpRequestError is HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError or HttpRequestError.SecureConnectionError)
        {
            outcome = new Outcome(request, null, "cannot reach the server (" + Clean(e.Message) + ")", 0);
        }
        catch (HttpRequestException e)
        {
            outcome = new Outcome(request, null, "the server's answer is not valid (" + Clean(e.Message) + ")", 0);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UriFormatException or ObjectDisposedException)
        {
            outcome = new Outcome(request, null, "the answer could not be read (" + Clean(e.Message) + ")", 0);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever else went wrong, the request must end: a request that never finishes would hold its slot for good.
            outcome = new Outcome(request, null, "the request failed (" + e.GetType().Name + ")", 0);
        }
        finished.Enqueue(outcome);
    }

    async Task<Outcome> FetchWithin(WebRequest request, CancellationToken token)
    {
        IsWebAddress(request.url, out var uri);
        for (var hop = 0; ; hop++)
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (status is 301 or 302 or 303 or 307 or 308)
            {
                var location = response.Headers.Location;
                if (location == null) return new Outcome(request, null, "redirect without an address", status);
                var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
                    return new Outcome(request, null, "redirect to a " + Clean(next.Scheme) + " address refused", status);
                if (hop >= options.maxRedirects) return new Outcome(request, null, "too many redirects", status);
                uri = next;
                continue;
            }
            if (status < 200 || status > 299)
                return new Outcome(request, null, "HTTP " + status.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + Clean(response.ReasonPhrase ?? ""), status);
            var max = request.maxBytes;
            if (response.Content.Headers.ContentLength is { } announced && announced > max)
                return new Outcome(request, null, "answer of " + announced + " bytes is over the limit of " + max + " bytes", status);
            var body = await ReadCapped(response.Content, max, token).ConfigureAwait(false);
            if (body == null) return new Outcome(request, null, "answer is over the limit of " + max + " bytes", status);
            if (request.content == WebContent.Text)
                return new Outcome(request, body, null, status) { text = new UTF8Encoding(false, false).GetString(body) };
            var picture = PictureDecoder.Decode(body, options.maxPictureSide, out var why);
            return picture == null
                ? new Outcome(request, null, why, status)
                : new Outcome(request, body, null, status) { picture = picture };
        }
    }

    /// <summary>The body, or null when it is longer than <paramref name="max"/>; never holds more than max + 1 bytes.</summary>
    static async Task<byte[]?> ReadCapped(HttpContent content, int max, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = new byte[Math.Min(max + 1, 64 * 1024)];
        var length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (buffer.Length > max) return null;
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, max + 1L));
            }
            var n = await stream.ReadAsync(buffer.AsMemory(length), token).ConfigureAwait(false);
            if (n == 0) break;
            length += n;
            if (length > max) return null;
        }
        Array.Resize(ref buffer, length);
        return buffer;
    }

    static bool IsWebAddress(string text, out Uri uri)
    {
        if (Uri.TryCreate(text, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && u.Host.Length > 0)
        {
            uri = u;
            return true;
        }
        uri = null!;
        return false;
    }

    /// <summary>A server's text fit for a log line: no control characters, not too long.</summary>
    static string Clean(string text)
    {
        var sb = new StringBuilder(Math.Min(text.Length, 120));
        foreach (var ch in text)
        {
            if (sb.Length >= 120) { sb.Append('…'); break; }
            sb.Append(char.IsControl(ch) ? ' ' : ch);
        }
        return sb.ToString();
    }

    /// <summary>An address fit for a log line: without any user name or password in it, one line, cut with its length noted.</summary>
    public static string ForLog(string url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var u) && u.UserInfo.Length > 0)
            url = u.GetComponents(UriComponents.AbsoluteUri & ~UriComponents.UserInfo, UriFormat.UriEscaped);
        return Log.Outside(url);
    }

    public void Dispose()
    {
        Detach();
        stopping.Cancel();
        http.Dispose();
    }

    sealed record Outcome(WebRequest request, byte[]? body, string? error, int status)
    {
        public string? text { get; init; }
        public Texture2D? picture { get; init; }
    }
}
