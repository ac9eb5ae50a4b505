using System.Globalization;
using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// One level button of the level select: remembers its level under "LoadLevel" when pressed (the loading screen
/// then loads it), and shows the level's mission sentence while it is hovered or selected.
/// </summary>
public class LevelButton : Component, IPointerEnterHandler, ISelectHandler
{
    /// <summary>The level scene this button starts.</summary>
    public string levelScene = "";

    /// <summary>Where the mission sentence goes.</summary>
    public Text? missionText;

    /// <summary>What the sentence says: set when built.</summary>
    public string sentence = "";

    public string lockedSentence = "";

    VexaEventHandler? pressHandler;

    protected override void OnEnable()
    {
        pressHandler ??= OnPress;
        VexaButton.buttonDown += pressHandler;
        // Selected while its panel was being shown (before this was enabled): show the sentence now.
        if (EventSystem.current?.currentSelectedGameObject == gameObject) Show();
    }

    protected override void OnDisable() => VexaButton.buttonDown -= pressHandler;

    protected override void OnCopied(Component original) => pressHandler = null;

    void OnPress(object? sender, EventArgs? args)
    {
        if (sender is string n && n == gameObject.name && Open) World.Settings.SetString(ProgressKeys.LoadLevel, levelScene);
    }

    bool Open => GetComponent<LevelUnlocker>() is not { isUnlocked: false };

    public void OnPointerEnter(PointerEventData e) => Show();

    public void OnSelect() => Show();

    void Show()
    {
        if (missionText != null) missionText.text = Open ? sentence : lockedSentence;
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
            var display = b.gameObject.AddComponent<starDisplayer>();
            display.stars = stars;
            display.levelKey = scene;
            b.SelectedButtonType = ButtonType.TargetActiveDeactiveParent;
            b.ObjectToActivate = loadingPanel;
            b.ObjectToDeActivate = root.gameObject;
            var info = b.gameObject.AddComponent<LevelButton>();
            info.levelScene = scene;
            info.missionText = mission;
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
        MenuUi.FirstSelected(root.gameObject, buttons[0]);
        return new Built { root = root, buttons = buttons, missionText = mission, back = back };
    }

    /// <summary>Makes every level button open <paramref name="loadingPanel"/>.</summary>
    public static void OpenOnPress(Built levels, GameObject loadingPanel)
    {
        ArgumentNullException.ThrowIfNull(levels);
        foreach (var b in levels.buttons) b.ObjectToActivate = loadingPanel;
    }
}
