using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game.Piloting;

/// <summary>
/// A person's aim: the point aimed at is off by an angle on each axis, drawn from a normal distribution and held
/// for a moment before the next. Seeded, so a run repeats.
/// </summary>
public sealed class AimNoise
{
    readonly Rng rng;
    readonly float sigma, period;
    float next = float.NegativeInfinity;
    float yaw, pitch;

    public AimNoise(int seed, float sigmaDegrees, float perSecond)
    {
        rng = new Rng(seed);
        sigma = sigmaDegrees * MathF.PI / 180f;
        period = perSecond > 0f ? 1f / perSecond : float.PositiveInfinity;
    }

    /// <summary>The error this moment, radians, sideways (clockwise from above) and up.</summary>
    public Vector2 error => new(yaw, pitch);

    /// <summary>Where the hands aim when the eye wants <paramref name="at"/>: the line from the eye turned by the error.</summary>
    public Vector3 Apply(Vector3 eye, Vector3 at, float clock)
    {
        if (clock >= next)
        {
            Draw();
            next = next == float.NegativeInfinity || clock - next > period ? clock + period : next + period;
        }
        var d = at - eye;
        var length = d.Length();
        if (length < 1e-4f) return at;
        var flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        var azimuth = MathF.Atan2(d.X, d.Z) + yaw;
        var elevation = MathF.Atan2(d.Y, flat) + pitch;
        var c = MathF.Cos(elevation);
        return eye + new Vector3(c * MathF.Sin(azimuth), MathF.Sin(elevation), c * MathF.Cos(azimuth)) * length;
    }

    void Draw()
    {
        // Two independent normal draws from two uniform ones (Box–Muller).
        var u1 = MathF.Max(rng.value, 1e-7f);
        var u2 = rng.value;
        var r = MathF.Sqrt(-2f * MathF.Log(u1)) * sigma;
        yaw = r * MathF.Cos(2f * MathF.PI * u2);
        pitch = r * MathF.Sin(2f * MathF.PI * u2);
    }
}
