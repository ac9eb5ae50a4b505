namespace RotorStrike.Engine;

/// <summary>
/// Runs the frame loop with a backend: clock, world frame (input, logic, culling, audio), drawing.
/// The headless backend and the desktop one both run through it.
/// </summary>
public sealed class FrameLoop
{
    readonly World world;
    readonly IFrameClock clock;
    readonly IRenderer renderer;

    public FrameLoop(World world, IFrameClock clock, IRenderer renderer)
    {
        this.world = world;
        this.clock = clock;
        this.renderer = renderer;
    }

    /// <summary>Runs before each world frame (the backend polls its input here).</summary>
    public Action<float>? BeforeTick { get; set; }

    public int framesRun { get; private set; }

    // PERF: the per-frame path of the whole program; nothing here allocates.
    public void RunFrame()
    {
        var dt = clock.NextFrame(world.Time.targetFrameRate);
        var (w, h) = renderer.SurfaceSize;
        world.Graphics.SetScreenSize(w, h);
        BeforeTick?.Invoke(dt);
        world.Tick(dt);
        renderer.Render(world);
        world.Time.NoteShown(System.Diagnostics.Stopwatch.GetTimestamp());
        framesRun++;
    }
}
