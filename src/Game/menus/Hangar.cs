using System.Globalization;
using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>What the hangar compares the helicopters by.</summary>
public enum HelicopterStat
{
    Speed = 0,
    Armour = 1,
    Firepower = 2,
    Missiles = 3,
}

/// <summary>
/// The helicopters' figures as they fly, for bars on one scale: forward speed, armour (how much enemy fire it takes
/// to bring one down, relative to the rules' damage), firepower (bullets a second the gun fires while held, at the
/// game's tick rate) and the missile stock at spawn, each with and without the hangar's upgrades.
/// </summary>
public static class HelicopterStats
{
    public const int Count = 4;

    static readonly string[] Names = ["SPEED", "ARMOUR", "FIREPOWER", "MISSILES"];

    public static string NameOf(HelicopterStat stat) => Names[(int)stat];

    /// <summary>The figure of helicopter <paramref name="index"/> (of <see cref="HelicopterPrefabs.Lineup"/>) with <paramref name="levels"/> fitted.</summary>
    public static float Value(int index, HelicopterStat stat, UpgradeLevels levels)
    {
        var h = HelicopterPrefabs.Lineup[index];
        return stat switch
        {
            // Per tick at the flight's 30 ticks a second: metres a second.
            HelicopterStat.Speed => h.verticalSpeed * PlayerControl.TargetFrameRate,
            HelicopterStat.Armour => 1f / levels.EnemyDamageFactor,
            HelicopterStat.Firepower => ShotsPerSecond(h.fireInterval * levels.FireIntervalFactor),
            _ => h.missiles + levels.MissileBonus,
        };
    }

    /// <summary>The longest bar of a figure: the best helicopter with every upgrade at its top level.</summary>
    public static float Scale(HelicopterStat stat)
    {
        var top = new UpgradeLevels(Upgrades.Of(UpgradeKind.Armour).MaxLevel, Upgrades.Of(UpgradeKind.Gun).MaxLevel, Upgrades.Of(UpgradeKind.Missiles).MaxLevel);
        var best = 0f;
        for (var i = 0; i < HelicopterPrefabs.Lineup.Count; i++) best = MathF.Max(best, Value(i, stat, top));
        return best;
    }

    /// <summary>
    /// Bullets a second with the fire button held, ignoring the gauge's reloads: the gun fires in the first tick whose
    /// level time is more than <paramref name="interval"/> after its last shot, so the interval counts in whole ticks.
    /// Counted over a minute of ticks as the level's clock makes them.
    /// </summary>
    public static float ShotsPerSecond(float interval)
    {
        const int Rate = PlayerControl.TargetFrameRate;
        const int Ticks = Rate * 60;
        var step = 1f / Rate;
        double clock = 0;
        var last = 0f;
        var shots = 0;
        for (var i = 0; i < Ticks; i++)
        {
            clock += step;
            var now = (float)clock;
            if (!(now - last > interval)) continue;
            shots++;
            last = now;
        }
        return shots / 60f;
    }

    /// <summary>The figure as the bar's caption shows it.</summary>
    public static string Caption(HelicopterStat stat, float value) => stat switch
    {
        HelicopterStat.Speed => value.ToString("0", CultureInfo.InvariantCulture) + " m/s",
        HelicopterStat.Armour => "x" + value.ToString("0.00", CultureInfo.InvariantCulture),
        HelicopterStat.Firepower => value.ToString("0.0", CultureInfo.InvariantCulture) + "/s",
        _ => value.ToString("0", CultureInfo.InvariantCulture),
    };
}

/// <summary>
/// The stat bars of the hangar: for the helicopter on the turntable, each figure as a bar on the fleet's one scale,
/// with what the upgrades bought add drawn as an extension in another colour.
/// </summary>
public sealed class HelicopterStatBars : Component
{
    public PlayerSelection? selection;

    /// <summary>By <see cref="HelicopterStat"/>: the bar without upgrades, the bar with them, the caption.</summary>
    public Image?[] baseFills = new Image?[HelicopterStats.Count];
    public Image?[] upgradeFills = new Image?[HelicopterStats.Count];
    public Text?[] captions = new Text?[HelicopterStats.Count];

    int shownIndex = -1;
    UpgradeLevels shownLevels;
    readonly float[] scales = new float[HelicopterStats.Count];
    // The captions of every helicopter and upgrade level, made once: redrawing allocates nothing.
    readonly Dictionary<(int, HelicopterStat, UpgradeLevels), string> captionCache = [];

    protected override void Awake()
    {
        for (var s = 0; s < HelicopterStats.Count; s++) scales[s] = HelicopterStats.Scale((HelicopterStat)s);
    }

    protected override void OnEnable() => shownIndex = -1;

    // PERF: every menu frame; three reads of the store and a scan of four models, redrawn only on a change.
    protected override void LateUpdate()
    {
        var index = ShownIndex();
        if (index < 0) return;
        var levels = Upgrades.Saved(World.Settings);
        if (index == shownIndex && levels == shownLevels) return;
        shownIndex = index;
        shownLevels = levels;
        for (var s = 0; s < HelicopterStats.Count; s++)
        {
            var stat = (HelicopterStat)s;
            var bare = HelicopterStats.Value(index, stat, default);
            var fitted = HelicopterStats.Value(index, stat, levels);
            if (baseFills[s] is { } b) b.fillAmount = bare / scales[s];
            if (upgradeFills[s] is { } u) u.fillAmount = fitted / scales[s];
            if (captions[s] is { } c)
            {
                var key = (index, stat, levels);
                if (!captionCache.TryGetValue(key, out var text))
                {
                    text = HelicopterStats.Caption(stat, fitted);
                    captionCache[key] = text;
                }
                c.text = text;
            }
        }
    }

    /// <summary>The helicopter whose model is on the turntable (the selection shows the information 0.1 s after a step).</summary>
    int ShownIndex()
    {
        if (selection == null) return -1;
        var all = selection.AllPlayers;
        var n = Math.Min(all.Length, HelicopterPrefabs.Lineup.Count);
        for (var i = 0; i < n; i++)
            if (all[i]?.playerObject is { activeSelf: true }) return i;
        return -1;
    }
}

/// <summary>The line of an upgrade row that says its level and what that level does, kept in step with the store item.</summary>
public sealed class UpgradeRowText : Component
{
    public UpgradeKind kind;
    public Text? levelText, effectText;

    int shown = -1;
    string[] levelWords = [], effectWords = [];

    protected override void Awake()
    {
        var item = Upgrades.Of(kind);
        levelWords = new string[item.MaxLevel + 1];
        effectWords = new string[item.MaxLevel + 1];
        for (var l = 0; l <= item.MaxLevel; l++)
        {
            levelWords[l] = "LEVEL " + l.ToString(CultureInfo.InvariantCulture) + " / " + item.MaxLevel.ToString(CultureInfo.InvariantCulture);
            effectWords[l] = l == 0 ? "next: " + item.Effects[0] : item.Effects[l - 1];
        }
    }

    protected override void OnEnable() => shown = -1;

    // PERF: every menu frame; one read of the store.
    protected override void LateUpdate()
    {
        var level = Upgrades.Saved(World.Settings).Of(kind);
        if (level == shown) return;
        shown = level;
        if (levelText != null) levelText.text = levelWords[level];
        if (effectText != null) effectText.text = effectWords[level];
    }
}

/// <summary>Shows its objects again when this object is hidden (a popup that hid the screen's back button gives it back).</summary>
public sealed class ShowAgainOnClose : Component
{
    public GameObject?[] objects = [];

    protected override void OnDisable()
    {
        foreach (var o in objects)
            if (o != null && !o.IsDestroyed) o.SetActive(true);
    }
}

/// <summary>Builds the hangar's upgrade panel (three store items) and the stat bars.</summary>
public static class HangarUpgrades
{
    public sealed class Built
    {
        public required StoreUpgradeHandler[] items;
        public required VexaButton[] buyButtons;
        public required HelicopterStatBars bars;
    }

    const string CompleteText = "FULLY UPGRADED";

    static readonly Color UpgradeColour = new(0.55f, 0.85f, 0.4f);

    /// <summary>
    /// The upgrade panel under <paramref name="screen"/>; an item short of coins shows <paramref name="poorPopup"/> and
    /// hides <paramref name="screen"/> and <paramref name="back"/> until the popup closes.
    /// </summary>
    public static Built Build(Transform screen, Transform statsParent, float statsTop, PlayerSelection selection, GameObject poorPopup, GameObject back)
    {
        ArgumentNullException.ThrowIfNull(screen);
        ArgumentNullException.ThrowIfNull(selection);
        var c = MenuUi.Centre;
        var panel = UiStyle.Panel(screen, "UpgradePanel", new Vector2(1f, 0.5f), new Vector2(-30, -108), new Vector2(360, 356));
        UiStyle.Title(panel, "UpgradeTitle", "HANGAR UPGRADES", 30, UiStyle.HeadingSize - 6);
        UiStyle.Label(panel.transform, "UpgradeHint", c, new Vector2(0, 124), new Vector2(340, 22), "fitted to every helicopter", UiStyle.SmallSize - 3, TextAnchor.MiddleCenter, UiStyle.Sand);
        var items = new StoreUpgradeHandler[Upgrades.Items.Length];
        var buttons = new VexaButton[Upgrades.Items.Length];
        for (var i = 0; i < Upgrades.Items.Length; i++)
        {
            var item = Upgrades.Items[i];
            var y = 70 - i * 96f;
            // The store item's object is named by its key: the item reads its level under its own name.
            var row = UiBuilder.Rect(panel.transform, item.Key, c, new Vector2(0, y), new Vector2(340, 90));
            UiStyle.Label(row.transform, "Name", c, new Vector2(-90, 28), new Vector2(150, 28), item.Title, UiStyle.BodySize - 2, TextAnchor.MiddleLeft, UiStyle.Accent);
            var level = UiStyle.Label(row.transform, "Level", c, new Vector2(90, 28), new Vector2(150, 28), "", UiStyle.SmallSize - 2, TextAnchor.MiddleRight, UiStyle.Cream);
            var fill = UiStyle.Bar(row.transform, "ProgressFill", c, new Vector2(0, 6), new Vector2(320, 12), UpgradeColour, 0f);
            for (var p = 1; p < item.MaxLevel; p++)
            {
                var notch = UiBuilder.Image(fill.transform.parent!, "Notch" + p.ToString(CultureInfo.InvariantCulture), new Vector2(p / (float)item.MaxLevel, 0.5f), Vector2.Zero, new Vector2(2, 12), UiStyle.Ink);
                notch.raycastTarget = false;
            }
            var effect = UiStyle.Label(row.transform, "Effect", c, new Vector2(-80, -24), new Vector2(170, 26), "", UiStyle.SmallSize - 3, TextAnchor.MiddleLeft, UiStyle.Sand);
            var buy = UiBuilder.Rect(row.transform, "BuyGroup", c, new Vector2(86, -24), new Vector2(168, 40));
            var price = MenuUi.Coins(buy.transform, "Price", c, new Vector2(-58, 0), "0", UiStyle.SmallSize);
            var button = UiStyle.Button(buy.transform, item.BuyButton, c, new Vector2(46, 0), new Vector2(76, 38), "BUY", ButtonLook.Primary, fontSize: UiStyle.SmallSize);
            var done = UiStyle.Label(row.transform, "Complete", c, new Vector2(86, -24), new Vector2(168, 26), "", UiStyle.SmallSize - 2, TextAnchor.MiddleRight, UpgradeColour);
            var texts = row.gameObject.AddComponent<UpgradeRowText>();
            texts.kind = item.Kind;
            texts.levelText = level;
            texts.effectText = effect;

            var store = row.gameObject.AddComponent<StoreUpgradeHandler>();
            store.purchaseCurrency = [.. item.Prices];
            store.ProgressFillAmount = [.. item.Fills];
            store.ProgressFill = fill;
            store.CurrentUpgradeCurrency = price;
            store.BuyButtonName = item.BuyButton;
            store.NoCurrenPopUp = poorPopup;
            store.DeactivateMenu = selection.selectionMenu;
            store.backbuttonhandler = back;
            store.OnCompleteDisableObject = buy.gameObject;
            store.onCompleteStringText = done;
            store.stringToWriteOnComplete = CompleteText;
            store.UsageString = "Upgrades.Saved(store).Of(UpgradeKind." + item.Kind + "): the int under \"" + item.Key + "\", absent 0";
            items[i] = store;
            buttons[i] = button;
        }
        // Up and down walk the rows' buy buttons.
        for (var i = 0; i < buttons.Length; i++)
        {
            buttons[i].selectOnUp = buttons[(i + buttons.Length - 1) % buttons.Length];
            buttons[i].selectOnDown = buttons[(i + 1) % buttons.Length];
        }
        // The popup that hid the back button gives it back when it closes, by OK or by the back key.
        poorPopup.AddComponent<ShowAgainOnClose>().objects = [back];

        var bars = BuildBars(statsParent, statsTop, selection);
        return new Built { items = items, buyButtons = buttons, bars = bars };
    }

    static HelicopterStatBars BuildBars(Transform parent, float top, PlayerSelection selection)
    {
        var c = MenuUi.Centre;
        var bars = parent.gameObject.AddComponent<HelicopterStatBars>();
        bars.selection = selection;
        for (var s = 0; s < HelicopterStats.Count; s++)
        {
            var stat = (HelicopterStat)s;
            var y = top - s * 30f;
            UiStyle.Label(parent, "Stat" + stat, c, new Vector2(-130, y), new Vector2(120, 24), HelicopterStats.NameOf(stat), UiStyle.SmallSize - 3, TextAnchor.MiddleLeft, UiStyle.Sand);
            // The extension under the plain bar: only what the upgrades add shows in its colour.
            var fitted = UiStyle.Bar(parent, "StatUpgraded" + stat, c, new Vector2(14, y), new Vector2(176, 14), UpgradeColour, 0f);
            var bare = UiBuilder.Gauge(fitted.transform.parent!, "StatBar" + stat, c, Vector2.Zero, Vector2.Zero, UiStyle.Cream, FillMethod.Horizontal, (int)OriginHorizontal.Left, 0f);
            bare.rectTransform.Stretch(2, 2, 2, 2);
            bare.raycastTarget = false;
            bars.upgradeFills[s] = fitted;
            bars.baseFills[s] = bare;
            bars.captions[s] = UiStyle.Label(parent, "StatValue" + stat, c, new Vector2(146, y), new Vector2(88, 24), "", UiStyle.SmallSize - 4, TextAnchor.MiddleRight, UiStyle.Cream);
        }
        return bars;
    }
}
