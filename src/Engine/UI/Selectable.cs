using System.Numerics;

namespace RotorStrike.Engine;

/// <summary>
/// A list of listeners, called in the order added. A call reaches the listeners there were when it began:
/// one that removes itself does not make the next one be skipped, one added meanwhile waits for the next call.
/// Copies of an object get their own list (see <see cref="ObjectCopier"/>).
/// </summary>
public sealed class UiEvent : ICopiedWithTree
{
    List<Action> listeners = new();
    Action[]? snapshot; // rebuilt only after the list changed, so calls allocate nothing

    public void AddListener(Action a) { listeners.Add(a); snapshot = null; }
    public void RemoveListener(Action a) { if (listeners.Remove(a)) snapshot = null; }
    public void RemoveAllListeners() { listeners.Clear(); snapshot = null; }
    public int listenerCount => listeners.Count;

    public void Invoke()
    {
        var calls = snapshot ??= listeners.ToArray();
        for (var i = 0; i < calls.Length; i++) calls[i]();
    }

    /// <summary>The copy's own list; listeners bound to a component of the copied tree call the copy's counterpart.</summary>
    object ICopiedWithTree.CopyFor(ObjectCopier copier)
    {
        var copy = new UiEvent { listeners = new List<Action>(listeners.Count) };
        copier.Register(this, copy);
        for (var i = 0; i < listeners.Count; i++) copy.listeners.Add((Action)copier.Rebind(listeners[i]));
        return copy;
    }
}

/// <summary>A list of listeners taking a value, called like <see cref="UiEvent"/>'s.</summary>
public sealed class UiEvent<T> : ICopiedWithTree
{
    List<Action<T>> listeners = new();
    Action<T>[]? snapshot;

    public void AddListener(Action<T> a) { listeners.Add(a); snapshot = null; }
    public void RemoveListener(Action<T> a) { if (listeners.Remove(a)) snapshot = null; }
    public void RemoveAllListeners() { listeners.Clear(); snapshot = null; }
    public int listenerCount => listeners.Count;

    public void Invoke(T value)
    {
        var calls = snapshot ??= listeners.ToArray();
        for (var i = 0; i < calls.Length; i++) calls[i](value);
    }

    object ICopiedWithTree.CopyFor(ObjectCopier copier)
    {
        var copy = new UiEvent<T> { listeners = new List<Action<T>>(listeners.Count) };
        copier.Register(this, copy);
        for (var i = 0; i < listeners.Count; i++) copy.listeners.Add((Action<T>)copier.Rebind(listeners[i]));
        return copy;
    }
}

/// <summary>Tints of a selectable's target graphic by state.</summary>
public record struct ColorBlock(Color normalColor, Color highlightedColor, Color pressedColor, Color selectedColor, Color disabledColor, float fadeDuration)
{
    public static readonly ColorBlock defaultColorBlock = new(
        Color.white, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f), new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f), 0.1f);
}

/// <summary>
/// Base of UI controls that can be selected, navigated to with arrows or the d-pad, and switched off.
/// While not interactable (itself, or a canvas group above) it neither reacts nor can be selected.
/// </summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    bool isInteractable = true;
    bool pressed, hovered, isSelected;

    /// <summary>The graphic tinted by state; none means no tint.</summary>
    public Graphic? targetGraphic;

    public ColorBlock colors = ColorBlock.defaultColorBlock;

    /// <summary>
    /// False for a control used in play rather than in a menu (a fire button): neither arrow navigation nor a
    /// press selects it, so the keys that steer never move a focus box onto it, nor submit presses it.
    /// </summary>
    public bool navigable = true;

    /// <summary>Explicit neighbours for arrow navigation; when unset the nearest selectable in that direction is taken.</summary>
    public Selectable? selectOnLeft, selectOnRight, selectOnUp, selectOnDown;

    public bool interactable
    {
        get => isInteractable;
        set
        {
            if (isInteractable == value) return;
            isInteractable = value;
            if (!value && isSelected) EventSystem.current?.SetSelectedGameObject(null);
            RefreshTint(false);
        }
    }

    public bool isPressed => pressed;

    /// <summary>Whether it reacts now: interactable itself and under no group that switched interaction off.</summary>
    public bool IsInteractable()
    {
        if (!isInteractable) return false;
        for (var t = transform; t != null; t = t.parent)
        {
            var cs = t.gameObject.Components;
            for (var i = 0; i < cs.Count; i++)
            {
                if (cs[i] is CanvasGroup g && g.enabled)
                {
                    if (!g.interactable) return false;
                    if (g.ignoreParentGroups) return true;
                }
            }
        }
        return true;
    }

    protected internal override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        World.UI.selectables.Add(this);
        RefreshTint(true);
    }

    protected internal override void OnDisable()
    {
        World.UI.selectables.Remove(this);
        pressed = hovered = false;
        RefreshTint(true);
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        pressed = true;
        if (navigable) World.UI.eventSystem?.SetSelectedGameObject(gameObject);
        RefreshTint(false);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        pressed = false;
        RefreshTint(false);
    }

    public virtual void OnPointerEnter(PointerEventData e) { hovered = true; RefreshTint(false); }

    public virtual void OnPointerExit(PointerEventData e) { hovered = false; RefreshTint(false); }

    public virtual void OnSelect() { isSelected = true; RefreshTint(false); }

    public virtual void OnDeselect() { isSelected = false; RefreshTint(false); }

    /// <summary>Makes this the current selection.</summary>
    public void Select()
    {
        if (IsInteractable()) World.UI.eventSystem?.SetSelectedGameObject(gameObject);
    }

    void RefreshTint(bool instant)
    {
        if (targetGraphic == null || targetGraphic.IsDestroyed || !targetGraphic.gameObject.activeInHierarchy) return;
        var c = !IsInteractable() ? colors.disabledColor
            : pressed ? colors.pressedColor
            : hovered ? colors.highlightedColor
            : isSelected ? colors.selectedColor
            : colors.normalColor;
        targetGraphic.CrossFadeColor(c, instant ? 0f : colors.fadeDuration, true, true);
    }

    /// <summary>The selectable to move to in <paramref name="dir"/>: the explicit neighbour, else the nearest live one that way.</summary>
    public Selectable? FindSelectable(MoveDirection dir)
    {
        var explicitNext = dir switch
        {
            MoveDirection.Left => selectOnLeft,
            MoveDirection.Right => selectOnRight,
            MoveDirection.Up => selectOnUp,
            _ => selectOnDown,
        };
        if (explicitNext != null && explicitNext.navigable && explicitNext.isActiveAndEnabled && explicitNext.IsInteractable()) return explicitNext;
        var d = dir switch
        {
            MoveDirection.Left => -Vector2.UnitX,
            MoveDirection.Right => Vector2.UnitX,
            MoveDirection.Up => Vector2.UnitY,
            _ => -Vector2.UnitY,
        };
        var rt = GetComponent<RectTransform>();
        if (rt == null) return null;
        var from = rt.GetWorldRect().center;
        Selectable? best = null;
        var bestScore = 0f;
        var all = World.UI.selectables;
        for (var i = 0; i < all.Count; i++)
        {
            var s = all[i];
            if (s == this || !s.navigable || !s.IsInteractable()) continue;
            var srt = s.GetComponent<RectTransform>();
            if (srt == null) continue;
            var off = srt.GetWorldRect().center - from;
            var along = Vector2.Dot(d, off);
            if (along <= 0f) continue;
            // Favour what lies straight ahead and near: the cosine over the distance.
            var score = along / off.LengthSquared();
            if (score > bestScore) { bestScore = score; best = s; }
        }
        return best;
    }
}

/// <summary>A clickable control: <see cref="onClick"/> runs on a click, or on submit while selected.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UiEvent onClick = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) onClick.Invoke();
    }

    public virtual void OnSubmit()
    {
        if (IsInteractable()) onClick.Invoke();
    }
}
