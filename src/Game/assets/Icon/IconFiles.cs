using System.Buffers.Binary;
using System.IO.Compression;

namespace RotorStrike.Game.Assets.Icon;

/// <summary>
/// Writes icon pictures as PNG, as a Windows icon (.ico) and as a macOS icon (.icns). Only what an icon needs:
/// 8-bit RGBA, no palettes, no interlacing.
/// </summary>
public static class IconFiles
{
    static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static byte[] Png(IconImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        var n = image.size;
        // Each row: a filter byte, then the row. The Sub filter (each byte less the one a pixel to its left) packs
        // the tile's flat areas well.
        var raw = new byte[n * (1 + n * 4)];
        for (var y = 0; y < n; y++)
        {
            var o = y * (1 + n * 4);
            var row = image.rgba.AsSpan(y * n * 4, n * 4);
            raw[o] = 1;
            for (var i = 0; i < row.Length; i++)
                raw[o + 1 + i] = (byte)(row[i] - (i >= 4 ? row[i - 4] : 0));
        }
        using var idat = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);

        using var png = new MemoryStream();
        png.Write(PngSignature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, n);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], n);
        ihdr[8] = 8; // bits per channel
        ihdr[9] = 6; // RGBA
        ihdr[10] = 0; // deflate
        ihdr[11] = 0; // adaptive filtering
        ihdr[12] = 0; // not interlaced
        Chunk(png, "IHDR"u8, ihdr);
        Chunk(png, "IDAT"u8, idat.GetBuffer().AsSpan(0, (int)idat.Length));
        Chunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    static void Chunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        s.Write(type);
        s.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Update(Crc32.Update(Crc32.Start, type), data) ^ Crc32.Start);
        s.Write(word);
    }

    /// <summary>
    /// A Windows icon holding every picture given (sides up to 256). Sides up to 64 are stored as 32-bit bitmaps, which
    /// every part of Windows reads; larger ones as PNG, as Windows expects for the 256 px picture.
    /// </summary>
    public static byte[] Ico(IReadOnlyList<IconImage> images)
    {
        ArgumentNullException.ThrowIfNull(images);
        if (images.Count == 0) throw new ArgumentException("an icon needs at least one picture", nameof(images));
        var bodies = new byte[images.Count][];
        for (var i = 0; i < images.Count; i++)
        {
            var side = images[i].size;
            if (side > 256) throw new ArgumentException("a Windows icon holds pictures of at most 256 px", nameof(images));
            bodies[i] = side <= 64 ? Dib(images[i]) : Png(images[i]);
        }
        using var s = new MemoryStream();
        Span<byte> head = stackalloc byte[6];
        BinaryPrimitives.WriteUInt16LittleEndian(head, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(head[2..], 1); // an icon, not a cursor
        BinaryPrimitives.WriteUInt16LittleEndian(head[4..], (ushort)images.Count);
        s.Write(head);
        var offset = 6 + 16 * images.Count;
        Span<byte> entry = stackalloc byte[16];
        for (var i = 0; i < images.Count; i++)
        {
            entry.Clear();
            var side = images[i].size;
            entry[0] = (byte)(side == 256 ? 0 : side); // 0 stands for 256
            entry[1] = entry[0];
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1); // planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32); // bits per pixel
            BinaryPrimitives.WriteInt32LittleEndian(entry[8..], bodies[i].Length);
            BinaryPrimitives.WriteInt32LittleEndian(entry[12..], offset);
            s.Write(entry);
            offset += bodies[i].Length;
        }
        foreach (var b in bodies) s.Write(b);
        return s.ToArray();
    }

    /// <summary>
    /// An icon's bitmap: the header claims twice the height (colour rows, then the mask's), rows from the bottom in
    /// BGRA, then a one-bit mask (set where transparent) for readers that ignore alpha, its rows padded to 4 bytes.
    /// </summary>
    static byte[] Dib(IconImage image)
    {
        var n = image.size;
        var maskStride = (n + 31) / 32 * 4;
        var body = new byte[40 + n * n * 4 + maskStride * n];
        var h = body.AsSpan();
        BinaryPrimitives.WriteInt32LittleEndian(h, 40);
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], n);
        BinaryPrimitives.WriteInt32LittleEndian(h[8..], n * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h[12..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[14..], 32);
        BinaryPrimitives.WriteInt32LittleEndian(h[20..], n * n * 4 + maskStride * n);
        var colour = 40;
        var mask = 40 + n * n * 4;
        for (var row = 0; row < n; row++)
        {
            var y = n - 1 - row;
            for (var x = 0; x < n; x++)
            {
                var (r, g, b, a) = image[x, y];
                var o = colour + (row * n + x) * 4;
                body[o] = b;
                body[o + 1] = g;
                body[o + 2] = r;
                body[o + 3] = a;
                if (a == 0) body[mask + row * maskStride + x / 8] |= (byte)(0x80 >> (x % 8));
            }
        }
        return body;
    }

    /// <summary>The macOS icon element types that hold a PNG, by the picture's side, plain and at double density.</summary>
    static readonly (string type, int side)[] IcnsTypes =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    ];

    /// <summary>
    /// A macOS icon: every element type whose side is among the pictures given, each holding that picture as PNG.
    /// Sides with no element type are left out.
    /// </summary>
    public static byte[] Icns(IReadOnlyList<IconImage> images)
    {
        ArgumentNullException.ThrowIfNull(images);
        var pngs = new Dictionary<int, byte[]>();
        foreach (var image in images) pngs.TryAdd(image.size, Png(image));
        using var s = new MemoryStream();
        Span<byte> word = stackalloc byte[4];
        s.Write("icns"u8);
        s.Write(word); // the total length, once known
        var written = 0;
        foreach (var (type, side) in IcnsTypes)
        {
            if (!pngs.TryGetValue(side, out var png)) continue;
            s.Write(System.Text.Encoding.ASCII.GetBytes(type));
            BinaryPrimitives.WriteInt32BigEndian(word, 8 + png.Length);
            s.Write(word);
            s.Write(png);
            written++;
        }
        if (written == 0) throw new ArgumentException("none of the pictures has a side a macOS icon holds", nameof(images));
        var bytes = s.ToArray();
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(4), bytes.Length);
        return bytes;
    }

    /// <summary>Writes the icon in every form the packages use into <paramref name="folder"/>; returns the files written.</summary>
    public static IReadOnlyList<string> WriteAll(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        Directory.CreateDirectory(folder);
        var images = AppIcon.RenderAll(AppIcon.Sizes);
        var written = new List<string>();
        void Put(string name, byte[] bytes)
        {
            var path = Path.Combine(folder, name);
            File.WriteAllBytes(path, bytes);
            written.Add(path);
        }
        foreach (var image in images) Put("rotor-strike-" + image.size.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png", Png(image));
        Put("rotor-strike.ico", Ico(images.Where(i => i.size <= 256).ToArray()));
        Put("rotor-strike.icns", Icns(images));
        return written;
    }
}

/// <summary>The CRC-32 of PNG chunks (the reflected polynomial 0xEDB88320).</summary>
internal static class Crc32
{
    public const uint Start = 0xFFFFFFFF;
    static readonly uint[] Table = MakeTable();

    static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>Feeds bytes into a running value that began at <see cref="Start"/>; the CRC is the result xor <see cref="Start"/>.</summary>
    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    public static uint Of(ReadOnlySpan<byte> data) => Update(Start, data) ^ Start;
}
