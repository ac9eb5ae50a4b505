/*
 * Drives the joystick and the control-mode screen with scripted drags, clicks and keys, then reads
 * the knob's place, the static deflection and the events raised. Each test builds its piece of UI
 * on a canvas, lets a few frames pass, queues input against the coming frame number and runs just
 * enough frames to look before and after the release. The joystick's deflection is static, so it
 * is read from the type and not from the joystick built. The mode-screen tests instead record the
 * start event and check that it comes about a second after the choice.
 */
using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Testing;
using RotorStrike.Game.Tests.Level;

namespace RotorStrike.Game.Tests.Player;

/// <summary>The on-screen joystick and the control-mode screen through the real UI event system and input.</summary>
public sealed class PlayerInputTests : IDisposable
{
    readonly GameTestWorld game = new(seed: 3);

    public void Dispose() => game.Dispose();

    InputScript Script() => game.Script();

    int NextFrame => game.NextFrame;

    /// <summary>
    /// Switching the component off and on again makes it start over with the chosen axes, since
    /// they are set after it was built. The two frames must pass before a test reads the resting
    /// place or the reach.
    /// </summary>
    JoystickMobile Joystick(JoystickMobile.AxisOption axes = JoystickMobile.AxisOption.Both)
    {
        var canvas = game.Canvas();
        var j = PlayerUi.Joystick(canvas.rectTransform);
        j.axesToUse = axes;
        j.enabled = false;
        j.enabled = true;
        game.Frames(2);
        return j;
    }

    /// <summary>
    /// The centre is taken from the joystick itself, so drags start on the knob wherever the layout
    /// has put it.
    /// </summary>
    static Vector2 Rest(JoystickMobile j) => new(j.m_StartPos.X, j.m_StartPos.Y);

    [Fact]
    public void Dragging_the_knob_far_pins_the_deflection_and_a_release_anywhere_centres_it()
    {
        var j = Joystick();
        Assert.Equal(160, j.MovementRange); // an eighth of 1280, the knob's reach in pixels
        var rest = Rest(j);
        // Up and to the left, far beyond the reach: x grows to the left, y upwards.
        Script().At(NextFrame).Drag(rest, rest + new Vector2(-600, 400), 6);
        // After seven frames the six-step drag stands at its far end and is still held; the eighth
        // frame brings the release.
        game.Frames(7);
        // Each axis is clamped by itself: 600 and 400 pixels both exceed 160, so both give a full
        // 1 and the knob sits at a corner of a square, not on a circle.
        Assert.Equal(new Vector2(1f, 1f), JoystickMobile.delta);
        Assert.Equal(rest.X - 160f, j.transform.position.X, 3);
        Assert.Equal(rest.Y + 160f, j.transform.position.Y, 3);
        game.Frames(1);
        Assert.Equal(Vector2.Zero, JoystickMobile.delta);
        Assert.Equal(rest.X, j.transform.position.X, 3);

        Script().At(NextFrame).Drag(rest, rest + new Vector2(80, 0), 4);
        game.Frames(5);
        // 80 of 160 pixels to the right is half the reach, and rightward is negative. The fifth
        // frame is still before the release.
        Assert.Equal(-0.5f, JoystickMobile.delta.X, 4);
    }

    [Fact]
    public void With_only_the_horizontal_axis_the_vertical_deflection_stays_zero()
    {
        var j = Joystick(JoystickMobile.AxisOption.OnlyHorizontal);
        var rest = Rest(j);
        // The drag goes 300 pixels up, well beyond the reach, so a vertical axis that was still
        // live would show as a full deflection.
        Script().At(NextFrame).Drag(rest, rest + new Vector2(100, 300), 5);
        game.Frames(6);
        Assert.Equal(0f, JoystickMobile.delta.Y);
        Assert.Equal(-100f / 160f, JoystickMobile.delta.X, 4);
    }

    [Fact]
    public void The_keys_move_the_knob_as_a_thumb_would_and_letting_go_centres_it()
    {
        var j = Joystick();
        var rest = Rest(j);
        // Both frame numbers are worked out before any frame runs, so the keys are held for
        // exactly the twenty frames that follow and go up on the twenty-first.
        Script().At(NextFrame).Press(Key.W).Press(Key.D).At(NextFrame + 20).Release(Key.W).Release(Key.D);
        game.Frames(20);
        // D pushes right, which is negative x, and W pushes up, which is positive y.
        Assert.Equal(new Vector2(-1f, 1f), JoystickMobile.delta);
        Assert.Equal(rest.X + 160f, j.transform.position.X, 3); // drawn where the deflection is
        Assert.Equal(rest.Y + 160f, j.transform.position.Y, 3);
        game.Frames(20);
        Assert.Equal(Vector2.Zero, JoystickMobile.delta);
        Assert.Equal(rest.X, j.transform.position.X, 3);
    }

    [Fact]
    public void After_the_window_is_resized_the_knob_rests_in_its_new_place_with_the_new_reach()
    {
        var j = Joystick();
        game.World.Graphics.SetScreenSize(1920, 1080);
        game.Frames(2);
        // An eighth of the new width: 1920 / 8 = 240.
        Assert.Equal(240, j.MovementRange);
        var rest = Rest(j);
        Assert.Equal(j.transform.parent!.position.X, rest.X, 2);
        Script().At(NextFrame).Drag(rest, rest + new Vector2(0, 120), 4);
        game.Frames(5);
        // 120 pixels are now half of the reach; with the old reach of 160 this would read 0.75.
        Assert.Equal(0.5f, JoystickMobile.delta.Y, 3);
        game.Frames(1);
        Assert.Equal(Vector2.Zero, JoystickMobile.delta);
        Assert.Equal(rest.Y, j.transform.position.Y, 2);
    }

    /// <summary>
    /// The HUD and the mission UI start inactive, so a test that later finds them active knows the
    /// screen switched them on. The screen gets five frames before its buttons are measured or
    /// clicked.
    /// </summary>
    AccelerationUI ModeScreen(out GameObject hud, out GameObject missionUi)
    {
        var canvas = game.Canvas();
        hud = game.World.CreateObject("HUD", canvas.transform);
        hud.SetActive(false);
        missionUi = game.World.CreateObject("MissionUi", canvas.transform);
        missionUi.SetActive(false);
        var screen = PlayerUi.ControlModeScreen(canvas.rectTransform, hud, missionUi);
        game.Frames(5);
        return screen;
    }

    [Fact]
    public void A_tap_on_70_starts_the_flight_in_mode_70_a_second_later_and_only_once()
    {
        var screen = ModeScreen(out var hud, out var missionUi);
        using var log = new EventLog().Listen("OnGameStart", () => VexaEvents.OnGameStart, v => VexaEvents.OnGameStart = v);
        var button = screen.button70[0].rectTransform.GetWorldRect().center;
        // The first click picks the mode. The click elsewhere and the Space tap fall within the
        // second of waiting and try to start the flight again.
        Script().At(NextFrame).Click(button).At(NextFrame + 5).Click(new Vector2(50, 50)).At(NextFrame + 8).Tap(Key.Space);
        // The start must fall between 0.9 and 1.1 seconds, while the mode itself is already set
        // during the wait.
        game.Seconds(0.9f);
        Assert.Equal(0, log.Count("OnGameStart"));
        Assert.Equal(70, screen.mode);
        Assert.True(screen.button70[1].gameObject.activeSelf);
        game.Seconds(0.2f);
        Assert.Equal(new[] { "OnGameStart(70)" }, log.Lines);
        Assert.True(missionUi.activeSelf);
        Assert.True(hud.activeSelf);
        Assert.False(screen.gameObject.activeSelf);
        Assert.True(screen.Accelui!.activeSelf); // put back together for the next time
        // Long enough for a start caused by the second click or by Space to show up as another
        // line.
        game.Seconds(2f);
        Assert.Single(log.Lines);
    }

    [Fact]
    public void Space_starts_with_the_default_mode_and_the_camera_blur_follows_the_screen()
    {
        var cam = game.World.CreateObject("Main Camera");
        cam.tag = "MainCamera";
        cam.AddComponent<Camera>();
        var blur = cam.AddComponent<CameraBlur>();
        // The blur begins switched off, so finding it on after the screen is built shows that the
        // screen turned it on.
        blur.enabled = false;
        var screen = ModeScreen(out _, out _);
        Assert.True(blur.enabled);
        using var log = new EventLog().Listen("OnGameStart", () => VexaEvents.OnGameStart, v => VexaEvents.OnGameStart = v);
        Script().At(NextFrame).Tap(Key.Space);
        game.Seconds(1.2f);
        // No mode was tapped, so Space goes with 30.
        Assert.Equal(new[] { "OnGameStart(30)" }, log.Lines);
        Assert.False(blur.enabled);
        Assert.False(screen.gameObject.activeSelf);
    }
    [Fact]
    public void In_the_HUD_the_control_mode_screen_starts_the_flight_in_the_mode_tapped()
    {
        game.World.Graphics.SetScreenSize(1280, 720);
        var built = HudPrefab.Build(game.World);
        var screen = built.controlModeScreen;
        screen.gameObject.SetActive(true);
        game.Frames(5);
        using var log = new EventLog().Listen("OnGameStart", () => VexaEvents.OnGameStart, v => VexaEvents.OnGameStart = v);
        Script().At(NextFrame).Click(screen.button70[0].rectTransform.GetWorldRect().center);
        game.Seconds(1.2f);
        Assert.Equal(70, screen.mode);
        Assert.Equal("OnGameStart(70)", log.Lines[0]);
    }
}
