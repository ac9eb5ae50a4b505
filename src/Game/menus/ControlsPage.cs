using System.Globalization;
using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// The settings' CONTROLS page: the mouse-flight options on the left, and on the right every action with its two
/// keyboard-or-mouse and two gamepad bindings. Pressing a binding asks for the new control (the next key, mouse
/// button or gamepad control pressed; Backspace clears the slot, Esc keeps it); a control bound to two actions is
/// shown in red with the clash named below; RESET puts the page back to the defaults. Every change is saved and
/// reaches the input at once.
/// </summary>
public sealed class ControlsPage : Component
{
    public enum Option { MouseFlight, Sensitivity, InvertMouse, OnScreen }

    public const string OptionPrefix = "FlightOption";
    public const string SlotPrefix = "Binding";

    /// <summary>The binding texts, <see cref="ControlBindings.SlotCount"/> per action in <see cref="ControlBindings.Actions"/> order.</summary>
    public Text?[] slotTexts = new Text?[ControlBindings.Actions.Length * ControlBindings.SlotCount];

    /// <summary>A red backing behind each binding's text, shown while that control is bound to another action too.</summary>
    public GameObject?[] clashMarks = new GameObject?[ControlBindings.Actions.Length * ControlBindings.SlotCount];

    public Text?[] optionValues = new Text?[4];

    /// <summary>Names the clashes, or what the page waits for.</summary>
    public Text? status;

    /// <summary>Shown while the page waits for a control; hiding it (the back key does) gives up the wait.</summary>
    public GameObject? capturePopup;

    public Text? captureText;

    ControlBindings bindings = ControlBindings.Defaults();
    int captureAction = -1, captureSlot;
    int captureFrom, captureEnded = -10;
    bool navigationHeld;

    /// <summary>Waiting for a control for this action's slot; −1: not waiting.</summary>
    public int capturingAction => captureAction;

    public ControlBindings current => bindings;

    static readonly string[] OnScreenNames = ["ALWAYS", "WHEN USED", "NEVER"];

    protected override void OnEnable()
    {
        bindings = ControlBindings.Load(World.Settings);
        captureAction = -1;
        capturePopup?.SetActive(false);
        Refresh();
    }

    protected override void OnDisable()
    {
        captureAction = -1;
        Navigation(true);
    }

    /// <summary>
    /// While the page waits, the arrows, Enter and the pad's A are the control being chosen, not the menu's: the
    /// interface's navigation pauses until a frame after the wait.
    /// </summary>
    void Navigation(bool on)
    {
        var es = World.UI.eventSystem;
        if (on == !navigationHeld) return;
        navigationHeld = !on;
        if (es != null) es.sendNavigationEvents = on;
    }

    /// <summary>Starts waiting for a control for <paramref name="action"/>'s <paramref name="slot"/>.</summary>
    public void BeginCapture(ControlAction action, int slot)
    {
        // The press that chose a control may also reach a binding's button: that is not a new request.
        if (World.Time.frameCount <= captureEnded + 2) return;
        Navigation(false);
        captureAction = (int)action;
        captureSlot = slot;
        // The press that asked is still on its way up; only a press from the next frame on counts.
        captureFrom = World.Time.frameCount + 1;
        if (captureText != null)
        {
            var what = slot >= ControlBindings.FirstPadSlot ? "a gamepad button, trigger or stick" : "a key or mouse button";
            captureText.text = "Press " + what + " for " + ControlBindings.Info(action).label + "\nBackspace clears it, Esc keeps it";
        }
        capturePopup?.SetActive(true);
    }

    void EndCapture()
    {
        if (captureAction >= 0) captureEnded = World.Time.frameCount;
        captureAction = -1;
        capturePopup?.SetActive(false);
    }

    protected override void Update()
    {
        if (captureAction < 0)
        {
            if (navigationHeld && World.Time.frameCount > captureEnded) Navigation(true);
            return;
        }
        // The prompt went away (the back key's release hides it): the wait is over, nothing changes.
        if (capturePopup != null && !capturePopup.activeInHierarchy) { EndCapture(); return; }
        if (World.Time.frameCount < captureFrom) return;
        var input = World.Input;
        // The back key is the menu's (its release closes the prompt); it cannot be chosen.
        if (input.GetKeyDown(Input.BackKey)) return;
        var pad = captureSlot >= ControlBindings.FirstPadSlot;
        if (!pad && (input.GetKeyDown(Key.Backspace) || input.GetKeyDown(Key.Delete)))
        {
            Bind(InputControl.None);
            return;
        }
        var pressed = pad ? PadPressed(input) : KeyOrMousePressed(input);
        if (pressed.isNone) return;
        if (!ControlBindings.Fits(captureSlot, pressed))
        {
            if (captureText != null) captureText.text = pressed.Label + " is kept for the game's own use: press another";
            return;
        }
        Bind(pressed);
    }

    void Bind(InputControl control)
    {
        var action = (ControlAction)captureAction;
        bindings.Set(action, captureSlot, control);
        EndCapture();
        Changed();
    }

    static InputControl KeyOrMousePressed(Input input)
    {
        for (var k = Key.A; k <= Key.KeypadPeriod; k++)
            if (input.GetKeyDown(k)) return InputControl.Of(k);
        for (var b = 0; b < Input.MouseButtonCount; b++)
            if (input.GetMouseButtonDown(b)) return InputControl.Mouse(b);
        return InputControl.None;
    }

    static InputControl PadPressed(Input input)
    {
        if (!input.gamepadConnected) return InputControl.None;
        for (var b = GamepadButton.South; b <= GamepadButton.DPadRight; b++)
            if (input.GetGamepadButtonDown(b)) return InputControl.Of(b);
        for (var a = GamepadAxis.LeftX; a <= GamepadAxis.RightTrigger; a++)
        {
            var plus = InputControl.Of(a, true);
            if (plus.Down(input)) return plus;
            var minus = InputControl.Of(a, false);
            if (minus.IsValid() && minus.Down(input)) return minus;
        }
        return InputControl.None;
    }

    /// <summary>Every binding and option back to the defaults.</summary>
    public void ResetToDefaults()
    {
        bindings.ResetAll();
        var s = World.Settings;
        s.DeleteKey(ControlSettings.MouseFlightKey);
        s.DeleteKey(ControlSettings.MouseSensitivityKey);
        s.DeleteKey(ControlSettings.MouseInvertKey);
        s.DeleteKey(ControlSettings.OnScreenControlsKey);
        EndCapture();
        Changed();
    }

    /// <summary>Moves an option one step (the lists wrap; sensitivity stops at its ends).</summary>
    public void Step(Option option, int step)
    {
        var s = World.Settings;
        switch (option)
        {
            case Option.MouseFlight: s.SetInt(ControlSettings.MouseFlightKey, ControlSettings.MouseFlight(s) ? 0 : 1); break;
            case Option.Sensitivity:
                s.SetInt(ControlSettings.MouseSensitivityKey, Math.Clamp(ControlSettings.Sensitivity(s) + step, ControlSettings.MinSensitivity, ControlSettings.MaxSensitivity));
                break;
            case Option.InvertMouse: s.SetInt(ControlSettings.MouseInvertKey, ControlSettings.InvertMouse(s) ? 0 : 1); break;
            case Option.OnScreen: s.SetInt(ControlSettings.OnScreenControlsKey, (((int)ControlSettings.OnScreen(s) + step) % 3 + 3) % 3); break;
        }
        Refresh();
    }

    void Changed()
    {
        bindings.Save(World.Settings);
        bindings.ApplyTo(World.Input);
        Refresh();
    }

    /// <summary>Rewrites every text from the bindings and the store.</summary>
    public void Refresh()
    {
        var s = World.Settings;
        SetOption(Option.MouseFlight, ControlSettings.MouseFlight(s) ? "ON" : "OFF");
        SetOption(Option.Sensitivity, string.Format(CultureInfo.InvariantCulture, "{0}  ({1:0.00}°/px)", ControlSettings.Sensitivity(s), ControlSettings.TurnPerPixel(s)));
        SetOption(Option.InvertMouse, ControlSettings.InvertMouse(s) ? "INVERTED" : "NORMAL");
        SetOption(Option.OnScreen, OnScreenNames[(int)ControlSettings.OnScreen(s)]);
        string? clash = null;
        var actions = ControlBindings.Actions;
        for (var i = 0; i < actions.Length; i++)
        {
            for (var slot = 0; slot < ControlBindings.SlotCount; slot++)
            {
                var t = slotTexts[i * ControlBindings.SlotCount + slot];
                if (t == null) continue;
                var c = bindings.Get(actions[i].action, slot);
                var other = bindings.ConflictOf(actions[i].action, c);
                t.text = c.isNone ? "-" : c.Label;
                t.color = other != null ? UiStyle.Cream : c.isNone ? UiStyle.Sand : UiStyle.Gold;
                clashMarks[i * ControlBindings.SlotCount + slot]?.SetActive(other != null);
                if (other is { } o && clash == null) clash = c.Label + " is bound to both " + actions[i].label + " and " + ControlBindings.Info(o).label;
            }
        }
        if (status != null)
        {
            status.text = clash ?? "Press a binding to change it";
            status.color = clash != null ? UiStyle.Accent : UiStyle.Sand;
        }
    }

    void SetOption(Option o, string text)
    {
        var t = optionValues[(int)o];
        if (t != null) t.text = text;
    }

    // ---- the page ----------------------------------------------------------------------------------------

    static readonly string[] OptionLabels = ["MOUSE FLIGHT", "MOUSE SENSITIVITY", "MOUSE UP / DOWN", "ON-SCREEN CONTROLS"];

    /// <summary>The page under <paramref name="parent"/>, hidden; its BACK button is answered by the menu's back handler.</summary>
    public static (RectTransform layer, ControlsPage page, VexaButton back, VexaButton reset) Build(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var layer = MenuUi.Layer(parent, "Controls", false);
        UiStyle.Backdrop(layer.transform, "Dim");
        // Below the wallet, which stays over every menu screen.
        var panel = UiStyle.Panel(layer.transform, "ControlsPanel", MenuUi.Centre, new Vector2(0, -72), new Vector2(1200, 556));
        UiStyle.Title(panel, "Title", "CONTROLS", 36f, UiStyle.HeadingSize + 4);
        var page = layer.gameObject.AddComponent<ControlsPage>();
        var c = MenuUi.Centre;

        // Left: the mouse-flight options, each a row that steps with its arrows, Left/Right, or a press.
        VexaButton? firstOption = null, lastOption = null;
        for (var i = 0; i < OptionLabels.Length; i++)
        {
            var option = (Option)i;
            var y = 150 - i * 74;
            UiStyle.Label(panel.transform, "OptionLabel" + i.ToString(CultureInfo.InvariantCulture), c, new Vector2(-405, y + 28), new Vector2(340, 26),
                OptionLabels[i], UiStyle.SmallSize, TextAnchor.MiddleLeft, UiStyle.Cream);
            // Named so that no arrow's name contains the row's: a release reaches every button whose name it contains.
            var row = UiStyle.Button(panel.transform, OptionPrefix + option + "Row", c, new Vector2(-405, y - 10), new Vector2(340, 40), "", ButtonLook.Secondary);
            page.optionValues[i] = UiStyle.Label(row.transform, "Value", c, Vector2.Zero, new Vector2(220, 36), "", UiStyle.BodySize - 2, TextAnchor.MiddleCenter, UiStyle.Gold);
            MenuUi.Bind(UiStyle.Button(row.transform, OptionPrefix + option + "Less", c, new Vector2(-148, 0), new Vector2(40, 34), "<", ButtonLook.Secondary), () => page.Step(option, -1));
            MenuUi.Bind(UiStyle.Button(row.transform, OptionPrefix + option + "More", c, new Vector2(148, 0), new Vector2(40, 34), ">", ButtonLook.Secondary), () => page.Step(option, 1));
            MenuUi.Bind(row, () => page.Step(option, 1));
            row.gameObject.AddComponent<FlightOptionKeys>().Set(page, option);
            if (lastOption != null) { lastOption.selectOnDown = row; row.selectOnUp = lastOption; }
            firstOption ??= row;
            lastOption = row;
        }
        UiStyle.Label(panel.transform, "FixedKeys", c, new Vector2(-405, -185), new Vector2(350, 100),
            "Mouse: sideways turns, towards you lowers the nose (it stays). Arrows: tap to nudge, hold to turn. Esc pauses.\nMenus: arrows and Enter, d-pad and A. Back: Esc, B. Full screen: F11. Screenshot: F12.",
            UiStyle.SmallSize - 2, TextAnchor.UpperLeft, UiStyle.Sand).horizontalOverflow = HorizontalWrapMode.Wrap;

        // Right: the bindings, a row per action.
        const float x0 = -60f, slotW = 150f;
        UiStyle.Label(panel.transform, "HeadAction", c, new Vector2(x0 - 60, 190), new Vector2(200, 26), "ACTION", UiStyle.SmallSize, TextAnchor.MiddleLeft, UiStyle.Accent);
        UiStyle.Label(panel.transform, "HeadKeys", c, new Vector2(x0 + 125 + slotW * 0.5f, 190), new Vector2(300, 26), "KEYBOARD / MOUSE", UiStyle.SmallSize, TextAnchor.MiddleCenter, UiStyle.Accent);
        UiStyle.Label(panel.transform, "HeadPad", c, new Vector2(x0 + 125 + slotW * 2.5f, 190), new Vector2(300, 26), "GAMEPAD", UiStyle.SmallSize, TextAnchor.MiddleCenter, UiStyle.Accent);
        var actions = ControlBindings.Actions;
        var grid = new VexaButton[actions.Length, ControlBindings.SlotCount];
        for (var i = 0; i < actions.Length; i++)
        {
            var y = 158 - i * 30;
            var info = actions[i];
            var n = i.ToString("00", CultureInfo.InvariantCulture); // two digits: "Binding01_0" is not within "Binding10_0"
            UiStyle.Label(panel.transform, "BindingLabel" + n, c, new Vector2(x0 - 60, y), new Vector2(200, 30), info.label, UiStyle.SmallSize, TextAnchor.MiddleLeft, UiStyle.Cream);
            for (var slot = 0; slot < ControlBindings.SlotCount; slot++)
            {
                var at = new Vector2(x0 + 125 + slot * slotW, y);
                var b = UiStyle.Button(panel.transform, SlotPrefix + n + "_" + slot.ToString(CultureInfo.InvariantCulture), c, at, new Vector2(slotW - 8, 29), "", ButtonLook.Secondary);
                var mark = UiBuilder.Image(b.transform, "Clash", c, Vector2.Zero, new Vector2(slotW - 16, 23), UiStyle.Danger);
                mark.raycastTarget = false;
                mark.gameObject.SetActive(false);
                page.clashMarks[i * ControlBindings.SlotCount + slot] = mark.gameObject;
                page.slotTexts[i * ControlBindings.SlotCount + slot] = UiStyle.Label(b.transform, "Value", c, Vector2.Zero, new Vector2(slotW - 12, 30), "", UiStyle.SmallSize, TextAnchor.MiddleCenter, UiStyle.Gold);
                var action = info.action;
                var s = slot;
                MenuUi.Bind(b, () => page.BeginCapture(action, s));
                grid[i, slot] = b;
            }
        }
        for (var i = 0; i < actions.Length; i++)
        {
            for (var slot = 0; slot < ControlBindings.SlotCount; slot++)
            {
                var b = grid[i, slot];
                b.selectOnUp = grid[(i + actions.Length - 1) % actions.Length, slot];
                b.selectOnDown = grid[(i + 1) % actions.Length, slot];
                b.selectOnLeft = slot > 0 ? grid[i, slot - 1] : lastOption;
                b.selectOnRight = slot < ControlBindings.SlotCount - 1 ? grid[i, slot + 1] : null;
            }
        }
        page.status = UiStyle.Label(panel.transform, "BindingStatus", c, new Vector2(x0 + 250, 158 - actions.Length * 30 + 3), new Vector2(760, 22), "",
            UiStyle.SmallSize - 2, TextAnchor.MiddleCenter, UiStyle.Sand);

        var reset = MenuUi.Bind(UiStyle.Button(panel.transform, "ResetControls", c, new Vector2(150, -243), new Vector2(280, 48), "RESET TO DEFAULTS", ButtonLook.Secondary, UiIcon.Retry,
            fontSize: UiStyle.SmallSize + 2), page.ResetToDefaults);
        var back = UiStyle.Button(panel.transform, SceneNames.Back, c, new Vector2(-150, -243), new Vector2(240, 48), "BACK", ButtonLook.Secondary, UiIcon.Home);
        UiStyle.KeyBadge(back.transform, "Esc", new Vector2(240, 48), ButtonLook.Secondary);
        // Named for the menu's back handler, which answers it as it answers the back key.
        back.selectOnRight = reset;
        reset.selectOnLeft = back;
        if (firstOption != null) { firstOption.selectOnUp = back; back.selectOnUp = lastOption; reset.selectOnUp = grid[actions.Length - 1, 0]; }
        if (lastOption != null) lastOption.selectOnDown = back;

        // The wait for a control: a dim cover that takes stray clicks, and the question.
        var popup = MenuUi.Layer(layer.transform, "CapturePrompt", false);
        UiStyle.Backdrop(popup.transform, "Cover");
        var box = UiStyle.Panel(popup.transform, "CapturePanel", c, new Vector2(0, -40), new Vector2(620, 150));
        page.captureText = UiStyle.Label(box.transform, "CaptureText", c, Vector2.Zero, new Vector2(580, 110), "", UiStyle.BodySize, TextAnchor.MiddleCenter, UiStyle.Cream);
        page.captureText.horizontalOverflow = HorizontalWrapMode.Wrap;
        page.capturePopup = popup.gameObject;

        MenuUi.FirstSelected(layer.gameObject, firstOption);
        return (layer, page, back, reset);
    }
}

/// <summary>Left and right on a selected option row step it instead of moving the selection.</summary>
public sealed class FlightOptionKeys : Component, IMoveHandler
{
    ControlsPage? page;
    ControlsPage.Option option;

    public void Set(ControlsPage p, ControlsPage.Option o)
    {
        page = p;
        option = o;
    }

    public bool OnMove(MoveDirection direction)
    {
        if (page == null || direction is not (MoveDirection.Left or MoveDirection.Right)) return false;
        page.Step(option, direction == MoveDirection.Right ? 1 : -1);
        return true;
    }
}
