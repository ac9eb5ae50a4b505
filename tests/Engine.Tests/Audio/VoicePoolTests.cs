/*
 * Checks the pool that plays positioned, following and at-listener voices: panning, distance,
 * which voice gives way when there is no room, repeat limits, looping and the mixer's volumes.
 * Tests of loudness record the output and compare the level of each ear over a stretch of time,
 * while tests of voice choice need no output and ask the pool about the handles it returned. Each
 * Play call carries a SoundKind, whose priority, limits and distances decide the outcome, and
 * ticks move both playback and the repeat interval on.
 */
using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Engine.Tests.Audio;

public class VoicePoolTests
{
    /// <summary>
    /// One frame is one millisecond, which lets Level turn seconds into frame indexes directly.
    /// </summary>
    const int Rate = 1000;

    /// <summary>
    /// A constant mono level, so a recorded level divided by it is the gain the pool applied.
    /// </summary>
    static AudioClip Dc(float level, float seconds, string name = "dc")
    {
        var data = new float[(int)(seconds * Rate)];
        Array.Fill(data, level);
        return new AudioClip(name, data, 1, Rate);
    }

    static (World w, RecordingAudioOutput rec) Recorded()
    {
        var w = new World(new WorldOptions { Seed = 1 });
        var rec = new RecordingAudioOutput(Rate, 10f);
        w.Audio.output = rec;
        return (w, rec);
    }

    /// <summary>Mean of one channel over a stretch of the recording.</summary>
    static float Level(RecordingAudioOutput rec, int channel, float from, float to)
    {
        // The recording is interleaved stereo: frame f has its left sample at f * 2 and its right
        // one at f * 2 + 1. The stretch must lie inside the recording and be at least one frame
        // long, or the division has nothing to average.
        var s = rec.Samples;
        var a = (int)(from * Rate);
        var b = (int)(to * Rate);
        var sum = 0f;
        for (var f = a; f < b; f++) sum += s[f * 2 + channel];
        return sum / (b - a);
    }

    /// <summary>
    /// Full volume up to 10 units, then falling as 10 / distance, and silent past 1000. At 40 units
    /// the gain is a quarter.
    /// </summary>
    static readonly SoundKind Shot = new("shot", SoundPriority.Normal, maxInstances: 8, minDistance: 10f, maxDistance: 1000f);

    [Theory]
    [InlineData(1f, 0f, 0f)]   // listener facing +z: +x is to its right
    [InlineData(0f, 90f, 0f)]  // turned to face +x: the same source is now straight ahead
    [InlineData(-1f, 180f, 0f)] // turned round: the source is on its left
    public void A_source_to_the_right_of_the_listener_plays_louder_on_the_right(float expectedSide, float heading, float pitch)
    {
        var (w, rec) = Recorded();
        var ears = w.CreateObject("Ears");
        ears.transform.rotation = Mathx.Euler(pitch, heading, 0f);
        ears.AddComponent<AudioListener>();
        // The source stays at +x while the listener turns, so the side it is heard on comes from
        // the heading alone.
        w.Audio.Voices.Play(Dc(0.5f, 2f), Shot, new Vector3(20f, 0f, 0f));
        w.RunFrames(6, 0.1f);
        // Averages from 0.2 s on, leaving out the start of the sound, and ends before the 0.6 s
        // that were recorded.
        var left = Level(rec, 0, 0.2f, 0.5f);
        var right = Level(rec, 1, 0.2f, 0.5f);
        Assert.True(left > 0f && right > 0f, $"both ears hear it: {left} {right}");
        // A clear margin of 1.5 is asked for rather than an exact pan; just the source straight
        // ahead has to match in both ears.
        if (expectedSide > 0) Assert.True(right > 1.5f * left, $"right {right} left {left}");
        else if (expectedSide < 0) Assert.True(left > 1.5f * right, $"left {left} right {right}");
        else Assert.Equal(left, right, 3);
    }

    [Fact]
    public void A_source_twice_as_far_plays_at_half_and_one_past_the_far_distance_not_at_all()
    {
        var (w, rec) = Recorded();
        var pool = w.Audio.Voices;
        var clip = Dc(0.5f, 0.3f);
        // Each clip lasts 0.3 s and is followed by three ticks of 0.1 s, so the four sounds follow
        // one another without overlap. The readings below keep 0.05 s away from the joins.
        pool.Play(clip, Shot, new Vector3(0, 0, 40f));
        w.RunFrames(3, 0.1f);
        pool.Play(clip, Shot, new Vector3(0, 0, 80f));
        w.RunFrames(3, 0.1f);
        pool.Play(clip, Shot, new Vector3(0, 0, 5f)); // inside the near distance: full volume
        w.RunFrames(3, 0.1f);
        pool.Play(clip, Shot, new Vector3(0, 0, 1200f));
        w.RunFrames(3, 0.1f);
        var at40 = Level(rec, 0, 0.05f, 0.25f);
        var at80 = Level(rec, 0, 0.35f, 0.55f);
        var near = Level(rec, 0, 0.65f, 0.85f);
        Assert.Equal(0.5f, at80 / at40, 2);
        // A centred voice reaches each ear at √0.5, so 0.5 becomes about 0.354. At 40 units that
        // is multiplied by 10 / 40 and gives about 0.088.
        Assert.Equal(0.5f * MathF.Sqrt(0.5f), near, 3);
        Assert.Equal(near * 10f / 40f, at40, 3);
        Assert.Equal(0f, rec.Peak(0.95f, 1.2f));
    }

    [Fact]
    public void A_full_pool_drops_the_lowest_priority_first_and_never_a_critical_voice()
    {
        var w = new World();
        var pool = w.Audio.Voices;
        var weapon = new SoundKind("player weapon", SoundPriority.Critical, maxInstances: 8);
        // The limits of 64 leave room for the fill below, so it is the pool's capacity and not a
        // kind's own limit that runs out.
        var engines = new SoundKind("engines", SoundPriority.Ambient, maxInstances: 64);
        var blasts = new SoundKind("blasts", SoundPriority.High, maxInstances: 64);
        var chatter = new SoundKind("chatter", SoundPriority.Low, maxInstances: 64);
        var clip = Dc(0.1f, 10f);
        var gun = pool.PlayAtListener(clip, weapon, loop: true);
        var ambient = new List<VoiceHandle>();
        for (var i = 0; i < 8; i++) ambient.Add(pool.Play(clip, engines, new Vector3(i, 0, 30)));
        var low = new List<VoiceHandle>();
        // One gun, 8 engines and Capacity - 9 low voices fill the pool exactly. Each low voice is
        // farther away than the one before, which makes the last the quietest.
        for (var i = 0; i < VoicePool.Capacity - 9; i++) low.Add(pool.Play(clip, chatter, new Vector3(0, i, 30)));
        Assert.Equal(VoicePool.Capacity, pool.count);

        // Eight high ones take the eight ambient slots, not a low one's.
        for (var i = 0; i < 8; i++) Assert.True(pool.Play(clip, blasts, Vector3.Zero).started);
        Assert.All(ambient, h => Assert.False(pool.IsPlaying(h)));
        Assert.All(low, h => Assert.True(pool.IsPlaying(h)));
        // A low one finds nothing below it now but its own kind: it takes the quietest of them (the farthest).
        Assert.True(pool.Play(clip, chatter, Vector3.Zero).started);
        // The newcomer sits at the listener and is louder than the low voices, so the farthest,
        // the last added, has to go.
        Assert.False(pool.IsPlaying(low[^1]));
        Assert.All(low.Take(low.Count - 1), h => Assert.True(pool.IsPlaying(h)));
        // An ambient one finds nothing it may take.
        Assert.False(pool.Play(clip, engines, Vector3.Zero).started);

        // A flood of everything, critical voices included, never takes the player's weapon.
        for (var i = 0; i < 200; i++)
        {
            pool.Play(clip, blasts, new Vector3(i, 0, 0));
            // Adds 4 weapon voices (i = 0, 50, 100, 150). With the gun that makes 5 of the 8
            // allowed, so the kind's own limit does not replace the gun either.
            if (i % 50 == 0) pool.PlayAtListener(clip, weapon);
        }
        Assert.True(pool.IsPlaying(gun));
        Assert.Equal(VoicePool.Capacity, pool.count);
    }

    [Fact]
    public void A_kind_keeps_its_repeat_interval_and_at_its_limit_replaces_its_own_oldest_voice()
    {
        var w = new World();
        var pool = w.Audio.Voices;
        // The 5 s clip outlasts the test, so a voice that stops was replaced and did not simply
        // run out.
        var impact = new SoundKind("impact", SoundPriority.Normal, maxInstances: 3, minInterval: 0.05f);
        var clip = Dc(0.1f, 5f);
        var first = pool.Play(clip, impact, Vector3.Zero);
        Assert.True(first.started);
        Assert.False(pool.Play(clip, impact, Vector3.Zero).started); // same frame: inside the interval
        var started = new List<VoiceHandle> { first };
        for (var i = 0; i < 5; i++)
        {
            // A tick of 0.1 s is longer than the 0.05 s interval, so the next call is accepted.
            w.Tick(0.1f);
            started.Add(pool.Play(clip, impact, Vector3.Zero));
        }
        Assert.All(started, h => Assert.True(h.started));
        // Six voices started under a limit of 3: the newest three remain and the first is among
        // those replaced.
        Assert.Equal(3, pool.count);
        Assert.True(pool.IsPlaying(started[^1]) && pool.IsPlaying(started[^2]) && pool.IsPlaying(started[^3]));
        Assert.False(pool.IsPlaying(started[0]));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Voices_end_with_their_clip_with_or_without_a_device_and_loops_go_on_until_stopped(bool withOutput)
    {
        var w = new World();
        if (withOutput) w.Audio.output = new RecordingAudioOutput(Rate);
        var pool = w.Audio.Voices;
        // At double pitch the 0.5 s clip lasts 0.25 s, or 7.5 frames of 1/30 s: still playing
        // after 7, over after 9.
        var once = pool.Play(Dc(0.1f, 0.5f), Shot, Vector3.Zero, pitch: 2f);
        var loop = pool.PlayAtListener(Dc(0.1f, 0.2f), Shot, loop: true);
        w.RunFrames(7, 1 / 30f);
        Assert.True(pool.IsPlaying(once));
        w.RunFrames(2, 1 / 30f);
        Assert.False(pool.IsPlaying(once));
        // By now 39 frames, or 1.3 s, have passed, more than six rounds of the 0.2 s loop.
        w.RunFrames(30, 1 / 30f);
        Assert.True(pool.IsPlaying(loop));
        pool.Stop(loop);
        Assert.False(pool.IsPlaying(loop));
        Assert.Equal(0, pool.count);
    }

    [Fact]
    public void A_voice_following_a_transform_moves_with_it_and_a_loop_ends_when_it_is_removed()
    {
        var (w, rec) = Recorded();
        var pool = w.Audio.Voices;
        var truck = w.CreateObject("Truck");
        truck.transform.position = new Vector3(-20, 0, 0);
        var h = pool.PlayFollowing(Dc(0.5f, 1f), Shot, truck.transform, loop: true);
        w.RunFrames(3, 0.1f);
        // The gains are compared after ticks have run, since it is there that the voice takes up
        // the transform's position.
        Assert.True(pool.GainsOf(h).left > pool.GainsOf(h).right);
        truck.transform.position = new Vector3(20, 0, 0);
        w.RunFrames(3, 0.1f);
        Assert.True(pool.GainsOf(h).right > pool.GainsOf(h).left);
        // The truck moved at 0.3 s, so this stretch holds sound from its new place on the right.
        // It confirms in the recording what the gains say.
        Assert.True(Level(rec, 1, 0.45f, 0.6f) > Level(rec, 0, 0.45f, 0.6f));
        // Without its transform a loop would have no place to sound from and no end of its own, so
        // the pool has to end it.
        w.Destroy(truck);
        w.RunFrames(2, 0.1f);
        Assert.False(pool.IsPlaying(h));
    }

    [Fact]
    public void The_mixers_volumes_and_pause_reach_the_pool_and_a_scene_load_silences_it()
    {
        var (w, rec) = Recorded();
        var pool = w.Audio.Voices;
        w.Audio.effectsVolume = 0.5f;
        var h = pool.PlayAtListener(Dc(0.8f, 5f), Shot, loop: true);
        w.Tick(0.1f);
        // Index 100 is the left sample of frame 50, in the middle of the tick. The value is level
        // × effects volume × centre pan: 0.8 × 0.5 × 0.707, about 0.283.
        Assert.Equal(0.8f * 0.5f * MathF.Sqrt(0.5f), rec.Samples[100], 3);
        w.Audio.paused = true;
        w.Tick(0.1f);
        Assert.Equal(0f, rec.Peak(0.11f, 0.2f));
        w.Audio.paused = false;
        w.Audio.masterVolume = 0f;
        w.Tick(0.1f);
        Assert.Equal(0f, rec.Peak(0.21f, 0.3f));
        // Pause and a zero master volume silence the voice but keep it in the pool; loading a
        // scene is what ends it.
        Assert.True(pool.IsPlaying(h));
        w.Scenes.Register("Empty", _ => { });
        w.Scenes.LoadScene("Empty");
        w.Tick(0.1f);
        Assert.False(pool.IsPlaying(h));
    }
}
