using System.Runtime.CompilerServices;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>Resets of the game's static state, registered with the engine when the game assembly loads.</summary>
public static class GameStatics
{
    // The game assembly is the application's own code, so a module initializer is the one place that is sure to
    // run before any static list can be filled.
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void Register()
    {
        World.RegisterStaticReset(ClearEventLists);
        World.RegisterStaticReset(ResetSingletonsAndServices);
    }
#pragma warning restore CA2255

    /// <summary>Puts every static of the game back as a program start has it.</summary>
    public static void Reset() => World.ResetStatics();

    static void ClearEventLists()
    {
        VexaEvents.Clear();
        VexaButton.buttonDown = null;
        VexaButton.buttonUp = null;
        OnpointerDown.buttonDown = null;
        OnpointerDown.buttonUp = null;
        HealthController.OnDestructableExplosion = null;
        HealthController.OnEnemyDown = null;
        HealthController.OnHitByPlayer = null;
        GunController.OnBulletFired = null;
        GunController.OnMissileFired = null;
        MissileController.OnCollisionForMissile = null;
        MissileController.OnCollisionPlayerMissile = null;
        EnemyMissileController.OnEnemyMissileHit = null;
        EnemyMissileController.OnEnemyMissileSelfExplode = null;
        PlayerMissileController.OnPlayerMissileHit = null;
        PlayerMissileController.OnPlayerMissileSelfExplode = null;
        playerBullet.OnCollisionBullet = null;
        playerBullet.OnReachPoint = null;
        BulletController.OnCollisionBullet = null;
        BulletController.OnCollisionWater = null;
        GameEnd.showAds = null;
    }

    static void ResetSingletonsAndServices()
    {
        Vibration.vibrator = new Platform.DesktopVibrator();
        Platform.GamePlatform.Reset();
        VexaResolutionManager.count = 0;
        TotalCurrency.Static = null;
    }
}
