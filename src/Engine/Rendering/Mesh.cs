using System.Numerics;

namespace RotorStrike.Engine;

/// <summary>
/// Geometry built in code: positions, normals, optional vertex colours and texture coordinates, and
/// triangles as index triples (clockwise seen from the front, +x right, +y up, +z forward).
/// Backends upload it as they need (split into 16-bit index chunks where required).
/// </summary>
public sealed class Mesh
{
    public string name = "Mesh";
    public Vector3[] vertices = [];
    public Vector3[] normals = [];
    public Color[]? colors;
    public Vector2[]? uv;
    public int[] triangles = [];

    /// <summary>Bumped whenever the geometry changes, so backends re-upload.</summary>
    public int version { get; private set; }

    int releasedVertices = -1, releasedTriangles;

    public int vertexCount => releasedVertices >= 0 ? releasedVertices : vertices.Length;
    public int triangleCount => releasedVertices >= 0 ? releasedTriangles : triangles.Length / 3;

    /// <summary>
    /// Geometry only drawn, never read back (terrain, scenery): a backend that keeps its own copy on the GPU may drop
    /// the arrays once uploaded (<see cref="ReleaseData"/>). A backend without one keeps them; either way counts and
    /// bounds stay, so what is seen is the same.
    /// </summary>
    public bool releaseAfterUpload;

    /// <summary>False once the arrays were dropped: the mesh can be drawn from the backend's copy, not read or changed.</summary>
    public bool isReadable => releasedVertices < 0;

    /// <summary>The place a drawing backend keeps what it made of this mesh (its upload); nothing else touches it.</summary>
    public object? backendData;

    /// <summary>Drops the arrays of a mesh marked <see cref="releaseAfterUpload"/>; its counts and bounds stay.</summary>
    public void ReleaseData()
    {
        if (!releaseAfterUpload || !isReadable) return;
        releasedTriangles = triangles.Length / 3;
        releasedVertices = vertices.Length;
        vertices = [];
        normals = [];
        colors = null;
        uv = null;
        triangles = [];
    }

    /// <summary>Axis-aligned bounds in the mesh's own space.</summary>
    public Bounds bounds { get; private set; }

    /// <summary>Call after changing the arrays: recomputes bounds and marks the mesh changed.</summary>
    public void MarkChanged()
    {
        if (!isReadable) throw new InvalidOperationException("mesh '" + name + "' was released after upload and cannot change");
        RecalculateBounds();
        version++;
    }

    public void RecalculateBounds()
    {
        if (!isReadable) return; // its bounds were made before its arrays went
        if (vertices.Length == 0) { bounds = default; return; }
        var min = vertices[0];
        var max = vertices[0];
        for (var i = 1; i < vertices.Length; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }
        bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles (area weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            // Clockwise front faces in a left-handed frame: (b − a) × (c − a) points out of the front.
            var fn = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (var i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
    }
}

/// <summary>An axis-aligned box by centre and extents (half sizes).</summary>
public readonly record struct Bounds(Vector3 center, Vector3 extents)
{
    public Vector3 size => extents * 2f;
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    public bool Contains(Vector3 p) =>
        p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;

    public Bounds Encapsulate(Bounds o) => FromMinMax(Vector3.Min(min, o.min), Vector3.Max(max, o.max));

    /// <summary>The bounds of this box after a transform (for culling).</summary>
    public Bounds Transformed(Matrix4x4 m)
    {
        var c = Vector3.Transform(center, m);
        var e = new Vector3(
            MathF.Abs(m.M11) * extents.X + MathF.Abs(m.M21) * extents.Y + MathF.Abs(m.M31) * extents.Z,
            MathF.Abs(m.M12) * extents.X + MathF.Abs(m.M22) * extents.Y + MathF.Abs(m.M32) * extents.Z,
            MathF.Abs(m.M13) * extents.X + MathF.Abs(m.M23) * extents.Y + MathF.Abs(m.M33) * extents.Z);
        return new Bounds(c, e);
    }
}
