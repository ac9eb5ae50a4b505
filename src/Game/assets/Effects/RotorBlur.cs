using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game.Assets.Effects;

/// <summary>
/// Pictures of a spinning rotor for the propeller blur switch: blades smeared over a growing arc, ordered from
/// least to most blurred (the last is an even, faint disc), and a flat disc to show them on.
/// </summary>
public static class RotorBlur
{
    /// <summary>count pictures (size × size) of a rotor with the given number of blades; index 0 is the sharpest.</summary>
    public static Texture2D[] Textures(int count, int blades, Color bladeColor, int size = 64)
    {
        if (count < 1) throw new ArgumentOutOfRangeException(nameof(count));
        if (blades < 1) throw new ArgumentOutOfRangeException(nameof(blades));
        var list = new Texture2D[count];
        var c = (size - 1) * 0.5f;
        for (var k = 0; k < count; k++)
        {
            // Arc each blade sweeps, as a share of the gap between blades: 0.08 (nearly sharp) up to 1 (a full disc).
            var smear = count == 1 ? 1f : 0.08f + 0.92f * k / (count - 1);
            var t = new Texture2D(size, size, $"RotorBlur{k}") { wrapMode = TextureWrapMode.Clamp };
            for (var y = 0; y < size; y++)
                for (var x = 0; x < size; x++)
                {
                    var dx = x - c;
                    var dy = y - c;
                    var r = MathF.Sqrt(dx * dx + dy * dy) / c;
                    if (r > 1f || r < 0.08f) { t.SetPixel(x, y, Color.clear); continue; }
                    // Position within one blade's sector, 0..1.
                    var a = (MathF.Atan2(dy, dx) / (MathF.PI * 2f) + 1f) * blades % 1f;
                    var inBlade = a < smear ? 1f : 0f;
                    // The blade's paint spread over its arc: the wider the arc, the fainter.
                    var alpha = inBlade * Mathx.Lerp(0.95f, 0.28f, (smear - 0.08f) / 0.92f) * (1f - 0.3f * r);
                    var tip = r > 0.88f ? 0.6f : 1f; // painted tips show as a ring when blurred
                    t.SetPixel(x, y, new Color(bladeColor.r * tip, bladeColor.g * tip, bladeColor.b * tip, alpha));
                }
            t.Apply();
            list[k] = t;
        }
        return list;
    }

    /// <summary>A flat round disc of the given radius facing +y, with texture coordinates 0..1 across it.</summary>
    public static Mesh DiscMesh(float radius, int segments = 24)
    {
        var b = new MeshBuilder();
        var centre = b.AddVertex(Vector3.Zero, Vector3.UnitY, Color.white, new Vector2(0.5f, 0.5f));
        for (var i = 0; i < segments; i++)
        {
            var a = MathF.PI * 2f * i / segments;
            b.AddVertex(new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius), Vector3.UnitY, Color.white,
                new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
        }
        for (var i = 0; i < segments; i++)
        {
            var a = 1 + i;
            var n = 1 + (i + 1) % segments;
            b.AddIndices(centre, n, a); // clockwise seen from above
        }
        return b.ToMesh("RotorDisc");
    }
}
