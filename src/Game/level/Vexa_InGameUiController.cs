using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>The level's in-play interface; the gun and the continue panel read its ammunition state.</summary>
public partial class Vexa_InGameUiController : Component
{
    /// <summary>The level's HUD, set when it starts and never cleared: readers treat a removed one as none.</summary>
    public static Vexa_InGameUiController? Static;

    /// <summary>The gun may fire.</summary>
    public static bool bulletsLoaded;

    /// <summary>The missile gauge is refilling: no missile may be fired while this is true.</summary>
    public static bool isMissileLoaded;

    /// <summary>After play ends: show the continue panel (true) or the failed screen (false).</summary>
    public static bool canShowRewardAd;

    /// <summary>Missiles left; the gun sets and decrements it, a continue sets it to 20.</summary>
    public int NumberOfMissiles = 100;

    /// <summary>Shows <see cref="NumberOfMissiles"/>.</summary>
    public Text? MissileCountText;

    static Vexa_InGameUiController() => World.RegisterStaticReset(static () =>
    {
        Static = null;
        bulletsLoaded = false;
        isMissileLoaded = false;
        canShowRewardAd = false;
    });
}
