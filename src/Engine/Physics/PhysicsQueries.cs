using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace RotorStrike.Engine;

/// <summary>
/// Ray casts, sphere casts and sphere overlaps of one physics world, with their filters and scratch buffers.
/// Each query searches the main tree (static and dynamic colliders), the terrains (on their grids when they lie
/// unturned) and the scripted colliders where they are now. Queries run on the main thread, one at a time.
/// </summary>
internal sealed class PhysicsQueries
{
    readonly PhysicsWorld physics;

    // Query state read by the cached filter delegates.
    int queryMask;
    bool queryTriggers;
    int queryStamp;
    Collider? queryOnly; // when set, the one collider a tree search may return
    readonly DynamicTree.RayCastFilterPre queryPre;
    readonly DynamicTree.RayCastFilterPost rayRecord;
    readonly DynamicTree.SweepCastFilterPre sweepPre;
    readonly DynamicTree.SweepCastFilterPost sweepRecord;
    // PERF: sized for a busy fight, so that a query meeting more than ever before does not grow them.
    readonly List<RaycastHit> hitScratch = new(64);
    readonly List<Collider> overlapScratch = new(64);
    readonly List<IDynamicTreeProxy> candidates = new(256);
    readonly SphereShape probeSphere = new(1f);
    readonly SphereShape pointProbe = new(1e-4f);

    // The terrain sphere sweep under way, for SweepPre's cheap rejection of triangles it passes over.
    Vector3 sweepFrom, sweepDir;
    float sweepRadius, sweepLength;
    bool sweepAboveGround;

    public PhysicsQueries(PhysicsWorld physics)
    {
        this.physics = physics;
        queryPre = QueryPre;
        rayRecord = RayRecord;
        sweepRecord = SweepRecord;
        sweepPre = SweepPre;
    }

    PhysicsTerrain terrains => physics.terrain;

    void BeginQuery(int layerMask, QueryTriggerInteraction triggers)
    {
        physics.SyncAll();
        queryMask = layerMask;
        queryTriggers = triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && physics.queriesHitTriggers);
        queryStamp = physics.NextStamp();
    }

    bool Accepts(Collider c) =>
        c.physics != null && ((queryMask >> c.gameObject.layer) & 1) != 0 && (queryTriggers || !c.isTrigger)
        && (queryOnly == null || ReferenceEquals(c, queryOnly));

    // Tree queries skip scripted colliders (their tree entries may lag); ScanScripted* test those directly.
    bool QueryPre(IDynamicTreeProxy proxy) => proxy is IColliderShape s && !s.Owner.body!.IsMover && Accepts(s.Owner);

    bool SweepPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s || s.Owner.body!.IsMover || !Accepts(s.Owner)) return false;
        return !sweepAboveGround || proxy is not TerrainTriangle || !PassesOver(proxy.WorldBoundingBox);
    }

    bool RayRecord(DynamicTree.RayCastResult r)
    {
        if (r.Entity is IColliderShape s)
            hitScratch.Add(new RaycastHit { collider = s.Owner, distance = r.Lambda, normal = r.Normal });
        return false; // keep visiting: every hit is recorded
    }

    bool SweepRecord(DynamicTree.SweepCastResult r)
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

    // ---- terrain --------------------------------------------------------------------------------------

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
        var tree = terrains.Tree!;
        queryOnly = t;
        var found = tree.RayCast(origin, dir, max, queryPre, null, out var proxy, out var tn, out var l) && proxy is IColliderShape;
        queryOnly = null;
        if (found) hit = new RaycastHit { collider = t, distance = l, point = origin + dir * l, normal = tn };
        return found;
    }

    /// <summary>
    /// A swept sphere against one terrain. PERF: the sphere meets the surface no later than its centre does, so the
    /// centre's ray hit (cheap, on the grid) bounds how far the triangle sweep has to search.
    /// </summary>
    bool TerrainSweep(TerrainCollider t, bool grid, Vector3 origin, float radius, Vector3 dir, float max, out RaycastHit hit)
    {
        hit = default;
        var tree = terrains.Tree!;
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
            Vector3 pB, n;
            float l;
            if (grid)
            {
                if (!GridSweep(t, o, radius, dir, len, out l, out pB, out n)) continue;
            }
            else
            {
                if (!tree.SweepCastSphere(radius, o, d, len, sweepPre, null, out var proxy, out _, out var tp, out var tn, out l) || proxy is not IColliderShape) continue;
                pB = tp;
                n = tn;
            }
            found = true;
            var at = start + l;
            // Overlapping at a later piece's start means the touch came right at the previous piece's end.
            var overlapped = l <= 0;
            hit = new RaycastHit
            {
                collider = t,
                distance = at,
                point = overlapped ? origin + dir * at : pB,
                normal = overlapped ? -dir : -n,
            };
        }
        sweepAboveGround = false;
        queryOnly = null;
        return found;
    }

    /// <summary>
    /// One piece of a terrain sphere sweep on the grid: the triangles of the cells under the piece, each swept in
    /// closed form; the nearest hit, its point and the normal as the native sweep reports it (facing away from the sphere).
    /// </summary>
    bool GridSweep(TerrainCollider t, Vector3 origin, float radius, Vector3 dir, float length, out float distance, out Vector3 point, out Vector3 normal)
    {
        distance = float.MaxValue;
        point = normal = default;
        var end = origin + dir * length;
        var box = new JBoundingBox(Vector3.Min(origin, end) - new Vector3(radius), Vector3.Max(origin, end) + new Vector3(radius));
        candidates.Clear();
        t.GatherTriangles(box, candidates);
        var found = false;
        for (var i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not TerrainTriangle tri || PassesOver(tri.WorldBoundingBox)) continue;
            tri.GetWorldVertices(out var a, out var b, out var c);
            if (!SphereSweep.Triangle(origin, dir, radius, length, a, b, c, out var l, out var p, out var n) || l >= distance) continue;
            found = true;
            distance = l;
            point = p;
            normal = -n;
        }
        return found;
    }

    /// <summary>
    /// A ray (<paramref name="radius"/> 0) or a swept sphere against each terrain the query accepts: every hit into
    /// hitScratch, or the nearest into <paramref name="best"/>.
    /// </summary>
    bool TerrainHits(Vector3 origin, float radius, Vector3 dir, float max, bool all, out RaycastHit best)
    {
        best = default;
        if (terrains.Count == 0) return false;
        var grid = terrains.GridReady();
        var found = false;
        for (var k = 0; k < terrains.Count; k++)
        {
            var t = terrains[k];
            if (!Accepts(t)) continue;
            RaycastHit h;
            if (!(radius > 0 ? TerrainSweep(t, grid, origin, radius, dir, max, out h) : TerrainRay(t, grid, origin, dir, max, out h))) continue;
            if (all)
            {
                hitScratch.Add(h);
                continue;
            }
            best = h;
            max = h.distance;
            found = true;
        }
        return found;
    }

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

    // ---- scripted colliders -------------------------------------------------------------------------------

    /// <summary>Ray against the scripted colliders: the nearest into <paramref name="best"/>, or every hit into hitScratch.</summary>
    void ScanScriptedRay(Vector3 origin, Vector3 dir, float maxDistance, bool all, ref RaycastHit best, ref bool found)
    {
        // PERF: a box test per shape, exact casts only for boxes the ray meets.
        JVector o = origin, d = dir;
        var inv = Vector3.One / dir;
        var near = physics.scripted.AlongRay(origin, dir, maxDistance);
        var list = physics.scripted.Current();
        for (var k = 0; k < near.Length; k++)
        {
            ref readonly var e = ref list[near[k]];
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
        var near = physics.scripted.Near(path);
        var list = physics.scripted.Current();
        for (var k = 0; k < near.Length; k++)
        {
            ref readonly var e = ref list[near[k]];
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

    // ---- rays ---------------------------------------------------------------------------------------

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        hit = default;
        if (!Usable(origin) || !Direction(direction, out var dir) || !(maxDistance > 0)) return false;
        BeginQuery(layerMask, triggers);
        var max = MathF.Min(maxDistance, 1e30f);
        var found = false;
        if (physics.Tree.RayCast(origin, dir, max, queryPre, null, out var proxy, out var normal, out var lambda) && proxy is IColliderShape s)
        {
            hit = new RaycastHit { collider = s.Owner, distance = lambda, point = origin + dir * lambda, normal = normal };
            found = true;
            max = lambda;
        }
        if (TerrainHits(origin, 0, dir, max, false, out var th))
        {
            hit = th;
            found = true;
            max = th.distance;
        }
        ScanScriptedRay(origin, dir, max, false, ref hit, ref found);
        return found;
    }

    /// <summary>Every ray hit, one per collider, nearest first, into <paramref name="array"/> or <paramref name="list"/> (cleared first).</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, RaycastHit[]? array, List<RaycastHit>? list, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        list?.Clear();
        if (!Usable(origin) || !Direction(direction, out var dir) || !(maxDistance > 0)) return 0;
        BeginQuery(layerMask, triggers);
        hitScratch.Clear();
        var max = MathF.Min(maxDistance, 1e30f);
        physics.Tree.RayCast(origin, dir, max, queryPre, rayRecord, out _, out _, out _);
        TerrainHits(origin, 0, dir, max, true, out _);
        RaycastHit none = default;
        var unused = false;
        ScanScriptedRay(origin, dir, max, true, ref none, ref unused);
        for (var i = 0; i < hitScratch.Count; i++)
        {
            var h = hitScratch[i];
            h.point = origin + dir * h.distance;
            hitScratch[i] = h;
        }
        return Finish(array, list);
    }

    // ---- sphere casts ---------------------------------------------------------------------------------

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        hit = default;
        if (!Usable(origin) || !Direction(direction, out var dir) || !(radius > 0) || !(maxDistance >= 0)) return false;
        BeginQuery(layerMask, triggers);
        JVector o = origin, d = dir;
        var max = MathF.Min(maxDistance, 1e30f);
        var found = false;
        if (physics.Tree.SweepCastSphere(radius, o, d, max, sweepPre, null, out var proxy, out _, out var pB, out var n, out var lambda) && proxy is IColliderShape s)
        {
            hit = new RaycastHit { collider = s.Owner, distance = lambda, point = lambda > 0 ? pB : origin, normal = lambda > 0 ? -(Vector3)n : -dir };
            found = true;
            max = lambda;
        }
        if (TerrainHits(origin, radius, dir, max, false, out var th))
        {
            hit = th;
            found = true;
            max = th.distance;
        }
        ScanScriptedSweep(origin, radius, dir, max, false, ref hit, ref found);
        return found;
    }

    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, RaycastHit[]? array, List<RaycastHit>? list, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        list?.Clear();
        if (!Usable(origin) || !Direction(direction, out var dir) || !(radius > 0) || !(maxDistance >= 0)) return 0;
        BeginQuery(layerMask, triggers);
        hitScratch.Clear();
        JVector o = origin, d = dir;
        var max = MathF.Min(maxDistance, 1e30f);
        physics.Tree.SweepCastSphere(radius, o, d, max, sweepPre, sweepRecord, out _, out _, out _, out _, out _);
        TerrainHits(origin, radius, dir, max, true, out _);
        RaycastHit none = default;
        var unused = false;
        ScanScriptedSweep(origin, radius, dir, max, true, ref none, ref unused);
        return Finish(array, list);
    }

    // ---- overlaps ---------------------------------------------------------------------------------------

    /// <summary>Every collider touching a sphere, in registration order (a reused list).</summary>
    public List<Collider> Overlap(Vector3 center, float radius, int layerMask, QueryTriggerInteraction triggers)
    {
        overlapScratch.Clear();
        if (!Usable(center) || !(radius > 0) || !float.IsFinite(radius)) return overlapScratch;
        BeginQuery(layerMask, triggers);
        probeSphere.Radius = radius;
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        physics.QueryTrees(box, candidates);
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
        var near = physics.scripted.Near(box);
        var list = physics.scripted.Current();
        for (var k = 0; k < near.Length; k++)
        {
            ref readonly var e = ref list[near[k]];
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
    public Vector3 ClosestPoint(Collider c, Vector3 position)
    {
        physics.SyncAll();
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

    /// <summary>Keeps each collider's nearest hit, sorted by distance (ties by registration order), and writes them out.</summary>
    int Finish(RaycastHit[]? array, List<RaycastHit>? list)
    {
        hitScratch.Sort(HitOrder); // PERF: cached comparison; the IComparer overload allocates
        var w = 0;
        var seen = physics.NextStamp();
        for (var r = 0; r < hitScratch.Count; r++)
        {
            var h = hitScratch[r];
            if (h.collider.queryStamp == seen) continue;
            h.collider.queryStamp = seen;
            hitScratch[w++] = h;
        }
        hitScratch.RemoveRange(w, hitScratch.Count - w);
        if (list != null)
        {
            list.AddRange(hitScratch);
            return list.Count;
        }
        var n = Math.Min(hitScratch.Count, array!.Length);
        for (var i = 0; i < n; i++) array[i] = hitScratch[i];
        return n;
    }

    static readonly Comparison<RaycastHit> HitOrder = static (x, y) =>
    {
        var c = x.distance.CompareTo(y.distance);
        return c != 0 ? c : x.collider.id.CompareTo(y.collider.id);
    };

    static readonly Comparison<Collider> ColliderOrder = static (x, y) => x.id.CompareTo(y.id);
}
