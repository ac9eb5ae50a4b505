using System.Diagnostics;
using System.Reflection;

namespace RotorStrike.Benchmarks;

/// <summary>A headless frame benchmark: set up once, then time many frames.</summary>
public interface IFrameBenchmark
{
    /// <summary>Name used on the command line.</summary>
    string Name { get; }

    /// <summary>Frames to run before measuring (caches warm, lists grown, JIT done).</summary>
    int WarmupFrames => 300;

    int MeasuredFrames => 2000;

    /// <summary>What one timed call is, for the printed figures ("frame", or "build" for one-off work).</summary>
    string Unit => "frame";

    /// <summary>
    /// A benchmark that times only part of each frame (one subsystem's own code) reports that part here after
    /// <see cref="Frame"/>; null means the whole call is timed.
    /// </summary>
    double? LastFrameNanoseconds => null;

    void Setup();

    void Frame();
}

/// <summary>A benchmark whose load can be multiplied from the command line (<c>--scale K</c>).</summary>
public interface IScaledBenchmark
{
    int Scale { get; set; }
}

static class Program
{
    static int Main(string[] args)
    {
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IFrameBenchmark).IsAssignableFrom(t) && t is { IsInterface: false, IsAbstract: false })
            .Select(t => (IFrameBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Length >= 1 && args[0] == "framing") return FramingReport.Run(args);
        if (args.Length == 1 && args[0] == "feel")
        {
            RotorStrike.Engine.Log.ToConsole = false;
            FeelTable.Print();
            return 0;
        }
        if (args.Length == 1 && args[0] is "--list" or "-l")
        {
            foreach (var b in all) Console.WriteLine(b.Name);
            return 0;
        }
        var scale = 1;
        var names = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] != "--scale") { names.Add(args[i]); continue; }
            if (i + 1 >= args.Length || !int.TryParse(args[++i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out scale) || scale < 1)
            {
                Console.Error.WriteLine("--scale needs a whole number of at least 1");
                return 2;
            }
        }
        var chosen = names.Count == 0 ? all : all.Where(b => names.Contains(b.Name)).ToList();
        foreach (var b in chosen)
            if (b is IScaledBenchmark sb) sb.Scale = scale;
            else if (scale != 1)
            {
                Console.Error.WriteLine(b.Name + " takes no --scale");
                return 2;
            }
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine("unknown benchmark; --list shows them");
            return 2;
        }
        RotorStrike.Engine.Log.ToConsole = false;
        foreach (var b in chosen) Run(b);
        return 0;
    }

    static void Run(IFrameBenchmark b)
    {
        b.Setup();
        var warm = WarmUp(b);
        var n = b.MeasuredFrames;
        var times = new double[n];
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // Both readings: the frame thread's own (the rule is about per-frame code) and every thread's (the runtime's
        // own threads too), so a difference shows where an allocation comes from.
        var bytes0 = GC.GetTotalAllocatedBytes(true);
        var thread0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (var i = 0; i < n; i++)
        {
            sw.Restart();
            b.Frame();
            sw.Stop();
            times[i] = b.LastFrameNanoseconds ?? sw.Elapsed.TotalMilliseconds * 1e6; // nanoseconds
        }
        var thread = GC.GetAllocatedBytesForCurrentThread() - thread0;
        var bytes = GC.GetTotalAllocatedBytes(true) - bytes0;
        Array.Sort(times);
        var median = times[n / 2];
        var p95 = times[(int)(n * 0.95)];
        Console.WriteLine(FormattableString.Invariant(
            $"{b.Name}: median {median:F0} ns/{b.Unit} ({median / 1e6:F3} ms), p95 {p95 / 1e6:F3} ms, {thread / (double)n:F1} B allocated/{b.Unit} on the frame thread, {bytes / (double)n:F1} B on all threads, over {n} {b.Unit}s after {warm} to warm up"));
    }

    /// <summary>
    /// The bench's warm-up frames, then more until the JIT has settled. The runtime recompiles hot methods in tiers,
    /// by call counts and on timers, on background threads: a fast frame runs 300 frames in a fraction of a second,
    /// long before that is done, and would be timed half in unoptimised code (a game at 30 frames per second has
    /// finished it within its first seconds). So frames run on until nothing has been compiled for half a second,
    /// for at most ten seconds more. Returns how many frames warmed up.
    /// </summary>
    static int WarmUp(IFrameBenchmark b)
    {
        var frames = b.WarmupFrames;
        for (var i = 0; i < frames; i++) b.Frame();
        var clock = Stopwatch.StartNew();
        var compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        var quietSince = TimeSpan.Zero;
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            b.Frame();
            frames++;
            var now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != compiled)
            {
                compiled = now;
                quietSince = clock.Elapsed;
            }
            else if (clock.Elapsed - quietSince >= TimeSpan.FromSeconds(0.5)) break;
        }
        return frames;
    }
}
