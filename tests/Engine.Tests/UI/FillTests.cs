/*
 * Tests the meshes that filled images produce, by measuring the geometry instead of comparing
 * vertex lists. Filled builds the gauge under test, and its GetMesh result goes to one of three
 * probes: Area sums the triangles, Covers asks whether a point lies in one of them, and Bounds
 * gives the extent of positions and texture coordinates. This way a test does not depend on how
 * the shape is split into triangles. The last tests cover limits on the amount, empty fills and
 * aspect fitting.
 */
using System.Numerics;

namespace RotorStrike.Engine.Tests.UI;

public class FillTests
{
    // A 200×100 filled image centred on its pivot: local x −100..100, y −50..50.
    static Image Filled(FillMethod method, int origin, float amount, bool clockwise = true)
    {
        var kit = new UiKit();
        // The origin is passed as an int because its meaning depends on the fill method, so
        // callers cast from the enum that belongs to it.
        var img = UiBuilder.Gauge(kit.canvas.transform, "gauge", new Vector2(0.5f), Vector2.Zero, new Vector2(200, 100), Color.green, method, origin, amount);
        img.fillClockwise = clockwise;
        return img;
    }

    /// <summary>
    /// Adds half the absolute cross product of two edges per triangle, so winding does not matter.
    /// Overlapping triangles count twice, so a matching total speaks against both gaps and
    /// overlaps. The full 200×100 image gives 20000.
    /// </summary>
    static float Area(UiVertexHelper m)
    {
        var a = 0f;
        for (var i = 0; i < m.currentIndexCount; i += 3)
        {
            var p0 = m.GetVertex(m.GetIndex(i)).position;
            var p1 = m.GetVertex(m.GetIndex(i + 1)).position;
            var p2 = m.GetVertex(m.GetIndex(i + 2)).position;
            a += MathF.Abs((p1.X - p0.X) * (p2.Y - p0.Y) - (p2.X - p0.X) * (p1.Y - p0.Y)) * 0.5f;
        }
        return a;
    }

    /// <summary>
    /// A point is outside a triangle when the three edge tests have mixed signs. A zero counts as
    /// neither sign, so points on an edge are covered, and either winding works.
    /// </summary>
    static bool Covers(UiVertexHelper m, Vector2 p)
    {
        for (var i = 0; i < m.currentIndexCount; i += 3)
        {
            var a = m.GetVertex(m.GetIndex(i)).position;
            var b = m.GetVertex(m.GetIndex(i + 1)).position;
            var c = m.GetVertex(m.GetIndex(i + 2)).position;
            var d1 = Cross(a, b, p);
            var d2 = Cross(b, c, p);
            var d3 = Cross(c, a, p);
            var neg = d1 < 0 || d2 < 0 || d3 < 0;
            var pos = d1 > 0 || d2 > 0 || d3 > 0;
            if (!(neg && pos)) return true;
        }
        return false;
    }

    /// <summary>
    /// Z part of (b − a) × (p − a): positive when p lies to the left of the line from a to b with y
    /// up, zero when it is on the line.
    /// </summary>
    static float Cross(Vector3 a, Vector3 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    static (float xMin, float xMax, float yMin, float yMax, float uMin, float uMax, float vMin, float vMax) Bounds(UiVertexHelper m)
    {
        // Each minimum starts at the largest float and each maximum at the smallest, so the first
        // vertex replaces them all. A mesh without vertices would return these starting values.
        float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
        float u0 = float.MaxValue, u1 = float.MinValue, v0 = float.MaxValue, v1 = float.MinValue;
        for (var i = 0; i < m.currentVertCount; i++)
        {
            var v = m.GetVertex(i);
            x0 = MathF.Min(x0, v.position.X); x1 = MathF.Max(x1, v.position.X);
            y0 = MathF.Min(y0, v.position.Y); y1 = MathF.Max(y1, v.position.Y);
            u0 = MathF.Min(u0, v.uv0.X); u1 = MathF.Max(u1, v.uv0.X);
            v0 = MathF.Min(v0, v.uv0.Y); v1 = MathF.Max(v1, v.uv0.Y);
        }
        return (x0, x1, y0, y1, u0, u1, v0, v1);
    }

    [Theory]
    // method, origin, amount → covered local bounds and texture bounds
    [InlineData(FillMethod.Horizontal, (int)OriginHorizontal.Left, 0.25f, -100f, -50f, -50f, 50f, 0f, 0.25f, 0f, 1f)]
    [InlineData(FillMethod.Horizontal, (int)OriginHorizontal.Right, 0.25f, 50f, 100f, -50f, 50f, 0.75f, 1f, 0f, 1f)]
    [InlineData(FillMethod.Vertical, (int)OriginVertical.Bottom, 0.3f, -100f, 100f, -50f, -20f, 0f, 1f, 0f, 0.3f)]
    [InlineData(FillMethod.Vertical, (int)OriginVertical.Top, 0.3f, -100f, 100f, 20f, 50f, 0f, 1f, 0.7f, 1f)]
    [InlineData(FillMethod.Horizontal, (int)OriginHorizontal.Left, 1f, -100f, 100f, -50f, 50f, 0f, 1f, 0f, 1f)]
    public void Linear_fills_cut_the_picture_and_its_texture_from_the_origin(FillMethod m, int origin, float amount,
        float x0, float x1, float y0, float y1, float u0, float u1, float v0, float v1)
    {
        // Position and texture must be cut by the same share, or the picture would be squeezed
        // instead of cropped. For Top at 0.3 of 100 high, y runs from 20 to 50 and v from 0.7 to
        // 1.
        var b = Bounds(Filled(m, origin, amount).GetMesh());
        Assert.Equal(x0, b.xMin, 3); Assert.Equal(x1, b.xMax, 3);
        Assert.Equal(y0, b.yMin, 3); Assert.Equal(y1, b.yMax, 3);
        Assert.Equal(u0, b.uMin, 4); Assert.Equal(u1, b.uMax, 4);
        Assert.Equal(v0, b.vMin, 4); Assert.Equal(v1, b.vMax, 4);
    }

    /// <summary>
    /// An eighth here ends at a corner of the rectangle, not at a true 45° ray. From the bottom,
    /// 0.125 is the triangle (0, 0), (0, −50), (−100, −50), with area 100 × 50 / 2 = 2500, which is
    /// 0.125 of 20000. A true 45° ray would cover only 1250.
    /// </summary>
    [Theory]
    [InlineData(0.125f)]
    [InlineData(0.25f)]
    [InlineData(0.375f)]
    [InlineData(0.5f)]
    [InlineData(0.875f)]
    [InlineData(1f)]
    public void A_radial_fill_covers_its_share_of_the_rectangle_at_each_eighth(float amount)
    {
        // At multiples of 45° the swept part of the rectangle is exactly that share of it.
        Assert.Equal(amount * 200 * 100, Area(Filled(FillMethod.Radial360, (int)Origin360.Bottom, amount).GetMesh()), 1);
    }

    [Theory]
    // origin, clockwise, amount 0.25 → the quadrant covered (sign of x, sign of y)
    [InlineData(Origin360.Bottom, true, -1, -1)]
    [InlineData(Origin360.Bottom, false, 1, -1)]
    [InlineData(Origin360.Top, true, 1, 1)]
    [InlineData(Origin360.Right, true, 1, -1)]
    [InlineData(Origin360.Left, false, -1, -1)]
    public void A_quarter_radial_fill_covers_the_quadrant_after_its_origin(Origin360 origin, bool clockwise, int sx, int sy)
    {
        var mesh = Filled(FillMethod.Radial360, (int)origin, 0.25f, clockwise).GetMesh();
        // Probes the middle of all four quadrants, so the test fails if the right one is empty and
        // also if the fill spills into another.
        for (var qx = -1; qx <= 1; qx += 2)
            for (var qy = -1; qy <= 1; qy += 2)
                Assert.Equal(qx == sx && qy == sy, Covers(mesh, new Vector2(qx * 50, qy * 25)));
    }

    [Fact]
    public void A_radial_fill_grows_past_a_corner_without_gaps()
    {
        // 0.3 from the bottom, clockwise: the whole bottom-left quadrant plus a wedge above the left midpoint.
        var mesh = Filled(FillMethod.Radial360, (int)Origin360.Bottom, 0.3f).GetMesh();
        Assert.True(Covers(mesh, new Vector2(-99, -49)));  // the passed corner
        Assert.True(Covers(mesh, new Vector2(-99, 5)));    // just above the left edge midpoint
        // The quadrant uses 0.25 of the amount. The 0.05 left is less than the 0.125 needed to get
        // from the left midpoint to the top-left corner, so the edge of the wedge stops below this
        // point.
        Assert.False(Covers(mesh, new Vector2(-99, 45)));  // not yet near the top-left corner
        Assert.False(Covers(mesh, new Vector2(50, -25)));
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amounts_are_kept_within_0_and_1(float set, float expected)
    {
        // Starts at 0.5, which no case expects, so an assignment that was simply ignored would
        // fail. NaN needs its own case because comparisons with it are false, and a plain min/max
        // test can let it through.
        var img = Filled(FillMethod.Horizontal, 0, 0.5f);
        img.fillAmount = set;
        Assert.Equal(expected, img.fillAmount);
    }

    [Fact]
    public void An_empty_fill_draws_nothing_and_a_simple_image_ignores_the_amount()
    {
        var img = Filled(FillMethod.Radial360, 0, 0f);
        Assert.Equal(0, img.GetMesh().currentIndexCount);
        // The amount is still 0 here, so the full area shows both that the simple type ignores it
        // and that GetMesh reflects the changed type.
        img.type = ImageType.Simple;
        Assert.Equal(200 * 100, Area(img.GetMesh()), 1);
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_the_rectangle()
    {
        var kit = new UiKit();
        var img = kit.Image("pic", Vector2.Zero, new Vector2(200, 100));
        img.sprite = new Sprite(new Texture2D(50, 50));
        img.preserveAspect = true;
        // The 50×50 sprite grows by 2, limited by the height of 100, which leaves 100 units of
        // width spare. The pivot shares these out: 0.5 puts half on each side, giving x from −50
        // to 50.
        Assert.Equal(new Rect(-50, -50, 100, 100), img.DrawRect());
        img.rectTransform.pivot = Vector2.Zero;
        // With the pivot at 0 the spare width all goes to the right, so the picture starts at the
        // pivot itself.
        Assert.Equal(new Rect(0, 0, 100, 100), img.DrawRect());
    }
}
