using System.Collections.Immutable;

namespace RotorStrike.Game;

/// <summary>
/// What every hit takes from health, in one place: the player's bullets and missiles by the kind of object they
/// strike, and what enemy fire and the ground take from the helicopter. <see cref="HealthController"/> applies
/// them in single precision, which the hit counts the levels are tuned for depend on.
/// </summary>
public static class DamageTable
{
    /// <summary>What one player bullet and one player missile take from an object of a kind.</summary>
    public readonly record struct PlayerHit(float Bullet, float Missile);

    /// <summary>By kind; a value outside <see cref="HealthStates"/> takes <see cref="OtherKind"/>.</summary>
    public static readonly ImmutableArray<(HealthStates kind, PlayerHit hit)> PlayerHits =
    [
        (HealthStates.player, new(Bullet: 0.1f, Missile: 0.43f)),
        (HealthStates.Turret, new(Bullet: 0.05f, Missile: 0.21f)),
        (HealthStates.WatchTowers, new(Bullet: 0.1f, Missile: 0.41f)),
        (HealthStates.Ships, new(Bullet: 0.05f, Missile: 0.21f)),
        (HealthStates.terrorist, new(Bullet: 0.1f, Missile: 0.41f)),
        (HealthStates.Tanker, new(Bullet: 0.05f, Missile: 0.21f)),
        (HealthStates.Boss, new(Bullet: 0.01f, Missile: 0.035f)),
        (HealthStates.DestroyedObjects, new(Bullet: 0.1f, Missile: 0.63f)),
    ];

    public static readonly PlayerHit OtherKind = new(Bullet: 0.1f, Missile: 0.43f);

    // Enemy fire against the helicopter: the numbers a difficulty scales.

    /// <summary>One enemy bullet.</summary>
    public const float EnemyBullet = 0.2f;

    /// <summary>One enemy missile, per unit of the digit that ends its name (a 0 takes nothing).</summary>
    public const float EnemyMissilePerDigit = 0.02f;

    /// <summary>The digit the enemy missiles' pools end their names with: 5, so 0.1 a hit.</summary>
    public const string EnemyMissileDigit = "5";

    /// <summary>Every contact of the helicopter's move with the ground.</summary>
    public const float Terrain = 0.001f;

    /// <summary>What a hit of the player's weapons takes from an object of <paramref name="kind"/>.</summary>
    public static PlayerHit PlayerHitOn(HealthStates kind)
    {
        foreach (var (k, hit) in PlayerHits)
            if (k == kind) return hit;
        return OtherKind;
    }
}
