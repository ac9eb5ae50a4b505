using System.Text;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>What a player can bind on the controls page. New actions are added at the end, with a row in <see cref="ControlBindings.Actions"/>.</summary>
public enum ControlAction
{
    Forward,
    Back,
    StrafeLeft,
    StrafeRight,
    TurnLeft,
    TurnRight,
    NoseUp,
    NoseDown,
    Fire,
    Missile,
    Pause,
    Flare,
}

/// <summary>One bindable action: its page label, its settings-store key and its default controls, slot by slot.</summary>
public sealed record ControlActionInfo(ControlAction action, string label, string storeKey, InputControl[] defaults);

/// <summary>
/// The player's bindings: for every action two keyboard-or-mouse slots and two gamepad slots. They are kept in the
/// settings store, one text per action (absent: the defaults, which are the controls the game always had), and reach
/// play in two ways: <see cref="ApplyTo(Input)"/> binds the joystick's axes and the tilt, and
/// <see cref="Attach"/> binds a HUD button's shortcuts.
/// </summary>
public sealed class ControlBindings
{
    public const int SlotCount = 4;

    /// <summary>Slots 0 and 1 take keys and mouse buttons, slots 2 and 3 gamepad controls.</summary>
    public const int FirstPadSlot = 2;

    /// <summary>Prefix of the store keys, one per action ("option_bind_fire"): text, the slots' controls joined by '|'.</summary>
    public const string KeyPrefix = "option_bind_";

    static InputControl K(Key k) => InputControl.Of(k);
    static InputControl B(GamepadButton b) => InputControl.Of(b);
    static InputControl A(GamepadAxis a, bool positive) => InputControl.Of(a, positive);
    static readonly InputControl N = InputControl.None;

    /// <summary>Every bindable action in page order, with today's controls as its defaults.</summary>
    public static readonly ControlActionInfo[] Actions =
    [
        new(ControlAction.Forward, "FORWARD", KeyPrefix + "forward", [K(Key.W), N, A(GamepadAxis.LeftY, true), B(GamepadButton.DPadUp)]),
        new(ControlAction.Back, "BACK", KeyPrefix + "back", [K(Key.S), N, A(GamepadAxis.LeftY, false), B(GamepadButton.DPadDown)]),
        new(ControlAction.StrafeLeft, "STRAFE LEFT", KeyPrefix + "strafe_left", [K(Key.A), N, A(GamepadAxis.LeftX, false), B(GamepadButton.DPadLeft)]),
        new(ControlAction.StrafeRight, "STRAFE RIGHT", KeyPrefix + "strafe_right", [K(Key.D), N, A(GamepadAxis.LeftX, true), B(GamepadButton.DPadRight)]),
        new(ControlAction.TurnLeft, "TURN LEFT", KeyPrefix + "turn_left", [K(Key.Left), N, A(GamepadAxis.RightX, false), N]),
        new(ControlAction.TurnRight, "TURN RIGHT", KeyPrefix + "turn_right", [K(Key.Right), N, A(GamepadAxis.RightX, true), N]),
        new(ControlAction.NoseUp, "NOSE UP", KeyPrefix + "nose_up", [K(Key.Down), N, A(GamepadAxis.RightY, false), N]),
        new(ControlAction.NoseDown, "NOSE DOWN", KeyPrefix + "nose_down", [K(Key.Up), N, A(GamepadAxis.RightY, true), N]),
        new(ControlAction.Fire, "FIRE", KeyPrefix + "fire", [K(Key.Space), InputControl.Mouse(0), A(GamepadAxis.RightTrigger, true), N]),
        new(ControlAction.Missile, "MISSILE", KeyPrefix + "missile", [K(Key.F), InputControl.Mouse(1), B(GamepadButton.RightShoulder), N]),
        new(ControlAction.Pause, "PAUSE", KeyPrefix + "pause", [K(Key.Escape), N, B(GamepadButton.Start), N]),
        new(ControlAction.Flare, "FLARE", KeyPrefix + "flare", [K(Key.E), N, B(GamepadButton.North), N]),
    ];

    /// <summary>Keys the game keeps for itself whatever the bindings: full screen, screenshot, the menus' submit.</summary>
    public static readonly Key[] ReservedKeys = [Key.F11, Key.F12, Key.Enter, Key.KeypadEnter];

    readonly InputControl[] slots = new InputControl[Actions.Length * SlotCount];

    ControlBindings() { }

    public static ControlActionInfo Info(ControlAction action) => Actions[Index(action)];

    static int Index(ControlAction action)
    {
        for (var i = 0; i < Actions.Length; i++)
            if (Actions[i].action == action) return i;
        throw new ArgumentOutOfRangeException(nameof(action), action, "not a bindable action");
    }

    /// <summary>The controls the game always had.</summary>
    public static ControlBindings Defaults()
    {
        var b = new ControlBindings();
        b.ResetAll();
        return b;
    }

    /// <summary>The bindings kept in <paramref name="store"/>; an action whose text cannot be read keeps its defaults (and says so in the log).</summary>
    public static ControlBindings Load(SettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var b = Defaults();
        for (var i = 0; i < Actions.Length; i++)
        {
            var info = Actions[i];
            if (!store.HasKey(info.storeKey)) continue;
            var text = store.GetString(info.storeKey, "");
            if (!TryParseSlots(text, out var parsed))
            {
                Log.Error("the bindings of " + info.label + " cannot be read (\"" + text + "\"); its defaults are used");
                continue;
            }
            for (var s = 0; s < SlotCount; s++) b.slots[i * SlotCount + s] = parsed[s];
        }
        return b;
    }

    /// <summary>Keeps every action's bindings in <paramref name="store"/>: an action at its defaults keeps no entry.</summary>
    public void Save(SettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        for (var i = 0; i < Actions.Length; i++)
        {
            var info = Actions[i];
            if (IsDefault(info.action)) store.DeleteKey(info.storeKey);
            else store.SetString(info.storeKey, SlotsText(info.action));
        }
    }

    public InputControl Get(ControlAction action, int slot) => slots[Index(action) * SlotCount + CheckSlot(slot)];

    /// <summary>
    /// Binds <paramref name="control"/> to a slot; false (nothing changes) when it does not fit the slot (a key in a
    /// gamepad slot) or is a key the game keeps for itself.
    /// </summary>
    public bool Set(ControlAction action, int slot, InputControl control)
    {
        if (!Fits(slot, control)) return false;
        slots[Index(action) * SlotCount + CheckSlot(slot)] = control;
        return true;
    }

    /// <summary>Whether <paramref name="control"/> may go in <paramref name="slot"/>.</summary>
    public static bool Fits(int slot, InputControl control)
    {
        CheckSlot(slot);
        if (control.isNone) return true;
        if (!control.IsValid()) return false;
        if (control.kind == ControlKind.Key && Array.IndexOf(ReservedKeys, (Key)control.code) >= 0) return false;
        return control.isGamepad == (slot >= FirstPadSlot);
    }

    public void Reset(ControlAction action)
    {
        var i = Index(action);
        Array.Copy(Actions[i].defaults, 0, slots, i * SlotCount, SlotCount);
    }

    public void ResetAll()
    {
        for (var i = 0; i < Actions.Length; i++) Array.Copy(Actions[i].defaults, 0, slots, i * SlotCount, SlotCount);
    }

    public bool IsDefault(ControlAction action)
    {
        var i = Index(action);
        for (var s = 0; s < SlotCount; s++)
            if (slots[i * SlotCount + s] != Actions[i].defaults[s]) return false;
        return true;
    }

    /// <summary>The action's bound controls in slot order, empty slots left out.</summary>
    public InputControl[] Controls(ControlAction action)
    {
        var i = Index(action);
        var n = 0;
        for (var s = 0; s < SlotCount; s++) if (!slots[i * SlotCount + s].isNone) n++;
        var list = new InputControl[n];
        n = 0;
        for (var s = 0; s < SlotCount; s++) if (!slots[i * SlotCount + s].isNone) list[n++] = slots[i * SlotCount + s];
        return list;
    }

    /// <summary>Another action that <paramref name="control"/> is bound to as well, if any (the page shows the clash).</summary>
    public ControlAction? ConflictOf(ControlAction action, InputControl control)
    {
        if (control.isNone) return null;
        for (var i = 0; i < Actions.Length; i++)
        {
            if (Actions[i].action == action) continue;
            for (var s = 0; s < SlotCount; s++)
                if (slots[i * SlotCount + s] == control) return Actions[i].action;
        }
        return null;
    }

    /// <summary>The label for a HUD badge: the first keyboard or mouse binding, else the first gamepad one, else "-".</summary>
    public string BadgeLabel(ControlAction action)
    {
        var i = Index(action);
        for (var s = 0; s < SlotCount; s++)
            if (!slots[i * SlotCount + s].isNone) return slots[i * SlotCount + s].Label;
        return "-";
    }

    // ---- reaching play ------------------------------------------------------------------------------------

    /// <summary>The joystick's axes ("Horizontal", "Vertical") and the tilt stand-in follow these bindings.</summary>
    public void ApplyTo(Input input)
    {
        ArgumentNullException.ThrowIfNull(input);
        Bind(input.FindAxis("Horizontal") ?? input.DefineAxis("Horizontal"), ControlAction.StrafeRight, ControlAction.StrafeLeft);
        Bind(input.FindAxis("Vertical") ?? input.DefineAxis("Vertical"), ControlAction.Forward, ControlAction.Back);
        input.SetTiltControls(Controls(ControlAction.TurnRight), Controls(ControlAction.TurnLeft),
            Controls(ControlAction.NoseDown), Controls(ControlAction.NoseUp));
    }

    void Bind(VirtualAxis axis, ControlAction positive, ControlAction negative)
    {
        axis.positiveKey = axis.negativeKey = axis.altPositiveKey = axis.altNegativeKey = Key.None;
        axis.positiveButton = axis.negativeButton = null;
        axis.gamepadAxis = axis.negativeGamepadAxis = null;
        axis.invertGamepadAxis = false;
        axis.positiveControls = Controls(positive);
        axis.negativeControls = Controls(negative);
    }

    /// <summary>
    /// A HUD button answers the action's bindings as it answered its fixed keys: keys and gamepad buttons press it
    /// on the way down (its <see cref="PointerShortcut"/>), mouse buttons and axis directions hold it while held
    /// (its <see cref="HoldShortcut"/>; the primary mouse button only while the pointer is captured, since a free
    /// pointer presses what it is over).
    /// </summary>
    public void Attach(GameObject button, ControlAction action)
    {
        ArgumentNullException.ThrowIfNull(button);
        var controls = Controls(action);
        var presses = new List<InputControl>();
        var holds = new List<InputControl>();
        foreach (var c in controls) (c.isAnalog || c.kind == ControlKind.MouseButton ? holds : presses).Add(c);
        var shortcut = button.GetComponent<PointerShortcut>() ?? button.AddComponent<PointerShortcut>();
        shortcut.key = shortcut.altKey = Key.None;
        shortcut.gamepadButton = null;
        shortcut.controls = presses.ToArray();
        var hold = button.GetComponent<HoldShortcut>();
        if (holds.Count > 0 || hold != null)
        {
            hold ??= button.AddComponent<HoldShortcut>();
            hold.mouseButton = -1;
            hold.trigger = null;
            hold.controls = holds.ToArray();
        }
    }

    // ---- the stored text ------------------------------------------------------------------------------

    /// <summary>The action's slots as kept in the store: "key:Space|mouse:0|axis:RightTrigger+|".</summary>
    public string SlotsText(ControlAction action)
    {
        var i = Index(action);
        var sb = new StringBuilder();
        for (var s = 0; s < SlotCount; s++)
        {
            if (s > 0) sb.Append('|');
            sb.Append(slots[i * SlotCount + s].ToString());
        }
        return sb.ToString();
    }

    /// <summary>Reads a stored text: exactly <see cref="SlotCount"/> fields, each empty or a control that fits its slot.</summary>
    public static bool TryParseSlots(string text, out InputControl[] parsed)
    {
        parsed = new InputControl[SlotCount];
        var fields = (text ?? "").Split('|');
        if (fields.Length != SlotCount) return false;
        for (var s = 0; s < SlotCount; s++)
            if (!InputControl.TryParse(fields[s], out parsed[s]) || !Fits(s, parsed[s])) return false;
        return true;
    }

    static int CheckSlot(int slot) =>
        (uint)slot < SlotCount ? slot : throw new ArgumentOutOfRangeException(nameof(slot), slot, "slots are 0.." + (SlotCount - 1));
}
