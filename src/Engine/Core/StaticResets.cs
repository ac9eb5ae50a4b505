using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace RotorStrike.Engine;

/// <summary>
/// What a per-world static (a <see cref="ThreadStaticAttribute"/> field) holds when a world starts, when that is
/// not its type's default. A thread-static's initializer would run on one thread only, so the value is declared
/// here and <see cref="StaticResets"/> sets it on every thread that creates a world.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class WorldDefaultAttribute : Attribute
{
    /// <summary>A constant: a number, a flag, a text or an enum value.</summary>
    public WorldDefaultAttribute(object? value) => Value = value;

    /// <summary>
    /// A new <paramref name="type"/> for every world, made with <paramref name="arguments"/> (for an array type, its
    /// length), so no two worlds share it.
    /// </summary>
    public WorldDefaultAttribute(Type type, params object?[] arguments)
    {
        Fresh = type;
        Arguments = arguments;
    }

    public object? Value { get; }
    public Type? Fresh { get; }
    public object?[] Arguments { get; } = [];
}

/// <summary>
/// The game's static state, one set per thread and reset in one place. Every <see cref="ThreadStaticAttribute"/>
/// field of a registered assembly is a per-world static: a world created on a thread puts each of them back to its
/// declared default (<see cref="WorldDefaultAttribute"/>, else its type's default), so a new world starts clean and
/// two worlds on two threads never see each other's state. Work for a world done on a helper thread takes the
/// world's statics along with <see cref="Capture"/> and <see cref="Snapshot.Apply"/>.
/// </summary>
public static class StaticResets
{
    internal sealed record Entry(FieldInfo field, WorldDefaultAttribute? declared);

    static readonly Lock gate = new();
    static readonly HashSet<Assembly> registered = [];
    // Replaced whole under the gate, read without it: a world created on one thread while an assembly registers
    // on another sees either list, never half of one.
    static volatile Entry[] entries = [];

    static StaticResets() => Register(typeof(StaticResets).Assembly);

    /// <summary>
    /// Takes every thread-static field of <paramref name="assembly"/> into the registry (once; later calls do nothing)
    /// and gives them their defaults on the calling thread. Throws when a declaration cannot work: a readonly
    /// thread-static, one in a generic type, a declared default on a field that is not one, or a default of the
    /// wrong type.
    /// </summary>
    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (gate)
        {
            if (!registered.Add(assembly)) return;
        }
        Register(assembly.GetName().Name ?? "?", Types(assembly));
    }

    /// <summary>Takes the thread-static fields of <paramref name="types"/> not yet registered; see <see cref="Register(Assembly)"/>.</summary>
    internal static void Register(string owner, IEnumerable<Type> types)
    {
        Entry[] added;
        lock (gate)
        {
            var found = new List<Entry>();
            var problems = new List<string>();
            foreach (var field in StaticFields(types))
            {
                // PERF: at start-up, over every static of the assembly: the attributes' data is read, and only a
                // declared default is made.
                bool threadStatic = false, hasDefault = false;
                foreach (var a in field.CustomAttributes)
                {
                    threadStatic |= a.AttributeType == typeof(ThreadStaticAttribute);
                    hasDefault |= a.AttributeType == typeof(WorldDefaultAttribute);
                }
                var declared = hasDefault ? field.GetCustomAttribute<WorldDefaultAttribute>() : null;
                if (!threadStatic)
                {
                    if (declared != null) problems.Add(Name(field) + " declares a world default but is not [ThreadStatic]");
                    continue;
                }
                if (Array.Exists(entries, e => e.field == field)) continue;
                if (field.IsInitOnly) { problems.Add(Name(field) + " is a readonly thread-static: only one thread would ever see its value"); continue; }
                if (field.DeclaringType!.ContainsGenericParameters) { problems.Add(Name(field) + " is in a generic type: each of its instantiations would need a reset of its own"); continue; }
                var entry = new Entry(field, declared);
                try
                {
                    var value = Make(entry);
                    if (value == null ? field.FieldType.IsValueType && Nullable.GetUnderlyingType(field.FieldType) == null : !field.FieldType.IsInstanceOfType(value))
                        problems.Add(Name(field) + "'s default is not a " + field.FieldType.Name);
                }
                catch (Exception e) when (e is MissingMethodException or ArgumentException or TargetInvocationException or NotSupportedException or InvalidCastException or FormatException)
                {
                    problems.Add(Name(field) + "'s default cannot be made: " + e.Message);
                }
                found.Add(entry);
            }
            if (problems.Count > 0) throw new InvalidOperationException("per-world statics of " + owner + ": " + string.Join("; ", problems));
            added = [.. found];
            entries = [.. entries, .. added];
        }
        foreach (var e in added) e.field.SetValue(null, Make(e));
    }

    /// <summary>Every per-world static registered so far.</summary>
    public static IReadOnlyList<FieldInfo> Fields
    {
        get
        {
            var all = entries;
            var list = new FieldInfo[all.Length];
            for (var i = 0; i < all.Length; i++) list[i] = all[i].field;
            return list;
        }
    }

    /// <summary>The value <paramref name="field"/> starts a world with (a new object each call for a fresh default).</summary>
    public static object? DefaultOf(FieldInfo field)
    {
        foreach (var e in entries)
            if (e.field == field) return Make(e);
        throw new ArgumentException(Name(field) + " is not a registered per-world static", nameof(field));
    }

    /// <summary>Puts every per-world static of the calling thread back to its default. A new world calls it.</summary>
    public static void ResetAll()
    {
        foreach (var e in entries) e.field.SetValue(null, Make(e));
    }

    /// <summary>The calling thread's per-world statics, to hand a world's state to another thread.</summary>
    public static Snapshot Capture()
    {
        var all = entries;
        var values = new object?[all.Length];
        for (var i = 0; i < all.Length; i++) values[i] = all[i].field.GetValue(null);
        return new Snapshot(all, values);
    }

    /// <summary>One thread's per-world statics as they were when captured.</summary>
    public sealed class Snapshot
    {
        readonly Entry[] fields;
        readonly object?[] values;

        internal Snapshot(Entry[] fields, object?[] values)
        {
            this.fields = fields;
            this.values = values;
        }

        /// <summary>
        /// Makes these the calling thread's per-world statics. The thread they came from must be done with the world
        /// until it takes them back: both threads hold the same objects.
        /// </summary>
        public void Apply()
        {
            for (var i = 0; i < fields.Length; i++) fields[i].field.SetValue(null, values[i]);
        }
    }

    /// <summary>
    /// The static fields of <paramref name="assembly"/> that hold state shared by every thread: neither per-world,
    /// nor constant, nor readonly with a value nothing can change. What a test keeps off the assemblies, apart from
    /// an allow-list with reasons.
    /// </summary>
    public static IReadOnlyList<FieldInfo> SharedMutable(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        return SharedMutable(Types(assembly));
    }

    internal static IReadOnlyList<FieldInfo> SharedMutable(IEnumerable<Type> types)
    {
        var list = new List<FieldInfo>();
        foreach (var field in StaticFields(types))
        {
            if (field.IsDefined(typeof(ThreadStaticAttribute))) continue;
            if (field.IsInitOnly && IsImmutable(field.FieldType, field.DeclaringType!.ContainsGenericParameters ? null : field.GetValue(null), 0)) continue;
            list.Add(field);
        }
        return list;
    }

    /// <summary>Type and field name, the way a report names a static.</summary>
    public static string Name(FieldInfo field) => field.DeclaringType!.FullName + "." + field.Name;

    static Type[] Types(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return [.. e.Types.Where(static t => t != null)!]; }
    }

    static IEnumerable<FieldInfo> StaticFields(IEnumerable<Type> types)
    {
        foreach (var t in types)
        {
            // Lambda caches and constant data the compiler made (written once with the same value, or never), and
            // source-generated serializer contexts (their options are frozen on first use).
            if (t.IsDefined(typeof(CompilerGeneratedAttribute)) || t.IsDefined(typeof(System.CodeDom.Compiler.GeneratedCodeAttribute))) continue;
            foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsLiteral) yield return f;
        }
    }

    static object? Make(Entry e)
    {
        var d = e.declared;
        if (d == null) return e.field.FieldType.IsValueType ? Activator.CreateInstance(e.field.FieldType) : null;
        if (d.Fresh == null) return d.Value;
        if (d.Fresh.IsArray) return Array.CreateInstance(d.Fresh.GetElementType()!, Convert.ToInt32(d.Arguments.Length > 0 ? d.Arguments[0] : 0, System.Globalization.CultureInfo.InvariantCulture));
        return Activator.CreateInstance(d.Fresh, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, d.Arguments, null);
    }

    static readonly ConcurrentDictionary<Type, bool> immutableTypes = new();

    /// <summary>
    /// Whether a readonly static of type <paramref name="type"/> holding <paramref name="value"/> can never change:
    /// texts, numbers, enums, delegates, structs of such, arrays of such (the game's tables), and classes whose
    /// fields are all readonly and immutable.
    /// </summary>
    static bool IsImmutable(Type type, object? value, int depth)
    {
        if (value != null && type != value.GetType() && !type.IsValueType) type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal)) return true;
        // Delegates, reflection's own objects and bare lock objects have no state to change.
        if (typeof(Delegate).IsAssignableFrom(type) || typeof(MemberInfo).IsAssignableFrom(type) || typeof(Assembly).IsAssignableFrom(type)) return true;
        // A bare object (a lock) has nothing to change; a field typed object inside a class may hold a box that can.
        if (type == typeof(object)) return value != null;
        if (type == typeof(Lock)) return true;
        // The read-only wrappers the compiler makes for collection expressions: nothing reaches their list.
        if (value != null && type.IsDefined(typeof(CompilerGeneratedAttribute))) return ElementsImmutable(value as System.Collections.IEnumerable, depth);
        if (type.IsArray) return IsImmutable(type.GetElementType()!, null, depth + 1) && ElementsImmutable(value as Array, depth);
        if (depth > 6) return false;
        if (immutableTypes.TryGetValue(type, out var known)) return known;
        var ok = true;
        // Provisionally true, so a type that refers to itself does not recurse forever.
        immutableTypes[type] = true;
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (!type.IsValueType && !f.IsInitOnly) { ok = false; break; }
            if (!IsImmutable(f.FieldType, null, depth + 1)) { ok = false; break; }
        }
        for (var b = type.BaseType; ok && b != null && b != typeof(object) && b != typeof(ValueType); b = b.BaseType)
            ok = IsImmutable(b, null, depth + 1);
        immutableTypes[type] = ok;
        return ok;
    }

    static bool ElementsImmutable(System.Collections.IEnumerable? items, int depth)
    {
        if (items == null) return true;
        if (items is Array a && a.GetType().GetElementType() is { } element && (element.IsValueType || element == typeof(string) || element.IsSealed)) return true;
        foreach (var item in items)
            if (item != null && !IsImmutable(item.GetType(), item, depth + 1)) return false;
        return true;
    }
}
