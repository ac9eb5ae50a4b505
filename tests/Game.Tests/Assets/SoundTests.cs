/*
 * Checks the generated sound library and its WAV export: repeatable samples, bounded peaks, no
 * offset, and ends that are quiet or join smoothly. The library is rendered once into a fixture
 * that the tests share and only read. Theories run once for each name in one of the library's own
 * lists, so a newly listed sound is covered without a new test. Samples are interleaved, so a look
 * at one channel steps by the channel count. Deferred clips are made afresh inside their tests,
 * because reading their samples is what renders them.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using RotorStrike.Engine;
using RotorStrike.Game.Assets.Audio;

namespace RotorStrike.Game.Tests.Assets;

/// <summary>Builds the whole library once; the music alone takes a noticeable fraction of a second.</summary>
public sealed class SoundFixture
{
    public IReadOnlyDictionary<string, AudioClip> Clips { get; } = SoundLibrary.BuildAll();
}

public class SoundTests(SoundFixture fx) : IClassFixture<SoundFixture>
{
    public static TheoryData<string> AllNames() => [.. SoundLibrary.Names];
    public static TheoryData<string> LoopNames() => [.. SoundLibrary.Loops];
    public static TheoryData<string> ShotNames() => [.. SoundLibrary.SingleShots];

    /// <summary>
    /// Hashes the exact bits of the samples in a fixed byte order, so equal text means equality
    /// sample for sample, with no tolerance. Channels and frequency are appended because the same
    /// numbers in another layout would be another sound.
    /// </summary>
    internal static string Hash(AudioClip c)
    {
        var bytes = new byte[c.samples.Length * 4];
        for (var i = 0; i < c.samples.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), c.samples[i]);
        return Convert.ToHexString(SHA256.HashData(bytes)) + $"/{c.channels}/{c.frequency}";
    }

    [Fact]
    public void The_library_holds_every_name_the_game_asks_for()
    {
        string[] required = ["BG_MUSIC", "GunLoop", "Counting", "HeartBeat", "Click", "HealthPickup", "Slide"];
        foreach (var name in required) Assert.Contains(name, fx.Clips.Keys);
        foreach (var name in new[] { "BG_MUSIC", "GunLoop", "Counting", "HeartBeat", "Engine" }) Assert.True(SoundLibrary.IsLoop(name), name);
        Assert.False(SoundLibrary.IsLoop("Click"));
        // An unknown name must throw, not give back a silent clip.
        Assert.Throws<ArgumentException>(() => SoundLibrary.Build("NoSuchSound"));
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Same_seed_gives_the_same_samples_and_another_seed_other_samples(string name)
    {
        // The fixture's clip came from building the whole library and this one is built alone, so
        // equal hashes also show that a sound does not depend on what was built before it.
        var again = SoundLibrary.Build(name);
        Assert.Equal(Hash(fx.Clips[name]), Hash(again));
        Assert.NotEqual(Hash(again), Hash(SoundLibrary.Build(name, SoundLibrary.DefaultSeed + 1)));
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void A_deferred_clip_knows_its_length_unrendered_and_renders_the_same_samples(string name)
    {
        var deferred = SoundLibrary.Deferred(name);
        var built = fx.Clips[name];
        // The order of these checks matters: length and format are read first and must leave the
        // clip unrendered, then Hash reads the samples, which renders it.
        Assert.Equal((built.frameCount, built.channels, built.frequency), (deferred.frameCount, deferred.channels, deferred.frequency));
        Assert.False(deferred.isRendered);
        Assert.Equal(Hash(built), Hash(deferred));
        Assert.True(deferred.isRendered);
    }

    [Fact]
    public void Deferred_stems_know_their_length_unrendered_and_render_the_built_ones_together()
    {
        var built = SoundLibrary.BuildStems();
        var deferred = SoundLibrary.DeferStems();
        Assert.Equal(built.Keys.Order(), deferred.Keys.Order());
        // All stems are checked before the loop, since hashing a stem reads its samples and so
        // renders it.
        Assert.All(deferred.Values, c => Assert.False(c.isRendered));
        foreach (var (name, clip) in deferred)
        {
            Assert.Equal((built[name].frameCount, built[name].channels), (clip.frameCount, clip.channels));
            Assert.Equal(Hash(built[name]), Hash(clip));
        }
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Clips_are_at_44100_Hz_finite_audible_and_peak_at_most_minus_one_dBFS(string name)
    {
        var c = fx.Clips[name];
        Assert.Equal(44100, c.frequency);
        Assert.Equal(name == "BG_MUSIC" ? 2 : 1, c.channels);
        // This is about 0.891 of full scale. The 16-bit value is checked separately because
        // rounding can go up: 0.89125 × 32767 = 29203.6 becomes 29204, which is 0.89126 and above
        // the limit.
        var limit = MathF.Pow(10f, -1f / 20f);
        var peak = 0f;
        foreach (var s in c.samples)
        {
            Assert.True(float.IsFinite(s));
            peak = MathF.Max(peak, MathF.Abs(s));
        }
        Assert.InRange(peak, 0.1f, limit);
        // The 16-bit file must not round above the limit either.
        Assert.True(MathF.Abs(WavWriter.ToPcm16(peak) / 32767f) <= limit);
    }

    [Fact]
    public void Music_lasts_a_minute_before_repeating_and_never_drops_out()
    {
        var c = fx.Clips["BG_MUSIC"];
        Assert.True(c.length >= 60f, $"{c.length} s");
        // Every second carries sound on both channels: no silent stretch where the loop would feel broken.
        var frames = c.frameCount;
        // Each second is judged by itself, as an average over the whole clip would hide a gap.
        // Only whole seconds count; a shorter remainder at the end is not measured.
        for (var start = 0; start + c.frequency <= frames; start += c.frequency)
        {
            for (var ch = 0; ch < 2; ch++)
            {
                var sum = 0.0;
                for (var i = start; i < start + c.frequency; i++) sum += c.samples[i * 2 + ch] * c.samples[i * 2 + ch];
                var rms = Math.Sqrt(sum / c.frequency);
                Assert.True(rms > 0.03, $"second {start / c.frequency} channel {ch}: rms {rms}");
            }
        }
    }

    /// <summary>The step across the seam measured against the largest step in the samples around it.</summary>
    static float SeamRatio(float[] samples, int channels, int channel)
    {
        var frames = samples.Length / channels;
        // Wraps a frame index onto the clip, so -1 is the last frame. Adding frames is needed
        // because % keeps the sign of a negative number in C#.
        float At(int f) => samples[((f % frames + frames) % frames) * channels + channel];
        var seam = MathF.Abs(At(0) - At(frames - 1));
        // The floor avoids a division by zero when the clip is flat around its ends.
        var local = 1e-6f;
        // Step f goes from frame f to f + 1, so f = -2 is the last step before the seam and f = 0
        // the first after it. If the seam were not left out, it would be part of its own yardstick
        // and the ratio could never exceed 1.
        for (var f = -200; f < 200; f++)
        {
            if (f == -1) continue; // the seam itself
            local = MathF.Max(local, MathF.Abs(At(f + 1) - At(f)));
        }
        return seam / local;
    }

    [Fact]
    public void Seam_check_catches_a_loop_cut_mid_wave()
    {
        // Shows that the limit of 1.5 used for the real loops tells good from bad. The largest
        // normal step of either sine is about 0.8 × 2π × 440 / 44100 = 0.05. The cut one drops
        // from nearly 0.8 to 0 at the seam, a ratio near 16, while the whole one stays at about 1.
        var n = 44100;
        var cut = new float[n];
        var whole = new float[n];
        for (var i = 0; i < n; i++)
        {
            cut[i] = 0.8f * MathF.Sin(2f * MathF.PI * 440.25f * i / n); // ends on a crest: jumps to 0 at the seam
            whole[i] = 0.8f * MathF.Sin(2f * MathF.PI * 440f * i / n);  // whole cycles
        }
        Assert.True(SeamRatio(cut, 1, 0) > 3f);
        Assert.True(SeamRatio(whole, 1, 0) < 1.5f);
    }

    [Theory]
    [MemberData(nameof(LoopNames))]
    public void Loops_join_without_a_click(string name)
    {
        var c = fx.Clips[name];
        for (var ch = 0; ch < c.channels; ch++)
        {
            var ratio = SeamRatio(c.samples, c.channels, ch);
            Assert.True(ratio < 1.5f, $"{name} channel {ch}: seam step {ratio:F2}× the largest step around it");
        }
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Clips_carry_no_offset(string name)
    {
        var c = fx.Clips[name];
        for (var ch = 0; ch < c.channels; ch++)
        {
            var sum = 0.0;
            // Each channel is summed alone, so opposite offsets in left and right cannot cancel
            // out.
            for (var i = ch; i < c.samples.Length; i += c.channels) sum += c.samples[i];
            var mean = sum / c.frameCount;
            Assert.True(Math.Abs(mean) <= 0.002, $"{name} channel {ch}: mean {mean:F4}");
        }
    }

    [Theory]
    [MemberData(nameof(LoopNames))]
    public void Loops_start_and_stop_near_silence(string name)
    {
        // A loop is started from silence and stopped into it: its first and last samples are steps from zero.
        var c = fx.Clips[name];
        for (var ch = 0; ch < c.channels; ch++)
        {
            var first = c.samples[ch];
            // The last frame starts c.channels samples before the end, so in stereo channel 0 is
            // the last sample but one.
            var last = c.samples[c.samples.Length - c.channels + ch];
            Assert.True(MathF.Abs(first) <= 0.01f && MathF.Abs(last) <= 0.01f, $"{name} channel {ch}: first {first:F4}, last {last:F4}");
        }
    }

    [Theory]
    [MemberData(nameof(ShotNames))]
    public void Single_shots_start_and_end_on_silence(string name)
    {
        var s = fx.Clips[name].samples;
        // The limit at both ends is ten times tighter than the one for loops.
        Assert.True(MathF.Abs(s[0]) < 1e-3f, $"first {s[0]}");
        Assert.True(MathF.Abs(s[^1]) < 1e-3f, $"last {s[^1]}");
    }

    [Fact]
    public void Wav_file_has_a_valid_header_and_the_samples_in_16_bits()
    {
        // Eight samples in two channels make four frames and 16 bytes of data. Full scale is
        // 32767: 0.5 gives 16383.5, rounded to 16384, and -1 gives -32767, while -3 is held at
        // -32768.
        var clip = new AudioClip("t", [0f, 0.5f, -0.5f, 1f, -1f, 2f, float.NaN, -3f], 2, 22050);
        using var ms = new MemoryStream();
        WavWriter.Write(ms, clip);
        var b = ms.ToArray();
        Assert.Equal(44 + 16, b.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        // The RIFF size leaves out the 8 bytes up to and including itself: 60 - 8 = 52.
        Assert.Equal(b.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(b, 8, 8));
        // Format 1 is plain PCM. After it come the channels, the sample rate and the bytes per
        // second, 22050 × 2 channels × 2 bytes = 88200.
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(20)));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24)));
        Assert.Equal(22050 * 4, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(28)));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40)));
        var pcm = new short[8];
        for (var i = 0; i < 8; i++) pcm[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + i * 2));
        // Out-of-range values hold at full scale instead of wrapping round; NaN becomes silence.
        Assert.Equal(new short[] { 0, 16384, -16384, 32767, -32767, 32767, 0, -32768 }, pcm);
    }

    [Fact]
    public void Export_writes_every_clip_as_a_wav_named_after_it()
    {
        // A new directory name for each run keeps files of another run out of the checks.
        var dir = Path.Combine(Path.GetTempPath(), "rs-sounds-" + Guid.NewGuid().ToString("N"));
        try
        {
            var paths = SoundLibrary.ExportAll(dir);
            Assert.Equal(SoundLibrary.Names.Count, paths.Count);
            foreach (var name in SoundLibrary.Names)
            {
                var path = Path.Combine(dir, name + ".wav");
                Assert.Contains(path, paths);
                var clip = fx.Clips[name];
                // The file is the 44-byte header plus two bytes per sample, where a stereo frame
                // counts as two samples.
                Assert.Equal(44 + clip.samples.Length * 2, new FileInfo(path).Length);
            }
            // No temporary file may stay behind beside the finished ones.
            Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        }
        finally
        {
            // The export may fail before the directory exists; deleting it unchecked would then
            // throw and hide the first error.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
