using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>Shorthands the menu screens share on top of the interface's style kit.</summary>
public static class MenuUi
{
    public static readonly Vector2 Centre = new(0.5f);

    /// <summary>
    /// Makes <paramref name="button"/> call <paramref name="action"/> when released: the button raises a script call
    /// named after itself and an action on the same object answers it, so the call follows the button's click,
    /// delay and vibration like every other button action.
    /// </summary>
    public static VexaButton Bind(VexaButton button, Action action)
    {
        ArgumentNullException.ThrowIfNull(button);
        ArgumentNullException.ThrowIfNull(action);
        var callName = button.gameObject.name + ".call";
        button.SelectedButtonType = ButtonType.VexaActionScriptCall;
        button.vexaActionScriptIDName = callName;
        VexaAction.Add(button.gameObject, a =>
        {
            a.SelectionState = ActionState.ScriptCall;
            a.SelectionActionType = ActionType.SceneEvents;
            a.ScriptName = callName;
            a.SceneCallbacks.Add(action);
        });
        return button;
    }

    /// <summary>A button that shows <paramref name="show"/> and hides <paramref name="hide"/>.</summary>
    public static VexaButton Switch(VexaButton button, GameObject show, GameObject? hide)
    {
        ArgumentNullException.ThrowIfNull(button);
        button.SelectedButtonType = hide != null ? ButtonType.TargetActiveDeactiveParent : ButtonType.TargetActiveOnly;
        button.ObjectToActivate = show;
        button.ObjectToDeActivate = hide;
        return button;
    }

    /// <summary>Selects <paramref name="first"/> whenever <paramref name="panel"/> is shown, so arrows and the d-pad start somewhere visible.</summary>
    public static void FirstSelected(GameObject panel, Component? first)
    {
        ArgumentNullException.ThrowIfNull(panel);
        // Deferred, so a panel that is already shown selects with the target set.
        using (panel.World.Defer()) panel.AddComponent<setFirstSelectedObject>().objectToSelect = first?.gameObject;
    }

    /// <summary>A full-screen layer (stretched, empty) to hold one screen of the menu.</summary>
    public static RectTransform Layer(Transform parent, string name, bool active)
    {
        var r = UiBuilder.Rect(parent, name, Centre, Vector2.Zero, Vector2.Zero);
        r.Stretch();
        r.gameObject.SetActive(active);
        return r;
    }

    /// <summary>A padlock drawn from the kit's shapes: a ring for the shackle over a rounded body.</summary>
    public static GameObject Lock(Transform parent, string name, Vector2 position, float size, Color? color = null)
    {
        var c = color ?? UiStyle.Cream;
        var root = UiBuilder.Rect(parent, name, Centre, position, new Vector2(size));
        var shackle = UiStyle.Icon(root.transform, "Shackle", UiIcon.Ring, Centre, new Vector2(0, size * 0.2f), size * 0.62f, c);
        shackle.raycastTarget = false;
        var body = UiBuilder.Image(root.transform, "Body", Centre, new Vector2(0, -size * 0.16f), new Vector2(size * 0.72f, size * 0.5f), c);
        body.raycastTarget = false;
        var hole = UiBuilder.Image(body.transform, "Keyhole", Centre, Vector2.Zero, new Vector2(size * 0.1f, size * 0.2f), UiStyle.Ink);
        hole.raycastTarget = false;
        return root.gameObject;
    }

    /// <summary>The coin icon with an amount to its right; the icon's right edge is at <paramref name="position"/>.</summary>
    public static Text Coins(Transform parent, string name, Vector2 anchor, Vector2 position, string amount, int fontSize = UiStyle.BodySize)
    {
        var s = fontSize * 1.2f;
        UiStyle.Icon(parent, name + "Icon", UiIcon.Coin, anchor, position + new Vector2(-s * 0.5f, 0), s, UiStyle.Gold);
        var w = fontSize * 5f;
        return UiStyle.Label(parent, name, anchor, position + new Vector2(10 + w * 0.5f, 0), new Vector2(w, fontSize + 12), amount, fontSize, TextAnchor.MiddleLeft, UiStyle.Cream);
    }

    /// <summary>Selects <paramref name="first"/> when <paramref name="panel"/> is shown, unless a shown control already has the selection (a popup opened with it).</summary>
    public static void FirstSelectedIfFree(GameObject panel, Selectable first)
    {
        ArgumentNullException.ThrowIfNull(panel);
        using (panel.World.Defer()) panel.AddComponent<ReturnSelection>().selectOnEnable = first;
    }

    /// <summary>When <paramref name="popup"/> closes over a screen that stays shown, the selection goes back to <paramref name="fallback"/>.</summary>
    public static void ReturnSelection(GameObject popup, Selectable fallback)
    {
        ArgumentNullException.ThrowIfNull(popup);
        popup.AddComponent<ReturnSelection>().fallback = fallback;
    }
}

/// <summary>
/// Keeps keyboard and gamepad players from being left without a selected control: when this object is hidden while
/// the selection was inside it (or gone), the selection goes to <see cref="fallback"/>; when it is shown with no shown
/// control selected, to <see cref="selectOnEnable"/>.
/// </summary>
public sealed class ReturnSelection : Component
{
    public Selectable? fallback;

    /// <summary>Selected when this object is shown, unless a shown control already has the selection.</summary>
    public Selectable? selectOnEnable;

    protected override void OnEnable()
    {
        var es = World.UI.eventSystem;
        if (es == null || selectOnEnable == null || selectOnEnable.IsDestroyed) return;
        var current = es.currentSelectedGameObject;
        if (current == null || !current.activeInHierarchy) es.SetSelectedGameObject(selectOnEnable.gameObject);
    }

    protected override void OnDisable()
    {
        var es = World.UI.eventSystem;
        if (es == null || fallback == null || fallback.IsDestroyed) return;
        var current = es.currentSelectedGameObject;
        if (current != null && current.activeInHierarchy && !current.transform.IsChildOf(transform)) return;
        if (fallback.gameObject.activeInHierarchy) es.SetSelectedGameObject(fallback.gameObject);
    }
}
