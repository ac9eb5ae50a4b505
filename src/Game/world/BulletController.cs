using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>States of a pooled shot. Bullets use <see cref="Reset"/>, <see cref="movement"/> and <see cref="Ready"/>.</summary>
public enum BulletStates { Reset = 0, start = 1, movement = 2, Ready = 3, End = 4, none = 5 }

/// <summary>
/// The enemy bullet: flies straight at <see cref="Speed"/>, looks ahead for terrain, stops on the player, terrain or
/// water, says where it stopped, and parks itself at most 2 s after launch. It does no damage: the player's health
/// recognises it by the pool's name.
/// </summary>
public class BulletController : Component
{
    /// <summary>Static: a raise by any instance reaches every subscriber. Payload: boxed Vector3: the bullet's position.</summary>
    [ThreadStatic] public static VexaEventHandler? OnCollisionBullet;
    /// <summary>Static: a raise by any instance reaches every subscriber. Payload: boxed Vector3. Declared for water hits; no bullet raises it (a water hit raises <see cref="OnCollisionBullet"/>).</summary>
    [ThreadStatic] public static VexaEventHandler? OnCollisionWater;

    /// <summary>Where a parked bullet waits, out of everyone's way.</summary>
    public static readonly Vector3 ParkedPosition = new(0, 0, -500);

    public const float LifeTime = 2f;

    public Transform? thisTransform;
    public float Speed = 90f;
    public BulletStates currentBulletState = BulletStates.Ready;

    /// <summary>Layers the look-ahead sees.</summary>
    public int mask = PhysicsWorld.DefaultRaycastLayers;

    /// <summary>
    /// Layers the bullet's own flight is swept against each frame (its touch: the helicopter, terrain, water).
    /// 0: no sweep, the bullet relies on a collider of its own.
    /// </summary>
    public int contactMask;

    /// <summary>Radius of the swept flight.</summary>
    public float radius = 0.4f;

    /// <summary>Where the gun that fired it stood, set at launch; the cue that shows where a hit came from reads it.</summary>
    public Vector3 firedFrom;

    // PERF: one payload box for every bullet's hit; listeners unbox at once.
#pragma warning disable CS8618, CS0649 // given by the registry when a world is created
    [ThreadStatic, WorldDefault(typeof(ReusableBox<Vector3>))] static ReusableBox<Vector3> HitBox;
#pragma warning restore CS8618, CS0649
    readonly RaycastHit[] ahead = new RaycastHit[8];

    // One sweep at a time on the world's thread: read before the next bullet sweeps.
#pragma warning disable CS8618, CS0649 // given by the registry when a world is created
    [ThreadStatic, WorldDefault(typeof(RaycastHit[]), 8)] static RaycastHit[] Swept;
#pragma warning restore CS8618, CS0649

    /// <summary>The nearest of the sweep's hits that ends the flight (hits come nearest first).</summary>
    static bool FirstStop(int count, out RaycastHit hit)
    {
        for (var i = 0; i < count; i++)
        {
            if (!Stops(Swept[i].collider)) continue;
            hit = Swept[i];
            return true;
        }
        hit = default;
        return false;
    }

    protected override void Awake() => thisTransform ??= transform;

    /// <summary>Launch: placed, given its state and speed, activated; parked 2 s later whatever happens.</summary>
    public void goBullet(Vector3 position, Quaternion rotation, BulletStates state, float speed)
    {
        var t = thisTransform ??= transform;
        t.SetPositionAndRotation(position, rotation);
        currentBulletState = state;
        Speed = speed;
        gameObject.SetActive(true);
        Invoke(nameof(ResetBullet), LifeTime);
    }

    protected override void Update()
    {
        switch (currentBulletState)
        {
            case BulletStates.Reset:
                ResetBullet();
                break;
            case BulletStates.movement:
                Move();
                break;
        }
    }

    void Move()
    {
        var t = thisTransform!;
        var forward = t.forward;
        var step = Speed * Time.deltaTime;
        // PERF: sweeping the frame's flight finds what a collider would touch without a physics body per bullet:
        // bodies are made and dropped each time a pooled object is switched on and off, dozens of times a second.
        if (contactMask != 0 && FirstStop(World.Physics.SphereCastAll(t.position, radius, forward, Swept, step, contactMask), out var hit))
        {
            t.position += forward * hit.distance;
            Touched(hit.collider);
            return;
        }
        t.position += forward * step;
        var n = World.Physics.SphereCastAll(t.position + forward, 1f, forward, ahead, 1f, mask);
        for (var i = 0; i < n; i++)
        {
            if (!ahead[i].collider.gameObject.name.Contains(SceneNames.Terrain, StringComparison.Ordinal)) continue;
            Stopped();
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var otherTag = collision.gameObject.tag;
        if (otherTag.Contains(SceneNames.Player, StringComparison.Ordinal)) Stopped();
        if (otherTag.Contains(SceneNames.Terrain, StringComparison.Ordinal) || otherTag.Contains(SceneNames.Water, StringComparison.Ordinal)) Stopped();
    }

    /// <summary>Whether touching this collider ends the flight; anything else the bullet passes, as a touch that does nothing.</summary>
    static bool Stops(Collider other)
    {
        var otherTag = other.gameObject.tag;
        return otherTag.Contains(SceneNames.Player, StringComparison.Ordinal) || otherTag.Contains(SceneNames.Terrain, StringComparison.Ordinal)
            || otherTag.Contains(SceneNames.Water, StringComparison.Ordinal);
    }

    /// <summary>The swept flight met a collider: what a contact would do, the hit on the helicopter's health included.</summary>
    void Touched(Collider other)
    {
        var go = other.gameObject;
        var otherTag = go.tag;
        if (otherTag.Contains(SceneNames.Player, StringComparison.Ordinal))
        {
            go.GetComponentInParent<HealthController>()?.CollidedWith(gameObject);
            Stopped();
        }
        if (otherTag.Contains(SceneNames.Terrain, StringComparison.Ordinal) || otherTag.Contains(SceneNames.Water, StringComparison.Ordinal)) Stopped();
    }

    void Stopped()
    {
        OnCollisionBullet?.Invoke(HitBox.Set(thisTransform!.position), null);
        currentBulletState = BulletStates.Reset;
    }

    /// <summary>Parks and deactivates; the pool hands it out again.</summary>
    public void ResetBullet()
    {
        (thisTransform ??= transform).position = ParkedPosition;
        currentBulletState = BulletStates.Ready;
        gameObject.SetActive(false);
    }
}
