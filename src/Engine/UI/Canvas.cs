using System.Numerics;

namespace RotorStrike.Engine;

/// <summary>How a screen canvas turns reference units into pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>One unit is <see cref="Canvas.scaleFactor"/> pixels.</summary>
    ConstantPixelSize,

    /// <summary>Scales with the screen against <see cref="Canvas.referenceResolution"/>, matching width, height or between.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// The root of a screen-space UI tree. It covers the whole screen: its rectangle is the screen size in
/// reference units, and its transform scales units to pixels. Canvases draw in ascending
/// <see cref="sortingOrder"/> (equal orders in the order they were enabled); within a canvas, parents
/// draw before children and earlier siblings before later ones.
/// </summary>
public sealed class Canvas : Component
{
    public CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1280, 720);

    /// <summary>0 follows the width, 1 the height; between, a blend in log space.</summary>
    public float matchWidthOrHeight = 0.5f;

    /// <summary>Pixels per unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor = 1f;

    int order;

    public int sortingOrder
    {
        get => order;
        set
        {
            if (order == value) return;
            order = value;
            if (isActiveAndEnabled) World.UI.CanvasOrderChanged();
        }
    }

    RectTransform? rt;

    public RectTransform rectTransform => rt ??= UiSystem.EnsureRect(gameObject);

    /// <summary>Pixels per reference unit at the current screen size.</summary>
    public float currentScale { get; private set; } = 1f;

    /// <summary>True when no ancestor is a canvas; nested canvases lay out and draw as part of their root.</summary>
    public bool isRootCanvas => transform.parent?.gameObject.GetComponentInParent<Canvas>() == null;

    internal int enableSerial;

    protected internal override void Awake() => _ = rectTransform;

    protected internal override void OnEnable()
    {
        World.UI.Register(this);
        World.UI.LayOut(this);
    }

    protected internal override void OnDisable() => World.UI.Unregister(this);

    /// <summary>The scale this canvas uses on a screen of the given size.</summary>
    public float ScaleFor(int screenWidth, int screenHeight)
    {
        if (scaleMode == CanvasScaleMode.ConstantPixelSize || referenceResolution.X <= 0 || referenceResolution.Y <= 0)
            return scaleFactor > 0 ? scaleFactor : 1f;
        var lw = MathF.Log2(screenWidth / referenceResolution.X);
        var lh = MathF.Log2(screenHeight / referenceResolution.Y);
        return MathF.Pow(2f, lw + (lh - lw) * Mathx.Clamp01(matchWidthOrHeight));
    }

    /// <summary>Fits the canvas to the screen. Run before every layout use (drawing, hit tests).</summary>
    // PERF: every frame per canvas; writes the transform only when something changed.
    internal void Fit(int screenWidth, int screenHeight)
    {
        if (!isRootCanvas) return;
        var s = ScaleFor(screenWidth, screenHeight);
        currentScale = s;
        var r = rectTransform;
        var size = new Vector2(screenWidth / s, screenHeight / s);
        if (r.anchorMin != Vector2.Zero || r.anchorMax != Vector2.Zero) { r.anchorMin = Vector2.Zero; r.anchorMax = Vector2.Zero; }
        if (r.pivot != new Vector2(0.5f)) r.pivot = new Vector2(0.5f);
        if (r.sizeDelta != size) r.sizeDelta = size;
        var centre = new Vector2(screenWidth * 0.5f, screenHeight * 0.5f);
        if (r.anchoredPosition != centre) r.anchoredPosition = centre;
        var t = transform;
        var scale = new Vector3(s, s, 1f);
        if (t.localScale != scale) t.localScale = scale;
        if (t.localRotation != Quaternion.Identity) t.localRotation = Quaternion.Identity;
    }
}

/// <summary>Fades and switches off interaction for a whole subtree.</summary>
public sealed class CanvasGroup : Component
{
    float a = 1f;

    /// <summary>Multiplies the alpha of every graphic below.</summary>
    public float alpha
    {
        get => a;
        set => a = Mathx.Clamp01(value);
    }

    /// <summary>When false, selectables below do not react.</summary>
    public bool interactable = true;

    /// <summary>When false, nothing below can be hit by the pointer.</summary>
    public bool blocksRaycasts = true;

    /// <summary>When true, groups above this one do not apply below it.</summary>
    public bool ignoreParentGroups;
}

/// <summary>Clips every graphic below to this object's rectangle.</summary>
public sealed class RectMask2D : Component
{
}
