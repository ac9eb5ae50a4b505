/*
 * Tests the simulated phone accelerometer, which turns arrow keys, the right stick, a tilt feed or
 * a scripted reading into a gravity vector in g. A test gives a World an InputScript, runs frames
 * of 1/30 s and reads the acceleration. The reading eases towards the tilt asked for over several
 * frames, so tests of an end value run long enough to settle, while a scripted reading passes
 * straight through.
 */
using System.Numerics;

namespace RotorStrike.Engine.Tests.Input;

public class AccelerationTests
{
    /// <summary>
    /// Scale and script are set before the first frame, so frame 1 already sees them. The world is
    /// returned so that a test can tick it further.
    /// </summary>
    static World Run(InputScript script, int frames, float timeScale = 1f)
    {
        var world = new World(new WorldOptions { Seed = 5 });
        world.Time.timeScale = timeScale;
        world.Input.source = script;
        world.RunFrames(frames, 1 / 30f);
        return world;
    }

    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) < tol, "expected " + expected + ", got " + actual);
    }

    /// <summary>
    /// At a neutral y of −0.85 the control mapping gives (−0.15 / −0.3) × −2 + 1 = 0, which is
    /// level flight.
    /// </summary>
    [Fact]
    public void Held_still_it_reads_a_phone_in_landscape_tilted_back_and_the_flight_reads_level()
    {
        var world = Run(new InputScript(), 60);
        var a = world.Input.acceleration;
        Near(Engine.Input.NeutralAcceleration, a, 1e-6f);
        Assert.Equal(0f, a.X);
        Assert.Equal(1f, a.Length(), 4); // gravity only
        // The flight's default control mode maps y from (−0.7, −1) onto (1, −1): level at the neutral reading.
        Assert.Equal(0f, Mathx.Clamp((a.Y + 0.7f) / -0.3f * -2f + 1f, -1f, 1f), 3);
    }

    /// <summary>
    /// Full sideways tilt keeps y at −0.85 with x at ±1. That vector is longer than 1, so the limit
    /// of 1 g holds per component; arrow and stick together stay at 1 instead of adding up to 2.
    /// </summary>
    public static TheoryData<string, InputScript, Vector3> Extremes
    {
        get
        {
            var back = Engine.Input.AccelerationForTilt(new Vector2(0, -1));
            return new()
            {
                { "right arrow", new InputScript().Press(Key.Right), new(1, -0.85f, 0) },
                { "left arrow", new InputScript().Press(Key.Left), new(-1, -0.85f, 0) },
                { "up arrow", new InputScript().Press(Key.Up), new(0, -1, 0) },
                { "down arrow", new InputScript().Press(Key.Down), back },
                { "right stick right", new InputScript().Gamepad(true).PadAxis(GamepadAxis.RightX, 1), new(1, -0.85f, 0) },
                { "right stick down", new InputScript().Gamepad(true).PadAxis(GamepadAxis.RightY, -1), back },
                { "arrow and stick together stay at 1 g", new InputScript().Press(Key.Right).Gamepad(true).PadAxis(GamepadAxis.RightX, 1), new(1, -0.85f, 0) },
                { "scripted tilt", new InputScript().Tilt(new Vector2(-0.5f, 0)), Engine.Input.AccelerationForTilt(new Vector2(-0.5f, 0)) },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Extremes))]
    public void Keys_and_stick_tilt_it_within_one_g(string how, InputScript script, Vector3 expected)
    {
        _ = how;
        var a = Run(script, 90).Input.acceleration; // three seconds: settled
        Near(expected, a);
        Assert.InRange(a.X, -1f, 1f);
        Assert.InRange(a.Y, -1f, 1f);
        Assert.InRange(a.Z, -1f, 1f);
    }

    [Fact]
    public void Down_lays_the_screen_back_to_full_nose_up_in_both_control_modes()
    {
        var back = Engine.Input.AccelerationForTilt(new Vector2(0, -1));
        // With the mapping of the level check, y = −0.6 gives 1.67, clamped to 1, so this range
        // means full nose-up.
        Assert.InRange(back.Y, -0.6f, -0.4f); // above both modes' nose-up ends (−0.7 and −0.6)
        Assert.Equal(1f, back.Length(), 4);
    }

    [Fact]
    public void It_follows_a_change_smoothly_like_a_sensor_and_also_while_paused()
    {
        foreach (var scale in new[] { 1f, 0f })
        {
            var world = new World(new WorldOptions { Seed = 5 });
            world.Time.timeScale = scale;
            // xs[i] is the reading after frame i + 1, so the key is held for xs[0] to xs[29] and
            // released from xs[30] on. The round at scale 0 shows that the easing does not depend
            // on scaled time.
            world.Input.source = new InputScript().At(1).Press(Key.Right).At(31).Release(Key.Right);
            var xs = new List<float>();
            for (var i = 0; i < 60; i++)
            {
                world.Tick(1 / 30f);
                xs.Add(world.Input.acceleration.X);
            }
            Assert.InRange(xs[0], 0.05f, 0.5f);               // moved, but not jumped
            for (var i = 1; i < 30; i++) Assert.True(xs[i] > xs[i - 1]);
            Assert.True(xs[29] > 0.98f);
            for (var i = 31; i < 60; i++) Assert.True(xs[i] < xs[i - 1]);
            Assert.True(xs[59] < 0.02f);
        }
    }

    [Fact]
    public void A_scripted_reading_replaces_the_stand_in_exactly_until_cleared()
    {
        var reading = new Vector3(0.3f, -0.7f, -0.6f);
        // After two frames the reading still stands; frame 3 clears it and gives the neutral pose
        // at once, with no easing back.
        var world = Run(new InputScript().At(1).Acceleration(reading).At(3).ClearAcceleration(), 2);
        Assert.Equal(reading, world.Input.acceleration);
        world.Tick(1 / 30f);
        Near(Engine.Input.NeutralAcceleration, world.Input.acceleration, 1e-6f);
    }
    [Fact]
    public void A_chosen_neutral_pose_is_where_the_stand_in_rests_and_the_tilt_still_spans_upright_to_laid_back()
    {
        var world = new World(new WorldOptions { Seed = 5 });
        // This vector is about 0.999 long. The expected z is worked out from y as −√(1 − 0.5625) ≈
        // −0.661, so the resting reading has length 1.
        world.Input.neutralAcceleration = new Vector3(0f, -0.75f, -0.66f);
        world.RunFrames(2, 1 / 30f);
        Near(new Vector3(0f, -0.75f, -MathF.Sqrt(1f - 0.75f * 0.75f)), world.Input.acceleration, 1e-5f);
        // Script frames follow the world's frame count, so a script attached late has to begin at
        // the next frame number.
        world.Input.source = new InputScript().At(world.Time.frameCount + 1).Press(Key.Up);
        world.RunFrames(60, 1 / 30f);
        Assert.Equal(-1f, world.Input.acceleration.Y, 3);
    }

    /// <summary>
    /// Infinity counts as rest as well. Running 30 frames matters because a NaN taken into an eased
    /// value would stay there.
    /// </summary>
    [Fact]
    public void NaN_from_a_stick_or_the_tilt_feed_reads_as_rest()
    {
        var world = Run(new InputScript().Gamepad(true).PadAxis(GamepadAxis.LeftX, float.NaN).PadAxis(GamepadAxis.RightY, float.NaN)
            .Tilt(new Vector2(float.NaN, float.PositiveInfinity)), 30);
        Assert.Equal(0f, world.Input.GetAxis("Horizontal"));
        Near(Engine.Input.NeutralAcceleration, world.Input.acceleration, 1e-5f);
    }
}
