using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlGamepadAxis = Raylib_cs.GamepadAxis;
using RlGamepadButton = Raylib_cs.GamepadButton;

namespace RotorStrike.Engine.Raylib;

/// <summary>
/// Keyboard, mouse and the first gamepad through raylib's polled state. A key pressed and released between two
/// polls shows only in raylib's queue of presses; it is fed as a tap (down this frame, up the next). Raylib keeps no
/// such record for mouse buttons, so a click pressed and released between two polls cannot be seen: its button
/// callback keeps only the last state, its gesture state is back to none by the release, its event recording
/// compares states from poll to poll, and the window library's sticky-button mode and callback setters are not
/// exported from the native library. (A person's click lasts longer than a poll; a synthetic one may not.)
/// While the engine wants the pointer captured, the cursor is hidden and held by raylib and only its motion is fed.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    internal static readonly (Key key, KeyboardKey rl)[] Keys = BuildKeys();

    internal static readonly (GamepadButton ours, RlGamepadButton rl)[] PadButtons =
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

    /// <summary>Our axes and raylib's, with whether the value flips (raylib's sticks point +y down).</summary>
    internal static readonly (GamepadAxis ours, RlGamepadAxis rl)[] PadAxes =
    [
        (GamepadAxis.LeftX, RlGamepadAxis.LeftX), (GamepadAxis.LeftY, RlGamepadAxis.LeftY),
        (GamepadAxis.RightX, RlGamepadAxis.RightX), (GamepadAxis.RightY, RlGamepadAxis.RightY),
        (GamepadAxis.LeftTrigger, RlGamepadAxis.LeftTrigger), (GamepadAxis.RightTrigger, RlGamepadAxis.RightTrigger),
    ];

    /// <summary>The index in <see cref="Keys"/> of each raylib key code, −1 for a key we do not know.</summary>
    static readonly int[] KeyIndex = BuildKeyIndex();

    readonly bool[] keyFedDown = new bool[Keys.Length];
    readonly bool[] keyPressedSincePoll = new bool[Keys.Length];
    bool hadFocus = true;
    bool cursorHeld;
    bool skipMotion;

    // PERF: every frame; fixed tables, no allocation.
    public void Poll(Input input)
    {
        var focused = RL.IsWindowFocused();
        if (!focused && hadFocus) input.ReleaseAll();
        hadFocus = focused;
        input.FeedFocus(focused);
        input.FeedPointerCaptureAvailable(true);

        // Every press since the last poll, in order; raylib empties its queue at its next poll.
        Array.Clear(keyPressedSincePoll);
        for (var code = RL.GetKeyPressed(); code != 0; code = RL.GetKeyPressed())
            if ((uint)code < (uint)KeyIndex.Length && KeyIndex[code] >= 0) keyPressedSincePoll[KeyIndex[code]] = true;
        for (var i = 0; i < Keys.Length; i++)
        {
            var (key, rl) = Keys[i];
            var down = RL.IsKeyDown(rl);
            FeedKey(input, key, down, keyPressedSincePoll[i], keyFedDown[i]);
            keyFedDown[i] = down;
        }

        HoldCursor(input.pointerCaptured);
        if (cursorHeld)
        {
            // Raylib's sticks and pointer count +y down; ours count it up (away from the player).
            var d = RL.GetMouseDelta();
            if (!skipMotion) input.FeedPointerMotion(new Vector2(d.X, -d.Y));
            skipMotion = false;
        }
        else
        {
            var h = RL.GetScreenHeight();
            var m = RL.GetMousePosition();
            input.FeedPointerPosition(new Vector2(m.X, h - m.Y));
        }
        for (var b = 0; b < Input.MouseButtonCount; b++) input.FeedMouseButton(b, RL.IsMouseButtonDown((MouseButton)b));
        var wheel = RL.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) input.FeedWheel(wheel);

        var pad = RL.IsGamepadAvailable(0);
        input.FeedGamepadConnected(pad);
        if (!pad) return;
        for (var i = 0; i < PadButtons.Length; i++) input.FeedGamepadButton(PadButtons[i].ours, RL.IsGamepadButtonDown(0, PadButtons[i].rl));
        // Raw readings: the engine's input applies the sticks' dead zone.
        for (var i = 0; i < PadAxes.Length; i++) input.FeedGamepadAxis(PadAxes[i].ours, AxisValue(PadAxes[i].ours, RL.GetGamepadAxisMovement(0, PadAxes[i].rl)));
    }

    /// <summary>
    /// One key's poll: whether it is down now, whether raylib queued a press of it since the last poll, and whether it
    /// was fed down last time. A queued press of a key that is up again was a tap; one of a key that was and is down
    /// was a release and a new press.
    /// </summary>
    internal static void FeedKey(Input input, Key key, bool down, bool pressedSincePoll, bool fedDown)
    {
        if (pressedSincePoll && !down)
        {
            input.FeedKeyTap(key);
            return;
        }
        if (pressedSincePoll && fedDown) input.FeedKey(key, false);
        input.FeedKey(key, down);
    }

    /// <summary>Hides and holds the cursor while <paramref name="wanted"/>, gives it back otherwise.</summary>
    void HoldCursor(bool wanted)
    {
        if (wanted == cursorHeld) return;
        cursorHeld = wanted;
        if (wanted) RL.DisableCursor();
        else RL.EnableCursor();
        // The cursor is put back in the middle either way; that jump is no one's motion.
        skipMotion = true;
    }

    /// <summary>
    /// A raylib axis reading as ours: sticks with +y up (raylib's point down), triggers from raylib's −1 (released)
    /// .. 1 to 0..1.
    /// </summary>
    internal static float AxisValue(GamepadAxis axis, float raylib) => axis switch
    {
        GamepadAxis.LeftY or GamepadAxis.RightY => -raylib,
        GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger => (raylib + 1f) * 0.5f,
        _ => raylib,
    };

    /// <summary>Whether <paramref name="key"/> went down since the poll before the last (a tap already released counts): a host's own keys.</summary>
    public bool PressedAtLastPoll(Key key)
    {
        for (var i = 0; i < Keys.Length; i++)
            if (Keys[i].key == key) return keyPressedSincePoll[i];
        return false;
    }

    /// <summary>How far the mouse moved since the last frame, pixels (+y up), and whether <paramref name="button"/> is held: a host's own dragging.</summary>
    public static (Vector2 motion, bool held, float wheel) Mouse(int button)
    {
        var d = RL.GetMouseDelta();
        return (new Vector2(d.X, -d.Y), RL.IsMouseButtonDown((MouseButton)button), RL.GetMouseWheelMove());
    }

    /// <summary>Whether raylib's queue held a press of <paramref name="rl"/> at the last poll (a tap already released counts).</summary>
    internal bool PressedAtLastPoll(KeyboardKey rl) =>
        (uint)rl < (uint)KeyIndex.Length && KeyIndex[(int)rl] >= 0 && keyPressedSincePoll[KeyIndex[(int)rl]];

    static int[] BuildKeyIndex()
    {
        var max = 0;
        foreach (var (_, rl) in Keys) max = Math.Max(max, (int)rl);
        var index = new int[max + 1];
        Array.Fill(index, -1);
        for (var i = 0; i < Keys.Length; i++) index[(int)Keys[i].rl] = i;
        return index;
    }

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
