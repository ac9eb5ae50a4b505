using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace RotorStrike.Engine;

/// <summary>A collider's shape placed in its body's frame.</summary>
internal sealed class PlacedShape : TransformedShape, IColliderShape
{
    readonly RigidBodyShape inner;
    readonly JVector shift;
    readonly JMatrix turn; // a pure rotation: its transpose undoes it

    public PlacedShape(Collider owner, RigidBodyShape inner, in JVector translation, in JMatrix m) : base(inner, translation, m)
    {
        Owner = owner;
        this.inner = inner;
        shift = translation;
        turn = m;
    }

    public Collider Owner { get; }

    /// <summary>PERF: rays go to the inner shape's own exact test (boxes and spheres have one) instead of the generic iterative one.</summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var o = JVector.TransposedTransform(origin - shift, turn);
        var d = JVector.TransposedTransform(direction, turn);
        var hit = inner.LocalRayCast(o, d, out var n, out lambda);
        normal = JVector.Transform(n, turn);
        return hit;
    }
}
