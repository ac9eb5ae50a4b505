using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>When the joystick and the weapon buttons are drawn while the pointer is free.</summary>
public enum OnScreenControls
{
    Always = 0,

    /// <summary>After the pointer presses during play, until keys or a gamepad fly again.</summary>
    WhenUsed = 1,

    Never = 2,
}

/// <summary>
/// The desktop's flight settings, kept in the settings store under keys of their own: mouse flight with its
/// sensitivity and direction, when the on-screen controls are drawn, and the control mode chosen last. The bindings
/// are <see cref="ControlBindings"/>'.
/// </summary>
public static class ControlSettings
{
    /// <summary>int 0 or 1, absent 1: the mouse flies (wherever the pointer can be captured: a window, not a headless run).</summary>
    public const string MouseFlightKey = "option_mouse_flight";

    /// <summary>int 1..10, absent 5.</summary>
    public const string MouseSensitivityKey = "option_mouse_sensitivity";

    /// <summary>int 0 or 1, absent 0: moving the mouse away lowers the nose instead of raising it.</summary>
    public const string MouseInvertKey = "option_mouse_invert";

    /// <summary>int, an <see cref="OnScreenControls"/>, absent 1 (when used).</summary>
    public const string OnScreenControlsKey = "option_onscreen_controls";

    /// <summary>int 30 or 70, absent 30: the control mode chosen last, which the control-mode screen offers first.</summary>
    public const string ControlModeKey = "option_control_mode";

    public const int DefaultSensitivity = 5, MinSensitivity = 1, MaxSensitivity = 10;

    /// <summary>
    /// Degrees of heading per pixel of sideways mouse motion at sensitivity 1. At the default, 0.2°: a sweep over a
    /// third of a 1280-pixel-wide screen turns about 85°, a pixel a fifth of a degree.
    /// </summary>
    public const float TurnPerPixelPerStep = 0.04f;

    /// <summary>Pixels of mouse motion towards the player for the full nose-down, at sensitivity 1 (150 at the default).</summary>
    public const float NoseDownPixelsAtStepOne = 750f;

    /// <summary>The flight's heading change per frame at full sideways tilt, degrees.</summary>
    public const float FullTiltTurnPerFrame = 4f;

    /// <summary>
    /// The smallest sideways tilt the mouse's turn is paid in: the flight takes a tilt under 0.05 for none, so a
    /// slow hand's few pixels would otherwise never turn.
    /// </summary>
    public const float MouseTurnFloor = 0.06f;

    /// <summary>The most turn the mouse may have ahead of the helicopter, degrees; motion beyond it is dropped.</summary>
    public const float MostMouseTurnAhead = 180f;

    /// <summary>
    /// A key held for the tilt pushes this share of the way at once and all the way after <see cref="KeyRampSeconds"/>:
    /// a 50 ms tap turns about 2°, 100 ms about 4°, 250 ms about 15°, a second's hold about 100° (the full 120° a
    /// second after 0.4 s), and the turn stops when the key is let go.
    /// </summary>
    public const float KeyStart = 0.25f, KeyRampSeconds = 0.4f;

    /// <summary>The ends of the flight's front-to-back reading in each mode: full nose up, full nose down.</summary>
    static (float up, float down) PitchReadingEnds(int mode) => mode == PlayerControl.Mode70 ? (-0.6f, -0.9f) : (-0.7f, -1f);

    public static bool MouseFlight(SettingsStore s) => s.GetInt(MouseFlightKey, 1) != 0;

    public static int Sensitivity(SettingsStore s) => Math.Clamp(s.GetInt(MouseSensitivityKey, DefaultSensitivity), MinSensitivity, MaxSensitivity);

    public static bool InvertMouse(SettingsStore s) => s.GetInt(MouseInvertKey, 0) != 0;

    public static OnScreenControls OnScreen(SettingsStore s)
    {
        var v = s.GetInt(OnScreenControlsKey, (int)OnScreenControls.WhenUsed);
        return v is >= 0 and <= 2 ? (OnScreenControls)v : OnScreenControls.WhenUsed;
    }

    /// <summary>The mode last chosen; anything but 70 reads as 30.</summary>
    public static int ControlMode(SettingsStore s) => s.GetInt(ControlModeKey, PlayerControl.Mode30) == PlayerControl.Mode70 ? PlayerControl.Mode70 : PlayerControl.Mode30;

    /// <summary>Degrees of heading per pixel of sideways mouse motion.</summary>
    public static float TurnPerPixel(SettingsStore s) => Sensitivity(s) * TurnPerPixelPerStep;

    /// <summary>Pixels of mouse motion towards the player (away, inverted) for the full nose-down.</summary>
    public static float NoseDownPixels(SettingsStore s) => NoseDownPixelsAtStepOne / Sensitivity(s);

    /// <summary>
    /// The shares of the stand-in's pose (as <see cref="Input.TiltForPoseShare"/> takes them) at which the
    /// flight's reading in <paramref name="mode"/> reaches its full nose up (x) and full nose down (y); past them the
    /// reading changes nothing.
    /// </summary>
    public static Vector2 PitchShareEnds(int mode)
    {
        var rest = PlayerControl.NeutralAccelerationFor(mode).Y;
        var (up, down) = PitchReadingEnds(mode);
        return new Vector2(Input.PoseShare(up, rest), Input.PoseShare(down, rest));
    }

    /// <summary>
    /// The keys' and the mouse's response for a flight in <paramref name="mode"/>: the keys ramp; sideways motion
    /// turns by <see cref="TurnPerPixel"/>; motion towards the player lowers the nose (away raises it, unless
    /// inverted; the tilt-axis setting, which swaps the device's forward and back, leaves the mouse as it is) and the
    /// pitch stays where the mouse leaves it, within the span the flight reads.
    /// </summary>
    public static void ApplyResponse(Input input, SettingsStore s, int mode)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(s);
        var d = input.desktopTilt;
        d.keyStart = KeyStart;
        d.keyRamp = KeyRampSeconds;
        d.pointerTurn = TurnPerPixel(s) / FullTiltTurnPerFrame;
        d.pointerTurnLimit = MostMouseTurnAhead / FullTiltTurnPerFrame;
        d.pointerTurnFloor = MouseTurnFloor;
        var ends = PitchShareEnds(mode);
        d.SetPointerPitchRange(ends.X, ends.Y);
        // The share that lowers the nose fully, as the flight reads it with the tilt-axis setting.
        var noseDown = GameSettings.TiltSign > 0f ? ends.Y : ends.X;
        var perPixel = noseDown / NoseDownPixels(s);
        // Motion towards the player (−y) lowers the nose unless inverted.
        d.pointerPitch = InvertMouse(s) ? perPixel : -perPixel;
    }

    /// <summary>The bindings and the keys' and mouse's response reach the input: at start-up and after every change on the controls page.</summary>
    public static void Apply(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        ControlBindings.Load(world.Settings).ApplyTo(world.Input);
        ApplyResponse(world.Input, world.Settings, ControlMode(world.Settings));
    }
}
