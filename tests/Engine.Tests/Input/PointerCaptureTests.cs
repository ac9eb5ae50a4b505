using System.Numerics;
using RotorStrike.Engine.Tests.UI;

namespace RotorStrike.Engine.Tests.Input;

/// <summary>The captured pointer: when it is held, how its motion adds up, and how that motion turns and pitches the device stand-in.</summary>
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

    /// <summary>A world whose pointer is held from frame 1, turning <paramref name="turn"/> frames of full tilt a pixel and pitching <paramref name="pitch"/> a pixel.</summary>
    static World Captured(InputScript script, float turn = 0.05f, float pitch = -0.01f, float floor = 0.06f)
    {
        var world = new World(new WorldOptions { Seed = 4 });
        world.Input.capturePointer = true;
        var d = world.Input.desktopTilt;
        d.pointerTurn = turn;
        d.pointerPitch = pitch;
        d.pointerTurnFloor = floor;
        world.Input.source = script.At(1).PointerCapture();
        return world;
    }

    /// <summary>The sideways reading of each of <paramref name="frames"/> frames.</summary>
    static List<float> Sideways(World world, int frames)
    {
        var xs = new List<float>();
        for (var i = 0; i < frames; i++)
        {
            world.Tick(1 / 30f);
            xs.Add(world.Input.acceleration.X);
        }
        return xs;
    }

    public static TheoryData<string, float, int> Motions => new()
    {
        // how, pixels a frame, frames: every pixel is paid in full, never more than a full tilt a frame
        { "one fast flick", 300f, 1 },
        { "a sweep", 40f, 10 },
        { "a few pixels", 3f, 1 },
        { "a single pixel, under the floor, paid at it once the hand rests", 1f, 1 },
        { "a slow hand, each frame's share under the floor", 0.5f, 60 },
        { "to the left", -7f, 5 },
    };

    [Theory]
    [MemberData(nameof(Motions))]
    public void Sideways_motion_owes_a_turn_paid_out_within_a_full_tilt_and_then_the_reading_is_exactly_at_rest(string how, float perFrame, int frames)
    {
        _ = how;
        var world = Captured(new InputScript().At(1).Motion(new Vector2(perFrame, 0), frames));
        var xs = Sideways(world, frames + 120);
        var owed = perFrame * frames * 0.05f;
        var paid = xs.Sum();
        Assert.All(xs, x => Assert.InRange(MathF.Abs(x), 0f, 1f));
        // Paid out as a tilt the reader takes, never under its floor; a remainder under it is rounded up once.
        Assert.All(xs, x => Assert.True(x == 0f || MathF.Abs(x) >= 0.06f - 1e-6f, "a payment under the floor: " + x));
        Assert.Equal(MathF.Sign(owed), MathF.Sign(paid));
        Assert.InRange(MathF.Abs(paid), MathF.Abs(owed) * 0.999f - 1e-5f, MathF.Abs(owed) + 0.06f * 0.999f);
        Assert.Equal(Engine.Input.NeutralAcceleration, world.Input.acceleration);
        Assert.Equal(0f, world.Input.desktopTilt.owedTurn);
    }

    [Fact]
    public void A_fast_flick_turns_at_a_full_tilt_until_paid_and_what_is_past_the_limit_is_dropped()
    {
        var world = Captured(new InputScript().At(1).Motion(new Vector2(2000, 0)));
        world.Input.desktopTilt.pointerTurnLimit = 30f;
        var xs = Sideways(world, 60);
        Assert.Equal(30, xs.Count(x => x == 1f)); // 100 frames owed, 30 kept
        Assert.Equal(30f, xs.Sum(), 3);
    }

    [Fact]
    public void The_pitch_stays_where_the_motion_leaves_it_within_its_span_and_is_level_exactly_when_moved_back()
    {
        var script = new InputScript().At(1).Motion(new Vector2(0, -13)).At(3).Motion(new Vector2(0, -29))
            .At(40).Motion(new Vector2(0, 29)).At(41).Motion(new Vector2(0, 13));
        var world = Captured(script);
        world.Input.desktopTilt.SetPointerPitchRange(-0.3f, 1f);
        world.RunFrames(39, 1 / 30f);
        // Towards the player, 42 pixels at −0.01 a pixel: the reading 0.42 of the way from rest to upright, held there.
        var rest = Engine.Input.NeutralAcceleration.Y;
        Assert.Equal(rest + 0.42f * (-1f - rest), world.Input.acceleration.Y, 5);
        Assert.Equal(0f, world.Input.acceleration.X);
        Assert.Equal(0.42f, world.Input.desktopTilt.pointerTilt.Y, 5);
        world.RunFrames(2, 1 / 30f);
        Assert.Equal(Engine.Input.NeutralAcceleration, world.Input.acceleration);

        // Away, far past the span: it stops at its end, and coming back starts from there.
        var f = world.Time.frameCount + 1;
        world.Input.source = new InputScript().At(f).PointerCapture().Motion(new Vector2(0, 500)).At(f + 1).Motion(new Vector2(0, -10));
        world.RunFrames(1, 1 / 30f);
        Assert.Equal(-0.3f, world.Input.desktopTilt.pointerTilt.Y, 5);
        world.RunFrames(1, 1 / 30f);
        Assert.Equal(-0.2f, world.Input.desktopTilt.pointerTilt.Y, 5);
    }

    [Fact]
    public void With_no_motion_or_while_the_pointer_is_free_the_reading_is_exactly_the_rest_one()
    {
        var resting = Captured(new InputScript());
        resting.RunFrames(60, 1 / 30f);
        Assert.Equal(Engine.Input.NeutralAcceleration, resting.Input.acceleration);
        // Set up, but the source cannot hold the pointer (a headless run).
        var free = new World(new WorldOptions { Seed = 4 });
        free.Input.capturePointer = true;
        free.Input.desktopTilt.pointerTurn = 0.05f;
        free.Input.desktopTilt.pointerPitch = -0.01f;
        free.Input.source = new InputScript().At(1).Motion(new Vector2(40, 40), 30);
        free.RunFrames(30, 1 / 30f);
        Assert.Equal(Engine.Input.NeutralAcceleration, free.Input.acceleration);
    }

    [Fact]
    public void Freeing_the_pointer_forgets_the_turn_owed_and_the_pitch_held()
    {
        var world = Captured(new InputScript().At(1).Motion(new Vector2(400, -30)));
        world.RunFrames(3, 1 / 30f);
        Assert.True(world.Input.desktopTilt.owedTurn > 10f);
        world.Input.capturePointer = false; // paused
        world.RunFrames(1, 1 / 30f);
        Assert.Equal(Engine.Input.NeutralAcceleration, world.Input.acceleration);
        world.Input.capturePointer = true;
        world.RunFrames(30, 1 / 30f);
        Assert.Equal(Engine.Input.NeutralAcceleration, world.Input.acceleration);
        Assert.Equal(Vector2.Zero, world.Input.desktopTilt.pointerTilt);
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
