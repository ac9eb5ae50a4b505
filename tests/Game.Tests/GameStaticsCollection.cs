using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests;

/// <summary>
/// Test classes that need the process to themselves join this collection, which runs alone: those that listen to
/// the process's log directly or measure allocations. Every other game test owns its world (and with it, its
/// thread's statics) and runs in parallel.
/// </summary>
[CollectionDefinition(GameTestWorld.CollectionName, DisableParallelization = true)]
public sealed class GameStaticsCollection { }
