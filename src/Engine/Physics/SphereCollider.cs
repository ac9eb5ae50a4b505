using System.Numerics;
using Jitter2.Collision.Shapes;

namespace RotorStrike.Engine;

/// <summary>A sphere, by centre and radius in the object's own frame (scaled by the largest scale axis).</summary>
public sealed class SphereCollider : Collider
{
    Vector3 sphereCenter;
    float sphereRadius = 0.5f;

    public Vector3 center { get => sphereCenter; set { sphereCenter = value; ShapeChanged(); } }
    public float radius { get => sphereRadius; set { sphereRadius = value; ShapeChanged(); } }

    internal override bool ShapesRepeat => true;

    internal override void BuildShapes(List<RigidBodyShape> into, in ShapeFrame frame)
    {
        if (Flat(frame.scale)) return;
        var r = MathF.Max(1e-4f, MathF.Abs(sphereRadius) * MaxAbs(frame.scale));
        into.Add(Place(this, new SphereShape(r), frame, sphereCenter * frame.scale, Quaternion.Identity));
    }
}
