using System.Collections;
using System.Numerics;

namespace RotorStrike.Engine;

/// <summary>
/// A piece of behaviour on an object. The engine calls its moments in the order documented on
/// <see cref="World.Tick"/>; override only the ones you need (only overridden per-frame moments are scheduled).
/// </summary>
public abstract class Component
{
    GameObject? owner;
    bool isEnabled = true;

    // Engine bookkeeping. Reset when a component is copied.
    internal bool awoken;
    internal bool started;
    internal bool startQueued;
    internal bool enabledState; // OnEnable ran without a matching OnDisable
    internal bool destroyed;
    internal bool beingRemoved;
    internal int updateSlot = -1, lateSlot = -1, fixedSlot = -1;
    internal MomentMask moments;

    public GameObject gameObject => owner ?? throw new InvalidOperationException("component is not attached");

    /// <summary>Whether the component sits on an object (one made with <c>new</c> alone does not).</summary>
    internal bool IsAttached => owner != null;
    public Transform transform => gameObject.transform;
    public World World => gameObject.World;
    public Time Time => gameObject.World.Time;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    /// <summary>Whether this component's enabled moments and per-frame calls run (while its object is active).</summary>
    public bool enabled
    {
        get => isEnabled;
        set
        {
            if (isEnabled == value) return;
            isEnabled = value;
            owner?.World.RefreshComponent(this);
        }
    }

    public bool isActiveAndEnabled => isEnabled && owner != null && owner.activeInHierarchy && !destroyed;

    /// <summary>True once removed or being removed (its object too); references to it should be treated as absent.</summary>
    public bool IsDestroyed => destroyed || (owner != null && owner.destroyed);

    internal void Attach(GameObject go)
    {
        owner = go;
        moments = MomentCache.Of(GetType());
    }

    // ---- moments --------------------------------------------------------------------------------

    /// <summary>Once, when the object first becomes active.</summary>
    protected internal virtual void Awake() { }

    /// <summary>Every time the component becomes enabled and active in hierarchy; right after <see cref="Awake"/>.</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Once, before the first per-frame call, after everything loaded with it was created and enabled.</summary>
    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    /// <summary>After every per-frame call of the frame, and after due delayed calls and routines.</summary>
    protected internal virtual void LateUpdate() { }

    /// <summary>Once per physics step, before the simulation.</summary>
    protected internal virtual void FixedUpdate() { }

    /// <summary>On deactivation, disabling, and before removal.</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>When the component is removed (only if it was ever created).</summary>
    protected internal virtual void OnDestroy() { }

    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }

    /// <summary>A character-motion move touched <paramref name="hit"/>'s collider.</summary>
    protected internal virtual void OnControllerColliderHit(ControllerColliderHit hit) { }

    /// <summary>Called on the copy after an object tree was copied, before any moment; engine components reset native state here.</summary>
    protected internal virtual void OnCopied(Component original) { }

    // ---- delayed calls by name --------------------------------------------------------------------

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="seconds"/> of scaled time.</summary>
    public void Invoke(string methodName, float seconds) => World.Scheduler.Invoke(this, methodName, seconds, -1f);

    public void InvokeRepeating(string methodName, float seconds, float repeatRate) =>
        World.Scheduler.Invoke(this, methodName, seconds, repeatRate);

    public void CancelInvoke() => owner?.World.Scheduler.Cancel(this, null);

    public void CancelInvoke(string methodName) => owner?.World.Scheduler.Cancel(this, methodName);

    public bool IsInvoking() => owner != null && owner.World.Scheduler.IsPending(this, null);

    public bool IsInvoking(string methodName) => owner != null && owner.World.Scheduler.IsPending(this, methodName);

    // ---- routines ----------------------------------------------------------------------------------

    /// <summary>
    /// Starts a step-wise routine: its first step runs now; later steps no earlier than the next frame.
    /// Returns null (and logs) when the object is inactive.
    /// </summary>
    public Routine? StartCoroutine(IEnumerator routine) => World.Routines.Start(this, routine);

    /// <summary>
    /// Calls <paramref name="call"/> once after <paramref name="seconds"/> of game time, as a routine that waits and
    /// then calls it would: never in this frame, dropped when the object becomes inactive or is removed, stopped by
    /// <see cref="StopAllCoroutines"/>. Logs and does nothing when the object is inactive. Allocates nothing.
    /// </summary>
    public void StartDelayedCall(float seconds, Action call) => World.Routines.StartDelayedCall(this, seconds, call);

    public void StopCoroutine(Routine? routine) => owner?.World.Routines.Stop(routine);

    public void StopAllCoroutines() => owner?.World.Routines.StopAll(this);

    // ---- conveniences -----------------------------------------------------------------------------

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public T AddComponent<T>() where T : Component, new() => gameObject.AddComponent<T>();

    public GameObject Instantiate(GameObject original) => World.Instantiate(original);
    public GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation) => World.Instantiate(original, position, rotation);
    public GameObject Instantiate(GameObject original, Transform parent) => World.Instantiate(original, parent);

    public void Destroy(GameObject? target, float delay = 0f) => World.Destroy(target, delay);
    public void Destroy(Component? target) => World.Destroy(target);

    public void SendMessage(string methodName, object? value = null) => gameObject.SendMessage(methodName, value);
    public void BroadcastMessage(string methodName, object? value = null) => gameObject.BroadcastMessage(methodName, value);

    public override string ToString() => (owner?.name ?? "<detached>") + " (" + GetType().Name + ")";

    internal Component CopyShallow()
    {
        var c = (Component)MemberwiseClone();
        c.owner = null;
        c.awoken = c.started = c.startQueued = c.enabledState = c.destroyed = c.beingRemoved = false;
        c.updateSlot = c.lateSlot = c.fixedSlot = -1;
        return c;
    }
}

/// <summary>Which moments a component type overrides, found once per type.</summary>
[Flags]
internal enum MomentMask
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
}

internal static class MomentCache
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, MomentMask> Cache = new();

    public static MomentMask Of(Type t) => Cache.GetOrAdd(t, static type =>
    {
        var m = MomentMask.None;
        if (Overrides(type, nameof(Component.Update))) m |= MomentMask.Update;
        if (Overrides(type, nameof(Component.LateUpdate))) m |= MomentMask.LateUpdate;
        if (Overrides(type, nameof(Component.FixedUpdate))) m |= MomentMask.FixedUpdate;
        return m;
    });

    static bool Overrides(Type type, string name)
    {
        var mi = type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        return mi != null && mi.DeclaringType != typeof(Component);
    }
}
