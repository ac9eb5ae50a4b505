/*
 * Checks rays, sphere casts and sphere overlaps against answers worked out by hand or read another
 * way, such as from the terrain's own SampleHeight and ClosestPoint. Tests build a new world,
 * often with Row or Lattice, and query it directly; many never step it, so colliders must be found
 * as soon as they are made or moved. Names are compared in order, so the positions, layers and
 * creation order in those two builders are part of the expected results. A second class steps a
 * crowded scene, and both classes require that repeated work allocates nothing.
 */
using System.Numerics;
using static RotorStrike.Engine.Tests.Physics.Scene;

namespace RotorStrike.Engine.Tests.Physics;

[Collection(PhysicsCollection.Name)]
public class QueryTests
{
    /// <summary>A row of things along +x at y = 0: boxes at x = 5 and 10 (layer 9 for the second), a trigger at 15, a sphere at 20; terrain below.</summary>
    static World Row(out TerrainCollider terrain)
    {
        var w = NewWorld();
        // The heights stay between -2.1 and -1.9, so a level ray at y = 0 never meets the ground;
        // that is why the terrain is missing from the lists such rays expect.
        terrain = Terrain(w, 33, 2f, (x, z) => -2f + 0.1f * MathF.Sin(x));
        Box(w, "near", new Vector3(5, 0, 0), Vector3.One);
        Box(w, "far", new Vector3(10, 0, 0), Vector3.One).layer = 9;
        Box(w, "zone", new Vector3(15, 0, 0), new Vector3(2, 2, 2), trigger: true);
        Sphere(w, "ball", new Vector3(20, 0, 0), 0.5f);
        return w;
    }

    /// <summary>
    /// Each row holds a mask, a trigger rule and the names expected, nearest first. Of the things
    /// in the row, ~(1 &lt;&lt; 9) drops only "far" and 1 &lt;&lt; 9 keeps only it; UseGlobal
    /// passes over the trigger "zone", and an empty mask finds nothing.
    /// </summary>
    public static TheoryData<int, QueryTriggerInteraction, string[]> Masks => new()
    {
        { PhysicsWorld.AllLayers, QueryTriggerInteraction.UseGlobal, ["near", "far", "ball"] },
        { PhysicsWorld.AllLayers, QueryTriggerInteraction.Collide, ["near", "far", "zone", "ball"] },
        { ~(1 << 9), QueryTriggerInteraction.UseGlobal, ["near", "ball"] },
        { 1 << 9, QueryTriggerInteraction.Collide, ["far"] },
        { 0, QueryTriggerInteraction.Collide, [] },
    };

    [Theory]
    [MemberData(nameof(Masks))]
    public void RaycastAll_returns_each_collider_once_nearest_first_under_mask_and_trigger_rules(int mask, QueryTriggerInteraction triggers, string[] expected)
    {
        var w = Row(out _);
        // Eight places for a world of five colliders: with one hit per collider, the buffer cannot
        // cut the list short.
        var buffer = new RaycastHit[8];
        var n = w.Physics.RaycastAll(new Vector3(0, 0, 0), Vector3.UnitX, buffer, 100, mask, triggers);
        var names = new List<string>();
        for (var i = 0; i < n; i++) names.Add(buffer[i].collider.name);
        Assert.Equal(expected, names);

        // The nearest-hit form agrees with the first of them.
        var hitAny = w.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var first, 100, mask, triggers);
        Assert.Equal(expected.Length > 0, hitAny);
        // With an empty expected list there is neither a first name nor a collider to read, so the
        // comparison is made only after a hit.
        if (hitAny) Assert.Equal(expected[0], first.collider.name);
    }

    [Fact]
    public void Ray_hit_reports_point_normal_and_distance_and_respects_the_length()
    {
        var w = Row(out _);
        // The direction is deliberately two long: the distance must still come out in world units,
        // 4.5 to the box's face at x = 5 - 0.5, and not 2.25 multiples of the vector.
        Assert.True(w.Physics.Raycast(new Vector3(0, 0, 0), new Vector3(2, 0, 0), out var hit, 100));
        Assert.Equal(4.5f, hit.distance, 3);
        Assert.Equal(new Vector3(4.5f, 0, 0), hit.point);
        Assert.True(hit.normal.X < -0.99f);
        // 4.4 ends 0.1 short of that face, so the length must be a real limit.
        Assert.False(w.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 4.4f));
    }

    [Fact]
    public void A_ray_down_onto_terrain_hits_its_surface_and_counts_it_once_however_many_cells_it_crosses()
    {
        var w = Row(out var terrain);
        var from = new Vector3(1.3f, 10, 2.7f);
        Assert.True(w.Physics.Raycast(from, -Vector3.UnitY, out var hit, 100));
        Assert.Same(terrain, hit.collider);
        Assert.Equal(terrain.SampleHeight(from), hit.point.Y, 3);
        Assert.True(hit.normal.Y > 0.9f);

        // A slanted ray grazing along the ground crosses many triangles.
        var buffer = new RaycastHit[8];
        // The ray falls 0.12 for each unit of x, so from y = 5 it comes down to the ground near y
        // = -2 only at about x = 28, after some 58 units of travel over the terrain.
        var n = w.Physics.RaycastAll(new Vector3(-30, 5, 1), Vector3.Normalize(new Vector3(60, -7.2f, 0)), buffer, 100, PhysicsWorld.AllLayers);
        var terrainHits = 0;
        // Only the terrain's entries are counted, so a hit on anything else along the way would
        // not disturb the result.
        for (var i = 0; i < n; i++) if (buffer[i].collider == terrain) terrainHits++;
        Assert.Equal(1, terrainHits);
    }

    /// <summary>
    /// The first three points lie where neighbouring triangles meet, the places where a ray could
    /// slip between two of them or be answered by the wrong one. The last lies inside a triangle,
    /// for comparison.
    /// </summary>
    [Theory]
    [InlineData(5f, 30f)]   // on a grid line
    [InlineData(6f, 2f)]    // on a sample
    [InlineData(7f, 1f)]    // on a cell's diagonal
    [InlineData(1.3f, 2.7f)]
    public void Rays_onto_terrain_hit_at_the_surface_height_even_along_edges_and_through_samples(float x, float z)
    {
        var w = Row(out var terrain);
        var from = new Vector3(x, 10, z);
        Assert.True(w.Physics.Raycast(from, -Vector3.UnitY, out var hit, 100, 1 << 0));
        Assert.Same(terrain, hit.collider);
        Assert.Equal(terrain.SampleHeight(from), hit.point.Y, 3);
        Assert.True(hit.normal.Y > 0.9f);
    }

    [Fact]
    public void A_terrain_scaled_after_it_was_built_is_met_where_its_scaled_surface_is()
    {
        var w = NewWorld();
        var t = Terrain(w, 9, 2f, (x, z) => 1f);
        w.Tick(Frame);
        // The scale changes only after a step has run with the old one, and no step follows, so
        // the queries themselves must take up the new scale: height 1 times 3 gives a surface at
        // 3.
        t.transform.localScale = new Vector3(1, 3, 1);
        // A ray reads the heights; a sphere cast meets the triangles: both see the surface at 3.
        Assert.True(w.Physics.Raycast(new Vector3(1, 10, 1), -Vector3.UnitY, out var ray, 20));
        Assert.Equal(3f, ray.point.Y, 3);
        Assert.True(w.Physics.SphereCast(new Vector3(1, 10, 1), 0.5f, -Vector3.UnitY, out var sweep, 20));
        // The sphere's centre stops one radius above the surface, at 3 + 0.5, so from y = 10 it
        // travels 6.5.
        Assert.Equal(6.5f, sweep.distance, 2);
    }

    [Fact]
    public void RaycastAll_keeps_the_nearest_hits_when_the_buffer_is_short()
    {
        var w = Row(out _);
        // Three solid things lie along this ray but there is room for two: the count returned is
        // the number written, and the farthest hit is the one dropped.
        var buffer = new RaycastHit[2];
        var n = w.Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, buffer, 100, PhysicsWorld.AllLayers);
        Assert.Equal(2, n);
        Assert.Equal("near", buffer[0].collider.name);
        Assert.Equal("far", buffer[1].collider.name);
    }

    [Fact]
    public void SphereCast_finds_what_a_ray_would_miss_and_reports_travel_distance()
    {
        var w = Row(out _);
        var origin = new Vector3(0, 0.9f, 0); // the ray passes over the boxes (top at 0.5)
        Assert.False(w.Physics.Raycast(origin, Vector3.UnitX, 12));
        Assert.True(w.Physics.SphereCast(origin, 0.5f, Vector3.UnitX, out var hit, 12));
        Assert.Equal("near", hit.collider.name);
        // The centre passes 0.4 above the box's top edge at x = 4.5, so a radius of 0.5 touches it
        // sqrt(0.25 - 0.16) = 0.3 before that edge: a travel of 4.2, while the contact point stays
        // on the edge itself.
        Assert.InRange(hit.distance, 4.1f, 4.5f);
        Assert.InRange(hit.point.X, 4.49f, 4.51f);
    }

    [Fact]
    public void A_long_shallow_sphere_cast_meets_the_terrain_far_off_on_its_surface_before_its_centre_would()
    {
        var w = Row(out var terrain);
        var origin = new Vector3(-30, 3, 3);
        var dir = Vector3.Normalize(new Vector3(1, -0.1f, 0));
        // The plain ray along the same line gives the distance at which the centre would reach the
        // ground. It is the upper bound for the sphere, whose underside must arrive earlier.
        Assert.True(w.Physics.Raycast(origin, dir, out var centre, 200, 1 << 0));
        Assert.True(w.Physics.SphereCast(origin, 0.5f, dir, out var hit, 200, 1 << 0));
        Assert.Same(terrain, hit.collider);
        Assert.InRange(hit.distance, 20f, centre.distance);
        Assert.Equal(terrain.SampleHeight(hit.point), hit.point.Y, 2);
        Assert.InRange(Vector3.Distance(origin + dir * hit.distance, hit.point), 0.45f, 0.55f); // the sphere just touches there
    }

    [Fact]
    public void Sphere_casts_onto_hilly_terrain_stop_where_the_sphere_first_touches_its_surface()
    {
        var w = NewWorld();
        var t = Terrain(w, 9, 3f, (x, z) => 2f * MathF.Sin(x * 0.5f) + 1.5f * MathF.Cos(z * 0.4f) + 0.3f * x);
        const float r = 0.7f;
        // A fixed seed gives the same forty casts in each run, so the cast number in a failure
        // message can be traced again.
        var rng = new Random(11);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        // The distance from a sphere's centre to the ground, found without any cast, makes an
        // independent check: a sphere of radius r touches when the gap equals r and has sunk in
        // when it is less.
        float Gap(Vector3 centre) => Vector3.Distance(t.ClosestPoint(centre), centre); // 0 inside
        var hits = 0;
        for (var i = 0; i < 40; i++)
        {
            var origin = new Vector3(R(-10, 10), R(6, 12), R(-10, 10));
            var dir = Vector3.Normalize(new Vector3(R(-1, 1), R(-1, -0.05f), R(-1, 1)));
            if (!w.Physics.SphereCast(origin, r, dir, out var hit, 40))
            {
                // A reported miss is checked at 13 centres along the 40 units, about 3.3 apart; at
                // none may the ground be nearer than the radius, less a tolerance of 0.002.
                for (var k = 0; k <= 12; k++) Assert.True(Gap(origin + dir * (40f * k / 12)) > r - 2e-3f, $"cast {i} missed a touch");
                continue;
            }
            hits++;
            var at = origin + dir * hit.distance;
            Assert.Equal(r, Gap(at), 2);                                          // touching there
            // Touching at the end is not enough, since the sphere might have passed through a hill
            // before it. A little earlier on the path it must still be clear; Max keeps that point
            // from falling behind the origin.
            Assert.True(Gap(origin + dir * MathF.Max(0, hit.distance - 0.05f)) > r - 2e-3f, $"cast {i} went into the ground first");
            Assert.True(Vector3.Distance(hit.point, t.ClosestPoint(at)) < 0.02f, $"cast {i} point");
            Assert.True(Vector3.Dot(hit.normal, Vector3.Normalize(at - hit.point)) > 0.99f, $"cast {i} normal");
        }
        // At least ten casts must land, or the checks on hits would have been passed with hardly
        // any hits to check.
        Assert.InRange(hits, 10, 40);
    }

    /// <summary>Kinematic spheres on a 21 × 21 lattice 12 m apart (far wider than one cell of the index that finds them), and one kinematic slab over all of it.</summary>
    static World Lattice()
    {
        var w = NewWorld();
        for (var i = 0; i <= 20; i++)
            for (var j = 0; j <= 20; j++)
                Body(Sphere(w, $"s{i}_{j}", new Vector3(i * 12, 0, j * 12), 0.5f), kinematic: true, gravity: false);
        // The slab covers -10 to 250 in x and z, past the lattice's 0 to 240, with its underside
        // at y = 39.5. A single very large collider must be found as surely as the small ones.
        Body(Box(w, "slab", new Vector3(120, 40, 120), new Vector3(260, 1, 260)), kinematic: true, gravity: false);
        return w;
    }

    /// <summary>
    /// Names are s{i}_{j}, at x = 12i and z = 12j. Along the row z = 36, a ray from x = -30 of
    /// length 100 ends at x = 70: it meets s5_3 at 59.5 but not s6_3 at 71.5. On the diagonal,
    /// s17_17 is met after about 296.5 of the 300 units, and s18_18 lies beyond. At z = 42 the ray
    /// runs 6 from the rows on either side.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, string[]> LatticeRays => new()
    {
        { "along a row", new Vector3(-30, 0, 36), Vector3.UnitX, 100, ["s0_3", "s1_3", "s2_3", "s3_3", "s4_3", "s5_3"] },
        { "backward along a column from beyond the far edge", new Vector3(240, 0, 400), -Vector3.UnitZ, 400, Enumerable.Range(0, 21).Select(j => $"s20_{20 - j}").ToArray() },
        { "diagonal", new Vector3(-6, 0, -6), Vector3.Normalize(new Vector3(1, 0, 1)), 300, Enumerable.Range(0, 18).Select(k => $"s{k}_{k}").ToArray() },
        { "straight down onto one", new Vector3(132, 20, 84), -Vector3.UnitY, 30, ["s11_7"] },
        { "straight up under the slab", new Vector3(132, 20, 84), Vector3.UnitY, 30, ["slab"] },
        { "between rows", new Vector3(-30, 0, 42), Vector3.UnitX, 400, [] },
    };

    [Theory]
    [MemberData(nameof(LatticeRays))]
    public void Queries_find_script_moved_colliders_anywhere_on_a_wide_field(string name, Vector3 origin, Vector3 dir, float length, string[] expected)
    {
        // The name only labels the case in the test results; the discard marks it as used.
        _ = name;
        var w = Lattice();
        w.Tick(Frame);
        var buffer = new RaycastHit[32];
        var n = w.Physics.RaycastAll(origin, dir, buffer, length);
        var names = new List<string>();
        for (var i = 0; i < n; i++) names.Add(buffer[i].collider.name);
        Assert.Equal(expected, names);
        Assert.Equal(expected.Length > 0, w.Physics.Raycast(origin, dir, out var first, length));
        if (expected.Length > 0) Assert.Equal(expected[0], first.collider.name);
    }

    [Fact]
    public void Overlaps_and_sweeps_find_script_moved_colliders_where_they_were_moved_to_on_a_wide_field()
    {
        var w = Lattice();
        w.Tick(Frame);
        var found = new List<Collider>();
        // A corner shared by four lattice cells.
        Assert.Equal(4, w.Physics.OverlapSphere(new Vector3(126, 0, 126), 9f, found));
        // Each of the four centres is 6 * sqrt(2), about 8.5, from the point, within the radius of
        // 9, and the next ones are about 19 away. They are expected in the order Lattice created
        // them.
        Assert.Equal(["s10_10", "s10_11", "s11_10", "s11_11"], found.ConvertAll(c => c.name));
        // One moved far off the field: found there at once, and no longer where it was.
        w.Find("s0_0")!.transform.position = new Vector3(-500, 0, -500);
        Assert.Equal(["s0_0"], Names(w.Physics.OverlapSphere(new Vector3(-500, 0, -500), 1f, found), found));
        Assert.Equal(0, w.Physics.OverlapSphere(Vector3.Zero, 1f, found));
        // At z = 12.8 the path runs 0.8 from the centres of the row at z = 12: more than one
        // radius, so a ray would miss, but less than the two radii together, 1.0.
        Assert.True(w.Physics.SphereCast(new Vector3(-30, 0, 12.8f), 0.5f, Vector3.UnitX, out var hit, 100));
        Assert.Equal("s0_1", hit.collider.name);
    }

    /// <summary>
    /// Reads just the first n entries. In a call such as Names(OverlapSphere(..., found), found)
    /// the query is evaluated first, so the list is already filled when it is read here.
    /// </summary>
    static List<string> Names(int n, List<Collider> found) => found.GetRange(0, n).ConvertAll(c => c.name);

    [Fact]
    public void SphereCastAll_lists_colliders_once_sorted_and_includes_ones_overlapping_at_the_start()
    {
        var w = Row(out var terrain);
        var buffer = new RaycastHit[8];
        // Low enough to drag over the terrain the whole way (many triangles), starting inside "near".
        var n = w.Physics.SphereCastAll(new Vector3(5, -1.2f, 0), 1.2f, Vector3.UnitX, buffer, 20, PhysicsWorld.AllLayers, QueryTriggerInteraction.Collide);
        var names = new List<string>();
        for (var i = 0; i < n; i++) names.Add(buffer[i].collider.name);
        Assert.Equal(names.Distinct().Count(), names.Count);
        Assert.Contains("Terrain", names);
        // The sphere starts out overlapping both "near" and the terrain, so both stand at distance
        // 0 and either may come first. The terrain is therefore left out of the order check and
        // only required to be present.
        Assert.Equal(["near", "far", "zone", "ball"], names.FindAll(x => x != "Terrain"));
        for (var i = 1; i < n; i++) Assert.True(buffer[i - 1].distance <= buffer[i].distance);
        Assert.Equal(0f, buffer[0].distance);
    }

    [Fact]
    public void OverlapSphere_returns_every_collider_touching_it_once_with_masks()
    {
        var w = Row(out var terrain);
        var list = new List<Collider>();
        w.Physics.OverlapSphere(new Vector3(12.5f, -1, 0), 3.2f, list, PhysicsWorld.AllLayers, QueryTriggerInteraction.Collide);
        Assert.Equal(["Terrain", "far", "zone"], list.ConvertAll(c => c.name));
        // The same list is used again, so the query must replace the earlier results rather than
        // add to them. The mask removes "far", and without a trigger argument "zone" is passed
        // over too.
        w.Physics.OverlapSphere(new Vector3(12.5f, -1, 0), 3.2f, list, ~(1 << 9));
        Assert.Equal(["Terrain"], list.ConvertAll(c => c.name));
        var array = new Collider[4];
        Assert.Equal(0, w.Physics.OverlapSphere(new Vector3(12.5f, 40, 0), 3f, array));
    }

    [Fact]
    public void Queries_see_script_moves_at_once_and_ignore_disabled_colliders()
    {
        var w = Row(out _);
        var near = w.Find("near")!;
        near.transform.position = new Vector3(5, 0, 30);
        Assert.True(w.Physics.Raycast(new Vector3(5, 10, 30), -Vector3.UnitY, out var hit, 11)); // the terrain is 12 below
        Assert.Same(near, hit.gameObject);
        // The ray ends at y = -1, above the ground, so once this collider is off there is nothing
        // left for it to hit.
        near.GetComponent<BoxCollider>()!.enabled = false;
        Assert.False(w.Physics.Raycast(new Vector3(5, 10, 30), -Vector3.UnitY, 11));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Queries_see_colliders_where_a_move_of_their_object_or_one_above_it_put_them(int movedLevel)
    {
        // Two colliders on one object (a static body each), under a parent and a grandparent; each query comes
        // after a move, as a script's queries do frame after frame.
        var w = NewWorld();
        var top = w.CreateObject("top");
        var middle = w.CreateObject("middle", top.transform);
        var crate = Box(w, "crate", Vector3.Zero, new Vector3(2, 2, 2));
        crate.transform.SetParent(middle.transform, false);
        // The sphere lies wholly inside the box, so a ray from above enters both. They share one
        // object, yet must be reported as two hits, since hits are counted by collider.
        crate.AddComponent<SphereCollider>().radius = 0.5f;
        // Level 0 moves the crate itself, 1 its parent and 2 its grandparent. The local offsets
        // are all zero, so whichever is moved, the crate ends up at the same place.
        var moved = new[] { crate, middle, top }[movedLevel].transform;
        var hits = new RaycastHit[4];
        for (var x = 0; x < 40; x += 8)
        {
            moved.position = new Vector3(x, 0, 0);
            var n = w.Physics.RaycastAll(new Vector3(x, 10, 0), -Vector3.UnitY, hits, 20);
            Assert.Equal(2, n);
            Assert.All(hits[..n], h => Assert.Same(crate, h.gameObject));
            // Each move of 8 is far more than the crate's width of 2, so the place it has just
            // left must be empty; a collider left behind there would be hit.
            Assert.False(w.Physics.Raycast(new Vector3(x - 8, 10, 0), -Vector3.UnitY, 20));
        }
    }

    [Fact]
    public void Queries_allocate_nothing_once_warm()
    {
        var w = Row(out _);
        // The buffer and lists are made once, outside the measured function, with room to spare,
        // so that neither creating nor growing them is counted against the queries.
        var buffer = new RaycastHit[8];
        var list = new List<RaycastHit>(8);
        var colliders = new List<Collider>(8);
        void All()
        {
            w.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, 100);
            w.Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, buffer, 100);
            w.Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, list, 100);
            w.Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitX, out _, 100);
            w.Physics.SphereCastAll(Vector3.Zero, 0.5f, Vector3.UnitX, buffer, 100);
            w.Physics.OverlapSphere(new Vector3(10, 0, 0), 4, colliders);
        }
        Assert.Equal(0, Allocations.SteadyState(All));
    }
}

[Collection(PhysicsCollection.Name)]
public class SteadyStateTests
{
    [Fact]
    public void Stepping_a_busy_scene_with_lasting_contacts_allocates_nothing_once_warm()
    {
        var w = Scene.NewWorld();
        Scene.Terrain(w, 33, 2f, (x, z) => 0.3f * MathF.Sin(x * 0.4f));
        // The zone spans -15 to 15 in x and z and -2 to 4 in y, so it holds the crates and tanks
        // from the start and its trigger pairs last through the run, next to the solid contacts
        // with the ground.
        Scene.Box(w, "zone", new Vector3(0, 1, 0), new Vector3(30, 6, 30), trigger: true);
        for (var i = 0; i < 5; i++)
        {
            var crate = Scene.Box(w, "crate" + i, new Vector3(i * 3 - 6, 2, 4), Vector3.One);
            Scene.Body(crate);
            var tank = Scene.Box(w, "tank" + i, new Vector3(i * 3 - 6, 1.2f, -4), new Vector3(1, 1, 1));
            Scene.Body(tank, kinematic: true);
            tank.AddComponent<Mover>().perFrame = new Vector3(0.001f, 0, 0);
        }
        var cc = Scene.Character(w, "heli", new Vector3(0, 3, 0));
        // The downward part of the movement presses the character towards the ground frame after
        // frame, so its contact is kept up while it creeps along x.
        cc.gameObject.AddComponent<ControllerMover>().perFrame = new Vector3(0.01f, -0.2f, 0);
        // Five seconds of simulated time let the crates fall and the first contacts form before
        // measuring, since only the steady state has to be free of allocations.
        w.RunFrames(150, 1 / 30f);
        Assert.Equal(0, Allocations.SteadyState(() => w.RunFrames(6, 1 / 30f)));
    }
}
