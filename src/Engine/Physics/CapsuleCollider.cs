using System.Numerics;
using Jitter2.Collision.Shapes;

namespace RotorStrike.Engine;

/// <summary>
/// A capsule: a radius and a total height (end to end, caps included) along one of the object's axes
/// (<see cref="direction"/> 0 = x, 1 = y, 2 = z).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 capsuleCenter;
    float capsuleRadius = 0.5f;
    float capsuleHeight = 2f;
    int axis = 1;

    public Vector3 center { get => capsuleCenter; set { capsuleCenter = value; ShapeChanged(); } }
    public float radius { get => capsuleRadius; set { capsuleRadius = value; ShapeChanged(); } }
    public float height { get => capsuleHeight; set { capsuleHeight = value; ShapeChanged(); } }

    public int direction
    {
        get => axis;
        set
        {
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), "direction is 0 (x), 1 (y) or 2 (z)");
            axis = value;
            ShapeChanged();
        }
    }

    internal override bool ShapesRepeat => true;

    internal override void BuildShapes(List<RigidBodyShape> into, in ShapeFrame frame)
    {
        if (Flat(frame.scale)) return;
        var a = Vector3.Abs(frame.scale);
        float along = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
        float across = axis == 0 ? MathF.Max(a.Y, a.Z) : axis == 1 ? MathF.Max(a.X, a.Z) : MathF.Max(a.X, a.Y);
        var r = MathF.Max(1e-4f, capsuleRadius * across);
        var length = MathF.Max(0f, capsuleHeight * along - 2f * r);
        // The native capsule lies along y; turn it onto the chosen axis.
        var turn = axis switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
            _ => Quaternion.Identity,
        };
        into.Add(Place(this, new CapsuleShape(r, length), frame, capsuleCenter * frame.scale, turn));
    }
}
