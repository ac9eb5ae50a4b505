using System.Diagnostics;

namespace RotorStrike.Engine;

/// <summary>
/// A clock that says every frame took exactly <see cref="step"/> seconds and never waits; one that
/// <see cref="followsTargetFrameRate"/> says a frame took 1 / target instead whenever a target is set, so
/// per-frame motion and level timers agree with a window held at that rate.
/// </summary>
public sealed class FixedClock(float step = 1f / 60f) : IFrameClock
{
    public float step { get; } = step;

    public bool followsTargetFrameRate { get; init; }

    public float NextFrame(int targetFrameRate) =>
        followsTargetFrameRate && targetFrameRate > 0 ? 1f / targetFrameRate : step;
}

/// <summary>A real clock that sleeps to hold the target frame rate (used by backends without their own pacing).</summary>
public sealed class RealClock : IFrameClock
{
    readonly Stopwatch watch = Stopwatch.StartNew();
    double last;

    public float NextFrame(int targetFrameRate)
    {
        if (targetFrameRate > 0)
        {
            var due = last + 1.0 / targetFrameRate;
            var wait = due - watch.Elapsed.TotalSeconds;
            if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
            while (watch.Elapsed.TotalSeconds < due) Thread.SpinWait(50);
        }
        var now = watch.Elapsed.TotalSeconds;
        var dt = last == 0 ? 1.0 / Math.Max(1, targetFrameRate) : now - last;
        last = now;
        return (float)dt;
    }
}

/// <summary>
/// Draws nothing, but walks everything a real renderer would (the cameras' draw lists, meshes, particles),
/// so headless runs and benchmarks exercise the same engine paths and can check what would be drawn.
/// </summary>
public sealed class NullRenderer(int width = 1280, int height = 720) : IRenderer
{
    public (int width, int height) SurfaceSize { get; set; } = (width, height);

    /// <summary>Counts of the last frame.</summary>
    public int drawCalls { get; private set; }
    public int triangles { get; private set; }
    public int particles { get; private set; }
    public int frames { get; private set; }

    // PERF: per frame; reads the public draw view only, as a real renderer does.
    public void Render(World world)
    {
        drawCalls = triangles = particles = 0;
        var cams = world.Graphics.drawCameras;
        for (var c = 0; c < cams.Length; c++)
        {
            Count(cams[c].OpaqueItems);
            Count(cams[c].TransparentItems);
        }
        frames++;
    }

    void Count(ReadOnlySpan<DrawItem> items)
    {
        for (var i = 0; i < items.Length; i++)
        {
            var r = items[i].renderer;
            drawCalls++;
            if (items[i].mesh is { } m) triangles += m.triangleCount;
            else if (r is ParticleSystem ps) { particles += ps.particleCount; triangles += ps.particleCount * 2; }
        }
    }
}

/// <summary>Keeps what the mixer wrote (up to a capacity) at a fixed rate; wants exactly the frame's real time in frames.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    readonly float[] data;
    double owed;

    /// <param name="sampleRate">Frames per second.</param>
    /// <param name="capacitySeconds">Seconds kept; later frames are counted but dropped.</param>
    public RecordingAudioOutput(int sampleRate = 48000, float capacitySeconds = 30f)
    {
        this.sampleRate = sampleRate;
        data = new float[(int)(sampleRate * capacitySeconds) * 2];
    }

    public int sampleRate { get; }

    /// <summary>Stereo frames written in all (also past the capacity).</summary>
    public long framesWritten { get; private set; }

    /// <summary>The kept interleaved stereo samples.</summary>
    public ReadOnlySpan<float> Samples => data.AsSpan(0, (int)Math.Min(framesWritten * 2, data.Length));

    public int FramesWanted(float realDelta)
    {
        owed += realDelta * sampleRate;
        var n = (int)owed;
        owed -= n;
        return n;
    }

    public void Write(ReadOnlySpan<float> stereo)
    {
        var at = framesWritten * 2;
        if (at < data.Length)
        {
            var n = (int)Math.Min(stereo.Length, data.Length - at);
            stereo[..n].CopyTo(data.AsSpan((int)at));
        }
        framesWritten += stereo.Length / 2;
    }

    /// <summary>Largest absolute sample between two times (seconds), both channels.</summary>
    public float Peak(float fromSeconds, float toSeconds)
    {
        var s = Samples;
        var a = Math.Clamp((int)(fromSeconds * sampleRate) * 2, 0, s.Length);
        var b = Math.Clamp((int)(toSeconds * sampleRate) * 2, a, s.Length);
        var peak = 0f;
        for (var i = a; i < b; i++) peak = MathF.Max(peak, MathF.Abs(s[i]));
        return peak;
    }

    public void Clear()
    {
        framesWritten = 0;
        owed = 0;
    }
}

/// <summary>
/// The headless backend: a fixed clock, the null renderer and a recording audio output. Without a given frame
/// time a frame lasts 1 / the world's target frame rate (1/60 s when no target is set).
/// </summary>
public sealed class HeadlessBackend
{
    public HeadlessBackend(World world, float? frameTime = null, int width = 1280, int height = 720)
    {
        Clock = frameTime is { } fixedTime ? new FixedClock(fixedTime) : new FixedClock { followsTargetFrameRate = true };
        Renderer = new NullRenderer(width, height);
        Audio = new RecordingAudioOutput(48000, 10f);
        world.Audio.output = Audio;
        Loop = new FrameLoop(world, Clock, Renderer);
    }

    public FixedClock Clock { get; }
    public NullRenderer Renderer { get; }
    public RecordingAudioOutput Audio { get; }
    public FrameLoop Loop { get; }

    public void Run(int frames)
    {
        for (var i = 0; i < frames; i++) Loop.RunFrame();
    }
}
