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

    /// <summary>Tilt per pixel of mouse motion at sensitivity 1.</summary>
    public const float TiltPerPixelPerStep = 0.0015f;

    /// <summary>
    /// How long the mouse's tilt lasts once it rests, sideways and up-down: a turn stops soon after the mouse does (as
    /// a look with the mouse would); a pitch eases back to level over a few seconds, so a nudge holds the aim while
    /// the helicopter, which takes about a second to pitch, follows it.
    /// </summary>
    public static readonly Vector2 MotionTiltHold = new(0.12f, 2f);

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

    /// <summary>
    /// Tilt per pixel of captured mouse motion: sideways motion turns (right turns right); motion away from the
    /// player raises the nose (the tilt's forward is nose down), unless inverted.
    /// </summary>
    public static Vector2 MotionTilt(SettingsStore s)
    {
        var k = Sensitivity(s) * TiltPerPixelPerStep;
        return new Vector2(k, InvertMouse(s) ? k : -k);
    }

    /// <summary>The bindings reach the input: at start-up and after every change on the controls page.</summary>
    public static void Apply(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        ControlBindings.Load(world.Settings).ApplyTo(world.Input);
    }
}
