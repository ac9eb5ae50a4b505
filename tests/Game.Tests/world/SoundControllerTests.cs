/*
 * Exercises SoundController through the VexaEvents requests that the game raises, and reads the
 * result from the audio sources and the count of active voices. Build registers and loads a scene
 * with two single-shot sources, a set of looping sources and the service, then runs one frame; it
 * must come before any request. Shots are matched by row name, held back by clip name and spread
 * over the main and overflow sources. Loops are started and stopped by name, and muting works on
 * the world's master volume, which outlives the scene.
 */
using RotorStrike.Engine;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests;

public sealed class SoundControllerTests : IDisposable
{
    const float Dt = GameTestWorld.FrameTime;
    readonly GameTestWorld game = new(seed: 2);
    readonly RotorStrike.Engine.World world;
    /// <summary>
    /// This field, the two sources below and the loops dictionary are filled by the scene builder
    /// inside Build, so they are unusable before it.
    /// </summary>
    SoundController sound = null!;
    AudioSource main = null!, overflow = null!;
    readonly Dictionary<string, AudioSource> loops = new();

    public SoundControllerTests()
    {
        world = game.World;
        world.Audio.masterVolume = 1f;
    }

    public void Dispose()
    {
        // The mute test ends with the master volume at 0, so it is put back before the world goes.
        world.Audio.masterVolume = 1f;
        game.Dispose();
    }

    /// <summary>A steady clip, long enough to still sound at the end of a test.</summary>
    static AudioClip Clip(string name, float seconds = 5f, float level = 0.25f)
    {
        // Mono at 8000 samples a second: the default 5 s is 40000 samples. A constant level means
        // any audible stretch has a peak above 0.
        var data = new float[(int)(seconds * 8000)];
        Array.Fill(data, level);
        return new AudioClip(name, data, 1, 8000);
    }

    static SoundsAndName Row(string name, AudioClip? clip, float volume = 0.5f) => new() { name = name, clip = clip, volume = volume };

    void Build(SoundsAndName[] rows, params string[] loopNames)
    {
        world.Scenes.Register("Level01", w =>
        {
            AudioSource Source(string n)
            {
                var s = w.CreateObject(n).AddComponent<AudioSource>();
                s.playOnAwake = false;
                return s;
            }
            main = Source("SingleShot0");
            overflow = Source("SingleShot1");
            var loopSources = new AudioSource?[loopNames.Length];
            for (var i = 0; i < loopNames.Length; i++)
            {
                // Loop sources ask to play on awake on purpose: the silence at scene start then
                // has to come from the service and not from their settings.
                var s = w.CreateObject(loopNames[i]).AddComponent<AudioSource>();
                s.clip = Clip(loopNames[i] + "_clip", 2f, 0.1f);
                s.loop = true;
                s.playOnAwake = true;
                loops[loopNames[i]] = s;
                loopSources[i] = s;
            }
            sound = w.CreateObject("SoundController").AddComponent<SoundController>();
            sound.audioSources = [main, overflow];
            sound.loopSounds = loopSources;
            sound.SingleShotSounds = rows;
        });
        world.Scenes.LoadNow("Level01");
        // One frame lets the service finish starting before a test sends its first request.
        world.Tick(Dt);
    }

    static void Shot(string name) => VexaEvents.playSingleshotsounds?.Invoke(name, null);
    static void StartLoop(string name) => VexaEvents.playloopsounds?.Invoke(name, null);
    static void StopLoop(string name) => VexaEvents.stoploopsounds?.Invoke(name, null);

    /// <summary>
    /// A shot is refused when its clip's name is contained in the last clip's name and less than
    /// half a second has passed. The direction matters: "Click" after "ClickSoft" is held back,
    /// "ClickSoft" after "Click" is not.
    /// </summary>
    [Theory]
    [InlineData("Click", "Click", 0.2f, false)]
    [InlineData("Click", "Click", 0.6f, true)]
    [InlineData("Click", "Slide", 0.1f, true)]       // a different clip is not held back
    [InlineData("ClickSoft", "Click", 0.1f, false)]  // "Click" is contained in the last clip's name
    [InlineData("Click", "ClickSoft", 0.1f, true)]
    [InlineData("ClickSoft", "Click", 0.6f, true)]
    public void ShotContainedInTheLastClipsNameIsHeldBackForHalfASecond(string first, string second, float gap, bool played)
    {
        // Rows named apart from their clips: the hold-back compares clip names.
        Build([Row("RowA", Clip(first)), Row("RowB", Clip(second))]);
        Shot("RowA");
        // A gap of 0.2 s is 6 frames and 0.6 s is 18. Rounding guards against a quotient such as
        // 5.9999, which a bare cast would cut to 5.
        world.RunFrames((int)MathF.Round(gap / Dt), Dt);
        Shot("RowB");
        // The first clip still sounds on [0], so a second shot plays on both sources.
        Assert.Equal(played ? 3 : 1, Playbacks());
    }

    /// <summary>Playbacks sounding on the two single-shot sources (the loops are all off unless a test starts one).</summary>
    int Playbacks() => world.Audio.activeVoices - CountLoopsOn();

    /// <summary>
    /// The voice total covers loops as well, so those playing are counted here and subtracted in
    /// Playbacks.
    /// </summary>
    int CountLoopsOn()
    {
        var n = 0;
        foreach (var l in loops.Values) if (l.isPlaying) n++;
        return n;
    }

    [Fact]
    public void WhileTheMainSourceIsBusyAShotSoundsOnBothAndOnlyTheOverflowTakesTheRowsVolume()
    {
        // The clip names do not contain one another, so the second shot one frame later escapes
        // the hold-back and only the busy main source decides.
        Build([Row("Click", Clip("Click"), 0.8f), Row("HealthPickup", Clip("HealthPickup"), 0.3f)]);
        Shot("Click");
        Assert.True(main.isPlaying);
        Assert.False(overflow.isPlaying);
        Assert.Equal(0.8f, main.volume);

        world.Tick(Dt);
        Shot("HealthPickup");
        Assert.True(overflow.isPlaying);
        Assert.Equal(0.3f, overflow.volume);
        Assert.Equal(0.8f, main.volume);
        // Click on the main source, then HealthPickup on both. The main source keeps Click's
        // volume of 0.8, since changing it would alter the shot still sounding there.
        Assert.Equal(3, Playbacks());
    }

    [Fact]
    public void IdleMainSourceTakesTheShotAloneAtTheRowsVolume()
    {
        Build([Row("Click", Clip("Click", 0.1f), 0.8f), Row("Slide", Clip("Slide"), 0.2f)]);
        // The clip lasts 0.1 s and ten frames take about 0.33 s. That is still inside the half
        // second, but Slide is a different clip and so is not held back.
        Shot("Click");
        world.RunFrames(10, Dt); // the short click has ended
        Assert.False(main.isPlaying);
        Shot("Slide");
        Assert.Equal(0.2f, main.volume);
        Assert.False(overflow.isPlaying);
        Assert.Equal(1, Playbacks());
    }

    [Fact]
    public void EveryRowContainingTheNameIsPlayedEachCheckedAgainstTheClipStartedJustBefore()
    {
        // The request "Boom" is contained in the first four row names, and they are handled in
        // array order. Other does not match and stays silent.
        Build(
        [
            Row("Boom_A", Clip("BoomLong")),
            Row("Boom_B", Clip("Boom")),     // contained in "BoomLong", started just before: held back
            Row("Boom_C", Clip("Crash")),
            Row("Boom_D", null),             // no clip: skipped
            Row("Other", Clip("Other")),
        ]);
        Shot("Boom");
        // BoomLong on [0]; Crash while [0] is busy: on [1] and on [0].
        Assert.Equal(3, Playbacks());
        // A name found in no row must neither play nor throw.
        Shot("Nothing");
        Assert.Equal(3, Playbacks());
    }

    [Fact]
    public void SceneStartsWithEveryLoopSilentAndLoopsFollowTheirNamedRequests()
    {
        Build([], "BG_MUSIC", "GunLoop_Heavy", "Counting", "HeartBeat");
        foreach (var l in loops.Values)
        {
            Assert.False(l.enabled);
            Assert.False(l.isPlaying);
        }

        // The request is only part of the source's name, so loops too are matched by containment.
        StartLoop("GunLoop");
        Assert.True(loops["GunLoop_Heavy"].isPlaying);
        Assert.False(loops["BG_MUSIC"].isPlaying);

        StartLoop("BG_MUSIC");
        world.RunFrames(10, Dt);
        // A restart would drop the playback time back to about 0, below this value.
        var played = loops["BG_MUSIC"].time;
        StartLoop("BG_MUSIC"); // "Resume" after a pause that never stopped it: no restart
        world.Tick(Dt);
        Assert.True(loops["BG_MUSIC"].time > played);

        StopLoop("Gun");
        Assert.False(loops["GunLoop_Heavy"].isPlaying);
        Assert.True(loops["BG_MUSIC"].isPlaying);
    }

    [Fact]
    public void LoopRequestedEveryFrameKeepsExactlyOnePlaybackSounding()
    {
        Build([], "Counting");
        // Compared as a difference, so that a voice added by each repeated request would show: 90
        // requests must leave one voice more and not 90.
        var voicesBefore = world.Audio.activeVoices;
        for (var i = 0; i < 90; i++)
        {
            StartLoop("Counting");
            world.Tick(Dt);
        }
        Assert.Equal(voicesBefore + 1, world.Audio.activeVoices);
        Assert.True(loops["Counting"].time > 1f); // 3 s of a 2 s loop, never restarted from 0 each frame
        StopLoop("Counting");
        Assert.Equal(voicesBefore, world.Audio.activeVoices);
    }

    [Fact]
    public void MuteSilencesLoopsAndLaterShotsUntilPlaySoundAndOutlivesTheScene()
    {
        var output = new RecordingAudioOutput(sampleRate: 8000, capacitySeconds: 10f);
        world.Audio.output = output;
        Build([Row("Click", Clip("Click"))], "BG_MUSIC");
        StartLoop("BG_MUSIC");
        world.RunFrames(15, Dt);
        Assert.True(output.Peak(0.1f, 0.5f) > 0f);

        VexaEvents.MuteSound?.Invoke(null, null);
        // Drops what was recorded before the mute, so the peak below covers muted frames only.
        output.Clear();
        Shot("Click");
        world.RunFrames(15, Dt);
        Assert.Equal(0f, output.Peak(0f, 0.5f));
        // Muting turns the volume down and does not stop playback: a shot sent while muted still
        // starts, unheard.
        Assert.True(main.isPlaying && loops["BG_MUSIC"].isPlaying);

        world.Scenes.Register("MainMenu", w => { });
        world.Scenes.LoadNow("MainMenu");
        Assert.Equal(0f, world.Audio.masterVolume);

        VexaEvents.playSound?.Invoke(null, null); // nobody listens in the menu scene
        Assert.Equal(0f, world.Audio.masterVolume);
    }

    [Fact]
    public void PlaySoundRestoresFullVolumeAndADisabledServiceHearsNothing()
    {
        Build([Row("Click", Clip("Click"))], "GunLoop");
        VexaEvents.MuteSound?.Invoke(null, null);
        VexaEvents.playSound?.Invoke(null, null);
        Assert.Equal(1f, world.Audio.masterVolume);

        sound.enabled = false;
        Shot("Click");
        StartLoop("GunLoop");
        VexaEvents.MuteSound?.Invoke(null, null);
        // Neither the shot nor the loop got through, and the ignored mute leaves the volume at 1.
        Assert.Equal(0, world.Audio.activeVoices);
        Assert.Equal(1f, world.Audio.masterVolume);
    }
}
