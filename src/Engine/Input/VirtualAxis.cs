namespace RotorStrike.Engine;

/// <summary>
/// A named input that reads −1..1 from keys and a gamepad axis, or acts as a button (any positive binding held).
/// Keys ramp the value at <see cref="sensitivity"/> units per second and it falls back at <see cref="gravity"/>;
/// a gamepad axis is read directly past its <see cref="dead"/> zone. The larger of the two wins.
/// </summary>
public sealed class VirtualAxis
{
    public VirtualAxis(string name) => this.name = name;

    public string name { get; }
    public Key positiveKey, negativeKey, altPositiveKey, altNegativeKey;
    public GamepadButton? positiveButton, negativeButton;
    public GamepadAxis? gamepadAxis;

    /// <summary>A second gamepad axis read as negative (the left trigger against the right one).</summary>
    public GamepadAxis? negativeGamepadAxis;
    public bool invertGamepadAxis;
    public float gravity = 3f, sensitivity = 3f, dead = 0.19f;

    /// <summary>
    /// Further bindings of any device: keys and buttons act like <see cref="positiveKey"/>, axis directions like the
    /// gamepad axis (past the dead zone). A player's own bindings go here.
    /// </summary>
    public InputControl[] positiveControls = [], negativeControls = [];

    /// <summary>Reversing direction jumps to 0 first instead of ramping through it.</summary>
    public bool snap = true;

    internal float value, raw;
    float keyValue;
    internal bool held, wasHeld;
    internal bool hasOverride;
    internal float overrideValue;

    internal void WriteState(BinaryWriter w)
    {
        w.Write(value);
        w.Write(raw);
        w.Write(keyValue);
        w.Write((byte)((held ? 1 : 0) | (wasHeld ? 2 : 0) | (hasOverride ? 4 : 0)));
        w.Write(overrideValue);
    }

    internal void ReadState(BinaryReader r)
    {
        value = r.ReadSingle();
        raw = r.ReadSingle();
        keyValue = r.ReadSingle();
        var b = r.ReadByte();
        held = (b & 1) != 0;
        wasHeld = (b & 2) != 0;
        hasOverride = (b & 4) != 0;
        overrideValue = r.ReadSingle();
    }

    internal void Update(Input input, float dt)
    {
        wasHeld = held;
        var pos = input.GetKey(positiveKey) || input.GetKey(altPositiveKey) ||
                  (positiveButton is { } pb && input.GetGamepadButton(pb));
        var neg = input.GetKey(negativeKey) || input.GetKey(altNegativeKey) ||
                  (negativeButton is { } nb && input.GetGamepadButton(nb));
        pos |= AnyDigitalHeld(input, positiveControls);
        neg |= AnyDigitalHeld(input, negativeControls);
        held = pos;

        if (hasOverride)
        {
            value = raw = overrideValue;
            keyValue = 0f;
            held = overrideValue > 0.5f;
            return;
        }

        var target = (pos ? 1f : 0f) - (neg ? 1f : 0f);
        if (target != 0f)
        {
            if (snap && keyValue * target < 0f) keyValue = 0f;
            keyValue = Mathx.MoveTowards(keyValue, target, sensitivity * dt);
        }
        else
        {
            keyValue = Mathx.MoveTowards(keyValue, 0f, gravity * dt);
        }

        var stick = 0f;
        var analog = HasAnalog(positiveControls) || HasAnalog(negativeControls);
        if ((gamepadAxis.HasValue || negativeGamepadAxis.HasValue || analog) && input.gamepadConnected)
        {
            var v = (gamepadAxis is { } ga ? input.GetGamepadAxis(ga) : 0f) -
                    (negativeGamepadAxis is { } gn ? input.GetGamepadAxis(gn) : 0f);
            // One axis bound both ways (its two directions) reads exactly as the axis itself.
            if (analog) v += MaxAnalog(input, positiveControls) - MaxAnalog(input, negativeControls);
            if (invertGamepadAxis) v = -v;
            var m = MathF.Abs(v);
            stick = m <= dead ? 0f : MathF.Sign(v) * MathF.Min(1f, (m - dead) / (1f - dead));
        }

        raw = MathF.Abs(stick) > MathF.Abs(target) ? stick : target;
        // The stick is read as it stands; only the keys' ramp is remembered between frames.
        value = MathF.Abs(stick) > MathF.Abs(keyValue) ? stick : keyValue;
        if (!held && stick > 0.5f) held = true;
    }

    static bool AnyDigitalHeld(Input input, InputControl[] controls)
    {
        for (var i = 0; i < controls.Length; i++)
            if (!controls[i].isAnalog && controls[i].Held(input)) return true;
        return false;
    }

    static bool HasAnalog(InputControl[] controls)
    {
        for (var i = 0; i < controls.Length; i++)
            if (controls[i].isAnalog) return true;
        return false;
    }

    static float MaxAnalog(Input input, InputControl[] controls)
    {
        var v = 0f;
        for (var i = 0; i < controls.Length; i++)
            if (controls[i].isAnalog) v = MathF.Max(v, controls[i].Value(input));
        return v;
    }
}
