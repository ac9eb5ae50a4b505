using RotorStrike.Engine;

namespace RotorStrike.Game;

public partial class GameEnd : Component
{
    /// <summary>Static: a raise by any instance reaches every subscriber. Payload: null.</summary>
    public static VexaEventHandler? showAds;
}
