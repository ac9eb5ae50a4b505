using System.Numerics;

namespace RotorStrike.Engine;

/// <summary>
/// A bright streak behind its object, along the way it faces (a tracer): a flat strip turned to face the camera, from
/// the object's position back <see cref="length"/> metres, shortened wherever that would be longer on the screen than
/// <see cref="maxScreenFraction"/> of the screen's height. A tracer flying away from the camera thus reads as a short
/// dash and one crossing the view as a streak of bounded length, never as a bar reaching the screen's edge.
/// </summary>
public sealed class StreakRenderer : Renderer
{
    /// <summary>Full length in metres, where the screen allows it.</summary>
    public float length = 8f;

    /// <summary>Width in metres.</summary>
    public float width = 0.3f;

    /// <summary>Longest the streak may be on screen, as a share of the screen's height.</summary>
    public float maxScreenFraction = 0.04f;

    public StreakRenderer()
    {
        sharedMaterial = DefaultMaterial;
    }

    /// <summary>Unlit and additive, drawn with the transparent things.</summary>
    public static readonly Material DefaultMaterial = new("Streak") { blendMode = BlendMode.Additive, unlit = true, receivesFog = false, renderQueue = 3100 };

    internal override bool TryGetWorldBounds(out Bounds worldBounds)
    {
        var t = transform;
        var head = t.position;
        var tail = head - t.forward * length;
        var min = Vector3.Min(head, tail) - new Vector3(width);
        var max = Vector3.Max(head, tail) + new Vector3(width);
        worldBounds = Bounds.FromMinMax(min, max);
        return true;
    }

    /// <summary>The streak's two ends as seen from <paramref name="cam"/> as it stands: its head and the tail the screen bound leaves.</summary>
    public (Vector3 head, Vector3 tail) Segment(Camera cam)
    {
        ArgumentNullException.ThrowIfNull(cam);
        var t = transform;
        var head = t.position;
        return (head, Tail(cam, head, head - t.forward * length, maxScreenFraction));
    }

    /// <summary>
    /// The same for the frame being drawn: the streak where it is drawn (between two ticks, blended) seen through the
    /// camera's draw view.
    /// </summary>
    public (Vector3 head, Vector3 tail) DrawSegment(Camera cam)
    {
        ArgumentNullException.ThrowIfNull(cam);
        var m = World.Graphics.DrawMatrix(transform);
        var head = m.Translation;
        var forward = Vector3.TransformNormal(Vector3.UnitZ, m);
        if (forward.LengthSquared() > 1e-12f) forward = Vector3.Normalize(forward);
        var tan = MathF.Tan(cam.fieldOfView * MathF.PI / 360f);
        return (head, Tail(cam.viewMatrix, tan, cam.aspect, cam.nearClipPlane, head, head - forward * length, maxScreenFraction));
    }

    /// <summary>
    /// The tail end between <paramref name="head"/> and <paramref name="fullTail"/> that keeps the streak within
    /// <paramref name="maxFraction"/> of the screen's height as <paramref name="cam"/> sees it (the part in front of the
    /// camera only). A head behind the camera leaves no streak (the tail is the head).
    /// </summary>
    public static Vector3 Tail(Camera cam, Vector3 head, Vector3 fullTail, float maxFraction)
    {
        ArgumentNullException.ThrowIfNull(cam);
        return Tail(cam.worldToCameraMatrix, MathF.Tan(cam.fieldOfView * MathF.PI / 360f), cam.aspect, cam.nearClipPlane, head, fullTail, maxFraction);
    }

    /// <summary>As above, for a view (world to camera space, +z ahead) and a perspective of half-height <paramref name="tanHalfFov"/>.</summary>
    public static Vector3 Tail(Matrix4x4 view, float tanHalfFov, float aspect, float nearClip, Vector3 head, Vector3 fullTail, float maxFraction)
    {
        var near = nearClip * 1.01f;
        var hz = Vector3.Transform(head, view).Z;
        if (hz <= near) return head;
        var tz = Vector3.Transform(fullTail, view).Z;
        var tail = fullTail;
        if (tz <= near)
        {
            // Cut where the line leaves the view volume's near side.
            var f = (hz - near) / (hz - tz);
            tail = head + (fullTail - head) * f;
        }
        var limit = MathF.Max(0f, maxFraction);
        if (ScreenLength(view, tanHalfFov, aspect, head, tail) <= limit) return tail;
        // The projected length grows steadily along the segment: halve the way to the bound.
        float lo = 0f, hi = 1f;
        for (var i = 0; i < 20; i++)
        {
            var mid = 0.5f * (lo + hi);
            if (ScreenLength(view, tanHalfFov, aspect, head, head + (tail - head) * mid) <= limit) lo = mid;
            else hi = mid;
        }
        return head + (tail - head) * lo;
    }

    /// <summary>How long the line from <paramref name="a"/> to <paramref name="b"/> is on <paramref name="cam"/>'s screen, in screen heights.</summary>
    public static float ScreenLength(Camera cam, Vector3 a, Vector3 b)
    {
        ArgumentNullException.ThrowIfNull(cam);
        return ScreenLength(cam.worldToCameraMatrix, MathF.Tan(cam.fieldOfView * MathF.PI / 360f), cam.aspect, a, b);
    }

    static float ScreenLength(Matrix4x4 view, float tanHalfFov, float aspect, Vector3 a, Vector3 b)
    {
        var ca = Vector3.Transform(a, view);
        var cb = Vector3.Transform(b, view);
        // Viewport units: a screen height is 1, a width is the aspect.
        var pa = new Vector2(ca.X / (ca.Z * tanHalfFov) * 0.5f, ca.Y / (ca.Z * tanHalfFov) * 0.5f);
        var pb = new Vector2(cb.X / (cb.Z * tanHalfFov) * 0.5f, cb.Y / (cb.Z * tanHalfFov) * 0.5f);
        return Vector2.Distance(pa, pb);
    }

    /// <summary>The four corners of the strip from <paramref name="head"/> to <paramref name="tail"/>, turned to face <paramref name="eye"/>.</summary>
    public static void Quad(Vector3 eye, Vector3 head, Vector3 tail, float width, out Vector3 headLeft, out Vector3 headRight,
        out Vector3 tailRight, out Vector3 tailLeft)
    {
        var along = head - tail;
        var toEye = eye - 0.5f * (head + tail);
        var side = Vector3.Cross(along, toEye);
        if (side.LengthSquared() < 1e-10f) side = Vector3.Cross(toEye, Vector3.UnitY);
        if (side.LengthSquared() < 1e-10f) side = Vector3.UnitX;
        side = Vector3.Normalize(side) * (0.5f * width);
        headLeft = head - side;
        headRight = head + side;
        tailRight = tail + side;
        tailLeft = tail - side;
    }
}
