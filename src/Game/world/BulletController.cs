using RotorStrike.Engine;

namespace RotorStrike.Game;

public partial class BulletController : Component
{
    /// <summary>Static: a raise by any instance reaches every subscriber. Payload: boxed Vector3: the bullet's position.</summary>
    public static VexaEventHandler? OnCollisionBullet;
    /// <summary>Static: a raise by any instance reaches every subscriber. Payload: boxed Vector3.</summary>
    public static VexaEventHandler? OnCollisionWater;
}
