/*
 * Tests how anchors, pivots and canvas scale turn layout units into screen rectangles, and how
 * that holds up through resizing, reparenting, direct moves and copying. Most tests build a UiKit
 * with a chosen screen size, place elements, call UpdateLayout and compare world rectangles in
 * pixels. With the 1280×720 reference, a 1920×1080 screen gives a scale of 1.5, which explains
 * most of the expected numbers. RestReader and Probe are small components that read positions from
 * inside the frame, where game code would.
 */
using System.Numerics;

namespace RotorStrike.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Compares field by field to three decimals, since scaling leaves small float errors that an
    /// exact Rect comparison would reject.
    /// </summary>
    static void Near(Rect expected, Rect actual)
    {
        Assert.Equal(expected.x, actual.x, 3);
        Assert.Equal(expected.y, actual.y, 3);
        Assert.Equal(expected.width, actual.width, 3);
        Assert.Equal(expected.height, actual.height, 3);
    }

    [Theory]
    // screen, match (0 width … 1 height) → pixels per reference unit (reference 1280×720)
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(1920, 1080, 0.5f, 1.5f)]
    [InlineData(640, 360, 0f, 0.5f)]
    [InlineData(1280, 1024, 0f, 1f)]
    [InlineData(1280, 1024, 1f, 1024f / 720f)]
    [InlineData(1280, 1024, 0.5f, 1.1925696f)] // geometric mean of 1 and 1024/720
    public void A_canvas_scales_from_its_reference_resolution(int w, int h, float match, float expected)
    {
        var kit = new UiKit(w, h);
        kit.canvas.matchWidthOrHeight = match;
        kit.world.UI.UpdateLayout();
        // A match of 0.5 blends the two ratios by their geometric mean, √(1 × 1.4222) ≈ 1.1926. A
        // plain average would give 1.2111 and fail.
        Assert.Equal(expected, kit.canvas.currentScale, 4);
        // The root rectangle is checked in pixels, so it has to fill the screen at any scale.
        Near(new Rect(0, 0, w, h), kit.canvas.rectTransform.GetWorldRect());
    }

    [Fact]
    public void Constant_pixel_size_ignores_the_screen()
    {
        var kit = new UiKit(1920, 1080);
        kit.canvas.scaleMode = CanvasScaleMode.ConstantPixelSize;
        // On this screen, scaling by reference would give 1.5. The expected rectangle is twice the
        // 100×50 size, so only the fixed factor can have been used.
        kit.canvas.scaleFactor = 2f;
        var img = kit.Image("a", Vector2.Zero, new Vector2(100, 50));
        kit.world.UI.UpdateLayout();
        Near(new Rect(960 - 100, 540 - 50, 200, 100), img.rectTransform.GetWorldRect());
    }

    /// <summary>
    /// Offsets and sizes are in layout units and the expected rectangles in pixels. For the
    /// top-right case the inset of 10 becomes 15 and the size 150×75, so the left edge is at 1920 −
    /// 15 − 150 = 1755.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Rect> Anchorings => new()
    {
        // name, anchor, pivot, anchored position, size → world rect on 1920×1080 (scale 1.5)
        { "centre", new(0.5f), new(0.5f), Vector2.Zero, new(100, 50), new Rect(960 - 75, 540 - 37.5f, 150, 75) },
        { "top-right corner, inset", new(1, 1), new(1, 1), new(-10, -10), new(100, 50), new Rect(1920 - 15 - 150, 1080 - 15 - 75, 150, 75) },
        { "bottom-left corner", new(0, 0), new(0, 0), new(20, 10), new(100, 50), new Rect(30, 15, 150, 75) },
        { "top edge, pivot at bottom", new(0.5f, 1), new(0.5f, 0), Vector2.Zero, new(100, 50), new Rect(960 - 75, 1080, 150, 75) },
    };

    [Theory]
    [MemberData(nameof(Anchorings))]
    public void Anchors_pivot_and_anchored_position_place_the_rectangle(string name, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        // The name only labels the case in the test results. The discard marks it as used.
        _ = name;
        var kit = new UiKit(1920, 1080);
        var img = kit.Image("a", Vector2.Zero, Vector2.Zero);
        img.rectTransform.Place(anchor, pos, size, pivot);
        kit.world.UI.UpdateLayout();
        Near(expected, img.rectTransform.GetWorldRect());
    }

    [Fact]
    public void Stretched_anchors_follow_the_parent_with_margins()
    {
        var kit = new UiKit();
        var panel = kit.Image("panel", new Vector2(100, 0), new Vector2(400, 200));
        var child = kit.Image("child", Vector2.Zero, Vector2.Zero, panel.transform);
        child.rectTransform.anchorMin = new Vector2(0.25f, 0);
        child.rectTransform.anchorMax = new Vector2(0.75f, 1);
        // The anchors span half of the panel's 400, which is 200. With stretched anchors sizeDelta
        // is added to that span, so −20 gives a width of 180, while the full height of 200 stays.
        child.rectTransform.sizeDelta = new Vector2(-20, 0);
        kit.world.UI.UpdateLayout();
        Assert.Equal(new Vector2(180, 200), child.rectTransform.Size());
        Near(new Rect(640 + 100 - 90, 360 - 100, 180, 200), child.rectTransform.GetWorldRect());

        var fill = kit.Image("fill", Vector2.Zero, Vector2.Zero, panel.transform);
        // The panel covers x 540 to 940 and y 260 to 460. The margins come off both sides, leaving
        // 400 − 10 − 30 = 360 by 200 − 20 − 40 = 140.
        fill.rectTransform.Stretch(left: 10, bottom: 20, right: 30, top: 40);
        kit.world.UI.UpdateLayout();
        Near(new Rect(540 + 10, 260 + 20, 400 - 40, 200 - 60), fill.rectTransform.GetWorldRect());
    }

    [Fact]
    public void Elements_stay_at_their_anchors_when_the_screen_is_resized()
    {
        var kit = new UiKit();
        var corner = kit.Image("corner", Vector2.Zero, Vector2.Zero);
        // No pivot is given, and the expected rectangle has its top-right corner on the inset
        // point (1270, 710). The pivot therefore matches the anchor here, so growth goes inwards
        // from the corner.
        corner.rectTransform.Place(new Vector2(1, 1), new Vector2(-10, -10), new Vector2(100, 50));
        var bar = kit.Image("bar", Vector2.Zero, Vector2.Zero);
        bar.rectTransform.anchorMin = new Vector2(0, 0);
        // The anchors differ only in x, so the width follows the screen while sizeDelta.y sets a
        // fixed height of 40 units, or 60 pixels at scale 1.5.
        bar.rectTransform.anchorMax = new Vector2(1, 0);
        bar.rectTransform.pivot = new Vector2(0.5f, 0);
        bar.rectTransform.sizeDelta = new Vector2(0, 40);
        bar.rectTransform.anchoredPosition = Vector2.Zero;
        kit.world.UI.UpdateLayout();
        Near(new Rect(1280 - 60 - 50, 720 - 10 - 25 - 25, 100, 50), corner.rectTransform.GetWorldRect());

        kit.world.Graphics.SetScreenSize(1920, 1080);
        kit.world.UI.UpdateLayout();
        // The anchored position is in layout units and must not change with the screen. Only its
        // pixel offset grows, from 10 to 15.
        Assert.Equal(new Vector2(-10, -10), corner.rectTransform.anchoredPosition);
        Near(new Rect(1920 - 15 - 150, 1080 - 15 - 75, 150, 75), corner.rectTransform.GetWorldRect());
        Near(new Rect(0, 0, 1920, 60), bar.rectTransform.GetWorldRect());
    }

    [Fact]
    public void Moving_the_transform_in_screen_pixels_moves_the_anchored_position_and_back()
    {
        // The on-screen joystick writes its knob's position in screen pixels.
        var kit = new UiKit(1920, 1080);
        var knob = kit.Image("knob", Vector2.Zero, new Vector2(80, 80));
        knob.rectTransform.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(80, 80), new Vector2(0.5f));
        kit.world.UI.UpdateLayout();
        Assert.Equal(new Vector3(150, 150, 0), knob.transform.position);

        knob.transform.position = new Vector3(300, 210, 0);
        // Pixels are divided by the scale on the way in: 300 / 1.5 = 200 and 210 / 1.5 = 140. No
        // UpdateLayout runs between these steps, so both directions must agree at once.
        Assert.Equal(new Vector2(200, 140), knob.rectTransform.anchoredPosition);

        knob.rectTransform.anchoredPosition = new Vector2(10, 20);
        Assert.Equal(new Vector3(15, 30, 0), knob.transform.position);

        // A move through the transform survives a later resize as an anchored position.
        knob.transform.position = new Vector3(300, 210, 0);
        kit.world.Graphics.SetScreenSize(1280, 720);
        kit.world.UI.UpdateLayout();
        // At 1280×720 the scale is 1, so the anchored (200, 140) is also the pixel position. A
        // stored pixel position would still read (300, 210).
        Assert.Equal(new Vector3(200, 140, 0), knob.transform.position);
    }

    /// <summary>
    /// Keeps the position seen once in Start, as a component does when it remembers its resting
    /// place.
    /// </summary>
    sealed class RestReader : Component
    {
        public Vector3 rest;
        protected internal override void Start() => rest = transform.position;
    }

    [Fact]
    public void An_element_built_with_its_scene_reads_its_laid_out_position_at_start_and_after_a_resize()
    {
        var world = new World();
        world.Graphics.SetScreenSize(1920, 1080);
        RestReader knob;
        // Canvas, image and reader are all created inside the deferred block, and the test never
        // calls UpdateLayout itself. The first tick has to supply a finished layout by the time
        // Start reads it: 100 units × 1.5 = 150.
        using (world.Defer())
        {
            var canvas = UiBuilder.Canvas(world);
            var img = UiBuilder.Image(canvas.transform, "knob", Vector2.Zero, new Vector2(100, 100), new Vector2(80, 80));
            knob = img.gameObject.AddComponent<RestReader>();
        }
        world.Tick(1 / 30f);
        Assert.Equal(new Vector3(150, 150, 0), knob.rest);

        // A resize shows in positions read in the next frame's updates, before anything is drawn.
        world.Graphics.SetScreenSize(1280, 720);
        var seen = Vector3.Zero;
        // The probe reads during Update, so a layout refreshed only for drawing would come too
        // late and still show 150.
        world.CreateObject("reader").AddComponent<Probe>().onUpdate = () => seen = knob.transform.position;
        world.Tick(1 / 30f);
        Assert.Equal(new Vector3(100, 100, 0), seen);
    }

    sealed class Probe : Component
    {
        /// <summary>
        /// Starts as an empty action so that Update can call it without a null check, even before a
        /// test assigns one.
        /// </summary>
        public Action onUpdate = () => { };
        protected internal override void Update() => onUpdate();
    }

    [Fact]
    public void Changing_anchors_keeps_the_anchored_position_and_reparenting_keeps_the_screen_position()
    {
        var kit = new UiKit();
        var img = kit.Image("a", new Vector2(5, 5), new Vector2(10, 10));
        // Both anchors go to the top-right corner while the offset stays (5, 5), so the element
        // itself moves to (1280 + 5, 720 + 5).
        img.rectTransform.anchorMin = img.rectTransform.anchorMax = Vector2.One;
        Assert.Equal(new Vector2(5, 5), img.rectTransform.anchoredPosition);
        kit.world.UI.UpdateLayout();
        Assert.Equal(new Vector3(1285, 725, 0), img.transform.position);

        var panel = kit.Image("panel", new Vector2(-200, 0), new Vector2(100, 100));
        // Passing true keeps the place on screen, unlike the anchor change above. The new parent
        // has another centre and size, so the offset has to change to make up for it.
        img.transform.SetParent(panel.transform, true);
        kit.world.UI.UpdateLayout();
        Assert.Equal(new Vector3(1285, 725, 0), img.transform.position);
    }

    [Fact]
    public void A_copied_element_keeps_its_layout_and_gets_its_own_mesh()
    {
        var kit = new UiKit();
        var gauge = UiBuilder.Gauge(kit.canvas.transform, "gauge", new Vector2(0.5f), new Vector2(30, 40), new Vector2(200, 20), Color.red, FillMethod.Horizontal, amount: 0.5f);
        // Builds the source's mesh before copying, so that a mesh shared between source and copy
        // would show up in the checks below.
        kit.world.UI.BuildDrawList();
        var copy = kit.world.Instantiate(gauge.gameObject, kit.canvas.transform).GetComponent<Image>()!;
        Assert.Equal(new Vector2(30, 40), copy.rectTransform.anchoredPosition);
        Assert.NotSame(gauge.rectTransform, copy.rectTransform);

        copy.fillAmount = 1f;
        kit.world.UI.BuildDrawList();
        // Vertex 2 lies on the cut edge, so its u equals the fill amount. The source must stay at
        // 0.5 after the copy is filled to 1.
        Assert.Equal(0.5f, gauge.GetMesh().GetVertex(2).uv0.X, 4);
        Assert.Equal(1f, copy.GetMesh().GetVertex(2).uv0.X, 4);
    }
}
