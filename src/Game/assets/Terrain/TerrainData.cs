using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game.Assets.Terrain;

/// <summary>
/// A height grid as plain data, the one thing the physics terrain and the terrain renderer both take:
/// <see cref="width"/> × <see cref="depth"/> samples, <see cref="cellSize"/> apart, starting at <see cref="origin"/>;
/// sample (x, z) is <c>heights[z * width + x]</c>. Cells split along the diagonal from (x, z) to (x + 1, z + 1).
/// </summary>
public sealed class TerrainData
{
    public TerrainData(int width, int depth, float cellSize, Vector3 origin, float[] heights, float seaLevel)
    {
        ArgumentNullException.ThrowIfNull(heights);
        if (width < 2 || depth < 2) throw new ArgumentException("at least 2 × 2 samples");
        if (heights.Length != width * depth) throw new ArgumentException("heights must hold width × depth samples", nameof(heights));
        this.width = width;
        this.depth = depth;
        this.cellSize = cellSize;
        this.origin = origin;
        this.heights = heights;
        this.seaLevel = seaLevel;
    }

    public int width { get; }
    public int depth { get; }
    public float cellSize { get; }
    public Vector3 origin { get; }
    public float[] heights { get; }

    /// <summary>World height of the sea surface.</summary>
    public float seaLevel { get; }

    public float sizeX => (width - 1) * cellSize;
    public float sizeZ => (depth - 1) * cellSize;

    public float this[int x, int z] => heights[z * width + x];

    public float maxHeight
    {
        get
        {
            var m = float.MinValue;
            foreach (var h in heights) m = MathF.Max(m, h);
            return m + origin.Y;
        }
    }

    /// <summary>World height of the surface at world x, z (same triangles as the physics terrain); NaN outside.</summary>
    public float SampleHeight(float worldX, float worldZ)
    {
        var fx = (worldX - origin.X) / cellSize;
        var fz = (worldZ - origin.Z) / cellSize;
        if (!(fx >= 0 && fz >= 0 && fx <= width - 1 && fz <= depth - 1)) return float.NaN;
        var ix = Math.Min((int)fx, width - 2);
        var iz = Math.Min((int)fz, depth - 2);
        var u = fx - ix;
        var v = fz - iz;
        float h00 = this[ix, iz], h10 = this[ix + 1, iz], h01 = this[ix, iz + 1], h11 = this[ix + 1, iz + 1];
        var h = u >= v ? h00 + (h10 - h00) * u + (h11 - h10) * v : h00 + (h11 - h01) * u + (h01 - h00) * v;
        return h + origin.Y;
    }

    /// <summary>Upward unit normal of the surface around a sample (central differences).</summary>
    public Vector3 NormalAt(int x, int z)
    {
        var l = this[Math.Max(0, x - 1), z];
        var r = this[Math.Min(width - 1, x + 1), z];
        var d = this[x, Math.Max(0, z - 1)];
        var u = this[x, Math.Min(depth - 1, z + 1)];
        return Vector3.Normalize(new Vector3(l - r, 2f * cellSize, d - u));
    }

    public Vector3 WorldPoint(int x, int z) => origin + new Vector3(x * cellSize, this[x, z], z * cellSize);

    /// <summary>Hands the grid to a physics terrain collider.</summary>
    public void ApplyTo(TerrainCollider collider, TerrainCollider.Prepared? prepared = null)
    {
        ArgumentNullException.ThrowIfNull(collider);
        collider.SetHeights(width, depth, cellSize, origin, heights, prepared);
    }

    /// <summary>The grid's collision triangles made ahead, for <see cref="ApplyTo"/>.</summary>
    public TerrainCollider.Prepared PrepareCollision() => new(width, depth, cellSize, origin, heights);

    /// <summary>The grid as [z, x], the layout the engine's heightfield mesh helpers take.</summary>
    public float[,] ToGrid()
    {
        var g = new float[depth, width];
        for (var z = 0; z < depth; z++)
            for (var x = 0; x < width; x++) g[z, x] = this[x, z] + origin.Y;
        return g;
    }
}
