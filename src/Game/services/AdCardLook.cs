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
    static readonly Color Backdrop = new(0.04f, 0.06f, 0.09f, 0.96f);
    static readonly Color Panel = new(0.11f, 0.15f, 0.2f, 1f);
    static readonly Color Accent = new(0.98f, 0.7f, 0.16f, 1f);
    static readonly Color Muted = new(0.72f, 0.78f, 0.84f, 1f);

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
        var back = UiBuilder.Image(canvas, "AdvertCard", new Vector2(0.5f), Vector2.Zero, Vector2.Zero, Backdrop);
        back.rectTransform.Stretch();
        back.raycastTarget = true; // nothing under the card can be pressed
        c.root = back.gameObject;

        var panel = UiBuilder.Image(back.transform, "Panel", new Vector2(0.5f), Vector2.Zero, new Vector2(760, 460), Panel);
        panel.raycastTarget = false;
        var band = UiBuilder.Image(panel.transform, "Band", new Vector2(0.5f, 1f), new Vector2(0, -6), new Vector2(760, 12), Accent);
        band.raycastTarget = false;

        var emblem = UiBuilder.Image(panel.transform, "Emblem", new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(150, 150), Color.white, new Sprite(Emblem()));
        emblem.raycastTarget = false;
        c.title = UiBuilder.Text(panel.transform, "Title", new Vector2(0.5f, 1f), new Vector2(0, -215), new Vector2(700, 50), "ROTOR STRIKE", 40, TextAnchor.MiddleCenter, Accent);
        c.tip = UiBuilder.Text(panel.transform, "Tip", new Vector2(0.5f, 0.5f), new Vector2(0, -70), new Vector2(640, 110), "", 24, TextAnchor.MiddleCenter, Color.white);
        c.tip.horizontalOverflow = HorizontalWrapMode.Wrap;
        UiBuilder.Text(panel.transform, "Label", new Vector2(0f, 0f), new Vector2(110, 40), new Vector2(180, 30), "ADVERT", 18, TextAnchor.MiddleLeft, Muted);

        var ring = UiBuilder.Image(panel.transform, "Countdown", new Vector2(1f, 1f), new Vector2(-50, -50), new Vector2(56, 56), Accent);
        ring.raycastTarget = false;
        c.countdown = UiBuilder.Text(ring.transform, "Seconds", new Vector2(0.5f), Vector2.Zero, new Vector2(56, 56), "3", 30, TextAnchor.MiddleCenter, Color.black);

        c.skip = UiBuilder.Image(panel.transform, "Skip", new Vector2(1f, 0f), new Vector2(-110, 40), new Vector2(170, 50), Color.white);
        UiBuilder.Text(c.skip.transform, "Text", new Vector2(0.5f), Vector2.Zero, new Vector2(170, 50), "SKIP  >", 24, TextAnchor.MiddleCenter, Color.black);
        return c;
    }

    /// <summary>Sets the card's texts for an advert of <paramref name="kind"/> with tip number <paramref name="tip"/>.</summary>
    public static void Fill(Card card, LocalAds.CardKind kind, int tip)
    {
        card.title.text = kind == LocalAds.CardKind.RewardedVideo ? "ROTOR STRIKE  -  WATCH TO EARN" : "ROTOR STRIKE";
        card.tip.text = "TIP: " + Tips[(uint)tip % (uint)Tips.Length];
    }

    /// <summary>The banner strip along the top of the screen.</summary>
    public static Strip BuildStrip(Transform canvas)
    {
        var s = new Strip();
        var bar = UiBuilder.Image(canvas, "AdvertBanner", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0, 56), Panel);
        bar.rectTransform.anchorMin = new Vector2(0f, 1f);
        bar.rectTransform.anchorMax = new Vector2(1f, 1f);
        bar.rectTransform.pivot = new Vector2(0.5f, 1f);
        bar.rectTransform.sizeDelta = new Vector2(0, 56);
        bar.rectTransform.anchoredPosition = Vector2.Zero;
        s.root = bar.gameObject;
        var edge = UiBuilder.Image(bar.transform, "Edge", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0, 3), Accent);
        edge.rectTransform.anchorMin = Vector2.Zero;
        edge.rectTransform.anchorMax = new Vector2(1f, 0f);
        edge.rectTransform.pivot = new Vector2(0.5f, 0f);
        edge.rectTransform.sizeDelta = new Vector2(0, 3);
        edge.raycastTarget = false;
        var icon = UiBuilder.Image(bar.transform, "Emblem", new Vector2(0f, 0.5f), new Vector2(34, 0), new Vector2(44, 44), Color.white, new Sprite(Emblem()));
        icon.raycastTarget = false;
        s.line = UiBuilder.Text(bar.transform, "Line", new Vector2(0.5f), new Vector2(20, 0), new Vector2(1100, 40),
            "ROTOR STRIKE  -  fifteen island missions. Can you earn every star?", 22, TextAnchor.MiddleCenter, Color.white);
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
                else if (blade && r < c - 16f) px = Color.white;
                else px = new Color(0.16f, 0.22f, 0.3f, 1f);
                t.SetPixel(x, y, px);
            }
        }
        t.Apply();
        emblem = t;
        return t;
    }
}
