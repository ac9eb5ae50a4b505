/*
 * Turns elapsed time into an eased value: a caller names a curve by its Ease value, ChangeFloat or
 * ChangeVector looks the function up in one shared table, and that function returns start b plus a
 * share of change c. The curves hold no state, so calls may come in any order. Time is not
 * clamped: t is expected to run from 0 to a non-zero d, and beyond that range many curves carry on
 * past their end value. InOut curves rescale time to 0..2 or, for sine and bounce, use a half
 * cosine or two half-size curves.
 */
using System.Numerics;

namespace RotorStrike.Game;

/// <summary>
/// The easing curves in 32-bit floats. The exponential curves carry small offsets (an in-curve ends at
/// b + 0.999 c) which the tweens' look depends on, so they stay. Every OutIn curve runs its family's Out curve
/// to the midpoint and the In curve from there.
/// </summary>
public static class Equations
{
    /// <summary>
    /// A quarter turn in radians; it maps progress 0..1 onto the quarter wave of the sine In and
    /// Out curves.
    /// </summary>
    const float HalfPi = 1.5707964f;
    const float Pi = 3.1415927f;
    /// <summary>
    /// Converts a number of elastic periods into radians.
    /// </summary>
    const float TwoPi = 6.2831855f;

    /// <summary>Entry i is the curve of <see cref="Ease"/> value i.</summary>
    public static readonly EaseDelegate[] methods =
    {
        EaseNone,
        EaseInQuad, EaseOutQuad, EaseInOutQuad, EaseOutInQuad,
        EaseInCubic, EaseOutCubic, EaseInOutCubic, EaseOutInCubic,
        EaseInQuart, EaseOutQuart, EaseInOutQuart, EaseOutInQuart,
        EaseInQuint, EaseOutQuint, EaseInOutQuint, EaseOutInQuint,
        EaseInSine, EaseOutSine, EaseInOutSine, EaseOutInSine,
        EaseInExpo, EaseOutExpo, EaseInOutExpo, EaseOutInExpo,
        EaseInCirc, EaseOutCirc, EaseInOutCirc, EaseOutInCirc,
        EaseInElastic, EaseOutElastic, EaseInOutElastic, EaseOutInElastic,
        EaseInBack, EaseOutBack, EaseInOutBack, EaseOutInBack,
        EaseInBounce, EaseOutBounce, EaseInOutBounce, EaseOutInBounce,
    };

    /// <summary>The curve applied to x, y and z in that order; a component that is not a number comes out as 0.</summary>
    public static Vector3 ChangeVector(float t, Vector3 b, Vector3 c, float d, Ease ease)
    {
        // PERF: runs once per frame per moving tween; a table index and three calls, nothing allocated.
        var f = methods[(int)ease];
        // Time and duration are shared and only start and change differ, so a component whose
        // change is 0 normally stays at its start while the others move.
        var x = f(t, b.X, c.X, d);
        var y = f(t, b.Y, c.Y, d);
        var z = f(t, b.Z, c.Z, d);
        // Only NaN is replaced, for example from a circular curve run past its range or from 0 / 0
        // when t and d are both 0; an infinity passes through.
        return new Vector3(float.IsNaN(x) ? 0f : x, float.IsNaN(y) ? 0f : y, float.IsNaN(z) ? 0f : z);
    }

    /// <summary>
    /// Unlike ChangeVector, this hands a NaN on to the caller. An ease value outside the table
    /// throws.
    /// </summary>
    public static float ChangeFloat(float t, float b, float c, float d, Ease ease) => methods[(int)ease](t, b, c, d);

    /// <summary>
    /// Within 0..d the exponents used here run from -10 to 0, so the factor runs from 1/1024 to 1.
    /// </summary>
    static float Exp2(float x) => float.Exp2(x);

    // ---- linear and powers -----------------------------------------------------------------------

    public static float EaseNone(float t, float b, float c, float d) => (t * c) / d + b;

    public static float EaseInQuad(float t, float b, float c, float d)
    {
        var p = t / d;
        return c * (p * p) + b;
    }

    public static float EaseOutQuad(float t, float b, float c, float d)
    {
        var p = t / d;
        // Equals b + c * p * (2 - p): halfway through, p = 0.5 gives 0.75 of the change.
        return b - (p * c) * (p - 2f);
    }

    public static float EaseInOutQuad(float t, float b, float c, float d)
    {
        // h runs 0..2, so 1 is the midpoint where the halves meet: the first tends to c / 2, and
        // the second at k = 0 gives -c / 2 * -1, the same value.
        var h = t / (d * 0.5f);
        if (h < 1f) return (c * 0.5f) * (h * h) + b;
        var k = h - 1f;
        return (c * -0.5f) * (k * (k - 2f) - 1f) + b;
    }

    /// <summary>
    /// Doubling t lets each half run a full curve over d with half the change. At t = d / 4 the Out
    /// curve is at its own midpoint, giving b + 0.375 c; t = d / 2 falls to the In curve at time 0,
    /// giving b + c / 2.
    /// </summary>
    public static float EaseOutInQuad(float t, float b, float c, float d) =>
        t < d * 0.5f ? EaseOutQuad(t + t, b, c * 0.5f, d) : EaseInQuad((t + t) - d, b + c * 0.5f, c * 0.5f, d);

    public static float EaseInCubic(float t, float b, float c, float d)
    {
        var p = t / d;
        return c * (p * p * p) + b;
    }

    public static float EaseOutCubic(float t, float b, float c, float d)
    {
        // q runs from -1 to 0, so the cube climbs from -1 to 0 and the + 1 lifts it to 0..1;
        // halfway gives 1 - 0.125 = 0.875.
        var q = t / d - 1f;
        return c * (q * q * q + 1f) + b;
    }

    public static float EaseInOutCubic(float t, float b, float c, float d)
    {
        var h = t / (d * 0.5f);
        if (h < 1f) return (c * 0.5f) * (h * h * h) + b;
        // k runs from -1 to 0 here; at -1 the bracket is 1, which joins the first half at c / 2,
        // and at 0 it is 2, which ends at c.
        var k = h - 2f;
        return (c * 0.5f) * (k * k * k + 2f) + b;
    }

    public static float EaseOutInCubic(float t, float b, float c, float d) =>
        t < d * 0.5f ? EaseOutCubic(t + t, b, c * 0.5f, d) : EaseInCubic((t + t) - d, b + c * 0.5f, c * 0.5f, d);

    public static float EaseInQuart(float t, float b, float c, float d)
    {
        var p = t / d;
        return c * (p * p * p * p) + b;
    }

    public static float EaseOutQuart(float t, float b, float c, float d)
    {
        var q = t / d - 1f;
        // An even power loses the sign of q, so the term is subtracted from b, where the cubic and
        // quintic forms add it.
        return b - (q * q * q * q - 1f) * c;
    }

    public static float EaseInOutQuart(float t, float b, float c, float d)
    {
        var h = t / (d * 0.5f);
        if (h < 1f) return (c * 0.5f) * (h * h * h * h) + b;
        var k = h - 2f;
        return (c * -0.5f) * (k * k * k * k - 2f) + b;
    }

    public static float EaseOutInQuart(float t, float b, float c, float d) =>
        t < d * 0.5f ? EaseOutQuart(t + t, b, c * 0.5f, d) : EaseInQuart((t + t) - d, b + c * 0.5f, c * 0.5f, d);

    public static float EaseInQuint(float t, float b, float c, float d)
    {
        var p = t / d;
        return c * (p * p * p * p * p) + b;
    }

    public static float EaseOutQuint(float t, float b, float c, float d)
    {
        var q = t / d - 1f;
        return c * (q * q * q * q * q + 1f) + b;
    }

    public static float EaseInOutQuint(float t, float b, float c, float d)
    {
        var h = t / (d * 0.5f);
        if (h < 1f) return (c * 0.5f) * (h * h * h * h * h) + b;
        var k = h - 2f;
        return (c * 0.5f) * (k * k * k * k * k + 2f) + b;
    }

    public static float EaseOutInQuint(float t, float b, float c, float d) =>
        t < d * 0.5f ? EaseOutQuint(t + t, b, c * 0.5f, d) : EaseInQuint((t + t) - d, b + c * 0.5f, c * 0.5f, d);

    // ---- sine ------------------------------------------------------------------------------------

    public static float EaseInSine(float t, float b, float c, float d) => (c - MathF.Cos((t / d) * HalfPi) * c) + b;

    public static float EaseOutSine(float t, float b, float c, float d) => MathF.Sin((t / d) * HalfPi) * c + b;

    /// <summary>
    /// The cosine falls from 1 to -1, so the bracket goes from 0 to -2 and the negative half of c
    /// turns that into 0..c.
    /// </summary>
    public static float EaseInOutSine(float t, float b, float c, float d) => (c * -0.5f) * (MathF.Cos((t * Pi) / d) - 1f) + b;

    public static float EaseOutInSine(float t, float b, float c, float d) =>
        t < d * 0.5f ? EaseOutSine(t + t, b, c * 0.5f, d) : EaseInSine((t + t) - d, b + c * 0.5f, c * 0.5f, d);

    // ---- exponential -----------------------------------------------------------------------------

    public static float EaseInExpo(float t, float b, float c, float d)
    {
        // The formula alone would give 1/1024 - 0.001, slightly under the start, so time 0 returns
        // b exactly.
        if (t == 0f) return b;
        return (Exp2(10f * (t / d - 1f)) * c + b) + c * -0.001f;
    }

    public static float EaseOutExpo(float t, float b, float c, float d)
    {
        // Without this exact match the end would be 1.001 * (1 - 1/1024), about 1.00002 of the
        // change.
        if (t == d) return c + b;
        return (c * 1.001f) * (1f - Exp2((t * -10f) / d)) + b;
    }

    public static float EaseInOutExpo(float t, float b, float c, float d)
    {
        if (t == 0f) return b;
        if (t == d) return b + c;
        // The halves do not quite meet at h = 1: the first tends to 0.4995 c and the second starts
        // at 0.50025 c.
        var h = t / (d * 0.5f);
        if (h < 1f) return ((c * 0.5f) * Exp2(10f * (h - 1f)) + b) + c * -0.0005f;
        var k = h - 1f;
        return ((c * 0.5f) * 1.0005f) * (2f - Exp2(k * -10f)) + b;
    }

    public static float EaseOutInExpo(float t, float b, float c, float d) =>
        t < d * 0.5f ? EaseOutExpo(t + t, b, c * 0.5f, d) : EaseInExpo((t + t) - d, b + c * 0.5f, c * 0.5f, d);

    // ---- circular (not a number outside 0..d) ----------------------------------------------------

    public static float EaseInCirc(float t, float b, float c, float d)
    {
        var p = t / d;
        return b - (MathF.Sqrt(1f - p * p) - 1f) * c;
    }

    public static float EaseOutCirc(float t, float b, float c, float d)
    {
        // q is measured from the end, so a time slightly past d still has a real root and the
        // value turns back; a negative time gives NaN.
        var q = t / d - 1f;
        return MathF.Sqrt(1f - q * q) * c + b;
    }

    public static float EaseInOutCirc(float t, float b, float c, float d)
    {
        var h = t / (d * 0.5f);
        if (h < 1f) return (-0.5f * c) * (MathF.Sqrt(1f - h * h) - 1f) + b;
        var k = h - 2f;
        return (0.5f * c) * (MathF.Sqrt(1f - k * k) + 1f) + b;
    }

    public static float EaseOutInCirc(float t, float b, float c, float d) =>
        t < d * 0.5f ? EaseOutCirc(t + t, b, c * 0.5f, d) : EaseInCirc((t + t) - d, b + c * 0.5f, c * 0.5f, d);

    // ---- elastic (amplitude c: the phase shift is a quarter period) ------------------------------

    public static float EaseInElastic(float t, float b, float c, float d)
    {
        if (t == 0f) return b;
        var p = t / d;
        if (p == 1f) return b + c;
        var period = d * 0.3f;
        // The quarter-period shift makes the sine -1 at q = 0, so the swing arrives at b + c.
        var s = period * 0.25f;
        var q = p - 1f;
        return b - (Exp2(10f * q) * c) * MathF.Sin(((q * d - s) * TwoPi) / period);
    }

    public static float EaseOutElastic(float t, float b, float c, float d)
    {
        if (t == 0f) return b;
        var p = t / d;
        if (p == 1f) return b + c;
        var period = d * 0.3f;
        var s = period * 0.25f;
        // The sine is -1 at p = 0, cancelling the added c, so the curve leaves from b. It then
        // overshoots: at p = 0.15 the sine is 1 and the value about b + 1.35 c.
        return ((Exp2(p * -10f) * c) * MathF.Sin(((p * d - s) * TwoPi) / period) + c) + b;
    }

    public static float EaseInOutElastic(float t, float b, float c, float d)
    {
        if (t == 0f) return b;
        var h = t / (d * 0.5f);
        if (h == 2f) return b + c;
        var period = d * 0.45f;
        var s = period * 0.25f;
        // k is negative before the midpoint and positive after, so the swing grows towards it and
        // then decays; both halves give c / 2 at k = 0.
        var k = h - 1f;
        if (h < 1f) return b + ((Exp2(10f * k) * c) * MathF.Sin(((k * d - s) * TwoPi) / period)) * -0.5f;
        return (((Exp2(k * -10f) * c) * MathF.Sin(((k * d - s) * TwoPi) / period)) * 0.5f + c) + b;
    }

    public static float EaseOutInElastic(float t, float b, float c, float d) =>
        t < d * 0.5f ? EaseOutElastic(t + t, b, c * 0.5f, d) : EaseInElastic((t + t) - d, b + c * 0.5f, c * 0.5f, d);

    // ---- back (overshoot 1.70158) ----------------------------------------------------------------

    public static float EaseInBack(float t, float b, float c, float d)
    {
        var p = t / d;
        // The factors differ by 1, so p = 1 gives exactly the full change. Below p of about 0.63
        // the bracket is negative and the value backs away from the target: p = 0.5 gives about
        // -0.088 c.
        return (p * (p * c)) * (p * 2.70158f - 1.70158f) + b;
    }

    public static float EaseOutBack(float t, float b, float c, float d)
    {
        var q = t / d - 1f;
        return ((q * q) * (q * 2.70158f + 1.70158f) + 1f) * c + b;
    }

    public static float EaseInOutBack(float t, float b, float c, float d)
    {
        var h = t / (d * 0.5f);
        // The overshoot here is 1.70158 * 1.525, making up for the halved change; at t = d / 4 the
        // value is about b - 0.1 c.
        if (h < 1f) return (c * 0.5f) * ((h * h) * (h * 3.5949094f - 2.5949094f)) + b;
        var k = h - 2f;
        return (c * 0.5f) * ((k * k) * (k * 3.5949094f + 2.5949094f) + 2f) + b;
    }

    public static float EaseOutInBack(float t, float b, float c, float d) =>
        t < d * 0.5f ? EaseOutBack(t + t, b, c * 0.5f, d) : EaseInBack((t + t) - d, b + c * 0.5f, c * 0.5f, d);

    // ---- bounce ----------------------------------------------------------------------------------

    public static float EaseOutBounce(float t, float b, float c, float d)
    {
        var p = t / d;
        // Four parabolas split at 4/11, 8/11 and 10/11 of the time. 7.5625 is (11/4) squared, so
        // the first reaches c at 4/11; the later ones are centred on their lowest points, 0.75,
        // 0.9375 and 0.984375 of c. At p = 0.5 the result is about 0.766 c.
        if (p < 0.36363637f) return (7.5625f * (p * p)) * c + b;
        if (p < 0.72727275f)
        {
            var q = p - 0.54545456f;
            return (7.5625f * (q * q) + 0.75f) * c + b;
        }
        if (p < 0.90909094f)
        {
            var q = p - 0.8181818f;
            return (7.5625f * (q * q) + 0.9375f) * c + b;
        }
        var r = p - 0.95454544f;
        return (7.5625f * (r * r) + 0.984375f) * c + b;
    }

    /// <summary>
    /// Runs the Out curve backwards in time and subtracts it from c; it starts from 0 there so that
    /// b is added just once.
    /// </summary>
    public static float EaseInBounce(float t, float b, float c, float d) => (c - EaseOutBounce(d - t, 0f, c, d)) + b;

    public static float EaseInOutBounce(float t, float b, float c, float d)
    {
        // Both halves run from 0 over the full c and are then halved, with b added last; they meet
        // at c / 2.
        if (t < d * 0.5f) return EaseInBounce(t + t, 0f, c, d) * 0.5f + b;
        return (c * 0.5f + EaseOutBounce((t + t) - d, 0f, c, d) * 0.5f) + b;
    }

    public static float EaseOutInBounce(float t, float b, float c, float d) =>
        t < d * 0.5f ? EaseOutBounce(t + t, b, c * 0.5f, d) : EaseInBounce((t + t) - d, b + c * 0.5f, c * 0.5f, d);
}
