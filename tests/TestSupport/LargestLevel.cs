using System.Globalization;
using System.Text;

namespace RotorStrike.Game.Testing;

/// <summary>
/// The largest level file the game accepts: every list at its maximum count, every text at its longest, the land at
/// its largest sample count, the scenery at its most, and the file padded with a comment to just under the size
/// limit. The tests load it within bounds; the "level-largest" bench gives its figures.
/// </summary>
public static class LargestLevel
{
    public static string Text()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("{\n  \"version\": ").Append(LevelLimits.Version).Append(",\n");
        sb.Append("  \"title\": \"").Append('T', LevelLimits.MaxTitle).Append("\",\n");
        sb.Append("  \"terrain\": { \"seed\": 77, \"samples\": ").Append(LevelLimits.MaxSamples)
          .Append(", \"cellSize\": 2, \"heightScale\": 60, \"lobes\": 4, \"coastWarp\": 1, \"stretch\": 1 },\n");
        sb.Append("  \"palette\": \"dusk\",\n");
        sb.Append("  \"scenery\": { \"trees\": ").Append(LevelLimits.MaxTrees).Append(", \"rocks\": ").Append(LevelLimits.MaxRocks)
          .Append(", \"clouds\": ").Append(LevelLimits.MaxClouds).Append(" },\n");
        sb.Append("  \"start\": { \"x\": 0, \"z\": 0 },\n");
        const float inner = 250f;
        sb.Append("  \"bounds\": { \"inner\": ").Append(inner.ToString(inv)).Append(", \"outer\": 300, \"ceiling\": 500 },\n");

        // Loops of the most points each, spread over the island.
        sb.Append("  \"loops\": {\n");
        for (var l = 0; l < LevelLimits.MaxLoops; l++)
        {
            var name = "loop" + l.ToString("00", inv) + new string('x', LevelLimits.MaxName - 6);
            var cx = -200f + l % 8 * 57f;
            var cz = -200f + l / 8 * 100f;
            sb.Append("    \"").Append(name).Append("\": [");
            for (var p = 0; p < LevelLimits.MaxPoints; p++)
            {
                var a = p * MathF.PI * 2f / LevelLimits.MaxPoints;
                if (p > 0) sb.Append(", ");
                sb.Append('[').Append((cx + MathF.Cos(a) * 20f).ToString("0.###", inv)).Append(", ").Append((cz + MathF.Sin(a) * 20f).ToString("0.###", inv)).Append(']');
            }
            sb.Append(l + 1 < LevelLimits.MaxLoops ? "],\n" : "]\n");
        }
        sb.Append("  },\n");

        // Every kind in turn; movers drive the loops, every enemy in a wave, with an id an area can name.
        sb.Append("  \"enemies\": [\n");
        for (var i = 0; i < LevelLimits.MaxEnemies; i++)
        {
            var kind = LevelKinds.All[i % LevelKinds.All.Length];
            var x = -220f + i % 8 * 60f;
            var z = -220f + i / 8 * 60f;
            sb.Append("    { \"id\": \"").Append(Id(i)).Append("\", \"kind\": \"").Append(kind).Append('"');
            if (kind == LevelKinds.Turret) sb.Append(", \"layout\": \"quad\"");
            sb.Append(", \"x\": ").Append(x.ToString(inv)).Append(", \"z\": ").Append(z.ToString(inv))
              .Append(", \"heading\": 45, \"wave\": ").Append(i % LevelLimits.MaxWaves);
            if (LevelKinds.Moves(kind)) sb.Append(", \"loop\": \"loop").Append((i % LevelLimits.MaxLoops).ToString("00", inv)).Append(new string('x', LevelLimits.MaxName - 6)).Append("\", \"speed\": 40");
            sb.Append(", \"fireRate\": 0.05, \"range\": 200 }").Append(i + 1 < LevelLimits.MaxEnemies ? ",\n" : "\n");
        }
        sb.Append("  ],\n");
        sb.Append("  \"waves\": [");
        for (var w = 0; w < LevelLimits.MaxWaves; w++) sb.Append(w > 0 ? ", " : "").Append("{ \"activeAtStart\": ").Append(LevelLimits.MaxEnemies / LevelLimits.MaxWaves).Append(" }");
        sb.Append("],\n");
        sb.Append("  \"areas\": [\n");
        for (var a = 0; a < LevelLimits.MaxAreas; a++)
        {
            sb.Append("    { \"x\": ").Append((-200 + a % 4 * 130).ToString(inv)).Append(", \"z\": ").Append((-190 + a / 4 * 130).ToString(inv)).Append(", \"radius\": 40, \"guards\": [");
            for (var g = 0; g < LevelLimits.MaxGuards; g++) sb.Append(g > 0 ? ", " : "").Append('"').Append(Id((a * LevelLimits.MaxGuards + g) % LevelLimits.MaxEnemies)).Append('"');
            sb.Append(a + 1 < LevelLimits.MaxAreas ? "] },\n" : "] }\n");
        }
        sb.Append("  ],\n");
        sb.Append("  \"pickups\": [");
        for (var p = 0; p < LevelLimits.MaxPickups; p++) sb.Append(p > 0 ? ", " : "").Append("{ \"x\": ").Append((-240 + p * 15).ToString(inv)).Append(", \"z\": 35 }");
        sb.Append("]\n}\n");

        // Filled to just under the size limit with a comment: a file this large is still read at once.
        var room = LevelLimits.MaxFileBytes - Encoding.UTF8.GetByteCount(sb.ToString()) - 8;
        if (room > 0) sb.Append("// ").Append('.', room).Append('\n');
        return sb.ToString();
    }

    static string Id(int i) => "e" + i.ToString("000", CultureInfo.InvariantCulture) + new string('x', LevelLimits.MaxName - 4);
}
