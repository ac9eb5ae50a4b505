using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// One pooled tracer of the player's gun. It flies straight to the point it was aimed at and deals its damage
/// only there: a short sphere sweep at the arrival point hits whatever enemy or destructible it finds, so a
/// target that moved away during the flight is missed. A flight that takes longer than 1.5 s ends in mid-air.
/// </summary>
public class playerBullet : Component
{
    /// <summary>Layers the impact sweep can hit.</summary>
    public int mask = PhysicsWorld.DefaultRaycastLayers;
    public bool canUpdate;
    public Vector3 targetPos;
    /// <summary>Units per second.</summary>
    public float BulletSpeed = 2f;
    public Transform? thisTrans;
    /// <summary>Radius and length of the impact sweep.</summary>
    public float radius = 1f;
    /// <summary>The trail, shown when fired.</summary>
    public GameObject? ChildParticle;

    /// <summary>Static: a raise by any instance reaches every subscriber. Payload: boxed Vector3.</summary>
    [ThreadStatic] public static VexaEventHandler? OnCollisionBullet;
    /// <summary>Static: a raise by any instance reaches every subscriber. Payload: boxed Vector3: the bullet's position when it is reset.</summary>
    [ThreadStatic] public static VexaEventHandler? OnReachPoint;

    public const float LifeTime = 1.5f;
    public const float ArrivalDistance = 0.1f;

    // One sweep at a time on the world's thread: the results are read before the next sweep starts.
#pragma warning disable CS8618, CS0649 // given by the registry when a world is created
    [ThreadStatic, WorldDefault(typeof(RaycastHit[]), 32)] static RaycastHit[] SweepHits;
#pragma warning restore CS8618, CS0649
    readonly ReusableBox<Vector3> positionBox = new();

    protected override void OnEnable()
    {
        thisTrans = transform;
        ChildParticle = transform.childCount > 0 ? transform.GetChild(0).gameObject : null;
    }

    /// <summary>Launches the bullet towards a world point.</summary>
    public void FireBullet(Vector3 target)
    {
        targetPos = target;
        var t = thisTrans ?? transform;
        if ((target - t.position).LengthSquared() > 1e-8f) t.LookAt(target);
        ChildParticle?.SetActive(true);
        CancelInvoke(nameof(Reset));
        Invoke(nameof(Reset), LifeTime);
        canUpdate = true;
    }

    // PERF: every frame per bullet in flight; one move, and at arrival one sweep into a shared buffer.
    protected override void Update()
    {
        if (!canUpdate) return;
        var t = thisTrans ?? transform;
        var p = Mathx.MoveTowards(t.position, targetPos, BulletSpeed * Time.deltaTime);
        t.position = p;
        if (Vector3.Distance(p, targetPos) > ArrivalDistance) return;
        var fwd = t.forward;
        var n = World.Physics.SphereCastAll(p + fwd * radius, radius, fwd, SweepHits, radius, mask);
        for (var i = 0; i < n; i++)
        {
            var hit = SweepHits[i].collider;
            SweepHits[i] = default;
            if (hit == null || hit.IsDestroyed) continue;
            Hit(hit.gameObject);
        }
        Reset();
    }

    /// <summary>Damages an enemy or destructible and rewards the hit; any other object is ignored.</summary>
    internal static void Hit(GameObject go)
    {
        var tag = go.tag;
        if (!tag.Contains(SceneNames.Enemy, StringComparison.Ordinal) && !tag.Contains(SceneNames.DestructibleObjects, StringComparison.Ordinal)) return;
        // A target without health is no target: nothing to damage, nothing earned.
        var health = go.GetComponentInParent<HealthController>();
        if (health == null) return;
        health.DecreaseHealthForPlayerBullet();
        var pay = Boxed.Int(Difficulties.HitPay(health.presentState));
        VexaEvents.AddScore?.Invoke(pay, null);
        VexaEvents.AddCoins?.Invoke(pay, null);
        health.SendHitCount();
    }

    /// <summary>End of flight, on arrival or when its time is up: the impact is reported where the bullet is.</summary>
    public void Reset()
    {
        CancelInvoke(nameof(Reset));
        var t = thisTrans ?? transform;
        OnReachPoint?.Invoke(positionBox.Set(t.position), null);
        canUpdate = false;
        t.position = Vector3.Zero;
        gameObject.SetActive(false);
    }
}
