namespace RotorStrike.Engine;

/// <summary>
/// Keys or a gamepad button that press this element as the pointer would: going down delivers the pointer
/// press, coming up the release and then the click, to the same handlers a tap on the element reaches.
/// It acts while the element is active and no group above it lets the pointer through it. This is how an
/// on-screen control gets its keyboard and gamepad equivalents.
/// </summary>
public sealed class PointerShortcut : Component
{
    public Key key;
    public Key altKey;
    public GamepadButton? gamepadButton;

    /// <summary>Further keys and buttons that press it (axis directions are left to whoever holds by value).</summary>
    public InputControl[] controls = [];

    readonly PointerEventData data = new();
    GameObject? pressed;

    public bool isHeld => pressed != null;

    protected internal override void Update()
    {
        var input = World.Input;
        var down = input.GetKeyDown(key) || input.GetKeyDown(altKey) || (gamepadButton is { } b && input.GetGamepadButtonDown(b)) || Any(input, edge: 1);
        var up = input.GetKeyUp(key) || input.GetKeyUp(altKey) || (gamepadButton is { } u && input.GetGamepadButtonUp(u)) || Any(input, edge: -1);
        if (down && pressed == null && Reachable()) Press();
        // Also let go when nothing holds it any more without an up: a gamepad that disconnects mid-press would
        // otherwise leave the control pressed, and every later press of its keys ignored.
        if (pressed != null && !Held(input)) Release(up);
    }

    bool Held(Input input) => input.GetKey(key) || input.GetKey(altKey) || (gamepadButton is { } b && input.GetGamepadButton(b)) || Any(input, edge: 0);

    /// <summary>Any digital control of <see cref="controls"/> went down (1), came up (−1) or is held (0).</summary>
    bool Any(Input input, int edge)
    {
        var cs = controls;
        for (var i = 0; i < cs.Length; i++)
        {
            var c = cs[i];
            if (c.isAnalog) continue;
            if (edge > 0 ? c.Down(input) : edge < 0 ? c.Up(input) : c.Held(input)) return true;
        }
        return false;
    }

    protected internal override void OnDisable()
    {
        // Let go, so a held control (a fire button) stops; no click for a release nobody made.
        if (pressed != null) Release(false);
    }

    bool Reachable()
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var cs = t.gameObject.Components;
            for (var i = 0; i < cs.Count; i++)
            {
                if (cs[i] is CanvasGroup g && g.enabled)
                {
                    if (!g.blocksRaycasts) return false;
                    if (g.ignoreParentGroups) return true;
                }
            }
        }
        return true;
    }

    void Press()
    {
        var r = GetComponent<RectTransform>();
        data.position = data.pressPosition = r != null ? r.GetWorldRect().center : default;
        data.delta = default;
        data.rawPointerPress = gameObject;
        data.eligibleForClick = true;
        pressed = gameObject;
        var target = EventSystem.FindHandler<IPointerDownHandler>(gameObject);
        data.pointerPress = target;
        if (target == null) return;
        var cs = target.Components;
        for (var i = 0; i < cs.Count; i++)
        {
            if (cs[i] is IPointerDownHandler h && cs[i].isActiveAndEnabled)
            {
                try { h.OnPointerDown(data); }
                catch (Exception e) { World.ReportException(cs[i], e); }
            }
        }
    }

    void Release(bool click)
    {
        var from = pressed;
        pressed = null;
        var upTarget = EventSystem.FindHandler<IPointerUpHandler>(from);
        if (upTarget != null)
        {
            var cs = upTarget.Components;
            for (var i = 0; i < cs.Count; i++)
            {
                if (cs[i] is IPointerUpHandler h && cs[i].isActiveAndEnabled)
                {
                    try { h.OnPointerUp(data); }
                    catch (Exception e) { World.ReportException(cs[i], e); }
                }
            }
        }
        if (!click || from == null || !from.activeInHierarchy) return;
        var clickTarget = EventSystem.FindHandler<IPointerClickHandler>(from);
        if (clickTarget == null) return;
        var cc = clickTarget.Components;
        for (var i = 0; i < cc.Count; i++)
        {
            if (cc[i] is IPointerClickHandler h && cc[i].isActiveAndEnabled)
            {
                try { h.OnPointerClick(data); }
                catch (Exception e) { World.ReportException(cc[i], e); }
            }
        }
        data.pointerPress = null;
    }
}
