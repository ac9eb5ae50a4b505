/*
 * Tests the layered music on three stereo clips, built once in a fixture that the tests share and
 * only read. One test judges the mix by adding the clips sample by sample; the other judges each
 * clip and channel alone, because a stem must also loop cleanly by itself.
 */
using RotorStrike.Engine;
using RotorStrike.Game.Assets.Audio;

namespace RotorStrike.Game.Tests.Assets;

public sealed class StemFixture
{
    public IReadOnlyDictionary<string, AudioClip> Stems { get; } = SoundLibrary.BuildStems();
}

/// <summary>The music's stems: one piece in three parts that sound together.</summary>
public class MusicStemTests(StemFixture fx) : IClassFixture<StemFixture>
{
    [Fact]
    public void The_stems_are_stereo_as_long_as_each_other_and_their_sum_peaks_under_minus_one_dBFS()
    {
        var clips = SoundLibrary.MusicStems.Select(n => fx.Stems[n]).ToArray();
        Assert.All(clips, c => Assert.Contains(SoundNames.Music, c.name, StringComparison.Ordinal));
        // Equal channel and frame counts let the loop below use one index for all three clips.
        Assert.All(clips, c => Assert.Equal((2, 44100, clips[0].frameCount), (c.channels, c.frequency, c.frameCount)));
        Assert.True(clips[0].length >= 60f);
        // This is about 0.891 of full scale, and it binds the sum, not the single stems.
        var limit = MathF.Pow(10f, -1f / 20f);
        var peak = 0f;
        for (var i = 0; i < clips[0].samples.Length; i++)
        {
            var sum = clips[0].samples[i] + clips[1].samples[i] + clips[2].samples[i];
            Assert.True(float.IsFinite(sum));
            peak = MathF.Max(peak, MathF.Abs(sum));
        }
        Assert.InRange(peak, 0.3f, limit);
    }

    [Fact]
    public void Each_stem_is_audible_carries_no_offset_and_joins_its_ends_quietly()
    {
        foreach (var name in SoundLibrary.MusicStems)
        {
            var c = fx.Stems[name];
            var s = c.samples;
            for (var ch = 0; ch < 2; ch++)
            {
                double sum = 0, sq = 0;
                // Samples are interleaved: channel 0 is 0, 2, 4 and channel 1 is 1, 3, 5. In the
                // same way s[^(2 - ch)] is this channel in the last frame.
                for (var i = ch; i < s.Length; i += 2) { sum += s[i]; sq += s[i] * s[i]; }
                Assert.True(Math.Abs(sum / c.frameCount) <= 0.002, $"{name} channel {ch}: mean {sum / c.frameCount:F4}");
                Assert.True(Math.Sqrt(sq / c.frameCount) > 0.02, $"{name} channel {ch} is nearly silent");
                Assert.True(MathF.Abs(s[ch]) <= 0.01f && MathF.Abs(s[^(2 - ch)]) <= 0.01f, $"{name} channel {ch} starts or ends loud");
                // The step across the seam is no bigger than the steps around it.
                var seam = MathF.Abs(s[ch] - s[s.Length - 2 + ch]);
                var local = 1e-6f;
                // Steps between neighbours in the first 200 frames set the scale; the tiny start
                // value keeps the limit above zero if those frames are all equal.
                for (var f = 1; f < 200; f++) local = MathF.Max(local, MathF.Abs(s[f * 2 + ch] - s[(f - 1) * 2 + ch]));
                Assert.True(seam <= 1.5f * local, $"{name} channel {ch}: seam {seam} against {local}");
            }
        }
    }
}
