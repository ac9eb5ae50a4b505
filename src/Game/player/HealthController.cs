using RotorStrike.Engine;

namespace RotorStrike.Game;

public partial class HealthController : Component
{
    /// <summary>Static: a raise by any instance reaches every subscriber. Payload: boxed Vector3: where the object blew up.</summary>
    public static VexaEventHandler? OnDestructableExplosion;
}
