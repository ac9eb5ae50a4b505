using System.Numerics;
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
    internal int excludeStamp; // already found by this query's terrain search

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

    /// <summary>World-space bounds of the collider (empty while it is not in the physics world).</summary>
    public Bounds bounds
    {
        get
        {
            if (physics == null || shapes.Count == 0) return default;
            physics.SyncIfMoved(this);
            if (this is TerrainCollider t && t.GridReady)
            {
                var g = t.GridBounds();
                return Bounds.FromMinMax(g.Min, g.Max);
            }
            var box = shapes[0].WorldBoundingBox;
            for (var i = 1; i < shapes.Count; i++) JBoundingBox.CreateMerged(box, shapes[i].WorldBoundingBox, out box);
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
    }

    /// <summary>Rebuilds the shapes after a size change.</summary>
    protected void ShapeChanged() => physics?.OnColliderChanged(this, rebuild: true);

    /// <summary>Appends this collider's shapes, placed in the body's frame through <paramref name="frame"/>.</summary>
    internal abstract void BuildShapes(List<RigidBodyShape> into, in ShapeFrame frame);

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

/// <summary>A box, by centre and size in the object's own frame.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 boxCenter;
    Vector3 boxSize = Vector3.One;

    public Vector3 center { get => boxCenter; set { boxCenter = value; ShapeChanged(); } }
    public Vector3 size { get => boxSize; set { boxSize = value; ShapeChanged(); } }

    internal override void BuildShapes(List<RigidBodyShape> into, in ShapeFrame frame)
    {
        if (Flat(frame.scale)) return;
        var s = Vector3.Abs(boxSize * frame.scale);
        s = Vector3.Max(s, new Vector3(1e-4f));
        into.Add(Place(this, new BoxShape(s.X, s.Y, s.Z), frame, boxCenter * frame.scale, Quaternion.Identity));
    }
}

/// <summary>A sphere, by centre and radius in the object's own frame (scaled by the largest scale axis).</summary>
public sealed class SphereCollider : Collider
{
    Vector3 sphereCenter;
    float sphereRadius = 0.5f;

    public Vector3 center { get => sphereCenter; set { sphereCenter = value; ShapeChanged(); } }
    public float radius { get => sphereRadius; set { sphereRadius = value; ShapeChanged(); } }

    internal override void BuildShapes(List<RigidBodyShape> into, in ShapeFrame frame)
    {
        if (Flat(frame.scale)) return;
        var r = MathF.Max(1e-4f, MathF.Abs(sphereRadius) * MaxAbs(frame.scale));
        into.Add(Place(this, new SphereShape(r), frame, sphereCenter * frame.scale, Quaternion.Identity));
    }
}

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

/// <summary>
/// A heightfield terrain: a grid of <see cref="width"/> × <see cref="depth"/> height samples, <see cref="cellSize"/>
/// apart, starting at <see cref="origin"/> (object space). Sample (x, z) is <c>heights[z * width + x]</c>.
/// One collider however many cells it has.
/// </summary>
public sealed class TerrainCollider : Collider
{
    int gridWidth, gridDepth;
    float cell = 1f;
    Vector3 gridOrigin;
    float[] samples = [];
    TerrainMesh? mesh;

    public int width => gridWidth;
    public int depth => gridDepth;
    public float cellSize => cell;
    public Vector3 origin => gridOrigin;

    /// <summary>The height samples (read only; call <see cref="SetHeights"/> to change them).</summary>
    public ReadOnlySpan<float> heights => samples;

    /// <summary>Sets the grid. <paramref name="heights"/> has <paramref name="width"/> × <paramref name="depth"/> samples, row by row along z.</summary>
    public void SetHeights(int width, int depth, float cellSize, Vector3 origin, float[] heights)
    {
        ArgumentNullException.ThrowIfNull(heights);
        if (width < 2 || depth < 2) throw new ArgumentException("a terrain needs at least 2 × 2 samples");
        if (heights.Length != width * depth) throw new ArgumentException("heights must hold width × depth samples");
        if (!(cellSize > 0)) throw new ArgumentOutOfRangeException(nameof(cellSize), "cell size must be positive");
        gridWidth = width;
        gridDepth = depth;
        cell = cellSize;
        gridOrigin = origin;
        samples = (float[])heights.Clone();
        minSample = float.MaxValue;
        maxSample = float.MinValue;
        foreach (var h in samples)
        {
            minSample = MathF.Min(minSample, h);
            maxSample = MathF.Max(maxSample, h);
        }
        mesh = null;
        ShapeChanged();
    }

    /// <summary>Height of the surface (object space, bilinear over the two triangles of a cell) at object-space x, z; NaN outside.</summary>
    public float SampleHeightLocal(float x, float z)
    {
        if (gridWidth < 2) return float.NaN;
        var fx = (x - gridOrigin.X) / cell;
        var fz = (z - gridOrigin.Z) / cell;
        if (fx < 0 || fz < 0 || fx > gridWidth - 1 || fz > gridDepth - 1) return float.NaN;
        var ix = Math.Min((int)fx, gridWidth - 2);
        var iz = Math.Min((int)fz, gridDepth - 2);
        var u = fx - ix;
        var v = fz - iz;
        float h00 = samples[iz * gridWidth + ix], h10 = samples[iz * gridWidth + ix + 1];
        float h01 = samples[(iz + 1) * gridWidth + ix], h11 = samples[(iz + 1) * gridWidth + ix + 1];
        // Same split as the triangles: the diagonal from (0,0) to (1,1).
        var h = u >= v ? h00 + (h10 - h00) * u + (h11 - h10) * v : h00 + (h11 - h01) * u + (h01 - h00) * v;
        return h + gridOrigin.Y;
    }

    /// <summary>Upward surface normal of the cell triangle under a world position (up outside the grid).</summary>
    public Vector3 SurfaceNormal(Vector3 worldPosition)
    {
        var p = transform.position;
        var s = transform.lossyScale;
        var fx = ((worldPosition.X - p.X) / s.X - gridOrigin.X) / cell;
        var fz = ((worldPosition.Z - p.Z) / s.Z - gridOrigin.Z) / cell;
        if (gridWidth < 2 || fx < 0 || fz < 0 || fx > gridWidth - 1 || fz > gridDepth - 1) return Vector3.UnitY;
        var ix = Math.Min((int)fx, gridWidth - 2);
        var iz = Math.Min((int)fz, gridDepth - 2);
        float h00 = samples[iz * gridWidth + ix], h10 = samples[iz * gridWidth + ix + 1];
        float h01 = samples[(iz + 1) * gridWidth + ix], h11 = samples[(iz + 1) * gridWidth + ix + 1];
        // Slopes of the triangle the point is over, in world units.
        float dx, dz;
        if (fx - ix >= fz - iz) { dx = h10 - h00; dz = h11 - h10; }
        else { dx = h11 - h01; dz = h01 - h00; }
        var n = new Vector3(-dx * s.Y / (cell * s.X), 1, -dz * s.Y / (cell * s.Z));
        return Vector3.Normalize(n);
    }

    /// <summary>World height of the surface under a world position (the terrain's rotation is ignored); NaN outside.</summary>
    public float SampleHeight(Vector3 worldPosition)
    {
        var p = transform.position;
        var s = transform.lossyScale;
        var h = SampleHeightLocal((worldPosition.X - p.X) / s.X, (worldPosition.Z - p.Z) / s.Z);
        return float.IsNaN(h) ? h : p.Y + h * s.Y;
    }

    protected internal override void OnCopied(Component original)
    {
        base.OnCopied(original);
        mesh = null;
    }

    float minSample, maxSample;

    /// <summary>World box of the grid (the terrain's rotation is ignored, as for the height samples).</summary>
    internal Jitter2.LinearMath.JBoundingBox GridBounds()
    {
        var p = transform.position;
        var s = body?.lastScale ?? transform.lossyScale;
        var lo = p + (gridOrigin + new Vector3(0, minSample, 0)) * s;
        var hi = p + (gridOrigin + new Vector3((gridWidth - 1) * cell, maxSample, (gridDepth - 1) * cell)) * s;
        return new Jitter2.LinearMath.JBoundingBox(Vector3.Min(lo, hi), Vector3.Max(lo, hi));
    }

    /// <summary>
    /// The nearest hit of a ray on the surface from above, marching the grid cell by cell along the ray (the first
    /// cell with a hit holds the nearest one). Needs <see cref="GridReady"/>. PERF: no tree walk, stops at the first hit.
    /// </summary>
    internal bool RaycastGrid(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var s = body!.lastScale;
        var p = transform.position;
        // Grid space: samples at (x * cell, h, z * cell); the ray parameter stays the world distance.
        var o = (origin - p) / s - gridOrigin;
        var d = dir / s;
        var width = (gridWidth - 1) * cell;
        var depth = (gridDepth - 1) * cell;
        float t0 = 0, t1 = MathF.Min(maxDistance, 1e9f);
        if (!Clip(o.X, d.X, 0, width, ref t0, ref t1) || !Clip(o.Z, d.Z, 0, depth, ref t0, ref t1) ||
            !Clip(o.Y, d.Y, minSample, maxSample, ref t0, ref t1)) return false;

        var start = o + d * t0;
        var ix = Math.Clamp((int)MathF.Floor(start.X / cell), 0, gridWidth - 2);
        var iz = Math.Clamp((int)MathF.Floor(start.Z / cell), 0, gridDepth - 2);
        int stepX = d.X > 0 ? 1 : -1, stepZ = d.Z > 0 ? 1 : -1;
        var nextX = d.X != 0 ? (((ix + (stepX > 0 ? 1 : 0)) * cell) - o.X) / d.X : float.PositiveInfinity;
        var nextZ = d.Z != 0 ? (((iz + (stepZ > 0 ? 1 : 0)) * cell) - o.Z) / d.Z : float.PositiveInfinity;
        var deltaX = d.X != 0 ? cell / MathF.Abs(d.X) : float.PositiveInfinity;
        var deltaZ = d.Z != 0 ? cell / MathF.Abs(d.Z) : float.PositiveInfinity;
        while (true)
        {
            var row = iz * gridWidth;
            var a = new Vector3(ix * cell, samples[row + ix], iz * cell);
            var b = new Vector3((ix + 1) * cell, samples[row + ix + 1], iz * cell);
            var e = new Vector3(ix * cell, samples[row + gridWidth + ix], (iz + 1) * cell);
            var f = new Vector3((ix + 1) * cell, samples[row + gridWidth + ix + 1], (iz + 1) * cell);
            var best = float.MaxValue;
            var n = Vector3.Zero;
            HitTriangle(o, d, a, f, b, t0 - 1e-4f, t1, ref best, ref n);
            HitTriangle(o, d, a, e, f, t0 - 1e-4f, t1, ref best, ref n);
            if (best < float.MaxValue)
            {
                distance = MathF.Max(0, best);
                normal = Vector3.Normalize(n / s);
                return true;
            }
            // Next cell along the ray.
            if (nextX < nextZ)
            {
                if (nextX > t1) return false;
                ix += stepX;
                nextX += deltaX;
            }
            else
            {
                if (nextZ > t1) return false;
                iz += stepZ;
                nextZ += deltaZ;
            }
            if (ix < 0 || iz < 0 || ix > gridWidth - 2 || iz > gridDepth - 2) return false;
        }
    }

    static bool Clip(float o, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= lo && o <= hi;
        var a = (lo - o) / d;
        var b = (hi - o) / d;
        if (a > b) (a, b) = (b, a);
        t0 = MathF.Max(t0, a);
        t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }

    /// <summary>Ray against one triangle, front side only (as the native triangles do).</summary>
    static void HitTriangle(Vector3 o, Vector3 d, Vector3 v0, Vector3 v1, Vector3 v2, float tMin, float tMax, ref float best, ref Vector3 normal)
    {
        var e1 = v1 - v0;
        var e2 = v2 - v0;
        var n = Vector3.Cross(e1, e2); // faces up for these windings
        if (Vector3.Dot(n, d) >= 0) return;
        var pv = Vector3.Cross(d, e2);
        var det = Vector3.Dot(e1, pv);
        if (MathF.Abs(det) < 1e-12f) return;
        var inv = 1f / det;
        var tv = o - v0;
        var u = Vector3.Dot(tv, pv) * inv;
        if (u < -1e-6f || u > 1 + 1e-6f) return;
        var qv = Vector3.Cross(tv, e1);
        var v = Vector3.Dot(d, qv) * inv;
        if (v < -1e-6f || u + v > 1 + 1e-6f) return;
        var t = Vector3.Dot(e2, qv) * inv;
        if (t < tMin || t > tMax || t >= best) return;
        best = t;
        normal = n;
    }

    /// <summary>Whether triangles can be picked straight from the grid: unrotated, positive scale, shapes built.</summary>
    internal bool GridReady
    {
        get
        {
            if (body == null || shapes.Count != (gridWidth - 1) * (gridDepth - 1) * 2) return false;
            var q = transform.rotation;
            var s = body.lastScale;
            return MathF.Abs(q.X) + MathF.Abs(q.Y) + MathF.Abs(q.Z) < 1e-6f && s.X > 0 && s.Y > 0 && s.Z > 0;
        }
    }

    /// <summary>
    /// Appends the triangles of every cell whose footprint meets the box and whose highest corner reaches its bottom
    /// (a box above a cell cannot touch it). PERF: no tree walk, and most cells under things in the air are skipped.
    /// </summary>
    internal void GatherTriangles(in Jitter2.LinearMath.JBoundingBox box, List<Jitter2.Collision.IDynamicTreeProxy> into)
    {
        var p = transform.position;
        var s = body!.lastScale;
        var x0 = (int)MathF.Floor(((box.Min.X - p.X) / s.X - gridOrigin.X) / cell);
        var x1 = (int)MathF.Floor(((box.Max.X - p.X) / s.X - gridOrigin.X) / cell);
        var z0 = (int)MathF.Floor(((box.Min.Z - p.Z) / s.Z - gridOrigin.Z) / cell);
        var z1 = (int)MathF.Floor(((box.Max.Z - p.Z) / s.Z - gridOrigin.Z) / cell);
        if (x1 < 0 || z1 < 0 || x0 > gridWidth - 2 || z0 > gridDepth - 2) return;
        x0 = Math.Max(x0, 0);
        z0 = Math.Max(z0, 0);
        x1 = Math.Min(x1, gridWidth - 2);
        z1 = Math.Min(z1, gridDepth - 2);
        var floor = ((box.Min.Y - p.Y) / s.Y) - gridOrigin.Y; // in sample units
        for (var z = z0; z <= z1; z++)
        {
            var row = z * gridWidth;
            for (var x = x0; x <= x1; x++)
            {
                var top = MathF.Max(MathF.Max(samples[row + x], samples[row + x + 1]), MathF.Max(samples[row + gridWidth + x], samples[row + gridWidth + x + 1]));
                if (top < floor) continue;
                var t = (z * (gridWidth - 1) + x) * 2;
                into.Add(shapes[t]);
                into.Add(shapes[t + 1]);
            }
        }
    }

    /// <summary>
    /// Whether no cell under the box reaches up to its bottom (or the box is off the grid): then nothing in the box
    /// touches the surface. Needs <see cref="GridReady"/>.
    /// </summary>
    internal bool WhollyAbove(in Jitter2.LinearMath.JBoundingBox box)
    {
        var p = transform.position;
        var s = body!.lastScale;
        var x0 = (int)MathF.Floor(((box.Min.X - p.X) / s.X - gridOrigin.X) / cell);
        var x1 = (int)MathF.Floor(((box.Max.X - p.X) / s.X - gridOrigin.X) / cell);
        var z0 = (int)MathF.Floor(((box.Min.Z - p.Z) / s.Z - gridOrigin.Z) / cell);
        var z1 = (int)MathF.Floor(((box.Max.Z - p.Z) / s.Z - gridOrigin.Z) / cell);
        if (x1 < 0 || z1 < 0 || x0 > gridWidth - 2 || z0 > gridDepth - 2) return true;
        x0 = Math.Max(x0, 0);
        z0 = Math.Max(z0, 0);
        x1 = Math.Min(x1, gridWidth - 2);
        z1 = Math.Min(z1, gridDepth - 2);
        var floor = ((box.Min.Y - p.Y) / s.Y) - gridOrigin.Y; // in sample units
        for (var z = z0; z <= z1 + 1; z++)
        {
            var row = z * gridWidth;
            for (var x = x0; x <= x1 + 1; x++)
                if (samples[row + x] >= floor) return false;
        }
        return true;
    }

    internal override void BuildShapes(List<RigidBodyShape> into, in ShapeFrame frame)
    {
        // A terrain always has a static body of its own on its object: only the scale matters.
        if (gridWidth < 2) return;
        mesh ??= TerrainMesh.Build(this, frame.scale, Vector3.Zero);
        mesh.AddShapes(this, into);
    }

    /// <summary>The triangles of one grid, wound so their front faces point up.</summary>
    internal sealed class TerrainMesh
    {
        readonly TriangleMesh triangles;

        TerrainMesh(TriangleMesh t) => triangles = t;

        public static TerrainMesh Build(TerrainCollider c, Vector3 scale, Vector3 offset)
        {
            int w = c.gridWidth, d = c.gridDepth;
            var verts = new JVector[w * d];
            for (var z = 0; z < d; z++)
            {
                for (var x = 0; x < w; x++)
                {
                    var local = c.gridOrigin + new Vector3(x * c.cell, c.samples[z * w + x], z * c.cell);
                    verts[z * w + x] = local * scale - offset;
                }
            }
            var idx = new int[(w - 1) * (d - 1) * 6];
            var k = 0;
            for (var z = 0; z < d - 1; z++)
            {
                for (var x = 0; x < w - 1; x++)
                {
                    int a = z * w + x, b = a + 1, e = a + w, f = e + 1;
                    // Two triangles split along a→f; (v1 − v0) × (v2 − v0) points up for this order.
                    idx[k++] = a; idx[k++] = f; idx[k++] = b;
                    idx[k++] = a; idx[k++] = e; idx[k++] = f;
                }
            }
            return new TerrainMesh(new TriangleMesh(verts, idx, true));
        }

        public void AddShapes(Collider owner, List<RigidBodyShape> into)
        {
            var n = triangles.Indices.Length;
            for (var i = 0; i < n; i++) into.Add(new TerrainTriangle(owner, triangles, i));
        }
    }
}

/// <summary>Where a collider's own frame sits in its body's frame (rotation, translation) and the scale of its object.</summary>
internal readonly record struct ShapeFrame(Vector3 position, Quaternion rotation, Vector3 scale);

/// <summary>A native shape that knows its collider.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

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

internal sealed class TerrainTriangle : TriangleShape, IColliderShape
{
    public TerrainTriangle(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) => Owner = owner;
    public Collider Owner { get; }
}
