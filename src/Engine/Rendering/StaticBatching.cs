using System.Numerics;

namespace RotorStrike.Engine;

/// <summary>
/// Merges the static meshes under a root into few large meshes per material and area, so scenery costs
/// a handful of draws. The originals keep their visibility (and messages) but are no longer drawn on their
/// own; switching one off rebuilds its merged mesh without it. Merged meshes do not follow later moves.
/// </summary>
public static class StaticBatching
{
    /// <summary>Vertices per merged mesh; backends draw with 16-bit indices.</summary>
    public const int MaxVertices = 65535;

    /// <summary>Merges every enabled mesh renderer under <paramref name="root"/>; returns the merged objects made.</summary>
    public static List<GameObject> Combine(GameObject root, float cellSize = 64f)
    {
        ArgumentNullException.ThrowIfNull(root);
        var found = new List<MeshRenderer>();
        root.GetComponentsInChildren(found);
        var groups = new Dictionary<(Material?, int, int), List<MeshRenderer>>();
        var order = new List<(Material?, int, int)>();
        foreach (var r in found)
        {
            if (!r.enabled || r.isPartOfStaticBatch || r.mesh is not { vertexCount: > 0 } m || m.vertexCount > MaxVertices) continue;
            var c = r.bounds.center;
            var key = (r.sharedMaterial, (int)MathF.Floor(c.X / cellSize), (int)MathF.Floor(c.Z / cellSize));
            if (!groups.TryGetValue(key, out var list))
            {
                groups[key] = list = new List<MeshRenderer>();
                order.Add(key);
            }
            list.Add(r);
        }

        var made = new List<GameObject>();
        var toRoot = root.transform.worldToLocalMatrix;
        var graphics = root.World.Graphics;
        foreach (var key in order)
        {
            var list = groups[key];
            var start = 0;
            while (start < list.Count)
            {
                var verts = 0;
                var end = start;
                while (end < list.Count && verts + list[end].mesh!.vertexCount <= MaxVertices) verts += list[end++].mesh!.vertexCount;
                var batch = new StaticBatch(list.GetRange(start, end - start), toRoot);
                var go = root.World.CreateObject("Combined Mesh (" + (key.Item1?.name ?? "Default") + ")", root.transform);
                go.layer = list[start].gameObject.layer;
                go.AddComponent<MeshFilter>().sharedMesh = batch.mesh;
                var mr = go.AddComponent<MeshRenderer>();
                mr.sharedMaterial = key.Item1;
                batch.renderer = mr;
                graphics.batches.Add(batch);
                made.Add(go);
                start = end;
            }
        }
        return made;
    }
}

/// <summary>One merged mesh and the renderers it draws.</summary>
internal sealed class StaticBatch
{
    readonly List<MeshRenderer> members;
    readonly int[] triStart, triCount;
    readonly int[] allTriangles;
    public readonly Mesh mesh;
    public MeshRenderer? renderer;
    public bool dirty;

    public StaticBatch(List<MeshRenderer> members, Matrix4x4 toRoot)
    {
        this.members = members;
        triStart = new int[members.Count];
        triCount = new int[members.Count];
        var b = new MeshBuilder();
        for (var i = 0; i < members.Count; i++)
        {
            var r = members[i];
            triStart[i] = b.IndexCount;
            b.AddMesh(r.mesh!, r.transform.localToWorldMatrix * toRoot);
            triCount[i] = b.IndexCount - triStart[i];
            r.drawnByBatch = true;
            r.batch = this;
        }
        mesh = b.ToMesh("Combined Mesh");
        allTriangles = mesh.triangles;
    }

    /// <summary>Drops the triangles of members that are no longer drawn (or puts them back).</summary>
    public void RefreshIfDirty()
    {
        if (!dirty) return;
        dirty = false;
        var n = 0;
        for (var i = 0; i < members.Count; i++) if (Drawn(members[i])) n += triCount[i];
        var tris = n == allTriangles.Length ? allTriangles : new int[n];
        if (!ReferenceEquals(tris, allTriangles))
        {
            var w = 0;
            for (var i = 0; i < members.Count; i++)
            {
                if (!Drawn(members[i])) continue;
                Array.Copy(allTriangles, triStart[i], tris, w, triCount[i]);
                w += triCount[i];
            }
        }
        mesh.triangles = tris;
        mesh.MarkChanged();
    }

    static bool Drawn(MeshRenderer r) => !r.IsDestroyed && r.registryIndex >= 0;
}
