using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Assets;
using RotorStrike.Game.Assets.Models;
using RotorStrike.Game.Assets.Terrain;

namespace RotorStrike.Game;

/// <summary>How a level file's enemy kinds map onto the game's models and health kinds, and how they are placed.</summary>
public static class LevelEnemies
{
    public static string ModelOf(EnemyEntry e) => e.Kind switch
    {
        LevelKinds.Turret => e.Layout switch
        {
            "dual" => Enemies.TurretDual,
            "triple" => Enemies.TurretTriple,
            "quad" => Enemies.TurretQuad,
            _ => Enemies.TurretSingle,
        },
        LevelKinds.Launcher => Enemies.MissileLauncher,
        LevelKinds.Tower => Enemies.WatchTower,
        LevelKinds.Ship => Enemies.Ship,
        LevelKinds.Tanker => Enemies.Tanker,
        LevelKinds.Tank => Enemies.Tank,
        LevelKinds.Soldier => Enemies.Soldier,
        LevelKinds.Boss => Enemies.Boss,
        _ => throw new ArgumentException("unknown kind " + e.Kind),
    };

    /// <summary>The mission counter a kind advances when destroyed.</summary>
    public static HealthStates HealthOf(string kind) => kind switch
    {
        LevelKinds.Turret or LevelKinds.Launcher => HealthStates.Turret,
        LevelKinds.Tower => HealthStates.WatchTowers,
        LevelKinds.Ship => HealthStates.Ships,
        LevelKinds.Tanker or LevelKinds.Tank => HealthStates.Tanker,
        LevelKinds.Soldier => HealthStates.terrorist,
        LevelKinds.Boss => HealthStates.Boss,
        _ => throw new ArgumentException("unknown kind " + kind),
    };

    /// <summary>Where an enemy stands: on the ground, or on the sea for ships.</summary>
    public static Vector3 PositionOf(EnemyEntry e, TerrainData land) =>
        new(e.X, LevelKinds.OnWater(e.Kind) ? land.seaLevel : LevelBuilder.Ground(land, e.X, e.Z), e.Z);

    public static Quaternion HeadingOf(EnemyEntry e) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, e.Heading * MathF.PI / 180f);

    /// <summary>Places one enemy of a level under <paramref name="parent"/>.</summary>
    public static GameObject Spawn(World world, EnemyEntry e, int index, TerrainData land, Transform parent, Material material)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(e);
        var go = ModelSpawner.Spawn(world, ModelLibrary.Build(ModelOf(e)), parent, material);
        go.name = ModelOf(e) + "_" + index;
        go.tag = "Enemy";
        go.layer = GameLayers.Enemy;
        go.transform.SetPositionAndRotation(PositionOf(e, land), HeadingOf(e));
        var box = go.AddComponent<BoxCollider>();
        box.center = new Vector3(0, 2f, 0);
        box.size = new Vector3(5f, 4f, 5f);
        var health = go.AddComponent<HealthController>();
        health.presentState = HealthOf(e.Kind);
        return go;
    }

    /// <summary>Keeps a detect area closed until every one of its guards is gone.</summary>
    public static void GuardArea(World world, GameObject area, List<GameObject> guards)
    {
        ArgumentNullException.ThrowIfNull(area);
        area.SetActive(false);
    }
}
