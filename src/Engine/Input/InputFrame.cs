using System.Numerics;

namespace RotorStrike.Engine;

/// <summary>
/// What one source holds on the controls in a frame: keys, the pointer and mouse buttons, and a gamepad. A control
/// the source has never set is left alone when fed, so a frame drives what it uses and other sources keep the rest.
/// </summary>
public sealed class InputFrame
{
    const int KeyCount = (int)Key.KeypadPeriod + 1;
    const int MouseButtons = 3;
    const int PadButtons = (int)GamepadButton.DPadRight + 1;
    const int PadAxes = (int)GamepadAxis.RightTrigger + 1;

    readonly bool[] keys = new bool[KeyCount], keysSet = new bool[KeyCount];
    readonly bool[] mouse = new bool[MouseButtons], mouseSet = new bool[MouseButtons];
    readonly bool[] pad = new bool[PadButtons], padSet = new bool[PadButtons];
    readonly float[] axes = new float[PadAxes];
    readonly bool[] axesSet = new bool[PadAxes];
    Vector2 pointerAt;
    bool pointerSet, connected, connectedSet;

    public bool GetKey(Key key) => keys[(int)key];
    public bool DrivesKey(Key key) => keysSet[(int)key];
    public void SetKey(Key key, bool isDown) => Set(keys, keysSet, (int)key, isDown);

    public Vector2 pointer => pointerAt;
    public bool drivesPointer => pointerSet;

    /// <summary>Screen pixels, origin bottom-left, +y up (as <see cref="Input.FeedPointerPosition"/>).</summary>
    public void SetPointer(Vector2 screenPosition)
    {
        pointerAt = screenPosition;
        pointerSet = true;
    }

    public bool GetMouseButton(int button) => mouse[button];
    public bool DrivesMouseButton(int button) => mouseSet[button];
    public void SetMouseButton(int button, bool isDown) => Set(mouse, mouseSet, button, isDown);

    public bool gamepadConnected => connected;
    public bool drivesGamepadConnected => connectedSet;

    public void SetGamepadConnected(bool isConnected)
    {
        connected = isConnected;
        connectedSet = true;
    }

    public bool GetGamepadButton(GamepadButton button) => pad[(int)button];
    public bool DrivesGamepadButton(GamepadButton button) => padSet[(int)button];
    public void SetGamepadButton(GamepadButton button, bool isDown) => Set(pad, padSet, (int)button, isDown);

    public float GetGamepadAxis(GamepadAxis axis) => axes[(int)axis];
    public bool DrivesGamepadAxis(GamepadAxis axis) => axesSet[(int)axis];

    public void SetGamepadAxis(GamepadAxis axis, float value)
    {
        axes[(int)axis] = value;
        axesSet[(int)axis] = true;
    }

    static void Set(bool[] state, bool[] set, int i, bool isDown)
    {
        state[i] = isDown;
        set[i] = true;
    }

    /// <summary>Makes this frame a copy of <paramref name="other"/>, what it has set and what it has not.</summary>
    public void CopyFrom(InputFrame other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Array.Copy(other.keys, keys, KeyCount);
        Array.Copy(other.keysSet, keysSet, KeyCount);
        Array.Copy(other.mouse, mouse, MouseButtons);
        Array.Copy(other.mouseSet, mouseSet, MouseButtons);
        Array.Copy(other.pad, pad, PadButtons);
        Array.Copy(other.padSet, padSet, PadButtons);
        Array.Copy(other.axes, axes, PadAxes);
        Array.Copy(other.axesSet, axesSet, PadAxes);
        pointerAt = other.pointerAt;
        pointerSet = other.pointerSet;
        connected = other.connected;
        connectedSet = other.connectedSet;
    }

    /// <summary>Feeds every control this frame has set, through the calls a backend uses.</summary>
    // PERF: every frame of a bot; fixed arrays, no allocation.
    public void FeedTo(Input input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (connectedSet) input.FeedGamepadConnected(connected);
        for (var i = 0; i < KeyCount; i++)
            if (keysSet[i]) input.FeedKey((Key)i, keys[i]);
        if (pointerSet) input.FeedPointerPosition(pointerAt);
        for (var i = 0; i < MouseButtons; i++)
            if (mouseSet[i]) input.FeedMouseButton(i, mouse[i]);
        for (var i = 0; i < PadAxes; i++)
            if (axesSet[i]) input.FeedGamepadAxis((GamepadAxis)i, axes[i]);
        for (var i = 0; i < PadButtons; i++)
            if (padSet[i]) input.FeedGamepadButton((GamepadButton)i, pad[i]);
    }
}
