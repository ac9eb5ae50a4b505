using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>The promotion feed reader of the splash scene; its results stay in static fields for the menus.</summary>
public partial class ReadXML : Component
{
    /// <summary>Store link of the promoted game (the splash screen opens it).</summary>
    public static string? crossPromoLink;

    /// <summary>The download-now picture (the helicopter menu's other-game button shows it).</summary>
    public static Texture2D? imgdownloadnow;

    /// <summary>Text of the rate-me popup.</summary>
    public static string? rateme_text;

    /// <summary>Unlock mode: "0" means rating unlocks helicopter 1.</summary>
    public static string? rateme_id;

    /// <summary>Promotion code (kept, not used).</summary>
    public static string? promocode;

    /// <summary>Other-game pictures.</summary>
    public static Texture2D?[] imgDownloadOtherGame = new Texture2D?[3];

    /// <summary>Link opened by the menu's other-game button.</summary>
    public static string? downloadNow_gotolink;

    static ReadXML() => World.RegisterStaticReset(static () =>
    {
        crossPromoLink = null;
        imgdownloadnow = null;
        rateme_text = null;
        rateme_id = null;
        promocode = null;
        imgDownloadOtherGame = new Texture2D?[3];
        downloadNow_gotolink = null;
    });
}
