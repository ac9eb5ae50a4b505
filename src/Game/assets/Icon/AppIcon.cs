using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Assets.Models;

namespace RotorStrike.Game.Assets.Icon;

/// <summary>A square picture: straight-alpha RGBA bytes, rows from the top (the order of image files).</summary>
public sealed class IconImage
{
    public IconImage(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        this.size = size;
        rgba = new byte[size * size * 4];
    }

    public int size { get; }
    public byte[] rgba { get; }

    public (byte r, byte g, byte b, byte a) this[int x, int y]
    {
        get
        {
            var i = (y * size + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
        }
    }
}

/// <summary>
/// The application icon: a gunship's silhouette in the dark olive of the fleet against an amber evening sky with a
/// pale sun, on a rounded tile. Drawn from distance functions at any size, so every size is sharp; parts thinner
/// than a pixel at small sizes are widened to one, so the rotor still reads at 16 px.
/// </summary>
public static class AppIcon
{
    /// <summary>The sizes written for the desktops (and the largest the macOS icon needs).</summary>
    public static IReadOnlyList<int> Sizes { get; } = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>The sizes handed to the window (the window system picks one for the title bar and the task switcher).</summary>
    public static IReadOnlyList<int> WindowSizes { get; } = [16, 32, 48, 64, 128];

    static readonly Color SkyTop = Palette.Heavy.accent;
    static readonly Color SkyLow = Palette.Scout.accent;
    static readonly Color Sun = Palette.Scout.light;
    static readonly Color Body = Palette.Gunship.dark;
    static readonly Color Rim = Palette.Stealth.dark;
    static readonly Color Glass = Palette.Gunship.glass;

    const float TileHalf = 0.94f, TileRound = 0.26f, RimWidth = 0.05f;
    static readonly Vector2 SunCentre = new(0.22f, 0.12f);
    const float SunRadius = 0.5f;

    public static IconImage Render(int size)
    {
        var image = new IconImage(size);
        var px = 2f / size; // one pixel in shape units
        var thin = 0.55f * px; // the least half-width a part keeps
        var rgba = image.rgba;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) * px - 1f, 1f - (y + 0.5f) * px);
                var tile = RoundedBox(p, Vector2.Zero, new Vector2(TileHalf), TileRound);
                var alpha = Cover(tile, px);
                if (alpha <= 0f) continue;
                var c = Color.Lerp(SkyLow, SkyTop, (p.Y + 1f) * 0.5f);
                c = Color.Lerp(c, Sun, Cover(Vector2.Distance(p, SunCentre) - SunRadius, px));
                c = Color.Lerp(c, Body, Cover(Helicopter(p, thin), px));
                c = Color.Lerp(c, Glass, Cover(Canopy(p), px) * Math.Clamp((size - 24) / 24f, 0f, 1f));
                c = Color.Lerp(c, Rim, 1f - Cover(tile + MathF.Max(RimWidth, 1.1f * px), px));
                var i = (y * size + x) * 4;
                rgba[i] = ToByte(c.r);
                rgba[i + 1] = ToByte(c.g);
                rgba[i + 2] = ToByte(c.b);
                rgba[i + 3] = ToByte(alpha);
            }
        }
        return image;
    }

    /// <summary>Every size in <paramref name="sizes"/>, drawn on worker threads (the largest take a few milliseconds).</summary>
    public static IconImage[] RenderAll(IReadOnlyList<int> sizes)
    {
        ArgumentNullException.ThrowIfNull(sizes);
        var images = new IconImage[sizes.Count];
        Parallel.For(0, sizes.Count, i => images[i] = Render(sizes[i]));
        return images;
    }

    /// <summary>The silhouette's signed distance: side view, nose to the right, main rotor across the top.</summary>
    static float Helicopter(Vector2 p, float thin) => HelicopterShape((p - HeliOffset) / HeliScale, thin / HeliScale) * HeliScale;

    // The silhouette is drawn in a -1..1 frame, then fitted inside the tile's rim.
    const float HeliScale = 0.86f;
    static readonly Vector2 HeliOffset = new(0.02f, 0.03f);

    static float HelicopterShape(Vector2 p, float thin)
    {
        var d = Ellipse(p, new Vector2(0.16f, -0.06f), new Vector2(0.44f, 0.23f));
        d = MathF.Min(d, Polygon(p, BoomPoints));
        d = MathF.Min(d, Polygon(p, FinPoints));
        // Engine housing and mast under the rotor.
        d = MathF.Min(d, RoundedBox(p, new Vector2(0.04f, 0.17f), new Vector2(0.2f, 0.06f), 0.05f));
        d = MathF.Min(d, RoundedBox(p, new Vector2(0.06f, 0.27f), new Vector2(MathF.Max(0.035f, thin), 0.06f), 0f));
        // Main rotor blades, drooping a little towards the tips.
        d = MathF.Min(d, Segment(p, new Vector2(-0.78f, 0.29f), new Vector2(0.9f, 0.31f)) - MathF.Max(0.03f, thin));
        d = MathF.Min(d, Disc(p, new Vector2(0.06f, 0.32f), MathF.Max(0.05f, thin)));
        // Tail rotor, seen edge-on as a short upright bar.
        d = MathF.Min(d, Segment(p, new Vector2(-0.83f, -0.05f), new Vector2(-0.83f, 0.31f)) - MathF.Max(0.025f, thin));
        // Skids and their struts.
        d = MathF.Min(d, Segment(p, new Vector2(-0.3f, -0.5f), new Vector2(0.55f, -0.5f)) - MathF.Max(0.03f, thin));
        d = MathF.Min(d, Segment(p, new Vector2(0.52f, -0.5f), new Vector2(0.66f, -0.4f)) - MathF.Max(0.03f, thin));
        d = MathF.Min(d, Segment(p, new Vector2(-0.12f, -0.5f), new Vector2(-0.04f, -0.22f)) - MathF.Max(0.025f, thin));
        d = MathF.Min(d, Segment(p, new Vector2(0.36f, -0.5f), new Vector2(0.32f, -0.22f)) - MathF.Max(0.025f, thin));
        return d;
    }

    static readonly Vector2[] BoomPoints = [new(-0.18f, 0.06f), new(-0.86f, 0.1f), new(-0.86f, 0.02f), new(-0.18f, -0.16f)];
    static readonly Vector2[] FinPoints = [new(-0.9f, 0.0f), new(-0.76f, 0.02f), new(-0.82f, 0.24f), new(-0.96f, 0.3f)];
    static readonly Vector2[] CanopyPoints = [new(0.3f, 0.1f), new(0.54f, 0.02f), new(0.58f, -0.05f), new(0.3f, -0.05f)];

    /// <summary>The cockpit glass, only where the body is (drawn from 32 px up, where it is wider than a pixel).</summary>
    static float Canopy(Vector2 p) => Polygon((p - HeliOffset) / HeliScale, CanopyPoints) * HeliScale;

    /// <summary>Coverage of a pixel by a shape from its signed distance (negative inside): a one-pixel soft edge.</summary>
    static float Cover(float distance, float px) => Math.Clamp(0.5f - distance / px, 0f, 1f);

    static float Disc(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    /// <summary>Close to the true distance near the outline, which is all the soft edge needs.</summary>
    static float Ellipse(Vector2 p, Vector2 c, Vector2 r)
    {
        var q = (p - c) / r;
        var k = q.Length();
        if (k < 1e-6f) return -MathF.Min(r.X, r.Y);
        var gradient = (q / (r * k)).Length();
        return (k - 1f) / gradient;
    }

    static float RoundedBox(Vector2 p, Vector2 c, Vector2 half, float round)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(round);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - round;
    }

    static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    static float Polygon(Vector2 p, Vector2[] v)
    {
        var d = float.MaxValue;
        var inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            d = MathF.Min(d, Segment(p, v[j], v[i]));
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X) inside = !inside;
        }
        return inside ? -d : d;
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
