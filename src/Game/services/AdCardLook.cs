using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// How the advert stand-in looks: a full-screen card (the game's emblem, a playing tip, a countdown and a skip
/// control) and a banner strip. It advertises nothing but this game. All of its drawing is here, so restyling it
/// touches one file.
/// </summary>
public static class AdCardLook
{
    static Color Backdrop => UiStyle.Ink.WithAlpha(0.97f);
    static Color Accent => UiStyle.Accent;
    static Color Muted => UiStyle.Sand;

    static readonly string[] Tips =
    [
        "Hold the fire button to keep the gun going, and let the ammunition gauge refill between bursts.",
        "Homing missiles find their own way: fire one with a target ahead and turn away.",
        "Stay inside the mission area. Outside it a countdown starts, and at zero the mission fails.",
        "The more health you finish a mission with, the more stars you earn.",
        "Coins pay for new helicopters in the hangar. Every hit earns some.",
        "Tilt to steer as well as using the stick: the arrow keys do the same on a keyboard.",
    ];

    static readonly string[] SecondTexts = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    public static int TipCount => Tips.Length;

    /// <summary>The countdown's text for <paramref name="seconds"/>, without building a string each frame.</summary>
    public static string Seconds(int seconds) => (uint)seconds < SecondTexts.Length ? SecondTexts[seconds] : seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The parts of a card the stand-in updates.</summary>
    public struct Card
    {
        public GameObject root;
        public Text title;
        public Text tip;
        public Text countdown;
        public Image skip;
    }

    /// <summary>The parts of a banner strip.</summary>
    public struct Strip
    {
        public GameObject root;
        public Text line;
    }

    /// <summary>The card under a screen canvas's root, hidden by its owner until shown.</summary>
    public static Card BuildCard(Transform canvas)
    {
        var c = new Card();
        var back = UiStyle.Backdrop(canvas, "AdvertCard", Backdrop);
        back.raycastTarget = true; // nothing under the card can be pressed
        c.root = back.gameObject;

        var panel = UiStyle.Panel(back.transform, "Panel", new Vector2(0.5f), Vector2.Zero, new Vector2(780, 470));
        UiStyle.Label(panel.transform, "Label", new Vector2(0f, 1f), new Vector2(80, -30), new Vector2(120, 26), "ADVERT", UiStyle.SmallSize, TextAnchor.MiddleLeft, Muted);

        var emblem = UiBuilder.Image(panel.transform, "Emblem", new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(140, 140), Color.white, new Sprite(Emblem()));
        emblem.raycastTarget = false;
        c.title = UiStyle.Label(panel.transform, "Title", new Vector2(0.5f, 1f), new Vector2(0, -192), new Vector2(720, 54), "ROTOR STRIKE", UiStyle.TitleSize, TextAnchor.MiddleCenter, Accent);
        c.tip = UiStyle.Label(panel.transform, "Tip", new Vector2(0.5f, 0.5f), new Vector2(0, -55), new Vector2(660, 100), "", UiStyle.BodySize, TextAnchor.MiddleCenter, UiStyle.Cream);
        c.tip.horizontalOverflow = HorizontalWrapMode.Wrap;

        var ring = UiStyle.Icon(panel.transform, "Countdown", UiIcon.Disc, new Vector2(1f, 1f), new Vector2(-48, -48), 58, Accent);
        c.countdown = UiStyle.Label(ring.transform, "Seconds", new Vector2(0.5f), Vector2.Zero, new Vector2(58, 58), "3", 30, TextAnchor.MiddleCenter, UiStyle.Ink);

        // Wide enough for the word, the icon and the key's tag side by side.
        c.skip = UiBuilder.Image(panel.transform, "Skip", new Vector2(1f, 0f), new Vector2(-130, 45), new Vector2(220, 56), UiStyle.FillOf(ButtonLook.Primary));
        UiStyle.Frame(c.skip.transform, "Edge", UiStyle.EdgeWidth, UiStyle.Ink.WithAlpha(0.35f), -UiStyle.EdgeWidth);
        UiStyle.Label(c.skip.transform, "Text", new Vector2(0.5f), new Vector2(-30, 0), new Vector2(150, 56), "SKIP", UiStyle.BodySize, TextAnchor.MiddleCenter, UiStyle.LabelOf(ButtonLook.Primary));
        UiStyle.Icon(c.skip.transform, "Icon", UiIcon.Next, new Vector2(0.5f), new Vector2(45, 0), 26, UiStyle.LabelOf(ButtonLook.Primary));
        UiStyle.KeyBadge(c.skip.transform, "Enter", new Vector2(220, 56), ButtonLook.Primary);
        return c;
    }

    /// <summary>Sets the card's texts for an advert of <paramref name="kind"/> with tip number <paramref name="tip"/>.</summary>
    public static void Fill(Card card, LocalAds.CardKind kind, int tip)
    {
        card.title.text = kind == LocalAds.CardKind.RewardedVideo ? "ROTOR STRIKE  -  WATCH TO EARN" : "ROTOR STRIKE";
        card.tip.text = "TIP: " + Tips[(uint)tip % (uint)Tips.Length];
    }

    /// <summary>Height of the banner strip in reference units: slim, so the menus' top row stays clear.</summary>
    public const float StripHeight = 36f;

    /// <summary>The banner strip along the top of the screen.</summary>
    public static Strip BuildStrip(Transform canvas)
    {
        var s = new Strip();
        var bar = UiBuilder.Image(canvas, "AdvertBanner", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0, StripHeight), UiStyle.PanelFill);
        bar.rectTransform.anchorMin = new Vector2(0f, 1f);
        bar.rectTransform.anchorMax = new Vector2(1f, 1f);
        bar.rectTransform.pivot = new Vector2(0.5f, 1f);
        bar.rectTransform.sizeDelta = new Vector2(0, StripHeight);
        bar.rectTransform.anchoredPosition = Vector2.Zero;
        s.root = bar.gameObject;
        var edge = UiBuilder.Image(bar.transform, "Edge", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0, 3), Accent);
        edge.rectTransform.anchorMin = Vector2.Zero;
        edge.rectTransform.anchorMax = new Vector2(1f, 0f);
        edge.rectTransform.pivot = new Vector2(0.5f, 0f);
        edge.rectTransform.sizeDelta = new Vector2(0, 3);
        edge.raycastTarget = false;
        var icon = UiBuilder.Image(bar.transform, "Emblem", new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(30, 30), Color.white, new Sprite(Emblem()));
        icon.raycastTarget = false;
        UiStyle.Label(bar.transform, "Label", new Vector2(1f, 0.5f), new Vector2(-12, 0), new Vector2(100, 26), "ADVERT", 14, TextAnchor.MiddleRight, Muted);
        s.line = UiStyle.Label(bar.transform, "Line", new Vector2(0.5f), Vector2.Zero, new Vector2(1000, 30),
            "ROTOR STRIKE  -  fifteen island missions. Can you earn every star?", 18, TextAnchor.MiddleCenter, UiStyle.Cream);
        return s;
    }

    static Texture2D? emblem;

    /// <summary>The game's emblem, drawn once: a rotor hub with four blades in a ring.</summary>
    public static Texture2D Emblem()
    {
        if (emblem != null) return emblem;
        const int size = 128;
        var t = new Texture2D(size, size, "AdvertEmblem");
        var c = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x - c;
                var dy = y - c;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                var ang = MathF.Atan2(dy, dx) + MathF.PI / 8f;
                // Four blades: narrow wedges that taper towards the tips.
                var blade = MathF.Abs(MathF.Sin(ang * 2f)) < 0.16f * (1.2f - r / c);
                Color px;
                if (r > c - 3f) px = Color.clear;
                else if (r > c - 11f) px = Accent;
                else if (r < 12f) px = Accent;
                else if (blade && r < c - 16f) px = UiStyle.Cream;
                else px = UiStyle.Olive;
                t.SetPixel(x, y, px);
            }
        }
        t.Apply();
        emblem = t;
        return t;
    }
}
