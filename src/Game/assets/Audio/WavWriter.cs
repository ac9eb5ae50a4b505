/*
 * Turns a clip's float samples into a WAV stream: Write sends a 44-byte little-endian header, then
 * every sample in clip order, converted by ToPcm16.
 */
using System.Buffers.Binary;
using RotorStrike.Engine;

namespace RotorStrike.Game.Assets.Audio;

/// <summary>Writes clips as 16-bit PCM RIFF/WAVE files.</summary>
public static class WavWriter
{
    public static void Write(Stream stream, AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(clip);
        var samples = clip.samples;
        // Checked, so a clip too long for an int byte count throws before anything reaches the
        // stream.
        var dataBytes = checked(samples.Length * 2);
        var header = new byte[44];
        var h = header.AsSpan();
        "RIFF"u8.CopyTo(h);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], (short)clip.channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], clip.frequency);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], clip.frequency * clip.channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], (short)(clip.channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], dataBytes);
        stream.Write(header);

        // The size must stay even: k moves by 2 and has to land exactly on the end to trigger a
        // write, here after 4096 samples.
        var chunk = new byte[8192];
        var k = 0;
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(chunk.AsSpan(k), ToPcm16(samples[i]));
            k += 2;
            if (k == chunk.Length) { stream.Write(chunk); k = 0; }
        }
        if (k > 0) stream.Write(chunk, 0, k);
    }

    /// <summary>Rounds to 16 bits; values beyond full scale are held at full scale rather than wrapping.</summary>
    public static short ToPcm16(float v)
    {
        // Clamp lets NaN through and casting it to short has no defined result, so NaN becomes
        // silence.
        if (float.IsNaN(v)) return 0;
        // 1 gives 32767 and -1 gives -32767; 1.5 gives 49150, which the clamp cuts to 32767.
        var s = MathF.Round(v * 32767f);
        return (short)Math.Clamp(s, short.MinValue, short.MaxValue);
    }
}
