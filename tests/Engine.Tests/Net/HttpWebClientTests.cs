/*
 * Runs the web client against a loopback server and checks what a request ends with, in which
 * frame, and at what cost in memory. A test routes a path, starts a request and calls
 * RunUntilDone, which lets the network settle before each tick, so frame counts do not depend on
 * network speed. Answers are worked on away from the frame and handed over by World.Tick. Error
 * lines that mention the server's address gather in a locked list through the log event.
 */
using System.Text;

namespace RotorStrike.Engine.Tests.Net;

/// <summary>Alone in its collection, so the bytes allocated while a hostile answer runs are its own.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WebCollection
{
    /// <summary>
    /// Shared by the definition and the test class, so the two cannot drift apart; a class under
    /// another name would lose the setting that keeps other tests from running beside it.
    /// </summary>
    public const string Name = "Web";
}

/// <summary>
/// xUnit makes a new instance for each test case, so server, world, client and error list start
/// fresh, and counts such as Served begin at 0.
/// </summary>
[Collection(WebCollection.Name)]
public sealed class HttpWebClientTests : IDisposable
{
    readonly LoopbackHttpServer server = new();
    readonly World world = new();
    readonly HttpWebClient client;
    readonly List<string> errors = new();

    public HttpWebClientTests()
    {
        // The 2 s limit also appears in the error text expected for the dripping answer; change
        // both together.
        client = new HttpWebClient(new WebClientOptions { timeout = TimeSpan.FromSeconds(2) });
        client.Attach(world);
        world.RunFrames(3, 1f / 60f); // the frame's own first-run costs are not the web layer's
        Log.ToConsole = false;
        Log.Written += OnLog;
    }

    /// <summary>
    /// Only errors naming this server's address are kept, so other log output cannot upset the
    /// count of one line per refused answer. The lock lets lines arrive on any thread.
    /// </summary>
    void OnLog(bool error, string line)
    {
        if (error && line.Contains(server.BaseAddress, StringComparison.Ordinal)) lock (errors) errors.Add(line);
    }

    public void Dispose()
    {
        // The log event is static and outlives the test, so a handler left on it would keep this
        // instance alive and go on collecting.
        Log.Written -= OnLog;
        client.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Ticks frames until every request is done, the network settled before each (every request answered or held);
    /// returns the bytes the frames allocated on this, the frame's, thread: what handing the answers over cost it.
    /// </summary>
    long RunUntilDone(params WebRequest[] requests)
    {
        // Stays 0 when all requests are already done, as no frame is run then.
        long bytes = 0;
        for (var frames = 0; Array.Exists(requests, static r => !r.isDone); frames++)
        {
            Assert.True(frames < 100, "requests still not done after 100 frames");
            // The 20 s allowed here must stay well above the client's own 2 s timeout, or a slow
            // answer would fail the test before the client gives up on it.
            Assert.True(server.Settle(client, TimeSpan.FromSeconds(20)), "requests still on the wire after 20 s");
            // Measured around the tick alone and for this thread alone, which leaves out the
            // waiting above and all work on pool threads.
            var before = GC.GetAllocatedBytesForCurrentThread();
            world.Tick(1f / 60f);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return bytes;
    }

    [Fact]
    public void A_text_arrives_at_the_start_of_a_frame_never_inside_the_call_or_between_frames()
    {
        // The umlaut and the sharp s take two bytes each in UTF-8, so a wrong decoding would show
        // in the text.
        server.Route("/hello", 200, "text/plain", Encoding.UTF8.GetBytes("grüß dich"));
        var r = client.Get(server.Url("/hello"), WebContent.Text, 1024);
        var seenInFrame = -1;
        // Notes the first frame whose input stage already sees the request done. Reading isDone
        // only after the tick could not tell a handover at the start of the frame from one at its
        // end.
        world.InputStage += () => { if (r.isDone && seenInFrame < 0) seenInFrame = world.Time.frameCount; };
        Assert.True(server.Settle(client, TimeSpan.FromSeconds(20)));
        Assert.False(r.isDone); // done on the wire, but handed over only by a frame
        var frame = world.Time.frameCount;

        RunUntilDone(r);
        Assert.Null(r.error);
        Assert.Equal("grüß dich", r.text);
        Assert.Equal(200, r.responseCode);
        Assert.Equal(frame + 1, world.Time.frameCount); // the first frame after the answer came
        Assert.Equal(world.Time.frameCount, seenInFrame);
    }

    [Fact]
    public void A_picture_is_decoded_into_a_texture_with_its_top_row_at_the_top()
    {
        server.Route("/p.png", 200, "image/png", TestPng.Make(3, 2));
        var r = client.Get(server.Url("/p.png"), WebContent.Picture, 1 << 20);
        RunUntilDone(r);
        Assert.Null(r.error);
        var t = Assert.IsType<Texture2D>(r.texture);
        Assert.Equal((3, 2), (t.width, t.height));
        // In a 3 by 2 texture (2, 1) is the right end of the top row and (0, 0) the left end of
        // the bottom one, so an upside-down decode would read both from the wrong row.
        Assert.Equal(Color.red, t.GetPixel(2, 1)); // texture rows count from the bottom
        Assert.Equal(Color.blue, t.GetPixel(0, 0));
    }

    [Fact]
    public void The_largest_picture_accepted_is_decoded_off_the_frame_and_handed_over_in_one_frame()
    {
        server.Route("/big.png", 200, "image/png", TestPng.Make(2048, 2048));
        // The 4 MB cap counts the bytes sent, not the pixels, which take 2048 * 2048 * 4 bytes,
        // about 16.8 million, once decoded.
        var r = client.Get(server.Url("/big.png"), WebContent.Picture, 4 * 1024 * 1024);
        var frame = world.Time.frameCount;
        var frameBytes = RunUntilDone(r);
        Assert.Null(r.error);
        Assert.Equal((2048, 2048), (r.texture!.width, r.texture.height));
        Assert.Equal(frame + 1, world.Time.frameCount);
        // Its 16 MB of pixels were made on a pool thread: decoding it in the frame would allocate them there.
        Assert.True(frameBytes < 64 * 1024, frameBytes + " bytes allocated by the frame");
    }

    /// <summary>
    /// Each row is a path and a piece of the error it must end with. No route is set for
    /// "/missing", so the server's own 404 answers it.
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
            // The announced 52428800 bytes are exactly the 800 chunks of 64 KB written below, so
            // the length is honest and only its size, against a cap of 256 KB, is the reason for
            // refusal.
            await o.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 52428800\r\nConnection: close\r\n\r\n"), t);
            var chunk = new byte[64 * 1024];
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
            await o.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100\r\nConnection: close\r\n\r\n"), t);
            // One byte a second keeps the connection busy for 100 s. Each byte comes within 2 s of
            // the last, so only a limit on the whole answer ends it, not one on each read.
            for (var i = 0; i < 100; i++)
            {
                await o.WriteAsync("x"u8.ToArray(), t);
                await o.FlushAsync(t);
                await Task.Delay(1000, t);
            }
        });
        server.Route("/to-file", (_, o, t) => LoopbackHttpServer.WriteAnswer(o, 302, "text/plain", [], t, "Location: file:///etc/passwd\r\n"));
        server.Route("/redirect-loop", (_, o, t) => LoopbackHttpServer.WriteAnswer(o, 301, "text/plain", [], t, "Location: /redirect-loop\r\n"));
        // At 4 bytes a pixel the claimed size would need 14.4 billion bytes, so it has to be
        // refused before a buffer of that size is made.
        server.Route("/giant.png", 200, "image/png", TestPng.ClaimingSize(60000, 60000));
        server.Route("/not-a-picture.png", 200, "image/png", Encoding.ASCII.GetBytes("<html>surprise</html>"));
        // The first half of a real picture: its start is valid, so the failure comes only while
        // decoding.
        var png = TestPng.Make(64, 64);
        server.Route("/truncated.png", 200, "image/png", png[..(png.Length / 2)]);
        server.Route("/closed", (_, o, _) => { o.Close(); return Task.CompletedTask; });
        server.Route("/garbage", async (_, o, t) => await o.WriteAsync("hello there\r\n\r\n"u8.ToArray(), t));
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Hostile_answers_end_as_an_error_text_and_one_log_line_at_the_next_frame(string path, string because)
    {
        RouteHostile();
        var content = path.EndsWith(".png", StringComparison.Ordinal) ? WebContent.Picture : WebContent.Text;
        // Counts all threads of the process, the server's included, which is why this class must
        // not run beside others.
        var allocated = GC.GetTotalAllocatedBytes(true);
        var r = client.Get(server.Url(path), content, 256 * 1024);
        var frame = world.Time.frameCount;
        var frameBytes = RunUntilDone(r);
        allocated = GC.GetTotalAllocatedBytes(true) - allocated;

        Assert.NotNull(r.error);
        Assert.Contains(because, r.error);
        Assert.Null(r.texture);
        Assert.Empty(r.text);
        // Exactly one line for the path: none would hide the failure, and a second would mean it
        // was reported twice.
        lock (errors) Assert.Single(errors, e => e.Contains(path, StringComparison.Ordinal));
        // Refused on the pool thread, whatever it sent or claimed: the frame only took the error text over.
        Assert.Equal(frame + 1, world.Time.frameCount);
        Assert.True(frameBytes < 64 * 1024, frameBytes + " bytes allocated by the frame");
        // The client stopped reading long before the server's 50 MB were through, and held no more than the cap.
        Assert.True(server.BytesWritten < 20L * 1024 * 1024, server.BytesWritten + " bytes went out");
        // The limit of 8 MB leaves room for the server and the runtime beside the 256 KB cap, yet
        // lies far below the 50 MB offered.
        Assert.True(allocated < 8L * 1024 * 1024, allocated + " bytes allocated");
    }

    [Fact]
    public void Addresses_other_than_http_and_https_are_refused_without_a_request()
    {
        var file = client.Get("file:///etc/passwd", WebContent.Text, 1024);
        var relative = client.Get("/quibon/quibon.xml", WebContent.Text, 1024);
        var ftp = client.Get("ftp://127.0.0.1/x", WebContent.Text, 1024);
        // Refused requests still go through RunUntilDone, so callers meet these errors the same
        // way as errors from the network.
        RunUntilDone(file, relative, ftp);
        Assert.All(new[] { file, relative, ftp }, r => Assert.Equal("only http and https addresses can be fetched", r.error));
        Assert.Equal(0, server.Served);
    }

    [Fact]
    public void At_most_four_requests_are_on_the_wire_and_the_rest_wait_their_turn()
    {
        // The server keeps these answers back until Release, so the requests stay on the wire for
        // as long as the test needs.
        server.Hold("/slow", 200, "text/plain", "ok"u8.ToArray());
        var requests = new WebRequest[7];
        for (var i = 0; i < requests.Length; i++) requests[i] = client.Get(server.Url("/slow"), WebContent.Text, 64);
        // Every request on the wire reaches the server and is held there; frames go by and no other goes out.
        for (var i = 0; i < 30; i++)
        {
            Assert.True(server.Settle(client, TimeSpan.FromSeconds(20)));
            world.Tick(1f / 60f);
        }
        Assert.Equal(4, server.Held);
        Assert.Equal(4, server.Served);
        // Counts the three waiting requests as well as the four on the wire.
        Assert.Equal(7, client.pending);

        server.Release();
        RunUntilDone(requests);
        Assert.All(requests, r => Assert.Equal("ok", r.text));
        // The peak is read at the end, so it also covers the moment when waiting requests take
        // over freed places.
        Assert.Equal(4, server.PeakConnections);
        Assert.Equal(7, server.Served);
    }

    [Fact]
    public void A_failing_input_stage_handler_is_logged_and_the_frame_goes_on()
    {
        // A list of its own is needed, as OnLog keeps only lines with the server's address and
        // this error has none.
        var lines = new List<string>();
        void Listen(bool error, string line) { if (error && line.Contains("input stage: ", StringComparison.Ordinal)) lock (lines) lines.Add(line); }
        Log.Written += Listen;
        try
        {
            // The handler stays attached and throws in each later frame too, so the request below
            // has to complete in spite of it.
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
        // The new location is a bare path, so the client has to resolve it against the address it
        // asked first.
        server.Route("/old", (_, o, t) => LoopbackHttpServer.WriteAnswer(o, 302, "text/plain", [], t, "Location: /new\r\n"));
        server.Route("/new", 200, "text/plain", "moved"u8.ToArray());
        var r = client.Get(server.Url("/old"), WebContent.Text, 64);
        RunUntilDone(r);
        Assert.Equal("moved", r.text);
    }
}
