using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game.Assets.Terrain;

/// <summary>
/// The sea: a wide flat surface at sea level whose material carries two tiling wave pictures, in the slots the
/// water scroller moves ("_MainTex", and "_DetailAlbedoMap" at twice the offset).
/// </summary>
public static class Sea
{
    public static readonly Color WaterColor = new(0.1f, 0.34f, 0.5f, 0.9f);

    public static Mesh SurfaceMesh(float size, float tileMetres = 24f)
    {
        var cells = 32;
        var m = MeshBuilder.Plane(size, size, cells, cells, size / tileMetres, Color.white);
        m.name = "Sea";
        return m;
    }

    /// <summary>Transparent, lit water with both wave layers; each seed gives its own (seamlessly tiling) waves.</summary>
    public static Material WaterMaterial(int seed)
    {
        var mat = new Material("Water") { color = WaterColor, blendMode = BlendMode.Transparent };
        mat.SetTexture(Material.MainTex, WaveTexture(seed, 128, 0.78f, 1f, "WaterWaves"));
        mat.SetTexture(Material.DetailTex, WaveTexture(seed + 1, 128, 0.9f, 1.08f, "WaterSparkle"));
        mat.SetTextureScale(Material.DetailTex, new Vector2(2.3f, 2.3f));
        return mat;
    }

    /// <summary>A tiling grey wave pattern between lo and hi brightness: sums of sines with whole numbers of
    /// periods across the picture, so it repeats without a seam.</summary>
    public static Texture2D WaveTexture(int seed, int size, float lo, float hi, string name)
    {
        var rng = new Rng(seed);
        const int waves = 6;
        Span<int> kx = stackalloc int[waves];
        Span<int> ky = stackalloc int[waves];
        Span<float> ph = stackalloc float[waves];
        Span<float> amp = stackalloc float[waves];
        for (var i = 0; i < waves; i++)
        {
            kx[i] = rng.Range(1, 5) * (rng.value < 0.5f ? -1 : 1);
            ky[i] = rng.Range(1, 5);
            ph[i] = rng.Range(0f, MathF.PI * 2f);
            amp[i] = 1f / (1 + i * 0.5f);
        }
        var t = new Texture2D(size, size, name) { wrapMode = TextureWrapMode.Repeat };
        float norm = 0f;
        for (var i = 0; i < waves; i++) norm += amp[i];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                float u = x / (float)size, v = y / (float)size, s = 0f;
                for (var i = 0; i < waves; i++) s += amp[i] * MathF.Sin(MathF.PI * 2f * (kx[i] * u + ky[i] * v) + ph[i]);
                var w = s / norm * 0.5f + 0.5f; // 0..1
                w = w * w * (3f - 2f * w);      // sharper crests
                var b = Mathx.Clamp01(lo + (hi - lo) * w);
                t.SetPixel(x, y, new Color(b, b, b, 1f));
            }
        }
        t.Apply();
        return t;
    }
}
