using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// The one advert wrapper of a run (kept across scene loads) around the banner service: banners, interstitials and
/// the rewarded video. Screens call it through <see cref="instance"/> and treat a missing one as none.
/// </summary>
public partial class AdsController : Component
{
    /// <summary>The single wrapper; set when it is created.</summary>
    public static AdsController? instance;

    static AdsController() => World.RegisterStaticReset(static () => instance = null);
}
