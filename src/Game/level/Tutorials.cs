using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>The level's tutorial panel; closing it starts play.</summary>
public partial class Tutorials : Component
{
    public GameObject? Hud;

    /// <summary>The tutorial panel.</summary>
    public GameObject? tutorial_info;
}
