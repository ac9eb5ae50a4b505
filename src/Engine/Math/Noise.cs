namespace RotorStrike.Engine;

/// <summary>Classic 2D gradient noise over a fixed permutation, so every machine sees the same values.</summary>
public static class Noise
{
    static readonly byte[] Perm = BuildPermutation();

    static byte[] BuildPermutation()
    {
        var p = new byte[512];
        var basePerm = new byte[256];
        for (var i = 0; i < 256; i++) basePerm[i] = (byte)i;
        // Fixed shuffle (xorshift from a constant seed): the table never changes between runs.
        uint s = 0x9E3779B9;
        for (var i = 255; i > 0; i--)
        {
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            var j = (int)(s % (uint)(i + 1));
            (basePerm[i], basePerm[j]) = (basePerm[j], basePerm[i]);
        }
        for (var i = 0; i < 512; i++) p[i] = basePerm[i & 255];
        return p;
    }

    static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };

    /// <summary>About 0 to 1, smooth, 0.5 on the integer lattice.</summary>
    public static float Perlin2(float x, float y)
    {
        var xf = MathF.Floor(x);
        var yf = MathF.Floor(y);
        var xi = (int)xf & 255;
        var yi = (int)yf & 255;
        x -= xf;
        y -= yf;
        var u = Fade(x);
        var v = Fade(y);
        var aa = Perm[Perm[xi] + yi];
        var ab = Perm[Perm[xi] + yi + 1];
        var ba = Perm[Perm[xi + 1] + yi];
        var bb = Perm[Perm[xi + 1] + yi + 1];
        var x1 = Lerp(Grad(aa, x, y), Grad(ba, x - 1f, y), u);
        var x2 = Lerp(Grad(ab, x, y - 1f), Grad(bb, x - 1f, y - 1f), u);
        var n = Lerp(x1, x2, v); // about −1 to 1
        return Math.Clamp(n * 0.5f + 0.5f, 0f, 1f);
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
