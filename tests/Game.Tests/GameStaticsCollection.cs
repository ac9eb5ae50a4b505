using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests;

/// <summary>Every test class that touches the game's statics joins this collection, so none run in parallel.</summary>
[CollectionDefinition(GameTestWorld.CollectionName, DisableParallelization = true)]
public sealed class GameStaticsCollection { }
