using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace RotorStrike.Engine;

/// <summary>
/// The colliders of kinematic bodies and characters. Scripts move them every frame; between steps their tree
/// entries may lag behind, so queries and moves find them here, where they are now, instead of in the tree.
/// <para>
/// PERF: a uniform grid over the ground plane, rebuilt when any of them moved, finds the few near a query instead
/// of testing every one: a ray walks the cells it crosses, a box reads the cells under it. What it returns is a
/// superset of what the exact tests accept, in registration order, so results are those of testing them all.
/// </para>
/// </summary>
internal sealed class ScriptedColliders
{
    /// <summary>One shape of a scripted collider with a copy of its box, packed for the scans queries make.</summary>
    internal struct Entry
    {
        public JBoundingBox box;
        public RigidBodyShape shape;
        public Collider collider;
    }

    const float MinCell = 8f;      // metres; about the spacing of things that move in a level
    const int MaxCells = 64;       // per side
    const int MaxSpan = 16;        // cells; an entry covering more is tested by every query instead
    const float CellMargin = 0.01f; // rounding at cell edges never loses an entry

    readonly List<Collider> colliders = new();
    Entry[] entries = new Entry[64];
    int entryCount;
    bool stale = true; // the set of shapes changed
    int epoch, entriesEpoch = -1, gridEpoch = -1; // a scripted body moved since the boxes were copied / the grid was built

    // The grid: cells in rows along z, each cell's entries in cellItems[cellStart[c] .. cellStart[c + 1]).
    float minX, minZ, cell = MinCell, inverseCell = 1 / MinCell;
    int cols, rows;
    int[] cellStart = new int[1];
    int[] cellItems = new int[64];
    int[] everywhere = new int[8]; // entries on no cell: too large, or not placeable
    int everywhereCount;
    int[] marks = new int[64];
    int mark;
    int[] found = new int[64];
    int foundCount;

    public void Add(Collider c)
    {
        colliders.Add(c);
        stale = true;
    }

    public void Remove(Collider c)
    {
        if (colliders.Remove(c)) stale = true;
    }

    /// <summary>A scripted body moved (or the step moved them all): boxes are copied again at the next look.</summary>
    public void Moved() => epoch++;

    public void ShapesChanged(PhysicsBody b)
    {
        if (b.IsMover) stale = true;
        epoch++;
    }

    /// <summary>
    /// The scripted colliders' shapes with current boxes. PERF: boxes are copied once per change of any scripted
    /// pose, not once per query.
    /// </summary>
    public ReadOnlySpan<Entry> Current()
    {
        if (stale)
        {
            stale = false;
            entryCount = 0;
            for (var i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                for (var j = 0; j < c.shapes.Count; j++)
                {
                    if (entryCount == entries.Length) Array.Resize(ref entries, entries.Length * 2);
                    entries[entryCount++] = new Entry { shape = c.shapes[j], collider = c };
                }
            }
            if (marks.Length < entries.Length) marks = new int[entries.Length];
            if (found.Length < entries.Length) found = new int[entries.Length];
            entriesEpoch = epoch - 1;
        }
        if (entriesEpoch != epoch)
        {
            entriesEpoch = epoch;
            for (var i = 0; i < entryCount; i++) entries[i].box = entries[i].shape.WorldBoundingBox;
        }
        return entries.AsSpan(0, entryCount);
    }

    /// <summary>The entries (indices into <see cref="Current"/>, ascending) whose boxes may meet a box.</summary>
    public ReadOnlySpan<int> Near(in JBoundingBox box)
    {
        Begin();
        if (!Placeable(box)) return All();
        if (cols == 0) return Finish();
        CellRange(box.Min.X, box.Max.X, minX, cols, out var x0, out var x1);
        CellRange(box.Min.Z, box.Max.Z, minZ, rows, out var z0, out var z1);
        for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++) TakeCell(z * cols + x);
        return Finish();
    }

    /// <summary>The entries (indices into <see cref="Current"/>, ascending) in the cells a ray crosses up to <paramref name="maxDistance"/>.</summary>
    public ReadOnlySpan<int> AlongRay(Vector3 origin, Vector3 dir, float maxDistance)
    {
        Begin();
        if (cols == 0) return Finish();
        float t0 = 0, t1 = MathF.Min(maxDistance, 1e9f);
        if (!Interval.Clip(origin.X, dir.X, minX, minX + cols * cell, ref t0, ref t1) ||
            !Interval.Clip(origin.Z, dir.Z, minZ, minZ + rows * cell, ref t0, ref t1)) return Finish();
        if (!(t0 <= t1)) return All(); // not a number somewhere: let the exact tests decide
        var sx = origin.X + dir.X * t0;
        var sz = origin.Z + dir.Z * t0;
        var ix = Math.Clamp((int)MathF.Floor((sx - minX) * inverseCell), 0, cols - 1);
        var iz = Math.Clamp((int)MathF.Floor((sz - minZ) * inverseCell), 0, rows - 1);
        int stepX = dir.X > 0 ? 1 : -1, stepZ = dir.Z > 0 ? 1 : -1;
        var nextX = dir.X != 0 ? (minX + (ix + (stepX > 0 ? 1 : 0)) * cell - origin.X) / dir.X : float.PositiveInfinity;
        var nextZ = dir.Z != 0 ? (minZ + (iz + (stepZ > 0 ? 1 : 0)) * cell - origin.Z) / dir.Z : float.PositiveInfinity;
        var deltaX = dir.X != 0 ? cell / MathF.Abs(dir.X) : float.PositiveInfinity;
        var deltaZ = dir.Z != 0 ? cell / MathF.Abs(dir.Z) : float.PositiveInfinity;
        while (true)
        {
            TakeCell(iz * cols + ix);
            if (nextX < nextZ)
            {
                if (nextX > t1) break;
                ix += stepX;
                nextX += deltaX;
            }
            else
            {
                if (nextZ > t1) break;
                iz += stepZ;
                nextZ += deltaZ;
            }
            if ((uint)ix >= (uint)cols || (uint)iz >= (uint)rows) break;
        }
        return Finish();
    }

    void Begin()
    {
        Current();
        if (gridEpoch != entriesEpoch) Build();
        foundCount = 0;
        mark++;
        for (var i = 0; i < everywhereCount; i++) Take(everywhere[i]);
    }

    ReadOnlySpan<int> All()
    {
        foundCount = 0;
        for (var i = 0; i < entryCount; i++) found[foundCount++] = i;
        return found.AsSpan(0, foundCount);
    }

    void TakeCell(int c)
    {
        for (var k = cellStart[c]; k < cellStart[c + 1]; k++) Take(cellItems[k]);
    }

    void Take(int i)
    {
        if (marks[i] == mark) return;
        marks[i] = mark;
        found[foundCount++] = i;
    }

    ReadOnlySpan<int> Finish()
    {
        if (foundCount > 1) Array.Sort(found, 0, foundCount); // registration order, as a scan of them all would meet them
        return found.AsSpan(0, foundCount);
    }

    void CellRange(float lo, float hi, float min, int count, out int first, out int last)
    {
        first = Math.Clamp((int)MathF.Floor((lo - CellMargin - min) * inverseCell), 0, Math.Max(0, count - 1));
        last = Math.Clamp((int)MathF.Floor((hi + CellMargin - min) * inverseCell), 0, Math.Max(0, count - 1));
        if (hi + CellMargin < min || lo - CellMargin > min + count * cell) last = first - 1; // off the grid: no cells
    }

    /// <summary>Files every entry on the cells under its box, in a grid just large enough for all of them.</summary>
    void Build()
    {
        gridEpoch = entriesEpoch;
        everywhereCount = 0;
        float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
        for (var i = 0; i < entryCount; i++)
        {
            ref readonly var b = ref entries[i].box;
            if (!Placeable(b)) continue;
            x0 = MathF.Min(x0, b.Min.X);
            z0 = MathF.Min(z0, b.Min.Z);
            x1 = MathF.Max(x1, b.Max.X);
            z1 = MathF.Max(z1, b.Max.Z);
        }
        if (x0 > x1)
        {
            cols = rows = 0;
            cellStart[0] = 0;
            for (var i = 0; i < entryCount; i++) Everywhere(i);
            return;
        }
        var span = MathF.Max(x1 - x0, z1 - z0) + 2 * CellMargin;
        cell = MathF.Max(MinCell, span / MaxCells);
        inverseCell = 1 / cell;
        minX = x0 - CellMargin;
        minZ = z0 - CellMargin;
        cols = Math.Clamp((int)MathF.Ceiling((x1 - x0 + 2 * CellMargin) * inverseCell), 1, MaxCells);
        rows = Math.Clamp((int)MathF.Ceiling((z1 - z0 + 2 * CellMargin) * inverseCell), 1, MaxCells);
        var cells = cols * rows;
        if (cellStart.Length < cells + 1) cellStart = new int[Math.Max(cells + 1, cellStart.Length * 2)];
        Array.Clear(cellStart, 0, cells + 1);
        // Count, then place: each cell's entries stay in registration order.
        var total = 0;
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < entryCount; i++)
            {
                ref readonly var b = ref entries[i].box;
                if (!Placeable(b))
                {
                    if (pass == 0) Everywhere(i);
                    continue;
                }
                CellRange(b.Min.X, b.Max.X, minX, cols, out var ex0, out var ex1);
                CellRange(b.Min.Z, b.Max.Z, minZ, rows, out var ez0, out var ez1);
                if ((ex1 - ex0 + 1) * (ez1 - ez0 + 1) > MaxSpan)
                {
                    if (pass == 0) Everywhere(i);
                    continue;
                }
                for (var z = ez0; z <= ez1; z++)
                {
                    for (var x = ex0; x <= ex1; x++)
                    {
                        var c = z * cols + x;
                        if (pass == 0) { cellStart[c + 1]++; total++; }
                        else cellItems[cellStart[c + 1]++] = i;
                    }
                }
            }
            if (pass == 0)
            {
                if (cellItems.Length < total) cellItems = new int[Math.Max(total, cellItems.Length * 2)];
                // Prefix sums: cellStart[c + 1] now counts from where cell c starts, and ends where it ends.
                for (var c = 1; c <= cells; c++) cellStart[c] += cellStart[c - 1];
                for (var c = cells; c > 0; c--) cellStart[c] = cellStart[c - 1];
                cellStart[0] = 0;
            }
        }
    }

    static bool Placeable(in JBoundingBox b) => float.IsFinite(b.Min.X + b.Min.Z + b.Max.X + b.Max.Z);

    void Everywhere(int i)
    {
        if (everywhereCount == everywhere.Length) Array.Resize(ref everywhere, everywhere.Length * 2);
        everywhere[everywhereCount++] = i;
    }
}
