/*
 * Checks how the engine's mixer plays AudioSource clips: volumes, pitch, looping, one-shots,
 * pausing, the voice limit and the pace set by an output device. A test typically builds its own
 * World, starts clips of constant level and moves time on with Tick or RunFrames. Where the sound
 * matters, a recording output is attached before the first tick and the mix is checked as plain
 * arithmetic on its samples. Elsewhere isPlaying and the count of active voices are enough.
 */
using RotorStrike.Engine;

namespace RotorStrike.Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// At 1000 frames a second one frame is a millisecond, so a time converts to a frame index by
    /// moving the decimal point: 0.05 s is frame 50.
    /// </summary>
    const int Rate = 1000;

    /// <summary>A constant level: mixing results can be read straight off the samples.</summary>
    static AudioClip Dc(float level, float seconds, string name = "dc", int channels = 1)
    {
        // Samples are interleaved, so the array holds frames times channels: 0.5 s of mono is 500
        // values, of stereo 1000.
        var n = (int)(seconds * Rate) * channels;
        var data = new float[n];
        Array.Fill(data, level);
        return new AudioClip(name, data, channels, Rate);
    }

    /// <summary>
    /// The recorder is attached before any tick, so the recording starts at world time zero and a
    /// test can look a moment up by its time.
    /// </summary>
    static (World w, RecordingAudioOutput rec) Recorded()
    {
        var w = new World(new WorldOptions { Seed = 1 });
        var rec = new RecordingAudioOutput(Rate, 10f);
        w.Audio.output = rec;
        return (w, rec);
    }

    /// <summary>
    /// The object stays inactive while the fields are set, because activation is what starts a
    /// playOnAwake source: it must find the clip and the loop flag already in place.
    /// </summary>
    static AudioSource Source(World w, AudioClip? clip = null, bool playOnAwake = false, bool loop = false)
    {
        var go = w.CreateObject("Src");
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.clip = clip;
        s.playOnAwake = playOnAwake;
        s.loop = loop;
        go.SetActive(true);
        return s;
    }

    [Theory]
    [InlineData(false, 0.4f)] // an effect: master × user × effects × source
    [InlineData(true, 0.1f)]  // music: master × user × music × source
    public void The_players_volumes_scale_music_and_effects_apart_over_the_master(bool music, float expected)
    {
        var (w, rec) = Recorded();
        // The three volumes differ, so a wrong factor shows: the 0.8 clip gives 0.8 × 0.5 × 1 =
        // 0.4 as an effect and 0.8 × 0.5 × 0.25 = 0.1 as music.
        w.Audio.userVolume = 0.5f;
        w.Audio.musicVolume = 0.25f;
        w.Audio.effectsVolume = 1f;
        var s = Source(w, Dc(0.8f, 1f), loop: true);
        s.isMusic = music;
        s.Play();
        w.RunFrames(3, 1 / 30f);
        var samples = rec.Samples;
        Assert.Equal(expected, samples[^1], 3);
        // The game's own mute (pause) and unmute leave the player's choice alone.
        w.Audio.masterVolume = 0f;
        w.Audio.masterVolume = 1f;
        Assert.Equal(0.5f, w.Audio.userVolume);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Playing_ends_with_the_clip_with_or_without_an_output(bool withOutput, bool renderedOnDemand)
    {
        var w = new World();
        if (withOutput) w.Audio.output = new RecordingAudioOutput(Rate);
        var made = Dc(0.1f, 0.5f);
        var clip = renderedOnDemand ? new AudioClip("dc", made.frameCount, 1, Rate, () => made.samples) : made;
        var s = Source(w, clip);
        s.Play();
        // The clip lasts 0.5 s, which is 15 frames of 1/30 s. It is checked after 14 and after 16,
        // so rounding at frame 15 itself cannot decide the test.
        w.RunFrames(14, 1 / 30f);
        Assert.True(s.isPlaying);
        w.RunFrames(2, 1 / 30f);
        Assert.False(s.isPlaying);
        // Only a mix reads the samples: without an output a clip made on demand is never made.
        Assert.Equal(withOutput || !renderedOnDemand, clip.isRendered);
    }

    [Fact]
    public void A_clip_made_on_demand_refuses_samples_of_another_length_than_it_promised()
    {
        // The clip promises 100 frames of 2 channels, so 200 values, and its maker returns 150.
        // The length comes from the promise alone (100 / 1000 = 0.1 s); the mismatch is found when
        // the samples are first read.
        var clip = new AudioClip("short", 100, 2, Rate, () => new float[150]);
        Assert.Equal(0.1f, clip.length, 5);
        var e = Assert.Throws<InvalidOperationException>(() => clip.samples);
        Assert.Contains("short", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(1f, 15, 16)]
    [InlineData(2f, 7, 8)]
    [InlineData(0.5f, 29, 31)]
    public void Pitch_changes_how_long_a_clip_plays(float pitch, int stillPlayingAt, int doneBy)
    {
        var w = new World();
        var s = Source(w, Dc(0.1f, 0.5f));
        s.pitch = pitch;
        s.Play();
        // Runs one frame short of the given number, then on to doneBy. At pitch 2, 6 frames play
        // 0.4 s of the 0.5 s clip and 8 frames would play 0.53 s, so it has ended.
        w.RunFrames(stillPlayingAt - 1, 1 / 30f);
        Assert.True(s.isPlaying);
        w.RunFrames(doneBy - stillPlayingAt + 1, 1 / 30f);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void One_shots_overlap_and_the_source_volume_applies_to_all_of_them_at_mix_time()
    {
        var (w, rec) = Recorded();
        var s = Source(w);
        var clip = Dc(0.25f, 1f);
        s.PlayOneShot(clip);
        w.Tick(0.1f);
        s.PlayOneShot(clip, 0.5f);
        w.Tick(0.1f);
        // The windows stay 0.01 s inside each tick, clear of the edges. One shot gives 0.25, the
        // second adds 0.25 × 0.5 for 0.375, and halving the source volume scales both running
        // shots to 0.1875.
        Assert.Equal(0.25f, rec.Peak(0.01f, 0.09f), 3);
        Assert.Equal(0.375f, rec.Peak(0.11f, 0.19f), 3);
        s.volume = 0.5f;
        w.Tick(0.1f);
        Assert.Equal(0.1875f, rec.Peak(0.21f, 0.29f), 3);
        Assert.True(s.isPlaying);
        s.Stop();
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Master_volume_and_pause_silence_everything_until_restored()
    {
        var (w, rec) = Recorded();
        var s = Source(w, Dc(0.5f, 5f), loop: true);
        s.Play();
        AudioListener.volume = 0;
        w.Tick(0.1f);
        // Started while the volume is zero, this shot must still be running once the volume
        // returns: the loop's 0.5 and its 0.5 then add up to 1.
        s.PlayOneShot(Dc(0.5f, 1f));
        w.Tick(0.1f);
        Assert.Equal(0f, rec.Peak(0, 0.2f));
        AudioListener.volume = 1;
        w.Tick(0.1f);
        Assert.Equal(1f, rec.Peak(0.21f, 0.29f), 3);
        w.Audio.paused = true;
        w.Tick(0.1f);
        Assert.Equal(0f, rec.Peak(0.31f, 0.39f));
    }

    [Fact]
    public void A_looping_source_sounds_exactly_while_enabled()
    {
        var (w, rec) = Recorded();
        var s = Source(w, Dc(0.3f, 0.05f), playOnAwake: true, loop: true);
        w.RunFrames(10, 0.1f);
        Assert.True(s.isPlaying);
        Assert.Equal(0.3f, rec.Peak(0.9f, 1.0f), 3);
        // Disabling must silence the loop, and enabling must start it again without a call to
        // Play.
        s.enabled = false;
        w.RunFrames(5, 0.1f);
        Assert.Equal(0f, rec.Peak(1.01f, 1.5f));
        s.enabled = true;
        // Enabling twice must not start a second voice: that would double the level to 0.6 and the
        // voice count to 2.
        s.enabled = true;
        w.Tick(0.1f);
        Assert.Equal(0.3f, rec.Peak(1.51f, 1.6f), 3);
        Assert.Equal(1, w.Audio.activeVoices);
    }

    [Fact]
    public void Stereo_clips_keep_their_channels_and_the_mix_clips_at_full_scale()
    {
        var (w, rec) = Recorded();
        var data = new float[200];
        // Even indexes are the left channel, odd ones the right. Played twice at once, left sums
        // to 1.6 and is cut to 1, while right sums to -0.4 and passes unchanged.
        for (var i = 0; i < data.Length; i += 2) { data[i] = 0.8f; data[i + 1] = -0.2f; }
        var s = Source(w);
        var clip = new AudioClip("st", data, 2, Rate);
        s.PlayOneShot(clip);
        s.PlayOneShot(clip);
        w.Tick(0.05f);
        // Two values per frame, so index 20 is the left sample of frame 10, well inside the 50
        // frames of this tick.
        var frame = rec.Samples.Slice(20, 2).ToArray();
        Assert.Equal([1f, -0.4f], frame.Select(f => MathF.Round(f, 3)));
    }

    [Fact]
    public void A_full_voice_table_gives_the_oldest_one_shot_away_but_never_a_playing_clip()
    {
        var w = new World();
        var keeper = Source(w, Dc(0.1f, 10f), loop: true);
        keeper.Play();
        var spam = Source(w);
        // Ten more shots than the table holds. The looping clip is older than all of them, so it
        // survives because of what it is, not because of its age.
        for (var i = 0; i < AudioSystem.MaxVoices + 10; i++) spam.PlayOneShot(Dc(0.1f, 10f));
        Assert.Equal(AudioSystem.MaxVoices, w.Audio.activeVoices);
        Assert.True(keeper.isPlaying);
        spam.Stop();
        Assert.Equal(1, w.Audio.activeVoices);
    }

    [Fact]
    public void Disabled_or_removed_sources_cannot_start_and_stop_what_they_played()
    {
        var w = new World();
        var s = Source(w, Dc(0.1f, 10f));
        s.Play();
        s.PlayOneShot(Dc(0.1f, 10f));
        // Removal takes effect at the end of a frame, so the tick has to run before the voices are
        // counted.
        w.Destroy(s.gameObject);
        w.Tick(0.1f);
        Assert.Equal(0, w.Audio.activeVoices);
        var off = Source(w, Dc(0.1f, 10f));
        off.enabled = false;
        off.Play();
        off.PlayOneShot(Dc(0.1f, 1f));
        Assert.False(off.isPlaying);
    }

    /// <summary>A device with fixed-size buffers; some are free at the start of a frame.</summary>
    sealed class BufferedDevice(int free) : IAudioOutput
    {
        /// <summary>
        /// Buffers the device can still take. A test sets it between ticks, and each Write uses one
        /// up.
        /// </summary>
        public int free = free;
        public int framesWritten;
        public int sampleRate => Rate;
        /// <summary>
        /// Ignores the frame time: demand depends on free buffers alone, 100 frames for each, and
        /// drops to 0 when none is left, which ends the mixer's filling.
        /// </summary>
        public int FramesWanted(float realDelta) => free > 0 ? 100 : 0;
        public void Write(ReadOnlySpan<float> stereo) { framesWritten += stereo.Length / 2; free--; }
    }

    [Fact]
    public void Every_free_device_buffer_is_filled_in_one_frame_and_playback_follows_the_device()
    {
        var w = new World();
        var device = new BufferedDevice(3);
        w.Audio.output = device;
        var s = Source(w, Dc(0.1f, 0.35f));
        s.Play();
        w.Tick(1 / 60f);
        // Three buffers of 100 frames are filled although the tick lasts 1/60 s. That plays 0.3 s
        // of the 0.35 s clip, so one more buffer carries it past its end.
        Assert.Equal(300, device.framesWritten);
        Assert.True(s.isPlaying);
        device.free = 0;
        w.RunFrames(30, 1 / 60f);
        Assert.True(s.isPlaying); // the device took nothing, so the clip did not move on
        device.free = 1;
        w.Tick(1 / 60f);
        Assert.False(s.isPlaying);
    }
}
