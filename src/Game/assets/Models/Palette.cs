/*
 * Holds colour sets as immutable records, plus loose colours for scenery and shots, parsed from
 * hex once in static initialisers. The model builders read them directly and scale them for
 * shading, so editing one value recolours each shape that uses it. Some sets serve beyond their
 * own side: the house in Props takes its window glass from Scout, and the player's missile takes
 * its band and fins from Gunship.
 */
using RotorStrike.Engine;

namespace RotorStrike.Game.Assets.Models;

/// <summary>The colours of one side. Players fly muted military greens and sands; the enemy wears desert tan with
/// rust red; wrecks are charred versions of either.</summary>
public sealed record Palette(Color primary, Color secondary, Color dark, Color metal, Color glass, Color accent, Color light)
{
    static Color H(string hex) => Color.FromHex(hex);

    public static readonly Palette Scout = new(H("#B8A46A"), H("#6E7A3C"), H("#2E3328"), H("#5A5F63"), H("#5EC4D6"), H("#E8862A"), H("#FFF4C8"));
    public static readonly Palette Gunship = new(H("#56683A"), H("#8C8A58"), H("#262B22"), H("#4E5356"), H("#4FB3C8"), H("#E8862A"), H("#FFF4C8"));
    public static readonly Palette Heavy = new(H("#6E7C6A"), H("#3F4A3E"), H("#23281F"), H("#6A6F70"), H("#55B8CC"), H("#E8B22A"), H("#FFF4C8"));
    public static readonly Palette Stealth = new(H("#34383D"), H("#4A5058"), H("#17191C"), H("#5E646B"), H("#2FA7B8"), H("#D8413A"), H("#CFF6FF"));

    /// <summary>
    /// Also colours scenery: the bunker's sandbags and the hangar's door use this set.
    /// </summary>
    public static readonly Palette Enemy = new(H("#C2A27A"), H("#8E3B2E"), H("#3A2E28"), H("#5C5955"), H("#3D4F5A"), H("#D63A2C"), H("#FFD27A"));

    /// <summary>
    /// Wrecks blends most faces 88% towards primary or dark, and gives accent to about one face in
    /// ten and light to about three in a hundred.
    /// </summary>
    public static readonly Palette Wreck = new(H("#2C2927"), H("#3A3430"), H("#141312"), H("#4A4644"), H("#1B1E20"), H("#A8471E"), H("#FF8A2A"));

    public static readonly Color Leaf = H("#4E8A3A");
    public static readonly Color LeafDark = H("#356B2C");
    public static readonly Color Pine = H("#2F6B45");
    public static readonly Color Bark = H("#6B4A32");
    public static readonly Color Rock = H("#8C8A84");
    public static readonly Color RockDark = H("#6A6862");
    public static readonly Color Wall = H("#D9CBAA");
    public static readonly Color WallShade = H("#B8A988");
    public static readonly Color Roof = H("#A8503A");
    public static readonly Color Concrete = H("#9A968C");
    public static readonly Color Cloud = H("#F4F6FA");
    public static readonly Color CloudShade = H("#D8DEE8");
    /// <summary>
    /// Serves as the player missile's body colour too, not just the health pickup's.
    /// </summary>
    public static readonly Color Medic = H("#F2F2EE");
    public static readonly Color MedicCross = H("#E0342C");
    public static readonly Color Tracer = H("#FFD54A");
    public static readonly Color EnemyShot = H("#FF5A2A");
    public static readonly Color Tyre = H("#1E1E1E");
    public static readonly Color Hull = H("#7D8A8F");
    public static readonly Color Waterline = H("#8E3B2E");
}
