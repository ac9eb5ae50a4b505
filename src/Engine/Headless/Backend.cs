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

/// <summary>
/// A clock that never waits and says each frame took what <paramref name="frameTime"/> gives for it (by frame
/// number, from 0): a window's frames at any rate, on any machine, without one. It keeps the pacing it was last asked
/// for and the vsync it was set to.
/// </summary>
public sealed class SteppedClock(Func<int, double> frameTime) : IFrameClock
{
    public int frames { get; private set; }

    /// <summary>The frame rate the last frame was asked to wait for (0: none).</summary>
    public int lastPace { get; private set; } = -1;

    public bool vsync { get; private set; }

    public float NextFrame(int targetFrameRate)
    {
        lastPace = targetFrameRate;
        return (float)frameTime(frames++);
    }

    public void SetVsync(bool on) => vsync = on;
}

/// <summary>
/// A real clock that sleeps to hold the target frame rate. Frames fall due a period after the last one fell due, not
/// after it came, so the rate holds on average however late each wake-up is; a clock that fell more than half a
/// period behind (a slow frame) starts again from now instead of hurrying frames out to catch up.
/// </summary>
public sealed class RealClock : IFrameClock
{
    readonly Stopwatch watch = Stopwatch.StartNew();
    double last = -1, due = -1;

    public float NextFrame(int targetFrameRate)
    {
        if (targetFrameRate > 0)
        {
            var period = 1.0 / targetFrameRate;
            var now = watch.Elapsed.TotalSeconds;
            due = due < 0 ? now : due + period;
            if (due < now - period / 2) due = now;
            var wait = due - now;
            if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
            while (watch.Elapsed.TotalSeconds < due) Thread.SpinWait(50);
        }
        else due = -1;
        var at = watch.Elapsed.TotalSeconds;
        var dt = last < 0 ? (targetFrameRate > 0 ? 1.0 / targetFrameRate : 0) : at - last;
        last = at;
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

    /// <summary>Where the last frame placed what it drew: the sum of the drawn meshes' and particles' positions.</summary>
    public System.Numerics.Vector3 placementSum { get; private set; }

    // PERF: per frame; reads the public draw view only, as a real renderer does.
    public void Render(World world)
    {
        drawCalls = triangles = particles = 0;
        placementSum = default;
        var g = world.Graphics;
        var cams = g.drawCameras;
        for (var c = 0; c < cams.Length; c++)
        {
            Count(g, cams[c].OpaqueItems);
            Count(g, cams[c].TransparentItems);
        }
        frames++;
    }

    void Count(Graphics g, ReadOnlySpan<DrawItem> items)
    {
        for (var i = 0; i < items.Length; i++)
        {
            var r = items[i].renderer;
            drawCalls++;
            if (items[i].mesh is { } m)
            {
                triangles += m.triangleCount;
                placementSum += g.DrawMatrix(r.transform).Translation;
            }
            else if (r is ParticleSystem ps)
            {
                particles += ps.particleCount;
                triangles += ps.particleCount * 2;
                var place = ps.DrawPlacement();
                var live = ps.Particles;
                for (var j = 0; j < live.Length; j++) placementSum += place.PositionOf(live[j]);
            }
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
