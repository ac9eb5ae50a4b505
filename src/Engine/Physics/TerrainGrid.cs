using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace RotorStrike.Engine;

/// <summary>
/// A terrain's height samples and everything worked out from them alone, in the terrain's own frame: heights and
/// slopes, the grid march of a ray, which cells a box reaches, the triangle mesh. Never changed once made
/// (<see cref="TerrainCollider.SetHeights"/> makes a new one), so a copied terrain may share it.
/// </summary>
internal sealed class TerrainGrid
{
    public readonly int width, depth;
    public readonly float cell;
    public readonly Vector3 origin;
    public readonly float[] samples;
    public readonly float minSample, maxSample;

    public TerrainGrid(int width, int depth, float cell, Vector3 origin, float[] samples)
    {
        this.width = width;
        this.depth = depth;
        this.cell = cell;
        this.origin = origin;
        this.samples = samples;
        minSample = float.MaxValue;
        maxSample = float.MinValue;
        foreach (var h in samples)
        {
            minSample = MathF.Min(minSample, h);
            maxSample = MathF.Max(maxSample, h);
        }
    }

    /// <summary>Triangles the mesh has: two per cell.</summary>
    public int TriangleCount => (width - 1) * (depth - 1) * 2;

    /// <summary>Height of the surface (object space, over the two triangles of a cell) at object-space x, z; NaN outside.</summary>
    public float HeightAt(float x, float z)
    {
        var fx = (x - origin.X) / cell;
        var fz = (z - origin.Z) / cell;
        if (fx < 0 || fz < 0 || fx > width - 1 || fz > depth - 1) return float.NaN;
        var ix = Math.Min((int)fx, width - 2);
        var iz = Math.Min((int)fz, depth - 2);
        var u = fx - ix;
        var v = fz - iz;
        float h00 = samples[iz * width + ix], h10 = samples[iz * width + ix + 1];
        float h01 = samples[(iz + 1) * width + ix], h11 = samples[(iz + 1) * width + ix + 1];
        // Same split as the triangles: the diagonal from (0,0) to (1,1).
        var h = u >= v ? h00 + (h10 - h00) * u + (h11 - h10) * v : h00 + (h11 - h01) * u + (h01 - h00) * v;
        return h + origin.Y;
    }

    /// <summary>Upward normal of the cell triangle over object-space x, z, for an object scaled by <paramref name="s"/> (up outside the grid).</summary>
    public Vector3 NormalAt(float x, float z, Vector3 s)
    {
        var fx = (x - origin.X) / cell;
        var fz = (z - origin.Z) / cell;
        if (fx < 0 || fz < 0 || fx > width - 1 || fz > depth - 1) return Vector3.UnitY;
        var ix = Math.Min((int)fx, width - 2);
        var iz = Math.Min((int)fz, depth - 2);
        float h00 = samples[iz * width + ix], h10 = samples[iz * width + ix + 1];
        float h01 = samples[(iz + 1) * width + ix], h11 = samples[(iz + 1) * width + ix + 1];
        // Slopes of the triangle the point is over, in world units.
        float dx, dz;
        if (fx - ix >= fz - iz) { dx = h10 - h00; dz = h11 - h10; }
        else { dx = h11 - h01; dz = h01 - h00; }
        var n = new Vector3(-dx * s.Y / (cell * s.X), 1, -dz * s.Y / (cell * s.Z));
        return Vector3.Normalize(n);
    }

    /// <summary>Object-space box of the grid.</summary>
    public void Extent(out Vector3 lo, out Vector3 hi)
    {
        lo = origin + new Vector3(0, minSample, 0);
        hi = origin + new Vector3((width - 1) * cell, maxSample, (depth - 1) * cell);
    }

    /// <summary>
    /// The nearest hit of a ray (object space, unscaled: the ray parameter is whatever the caller's is) on the surface
    /// from above, marching the grid cell by cell along the ray: the first cell with a hit holds the nearest one.
    /// </summary>
    public bool Raycast(Vector3 objectOrigin, Vector3 d, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        // Grid space: samples at (x * cell, h, z * cell).
        var o = objectOrigin - origin;
        var spanX = (width - 1) * cell;
        var spanZ = (depth - 1) * cell;
        float t0 = 0, t1 = MathF.Min(maxDistance, 1e9f);
        if (!Interval.Clip(o.X, d.X, 0, spanX, ref t0, ref t1) || !Interval.Clip(o.Z, d.Z, 0, spanZ, ref t0, ref t1) ||
            // A little slack on the height slab: over flat ground it is one plane thick, and rounding in the ray's
            // scaling could otherwise clip the very hit away.
            !Interval.Clip(o.Y, d.Y, minSample - 1e-3f, maxSample + 1e-3f, ref t0, ref t1)) return false;

        var start = o + d * t0;
        var ix = Math.Clamp((int)MathF.Floor(start.X / cell), 0, width - 2);
        var iz = Math.Clamp((int)MathF.Floor(start.Z / cell), 0, depth - 2);
        int stepX = d.X > 0 ? 1 : -1, stepZ = d.Z > 0 ? 1 : -1;
        var nextX = d.X != 0 ? (((ix + (stepX > 0 ? 1 : 0)) * cell) - o.X) / d.X : float.PositiveInfinity;
        var nextZ = d.Z != 0 ? (((iz + (stepZ > 0 ? 1 : 0)) * cell) - o.Z) / d.Z : float.PositiveInfinity;
        var deltaX = d.X != 0 ? cell / MathF.Abs(d.X) : float.PositiveInfinity;
        var deltaZ = d.Z != 0 ? cell / MathF.Abs(d.Z) : float.PositiveInfinity;
        while (true)
        {
            var row = iz * width;
            var a = new Vector3(ix * cell, samples[row + ix], iz * cell);
            var b = new Vector3((ix + 1) * cell, samples[row + ix + 1], iz * cell);
            var e = new Vector3(ix * cell, samples[row + width + ix], (iz + 1) * cell);
            var f = new Vector3((ix + 1) * cell, samples[row + width + ix + 1], (iz + 1) * cell);
            var best = float.MaxValue;
            var n = Vector3.Zero;
            HitTriangle(o, d, a, f, b, t0 - 1e-4f, t1, ref best, ref n);
            HitTriangle(o, d, a, e, f, t0 - 1e-4f, t1, ref best, ref n);
            if (best < float.MaxValue)
            {
                distance = MathF.Max(0, best);
                normal = n;
                return true;
            }
            // Next cell along the ray.
            if (nextX < nextZ)
            {
                if (nextX > t1) return false;
                ix += stepX;
                nextX += deltaX;
            }
            else
            {
                if (nextZ > t1) return false;
                iz += stepZ;
                nextZ += deltaZ;
            }
            if (ix < 0 || iz < 0 || ix > width - 2 || iz > depth - 2) return false;
        }
    }

    /// <summary>Ray against one triangle, front side only (as the native triangles do).</summary>
    static void HitTriangle(Vector3 o, Vector3 d, Vector3 v0, Vector3 v1, Vector3 v2, float tMin, float tMax, ref float best, ref Vector3 normal)
    {
        var e1 = v1 - v0;
        var e2 = v2 - v0;
        var n = Vector3.Cross(e1, e2); // faces up for these windings
        if (Vector3.Dot(n, d) >= 0) return;
        var pv = Vector3.Cross(d, e2);
        var det = Vector3.Dot(e1, pv);
        if (MathF.Abs(det) < 1e-12f) return;
        var inv = 1f / det;
        var tv = o - v0;
        var u = Vector3.Dot(tv, pv) * inv;
        if (u < -1e-6f || u > 1 + 1e-6f) return;
        var qv = Vector3.Cross(tv, e1);
        var v = Vector3.Dot(d, qv) * inv;
        if (v < -1e-6f || u + v > 1 + 1e-6f) return;
        var t = Vector3.Dot(e2, qv) * inv;
        if (t < tMin || t > tMax || t >= best) return;
        best = t;
        normal = n;
    }

    /// <summary>
    /// The cells whose footprint a world box meets, for a terrain at <paramref name="p"/> scaled by <paramref name="s"/>,
    /// and the box's bottom in sample units; false when the box is off the grid.
    /// </summary>
    bool CellsUnder(Vector3 p, Vector3 s, in JBoundingBox box, out int x0, out int x1, out int z0, out int z1, out float floor)
    {
        x0 = (int)MathF.Floor(((box.Min.X - p.X) / s.X - origin.X) / cell);
        x1 = (int)MathF.Floor(((box.Max.X - p.X) / s.X - origin.X) / cell);
        z0 = (int)MathF.Floor(((box.Min.Z - p.Z) / s.Z - origin.Z) / cell);
        z1 = (int)MathF.Floor(((box.Max.Z - p.Z) / s.Z - origin.Z) / cell);
        floor = ((box.Min.Y - p.Y) / s.Y) - origin.Y;
        if (x1 < 0 || z1 < 0 || x0 > width - 2 || z0 > depth - 2) return false;
        x0 = Math.Max(x0, 0);
        z0 = Math.Max(z0, 0);
        x1 = Math.Min(x1, width - 2);
        z1 = Math.Min(z1, depth - 2);
        return true;
    }

    /// <summary>
    /// Appends the triangles of every cell whose footprint meets the box and whose highest corner reaches its bottom
    /// (a box above a cell cannot touch it). PERF: no tree walk, and most cells under things in the air are skipped.
    /// </summary>
    public void GatherTriangles(Vector3 p, Vector3 s, in JBoundingBox box, List<RigidBodyShape> triangles, List<IDynamicTreeProxy> into)
    {
        if (!CellsUnder(p, s, box, out var x0, out var x1, out var z0, out var z1, out var floor)) return;
        for (var z = z0; z <= z1; z++)
        {
            var row = z * width;
            for (var x = x0; x <= x1; x++)
            {
                var top = MathF.Max(MathF.Max(samples[row + x], samples[row + x + 1]), MathF.Max(samples[row + width + x], samples[row + width + x + 1]));
                if (top < floor) continue;
                var t = (z * (width - 1) + x) * 2;
                into.Add(triangles[t]);
                into.Add(triangles[t + 1]);
            }
        }
    }

    /// <summary>Whether no cell under the box reaches up to its bottom (or the box is off the grid): then nothing in the box touches the surface.</summary>
    public bool WhollyAbove(Vector3 p, Vector3 s, in JBoundingBox box)
    {
        if (!CellsUnder(p, s, box, out var x0, out var x1, out var z0, out var z1, out var floor)) return true;
        for (var z = z0; z <= z1 + 1; z++)
        {
            var row = z * width;
            for (var x = x0; x <= x1 + 1; x++)
                if (samples[row + x] >= floor) return false;
        }
        return true;
    }

    /// <summary>The triangles of the grid at a scale, wound so their front faces point up.</summary>
    public TriangleMesh BuildMesh(Vector3 scale)
    {
        int w = width, d = depth;
        var verts = new JVector[w * d];
        for (var z = 0; z < d; z++)
        {
            for (var x = 0; x < w; x++)
            {
                var local = origin + new Vector3(x * cell, samples[z * w + x], z * cell);
                verts[z * w + x] = local * scale;
            }
        }
        var idx = new int[(w - 1) * (d - 1) * 6];
        var k = 0;
        for (var z = 0; z < d - 1; z++)
        {
            for (var x = 0; x < w - 1; x++)
            {
                int a = z * w + x, b = a + 1, e = a + w, f = e + 1;
                // Two triangles split along a→f; (v1 − v0) × (v2 − v0) points up for this order.
                idx[k++] = a; idx[k++] = f; idx[k++] = b;
                idx[k++] = a; idx[k++] = e; idx[k++] = f;
            }
        }
        return new TriangleMesh(verts, idx, true);
    }
}
