using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Assets.Models;

namespace RotorStrike.Game;

/// <summary>How prominent a button is.</summary>
public enum ButtonLook
{
    /// <summary>The way on: accent fill, dark label.</summary>
    Primary,
    /// <summary>Everything else: olive fill, cream label.</summary>
    Secondary,
    /// <summary>Leaving or giving up: rust fill.</summary>
    Danger,
    /// <summary>Round icon buttons over the play view (fire, missile, pause).</summary>
    Round,
}

/// <summary>
/// The interface's one visual language, in the models' palette: dark olive panels with a sand edge and an amber
/// accent stripe, buttons with an icon, a label and an optional key badge, and a thick amber ring on the selected
/// button so keyboard and gamepad players always see where they are. Every screen builds from these.
/// </summary>
public static class UiStyle
{
    static readonly Palette P = Palette.Gunship;

    public static readonly Color Ink = P.dark;
    public static readonly Color PanelFill = P.dark.WithAlpha(0.9f);
    public static readonly Color PanelEdge = P.secondary;
    public static readonly Color Accent = P.accent;
    public static readonly Color Cream = P.light;
    public static readonly Color Olive = P.primary;
    public static readonly Color Sand = Palette.Scout.primary;
    public static readonly Color Rust = Palette.Enemy.secondary;
    public static readonly Color Danger = Palette.Enemy.accent;
    public static readonly Color Gold = Palette.Heavy.accent;
    public static readonly Color Good = Palette.Leaf;
    public static readonly Color Glass = P.glass;
    public static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    public static readonly Color Track = new(0f, 0f, 0f, 0.45f);

    public const int TitleSize = 44;
    public const int HeadingSize = 30;
    public const int BodySize = 24;
    public const int SmallSize = 18;

    public const float EdgeWidth = 2f;
    public const float SelectionWidth = 5f;

    static readonly Vector2 Centre = new(0.5f);

    /// <summary>A full-screen dimming backdrop that also stops the pointer reaching the play view.</summary>
    public static Image Backdrop(Transform parent, string name = "Backdrop", Color? color = null)
    {
        var img = UiBuilder.Image(parent, name, Centre, Vector2.Zero, Vector2.Zero, color ?? Dim);
        img.rectTransform.Stretch();
        return img;
    }

    /// <summary>A panel: edge, fill and accent stripe. Put its content under the returned rectangle.</summary>
    public static RectTransform Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, bool stripe = true)
    {
        var edge = UiBuilder.Image(parent, name, anchor, position, size, PanelEdge);
        var fill = UiBuilder.Image(edge.transform, "Fill", Centre, Vector2.Zero, Vector2.Zero, PanelFill);
        fill.rectTransform.Stretch(EdgeWidth, EdgeWidth, EdgeWidth, EdgeWidth);
        fill.raycastTarget = false;
        if (stripe)
        {
            var s = UiBuilder.Image(edge.transform, "Stripe", new Vector2(0.5f, 1f), new Vector2(0, -EdgeWidth), new Vector2(0, 5), Accent);
            s.rectTransform.anchorMin = new Vector2(0, 1);
            s.rectTransform.anchorMax = new Vector2(1, 1);
            s.rectTransform.sizeDelta = new Vector2(-2 * EdgeWidth, 5);
            s.raycastTarget = false;
        }
        return edge.rectTransform;
    }

    /// <summary>A label in the interface's colours; no pointer hits.</summary>
    public static Text Label(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string text,
        int fontSize = BodySize, TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var t = UiBuilder.Text(parent, name, anchor, position, size, text, fontSize, alignment, color ?? Cream);
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.verticalOverflow = VerticalWrapMode.Overflow;
        return t;
    }

    /// <summary>A title across the top of a panel.</summary>
    public static Text Title(RectTransform panel, string name, string text, float fromTop = 46f, int fontSize = TitleSize)
    {
        var t = Label(panel.transform, name, new Vector2(0.5f, 1f), new Vector2(0, -fromTop), new Vector2(panel.Size().X - 40, fontSize + 10), text, fontSize, TextAnchor.MiddleCenter, Accent);
        t.rectTransform.pivot = Centre;
        return t;
    }

    /// <summary>A pictogram tinted <paramref name="color"/>, kept square.</summary>
    public static Image Icon(Transform parent, string name, UiIcon icon, Vector2 anchor, Vector2 position, float size, Color? color = null)
    {
        var img = UiBuilder.Image(parent, name, anchor, position, new Vector2(size), color ?? Cream, UiIcons.Get(icon));
        img.preserveAspect = true;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A horizontal bar on a dark track; the returned fill image's fillAmount is the value.</summary>
    public static Image Bar(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float amount = 1f)
    {
        var track = UiBuilder.Image(parent, name + "Track", anchor, position, size, Track);
        track.raycastTarget = false;
        var fill = UiBuilder.Gauge(track.transform, name, Centre, Vector2.Zero, Vector2.Zero, color, FillMethod.Horizontal, (int)OriginHorizontal.Left, amount);
        fill.rectTransform.Stretch(2, 2, 2, 2);
        fill.raycastTarget = false;
        return fill;
    }

    /// <summary>Four bars around a rectangle, <paramref name="outset"/> outside its edge (negative: inside).</summary>
    public static GameObject Frame(Transform parent, string name, float thickness, Color color, float outset = 0f)
    {
        var root = UiBuilder.Rect(parent, name, Centre, Vector2.Zero, Vector2.Zero);
        root.Stretch(-outset, -outset, -outset, -outset);
        Side(root, "Top", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, thickness), new Vector2(0.5f, 0), color);
        Side(root, "Bottom", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, thickness), new Vector2(0.5f, 1), color);
        Side(root, "Left", new Vector2(0, 0), new Vector2(0, 1), new Vector2(thickness, 2 * thickness), new Vector2(1, 0.5f), color);
        Side(root, "Right", new Vector2(1, 0), new Vector2(1, 1), new Vector2(thickness, 2 * thickness), new Vector2(0, 0.5f), color);
        return root.gameObject;
    }

    static void Side(RectTransform root, string name, Vector2 aMin, Vector2 aMax, Vector2 size, Vector2 pivot, Color color)
    {
        var img = UiBuilder.Image(root.transform, name, Centre, Vector2.Zero, Vector2.Zero, color);
        var r = img.rectTransform;
        r.anchorMin = aMin;
        r.anchorMax = aMax;
        r.pivot = pivot;
        r.sizeDelta = size;
        r.anchoredPosition = Vector2.Zero;
        img.raycastTarget = false;
    }

    public static Color FillOf(ButtonLook look) => look switch
    {
        ButtonLook.Primary => Accent,
        ButtonLook.Danger => Rust,
        ButtonLook.Round => Ink.WithAlpha(0.72f),
        _ => Olive,
    };

    public static Color LabelOf(ButtonLook look) => look == ButtonLook.Primary ? Ink : Cream;

    /// <summary>
    /// A <see cref="VexaButton"/>: a filled rectangle (the pointer target) with an optional icon and label, a thin
    /// inner edge, a selection ring, and, when <paramref name="key"/> is set, a badge naming the key that presses it
    /// (a <see cref="PointerShortcut"/> on the button delivers the same press and release a tap would); with
    /// <paramref name="badge"/> false the caller adds the badge itself, after what it lays over the button.
    /// </summary>
    public static VexaButton Button(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string label,
        ButtonLook look = ButtonLook.Secondary, UiIcon? icon = null, Key key = Key.None, string? keyLabel = null,
        GamepadButton? gamepad = null, int fontSize = BodySize, bool badge = true)
    {
        var bg = UiBuilder.Image(parent, name, anchor, position, size, FillOf(look));
        if (look == ButtonLook.Round) bg.sprite = UiIcons.Get(UiIcon.Disc);
        var go = bg.gameObject;
        var b = go.AddComponent<VexaButton>();
        b.targetGraphic = bg;
        b.colors = new ColorBlock(Color.white, new Color(1.12f, 1.12f, 1.12f), new Color(0.7f, 0.7f, 0.7f), new Color(1.15f, 1.15f, 1.15f),
            new Color(0.6f, 0.6f, 0.6f, 0.5f), 0.08f);

        var fg = LabelOf(look);
        if (look == ButtonLook.Round)
        {
            var ring = Icon(go.transform, "Edge", UiIcon.Ring, Centre, Vector2.Zero, size.X, Cream.WithAlpha(0.55f));
            ring.rectTransform.Stretch();
        }
        else
        {
            Frame(go.transform, "Edge", EdgeWidth, (look == ButtonLook.Primary ? Ink : Cream).WithAlpha(0.35f), -EdgeWidth);
        }

        var hasLabel = !string.IsNullOrEmpty(label);
        if (icon is { } ic)
        {
            var s = MathF.Min(size.Y * (hasLabel ? 0.55f : 0.52f), size.X * 0.5f);
            var at = hasLabel && look != ButtonLook.Round ? new Vector2(-size.X * 0.5f + 14 + s * 0.5f, 0) : Vector2.Zero;
            if (look == ButtonLook.Round && hasLabel) at = new Vector2(0, size.Y * 0.12f);
            Icon(go.transform, "Icon", ic, Centre, at, s, fg);
        }
        if (hasLabel)
        {
            var leftPad = icon != null && look != ButtonLook.Round ? MathF.Min(size.Y * 0.55f, size.X * 0.5f) + 14 : 0f;
            var pos = look == ButtonLook.Round ? new Vector2(0, -size.Y * 0.17f) : new Vector2(leftPad * 0.5f, 0);
            var fs = look == ButtonLook.Round ? SmallSize : fontSize;
            var t = Label(go.transform, "Text", Centre, pos, new Vector2(size.X - leftPad - 8, size.Y), label, fs, TextAnchor.MiddleCenter, fg);
            t.horizontalOverflow = HorizontalWrapMode.Wrap;
        }

        var sel = Frame(go.transform, "Selected", SelectionWidth, Accent, look == ButtonLook.Primary ? SelectionWidth + 2 : 3f);
        if (look == ButtonLook.Primary)
        {
            // An amber ring would vanish around an amber button: a cream one inside the amber one.
            Frame(sel.transform, "Inner", 2f, Cream, -1f);
        }
        sel.SetActive(false);
        b.selectionFrame = sel;

        if (key != Key.None || gamepad != null)
        {
            var sc = go.AddComponent<PointerShortcut>();
            sc.key = key;
            sc.gamepadButton = gamepad;
            if (key != Key.None && badge) KeyBadge(go.transform, keyLabel ?? key.ToString(), size, look);
        }
        return b;
    }

    /// <summary>
    /// A small dark tag naming the button's key: inside a rectangular button's right end, its label and icon moved
    /// over to make room; on a round button's lower rim.
    /// </summary>
    public static Text KeyBadge(Transform button, string keyLabel, Vector2 buttonSize, ButtonLook look)
    {
        ArgumentNullException.ThrowIfNull(button);
        var w = MathF.Max(30f, keyLabel.Length * 11f + 14f);
        Vector2 corner;
        // Round buttons carry it centred on their lower rim, so a button in a screen corner keeps it on screen.
        if (look == ButtonLook.Round) corner = new Vector2(0, -buttonSize.Y * 0.5f + 4);
        else
        {
            // Wholly inside: a tag across the button's edge read as a piece of something else.
            corner = new Vector2(buttonSize.X * 0.5f - w * 0.5f - BadgeInset, 0);
            // The button's width maps onto what the tag leaves: an icon at the left end stays there, the rest closes up.
            var half = buttonSize.X * 0.5f;
            var left = MathF.Max(0.2f, (buttonSize.X - w - BadgeInset * 1.5f) / buttonSize.X);
            for (var i = 0; i < button.childCount; i++)
            {
                var c = button.GetChild(i).gameObject;
                if (c.name is not ("Text" or "Icon") || c.GetComponent<RectTransform>() is not { } rt) continue;
                var at = rt.anchoredPosition;
                rt.anchoredPosition = new Vector2(-half + (at.X + half) * left, at.Y);
            }
        }
        var tag = UiBuilder.Image(button, "Key", Centre, corner, new Vector2(w, 24), Ink.WithAlpha(0.92f));
        tag.raycastTarget = false;
        Frame(tag.transform, "Edge", 1.5f, Sand.WithAlpha(0.8f), 0f);
        return Label(tag.transform, "KeyText", Centre, Vector2.Zero, new Vector2(w, 24), keyLabel, 16, TextAnchor.MiddleCenter, Cream);
    }

    /// <summary>Canvas units between a rectangular button's right edge and its key tag.</summary>
    public const float BadgeInset = 8f;

    /// <summary>A star slot: a dim outline star with the earned star (returned, hidden) on top.</summary>
    public static GameObject StarSlot(Transform parent, string name, Vector2 anchor, Vector2 position, float size)
    {
        var slot = Icon(parent, name + "Slot", UiIcon.Star, anchor, position, size, Color.black.WithAlpha(0.45f));
        var star = Icon(slot.transform, name, UiIcon.Star, Centre, Vector2.Zero, size, Gold);
        star.gameObject.SetActive(false);
        return star.gameObject;
    }
}
