using System.Globalization;
using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// One level button of the level select: remembers its level under "LoadLevel" when pressed (the loading screen
/// then loads it), shows the level's mission sentence while it has the focus, and the hardest difficulty the level
/// was won on. A pointer moved onto an open button gives it the focus; one that only rests where the list opens
/// changes nothing, so the sentence shown is the focused level's (or the one just pointed at or pressed).
/// </summary>
public class LevelButton : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, ISelectHandler
{
    /// <summary>The level scene this button starts.</summary>
    public string levelScene = "";

    /// <summary>Where the mission sentence goes.</summary>
    public Text? missionText;

    /// <summary>What the sentence says: set when built.</summary>
    public string sentence = "";

    public string lockedSentence = "";

    /// <summary>Shows the hardest difficulty the level was won on (empty until it is won).</summary>
    public Text? wonText;

    /// <summary>Where the level's own records go while it has the focus.</summary>
    public Text? recordsText;

    static readonly Color EasyColour = new(0.62f, 0.9f, 0.45f), HardColour = new(1f, 0.45f, 0.35f);

    VexaEventHandler? pressHandler;

    protected override void OnEnable()
    {
        pressHandler ??= OnPress;
        VexaButton.buttonDown += pressHandler;
        ShowWon();
        // Selected while its panel was being shown (before this was enabled): show the sentence now.
        if (EventSystem.current?.currentSelectedGameObject == gameObject) Show();
    }

    protected override void OnDisable()
    {
        VexaButton.buttonDown -= pressHandler;
        hovered = pointedAt = false;
    }

    protected override void OnCopied(Component original) => pressHandler = null;

    void OnPress(object? sender, EventArgs? args)
    {
        if (sender is string n && n == gameObject.name && Open) World.Settings.SetString(ProgressKeys.LoadLevel, levelScene);
    }

    bool Open => GetComponent<LevelUnlocker>() is not { isUnlocked: false };

    // Under the pointer, and whether the pointer has moved since it came (a list opening under it is no choice).
    bool hovered, pointedAt;

    public void OnPointerEnter(PointerEventData e)
    {
        hovered = true;
        pointedAt = false;
        if (e.delta != Vector2.Zero) PointedAt();
    }

    public void OnPointerExit(PointerEventData e)
    {
        hovered = pointedAt = false;
        // Leaving a locked level: the sentence goes back to the focused one.
        if (EventSystem.current?.currentSelectedGameObject is { } focused && focused != gameObject && focused.GetComponent<LevelButton>() is { } other)
            other.Show();
    }

    // PERF: every frame per level button; one comparison unless the pointer rests on it unchosen.
    protected override void Update()
    {
        if (hovered && !pointedAt && World.Input.mouseDelta != Vector2.Zero) PointedAt();
    }

    void PointedAt()
    {
        pointedAt = true;
        // An open level takes the focus (and so shows its sentence); a locked one only says when it opens.
        if (Open && GetComponent<Selectable>() is { interactable: true } && EventSystem.current is { } events) events.SetSelectedGameObject(gameObject);
        else Show();
    }

    /// <summary>A press says what the level is (a locked one cannot take the focus, so this is where it says when it opens).</summary>
    public void OnPointerDown(PointerEventData e) => Show();

    public void OnSelect() => Show();

    void Show()
    {
        if (missionText != null) missionText.text = Open ? sentence : lockedSentence;
        if (recordsText != null) recordsText.text = RecordsLine();
    }

    string RecordsLine()
    {
        if (!Open) return "";
        var best = LevelRecords.Of(World.Settings, levelScene);
        if (best is not { } r) return LevelRecords.Label + ": not flown to the end yet";
        // Made when the level gets the focus, not per frame.
        return LevelRecords.Label + ":  " + LevelRecords.Line(r);
    }

    void ShowWon()
    {
        if (wonText == null) return;
        var won = Difficulties.WonOn(World.Settings, levelScene);
        wonText.text = won is { } d ? Difficulties.NameOf(d) : "";
        wonText.color = won switch
        {
            Difficulty.Easy => EasyColour,
            Difficulty.Hard => HardColour,
            _ => UiStyle.Cream,
        };
        // The text sits on a tag of its own, shown only once the level is won.
        if (wonText.transform.parent is { } tag && tag != transform) tag.gameObject.SetActive(won != null);
    }
}

/// <summary>
/// The difficulty choice of the level select: a press (or the left and right keys while it has the focus) steps
/// through Easy, Normal and Hard; the choice is saved and in play at once.
/// </summary>
public class DifficultyChoice : Component, IMoveHandler
{
    public Text? label;

    public const string ButtonName = "DifficultyChoice";

    VexaEventHandler? pressHandler;

    protected override void OnEnable()
    {
        pressHandler ??= OnPress;
        VexaButton.buttonDown += pressHandler;
        Refresh();
    }

    protected override void OnDisable() => VexaButton.buttonDown -= pressHandler;

    protected override void OnCopied(Component original) => pressHandler = null;

    void OnPress(object? sender, EventArgs? args)
    {
        if (sender is string n && n == gameObject.name) Step(1);
    }

    public bool OnMove(MoveDirection direction)
    {
        if (direction is not (MoveDirection.Left or MoveDirection.Right)) return false;
        Step(direction == MoveDirection.Right ? 1 : -1);
        return true;
    }

    void Step(int step)
    {
        var n = Difficulties.Count;
        Difficulties.Choose(World.Settings, (Difficulty)((((int)Difficulties.Current + step) % n + n) % n));
        Refresh();
    }

    void Refresh()
    {
        if (label != null) label.text = "DIFFICULTY: " + Difficulties.NameOf(Difficulties.Current);
    }
}

/// <summary>Builds the level select: fifteen buttons with their locks and saved stars, and the mission sentence line.</summary>
public static class LevelSelect
{
    /// <summary>The mission sentence of level <paramref name="number"/> (1..15), as the level's HUD will show it.</summary>
    public static string Sentence(int number) => MissionTable.All[number - 1].Sentence;

    public sealed class Built
    {
        public required RectTransform root;
        public required VexaButton[] buttons;
        public required Text missionText;
        public required VexaButton back;
        public required VexaButton difficulty;
        public required Text recordsText;
    }

    /// <summary>The level select under <paramref name="parent"/>, hidden; its buttons open <paramref name="loadingPanel"/> (set it later with <see cref="OpenOnPress"/> if it is built after).</summary>
    public static Built Build(Transform parent, GameObject? loadingPanel)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = MenuUi.Layer(parent, "LevelSelect", false);
        UiStyle.Backdrop(root.transform, "Dim");
        var panel = UiStyle.Panel(root.transform, "LevelPanel", MenuUi.Centre, new Vector2(0, -50), new Vector2(1060, 540));
        UiStyle.Title(panel, "Title", "MISSIONS");
        var mission = UiStyle.Label(panel.transform, "MissionSentence", MenuUi.Centre, new Vector2(0, -198), new Vector2(900, 40), "", UiStyle.BodySize, TextAnchor.MiddleCenter, UiStyle.Cream);
        var records = UiStyle.Label(panel.transform, "IslandRecords", MenuUi.Centre, new Vector2(-20, -240), new Vector2(500, 30), "", UiStyle.SmallSize, TextAnchor.MiddleCenter, UiStyle.Cream);
        var buttons = new VexaButton[LevelScenes.Count];
        const float w = 176, h = 112, gapX = 20, gapY = 14;
        for (var i = 0; i < LevelScenes.Count; i++)
        {
            var n = i + 1;
            var col = i % 5;
            var row = i / 5;
            var pos = new Vector2((col - 2) * (w + gapX), 132 - row * (h + gapY));
            var scene = LevelScenes.NameOf(n);
            var b = UiStyle.Button(panel.transform, scene, MenuUi.Centre, pos, new Vector2(w, h), "", ButtonLook.Secondary);
            UiStyle.Label(b.transform, "Number", MenuUi.Centre, new Vector2(0, 14), new Vector2(w, 50), n.ToString("00", CultureInfo.InvariantCulture), UiStyle.TitleSize, TextAnchor.MiddleCenter, UiStyle.Cream);
            var stars = new GameObject?[3];
            for (var s = 0; s < 3; s++) stars[s] = UiStyle.StarSlot(b.transform, "Star" + (s + 1).ToString(CultureInfo.InvariantCulture), MenuUi.Centre, new Vector2((s - 1) * 34, -32), 30);
            var tag = UiBuilder.Image(b.transform, "WonTag", MenuUi.Centre, new Vector2(-w * 0.5f + 44, h * 0.5f - 14), new Vector2(76, 22), UiStyle.Ink.WithAlpha(0.85f));
            tag.raycastTarget = false;
            var won = UiStyle.Label(tag.transform, "WonOn", MenuUi.Centre, Vector2.Zero, new Vector2(76, 22), "", 14, TextAnchor.MiddleCenter, UiStyle.Cream);
            tag.gameObject.SetActive(false);
            var display = b.gameObject.AddComponent<starDisplayer>();
            display.stars = stars;
            display.levelKey = scene;
            b.SelectedButtonType = ButtonType.TargetActiveDeactiveParent;
            b.ObjectToActivate = loadingPanel;
            b.ObjectToDeActivate = root.gameObject;
            var info = b.gameObject.AddComponent<LevelButton>();
            info.levelScene = scene;
            info.missionText = mission;
            info.wonText = won;
            info.recordsText = records;
            info.sentence = "Level " + n.ToString("00", CultureInfo.InvariantCulture) + ": " + Sentence(n);
            if (n > 1)
            {
                var before = LevelScenes.NameOf(n - 1);
                info.lockedSentence = "Level " + n.ToString("00", CultureInfo.InvariantCulture) + " opens when level " + (n - 1).ToString("00", CultureInfo.InvariantCulture) + " is complete";
                var veil = UiBuilder.Image(b.transform, "LockVeil", MenuUi.Centre, Vector2.Zero, Vector2.Zero, UiStyle.Ink.WithAlpha(0.62f));
                veil.rectTransform.Stretch();
                veil.raycastTarget = false;
                MenuUi.Lock(veil.transform, "LockIcon", new Vector2(w * 0.5f - 24, h * 0.5f - 24), 34);
                var unlocker = b.gameObject.AddComponent<LevelUnlocker>();
                unlocker.thisButton = b;
                unlocker.levelName = before;
                unlocker.buttonLock = veil;
            }
            buttons[i] = b;
        }
        var back = UiStyle.Button(panel.transform, SceneNames.Back, MenuUi.Centre, new Vector2(-410, -240), new Vector2(200, 52), "BACK", ButtonLook.Secondary, UiIcon.Home, Key.None);
        UiStyle.KeyBadge(back.transform, "Esc", new Vector2(200, 52), ButtonLook.Secondary);
        var difficulty = UiStyle.Button(panel.transform, DifficultyChoice.ButtonName, MenuUi.Centre, new Vector2(370, -240), new Vector2(300, 52), "DIFFICULTY", ButtonLook.Secondary, fontSize: UiStyle.SmallSize + 2);
        difficulty.gameObject.AddComponent<DifficultyChoice>().label = difficulty.transform.Find("Text")!.gameObject.GetComponent<Text>();
        MenuUi.FirstSelected(root.gameObject, buttons[0]);
        return new Built { root = root, buttons = buttons, missionText = mission, back = back, difficulty = difficulty, recordsText = records };
    }

    /// <summary>Makes every level button open <paramref name="loadingPanel"/>.</summary>
    public static void OpenOnPress(Built levels, GameObject loadingPanel)
    {
        ArgumentNullException.ThrowIfNull(levels);
        foreach (var b in levels.buttons) b.ObjectToActivate = loadingPanel;
    }
}
