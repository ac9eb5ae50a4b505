using System.Buffers.Binary;
using System.Numerics;

namespace RotorStrike.Engine;

/// <summary>
/// What an <see cref="Input"/> received for one frame, as <see cref="IInputTap"/> sees it: every control's feeds
/// since the last frame (a button's level and whether it went down and up in between), the pointer, wheel, held
/// pointer's motion, tilt and acceleration feeds, focus and capture, the sticks' dead zone, the named axes' held
/// values, the frame's real time and the screen's size.
/// </summary>
sealed class TapeFrame
{
    public readonly byte[] keys, mouse, pad;
    public readonly float[] axes;
    public bool[] overridden = [];
    public float[] overrideValues = [];
    public bool padConnected, focus, capture, pointerSeen;
    public Vector2 pointer, wheel, motion, tilt;
    public Vector3? acceleration;
    public float deadZone, delta;
    public int width, height;

    /// <summary>What the host notes about the frame beside its input (its own meaning).</summary>
    public byte host;

    public TapeFrame(Input input)
    {
        keys = new byte[input.KeyBank.Count];
        mouse = new byte[input.MouseBank.Count];
        pad = new byte[input.PadBank.Count];
        axes = new float[input.PadAxesPending.Length];
        Resize(input.AxisList.Count);
    }

    void Resize(int n)
    {
        if (overridden.Length == n) return;
        overridden = new bool[n];
        overrideValues = new float[n];
    }

    // PERF: once a frame while recording; copies into fixed arrays.
    public void Take(Input input, float frameDelta, int screenWidth, int screenHeight, byte hostFlags = 0)
    {
        host = hostFlags;
        for (var i = 0; i < keys.Length; i++) keys[i] = (byte)input.KeyBank.Pending(i);
        for (var i = 0; i < mouse.Length; i++) mouse[i] = (byte)input.MouseBank.Pending(i);
        for (var i = 0; i < pad.Length; i++) pad[i] = (byte)input.PadBank.Pending(i);
        Array.Copy(input.PadAxesPending, axes, axes.Length);
        var list = input.AxisList;
        Resize(list.Count);
        for (var i = 0; i < list.Count; i++)
        {
            overridden[i] = list[i].hasOverride;
            overrideValues[i] = list[i].overrideValue;
        }
        padConnected = input.PadConnectedPending;
        focus = input.Focus;
        capture = input.CaptureAvailable;
        pointerSeen = input.PointerSeen;
        pointer = input.PointerPending;
        wheel = input.WheelPending;
        motion = input.MotionPending;
        tilt = input.TiltPending;
        acceleration = input.AccelerationPending;
        deadZone = input.stickDeadZone;
        delta = frameDelta;
        width = screenWidth;
        height = screenHeight;
    }

    // PERF: once a frame while playing a tape back.
    public void Give(Input input)
    {
        for (var i = 0; i < keys.Length; i++) input.KeyBank.SetPending(i, keys[i]);
        for (var i = 0; i < mouse.Length; i++) input.MouseBank.SetPending(i, mouse[i]);
        for (var i = 0; i < pad.Length; i++) input.PadBank.SetPending(i, pad[i]);
        Array.Copy(axes, input.PadAxesPending, axes.Length);
        var list = input.AxisList;
        for (var i = 0; i < list.Count && i < overridden.Length; i++)
        {
            list[i].hasOverride = overridden[i];
            list[i].overrideValue = overrideValues[i];
        }
        input.PadConnectedPending = padConnected;
        input.Focus = focus;
        input.CaptureAvailable = capture;
        input.PointerPending = pointer;
        if (pointerSeen) input.SeePointer(pointer);
        input.WheelPending = wheel;
        input.MotionPending = motion;
        input.TiltPending = tilt;
        input.AccelerationPending = acceleration;
        input.stickDeadZone = deadZone;
    }

    public void CopyFrom(TapeFrame o)
    {
        Array.Copy(o.keys, keys, keys.Length);
        Array.Copy(o.mouse, mouse, mouse.Length);
        Array.Copy(o.pad, pad, pad.Length);
        Array.Copy(o.axes, axes, axes.Length);
        Resize(o.overridden.Length);
        Array.Copy(o.overridden, overridden, overridden.Length);
        Array.Copy(o.overrideValues, overrideValues, overrideValues.Length);
        padConnected = o.padConnected;
        focus = o.focus;
        capture = o.capture;
        pointerSeen = o.pointerSeen;
        pointer = o.pointer;
        wheel = o.wheel;
        motion = o.motion;
        tilt = o.tilt;
        acceleration = o.acceleration;
        deadZone = o.deadZone;
        delta = o.delta;
        width = o.width;
        height = o.height;
        host = o.host;
    }
}

/// <summary>What changed in a frame of the tape; one bit per group.</summary>
[Flags]
enum TapeChange
{
    None = 0,
    Keys = 1 << 0,
    Mouse = 1 << 1,
    Pad = 1 << 2,
    PadAxes = 1 << 3,
    Pointer = 1 << 4,
    Wheel = 1 << 5,
    Motion = 1 << 6,
    Tilt = 1 << 7,
    Acceleration = 1 << 8,
    Flags = 1 << 9,
    DeadZone = 1 << 10,
    Delta = 1 << 11,
    Screen = 1 << 12,
    Overrides = 1 << 13,
    Host = 1 << 14,
    All = (1 << 15) - 1,
}

/// <summary>
/// Records, frame by frame, what an <see cref="Input"/> received, each frame as what changed since the one before
/// (a frame where nothing changed is one byte). Feed it from an <see cref="IInputTap"/>; an
/// <see cref="InputTapeReader"/> started on an input in the same state gives each frame back exactly.
/// </summary>
public sealed class InputTapeWriter
{
    byte[] buffer;
    int length;
    TapeFrame? last, now;

    /// <param name="capacity">Bytes made room for at the start; a recording that outgrows it doubles it.</param>
    public InputTapeWriter(int capacity = 256 * 1024) => buffer = new byte[Math.Max(64, capacity)];

    /// <summary>Frames recorded since <see cref="Begin"/>.</summary>
    public int frames { get; private set; }

    /// <summary>The recording so far.</summary>
    public ReadOnlySpan<byte> Bytes => buffer.AsSpan(0, length);

    /// <summary>Starts a new recording from what <paramref name="input"/> holds now (the state a reader starts from).</summary>
    public void Begin(Input input)
    {
        ArgumentNullException.ThrowIfNull(input);
        last ??= new TapeFrame(input);
        now ??= new TapeFrame(input);
        last.Take(input, 0f, 0, 0);
        length = 0;
        frames = 0;
    }

    /// <summary>
    /// Records one frame: what <paramref name="input"/> received, the frame's real time, the screen's size, and what
    /// the host notes about the frame (<paramref name="hostFlags"/>, given back by <see cref="InputTapeReader.hostFlags"/>).
    /// </summary>
    // PERF: once a frame; writes into the buffer made at the start (it grows only past its capacity).
    public void Capture(Input input, float frameDelta, int screenWidth, int screenHeight, byte hostFlags = 0)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (last == null || now == null) throw new InvalidOperationException("Begin the tape first");
        now.Take(input, frameDelta, screenWidth, screenHeight, hostFlags);
        var changed = Changes(last, now);
        Varint((uint)changed);
        if ((changed & TapeChange.Keys) != 0) Bank(last.keys, now.keys);
        if ((changed & TapeChange.Mouse) != 0) Bank(last.mouse, now.mouse);
        if ((changed & TapeChange.Pad) != 0) Bank(last.pad, now.pad);
        if ((changed & TapeChange.PadAxes) != 0)
        {
            uint mask = 0;
            for (var i = 0; i < now.axes.Length; i++)
                if (!Same(now.axes[i], last.axes[i])) mask |= 1u << i;
            Varint(mask);
            for (var i = 0; i < now.axes.Length; i++)
                if ((mask & (1u << i)) != 0) Float(now.axes[i]);
        }
        if ((changed & TapeChange.Pointer) != 0) Vector(now.pointer);
        if ((changed & TapeChange.Wheel) != 0) Vector(now.wheel);
        if ((changed & TapeChange.Motion) != 0) Vector(now.motion);
        if ((changed & TapeChange.Tilt) != 0) Vector(now.tilt);
        if ((changed & TapeChange.Acceleration) != 0)
        {
            Byte(now.acceleration.HasValue ? (byte)1 : (byte)0);
            if (now.acceleration is { } a)
            {
                Float(a.X);
                Float(a.Y);
                Float(a.Z);
            }
        }
        if ((changed & TapeChange.Flags) != 0)
            Byte((byte)((now.padConnected ? 1 : 0) | (now.focus ? 2 : 0) | (now.capture ? 4 : 0) | (now.pointerSeen ? 8 : 0)));
        if ((changed & TapeChange.DeadZone) != 0) Float(now.deadZone);
        if ((changed & TapeChange.Delta) != 0) Float(now.delta);
        if ((changed & TapeChange.Screen) != 0)
        {
            Varint((uint)now.width);
            Varint((uint)now.height);
        }
        if ((changed & TapeChange.Overrides) != 0)
        {
            Varint((uint)now.overridden.Length);
            for (var i = 0; i < now.overridden.Length; i++)
            {
                Byte(now.overridden[i] ? (byte)1 : (byte)0);
                Float(now.overrideValues[i]);
            }
        }
        if ((changed & TapeChange.Host) != 0) Byte(now.host);
        (last, now) = (now, last);
        frames++;
    }

    static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    static bool Same(Vector2 a, Vector2 b) => Same(a.X, b.X) && Same(a.Y, b.Y);

    internal static TapeChange Changes(TapeFrame a, TapeFrame b)
    {
        var c = TapeChange.None;
        if (!a.keys.AsSpan().SequenceEqual(b.keys)) c |= TapeChange.Keys;
        if (!a.mouse.AsSpan().SequenceEqual(b.mouse)) c |= TapeChange.Mouse;
        if (!a.pad.AsSpan().SequenceEqual(b.pad)) c |= TapeChange.Pad;
        for (var i = 0; i < a.axes.Length; i++)
            if (!Same(a.axes[i], b.axes[i])) c |= TapeChange.PadAxes;
        if (!Same(a.pointer, b.pointer)) c |= TapeChange.Pointer;
        if (!Same(a.wheel, b.wheel)) c |= TapeChange.Wheel;
        if (!Same(a.motion, b.motion)) c |= TapeChange.Motion;
        if (!Same(a.tilt, b.tilt)) c |= TapeChange.Tilt;
        if (a.acceleration.HasValue != b.acceleration.HasValue ||
            (a.acceleration is { } x && b.acceleration is { } y && !(Same(x.X, y.X) && Same(x.Y, y.Y) && Same(x.Z, y.Z))))
            c |= TapeChange.Acceleration;
        if (a.padConnected != b.padConnected || a.focus != b.focus || a.capture != b.capture || a.pointerSeen != b.pointerSeen) c |= TapeChange.Flags;
        if (!Same(a.deadZone, b.deadZone)) c |= TapeChange.DeadZone;
        if (!Same(a.delta, b.delta)) c |= TapeChange.Delta;
        if (a.width != b.width || a.height != b.height) c |= TapeChange.Screen;
        if (a.host != b.host) c |= TapeChange.Host;
        if (a.overridden.Length != b.overridden.Length) c |= TapeChange.Overrides;
        else
            for (var i = 0; i < a.overridden.Length; i++)
                if (a.overridden[i] != b.overridden[i] || !Same(a.overrideValues[i], b.overrideValues[i])) c |= TapeChange.Overrides;
        return c;
    }

    void Bank(byte[] before, byte[] after)
    {
        var n = 0;
        for (var i = 0; i < after.Length; i++)
            if (after[i] != before[i]) n++;
        Varint((uint)n);
        for (var i = 0; i < after.Length; i++)
        {
            if (after[i] == before[i]) continue;
            Varint((uint)i);
            Byte(after[i]);
        }
    }

    void Room(int bytes)
    {
        if (length + bytes <= buffer.Length) return;
        Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + bytes));
    }

    void Byte(byte b)
    {
        Room(1);
        buffer[length++] = b;
    }

    void Varint(uint v)
    {
        Room(5);
        while (v >= 0x80)
        {
            buffer[length++] = (byte)(v | 0x80);
            v >>= 7;
        }
        buffer[length++] = (byte)v;
    }

    void Float(float f)
    {
        Room(4);
        BinaryPrimitives.WriteSingleLittleEndian(buffer.AsSpan(length), f);
        length += 4;
    }

    void Vector(Vector2 v)
    {
        Float(v.X);
        Float(v.Y);
    }
}

/// <summary>
/// Plays back what an <see cref="InputTapeWriter"/> recorded: start it on an input in the state the recording started
/// from, then for each frame <see cref="Next"/> (before the frame: its real time and screen size) and
/// <see cref="Give"/> (from the frame's <see cref="IInputTap"/>: the frame's feeds, in place of any source's).
/// A tape that does not read as one throws <see cref="InvalidDataException"/>.
/// </summary>
public sealed class InputTapeReader
{
    readonly byte[] data;
    int at;
    readonly TapeFrame frame;

    public InputTapeReader(byte[] tape, Input input)
    {
        ArgumentNullException.ThrowIfNull(tape);
        ArgumentNullException.ThrowIfNull(input);
        data = tape;
        frame = new TapeFrame(input);
        frame.Take(input, 0f, 0, 0);
    }

    /// <summary>Whether the tape holds another frame.</summary>
    public bool more => at < data.Length;

    /// <summary>The real time of the frame last read.</summary>
    public float delta => frame.delta;

    public int screenWidth => frame.width;
    public int screenHeight => frame.height;

    /// <summary>What the host noted about the frame last read.</summary>
    public byte hostFlags => frame.host;

    /// <summary>Reads the next frame; false at the end of the tape.</summary>
    // PERF: once a frame of a playback; reads into fixed arrays.
    public bool Next()
    {
        if (at >= data.Length) return false;
        var changed = (TapeChange)Varint();
        if ((changed & ~TapeChange.All) != 0) throw new InvalidDataException("an input tape with an unknown change at byte " + at);
        if ((changed & TapeChange.Keys) != 0) Bank(frame.keys);
        if ((changed & TapeChange.Mouse) != 0) Bank(frame.mouse);
        if ((changed & TapeChange.Pad) != 0) Bank(frame.pad);
        if ((changed & TapeChange.PadAxes) != 0)
        {
            var mask = Varint();
            if (mask >> frame.axes.Length != 0) throw new InvalidDataException("an input tape with a gamepad axis this input has not");
            for (var i = 0; i < frame.axes.Length; i++)
                if ((mask & (1u << i)) != 0) frame.axes[i] = Float();
        }
        if ((changed & TapeChange.Pointer) != 0) frame.pointer = Vector();
        if ((changed & TapeChange.Wheel) != 0) frame.wheel = Vector();
        if ((changed & TapeChange.Motion) != 0) frame.motion = Vector();
        if ((changed & TapeChange.Tilt) != 0) frame.tilt = Vector();
        if ((changed & TapeChange.Acceleration) != 0) frame.acceleration = Byte() != 0 ? new Vector3(Float(), Float(), Float()) : null;
        if ((changed & TapeChange.Flags) != 0)
        {
            var b = Byte();
            frame.padConnected = (b & 1) != 0;
            frame.focus = (b & 2) != 0;
            frame.capture = (b & 4) != 0;
            frame.pointerSeen = (b & 8) != 0;
        }
        if ((changed & TapeChange.DeadZone) != 0) frame.deadZone = Float();
        if ((changed & TapeChange.Delta) != 0) frame.delta = Float();
        if ((changed & TapeChange.Screen) != 0)
        {
            frame.width = (int)Varint();
            frame.height = (int)Varint();
        }
        if ((changed & TapeChange.Overrides) != 0)
        {
            var n = (int)Varint();
            if (n != frame.overridden.Length) throw new InvalidDataException("an input tape with " + n + " named axes; this input has " + frame.overridden.Length);
            for (var i = 0; i < n; i++)
            {
                frame.overridden[i] = Byte() != 0;
                frame.overrideValues[i] = Float();
            }
        }
        if ((changed & TapeChange.Host) != 0) frame.host = Byte();
        return true;
    }

    /// <summary>Puts the frame last read into <paramref name="input"/>'s feeds.</summary>
    public void Give(Input input) => frame.Give(input);

    void Bank(byte[] bank)
    {
        var n = Varint();
        if (n > bank.Length) throw new InvalidDataException("an input tape changing " + n + " of " + bank.Length + " buttons");
        for (var k = 0; k < n; k++)
        {
            var i = Varint();
            var b = Byte();
            if (i >= bank.Length || b > 7) throw new InvalidDataException("an input tape with button " + i + " = " + b);
            bank[i] = b;
        }
    }

    byte Byte()
    {
        if (at >= data.Length) throw new InvalidDataException("the input tape ends inside a frame");
        return data[at++];
    }

    uint Varint()
    {
        uint v = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            var b = Byte();
            v |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new InvalidDataException("an input tape with a number too long at byte " + at);
    }

    float Float()
    {
        if (at + 4 > data.Length) throw new InvalidDataException("the input tape ends inside a frame");
        var f = BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(at));
        at += 4;
        return f;
    }

    Vector2 Vector() => new(Float(), Float());
}
