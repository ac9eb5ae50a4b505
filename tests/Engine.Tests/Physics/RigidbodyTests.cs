/*
 * Checks how a rigid body moves and how its settings act: pushes, gravity, drag, frozen axes, the
 * kinematic switch, mass centre and child colliders. Each test builds a small world, sets up a
 * body, runs a number of frames and compares the pose or velocity with a value worked out by hand.
 * Frame is as long as a physics step, 0.02 s, so 50 frames are one second, and the expected
 * numbers rest on that. Changes made from a test act in the frames run afterwards, while PushOnce
 * acts from inside a step.
 */
using System.Numerics;
using static RotorStrike.Engine.Tests.Physics.Scene;

namespace RotorStrike.Engine.Tests.Physics;

[Collection(PhysicsCollection.Name)]
public class RigidbodyTests
{
    /// <summary>Applies one push from the per-physics-step call of the first step, then stops.</summary>
    sealed class PushOnce : Component
    {
        public Vector3 push;
        public ForceMode mode;
        /// <summary>
        /// Taken at the start of the second step, so it holds exactly what the first step made of
        /// the push. It stays zero if fewer than two steps are run.
        /// </summary>
        public Vector3 velocityAfterFirstStep;
        int steps;

        protected internal override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            // This test must come before the increment below: on the first call steps is 0 and
            // only the push happens, on the second it is 1 and only the reading happens.
            if (steps == 1) velocityAfterFirstStep = rb.velocity;
            if (steps++ == 0) rb.AddForce(push, mode);
        }
    }

    [Theory]
    // mode, mass, push, expected velocity after that one 0.02 s step
    [InlineData(ForceMode.Force, 2f, 100f, 1f)]          // 100 / 2 × 0.02
    [InlineData(ForceMode.Acceleration, 2f, 100f, 2f)]   // 100 × 0.02, mass ignored
    [InlineData(ForceMode.Acceleration, 50f, 100f, 2f)]
    [InlineData(ForceMode.Impulse, 2f, 10f, 5f)]         // 10 / 2
    [InlineData(ForceMode.VelocityChange, 50f, 3f, 3f)]  // mass ignored
    public void A_push_given_in_a_physics_step_changes_the_velocity_in_that_same_step(ForceMode mode, float mass, float push, float expected)
    {
        var w = NewWorld();
        var go = Sphere(w, "body", Vector3.Zero, 0.5f);
        var rb = Body(go, gravity: false);
        rb.mass = mass;
        var p = go.AddComponent<PushOnce>();
        p.push = new Vector3(push, 0, 0);
        p.mode = mode;
        // Three steps: one for the push, one to read its effect, and one more in which the
        // velocity must not change again.
        w.RunFrames(3, Frame);
        Assert.Equal(expected, p.velocityAfterFirstStep.X, 3);
        Assert.Equal(expected, rb.velocity.X, 3); // no damping unless asked for
    }

    [Fact]
    public void Downward_acceleration_for_one_step_presses_a_body_onto_the_terrain_without_tunnelling()
    {
        var w = NewWorld();
        Terrain(w, 9, 2f);
        var tank = Box(w, "tank", new Vector3(0, 3, 0), new Vector3(2, 1, 3));
        var rb = Body(tank);
        rb.mass = 30;
        rb.constraints = RigidbodyConstraints.FreezeRotation;
        // The push adds 5000 × 0.02 = 100 m/s in one step, so the box moves 2 m per step, twice
        // its own height, and could pass the surface between two steps. The mass of 30 plays no
        // part in Acceleration mode.
        rb.AddForce(new Vector3(0, -5000, 0), ForceMode.Acceleration);
        w.RunFrames(60, Frame);
        // The box is 1 m high, so its centre rests at about 0.5 on the flat ground.
        Assert.InRange(tank.transform.position.Y, 0.3f, 0.7f);
        // An exact comparison: with rotation frozen, not even the impact may tilt the box.
        Assert.Equal(Quaternion.Identity, tank.transform.rotation);
    }

    [Theory]
    [InlineData(CollisionDetectionMode.Discrete)]
    [InlineData(CollisionDetectionMode.Continuous)]
    public void A_missile_diving_far_faster_than_its_size_per_step_stops_on_the_terrain_and_reports_it(CollisionDetectionMode mode)
    {
        var w = NewWorld();
        Terrain(w, 9, 2f, (x, z) => 0.1f * x);
        var missile = Sphere(w, "missile", new Vector3(0.5f, 30, 0.5f), 0.2f);
        var rb = Body(missile);
        // Both modes must give the same result. Each step covers 20 times the sphere's diameter of
        // 0.4, so Discrete may not let it through either.
        rb.collisionDetectionMode = mode;
        rb.velocity = new Vector3(5, -400, 0); // 8 m per step
        var log = Log(missile);
        w.RunFrames(10, Frame);
        // The first event has to be the contact itself; any later ones are not checked.
        Assert.Equal("CollisionEnter Terrain", log.events[0]);
        // The ground slopes, so its height is taken under the place where the missile ended up,
        // not under its start.
        var ground = w.Find("Terrain")!.GetComponent<TerrainCollider>()!.SampleHeight(missile.transform.position);
        Assert.InRange(missile.transform.position.Y, ground, ground + 0.5f);
        Assert.InRange(log.collisions[0].GetContact(0).point.Y, -1f, 1f);
    }

    [Fact]
    public void Gravity_is_per_body_and_without_drag_velocity_follows_it_exactly()
    {
        var w = NewWorld();
        var falling = Body(Sphere(w, "falling", new Vector3(0, 100, 0), 0.5f));
        var floating = Body(Sphere(w, "floating", new Vector3(5, 100, 0), 0.5f), gravity: false);
        w.RunFrames(50, Frame); // one second
        // 50 steps × 0.02 s × 9.81 m/s², with nothing lost to damping.
        Assert.Equal(-9.81f, falling.velocity.Y, 2);
        Assert.Equal(Vector3.Zero, floating.velocity);
        Assert.Equal(100f, floating.transform.position.Y);

        var dragged = Body(Sphere(w, "dragged", new Vector3(10, 100, 0), 0.5f), gravity: false);
        // If each step takes off 2 × 0.02 = 4 %, 50 steps leave 10 × 0.96^50 ≈ 1.3; exact decay
        // leaves 1.35. The range below accepts either way of applying drag.
        dragged.drag = 2;
        dragged.velocity = new Vector3(10, 0, 0);
        w.RunFrames(50, Frame);
        Assert.InRange(dragged.velocity.X, 0.5f, 2f); // about 10 × e^−2
    }

    public static TheoryData<RigidbodyConstraints, Vector3, Vector3> Freezes => new()
    {
        // constraints, axes whose position must hold (1 = hold), rotation must hold
        { RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ, new Vector3(1, 0, 1), Vector3.Zero },
        { RigidbodyConstraints.FreezeRotation, Vector3.Zero, Vector3.One },
        { RigidbodyConstraints.FreezeAll, Vector3.One, Vector3.One },
    };

    [Theory]
    [MemberData(nameof(Freezes))]
    public void Frozen_axes_hold_under_gravity_pushes_and_off_centre_impacts(RigidbodyConstraints frozen, Vector3 holdPosition, Vector3 holdRotation)
    {
        var w = NewWorld();
        // Tilted by 0.4 rad, about 23°, so a falling crate lands on an edge and the impact tries
        // to turn it and push it sideways.
        Box(w, "ramp", new Vector3(0, -1, 0), new Vector3(10, 1, 10)).transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f);
        var go = Box(w, "crate", new Vector3(0.3f, 2, 0.2f), Vector3.One);
        var rb = Body(go);
        rb.constraints = frozen;
        var start = go.transform.position;
        rb.AddForce(new Vector3(50, 0, 30), ForceMode.Impulse);
        // A spin is set after the constraints, so frozen rotation has to hold against a velocity
        // given directly as well as against impacts.
        rb.angularVelocity = new Vector3(1, 2, 3);
        w.RunFrames(100, Frame);
        var p = go.transform.position;
        if (holdPosition.X > 0) Assert.Equal(start.X, p.X, 4);
        if (holdPosition.Y > 0) Assert.Equal(start.Y, p.Y, 4);
        if (holdPosition.Z > 0) Assert.Equal(start.Z, p.Z, 4);
        // The dot product with identity is the cosine of half the angle, so 0.9999 allows a turn
        // of about 1.6°.
        if (holdRotation != Vector3.Zero) Assert.True(Quaternion.Dot(Quaternion.Identity, go.transform.rotation) > 0.9999f, "rotation held: " + go.transform.rotation);
        // Reached only by the row that freezes rotation alone. It shows that the pushes really
        // work, so that holding still means something in the other rows.
        if (holdPosition == Vector3.Zero) Assert.NotEqual(start, p); // the free ones did move
    }

    [Fact]
    public void A_fully_frozen_body_is_moved_by_its_script_and_others_see_it_there()
    {
        var w = NewWorld();
        var tank = Box(w, "tank", Vector3.Zero, Vector3.One);
        var rb = Body(tank);
        rb.constraints = RigidbodyConstraints.FreezeAll;
        w.RunFrames(5, Frame);
        // No frame runs before the ray, so the collider must already be found at the new place.
        // The frames after it show that the body neither falls nor pulls the object back.
        tank.transform.position = new Vector3(20, 0, 0);
        Assert.True(w.Physics.Raycast(new Vector3(20, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(tank.GetComponent<BoxCollider>(), hit.collider);
        w.RunFrames(5, Frame);
        Assert.Equal(new Vector3(20, 0, 0), tank.transform.position);
    }

    [Fact]
    public void Kinematic_switch_at_run_time_stops_and_restarts_the_simulation()
    {
        var w = NewWorld();
        var go = Sphere(w, "missile", new Vector3(0, 50, 0), 0.3f);
        var rb = Body(go, kinematic: true);
        w.RunFrames(20, Frame);
        Assert.Equal(50f, go.transform.position.Y);
        rb.AddForce(new Vector3(0, 0, 100), ForceMode.Force); // ignored while kinematic
        // This frame gives the first push its chance to act. Had it been kept for later, the Z
        // velocity below would come out as 4 and not 2.
        w.RunFrames(1, Frame);
        rb.isKinematic = false;
        rb.AddForce(new Vector3(0, 0, 100), ForceMode.Force);
        // Half a second of fall is about 1.25 m, which takes the missile from 50 to below 49.
        w.RunFrames(25, Frame);
        Assert.True(go.transform.position.Y < 49, "falls once dynamic");
        Assert.Equal(2f, rb.velocity.Z, 3); // 100 / 1 × 0.02: only the second push counted
        rb.isKinematic = true;
        var y = go.transform.position.Y;
        w.RunFrames(10, Frame);
        // Compared exactly: once kinematic again, the falling speed it had must not carry it any
        // further.
        Assert.Equal(y, go.transform.position.Y);
    }

    [Fact]
    public void Switching_kind_or_trigger_flag_next_to_a_resting_contact_takes_effect_at_once()
    {
        var w = NewWorld();
        // The floor's top is at y = 0, exactly where the crate's underside is.
        var floor = Box(w, "floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        // Kinematic, resting exactly on the floor: the native engine keeps no pair for it yet.
        var crate = Box(w, "crate", new Vector3(0, 0.5f, 0), Vector3.One);
        var rb = Body(crate, kinematic: true);
        w.RunFrames(10, Frame);
        rb.isKinematic = false;
        // In one second of free fall the crate would drop about 4.9 m, so staying near 0.5 proves
        // that the contact was made.
        w.RunFrames(50, Frame);
        Assert.InRange(crate.transform.position.Y, 0.45f, 0.55f); // stands on the floor, did not sink through

        // Only the floor is changed, so the crate resting on it has to start falling without being
        // touched itself. Half a second takes it from 0.5 to about -0.75.
        floor.GetComponent<BoxCollider>()!.isTrigger = true;
        w.RunFrames(25, Frame);
        Assert.True(crate.transform.position.Y < -0.5f, "falls through a floor that became a trigger");
    }

    [Fact]
    public void MoveRotation_turns_the_body_and_velocity_set_each_step_carries_it_along_its_nose()
    {
        var w = NewWorld();
        var go = Sphere(w, "missile", Vector3.Zero, 0.3f);
        var rb = Body(go, gravity: false);
        // A quarter turn about Y takes +Z, the forward direction, to +X.
        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        rb.MoveRotation(target);
        // The turn is applied by the step, so a frame has to pass before the rotation and the
        // forward direction are read.
        w.RunFrames(1, Frame);
        Assert.True(Quaternion.Dot(target, go.transform.rotation) > 0.9999f);
        rb.velocity = go.transform.forward * 10;
        w.RunFrames(50, Frame);
        Assert.Equal(10f, go.transform.position.X, 1);
        Assert.Equal(0f, go.transform.position.Z, 2);
    }

    [Fact]
    public void Centre_of_mass_of_several_colliders_is_their_mass_weighted_centre()
    {
        var w = NewWorld();
        var go = w.CreateObject("dumbbell");
        // The body is added before its colliders, so its centre of mass has to follow each
        // collider that is added or resized later.
        var rb = Body(go, gravity: false);
        var heavy = go.AddComponent<BoxCollider>();
        heavy.size = new Vector3(2, 2, 2); // volume 8
        heavy.center = new Vector3(-1, 0, 0);
        var light = go.AddComponent<BoxCollider>();
        light.size = new Vector3(1, 1, 1); // volume 1
        light.center = new Vector3(3.5f, 0, 0);
        // (8 × −1 + 1 × 3.5) / 9 = −0.5
        Assert.Equal(-0.5f, rb.worldCenterOfMass.X, 3);

        // A push through the centre of mass moves without turning.
        rb.AddForce(new Vector3(0, 10, 0), ForceMode.Impulse);
        w.RunFrames(20, Frame);
        // Allows a turn of about half a degree.
        Assert.True(Quaternion.Dot(Quaternion.Identity, go.transform.rotation) > 0.99999f);
        Assert.True(go.transform.position.Y > 0.1f);
    }

    [Fact]
    public void Colliders_on_child_objects_are_shapes_of_the_rigid_body_above_and_its_object_hears_their_moments()
    {
        var w = NewWorld();
        var missile = w.CreateObject("missile");
        missile.transform.position = new Vector3(0, 10, 0);
        var rootLog = Log(missile);
        var body = w.CreateObject("body", missile.transform);
        body.transform.localPosition = new Vector3(0, 0, 1);
        // The quarter turn lays the box's 2 m length along z. With the child at z = 1 the box
        // covers z from 0 to 2, so the centre of mass is at 1.
        body.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var box = body.AddComponent<BoxCollider>();
        box.size = new Vector3(2, 0.5f, 0.5f); // turned: long along z
        var bodyLog = Log(body);
        var rb = Body(missile, gravity: false); // added after the collider: picks it up
        Assert.Same(rb, box.attachedRigidbody);
        Assert.Equal(1f, rb.worldCenterOfMass.Z, 3);
        Assert.Equal(2f, box.bounds.size.Z, 2);

        var zone = Box(w, "zone", new Vector3(0, 10, 10), new Vector3(4, 4, 4), trigger: true);
        rb.velocity = new Vector3(0, 0, 10);
        // The zone covers z from 8 to 12. At 10 m/s the box's front enters after 0.6 s and its
        // back leaves after 1.2 s, so two seconds hold exactly one enter and one exit.
        w.RunFrames(100, Frame);
        Assert.Equal(["TriggerEnter zone", "TriggerExit zone"], bodyLog.events);
        Assert.Equal(bodyLog.events, rootLog.events);
        Assert.Equal(20f, missile.transform.position.Z, 1);
        // The body moves the root object only; the child's local position must stay as it was set.
        Assert.Equal(new Vector3(0, 0, 1), body.transform.localPosition);

        // A ray finds the child's box where the body carried it.
        Assert.True(w.Physics.Raycast(new Vector3(0, 20, 21.9f), -Vector3.UnitY, out var hit));
        Assert.Same(box, hit.collider);
        Assert.Same(rb, hit.rigidbody);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Disabling_or_removing_a_rigid_body_leaves_its_colliders_as_static_ones(bool remove)
    {
        var w = NewWorld();
        var go = Sphere(w, "ball", new Vector3(0, 10, 0), 0.5f);
        var rb = Body(go);
        // Lets the ball fall first, so that it has speed to lose when its body goes.
        w.RunFrames(10, Frame);
        if (remove)
        {
            w.Destroy(rb);
            w.Tick(Frame); // gone at the end of the frame
        }
        else rb.enabled = false;
        // Read after the removal has taken effect, since the ball may still move in the frame that
        // ends with it.
        var y = go.transform.position.Y;
        w.RunFrames(10, Frame);
        Assert.Equal(y, go.transform.position.Y);
        Assert.Null(go.GetComponent<SphereCollider>()!.attachedRigidbody);
        Assert.True(w.Physics.Raycast(new Vector3(0, 50, 0), -Vector3.UnitY, out var hit));
        // The ray meets the top of the sphere, one radius above its centre, so the collider is
        // still found where the fall ended.
        Assert.Equal(y + 0.5f, hit.point.Y, 3);
    }
}
