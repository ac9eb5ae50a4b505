using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace RotorStrike.Engine;

/// <summary>
/// Base of every collider. It takes part in physics while it is enabled and its object is active;
/// its layer is its object's layer. A trigger has no collision response and reports enter/exit moments.
/// </summary>
public abstract class Collider : Component
{
    bool trigger;

    // Native state; dropped on copy so a copy builds its own.
    internal PhysicsWorld? physics;
    internal PhysicsBody? body;
    internal List<RigidBodyShape> shapes = new(); // replaced, never shared, on copy
    internal int id; // registration order: deterministic ordering of pairs and results
    internal int queryStamp; // dedupes hits per collider within one query

    // Contact pairs: this collider's own (an exit owed when it leaves finds them without a search), a stamp bumped
    // whenever one is made (a remembered absence holds while both colliders' stamps stand), and its pair with the
    // terrain it last met, remembered for the terrain passes.
    internal List<ColliderPair>? pairs;
    internal int pairStamp;
    internal Collider? terrainMet;
    internal PairMemo terrainMemo;

    // The shapes last built for a body (two frames: a collider of a rigid body with several is built once alone and
    // once with the rest) and for its centre of mass, kept for the next build with the same frame and size.
    // PERF: a pooled projectile's colliders are registered anew each time the projectile is used.
    // Made at the first build of a collider whose shapes can repeat.
    ShapeCache? built, builtBefore, weighed;
    int shapeVersion;

    /// <summary>A trigger reports overlaps (enter/exit) and never pushes anything.</summary>
    public bool isTrigger
    {
        get => trigger;
        set
        {
            if (trigger == value) return;
            trigger = value;
            physics?.OnColliderChanged(this, rebuild: false);
        }
    }

    /// <summary>The rigid body this collider moves with, or null for a static (or character) collider.</summary>
    public Rigidbody? attachedRigidbody => body?.rigidbody;

    internal bool IsRegistered => physics != null;

    /// <summary>The first native shape and its id, or null and 0 (for tests: the native types stay private).</summary>
    internal (object? shape, ulong id) FirstShape => shapes.Count > 0 ? (shapes[0], shapes[0].ShapeId) : (null, 0);

    /// <summary>World-space bounds of the collider (empty while it is not in the physics world).</summary>
    public virtual Bounds bounds
    {
        get
        {
            if (physics == null || shapes.Count == 0) return default;
            physics.SyncIfMoved(this);
            var box = PhysicsWorld.MergedBox(this);
            return Bounds.FromMinMax(box.Min, box.Max);
        }
    }

    /// <summary>The point on the collider nearest to <paramref name="position"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position) => physics?.ClosestPoint(this, position) ?? position;

    protected internal override void OnEnable() => World.Physics.Register(this);

    protected internal override void OnDisable() => World.Physics.Unregister(this);

    protected internal override void OnCopied(Component original)
    {
        physics = null;
        body = null;
        shapes = new List<RigidBodyShape>(); // the copy shares the original's list until here
        id = 0;
        built = builtBefore = weighed = null;
        pairs = null;
        terrainMet = null;
        terrainMemo = default;
    }

    /// <summary>Rebuilds the shapes after a size change.</summary>
    protected void ShapeChanged()
    {
        shapeVersion++;
        physics?.OnColliderChanged(this, rebuild: true);
    }

    /// <summary>Appends this collider's shapes, placed in the body's frame through <paramref name="frame"/>.</summary>
    internal abstract void BuildShapes(List<RigidBodyShape> into, in ShapeFrame frame);

    /// <summary>
    /// Whether <see cref="BuildShapes"/> depends on nothing but the frame and properties that report their changes
    /// through <see cref="ShapeChanged"/>, so that shapes built once can be used again.
    /// </summary>
    internal virtual bool ShapesRepeat => false;

    /// <summary>The shapes for a body, as <see cref="BuildShapes"/> makes them; the last ones again when nothing changed and no body holds them.</summary>
    internal void ShapesFor(List<RigidBodyShape> into, in ShapeFrame frame)
    {
        if (!ShapesRepeat)
        {
            BuildShapes(into, frame);
            return;
        }
        built ??= new ShapeCache();
        builtBefore ??= new ShapeCache();
        // The entry used last comes first: on a miss there, the other one is either the match or the one to replace.
        if (!built.Matches(frame, shapeVersion)) (built, builtBefore) = (builtBefore, built);
        Shapes(built, into, frame, free: true);
    }

    /// <summary>Shapes to weigh (mass and centre) and never attach, like <see cref="ShapesFor"/>.</summary>
    internal void MassShapesFor(List<RigidBodyShape> into, in ShapeFrame frame)
    {
        if (!ShapesRepeat)
        {
            BuildShapes(into, frame);
            return;
        }
        Shapes(weighed ??= new ShapeCache(), into, frame, free: false);
    }

    void Shapes(ShapeCache cache, List<RigidBodyShape> into, in ShapeFrame frame, bool free)
    {
        if (cache.Matches(frame, shapeVersion) && (!free || cache.Free()))
        {
            if (free)
            {
                // The native engine solves contacts in the order of their shapes' ids, and a new shape takes the next
                // id: a shape used again takes the next id too, so every run goes exactly as it did when shapes were
                // made anew (with their old ids, a tank's shapes back on a static body changed whole fights).
                for (var i = 0; i < cache.shapes.Count; i++)
                    Unsafe.AsRef(in cache.shapes[i].ShapeId) = Jitter2.World.RequestId();
            }
            into.AddRange(cache.shapes);
            return;
        }
        var start = into.Count;
        BuildShapes(into, frame);
        cache.shapes.Clear();
        for (var i = start; i < into.Count; i++) cache.shapes.Add(into[i]);
        cache.frame = frame;
        cache.version = shapeVersion;
    }

    sealed class ShapeCache
    {
        public readonly List<RigidBodyShape> shapes = new(1);
        public ShapeFrame frame;
        public int version = -1;

        public bool Matches(in ShapeFrame f, int v) => version == v && frame == f;

        public bool Free()
        {
            for (var i = 0; i < shapes.Count; i++)
                if (shapes[i].RigidBody != null) return false;
            return true;
        }
    }

    /// <summary>A shape at <paramref name="localTranslation"/> (already scaled) and <paramref name="localRotation"/> in the collider's frame.</summary>
    internal static RigidBodyShape Place(Collider owner, RigidBodyShape inner, in ShapeFrame frame, Vector3 localTranslation, Quaternion localRotation)
    {
        var m = JMatrix.CreateFromQuaternion(frame.rotation * localRotation);
        JVector t = frame.position + Vector3.Transform(localTranslation, frame.rotation);
        return new PlacedShape(owner, inner, t, m);
    }

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>An object scaled to nothing on some axis has no volume: its collider takes no part until it grows again.</summary>
    internal static bool Flat(Vector3 scale) => MathF.Abs(scale.X) < 1e-6f || MathF.Abs(scale.Y) < 1e-6f || MathF.Abs(scale.Z) < 1e-6f;
}
