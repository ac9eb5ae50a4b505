namespace RotorStrike.Engine;

/// <summary>
/// Sound as PCM samples: 32-bit float, interleaved by channel, −1 to 1. A clip made from a renderer knows its length at
/// once and makes its samples only when they are first read (by the mixer, when there is something to hear).
/// </summary>
public sealed class AudioClip
{
    readonly Lazy<float[]> data;

    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        Check(channels, frequency);
        if (samples.Length % channels != 0) throw new ArgumentException("sample count is not a whole number of frames", nameof(samples));
        this.name = name;
        this.channels = channels;
        this.frequency = frequency;
        frameCount = samples.Length / channels;
        data = new Lazy<float[]>(samples);
    }

    /// <summary>
    /// A clip of <paramref name="frames"/> frames whose samples <paramref name="render"/> makes on first use (once, on
    /// whichever thread asks first); it must make exactly that many.
    /// </summary>
    public AudioClip(string name, int frames, int channels, int frequency, Func<float[]> render)
    {
        ArgumentNullException.ThrowIfNull(render);
        Check(channels, frequency);
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        this.name = name;
        this.channels = channels;
        this.frequency = frequency;
        frameCount = frames;
        data = new Lazy<float[]>(() =>
        {
            var made = render();
            if (made.Length != frames * channels)
                throw new InvalidOperationException($"clip \"{name}\" rendered {made.Length} samples where {frames * channels} were promised");
            return made;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    static void Check(int channels, int frequency)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "mono or stereo");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
    }

    public string name { get; }

    /// <summary>The samples; a rendered clip makes them here the first time.</summary>
    public float[] samples => data.Value;

    /// <summary>Whether the samples exist yet.</summary>
    public bool isRendered => data.IsValueCreated;

    public int channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }

    /// <summary>Frames (samples per channel).</summary>
    public int frameCount { get; }

    /// <summary>Length in seconds.</summary>
    public float length => frameCount / (float)frequency;
}
