namespace RotorStrike.Engine;

/// <summary>Whether a query sees trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>As <see cref="PhysicsWorld.queriesHitTriggers"/> says (off by default).</summary>
    UseGlobal,
    Ignore,
    Collide,
}
