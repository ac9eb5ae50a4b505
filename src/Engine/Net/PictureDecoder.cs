using StbImageSharp;

namespace RotorStrike.Engine;


/// <summary>
/// Decodes downloaded pictures with a managed decoder, so a hostile file cannot overrun memory. The header is
/// read first and a picture wider or taller than the limit is refused before any pixel is decoded.
/// </summary>
internal static class PictureDecoder
{
    public static Texture2D? Decode(byte[] data, int maxSide, out string error)
    {
        error = "";
        if (HeaderSize(data) is { } claimed && (claimed.width > maxSide || claimed.height > maxSide))
        {
            error = "picture of " + claimed.width + "x" + claimed.height + " is over the limit of " + maxSide + "x" + maxSide;
            return null;
        }
        ImageInfo? info;
        try
        {
            using var header = new MemoryStream(data, writable: false);
            info = ImageInfo.FromStream(header);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            info = null;
        }
        if (info is not { } i)
        {
            // The decoder's own header check also refuses sizes it could not hold.
            error = "not a picture (or one too large to decode)";
            return null;
        }
        if (i.Width <= 0 || i.Height <= 0 || i.Width > maxSide || i.Height > maxSide)
        {
            error = "picture of " + i.Width + "x" + i.Height + " is over the limit of " + maxSide + "x" + maxSide;
            return null;
        }
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = "the picture could not be decoded";
            return null;
        }
        if (image.Width != i.Width || image.Height != i.Height || image.Data == null || image.Data.Length < image.Width * image.Height * 4)
        {
            error = "the picture could not be decoded";
            return null;
        }
        // Made here, off the main thread (a texture is plain memory until a renderer sees it), so handing a large
        // picture over costs a frame nothing. The decoder gives rows from the top; textures keep them from the bottom.
        var texture = new Texture2D(image.Width, image.Height, "web picture");
        var row = image.Width * 4;
        var pixels = texture.pixels;
        for (var y = 0; y < image.Height; y++)
            Buffer.BlockCopy(image.Data, y * row, pixels, (image.Height - 1 - y) * row, row);
        return texture;
    }

    /// <summary>The size a PNG, GIF or BMP header claims, read without the decoder; null for other formats.</summary>
    static (long width, long height)? HeaderSize(byte[] d)
    {
        if (d.Length >= 24 && d[0] == 137 && d[1] == 'P' && d[2] == 'N' && d[3] == 'G')
            return (BigEndian(d, 16), BigEndian(d, 20));
        if (d.Length >= 10 && d[0] == 'G' && d[1] == 'I' && d[2] == 'F')
            return (d[6] | d[7] << 8, d[8] | d[9] << 8);
        if (d.Length >= 26 && d[0] == 'B' && d[1] == 'M')
            return (Math.Abs((long)System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(18))), Math.Abs((long)System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(22))));
        return null;
    }

    static long BigEndian(byte[] d, int at) => (long)d[at] << 24 | (long)d[at + 1] << 16 | (long)d[at + 2] << 8 | d[at + 3];
}
