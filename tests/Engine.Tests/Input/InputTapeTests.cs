using System.Numerics;

namespace RotorStrike.Engine.Tests.Input;

/// <summary>A tape of what the input received gives every frame back exactly, from the state it started in.</summary>
public class InputTapeTests
{
    /// <summary>Records each frame from the tap, after the source was polled.</summary>
    sealed class Recorder(InputTapeWriter tape, World world) : IInputTap
    {
        /// <summary>What the host notes about each frame beside its input.</summary>
        public Func<int, byte> note = _ => 0;

        public void Received(Engine.Input input, float realDelta) =>
            tape.Capture(input, realDelta, world.Graphics.screenWidth, world.Graphics.screenHeight, note(world.Time.frameCount));
    }

    /// <summary>Gives each frame from the tape, in place of any source.</summary>
    sealed class Player(InputTapeReader tape) : IInputTap
    {
        public void Received(Engine.Input input, float realDelta) => tape.Give(input);
    }

    /// <summary>Everything a game reads from the input in a frame.</summary>
    static string Seen(Engine.Input i)
    {
        var s = new System.Text.StringBuilder();
        foreach (var k in new[] { Key.Space, Key.W, Key.Escape, Key.Left })
            s.Append(i.GetKeyDown(k) ? 'D' : '.').Append(i.GetKey(k) ? 'H' : '.').Append(i.GetKeyUp(k) ? 'U' : '.');
        s.Append(' ').Append(i.GetMouseButtonDown(0)).Append(i.GetMouseButton(1)).Append(' ').Append(i.mousePosition).Append(i.mouseDelta).Append(i.mouseScrollDelta);
        s.Append(' ').Append(i.gamepadConnected).Append(i.GetGamepadButtonDown(GamepadButton.South)).Append(i.GetGamepadAxis(GamepadAxis.LeftX).ToString("R"));
        s.Append(' ').Append(i.GetAxis("Horizontal").ToString("R")).Append(i.GetAxis("Triggers").ToString("R")).Append(i.GetButton("Submit"));
        s.Append(' ').Append(i.acceleration).Append(i.pointerCaptured).Append(i.pointerMotion).Append(i.hasFocus);
        return s.ToString();
    }

    /// <summary>A desktop response of the kind the game sets, so the keys ramp and the held pointer turns and pitches.</summary>
    static void Respond(Engine.Input input)
    {
        var d = input.desktopTilt;
        d.keyStart = 0.25f;
        d.keyRamp = 0.4f;
        d.pointerTurn = 0.05f;
        d.pointerTurnFloor = 0.06f;
        d.pointerPitch = -0.01f;
    }

    static InputScript Busy()
    {
        var rng = new Rng(9);
        var s = new InputScript();
        for (var f = 1; f <= 200; f++)
        {
            s.At(f);
            if (f % 7 == 0) s.Tap(Key.Space);
            if (f % 11 == 0) s.Press(Key.W);
            if (f % 13 == 0) s.Release(Key.W);
            if (f % 17 == 0) s.Click(new Vector2(rng.Range(0f, 1280f), rng.Range(0f, 720f)));
            if (f % 3 == 0) s.MoveTo(new Vector2(rng.Range(0f, 1280f), rng.Range(0f, 720f)));
            if (f == 20) s.Gamepad(true);
            if (f > 20) s.PadAxis(GamepadAxis.LeftX, rng.Range(-1f, 1f));
            if (f % 19 == 0) s.PadPress(GamepadButton.South);
            if (f % 19 == 2) s.PadRelease(GamepadButton.South);
            if (f == 40) s.Axis("Horizontal", 0.6f);
            if (f == 45) s.Press(Key.Left);
            if (f == 70) s.Release(Key.Left);
            if (f == 60) s.ClearAxis("Horizontal");
            if (f % 23 == 0) s.Wheel(1f);
            if (f == 80) s.Tilt(new Vector2(0.3f, -0.2f));
            if (f == 90) s.Acceleration(new Vector3(0.1f, -0.9f, -0.3f));
            if (f == 100) s.ClearAcceleration();
            if (f == 110) s.PointerCapture();
            if (f is > 110 and < 150) s.Motion(new Vector2(rng.Range(-5f, 5f), rng.Range(-5f, 5f)));
            if (f == 130) s.Focus(false);
            if (f == 135) s.Focus(true);
        }
        return s;
    }

    [Fact]
    public void A_playback_from_the_starting_state_sees_what_the_recorded_frames_saw()
    {
        // The recording starts mid-way, with keys held and ramps under way, the desktop's response set and a key
        // pushing through it: the state carries them.
        var world = new World(new WorldOptions { Seed = 3 });
        world.Input.capturePointer = true;
        Respond(world.Input);
        world.Input.source = Busy();
        world.RunFrames(50, 1 / 30f);
        var start = new MemoryStream();
        using (var w = new BinaryWriter(start, System.Text.Encoding.UTF8, true)) world.Input.WriteState(w);
        var tape = new InputTapeWriter(64);
        tape.Begin(world.Input);
        world.Input.tap = new Recorder(tape, world) { note = f => f % 7 < 2 ? (byte)(f % 5) : (byte)0 };
        var notes = new List<byte>();
        var seen = new List<string>();
        for (var f = 0; f < 150; f++)
        {
            world.Tick(f % 5 == 0 ? 1 / 60f : 1 / 30f);
            seen.Add(Seen(world.Input));
            var frame = world.Time.frameCount;
            notes.Add(frame % 7 < 2 ? (byte)(frame % 5) : (byte)0);
        }

        var again = new World(new WorldOptions { Seed = 3 });
        again.Input.capturePointer = true;
        start.Position = 0;
        using (var r = new BinaryReader(start)) again.Input.ReadState(r);
        var reader = new InputTapeReader(tape.Bytes.ToArray(), again.Input);
        again.Input.tap = new Player(reader);
        var replayed = new List<string>();
        var notesBack = new List<byte>();
        while (reader.Next())
        {
            notesBack.Add(reader.hostFlags);
            again.Tick(reader.delta);
            replayed.Add(Seen(again.Input));
        }
        Assert.Equal(150, tape.frames);
        Assert.Equal(seen, replayed);
        Assert.Equal(notes, notesBack);
    }

    [Fact]
    public void A_frame_in_which_nothing_changed_is_one_byte()
    {
        var world = new World();
        var tape = new InputTapeWriter(64);
        world.Input.tap = new Recorder(tape, world);
        tape.Begin(world.Input);
        world.RunFrames(1, 1 / 30f);
        var first = tape.Bytes.Length;
        world.RunFrames(300, 1 / 30f);
        Assert.Equal(first + 300, tape.Bytes.Length);
    }

    [Theory]
    [InlineData(new byte[] { 0x80 })] // a number that never ends
    [InlineData(new byte[] { 0x01, 0x05 })] // five keys changed, none given
    [InlineData(new byte[] { 0x01, 0x01, 0x7F, 0x01 })] // key 127 is no key
    [InlineData(new byte[] { 0xFF, 0xFF, 0x03 })] // a change of a kind no tape has
    [InlineData(new byte[] { 0x08, 0x01, 0x00 })] // an axis value cut short
    public void A_damaged_tape_is_refused_with_a_reason(byte[] bytes)
    {
        var reader = new InputTapeReader(bytes, new World().Input);
        var e = Assert.Throws<InvalidDataException>(() => reader.Next());
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }
}
