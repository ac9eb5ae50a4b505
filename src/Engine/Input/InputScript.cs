using System.Numerics;

namespace RotorStrike.Engine;

/// <summary>
/// Scripted input for tests and bots: actions keyed by frame number (the world's frame count of the frame
/// they take effect in), fed through the same <see cref="Input"/> calls a backend uses.
/// <code>
/// world.Input.source = new InputScript().At(2).Press(Key.Space).At(4).Release(Key.Space).At(5).Click(new(100, 50));
/// </code>
/// </summary>
public sealed class InputScript : IInputSource
{
    enum Op { Key, Mouse, Pointer, Wheel, Axis, ClearAxis, Tilt, Accel, ClearAccel, PadConnected, PadButton, PadAxis, CaptureAvailable, Motion, Focus }

    readonly struct Step
    {
        public readonly int Frame;
        public readonly Op Op;
        public readonly int Code;
        public readonly bool Down;
        public readonly Vector3 Vec;
        public readonly string? Name;

        public Step(int frame, Op op, int code = 0, bool down = false, Vector3 vec = default, string? name = null)
        {
            Frame = frame; Op = op; Code = code; Down = down; Vec = vec; Name = name;
        }
    }

    readonly List<Step> steps = new();
    int at = 1;
    int next;

    /// <summary>Following actions happen in frame <paramref name="frameNumber"/> (1 is the first frame ticked).</summary>
    public InputScript At(int frameNumber)
    {
        at = frameNumber;
        return this;
    }

    /// <summary>The frame the following actions are added at.</summary>
    public int CurrentFrame => at;

    public int LastFrame { get; private set; }

    InputScript Add(Step s)
    {
        // Keep steps ordered by frame, stable within a frame, so Poll can walk them once.
        var i = steps.Count;
        while (i > 0 && steps[i - 1].Frame > s.Frame) i--;
        steps.Insert(i, s);
        if (i < next) next = i;
        if (s.Frame > LastFrame) LastFrame = s.Frame;
        return this;
    }

    public InputScript Press(Key key) => Add(new Step(at, Op.Key, (int)key, true));
    public InputScript Release(Key key) => Add(new Step(at, Op.Key, (int)key, false));

    /// <summary>Down and up again before the frame: down and held this frame, up the next.</summary>
    public InputScript Tap(Key key) => Press(key).Release(key);

    public InputScript MoveTo(Vector2 screenPosition) => Add(new Step(at, Op.Pointer, vec: new Vector3(screenPosition, 0)));
    public InputScript MouseDown(int button = 0) => Add(new Step(at, Op.Mouse, button, true));
    public InputScript MouseUp(int button = 0) => Add(new Step(at, Op.Mouse, button, false));

    /// <summary>Moves there and presses the primary button in this frame, releases it the next.</summary>
    public InputScript Click(Vector2 screenPosition)
    {
        MoveTo(screenPosition).MouseDown();
        var f = at;
        At(f + 1).MouseUp();
        return At(f);
    }

    /// <summary>Presses at <paramref name="from"/> in this frame, moves evenly to <paramref name="to"/> over <paramref name="frames"/> frames, releases in the frame after.</summary>
    public InputScript Drag(Vector2 from, Vector2 to, int frames)
    {
        if (frames < 1) frames = 1;
        var f = at;
        MoveTo(from).MouseDown();
        for (var i = 1; i <= frames; i++) At(f + i).MoveTo(Vector2.Lerp(from, to, i / (float)frames));
        At(f + frames + 1).MouseUp();
        return At(f);
    }

    public InputScript Wheel(float delta) => Add(new Step(at, Op.Wheel, vec: new Vector3(0, delta, 0)));
    public InputScript Axis(string axisName, float value) => Add(new Step(at, Op.Axis, vec: new Vector3(value, 0, 0), name: axisName));
    public InputScript ClearAxis(string axisName) => Add(new Step(at, Op.ClearAxis, name: axisName));

    /// <summary>Tilt input (−1..1 each; x right, y up/forward) held from this frame on.</summary>
    public InputScript Tilt(Vector2 tilt) => Add(new Step(at, Op.Tilt, vec: new Vector3(tilt, 0)));

    /// <summary>A raw acceleration reading from this frame on, bypassing the filter.</summary>
    public InputScript Acceleration(Vector3 reading) => Add(new Step(at, Op.Accel, vec: reading));
    public InputScript ClearAcceleration() => Add(new Step(at, Op.ClearAccel));

    public InputScript Gamepad(bool connected) => Add(new Step(at, Op.PadConnected, down: connected));
    public InputScript PadPress(GamepadButton b) => Add(new Step(at, Op.PadButton, (int)b, true));
    public InputScript PadRelease(GamepadButton b) => Add(new Step(at, Op.PadButton, (int)b, false));
    public InputScript PadAxis(GamepadAxis a, float value) => Add(new Step(at, Op.PadAxis, (int)a, vec: new Vector3(value, 0, 0)));

    /// <summary>From this frame on the script's source can capture the pointer (as a window can), or not.</summary>
    public InputScript PointerCapture(bool available = true) => Add(new Step(at, Op.CaptureAvailable, down: available));

    /// <summary>Motion of the captured pointer in this frame, pixels (+y away from the player).</summary>
    public InputScript Motion(Vector2 delta) => Add(new Step(at, Op.Motion, vec: new Vector3(delta, 0)));

    /// <summary>Motion of <paramref name="perFrame"/> in each of <paramref name="frames"/> frames from this one.</summary>
    public InputScript Motion(Vector2 perFrame, int frames)
    {
        var f = at;
        for (var i = 0; i < frames; i++) At(f + i).Motion(perFrame);
        return At(f);
    }

    /// <summary>The window gains (true) or loses the focus in this frame.</summary>
    public InputScript Focus(bool focused) => Add(new Step(at, Op.Focus, down: focused));

    /// <summary>True once every step has been fed.</summary>
    public bool Finished => next >= steps.Count;

    // PERF: called every frame; walks forward through a sorted list, no allocation.
    public void Poll(Input input)
    {
        var f = input.frame;
        while (next < steps.Count && steps[next].Frame < f) next++; // steps for frames already past are dropped
        while (next < steps.Count && steps[next].Frame == f)
        {
            Apply(input, steps[next]);
            next++;
        }
    }

    static void Apply(Input input, in Step s)
    {
        switch (s.Op)
        {
            case Op.Key: input.FeedKey((Key)s.Code, s.Down); break;
            case Op.Mouse: input.FeedMouseButton(s.Code, s.Down); break;
            case Op.Pointer: input.FeedPointerPosition(new Vector2(s.Vec.X, s.Vec.Y)); break;
            case Op.Wheel: input.FeedWheel(new Vector2(0, s.Vec.Y)); break;
            case Op.Axis: input.FeedAxis(s.Name!, s.Vec.X); break;
            case Op.ClearAxis: input.ClearAxis(s.Name!); break;
            case Op.Tilt: input.FeedTilt(new Vector2(s.Vec.X, s.Vec.Y)); break;
            case Op.Accel: input.FeedAcceleration(s.Vec); break;
            case Op.ClearAccel: input.FeedAcceleration(null); break;
            case Op.PadConnected: input.FeedGamepadConnected(s.Down); break;
            case Op.PadButton: input.FeedGamepadButton((GamepadButton)s.Code, s.Down); break;
            case Op.PadAxis: input.FeedGamepadAxis((GamepadAxis)s.Code, s.Vec.X); break;
            case Op.CaptureAvailable: input.FeedPointerCaptureAvailable(s.Down); break;
            case Op.Motion: input.FeedPointerMotion(new Vector2(s.Vec.X, s.Vec.Y)); break;
            case Op.Focus: input.FeedFocus(s.Down); break;
        }
    }
}
