using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Player;

/// <summary>
/// How the keys and the mouse feel in flight, through the first island as a window runs it: a tap turns a little
/// and a hold at the flight's full rate, the mouse turns by how far it moved, the nose stays down where a key or the
/// mouse holds it, and letting go flies level again exactly.
/// </summary>
public sealed class DesktopFeelTests
{
    public static TheoryData<int, float, float> Taps => new()
    {
        // frames held (at 30 a second), degrees turned at least, at most
        { 1, 0.5f, 1.5f },    // a tap shorter than a frame
        { 2, 1.5f, 3f },      // about 50 ms
        { 3, 3f, 5f },        // 100 ms
        { 8, 12f, 18f },      // 250 ms
        { 30, 95f, 106f },    // a second
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_tap_turns_a_little_a_hold_at_the_full_rate_and_the_turn_stops_soon_after_the_key(int frames, float least, float most)
    {
        using var f = new FlightFeel();
        f.Press(Key.Right);
        var held = new float[frames];
        for (var i = 0; i < frames; i++) held[i] = f.Turn(1);
        f.Release(Key.Right);
        var after = f.Turn(60);
        Assert.InRange(held.Sum() + after, least, most);
        // Let go, the reading is at rest at once; only the flight's own smoothing winds the turn down (twice the
        // last frame's turn in all), so nothing keeps turning the way a filtered tilt did.
        Assert.Equal(PlayerControl.NeutralAccelerationFor(PlayerControl.Mode30), f.World.Input.acceleration);
        Assert.InRange(after, 0f, 2.01f * held[^1]);
        Assert.Equal(0f, f.Turn(30), 2);
        var left = f.KeyTurn(Key.Left, frames);
        Assert.Equal(-(held.Sum() + after), left, 2);
    }

    [Fact]
    public void A_held_key_reaches_the_flights_full_rate_within_about_half_a_second_and_never_passes_it()
    {
        using var f = new FlightFeel();
        f.Press(Key.Left);
        var turns = new float[60];
        for (var i = 0; i < turns.Length; i++) turns[i] = f.Turn(1);
        Assert.All(turns, t => Assert.InRange(t, -4.001f, 0f));
        Assert.InRange(turns[17], -4.001f, -3.9f);
        Assert.Equal(-4f, turns[^1], 3);
    }

    public static TheoryData<int, int, int> Sweeps => new()
    {
        // sensitivity, pixels, over frames
        { 5, 5, 1 },      // a nudge: a degree
        { 5, 20, 1 },
        { 5, 427, 9 },    // a third of the screen's width, quickly: about 85 degrees
        { 5, -300, 30 },  // slowly to the left
        { 1, 100, 1 },
        { 10, 200, 6 },
    };

    [Theory]
    [MemberData(nameof(Sweeps))]
    public void The_mouse_turns_by_how_far_it_moved(int sensitivity, int pixels, int frames)
    {
        using var f = new FlightFeel(settings: s => s.SetInt(ControlSettings.MouseSensitivityKey, sensitivity));
        var turn = f.MouseTurn(new Vector2(pixels / (float)frames, 0f), frames);
        var expected = pixels * sensitivity * ControlSettings.TurnPerPixelPerStep;
        Assert.InRange(turn, expected - MathF.Abs(expected) * 0.02f - 0.05f, expected + MathF.Abs(expected) * 0.02f + 0.05f);
        Assert.Equal(0f, f.World.Input.desktopTilt.owedTurn);
    }

    [Fact]
    public void A_mouse_sweep_turns_no_faster_than_the_flight_allows_and_little_fine_motions_each_count()
    {
        using var f = new FlightFeel();
        f.Move(new Vector2(640f, 0f));
        for (var i = 0; i < 20; i++) Assert.InRange(f.Turn(1), 0f, 4.001f);
        f.Turn(60);
        // Five single pixels, a frame apart, then five a second apart: about a degree either way.
        var slow = 0f;
        for (var i = 0; i < 5; i++)
        {
            f.Move(new Vector2(1f, 0f));
            slow += f.Turn(1);
        }
        slow += f.Turn(60);
        Assert.InRange(slow, 0.9f, 1.3f);
        var apart = 0f;
        for (var i = 0; i < 5; i++)
        {
            f.Move(new Vector2(-1f, 0f));
            apart += f.Turn(30);
        }
        Assert.InRange(apart, -1.3f, -0.9f);
    }

    [Fact]
    public void The_nose_stays_down_where_the_mouse_leaves_it_and_moving_back_flies_level_exactly()
    {
        using var f = new FlightFeel();
        var pixels = ControlSettings.NoseDownPixels(f.World.Settings);
        // Towards the player, past the full nose-down: the rest of the motion is not kept.
        f.Move(new Vector2(0f, -(pixels + 60f)));
        f.Seconds(5f);
        Assert.InRange(f.ViewPitch, 8.5f, 10.5f);
        Assert.InRange(f.Player.RemapVertical2, -1f, -0.99f);
        f.Seconds(10f);
        Assert.InRange(f.ViewPitch, 8.5f, 10.5f); // held, not easing back
        // Half way back: the nose half down, the view between.
        f.Move(new Vector2(0f, pixels / 2f));
        f.Seconds(8f);
        Assert.InRange(f.ViewPitch, 2f, 8f);
        f.Move(new Vector2(0f, pixels / 2f));
        f.Frames(1);
        Assert.Equal(PlayerControl.NeutralAccelerationFor(PlayerControl.Mode30), f.World.Input.acceleration);
        f.Seconds(8f);
        Assert.InRange(f.ViewPitch, -0.3f, 0.3f);
    }

    [Fact]
    public void A_held_key_holds_the_nose_down_and_pausing_levels_the_mouse()
    {
        using var f = new FlightFeel();
        f.Press(Key.Up);
        f.Seconds(5f);
        Assert.InRange(f.ViewPitch, 8.5f, 10.5f);
        f.Seconds(5f);
        Assert.InRange(f.ViewPitch, 8.5f, 10.5f);
        f.Release(Key.Up);
        f.Frames(1);
        Assert.Equal(PlayerControl.NeutralAccelerationFor(PlayerControl.Mode30), f.World.Input.acceleration);

        // The mouse's pitch and turn ahead are let go with the pointer: after a pause the flight is level.
        f.Move(new Vector2(500f, -80f));
        f.Frames(3);
        f.Press(Key.Escape);
        f.Frames(2);
        f.Release(Key.Escape);
        f.Frames(2);
        Assert.False(f.World.Input.pointerCaptured);
        f.Press(Key.Escape);
        f.Frames(2);
        f.Release(Key.Escape);
        f.Frames(2);
        Assert.True(f.World.Input.pointerCaptured);
        Assert.Equal(PlayerControl.NeutralAccelerationFor(PlayerControl.Mode30), f.World.Input.acceleration);
    }

    [Theory]
    [InlineData(PlayerControl.Mode30, false)]
    [InlineData(PlayerControl.Mode70, false)]
    [InlineData(PlayerControl.Mode30, true)]
    public void The_mouse_pitch_spans_what_the_flight_reads_in_either_mode_and_inverts(int mode, bool invert)
    {
        using var f = new FlightFeel(settings: s =>
        {
            s.SetInt(ControlSettings.ControlModeKey, mode);
            s.SetInt(ControlSettings.MouseInvertKey, invert ? 1 : 0);
        });
        Assert.Equal(mode, f.Player.selectedMode);
        var pixels = ControlSettings.NoseDownPixels(f.World.Settings);
        f.Move(new Vector2(0f, invert ? pixels : -pixels));
        f.Seconds(1f);
        Assert.Equal(-1f, f.Player.Vertical2, 3); // nose fully down, just there
        f.Move(new Vector2(0f, invert ? -pixels * 0.1f : pixels * 0.1f));
        f.Frames(1);
        Assert.True(f.Player.Vertical2 > -0.95f, "a tenth back lifts the nose at once: " + f.Player.Vertical2);
    }
}
