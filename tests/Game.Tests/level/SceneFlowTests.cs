/*
 * Drives scene changes and back navigation in a world where the scenes are registered empty, so a
 * test loads one and spawns just the component it needs. The order of registration in the
 * constructor acts as the build order, which the Loading tests depend on. Quit requests and opened
 * links go to a RecordingApplication instead of the platform. Most steps follow one pattern: set
 * the state, send a key, button or event, run frames, then read the active scene or the panels.
 */
using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Platform;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Level;

/// <summary>The loading screen, the back key and the small components that guard the scene chain.</summary>
public sealed class SceneFlowTests : IDisposable
{
    readonly GameTestWorld game = new(seed: 3);
    readonly RecordingApplication app = new();

    public SceneFlowTests()
    {
        GamePlatform.application = app;
        // The game's build order with empty scenes, so loads are quick and only the order is under test.
        var w = game.World;
        w.Scenes.Register(GameScenes.SplashScreen, _ => { });
        w.Scenes.Register(GameScenes.MainMenu, _ => { });
        // The order of these calls gives the build indices: splash 0, menu 1, Level01 2 and so on
        // to Level15 at 16, with Gallery at 17. Inserting a scene earlier would shift the numbers
        // the stored-value test uses.
        for (var n = 1; n <= LevelScenes.Count; n++) w.Scenes.Register(LevelScenes.NameOf(n), _ => { });
        w.Scenes.Register("Gallery", _ => { });
    }

    public void Dispose() => game.Dispose();

    Loading LoadingIn(string scene, Loading.loadingType type, string value)
    {
        // The scene is loaded before the loading screen is built, because Loading works from the
        // scene it finds itself in: the next level is counted from it, and on the splash it
        // changes its own type.
        game.World.Scenes.LoadNow(scene);
        var canvas = game.Canvas();
        return SplashScene.BuildLoading(canvas.transform, type, value);
    }

    /// <summary>
    /// A number is a build index, so "5" is Level04 and "16" is Level15. "17" is a registered
    /// scene, Gallery, and must still give the menu. Null stands for a key that was never stored
    /// and gives the first level.
    /// </summary>
    [Theory]
    [InlineData(null, "Level01")]
    [InlineData("Level07", "Level07")]
    [InlineData("MainMenu", "MainMenu")]
    [InlineData("5", "Level04")]
    [InlineData("16", "Level15")]
    [InlineData("17", "MainMenu")] // past the last level: back to the menu, not a tool scene
    [InlineData("x", "MainMenu")]
    [InlineData("NoSuchScene", "MainMenu")]
    public void StoredValueNamesTheSceneOrItsBuildIndex(string? stored, string expected)
    {
        if (stored != null) game.Settings.SetString(ProgressKeys.LoadLevel, stored);
        LoadingIn("Level03", Loading.loadingType.LoadFromStoredValue, ProgressKeys.LoadLevel);
        // Waits for any change, not for the expected scene, so a wrong destination is reported by
        // name and not as a timeout. This needs rows that never expect Level03.
        game.Until(() => game.World.Scenes.ActiveSceneName != "Level03", "the scene to change");
        Assert.Equal(expected, game.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void NextLevelFollowsTheBuildOrderAndLeavesTheLastLevelForTheMenu()
    {
        LoadingIn("Level01", Loading.loadingType.NextLevel, "");
        game.Until(() => game.World.Scenes.ActiveSceneName != "Level01", "the scene to change");
        Assert.Equal("Level02", game.World.Scenes.ActiveSceneName);

        // Gallery comes next in the build order after Level15, so simply adding one to the index
        // would fail here.
        LoadingIn("Level15", Loading.loadingType.NextLevel, "");
        game.Until(() => game.World.Scenes.ActiveSceneName != "Level15", "the scene to change");
        Assert.Equal(GameScenes.MainMenu, game.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void TheIndicatorShowsNothingForASecondThenFullUntilTheSceneChanges()
    {
        var loading = LoadingIn(GameScenes.SplashScreen, Loading.loadingType.NextLevel, "");
        game.Frames(1);
        // On the splash the type becomes the splash's own, whatever was set.
        Assert.Equal(Loading.loadingType.splashScreen, loading.currentType);
        // Together with the frame already run this stays just under one second, while the
        // indicator must still read nothing.
        game.Seconds(0.9f);
        Assert.Equal("0%", loading.loadinTextCount!.text);
        Assert.Equal(0f, loading.progressBallImage!.fillAmount);
        // async is set once the load has begun; from then on the indicator is expected to be full,
        // with no steps between.
        game.Until(() => loading.async != null, "the load to start", 30);
        game.Frames(1);
        Assert.Equal("100%", loading.loadinTextCount.text);
        Assert.Equal(1f, loading.progressBallImage.fillAmount);
        game.Until(() => game.World.Scenes.ActiveSceneName == GameScenes.MainMenu, "the menu", 30);
    }

    [Fact]
    public void ShownWhileTheGameIsPausedItStillLoads()
    {
        game.Settings.SetString(ProgressKeys.LoadLevel, GameScenes.MainMenu);
        // With timeScale at 0 scaled time stands still, so a wait measured in it would never end;
        // the loading screen has to count unscaled time or frames.
        game.World.Time.timeScale = 0f;
        LoadingIn("Level02", Loading.loadingType.LoadFromStoredValue, ProgressKeys.LoadLevel);
        game.Until(() => game.World.Scenes.ActiveSceneName == GameScenes.MainMenu, "the menu", 120);
    }

    sealed class Menus
    {
        public required GameObject main, levels, settings, quit;
        public required BackButtonHandler handler;
    }

    /// <summary>
    /// Leaves the main panel showing and the others off. Tests switch panels afterwards to stand at
    /// the place they want to step back from.
    /// </summary>
    Menus BuildMenus()
    {
        game.World.Scenes.LoadNow(GameScenes.MainMenu);
        var canvas = game.Canvas();
        GameObject Panel(string name, bool on)
        {
            var go = game.Image(name, canvas.transform).gameObject;
            go.SetActive(on);
            return go;
        }
        var main = Panel("MainPanel", true);
        var levels = Panel("LevelPanel", false);
        var settings = Panel("SettingsPanel", false);
        var quit = Panel("QuitPanel", false);
        var handler = game.Spawn<BackButtonHandler>("BackButtonHandler");
        handler.QuitMenu = quit;
        // Each pair says which open panel a back press closes and which it opens. One press must
        // take one step: carrying on down the list after levels gave main would go from main to
        // the quit question in the same press.
        handler.MenusCombinations =
        [
            new() { DeactivateMenu = levels, ActivateMenu = main },
            new() { DeactivateMenu = settings, ActivateMenu = main },
            new() { DeactivateMenu = main, ActivateMenu = quit },
        ];
        game.Frames(1);
        return new Menus { main = main, levels = levels, settings = settings, quit = quit, handler = handler };
    }

    [Fact]
    public void EscapeStepsBackThroughThePairsAndQuitsOnlyFromTheQuestion()
    {
        var m = BuildMenus();
        // Going to the level panel is imitated by hand, since no menu button is built here.
        m.main.SetActive(false);
        m.levels.SetActive(true);
        game.TapKey(Key.Escape);
        Assert.True(m.main.activeSelf);
        Assert.False(m.levels.activeSelf);
        Assert.False(app.quitRequested);

        game.TapKey(Key.Escape);
        Assert.True(m.quit.activeSelf);
        Assert.False(m.main.activeSelf);
        // The second press only opens the question; quitting takes another press while the
        // question is showing.
        Assert.False(app.quitRequested);

        game.TapKey(Key.Escape);
        Assert.True(app.quitRequested);
    }

    [Fact]
    public void TheGamepadsEastButtonIsABackKeyToo()
    {
        var m = BuildMenus();
        game.World.Input.FeedGamepadConnected(true);
        m.main.SetActive(false);
        m.settings.SetActive(true);
        game.World.Input.FeedGamepadButton(GamepadButton.East, true);
        // Press and release are fed in separate frames so that the handler can see the button held
        // and then let go.
        game.Frames(1);
        Assert.True(m.settings.activeSelf); // acts on the release, as the phone's back key did
        game.World.Input.FeedGamepadButton(GamepadButton.East, false);
        game.Frames(1);
        Assert.True(m.main.activeSelf);
        Assert.False(m.settings.activeSelf);
    }

    [Fact]
    public void WithNoPairsTheBackKeyOnlyClicksAndVibrates()
    {
        var m = BuildMenus();
        m.handler.MenusCombinations = [];
        // The quit panel is showing, yet with an empty list the key must not quit: just the click
        // and the vibration remain.
        m.quit.SetActive(true);
        var sounds = new List<string>();
        var vibrations = 0;
        VexaEvents.playSingleshotsounds += (s, _) => sounds.Add((string)s!);
        VexaEvents.Vibrate += (_, _) => vibrations++;
        game.TapKey(Key.Escape);
        Assert.Equal(["Click"], sounds);
        Assert.Equal(1, vibrations);
        Assert.False(app.quitRequested);
        Assert.True(m.main.activeSelf);
    }

    [Fact]
    public void AButtonWhoseNameHoldsTheBackNameActsAsTheBackKey()
    {
        var m = BuildMenus();
        m.main.SetActive(false);
        m.levels.SetActive(true);
        // The name merely contains the back name, so a button for a particular panel works without
        // being registered.
        VexaButton.buttonDown?.Invoke("LevelsBackButton", null);
        Assert.True(m.main.activeSelf);
        VexaButton.buttonDown?.Invoke("Play", null);
        // A back press from the main panel would close it and open the question, so main on and
        // quit off together show that "Play" was ignored.
        Assert.True(m.main.activeSelf);
        Assert.False(m.quit.activeSelf);
    }

    [Fact]
    public void TutorialShowsForSixLevelStartsThenPlayStartsAtOnce()
    {
        var starts = 0;
        VexaEvents.OnGameStart += (_, _) => starts++;
        // Each pass is a new level start with new objects, while the settings carry the count
        // over. Passes 1 to 6 show the panel; pass 7 shows the HUD at once.
        for (var n = 1; n <= 7; n++)
        {
            game.World.Scenes.LoadNow("Level01");
            var hud = game.World.CreateObject("Hud");
            hud.SetActive(false);
            var panel = game.World.CreateObject("TutorialInfo");
            var t = game.Spawn<Tutorials>("Tutorials");
            t.Hud = hud;
            t.tutorial_info = panel;
            game.Frames(1);
            Assert.Equal(n <= 6, panel.activeSelf);
            Assert.Equal(n > 6, hud.activeSelf);
            // starts is never reset, so 0 for six passes and 1 on the seventh also rules out a
            // start during the tutorial passes.
            Assert.Equal(n <= 6 ? 0 : 1, starts);
            // The stored count stops at 6: the seventh start leaves it there.
            Assert.Equal(Math.Min(n, 6), game.Settings.GetInt(ProgressKeys.Infocount));
        }
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    public void TheBuiltTutorialPanelStartsPlayOnceFromItsKeyOrSubmit(Key key)
    {
        game.World.Scenes.LoadNow("Level01");
        var canvas = game.Canvas();
        var hud = game.World.CreateObject("Hud");
        hud.SetActive(false);
        var starts = 0;
        VexaEvents.OnGameStart += (_, _) => starts++;
        var t = Tutorials.Build(canvas.transform, hud);
        game.Frames(2);
        Assert.True(t.tutorial_info!.activeSelf);
        // The button must be selected for a submit key to reach it without a pointer.
        Assert.Equal("TutorialStart", EventSystem.current?.currentSelectedGameObject?.name);
        game.TapKey(key);
        // A key may reach both the panel and its selected button; the extra frames give a second
        // start time to show before the count is read.
        game.Frames(3);
        Assert.Equal(1, starts);
        Assert.True(hud.activeSelf);
        Assert.False(t.tutorial_info.activeSelf);
    }

    [Fact]
    public void TwoSplashButtonsLoadTheMenuOnceAndOpenTheLinkForTheFirst()
    {
        game.World.Scenes.LoadNow(GameScenes.SplashScreen);
        ReadXML.crossPromoLink = "https://example.org/game";
        var splash = game.Spawn<SplashScreen>("SplashScreen");
        game.Frames(1);
        // The two calls stand for both buttons pressed in the same moment: 1 opens the link, 0
        // does not, and together they may cause one load.
        splash.loadMenuLevel(1);
        splash.loadMenuLevel(0);
        Assert.Equal(["https://example.org/game"], app.opened);
        var loads = 0;
        game.World.Scenes.Loaded += _ => loads++;
        game.Until(() => game.World.Scenes.ActiveSceneName == GameScenes.MainMenu, "the menu", 30);
        // Runs on past the menu's arrival so that a second, late load would be counted.
        game.Frames(5);
        Assert.Equal(1, loads);
    }

    [Fact]
    public void DeveloperKeyRReloadsTheSceneOnlyWhenTheKeysAreOn()
    {
        game.World.Scenes.LoadNow("Level04");
        game.Spawn<RestartLevel>("Restart");
        // Level04 reloads as Level04, so the scene's name cannot show a restart; the Loaded event
        // is counted instead.
        var loads = 0;
        game.World.Scenes.Loaded += _ => loads++;
        game.TapKey(Key.R);
        Assert.Equal(0, loads);
        GameOptions.DeveloperKeys = true;
        game.Spawn<RestartLevel>("Restart");
        game.TapKey(Key.R);
        Assert.Equal(1, loads);
        Assert.Equal("Level04", game.World.Scenes.ActiveSceneName);
    }
}
