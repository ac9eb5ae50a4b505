using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>Says on the pause menu what the flight is played on: the difficulty and whether aim assist is on.</summary>
public class DifficultyBadge : Component
{
    public Text? label;

    protected override void OnEnable()
    {
        if (label != null)
            label.text = "DIFFICULTY " + Difficulties.NameOf(Difficulties.Current) + "  ·  AIM ASSIST " + (Difficulties.aimAssist ? "ON" : "OFF");
    }
}
