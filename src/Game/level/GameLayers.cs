namespace RotorStrike.Game;

/// <summary>
/// The collision layers of a level. The mission controller switches off contact between
/// (8, 13), (8, 8), (9, 11), (9, 9), (13, 14) and (11, 0) when the level starts.
/// </summary>
public static class GameLayers
{
    public const int Default = 0;

    /// <summary>The player's bullets and homing missiles: they pass through each other and through enemy fire.</summary>
    public const int PlayerProjectile = 8;

    /// <summary>The player's helicopter and its parts, which never push each other.</summary>
    public const int Player = 9;

    /// <summary>Effects and wrecks: colliders that touch neither the helicopter nor the default layer.</summary>
    public const int Effects = 11;

    /// <summary>Enemy bullets and missiles: they pass through the enemies that fire them.</summary>
    public const int EnemyProjectile = 13;

    /// <summary>Turrets, towers, ships, tankers, soldiers and the boss.</summary>
    public const int Enemy = 14;
}
