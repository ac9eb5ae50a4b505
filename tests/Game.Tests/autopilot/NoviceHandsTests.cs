/*
 * Tests the two parts that make the novice's input human: Hands, which limits how often a control
 * may change, and AimNoise, which turns a target into a slightly wrong one. Both take the time as
 * an argument, so the tests need no game world and step a clock of their own, always forwards. The
 * limits come from PilotProfile.Novice, while the expected numbers are written out here, so a
 * change to that profile has to be matched in these tests.
 */
using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Piloting;
using Xunit;

namespace RotorStrike.Game.Tests.Piloting;

/// <summary>The novice's hands: controls that move a few times a second, and an aim that is off as a person's is.</summary>
public sealed class NoviceHandsTests
{
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_control_wanted_anew_every_frame_changes_at_most_four_times_a_second(int framesPerSecond)
    {
        var hands = new Hands(PilotProfile.Novice.handChangesPerSecond);
        var want = new InputFrame();
        var stick = new List<float>();
        var trigger = new List<float>();
        float lastStick = 0f, lastTrigger = 0f;
        for (var f = 0; f < 2 * framesPerSecond; f++)
        {
            var now = f / (float)framesPerSecond;
            // Runs from 0.01 to about 0.87 and is never 0, so the first frame already counts as a
            // change. A quarter second is 8, 15 or 36 frames at the three rates, each one more
            // than a multiple of 7, so the next value wanted then differs from the last.
            want.SetGamepadAxis(GamepadAxis.LeftX, f % 7 / 7f + 0.01f);
            want.SetGamepadAxis(GamepadAxis.RightTrigger, f % 2);
            var held = hands.Apply(want, now);
            if (held.GetGamepadAxis(GamepadAxis.LeftX) != lastStick) stick.Add(now);
            if (held.GetGamepadAxis(GamepadAxis.RightTrigger) != lastTrigger) trigger.Add(now);
            lastStick = held.GetGamepadAxis(GamepadAxis.LeftX);
            lastTrigger = held.GetGamepadAxis(GamepadAxis.RightTrigger);
        }
        // The millisecond of slack covers rounding in the frame times.
        foreach (var changes in new[] { stick, trigger })
            for (var i = 1; i < changes.Count; i++)
                Assert.True(changes[i] - changes[i - 1] >= 0.25f - 1e-3f, "changed again after " + (changes[i] - changes[i - 1]) + " s");
        // And it keeps up: a new setting every quarter second, the first at once.
        Assert.Equal(8, stick.Count);
        Assert.Equal(0f, stick[0]);
    }

    [Fact]
    public void A_quick_click_and_a_tap_of_a_key_still_happen_held_a_quarter_second()
    {
        var hands = new Hands(PilotProfile.Novice.handChangesPerSecond);
        var want = new InputFrame();
        var at = new Vector2(640, 360);
        var downFrames = new List<int>();
        var spaceFrames = new List<int>();
        for (var f = 0; f < 30; f++)
        {
            // The bot's own click: down over the button for two frames, then up; Space the same.
            if (f == 3) want.SetPointer(at);
            // Released again at frame 5, well before the quarter second is over.
            want.SetMouseButton(0, f is 3 or 4);
            want.SetKey(Key.Space, f is 3 or 4);
            var held = hands.Apply(want, f / 30f);
            if (held.GetMouseButton(0))
            {
                Assert.Equal(at, held.pointer);
                downFrames.Add(f);
            }
            if (held.GetKey(Key.Space)) spaceFrames.Add(f);
        }
        // Range takes a start and a count, so this is frames 3 to 10. Frame 10 is 7 / 30 ≈ 0.233 s
        // after the press, and frame 11 at 0.267 s is the first past 0.25 s.
        Assert.Equal(Enumerable.Range(3, 8), downFrames);
        Assert.Equal(Enumerable.Range(3, 8), spaceFrames);
    }

    [Fact]
    public void The_aim_is_off_by_one_and_a_half_degrees_on_each_axis_and_holds_for_a_quarter_second()
    {
        var noise = new AimNoise(seed: 4, PilotProfile.Novice.aimNoiseDegrees, PilotProfile.Novice.aimNoisePerSecond);
        var eye = new Vector3(5, 20, 5);
        var target = eye + new Vector3(30, -10, 80);
        var yaws = new List<double>();
        var pitches = new List<double>();
        for (var k = 0; k < 4000; k++)
        {
            // Multiples of 0.25 are exact as floats, so no step slips into its neighbour's quarter
            // second.
            var aimed = noise.Apply(eye, target, k * 0.25f);
            // Held until the next quarter second, and as far from the eye as the target.
            Assert.Equal(aimed, noise.Apply(eye, target, k * 0.25f + 0.2f));
            Assert.Equal(Vector3.Distance(eye, target), Vector3.Distance(eye, aimed), 3);
            // The target lies about 21° off the z axis, far from where the angle jumps at ±180°,
            // so plain subtraction is enough.
            yaws.Add(Azimuth(aimed - eye) - Azimuth(target - eye));
            pitches.Add(Elevation(aimed - eye) - Elevation(target - eye));
        }
        foreach (var errors in new[] { yaws, pitches })
        {
            var mean = errors.Average();
            var sd = Math.Sqrt(errors.Sum(e => (e - mean) * (e - mean)) / errors.Count);
            // For 4000 independent draws with a spread of 1.5° the mean strays by about 0.024°, so
            // 0.1 is a wide margin.
            Assert.InRange(mean, -0.1, 0.1);
            Assert.InRange(sd, 1.4, 1.6);
        }
    }

    static double Azimuth(Vector3 d) => Math.Atan2(d.X, d.Z) * 180 / Math.PI;

    /// <summary>
    /// Dividing by the level distance keeps an error in yaw out of the pitch.
    /// </summary>
    static double Elevation(Vector3 d) => Math.Atan2(d.Y, Math.Sqrt(d.X * d.X + d.Z * d.Z)) * 180 / Math.PI;
}
