/*
 * Tests how FrameLoop turns real frame times into world ticks, using a SteppedClock that takes
 * each frame's length from a function. Loop builds the world, clock and loop for nearly all tests;
 * a test then calls RunFrame a set number of times and compares the world's frameCount with the
 * ticks that the summed time owes. Other tests look at what the loop asks of the clock, at the
 * fraction it hands to drawing, and at pausing, playback speed and single steps.
 */
using RotorStrike.Engine;

namespace RotorStrike.Engine.Tests.Host;

/// <summary>The window's loop on a clock that never waits: ticks of one fixed step, paced by the real time the frames report.</summary>
public class FrameLoopTests
{
    const int Rate = 30;
    const double Step = 1.0 / Rate;

    /// <summary>
    /// The rate must be given to the world as targetFrameRate and switched on with
    /// ticksAtTargetRate; the headless test leaves the switch alone and gets one tick a frame.
    /// displayRate is the cap that Display mode falls back to.
    /// </summary>
    static (World world, FrameLoop loop, SteppedClock clock) Loop(PresentationRate rate, Func<int, double> frameTime)
    {
        var world = new World(new WorldOptions { Seed = 1 });
        world.Time.targetFrameRate = Rate;
        var clock = new SteppedClock(frameTime);
        var loop = new FrameLoop(world, clock, new NullRenderer()) { ticksAtTargetRate = true, presentationRate = rate, displayRate = 60 };
        return (world, loop, clock);
    }

    /// <summary>Frame times from 2 to 11 ms, in an order fixed by the seed.</summary>
    static Func<int, double> Uneven(int seed)
    {
        // The times are drawn up front so that asking twice for frame f, once by the clock and
        // once by a test's own sum, gives the same answer. Frame numbers must stay below 4000.
        var rng = new Random(seed);
        var times = new double[4000];
        for (var i = 0; i < times.Length; i++) times[i] = 0.002 + rng.NextDouble() * 0.009;
        return f => times[f];
    }

    // rate, frame times, frames, ticks expected (-1: the whole ticks of the real time), the most ticks one frame may run
    static readonly Dictionary<string, (PresentationRate rate, Func<int, double> frameTime, int frames, int ticks, int most)> Pacing = new()
    {
        ["display at 60 Hz"] = (PresentationRate.Display, _ => 1.0 / 60, 120, 60, 1),
        ["display at 144 Hz"] = (PresentationRate.Display, _ => 1.0 / 144, 288, 60, 1),
        ["display on a machine that draws 20 frames a second"] = (PresentationRate.Display, _ => 1.0 / 20, 40, 60, 2),
        ["uncapped, every frame a different length"] = (PresentationRate.Uncapped, Uneven(7), 3000, -1, 1),
        ["once a tick, each wake-up 2 ms early or late"] = (PresentationRate.TickRate, f => Step + (f % 2 == 0 ? 0.002 : -0.002), 90, 90, 1),
        ["once a tick on a machine that draws 20 frames a second"] = (PresentationRate.TickRate, _ => 1.0 / 20, 40, 60, 2),
        // A frame that stalled for three seconds is worth a quarter of a second of ticks, not ninety of them.
        ["display with one frame stalled 3 s"] = (PresentationRate.Display, f => f == 30 ? 3.0 : 1.0 / 60, 60, 30 + 7, 7),
    };

    /// <summary>
    /// Only the names are passed as test data, since the cases hold delegates; the test looks its
    /// case up by name.
    /// </summary>
    public static TheoryData<string> PacingCases => new(Pacing.Keys);

    [Theory]
    [MemberData(nameof(PacingCases))]
    public void Ticks_keep_the_target_rate_of_real_time_whatever_the_frames_take(string name)
    {
        var (rate, frameTime, frames, ticksExpected, mostInAFrame) = Pacing[name];
        var (world, loop, _) = Loop(rate, frameTime);
        var most = 0;
        var real = 0.0;
        for (var f = 0; f < frames; f++)
        {
            loop.RunFrame();
            real += (float)frameTime(f);
            // At 20 frames a second each 50 ms frame is worth 1.5 ticks, so frames run one or two
            // ticks: 60 over 40 frames, at most 2 in one.
            most = Math.Max(most, loop.lastFrameTicks);
        }
        // Uneven frames owe exactly the whole ticks of the real time they add up to.
        if (ticksExpected < 0) ticksExpected = (int)Math.Floor(real * Rate + 1e-6);
        // In the stalled case 59 frames of 1/60 s owe 29.5 ticks and the stalled one, cut to 0.25
        // s, owes 7.5, which makes 37.
        Assert.True(ticksExpected == world.Time.frameCount, $"{name}: {world.Time.frameCount} ticks, expected {ticksExpected}");
        Assert.True(most <= mostInAFrame, $"{name}: a frame ran {most} ticks");
        Assert.Equal(frames, loop.framesRun);
    }

    [Fact]
    public void Each_frame_between_ticks_lies_at_its_share_of_the_tick_and_once_a_tick_shows_the_tick_itself()
    {
        var (world, loop, _) = Loop(PresentationRate.Display, _ => 1.0 / 120);
        var fractions = new List<float>();
        var ticks = new List<int>();
        for (var f = 0; f < 8; f++)
        {
            loop.RunFrame();
            fractions.Add(world.Graphics.presentation.fraction);
            ticks.Add(loop.lastFrameTicks);
        }
        Assert.Equal([0, 0, 0, 1, 0, 0, 0, 1], ticks);
        // The fraction is the time left over since the last tick divided by the step: 1/120 s of
        // 1/30 s is 0.25. The fourth frame completes a tick and leaves 0.
        float[] expected = [0.25f, 0.5f, 0.75f, 0f, 0.25f, 0.5f, 0.75f, 0f];
        for (var i = 0; i < expected.Length; i++) Assert.Equal(expected[i], fractions[i], 4);

        loop.presentationRate = PresentationRate.TickRate;
        loop.RunFrame();
        Assert.Equal(1f, world.Graphics.presentation.fraction);
    }

    /// <summary>
    /// A pace of 0 means the loop asks for no frame cap: Display leaves the holding to vsync and
    /// Uncapped has neither, while TickRate asks for 30 frames a second.
    /// </summary>
    [Theory]
    [InlineData(PresentationRate.TickRate, Rate, false)]
    [InlineData(PresentationRate.Display, 0, true)]
    [InlineData(PresentationRate.Uncapped, 0, false)]
    public void Each_rate_asks_the_clock_for_its_own_pacing(PresentationRate rate, int pace, bool vsync)
    {
        var (_, loop, clock) = Loop(rate, _ => 1.0 / 60);
        loop.RunFrame();
        Assert.Equal(pace, clock.lastPace);
        Assert.Equal(vsync, clock.vsync);
    }

    [Fact]
    public void Display_mode_holds_frames_to_the_display_once_vsync_shows_it_does_not()
    {
        // A virtual display: vsync is asked for, and frames come at 400 a second anyway.
        var (_, loop, clock) = Loop(PresentationRate.Display, _ => 1.0 / 400);
        var paces = new List<int>();
        for (var f = 0; f < 500; f++)
        {
            loop.RunFrame();
            paces.Add(clock.lastPace);
        }
        Assert.True(clock.vsync);
        // 400 frames of 1/400 s are one second, during which the loop still relies on vsync. Frame
        // 400 is the turning point and is left unchecked; from 401 on the pace is the displayRate
        // of 60.
        Assert.All(paces.GetRange(0, 400), p => Assert.Equal(0, p));
        Assert.All(paces.GetRange(401, 99), p => Assert.Equal(60, p));

        // A display whose vsync holds: never capped.
        var (_, held, heldClock) = Loop(PresentationRate.Display, _ => 1.0 / 60);
        // 200 frames of 1/60 s last over three seconds, well past the one second after which the
        // other loop was capped.
        for (var f = 0; f < 200; f++) held.RunFrame();
        Assert.Equal(0, heldClock.lastPace);
    }

    [Fact]
    public void Every_tick_moves_scaled_time_by_exactly_one_step_and_none_while_paused()
    {
        var (world, loop, _) = Loop(PresentationRate.Uncapped, Uneven(3));
        var t = world.Time;
        var deltas = new List<(float scaled, float real)>();
        // AfterTick runs once per tick, not per frame, so the list has one entry for each tick.
        loop.AfterTick = () => deltas.Add((t.deltaTime, t.unscaledDeltaTime));
        for (var f = 0; f < 600; f++) loop.RunFrame();
        // Guards the next check, which would pass on an empty list. Frames average about 6.5 ms,
        // so 600 of them owe well over 60 ticks.
        Assert.True(deltas.Count > 60);
        Assert.All(deltas, d => Assert.Equal(((float)Step, (float)Step), d));
        Assert.Equal(deltas.Count * Step, t.time, 3);

        // A zero timeScale stops only scaled time: ticks keep coming and unscaledDeltaTime stays
        // one step.
        t.timeScale = 0f;
        var (ticks, time) = (t.frameCount, t.time);
        deltas.Clear();
        for (var f = 0; f < 300; f++) loop.RunFrame();
        Assert.True(t.frameCount > ticks, "paused, the game still ticks");
        Assert.Equal(time, t.time);
        Assert.All(deltas, d => Assert.Equal((0f, (float)Step), d));
    }

    [Fact]
    public void The_time_a_scene_build_stalled_is_not_caught_up_with_a_burst_of_ticks()
    {
        var built = false;
        // The function reads built at each call, so frames turn from 1/60 s to 0.2 s as soon as
        // the scene's callback has run.
        var (world, loop, _) = Loop(PresentationRate.Display, _ => built ? 0.2 : 1.0 / 60);
        world.Scenes.Register("Next", _ => built = true);
        for (var f = 0; f < 10; f++) loop.RunFrame();
        world.Scenes.LoadScene("Next");
        while (!built) loop.RunFrame();
        var ticks = world.Time.frameCount;
        loop.RunFrame(); // the frame whose time the build took
        // The 0.2 s reported here would be worth six ticks, but time spent building a scene is
        // dropped.
        Assert.Equal(ticks, world.Time.frameCount);
        loop.RunFrame(); // an ordinary slow frame after it is owed its ticks
        // 0.2 s at 30 ticks a second is 6, and it lies under the quarter-second limit, so nothing
        // is cut.
        Assert.Equal(ticks + 6, world.Time.frameCount);
    }

    [Fact]
    public void Headless_each_frame_is_one_world_frame_of_the_clock_s_time()
    {
        var world = new World(new WorldOptions { Seed = 1 });
        world.Time.targetFrameRate = Rate;
        // Without ticksAtTargetRate the target rate of 30 does not pace the ticks: 10 frames of
        // 0.02 s would owe only 6, yet 10 run, each as long as the clock says.
        var loop = new FrameLoop(world, new FixedClock(0.02f), new NullRenderer());
        for (var f = 0; f < 10; f++) loop.RunFrame();
        Assert.Equal(10, world.Time.frameCount);
        Assert.Equal(0.02f, world.Time.deltaTime);
        Assert.Equal(10, loop.ticksRun);
    }

    /// <summary>
    /// The expected ticks are 30 times the speed, whole ticks only: 0.25 owes 7.5 and runs 7. At
    /// speed 0 frames are still run and counted.
    /// </summary>
    [Theory]
    [InlineData(PresentationRate.Display, 2.0, 60)]
    [InlineData(PresentationRate.Display, 4.0, 120)]
    [InlineData(PresentationRate.Display, 0.25, 7)]
    [InlineData(PresentationRate.TickRate, 0.25, 7)]
    [InlineData(PresentationRate.TickRate, 2.0, 60)]
    [InlineData(PresentationRate.Display, 0.0, 0)]
    [InlineData(PresentationRate.TickRate, 0.0, 0)]
    public void At_a_playback_speed_ticks_come_that_many_times_as_often_and_none_while_held(PresentationRate rate, double speed, int ticks)
    {
        // A second of real time either way: 60 frames at the display's rate, or 30 held to the tick rate.
        var frames = rate == PresentationRate.TickRate ? Rate : 60;
        var (world, loop, _) = Loop(rate, _ => 1.0 / frames);
        loop.speed = speed;
        for (var f = 0; f < frames; f++) loop.RunFrame();
        Assert.Equal(ticks, world.Time.frameCount);
        Assert.Equal(frames, loop.framesRun);
    }

    [Fact]
    public void A_held_loop_steps_one_tick_at_a_time_at_the_times_its_source_gives_until_the_source_has_none()
    {
        var (world, loop, _) = Loop(PresentationRate.Display, _ => 1.0 / 60);
        float[] given = [0.04f, 0.02f];
        var next = 0;
        // Each call uses up one entry, and null means that there is no tick to run.
        loop.TickTime = () => next < given.Length ? given[next++] : null;
        loop.speed = 0;
        loop.RunFrame();
        Assert.Equal(0, world.Time.frameCount);
        // The held RunFrame before this took nothing from the source, so the step still gets the
        // first time, 0.04.
        Assert.True(loop.StepTick());
        Assert.Equal(1, world.Time.frameCount);
        Assert.Equal(0.04f, world.Time.unscaledDeltaTime);
        loop.speed = 1;
        // One second would owe 30 ticks, but the source has a single time left.
        for (var f = 0; f < 60; f++) loop.RunFrame();
        // The source gave one more tick (0.02 s), then none: the loop stops ticking and keeps drawing.
        Assert.Equal(2, world.Time.frameCount);
        Assert.Equal(0.02f, world.Time.unscaledDeltaTime);
        Assert.False(loop.StepTick());
        // 1 held frame, 60 running ones and 2 calls of StepTick: a step counts as a frame even
        // when it returns false.
        Assert.Equal(63, loop.framesRun);
    }
}
