/*
 * Tests the control bindings at two levels: directly on ControlBindings with an in-memory store,
 * and through the menu with simulated clicks and key taps in a headless game world. Each menu test
 * opens the settings screen in the world made by the constructor, acts on it by pointer position
 * or key, then reads both the page's texts and the settings store. The store is a file in a
 * temporary directory, so a test can flush it, dispose the world and start another on the same
 * file to imitate a restart. Expected texts and clash marks are found by an action's position in
 * ControlBindings.Actions combined with a slot number.
 */
using RotorStrike.Engine;
using RotorStrike.Game.Platform;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Menus;

/// <summary>The bindings as kept in the store, and the settings' CONTROLS page and display row played through the menu.</summary>
[Collection(GameTestWorld.CollectionName)]
public sealed class ControlsPageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the GUID gives each case its
    /// own directory and no settings leak between them.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "rotor-controls-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Not readonly, because the restart test disposes this world and puts a second one here;
    /// Dispose then ends whichever is current.
    /// </summary>
    GameTestWorld game;

    public ControlsPageTests()
    {
        Directory.CreateDirectory(dir);
        game = Start(SettingsStore.Open(StorePath));
    }

    string StorePath => Path.Combine(dir, "settings.json");

    /// <summary>
    /// Builds a world on the given store, then sets the static platform application and registers
    /// the scenes, which must be done before LoadNow asks for one. The fixed local noon keeps
    /// anything that depends on the date the same on every run.
    /// </summary>
    static GameTestWorld Start(SettingsStore store)
    {
        var g = new GameTestWorld(seed: 5, settings: store);
        GamePlatform.application = new RecordingApplication { fixedNow = new DateTime(2026, 2, 14, 12, 0, 0, DateTimeKind.Local) };
        GameScenes.Register(g.World);
        return g;
    }

    public void Dispose()
    {
        // The world goes first, since its settings store is backed by a file in the directory
        // deleted next.
        game.Dispose();
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    /// <summary>
    /// Read through the field each time, so it follows game to the new world after a restart.
    /// </summary>
    World W => game.World;

    /// <summary>
    /// Walks the way a player would: main menu, Escape to close the daily bonus, the settings
    /// button, then the controls button. It asserts that the page is really showing before
    /// returning the settings screen, so a broken route fails here and not in a later step.
    /// </summary>
    SettingsScreen.Built OpenControls()
    {
        W.Scenes.LoadNow(GameScenes.MainMenu);
        game.Frames(2);
        var m = MainMenuScene.last!;
        Key(Engine.Key.Escape); // the daily bonus can wait
        Click(W.Find("SettingsButton")!);
        Click(m.settingsScreen.controlsButton.gameObject);
        Assert.True(m.settingsScreen.controls.gameObject.activeInHierarchy);
        return m.settingsScreen;
    }

    /// <summary>
    /// Presses and releases at the centre of the target's world rectangle, then runs two frames for
    /// the menu to react. The input carries only a position, not the target, so whatever lies at
    /// that point gets the click; the check for an active target comes first because a hidden
    /// object still has a rectangle.
    /// </summary>
    void Click(GameObject target)
    {
        Assert.True(target.activeInHierarchy, target.name + " is not on screen");
        var at = target.GetComponent<RectTransform>()!.GetWorldRect().center;
        game.Pointer(at, true);
        game.Pointer(at, false);
        game.Frames(2);
    }

    /// <summary>
    /// This method's name hides the Key type in expressions within the class, which is why the
    /// tests write Engine.Key.Space and the like.
    /// </summary>
    void Key(Key key)
    {
        game.TapKey(key);
        game.Frames(1);
    }

    /// <summary>
    /// Slot objects are named by prefix, the action's two-digit position in
    /// ControlBindings.Actions, an underscore and the slot: position 3 and slot 1 end in "03_1".
    /// The position is looked up, not taken from the enum's value, so reordering Actions does not
    /// break the tests.
    /// </summary>
    static GameObject Slot(ControlAction action, int slot) =>
        World.Current!.Find(ControlsPage.SlotPrefix + Array.FindIndex(ControlBindings.Actions, a => a.action == action).ToString("00", System.Globalization.CultureInfo.InvariantCulture) + "_" + slot)!;

    /// <summary>
    /// slotTexts is one flat array, a run of SlotCount entries per action. With four slots, the
    /// action at position 2 and slot 1 is entry 2 * 4 + 1 = 9.
    /// </summary>
    static string Shown(ControlsPage page, ControlAction action, int slot) =>
        page.slotTexts[Array.FindIndex(ControlBindings.Actions, a => a.action == action) * ControlBindings.SlotCount + slot]!.text;

    /// <summary>
    /// The expected lists hold fewer controls than an action has slots, so Controls must leave the
    /// empty slots out while keeping slot order, keyboard and mouse before gamepad.
    /// </summary>
    [Fact]
    public void The_defaults_are_the_controls_the_game_always_had_and_a_fresh_store_keeps_no_bindings()
    {
        var b = ControlBindings.Load(SettingsStore.InMemory());
        Assert.Equal([InputControl.Of(Engine.Key.Space), InputControl.Mouse(0), InputControl.Of(GamepadAxis.RightTrigger)], b.Controls(ControlAction.Fire));
        Assert.Equal([InputControl.Of(Engine.Key.F), InputControl.Mouse(1), InputControl.Of(GamepadButton.RightShoulder)], b.Controls(ControlAction.Missile));
        Assert.Equal([InputControl.Of(Engine.Key.Up), InputControl.Of(GamepadAxis.RightY, true)], b.Controls(ControlAction.NoseDown));
        Assert.Equal([InputControl.Of(Engine.Key.Escape), InputControl.Of(GamepadButton.Start)], b.Controls(ControlAction.Pause));
        foreach (var info in ControlBindings.Actions)
        {
            Assert.True(b.IsDefault(info.action));
            Assert.Null(b.ConflictOf(info.action, b.Get(info.action, 0))); // no default clashes with another
            Assert.StartsWith("option_", info.storeKey); // clear of the game's own keys
        }
        // Saving untouched defaults must write nothing: a missing entry is what stands for the
        // default, and the reset test relies on the same rule.
        var store = SettingsStore.InMemory();
        b.Save(store);
        Assert.Equal(0, store.Count);
    }

    /// <summary>
    /// Slots 0 and 1 belong to keyboard and mouse, 2 and 3 to the gamepad. Some keys are refused
    /// even in a slot of the right kind.
    /// </summary>
    [Theory]
    [InlineData(0, "key:J", true)]
    [InlineData(1, "mouse:2", true)]
    [InlineData(2, "pad:North", true)]
    [InlineData(3, "axis:LeftX-", true)]
    [InlineData(0, "pad:North", false)] // keyboard slots take keys and mouse buttons
    [InlineData(2, "key:J", false)] // gamepad slots take the pad's controls
    [InlineData(0, "key:F11", false)] // full screen is the window's
    [InlineData(1, "key:Enter", false)] // the menus' submit
    public void A_slot_takes_only_the_controls_that_fit_it(int slot, string control, bool fits)
    {
        // Every control here must parse, the refused ones too, so that a false result can only
        // come from Set.
        Assert.True(InputControl.TryParse(control, out var c));
        var b = ControlBindings.Defaults();
        Assert.Equal(fits, b.Set(ControlAction.Missile, slot, c));
        // After a refusal the slot must not hold the control. This works only while no refused
        // case is already Missile's default in that slot, so keep that in mind when adding cases.
        Assert.Equal(fits, b.Get(ControlAction.Missile, slot) == c);
    }

    /// <summary>
    /// A stored binding is one text per action with its slots split by "|", four fields in all:
    /// "key:J" has one and "key:J|||||" has six. A single bad field discards the whole text, and J,
    /// though readable, is not taken on its own.
    /// </summary>
    [Theory]
    [InlineData("key:J")] // too few fields
    [InlineData("key:J|||||")]
    [InlineData("pad:South|||")] // a pad control in a key slot
    [InlineData("key:Nothing|||")]
    public void A_stored_text_that_cannot_be_read_keeps_the_defaults(string text)
    {
        var store = SettingsStore.InMemory();
        store.SetString(ControlBindings.Info(ControlAction.Fire).storeKey, text);
        Assert.True(ControlBindings.Load(store).IsDefault(ControlAction.Fire));
    }

    [Fact]
    public void A_binding_chosen_on_the_page_is_saved_reaches_play_and_survives_a_restart()
    {
        var s = OpenControls();
        Click(Slot(ControlAction.Fire, 0));
        // capturingAction holds the enum value of the action whose slot is waiting for a control,
        // and -1 when none is.
        Assert.Equal((int)ControlAction.Fire, s.controlsPage.capturingAction);
        Key(Engine.Key.J);
        Assert.Equal(-1, s.controlsPage.capturingAction);
        Assert.Equal("J", Shown(s.controlsPage, ControlAction.Fire, 0));
        // The strafe keys reach the joystick's axis at once.
        Click(Slot(ControlAction.StrafeRight, 0));
        Key(Engine.Key.L);
        // FeedKey holds the key down until it is fed false, unlike a tap, and the ten frames give
        // the axis time to pass 0.9.
        game.World.Input.FeedKey(Engine.Key.L, true);
        game.Frames(10);
        Assert.True(W.Input.GetAxis("Horizontal") > 0.9f);
        // L is let go and D held instead. A zero axis then proves two things: the rebound slot no
        // longer answers to D, and L's push has gone.
        game.World.Input.FeedKey(Engine.Key.L, false);
        game.World.Input.FeedKey(Engine.Key.D, true);
        game.Frames(10);
        Assert.Equal(0f, W.Input.GetAxis("Horizontal"));
        game.World.Input.FeedKey(Engine.Key.D, false);

        // Flushing before the world is disposed puts the bindings in the file, which the second
        // store then reads afresh from the same path.
        game.Settings.Flush();
        game.Dispose();
        game = Start(SettingsStore.Open(StorePath));
        var b = ControlBindings.Load(game.Settings);
        Assert.Equal(InputControl.Of(Engine.Key.J), b.Get(ControlAction.Fire, 0));
        Assert.Equal(InputControl.Of(Engine.Key.L), b.Get(ControlAction.StrafeRight, 0));
        Assert.True(b.IsDefault(ControlAction.Missile));
        // No menu has been opened in this world, so the axis can only move if the stored bindings
        // were applied while it started.
        game.World.Input.FeedKey(Engine.Key.L, true);
        game.Frames(10);
        Assert.True(game.World.Input.GetAxis("Horizontal") > 0.9f, "applied at start-up");
    }

    /// <summary>
    /// Space is Fire's default in slot 0, so giving it to Missile's slot 1 makes the clash without
    /// further setup.
    /// </summary>
    [Fact]
    public void A_clash_is_shown_on_both_bindings_and_the_back_key_gives_up_a_wait_without_leaving_the_page()
    {
        var s = OpenControls();
        var page = s.controlsPage;
        Click(Slot(ControlAction.Missile, 1));
        Key(Engine.Key.Space);
        // The same flat index as in Shown, used here for the clash marks.
        int Index(ControlAction a, int slot) => Array.FindIndex(ControlBindings.Actions, x => x.action == a) * ControlBindings.SlotCount + slot;
        Assert.True(page.clashMarks[Index(ControlAction.Missile, 1)]!.activeSelf);
        Assert.True(page.clashMarks[Index(ControlAction.Fire, 0)]!.activeSelf);
        // Marks belong to single slots: Fire's mouse button is not part of the clash and stays
        // unmarked.
        Assert.False(page.clashMarks[Index(ControlAction.Fire, 1)]!.activeSelf);
        Assert.Equal("Space is bound to both FIRE and MISSILE", page.status!.text);

        // Waits again on the slot that now holds Space. Escape must close only the popup, leaving
        // the page open and the slot unchanged.
        Click(Slot(ControlAction.Missile, 1));
        Assert.True(page.capturePopup!.activeSelf);
        Key(Engine.Key.Escape);
        Assert.False(page.capturePopup.activeSelf);
        Assert.True(s.controls.gameObject.activeInHierarchy);
        Assert.Equal("Space", Shown(page, ControlAction.Missile, 1));

        // Backspace empties a slot; the clash goes with it.
        Click(Slot(ControlAction.Missile, 1));
        Key(Engine.Key.Backspace);
        Assert.Equal("-", Shown(page, ControlAction.Missile, 1));
        Assert.False(page.clashMarks[Index(ControlAction.Fire, 0)]!.activeSelf);

        // A gamepad slot waits for the pad; a key does not fill it.
        Click(Slot(ControlAction.Pause, 3));
        Key(Engine.Key.K);
        Assert.Equal((int)ControlAction.Pause, page.capturingAction);
        // The scripted source connects a gamepad and pulls its left trigger fully on the next
        // frame, so an axis is captured just as a button would be.
        W.Input.source = new InputScript().At(game.NextFrame).Gamepad(true).PadAxis(GamepadAxis.LeftTrigger, 1f);
        game.Frames(2);
        Assert.Equal("LT", Shown(page, ControlAction.Pause, 3));
    }

    [Fact]
    public void Reset_puts_every_binding_and_option_back_and_leaves_no_entry()
    {
        var s = OpenControls();
        // NoseUp's slot 1 is empty by default, so after the reset it must show "-" again.
        Click(Slot(ControlAction.NoseUp, 1));
        Key(Engine.Key.K);
        Click(W.Find(ControlsPage.OptionPrefix + ControlsPage.Option.Sensitivity + "More")!);
        Click(W.Find(ControlsPage.OptionPrefix + ControlsPage.Option.MouseFlight + "Row")!);
        Assert.Equal(6, ControlSettings.Sensitivity(game.Settings));
        Assert.False(ControlSettings.MouseFlight(game.Settings));
        Assert.Equal("OFF", s.controlsPage.optionValues[(int)ControlsPage.Option.MouseFlight]!.text);
        Click(W.Find("ResetControls")!);
        // Loaded anew from the store, so this checks what was saved and not only what the page
        // displays.
        Assert.True(ControlBindings.Load(game.Settings).IsDefault(ControlAction.NoseUp));
        Assert.Equal("-", Shown(s.controlsPage, ControlAction.NoseUp, 1));
        Assert.Equal(ControlSettings.DefaultSensitivity, ControlSettings.Sensitivity(game.Settings));
        Assert.True(ControlSettings.MouseFlight(game.Settings));
        // Reset has to remove the entries, not write default values over them.
        Assert.All(ControlBindings.Actions, a => Assert.False(game.Settings.HasKey(a.storeKey)));
        Assert.False(game.Settings.HasKey(ControlSettings.MouseFlightKey));
        Assert.False(game.Settings.HasKey(ControlSettings.MouseSensitivityKey));
    }

    [Fact]
    public void The_settings_screen_shows_the_window_as_it_is_after_F11_and_F11_is_kept()
    {
        W.Scenes.LoadNow(GameScenes.MainMenu);
        game.Frames(2);
        var m = MainMenuScene.last!;
        Key(Engine.Key.Escape);
        Click(W.Find("SettingsButton")!);
        // The text object is fetched once and read again after each switch, so the row must update
        // in place while the screen stays open.
        var display = m.settingsScreen.screen.values[(int)SettingsScreen.Row.Display]!;
        Assert.Equal("WINDOW", display.text);
        // The window switches itself before the frame (as the backend does on F11) and the key is seen in it.
        W.Graphics.fullScreen = true;
        Key(Engine.Key.F11);
        Assert.Equal("FULL SCREEN", display.text);
        Assert.Equal(1, game.Settings.GetInt(GameSettings.FullScreenKey));
        W.Graphics.fullScreen = false;
        // Alt is held around the Enter tap to make Alt+Enter, the other full screen shortcut,
        // which must be kept just as F11 is.
        W.Input.FeedKey(Engine.Key.LeftAlt, true);
        Key(Engine.Key.Enter);
        W.Input.FeedKey(Engine.Key.LeftAlt, false);
        Assert.Equal("WINDOW", display.text);
        // The fallback of 1 makes a missing entry fail, so reading 0 proves that windowed mode was
        // really stored.
        Assert.Equal(0, game.Settings.GetInt(GameSettings.FullScreenKey, 1));
    }
}
