/*
 * Checks how a character controller's Move deals with walls, overlaps, terrain, triggers and
 * kinematic bodies. Each test builds a world with the Scene helpers and calls Move, and most
 * attach a log to the controller's object to collect its hits. They then compare position,
 * returned flags and logged hits, and the terrain runs also compare the controller's bottom with
 * the sampled ground height. The controllers are 2 units high, so their bottom lies 1 below the
 * position.
 */
using System.Numerics;
using static RotorStrike.Engine.Tests.Physics.Scene;

namespace RotorStrike.Engine.Tests.Physics;

[Collection(PhysicsCollection.Name)]
public class CharacterControllerTests
{
    [Fact]
    public void Moving_into_a_wall_at_an_angle_slides_along_it_and_stops_at_the_skin()
    {
        var w = NewWorld();
        Box(w, "wall", new Vector3(2, 0, 0), new Vector3(1, 10, 40)); // face at x = 1.5
        var cc = Character(w, "heli", Vector3.Zero, 0.5f, 2f);
        var log = Log(cc.gameObject);

        // Unhindered this would end at x = 3, z = 3. The wall face at 1.5 less the radius of 0.5
        // stops the centre near x = 1, while the z part carries on; the range below leaves 0.05
        // for the skin.
        var flags = cc.Move(new Vector3(3, 0, 3));

        var p = cc.transform.position;
        Assert.Equal(CollisionFlags.Sides, flags);
        Assert.InRange(p.X, 1.5f - 0.5f - 0.05f, 1.5f - 0.5f);  // against the wall, outside it
        Assert.InRange(p.Z, 1.9f, 3.01f);                      // kept most of the motion along it
        Assert.Equal(["Hit wall"], log.events);
        Assert.True(log.hits[0].normal.X < -0.9f, "normal faces the controller");
    }

    [Fact]
    public void Starting_inside_a_box_pushes_the_controller_out()
    {
        var w = NewWorld();
        Box(w, "block", new Vector3(0, -1, 0), new Vector3(4, 2, 4)); // top at y = 0
        var cc = Character(w, "heli", new Vector3(0, 0.6f, 0), 0.5f, 2f); // bottom at −0.4: inside
        var log = Log(cc.gameObject);
        // A move of zero still has to resolve the overlap. With the block's top at y = 0 and half
        // the height below the centre, the controller must end at y = 1, less a small tolerance.
        var flags = cc.Move(Vector3.Zero);
        Assert.True(cc.transform.position.Y >= 1f - 1e-3f, "out of the block: " + cc.transform.position);
        Assert.True((flags & CollisionFlags.Below) != 0);
        Assert.True(cc.isGrounded);
        Assert.Equal(["Hit block"], log.events);
    }

    [Fact]
    public void Each_move_reports_every_touched_collider_once_even_across_many_terrain_triangles()
    {
        var w = NewWorld();
        Terrain(w, 33, 1f, (x, z) => 0.2f * MathF.Sin(x) + 0.1f * z);
        Box(w, "rock", new Vector3(3, 0, 0), new Vector3(1, 20, 20));
        var cc = Character(w, "heli", new Vector3(0, 3, 0), 0.5f, 2f);
        var log = Log(cc.gameObject);

        // Down and sideways into both: one hit per collider per move, every move.
        for (var i = 0; i < 5; i++)
        {
            // Emptied before each move, so a collider reported twice within one move would show.
            // From the second pass on, the controller starts close to both obstacles.
            log.events.Clear();
            cc.Move(new Vector3(4, -6, 0.5f));
            // The order of contact does not matter here. Ordinal sorting puts capitals first, so
            // "Hit Terrain" comes before "Hit rock".
            log.events.Sort(StringComparer.Ordinal);
            Assert.Equal(["Hit Terrain", "Hit rock"], log.events);
        }
    }

    [Fact]
    public void Long_low_flight_over_hilly_terrain_never_goes_below_the_surface()
    {
        var w = NewWorld();
        // The steepest rise along x is about 3 × 0.15 + 0.02 = 0.47 per unit, so the hills stay
        // gentle enough to scrape along.
        static float Hills(float x, float z) => 3f * MathF.Sin(x * 0.15f) * MathF.Cos(z * 0.1f) + 0.02f * x;
        var terrain = Terrain(w, 65, 2f, Hills);
        // The path is a 35 m circle that stays on the 128 m terrain (round x -55..15, z -40..30).
        var cc = Character(w, "heli", new Vector3(-20, 6, -40), 0.8f, 2f);
        var hits = 0;
        var log = Log(cc.gameObject);
        var below = 0;
        // 30 frames per second, motion per frame, always pressing down into the ground.
        for (var frame = 0; frame < 900; frame++)
        {
            // The heading turns 0.01 rad per frame at 0.35 units per frame, which makes the radius
            // 0.35 / 0.01 = 35. The 900 frames turn 9 rad, about 1.4 rounds.
            var heading = frame * 0.01f;
            cc.Move(new Vector3(MathF.Cos(heading) * 0.35f, -0.3f, MathF.Sin(heading) * 0.35f));
            w.Tick(1 / 30f);
            var p = cc.transform.position;
            var ground = terrain.SampleHeight(p);
            // A NaN height means there is no ground to compare with, so that frame is skipped.
            // Otherwise the controller's bottom may be at most 0.01 under the surface.
            if (!float.IsNaN(ground) && p.Y - 1f < ground - 0.01f) below++;
            // Counted so that a flight which never touched the ground cannot pass the test.
            hits += log.events.Count;
            log.events.Clear();
        }
        Assert.Equal(0, below);
        Assert.True(hits > 100, "it did scrape the ground: " + hits);
    }

    [Fact]
    public void Climbing_along_a_slope_it_touches_keeps_going()
    {
        var w = NewWorld();
        // A 30-degree rise towards −z; every move presses a little into it, as flying up a hillside does.
        var terrain = Terrain(w, 65, 1f, (x, z) => -0.577f * z);
        var cc = Character(w, "heli", new Vector3(0, 3, 0), 0.8f, 2f);
        // Lowers the controller onto the slope first, so the climb starts in contact and not from
        // the air.
        for (var i = 0; i < 10; i++) cc.Move(new Vector3(0, -1, 0));
        var start = cc.transform.position;
        for (var frame = 0; frame < 30; frame++)
        {
            // Following the slope over 0.78 units of z would need a rise of 0.577 × 0.78 = 0.45,
            // but the move rises only 0.33 and so presses about 0.12 into the ground. Unhindered,
            // 30 such moves cover about 28 units horizontally; more than 15 must remain.
            cc.Move(new Vector3(0.5f, 0.33f, -0.78f));
            w.Tick(1 / 30f);
        }
        var p = cc.transform.position;
        Assert.True(Vector3.Distance(p, start) > 15f, "moved only from " + start + " to " + p);
        Assert.True(p.Y - 1f > terrain.SampleHeight(p) - 0.01f, "above the slope");
    }

    [Fact]
    public void Moves_do_not_collide_with_triggers_or_switched_off_layers_but_do_with_kinematic_bodies()
    {
        var w = NewWorld();
        Box(w, "zone", new Vector3(2, 0, 0), new Vector3(1, 10, 10), trigger: true);
        var ghost = Box(w, "ghost", new Vector3(4, 0, 0), new Vector3(1, 10, 10));
        ghost.layer = 9;
        // The ghost box is on layer 9 and the controller is put on layer 10 below, so this pair
        // must pass through each other.
        w.Physics.IgnoreLayerCollision(9, 10);
        var enemy = Box(w, "enemy", new Vector3(7, 0, 0), new Vector3(1, 10, 10));
        Body(enemy, kinematic: true);
        var cc = Character(w, "heli", Vector3.Zero, 0.5f, 2f);
        cc.gameObject.layer = 10;
        var log = Log(cc.gameObject);
        // The path crosses the trigger at x = 2 and the ghost at x = 4 before the enemy. The
        // enemy's face is at 7 - 0.5 = 6.5, and less the radius of 0.5 the centre stops just short
        // of x = 6.
        cc.Move(new Vector3(10, 0, 0));
        Assert.Equal(["Hit enemy"], log.events);
        Assert.InRange(cc.transform.position.X, 5.9f, 6f);
    }

    [Fact]
    public void The_controller_is_seen_by_queries_where_it_moved_to()
    {
        var w = NewWorld();
        var cc = Character(w, "heli", Vector3.Zero, 0.5f, 2f);
        cc.Move(new Vector3(10, 0, 0));
        // No tick runs between the move and this ray, so the query has to see the new position at
        // once. Coming straight down, it meets the controller's top at y = 0 + 1 = 1.
        Assert.True(w.Physics.Raycast(new Vector3(10, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(cc, hit.collider);
        Assert.Equal(1f, hit.point.Y, 2);
    }
}
