using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Assets.Terrain;

namespace RotorStrike.Game;

/// <summary>Where a level file's enemies stand, and how the areas they guard wait for them.</summary>
public static class LevelEnemies
{
    /// <summary>Where an enemy stands: on the ground, or on the sea for ships.</summary>
    public static Vector3 PositionOf(EnemyEntry e, TerrainData land) =>
        new(e.X, LevelKinds.OnWater(e.Kind) ? land.seaLevel : LevelBuilder.Ground(land, e.X, e.Z), e.Z);

    /// <summary>Keeps a detect area closed until every one of its guards is gone.</summary>
    public static void GuardArea(World world, GameObject area, int index, List<GameObject> guards)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(area);
        area.SetActive(false);
        // The activator's name tells its guards' reports from another area's: the lengths must differ per area.
        var activator = world.CreateObject("Guards" + new string('_', 1 + index)).AddComponent<AreaActivator>();
        activator.Area = area;
        activator.Objects = guards;
    }
}
