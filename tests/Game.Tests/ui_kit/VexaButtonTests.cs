/*
 * Drives VexaButton through simulated input and checks the events it raises and the actions it
 * performs. The constructor makes a canvas and subscribes to the static events, so the shared list
 * heard records them as text in the order they arrive. Make creates a button and Tap presses and
 * releases at its place. An action follows its release by a frame, so the tests run at least one
 * frame before looking at the result.
 */
using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.UiKit;

/// <summary>The button driven as players drive it: the pointer, its keys, arrows and submit.</summary>
public sealed class VexaButtonTests : IDisposable
{
    readonly GameTestWorld game = new(seed: 3);
    readonly Canvas canvas;
    readonly List<string> heard = [];

    public VexaButtonTests()
    {
        canvas = game.Canvas();
        VexaButton.buttonDown += (s, _) => heard.Add("down " + s);
        VexaButton.buttonUp += (s, _) => heard.Add("up " + s);
        VexaEvents.playSingleshotsounds += (s, _) => heard.Add("sound " + s);
        VexaEvents.Vibrate += (s, _) => heard.Add("vibrate " + s);
        VexaEvents.MuteSound += (_, _) => heard.Add("mute");
        VexaEvents.playSound += (_, _) => heard.Add("music");
    }

    public void Dispose() => game.Dispose();

    // The canvas's units are pixels with the origin at the screen centre, so a button at p is hit at p + centre.
    static Vector2 Screen(Vector2 p) => p + new Vector2(640, 360);

    /// <summary>
    /// The name also serves as the label and is what the events report. Extra fields for the chosen
    /// kind are set by the caller before the first frame.
    /// </summary>
    VexaButton Make(string name, Vector2 at, ButtonType kind = ButtonType.EventGenerator, Key key = Key.None)
    {
        var b = UiStyle.Button(canvas.transform, name, new Vector2(0.5f), at, new Vector2(160, 60), name, key: key);
        b.SelectedButtonType = kind;
        return b;
    }

    /// <summary>
    /// On return the down and up events have been raised, but the button's action is still to come.
    /// </summary>
    void Tap(Vector2 at)
    {
        game.Pointer(Screen(at), true);
        game.Pointer(Screen(at), false);
    }

    [Fact]
    public void A_tap_raises_down_and_up_by_name_clicks_and_acts_a_frame_later_then_vibrates()
    {
        var door = game.World.CreateObject("Door");
        door.SetActive(false);
        var b = Make("Open", Vector2.Zero, ButtonType.TargetActiveOnly);
        b.ObjectToActivate = door;
        game.Frames(1);

        // The order is part of the contract: down on the press, then up and the click sound on the
        // release, then the action and the vibration a frame later.
        game.Pointer(Screen(Vector2.Zero), true);
        Assert.Equal(["down Open"], heard);
        game.Pointer(Screen(Vector2.Zero), false);
        Assert.Equal(["down Open", "up Open", "sound Click"], heard);
        Assert.False(door.activeSelf); // never in the frame of the release
        game.Frames(1);
        Assert.True(door.activeSelf);
        Assert.Equal("vibrate 5", heard[^1]);
    }

    [Fact]
    public void Releases_match_by_containment_and_hidden_or_silent_buttons_stay_out()
    {
        // A button acts when the released name contains its own. Releasing NextLevel therefore
        // also sets off Next, while releasing Next leaves NextLevel alone. The third button shares
        // the name NextLevel but is inactive, so it must not add a call.
        var next = Make("Next", new Vector2(-300, 0), ButtonType.VexaActionScriptCall);
        next.vexaActionScriptIDName = "next acted";
        var nextLevel = Make("NextLevel", new Vector2(0, 0), ButtonType.VexaActionScriptCall);
        nextLevel.vexaActionScriptIDName = "nextlevel acted";
        var hidden = Make("NextLevel", new Vector2(300, 0), ButtonType.VexaActionScriptCall);
        hidden.vexaActionScriptIDName = "hidden acted";
        hidden.gameObject.SetActive(false);
        var calls = new List<string>();
        VexaEvents.VexaActionCall += (s, _) => calls.Add((string)s!);
        game.Frames(1);

        Tap(new Vector2(-300, 0));
        game.Frames(1);
        Assert.Equal(["next acted"], calls);

        calls.Clear();
        Tap(Vector2.Zero);
        game.Frames(1);
        // Sorted before comparing, so the order in which the two buttons respond is left open.
        Assert.Equal(["next acted", "nextlevel acted"], calls.Order());

        heard.Clear();
        next.canPlayClickSound = false;
        next.canVibrate = true;
        var quiet = Make("Quiet", new Vector2(0, 200));
        quiet.canPlayClickSound = false;
        quiet.canVibrate = true;
        game.Frames(2); // its start forces vibration off
        Tap(new Vector2(0, 200));
        game.Frames(2);
        Assert.Equal(["down Quiet", "up Quiet"], heard);
    }

    [Fact]
    public void Pause_and_resume_by_their_keys_stop_and_restart_time_and_a_delayed_action_waits_out_the_pause()
    {
        Make("pause", new Vector2(-300, 0), ButtonType.GamePaused, Key.Escape);
        var resume = Make("Resume", new Vector2(300, 0), ButtonType.Gameresumed, Key.Enter);
        var door = game.World.CreateObject("Door");
        door.SetActive(false);
        var slow = Make("Slow", new Vector2(0, -200), ButtonType.TargetActiveOnly);
        slow.ObjectToActivate = door;
        slow.DelayInAction = 0.3f;
        game.Frames(1);

        // Slow starts its 0.3 s wait just before the pause, so the wait is still pending when time
        // stops.
        Tap(new Vector2(0, -200));
        game.TapKey(Key.Escape);
        game.Frames(1);
        Assert.Equal(0f, game.World.Time.timeScale);
        Assert.Contains("mute", heard);
        // Read once the pause is in force. A full second of frames must then leave level time
        // unchanged.
        var frozen = game.World.Time.levelTime;
        game.Seconds(1f);
        Assert.Equal(frozen, game.World.Time.levelTime);
        Assert.False(door.activeSelf); // its 0.3 s wait stands still while paused

        game.TapKey(Key.Enter);
        game.Frames(1);
        Assert.Equal(1f, game.World.Time.timeScale);
        Assert.Contains("music", heard);
        Assert.True(resume.gameObject.activeSelf);
        // Longer than the whole 0.3 s delay, so the door must open however little of the wait had
        // passed before the pause.
        game.Seconds(0.4f);
        Assert.True(door.activeSelf);
        Assert.True(game.World.Time.levelTime > frozen);
    }

    [Fact]
    public void Arrows_move_a_visible_selection_and_submit_presses_the_selected_button()
    {
        // The two kinds store differently. SetStoredValue writes levelToLoad as text under
        // PlayerIndex, while SetStoredValueInt writes it as a whole number under the key in
        // stringValue, so "7" is read back as 7 from Chosen.
        var left = Make("Left", new Vector2(-200, 0), ButtonType.SetStoredValue);
        left.levelToLoad = "2";
        var right = Make("Right", new Vector2(200, 0), ButtonType.SetStoredValueInt);
        right.stringValue = "Chosen";
        right.levelToLoad = "7";
        game.Frames(1);
        // Arrow movement needs a starting point. The selection frame must show at once, without
        // waiting for a frame.
        EventSystem.current!.SetSelectedGameObject(left.gameObject);
        Assert.True(left.selectionFrame!.activeSelf);

        game.TapKey(Key.Right);
        Assert.False(left.selectionFrame.activeSelf);
        Assert.True(right.selectionFrame!.activeSelf);
        // Neither button has a key of its own, so Enter can only reach one through the selection.
        game.TapKey(Key.Enter);
        game.Frames(1);
        Assert.Equal(7, game.Settings.GetInt("Chosen"));
        Assert.Contains("down Right", heard);

        game.TapKey(Key.Left);
        game.TapKey(Key.Enter);
        game.Frames(1);
        Assert.Equal("2", game.Settings.GetString("PlayerIndex"));
    }

    [Fact]
    public void A_held_shortcut_holds_the_press_until_let_go()
    {
        var fire = Make("Firebutton", new Vector2(400, -200), key: Key.Space);
        var hold = fire.gameObject.AddComponent<HoldShortcut>();
        hold.mouseButton = 1;
        game.Frames(1);

        // FeedKey leaves the key down until told otherwise. Five frames must yield a single down
        // event, with no repeat and no early release.
        game.World.Input.FeedKey(Key.Space, true);
        game.Frames(5);
        Assert.Equal(["down Firebutton"], heard);
        game.World.Input.FeedKey(Key.Space, false);
        game.Frames(1);
        Assert.Equal("up Firebutton", heard[1]);

        // Lets the sound and vibration of the first release arrive before the list is cleared, or
        // they would mix with the mouse press.
        game.Frames(2);
        heard.Clear();
        game.World.Input.FeedMouseButton(1, true);
        game.Frames(3);
        game.World.Input.FeedMouseButton(1, false);
        game.Frames(1);
        // Only the first three entries are compared, because a vibration may follow them.
        Assert.Equal(["down Firebutton", "up Firebutton", "sound Click"], heard.Take(3));
    }
}
