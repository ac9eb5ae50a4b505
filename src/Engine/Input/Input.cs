using System.Numerics;

namespace RotorStrike.Engine;

/// <summary>
/// Keys, pointer, touches, gamepad, virtual axes and the device tilt of one world.
/// <para>
/// Raw state arrives through the <c>Feed</c> methods — from a backend's <see cref="IInputSource"/>, a test's
/// <see cref="InputScript"/>, or direct calls between frames — and becomes this frame's state in
/// <see cref="BeginFrame"/>, the first step of every frame. Every read within a frame sees the same values.
/// </para>
/// <para>
/// Screen positions are pixels with the origin at the bottom-left corner and +y up, the same space the UI
/// lays out in. Backends whose windows count from the top must flip y (height − y) before feeding.
/// </para>
/// </summary>
public sealed class Input
{
    /// <summary>The phone's back key on the desktop.</summary>
    public const Key BackKey = Key.Escape;

    /// <summary>
    /// The reading of a phone held still in landscape, screen tilted back about 32° from upright:
    /// gravity along the screen's down axis (−y) and into its back (−z), none sideways. At this reading the
    /// flight's default control mode ("30") holds the nose level.
    /// </summary>
    public static readonly Vector3 NeutralAcceleration = new(0f, -0.85f, -MathF.Sqrt(1f - 0.85f * 0.85f));

    /// <summary>Seconds the tilt stand-in's low-pass filter takes to cover about two thirds of a change.</summary>
    public const float AccelerationSmoothing = 0.12f;

    /// <summary>Mouse buttons the engine tracks: 0 primary, 1 secondary, 2 middle.</summary>
    public const int MouseButtonCount = 3;

    /// <summary>
    /// How far a gamepad stick may rest off centre and still read as centred. Worn sticks rest a little off; without
    /// it a pad lying on the table would slowly turn the helicopter.
    /// </summary>
    public const float DefaultStickDeadZone = 0.15f;

    static readonly float NeutralPitch = MathF.Acos(0.85f);

    readonly ButtonBank keys = new((int)Key.KeypadPeriod + 1);
    readonly ButtonBank mouse = new(MouseButtonCount);
    readonly ButtonBank pad = new((int)GamepadButton.DPadRight + 1);
    readonly float[] padAxesPending = new float[(int)GamepadAxis.RightTrigger + 1];
    readonly float[] padAxes = new float[(int)GamepadAxis.RightTrigger + 1];
    readonly float[] padAxesPrev = new float[(int)GamepadAxis.RightTrigger + 1];
    readonly Dictionary<string, VirtualAxis> axes = new(StringComparer.Ordinal);
    readonly List<VirtualAxis> axisList = new();
    readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);

    Vector2 pointerPending, pointer, pointerPrev;
    bool pointerSeen;
    Vector2 wheelPending, wheel;
    bool padPending, pad0;
    Vector2 tiltPending;
    Vector3? accelOverridePending;
    Vector3 accel = NeutralAcceleration;
    Vector3 neutral = NeutralAcceleration;
    float neutralPitch = NeutralPitch;
    Vector3? accelOverride;
    float frameDelta;
    int tapCount;
    IInputSource? src;
    bool captureAvailable;
    Vector2 motionPending, motion;
    Vector3 reading = NeutralAcceleration;
    float stickDead = DefaultStickDeadZone;
    InputControl[] tiltRight = [InputControl.Of(Key.Right), InputControl.Of(GamepadAxis.RightX, true)];
    InputControl[] tiltLeft = [InputControl.Of(Key.Left), InputControl.Of(GamepadAxis.RightX, false)];
    InputControl[] tiltForward = [InputControl.Of(Key.Up), InputControl.Of(GamepadAxis.RightY, true)];
    InputControl[] tiltBack = [InputControl.Of(Key.Down), InputControl.Of(GamepadAxis.RightY, false)];

    public Input()
    {
        AddDefaultAxes();
    }

    /// <summary>
    /// Polled at the start of every frame (a backend's devices, or a test script). A new source starts without
    /// pointer capture until it says it can (<see cref="FeedPointerCaptureAvailable"/>).
    /// </summary>
    public IInputSource? source
    {
        get => src;
        set
        {
            if (ReferenceEquals(src, value)) return;
            src = value;
            captureAvailable = false;
        }
    }

    /// <summary>
    /// Told, in every frame, what the input received for it: after the source was polled and before it became the
    /// frame's state (a recorder keeps it, a player of a recording puts it there instead).
    /// </summary>
    public IInputTap? tap { get; set; }

    /// <summary>Frames begun so far; equals the world's frame count inside a frame.</summary>
    public int frame { get; private set; }

    /// <summary>Whether the game's window has the keyboard focus; a host without windows is always focused.</summary>
    public bool hasFocus { get; private set; } = true;

    /// <summary>The backend reports whether its window has the focus.</summary>
    public void FeedFocus(bool focused) => hasFocus = focused;

    // ---- keys -------------------------------------------------------------------------------------

    /// <summary>Held during this frame.</summary>
    public bool GetKey(Key key) => keys.Held((int)key);

    /// <summary>Went down this frame.</summary>
    public bool GetKeyDown(Key key) => keys.Down((int)key);

    /// <summary>Came up this frame.</summary>
    public bool GetKeyUp(Key key) => keys.Up((int)key);

    public bool anyKey => keys.AnyHeld() || mouse.AnyHeld();
    public bool anyKeyDown => keys.AnyDown() || mouse.AnyDown();

    // ---- pointer ----------------------------------------------------------------------------------

    /// <summary>The mouse in screen pixels (origin bottom-left, +y up).</summary>
    public Vector2 mousePosition => pointer;

    /// <summary>How far the mouse moved since the last frame.</summary>
    public Vector2 mouseDelta => pointer - pointerPrev;

    /// <summary>Wheel movement this frame (y: away from the user is positive).</summary>
    public Vector2 mouseScrollDelta => wheel;

    /// <summary>Button 0 primary (left), 1 secondary (right), 2 middle.</summary>
    public bool GetMouseButton(int button) => mouse.Held(button);
    public bool GetMouseButtonDown(int button) => mouse.Down(button);
    public bool GetMouseButtonUp(int button) => mouse.Up(button);

    // ---- pointer capture ------------------------------------------------------------------------------

    /// <summary>Whether the source can hide the pointer and report its motion alone (a window can; headless cannot).</summary>
    public bool pointerCaptureAvailable => captureAvailable;

    /// <summary>The game's wish: the pointer hidden and held, its motion read as <see cref="pointerMotion"/>.</summary>
    public bool capturePointer { get; set; }

    /// <summary>
    /// The pointer is held now: wished for, possible, and the window has the focus. While it is held the pointer takes
    /// no part in the interface (it presses nothing, hovers nothing); only its motion and buttons are read.
    /// </summary>
    public bool pointerCaptured => capturePointer && captureAvailable && hasFocus;

    /// <summary>How far the held pointer moved since the last frame, pixels (+y away from the player); zero while it is free.</summary>
    public Vector2 pointerMotion => motion;

    /// <summary>How the keys bound to the tilt and the held pointer's motion tilt the stand-in (off until set).</summary>
    public DesktopTilt desktopTilt { get; } = new();

    /// <summary>The source can capture the pointer (held until a new source is set).</summary>
    public void FeedPointerCaptureAvailable(bool available) => captureAvailable = available;

    /// <summary>Motion of the held pointer since the last feed, pixels (+y away from the player); feeds add up until a frame begins.</summary>
    public void FeedPointerMotion(Vector2 delta)
    {
        if (float.IsFinite(delta.X) && float.IsFinite(delta.Y)) motionPending += delta;
    }

    /// <summary>The primary mouse button counts as touch 0 while it is held, and in the frames it goes down or up.</summary>
    public int touchCount => mouse.Held(0) || mouse.Down(0) || mouse.Up(0) ? 1 : 0;

    public Touch GetTouch(int index)
    {
        if (index != 0 || touchCount == 0) throw new ArgumentOutOfRangeException(nameof(index), "no touch with that index this frame");
        TouchPhase phase;
        if (mouse.Down(0)) phase = TouchPhase.Began;
        else if (mouse.Up(0)) phase = TouchPhase.Ended;
        else phase = mouseDelta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
        return new Touch(0, pointer, mouseDelta, frameDelta, phase, tapCount);
    }

    // ---- gamepad ----------------------------------------------------------------------------------

    public bool gamepadConnected => pad0;
    public bool GetGamepadButton(GamepadButton b) => pad0 && pad.Held((int)b);
    public bool GetGamepadButtonDown(GamepadButton b) => pad0 && pad.Down((int)b);
    public bool GetGamepadButtonUp(GamepadButton b) => pad0 && pad.Up((int)b);
    public float GetGamepadAxis(GamepadAxis a) => pad0 ? padAxes[(int)a] : 0f;

    /// <summary>The axis as the last frame read it (0 when the pad was not connected then).</summary>
    internal float PreviousGamepadAxis(GamepadAxis a) => padAxesPrev[(int)a];

    /// <summary>
    /// Stick readings (not triggers) nearer centre than this on an axis read as centred, from whatever source; a
    /// source that feeds exact values (a bot's virtual pad) sets 0. Default <see cref="DefaultStickDeadZone"/>.
    /// </summary>
    public float stickDeadZone
    {
        get => stickDead;
        set => stickDead = float.IsFinite(value) ? Mathx.Clamp(value, 0f, 0.9f) : DefaultStickDeadZone;
    }

    // ---- virtual axes -----------------------------------------------------------------------------

    /// <summary>The smoothed value of a named axis, −1..1; 0 (and one logged error) for an unknown name.</summary>
    public float GetAxis(string axisName) => Axis(axisName)?.value ?? 0f;

    /// <summary>The unsmoothed value: −1, 0 or 1 from keys, or the gamepad axis past its dead zone.</summary>
    public float GetAxisRaw(string axisName) => Axis(axisName)?.raw ?? 0f;

    /// <summary>A named axis used as a button: any positive binding held.</summary>
    public bool GetButton(string buttonName) => Axis(buttonName)?.held ?? false;

    public bool GetButtonDown(string buttonName) => Axis(buttonName) is { } a && a.held && !a.wasHeld;

    public bool GetButtonUp(string buttonName) => Axis(buttonName) is { } a && !a.held && a.wasHeld;

    /// <summary>Adds or replaces a named axis; it takes part from the next frame.</summary>
    public VirtualAxis DefineAxis(string axisName)
    {
        var a = new VirtualAxis(axisName);
        if (axes.TryGetValue(axisName, out var old)) axisList.Remove(old);
        axes[axisName] = a;
        axisList.Add(a);
        return a;
    }

    public bool HasAxis(string axisName) => axes.ContainsKey(axisName);

    /// <summary>The named axis, to change its bindings; null when there is none by that name.</summary>
    public VirtualAxis? FindAxis(string axisName) => axes.TryGetValue(axisName, out var a) ? a : null;

    VirtualAxis? Axis(string axisName)
    {
        if (axes.TryGetValue(axisName, out var a)) return a;
        if (reportedMissing.Add(axisName)) Log.Error("Input axis " + axisName + " is not set up");
        return null;
    }

    void AddDefaultAxes()
    {
        var h = DefineAxis("Horizontal");
        h.positiveKey = Key.D; h.negativeKey = Key.A; h.gamepadAxis = GamepadAxis.LeftX;
        h.positiveButton = GamepadButton.DPadRight; h.negativeButton = GamepadButton.DPadLeft;

        var v = DefineAxis("Vertical");
        v.positiveKey = Key.W; v.negativeKey = Key.S; v.gamepadAxis = GamepadAxis.LeftY;
        v.positiveButton = GamepadButton.DPadUp; v.negativeButton = GamepadButton.DPadDown;

        // The sideways tilt; the arrows and the right stick also tilt the acceleration stand-in.
        var h2 = DefineAxis("Horizontal2");
        h2.positiveKey = Key.Right; h2.negativeKey = Key.Left; h2.gamepadAxis = GamepadAxis.RightX;

        var v2 = DefineAxis("Vertical2");
        v2.positiveKey = Key.Up; v2.negativeKey = Key.Down; v2.gamepadAxis = GamepadAxis.RightY;

        // Right trigger positive, left trigger negative.
        var t = DefineAxis("Triggers");
        t.positiveKey = Key.E; t.negativeKey = Key.Q;
        t.gamepadAxis = GamepadAxis.RightTrigger; t.negativeGamepadAxis = GamepadAxis.LeftTrigger;
        t.positiveButton = GamepadButton.RightShoulder; t.negativeButton = GamepadButton.LeftShoulder;
        t.dead = 0.05f;

        var submit = DefineAxis("Submit");
        submit.positiveKey = Key.Enter; submit.altPositiveKey = Key.KeypadEnter; submit.positiveButton = GamepadButton.South;

        var cancel = DefineAxis("Cancel");
        cancel.positiveKey = Key.Escape; cancel.positiveButton = GamepadButton.East;

        var fire = DefineAxis("Fire1");
        fire.positiveKey = Key.LeftControl; fire.altPositiveKey = Key.RightControl; fire.positiveButton = GamepadButton.West;
    }

    // ---- device tilt --------------------------------------------------------------------------------

    /// <summary>
    /// The device acceleration stand-in, in g: x sideways (positive when tilted right), y along the screen's
    /// up axis, z out of the screen. It rests at <see cref="NeutralAcceleration"/>; the arrow keys and the
    /// gamepad's right stick tilt it (right/left → x up to ±1; up stands the screen upright, y down to −1;
    /// down lays it back, y up to about −0.45), smoothed by a low-pass filter like a real sensor. Once the game sets
    /// a <see cref="desktopTilt"/> response, the keys and the held pointer tilt it past that filter as it says.
    /// Each component stays within ±1 g.
    /// </summary>
    public Vector3 acceleration => accelOverride ?? reading;

    /// <summary>
    /// Where the stand-in rests with no tilt input: <see cref="NeutralAcceleration"/> unless the game says how its
    /// player would hold the phone (a flight's control mode does). Only the front-to-back pose (y) is used; the
    /// reading moves there at once, and the tilt inputs swing it from upright to twice as far back as this pose.
    /// </summary>
    public Vector3 neutralAcceleration
    {
        get => neutral;
        set
        {
            var y = float.IsFinite(value.Y) ? Mathx.Clamp(value.Y, -1f, -0.05f) : NeutralAcceleration.Y;
            var next = new Vector3(0f, y, -MathF.Sqrt(1f - y * y));
            accel += next - neutral;
            reading += next - neutral;
            neutral = next;
            neutralPitch = MathF.Acos(-y);
        }
    }

    /// <summary>
    /// The controls that tilt the stand-in right, left, forward (the screen stood up) and back. Each pushes its way
    /// fully when held, an axis direction as far as it is pushed. Defaults: the arrow keys and the right stick.
    /// </summary>
    public void SetTiltControls(InputControl[] right, InputControl[] left, InputControl[] forward, InputControl[] back)
    {
        ArgumentNullException.ThrowIfNull(right);
        ArgumentNullException.ThrowIfNull(left);
        ArgumentNullException.ThrowIfNull(forward);
        ArgumentNullException.ThrowIfNull(back);
        tiltRight = right;
        tiltLeft = left;
        tiltForward = forward;
        tiltBack = back;
    }

    /// <summary>The reading the stand-in settles at for tilt inputs in −1..1 (x: right, y: up/forward).</summary>
    public static Vector3 AccelerationForTilt(Vector2 tilt) => AccelerationForTilt(tilt, NeutralPitch);

    static Vector3 AccelerationForTilt(Vector2 tilt, float neutralPitch)
    {
        var x = Mathx.Clamp(tilt.X, -1f, 1f);
        var pitch = neutralPitch * (1f - Mathx.Clamp(tilt.Y, -1f, 1f));
        var y = -MathF.Cos(pitch);
        // Sideways and front-back tilt stay independent so steering never disturbs the pitch reading.
        var z = -MathF.Sqrt(MathF.Max(0f, 1f - x * x - y * y));
        return new Vector3(x, y, z);
    }

    /// <summary>
    /// The forward tilt (−1..1) at which the stand-in resting at <paramref name="restY"/> reads <paramref name="share"/>
    /// of the way from rest to upright, or as far the other way for a negative share (no further than laid fully
    /// back): the reading then moves evenly with the share, which the tilt does not (the reading changes slowly
    /// near upright).
    /// </summary>
    public static float TiltForPoseShare(float share, float restY)
    {
        if (share == 0f || !float.IsFinite(share)) return 0f;
        var rest = MathF.Acos(Mathx.Clamp(-restY, 0f, 1f));
        if (rest <= 0f) return 0f;
        var y = Mathx.Clamp(restY + Mathx.Clamp(share, -1f, 1f) * (-1f - restY), -1f, -MathF.Cos(2f * rest));
        return Mathx.Clamp(1f - MathF.Acos(-y) / rest, -1f, 1f);
    }

    /// <summary>The share (as <see cref="TiltForPoseShare"/> takes it) at which the stand-in resting at <paramref name="restY"/> reads <paramref name="y"/>.</summary>
    public static float PoseShare(float y, float restY) => restY <= -1f ? 0f : Mathx.Clamp((y - restY) / (-1f - restY), -1f, 1f);

    // ---- feeding --------------------------------------------------------------------------------------

    public void FeedKey(Key key, bool isDown) => keys.Set((int)key, isDown);

    /// <summary>A key pressed and released again since the last feed (a tap the device reported only as a press): down and held this frame, up the next.</summary>
    public void FeedKeyTap(Key key)
    {
        keys.Set((int)key, true);
        keys.Set((int)key, false);
    }

    /// <summary>The pointer in screen pixels (origin bottom-left, +y up).</summary>
    public void FeedPointerPosition(Vector2 screenPosition)
    {
        pointerPending = screenPosition;
        if (!pointerSeen) { pointerSeen = true; pointer = pointerPrev = screenPosition; }
    }

    public void FeedMouseButton(int button, bool isDown) => mouse.Set(button, isDown);

    public void FeedWheel(Vector2 delta) => wheelPending += delta;

    public void FeedGamepadConnected(bool connected) => padPending = connected;

    public void FeedGamepadButton(GamepadButton button, bool isDown) => pad.Set((int)button, isDown);

    /// <summary>Sticks −1..1 with +y up, triggers 0..1; a NaN reading (a driver's garbage) reads as rest.</summary>
    public void FeedGamepadAxis(GamepadAxis axis, float value)
    {
        if (float.IsNaN(value)) value = 0f;
        padAxesPending[(int)axis] = axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger
            ? Mathx.Clamp01(value) : Mathx.Clamp(value, -1f, 1f);
    }

    /// <summary>An extra tilt input (−1..1 each) added to keys and stick, held until fed again.</summary>
    public void FeedTilt(Vector2 tilt) =>
        tiltPending = new Vector2(float.IsFinite(tilt.X) ? tilt.X : 0f, float.IsFinite(tilt.Y) ? tilt.Y : 0f);

    /// <summary>Replaces the acceleration reading outright (no filter) until fed null.</summary>
    public void FeedAcceleration(Vector3? reading) => accelOverridePending = reading;

    /// <summary>Holds a named axis (and the button of that name) at <paramref name="value"/> until cleared.</summary>
    public void FeedAxis(string axisName, float value)
    {
        if (!axes.TryGetValue(axisName, out var a)) { Axis(axisName); return; }
        a.hasOverride = true;
        a.overrideValue = value;
    }

    public void ClearAxis(string axisName)
    {
        // The axis then reads the devices from rest, not from the held value.
        if (axes.TryGetValue(axisName, out var a) && a.hasOverride) { a.hasOverride = false; a.value = a.raw = 0f; }
    }

    /// <summary>Lets go of every key and button, as when the window loses focus.</summary>
    public void ReleaseAll()
    {
        keys.ReleaseAll();
        mouse.ReleaseAll();
        pad.ReleaseAll();
    }

    // ---- the frame ------------------------------------------------------------------------------------

    /// <summary>Makes everything fed since the last frame this frame's state. First step of every frame.</summary>
    // PERF: runs every frame; fixed arrays and a small axis list, no allocation.
    internal void BeginFrame(float realDelta)
    {
        frame++;
        frameDelta = realDelta;
        source?.Poll(this);
        tap?.Received(this, realDelta);

        keys.Commit();
        mouse.Commit();
        pad.Commit();
        for (var i = 0; i < padAxes.Length; i++) padAxesPrev[i] = pad0 ? padAxes[i] : 0f;
        pad0 = padPending;
        Array.Copy(padAxesPending, padAxes, padAxes.Length);
        for (var i = (int)GamepadAxis.LeftX; i <= (int)GamepadAxis.RightY; i++)
            if (MathF.Abs(padAxes[i]) < stickDead) padAxes[i] = 0f;
        pointerPrev = pointer;
        pointer = pointerPending;
        wheel = wheelPending;
        wheelPending = Vector2.Zero;
        motion = pointerCaptured ? motionPending : Vector2.Zero;
        motionPending = Vector2.Zero;
        if (mouse.Down(0)) tapCount = 1;

        for (var i = 0; i < axisList.Count; i++) axisList[i].Update(this, realDelta);

        accelOverride = accelOverridePending;
        var tilt = tiltPending;
        var ramps = desktopTilt.rampsKeys;
        // Keys and buttons first, then the sticks: the sum is the one the arrows and the right stick always made.
        if (!ramps)
        {
            tilt.X += Digital(tiltRight) - Digital(tiltLeft);
            tilt.Y += Digital(tiltForward) - Digital(tiltBack);
        }
        if (pad0)
        {
            tilt.X += Analog(tiltRight) - Analog(tiltLeft);
            tilt.Y += Analog(tiltForward) - Analog(tiltBack);
        }
        var target = AccelerationForTilt(tilt, neutralPitch);
        var k = realDelta <= 0f ? 0f : 1f - MathF.Exp(-realDelta / AccelerationSmoothing);
        accel += (target - accel) * k;

        // The desktop's own devices, past the filter.
        var held = desktopTilt.Pointer(motion, pointerCaptured);
        var desk = new Vector2(held.X, TiltForPoseShare(held.Y, neutral.Y));
        if (ramps)
            desk += desktopTilt.Keys(Digital(tiltRight) > 0f, Digital(tiltLeft) > 0f, Digital(tiltForward) > 0f, Digital(tiltBack) > 0f, realDelta);
        reading = desk == Vector2.Zero ? accel : Tilted(accel, desk, neutralPitch);
    }

    /// <summary>
    /// <paramref name="filtered"/> tilted further by <paramref name="tilt"/> (−1..1 each, as <see cref="AccelerationForTilt(Vector2)"/>
    /// takes it): sideways added, front to back turned about the screen's sideways axis, within the same span.
    /// </summary>
    static Vector3 Tilted(Vector3 filtered, Vector2 tilt, float neutralPitch)
    {
        var x = Mathx.Clamp(filtered.X + tilt.X, -1f, 1f);
        var pitch = MathF.Acos(Mathx.Clamp(-filtered.Y, -1f, 1f)) - neutralPitch * tilt.Y;
        var y = -MathF.Cos(Mathx.Clamp(pitch, 0f, 2f * neutralPitch));
        var z = -MathF.Sqrt(MathF.Max(0f, 1f - x * x - y * y));
        return new Vector3(x, y, z);
    }

    // ---- the state as a whole ------------------------------------------------------------------------------

    /// <summary>
    /// Everything this input holds that frames change: what was fed and not yet taken, each control's state, the
    /// tilt stand-in's reading and the named axes' ramps. Bindings are the game's to set and are not written.
    /// </summary>
    public void WriteState(BinaryWriter w)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.Write(frame);
        w.Write(frameDelta);
        keys.Write(w);
        mouse.Write(w);
        pad.Write(w);
        WriteFloats(w, padAxesPending);
        WriteFloats(w, padAxes);
        WriteFloats(w, padAxesPrev);
        Write(w, pointerPending);
        Write(w, pointer);
        Write(w, pointerPrev);
        Write(w, wheelPending);
        Write(w, wheel);
        Write(w, tiltPending);
        Write(w, motionPending);
        Write(w, motion);
        Write(w, reading);
        desktopTilt.WriteState(w);
        w.Write((byte)((pointerSeen ? 1 : 0) | (padPending ? 2 : 0) | (pad0 ? 4 : 0) | (captureAvailable ? 8 : 0) | (hasFocus ? 16 : 0) | (capturePointer ? 32 : 0)));
        WriteOptional(w, accelOverridePending);
        WriteOptional(w, accelOverride);
        Write(w, accel);
        Write(w, neutral);
        w.Write(neutralPitch);
        w.Write(tapCount);
        w.Write(stickDead);
        w.Write(axisList.Count);
        for (var i = 0; i < axisList.Count; i++)
        {
            w.Write(axisList[i].name);
            axisList[i].WriteState(w);
        }
    }

    /// <summary>Puts back what <see cref="WriteState"/> wrote (on an input with the same named axes).</summary>
    public void ReadState(BinaryReader r)
    {
        ArgumentNullException.ThrowIfNull(r);
        frame = r.ReadInt32();
        frameDelta = r.ReadSingle();
        keys.Read(r);
        mouse.Read(r);
        pad.Read(r);
        ReadFloats(r, padAxesPending);
        ReadFloats(r, padAxes);
        ReadFloats(r, padAxesPrev);
        pointerPending = ReadVector2(r);
        pointer = ReadVector2(r);
        pointerPrev = ReadVector2(r);
        wheelPending = ReadVector2(r);
        wheel = ReadVector2(r);
        tiltPending = ReadVector2(r);
        motionPending = ReadVector2(r);
        motion = ReadVector2(r);
        reading = ReadVector3(r);
        desktopTilt.ReadState(r);
        var b = r.ReadByte();
        pointerSeen = (b & 1) != 0;
        padPending = (b & 2) != 0;
        pad0 = (b & 4) != 0;
        captureAvailable = (b & 8) != 0;
        hasFocus = (b & 16) != 0;
        capturePointer = (b & 32) != 0;
        accelOverridePending = ReadOptional(r);
        accelOverride = ReadOptional(r);
        accel = ReadVector3(r);
        neutral = ReadVector3(r);
        neutralPitch = r.ReadSingle();
        tapCount = r.ReadInt32();
        stickDead = r.ReadSingle();
        var n = r.ReadInt32();
        if (n < 0 || n > 1000) throw new InvalidDataException("an input state of " + n + " axes");
        for (var i = 0; i < n; i++)
        {
            var name = r.ReadString();
            if (!axes.TryGetValue(name, out var a)) throw new InvalidDataException("an input state with an axis \"" + name + "\" this game has not");
            a.ReadState(r);
        }
    }

    static void WriteFloats(BinaryWriter w, float[] v)
    {
        w.Write(v.Length);
        foreach (var x in v) w.Write(x);
    }

    static void ReadFloats(BinaryReader r, float[] v)
    {
        if (r.ReadInt32() != v.Length) throw new InvalidDataException("an input state of another size");
        for (var i = 0; i < v.Length; i++) v[i] = r.ReadSingle();
    }

    static void Write(BinaryWriter w, Vector2 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
    }

    static void Write(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }

    static void WriteOptional(BinaryWriter w, Vector3? v)
    {
        w.Write(v.HasValue);
        if (v is { } x) Write(w, x);
    }

    static Vector2 ReadVector2(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle());

    static Vector3 ReadVector3(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    static Vector3? ReadOptional(BinaryReader r) => r.ReadBoolean() ? ReadVector3(r) : null;

    // ---- what a frame received, for the input tape -------------------------------------------------------

    internal ButtonBank KeyBank => keys;
    internal ButtonBank MouseBank => mouse;
    internal ButtonBank PadBank => pad;
    internal float[] PadAxesPending => padAxesPending;
    internal List<VirtualAxis> AxisList => axisList;

    internal Vector2 PointerPending { get => pointerPending; set => pointerPending = value; }
    internal Vector2 WheelPending { get => wheelPending; set => wheelPending = value; }
    internal Vector2 MotionPending { get => motionPending; set => motionPending = value; }
    internal Vector2 TiltPending { get => tiltPending; set => tiltPending = value; }
    internal Vector3? AccelerationPending { get => accelOverridePending; set => accelOverridePending = value; }
    internal bool PadConnectedPending { get => padPending; set => padPending = value; }
    internal bool CaptureAvailable { get => captureAvailable; set => captureAvailable = value; }
    internal bool Focus { get => hasFocus; set => hasFocus = value; }
    internal bool PointerSeen => pointerSeen;

    /// <summary>The first pointer feed also sets where the pointer was (it has no motion from nowhere); a tape does the same.</summary>
    internal void SeePointer(Vector2 at)
    {
        if (pointerSeen) return;
        pointerSeen = true;
        pointer = pointerPrev = at;
    }

    /// <summary>1 when a key or button among <paramref name="controls"/> is held, else 0.</summary>
    float Digital(InputControl[] controls)
    {
        for (var i = 0; i < controls.Length; i++)
            if (!controls[i].isAnalog && controls[i].Held(this)) return 1f;
        return 0f;
    }

    /// <summary>The furthest pushed axis direction among <paramref name="controls"/>, 0..1.</summary>
    float Analog(InputControl[] controls)
    {
        var v = 0f;
        for (var i = 0; i < controls.Length; i++)
            if (controls[i].isAnalog) v = MathF.Max(v, controls[i].Value(this));
        return v;
    }
}
