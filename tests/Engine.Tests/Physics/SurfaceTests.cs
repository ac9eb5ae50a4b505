/*
 * Reflects over the engine assembly and fails if an exported type exposes a type from the Jitter2
 * assembly. The test walks base types, interfaces and declared members, keeps the members Seen
 * lets through, and asks Foreign about the types TypesOf lists for them. Leaks are gathered in a
 * list, so one failing run names them together.
 */
using System.Reflection;

namespace RotorStrike.Engine.Tests.Physics;

/// <summary>The physics engine stays behind our own types: nothing the engine shows the game names one of its types.</summary>
public sealed class SurfaceTests
{
    [Fact]
    public void NoPublicEngineMemberNamesAPhysicsEngineType()
    {
        var leaks = new List<string>();
        // NonPublic is needed because reflection reports protected members only with it; Seen then
        // drops the private and internal ones. DeclaredOnly keeps inherited members from being
        // reported again on derived types.
        const BindingFlags Visible = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var t in typeof(PhysicsWorld).Assembly.GetExportedTypes())
        {
            if (t.BaseType is { } b && Foreign(b)) leaks.Add(t + " : " + b);
            foreach (var i in t.GetInterfaces())
                if (Foreign(i)) leaks.Add(t + " : " + i);
            foreach (var m in t.GetMembers(Visible))
            {
                if (!Seen(m)) continue;
                foreach (var used in TypesOf(m))
                    if (Foreign(used)) leaks.Add(t + "." + m.Name + " uses " + used);
            }
        }
        Assert.Empty(leaks);
    }

    /// <summary>
    /// Arrays, by-refs and pointers are unwrapped first, then generic arguments are checked
    /// recursively, so List&lt;X[]&gt; counts as foreign when X does.
    /// </summary>
    static bool Foreign(Type t)
    {
        while (t.HasElementType) t = t.GetElementType()!;
        if (t.IsGenericType && t.GetGenericArguments().Any(Foreign)) return true;
        return t.Assembly.GetName().Name == "Jitter2";
    }

    /// <summary>Members another assembly can reach: public or protected.</summary>
    static bool Seen(MemberInfo m) => m switch
    {
        FieldInfo f => f.IsPublic || f.IsFamily || f.IsFamilyOrAssembly,
        MethodBase mb => mb.IsPublic || mb.IsFamily || mb.IsFamilyOrAssembly,
        PropertyInfo p => p.GetAccessors(true).Any(a => a.IsPublic || a.IsFamily || a.IsFamilyOrAssembly),
        EventInfo e => e.AddMethod is { } a && (a.IsPublic || a.IsFamily),
        _ => false,
    };

    static IEnumerable<Type> TypesOf(MemberInfo m) => m switch
    {
        FieldInfo f => [f.FieldType],
        PropertyInfo p => [p.PropertyType],
        EventInfo e => [e.EventHandlerType!],
        MethodInfo mi => mi.GetParameters().Select(x => x.ParameterType).Append(mi.ReturnType),
        ConstructorInfo c => c.GetParameters().Select(x => x.ParameterType),
        _ => [],
    };
}
