/*
 * Checks how materials are shared and copied, and the geometry that MeshBuilder makes. The mesh
 * tests walk the index array three entries at a time and take the cross product of two edges as
 * the face direction, which must point out of a solid or up from terrain. Terrain tests also
 * compare triangle counts with the number of grid cells, so missing or doubled faces show up.
 * Heights are indexed [z, x], row first.
 */
using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Engine.Tests.Rendering;

public class MaterialAndMeshTests
{
    [Fact]
    public void Shared_material_changes_reach_every_user_while_material_is_a_private_copy()
    {
        var w = new World();
        var shared = new Material("Water") { color = Color.blue };
        var a = w.CreateObject("A").AddComponent<MeshRenderer>();
        var b = w.CreateObject("B").AddComponent<MeshRenderer>();
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;
        // The offset is set after both renderers received the material, so b sees it only if it
        // holds the same instance and not a copy.
        shared.SetTextureOffset("_MainTex", new Vector2(0.25f, 0));
        Assert.Equal(new Vector2(0.25f, 0), b.sharedMaterial!.GetTextureOffset("_MainTex"));

        // Reading material gives a its own copy and puts it in place of the shared one. That is
        // why a.sharedMaterial is the copy afterwards, while b still holds the blue original.
        a.material.color = Color.red;
        a.material.SetTextureOffset("_DetailAlbedoMap", new Vector2(0, 0.5f));
        Assert.Equal(Color.blue, shared.color);
        Assert.Equal(Vector2.Zero, shared.GetTextureOffset("_DetailAlbedoMap"));
        Assert.Same(a.material, a.sharedMaterial);
        Assert.Same(shared, b.sharedMaterial);
    }

    [Fact]
    public void Named_texture_slots_keep_their_own_offset_scale_and_texture()
    {
        var m = new Material();
        var tex = new Texture2D(2, 2);
        m.mainTexture = tex;
        // Material.DetailTex and the literal "_DetailAlbedoMap" name the same slot: the offset
        // written through one is read through the other below.
        m.SetTextureOffset(Material.DetailTex, new Vector2(1, 2));
        m.SetTextureScale("_BumpMap", new Vector2(3, 3));
        Assert.Same(tex, m.GetTexture("_MainTex"));
        Assert.Null(m.GetTexture(Material.DetailTex));
        Assert.Equal(new Vector2(1, 2), m.GetTextureOffset("_DetailAlbedoMap"));
        Assert.Equal(Vector2.Zero, m.mainTextureOffset);
        Assert.Equal(new Vector2(3, 3), m.GetTextureScale("_BumpMap"));
        // An unknown slot name does not throw; it reads as a zero offset.
        Assert.False(m.HasProperty("_Nothing"));
        Assert.Equal(Vector2.Zero, m.GetTextureOffset("_Nothing"));
        // Changing the copy must leave m at (1, 2), which fails if the two share their slot data.
        var copy = new Material(m);
        copy.SetTextureOffset(Material.DetailTex, Vector2.Zero);
        Assert.Equal(new Vector2(1, 2), m.GetTextureOffset(Material.DetailTex));
    }

    public static TheoryData<string, Mesh> ClosedShapes => new()
    {
        { "box", MeshBuilder.Box(new Vector3(2, 1, 3)) },
        { "cylinder", MeshBuilder.Cylinder(1, 2, 10) },
        { "cone", MeshBuilder.Cone(1, 2, 7) },
        { "sphere", MeshBuilder.Sphere(1.5f, 9, 6) },
    };

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Closed_shapes_face_outwards_with_clockwise_fronts_and_matching_normals(string shape, Mesh m)
    {
        // These shapes are convex, so the centre of the bounds lies inside them and the direction
        // from it to a triangle's middle points outwards.
        var centre = m.bounds.center;
        for (var i = 0; i < m.triangles.Length; i += 3)
        {
            Vector3 a = m.vertices[m.triangles[i]], b = m.vertices[m.triangles[i + 1]], c = m.vertices[m.triangles[i + 2]];
            // The order of the corners decides the sign: swapping b and c would turn the vector
            // round. Engine code that reorders indices must keep this sign for fronts to stay
            // fronts.
            var face = Vector3.Cross(b - a, c - a);
            var mid = (a + b + c) / 3;
            Assert.True(Vector3.Dot(face, mid - centre) > 0, shape + " triangle " + i / 3 + " faces inwards");
            Assert.True(Vector3.Dot(face, m.normals[m.triangles[i]]) > 0, shape + " normal disagrees with winding");
        }
    }

    [Fact]
    public void Terrain_chunks_cover_the_whole_heightfield_and_face_up()
    {
        var h = new float[9, 13];
        // The grid has 9 rows and 13 columns of samples, so 8 by 12 cells. The unequal sides
        // reveal a mix-up of x and z.
        for (var z = 0; z < 9; z++) for (var x = 0; x < 13; x++) h[z, x] = MathF.Sin(x * 0.7f) * 2 + z * 0.3f;
        var whole = MeshBuilder.Terrain(h, 2f);
        var chunks = MeshBuilder.TerrainChunks(h, 2f, 5);
        Assert.Equal(8 * 12 * 2, whole.triangleCount);
        // Equal sums mean the chunks neither leave out cells nor build some twice.
        Assert.Equal(whole.triangleCount, chunks.Sum(c => c.triangleCount));
        // At 2 units a cell the far corner is 12 * 2 = 24 in x and 8 * 2 = 16 in z. Height is
        // zeroed because it is not under test here.
        Assert.Equal(new Vector3(24, 0, 16), new Vector3(whole.bounds.max.X, 0, whole.bounds.max.Z));
        Assert.All(whole.normals, n => Assert.True(n.Y > 0));
    }

    [Fact]
    public void A_colour_step_cuts_terrain_faces_along_its_height_and_a_gradient_does_not()
    {
        var h = new float[9, 9];
        for (var z = 0; z < 9; z++) for (var x = 0; x < 9; x++) h[z, x] = x * 0.4f + MathF.Sin(z) * 0.5f;
        var sand = new Color(0.9f, 0.8f, 0.6f);
        var grass = new Color(0.3f, 0.6f, 0.2f);
        // The colour function jumps at height 1.5, so a face crossing that height would have to
        // show both colours. The builder is expected to split such faces there.
        var stepped = MeshBuilder.Terrain(h, 1f, (y, _) => y < 1.5f ? sand : grass);
        for (var i = 0; i < stepped.triangles.Length; i += 3)
        {
            var ys = new[] { stepped.vertices[stepped.triangles[i]].Y, stepped.vertices[stepped.triangles[i + 1]].Y, stepped.vertices[stepped.triangles[i + 2]].Y };
            // The margin of 1e-3 allows for rounding in the cut vertices, which should lie exactly
            // on 1.5.
            Assert.False(ys.Min() < 1.5f - 1e-3f && ys.Max() > 1.5f + 1e-3f, "a face spans the step");
            Assert.Equal(ys.Average() < 1.5f ? sand : grass, stepped.colors![stepped.triangles[i]]);
        }
        // An uncut grid of 8 by 8 cells has 128 triangles; more than that proves cutting took
        // place. The smooth gradient below must stay at exactly 128.
        Assert.True(stepped.triangleCount > 8 * 8 * 2);
        var gradient = MeshBuilder.Terrain(h, 1f, (y, _) => Color.Lerp(sand, grass, y / 4f));
        Assert.Equal(8 * 8 * 2, gradient.triangleCount);
    }

    [Fact]
    public void Coarse_chunks_keep_the_edge_heights_and_their_skirts_face_outwards()
    {
        var h = new float[9, 9];
        // Heights are whole numbers from 0 to 4, so the exact float comparison at the end of the
        // test holds.
        for (var z = 0; z < 9; z++) for (var x = 0; x < 9; x++) h[z, x] = (x * 7 + z * 3) % 5;
        var coarse = MeshBuilder.Terrain(h, 1f, null, 0, 0, 8, 8, step: 2, skirt: 2f);
        var centre = new Vector3(4, 0, 4);
        var walls = 0;
        for (var i = 0; i < coarse.triangles.Length; i += 3)
        {
            Vector3 a = coarse.vertices[coarse.triangles[i]], b = coarse.vertices[coarse.triangles[i + 1]], c = coarse.vertices[coarse.triangles[i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            // Skirt walls are vertical, so their face direction has almost no Y part. Other faces
            // belong to the surface and only need to point up.
            if (MathF.Abs(n.Y) > 1e-4f) { Assert.True(n.Y > 0); continue; }
            walls++;
            var mid = (a + b + c) / 3 - centre;
            Assert.True(n.X * mid.X + n.Z * mid.Z > 0, "a skirt faces into the chunk");
        }
        Assert.Equal(4 * 4 * 2, walls); // four edges, four steps each, two triangles per step
        // Every vertex sits on the heightfield or (skirt bottoms) 2 below it.
        foreach (var v in coarse.vertices)
            Assert.Contains(h[(int)v.Z, (int)v.X] - v.Y, new[] { 0f, 2f });
    }

    [Fact]
    public void Appending_a_mirrored_mesh_keeps_it_facing_outwards()
    {
        var b = new MeshBuilder();
        // Scaling x by -1 reverses the winding, so AddMesh has to turn the triangles back. The
        // matrices apply left to right: mirror first, then move, which leaves the box centred on
        // (5, 0, 0).
        b.AddMesh(MeshBuilder.Box(Vector3.One), Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(5, 0, 0));
        var m = b.ToMesh();
        for (var i = 0; i < m.triangles.Length; i += 3)
        {
            Vector3 p = m.vertices[m.triangles[i]], q = m.vertices[m.triangles[i + 1]], r = m.vertices[m.triangles[i + 2]];
            Assert.True(Vector3.Dot(Vector3.Cross(q - p, r - p), (p + q + r) / 3 - new Vector3(5, 0, 0)) > 0);
        }
    }
}
