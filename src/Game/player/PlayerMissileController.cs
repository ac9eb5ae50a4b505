using RotorStrike.Engine;

namespace RotorStrike.Game;

public partial class PlayerMissileController : Component
{
    /// <summary>Static: a raise by any instance reaches every subscriber. Payload: boxed Vector3: the first contact point.</summary>
    public static VexaEventHandler? OnPlayerMissileHit;
    /// <summary>Static: a raise by any instance reaches every subscriber. Payload: boxed Vector3: the missile's position.</summary>
    public static VexaEventHandler? OnPlayerMissileSelfExplode;
}
