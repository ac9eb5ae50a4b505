/*
 * Plays a small level's interface from the control-mode screen through countdown, pause,
 * completion, death and the loading of the next scene. The constructor installs the fake video
 * service, registers the scenes and loads the level, whose build callback fills ui. Tests then
 * press keys and buttons, or raise VexaEvents as the game would, run frames, and read the panels
 * and the stored settings. StartPlay must run before anything that needs the HUD, and Complete
 * builds on it to reach the finish buttons. A reload replaces ui, so tests that leave the level
 * keep the old HUD and wait for it to be destroyed.
 */
using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Platform;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Level;

/// <summary>A video service that is ready when told and records what it was asked to show.</summary>
sealed class FakeVideoAds : IVideoAdService
{
    public bool ready;
    public readonly List<string> shown = [];
    public ShowResult result = ShowResult.Finished;

    /// <summary>
    /// Readiness is whatever the test sets, starting at false, so adverts happen only in tests that
    /// ask for them.
    /// </summary>
    public bool IsReady(string? placementId = null) => ready;

    public void Show(string? placementId = null, Action<ShowResult>? resultCallback = null)
    {
        // A call without a placement is recorded as "default", which tells the advert after a win
        // from the "rewardedVideo" of a continue.
        shown.Add(placementId ?? "default");
        // The callback runs before Show returns, so its effects are there without waiting for a
        // video to play.
        resultCallback?.Invoke(result);
    }
}

/// <summary>
/// The level's interface driven as a player drives it, through the pointer and keys, in a small level whose scene
/// list has the game's order (splash, menu, then levels).
/// </summary>
public sealed class HudTests : IDisposable
{
    readonly GameTestWorld game = new(seed: 11);
    readonly FakeVideoAds video = new();
    HudPrefab.Built ui = null!;
    LevelScene level = null!;

    World W => game.World;

    public HudTests()
    {
        GamePlatform.videoAds = video;
        W.Graphics.SetScreenSize(1280, 720);
        // Registration order gives the scene numbers: splash 0, menu 1, Level01 2 with its load,
        // Level02 3. The next button stores that number, so moving a line here changes where it
        // leads.
        W.Scenes.Register("Splash Screen", _ => { });
        W.Scenes.Register("MainMenu", _ => { });
        Load();
        W.Scenes.Register("Level02", _ => { });
    }

    /// <summary>
    /// xUnit creates a new instance for each test case, so each has its own world and disposes it
    /// here.
    /// </summary>
    public void Dispose() => game.Dispose();

    void Load()
    {
        // The callback assigns ui each time the scene is built, so after a retry the field refers
        // to the new interface.
        level = LevelScene.Load(W, "Level01", (_, w) => ui = HudPrefab.Build(w), HealthStates.Turret, HealthStates.Turret);
        game.Frames(2);
    }

    Vector2 At(Component c) => c.GetComponent<RectTransform>()!.GetWorldRect().center;

    void Click(Component button)
    {
        // The position is taken once, so press and release fall on the same point even if the
        // button moves in between.
        var p = At(button);
        game.Pointer(p, true);
        game.Pointer(p, false);
    }

    void StartPlay()
    {
        // Space leaves the control-mode screen; the countdown then has to run out before the HUD
        // menu is active.
        game.TapKey(Key.Space);
        game.Until(() => ui.hud.HudMenu!.activeSelf, "the countdown to hand over to the HUD", 200);
        game.Frames(1);
    }

    void Complete(float health)
    {
        StartPlay();
        // Score and coins are sent in units of a hundred: 3 becomes 300 points and 2 becomes 200
        // coins.
        VexaEvents.AddScore?.Invoke(3, null);
        VexaEvents.AddCoins?.Invoke(2, null);
        // The stars are worked out from this value, so it has to be set before the completion
        // event.
        GameController.PlayerRemainingHealth = health;
        VexaEvents.OnMissionComplete?.Invoke(null, null);
        game.Frames(1);
        Click(ui.fire); // the tap that continues lands anywhere, here on a button under the panel's backdrop
        // The count-up has to finish first, because the finish buttons stay hidden until it does.
        game.Until(() => ui.levelComplete.presentstate == scorecardstates.None, "the count-up to reach the buttons", 900);
    }

    [Fact]
    public void Before_play_the_control_mode_screen_and_the_countdown_lead_to_the_hud_and_the_game_start()
    {
        var starts = new List<object?>();
        // The event's payload travels in the sender argument, so recording senders shows which
        // start carried a mode. Subscribing before Space is pressed catches the first one.
        VexaEvents.OnGameStart += (s, _) => starts.Add(s);
        Assert.True(ui.controlMode.activeSelf);
        Assert.False(ui.hud.HudMenu!.activeSelf);
        Assert.Equal("kill 1 Enemies", ui.hud.MissionTargetStatus!.text);
        Assert.Equal("/1", ui.hud.TotalEnemiestext!.text);
        Assert.False(ui.hud.DuelTaskTextInfo!.activeSelf);

        game.TapKey(Key.Space);
        game.Until(() => ui.countDown.gameObject.activeSelf, "the control-mode screen to hand over to the countdown", 120);
        Assert.False(ui.controlMode.activeSelf);
        Assert.Equal([(object)PlayerControl.Mode30], starts); // the flight starts with the chosen mode
        var seen = new List<string>();
        game.Until(() =>
        {
            var t = ui.countDown.CountDowntext!.text;
            // The text is polled while waiting and added only when it changes, so a step that
            // lasts many frames is listed once and the order is kept.
            if (seen.Count == 0 || seen[^1] != t) seen.Add(t);
            return ui.hud.HudMenu.activeSelf;
        }, "the countdown", 200);
        Assert.Equal(["3", "2", "1", "GO"], seen);
        Assert.Equal(2, starts.Count); // and the countdown's start, which carries no mode, keeps it
        Assert.Null(starts[1]);
        Assert.False(ui.countDown.gameObject.activeSelf);
    }

    [Fact]
    public void Pause_stops_level_time_resume_restarts_it_and_losing_the_window_focus_pauses()
    {
        StartPlay();
        Click(ui.pause);
        game.Frames(1);
        Assert.Equal(0f, W.Time.timeScale);
        Assert.True(ui.hud.ResumeMenu!.activeSelf);
        Assert.False(ui.hud.HudMenu!.activeSelf);
        Assert.True(ui.hud.blurScript!.enabled);
        // The resume button is selected on opening, so the menu can be worked without a pointer.
        Assert.Same(ui.resume.gameObject, EventSystem.current!.currentSelectedGameObject);
        var frozen = W.Time.levelTime;
        // The test's own frames go on while level time stands still, which is what makes the equal
        // reading below meaningful.
        game.Seconds(1f);
        Assert.Equal(frozen, W.Time.levelTime);

        game.TapKey(Key.Escape);
        game.Frames(1);
        Assert.Equal(1f, W.Time.timeScale);
        Assert.False(ui.hud.ResumeMenu.activeSelf);
        Assert.True(ui.hud.HudMenu.activeSelf);
        Assert.False(ui.hud.blurScript.enabled);
        game.Seconds(0.5f);
        Assert.True(W.Time.levelTime > frozen);

        // Losing focus opens the same pause as the button does.
        W.Input.FeedFocus(false);
        game.Frames(3);
        Assert.Equal(0f, W.Time.timeScale);
        Assert.True(ui.hud.ResumeMenu.activeSelf);
        W.Input.FeedFocus(true);
        game.Frames(3);
        Assert.Equal(0f, W.Time.timeScale); // resuming is the player's
    }

    [Fact]
    public void Hits_count_up_score_and_coins_with_a_punch_and_the_gauges_refill_and_gate_the_gun()
    {
        StartPlay();
        VexaEvents.AddScore?.Invoke(1, null);
        VexaEvents.AddCoins?.Invoke(1, null);
        VexaEvents.AddScore?.Invoke(3, null);
        VexaEvents.AddCoins?.Invoke(1, null);
        game.Frames(2);
        // Two frames in, the punch is still under way, so the text is larger than normal; three
        // seconds later it must be back at 1.
        Assert.True(ui.hud.ScoreText!.transform.localScale.X > 1.05f);
        game.Seconds(3f);
        // The two score events add up to 4 and the two coin events to 2, shown as 400 and 200.
        Assert.Equal("400", ui.hud.ScoreText.text);
        Assert.Equal("200", ui.hud.CoinsText!.text);
        Assert.Equal(1f, ui.hud.ScoreText.transform.localScale.X, 3);

        Assert.True(Vexa_InGameUiController.bulletsLoaded);
        // A hundred shots of 0.01 leave a rounding rest: the gauge is empty (exactly 0) after the next.
        for (var i = 0; i < 101; i++) VexaEvents.BulletsLoad?.Invoke(Boxed.Hundredth, null);
        game.Frames(1);
        Assert.False(Vexa_InGameUiController.bulletsLoaded);
        // Without further shots the gauge refills by itself and the flag that lets the gun fire
        // returns.
        game.Until(() => Vexa_InGameUiController.bulletsLoaded, "the gun gauge to refill", 300);

        // The height slider spans the camera height's range and stays within its marks.
        VexaEvents.UpdateHeightUi?.Invoke(0f, null);
        // A height of 0 is the middle of the range and lands halfway between the slider's marks,
        // at 0.5135. The 9 that follows lies beyond the range and stops at the upper mark.
        Assert.Equal((0.089f + 0.938f) / 2f, ui.hud.heightUi!.value, 4);
        VexaEvents.UpdateHeightUi?.Invoke(9f, null);
        Assert.Equal(0.938f, ui.hud.heightUi.value, 4);

        // The turret count is set by hand because no turret is really shot; the event then makes
        // the total and the HUD text follow it.
        level.Controller.DestroyedTurretCount = 1;
        VexaEvents.OnEnemyDestroyed?.Invoke(null, null);
        Assert.Equal("1", ui.hud.DestroyEnemytext!.text);
        Assert.Equal(1, level.Controller.DestroyedEnemiesCount);
    }

    [Fact]
    public void A_completed_mission_shows_the_announcing_panel_then_the_count_up_then_the_buttons_and_pays_once()
    {
        // The purse starts at 50, so the 200 coins earned must leave exactly 250; paying twice
        // would give 450.
        W.Settings.SetInt(ProgressKeys.TotalCurrency, 50);
        StartPlay();
        VexaEvents.AddScore?.Invoke(3, null);
        VexaEvents.AddCoins?.Invoke(2, null);
        GameController.PlayerRemainingHealth = 0.9f;
        VexaEvents.OnMissionComplete?.Invoke(null, null);
        game.Frames(1);
        // The announcing panel stays until the player presses something, and the score card must
        // not open behind it.
        Assert.True(ui.hud.PreMissionComplete!.activeSelf);
        Assert.False(ui.levelComplete.gameObject.activeSelf);

        game.TapKey(Key.Enter);
        Assert.False(ui.hud.PreMissionComplete.activeSelf);
        Assert.False(ui.hud.HudMenu!.activeSelf);
        Assert.True(ui.levelComplete.gameObject.activeSelf);
        // Score and coins are already stored when the score card opens, before its count-up
        // begins.
        Assert.Equal(300, W.Settings.GetInt(ProgressKeys.InGameScore));
        Assert.Equal(200, W.Settings.GetInt(ProgressKeys.CollectedCoins));
        Assert.False(ui.levelComplete.buttonGroup!.activeSelf);

        var counting = 0;
        // The sound's name comes as the sender, so only the counting sound is tallied; more than
        // one means it sounded repeatedly.
        VexaEvents.playloopsounds += (s, _) => { if ((string)s! == "Counting") counting++; };
        game.Until(() => ui.levelComplete.canUpdate, "the count-up to start", 200);
        // A remaining health of 0.9 earns three stars, which are all out before the numbers start
        // to count.
        Assert.True(ui.levelComplete.Star3!.activeSelf);
        Assert.False(ui.levelComplete.buttonGroup.activeSelf);
        game.Until(() => ui.levelComplete.buttonGroup.activeSelf, "the buttons", 900);
        Assert.True(counting > 1);
        Assert.Equal(" 200  ", ui.levelComplete.ErnedCurrencyText!.text);
        Assert.Equal(" 300", ui.levelComplete.finalScore!.text);
        // With no earlier result stored, this score is also the best one and the sticker for a new
        // record shows.
        Assert.Equal(" 300  ", ui.levelComplete.bestScore!.text);
        Assert.True(ui.levelComplete.newSticker!.activeSelf);
        Assert.Equal(250, W.Settings.GetInt(ProgressKeys.TotalCurrency));
        Assert.Equal(1, W.Settings.GetInt("Level01"));
        Assert.Equal(3, W.Settings.GetInt("Level01_stars"));

        // Two presses in one frame: retry by the pointer, next by Enter on the selected button.
        Assert.Same(ui.finishNext.gameObject, EventSystem.current!.currentSelectedGameObject);
        var p = At(ui.finishRetry);
        // The raw input is fed directly, since Click and TapKey would handle the two presses one
        // after the other. Here the pointer and the key go down before the same frame runs.
        W.Input.FeedPointerPosition(p);
        W.Input.FeedMouseButton(0, true);
        W.Input.FeedKey(Key.Enter, true);
        game.Frames(1);
        W.Input.FeedMouseButton(0, false);
        W.Input.FeedKey(Key.Enter, false);
        game.Frames(1);
        Assert.True(ui.loading.gameObject.activeSelf);
        Assert.False(ui.levelComplete.gameObject.activeSelf);
        game.Frames(10);
        // Ten frames later the total is still 250, so neither press has paid the coins again.
        Assert.Equal(250, W.Settings.GetInt(ProgressKeys.TotalCurrency));
    }

    [Theory]
    [InlineData(0.9f, 3)]
    [InlineData(0.7f, 2)]
    [InlineData(0.5f, 1)]
    [InlineData(0.2f, 1)]
    [InlineData(0f, 1)]
    public void Stars_follow_the_remaining_health_and_the_buttons_appear_whatever_it_is(float health, int stars)
    {
        Complete(health);
        Assert.True(ui.levelComplete.buttonGroup!.activeSelf);
        // Health decides the stars: 0.9 gives 3, 0.7 gives 2, and from 0.5 down to 0 it gives 1,
        // so a win is never stored without a star.
        Assert.Equal(stars, W.Settings.GetInt("Level01_stars"));
        Assert.Equal(stars >= 1, ui.levelComplete.Star1!.activeSelf);
        Assert.Equal(stars >= 2, ui.levelComplete.Star2!.activeSelf);
        Assert.Equal(stars >= 3, ui.levelComplete.Star3!.activeSelf);
    }

    [Fact]
    public void A_win_keeps_the_hardest_difficulty_under_its_own_key_and_the_level_and_star_keys_as_at_any_difficulty()
    {
        Difficulties.OverrideForRun(Difficulty.Hard);
        // A health of 0.6 lies in the two-star range and sets what the second win is compared
        // with.
        Complete(0.6f);
        Assert.Equal(2, W.Settings.GetInt("Level01_stars"));
        Assert.Equal(1, W.Settings.GetInt("Level01"));
        Assert.Equal((int)Difficulty.Hard, W.Settings.GetInt(Difficulties.WonKey("Level01")));

        // The reload replaces ui, so the old HUD is held here to see when it is gone. Waiting on
        // ui.hud itself could read the new one.
        var first = ui.hud;
        Click(ui.finishRetry);
        game.Until(() => first.IsDestroyed, "the level to load again", 300);
        game.Frames(2);
        Difficulties.OverrideForRun(Difficulty.Easy);
        Complete(0.95f);
        // The second win alone would earn three stars, but the stored two stay, and the easier
        // difficulty does not lower the one recorded as won.
        Assert.Equal(2, W.Settings.GetInt("Level01_stars"));
        Assert.Equal((int)Difficulty.Hard, W.Settings.GetInt(Difficulties.WonKey("Level01")));
    }

    [Theory]
    [InlineData(Difficulty.Easy, "DIFFICULTY EASY  ·  AIM ASSIST ON")]
    [InlineData(Difficulty.Normal, "DIFFICULTY NORMAL  ·  AIM ASSIST OFF")]
    public void The_pause_menu_says_what_the_flight_is_played_on(Difficulty difficulty, string shown)
    {
        // The difficulty is chosen before play starts, so the badge shows the one this flight runs
        // on.
        Difficulties.Choose(W.Settings, difficulty);
        StartPlay();
        game.TapKey(Key.Escape);
        game.Frames(1);
        Assert.True(ui.hud.ResumeMenu!.activeSelf);
        Assert.Equal(shown, ui.hud.ResumeMenu.GetComponent<DifficultyBadge>()!.label!.text);
    }

    [Fact]
    public void A_second_better_completion_keeps_the_first_stars_and_a_second_advert_waits_a_minute()
    {
        video.ready = true;
        Complete(0.4f);
        Assert.Equal(1, W.Settings.GetInt("Level01_stars"));
        // The first completion asks for one advert, without naming a placement.
        Assert.Equal(["default"], video.shown);

        var first = ui.hud;
        Click(ui.finishRetry);
        game.Until(() => first.IsDestroyed, "the level to load again", 300);
        game.Frames(2);
        Complete(0.95f);
        Assert.Equal(1, W.Settings.GetInt("Level01_stars"));
        Assert.Equal(1, W.Settings.GetInt("Level01"));
        // The list still has one entry although the service is ready, because the second win
        // follows too soon after the first advert.
        Assert.Equal(["default"], video.shown);
    }

    [Fact]
    public void A_death_shows_the_continue_offer_and_a_granted_continue_resumes_play()
    {
        var respawns = 0;
        // Counting the event shows that a granted continue brings the player back exactly once.
        VexaEvents.OnPlayerRespawn += (_, _) => respawns++;
        video.ready = true;
        // A turret controller is added by hand so that there is one to watch going idle at the end
        // of play and attacking again after the continue.
        var turret = level.Enemies[0].gameObject.AddComponent<TurretController>();
        StartPlay();
        var player = level.Controller.playerObj!.GetComponent<HealthController>()!;
        // Health is put low and passed on first, so the full health after the continue can only
        // come from the respawn.
        player.health = 0.1f;
        player.CaliculateHealthForPlayer();
        VexaEvents.AddScore?.Invoke(1, null);
        VexaEvents.OnGameEnd?.Invoke(null, null);
        // The end of play comes in stages: after 1.1 seconds the HUD is gone and the score stored,
        // but the offer is not there yet. It is up by 3.2 seconds.
        game.Seconds(1.1f);
        Assert.False(ui.hud.HudMenu!.activeSelf);
        Assert.Equal(100, W.Settings.GetInt(ProgressKeys.InGameScore));
        Assert.Equal(TurretStates.idle, turret.PresentState);
        Assert.False(ui.continueOffer.gameObject.activeSelf);
        game.Seconds(2.1f);
        Assert.True(ui.continueOffer.gameObject.activeSelf);
        game.Seconds(1f);
        Assert.Equal("18", ui.continueOffer.counter!.text);

        Click(ui.continueButton);
        // The fake service reports a finished video at once, so a single frame is enough for the
        // reward to take effect.
        game.Frames(1);
        Assert.Equal(1, respawns);
        Assert.Equal(1f, player.health);
        Assert.Equal(1f, GameController.PlayerRemainingHealth);
        // The turrets take up the fight again (they went idle when play ended).
        Assert.Equal(TurretStates.attack, turret.PresentState);
        Assert.Equal(["rewardedVideo"], video.shown);
        Assert.False(ui.continueOffer.gameObject.activeSelf);
        Assert.True(ui.hud.HudMenu.activeSelf);
        Assert.Equal(20, ui.hud.NumberOfMissiles);
        Assert.Equal("20", ui.hud.MissileCountText!.text);
        Assert.False(ui.hud.blurScript!.enabled);
        // Twelve seconds is longer than an unanswered offer lasts, so a countdown left running
        // would have brought up the failed summary by now.
        game.Seconds(12f);
        Assert.False(ui.missionFail.gameObject.activeSelf);
        Assert.Equal(100, ui.hud.IngameScoreCount);
    }

    [Fact]
    public void A_refused_continue_gives_way_to_the_failed_summary()
    {
        StartPlay();
        // One turret is counted as destroyed beforehand, so the summary has a figure to show: 1 of
        // 1.
        level.Controller.DestroyedTurretCount = 1;
        VexaEvents.OnGameEnd?.Invoke(null, null);
        game.Seconds(3.2f);
        Assert.True(ui.continueOffer.gameObject.activeSelf);
        // Left unanswered, the offer runs out within these 10.2 seconds and makes way for the
        // summary by itself.
        game.Seconds(10.2f);
        Assert.False(ui.continueOffer.gameObject.activeSelf);
        Assert.True(ui.missionFail.gameObject.activeSelf);
        Assert.Equal("Destroyed Enemies", ui.missionFail.singleTaskMissionInfo!.text);
        Assert.Equal("1", ui.missionFail.DestroyedSingleInfoTextShow!.text);
        Assert.Equal(" / 1", ui.missionFail.TotalSingleInfoTextShow!.text);
        Assert.True(ui.missionFail.SingleTaskTextInfo!.activeSelf);
        // A failed mission pays no coins into the total.
        Assert.Equal(0, W.Settings.GetInt(ProgressKeys.TotalCurrency));

        // A second failure after leaving through the decline button: the same way, by keys alone.
        Assert.Same(ui.failRetry.gameObject, EventSystem.current!.currentSelectedGameObject);
    }

    [Fact]
    public void Declining_the_offer_shows_the_failed_summary_at_once()
    {
        StartPlay();
        VexaEvents.OnGameEnd?.Invoke(null, null);
        game.Seconds(3.2f);
        // Declining skips the rest of the offer's wait, so one frame is enough for the summary to
        // appear.
        Click(ui.declineButton);
        game.Frames(1);
        Assert.True(ui.missionFail.gameObject.activeSelf);
        Assert.False(ui.continueOffer.gameObject.activeSelf);
    }

    /// <summary>
    /// The columns are the button, the text it stores under LoadLevel, and the scene active in the
    /// end. Retry and home store a scene name, while next stores the scene's number: "3" is
    /// Level02.
    /// </summary>
    public static TheoryData<string, string, string> LeavingButtons() => new()
    {
        { "pauseRetry", "Level01", "Level01" },
        { "pauseHome", "MainMenu", "MainMenu" },
        { "finishRetry", "Level01", "Level01" },
        { "finishHome", "MainMenu", "MainMenu" },
        { "finishNext", "3", "Level02" },
        { "failRetry", "Level01", "Level01" },
        { "failHome", "MainMenu", "MainMenu" },
    };

    [Theory]
    [MemberData(nameof(LeavingButtons))]
    public void Retry_home_and_next_write_the_scene_to_load_and_open_the_loading_screen(string button, string stored, string scene)
    {
        VexaButton b;
        // Each group of buttons lives on a different panel, so the level is first brought to that
        // panel: pause, failed summary or score card.
        switch (button)
        {
            case "pauseRetry" or "pauseHome":
                StartPlay();
                Click(ui.pause);
                game.Frames(1);
                b = button == "pauseRetry" ? ui.pauseRetry : ui.pauseHome;
                break;
            case "failRetry" or "failHome":
                StartPlay();
                VexaEvents.OnGameEnd?.Invoke(null, null);
                game.Seconds(3.2f);
                Click(ui.declineButton);
                game.Frames(1);
                b = button == "failRetry" ? ui.failRetry : ui.failHome;
                break;
            default:
                // The three finish buttons need a full completion; any health would do, as the
                // buttons appear whatever it is.
                Complete(0.8f);
                b = button == "finishRetry" ? ui.finishRetry : button == "finishHome" ? ui.finishHome : ui.finishNext;
                break;
        }
        Click(b);
        // The target is stored by the click itself, before the loading screen has run its course
        // and the scene changes.
        Assert.Equal(stored, W.Settings.GetString(ProgressKeys.LoadLevel));
        Assert.True(ui.loading.gameObject.activeSelf);
        Assert.False(ui.hud.ResumeMenu!.activeSelf);
        Assert.False(ui.levelComplete.gameObject.activeSelf);
        Assert.False(ui.missionFail.gameObject.activeSelf);
        // The loading screen takes some time, so the test waits for the old HUD to be destroyed
        // before reading the active scene. For a retry the name alone would not show that a reload
        // took place.
        var old = ui.hud;
        game.Until(() => old.IsDestroyed, "the next scene to replace the level", 300);
        Assert.Equal(scene, W.Scenes.ActiveSceneName);
    }
}
