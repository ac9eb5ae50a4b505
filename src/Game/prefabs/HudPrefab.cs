/*
 * Builds the level's interface as one object tree in a single pass and hands back the parts that
 * other code needs. Build makes the canvas and a stretched root carrying the
 * Vexa_InGameUiController, then the in-play HUD, then each screen as a later sibling, so that it
 * draws over the earlier ones. The private builders fill the fields of the components they add and
 * of the shared controller; links between two screens are made once both exist, which fixes part
 * of the build order. The mission-failed screen must come before the continue offer, and the
 * countdown before the control-mode screen. Build ends by hiding the screens that play has not
 * reached.
 */
using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Assets.Models;

namespace RotorStrike.Game;

/// <summary>
/// The level's whole interface under one screen canvas: the control-mode screen and the countdown before play, the
/// HUD, the pause menu, the announcing panel, the level-complete and mission-failed screens, the continue offer and
/// the loading screen, wired to each other as the level expects. Build it after the mission controller.
/// </summary>
public static class HudPrefab
{
    /// <summary>What the builder made, for the level builder, tests and tools.</summary>
    public sealed class Built
    {
        public required Canvas canvas;
        public required Vexa_InGameUiController hud;
        /// <summary>
        /// The object that carries controlModeScreen below; both fields lead to the same screen, so
        /// hiding one hides the other.
        /// </summary>
        public required GameObject controlMode;
        public required CountDown countDown;
        public required GameEnd levelComplete;
        public required MissionFail missionFail;
        public required WatchVideo continueOffer;
        public required Loading loading;
        public required DamageIndicator damage;
        public required Gratification praise;
        public required VexaButton fire, missile, pause, resume;
        public required AccelerationUI controlModeScreen;
        public required JoystickMobile joystick;
        public required RadarDisplayer radar;
        public required RectTransform joystickArea, radarArea;
        /// <summary>
        /// Each screen has its own retry and home buttons, sometimes under the same object name, so
        /// a caller should take them from here instead of searching the scene by name.
        /// </summary>
        public required VexaButton pauseRetry, pauseHome, finishRetry, finishHome, finishNext, failRetry, failHome, continueButton, declineButton;
        public required MouseFlight mouseFlight;
        public required OnScreenControlsLook onScreenControls;
        public required VexaButton flare;
        public required HudCues.Built cues;
    }

    /// <summary>
    /// Used both as an anchor and as a pivot. An offset runs from the anchor to the element's
    /// pivot, so an icon anchored at a panel's left edge with pivot C is placed by its middle: the
    /// health icon at x 30, 30 wide, covers 15 to 45.
    /// </summary>
    static readonly Vector2 C = new(0.5f);
    /// <summary>
    /// Anchors are fractions of the parent with y pointing up, so 1 is the top. That is why offsets
    /// from a top anchor are negative to go down, and offsets from a right anchor are negative to
    /// go left.
    /// </summary>
    static readonly Vector2 TopLeft = new(0, 1), TopRight = new(1, 1), BottomRight = new(1, 0), BottomLeft = new(0, 0), Top = new(0.5f, 1);

    public const string FireButtonName = SceneNames.FireButton;
    public const string MissileButtonName = SceneNames.MissileFireButton;

    /// <summary>
    /// Makes a new canvas on each call and does not look for an earlier one, so calling it twice in
    /// a world gives two interfaces. A null world throws before anything is created.
    /// </summary>
    public static Built Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // The using declaration keeps this scope open until the method returns, or throws, so it
        // covers the late wiring and the hiding of the screens as well as the creation. Code added
        // to this method should stay inside it.
        using var defer = world.Defer();
        var canvas = UiBuilder.Canvas(world, "HudCanvas", sortingOrder: 10);
        // Created only when the world has none, so that an event system made by another interface
        // is shared instead of doubled.
        if (world.FindObjectOfType<EventSystem>() == null) world.CreateObject("EventSystem").AddComponent<EventSystem>();
        var root = UiBuilder.Rect(canvas.transform, "InGameUi", C, Vector2.Zero, Vector2.Zero);
        root.Stretch();
        var hud = root.gameObject.AddComponent<Vexa_InGameUiController>();
        // A straight line from 0.15 at time 0 to 1 at time 1, so it does not start from zero;
        // halfway it gives 0.15 + 0.85 * 0.5 = 0.575.
        hud.CurveIncrement = AnimationCurve.Linear(0f, 0.15f, 1f, 1f);

        // Not dimmed, because the flight has to stay visible behind it. This object is the unit
        // that is switched off and on by the pause and resume buttons, and it is passed to the
        // countdown, the continue offer and the focus-loss pause.
        var hudMenu = Screen(root, "HudMenu", dim: false);
        hud.HudMenu = hudMenu;
        // Comes before the screens so that the HUD lies beneath them. The returned record carries
        // the pieces that are wired further down, when the objects they point at exist.
        var flight = BuildFlightHud(hud, hudMenu.transform);

        // Screens over the HUD, in drawing order.
        var announce = BuildAnnounce(hud, root);
        var (pauseMenu, resume, pauseRetry, pauseHome) = BuildPauseMenu(hud, root);
        // The first value is the GameEnd component, not the object; the screen's object is reached
        // through its gameObject, as for the failed screen and the offer.
        var (finish, finishRetry, finishHome, finishNext) = BuildLevelComplete(root);
        var (failed, failRetry, failHome) = BuildMissionFailed(root);
        // Needs the failed screen already built, because declining the offer switches to it.
        // Coming later among the siblings, the offer also draws over that screen.
        var (offer, cont, decline) = BuildContinue(root, failed, hudMenu);
        var (controlModeScreen, countDown) = BuildBeforePlay(root, hudMenu);
        var controlMode = controlModeScreen.gameObject;
        // Built last so that it covers every other screen while it shows.
        var loading = BuildLoading(root);
        hud.PreMissionComplete = announce;
        hud.ResumeMenu = pauseMenu;
        hud.LevelFinishMenu = finish.gameObject;
        hud.GameEndMenu = failed.gameObject;
        hud.watchvedio = offer.gameObject;
        hud.AceelMenu = controlMode;
        hud.LoadingMenu = loading.gameObject;

        // Buttons that only listen: each answers the release of the like-named on-screen button with the part of
        // its job the on-screen one cannot also do (a button has one action): stopping and restarting time.
        var listeners = UiBuilder.Rect(root.transform, "Listeners", C, Vector2.Zero, Vector2.Zero).gameObject;
        Listener(listeners, SceneNames.Pause, ButtonType.GamePaused);
        Listener(listeners, SceneNames.Resume, ButtonType.Gameresumed);

        // Pause and resume are mirror images: pause shows the menu and hides the HUD, resume does
        // the reverse. Their builders set only the button type, since neither could see both
        // objects. Changing one pair without the other would leave both screens up, or neither.
        flight.pause.ObjectToActivate = pauseMenu;
        flight.pause.ObjectToDeActivate = hudMenu;
        resume.ObjectToActivate = hudMenu;
        resume.ObjectToDeActivate = pauseMenu;
        root.gameObject.AddComponent<PauseOnFocusLoss>().hud = hudMenu;
        var mouseFlight = root.gameObject.AddComponent<MouseFlight>();
        mouseFlight.hud = hud;
        mouseFlight.countDown = countDown.gameObject;
        var look = root.gameObject.AddComponent<OnScreenControlsLook>();
        look.hud = hudMenu;
        // Reuses a CanvasGroup that the object already has and adds one only when there is none,
        // so each control has a group for the look component to work on. The pause button and the
        // radar are not listed and so are left out of it.
        foreach (var go in new[] { flight.joystickArea.gameObject, flight.fire.gameObject, flight.missile.gameObject, flight.flare.gameObject })
            look.groups.Add(go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>());

        // Done after all the wiring, on whole screens, so their contents are hidden with them. The
        // in-play HUD is not in the list: this method leaves it active.
        foreach (var go in new[] { announce, pauseMenu, finish.gameObject, failed.gameObject, offer.gameObject, countDown.gameObject, loading.gameObject })
            go.SetActive(false);
        controlMode.SetActive(false); // the HUD shows it when it starts

        return new Built
        {
            canvas = canvas,
            hud = hud,
            controlMode = controlMode,
            countDown = countDown,
            levelComplete = finish,
            missionFail = failed,
            continueOffer = offer,
            loading = loading,
            damage = flight.damage,
            praise = flight.praise,
            fire = flight.fire,
            missile = flight.missile,
            pause = flight.pause,
            resume = resume,
            controlModeScreen = controlModeScreen,
            joystick = flight.joystick,
            radar = flight.radar,
            joystickArea = flight.joystickArea,
            radarArea = flight.radarArea,
            pauseRetry = pauseRetry,
            pauseHome = pauseHome,
            finishRetry = finishRetry,
            finishHome = finishHome,
            finishNext = finishNext,
            failRetry = failRetry,
            failHome = failHome,
            continueButton = cont,
            declineButton = decline,
            mouseFlight = mouseFlight,
            onScreenControls = look,
            flare = flight.flare,
            cues = flight.cues,
        };
    }

    /// <summary>
    /// Returns a full-size object under the root. The zero size is only a starting value that
    /// Stretch replaces. When dim is set, the backdrop is added before the caller's contents, so it
    /// draws behind them and is the first image in the screen; BuildLoading relies on that.
    /// </summary>
    static GameObject Screen(RectTransform root, string name, bool dim = true)
    {
        var r = UiBuilder.Rect(root.transform, name, C, Vector2.Zero, Vector2.Zero);
        r.Stretch();
        if (dim) UiStyle.Backdrop(r.transform);
        return r.gameObject;
    }

    /// <summary>
    /// The name has to be that of the on-screen button, since that is how the two are matched. The
    /// object gets no image or label, so it shows nothing and is not a second button on the screen.
    /// </summary>
    static void Listener(GameObject parent, string name, ButtonType kind)
    {
        var go = parent.World.CreateObject(name, parent.transform);
        var b = go.AddComponent<VexaButton>();
        b.SelectedButtonType = kind;
        b.canPlayClickSound = false; // the on-screen button already clicked
    }

    /// <summary>
    /// The component goes on the object passed in, so it follows that object's activation. A caller
    /// may pass a part of a screen, as BuildLevelComplete does with its button group.
    /// </summary>
    static void SelectFirst(GameObject screen, VexaButton button) => screen.AddComponent<setFirstSelectedObject>().objectToSelect = button.gameObject;

    // ---- the in-play HUD ------------------------------------------------------------------------------------

    sealed record Flight(VexaButton fire, VexaButton missile, VexaButton flare, HudCues.Built cues, VexaButton pause, DamageIndicator damage, Gratification praise,
        JoystickMobile joystick, RadarDisplayer radar, RectTransform joystickArea, RectTransform radarArea);

    /// <summary>
    /// Children are added in drawing order, from the damage flash at the bottom to the cues on top.
    /// Pieces the controller drives are written straight into its fields; pieces that Build or its
    /// callers need go back in the record.
    /// </summary>
    static Flight BuildFlightHud(Vexa_InGameUiController hud, Transform parent)
    {
        var world = parent.gameObject.World;
        // One loaded set of bindings supplies the badge labels, the attachments and the weapon
        // shortcuts below, so the key shown on a control and the key that works it come from the
        // same source.
        var bindings = ControlBindings.Load(world.Settings);

        // Screen-edge flash under everything else.
        var flash = UiBuilder.Image(parent, "DamageFlash", C, Vector2.Zero, Vector2.Zero, UiStyle.Danger, UiIcons.Get(UiIcon.Vignette));
        flash.rectTransform.Stretch();
        // The image covers the whole screen, so as a raycast target it could take presses meant
        // for what lies behind it.
        flash.raycastTarget = false;

        // Cross-hair.
        var cross = UiStyle.Icon(parent, "TargetImage", UiIcon.Crosshair, C, Vector2.Zero, 110, new Color(0, 0, 0, 0.5f));
        // The starting scale is the controller's own minimum, and Maintarget is set to the same
        // number below, so the cross-hair begins at rest at its smallest size.
        cross.transform.localScale = new Vector3(hud.targetImageScaleMin, hud.targetImageScaleMin, 1);
        hud.TargetImage = cross;
        hud.Maintarget = hud.targetImageScaleMin;

        // Health, top left.
        var hp = UiStyle.Panel(parent, "HealthPanel", TopLeft, new Vector2(16, -16), new Vector2(280, 58), stripe: false);
        UiStyle.Icon(hp.transform, "HealthIcon", UiIcon.Heart, new Vector2(0, 0.5f), new Vector2(30, 0), 30, UiStyle.Danger).rectTransform.pivot = C;
        // Placed by its left edge: it runs from 56 to 264 in a panel 280 wide, which clears the
        // icon, ending at 45, and leaves 16 at the right.
        var track = UiBuilder.Image(hp.transform, "HealthTrack", new Vector2(0, 0.5f), new Vector2(56, 0), new Vector2(208, 22), UiStyle.Track);
        track.rectTransform.pivot = new Vector2(0, 0.5f);
        track.raycastTarget = false;
        // Added before the main fill, so it lies underneath and shows only where it is the longer
        // of the two. After a hit that shortens the main fill first, the part between them is the
        // health just lost. Swapping the two would hide the main fill instead.
        var slow = UiBuilder.Gauge(track.transform, "HealthSecondaryFill", C, Vector2.Zero, Vector2.Zero, UiStyle.Accent, FillMethod.Horizontal);
        // The inset of 2 on each side leaves a rim of the track visible around both gauges: 204 by
        // 18 inside 208 by 22. Both fills need the same inset or their ends would not line up at
        // equal values.
        slow.rectTransform.Stretch(2, 2, 2, 2);
        slow.raycastTarget = false;
        var fast = UiBuilder.Gauge(track.transform, "HealthMainFill", C, Vector2.Zero, Vector2.Zero, UiStyle.Good, FillMethod.Horizontal);
        fast.rectTransform.Stretch(2, 2, 2, 2);
        fast.raycastTarget = false;
        hud.HealthMainFill = fast;
        hud.HealthSecondaryFill = slow;

        // Mission, top centre.
        var mp = UiStyle.Panel(parent, "MissionPanel", Top, new Vector2(0, -16), new Vector2(420, 96));
        hud.MissionTargetStatus = UiStyle.Label(mp.transform, "MissionTargetStatus", Top, new Vector2(0, -24), new Vector2(404, 26), "", UiStyle.SmallSize, TextAnchor.MiddleCenter, UiStyle.Sand);
        hud.MissionTargetStatus.rectTransform.pivot = C;
        (hud.MissionInfo, hud.DestroyEnemytext, hud.TotalEnemiestext) = ProgressRow(mp.transform, "Task", new Vector2(0, -52));
        // Holds the second task's row so that it can be shown or hidden as one object. It is 24
        // high and centred 76 down, so it covers 64 to 88 of the 96-high panel, just under the
        // first row. The row inside is anchored to the holder's centre, not its top, so a zero
        // offset lands in the middle.
        var duel = UiBuilder.Rect(mp.transform, "DuelTaskTextInfo", Top, new Vector2(0, -76), new Vector2(450, 24));
        duel.pivot = C;
        (hud.MissionInfo_1, hud.DestroyEnemytext_1, hud.TotalEnemiestext_1) = ProgressRow(duel.transform, "Task1", Vector2.Zero, C);
        hud.DuelTaskTextInfo = duel.gameObject;
        hud.MissionPanel = mp;

        // Score and coins, top right beside the pause button.
        var sp = UiStyle.Panel(parent, "ScorePanel", TopRight, new Vector2(-96, -16), new Vector2(220, 84), stripe: false);
        UiStyle.Label(sp.transform, "ScoreLabel", TopLeft, new Vector2(14, -22), new Vector2(90, 28), "SCORE", UiStyle.SmallSize, TextAnchor.MiddleLeft, UiStyle.Sand).rectTransform.pivot = new Vector2(0, 0.5f);
        hud.ScoreText = Counter(sp.transform, "ScoreText", new Vector2(-14, -22), "ScorePunch", UiStyle.Cream);
        UiStyle.Icon(sp.transform, "CoinIcon", UiIcon.Coin, TopLeft, new Vector2(28, -60), 26, UiStyle.Gold).rectTransform.pivot = C;
        hud.CoinsText = Counter(sp.transform, "CoinsText", new Vector2(-14, -60), "CoinPunch", UiStyle.Gold);
        // Shares Escape and Start with the resume button in the pause menu. The two sit on screens
        // that replace one another, so the same key opens the menu and closes it.
        var pause = UiStyle.Button(parent, SceneNames.Pause, TopRight, new Vector2(-16, -16), new Vector2(66, 66), "", ButtonLook.Round, UiIcon.Pause, Key.Escape,
            bindings.BadgeLabel(ControlAction.Pause), GamepadButton.Start);
        pause.SelectedButtonType = ButtonType.TargetActiveDeactiveParent;
        bindings.Attach(pause.gameObject, ControlAction.Pause);

        // Height, right edge.
        hud.heightUi = HeightSlider(parent);

        // Gun and missile, bottom right: the gauges ring their buttons.
        var fire = UiStyle.Button(parent, FireButtonName, BottomRight, new Vector2(-40, 40), new Vector2(150, 150), "FIRE", ButtonLook.Round, UiIcon.Bullet, Key.Space, "Space", badge: false);
        var fireHold = fire.gameObject.AddComponent<HoldShortcut>();
        fireHold.trigger = GamepadAxis.RightTrigger;
        // The ring is 174 across on a button of 150, so it stands out 12 on each side. Resize the
        // two together, along with the size given to the key badge.
        hud.bulletfirefillimage = GaugeRing(fire.transform, "bulletfirefillimage", 174, Palette.Tracer);
        UiStyle.KeyBadge(fire.transform, bindings.BadgeLabel(ControlAction.Fire), new Vector2(150, 150), ButtonLook.Round);
        var missile = UiStyle.Button(parent, MissileButtonName, BottomRight, new Vector2(-222, 36), new Vector2(104, 104), "", ButtonLook.Round, UiIcon.Missile, Key.F, "F", GamepadButton.RightShoulder, badge: false);
        missile.gameObject.AddComponent<HoldShortcut>().mouseButton = 1;
        hud.Missilefirefillimage = GaugeRing(missile.transform, "Missilefirefillimage", 124, UiStyle.Accent);
        UiStyle.KeyBadge(missile.transform, bindings.BadgeLabel(ControlAction.Missile), new Vector2(104, 104), ButtonLook.Round);
        // Centred 36 above the button's top edge and 30 high, it covers 21 to 51 above it. The
        // gauge ring reaches 10 above the button, so the two stay 11 apart.
        var count = UiStyle.Panel(missile.transform, "MissileCount", Top, new Vector2(0, 36), new Vector2(84, 30), stripe: false);
        count.pivot = C;
        DrawnWithoutItsButton(count.gameObject);
        UiStyle.Icon(count.transform, "MissileCountIcon", UiIcon.Missile, new Vector2(0, 0.5f), new Vector2(16, 0), 22, UiStyle.Accent).rectTransform.pivot = C;
        hud.MissileCountText = UiStyle.Label(count.transform, "MissileCountText", C, new Vector2(10, 0), new Vector2(60, 28), "100", UiStyle.SmallSize, TextAnchor.MiddleCenter, UiStyle.Cream);
        // A filled image draws only the share given by its fill amount, so both rings are set to
        // full and the weapons look ready from the first frame.
        hud.bulletfirefillimage.fillAmount = 1f;
        hud.Missilefirefillimage.fillAmount = 1f;

        // Warnings and notices.
        var warn = UiStyle.Panel(parent, "OutOfMissionAreaDisplay", Top, new Vector2(0, -132), new Vector2(520, 86));
        // Recolours the image on the panel's own object. The null-forgiving mark means this throws
        // at build time if the panel style stops putting an image there.
        warn.gameObject.GetComponent<Image>()!.color = UiStyle.Danger;
        UiStyle.Icon(warn.transform, "WarningIcon", UiIcon.Warning, new Vector2(0, 0.5f), new Vector2(44, -2), 46, UiStyle.Danger).rectTransform.pivot = C;
        var warnText = UiStyle.Label(warn.transform, "WarningText", C, new Vector2(28, 14), new Vector2(430, 30), OuterBoundWarning.AreaText, UiStyle.BodySize, TextAnchor.MiddleCenter, UiStyle.Cream);
        hud.OutOfMissionAreaDisplaytext = UiStyle.Label(warn.transform, "OutOfMissionAreaDisplaytext", C, new Vector2(28, -18), new Vector2(430, 28), "", UiStyle.BodySize, TextAnchor.MiddleCenter, UiStyle.Accent);
        var edgeWarning = warn.gameObject.AddComponent<OuterBoundWarning>();
        // The headline's starting text is this component's own constant, so the wording is kept in
        // one place.
        edgeWarning.headline = warnText;
        edgeWarning.countdown = hud.OutOfMissionAreaDisplaytext;
        // Takes exactly the same place as the countdown label above, so the two are alternatives:
        // with text in both at once they would print over each other.
        edgeWarning.edge = UiStyle.Label(warn.transform, "EdgeText", C, new Vector2(28, -18), new Vector2(430, 28), "", UiStyle.BodySize, TextAnchor.MiddleCenter, UiStyle.Accent);
        hud.OutOfMissionAreaDisplay = warn.gameObject;
        warn.gameObject.SetActive(false);

        // At the bottom centre, clear of the praise banner and the damage text above the cross-hair.
        var pick = UiStyle.Panel(parent, "HealthPickUpMenu", new Vector2(0.5f, 0f), new Vector2(0, 28), new Vector2(360, 56), stripe: false);
        UiStyle.Icon(pick.transform, "PickupIcon", UiIcon.Health, new Vector2(0, 0.5f), new Vector2(34, 0), 32, UiStyle.Good).rectTransform.pivot = C;
        UiStyle.Label(pick.transform, "PickupText", C, new Vector2(22, 0), new Vector2(300, 30), "HEALTH RESTORED", UiStyle.BodySize, TextAnchor.MiddleCenter, UiStyle.Good);
        hud.HealthPickUpMenu = pick.gameObject;
        pick.gameObject.SetActive(false);

        // "DAMAGED" above the cross-hair, with the edge flash.
        var dmgText = UiStyle.Label(parent, "DamageText", C, new Vector2(0, 110), new Vector2(400, 56), "", 40, TextAnchor.MiddleCenter, UiStyle.Danger);
        var dmg = dmgText.gameObject.AddComponent<DamageIndicator>();
        dmg.displayText = dmgText;
        dmg.flash = flash;
        dmg.tweener = VexaTweener.Add(dmgText.gameObject, t =>
        {
            // Does not play on start, so the punch waits to be started, and the name is what a
            // caller starts it by. Renaming it here breaks the effect without a compile error. The
            // same holds for the score and coin punches made in Counter.
            t.selectedType = TweenerType.Scale; t.ScriptName = "DamagePunch"; t.PlayTweenOnStart = false;
            t.ScaleAmount = 1.5f; t.timetoFinishTween = 0.35f; t.ease = Ease.EaseOutBack;
        });

        // The punches the bus starts by name, held together.
        parent.gameObject.AddComponent<LateUiHandler>().tweens =
            [hud.ScoreText.GetComponent<VexaTweener>()!, hud.CoinsText.GetComponent<VexaTweener>()!, dmg.tweener];

        // Praise banner.
        var praiseHolder = UiBuilder.Rect(parent, "Gratification", C, new Vector2(0, 190), new Vector2(10, 10));
        var banner = UiStyle.Panel(praiseHolder.transform, "PraiseBanner", C, Vector2.Zero, new Vector2(420, 66));
        var praiseText = UiStyle.Label(banner.transform, "PraiseText", C, Vector2.Zero, new Vector2(400, 50), Gratification.Blank, 36, TextAnchor.MiddleCenter, UiStyle.Accent);
        // Sits on the holder and not on the banner, because the banner is what gets hidden: the
        // component's own object stays active while there is nothing to show.
        var praise = praiseHolder.gameObject.AddComponent<Gratification>();
        praise.DisplayObject = banner.gameObject;
        praise.displayText = praiseText;
        // Closes the loop between the two objects: when the banner's pop-in ends, it calls back to
        // the praise component on the holder.
        banner.gameObject.AddComponent<UiPopIn>().onComplete = praise.OnComplete;
        banner.gameObject.SetActive(false);

        // The flight's own pieces in the places kept for them: the joystick (lower left), the radar (under the
        // score, clear of the height bar).
        var joyArea = UiBuilder.Rect(parent, "JoystickArea", BottomLeft, new Vector2(24, 24), new Vector2(320, 320));
        var radarArea = UiBuilder.Rect(parent, "RadarArea", TopRight, new Vector2(-120, -110), new Vector2(170, 170));
        var joy = PlayerUi.Joystick(joyArea);
        var radar = PlayerUi.Radar(radarArea, 150f);
        PlayerUi.AddWeaponShortcuts(fire.gameObject, missile.gameObject, bindings);
        // Play's own controls take no focus: the keys that steer must never move a focus box onto them.
        fire.navigable = missile.navigable = pause.navigable = false;
        // The flares, left of the missile: shown like the other weapons, a ring refilling over the cool-down.
        var flare = UiStyle.Button(parent, FlareLauncher.ButtonName, BottomRight, new Vector2(-352, 34), new Vector2(86, 86), "", ButtonLook.Round, UiIcon.Flare,
            badge: false);
        var flareRing = GaugeRing(flare.transform, "FlareGaugeRing", 104, UiStyle.Cream);
        UiStyle.KeyBadge(flare.transform, bindings.BadgeLabel(ControlAction.Flare), new Vector2(86, 86), ButtonLook.Round);
        var flareCount = UiStyle.Panel(flare.transform, "FlareCount", Top, new Vector2(0, 34), new Vector2(64, 30), stripe: false);
        flareCount.pivot = C;
        DrawnWithoutItsButton(flareCount.gameObject);
        UiStyle.Icon(flareCount.transform, "FlareCountIcon", UiIcon.Flare, new Vector2(0, 0.5f), new Vector2(15, 0), 22, UiStyle.Cream).rectTransform.pivot = C;
        var flareCountText = UiStyle.Label(flareCount.transform, "FlareCountText", C, new Vector2(9, 0), new Vector2(40, 28), "3", UiStyle.SmallSize, TextAnchor.MiddleCenter, UiStyle.Cream);
        bindings.Attach(flare.gameObject, ControlAction.Flare);
        // The flare button is made after the line that does this for the other three, so it needs
        // its own.
        flare.navigable = false;
        // Prefers the image on the child named Icon. If there is no such child, or it has no
        // image, the button's own image is used, so the flare gauge still gets an image to work
        // on.
        var flareIcon = flare.transform.Find("Icon")?.gameObject.GetComponent<Image>() ?? flare.GetComponent<Image>()!;
        // Called once everything it draws with exists: it takes the radar and the flare button's
        // ring, count and icon. Its layers are added after the rest of the HUD and so lie on top.
        // It returns with the boss's bar already in its panel list; the loop below adds the HUD's
        // own panels.
        var cues = HudCues.Build(parent, radar, flareRing, flareCountText, flareIcon);
        // The weapons by their gauge rings, which stand wider than the buttons.
        foreach (var panel in new[] { hp, mp, sp, Rt(pause.gameObject), Rt(hud.heightUi.transform.parent!.gameObject), radarArea, joyArea,
            hud.bulletfirefillimage.rectTransform, hud.Missilefirefillimage.rectTransform, count, flareRing.rectTransform, flareCount })
            cues.panels.panels.Add(panel);
        return new Flight(fire, missile, flare, cues, pause, dmg, praise, joy, radar, joyArea, radarArea);
    }

    /// <summary>
    /// For objects known to carry a RectTransform; on any other the null would pass through here
    /// and fail only where it is used.
    /// </summary>
    static RectTransform Rt(GameObject go) => go.GetComponent<RectTransform>()!;

    /// <summary>
    /// Three texts that read as one line, such as "3 / 10". Measured from the middle, the label
    /// covers -150 to 50, the count 54 to 114 and the total 115 to 185. The count is right-aligned
    /// and the total left-aligned, so they stay together however many digits the count has. With no
    /// anchor given, the row hangs from the parent's top.
    /// </summary>
    static (Text label, Text count, Text total) ProgressRow(Transform parent, string name, Vector2 at, Vector2? anchor = null)
    {
        var row = UiBuilder.Rect(parent, name, anchor ?? Top, at, new Vector2(450, 26));
        row.pivot = C;
        var label = UiStyle.Label(row.transform, "MissionInfo", C, new Vector2(-50, 0), new Vector2(200, 26), "", UiStyle.BodySize, TextAnchor.MiddleRight, UiStyle.Cream);
        var count = UiStyle.Label(row.transform, "DestroyEnemytext", C, new Vector2(84, 0), new Vector2(60, 26), "0", UiStyle.BodySize, TextAnchor.MiddleRight, UiStyle.Accent);
        var total = UiStyle.Label(row.transform, "TotalEnemiestext", C, new Vector2(150, 0), new Vector2(70, 26), "", UiStyle.BodySize, TextAnchor.MiddleLeft, UiStyle.Cream);
        return (label, count, total);
    }

    static Text Counter(Transform parent, string name, Vector2 at, string punch, Color color)
    {
        var t = UiStyle.Label(parent, name, TopRight, at, new Vector2(130, 32), "0", 28, TextAnchor.MiddleRight, color);
        // Pinned by the right edge, so the number grows to the left as digits are added, and the
        // punch scales from that edge instead of pushing past it.
        t.rectTransform.pivot = new Vector2(1, 0.5f);
        // The tweener has to be on the text's own object: BuildFlightHud fetches it from there
        // with GetComponent to list it among the punches.
        VexaTweener.Add(t.gameObject, tw =>
        {
            tw.selectedType = TweenerType.Scale; tw.ScriptName = punch; tw.PlayTweenOnStart = false;
            tw.ScaleAmount = 1.3f; tw.timetoFinishTween = 0.25f; tw.ease = Ease.EaseOutQuad;
        });
        return t;
    }

    /// <summary>
    /// Makes two rings of one size, a dark track and the coloured gauge over it, and returns only
    /// the gauge, whose fill amount the caller drives. It fills clockwise from the top, so 0.25
    /// colours the arc from twelve to three o'clock and leaves the track showing for the rest. Both
    /// are exempted from the button's fading; with only one exempted, gauge and track would part
    /// when the control is hidden.
    /// </summary>
    static Image GaugeRing(Transform button, string name, float size, Color color)
    {
        var back = UiStyle.Icon(button, name + "Track", UiIcon.Ring, C, Vector2.Zero, size, Color.black.WithAlpha(0.35f));
        var ring = UiStyle.Icon(button, name, UiIcon.Ring, C, Vector2.Zero, size, color);
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        ring.fillOrigin = (int)Origin360.Top;
        ring.fillClockwise = true;
        DrawnWithoutItsButton(back.gameObject);
        DrawnWithoutItsButton(ring.gameObject);
        return ring;
    }

    /// <summary>
    /// A gauge on a control stays drawn when the control is not (the pointer is captured): the player still sees
    /// the ammunition. It is hit as before, so a press on it still reaches its button.
    /// </summary>
    static void DrawnWithoutItsButton(GameObject gauge) => gauge.AddComponent<CanvasGroup>().ignoreParentGroups = true;

    /// <summary>
    /// Returns the slider, which sits on the track inside the panel; BuildFlightHud reaches the
    /// panel through the slider's parent when it lists the HUD's panels. Moving the slider to
    /// another level would break that step.
    /// </summary>
    static Slider HeightSlider(Transform parent)
    {
        var holder = UiStyle.Panel(parent, "HeightPanel", new Vector2(1, 0.5f), new Vector2(-24, 20), new Vector2(44, 300), stripe: false);
        // Between the radar's row and the fire button at any window height (at 720 the same 300 as before): a short
        // window shortens the bar instead of running it into the buttons.
        const float clearTop = 190f, clearBottom = 230f;
        holder.anchorMin = new Vector2(1f, 0f);
        holder.anchorMax = new Vector2(1f, 1f);
        // With the anchors at the bottom and top edges, the size delta is added to the parent's
        // height. At 720 the panel is 720 - 420 = 300 high; at 900 it is 480.
        holder.sizeDelta = new Vector2(44f, -(clearTop + clearBottom));
        // Moves the middle by half the difference of the two margins, (230 - 190) / 2 = 20 up. At
        // 720 the middle is then at 380, and the panel runs from 230 to 530, which is 190 below
        // the top.
        holder.anchoredPosition = new Vector2(-24f, (clearBottom - clearTop) * 0.5f);
        UiStyle.Label(holder.transform, "HeightLabel", Top, new Vector2(0, -16), new Vector2(44, 22), "ALT", 16, TextAnchor.MiddleCenter, UiStyle.Sand).rectTransform.pivot = C;
        var bg = UiBuilder.Image(holder.transform, "heightUi", C, new Vector2(0, -12), new Vector2(10, 250), UiStyle.Track);
        // Replaces the fixed size above with margins, so the track follows the panel's height. In
        // a panel of 44 by 300 they give 10 by 250 with the middle 12 below the panel's, the same
        // as the fixed numbers; the larger top margin leaves room for the label.
        bg.rectTransform.Stretch(17f, 13f, 17f, 37f);
        bg.raycastTarget = false;
        var s = bg.gameObject.AddComponent<Slider>();
        s.interactable = false;
        // The slider only displays a value, so it is not interactable, and white as the disabled
        // colour leaves its look unchanged instead of greying it.
        s.colors = s.colors with { disabledColor = Color.white };
        s.direction = SliderDirection.BottomToTop;
        var fillArea = UiBuilder.Rect(bg.transform, "Fill Area", C, Vector2.Zero, Vector2.Zero);
        fillArea.Stretch();
        var fill = UiBuilder.Image(fillArea.transform, "Fill", C, Vector2.Zero, Vector2.Zero, UiStyle.Glass.WithAlpha(0.8f));
        fill.rectTransform.Stretch();
        fill.raycastTarget = false;
        var handleArea = UiBuilder.Rect(bg.transform, "Handle Slide Area", C, Vector2.Zero, Vector2.Zero);
        handleArea.Stretch();
        var handle = UiBuilder.Image(handleArea.transform, "Handle", C, Vector2.Zero, new Vector2(30, 10), UiStyle.Accent);
        handle.raycastTarget = false;
        s.targetGraphic = null;
        s.fillRect = fill.rectTransform;
        s.handleRect = handle.rectTransform;
        // The sizes are set after the slider has been given the two rectangles, because a size
        // delta counts from the anchors and a slider moves those. Zero makes the fill end exactly
        // at the value; the handle keeps its own size.
        s.fillRect.sizeDelta = Vector2.Zero;
        handle.rectTransform.sizeDelta = new Vector2(30, 10);
        // Starts at the low end that the controller itself defines, so the bar agrees with it
        // before the first update.
        s.value = Vexa_InGameUiController.HeightSliderLow;
        return s;
    }

    // ---- screens --------------------------------------------------------------------------------------------

    static GameObject BuildAnnounce(Vexa_InGameUiController hud, RectTransform root)
    {
        // Has no button of its own, only the hint. Build passes the screen to the controller as
        // PreMissionComplete.
        var screen = Screen(root, "PreMissionComplete");
        var p = UiStyle.Panel(screen.transform, "AnnouncePanel", C, Vector2.Zero, new Vector2(560, 220));
        UiStyle.Title(p, "AnnounceTitle", "MISSION COMPLETE", 56);
        UiStyle.Icon(p.transform, "AnnounceStar", UiIcon.Star, C, new Vector2(0, -4), 50, UiStyle.Gold);
        UiStyle.Label(p.transform, "AnnounceHint", new Vector2(0.5f, 0), new Vector2(0, 38), new Vector2(520, 30), "Tap, click or press Enter to continue", UiStyle.SmallSize, TextAnchor.MiddleCenter, UiStyle.Sand).rectTransform.pivot = C;
        _ = hud;
        return screen;
    }

    static (GameObject menu, VexaButton resume, VexaButton retry, VexaButton home) BuildPauseMenu(Vexa_InGameUiController hud, RectTransform root)
    {
        var screen = Screen(root, "ResumeMenu");
        var p = UiStyle.Panel(screen.transform, "PausePanel", C, Vector2.Zero, new Vector2(420, 380));
        UiStyle.Title(p, "PauseTitle", "PAUSED");
        var size = new Vector2(300, 64);
        var resume = UiStyle.Button(p.transform, SceneNames.Resume, C, new Vector2(0, 50), size, "RESUME", ButtonLook.Primary, UiIcon.Play, Key.Escape, "Esc", GamepadButton.Start);
        // This type swaps two objects when pressed. Which two is filled in by Build, because the
        // HUD is not known here; until then the button has nothing to swap.
        resume.SelectedButtonType = ButtonType.TargetActiveDeactiveParent;
        var retry = UiStyle.Button(p.transform, SceneNames.RetryCapital, C, new Vector2(0, -30), size, "RESTART", ButtonLook.Secondary, UiIcon.Retry);
        var home = UiStyle.Button(p.transform, SceneNames.Home, C, new Vector2(0, -110), size, "MAIN MENU", ButtonLook.Danger, UiIcon.Home);
        screen.AddComponent<DifficultyBadge>().label = UiStyle.Label(p.transform, "PlayedOn", C, new Vector2(0, -164), new Vector2(400, 28), "", UiStyle.SmallSize, TextAnchor.MiddleCenter, UiStyle.Sand);
        // The legend is 290 wide and centred at 380, so its left edge is at 235, 25 clear of the
        // pause panel, which ends at 210. Its ten rows make it 76 + 300 = 376 high, close to the
        // panel's 380. A wider panel needs a larger offset.
        HudCues.RadarLegend(screen.transform, new Vector2(380, 0));
        SelectFirst(screen, resume);
        _ = hud;
        return (screen, resume, retry, home);
    }

    static (GameEnd screen, VexaButton retry, VexaButton home, VexaButton next) BuildLevelComplete(RectTransform root)
    {
        var screen = Screen(root, "LevelFinishMenu");
        var p = UiStyle.Panel(screen.transform, "CompletePanel", C, Vector2.Zero, new Vector2(640, 600));
        UiStyle.Title(p, "CompleteTitle", "LEVEL COMPLETE");
        var end = screen.AddComponent<GameEnd>();
        // A straight line from 0.04 to 1, so the value is above zero from the start; halfway it
        // gives 0.52.
        end.valuesDisplay = AnimationCurve.Linear(0f, 0.04f, 1f, 1f);
        end.Star1 = UiStyle.StarSlot(p.transform, "Star1", Top, new Vector2(-116, -160), 90);
        end.Star2 = UiStyle.StarSlot(p.transform, "Star2", Top, new Vector2(0, -146), 110);
        end.Star3 = UiStyle.StarSlot(p.transform, "Star3", Top, new Vector2(116, -160), 90);
        // The value returned for a star is the piece inside its slot, so the slot is its parent,
        // and it is the slot that is placed by its middle. The middles are 116 apart and the half
        // sizes are 45 and 55, which leaves 16 between neighbours.
        foreach (var s in new[] { end.Star1, end.Star2, end.Star3 }) s.transform.parent!.gameObject.GetComponent<RectTransform>()!.pivot = C;

        // One line of results: a dark backing, an optional icon, the label and the value, which is
        // returned for GameEnd to fill in. A null icon only leaves the space empty; the label
        // still starts at 44, so the labels line up in every row. Rows are 40 high and 50 apart.
        Text Row(string name, string label, float y, UiIcon? icon, Color valueColor)
        {
            var row = UiBuilder.Rect(p.transform, name + "Row", C, new Vector2(0, y), new Vector2(460, 40));
            UiBuilder.Image(row.transform, name + "RowBack", C, Vector2.Zero, new Vector2(460, 40), Color.black.WithAlpha(0.25f)).raycastTarget = false;
            if (icon is { } i) UiStyle.Icon(row.transform, name + "Icon", i, new Vector2(0, 0.5f), new Vector2(22, 0), 26, UiStyle.Gold).rectTransform.pivot = C;
            UiStyle.Label(row.transform, name + "Label", new Vector2(0, 0.5f), new Vector2(44, 0), new Vector2(220, 36), label, UiStyle.BodySize, TextAnchor.MiddleLeft, UiStyle.Sand).rectTransform.pivot = new Vector2(0, 0.5f);
            var v = UiStyle.Label(row.transform, name, new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(200, 36), " 0", 28, TextAnchor.MiddleRight, valueColor);
            v.rectTransform.pivot = new Vector2(1, 0.5f);
            return v;
        }
        end.ErnedCurrencyText = Row("ErnedCurrencyText", "COINS EARNED", 20, UiIcon.Coin, UiStyle.Gold);
        end.finalScore = Row("finalScore", "SCORE", -30, null, UiStyle.Cream);
        end.bestScore = Row("bestScore", "BEST SCORE", -80, null, UiStyle.Cream);
        // This island's own records, apart from the game's one best score above.
        UiStyle.Label(p.transform, "IslandRecordsLabel", C, new Vector2(0, -118), new Vector2(460, 24), LevelRecords.Label, UiStyle.SmallSize, TextAnchor.MiddleCenter, UiStyle.Sand);
        end.islandRecordsText = UiStyle.Label(p.transform, "IslandRecords", C, new Vector2(0, -144), new Vector2(560, 28), "", UiStyle.BodySize - 2, TextAnchor.MiddleCenter, UiStyle.Cream);

        var sticker = UiBuilder.Image(p.transform, "newSticker", Top, new Vector2(232, -170), new Vector2(120, 36), UiStyle.Danger);
        sticker.rectTransform.pivot = C;
        // The angle is in radians, about 11.5 degrees counter-clockwise. The text is a child of
        // the sticker, so it tilts with it.
        sticker.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f);
        sticker.raycastTarget = false;
        UiStyle.Label(sticker.transform, "NewText", C, Vector2.Zero, new Vector2(110, 34), "NEW BEST!", UiStyle.SmallSize, TextAnchor.MiddleCenter, UiStyle.Cream);
        end.newSticker = sticker.gameObject;

        // Holds all the screen's buttons, the replay button included, so that GameEnd can show or
        // hide them as one through buttonGroup. Three buttons of 180 with their middles 196 apart
        // take 572 of the 600 width, with gaps of 16.
        var group = UiBuilder.Rect(p.transform, "buttonGroup", new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(600, 70));
        group.pivot = C;
        var size = new Vector2(180, 60);
        var home = UiStyle.Button(group.transform, SceneNames.Home, C, new Vector2(-196, 0), size, "MENU", ButtonLook.Secondary, UiIcon.Home);
        var retry = UiStyle.Button(group.transform, SceneNames.Retry, C, new Vector2(0, 0), size, "RETRY", ButtonLook.Secondary, UiIcon.Retry);
        var next = UiStyle.Button(group.transform, SceneNames.NextLevel, C, new Vector2(196, 0), size, "NEXT", ButtonLook.Primary, UiIcon.Next);
        var watch = WatchReplay(group.transform, new Vector2(0, 56), new Vector2(260, 42));
        // Explicit links for keys and gamepad: up from any of the three lower buttons reaches the
        // replay button, and down from it goes to the middle one, whichever the player came from.
        watch.selectOnDown = retry;
        foreach (var b in new[] { home, retry, next }) b.selectOnUp = watch;
        // On the group and not on the screen, so the first selection goes with the buttons' own
        // appearance.
        SelectFirst(group.gameObject, next);
        end.buttonGroup = group.gameObject;
        return (end, retry, home, next);
    }

    static (MissionFail screen, VexaButton retry, VexaButton home) BuildMissionFailed(RectTransform root)
    {
        var screen = Screen(root, "GameEndMenu");
        var p = UiStyle.Panel(screen.transform, "FailedPanel", C, Vector2.Zero, new Vector2(600, 400));
        UiStyle.Title(p, "FailedTitle", "MISSION FAILED").color = UiStyle.Danger;
        var fail = screen.AddComponent<MissionFail>();

        // Takes the same rectangle as the two-task block below. They are alternatives for one
        // mission task or two, and MissionFail holds both roots so that it can choose; with both
        // showing, the texts would overlap.
        var single = UiBuilder.Rect(p.transform, "SingleTaskTextInfo", C, new Vector2(0, 30), new Vector2(520, 110));
        fail.singleTaskMissionInfo = UiStyle.Label(single.transform, "singleTaskMissionInfo", C, new Vector2(0, 30), new Vector2(520, 34), "", UiStyle.HeadingSize, TextAnchor.MiddleCenter, UiStyle.Sand);
        // The count ends left of the middle and the total (" / N") starts right of it, so the two never overlap.
        fail.DestroyedSingleInfoTextShow = UiStyle.Label(single.transform, "DestroyedSingleInfoTextShow", C, new Vector2(-64, -24), new Vector2(120, 56), "0", 52, TextAnchor.MiddleRight, UiStyle.Accent);
        // Covers 4 to 124 from the middle, while the count covers -124 to -4. The alignments turn
        // the two texts toward each other, so they read as one figure with a gap of 8 between the
        // boxes.
        fail.TotalSingleInfoTextShow = UiStyle.Label(single.transform, "TotalSingleInfoTextShow", C, new Vector2(64, -24), new Vector2(120, 56), "", 40, TextAnchor.MiddleLeft, UiStyle.Cream);
        fail.SingleTaskTextInfo = single.gameObject;

        var duel = UiBuilder.Rect(p.transform, "DuelTaskTextInfo", C, new Vector2(0, 30), new Vector2(520, 110));
        (fail.MissionInfo, fail.DestroyEnemytext, fail.TotalEnemiestext) = FailRow(duel.transform, "First", 24);
        (fail.MissionInfo_1, fail.DestroyEnemytext_1, fail.TotalEnemiestext_1) = FailRow(duel.transform, "Second", -26);
        fail.DuelTaskTextInfo = duel.gameObject;

        var size = new Vector2(220, 62);
        var home = UiStyle.Button(p.transform, SceneNames.Home, new Vector2(0.5f, 0), new Vector2(-122, 62), size, "MENU", ButtonLook.Secondary, UiIcon.Home);
        var retry = UiStyle.Button(p.transform, SceneNames.RetryCapital, new Vector2(0.5f, 0), new Vector2(122, 62), size, "RETRY", ButtonLook.Primary, UiIcon.Retry);
        // The buttons hang from the panel's bottom edge but are placed by their middles, so at 62
        // up and 62 high they cover 31 to 93. The replay button, 72 below the centre of a 400-high
        // panel, covers 107 to 149 and clears them by 14.
        home.GetComponent<RectTransform>()!.pivot = C;
        retry.GetComponent<RectTransform>()!.pivot = C;
        var watch = WatchReplay(p.transform, new Vector2(0, -72), new Vector2(260, 42));
        watch.selectOnDown = retry;
        home.selectOnUp = retry.selectOnUp = watch;
        SelectFirst(screen, retry);
        return (fail, retry, home);
    }

    /// <summary>The end screens' button that plays the run just over (pressable once its replay is kept).</summary>
    static VexaButton WatchReplay(Transform parent, Vector2 at, Vector2 size)
    {
        var b = UiStyle.Button(parent, WatchReplayButton.ButtonName, C, at, size, "WATCH REPLAY", ButtonLook.Secondary, UiIcon.Play, fontSize: UiStyle.SmallSize);
        b.GetComponent<RectTransform>()!.pivot = C;
        var w = b.gameObject.AddComponent<WatchReplayButton>();
        w.button = b;
        // Starts unpressable. The component was given the button just above, so it has the means
        // to enable it later.
        b.interactable = false;
        MenuUi.Bind(b, w.Watch);
        return b;
    }

    /// <summary>
    /// The failed screen's version of ProgressRow, laid out wider for the larger count: the label
    /// covers -240 to 60, the count 70 to 150 and the total 154 to 254, inside a row that ends at
    /// 260. The caller's two rows are 50 apart and 42 high.
    /// </summary>
    static (Text label, Text count, Text total) FailRow(Transform parent, string name, float y)
    {
        var row = UiBuilder.Rect(parent, name, C, new Vector2(0, y), new Vector2(520, 42));
        var label = UiStyle.Label(row.transform, "MissionInfo", C, new Vector2(-90, 0), new Vector2(300, 40), "", UiStyle.BodySize, TextAnchor.MiddleLeft, UiStyle.Sand);
        var count = UiStyle.Label(row.transform, "DestroyEnemytext", C, new Vector2(110, 0), new Vector2(80, 40), "0", 32, TextAnchor.MiddleRight, UiStyle.Accent);
        var total = UiStyle.Label(row.transform, "TotalEnemiestext", C, new Vector2(204, 0), new Vector2(100, 40), "", UiStyle.BodySize, TextAnchor.MiddleLeft, UiStyle.Cream);
        return (label, count, total);
    }

    /// <summary>
    /// Offers the player a way back before the failed screen. Accepting runs a method on
    /// WatchVideo, while declining only swaps this screen for the failed one; the offer also holds
    /// that screen as gameEnd, and the HUD.
    /// </summary>
    static (WatchVideo offer, VexaButton cont, VexaButton decline) BuildContinue(RectTransform root, MissionFail failed, GameObject hudMenu)
    {
        var screen = Screen(root, "watchvedio");
        var p = UiStyle.Panel(screen.transform, "ContinuePanel", C, Vector2.Zero, new Vector2(560, 440));
        UiStyle.Title(p, "ContinueTitle", "CONTINUE?");
        UiStyle.Label(p.transform, "ContinueHint", Top, new Vector2(0, -92), new Vector2(520, 30), "Watch a short video to fly on with full health", UiStyle.SmallSize, TextAnchor.MiddleCenter, UiStyle.Sand).rectTransform.pivot = C;
        var offer = screen.AddComponent<WatchVideo>();
        // The dark ring goes in first, so the part that the coloured ring no longer fills still
        // shows as a faint circle.
        var ringBack = UiStyle.Icon(p.transform, "fillmageTrack", UiIcon.Ring, C, new Vector2(0, 20), 150, Color.black.WithAlpha(0.35f));
        var ring = UiStyle.Icon(p.transform, "fillmage", UiIcon.Ring, C, new Vector2(0, 20), 150, UiStyle.Danger);
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        ring.fillOrigin = (int)Origin360.Top;
        UiStyle.Icon(p.transform, "HeartIcon", UiIcon.Heart, C, new Vector2(0, 48), 30, UiStyle.Danger);
        offer.fillmage = ring;
        offer.counter = UiStyle.Label(p.transform, "counter", C, new Vector2(0, 8), new Vector2(120, 60), "20", 52, TextAnchor.MiddleCenter, UiStyle.Cream);
        _ = ringBack;
        offer.gameEnd = failed.gameObject;
        offer.Watchvediomenu = screen;
        offer.HUD = hudMenu;

        var cont = UiStyle.Button(p.transform, "ContinueButton", new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(320, 66), "CONTINUE", ButtonLook.Primary, UiIcon.Video);
        cont.GetComponent<RectTransform>()!.pivot = C;
        cont.SelectedButtonType = ButtonType.VexaActionScriptCall;
        // The button does not know the offer: it names an action, and the action added below to
        // this screen names the method. The two literals must be equal, and the compiler does not
        // check that; nameof does protect the method's name. WatchVideo and the action share the
        // screen's object.
        cont.vexaActionScriptIDName = "ForContinueGame";
        VexaAction.Add(screen, a =>
        {
            a.SelectionState = ActionState.ScriptCall; a.ScriptName = "ForContinueGame";
            a.selectedTask = TaskType.CallFunction; a.functionName = nameof(WatchVideo.ForContinueGame);
        });
        var decline = UiStyle.Button(p.transform, "NoThanks", new Vector2(0.5f, 0), new Vector2(0, 52), new Vector2(220, 50), "NO THANKS", ButtonLook.Secondary, fontSize: UiStyle.SmallSize);
        decline.GetComponent<RectTransform>()!.pivot = C;
        decline.SelectedButtonType = ButtonType.TargetActiveDeactiveParent;
        // Unlike pause and resume, this pair can be filled in at once, because the failed screen
        // was passed in and this screen is the one being built.
        decline.ObjectToActivate = failed.gameObject;
        decline.ObjectToDeActivate = screen;
        SelectFirst(screen, cont);
        return (offer, cont, decline);
    }

    /// <summary>
    /// Makes the countdown first, because the control-mode screen takes it as the thing to hand
    /// over to.
    /// </summary>
    static (AccelerationUI controlMode, CountDown countDown) BuildBeforePlay(RectTransform root, GameObject hudMenu)
    {
        // The countdown: 3, 2, 1, GO, each step a punch of the number; the loop's completions step it.
        var cd = Screen(root, "CountDownparent", dim: false);
        UiStyle.Icon(cd.transform, "CountDownDisc", UiIcon.Disc, C, new Vector2(0, 60), 230, UiStyle.Ink.WithAlpha(0.78f));
        UiStyle.Icon(cd.transform, "CountDownRing", UiIcon.Ring, C, new Vector2(0, 60), 230, UiStyle.Accent);
        var ready = UiStyle.Panel(cd.transform, "GetReadyPanel", C, new Vector2(0, 212), new Vector2(260, 50), stripe: false);
        UiStyle.Label(ready.transform, "GetReady", C, Vector2.Zero, new Vector2(250, 40), "GET READY", UiStyle.HeadingSize, TextAnchor.MiddleCenter, UiStyle.Cream);
        // As wide as the ring leaves room for at the beat's largest scale: "GO" shrinks to fit, the numbers keep their size.
        var number = UiStyle.Label(cd.transform, "CountDowntext", C, new Vector2(0, 60), new Vector2(100, 180), "3", 140, TextAnchor.MiddleCenter, UiStyle.Accent);
        // The label is 100 wide, which the beat's scale of 1.8 takes to 180, inside the ring's
        // 230. Best fit chooses a font size between 40 and 140, so text too wide for the box is
        // shrunk and a single digit is not.
        number.resizeTextForBestFit = true;
        number.resizeTextMinSize = 40;
        number.resizeTextMaxSize = 140;
        var countDown = cd.AddComponent<CountDown>();
        countDown.CountDowntext = number;
        countDown.Hud = hudMenu;
        // The component is given the object it sits on, so it can act on the whole countdown,
        // disc, ring and panel included.
        countDown.CountDownparent = cd;
        var beat = VexaTweener.Add(number.gameObject, t =>
        {
            t.selectedType = TweenerType.Scale; t.ScriptName = "CountDownBeat"; t.ScaleAmount = 1.8f; t.timetoFinishTween = 0.8f;
            t.ease = Ease.EaseOutQuad; t.loopTween = true;
        });
        // The beat is the countdown's clock: there is no separate timer here. At 0.8 seconds a
        // beat, the four steps 3, 2, 1 and GO take about 3.2 seconds, so changing the tween's
        // length changes how long the player waits.
        beat.SceneCallbacks.Add(countDown.CounterChange);

        // The control-mode screen is the flight's; when the flight begins it hands over to the countdown.
        var cm = PlayerUi.ControlModeScreen(root, cd);
        return (cm, countDown);
    }

    static Loading BuildLoading(RectTransform root)
    {
        var screen = Screen(root, "LoadingMenu");
        // Makes the dimming backdrop opaque, so the level does not show through while loading.
        // This has to come before the panel is added: the search returns the first image under the
        // screen, and at this point the backdrop is the only one.
        screen.GetComponentInChildren<Image>()!.color = UiStyle.Ink;
        var p = UiStyle.Panel(screen.transform, "LoadingPanel", C, Vector2.Zero, new Vector2(520, 170));
        UiStyle.Title(p, "LoadingTitle", "LOADING", 46, UiStyle.HeadingSize);
        var loading = screen.AddComponent<Loading>();
        // The screen takes the level to load from the value stored under the key below, not from a
        // level named here, so that value has to be written before the screen is shown.
        loading.currentType = Loading.loadingType.LoadFromStoredValue;
        loading.value = ProgressKeys.LoadLevel;
        // Starts empty, in step with the "0%" beside it. The bar is 380 wide and centred at -30,
        // so it ends at 160, where the percentage begins.
        loading.progressBallImage = UiStyle.Bar(p.transform, "progressBallImage", C, new Vector2(-30, -22), new Vector2(380, 22), UiStyle.Accent, 0f);
        loading.loadinTextCount = UiStyle.Label(p.transform, "loadinTextCount", C, new Vector2(200, -22), new Vector2(80, 30), "0%", UiStyle.BodySize, TextAnchor.MiddleLeft, UiStyle.Cream);
        return loading;
    }
}
