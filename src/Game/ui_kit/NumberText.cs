using System.Runtime.InteropServices;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// Writes "prefix + whole number + suffix" into a label without making a string per change.
/// PERF: counters change every frame while they count; a new string each time would be garbage per frame. Each
/// writer owns two buffers per text length, made when it is, and fills the one the label does not show, so the
/// label sees a new reference (and lays itself out again) while nothing is allocated. A buffer is never handed to
/// anything but the one label, which only reads it.
/// </summary>
public sealed class NumberText
{
    const int MaxLength = 24;
    readonly string prefix;
    readonly string suffix;
    readonly string?[] bufA = new string?[MaxLength];
    readonly string?[] bufB = new string?[MaxLength];
    int last = int.MinValue;

    public NumberText(string prefix = "", string suffix = "")
    {
        this.prefix = prefix;
        this.suffix = suffix;
        // Every length an int can take, made up front, so a counter that gains a digit allocates nothing either.
        for (var digits = 1; digits <= 11; digits++)
        {
            var length = prefix.Length + digits + suffix.Length;
            if (length >= MaxLength) break;
            bufA[length] = new string(' ', length);
            bufB[length] = new string(' ', length);
        }
    }

    public void Set(Text? label, int value)
    {
        if (label == null) return;
        var digits = Digits(value);
        var length = prefix.Length + digits + suffix.Length;
        var i = Math.Min(length, MaxLength - 1);
        var a = bufA[i];
        var b = bufB[i];
        var shown = label.text;
        if (value == last && (ReferenceEquals(shown, a) || ReferenceEquals(shown, b))) return;
        last = value;
        if (a == null || a.Length != length) bufA[i] = a = new string(' ', length);
        if (b == null || b.Length != length) bufB[i] = b = new string(' ', length);
        var buf = ReferenceEquals(shown, a) ? b : a;
        var span = MemoryMarshal.CreateSpan(ref MemoryMarshal.GetReference(buf.AsSpan()), buf.Length);
        prefix.AsSpan().CopyTo(span);
        Write(span.Slice(prefix.Length, digits), value);
        suffix.AsSpan().CopyTo(span[(prefix.Length + digits)..]);
        label.text = buf;
    }

    static int Digits(int v)
    {
        var n = v < 0 ? 2 : 1;
        var u = v < 0 ? -(long)v : v;
        while (u >= 10) { u /= 10; n++; }
        return n;
    }

    static void Write(Span<char> into, int v)
    {
        var u = v < 0 ? -(long)v : v;
        for (var i = into.Length - 1; i >= 0; i--)
        {
            into[i] = (char)('0' + (int)(u % 10));
            u /= 10;
            if (u == 0 && i > 0 && v < 0) { into[i - 1] = '-'; break; }
        }
    }
}
