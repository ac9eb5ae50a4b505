/*
 * Lays out the level's interface at several window sizes and compares the pixel rectangles of its
 * pieces. Each test calls Load first, which sets the size, builds the interface and fills the
 * shared ui field that the checks read. The height bar and countdown tests then press Space and
 * wait until the part they measure is showing, while the failed-mission check reads its rectangles
 * straight after loading.
 */
using RotorStrike.Engine;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Level;

/// <summary>Where the level's interface puts things, laid out at the window sizes a desktop has.</summary>
public sealed class HudLayoutTests : IDisposable
{
    readonly GameTestWorld game = new(seed: 4);
    HudPrefab.Built ui = null!;

    World W => game.World;

    public void Dispose() => game.Dispose();

    void Load(int width, int height)
    {
        // The size is set before the level loads, so the interface is built and laid out for it.
        W.Graphics.SetScreenSize(width, height);
        LevelScene.Load(W, "Level01", (_, w) => ui = HudPrefab.Build(w));
        game.Frames(2);
    }

    static Rect RectOf(Component c) => c.GetComponent<RectTransform>()!.GetWorldRect();

    /// <summary>
    /// Strict comparisons let edges touch: a piece from 0 to 10 and one starting at 10 do not
    /// overlap.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.x < b.x + b.width && b.x < a.x + a.width && a.y < b.y + b.height && b.y < a.y + a.height;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1600, 500)]
    [InlineData(1366, 768)]
    [InlineData(2560, 1080)]
    public void The_height_bar_keeps_clear_of_the_fire_and_missile_buttons(int width, int height)
    {
        Load(width, height);
        game.TapKey(Key.Space);
        game.Until(() => ui.hud.HudMenu!.activeSelf, "the HUD", 200);
        // The height control is only part of the bar, so its parent's rectangle is the one
        // compared.
        var bar = ui.hud.heightUi!.transform.parent!.gameObject.GetComponent<RectTransform>()!.GetWorldRect();
        var fire = RectOf(ui.hud.bulletfirefillimage!); // the gauge ring around the button
        var missile = RectOf(ui.hud.Missilefirefillimage!);
        Assert.False(Overlap(bar, fire), "height bar " + bar + " runs into the fire button " + fire);
        Assert.False(Overlap(bar, missile), "height bar " + bar + " runs into the missile button " + missile);
        // A bar squeezed to almost nothing would clear the buttons too, so it must keep a usable
        // height.
        Assert.True(bar.height > 60f, "the bar is " + bar.height + " px");
        if (height == 720) Assert.Equal(300f, bar.height, 1f); // at the reference size as it always was
    }

    [Fact]
    public void Every_countdown_step_fits_inside_its_ring_at_the_beat_s_largest_scale()
    {
        Load(1280, 720);
        game.TapKey(Key.Space);
        game.Until(() => ui.countDown.CountDownparent!.activeSelf, "the countdown", 100);
        var label = ui.countDown.CountDowntext!;
        // The ring's width is twice its half side, so the factor below gives the inner diameter: a
        // ring 200 px wide leaves 160 px for the text.
        var ring = RectOf(ui.countDown.CountDownparent!.transform.Find("CountDownRing")!.gameObject.GetComponent<Image>()!);
        // The ring's inner edge: the ring pictogram's circle is 0.86 of the half side, 0.12 of it wide.
        var inner = ring.width * (0.86f - 0.06f);
        var seen = new HashSet<string>();
        var widest = 0f;
        for (var i = 0; i < 200 && ui.countDown.CountDownparent.activeSelf; i++)
        {
            game.Frames(1);
            // The layout is brought up to date before the line's width is read, as the text and
            // its scale change during the countdown.
            label.Layout();
            seen.Add(label.text);
            // The line's width is in the label's own units; the world scale turns it into pixels
            // and brings in the beat's enlargement.
            var pixels = label.Lines.Count == 0 ? 0f : label.Lines[0].width * label.transform.lossyScale.X;
            widest = MathF.Max(widest, pixels);
            Assert.True(pixels <= inner, "\"" + label.text + "\" is " + pixels + " px wide in a ring of " + inner + " px");
        }
        // The four steps must all have been seen; further texts would not fail this.
        Assert.Superset(new HashSet<string> { "3", "2", "1", "GO" }, seen);
        // Without one real width the fit checks above would have proved nothing.
        Assert.True(widest > 0f);
    }

    [Fact]
    public void The_mission_failed_count_ends_before_its_total_begins()
    {
        Load(1280, 720);
        var fail = ui.missionFail;
        // In each pair the count's right edge may touch the total's left edge but not pass it.
        Assert.True(RectOf(fail.DestroyedSingleInfoTextShow!).x + RectOf(fail.DestroyedSingleInfoTextShow!).width <= RectOf(fail.TotalSingleInfoTextShow!).x);
        Assert.True(RectOf(fail.DestroyEnemytext!).x + RectOf(fail.DestroyEnemytext!).width <= RectOf(fail.TotalEnemiestext!).x);
        Assert.True(RectOf(fail.DestroyEnemytext_1!).x + RectOf(fail.DestroyEnemytext_1!).width <= RectOf(fail.TotalEnemiestext_1!).x);
    }
}
