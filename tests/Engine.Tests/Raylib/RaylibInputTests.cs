/*
 * Checks the tables that tie raylib's keys, pad buttons and axes to the engine's, first for
 * completeness and then by sample rows, as a table can be complete and still pair the wrong two.
 * Axis readings go through `AxisValue`, which flips or rescales some of them. The last test feeds
 * a world one key poll by poll through `FeedKey`, ticks it after each, and compares the down, held
 * and up states the game would see.
 */
using RotorStrike.Engine.Raylib;
using RlKey = Raylib_cs.KeyboardKey;
using RlPad = Raylib_cs.GamepadButton;

namespace RotorStrike.Engine.Tests.Raylib;

/// <summary>The desktop backend's tables from raylib's keys, buttons and axes to ours, and its per-key poll.</summary>
public class RaylibInputTests
{
    [Fact]
    public void Every_key_we_know_has_one_raylib_key_and_no_raylib_key_serves_two()
    {
        var ours = RaylibInput.Keys.Select(k => k.key).ToList();
        var theirs = RaylibInput.Keys.Select(k => k.rl).ToList();
        // `None` stands for no key, so it is left out here and must not be in the table at all.
        var missing = Enum.GetValues<Key>().Where(k => k != Key.None && !ours.Contains(k)).ToList();
        Assert.Empty(missing);
        // Equal counts with and without repeats mean that no entry occurs twice, first on our side
        // and then on raylib's.
        Assert.Equal(ours.Count, ours.Distinct().Count());
        Assert.Equal(theirs.Count, theirs.Distinct().Count());
        Assert.DoesNotContain(Key.None, ours);
    }

    /// <summary>
    /// The rows take both ends of the letters, digits, function keys and keypad digits, where a run
    /// shifted by one would show, and several keys that the two sides name differently.
    /// </summary>
    [Theory]
    [InlineData(Key.A, RlKey.A)]
    [InlineData(Key.Z, RlKey.Z)]
    [InlineData(Key.Alpha0, RlKey.Zero)]
    [InlineData(Key.Alpha9, RlKey.Nine)]
    [InlineData(Key.F1, RlKey.F1)]
    [InlineData(Key.F12, RlKey.F12)]
    [InlineData(Key.Keypad0, RlKey.Kp0)]
    [InlineData(Key.Keypad9, RlKey.Kp9)]
    [InlineData(Key.Up, RlKey.Up)]
    [InlineData(Key.Escape, RlKey.Escape)]
    [InlineData(Key.Equals, RlKey.Equal)]
    [InlineData(Key.Quote, RlKey.Apostrophe)]
    [InlineData(Key.BackQuote, RlKey.Grave)]
    [InlineData(Key.KeypadEnter, RlKey.KpEnter)]
    [InlineData(Key.KeypadPeriod, RlKey.KpDecimal)]
    [InlineData(Key.RightSuper, RlKey.RightSuper)]
    public void Keys_map_to_the_raylib_key_of_the_same_place(Key ours, RlKey theirs)
    {
        // `Single` throws when the key is absent or listed twice, so a broken table fails here as
        // well.
        Assert.Equal(theirs, RaylibInput.Keys.Single(k => k.key == ours).rl);
    }

    [Fact]
    public void Every_gamepad_button_and_axis_has_one_raylib_counterpart()
    {
        var buttons = RaylibInput.PadButtons;
        // Comparing the two sorted lists whole catches a button left out and one listed twice in a
        // single check.
        Assert.Equal(Enum.GetValues<GamepadButton>().OrderBy(b => b), buttons.Select(b => b.ours).OrderBy(b => b));
        Assert.Equal(buttons.Length, buttons.Select(b => b.rl).Distinct().Count());
        var axes = RaylibInput.PadAxes;
        Assert.Equal(Enum.GetValues<GamepadAxis>().OrderBy(a => a), axes.Select(a => a.ours).OrderBy(a => a));
        Assert.Equal(axes.Length, axes.Select(a => a.rl).Distinct().Count());
    }

    [Theory]
    [InlineData(GamepadButton.South, RlPad.RightFaceDown)]
    [InlineData(GamepadButton.East, RlPad.RightFaceRight)]
    [InlineData(GamepadButton.West, RlPad.RightFaceLeft)]
    [InlineData(GamepadButton.North, RlPad.RightFaceUp)]
    [InlineData(GamepadButton.LeftShoulder, RlPad.LeftTrigger1)]
    [InlineData(GamepadButton.RightShoulder, RlPad.RightTrigger1)]
    [InlineData(GamepadButton.Start, RlPad.MiddleRight)]
    [InlineData(GamepadButton.Back, RlPad.MiddleLeft)]
    [InlineData(GamepadButton.DPadUp, RlPad.LeftFaceUp)]
    [InlineData(GamepadButton.DPadLeft, RlPad.LeftFaceLeft)]
    [InlineData(GamepadButton.RightStick, RlPad.RightThumb)]
    public void Pad_buttons_map_by_position(GamepadButton ours, RlPad theirs)
    {
        Assert.Equal(theirs, RaylibInput.PadButtons.Single(b => b.ours == ours).rl);
    }

    /// <summary>
    /// Stick X passes unchanged, stick Y changes sign, and a trigger's −1 to 1 becomes 0 to 1 as (v
    /// + 1) / 2, so a reading of 0 gives 0.5.
    /// </summary>
    [Theory]
    [InlineData(GamepadAxis.LeftX, 0.3f, 0.3f)]
    [InlineData(GamepadAxis.RightX, -1f, -1f)]
    [InlineData(GamepadAxis.LeftY, -1f, 1f)] // raylib's sticks point down, ours up
    [InlineData(GamepadAxis.RightY, 0.5f, -0.5f)]
    [InlineData(GamepadAxis.RightTrigger, -1f, 0f)] // raylib's triggers rest at −1
    [InlineData(GamepadAxis.LeftTrigger, 0f, 0.5f)]
    [InlineData(GamepadAxis.RightTrigger, 1f, 1f)]
    public void Axis_readings_become_ours(GamepadAxis axis, float raylib, float ours)
    {
        Assert.Equal(ours, RaylibInput.AxisValue(axis, raylib));
    }

    // Per poll: whether the key is down, whether raylib queued a press of it since the last poll.
    public static TheoryData<string, (bool down, bool queued)[], string[]> Polls => new()
    {
        { "held across polls", [(true, true), (true, false), (false, false)], ["DH", "H", "U"] },
        { "pressed and released between two polls", [(false, true), (false, false)], ["DH", "U"] },
        { "released and pressed again between two polls", [(true, true), (true, true), (true, false)], ["DH", "DHU", "H"] },
        { "two taps in a row", [(false, true), (false, true), (false, false)], ["DH", "DHU", "U"] },
    };

    [Theory]
    [MemberData(nameof(Polls))]
    public void A_press_queued_since_the_last_poll_is_never_lost(string name, (bool down, bool queued)[] polls, string[] expected)
    {
        // The name only labels the case in the results; the discard counts as a use of the
        // parameter.
        _ = name;
        var world = new World();
        var seen = new List<string>();
        // What the last poll said of the key, not what the game saw. After a quick tap it is
        // false, though the game still holds the key until the next tick.
        var fedDown = false;
        foreach (var (down, queued) in polls)
        {
            // Feeding comes before the tick and reading after it, so each poll answers to one
            // tick. In "two taps in a row" the second poll must bring both the first tap's release
            // and the new press, hence "DHU".
            RaylibInput.FeedKey(world.Input, Key.J, down, queued, fedDown);
            fedDown = down;
            world.Tick(1 / 30f);
            var i = world.Input;
            seen.Add((i.GetKeyDown(Key.J) ? "D" : "") + (i.GetKey(Key.J) ? "H" : "") + (i.GetKeyUp(Key.J) ? "U" : ""));
        }
        Assert.Equal(expected, seen);
    }
}
