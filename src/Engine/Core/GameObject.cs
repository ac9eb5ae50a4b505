using System.Reflection;

namespace RotorStrike.Engine;

/// <summary>
/// A thing in a scene: name, tag, layer, active flag, a transform with parent and children, and components.
/// Create objects through <see cref="World.CreateObject"/> (or <c>new GameObject(world, name)</c>).
/// </summary>
public sealed class GameObject
{
    string objName;
    int objLayer;
    bool isActive = true;
    internal bool activeInTree;
    internal bool destroyed;
    internal bool destroyQueued;
    internal bool deferQueued;
    internal bool survivesLoads;
    internal readonly List<Component> components = new();

    public GameObject(World world, string name = "GameObject", Transform? parent = null)
    {
        World = world ?? throw new ArgumentNullException(nameof(world));
        objName = name;
        transform = new Transform(this);
        world.Register(this, parent);
    }

    public World World { get; }
    public Transform transform { get; }

    public string name
    {
        get => objName;
        set => objName = value ?? "";
    }

    public string tag { get; set; } = "Untagged";

    /// <summary>Collision and query layer, 0 to 31.</summary>
    public int layer
    {
        get => objLayer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers are 0 to 31");
            objLayer = value;
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Raised when the layer changes, so physics can refilter.</summary>
    internal event Action<GameObject>? LayerChanged;

    public bool activeSelf => isActive;

    /// <summary>Active itself and every parent active.</summary>
    public bool activeInHierarchy => activeInTree;

    /// <summary>True once removed: treat references to it as absent.</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>True once removed or queued for removal at the end of this frame.</summary>
    public bool IsDestroyedOrPending => destroyed || destroyQueued;

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (isActive == value || destroyed) return;
        isActive = value;
        World.RefreshActivity(this);
    }

    public IReadOnlyList<Component> Components => components;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches an already constructed component (for components with constructor arguments).</summary>
    public Component AddComponent(Component c)
    {
        ArgumentNullException.ThrowIfNull(c);
        if (destroyed) throw new InvalidOperationException("object " + name + " was removed");
        c.Attach(this);
        components.Add(c);
        World.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>Appends every matching component to <paramref name="results"/> (no allocation beyond the list's own growth).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Self first, then descendants depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInTree) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var ch = transform.ChildList;
        for (var i = 0; i < ch.Count; i++)
        {
            var r = ch[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInTree) return;
        GetComponents(results);
        var ch = transform.ChildList;
        for (var i = 0; i < ch.Count; i++) ch[i].gameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Calls <paramref name="methodName"/> on every component of this object that has it; the others are skipped.</summary>
    public void SendMessage(string methodName, object? value = null)
    {
        if (destroyed || !activeInTree) return;
        for (var i = 0; i < components.Count; i++) MessageCache.Call(components[i], methodName, value);
    }

    /// <summary>Like <see cref="SendMessage"/>, on this object and every active descendant.</summary>
    public void BroadcastMessage(string methodName, object? value = null)
    {
        if (destroyed || !activeInTree) return;
        SendMessage(methodName, value);
        var ch = transform.ChildList;
        for (var i = 0; i < ch.Count; i++) ch[i].gameObject.BroadcastMessage(methodName, value);
    }

    public override string ToString() => name;
}

/// <summary>Looks up methods by name once per type.</summary>
internal static class MessageCache
{
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    public static MethodInfo? Find(Type type, string name) => Methods.GetOrAdd((type, name), static key =>
    {
        for (var t = key.Item1; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name == key.Item2 && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition) return m;
            }
        }
        return null;
    });

    public static bool Call(Component c, string name, object? value)
    {
        if (c.destroyed) return false;
        var m = Find(c.GetType(), name);
        if (m == null) return false;
        // A receiver that throws is reported like a failing moment; the other receivers still get the call.
        try
        {
            if (m.GetParameters().Length == 0) m.Invoke(c, null);
            else m.Invoke(c, [value]);
        }
        catch (TargetInvocationException e) { World.ReportException(c, e); }
        return true;
    }
}
