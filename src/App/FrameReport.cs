using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Runtime.InteropServices;
using RotorStrike.Engine;

namespace RotorStrike.App;

/// <summary>
/// With <c>ROTOR_STRIKE_FRAME_REPORT=1</c>, the window prints a line for every scene it leaves: its frames, the longest
/// one and how many took over 33 ms (the first dozen listed, with the collections and compilations in them), the frame
/// that switched to it, the memory held, and the methods the runtime compiled on the frame thread after the scene's
/// first second (each named, as the runtime's own events tell them). A measuring aid: it listens to the runtime's
/// events only while on. With <c>--presentation uncapped</c> a frame's time is its work, not its wait for its turn.
/// </summary>
sealed partial class FrameReport : IDisposable
{
    const double Slow = 33.0;
    const double Settle = 1.0;

    readonly World world;
    readonly Stopwatch sinceScene = new();
    readonly JitWatch jits;
    string scene = "";
    int frames, slowFrames;
    double longest, switchFrame, switchTick;
    readonly List<(int frame, double ms, string why)> slow = new();
    int gcBefore;
    long jitBefore;
    long compiledAtSettle = -1;

    FrameReport(World world)
    {
        this.world = world;
        jits = new JitWatch(Gettid());
    }

    public static FrameReport? FromEnvironment(World world) =>
        Environment.GetEnvironmentVariable("ROTOR_STRIKE_FRAME_REPORT") == "1" ? new FrameReport(world) : null;

    [LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int Gettid();

    /// <summary>Before every frame: what the frame's collections and compilations are counted from.</summary>
    public void BeforeFrame()
    {
        gcBefore = GC.CollectionCount(0) + GC.CollectionCount(1) * 100 + GC.CollectionCount(2) * 10000;
        jitBefore = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
    }

    /// <summary>After every frame, with how long it took and how much of that its ticks took.</summary>
    public void Frame(double milliseconds, double tickMilliseconds)
    {
        var now = world.Scenes.ActiveSceneName;
        if (now != scene)
        {
            Flush();
            scene = now;
            frames = slowFrames = 0;
            slow.Clear();
            longest = 0;
            // The frame that ran the switch is the last of the old scene's frames; it is reported with the new one.
            switchFrame = milliseconds;
            switchTick = tickMilliseconds;
            compiledAtSettle = -1;
            jits.Clear();
            sinceScene.Restart();
            return;
        }
        frames++;
        if (milliseconds > Slow)
        {
            slowFrames++;
            var gc = GC.CollectionCount(0) + GC.CollectionCount(1) * 100 + GC.CollectionCount(2) * 10000 - gcBefore;
            var jit = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jitBefore;
            if (slow.Count < 12) slow.Add((frames, milliseconds, (gc > 0 ? " gc" + gc : "") + (jit > 0 ? " jit" + jit : "")));
        }
        longest = Math.Max(longest, milliseconds);
        if (compiledAtSettle < 0 && sinceScene.Elapsed.TotalSeconds >= Settle)
        {
            compiledAtSettle = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            jits.StartCounting();
        }
    }

    void Flush()
    {
        if (scene.Length == 0) return;
        var late = compiledAtSettle < 0 ? 0 : System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - compiledAtSettle;
        var rss = Environment.WorkingSet / 1048576.0;
        Console.WriteLine(FormattableString.Invariant(
            $"frame report {scene}: {frames} frames, longest {longest:F1} ms, {slowFrames} over {Slow:F0} ms, switch frame {switchFrame:F1} ms ({switchTick:F1} ms of it its tick), {late} methods compiled on the frame thread after the first second, {rss:F0} MB resident"));
        if (slow.Count > 0) Console.WriteLine("  slow frames: " + string.Join(", ", slow.Select(f => FormattableString.Invariant($"{f.frame}:{f.ms:F0}{f.why}"))));
        foreach (var name in jits.Names()) Console.WriteLine("  compiled: " + name);
    }

    public void Dispose()
    {
        Flush();
        jits.Dispose();
    }

    /// <summary>Names of the methods compiled on one thread, from the runtime's JIT events, while counting.</summary>
    sealed class JitWatch(int thread) : EventListener
    {
        readonly object gate = new();
        readonly List<string> names = new();
        volatile bool counting;

        protected override void OnEventSourceCreated(EventSource source)
        {
            // The JIT keyword (0x10), verbose: the events that name each method as its compilation starts.
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x10);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!counting || e.EventName != "MethodJittingStarted_V1" || e.OSThreadId != thread || e.Payload == null) return;
            var ns = e.Payload.Count > 4 ? e.Payload[4] : null;
            var name = e.Payload.Count > 5 ? e.Payload[5] : null;
            lock (gate) names.Add(ns + "::" + name);
        }

        public void StartCounting() => counting = true;

        public void Clear()
        {
            counting = false;
            lock (gate) names.Clear();
        }

        public List<string> Names()
        {
            lock (gate) return [.. names];
        }
    }
}
