namespace RotorStrike.Engine;

/// <summary>
/// Plays clips. <see cref="Play"/> starts its own clip (restarting it); <see cref="PlayOneShot"/> adds an
/// independent playback that overlaps whatever the source already plays. Volume, pitch and mute apply to
/// everything the source is playing at that moment. A source with <see cref="playOnAwake"/> starts whenever
/// it is enabled and stops when disabled, so a looping one sounds exactly while it is enabled.
/// </summary>
public sealed class AudioSource : Component
{
    float vol = 1f, pit = 1f;
    internal int voiceCount;
    internal bool pausedFlag;

    public AudioClip? clip;
    public bool loop;
    public bool playOnAwake = true;
    public bool mute;

    /// <summary>Music, not an effect: the player's music volume applies to it instead of the effects volume.</summary>
    public bool isMusic;

    public float volume
    {
        get => vol;
        set => vol = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed (1 normal); negative values count as 0.</summary>
    public float pitch
    {
        get => pit;
        set => pit = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 3f);
    }

    /// <summary>True while anything started on this source is still sounding (its clip or one-shots).</summary>
    public bool isPlaying => voiceCount > 0 && !pausedFlag;

    /// <summary>Seconds into the source's own clip.</summary>
    public float time => clip != null && voiceCount > 0 && World.Audio.HasMain(this, out var p) ? (float)(p / clip.frequency) : 0f;

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip != null) Play();
    }

    protected internal override void OnDisable() => World.Audio.StopAll(this);

    protected internal override void OnCopied(Component original)
    {
        voiceCount = 0;
        pausedFlag = false;
    }

    /// <summary>Starts the clip from the beginning (cutting off its previous playback, not one-shots).</summary>
    public void Play()
    {
        pausedFlag = false;
        if (clip == null || !isActiveAndEnabled) return;
        World.Audio.StartMain(this, clip, 0);
    }

    /// <summary>Adds one playback of <paramref name="oneShot"/> at <paramref name="volumeScale"/> × the source's volume.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !isActiveAndEnabled) return;
        World.Audio.StartOneShot(this, oneShot, Math.Clamp(volumeScale, 0f, 1f));
    }

    /// <summary>Stops everything this source plays.</summary>
    public void Stop()
    {
        pausedFlag = false;
        if (voiceCount > 0) World.Audio.StopAll(this);
    }

    public void Pause() => pausedFlag = voiceCount > 0;

    public void UnPause() => pausedFlag = false;
}
