using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Engine.Tests.Host;

/// <summary>The devices are read every drawn frame; what they did between two ticks reaches the next tick.</summary>
public class TickInputTests
{
    /// <summary>What each tick saw of the keyboard and the mouse.</summary>
    sealed class TickLog : Component
    {
        public readonly List<string> lines = new();

        protected internal override void Update()
        {
            var i = World.Input;
            var parts = new List<string>();
            if (i.GetKeyDown(Key.Space)) parts.Add("space down");
            if (i.GetKey(Key.Space)) parts.Add("space held");
            if (i.GetKeyUp(Key.Space)) parts.Add("space up");
            if (i.GetMouseButtonDown(0)) parts.Add("click down");
            if (i.GetMouseButtonUp(0)) parts.Add("click up");
            if (i.mouseDelta != Vector2.Zero) parts.Add("moved " + i.mouseDelta.X);
            if (i.mouseScrollDelta != Vector2.Zero) parts.Add("wheel " + i.mouseScrollDelta.Y);
            lines.Add(Time.frameCount + ": " + string.Join(", ", parts));
        }
    }

    [Fact]
    public void Presses_released_and_motion_made_between_two_ticks_reach_the_next_tick()
    {
        var world = new World(new WorldOptions { Seed = 1 });
        world.Time.targetFrameRate = 30;
        var log = world.CreateObject("Log").AddComponent<TickLog>();
        // Four drawn frames a tick: ticks run in frames 3, 7, 11, 15 (counting from 0).
        var loop = new FrameLoop(world, new SteppedClock(_ => 1.0 / 120), new NullRenderer())
        {
            ticksAtTargetRate = true,
            presentationRate = PresentationRate.Display,
        };
        var pointer = new Vector2(100, 100);
        var frame = 0;
        loop.BeforeFrame = _ =>
        {
            var input = world.Input;
            input.FeedPointerPosition(pointer);
            switch (frame)
            {
                case 4: input.FeedKey(Key.Space, true); break;     // pressed and let go again before the tick of frame 7
                case 5: input.FeedKey(Key.Space, false); break;
                case 8: input.FeedMouseButton(0, true); break;     // a click between the ticks of frames 7 and 11
                case 10: input.FeedMouseButton(0, false); break;
            }
            if (frame is >= 12 and <= 15)
            {
                // The pointer moves 3 px in each of the four frames before the tick of frame 15, the wheel turns twice.
                pointer.X += 3;
                input.FeedPointerPosition(pointer);
                if (frame < 14) input.FeedWheel(Vector2.UnitY);
            }
            frame++;
        };
        for (var f = 0; f < 20; f++) loop.RunFrame();
        Assert.Equal(
            [
                "1: ",
                "2: space down, space held",
                "3: space up, click down",
                "4: click up, moved 12, wheel 2",
                "5: ",
            ],
            log.lines);
    }

    [Fact]
    public void Captured_mouse_motion_of_every_frame_between_two_ticks_adds_up_in_the_next_tick()
    {
        var world = new World(new WorldOptions { Seed = 1 });
        world.Time.targetFrameRate = 30;
        var input = world.Input;
        input.capturePointer = true;
        var motion = new List<Vector2>();
        world.CreateObject("Log").AddComponent<MotionLog>().seen = motion;
        // Uneven frames, 1 to 4 between two ticks, each reporting the motion since the frame before.
        double[] times = [0.010, 0.010, 0.014, 0.033, 0.008, 0.012, 0.013, 0.009];
        var loop = new FrameLoop(world, new SteppedClock(f => times[f % times.Length]), new NullRenderer())
        {
            ticksAtTargetRate = true,
            presentationRate = PresentationRate.Uncapped,
        };
        var fed = Vector2.Zero;
        loop.BeforeFrame = _ =>
        {
            input.FeedPointerCaptureAvailable(true);
            input.FeedPointerMotion(new Vector2(2, -1));
            fed += new Vector2(2, -1);
        };
        var sum = Vector2.Zero;
        loop.AfterTick = () => sum = fed;
        for (var f = 0; f < 40; f++) loop.RunFrame();
        Assert.True(motion.Count > 8);
        // Every frame's motion reached a tick, none twice: the ticks' motions add up to all that was fed up to the last tick.
        Assert.Equal(sum, motion.Aggregate(Vector2.Zero, (a, b) => a + b));
        Assert.Contains(motion, m => m.X > 2);
    }

    sealed class MotionLog : Component
    {
        public List<Vector2> seen = new();

        protected internal override void Update() => seen.Add(World.Input.pointerMotion);
    }
}
