using System.Globalization;

namespace RotorStrike.Engine;

/// <summary>What kind of device part an <see cref="InputControl"/> is.</summary>
public enum ControlKind : byte
{
    None = 0,
    Key,
    MouseButton,
    GamepadButton,

    /// <summary>A gamepad axis read in its positive direction (a trigger, a stick pushed right or up).</summary>
    GamepadAxisPositive,

    /// <summary>A gamepad axis read in its negative direction (a stick pushed left or down).</summary>
    GamepadAxisNegative,
}

/// <summary>
/// One thing a player can press or push: a key, a mouse button, a gamepad button or one direction of a gamepad
/// axis. Reads 0..1 (buttons 0 or 1); counts as held past half way. It has a stable text form for saving
/// (<see cref="ToString"/>, <see cref="TryParse"/>) and a short label for the screen.
/// </summary>
public readonly record struct InputControl(ControlKind kind, int code)
{
    /// <summary>How far an axis must be pushed to count as held.</summary>
    public const float HeldThreshold = 0.5f;

    public static readonly InputControl None = default;

    public static InputControl Of(Key key) => key == Key.None ? None : new(ControlKind.Key, (int)key);

    public static InputControl Of(GamepadButton button) => new(ControlKind.GamepadButton, (int)button);

    public static InputControl Of(GamepadAxis axis, bool positive = true) =>
        new(positive ? ControlKind.GamepadAxisPositive : ControlKind.GamepadAxisNegative, (int)axis);

    /// <summary>Mouse button 0 primary (left), 1 secondary (right), 2 middle.</summary>
    public static InputControl Mouse(int button) => new(ControlKind.MouseButton, button);

    public bool isNone => kind == ControlKind.None;

    /// <summary>An axis direction: it has a value between 0 and 1, not just on and off.</summary>
    public bool isAnalog => kind is ControlKind.GamepadAxisPositive or ControlKind.GamepadAxisNegative;

    public bool isGamepad => kind is ControlKind.GamepadButton or ControlKind.GamepadAxisPositive or ControlKind.GamepadAxisNegative;

    /// <summary>How far it is pushed this frame, 0..1.</summary>
    public float Value(Input input)
    {
        ArgumentNullException.ThrowIfNull(input);
        switch (kind)
        {
            case ControlKind.Key: return input.GetKey((Key)code) ? 1f : 0f;
            case ControlKind.MouseButton: return input.GetMouseButton(code) ? 1f : 0f;
            case ControlKind.GamepadButton: return input.GetGamepadButton((GamepadButton)code) ? 1f : 0f;
            case ControlKind.GamepadAxisPositive: return MathF.Max(0f, input.GetGamepadAxis((GamepadAxis)code));
            case ControlKind.GamepadAxisNegative: return MathF.Max(0f, -input.GetGamepadAxis((GamepadAxis)code));
            default: return 0f;
        }
    }

    public bool Held(Input input) => isAnalog ? Value(input) > HeldThreshold : Value(input) > 0f;

    /// <summary>Went down this frame (an axis: crossed <see cref="HeldThreshold"/> outwards).</summary>
    public bool Down(Input input)
    {
        ArgumentNullException.ThrowIfNull(input);
        switch (kind)
        {
            case ControlKind.Key: return input.GetKeyDown((Key)code);
            case ControlKind.MouseButton: return input.GetMouseButtonDown(code);
            case ControlKind.GamepadButton: return input.GetGamepadButtonDown((GamepadButton)code);
            case ControlKind.GamepadAxisPositive:
            case ControlKind.GamepadAxisNegative:
                {
                    var sign = kind == ControlKind.GamepadAxisPositive ? 1f : -1f;
                    var a = (GamepadAxis)code;
                    return sign * input.GetGamepadAxis(a) > HeldThreshold && !(sign * input.PreviousGamepadAxis(a) > HeldThreshold);
                }
            default: return false;
        }
    }

    /// <summary>Came up this frame (an axis: fell back inside <see cref="HeldThreshold"/>).</summary>
    public bool Up(Input input)
    {
        ArgumentNullException.ThrowIfNull(input);
        switch (kind)
        {
            case ControlKind.Key: return input.GetKeyUp((Key)code);
            case ControlKind.MouseButton: return input.GetMouseButtonUp(code);
            case ControlKind.GamepadButton: return input.GetGamepadButtonUp((GamepadButton)code);
            case ControlKind.GamepadAxisPositive:
            case ControlKind.GamepadAxisNegative:
                {
                    var sign = kind == ControlKind.GamepadAxisPositive ? 1f : -1f;
                    var a = (GamepadAxis)code;
                    return !(sign * input.GetGamepadAxis(a) > HeldThreshold) && sign * input.PreviousGamepadAxis(a) > HeldThreshold;
                }
            default: return false;
        }
    }

    /// <summary>The first control in <paramref name="controls"/> that went down this frame, else none.</summary>
    public static InputControl FirstDown(Input input, ReadOnlySpan<InputControl> controls)
    {
        for (var i = 0; i < controls.Length; i++)
            if (controls[i].Down(input)) return controls[i];
        return None;
    }

    /// <summary>Whether this names a real part of a real device (a parsed text can name none).</summary>
    public bool IsValid() => kind switch
    {
        ControlKind.None => code == 0,
        ControlKind.Key => code > 0 && Enum.IsDefined((Key)code),
        ControlKind.MouseButton => code is >= 0 and < Input.MouseButtonCount,
        ControlKind.GamepadButton => Enum.IsDefined((GamepadButton)code),
        ControlKind.GamepadAxisPositive => Enum.IsDefined((GamepadAxis)code),
        // Triggers rest at 0 and only go one way.
        ControlKind.GamepadAxisNegative => Enum.IsDefined((GamepadAxis)code) && (GamepadAxis)code is not (GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger),
        _ => false,
    };

    /// <summary>The saved form: "key:Space", "mouse:1", "pad:South", "axis:RightTrigger+", "axis:LeftY-"; "" for none.</summary>
    public override string ToString() => kind switch
    {
        ControlKind.Key => "key:" + (Key)code,
        ControlKind.MouseButton => "mouse:" + code.ToString(CultureInfo.InvariantCulture),
        ControlKind.GamepadButton => "pad:" + (GamepadButton)code,
        ControlKind.GamepadAxisPositive => "axis:" + (GamepadAxis)code + "+",
        ControlKind.GamepadAxisNegative => "axis:" + (GamepadAxis)code + "-",
        _ => "",
    };

    /// <summary>Reads the saved form; "" is none. Anything else that does not name a real control is refused.</summary>
    public static bool TryParse(string? text, out InputControl control)
    {
        control = None;
        if (text == null) return false;
        var s = text.Trim();
        if (s.Length == 0) return true;
        var colon = s.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0) return false;
        var head = s[..colon];
        var rest = s[(colon + 1)..];
        InputControl c;
        switch (head)
        {
            case "key" when TryName<Key>(rest, out var k) && k != Key.None: c = Of(k); break;
            case "mouse" when int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out var m): c = Mouse(m); break;
            case "pad" when TryName<GamepadButton>(rest, out var b): c = Of(b); break;
            case "axis" when rest.Length > 1 && rest[^1] is '+' or '-' && TryName<GamepadAxis>(rest[..^1], out var a): c = Of(a, rest[^1] == '+'); break;
            default: return false;
        }
        if (!c.IsValid()) return false;
        control = c;
        return true;
    }

    // Names only: a number would parse as an enum value whether or not it names one.
    static bool TryName<T>(string s, out T value) where T : struct, Enum
    {
        value = default;
        return s.Length > 0 && !char.IsAsciiDigit(s[0]) && s[0] != '-' && Enum.TryParse(s, ignoreCase: false, out value) && Enum.IsDefined(value);
    }

    /// <summary>A short name for the screen: "W", "Space", "↑", "Mouse L", "RT", "L stick ↑".</summary>
    public string Label => kind switch
    {
        ControlKind.Key => KeyLabel((Key)code),
        ControlKind.MouseButton => code switch { 0 => "Mouse L", 1 => "Mouse R", 2 => "Mouse M", _ => "Mouse " + code.ToString(CultureInfo.InvariantCulture) },
        ControlKind.GamepadButton => PadLabel((GamepadButton)code),
        ControlKind.GamepadAxisPositive or ControlKind.GamepadAxisNegative => AxisLabel((GamepadAxis)code, kind == ControlKind.GamepadAxisPositive),
        _ => "-",
    };

    public static string KeyLabel(Key key) => key switch
    {
        >= Key.Alpha0 and <= Key.Alpha9 => ((char)('0' + (key - Key.Alpha0))).ToString(),
        >= Key.Keypad0 and <= Key.Keypad9 => "Num " + (char)('0' + (key - Key.Keypad0)),
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Left => "←",
        Key.Right => "→",
        Key.Escape => "Esc",
        Key.Backspace => "Bksp",
        Key.Delete => "Del",
        Key.Insert => "Ins",
        Key.PageUp => "PgUp",
        Key.PageDown => "PgDn",
        Key.LeftShift => "L Shift",
        Key.RightShift => "R Shift",
        Key.LeftControl => "L Ctrl",
        Key.RightControl => "R Ctrl",
        Key.LeftAlt => "L Alt",
        Key.RightAlt => "R Alt",
        Key.LeftSuper => "L Super",
        Key.RightSuper => "R Super",
        Key.CapsLock => "Caps",
        Key.PrintScreen => "PrtSc",
        Key.Minus => "-",
        Key.Equals => "=",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Backslash => "\\",
        Key.Semicolon => ";",
        Key.Quote => "'",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.BackQuote => "`",
        Key.KeypadEnter => "Num Enter",
        Key.KeypadPlus => "Num +",
        Key.KeypadMinus => "Num -",
        Key.KeypadMultiply => "Num *",
        Key.KeypadDivide => "Num /",
        Key.KeypadPeriod => "Num .",
        _ => key.ToString(),
    };

    static string PadLabel(GamepadButton b) => b switch
    {
        GamepadButton.South => "A",
        GamepadButton.East => "B",
        GamepadButton.West => "X",
        GamepadButton.North => "Y",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.LeftStick => "L stick press",
        GamepadButton.RightStick => "R stick press",
        GamepadButton.DPadUp => "D-pad ↑",
        GamepadButton.DPadDown => "D-pad ↓",
        GamepadButton.DPadLeft => "D-pad ←",
        GamepadButton.DPadRight => "D-pad →",
        _ => b.ToString(),
    };

    static string AxisLabel(GamepadAxis a, bool positive) => a switch
    {
        GamepadAxis.LeftTrigger => "LT",
        GamepadAxis.RightTrigger => "RT",
        GamepadAxis.LeftX => positive ? "L stick →" : "L stick ←",
        GamepadAxis.LeftY => positive ? "L stick ↑" : "L stick ↓",
        GamepadAxis.RightX => positive ? "R stick →" : "R stick ←",
        _ => positive ? "R stick ↑" : "R stick ↓",
    };
}
