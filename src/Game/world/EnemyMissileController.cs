using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// The homing missile enemy guns launch: pushed out of the barrel, it waits its fuse, picks the nearest visible
/// target in front of it and steers onto it by at most <see cref="turn"/> degrees per physics step, or, finding none,
/// accelerates straight on. It explodes on the player, terrain, water and destructible objects, or by itself at the
/// end of its life, and says once where. It does no damage: the player's health reads the digit in its name.
/// </summary>
public class EnemyMissileController : Component
{
    /// <summary>Static: a raise by any instance reaches every subscriber. Payload: boxed Vector3: the first contact point with the player.</summary>
    [ThreadStatic] public static VexaEventHandler? OnEnemyMissileHit;
    /// <summary>Static: a raise by any instance reaches every subscriber. Payload: boxed Vector3: the missile's position.</summary>
    [ThreadStatic] public static VexaEventHandler? OnEnemyMissileSelfExplode;

    public float missileVelocity = 100f;

    /// <summary>Largest change of heading per physics step while homing, degrees.</summary>
    public float turn = 20f;

    public Rigidbody? homingMissile;
    public float fuseDelay;
    public float startForce = 100f;
    public Transform? target;
    public string TargetTagName = SceneNames.Player;

    /// <summary>Lower bound of the life time; the life is drawn from [lifeTime, lifeTime + 2].</summary>
    public float lifeTime = 5f;

    /// <summary>Force of the straight-on acceleration when no target was found.</summary>
    public const float AutoTargetForce = 1000f;

    /// <summary>
    /// Without a physics body (<see cref="homingMissile"/> unset) the missile flies itself, as a body of this mass
    /// without gravity or drag would, and sweeps each step's flight against these layers for its contacts.
    /// </summary>
    public int contactMask;
    public float mass = 1f;

    /// <summary>Radius of the swept flight: the missile's body and fins, and a little more, as a proximity fuse has.</summary>
    public float radius = 0.8f;
    Vector3 velocity;
    bool flying;

    /// <summary>Launched and not yet exploded.</summary>
    public bool isFlying => flying;

    /// <summary>Past its fuse and steering at a <see cref="target"/> that is still there (a flare included).</summary>
    public bool isHoming => flying && !searchPending && target != null && !target.gameObject.IsDestroyed;

    /// <summary>How it moves now, metres per second (its body's, or its own when it flies itself).</summary>
    public Vector3 Velocity => homingMissile != null ? homingMissile.velocity : velocity;

    /// <summary>Where the gun that launched it stood, set at launch; the cue that shows where a hit came from reads it.</summary>
    public Vector3 firedFrom;

    /// <summary>Metres from its decoy at which a decoyed missile bursts.</summary>
    public const float DecoyBurstDistance = 4f;

    bool decoyed;

    /// <summary>Steering at a flare instead of what it found (see <see cref="Decoy"/>).</summary>
    public bool isDecoyed => decoyed;

    Vector3 offset;
    float distance;
    bool autoTarget;
    bool isParticlePalyed;

    // The contact that ended the flight on the player: its first point (the engine reuses contact records).
    bool infoCollision;
    Vector3 infoPoint;

    // The target search: one look, fuseDelay after the start, never in the frame of the start.
    bool searchPending;
    float searchAt;
    int startFrame;

    // One sweep at a time on the world's thread, hits nearest first.
#pragma warning disable CS8618, CS0649 // given by the registry when a world is created
    [ThreadStatic, WorldDefault(typeof(RaycastHit[]), 8)] static RaycastHit[] Swept;
#pragma warning restore CS8618, CS0649

    // PERF: one payload box for every missile's explosion; listeners unbox at once.
#pragma warning disable CS8618, CS0649 // given by the registry when a world is created
    [ThreadStatic, WorldDefault(typeof(ReusableBox<Vector3>))] static ReusableBox<Vector3> PointBox;
#pragma warning restore CS8618, CS0649

    protected override void OnEnable()
    {
        homingMissile ??= GetComponent<Rigidbody>();
        if (homingMissile != null) homingMissile.isKinematic = true;
        offset = new Vector3(0, 2, 0);
    }

    protected override void OnDisable()
    {
        searchPending = false;
        flying = false;
        decoyed = false;
    }

    /// <summary>Launch from where the gun placed it.</summary>
    public void StartMissile()
    {
        autoTarget = false;
        infoCollision = false;
        target = null;
        decoyed = false;
        if (homingMissile != null)
        {
            homingMissile.isKinematic = false;
            homingMissile.velocity = Vector3.Zero;
            homingMissile.angularVelocity = Vector3.Zero;
            homingMissile.ResetInertiaTensor();
        }
        velocity = Vector3.Zero;
        flying = true;
        searchPending = true;
        searchAt = Time.levelTime + fuseDelay;
        startFrame = Time.frameCount;
        Invoke(nameof(ResetMissile), World.Random.Range(lifeTime, lifeTime + 2f));
        if (homingMissile != null) homingMissile.AddForce(transform.forward * startForce);
        else velocity = transform.forward * (startForce * Time.fixedDeltaTime / mass);
        isParticlePalyed = false;
    }

    /// <summary>
    /// A flare drew it off: from now on it steers at <paramref name="lure"/> (its own position, no aim offset), takes no
    /// notice of the helicopter, and bursts when it comes within <see cref="DecoyBurstDistance"/> of the lure or when
    /// its life ends, as a self-explosion. Only a missile in flight that has found its target can be drawn off.
    /// </summary>
    public void Decoy(Transform lure)
    {
        ArgumentNullException.ThrowIfNull(lure);
        if (!flying || searchPending) return;
        target = lure;
        offset = Vector3.Zero;
        autoTarget = false;
        decoyed = true;
    }

    /// <summary>A decoyed missile that has reached its lure bursts there.</summary>
    bool ReachedLure(Vector3 position)
    {
        if (!decoyed || target == null || target.gameObject.IsDestroyed) return false;
        if (Vector3.DistanceSquared(position, target.position) > DecoyBurstDistance * DecoyBurstDistance) return false;
        infoCollision = false;
        ResetMissile();
        return true;
    }

    protected override void Update()
    {
        if (!searchPending || Time.frameCount == startFrame || Time.levelTime < searchAt) return;
        searchPending = false;
        SearchTarget();
    }

    /// <summary>The nearest visible object tagged <see cref="TargetTagName"/> strictly in front; none: fly straight on.</summary>
    void SearchTarget()
    {
        distance = float.PositiveInfinity;
        var position = transform.position;
        var forward = transform.forward;
        // PERF: walks the world's list instead of a tag search that builds an array per launch.
        var all = World.Objects;
        for (var i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (!o.activeInHierarchy || o.IsDestroyed || o.tag != TargetTagName) continue;
            var toMissile = position - o.transform.position;
            if (!(Mathx.Angle(forward, toMissile) > 90f)) continue;
            var d = toMissile.LengthSquared();
            if (d < distance && getVisiblity(o))
            {
                distance = d;
                target = o.transform;
            }
        }
        if (target == null) autoTarget = true;
    }

    protected override void FixedUpdate()
    {
        var body = homingMissile;
        if (body == null)
        {
            if (flying) FlySelf();
            return;
        }
        if (body.isKinematic) return;
        var t = transform;
        if (target != null && !target.gameObject.IsDestroyed)
        {
            if (ReachedLure(t.position)) return;
            body.velocity = t.forward * missileVelocity;
            var desired = Mathx.LookRotation(target.position + offset - t.position, Vector3.UnitY);
            body.MoveRotation(Mathx.RotateTowards(t.rotation, desired, turn));
        }
        else if (autoTarget)
        {
            body.AddForce(t.forward * AutoTargetForce);
        }
    }

    /// <summary>
    /// One physics step of the flight without a body: the same steering and pushes, then the step's path swept.
    /// PERF: a pooled missile switched on and off would otherwise get a new physics body on every launch.
    /// </summary>
    void FlySelf()
    {
        var t = transform;
        var dt = Time.fixedDeltaTime;
        if (target != null && !target.gameObject.IsDestroyed)
        {
            if (ReachedLure(t.position)) return;
            velocity = t.forward * missileVelocity;
            var desired = Mathx.LookRotation(target.position + offset - t.position, Vector3.UnitY);
            t.rotation = Mathx.RotateTowards(t.rotation, desired, turn);
        }
        else if (autoTarget)
        {
            velocity += t.forward * (AutoTargetForce * dt / mass);
        }
        var step = velocity * dt;
        var length = step.Length();
        if (!(length > 1e-6f)) return;
        var dir = step / length;
        if (contactMask != 0)
        {
            var n = World.Physics.SphereCastAll(t.position, radius, dir, Swept, length, contactMask);
            for (var i = 0; i < n; i++)
            {
                var hit = Swept[i];
                if (!Ends(hit.collider)) continue;
                t.position += dir * hit.distance;
                Touched(hit.collider, hit.point);
                return;
            }
        }
        t.position += step;
    }

    /// <summary>
    /// Whether touching this collider ends the flight; any other contact does nothing and the missile carries on. A
    /// decoyed missile passes the helicopter by.
    /// </summary>
    bool Ends(Collider other)
    {
        var otherTag = other.gameObject.tag;
        return (!decoyed && otherTag.Contains(SceneNames.Player, StringComparison.Ordinal)) || otherTag.Contains(SceneNames.Terrain, StringComparison.Ordinal)
            || otherTag.Contains(SceneNames.Water, StringComparison.Ordinal) || otherTag.Contains(SceneNames.DestructibleObjects, StringComparison.Ordinal);
    }

    /// <summary>What a contact does, for the swept flight: the hit on the helicopter's health included.</summary>
    void Touched(Collider other, Vector3 point)
    {
        var go = other.gameObject;
        infoCollision = true;
        infoPoint = point;
        var otherTag = go.tag;
        if (otherTag.Contains(SceneNames.Player, StringComparison.Ordinal))
        {
            go.GetComponentInParent<HealthController>()?.CollidedWith(gameObject);
            ResetMissile();
        }
        if (otherTag.Contains(SceneNames.Terrain, StringComparison.Ordinal) || otherTag.Contains(SceneNames.Water, StringComparison.Ordinal)
            || otherTag.Contains(SceneNames.DestructibleObjects, StringComparison.Ordinal))
        {
            infoCollision = false;
            ResetMissile();
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (decoyed && collision.gameObject.tag.Contains(SceneNames.Player, StringComparison.Ordinal)) return;
        infoCollision = true;
        infoPoint = collision.contactCount > 0 ? collision.GetContact(0).point : transform.position;
        var otherTag = collision.gameObject.tag;
        if (otherTag.Contains(SceneNames.Player, StringComparison.Ordinal)) ResetMissile();
        if (otherTag.Contains(SceneNames.Terrain, StringComparison.Ordinal) || otherTag.Contains(SceneNames.Water, StringComparison.Ordinal)
            || otherTag.Contains(SceneNames.DestructibleObjects, StringComparison.Ordinal))
        {
            infoCollision = false;
            ResetMissile();
        }
    }

    /// <summary>Explodes (announced once per flight) and parks at the origin, inactive.</summary>
    public void ResetMissile()
    {
        CancelInvoke(nameof(ResetMissile));
        if (OnEnemyMissileHit != null && !isParticlePalyed)
        {
            if (infoCollision) OnEnemyMissileHit(PointBox.Set(infoPoint), null);
            else OnEnemyMissileSelfExplode?.Invoke(PointBox.Set(transform.position), null);
            isParticlePalyed = true;
        }
        if (homingMissile != null)
        {
            homingMissile.velocity = Vector3.Zero;
            homingMissile.angularVelocity = Vector3.Zero;
        }
        flying = false;
        velocity = Vector3.Zero;
        transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        gameObject.SetActive(false);
    }

    /// <summary>Whether a camera currently sees a renderer of the object or of one below it.</summary>
    public bool getVisiblity(GameObject obj) => Graphics.IsSeen(obj);
}
