using System.Numerics;
using Jitter2.Collision.Shapes;

namespace RotorStrike.Engine;

/// <summary>Which sides of a character-motion controller touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// A character-motion controller: an upright capsule (never turned by its object's rotation) moved by
/// <see cref="Move"/> with collide-and-slide against every solid collider. Each move reports every collider
/// it touched, once per collider, through <see cref="Component.OnControllerColliderHit"/> on this object's components.
/// Other colliders see it as a solid, kinematic capsule.
/// </summary>
public sealed class CharacterController : Collider
{
    float ccRadius = 0.5f;
    float ccHeight = 2f;
    Vector3 ccCenter;
    float skin = 0.02f;

    internal List<ControllerColliderHit> hitPool = new();

    public float radius { get => ccRadius; set { ccRadius = MathF.Max(1e-3f, value); ShapeChanged(); } }

    /// <summary>Total height, caps included.</summary>
    public float height { get => ccHeight; set { ccHeight = MathF.Max(0, value); ShapeChanged(); } }

    public Vector3 center { get => ccCenter; set { ccCenter = value; ShapeChanged(); } }

    /// <summary>Gap kept between the capsule and what it slides along.</summary>
    public float skinWidth { get => skin; set => skin = MathF.Max(1e-4f, value); }

    /// <summary>Slopes steeper than this many degrees count as sides, not ground.</summary>
    public float slopeLimit { get; set; } = 45f;

    /// <summary>True when the last move touched something below.</summary>
    public bool isGrounded => (collisionFlags & CollisionFlags.Below) != 0;

    public CollisionFlags collisionFlags { get; internal set; }

    /// <summary>The displacement the last move actually made, per second of frame time.</summary>
    public Vector3 velocity { get; internal set; }

    internal float CylinderLength => MathF.Max(0, ccHeight - 2 * ccRadius);

    /// <summary>Moves by <paramref name="motion"/>, sliding along what is in the way; returns the sides that touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (physics == null)
        {
            // Not in the physics world (disabled or inactive): nothing to collide with.
            transform.position += motion;
            collisionFlags = CollisionFlags.None;
            return CollisionFlags.None;
        }
        return physics.MoveCharacter(this, motion);
    }

    /// <summary>Moves by <paramref name="speed"/> × frame time along the ground plane, with gravity (for walkers).</summary>
    public bool SimpleMove(Vector3 speed)
    {
        var dt = World.Time.deltaTime;
        var g = World.Physics.gravity;
        Move(new Vector3(speed.X, 0, speed.Z) * dt + g * dt * dt);
        return isGrounded;
    }

    protected internal override void OnCopied(Component original)
    {
        base.OnCopied(original);
        hitPool = new List<ControllerColliderHit>();
        collisionFlags = CollisionFlags.None;
    }

    internal override void BuildShapes(List<RigidBodyShape> into, in ShapeFrame frame) =>
        into.Add(Place(this, new CapsuleShape(ccRadius, CylinderLength), new ShapeFrame(Vector3.Zero, Quaternion.Identity, Vector3.One), ccCenter, Quaternion.Identity));
}
