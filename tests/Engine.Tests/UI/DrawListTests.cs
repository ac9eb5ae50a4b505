/*
 * Builds small UI trees with UiKit, asks the world's UI for its draw list, and checks the commands
 * and vertices that come out. A command covers a range of the shared vertex list or one line of
 * text, so the tests take a command's firstVertex and vertexCount to find its part. They cover
 * positions, order and batching, alpha, clipping, text runs and when meshes are rebuilt. Shade, a
 * mesh modifier that counts its runs, makes rebuilds visible.
 */
using System.Numerics;

namespace RotorStrike.Engine.Tests.UI;

public class DrawListTests
{
    [Fact]
    public void Images_become_triangles_in_window_pixels_from_the_top_left()
    {
        var kit = new UiKit(1920, 1080);
        var img = kit.Image("a", Vector2.Zero, Vector2.Zero);
        // Anchor and pivot are both the top-left corner and y points up, so -10 means 10 units
        // below the top edge.
        img.rectTransform.Place(new Vector2(0, 1), new Vector2(10, -10), new Vector2(100, 50), new Vector2(0, 1)); // top-left corner
        img.color = Color.red;
        var list = kit.world.UI.BuildDrawList();
        var cmd = Assert.Single(list.Commands.ToArray());
        Assert.Equal(UiDrawKind.Triangles, cmd.kind);
        // One image is two triangles with three vertices each; no vertex is shared.
        Assert.Equal(6, cmd.vertexCount);
        var vs = list.Vertices.Slice(cmd.firstVertex, cmd.vertexCount).ToArray();
        // At scale 1.5 the left edge is 10 * 1.5 = 15 and the right edge (10 + 100) * 1.5 = 165.
        // The lower edge is (10 + 50) * 1.5 = 90, counted down from the top.
        Assert.Equal(15f, vs.Min(v => v.position.X), 3);
        Assert.Equal(165f, vs.Max(v => v.position.X), 3);
        Assert.Equal(15f, vs.Min(v => v.position.Y), 3);  // 10 units below the top at scale 1.5
        Assert.Equal(90f, vs.Max(v => v.position.Y), 3);
        Assert.All(vs, v => Assert.Equal(Color.red, v.color));
    }

    [Fact]
    public void Draw_order_is_canvas_order_then_hierarchy_and_batches_break_on_texture_changes()
    {
        var kit = new UiKit();
        // The overlay's image is added before the others on purpose: it can only come last if the
        // canvas order of 10 decides, not the order of creation.
        var overlay = UiKit.Canvas(kit.world, "overlay", 10);
        var texture = new Texture2D(4, 4);
        kit.Image("onOverlay", Vector2.Zero, new Vector2(10, 10), overlay.transform).color = Color.blue;
        var parent = kit.Image("parent", Vector2.Zero, new Vector2(10, 10));
        parent.color = Color.red;
        kit.Image("child", Vector2.Zero, new Vector2(10, 10), parent.transform).color = Color.green;
        kit.Image("pic", Vector2.Zero, new Vector2(10, 10)).sprite = new Sprite(texture);

        var list = kit.world.UI.BuildDrawList();
        var cmds = list.Commands.ToArray();
        // parent and child share a batch; the textured picture breaks it; the overlay canvas comes last.
        Assert.Equal(3, cmds.Length);
        Assert.Equal(12, cmds[0].vertexCount);
        Assert.Equal(Color.red, list.Vertices[cmds[0].firstVertex].color);
        // Parent and child take six vertices each in the first batch, so the child's begin at
        // offset 6.
        Assert.Equal(Color.green, list.Vertices[cmds[0].firstVertex + 6].color);
        Assert.Same(texture, cmds[1].texture);
        // The overlay has no texture, like the first batch, yet it cannot join that batch, because
        // it would then be drawn beneath the picture.
        Assert.Null(cmds[2].texture);
        Assert.Equal(Color.blue, list.Vertices[cmds[2].firstVertex].color);
    }

    [Fact]
    public void Colour_render_alpha_and_group_alpha_multiply_and_invisible_elements_are_left_out()
    {
        var kit = new UiKit();
        var panel = kit.Image("panel", Vector2.Zero, new Vector2(100, 100));
        panel.color = new Color(1, 0.5f, 1, 0.8f);
        panel.SetRenderAlpha(0.5f);
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;
        var child = kit.Image("child", Vector2.Zero, new Vector2(10, 10), panel.transform);
        // The child's own alpha is zero, so it must add no vertices at all: the command below has
        // 6, not 12.
        child.SetRenderAlpha(0f);

        var list = kit.world.UI.BuildDrawList();
        var cmd = Assert.Single(list.Commands.ToArray());
        Assert.Equal(6, cmd.vertexCount);
        var c = list.Vertices[cmd.firstVertex].color;
        Assert.Equal(0.5f, c.g, 4);
        // The factors are the colour's alpha, the render alpha and the group's alpha: 0.8 * 0.5 *
        // 0.5 = 0.2. Green stays at 0.5, as alpha is not multiplied into the colour channels.
        Assert.Equal(0.8f * 0.5f * 0.5f, c.a, 4);

        // The group is on the panel's own object, so it hides the panel as well as the child and
        // no command is left.
        group.alpha = 0f;
        Assert.Empty(kit.world.UI.BuildDrawList().Commands.ToArray());
    }

    [Fact]
    public void A_mask_gives_its_children_a_clip_rectangle_in_window_pixels()
    {
        var kit = new UiKit();
        var window = kit.Image("window", Vector2.Zero, Vector2.Zero);
        window.rectTransform.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(200, 100), new Vector2(0, 1));
        window.gameObject.AddComponent<RectMask2D>();
        // The child is 400 wide inside a mask 200 wide, but the clip stays at the mask's size. The
        // image outside looks the same and still needs its own command, because its clip state
        // differs.
        kit.Image("inner", Vector2.Zero, new Vector2(400, 50), window.transform);
        kit.Image("outside", Vector2.Zero, new Vector2(400, 50));
        var cmds = kit.world.UI.BuildDrawList().Commands.ToArray();
        Assert.Equal(2, cmds.Length); // the window and its child share the clip and a batch
        Assert.True(cmds[0].clipped);
        Assert.Equal(new Rect(0, 0, 200, 100), cmds[0].clip);
        Assert.Equal(12, cmds[0].vertexCount);
        Assert.False(cmds[1].clipped);
    }

    [Fact]
    public void Text_runs_carry_the_line_the_pixel_size_and_the_top_left_of_each_line()
    {
        var kit = new UiKit(1920, 1080); // scale 1.5
        var t = UiBuilder.Text(kit.canvas.transform, "label", new Vector2(0.5f), Vector2.Zero, new Vector2(200, 100), "Hello\nworld", 20, TextAnchor.UpperLeft, Color.yellow);
        var cmds = kit.world.UI.BuildDrawList().Commands.ToArray();
        Assert.Equal(2, cmds.Length);
        Assert.All(cmds, c => Assert.Equal(UiDrawKind.Text, c.kind));
        Assert.Equal("Hello", cmds[0].TextSpan.ToString());
        Assert.Equal("world", cmds[1].TextSpan.ToString());
        Assert.Equal(30f, cmds[0].fontSize, 3);
        // The box is centred in the window and measures 200 by 100 units, or 300 by 150 pixels, so
        // its top left lies 150 left of and 75 above the centre. The second line starts one font
        // size, 20 * 1.5 = 30 pixels, lower.
        Assert.Equal(new Vector2(960 - 150, 540 - 75), cmds[0].position);
        Assert.Equal(new Vector2(960 - 150, 540 - 75 + 30), cmds[1].position);
        Assert.Equal(Color.yellow, cmds[0].color);
        // The command refers to the label's whole string, not to a copied line; TextSpan picks the
        // line out of it.
        Assert.Same(t.text, cmds[0].text);
    }

    // Colours vertices from black at the bottom to white at the top, like a vertical gradient effect.
    sealed class Shade : Component, IMeshModifier
    {
        public int runs;

        public void ModifyMesh(UiVertexHelper vh)
        {
            runs++;
            float lo = float.MaxValue, hi = float.MinValue;
            // The first pass finds the height range, because the shade of any vertex depends on
            // both ends. In a mesh from -50 to 50, the bottom gets 0 and the top 100 / 100 = 1.
            // The mesh must have some height, or the division below gives NaN.
            for (var i = 0; i < vh.currentVertCount; i++) { lo = MathF.Min(lo, vh.GetVertex(i).position.Y); hi = MathF.Max(hi, vh.GetVertex(i).position.Y); }
            for (var i = 0; i < vh.currentVertCount; i++)
            {
                var v = vh.GetVertex(i);
                var k = (v.position.Y - lo) / (hi - lo);
                v.color = new Color(k, k, k);
                vh.SetUIVertex(v, i);
            }
        }
    }

    [Fact]
    public void Mesh_modifiers_rewrite_the_mesh_when_it_is_rebuilt_and_only_then()
    {
        var kit = new UiKit();
        var img = kit.Image("grad", Vector2.Zero, new Vector2(100, 100));
        var shade = img.gameObject.AddComponent<Shade>();
        var list = kit.world.UI.BuildDrawList();
        // The image spans 310 to 410 in window y around the centre at 360. Mesh y points up, so
        // its black bottom edge ends up at 410.
        foreach (var v in list.Vertices)
            Assert.Equal(v.position.Y > 360 ? Color.black : Color.white, v.color); // window y grows downwards
        // Nothing changed since the last build, so the stored mesh is used again and the modifier
        // does not run.
        kit.world.UI.BuildDrawList();
        Assert.Equal(1, shade.runs);

        img.rectTransform.sizeDelta = new Vector2(100, 50);
        kit.world.UI.BuildDrawList();
        Assert.Equal(2, shade.runs);
        // With the modifier off, the colour change must give plain red; had the modifier still
        // run, it would have overwritten the red with greys.
        shade.enabled = false;
        img.color = Color.red;
        Assert.All(kit.world.UI.BuildDrawList().Vertices.ToArray(), v => Assert.Equal(Color.red, v.color));
    }

    [Fact]
    public void Switching_a_mesh_modifier_on_or_off_or_adding_one_rebuilds_the_mesh()
    {
        var kit = new UiKit();
        var img = kit.Image("grad", Vector2.Zero, new Vector2(100, 100));
        // This first build stores a white mesh, so adding the modifier afterwards must itself mark
        // the mesh as out of date.
        Assert.All(kit.world.UI.BuildDrawList().Vertices.ToArray(), v => Assert.Equal(Color.white, v.color));
        var shade = img.gameObject.AddComponent<Shade>(); // after the mesh was built
        Assert.Contains(kit.world.UI.BuildDrawList().Vertices.ToArray(), v => v.color == Color.black);
        shade.enabled = false;
        Assert.All(kit.world.UI.BuildDrawList().Vertices.ToArray(), v => Assert.Equal(Color.white, v.color));
        shade.enabled = true;
        Assert.Contains(kit.world.UI.BuildDrawList().Vertices.ToArray(), v => v.color == Color.black);
        kit.world.Destroy(shade);
        // The frame lets the destruction take effect before the list is built again. The runs
        // field can still be read afterwards, since the test holds its own reference.
        kit.world.Tick(1 / 30f);
        Assert.All(kit.world.UI.BuildDrawList().Vertices.ToArray(), v => Assert.Equal(Color.white, v.color));
        Assert.Equal(2, shade.runs); // only the two builds it was on for, not every draw
    }
}
