using System.Numerics;

namespace RotorStrike.Engine;

/// <summary>
/// Turns the pointer and the navigation keys into UI events, once per frame in its per-frame moment.
/// A press goes to the first object, from the hit graphic up through its parents, with a down handler; the
/// release goes to the first up handler above the object pressed (wherever the pointer is by then); a click
/// follows when the release is over the same click handler. Drags go to the first drag handler above the
/// pressed object once the pointer has moved <see cref="pixelDragThreshold"/> pixels.
/// It also keeps the current selection, which the submit and cancel inputs and the arrow keys act on.
/// </summary>
public sealed class EventSystem : Component
{
    readonly PointerEventData data = new();
    GameObject? selected;
    GameObject? hovered;
    GameObject? clickTarget;

    /// <summary>Selected when the event system is first enabled.</summary>
    public GameObject? firstSelectedGameObject;

    public float pixelDragThreshold = 5f;

    /// <summary>Arrow keys and d-pad move the selection; submit and cancel reach the selected object.</summary>
    public bool sendNavigationEvents = true;

    /// <summary>The world's enabled event system.</summary>
    public static EventSystem? current => World.Current?.UI.eventSystem;

    public GameObject? currentSelectedGameObject => selected != null && !selected.IsDestroyed ? selected : null;

    /// <summary>The pointer state of the last frame processed.</summary>
    public PointerEventData pointer => data;

    protected internal override void OnEnable()
    {
        var ui = World.UI;
        if (ui.eventSystem == null || !ui.eventSystem.isActiveAndEnabled) ui.eventSystem = this;
        if (firstSelectedGameObject != null && selected == null) SetSelectedGameObject(firstSelectedGameObject);
    }

    protected internal override void OnDisable()
    {
        if (World.UI.eventSystem == this) World.UI.eventSystem = null;
    }

    /// <summary>Makes <paramref name="go"/> the current selection (null clears it), telling the old and new selection.</summary>
    public void SetSelectedGameObject(GameObject? go)
    {
        if (go != null && go.IsDestroyed) go = null;
        if (ReferenceEquals(go, selected)) return;
        var old = selected;
        selected = go;
        if (old != null && !old.IsDestroyed)
        {
            var cs = old.Components;
            for (var i = 0; i < cs.Count; i++)
                if (cs[i] is IDeselectHandler h && Live(cs[i])) Guard(cs[i], h, static (x, _) => x.OnDeselect(), data);
        }
        if (go != null)
        {
            var cs = go.Components;
            for (var i = 0; i < cs.Count; i++)
                if (cs[i] is ISelectHandler h && Live(cs[i])) Guard(cs[i], h, static (x, _) => x.OnSelect(), data);
        }
    }

    /// <summary>Whether the pointer is over something the UI can hit.</summary>
    public bool IsPointerOverGameObject() => data.pointerEnter != null;

    protected internal override void Update()
    {
        // One event system works at a time; another takes over when the working one goes away.
        var ui = World.UI;
        if (ui.eventSystem == null || !ui.eventSystem.isActiveAndEnabled) ui.eventSystem = this;
        if (ui.eventSystem != this) return;
        ProcessPointer();
        if (sendNavigationEvents) ProcessNavigation();
    }

    // PERF: every frame; one hit test, handler lookups walk component lists, no allocation.
    void ProcessPointer()
    {
        var input = World.Input;
        var pos = input.mousePosition;
        data.position = pos;
        data.delta = input.mouseDelta;
        // A held (captured) pointer is not over anything: it hovers and presses nothing, though a press begun before
        // it was held still ends normally.
        var captured = input.pointerCaptured;
        var hitGo = captured ? null : World.UI.Raycast(pos)?.gameObject;

        // Enter and exit go to the nearest object that listens for either, once per change of that object.
        var hoverTarget = FindHandler<IPointerEnterHandler>(hitGo) ?? FindHandler<IPointerExitHandler>(hitGo);
        if (!ReferenceEquals(hoverTarget, hovered))
        {
            var old = hovered;
            hovered = hoverTarget;
            data.pointerEnter = hitGo;
            if (old != null && !old.IsDestroyed) Each<IPointerExitHandler>(old, static (h, e) => h.OnPointerExit(e));
            if (hoverTarget != null) Each<IPointerEnterHandler>(hoverTarget, static (h, e) => h.OnPointerEnter(e));
        }
        data.pointerEnter = hitGo;

        // Down and up in one frame mean the earlier press ended as a new one began (a tap within the frame
        // shows its up in the next): release the old press before taking the new one.
        var down = !captured && input.GetMouseButtonDown(0);
        var up = input.GetMouseButtonUp(0);
        if (down && up) Release(hitGo);
        if (down) Press(hitGo);

        if (data.pointerDrag != null && input.GetMouseButton(0))
        {
            if (!data.dragging && Vector2.Distance(pos, data.pressPosition) >= pixelDragThreshold)
            {
                data.dragging = true;
                Each<IBeginDragHandler>(data.pointerDrag, static (h, e) => h.OnBeginDrag(e));
            }
            if (data.dragging && data.delta != Vector2.Zero) Each<IDragHandler>(data.pointerDrag, static (h, e) => h.OnDrag(e));
        }

        if (up && !down) Release(hitGo);
    }

    void Press(GameObject? hitGo)
    {
        data.pressPosition = data.position;
        data.rawPointerPress = hitGo;
        data.eligibleForClick = true;
        data.dragging = false;

        // The selection moves to the pressed selectable, or is cleared by a press elsewhere.
        // A press elsewhere clears the selection; a selectable selects itself in its down handler.
        if (!ReferenceEquals(FindHandler<Selectable>(hitGo), selected)) SetSelectedGameObject(null);

        var down = FindHandler<IPointerDownHandler>(hitGo);
        clickTarget = FindHandler<IPointerClickHandler>(hitGo);
        data.pointerPress = down ?? clickTarget;
        if (down != null) Each<IPointerDownHandler>(down, static (h, e) => h.OnPointerDown(e));

        data.pointerDrag = FindHandler<IDragHandler>(hitGo);
        if (data.pointerDrag != null && pixelDragThreshold <= 0f)
        {
            data.dragging = true;
            Each<IBeginDragHandler>(data.pointerDrag, static (h, e) => h.OnBeginDrag(e));
        }
    }

    void Release(GameObject? hitGo)
    {
        var up = FindHandler<IPointerUpHandler>(data.rawPointerPress);
        if (up != null) Each<IPointerUpHandler>(up, static (h, e) => h.OnPointerUp(e));

        var click = FindHandler<IPointerClickHandler>(hitGo);
        if (click != null && ReferenceEquals(click, clickTarget) && data.eligibleForClick)
        {
            data.clickCount++;
            data.clickTime = World.Time.realtimeSinceStartup;
            Each<IPointerClickHandler>(click, static (h, e) => h.OnPointerClick(e));
        }

        if (data.dragging && data.pointerDrag != null) Each<IEndDragHandler>(data.pointerDrag, static (h, e) => h.OnEndDrag(e));
        data.dragging = false;
        data.pointerDrag = null;
        data.pointerPress = null;
        data.rawPointerPress = null;
        data.eligibleForClick = false;
        clickTarget = null;
    }

    void ProcessNavigation()
    {
        var input = World.Input;
        var sel = currentSelectedGameObject;
        if (sel == null || !sel.activeInHierarchy) return;

        if (input.GetButtonDown("Submit")) Each<ISubmitHandler>(sel, static (h, _) => h.OnSubmit());
        if (input.GetButtonDown("Cancel")) Each<ICancelHandler>(sel, static (h, _) => h.OnCancel());

        MoveDirection? dir = null;
        if (input.GetKeyDown(Key.Left) || input.GetGamepadButtonDown(GamepadButton.DPadLeft)) dir = MoveDirection.Left;
        else if (input.GetKeyDown(Key.Right) || input.GetGamepadButtonDown(GamepadButton.DPadRight)) dir = MoveDirection.Right;
        else if (input.GetKeyDown(Key.Up) || input.GetGamepadButtonDown(GamepadButton.DPadUp)) dir = MoveDirection.Up;
        else if (input.GetKeyDown(Key.Down) || input.GetGamepadButtonDown(GamepadButton.DPadDown)) dir = MoveDirection.Down;
        if (dir is not { } d) return;

        var cs = sel.Components;
        for (var i = 0; i < cs.Count; i++)
        {
            if (cs[i] is IMoveHandler mh && Live(cs[i]))
            {
                try { if (mh.OnMove(d)) return; }
                catch (Exception e) { World.ReportException(cs[i], e); }
            }
        }
        var from = sel.GetComponent<Selectable>();
        var next = from?.FindSelectable(d);
        if (next != null) SetSelectedGameObject(next.gameObject);
    }

    // ---- handler lookup and delivery ----------------------------------------------------------------

    static bool Live(Component c) => c.isActiveAndEnabled;

    /// <summary>The first object from <paramref name="start"/> up through its parents with a live component of type T.</summary>
    public static GameObject? FindHandler<T>(GameObject? start) where T : class
    {
        for (var t = start?.transform; t != null; t = t.parent)
        {
            var cs = t.gameObject.Components;
            for (var i = 0; i < cs.Count; i++)
                if (cs[i] is T && Live(cs[i])) return t.gameObject;
        }
        return null;
    }

    void Each<T>(GameObject go, Action<T, PointerEventData> call) where T : class
    {
        var cs = go.Components;
        for (var i = 0; i < cs.Count; i++)
            if (cs[i] is T h && Live(cs[i])) Guard(cs[i], h, call, data);
    }

    static void Guard<T>(Component c, T h, Action<T, PointerEventData> call, PointerEventData e)
    {
        try { call(h, e); }
        catch (Exception ex) { World.ReportException(c, ex); }
    }
}
