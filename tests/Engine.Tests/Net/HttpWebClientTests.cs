/*
 * Runs HttpWebClient against a LoopbackHttpServer and checks delivery timing, picture decoding,
 * limits, redirects and error reports. A test registers its routes, starts requests with
 * client.Get and then ticks the world, since a finished answer is handed over only by a frame. The
 * constructor attaches the client to the world and hooks the log; Dispose unhooks it and closes
 * both ends. Error lines that mention this server's address collect in a locked list for the tests
 * to inspect.
 */
using System.Diagnostics;
using System.Text;

namespace RotorStrike.Engine.Tests.Net;

/// <summary>Alone in its collection, so the bytes allocated while a hostile answer runs are its own.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WebCollection
{
    /// <summary>
    /// Shared by the definition and the test class, so the two cannot drift apart.
    /// </summary>
    public const string Name = "Web";
}

[Collection(WebCollection.Name)]
public sealed class HttpWebClientTests : IDisposable
{
    readonly LoopbackHttpServer server = new();
    readonly World world = new();
    readonly HttpWebClient client;
    /// <summary>
    /// Touched only under a lock on itself, because log lines may be raised on threads other than
    /// the test's.
    /// </summary>
    readonly List<string> errors = new();

    public HttpWebClientTests()
    {
        // The "/drip" case expects this very figure in its error text, so the two have to change
        // together.
        client = new HttpWebClient(new WebClientOptions { timeout = TimeSpan.FromSeconds(2) });
        client.Attach(world);
        world.RunFrames(3, 1f / 60f); // the frame's own first-run costs are not the web layer's
        Log.ToConsole = false;
        // The event is static and would keep this instance alive and listening if Dispose did not
        // remove the handler.
        Log.Written += OnLog;
    }

    void OnLog(bool error, string line)
    {
        // The address includes the port chosen for this server, which keeps out errors that have
        // nothing to do with it.
        if (error && line.Contains(server.BaseAddress, StringComparison.Ordinal)) lock (errors) errors.Add(line);
    }

    public void Dispose()
    {
        // Unhooked first, so nothing logged while the client and server shut down reaches the
        // list.
        Log.Written -= OnLog;
        client.Dispose();
        server.Dispose();
    }

    /// <summary>Ticks frames until every request is done (bounded); returns the longest frame in milliseconds.</summary>
    double RunUntilDone(params WebRequest[] requests)
    {
        var longest = 0.0;
        var sw = new Stopwatch();
        // Two clocks run here: this one bounds the whole wait, while the other is restarted before
        // each tick and so measures only the frame.
        var deadline = Stopwatch.StartNew();
        while (Array.Exists(requests, static r => !r.isDone))
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(20), "requests still running after 20 s");
            sw.Restart();
            world.Tick(1f / 60f);
            longest = Math.Max(longest, sw.Elapsed.TotalMilliseconds);
            // Gives the network threads time to work. The pause falls after the measurement and
            // does not count towards the longest frame.
            Thread.Sleep(2);
        }
        return longest;
    }

    [Fact]
    public void A_text_arrives_at_the_start_of_a_frame_never_inside_the_call_or_between_frames()
    {
        server.Route("/hello", 200, "text/plain", Encoding.UTF8.GetBytes("grüß dich"));
        var r = client.Get(server.Url("/hello"), WebContent.Text, 1024);
        // -1 means not seen yet. The handler notes the first frame whose input stage finds the
        // request done. RunUntilDone stops right after the completing tick, so equality with
        // frameCount at the end shows that the text was there by the input stage of that same
        // frame, not later in it.
        var seenInFrame = -1;
        world.InputStage += () => { if (r.isDone && seenInFrame < 0) seenInFrame = world.Time.frameCount; };
        Thread.Sleep(300);
        Assert.False(r.isDone); // done on the wire long ago, but handed over only by a frame

        RunUntilDone(r);
        Assert.Null(r.error);
        Assert.Equal("grüß dich", r.text);
        Assert.Equal(200, r.responseCode);
        Assert.Equal(world.Time.frameCount, seenInFrame);
    }

    [Fact]
    public void A_picture_is_decoded_into_a_texture_with_its_top_row_at_the_top()
    {
        // Unequal sides would expose swapped width and height, and the two row colours would
        // expose a flipped picture.
        server.Route("/p.png", 200, "image/png", TestPng.Make(3, 2));
        var r = client.Get(server.Url("/p.png"), WebContent.Picture, 1 << 20);
        RunUntilDone(r);
        Assert.Null(r.error);
        var t = Assert.IsType<Texture2D>(r.texture);
        Assert.Equal((3, 2), (t.width, t.height));
        Assert.Equal(Color.red, t.GetPixel(2, 1)); // texture rows count from the bottom
        Assert.Equal(Color.blue, t.GetPixel(0, 0));
    }

    [Fact]
    public void The_largest_picture_accepted_is_handed_over_within_a_frame_of_under_50_ms()
    {
        // The 4 MiB cap counts received bytes, not pixels. Decoded, the picture takes 2048 × 2048
        // × 4 = 16 MiB, but its two flat colours compress far below the cap.
        server.Route("/big.png", 200, "image/png", TestPng.Make(2048, 2048));
        var r = client.Get(server.Url("/big.png"), WebContent.Picture, 4 * 1024 * 1024);
        var longest = RunUntilDone(r);
        Assert.Null(r.error);
        Assert.Equal((2048, 2048), (r.texture!.width, r.texture.height));
        Assert.True(longest < 50, "a frame took " + longest + " ms");
    }

    /// <summary>
    /// Each row pairs a path with a fragment its error must contain. "/missing" has no route on
    /// purpose, so the server's own 404 answers it; RouteHostile sets up the others.
    /// </summary>
    public static TheoryData<string, string> Hostile => new()
    {
        { "/missing", "HTTP 404" },
        { "/huge-announced", "over the limit" },
        { "/huge-chunked", "over the limit" },
        { "/drip", "no complete answer within 2 s" },
        { "/to-file", "redirect to a file address refused" },
        { "/redirect-loop", "too many redirects" },
        { "/giant.png", "picture of 60000x60000 is over the limit of 2048x2048" },
        { "/not-a-picture.png", "not a picture" },
        { "/truncated.png", "could not be decoded" },
        { "/closed", "the server's answer is not valid" },
        { "/garbage", "the server's answer is not valid" },
    };

    void RouteHostile()
    {
        server.Route("/huge-announced", async (_, o, t) =>
        {
            // The announced 52428800 bytes equal the 800 chunks of 64 KiB written below, so the
            // length is honest and only the size is at fault.
            await o.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 52428800\r\nConnection: close\r\n\r\n"), t);
            var chunk = new byte[64 * 1024];
            // Once the client hangs up, a write throws; the server's Serve method absorbs that and
            // ends the connection.
            for (var i = 0; i < 800; i++) await o.WriteAsync(chunk, t);
        });
        server.Route("/huge-chunked", async (_, o, t) =>
        {
            // No length announced: the cap has to hold while reading.
            await o.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"), t);
            var chunk = new byte[64 * 1024];
            for (var i = 0; i < 800; i++) await o.WriteAsync(chunk, t);
        });
        server.Route("/drip", async (_, o, t) =>
        {
            // At one byte per second the promised 100 bytes would take 100 s. Data keeps trickling
            // in, so only a limit on the total time ends this within 2 s.
            await o.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100\r\nConnection: close\r\n\r\n"), t);
            for (var i = 0; i < 100; i++)
            {
                await o.WriteAsync("x"u8.ToArray(), t);
                await o.FlushAsync(t);
                await Task.Delay(1000, t);
            }
        });
        server.Route("/to-file", (_, o, t) => LoopbackHttpServer.WriteAnswer(o, 302, "text/plain", [], t, "Location: file:///etc/passwd\r\n"));
        server.Route("/redirect-loop", (_, o, t) => LoopbackHttpServer.WriteAnswer(o, 301, "text/plain", [], t, "Location: /redirect-loop\r\n"));
        // The header is well formed and the file tiny, so the byte cap does not catch it; the
        // claimed size has to be checked.
        server.Route("/giant.png", 200, "image/png", TestPng.ClaimingSize(60000, 60000));
        server.Route("/not-a-picture.png", 200, "image/png", Encoding.ASCII.GetBytes("<html>surprise</html>"));
        var png = TestPng.Make(64, 64);
        // Half the file still holds the signature and the size header, so it passes as a picture
        // and fails only when its pixel data is decoded.
        server.Route("/truncated.png", 200, "image/png", png[..(png.Length / 2)]);
        // Not a byte is sent. CountingStream does not pass Close on to the socket, so the
        // connection ends when Serve disposes the client just afterwards.
        server.Route("/closed", (_, o, _) => { o.Close(); return Task.CompletedTask; });
        // Sends bytes that do not begin with an HTTP status line.
        server.Route("/garbage", async (_, o, t) => await o.WriteAsync("hello there\r\n\r\n"u8.ToArray(), t));
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Hostile_answers_end_as_an_error_text_and_one_log_line_without_long_frames(string path, string because)
    {
        RouteHostile();
        // The ".png" paths have to ask for a picture, or the size and decoding checks would not
        // run.
        var content = path.EndsWith(".png", StringComparison.Ordinal) ? WebContent.Picture : WebContent.Text;
        // The figure covers all threads of the process, including the server that writes the
        // chunks, so other tests running alongside would spoil it.
        var allocated = GC.GetTotalAllocatedBytes(true);
        // The 256 KiB cap is 1/200 of the 50 MiB that the two huge routes try to send.
        var r = client.Get(server.Url(path), content, 256 * 1024);
        var longest = RunUntilDone(r);
        allocated = GC.GetTotalAllocatedBytes(true) - allocated;

        Assert.NotNull(r.error);
        Assert.Contains(because, r.error);
        Assert.Null(r.texture);
        Assert.Empty(r.text);
        // Exactly one line may mention the path: none would hide the failure, and two would report
        // it twice.
        lock (errors) Assert.Single(errors, e => e.Contains(path, StringComparison.Ordinal));
        Assert.True(longest < 50, "a frame took " + longest + " ms");
        // The client stopped reading long before the server's 50 MB were through, and held no more than the cap.
        Assert.True(server.BytesWritten < 20L * 1024 * 1024, server.BytesWritten + " bytes went out");
        Assert.True(allocated < 8L * 1024 * 1024, allocated + " bytes allocated");
    }

    [Fact]
    public void Addresses_other_than_http_and_https_are_refused_without_a_request()
    {
        // Covers a local file scheme, a bare path with no scheme or host, and a network scheme
        // that is not HTTP.
        var file = client.Get("file:///etc/passwd", WebContent.Text, 1024);
        var relative = client.Get("/quibon/quibon.xml", WebContent.Text, 1024);
        var ftp = client.Get("ftp://127.0.0.1/x", WebContent.Text, 1024);
        RunUntilDone(file, relative, ftp);
        Assert.All(new[] { file, relative, ftp }, r => Assert.Equal("only http and https addresses can be fetched", r.error));
        Assert.Equal(0, server.Served);
    }

    [Fact]
    public void At_most_four_requests_are_on_the_wire_and_the_rest_wait_their_turn()
    {
        // Holds every "/slow" answer back, so the requests already started keep their places until
        // the test lets go.
        var release = new TaskCompletionSource();
        server.Route("/slow", async (_, o, t) =>
        {
            await release.Task.WaitAsync(t);
            await LoopbackHttpServer.WriteAnswer(o, 200, "text/plain", "ok"u8.ToArray(), t);
        });
        var requests = new WebRequest[7];
        for (var i = 0; i < requests.Length; i++) requests[i] = client.Get(server.Url("/slow"), WebContent.Text, 64);
        // About 300 ms of frames give a fifth request the chance to start. The server counts a
        // request before its handler runs, so the held ones are included in the 4.
        for (var i = 0; i < 30; i++) { world.Tick(1f / 60f); Thread.Sleep(10); }
        Assert.Equal(4, server.Served);

        // Frees the four waiting handlers. The remaining three find the task already completed and
        // answer straight away.
        release.SetResult();
        RunUntilDone(requests);
        Assert.All(requests, r => Assert.Equal("ok", r.text));
        Assert.Equal(4, server.PeakConnections);
        Assert.Equal(7, server.Served);
    }

    [Fact]
    public void A_failing_input_stage_handler_is_logged_and_the_frame_goes_on()
    {
        var lines = new List<string>();
        // OnLog keeps only lines with the server's address, which a failing handler's message
        // lacks, so this test needs its own listener.
        void Listen(bool error, string line) { if (error && line.Contains("input stage: ", StringComparison.Ordinal)) lock (lines) lines.Add(line); }
        Log.Written += Listen;
        try
        {
            // The handler stays attached and throws in each later tick too, so the request below
            // has to complete in spite of repeated failures.
            world.InputStage += static () => throw new InvalidOperationException("broken hook");
            server.Route("/after", 200, "text/plain", "still here"u8.ToArray());
            var r = client.Get(server.Url("/after"), WebContent.Text, 64);
            var frame = world.Time.frameCount;
            world.Tick(1f / 60f);
            Assert.Equal(frame + 1, world.Time.frameCount);
            lock (lines) Assert.Contains(lines, l => l.Contains("broken hook", StringComparison.Ordinal));
            RunUntilDone(r);
            Assert.Equal("still here", r.text);
        }
        finally { Log.Written -= Listen; }
    }

    [Fact]
    public void A_redirect_within_http_is_followed()
    {
        // The Location is only a path, so the client must resolve it against the address it
        // requested.
        server.Route("/old", (_, o, t) => LoopbackHttpServer.WriteAnswer(o, 302, "text/plain", [], t, "Location: /new\r\n"));
        server.Route("/new", 200, "text/plain", "moved"u8.ToArray());
        var r = client.Get(server.Url("/old"), WebContent.Text, 64);
        RunUntilDone(r);
        Assert.Equal("moved", r.text);
    }
}
