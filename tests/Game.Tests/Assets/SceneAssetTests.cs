/*
 * Checks what the model, effect, terrain and gallery code puts into a running World. Except for
 * the rotor blur pictures, which need no world, each test makes its own, builds or loads something
 * into it, advances it and reads the result back through transforms, components, tags and the
 * camera. Time moves only through the explicit Tick and RunFrames calls at 1/30 s, so frame counts
 * stand for simulated seconds. Brightness condenses an effect into one number per frame, and
 * GalleryKeepsToItsCells carries the geometric part of the gallery test.
 */
using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Assets;
using RotorStrike.Game.Assets.Effects;
using RotorStrike.Game.Assets.Gallery;
using RotorStrike.Game.Assets.Models;
using RotorStrike.Game.Assets.Terrain;

namespace RotorStrike.Game.Tests.Assets;

// Builds physics terrain: the physics engine's pools are process-wide, so this runs apart from other tests.
[Collection(RotorStrike.Game.Testing.GameTestWorld.CollectionName)]
public class SceneAssetTests
{
    /// <summary>
    /// A new world for each call, so lookups by name or tag find only what the test itself put
    /// there. The seed is fixed to keep runs alike.
    /// </summary>
    static World NewWorld() => new(new WorldOptions { Seed = 7 });

    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Spawned_objects_mirror_the_part_tree_and_share_its_meshes()
    {
        var world = NewWorld();
        var model = ModelLibrary.Build(Helicopters.Gunship);
        var go = ModelSpawner.Spawn(world, model);
        world.Tick(1 / 30f);
        var parts = model.DepthFirst().ToList();
        foreach (var p in parts)
        {
            // Parts and objects are matched by path: the way from the model root to the part must
            // lead to an object at the same place below the spawned root.
            var path = PathOf(model, p);
            // The root has an empty path and is taken directly, since Find is used here for what
            // lies below it.
            var t = path.Length == 0 ? go.transform : go.transform.Find(path);
            Assert.NotNull(t);
            // Exact equality: spawning must hand the values over unchanged, without rounding from
            // a conversion.
            Assert.Equal(p.localPosition, t!.localPosition);
            Assert.Equal(p.localScale, t.localScale);
            var filter = t.gameObject.GetComponent<MeshFilter>();
            if (p.mesh == null) Assert.Null(filter);
            else
            {
                // The very same mesh instance is required, not an equal one, so spawning a model
                // must not copy its vertices.
                Assert.Same(p.mesh, filter!.sharedMesh);
                Assert.NotNull(t.gameObject.GetComponent<MeshRenderer>()!.sharedMaterial);
            }
        }
        // The engine's transforms agree with the model's axes: the rotor's local z is world up, the gun looks ahead.
        Near(Vector3.UnitY, go.transform.Find("bodyTranfrom/heli_TopRotar")!.forward);
        Near(Vector3.UnitZ, go.transform.Find("bodyTranfrom/Gun")!.forward);
        Assert.NotNull(go.transform.Find("camTarget"));
        // The spawner must also have tagged the aim point, so that a lookup by tag returns the
        // same object as the path.
        Assert.Same(go.transform.Find("bodyTranfrom/EnemyShootTarget")!.gameObject, world.FindWithTag("EnemyShootTarget"));
    }

    /// <summary>
    /// Searches depth first and puts the path together on the way back up, giving for example
    /// "bodyTranfrom/Gun". An empty result stands for the root itself and also for a part that was
    /// not found; the caller passes only parts of this tree, so there it means the root.
    /// </summary>
    static string PathOf(ModelPart root, ModelPart target)
    {
        if (root == target) return "";
        foreach (var c in root.children)
        {
            if (c == target) return c.name;
            // The child itself was ruled out just above, so an empty sub-path can only mean that
            // the target is not below it.
            var sub = PathOf(c, target);
            if (sub.Length > 0) return c.name + "/" + sub;
        }
        return "";
    }

    /// <summary>Light an effect gives off in a frame: particle area × opacity × luminance, summed — over the glowing
    /// (additive) emitters only, or over everything visible when lightOnly is false.</summary>
    static float Brightness(GameObject fx, List<ParticleSystem> scratch, bool lightOnly = false)
    {
        // The caller reuses one list over many frames; it is emptied so that systems from the last
        // call are not counted again.
        scratch.Clear();
        fx.GetComponentsInChildren(scratch);
        var sum = 0f;
        foreach (var ps in scratch)
        {
            // A system without a material also differs from Additive here and is skipped.
            if (lightOnly && ps.sharedMaterial?.blendMode != BlendMode.Additive) continue;
            foreach (ref readonly var p in ps.Particles)
            {
                var c = ps.ColorOf(p);
                var s = ps.SizeOf(p);
                // The squared size stands for the area. A white particle of size 2 at half opacity
                // adds 4 × 0.5 × 1 = 2.
                sum += s * s * c.a * (0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b);
            }
        }
        return sum;
    }

    public static TheoryData<string> EffectNames() => [.. EffectLooks.Names];

    [Theory]
    [MemberData(nameof(EffectNames))]
    public void Effects_brighten_once_and_fade_without_strobing(string name)
    {
        var world = NewWorld();
        var fx = EffectLooks.Build(world, name, new EffectLooks.Kit());
        var scratch = new List<ParticleSystem>();
        var series = new List<float>();
        var seen = new List<float>();
        // 150 frames at 1/30 s make five seconds. The tick comes before the readings, so entry f
        // shows the state after f + 1 frames.
        for (var f = 0; f < 150; f++)
        {
            world.Tick(1 / 30f);
            // The glow alone is used to judge flashes; the second series, with everything visible,
            // shows that the effect appears at all and is gone at the end.
            series.Add(Brightness(fx, scratch, lightOnly: true));
            seen.Add(Brightness(fx, scratch));
        }
        Assert.True(seen.Max() > 0, "shows nothing");
        var peak = series.Max();
        if (peak == 0) return; // smoke, spray: no glow that could flash
        if (EffectLooks.IsStreaming(name))
        {
            // Streams settle into a steady glow: after the first second, no frame swings by half the peak.
            for (var f = 31; f < series.Count; f++)
                Assert.True(MathF.Abs(series[f] - series[f - 1]) < 0.5f * peak, $"frame {f}: {series[f - 1]} → {series[f]}");
            return;
        }
        // A one-shot: after its brightest moment it only dims (small wobble aside) — one flash per play.
        var top = series.IndexOf(peak);
        // The lowest glow since the peak, not that of the last frame, so a slow climb in small
        // steps is caught as well. With a peak of 10 and a low of 3, a later frame may reach 5 but
        // not 6.
        var low = peak;
        for (var f = top + 1; f < series.Count; f++)
        {
            Assert.True(series[f] <= low + 0.2f * peak, $"re-brightens at frame {f}");
            low = MathF.Min(low, series[f]);
        }
        // With no particles left the sum is exactly 0, so no tolerance is needed. DestructableFire
        // is exempt and may still be showing.
        if (name != EffectLooks.DestructableFire) Assert.Equal(0f, seen[^1]); // gone within five seconds
    }

    [Fact]
    public void An_effect_restarted_by_its_pool_plays_again()
    {
        var world = NewWorld();
        var fx = EffectLooks.Build(world, EffectLooks.BulletImpact, new EffectLooks.Kit());
        var scratch = new List<ParticleSystem>();
        // Two seconds, after which the effect must be over; otherwise light seen after the restart
        // would prove nothing.
        world.RunFrames(60, 1 / 30f);
        Assert.Equal(0f, Brightness(fx, scratch));
        // Switching the object off and on is the restart: it must set going systems that have
        // already run out.
        fx.SetActive(false);
        fx.SetActive(true);
        // One frame lets the restarted systems emit before they are measured.
        world.Tick(1 / 30f);
        Assert.True(Brightness(fx, scratch) > 0);
    }

    [Fact]
    public void Gallery_shows_every_model_and_effect_labelled_and_in_view()
    {
        var world = NewWorld();
        // The scenes must be registered before one can be loaded by name.
        GameScenes.Register(world);
        world.Scenes.LoadNow(GalleryScene.Name);
        world.RunFrames(10, 1 / 30f);
        var items = GalleryScene.Items;
        // The equal count together with the two loops below means that no name is missing and
        // nothing else is listed.
        Assert.Equal(ModelLibrary.Names.Count + EffectLooks.Names.Count, items.Count);
        foreach (var n in ModelLibrary.Names) Assert.Contains(n, items);
        foreach (var n in EffectLooks.Names) Assert.Contains(n, items);
        var cam = world.Graphics.mainCamera!;
        foreach (var name in items)
        {
            var slot = world.Find("Slot_" + name);
            Assert.NotNull(slot);
            var label = world.Find("Label_" + name)!.GetComponent<Text>()!;
            Assert.Equal(GalleryScene.DisplayName(name), label.text);
            var onScreen = cam.WorldToScreenPoint(slot!.transform.position);
            Assert.InRange(onScreen.X, 40, cam.pixelWidth - 40);
            Assert.InRange(onScreen.Y, 40, cam.pixelHeight - 40);
            // The z of a screen point is its depth. A point behind the camera can also have x and
            // y within the picture, so this is checked separately.
            Assert.True(onScreen.Z > 0);
            // The label follows its slot: just below it on screen.
            var lp = label.GetComponent<RectTransform>()!.anchoredPosition * world.Find("Labels")!.GetComponent<Canvas>()!.currentScale;
            // lp is the label's anchor in pixels: canvas units times the canvas scale, comparable
            // with the camera's screen points. Screen y grows upwards, so a label below its slot
            // has the smaller y.
            Assert.InRange(lp.Y, 0, onScreen.Y);
            Assert.InRange(lp.X, onScreen.X - 60, onScreen.X + 60);
        }
        Assert.Equal("Soldier", world.Find("Label_" + Enemies.Soldier)!.GetComponent<Text>()!.text);
        GalleryKeepsToItsCells(world, cam);

        // Rotors turn in the gallery.
        var rotor = world.Find("Slot_" + Helicopters.Scout)!.transform.Find("Turntable/Top/Fit/" + Helicopters.Scout + "/bodyTranfrom/heli_TopRotar")!;
        // Quaternion is a value type, so this keeps the rotation from before the tick.
        var before = rotor.localRotation;
        world.Tick(1 / 30f);
        Assert.NotEqual(before, rotor.localRotation);
        // The angle changes but the axis must not: the rotor's forward still matches the
        // turntable's up. Measuring against the turntable instead of world up allows for a tilted
        // one.
        Near(Vector3.Transform(Vector3.UnitY, world.Find("Slot_" + Helicopters.Scout)!.transform.Find("Turntable")!.rotation), rotor.forward, 1e-2f);
    }

    /// <summary>
    /// Width of the longest line, in canvas units, or 0 without lines. The lines come from the
    /// text's last Layout, so callers lay it out first.
    /// </summary>
    static float Widest(Text t)
    {
        var w = 0f;
        foreach (var line in t.Lines) w = MathF.Max(w, line.width);
        return w;
    }

    /// <summary>Every model stays on its turntable, and below the label of the row behind it on screen.</summary>
    static void GalleryKeepsToItsCells(World world, Camera cam)
    {
        var scale = world.Find("Labels")!.GetComponent<Canvas>()!.currentScale;
        var rows = GalleryScene.Rows;
        for (var row = 0; row < rows.Length; row++)
            for (var col = 0; col < rows[row].Length; col++)
            {
                var name = rows[row][col];
                var fit = world.Find("Slot_" + name)!.transform.Find("Turntable/Top/Fit");
                if (fit == null) continue; // an effect
                var top = float.MinValue;
                var centre = GalleryScene.CellCentre(row, col);
                var high = 0f;
                var reach = 0f;
                foreach (var f in fit.gameObject.GetComponentsInChildren<MeshFilter>())
                {
                    if (f.sharedMesh is not { } mesh) continue;
                    // World matrix of this part, so the scale and pose of the turntable and of the
                    // fitted model are included in what is measured.
                    var m = f.transform.localToWorldMatrix;
                    foreach (var v in mesh.vertices)
                    {
                        var w = Vector3.Transform(v, m);
                        // Heights count from y = 0.5: a point at 3.5 stands 3 high.
                        high = MathF.Max(high, w.Y - 0.5f);
                        // The turntable turns, so each point sweeps a circle round the centre.
                        reach = MathF.Max(reach, new Vector2(w.X - centre.X, w.Z - centre.Z).Length());
                        top = MathF.Max(top, cam.WorldToScreenPoint(w).Y);
                    }
                }
                // Flying things float a little above the turntable.
                Assert.True(high <= GalleryScene.MaxModelHeight + GalleryScene.Cell * 0.13f, $"{name} stands {high:F1} high");
                // MaxModelSweep is the width of the swept circle and reach is a radius, hence the
                // half; 0.01 absorbs rounding.
                Assert.True(reach <= GalleryScene.MaxModelSweep / 2 + 0.01f, $"{name} reaches {reach:F1} from its centre");
                if (col > 0)
                {
                    // Neighbours' labels stay apart.
                    var left = world.Find("Label_" + rows[row][col - 1])!.GetComponent<Text>()!;
                    var right = world.Find("Label_" + name)!.GetComponent<Text>()!;
                    // Both texts must be laid out before their line widths are read.
                    left.Layout();
                    right.Layout();
                    // Labels are centred on their anchors, so this is the right one's left edge
                    // minus the left one's right edge. Anchors at 100 and 300 with widths 120 and
                    // 160 leave (300 - 80) - (100 + 60) = 60.
                    var gap = (right.rectTransform.anchoredPosition.X - Widest(right) / 2) - (left.rectTransform.anchoredPosition.X + Widest(left) / 2);
                    Assert.True(gap > 0, $"labels of {rows[row][col - 1]} and {name} overlap by {-gap * scale:F0} px");
                }
                // The first row has no label behind it, and a shorter row behind has none in this
                // column.
                if (row == 0 || col >= rows[row - 1].Length) continue;
                // Labels hang down from their anchor by as many lines as they take.
                var above = world.Find("Label_" + rows[row - 1][col])!.GetComponent<Text>()!;
                above.Layout();
                Assert.True(above.Lines.Count is 1 or 2, $"{above.text}: {above.Lines.Count} lines");
                // In pixels: an anchor at 200 with two lines of 20 and a scale of 1.5 gives (200 -
                // 40) × 1.5 = 240.
                var labelBottom = (above.rectTransform.anchoredPosition.Y - above.Lines.Count * above.laidLineHeight) * scale;
                Assert.True(top < labelBottom, $"{name} reaches up to {top:F0} px, into the label above at {labelBottom:F0} px");
            }
    }

    [Fact]
    public void Level_dressing_gives_physics_terrain_sea_and_the_scenery_groups_the_quality_switch_finds()
    {
        var world = NewWorld();
        var level = LevelDressing.Build(world, new TerrainSettings { seed = 4, samples = 65 }, 3);
        world.Tick(1 / 30f);
        var terrain = world.FindWithTag("Terrain");
        Assert.Same(level.terrain, terrain);
        var collider = terrain!.GetComponent<TerrainCollider>()!;
        Assert.Equal(65, collider.width);
        var p = level.data.WorldPoint(20, 31);
        // The collider must give the height that the terrain data holds at this point, to three
        // decimals. The two indices differ so that swapped axes can show up.
        Assert.Equal(p.Y, collider.SampleHeight(p), 3);
        Assert.True(terrain.transform.childCount > 0);

        var water = world.FindWithTag("Water")!;
        Assert.Equal(level.data.seaLevel, water.transform.position.Y);
        var mat = water.GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.NotNull(mat.GetTexture("_MainTex"));
        Assert.NotNull(mat.GetTexture("_DetailAlbedoMap"));

        // The groups are looked up by name, so these names must stay as they are, and the lookup
        // must return the same objects the builder reported.
        Assert.Same(level.trees, world.Find("TreesParent"));
        Assert.Same(level.clouds, world.Find("Clouds"));
        Assert.True(level.trees.transform.childCount > 0 && level.clouds.transform.childCount > 0);
    }

    [Fact]
    public void Game_scenes_include_both_galleries()
    {
        var world = NewWorld();
        GameScenes.Register(world);
        // A registered scene has an index of 0 or more.
        Assert.True(world.Scenes.IndexOf("Gallery") >= 0);
        world.Scenes.LoadNow(TerrainPreviewScene.Name);
        world.RunFrames(3, 1 / 30f);
        Assert.NotNull(world.Graphics.mainCamera);
        Assert.NotNull(world.FindWithTag("Water"));
    }

    [Fact]
    public void Rotor_blur_pictures_go_from_sharp_blades_to_an_even_disc()
    {
        var pics = RotorBlur.Textures(4, 4, Color.black);
        Assert.Equal(4, pics.Length);
        // Spread of opacity around a ring: large where blades and gaps alternate, none for a full disc.
        static float RingSpread(Texture2D t)
        {
            // Pixel centres lie on whole numbers, so the middle of a picture 64 wide is 31.5.
            var c = (t.width - 1) * 0.5f;
            // Both start at the opposite end of the opacity range, so the first sample sets them.
            float lo = 1, hi = 0;
            for (var i = 0; i < 90; i++)
            {
                // 90 samples, 4 degrees apart, on a ring at 0.6 of the way from the centre to the
                // edge.
                var a = MathF.PI * 2f * i / 90f;
                var px = t.GetPixel((int)MathF.Round(c + MathF.Cos(a) * c * 0.6f), (int)MathF.Round(c + MathF.Sin(a) * c * 0.6f));
                lo = MathF.Min(lo, px.a);
                hi = MathF.Max(hi, px.a);
            }
            return hi - lo;
        }
        // The order of the array matters: each picture must be more even than the one before it.
        for (var i = 1; i < pics.Length; i++) Assert.True(RingSpread(pics[i]) < RingSpread(pics[i - 1]), $"picture {i} is not blurrier");
        Assert.True(RingSpread(pics[^1]) < 0.05f);
        Assert.True(RingSpread(pics[0]) > 0.5f);
        var disc = RotorBlur.DiscMesh(2f);
        for (var k = 0; k < disc.triangles.Length; k += 3)
        {
            Vector3 a = disc.vertices[disc.triangles[k]], b = disc.vertices[disc.triangles[k + 1]], c = disc.vertices[disc.triangles[k + 2]];
            // Each triangle must be wound to face up, along +y.
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0);
        }
        // The argument of DiscMesh is a radius, so it equals the half size of the bounds.
        Assert.Equal(2f, disc.bounds.extents.X, 3);
    }
}
