using RotorStrike.Engine;

namespace RotorStrike.Game.Assets.Audio;

/// <summary>The game's effect sounds, mono. Loops are rendered on a circle (see <see cref="Dsp"/>).</summary>
internal static class SfxSynth
{
    // How long each sound lasts: the clips' lengths are known from these before (or without) rendering them.
    public const float EngineSeconds = 2f, GunLoopSeconds = 1f, CountingSeconds = 0.6f, HeartBeatSeconds = 0.8f;
    public const float ClickSeconds = 0.06f, HealthPickupSeconds = 0.9f, SlideSeconds = 0.5f, ExplosionSeconds = 2.4f;
    public const float ImpactSeconds = 0.3f, MissileLaunchSeconds = 1.4f, MissileWarningSeconds = 0.11f, FlareLaunchSeconds = 0.9f;

    // ---- loops ----

    /// <summary>Rotor chop over a turbine whine. Every partial repeats a whole number of times in the loop, so the
    /// flight controller can bend the playback pitch without the loop ever jumping.</summary>
    public static float[] Engine(Rng rng)
    {
        var n = Dsp.Frames(EngineSeconds);
        var x = new float[n];
        // Rumble: low-passed noise, circularly filtered.
        var rumble = new float[n];
        for (var i = 0; i < n; i++) rumble[i] = Dsp.White(rng);
        Dsp.LowPass(rumble, 180f, true);
        Dsp.LowPass(rumble, 180f, true);
        // Blade swish: band of noise gated by the blade-pass rate (18 Hz = 36 cycles per loop).
        var swish = new float[n];
        for (var i = 0; i < n; i++) swish[i] = Dsp.White(rng);
        Dsp.LowPass(swish, 900f, true);
        Dsp.HighPass(swish, 250f, true);
        const float bladeHz = 18f;
        const float whineHz = 1450f; // 2900 cycles per loop
        for (var i = 0; i < n; i++)
        {
            var blade = Dsp.LoopPhase(i, n, bladeHz * EngineSeconds);
            // Each blade pass: a soft thump and a swish that swells and falls.
            var gate = MathF.Exp(-blade * 7f);
            var thump = Dsp.LoopSin(i, n, 63f * EngineSeconds) * gate;
            var whine = Dsp.LoopSin(i, n, whineHz * EngineSeconds) * 0.05f
                        + Dsp.LoopSin(i, n, whineHz * 1.5f * EngineSeconds) * 0.025f
                        + Dsp.LoopSin(i, n, 220f * EngineSeconds) * 0.04f;
            x[i] = rumble[i] * 3.2f + swish[i] * (0.3f + 1.4f * gate) + thump * 0.55f + whine;
        }
        Dsp.NormalizeTo(x, -3f);
        return x;
    }

    /// <summary>Automatic cannon: twelve rounds a second, each a little different.</summary>
    public static float[] GunLoop(Rng rng)
    {
        const int rounds = 12;
        var n = Dsp.Frames(GunLoopSeconds);
        var x = new float[n];
        var period = n / rounds;
        for (var r = 0; r < rounds; r++)
        {
            var shot = GunShot(rng, 0.9f + 0.2f * rng.value);
            Dsp.Mix(x, shot, r * period, 0.85f + 0.15f * rng.value, true);
        }
        Dsp.NormalizeTo(x, -2f);
        return x;
    }

    /// <summary>
    /// One round: a noise crack, a band-passed body and a low thump. Pitch moves the body and thump
    /// but not the crack. The filter is new for each shot, so nothing carries over from the one
    /// before.
    /// </summary>
    static float[] GunShot(Rng rng, float pitch)
    {
        var n = Dsp.Frames(0.16f);
        var s = new float[n];
        var svf = new Dsp.Svf();
        var lp = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Dsp.Rate;
            var crack = Dsp.White(rng) * MathF.Exp(-t * 90f);
            var body = svf.Process(Dsp.White(rng), 900f * pitch, 0.7f) * MathF.Exp(-t * 35f);
            // The factor (1 - 2t) bends the pitch down: the frequency at time t is 95 × pitch × (1
            // - 4t), falling to about a third by the end of the shot.
            var thump = MathF.Sin(Dsp.TwoPi * 95f * pitch * t * (1f - t * 2f)) * MathF.Exp(-t * 30f);
            lp += 0.5f * (crack - lp);
            s[i] = lp * 0.6f + body * 1.1f + thump * 0.9f;
        }
        Dsp.FadeEnds(s, 0.0005f, 0.01f);
        return s;
    }

    /// <summary>Coin counter: a bright two-note tick at ten per second.</summary>
    public static float[] Counting(Rng rng)
    {
        var n = Dsp.Frames(CountingSeconds);
        var x = new float[n];
        var step = n / 6;
        for (var k = 0; k < 6; k++)
        {
            var hz = k % 2 == 0 ? Dsp.MidiToHz(88) : Dsp.MidiToHz(95); // E6, B6
            var len = Dsp.Frames(0.09f);
            var gain = 0.85f + 0.1f * rng.value;
            for (var i = 0; i < len; i++)
            {
                var t = i / (float)Dsp.Rate;
                var env = MathF.Exp(-t * 45f) * MathF.Min(1f, i / 40f);
                var v = MathF.Sin(Dsp.TwoPi * hz * t) + 0.3f * MathF.Sin(Dsp.TwoPi * hz * 2f * t) * MathF.Exp(-t * 60f);
                Dsp.Add(x, k * step + i, v * env * gain, true);
            }
        }
        Dsp.NormalizeTo(x, -4f);
        return x;
    }

    /// <summary>Lub-dub at 75 beats a minute.</summary>
    public static float[] HeartBeat(Rng rng)
    {
        var n = Dsp.Frames(HeartBeatSeconds);
        var x = new float[n];
        Beat(x, 0, 1f, 58f, rng);
        Beat(x, Dsp.Frames(0.21f), 0.7f, 66f, rng);
        Dsp.LowPass(x, 400f, true);
        Dsp.NormalizeTo(x, -2f);
        return x;
    }

    /// <summary>
    /// Adds one thud at frame at. Its pitch drops quickly from 1.6 × hz to hz, and a brief trace of
    /// noise softens the onset.
    /// </summary>
    static void Beat(float[] x, int at, float gain, float hz, Rng rng)
    {
        var len = Dsp.Frames(0.3f);
        var phase = 0f;
        for (var i = 0; i < len; i++)
        {
            var t = i / (float)Dsp.Rate;
            var f = hz * (1f + 0.6f * MathF.Exp(-t * 40f));
            phase += f / Dsp.Rate;
            var env = (1f - MathF.Exp(-t * 400f)) * MathF.Exp(-t * 16f);
            var v = MathF.Sin(Dsp.TwoPi * phase) + 0.08f * Dsp.White(rng) * MathF.Exp(-t * 60f);
            Dsp.Add(x, at + i, v * env * gain, true);
        }
    }

    // ---- single shots ----

    public static float[] Click(Rng rng)
    {
        var n = Dsp.Frames(ClickSeconds);
        var x = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Dsp.Rate;
            x[i] = Dsp.White(rng) * MathF.Exp(-t * 900f) * 0.6f
                   + MathF.Sin(Dsp.TwoPi * 2100f * t) * MathF.Exp(-t * 140f)
                   + 0.4f * MathF.Sin(Dsp.TwoPi * 3300f * t) * MathF.Exp(-t * 220f);
        }
        Dsp.FadeEnds(x, 0.0004f, 0.01f);
        Dsp.NormalizeTo(x, -6f);
        return x;
    }

    /// <summary>A rising bell arpeggio (C E G C).</summary>
    public static float[] HealthPickup(Rng rng)
    {
        var n = Dsp.Frames(HealthPickupSeconds);
        var x = new float[n];
        int[] notes = [84, 88, 91, 96];
        for (var k = 0; k < notes.Length; k++)
        {
            var hz = Dsp.MidiToHz(notes[k]);
            var at = Dsp.Frames(0.07f * k);
            var gain = 0.8f + 0.1f * rng.value;
            for (var i = 0; at + i < n; i++)
            {
                var t = i / (float)Dsp.Rate;
                var env = MathF.Min(1f, i / 60f) * MathF.Exp(-t * 6f);
                var v = MathF.Sin(Dsp.TwoPi * hz * t) + 0.35f * MathF.Sin(Dsp.TwoPi * hz * 2.01f * t) * MathF.Exp(-t * 10f)
                        + 0.12f * MathF.Sin(Dsp.TwoPi * hz * 3f * t) * MathF.Exp(-t * 18f);
                x[at + i] += v * env * gain;
            }
        }
        Dsp.FadeEnds(x, 0.001f, 0.05f);
        Dsp.NormalizeTo(x, -3f);
        return x;
    }

    /// <summary>A whoosh: noise through a band that sweeps up and back down.</summary>
    public static float[] Slide(Rng rng)
    {
        var n = Dsp.Frames(SlideSeconds);
        var x = new float[n];
        var svf = new Dsp.Svf();
        for (var i = 0; i < n; i++)
        {
            var u = i / (float)n;
            var hz = 350f + 2600f * MathF.Sin(MathF.PI * MathF.Pow(u, 0.7f));
            var env = MathF.Sin(MathF.PI * u);
            x[i] = svf.Process(Dsp.White(rng), hz, 0.5f) * env * env;
        }
        Dsp.FadeEnds(x, 0.002f, 0.02f);
        Dsp.NormalizeTo(x, -3f);
        return x;
    }

    /// <summary>A big blast: sub thump, a roar whose brightness falls away, and crackle.</summary>
    public static float[] Explosion(Rng rng)
    {
        var n = Dsp.Frames(ExplosionSeconds);
        var x = new float[n];
        var svf = new Dsp.Svf();
        var phase = 0f;
        var crackle = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Dsp.Rate;
            var cutoff = 180f + 3200f * MathF.Exp(-t * 5f);
            svf.Process(Dsp.White(rng), cutoff, 0.9f);
            var roar = svf.Low * (1f - MathF.Exp(-t * 300f)) * MathF.Exp(-t * 1.6f);
            phase += (34f + 70f * MathF.Exp(-t * 12f)) / Dsp.Rate;
            var sub = MathF.Sin(Dsp.TwoPi * phase) * MathF.Exp(-t * 3.2f);
            if (rng.value < 0.004f * MathF.Exp(-t * 1.5f)) crackle = Dsp.White(rng) * 0.9f;
            crackle *= 0.985f;
            x[i] = roar * 1.6f + sub * 0.9f + crackle * 0.5f;
        }
        Dsp.FadeEnds(x, 0.0005f, 0.15f);
        Dsp.NormalizeTo(x, -1.5f);
        return x;
    }

    /// <summary>A bullet striking: a sharp crack with a short metallic ring.</summary>
    public static float[] Impact(Rng rng)
    {
        var n = Dsp.Frames(ImpactSeconds);
        var x = new float[n];
        var hp = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Dsp.Rate;
            var w = Dsp.White(rng);
            hp += 0.3f * (w - hp);
            var crack = (w - hp) * MathF.Exp(-t * 70f);
            var ring = (MathF.Sin(Dsp.TwoPi * 1830f * t) + 0.7f * MathF.Sin(Dsp.TwoPi * 2710f * t)
                        + 0.4f * MathF.Sin(Dsp.TwoPi * 4120f * t)) * MathF.Exp(-t * 28f);
            var thud = MathF.Sin(Dsp.TwoPi * 140f * t) * MathF.Exp(-t * 40f);
            x[i] = crack + ring * 0.22f + thud * 0.6f;
        }
        Dsp.FadeEnds(x, 0.0003f, 0.03f);
        Dsp.NormalizeTo(x, -3f);
        return x;
    }

    /// <summary>Ignition pop, then a rocket hiss that rises as the missile leaves.</summary>
    public static float[] MissileLaunch(Rng rng)
    {
        var n = Dsp.Frames(MissileLaunchSeconds);
        var x = new float[n];
        var svf = new Dsp.Svf();
        var lp = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Dsp.Rate;
            var u = t / 1.4f;
            var w = Dsp.White(rng);
            var hiss = svf.Process(w, 500f + 2600f * u, 0.6f);
            lp += 0.08f * (w - lp);
            var env = MathF.Min(1f, t / 0.05f) * (1f - u) * (1f - u);
            var pop = MathF.Sin(Dsp.TwoPi * 90f * t) * MathF.Exp(-t * 25f);
            x[i] = hiss * env * 1.3f + lp * env * 1.5f + pop * 0.8f;
        }
        Dsp.FadeEnds(x, 0.0005f, 0.1f);
        Dsp.NormalizeTo(x, -2f);
        return x;
    }

    /// <summary>
    /// One beep of the missile warning: two square-ish tones a fifth apart, hard-edged so it cuts through gunfire, short
    /// enough that the fastest repeat (eight a second) still leaves a gap. The warning repeats it faster as a missile closes.
    /// </summary>
    public static float[] MissileWarning(Rng rng)
    {
        var n = Dsp.Frames(MissileWarningSeconds);
        var x = new float[n];
        var lp = 0f;
        var detune = 1f + 0.002f * rng.value;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Dsp.Rate;
            var u = i / (float)n;
            // Band-limited pulses: bright, not harsh.
            var a = Dsp.Pulse(t * 1320f % 1f, 1320f / Dsp.Rate, 0.5f);
            var b = Dsp.Pulse(t * 1980f * detune % 1f, 1980f / Dsp.Rate, 0.5f);
            var v = a * 0.6f + b * 0.4f;
            lp += 0.35f * (v - lp);
            var env = MathF.Min(1f, u / 0.06f) * MathF.Min(1f, (1f - u) / 0.15f);
            x[i] = lp * env;
        }
        Dsp.FadeEnds(x, 0.001f, 0.004f);
        Dsp.NormalizeTo(x, -6f);
        return x;
    }

    /// <summary>A flare leaving: a dull pop of the cartridge, then the hiss of the burning magnesium falling away.</summary>
    public static float[] FlareLaunch(Rng rng)
    {
        var n = Dsp.Frames(FlareLaunchSeconds);
        var x = new float[n];
        var svf = new Dsp.Svf();
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Dsp.Rate;
            var u = i / (float)n;
            var pop = MathF.Sin(Dsp.TwoPi * 120f * t * (1f - t * 3f)) * MathF.Exp(-t * 40f);
            var crack = Dsp.White(rng) * MathF.Exp(-t * 120f);
            var hiss = svf.Process(Dsp.White(rng), 2400f + 1800f * MathF.Exp(-t * 3f), 0.7f);
            var env = MathF.Min(1f, t / 0.03f) * (1f - u) * (1f - u);
            x[i] = pop * 0.9f + crack * 0.5f + hiss * env * 0.7f;
        }
        Dsp.FadeEnds(x, 0.0005f, 0.08f);
        Dsp.NormalizeTo(x, -3f);
        return x;
    }
}
