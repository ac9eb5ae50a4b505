/*
 * Tests how the difficulty and aim assist are chosen in the settings and the level select, and how
 * the level list reacts to the pointer. Each test runs in its own world over a settings file in a
 * temporary directory; any progress it needs is written to the store first, then the menu is
 * opened and driven by clicks, keys or pointer moves. Results are read from the menu's texts, from
 * the Difficulties statics and from the stored values. One test also restarts the world on the
 * same file to show that both choices last.
 */
using RotorStrike.Engine;
using RotorStrike.Game.Platform;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Menus;

/// <summary>Choosing the difficulty and aim assist in the menus, and what the level select says about it.</summary>
public sealed class DifficultyMenuTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "rotor-difficulty-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Not readonly: the restart test disposes this world and assigns another.
    /// </summary>
    GameTestWorld game;

    public DifficultyMenuTests()
    {
        Directory.CreateDirectory(dir);
        game = Start();
    }

    /// <summary>
    /// Within this class the name hides System.IO.File, so a call to that type would need its full
    /// name.
    /// </summary>
    string File => Path.Combine(dir, "settings.json");

    /// <summary>
    /// Used for the first start and for the restart alike; both open the same file, so flushed
    /// settings carry over.
    /// </summary>
    GameTestWorld Start()
    {
        var g = new GameTestWorld(seed: 5, settings: SettingsStore.Open(File));
        GamePlatform.application = new RecordingApplication { fixedNow = new DateTime(2026, 2, 14, 12, 0, 0, DateTimeKind.Local) };
        GameScenes.Register(g.World);
        return g;
    }

    public void Dispose()
    {
        game.Dispose();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Loads the main menu and closes the daily bonus, which would otherwise stand in front of the
    /// buttons. Settings that the menu should reflect have to be stored before this call.
    /// </summary>
    MainMenuScene.Built Menu()
    {
        game.World.Scenes.LoadNow(GameScenes.MainMenu);
        game.Frames(2);
        Key(Engine.Key.Escape); // the daily bonus can wait
        return MainMenuScene.last!;
    }

    /// <summary>
    /// The click is sent to a point and not to the object, so it also leaves the pointer resting
    /// there; the resting-pointer test depends on that.
    /// </summary>
    void Click(GameObject target)
    {
        Assert.True(target.activeInHierarchy, target.name + " is not on screen");
        var at = target.GetComponent<RectTransform>()!.GetWorldRect().center;
        game.Pointer(at, true);
        game.Pointer(at, false);
        game.Frames(2);
    }

    GameObject Named(string name) => game.World.Find(name) ?? throw new InvalidOperationException("no active object " + name);

    /// <summary>
    /// Hides the Key type in expressions, hence Engine.Key in the tests.
    /// </summary>
    void Key(Key key)
    {
        game.TapKey(key);
        game.Frames(1);
    }

    /// <summary>
    /// The difficulty steps in a ring of Easy, Normal and Hard. From Normal, one step less is Easy
    /// and a second wraps round to Hard.
    /// </summary>
    [Fact]
    public void The_settings_rows_choose_the_difficulty_and_aim_assist_follows_it_until_chosen_and_both_survive_a_restart()
    {
        var m = Menu();
        Click(Named("SettingsButton"));
        var values = m.settingsScreen.screen.values;
        Assert.Equal("NORMAL", values[(int)SettingsScreen.Row.Difficulty]!.text);
        Assert.Equal("OFF", values[(int)SettingsScreen.Row.AimAssist]!.text);

        // Easy brings aim assist with it; Hard does not.
        Click(Named("OptionDifficultyLess"));
        Assert.Equal(Difficulty.Easy, Difficulties.Current);
        Assert.True(Difficulties.aimAssist);
        Assert.Equal("ON", values[(int)SettingsScreen.Row.AimAssist]!.text);
        Click(Named("OptionDifficultyLess"));
        Assert.Equal("HARD", values[(int)SettingsScreen.Row.Difficulty]!.text);
        Assert.False(Difficulties.aimAssist);

        // Once the player sets aim assist, that choice stands whatever the difficulty.
        Click(Named("OptionAimAssistMore"));
        Assert.True(Difficulties.aimAssist);
        // More from Hard wraps to Easy, then goes on to Normal and Hard. Normal is the telling
        // step: aim assist was off there at the start, so finding it on shows that the player's
        // choice now overrides the difficulty's own.
        Click(Named("OptionDifficultyMore"));
        Assert.Equal(Difficulty.Easy, Difficulties.Current);
        Click(Named("OptionDifficultyMore"));
        Assert.Equal(Difficulty.Normal, Difficulties.Current);
        Assert.True(Difficulties.aimAssist);
        Click(Named("OptionDifficultyMore"));
        Assert.Equal(Difficulty.Hard, Difficulties.Current);
        game.Settings.Flush();

        game.Dispose();
        game = Start();
        Assert.Equal(Difficulty.Hard, Difficulties.Current);
        Assert.True(Difficulties.aimAssist);
        // Checks the raw stored numbers, 2 for Hard and 1 for on. Renumbering the enum would
        // change the meaning of settings already saved, and this would catch it.
        Assert.Equal(2, game.Settings.GetInt(Difficulties.DifficultyKey));
        Assert.Equal(1, game.Settings.GetInt(Difficulties.AimAssistKey));
    }

    [Fact]
    public void The_level_select_chooses_the_difficulty_and_shows_what_each_level_was_won_on()
    {
        // A level's own key set to 1 marks it complete, and a second key holds the difficulty it
        // was won on. Both are stored before the menu is built.
        game.Settings.SetInt("Level01", 1);
        game.Settings.SetInt(Difficulties.WonKey("Level01"), (int)Difficulty.Hard);
        game.Settings.SetInt("Level02", 1);
        game.Settings.SetInt(Difficulties.WonKey("Level02"), (int)Difficulty.Easy);
        var m = Menu();
        Click(Named("Missions"));
        var won = m.levels.buttons.Select(b => b.GetComponent<LevelButton>()!.wonText!.text).ToArray();
        // Levels without a win show an empty text, not a default difficulty.
        Assert.Equal(["HARD", "EASY", "", ""], won.Take(4));

        var choice = m.levels.difficulty;
        var label = choice.GetComponent<DifficultyChoice>()!.label!;
        Assert.Equal("DIFFICULTY: NORMAL", label.text);
        // A click steps forwards, from Normal to Hard.
        Click(choice.gameObject);
        Assert.Equal("DIFFICULTY: HARD", label.text);
        Assert.Equal(Difficulty.Hard, Difficulties.Current);
        // With the choice selected, left and right step it.
        Key(Engine.Key.Right);
        // Right wraps from Hard to Easy. The two Left presses below then go back through Hard to
        // Normal, so wrapping is covered in both directions.
        Assert.Equal(Difficulty.Easy, Difficulties.Current);
        Key(Engine.Key.Left);
        Key(Engine.Key.Left);
        Assert.Equal("DIFFICULTY: NORMAL", label.text);
        Assert.Equal((int)Difficulty.Normal, game.Settings.GetInt(Difficulties.DifficultyKey));
    }

    [Fact]
    public void The_level_select_opens_with_the_focused_level_s_sentence_under_a_resting_pointer()
    {
        var m = Menu();
        // The pointer rests where the menu's missions button was: over another level once the list opens.
        Click(Named("Missions"));
        // Looks up which level button the unmoved pointer now lies over. The two assertions that
        // follow guard the test's premise: if a layout change left no level there, or the first
        // one, the test would otherwise pass without proving anything.
        var under = m.levels.buttons.FirstOrDefault(b => b.GetComponent<RectTransform>()!.GetWorldRect().Contains(game.World.Input.mousePosition));
        Assert.NotNull(under);
        Assert.NotSame(m.levels.buttons[0], under);
        // The first level keeps the focus and its sentence, because a pointer that has not moved
        // must not take the focus.
        Assert.Equal("Level01", EventSystem.current?.currentSelectedGameObject?.name);
        Assert.Equal("Level 01: kill 1 Enemies", m.levels.missionText.text);
    }

    [Fact]
    public void A_pointer_moved_onto_an_open_level_gives_it_the_focus_and_onto_a_locked_one_says_when_it_opens()
    {
        // Completing level 01 opens level 02 and leaves level 03 locked, which gives one level of
        // each kind to point at.
        game.Settings.SetInt("Level01", 1);
        var m = Menu();
        Click(Named("Missions"));
        var two = m.levels.buttons[1].GetComponent<RectTransform>()!.GetWorldRect().center;
        // The pointer is put slightly off centre for one frame and moved to the centre in the
        // next, so that there is a real movement over the button and not just a resting position.
        game.World.Input.FeedPointerPosition(two + new System.Numerics.Vector2(3, 3));
        game.Frames(1);
        game.World.Input.FeedPointerPosition(two);
        game.Frames(1);
        Assert.Equal("Level02", EventSystem.current?.currentSelectedGameObject?.name);
        Assert.StartsWith("Level 02: ", m.levels.missionText.text, StringComparison.Ordinal);
        var three = m.levels.buttons[2].GetComponent<RectTransform>()!.GetWorldRect().center;
        game.World.Input.FeedPointerPosition(three);
        game.Frames(1);
        // A locked level explains what opens it in place of its mission sentence.
        Assert.Equal("Level 03 opens when level 02 is complete", m.levels.missionText.text);
    }
}
