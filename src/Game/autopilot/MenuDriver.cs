using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game.Piloting;

/// <summary>What the bot does once a level's end screen shows its buttons.</summary>
public enum EndAction
{
    /// <summary>Stop and report (headless runs).</summary>
    Stop,

    /// <summary>Go on to the next level, or try again after a failure (demo mode).</summary>
    Continue,
}

/// <summary>
/// Taps through the screens before and after play: the control-mode screen, the end screens, the continue offer,
/// and in demo mode the menus on the way to the next level. It hands the helicopter to the flight control while
/// the level is in play.
/// </summary>
public sealed class MenuDriver
{
    /// <summary>Frames between two clicks, so the interface can react (and animate in) in between.</summary>
    const int ClickGap = 20;

    /// <summary>A click lasts this many frames: the button down over its place for all but the last.</summary>
    const int ClickFrames = 3;

    /// <summary>Frames Space is pressed for on the control-mode screen (held for all but the last).</summary>
    const int SpaceFrames = 3;

    /// <summary>Frames the end screen shows its buttons before the result is read: the count-up pays the coins.</summary>
    const int CountUpFrames = 45;

    /// <summary>Frames a menu scene is left to settle before the first click, and between two clicks there.</summary>
    const int MenuSettleFrames = 60, MenuClickGap = 30;

    /// <summary>Failures in a row after which the bot leaves a level for the main menu, as a tired player would.</summary>
    const int FailuresBeforeHome = 2;

    static readonly string[] ContinueNames = ["Continue", "continue", "Watch", "Video"];
    static readonly string[] NextNames = [SceneNames.NextLevel];
    static readonly string[] HomeNames = [SceneNames.Home];
    static readonly string[] RetryNames = [SceneNames.Retry, SceneNames.RetryCapital];

    readonly bool takesContinue;
    string scene = "", lastLevel = "";
    int frame, failures, clickFrame = -1000, pressFrames, spaceFrames, endShownFrames;
    Vector2 pressAt;
    bool continueTaken, reported;

    public MenuDriver(bool takesContinue) => this.takesContinue = takesContinue;

    public EndAction endAction { get; set; } = EndAction.Stop;

    /// <summary>Continues taken in this level (the expert takes the offer once per level).</summary>
    public int continuesTaken { get; private set; }

    /// <summary>How the level ended ("complete" or "failed") in the frame its result is there to be read, else null.</summary>
    public string? report { get; private set; }

    public void SceneLoaded(string name)
    {
        if (GameScenes.IsLevel(scene)) lastLevel = scene;
        if (!GameScenes.IsLevel(name)) failures = 0;
        scene = name;
        clickFrame = -1000;
        pressFrames = 0;
        continueTaken = false;
        continuesTaken = 0;
        endShownFrames = 0;
        reported = false;
    }

    /// <summary>Presses what the screens ask for; true when the level is in play and the helicopter is the bot's to fly.</summary>
    public bool Drive(IPilotView view, int frameNumber, InputFrame output)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(output);
        frame = frameNumber;
        report = null;
        if (spaceFrames > 0) output.SetKey(Key.Space, --spaceFrames > 0);
        // A click in progress: hold the button down over its place, then let go.
        if (pressFrames > 0)
        {
            output.SetPointer(pressAt);
            output.SetMouseButton(0, pressFrames > 1);
            pressFrames--;
            return false;
        }
        if (reported && endAction != EndAction.Continue) return false;
        if (view.inLevel) return Level(view);
        Menus(view);
        return false;
    }

    bool Level(IPilotView v)
    {
        // The screens around play, in the order they come.
        if (v.controlModeShown)
        {
            // The control-mode screen: keep the first mode and start, as the screen's hint says, with Space.
            if (frame - clickFrame >= ClickGap)
            {
                clickFrame = frame;
                spaceFrames = SpaceFrames;
            }
            return false;
        }
        if (v.touchToComplete)
        {
            if (!v.finishShown) Tap(new Vector2(v.screenWidth * 0.5f, v.screenHeight * 0.5f));
            else EndScreen(v, complete: true);
            return false;
        }
        if (v.finishShown)
        {
            EndScreen(v, complete: true);
            return false;
        }
        if (v.continueOfferShown)
        {
            if (takesContinue && !continueTaken && ClickButtonNamed(v, Panel.ContinueOffer, ContinueNames))
            {
                continueTaken = true;
                continuesTaken++;
            }
            return false;
        }
        if (v.failShown)
        {
            EndScreen(v, complete: false);
            return false;
        }
        return v.flying;
    }

    void EndScreen(IPilotView v, bool complete)
    {
        var panel = complete ? Panel.Finish : Panel.Fail;
        if (v.Buttons(panel).Count == 0) return;
        // The buttons are there: give the count-up a moment to pay the coins before reporting.
        if (++endShownFrames < CountUpFrames) return;
        if (!reported)
        {
            reported = true;
            report = complete ? "complete" : "failed";
            failures = complete ? 0 : failures + 1;
        }
        if (endAction == EndAction.Stop) return;
        // After the last level the way on is through the main menu; so it is after a second failure in a row,
        // as a player who has had enough of a level would go.
        if (complete)
        {
            if (!ClickButtonNamed(v, panel, NextNames)) ClickButtonNamed(v, panel, HomeNames);
        }
        else if (failures >= FailuresBeforeHome) ClickButtonNamed(v, panel, HomeNames);
        else ClickButtonNamed(v, panel, RetryNames);
    }

    void Menus(IPilotView v)
    {
        // Demo mode in the menus: open the missions and play one of the unlocked levels, the one after the level
        // last played where there is one; out of the way first whatever stands in front (a bonus, a question).
        if (endAction != EndAction.Continue || frame < MenuSettleFrames || frame - clickFrame < MenuClickGap) return;
        var buttons = v.Buttons(Panel.Anywhere);
        int level = -1, missions = -1, aside = -1;
        var want = GameScenes.IsLevel(lastLevel) ? NextLevelName(lastLevel) : "";
        for (var i = 0; i < buttons.Count; i++)
        {
            var n = buttons[i].name;
            if (GameScenes.IsLevel(n))
            {
                // The one after the last played, else the first unlocked one.
                if (level < 0 || n == want) level = i;
            }
            else if (n == "Missions") missions = i;
            else if (n is "closeBtn" or "QuitNo" or "Ok" or "No" || n.StartsWith("day", StringComparison.Ordinal)) aside = i;
        }
        var pick = level >= 0 ? level : aside >= 0 ? aside : missions;
        if (pick >= 0) Click(v, Panel.Anywhere, buttons[pick]);
    }

    static string NextLevelName(string scene)
    {
        for (var i = 1; i <= LevelScenes.Count; i++)
            if (LevelScenes.NameOf(i) == scene) return LevelScenes.NameOf(i % LevelScenes.Count + 1);
        return "";
    }

    /// <summary>Clicks the first button whose name holds one of the fragments; true when there is one (even while a click must wait).</summary>
    bool ClickButtonNamed(IPilotView v, Panel panel, string[] fragments)
    {
        var buttons = v.Buttons(panel);
        for (var i = 0; i < buttons.Count; i++)
        {
            foreach (var f in fragments)
                if (buttons[i].name.Contains(f, StringComparison.Ordinal))
                {
                    Click(v, panel, buttons[i]);
                    return true;
                }
        }
        return false;
    }

    void Click(IPilotView v, Panel panel, in ButtonSeen b)
    {
        if (frame - clickFrame < ClickGap) return;
        Tap(v.Centre(panel, b));
    }

    void Tap(Vector2 at)
    {
        if (frame - clickFrame < ClickGap) return;
        clickFrame = frame;
        pressAt = at;
        pressFrames = ClickFrames;
    }
}
