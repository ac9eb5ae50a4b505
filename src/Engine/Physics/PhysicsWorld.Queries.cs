using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace RotorStrike.Engine;

/// <summary>Whether a query sees trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>As <see cref="PhysicsWorld.queriesHitTriggers"/> says (off by default).</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>One hit of a ray or sphere cast.</summary>
public struct RaycastHit
{
    public Vector3 point;
    /// <summary>Surface normal at the hit, facing the caster.</summary>
    public Vector3 normal;
    public float distance;
    public Collider collider;

    public readonly Transform transform => collider.transform;
    public readonly GameObject gameObject => collider.gameObject;
    public readonly Rigidbody? rigidbody => collider.attachedRigidbody;
}

public sealed partial class PhysicsWorld
{
    // Query state read by the cached filter delegates (queries run on the main thread, one at a time).
    int queryMask;
    bool queryTriggers;
    Collider? queryIgnore;
    int queryStamp;
    readonly Jitter2.Collision.DynamicTree.RayCastFilterPre queryPre;
    readonly Jitter2.Collision.DynamicTree.RayCastFilterPost rayRecord;
    readonly Jitter2.Collision.DynamicTree.SweepCastFilterPre sweepPre;
    readonly Jitter2.Collision.DynamicTree.SweepCastFilterPost sweepRecord;
    readonly Jitter2.Collision.DynamicTree.SweepCastFilterPre moverPre;
    readonly List<RaycastHit> hitScratch = new();
    readonly SphereShape probeSphere = new(1f);
    readonly SphereShape pointProbe = new(1e-4f);

    void BeginQuery(int layerMask, QueryTriggerInteraction triggers)
    {
        SyncAll();
        queryMask = layerMask;
        queryTriggers = triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);
        queryIgnore = null;
        queryStamp++;
        excludeStamp++;
    }

    int excludeStamp;
    Collider? queryOnly; // when set, the one collider a tree search may return

    bool Accepts(Collider c) =>
        c.physics != null && ((queryMask >> c.gameObject.layer) & 1) != 0 && (queryTriggers || !c.isTrigger)
        && !ReferenceEquals(c, queryIgnore) && c.excludeStamp != excludeStamp && (queryOnly == null || ReferenceEquals(c, queryOnly));

    bool TerrainGridReady()
    {
        for (var i = 0; i < terrains.Count; i++)
            if (!terrains[i].GridReady) return false;
        return true;
    }

    /// <summary>A ray against one terrain: marched over its grid, or through the terrain tree when it is turned.</summary>
    bool TerrainRay(TerrainCollider t, bool grid, Vector3 origin, Vector3 dir, float max, out RaycastHit hit)
    {
        hit = default;
        if (grid)
        {
            if (!t.RaycastGrid(origin, dir, max, out var dist, out var n)) return false;
            hit = new RaycastHit { collider = t, distance = dist, point = origin + dir * dist, normal = n };
            return true;
        }
        var tree = TerrainTree!;
        queryOnly = t;
        var found = tree.RayCast(origin, dir, max, queryPre, null, out var proxy, out var tn, out var l) && proxy is IColliderShape;
        queryOnly = null;
        if (found) hit = new RaycastHit { collider = t, distance = l, point = origin + dir * l, normal = tn };
        return found;
    }

    /// <summary>The nearest hit on each terrain the query accepts, into hitScratch.</summary>
    void TerrainRayHits(Vector3 origin, Vector3 dir, float max)
    {
        if (terrains.Count == 0) return;
        var grid = TerrainGridReady();
        for (var k = 0; k < terrains.Count; k++)
        {
            var t = terrains[k];
            if (Accepts(t) && TerrainRay(t, grid, origin, dir, max, out var h)) hitScratch.Add(h);
        }
    }

    bool NearestTerrainRay(Vector3 origin, Vector3 dir, float max, out RaycastHit best)
    {
        best = default;
        if (terrains.Count == 0) return false;
        var grid = TerrainGridReady();
        var found = false;
        for (var k = 0; k < terrains.Count; k++)
        {
            var t = terrains[k];
            if (!Accepts(t) || !TerrainRay(t, grid, origin, dir, max, out var h)) continue;
            best = h;
            max = h.distance;
            found = true;
        }
        return found;
    }

    /// <summary>
    /// A swept sphere against one terrain. PERF: the sphere meets the surface no later than its centre does, so the
    /// centre's ray hit (cheap, on the grid) bounds how far the triangle sweep has to search.
    /// </summary>
    bool TerrainSweep(TerrainCollider t, bool grid, Vector3 origin, float radius, Vector3 dir, float max, out RaycastHit hit)
    {
        hit = default;
        var tree = TerrainTree!;
        if (TerrainRay(t, grid, origin, dir, max, out var centre)) max = MathF.Min(max, centre.distance + 1e-3f);
        JVector d = dir;
        queryOnly = t;
        sweepFrom = origin;
        sweepDir = dir;
        sweepRadius = radius;
        sweepLength = max;
        sweepAboveGround = true;
        // PERF: in pieces, nearest first: a long slanted sweep's box would cover far more of the grid than its path.
        var piece = MathF.Max(8f, 4f * radius);
        var found = false;
        for (float start = 0; start < max && !found; start += piece)
        {
            JVector o = origin + dir * start;
            var len = MathF.Min(piece, max - start);
            if (!tree.SweepCastSphere(radius, o, d, len, sweepPre, null, out var proxy, out _, out var pB, out var n, out var l) || proxy is not IColliderShape) continue;
            found = true;
            var at = start + l;
            // Overlapping at a later piece's start means the touch came right at the previous piece's end.
            var overlapped = l <= 0;
            hit = new RaycastHit
            {
                collider = t, distance = at,
                point = overlapped ? origin + dir * at : pB,
                normal = overlapped ? -dir : -(Vector3)n,
            };
        }
        sweepAboveGround = false;
        queryOnly = null;
        return found;
    }

    void TerrainSweepHits(Vector3 origin, float radius, Vector3 dir, float max)
    {
        if (terrains.Count == 0) return;
        var grid = TerrainGridReady();
        for (var k = 0; k < terrains.Count; k++)
        {
            var t = terrains[k];
            if (Accepts(t) && TerrainSweep(t, grid, origin, radius, dir, max, out var h)) hitScratch.Add(h);
        }
    }

    // Tree queries skip scripted colliders (their tree entries may lag); ScanScripted* test those directly.
    bool QueryPre(IDynamicTreeProxy proxy) => proxy is IColliderShape s && !s.Owner.body!.IsMover && Accepts(s.Owner);

    bool SweepPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s || s.Owner.body!.IsMover || !Accepts(s.Owner)) return false;
        return !sweepAboveGround || proxy is not TerrainTriangle || !PassesOver(proxy.WorldBoundingBox);
    }

    // The terrain sphere sweep under way, for SweepPre's cheap rejection of triangles it passes over.
    Vector3 sweepFrom, sweepDir;
    float sweepRadius, sweepLength;
    bool sweepAboveGround;

    /// <summary>
    /// Whether the swept sphere stays above a triangle's box wherever it is over it. PERF: most triangles along a
    /// sweep are passed over; this skips their exact sweep tests.
    /// </summary>
    bool PassesOver(in JBoundingBox box)
    {
        float t0 = 0, t1 = sweepLength, r = sweepRadius;
        if (!Interval.Clip(sweepFrom.X, sweepDir.X, box.Min.X - r, box.Max.X + r, ref t0, ref t1)) return true;
        if (!Interval.Clip(sweepFrom.Z, sweepDir.Z, box.Min.Z - r, box.Max.Z + r, ref t0, ref t1)) return true;
        var lowest = MathF.Min(sweepFrom.Y + sweepDir.Y * t0, sweepFrom.Y + sweepDir.Y * t1) - r;
        return lowest > box.Max.Y;
    }

    /// <summary>Ray against the scripted colliders: the nearest into <paramref name="best"/>, or every hit into hitScratch.</summary>
    void ScanScriptedRay(Vector3 origin, Vector3 dir, float maxDistance, bool all, ref RaycastHit best, ref bool found)
    {
        // PERF: a box test per shape, exact casts only for boxes the ray meets.
        JVector o = origin, d = dir;
        var inv = Vector3.One / dir;
        var list = Scripted();
        for (var i = 0; i < list.Length; i++)
        {
            ref readonly var e = ref list[i];
            if (!Interval.RayMeetsBox(e.box, origin, inv, maxDistance) || !Accepts(e.collider)) continue;
            if (!e.shape.RayCast(o, d, out var n, out var lambda) || lambda >= maxDistance) continue;
            var h = new RaycastHit { collider = e.collider, distance = lambda, point = origin + dir * lambda, normal = n };
            if (all) hitScratch.Add(h);
            else if (!found || lambda < best.distance) { best = h; found = true; }
        }
    }

    /// <summary>Swept sphere against the scripted colliders, like <see cref="ScanScriptedRay"/>.</summary>
    void ScanScriptedSweep(Vector3 origin, float radius, Vector3 dir, float maxDistance, bool all, ref RaycastHit best, ref bool found)
    {
        probeSphere.Radius = radius;
        var end = origin + dir * MathF.Min(maxDistance, 1e6f);
        var path = new JBoundingBox(Vector3.Min(origin, end) - new Vector3(radius), Vector3.Max(origin, end) + new Vector3(radius));
        JVector o = origin, d = dir, zero = JVector.Zero;
        var identity = JQuaternion.Identity;
        var inv = Vector3.One / dir;
        var list = Scripted();
        for (var i = 0; i < list.Length; i++)
        {
            ref readonly var e = ref list[i];
            if (JBoundingBox.Disjoint(e.box, path) || !Interval.RayMeetsBox(Interval.Grown(e.box, radius), origin, inv, maxDistance) || !Accepts(e.collider)) continue;
            var s = e.shape;
            ref var sd = ref s.RigidBody.Data;
            if (!NarrowPhase.Sweep(probeSphere, s, identity, sd.Orientation, o, sd.Position, d, zero,
                    out _, out var pB, out var n, out var lambda) || lambda > maxDistance) continue;
            var normal = lambda > 0 ? -(Vector3)n : -dir;
            var h = new RaycastHit { collider = e.collider, distance = lambda, point = lambda > 0 ? pB : origin, normal = normal };
            if (all) hitScratch.Add(h);
            else if (!found || lambda < best.distance) { best = h; found = true; }
        }
    }

    bool RayRecord(Jitter2.Collision.DynamicTree.RayCastResult r)
    {
        if (r.Entity is IColliderShape s)
            hitScratch.Add(new RaycastHit { collider = s.Owner, distance = r.Lambda, normal = r.Normal });
        return false; // keep visiting: every hit is recorded
    }

    bool SweepRecord(Jitter2.Collision.DynamicTree.SweepCastResult r)
    {
        if (r.Entity is IColliderShape s)
            hitScratch.Add(new RaycastHit { collider = s.Owner, distance = r.Lambda, point = r.PointB, normal = r.Lambda > 0 ? -(Vector3)r.Normal : Vector3.Zero });
        return false;
    }

    static bool Usable(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    static bool Direction(Vector3 d, out Vector3 unit)
    {
        var len = d.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) { unit = default; return false; }
        unit = d / len;
        return true;
    }

    // ---- rays ---------------------------------------------------------------------------------------

    /// <summary>The nearest hit along a ray, up to <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!Usable(origin) || !Direction(direction, out var dir) || !(maxDistance > 0)) return false;
        BeginQuery(layerMask, triggers);
        var max = MathF.Min(maxDistance, 1e30f);
        var found = false;
        if (Tree.RayCast(origin, dir, max, queryPre, null, out var proxy, out var normal, out var lambda) && proxy is IColliderShape s)
        {
            hit = new RaycastHit { collider = s.Owner, distance = lambda, point = origin + dir * lambda, normal = normal };
            found = true;
            max = lambda;
        }
        if (NearestTerrainRay(origin, dir, max, out var th))
        {
            hit = th;
            found = true;
            max = th.distance;
        }
        ScanScriptedRay(origin, dir, max, false, ref hit, ref found);
        return found;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>
    /// Every collider along a ray, nearest first, one hit per collider (its nearest), written into <paramref name="results"/>.
    /// Returns how many were written (at most the buffer's length; the nearest are kept).
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!RayAll(origin, direction, maxDistance, layerMask, triggers)) return 0;
        return Finish(results);
    }

    /// <summary>Like <see cref="RaycastAll(Vector3, Vector3, RaycastHit[], float, int, QueryTriggerInteraction)"/>, into a reused list (cleared first).</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!RayAll(origin, direction, maxDistance, layerMask, triggers)) return 0;
        return Finish(results);
    }

    /// <summary>Gathers every ray hit into hitScratch (unsorted, one or more per collider); false for an unusable ray.</summary>
    bool RayAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        if (!Usable(origin) || !Direction(direction, out var dir) || !(maxDistance > 0)) return false;
        BeginQuery(layerMask, triggers);
        hitScratch.Clear();
        var max = MathF.Min(maxDistance, 1e30f);
        Tree.RayCast(origin, dir, max, queryPre, rayRecord, out _, out _, out _);
        TerrainRayHits(origin, dir, max);
        RaycastHit none = default;
        var unused = false;
        ScanScriptedRay(origin, dir, max, true, ref none, ref unused);
        for (var i = 0; i < hitScratch.Count; i++)
        {
            var h = hitScratch[i];
            h.point = origin + dir * h.distance;
            hitScratch[i] = h;
        }
        return true;
    }

    // ---- sphere casts ---------------------------------------------------------------------------------

    /// <summary>
    /// The nearest collider a sphere of <paramref name="radius"/> meets when swept from <paramref name="origin"/> along
    /// <paramref name="direction"/> for <paramref name="maxDistance"/>. Colliders the sphere already overlaps at the start hit at distance 0.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!Usable(origin) || !Direction(direction, out var dir) || !(radius > 0) || !(maxDistance >= 0)) return false;
        BeginQuery(layerMask, triggers);
        JVector o = origin, d = dir;
        var max = MathF.Min(maxDistance, 1e30f);
        var found = false;
        if (Tree.SweepCastSphere(radius, o, d, max, sweepPre, null, out var proxy, out _, out var pB, out var n, out var lambda) && proxy is IColliderShape s)
        {
            hit = new RaycastHit { collider = s.Owner, distance = lambda, point = lambda > 0 ? pB : origin, normal = lambda > 0 ? -(Vector3)n : -dir };
            found = true;
            max = lambda;
        }
        if (terrains.Count > 0)
        {
            var grid = TerrainGridReady();
            for (var k = 0; k < terrains.Count; k++)
            {
                var t = terrains[k];
                if (!Accepts(t) || !TerrainSweep(t, grid, origin, radius, dir, max, out var th)) continue;
                hit = th;
                found = true;
                max = th.distance;
            }
        }
        ScanScriptedSweep(origin, radius, dir, max, false, ref hit, ref found);
        return found;
    }

    /// <summary>Every collider a swept sphere meets, nearest first, one hit per collider, into <paramref name="results"/>; returns the count.</summary>
    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!SweepAll(origin, radius, direction, maxDistance, layerMask, triggers)) return 0;
        return Finish(results);
    }

    /// <summary>Like the array form, into a reused list (cleared first).</summary>
    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!SweepAll(origin, radius, direction, maxDistance, layerMask, triggers)) return 0;
        return Finish(results);
    }

    bool SweepAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        if (!Usable(origin) || !Direction(direction, out var dir) || !(radius > 0) || !(maxDistance >= 0)) return false;
        BeginQuery(layerMask, triggers);
        hitScratch.Clear();
        JVector o = origin, d = dir;
        Tree.SweepCastSphere(radius, o, d, MathF.Min(maxDistance, 1e30f), sweepPre, sweepRecord, out _, out _, out _, out _, out _);
        TerrainSweepHits(origin, radius, dir, MathF.Min(maxDistance, 1e30f));
        RaycastHit none = default;
        var unused = false;
        ScanScriptedSweep(origin, radius, dir, MathF.Min(maxDistance, 1e30f), true, ref none, ref unused);
        return true;
    }

    // ---- overlaps ---------------------------------------------------------------------------------------

    /// <summary>Every collider touching a sphere, in registration order, into <paramref name="results"/>; returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        var found = OverlapCore(center, radius, layerMask, triggers);
        var n = Math.Min(found.Count, results.Length);
        for (var i = 0; i < n; i++) results[i] = found[i];
        return n;
    }

    /// <summary>Like the array form, into a reused list (cleared first).</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        results.AddRange(OverlapCore(center, radius, layerMask, triggers));
        return results.Count;
    }

    /// <summary>Whether any collider touches the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) => OverlapCore(center, radius, layerMask, triggers).Count > 0;

    readonly List<Collider> overlapScratch = new();

    List<Collider> OverlapCore(Vector3 center, float radius, int layerMask, QueryTriggerInteraction triggers)
    {
        overlapScratch.Clear();
        if (!Usable(center) || !(radius > 0) || !float.IsFinite(radius)) return overlapScratch;
        BeginQuery(layerMask, triggers);
        probeSphere.Radius = radius;
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        QueryTrees(box);
        JVector c = center;
        var identity = JQuaternion.Identity;
        for (var i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not IColliderShape s || candidates[i] is not RigidBodyShape shape) continue;
            var owner = s.Owner;
            if (owner.queryStamp == queryStamp || !Accepts(owner)) continue;
            if (owner.body!.IsMover) continue; // tested below, where it is now
            ref var d = ref shape.RigidBody.Data;
            if (!NarrowPhase.Overlap(probeSphere, shape, identity, d.Orientation, c, d.Position)) continue;
            owner.queryStamp = queryStamp;
            overlapScratch.Add(owner);
        }
        var list = Scripted();
        for (var i = 0; i < list.Length; i++)
        {
            ref readonly var e = ref list[i];
            var owner = e.collider;
            if (JBoundingBox.Disjoint(e.box, box) || owner.queryStamp == queryStamp || !Accepts(owner)) continue;
            ref var d = ref e.shape.RigidBody.Data;
            if (!NarrowPhase.Overlap(probeSphere, e.shape, identity, d.Orientation, c, d.Position)) continue;
            owner.queryStamp = queryStamp;
            overlapScratch.Add(owner);
        }
        overlapScratch.Sort(ColliderOrder);
        return overlapScratch;
    }

    /// <summary>The nearest point of a collider to a position (the position itself when inside).</summary>
    internal Vector3 ClosestPoint(Collider c, Vector3 position)
    {
        SyncAll();
        var best = position;
        var bestDist = float.MaxValue;
        var point = pointProbe;
        JVector p = position;
        var identity = JQuaternion.Identity;
        for (var i = 0; i < c.shapes.Count; i++)
        {
            var s = c.shapes[i];
            ref var d = ref s.RigidBody.Data;
            if (NarrowPhase.Distance(point, s, identity, d.Orientation, p, d.Position, out _, out var pb, out _, out var dist))
            {
                if (dist < bestDist) { bestDist = dist; best = pb; }
            }
            else return position; // inside
        }
        return best;
    }

    // ---- results ------------------------------------------------------------------------------------------

    /// <summary>Keeps each collider's nearest hit and sorts by distance (ties by registration order).</summary>
    void Reduce()
    {
        hitScratch.Sort(HitOrder); // PERF: cached comparison; the IComparer overload allocates
        var w = 0;
        queryStamp++;
        for (var r = 0; r < hitScratch.Count; r++)
        {
            var h = hitScratch[r];
            if (h.collider.queryStamp == queryStamp) continue;
            h.collider.queryStamp = queryStamp;
            hitScratch[w++] = h;
        }
        hitScratch.RemoveRange(w, hitScratch.Count - w);
    }

    int Finish(RaycastHit[] results)
    {
        Reduce();
        var n = Math.Min(hitScratch.Count, results.Length);
        for (var i = 0; i < n; i++) results[i] = hitScratch[i];
        return n;
    }

    int Finish(List<RaycastHit> results)
    {
        Reduce();
        results.AddRange(hitScratch);
        return results.Count;
    }

    static readonly Comparison<RaycastHit> HitOrder = static (x, y) =>
    {
        var c = x.distance.CompareTo(y.distance);
        return c != 0 ? c : x.collider.id.CompareTo(y.collider.id);
    };

    static readonly Comparison<Collider> ColliderOrder = static (x, y) => x.id.CompareTo(y.id);
}
