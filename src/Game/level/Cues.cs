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

    /// <summary>
    /// Whether destroying an enemy of <paramref name="kind"/> still brings the mission nearer: its completion counts the
    /// kind, and the counter it advances is short of what the completion needs. Once an objective of a two-kind mission
    /// is met, its kind is no longer the mission's target.
    /// </summary>
    public static bool StillNeeded(MissionRule rule, GameController? controller, HealthStates kind)
    {
        ArgumentNullException.ThrowIfNull(rule);
        if (rule.Kind != MissionKind.Destroy || !rule.Counts(kind)) return false;
        if (controller == null || controller.IsDestroyed) return true;
        var objectives = rule.Objectives;
        for (var i = 0; i < objectives.Length; i++)
        {
            var o = objectives[i];
            if (MissionTable.Advances(kind, o.Counter) && controller.Counter(o.Counter) < o.Needed) return true;
        }
        return false;
    }
}
