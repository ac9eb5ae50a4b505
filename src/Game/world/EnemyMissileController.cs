using RotorStrike.Engine;

namespace RotorStrike.Game;

public partial class EnemyMissileController : Component
{
    /// <summary>Static: a raise by any instance reaches every subscriber. Payload: boxed Vector3: the first contact point with the player.</summary>
    public static VexaEventHandler? OnEnemyMissileHit;
    /// <summary>Static: a raise by any instance reaches every subscriber. Payload: boxed Vector3: the missile's position.</summary>
    public static VexaEventHandler? OnEnemyMissileSelfExplode;
}
