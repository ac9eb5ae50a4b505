using System.Numerics;
using static RotorStrike.Engine.Tests.Physics.Scene;

namespace RotorStrike.Engine.Tests.Physics;

/// <summary>
/// A pooled projectile: its object is switched off after each flight and on again for the next. The rigid body
/// keeps its native body between flights; each flight must still go exactly as a new body's would.
/// </summary>
[Collection(PhysicsCollection.Name)]
public class PooledBodyTests
{
    /// <summary>Like a homing missile: kinematic while pooled, launched dynamic, reset and switched off at its first contact.</summary>
    sealed class Projectile : Component
    {
        public readonly List<Flight> flights = new(64);
        public int launchedAt;

        public void Launch(Vector3 from, Vector3 velocity)
        {
            gameObject.SetActive(true);
            transform.SetPositionAndRotation(from, Quaternion.Identity);
            var rb = GetComponent<Rigidbody>()!;
            rb.isKinematic = false;
            rb.velocity = velocity;
            launchedAt = Time.frameCount;
        }

        protected internal override void OnCollisionEnter(Collision c)
        {
            flights.Add(new Flight(c.collider.name, Time.frameCount - launchedAt, c.GetContact(0).point, transform.position));
            var rb = GetComponent<Rigidbody>()!;
            rb.velocity = Vector3.Zero;
            rb.isKinematic = true;
            transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            gameObject.SetActive(false);
        }
    }

    /// <summary>What ended a flight, how many frames after the launch, where it touched, and where the projectile was.</summary>
    readonly record struct Flight(string hit, int frames, Vector3 point, Vector3 position);

    /// <summary>The projectile, with a capsule on its object and a box on a child; the rigid body added first or last.</summary>
    static (World w, Projectile p, BoxCollider fin) Build(bool bodyFirst = true)
    {
        var w = NewWorld();
        Box(w, "wall", new Vector3(0, 0, 12), new Vector3(10, 10, 1));
        var go = w.CreateObject("projectile");
        go.SetActive(false); // as a pool's copy: its first flight makes its body
        if (bodyFirst) Body(go, kinematic: true, gravity: false);
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.radius = 0.2f;
        capsule.height = 1.2f;
        capsule.direction = 2;
        var fin = w.CreateObject("fin", go.transform);
        fin.transform.localPosition = new Vector3(0, 0.3f, -0.4f);
        var box = fin.AddComponent<BoxCollider>();
        box.size = new Vector3(0.05f, 0.4f, 0.3f);
        if (!bodyFirst) Body(go, kinematic: true, gravity: false);
        var p = go.AddComponent<Projectile>();
        return (w, p, box);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // its colliders are switched on before it, each time
    public void Every_flight_of_a_pooled_body_goes_as_its_first_and_allocates_nothing(bool bodyFirst)
    {
        var (w, p, fin) = Build(bodyFirst);
        void Flight(float x)
        {
            p.Launch(new Vector3(x, 0.5f, 0), new Vector3(0, 0, 40));
            w.RunFrames(20, Frame);
        }
        Flight(1f);
        Assert.Single(p.flights);
        for (var i = 0; i < 4; i++) Flight(1f);
        Assert.All(p.flights, f => Assert.Equal(p.flights[0], f));
        Assert.Equal("wall", p.flights[0].hit);

        // The child's collider comes back on the body with it, and is carried where the body is.
        p.Launch(new Vector3(-2f, 0.5f, 0), new Vector3(0, 0, 10));
        w.RunFrames(10, Frame);
        Assert.Same(p.GetComponent<Rigidbody>(), fin.attachedRigidbody);
        Assert.Equal(p.transform.position.Z - 0.4f, fin.bounds.center.Z, 3);
        w.RunFrames(60, Frame);

        Assert.Equal(0, Allocations.SteadyState(() => Flight(3f)));
        Assert.Equal(6 + 11, p.flights.Count);
    }

    [Fact]
    public void A_removed_pooled_body_leaves_nothing_behind_in_the_native_world()
    {
        var (w, p, _) = Build();
        var before = w.Physics.NativeBodyCount;
        for (var i = 0; i < 3; i++)
        {
            p.Launch(new Vector3(0, 0.5f, 0), new Vector3(0, 0, 40));
            w.RunFrames(20, Frame);
            Assert.False(p.gameObject.activeSelf);
            Assert.Equal(before + 1, w.Physics.NativeBodyCount); // one body flew each time, kept for the next flight
        }
        w.Destroy(p.gameObject);
        w.Tick(Frame);
        Assert.Equal(before, w.Physics.NativeBodyCount);

        // A copy of a pooled projectile gets a body of its own.
        var (w2, p2, _) = Build();
        p2.Launch(new Vector3(0, 0.5f, 0), new Vector3(0, 0, 40));
        w2.RunFrames(20, Frame);
        var copy = w2.Instantiate(p2.gameObject).GetComponent<Projectile>()!;
        copy.Launch(new Vector3(0, 0.5f, 0), new Vector3(0, 0, 40));
        p2.Launch(new Vector3(2, 0.5f, 0), new Vector3(0, 0, 40));
        w2.RunFrames(20, Frame);
        // Both kept their own body, and the copy (its list a copy of the original's) flew as the original first did.
        Assert.Equal(2, p2.flights.Count);
        Assert.Equal([p2.flights[0], p2.flights[0]], copy.flights);
        var (rb, copyRb) = (p2.GetComponent<Rigidbody>()!, copy.GetComponent<Rigidbody>()!);
        Assert.NotNull(rb.spare);
        Assert.NotNull(copyRb.spare);
        Assert.NotSame(rb.spare, copyRb.spare);
    }

    [Fact]
    public void A_collider_whose_rigid_body_is_removed_keeps_a_body_of_its_own()
    {
        // As a vehicle that is pressed onto the ground by a body for a moment, then moved by script.
        var w = NewWorld();
        var go = Box(w, "tanker", new Vector3(0, 1, 0), new Vector3(2, 2, 4));
        var rb = Body(go, gravity: false);
        w.Tick(Frame);
        w.Destroy(rb);
        w.Tick(Frame);
        Assert.True(w.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit), "nothing there to hit");
        Assert.Equal("tanker", hit.collider!.name);
    }

    [Fact]
    public void A_shape_used_again_is_ordered_as_a_new_one_would_be()
    {
        // The native solver orders contacts by shape id: a reused shape must not jump ahead of shapes made since.
        var (w, p, _) = Build();
        var capsule = p.GetComponent<CapsuleCollider>()!;
        p.Launch(new Vector3(0, 0.5f, 0), new Vector3(0, 0, 40));
        var first = capsule.FirstShape.shape;
        w.RunFrames(20, Frame);
        var later = Box(w, "later", new Vector3(30, 0, 0), Vector3.One).GetComponent<BoxCollider>()!;
        p.Launch(new Vector3(0, 0.5f, 0), new Vector3(0, 0, 40));
        Assert.Same(first, capsule.FirstShape.shape);
        Assert.True(capsule.FirstShape.id > later.FirstShape.id);
    }
}
