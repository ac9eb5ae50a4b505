using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace RotorStrike.Engine;

/// <summary>
/// A heightfield terrain: a grid of <see cref="width"/> × <see cref="depth"/> height samples, <see cref="cellSize"/>
/// apart, starting at <see cref="origin"/> (object space). Sample (x, z) is <c>heights[z * width + x]</c>.
/// One collider however many cells it has.
/// </summary>
public sealed class TerrainCollider : Collider
{
    TerrainGrid? grid;
    TriangleMesh? mesh;
    Vector3 meshScale;

    public int width => grid?.width ?? 0;
    public int depth => grid?.depth ?? 0;
    public float cellSize => grid?.cell ?? 1f;
    public Vector3 origin => grid?.origin ?? Vector3.Zero;

    /// <summary>Bumped by every <see cref="SetHeights"/>, for copies kept elsewhere (a renderer's).</summary>
    public int heightsVersion { get; private set; }

    /// <summary>The height samples (read only; call <see cref="SetHeights"/> to change them).</summary>
    public ReadOnlySpan<float> heights => grid != null ? grid.samples : ReadOnlySpan<float>.Empty;

    /// <summary>Sets the grid. <paramref name="heights"/> has <paramref name="width"/> × <paramref name="depth"/> samples, row by row along z.</summary>
    public void SetHeights(int width, int depth, float cellSize, Vector3 origin, float[] heights) =>
        SetHeights(width, depth, cellSize, origin, heights, null);

    /// <summary>
    /// Sets the grid, taking the collision triangles from <paramref name="prepared"/> when it was made from the same
    /// samples (else they are made as ever, when the terrain is first switched on).
    /// </summary>
    public void SetHeights(int width, int depth, float cellSize, Vector3 origin, float[] heights, Prepared? prepared)
    {
        Check(width, depth, cellSize, heights);
        heightsVersion++;
        this.prepared = null;
        if (prepared != null && prepared.Matches(width, depth, cellSize, origin, heights))
        {
            this.prepared = prepared;
            grid = prepared.grid;
            mesh = prepared.mesh;
            meshScale = Vector3.One;
        }
        else
        {
            grid = new TerrainGrid(width, depth, cellSize, origin, (float[])heights.Clone());
            mesh = null;
        }
        ShapeChanged();
    }

    static void Check(int width, int depth, float cellSize, float[] heights)
    {
        ArgumentNullException.ThrowIfNull(heights);
        if (width < 2 || depth < 2) throw new ArgumentException("a terrain needs at least 2 × 2 samples");
        if (heights.Length != width * depth) throw new ArgumentException("heights must hold width × depth samples");
        if (!(cellSize > 0)) throw new ArgumentOutOfRangeException(nameof(cellSize), "cell size must be positive");
    }

    /// <summary>
    /// A grid and its unscaled collision triangles made ahead, on any thread (they touch no world): building a large
    /// terrain's triangles takes milliseconds a level switch need not spend. Read only once made; may serve several
    /// terrains of the same samples.
    /// </summary>
    public sealed class Prepared
    {
        internal readonly TerrainGrid grid;
        internal readonly TriangleMesh mesh;

        // The triangles in a native world of their own, as a terrain at rest at the origin unscaled would have them:
        // the first terrain of a physics world takes them over instead of filing each in a tree (18 ms for the
        // largest level's).
        internal readonly Jitter2.World world;
        internal readonly Jitter2.Dynamics.RigidBody body;
        internal readonly TerrainTriangle[] triangles;
        int taken;

        public Prepared(int width, int depth, float cellSize, Vector3 origin, float[] heights)
        {
            Check(width, depth, cellSize, heights);
            grid = new TerrainGrid(width, depth, cellSize, origin, (float[])heights.Clone());
            mesh = grid.BuildMesh(Vector3.One);
            world = PhysicsTerrain.NewNativeWorld();
            body = PhysicsBody.NewNative(world, BodyKind.Static);
            triangles = new TerrainTriangle[mesh.Indices.Length];
            for (var i = 0; i < triangles.Length; i++)
            {
                triangles[i] = new TerrainTriangle(null, mesh, i);
                body.AddShape(triangles[i], Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
            }
        }

        /// <summary>Hands the native world over once.</summary>
        internal bool Take() => Interlocked.Exchange(ref taken, 1) == 0;

        internal bool Matches(int width, int depth, float cellSize, Vector3 origin, float[] heights) =>
            grid.width == width && grid.depth == depth && grid.cell == cellSize && grid.origin == origin &&
            heights.AsSpan().SequenceEqual(grid.samples);
    }

    /// <summary>Height of the surface (object space, bilinear over the two triangles of a cell) at object-space x, z; NaN outside.</summary>
    public float SampleHeightLocal(float x, float z) => grid?.HeightAt(x, z) ?? float.NaN;

    /// <summary>Upward surface normal of the cell triangle under a world position (up outside the grid).</summary>
    public Vector3 SurfaceNormal(Vector3 worldPosition)
    {
        if (grid == null) return Vector3.UnitY;
        var p = transform.position;
        var s = transform.lossyScale;
        return grid.NormalAt((worldPosition.X - p.X) / s.X, (worldPosition.Z - p.Z) / s.Z, s);
    }

    /// <summary>World height of the surface under a world position (the terrain's rotation is ignored); NaN outside.</summary>
    public float SampleHeight(Vector3 worldPosition)
    {
        var p = transform.position;
        var s = transform.lossyScale;
        var h = SampleHeightLocal((worldPosition.X - p.X) / s.X, (worldPosition.Z - p.Z) / s.Z);
        return float.IsNaN(h) ? h : p.Y + h * s.Y;
    }

    /// <summary>World-space bounds: the grid's box when it lies unturned, else the triangles' box.</summary>
    public override Bounds bounds
    {
        get
        {
            if (physics == null || shapes.Count == 0) return default;
            physics.SyncIfMoved(this);
            if (!GridReady) return base.bounds;
            var g = GridBounds();
            return Bounds.FromMinMax(g.Min, g.Max);
        }
    }

    protected internal override void OnCopied(Component original)
    {
        base.OnCopied(original);
        mesh = null;
    }

    /// <summary>World box of the grid (the terrain's rotation is ignored, as for the height samples).</summary>
    internal JBoundingBox GridBounds()
    {
        var p = transform.position;
        var s = body?.lastScale ?? transform.lossyScale;
        grid!.Extent(out var lo, out var hi);
        lo = p + lo * s;
        hi = p + hi * s;
        return new JBoundingBox(Vector3.Min(lo, hi), Vector3.Max(lo, hi));
    }

    /// <summary>
    /// The nearest hit of a ray on the surface from above, marching the grid (see <see cref="TerrainGrid.Raycast"/>).
    /// Needs <see cref="GridReady"/>. PERF: no tree walk, stops at the first hit.
    /// </summary>
    internal bool RaycastGrid(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        var s = body!.lastScale;
        // Unscaled object space; the ray parameter stays the world distance.
        if (!grid!.Raycast((origin - transform.position) / s, dir / s, maxDistance, out distance, out var n))
        {
            normal = default;
            return false;
        }
        normal = Vector3.Normalize(n / s);
        return true;
    }

    /// <summary>Whether triangles can be picked straight from the grid: unrotated, positive scale, shapes built.</summary>
    internal bool GridReady
    {
        get
        {
            if (body == null || grid == null || shapes.Count != grid.TriangleCount) return false;
            var q = transform.rotation;
            var s = body.lastScale;
            return MathF.Abs(q.X) + MathF.Abs(q.Y) + MathF.Abs(q.Z) < 1e-6f && s.X > 0 && s.Y > 0 && s.Z > 0;
        }
    }

    /// <summary>Appends the triangles of the cells a box may touch (see <see cref="TerrainGrid.GatherTriangles"/>). Needs <see cref="GridReady"/>.</summary>
    internal void GatherTriangles(in JBoundingBox box, List<IDynamicTreeProxy> into) =>
        grid!.GatherTriangles(transform.position, body!.lastScale, box, shapes, into);

    /// <summary>Whether nothing in the box touches the surface (see <see cref="TerrainGrid.WhollyAbove"/>). Needs <see cref="GridReady"/>.</summary>
    internal bool WhollyAbove(in JBoundingBox box) => grid!.WhollyAbove(transform.position, body!.lastScale, box);

    /// <summary>Triangles made ahead, attached to the native body this terrain's body took over, for its first build of shapes.</summary>
    Prepared? adopting;

    Prepared? prepared;

    /// <summary>
    /// The native world and body made ahead with this terrain's triangles, when they are still unused and fit: the
    /// grid they were made from, and the terrain at the origin, unturned and unscaled.
    /// </summary>
    internal Prepared? TakePrepared()
    {
        if (prepared is not { } p || grid != p.grid || mesh != p.mesh) return null;
        var t = transform;
        if (t.position != Vector3.Zero || t.rotation != Quaternion.Identity || t.lossyScale != Vector3.One || !p.Take()) return null;
        adopting = p;
        return p;
    }

    internal override void BuildShapes(List<RigidBodyShape> into, in ShapeFrame frame)
    {
        // A terrain always has a static body of its own on its object: only the scale matters.
        if (grid == null) return;
        if (adopting is { } a)
        {
            adopting = null;
            // As if made here: each takes the next id (the native solver orders contacts by them).
            for (var i = 0; i < a.triangles.Length; i++)
            {
                var tri = a.triangles[i];
                tri.Owner = this;
                Unsafe.AsRef(in tri.ShapeId) = Jitter2.World.RequestId();
                into.Add(tri);
            }
            return;
        }
        if (mesh == null || meshScale != frame.scale)
        {
            mesh = grid.BuildMesh(frame.scale);
            meshScale = frame.scale;
        }
        var n = mesh.Indices.Length;
        for (var i = 0; i < n; i++) into.Add(new TerrainTriangle(this, mesh, i));
    }
}
