/*
 * Draws the interface's icons in code and keeps one finished sprite per icon for the whole
 * process. A request goes through one locked lookup; on a miss, the icon's ordered list of simple
 * shapes is turned into a white texture whose alpha is the coverage. Each shape gives a signed
 * distance, negative inside, and the distances are folded in list order, so a cut removes only
 * what was added before it. The vignette skips the shapes and gets its alpha straight from the
 * distance to the edges.
 */
using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>The interface's pictograms. Each is white on transparent, so an image's colour tints it.</summary>
public enum UiIcon
{
    /// <summary>
    /// The numeric value is the index into the sprite cache, whose length is the number of members,
    /// so values must run from 0 without gaps.
    /// </summary>
    Star,
    Coin,
    Health,
    Missile,
    Bullet,
    Crosshair,
    Pause,
    Play,
    Retry,
    Home,
    Next,
    Video,
    Warning,
    Heart,
    Ring,
    /// <summary>
    /// Has no arm of its own in the shape table and takes the fallback there, a disc of radius
    /// 0.95. A new member without an arm would look the same.
    /// </summary>
    Disc,
    /// <summary>Clear in the middle, opaque towards the edges: a screen-edge flash.</summary>
    Vignette,
    /// <summary>A cog wheel: the settings.</summary>
    Gear,

    /// <summary>Radar blips by kind, and their outlines for mission targets.</summary>
    BlipSquare,
    BlipTriangle,
    BlipHull,
    BlipDiamond,
    OutlineSquare,
    OutlineTriangle,
    OutlineHull,
    OutlineDiamond,
    OutlineDisc,

    /// <summary>A burst: a flare.</summary>
    Flare,
}

/// <summary>
/// Rasterises the pictograms from simple shapes (polygons, discs, rings, rounded boxes) with an anti-aliased edge,
/// once per run; the pictures are immutable, so every world shares them.
/// </summary>
public static class UiIcons
{
    /// <summary>
    /// Side of a shape icon in pixels; the -1..1 square is spread over it, so one pixel is 2/96,
    /// about 0.021 shape units.
    /// </summary>
    const int Size = 96;
    static readonly Sprite?[] cache = new Sprite?[Enum.GetValues<UiIcon>().Length];
    static readonly object gate = new();

    /// <summary>
    /// The lock covers the drawing as well as the lookup, so two threads asking for the same icon
    /// get one sprite. The first request for an icon therefore pays for all its pixels while other
    /// callers wait; later ones only read the array.
    /// </summary>
    public static Sprite Get(UiIcon icon)
    {
        lock (gate)
        {
            return cache[(int)icon] ??= new Sprite(icon == UiIcon.Vignette ? Vignette() : Rasterise(Shapes(icon), icon.ToString()));
        }
    }

    enum Kind { Polygon, Disc, Ring, Box }

    /// <summary>
    /// The fields change meaning with the kind: radius is the corner rounding of a box, and inner
    /// is the full band width of a ring, not an inner radius. A cut shape is subtracted instead of
    /// added.
    /// </summary>
    readonly record struct Shape(Kind kind, Vector2[]? points, Vector2 centre, float radius, float inner, Vector2 half, bool cut)
    {
        public static Shape Poly(bool cut, params Vector2[] p) => new(Kind.Polygon, p, default, 0, 0, default, cut);
        public static Shape Disc(Vector2 c, float r, bool cut = false) => new(Kind.Disc, null, c, r, 0, default, cut);
        public static Shape Ring(Vector2 c, float r, float width, bool cut = false) => new(Kind.Ring, null, c, r, width, default, cut);
        public static Shape Box(Vector2 c, Vector2 half, float round = 0, bool cut = false) => new(Kind.Box, null, c, round, 0, half, cut);
    }

    static Vector2 V(float x, float y) => new(x, y);

    // Shapes in a -1..1 square, +y up.
    static Shape[] Shapes(UiIcon icon) => icon switch
    {
        UiIcon.Star => [Shape.Poly(false, StarPoints(0.95f, 0.42f))],
        UiIcon.Coin => [Shape.Disc(V(0, 0), 0.92f), Shape.Ring(V(0, 0), 0.66f, 0.1f, cut: true), Shape.Box(V(0, 0), V(0.1f, 0.36f), cut: true)],
        UiIcon.Health => [Shape.Box(V(0, 0), V(0.3f, 0.85f), 0.06f), Shape.Box(V(0, 0), V(0.85f, 0.3f), 0.06f)],
        UiIcon.Missile =>
        [
            Shape.Poly(false, V(-0.16f, -0.55f), V(0.16f, -0.55f), V(0.16f, 0.5f), V(0f, 0.92f), V(-0.16f, 0.5f)),
            Shape.Poly(false, V(-0.16f, -0.2f), V(-0.5f, -0.62f), V(-0.5f, -0.85f), V(-0.16f, -0.6f)),
            Shape.Poly(false, V(0.16f, -0.2f), V(0.16f, -0.6f), V(0.5f, -0.85f), V(0.5f, -0.62f)),
            Shape.Poly(false, V(-0.1f, -0.6f), V(0.1f, -0.6f), V(0f, -0.95f)),
        ],
        UiIcon.Bullet =>
        [
            Shape.Box(V(0, -0.3f), V(0.26f, 0.55f), 0.04f),
            Shape.Disc(V(0, 0.25f), 0.26f),
            Shape.Poly(false, V(-0.26f, 0.25f), V(0.26f, 0.25f), V(0f, 0.92f)),
            Shape.Box(V(0, -0.45f), V(0.3f, 0.04f), cut: true),
        ],
        UiIcon.Crosshair =>
        [
            Shape.Ring(V(0, 0), 0.62f, 0.09f),
            Shape.Box(V(0, 0.78f), V(0.05f, 0.2f)), Shape.Box(V(0, -0.78f), V(0.05f, 0.2f)),
            Shape.Box(V(0.78f, 0), V(0.2f, 0.05f)), Shape.Box(V(-0.78f, 0), V(0.2f, 0.05f)),
            Shape.Disc(V(0, 0), 0.08f),
        ],
        UiIcon.Pause => [Shape.Box(V(-0.34f, 0), V(0.17f, 0.72f), 0.05f), Shape.Box(V(0.34f, 0), V(0.17f, 0.72f), 0.05f)],
        UiIcon.Play => [Shape.Poly(false, V(-0.55f, -0.75f), V(0.8f, 0f), V(-0.55f, 0.75f))],
        UiIcon.Retry =>
        [
            Shape.Ring(V(0, -0.05f), 0.62f, 0.2f),
            Shape.Poly(true, V(0f, -0.05f), V(0.15f, 1.2f), V(1.2f, 1.2f), V(1.2f, 0.2f)),
            Shape.Poly(false, V(0.1f, 0.95f), V(0.1f, 0.2f), V(0.75f, 0.58f)),
        ],
        UiIcon.Home =>
        [
            Shape.Poly(false, V(0f, 0.9f), V(0.92f, 0.05f), V(0.62f, 0.05f), V(0.62f, -0.85f), V(-0.62f, -0.85f), V(-0.62f, 0.05f), V(-0.92f, 0.05f)),
            Shape.Box(V(0, -0.5f), V(0.18f, 0.36f), cut: true),
        ],
        UiIcon.Next =>
        [
            Shape.Poly(false, V(-0.85f, -0.7f), V(0.05f, 0f), V(-0.85f, 0.7f)),
            Shape.Poly(false, V(-0.05f, -0.7f), V(0.85f, 0f), V(-0.05f, 0.7f)),
        ],
        UiIcon.Video =>
        [
            Shape.Box(V(-0.12f, 0), V(0.72f, 0.55f), 0.16f),
            Shape.Poly(false, V(0.45f, 0f), V(0.95f, 0.45f), V(0.95f, -0.45f)),
            Shape.Poly(true, V(-0.38f, -0.28f), V(0.12f, 0f), V(-0.38f, 0.28f)),
        ],
        UiIcon.Warning =>
        [
            Shape.Poly(false, V(0f, 0.92f), V(0.98f, -0.8f), V(-0.98f, -0.8f)),
            Shape.Box(V(0, 0.05f), V(0.08f, 0.34f), 0.03f, cut: true),
            Shape.Disc(V(0, -0.54f), 0.1f, cut: true),
        ],
        UiIcon.Heart =>
        [
            Shape.Disc(V(-0.42f, 0.28f), 0.46f), Shape.Disc(V(0.42f, 0.28f), 0.46f),
            Shape.Poly(false, V(-0.86f, 0.16f), V(0.86f, 0.16f), V(0f, -0.9f)),
        ],
        UiIcon.Ring => [Shape.Ring(V(0, 0), 0.86f, 0.12f)],
        UiIcon.Gear => GearShapes(8),
        UiIcon.BlipSquare => [Shape.Box(V(0, 0), V(0.72f, 0.72f))],
        UiIcon.BlipTriangle => [Shape.Poly(false, TrianglePoints(1f))],
        UiIcon.BlipHull => [Shape.Poly(false, HullPoints(1f))],
        UiIcon.BlipDiamond => [Shape.Poly(false, DiamondPoints(0.95f))],
        UiIcon.OutlineSquare => [Shape.Box(V(0, 0), V(0.94f, 0.94f)), Shape.Box(V(0, 0), V(0.7f, 0.7f), cut: true)],
        UiIcon.OutlineTriangle => [Shape.Poly(false, TrianglePoints(1f)), Shape.Poly(true, TrianglePoints(0.55f))],
        UiIcon.OutlineHull => [Shape.Poly(false, HullPoints(1f)), Shape.Poly(true, HullPoints(0.62f))],
        UiIcon.OutlineDiamond => [Shape.Poly(false, DiamondPoints(0.98f)), Shape.Poly(true, DiamondPoints(0.66f))],
        UiIcon.OutlineDisc => [Shape.Ring(V(0, 0), 0.8f, 0.3f)],
        UiIcon.Flare => FlareShapes(8),
        _ => [Shape.Disc(V(0, 0), 0.95f)],
    };

    /// <summary>A wheel with <paramref name="teeth"/> square teeth and a hole in the middle.</summary>
    static Shape[] GearShapes(int teeth)
    {
        // One slot for the wheel, one per tooth and one for the hole. Each slot must be filled: a
        // default Shape is a polygon with null points, which fails when measured.
        var shapes = new Shape[teeth + 2];
        shapes[0] = Shape.Disc(V(0, 0), 0.64f);
        for (var i = 0; i < teeth; i++)
        {
            var a = i * MathF.Tau / teeth;
            // Sine first, so angle 0 points up and the angle grows clockwise; across is the same
            // direction turned a quarter clockwise, scaled to half a tooth's width.
            var along = V(MathF.Sin(a), MathF.Cos(a));
            var across = V(along.Y, -along.X) * 0.17f;
            // The tooth starts at 0.5, inside the wheel's 0.64, so no gap shows at its root. Its
            // half-width narrows from 0.17 to 0.136 at the tip.
            shapes[i + 1] = Shape.Poly(false, along * 0.5f - across, along * 0.95f - across * 0.8f, along * 0.95f + across * 0.8f, along * 0.5f + across);
        }
        // Last, because a cut affects only the shapes before it.
        shapes[^1] = Shape.Disc(V(0, 0), 0.27f, cut: true);
        return shapes;
    }

    // Centred on the middle of their extent, so a blip sits where its object is.
    static Vector2[] TrianglePoints(float k) => [V(0f, 0.95f * k), V(0.88f * k, -0.7f * k), V(-0.88f * k, -0.7f * k)];

    /// <summary>
    /// Scales about the origin, so cutting a smaller copy out of a larger one leaves an outline: 1
    /// against 0.62 gives sides 0.19 thick.
    /// </summary>
    static Vector2[] HullPoints(float k) =>
        [V(0f, 0.98f * k), V(0.5f * k, 0.38f * k), V(0.5f * k, -0.7f * k), V(0.3f * k, -0.95f * k), V(-0.3f * k, -0.95f * k), V(-0.5f * k, -0.7f * k), V(-0.5f * k, 0.38f * k)];

    static Vector2[] DiamondPoints(float r) => [V(0f, r), V(r, 0f), V(0f, -r), V(-r, 0f)];

    /// <summary>A hot core with <paramref name="rays"/> rays.</summary>
    static Shape[] FlareShapes(int rays)
    {
        var shapes = new Shape[rays + 1];
        shapes[0] = Shape.Disc(V(0, 0), 0.34f);
        for (var i = 0; i < rays; i++)
        {
            var a = i * MathF.Tau / rays;
            var along = V(MathF.Sin(a), MathF.Cos(a));
            var across = V(along.Y, -along.X) * 0.09f;
            // Long and short rays alternate; with 8, the long ones lie on the axes and the short
            // ones on the diagonals. An odd count would put two long rays side by side.
            var reach = i % 2 == 0 ? 0.95f : 0.7f;
            shapes[i + 1] = Shape.Poly(false, along * 0.25f - across, along * reach, along * 0.25f + across);
        }
        return shapes;
    }

    static Vector2[] StarPoints(float outer, float inner)
    {
        var p = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var a = MathF.PI / 2f + i * MathF.PI / 5f;
            var r = i % 2 == 0 ? outer : inner;
            // Tips and notches alternate every 36°, starting with a tip straight up. The 0.06
            // shift down balances the height: with outer 0.95 the star spans about -0.83 to 0.89.
            p[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r - 0.06f);
        }
        return p;
    }

    static Texture2D Vignette()
    {
        const int n = 64;
        var tex = new Texture2D(n, n, "Icon Vignette") { wrapMode = TextureWrapMode.Clamp };
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                var u = MathF.Abs((x + 0.5f) / n * 2f - 1f);
                var v = MathF.Abs((y + 0.5f) / n * 2f - 1f);
                // The larger of the two offsets makes the clear middle a square, not a circle.
                var e = MathF.Max(u, v);
                // Clear up to 0.6 of the way to the edge, then rising as a square: at 0.8, t is
                // 0.5 and alpha 0.25.
                var t = Math.Clamp((e - 0.6f) / 0.4f, 0f, 1f);
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, t * t));
            }
        }
        tex.Apply();
        return tex;
    }

    static Texture2D Rasterise(Shape[] shapes, string name)
    {
        var tex = new Texture2D(Size, Size, "Icon " + name) { wrapMode = TextureWrapMode.Clamp };
        var px = 2f / Size; // one pixel in shape units
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // Samples the pixel's centre; row 0 is the bottom of the shape square.
                var p = new Vector2((x + 0.5f) * px - 1f, (y + 0.5f) * px - 1f);
                var d = float.MaxValue;
                for (var i = 0; i < shapes.Length; i++)
                {
                    var s = shapes[i];
                    var sd = Distance(s, p);
                    // Minimum joins a shape, maximum with the negated distance removes it. Order
                    // matters: Retry adds its arrowhead after the wedge cut, so the head survives
                    // inside the gap.
                    d = s.cut ? MathF.Max(d, -sd) : MathF.Min(d, sd);
                }
                // Distance in pixels becomes coverage: half a pixel inside is 1, on the edge 0.5,
                // half a pixel outside 0.
                var cover = Math.Clamp(0.5f - d / px, 0f, 1f);
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, cover));
            }
        }
        tex.Apply();
        return tex;
    }

    static float Distance(Shape s, Vector2 p)
    {
        switch (s.kind)
        {
            case Kind.Disc:
                return Vector2.Distance(p, s.centre) - s.radius;
            case Kind.Ring:
                // The radius is the middle of the band: 0.62 with width 0.09 covers 0.575 to
                // 0.665.
                return MathF.Abs(Vector2.Distance(p, s.centre) - s.radius) - s.inner * 0.5f;
            case Kind.Box:
                {
                    // The half size includes the rounding: the box is shrunk by the radius here
                    // and grown back by the final subtraction. With half (0.3, 0.85) and radius
                    // 0.06, the point (0.3, 0) gives q.X = 0.06 and a distance of 0.
                    var q = Vector2.Abs(p - s.centre) - s.half + new Vector2(s.radius);
                    return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - s.radius;
                }
            default:
                return PolygonDistance(s.points!, p);
        }
    }

    /// <summary>
    /// Closes the outline itself and accepts either winding. It needs at least one point, and
    /// neighbouring points must differ, or the edge's zero length gives 0/0.
    /// </summary>
    static float PolygonDistance(Vector2[] v, Vector2 p)
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            // The clamp keeps the nearest point on the edge itself, not on the line beyond its
            // ends.
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            // Counts the edges crossed to the right of the point; an odd count means inside. A
            // level edge fails the first test, so the division never meets a zero height.
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X) inside = !inside;
        }
        return (inside ? -1f : 1f) * MathF.Sqrt(d);
    }
}
