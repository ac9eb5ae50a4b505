using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game.Assets.Terrain;

/// <summary>Faceted terrain meshes coloured by height and slope: sea bed, beach, grass, forest floor, rock, snow.</summary>
public static class TerrainMeshes
{
    static readonly Color SeaBed = Color.FromHex("#6F7A5E");
    // Deep water fades the bed to the sea's own colour, so the edge of the grid does not show through.
    static readonly Color DeepBed = Color.FromHex("#1E3A4C");
    static readonly Color Sand = Color.FromHex("#D9C896");
    static readonly Color GrassLow = Color.FromHex("#7DA64E");
    static readonly Color GrassHigh = Color.FromHex("#5C8A3C");
    static readonly Color Forest = Color.FromHex("#48733A");
    static readonly Color Rock = Color.FromHex("#8A8273");
    static readonly Color Cliff = Color.FromHex("#6C6558");
    static readonly Color Snow = Color.FromHex("#EEF1F4");

    /// <summary>The colour of a face from its centre's world height and its normal; peak is the terrain's highest
    /// point (world height), which sets where rock and snow begin.</summary>
    public static Color ColorAt(float seaLevel, float peak, float height, Vector3 normal, Vector2 xz)
    {
        var above = height - seaLevel;
        var top = MathF.Max(peak - seaLevel, 1f);
        var f = above / top; // 0 at the shore, 1 at the highest peak
        var slope = 1f - normal.Y; // 0 flat
        // A little patchiness so big slopes do not read as one flat colour.
        var patch = Noise.Perlin2(xz.X * 0.05f + 3.1f, xz.Y * 0.05f + 7.7f);
        Color c;
        if (above < -0.5f) c = above < -4f ? Color.Lerp(SeaBed, DeepBed, Mathx.Clamp01((-above - 4f) / 4f)) : Color.Lerp(SeaBed, Sand, Mathx.Clamp01(1f + above / 4f));
        else if (above < 1.4f) c = Sand;
        else if (f < 0.45f) c = Color.Lerp(GrassLow, GrassHigh, f / 0.45f);
        else c = Color.Lerp(GrassHigh, Forest, Mathx.Clamp01((f - 0.45f) / 0.2f));
        if (patch > 0.62f && above > 2f && f < 0.7f) c = Color.Lerp(c, Forest, 0.6f);
        if (above > 0.5f)
        {
            if (slope > 0.42f) c = Cliff;
            else if (slope > 0.26f) c = Color.Lerp(c, Rock, 0.85f);
            if (f > 0.82f && slope < 0.35f) c = Snow;
            else if (f > 0.7f) c = Color.Lerp(c, Rock, 0.6f);
        }
        var k = 0.94f + 0.12f * patch;
        return new Color(Mathx.Clamp01(c.r * k), Mathx.Clamp01(c.g * k), Mathx.Clamp01(c.b * k));
    }

    /// <summary>The terrain as square chunks of up to chunkCells cells (culled apart), in world coordinates.</summary>
    public static List<Mesh> Build(TerrainData t, int chunkCells = 32)
    {
        ArgumentNullException.ThrowIfNull(t);
        chunkCells = Math.Max(1, chunkCells);
        var list = new List<Mesh>();
        var peak = t.maxHeight;
        for (var z0 = 0; z0 < t.depth - 1; z0 += chunkCells)
            for (var x0 = 0; x0 < t.width - 1; x0 += chunkCells)
                list.Add(Chunk(t, peak, x0, z0, Math.Min(x0 + chunkCells, t.width - 1), Math.Min(z0 + chunkCells, t.depth - 1)));
        return list;
    }

    static Mesh Chunk(TerrainData t, float peak, int x0, int z0, int x1, int z1)
    {
        var cells = (x1 - x0) * (z1 - z0);
        var verts = new Vector3[cells * 6];
        var norms = new Vector3[cells * 6];
        var cols = new Color[cells * 6];
        var tris = new int[cells * 6];
        var k = 0;
        for (var z = z0; z < z1; z++)
        {
            for (var x = x0; x < x1; x++)
            {
                var a = t.WorldPoint(x, z);
                var b = t.WorldPoint(x, z + 1);
                var c = t.WorldPoint(x + 1, z + 1);
                var d = t.WorldPoint(x + 1, z);
                // Split along (x, z)–(x + 1, z + 1), as the physics terrain does.
                Tri(t, peak, a, b, c, verts, norms, cols, tris, ref k);
                Tri(t, peak, a, c, d, verts, norms, cols, tris, ref k);
            }
        }
        var m = new Mesh { name = $"Terrain_{x0}_{z0}", vertices = verts, normals = norms, colors = cols, triangles = tris };
        m.MarkChanged();
        return m;
    }

    static void Tri(TerrainData t, float peak, Vector3 a, Vector3 b, Vector3 c, Vector3[] v, Vector3[] n, Color[] col, int[] tri, ref int k)
    {
        var fn = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        var centre = (a + b + c) / 3f;
        var colour = ColorAt(t.seaLevel, peak, centre.Y, fn, new Vector2(centre.X, centre.Z));
        v[k] = a; v[k + 1] = b; v[k + 2] = c;
        n[k] = fn; n[k + 1] = fn; n[k + 2] = fn;
        col[k] = colour; col[k + 1] = colour; col[k + 2] = colour;
        tri[k] = k; tri[k + 1] = k + 1; tri[k + 2] = k + 2;
        k += 3;
    }
}
