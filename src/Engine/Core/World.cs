using System.Numerics;

namespace RotorStrike.Engine;

/// <summary>What a world's clock holds between two frames (see <see cref="World.CaptureClock"/>).</summary>
public readonly record struct WorldClock(double time, double levelTime, double realTime, int frameCount, float physicsAccumulator,
    float timeScale, float fixedDeltaTime, int targetFrameRate, int maxStepsPerFrame, float maxFrameDelta, float unscaledDeltaTime,
    float frameDelta);

/// <summary>Options a world is created with.</summary>
public sealed class WorldOptions
{
    /// <summary>Seed of <see cref="World.Random"/>; runs with the same seed and frame times repeat exactly.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>The settings store; an in-memory one when not given.</summary>
    public SettingsStore? Settings { get; init; }
}

/// <summary>
/// The running game: every object, the clock, the scheduler, scenes and the engine systems.
/// <para>
/// Frame order (<see cref="Tick"/>), which everything else relies on:
/// 1. clock, input, the <see cref="InputStage"/> hook (finished web requests are handed over there), and UI
///    layout (canvases fitted to the screen, rectangles placed);
/// 2. starts of components that became enabled since the last frame;
/// 3. physics steps at the fixed step (each: per-physics-step calls, simulation, contact moments);
/// 4. starts again (for anything created by contacts), then per-frame calls;
/// 5. due delayed calls (and delayed removals), then due routines;
/// 6. after-update calls;
/// 7. removals, then a queued scene load;
/// 8. culling: renderer visibility for every camera, then the became-visible/invisible messages;
/// 9. audio mixed (or advanced) for the frame's real time;
/// 10. settings flushed if changed. Drawing follows, outside the tick, by the host.
/// </para>
/// <para>
/// A tick is one call of <see cref="Tick"/>. Headless each host frame is one tick. A window (<see cref="FrameLoop"/>)
/// ticks at the target frame rate, each tick exactly 1 / that rate, and may draw several frames between two ticks:
/// those only read the world (its poses blended between the last two ticks); its input is read at every drawn
/// frame and becomes the next tick's in step 1.
/// </para>
/// </summary>
public sealed class World
{
    [ThreadStatic] static World? current;

    readonly List<GameObject> objects = new();
    readonly List<Component?> updaters = new(), lateUpdaters = new(), fixedUpdaters = new();
    int updaterHoles, lateHoles, fixedHoles;
    readonly List<Component> startQueue = new();
    readonly List<Component> startBatch = new();
    // PERF: sized ahead: in a fight removals are rare (shots are pooled), so the first one, a health pickup taken
    // minutes in, would otherwise grow these lists in the middle of play.
    readonly List<GameObject> destroyQueue = new(RemovalCapacity);
    readonly List<Component> componentDestroyQueue = new(RemovalCapacity);
    const int RemovalCapacity = 32;
    int deferDepth;
    List<GameObject> deferred = new();
    double timeD, levelTimeD, realD;

    public World(WorldOptions? options = null)
    {
        // A new world starts the thread's game state afresh: one world per thread at a time.
        StaticResets.ResetAll();
        options ??= new WorldOptions();
        Random = new Rng(options.Seed);
        Settings = options.Settings ?? SettingsStore.InMemory();
        Scheduler = new Scheduler(this);
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this);
        Physics = new PhysicsWorld(this);
        Input = new Input();
        Audio = new AudioSystem();
        Graphics = new Graphics(this);
        UI = new UiSystem(this);
        current = this;
    }

    /// <summary>The world of this thread most recently created or ticked. Game code with static entry points reads it.</summary>
    public static World? Current => current;

    /// <summary>Makes this the <see cref="Current"/> world of the calling thread (a host preparing it on a helper thread).</summary>
    public void MakeCurrent() => current = this;

    public Time Time { get; } = new();
    public Rng Random { get; }
    public SettingsStore Settings { get; }
    public Scheduler Scheduler { get; }
    public RoutineRunner Routines { get; }
    public SceneManager Scenes { get; }
    public PhysicsWorld Physics { get; }
    public Input Input { get; }
    public AudioSystem Audio { get; }
    public Graphics Graphics { get; }
    public UiSystem UI { get; }

    /// <summary>Every live object, in creation order.</summary>
    public IReadOnlyList<GameObject> Objects => objects;

    /// <summary>
    /// Runs at the input stage of every frame, on the frame's thread: services whose work finishes on other
    /// threads (web requests) hand their results to the game here. A failing handler is logged, not thrown.
    /// </summary>
    public event Action? InputStage;

    internal double TimeExact => timeD;
    internal double RealTimeExact => realD;

    // ---- static state of the game (per thread, kept in StaticResets) -----------------------------------

    /// <summary>Puts the calling thread's per-world statics back as a new world has them; see <see cref="StaticResets"/>.</summary>
    public static void ResetStatics() => StaticResets.ResetAll();

    // ---- objects -----------------------------------------------------------------------------

    public GameObject CreateObject(string name = "GameObject", Transform? parent = null) => new(this, name, parent);

    internal void Register(GameObject go, Transform? parent)
    {
        objects.Add(go);
        if (parent != null)
        {
            go.transform.SetParent(parent, false);
        }
        else
        {
            go.activeInTree = go.activeSelf;
        }
    }

    /// <summary>Objects created inside the scope get their created/enabled moments when it ends, all together.</summary>
    public DeferScope Defer()
    {
        deferDepth++;
        return new DeferScope(this);
    }

    public readonly struct DeferScope : IDisposable
    {
        readonly World world;
        internal DeferScope(World w) => world = w;
        public void Dispose() => world.EndDefer();
    }

    void EndDefer()
    {
        if (--deferDepth > 0) return;
        // The moments below may open and close scopes of their own (a created moment copying a template):
        // those must see only their own objects, so this scope's list is taken out first.
        var work = deferred;
        deferred = spareDeferred.Count > 0 ? spareDeferred.Pop() : new List<GameObject>();
        for (var i = 0; i < work.Count; i++) work[i].deferQueued = false;
        // Created and enabled in creation order, parents before their children.
        for (var i = 0; i < work.Count; i++)
        {
            var go = work[i];
            if (go.destroyed) continue;
            var cs = go.components;
            for (var j = 0; j < cs.Count; j++) RefreshComponent(cs[j]);
        }
        work.Clear();
        spareDeferred.Push(work);
    }

    readonly Stack<List<GameObject>> spareDeferred = new();

    void Defer(GameObject go)
    {
        // A flag, not a search of the list: scene builds defer thousands of objects.
        if (go.deferQueued) return;
        go.deferQueued = true;
        deferred.Add(go);
    }

    internal void OnComponentAdded(Component c)
    {
        if (deferDepth > 0) { Defer(c.gameObject); return; }
        RefreshComponent(c);
    }

    internal void OnParentChanged(GameObject go) => RefreshActivity(go);

    internal void RefreshActivity(GameObject go)
    {
        var parentActive = go.transform.parent == null || go.transform.parent.gameObject.activeInTree;
        var now = go.activeSelf && parentActive && !go.destroyed;
        if (now == go.activeInTree && deferDepth == 0)
        {
            return;
        }
        SetTreeActivity(go, parentActive);
    }

    void SetTreeActivity(GameObject go, bool parentActive)
    {
        var now = go.activeSelf && parentActive && !go.destroyed;
        var was = go.activeInTree;
        go.activeInTree = now;
        if (was && !now) Routines.StopAllOn(go);
        if (deferDepth > 0) Defer(go);
        else if (was != now)
        {
            // Components first, then children: a parent's moments come before its children's.
            var cs = go.components;
            for (var i = 0; i < cs.Count; i++)
            {
                if (go.activeInTree != now) return; // a moment changed it again; that change did the rest
                RefreshComponent(cs[i]);
            }
        }
        var ch = go.transform.ChildList;
        for (var i = 0; i < ch.Count; i++)
        {
            var child = ch[i].gameObject;
            if (child.activeInTree != (child.activeSelf && go.activeInTree) || deferDepth > 0)
                SetTreeActivity(child, go.activeInTree);
        }
    }

    /// <summary>Brings one component's moments in line with its enabled flag and its object's activity.</summary>
    internal void RefreshComponent(Component c)
    {
        if (deferDepth > 0) { Defer(c.gameObject); return; }
        var go = c.gameObject;
        if (c.destroyed || c.beingRemoved) return;
        if (go.activeInTree && !c.awoken)
        {
            c.awoken = true;
            Moments.Run(c, Moment.Awake);
        }
        var want = go.activeInTree && c.enabled && !c.destroyed && !go.destroyed;
        if (want && !c.enabledState)
        {
            c.enabledState = true;
            Moments.Run(c, Moment.OnEnable);
            if (!c.enabledState) return;
            if (!c.started)
            {
                if (!c.startQueued) { c.startQueued = true; startQueue.Add(c); }
            }
            else Schedule(c);
        }
        else if (!want && c.enabledState)
        {
            c.enabledState = false;
            Unschedule(c);
            Moments.Run(c, Moment.OnDisable);
        }
    }

    /// <summary>Logs a moment or call of <paramref name="c"/> that threw; see <see cref="Moments"/>.</summary>
    internal static void ReportException(Component c, Exception e) => Moments.Report(c, e);

    void Schedule(Component c)
    {
        if ((c.moments & MomentMask.Update) != 0 && c.updateSlot < 0) { c.updateSlot = updaters.Count; updaters.Add(c); }
        if ((c.moments & MomentMask.LateUpdate) != 0 && c.lateSlot < 0) { c.lateSlot = lateUpdaters.Count; lateUpdaters.Add(c); }
        if ((c.moments & MomentMask.FixedUpdate) != 0 && c.fixedSlot < 0) { c.fixedSlot = fixedUpdaters.Count; fixedUpdaters.Add(c); }
    }

    void Unschedule(Component c)
    {
        if (c.updateSlot >= 0) { updaters[c.updateSlot] = null; c.updateSlot = -1; updaterHoles++; }
        if (c.lateSlot >= 0) { lateUpdaters[c.lateSlot] = null; c.lateSlot = -1; lateHoles++; }
        if (c.fixedSlot >= 0) { fixedUpdaters[c.fixedSlot] = null; c.fixedSlot = -1; fixedHoles++; }
    }

    void RunStarts()
    {
        // Starts may enable more components; those start in the same pass.
        while (startQueue.Count > 0)
        {
            startBatch.AddRange(startQueue);
            startQueue.Clear();
            for (var i = 0; i < startBatch.Count; i++)
            {
                var c = startBatch[i];
                c.startQueued = false;
                if (c.started || !c.enabledState || c.destroyed) continue;
                c.started = true;
                Moments.Run(c, Moment.Start);
                if (c.enabledState && !c.destroyed) Schedule(c);
            }
            startBatch.Clear();
        }
    }

    // ---- find -----------------------------------------------------------------------------------

    /// <summary>The first active object with exactly this name.</summary>
    public GameObject? Find(string name)
    {
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.activeInTree && !o.destroyed && o.name == name) return o;
        }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.activeInTree && !o.destroyed && o.tag == tag) return o;
        }
        return null;
    }

    public GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.activeInTree && !o.destroyed && o.tag == tag) list.Add(o);
        }
        return list.ToArray();
    }

    /// <summary>The first enabled component of type T on an active object.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.activeInTree || o.destroyed) continue;
            var cs = o.components;
            for (var j = 0; j < cs.Count; j++)
                if (cs[j] is T t && cs[j].enabled && !cs[j].destroyed) return t;
        }
        return null;
    }

    public T[] FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.activeInTree || o.destroyed) continue;
            var cs = o.components;
            for (var j = 0; j < cs.Count; j++)
                if (cs[j] is T t && cs[j].enabled && !cs[j].destroyed) list.Add(t);
        }
        return list.ToArray();
    }

    // ---- survivors, copies, removal ------------------------------------------------------------

    /// <summary>Keeps the root of <paramref name="go"/> (and so its tree) through scene loads.</summary>
    public void DontDestroyOnLoad(GameObject go) => go.transform.root.gameObject.survivesLoads = true;

    public GameObject Instantiate(GameObject original) => ObjectCopier.Copy(this, original, null, null, null);
    public GameObject Instantiate(GameObject original, Transform? parent) => ObjectCopier.Copy(this, original, parent, null, null);
    public GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null) => ObjectCopier.Copy(this, original, parent, position, rotation);

    /// <summary>Removes the object (and its children) at the end of this frame, or after <paramref name="delay"/> scaled seconds.</summary>
    public void Destroy(GameObject? go, float delay = 0f)
    {
        if (go == null || go.destroyed) return;
        if (delay > 0f) { Scheduler.DestroyLater(go, delay); return; }
        if (go.destroyQueued) return;
        go.destroyQueued = true;
        destroyQueue.Add(go);
    }

    public void Destroy(Component? c)
    {
        if (c == null || c.destroyed || componentDestroyQueue.Contains(c)) return;
        componentDestroyQueue.Add(c);
    }

    void ApplyRemovals()
    {
        // Removals may queue more removals (a moment destroying something); drain them all.
        while (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0)
        {
            for (var i = 0; i < componentDestroyQueue.Count; i++) RemoveComponentNow(componentDestroyQueue[i]);
            componentDestroyQueue.Clear();
            batch.AddRange(destroyQueue);
            destroyQueue.Clear();
            RemoveTogether(batch);
            batch.Clear();
        }
        CompactObjects();
    }

    readonly List<GameObject> batch = new(RemovalCapacity);

    void RemoveComponentNow(Component c)
    {
        if (c.destroyed) return;
        // From here nothing brings it back: a disable moment that switches its own object off and on again
        // would otherwise enable it anew, and it would keep its per-frame calls after removal.
        c.beingRemoved = true;
        if (c.enabledState)
        {
            c.enabledState = false;
            Unschedule(c);
            Moments.Run(c, Moment.OnDisable);
        }
        var wasAwake = c.awoken;
        c.destroyed = true;
        Scheduler.Cancel(c, null);
        Routines.StopAll(c);
        if (wasAwake) Moments.Run(c, Moment.OnDestroy);
        c.gameObject.components.Remove(c);
    }

    bool objectsDirty;

    /// <summary>
    /// Removes several trees as one: all are marked removed before any disable moment runs, so a component
    /// of one tree sees the others as already gone (a dying scene must not count its own enemies).
    /// </summary>
    void RemoveTogether(List<GameObject> roots)
    {
        var first = removing.Count;
        for (var i = 0; i < roots.Count; i++)
        {
            var go = roots[i];
            if (go.destroyed) continue;
            MarkTreeDestroyed(go);
            removing.Add(go);
        }
        for (var i = first; i < removing.Count; i++) TearDown(removing[i]);
        removing.RemoveRange(first, removing.Count - first);
    }

    readonly List<GameObject> removing = new(RemovalCapacity);

    static void MarkTreeDestroyed(GameObject go)
    {
        go.destroyed = true;
        var ch = go.transform.ChildList;
        for (var i = 0; i < ch.Count; i++) MarkTreeDestroyed(ch[i].gameObject);
    }

    void TearDown(GameObject go)
    {
        // Disabled first (whole tree), then removed.
        SetTreeDestroyed(go);
        go.transform.parent?.ChildList.Remove(go.transform);
        objectsDirty = true;
    }

    void SetTreeDestroyed(GameObject go)
    {
        go.destroyed = true;
        var was = go.activeInTree;
        go.activeInTree = false;
        if (was) Routines.StopAllOn(go);
        var cs = go.components;
        for (var i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            if (c.enabledState)
            {
                c.enabledState = false;
                Unschedule(c);
                Moments.Run(c, Moment.OnDisable);
            }
        }
        var ch = go.transform.ChildList;
        for (var i = 0; i < ch.Count; i++) SetTreeDestroyed(ch[i].gameObject);
        for (var i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            c.destroyed = true;
            Scheduler.Cancel(c, null);
            Routines.StopAll(c);
            if (c.awoken) Moments.Run(c, Moment.OnDestroy);
        }
        Scheduler.CancelDestroy(go);
    }

    void CompactObjects()
    {
        if (!objectsDirty) return;
        objectsDirty = false;
        objects.RemoveAll(static o => o.destroyed);
    }

    /// <summary>Removes every object except survivors, with their disable and remove moments. Used by scene loads.</summary>
    internal void ClearScene()
    {
        // Objects the dying scene creates in its own disable and remove moments go with it; a few rounds
        // settle that, more means those moments keep creating objects.
        for (var round = 0; ; round++)
        {
            for (var i = 0; i < objects.Count; i++)
            {
                var o = objects[i];
                if (o.transform.parent == null && !o.survivesLoads && !o.destroyed) batch.Add(o);
            }
            if (batch.Count == 0) break;
            if (round == 8)
            {
                Log.Error("scene unload: removal moments keep creating objects; " + batch.Count + " left in place");
                batch.Clear();
                break;
            }
            RemoveTogether(batch);
            batch.Clear();
        }
        // Removals already asked for stay queued: those of survivors still happen at the end of the frame.
        CompactObjects();
    }

    internal void ResetLevelTime()
    {
        levelTimeD = 0;
        Time.levelTime = 0;
    }

    /// <summary>
    /// Counts real time that passed outside the frames: a host that built its first scene before its first frame
    /// (while the window opened) says how long ago that was, so real-time waits started then run from then. Game
    /// time, frame times and physics are not touched; the value shows in <see cref="Time.realtimeSinceStartup"/>
    /// from the next frame on.
    /// </summary>
    public void AddRealTime(double seconds)
    {
        if (seconds > 0 && double.IsFinite(seconds)) realD += seconds;
    }

    // ---- the clock as a whole ------------------------------------------------------------------------------

    /// <summary>Whether a frame is running (a scene swapped in now is swapped at the frame's end).</summary>
    public bool InTick { get; private set; }

    /// <summary>Everything of the clock that frames advance, so another world can go on from the same point.</summary>
    public WorldClock CaptureClock() => new(timeD, levelTimeD, realD, Time.frameCount, Time.physicsAccumulator, Time.timeScale,
        Time.fixedDeltaTime, Time.targetFrameRate, Time.maxStepsPerFrame, Time.maxFrameDelta, Time.unscaledDeltaTime, Time.frameDelta);

    /// <summary>Sets the clock to what <see cref="CaptureClock"/> took (between frames).</summary>
    public void RestoreClock(in WorldClock c)
    {
        timeD = c.time;
        levelTimeD = c.levelTime;
        realD = c.realTime;
        var t = Time;
        t.time = (float)timeD;
        t.levelTime = (float)levelTimeD;
        t.realtimeSinceStartup = (float)realD;
        t.frameCount = c.frameCount;
        t.physicsAccumulator = c.physicsAccumulator;
        t.timeScale = c.timeScale;
        t.fixedDeltaTime = c.fixedDeltaTime;
        t.targetFrameRate = c.targetFrameRate;
        t.maxStepsPerFrame = c.maxStepsPerFrame;
        t.maxFrameDelta = c.maxFrameDelta;
        t.unscaledDeltaTime = c.unscaledDeltaTime;
        t.frameDelta = c.frameDelta;
    }

    /// <summary>
    /// Swaps in the scene <paramref name="name"/> as a frame that loads one ends: the swap, then what the frame does
    /// after it (the update lists settled, visibility, audio for the frame's real time, the settings flushed). Between
    /// frames, for a world that goes on from a frame another world loaded the scene in.
    /// </summary>
    public void LoadSceneAsAtFrameEnd(string name)
    {
        Scenes.LoadNow(name);
        Compact();
        Graphics.EndFrame();
        Audio.EndFrame(Time.unscaledDeltaTime);
        Settings.FlushIfDirty();
    }

    // ---- the frame --------------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds of real time. See the class summary for the order.</summary>
    public void Tick(float realDelta)
    {
        InTick = true;
        try { TickFrame(realDelta); }
        finally { InTick = false; }
    }

    void TickFrame(float realDelta)
    {
        current = this;
        var t = Time;
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        if (realDelta > t.maxFrameDelta) realDelta = t.maxFrameDelta;
        t.frameCount++;
        t.unscaledDeltaTime = realDelta;
        realD += realDelta;
        t.realtimeSinceStartup = (float)realD;
        var scaled = realDelta * t.timeScale;
        t.frameDelta = scaled;
        timeD += scaled;
        levelTimeD += scaled;
        t.time = (float)timeD;
        t.levelTime = (float)levelTimeD;

        Input.BeginFrame(realDelta);
        if (InputStage is { } inputStage)
        {
            try { inputStage(); }
            catch (Exception e) { Log.Error("input stage: " + e); }
        }
        Scenes.BeginFrame();
        UI.BeginFrame();
        RunStarts();

        // PERF: fixed-step loop; capped so a long stall cannot spiral.
        t.physicsAccumulator += scaled;
        var steps = 0;
        var step = t.fixedDeltaTime;
        if (step > 0)
        {
            while (t.physicsAccumulator >= step - 1e-6f && steps < t.maxStepsPerFrame)
            {
                t.physicsAccumulator -= step;
                steps++;
                t.InPhysicsStep = true;
                RunList(fixedUpdaters, Moment.FixedUpdate);
                Physics.Step(step);
                t.InPhysicsStep = false;
                RunStarts();
            }
            // The backlog past the cap is dropped, not carried: a carried step would run in the next frame
            // even when that frame is paused.
            if (steps == t.maxStepsPerFrame && t.physicsAccumulator >= step - 1e-6f) t.physicsAccumulator = 0f;
        }

        RunStarts();
        RunList(updaters, Moment.Update);
        Scheduler.RunDue();
        Routines.RunDue();
        RunList(lateUpdaters, Moment.LateUpdate);

        ApplyRemovals();
        Scenes.EndFrame();
        Compact();
        Graphics.EndFrame();
        Audio.EndFrame(realDelta);
        Settings.FlushIfDirty();
    }

    void RunList(List<Component?> list, Moment which)
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (c != null) Moments.Run(c, which);
        }
    }

    void Compact()
    {
        if (updaterHoles > 0) { CompactList(updaters, MomentMask.Update); updaterHoles = 0; }
        if (lateHoles > 0) { CompactList(lateUpdaters, MomentMask.LateUpdate); lateHoles = 0; }
        if (fixedHoles > 0) { CompactList(fixedUpdaters, MomentMask.FixedUpdate); fixedHoles = 0; }
    }

    static void CompactList(List<Component?> list, MomentMask which)
    {
        var w = 0;
        for (var r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c == null) continue;
            list[w] = c;
            switch (which)
            {
                case MomentMask.Update: c.updateSlot = w; break;
                case MomentMask.LateUpdate: c.lateSlot = w; break;
                default: c.fixedSlot = w; break;
            }
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }

    /// <summary>Runs frames of <paramref name="frameTime"/> seconds until <paramref name="condition"/> holds; false when <paramref name="maxFrames"/> ran out.</summary>
    public bool RunUntil(Func<bool> condition, float frameTime, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Tick(frameTime);
        }
        return condition();
    }

    public void RunFrames(int frames, float frameTime)
    {
        for (var i = 0; i < frames; i++) Tick(frameTime);
    }
}
