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
    double tickSpeed = 1;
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

    /// <summary>Runs before every drawn frame, once the frame's place between the last two ticks is set (a viewer's camera moves here).</summary>
    public Action? BeforeDraw { get; set; }

    /// <summary>
    /// How fast ticks come against real time, with <see cref="ticksAtTargetRate"/>: 1 as the game runs, 0.25 a quarter
    /// as often, 4 four times; 0 holds them (frames are still drawn). A playback's speeds.
    /// </summary>
    public double speed
    {
        get => tickSpeed;
        set => tickSpeed = double.IsFinite(value) && value > 0 ? value : 0;
    }

    /// <summary>
    /// When set, each tick asks it for the tick's real time instead of taking the step (a playback gives the recorded
    /// one); null from it: no tick now, and none owed.
    /// </summary>
    public Func<float?>? TickTime { get; set; }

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
        else if (dt > 0) owed += Math.Min(dt, t.maxFrameDelta) * tickSpeed;
        int n;
        // At another speed than the game's the ticks fall between frames as they come (none at all while held).
        if (mode == PresentationRate.TickRate && tickSpeed == 1)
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
        var ran = 0;
        for (; ran < n; ran++)
        {
            if (!TickOnce((float)step, between))
            {
                owed = 0;
                break;
            }
        }
        if (world.Scenes.loadsDone != loadsSeen) owed = 0;
        EndFrame(ran, start, between ? (float)(owed / step) : 1f);
    }

    /// <summary>One tick now, then the frame drawn (a held playback stepped on by one tick); false when there is none to run.</summary>
    public bool StepTick()
    {
        var rate = world.Time.targetFrameRate;
        var step = rate > 0 ? 1.0 / rate : 1.0 / 60;
        var between = presenting != PresentationRate.TickRate && rate > 0;
        world.Graphics.presentation.betweenTicks = between;
        var start = Stopwatch.GetTimestamp();
        var ticked = TickOnce((float)step, between);
        owed = 0;
        EndFrame(ticked ? 1 : 0, start, 1f);
        return ticked;
    }

    bool TickOnce(float step, bool keepPoses)
    {
        var dt = step;
        if (TickTime != null)
        {
            if (TickTime() is not { } given) return false;
            dt = given;
        }
        Tick(dt, keepPoses);
        return true;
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
        BeforeDraw?.Invoke();
        renderer.Render(world);
        world.Time.NoteShown(Stopwatch.GetTimestamp());
        framesRun++;
    }
}
