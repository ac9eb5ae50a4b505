using System.Collections;
using System.Collections.Concurrent;
using System.Collections.ObjectModel;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace RotorStrike.Engine;

/// <summary>
/// Marks a class, or a field, whose instances copies of an object share as they stand: large read-only data a
/// component points at (a level's terrain), or a service that implements no interface. Without it an instance of one
/// of the game's own classes, held in a field of that class's type, is data, and every copy gets its own; one held
/// through an interface or object, or whose class implements one of the game's or engine's interfaces, is a service
/// and is shared.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Field, Inherited = false)]
public sealed class SharedByCopiesAttribute : Attribute
{
}

/// <summary>An engine type that knows how to make a copy of itself for a copied tree (listener lists).</summary>
internal interface ICopiedWithTree
{
    object CopyFor(ObjectCopier copier);
}

/// <summary>
/// Copies an object tree and points every reference inside it at the copies: references to the tree's objects,
/// transforms and components, wherever they sit (fields, structs, arrays, lists, dictionaries, sets, queues, the
/// game's own data classes), and delegates bound to one of the tree's components or objects. References outside
/// the tree stay. Containers and data instances are never shared between copy and original: each copy gets its own.
/// <para>
/// What a field can hold is worked out once per type (a field plan), so copying a big tree costs a few reflection
/// reads per field that can hold something to remap, and nothing for fields that cannot (numbers, vectors, text,
/// meshes, materials and other engine assets, which copies share).
/// </para>
/// </summary>
internal sealed class ObjectCopier
{
    readonly World world;

    // The tree's objects, transforms and components to their copies, and every container and data instance
    // copied so far, so what the original shares (two fields, one list) the copy shares too, cycles included.
    readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);
    readonly List<Component> originals = new(), copies = new();

    ObjectCopier(World world) => this.world = world;

    public static GameObject Copy(World world, GameObject original, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.destroyed) throw new InvalidOperationException("cannot copy a removed object");
        var copier = new ObjectCopier(world);
        using (world.Defer())
        {
            var copy = copier.CopyTree(original, parent);
            if (parent == null)
            {
                copy.transform.localPosition = original.transform.position;
                copy.transform.localRotation = original.transform.rotation;
                copy.transform.localScale = original.transform.lossyScale;
            }
            if (position is { } p) copy.transform.position = p;
            if (rotation is { } r) copy.transform.rotation = r;
            // Every copy exists before any field is remapped, so a reference anywhere in the tree finds its copy.
            var copies = copier.copies;
            for (var i = 0; i < copies.Count; i++) copier.ApplyPlan(copies[i], PlanOf(copies[i].GetType()));
            for (var i = 0; i < copies.Count; i++) Moments.Run(copies[i], Moment.Copied, copier.originals[i]);
            return copy;
        }
    }

    GameObject CopyTree(GameObject src, Transform? parent)
    {
        var go = new GameObject(world, src.name) { tag = src.tag };
        go.layer = src.layer;
        if (!src.activeSelf) go.SetActive(false);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = src.transform.localPosition;
        go.transform.localRotation = src.transform.localRotation;
        go.transform.localScale = src.transform.localScale;
        map[src] = go;
        map[src.transform] = go.transform;
        foreach (var c in src.components)
        {
            if (c.destroyed) continue;
            var cc = c.CopyShallow();
            map[c] = cc;
            originals.Add(c);
            copies.Add(cc);
            go.AddComponent(cc);
        }
        var ch = src.transform.ChildList;
        for (var i = 0; i < ch.Count; i++) CopyTree(ch[i].gameObject, go.transform);
        return go;
    }

    // ---- values ------------------------------------------------------------------------------------

    /// <summary>What the copy holds in place of <paramref name="value"/>, held where <paramref name="declared"/> is the type.</summary>
    internal object? Remap(object? value, Type declared) => value == null ? null : Remap(value, KindOf(declared), declared);

    object Remap(object value, Kind kind, Type declared)
    {
        switch (kind)
        {
            case Kind.TreeRef:
                return map.TryGetValue(value, out var m) ? m : value;
            case Kind.Struct:
                {
                    // A boxed copy of the struct: fields set on the box change the box, which the caller stores.
                    var plan = PlanOf(Nullable.GetUnderlyingType(declared) ?? declared);
                    ApplyPlan(value, plan);
                    return value;
                }
            case Kind.Data:
                return CopyData(value);
            case Kind.Dynamic:
                return RemapDynamic(value);
            default:
                return value;
        }
    }

    /// <summary>A value held through object, an interface or a container type: what to do depends on what it is.</summary>
    object RemapDynamic(object value)
    {
        if (value is GameObject or Transform or Component) return map.TryGetValue(value, out var m) ? m : value;
        if (value is Delegate d) return Rebind(d);
        if (value is Array a) return CopyArray(a);
        if (value is ICopiedWithTree own) return Known(value, out var done) ? done : own.CopyFor(this);
        var copier = CollectionCopierOf(value.GetType());
        if (copier != null) return Known(value, out var known) ? known : copier(value, this);
        var type = value.GetType();
        if (value is IEnumerable && type != typeof(string) && type.Assembly != EngineAssembly && !IsGameClass(type)) WarnShared(type);
        return value; // a service or asset held through an interface: shared
    }

    bool Known(object original, out object copy) => map.TryGetValue(original, out copy!);

    /// <summary>Records <paramref name="copy"/> as the copy of <paramref name="original"/> before its contents are filled.</summary>
    internal void Register(object original, object copy) => map[original] = copy;

    object CopyArray(Array a)
    {
        if (map.TryGetValue(a, out var done)) return done;
        var copy = (Array)a.Clone();
        map[a] = copy;
        var et = a.GetType().GetElementType()!;
        var kind = KindOf(et);
        if (kind == Kind.Skip || a.Rank != 1) return copy;
        for (var i = 0; i < copy.Length; i++)
        {
            var e = copy.GetValue(i);
            if (e == null) continue;
            var ne = Remap(e, kind, et);
            if (kind == Kind.Struct || !ReferenceEquals(ne, e)) copy.SetValue(ne, i);
        }
        return copy;
    }

    object CopyData(object value)
    {
        if (map.TryGetValue(value, out var done)) return done;
        var type = value.GetType();
        if (type.IsArray || value is Delegate || !IsGameClass(type) || Shared(type)) return RemapDynamic(value);
        var copy = CloneShallow(value);
        map[value] = copy;
        ApplyPlan(copy, PlanOf(type));
        return copy;
    }

    static readonly Func<object, object> CloneShallow =
        (Func<object, object>)typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!
            .CreateDelegate(typeof(Func<object, object>));

    /// <summary>
    /// A delegate whose target is one of the tree's components or objects calls the copy's instead. A lambda's
    /// captured variables (the usual form of a listener wired in a builder: <c>() => menu.Open()</c>) are looked
    /// through: when they hold the tree's objects, the copy's delegate runs on a copy of them pointing at the copies.
    /// </summary>
    internal Delegate Rebind(Delegate d)
    {
        if (d.HasSingleTarget)
        {
            var target = d.Target;
            if (target == null) return d;
            object? nt = null;
            if (map.TryGetValue(target, out var t)) nt = t is GameObject or Transform or Component || IsClosure(target.GetType()) ? t : null;
            else if (IsClosure(target.GetType())) nt = CopyClosure(target);
            return nt == null || ReferenceEquals(nt, target) ? d : Delegate.CreateDelegate(d.GetType(), nt, d.Method);
        }
        Delegate? result = null;
        var changed = false;
        foreach (var part in d.GetInvocationList())
        {
            var np = Rebind(part);
            changed |= !ReferenceEquals(np, part);
            result = Delegate.Combine(result, np);
        }
        return changed ? result! : d;
    }

    static bool IsClosure(Type t) => t.IsClass && t.IsDefined(typeof(CompilerGeneratedAttribute), false) && !typeof(IEnumerator).IsAssignableFrom(t);

    /// <summary>The captured variables as the copy's lambdas see them: the original when none of them is in the tree.</summary>
    object CopyClosure(object closure)
    {
        if (map.TryGetValue(closure, out var done)) return done;
        map[closure] = closure; // a cycle back to it sees the original
        object? clone = null;
        foreach (var f in ClosureFields.GetOrAdd(closure.GetType(), static t => t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)))
        {
            var v = f.GetValue(closure);
            if (v == null) continue;
            object nv;
            if (v is GameObject or Transform or Component) nv = map.TryGetValue(v, out var m) ? m : v;
            else if (IsClosure(v.GetType())) nv = CopyClosure(v);
            else continue; // anything else captured is shared, as a variable is between lambdas
            if (ReferenceEquals(nv, v)) continue;
            clone ??= CloneShallow(closure);
            f.SetValue(clone, nv);
        }
        var result = clone ?? closure;
        map[closure] = result;
        return result;
    }

    static readonly ConcurrentDictionary<Type, FieldInfo[]> ClosureFields = new();

    void ApplyPlan(object target, FieldPlan[] plan)
    {
        for (var i = 0; i < plan.Length; i++)
        {
            ref readonly var f = ref plan[i];
            var v = f.Field.GetValue(target);
            if (v == null) continue;
            var nv = Remap(v, f.Kind, f.Field.FieldType);
            if (f.Kind == Kind.Struct || !ReferenceEquals(nv, v)) f.Field.SetValue(target, nv);
        }
    }

    // ---- field plans -------------------------------------------------------------------------------

    enum Kind : byte
    {
        /// <summary>Nothing in it can need a change (numbers, text, assets, services of a known type).</summary>
        Skip,

        /// <summary>A GameObject, Transform or component: its copy if it is in the tree.</summary>
        TreeRef,

        /// <summary>A struct with fields that need work.</summary>
        Struct,

        /// <summary>An instance of one of the game's classes, held by its own type: copied, with its fields remapped.</summary>
        Data,

        /// <summary>Held as object, an interface, an array, a delegate or a container: decided by the value.</summary>
        Dynamic,
    }

    readonly record struct FieldPlan(FieldInfo Field, Kind Kind);

    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    static readonly ConcurrentDictionary<Type, FieldPlan[]> Plans = new();
    static readonly ConcurrentDictionary<Type, Kind> Kinds = new();
    static readonly Assembly EngineAssembly = typeof(World).Assembly;
    static readonly ConcurrentDictionary<Assembly, bool> GameAssemblies = new();

    static FieldPlan[] PlanOf(Type type) => Plans.GetOrAdd(type, static t =>
    {
        var list = new List<FieldPlan>();
        // A component's own bookkeeping (its object, flags, slots) is reset by the shallow copy, not remapped.
        for (var x = t; x != null && x != typeof(Component) && x != typeof(object) && x != typeof(ValueType); x = x.BaseType)
        {
            foreach (var f in x.GetFields(Flags))
            {
                if (f.IsDefined(typeof(SharedByCopiesAttribute), false)) continue;
                var kind = KindOf(f.FieldType);
                if (kind != Kind.Skip) list.Add(new FieldPlan(f, kind));
            }
        }
        return list.ToArray();
    });

    static Kind KindOf(Type declared) => Kinds.GetOrAdd(declared, static t => Classify(t, 0));

    static Kind Classify(Type t, int depth)
    {
        if (t.IsPointer || t.IsByRef || t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)) return Kind.Skip;
        if (t.IsValueType)
        {
            t = Nullable.GetUnderlyingType(t) ?? t;
            // A struct needs work when one of its fields does; nesting deeper than this is not a struct worth copying.
            if (depth > 8 || t.IsPrimitive || t.IsEnum) return Kind.Skip;
            for (var x = t; x != null && x != typeof(ValueType); x = x.BaseType)
            {
                foreach (var f in x.GetFields(Flags))
                {
                    if (f.IsDefined(typeof(SharedByCopiesAttribute), false)) continue;
                    if (f.FieldType == t || Classify(f.FieldType, depth + 1) != Kind.Skip) return Kind.Struct;
                }
            }
            return Kind.Skip;
        }
        if (typeof(GameObject).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t))
            return Kind.TreeRef;
        if (t == typeof(object) || t.IsInterface || t.IsArray || typeof(Delegate).IsAssignableFrom(t)) return Kind.Dynamic;
        if (Shared(t)) return Kind.Skip;
        if (typeof(ICopiedWithTree).IsAssignableFrom(t) || CollectionCopierOf(t) != null) return Kind.Dynamic;
        if (IsGameClass(t))
        {
            // A container class of the game's own would be copied field by field, sharing its storage.
            if (typeof(IEnumerable).IsAssignableFrom(t)) { WarnShared(t); return Kind.Skip; }
            return Kind.Data;
        }
        if (t.IsAbstract && !t.IsSealed) return Kind.Dynamic; // an abstract base may hold a container at run time
        if (t.Assembly != EngineAssembly && typeof(IEnumerable).IsAssignableFrom(t)) WarnShared(t);
        return Kind.Skip; // engine assets and services, framework and library types: shared
    }

    static readonly ConcurrentDictionary<Type, bool> Warned = new();

    /// <summary>A container the copier cannot copy is shared between copies; said once, so it is never silent.</summary>
    static void WarnShared(Type t)
    {
        if (Warned.TryAdd(t, true)) Log.Error("copies share every " + t.Name + " they hold: the copier does not know how to copy one");
    }

    static bool Shared(Type t) => t.IsDefined(typeof(SharedByCopiesAttribute), true);

    /// <summary>
    /// A data class of the game's own (an assembly built on the engine): not one the compiler made for a closure or
    /// iterator, and not a service (a class that fulfils one of the game's or the engine's interfaces, such as an
    /// advert service, is one object many hold).
    /// </summary>
    static bool IsGameClass(Type t) =>
        t.IsClass && IsGameAssembly(t.Assembly) && !t.IsDefined(typeof(CompilerGeneratedAttribute), false) &&
        (t.DeclaringType == null || !t.DeclaringType.IsDefined(typeof(CompilerGeneratedAttribute), false)) &&
        !IsService(t);

    static bool IsService(Type t)
    {
        foreach (var i in t.GetInterfaces())
            if (i.Assembly == EngineAssembly || IsGameAssembly(i.Assembly)) return true;
        return false;
    }

    static bool IsGameAssembly(Assembly assembly) => assembly != EngineAssembly && GameAssemblies.GetOrAdd(assembly, static a =>
    {
        var engine = EngineAssembly.GetName().Name;
        foreach (var r in a.GetReferencedAssemblies())
            if (r.Name == engine) return true;
        return false;
    });

    // ---- containers --------------------------------------------------------------------------------

    static readonly ConcurrentDictionary<Type, Func<object, ObjectCopier, object>?> CollectionCopiers = new();

    /// <summary>How to copy a container of this runtime type, or null when it is not one the copier knows.</summary>
    static Func<object, ObjectCopier, object>? CollectionCopierOf(Type t) => CollectionCopiers.GetOrAdd(t, static type =>
    {
        if (!type.IsGenericType || type.IsGenericTypeDefinition) return null;
        var def = type.GetGenericTypeDefinition();
        var args = type.GetGenericArguments();
        string? name = null;
        if (def == typeof(List<>)) name = nameof(CopyList);
        else if (def == typeof(HashSet<>)) name = nameof(CopySet);
        else if (def == typeof(Queue<>)) name = nameof(CopyQueue);
        else if (def == typeof(Stack<>)) name = nameof(CopyStack);
        else if (def == typeof(LinkedList<>)) name = nameof(CopyLinkedList);
        else if (def == typeof(ReadOnlyCollection<>)) name = nameof(CopyReadOnly);
        else if (def == typeof(Dictionary<,>)) name = nameof(CopyDictionary);
        else if (def == typeof(SortedDictionary<,>)) name = nameof(CopySortedDictionary);
        if (name == null) return null;
        var method = typeof(ObjectCopier).GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(args);
        return (Func<object, ObjectCopier, object>)method.CreateDelegate(typeof(Func<object, ObjectCopier, object>));
    });

    T Item<T>(T item) => item == null || KindOf(typeof(T)) == Kind.Skip ? item : (T)Remap(item, typeof(T))!;

    static object CopyList<T>(object o, ObjectCopier c)
    {
        var src = (List<T>)o;
        var dst = new List<T>(src.Capacity);
        c.Register(o, dst);
        if (KindOf(typeof(T)) == Kind.Skip) dst.AddRange(src);
        else for (var i = 0; i < src.Count; i++) dst.Add(c.Item(src[i]));
        return dst;
    }

    static object CopySet<T>(object o, ObjectCopier c)
    {
        var src = (HashSet<T>)o;
        var dst = new HashSet<T>(src.Count, src.Comparer);
        c.Register(o, dst);
        foreach (var e in src) dst.Add(c.Item(e));
        return dst;
    }

    static object CopyQueue<T>(object o, ObjectCopier c)
    {
        var src = (Queue<T>)o;
        var dst = new Queue<T>(src.Count);
        c.Register(o, dst);
        foreach (var e in src) dst.Enqueue(c.Item(e));
        return dst;
    }

    static object CopyStack<T>(object o, ObjectCopier c)
    {
        var src = (Stack<T>)o;
        var items = src.ToArray(); // top first
        var dst = new Stack<T>(items.Length);
        c.Register(o, dst);
        for (var i = items.Length - 1; i >= 0; i--) dst.Push(c.Item(items[i]));
        return dst;
    }

    static object CopyLinkedList<T>(object o, ObjectCopier c)
    {
        var src = (LinkedList<T>)o;
        var dst = new LinkedList<T>();
        c.Register(o, dst);
        foreach (var e in src) dst.AddLast(c.Item(e));
        return dst;
    }

    static object CopyReadOnly<T>(object o, ObjectCopier c)
    {
        // The wrapper and the list it wraps are copied together, so the copy reads its own list.
        var src = (ReadOnlyCollection<T>)o;
        var inner = new List<T>(src.Count);
        for (var i = 0; i < src.Count; i++) inner.Add(c.Item(src[i]));
        var dst = new ReadOnlyCollection<T>(inner);
        c.Register(o, dst);
        return dst;
    }

    static object CopyDictionary<TKey, TValue>(object o, ObjectCopier c) where TKey : notnull
    {
        var src = (Dictionary<TKey, TValue>)o;
        return c.Fill(src, new Dictionary<TKey, TValue>(src.Count, src.Comparer));
    }

    static object CopySortedDictionary<TKey, TValue>(object o, ObjectCopier c) where TKey : notnull
    {
        var src = (SortedDictionary<TKey, TValue>)o;
        return c.Fill(src, new SortedDictionary<TKey, TValue>(src.Comparer));
    }

    IDictionary<TKey, TValue> Fill<TKey, TValue>(IDictionary<TKey, TValue> src, IDictionary<TKey, TValue> dst)
    {
        Register(src, dst);
        foreach (var (k, v) in src) dst[Item(k)] = Item(v);
        return dst;
    }
}
