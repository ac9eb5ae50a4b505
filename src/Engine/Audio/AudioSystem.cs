namespace RotorStrike.Engine;

/// <summary>
/// The sources, voices and master volume of one world, and the mixer. Every frame (from <see cref="World.Tick"/>)
/// it renders the real time that passed into the output if one is attached, or else advances the voices by
/// that time, so "is playing" ends when a clip would have ended either way.
/// </summary>
public sealed class AudioSystem
{
    /// <summary>Voices sounding at once; a further one-shot replaces the oldest one-shot.</summary>
    public const int MaxVoices = 64;

    internal struct Voice
    {
        public AudioSource? source;
        public AudioClip? clip;
        public double position; // in clip frames
        public float volumeScale;
        public bool main; // the source's own clip (loops if the source loops), not a one-shot
        public long stamp;
    }

    readonly Voice[] voices = new Voice[MaxVoices];
    int voiceCount;
    long stamps;
    float[] mixBuffer = new float[4096];
    float master = 1f;

    /// <summary>Overall volume, 0 silent to 1 full; it outlives scene loads.</summary>
    public float masterVolume
    {
        get => master;
        set => master = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    float user = 1f, music = 1f, effects = 1f;

    static float Level(float value) => float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);

    /// <summary>The player's own overall volume, over <see cref="masterVolume"/> (which the game itself mutes and restores).</summary>
    public float userVolume { get => user; set => user = Level(value); }

    /// <summary>The player's volume for sources marked <see cref="AudioSource.isMusic"/>.</summary>
    public float musicVolume { get => music; set => music = Level(value); }

    /// <summary>The player's volume for every other source.</summary>
    public float effectsVolume { get => effects; set => effects = Level(value); }

    /// <summary>Holds every voice where it is, silent, until cleared.</summary>
    public bool paused { get; set; }

    /// <summary>The device or recording; null advances voices by time without sound.</summary>
    public IAudioOutput? output { get; set; }

    public int activeVoices => voiceCount;

    /// <summary>Sound placed in space: the game's own effects, apart from its sources.</summary>
    public VoicePool Voices { get; } = new();

    // ---- voices ----------------------------------------------------------------------------------

    internal void StartMain(AudioSource s, AudioClip clip, double startFrame)
    {
        StopMain(s);
        Add(new Voice { source = s, clip = clip, position = startFrame, volumeScale = 1f, main = true, stamp = ++stamps });
    }

    internal void StartOneShot(AudioSource s, AudioClip clip, float volumeScale)
    {
        if (voiceCount == MaxVoices)
        {
            // Full: the oldest one-shot makes room; main voices are never taken.
            var oldest = -1;
            for (var i = 0; i < voiceCount; i++)
                if (!voices[i].main && (oldest < 0 || voices[i].stamp < voices[oldest].stamp)) oldest = i;
            if (oldest < 0) return;
            RemoveAt(oldest);
        }
        Add(new Voice { source = s, clip = clip, position = 0, volumeScale = volumeScale, main = false, stamp = ++stamps });
    }

    void Add(Voice v)
    {
        if (voiceCount == MaxVoices) return;
        voices[voiceCount++] = v;
        v.source!.voiceCount++;
    }

    void RemoveAt(int i)
    {
        voices[i].source!.voiceCount--;
        voices[i] = voices[--voiceCount];
        voices[voiceCount] = default;
    }

    internal void StopMain(AudioSource s)
    {
        for (var i = voiceCount - 1; i >= 0; i--)
            if (voices[i].main && ReferenceEquals(voices[i].source, s)) RemoveAt(i);
    }

    internal void StopAll(AudioSource s)
    {
        for (var i = voiceCount - 1; i >= 0; i--)
            if (ReferenceEquals(voices[i].source, s)) RemoveAt(i);
    }

    internal bool HasMain(AudioSource s, out double position)
    {
        for (var i = 0; i < voiceCount; i++)
            if (voices[i].main && ReferenceEquals(voices[i].source, s)) { position = voices[i].position; return true; }
        position = 0;
        return false;
    }

    // ---- the frame ---------------------------------------------------------------------------------

    /// <summary>Called once per frame with the real time it took.</summary>
    // PERF: every frame; mixes into a reused buffer, no allocation once the buffer has grown.
    internal void EndFrame(float realDelta)
    {
        Voices.Update();
        if (output is { } o)
        {
            // A device with several buffers free (after a slow frame) is asked again until it is full.
            var dt = realDelta;
            for (var guard = 0; guard < 8; guard++)
            {
                var frames = o.FramesWanted(dt);
                if (frames <= 0) break;
                Render(o, frames);
                dt = 0;
            }
        }
        else if (!paused && realDelta > 0)
        {
            Advance(realDelta);
        }
    }

    void Advance(float seconds)
    {
        for (var i = voiceCount - 1; i >= 0; i--)
        {
            ref var v = ref voices[i];
            if (v.source!.pausedFlag) continue;
            v.position += seconds * v.clip!.frequency * v.source.pitch;
            if (!Wrap(ref v)) RemoveAt(i);
        }
        Voices.Advance(seconds);
    }

    /// <summary>False when the voice has run past the end of a clip it does not loop.</summary>
    static bool Wrap(ref Voice v)
    {
        var len = v.clip!.frameCount;
        if (v.position < len) return true;
        if (v.main && v.source!.loop && len > 0)
        {
            v.position %= len;
            return true;
        }
        return false;
    }

    /// <summary>Mixes <paramref name="frames"/> stereo frames of everything sounding into <paramref name="o"/>.</summary>
    public void Render(IAudioOutput o, int frames)
    {
        ArgumentNullException.ThrowIfNull(o);
        var need = frames * 2;
        if (mixBuffer.Length < need) mixBuffer = new float[need];
        var buf = mixBuffer.AsSpan(0, need);
        Mix(buf, o.sampleRate);
        o.Write(buf);
    }

    /// <summary>Mixes into <paramref name="stereo"/> (cleared first) at <paramref name="rate"/> frames per second.</summary>
    public void Mix(Span<float> stereo, int rate)
    {
        stereo.Clear();
        var frames = stereo.Length / 2;
        if (paused || frames == 0) return;
        for (var i = voiceCount - 1; i >= 0; i--)
        {
            ref var v = ref voices[i];
            var s = v.source!;
            if (s.pausedFlag) continue;
            var clip = v.clip!;
            var data = clip.samples;
            var ch = clip.channels;
            var len = clip.frameCount;
            var step = clip.frequency * (double)s.pitch / rate;
            var gain = s.mute ? 0f : master * user * (s.isMusic ? music : effects) * s.volume * v.volumeScale;
            var alive = true;
            for (var f = 0; f < frames; f++)
            {
                if (v.position >= len && !Wrap(ref v)) { alive = false; break; }
                var p = v.position;
                var i0 = (int)p;
                var i1 = i0 + 1;
                if (i1 >= len) i1 = v.main && s.loop ? 0 : i0;
                var t = (float)(p - i0);
                float l, r;
                if (ch == 1)
                {
                    l = r = data[i0] + (data[i1] - data[i0]) * t;
                }
                else
                {
                    l = data[i0 * 2] + (data[i1 * 2] - data[i0 * 2]) * t;
                    r = data[i0 * 2 + 1] + (data[i1 * 2 + 1] - data[i0 * 2 + 1]) * t;
                }
                stereo[f * 2] += l * gain;
                stereo[f * 2 + 1] += r * gain;
                v.position += step;
            }
            if (alive && !Wrap(ref v)) alive = false;
            if (!alive) RemoveAt(i);
        }
        Voices.MixInto(stereo, rate, master * user * effects);
        for (var f = 0; f < stereo.Length; f++) stereo[f] = Math.Clamp(stereo[f], -1f, 1f);
    }
}

/// <summary>
/// The listener: where the <see cref="AudioSystem.Voices"/> are heard from while it is enabled (put it on the camera),
/// and the current world's master volume and pause, as game code reads them from anywhere.
/// </summary>
public sealed class AudioListener : Component
{
    protected internal override void OnEnable() => World.Audio.Voices.listener = transform;

    protected internal override void OnDisable()
    {
        if (ReferenceEquals(World.Audio.Voices.listener, transform)) World.Audio.Voices.listener = null;
    }

    /// <summary>Master volume of the current world (0 silent, 1 full).</summary>
    public static float volume
    {
        get => World.Current?.Audio.masterVolume ?? 1f;
        set { if (World.Current is { } w) w.Audio.masterVolume = value; }
    }

    public static bool pause
    {
        get => World.Current?.Audio.paused ?? false;
        set { if (World.Current is { } w) w.Audio.paused = value; }
    }
}
