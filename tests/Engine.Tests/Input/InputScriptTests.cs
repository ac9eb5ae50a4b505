/*
 * Plays InputScript timelines into a world and checks what a component sees frame by frame. Run
 * sets the script as the input source, adds an InputRecorder whose delegate turns the input into a
 * string during Update, runs the frames and returns one string per frame. Script frames count from
 * 1, so the entry at index n of an expected array belongs to frame n + 1.
 */
using System.Numerics;

namespace RotorStrike.Engine.Tests.Input;

/// <summary>Records what a component reads from the input in each frame's per-frame moment.</summary>
internal sealed class InputRecorder : Component
{
    public readonly List<string> frames = new();
    public Func<Engine.Input, string> read = _ => "";

    protected internal override void Update() => frames.Add(read(World.Input));
}

public class InputScriptTests
{
    static List<string> Run(InputScript script, int frames, Func<Engine.Input, string> read)
    {
        var world = new World(new WorldOptions { Seed = 3 });
        world.Input.source = script;
        var rec = world.CreateObject("rec").AddComponent<InputRecorder>();
        // Has to be set before the frames run, otherwise the recorder's default would fill the
        // list with empty strings.
        rec.read = read;
        world.RunFrames(frames, 1 / 30f);
        return rec.frames;
    }

    /// <summary>
    /// The plus signs bind tighter than "is", so the pattern tests the whole joined string, and an
    /// idle frame gives "-" instead of an empty entry.
    /// </summary>
    static string Keys(Engine.Input i, Key k) =>
        (i.GetKeyDown(k) ? "D" : "") + (i.GetKey(k) ? "H" : "") + (i.GetKeyUp(k) ? "U" : "") is { Length: > 0 } s ? s : "-";

    [Fact]
    public void Key_presses_happen_in_the_frames_the_script_names()
    {
        var script = new InputScript().At(2).Press(Key.Space).At(4).Release(Key.Space).At(6).Tap(Key.Space);
        var seen = Run(script, 8, i => Keys(i, Key.Space));
        // Frame:          1    2     3    4    5    6     7    8
        Assert.Equal(new[] { "-", "DH", "H", "U", "-", "DH", "U", "-" }, seen);
    }

    [Fact]
    public void A_click_is_a_press_then_a_release_at_the_pointer_and_touch_0_follows_the_mouse()
    {
        // The click presses in frame 3 and releases in frame 4. Touch 0 exists only in those two
        // frames; moving the pointer with no button held gives no touch.
        var script = new InputScript().At(1).MoveTo(new Vector2(10, 20)).At(3).Click(new Vector2(100, 50)).At(5).MoveTo(new Vector2(0, 0));
        var seen = Run(script, 5, i =>
        {
            // Stays empty when the button is idle, which leaves the two spaces in a row seen in
            // the expected strings.
            var b = (i.GetMouseButtonDown(0) ? "D" : "") + (i.GetMouseButton(0) ? "H" : "") + (i.GetMouseButtonUp(0) ? "U" : "");
            var touch = i.touchCount == 0 ? "none" : i.GetTouch(0).phase + "@" + i.GetTouch(0).position;
            return i.mousePosition + " " + b + " " + touch;
        });
        Assert.Equal(new[]
        {
            "<10, 20>  none",
            "<10, 20>  none",
            "<100, 50> DH Began@<100, 50>",
            "<100, 50> U Ended@<100, 50>",
            "<0, 0>  none",
        }, seen);
    }

    [Fact]
    public void Drag_moves_the_held_pointer_evenly_and_touch_0_reports_moves()
    {
        // Frame 1 presses at the start point, frames 2 to 4 each move 30 / 3 = 10, and frame 5
        // releases in place with a delta of 0. Three steps thus take five frames.
        var script = new InputScript().At(1).Drag(new Vector2(0, 0), new Vector2(30, 0), 3);
        var seen = Run(script, 5, i => i.touchCount == 0 ? "none" : i.GetTouch(0).phase + " " + i.mousePosition.X + " " + i.mouseDelta.X);
        Assert.Equal(new[] { "Began 0 0", "Moved 10 10", "Moved 20 10", "Moved 30 10", "Ended 30 0" }, seen);
    }

    [Fact]
    public void Scripted_axis_values_hold_until_cleared_and_keys_ramp_the_axis()
    {
        // The scripted 0.4 applies at once and holds through frame 3. Clearing it in frame 4 reads
        // 0 without any ramp down, so the key pressed in frame 5 starts its ramp from 0.
        var script = new InputScript().At(2).Axis("Horizontal2", 0.4f).At(4).ClearAxis("Horizontal2").At(5).Press(Key.Right);
        // The invariant culture keeps the decimal point, whatever the machine's regional settings
        // are.
        var seen = Run(script, 7, i => i.GetAxis("Horizontal2").ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        // Keys ramp at 3 units per second: 0.1 per frame at 30 fps.
        Assert.Equal(new[] { "0.00", "0.40", "0.40", "0.00", "0.10", "0.20", "0.30" }, seen);
    }
}
