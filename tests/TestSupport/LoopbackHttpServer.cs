using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using RotorStrike.Engine;

namespace RotorStrike.Testing;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 (a free port) for web tests, answering with raw bytes so a test can lie
/// about lengths, drip, redirect anywhere or hold an answer back. It serves a bounded number of connections, one
/// request each, and stops when disposed.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>Writes the whole answer (status line, headers, body) for a request path.</summary>
    public delegate Task Handler(string path, Stream output, CancellationToken stop);

    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly ConcurrentDictionary<string, Handler> routes = new();
    readonly Task loop;
    int open, peak, served, held;
    long written;
    readonly Lock holdGate = new();
    readonly TaskCompletionSource released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    bool releasedAll;

    public const int MaxConnections = 400;

    public LoopbackHttpServer()
    {
        listener.Start();
        loop = Task.Run(AcceptLoop);
    }

    public string BaseAddress => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;

    public string Url(string path) => BaseAddress + path;

    /// <summary>Connections open at once, at most, so far.</summary>
    public int PeakConnections => Volatile.Read(ref peak);

    /// <summary>Requests answered (or started) so far.</summary>
    public int Served => Volatile.Read(ref served);

    /// <summary>Body and header bytes the server managed to send over all connections.</summary>
    public long BytesWritten => Interlocked.Read(ref written);

    public readonly ConcurrentQueue<string> paths = new();

    /// <summary>Requests that arrived on a held route and wait for <see cref="Release"/>.</summary>
    public int Held => Volatile.Read(ref held);

    /// <summary>Answers <paramref name="path"/> only after <see cref="Release"/>; until then its requests count as <see cref="Held"/>.</summary>
    public void Hold(string path, int status, string contentType, byte[] body) => Route(path, async (_, o, t) =>
    {
        lock (holdGate)
        {
            if (!releasedAll) held++;
        }
        await released.Task.WaitAsync(t);
        await WriteAnswer(o, status, contentType, body, t);
    });

    /// <summary>Lets every held route answer, now and from now on.</summary>
    public void Release()
    {
        lock (holdGate)
        {
            releasedAll = true;
            held = 0;
        }
        released.TrySetResult();
    }

    /// <summary>
    /// Waits until every request <paramref name="client"/> has on the wire is answered or held here, so the frame that
    /// follows sees the network as it will be; false after <paramref name="bound"/> (a hang, never a timing).
    /// Call it on the client's main thread.
    /// </summary>
    public bool Settle(HttpWebClient client, TimeSpan bound) => SpinWait.SpinUntil(() => client.onTheWire == Held, bound);

    public void Route(string path, Handler handler) => routes[path] = handler;

    public void Route(string path, int status, string contentType, byte[] body) =>
        Route(path, (_, o, t) => WriteAnswer(o, status, contentType, body, t));

    public void Route(string path, string xml) => Route(path, 200, "application/xml", Encoding.UTF8.GetBytes(xml));

    public static async Task WriteAnswer(Stream o, int status, string contentType, byte[] body, CancellationToken t, string extraHeaders = "")
    {
        var head = "HTTP/1.1 " + status + " " + (status == 200 ? "OK" : status == 404 ? "Not Found" : "Status") + "\r\n" +
                   "Content-Type: " + contentType + "\r\nContent-Length: " + body.Length + "\r\nConnection: close\r\n" + extraHeaders + "\r\n";
        await o.WriteAsync(Encoding.ASCII.GetBytes(head), t);
        await o.WriteAsync(body, t);
    }

    async Task AcceptLoop()
    {
        for (var n = 0; n < MaxConnections && !stop.IsCancellationRequested; n++)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        var now = Interlocked.Increment(ref open);
        for (var p = Volatile.Read(ref peak); now > p; p = Volatile.Read(ref peak))
            if (Interlocked.CompareExchange(ref peak, now, p) == p) break;
        try
        {
            using (client)
            {
                var net = client.GetStream();
                var path = await ReadRequestPath(net);
                if (path == null) return;
                paths.Enqueue(path);
                Interlocked.Increment(ref served);
                var counting = new CountingStream(net, this);
                if (routes.TryGetValue(path, out var h)) await h(path, counting, stop.Token);
                else await WriteAnswer(counting, 404, "text/plain", Encoding.ASCII.GetBytes("no such page"), stop.Token);
                await counting.FlushAsync(stop.Token);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
        finally { Interlocked.Decrement(ref open); }
    }

    static async Task<string?> ReadRequestPath(NetworkStream net)
    {
        var sb = new StringBuilder();
        var one = new byte[1];
        while (sb.Length < 8192)
        {
            if (await net.ReadAsync(one) == 0) return null;
            sb.Append((char)one[0]);
            if (sb.Length >= 4 && sb[^1] == '\n' && sb[^2] == '\r' && sb[^3] == '\n' && sb[^4] == '\r') break;
        }
        var line = sb.ToString().Split("\r\n")[0].Split(' ');
        return line.Length >= 2 ? line[1] : null;
    }

    sealed class CountingStream(Stream inner, LoopbackHttpServer owner) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override Task FlushAsync(CancellationToken t) => inner.FlushAsync(t);
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count)
        {
            inner.Write(buffer, offset, count);
            Interlocked.Add(ref owner.written, count);
        }
        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken t = default)
        {
            await inner.WriteAsync(buffer, t);
            Interlocked.Add(ref owner.written, buffer.Length);
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        try { loop.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
    }
}

/// <summary>Small PNG files made in the test (no binary fixtures), and PNG headers that lie.</summary>
public static class TestPng
{
    /// <summary>A PNG of <paramref name="width"/> × <paramref name="height"/>, its top row red and the rest blue.</summary>
    public static byte[] Make(int width, int height)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            raw.WriteByte(0); // no filter
            for (var x = 0; x < width; x++)
            {
                if (y == 0) raw.Write([255, 0, 0, 255]);
                else raw.Write([0, 0, 255, 255]);
            }
        }
        var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw.ToArray());
        return Png(width, height, z.ToArray());
    }

    /// <summary>A PNG whose header claims <paramref name="width"/> × <paramref name="height"/> over a few bytes of data.</summary>
    public static byte[] ClaimingSize(int width, int height)
    {
        var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(new byte[64]);
        return Png(width, height, z.ToArray());
    }

    static byte[] Png(int width, int height, byte[] idat)
    {
        var o = new MemoryStream();
        o.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BE(ihdr, 0, (uint)width);
        BE(ihdr, 4, (uint)height);
        ihdr[8] = 8; // bits
        ihdr[9] = 6; // RGBA
        Chunk(o, "IHDR", ihdr);
        Chunk(o, "IDAT", idat);
        Chunk(o, "IEND", []);
        return o.ToArray();
    }

    static void Chunk(Stream o, string type, byte[] data)
    {
        var len = new byte[4];
        BE(len, 0, (uint)data.Length);
        o.Write(len);
        var td = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type).CopyTo(td, 0);
        data.CopyTo(td, 4);
        o.Write(td);
        var crc = new byte[4];
        BE(crc, 0, Crc(td));
        o.Write(crc);
    }

    static void BE(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }

    static uint Crc(byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c ^= b;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }
}
