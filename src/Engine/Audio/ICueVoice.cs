namespace RotorStrike.Engine;

/// <summary>
/// A voice path for cue sounds (a threat warning, the player's own countermeasures): heard at the listener, not placed
/// in space, apart from every source a scene's sound service plays, and not to be given up for another sound.
/// Whatever plays the game's own sounds serves it; <see cref="SourceCueVoice"/> does on a source of its own.
/// </summary>
public interface ICueVoice
{
    /// <summary>
    /// Plays <paramref name="clip"/> once at <paramref name="volume"/> (0 to 1; the player's effects volume applies over
    /// it); false when nothing could start (the path is switched off or gone).
    /// </summary>
    bool PlayCue(AudioClip clip, float volume = 1f);
}

/// <summary>Cue sounds as one-shots of an audio source that plays nothing else.</summary>
public sealed class SourceCueVoice : ICueVoice
{
    readonly AudioSource source;

    public SourceCueVoice(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        this.source = source;
    }

    public AudioSource Source => source;

    public bool PlayCue(AudioClip clip, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (source.IsDestroyed || !source.isActiveAndEnabled) return false;
        source.PlayOneShot(clip, volume);
        return true;
    }
}
