using System.Collections;

namespace RotorStrike.Engine;

/// <summary>Yield to wait this many seconds of scaled game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield to wait this many seconds of real time (runs while paused).</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield to wait until the condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running step-wise routine. Yield it from another routine to wait for it to finish.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public Component Owner { get; private set; }
    internal IEnumerator Body;
    /// <summary>Set for a delayed call (see <see cref="RoutineRunner.StartDelayedCall"/>): the whole of its second step.</summary>
    internal Action? Call;
    internal int StartedFrame;
    internal int WaitKind; // 0 frame, 1 scaled, 2 real, 3 until, 4 child
    internal double Due;
    internal Func<bool>? Until;
    internal Routine? Child;

    public bool IsDone { get; internal set; }

    /// <summary>A pooled delayed call taken up again for another owner.</summary>
    internal void Reuse(Component owner, Action call)
    {
        Owner = owner;
        Call = call;
        Until = null;
        Child = null;
        IsDone = false;
    }

    /// <summary>A finished delayed call back in the pool: it keeps nothing of its last owner alive.</summary>
    internal void Release()
    {
        Owner = null!;
        Call = null;
    }

    static readonly IEnumerator NoBody = Array.Empty<object>().GetEnumerator();

    internal static Routine ForCall(Component owner, Action call) => new(owner, NoBody) { Call = call };
}

/// <summary>
/// Runs step-wise routines once per frame after the per-frame calls. A routine belongs to its component:
/// it is dropped when the object becomes inactive or is removed, cannot start on an inactive object,
/// and never resumes in the frame it was started.
/// </summary>
public sealed class RoutineRunner
{
    readonly World world;
    readonly List<Routine> running = new();
    readonly Stack<Routine> spareCalls = new();
    int done;
    bool stepping; // in RunDue, which walks the list by index

    internal RoutineRunner(World world) => this.world = world;

    public int Count => running.Count - done;

    internal Routine? Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner.IsDestroyed || !owner.gameObject.activeInHierarchy)
        {
            Log.Error("Coroutine couldn't be started because the game object '" + owner.name + "' is inactive!");
            return null;
        }
        var r = new Routine(owner, body) { StartedFrame = world.Time.frameCount };
        Add(r);
        Step(r);
        return r;
    }

    /// <summary>
    /// What a routine that waits <paramref name="seconds"/> of game time and then calls <paramref name="call"/> would
    /// do, step for step (never in this frame; dropped with the owner's object), without the routine's objects.
    /// PERF: a button's delayed action starts one on every release; the routine is pooled, since no caller holds it.
    /// </summary>
    internal void StartDelayedCall(Component owner, float seconds, Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        if (owner.IsDestroyed || !owner.gameObject.activeInHierarchy)
        {
            Log.Error("Coroutine couldn't be started because the game object '" + owner.name + "' is inactive!");
            return;
        }
        Routine r;
        if (spareCalls.Count > 0)
        {
            r = spareCalls.Pop();
            r.Reuse(owner, call);
        }
        else r = Routine.ForCall(owner, call);
        r.StartedFrame = world.Time.frameCount;
        // The first step of such a routine: the wait.
        r.WaitKind = 1;
        r.Due = world.TimeExact + seconds;
        Add(r);
    }

    /// <summary>PERF: a full list with finished routines in it is compacted (order kept) instead of grown.</summary>
    void Add(Routine r)
    {
        if (done > 0 && !stepping && running.Count == running.Capacity) Compact();
        running.Add(r);
    }

    internal void Stop(Routine? r)
    {
        if (r == null || r.IsDone) return;
        Finish(r);
    }

    internal void StopAll(Component c)
    {
        for (var i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (!r.IsDone && r.Owner == c) Finish(r);
        }
    }

    internal void StopAllOn(GameObject go)
    {
        for (var i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (!r.IsDone && r.Owner.gameObject == go) Finish(r);
        }
    }

    void Finish(Routine r)
    {
        r.IsDone = true;
        r.Child = null;
        r.Until = null;
        done++;
    }

    internal void RunDue()
    {
        var frame = world.Time.frameCount;
        var count = running.Count;
        stepping = true;
        for (var i = 0; i < count; i++)
        {
            var r = running[i];
            if (r.IsDone || r.StartedFrame == frame || !Ready(r)) continue;
            Step(r);
        }
        stepping = false;
        if (done > 0 && done * 2 >= running.Count) Compact();
    }

    bool Ready(Routine r) => r.WaitKind switch
    {
        1 => world.TimeExact + 1e-6 >= r.Due,
        2 => world.RealTimeExact + 1e-6 >= r.Due,
        3 => SafeCondition(r),
        4 => r.Child == null || r.Child.IsDone,
        _ => true,
    };

    bool SafeCondition(Routine r)
    {
        try { return r.Until == null || r.Until(); }
        catch (Exception e)
        {
            World.ReportException(r.Owner, e);
            Finish(r);
            return false;
        }
    }

    void Step(Routine r)
    {
        if (r.Call is { } call)
        {
            try { call(); }
            catch (Exception e) { World.ReportException(r.Owner, e); }
            if (!r.IsDone) Finish(r);
            return;
        }
        bool more;
        try { more = r.Body.MoveNext(); }
        catch (Exception e)
        {
            World.ReportException(r.Owner, e);
            more = false;
        }
        if (r.IsDone) return; // stopped from inside its own step
        if (!more) { Finish(r); return; }
        r.Until = null;
        r.Child = null;
        switch (r.Body.Current)
        {
            case WaitForSeconds w: r.WaitKind = 1; r.Due = world.TimeExact + w.Seconds; break;
            case WaitForSecondsRealtime w: r.WaitKind = 2; r.Due = world.RealTimeExact + w.Seconds; break;
            case WaitUntil w: r.WaitKind = 3; r.Until = w.Condition; break;
            case Routine child: r.WaitKind = 4; r.Child = child; break;
            case IEnumerator nested: r.WaitKind = 4; r.Child = Start(r.Owner, nested); break;
            default: r.WaitKind = 0; break;
        }
    }

    void Compact()
    {
        for (var i = 0; i < running.Count; i++)
            if (running[i] is { IsDone: true, Call: not null } call)
            {
                call.Release();
                spareCalls.Push(call);
            }
        running.RemoveAll(static r => r.IsDone);
        done = 0;
    }
}
