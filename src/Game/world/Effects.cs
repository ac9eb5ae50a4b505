using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// Places every impact, splash and explosion of a level: listens to the hit and explosion events of all projectiles
/// and of the health component and puts an effect from the matching pool at the reported position.
/// </summary>
public sealed class ParticleManager : Component
{
    /// <summary>Small impacts (bullet hits).</summary>
    public PoolManager? BulletPool;
    /// <summary>Missile explosions on a hit.</summary>
    public PoolManager? MisiilePool;
    /// <summary>Missile explosions without a hit.</summary>
    public PoolManager? MissileSelfExplode;
    public PoolManager? WaterPool;
    /// <summary>The large explosion and fire of a destroyed object.</summary>
    public PoolManager? DestructableFire;
    float lastDestructExplosion;

    /// <summary>Shortest time between two large explosions, seconds.</summary>
    public const float DestructInterval = 1f;

    protected override void OnEnable()
    {
        playerBullet.OnCollisionBullet += OnBulletCollision;
        playerBullet.OnReachPoint += OnReachPoint;
        BulletController.OnCollisionBullet += OnBulletCollision;
        BulletController.OnCollisionWater += OnWaterCollision;
        MissileController.OnCollisionForMissile += OnMisiileCollision;
        MissileController.OnCollisionPlayerMissile += OnBulletCollision;
        PlayerMissileController.OnPlayerMissileHit += OnMisiileCollision;
        PlayerMissileController.OnPlayerMissileSelfExplode += OnMisiileCollisionSelfExplode;
        EnemyMissileController.OnEnemyMissileHit += OnMisiileCollision;
        EnemyMissileController.OnEnemyMissileSelfExplode += OnMisiileCollisionSelfExplode;
        HealthController.OnDestructableExplosion += OnDestructableExplosion;
    }

    protected override void OnDisable()
    {
        playerBullet.OnCollisionBullet -= OnBulletCollision;
        playerBullet.OnReachPoint -= OnReachPoint;
        BulletController.OnCollisionBullet -= OnBulletCollision;
        BulletController.OnCollisionWater -= OnWaterCollision;
        MissileController.OnCollisionForMissile -= OnMisiileCollision;
        MissileController.OnCollisionPlayerMissile -= OnBulletCollision;
        PlayerMissileController.OnPlayerMissileHit -= OnMisiileCollision;
        PlayerMissileController.OnPlayerMissileSelfExplode -= OnMisiileCollisionSelfExplode;
        EnemyMissileController.OnEnemyMissileHit -= OnMisiileCollision;
        EnemyMissileController.OnEnemyMissileSelfExplode -= OnMisiileCollisionSelfExplode;
        HealthController.OnDestructableExplosion -= OnDestructableExplosion;
    }

    static bool Position(object? sender, out Vector3 at)
    {
        if (sender is Vector3 v) { at = v; return true; }
        at = default;
        return false;
    }

    public void OnBulletCollision(object? sender, EventArgs? args) => OnReachPoint(sender, args);

    public void OnReachPoint(object? sender, EventArgs? args)
    {
        if (!Position(sender, out var at) || BulletPool == null) return;
        var fx = BulletPool.GetBulletObject();
        if (fx == null) return;
        fx.transform.position = at;
        Restart(fx);
    }

    public void OnWaterCollision(object? sender, EventArgs? args)
    {
        if (!Position(sender, out var at) || WaterPool == null) return;
        var fx = WaterPool.GetBulletObject();
        if (fx == null) return;
        fx.transform.SetPositionAndRotation(at, Quaternion.Identity);
        Restart(fx);
    }

    public void OnMisiileCollision(object? sender, EventArgs? args) => Place(MisiilePool, sender);

    public void OnMisiileCollisionSelfExplode(object? sender, EventArgs? args) => Place(MissileSelfExplode, sender);

    public void OnDestructableExplosion(object? sender, EventArgs? args)
    {
        if (!Position(sender, out _) || DestructableFire == null) return;
        var now = Time.levelTime;
        if (now - lastDestructExplosion < DestructInterval) return;
        lastDestructExplosion = now;
        var fx = Place(DestructableFire, sender);
        fx?.GetComponent<ParticlePlay>()?.Particle_Play();
    }

    /// <summary>Missile explosions are neither restarted nor stopped: an effect still showing is only moved.</summary>
    static GameObject? Place(PoolManager? pool, object? sender)
    {
        if (!Position(sender, out var at) || pool == null) return null;
        var fx = pool.GetBulletObject();
        if (fx == null) return null;
        fx.transform.SetPositionAndRotation(at, Quaternion.Identity);
        return fx;
    }

    /// <summary>Off and on again, so its emitters start over even when it was still showing an earlier hit.</summary>
    static void Restart(GameObject fx)
    {
        fx.SetActive(false);
        fx.SetActive(true);
    }
}

public enum ParticleState { System = 0, Emmiter = 1 }

/// <summary>Plays and stops the particle emitters of an effect object and deactivates it after <see cref="invoketime"/>.</summary>
public sealed class ParticlePlay : Component
{
    readonly List<ParticleSystem> systems = new();
    public ParticleState PresentState = ParticleState.System;
    public float invoketime = 3f;

    protected override void OnEnable() => gameObject.GetComponentsInChildren(systems, true);

    public void Particle_Play()
    {
        if (PresentState is not (ParticleState.System or ParticleState.Emmiter)) return;
        if (PresentState == ParticleState.System)
            for (var i = 0; i < systems.Count; i++) systems[i].Play(false);
        gameObject.SetActive(true);
        Invoke(nameof(Particle_Stop), invoketime);
    }

    public void Particle_Stop()
    {
        if (PresentState is not (ParticleState.System or ParticleState.Emmiter)) return;
        if (PresentState == ParticleState.System)
        {
            for (var i = 0; i < systems.Count; i++)
            {
                systems[i].Clear(false);
                systems[i].Stop(false);
            }
        }
        gameObject.SetActive(false);
    }
}

/// <summary>
/// Spins a propeller about its up axis and swaps it for blurred pictures on a disc as the throttle rises.
/// <see cref="Setup"/> wires one from a solid propeller and a disc.
/// </summary>
public sealed class PropellerAnimator : Component
{
    public Transform? m_PropellorModel;
    public Transform? m_PropellorBlur;

    /// <summary>Ordered from least to most blurred.</summary>
    public Texture2D[] m_PropellorBlurTextures = [];
    public float m_ThrottleBlurStart = 0.25f;
    public float m_ThrottleBlurEnd = 0.5f;
    public float m_MaxRpm = 2000f;
    public int m_PropellorBlurState = -1;
    public const float k_RpmToDps = 60f;
    Renderer? m_PropellorModelRenderer;
    Renderer? m_PropellorBlurRenderer;
    public float Throttle;

    /// <summary>Wires a propeller: <paramref name="model"/> spins (its renderers are the solid blades), <paramref name="blurDisc"/> shows the pictures.</summary>
    public static PropellerAnimator Setup(GameObject host, Transform model, Transform blurDisc, Texture2D[] blurTextures, float throttle = 1f)
    {
        ArgumentNullException.ThrowIfNull(host);
        var p = host.AddComponent<PropellerAnimator>();
        p.m_PropellorModel = model;
        p.m_PropellorBlur = blurDisc;
        p.m_PropellorBlurTextures = blurTextures;
        p.Throttle = throttle;
        p.Wire();
        return p;
    }

    protected override void Awake() => Wire();

    void Wire()
    {
        m_PropellorBlurState = -1;
        m_PropellorModelRenderer = m_PropellorModel?.gameObject.GetComponent<Renderer>();
        m_PropellorBlurRenderer = m_PropellorBlur?.gameObject.GetComponent<Renderer>();
        if (m_PropellorBlur != null && m_PropellorModel != null) m_PropellorBlur.SetParent(m_PropellorModel, true);
    }

    /// <summary>The picture index a throttle selects: 0 (the solid propeller) up to the start, then spread to the end.</summary>
    public int BlurIndexFor(float throttle)
    {
        if (throttle <= m_ThrottleBlurStart) return 0;
        var f = Mathx.InverseLerp(m_ThrottleBlurStart, m_ThrottleBlurEnd, throttle);
        return (int)MathF.Floor(f * (m_PropellorBlurTextures.Length - 1));
    }

    protected override void Update()
    {
        if (m_PropellorModel == null) return;
        m_PropellorModel.Rotate(Vector3.UnitY, m_MaxRpm * Throttle * Time.deltaTime * k_RpmToDps, Space.Self);
        if (m_PropellorBlurTextures.Length == 0) return;
        var index = BlurIndexFor(Throttle);
        if (index == m_PropellorBlurState) return;
        m_PropellorBlurState = index;
        if (index != 0)
        {
            if (m_PropellorModelRenderer != null) m_PropellorModelRenderer.enabled = false;
            if (m_PropellorBlurRenderer != null)
            {
                m_PropellorBlurRenderer.enabled = true;
                m_PropellorBlurRenderer.material.mainTexture = m_PropellorBlurTextures[index];
            }
        }
        else
        {
            if (m_PropellorModelRenderer != null) m_PropellorModelRenderer.enabled = true;
            if (m_PropellorBlurRenderer != null) m_PropellorBlurRenderer.enabled = false;
        }
    }
}

/// <summary>At the lowest quality level switches costly visual components off, and the trees and clouds with them.</summary>
public sealed class QualityManager : Component
{
    public Component[] Effects = [];

    protected override void Start()
    {
        var level = World.Graphics.QualityLevel;
        Log.Info("Quality Level" + level);
        var on = level != 0;
        for (var i = 0; i < Effects.Length; i++)
            if (Effects[i] != null) Effects[i].enabled = on;
        if (on) return;
        GameController.FindByName(World, SceneNames.TreesParent)?.SetActive(false);
        GameController.FindByName(World, SceneNames.Clouds)?.SetActive(false);
    }
}
