using System.Numerics;

namespace RotorStrike.Engine;

/// <summary>
/// Builds meshes in code: triangles and quads with flat normals (the faceted low-poly look), vertex colours,
/// other meshes appended under a transform. Front faces are clockwise seen from the front.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> vertices = new();
    readonly List<Vector3> normals = new();
    readonly List<Color> colors = new();
    readonly List<Vector2> uvs = new();
    readonly List<int> indices = new();

    public int VertexCount => vertices.Count;
    public int IndexCount => indices.Count;

    /// <summary>A flat-shaded triangle: its own three vertices sharing the face normal.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color color, Vector2 uvA = default, Vector2 uvB = default, Vector2 uvC = default)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
        var i = vertices.Count;
        Add(a, n, color, uvA); Add(b, n, color, uvB); Add(c, n, color, uvC);
        indices.Add(i); indices.Add(i + 1); indices.Add(i + 2);
    }

    /// <summary>A flat quad a-b-c-d (clockwise from the front), split along a-c.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
        var i = vertices.Count;
        Add(a, n, color, new Vector2(0, 0)); Add(b, n, color, new Vector2(0, 1));
        Add(c, n, color, new Vector2(1, 1)); Add(d, n, color, new Vector2(1, 0));
        indices.Add(i); indices.Add(i + 1); indices.Add(i + 2);
        indices.Add(i); indices.Add(i + 2); indices.Add(i + 3);
    }

    /// <summary>A vertex for indexed (smooth) geometry; returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Color color, Vector2 uv = default)
    {
        Add(position, normal, color, uv);
        return vertices.Count - 1;
    }

    public void AddIndices(int a, int b, int c)
    {
        indices.Add(a); indices.Add(b); indices.Add(c);
    }

    /// <summary>Appends <paramref name="mesh"/> transformed by <paramref name="m"/>, optionally tinting its colours.</summary>
    public void AddMesh(Mesh mesh, Matrix4x4 m, Color? tint = null)
    {
        var baseIndex = vertices.Count;
        var hasN = mesh.normals.Length == mesh.vertices.Length;
        for (var i = 0; i < mesh.vertices.Length; i++)
        {
            var n = hasN ? Vector3.TransformNormal(mesh.normals[i], m) : Vector3.UnitY;
            n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
            var c = mesh.colors != null && i < mesh.colors.Length ? mesh.colors[i] : Color.white;
            if (tint is { } t) c *= t;
            var uv = mesh.uv != null && i < mesh.uv.Length ? mesh.uv[i] : default;
            Add(Vector3.Transform(mesh.vertices[i], m), n, c, uv);
        }
        // A mirroring transform turns faces inside out; swap the winding back.
        var flip = m.GetDeterminant() < 0;
        for (var i = 0; i + 2 < mesh.triangles.Length; i += 3)
        {
            indices.Add(baseIndex + mesh.triangles[i]);
            indices.Add(baseIndex + mesh.triangles[flip ? i + 2 : i + 1]);
            indices.Add(baseIndex + mesh.triangles[flip ? i + 1 : i + 2]);
        }
    }

    void Add(Vector3 p, Vector3 n, Color c, Vector2 uv)
    {
        vertices.Add(p); normals.Add(n); colors.Add(c); uvs.Add(uv);
    }

    public Mesh ToMesh(string name = "Mesh")
    {
        var m = new Mesh
        {
            name = name,
            vertices = vertices.ToArray(),
            normals = normals.ToArray(),
            colors = colors.ToArray(),
            uv = uvs.ToArray(),
            triangles = indices.ToArray(),
        };
        m.MarkChanged();
        return m;
    }

    // ---- primitives --------------------------------------------------------------------------------

    static Color Or(Color? c) => c ?? Color.white;

    /// <summary>A box centred on the origin.</summary>
    public static Mesh Box(Vector3 size, Color? color = null) => new MeshBuilder().Box(Vector3.Zero, size, Or(color)).ToMesh("Box");

    public MeshBuilder Box(Vector3 center, Vector3 size, Color color)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        AddQuad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), color);     // top
        AddQuad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), color); // bottom
        AddQuad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), color); // back (−z)
        AddQuad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), color);     // front (+z)
        AddQuad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), color); // left (−x)
        AddQuad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), color);     // right (+x)
        return this;
    }

    /// <summary>An upright cylinder on the origin, from y = 0 to <paramref name="height"/>, with caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 12, Color? color = null) =>
        new MeshBuilder().Frustum(Vector3.Zero, radius, radius, height, segments, Or(color)).ToMesh("Cylinder");

    /// <summary>An upright cone on the origin with its tip at <paramref name="height"/>.</summary>
    public static Mesh Cone(float radius, float height, int segments = 12, Color? color = null) =>
        new MeshBuilder().Frustum(Vector3.Zero, radius, 0, height, segments, Or(color)).ToMesh("Cone");

    /// <summary>A cylinder, cone or truncated cone standing on <paramref name="baseCenter"/>.</summary>
    public MeshBuilder Frustum(Vector3 baseCenter, float bottomRadius, float topRadius, float height, int segments, Color color)
    {
        segments = Math.Max(3, segments);
        var top = baseCenter + new Vector3(0, height, 0);
        for (var i = 0; i < segments; i++)
        {
            var a0 = i * MathF.Tau / segments;
            var a1 = (i + 1) * MathF.Tau / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var b0 = baseCenter + d0 * bottomRadius;
            var b1 = baseCenter + d1 * bottomRadius;
            var t0 = top + d0 * topRadius;
            var t1 = top + d1 * topRadius;
            if (topRadius > 0) AddQuad(b0, t0, t1, b1, color);
            else AddTriangle(b0, top, b1, color);
            AddTriangle(baseCenter, b0, b1, color);
            if (topRadius > 0) AddTriangle(top, t1, t0, color);
        }
        return this;
    }

    /// <summary>A faceted sphere centred on the origin.</summary>
    public static Mesh Sphere(float radius, int segments = 12, int rings = 8, Color? color = null) =>
        new MeshBuilder().Sphere(Vector3.Zero, radius, segments, rings, Or(color)).ToMesh("Sphere");

    public MeshBuilder Sphere(Vector3 center, float radius, int segments, int rings, Color color)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        Vector3 P(int s, int r)
        {
            var lat = MathF.PI * r / rings - MathF.PI / 2;
            var lon = MathF.Tau * s / segments;
            return center + radius * new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
        }
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = P(s, r); var b = P(s + 1, r); var c = P(s + 1, r + 1); var d = P(s, r + 1);
                if (r == 0) AddTriangle(a, d, c, color);
                else if (r == rings - 1) AddTriangle(a, d, b, color);
                else AddQuad(a, d, c, b, color);
            }
        }
        return this;
    }

    /// <summary>
    /// A flat, upward-facing plane centred on the origin, split into cells; texture coordinates run 0..<paramref name="uvTiling"/>.
    /// </summary>
    public static Mesh Plane(float width, float depth, int xCells = 1, int zCells = 1, float uvTiling = 1f, Color? color = null)
    {
        var b = new MeshBuilder();
        xCells = Math.Max(1, xCells);
        zCells = Math.Max(1, zCells);
        var c = Or(color);
        for (var z = 0; z <= zCells; z++)
            for (var x = 0; x <= xCells; x++)
            {
                var u = x / (float)xCells;
                var v = z / (float)zCells;
                b.AddVertex(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, c, new Vector2(u, v) * uvTiling);
            }
        for (var z = 0; z < zCells; z++)
            for (var x = 0; x < xCells; x++)
            {
                var i = z * (xCells + 1) + x;
                var up = i + xCells + 1;
                b.AddIndices(i, up, up + 1);
                b.AddIndices(i, up + 1, i + 1);
            }
        return b.ToMesh("Plane");
    }

    /// <summary>
    /// A faceted heightfield. <paramref name="heights"/> is [z, x] at every grid point, <paramref name="cellSize"/> apart,
    /// starting at the origin; <paramref name="colorAt"/> picks each triangle's colour from its centre height and normal.
    /// Cells [x0, x1) × [z0, z1) only, so big terrains can be built as separately culled chunks; <paramref name="step"/>
    /// samples every n-th point (a coarser version for distant chunks), and <paramref name="skirt"/> hangs walls of that
    /// depth from the edges so neighbours of different detail show no gaps.
    /// </summary>
    public static Mesh Terrain(float[,] heights, float cellSize, Func<float, Vector3, Color>? colorAt = null,
        int x0 = 0, int z0 = 0, int x1 = -1, int z1 = -1, int step = 1, float skirt = 0f)
    {
        ArgumentNullException.ThrowIfNull(heights);
        var rows = heights.GetLength(0);
        var cols = heights.GetLength(1);
        if (rows < 2 || cols < 2) throw new ArgumentException("a heightfield needs at least 2 × 2 points", nameof(heights));
        if (x1 < 0) x1 = cols - 1;
        if (z1 < 0) z1 = rows - 1;
        x1 = Math.Min(x1, cols - 1);
        z1 = Math.Min(z1, rows - 1);
        step = Math.Max(1, step);
        var b = new MeshBuilder();
        Vector3 P(int x, int z) => new(x * cellSize, heights[Math.Min(z, z1), Math.Min(x, x1)], z * cellSize);
        for (var z = z0; z < z1; z += step)
            for (var x = x0; x < x1; x += step)
            {
                int xn = Math.Min(x + step, x1), zn = Math.Min(z + step, z1);
                var a = P(x, z); var bb = P(x, zn); var c = P(xn, zn); var d = P(xn, z);
                Tri(b, a, bb, c, colorAt);
                Tri(b, a, c, d, colorAt);
            }
        if (skirt > 0)
        {
            var down = new Vector3(0, skirt, 0);
            // Each wall faces outwards from the chunk: clockwise seen from outside.
            for (var x = x0; x < x1; x += step)
            {
                var xn = Math.Min(x + step, x1);
                Wall(b, P(xn, z0), P(x, z0), down, colorAt);
                Wall(b, P(x, z1), P(xn, z1), down, colorAt);
            }
            for (var z = z0; z < z1; z += step)
            {
                var zn = Math.Min(z + step, z1);
                Wall(b, P(x0, z), P(x0, zn), down, colorAt);
                Wall(b, P(x1, zn), P(x1, z), down, colorAt);
            }
        }
        return b.ToMesh("Terrain");
    }

    static void Wall(MeshBuilder b, Vector3 left, Vector3 right, Vector3 down, Func<float, Vector3, Color>? colorAt)
    {
        var col = colorAt?.Invoke((left.Y + right.Y) / 2f, Vector3.UnitY) ?? Color.white;
        b.AddQuad(right - down, right, left, left - down, col);
    }

    /// <summary>
    /// The terrain of <see cref="Terrain"/> cut into square chunks of <paramref name="chunkCells"/> cells, each at
    /// <paramref name="step"/> (1 full detail).
    /// </summary>
    public static List<Mesh> TerrainChunks(float[,] heights, float cellSize, int chunkCells, Func<float, Vector3, Color>? colorAt = null,
        int step = 1, float skirt = 0f)
    {
        var rows = heights.GetLength(0) - 1;
        var cols = heights.GetLength(1) - 1;
        chunkCells = Math.Max(1, chunkCells);
        var list = new List<Mesh>();
        for (var z = 0; z < rows; z += chunkCells)
            for (var x = 0; x < cols; x += chunkCells)
                list.Add(Terrain(heights, cellSize, colorAt, x, z, Math.Min(x + chunkCells, cols), Math.Min(z + chunkCells, rows), step, skirt));
        return list;
    }

    static void Tri(MeshBuilder b, Vector3 a, Vector3 c1, Vector3 c2, Func<float, Vector3, Color>? colorAt)
    {
        var n = Vector3.Cross(c1 - a, c2 - a);
        n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
        if (colorAt == null) { b.AddTriangle(a, c1, c2, Color.white); return; }
        // Within a face the colour can change with height only. Where it jumps (a band's edge, such as a shore), the
        // face is cut along that height, so the edge runs as a contour line instead of stepping round whole faces.
        var lo = MathF.Min(a.Y, MathF.Min(c1.Y, c2.Y));
        var hi = MathF.Max(a.Y, MathF.Max(c1.Y, c2.Y));
        Span<float> cuts = stackalloc float[MaxCuts];
        var count = hi - lo > 1e-4f ? ColourSteps(colorAt, n, lo, hi, cuts) : 0;
        if (count == 0) { b.AddTriangle(a, c1, c2, colorAt((a.Y + c1.Y + c2.Y) / 3f, n)); return; }
        Span<Vector3> poly = stackalloc Vector3[3 + MaxCuts * 2];
        Span<Vector3> below = stackalloc Vector3[3 + MaxCuts * 2];
        Span<Vector3> above = stackalloc Vector3[3 + MaxCuts * 2];
        poly[0] = a; poly[1] = c1; poly[2] = c2;
        var np = 3;
        var from = lo;
        for (var k = 0; k <= count; k++)
        {
            var to = k < count ? cuts[k] : hi;
            int nb = 0, na = 0;
            if (k < count)
            {
                for (var i = 0; i < np; i++)
                {
                    var p = poly[i];
                    var q = poly[(i + 1) % np];
                    float dp = p.Y - to, dq = q.Y - to;
                    if (dp <= 0) below[nb++] = p;
                    if (dp >= 0) above[na++] = p;
                    if ((dp < 0 && dq > 0) || (dp > 0 && dq < 0))
                    {
                        var cut = Vector3.Lerp(p, q, dp / (dp - dq));
                        below[nb++] = cut;
                        above[na++] = cut;
                    }
                }
            }
            else
            {
                poly[..np].CopyTo(below);
                nb = np;
            }
            var colour = colorAt((from + to) * 0.5f, n);
            for (var i = 1; i + 1 < nb; i++)
                if (Vector3.Cross(below[i] - below[0], below[i + 1] - below[0]).LengthSquared() > 1e-12f)
                    b.AddTriangle(below[0], below[i], below[i + 1], colour);
            above[..na].CopyTo(poly);
            np = na;
            from = to;
            if (np < 3) break;
        }
    }

    const int MaxCuts = 4;

    /// <summary>
    /// Heights between <paramref name="lo"/> and <paramref name="hi"/> where the colour jumps, in increasing order.
    /// A gradient changes little over a short span and is left alone; a jump stays as large however close one looks.
    /// </summary>
    static int ColourSteps(Func<float, Vector3, Color> colorAt, Vector3 n, float lo, float hi, Span<float> cuts)
    {
        const int Samples = 6;
        const float Jump = 0.04f;
        var count = 0;
        var prevH = lo;
        var prev = colorAt(lo, n);
        for (var i = 1; i <= Samples && count < cuts.Length; i++)
        {
            var h = lo + (hi - lo) * i / Samples;
            var c = colorAt(h, n);
            if (Difference(prev, c) > Jump)
            {
                float x0 = prevH, x1 = h;
                Color c0 = prev, c1 = c;
                for (var it = 0; it < 20; it++)
                {
                    var m = (x0 + x1) * 0.5f;
                    var cm = colorAt(m, n);
                    if (Difference(c0, cm) >= Difference(cm, c1)) { x1 = m; c1 = cm; }
                    else { x0 = m; c0 = cm; }
                }
                if (Difference(c0, c1) > Jump) cuts[count++] = (x0 + x1) * 0.5f;
            }
            prevH = h;
            prev = c;
        }
        return count;
    }

    static float Difference(Color a, Color b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b);
}
