/*
 * Turns the static VexaEvents into what the player sees during a level. OnEnable finds the
 * controller and subscribes cached handlers, Start writes the mission texts, and OnDisable
 * unsubscribes. Handlers take their payload from the sender argument and ignore one of the wrong
 * type; several only store a target value, which LateUpdate then eases onto labels and images
 * while the HUD is active. Play ends along two paths: MissionComplete waits for a tap before
 * AfterPreMissionCompleted, while GameEnd reaches ShowContinueOrFailed through two delayed calls.
 * Both paths save the totals.
 */
using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// The level's in-play interface: mission texts and progress, the counted-up score and coins, the two health bars,
/// the gun and missile gauges, the cross-hair, the height slider and the out-of-area warning; it carries the
/// level's score and coins, answers the pause, retry, home and next-level buttons, and leads from the end of play to
/// the continue offer, the mission-failed screen or the level-complete screen. The gun and the continue panel read
/// its ammunition state.
/// </summary>
public class Vexa_InGameUiController : Component
{
    /// <summary>
    /// The true total, raised at once by AddScore; tempScore trails behind it and is what the label
    /// shows. Coins and tempcoincount are split in the same way.
    /// </summary>
    public int IngameScoreCount;
    public GameObject? HudMenu;
    public GameObject? watchvedio;
    public GameObject? ResumeMenu;
    public GameObject? LevelFinishMenu;
    public GameObject? GameEndMenu;
    public GameObject? AceelMenu;
    public GameObject? HealthPickUpMenu;
    public GameObject? LoadingMenu;
    public GameObject? PreMissionComplete;
    public Text? ScoreText, DestroyEnemytext, TotalEnemiestext, CoinsText, OutOfMissionAreaDisplaytext;
    public GameObject? OutOfMissionAreaDisplay;

    /// <summary>The level's HUD, set when it starts and never cleared: readers treat a removed one as none.</summary>
    [ThreadStatic] public static Vexa_InGameUiController? Static;

    /// <summary>Easing of the score and coin counters, read at 10 × frame time.</summary>
    public AnimationCurve CurveIncrement = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    public int Coins;
    public float MissionOutOfrangeTime;
    public int destroyEnemyCount, TotalEnemyCount;
    public Image? TargetImage;
    public Text? MissionInfo;
    public GameController? Controller;
    public Image? HealthMainFill, HealthSecondaryFill;

    /// <summary>After play ends: show the continue panel (true) or the failed screen (false).</summary>
    [ThreadStatic] public static bool canShowRewardAd;

    public Slider? heightUi;
    public CameraBlur? blurScript;
    public int destroyEnemyCount_1, TotalEnemyCount_1;
    public Text? DestroyEnemytext_1, TotalEnemiestext_1, MissionInfo_1;
    public GameObject? DuelTaskTextInfo;
    public float tempScore, tempcoincount;
    /// <summary>
    /// Positions on CurveIncrement. LateUpdate sets both back to 0 on each frame with an active
    /// HUD, so a step depends on that frame's time alone; the starting 1 matters only on the first
    /// such frame, where it makes the counters jump straight to their totals.
    /// </summary>
    public float scoreIncrment = 1f, coinsIncrment = 1f;
    public Image? bulletfirefillimage, Missilefirefillimage;

    /// <summary>The gun may fire.</summary>
    [ThreadStatic] public static bool bulletsLoaded;

    /// <summary>The missile gauge is refilling: no missile may be fired while this is true.</summary>
    [ThreadStatic] public static bool isMissileLoaded;

    /// <summary>Missiles left; the gun sets and decrements it, a continue sets it to 20.</summary>
    public int NumberOfMissiles = 100;

    /// <summary>Gauge refill per frame.</summary>
    public float BulletReloadSpeed = 0.01f, MissileReloadSpeed = 0.005f;

    public float targetImageScaleMin = 0.6f, targetimageScaleMax = 0.8f;
    /// <summary>
    /// Scale the cross-hair is heading for: set by ChangeCrossHairColor, approached a little per
    /// frame by LateUpdate.
    /// </summary>
    public float Maintarget;

    /// <summary>Shows <see cref="NumberOfMissiles"/>.</summary>
    public Text? MissileCountText;

    public Text? MissionTargetStatus;
    /// <summary>
    /// True from MissionComplete until the tap that opens the level-complete screen; LateUpdate
    /// looks for that tap only while it is set.
    /// </summary>
    public bool TouchToComplete;

    /// <summary>The panel behind the mission texts; it loses the second row's height in one-kind missions.</summary>
    public RectTransform? MissionPanel;
    public float MissionPanelRowHeight = 24f;

    /// <summary>
    /// The range of the flight controller's camera height (4 × its smoothed pitch input, −4 to 4), mapped onto the
    /// slider's marked range.
    /// </summary>
    public float heightMin = -4f, heightMax = 4f;

    public const float HeightSliderLow = 0.089f, HeightSliderHigh = 0.938f;
    public const float HealthPickupNoticeSeconds = 4f;
    public const float GameEndDelay = 1f, ContinueOfferDelay = 2f;

    static readonly object ScorePunch = "ScorePunch", CoinPunch = "CoinPunch";
    static readonly object GunLoop = SoundNames.GunLoop, BgMusic = SoundNames.Music;

    static readonly Color CrossHairOnEnemy = new(1f, 0f, 0f, 0.5f), CrossHairIdle = new(0f, 0f, 0f, 0.5f);

    readonly NumberText scoreWriter = new(), coinWriter = new(), missileWriter = new(), countWriter = new(), countWriter1 = new();
    readonly NumberText outOfAreaWriter = new("Time       ");

    /// <summary>
    /// Held in fields so that Unsubscribe removes the very delegates that Subscribe added. A null
    /// onAddCoins stands for the whole set not being built yet, so a new handler must be assigned
    /// in the same block.
    /// </summary>
    VexaEventHandler? onAddCoins, onAddScore, onGameEnd, onEnemyDestroyed, onPickup, onMissionComplete, onAreaIn, onAreaOut,
        onAreaTime, onSight, onBulletLoad, onMissileLoad, onHitCount, onButtonDown, onHeight;

    /// <summary>
    /// Keeps the subscriptions single: subscribed twice, AddScore would run twice per event and 100
    /// points would become 200.
    /// </summary>
    bool subscribed;

    /// <summary>
    /// Prepares what the events and Start rely on: Start's mission texts need the Controller found
    /// here, and the handlers need the subscriptions.
    /// </summary>
    protected override void OnEnable()
    {
        canShowRewardAd = false;
        Subscribe();
        // The time scale is static, so a value left behind by an earlier pause would carry over
        // into this level.
        Time.timeScale = 1f;
        // The static reference can outlive its controller, so a destroyed one is passed over and
        // the world is searched instead.
        Controller = GameController.Static != null && !GameController.Static.IsDestroyed ? GameController.Static : World.FindObjectOfType<GameController>();
        blurScript = FindBlur();
        // The HUD stays hidden until other code activates it; until then LateUpdate does nothing
        // beyond checking for the continue tap.
        HudMenu?.SetActive(false);
    }

    /// <summary>
    /// The events are static and would keep calling a disabled HUD, and hold it in memory, if its
    /// handlers stayed attached.
    /// </summary>
    protected override void OnDisable() => Unsubscribe();

    /// <summary>
    /// Resets the subscription state on a copy. Delegates taken over from the original would still
    /// call the original's methods, so onAddCoins is cleared to make Subscribe build a set bound to
    /// the copy.
    /// </summary>
    protected override void OnCopied(Component original)
    {
        subscribed = false;
        onAddCoins = null;
    }

    CameraBlur? FindBlur() => FindCameraBlur(World);

    /// <summary>The blur of the scene's camera; a camera without one gets one, switched off.</summary>
    public static CameraBlur? FindCameraBlur(World world)
    {
        var cam = world.FindWithTag("MainCamera");
        if (cam == null) return null;
        var blur = cam.GetComponent<CameraBlur>();
        if (blur != null) return blur;
        blur = cam.AddComponent<CameraBlur>();
        blur.enabled = false;
        return blur;
    }

    protected override void Start()
    {
        Adverts.DestroyBanner();
        AceelMenu?.SetActive(true);
        Static = this;
        ResumeMenu?.SetActive(false);
        WriteMissionTexts();
        // Health is a static fraction where 1 is a full bar, so the remainder from an earlier
        // level has to be overwritten here.
        GameController.PlayerRemainingHealth = 1f;
    }

    void Subscribe()
    {
        if (subscribed) return;
        subscribed = true;
        if (onAddCoins == null)
        {
            onAddCoins = AddCoins; onAddScore = AddScore; onGameEnd = GameEnd; onEnemyDestroyed = AddEnemyCount;
            onPickup = OnPlayerHealthPickup; onMissionComplete = MissionComplete; onAreaIn = OutOfMissionAreaDisplayActive;
            onAreaOut = OutOfMissionAreaDisplayDeActive; onAreaTime = AddMissionOutOfRange; onSight = ChangeCrossHairColor;
            onBulletLoad = OnBulletloadTime; onMissileLoad = OnMissileloadTime; onHitCount = OnBulletHitCount;
            onButtonDown = OnButtonDown; onHeight = UpdateHeightUi;
        }
        VexaEvents.AddCoins += onAddCoins;
        VexaEvents.AddScore += onAddScore;
        VexaEvents.OnGameEnd += onGameEnd;
        VexaEvents.OnEnemyDestroyed += onEnemyDestroyed;
        VexaEvents.OnPlayerHealthPickup += onPickup;
        VexaEvents.OnMissionComplete += onMissionComplete;
        // Despite their names, MissionInfoEnable and MissionInfoDisable switch the out-of-area
        // warning and MisionInfoTimeSet feeds its time; none of the three touches the mission
        // texts.
        VexaEvents.MissionInfoEnable += onAreaIn;
        VexaEvents.MissionInfoDisable += onAreaOut;
        VexaEvents.MisionInfoTimeSet += onAreaTime;
        VexaEvents.isEnemyOnSight += onSight;
        VexaEvents.BulletsLoad += onBulletLoad;
        VexaEvents.MissileLoad += onMissileLoad;
        VexaEvents.OnBulletHitCount += onHitCount;
        VexaButton.buttonDown += onButtonDown;
        VexaEvents.UpdateHeightUi += onHeight;
    }

    void Unsubscribe()
    {
        if (!subscribed) return;
        subscribed = false;
        VexaEvents.AddCoins -= onAddCoins;
        VexaEvents.AddScore -= onAddScore;
        VexaEvents.OnGameEnd -= onGameEnd;
        VexaEvents.OnEnemyDestroyed -= onEnemyDestroyed;
        VexaEvents.OnPlayerHealthPickup -= onPickup;
        VexaEvents.OnMissionComplete -= onMissionComplete;
        VexaEvents.MissionInfoEnable -= onAreaIn;
        VexaEvents.MissionInfoDisable -= onAreaOut;
        VexaEvents.MisionInfoTimeSet -= onAreaTime;
        VexaEvents.isEnemyOnSight -= onSight;
        VexaEvents.BulletsLoad -= onBulletLoad;
        VexaEvents.MissileLoad -= onMissileLoad;
        VexaEvents.OnBulletHitCount -= onHitCount;
        VexaButton.buttonDown -= onButtonDown;
        VexaEvents.UpdateHeightUi -= onHeight;
    }

    // ---- mission texts ------------------------------------------------------------------------------------

    /// <summary>The mission the level's controller plays (the scene's once it is over); a missing controller counts as mission 0.</summary>
    public static int MissionIndex(GameController? c)
    {
        if (c == null || c.IsDestroyed) return 0;
        var m = c.PresentMission == Missions.Ended ? (int)GameController.MissionOfScene(c.World.Scenes.ActiveSceneName) : (int)c.PresentMission;
        // Callers index MissionTable.All with this result, so anything outside 0 to Playable − 1
        // becomes 0 rather than reaching the table.
        return m >= 0 && m < MissionTable.Playable ? m : 0;
    }

    /// <summary>
    /// Fills the labels from the mission's rule: the first objective is required, the second is
    /// read only when TwoKinds is set. Call it once per panel, because in a one-kind mission each
    /// call takes another MissionPanelRowHeight off the panel's height.
    /// </summary>
    internal void WriteMissionTexts()
    {
        var rule = MissionTable.All[MissionIndex(Controller)];
        var m = rule.Objectives[0];
        if (MissionInfo != null) MissionInfo.text = m.Label;
        TotalEnemyCount = m.Shown;
        if (TotalEnemiestext != null) TotalEnemiestext.text = "/" + m.Shown.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var two = rule.TwoKinds;
        DuelTaskTextInfo?.SetActive(two);
        if (MissionPanel != null && !two)
        {
            var size = MissionPanel.sizeDelta;
            MissionPanel.sizeDelta = new Vector2(size.X, size.Y - MissionPanelRowHeight);
        }
        if (two)
        {
            var m1 = rule.Objectives[1];
            if (MissionInfo_1 != null) MissionInfo_1.text = m1.Label;
            TotalEnemyCount_1 = m1.Shown;
            if (TotalEnemiestext_1 != null) TotalEnemiestext_1.text = "/" + m1.Shown.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (MissionTargetStatus != null) MissionTargetStatus.text = rule.Sentence;
        // Counts start at a written 0, since AddEnemyCount first touches these labels when
        // something is destroyed.
        countWriter.Set(DestroyEnemytext, 0);
        if (two) countWriter1.Set(DestroyEnemytext_1, 0);
    }

    /// <summary>The destroyed counts of the mission's first and second target kind.</summary>
    public static (int first, int second) DestroyedCounts(GameController c, int mission)
    {
        // A mission with fewer than two objectives reports 0 for the missing ones, so callers can
        // always unpack both values.
        var o = MissionTable.All[mission].Objectives;
        return (o.Length > 0 ? c.Counter(o[0].Counter) : 0, o.Length > 1 ? c.Counter(o[1].Counter) : 0);
    }

    /// <summary>For mission 0 the enemies counter is the sum of the kinds that count as enemies (not bosses, not areas).</summary>
    public static void RefreshEnemiesCount(GameController c)
    {
        var sum = 0;
        foreach (var part in MissionTable.EnemiesCounterParts) sum += c.Counter(part);
        // The sum replaces the stored count instead of adding to it, so repeated calls with
        // unchanged parts give the same result.
        c.DestroyedEnemiesCount = sum;
    }

    // ---- handlers -----------------------------------------------------------------------------------------

    public void AddScore(object? sender, EventArgs? args)
    {
        if (sender is not int n) return;
        // Each unit is worth 100 points, so a sender of 3 adds 300. The product is a long because
        // 100 × 30,000,000 is 3,000,000,000, which would wrap around in an int before CoinMath.Add
        // saw it.
        IngameScoreCount = CoinMath.Add(IngameScoreCount, 100L * n);
        VexaEvents.VexaTweenCall?.Invoke(ScorePunch, null);
    }

    public void AddCoins(object? sender, EventArgs? args)
    {
        if (sender is not int n) return;
        Coins = CoinMath.Add(Coins, 100L * n);
        VexaEvents.VexaTweenCall?.Invoke(CoinPunch, null);
    }

    /// <summary>
    /// Recounts from the controller's counters instead of adding one, so the labels agree with the
    /// controller even if several kills arrive together or an event is missed.
    /// </summary>
    public void AddEnemyCount(object? sender, EventArgs? args)
    {
        var c = Controller;
        if (c == null || c.IsDestroyed) return;
        var mission = MissionIndex(c);
        // Has to come before DestroyedCounts, so that an objective reading the combined enemies
        // counter gets the new sum and not the one from the previous kill.
        if (mission == 0) RefreshEnemiesCount(c);
        (destroyEnemyCount, destroyEnemyCount_1) = DestroyedCounts(c, mission);
        countWriter.Set(DestroyEnemytext, destroyEnemyCount);
        if (MissionTable.All[mission].TwoKinds) countWriter1.Set(DestroyEnemytext_1, destroyEnemyCount_1);
    }

    public void OnPlayerHealthPickup(object? sender, EventArgs? args)
    {
        HealthPickUpMenu?.SetActive(true);
        Invoke(nameof(HideHealthPickup), HealthPickupNoticeSeconds);
    }

    public void HideHealthPickup() => HealthPickUpMenu?.SetActive(false);

    public void AddMissionOutOfRange(object? sender, EventArgs? args)
    {
        if (sender is not float t) return;
        MissionOutOfrangeTime = t;
        // Halves round to the even number: 2.5 shows 2 and 3.5 shows 4.
        outOfAreaWriter.Set(OutOfMissionAreaDisplaytext, (int)MathF.Round(t, MidpointRounding.ToEven));
    }

    public void OutOfMissionAreaDisplayActive(object? sender, EventArgs? args) => OutOfMissionAreaDisplay?.SetActive(true);

    public void OutOfMissionAreaDisplayDeActive(object? sender, EventArgs? args) => OutOfMissionAreaDisplay?.SetActive(false);

    public void ChangeCrossHairColor(object? sender, EventArgs? args)
    {
        if (sender is not bool onEnemy) return;
        if (TargetImage != null) TargetImage.color = onEnemy ? CrossHairOnEnemy : CrossHairIdle;
        // Only the colour changes at once; the size is a goal that LateUpdate approaches, so the
        // cross-hair swells and shrinks smoothly.
        Maintarget = onEnemy ? targetimageScaleMax : targetImageScaleMin;
    }

    public void UpdateHeightUi(object? sender, EventArgs? args)
    {
        if (sender is not float h || heightUi == null) return;
        var v = h.Remap(heightMin, heightMax, HeightSliderLow, HeightSliderHigh);
        // With the default range, a height of 0 lands halfway, at 0.5135, and −4 and 4 land on the
        // two marks. Math.Clamp passes NaN through, so NaN is caught first and shown as the lowest
        // position.
        heightUi.value = float.IsNaN(v) ? HeightSliderLow : Math.Clamp(v, HeightSliderLow, HeightSliderHigh);
    }

    /// <summary>
    /// The sender is the share of the gauge a shot uses up, so this drains it despite the name.
    /// LateUpdate notices when it reaches 0 and starts the refill.
    /// </summary>
    public void OnBulletloadTime(object? sender, EventArgs? args)
    {
        if (sender is float x && bulletfirefillimage != null) bulletfirefillimage.fillAmount -= x;
    }

    public void OnMissileloadTime(object? sender, EventArgs? args)
    {
        if (sender is float x && Missilefirefillimage != null) Missilefirefillimage.fillAmount -= x;
        // Runs even without a usable amount or gauge, so raising MissileLoad is also the way to
        // refresh the displayed count after NumberOfMissiles changes, as WatchVideo does.
        OnMisssileCount();
    }

    public void OnMisssileCount() => missileWriter.Set(MissileCountText, NumberOfMissiles);

    public void OnBulletHitCount(object? sender, EventArgs? args) { }

    /// <summary>
    /// Matches the button's name by substring, case-sensitively, and the first match wins, so a new
    /// name must not contain an earlier keyword. Pause and resume change only blur and music.
    /// Retry, home and next level store a target under LoadLevel and then swap the menus for the
    /// loading screen; other names change nothing.
    /// </summary>
    public void OnButtonDown(object? sender, EventArgs? args)
    {
        var name = sender as string ?? sender?.ToString();
        if (name == null) return;
        if (name.Contains(SceneNames.Pause, StringComparison.Ordinal))
        {
            Blur(true);
            VexaEvents.stoploopsounds?.Invoke(BgMusic, null);
            return;
        }
        if (name.Contains(SceneNames.Resume, StringComparison.Ordinal))
        {
            Blur(false);
            VexaEvents.playloopsounds?.Invoke(BgMusic, null);
            return;
        }
        // The stored target takes two forms: a scene name for retry and home, and for the next
        // level a build index in digits, so whatever reads LoadLevel must accept both.
        var settings = World.Settings;
        if (name.Contains(SceneNames.Retry, StringComparison.Ordinal) || name.Contains(SceneNames.RetryCapital, StringComparison.Ordinal))
            settings.SetString(ProgressKeys.LoadLevel, World.Scenes.ActiveSceneName);
        else if (name.Contains(SceneNames.Home, StringComparison.Ordinal))
            settings.SetString(ProgressKeys.LoadLevel, "MainMenu");
        else if (name.Contains(SceneNames.NextLevel, StringComparison.Ordinal))
            settings.SetString(ProgressKeys.LoadLevel, NextLevelTarget());
        else return;
        GameEndMenu?.SetActive(false);
        LevelFinishMenu?.SetActive(false);
        ResumeMenu?.SetActive(false);
        LoadingMenu?.SetActive(true);
    }

    /// <summary>
    /// The next build index as decimal text; after the last level, the menu (there is no level after it).
    /// </summary>
    string NextLevelTarget()
    {
        var scenes = World.Scenes;
        var next = scenes.ActiveSceneIndex + 1;
        // The range is checked before NameOf is asked, so it only gets a valid index. With scene 3
        // active out of 5, scene 4 is accepted if its name begins with "Level" and "4" is
        // returned; with scene 4 active, 5 is out of range and the menu follows.
        if (next <= 0 || next >= scenes.sceneCountInBuildSettings || !scenes.NameOf(next).StartsWith("Level", StringComparison.Ordinal))
            return "MainMenu";
        return next.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    void Blur(bool on)
    {
        // The cached blur may have gone with its camera, so it is looked up again before use.
        if (blurScript == null || blurScript.IsDestroyed) blurScript = FindBlur();
        if (blurScript != null) blurScript.enabled = on;
    }

    /// <summary>
    /// Stores the true totals, not the trailing counters, so a count still running on screen loses
    /// nothing. Values are overwritten, not added, so saving at a failure and again after a
    /// continue does not count the same coins twice.
    /// </summary>
    public void SaveScoreAndCoins()
    {
        World.Settings.SetInt(ProgressKeys.CollectedCoins, Coins);
        World.Settings.SetInt(ProgressKeys.InGameScore, IngameScoreCount);
    }

    // ---- end of play --------------------------------------------------------------------------------------

    public void MissionComplete(object? sender, EventArgs? args)
    {
        VexaEvents.stoploopsounds?.Invoke(GunLoop, null);
        TouchToComplete = true;
        PreMissionComplete?.SetActive(true);
    }

    bool ContinueTapped()
    {
        var input = World.Input;
        return input.GetMouseButtonDown(0) || input.GetButtonDown("Submit") || input.GetKeyDown(Key.Space);
    }

    /// <summary>
    /// The tap after a completed mission: from the announcing panel to the level-complete screen. It runs once: a
    /// later tap (on the screen's own buttons) must not bring the screen back over the loading screen.
    /// </summary>
    public void AfterPreMissionCompleted()
    {
        TouchToComplete = false;
        PreMissionComplete?.SetActive(false);
        GameEndMenu?.SetActive(false);
        Blur(true);
        // Saved before LevelFinishMenu is activated, so anything that reads the stored totals as
        // the screen opens gets this level's figures.
        SaveScoreAndCoins();
        HudMenu?.SetActive(false);
        LevelFinishMenu?.SetActive(true);
        VexaEvents.stoploopsounds?.Invoke(GunLoop, null);
        VexaEvents.stoploopsounds?.Invoke(BgMusic, null);
    }

    /// <summary>
    /// First of two delays: lateGameEnd follows after 1 second and ShowContinueOrFailed 2 seconds
    /// later, about 3 seconds after the event in all.
    /// </summary>
    public void GameEnd(object? sender, EventArgs? args) => Invoke(nameof(lateGameEnd), GameEndDelay);

    public void lateGameEnd()
    {
        VexaEvents.stoploopsounds?.Invoke(BgMusic, null);
        VexaEvents.stoploopsounds?.Invoke(GunLoop, null);
        SaveScoreAndCoins();
        HudMenu?.SetActive(false);
        // Set before CheckIfVideoAvailable is raised, so that a handler can turn it off.
        // ShowContinueOrFailed reads the flag only after the delay, which also leaves time for a
        // late answer.
        canShowRewardAd = true;
        VexaEvents.CheckIfVideoAvailable?.Invoke(null, null);
        Invoke(nameof(ShowContinueOrFailed), ContinueOfferDelay);
        Blur(true);
    }

    public void ShowContinueOrFailed()
    {
        if (canShowRewardAd) watchvedio?.SetActive(true);
        else GameEndMenu?.SetActive(true);
    }

    // ---- per frame ----------------------------------------------------------------------------------------

    // PERF: every frame during play; float math, fills and cached number texts only.
    protected override void LateUpdate()
    {
        // While the announcing panel waits, the tap that continues is the pointer going down (or submit, or Space).
        if (TouchToComplete && ContinueTapped()) AfterPreMissionCompleted();
        // Placed after the tap check, which has to work even with the HUD hidden.
        // AfterPreMissionCompleted hides the HUD, so the rest is skipped in that same frame.
        if (HudMenu == null || !HudMenu.activeInHierarchy) return;

        var health = GameController.PlayerRemainingHealth;
        // The secondary bar is the one tested because it arrives last. When health drops from 1 to
        // 0.5, the main bar goes to 0.6, 0.52 and 0.504 in three frames, while the secondary only
        // reaches 0.985 in the first and trails behind to show the loss.
        if (HealthMainFill != null && HealthSecondaryFill != null && HealthSecondaryFill.fillAmount != health)
        {
            HealthMainFill.fillAmount = Mathx.Lerp(HealthMainFill.fillAmount, health, 0.8f);
            HealthSecondaryFill.fillAmount = Mathx.Lerp(HealthSecondaryFill.fillAmount, health, 0.03f);
        }

        var dt = Time.deltaTime;
        if (tempScore < IngameScoreCount)
        {
            scoreIncrment += 10f * dt;
            // With the default straight curve a frame of 0.02 s closes a fifth of the gap: from 0
            // towards 300 the counter shows 60, then 108. Steps shrink near the end, and rounding
            // brings the label to the full total.
            tempScore = Mathx.Lerp(tempScore, IngameScoreCount, CurveIncrement.Evaluate(scoreIncrment));
            scoreWriter.Set(ScoreText, (int)MathF.Round(tempScore));
        }
        scoreIncrment = 0f;
        if (tempcoincount < Coins)
        {
            coinsIncrment += 10f * dt;
            tempcoincount = Mathx.Lerp(tempcoincount, Coins, CurveIncrement.Evaluate(coinsIncrment));
            coinWriter.Set(CoinsText, (int)MathF.Round(tempcoincount));
        }
        coinsIncrment = 0f;

        if (TargetImage != null)
        {
            var t = TargetImage.transform;
            t.localScale = Vector3.Lerp(t.localScale, Vector3.One * Maintarget, 0.1f);
        }

        var gun = bulletfirefillimage;
        if (gun != null)
        {
            // Between empty and full the flag keeps its value, so a gun run dry stays blocked
            // until the gauge is full again, about 100 frames at 0.01. The exact comparisons need
            // fillAmount to stop at 0 and 1.
            if (gun.fillAmount == 0f) bulletsLoaded = false;
            if (gun.fillAmount == 1f) bulletsLoaded = true;
            if (!bulletsLoaded) gun.fillAmount += BulletReloadSpeed;
        }
        var missile = Missilefirefillimage;
        if (missile != null)
        {
            // Same scheme with the flag reversed: true from empty until full, about 200 frames at
            // 0.005. A partly used gauge does not refill until it has been emptied.
            if (missile.fillAmount == 0f) isMissileLoaded = true;
            if (missile.fillAmount == 1f) isMissileLoaded = false;
            if (isMissileLoaded) missile.fillAmount += MissileReloadSpeed;
        }
    }
}
