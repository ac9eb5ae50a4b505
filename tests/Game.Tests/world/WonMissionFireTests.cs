using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Foes;

/// <summary>Enemy fire still in flight when the mission is won ends as it does, and takes no health from the helicopter.</summary>
public sealed class WonMissionFireTests : IDisposable
{
    readonly Battlefield field = new();

    public void Dispose() => field.Dispose();

    [Theory]
    [InlineData(LevelKinds.Launcher, false, 0.9f)] // as always: the missile pool's name ends in 5, 0.02 × 5
    [InlineData(LevelKinds.Launcher, true, 1f)]
    [InlineData(LevelKinds.Turret, false, 0.8f)]
    [InlineData(LevelKinds.Turret, true, 1f)]
    public void A_shot_in_flight_when_the_mission_is_won_lands_as_usual_and_does_no_damage(string kind, bool won, float health)
    {
        var hits = 0;
        void Hit(object? s, EventArgs? a) => hits++;
        EnemyMissileController.OnEnemyMissileHit += Hit;
        BulletController.OnCollisionBullet += Hit;
        var shakes = 0;
        void Shake(object? s, EventArgs? a) => shakes++;
        VexaEvents.ShakeCameraSmall += Shake;
        VexaEvents.ShakeCameraBig += Shake;

        var heli = kind == LevelKinds.Launcher
            ? field.RealHelicopter(new Vector3(-40, 30, 60))
            : field.Helicopter(new Vector3(5, 20, 45));
        GameController.PlayerRemainingHealth = 1f; // as the interface publishes it when the level starts
        field.Place(new EnemySpec { Kind = kind, Range = 150, FireRate = 2.5f });
        var pool = kind == LevelKinds.Launcher ? field.Missiles : field.Bullets;
        field.Game.Until(() => Battlefield.Active(pool) > 0, "a shot on its way", 200);
        Assert.Equal(0, hits);
        if (won) VexaEvents.OnMissionComplete?.Invoke(null, null);
        field.Game.Until(() => hits > 0, "the shot to land", 200);

        Assert.Equal(health, heli.health, 5);
        Assert.Equal(won ? 0 : 1, shakes);
        Assert.Equal(health, GameController.PlayerRemainingHealth, 5);
        if (!won) return;
        // The enemy stopped firing when the mission was won, and its last shot was parked as ever.
        field.Game.Seconds(3f);
        Assert.Equal(0, Battlefield.Active(pool));
        Assert.Equal(1f, heli.health);
    }
}
