using RotorStrike.Engine;
using RotorStrike.Game.Platform;

namespace RotorStrike.Game;

/// <summary>One pair of the back key: when <see cref="DeactivateMenu"/> is shown, the back key shows <see cref="ActivateMenu"/> instead.</summary>
public sealed class ActivateAndDeactivateMenu
{
    public GameObject? DeactivateMenu;
    public GameObject? ActivateMenu;

    /// <summary>Also hide the on-screen back button.</summary>
    public bool isDisable;
}

/// <summary>
/// The device back key (Escape, and the gamepad's east button) and the on-screen back button: steps back through
/// menu pairs; with the quit confirmation shown it quits.
/// </summary>
public class BackButtonHandler : Component
{
    public ActivateAndDeactivateMenu[] MenusCombinations = [];

    /// <summary>The on-screen back button.</summary>
    public GameObject? backButton;

    public string backButtoName = SceneNames.Back;

    /// <summary>The quit confirmation.</summary>
    public GameObject? QuitMenu;

    public const long VibrationMilliseconds = 5;
    const string ClickSound = SoundNames.Click;

    VexaEventHandler? clickHandler;

    protected override void OnEnable()
    {
        clickHandler ??= OnButtonClick;
        VexaButton.buttonDown += clickHandler;
    }

    protected override void OnDisable() => VexaButton.buttonDown -= clickHandler;

    protected override void OnCopied(Component original) => clickHandler = null;

    protected override void Update()
    {
        var input = World.Input;
        if (input.GetKeyUp(Input.BackKey) || input.GetGamepadButtonUp(GamepadButton.East)) OnBackButtonPress();
    }

    public void OnButtonClick(object? sender, EventArgs? args)
    {
        var name = sender as string ?? sender?.ToString() ?? "";
        Log.Info(name);
        if (backButtoName.Length > 0 && name.Contains(backButtoName, StringComparison.Ordinal)) OnBackButtonPress();
    }

    public void OnBackButtonPress()
    {
        VexaEvents.playSingleshotsounds?.Invoke(ClickSound, null);
        Vibration.Vibrate(VibrationMilliseconds);
        for (var i = 0; i < MenusCombinations.Length; i++)
        {
            if (QuitMenu != null && QuitMenu.activeInHierarchy)
            {
                Log.Info("quit from the back key");
                GamePlatform.application.Quit();
                return;
            }
            var pair = MenusCombinations[i];
            if (pair?.DeactivateMenu == null || !pair.DeactivateMenu.activeInHierarchy) continue;
            if (pair.isDisable) backButton?.SetActive(false);
            pair.ActivateMenu?.SetActive(true);
            pair.DeactivateMenu.SetActive(false);
            return;
        }
    }
}
