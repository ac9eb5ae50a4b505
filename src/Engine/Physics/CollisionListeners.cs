/*
 * Tells by reflection whether a component type overrides a collision moment, so that ContactPasses
 * takes a Collision only for objects with a listener.
 */
namespace RotorStrike.Engine;

/// <summary>Which component types take collision moments, found once per type.</summary>
internal static class CollisionListeners
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> Cache = new();

    public static bool Of(Type t) => Cache.GetOrAdd(t, static type =>
        Overrides(type, nameof(Component.OnCollisionEnter)) || Overrides(type, nameof(Component.OnCollisionExit)));

    static bool Overrides(Type type, string name)
    {
        var mi = type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, [typeof(Collision)]);
        // The lookup finds the most derived declaration, so an override inherited from a class
        // between the type and Component counts too.
        return mi != null && mi.DeclaringType != typeof(Component);
    }
}
