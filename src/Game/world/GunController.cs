using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>Barrel layouts of an enemy gun.</summary>
public enum GunType { single = 0, Dual = 1, triple = 2, Quad = 3 }

/// <summary>
/// The weapon of an enemy: barrel positions for four layouts, bullets and missiles from the shared enemy pools,
/// each kind fired only when its own interval has passed. Fires only when its owner asks.
/// </summary>
public sealed class GunController : Component
{
    /// <summary>Static: this gun put a bullet on its way; sender: the gun. For its sound only.</summary>
    [ThreadStatic] public static VexaEventHandler? OnBulletFired;

    /// <summary>Static: this gun launched a missile; sender: the gun. For its sound only.</summary>
    [ThreadStatic] public static VexaEventHandler? OnMissileFired;

    public PoolManager? BulletPool;
    public PoolManager? MissilePool;
    public Transform[] singleGunlocation = [];
    public Transform[] DoubleGunlocation = [];
    public Transform[] TripleGunlocation = [];
    public Transform[] QuadrapleGunlocation = [];
    public float timeBetweenEachFiring = 0.5f;
    public GunType currentGunType = GunType.single;
    public float bulletSpeed = 90f;
    Transform[] currentGunLocations = [];
    public float timeBetweenEachFiringMissile = 3f;
    float currentMissileTime;
    float currentFireTime;

    // Whether this is a boss's gun (the difficulty may space a boss's shots more), known at its first shot, when
    // the owner's health is in place.
    bool? boss;

    bool Boss => boss ??= GetComponent<HealthController>() is { presentState: HealthStates.Boss };

    /// <summary>The player's aim point; when set, every bullet is turned to face it.</summary>
    public Transform? PlayerTransfrom;

    /// <summary>Most the bullets stray from the barrel's heading when no aim point is set, degrees.</summary>
    public const float JitterDegrees = 2f;

    protected override void OnEnable()
    {
        BulletPool = World.FindWithTag(SceneNames.EnemyBulletPool)?.GetComponent<PoolManager>();
        var missilePools = World.FindGameObjectsWithTag(SceneNames.EnemyMissilePool);
        if (missilePools.Length > 0)
        {
            MissilePool = missilePools[0].GetComponent<PoolManager>();
            MissilePool = missilePools[World.Random.Range(0, missilePools.Length)].GetComponent<PoolManager>();
        }
    }

    /// <summary>Uses the barrels of <see cref="currentGunType"/>; nothing calls it, the fire operations choose for themselves.</summary>
    public void ChangeBulletPosition() => ChooseBarrels();

    void ChooseBarrels()
    {
        switch (currentGunType)
        {
            case GunType.single: currentGunLocations = singleGunlocation; break;
            case GunType.Dual: currentGunLocations = DoubleGunlocation; break;
            case GunType.triple: currentGunLocations = TripleGunlocation; break;
            case GunType.Quad: currentGunLocations = QuadrapleGunlocation; break;
        }
    }

    /// <summary>One bullet attempt. The pool grants one object a frame, so in effect one bullet per interval, from the first barrel.</summary>
    public void FireBullets()
    {
        if (BulletPool == null) return;
        ChooseBarrels();
        var now = Time.levelTime;
        if (!(now - currentFireTime > Difficulties.EnemyFireInterval(timeBetweenEachFiring, Boss))) return;
        for (var i = 0; i < currentGunLocations.Length; i++)
        {
            var barrel = currentGunLocations[i];
            var shot = BulletPool.GetBulletObject();
            if (shot == null) break;
            var e = barrel.localEulerAngles;
            barrel.localEulerAngles = new Vector3(e.X, World.Random.Range(-JitterDegrees, JitterDegrees), 0);
            var bullet = shot.GetComponent<BulletController>();
            bullet?.goBullet(barrel.position, barrel.rotation, BulletStates.movement, bulletSpeed);
            if (bullet != null) bullet.firedFrom = transform.position;
            if (PlayerTransfrom != null && !PlayerTransfrom.gameObject.IsDestroyed)
                shot.transform.rotation = Mathx.LookRotation(PlayerTransfrom.position - shot.transform.position, Vector3.UnitY);
            currentFireTime = now;
            OnBulletFired?.Invoke(this, null);
        }
    }

    /// <summary>
    /// One missile salvo attempt. A refused request ends it before the salvo time is kept, so a gun of two or more
    /// barrels launches one missile on every frame the pool grants one.
    /// </summary>
    public void FireMissile()
    {
        if (MissilePool == null) return;
        ChooseBarrels();
        if (!(Time.levelTime - currentMissileTime > Difficulties.EnemyFireInterval(timeBetweenEachFiringMissile, Boss))) return;
        for (var i = 0; i < currentGunLocations.Length; i++)
        {
            var barrel = currentGunLocations[i];
            var shot = MissilePool.GetBulletObject();
            if (shot == null) return;
            shot.SetActive(true);
            shot.transform.SetPositionAndRotation(barrel.position, barrel.rotation);
            if (shot.GetComponent<EnemyMissileController>() is { } homing)
            {
                homing.firedFrom = transform.position;
                homing.StartMissile();
            }
            else shot.GetComponent<MissileController>()?.GoEnemyMissile(barrel.position, barrel.rotation);
            OnMissileFired?.Invoke(this, null);
        }
        currentMissileTime = Time.levelTime;
    }
}
