/*
 * Runs the interface helpers in a simulated world: fades, a chained slide, the vertex gradient,
 * the spinner, pointer events and the first selection. The timed tests add a component, set its
 * fields before it begins, then step the world with Seconds and read alpha, position or rotation
 * at chosen moments. Many steps overshoot a deadline by about a tenth of a second, which leaves
 * room for frame rounding. The gradient tests hand vertices straight to the component instead.
 */
using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.UiKit;

public sealed class UiHelpersTests : IDisposable
{
    readonly GameTestWorld game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// With Fade0To1to0 the default timing gives a rise over about 4 s and a fall over the next 4
    /// s, so 2 s lands near 0.5, 4.1 s near 1 and 8.1 s at zero. The label shows that graphics on
    /// child objects fade along with the root.
    /// </summary>
    [Fact]
    public void Fade_in_hold_and_out_keeps_fading_in_real_time_while_the_game_is_paused()
    {
        var canvas = game.Canvas();
        var root = game.Image("Info", canvas.transform);
        var label = game.World.CreateObject("Label", root.transform).AddComponent<Text>();
        var hidden = game.Image("Hidden", root.transform);
        hidden.gameObject.SetActive(false);
        var fade = root.gameObject.AddComponent<VexaUIFadeOutNIn>();
        fade.fadeType = FadeType.Fade0To1to0;
        game.Frames(1);
        hidden.gameObject.SetActive(true);

        Assert.Equal(0.001f, root.GetRenderAlpha(), 4);
        game.Seconds(2f);
        Assert.InRange(root.GetRenderAlpha(), 0.4f, 0.6f);
        Assert.InRange(label.GetRenderAlpha(), 0.4f, 0.6f);
        Assert.Equal(1f, hidden.GetRenderAlpha());              // inactive when the fade began: left alone

        game.Seconds(2.1f);
        Assert.InRange(root.GetRenderAlpha(), 0.9f, 1f);        // at 4 s the fade-out has just begun
        game.Seconds(4f);
        Assert.Equal(0f, root.GetRenderAlpha(), 3);

        // Paused: the fade-in still completes, but the hold before fading out waits on game time.
        fade.enabled = false;
        // Switching the component off and on starts the sequence again from its low alpha, which
        // the paused half of the test needs.
        fade.enabled = true;
        game.Frames(1);
        game.World.Time.timeScale = 0f;
        game.Seconds(6f);
        Assert.Equal(1f, root.GetRenderAlpha(), 3);
        game.World.Time.timeScale = 1f;
        // The 6 s spent paused did not count towards the hold, so this step has to cover both the
        // wait of about 4 s and the 4 s fall.
        game.Seconds(8.1f);
        Assert.Equal(0f, root.GetRenderAlpha(), 3);
    }

    [Theory]
    [InlineData(FadeType.FadeIn, 0.001f, 1f)]
    [InlineData(FadeType.FadeOut, 1f, 0f)]
    public void Single_fades_run_from_their_start_alpha_to_their_end(FadeType type, float start, float end)
    {
        var canvas = game.Canvas();
        var image = game.Image("Fade", canvas.transform);
        // The settings are made inside the Defer scope, so they are in place before it closes and
        // the first frame runs.
        using (game.World.Defer())
        {
            var fade = image.gameObject.AddComponent<VexaUIFadeOutNIn>();
            fade.fadeType = type;
            fade.SetAlphaToZeroOnEnable = false;
            fade.TimeDuration = 1f;
            fade.Delay = 0.5f;
        }
        game.Frames(1);
        // During the delay the alpha is untouched because SetAlphaToZeroOnEnable is off. This
        // holds for the fade-in too, although its own start value is 0.001.
        Assert.Equal(1f, image.GetRenderAlpha());

        // The delay ends about here. At 30 frames per second a one-second fade moves roughly 0.033
        // a frame, so the tolerance of 0.05 allows for one frame of progress.
        game.Seconds(0.5f);
        Assert.InRange(MathF.Abs(start - image.GetRenderAlpha()), 0f, 0.05f);
        // Delay and fade together take 1.5 s, and 1.6 s have now passed.
        game.Seconds(1.1f);
        Assert.Equal(end, image.GetRenderAlpha(), 3);
    }

    [Fact]
    public void Chained_panel_slides_in_from_the_right_out_to_the_left_and_hides_its_parent()
    {
        var canvas = game.Canvas(1920, 1080);
        game.Frames(4);
        var holder = game.Image("Holder", canvas.transform, size: new Vector2(1920, 1080));
        var bg = game.Image("BlackBg", holder.transform);
        var panel = game.Image("Panel", holder.transform);
        // Half scale makes the later check for Vector3.One meaningful, since a panel that started
        // at full scale would pass without being reset.
        panel.transform.localScale = new Vector3(0.5f);
        ChainTween chain;
        using (game.World.Defer())
        {
            VexaTweener.Add(panel.gameObject, t => { t.PlayTweenOnStart = false; t.ease = Ease.Linear; t.timetoFinishTween = 0.5f; });
            chain = panel.gameObject.AddComponent<ChainTween>();
            chain.tween = panel.GetComponent<VexaTweener>();
            chain.blackBg = bg.gameObject;
            chain.delayToRight = 0.5f;
        }
        var rect = panel.rectTransform;
        // The first frame sets up the slide: it begins at x = 960, half of the 1920 width, and
        // takes 0.5 s to reach zero.
        game.Frames(1);
        Assert.Equal(new Vector3(960, 0, 0), chain.tween!.tweenBegin);
        game.Seconds(0.6f);
        Assert.Equal(Vector2.Zero, rect.anchoredPosition);

        game.Seconds(0.95f);                                        // 1 s + delayToRight: stage two has begun
        Assert.Equal(new Vector3(-7680, 0, 0), chain.tween.tweenFinish);
        Assert.Equal(Vector3.One, panel.transform.localScale);
        // The clock is now at about 2.15 s. Stage two began at 1.5 s, so its 0.5 s slide is over,
        // while the one-second background fade is about 0.65 through and leaves an alpha near
        // 0.35. The holder may only go inactive once that fade ends at about 2.5 s, which the next
        // step passes.
        game.Seconds(0.6f);
        Assert.Equal(new Vector2(-7680, 0), rect.anchoredPosition);
        Assert.InRange(bg.GetRenderAlpha(), 0.2f, 0.5f);             // the background fades over a second
        Assert.True(holder.gameObject.activeSelf);

        game.Seconds(0.7f);
        Assert.False(holder.gameObject.activeSelf);
        Assert.Equal(0f, bg.GetRenderAlpha());
    }

    [Theory]
    [InlineData(FADETYPE.FadeIn, 0f, 0.8f)]
    [InlineData(FADETYPE.fadeOut, 1f, 0.2f)]
    public void The_fade_handler_tweens_its_picture_alpha_and_restarts_on_every_enabling(FADETYPE mode, float from, float to)
    {
        var canvas = game.Canvas();
        var image = game.Image("Flash", canvas.transform);
        // The alpha of 0.5 is neither start value, so the first assert proves that enabling wrote
        // it. The three unequal colour channels would reveal a tween that touched more than alpha.
        image.color = new Color(0.2f, 0.4f, 0.6f, 0.5f);
        var fade = image.gameObject.AddComponent<FadeEffectHandler>();
        // Kept disabled while the fields are filled in, because enabling applies the start alpha
        // at once, with no frame in between.
        fade.enabled = false;
        fade._fademode = mode;
        fade.fadeAmount = to;
        fade.fadeTime = 1f;
        fade.fadeDelay = 0.5f;
        fade.enabled = true;
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, from), image.color);

        // One second is the 0.5 s delay plus half the fade, so alpha should be near 0.4 for 0 to
        // 0.8 and near 0.6 for 1 to 0.2.
        game.Seconds(1f);
        Assert.InRange(image.color.a, MathF.Min(from, to) + 0.1f, MathF.Max(from, to) - 0.1f);
        game.Seconds(0.6f);
        Assert.Equal(to, image.color.a);

        game.Frames(2);
        fade.enabled = false;
        fade.enabled = true;                                          // back to the start value; the old tween no longer writes
        // Still within the new 0.5 s delay, so the alpha must equal the start value exactly.
        game.Seconds(0.3f);
        Assert.Equal(from, image.color.a);
        Assert.Equal((0.2f, 0.4f, 0.6f), (image.color.r, image.color.g, image.color.b));
    }

    /// <summary>
    /// Returns the quad as a triangle stream of six vertices, not four corners. Its grey differs
    /// from the gradient colours used here, so both a recoloured and an untouched vertex can be
    /// recognised.
    /// </summary>
    static List<UiVertex> Quad(float bottom, float top)
    {
        var vh = new UiVertexHelper();
        var c = new Color(0.5f, 0.5f, 0.5f, 1f);
        vh.AddQuad(
            new UiVertex(new Vector3(0, bottom, 0), c, Vector2.Zero),
            new UiVertex(new Vector3(0, top, 0), c, Vector2.Zero),
            new UiVertex(new Vector3(10, top, 0), c, Vector2.Zero),
            new UiVertex(new Vector3(10, bottom, 0), c, Vector2.Zero));
        var list = new List<UiVertex>();
        vh.GetUIVertexStream(list);
        return list;
    }

    [Fact]
    public void The_gradient_colours_vertices_by_height_and_replaces_the_element_colours()
    {
        var gradient = game.Spawn<Gradient>("Bar");
        game.Frames(1);

        var quad = Quad(-5f, 5f);
        gradient.ModifyVertices(quad);
        foreach (var v in quad)
            Assert.Equal(v.position.Y > 0 ? new Color(1, 1, 1, 1) : new Color(0, 0, 0, 1), v.color);

        // The third vertex lies halfway between the lowest and the highest. Its channels are
        // therefore the averages: red 100, green 50, blue 50.5 cut to 50, and alpha (255 + 55) / 2
        // = 155.
        var mid = new List<UiVertex> { new(new Vector3(0, 0, 0), default, default), new(new Vector3(0, 10, 0), default, default), new(new Vector3(0, 5, 0), default, default) };
        gradient.topColor = new Rgba32(200, 100, 0, 255);
        gradient.bottomColor = new Rgba32(0, 0, 101, 55);
        gradient.ModifyVertices(mid);
        Assert.Equal(new Rgba32(100, 50, 50, 155).ToColor(), mid[2].color);   // 8-bit channels, truncated

        // With no height there is no span to divide by, and the rule is that each vertex takes the
        // top colour.
        var flat = Quad(3f, 3f);
        gradient.ModifyVertices(flat);
        Assert.All(flat, v => Assert.Equal(gradient.topColor.ToColor(), v.color));

        var untouched = Quad(0f, 1f);
        gradient.enabled = false;
        gradient.ModifyVertices(untouched);
        Assert.All(untouched, v => Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), v.color));
        gradient.ModifyVertices(new List<UiVertex>());
    }

    [Fact]
    public void Modifying_a_mesh_rebuilds_its_triangles_in_the_gradient_colours()
    {
        var canvas = game.Canvas();
        var image = game.Image("Bar", canvas.transform, size: new Vector2(100, 40));
        image.gameObject.AddComponent<Gradient>();
        var vh = new UiVertexHelper();
        vh.AddQuad(
            new UiVertex(new Vector3(-50, -20, 0), Color.white, Vector2.Zero),
            new UiVertex(new Vector3(-50, 20, 0), Color.white, Vector2.Zero),
            new UiVertex(new Vector3(50, 20, 0), Color.white, Vector2.Zero),
            new UiVertex(new Vector3(50, -20, 0), Color.white, Vector2.Zero));
        game.Frames(1);
        // Four corners go in and two triangles come out, hence six vertices in the stream read
        // back below.
        image.GetComponent<Gradient>()!.ModifyMesh(vh);

        var stream = new List<UiVertex>();
        vh.GetUIVertexStream(stream);
        Assert.Equal(6, stream.Count);
        Assert.All(stream, v => Assert.Equal(v.position.Y > 0 ? Color.white : new Color(0, 0, 0, 1), v.color));
    }

    [Fact]
    public void The_spinner_turns_clockwise_at_a_hundred_degrees_a_second_only_on_a_ui_rectangle()
    {
        var canvas = game.Canvas();
        var spinner = game.Image("Spinner", canvas.transform).gameObject.AddComponent<LoadingRotate>();
        var plain = game.Spawn<LoadingRotate>("NotUi");
        // 0.9 s at 100 degrees a second is 90 degrees. Clockwise is negative about Z, which Euler
        // angles report as 270.
        game.Seconds(0.9f);
        Assert.Equal(360f - 90f, spinner.transform.localEulerAngles.Z, 1);
        Assert.Equal(Quaternion.Identity, plain.transform.localRotation);
    }

    [Fact]
    public void A_pointer_press_and_release_are_announced_by_the_object_name()
    {
        var canvas = game.Canvas();
        game.Image("PlayButton", canvas.transform).gameObject.AddComponent<OnpointerDown>();
        var log = new List<string>();
        OnpointerDown.buttonDown += (s, _) => log.Add("down " + s);
        OnpointerDown.buttonUp += (s, _) => log.Add("up " + s);
        VexaButton.buttonDown += (s, _) => log.Add("button " + s);
        game.Frames(1);

        // The press lands on the centred image. The release comes 260 pixels away on both axes and
        // is still announced under the pressed object's name. The exact log also shows that
        // VexaButton's own event stays silent.
        game.Pointer(new Vector2(640, 360), true);
        game.Pointer(new Vector2(900, 100), false);
        Assert.Equal(new[] { "down PlayButton", "up PlayButton" }, log);
    }

    [Fact]
    public void Enabling_sets_the_first_selection_for_keyboard_navigation()
    {
        var canvas = game.Canvas();
        var play = game.Image("Play", canvas.transform).gameObject;
        var menu = game.World.CreateObject("Menu", canvas.transform);
        // The menu is inactive while the component is added and given its target, so the selection
        // cannot be made before the menu is enabled.
        menu.SetActive(false);
        menu.AddComponent<setFirstSelectedObject>().objectToSelect = play;
        game.Frames(1);
        Assert.Null(EventSystem.current!.currentSelectedGameObject);

        menu.SetActive(true);
        Assert.Same(play, EventSystem.current.currentSelectedGameObject);
    }
}
