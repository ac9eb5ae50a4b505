namespace RotorStrike.Engine;

/// <summary>A seeded random source (xoshiro128**): the same seed gives the same sequence on every machine.</summary>
public sealed class Rng
{
    uint s0, s1, s2, s3;

    public Rng(int seed) => Reseed(seed);

    public void Reseed(int seed)
    {
        // splitmix32 spreads the seed over the state.
        var x = (uint)seed;
        s0 = Mix(ref x); s1 = Mix(ref x); s2 = Mix(ref x); s3 = Mix(ref x);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    /// <summary>Where the sequence stands: a source given this state goes on exactly as this one does.</summary>
    public (uint, uint, uint, uint) State
    {
        get => (s0, s1, s2, s3);
        set
        {
            (s0, s1, s2, s3) = value;
            if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
        }
    }

    static uint Mix(ref uint x)
    {
        x += 0x9E3779B9;
        var z = x;
        z = (z ^ (z >> 16)) * 0x85EBCA6B;
        z = (z ^ (z >> 13)) * 0xC2B2AE35;
        return z ^ (z >> 16);
    }

    public uint NextUInt()
    {
        var result = RotL(s1 * 5, 7) * 9;
        var t = s1 << 9;
        s2 ^= s0; s3 ^= s1; s1 ^= s2; s0 ^= s3;
        s2 ^= t;
        s3 = RotL(s3, 11);
        return result;
    }

    static uint RotL(uint x, int k) => (x << k) | (x >> (32 - k));

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float value => (NextUInt() >> 8) / (float)((1 << 24) - 1);

    /// <summary>An integer in [min, max); min when max ≤ min.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        var span = (uint)(maxExclusive - min);
        return min + (int)(((ulong)NextUInt() * span) >> 32);
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float maxInclusive) => min + (maxInclusive - min) * value;
}
