using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>Developer key R: reloads the active scene at once. Only with the developer keys on.</summary>
public class RestartLevel : Component
{
    protected override void Update()
    {
        if (!GameOptions.DeveloperKeys || !World.Input.GetKeyDown(Key.R)) return;
        World.Scenes.LoadScene(World.Scenes.ActiveSceneName);
    }
}
