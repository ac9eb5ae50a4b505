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
    public static Color ColorAt(float seaLevel, float peak, float height, Vector3 normal, Vector2 xz) =>
        ColourOf(height - seaLevel, MathF.Max(peak - seaLevel, 1f), 1f - normal.Y, Patch(xz));

    // A little patchiness so big slopes do not read as one flat colour.
    static float Patch(Vector2 xz) => Noise.Perlin2(xz.X * 0.05f + 3.1f, xz.Y * 0.05f + 7.7f);

    /// <summary>The colour at height <paramref name="above"/> the sea, with the tilt 1 − normal.y and the patch noise.</summary>
    static Color ColourOf(float above, float top, float slope, float patch)
    {
        var f = above / top; // 0 at the shore, 1 at the highest peak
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

    // Where ColourOf changes band at a step: (field, value), fields 0 height above the sea, 1 tilt, 2 patch.
    // Heights given as a fraction of the top are scaled per terrain (see Borders).
    static readonly (int field, float value, bool ofTop)[] BorderSteps =
    [
        (0, -0.5f, false), (0, 0.5f, false), (0, 1.4f, false), (0, 2f, false), (0, 0.7f, true), (0, 0.82f, true),
        (1, 0.26f, false), (1, 0.35f, false), (1, 0.42f, false), (2, 0.62f, false),
    ];

    /// <summary>A corner of a face piece with the values the colour depends on, interpolated linearly over the face.</summary>
    struct Corner
    {
        public Vector3 position;
        public float above, slope, patch;

        public readonly float Field(int i) => i == 0 ? above : i == 1 ? slope : patch;

        public static Corner Lerp(in Corner a, in Corner b, float t) => new()
        {
            position = Vector3.Lerp(a.position, b.position, t),
            above = a.above + (b.above - a.above) * t,
            slope = a.slope + (b.slope - a.slope) * t,
            patch = a.patch + (b.patch - a.patch) * t,
        };
    }

    /// <summary>
    /// The terrain as square chunks of up to chunkCells cells (culled apart), in world coordinates. With
    /// <paramref name="step"/> above 1 every step-th sample makes a corner (the same chunks coarser, for far away; the
    /// faces are still cut along the colour bands); <paramref name="skirt"/> hangs walls that deep from every edge, so
    /// chunks of different detail side by side show no gap between them.
    /// </summary>
    public static List<Mesh> Build(TerrainData t, int chunkCells = 32, int step = 1, float skirt = 0f)
    {
        ArgumentNullException.ThrowIfNull(t);
        chunkCells = Math.Max(1, chunkCells);
        step = Math.Clamp(step, 1, chunkCells);
        var list = new List<Mesh>();
        var peak = t.maxHeight;
        // Every sample is a corner of up to six faces: its colour inputs are worked out once.
        var corners = new Corner[t.width * t.depth];
        for (var z = 0; z < t.depth; z++)
            for (var x = 0; x < t.width; x++)
            {
                var p = t.WorldPoint(x, z);
                corners[z * t.width + x] = new Corner { position = p, above = p.Y - t.seaLevel, slope = 1f - t.NormalAt(x, z).Y, patch = Patch(new Vector2(p.X, p.Z)) };
            }
        // One set of build lists for all chunks: each chunk's mesh takes a copy of its part.
        var g = new Geometry(t, peak, chunkCells * chunkCells * 7);
        for (var z0 = 0; z0 < t.depth - 1; z0 += chunkCells)
            for (var x0 = 0; x0 < t.width - 1; x0 += chunkCells)
                list.Add(Chunk(t, g, corners, x0, z0, Math.Min(x0 + chunkCells, t.width - 1), Math.Min(z0 + chunkCells, t.depth - 1), step, skirt));
        return list;
    }

    /// <summary>
    /// For each chunk <see cref="Build"/> makes (in its order), the largest height in metres by which the coarse
    /// version of <paramref name="step"/> misses a sample of the land under it: a peak or a ridge between the coarse
    /// corners is cut off, and a far chunk with much to lose would change its outline on the horizon.
    /// </summary>
    public static List<float> CoarseErrors(TerrainData t, int chunkCells, int step)
    {
        ArgumentNullException.ThrowIfNull(t);
        chunkCells = Math.Max(1, chunkCells);
        step = Math.Clamp(step, 1, chunkCells);
        var list = new List<float>();
        for (var z0 = 0; z0 < t.depth - 1; z0 += chunkCells)
            for (var x0 = 0; x0 < t.width - 1; x0 += chunkCells)
            {
                int x1 = Math.Min(x0 + chunkCells, t.width - 1), z1 = Math.Min(z0 + chunkCells, t.depth - 1);
                var worst = 0f;
                for (var za = z0; za < z1; za += step)
                    for (var xa = x0; xa < x1; xa += step)
                    {
                        // The coarse cell's corners, as the chunk clamps them, split along (xa, za)–(xb, zb).
                        int xb = Math.Min(xa + step, x1), zb = Math.Min(za + step, z1);
                        float ha = t[xa, za], hb = t[xa, zb], hc = t[xb, zb], hd = t[xb, za];
                        for (var z = za; z <= zb; z++)
                            for (var x = xa; x <= xb; x++)
                            {
                                float u = (x - xa) / (float)(xb - xa), v = (z - za) / (float)(zb - za);
                                var coarse = v >= u ? ha + v * (hb - ha) + u * (hc - hb) : ha + u * (hd - ha) + v * (hc - hd);
                                worst = MathF.Max(worst, MathF.Abs(t[x, z] - coarse));
                            }
                    }
                list.Add(worst);
            }
        return list;
    }

    static Mesh Chunk(TerrainData t, Geometry g, Corner[] corners, int x0, int z0, int x1, int z1, int step, float skirt)
    {
        g.Clear();
        Corner CornerAt(int x, int z) => corners[Math.Min(z, z1) * t.width + Math.Min(x, x1)];
        for (var z = z0; z < z1; z += step)
        {
            for (var x = x0; x < x1; x += step)
            {
                var a = CornerAt(x, z);
                var b = CornerAt(x, z + step);
                var c = CornerAt(x + step, z + step);
                var d = CornerAt(x + step, z);
                // Split along (x, z)–(x + 1, z + 1), as the physics terrain does.
                g.Face(a, b, c);
                g.Face(a, c, d);
            }
        }
        if (skirt > 0)
        {
            // Each wall faces out of the chunk.
            for (var x = x0; x < x1; x += step)
            {
                g.Wall(CornerAt(x + step, z0), CornerAt(x, z0), skirt);
                g.Wall(CornerAt(x, z1), CornerAt(x + step, z1), skirt);
            }
            for (var z = z0; z < z1; z += step)
            {
                g.Wall(CornerAt(x0, z), CornerAt(x0, z + step), skirt);
                g.Wall(CornerAt(x1, z + step), CornerAt(x1, z), skirt);
            }
        }
        var m = new Mesh
        {
            name = step == 1 ? $"{SceneNames.Terrain}_{x0}_{z0}" : $"{SceneNames.Terrain}_{x0}_{z0}_far",
            vertices = [.. g.vertices],
            normals = [.. g.normals],
            colors = [.. g.colours],
        };
        var tris = new int[m.vertices.Length];
        for (var i = 0; i < tris.Length; i++) tris[i] = i;
        m.triangles = tris;
        m.MarkChanged();
        // Only drawn: the physics has the heights. A window keeps its copy on the GPU alone.
        m.releaseAfterUpload = true;
        return m;
    }

    /// <summary>
    /// Builds flat-shaded faces. A face whose colour bands differ across it is cut along the band's border (where the
    /// height, the tilt or the patch noise, each interpolated from the corners, crosses the step), so shores and rock
    /// edges run as straight contour lines through the faces instead of stepping round whole triangles. Each piece
    /// keeps its face's normal, so the facets light as before.
    /// </summary>
    sealed class Geometry(TerrainData t, float peak, int capacity)
    {
        public readonly List<Vector3> vertices = new(capacity);
        public readonly List<Vector3> normals = new(capacity);
        public readonly List<Color> colours = new(capacity);
        readonly float top = MathF.Max(peak - t.seaLevel, 1f);

        public void Clear()
        {
            vertices.Clear();
            normals.Clear();
            colours.Clear();
        }

        public void Face(in Corner a, in Corner b, in Corner c)
        {
            var normal = Vector3.Normalize(Vector3.Cross(b.position - a.position, c.position - a.position));
            Span<Corner> poly = stackalloc Corner[3];
            poly[0] = a; poly[1] = b; poly[2] = c;
            Split(poly, 0, normal);
        }

        void Split(ReadOnlySpan<Corner> poly, int step, Vector3 normal)
        {
            for (; step < BorderSteps.Length; step++)
            {
                var (field, value, ofTop) = BorderSteps[step];
                if (ofTop) value *= top;
                bool below = false, over = false;
                foreach (var p in poly)
                {
                    var d = p.Field(field) - value;
                    below |= d < -1e-5f;
                    over |= d > 1e-5f;
                }
                if (!(below && over)) continue;
                // Each side of the border is a convex piece; the corners on the border are shared by both.
                Span<Corner> lo = stackalloc Corner[poly.Length + 1];
                Span<Corner> hi = stackalloc Corner[poly.Length + 1];
                int nl = 0, nh = 0;
                for (var i = 0; i < poly.Length; i++)
                {
                    var p = poly[i];
                    var q = poly[(i + 1) % poly.Length];
                    var dp = p.Field(field) - value;
                    var dq = q.Field(field) - value;
                    if (dp <= 0) lo[nl++] = p;
                    if (dp >= 0) hi[nh++] = p;
                    if ((dp < 0 && dq > 0) || (dp > 0 && dq < 0))
                    {
                        var cut = Corner.Lerp(p, q, dp / (dp - dq));
                        lo[nl++] = cut;
                        hi[nh++] = cut;
                    }
                }
                if (nl >= 3) Split(lo[..nl], step + 1, normal);
                if (nh >= 3) Split(hi[..nh], step + 1, normal);
                return;
            }
            Emit(poly, normal);
        }

        /// <summary>A wall <paramref name="depth"/> deep under the edge from <paramref name="left"/> to <paramref name="right"/> (as seen from outside), in the edge's colour.</summary>
        public void Wall(in Corner left, in Corner right, float depth)
        {
            var down = new Vector3(0, depth, 0);
            Vector3 a = right.position - down, b = right.position, c = left.position, d = left.position - down;
            var normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            var colour = ColourOf((left.above + right.above) * 0.5f, top, (left.slope + right.slope) * 0.5f, (left.patch + right.patch) * 0.5f);
            vertices.Add(a); vertices.Add(b); vertices.Add(c);
            vertices.Add(a); vertices.Add(c); vertices.Add(d);
            for (var i = 0; i < 6; i++)
            {
                normals.Add(normal);
                colours.Add(colour);
            }
        }

        void Emit(ReadOnlySpan<Corner> poly, Vector3 normal)
        {
            // One colour for the piece, from the middle of it: the bands are the same everywhere inside.
            Corner mid = default;
            foreach (var p in poly) { mid.above += p.above; mid.slope += p.slope; mid.patch += p.patch; }
            var n = poly.Length;
            var colour = ColourOf(mid.above / n, top, mid.slope / n, mid.patch / n);
            for (var i = 1; i + 1 < n; i++)
            {
                Vector3 a = poly[0].position, b = poly[i].position, c = poly[i + 1].position;
                // Slivers where a border grazes a corner add nothing visible.
                if (Vector3.Cross(b - a, c - a).Y <= 1e-6f) continue;
                vertices.Add(a); vertices.Add(b); vertices.Add(c);
                normals.Add(normal); normals.Add(normal); normals.Add(normal);
                colours.Add(colour); colours.Add(colour); colours.Add(colour);
            }
        }
    }
}
