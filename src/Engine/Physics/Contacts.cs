using System.Numerics;

namespace RotorStrike.Engine;

/// <summary>One point where two colliders touch.</summary>
public readonly record struct ContactPoint(Vector3 point, Vector3 normal, float separation);

/// <summary>
/// What a collision enter/exit moment receives: the other collider, and the contact points (first contact first).
/// Contact normals face the object receiving the moment. An exit carries the points of its enter (it is the same object).
/// The engine reuses these objects: read one inside its moment, copy what you need to keep.
/// </summary>
public sealed class Collision
{
    Collider? other;
    ContactPoint[]? all;
    bool allCurrent; // all holds this contact's points (a reused one-point array is refilled when next read)
    ContactPoint first;
    int count;

    public Collision(Collider collider, ContactPoint[] contacts)
    {
        ArgumentNullException.ThrowIfNull(contacts);
        other = collider;
        all = contacts;
        allCurrent = true;
        count = contacts.Length;
        if (count > 0) first = contacts[0];
    }

    /// <summary>An empty one for the engine to fill with <see cref="Set"/>.</summary>
    internal Collision() { }

    /// <summary>Fills a reused object with one contact point; the array form is only made if someone asks for <see cref="contacts"/>.</summary>
    internal Collision Set(Collider collider, in ContactPoint contact, Vector3 relativeVelocity)
    {
        other = collider;
        first = contact;
        count = 1;
        allCurrent = false;
        this.relativeVelocity = relativeVelocity;
        return this;
    }

    /// <summary>Lets go of the other collider once the pair has ended, so a pooled object keeps no removed object alive.</summary>
    internal void Clear()
    {
        other = null;
        count = 0;
        allCurrent = false;
    }

    public Collider collider => other!;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;

    public ContactPoint[] contacts
    {
        get
        {
            if (allCurrent) return all!;
            if (all is not { Length: 1 }) all = new ContactPoint[1];
            all[0] = first;
            allCurrent = true;
            return all;
        }
    }

    /// <summary>Velocity of the other body relative to this one when the contact began.</summary>
    public Vector3 relativeVelocity { get; internal set; }
    public int contactCount => count;

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        return allCurrent ? all![index] : first;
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
