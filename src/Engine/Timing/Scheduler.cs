using System.Reflection;

namespace RotorStrike.Engine;

/// <summary>
/// Delayed calls of a component's method by name, counted in scaled game time. They keep running
/// while the component exists (also while its object is inactive) and end with it.
/// </summary>
public sealed class Scheduler
{
    struct Entry
    {
        public Component? Target;
        public GameObject? DestroyTarget;
        public string? Name;
        public Action<Component>? Method;
        public double Due;
        public float Repeat;
        public bool Dead;
    }

    readonly World world;
    readonly List<Entry> entries = new();
    int dead;
    bool firing; // in RunDue, which walks the list by index

    internal Scheduler(World world) => this.world = world;

    /// <summary>Pending delayed calls and delayed removals.</summary>
    public int Count => entries.Count - dead;

    internal void Invoke(Component c, string methodName, float seconds, float repeat)
    {
        if (c.IsDestroyed) return;
        var m = FindMethod(c.GetType(), methodName);
        if (m == null)
        {
            Log.Error("Trying to Invoke method " + c.GetType().Name + "." + methodName + " couldn't be called.");
            return;
        }
        Add(new Entry { Target = c, Name = methodName, Method = m, Due = world.TimeExact + Math.Max(0f, seconds), Repeat = repeat });
    }

    internal void DestroyLater(GameObject go, float seconds) =>
        Add(new Entry { DestroyTarget = go, Due = world.TimeExact + seconds });

    /// <summary>
    /// PERF: a full list with finished calls in it is compacted (order kept) instead of grown, so a fight that keeps
    /// asking for delayed calls stops growing it once it holds the most calls ever pending at once.
    /// </summary>
    void Add(in Entry e)
    {
        if (dead > 0 && !firing && entries.Count == entries.Capacity) Compact();
        entries.Add(e);
    }

    internal void Cancel(Component c, string? methodName)
    {
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Dead || e.Target != c || (methodName != null && e.Name != methodName)) continue;
            e.Dead = true;
            entries[i] = e;
            dead++;
        }
    }

    internal void CancelDestroy(GameObject go)
    {
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Dead || e.DestroyTarget != go) continue;
            e.Dead = true;
            entries[i] = e;
            dead++;
        }
    }

    internal bool IsPending(Component c, string? methodName)
    {
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (!e.Dead && e.Target == c && (methodName == null || e.Name == methodName)) return true;
        }
        return false;
    }

    /// <summary>Fires every call whose time has come, in the order they were asked for. Calls added meanwhile wait for the next frame.</summary>
    internal void RunDue()
    {
        var now = world.TimeExact + 1e-6; // absorbs float rounding of the requested delays
        var count = entries.Count;
        firing = true;
        for (var i = 0; i < count; i++)
        {
            var e = entries[i];
            if (e.Dead || e.Due > now) continue;
            if (e.Repeat > 0f)
            {
                e.Due += Math.Max(e.Repeat, 1e-4f);
                entries[i] = e;
            }
            else
            {
                e.Dead = true;
                entries[i] = e;
                dead++;
            }
            if (e.DestroyTarget != null)
            {
                world.Destroy(e.DestroyTarget);
                continue;
            }
            var c = e.Target!;
            if (c.IsDestroyed) continue;
            try { e.Method!(c); }
            catch (Exception ex) { World.ReportException(c, ex); }
        }
        firing = false;
        if (dead > 0 && dead * 2 >= entries.Count) Compact();
    }

    void Compact()
    {
        var w = 0;
        for (var r = 0; r < entries.Count; r++)
        {
            if (entries[r].Dead) continue;
            entries[w++] = entries[r];
        }
        entries.RemoveRange(w, entries.Count - w);
        dead = 0;
    }

    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), Action<Component>?> Methods = new();

    /// <summary>
    /// A caller of the method by that name, made the first time the name is asked for on the type. PERF: a call
    /// through reflection allocates on its first two calls of each method (the runtime builds its invoker), which a
    /// delayed call by name seldom made (a missile's end of life) did late in a fight; and each call costs more.
    /// </summary>
    static Action<Component>? FindMethod(Type type, string name) => Methods.GetOrAdd((type, name), static key =>
    {
        for (var t = key.Item1; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags))
                if (m.Name == key.Item2 && m.GetParameters().Length == 0) return Caller(m);
        }
        return null;
    });

    static Action<Component> Caller(MethodInfo m)
    {
        if (m.ReturnType != typeof(void) || m.ContainsGenericParameters || m.DeclaringType is not { } type || !typeof(Component).IsAssignableFrom(type))
            return c => m.Invoke(c, null);
        var open = typeof(Scheduler).GetMethod(nameof(OpenCaller), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(type);
        // A delegate rather than a reflected call: the runtime compiles a stub for a reflected call, where it is made.
        return open.CreateDelegate<Func<MethodInfo, Action<Component>>>()(m);
    }

    static Action<Component> OpenCaller<T>(MethodInfo m) where T : Component
    {
        var call = m.CreateDelegate<Action<T>>();
        return c => call((T)c);
    }
}
