using System.Numerics;

namespace RotorStrike.Engine;

/// <summary>The math the game relies on, with the exact definitions it is written against.</summary>
public static class Mathx
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    /// <summary>a + (b − a)·t with t clamped to [0, 1].</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Clamp01(t);

    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));

    /// <summary>(v − from1) / (to1 − from1) × (to2 − from2) + from2, not clamped.</summary>
    public static float Remap(float value, float from1, float to1, float from2, float to2) =>
        (value - from1) / (to1 - from1) * (to2 - from2) + from2;

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var d = target - current;
        var len = d.Length();
        if (len <= maxDistance || len == 0f) return target;
        return current + d / len * maxDistance;
    }

    /// <summary>Shortest signed difference between two angles in degrees, in (−180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        var d = Repeat(target - current, 360f);
        if (d > 180f) d -= 360f;
        return d;
    }

    /// <summary>Interpolates angles in degrees the shorter way round; t clamped to [0, 1].</summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    public static float PingPong(float t, float length)
    {
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    /// <summary>
    /// Turns <paramref name="current"/> toward <paramref name="target"/> by at most <paramref name="maxRadians"/> in the plane
    /// they span, and moves its length toward the target length by at most <paramref name="maxMagnitudeDelta"/>.
    /// A zero current vector moves straight toward the target by at most the length step.
    /// </summary>
    public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadians, float maxMagnitudeDelta)
    {
        var lc = current.Length();
        var lt = target.Length();
        if (lc < 1e-6f || lt < 1e-6f) return MoveTowards(current, target, maxMagnitudeDelta);
        var a = current / lc;
        var b = target / lt;
        var dot = Clamp(Vector3.Dot(a, b), -1f, 1f);
        var angle = MathF.Acos(dot);
        var len = MoveTowards(lc, lt, maxMagnitudeDelta);
        if (angle <= maxRadians) return b * len;
        Vector3 axis;
        if (dot < -0.9999f)
        {
            // Opposite vectors span no plane; turn about any perpendicular.
            axis = Vector3.Cross(a, MathF.Abs(a.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        }
        else
        {
            axis = Vector3.Cross(a, b);
            // Nearly parallel (a zero step, say, with an angle left only by rounding): no axis to turn about.
            if (axis.LengthSquared() < 1e-12f) return b * len;
        }
        axis = Vector3.Normalize(axis);
        var q = Quaternion.CreateFromAxisAngle(axis, maxRadians);
        return Vector3.Transform(a, q) * len;
    }

    /// <summary>Rotation whose +z looks along <paramref name="forward"/> with +y as near <paramref name="up"/> as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Looking straight along up: pick any right axis.
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>Rotation from euler angles in degrees: roll about z, then pitch about x, then heading about y.</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Deg2Rad, x * Deg2Rad, z * Deg2Rad);

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>Euler angles in degrees (each 0 to 360) of a rotation, inverse of <see cref="Euler(float, float, float)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var f = Vector3.Transform(Vector3.UnitZ, q);
        // The forward's horizontal length measures how near straight up or down it points; reading that off
        // f.Y alone folded the roll away (a third of a degree off) already a quarter of a degree from vertical.
        var horizontal = MathF.Sqrt(f.X * f.X + f.Z * f.Z);
        var pitch = MathF.Atan2(-f.Y, horizontal);
        float yaw, roll;
        if (horizontal < 1e-5f)
        {
            // Looking straight up or down: fold the roll into the heading.
            var r = Vector3.Transform(Vector3.UnitX, q);
            yaw = MathF.Atan2(-r.Z, r.X);
            roll = 0f;
        }
        else
        {
            yaw = MathF.Atan2(f.X, f.Z);
            var rest = Quaternion.Inverse(Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f)) * q;
            var x = Vector3.Transform(Vector3.UnitX, rest);
            roll = MathF.Atan2(x.Y, x.X);
        }
        return new Vector3(Wrap360(pitch * Rad2Deg), Wrap360(yaw * Rad2Deg), Wrap360(roll * Rad2Deg));
    }

    static float Wrap360(float deg)
    {
        deg %= 360f;
        if (deg < 0f) deg += 360f;
        if (deg >= 359.9999f) deg = 0f;
        return deg;
    }

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        var d = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return d > 0.999999f ? 0f : MathF.Acos(d) * 2f * Rad2Deg;
    }

    /// <summary>Angle in degrees between two vectors.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        var den = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (den < 1e-15f) return 0f;
        return MathF.Acos(Clamp(Vector3.Dot(a, b) / den, -1f, 1f)) * Rad2Deg;
    }

    /// <summary>Turns <paramref name="from"/> toward <paramref name="to"/> by at most <paramref name="maxDegrees"/>.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        var angle = Angle(from, to);
        if (angle == 0f) return to;
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    /// <summary>Spherical interpolation, t clamped to [0, 1].</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Slerp(a, b, Clamp01(t)));

    static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Slerp(a, b, t));

    /// <summary>Normalised linear interpolation of rotations (the shorter way), t clamped.</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Lerp(a, b, Clamp01(t)));

    /// <summary>Vector spherical interpolation: direction turns and length lerps; t clamped.</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = Clamp01(t);
        var la = a.Length();
        var lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(a, b, t);
        var angle = MathF.Acos(Clamp(Vector3.Dot(a / la, b / lb), -1f, 1f));
        return RotateTowards(a, b, angle * t, 0f) / la * LerpUnclamped(la, lb, t);
    }

    /// <summary>
    /// The critically damped smoothing step: smoothing time at least 0.0001; ω = 2 / smoothing time,
    /// x = ω·dt, e = 1 / (1 + x + 0.48x² + 0.235x³); d = current − target; k = (v + ω·d)·dt;
    /// v := (v − ω·k)·e; result = target + (d + k)·e; a result past the target becomes the target with v = 0.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var d = current - target;
        var k = (velocity + omega * d) * deltaTime;
        velocity = (velocity - omega * k) * e;
        var result = target + (d + k) * e;
        if (Vector3.Dot(target - current, result - target) > 0f)
        {
            result = target;
            velocity = Vector3.Zero;
        }
        return result;
    }

    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var d = current - target;
        var k = (velocity + omega * d) * deltaTime;
        velocity = (velocity - omega * k) * e;
        var result = target + (d + k) * e;
        if ((target - current > 0f) == (result > target))
        {
            result = target;
            velocity = 0f;
        }
        return result;
    }

    /// <summary>Smooth 2D gradient noise with values of about 0 to 1 (0.5 at integer lattice points).</summary>
    public static float PerlinNoise(float x, float y) => Noise.Perlin2(x, y);
}
