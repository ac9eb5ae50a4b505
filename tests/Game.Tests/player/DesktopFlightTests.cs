using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Testing;
using RotorStrike.Game.Tests.Level;

namespace RotorStrike.Game.Tests.Player;

/// <summary>
/// The desktop's flight controls through the real first island: mouse flight through the tilt, the pointer held
/// only in play, the navigation keys kept out of play, rebound keys, the on-screen controls' drawing and the
/// control-mode screen.
/// </summary>
[Collection(GameTestWorld.CollectionName)]
public sealed class DesktopFlightTests : IDisposable
{
    readonly GameTestWorld game;
    InputScript script = null!;

    public DesktopFlightTests() => game = new GameTestWorld(seed: 7);

    public void Dispose() => game.Dispose();

    World W => game.World;
    Vexa_InGameUiController Hud => W.FindObjectOfType<Vexa_InGameUiController>()!;
    PlayerControl Player => GameController.Static!.PlayerScript!;
    float Heading => Player.transform.eulerAngles.Y;

    /// <summary>Loads the first island as a window would run it (a source that can capture the pointer unless told otherwise).</summary>
    void Load(bool canCapture = true)
    {
        GameScenes.Register(W);
        W.Graphics.SetScreenSize(1280, 720);
        script = new InputScript();
        if (canCapture) script.PointerCapture();
        W.Input.source = script;
        W.Scenes.LoadNow(LevelScenes.NameOf(1));
        game.Frames(2);
    }

    /// <summary>Starts the flight from the control-mode screen with <paramref name="key"/> and waits until the helicopter flies.</summary>
    void Fly(Key key = Key.Space)
    {
        script.At(game.NextFrame).Tap(key);
        game.Until(() => GameController.Static?.PlayerScript is { currenPlayerState: playerStates.alive } && Hud.HudMenu!.activeInHierarchy, "the flight to start", 200);
        game.Frames(2);
    }

    void Tap(Key key)
    {
        script.At(game.NextFrame).Tap(key);
        game.Frames(3);
    }

    /// <summary>Records the heading change of every frame while the script runs.</summary>
    List<float> Turns(int frames)
    {
        var turns = new List<float>();
        var last = Heading;
        for (var i = 0; i < frames; i++)
        {
            game.Frames(1);
            turns.Add(Mathx.DeltaAngle(last, Heading));
            last = Heading;
        }
        return turns;
    }

    [Fact]
    public void Mouse_motion_turns_and_pitches_through_the_tilt_within_the_flights_limits_and_resting_flies_level()
    {
        Load();
        Fly();
        Assert.True(W.Input.pointerCaptured);
        // Right, fast: the heading turns clockwise, never faster than the flight's 4 degrees a frame.
        script.At(game.NextFrame).Motion(new Vector2(60, 0), 45);
        var turns = Turns(45);
        Assert.True(turns.Sum() > 60f, "turned " + turns.Sum());
        Assert.All(turns, t => Assert.InRange(t, -0.01f, 4.01f));
        Assert.True(W.Input.acceleration.X > 0.9f, "the tilt read by the flight is the mouse's: " + W.Input.acceleration);

        // Away from the player: the nose rises (the smoothed pitch input goes positive) and stays within its angle.
        script.At(game.NextFrame).Motion(new Vector2(0, 40), 45);
        var pitched = 0f;
        for (var i = 0; i < 45; i++)
        {
            game.Frames(1);
            pitched = MathF.Max(pitched, Player.RemapVertical2);
            Assert.InRange(MathF.Abs(Mathx.DeltaAngle(0f, Player.transform.eulerAngles.X)), 0f, Player.bendXAngle + 0.01f);
        }
        Assert.True(pitched > 0.9f, "nose input reached " + pitched);

        // The turn stops when the mouse's motion is flown; the pitch stays where the mouse left it (at the nose-up end
        // of what the flight reads) until the mouse comes back that far: then the reading is the mode's rest pose and
        // the nose levels.
        game.Seconds(3f);
        Assert.True(Player.RemapVertical2 > 0.9f, "the nose held up: " + Player.RemapVertical2);
        script.At(game.NextFrame).Motion(new Vector2(0, -ControlSettings.NoseDownPixels(game.Settings)));
        game.Seconds(14f);
        Assert.True(Vector3.Distance(PlayerControl.NeutralAccelerationFor(PlayerControl.Mode30), W.Input.acceleration) < 1e-3f);
        Assert.InRange(Player.RemapVertical2, -0.01f, 0.01f);
        Assert.True(MathF.Abs(Turns(30).Sum()) < 0.01f);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(10, false)]
    [InlineData(5, true)]
    public void Sensitivity_scales_the_mouse_and_invert_turns_its_pitch_round(int sensitivity, bool invert)
    {
        game.Settings.SetInt(ControlSettings.MouseSensitivityKey, sensitivity);
        game.Settings.SetInt(ControlSettings.MouseInvertKey, invert ? 1 : 0);
        Load();
        Fly();
        // An even sweep right, 300 pixels: the turn grows with the sensitivity, 0.04 degrees a pixel a step.
        script.At(game.NextFrame).Motion(new Vector2(10, 0), 30);
        var turn = Turns(90).Sum();
        var expected = sensitivity switch { 1 => (11.5f, 12.5f), 10 => (115f, 121f), _ => (58f, 61f) };
        Assert.InRange(turn, expected.Item1, expected.Item2);
        game.Seconds(2f);
        script.At(game.NextFrame).Motion(new Vector2(0, 30), 30);
        game.Frames(30);
        // Away from the player raises the nose, unless inverted.
        Assert.True(invert ? Player.RemapVertical2 < -0.3f : Player.RemapVertical2 > 0.3f, "nose input " + Player.RemapVertical2);
    }

    [Theory]
    [InlineData(Key.Alpha3, 30)]
    [InlineData(Key.Alpha7, 70)]
    public void With_no_input_the_helicopter_flies_level_in_either_mode(Key pick, int mode)
    {
        Load();
        script.At(game.NextFrame).Tap(pick);
        game.Frames(3);
        Fly();
        Assert.Equal(mode, Player.selectedMode);
        Assert.True(W.Input.pointerCaptured); // mouse flight is on, but no mouse moves
        game.Seconds(4f);
        var heading = Heading;
        var height = Player.transform.position.Y;
        game.Seconds(3f);
        Assert.Equal(heading, Heading);
        Assert.InRange(Player.RemapVertical2, -1e-3f, 1e-3f);
        Assert.InRange(Player.transform.position.Y - height, -0.05f, 0.05f);
    }

    [Fact]
    public void The_pointer_is_held_only_in_play_and_let_go_on_pause_focus_loss_mission_end_and_game_end()
    {
        Load();
        Assert.False(W.Input.pointerCaptured); // the control-mode screen is a menu
        Fly();
        Assert.True(W.Input.pointerCaptured);
        Tap(Key.Escape);
        Assert.True(Hud.ResumeMenu!.activeInHierarchy);
        Assert.False(W.Input.pointerCaptured);
        Tap(Key.Escape);
        Assert.True(W.Input.pointerCaptured);

        script.At(game.NextFrame).Focus(false);
        game.Frames(2);
        Assert.False(W.Input.pointerCaptured);
        Assert.True(Hud.ResumeMenu!.activeInHierarchy); // and the game paused itself
        script.At(game.NextFrame).Focus(true);
        game.Frames(2);
        Tap(Key.Escape);
        Assert.True(W.Input.pointerCaptured);

        VexaEvents.OnMissionComplete?.Invoke(null, null);
        game.Frames(2);
        Assert.True(Hud.PreMissionComplete!.activeInHierarchy);
        Assert.False(W.Input.pointerCaptured);
    }

    [Fact]
    public void The_pointer_is_let_go_when_the_helicopter_is_lost()
    {
        Load();
        Fly();
        Assert.True(W.Input.pointerCaptured);
        VexaEvents.OnGameEnd?.Invoke(null, null);
        game.Frames(2);
        Assert.False(W.Input.pointerCaptured);
    }

    [Fact]
    public void Where_the_pointer_cannot_be_held_mouse_flight_never_asks_for_it()
    {
        Load(canCapture: false);
        Fly();
        game.Frames(10);
        Assert.False(W.Input.capturePointer);
        Assert.False(W.Input.pointerCaptured);
    }

    [Fact]
    public void Mouse_flight_switched_off_leaves_the_pointer_free()
    {
        game.Settings.SetInt(ControlSettings.MouseFlightKey, 0);
        Load();
        Fly();
        Assert.False(W.Input.pointerCaptured);
        var heading = Heading;
        script.At(game.NextFrame).Motion(new Vector2(60, 0), 20);
        game.Frames(20);
        Assert.Equal(heading, Heading);
    }

    [Fact]
    public void Navigation_keys_in_flight_leave_the_selection_alone_and_move_it_on_the_pause_menu()
    {
        Load();
        Fly();
        var es = W.UI.eventSystem!;
        var missiles = Hud.NumberOfMissiles;
        // Firing used to select the fire button; the arrows then walked to the missile button and Enter fired it.
        script.At(game.NextFrame).Press(Key.Space).At(game.NextFrame + 5).Release(Key.Space);
        game.Frames(8);
        var before = es.currentSelectedGameObject;
        foreach (var k in new[] { Key.Right, Key.Left, Key.Down, Key.Up, Key.Left }) Tap(k);
        script.At(game.NextFrame).Gamepad(true).PadPress(GamepadButton.DPadLeft).At(game.NextFrame + 2).PadRelease(GamepadButton.DPadLeft);
        game.Frames(4);
        Assert.Same(before, es.currentSelectedGameObject);
        Tap(Key.Enter);
        game.Frames(20);
        Assert.Equal(missiles, Hud.NumberOfMissiles);
        Assert.True(es.currentSelectedGameObject == null || !es.currentSelectedGameObject.activeInHierarchy);

        Tap(Key.Escape);
        Assert.Equal(SceneNames.Resume, es.currentSelectedGameObject?.name);
        Tap(Key.Down);
        Assert.Equal(SceneNames.RetryCapital, es.currentSelectedGameObject?.name);
    }

    [Fact]
    public void A_rebound_fire_key_fires_and_the_old_one_does_not_and_the_badge_shows_it()
    {
        var b = ControlBindings.Load(game.Settings);
        Assert.True(b.Set(ControlAction.Fire, 0, InputControl.Of(Key.J)));
        b.Save(game.Settings);
        Load();
        Fly();
        using var log = new EventLog().Listen("down", () => VexaButton.buttonDown, v => VexaButton.buttonDown = v);
        var gauge = Hud.bulletfirefillimage!;
        script.At(game.NextFrame).Press(Key.Space).At(game.NextFrame + 20).Release(Key.Space);
        game.Frames(25);
        Assert.DoesNotContain("down(" + SceneNames.FireButton + ")", log.Lines);
        Assert.Equal(1f, gauge.fillAmount);
        script.At(game.NextFrame).Press(Key.J).At(game.NextFrame + 20).Release(Key.J);
        game.Frames(25);
        Assert.Contains("down(" + SceneNames.FireButton + ")", log.Lines);
        Assert.True(gauge.fillAmount < 1f, "the gun fired");
        var badge = W.Find(SceneNames.FireButton)!.transform.Find("Key")!.Find("KeyText")!.gameObject.GetComponent<Text>()!;
        Assert.Equal("J", badge.text);
    }

    [Fact]
    public void Held_in_play_the_left_button_fires_anywhere_and_the_right_button_launches_a_missile()
    {
        Load();
        Fly();
        using var log = new EventLog().Listen("down", () => VexaButton.buttonDown, v => VexaButton.buttonDown = v);
        var missiles = Hud.NumberOfMissiles;
        script.At(game.NextFrame).MoveTo(new Vector2(100, 600)).MouseDown(0).At(game.NextFrame + 10).MouseUp(0)
            .At(game.NextFrame + 15).MouseDown(1).At(game.NextFrame + 17).MouseUp(1);
        game.Frames(30);
        Assert.Equal(new[] { "down(" + SceneNames.FireButton + ")", "down(" + SceneNames.MissileFireButton + ")" }, log.Lines);
        Assert.Equal(missiles - 1, Hud.NumberOfMissiles);
    }

    [Fact]
    public void The_on_screen_controls_are_not_drawn_while_the_pointer_is_held_but_stay_alive()
    {
        Load();
        // Started with a click: that click is on the control-mode screen, not a use of the on-screen controls.
        script.At(game.NextFrame).Click(new Vector2(640, 200));
        game.Until(() => W.Input.pointerCaptured, "the flight to hold the pointer", 200);
        var look = W.FindObjectOfType<OnScreenControlsLook>()!;
        var fire = W.Find(SceneNames.FireButton)!;
        Assert.False(look.drawn);
        Assert.All(look.groups, g => Assert.Equal(0f, g.alpha));
        Assert.True(fire.activeInHierarchy);
        Assert.True(W.FindObjectOfType<JoystickMobile>()!.isActiveAndEnabled);
        // The gun's gauge is drawn on its own, whatever its button's group says.
        Assert.True(Hud.bulletfirefillimage!.GetComponent<CanvasGroup>()!.ignoreParentGroups);
        VexaEvents.OnMissionComplete?.Invoke(null, null);
        game.Frames(2);
        Assert.False(W.Input.pointerCaptured);
        Assert.False(look.drawn); // let go, and still not used: "when used" keeps them hidden
    }

    [Theory]
    [InlineData(OnScreenControls.Always, true, true, true)]
    [InlineData(OnScreenControls.WhenUsed, false, true, false)]
    [InlineData(OnScreenControls.Never, false, false, false)]
    public void With_mouse_flight_off_the_setting_decides_when_they_are_drawn(OnScreenControls mode, bool atStart, bool afterClick, bool afterKeys)
    {
        game.Settings.SetInt(ControlSettings.MouseFlightKey, 0);
        game.Settings.SetInt(ControlSettings.OnScreenControlsKey, (int)mode);
        Load();
        Fly();
        var look = W.FindObjectOfType<OnScreenControlsLook>()!;
        Assert.Equal(atStart, look.drawn);
        using var log = new EventLog().Listen("down", () => VexaButton.buttonDown, v => VexaButton.buttonDown = v);
        // A click where the fire button sits fires, drawn or not.
        var at = W.Find(SceneNames.FireButton)!.GetComponent<RectTransform>()!.GetWorldRect().center;
        script.At(game.NextFrame).Click(at);
        game.Frames(3);
        Assert.Contains("down(" + SceneNames.FireButton + ")", log.Lines);
        Assert.Equal(afterClick, look.drawn);
        Tap(Key.W);
        Assert.Equal(afterKeys, look.drawn);
    }

    [Fact]
    public void The_control_mode_screen_offers_the_mode_flown_last_and_a_fresh_start_gives_30_and_keeps_nothing()
    {
        Load();
        using var log = new EventLog().Listen("OnGameStart", () => VexaEvents.OnGameStart, v => VexaEvents.OnGameStart = v);
        script.At(game.NextFrame).Gamepad(true).PadPress(GamepadButton.South).At(game.NextFrame + 2).PadRelease(GamepadButton.South);
        game.Until(() => log.Lines.Count > 0, "the pad's A to start", 100);
        Assert.Equal(new[] { "OnGameStart(30)" }, log.Lines);
        Assert.False(game.Settings.HasKey(ControlSettings.ControlModeKey));

        // Chosen once, offered again: the next flight starts in 70 with Enter.
        W.Scenes.LoadNow(LevelScenes.NameOf(1));
        game.Frames(2);
        Tap(Key.Alpha7);
        log.Lines.Clear();
        Tap(Key.Enter);
        game.Until(() => log.Lines.Count > 0, "Enter to start", 100);
        Assert.Equal(new[] { "OnGameStart(70)" }, log.Lines);
        Assert.Equal(70, game.Settings.GetInt(ControlSettings.ControlModeKey));
        W.Scenes.LoadNow(LevelScenes.NameOf(1));
        game.Frames(2);
        Assert.Equal(70, W.FindObjectOfType<AccelerationUI>()!.mode);
        log.Lines.Clear();
        script.At(game.NextFrame).Click(new Vector2(40, 40));
        game.Until(() => log.Lines.Count > 0, "a click to start", 100);
        Assert.Equal(new[] { "OnGameStart(70)" }, log.Lines);
    }

    /// <summary>Weaves with the held mouse (right, then left), firing with its left button part of the time.</summary>
    sealed class MouseWeave : IInputSource
    {
        int frame;

        public void Poll(Input input)
        {
            frame++;
            input.FeedPointerCaptureAvailable(true);
            input.FeedPointerMotion(new Vector2(frame % 60 < 30 ? 12f : -12f, frame % 90 < 45 ? 4f : -4f));
            input.FeedMouseButton(0, frame % 40 < 25);
        }
    }

    /// <summary>The bytes each of <paramref name="frames"/> frames of mouse flight allocates, after a warm-up.</summary>
    static long[] MouseFlightWindow(GameTestWorld g, int frames)
    {
        GameScenes.Register(g.World);
        g.World.Graphics.SetScreenSize(1280, 720);
        g.World.Scenes.LoadNow(LevelScenes.NameOf(1));
        g.World.Input.source = new InputScript().At(g.NextFrame + 2).Tap(Key.Space);
        g.Until(() => GameController.Static?.PlayerScript is { currenPlayerState: playerStates.alive }, "the flight to start", 200);
        g.World.Input.source = new MouseWeave();
        g.Frames(600);
        Assert.True(g.World.Input.pointerCaptured);
        var bytes = new long[frames];
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            g.Frames(1);
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(g.World.Input.pointerCaptured, "still flying with the mouse");
        return bytes;
    }

    [Fact]
    public void Mouse_flight_allocates_nothing_per_frame_once_warm()
    {
        // As the level's allocation gate does: a frame the runtime's background compiler happened to allocate in
        // is not ours unless the same frame allocates in a second run too.
        var first = MouseFlightWindow(game, 300);
        if (Array.TrueForAll(first, b => b == 0)) return;
        using var again = new GameTestWorld(seed: 7);
        var second = MouseFlightWindow(again, 300);
        var both = new List<string>();
        for (var i = 0; i < first.Length; i++)
            if (first[i] != 0 && second[i] != 0) both.Add($"frame {i}: {first[i]} B, then {second[i]} B");
        Assert.True(both.Count == 0, "allocated in the same frames of both runs: " + string.Join("; ", both));
    }
}
