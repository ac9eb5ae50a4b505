using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// Presses its button while a mouse button anywhere on the screen or a gamepad trigger is held, as a finger on
/// it would: the press and the release reach the button's own pointer handlers. The keyboard and gamepad buttons
/// are <see cref="PointerShortcut"/>'s; this adds what it cannot watch (a second mouse button, an analogue trigger).
/// </summary>
public sealed class HoldShortcut : Component
{
    /// <summary>Mouse button that holds it (1 right, 2 middle); negative: none.</summary>
    public int mouseButton = -1;

    /// <summary>Trigger axis that holds it past <see cref="threshold"/>; none when unset.</summary>
    public GamepadAxis? trigger;

    public float threshold = 0.5f;

    /// <summary>
    /// Further mouse buttons and axis directions that hold it. The primary mouse button holds it only while the
    /// pointer is captured: a free pointer is the finger, and presses what it is over.
    /// </summary>
    public InputControl[] controls = [];

    readonly PointerEventData data = new();
    bool held;

    public bool isHeld => held;

    bool Wanted()
    {
        var input = World.Input;
        if (mouseButton >= 0 && input.GetMouseButton(mouseButton)) return true;
        if (trigger is { } a && input.GetGamepadAxis(a) > threshold) return true;
        var cs = controls;
        for (var i = 0; i < cs.Length; i++)
        {
            var c = cs[i];
            if (c.kind == ControlKind.MouseButton && c.code == 0 && !input.pointerCaptured) continue;
            if (c.isAnalog ? c.Value(input) > threshold : c.Held(input)) return true;
        }
        return false;
    }

    // PERF: every frame; reads input only, delivers nothing unless the state changed.
    protected override void Update()
    {
        var want = Wanted();
        if (want == held) return;
        held = want;
        Deliver(want);
    }

    protected override void OnDisable()
    {
        if (!held) return;
        held = false;
        Deliver(false);
    }

    void Deliver(bool down)
    {
        var target = down ? EventSystem.FindHandler<IPointerDownHandler>(gameObject) : EventSystem.FindHandler<IPointerUpHandler>(gameObject);
        if (target == null) return;
        var r = GetComponent<RectTransform>();
        data.position = data.pressPosition = r != null ? r.GetWorldRect().center : default;
        data.rawPointerPress = data.pointerPress = gameObject;
        var cs = target.Components;
        for (var i = 0; i < cs.Count; i++)
        {
            if (!cs[i].isActiveAndEnabled) continue;
            try
            {
                if (down && cs[i] is IPointerDownHandler d) d.OnPointerDown(data);
                else if (!down && cs[i] is IPointerUpHandler u) u.OnPointerUp(data);
            }
            catch (Exception e) { Log.Error(cs[i] + ": " + e); }
        }
    }
}
