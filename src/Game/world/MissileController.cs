using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// The ballistic enemy missile: launched toward the player's aim point, it flies the parabola a firing angle and
/// gravity give for that distance, so it comes down on the point. It is removed within 5 units of the point, on
/// touching the player, or 5 s after launch. It does no damage itself: the player's health reads its name.
/// </summary>
public class MissileController : Component
{
    /// <summary>Static: a raise by any instance reaches every subscriber. Payload: boxed Vector3: the first contact point.</summary>
    [ThreadStatic] public static VexaEventHandler? OnCollisionForMissile;
    /// <summary>Static: a raise by any instance reaches every subscriber. Payload: boxed Vector3: the first contact point on the player's helicopter.</summary>
    [ThreadStatic] public static VexaEventHandler? OnCollisionPlayerMissile;

    public Vector3 Target;
    public float firingAngle = 45f;
    public float gravity = 9.8f;

    /// <summary>The player variant; nothing launches it, so this component flies the enemy variant only.</summary>
    public bool isPlayer;

    Transform myTransform = null!;
    public BulletStates currentBulletState = BulletStates.Ready;
    public int mask = PhysicsWorld.DefaultRaycastLayers;
    bool isNearToPlayer;
    float elapse_time;
    float target_Distance;

    /// <summary>Where it was launched from; the cue that shows where a hit came from reads it.</summary>
    public Vector3 firedFrom;

    /// <summary>On its parabola toward <see cref="Target"/> (launched, not yet removed).</summary>
    public bool isFlying => flying && gameObject.activeInHierarchy;

    public const float FlightLimit = 5f;
    public const float NearDistance = 5f;

    // The flight: set up on its first step, then one step per frame (never twice in the launch frame).
    bool flying;
    bool setUp;
    int launchFrame;
    float Vx, Vy, flightDuration;

#pragma warning disable CS8618, CS0649 // given by the registry when a world is created
    [ThreadStatic, WorldDefault(typeof(ReusableBox<Vector3>))] static ReusableBox<Vector3> PointBox;
#pragma warning restore CS8618, CS0649

    protected override void Awake() => myTransform = transform;

    protected override void OnDisable() => flying = false;

    /// <summary>Launches from the given pose toward the object tagged "EnemyShootTarget".</summary>
    public void GoEnemyMissile(Vector3 position, Quaternion rotation)
    {
        CancelInvoke();
        ResetBullet();
        gameObject.SetActive(true);
        myTransform.SetPositionAndRotation(position, rotation);
        firedFrom = position;
        currentBulletState = BulletStates.movement;
        var aim = World.FindWithTag(SceneNames.EnemyShootTarget);
        Target = aim != null ? aim.transform.position : GameController.EnemyTarget?.position ?? position;
        Invoke(nameof(ResetBullet), FlightLimit);
        flying = true;
        setUp = false;
        launchFrame = Time.frameCount;
        FlightStep();
    }

    protected override void Update()
    {
        if (Vector3.Distance(myTransform.position, Target) <= NearDistance) isNearToPlayer = true;
        if (isNearToPlayer)
        {
            gameObject.SetActive(false);
            ResetBullet();
            return;
        }
        if (flying && Time.frameCount != launchFrame) FlightStep();
    }

    void FlightStep()
    {
        if (!setUp)
        {
            setUp = true;
            target_Distance = Vector3.Distance(myTransform.position, Target);
            var theta = firingAngle * 0.017453292f;
            var v2 = target_Distance / (MathF.Sin(2f * theta) / gravity);
            Vx = MathF.Sqrt(v2) * MathF.Cos(theta);
            Vy = MathF.Sqrt(v2) * MathF.Sin(theta);
            flightDuration = target_Distance / Vx;
            myTransform.rotation = Mathx.LookRotation(Target - myTransform.position, Vector3.UnitY);
        }
        if (!(elapse_time < flightDuration))
        {
            flying = false;
            return;
        }
        var dt = Time.deltaTime;
        myTransform.Translate(new Vector3(0, (Vy - gravity * elapse_time) * dt, Vx * dt), Space.Self);
        elapse_time += dt;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.gameObject.name.Contains(SceneNames.Player, StringComparison.Ordinal)) return;
        var point = collision.contactCount > 0 ? collision.GetContact(0).point : myTransform.position;
        gameObject.SetActive(false);
        OnCollisionPlayerMissile?.Invoke(PointBox.Set(point), null);
        ResetBullet();
        currentBulletState = BulletStates.Reset;
    }

    /// <summary>Parks at the origin, inactive, ready for the next launch.</summary>
    public void ResetBullet()
    {
        (myTransform ??= transform).SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        gameObject.SetActive(false);
        elapse_time = 0;
        isNearToPlayer = false;
        flying = false;
    }
}
