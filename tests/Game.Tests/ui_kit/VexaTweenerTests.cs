/*
 * Drives VexaTweener, and at the end the plain BaseTweenObject, in a simulated world whose time
 * the tests advance themselves. The Tween helper places an object, attaches a configured tweener
 * and has its completion callback write to the log; a test then steps time and reads the
 * transform, the tween's fields or the log. The helper sets the transform before it adds the
 * component, because the start step takes the finish from it. xUnit builds a new instance for each
 * test case, so world and log start fresh and need no clearing.
 */
using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.UiKit;

public sealed class VexaTweenerTests : IDisposable
{
    readonly GameTestWorld game = new();
    readonly List<string> log = new();

    public VexaTweenerTests() => game.Frames(4); // past the first 0.1 s of scene time, so begins are accepted

    public void Dispose() => game.Dispose();

    World World => game.World;

    /// <summary>
    /// The settings run after the linear easing and the logging callback are in place, so a test
    /// can override them. Linear easing makes the expected midpoints plain averages of begin and
    /// finish.
    /// </summary>
    VexaTweener Tween(string name, Vector3 position, Vector3 scale, Action<VexaTweener> settings)
    {
        var go = World.CreateObject(name);
        go.transform.position = position;
        go.transform.localScale = scale;
        return VexaTweener.Add(go, t =>
        {
            t.ease = Ease.Linear;
            // The text is built when the callback fires, so it records the scale at that moment:
            // "Panel done at 2" also shows that the final scale was written before the call.
            t.SceneCallbacks.Add(() => log.Add(name + " done at " + go.transform.localScale.X));
            settings(t);
        });
    }

    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, "expected " + expected + ", got " + actual);

    [Fact]
    public void A_scale_tween_grows_from_its_scaled_begin_along_the_curve_and_stays_pinned_at_finish()
    {
        // Begin is the object's scale times ScaleAmount, 2 × 0.5 = 1, and finish is its own scale,
        // 2. The duration stays at its default, which the timings below take to be one second.
        var t = Tween("Panel", Vector3.Zero, new Vector3(2, 2, 2), t =>
        {
            t.selectedType = TweenerType.Scale;
            t.ScaleAmount = 0.5f;
            t.delayTime = 0.2f;
        });
        game.Frames(1);
        AssertNear(Vector3.One, t.transform.localScale);       // placed at begin by the start step

        game.Seconds(0.2f);
        AssertNear(Vector3.One, t.transform.localScale, 0.05f); // still inside the delay
        game.Seconds(0.5f);
        // Half a second of the run has passed after the 0.2 s delay: 1 + 0.5 × (2 − 1) = 1.5, give
        // or take a frame.
        AssertNear(new Vector3(1.5f), t.transform.localScale, 0.05f);

        game.Seconds(0.6f);
        AssertNear(new Vector3(2f), t.transform.localScale, 1e-5f);
        Assert.Equal(new[] { "Panel done at 2" }, log);

        t.transform.localScale = Vector3.One * 9f;              // the finished tween keeps writing its finish
        game.Frames(2);
        AssertNear(new Vector3(2f), t.transform.localScale, 1e-5f);
        Assert.Single(log);
    }

    [Fact]
    public void A_slider_position_tween_comes_in_from_its_scaled_position_and_restarts_from_where_it_was_cut_off()
    {
        // The type stays at its default, a world position tween. Begin is X and Y times their
        // factors with Z untouched: (10 × 2, 4 × 0.5, 3) = (20, 2, 3).
        var t = Tween("Slider", new Vector3(10, 4, 3), Vector3.One, t => { t.OutX = 2f; t.OutY = 0.5f; t.timetoFinishTween = 1f; });
        game.Frames(1);
        AssertNear(new Vector3(20, 2, 3), t.transform.position);

        game.Seconds(0.5f);
        var halfWay = t.transform.position;
        // X covers 10 units in the second, so being one frame off already shifts it visibly; hence
        // the wide tolerance.
        AssertNear(new Vector3(15, 3, 3), halfWay, 0.2f);

        t.enabled = false;
        game.Frames(4);
        t.enabled = true;                                       // the start step takes the half-way point as the finish
        Assert.Equal(halfWay, t.tweenFinish);
        // No frame has run since the enabling, so the start step must run inside the enabled
        // setter. From a half-way point near (15, 3, 3) the new begin is near (30, 1.5, 3).
        AssertNear(new Vector3(halfWay.X * 2, halfWay.Y * 0.5f, 3), t.transform.position);
        game.Seconds(1.2f);
        AssertNear(halfWay, t.transform.position, 1e-4f);
    }

    [Fact]
    public void A_copy_of_a_running_tween_starts_as_a_new_component()
    {
        var t = Tween("Slider", new Vector3(10, 4, 3), Vector3.One, t => { t.OutX = 2f; t.timetoFinishTween = 0.5f; });
        game.Seconds(1f);
        AssertNear(new Vector3(10, 4, 3), t.transform.position, 1e-4f);

        // The source has finished and rests at (10, 4, 3). A start step run twice on the copy
        // would read the already scaled X of 20 as its finish, which the check on tweenFinish
        // would catch.
        var copy = World.Instantiate(t.gameObject).GetComponent<VexaTweener>()!;
        game.Frames(1);
        Assert.Equal(1, copy.EnabledCount);                     // enabled once, as a fresh component would be
        Assert.Equal(new Vector3(10, 4, 3), copy.tweenFinish);  // its start step ran once, from where it was copied
        game.Seconds(1f);
        AssertNear(new Vector3(10, 4, 3), copy.transform.position, 1e-4f);
    }

    [Fact]
    public void A_position_tween_with_unit_factors_does_not_move()
    {
        // Empty settings leave OutX and OutY at their defaults of 1, so begin equals finish and
        // the run has no distance to cover.
        var t = Tween("Still", new Vector3(3, 4, 5), Vector3.One, _ => { });
        game.Seconds(0.5f);
        AssertNear(new Vector3(3, 4, 5), t.transform.position, 1e-5f);
    }

    [Theory]
    [InlineData(TweenerType.Scale)]
    [InlineData(TweenerType.Position)]
    [InlineData(TweenerType.UIPosition)]
    public void A_zero_duration_puts_the_world_position_at_finish_every_frame_and_nothing_else(TweenerType kind)
    {
        var t = Tween("Instant", new Vector3(1, 1, 1), new Vector3(3, 3, 3), t =>
        {
            t.selectedType = kind;
            t.timetoFinishTween = 0f;
            // Switched on so that a completion would show: a tween that completed would turn
            // itself off and fail the check on enabled.
            t.canDisableScript = true;
        });
        game.Frames(1);
        // Read only after a frame, once the start step has set it. For the Scale kind this vector
        // is the object's scale, (3, 3, 3), and it is still the world position that receives it.
        var finish = t.tweenFinish;
        // Moved away by hand, so only a write made after the start can bring it back.
        t.transform.position = new Vector3(50, 50, 50);
        game.Seconds(1f);

        Assert.Equal(finish, t.transform.position);
        Assert.True(t.enabled);
        Assert.Empty(log);
    }

    [Fact]
    public void A_ui_position_tween_writes_nothing_but_still_completes_and_switches_itself_off()
    {
        // A plain object has no UI rectangle to slide. Begin and finish differ from its position
        // and scale, so any write to the transform would break the exact comparisons at the end.
        var t = Tween("Timer", new Vector3(7, 8, 9), new Vector3(2, 2, 2), t =>
        {
            t.selectedType = TweenerType.UIPosition;
            t.tweenBegin = Vector3.Zero;
            t.tweenFinish = new Vector3(100, 100, 100);
            t.timetoFinishTween = 0.5f;
            t.canDisableScript = true;
        });
        game.Seconds(0.4f);
        Assert.True(t.enabled);
        Assert.Empty(log);

        game.Seconds(0.3f);
        Assert.False(t.enabled);
        Assert.Single(log);
        Assert.Equal(new Vector3(7, 8, 9), t.transform.position);
        Assert.Equal(new Vector3(2, 2, 2), t.transform.localScale);
    }

    [Fact]
    public void Repeats_run_the_tween_once_more_each_and_call_back_when_the_last_run_begins()
    {
        // Growing from 0 to 1 lets the log tell the runs apart: the callback reads a scale of
        // exactly 1, so it fires before the third run puts the scale back to its begin.
        var t = Tween("Pulse", Vector3.Zero, new Vector3(1, 1, 1), t =>
        {
            t.selectedType = TweenerType.Scale;
            t.ScaleAmount = 0f;
            t.timetoFinishTween = 0.5f;
            t.tweenRepeatCount = 2;
            t.canDisableScript = true;
        });
        var begins = new List<float>();
        var calledAt = new List<float>();
        t.SceneCallbacks.Add(() => calledAt.Add(World.Time.time));
        // A startTime of 0 means not begun yet, so the first change away from it counts as the
        // first run and later changes as the repeats.
        var lastStart = 0f;
        game.Until(() =>
        {
            if (t.startTime != lastStart) { begins.Add(World.Time.time); lastStart = t.startTime; }
            // Three runs of 0.5 s are over well before 2.5 s, which leaves time for an unwanted
            // fourth to begin and be counted.
            return World.Time.time > 2.5f;
        }, "three runs");

        Assert.Equal(3, begins.Count);
        Assert.Equal(new[] { "Pulse done at 1" }, log);
        Assert.Equal(new[] { begins[2] }, calledAt);               // as the third run begins, not at its end
        Assert.True(t.enabled);                                   // never switched off while repeats are configured
        Assert.Equal(0, t.RepeatsLeft);
    }

    /// <summary>
    /// In 1.8 s a 0.5 s loop completes three passes, near 0.5, 1.0 and 1.5 s; the fourth would end
    /// after the test stops.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]   // callbacks at the end of every pass
    [InlineData(2, 0)]   // with repeats as well, the pending flag never meets a zero count
    public void Looping_tweens_call_back_per_pass_only_without_repeats(int repeats, int expectedCallbacks)
    {
        Tween("Loop", Vector3.Zero, Vector3.One, t =>
        {
            t.selectedType = TweenerType.Scale;
            t.timetoFinishTween = 0.5f;
            t.loopTween = true;
            t.tweenRepeatCount = repeats;
        });
        game.Seconds(1.8f);
        Assert.Equal(expectedCallbacks, log.Count);
    }

    [Theory]
    [InlineData(0.05f, false)]
    [InlineData(0.1f, true)]
    public void A_second_begin_is_accepted_only_after_the_repeat_delay(float gap, bool restarts)
    {
        // Steps of 0.05 s add up exactly in floats, so the gap is what it says.
        var w = new World(new WorldOptions { Seed = 1 });
        // Ten steps bring this separate world to 0.5 s, past the early stretch in which begins are
        // refused.
        w.RunFrames(10, 0.05f);
        var t = VexaTweener.Add(w.CreateObject("Punch"), t => { t.selectedType = TweenerType.UIPosition; t.PlayTweenOnStart = false; });
        w.Tick(0.05f);
        t.beginTween();
        var first = t.startTime;
        // A gap of 0.05 s gives one step and 0.1 s gives two. Rounding comes first because the
        // cast alone would cut a quotient just under a whole number down by one.
        w.RunFrames((int)MathF.Round(gap / 0.05f), 0.05f);
        t.beginTween();
        // An unchanged startTime is the sign that the second begin was refused.
        Assert.Equal(restarts, t.startTime != first);
    }

    [Fact]
    public void Name_calls_start_only_enabled_tweens_whose_name_is_exactly_the_payload()
    {
        VexaTweener Named(string name) => Tween(name, Vector3.Zero, Vector3.One, t =>
        {
            t.ScriptName = name;
            t.PlayTweenOnStart = false;
            t.selectedType = TweenerType.UIPosition;
        });
        var exact = Named("ScorePunch");
        var longer = Named("ScorePunchBig");
        var shorter = Named("Score");
        // Shares its name with the first tween, so only its being disabled can explain why the
        // call passes it by.
        var off = Named("ScorePunch");
        game.Frames(5);
        off.enabled = false;

        VexaEvents.VexaTweenCall?.Invoke("ScorePunch", null);
        // A null payload must neither throw nor start a tween; the checks below cover both calls
        // together.
        VexaEvents.VexaTweenCall?.Invoke(null, null);

        // The settings cleared this flag, so finding it set shows that the call reached the tween.
        Assert.True(exact.PlayTweenOnStart);
        Assert.True(exact.canSendMessageOnComplete);
        Assert.False(longer.PlayTweenOnStart);
        Assert.False(shorter.PlayTweenOnStart);
        Assert.False(off.PlayTweenOnStart);
    }

    [Fact]
    public void A_tween_that_ever_began_begins_again_on_every_enabling()
    {
        var t = Tween("Once", Vector3.Zero, Vector3.One, t => { t.selectedType = TweenerType.UIPosition; t.PlayTweenOnStart = false; t.timetoFinishTween = 0.2f; });
        game.Frames(2);
        Assert.Equal(0f, t.startTime);

        // One begin by hand is enough: the later enabling starts the tween again at once, although
        // the settings turned PlayTweenOnStart off.
        t.beginTween();
        game.Seconds(0.5f);
        Assert.Single(log);

        t.enabled = false;
        game.Frames(4);
        t.enabled = true;
        Assert.Equal(World.Time.time, t.startTime);
        game.Seconds(0.5f);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void Scale_begins_are_taken_again_at_the_second_enabling_but_not_the_third()
    {
        var t = Tween("Grow", Vector3.Zero, new Vector3(2, 2, 2), t => { t.selectedType = TweenerType.Scale; t.ScaleAmount = 0.5f; });
        game.Seconds(1.5f);

        // The scale is changed while the tween is off, because a finished tween that is still
        // enabled writes its finish over it.
        void Reenable(float scale)
        {
            t.enabled = false;
            t.transform.localScale = new Vector3(scale);
            game.Frames(4);
            t.enabled = true;
        }

        Reenable(4f);
        Assert.Equal(new Vector3(4f), t.tweenFinish);             // the start step saw an enabled count of 1
        Reenable(6f);
        Assert.Equal(new Vector3(4f), t.tweenFinish);             // now 2: the scale case no longer applies
    }

    [Fact]
    public void A_scene_tween_started_in_the_first_tenth_of_a_second_snaps_to_finish_loopers_wait_and_repeaters_spend_repeats()
    {
        // Filled in by the scene's builder, which runs only when the scene is loaded; the null
        // values satisfy the compiler until then.
        VexaTweener? plain = null, looper = null, repeater = null;
        World.Scenes.Register("Level01", w =>
        {
            VexaTweener Make(string name, Action<VexaTweener> s)
            {
                var go = w.CreateObject(name);
                go.transform.localScale = Vector3.One;
                return VexaTweener.Add(go, t =>
                {
                    t.selectedType = TweenerType.Scale;
                    t.ScaleAmount = 0f;
                    t.SceneCallbacks.Add(() => log.Add(name));
                    s(t);
                });
            }
            plain = Make("plain", _ => { });
            looper = Make("looper", t => t.loopTween = true);
            repeater = Make("repeater", t => t.tweenRepeatCount = 50);
        });
        // Puts world time at about 5 s before the scene starts its own clock. A startTime left at
        // 0 then lies seconds in the past, longer than the whole tween.
        game.Seconds(5f);
        World.Scenes.LoadNow("Level01");
        game.Frames(1);

        Assert.Equal(0f, plain!.startTime);
        // With a ScaleAmount of 0 the begin is a scale of zero, so a full scale after a single
        // frame cannot come from a run in progress.
        Assert.Equal(Vector3.One, plain.transform.localScale);     // finished "long ago": placed at finish at once
        Assert.Equal(0f, looper!.startTime);
        Assert.True(repeater!.RepeatsLeft < 50);

        game.Seconds(0.2f);
        Assert.True(looper.startTime > 5f);                        // began once the guard let it
        Assert.DoesNotContain("plain", log);
        Assert.Equal(0f, plain.startTime);
    }

    [Fact]
    public void Base_tween_object_copies_its_description_but_keeps_its_own_state()
    {
        // Moves the clock off zero, so that the id checked at the end carries a real time.
        game.Seconds(1f);
        // State such as startTime and ended is set here too, with values unlike those of the
        // target, so copying it by mistake would show.
        var a = new BaseTweenObject { totalTime = 2f, delay = 0.5f, ease = Ease.EaseInBack, tweenType = TweenType.TweenAlpha, startTime = 9f, ended = true, id = "a" };
        var b = new BaseTweenObject { startTime = 1f, canStart = true };
        b.CopyTween(a);
        Assert.Equal((2f, 0.5f, Ease.EaseInBack, TweenType.TweenAlpha), (b.totalTime, b.delay, b.ease, b.tweenType));
        Assert.Equal((1f, false, true, ""), (b.startTime, b.ended, b.canStart, b.id));

        b.Init();
        // The invariant culture keeps the decimal point the same on every machine, and the id has
        // to match it.
        Assert.Equal("tween" + World.Time.time.ToString(System.Globalization.CultureInfo.InvariantCulture), b.id);
    }
}
