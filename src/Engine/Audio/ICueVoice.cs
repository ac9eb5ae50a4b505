namespace RotorStrike.Engine;

/// <summary>
/// A voice path for cue sounds (a threat warning, the player's own countermeasures): heard at the listener, not placed
/// in space, apart from every source a scene's sound service plays, and not to be given up for another sound.
/// Whatever plays the game's own sounds serves it: <see cref="PoolCueVoice"/> on the voice pool.
/// </summary>
public interface ICueVoice
{
    /// <summary>
    /// Plays <paramref name="clip"/> once at <paramref name="volume"/> (0 to 1; the player's effects volume applies over
    /// it); false when nothing could start (the path is switched off or gone).
    /// </summary>
    bool PlayCue(AudioClip clip, float volume = 1f);
}

/// <summary>
/// Cue sounds as critical voices of a <see cref="VoicePool"/>, heard at the listener: the pool never gives them up for
/// an explosion or an engine, however full it is.
/// </summary>
public sealed class PoolCueVoice : ICueVoice
{
    /// <summary>Warnings and countermeasures: never dropped, two at once at most (a beep may overlap the flare's).</summary>
    public static readonly SoundKind Cues = new("cue", SoundPriority.Critical, maxInstances: 2);

    readonly VoicePool pool;

    public PoolCueVoice(VoicePool pool)
    {
        ArgumentNullException.ThrowIfNull(pool);
        this.pool = pool;
    }

    public bool PlayCue(AudioClip clip, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return pool.PlayAtListener(clip, Cues, loop: false, volume: volume).started;
    }
}
