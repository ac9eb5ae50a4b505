using System.Numerics;
using Jitter2.LinearMath;

namespace RotorStrike.Engine;

/// <summary>Slab arithmetic shared by the grid march, the terrain sweep's pass-over test and the queries' box tests.</summary>
internal static class Interval
{
    /// <summary>Narrows [t0, t1] to where o + d·t lies within [lo, hi] on one axis; false when nothing is left.</summary>
    public static bool Clip(float o, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= lo && o <= hi;
        var a = (lo - o) / d;
        var b = (hi - o) / d;
        if (a > b) (a, b) = (b, a);
        t0 = MathF.Max(t0, a);
        t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }

    /// <summary>Slab test of a ray (given by its origin and 1 / direction) against a box, up to <paramref name="maxDistance"/>.</summary>
    public static bool RayMeetsBox(in JBoundingBox box, Vector3 origin, Vector3 inverseDir, float maxDistance)
    {
        var t1 = ((Vector3)box.Min - origin) * inverseDir;
        var t2 = ((Vector3)box.Max - origin) * inverseDir;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        var enter = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
        var exit = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, maxDistance));
        return enter <= exit || float.IsNaN(enter) || float.IsNaN(exit); // NaN: the ray runs along a face; let the exact test decide
    }

    public static JBoundingBox Grown(in JBoundingBox box, float by) =>
        new(box.Min - new JVector(by), box.Max + new JVector(by));
}
