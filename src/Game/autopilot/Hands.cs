using RotorStrike.Engine;

namespace RotorStrike.Game.Piloting;

/// <summary>
/// A person's hands on the controls: each stick, each key, each gamepad button and the mouse (pointer and buttons
/// together) changes at most so many times a second. What the bot wants in between waits for the next chance.
/// </summary>
public sealed class Hands
{
    const int KeyCount = (int)Key.KeypadPeriod + 1;
    const int MouseButtons = 3;
    const int PadButtons = (int)GamepadButton.DPadRight + 1;

    /// <summary>Slack on the wait between two changes, seconds, so a frame that ends on time counts as on time.</summary>
    const float Slack = 1e-4f;

    readonly float period;
    readonly InputFrame held = new();
    readonly float[] keyAt = new float[KeyCount];
    readonly float[] padAt = new float[PadButtons];
    float mouseAt, leftStickAt, rightStickAt, leftTriggerAt, rightTriggerAt;

    public Hands(float changesPerSecond)
    {
        period = changesPerSecond > 0f ? 1f / changesPerSecond : 0f;
        Array.Fill(keyAt, float.NegativeInfinity);
        Array.Fill(padAt, float.NegativeInfinity);
        mouseAt = leftStickAt = rightStickAt = leftTriggerAt = rightTriggerAt = float.NegativeInfinity;
    }

    /// <summary>What the hands hold on the controls now.</summary>
    public InputFrame holding => held;

    /// <summary>Moves the controls towards what <paramref name="want"/> holds, as far as the hands can at <paramref name="clock"/>.</summary>
    // PERF: every frame of a novice; fixed arrays, no allocation.
    public InputFrame Apply(InputFrame want, float clock)
    {
        ArgumentNullException.ThrowIfNull(want);
        for (var i = 0; i < KeyCount; i++)
        {
            var k = (Key)i;
            if (!want.DrivesKey(k) || (held.DrivesKey(k) && held.GetKey(k) == want.GetKey(k))) continue;
            // Taking hold of a key that stays up moves nothing.
            if (!held.DrivesKey(k) && !want.GetKey(k)) held.SetKey(k, false);
            else if (Ready(ref keyAt[i], clock)) held.SetKey(k, want.GetKey(k));
        }
        for (var i = 0; i < PadButtons; i++)
        {
            var b = (GamepadButton)i;
            if (!want.DrivesGamepadButton(b) || (held.DrivesGamepadButton(b) && held.GetGamepadButton(b) == want.GetGamepadButton(b))) continue;
            if (!held.DrivesGamepadButton(b) && !want.GetGamepadButton(b)) held.SetGamepadButton(b, false);
            else if (Ready(ref padAt[i], clock)) held.SetGamepadButton(b, want.GetGamepadButton(b));
        }
        for (var i = 0; i < MouseButtons; i++)
            if (want.DrivesMouseButton(i) && !held.DrivesMouseButton(i) && !want.GetMouseButton(i)) held.SetMouseButton(i, false);
        if (MouseDiffers(want) && Ready(ref mouseAt, clock))
        {
            if (want.drivesPointer) held.SetPointer(want.pointer);
            for (var i = 0; i < MouseButtons; i++)
                if (want.DrivesMouseButton(i)) held.SetMouseButton(i, want.GetMouseButton(i));
        }
        Stick(want, GamepadAxis.LeftX, GamepadAxis.LeftY, ref leftStickAt, clock);
        Stick(want, GamepadAxis.RightX, GamepadAxis.RightY, ref rightStickAt, clock);
        Stick(want, GamepadAxis.LeftTrigger, GamepadAxis.LeftTrigger, ref leftTriggerAt, clock);
        Stick(want, GamepadAxis.RightTrigger, GamepadAxis.RightTrigger, ref rightTriggerAt, clock);
        // Plugging the pad in is not a move of the hands.
        if (want.drivesGamepadConnected) held.SetGamepadConnected(want.gamepadConnected);
        return held;
    }

    bool MouseDiffers(InputFrame want)
    {
        if (want.drivesPointer && (!held.drivesPointer || held.pointer != want.pointer)) return true;
        for (var i = 0; i < MouseButtons; i++)
            if (want.DrivesMouseButton(i) && (!held.DrivesMouseButton(i) || held.GetMouseButton(i) != want.GetMouseButton(i))) return true;
        return false;
    }

    /// <summary>A stick's two axes move together, as one hand moves them.</summary>
    void Stick(InputFrame want, GamepadAxis x, GamepadAxis y, ref float at, float clock)
    {
        var differs = (want.DrivesGamepadAxis(x) && (!held.DrivesGamepadAxis(x) || held.GetGamepadAxis(x) != want.GetGamepadAxis(x)))
            || (want.DrivesGamepadAxis(y) && (!held.DrivesGamepadAxis(y) || held.GetGamepadAxis(y) != want.GetGamepadAxis(y)));
        if (!differs) return;
        // Taking hold of a stick at rest moves nothing.
        var takingHold = !held.DrivesGamepadAxis(x) && !held.DrivesGamepadAxis(y) && want.GetGamepadAxis(x) == 0f && want.GetGamepadAxis(y) == 0f;
        if (!takingHold && !Ready(ref at, clock)) return;
        if (want.DrivesGamepadAxis(x)) held.SetGamepadAxis(x, want.GetGamepadAxis(x));
        if (want.DrivesGamepadAxis(y)) held.SetGamepadAxis(y, want.GetGamepadAxis(y));
    }

    bool Ready(ref float last, float clock)
    {
        if (clock - last < period - Slack) return false;
        last = clock;
        return true;
    }
}
