using System.Numerics;
using RotorStrike.Engine.Tests.UI;

namespace RotorStrike.Engine.Tests.Input;

/// <summary>The captured pointer: when it is held, how its motion adds up, and how that motion tilts the device stand-in.</summary>
public class PointerCaptureTests
{
    [Fact]
    public void The_pointer_is_held_only_when_wished_for_possible_and_focused_and_a_new_source_starts_without()
    {
        var world = new World();
        var input = world.Input;
        input.capturePointer = true;
        var script = new InputScript().At(2).PointerCapture().At(3).Focus(false).At(4).Focus(true);
        input.source = script;
        var seen = new List<bool>();
        for (var i = 0; i < 4; i++)
        {
            world.Tick(1 / 30f);
            seen.Add(input.pointerCaptured);
        }
        Assert.Equal(new[] { false, true, false, true }, seen);
        input.source = new InputScript();
        Assert.False(input.pointerCaptured);
    }

    [Fact]
    public void Motion_fed_several_times_before_a_frame_adds_up_and_is_dropped_while_the_pointer_is_free()
    {
        var world = new World();
        var input = world.Input;
        input.FeedPointerCaptureAvailable(true);
        input.capturePointer = true;
        input.FeedPointerMotion(new Vector2(3, -1));
        input.FeedPointerMotion(new Vector2(4, 2));
        input.FeedPointerMotion(new Vector2(float.NaN, 9)); // a broken reading is no motion
        world.Tick(1 / 30f);
        Assert.Equal(new Vector2(7, 1), input.pointerMotion);
        world.Tick(1 / 30f);
        Assert.Equal(Vector2.Zero, input.pointerMotion);
        input.capturePointer = false;
        input.FeedPointerMotion(new Vector2(5, 5));
        world.Tick(1 / 30f);
        Assert.Equal(Vector2.Zero, input.pointerMotion);
        input.capturePointer = true;
        world.Tick(1 / 30f);
        Assert.Equal(Vector2.Zero, input.pointerMotion); // motion from while it was free is not kept for later
    }

    static World Captured(InputScript script)
    {
        var world = new World(new WorldOptions { Seed = 4 });
        world.Input.capturePointer = true;
        world.Input.motionTilt = new Vector2(0.01f, -0.01f);
        world.Input.source = script.At(1).PointerCapture();
        return world;
    }

    [Fact]
    public void Motion_tilts_while_it_goes_on_and_the_reading_goes_back_to_rest_when_the_pointer_rests()
    {
        var world = Captured(new InputScript().At(1).Motion(new Vector2(20, 0), 30));
        world.RunFrames(30, 1 / 30f);
        var a = world.Input.acceleration;
        Assert.True(a.X > 0.5f, "moving right tilts right: " + a);
        Assert.InRange(a.X, 0f, 1f);
        world.RunFrames(60, 1 / 30f);
        Assert.True(Vector3.Distance(Engine.Input.NeutralAcceleration, world.Input.acceleration) < 1e-3f, "back at rest: " + world.Input.acceleration);
    }

    [Fact]
    public void Slow_steady_motion_still_adds_up_to_a_tilt()
    {
        // Each frame's share is tiny (0.005 of a full tilt); it must build up, not be taken for the rest it settles to.
        var world = Captured(new InputScript().At(1).Motion(new Vector2(0.5f, 0), 60));
        world.RunFrames(60, 1 / 30f);
        Assert.True(world.Input.acceleration.X > 0.01f, "slow motion tilts: " + world.Input.acceleration);
    }

    [Fact]
    public void Motion_away_from_the_player_tilts_back_with_a_negative_scale_and_fast_motion_stays_within_one_g()
    {
        var world = Captured(new InputScript().At(1).Motion(new Vector2(0, 500), 20));
        world.RunFrames(20, 1 / 30f);
        var full = Engine.Input.AccelerationForTilt(new Vector2(0, -1));
        Assert.True(Vector3.Distance(full, world.Input.acceleration) < 0.01f, "laid fully back: " + world.Input.acceleration);
    }

    [Fact]
    public void With_no_motion_or_while_the_pointer_is_free_the_reading_is_exactly_the_rest_one()
    {
        var resting = Captured(new InputScript());
        resting.RunFrames(60, 1 / 30f);
        Assert.Equal(Engine.Input.NeutralAcceleration, resting.Input.acceleration);
        // Wished for and scaled, but the source cannot hold the pointer (a headless run).
        var free = new World(new WorldOptions { Seed = 4 });
        free.Input.capturePointer = true;
        free.Input.motionTilt = new Vector2(0.01f, -0.01f);
        free.Input.source = new InputScript().At(1).Motion(new Vector2(40, 40), 30);
        free.RunFrames(30, 1 / 30f);
        Assert.Equal(Engine.Input.NeutralAcceleration, free.Input.acceleration);
    }

    [Fact]
    public void A_held_pointer_presses_and_hovers_nothing_but_a_press_begun_before_ends()
    {
        var kit = new UiKit();
        kit.canvas.gameObject.AddComponent<EventSystem>();
        var probe = kit.Image("target", Vector2.Zero, new Vector2(200, 200)).gameObject.AddComponent<PointerProbe>();
        var input = kit.world.Input;
        var script = new InputScript().PointerCapture().At(2).MoveTo(UiKit.Centre).MouseDown().At(4).MouseUp()
            .At(6).MouseDown().At(8).MouseUp();
        input.source = script;
        kit.world.RunFrames(3, 1 / 30f);
        input.capturePointer = true; // held while the button is down: its release still ends the press
        kit.world.RunFrames(6, 1 / 30f);
        Assert.Equal(new[] { "down target", "up target" }, probe.log);
    }
}
