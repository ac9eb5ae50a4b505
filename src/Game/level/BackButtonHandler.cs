using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>One pair of the back key: when <see cref="DeactivateMenu"/> is shown, the back key shows <see cref="ActivateMenu"/> instead.</summary>
public sealed class ActivateAndDeactivateMenu
{
    public GameObject? DeactivateMenu;
    public GameObject? ActivateMenu;
    public bool isDisable;
}

/// <summary>The device back key (Escape) and the on-screen back button: steps back through menu pairs, or asks before quitting.</summary>
public partial class BackButtonHandler : Component
{
    public ActivateAndDeactivateMenu[] MenusCombinations = [];

    /// <summary>The on-screen back button.</summary>
    public GameObject? backButton;

    public string backButtoName = "Back";

    /// <summary>The quit confirmation.</summary>
    public GameObject? QuitMenu;
}
