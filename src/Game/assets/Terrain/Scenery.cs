/*
 * Scatters models over generated land and returns each kind as one group of parts, which
 * LevelDressing then spawns. Trees and rocks use rejection sampling: pick a random grid point,
 * skip it if height or slope is unsuitable, else clone a prebuilt variant there. Clouds skip the
 * land tests and are built one by one. Each method owns an Rng made from its seed, so changing one
 * group's draws leaves the others as they were.
 */
using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Assets.Models;

namespace RotorStrike.Game.Assets.Terrain;

/// <summary>Trees, rocks and clouds placed over a terrain from a seed, grouped under the names the quality switch
/// turns off ("TreesParent", "Clouds"). Copies of a few variants share their meshes.</summary>
public static class Scenery
{
    public static ModelPart Trees(TerrainData t, int seed, int count = 160)
    {
        var rng = new Rng(seed);
        var variants = new List<ModelPart>();
        for (var i = 0; i < 3; i++)
        {
            variants.Add(Props.Build(Props.PineTree, seed + i));
            variants.Add(Props.Build(Props.BroadTree, seed + 10 + i));
        }
        var palms = new[] { Props.Build(Props.PalmTree, seed + 20), Props.Build(Props.PalmTree, seed + 21) };
        var group = new ModelPart(Props.TreesParent);
        // Caps the loop at 1280 picks for 160 trees, so land with little suitable ground ends with
        // fewer trees instead of looping forever.
        var tries = count * 8;
        var peak = t.maxHeight;
        while (group.children.Count < count && tries-- > 0)
        {
            var x = rng.Range(0, t.width - 1);
            var z = rng.Range(0, t.depth - 1);
            var p = t.WorldPoint(x, z) + new Vector3(rng.Range(-0.4f, 0.4f), 0, rng.Range(-0.4f, 0.4f)) * t.cellSize;
            var above = p.Y - t.seaLevel;
            var n = t.NormalAt(x, z);
            // Rejects points less than 1 above the sea, slopes over about 32 degrees, and the top
            // 30% of the height between sea and peak.
            if (above < 1f || n.Y < 0.85f || above > (peak - t.seaLevel) * 0.7f) continue;
            // Palms along the beach, mixed woods inland, in clumps where the noise is high.
            var clump = Noise.Perlin2(p.X * 0.04f + 1.3f, p.Z * 0.04f + 9.1f);
            var beach = above < 2.5f;
            // Low-noise ground inland keeps about one pick in five, so gaps between clumps are
            // sparse but not bare.
            if (!beach && clump < 0.5f && rng.value < 0.8f) continue;
            var src = beach ? palms[rng.Range(0, palms.Length)] : variants[rng.Range(0, variants.Count)];
            var tree = src.Clone();
            // Height is sampled again because p was shifted sideways while its Y stayed that of
            // the grid point. Sinking by 0.15 hides the trunk's base on uneven ground.
            tree.localPosition = new Vector3(p.X, t.SampleHeight(p.X, p.Z) - 0.15f, p.Z);
            tree.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rng.Range(0f, MathF.PI * 2f));
            var s = rng.Range(0.8f, 1.25f);
            tree.localScale = new Vector3(s);
            group.Add(tree);
        }
        return group;
    }

    public static ModelPart Rocks(TerrainData t, int seed, int count = 40)
    {
        var rng = new Rng(seed);
        var variants = new[] { Props.Build(Props.Rock, seed), Props.Build(Props.Rock, seed + 1), Props.Build(Props.Rock, seed + 2) };
        var group = new ModelPart("Rocks");
        var tries = count * 10;
        while (group.children.Count < count && tries-- > 0)
        {
            var x = rng.Range(0, t.width);
            var z = rng.Range(0, t.depth);
            var n = t.NormalAt(x, z);
            var p = t.WorldPoint(x, z);
            // The opposite slope test to the trees: ground flatter than about 22 degrees is
            // skipped, and up to 0.5 under water is allowed.
            if (p.Y < t.seaLevel - 0.5f || n.Y > 0.93f) continue; // on slopes and shores
            var rock = variants[rng.Range(0, variants.Length)].Clone();
            rock.localPosition = p - new Vector3(0, 0.3f, 0);
            rock.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rng.Range(0f, 6.28f));
            rock.localScale = new Vector3(rng.Range(0.7f, 1.8f));
            group.Add(rock);
        }
        return group;
    }

    public static ModelPart Clouds(TerrainData t, int seed, int count = 14, float altitude = 70f)
    {
        var rng = new Rng(seed);
        var group = new ModelPart(Props.Clouds);
        for (var i = 0; i < count; i++)
        {
            // Each cloud has its own seed and mesh, so the count adds geometry as well as objects.
            var c = Props.Build(Props.Cloud, seed + i);
            // Altitude is measured from the group's origin, not from land or sea; the default
            // gives heights of 60 to 85.
            c.localPosition = new Vector3(rng.Range(-0.8f, 0.8f) * t.sizeX, altitude + rng.Range(-10f, 15f), rng.Range(-0.8f, 0.8f) * t.sizeZ);
            c.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rng.Range(0f, 6.28f));
            c.localScale = new Vector3(rng.Range(1.2f, 2.4f));
            group.Add(c);
        }
        return group;
    }
}
