/*
 * Measures turn and pitch responses on simulated flights and prints them as two console tables.
 * Print opens a fresh FlightFeel for each group of measurements, so one group's motion can't leak
 * into another. Within a group the flight carries on from one row to the next, which makes the
 * order of the calls part of the result.
 */
using System.Globalization;
using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game;
using RotorStrike.Game.Testing;

namespace RotorStrike.Benchmarks;

/// <summary>
/// "feel": not a timing but the figures of how the desktop's devices fly, through the first island at 1280×720 and
/// the default settings: the heading turned per mouse pixel and per key press of a given length, the view's pitch
/// per mouse pixel and while a key is held. Printed as a table for the notes.
/// </summary>
static class FeelTable
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static void Print()
    {
        Console.WriteLine("heading (degrees clockwise, until the turn has stopped)");
        using (var f = new FlightFeel())
        {
            foreach (var (px, frames) in new[] { (1, 1), (5, 1), (20, 1), (75, 1), (75, 8), (427, 9), (1280, 15), (1920, 20) })
            {
                // The pixels are spread evenly over the frames, while the printed ratio uses the
                // total: 1280 px over 15 frames is about 85.3 px a frame, and the turn is divided
                // by 1280.
                var turn = f.MouseTurn(new Vector2(px / (float)frames, 0f), frames);
                Row($"mouse {px} px over {frames} frame(s)", turn, $"{turn / px:F3} deg/px");
            }
        }
        using (var f = new FlightFeel())
        {
            foreach (var frames in new[] { 1, 2, 3, 8, 30, 60 })
            {
                var turn = f.KeyTurn(Key.Right, frames);
                Row($"→ held {frames} frame(s) ({frames * 1000 / 30} ms)", turn, "");
            }
            f.Press(Key.Right);
            f.Turn(30);
            // The first 30 frames are thrown away as run-up. The next 30 last one second at 30
            // frames a second, so the degrees turned are already degrees per second.
            var rate = f.Turn(30);
            f.Release(Key.Right);
            f.Turn(60);
            Row("→ held: rate after the first second", rate, "deg/s");
        }

        Console.WriteLine();
        Console.WriteLine("view pitch (degrees below the horizon) at 0.25 / 0.5 / 1 / 2 / 4 / 8 s; lowest and highest on the way");
        using (var f = new FlightFeel())
        {
            Trace("at rest", f, 240, null);
            foreach (var px in new[] { 20, 50, 100, 200 })
            {
                f.Move(new Vector2(0f, -px));
                Trace($"mouse {px} px towards the player", f, 240, null);
                // Undoes the push and waits six seconds, so the next distance doesn't start from a
                // displaced view.
                f.Move(new Vector2(0f, px));
                f.Seconds(6f);
            }
        }
        using (var f = new FlightFeel())
        {
            foreach (var key in new[] { Key.Up, Key.Down })
            {
                f.Press(key);
                Trace((key == Key.Up ? "↑" : "↓") + " held", f, 240, null);
                f.Release(key);
                Trace((key == Key.Up ? "↑" : "↓") + " released after 8 s", f, 240, null);
            }
        }
    }

    static void Row(string what, float value, string note) =>
        Console.WriteLine(string.Format(Inv, "  {0,-40} {1,8:F1}  {2}", what, value, note));

    static void Trace(string what, FlightFeel f, int frames, string? note)
    {
        var t = f.PitchTrace(frames);
        // Turns seconds into an index at 30 entries a second: 1 s reads entry 29 and 8 s entry
        // 239, the last of a 240-frame trace. Later times are clamped to the last entry.
        float At(float s) => t[Math.Min(t.Length - 1, (int)MathF.Round(s * 30f) - 1)];
        Console.WriteLine(string.Format(Inv, "  {0,-36} {1,6:F1} {2,6:F1} {3,6:F1} {4,6:F1} {5,6:F1} {6,6:F1}   low {7,6:F1} high {8,6:F1} {9}",
            what, At(0.25f), At(0.5f), At(1f), At(2f), At(4f), At(8f), t.Min(), t.Max(), note));
    }
}
