using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game.Assets.Models;

/// <summary>
/// Accumulates flat-shaded, vertex-coloured geometry: every face gets its own vertices and face normal, which
/// gives the faceted low-poly look. Solids are convex, and their faces are turned outwards from the solid's
/// centre, so callers never think about winding. A transform set on the builder applies to what is added next.
/// </summary>
public sealed class LowPolyBuilder
{
    readonly List<Vector3> verts = [];
    readonly List<Vector3> norms = [];
    readonly List<Color> cols = [];
    readonly List<int> tris = [];

    /// <summary>Applied to every point added from now on (row vectors, like transforms).</summary>
    public Matrix4x4 transform = Matrix4x4.Identity;

    /// <summary>Optional per-face shade variation, from a seeded source, so large flat areas do not look sterile.</summary>
    public Rng? jitter;

    public float jitterAmount = 0.04f;

    public int vertexCount => verts.Count;

    /// <summary>Runs build with the given transform applied on top of the current one.</summary>
    public LowPolyBuilder With(Matrix4x4 local, Action<LowPolyBuilder> build)
    {
        var saved = transform;
        transform = local * saved;
        build(this);
        transform = saved;
        return this;
    }

    Color Shade(Color c)
    {
        if (jitter == null) return c;
        var k = 1f + (jitter.value * 2f - 1f) * jitterAmount;
        return new Color(Math.Clamp(c.r * k, 0f, 1f), Math.Clamp(c.g * k, 0f, 1f), Math.Clamp(c.b * k, 0f, 1f), c.a);
    }

    /// <summary>A triangle as given (already transformed points), front where the cross product points.</summary>
    void RawTri(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        var len = n.Length();
        if (len < 1e-9f) return; // degenerate: a cone tip or a collapsed face
        n /= len;
        var i = verts.Count;
        verts.Add(a); verts.Add(b); verts.Add(c);
        norms.Add(n); norms.Add(n); norms.Add(n);
        cols.Add(color); cols.Add(color); cols.Add(color);
        tris.Add(i); tris.Add(i + 1); tris.Add(i + 2);
    }

    /// <summary>A triangle facing away from a point inside the solid it belongs to.</summary>
    void OutTri(Vector3 a, Vector3 b, Vector3 c, Vector3 inside, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(n, (a + b + c) / 3f - inside) < 0f) (b, c) = (c, b);
        RawTri(a, b, c, color);
    }

    /// <summary>A planar convex polygon facing away from a point inside.</summary>
    void OutPoly(ReadOnlySpan<Vector3> ring, Vector3 inside, Color color)
    {
        var c = Shade(color);
        for (var i = 1; i + 1 < ring.Length; i++) OutTri(ring[0], ring[i], ring[i + 1], inside, c);
    }

    Vector3 T(Vector3 p) => Vector3.Transform(p, transform);

    /// <summary>A single triangle turned to face up (+y before the transform): decals on the ground.</summary>
    public void UpTriangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        a = T(a); b = T(b); c = T(c);
        if (Vector3.Cross(b - a, c - a).Y < 0f) (b, c) = (c, b);
        RawTri(a, b, c, Shade(color));
    }

    /// <summary>A two-sided flat quad (for fins and blades thin enough that a box would be wasted).</summary>
    public void DoubleQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        var s = Shade(color);
        a = T(a); b = T(b); c = T(c); d = T(d);
        RawTri(a, b, c, s); RawTri(a, c, d, s);
        RawTri(a, c, b, s); RawTri(a, d, c, s);
    }

    /// <summary>An axis-aligned box (before the transform) with one colour.</summary>
    public void Box(Vector3 center, Vector3 size, Color color) => Box(center, size, color, color, color);

    public void Box(Vector3 center, Vector3 size, Color top, Color sides, Color bottom)
    {
        var h = size * 0.5f;
        Hexa(center - h, center + h, Vector2.One, top, sides, bottom);
    }

    /// <summary>A box whose top face is scaled by topScale (x, z) about its centre: tapers, wedges, pyramids' frusta.</summary>
    public void Taper(Vector3 center, Vector3 size, Vector2 topScale, Color color, Vector2 topShift = default) =>
        Hexa(center - size * 0.5f, center + size * 0.5f, topScale, color, color, color, topShift);

    void Hexa(Vector3 min, Vector3 max, Vector2 topScale, Color top, Color sides, Color bottom, Vector2 topShift = default)
    {
        var cx = (min.X + max.X) * 0.5f;
        var cz = (min.Z + max.Z) * 0.5f;
        var hx = (max.X - min.X) * 0.5f;
        var hz = (max.Z - min.Z) * 0.5f;
        Span<Vector3> p = stackalloc Vector3[8];
        // bottom 0..3, top 4..7, counter-clockwise seen from above
        p[0] = new(min.X, min.Y, min.Z); p[1] = new(max.X, min.Y, min.Z); p[2] = new(max.X, min.Y, max.Z); p[3] = new(min.X, min.Y, max.Z);
        var tx = hx * topScale.X;
        var tz = hz * topScale.Y;
        var sx = cx + topShift.X;
        var sz = cz + topShift.Y;
        p[4] = new(sx - tx, max.Y, sz - tz); p[5] = new(sx + tx, max.Y, sz - tz); p[6] = new(sx + tx, max.Y, sz + tz); p[7] = new(sx - tx, max.Y, sz + tz);
        Corners(p, top, sides, bottom);
    }

    /// <summary>A convex six-faced solid from its eight corners: bottom ring 0–3 and top ring 4–7 in the same turn.</summary>
    public void Corners(ReadOnlySpan<Vector3> local, Color top, Color sides, Color bottom)
    {
        Span<Vector3> p = stackalloc Vector3[8];
        var centre = Vector3.Zero;
        for (var i = 0; i < 8; i++) { p[i] = T(local[i]); centre += p[i]; }
        centre /= 8f;
        OutPoly([p[0], p[1], p[2], p[3]], centre, bottom);
        OutPoly([p[4], p[5], p[6], p[7]], centre, top);
        for (var i = 0; i < 4; i++)
        {
            var j = (i + 1) % 4;
            OutQuadSplit(p[i], p[j], p[j + 4], p[i + 4], centre, sides);
        }
    }

    // Side faces of tapered solids need not be planar; two triangles each facing out keep them closed.
    void OutQuadSplit(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside, Color color)
    {
        var s = Shade(color);
        OutTri(a, b, c, inside, s);
        OutTri(a, c, d, inside, s);
    }

    /// <summary>A four-sided solid lofted along z between two rectangles (width, height) across x and y: fuselages,
    /// noses, booms. The far ring may shrink to a line or a point.</summary>
    public void Loft(Vector3 c0, Vector2 s0, Vector3 c1, Vector2 s1, Color color, Color? capColor = null)
    {
        Span<Vector3> p = stackalloc Vector3[8];
        var h0 = s0 * 0.5f;
        var h1 = s1 * 0.5f;
        p[0] = c0 + new Vector3(-h0.X, -h0.Y, 0); p[1] = c0 + new Vector3(h0.X, -h0.Y, 0);
        p[2] = c0 + new Vector3(h0.X, h0.Y, 0); p[3] = c0 + new Vector3(-h0.X, h0.Y, 0);
        p[4] = c1 + new Vector3(-h1.X, -h1.Y, 0); p[5] = c1 + new Vector3(h1.X, -h1.Y, 0);
        p[6] = c1 + new Vector3(h1.X, h1.Y, 0); p[7] = c1 + new Vector3(-h1.X, h1.Y, 0);
        var cap = capColor ?? color;
        Corners(p, cap, color, cap);
    }

    /// <summary>A cylinder or cone frustum from a to b, radius ra at a and rb at b; caps closed.</summary>
    public void Cylinder(Vector3 a, Vector3 b, float ra, float rb, int segments, Color side, Color? cap = null)
    {
        var axis = b - a;
        var len = axis.Length();
        if (len < 1e-6f) return;
        var dir = axis / len;
        var helper = MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, dir));
        var v = Vector3.Cross(dir, u);
        var capColor = cap ?? side;
        Span<Vector3> ringA = stackalloc Vector3[segments];
        Span<Vector3> ringB = stackalloc Vector3[segments];
        for (var i = 0; i < segments; i++)
        {
            var ang = MathF.PI * 2f * i / segments;
            var off = u * MathF.Cos(ang) + v * MathF.Sin(ang);
            ringA[i] = T(a + off * ra);
            ringB[i] = T(b + off * rb);
        }
        var centre = T((a + b) * 0.5f);
        for (var i = 0; i < segments; i++)
        {
            var j = (i + 1) % segments;
            if (rb <= 0f) OutTri(ringA[i], ringA[j], ringB[i], centre, Shade(side));
            else if (ra <= 0f) OutTri(ringA[i], ringB[i], ringB[j], centre, Shade(side));
            else OutQuadSplit(ringA[i], ringA[j], ringB[j], ringB[i], centre, side);
        }
        if (ra > 0f) OutPoly(ringA, centre, capColor);
        if (rb > 0f) OutPoly(ringB, centre, capColor);
    }

    /// <summary>A low-poly ellipsoid; noise (0 = smooth) dents the surface deterministically from the builder's source.</summary>
    public void Ellipsoid(Vector3 center, Vector3 radii, int rings, int segments, Color color, float noise = 0f, Rng? rng = null,
        Color? bottomColor = null)
    {
        var pts = new Vector3[(rings + 1) * segments];
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            for (var s = 0; s < segments; s++)
            {
                var th = MathF.PI * 2f * (s + (r % 2) * 0.5f) / segments;
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                var k = 1f;
                if (noise > 0f && rng != null && r > 0 && r < rings) k += (rng.value * 2f - 1f) * noise;
                pts[r * segments + s] = T(center + d * radii * k);
            }
        }
        var c = T(center);
        for (var r = 0; r < rings; r++)
        {
            var col = bottomColor.HasValue && r >= rings / 2 ? bottomColor.Value : color;
            for (var s = 0; s < segments; s++)
            {
                var s1 = (s + 1) % segments;
                var a = pts[r * segments + s];
                var b = pts[r * segments + s1];
                var d0 = pts[(r + 1) * segments + s];
                var d1 = pts[(r + 1) * segments + s1];
                // At the poles one of the two collapses and is dropped.
                var sh = Shade(col);
                OutTri(a, b, d1, c, sh);
                OutTri(a, d1, d0, c, sh);
            }
        }
    }

    /// <summary>Everything added so far as a mesh (bounds computed).</summary>
    public Mesh ToMesh(string name)
    {
        var m = new Mesh
        {
            name = name,
            vertices = [.. verts],
            normals = [.. norms],
            colors = [.. cols],
            triangles = [.. tris],
        };
        m.MarkChanged();
        return m;
    }
}
