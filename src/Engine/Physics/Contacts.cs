using System.Numerics;

namespace RotorStrike.Engine;

/// <summary>One point where two colliders touch.</summary>
public readonly record struct ContactPoint(Vector3 point, Vector3 normal, float separation);

/// <summary>
/// What a collision enter/exit moment receives: the other collider, and the contact points (first contact first).
/// Contact normals face the object receiving the moment. An exit carries the points of its enter.
/// </summary>
public sealed class Collision
{
    ContactPoint[]? all;
    readonly ContactPoint first;
    readonly int count;

    public Collision(Collider collider, ContactPoint[] contacts)
    {
        ArgumentNullException.ThrowIfNull(contacts);
        this.collider = collider;
        all = contacts;
        count = contacts.Length;
        if (count > 0) first = contacts[0];
    }

    /// <summary>One contact point; the array form is only made if someone asks for <see cref="contacts"/>.</summary>
    internal Collision(Collider collider, ContactPoint contact)
    {
        this.collider = collider;
        first = contact;
        count = 1;
    }

    public Collider collider { get; }
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public ContactPoint[] contacts => all ??= [first];
    public Rigidbody? rigidbody => collider.attachedRigidbody;

    /// <summary>Velocity of the other body relative to this one when the contact began.</summary>
    public Vector3 relativeVelocity { get; internal set; }
    public int contactCount => count;

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        return all != null ? all[index] : first;
    }
}

/// <summary>
/// A collider touched during a character-motion move. The controller reuses these objects between moves:
/// read it inside <see cref="Component.OnControllerColliderHit"/>, copy what you need to keep.
/// </summary>
public sealed class ControllerColliderHit
{
    public ControllerColliderHit(CharacterController controller, Collider collider, Vector3 point, Vector3 normal, Vector3 moveDirection, float moveLength)
    {
        this.controller = controller;
        this.collider = collider;
        this.point = point;
        this.normal = normal;
        this.moveDirection = moveDirection;
        this.moveLength = moveLength;
    }

    public CharacterController controller { get; internal set; }
    public Collider collider { get; internal set; }
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    public Vector3 point { get; internal set; }

    /// <summary>Surface normal at the point, facing the controller.</summary>
    public Vector3 normal { get; internal set; }
    public Vector3 moveDirection { get; internal set; }
    public float moveLength { get; internal set; }
}
