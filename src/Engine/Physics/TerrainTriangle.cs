using Jitter2.Collision.Shapes;

namespace RotorStrike.Engine;

/// <summary>One triangle of a terrain's mesh, knowing its collider (given when the collider takes triangles made ahead).</summary>
internal sealed class TerrainTriangle : TriangleShape, IColliderShape
{
    public TerrainTriangle(Collider? owner, TriangleMesh mesh, int index) : base(mesh, index) => Owner = owner!;
    public Collider Owner { get; internal set; }
}
