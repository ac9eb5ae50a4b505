using System.Numerics;

namespace RotorStrike.Engine;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> treats its vector.</summary>
public enum ForceMode
{
    /// <summary>A force (mass × distance / s²) acting over the next physics step.</summary>
    Force,
    /// <summary>An acceleration acting over the next physics step, whatever the mass.</summary>
    Acceleration,
    /// <summary>An instant change of momentum (mass × distance / s).</summary>
    Impulse,
    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>How a dynamic body finds contacts.</summary>
public enum CollisionDetectionMode
{
    /// <summary>At the end of each step only: fast bodies may pass through thin colliders.</summary>
    Discrete,
    /// <summary>Swept along the step's motion, so fast bodies stop at what they meet (the default: terrain is a thin shell of triangles).</summary>
    Continuous,
}

/// <summary>Axes a rigid body may not move or turn along.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Makes its object a physics body: moved by gravity, forces and contacts (or, when kinematic, only by scripts,
/// pushing dynamic bodies out of the way). The colliders on the same object are its shapes.
/// </summary>
public sealed class Rigidbody : Component
{
    float bodyMass = 1f;
    bool kinematic;
    bool gravity = true;
    float linearDrag;
    float rotationalDrag;
    RigidbodyConstraints frozen;
    CollisionDetectionMode detection = CollisionDetectionMode.Continuous;

    internal PhysicsBody? body;
    internal PhysicsBody? spare; // its retired native body, taken back at the next registration
    internal Vector3 pendingVelocityChange; // applied at the start of the next step
    internal Quaternion? pendingRotation;
    internal Vector3? pendingPosition;
    Vector3 storedVelocity, storedAngular;

    public float mass
    {
        get => bodyMass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "mass must be positive and finite");
            bodyMass = value;
            body?.UpdateMass();
        }
    }

    /// <summary>A kinematic body is moved only by scripts; switchable at run time.</summary>
    public bool isKinematic
    {
        get => kinematic;
        set
        {
            if (kinematic == value) return;
            kinematic = value;
            body?.UpdateMotionType();
        }
    }

    public bool useGravity
    {
        get => gravity;
        set { gravity = value; body?.UpdateFlags(); }
    }

    /// <summary>Linear damping per second (0 = none, the default).</summary>
    public float drag
    {
        get => linearDrag;
        set { linearDrag = MathF.Max(0, value); body?.UpdateFlags(); }
    }

    /// <summary>Angular damping per second (0 = none, the default).</summary>
    public float angularDrag
    {
        get => rotationalDrag;
        set { rotationalDrag = MathF.Max(0, value); body?.UpdateFlags(); }
    }

    public CollisionDetectionMode collisionDetectionMode
    {
        get => detection;
        set { detection = value; body?.UpdateFlags(); }
    }

    public RigidbodyConstraints constraints
    {
        get => frozen;
        set { frozen = value; body?.UpdateFlags(); }
    }

    /// <summary>Linear velocity in world space.</summary>
    public Vector3 velocity
    {
        get => body != null ? body.Velocity : storedVelocity;
        set
        {
            if (body != null) body.Velocity = Freeze(value);
            else storedVelocity = value;
        }
    }

    /// <summary>Angular velocity in world space, radians per second.</summary>
    public Vector3 angularVelocity
    {
        get => body != null ? body.AngularVelocity : storedAngular;
        set
        {
            if (body != null) body.AngularVelocity = value;
            else storedAngular = value;
        }
    }

    public Vector3 position => transform.position;
    public Quaternion rotation => transform.rotation;

    /// <summary>Centre of mass in world space.</summary>
    public Vector3 worldCenterOfMass => body?.WorldCenterOfMass ?? transform.position;

    /// <summary>Adds a force in the chosen mode. Forces and accelerations act over the next physics step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force)) return;
        var dt = World.Time.fixedDeltaTime;
        pendingVelocityChange += mode switch
        {
            ForceMode.Force => force * (dt / bodyMass),
            ForceMode.Acceleration => force * dt,
            ForceMode.Impulse => force / bodyMass,
            _ => force,
        };
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>Moves the body to <paramref name="target"/> at the next step; a kinematic body travels there, pushing what is in the way.</summary>
    public void MovePosition(Vector3 target)
    {
        if (!IsFinite(target)) return;
        pendingPosition = target;
    }

    /// <summary>Turns the body to <paramref name="target"/> at the next step, through the physics engine.</summary>
    public void MoveRotation(Quaternion target)
    {
        if (float.IsNaN(target.X) || target.LengthSquared() < 1e-12f) return;
        pendingRotation = Quaternion.Normalize(target);
    }

    /// <summary>Recomputes the inertia from the colliders (after colliders or mass changed).</summary>
    public void ResetInertiaTensor() => body?.UpdateMass();

    /// <summary>Recomputes the centre of mass from the colliders.</summary>
    public void ResetCenterOfMass() => body?.Rebuild();

    public bool IsSleeping() => body != null && !body.IsAwake;

    public void WakeUp() => body?.WakeUp();

    protected internal override void OnEnable() => World.Physics.Register(this);

    protected internal override void OnDisable()
    {
        if (body != null)
        {
            storedVelocity = body.Velocity;
            storedAngular = body.AngularVelocity;
        }
        World.Physics.Unregister(this);
    }

    protected internal override void OnDestroy() => World.Physics.Release(this);

    protected internal override void OnCopied(Component original)
    {
        body = null;
        spare = null;
        pendingVelocityChange = default;
        pendingRotation = null;
        pendingPosition = null;
        storedVelocity = storedAngular = default;
    }

    internal Vector3 TakeStoredVelocity()
    {
        var v = storedVelocity;
        storedVelocity = default;
        return v;
    }

    internal Vector3 TakeStoredAngular()
    {
        var v = storedAngular;
        storedAngular = default;
        return v;
    }

    internal Vector3 Freeze(Vector3 v)
    {
        if ((frozen & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0;
        if ((frozen & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0;
        if ((frozen & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0;
        return v;
    }

    internal Vector3 FreezeAngular(Vector3 w)
    {
        if ((frozen & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0;
        if ((frozen & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0;
        if ((frozen & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0;
        return w;
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
