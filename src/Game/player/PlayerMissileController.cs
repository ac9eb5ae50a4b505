using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// One pooled homing missile of the player. After a short fuse it looks once for a target in a sphere ahead of
/// it, preferring enemies over destructible objects, then steers towards it at a constant speed with a limited
/// turn per physics step. On contact it rewards a hit on an enemy, reports the explosion and returns to its
/// pool. The damage is the struck object's business: its health recognises a player missile by name.
/// </summary>
public class PlayerMissileController : Component
{
    public float missileVelocity = 100f;
    /// <summary>Largest turn per physics step, degrees.</summary>
    public float turn = 20f;
    public Rigidbody? homingMissile;
    /// <summary>Seconds from launch to the one target search.</summary>
    public float fuseDelay = 0.25f;
    public float startForce = 100f;
    public Transform? target;
    public string TargetTagName = SceneNames.Enemy;
    public string SecondTargetName = SceneNames.DestructibleObjects;
    public float lifeTime = 5f;
    public Transform? thisTransform;
    /// <summary>Radius of the search sphere, and how far ahead of the nose its centre lies.</summary>
    public float radius = 45f;
    /// <summary>The contact that ended the flight, kept only for a hit on an enemy.</summary>
    public ContactPoint? infoCollision;

    /// <summary>Static: a raise by any instance reaches every subscriber. Payload: boxed Vector3: the first contact point.</summary>
    [ThreadStatic] public static VexaEventHandler? OnPlayerMissileHit;
    /// <summary>Static: a raise by any instance reaches every subscriber. Payload: boxed Vector3: the missile's position.</summary>
    [ThreadStatic] public static VexaEventHandler? OnPlayerMissileSelfExplode;

    /// <summary>The extra push of a missile that found nothing to home on, times <see cref="startForce"/>.</summary>
    public const float UnguidedBoost = 5f;

    // One overlap at a time on the world's thread.
#pragma warning disable CS8618, CS0649 // given by the registry when a world is created
    [ThreadStatic, WorldDefault(typeof(List<Collider>))] static List<Collider> Found;
#pragma warning restore CS8618, CS0649
    readonly ReusableBox<Vector3> pointBox = new();
    bool searchPending;
    double searchDue;

    protected override void OnEnable()
    {
        if (homingMissile == null) homingMissile = GetComponent<Rigidbody>();
        if (homingMissile != null) homingMissile.isKinematic = true;
        if (thisTransform == null) thisTransform = transform;
    }

    protected override void OnDisable() => searchPending = false;

    /// <summary>Launch, right after the gun placed the missile at the muzzle with the muzzle's rotation.</summary>
    public void StartMissile()
    {
        target = null;
        infoCollision = null;
        var body = homingMissile;
        if (body != null)
        {
            body.isKinematic = false;
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
            body.ResetInertiaTensor();
        }
        // The search is a one-step wait on game time, kept as a due time so launching allocates nothing.
        searchPending = true;
        searchDue = Time.time + fuseDelay;
        CancelInvoke(nameof(ResetMissile));
        Invoke(nameof(ResetMissile), lifeTime);
        body?.AddForce(Nose() * startForce);
    }

    Vector3 Nose() => (thisTransform ?? transform).forward;

    protected override void Update()
    {
        if (searchPending && Time.time >= searchDue - 1e-6)
        {
            searchPending = false;
            FindTarget(TargetTagName);
        }
    }

    /// <summary>
    /// The one search of a flight: the first collider (in the order the physics lists them, not by distance)
    /// tagged like an enemy, else the first tagged like a destructible; with neither, a fivefold push and the
    /// missile flies on unguided. The argument is not used: the tag fragments come from the fields.
    /// </summary>
    public void FindTarget(string? targetName)
    {
        var t = thisTransform ?? transform;
        var fwd = t.forward;
        World.Physics.OverlapSphere(t.position + fwd * radius, radius, Found);
        for (var i = 0; i < Found.Count && target == null; i++)
            if (Usable(Found[i]) && Found[i].tag.Contains(TargetTagName, StringComparison.Ordinal)) target = Found[i].transform;
        for (var i = 0; i < Found.Count && target == null; i++)
            if (Usable(Found[i]) && Found[i].tag.Contains(SecondTargetName, StringComparison.Ordinal)) target = Found[i].transform;
        Found.Clear();
        if (target == null) homingMissile?.AddForce(fwd * (startForce * UnguidedBoost));
    }

    static bool Usable(Collider c) => c != null && !c.IsDestroyed;

    // PERF: every physics step per missile in flight; vector and rotation arithmetic only.
    protected override void FixedUpdate()
    {
        var body = homingMissile;
        if (body == null || body.IsDestroyed || body.isKinematic) return;
        var tg = target;
        if (tg == null) return;
        // A target that is gone stops the steering; the missile keeps its last velocity.
        if (tg.gameObject.IsDestroyed || !tg.gameObject.activeInHierarchy) { target = null; return; }
        var t = thisTransform ?? transform;
        body.velocity = t.forward * missileVelocity;
        var to = tg.position - t.position;
        if (to.LengthSquared() < 1e-8f) return;
        body.MoveRotation(Mathx.RotateTowards(t.rotation, Mathx.LookRotation(to, Vector3.UnitY), turn));
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (homingMissile != null && homingMissile.isKinematic) return;
        if (collision.gameObject.tag.Contains(SceneNames.Enemy, StringComparison.Ordinal))
        {
            var pay = collision.gameObject.GetComponentInParent<HealthController>() is { } h ? Difficulties.HitPay(h.presentState) : 1;
            VexaEvents.AddScore?.Invoke(Boxed.Int(3 * pay), null);
            VexaEvents.AddCoins?.Invoke(Boxed.Int(pay), null);
            VexaEvents.VexaActionCall?.Invoke("HitCount", null);
            // The contact record is the physics engine's and reused: keep the point, not the record.
            if (collision.contactCount > 0) infoCollision = collision.GetContact(0);
            else infoCollision = new ContactPoint(collision.transform.position, Vector3.UnitY, 0f);
        }
        ResetMissile();
    }

    /// <summary>End of flight: on contact, or by name <see cref="lifeTime"/> seconds after launch.</summary>
    public void ResetMissile()
    {
        if (IsInvoking(nameof(ResetMissile))) CancelInvoke(nameof(ResetMissile));
        var t = thisTransform ?? transform;
        if (OnPlayerMissileHit != null)
        {
            if (infoCollision is { } hit) OnPlayerMissileHit(pointBox.Set(hit.point), null);
            else OnPlayerMissileSelfExplode?.Invoke(pointBox.Set(t.position), null);
        }
        searchPending = false;
        target = null;
        if (homingMissile != null)
        {
            homingMissile.velocity = Vector3.Zero;
            homingMissile.angularVelocity = Vector3.Zero;
            homingMissile.isKinematic = true;
        }
        t.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        gameObject.SetActive(false);
    }
}
