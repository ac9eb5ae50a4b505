/*
 * Checks the generated models through the part trees that ModelLibrary.Build returns: repeatable
 * builds, valid meshes, and the named parts, axes and positions that flight and combat rely on.
 * The theories take their names from the catalogues, so a model added there is tested with no
 * change here. A test builds its own trees and reads them by walking DepthFirst or by finding
 * parts by name, so the tests share no changing state and need no order. Models look along +z with
 * +y up, and the position checks are written in those terms.
 */
using System.Numerics;
using System.Security.Cryptography;
using RotorStrike.Engine;
using RotorStrike.Game.Assets.Models;

namespace RotorStrike.Game.Tests.Assets;

public class ModelTests
{
    /// <summary>
    /// The names are copied into theory rows, so each model runs and fails as a case of its own.
    /// </summary>
    public static TheoryData<string> AllModels() => [.. ModelLibrary.Names];
    public static TheoryData<string> HeliNames() => [.. Helicopters.Names];
    public static TheoryData<string> EnemyNames() => [.. Enemies.Names];

    /// <summary>
    /// Writes the whole tree into one byte stream in depth-first order and hashes it, so two trees
    /// match only when names, poses, vertices, colours and triangle indices agree bit for bit.
    /// Normals and bounds are not written and do not affect the result.
    /// </summary>
    internal static string Hash(ModelPart root)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        foreach (var p in root.DepthFirst())
        {
            w.Write(p.name);
            // The child count fixes the shape of the tree. A chain of three parts writes 1, 1, 0
            // and a parent with two children writes 2, 0, 0; without the counts both could give
            // the same stream.
            w.Write(p.children.Count);
            Write(w, p.localPosition); Write(w, p.localScale);
            w.Write(p.localRotation.X); w.Write(p.localRotation.Y); w.Write(p.localRotation.Z); w.Write(p.localRotation.W);
            if (p.mesh == null) continue;
            foreach (var v in p.mesh.vertices) Write(w, v);
            foreach (var c in p.mesh.colors ?? []) { w.Write(c.r); w.Write(c.g); w.Write(c.b); w.Write(c.a); }
            foreach (var t in p.mesh.triangles) w.Write(t);
        }
        // Whatever the writer still holds must reach the stream before ToArray copies it.
        w.Flush();
        return Convert.ToHexString(SHA256.HashData(ms.ToArray()));
    }

    static void Write(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }

    /// <summary>
    /// Passes when the points lie closer than tol. A NaN coordinate makes the comparison false, so
    /// it fails too.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// The hash covers colours as well as geometry, so a seed that changes only the paint still
    /// counts as a variation.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllModels))]
    public void Same_seed_builds_the_same_model_and_another_seed_varies_it(string name)
    {
        var a = ModelLibrary.Build(name, 11);
        Assert.Equal(name, a.name);
        Assert.Equal(Hash(a), Hash(ModelLibrary.Build(name, 11)));
        Assert.NotEqual(Hash(a), Hash(ModelLibrary.Build(name, 12)));
    }

    [Theory]
    [MemberData(nameof(AllModels))]
    public void Meshes_are_well_formed_flat_shaded_and_vertex_coloured(string name)
    {
        var meshes = 0;
        foreach (var p in ModelLibrary.Build(name).DepthFirst())
        {
            if (p.mesh == null) continue;
            var m = p.mesh;
            // Counted so that a model made of empty parts fails at the end instead of passing with
            // nothing checked.
            meshes++;
            Assert.True(m.triangleCount > 0, p.name);
            Assert.Equal(m.vertexCount, m.normals.Length);
            Assert.Equal(m.vertexCount, m.colors!.Length);
            for (var t = 0; t < m.triangles.Length; t += 3)
            {
                int a = m.triangles[t], b = m.triangles[t + 1], c = m.triangles[t + 2];
                Assert.InRange(a, 0, m.vertexCount - 1);
                Assert.InRange(b, 0, m.vertexCount - 1);
                Assert.InRange(c, 0, m.vertexCount - 1);
                // Front faces follow the mesh convention: the winding's cross product points along the normal.
                var n = Vector3.Cross(m.vertices[b] - m.vertices[a], m.vertices[c] - m.vertices[a]);
                // The test is strict, so a triangle without area, whose cross product is zero,
                // fails like a reversed one. For example, corners (0,0,0), (0,0,1), (1,0,0) give a
                // cross product along +y and need a normal pointing up.
                Assert.True(Vector3.Dot(n, m.normals[a]) > 0, $"{p.name}: triangle {t / 3} wound against its normal");
                Assert.InRange(m.normals[a].Length(), 0.999f, 1.001f);
            }
            // One infinite or NaN coordinate leaves the sum infinite or NaN, so a single test
            // covers all three.
            foreach (var v in m.vertices) Assert.True(float.IsFinite(v.X + v.Y + v.Z));
            Assert.True(m.bounds.extents.LengthSquared() > 0);
        }
        Assert.True(meshes > 0);
    }

    /// <summary>
    /// The shapes all surround one common centre, so a face points outwards when its normal leans
    /// away from that centre. A shape placed elsewhere in the same builder would break this
    /// reasoning.
    /// </summary>
    [Fact]
    public void Solids_face_outwards()
    {
        var b = new LowPolyBuilder();
        var centre = new Vector3(1, 2, 3);
        b.Box(centre, new Vector3(2, 1, 3), Color.white);
        b.Taper(centre, new Vector3(2, 2, 2), new Vector2(0.3f, 0.6f), Color.white);
        b.Cylinder(centre - Vector3.UnitX, centre + Vector3.UnitX, 1f, 0.5f, 7, Color.white);
        b.Cylinder(centre - Vector3.UnitZ, centre + Vector3.UnitZ, 1f, 0f, 6, Color.white);
        b.Ellipsoid(centre, new Vector3(1, 2, 1), 4, 7, Color.white);
        b.Loft(centre - Vector3.UnitZ, new Vector2(1, 1), centre + Vector3.UnitZ, new Vector2(0.2f, 0.4f), Color.white);
        var m = b.ToMesh("solids");
        for (var t = 0; t < m.triangles.Length; t += 3)
        {
            // The middle of the triangle is the mean of its corners; the normal is read from the
            // first corner.
            var fc = (m.vertices[m.triangles[t]] + m.vertices[m.triangles[t + 1]] + m.vertices[m.triangles[t + 2]]) / 3f;
            Assert.True(Vector3.Dot(m.normals[m.triangles[t]], fc - centre) > 0, $"triangle {t / 3} faces inwards");
        }
    }

    [Fact]
    public void Builder_transform_moves_geometry_and_is_restored_after_a_scope()
    {
        var b = new LowPolyBuilder();
        // Row-vector matrices apply from left to right, so the box is turned first and moved
        // second. In the reverse order its centre would land at (1, 0, -10).
        b.With(Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(10, 0, 0), k => k.Box(new Vector3(0, 0, 1), Vector3.One, Color.white));
        b.Box(Vector3.Zero, Vector3.One, Color.white);
        var m = b.ToMesh("t");
        // +z rotated a quarter turn about y lands on +x: the first box is centred at (11, 0, 0).
        var half = m.vertexCount / 2;
        // Both calls make the same kind of box, so each owns half of the vertices, in the order of
        // the calls, and the mean of a box's vertices is its centre.
        var c = Vector3.Zero;
        for (var i = 0; i < half; i++) c += m.vertices[i];
        Near(new Vector3(11, 0, 0), c / half);
        c = Vector3.Zero;
        // The second box was added after the scope ended. Were the transform still in force, its
        // mean would be (10, 0, 0).
        for (var i = half; i < m.vertexCount; i++) c += m.vertices[i];
        Near(Vector3.Zero, c / half);
    }

    [Theory]
    [MemberData(nameof(HeliNames))]
    public void Helicopters_have_the_parts_flight_and_combat_address_with_sensible_axes(string name)
    {
        var root = ModelLibrary.Build(name);
        // Part names are lookup keys and must match letter for letter, odd spelling included.
        // Single also fails when the root has two parts of this name.
        var body = root.children.Single(c => c.name == "bodyTranfrom");
        var rotor = body.Find("heli_TopRotar")!;
        var tail = body.Find("TailRotor")!;
        var gun = body.Find("Gun")!;
        Assert.NotNull(rotor.mesh);
        Assert.NotNull(tail.mesh);

        // The main rotor spins about its local z, which points up; its blades lie across that axis.
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, rotor.localRotation));
        var rb = rotor.mesh!.bounds;
        // The mesh bounds are in the rotor's own frame, where z is the spin axis: the disc must be
        // over eight times as wide as it is thick, both in x and in y.
        Assert.True(rb.extents.X > 8 * rb.extents.Z && rb.extents.Y > 8 * rb.extents.Z, $"rotor disc {rb.extents}");
        // It sits on top of the hull: nothing of the hull within its hub's reach rises above it.
        var hullMesh = body.Find("Hull")!.mesh!;
        var hull = hullMesh.bounds;
        foreach (var v in hullMesh.vertices)
        {
            // Horizontal distance from the rotor's axis. Only hull vertices closer than 1.5 are
            // held below the rotor, so a fin further out may stand higher.
            var dxz = new Vector2(v.X - rotor.localPosition.X, v.Z - rotor.localPosition.Z).Length();
            if (dxz < 1.5f) Assert.True(v.Y <= rotor.localPosition.Y + 0.05f, $"hull at {v} pokes through the rotor at {rotor.localPosition}");
        }
        // Extents are half sizes: a hull with a half length of 5 needs a rotor reaching more than
        // 3 from its middle.
        Assert.True(rb.extents.X > hull.extents.Z * 0.6f, "rotor too small for the hull");

        // The tail rotor spins about a sideways axis, behind the body.
        var tailAxis = Vector3.Transform(Vector3.UnitZ, tail.localRotation);
        // The axis may point left or right, hence the absolute value; 0.99 allows a tilt of about
        // 8 degrees.
        Assert.True(MathF.Abs(tailAxis.X) > 0.99f, $"tail axis {tailAxis}");
        // The hull's smallest z is its tail end. With that end at -6, the tail rotor must sit
        // behind -4.
        Assert.True(tail.localPosition.Z < hull.min.Z + 2f);

        // The muzzle is at the front and looks forward; enemies aim at a point inside the hull.
        Assert.True(gun.localPosition.Z > 1f);
        Near(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, gun.localRotation));
        // The name may carry extra text around the marker, but exactly one part in the whole tree
        // may match.
        var shoot = root.DepthFirst().Single(p => p.name.Contains("EnemyShootTarget", StringComparison.Ordinal));
        Assert.True(hull.Contains(shoot.localPosition));

        // The camera target hangs off the root (it must not bank with the body), behind the helicopter.
        var cam = root.children.Single(c => c.name == "camTarget");
        Near(new Vector3(0, 0, -8.24f), cam.localPosition);

        // Engine smoke leaves backwards from the rear half.
        var smoke = body.children.Where(c => c.name.StartsWith("EngineSmoke", StringComparison.Ordinal)).ToList();
        // Without this, a helicopter with no smoke points would pass the loop below unchecked.
        Assert.NotEmpty(smoke);
        foreach (var s in smoke)
        {
            Near(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, s.localRotation));
            Assert.True(s.localPosition.Z < 0);
        }
    }

    /// <summary>
    /// Enemies that must have a RotateObject part. The theory below demands that all others have
    /// none, so a new enemy that aims has to be listed here.
    /// </summary>
    static readonly string[] Aiming =
    [
        Enemies.TurretSingle, Enemies.TurretDual, Enemies.TurretTriple, Enemies.TurretQuad, Enemies.MissileLauncher,
        Enemies.Ship, Enemies.Tank, Enemies.Soldier, Enemies.Boss,
    ];

    [Theory]
    [MemberData(nameof(EnemyNames))]
    public void Enemies_that_aim_carry_four_muzzle_layouts_in_front_of_their_rotating_part(string name)
    {
        var root = ModelLibrary.Build(name);
        Assert.NotNull(root.Find("EnemyTarget"));
        var aim = root.Find("RotateObject");
        if (!Aiming.Contains(name))
        {
            Assert.Null(aim);
            return;
        }
        Assert.NotNull(aim);
        // Bounds of the rotating part and what hangs below it; their largest z is the front of the
        // weapon.
        var aimBounds = aim!.TotalBounds()!.Value;
        // Group g holds g + 1 muzzles. Each aiming enemy carries all four groups, whatever number
        // of barrels it shows.
        for (var g = 0; g < 4; g++)
        {
            var group = aim.children.Single(c => c.name == Enemies.GroupNames[g]);
            Assert.Equal(g + 1, group.children.Count);
            foreach (var muzzle in group.children)
            {
                Assert.Null(muzzle.mesh);
                // At the front of the weapon, pointing the way the rotating part aims.
                Assert.True(muzzle.localPosition.Z >= aimBounds.max.Z - 0.3f, $"{group.name}/{muzzle.name} at {muzzle.localPosition}");
                Assert.Equal(Quaternion.Identity, muzzle.localRotation);
            }
            // Two muzzles at the same point would collapse into one here and drop the count below
            // g + 1.
            var distinct = group.children.Select(m => m.localPosition).Distinct().Count();
            Assert.Equal(g + 1, distinct);
        }
    }

    [Fact]
    public void Turret_variants_show_as_many_barrels_as_their_layout_and_soldiers_are_named_as_such()
    {
        // Barrels are not counted directly: the heads are listed from one barrel to four, and
        // their triangle counts must rise at each step.
        var tris = new[] { Enemies.TurretSingle, Enemies.TurretDual, Enemies.TurretTriple, Enemies.TurretQuad }
            .Select(n => ModelLibrary.Build(n).Find("Head")!.mesh!.triangleCount).ToArray();
        for (var i = 1; i < tris.Length; i++) Assert.True(tris[i] > tris[i - 1], "each layout adds a barrel");
        Assert.Contains("terrorist", Enemies.Soldier, StringComparison.Ordinal);
    }

    /// <summary>The luminance half of the surface stays under: glowing embers do not lift it, kept paint would.</summary>
    static float MedianLuminance(ModelPart root)
    {
        // One entry per vertex, so finely meshed parts weigh more than plain ones. The colour
        // weights add up to 1: white gives 1, black 0.
        var l = new List<float>();
        foreach (var p in root.DepthFirst())
            foreach (var c in p.mesh?.colors ?? [])
                l.Add(0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b);
        l.Sort();
        // For an even count this is the upper of the two middle values, index 2 of 4. An empty
        // list would throw, so the model needs at least one coloured vertex.
        return l[l.Count / 2];
    }

    [Theory]
    [MemberData(nameof(EnemyNames))]
    public void Wrecks_are_charred_lower_broken_and_carry_no_live_points(string name)
    {
        var intact = ModelLibrary.Build(name);
        var wreck = ModelLibrary.Build(name + "_Wreck");
        Assert.Equal(name + "_Wreck", wreck.name);
        // Most of the wreck is soot-dark, whatever the paint was.
        var burnt = MedianLuminance(wreck);
        // The wreck must be dark in itself and also darker than the intact model, so dark paint
        // alone does not pass for soot.
        Assert.True(burnt < 0.25f && burnt < MedianLuminance(intact), $"median luminance {burnt}: not burnt enough");
        var ib = intact.TotalBounds()!.Value;
        var wb = wreck.TotalBounds()!.Value;
        Assert.True(wb.max.Y < ib.max.Y, $"wreck top {wb.max.Y} not below intact {ib.max.Y}");
        Assert.NotNull(wreck.Find("Debris"));
        // A leaf without a mesh is a bare point, such as a muzzle or an aim point, and a wreck
        // must offer none.
        Assert.DoesNotContain(wreck.DepthFirst(), p => p.mesh == null && p.children.Count == 0);
        var aim = intact.Find("RotateObject");
        // Where the intact model can aim, the wreck keeps the part under the same name but at a
        // changed angle.
        if (aim != null) Assert.NotEqual(aim.localRotation, wreck.Find("RotateObject")!.localRotation);
    }

    [Fact]
    public void Missiles_exhaust_at_the_tail_and_projectiles_fly_along_z()
    {
        foreach (var name in new[] { Props.PlayerMissile, Props.EnemyMissile })
        {
            var m = ModelLibrary.Build(name);
            var body = m.Find("Mesh")!.mesh!.bounds;
            var exhaust = m.Find("Exhaust")!;
            // The body's smallest z is its tail; the exhaust may lie at most 0.05 in front of it.
            Assert.True(exhaust.localPosition.Z <= body.min.Z + 0.05f);
            Assert.True(body.extents.Z > 3 * body.extents.X, $"{name} not long along z");
        }
        var tracer = ModelLibrary.Build(Props.PlayerBullet).Find("Mesh")!.mesh!.bounds;
        Assert.True(tracer.extents.Z > 5 * tracer.extents.X);
    }

    [Fact]
    public void Unknown_names_are_refused()
    {
        Assert.Throws<ArgumentException>(() => ModelLibrary.Build("Nothing"));
        // The suffix does not make a name valid by itself: the name before it must have a wreck.
        Assert.Throws<ArgumentException>(() => ModelLibrary.Build("Rock_Wreck"));
    }
}
