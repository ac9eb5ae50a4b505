/*
 * Checks the engine's timing: delayed calls by name, routines and what they wait for, delayed
 * callbacks, delayed removal and the number of physics steps per frame. Small components record
 * the frame in which their code ran, the tests advance a World in ticks of mostly 0.1 s, and the
 * recorded frames are compared with those worked out by hand. A new world stands at frame 0, and
 * the first Tick is frame 1. Scaled time follows timeScale while real time does not, and several
 * tests change the scale between ticks to tell the two apart.
 */
using System.Collections;
using RotorStrike.Engine;

namespace RotorStrike.Engine.Tests.Core;

/// <summary>
/// Target for Invoke and InvokeRepeating. Its methods are reached by the strings "Fire" and "Tick",
/// so renaming one without its string breaks the tests at run time and not at compile time.
/// </summary>
sealed class Delayed : Component
{
    /// <summary>
    /// Holds frame numbers rather than a count, so a test can tell a call that came late from one
    /// that came on time.
    /// </summary>
    public List<int> FiredAtFrame = new();
    public int Ticks;

    void Fire() => FiredAtFrame.Add(Time.frameCount);

    void Tick() => Ticks++;
}

/// <summary>
/// A set of routines that log each step with the frame it ran in. The part before the first yield
/// runs inside StartCoroutine; what follows a yield is logged in the frame that resumed it.
/// </summary>
sealed class Stepper : Component
{
    public List<string> Steps = new();

    public IEnumerator Frames(int n)
    {
        // Logs n steps, one per frame, then "done" a frame after the last. Frames(2) started in
        // frame 1 gives step0@1, step1@2, done@3.
        for (var i = 0; i < n; i++)
        {
            Steps.Add("step" + i + "@" + Time.frameCount);
            yield return null;
        }
        Steps.Add("done@" + Time.frameCount);
    }

    public IEnumerator Seconds(float s, bool real)
    {
        Steps.Add("begin@" + Time.frameCount);
        // Both waits take the same number of seconds; only the clock they count on differs, so one
        // routine serves for comparing them.
        yield return real ? new WaitForSecondsRealtime(s) : new WaitForSeconds(s);
        Steps.Add("end@" + Time.frameCount);
    }

    public IEnumerator Until(Func<bool> condition)
    {
        Steps.Add("wait@" + Time.frameCount);
        yield return new WaitUntil(condition);
        Steps.Add("go@" + Time.frameCount);
    }

    public IEnumerator Follow(Routine other)
    {
        // Yielding a Routine that is already running waits for it to end, by finishing or by being
        // stopped, and does not start it again.
        yield return other;
        Steps.Add("followed@" + Time.frameCount);
    }

    public IEnumerator Outer()
    {
        Steps.Add("outer-begin");
        // Yields the bare enumerator, not a started Routine: the engine itself runs it as a nested
        // routine and resumes here when it is done.
        yield return Frames(2);
        Steps.Add("outer-end@" + Time.frameCount);
    }
}

/// <summary>Counts physics steps per frame and what they read as the frame time.</summary>
sealed class Stepped : Component
{
    /// <summary>
    /// One entry per frame, zeros included, which is why it is filled in LateUpdate and not in
    /// FixedUpdate.
    /// </summary>
    public readonly List<int> StepsPerFrame = new();
    public float LastStepDelta;
    /// <summary>
    /// Steps since the last LateUpdate. It relies on a frame's physics steps running before its
    /// LateUpdate, which stores the count and resets it.
    /// </summary>
    int steps;

    protected internal override void FixedUpdate() { steps++; LastStepDelta = Time.deltaTime; }
    protected internal override void LateUpdate() { StepsPerFrame.Add(steps); steps = 0; }
}

/// <summary>
/// Tests in this class assert that nothing is allocated, and work on parallel test threads could
/// disturb those readings, so the class belongs to the collection that runs apart.
/// </summary>
[Collection(AllocationReadingsCollection.Name)]
public class SchedulingTests
{
    /// <summary>
    /// With frames of 0.1 s, a delay of 0.3 s started at frame 0 is due at frame 3.
    /// </summary>
    const float Dt = 0.1f;

    [Fact]
    public void DelayedCallCountsScaledTimeAndSurvivesDeactivation()
    {
        var world = new World();
        var go = world.CreateObject("o");
        var d = go.AddComponent<Delayed>();
        world.Tick(Dt); // frame 1, t = 0.1
        d.Invoke("Fire", 0.3f); // due at t = 0.4
        // Unlike a routine, a call made by Invoke outlives this. The object stays inactive to the
        // end of the test and the call still fires.
        go.SetActive(false);
        world.Tick(Dt); // t = 0.2
        world.Time.timeScale = 0.5f;
        world.Tick(Dt); // t = 0.25
        world.Tick(Dt); // t = 0.3
        world.Time.timeScale = 0f;
        // Five frames without scaled time: the call must neither fire nor be forgotten, which the
        // two checks below tell apart.
        world.RunFrames(5, Dt); // paused: frames 5..9 at t = 0.3
        Assert.Empty(d.FiredAtFrame);
        Assert.True(d.IsInvoking("Fire"));
        world.Time.timeScale = 1f;
        world.Tick(Dt); // frame 10, t = 0.4
        Assert.Equal([10], d.FiredAtFrame);
        Assert.False(d.IsInvoking("Fire"));
    }

    // The runtime now and then allocates on the thread that happens to call a method for the time that promotes it
    // to optimised code (other tests call the same engine methods in parallel, so which thread that is varies): a
    // reading that allocates is taken again in a fresh world, and the test fails when both do at the same step.
    [Fact]
    public void ADelayedCallByNameAllocatesNothingWhenItFiresEvenTheFirstTimes()
    {
        var first = FirstFires();
        // The usual way out. The second reading is taken just when some fire allocated, and a step
        // fails only if it allocated both times, so one stray allocation by the runtime is
        // forgiven.
        if (Array.TrueForAll(first, b => b == 0)) return;
        var second = FirstFires();
        for (var i = 0; i < first.Length; i++)
            Assert.True(first[i] == 0 || second[i] == 0, $"fire {i} allocated {first[i]} B, then {second[i]} B");
    }

    /// <summary>
    /// Returns the bytes allocated in each of the first three ticks in which a call fires. The
    /// world is new each time, so the second reading meets first fires again.
    /// </summary>
    static long[] FirstFires()
    {
        var world = new World();
        var d = world.CreateObject("o").AddComponent<Delayed>();
        // Room for the three entries to come, so growth of the list is not counted as an
        // allocation of the engine.
        d.FiredAtFrame.Capacity = 8;
        world.RunFrames(3, Dt);
        var bytes = new long[3];
        for (var i = 0; i < bytes.Length; i++)
        {
            d.Invoke("Fire", 0f); // the method is looked up here, not when it fires
            // Read after Invoke and right before Tick, so the cost of setting the call up stays
            // out and just the firing is measured.
            var before = GC.GetAllocatedBytesForCurrentThread();
            world.Tick(Dt);
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Three warm-up frames come first, and a delay of 0 fires in the next tick: frames 4, 5
        // and 6. This proves that each reading did contain a fire.
        Assert.Equal([4, 5, 6], d.FiredAtFrame);
        return bytes;
    }

    [Fact]
    public void CancelOneNameOrAllAndRemovalEndsPendingCalls()
    {
        var world = new World();
        var d = world.CreateObject("o").AddComponent<Delayed>();
        d.Invoke("Fire", 0.1f);
        d.InvokeRepeating("Tick", 0.1f, 0.1f);
        // Cancelling by name must leave the repeating call alone. That one is first due at 0.1 s
        // and repeats every 0.1 s, so three frames give three ticks.
        d.CancelInvoke("Fire");
        Assert.False(d.IsInvoking("Fire"));
        Assert.True(d.IsInvoking());
        world.RunFrames(3, Dt);
        Assert.Equal(3, d.Ticks);
        Assert.Empty(d.FiredAtFrame);
        d.CancelInvoke();
        Assert.False(d.IsInvoking());

        d.Invoke("Fire", 0.2f);
        world.Destroy(d.gameObject); // removed at the end of this frame, before the call is due
        world.RunFrames(3, Dt);
        Assert.Empty(d.FiredAtFrame);
    }

    [Fact]
    public void InvokeOfAMissingMethodIsLoggedNotThrown()
    {
        var world = new World();
        var d = world.CreateObject("o").AddComponent<Delayed>();
        var errors = new List<string>();
        void Listen(bool e, string l) { if (e && l.Contains("NoSuchMethod")) errors.Add(l); }
        // Log.Written is static and outlasts this test, so the handler is removed in the finally
        // block. It keeps error lines that name the missing method and lets other log output pass.
        Log.Written += Listen;
        try { d.Invoke("NoSuchMethod", 0f); }
        finally { Log.Written -= Listen; }
        Assert.Single(errors);
        Assert.False(d.IsInvoking());
    }

    [Fact]
    public void RoutineRunsFirstStepAtOnceAndNeverResumesInTheFrameItStarted()
    {
        var world = new World();
        var s = world.CreateObject("o").AddComponent<Stepper>();
        world.Tick(Dt); // frame 1
        // The first step runs inside this call, in frame 1. The next must wait for frame 2, even
        // though frame 1 is still the current one.
        s.StartCoroutine(s.Frames(2));
        Assert.Equal(["step0@1"], s.Steps);
        world.Tick(Dt);
        world.Tick(Dt);
        world.Tick(Dt);
        Assert.Equal(["step0@1", "step1@2", "done@3"], s.Steps);
        Assert.Equal(0, world.Routines.Count);
    }

    [Fact]
    public void RoutineIsDroppedOnDeactivationAndCannotStartOnAnInactiveObject()
    {
        var world = new World();
        var go = world.CreateObject("o");
        var s = go.AddComponent<Stepper>();
        var r = s.StartCoroutine(s.Frames(5));
        world.Tick(Dt);
        go.SetActive(false);
        // The routine ends at once on deactivation, not at the next tick, and activating the
        // object again does not revive it: the five frames below add no step.
        Assert.True(r!.IsDone);
        go.SetActive(true);
        world.RunFrames(5, Dt);
        Assert.Equal(["step0@0", "step1@1"], s.Steps);

        go.SetActive(false);
        Assert.Null(s.StartCoroutine(s.Frames(1)));
        // Disabling the component alone does not stop routines.
        go.SetActive(true);
        s.Steps.Clear();
        s.StartCoroutine(s.Frames(2));
        s.enabled = false;
        world.RunFrames(3, Dt);
        // Two steps and "done" make three entries: the routine ran to its end on a disabled
        // component.
        Assert.Equal(3, s.Steps.Count);
    }

    [Theory]
    [InlineData(false, 0f, 6)] // a scaled wait stands still while paused
    [InlineData(true, 0f, 3)]  // a real-time wait runs on
    [InlineData(false, 1f, 3)]
    public void WaitsCountTheirOwnClock(bool real, float scale, int endFrame)
    {
        var world = new World();
        var s = world.CreateObject("o").AddComponent<Stepper>();
        world.Time.timeScale = scale;
        s.StartCoroutine(s.Seconds(0.3f, real)); // started at frame 0
        // At scale 0 these frames add 0.3 s to the real clock and nothing to the scaled one. The
        // real wait therefore ends at frame 3, while the scaled one needs the next three frames
        // and ends at frame 6.
        world.RunFrames(3, Dt); // frames 1..3
        world.Time.timeScale = 1f;
        world.RunFrames(3, Dt);
        Assert.Equal(["begin@0", "end@" + endFrame], s.Steps);
    }

    [Fact]
    public void RealTimeAddedBeforeTheFirstFrameShortensOnlyRealTimeWaits()
    {
        var world = new World();
        var s = world.CreateObject("o").AddComponent<Stepper>();
        s.StartCoroutine(s.Seconds(0.5f, real: true));
        s.StartCoroutine(s.Seconds(0.5f, real: false));
        // Added after both waits have begun, so it counts toward the real-time one: 0.25 + 3 × 0.1
        // = 0.55 s passes its 0.5 s at frame 3.
        world.AddRealTime(0.25);
        world.AddRealTime(-1); // nonsense is ignored
        world.RunFrames(6, Dt);
        // 0.25 s passed before frame 1: the real-time wait is due at frame 3, the scaled one at frame 5.
        Assert.Equal(["begin@0", "begin@0", "end@3", "end@5"], s.Steps);
        Assert.Equal(0.6f, world.Time.time, 4);
        // The 0.6 s of the six frames plus the added 0.25 s. Had the -1 been counted, the clock
        // would read below zero.
        Assert.Equal(0.85f, world.Time.realtimeSinceStartup, 4);
    }

    [Fact]
    public void NestedRoutineIsWaitedFor()
    {
        var world = new World();
        var s = world.CreateObject("o").AddComponent<Stepper>();
        s.StartCoroutine(s.Outer());
        world.RunFrames(4, Dt);
        // The inner routine finishes in frame 2 and the outer one resumes a frame later, not in
        // the same frame.
        Assert.Equal(["outer-begin", "step0@0", "step1@1", "done@2", "outer-end@3"], s.Steps);
    }

    /// <summary>
    /// The counts fit a step of 0.02 s. At 30 fps, 0.0333 s gives 1 step and leaves 0.0133; the
    /// next frame makes 0.0467, so 2 steps with 0.0067 left; the third reaches 0.04, so 2 again. A
    /// 0.25 s stall would be 12 steps but stops at 4, and the rest does not carry over into the
    /// next frame.
    /// </summary>
    public static TheoryData<string, float[], float[], int[]> StepCases => new()
    {
        // name, real frame times, time scale per frame, physics steps expected per frame
        { "30 fps accumulates", [1 / 30f, 1 / 30f, 1 / 30f], [1, 1, 1], [1, 2, 2] },
        { "a stall runs at most four steps, then the backlog is dropped", [0.25f, 1 / 30f], [1, 1], [4, 1] },
        { "paused after a stall runs none", [0.25f, 1 / 30f, 1 / 30f], [1, 0, 0], [4, 0, 0] },
        { "double speed", [1 / 30f, 1 / 30f, 1 / 30f], [2, 2, 2], [3, 3, 4] },
        { "frames shorter than a step", [0.01f, 0.01f, 0.01f, 0.01f], [1, 1, 1, 1], [0, 1, 0, 1] },
    };

    [Theory]
    [MemberData(nameof(StepCases))]
    public void PhysicsStepsAccumulateAtTheFixedStepAndACapStopsASpiral(string name, float[] frames, float[] scales, int[] expected)
    {
        var world = new World();
        var s = world.CreateObject("o").AddComponent<Stepped>();
        for (var i = 0; i < frames.Length; i++)
        {
            // The scale is set before the tick it belongs to, since it decides how much of the
            // frame's time goes into the physics steps.
            world.Time.timeScale = scales[i];
            world.Tick(frames[i]);
        }
        Assert.True(expected.SequenceEqual(s.StepsPerFrame), name + ": " + string.Join(",", s.StepsPerFrame));
        // Inside FixedUpdate, Time.deltaTime reads as the fixed step and not as the frame time.
        // The value is kept from the last step that ran, so it holds even when the final frame ran
        // none.
        Assert.Equal(world.Time.fixedDeltaTime, s.LastStepDelta);
    }

    [Fact]
    public void AConditionWaitResumesInTheFrameItHoldsAndAWaitForAnotherRoutineEndsWhenThatOneIsStopped()
    {
        var world = new World();
        var a = world.CreateObject("a").AddComponent<Stepper>();
        var b = world.CreateObject("b").AddComponent<Stepper>();
        var open = false;
        a.StartCoroutine(a.Until(() => open));
        // Far more steps than the test has frames, so this routine can end only by being stopped.
        var endless = b.StartCoroutine(b.Frames(1000))!;
        a.StartCoroutine(a.Follow(endless));
        world.RunFrames(3, Dt);
        // Opened between frames 3 and 4, so the condition is first seen to hold in frame 4, and
        // the routine goes on in that same frame.
        open = true;
        world.Tick(Dt); // frame 4
        // Stopped after frame 4 has run, so the waiting routine notices in frame 5.
        b.StopCoroutine(endless);
        world.RunFrames(2, Dt);
        Assert.Equal(["wait@0", "go@4", "followed@5"], a.Steps);
    }

    /// <summary>The same waits started both ways: as a routine that waits and then calls back, and as a delayed call.</summary>
    sealed class TwoWays : Component
    {
        public readonly List<string> fired = new();
        /// <summary>
        /// Created once and reused, so that repeated StartCached calls do not allocate a delegate
        /// of their own.
        /// </summary>
        Action? byCall;

        static IEnumerator WaitThenCall(float seconds, Action call)
        {
            yield return new WaitForSeconds(seconds);
            call();
        }

        /// <summary>
        /// Both ways get the same delay and name in the same frame, and log under different
        /// prefixes. Without the prefixes the two lists must be equal, in frames and in order. The
        /// callbacks capture the name and so allocate, which is why the allocation check uses
        /// StartCached.
        /// </summary>
        public void Start(float seconds, string name)
        {
            StartCoroutine(WaitThenCall(seconds, () => fired.Add("routine " + name + "@" + Time.frameCount)));
            StartDelayedCall(seconds, () => fired.Add("call " + name + "@" + Time.frameCount));
        }

        public void StartCached(float seconds) => StartDelayedCall(seconds, byCall ??= () => fired.Add("x"));
    }

    [Fact]
    public void ADelayedCallFiresWhenARoutineThatWaitsThenCallsWouldAndAllocatesNothing()
    {
        var world = new World();
        var go = world.CreateObject("o");
        var t = go.AddComponent<TwoWays>();
        world.Tick(Dt); // frame 1, t = 0.1
        t.Start(0f, "now"); // never in the frame it was started
        // Started at t = 0.1, so due at 0.35: frame 3 is at 0.3 and frame 4 at 0.4, which makes it
        // fire in frame 4.
        t.Start(0.25f, "later");
        t.Start(0.25f, "again"); // two at once: both fire
        world.RunFrames(4, Dt);
        t.Start(0.1f, "dropped");
        go.SetActive(false); // dropped with the object's activity
        go.SetActive(true);
        t.Start(0.1f, "stopped");
        // Must end the delayed call together with the routine: neither "dropped" nor "stopped" may
        // show up in the lists below.
        t.StopAllCoroutines();
        world.RunFrames(3, Dt);
        var routines = t.fired.Where(f => f.StartsWith("routine", StringComparison.Ordinal)).Select(f => f["routine ".Length..]);
        var calls = t.fired.Where(f => f.StartsWith("call", StringComparison.Ordinal)).Select(f => f["call ".Length..]);
        Assert.Equal(["now@2", "later@4", "again@4"], routines);
        Assert.Equal(routines, calls);
        Assert.Equal(0, world.Routines.Count);

        go.SetActive(false);
        Assert.Equal(0, world.Routines.Count); // cannot start on an inactive object: logged, nothing runs
        t.StartCached(0f);
        Assert.Equal(0, world.Routines.Count);
        go.SetActive(true);

        t.fired.Clear();
        // More than the 22 entries to come, so the list does not grow while allocations are
        // measured.
        t.fired.Capacity = 64;
        Assert.Equal(0, Allocations.SteadyState(() =>
        {
            t.StartCached(0f);
            t.StartCached(0.1f);
            // Two frames let both calls fire, so each round ends with nothing pending and the next
            // starts from the same state.
            world.RunFrames(2, Dt);
        }));
        Assert.Equal(22, t.fired.Count); // the warm-up round and ten more, two calls each
    }

    [Fact]
    public void RemovalAfterADelayTakesEffectAtTheEndOfTheDueFrame()
    {
        var world = new World();
        var go = world.CreateObject("o");
        // Due at t = 0.25, between frame 2 (0.2) and frame 3 (0.3), so the object outlives two
        // frames and is gone when the third tick returns.
        world.Destroy(go, 0.25f);
        world.RunFrames(2, Dt);
        Assert.False(go.IsDestroyed);
        world.Tick(Dt);
        Assert.True(go.IsDestroyed);
    }
}
