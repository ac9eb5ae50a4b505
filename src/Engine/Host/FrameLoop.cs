using System.Diagnostics;

namespace RotorStrike.Engine;

/// <summary>
/// Runs a world with a backend: clock, input, ticks, drawing. The headless backend and the desktop one both run
/// through it.
/// <para>
/// By default (headless, tests) every loop frame is one world frame of the time the clock reports. With
/// <see cref="ticksAtTargetRate"/> (the window) the world ticks at its target frame rate, each tick exactly
/// 1 / that rate of real time (so scaled time moves by the same step whatever a frame took), as many ticks as
/// the real time since the last frame owes, and the loop draws as often as the presentation rate lets it:
/// once a tick, or at the display's rate or faster with each frame placed between the last two ticks. The same
/// input gives the same ticks either way.
/// </para>
/// </summary>
public sealed class FrameLoop
{
    /// <summary>In display mode, more frames than this times the display's rate in a second means vsync is not holding them.</summary>
    const double VsyncSlack = 1.25;

    readonly World world;
    readonly IFrameClock clock;
    readonly IRenderer renderer;
    double owed;
    int loadsSeen;
    bool vsyncKnown, vsyncOn, displayCapped;
    double displayWindow;
    int displayFrames;

    public FrameLoop(World world, IFrameClock clock, IRenderer renderer)
    {
        this.world = world;
        this.clock = clock;
        this.renderer = renderer;
        loadsSeen = world.Scenes.loadsDone;
    }

    /// <summary>Ticks of exactly one step at the world's target frame rate, paced by real time, drawn between (a window).</summary>
    public bool ticksAtTargetRate { get; init; }

    /// <summary>The presentation rate for this run (a command line's choice); null follows the game's setting.</summary>
    public PresentationRate? presentationRate { get; set; }

    /// <summary>The display's refresh rate: display mode holds frames to it when vsync does not.</summary>
    public int displayRate { get; set; } = 60;

    /// <summary>
    /// Runs at the start of every frame, before its ticks, with the real seconds since the last frame: the host
    /// samples its devices here, so what happens between two ticks reaches the next one.
    /// </summary>
    public Action<float>? BeforeFrame { get; set; }

    /// <summary>Runs after every tick.</summary>
    public Action? AfterTick { get; set; }

    /// <summary>Frames drawn so far.</summary>
    public int framesRun { get; private set; }

    /// <summary>World frames (ticks) run so far.</summary>
    public int ticksRun { get; private set; }

    /// <summary>Ticks the last frame ran, and the seconds they took.</summary>
    public int lastFrameTicks { get; private set; }

    public double lastFrameTickSeconds { get; private set; }

    /// <summary>The presentation rate in force: this run's, else the game's setting.</summary>
    public PresentationRate presenting => presentationRate ?? world.Graphics.presentationRate;

    // PERF: the per-frame path of the whole program; nothing here allocates.
    public void RunFrame()
    {
        if (!ticksAtTargetRate)
        {
            var dt = clock.NextFrame(world.Time.targetFrameRate);
            BeginFrame(dt);
            var start = Stopwatch.GetTimestamp();
            Tick(dt, false);
            EndFrame(1, start, 1f);
            return;
        }
        RunTickedFrame();
    }

    void RunTickedFrame()
    {
        var t = world.Time;
        var rate = t.targetFrameRate;
        var mode = presenting;
        var vsync = mode == PresentationRate.Display;
        if (!vsyncKnown || vsync != vsyncOn)
        {
            clock.SetVsync(vsync);
            vsyncKnown = true;
            vsyncOn = vsync;
            displayCapped = false;
            displayWindow = 0;
            displayFrames = 0;
        }
        var pace = mode switch
        {
            PresentationRate.TickRate => Math.Max(0, rate),
            PresentationRate.Display => displayCapped ? displayRate : 0,
            _ => 0,
        };
        var dt = clock.NextFrame(pace);
        if (vsync && !displayCapped) WatchDisplay(dt);
        BeginFrame(dt);
        var between = mode != PresentationRate.TickRate && rate > 0;
        world.Graphics.presentation.betweenTicks = between;
        var start = Stopwatch.GetTimestamp();
        if (rate <= 0)
        {
            // No target: one world frame of real time per drawn frame.
            Tick(dt, false);
            EndFrame(1, start, 1f);
            return;
        }
        var step = 1.0 / rate;
        // A scene build stalls the frame that ran it; that time is not caught up with a burst of ticks.
        if (world.Scenes.loadsDone != loadsSeen) loadsSeen = world.Scenes.loadsDone;
        else if (dt > 0) owed += Math.Min(dt, t.maxFrameDelta);
        int n;
        if (mode == PresentationRate.TickRate)
        {
            // One tick a frame, the clock holding frames to the tick rate; a slow frame's debt is paid in extra ticks.
            n = Math.Max(1, (int)Math.Round(owed / step));
            owed = Math.Max(owed - n * step, -step);
        }
        else
        {
            n = (int)Math.Floor(owed / step + 1e-6);
            owed = Math.Max(owed - n * step, 0);
        }
        for (var i = 0; i < n; i++) Tick((float)step, between);
        if (world.Scenes.loadsDone != loadsSeen) owed = 0;
        EndFrame(n, start, between ? (float)(owed / step) : 1f);
    }

    /// <summary>Draws the last tick as it stands, without ticking (a screenshot of the state after exactly the ticks run).</summary>
    public void DrawLastTick()
    {
        var start = Stopwatch.GetTimestamp();
        EndFrame(0, start, 1f);
    }

    /// <summary>Vsync that does not hold frames to the display (a virtual display, some drivers) gets a cap at its rate.</summary>
    void WatchDisplay(float dt)
    {
        displayWindow += dt;
        displayFrames++;
        if (displayWindow < 1.0) return;
        if (displayFrames > displayRate * displayWindow * VsyncSlack)
        {
            displayCapped = true;
            Log.Info("vsync does not hold frames to the display here: drawing at most " + displayRate + " frames a second");
        }
        displayWindow = 0;
        displayFrames = 0;
    }

    void BeginFrame(float dt)
    {
        var (w, h) = renderer.SurfaceSize;
        world.Graphics.SetScreenSize(w, h);
        BeforeFrame?.Invoke(dt);
    }

    void Tick(float dt, bool keepPoses)
    {
        world.Tick(dt);
        ticksRun++;
        if (keepPoses) world.Graphics.presentation.Record(world.Time.frameCount);
        AfterTick?.Invoke();
    }

    void EndFrame(int ticks, long start, float fraction)
    {
        lastFrameTicks = ticks;
        lastFrameTickSeconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        world.Graphics.presentation.BeginFrame(fraction);
        renderer.Render(world);
        world.Time.NoteShown(Stopwatch.GetTimestamp());
        framesRun++;
    }
}
