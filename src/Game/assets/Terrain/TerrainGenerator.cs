using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game.Assets.Terrain;

/// <summary>
/// Land from layered gradient noise: rolling hills, ridged crests where the land is high, winding valleys where a
/// second noise field crosses its middle value, pressed into the sea towards the edges for islands, and an optional
/// flat clearing at the centre for the start.
/// </summary>
public static class TerrainGenerator
{
    public static TerrainData Generate(TerrainSettings s)
    {
        ArgumentNullException.ThrowIfNull(s);
        s.Validate();
        var rng = new Rng(s.seed);
        // The noise table is fixed; the seed moves us to another part of its plane.
        var o1 = new Vector2(rng.Range(0f, 200f), rng.Range(0f, 200f));
        var o2 = new Vector2(rng.Range(0f, 200f), rng.Range(0f, 200f));
        var o3 = new Vector2(rng.Range(0f, 200f), rng.Range(0f, 200f));
        // Drawn after the noise offsets, so a round island with no lobes stays exactly as it was.
        var lobes = new (Vector2 at, float radius)[s.lobes];
        for (var i = 0; i < lobes.Length; i++)
        {
            var a = rng.Range(0f, MathF.PI * 2f);
            var r = rng.Range(0.3f, 0.42f);
            lobes[i] = (new Vector2(MathF.Cos(a), MathF.Sin(a)) * r, rng.Range(0.16f, 0.26f));
        }
        var (sa, ca) = MathF.SinCos(s.shapeAngle * MathF.PI / 180f);
        var along = 1f / (1f + s.stretch);
        var across = 1f + s.stretch * 0.6f;
        var shaped = s.stretch > 0f || s.lobes > 0 || s.coastWarp > 0f;
        var n = s.samples;
        var heights = new float[n * n];
        var size = (n - 1) * s.cellSize;
        var origin = new Vector3(-size * 0.5f, 0, -size * 0.5f);
        var seaFraction = Math.Clamp(s.seaLevel / s.heightScale, 0f, 0.9f);
        for (var z = 0; z < n; z++)
        {
            for (var x = 0; x < n; x++)
            {
                var u = x / (float)(n - 1);
                var v = z / (float)(n - 1);
                var p = new Vector2(u, v) * s.featureScale;
                var hills = Fbm(p + o1, 5, s.roughness);
                var crest = Ridged(p * 1.7f + o2, 4, s.roughness);
                var valleyField = Noise.Perlin2(p.X * 0.8f + o3.X, p.Y * 0.8f + o3.Y);
                var valley = 1f - Smooth(0f, 0.09f, MathF.Abs(valleyField - 0.5f));
                // Normalised height 0..1 before the island mask.
                var h = 0.12f + 0.7f * hills;
                h += s.ridges * crest * crest * Smooth(0.35f, 0.75f, hills) * 0.6f;
                h -= s.valleys * valley * 0.35f * Smooth(0.2f, 0.6f, h);
                // Island: distance from the centre (1 at the middle of an edge) pushes the land under the sea.
                var du = u - 0.5f;
                var dv = v - 0.5f;
                var ru = (du * ca - dv * sa) * along;
                var rv = (du * sa + dv * ca) * across;
                var d = MathF.Sqrt(ru * ru + rv * rv) * 2f;
                if (s.coastWarp > 0f) d += s.coastWarp * (Noise.Perlin2(p.X * 1.9f + o2.Y, p.Y * 1.9f + o1.X) - 0.5f) * 0.7f;
                var mask = 1f - Smooth(0.55f, 1.0f, d);
                for (var i = 0; i < lobes.Length; i++)
                {
                    var ld = Vector2.Distance(new Vector2(du, dv), lobes[i].at) / lobes[i].radius;
                    mask = MathF.Max(mask, 1f - Smooth(0.45f, 1f, ld));
                }

                h = Mathx.LerpUnclamped(h, h * mask - (1f - mask) * 0.1f, s.island);
                // A shaped island may reach past the round one's shore: the sea still takes the map's rim.
                if (shaped) h = Mathx.LerpUnclamped(h, -0.1f, Smooth(0.74f, 0.94f, MathF.Max(MathF.Abs(du), MathF.Abs(dv)) * 2f));
                // Start clearing: flatten towards a gentle height above the sea.
                if (s.clearingRadius > 0f)
                {
                    var r = new Vector2((u - 0.5f) * size, (v - 0.5f) * size).Length();
                    var k = 1f - Smooth(s.clearingRadius, s.clearingRadius * 1.8f, r);
                    h = Mathx.LerpUnclamped(h, seaFraction + 0.12f, k);
                }
                heights[z * n + x] = MathF.Max(0f, h) * s.heightScale;
            }
        }
        return new TerrainData(n, n, s.cellSize, origin, heights, s.seaLevel);
    }

    static float Smooth(float e0, float e1, float x)
    {
        var t = Mathx.Clamp01((x - e0) / (e1 - e0));
        return t * t * (3f - 2f * t);
    }

    /// <summary>Fractal sum of gradient noise, about 0 to 1.</summary>
    static float Fbm(Vector2 p, int octaves, float persistence)
    {
        float sum = 0f, amp = 1f, norm = 0f;
        for (var i = 0; i < octaves; i++)
        {
            sum += amp * Noise.Perlin2(p.X, p.Y);
            norm += amp;
            amp *= persistence;
            p = p * 2.03f + new Vector2(17.1f, 31.7f);
        }
        return sum / norm;
    }

    /// <summary>Ridged noise: sharp crests where the gradient noise crosses its middle value.</summary>
    static float Ridged(Vector2 p, int octaves, float persistence)
    {
        float sum = 0f, amp = 1f, norm = 0f;
        for (var i = 0; i < octaves; i++)
        {
            var r = 1f - MathF.Abs(Noise.Perlin2(p.X, p.Y) * 2f - 1f);
            sum += amp * r * r;
            norm += amp;
            amp *= persistence;
            p = p * 2.1f + new Vector2(5.3f, 11.9f);
        }
        return sum / norm;
    }
}
