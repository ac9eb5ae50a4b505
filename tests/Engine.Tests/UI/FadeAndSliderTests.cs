/*
 * Tests fades on an image and the value handling of a slider. A test builds a fresh UiKit, changes
 * the element, then advances kit.world by a set number of frames of 1/30 s, so 15 frames make half
 * a second and the expected numbers follow from frame counts, not from real time. The slider tests
 * share Make, which also records the values sent to listeners.
 */
using System.Numerics;

namespace RotorStrike.Engine.Tests.UI;

public class CrossFadeTests
{
    [Theory]
    // time scale, ignore time scale → alpha after half a second of frames, after a full second
    [InlineData(1f, true, 0.5f, 0f)]
    [InlineData(0f, true, 0.5f, 0f)]   // real time: runs while paused
    [InlineData(1f, false, 0.5f, 0f)]
    [InlineData(0f, false, 1f, 1f)]    // game time: stands still while paused
    [InlineData(0.5f, false, 0.75f, 0.5f)]
    public void Alpha_cross_fades_run_on_the_clock_asked_for(float timeScale, bool ignoreTimeScale, float half, float full)
    {
        var kit = new UiKit();
        var img = kit.Image("a", Vector2.Zero, new Vector2(10, 10));
        kit.world.Time.timeScale = timeScale;
        img.CrossFadeAlpha(0f, 1f, ignoreTimeScale);
        // 15 frames of 1/30 s are 0.5 s. At time scale 0.5 game time moves only 0.25 s, so a
        // game-time fade from 1 to 0 reads 0.75 here and 0.5 after the second run.
        kit.world.RunFrames(15, 1 / 30f);
        Assert.Equal(half, img.GetRenderAlpha(), 3);
        kit.world.RunFrames(15, 1 / 30f);
        Assert.Equal(full, img.GetRenderAlpha(), 3);
    }

    [Fact]
    public void A_new_fade_starts_from_where_the_running_one_is_and_colour_fades_can_keep_alpha()
    {
        var kit = new UiKit();
        var img = kit.Image("a", Vector2.Zero, new Vector2(10, 10));
        img.SetRenderAlpha(0.001f);
        Assert.Equal(0.001f, img.GetRenderAlpha());
        img.CrossFadeAlpha(1f, 1f, true);
        kit.world.RunFrames(15, 1 / 30f);
        img.CrossFadeAlpha(0f, 1f, true); // from about 0.5
        kit.world.RunFrames(15, 1 / 30f);
        // The second fade starts near 0.5 and is half done, which gives 0.25. Had it restarted
        // from full alpha, this would read 0.5.
        Assert.Equal(0.25f, img.GetRenderAlpha(), 2);

        img.SetRenderAlpha(0.4f);
        // With a duration of 0 the colour applies at once, without a frame being run. The last
        // argument leaves alpha out, so 0.4 stays.
        img.CrossFadeColor(Color.red, 0f, true, false);
        Assert.Equal(new Color(1, 0, 0, 0.4f), img.GetRenderColor());
    }
}

public class SliderTests
{
    static (UiKit kit, Slider slider, List<float> changes) Make()
    {
        var kit = new UiKit();
        kit.canvas.gameObject.AddComponent<EventSystem>();
        var s = UiBuilder.Slider(kit.canvas.transform, "height", new Vector2(0.5f), Vector2.Zero, new Vector2(400, 20), Color.gray, Color.green, Color.white);
        var changes = new List<float>();
        s.onValueChanged.AddListener(changes.Add);
        return (kit, s, changes);
    }

    [Theory]
    [InlineData(0f, 1f, false, 0.4f, 0.4f)]
    [InlineData(0f, 1f, false, 2f, 1f)]
    [InlineData(0f, 1f, false, -3f, 0f)]
    [InlineData(0.089f, 0.938f, false, 0.5f, 0.5f)]
    [InlineData(0.089f, 0.938f, false, 0f, 0.089f)]
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    public void Values_stay_in_range_and_round_when_whole(float min, float max, bool whole, float set, float expected)
    {
        var (_, s, _) = Make();
        s.minValue = min;
        s.maxValue = max;
        s.wholeNumbers = whole;
        // Range and rounding are set first, so this assignment goes through them: 3.6 becomes 4,
        // and 0 is raised to the minimum 0.089.
        s.value = set;
        Assert.Equal(expected, s.value, 4);
    }

    [Fact]
    public void Listeners_hear_changes_only_and_not_silent_sets()
    {
        var (_, s, changes) = Make();
        s.value = 0.5f;
        s.value = 0.5f;
        s.SetValueWithoutNotify(0.7f);
        s.value = 0.2f;
        // The repeated 0.5 adds no entry. The silent 0.7 does move the value, yet only the later
        // 0.2 is heard.
        Assert.Equal(new[] { 0.5f, 0.2f }, changes);
    }

    [Fact]
    public void The_fill_and_handle_follow_the_value()
    {
        var (kit, s, _) = Make();
        s.value = 0.25f;
        kit.world.UI.UpdateLayout();
        var fill = s.fillRect!.GetWorldRect();
        // The slider is 400 wide around x = 640, so it runs from 440 to 840, and a quarter of that
        // ends at 540.
        Assert.Equal(440f, fill.xMin, 3);
        Assert.Equal(540f, fill.xMax, 3);
        Assert.Equal(540f, s.handleRect!.GetWorldRect().center.X, 3);
    }

    [Fact]
    public void Pressing_dragging_and_arrow_keys_set_the_value()
    {
        var (kit, s, _) = Make();
        kit.world.Input.source = new InputScript()
            .At(2).MoveTo(new Vector2(740, 360)).MouseDown()        // three quarters along
            .At(3).MoveTo(new Vector2(760, 360))
            .At(4).MoveTo(new Vector2(540, 360))                    // a quarter
            .At(5).MouseUp()
            .At(7).Tap(Key.Right);
        // Frame counts must match the script: 2 frames reach the press, 3 more the drag and
        // release, and 3 more the key tap.
        kit.world.RunFrames(2, 1 / 30f);
        Assert.Equal(0.75f, s.value, 3);
        kit.world.RunFrames(3, 1 / 30f);
        Assert.Equal(0.25f, s.value, 3);
        kit.world.RunFrames(3, 1 / 30f);
        // The arrow key adds 0.1, a tenth of the 0 to 1 range, to the 0.25 left by the drag.
        Assert.Equal(0.35f, s.value, 3);
    }
}
