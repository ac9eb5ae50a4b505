/*
 * Tests which UI element a screen point hits. Tests place overlapping images around the screen
 * centre and call Raycast on kit.world.UI, or RaycastAll for the whole ordered list, with points
 * given as offsets from UiKit.Centre. The rules checked are draw order within and between
 * canvases, the states that take an element out of hit testing, transforms, and clipping by a
 * mask. Stack supplies the overlapping arrangement that several tests share.
 */
using System.Numerics;

namespace RotorStrike.Engine.Tests.UI;

public class HitTestTests
{
    // Three overlapping squares at the centre: back (first child), front (second child), and a child of back.
    static (UiKit kit, Image back, Image front, Image backChild) Stack()
    {
        // Relative to the centre, back spans ±100 both ways, backChild x 25 to 75 and y ±25, and
        // front x −10 to 90 and y ±50. The test points are chosen from these ranges.
        var kit = new UiKit();
        var back = kit.Image("back", Vector2.Zero, new Vector2(200, 200));
        var backChild = kit.Image("backChild", new Vector2(50, 0), new Vector2(50, 50), back.transform);
        var front = kit.Image("front", new Vector2(40, 0), new Vector2(100, 100));
        return (kit, back, front, backChild);
    }

    [Theory]
    // Point relative to the screen centre → expected top-most object (null: nothing).
    [InlineData(-90f, 0f, "back")]       // only back covers it
    [InlineData(40f, 0f, "front")]       // front covers back and backChild; later sibling wins
    [InlineData(0f, 90f, "back")]        // above front, inside back
    [InlineData(300f, 0f, null)]         // outside everything
    public void Top_most_element_under_the_pointer_wins(float dx, float dy, string? expected)
    {
        var (kit, _, _, _) = Stack();
        var hit = kit.world.UI.Raycast(UiKit.Centre + new Vector2(dx, dy));
        // At (40, 0) all three images overlap. Front wins although backChild is deeper in the
        // tree, because a later sibling is drawn after the whole subtree of an earlier one.
        Assert.Equal(expected, hit?.name);
    }

    [Fact]
    public void A_child_draws_over_its_parent_and_is_hit_first()
    {
        var (kit, _, front, _) = Stack();
        // Front also covers (50, 0) and would be hit first, so it is taken out to leave only
        // parent and child to compare.
        front.gameObject.SetActive(false);
        Assert.Equal("backChild", kit.world.UI.Raycast(UiKit.Centre + new Vector2(50, 0))?.name);
    }

    public static TheoryData<string> IgnoredCases => new() { "inactive", "inactive parent", "disabled", "not a raycast target", "group blocks no raycasts" };

    [Theory]
    [MemberData(nameof(IgnoredCases))]
    public void Elements_the_pointer_cannot_reach_are_skipped_and_what_lies_beneath_is_hit(string how)
    {
        var (kit, back, front, _) = Stack();
        // Front moves under a holder so that two of the cases can act on an ancestor and not on
        // the image. The holder is added after back, so front would still be on top if the case
        // had no effect.
        var parent = kit.world.CreateObject("holder", kit.canvas.transform);
        parent.AddComponent<RectTransform>().Stretch();
        front.transform.SetParent(parent.transform, true);
        switch (how)
        {
            case "inactive": front.gameObject.SetActive(false); break;
            case "inactive parent": parent.SetActive(false); break;
            case "disabled": front.enabled = false; break;
            case "not a raycast target": front.raycastTarget = false; break;
            case "group blocks no raycasts": parent.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
        }
        // (0, 40) lies in front and back, not in backChild.
        Assert.Equal(back, kit.world.UI.Raycast(UiKit.Centre + new Vector2(0, 40)));
    }

    [Fact]
    public void A_canvas_with_a_higher_sorting_order_is_on_top_whatever_the_creation_order()
    {
        var kit = new UiKit();
        // The canvas from UiKit exists first, then high, then low. Going by creation order alone,
        // low would be on top, so a hit on onHigh must come from the sorting order.
        var high = UiKit.Canvas(kit.world, "high", 5);
        var low = UiKit.Canvas(kit.world, "low", -1);
        var onHigh = kit.Image("onHigh", Vector2.Zero, new Vector2(100, 100), high.transform);
        kit.Image("onLow", Vector2.Zero, new Vector2(100, 100), low.transform);
        kit.Image("onDefault", Vector2.Zero, new Vector2(100, 100));
        Assert.Equal(onHigh, kit.world.UI.Raycast(UiKit.Centre));

        // Changing the order on a live canvas must affect the next raycast. High now sorts below
        // low at −1, and the default canvas comes out on top.
        high.sortingOrder = -5;
        Assert.Equal("onDefault", kit.world.UI.Raycast(UiKit.Centre)?.name);

        var all = new List<Graphic>();
        kit.world.UI.RaycastAll(UiKit.Centre, all);
        // RaycastAll fills the list from the top-most hit down, so the order of the names matters
        // here, not just which ones are present.
        Assert.Equal(new[] { "onDefault", "onLow", "onHigh" }, all.ConvertAll(g => g.name));
    }

    [Fact]
    public void Scale_and_rotation_of_the_transform_move_the_hit_area()
    {
        var kit = new UiKit();
        var bar = kit.Image("bar", Vector2.Zero, new Vector2(200, 20));
        var above = UiKit.Centre + new Vector2(0, 80);
        // The bar is 20 tall, so it reaches only 10 above the centre and misses the point at 80.
        // Turned by 90° it reaches 100 up, but only 10 to the side.
        Assert.Null(kit.world.UI.Raycast(above));
        bar.transform.localEulerAngles = new Vector3(0, 0, 90); // now 20 wide, 200 tall
        Assert.Equal(bar, kit.world.UI.Raycast(above));
        Assert.Null(kit.world.UI.Raycast(UiKit.Centre + new Vector2(80, 0)));
        // The rotation is undone first so that the next two checks measure the scale alone. At
        // half width the bar spans ±50, so 60 misses and 40 hits.
        bar.transform.localEulerAngles = Vector3.Zero;
        bar.transform.localScale = new Vector3(0.5f, 1, 1); // 100 wide
        Assert.Null(kit.world.UI.Raycast(UiKit.Centre + new Vector2(60, 0)));
        Assert.Equal(bar, kit.world.UI.Raycast(UiKit.Centre + new Vector2(40, 0)));
    }

    [Fact]
    public void A_mask_clips_hits_to_its_rectangle()
    {
        var kit = new UiKit();
        var window = kit.Image("window", Vector2.Zero, new Vector2(100, 100));
        // The window is no target itself, so hits can come only from its child, and the mask has
        // to clip without being hittable.
        window.raycastTarget = false;
        window.gameObject.AddComponent<RectMask2D>();
        var wide = kit.Image("wide", Vector2.Zero, new Vector2(400, 50), window.transform);
        Assert.Equal(wide, kit.world.UI.Raycast(UiKit.Centre + new Vector2(40, 0)));
        // This point is inside the wide image, which reaches 200 to the side, but outside the
        // mask, which ends at 50.
        Assert.Null(kit.world.UI.Raycast(UiKit.Centre + new Vector2(150, 0)));
    }
}
