/*
 * Checks that icon pictures survive being written as PNG, ICO and ICNS files, and that the drawn
 * app icon keeps its look from 16 to 512 pixels. The file tests encode seeded noise, then walk the
 * bytes with a position that moves by the lengths the file itself states and must land exactly on
 * its end. PNG data met on the way goes through StbImageSharp, so the encoder is not judged by its
 * own code. The drawing tests compare brightness, coverage and averages rather than exact pixels,
 * which leaves room for small changes to the artwork.
 */
using System.Buffers.Binary;
using System.Text;
using RotorStrike.Game.Assets.Icon;
using StbImageSharp;

namespace RotorStrike.Game.Tests.Assets;

/// <summary>The icon files, read back with an independent decoder and by walking their structures by hand.</summary>
public class IconFileTests
{
    /// <summary>Noise with every alpha value, transparent pixels with colour in them included (straight alpha).</summary>
    static IconImage Noise(int size, int seed)
    {
        var image = new IconImage(size);
        new Random(seed).NextBytes(image.rgba);
        // Alpha is every fourth byte, so a step of 16 clears bytes 3, 19, 35 and so on: one pixel
        // in four becomes transparent while its colour bytes keep their noise. An encoder that
        // premultiplied or dropped hidden colour would fail on these.
        for (var i = 3; i < image.rgba.Length; i += 16) image.rgba[i] = 0;
        return image;
    }

    /// <summary>
    /// Asserts the width and height before handing back the RGBA bytes, so a caller that compares
    /// only the arrays also knows the shape matched.
    /// </summary>
    static byte[] Decode(byte[] png, int expectedSide)
    {
        var r = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(expectedSide, r.Width);
        Assert.Equal(expectedSide, r.Height);
        return r.Data;
    }

    [Theory]
    [InlineData("", 0x00000000u)]
    [InlineData("123456789", 0xCBF43926u)] // the standard check value
    [InlineData("IEND", 0xAE426082u)] // every PNG ends with these four bytes
    public void Crc_matches_the_published_values(string text, uint crc) =>
        Assert.Equal(crc, Crc32.Of(Encoding.ASCII.GetBytes(text)));

    [Theory]
    [InlineData(1)]
    [InlineData(16)]
    [InlineData(33)]
    [InlineData(256)]
    public void Png_decodes_to_the_same_pixels_and_every_chunk_checks(int size)
    {
        var image = Noise(size, size);
        var png = IconFiles.Png(image);
        Assert.Equal(image.rgba, Decode(png, size));

        // The decoder does not check chunk sums; a viewer that does would refuse a wrong one.
        var at = 8;
        var types = new List<string>();
        while (at < png.Length)
        {
            // A chunk is a big-endian length, a four-byte type, the data and a checksum. The
            // length counts the data alone while the checksum covers type and data, so the sum
            // sits 8 + length bytes in and the next chunk starts 12 + length bytes on; IEND, with
            // no data, takes 12.
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var typeAndData = png.AsSpan(at + 4, 4 + length);
            Assert.Equal(Crc32.Of(typeAndData), BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length)));
            types.Add(Encoding.ASCII.GetString(typeAndData[..4]));
            at += 12 + length;
        }
        Assert.Equal(png.Length, at);
        Assert.Equal(["IHDR", "IDAT", "IEND"], types);
    }

    [Fact]
    public void Ico_holds_every_picture_where_its_directory_says_bitmaps_bottom_up_with_a_mask()
    {
        // The sides cover the cases: 33 needs padded mask rows, 64 is the largest stored as a
        // bitmap, 128 is stored as PNG, and 256 does not fit the directory's one-byte side.
        int[] sides = [16, 33, 64, 128, 256];
        var images = sides.Select(s => Noise(s, 100 + s)).ToArray();
        var ico = IconFiles.Ico(images);

        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(ico));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        Assert.Equal(sides.Length, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4)));
        // Picture data begins after the 6-byte header and one 16-byte entry for each picture: 6 +
        // 16 × 5 = 86 here.
        var next = 6 + 16 * sides.Length;
        for (var k = 0; k < sides.Length; k++)
        {
            var e = ico.AsSpan(6 + 16 * k, 16);
            var n = sides[k];
            // Width and height have one byte each, so 256 is written as 0.
            Assert.Equal(n == 256 ? 0 : n, e[0]);
            Assert.Equal(n == 256 ? 0 : n, e[1]);
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(e[6..]));
            var size = BinaryPrimitives.ReadInt32LittleEndian(e[8..]);
            var offset = BinaryPrimitives.ReadInt32LittleEndian(e[12..]);
            Assert.Equal(next, offset); // back to back, nothing overlapping, nothing lost
            next += size;
            var body = ico.AsSpan(offset, size);
            var source = images[k];
            if (n > 64)
            {
                Assert.Equal(source.rgba, Decode(body.ToArray(), n));
                continue;
            }
            Assert.Equal(40, BinaryPrimitives.ReadInt32LittleEndian(body));
            Assert.Equal(n, BinaryPrimitives.ReadInt32LittleEndian(body[4..]));
            // The bitmap header states twice the height because colour rows and mask rows are
            // counted together.
            Assert.Equal(2 * n, BinaryPrimitives.ReadInt32LittleEndian(body[8..]));
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(body[14..]));
            // Mask rows hold one bit per pixel and are padded to four bytes: 16 px takes 4 bytes,
            // 33 px takes 8. The 33 px body is then 40 + 4356 + 264 = 4660 bytes.
            var stride = (n + 31) / 32 * 4;
            Assert.Equal(40 + n * n * 4 + stride * n, size);
            for (var y = 0; y < n; y++)
            {
                for (var x = 0; x < n; x++)
                {
                    // Rows are stored from the bottom, so y = 0 is found in row n - 1, in the
                    // colours and the mask alike.
                    var row = n - 1 - y;
                    var px = body.Slice(40 + (row * n + x) * 4, 4);
                    var (r, g, b, a) = source[x, y];
                    Assert.Equal((b, g, r, a), (px[0], px[1], px[2], px[3]));
                    // The leftmost pixel is the highest bit: x = 9 reads byte 1 of the row with
                    // 0x40. The bit must be set for alpha 0 alone, so a pixel with alpha 1 is
                    // already unmasked.
                    var masked = (body[40 + n * n * 4 + row * stride + x / 8] & (0x80 >> (x % 8))) != 0;
                    Assert.Equal(a == 0, masked);
                }
            }
        }
        Assert.Equal(ico.Length, next);
    }

    [Fact]
    public void Ico_refuses_what_it_cannot_hold()
    {
        // An empty list is refused, and so is a side above 256 even when a valid picture comes
        // with it.
        Assert.Throws<ArgumentException>(() => IconFiles.Ico([]));
        Assert.Throws<ArgumentException>(() => IconFiles.Ico([new IconImage(16), new IconImage(512)]));
    }

    [Fact]
    public void Icns_length_and_elements_add_up_and_each_element_is_its_side()
    {
        int[] sides = [16, 24, 32, 64, 512];
        var images = sides.Select(s => Noise(s, 200 + s)).ToArray();
        var icns = IconFiles.Icns(images);

        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var found = new Dictionary<string, int>();
        var at = 8;
        while (at < icns.Length)
        {
            // An element's stated length includes its own 8 bytes of type and length, so the PNG
            // is length - 8 bytes long and the next element starts length bytes on.
            var type = Encoding.ASCII.GetString(icns, at, 4);
            var length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            var png = icns.AsSpan(at + 8, length - 8).ToArray();
            // The decoded side picks the source picture, since one side can appear under two
            // types. The dictionary is keyed by type, and Add would throw if a type came twice.
            var side = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha).Width;
            Assert.Equal(images.Single(i => i.size == side).rgba, Decode(png, side));
            found.Add(type, side);
            at += length;
        }
        Assert.Equal(icns.Length, at);
        // 24 px has no element type; 16, 32, 64 and 512 appear plain, and 32, 64 and 512 also as double density.
        var expected = new Dictionary<string, int>
        {
            ["icp4"] = 16,
            ["icp5"] = 32,
            ["icp6"] = 64,
            ["ic09"] = 512,
            ["ic11"] = 32,
            ["ic12"] = 64,
            ["ic14"] = 512,
        };
        Assert.Equal(expected.OrderBy(p => p.Key), found.OrderBy(p => p.Key));
        // A 24 px picture is passed over when it comes with others but refused when it is the only
        // one.
        Assert.Throws<ArgumentException>(() => IconFiles.Icns([new IconImage(24)]));
    }
}

/// <summary>The drawing itself: a tile with clear corners, a dark silhouette on a bright sky, the same at every size.</summary>
public class AppIconTests
{
    /// <summary>
    /// Brightness from 0 to 255, weighted towards green. Alpha is ignored, so the callers keep away
    /// from the clear corners.
    /// </summary>
    static float Luma((byte r, byte g, byte b, byte a) p) => 0.3f * p.r + 0.59f * p.g + 0.11f * p.b;

    [Theory]
    [InlineData(16)]
    [InlineData(32)]
    [InlineData(64)]
    [InlineData(512)]
    public void A_tile_with_clear_corners_holding_a_dark_silhouette_on_a_bright_sky(int size)
    {
        var image = AppIcon.Render(size);
        Assert.Equal(0, image[0, 0].a);
        Assert.Equal(0, image[size - 1, size - 1].a);
        Assert.Equal(255, image[size / 2, size / 2].a);
        int dark = 0, bright = 0;
        // At 16 px this square runs from 2 to 13, which is 12 × 12 = 144 pixels, so 14 to 72 must
        // be dark and 48 to 144 bright. Brightness from 60 to 140 counts as neither.
        for (var y = size / 8; y < size * 7 / 8; y++)
        {
            for (var x = size / 8; x < size * 7 / 8; x++)
            {
                var l = Luma(image[x, y]);
                if (l < 60) dark++;
                else if (l > 140) bright++;
            }
        }
        var inner = (size * 3 / 4) * (size * 3 / 4);
        Assert.InRange(dark, inner / 10, inner / 2);
        Assert.InRange(bright, inner / 3, inner);
    }

    [Fact]
    public void A_small_size_is_the_large_one_scaled_down()
    {
        const int small = 64, factor = 8;
        // The 512 px render is averaged over 8 × 8 blocks and compared with the 64 px one, alpha
        // included. The result is the mean difference per channel on the 0 to 255 scale, so small
        // differences at edges pass but a shifted drawing does not.
        var large = AppIcon.Render(small * factor);
        var direct = AppIcon.Render(small);
        double total = 0;
        for (var y = 0; y < small; y++)
        {
            for (var x = 0; x < small; x++)
            {
                for (var c = 0; c < 4; c++)
                {
                    double sum = 0;
                    for (var dy = 0; dy < factor; dy++)
                        for (var dx = 0; dx < factor; dx++)
                            sum += large.rgba[((y * factor + dy) * small * factor + x * factor + dx) * 4 + c];
                    total += Math.Abs(sum / (factor * factor) - direct.rgba[(y * small + x) * 4 + c]);
                }
            }
        }
        Assert.InRange(total / (small * small * 4), 0, 3); // about 1 as drawn; a half-pixel shift reads about 8
    }

    [Fact]
    public void At_16_px_the_rotor_still_spans_the_silhouette()
    {
        // Without the one-pixel least width the blades would be a quarter of a pixel and fade into the sky.
        var image = AppIcon.Render(16);
        var widest = 0;
        // Rows above the body, columns inside the tile's dark rim.
        for (var y = 3; y <= 6; y++)
        {
            // The run starts afresh on each row, so only dark pixels side by side count: 9 of the
            // 12 columns looked at must join without a gap.
            var run = 0;
            for (var x = 2; x < 14; x++)
            {
                run = Luma(image[x, y]) < 110 ? run + 1 : 0;
                widest = Math.Max(widest, run);
            }
        }
        Assert.True(widest >= 9, "the widest dark run in the top half is " + widest + " px");
    }
}
