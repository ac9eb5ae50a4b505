/*
 * Builds the whole main menu in code and holds two small components that other scene objects use.
 * BuildScene makes the 3D turntable first, then the canvas with its layers, and then the wiring
 * that needs both: hangar selection, main menu, daily bonus, quit question and back-key table.
 * Prepare and FleetModels share one background task that makes the helicopter models once per
 * process, and a menu build waits for it. LevelScenes.lastFault, left by a refused level, is
 * turned into a note and cleared here. StartupClock measures the first frame shown, and
 * LoadingCaption reads the stored level each time the loading screen is enabled.
 */
using System.Globalization;
using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Assets;
using RotorStrike.Game.Assets.Audio;
using RotorStrike.Game.Assets.Gallery;
using RotorStrike.Game.Assets.Models;
using RotorStrike.Game.Assets.Terrain;

namespace RotorStrike.Game;

/// <summary>
/// The menu scene: the helicopters on a lit turntable behind the menus, the wallet, the daily bonus, the main menu,
/// the helicopter selection (hangar), the level select, the settings and the quit question, with the back key
/// stepping back through them.
/// </summary>
public static class MainMenuScene
{
    /// <summary>The helicopters on sale, in display order (index 0 is free), with their prices and information lines.</summary>
    public static readonly (string model, int price, string[] info)[] Fleet =
    [
        (Helicopters.Scout, 0, ["SCOUT", "The free one: light and simple", "Armour: standard plating", "Guns: twin cannon"]),
        (Helicopters.Gunship, 5000, ["GUNSHIP", "The all-rounder", "Armour: standard plating", "Guns: cannon and rockets"]),
        (Helicopters.HeavyGunship, 12000, ["HEAVY GUNSHIP", "Slow, most missiles", "Armour: standard plating", "Guns: twin heavy cannon"]),
        (Helicopters.Stealth, 25000, ["STEALTH", "Fast and low over the sea", "Armour: standard plating", "Guns: cannon and missiles"]),
    ];

    /// <summary>
    /// Each model in the fleet is built with this one seed, so the seed is the same for all of them
    /// and for every menu load.
    /// </summary>
    public const int ModelSeed = 4242;

    /// <summary>What the menu scene holds, for tests and tools that drive it.</summary>
    public sealed class Built
    {
        /// <summary>
        /// Being required, a field added here stops the build of this project until BuildScene's
        /// initializer sets it. The screens are held as their root objects, the same ones the
        /// back-key table switches.
        /// </summary>
        public required GameObject mainMenu, daily, hangar, levelSelect, settings, controls, quit, loading;
        public required PlayerSelection selection;
        public required dailyBonus bonus;
        public required TotalCurrency wallet;
        public required BackButtonHandler back;
        public required LevelSelect.Built levels;
        public required SettingsScreen.Built settingsScreen;
        public required HangarUpgrades.Built upgrades;
    }

    /// <summary>The menu as last built (tests read it; a scene load replaces it).</summary>
    [ThreadStatic] public static Built? last;

    /// <summary>
    /// The result lands in a thread-static field, so only the thread that built the menu can read
    /// it; on any other thread it is null.
    /// </summary>
    public static void Build(World world) => last = BuildScene(world);

    /// <summary>
    /// Builds everything and returns the handles without touching the last field. The order
    /// matters: later steps take objects made by earlier ones, such as the turntable's models, the
    /// level select's root and the Play button.
    /// </summary>
    public static Built BuildScene(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Comes before the screens because the hangar's selection component is handed both the
        // turntable to turn and the model holders to show.
        var turntable = BuildHangar3D(world, out var models);
        MenuSound(world);

        var canvas = UiBuilder.Canvas(world, "MenuCanvas", withEventSystem: true);
        var ui = canvas.transform;

        // The layers are siblings on one canvas, made before the wallet and the loading screen.
        // Moving a layer below those two lines changes what covers what.
        var main = MenuUi.Layer(ui, "MainMenu", false);
        var hangar = MenuUi.Layer(ui, "Hangar", false);
        var levels = LevelSelect.Build(ui, null);
        var settings = SettingsScreen.Build(ui);
        var daily = MenuUi.Layer(ui, "DailyBonus", true);
        var quit = MenuUi.Layer(ui, "QuitMenu", false);

        // The wallet sits above every screen but the loading one, under the advert banner's strip.
        var walletPanel = UiStyle.Panel(ui, "Wallet", new Vector2(1f, 1f), new Vector2(-130, -70), new Vector2(232, 56), stripe: false);
        var coins = MenuUi.Coins(walletPanel.transform, "TotalCoins", MenuUi.Centre, new Vector2(-50, 0), "0", UiStyle.HeadingSize - 2);
        var wallet = walletPanel.gameObject.AddComponent<TotalCurrency>();
        // The component gets its label before anything else uses the wallet; the same panel is
        // handed to the loading screen below.
        wallet.TotalCurrencytext = coins;

        // The way into a level, over everything: the loading screen reads the level the button remembered.
        var loadingLayer = MenuUi.Layer(ui, "LoadingScreen", false);
        UiStyle.Backdrop(loadingLayer.transform, "Cover", UiStyle.Ink);
        var loading = LoadingPanel(loadingLayer.transform);
        loading.TotalCoins = walletPanel.gameObject;
        // Needs both the finished level buttons and the loading layer, so it cannot move above
        // either of them.
        LevelSelect.OpenOnPress(levels, loadingLayer.gameObject);

        // The level select's root is passed in because the hangar leads on to it, so the level
        // select has to exist by now.
        var (selection, upgrades) = BuildSelection(hangar, turntable, models, levels.root.gameObject);
        var play = BuildMainMenu(main, hangar.gameObject, levels.root.gameObject, settings.root.gameObject, quit.gameObject);
        var bonus = BuildDaily(daily, main.gameObject);
        BuildQuit(quit, main.gameObject);
        // A level that could not be played comes back here with the reason, shown over everything until dismissed.
        GameObject? faultNote = null;
        // The reason is set by LevelScenes.Refuse, which then loads this scene. The field is
        // thread-static, so it is seen here only when the menu is built on the thread that refused
        // the level.
        if (LevelScenes.lastFault is { } fault)
        {
            // Takes the daily bonus component and the Play button, which is why the note is built
            // after BuildDaily and BuildMainMenu.
            faultNote = BuildFaultNote(world, fault, bonus, play);
            LevelScenes.lastFault = null;
        }

        // The level select asks for the throttled full-screen advert each time it opens.
        VexaAction.Add(levels.root.gameObject, a =>
        {
            // The callback belongs to the hangar's selection component although the action sits on
            // the level select, so the selection has to be built before this action is added.
            a.SelectionState = ActionState.Enabled;
            a.SelectionActionType = ActionType.SceneEvents;
            a.SceneCallbacks.Add(selection.ShowAds);
        });

        var back = world.CreateObject("BackButtonHandler").AddComponent<BackButtonHandler>();
        back.QuitMenu = quit.gameObject;
        // Rows run from the innermost screen outwards: a popup stands before the screen it covers,
        // and a settings page before the settings root. For example, capture popup to controls,
        // controls to settings, settings to main, main to quit. A new popup belongs above its
        // parent's row. The first row only closes, and its menu is null when no level was refused.
        back.MenusCombinations =
        [
            new() { DeactivateMenu = faultNote },
            new() { DeactivateMenu = selection.purchasePopUp, ActivateMenu = selection.selectionMenu },
            new() { DeactivateMenu = selection.InsufficientFundsPopUp, ActivateMenu = selection.selectionMenu },
            new() { DeactivateMenu = selection.rateMePopUp, ActivateMenu = selection.selectionMenu },
            new() { DeactivateMenu = settings.controlsPage.capturePopup, ActivateMenu = settings.controls.gameObject },
            new() { DeactivateMenu = settings.controls.gameObject, ActivateMenu = settings.root.gameObject },
            new() { DeactivateMenu = settings.cues.gameObject, ActivateMenu = settings.root.gameObject },
            new() { DeactivateMenu = settings.root.gameObject, ActivateMenu = main.gameObject },
            new() { DeactivateMenu = levels.root.gameObject, ActivateMenu = main.gameObject },
            new() { DeactivateMenu = hangar.gameObject, ActivateMenu = main.gameObject },
            new() { DeactivateMenu = daily.gameObject, ActivateMenu = main.gameObject },
            new() { DeactivateMenu = main.gameObject, ActivateMenu = quit.gameObject },
        ];

        // No reference is kept here: the main menu's coin button finds this component through its
        // static instance when pressed, so without this object the button does nothing.
        world.CreateObject("CoinsForVideo").AddComponent<WatchvideotoGetcoins>();
        world.CreateObject("RestartLevel").AddComponent<RestartLevel>();
        // Keeps its default label, so its log line speaks of the menu frame, and only the first
        // menu load of a run logs it.
        world.CreateObject("StartupClock").AddComponent<StartupClock>();
        var built = new Built
        {
            mainMenu = main.gameObject,
            daily = daily.gameObject,
            hangar = hangar.gameObject,
            levelSelect = levels.root.gameObject,
            settings = settings.root.gameObject,
            controls = settings.controls.gameObject,
            quit = quit.gameObject,
            loading = loadingLayer.gameObject,
            selection = selection,
            bonus = bonus,
            wallet = wallet,
            back = back,
            levels = levels,
            settingsScreen = settings,
            upgrades = upgrades,
        };
        return built;
    }

    // ---- the turntable ----------------------------------------------------------------------------------

    static Transform BuildHangar3D(World world, out GameObject[] models)
    {
        // The tag is what marks this as the scene's main camera, the same tag the fallback camera
        // gets when a level is refused.
        var camGo = world.CreateObject("Main Camera");
        camGo.tag = "MainCamera";
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 38f;
        cam.farClipPlane = 400f;
        // Looking a little left of the turntable puts it between the hangar's two panels.
        camGo.transform.position = new Vector3(-0.4f, 4.6f, -15.5f);
        // Position and target share the same x, so the camera is shifted sideways without being
        // turned. It drops 2.7 over a distance of 15.5, which is a downward tilt of about 10
        // degrees.
        camGo.transform.LookAt(new Vector3(-0.4f, 1.9f, 0f));
        // The apron fades into the sky well before its edge, so there is no horizon line behind the menus.
        Sky.Apply(cam, world.Graphics, 25f, 140f);
        Sky.Apply(world.CreateObject("Sun").AddComponent<Light>());

        var material = ModelSpawner.FlatMaterial();
        var floor = world.CreateObject("Apron");
        // The plane reaches 300 from the centre on each side, well past the 140 given to the sky
        // above, so its edge stays hidden; a much smaller plane would show it.
        floor.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Plane(600f, 600f, 8, 8, 1f, Color.FromHex("#5E6B58"));
        floor.AddComponent<MeshRenderer>().sharedMaterial = new Material("Ground");

        var stand = world.CreateObject("TurntableBase");
        stand.AddComponent<MeshFilter>().sharedMesh = PlinthMesh();
        stand.AddComponent<MeshRenderer>().sharedMaterial = material;
        // Only this object and its children turn, since it is what the method returns as the
        // turntable; the plinth is its parent and stays still. Its height of 0.5 equals the top of
        // the plinth mesh, so the two numbers must change together.
        var top = world.CreateObject("Turntable", stand.transform);
        top.transform.localPosition = new Vector3(0, 0.5f, 0);
        var disc = world.CreateObject("Deck", top.transform);
        disc.AddComponent<MeshFilter>().sharedMesh = DeckMesh();
        disc.AddComponent<MeshRenderer>().sharedMaterial = material;

        // Holder i belongs to Fleet entry i; the selection pairs them by index, so both must keep
        // the same length and order.
        models = new GameObject[Fleet.Length];
        // May block here until the background task has finished all the models.
        var parts = FleetModels();
        for (var i = 0; i < Fleet.Length; i++)
        {
            var model = parts[i];
            // A model without any geometry has no bounds; a unit box stands in so that the scale
            // below can still be worked out.
            var b = model.TotalBounds() ?? new Bounds(Vector3.Zero, Vector3.One);
            // Takes the footprint's diagonal, not its longer side, because the model is seen from
            // every angle as it turns. A footprint of 6 by 8 with a height of 3 gives a span of
            // 10, and so a scale of 0.84.
            var span = MathF.Max(new Vector2(b.size.X, b.size.Z).Length(), b.size.Y);
            // The lower limit of 0.01 keeps a model with no size from dividing by zero; the scale
            // then tops out at 840.
            var fit = 8.4f / MathF.Max(span, 0.01f);
            var holder = world.CreateObject("Show_" + Fleet[i].model, top.transform);
            holder.transform.localScale = new Vector3(fit);
            // The offsets are multiplied by the scale because the holder's position is not itself
            // scaled. They cancel the model's centre in x and z, so it turns about its own middle,
            // and put its lowest point 0.55 above the turntable. With a lowest y of -1 and a scale
            // of 0.84, the holder sits at 1.39 and the lowest point at 1.39 - 0.84 = 0.55.
            holder.transform.localPosition = new Vector3(-b.center.X * fit, -b.min.Y * fit + 0.55f, -b.center.Z * fit);
            var go = ModelSpawner.Spawn(world, model, holder.transform, material);
            // Rotors are found by their path in the spawned hierarchy, so renaming those parts in
            // the model stops them turning without any error. A model that lacks one just gets no
            // spinner for it.
            var rotor = go.transform.Find("bodyTranfrom/heli_TopRotar");
            if (rotor != null) { var s = rotor.gameObject.AddComponent<Spinner>(); s.axis = Vector3.UnitZ; s.degreesPerSecond = 140f; }
            var tail = go.transform.Find("bodyTranfrom/TailRotor");
            if (tail != null) { var s = tail.gameObject.AddComponent<Spinner>(); s.axis = Vector3.UnitZ; s.degreesPerSecond = 320f; }
            // All holders stand on the same spot, so only the first, the free helicopter, starts
            // visible.
            holder.SetActive(i == 0);
            models[i] = holder;
        }
        return top.transform;
    }

    // The models are immutable and shared by every menu load; the splash starts making them so the menu need not wait.
    static Task<ModelPart[]>? fleetModels;
    /// <summary>
    /// Guards the check and the start of the task together, so the splash and a menu build on
    /// different threads cannot start the work twice. The task is shared by the process, unlike the
    /// thread-static last field.
    /// </summary>
    static readonly object fleetGate = new();

    /// <summary>Starts making the menu's models in the background (the splash calls it while it shows).</summary>
    public static void Prepare()
    {
        lock (fleetGate)
        {
            // Later calls find the task and do nothing. The lock covers only the start of the
            // work, not the building, so a caller of Prepare returns at once.
            fleetModels ??= Task.Run(static () =>
            {
                var parts = new ModelPart[Fleet.Length];
                // Built one after another on a single pool thread, each stored at its Fleet index.
                for (var i = 0; i < Fleet.Length; i++) parts[i] = Helicopters.Build(Fleet[i].model, ModelSeed);
                return parts;
            });
        }
    }

    /// <summary>
    /// Calls Prepare itself, so it works whether or not the splash ran. It blocks until the models
    /// are ready, and a failure in building them is thrown here as the original exception and not
    /// wrapped in an aggregate.
    /// </summary>
    static ModelPart[] FleetModels()
    {
        Prepare();
        return fleetModels!.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Two stacked cylinders: a tapering foot from 0 to 0.35 and a narrower collar from there to
    /// 0.5. The collar's top is the height at which BuildHangar3D places the turntable.
    /// </summary>
    static Mesh PlinthMesh()
    {
        var b = new LowPolyBuilder();
        b.Cylinder(Vector3.Zero, new Vector3(0, 0.35f, 0), 4.4f, 4.2f, 24, Color.FromHex("#4A4C46"), Color.FromHex("#56584F"));
        b.Cylinder(new Vector3(0, 0.35f, 0), new Vector3(0, 0.5f, 0), 3.95f, 3.95f, 24, Color.FromHex("#3C3E39"));
        return b.ToMesh("Plinth");
    }

    /// <summary>
    /// The deck is 0.08 thick with its underside at the turntable's origin, and at radius 3.8 it
    /// sits just inside the plinth's collar of 3.95.
    /// </summary>
    static Mesh DeckMesh()
    {
        var b = new LowPolyBuilder();
        b.Cylinder(Vector3.Zero, new Vector3(0, 0.08f, 0), 3.8f, 3.8f, 24, Color.FromHex("#6E6A62"), Color.FromHex("#7C776E"));
        // Landing marks: a ring of amber notches shows the turning.
        for (var i = 0; i < 8; i++)
        {
            // Eight steps of 45 degrees on a circle of radius 3.3. Step 0 is at (0, 3.3) in x and
            // z, step 1 at about (2.33, 2.33), step 2 at (3.3, 0). The boxes are moved but not
            // turned, so their sides stay parallel to the axes.
            var a = i * MathF.PI / 4f;
            b.Box(new Vector3(MathF.Sin(a) * 3.3f, 0.1f, MathF.Cos(a) * 3.3f), new Vector3(0.5f, 0.06f, 0.5f), Color.FromHex("#E8862A"));
        }
        return b.ToMesh("Deck");
    }

    /// <summary>
    /// Sets up the same kind of sound service as LevelServices.Sound, but with the click alone and
    /// no loops.
    /// </summary>
    static void MenuSound(World world)
    {
        // The menu only clicks; making every clip here would cost the menu's start.
        var root = world.CreateObject("Sounds");
        AudioSource Source(string name)
        {
            var s = world.CreateObject(name, root.transform).AddComponent<AudioSource>();
            // These players get no clip here, so they must not start by themselves; the sound
            // service gives them work.
            s.playOnAwake = false;
            return s;
        }
        var sound = root.AddComponent<SoundController>();
        sound.audioSources = [Source("SingleShot0"), Source("SingleShot1")];
        // Asking for the shared clips only lists them. Each renders when its samples are first
        // read, so of all the clips this menu service can cause only the click to be rendered.
        sound.SingleShotSounds = [new SoundsAndName { name = SoundLibrary.Click, clip = LevelServices.Clips[SoundLibrary.Click], volume = 0.7f }];
    }

    // ---- screens ----------------------------------------------------------------------------------------

    static Loading LoadingPanel(Transform layer)
    {
        UiStyle.Label(layer, "LoadingTitle", MenuUi.Centre, new Vector2(0, 40), new Vector2(600, 60), "LOADING", UiStyle.TitleSize, TextAnchor.MiddleCenter, UiStyle.Accent);
        var bar = UiStyle.Bar(layer, "ProgressBall", MenuUi.Centre, new Vector2(0, -20), new Vector2(560, 22), UiStyle.Accent, 0f);
        var count = UiStyle.Label(layer, "LoadingCount", MenuUi.Centre, new Vector2(0, -64), new Vector2(300, 40), "0%", UiStyle.HeadingSize, TextAnchor.MiddleCenter, UiStyle.Cream);
        var spinner = UiStyle.Icon(layer, "Spinner", UiIcon.Retry, MenuUi.Centre, new Vector2(0, -140), 48, UiStyle.Sand);
        spinner.gameObject.AddComponent<LoadingRotate>();
        var caption = UiStyle.Label(layer, "LevelCaption", MenuUi.Centre, new Vector2(0, 110), new Vector2(900, 40), "", UiStyle.BodySize, TextAnchor.MiddleCenter, UiStyle.Cream);
        // The caption is assigned after the component is added, so LoadingCaption has to cope with
        // being enabled while it is still null.
        layer.gameObject.AddComponent<LoadingCaption>().caption = caption;
        var loading = layer.gameObject.AddComponent<Loading>();
        loading.currentType = Loading.loadingType.LoadFromStoredValue;
        // The same settings key that LoadingCaption reads, so the level named on the screen is the
        // level that gets loaded. Change both together.
        loading.value = ProgressKeys.LoadLevel;
        loading.progressBallImage = bar;
        loading.loadinTextCount = count;
        return loading;
    }

    /// <summary>
    /// Returns the Play button because the fault note needs it as the menu's first control. Play
    /// leads to the hangar, which goes on to the level select, while Missions goes there directly.
    /// </summary>
    static VexaButton BuildMainMenu(RectTransform main, GameObject hangar, GameObject levels, GameObject settings, GameObject quit)
    {
        var t = main.transform;
        var panel = UiStyle.Panel(t, "MenuPanel", new Vector2(0f, 0.5f), new Vector2(250, -10), new Vector2(400, 560));
        UiStyle.Title(panel, "Title", "ROTOR STRIKE", 52, UiStyle.TitleSize + 4);
        UiStyle.Label(panel.transform, "Subtitle", MenuUi.Centre, new Vector2(0, 200), new Vector2(360, 30), "helicopter strike missions", UiStyle.SmallSize, TextAnchor.MiddleCenter, UiStyle.Sand);
        // The buttons below are spaced 72 apart, from 124 down to -164; with a height of 58 that
        // leaves a gap of 14. A taller button or a sixth one means moving the rest.
        var size = new Vector2(320, 58);
        var play = MenuUi.Switch(UiStyle.Button(panel.transform, "Play", MenuUi.Centre, new Vector2(0, 124), size, "PLAY", ButtonLook.Primary, UiIcon.Play), hangar, main.gameObject);
        MenuUi.Switch(UiStyle.Button(panel.transform, "Missions", MenuUi.Centre, new Vector2(0, 52), size, "MISSIONS", ButtonLook.Secondary, UiIcon.Star), levels, main.gameObject);
        var video = UiStyle.Button(panel.transform, "CoinsVideo", MenuUi.Centre, new Vector2(0, -20), size, "+1000 COINS", ButtonLook.Secondary, UiIcon.Video);
        // The instance is looked up at the press and not here, because BuildScene creates that
        // component only after this menu. A press while there is none does nothing.
        MenuUi.Bind(video, () => WatchvideotoGetcoins.instance?.ShowVideo());
        MenuUi.Switch(UiStyle.Button(panel.transform, "SettingsButton", MenuUi.Centre, new Vector2(0, -92), size, "SETTINGS", ButtonLook.Secondary, UiIcon.Gear), settings, main.gameObject);
        MenuUi.Switch(UiStyle.Button(panel.transform, "Quit", MenuUi.Centre, new Vector2(0, -164), size, "QUIT", ButtonLook.Danger), quit, main.gameObject);
        UiStyle.Label(panel.transform, "Hint", MenuUi.Centre, new Vector2(0, -236), new Vector2(360, 30), "arrows / d-pad to move, Enter / A to press", UiStyle.SmallSize - 2, TextAnchor.MiddleCenter, UiStyle.Sand);
        MenuUi.FirstSelected(main.gameObject, play);
        // The version in the corner, for a player reporting a fault.
        UiStyle.Label(t, "VersionLabel", new Vector2(1f, 0f), new Vector2(-110, 20), new Vector2(200, 24), "v" + GameInfo.Version, UiStyle.SmallSize - 2, TextAnchor.LowerRight, UiStyle.Sand);
        return play;
    }

    /// <summary>Sorted over the menu's canvas and the advert stand-in's, so nothing covers the reason.</summary>
    public const int FaultNoteSortingOrder = LocalAdScreen.SortingOrder + 1000;

    /// <summary>The refusal of a level file, with its file, line and reason, on a canvas of its own above all else.</summary>
    static GameObject BuildFaultNote(World world, string fault, dailyBonus daily, Selectable menuFirst)
    {
        // A canvas of its own can be sorted above the others. It asks for no event system, since
        // the menu canvas already brought one.
        var canvas = UiBuilder.Canvas(world, "LevelFaultCanvas", sortingOrder: FaultNoteSortingOrder);
        var t = canvas.transform;
        UiStyle.Backdrop(t, "Dim", UiStyle.Ink.WithAlpha(0.8f));
        var panel = UiStyle.Panel(t, "LevelFaultPanel", MenuUi.Centre, Vector2.Zero, new Vector2(980, 380));
        UiStyle.Title(panel, "Title", "THIS LEVEL CANNOT BE PLAYED", 60, UiStyle.HeadingSize + 4);
        var text = UiStyle.Label(panel.transform, "FaultText", MenuUi.Centre, new Vector2(0, 20), new Vector2(920, 150), fault, UiStyle.BodySize - 2, TextAnchor.MiddleCenter, UiStyle.Cream);
        // The text is the scene name followed by the loader's message, whose length is not known
        // here, so it has to wrap.
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        UiStyle.Label(panel.transform, "Hint", MenuUi.Centre, new Vector2(0, -82), new Vector2(920, 30), "Its level file was refused: mend the file at that line, then choose the level again.", UiStyle.SmallSize, TextAnchor.MiddleCenter, UiStyle.Sand);
        var ok = UiStyle.Button(panel.transform, "FaultOk", MenuUi.Centre, new Vector2(0, -140), new Vector2(220, 56), "OK", ButtonLook.Primary, null, Key.None, "Enter");
        var note = canvas.gameObject.AddComponent<LevelFaultNote>();
        note.ok = ok;
        note.daily = daily;
        note.menuFirst = menuFirst;
        MenuUi.Bind(ok, note.Dismiss);
        // The whole canvas is returned, so the back key's first row takes away the dim backdrop
        // together with the panel.
        return canvas.gameObject;
    }

    /// <summary>
    /// Builds the hangar's controls and popups first and adds the PlayerSelection component near
    /// the end, then fills its fields from them. The popups are siblings of the selection layer and
    /// not its children, so the back key can close a popup and show the selection again.
    /// </summary>
    static (PlayerSelection, HangarUpgrades.Built) BuildSelection(RectTransform hangar, Transform turntable, GameObject[] models, GameObject levels)
    {
        var t = hangar.transform;
        var selectionMenu = MenuUi.Layer(t, "SelectionMenu", true);
        var st = selectionMenu.transform;

        var info = UiStyle.Panel(st, "InfoPanel", new Vector2(0f, 0.5f), new Vector2(30, -10), new Vector2(400, 540));
        var name = UiStyle.Title(info, "HeliName", "", 40, UiStyle.HeadingSize + 4);
        // Slot 0 is the panel's title and slots 1 to 3 are the lines under it, matching the four
        // strings of each Fleet entry. A fifth string would need another label and a larger array
        // here.
        var infoTexts = new Text?[4];
        infoTexts[0] = name;
        // Lines step down by 30: heights 185, 155 and 125 for i = 1, 2 and 3.
        for (var i = 1; i < 4; i++)
            infoTexts[i] = UiStyle.Label(info.transform, "Info" + i.ToString(CultureInfo.InvariantCulture), MenuUi.Centre, new Vector2(0, 215 - i * 30), new Vector2(360, 28), "", UiStyle.BodySize - 4, TextAnchor.MiddleLeft, UiStyle.Cream);
        var priceText = MenuUi.Coins(info.transform, "Price", MenuUi.Centre, new Vector2(-40, -80), "Free", UiStyle.HeadingSize);
        var badge = UiBuilder.Rect(info.transform, "VideoBadge", MenuUi.Centre, new Vector2(0, -170), new Vector2(380, 100));
        var badgeText = UiStyle.Label(badge.transform, "VideoCount", MenuUi.Centre, new Vector2(0, 24), new Vector2(380, 30), "", UiStyle.SmallSize, TextAnchor.MiddleCenter, UiStyle.Sand);
        var watch = UiStyle.Button(badge.transform, "RewardWatch", MenuUi.Centre, new Vector2(0, -18), new Vector2(280, 46), "WATCH VIDEO", ButtonLook.Secondary, UiIcon.Video);

        var selectSprites = new Sprite?[] { new(WhiteTexture()), new(WhiteTexture()) };
        var prev = UiStyle.Button(st, "Previous", new Vector2(0.5f, 0f), new Vector2(-170, 70), new Vector2(76, 64), "<", ButtonLook.Secondary, null, Key.A, "A", GamepadButton.LeftShoulder, UiStyle.TitleSize);
        var select = UiStyle.Button(st, "Select", new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(220, 64), "SELECT", ButtonLook.Primary, null, Key.None, null, null, UiStyle.HeadingSize);
        var next = UiStyle.Button(st, "Next", new Vector2(0.5f, 0f), new Vector2(170, 70), new Vector2(76, 64), ">", ButtonLook.Secondary, null, Key.D, "D", GamepadButton.RightShoulder, UiStyle.TitleSize);
        select.GetComponent<Image>()!.sprite = selectSprites[0];
        // Stays null if the button has no child called Text; the lookup relies on the name UiStyle
        // gives the caption.
        var selectLabel = select.transform.Find("Text")?.gameObject.GetComponent<Text>();
        // Left and right are linked by hand in both directions, so the row reads previous, select,
        // next for keys and pads.
        prev.selectOnRight = select;
        select.selectOnLeft = prev;
        select.selectOnRight = next;
        next.selectOnLeft = select;

        var back = UiStyle.Button(t, SceneNames.Back, new Vector2(0f, 1f), new Vector2(30, -42), new Vector2(200, 52), "BACK", ButtonLook.Secondary, UiIcon.Home);
        UiStyle.KeyBadge(back.transform, "Esc", new Vector2(200, 52), ButtonLook.Secondary);

        // The side offers, under the wallet.
        var offer = UiStyle.Button(st, "offerBtn", new Vector2(1f, 1f), new Vector2(-130, -136), new Vector2(232, 48), "RATE US", ButtonLook.Secondary, UiIcon.Star);
        var channel = UiStyle.Button(st, "youtube", new Vector2(1f, 1f), new Vector2(-130, -192), new Vector2(232, 48), "CHANNEL +10000", ButtonLook.Secondary, UiIcon.Coin, Key.None, null, null, UiStyle.SmallSize);
        var other = UiStyle.Button(st, "downloadOtherGameBtn", new Vector2(1f, 1f), new Vector2(-130, -248), new Vector2(232, 48), "MORE GAMES", ButtonLook.Secondary, UiIcon.Next);

        // Popups over the screen.
        var purchase = Popup(t, "PurchasePopUp", "BUY HELICOPTER", out var purchasePanel);
        // Left empty here; the selection component receives this label as popUpPriceText and words
        // the question itself.
        var question = UiStyle.Label(purchasePanel.transform, "Question", MenuUi.Centre, new Vector2(0, 20), new Vector2(460, 60), "", UiStyle.BodySize, TextAnchor.MiddleCenter, UiStyle.Cream);
        question.horizontalOverflow = HorizontalWrapMode.Wrap;
        var yes = UiStyle.Button(purchasePanel.transform, "Yes", MenuUi.Centre, new Vector2(-100, -70), new Vector2(170, 54), "YES", ButtonLook.Primary);
        var no = UiStyle.Button(purchasePanel.transform, "No", MenuUi.Centre, new Vector2(100, -70), new Vector2(170, 54), "NO", ButtonLook.Secondary);
        yes.selectOnRight = no;
        no.selectOnLeft = yes;
        MenuUi.FirstSelected(purchase, yes);

        var poor = Popup(t, "InsufficientFundsPopUp", "NOT ENOUGH COINS", out var poorPanel);
        UiStyle.Label(poorPanel.transform, "Message", MenuUi.Centre, new Vector2(0, 20), new Vector2(460, 60), "Fly missions or watch a video for more coins.", UiStyle.BodySize - 2, TextAnchor.MiddleCenter, UiStyle.Cream).horizontalOverflow = HorizontalWrapMode.Wrap;
        var ok = UiStyle.Button(poorPanel.transform, "Ok", MenuUi.Centre, new Vector2(0, -70), new Vector2(170, 54), "OK", ButtonLook.Primary);
        MenuUi.FirstSelected(poor, ok);

        var rate = Popup(t, "RateMePopUp", "ENJOYING THE GAME?", out var ratePanel);
        UiStyle.Label(ratePanel.transform, "RateHint", MenuUi.Centre, new Vector2(0, 44), new Vector2(460, 30), "A rating helps us make more missions.", UiStyle.SmallSize, TextAnchor.MiddleCenter, UiStyle.Sand);
        var rateText = UiStyle.Label(ratePanel.transform, "RateText", MenuUi.Centre, new Vector2(0, 6), new Vector2(460, 40), "", UiStyle.BodySize - 2, TextAnchor.MiddleCenter, UiStyle.Cream);
        rateText.horizontalOverflow = HorizontalWrapMode.Wrap;
        var rateBtn = UiStyle.Button(ratePanel.transform, "rateBtn", MenuUi.Centre, new Vector2(-100, -70), new Vector2(170, 54), "RATE", ButtonLook.Primary, UiIcon.Star);
        var closeBtn = UiStyle.Button(ratePanel.transform, "closeBtn", MenuUi.Centre, new Vector2(100, -70), new Vector2(170, 54), "LATER", ButtonLook.Secondary);
        rateBtn.selectOnRight = closeBtn;
        closeBtn.selectOnLeft = rateBtn;
        MenuUi.FirstSelected(rate, rateBtn);

        // Arrows stay inside a popup: the controls under its dim backdrop are not reachable from it.
        foreach (var b in new[] { yes, no, ok, rateBtn, closeBtn })
        {
            b.selectOnUp = b;
            b.selectOnDown = b;
        }
        // OK stands alone, so both sides lead back to itself. In the two-button popups only the
        // outer sides are closed, because the inner sides were linked to each other above.
        ok.selectOnLeft = ok;
        ok.selectOnRight = ok;
        yes.selectOnLeft = yes;
        no.selectOnRight = no;
        rateBtn.selectOnLeft = rateBtn;
        closeBtn.selectOnRight = closeBtn;

        // Before the selection component, so a popup it opens on being shown takes the selection after this.
        MenuUi.FirstSelected(hangar.gameObject, select);
        MenuUi.FirstSelectedIfFree(selectionMenu.gameObject, select);
        MenuUi.ReturnSelection(rate, select);
        var sel = hangar.gameObject.AddComponent<PlayerSelection>();
        sel.AllPlayers = new players[Fleet.Length];
        // Ties each Fleet entry's price and lines to the holder with the same index from
        // BuildHangar3D.
        for (var i = 0; i < Fleet.Length; i++) sel.AllPlayers[i] = new players { playerObject = models[i], price = Fleet[i].price, info = Fleet[i].info };
        sel.RotationTransform = turntable;
        sel.RotationSpeed = new Vector3(0, 30, 0);
        sel.canRotate = true;
        sel.infoTexts = infoTexts;
        sel.priceText = priceText;
        sel.popUpPriceText = question;
        sel.rateMeText = rateText;
        // The screen the hangar leads on to; in this menu that is the level select.
        sel.NextMenuObject = levels;
        sel.backButton = back.gameObject;
        sel.selectionMenu = selectionMenu.gameObject;
        sel.purchasePopUp = purchase;
        sel.InsufficientFundsPopUp = poor;
        sel.rateMePopUp = rate;
        sel.offerBtn = offer.gameObject;
        sel.selectBtnType = selectSprites;
        sel.SelectBtn = select.gameObject;
        sel.SelectBtnLabel = selectLabel;
        sel.otherGames = other.GetComponent<Image>();
        sel.videoCountOBJ = badge.gameObject;
        sel.videoad_count_text = badgeText;
        sel.youTubeBtn = channel.gameObject;
        foreach (var b in new[] { rateBtn, closeBtn, offer, other, channel, watch })
        {
            // The object's name is the command passed to onButtonClick, so the names given to
            // these six buttons are part of the behaviour and must match what that method expects.
            // The name is read once, here, and the local is new in each pass, so each button keeps
            // its own.
            var call = b.gameObject.name;
            MenuUi.Bind(b, () => sel.onButtonClick(call));
        }
        // Shares the insufficient-funds popup with buying a helicopter, so it comes after the
        // popups and the selection component.
        var upgrades = HangarUpgrades.Build(st, info.transform, 80, sel, poor, back.gameObject);
        // From the main button, right reaches the upgrades.
        next.selectOnRight = upgrades.buyButtons[0];
        // Each buy button leads back left to Next, while Next leads only to the first of them, so
        // the upgrades need at least one button.
        foreach (var b in upgrades.buyButtons) b.selectOnLeft = next;
        return (sel, upgrades);
    }

    /// <summary>
    /// Kept for the process, so repeated menu loads reuse one texture instead of making another
    /// each time.
    /// </summary>
    static Texture2D? white;

    static Texture2D WhiteTexture()
    {
        if (white != null) return white;
        var tex = new Texture2D(4, 4, "White");
        // Fills all 16 pixels before the texture is stored, so a cached texture is a finished one.
        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 4; x++) tex.SetPixel(x, y, Color.white);
        return white = tex;
    }

    /// <summary>
    /// Returns the whole layer, dim backdrop included, for showing and hiding, and hands out the
    /// inner panel for the caller to fill. The panel's name is the layer's with Panel added, as in
    /// PurchasePopUpPanel.
    /// </summary>
    static GameObject Popup(Transform parent, string name, string title, out RectTransform panel)
    {
        var layer = MenuUi.Layer(parent, name, false);
        UiStyle.Backdrop(layer.transform, "Dim");
        panel = UiStyle.Panel(layer.transform, name + "Panel", MenuUi.Centre, Vector2.Zero, new Vector2(540, 280));
        UiStyle.Title(panel, "Title", title, 40, UiStyle.HeadingSize);
        return layer.gameObject;
    }

    static dailyBonus BuildDaily(RectTransform daily, GameObject main)
    {
        var t = daily.transform;
        UiStyle.Backdrop(t, "Dim");
        var panel = UiStyle.Panel(t, "DailyPanel", MenuUi.Centre, Vector2.Zero, new Vector2(900, 440));
        UiStyle.Title(panel, "Title", "DAILY BONUS");
        UiStyle.Label(panel.transform, "Subtitle", MenuUi.Centre, new Vector2(0, 130), new Vector2(800, 30), "A reward for each day you fly. Come back tomorrow for the next one.", UiStyle.SmallSize, TextAnchor.MiddleCenter, UiStyle.Sand);
        // Locks and buttons run in step: index i is day i + 1 in both, and the bonus component
        // gets them as parallel arrays.
        var locks = new GameObject?[4];
        var buttons = new Selectable?[4];
        // These amounts are only drawn on the cards. The bonus component is not handed them, so
        // changing one here alters the text alone.
        int[] amounts = [10, 20, 30, 40];
        for (var i = 0; i < 4; i++)
        {
            // Centres four cards on the panel: x is -300, -100, 100 and 300. At 176 wide they
            // leave gaps of 24, and the outer edges at 388 stay inside the panel's half width of
            // 450.
            var pos = new Vector2((i - 1.5f) * 200, -30);
            var b = UiStyle.Button(panel.transform, "day" + (i + 1).ToString(CultureInfo.InvariantCulture), MenuUi.Centre, pos, new Vector2(176, 200), "", ButtonLook.Secondary);
            UiStyle.Label(b.transform, "Day", MenuUi.Centre, new Vector2(0, 66), new Vector2(170, 36), "DAY " + (i + 1).ToString(CultureInfo.InvariantCulture), UiStyle.HeadingSize, TextAnchor.MiddleCenter, UiStyle.Accent);
            UiStyle.Icon(b.transform, "Coin", UiIcon.Coin, MenuUi.Centre, new Vector2(0, 4), 64, UiStyle.Gold);
            UiStyle.Label(b.transform, "Amount", MenuUi.Centre, new Vector2(0, -62), new Vector2(170, 40), amounts[i].ToString(CultureInfo.InvariantCulture), UiStyle.TitleSize - 6, TextAnchor.MiddleCenter, UiStyle.Cream);
            // The lock is a sibling drawn over the button, so a pointer on it never reaches the button.
            var veil = UiBuilder.Image(panel.transform, "DayLock" + (i + 1).ToString(CultureInfo.InvariantCulture), MenuUi.Centre, pos, new Vector2(176, 200), UiStyle.Ink.WithAlpha(0.7f));
            MenuUi.Lock(veil.transform, "LockIcon", new Vector2(0, 0), 60);
            // Every lock starts hidden; the component receives them and decides which days are
            // covered.
            veil.gameObject.SetActive(false);
            locks[i] = veil.gameObject;
            buttons[i] = b;
        }
        // Added once both arrays are full, then given the menu that follows it and its own layer.
        var bonus = daily.gameObject.AddComponent<dailyBonus>();
        bonus.mainMenu = main;
        bonus.dailerewardmenu = daily.gameObject;
        bonus.dayLocks = locks;
        bonus.dayButtons = buttons;
        UiStyle.Label(panel.transform, "Skip", MenuUi.Centre, new Vector2(0, -180), new Vector2(860, 30), "Click the open day, or press Enter / A, to claim it   ·   Esc / B: later", UiStyle.SmallSize, TextAnchor.MiddleCenter, UiStyle.Sand);
        return bonus;
    }

    static void BuildQuit(RectTransform quit, GameObject main)
    {
        var t = quit.transform;
        UiStyle.Backdrop(t, "Dim");
        var panel = UiStyle.Panel(t, "QuitPanel", MenuUi.Centre, Vector2.Zero, new Vector2(520, 250));
        UiStyle.Title(panel, "Title", "QUIT ROTOR STRIKE?", 44, UiStyle.HeadingSize);
        UiStyle.Label(panel.transform, "Hint", MenuUi.Centre, new Vector2(0, 10), new Vector2(480, 30), "Esc again quits", UiStyle.SmallSize, TextAnchor.MiddleCenter, UiStyle.Sand);
        var yes = UiStyle.Button(panel.transform, "QuitYes", MenuUi.Centre, new Vector2(-100, -64), new Vector2(170, 54), "QUIT", ButtonLook.Danger);
        // Quitting is a built-in button type, so no callback is bound to this button.
        yes.SelectedButtonType = ButtonType.ApplicationQuit;
        var no = MenuUi.Switch(UiStyle.Button(panel.transform, "QuitNo", MenuUi.Centre, new Vector2(100, -64), new Vector2(170, 54), "STAY", ButtonLook.Primary), main, quit.gameObject);
        yes.selectOnRight = no;
        no.selectOnLeft = yes;
        // Stay gets the first selection, so pressing Enter as soon as the question opens does not
        // quit.
        MenuUi.FirstSelected(quit.gameObject, no);
    }
}

/// <summary>Logs, once per run and label, how long after the process started the first frame of its scene was on screen.</summary>
public sealed class StartupClock : Component
{
    /// <summary>
    /// Goes into the log line and is also the key for logging only once, so a clock in another
    /// scene needs its own label to be reported.
    /// </summary>
    public string label = "menu";

#pragma warning disable CS8618, CS0649 // given by the registry when a world is created
    [ThreadStatic, WorldDefault(typeof(HashSet<string>))] static HashSet<string> logged;
#pragma warning restore CS8618, CS0649

    int shownBefore;

    /// <summary>
    /// Remembers the count at creation, as frames may already have been shown by an earlier scene.
    /// </summary>
    protected override void Awake() => shownBefore = World.Time.framesShown;

    // A scene built before the first frame is first shown by that frame; one swapped in at the end of a frame is
    // shown by the same frame. Either way, the first late update after the count moved follows that frame, and the
    // host noted when it finished showing it (after the hand-over to the screen and the frame pacing: an upper bound).
    protected override void LateUpdate()
    {
        var t = World.Time;
        // For a scene built before the first frame the count is 0 in Awake and still 0 in the
        // first late update; the second sees 1 and goes on.
        if (t.framesShown <= shownBefore) return;
        // Switched off before the label is checked, so the clock stops whether or not it gets to
        // log.
        enabled = false;
        if (!logged.Add(label)) return;
        // Time since the process started, less the time since the frame was shown. If 3000 ms have
        // passed and the frame was shown 12 ms ago, the result is 2988 ms. The shown timestamp has
        // to come from Stopwatch for this to hold.
        var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime - System.Diagnostics.Stopwatch.GetElapsedTime(t.lastShownTimestamp);
        Log.Info("first " + label + " frame " + ((int)since.TotalMilliseconds).ToString(CultureInfo.InvariantCulture) + " ms after the process started");
    }
}

/// <summary>Names the level the loading screen is about to load, with its mission, when the screen is shown.</summary>
public sealed class LoadingCaption : Component
{
    public Text? caption;

    /// <summary>
    /// Runs each time the screen is shown, so the caption follows the level stored by the latest
    /// choice and not the one known when the menu was built.
    /// </summary>
    protected override void OnEnable()
    {
        // The field is set only after the component is added, so an enable during the adding finds
        // nothing to write to.
        if (caption == null) return;
        var scene = World.Settings.GetString(ProgressKeys.LoadLevel, ProgressKeys.LoadLevelDefault);
        // A stored name that is no level gives a number that is not above zero, and the caption is
        // then cleared so no earlier text remains. Level 7 reads "LEVEL 07", a dash and its
        // mission sentence.
        var n = GameScenes.LevelNumber(scene);
        caption.text = n > 0 ? "LEVEL " + n.ToString("00", CultureInfo.InvariantCulture) + "  -  " + LevelSelect.Sentence(n) : "";
    }
}
