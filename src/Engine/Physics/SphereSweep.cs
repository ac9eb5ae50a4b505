using System.Numerics;

namespace RotorStrike.Engine;

/// <summary>
/// A sphere swept along a line against one triangle (both sides), in closed form. PERF: the terrain's sphere casts
/// meet a handful of triangles each; the iterative sweep costs microseconds per triangle, this a few dozen products.
/// </summary>
internal static class SphereSweep
{
    /// <summary>
    /// The first distance in [0, <paramref name="maxDistance"/>] along unit <paramref name="dir"/> at which a sphere
    /// from <paramref name="origin"/> touches the triangle; the touching point and the normal there (facing the
    /// sphere). A sphere already touching it at the start hits at 0.
    /// </summary>
    public static bool Triangle(Vector3 origin, Vector3 dir, float radius, float maxDistance, Vector3 a, Vector3 b, Vector3 c,
        out float distance, out Vector3 point, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var rr = radius * radius;
        point = ClosestOnTriangle(origin, a, b, c);
        var away = origin - point;
        if (away.LengthSquared() <= rr)
        {
            normal = away.LengthSquared() > 1e-12f ? Vector3.Normalize(away) : -dir;
            return true;
        }
        var n = Vector3.Cross(b - a, c - a);
        var len = n.Length();
        if (!(len > 1e-12f)) return false;
        n /= len;
        var best = float.MaxValue;
        // The face: the sphere reaches the plane first where its nearest point lies inside the triangle.
        var s0 = Vector3.Dot(origin - a, n);
        var side = s0 >= 0 ? 1f : -1f;
        var closing = -side * Vector3.Dot(dir, n);
        if (side * s0 > radius && closing > 1e-12f)
        {
            var t = (side * s0 - radius) / closing;
            var q = origin + dir * t - n * (side * radius);
            if (t <= maxDistance && Inside(q, a, b, c, n))
            {
                distance = t;
                point = q;
                normal = n * side;
                return true;
            }
        }
        // Otherwise its rim: the edges (cylinders) and corners (spheres), whichever comes first.
        Edge(origin, dir, rr, a, b, ref best, ref point);
        Edge(origin, dir, rr, b, c, ref best, ref point);
        Edge(origin, dir, rr, c, a, ref best, ref point);
        Corner(origin, dir, rr, a, ref best, ref point);
        Corner(origin, dir, rr, b, ref best, ref point);
        Corner(origin, dir, rr, c, ref best, ref point);
        if (!(best <= maxDistance)) return false;
        distance = best;
        var centre = origin + dir * best;
        var toward = centre - point;
        normal = toward.LengthSquared() > 1e-12f ? Vector3.Normalize(toward) : -dir;
        return true;
    }

    static void Edge(Vector3 o, Vector3 d, float rr, Vector3 p, Vector3 q, ref float best, ref Vector3 point)
    {
        var e = q - p;
        var ee = Vector3.Dot(e, e);
        if (!(ee > 1e-12f)) return;
        var m = o - p;
        var md = Vector3.Dot(m, e);
        var nd = Vector3.Dot(d, e);
        // |m + d t|² − ((m + d t)·e)² / ee = r², times ee.
        var qa = ee - nd * nd;
        if (qa < 1e-9f * ee) return; // along the edge: the corners meet it first
        var qb = ee * Vector3.Dot(m, d) - nd * md;
        var qc = ee * (Vector3.Dot(m, m) - rr) - md * md;
        var disc = qb * qb - qa * qc;
        if (disc < 0) return;
        var t = (-qb - MathF.Sqrt(disc)) / qa;
        if (t < 0 || t >= best) return;
        var along = (md + t * nd) / ee;
        if (along < 0 || along > 1) return;
        best = t;
        point = p + e * along;
    }

    static void Corner(Vector3 o, Vector3 d, float rr, Vector3 v, ref float best, ref Vector3 point)
    {
        var m = o - v;
        var b = Vector3.Dot(m, d);
        var c = Vector3.Dot(m, m) - rr;
        var disc = b * b - c;
        if (disc < 0) return;
        var t = -b - MathF.Sqrt(disc);
        if (t < 0 || t >= best) return;
        best = t;
        point = v;
    }

    static bool Inside(Vector3 q, Vector3 a, Vector3 b, Vector3 c, Vector3 n) =>
        Vector3.Dot(Vector3.Cross(b - a, q - a), n) >= 0 &&
        Vector3.Dot(Vector3.Cross(c - b, q - b), n) >= 0 &&
        Vector3.Dot(Vector3.Cross(a - c, q - c), n) >= 0;

    /// <summary>The point of a triangle nearest to <paramref name="p"/> (by its regions: corners, edges, face).</summary>
    static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = Vector3.Dot(ab, ap);
        var d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        var d3 = Vector3.Dot(ab, bp);
        var d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        var vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        var d5 = Vector3.Dot(ab, cp);
        var d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        var va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        var denom = 1 / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }
}
