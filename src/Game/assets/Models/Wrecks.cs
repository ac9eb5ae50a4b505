using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game.Assets.Models;

/// <summary>
/// Wrecks made from the intact model, so every enemy's wreck keeps its silhouette: the geometry is charred and
/// crumpled, the whole sits lower and tilted, the aiming part is knocked askew and drooping, the points are gone,
/// and a scorch mark with scattered debris lies around it.
/// </summary>
public static class Wrecks
{
    public const string Suffix = "_Wreck";

    public static ModelPart Make(ModelPart intact, int seed)
    {
        var rng = new Rng(seed);
        var bounds = intact.TotalBounds() ?? new Bounds(Vector3.Zero, Vector3.One);
        var size = MathF.Max(bounds.extents.X, MathF.Max(bounds.extents.Y, bounds.extents.Z));
        var root = new ModelPart(intact.name + Suffix);
        // Sunk and tilted body: rotation about a random horizontal axis.
        var tiltAxis = Vector3.Normalize(new Vector3(rng.Range(-1f, 1f), 0, rng.Range(-1f, 1f)) + new Vector3(0.01f, 0, 0));
        // Tall things (towers) collapse and lean hard; squat ones settle and tip a little.
        var tall = bounds.extents.Y > 1.5f * MathF.Max(bounds.extents.X, bounds.extents.Z);
        var body = root.Add(new ModelPart("Wreckage")
        {
            localRotation = Quaternion.CreateFromAxisAngle(tiltAxis, tall ? rng.Range(0.3f, 0.42f) : rng.Range(0.08f, 0.16f)),
            localPosition = new Vector3(0, -bounds.extents.Y * (tall ? 0.25f : 0.12f), 0),
            localScale = new Vector3(1f, tall ? 0.6f : 0.8f, 1f),
        });
        foreach (var c in intact.children) CopyCharred(c, body, rng, size);
        root.Add(new ModelPart("Debris", Debris(rng, bounds, size, intact.name + "_Debris")));
        return root;
    }

    static void CopyCharred(ModelPart src, ModelPart parent, Rng rng, float size)
    {
        if (src.mesh == null && src.children.Count == 0) return; // points are no use on a wreck
        var p = new ModelPart(src.name)
        {
            localPosition = src.localPosition,
            localRotation = src.localRotation,
            localScale = src.localScale,
            color = src.color,
            mesh = src.mesh == null ? null : Char(src.mesh, rng, size * 0.03f),
        };
        if (src.name == "RotateObject")
        {
            // Knocked off its ring: shifted, dropped and leaning.
            var axis = Vector3.Normalize(new Vector3(rng.Range(-1f, 1f), 0, rng.Range(-1f, 1f)) + new Vector3(0, 0, 0.01f));
            p.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rng.Range(-1.2f, 1.2f))
                              * Quaternion.CreateFromAxisAngle(axis, rng.Range(0.3f, 0.5f));
            p.localPosition += new Vector3(rng.Range(-0.1f, 0.1f) * size, -0.12f * size, rng.Range(-0.1f, 0.1f) * size);
        }
        foreach (var c in src.children) CopyCharred(c, p, rng, size);
        if (p.mesh != null || p.children.Count > 0) parent.Add(p); // groups left empty once their points are gone
    }

    /// <summary>Soot-dark colours with the odd rusty or glowing face, and dents: corners shared by several faces move
    /// together (keyed by their position), so the surface stays closed.</summary>
    static Mesh Char(Mesh m, Rng rng, float dent)
    {
        var soot = Palette.Wreck;
        var verts = new Vector3[m.vertexCount];
        var colors = new Color[m.vertexCount];
        var seedBase = (int)rng.NextUInt();
        for (var i = 0; i < verts.Length; i++)
        {
            var v = m.vertices[i];
            verts[i] = v + Dent(v, seedBase) * dent;
        }
        for (var t = 0; t + 2 < m.triangles.Length; t += 3)
        {
            var src = m.colors?[m.triangles[t]] ?? Color.gray;
            var roll = rng.value;
            var c = roll < 0.03f ? soot.light : roll < 0.13f ? soot.accent : Color.Lerp(src, roll < 0.6f ? soot.primary : soot.dark, 0.88f);
            for (var k = 0; k < 3; k++) colors[m.triangles[t + k]] = c;
        }
        var mesh = new Mesh
        {
            name = m.name + Suffix,
            vertices = verts,
            colors = colors,
            triangles = (int[])m.triangles.Clone(),
        };
        RecalculateFlatNormals(mesh);
        mesh.MarkChanged();
        return mesh;
    }

    static Vector3 Dent(Vector3 p, int seed)
    {
        static float H(int x, int y, int z, int s)
        {
            unchecked
            {
                var h = (uint)(x * 73856093 ^ y * 19349663 ^ z * 83492791 ^ s);
                h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
                return (h & 0xFFFF) / 32767.5f - 1f;
            }
        }
        var x = (int)MathF.Round(p.X * 100f);
        var y = (int)MathF.Round(p.Y * 100f);
        var z = (int)MathF.Round(p.Z * 100f);
        return new Vector3(H(x, y, z, seed), H(x, y, z, seed + 1), H(x, y, z, seed + 2));
    }

    internal static void RecalculateFlatNormals(Mesh m)
    {
        var n = new Vector3[m.vertexCount];
        for (var t = 0; t + 2 < m.triangles.Length; t += 3)
        {
            int a = m.triangles[t], b = m.triangles[t + 1], c = m.triangles[t + 2];
            var fn = Vector3.Cross(m.vertices[b] - m.vertices[a], m.vertices[c] - m.vertices[a]);
            fn = fn.LengthSquared() > 0 ? Vector3.Normalize(fn) : Vector3.UnitY;
            n[a] = fn; n[b] = fn; n[c] = fn;
        }
        m.normals = n;
    }

    static Mesh Debris(Rng rng, Bounds bounds, float size, string name)
    {
        var soot = Palette.Wreck;
        var b = new LowPolyBuilder { jitter = rng, jitterAmount = 0.1f };
        var r = MathF.Max(bounds.extents.X, bounds.extents.Z) * 1.05f + 0.3f;
        // Scorch mark: a flat, ragged blot barely above the ground.
        const int spokes = 14;
        var centre = new Vector3(0, 0.03f, 0);
        var scorch = Color.FromHex("#2E2A25");
        Span<Vector3> rim = stackalloc Vector3[spokes];
        for (var i = 0; i < spokes; i++)
        {
            var a = MathF.PI * 2f * i / spokes;
            var rr = r * rng.Range(0.75f, 1.05f);
            rim[i] = new Vector3(MathF.Cos(a) * rr, 0.03f, MathF.Sin(a) * rr);
        }
        for (var i = 0; i < spokes; i++) b.UpTriangle(centre, rim[i], rim[(i + 1) % spokes], i % 3 == 0 ? scorch * 1.15f : scorch);
        var pieces = 7 + rng.Range(0, 5);
        for (var i = 0; i < pieces; i++)
        {
            var a = rng.Range(0f, MathF.PI * 2f);
            var d = rng.Range(0.55f, 1.05f) * r;
            var s = size * rng.Range(0.06f, 0.16f);
            var at = new Vector3(MathF.Cos(a) * d, s * 0.3f, MathF.Sin(a) * d);
            var rot = Matrix4x4.CreateFromYawPitchRoll(rng.Range(0f, 3f), rng.Range(-0.6f, 0.6f), rng.Range(-0.6f, 0.6f));
            var col = rng.value < 0.25f ? soot.accent : rng.value < 0.5f ? soot.metal : soot.secondary;
            b.With(rot * Matrix4x4.CreateTranslation(at), m => m.Box(Vector3.Zero, new Vector3(s, s * 0.5f, s * 1.4f), col));
        }
        return b.ToMesh(name);
    }
}
