using System.Numerics;

namespace RotorStrike.Engine;

/// <summary>
/// How a desktop's own devices tilt the device stand-in: the keys and buttons bound to the tilt, and the held
/// pointer's motion. A stick and a script tilt it through the sensor's filter, like a phone; these do not, since a
/// filter that keeps turning after a key is let go overshoots whatever was aimed at. Each response is off until the
/// game sets it (zero), and the reading is then exactly the filtered one.
/// <list type="bullet">
/// <item>A key pushes its way at <see cref="keyStart"/> of a full push in the first frame and builds to a full push
/// over <see cref="keyRamp"/> seconds; let go, it pushes nothing at once. A tap gives a small, exact turn, a hold
/// the full rate.</item>
/// <item>Sideways pointer motion owes a turn: each pixel <see cref="pointerTurn"/> frames of full sideways tilt,
/// paid out as fast as a full tilt allows (at most <see cref="pointerTurnLimit"/> frames owed), so the heading
/// follows the hand by as much as it moved. The payment never drops below <see cref="pointerTurnFloor"/>, the
/// smallest tilt the reader takes for a turn; a smaller remainder waits for more motion, or is paid at the floor
/// once the pointer rests.</item>
/// <item>Motion away from the player pitches by <see cref="pointerPitch"/> a pixel and the pitch stays where the
/// hand left it, within its range (<see cref="SetPointerPitchRange"/>), like a device held that way; moved back, it
/// is level again exactly. The pitch is a share of the way from rest to upright (<see cref="Input.TiltForPoseShare"/>),
/// so each pixel moves the reading by the same amount, either way.</item>
/// </list>
/// Let go (the pointer freed: pause, a menu, the focus lost) the pointer owes nothing and holds no pitch.
/// </summary>
public sealed class DesktopTilt
{
    float ramp, start, turn, turnLimit = DefaultPointerTurnLimit, turnFloor, pitchScale, pitchLow = -1f, pitchHigh = 1f;
    float heldRight = NotHeld, heldLeft = NotHeld, heldForward = NotHeld, heldBack = NotHeld;
    float owed, pitch, pitchPixels, paid;

    const float NotHeld = -1f;

    /// <summary>Default <see cref="pointerTurnLimit"/>: frames of full tilt.</summary>
    public const float DefaultPointerTurnLimit = 45f;

    /// <summary>Seconds a held key takes to push fully; 0 (the default): keys tilt through the sensor's filter like a stick pushed all the way.</summary>
    public float keyRamp
    {
        get => ramp;
        set => ramp = Finite(value, 0f, 10f);
    }

    /// <summary>Share of a full push in the first frame a key is held, 0..1.</summary>
    public float keyStart
    {
        get => start;
        set => start = Finite(value, 0f, 1f);
    }

    /// <summary>Frames of full sideways tilt owed for each pixel of sideways pointer motion; 0 (the default): the motion turns nothing.</summary>
    public float pointerTurn
    {
        get => turn;
        set => turn = Finite(value, 0f, 10f);
    }

    /// <summary>The most frames of full tilt the pointer may owe; motion beyond it is dropped.</summary>
    public float pointerTurnLimit
    {
        get => turnLimit;
        set => turnLimit = Finite(value, 0f, 1000f);
    }

    /// <summary>The smallest sideways tilt the turn is paid out in, 0..1 (the reader's dead zone and a little more).</summary>
    public float pointerTurnFloor
    {
        get => turnFloor;
        set => turnFloor = Finite(value, 0f, 1f);
    }

    /// <summary>Share of the way from rest to upright per pixel of pointer motion away from the player (negative: away lays the device back, raising the nose); 0: none.</summary>
    public float pointerPitch
    {
        get => pitchScale;
        set
        {
            pitchScale = Finite(value, -1f, 1f);
            pitchPixels = ClampPixels(pitchPixels);
            pitch = pitchPixels * pitchScale;
        }
    }

    /// <summary>
    /// The pitch the pointer may hold, as shares (default −1..1): a game whose reader takes only part of the span sets
    /// that part, so motion past where the reading stops changing is not kept.
    /// </summary>
    public void SetPointerPitchRange(float low, float high)
    {
        pitchLow = Finite(MathF.Min(low, high), -1f, 1f);
        pitchHigh = Finite(MathF.Max(low, high), -1f, 1f);
        pitchPixels = ClampPixels(pitchPixels);
        pitch = pitchPixels * pitchScale;
    }

    public float pointerPitchLow => pitchLow;

    public float pointerPitchHigh => pitchHigh;

    /// <summary>Whether keys and buttons take the ramp instead of the sensor's filter.</summary>
    public bool rampsKeys => ramp > 0f;

    /// <summary>The pointer's part this frame: x the sideways tilt being paid, y the share held.</summary>
    public Vector2 pointerTilt => new(paid, pitch);

    /// <summary>Frames of full tilt the pointer still owes (signed: positive turns right).</summary>
    public float owedTurn => owed;

    static float Finite(float v, float min, float max) => Mathx.Clamp(float.IsFinite(v) ? v : 0f, min, max);

    /// <summary>The keys' tilt for this frame, x right and y forward, from which directions are held.</summary>
    internal Vector2 Keys(bool right, bool left, bool forward, bool back, float dt)
    {
        var x = Push(ref heldRight, right, dt) - Push(ref heldLeft, left, dt);
        var y = Push(ref heldForward, forward, dt) - Push(ref heldBack, back, dt);
        return new Vector2(x, y);
    }

    float Push(ref float held, bool down, float dt)
    {
        if (!down)
        {
            held = NotHeld;
            return 0f;
        }
        held = held < 0f ? 0f : held + MathF.Max(0f, dt);
        return MathF.Min(1f, start + (1f - start) * held / ramp);
    }

    /// <summary>The pointer's tilt for this frame from its motion (pixels, +y away); none and nothing kept while it is not held.</summary>
    internal Vector2 Pointer(Vector2 motion, bool held)
    {
        if (!held || (turn == 0f && pitchScale == 0f))
        {
            owed = pitch = pitchPixels = paid = 0f;
            return Vector2.Zero;
        }
        owed = Mathx.Clamp(owed + motion.X * turn, -turnLimit, turnLimit);
        var pay = Mathx.Clamp(owed, -1f, 1f);
        if (MathF.Abs(pay) < turnFloor)
        {
            // Too small to turn by itself: wait while the hand still moves, else round up to the floor and be done.
            pay = motion.X != 0f || owed == 0f ? 0f : MathF.CopySign(turnFloor, owed);
            if (pay != 0f) owed = 0f;
        }
        else owed -= pay;
        paid = pay;
        // Counted in pixels, which add up exactly, so a hand that comes back to where it was is level exactly.
        pitchPixels = ClampPixels(pitchPixels + motion.Y);
        pitch = pitchPixels * pitchScale;
        return new Vector2(paid, pitch);
    }

    /// <summary>The response and what the devices hold of it, for a run's starting state.</summary>
    internal void WriteState(BinaryWriter w)
    {
        foreach (var v in (ReadOnlySpan<float>)[ramp, start, turn, turnLimit, turnFloor, pitchScale, pitchLow, pitchHigh,
            heldRight, heldLeft, heldForward, heldBack, owed, pitch, pitchPixels, paid])
            w.Write(v);
    }

    /// <summary>Puts back what <see cref="WriteState"/> wrote.</summary>
    internal void ReadState(BinaryReader r)
    {
        ramp = r.ReadSingle();
        start = r.ReadSingle();
        turn = r.ReadSingle();
        turnLimit = r.ReadSingle();
        turnFloor = r.ReadSingle();
        pitchScale = r.ReadSingle();
        pitchLow = r.ReadSingle();
        pitchHigh = r.ReadSingle();
        heldRight = r.ReadSingle();
        heldLeft = r.ReadSingle();
        heldForward = r.ReadSingle();
        heldBack = r.ReadSingle();
        owed = r.ReadSingle();
        pitch = r.ReadSingle();
        pitchPixels = r.ReadSingle();
        paid = r.ReadSingle();
    }

    float ClampPixels(float px)
    {
        if (pitchScale == 0f) return 0f;
        var a = pitchLow / pitchScale;
        var b = pitchHigh / pitchScale;
        return Mathx.Clamp(px, MathF.Min(a, b), MathF.Max(a, b));
    }
}
