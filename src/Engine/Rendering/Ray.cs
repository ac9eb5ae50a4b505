using System.Numerics;

namespace RotorStrike.Engine;

/// <summary>A half-line: origin and unit direction.</summary>
public readonly record struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        this.direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public Vector3 origin { get; }
    public Vector3 direction { get; }

    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

/// <summary>Six planes (normals pointing inwards) of a camera's view volume.</summary>
public struct Frustum
{
    Vector4 p0, p1, p2, p3, p4, p5;

    /// <summary>From a row-vector view × projection matrix with clip depth −w..w.</summary>
    public static Frustum FromViewProjection(Matrix4x4 m)
    {
        // Clip coordinates are v × M, so each clip component is a dot with a column of M.
        var cx = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var cy = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var cz = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var cw = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            p0 = Norm(cw + cx),
            p1 = Norm(cw - cx),
            p2 = Norm(cw + cy),
            p3 = Norm(cw - cy),
            p4 = Norm(cw + cz),
            p5 = Norm(cw - cz),
        };
    }

    static Vector4 Norm(Vector4 p)
    {
        var l = new Vector3(p.X, p.Y, p.Z).Length();
        return l > 0 ? p / l : p;
    }

    public readonly bool Intersects(Bounds b) =>
        Test(p0, b) && Test(p1, b) && Test(p2, b) && Test(p3, b) && Test(p4, b) && Test(p5, b);

    public readonly bool Contains(Vector3 p) =>
        Dist(p0, p) >= 0 && Dist(p1, p) >= 0 && Dist(p2, p) >= 0 && Dist(p3, p) >= 0 && Dist(p4, p) >= 0 && Dist(p5, p) >= 0;

    static float Dist(Vector4 pl, Vector3 p) => pl.X * p.X + pl.Y * p.Y + pl.Z * p.Z + pl.W;

    static bool Test(Vector4 pl, Bounds b)
    {
        // The box corner furthest along the plane normal must be inside.
        var c = b.center;
        var e = b.extents;
        var r = MathF.Abs(pl.X) * e.X + MathF.Abs(pl.Y) * e.Y + MathF.Abs(pl.Z) * e.Z;
        return Dist(pl, c) + r >= 0;
    }
}
