using System.Text;

namespace RotorStrike.Engine.Raylib;

/// <summary>Strings to zero-terminated UTF-8 in one reused buffer, for raylib's text calls without allocating.</summary>
internal sealed unsafe class Utf8Text
{
    byte[] buffer = new byte[256];

    /// <summary>The text as UTF-8 in the reused buffer; valid until the next call. Pin it with fixed.</summary>
    public byte[] Encode(ReadOnlySpan<char> text)
    {
        var need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (buffer.Length < need) buffer = new byte[Math.Max(need, buffer.Length * 2)];
        var n = Encoding.UTF8.GetBytes(text, buffer);
        buffer[n] = 0;
        return buffer;
    }
}
