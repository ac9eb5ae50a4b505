using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>What the fight's cues share: finding the helicopter they read.</summary>
public static class Cues
{
    /// <summary>The level's helicopter: the mission controller's, else the object tagged "Player".</summary>
    public static GameObject? Player(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (GameController.Static is { IsDestroyed: false, playerObj: { IsDestroyed: false } p }) return p;
        return world.FindWithTag(SceneNames.Player);
    }

    /// <summary>A component of the helicopter, or null while there is none.</summary>
    public static T? PlayerPart<T>(World world) where T : Component => Player(world)?.GetComponent<T>();
}
