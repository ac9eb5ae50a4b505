using System.Numerics;

namespace RotorStrike.Engine;

/// <summary>
/// A UI rectangle: anchors in the parent's rectangle, a pivot, a position of the pivot relative to the
/// anchors and a size added to the anchors' span. It places its object's <see cref="Transform"/>: the local
/// position is the pivot in the parent's rectangle space, so under a screen canvas an object's world
/// position is its pivot in screen pixels (origin bottom-left, +y up). Writing the transform's position
/// moves the rectangle too; the transform's scale and rotation scale and turn it about the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 aMin = new(0.5f), aMax = new(0.5f), piv = new(0.5f), size = new(100f), anchored;
    Vector2 lastRef, lastLocal;
    Transform? lastParent;
    bool synced;

    public Vector2 anchorMin
    {
        get => aMin;
        set { Sync(); aMin = value; Apply(); }
    }

    public Vector2 anchorMax
    {
        get => aMax;
        set { Sync(); aMax = value; Apply(); }
    }

    /// <summary>The point (0..1 of the rectangle) it is placed, scaled and turned by.</summary>
    public Vector2 pivot
    {
        get => piv;
        set { Sync(); piv = value; Apply(); }
    }

    /// <summary>Size beyond the anchors' span; the full size when both anchors are equal.</summary>
    public Vector2 sizeDelta
    {
        get => size;
        set { Sync(); size = value; Apply(); }
    }

    /// <summary>The pivot's position relative to the anchor point (the anchors' span at the pivot).</summary>
    public Vector2 anchoredPosition
    {
        get { Sync(); return anchored; }
        set { Sync(); anchored = value; Apply(); }
    }

    /// <summary>The rectangle in its own local space, relative to the pivot.</summary>
    public Rect rect
    {
        get
        {
            var s = Size();
            return new Rect(-piv.X * s.X, -piv.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Width and height after anchors, in the parent's units.</summary>
    public Vector2 Size()
    {
        var ps = ParentRect is { } p ? p.Size() : Vector2.Zero;
        return ps * (aMax - aMin) + size;
    }

    /// <summary>Sets the size directly, keeping the anchors (sizeDelta follows).</summary>
    public void SetSizeWithCurrentAnchors(Vector2 s)
    {
        var ps = ParentRect is { } p ? p.Size() : Vector2.Zero;
        sizeDelta = s - ps * (aMax - aMin);
    }

    /// <summary>Anchors at one point, with size and position; the usual way to place a fixed-size element.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 sz, Vector2? pivotPoint = null)
    {
        Sync();
        aMin = aMax = anchor;
        piv = pivotPoint ?? anchor;
        size = sz;
        anchored = position;
        Apply();
    }

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        Sync();
        aMin = Vector2.Zero;
        aMax = Vector2.One;
        size = new Vector2(-(left + right), -(bottom + top));
        piv = new Vector2(0.5f);
        anchored = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        Apply();
    }

    RectTransform? ParentRect => gameObject.transform.parent?.gameObject.GetComponent<RectTransform>();

    Vector2 RefPoint()
    {
        var p = ParentRect;
        if (p == null) return Vector2.Zero;
        var ps = p.Size();
        var pmin = -p.piv * ps;
        return pmin + ps * Vector2.Lerp(aMin, aMax, piv);
    }

    /// <summary>
    /// Takes a move made through the transform into the anchored position, then places the transform from the
    /// current anchors (parents may have been resized). Cheap when nothing changed.
    /// </summary>
    // PERF: called for every element every frame by the layout walk; no allocation.
    internal void Sync()
    {
        var t = gameObject.transform;
        var lp = t.localPosition;
        if (synced && (lp.X != lastLocal.X || lp.Y != lastLocal.Y))
        {
            // A re-parent that kept the world position wrote the local position in the new parent's space.
            var r = ReferenceEquals(t.parent, lastParent) ? lastRef : RefPoint();
            anchored = new Vector2(lp.X - r.X, lp.Y - r.Y);
        }
        Apply();
    }

    void Apply()
    {
        var t = gameObject.transform;
        var r = RefPoint();
        lastRef = r;
        var want = r + anchored;
        var lp = t.localPosition;
        if (lp.X != want.X || lp.Y != want.Y) t.localPosition = new Vector3(want, lp.Z);
        lastLocal = want;
        lastParent = t.parent;
        synced = true;
    }

    /// <summary>The four corners in world space (screen pixels under a screen canvas): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        Sync();
        var r = rect;
        var m = gameObject.transform.localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    /// <summary>The axis-aligned bounds of the corners in world space.</summary>
    public Rect GetWorldRect()
    {
        Span<Vector3> c = stackalloc Vector3[4];
        GetWorldCorners(c);
        float x0 = c[0].X, x1 = c[0].X, y0 = c[0].Y, y1 = c[0].Y;
        for (var i = 1; i < 4; i++)
        {
            x0 = MathF.Min(x0, c[i].X); x1 = MathF.Max(x1, c[i].X);
            y0 = MathF.Min(y0, c[i].Y); y1 = MathF.Max(y1, c[i].Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>Whether a world (screen) point falls inside the rectangle, scale and rotation included.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        Sync();
        var local = ScreenToLocal(screenPoint);
        return local is { } l && rect.Contains(l);
    }

    /// <summary>A world (screen) point in this rectangle's local space; null when the placement cannot be inverted.</summary>
    public Vector2? ScreenToLocal(Vector2 screenPoint)
    {
        if (!Matrix4x4.Invert(gameObject.transform.localToWorldMatrix, out var inv)) return null;
        var p = Vector3.Transform(new Vector3(screenPoint, 0), inv);
        return new Vector2(p.X, p.Y);
    }

    protected internal override void Awake() => Sync();
}
