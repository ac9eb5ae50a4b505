namespace RotorStrike.Engine.Tests.Physics;

/// <summary>
/// The physics engine keeps its contact and island pools in static fields shared by every world in the process,
/// unguarded across worlds; tests that step physics therefore run one at a time, apart from everything else.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PhysicsCollection
{
    public const string Name = "Physics";
}
