using System.Numerics;

namespace RotorStrike.Engine;

/// <summary>How often a window draws the world, whatever its target frame rate (which the ticks keep).</summary>
public enum PresentationRate
{
    /// <summary>Once a tick: each drawn frame shows the tick just run.</summary>
    TickRate,

    /// <summary>As often as the display refreshes (vsync), each frame placed between the last two ticks.</summary>
    Display,

    /// <summary>As often as the machine can, each frame placed between the last two ticks.</summary>
    Uncapped,
}

/// <summary>Where a transform stood at the last two ticks, for frames drawn between them.</summary>
internal struct TickPose
{
    /// <summary>The tick this pose was last recorded in; int.MinValue when it has to start afresh.</summary>
    public int seen;

    /// <summary>The tick whose end it moved to <see cref="position"/>; older means it stood still in the last tick.</summary>
    public int moved;

    /// <summary>The transform's version when recorded: a change after that (outside the ticks) is drawn as it is.</summary>
    public int version;

    public Vector3 previousPosition, position;
    public Quaternion previousRotation, rotation;

    public static readonly TickPose Fresh = new() { seen = int.MinValue, moved = int.MinValue, version = -1 };
}

/// <summary>
/// Frames drawn between ticks: after every tick the host records where each drawn object and camera stands, and
/// before each drawn frame it says how far that frame lies between the last two ticks. Renderers then read a pose
/// blended between the two (position linearly, rotation spherically) through <see cref="Graphics.DrawMatrix"/> and
/// the cameras' draw view. Nothing here is read by game code or changes what a tick does.
/// </summary>
public sealed class Presentation
{
    /// <summary>Farther than this in one tick is a jump (a respawn, a placement), drawn at once rather than swept through.</summary>
    public const float JumpDistance = 40f;

    /// <summary>A turn of more than this in one tick (as a quaternion dot product, about 120°) is drawn at once too.</summary>
    const float JumpTurnDot = 0.5f;

    readonly Graphics graphics;
    int lastTick = int.MinValue;

    internal Presentation(Graphics graphics) => this.graphics = graphics;

    /// <summary>
    /// Whether frames are drawn between ticks (the host sets it before the ticks it runs for them): poses are kept
    /// after each tick, cameras also draw what their previous tick's view held, and drawn frames blend.
    /// </summary>
    public bool betweenTicks { get; set; }

    /// <summary>How far the frame being drawn lies from the second-last tick (0) to the last (1).</summary>
    public float fraction { get; private set; } = 1f;

    /// <summary>True while drawn frames blend poses.</summary>
    internal bool blending { get; private set; }

    /// <summary>
    /// Records the pose of every drawn object and camera after tick <paramref name="tick"/> (the world's frame count).
    /// Only what changed since the last record is read again.
    /// </summary>
    // PERF: after every tick over every renderer; a version compare for each one that stood still, no allocation.
    public void Record(int tick)
    {
        lastTick = tick;
        var renderers = graphics.renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.drawnByBatch) Record(r.transform, tick);
        }
        var cameras = graphics.cameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            var continuous = c.transform.pose.seen == tick - 1;
            Record(c.transform, tick);
            c.previousFieldOfView = continuous ? c.recordedFieldOfView : c.fieldOfView;
            c.recordedFieldOfView = c.fieldOfView;
        }
    }

    static void Record(Transform t, int tick)
    {
        ref var p = ref t.pose;
        if (p.seen == tick) return; // two renderers on one object
        var continuous = p.seen == tick - 1;
        p.seen = tick;
        if (continuous && t.version == p.version) return;
        p.version = t.version;
        var position = t.position;
        var rotation = t.rotation;
        if (continuous && Vector3.DistanceSquared(position, p.position) <= JumpDistance * JumpDistance &&
            MathF.Abs(Quaternion.Dot(rotation, p.rotation)) >= JumpTurnDot)
        {
            p.previousPosition = p.position;
            p.previousRotation = p.rotation;
            p.moved = tick;
        }
        else
        {
            // Just appeared (enabled, taken from a pool) or jumped: drawn where it is.
            p.previousPosition = position;
            p.previousRotation = rotation;
            p.moved = int.MinValue;
        }
        p.position = position;
        p.rotation = rotation;
    }

    /// <summary>
    /// Places the frame about to be drawn <paramref name="at"/> of the way from the second-last tick to the last
    /// (clamped to 0..1) and sets every camera's draw view there. Outside <see cref="betweenTicks"/> frames show
    /// the last tick as it is.
    /// </summary>
    public void BeginFrame(float at)
    {
        fraction = float.IsFinite(at) ? Math.Clamp(at, 0f, 1f) : 1f;
        blending = betweenTicks;
        if (!blending) return;
        var cameras = graphics.cameras;
        var aspect = graphics.screenWidth / (float)graphics.screenHeight;
        for (var i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (!TryBlend(c.transform, out var position, out var rotation)) continue;
            var fov = c.previousFieldOfView + (c.recordedFieldOfView - c.previousFieldOfView) * fraction;
            c.SetDrawView(position, rotation, Camera.Perspective(fov, aspect, c.nearClipPlane, c.farClipPlane));
        }
    }

    /// <summary>The world matrix of <paramref name="t"/> for the frame being drawn.</summary>
    public Matrix4x4 DrawMatrix(Transform t)
    {
        var m = t.localToWorldMatrix;
        if (!TryBlend(t, out var position, out var rotation)) return m;
        // The whole placement (scale included) moved rigidly from the last tick's pose to the blended one.
        ref readonly var p = ref t.pose;
        var turn = rotation * Quaternion.Conjugate(p.rotation);
        var shift = Matrix4x4.CreateFromQuaternion(turn);
        shift.Translation = position - Vector3.Transform(p.position, turn);
        return m * shift;
    }

    /// <summary>How the particles of <paramref name="ps"/> are placed in the frame being drawn.</summary>
    internal ParticlePlacement PlacementOf(ParticleSystem ps)
    {
        // A step that ran in the last tick is drawn part-way: particles move in straight lines within a step.
        var back = blending && ps.lastStepTick == lastTick ? ps.lastStep * (1f - fraction) : 0f;
        var local = ps.simulationSpace == ParticleSystemSimulationSpace.Local;
        return new ParticlePlacement(local ? DrawMatrix(ps.transform) : Matrix4x4.Identity, local, back);
    }

    bool TryBlend(Transform t, out Vector3 position, out Quaternion rotation)
    {
        ref readonly var p = ref t.pose;
        if (!blending || p.moved != lastTick || p.version != t.version)
        {
            position = default;
            rotation = default;
            return false;
        }
        position = Vector3.Lerp(p.previousPosition, p.position, fraction);
        rotation = Quaternion.Slerp(p.previousRotation, p.rotation, fraction);
        return true;
    }
}
