using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace RotorStrike.Engine;

/// <summary>A collider's shape placed in its body's frame.</summary>
internal sealed class PlacedShape : TransformedShape, IColliderShape
{
    readonly RigidBodyShape inner;
    readonly JVector shift;
    readonly JMatrix turn; // a pure rotation: its transpose undoes it
    readonly Kind kind;
    readonly JVector extent; // box: half sizes; sphere: radius in x; capsule: radius in x, half the cylinder in y

    enum Kind : byte { Other, Box, Sphere, Capsule }

    public PlacedShape(Collider owner, RigidBodyShape inner, in JVector translation, in JMatrix m) : base(inner, translation, m)
    {
        Owner = owner;
        this.inner = inner;
        shift = translation;
        turn = m;
        switch (inner)
        {
            case BoxShape b: kind = Kind.Box; extent = b.Size * 0.5f; break;
            case SphereShape sp: kind = Kind.Sphere; extent = new JVector(sp.Radius, 0, 0); break;
            case CapsuleShape c: kind = Kind.Capsule; extent = new JVector(c.Radius, c.Length * 0.5f, 0); break;
        }
    }

    public Collider Owner { get; }

    /// <summary>Its slot in the contact passes' sweep, or -1.</summary>
    internal int sweepSlot = -1;

    /// <summary>PERF: rays go to the inner shape's own exact test (boxes and spheres have one) instead of the generic iterative one.</summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var o = JVector.TransposedTransform(origin - shift, turn);
        var d = JVector.TransposedTransform(direction, turn);
        var hit = inner.LocalRayCast(o, d, out var n, out lambda);
        normal = JVector.Transform(n, turn);
        return hit;
    }

    /// <summary>The world position of the inner shape's centre (boxes, spheres and capsules are centred on it): a point inside the shape.</summary>
    public JVector WorldCentre()
    {
        ref var d = ref RigidBody.Data;
        return d.Position + JVector.Transform(shift, d.Orientation);
    }

    /// <summary>
    /// Whether a world point lies inside the shape; false for a shape it cannot tell. PERF: a few products instead
    /// of an iterative overlap test.
    /// </summary>
    public bool Contains(in JVector point)
    {
        if (kind == Kind.Other) return false;
        ref var d = ref RigidBody.Data;
        var p = JVector.TransposedTransform(JVector.ConjugatedTransform(point - d.Position, d.Orientation) - shift, turn);
        switch (kind)
        {
            case Kind.Box:
                return MathF.Abs(p.X) <= extent.X && MathF.Abs(p.Y) <= extent.Y && MathF.Abs(p.Z) <= extent.Z;
            case Kind.Sphere:
                return p.LengthSquared() <= extent.X * extent.X;
            default:
                var y = Math.Clamp(p.Y, -extent.Y, extent.Y);
                return (p - new JVector(0, y, 0)).LengthSquared() <= extent.X * extent.X;
        }
    }
}
