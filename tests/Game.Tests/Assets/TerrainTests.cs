/*
 * Checks the generated land and what is built on it: meshes, physics collider, colours, sea, sky
 * dome and scenery. Most tests take one path: a TerrainSettings goes through
 * TerrainGenerator.Generate into a TerrainData, which is then read directly or handed to
 * TerrainMeshes, a TerrainCollider or Scenery. The coarse-error test instead writes its heights by
 * hand, so that its results can be worked out on paper. The class has no fields, so each test
 * makes its own data and they can run in any order. Seeds are fixed, and mesh tests walk the index
 * array three entries at a time, one face per step.
 */
using System.Numerics;
using System.Security.Cryptography;
using RotorStrike.Engine;
using RotorStrike.Game.Assets.Models;
using RotorStrike.Game.Assets.Terrain;

namespace RotorStrike.Game.Tests.Assets;

// Builds physics terrain: the physics engine's pools are process-wide, so this runs apart from other tests.
[Collection(RotorStrike.Game.Testing.GameTestWorld.CollectionName)]
public class TerrainTests
{
    /// <summary>
    /// Two terrains hash alike only if their heights match bit for bit, with no tolerance. Only the
    /// heights go in, so a difference in cell size or origin does not show here.
    /// </summary>
    static string Hash(TerrainData t)
    {
        // BlockCopy counts in bytes, not elements, hence four bytes for each float.
        var bytes = new byte[t.heights.Length * 4];
        Buffer.BlockCopy(t.heights, 0, bytes, 0, bytes.Length);
        return Convert.ToHexString(SHA256.HashData(bytes));
    }

    /// <summary>
    /// The mesh counts are compared before the loop, as it indexes both lists by the first one's
    /// length. Colours are compared along with vertices, so colouring has to repeat too.
    /// </summary>
    [Fact]
    public void Same_settings_give_the_same_land_and_another_seed_other_land()
    {
        var s = new TerrainSettings { seed = 3 };
        var a = TerrainGenerator.Generate(s);
        Assert.Equal(Hash(a), Hash(TerrainGenerator.Generate(s)));
        Assert.NotEqual(Hash(a), Hash(TerrainGenerator.Generate(s with { seed = 4 })));
        var meshA = TerrainMeshes.Build(a);
        var meshB = TerrainMeshes.Build(TerrainGenerator.Generate(s));
        Assert.Equal(meshA.Count, meshB.Count);
        for (var i = 0; i < meshA.Count; i++)
        {
            Assert.Equal(meshA[i].vertices, meshB[i].vertices);
            Assert.Equal(meshA[i].colors, meshB[i].colors);
        }
    }

    /// <summary>
    /// 129 samples bound 128 cells, and 128 × 2 m gives the 256 m side. Sample 64 is then 128 m
    /// from either edge, which has to be the world's origin.
    /// </summary>
    [Fact]
    public void Default_grid_is_129_samples_of_2_m_centred_on_the_origin()
    {
        var t = TerrainGenerator.Generate(new TerrainSettings());
        Assert.Equal(129, t.width);
        Assert.Equal(129, t.depth);
        Assert.Equal(2f, t.cellSize);
        Assert.Equal(256f, t.sizeX);
        var mid = t.WorldPoint(64, 64);
        Assert.Equal(0f, mid.X, 4);
        Assert.Equal(0f, mid.Z, 4);
    }

    [Fact]
    public void A_level_file_sets_any_of_the_shaping_values_and_leaves_the_rest_at_their_defaults()
    {
        // The numbers 30 and 12 come without a decimal point and still have to land in the float
        // and integer settings. The comparison with the expected settings goes by value, so a
        // property that the JSON fails to set, or changes unasked, shows up there.
        var s = System.Text.Json.JsonSerializer.Deserialize<TerrainSettings>("{ \"seed\": 12, \"heightScale\": 30, \"island\": 0.4 }")!;
        var expected = new TerrainSettings { seed = 12, heightScale = 30f, island = 0.4f };
        Assert.Equal(expected, s);
        Assert.Equal(129, s.samples);
        Assert.Equal(Hash(TerrainGenerator.Generate(expected)), Hash(TerrainGenerator.Generate(s)));
    }

    /// <summary>
    /// Each entry spoils one value and leaves the others at their defaults, which generate without
    /// error elsewhere, so a refusal can only come from that value. NaN has its own entries because
    /// it answers false to both &lt; and &gt;, and so slips through a plain range check.
    /// </summary>
    public static TheoryData<TerrainSettings> BadSettings() =>
    [
        new() { samples = 2 },
        new() { cellSize = 0 },
        new() { cellSize = float.NaN },
        new() { heightScale = -1 },
        new() { island = 1.5f },
        new() { ridges = -0.1f },
        new() { valleys = float.NaN },
        new() { roughness = 2 },
        new() { featureScale = 0 },
        new() { clearingRadius = -3 },
        new() { seaLevel = float.PositiveInfinity },
    ];

    /// <summary>
    /// ThrowsAny also accepts subclasses, such as ArgumentOutOfRangeException.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadSettings))]
    public void Settings_that_give_no_usable_land_are_refused(TerrainSettings s) =>
        Assert.ThrowsAny<ArgumentException>(() => TerrainGenerator.Generate(s));

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(99)]
    public void An_island_is_ringed_by_sea_holds_real_land_and_has_a_flat_clearing_at_the_centre(int seed)
    {
        var s = new TerrainSettings { seed = seed, island = 1f };
        var t = TerrainGenerator.Generate(s);
        // One index walks all four edges, which relies on the grid being as deep as it is wide.
        for (var i = 0; i < t.width; i++)
        {
            Assert.True(t[i, 0] < t.seaLevel && t[i, t.depth - 1] < t.seaLevel, $"edge above the sea at {i}");
            Assert.True(t[0, i] < t.seaLevel && t[t.width - 1, i] < t.seaLevel, $"edge above the sea at {i}");
        }
        // Samples within a metre of the water are not counted. With the default 129 × 129 = 16641
        // samples, more than 3328 have to be land.
        var land = t.heights.Count(h => h > t.seaLevel + 1f);
        Assert.True(land > t.heights.Length / 5, $"only {land} land samples");
        Assert.True(t.maxHeight > t.seaLevel + s.heightScale * 0.3f, "no hills worth the name");
        // The clearing: within its radius, above the water and nearly flat.
        var r = s.clearingRadius * 0.9f;
        // The limits start reversed, so the first sample inside the radius replaces both.
        float lo = float.MaxValue, hi = float.MinValue;
        for (var z = 0; z < t.depth; z++)
            for (var x = 0; x < t.width; x++)
            {
                var p = t.WorldPoint(x, z);
                // The clearing's centre is the world's origin, so a sample's distance is just the
                // length of its x and z.
                if (new Vector2(p.X, p.Z).Length() > r) continue;
                lo = MathF.Min(lo, p.Y);
                hi = MathF.Max(hi, p.Y);
            }
        Assert.True(lo > t.seaLevel + 1f, $"clearing at {lo} is wet");
        Assert.True(hi - lo < 2.5f, $"clearing spans {lo}..{hi}");
    }

    [Fact]
    public void Without_the_island_mask_the_land_reaches_the_edges()
    {
        var t = TerrainGenerator.Generate(new TerrainSettings { island = 0f, seaLevel = 2f });
        var dryEdge = 0;
        // Only the edge at z = 0 is walked. Integer division makes the bar 64 of 129 samples, so
        // 65 dry ones pass.
        for (var i = 0; i < t.width; i++) if (t[i, 0] > t.seaLevel) dryEdge++;
        Assert.True(dryEdge > t.width / 2);
    }

    [Fact]
    public void Physics_terrain_renderer_and_data_agree_on_every_height()
    {
        // 32 cells of 3 m make a side of 96 m. The cell size differs from the default, so code
        // that took 2 m for granted would disagree here.
        var t = TerrainGenerator.Generate(new TerrainSettings { seed = 8, samples = 33, cellSize = 3f });
        var world = new World(new WorldOptions { Seed = 1 });
        var collider = world.CreateObject("Terrain").AddComponent<TerrainCollider>();
        t.ApplyTo(collider);
        // Chunks of 8 cells split the 32 into several meshes per side, so the random points also
        // test that the right chunk answers for a place.
        var meshes = TerrainMeshes.Build(t, 8);
        // A fixed seed draws the same 60 points on each run. They mostly fall between samples,
        // where the three have to split a cell along the same diagonal to agree.
        var rng = new Rng(5);
        for (var i = 0; i < 60; i++)
        {
            var x = rng.Range(t.origin.X, t.origin.X + t.sizeX);
            var z = rng.Range(t.origin.Z, t.origin.Z + t.sizeZ);
            var h = t.SampleHeight(x, z);
            Assert.Equal(h, collider.SampleHeightLocal(x, z), 3);
            Assert.Equal(h, MeshHeight(meshes, x, z), 3);
        }
        // Outside the grid there is no height: the answer is NaN, not the height of the nearest
        // edge.
        Assert.True(float.IsNaN(t.SampleHeight(t.origin.X - 1f, 0)));
    }

    // The height of whichever mesh triangle lies over (x, z).
    static float MeshHeight(List<Mesh> meshes, float x, float z)
    {
        // Works in plan, from above: it finds the triangle whose outline holds the point, then
        // blends the corner heights. Vertical faces have no area in plan, so this is for meshes
        // built without skirts.
        var p = new Vector2(x, z);
        foreach (var m in meshes)
        {
            // Skips chunks that cannot hold the point. The millimetre of slack keeps a point on a
            // chunk's border from being lost to rounding.
            if (x < m.bounds.min.X - 1e-3f || x > m.bounds.max.X + 1e-3f || z < m.bounds.min.Z - 1e-3f || z > m.bounds.max.Z + 1e-3f) continue;
            for (var k = 0; k < m.triangles.Length; k += 3)
            {
                Vector3 a = m.vertices[m.triangles[k]], b = m.vertices[m.triangles[k + 1]], c = m.vertices[m.triangles[k + 2]];
                var v0 = new Vector2(b.X - a.X, b.Z - a.Z);
                var v1 = new Vector2(c.X - a.X, c.Z - a.Z);
                var v2 = p - new Vector2(a.X, a.Z);
                // Twice the triangle's signed area in plan. The weights below carry the same sign,
                // so the winding cancels out. With a = (0,0), b = (3,0), c = (0,3) and p = (1,1),
                // den is 9 and both wb and wc are 3 / 9, leaving a third for a.
                var den = v0.X * v1.Y - v1.X * v0.Y;
                var wb = (v2.X * v1.Y - v1.X * v2.Y) / den;
                var wc = (v0.X * v2.Y - v2.X * v0.Y) / den;
                // The point is inside when no weight is negative; a's weight is 1 − wb − wc, hence
                // the test of the sum. The slack lets a point on a shared edge match at least one
                // of its faces.
                if (wb < -1e-4f || wc < -1e-4f || wb + wc > 1 + 1e-4f) continue;
                return a.Y + wb * (b.Y - a.Y) + wc * (c.Y - a.Y);
            }
        }
        // NaN equals no finite height, so a hole in the mesh fails the caller's comparison.
        return float.NaN;
    }

    [Fact]
    public void The_shore_runs_along_its_contour_instead_of_round_whole_faces()
    {
        // Sand turns to grass 1.4 m above the sea: faces are cut there, so no face reaches across that height and the
        // cut leaves corners on the contour itself.
        var t = TerrainGenerator.Generate(new TerrainSettings { samples = 65 });
        var shore = t.seaLevel + 1.4f;
        var onContour = 0;
        foreach (var m in TerrainMeshes.Build(t))
            for (var i = 0; i < m.triangles.Length; i += 3)
            {
                // The lowest and highest corner of one face. A face may touch the contour from
                // either side, but may not pass it by more than a millimetre both ways.
                float lo = float.MaxValue, hi = float.MinValue;
                for (var j = 0; j < 3; j++)
                {
                    var y = m.vertices[m.triangles[i + j]].Y;
                    lo = MathF.Min(lo, y);
                    hi = MathF.Max(hi, y);
                    if (MathF.Abs(y - shore) < 1e-3f) onContour++;
                }
                Assert.False(lo < shore - 1e-3f && hi > shore + 1e-3f, $"a face spans {lo:F2}..{hi:F2} across the shore at {shore:F2}");
            }
        // Without this count the test would also pass on land that never crosses the contour. It
        // counts face corners, so a vertex shared by several faces counts once for each.
        Assert.True(onContour > 100, $"{onContour} corners on the shore line");
    }

    // Samples per side, chunk cells, a 3 m spike at (x, z) (or none: a tilted plane), and each chunk's expected miss.
    public static TheoryData<int, int, int, int, float[]> CoarseMisses() => new()
    {
        { 9, 4, 1, 1, [3f, 0f, 0f, 0f] },       // a peak between the coarse corners is cut off whole
        { 9, 4, 2, 2, [1.5f, 0f, 0f, 0f] },     // a peak on a coarse corner broadens: half of it at its neighbours
        { 9, 4, 4, 4, [1.5f, 1.5f, 1.5f, 1.5f] }, // on the corner four chunks share
        { 9, 4, -1, -1, [0f, 0f, 0f, 0f] },     // a plane is a plane at any detail
        { 6, 5, -1, -1, [0f] },                 // also where the last coarse cell is one sample wide
    };

    /// <summary>
    /// With 9 samples and chunks of 4 cells there are 2 × 2 chunks, and step 2 keeps samples 0, 2,
    /// 4, 6 and 8. A spike at (1, 1) is skipped, so the coarse surface stays at 0 and misses all 3
    /// m. One at (2, 2) is kept, but the surface then slopes from 3 to 0 over two samples and
    /// stands at 1.5 over (1, 2), where the land is 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(CoarseMisses))]
    public void Coarse_errors_are_what_the_coarse_surface_misses_of_the_land_per_chunk(int samples, int chunkCells, int spikeX, int spikeZ, float[] expected)
    {
        // Samples lie row by row, x running fastest. A negative spikeX selects the tilted plane.
        var heights = new float[samples * samples];
        for (var z = 0; z < samples; z++)
            for (var x = 0; x < samples; x++)
                heights[z * samples + x] = spikeX < 0 ? 0.5f * x + 0.25f * z : x == spikeX && z == spikeZ ? 3f : 0f;
        var t = new TerrainData(samples, samples, 2f, Vector3.Zero, heights, -10f);
        var errors = TerrainMeshes.CoarseErrors(t, chunkCells, step: 2);
        // One error per chunk, in the order Build returns them, so an index means the same chunk
        // in both lists.
        Assert.Equal(TerrainMeshes.Build(t, chunkCells).Count, errors.Count);
        for (var i = 0; i < expected.Length; i++) Assert.Equal(expected[i], errors[i], 4);
    }

    [Fact]
    public void Coarse_chunks_stand_on_every_other_sample_with_walls_facing_out_and_under_half_the_faces()
    {
        var t = TerrainGenerator.Generate(new TerrainSettings { samples = 65 });
        var fine = TerrainMeshes.Build(t, 16);
        var coarse = TerrainMeshes.Build(t, 16, step: 2, skirt: 2f);
        Assert.Equal(fine.Count, coarse.Count);
        var fineFaces = 0;
        var coarseFaces = 0;
        for (var k = 0; k < coarse.Count; k++)
        {
            var m = coarse[k];
            fineFaces += fine[k].triangleCount;
            // Fine and coarse chunks are paired by index. The fine chunk gives the centre against
            // which a wall's outward side is judged.
            var centre = fine[k].bounds.center;
            for (var i = 0; i < m.triangles.Length; i += 3)
            {
                Vector3 a = m.vertices[m.triangles[i]], b = m.vertices[m.triangles[i + 1]], c = m.vertices[m.triangles[i + 2]];
                var n = Vector3.Cross(b - a, c - a);
                // This has to come before Normalize, which would turn a zero normal into NaN.
                if (n.Length() < 1e-6f) continue; // a sliver where a colour border grazes a corner
                n = Vector3.Normalize(n);
                // A wall's normal is level, so its Y is about zero; whatever has a clear Y belongs
                // to the surface. Only surface faces are counted, so the skirts do not weigh on
                // the face budget below.
                if (MathF.Abs(n.Y) > 1e-3f)
                {
                    Assert.True(n.Y > 0, "a coarse face points down");
                    coarseFaces++;
                    continue;
                }
                // A wall under an edge faces out of its chunk.
                var mid = (a + b + c) / 3f - centre;
                // The dot product uses x and z only, since how far a wall hangs down says nothing
                // about which way is out.
                Assert.True(n.X * mid.X + n.Z * mid.Z > 0, $"a wall at {mid + centre} faces into its chunk");
            }
            // The coarse surface passes through the terrain at every other sample.
            foreach (var v in m.vertices)
            {
                // Back from world position to grid coordinates. Vertices between samples, such as
                // those cut in along a colour border, have no sample to compare with and are
                // passed over.
                var gx = (v.X - t.origin.X) / t.cellSize;
                var gz = (v.Z - t.origin.Z) / t.cellSize;
                if (MathF.Abs(gx - MathF.Round(gx)) > 1e-3f || MathF.Abs(gz - MathF.Round(gz)) > 1e-3f) continue;
                int x = (int)MathF.Round(gx), z = (int)MathF.Round(gz);
                if (x % 2 != 0 || z % 2 != 0) continue;
                // The difference is 0 for a vertex on the surface and 2 for the foot of a wall,
                // which hangs by the skirt's 2 m.
                Assert.Contains(t[x, z] + t.origin.Y - v.Y, new[] { 0f, 2f });
            }
        }
        // Double spacing leaves a quarter of the cells, so about a quarter of the faces. The range
        // leaves room for the extra faces that colour borders cut.
        Assert.InRange(coarseFaces, fineFaces / 6, fineFaces / 2);
    }

    [Fact]
    public void Terrain_faces_point_up()
    {
        foreach (var m in TerrainMeshes.Build(TerrainGenerator.Generate(new TerrainSettings { samples = 65 })))
            for (var i = 0; i < m.triangles.Length; i += 3)
            {
                // The winding decides which side is drawn, while the stored normal decides the
                // lighting, so both are checked. A face without area fails too, as its cross
                // product is 0.
                Vector3 a = m.vertices[m.triangles[i]], b = m.vertices[m.triangles[i + 1]], c = m.vertices[m.triangles[i + 2]];
                Assert.True(Vector3.Cross(b - a, c - a).Y > 0);
                Assert.True(m.normals[m.triangles[i]].Y > 0);
            }
    }

    public static TheoryData<float, float, string> ColourCases() => new()
    {
        // height above a sea at 10 (peak at 60), normal's tilt from vertical (0 flat, 1 vertical), expected band
        { 10.5f, 0.0f, "#D9C896" },  // the beach
        { 0f, 0.0f, "under" },       // sea bed: darker than sand
        { 58f, 0.1f, "#EEF1F4" },    // snow on a gentle peak
        { 58f, 0.6f, "#6C6558" },    // cliff at the top: no snow on steep rock
        { 25f, 0.7f, "#6C6558" },    // cliff lower down
        { 20f, 0.05f, "green" },     // meadow
    };

    [Theory]
    [MemberData(nameof(ColourCases))]
    public void Terrain_colour_follows_height_and_slope(float height, float tilt, string expected)
    {
        var n = Vector3.Normalize(new Vector3(tilt, 1f - tilt, 0));
        // Tilt as 1 − normal.y.
        n = new Vector3(MathF.Sqrt(1f - (1f - tilt) * (1f - tilt)), 1f - tilt, 0);
        // The normal has unit length: a tilt of 0.6 gives y = 0.4 and x = √(1 − 0.16) ≈ 0.917, a
        // slope of about 66°.
        var c = TerrainMeshes.ColorAt(10f, 60f, height, n, new Vector2(0, 0));
        switch (expected)
        {
            // The sea bed and the meadow have no single expected colour, so only a relation is
            // checked: darker than sand in total, or green above red and blue.
            case "under":
                var sand = Color.FromHex("#D9C896");
                Assert.True(c.r + c.g + c.b < sand.r + sand.g + sand.b);
                break;
            case "green":
                Assert.True(c.g > c.r && c.g > c.b, $"{c}");
                break;
            default:
                // A channel is at most 1, so 6 % shifts it by no more than 0.06, and 0.07 leaves a
                // little for rounding.
                var e = Color.FromHex(expected);
                // Patchiness scales by at most ±6 %.
                Assert.True(MathF.Abs(c.r - e.r) < 0.07f && MathF.Abs(c.g - e.g) < 0.07f && MathF.Abs(c.b - e.b) < 0.07f, $"{c} vs {e}");
                break;
        }
    }

    [Fact]
    public void Sea_material_carries_two_tiling_wave_layers_in_the_scrolled_slots()
    {
        var mat = Sea.WaterMaterial(3);
        Assert.Equal(BlendMode.Transparent, mat.blendMode);
        foreach (var slot in new[] { "_MainTex", "_DetailAlbedoMap" })
        {
            var tex = mat.GetTexture(slot);
            Assert.NotNull(tex);
            Assert.Equal(TextureWrapMode.Repeat, tex!.wrapMode);
            // Seamless: the step from the last column to the first is like any step inside the picture.
            float seam = 0, inner = 0;
            // y serves as row in the first check and as column in the second, so the textures have
            // to be square. Only the red channel is compared.
            for (var y = 0; y < tex.height; y++)
            {
                seam = MathF.Max(seam, MathF.Abs(tex.GetPixel(tex.width - 1, y).r - tex.GetPixel(0, y).r));
                seam = MathF.Max(seam, MathF.Abs(tex.GetPixel(y, tex.height - 1).r - tex.GetPixel(y, 0).r));
                for (var x = 0; x + 1 < tex.width; x++) inner = MathF.Max(inner, MathF.Abs(tex.GetPixel(x + 1, y).r - tex.GetPixel(x, y).r));
            }
            // The extra 1 / 255 allows one step of an 8-bit channel, which matters where the
            // picture is nearly even.
            Assert.True(seam <= inner * 1.5f + 1f / 255f, $"{slot}: seam {seam}, inner {inner}");
        }
        // One texture in both slots would pass the loop above, so they have to be separate
        // objects.
        Assert.NotSame(mat.GetTexture("_MainTex"), mat.GetTexture("_DetailAlbedoMap"));
        var sea = Sea.SurfaceMesh(500f);
        Assert.Equal(500f, sea.bounds.size.X, 2);
        Assert.All(sea.normals, n => Assert.Equal(Vector3.UnitY, n));
    }

    [Fact]
    public void Sky_dome_faces_inwards()
    {
        var m = Sky.DomeMesh(400f);
        for (var i = 0; i < m.triangles.Length; i += 3)
        {
            // The dome is centred on the origin, so a face's mid-point is also the direction
            // outwards. A negative dot product means that the face looks back at the centre.
            Vector3 a = m.vertices[m.triangles[i]], b = m.vertices[m.triangles[i + 1]], c = m.vertices[m.triangles[i + 2]];
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3f) < 0);
        }
    }

    [Fact]
    public void Scenery_is_grouped_for_the_quality_switch_and_stands_on_dry_gentle_ground()
    {
        var t = TerrainGenerator.Generate(new TerrainSettings { seed = 5 });
        var trees = Scenery.Trees(t, 9);
        Assert.Equal("TreesParent", trees.name);
        Assert.Equal("Clouds", Scenery.Clouds(t, 9).name);
        // Without trees the loop below would pass having checked nothing.
        Assert.NotEmpty(trees.children);
        foreach (var tree in trees.children)
        {
            var ground = t.SampleHeight(tree.localPosition.X, tree.localPosition.Z);
            Assert.True(ground > t.seaLevel, "a tree in the sea");
            // A trunk may sink half a metre into the ground, but may float no more than 0.1 m
            // above it.
            Assert.InRange(tree.localPosition.Y, ground - 0.5f, ground + 0.1f);
        }
        // A second build from the same land and number has to give the same trees.
        Assert.Equal(ModelTests.Hash(trees), ModelTests.Hash(Scenery.Trees(t, 9)));
        foreach (var c in Scenery.Clouds(t, 9).children) Assert.True(c.localPosition.Y > t.maxHeight);
    }
}
