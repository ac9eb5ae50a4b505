/*
 * Checks how fed or scripted device state turns into per-frame readings of keys, buttons, wheel
 * and axes. Each test builds its own World and hands input over either through the Feed methods or
 * by setting an InputScript as the source, then ticks the world and reads world.Input. Fed state
 * becomes readable only with the next tick, so the order feed, tick, read matters. The ticks last
 * 1/30 s, and the expected ramp values depend on that step.
 */
using System.Numerics;

namespace RotorStrike.Engine.Tests.Input;

public class DeviceTests
{
    // Feeds between frames (as a backend's poll would), then one frame; returns down/held/up per frame.
    static string[] Frames(params Action<Engine.Input>[] feedsPerFrame)
    {
        // One world serves the whole sequence, so key state carries over from one entry to the
        // next.
        var world = new World();
        var r = new string[feedsPerFrame.Length];
        for (var i = 0; i < feedsPerFrame.Length; i++)
        {
            feedsPerFrame[i](world.Input);
            world.Tick(1 / 30f);
            var inp = world.Input;
            // The letters keep the order D, H, U and can combine: "DHU" means the key went down,
            // is held and came up within one frame, while an empty string means it was idle.
            r[i] = (inp.GetKeyDown(Key.G) ? "D" : "") + (inp.GetKey(Key.G) ? "H" : "") + (inp.GetKeyUp(Key.G) ? "U" : "");
        }
        return r;
    }

    static readonly Action<Engine.Input> Nothing = _ => { };
    static readonly Action<Engine.Input> Down = i => i.FeedKey(Key.G, true);
    static readonly Action<Engine.Input> Up = i => i.FeedKey(Key.G, false);
    /// <summary>
    /// Both changes are fed before a single tick, so the key is already up again when the frame
    /// starts.
    /// </summary>
    static readonly Action<Engine.Input> DownUp = i => { i.FeedKey(Key.G, true); i.FeedKey(Key.G, false); };
    /// <summary>
    /// Starting from a held key this ends held, so only the two edges reveal that anything
    /// happened.
    /// </summary>
    static readonly Action<Engine.Input> UpDown = i => { i.FeedKey(Key.G, false); i.FeedKey(Key.G, true); };

    /// <summary>
    /// Feeds and expected strings pair up by index, so both arrays in a row need the same length. A
    /// tap inside one frame reads "DH" and its release moves to the next frame as "U". If the key
    /// is pressed again in that next frame, the late release and the new press meet there as "DHU".
    /// </summary>
    public static TheoryData<string, Action<Engine.Input>[], string[]> KeyCases => new()
    {
        { "press, hold, release", [Down, Nothing, Up, Nothing], ["DH", "H", "U", ""] },
        { "a tap inside one frame is not lost", [DownUp, Nothing], ["DH", "U"] },
        { "release and press again inside one frame", [Down, UpDown, Nothing], ["DH", "DHU", "H"] },
        { "feeding the same state again changes nothing", [Down, Down, Up, Up], ["DH", "H", "U", ""] },
        { "a tap, then a press the frame after", [DownUp, Down, Nothing], ["DH", "DHU", "H"] },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void Keys_go_down_stay_held_and_come_up_once_per_change(string name, Action<Engine.Input>[] feeds, string[] expected)
    {
        // The name only labels the case in the test results; the discard marks it as deliberately
        // unused.
        _ = name;
        Assert.Equal(expected, Frames(feeds));
    }

    [Fact]
    public void Feeds_between_frames_only_show_in_the_next_frame()
    {
        var world = new World();
        var seen = new List<bool>();
        var probe = world.CreateObject("p").AddComponent<Probe>();
        // The probe reads before it feeds. Frame 1 therefore records false, and the key fed during
        // frame 1 is first seen in frame 2.
        probe.read = w => { seen.Add(w.Input.GetKey(Key.Escape)); w.Input.FeedKey(Key.Escape, true); };
        world.RunFrames(3, 1 / 30f);
        Assert.Equal(new[] { false, true, true }, seen);
        Assert.Equal(Key.Escape, Engine.Input.BackKey);
    }

    sealed class Probe : Component
    {
        /// <summary>
        /// Starts as a no-op so that Update can run before a test assigns its own delegate.
        /// </summary>
        public Action<World> read = _ => { };
        protected internal override void Update() => read(World);
    }

    /// <summary>
    /// What lies past the dead zone is stretched back to the full range with its sign kept: 0.595
    /// gives (0.595 - 0.19) / (1 - 0.19) = 0.405 / 0.81 = 0.5, and a full -1 stays -1.
    /// </summary>
    [Theory]
    // stick value → axis value with the default dead zone of 0.19 rescaled to 0..1
    [InlineData(0.1f, 0f)]
    [InlineData(0.19f, 0f)]
    [InlineData(0.595f, 0.5f)]
    [InlineData(-1f, -1f)]
    public void Sticks_drive_axes_past_a_dead_zone(float stick, float expected)
    {
        var world = new World();
        world.Input.source = new InputScript().Gamepad(true).PadAxis(GamepadAxis.LeftX, stick);
        world.Tick(1 / 30f);
        Assert.Equal(expected, world.Input.GetAxis("Horizontal"), 3);
        Assert.Equal(expected, world.Input.GetAxisRaw("Horizontal"), 3);
    }

    /// <summary>
    /// The value is right minus left, so equal pulls of 0.8 cancel to 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1f)]
    [InlineData(0f, 1f, -1f)]
    [InlineData(0.8f, 0.8f, 0f)]
    public void The_triggers_axis_is_the_right_trigger_against_the_left(float right, float left, float expected)
    {
        var world = new World();
        world.Input.source = new InputScript().Gamepad(true).PadAxis(GamepadAxis.RightTrigger, right).PadAxis(GamepadAxis.LeftTrigger, left);
        world.Tick(1 / 30f);
        Assert.Equal(expected, world.Input.GetAxis("Triggers"), 3);
    }

    [Fact]
    public void A_disconnected_gamepad_reads_nothing()
    {
        var world = new World();
        // Steps queued before any At apply in the first tick. The script never lets go of the
        // stick or the button, so the zero readings after the second tick come from the disconnect
        // alone.
        world.Input.source = new InputScript().Gamepad(true).PadAxis(GamepadAxis.LeftX, 1).PadPress(GamepadButton.South).At(2).Gamepad(false);
        world.Tick(1 / 30f);
        Assert.True(world.Input.GetButton("Submit"));
        world.Tick(1 / 30f);
        Assert.Equal(0f, world.Input.GetAxis("Horizontal"));
        Assert.False(world.Input.GetButton("Submit"));
    }

    [Fact]
    public void Keys_ramp_axes_snap_through_zero_on_reversal_and_fall_back_by_gravity()
    {
        var world = new World();
        // D is held in frames 1 to 5 and adds 0.1 per frame up to 0.5. The reversal in frame 6
        // drops that to zero before ramping, giving -0.1 instead of 0.4, and frame 7 reaches -0.2.
        // After the release in frame 8 the axis returns by 0.1 per frame and rests at 0.
        world.Input.source = new InputScript().At(1).Press(Key.D).At(6).Release(Key.D).Press(Key.A).At(8).Release(Key.A);
        var v = new List<float>();
        // Rounding removes the float error that repeated additions build up, so the list can be
        // compared exactly.
        for (var i = 0; i < 10; i++) { world.Tick(1 / 30f); v.Add(MathF.Round(world.Input.GetAxis("Horizontal"), 3)); }
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f, 0.4f, 0.5f, -0.1f, -0.2f, -0.1f, 0f, 0f }, v);
    }

    [Fact]
    public void Named_buttons_and_unknown_axes()
    {
        var world = new World();
        // A scripted tap is pressed in its own frame and released in the following one, hence the
        // two ticks below.
        world.Input.source = new InputScript().At(1).Tap(Key.Enter);
        world.Tick(1 / 30f);
        Assert.True(world.Input.GetButtonDown("Submit"));
        world.Tick(1 / 30f);
        Assert.True(world.Input.GetButtonUp("Submit"));
        Assert.Equal(0f, world.Input.GetAxis("NoSuchAxis"));

        var custom = world.Input.DefineAxis("Throttle");
        custom.positiveKey = Key.Space;
        // 30 units per second over a tick of 1/30 s covers the full range, so a single tick takes
        // the axis from 0 to 1.
        custom.sensitivity = 30f;
        world.Input.FeedKey(Key.Space, true);
        world.Tick(1 / 30f);
        Assert.Equal(1f, world.Input.GetAxis("Throttle"));
    }

    [Fact]
    public void The_wheel_counts_what_turned_since_the_last_frame_and_letting_go_releases_everything()
    {
        var world = new World();
        // Both turns come before the tick and add up: 1 + 2 = 3. The second tick, with no new
        // turn, must read 0.
        world.Input.FeedWheel(new Vector2(0, 1));
        world.Input.FeedWheel(new Vector2(0, 2));
        world.Input.FeedKey(Key.W, true);
        world.Input.FeedMouseButton(1, true);
        world.Tick(1 / 30f);
        Assert.Equal(3f, world.Input.mouseScrollDelta.Y);
        // Like any other feed, the release shows only after the next tick, where the held key and
        // mouse button both report coming up.
        world.Input.ReleaseAll();
        world.Tick(1 / 30f);
        Assert.Equal(0f, world.Input.mouseScrollDelta.Y);
        Assert.True(world.Input.GetKeyUp(Key.W));
        Assert.True(world.Input.GetMouseButtonUp(1));
        Assert.False(world.Input.anyKey);
    }
}
