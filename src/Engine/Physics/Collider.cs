namespace RotorStrike.Engine;

/// <summary>Base of every collider. Placeholder until the physics layer lands.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
}

/// <summary>Placeholder until the physics layer lands.</summary>
public sealed class CharacterController : Component
{
}
