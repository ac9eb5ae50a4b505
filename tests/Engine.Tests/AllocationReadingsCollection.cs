namespace RotorStrike.Engine.Tests;

/// <summary>
/// Tests that read this thread's allocation counter around a single frame run apart from the others: a garbage
/// collection another test's thread causes makes the next thread that checks a cast rebuild the runtime's cache, a
/// few KB that would land inside the reading.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationReadingsCollection
{
    public const string Name = "Allocation readings";
}
