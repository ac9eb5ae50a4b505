using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// A desktop habit: the level pauses when its window loses the focus, as if the pause button had been pressed
/// (pause menu, music off, time stopped). Resuming is the player's.
/// </summary>
public sealed class PauseOnFocusLoss : Component
{
    /// <summary>The in-play HUD: only play in progress is paused.</summary>
    public GameObject? hud;

    /// <summary>The name pressed, the pause button's.</summary>
    public string pauseButtonName = SceneNames.Pause;

    bool hadFocus = true;

    // PERF: every frame; one flag read.
    protected override void Update()
    {
        var focused = World.Input.hasFocus;
        if (focused == hadFocus) return;
        hadFocus = focused;
        if (focused || hud == null || !hud.activeInHierarchy || Time.timeScale == 0f) return;
        VexaButton.buttonDown?.Invoke(pauseButtonName, null);
        VexaButton.buttonUp?.Invoke(pauseButtonName, null);
    }
}
