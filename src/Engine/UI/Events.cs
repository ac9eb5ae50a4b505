using System.Numerics;

namespace RotorStrike.Engine;

/// <summary>The pointer as UI handlers see it. One instance per event system, reused: copy what you keep.</summary>
public sealed class PointerEventData
{
    public int pointerId;

    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;

    /// <summary>The object whose graphic is under the pointer now.</summary>
    public GameObject? pointerEnter;

    /// <summary>The object that took the press (its down handler), if any.</summary>
    public GameObject? pointerPress;

    /// <summary>The object whose graphic was hit at the press.</summary>
    public GameObject? rawPointerPress;

    /// <summary>The object taking drag events for this press, if any.</summary>
    public GameObject? pointerDrag;

    public bool dragging;
    public bool eligibleForClick;
    public int clickCount;
    public float clickTime;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface ISelectHandler { void OnSelect(); }
public interface IDeselectHandler { void OnDeselect(); }

/// <summary>The submit input (Enter, gamepad south) while the object is selected.</summary>
public interface ISubmitHandler { void OnSubmit(); }

/// <summary>The cancel input (Escape, gamepad east) while the object is selected.</summary>
public interface ICancelHandler { void OnCancel(); }

public enum MoveDirection { Left, Up, Right, Down }

/// <summary>Arrow keys or the d-pad while the object is selected; a handler that returns true keeps the selection where it is.</summary>
public interface IMoveHandler { bool OnMove(MoveDirection direction); }
