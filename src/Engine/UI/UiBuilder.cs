/*
 * Each helper creates a new object under the given parent, adds its component and returns that
 * component for further tuning. Rect does the creating and placing for everything but the canvas;
 * Image and Text add a graphic to its object, and Gauge, Button and Slider build on those. Nothing
 * is kept between calls. Creation order matters, because siblings are drawn in child order, later
 * ones on top.
 */
using System.Numerics;

namespace RotorStrike.Engine;

/// <summary>Shorthands for building UI trees in code (scene builders, tests).</summary>
public static class UiBuilder
{
    /// <summary>A screen canvas scaling from <paramref name="referenceResolution"/> (1280×720 by default), with an event system on it when asked.</summary>
    public static Canvas Canvas(World world, string name = "Canvas", int sortingOrder = 0, Vector2? referenceResolution = null, bool withEventSystem = false)
    {
        var go = world.CreateObject(name);
        var c = go.AddComponent<Canvas>();
        c.referenceResolution = referenceResolution ?? new Vector2(1280, 720);
        c.sortingOrder = sortingOrder;
        if (withEventSystem) go.AddComponent<EventSystem>();
        return c;
    }

    /// <summary>An empty rectangle under <paramref name="parent"/>, anchored (and pivoted) at <paramref name="anchor"/>.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        // The new object joins the parent's world, so no world has to be passed in.
        var go = parent.gameObject.World.CreateObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        // With no pivot given, Place uses the anchor as pivot too: anchor (1, 1) with position
        // (-10, -10) puts the top-right corner 10 units inside the parent's top-right corner.
        rt.Place(anchor, position, size);
        return rt;
    }

    public static Image Image(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null, Sprite? sprite = null)
    {
        var img = Rect(parent, name, anchor, position, size).gameObject.AddComponent<Image>();
        img.color = color ?? Color.white;
        img.sprite = sprite;
        return img;
    }

    /// <summary>A filled image (gauges, health bars).</summary>
    public static Image Gauge(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, FillMethod method, int origin = 0, float amount = 1f)
    {
        var img = Image(parent, name, anchor, position, size, color);
        img.type = ImageType.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = amount;
        return img;
    }

    public static Text Text(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string text, int fontSize = 24, TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var t = Rect(parent, name, anchor, position, size).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.alignment = alignment;
        t.color = color ?? Color.white;
        // A label is drawn over its parent, so as a raycast target it would be the top-most hit
        // and cover the graphic behind it.
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A button: a background image with a centred label child.</summary>
    public static Button Button(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string label, Color? color = null, int fontSize = 24)
    {
        var img = Image(parent, name, anchor, position, size, color);
        var b = img.gameObject.AddComponent<Button>();
        // Only the background is tinted by state; the label keeps its black.
        b.targetGraphic = img;
        var t = Text(img.transform, "Text", new Vector2(0.5f), Vector2.Zero, size, label, fontSize, TextAnchor.MiddleCenter, Color.black);
        // Replaces the fixed size given above, so the label follows later resizing of the button.
        t.rectTransform.Stretch();
        return b;
    }

    /// <summary>A horizontal slider: background, a fill area with its fill, a handle area with its handle.</summary>
    public static Slider Slider(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color background, Color fill, Color handle)
    {
        var bg = Image(parent, name, anchor, position, size, background);
        var s = bg.gameObject.AddComponent<Slider>();
        var fillArea = Rect(bg.transform, "Fill Area", new Vector2(0.5f), Vector2.Zero, size);
        fillArea.Stretch();
        var fillImg = Image(fillArea.transform, "Fill", Vector2.Zero, Vector2.Zero, Vector2.Zero, fill);
        fillImg.rectTransform.Stretch();
        // Leaves hits on the filled part to the background, whose object carries the slider.
        fillImg.raycastTarget = false;
        // Created after the fill area so that the handle draws over the fill.
        var handleArea = Rect(bg.transform, "Handle Slide Area", new Vector2(0.5f), Vector2.Zero, size);
        handleArea.Stretch();
        var handleImg = Image(handleArea.transform, "Handle", Vector2.Zero, Vector2.Zero, new Vector2(size.Y, size.Y * 1.4f), handle);
        // Placing at anchor zero also put the pivot in the bottom-left corner; this centres the
        // handle on its position.
        handleImg.rectTransform.pivot = new Vector2(0.5f);
        // This height adds to the anchors' span: for a slider 20 high it is 8, giving 28 once the
        // anchors span the full height, but only 8 while they share one point.
        handleImg.rectTransform.sizeDelta = new Vector2(size.Y, size.Y * 0.4f);
        s.targetGraphic = handleImg;
        s.fillRect = fillImg.rectTransform;
        s.handleRect = handleImg.rectTransform;
        // With no extra size the fill covers exactly its anchors' span, so moving the anchors
        // alone resizes it.
        s.fillRect.sizeDelta = Vector2.Zero;
        s.handleRect.anchoredPosition = Vector2.Zero;
        return s;
    }
}
