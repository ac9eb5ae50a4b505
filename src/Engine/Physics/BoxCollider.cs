/*
 * Builds one native box from a centre and size given in the object's own frame, and calls
 * ShapeChanged whenever either is set.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace RotorStrike.Engine;

/// <summary>A box, by centre and size in the object's own frame.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 boxCenter;
    Vector3 boxSize = Vector3.One;

    public Vector3 center { get => boxCenter; set { boxCenter = value; ShapeChanged(); } }
    public Vector3 size { get => boxSize; set { boxSize = value; ShapeChanged(); } }

    internal override bool ShapesRepeat => true;

    internal override void BuildShapes(List<RigidBodyShape> into, in ShapeFrame frame)
    {
        if (Flat(frame.scale)) return;
        // Abs makes a mirrored scale harmless: size 1 at scale -2 gives 2. The floor below then
        // keeps a zero size from reaching the native box.
        var s = Vector3.Abs(boxSize * frame.scale);
        s = Vector3.Max(s, new Vector3(1e-4f));
        into.Add(Place(this, new BoxShape(s.X, s.Y, s.Z), frame, boxCenter * frame.scale, Quaternion.Identity));
    }
}
