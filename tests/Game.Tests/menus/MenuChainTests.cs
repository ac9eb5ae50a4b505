/*
 * Plays the menus from the splash screen to a running level using pointer, keyboard and gamepad
 * input, and checks panels, selection and saved settings. Start sets up a world with its platform
 * and scenes, Menu loads the main menu in it, and Click, Key and Pad feed one input each and then
 * run frames so that its action has happened. A fresh profile opens on the daily bonus, which is
 * why most tests press Escape first. Progress lives in the settings store, so a test prepares its
 * coins or levels there and reads the outcome back from it.
 */
using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Platform;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Menus;

/// <summary>The scene chain and the menus played through the pointer and the keys, as a player does.</summary>
public sealed class MenuChainTests : IDisposable
{
    /// <summary>
    /// Unique to each test instance; the folder is created only by the test that needs a settings
    /// file.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "rotor-menus-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Not readonly, because the restart test disposes this world and puts another in its place.
    /// </summary>
    GameTestWorld game;
    /// <summary>
    /// Outlives a restarted world. Its clock stands still until a test moves it, so the daily bonus
    /// changes day only on demand.
    /// </summary>
    readonly RecordingApplication app = new() { fixedNow = new DateTime(2026, 2, 14, 12, 0, 0, DateTimeKind.Local) };

    public MenuChainTests() => game = Start(null);

    /// <summary>
    /// Sets up a complete run on the given store, or on the test world's own choice when it is
    /// null. Saved settings are in force once it returns: the restart test reads volumes and
    /// quality before loading a scene.
    /// </summary>
    GameTestWorld Start(SettingsStore? store)
    {
        var g = new GameTestWorld(seed: 5, settings: store);
        GamePlatform.application = app;
        GameScenes.Register(g.World);
        return g;
    }

    public void Dispose()
    {
        // The world goes first, so that it is done with its settings file before the folder is
        // deleted.
        game.Dispose();
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    SettingsStore Settings => game.Settings;

    /// <summary>
    /// Builds the menu again on each call, so references from an earlier result are stale; tests
    /// that reload assign m anew.
    /// </summary>
    MainMenuScene.Built Menu()
    {
        game.World.Scenes.LoadNow(GameScenes.MainMenu);
        game.Frames(2);
        return MainMenuScene.last!;
    }

    /// <summary>A tap on the middle of <paramref name="target"/>, then frames for the button's action (never in the frame of the release).</summary>
    void Click(Component target) => Click(target.gameObject);

    void Click(GameObject target)
    {
        // Keeps a test from pressing a button the player could not see, and names the button when
        // it fails.
        Assert.True(target.activeInHierarchy, target.name + " is not on screen");
        var at = target.GetComponent<RectTransform>()!.GetWorldRect().center;
        game.Pointer(at, true);
        game.Pointer(at, false);
        game.Frames(2);
    }

    /// <summary>
    /// Turns a missing object into an error with its name, at the step that needed it.
    /// </summary>
    GameObject Named(string name) => game.World.Find(name) ?? throw new InvalidOperationException("no active object " + name);

    /// <summary>
    /// Inside this class the method's name hides the enum in expressions, hence Engine.Key.Escape
    /// at the calls.
    /// </summary>
    void Key(Key key)
    {
        game.TapKey(key);
        game.Frames(1);
    }

    [Fact]
    public void TheSplashMovesOnToTheMainMenuByItself()
    {
        game.World.Scenes.LoadNow(GameScenes.SplashScreen);
        game.Until(() => game.World.Scenes.ActiveSceneName == GameScenes.MainMenu, "the main menu", 120);
        game.Frames(2);
        // Either panel will do: which one opens depends on whether a daily bonus is due.
        Assert.True(MainMenuScene.last!.daily.activeSelf || MainMenuScene.last.mainMenu.activeSelf);
    }

    [Fact]
    public void BuyingHelicopterOneWithEnoughCoinsPaysItsPriceAndChoosesIt()
    {
        Settings.SetInt(ProgressKeys.TotalCurrency, 6000);
        var m = Menu();
        Key(Engine.Key.Escape); // the daily bonus can wait
        Click(Named("Play"));
        game.Seconds(0.2f);
        Assert.Equal(0, Settings.GetInt(ProgressKeys.PlayerIndex));
        Click(Named("Next"));
        game.Seconds(0.2f);
        // Browsing alone already writes the index, even for a helicopter that is not owned yet.
        Assert.Equal(1, Settings.GetInt(ProgressKeys.PlayerIndex));
        Assert.True(m.selection.AllPlayers[1].playerObject!.activeSelf);
        Assert.False(m.selection.AllPlayers[0].playerObject!.activeSelf);
        Assert.Equal("BUY", m.selection.SelectBtnLabel!.text);

        Click(Named("Select"));
        Assert.True(m.selection.purchasePopUp!.activeSelf);
        Assert.Equal("Do you want to purchase this For 5000?", m.selection.popUpPriceText!.text);
        Click(Named("Yes"));
        game.Seconds(0.2f);
        // 6000 less the price of 5000.
        Assert.Equal(1000, Settings.GetInt(ProgressKeys.TotalCurrency));
        Assert.Equal("1000", m.wallet.TotalCurrencytext!.text);
        Assert.Equal(1, Settings.GetInt(ProgressKeys.PlayerPurchaseStatus(1)));
        // An owned helicopter shows dashes for its price, and the same button changes from BUY to
        // SELECT.
        Assert.Equal("-----", m.selection.priceText!.text);
        Assert.Equal("SELECT", m.selection.SelectBtnLabel.text);

        // Chosen: the main button now leads on to the level select with helicopter 1.
        Click(Named("Select"));
        Assert.True(m.levelSelect.activeSelf);
        Assert.Equal(1, Settings.GetInt(ProgressKeys.PlayerIndex));
    }

    [Fact]
    public void TooFewCoinsShowTheInsufficientPopupAndChangeNothing()
    {
        // One coin short of the 5000 price, to test the boundary.
        Settings.SetInt(ProgressKeys.TotalCurrency, 4999);
        var m = Menu();
        Key(Engine.Key.Escape);
        Click(Named("Play"));
        Click(Named("Next"));
        game.Seconds(0.2f);
        Click(Named("Select"));
        Assert.True(m.selection.InsufficientFundsPopUp!.activeSelf);
        Assert.False(m.selection.purchasePopUp!.activeSelf);
        Click(Named("Ok"));
        Assert.True(m.selection.selectionMenu!.activeSelf);
        Assert.Equal(4999, Settings.GetInt(ProgressKeys.TotalCurrency));
        Assert.Equal(0, Settings.GetInt(ProgressKeys.PlayerPurchaseStatus(1)));

        // Leaving on a helicopter not owned leaves the owned one chosen for the next level.
        Key(Engine.Key.Escape);
        Assert.True(m.mainMenu.activeSelf);
        // Next had moved the index to 1; leaving the hangar puts it back to 0.
        Assert.Equal(0, Settings.GetInt(ProgressKeys.PlayerIndex));
    }

    [Fact]
    public void TheDailyBonusPaysOncePerDayAndTheNextRewardOnTheNextDay()
    {
        var m = Menu();
        Assert.True(m.daily.activeSelf);
        Assert.False(m.mainMenu.activeSelf);
        Click(Named("day1"));
        Assert.Equal(10, Settings.GetInt(ProgressKeys.TotalCurrency));
        // The claim is recorded under the day of the year: 14 February is 31 + 14 = 45.
        Assert.Equal(ProgressKeys.Awarded, Settings.GetString("45"));
        Assert.Equal(1, Settings.GetInt(ProgressKeys.AlreadyGivenDayCount));
        Assert.True(m.mainMenu.activeSelf);
        Assert.False(m.daily.activeSelf);

        // Same day: the screen is skipped.
        m = Menu();
        // The date is unchanged, so the recorded claim must hold even though the menu was built
        // anew.
        Assert.False(m.daily.activeSelf);
        Assert.True(m.mainMenu.activeSelf);
        Assert.Equal(10, Settings.GetInt(ProgressKeys.TotalCurrency));

        // Next day: day 2 is open and selected, so Enter claims it.
        app.fixedNow = app.fixedNow!.Value.AddDays(1);
        m = Menu();
        Assert.True(m.daily.activeSelf);
        // Only the day now due is unlocked; day 1, already claimed, is locked again.
        Assert.False(m.bonus.dayLocks[1]!.activeSelf);
        Assert.True(m.bonus.dayLocks[0]!.activeSelf);
        Key(Engine.Key.Enter);
        // The second reward is 20, on top of the 10 from the day before.
        Assert.Equal(30, Settings.GetInt(ProgressKeys.TotalCurrency));
        Assert.Equal(2, Settings.GetInt(ProgressKeys.AlreadyGivenDayCount));
    }

    [Fact]
    public void LevelTwoStaysLockedUntilLevelOneIsSavedComplete()
    {
        var m = Menu();
        Key(Engine.Key.Escape);
        Click(Named("Missions"));
        var two = m.levels.buttons[1];
        // Either flag being off is enough to lock the button.
        Assert.False(two.enabled && two.interactable);
        Assert.True(two.transform.Find("LockVeil")!.gameObject.activeSelf);
        var at = two.GetComponent<RectTransform>()!.GetWorldRect().center;
        // A press on the locked level must start no loading and just explain itself in the mission
        // text.
        game.Pointer(at, true);
        game.Pointer(at, false);
        game.Frames(3);
        Assert.False(m.loading.activeSelf);
        // The replacement yields "Level 02 opens when level 01 is complete"; it is case-sensitive
        // and leaves "level 01" alone.
        Assert.Equal("Level02 opens when level 01 is complete".Replace("Level02", "Level 02", StringComparison.Ordinal), m.levels.missionText.text);

        // Completion is saved under the level's own name and the stars under a separate key. The
        // menu is then rebuilt to pick both up.
        Settings.SetInt("Level01", 1);
        Settings.SetInt(ProgressKeys.Stars("Level01"), 2);
        m = Menu();
        // The bonus was put off and not claimed, so it is up again and must be closed again.
        Key(Engine.Key.Escape);
        Click(Named("Missions"));
        two = m.levels.buttons[1];
        Assert.True(two.enabled && two.interactable);
        Assert.False(two.transform.Find("LockVeil")!.gameObject.activeSelf);
        var stars = m.levels.buttons[0].GetComponent<starDisplayer>()!.stars;
        // Two saved stars light the first two of three.
        Assert.Equal([true, true, false], stars.Select(s => s!.activeSelf));
    }

    [Fact]
    public void LevelOneStartsThroughTheLoadingScreen()
    {
        var m = Menu();
        Key(Engine.Key.Escape);
        Click(Named("Missions"));
        // Hovering a level shows its mission; the first level is selected when the list opens, so Enter starts it.
        game.World.Input.FeedPointerPosition(m.levels.buttons[0].GetComponent<RectTransform>()!.GetWorldRect().center);
        game.Frames(1);
        Assert.Equal("Level 01: kill 1 Enemies", m.levels.missionText.text);
        Assert.Equal("Level01", EventSystem.current?.currentSelectedGameObject?.name);
        Key(Engine.Key.Enter);
        Assert.True(m.loading.activeSelf);
        // The chosen level's name is handed over through the settings, while the loading screen is
        // shown.
        Assert.Equal("Level01", Settings.GetString(ProgressKeys.LoadLevel));
        var loading = m.loading.GetComponent<Loading>()!;
        Assert.Equal("0%", loading.loadinTextCount!.text);
        // Loading takes a number of frames, so the test waits for the scene itself, up to a limit.
        game.Until(() => game.World.Scenes.ActiveSceneName == "Level01", "Level01", 120);
        game.Frames(2);
        Assert.NotNull(game.World.FindObjectOfType<GameController>());
        // The level's music loop is known as music, so the player's music volume reaches it.
        var music = game.World.Objects.Where(o => o.name.Contains("BG_MUSIC", StringComparison.Ordinal)).SelectMany(o => o.GetComponents<AudioSource>()).ToList();
        Assert.NotEmpty(music);
        Assert.All(music, a => Assert.True(a.isMusic));
    }

    [Fact]
    public void EscapeBacksOutOfEveryMenuAndAsksBeforeQuitting()
    {
        Settings.SetInt(ProgressKeys.TotalCurrency, 9000);
        var m = Menu();
        Key(Engine.Key.Escape);
        Assert.True(m.mainMenu.activeSelf);
        Assert.False(m.daily.activeSelf);

        // Checks one step back: the open panel closes on Escape and the expected one is really
        // visible, parents included.
        void OutTo(GameObject open, GameObject expected)
        {
            Assert.True(open.activeSelf, open.name + " should be open");
            Key(Engine.Key.Escape);
            Assert.False(open.activeSelf, open.name + " should be closed");
            Assert.True(expected.activeInHierarchy, expected.name + " should be shown");
        }

        Click(Named("Missions"));
        OutTo(m.levelSelect, m.mainMenu);
        // The on-screen BACK buttons do the same as the key.
        Click(Named("Missions"));
        Click(Named("Back"));
        Assert.True(m.mainMenu.activeSelf);
        Assert.False(m.levelSelect.activeSelf);
        Click(Named("SettingsButton"));
        Click(Named("ControlsPage"));
        OutTo(m.controls, m.settings);
        OutTo(m.settings, m.mainMenu);
        Click(Named("Play"));
        Click(Named("Next"));
        game.Seconds(0.2f);
        Click(Named("Select"));
        // Escape on the purchase question returns to the helicopter selection; it takes a second
        // one to leave the hangar.
        OutTo(m.selection.purchasePopUp!, m.selection.selectionMenu!);
        OutTo(m.hangar, m.mainMenu);

        // The main menu's back asks first; only the question's back quits.
        Key(Engine.Key.Escape);
        Assert.True(m.quit.activeSelf);
        Assert.False(app.quitRequested);
        Click(Named("QuitNo"));
        Assert.True(m.mainMenu.activeSelf);
        Assert.False(app.quitRequested);
        Key(Engine.Key.Escape);
        Key(Engine.Key.Escape);
        // The first Escape opens the question and the second, pressed on the question, quits. The
        // recording application only notes the request, so the test run goes on.
        Assert.True(app.quitRequested);
    }

    /// <summary>
    /// Null when there is no event system or nothing is selected.
    /// </summary>
    string? Selected => EventSystem.current?.currentSelectedGameObject?.name;

    [Fact]
    public void PopupsTakeTheSelectionAndGiveItBackWhenTheyClose()
    {
        Settings.SetInt(ProgressKeys.TotalCurrency, 9000);
        var m = Menu();
        Key(Engine.Key.Escape);
        Key(Engine.Key.Enter); // PLAY
        Assert.Equal("Select", Selected);
        Key(Engine.Key.Escape);
        Key(Engine.Key.Enter); // the second opening brings the rate popup
        Assert.True(m.selection.rateMePopUp!.activeSelf);
        Assert.Equal("rateBtn", Selected);
        Key(Engine.Key.Escape);
        Assert.False(m.selection.rateMePopUp.activeSelf);
        Assert.Equal("Select", Selected);

        // D moves on to helicopter 1, which is not owned.
        Key(Engine.Key.D);
        game.Seconds(0.2f);
        // Left must move neither the selection nor the helicopter: the Enter below still opens the
        // purchase question, which an owned helicopter would not.
        Key(Engine.Key.Left);
        Assert.Equal("Select", Selected);
        Key(Engine.Key.Enter);
        Assert.True(m.selection.purchasePopUp!.activeSelf);
        Assert.Equal("Yes", Selected);
        Key(Engine.Key.Right);
        Key(Engine.Key.Enter); // No
        Assert.False(m.selection.purchasePopUp.activeSelf);
        Assert.Equal("Select", Selected);
        // Answering No costs nothing.
        Assert.Equal(9000, Settings.GetInt(ProgressKeys.TotalCurrency));
    }

    /// <summary>
    /// Holds the button for one frame so that the press is seen, then releases it and leaves three
    /// frames for the action.
    /// </summary>
    void Pad(GamepadButton b)
    {
        game.World.Input.FeedGamepadButton(b, true);
        game.Frames(1);
        game.World.Input.FeedGamepadButton(b, false);
        game.Frames(3);
    }

    [Fact]
    public void AGamepadAloneGetsFromTheDailyBonusToALevelAndBack()
    {
        game.World.Input.FeedGamepadConnected(true);
        var m = Menu();
        // East is the gamepad's back button and does here what Escape does on the keyboard; South
        // confirms.
        Pad(GamepadButton.East);
        Assert.True(m.mainMenu.activeSelf);
        Assert.Equal("Play", EventSystem.current?.currentSelectedGameObject?.name);
        Pad(GamepadButton.DPadDown);
        Assert.Equal("Missions", EventSystem.current?.currentSelectedGameObject?.name);
        Pad(GamepadButton.South);
        Assert.True(m.levelSelect.activeSelf);
        Pad(GamepadButton.East);
        Assert.True(m.mainMenu.activeSelf);
        // Back from the level list the selection is on Missions, so one step up reaches Play.
        Pad(GamepadButton.DPadUp);
        Pad(GamepadButton.South);
        game.Seconds(0.2f);
        Assert.True(m.hangar.activeSelf);
        // The shoulder buttons browse the helicopters: right goes from 0 to 1, left returns to 0.
        Pad(GamepadButton.RightShoulder);
        game.Seconds(0.2f);
        Assert.Equal(1, Settings.GetInt(ProgressKeys.PlayerIndex));
        Pad(GamepadButton.LeftShoulder);
        game.Seconds(0.2f);
        Assert.Equal(0, Settings.GetInt(ProgressKeys.PlayerIndex));
    }

    [Fact]
    public void SettingsAreAppliedAtOnceAndSurviveARestart()
    {
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "settings.json");
        // Replaces the world from the constructor with one whose settings live in a file.
        game.Dispose();
        game = Start(SettingsStore.Open(file));
        var m = Menu();
        Key(Engine.Key.Escape);
        Click(Named("SettingsButton"));
        // Master volume is selected first: left lowers it.
        Key(Engine.Key.Left);
        Assert.Equal(0.9f, game.World.Audio.userVolume, 3);
        // Two steps down pass over the music row, which stays untouched and must still read 0.7
        // after the restart.
        Key(Engine.Key.Down);
        Key(Engine.Key.Down);
        Key(Engine.Key.Left);
        Assert.Equal(0.9f, game.World.Audio.effectsVolume, 3);
        Key(Engine.Key.Down);
        Key(Engine.Key.Left);
        // Quality is the row after effects; one step left gives level 1, shown as MEDIUM.
        Assert.Equal(1, game.World.Graphics.QualityLevel);
        Click(Named("OptionInvertTiltMore"));
        Assert.True(GameSettings.invertTilt);
        Assert.Equal("INVERTED", m.settingsScreen.screen.values[(int)SettingsScreen.Row.InvertTilt]!.text);
        // Writes the settings out before the world is disposed, so that the next run finds them in
        // the file.
        game.Settings.Flush();

        // A new run on the same file starts with them.
        game.Dispose();
        game = Start(SettingsStore.Open(file));
        // Checked before a menu is loaded: the saved values must apply from the start, not when
        // the settings screen opens.
        Assert.Equal(0.9f, game.World.Audio.userVolume, 3);
        Assert.Equal(0.9f, game.World.Audio.effectsVolume, 3);
        Assert.Equal(0.7f, game.World.Audio.musicVolume, 3);
        Assert.Equal(1, game.World.Graphics.QualityLevel);
        Assert.True(GameSettings.invertTilt);
        m = Menu();
        Key(Engine.Key.Escape);
        Click(Named("SettingsButton"));
        // The screen must show the restored values as well: 0.9 appears as 90%.
        Assert.Equal("90%", m.settingsScreen.screen.values[(int)SettingsScreen.Row.Master]!.text);
        Assert.Equal("MEDIUM", m.settingsScreen.screen.values[(int)SettingsScreen.Row.Quality]!.text);
    }
}
