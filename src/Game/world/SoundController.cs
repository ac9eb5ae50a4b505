using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>One row of the single-shot table: a clip requested by name.</summary>
[Serializable]
public sealed class SoundsAndName
{
    public string name = "";

    /// <summary>A row without a clip is skipped.</summary>
    public AudioClip? clip;

    /// <summary>Volume of the source that plays the clip, 0 silent to 1 full.</summary>
    public float volume = 0.5f;
}

/// <summary>
/// The scene's sound service. Nobody calls it: sounds are asked for by name on the event bus. Single shots come
/// from <see cref="SingleShotSounds"/> and play on two sources; loops are sources that sound while enabled,
/// found by their object's name. Names match as ordinal substrings: a row or source matches when its name
/// contains the requested one.
/// </summary>
public sealed class SoundController : Component
{
    /// <summary>The single-shot players: [0] the main one, [1] takes the overflow while [0] is busy.</summary>
    public AudioSource?[] audioSources = [];

    /// <summary>Loop players, each looping its own clip while enabled, identified by its object's name.</summary>
    public AudioSource?[] loopSounds = [];

    public SoundsAndName?[] SingleShotSounds = [];

    AudioClip? lastClip;
    float lastPlayTime;

    /// <summary>Within this many seconds of level time a clip contained in the last one's name is not started again.</summary>
    public const float RepeatWindow = 0.5f;

    protected override void OnEnable()
    {
        VexaEvents.playSound += StartMusic;
        VexaEvents.MuteSound += StopMusic;
        VexaEvents.playSingleshotsounds += playSingleShotSoundFromName;
        VexaEvents.playloopsounds += playLoopSoundFromName;
        VexaEvents.stoploopsounds += stopLoopSoundFromName;
        // A scene starts with every loop silent.
        for (var i = 0; i < loopSounds.Length; i++)
        {
            var s = loopSounds[i];
            if (s != null && !s.IsDestroyed) s.enabled = false;
        }
    }

    protected override void OnDisable()
    {
        VexaEvents.playSound -= StartMusic;
        VexaEvents.MuteSound -= StopMusic;
        VexaEvents.playSingleshotsounds -= playSingleShotSoundFromName;
        VexaEvents.playloopsounds -= playLoopSoundFromName;
        VexaEvents.stoploopsounds -= stopLoopSoundFromName;
    }

    public void StartMusic(object? sender, EventArgs? args) => World.Audio.masterVolume = 1f;

    public void StopMusic(object? sender, EventArgs? args) => World.Audio.masterVolume = 0f;

    /// <summary>Plays every row whose name contains the requested one; the search goes on past the first match.</summary>
    public void playSingleShotSoundFromName(object? sender, EventArgs? args)
    {
        if (sender is not string wanted) return;
        for (var i = 0; i < SingleShotSounds.Length; i++)
        {
            var row = SingleShotSounds[i];
            if (row?.clip == null || !row.name.Contains(wanted, StringComparison.Ordinal)) continue;
            swithAudioSources(row.clip, row.volume);
        }
    }

    // PERF: raised every frame ("Counting") and for every bullet ("GunLoop"); enabling an enabled source is a no-op.
    public void playLoopSoundFromName(object? sender, EventArgs? args) => SetLoops(sender, true);

    public void stopLoopSoundFromName(object? sender, EventArgs? args) => SetLoops(sender, false);

    void SetLoops(object? sender, bool on)
    {
        if (sender is not string wanted) return;
        for (var i = 0; i < loopSounds.Length; i++)
        {
            var s = loopSounds[i];
            if (s == null || s.IsDestroyed || !s.gameObject.name.Contains(wanted, StringComparison.Ordinal)) continue;
            s.enabled = on;
        }
    }

    /// <summary>
    /// Starts one single shot. While [0] is busy the shot sounds on both sources: on [1] at the row's volume and
    /// on [0] at [0]'s current volume.
    /// </summary>
    void swithAudioSources(AudioClip clip, float volume)
    {
        var now = Time.levelTime;
        if (lastClip != null && now - lastPlayTime < RepeatWindow && lastClip.name.Contains(clip.name, StringComparison.Ordinal)) return;
        if (audioSources.Length < 2 || audioSources[0] is not { } main || audioSources[1] is not { } overflow)
        {
            Log.Error("SoundController " + name + " needs two single-shot sources");
            return;
        }
        if (main.isPlaying)
        {
            overflow.PlayOneShot(clip);
            overflow.volume = volume;
        }
        var wasPlaying = main.isPlaying;
        main.PlayOneShot(clip);
        if (!wasPlaying) main.volume = volume;
        lastClip = clip;
        lastPlayTime = now;
    }
}
