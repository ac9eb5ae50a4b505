namespace RotorStrike.Engine;

/// <summary>One key of a curve: time, value and the slopes into and out of it.</summary>
public readonly record struct Keyframe(float time, float value, float inTangent, float outTangent)
{
    /// <summary>A key whose slopes are chosen smooth by the curve (from its neighbours).</summary>
    public Keyframe(float time, float value) : this(time, value, float.NaN, float.NaN) { }
}

/// <summary>A keyframed curve with Hermite-smoothed keys, evaluated by time and held flat outside its keys.</summary>
public sealed class AnimationCurve
{
    readonly Keyframe[] keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        var sorted = (Keyframe[])keys.Clone();
        Array.Sort(sorted, static (a, b) => a.time.CompareTo(b.time));
        for (var i = 0; i < sorted.Length; i++)
        {
            var k = sorted[i];
            if (!float.IsNaN(k.inTangent) && !float.IsNaN(k.outTangent)) continue;
            var slope = AutoSlope(sorted, i);
            sorted[i] = k with
            {
                inTangent = float.IsNaN(k.inTangent) ? slope : k.inTangent,
                outTangent = float.IsNaN(k.outTangent) ? slope : k.outTangent,
            };
        }
        this.keys = sorted;
    }

    public IReadOnlyList<Keyframe> Keys => keys;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        var s = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, s, s), new Keyframe(t1, v1, s, s));
    }

    /// <summary>Flat at both ends: eases in and out.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0, 0, 0), new Keyframe(t1, v1, 0, 0));

    static float AutoSlope(Keyframe[] k, int i)
    {
        if (k.Length < 2) return 0f;
        if (i == 0 || i == k.Length - 1) return 0f;
        var dt = k[i + 1].time - k[i - 1].time;
        return dt == 0f ? 0f : (k[i + 1].value - k[i - 1].value) / dt;
    }

    public float Evaluate(float time)
    {
        if (keys.Length == 0) return 0f;
        if (time <= keys[0].time) return keys[0].value;
        var last = keys[^1];
        if (time >= last.time) return last.value;
        var hi = 1;
        while (keys[hi].time < time) hi++;
        var a = keys[hi - 1];
        var b = keys[hi];
        var dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        var t = (time - a.time) / dt;
        var t2 = t * t;
        var t3 = t2 * t;
        var h00 = 2 * t3 - 3 * t2 + 1;
        var h10 = t3 - 2 * t2 + t;
        var h01 = -2 * t3 + 3 * t2;
        var h11 = t3 - t2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }
}
