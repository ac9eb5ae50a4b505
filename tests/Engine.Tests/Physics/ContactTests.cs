/*
 * Tests which contact moments the physics world delivers, how often, to whom and with what contact
 * data. Each test builds a small scene with the Scene helpers, attaches a ContactLog to the
 * objects of interest, runs a number of frames and compares the logged text with an exact list or
 * count. The scenes cover triggers, solid hits, script-moved bodies, character controllers,
 * terrain, layers, copies and repeatability. Frame counts are worked out from speeds and
 * distances, so changing a position, size or speed usually means changing the count too.
 */
using System.Numerics;
using static RotorStrike.Engine.Tests.Physics.Scene;

namespace RotorStrike.Engine.Tests.Physics;

[Collection(PhysicsCollection.Name)]
public class ContactTests
{
    public enum MoverKind { Dynamic, Kinematic, Character }

    /// <summary>Builds a mover of the given kind at x = −4 that crosses x = 0 heading +x at 0.2 per frame.</summary>
    static GameObject Crossing(World w, MoverKind kind, string name = "mover")
    {
        switch (kind)
        {
            case MoverKind.Dynamic:
                {
                    var go = Sphere(w, name, new Vector3(-4, 0, 0), 0.5f);
                    var rb = Body(go, gravity: false);
                    // 10 units per second over a frame of 1/50 s is 0.2 per frame, matching the
                    // other two kinds so that one set of frame counts serves all three.
                    rb.velocity = new Vector3(10, 0, 0);
                    return go;
                }
            case MoverKind.Kinematic:
                {
                    var go = Sphere(w, name, new Vector3(-4, 0, 0), 0.5f);
                    Body(go, kinematic: true);
                    go.AddComponent<Mover>().perFrame = new Vector3(0.2f, 0, 0);
                    return go;
                }
            default:
                {
                    var cc = Character(w, name, new Vector3(-4, 0, 0), 0.5f, 1f);
                    cc.gameObject.AddComponent<ControllerMover>().perFrame = new Vector3(0.2f, 0, 0);
                    return cc.gameObject;
                }
        }
    }

    /// <summary>
    /// Exact lists are compared on both sides, so a repeated enter while the mover stays inside
    /// would fail as surely as a missing one.
    /// </summary>
    [Theory]
    [InlineData(MoverKind.Dynamic)]
    [InlineData(MoverKind.Kinematic)]
    [InlineData(MoverKind.Character)]
    public void Mover_through_a_trigger_enters_and_exits_exactly_once_on_both_objects(MoverKind kind)
    {
        var w = NewWorld();
        var zone = Box(w, "zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var zoneLog = Log(zone);
        var mover = Crossing(w, kind);
        var moverLog = Log(mover);

        // 20 frames at 0.2 bring the mover from x = −4 to about 0, the middle of a zone that spans
        // −1 to 1.
        w.RunFrames(20, Frame); // halfway: inside
        Assert.Equal(["TriggerEnter zone"], moverLog.events);
        Assert.Equal(["TriggerEnter mover"], zoneLog.events);

        // After 60 frames in all the mover is near x = 8, far beyond the zone's face at 1.
        w.RunFrames(40, Frame); // well past
        Assert.Equal(["TriggerEnter zone", "TriggerExit zone"], moverLog.events);
        Assert.Equal(["TriggerEnter mover", "TriggerExit mover"], zoneLog.events);
    }

    /// <summary>
    /// These strings select the branches of the switch in the test below; "destroy collider" is the
    /// one that falls to default.
    /// </summary>
    public static TheoryData<string> Removals => new() { "disable collider", "deactivate object", "destroy object", "destroy collider" };

    [Theory]
    [MemberData(nameof(Removals))]
    public void Removing_a_collider_inside_a_trigger_delivers_the_exit_at_once(string how)
    {
        var w = NewWorld();
        var zone = Box(w, "zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var zoneLog = Log(zone);
        var thing = Sphere(w, "thing", Vector3.Zero, 0.5f);
        Body(thing, kinematic: true);
        w.RunFrames(2, Frame);
        Assert.Equal(["TriggerEnter thing"], zoneLog.events);

        switch (how)
        {
            // Disabling and deactivating get no tick before the assertion, so the exit has to be
            // delivered inside the call itself. The two destroy cases are given one tick first.
            case "disable collider": thing.GetComponent<SphereCollider>()!.enabled = false; break;
            case "deactivate object": thing.SetActive(false); break;
            case "destroy object": w.Destroy(thing); w.Tick(Frame); break;
            default: w.Destroy(thing.GetComponent<SphereCollider>()); w.Tick(Frame); break;
        }
        Assert.Equal(["TriggerEnter thing", "TriggerExit thing"], zoneLog.events);
        // Further frames must not deliver the same exit a second time.
        w.RunFrames(5, Frame);
        Assert.Equal(2, zoneLog.events.Count);
    }

    /// <summary>
    /// Two objects switch themselves off while others are still moving: the area when something
    /// enters it, and the bullet when it hits the wall. The character must still hear about the
    /// pickup, and each pair that was cut short must still get its exit.
    /// </summary>
    [Fact]
    public void Objects_switched_off_inside_their_own_enter_moments_leave_at_once_and_the_rest_still_arrive()
    {
        var w = NewWorld();
        var area = Box(w, "area", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        area.AddComponent<DeactivateOnEnter>();
        var pickup = Box(w, "pickup", Vector3.Zero, new Vector3(3, 3, 3), trigger: true);
        var wall = Box(w, "wall", new Vector3(0, 0, 0.4f), new Vector3(1, 1, 0.2f));
        var cc = Character(w, "heli", new Vector3(0, 0, -8), 0.5f, 1f);
        cc.gameObject.AddComponent<ControllerMover>().perFrame = new Vector3(0, 0, 0.5f);
        var heli = Log(cc.gameObject);
        var bullet = Sphere(w, "bullet", new Vector3(0, 0, 8), 0.2f);
        Body(bullet, kinematic: true);
        bullet.AddComponent<Mover>().perFrame = new Vector3(0, 0, -0.5f);
        // The bullet crosses triggers on its way, so only a solid hit may switch it off. Its log
        // is a separate component and must hear the wall's enter and exit although this one
        // deactivates the object during the enter.
        bullet.AddComponent<DeactivateOnEnter>().onTrigger = false;
        var bulletLog = Log(bullet);

        w.RunFrames(30, Frame);

        Assert.False(area.activeSelf);
        Assert.Equal(1, heli.Count("TriggerEnter area"));
        Assert.Equal(1, heli.Count("TriggerExit area"));
        Assert.Equal(1, heli.Count("TriggerEnter pickup")); // arrives although the area went first
        Assert.False(bullet.activeSelf);
        // Every component of the switched-off object hears the enter, then the exit, once.
        var wallEvents = bulletLog.events.FindAll(e => e.EndsWith(" wall", StringComparison.Ordinal));
        // Only events ending in " wall" are compared, because the bullet may also log the triggers
        // it passes.
        Assert.Equal(["CollisionEnter wall", "CollisionExit wall"], wallEvents);
        Assert.True(pickup.activeSelf && wall.activeSelf);
    }

    [Fact]
    public void Disabling_the_trigger_itself_tells_the_object_inside_and_re_enabling_enters_again()
    {
        var w = NewWorld();
        var zone = Box(w, "zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var cc = Character(w, "heli", Vector3.Zero, 0.5f, 1f);
        var log = Log(cc.gameObject);
        w.RunFrames(2, Frame);
        zone.SetActive(false);
        // No frame runs between switching off and this check, so the character must be told during
        // SetActive. Entering again is found by stepping, hence the two frames after switching
        // back on.
        Assert.Equal(["TriggerEnter zone", "TriggerExit zone"], log.events);
        zone.SetActive(true);
        w.RunFrames(2, Frame);
        Assert.Equal(["TriggerEnter zone", "TriggerExit zone", "TriggerEnter zone"], log.events);
    }

    [Fact]
    public void Shrinking_a_trigger_to_zero_scale_ends_its_overlaps_and_lets_nothing_in()
    {
        var w = NewWorld();
        var zone = Box(w, "zone", Vector3.Zero, new Vector3(6, 6, 6), trigger: true);
        var log = Log(zone);
        var cc = Character(w, "heli", new Vector3(1, 0, 0), 0.5f, 1f);
        w.RunFrames(2, Frame);
        // The collider stays enabled and its object active; only the scale makes the volume
        // vanish, and the overlap has to end from that alone.
        zone.transform.localScale = Vector3.Zero;
        w.RunFrames(2, Frame);
        Assert.Equal(["TriggerEnter heli", "TriggerExit heli"], log.events);
        // Takes the character from x = 1 to the centre of the former volume, where a leftover
        // shape or a zero-size point would be touched.
        cc.Move(new Vector3(-1, 0, 0)); // right through where the volume was
        w.RunFrames(2, Frame);
        Assert.Equal(2, log.events.Count);
    }

    /// <summary>
    /// Neither the walls nor the zone has a Rigidbody or a character controller. The moved wall
    /// travels from x = 10 to −5 in 30 frames, right through the zone, and being moved by a script
    /// must not make it count as a body.
    /// </summary>
    [Fact]
    public void Static_colliders_overlapping_a_static_trigger_are_not_reported()
    {
        var w = NewWorld();
        var zone = Box(w, "zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var log = Log(zone);
        Box(w, "wall", Vector3.Zero, Vector3.One);
        var moved = Box(w, "moved wall", new Vector3(10, 0, 0), Vector3.One);
        moved.AddComponent<Mover>().perFrame = new Vector3(-0.5f, 0, 0);
        w.RunFrames(30, Frame);
        Assert.Empty(log.events);
    }

    /// <summary>
    /// The ground's top is at y = 0, so the contact point should lie near 0 and the ball's centre
    /// should settle near its radius, 0.5. Two seconds are enough to fall and come to rest, and the
    /// exact lists also rule out repeated enters from bouncing.
    /// </summary>
    [Fact]
    public void Dynamic_body_landing_on_a_static_box_enters_once_with_the_contact_on_top_and_normals_facing_each_side()
    {
        var w = NewWorld();
        var ground = Box(w, "ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var groundLog = Log(ground);
        var ball = Sphere(w, "ball", new Vector3(0, 2, 0), 0.5f);
        Body(ball);
        var ballLog = Log(ball);

        w.RunFrames(100, Frame);

        Assert.Equal(["CollisionEnter ground"], ballLog.events);
        Assert.Equal(["CollisionEnter ball"], groundLog.events);
        var c = ballLog.collisions[0].GetContact(0);
        Assert.InRange(c.point.Y, -0.1f, 0.1f);
        Assert.True(c.normal.Y > 0.9f, "normal faces the ball: " + c.normal);
        // The same contact is given to each side with its normal turned towards the listener, so
        // the ground sees it pointing down.
        Assert.True(groundLog.collisions[0].GetContact(0).normal.Y < -0.9f);
        Assert.InRange(ball.transform.position.Y, 0.4f, 0.6f); // resting on top
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(40f)]
    [InlineData(150f)] // 3 m per step: would jump over the face without the sweep
    public void Gravity_free_missile_hitting_a_wall_head_on_enters_with_the_point_on_the_face(float speed)
    {
        var w = NewWorld();
        var wall = Box(w, "wall", new Vector3(0, 0, 10), new Vector3(3, 3, 1)); // face at z = 9.5
        var missile = Sphere(w, "missile", Vector3.Zero, 0.3f);
        Body(missile, gravity: false).velocity = new Vector3(0, 0, speed);
        var log = Log(missile);
        var wallLog = Log(wall);
        // Allows time to fly 12 units plus 5 spare frames, while the missile's front needs only
        // 9.2 to reach the face. At speed 40 that is about 15 + 5 frames.
        w.RunFrames((int)(12 / speed / Frame) + 5, Frame);
        Assert.Equal(["CollisionEnter wall"], log.events);
        Assert.Equal(["CollisionEnter missile"], wallLog.events);
        var c = log.collisions[0].GetContact(0);
        Assert.InRange(c.point.Z, 9.4f, 9.6f);
        Assert.True(c.normal.Z < -0.9f);
        // The missile must be held by the hit as well as report it: its centre may not pass the
        // face even at 3 units per step.
        Assert.True(missile.transform.position.Z < 9.5f, "stopped in front of the wall");
    }

    /// <summary>
    /// The kinds of target a kinematic bullet can meet here; none of these pairs includes a dynamic
    /// body.
    /// </summary>
    public enum Pairing { KinematicVsStatic, KinematicVsKinematic, BulletVsCharacter }

    [Theory]
    [InlineData(Pairing.KinematicVsStatic)]
    [InlineData(Pairing.KinematicVsKinematic)]
    [InlineData(Pairing.BulletVsCharacter)]
    public void Script_moved_body_hitting_another_reports_one_enter_each_side_with_the_first_contact_point(Pairing pairing)
    {
        var w = NewWorld();
        GameObject target;
        switch (pairing)
        {
            case Pairing.KinematicVsStatic:
                target = Box(w, "target", Vector3.Zero, new Vector3(2, 2, 2));
                break;
            case Pairing.KinematicVsKinematic:
                target = Box(w, "target", Vector3.Zero, new Vector3(2, 2, 2));
                Body(target, kinematic: true);
                break;
            default:
                // A radius of 1 puts the character's side at x = −1, the same place as the box
                // faces, so one contact range fits all three cases.
                target = Character(w, "target", Vector3.Zero, 1f, 2f).gameObject;
                break;
        }
        var targetLog = Log(target);
        var bullet = Sphere(w, "bullet", new Vector3(-5, 0, 0), 0.25f);
        Body(bullet, kinematic: true);
        bullet.AddComponent<Mover>().perFrame = new Vector3(0.1f, 0, 0);
        var bulletLog = Log(bullet);

        w.RunFrames(40, Frame); // bullet front reaches x = −1 after ~37 frames
        // At frame 40 the bullet's centre is at x = −1 and its front at −0.75, so it still
        // overlaps and no exit may have come yet.
        Assert.Equal(["CollisionEnter target"], bulletLog.events);
        Assert.Equal(["CollisionEnter bullet"], targetLog.events);
        var contact = bulletLog.collisions[0].GetContact(0);
        Assert.InRange(contact.point.X, -1.1f, -0.9f);
        Assert.True(contact.normal.X < -0.9f, "normal faces the bullet: " + contact.normal);

        // Backs out at 0.5 per frame, which ends the overlap at once and leaves plenty of frames
        // for the exit.
        bullet.GetComponent<Mover>()!.perFrame = new Vector3(-0.5f, 0, 0);
        w.RunFrames(20, Frame);
        Assert.Equal(["CollisionEnter target", "CollisionExit target"], bulletLog.events);
    }

    [Fact]
    public void Two_columns_of_movers_passing_through_each_other_meet_each_other_once_and_never_their_own()
    {
        // The contact pass keeps the shapes sorted along x from step to step; here every mover overtakes six others.
        var w = NewWorld();
        var east = new List<ContactLog>();
        var west = new List<ContactLog>();
        for (var i = 0; i < 6; i++)
        {
            foreach (var (list, name, x, speed) in new[] { (east, "east" + i, -12f - 3 * i, 0.3f), (west, "west" + i, 12f + 3 * i, -0.3f) })
            {
                // Boxes one unit wide stand three apart and share a speed within a column, so
                // neighbours keep a gap of 2 and never meet.
                var go = Box(w, name, new Vector3(x, 0, 0), Vector3.One);
                Body(go, kinematic: true, gravity: false);
                go.AddComponent<Mover>().perFrame = new Vector3(speed, 0, 0);
                list.Add(Log(go));
            }
        }
        // The last pair to meet starts 54 apart, at x = −27 and 27, and closes at 0.6 per frame,
        // so it passes at about frame 90. The remaining frames let every pair separate.
        w.RunFrames(160, Frame);
        foreach (var (mine, others) in new[] { (east, "west"), (west, "east") })
        {
            foreach (var log in mine)
            {
                // One enter for each of the six boxes coming the other way. The total of 12 below
                // then leaves room for six exits and nothing else.
                Assert.Equal(6, log.events.Count(e => e.StartsWith("CollisionEnter " + others, StringComparison.Ordinal)));
                Assert.Equal(12, log.events.Count); // an exit for every enter, nothing with its own column
            }
        }
    }

    [Fact]
    public void Kinematic_body_pushes_a_dynamic_body_out_of_its_way()
    {
        var w = NewWorld();
        var crate = Box(w, "crate", Vector3.Zero, Vector3.One);
        Body(crate, gravity: false);
        var crateLog = Log(crate);
        var pusher = Box(w, "pusher", new Vector3(-2, 0, 0), Vector3.One);
        Body(pusher, kinematic: true);
        pusher.AddComponent<Mover>().perFrame = new Vector3(0.05f, 0, 0);
        // The faces are 1 apart and meet after about 20 frames. The pusher ends at x = 1, so a
        // crate kept ahead of it ends near 2.
        w.RunFrames(60, Frame);
        Assert.Equal("CollisionEnter pusher", crateLog.events[0]);
        Assert.True(crate.transform.position.X > 0.5f, "crate was pushed: " + crate.transform.position);
        // Box centres touching face to face are 1 apart; 0.9 allows a small overlap while solving.
        Assert.True(crate.transform.position.X >= pusher.transform.position.X + 0.9f, "never inside the pusher");
    }

    /// <summary>
    /// The surface is at y = 0.2 below the bullet. After one frame the bullet is at 0.5 with its
    /// underside at 0.3, and after the next at −0.5 with its top at −0.3, so no frame ends with the
    /// sphere cutting the surface.
    /// </summary>
    [Fact]
    public void A_bullet_that_ends_a_frame_wholly_under_the_terrain_surface_has_hit_the_terrain()
    {
        var w = NewWorld();
        Terrain(w, 9, 2f, (x, z) => 0.2f * x);
        var bullet = Sphere(w, "bullet", new Vector3(1, 1.5f, 1), 0.2f);
        Body(bullet, kinematic: true);
        bullet.AddComponent<Mover>().perFrame = new Vector3(0, -1, 0); // 1 m per frame: never caught on the surface
        var log = Log(bullet);
        w.RunFrames(4, Frame);
        Assert.Equal(["CollisionEnter Terrain"], log.events);
        Assert.InRange(log.collisions[0].GetContact(0).point.Y, 0.1f, 0.3f); // on the surface under the bullet
        Assert.True(log.collisions[0].GetContact(0).normal.Y > 0.9f);
    }

    /// <summary>
    /// Samples lie 2 apart on even coordinates, so the cases place the sphere inside a cell, on an
    /// edge, on a sample and near a corner. All must report contact at the same distance, whichever
    /// triangles are nearest.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1.0f)]  // inside a cell
    [InlineData(2.0f, 1.0f)]  // over a cell edge
    [InlineData(2.0f, 2.0f)]  // over a sample
    [InlineData(3.95f, 0.05f)] // by a cell corner
    public void A_sphere_lowered_onto_a_slope_enters_when_it_reaches_the_surface(float x, float z)
    {
        var w = NewWorld();
        // A plane, so the terrain's triangles match it exactly and the expected distance can be
        // calculated.
        static float H(float x, float z) => 0.6f * x + 0.3f * z;
        Terrain(w, 9, 2f, H);
        const float r = 0.3f;
        var slope = new Vector3(-0.6f, 1, -0.3f).Length(); // distance to the plane = height above it / this
        // Slope is √(0.36 + 1 + 0.09) ≈ 1.204. Raising the centre by 0.8 × slope makes its
        // distance to the plane 0.8, so it starts 0.5 clear of touching.
        var ball = Sphere(w, "ball", new Vector3(x, H(x, z) + 0.8f * slope, z), r);
        Body(ball, kinematic: true);
        ball.AddComponent<Mover>().perFrame = new Vector3(0, -0.01f, 0);
        var log = Log(ball);
        // Each frame closes about 0.0083 of the distance, so 0.5 takes some 60 frames. The limit
        // of 100 stops the loop if no contact ever comes.
        var frames = 0;
        while (log.events.Count == 0 && frames++ < 100) w.Tick(Frame);
        Assert.Equal(["CollisionEnter Terrain"], log.events);
        var p = ball.transform.position;
        // Checked at the moment of the first event: the distance to the plane must equal the
        // radius within 0.03, about four frames of travel.
        Assert.InRange((p.Y - H(p.X, p.Z)) / slope, r - 0.03f, r + 0.03f);
    }

    /// <summary>
    /// The crate rests while the ball crosses from triangle to triangle. Touching a new triangle of
    /// the same terrain must not show as an exit or another enter.
    /// </summary>
    [Fact]
    public void Resting_on_triangle_terrain_for_a_long_time_is_one_enter_and_no_exit()
    {
        var w = NewWorld();
        var terrain = Terrain(w, 17, 2f, (x, z) => 0.3f * MathF.Sin(x * 0.7f) * MathF.Cos(z * 0.5f));
        var box = Box(w, "crate", new Vector3(0.3f, 3, 0.7f), new Vector3(1.5f, 0.5f, 1.5f));
        Body(box).mass = 5;
        var log = Log(box);
        var sliding = Sphere(w, "ball", new Vector3(-6, 2, -5), 0.5f);
        Body(sliding).velocity = new Vector3(1.5f, 0, 0);
        var ballLog = Log(sliding);
        w.RunFrames(400, Frame);
        Assert.Equal(["CollisionEnter Terrain"], log.events);
        Assert.Equal(["CollisionEnter Terrain"], ballLog.events);
        // Adding 6 and 5 removes the starting position (−6, −5), leaving the horizontal distance
        // covered. Without this check a ball that never moved would also pass.
        var travelled = new Vector2(sliding.transform.position.X + 6, sliding.transform.position.Z + 5).Length();
        Assert.True(travelled > 1, "the ball rolled over the cells: " + sliding.transform.position);
    }

    [Fact]
    public void Switching_off_a_layer_pair_stops_its_contacts_and_triggers_but_not_other_pairs()
    {
        var w = NewWorld();
        w.Physics.IgnoreLayerCollision(8, 13);
        // Asked in the opposite order to show the setting is symmetric; the next line shows that
        // layer 8 against itself is untouched.
        Assert.True(w.Physics.GetIgnoreLayerCollision(13, 8));
        Assert.False(w.Physics.GetIgnoreLayerCollision(8, 8));

        var zone = Box(w, "zone", new Vector3(0, 5, 0), new Vector3(4, 4, 4), trigger: true);
        zone.layer = 13;
        var wall = Box(w, "wall", new Vector3(0, 0, 0), new Vector3(1, 1, 1));
        wall.layer = 13;
        var zoneLog = Log(zone);
        var wallLog = Log(wall);

        var ignored = Sphere(w, "ignored", new Vector3(-3, 0, 0), 0.3f);
        ignored.layer = 8;
        Body(ignored, kinematic: true);
        // Moves from x = −3 to 3 in 60 frames, straight through the wall.
        ignored.AddComponent<Mover>().perFrame = new Vector3(0.1f, 0, 0);
        var ignoredInZone = Sphere(w, "ignoredInZone", new Vector3(0, 5, 0), 0.3f);
        ignoredInZone.layer = 8;
        Body(ignoredInZone, kinematic: true);
        // The control: on layer 9 it must still trigger the zone, which proves the zone itself
        // works.
        var seen = Sphere(w, "seen", new Vector3(0, 5, 1), 0.3f);
        seen.layer = 9;
        Body(seen, kinematic: true);
        var floor = Box(w, "floor", new Vector3(0, 0, 4), new Vector3(2, 1, 2));
        floor.layer = 13;
        var falling = Sphere(w, "falling", new Vector3(0, 2, 4), 0.3f);
        falling.layer = 8;
        Body(falling);

        w.RunFrames(60, Frame);
        Assert.Equal(["TriggerEnter seen"], zoneLog.events);
        Assert.Empty(wallLog.events);
        // The floor spans y = −0.5 to 0.5, so a centre below 0 could not be reached by a ball
        // resting on it.
        Assert.True(falling.transform.position.Y < 0, "a switched-off pair does not collide: the ball fell through");

        // Switching the pair back on: the zone now sees the layer-8 sphere inside it.
        w.Physics.IgnoreLayerCollision(8, 13, false);
        // Neither object moves, so the pair must be found because the setting changed, not because
        // a shape did.
        w.RunFrames(2, Frame);
        Assert.Contains("TriggerEnter ignoredInZone", zoneLog.events);
    }

    [Fact]
    public void Changing_an_object_layer_to_a_switched_off_one_ends_its_contacts()
    {
        var w = NewWorld();
        w.Physics.IgnoreLayerCollision(9, 11);
        var zone = Box(w, "zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        zone.layer = 11;
        var log = Log(zone);
        var thing = Sphere(w, "thing", Vector3.Zero, 0.5f);
        Body(thing, kinematic: true);
        w.RunFrames(2, Frame);
        // Only the layer changes; the sphere stays inside the zone, and the next steps have to end
        // the overlap.
        thing.layer = 9;
        w.RunFrames(2, Frame);
        Assert.Equal(["TriggerEnter thing", "TriggerExit thing"], log.events);
    }

    /// <summary>
    /// The sphere overlaps both the box and the added sphere collider of the zone, so each log gets
    /// two identical enters. Two logs on one object must hear the same events.
    /// </summary>
    [Fact]
    public void Moments_reach_every_component_of_both_objects_and_an_object_with_two_colliders_reports_each()
    {
        var w = NewWorld();
        var zone = Box(w, "zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var second = zone.AddComponent<SphereCollider>();
        second.radius = 1;
        second.isTrigger = true;
        var a = Log(zone);
        var b = Log(zone);
        var thing = Sphere(w, "thing", Vector3.Zero, 0.5f);
        Body(thing, kinematic: true);
        w.RunFrames(2, Frame);
        Assert.Equal(["TriggerEnter thing", "TriggerEnter thing"], a.events);
        Assert.Equal(a.events, b.events);
    }

    [Fact]
    public void Copies_of_an_object_get_their_own_colliders()
    {
        var w = NewWorld();
        var zone = Box(w, "zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var log = Log(zone);
        // Kept at x = 50, far from the zone, so only the copy can trigger it.
        var template = Sphere(w, "bullet", new Vector3(50, 0, 0), 0.2f);
        Body(template, kinematic: true);
        var copy = w.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        // Renamed before the first frame, because the log reads the name when the enter arrives.
        copy.name = "copy";
        w.RunFrames(2, Frame);
        Assert.Equal(["TriggerEnter copy"], log.events);
        Assert.NotSame(template.GetComponent<SphereCollider>()!.attachedRigidbody, copy.GetComponent<SphereCollider>()!.attachedRigidbody);
        // The original keeps its own shape where it stands.
        Assert.True(w.Physics.Raycast(new Vector3(50, 5, 0), -Vector3.UnitY, out var hit));
        // The ray comes down at x = 50 and must strike the template, which shows that making the
        // copy did not take its shape away.
        Assert.Same(template, hit.gameObject);
        Assert.Equal(50f, template.GetComponent<SphereCollider>()!.bounds.center.X, 3);
    }

    /// <summary>
    /// Run builds a fresh world each time and turns final positions, to five decimals, and all
    /// events into one string, so any difference in motion or event order shows up.
    /// </summary>
    [Fact]
    public void Same_scene_run_twice_gives_identical_results()
    {
        static string Run()
        {
            var w = NewWorld();
            Terrain(w, 9, 2f, (x, z) => 0.2f * x);
            var logs = new List<ContactLog>();
            for (var i = 0; i < 6; i++)
            {
                var b = Box(w, "b" + i, new Vector3(i * 0.7f - 2, 2 + i, 0.1f * i), new Vector3(0.5f, 0.5f, 0.5f));
                Body(b);
                logs.Add(Log(b));
            }
            // A frame of 1/30 s is longer than the 1/50 s used elsewhere and not a whole multiple
            // of it, so the repeat is also checked when frames and steps do not line up.
            w.RunFrames(150, 1 / 30f);
            var s = "";
            foreach (var l in logs) s += l.gameObject.transform.position.ToString("F5", null) + string.Join(",", l.events) + ";";
            return s;
        }
        Assert.Equal(Run(), Run());
    }
}
