using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>The coins-for-a-video offer of the menu.</summary>
public partial class WatchvideotoGetcoins : Component
{
    /// <summary>Coins paid for one finished rewarded video.</summary>
    public int CurrencyCountToAward = 1000;

    /// <summary>The most recently started offer; the banner service's reward pays its award.</summary>
    public static WatchvideotoGetcoins? instance;

    static WatchvideotoGetcoins() => World.RegisterStaticReset(static () => instance = null);
}
