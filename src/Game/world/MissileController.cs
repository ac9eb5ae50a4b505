using RotorStrike.Engine;

namespace RotorStrike.Game;

public partial class MissileController : Component
{
    /// <summary>Static: a raise by any instance reaches every subscriber. Payload: boxed Vector3: the first contact point.</summary>
    public static VexaEventHandler? OnCollisionForMissile;
    /// <summary>Static: a raise by any instance reaches every subscriber. Payload: boxed Vector3: the first contact point on the player's helicopter.</summary>
    public static VexaEventHandler? OnCollisionPlayerMissile;
}
