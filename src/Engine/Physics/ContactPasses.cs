using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace RotorStrike.Engine;

/// <summary>
/// Who touches whom, step by step: the pass over every moving solid collider (contacts with solids, overlaps with
/// triggers), the pass over moving triggers, the pairs they keep, and the enter/exit moments those pairs owe.
/// <para>
/// Found here rather than read from the native contact store: that store only covers pairs with a dynamic body,
/// and its sweeps for fast bodies drop and rebuild contacts from step to step. Static triggers are only ever
/// found from the moving side, so they never sift through the terrain's triangles.
/// </para>
/// </summary>
internal sealed class ContactPasses
{
    // PERF: the pair store, its pools and the step's lists start at the size of a busy fight, so that play does not
    // grow them now and then as the number of touching pairs reaches a new high (a few hundred bytes each time).
    const int BusyPairs = 256;

    readonly PhysicsWorld physics;
    readonly List<Collider> triggers = new();
    readonly List<Collider> movers = new(); // solid colliders of everything that moves: rigid bodies and characters
    // PERF: the store is asked only when a pair is made or ended, or when a pass has nothing remembered for two
    // colliders (see ShapeSweep.Overlap and Collider.terrainMemo): not once per pair per step.
    readonly Dictionary<ulong, ColliderPair> pairs = new(BusyPairs);
    readonly List<ColliderPair> live = new(BusyPairs); // the same pairs, for the walk at the end of each step
    readonly Stack<ColliderPair> pairPool = new(BusyPairs);
    readonly Stack<Collision> collisionPool = new(BusyPairs / 4);
    readonly List<ColliderPair> fresh = new(BusyPairs / 4);
    readonly List<ColliderPair> ended = new(BusyPairs / 4);
    readonly List<(ColliderPair pair, bool enter)> moments = new(BusyPairs / 2);
    readonly List<ColliderPair> retired = new(BusyPairs / 4); // ended outside the step's own pass; pooled at the next step
    readonly List<IDynamicTreeProxy> candidates = new(BusyPairs);
    readonly Stack<List<ColliderPair>> goneLists = new();
    readonly Stack<List<ColliderPair>> pairLists = new();
    readonly ShapeSweep sweep;
    bool[] terrainReady = [];
    JBoundingBox[] terrainBounds = [];
    int stepIndex;

    public ContactPasses(PhysicsWorld physics)
    {
        this.physics = physics;
        sweep = new ShapeSweep(physics);
        for (var i = 0; i < BusyPairs / 4; i++) pairPool.Push(new ColliderPair());
        for (var i = 0; i < BusyPairs / 16; i++) collisionPool.Push(new Collision());
        for (var i = 0; i < 16; i++) pairLists.Push(new List<ColliderPair>(4));
    }

    PhysicsTerrain terrains => physics.terrain;

    /// <summary>Puts a collider on the list its pass walks: triggers, or moving solids.</summary>
    public void File(Collider c)
    {
        sweep.Changed();
        if (c.isTrigger) triggers.Add(c);
        else if (c.body!.kind != BodyKind.Static) movers.Add(c);
    }

    public void Unfile(Collider c)
    {
        sweep.Changed();
        triggers.Remove(c);
        movers.Remove(c);
    }

    /// <summary>A new step: contacts noted from here on belong to it.</summary>
    public void BeginStep()
    {
        stepIndex++;
        if (retired.Count > 0) RecycleRetired();
    }

    static ulong KeyOf(Collider a, Collider b) => ((ulong)(uint)a.id << 32) | (uint)b.id;

    /// <summary>The tracked pair of two colliders, or null: from the store.</summary>
    ColliderPair? Lookup(Collider x, Collider y)
    {
        pairs.TryGetValue(x.id < y.id ? KeyOf(x, y) : KeyOf(y, x), out var p);
        return p;
    }

    /// <summary>The tracked pair of two colliders, or null: from <paramref name="memo"/> when it still answers, else from the store (and remembered).</summary>
    ColliderPair? Find(Collider x, Collider y, ref PairMemo memo)
    {
        if (memo.Answers(x, y, out var p)) return p;
        p = Lookup(x, y);
        memo.Remember(p, x, y);
        return p;
    }

    /// <summary>The pair of a collider with a terrain, through the collider's memo of the terrain it last met.</summary>
    ColliderPair? FindWithTerrain(Collider m, Collider terrain)
    {
        if (!ReferenceEquals(m.terrainMet, terrain))
        {
            m.terrainMet = terrain;
            m.terrainMemo = default;
        }
        return Find(m, terrain, ref m.terrainMemo);
    }

    /// <summary>The pair of two colliders, through whatever the caller remembers of them.</summary>
    ColliderPair? Find(Collider x, Collider y, ShapeSweep.Overlap? overlap)
    {
        if (overlap != null) return Find(x, y, ref overlap.memo);
        if (y is TerrainCollider) return FindWithTerrain(x, y);
        if (x is TerrainCollider) return FindWithTerrain(y, x);
        return Lookup(x, y);
    }

    /// <summary>
    /// Notes that two colliders touch in this step; the first sighting becomes an enter. <paramref name="p"/> is their
    /// tracked pair (null for none); returns it, or null when it was seen in this step already.
    /// </summary>
    ColliderPair? Touch(ColliderPair? p, Collider x, Collider y, bool trigger)
    {
        if (p != null)
        {
            if (p.lastSeen == stepIndex) return null;
            p.lastSeen = stepIndex;
            return p;
        }
        var (a, b) = x.id < y.id ? (x, y) : (y, x);
        var key = KeyOf(a, b);
        p = pairPool.Count > 0 ? pairPool.Pop() : new ColliderPair();
        p.key = key;
        p.a = a;
        p.b = b;
        p.trigger = trigger;
        p.hostA = HostOf(a);
        p.hostB = HostOf(b);
        p.entered = false;
        p.alive = true;
        p.sending = p.exitOwed = false;
        p.lastSeen = stepIndex;
        pairs.Add(key, p);
        p.liveIndex = live.Count;
        live.Add(p);
        p.indexInA = Link(a, p);
        p.indexInB = Link(b, p);
        a.pairStamp++;
        b.pairStamp++;
        fresh.Add(p);
        return p;
    }

    int Link(Collider c, ColliderPair p)
    {
        // PERF: a collider's first pair takes a list handed back by one that left, so a pickup touched for the first
        // time minutes into a fight allocates nothing.
        var list = c.pairs ??= pairLists.Count > 0 ? pairLists.Pop() : new List<ColliderPair>(4);
        list.Add(p);
        return list.Count - 1;
    }

    /// <summary>Stops tracking a pair: out of the store, the live list and both colliders' lists.</summary>
    void Untrack(ColliderPair p)
    {
        pairs.Remove(p.key);
        var last = live[^1];
        live[p.liveIndex] = last;
        last.liveIndex = p.liveIndex;
        live.RemoveAt(live.Count - 1);
        Unlink(p.a, p.indexInA);
        Unlink(p.b, p.indexInB);
        p.alive = false;
    }

    static void Unlink(Collider c, int index)
    {
        var list = c.pairs!;
        var last = list[^1];
        list[index] = last;
        if (ReferenceEquals(last.a, c)) last.indexInA = index;
        else last.indexInB = index;
        list.RemoveAt(list.Count - 1);
    }

    /// <summary>
    /// Notes a solid contact of <paramref name="onto"/> with <paramref name="other"/> in this step; a pair not yet
    /// entered takes the point, the normal (facing <paramref name="onto"/>) and the other's velocity relative to it.
    /// </summary>
    public void Noted(Collider onto, Collider other, Vector3 point, Vector3 normalTowardOnto, float separation, Vector3 relativeVelocity) =>
        Noted(Find(onto, other, null), onto, other, point, normalTowardOnto, separation, relativeVelocity);

    void Noted(ColliderPair? tracked, Collider onto, Collider other, Vector3 point, Vector3 normalTowardOnto, float separation, Vector3 relativeVelocity)
    {
        var p = Touch(tracked, onto, other, false);
        if (p == null || p.entered) return;
        var ours = ReferenceEquals(onto, p.a);
        p.point = point;
        p.normal = ours ? normalTowardOnto : -normalTowardOnto;
        p.separation = separation;
        p.relativeVelocity = ours ? relativeVelocity : -relativeVelocity;
    }

    static GameObject? HostOf(Collider c)
    {
        var host = c.body?.rigidbody?.gameObject;
        return host == null || host == c.gameObject ? null : host;
    }

    bool SeenThisStep(ColliderPair? p) => p != null && p.lastSeen == stepIndex;

    public void FindPairs()
    {
        MoverPass();
        MovingTriggerTerrainPass();
    }

    /// <summary>Every moving solid collider (rigid bodies and characters) against what its box reaches.</summary>
    void MoverPass()
    {
        // PERF: the sweep keeps which boxes meet a moving one's from step to step (see ShapeSweep), where a tree
        // query per mover cost several times as much; cheap boolean tests come before any contact point.
        sweep.FindPairs(this);
        if (terrains.Count == 0) return;
        // PERF: what every mover asks of each terrain, found once per pass (nothing moves during it).
        if (terrainReady.Length < terrains.Count)
        {
            terrainReady = new bool[terrains.Count];
            terrainBounds = new JBoundingBox[terrains.Count];
        }
        for (var t = 0; t < terrains.Count; t++)
        {
            terrainReady[t] = terrains[t].GridReady;
            if (terrainReady[t]) terrainBounds[t] = terrains[t].GridBounds();
        }
        for (var i = 0; i < movers.Count; i++)
        {
            var m = movers[i];
            if (m.shapes.Count == 0) continue;
            var box = PhysicsWorld.MergedBox(m);
            box.Min -= new JVector(PhysicsWorld.ContactOffset);
            box.Max += new JVector(PhysicsWorld.ContactOffset);
            // PERF: a mover already found resting on or sunk into every terrain needs none of their triangles.
            if (SunkIntoTerrain(m, box)) continue;
            candidates.Clear();
            terrains.Gather(box, candidates);
            for (var j = 0; j < candidates.Count; j++)
                if (candidates[j] is TerrainTriangle tri) Consider(m, tri.Owner, tri, null);
        }
    }

    /// <summary>The set of shapes in the main world changed (a rebuild).</summary>
    public void ShapesChanged() => sweep.Changed();

    /// <summary>
    /// A mover against one shape its box meets: a trigger it is in, or a solid it touches. <paramref name="overlap"/>
    /// is the sweep's record of the two boxes (null for a terrain triangle), which remembers their pair.
    /// </summary>
    public void Consider(Collider m, Collider o, RigidBodyShape other, ShapeSweep.Overlap? overlap)
    {
        if (ReferenceEquals(o, m) || !physics.MayTouch(m, o)) return;
        if (o.isTrigger)
        {
            var t = Find(m, o, overlap);
            if (SeenThisStep(t) || !OverlapsShape(m, other)) return;
            Touch(t, m, o, true);
            return;
        }
        var ob = o.body!;
        if (ob.kind != BodyKind.Static && o.id < m.id) return; // the other one's pass covers the pair
        var p = Find(m, o, overlap);
        if (SeenThisStep(p)) return;
        var known = p is { entered: true };
        if (!TouchingShapes(m, other, PhysicsWorld.ContactOffset, !known, out var point, out var nTowardM, out var sep)) return;
        Noted(p, m, o, point, nTowardM, sep, (Vector3)ob.native.Velocity - (Vector3)m.body!.native.Velocity);
    }

    /// <summary>
    /// A moving trigger against one shape its box meets in the sweep: a static collider, or a moving trigger after it
    /// in registration order (moving solids found it from their side already).
    /// </summary>
    public void ConsiderFromTrigger(Collider t, Collider o, RigidBodyShape other, ShapeSweep.Overlap overlap)
    {
        if (ReferenceEquals(o, t) || !physics.MayTouch(t, o)) return;
        if (o.body!.kind != BodyKind.Static && (!o.isTrigger || o.id < t.id)) return;
        var p = Find(t, o, ref overlap.memo);
        if (SeenThisStep(p) || !OverlapsShape(t, other)) return;
        Touch(p, t, o, true);
    }

    /// <summary>
    /// A collider whose lowest point lies at or under the terrain surface touches the terrain: noted without testing
    /// its triangles one by one. PERF: things driving or resting on the ground are most of the terrain contacts.
    /// </summary>
    /// <returns>Whether the pair of <paramref name="m"/> with every terrain it may touch has been seen in this step.</returns>
    bool SunkIntoTerrain(Collider m, in JBoundingBox box)
    {
        var all = true;
        for (var t = 0; t < terrains.Count; t++)
        {
            var terrain = terrains[t];
            if (!physics.MayTouch(m, terrain)) continue;
            if (!terrainReady[t]) { all = false; continue; } // heights alone say nothing about a turned terrain
            if (JBoundingBox.Disjoint(terrainBounds[t], box)) { all = false; continue; }
            if (terrain.WhollyAbove(box)) continue; // PERF: airborne movers need neither probes nor triangles
            var p = FindWithTerrain(m, terrain);
            if (SeenThisStep(p)) continue;
            if (!PhysicsTerrain.Probe(m, terrain, out var surface, out var normal, out var separation))
            {
                all = false;
                continue;
            }
            Noted(p, m, terrain, surface, normal, separation, -(Vector3)m.body!.native.Velocity);
        }
        return all;
    }

    /// <summary>
    /// Triggers that move, against the terrain's triangles (the sweep finds what else they meet: see
    /// <see cref="ConsiderFromTrigger"/>).
    /// </summary>
    void MovingTriggerTerrainPass()
    {
        if (terrains.Count == 0) return;
        for (var i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            if (t.shapes.Count == 0 || t.body!.kind == BodyKind.Static) continue;
            var box = PhysicsWorld.MergedBox(t);
            candidates.Clear();
            terrains.Gather(box, candidates);
            for (var j = 0; j < candidates.Count; j++)
            {
                if (candidates[j] is not TerrainTriangle tri) continue;
                var o = tri.Owner;
                if (!physics.MayTouch(t, o)) continue;
                var p = FindWithTerrain(t, o);
                if (SeenThisStep(p) || !OverlapsShape(t, tri)) continue;
                Touch(p, t, o, true);
            }
        }
    }

    static bool OverlapsShape(Collider c, RigidBodyShape other)
    {
        ref var ob = ref other.RigidBody.Data;
        var placed = other as PlacedShape;
        for (var i = 0; i < c.shapes.Count; i++)
        {
            var s = c.shapes[i];
            // PERF: a trigger pair lasts many steps, mostly with one shape well inside the other: a centre inside the
            // other shape settles it without the iterative test.
            if (placed != null && s is PlacedShape own && (placed.Contains(own.WorldCentre()) || own.Contains(placed.WorldCentre()))) return true;
            ref var sb = ref s.RigidBody.Data;
            if (NarrowPhase.Overlap(s, other, sb.Orientation, ob.Orientation, sb.Position, ob.Position)) return true;
        }
        return false;
    }

    /// <summary>Whether a collider's shapes come within <paramref name="margin"/> of another shape; point and normal (facing c) of the closest approach.</summary>
    static bool TouchingShapes(Collider c, RigidBodyShape other, float margin, bool needPoint, out Vector3 point, out Vector3 normalTowardC, out float separation)
    {
        ref var ob = ref other.RigidBody.Data;
        var found = false;
        point = normalTowardC = default;
        separation = float.MaxValue;
        JVector t0 = default, tn = default;
        var triangle = other is TerrainTriangle;
        if (triangle)
        {
            ((TerrainTriangle)other).GetWorldVertices(out t0, out var t1, out var t2);
            tn = JVector.Normalize(JVector.Cross(t1 - t0, t2 - t0));
        }
        for (var i = 0; i < c.shapes.Count; i++)
        {
            var s = c.shapes[i];
            ref var sb = ref s.RigidBody.Data;
            if (triangle)
            {
                // PERF: the triangle's own plane separates most shapes that are above it; no GJK needed for those.
                var down = JVector.ConjugatedTransform(-tn, sb.Orientation);
                s.SupportMap(down, out var local);
                var deepest = sb.Position + JVector.Transform(local, sb.Orientation);
                if (JVector.Dot(deepest - t0, tn) > margin) continue;
            }
            if (NarrowPhase.Overlap(s, other, sb.Orientation, ob.Orientation, sb.Position, ob.Position))
            {
                if (!needPoint) return true; // a known pair only needs to know it still touches
                if (!NarrowPhase.Collision(s, other, sb.Orientation, ob.Orientation, sb.Position, ob.Position,
                        out var pA, out var pB, out var n, out var pen)) continue;
                found = true;
                separation = -pen;
                point = ((Vector3)pA + (Vector3)pB) * 0.5f;
                normalTowardC = -(Vector3)n; // the native normal points from c toward the other shape
                return true;
            }
            if (!NarrowPhase.Distance(s, other, sb.Orientation, ob.Orientation, sb.Position, ob.Position,
                    out var dA, out var dB, out var dn, out var dist)) continue;
            if (dist > margin || dist >= separation) continue;
            found = true;
            separation = dist;
            point = ((Vector3)dA + (Vector3)dB) * 0.5f;
            normalTowardC = -(Vector3)dn; // from c toward the other shape
            if (!needPoint) return true;
        }
        return found;
    }

    // ---- moments --------------------------------------------------------------------------------------

    /// <summary>Ends the pairs not seen in this step and delivers every enter and exit the step owes.</summary>
    public void Deliver()
    {
        // Pairs not seen this step end: triggers at once, collisions after a short grace.
        ended.Clear();
        for (var i = 0; i < live.Count; i++)
        {
            var p = live[i];
            if (p.lastSeen == stepIndex) continue;
            if (p.trigger || stepIndex - p.lastSeen > PhysicsWorld.ExitGraceSteps) ended.Add(p);
        }
        moments.Clear();
        for (var i = 0; i < ended.Count; i++)
        {
            var p = ended[i];
            Untrack(p);
            if (p.entered) moments.Add((p, false));
            else Recycle(p);
        }
        for (var i = 0; i < fresh.Count; i++) moments.Add((fresh[i], true));
        fresh.Clear();
        moments.Sort(MomentOrder); // PERF: cached comparison; the IComparer overload allocates

        for (var i = 0; i < moments.Count; i++)
        {
            var (p, enter) = moments[i];
            if (enter)
            {
                if (!p.alive || p.a.physics == null || p.b.physics == null) continue;
                p.entered = true;
                p.sending = true;
                Send(p, true);
                p.sending = false;
                if (p.exitOwed)
                {
                    // Switched off by its own enter moment: everyone hears the enter, then the exit.
                    p.exitOwed = false;
                    Send(p, false);
                }
            }
            else
            {
                Send(p, false);
                Recycle(p);
            }
        }
        moments.Clear();
    }

    void Recycle(ColliderPair p)
    {
        p.generation++;
        p.a = p.b = null!;
        p.hostA = p.hostB = null;
        Release(ref p.forA);
        Release(ref p.forB);
        pairPool.Push(p);
    }

    void Release(ref Collision? c)
    {
        if (c == null) return;
        c.Clear();
        collisionPool.Push(c);
        c = null;
    }

    Collision TakeCollision() => collisionPool.Count > 0 ? collisionPool.Pop() : new Collision();

    /// <summary>
    /// Pools the pairs ended by a collider leaving. Called where no moment is under way (the start of a step), since
    /// such a pair may still owe its exit to the step's own delivery.
    /// </summary>
    void RecycleRetired()
    {
        for (var i = 0; i < retired.Count; i++) Recycle(retired[i]);
        retired.Clear();
    }

    static readonly Comparison<ColliderPair> ByKey = static (x, y) => x.key.CompareTo(y.key);

    /// <summary>Ends every pair of a collider that leaves the world, delivering the exits now.</summary>
    public void DropPairsOf(Collider c)
    {
        if (c.pairs is not { Count: > 0 } own)
        {
            Recycle(c);
            return;
        }
        // A list per call from a small pool: exits may remove further colliders and come back here.
        var gone = goneLists.Count > 0 ? goneLists.Pop() : new List<ColliderPair>();
        gone.AddRange(own);
        if (gone.Count > 1) gone.Sort(ByKey);
        for (var i = 0; i < gone.Count; i++)
        {
            var p = gone[i];
            Untrack(p);
            fresh.Remove(p);
            retired.Add(p);
        }
        for (var i = 0; i < gone.Count; i++)
        {
            var p = gone[i];
            if (!p.entered) continue;
            if (p.sending) p.exitOwed = true;
            else Send(p, false);
        }
        gone.Clear();
        goneLists.Push(gone);
        Recycle(c);
    }

    /// <summary>A collider leaving the world with no pairs left hands its list on (an exit may have linked it anew).</summary>
    void Recycle(Collider c)
    {
        if (c.pairs is not { Count: 0 } list) return;
        c.pairs = null;
        pairLists.Push(list);
    }

    enum Moment { TriggerEnter, TriggerExit, CollisionEnter, CollisionExit }

    void Send(ColliderPair p, bool enter)
    {
        // Moments go to the collider's object, and to its rigid body's object when that is another one.
        if (p.trigger)
        {
            var m = enter ? Moment.TriggerEnter : Moment.TriggerExit;
            SendTo(p.a.gameObject, m, p.b, null);
            if (p.hostA != null) SendTo(p.hostA, m, p.b, null);
            SendTo(p.b.gameObject, m, p.a, null);
            if (p.hostB != null) SendTo(p.hostB, m, p.a, null);
            return;
        }
        if (enter)
        {
            var pa = new ContactPoint(p.point, p.normal, p.separation);
            var pb = new ContactPoint(p.point, -p.normal, p.separation);
            // PERF: only objects with a component that takes collision moments get a Collision to read.
            if (HearsCollisions(p.a.gameObject) || (p.hostA != null && HearsCollisions(p.hostA))) p.forA = TakeCollision().Set(p.b, pa, p.relativeVelocity);
            if (HearsCollisions(p.b.gameObject) || (p.hostB != null && HearsCollisions(p.hostB))) p.forB = TakeCollision().Set(p.a, pb, -p.relativeVelocity);
        }
        var cm = enter ? Moment.CollisionEnter : Moment.CollisionExit;
        if (p.forA != null)
        {
            SendTo(p.a.gameObject, cm, p.b, p.forA);
            if (p.hostA != null) SendTo(p.hostA, cm, p.b, p.forA);
        }
        if (p.forB != null)
        {
            SendTo(p.b.gameObject, cm, p.a, p.forB);
            if (p.hostB != null) SendTo(p.hostB, cm, p.a, p.forB);
        }
    }

    /// <summary>One moment to every live component of an object; a component that throws is reported and the rest still hear it.</summary>
    static void SendTo(GameObject target, Moment moment, Collider other, Collision? collision)
    {
        if (target.IsDestroyed) return;
        var cs = target.components;
        for (var i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            if (c.IsDestroyed) continue;
            try
            {
                switch (moment)
                {
                    case Moment.TriggerEnter: c.OnTriggerEnter(other); break;
                    case Moment.TriggerExit: c.OnTriggerExit(other); break;
                    case Moment.CollisionEnter: c.OnCollisionEnter(collision!); break;
                    default: c.OnCollisionExit(collision!); break;
                }
            }
            catch (Exception e) { World.ReportException(c, e); }
        }
    }

    static bool HearsCollisions(GameObject go)
    {
        var cs = go.components;
        for (var i = 0; i < cs.Count; i++)
            if (CollisionListeners.Of(cs[i].GetType())) return true;
        return false;
    }

    /// <summary>Triggers first, exits before enters, then by pair key (registration order).</summary>
    static readonly Comparison<(ColliderPair pair, bool enter)> MomentOrder = static (x, y) =>
    {
        if (x.pair.trigger != y.pair.trigger) return x.pair.trigger ? -1 : 1;
        if (x.enter != y.enter) return x.enter ? 1 : -1;
        return x.pair.key.CompareTo(y.pair.key);
    };
}
