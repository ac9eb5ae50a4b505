using RotorStrike.Engine;
using RotorStrike.Game.Assets.Audio;

namespace RotorStrike.Game;

/// <summary>The services every level scene carries, built the same way in each.</summary>
public static class LevelServices
{
    // Synthesizing every clip takes longer than a whole level load may; they are made once per run and shared by
    // every world of the process, and only when something is to be heard: a clip renders when the mixer first reads
    // it (see RenderClips).
    static readonly Lazy<IReadOnlyDictionary<string, AudioClip>> clips = new(static () => SoundLibrary.DeferAll());

    public static IReadOnlyDictionary<string, AudioClip> Clips => clips.Value;

    static readonly Lazy<IReadOnlyDictionary<string, AudioClip>> stems = new(static () => SoundLibrary.DeferStems());

    /// <summary>The music's three stems, made once per run like the rest.</summary>
    public static IReadOnlyDictionary<string, AudioClip> Stems => stems.Value;

    /// <summary>
    /// Renders every shared clip, the music first, off the frame thread: with a sound device the mixer would otherwise
    /// render each one in the frame that first plays it.
    /// </summary>
    public static Task RenderClips()
    {
        var all = Clips;
        var music = Stems;
        return Task.Run(() =>
        {
            foreach (var stem in music.Values) _ = stem.samples;
            _ = all[SoundLibrary.Music].samples;
            Parallel.ForEach(all.Values, c => _ = c.samples);
        });
    }

    /// <summary>The sound service: two single-shot players and one source per loop, each named after its loop.</summary>
    public static SoundController Sound(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = world.CreateObject("Sounds");
        AudioSource Source(string name, AudioClip? clip, bool loop)
        {
            var s = world.CreateObject(name, root.transform).AddComponent<AudioSource>();
            s.playOnAwake = loop;
            s.loop = loop;
            s.clip = clip;
            return s;
        }
        var all = Clips;
        var loops = new List<AudioSource?>();
        foreach (var name in SoundLibrary.ServiceLoops)
        {
            if (name == SoundLibrary.Music)
            {
                // The music is its three stems, each a loop whose name holds the music's: the service's music events
                // start and stop all of them, together and in step; the music director sets how loud each is.
                foreach (var stem in SoundLibrary.MusicStems)
                {
                    var m = Source(stem, Stems[stem], loop: true);
                    m.volume = stem == SoundLibrary.MusicCalm ? 0.45f : 0f;
                    loops.Add(m);
                }
                continue;
            }
            var s = Source(name, all[name], loop: true);
            s.volume = name == SoundLibrary.Music ? 0.45f : 0.6f;
            loops.Add(s);
        }
        var rows = new List<SoundsAndName?>();
        foreach (var name in SoundLibrary.ServiceShots) rows.Add(new SoundsAndName { name = name, clip = all[name], volume = 0.7f });
        var sound = root.AddComponent<SoundController>();
        sound.audioSources = [Source("SingleShot0", null, false), Source("SingleShot1", null, false)];
        sound.loopSounds = [.. loops];
        sound.SingleShotSounds = [.. rows];
        return sound;
    }
}
