/*
 * Shared helpers for the physics tests: components that record, move or switch off objects, and a
 * static class that builds worlds, shapes, bodies and terrain. A test creates a world, adds shapes
 * with Box, Sphere, Character or Terrain, gives some a Rigidbody through Body, and attaches a log
 * through Log. Running frames then makes the movers shift their objects and the physics fill the
 * logs, which the test reads.
 */
using System.Numerics;

namespace RotorStrike.Engine.Tests.Physics;

/// <summary>Records every contact moment its object receives, in order.</summary>
public sealed class ContactLog : Component
{
    public readonly List<string> events = new();
    /// <summary>
    /// Holds enters only, so an index here counts enters and does not match an index in events.
    /// </summary>
    public readonly List<CollisionCopy> collisions = new(); // copies: the engine reuses Collision objects
    public readonly List<(Collider collider, Vector3 point, Vector3 normal)> hits = new();

    /// <summary>
    /// Compares the whole text, including the other object's name.
    /// </summary>
    public int Count(string e) => events.FindAll(x => x == e).Count;

    protected internal override void OnTriggerEnter(Collider other) => events.Add("TriggerEnter " + other.name);
    protected internal override void OnTriggerExit(Collider other) => events.Add("TriggerExit " + other.name);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        events.Add("CollisionEnter " + collision.gameObject.name);
        collisions.Add(CollisionCopy.Of(collision));
    }

    protected internal override void OnCollisionExit(Collision collision) => events.Add("CollisionExit " + collision.gameObject.name);

    protected internal override void OnControllerColliderHit(ControllerColliderHit hit)
    {
        // Controller hits go into the same list as contact moments, so a character that touches
        // something solid adds entries an exact comparison must allow for.
        events.Add("Hit " + hit.gameObject.name);
        hits.Add((hit.collider, hit.point, hit.normal));
    }
}

/// <summary>What a collision moment said, kept past the moment.</summary>
public sealed record CollisionCopy(Collider collider, ContactPoint[] contacts, Vector3 relativeVelocity)
{
    /// <summary>
    /// The array is cloned because the engine may refill the one inside a reused Collision; the
    /// copy then keeps the values of its own moment.
    /// </summary>
    public static CollisionCopy Of(Collision c) => new(c.collider, (ContactPoint[])c.contacts.Clone(), c.relativeVelocity);

    public ContactPoint GetContact(int index) => contacts[index];
}

/// <summary>Deactivates an object from inside its own trigger-enter moment, as a pickup or a detection area does.</summary>
public sealed class DeactivateOnEnter : Component
{
    /// <summary>
    /// Both are on by default; clear one to let the object survive that kind of moment.
    /// </summary>
    public bool onTrigger = true, onCollision = true;

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (onTrigger) gameObject.SetActive(false);
    }

    protected internal override void OnCollisionEnter(Collision collision)
    {
        if (onCollision) gameObject.SetActive(false);
    }
}

/// <summary>Moves its object by a fixed displacement every frame (a script-moved object).</summary>
public sealed class Mover : Component
{
    public Vector3 perFrame;
    /// <summary>
    /// Writes the position directly and sets no velocity, so the displacement is per frame whatever
    /// the frame time.
    /// </summary>
    protected internal override void Update() => transform.position += perFrame;
}

/// <summary>Moves its character controller by a fixed displacement every frame.</summary>
public sealed class ControllerMover : Component
{
    public Vector3 perFrame;
    public CollisionFlags last;
    /// <summary>
    /// Needs a CharacterController on the same object and throws without one. The flags kept are
    /// those of the latest move.
    /// </summary>
    protected internal override void Update() => last = GetComponent<CharacterController>()!.Move(perFrame);
}

internal static class Scene
{
    public const float Frame = 1 / 50f; // one physics step per frame

    /// <summary>
    /// The fixed seed gives every test world the same random start, which the run-twice comparison
    /// relies on.
    /// </summary>
    public static World NewWorld() => new(new WorldOptions { Seed = 7 });

    /// <summary>
    /// Adds a collider but no Rigidbody, so the object is static to the physics until Body is
    /// called on it.
    /// </summary>
    public static GameObject Box(World w, string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var go = w.CreateObject(name);
        go.transform.position = position;
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return go;
    }

    public static GameObject Sphere(World w, string name, Vector3 position, float radius, bool trigger = false)
    {
        var go = w.CreateObject(name);
        go.transform.position = position;
        var c = go.AddComponent<SphereCollider>();
        c.radius = radius;
        c.isTrigger = trigger;
        return go;
    }

    /// <summary>
    /// The defaults give a dynamic body that falls. Both settings are made before the caller can
    /// run a frame, so no step sees a kinematic body as dynamic.
    /// </summary>
    public static Rigidbody Body(GameObject go, bool kinematic = false, bool gravity = true)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = kinematic;
        rb.useGravity = gravity;
        return rb;
    }

    public static CharacterController Character(World w, string name, Vector3 position, float radius = 0.5f, float height = 2f)
    {
        var go = w.CreateObject(name);
        go.transform.position = position;
        var cc = go.AddComponent<CharacterController>();
        cc.radius = radius;
        cc.height = height;
        return cc;
    }

    /// <summary>A flat-ish terrain of n × n samples, <paramref name="cell"/> apart, centred on the origin, with gentle hills.</summary>
    public static TerrainCollider Terrain(World w, int n, float cell, Func<float, float, float>? height = null, string name = "Terrain")
    {
        var go = w.CreateObject(name);
        var t = go.AddComponent<TerrainCollider>();
        var h = new float[n * n];
        // Half the side length, used to centre the grid: 9 samples 2 apart span 16, so coordinates
        // run from −8 to 8.
        var half = (n - 1) * cell / 2;
        // Heights are stored row by row along x. With n = 9 and cell = 2, x = 5 and z = 4 give
        // index 41 and call height(2, 0). Without a height function every sample is 0 and the
        // terrain is flat.
        for (var z = 0; z < n; z++)
            for (var x = 0; x < n; x++)
                h[z * n + x] = height?.Invoke(x * cell - half, z * cell - half) ?? 0f;
        // The corner offset must match the half used for sampling, or the surface would be shifted
        // against the height function the tests compare with.
        t.SetHeights(n, n, cell, new Vector3(-half, 0, -half), h);
        return t;
    }

    /// <summary>
    /// Each call adds another log, so calling it twice on one object gives two independent records.
    /// </summary>
    public static ContactLog Log(GameObject go) => go.AddComponent<ContactLog>();
}
