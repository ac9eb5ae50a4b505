namespace RotorStrike.Engine;

/// <summary>Basic wave shapes for synthesized sounds.</summary>
public enum Waveform { Sine, Square, Triangle, Saw, Noise }

/// <summary>Short sounds made in code (interface clicks, tones, bursts of noise), mono.</summary>
public static class Synth
{
    /// <summary>A tone gliding from <paramref name="startHz"/> to <paramref name="endHz"/> with a short attack and exponential decay.</summary>
    public static AudioClip Tone(string name, Waveform wave, float startHz, float endHz, float seconds,
        float amplitude = 0.5f, int sampleRate = 44100, int seed = 1)
    {
        var n = Math.Max(1, (int)(seconds * sampleRate));
        var data = new float[n];
        var rng = new Rng(seed);
        var phase = 0.0;
        var attack = Math.Max(1, (int)(0.005f * sampleRate));
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)n;
            var hz = startHz + (endHz - startHz) * t;
            phase += hz / sampleRate;
            phase -= Math.Floor(phase);
            var p = (float)phase;
            var s = wave switch
            {
                Waveform.Sine => MathF.Sin(p * MathF.Tau),
                Waveform.Square => p < 0.5f ? 1f : -1f,
                Waveform.Triangle => 4f * MathF.Abs(p - 0.5f) - 1f,
                Waveform.Saw => 2f * p - 1f,
                _ => rng.value * 2f - 1f,
            };
            var env = Math.Min(1f, i / (float)attack) * MathF.Exp(-4f * t);
            data[i] = s * env * amplitude;
        }
        return new AudioClip(name, data, 1, sampleRate);
    }

    /// <summary>A steady tone that repeats without a click (whole cycles), for loops.</summary>
    public static AudioClip Loop(string name, Waveform wave, float hz, float seconds, float amplitude = 0.3f, int sampleRate = 44100)
    {
        var cycles = Math.Max(1, (int)MathF.Round(hz * seconds));
        var n = (int)(cycles * sampleRate / hz);
        var data = new float[Math.Max(1, n)];
        for (var i = 0; i < data.Length; i++)
        {
            var p = (float)((double)i * cycles / data.Length % 1.0);
            data[i] = amplitude * wave switch
            {
                Waveform.Square => p < 0.5f ? 1f : -1f,
                Waveform.Triangle => 4f * MathF.Abs(p - 0.5f) - 1f,
                Waveform.Saw => 2f * p - 1f,
                _ => MathF.Sin(p * MathF.Tau),
            };
        }
        return new AudioClip(name, data, 1, sampleRate);
    }
}
