/*
 * Poll reads raylib's current device state once per frame and feeds it to the engine's Input in a
 * fixed order: focus, keys, pointer, mouse buttons, wheel, then gamepad. Static tables pair engine
 * keys and buttons with raylib's, and BuildKeys fills the keyboard one. Between polls the object
 * remembers only the last focus state and which keys or mouse buttons are owed a release, so one
 * instance should serve one Input. Raylib must have refreshed its own input state between two
 * polls, which it does when a frame ends.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlGamepadAxis = Raylib_cs.GamepadAxis;
using RlGamepadButton = Raylib_cs.GamepadButton;

namespace RotorStrike.Engine.Raylib;

/// <summary>
/// Keyboard, mouse and the first gamepad through raylib's polled state. A key or button pressed and released
/// between two frames would be lost by polling; it is reported down this frame and up the next.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    /// <summary>
    /// A key's position here is also its slot in keyReleaseNext, so the order must not change while
    /// running.
    /// </summary>
    static readonly (Key key, KeyboardKey rl)[] Keys = BuildKeys();
    /// <summary>
    /// Raylib names buttons by place: its LeftTrigger1 is the shoulder button. The analogue
    /// triggers are read as axes in Poll.
    /// </summary>
    static readonly (GamepadButton ours, RlGamepadButton rl)[] PadButtons =
    [
        (GamepadButton.South, RlGamepadButton.RightFaceDown), (GamepadButton.East, RlGamepadButton.RightFaceRight),
        (GamepadButton.West, RlGamepadButton.RightFaceLeft), (GamepadButton.North, RlGamepadButton.RightFaceUp),
        (GamepadButton.LeftShoulder, RlGamepadButton.LeftTrigger1), (GamepadButton.RightShoulder, RlGamepadButton.RightTrigger1),
        (GamepadButton.Back, RlGamepadButton.MiddleLeft), (GamepadButton.Start, RlGamepadButton.MiddleRight),
        (GamepadButton.Guide, RlGamepadButton.Middle), (GamepadButton.LeftStick, RlGamepadButton.LeftThumb),
        (GamepadButton.RightStick, RlGamepadButton.RightThumb), (GamepadButton.DPadUp, RlGamepadButton.LeftFaceUp),
        (GamepadButton.DPadDown, RlGamepadButton.LeftFaceDown), (GamepadButton.DPadLeft, RlGamepadButton.LeftFaceLeft),
        (GamepadButton.DPadRight, RlGamepadButton.LeftFaceRight),
    ];

    /// <summary>
    /// True when the last poll fed a down for a key that was already up, so the next poll owes its
    /// release.
    /// </summary>
    readonly bool[] keyReleaseNext = new bool[Keys.Length];
    readonly bool[] mouseReleaseNext = new bool[3];
    /// <summary>
    /// Starts true, so a window that opens without focus still triggers ReleaseAll on the first
    /// poll.
    /// </summary>
    bool hadFocus = true;

    // PERF: every frame; fixed tables, no allocation.
    public void Poll(Input input)
    {
        var focused = RL.IsWindowFocused();
        // Only the change from focused to unfocused releases everything, because a key let go in
        // another window may never be reported here.
        if (!focused && hadFocus) input.ReleaseAll();
        hadFocus = focused;
        input.FeedFocus(focused);

        for (var i = 0; i < Keys.Length; i++)
        {
            var (key, rl) = Keys[i];
            var down = RL.IsKeyDown(rl);
            // A tap seen last frame is released now; if the key is down again it is a new press, fed after the release.
            if (keyReleaseNext[i]) { keyReleaseNext[i] = false; input.FeedKey(key, false); if (!down) continue; }
            // If raylib reports a press for a key that is not down, this poll feeds down and the
            // next feeds up. Should the key be held by then, that poll feeds up and then down,
            // giving two separate presses.
            if (!down && RL.IsKeyPressed(rl)) { down = true; keyReleaseNext[i] = true; }
            input.FeedKey(key, down);
        }

        var h = RL.GetScreenHeight();
        var m = RL.GetMousePosition();
        // Raylib measures y from the top and the engine from the bottom: in a window 720 high, y =
        // 100 becomes 620. The height is read at each poll because the window can be resized.
        input.FeedPointerPosition(new Vector2(m.X, h - m.Y));
        for (var b = 0; b < 3; b++)
        {
            // The number is used unchanged on both sides; in raylib 0 is left, 1 is right and 2 is
            // middle.
            var mb = (MouseButton)b;
            var down = RL.IsMouseButtonDown(mb);
            if (mouseReleaseNext[b]) { mouseReleaseNext[b] = false; input.FeedMouseButton(b, false); if (!down) continue; }
            if (!down && RL.IsMouseButtonPressed(mb)) { down = true; mouseReleaseNext[b] = true; }
            input.FeedMouseButton(b, down);
        }
        var wheel = RL.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) input.FeedWheel(wheel);

        var pad = RL.IsGamepadAvailable(0);
        // Connection is fed even when there is no pad, so Input learns of an unplugged one;
        // buttons and axes are then not fed at all.
        input.FeedGamepadConnected(pad);
        if (!pad) return;
        for (var i = 0; i < PadButtons.Length; i++) input.FeedGamepadButton(PadButtons[i].ours, RL.IsGamepadButtonDown(0, PadButtons[i].rl));
        // Raylib's sticks point +y down; ours point up. Triggers come as −1 (released) to 1.
        input.FeedGamepadAxis(GamepadAxis.LeftX, Dead(RL.GetGamepadAxisMovement(0, RlGamepadAxis.LeftX)));
        // The dead zone is symmetric, so negating after it is equivalent. A centred stick yields
        // -0, which compares equal to 0.
        input.FeedGamepadAxis(GamepadAxis.LeftY, -Dead(RL.GetGamepadAxisMovement(0, RlGamepadAxis.LeftY)));
        input.FeedGamepadAxis(GamepadAxis.RightX, Dead(RL.GetGamepadAxisMovement(0, RlGamepadAxis.RightX)));
        input.FeedGamepadAxis(GamepadAxis.RightY, -Dead(RL.GetGamepadAxisMovement(0, RlGamepadAxis.RightY)));
        // Maps -1 to 0, 0 to 0.5 and 1 to 1. No dead zone is applied to triggers.
        input.FeedGamepadAxis(GamepadAxis.LeftTrigger, (RL.GetGamepadAxisMovement(0, RlGamepadAxis.LeftTrigger) + 1f) * 0.5f);
        input.FeedGamepadAxis(GamepadAxis.RightTrigger, (RL.GetGamepadAxisMovement(0, RlGamepadAxis.RightTrigger) + 1f) * 0.5f);
    }

    /// <summary>
    /// Works on each axis alone and does not rescale: 0.14 becomes 0 while 0.15 passes unchanged,
    /// so output jumps at the threshold.
    /// </summary>
    static float Dead(float v) => MathF.Abs(v) < 0.15f ? 0f : v;

    static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>();
        // These runs rely on both enums numbering the keys consecutively in the same order.
        // Inserting a value inside a run of Key would silently shift the keys after it.
        for (var i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        for (var i = 0; i < 10; i++) list.Add((Key.Keypad0 + i, KeyboardKey.Kp0 + i));
        // Keys outside those runs are paired by hand, some under different names, such as
        // BackQuote and Grave. A key absent from the table is never polled, so a new Key value
        // needs an entry here.
        list.AddRange(
        [
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space), (Key.Tab, KeyboardKey.Tab),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Insert, KeyboardKey.Insert),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.LeftSuper, KeyboardKey.LeftSuper), (Key.RightSuper, KeyboardKey.RightSuper),
            (Key.CapsLock, KeyboardKey.CapsLock), (Key.Pause, KeyboardKey.Pause), (Key.PrintScreen, KeyboardKey.PrintScreen),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.LeftBracket, KeyboardKey.LeftBracket),
            (Key.RightBracket, KeyboardKey.RightBracket), (Key.Backslash, KeyboardKey.Backslash), (Key.Semicolon, KeyboardKey.Semicolon),
            (Key.Quote, KeyboardKey.Apostrophe), (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period),
            (Key.Slash, KeyboardKey.Slash), (Key.BackQuote, KeyboardKey.Grave),
            (Key.KeypadEnter, KeyboardKey.KpEnter), (Key.KeypadPlus, KeyboardKey.KpAdd), (Key.KeypadMinus, KeyboardKey.KpSubtract),
            (Key.KeypadMultiply, KeyboardKey.KpMultiply), (Key.KeypadDivide, KeyboardKey.KpDivide), (Key.KeypadPeriod, KeyboardKey.KpDecimal),
        ]);
        return list.ToArray();
    }
}
