namespace RotorStrike.Engine;

/// <summary>The physics of one world. Placeholder until the physics layer lands.</summary>
public sealed class PhysicsWorld
{
    readonly World world;

    internal PhysicsWorld(World world) => this.world = world;

    internal World World => world;

    /// <summary>One fixed step: simulation, then trigger and contact moments.</summary>
    internal void Step(float dt) { }
}
