/*
 * Builds a settings page in code and runs it while it is shown. Build lays out one button per
 * entry of Labels, links them for keyboard and gamepad, and hooks up the controls and HUD cue
 * pages. Input arrives by two routes: button presses go through the shared VexaButton.buttonDown
 * event to OnPress, which reads the row from the button's name, and left or right moves come
 * through SettingRowKeys. Both end in Step, which saves the new value, applies it and calls
 * Refresh to rewrite the labels from the stored and engine state.
 */
using System.Globalization;
using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// The settings screen: each row steps its value with its arrow buttons, the left and right keys (or d-pad) while
/// the row is selected, or a press on the row (forward). Every change is saved and applied at once.
/// </summary>
public class SettingsScreen : Component
{
    /// <summary>
    /// The order matters: a member's number indexes values and Labels, and Build casts the loop
    /// index back to Row. The member names matter too, since they become button names that OnPress
    /// parses, so none may end in "Less" or "More".
    /// </summary>
    public enum Row { Master, Music, Effects, Quality, Display, WindowSize, InvertTilt, Difficulty, AimAssist, Presentation }

    /// <summary>Value labels, one per <see cref="Row"/>.</summary>
    public Text?[] values = new Text?[10];

    public const string RowPrefix = "Option";
    public const string PrevSuffix = "Less";
    public const string NextSuffix = "More";

    /// <summary>
    /// Indexed by quality level, 0 to 2; the count has to match the 3 that Step wraps by.
    /// </summary>
    static readonly string[] QualityNames = ["LOW", "MEDIUM", "HIGH"];
    /// <summary>
    /// Indexed by the numeric value of GameSettings.Presentation, without a clamp in Refresh, so
    /// that value must stay within 0 to 2.
    /// </summary>
    static readonly string[] PresentationNames = ["30", "DISPLAY (VSYNC)", "UNCAPPED"];

    VexaEventHandler? pressHandler;
    /// <summary>
    /// The full-screen state last written to the Display label. Update compares it with the engine,
    /// so labels are rewritten on a change and not on each frame.
    /// </summary>
    bool shownFullScreen;

    protected override void OnEnable()
    {
        pressHandler ??= OnPress;
        VexaButton.buttonDown += pressHandler;
        // Values may have changed while the screen was hidden, so the labels are rewritten on each
        // showing.
        Refresh();
    }

    // The window's own keys (F11, Alt+Enter) switch full screen behind the screen's back: show what is.
    protected override void Update()
    {
        if (World.Graphics.fullScreen != shownFullScreen) Refresh();
    }

    /// <summary>
    /// The event is static and outlives the screen; without this, a hidden screen would go on
    /// answering presses.
    /// </summary>
    protected override void OnDisable() => VexaButton.buttonDown -= pressHandler;

    /// <summary>
    /// A handler carried over from the original would still be bound to it, and the ??= in OnEnable
    /// would keep it. Clearing it makes the copy subscribe its own OnPress.
    /// </summary>
    protected override void OnCopied(Component original) => pressHandler = null;

    public static string RowName(Row row) => RowPrefix + row;

    void OnPress(object? sender, EventArgs? args)
    {
        // The event also carries presses of buttons outside the rows; names without the prefix are
        // ignored.
        if (sender is not string name || !name.StartsWith(RowPrefix, StringComparison.Ordinal)) return;
        var rest = name.AsSpan(RowPrefix.Length);
        var step = 1;
        // "OptionMusicLess" loses its prefix and suffix to give Music with step -1;
        // "OptionMusicMore" and plain "OptionMusic" both give Music with step 1.
        if (rest.EndsWith(PrevSuffix)) { step = -1; rest = rest[..^PrevSuffix.Length]; }
        else if (rest.EndsWith(NextSuffix)) rest = rest[..^NextSuffix.Length];
        if (Enum.TryParse<Row>(rest, out var row)) Step(row, step);
    }

    /// <summary>Moves <paramref name="row"/>'s value one step (volumes by 10, lists wrap), saves and applies it.</summary>
    public void Step(Row row, int step)
    {
        var s = World.Settings;
        var g = World.Graphics;
        switch (row)
        {
            case Row.Master: s.SetInt(GameSettings.MasterVolumeKey, Volume(GameSettings.MasterVolume(s), step)); break;
            case Row.Music: s.SetInt(GameSettings.MusicVolumeKey, Volume(GameSettings.MusicVolume(s), step)); break;
            case Row.Effects: s.SetInt(GameSettings.EffectsVolumeKey, Volume(GameSettings.EffectsVolume(s), step)); break;
            case Row.Quality:
                s.SetInt(GameSettings.QualityKey, Wrap(g.QualityLevel + step, 3));
                g.QualityLevel = s.GetInt(GameSettings.QualityKey, 2);
                break;
            case Row.Display:
                {
                    // A two-state row, so the direction of the step is ignored. The size from
                    // CurrentSize is kept across the switch.
                    var full = !g.fullScreen;
                    s.SetInt(GameSettings.FullScreenKey, full ? 1 : 0);
                    var (w, h) = CurrentSize();
                    g.SetResolution(w, h, full);
                    g.fullScreen = full;
                    break;
                }
            case Row.WindowSize:
                {
                    var sizes = GameSettings.FittingWindowSizes();
                    var at = sizes.IndexOf(CurrentSize());
                    // A current size missing from the list gives at = -1 and counts as entry 0: a
                    // step back lands on entry 0, a step forward on entry 1. The list must not be
                    // empty, because Wrap divides by its count.
                    var (w, h) = sizes[Wrap((at < 0 ? 0 : at) + (at < 0 && step < 0 ? 0 : step), sizes.Count)];
                    s.SetInt(GameSettings.WindowWidthKey, w);
                    s.SetInt(GameSettings.WindowHeightKey, h);
                    g.SetResolution(w, h, g.fullScreen);
                    break;
                }
            case Row.InvertTilt: s.SetInt(GameSettings.InvertTiltKey, s.GetInt(GameSettings.InvertTiltKey, 0) != 0 ? 0 : 1); break;
            case Row.Difficulty: Difficulties.Choose(s, (Difficulty)Wrap((int)Difficulties.Current + step, Difficulties.Count)); break;
            case Row.AimAssist: Difficulties.SetAimAssist(s, !Difficulties.aimAssist); break;
            case Row.Presentation: s.SetInt(GameSettings.PresentationKey, Wrap((int)GameSettings.Presentation(s) + step, 3)); break;
        }
        // The Display and WindowSize cases have already set the resolution themselves.
        GameSettings.Apply(World, display: false);
        Refresh();
    }

    (int, int) CurrentSize()
    {
        var s = World.Settings;
        var w = s.GetInt(GameSettings.WindowWidthKey, 0);
        var h = s.GetInt(GameSettings.WindowHeightKey, 0);
        // A saved size counts only when both numbers are positive; otherwise the engine's present
        // screen size is used.
        return w > 0 && h > 0 ? (w, h) : (World.Graphics.screenWidth, World.Graphics.screenHeight);
    }

    /// <summary>
    /// Steps by ten and rounds to a multiple of ten, halves upward: 73 goes up to 80, 75 up to 90
    /// and down to 70. The clamp holds 100 at 100 on a further step up.
    /// </summary>
    static int Volume(int value, int step) => Math.Clamp((value + step * 10 + 5) / 10 * 10, 0, 100);

    /// <summary>
    /// The second modulo handles negative steps, for which % gives a negative remainder: Wrap(-1,
    /// 3) is (-1 + 3) % 3 = 2.
    /// </summary>
    static int Wrap(int i, int n) => ((i % n) + n) % n;

    /// <summary>Rewrites every value label from the store and the engine.</summary>
    public void Refresh()
    {
        var s = World.Settings;
        Set(Row.Master, Percent(GameSettings.MasterVolume(s)));
        Set(Row.Music, Percent(GameSettings.MusicVolume(s)));
        Set(Row.Effects, Percent(GameSettings.EffectsVolume(s)));
        Set(Row.Quality, QualityNames[Math.Clamp(World.Graphics.QualityLevel, 0, 2)]);
        shownFullScreen = World.Graphics.fullScreen;
        Set(Row.Display, shownFullScreen ? "FULL SCREEN" : "WINDOW");
        var (w, h) = CurrentSize();
        Set(Row.WindowSize, GameSettings.SizeText(w, h));
        Set(Row.InvertTilt, s.GetInt(GameSettings.InvertTiltKey, 0) != 0 ? "INVERTED" : "NORMAL");
        Set(Row.Difficulty, Difficulties.NameOf(Difficulties.Current));
        Set(Row.AimAssist, Difficulties.aimAssist ? "ON" : "OFF");
        Set(Row.Presentation, PresentationNames[(int)GameSettings.Presentation(s)]);
    }

    static string Percent(int v) => v.ToString(CultureInfo.InvariantCulture) + "%";

    void Set(Row row, string text)
    {
        var i = (int)row;
        // Rows without a label are skipped, so a screen with fewer labels still works.
        if (i < values.Length && values[i] != null) values[i]!.text = text;
    }

    /// <summary>
    /// In the order of Row. The length sets how many rows Build makes, and it must not exceed the
    /// length of values, which Build fills without a bounds check.
    /// </summary>
    static readonly string[] Labels = ["MASTER VOLUME", "MUSIC", "EFFECTS", "QUALITY", "DISPLAY", "WINDOW SIZE", "TILT AXIS", "DIFFICULTY", "AIM ASSIST", "PRESENTATION RATE"];

    public sealed class Built
    {
        public required RectTransform root;
        public required RectTransform controls;
        public required ControlsPage controlsPage;
        public required RectTransform cues;
        public required CueSettingsPage cuesPage;
        public required VexaButton cuesButton;
        public required SettingsScreen screen;
        public required VexaButton[] rows;
        public required VexaButton back;
        public required VexaButton controlsButton;
    }

    /// <summary>The settings screen and its controls page under <paramref name="parent"/>, both hidden.</summary>
    public static Built Build(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = MenuUi.Layer(parent, "Settings", false);
        UiStyle.Backdrop(root.transform, "Dim");
        var panel = UiStyle.Panel(root.transform, "SettingsPanel", MenuUi.Centre, new Vector2(0, -60), new Vector2(820, 560));
        UiStyle.Title(panel, "Title", "SETTINGS");
        var screen = root.gameObject.AddComponent<SettingsScreen>();
        var rows = new VexaButton[Labels.Length];
        for (var i = 0; i < Labels.Length; i++)
        {
            var row = (Row)i;
            // The rows share the room between the title and the buttons, however many there are.
            var pitch = MathF.Min(46f, 368f / Math.Max(1, Labels.Length - 1));
            // With ten rows the pitch is 368 / 9, about 40.9, so the centres run from 180 down to
            // -188, above the bottom buttons at -242.
            var y = 180 - i * pitch;
            var b = UiStyle.Button(panel.transform, RowName(row), MenuUi.Centre, new Vector2(0, y), new Vector2(740, MathF.Min(42f, pitch - 4f)), "", ButtonLook.Secondary);
            UiStyle.Label(b.transform, "Name", MenuUi.Centre, new Vector2(-190, 0), new Vector2(330, 40), Labels[i], UiStyle.BodySize, TextAnchor.MiddleLeft, UiStyle.Cream);
            screen.values[i] = UiStyle.Label(b.transform, "Value", MenuUi.Centre, new Vector2(190, 0), new Vector2(200, 40), "", UiStyle.BodySize, TextAnchor.MiddleCenter, UiStyle.Gold);
            // The arrows are children of the row button, placed either side of the value label
            // centred at 190. Their names carry the row and direction for OnPress.
            UiStyle.Button(b.transform, RowName(row) + PrevSuffix, MenuUi.Centre, new Vector2(50, 0), new Vector2(44, 34), "<", ButtonLook.Secondary);
            UiStyle.Button(b.transform, RowName(row) + NextSuffix, MenuUi.Centre, new Vector2(330, 0), new Vector2(44, 34), ">", ButtonLook.Secondary);
            var nav = b.gameObject.AddComponent<SettingRowKeys>();
            nav.screen = screen;
            nav.row = row;
            rows[i] = b;
        }
        for (var i = 0; i < rows.Length; i++)
        {
            // Links the rows in a ring; adding the length before subtracting 1 keeps row 0 from
            // giving a negative index.
            rows[i].selectOnUp = rows[(i + rows.Length - 1) % rows.Length];
            rows[i].selectOnDown = rows[(i + 1) % rows.Length];
        }
        var (controlsPage, controls, _, _) = ControlsPage.Build(parent);
        var controlsButton = UiStyle.Button(panel.transform, "ControlsPage", MenuUi.Centre, new Vector2(250, -242), new Vector2(220, 52), "CONTROLS", ButtonLook.Primary);
        MenuUi.Switch(controlsButton, controlsPage.gameObject, root.gameObject);
        var (cuesPage, cues, _) = CueSettingsPage.Build(parent);
        var cuesButton = UiStyle.Button(panel.transform, "CuesPage", MenuUi.Centre, new Vector2(0, -242), new Vector2(220, 52), "HUD CUES", ButtonLook.Secondary);
        MenuUi.Switch(cuesButton, cuesPage.gameObject, root.gameObject);
        var back = UiStyle.Button(panel.transform, SceneNames.Back, MenuUi.Centre, new Vector2(-250, -242), new Vector2(220, 52), "BACK", ButtonLook.Secondary, UiIcon.Home);
        UiStyle.KeyBadge(back.transform, "Esc", new Vector2(220, 52), ButtonLook.Secondary);
        // Opens the ring at its ends to take in the bottom buttons. This has to follow the loop,
        // which would otherwise overwrite these links.
        rows[^1].selectOnDown = controlsButton;
        rows[0].selectOnUp = controlsButton;
        controlsButton.selectOnUp = rows[^1];
        controlsButton.selectOnLeft = cuesButton;
        cuesButton.selectOnRight = controlsButton;
        cuesButton.selectOnLeft = back;
        cuesButton.selectOnUp = rows[^1];
        back.selectOnRight = cuesButton;
        back.selectOnUp = rows[^1];
        MenuUi.FirstSelected(root.gameObject, rows[0]);

        // The local names cross over here: controlsPage and cuesPage hold the layers, while
        // controls and cues hold the page components.
        return new Built
        {
            root = root,
            controls = controlsPage,
            controlsPage = controls,
            cues = cuesPage,
            cuesPage = cues,
            screen = screen,
            rows = rows,
            back = back,
            controlsButton = controlsButton,
            cuesButton = cuesButton,
        };
    }
}

/// <summary>Left and right on a selected settings row step its value instead of moving the selection.</summary>
public class SettingRowKeys : Component, IMoveHandler
{
    public SettingsScreen? screen;
    public SettingsScreen.Row row;

    public bool OnMove(MoveDirection direction)
    {
        // Up and down return false, leaving the move to ordinary navigation between rows, as does
        // a missing screen.
        if (screen == null || direction is not (MoveDirection.Left or MoveDirection.Right)) return false;
        screen.Step(row, direction == MoveDirection.Right ? 1 : -1);
        return true;
    }
}
