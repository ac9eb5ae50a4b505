/*
 * Turns presses, drags and arrow keys into a number within a range, and shows that number by
 * moving anchors. Changes to the range, the whole-number mode and the value go through Set, which
 * clamps, rounds, updates the visuals and then notifies; pointer input reaches it through
 * normalizedValue and arrow keys through value. UpdateVisuals places the fill and handle from the
 * stored value, and also runs when a rectangle or the direction changes. Set the range before the
 * value, since a value is clamped to the range in force at that moment.
 */
using System.Numerics;

namespace RotorStrike.Engine;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> shown by a fill rectangle and a handle,
/// set by code, by pressing or dragging along it, or with the arrow keys while selected.
/// </summary>
public class Slider : Selectable, IDragHandler, IMoveHandler
{
    float min, max = 1f, val;
    bool whole;
    RectTransform? fill, handle;
    SliderDirection dir;

    /// <summary>Called with the new value whenever it changes (not by <see cref="SetValueWithoutNotify"/>).</summary>
    public UiEvent<float> onValueChanged = new();

    public RectTransform? fillRect
    {
        get => fill;
        set { fill = value; UpdateVisuals(); }
    }

    public RectTransform? handleRect
    {
        get => handle;
        set { handle = value; UpdateVisuals(); }
    }

    public SliderDirection direction
    {
        get => dir;
        set { dir = value; UpdateVisuals(); }
    }

    public float minValue
    {
        get => min;
        // Re-applies the stored value so it is pulled into the new range, and listeners hear of it
        // if it moved. From 0..1 with value 0, setting min to 5 makes the range 1..5 until max is
        // set too, and the value becomes 1.
        set { min = value; Set(val, true); }
    }

    public float maxValue
    {
        get => max;
        set { max = value; Set(val, true); }
    }

    public bool wholeNumbers
    {
        get => whole;
        set { whole = value; Set(val, true); }
    }

    public float value
    {
        get => val;
        set => Set(value, true);
    }

    /// <summary>The value as 0..1 of the range.</summary>
    public float normalizedValue
    {
        // An empty range has no width to divide by, so it reads as 0.
        get => max == min ? 0f : Mathx.InverseLerp(min, max, val);
        set => Set(min + (max - min) * Mathx.Clamp01(value), true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        // NaN is unequal even to itself, so once stored it would count as a change on each call.
        if (float.IsNaN(v)) v = min;
        // min may exceed max, so the bounds are put in order for the clamp.
        var lo = MathF.Min(min, max);
        var hi = MathF.Max(min, max);
        v = Mathx.Clamp(v, lo, hi);
        // Halves go to the even neighbour: 2.5 gives 2 and 3.5 gives 4.
        if (whole) v = MathF.Round(v);
        var changed = v != val;
        val = v;
        // Needed even when the value is unchanged, because a new range moves the fill and handle:
        // 5 sits at 0.5 of 0..10 but at 0.25 of 0..20.
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    bool Vertical => dir is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    bool Reversed => dir is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    void UpdateVisuals()
    {
        var n = normalizedValue;
        var axis = Vertical ? 1 : 0;
        if (fill != null)
        {
            var aMin = Vector2.Zero;
            var aMax = Vector2.One;
            // The fill grows from the starting end: at n = 0.25 it spans 0..0.25 along the axis,
            // or 0.75..1 when reversed.
            if (Reversed) SetAxis(ref aMin, axis, 1f - n); else SetAxis(ref aMax, axis, n);
            if (fill.anchorMin != aMin) fill.anchorMin = aMin;
            if (fill.anchorMax != aMax) fill.anchorMax = aMax;
        }
        if (handle != null)
        {
            var aMin = Vector2.Zero;
            var aMax = Vector2.One;
            var p = Reversed ? 1f - n : n;
            // Both anchors meet at one point along the axis but keep the full 0..1 span across it.
            SetAxis(ref aMin, axis, p);
            SetAxis(ref aMax, axis, p);
            if (handle.anchorMin != aMin) handle.anchorMin = aMin;
            if (handle.anchorMax != aMax) handle.anchorMax = aMax;
        }
    }

    static void SetAxis(ref Vector2 v, int axis, float x)
    {
        if (axis == 0) v.X = x; else v.Y = x;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e.position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e.position);
    }

    /// <summary>The rectangle the value runs along: the fill's or handle's parent, else the slider's own.</summary>
    RectTransform Track =>
        (fill?.transform.parent ?? handle?.transform.parent)?.gameObject.GetComponent<RectTransform>() ?? UiSystem.EnsureRect(gameObject);

    void SetFromPointer(Vector2 screen)
    {
        var track = Track;
        if (track.ScreenToLocal(screen) is not { } local) return;
        var r = track.rect;
        var t = Vertical ? Mathx.InverseLerp(r.yMin, r.yMax, local.Y) : Mathx.InverseLerp(r.xMin, r.xMax, local.X);
        // The setter clamps to 0..1, so dragging past an end holds the value at that end.
        normalizedValue = Reversed ? 1f - t : t;
    }

    public bool OnMove(MoveDirection d)
    {
        if (!IsInteractable()) return false;
        var step = whole ? 1f : (max - min) * 0.1f;
        // Null marks a key that points across the slider. With RightToLeft, Left raises the value
        // and Right lowers it.
        var increase = Vertical
            ? (d == MoveDirection.Up ? !Reversed : d == MoveDirection.Down ? Reversed : (bool?)null)
            : (d == MoveDirection.Right ? !Reversed : d == MoveDirection.Left ? Reversed : (bool?)null);
        if (increase is not { } up) return false; // across the slider: let navigation move on
        value = val + (up ? step : -step);
        // True even at the end of the range, where the clamp leaves the value alone, so the key
        // does not move the selection away.
        return true;
    }
}
