/*
 * Checks that controls survive being saved as text and that bindings drive what the engine reads
 * from them. Most tests build a world, set bindings or a dead zone on its input, hand it an
 * InputScript as source, run frames of 1/30 s and read the result. Script steps are numbered from
 * frame 1, the first tick, so the frame counts and the At numbers in a test have to be changed
 * together. Text parsing needs no world, and the shortcut test runs its script through a UiKit
 * canvas instead.
 */
using System.Numerics;
using RotorStrike.Engine.Tests.UI;

namespace RotorStrike.Engine.Tests.Input;

/// <summary>Controls as bindings: their saved text, how they read, and the axes, tilt and shortcuts they drive.</summary>
public class BindingTests
{
    /// <summary>
    /// Seed and frame length are fixed, so two runs with the same script and frame count can be
    /// compared without a tolerance.
    /// </summary>
    static World Run(InputScript script, int frames)
    {
        var world = new World(new WorldOptions { Seed = 2 });
        world.Input.source = script;
        world.RunFrames(frames, 1 / 30f);
        return world;
    }

    /// <summary>
    /// Each row holds the control, its saved text and its label. The two texts differ on purpose:
    /// Alpha7 is saved under its enum name but shown as "7", and only the saved form has to parse.
    /// </summary>
    public static TheoryData<InputControl, string, string> Controls => new()
    {
        { InputControl.Of(Key.Space), "key:Space", "Space" },
        { InputControl.Of(Key.Alpha7), "key:Alpha7", "7" },
        { InputControl.Of(Key.Up), "key:Up", "↑" },
        { InputControl.Mouse(1), "mouse:1", "Mouse R" },
        { InputControl.Of(GamepadButton.South), "pad:South", "A" },
        { InputControl.Of(GamepadAxis.RightTrigger), "axis:RightTrigger+", "RT" },
        { InputControl.Of(GamepadAxis.LeftY, false), "axis:LeftY-", "L stick ↓" },
        { InputControl.None, "", "-" },
    };

    [Theory]
    [MemberData(nameof(Controls))]
    public void A_control_is_saved_as_text_that_reads_back_as_itself(InputControl control, string text, string label)
    {
        // Checked in both directions, so a change to the writer or the parser alone shows up here.
        // Saved bindings depend on these exact strings.
        Assert.Equal(text, control.ToString());
        Assert.True(InputControl.TryParse(text, out var back));
        Assert.Equal(control, back);
        Assert.Equal(label, control.Label);
    }

    [Theory]
    [InlineData("key:Nothing")]
    [InlineData("key:None")]
    [InlineData("key:5")] // a number would name whatever value it is
    [InlineData("mouse:3")]
    [InlineData("mouse:-1")]
    [InlineData("pad:")]
    [InlineData("axis:LeftTrigger-")] // a trigger rests at 0 and only goes one way
    [InlineData("axis:LeftX")]
    [InlineData("Space")]
    [InlineData("KEY:Space")]
    public void Text_that_names_no_real_control_is_refused(string text)
    {
        Assert.False(InputControl.TryParse(text, out var c));
        // A refusal also has to leave the out value as no control, so a caller that ignores the
        // result binds nothing.
        Assert.True(c.isNone);
    }

    [Fact]
    public void An_axis_direction_reads_how_far_it_is_pushed_and_is_held_and_pressed_past_half_way()
    {
        // This is the negative half of the stick: -0.4 reads as 0.4, and the push to +0.9 in frame
        // 4 reads as 0, not as a negative value. Down shows only in frame 2, where 0.8 passes half
        // way, and Up only in frame 4.
        var left = InputControl.Of(GamepadAxis.LeftX, false);
        var script = new InputScript().Gamepad(true).PadAxis(GamepadAxis.LeftX, -0.4f).At(2).PadAxis(GamepadAxis.LeftX, -0.8f)
            .At(3).PadAxis(GamepadAxis.LeftX, -0.9f).At(4).PadAxis(GamepadAxis.LeftX, 0.9f);
        var world = new World();
        world.Input.source = script;
        var seen = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            world.Tick(1 / 30f);
            var inp = world.Input;
            seen.Add(left.Value(inp).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) +
                     (left.Down(inp) ? "D" : "") + (left.Held(inp) ? "H" : "") + (left.Up(inp) ? "U" : ""));
        }
        Assert.Equal(new[] { "0.4", "0.8DH", "0.9H", "0.0U" }, seen);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(-0.37f)]
    [InlineData(0f)]
    [InlineData(0.21f)]
    [InlineData(0.93f)]
    public void An_axis_bound_both_ways_reads_exactly_as_the_axis_itself(float stick)
    {
        var fixedAxis = Run(new InputScript().Gamepad(true).PadAxis(GamepadAxis.LeftX, stick), 3).Input;
        var world = new World(new WorldOptions { Seed = 2 });
        var h = world.Input.FindAxis("Horizontal")!;
        // The fixed bindings are cleared so that only the two lists can move the axis. With
        // gamepadAxis left in place the comparison would pass even if the lists were ignored.
        h.positiveKey = h.negativeKey = Key.None;
        h.positiveButton = h.negativeButton = null;
        h.gamepadAxis = null;
        h.positiveControls = [InputControl.Of(Key.D), InputControl.Of(GamepadAxis.LeftX, true)];
        h.negativeControls = [InputControl.Of(Key.A), InputControl.Of(GamepadAxis.LeftX, false)];
        world.Input.source = new InputScript().Gamepad(true).PadAxis(GamepadAxis.LeftX, stick);
        world.RunFrames(3, 1 / 30f);
        // Compared without a tolerance: the two one-way readings have to combine into the very
        // value of the whole axis, for example -0.37 from 0 to the right and 0.37 to the left.
        Assert.Equal(fixedAxis.GetAxis("Horizontal"), world.Input.GetAxis("Horizontal"));
        Assert.Equal(fixedAxis.GetAxisRaw("Horizontal"), world.Input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void A_rebound_axis_follows_its_new_key_and_not_the_old_one()
    {
        var world = new World();
        var v = world.Input.FindAxis("Vertical")!;
        v.positiveKey = Key.None;
        v.positiveControls = [InputControl.Of(Key.I), InputControl.Mouse(2)];
        world.Input.source = new InputScript().Press(Key.W).At(10).Release(Key.W).Press(Key.I).At(20).Release(Key.I).MouseDown(2);
        world.RunFrames(9, 1 / 30f);
        Assert.Equal(0f, world.Input.GetAxis("Vertical"));
        world.RunFrames(10, 1 / 30f);
        Assert.Equal(1f, world.Input.GetAxis("Vertical"), 3);
        world.RunFrames(10, 1 / 30f);
        Assert.Equal(1f, world.Input.GetAxis("Vertical"), 3); // the middle mouse button holds it as well
    }

    [Fact]
    public void The_tilt_follows_its_bindings()
    {
        // Runs 90 frames, 3 s, so that the filtered reading has come to rest before it is compared
        // within 1e-3.
        static Vector3 Settled(Action<Engine.Input>? bind, InputScript script)
        {
            var world = new World(new WorldOptions { Seed = 2 });
            bind?.Invoke(world.Input);
            world.Input.source = script;
            world.RunFrames(90, 1 / 30f);
            return world.Input.acceleration;
        }
        // The lists go in the order right, left, forward, back. Swapping two of them would tilt
        // the wrong way without any compile error, as they share one type.
        void Rebind(Engine.Input i) => i.SetTiltControls([InputControl.Of(Key.L)], [InputControl.Of(Key.J)],
            [InputControl.Of(GamepadButton.North)], [InputControl.Of(GamepadAxis.LeftTrigger)]);

        var right = Engine.Input.AccelerationForTilt(new Vector2(1, 0));
        var forward = Engine.Input.AccelerationForTilt(new Vector2(0, 1));
        var back = Engine.Input.AccelerationForTilt(new Vector2(0, -0.5f));
        Assert.True(Vector3.Distance(right, Settled(Rebind, new InputScript().Press(Key.L))) < 1e-3f);
        // The right arrow is in none of the new lists, so it must leave the reading neutral:
        // setting the controls replaces the earlier ones and does not add to them.
        Assert.True(Vector3.Distance(Engine.Input.NeutralAcceleration, Settled(Rebind, new InputScript().Press(Key.Right))) < 1e-3f);
        Assert.True(Vector3.Distance(forward, Settled(Rebind, new InputScript().Gamepad(true).PadPress(GamepadButton.North))) < 1e-3f);
        // An axis direction tilts as far as it is pushed.
        Assert.True(Vector3.Distance(back, Settled(Rebind, new InputScript().Gamepad(true).PadAxis(GamepadAxis.LeftTrigger, 0.5f))) < 1e-3f);
    }

    public static TheoryData<GamepadAxis, float, float, float> DeadZoneCases => new()
    {
        // axis, fed, dead zone, read
        { GamepadAxis.RightX, 0.1f, Engine.Input.DefaultStickDeadZone, 0f },
        { GamepadAxis.LeftY, -0.14f, Engine.Input.DefaultStickDeadZone, 0f },
        { GamepadAxis.LeftX, 0.15f, Engine.Input.DefaultStickDeadZone, 0.15f }, // past it the reading is as fed
        { GamepadAxis.RightY, -0.6f, Engine.Input.DefaultStickDeadZone, -0.6f },
        { GamepadAxis.RightTrigger, 0.1f, Engine.Input.DefaultStickDeadZone, 0.1f }, // triggers keep their small values
        { GamepadAxis.RightX, 0.1f, 0f, 0.1f }, // a source of exact values sets none
        { GamepadAxis.LeftX, 0.3f, 0.4f, 0f },
    };

    [Theory]
    [MemberData(nameof(DeadZoneCases))]
    public void Sticks_read_centred_inside_the_dead_zone_whatever_feeds_them(GamepadAxis axis, float fed, float deadZone, float read)
    {
        var world = new World();
        world.Input.stickDeadZone = deadZone;
        world.Input.source = new InputScript().Gamepad(true).PadAxis(axis, fed);
        world.Tick(1 / 30f);
        // One tick is enough because this reading is not smoothed. Values outside the zone are not
        // rescaled either: -0.6 stays -0.6.
        Assert.Equal(read, world.Input.GetGamepadAxis(axis));
    }

    [Fact]
    public void A_stick_resting_off_centre_tilts_nothing()
    {
        // Both values lie inside the default dead zone. Over 60 frames even a small leak into the
        // tilt would build up, and the neutral reading is compared exactly.
        var still = Run(new InputScript().Gamepad(true).PadAxis(GamepadAxis.RightX, 0.12f).PadAxis(GamepadAxis.RightY, -0.1f), 60);
        Assert.Equal(Engine.Input.NeutralAcceleration, still.Input.acceleration);
        Assert.Equal(0f, still.Input.GetAxis("Horizontal2"));
    }

    [Fact]
    public void A_shortcut_answers_its_bound_controls_like_its_key()
    {
        var kit = new UiKit();
        kit.canvas.gameObject.AddComponent<EventSystem>();
        var probe = kit.Image("target", Vector2.Zero, new Vector2(100, 100)).gameObject.AddComponent<PointerProbe>();
        var sc = probe.gameObject.AddComponent<PointerShortcut>();
        sc.controls = [InputControl.Of(Key.J), InputControl.Of(GamepadButton.West), InputControl.Of(GamepadAxis.RightTrigger)];
        // The tap of J in frame 4 gives the first down, up and click; West, held from frame 6 to
        // 8, gives the second. Space in frame 2 and the trigger in frame 10 must add nothing to
        // the log.
        kit.world.Input.source = new InputScript().At(2).Tap(Key.Space).At(4).Tap(Key.J).At(6).Gamepad(true).PadPress(GamepadButton.West)
            .At(8).PadRelease(GamepadButton.West).At(10).PadAxis(GamepadAxis.RightTrigger, 1f);
        kit.world.RunFrames(12, 1 / 30f);
        // Space is not bound; an axis direction is left to a holder by value.
        Assert.Equal(new[] { "down target", "up target", "click target", "down target", "up target", "click target" }, probe.log);
    }
}
