namespace RotorStrike.Testing;

/// <summary>Measures what steady-state work allocates on the calling thread.</summary>
public static class Allocations
{
    /// <summary>
    /// Bytes allocated by <paramref name="rounds"/> runs of <paramref name="work"/> after one warm-up run. A reading taken
    /// while a garbage collection started or finished does not count and is taken again: a full collection empties the
    /// runtime's type-check cache, and the first thread that needs it next pays a few KB for its rebuild, whichever
    /// test's garbage caused the collection. Work that really allocates shows in every reading, so it still fails.
    /// </summary>
    public static long SteadyState(Action work, int rounds = 10)
    {
        long bytes = 0;
        for (var attempt = 0; attempt < 20; attempt++)
        {
            var started = GC.CollectionCount(0);
            var finished = GC.GetGCMemoryInfo(GCKind.Any).Index;
            work();
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < rounds; i++) work();
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes == 0) return 0;
            Thread.Sleep(100); // a background collection still under way when the reading ended shows once it finishes
            if (GC.CollectionCount(0) == started && GC.GetGCMemoryInfo(GCKind.Any).Index == finished) return bytes;
        }
        return bytes;
    }
}
