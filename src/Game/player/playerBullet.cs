using RotorStrike.Engine;

namespace RotorStrike.Game;

public partial class playerBullet : Component
{
    /// <summary>Static: a raise by any instance reaches every subscriber. Payload: boxed Vector3.</summary>
    public static VexaEventHandler? OnCollisionBullet;
    /// <summary>Static: a raise by any instance reaches every subscriber. Payload: boxed Vector3: the bullet's position when it is reset.</summary>
    public static VexaEventHandler? OnReachPoint;
}
