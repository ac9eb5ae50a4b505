/*
 * Pins down the conventions of transforms and maths helpers: x right, y up, z forward, Euler
 * angles in degrees, and how parents, smoothing, random numbers, noise and curves behave.
 * Transform tests pose objects in a fresh World and read them back in world or local terms; the
 * others call the helpers directly with hand-worked values. Vectors and matrices are compared
 * within a tolerance, and rotations by the angle between them, because different Euler angles can
 * describe one rotation.
 */
using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Engine.Tests.Core;

public class TransformAndMathTests
{
    /// <summary>
    /// Compares by distance, so eps bounds the combined error of the three components. A NaN makes
    /// the comparison false and fails the test.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]   // heading +90: forward turns to the right
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]  // pitch +90: forward tilts down
    [InlineData(0f, 0f, 90f, 0f, 0f, 1f)]   // roll leaves forward alone
    public void EulerAnglesTurnForwardTheWayTheGameExpects(float x, float y, float z, float fx, float fy, float fz)
    {
        var world = new World();
        var t = world.CreateObject("o").transform;
        t.eulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.forward);
    }

    [Fact]
    public void EulerOrderIsRollThenPitchThenHeading()
    {
        var q = Mathx.Euler(30, 40, 50);
        // A quaternion product applies its right-hand factor first, so roll about z acts first and
        // heading about y last.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 40 * Mathx.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30 * Mathx.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 50 * Mathx.Deg2Rad);
        Assert.True(Mathx.Angle(q, expected) < 0.01f);
        Near(new Vector3(30, 40, 50), Mathx.ToEuler(q), 1e-2f);
        // A negative pitch comes back as its positive equivalent, −10 as 350, so the expected
        // vector differs from the input.
        Near(new Vector3(350, 200, 10), Mathx.ToEuler(Mathx.Euler(-10, 200, 10)), 1e-2f);
    }

    [Fact]
    public void ReparentingKeepsTheWorldPlacement()
    {
        var world = new World();
        var parent = world.CreateObject("p").transform;
        parent.position = new Vector3(5, 0, 0);
        parent.eulerAngles = new Vector3(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = world.CreateObject("c").transform;
        child.position = new Vector3(5, 0, 4);
        child.eulerAngles = new Vector3(0, 45, 0);
        child.SetParent(parent, true);
        Near(new Vector3(5, 0, 4), child.position);
        Assert.True(Mathx.Angle(Mathx.Euler(0, 45, 0), child.rotation) < 0.01f);
        Near(new Vector3(-2, 0, 0), child.localPosition); // 4 m ahead in world = 2 local units to the parent's left
        parent.position = new Vector3(0, 0, 0);
        Near(new Vector3(0, 0, 4), child.position);
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
        child.SetParent(null, true);
        Near(new Vector3(0, 0, 4), child.position);
    }

    /// <summary>
    /// Takes the largest difference over the 16 entries, so position, rotation and scale are
    /// checked at once. MathF.Max passes NaN on, which then fails the assert.
    /// </summary>
    static void NearMatrix(Matrix4x4 expected, Matrix4x4 actual, string what)
    {
        var d = expected - actual;
        var worst = 0f;
        for (var r = 0; r < 4; r++)
            for (var c = 0; c < 4; c++) worst = MathF.Max(worst, MathF.Abs(d[r, c]));
        Assert.True(worst < 1e-3f, $"{what}: placement moved by up to {worst}");
    }

    // Parent heading/pitch and scale, child heading and scale. Non-uniform parent scales come with quarter
    // turns between parent and child (any other angle would skew, which no local placement can hold).
    public static TheoryData<Vector3, Vector3, float, Vector3> ParentCases => new()
    {
        { new Vector3(0, 90, 0), new Vector3(2, 1, 1), 0, Vector3.One },
        { new Vector3(0, 90, 0), new Vector3(2, 1, 3), 90, new Vector3(1, 2, 0.5f) },
        { new Vector3(90, 0, 0), new Vector3(1, 4, 1), 0, new Vector3(3, 1, 1) },
        { new Vector3(30, 45, 10), new Vector3(2, 2, 2), 37, new Vector3(1, 0.5f, 2) },
        { new Vector3(0, 180, 0), new Vector3(-1, 1, 1), 0, Vector3.One },
    };

    /// <summary>
    /// In the first case the parent's x axis, scaled by 2, lies along the world's z. The unturned
    /// child therefore needs local scale (1, 1, 0.5) to keep world scale (1, 1, 1); dividing axis
    /// by axis would give (0.5, 1, 1) and distort it.
    /// </summary>
    [Theory]
    [MemberData(nameof(ParentCases))]
    public void ReparentingUnderATurnedScaledParentKeepsTheWorldScaleToo(Vector3 parentEuler, Vector3 parentScale, float childHeading, Vector3 childScale)
    {
        var world = new World();
        var parent = world.CreateObject("p").transform;
        parent.position = new Vector3(1, 2, 3);
        parent.eulerAngles = parentEuler;
        parent.localScale = parentScale;
        var child = world.CreateObject("c").transform;
        child.position = new Vector3(-2, 0, 5);
        child.eulerAngles = new Vector3(0, childHeading, 0);
        child.localScale = childScale;
        var placed = child.localToWorldMatrix;

        child.SetParent(parent, true);
        NearMatrix(placed, child.localToWorldMatrix, "into the parent");
        Near(childScale, child.lossyScale, 1e-3f);

        var copy = world.Instantiate(child.gameObject); // a copy out of the parent keeps the world placement
        NearMatrix(placed, copy.transform.localToWorldMatrix, "copied out");

        child.SetParent(null, true);
        NearMatrix(placed, child.localToWorldMatrix, "back out");
    }

    /// <summary>
    /// At ±90° pitch, heading and roll turn about the same axis, so the angles may come back
    /// different though the rotation is the same. The test therefore compares rotations, over 16
    /// heading and roll pairs per pitch.
    /// </summary>
    [Theory]
    [InlineData(89f)]
    [InlineData(89.8f)]
    [InlineData(89.97f)]
    [InlineData(90f)]
    [InlineData(-89.8f)]
    [InlineData(-90f)]
    [InlineData(270.1f)]
    public void EulerAnglesRoundTripNearStraightUpAndDown(float pitch)
    {
        foreach (var heading in new[] { 0f, 30f, 170f, 250f })
            foreach (var roll in new[] { 0f, 45f, 120f, 300f })
            {
                var q = Mathx.Euler(pitch, heading, roll);
                var back = Mathx.Euler(Mathx.ToEuler(q));
                Assert.True(Mathx.Angle(q, back) < 0.02f, $"({pitch}, {heading}, {roll}) came back {Mathx.Angle(q, back)}° off as {Mathx.ToEuler(q)}");
            }
    }

    /// <summary>
    /// Each step starts from the pose the previous one left, so order matters: at z = −2 facing −z,
    /// a world move of +2 returns to the origin, where a local one would go on to −4.
    /// </summary>
    [Fact]
    public void LookAtRotateAndTranslateUseTheRightSpaces()
    {
        var world = new World();
        var t = world.CreateObject("o").transform;
        t.LookAt(new Vector3(0, 0, -10));
        Near(-Vector3.UnitZ, t.forward);
        Near(-Vector3.UnitX, t.right);
        t.Translate(new Vector3(0, 0, 2)); // along its own forward
        Near(new Vector3(0, 0, -2), t.position);
        t.Translate(new Vector3(0, 0, 2), Space.World);
        Near(Vector3.Zero, t.position);
        t.Rotate(new Vector3(0, 90, 0), Space.Self);
        Near(-Vector3.UnitX, t.forward); // facing -z, a right turn faces -x
    }

    [Fact]
    public void RotateTowardsTurnsByAtMostTheStepAndMovesLength()
    {
        // The vectors are 90° apart with lengths 1 and 2. The angle step is in radians, π/4 being
        // 45°, while Angle answers in degrees; the length grows by at most 0.5, to 1.5.
        var r = Mathx.RotateTowards(new Vector3(1, 0, 0), new Vector3(0, 0, 2), MathF.PI / 4, 0.5f);
        Assert.Equal(45f, Mathx.Angle(new Vector3(1, 0, 0), r), 2);
        Assert.Equal(1.5f, r.Length(), 4);
        // A zero vector moves straight toward the target by the length step.
        Near(new Vector3(0, 0, 0.5f), Mathx.RotateTowards(Vector3.Zero, new Vector3(0, 0, 2), 0.1f, 0.5f));
        // Within reach: lands on the target.
        Near(new Vector3(0, 0, 2), Mathx.RotateTowards(new Vector3(0, 0, 1.9f), new Vector3(0, 0, 2), 0.1f, 0.5f));
        // A zero step (a paused frame) between nearly parallel vectors, as a turret's aim met it: stays put, never NaN.
        var was = new Vector3(32.254753f, 15.925219f, -9.32325f);
        // Rounding can push the cosine of two nearly parallel vectors just above 1, where an arc
        // cosine gives NaN.
        var still = Mathx.RotateTowards(was, new Vector3(29.918972f, 14.771969f, -8.648091f), 0f, 0f);
        Assert.True(float.IsFinite(still.X) && float.IsFinite(still.Y) && float.IsFinite(still.Z));
        Assert.Equal(was.Length(), still.Length(), 3);
    }

    [Fact]
    public void SmoothDampClosesAFixedFractionPerFrameAndNeverOvershoots()
    {
        // The velocity, carried from call to call through ref; resetting it each frame would
        // change the motion. The 200 frames last about 6.7 s, some 22 times the smoothing time,
        // enough to shrink the gap from 10 to under 0.001.
        var v = Vector3.Zero;
        var pos = Vector3.Zero;
        var target = new Vector3(10, 0, 0);
        var dt = 1f / 30f;
        var gaps = new List<float>();
        for (var i = 0; i < 200; i++)
        {
            pos = Mathx.SmoothDamp(pos, target, ref v, 0.3f, dt);
            Assert.True(pos.X <= target.X + 1e-5f);
            gaps.Add(target.X - pos.X);
        }
        Assert.True(gaps[^1] < 1e-3f);
        // Worked step: from rest with smoothing 0.1 s and dt 0.1 s.
        var v2 = Vector3.Zero;
        var r = Mathx.SmoothDamp(Vector3.Zero, new Vector3(1, 0, 0), ref v2, 0.1f, 0.1f);
        // ω = 20, x = 2, e = 1/(1+2+1.92+1.88) = 1/6.8, d = −1, k = −2, result = 1 + (−3)/6.8
        Assert.Equal(1f - 3f / 6.8f, r.X, 5);
        // The velocity written back is (v − ω·k)·e with v = 0, so 40 / 6.8 ≈ 5.88 per second.
        Assert.Equal((0f - 20f * -2f) / 6.8f, v2.X, 4);
    }

    /// <summary>
    /// 20 lies two input ranges above 0, so it maps to 2 instead of stopping at 1. In the last row
    /// the lower input bound lands on the lower output bound, −1.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 10f, 0f, 1f, 0.5f)]
    [InlineData(20f, 0f, 10f, 0f, 1f, 2f)]   // not clamped
    [InlineData(0f, 0f, 1f, -1f, 1f, -1f)]
    public void RemapIsLinearAndUnclamped(float v, float a1, float a2, float b1, float b2, float expected) =>
        Assert.Equal(expected, Mathx.Remap(v, a1, a2, b1, b2), 5);

    [Fact]
    public void LerpAngleTakesTheShorterWayAndLerpClamps()
    {
        // From 350 to 10 the short way is +20, and the result is not wrapped: it ends at 370, with
        // 360 halfway.
        Assert.Equal(370f, Mathx.LerpAngle(350f, 10f, 1f), 3);
        Assert.Equal(360f, Mathx.LerpAngle(350f, 10f, 0.5f), 3);
        Assert.Equal(10f, Mathx.Lerp(0f, 10f, 3f));
    }

    [Fact]
    public void RandomSourceIsSeededAndKeepsItsBounds()
    {
        var a = new Rng(42);
        var b = new Rng(42);
        var sawMax = false;
        for (var i = 0; i < 20000; i++)
        {
            var x = a.Range(0, 3);
            Assert.Equal(x, b.Range(0, 3));
            Assert.InRange(x, 0, 2);
            var f = a.Range(-2f, 2f);
            // The result is dropped, but the draw keeps b in step with a; without it the next
            // integers would come from different places in the sequence.
            b.Range(-2f, 2f);
            Assert.InRange(f, -2f, 2f);
        }
        // An exact 1 is rare, so up to 33,554,432 draws are allowed and the loop stops at the
        // first hit. The fixed seed makes the outcome repeatable.
        for (var i = 0; i < 1 << 25 && !sawMax; i++) sawMax = a.value == 1f;
        Assert.True(sawMax, "floats include the maximum");
        Assert.Equal(5, a.Range(5, 5));
    }

    /// <summary>
    /// Moving by 0.001 must change the value by less than 0.01, which rules out jumps, while the
    /// bounds on min and max rule out a flat result. The samples run along one axis from 0 to about
    /// 74.
    /// </summary>
    [Fact]
    public void NoiseIsSmoothAndAboutZeroToOne()
    {
        float min = 1, max = 0;
        for (var i = 0; i < 2000; i++)
        {
            var x = i * 0.037f;
            var n = Mathx.PerlinNoise(0f, x);
            min = MathF.Min(min, n);
            max = MathF.Max(max, n);
            Assert.True(MathF.Abs(n - Mathx.PerlinNoise(0f, x + 0.001f)) < 0.01f);
        }
        Assert.InRange(min, 0f, 0.3f);
        Assert.InRange(max, 0.7f, 1f);
    }

    /// <summary>
    /// Before the first key and after the last, the curve holds that key's value instead of
    /// extrapolating.
    /// </summary>
    [Fact]
    public void CurveInterpolatesThroughKeysAndHoldsOutside()
    {
        var c = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1), new Keyframe(2, 0));
        Assert.Equal(0f, c.Evaluate(-5));
        Assert.Equal(1f, c.Evaluate(1));
        Assert.Equal(0f, c.Evaluate(9));
        Assert.True(c.Evaluate(0.5f) is > 0f and < 1f);
        Assert.Equal(c.Evaluate(0.5f), c.Evaluate(1.5f), 5); // symmetric keys, symmetric curve
        var lin = AnimationCurve.Linear(0, 0, 1, 10);
        Assert.Equal(2.5f, lin.Evaluate(0.25f), 4);
    }
}
