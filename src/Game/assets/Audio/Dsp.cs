using RotorStrike.Engine;

namespace RotorStrike.Game.Assets.Audio;

/// <summary>
/// Small synthesis toolkit. Every writer takes a <c>wrap</c> flag: loops are rendered on a circle, so a tail
/// that runs past the end lands at the start and the seam carries exactly what the next pass would play.
/// </summary>
internal static class Dsp
{
    public const int Rate = 44100;
    public const float TwoPi = MathF.PI * 2f;

    public static int Frames(float seconds) => (int)MathF.Round(seconds * Rate);

    public static float MidiToHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    public static float DbToGain(float db) => MathF.Pow(10f, db / 20f);

    /// <summary>Signed white noise from the seeded source.</summary>
    public static float White(Rng rng) => rng.value * 2f - 1f;

    /// <summary>Band-limited step correction (polyBLEP) for a phase t in [0, 1) advancing dt per sample.</summary>
    public static float Blep(float t, float dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    public static float Saw(float t, float dt) => 2f * t - 1f - Blep(t, dt);

    public static float Pulse(float t, float dt, float width)
    {
        var v = t < width ? 1f : -1f;
        var t2 = t - width;
        if (t2 < 0f) t2 += 1f;
        return v + Blep(t, dt) - Blep(t2, dt);
    }

    /// <summary>sin(2π·p) for a phase p in [0, 1), from a refined parabola (error about 0.1 %): cheap enough for
    /// millions of samples.</summary>
    public static float FastSin(float p)
    {
        var t = p < 0.5f ? p : p - 1f;
        var s = 8f * t - 16f * t * MathF.Abs(t);
        return 0.225f * (s * MathF.Abs(s) - s) + s;
    }

    public static float Triangle(float t) => t < 0.5f ? 4f * t - 1f : 3f - 4f * t;

    /// <summary>Phase in [0, 1) of a tone that repeats a whole number of times over a loop of n frames
    /// (integer arithmetic, so the phase stays exact however long the loop).</summary>
    public static float LoopPhase(int i, int n, float cyclesPerLoop) => (int)((long)i * (long)cyclesPerLoop % n) / (float)n;

    public static float LoopSin(int i, int n, float cyclesPerLoop) => MathF.Sin(TwoPi * LoopPhase(i, n, cyclesPerLoop));

    /// <summary>Coefficient of a one-pole low-pass at cutoff hz.</summary>
    public static float OnePole(float hz) => 1f - MathF.Exp(-TwoPi * hz / Rate);

    /// <summary>Index on a circle for 0 ≤ i &lt; 2n, without a division.</summary>
    public static int Wrap(int i, int n) => i >= n ? i - n : i;

    /// <summary>Adds v at frame i of a buffer; wraps for loops, drops past the end for single shots.</summary>
    public static void Add(float[] buf, int i, float v, bool wrap)
    {
        if (wrap)
        {
            i %= buf.Length;
            if (i < 0) i += buf.Length;
            buf[i] += v;
        }
        else if ((uint)i < (uint)buf.Length)
        {
            buf[i] += v;
        }
    }

    /// <summary>Mixes a one-shot into a buffer at a frame offset with gain.</summary>
    public static void Mix(float[] dst, float[] src, int at, float gain, bool wrap)
    {
        if (src.Length <= dst.Length && (uint)at < (uint)dst.Length)
        {
            var n = dst.Length;
            for (var i = 0; i < src.Length; i++)
            {
                var j = at + i;
                if (j >= n) { if (!wrap) break; j -= n; }
                dst[j] += src[i] * gain;
            }
            return;
        }
        for (var i = 0; i < src.Length; i++) Add(dst, at + i, src[i] * gain, wrap);
    }

    /// <summary>One-pole low-pass in place. On a loop the filter runs round twice so its state is settled at the seam.</summary>
    public static void LowPass(float[] x, float hz, bool wrap)
    {
        var a = OnePole(hz);
        var y = wrap ? WarmUp(x, a) : 0f;
        for (var i = 0; i < x.Length; i++) { y += a * (x[i] - y); x[i] = y; }
    }

    /// <summary>The filter state at the end of a loop: the tail's last few thousand time constants are all that
    /// still shows in float precision, so only those are run.</summary>
    static float WarmUp(float[] x, float a)
    {
        var from = Math.Max(0, x.Length - (int)MathF.Min(x.Length, 40f / a));
        var y = 0f;
        for (var i = from; i < x.Length; i++) y += a * (x[i] - y);
        return y;
    }

    /// <summary>One-pole high-pass in place (input minus its low-pass).</summary>
    public static void HighPass(float[] x, float hz, bool wrap)
    {
        var a = OnePole(hz);
        var y = wrap ? WarmUp(x, a) : 0f;
        for (var i = 0; i < x.Length; i++) { y += a * (x[i] - y); x[i] -= y; }
    }

    /// <summary>Feedback echo of a bus onto itself (circular on loops).</summary>
    public static void Echo(float[] x, int delay, float feedback, float mix, bool wrap)
    {
        var n = x.Length;
        var wet = new float[n];
        // On a loop, first settle the tail of the last stretch (until the repeats fall under float precision),
        // then run the whole circle once with that tail feeding the start.
        var settle = feedback <= 0f ? 0 : (int)Math.Min(n, delay * (1 + MathF.Ceiling(MathF.Log(1e-8f) / MathF.Log(feedback))));
        var passes = wrap ? 2 : 1;
        for (var p = 0; p < passes; p++)
        {
            var start = wrap && p == 0 ? n - settle : 0;
            for (var i = start; i < n; i++)
            {
                var j = i - delay;
                if (j < 0)
                {
                    if (!wrap) { wet[i] = 0f; continue; }
                    j += n;
                }
                wet[i] = x[j] + feedback * wet[j];
            }
        }
        for (var i = 0; i < n; i++) x[i] += mix * wet[i];
    }

    public static float Peak(float[] x)
    {
        var p = 0f;
        for (var i = 0; i < x.Length; i++)
        {
            var a = MathF.Abs(x[i]);
            if (a > p) p = a;
        }
        return p;
    }

    /// <summary>Scales so the loudest sample sits at the given level (dBFS).</summary>
    public static void NormalizeTo(float[] x, float peakDb)
    {
        var p = Peak(x);
        if (p <= 0f) return;
        var k = DbToGain(peakDb) / p;
        for (var i = 0; i < x.Length; i++) x[i] *= k;
    }

    /// <summary>
    /// Readies the channels of a loop: each loses its mean (a loop's offset is exactly its mean, so this keeps the seam),
    /// then all are turned round the circle so the loop starts where they are quietest within the last
    /// <paramref name="searchFrames"/> before the start. Starting from silence then makes no click, and the end still
    /// runs into the start without a step.
    /// </summary>
    public static void SettleLoop(float[][] channels, int searchFrames)
    {
        var n = channels[0].Length;
        foreach (var x in channels)
        {
            var sum = 0.0;
            for (var i = 0; i < n; i++) sum += x[i];
            var mean = (float)(sum / n);
            for (var i = 0; i < n; i++) x[i] -= mean;
        }
        // The loudest channel at a frame counts; a small weight on the step keeps the start off a steep edge.
        var best = 0;
        var bestScore = float.MaxValue;
        for (var back = 0; back <= Math.Min(searchFrames, n - 1); back++)
        {
            var i = back == 0 ? 0 : n - back;
            var score = 0f;
            foreach (var x in channels)
            {
                var step = MathF.Abs(x[i] - x[i == 0 ? n - 1 : i - 1]);
                score = MathF.Max(score, MathF.Abs(x[i]) + 0.25f * step);
            }
            if (score < bestScore) { bestScore = score; best = i; }
        }
        if (best == 0) return;
        var tmp = new float[n];
        foreach (var x in channels)
        {
            Array.Copy(x, best, tmp, 0, n - best);
            Array.Copy(x, 0, tmp, n - best, best);
            Array.Copy(tmp, x, n);
        }
    }

    /// <summary>Short fades at both ends of a single shot so it starts and stops on silence.</summary>
    public static void FadeEnds(float[] x, float fadeIn, float fadeOut)
    {
        var nIn = Math.Min(x.Length / 2, Frames(fadeIn));
        var nOut = Math.Min(x.Length / 2, Frames(fadeOut));
        for (var i = 0; i < nIn; i++) x[i] *= i / (float)nIn;
        for (var i = 0; i < nOut; i++) x[x.Length - 1 - i] *= i / (float)nOut;
    }

    /// <summary>Interleaves two channels.</summary>
    public static float[] Interleave(float[] l, float[] r)
    {
        var o = new float[l.Length * 2];
        for (var i = 0; i < l.Length; i++) { o[2 * i] = l[i]; o[2 * i + 1] = r[i]; }
        return o;
    }

    /// <summary>Chamberlin state-variable filter; use for resonant and swept band-passes.</summary>
    public struct Svf
    {
        float low, band;

        /// <summary>Returns the band-pass output; low-pass is kept in <see cref="Low"/>.</summary>
        public float Process(float x, float hz, float q)
        {
            var f = 2f * MathF.Sin(MathF.PI * MathF.Min(hz, Rate / 6f) / Rate);
            low += f * band;
            var high = x - low - q * band;
            band += f * high;
            return band;
        }

        public readonly float Low => low;
    }
}
