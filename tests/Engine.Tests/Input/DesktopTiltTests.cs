/*
 * Checks how keys, gamepad buttons, sticks and scripted tilts become the acceleration a game
 * reads. Ramped builds a world with a key response set, and Readings ticks it and collects one
 * reading a frame. Digital controls are compared with the ramp's own formula, while stick and
 * script input is compared with a second world that has no such response.
 */
using System.Numerics;

namespace RotorStrike.Engine.Tests.Input;

/// <summary>The keys' ramp past the sensor's filter, and that a stick and a script still read through the filter exactly as before.</summary>
public class DesktopTiltTests
{
    /// <summary>
    /// A key starts at 0.25 of a full push and gains the other 0.75 over 0.4 s, which is 12 frames
    /// at 1/30 s. The numbers expected in the tests rest on these two settings.
    /// </summary>
    static World Ramped(InputScript script)
    {
        var world = new World(new WorldOptions { Seed = 3 });
        world.Input.desktopTilt.keyStart = 0.25f;
        world.Input.desktopTilt.keyRamp = 0.4f;
        world.Input.source = script;
        return world;
    }

    static List<Vector3> Readings(World world, int frames)
    {
        var r = new List<Vector3>();
        for (var i = 0; i < frames; i++)
        {
            world.Tick(1 / 30f);
            r.Add(world.Input.acceleration);
        }
        return r;
    }

    [Fact]
    public void A_held_key_pushes_a_share_at_once_builds_to_a_full_push_and_pushes_nothing_the_frame_it_is_let_go()
    {
        // Reading 0 belongs to frame 1, so the release in frame 21 lands on reading 20.
        var world = Ramped(new InputScript().At(1).Press(Key.Right).At(21).Release(Key.Right));
        var xs = Readings(world, 25).ConvertAll(a => a.X);
        // Reading 0 is 0.25, reading 6 is 0.25 + 0.75 * 0.2 / 0.4 = 0.625, and from reading 12 on
        // the value is capped at 1.
        for (var i = 0; i < 20; i++)
            Assert.Equal(MathF.Min(1f, 0.25f + 0.75f * (i / 30f) / 0.4f), xs[i], 5);
        Assert.Equal(1f, xs[19]);
        // Exactly 0 from the release frame on: a filtered reading would still be trailing off
        // here.
        Assert.All(xs.GetRange(20, 5), x => Assert.Equal(0f, x));
        Assert.Equal(Engine.Input.NeutralAcceleration, world.Input.acceleration);
    }

    public static TheoryData<string, InputScript, bool, Vector2> Pushes => new()
    {
        // what is held, whether the d-pad's left is bound to turn left, and the tilt its first frame reads as
        { "up stands the screen up", new InputScript().Press(Key.Up), false, new(0f, 0.25f) },
        { "down lays it back", new InputScript().Press(Key.Down), false, new(0f, -0.25f) },
        { "left and right together cancel", new InputScript().Press(Key.Left).Press(Key.Right), false, Vector2.Zero },
        { "a gamepad button bound to the tilt ramps like a key", new InputScript().Gamepad(true).PadPress(GamepadButton.DPadLeft), true, new(-0.25f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void Every_digital_tilt_control_ramps(string what, InputScript script, bool padLeft, Vector2 firstFrame)
    {
        // The text only names the case in the test report; the discard counts as its use.
        _ = what;
        var world = Ramped(script);
        if (padLeft)
            world.Input.SetTiltControls([InputControl.Of(Key.Right)], [InputControl.Of(GamepadButton.DPadLeft)], [InputControl.Of(Key.Up)], [InputControl.Of(Key.Down)]);
        world.Tick(1 / 30f);
        var expected = Engine.Input.AccelerationForTilt(firstFrame);
        Assert.True(Vector3.Distance(expected, world.Input.acceleration) < 1e-5f, "read " + world.Input.acceleration + ", expected " + expected);
    }

    [Fact]
    public void A_key_and_the_stick_together_stay_within_one_g_on_each_axis()
    {
        // Key and stick both ask for a full push right and back, so a plain sum would reach 2 on
        // each axis.
        var world = Ramped(new InputScript().Press(Key.Right).Gamepad(true).PadAxis(GamepadAxis.RightX, 1f).PadAxis(GamepadAxis.RightY, -1f).Press(Key.Down));
        world.RunFrames(90, 1 / 30f);
        var a = world.Input.acceleration;
        Assert.Equal(1f, a.X);
        Assert.InRange(a.Y, -1f, 0f);
        Assert.Equal(Engine.Input.AccelerationForTilt(new Vector2(1f, -1f)).Y, a.Y, 4); // laid back no further than its span
        Assert.InRange(a.Z, -1f, 0f);
    }

    [Fact]
    public void With_the_desktop_response_set_a_stick_and_a_script_read_exactly_as_without_it()
    {
        // What a bot's virtual pad does: a stick swept through its range, a scripted tilt, a mode's rest pose.
        InputScript Script()
        {
            // Each call builds a new script, so the two worlds share no script state.
            var s = new InputScript().Gamepad(true);
            for (var f = 1; f <= 120; f++)
                s.At(f).PadAxis(GamepadAxis.RightX, MathF.Sin(f * 0.17f)).PadAxis(GamepadAxis.RightY, MathF.Cos(f * 0.11f) * 0.8f);
            // These steps go back to frames 50 and 80, so the scripted tilt overlaps the stick
            // sweep.
            return s.At(50).Tilt(new Vector2(0.3f, -0.2f)).At(80).Tilt(Vector2.Zero);
        }
        var plain = new World(new WorldOptions { Seed = 3 });
        plain.Input.source = Script();
        var set = Ramped(Script());
        set.Input.desktopTilt.pointerTurn = 0.05f;
        set.Input.desktopTilt.pointerPitch = -0.01f;
        set.Input.desktopTilt.pointerTurnFloor = 0.06f;
        // Both worlds need the same rest pose, or their readings would differ for a reason that
        // has nothing to do with the response.
        foreach (var w in new[] { plain, set }) w.Input.neutralAcceleration = new Vector3(0f, -0.75f, -0.66f);
        // All 120 readings must match without a tolerance, pointer settings included, as nothing
        // here holds or moves the pointer.
        Assert.Equal(Readings(plain, 120), Readings(set, 120));
    }
}
