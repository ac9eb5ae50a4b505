using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>Switches an object on when play starts (the level's enemies: they must not fire at a helicopter still on the ground).</summary>
public sealed class ActivateOnGameStart : Component
{
    public GameObject? target;

    protected override void OnEnable() => VexaEvents.OnGameStart += GameStart;

    protected override void OnDisable() => VexaEvents.OnGameStart -= GameStart;

    public void GameStart(object? sender, EventArgs? args)
    {
        if (target != null && !target.IsDestroyed) target.SetActive(true);
    }
}
