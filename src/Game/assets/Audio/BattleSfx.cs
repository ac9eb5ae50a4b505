using RotorStrike.Engine;

namespace RotorStrike.Game.Assets.Audio;

/// <summary>
/// The fight's sounds placed in space, mono: explosion and impact variants, the enemy's gun and launcher, a turret
/// waking, the engines of movers and the missile's lock tone. Each ends (or, for loops, joins) on silence and carries
/// no offset.
/// </summary>
internal static class BattleSfx
{
    public const float ExplosionBSeconds = 2.8f, ExplosionCSeconds = 2.1f, ExplosionDSeconds = 3.2f;
    public const float ImpactBSeconds = 0.42f, ImpactCSeconds = 0.28f;
    public const float EnemyShotSeconds = 0.45f, LauncherFireSeconds = 1.7f, TurretWakeSeconds = 0.8f;
    public const float LockToneSeconds = 0.5f, MoverEngineSeconds = 1.5f;

    /// <summary>Takes out any offset, then fades both ends.</summary>
    static void Finish(float[] x, float fadeIn, float fadeOut, float peakDb)
    {
        Dsp.HighPass(x, 18f, false);
        Dsp.FadeEnds(x, fadeIn, fadeOut);
        var mean = 0.0;
        foreach (var v in x) mean += v;
        mean /= x.Length;
        // What the fades left of the offset, spread back under the body of the sound.
        for (var i = 0; i < x.Length; i++)
        {
            var u = i / (float)(x.Length - 1);
            x[i] -= (float)(mean * 6f * u * (1f - u));
        }
        Dsp.NormalizeTo(x, peakDb);
    }

    /// <summary>A deep blast: a long sub thump and a dark roar rolling on.</summary>
    public static float[] ExplosionB(Rng rng)
    {
        var n = Dsp.Frames(ExplosionBSeconds);
        var x = new float[n];
        var svf = new Dsp.Svf();
        var phase = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Dsp.Rate;
            svf.Process(Dsp.White(rng), 120f + 1500f * MathF.Exp(-t * 3f), 0.8f);
            var roar = svf.Low * (1f - MathF.Exp(-t * 200f)) * MathF.Exp(-t * 1.1f) * (1f + 0.3f * MathF.Sin(Dsp.TwoPi * 2.3f * t));
            phase += (28f + 55f * MathF.Exp(-t * 8f)) / Dsp.Rate;
            var sub = MathF.Sin(Dsp.TwoPi * phase) * MathF.Exp(-t * 2.2f);
            x[i] = roar * 1.8f + sub * 1.1f;
        }
        Finish(x, 0.0005f, 0.3f, -1.5f);
        return x;
    }

    /// <summary>A sharp close blast: a bright crack and scrap rattling down.</summary>
    public static float[] ExplosionC(Rng rng)
    {
        var n = Dsp.Frames(ExplosionCSeconds);
        var x = new float[n];
        var svf = new Dsp.Svf();
        var rattle = 0f;
        var phase = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Dsp.Rate;
            var crack = Dsp.White(rng) * MathF.Exp(-t * 40f);
            svf.Process(Dsp.White(rng), 300f + 4200f * MathF.Exp(-t * 7f), 0.7f);
            var body = svf.Low * MathF.Exp(-t * 2.4f);
            if (t > 0.25f && rng.value < 0.0025f * MathF.Exp(-(t - 0.25f) * 2f)) rattle = Dsp.White(rng);
            rattle *= 0.992f;
            phase += (45f + 90f * MathF.Exp(-t * 15f)) / Dsp.Rate;
            var sub = MathF.Sin(Dsp.TwoPi * phase) * MathF.Exp(-t * 5f);
            x[i] = crack * 0.9f + body * 1.5f + rattle * 0.4f + sub * 0.8f;
        }
        Finish(x, 0.0003f, 0.2f, -1.5f);
        return x;
    }

    /// <summary>A heavy boom with its echo coming back off the hills.</summary>
    public static float[] ExplosionD(Rng rng)
    {
        var n = Dsp.Frames(ExplosionDSeconds);
        var x = new float[n];
        var svf = new Dsp.Svf();
        var phase = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Dsp.Rate;
            svf.Process(Dsp.White(rng), 200f + 2600f * MathF.Exp(-t * 6f), 0.85f);
            var boom = svf.Low * (1f - MathF.Exp(-t * 400f)) * MathF.Exp(-t * 2f);
            phase += (36f + 80f * MathF.Exp(-t * 10f)) / Dsp.Rate;
            var sub = MathF.Sin(Dsp.TwoPi * phase) * MathF.Exp(-t * 3.5f);
            x[i] = boom * 1.6f + sub;
        }
        var dry = (float[])x.Clone();
        Dsp.LowPass(dry, 900f, false);
        var delay = Dsp.Frames(0.42f);
        for (var i = delay; i < n; i++) x[i] += dry[i - delay] * 0.35f;
        for (var i = delay * 2; i < n; i++) x[i] += dry[i - delay * 2] * 0.15f;
        Finish(x, 0.0005f, 0.4f, -1.5f);
        return x;
    }

    /// <summary>A round glancing off metal: a crack and a falling whine.</summary>
    public static float[] ImpactB(Rng rng)
    {
        var n = Dsp.Frames(ImpactBSeconds);
        var x = new float[n];
        var hp = 0f;
        var phase = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Dsp.Rate;
            var w = Dsp.White(rng);
            hp += 0.35f * (w - hp);
            var crack = (w - hp) * MathF.Exp(-t * 90f);
            phase += (3100f - 1900f * MathF.Min(1f, t / 0.3f)) / Dsp.Rate;
            var whine = MathF.Sin(Dsp.TwoPi * phase) * MathF.Min(1f, t / 0.01f) * MathF.Exp(-t * 9f);
            x[i] = crack + whine * 0.35f;
        }
        Finish(x, 0.0003f, 0.05f, -3f);
        return x;
    }

    /// <summary>A round into earth: a short dull thud and a spray of grit.</summary>
    public static float[] ImpactC(Rng rng)
    {
        var n = Dsp.Frames(ImpactCSeconds);
        var x = new float[n];
        var svf = new Dsp.Svf();
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Dsp.Rate;
            var thud = svf.Process(Dsp.White(rng), 500f, 0.9f) * MathF.Exp(-t * 30f);
            var grit = Dsp.White(rng) * MathF.Exp(-t * 18f) * (rng.value < 0.1f ? 1f : 0.1f);
            var knock = MathF.Sin(Dsp.TwoPi * 110f * t) * MathF.Exp(-t * 45f);
            x[i] = thud * 1.4f + grit * 0.5f + knock * 0.8f;
        }
        Finish(x, 0.0003f, 0.04f, -3f);
        return x;
    }

    /// <summary>An enemy cannon's single heavy shot, lower and slower than the helicopter's gun.</summary>
    public static float[] EnemyShot(Rng rng)
    {
        var n = Dsp.Frames(EnemyShotSeconds);
        var x = new float[n];
        var svf = new Dsp.Svf();
        var phase = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Dsp.Rate;
            var crack = Dsp.White(rng) * MathF.Exp(-t * 70f);
            var body = svf.Process(Dsp.White(rng), 600f, 0.6f) * MathF.Exp(-t * 14f);
            phase += (70f + 60f * MathF.Exp(-t * 30f)) / Dsp.Rate;
            var thump = MathF.Sin(Dsp.TwoPi * phase) * MathF.Exp(-t * 16f);
            x[i] = crack * 0.5f + body * 1.3f + thump;
        }
        Finish(x, 0.0004f, 0.08f, -2f);
        return x;
    }

    /// <summary>An enemy launcher firing: a hard kick, then a rasping motor that roars off.</summary>
    public static float[] LauncherFire(Rng rng)
    {
        var n = Dsp.Frames(LauncherFireSeconds);
        var x = new float[n];
        var svf = new Dsp.Svf();
        var lp = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Dsp.Rate;
            var u = t / LauncherFireSeconds;
            var w = Dsp.White(rng);
            // The motor's rasp: noise gated at a buzzing rate that climbs as it leaves.
            var buzz = 0.6f + 0.4f * MathF.Sin(Dsp.TwoPi * (40f + 60f * u) * t);
            var rasp = svf.Process(w, 900f + 1800f * u, 0.55f) * buzz;
            lp += 0.05f * (w - lp);
            var env = MathF.Min(1f, t / 0.03f) * (1f - u) * (1f - u);
            var kick = MathF.Sin(Dsp.TwoPi * 60f * t) * MathF.Exp(-t * 18f);
            x[i] = rasp * env * 1.2f + lp * env * 1.6f + kick;
        }
        Finish(x, 0.0005f, 0.12f, -2f);
        return x;
    }

    /// <summary>A turret coming to life: a servo whining up, then the clunk of the gun locking.</summary>
    public static float[] TurretWake(Rng rng)
    {
        var n = Dsp.Frames(TurretWakeSeconds);
        var x = new float[n];
        var phase = 0f;
        var clunkAt = Dsp.Frames(0.55f);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Dsp.Rate;
            var u = Math.Clamp(t / 0.55f, 0f, 1f);
            phase += (180f + 520f * u * u) / Dsp.Rate;
            var servo = (Dsp.Triangle(phase - MathF.Floor(phase)) * 0.7f + MathF.Sin(Dsp.TwoPi * phase * 2f) * 0.3f)
                        * MathF.Min(1f, t / 0.04f) * (i < clunkAt ? 1f : MathF.Exp(-(t - 0.55f) * 40f));
            var c = i - clunkAt;
            var clunk = c < 0 ? 0f : (Dsp.White(rng) * 0.6f + MathF.Sin(Dsp.TwoPi * 160f * c / Dsp.Rate)) * MathF.Exp(-c / (float)Dsp.Rate * 35f);
            x[i] = servo * 0.45f + clunk;
        }
        Finish(x, 0.001f, 0.05f, -3f);
        return x;
    }

    /// <summary>The lock tone: two short high beeps and a rest, over and over.</summary>
    public static float[] LockTone(Rng rng)
    {
        var n = Dsp.Frames(LockToneSeconds);
        var x = new float[n];
        var beep = Dsp.Frames(0.07f);
        for (var k = 0; k < 2; k++)
        {
            var at = Dsp.Frames(0.04f + 0.12f * k);
            var hz = 1760f;
            for (var i = 0; i < beep; i++)
            {
                var t = i / (float)Dsp.Rate;
                var env = MathF.Sin(MathF.PI * i / beep);
                x[at + i] += (MathF.Sin(Dsp.TwoPi * hz * t) + 0.25f * MathF.Sin(Dsp.TwoPi * hz * 2f * t)) * env * env * (0.95f + 0.05f * rng.value);
            }
        }
        Dsp.NormalizeTo(x, -6f);
        return x;
    }

    /// <summary>A diesel under load: a low pulsing rumble whose every part repeats a whole number of times in the loop.</summary>
    public static float[] MoverEngine(Rng rng)
    {
        var n = Dsp.Frames(MoverEngineSeconds);
        var x = new float[n];
        var rumble = new float[n];
        for (var i = 0; i < n; i++) rumble[i] = Dsp.White(rng);
        Dsp.LowPass(rumble, 160f, true);
        Dsp.LowPass(rumble, 160f, true);
        const float fire = 24f; // firing pulses a second: 36 a loop
        for (var i = 0; i < n; i++)
        {
            var p = Dsp.LoopPhase(i, n, fire * MoverEngineSeconds);
            var pulse = MathF.Exp(-p * 6f);
            x[i] = rumble[i] * (2f + 3f * pulse) + Dsp.LoopSin(i, n, 48f * MoverEngineSeconds) * 0.25f * pulse
                   + Dsp.LoopSin(i, n, 96f * MoverEngineSeconds) * 0.08f;
        }
        // A whole-loop high-pass (the offset of the pulses) keeps the seam.
        var mean = 0.0;
        foreach (var v in x) mean += v;
        mean /= n;
        for (var i = 0; i < n; i++) x[i] -= (float)mean;
        Dsp.NormalizeTo(x, -4f);
        return x;
    }
}
