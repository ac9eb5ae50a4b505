using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace RotorStrike.Engine;

/// <summary>
/// The physics of one world: bodies, colliders, contacts, queries and the layer collision switches.
/// <para>
/// Each fixed step (<see cref="Step"/>): script moves and forces are applied (kinematic bodies get the velocity
/// that carries them to where scripts put them; pushes and gravity act in this step; fast bodies are swept),
/// the simulation runs, simulated poses are copied back to their objects (before any moment, so a moment that
/// moves an object is not undone), then one pass over every moving collider finds its contacts and the
/// triggers it is in, and the enter/exit moments are delivered, triggers first, exits before enters, in
/// registration order, to every component of both objects (and of a rigid body's object for its child colliders).
/// </para>
/// <para>
/// The native engine resolves only pairs with a dynamic body; who touches whom is decided here, for every pair,
/// so kinematic, scripted and character movers report contacts like dynamic ones. Terrain triangles live in a
/// native world of their own (never stepped), picked from the grid by position; dynamic bodies get their terrain
/// contacts from us. Colliders of kinematic bodies and characters are tested by queries one by one, since
/// scripts move them between steps.
/// </para>
/// The native engine steps on the calling thread, so its filters read our state directly and every moment
/// runs on the main thread. Runs with the same inputs repeat exactly.
/// </summary>
public sealed partial class PhysicsWorld : IBroadPhaseFilter
{
    public const int AllLayers = ~0;
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    /// <summary>Collision pairs stay entered this many steps after their last contact, so brief flicker on triangle edges is not reported.</summary>
    internal const int ExitGraceSteps = 3;

    /// <summary>Movers count as touching what lies within this distance.</summary>
    internal const float ContactOffset = 0.01f;

    readonly World world;
    readonly JWorld native;
    internal readonly List<PhysicsBody> bodies = new();
    readonly List<Collider> triggers = new();
    readonly List<Collider> movers = new(); // solid colliders of everything that moves: rigid bodies and characters
    readonly List<TerrainCollider> terrains = new();
    // Colliders of kinematic bodies and characters. Scripts move them every frame; between steps their tree
    // entries may lag behind, so queries test them one by one instead of through the tree.
    readonly List<Collider> scripted = new();

    /// <summary>One shape of a scripted collider with a copy of its box, packed for the scans queries make.</summary>
    internal struct ScriptedEntry
    {
        public JBoundingBox box;
        public RigidBodyShape shape;
        public Collider collider;
    }

    ScriptedEntry[] entries = new ScriptedEntry[64];
    int entryCount;
    bool entriesStale = true; // the set of shapes changed
    int moverEpoch, entriesEpoch = -1; // a scripted body moved since the boxes were copied

    internal void MoversMoved() => moverEpoch++;

    /// <summary>
    /// The scripted colliders' shapes with current boxes. PERF: boxes are copied once per change of any scripted
    /// pose, not once per query; a scan then walks one packed array.
    /// </summary>
    ReadOnlySpan<ScriptedEntry> Scripted()
    {
        if (entriesStale)
        {
            entriesStale = false;
            entryCount = 0;
            for (var i = 0; i < scripted.Count; i++)
            {
                var c = scripted[i];
                for (var j = 0; j < c.shapes.Count; j++)
                {
                    if (entryCount == entries.Length) Array.Resize(ref entries, entries.Length * 2);
                    entries[entryCount++] = new ScriptedEntry { shape = c.shapes[j], collider = c };
                }
            }
            entriesEpoch = moverEpoch - 1;
        }
        if (entriesEpoch != moverEpoch)
        {
            entriesEpoch = moverEpoch;
            for (var i = 0; i < entryCount; i++) entries[i].box = entries[i].shape.WorldBoundingBox;
        }
        return entries.AsSpan(0, entryCount);
    }

    internal void ShapesChanged(PhysicsBody b)
    {
        if (b.IsMover) entriesStale = true;
        moverEpoch++;
    }
    readonly Dictionary<ulong, Collider> shapeOwners = new();
    readonly List<IDynamicTreeProxy> terrainCandidates = new();
    internal readonly List<RigidBodyShape> shapeScratch = new();
    readonly uint[] ignoreMatrix = new uint[32];
    bool ignoreChanged;
    int nextId = 1;

    internal PhysicsWorld(World world)
    {
        this.world = world;
        native = new JWorld
        {
            BroadPhaseFilter = this,
            // Gravity is applied here, per body, so that it acts in the step it belongs to (the native one lags a step).
            Gravity = JVector.Zero,
        };
        native.PreStep += TerrainContacts;
        native.DynamicTree.Filter = PairWorthTracking;
        queryPre = QueryPre;
        rayRecord = RayRecord;
        sweepRecord = SweepRecord;
        sweepPre = SweepPre;
        moverPre = MoverPre;
    }

    internal World World => world;
    internal Jitter2.Collision.DynamicTree Tree => native.DynamicTree;

    // Terrain triangles live in a world of their own that is never stepped: kept out of the main tree, they do not
    // pair with every moving thing near the ground in the native broad phase. Dynamic bodies get their terrain
    // contacts from TerrainContacts; passes and queries search this tree next to the main one.
    JWorld? terrainWorld;
    Jitter2.Dynamics.RigidBody? terrainAnchor; // static stand-in for the terrain in the main world's contacts
    const ulong TerrainKey = 1UL << 63;        // marks terrain triangles' ids in native contact keys

    internal Jitter2.Collision.DynamicTree? TerrainTree => terrainWorld?.DynamicTree;

    JWorld TerrainWorld()
    {
        if (terrainWorld != null) return terrainWorld;
        terrainWorld = new JWorld { Gravity = JVector.Zero, AllowDeactivation = true };
        terrainAnchor = native.CreateRigidBody();
        terrainAnchor.MotionType = Jitter2.Dynamics.MotionType.Static;
        return terrainWorld;
    }

    /// <summary>Gravity for every body that uses it.</summary>
    public Vector3 gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Whether queries see triggers when not told otherwise (off by default).</summary>
    public bool queriesHitTriggers { get; set; }

    // ---- layers -------------------------------------------------------------------------------------

    /// <summary>Switches contacts and triggers between two layers off (or back on).</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "layers are 0 to 31");
        if (ignore)
        {
            ignoreMatrix[layer1] |= 1u << layer2;
            ignoreMatrix[layer2] |= 1u << layer1;
        }
        else
        {
            ignoreMatrix[layer1] &= ~(1u << layer2);
            ignoreMatrix[layer2] &= ~(1u << layer1);
        }
        ignoreChanged = true;
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "layers are 0 to 31");
        return (ignoreMatrix[layer1] & (1u << layer2)) != 0;
    }

    /// <summary>The layers that collide with <paramref name="layer"/>, as a mask.</summary>
    public int GetLayerCollisionMask(int layer) => (int)~ignoreMatrix[layer];

    internal bool LayersCollide(int a, int b) => (ignoreMatrix[a] & (1u << b)) == 0;

    /// <summary>Whether two registered colliders may touch at all (same body, switched-off layers and unregistered ones never do).</summary>
    internal bool MayTouch(Collider a, Collider b) =>
        a.physics != null && b.physics != null && a.body != b.body && LayersCollide(a.gameObject.layer, b.gameObject.layer);

    /// <summary>
    /// Which overlapping proxies the native broad phase keeps as pairs: only those it will ever resolve (a dynamic
    /// body, no trigger). PERF: every kept pair is visited each step; movers near statics and triggers would be hundreds.
    /// Decided when a proxy enters the tree, so changing a body's kind or a trigger flag re-files its proxies.
    /// </summary>
    static bool PairWorthTracking(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape sa || proxyB is not IColliderShape sb) return JWorld.DefaultDynamicTreeFilter(proxyA, proxyB);
        var a = sa.Owner;
        var b = sb.Owner;
        if (a.body == b.body || a.body == null || b.body == null || a.isTrigger || b.isTrigger) return false;
        return a.body.kind == BodyKind.Dynamic || b.body.kind == BodyKind.Dynamic;
    }

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape sa || proxyB is not IColliderShape sb) return false;
        var a = sa.Owner;
        var b = sb.Owner;
        // The native engine only resolves pairs with a dynamic body; the rest are ours (see MoverPass).
        if (a.body!.kind != BodyKind.Dynamic && b.body!.kind != BodyKind.Dynamic) return false;
        return !a.isTrigger && !b.isTrigger && MayTouch(a, b);
    }

    // ---- registration -------------------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (c.physics != null) return;
        c.physics = this;
        c.id = nextId++;
        Attach(c);
        if (c is TerrainCollider t) terrains.Add(t);
    }

    internal void Unregister(Collider c)
    {
        if (c.physics == null) return;
        if (c is TerrainCollider t) terrains.Remove(t);
        Detach(c, rebuildBody: true);
        c.physics = null;
    }

    /// <summary>
    /// Gives a registered collider its body: the nearest enabled rigid body on its object or above it,
    /// else a static body of its own (characters and terrains always have their own).
    /// </summary>
    void Attach(Collider c)
    {
        var go = c.gameObject;
        PhysicsBody body;
        if (c is CharacterController cc) body = AddBody(go, null, cc);
        else if (c is TerrainCollider) body = AddTerrainBody(go);
        else body = RigidBodyAbove(go)?.body ?? AddBody(go, null, null);
        c.body = body;
        body.colliders.Add(c);
        body.Rebuild();
        File(c);
    }

    void Detach(Collider c, bool rebuildBody)
    {
        DropPairsOf(c);
        Unfile(c);
        var body = c.body!;
        body.colliders.Remove(c);
        ForgetShapes(c);
        c.body = null;
        if (body.rigidbody == null && body.colliders.Count == 0) RemoveBody(body);
        else if (rebuildBody) body.Rebuild();
        c.shapes.Clear();
    }

    static Rigidbody? RigidBodyAbove(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            var cs = t.gameObject.components;
            for (var i = 0; i < cs.Count; i++)
                if (cs[i] is Rigidbody rb && rb.body != null) return rb;
        }
        return null;
    }

    internal void Register(Rigidbody rb)
    {
        if (rb.body != null) return;
        var go = rb.gameObject;
        var body = AddBody(go, rb, null);
        rb.body = body;
        // Colliders on the object and below it that now belong to this body move onto it.
        var reattach = new List<Collider>();
        go.GetComponentsInChildren(reattach, includeInactive: false);
        for (var i = 0; i < reattach.Count; i++)
        {
            var c = reattach[i];
            if (c.physics != this || c is CharacterController || c is TerrainCollider || c.body == body) continue;
            if (RigidBodyAbove(c.gameObject) != rb) continue;
            Detach(c, rebuildBody: true);
            c.body = body;
            body.colliders.Add(c);
        }
        body.Rebuild();
        for (var i = 0; i < body.colliders.Count; i++) File(body.colliders[i]);
        body.native.Velocity = rb.TakeStoredVelocity();
        body.native.AngularVelocity = rb.TakeStoredAngular();
    }

    internal void Unregister(Rigidbody rb)
    {
        var body = rb.body;
        if (body == null) return;
        rb.body = null;
        // Its colliders stay: on a rigid body further up, or on static bodies of their own.
        var reattach = new List<Collider>(body.colliders);
        for (var i = 0; i < reattach.Count; i++) Detach(reattach[i], rebuildBody: false);
        RemoveBody(body);
        for (var i = 0; i < reattach.Count; i++) if (reattach[i].physics == this) Attach(reattach[i]);
    }

    /// <summary>Puts a collider on the lists the passes and queries walk.</summary>
    void File(Collider c)
    {
        var kind = c.body!.kind;
        if (c.isTrigger) triggers.Add(c);
        else if (kind != BodyKind.Static) movers.Add(c);
        if (c.body.IsMover)
        {
            scripted.Add(c);
            entriesStale = true;
        }
    }

    void Unfile(Collider c)
    {
        triggers.Remove(c);
        movers.Remove(c);
        if (scripted.Remove(c)) entriesStale = true;
    }

    /// <summary>Trigger flag, size or kind changed: rebuild and refile.</summary>
    internal void OnColliderChanged(Collider c, bool rebuild)
    {
        if (c.physics == null) return;
        DropPairsOf(c);
        Unfile(c);
        if (rebuild) c.body!.Rebuild();
        else c.body!.RefreshProxies(force: true);
        if (c.isTrigger) DropArbiters(c);
        File(c);
    }

    internal void OnMotionTypeChanged(PhysicsBody body)
    {
        for (var i = 0; i < body.colliders.Count; i++)
        {
            var c = body.colliders[i];
            DropPairsOf(c);
            Unfile(c);
            File(c);
        }
    }

    PhysicsBody AddBody(GameObject go, Rigidbody? rb, CharacterController? cc)
    {
        var b = new PhysicsBody(this, native, go, rb, cc) { index = bodies.Count };
        bodies.Add(b);
        return b;
    }

    PhysicsBody AddTerrainBody(GameObject go)
    {
        var b = new PhysicsBody(this, TerrainWorld(), go, null, null) { index = bodies.Count };
        bodies.Add(b);
        return b;
    }

    void RemoveBody(PhysicsBody b)
    {
        var last = bodies.Count - 1;
        var moved = bodies[last];
        bodies[b.index] = moved;
        moved.index = b.index;
        bodies.RemoveAt(last);
        b.native.World.Remove(b.native);
    }

    internal void RememberShapes(Collider c)
    {
        for (var i = 0; i < c.shapes.Count; i++) shapeOwners[KeyOfShape(c, c.shapes[i])] = c;
    }

    internal void ForgetShapes(Collider c)
    {
        for (var i = 0; i < c.shapes.Count; i++) shapeOwners.Remove(KeyOfShape(c, c.shapes[i]));
    }

    static ulong KeyOfShape(Collider c, RigidBodyShape s) => c is TerrainCollider ? TerrainKey | s.ShapeId : s.ShapeId;

    /// <summary>Candidates for a box from the main tree and the terrain tree, into <see cref="candidates"/>.</summary>
    void QueryTrees(in JBoundingBox box)
    {
        candidates.Clear();
        var sink = new ProxySink(candidates);
        Tree.Query(ref sink, box);
        GatherTerrain(box, candidates);
    }

    void GatherTerrain(in JBoundingBox box, List<IDynamicTreeProxy> into)
    {
        if (terrains.Count == 0) return;
        var gridOk = true;
        for (var i = 0; i < terrains.Count; i++) gridOk &= terrains[i].GridReady;
        if (!gridOk)
        {
            var sink = new ProxySink(into);
            TerrainTree?.Query(ref sink, box);
            return;
        }
        for (var i = 0; i < terrains.Count; i++) terrains[i].GatherTriangles(box, into);
    }

    // ---- keeping native poses in line with the objects ------------------------------------------------

    /// <summary>Brings every body whose object was moved by a script up to date (queries and steps call it).</summary>
    int syncedChanges = -1;

    internal void SyncAll()
    {
        // PERF: nothing to look for when no transform changed since the last pass; else one version compare per body.
        if (world.TransformChanges == syncedChanges) return;
        syncedChanges = world.TransformChanges;
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.syncedVersion != b.go.transform.version) SyncBody(b);
        }
    }

    internal void SyncIfMoved(Collider c)
    {
        if (c.body != null && c.body.syncedVersion != c.gameObject.transform.version) SyncBody(c.body);
    }

    internal void SyncBody(PhysicsBody b)
    {
        var t = b.go.transform;
        if (b.syncedVersion == t.version) return;
        if (b.colliders.Count > 0 && ScaleChanged(b))
        {
            b.Rebuild();
            return;
        }
        b.TargetPose(out var p, out var q);
        switch (b.kind)
        {
            case BodyKind.Dynamic:
            case BodyKind.Static:
                // A teleport: the native setters also refresh inertia and wake what touches it.
                b.native.Position = p;
                b.native.Orientation = q;
                break;
            default:
                // Movers keep their contacts: the step drives them from their last pose by velocity, and the
                // step's tree update files them where they went. Queries test them directly meanwhile.
                b.PlacePose(updateTree: false);
                moverEpoch++;
                break;
        }
        b.syncedVersion = t.version;
    }

    static bool ScaleChanged(PhysicsBody b)
    {
        // Scale is baked into the shapes; a change means rebuilding them.
        // The scale read back from a turned child's matrix wobbles in its last bits as it turns; a mover turning
        // every frame would otherwise rebuild (and allocate) its shapes every frame. Compared against the scale
        // last built, so a real change, however slow, still gets through.
        var s = b.go.transform.lossyScale;
        var d = Vector3.Abs(s - b.lastScale);
        var tol = Vector3.Abs(s) * 1e-5f + new Vector3(1e-7f);
        if (d.X <= tol.X && d.Y <= tol.Y && d.Z <= tol.Z) return false;
        b.lastScale = s;
        return true;
    }

    // ---- the step -------------------------------------------------------------------------------------

    int stepIndex;

    /// <summary>One fixed step: script moves and forces, simulation, poses back to objects, then trigger and contact moments.</summary>
    internal void Step(float dt)
    {
        if (!(dt > 0)) return;
        stepIndex++;
        if (retired.Count > 0) RecycleRetired();
        if (ignoreChanged) DropIgnoredArbiters();
        BeforeStep(dt);
        native.Step(dt, false);
        AfterStep();
        FindPairs();
        DeliverMoments();
    }

    void BeforeStep(float dt)
    {
        // PERF: runs every step over every body; no allocation.
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var rb = b.rigidbody;
            var t = b.go.transform;
            if (rb != null)
            {
                if (rb.pendingPosition is { } pp) { t.position = pp; rb.pendingPosition = null; }
                if (rb.pendingRotation is { } pr && b.kind != BodyKind.Dynamic) { t.rotation = pr; rb.pendingRotation = null; }
            }
            if (b.syncedVersion != t.version && (b.kind is BodyKind.Dynamic or BodyKind.Static)) SyncBody(b);
            if (b.kind == BodyKind.Dynamic && rb != null)
            {

                if (rb.pendingRotation is { } q)
                {
                    rb.pendingRotation = null;
                    b.native.Orientation = q;
                }
                var dv = rb.pendingVelocityChange;
                rb.pendingVelocityChange = Vector3.Zero;
                if (dv != Vector3.Zero) b.native.Velocity = rb.Freeze((Vector3)b.native.Velocity + dv);
                if (rb.useGravity && b.native.IsActive)
                {
                    ref var data = ref b.native.Data;
                    data.Velocity = rb.Freeze((Vector3)data.Velocity + gravity * dt);
                }
                if (rb.collisionDetectionMode == CollisionDetectionMode.Continuous && b.native.IsActive)
                {
                    var v = (Vector3)b.native.Velocity;
                    if (v.LengthSquared() * dt * dt > b.ccdDistance * b.ccdDistance) SweepAhead(b, v, dt);
                }
            }
            else if (b.IsMover)
            {
                if (rb != null) rb.pendingVelocityChange = Vector3.Zero;
                if (b.syncedVersion != t.version && ScaleChanged(b)) b.Rebuild();
                b.TargetPose(out var target, out var q);
                b.syncedVersion = t.version;
                ref var data = ref b.native.Data;
                if (target != b.stepPosition || q != b.stepOrientation)
                {
                    // Drive from the last step's pose so the solver sees the motion and pushes what is in the way.
                    data.Position = b.stepPosition;
                    data.Orientation = b.stepOrientation;
                    b.driving = true;
                    b.driveTarget = target;
                    b.driveOrientation = q;
                    JVector v = (target - b.stepPosition) * (1f / dt);
                    var w = AngularVelocity(b.stepOrientation, q, dt);
                    if (b.native.IsActive)
                    {
                        data.Velocity = v; // PERF: the setters also queue an activation, needed only when asleep
                        data.AngularVelocity = w;
                    }
                    else
                    {
                        b.native.Velocity = v;
                        b.native.AngularVelocity = w;
                    }
                }
                else
                {
                    b.driving = false;
                    data.Velocity = JVector.Zero;
                    data.AngularVelocity = JVector.Zero;
                }
            }
        }
    }

    static JVector AngularVelocity(JQuaternion from, JQuaternion to, float dt)
    {
        Quaternion a = from, b = to;
        var d = Quaternion.Normalize(b * Quaternion.Conjugate(a));
        if (d.W < 0) d = -d;
        var s = MathF.Sqrt(MathF.Max(0, 1 - d.W * d.W));
        if (s < 1e-6f) return JVector.Zero;
        var angle = 2f * MathF.Acos(Math.Clamp(d.W, -1f, 1f));
        return new Vector3(d.X, d.Y, d.Z) / s * (angle / dt);
    }

    void AfterStep()
    {
        moverEpoch++; // the step moved driven bodies and refreshed their boxes
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.kind == BodyKind.Dynamic)
            {
                if (!b.native.IsActive) continue;
                if (terrains.Count > 0) KeepAboveTerrain(b);
                b.WriteBack();
            }
            else if (b.IsMover)
            {
                ref var data = ref b.native.Data;
                if (b.driving)
                {
                    // Land exactly where the script put it.
                    // Within rounding of where the step left it: the step's own proxy update still holds.
                    data.Position = b.driveTarget;
                    data.Orientation = b.driveOrientation;
                    b.driving = false;
                }
                data.Velocity = JVector.Zero;
                data.AngularVelocity = JVector.Zero;
                b.stepPosition = data.Position;
                b.stepOrientation = data.Orientation;
            }
        }
    }

    /// <summary>
    /// A body fast enough to pass through something within this step is swept along its motion first: at the
    /// first impact it is moved up to the surface, loses the part of its velocity going into it, and the
    /// contact counts for this step. (The native engine's own sweeps leave no contacts to report.)
    /// </summary>
    void SweepAhead(PhysicsBody b, Vector3 v, float dt)
    {
        var shapes = b.native.Shapes;
        Collider? solid = null;
        for (var i = 0; i < b.colliders.Count; i++)
            if (!b.colliders[i].isTrigger) { solid = b.colliders[i]; break; }
        if (solid == null) return;
        sweepBody = b;
        sweepLayer = b.go.layer;
        sweepScriptedInTree = true;
        ref var data = ref b.native.Data;
        JVector dir = v * dt;
        var best = 1f;
        IDynamicTreeProxy? hit = null;
        JVector hitPoint = default, hitNormal = default;
        Collider? mine = null;
        for (var i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            if (s is not IColliderShape own || own.Owner.isTrigger) continue;
            for (var pass = 0; pass < 2; pass++)
            {
                var tree = pass == 0 ? Tree : TerrainTree;
                if (tree == null) continue;
                if (!tree.SweepCast(s, data.Orientation, data.Position, dir, best, moverPre, null, out var proxy, out _, out var pB, out var n, out var lambda)) continue;
                if (!(lambda > 0) || lambda >= best || proxy == null) continue;
                best = lambda;
                hit = proxy;
                hitPoint = pB;
                hitNormal = n;
                mine = own.Owner;
            }
        }
        sweepBody = null;
        sweepScriptedInTree = false;
        if (hit is not IColliderShape other || mine == null) return;
        Vector3 towardBody = -(Vector3)hitNormal;
        var travel = MathF.Max(0, best - ContactOffset * 0.5f / MathF.Max(1e-6f, ((Vector3)dir).Length()));
        data.Position += dir * travel;
        var into = Vector3.Dot(v, towardBody);
        if (into < 0) data.Velocity = v - towardBody * into;
        b.RefreshProxies();
        var p = Touch(mine, other.Owner, false);
        if (p != null && !p.entered)
        {
            SetContact(p, mine, hitPoint, towardBody, 0f);
            var rv = (Vector3)other.Owner.body!.native.Velocity - v;
            p.relativeVelocity = ReferenceEquals(p.a, mine) ? rv : -rv;
        }
    }

    /// <summary>
    /// Terrain is solid below its surface: a body that went right through its triangles within one step
    /// (too fast for the sweep, or pressed down hard) is put back on top, and that counts as touching it.
    /// </summary>
    void KeepAboveTerrain(PhysicsBody b)
    {
        var shapes = b.native.Shapes;
        if (shapes.Count == 0) return;
        Collider? solid = null;
        for (var i = 0; i < b.colliders.Count; i++)
            if (!b.colliders[i].isTrigger) { solid = b.colliders[i]; break; }
        if (solid == null) return;
        var box = shapes[0].WorldBoundingBox;
        for (var i = 1; i < shapes.Count; i++) JBoundingBox.CreateMerged(box, shapes[i].WorldBoundingBox, out box);
        Vector3 min = box.Min, max = box.Max;
        var centre = (min + max) * 0.5f;
        for (var i = 0; i < terrains.Count; i++)
        {
            var t = terrains[i];
            if (t.shapes.Count == 0 || !MayTouch(solid, t)) continue;
            var h = t.SampleHeight(centre);
            if (float.IsNaN(h) || max.Y > h - ContactOffset) continue;
            ref var data = ref b.native.Data;
            var lift = h - min.Y + ContactOffset * 0.5f;
            data.Position += new JVector(0, lift, 0);
            if (data.Velocity.Y < 0) data.Velocity = new JVector(data.Velocity.X, 0, data.Velocity.Z);
            b.RefreshProxies();
            var p = Touch(solid, t, false);
            if (p != null && !p.entered)
            {
                SetContact(p, solid, new Vector3(centre.X, h, centre.Z), Vector3.UnitY, 0f);
                p.relativeVelocity = Vector3.Zero;
            }
            return;
        }
    }

    /// <summary>
    /// Contacts of dynamic bodies with terrain triangles, handed to the native solver at the start of its step
    /// (the same tests and edge filtering the native narrow phase does for shapes in its own tree).
    /// </summary>
    void TerrainContacts(Jitter2.TimeStep step)
    {
        var tree = TerrainTree;
        if (tree == null || terrains.Count == 0) return;
        var filter = native.NarrowPhaseFilter;
        // PERF: only awake dynamic bodies; one terrain-tree query per shape.
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.kind != BodyKind.Dynamic || !b.native.IsActive) continue;
            var shapes = b.native.Shapes;
            for (var k = 0; k < shapes.Count; k++)
            {
                var s = shapes[k];
                if (s is not IColliderShape own || own.Owner.isTrigger) continue;
                terrainCandidates.Clear();
                GatherTerrain(s.WorldBoundingBox, terrainCandidates);
                for (var j = 0; j < terrainCandidates.Count; j++)
                {
                    if (terrainCandidates[j] is not TerrainTriangle tri || !MayTouch(own.Owner, tri.Owner)) continue;
                    ref var bd = ref b.native.Data;
                    ref var td = ref tri.RigidBody.Data;
                    if (!NarrowPhase.MprEpa(s, tri, bd.Orientation, td.Orientation, bd.Position, td.Position,
                            out var pA, out var pB, out var n, out var pen)) continue;
                    if (filter != null && !filter.Filter(s, tri, ref pA, ref pB, ref n, ref pen)) continue;
                    native.RegisterContact(s.ShapeId, TerrainKey | tri.ShapeId, b.native, terrainAnchor!, pA, pB, n);
                }
            }
        }
    }

    void DropIgnoredArbiters()
    {
        ignoreChanged = false;
        DropArbiters(null);
    }

    /// <summary>
    /// Removes native contacts that must no longer push: those of <paramref name="only"/> (it became a trigger),
    /// or, without it, those between switched-off layers. Resting contacts would otherwise last until they break.
    /// </summary>
    void DropArbiters(Collider? only)
    {
        var doomed = new List<Jitter2.Dynamics.Arbiter>();
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.kind != BodyKind.Dynamic) continue;
            foreach (var arb in b.native.Contacts)
            {
                ref var cd = ref arb.Handle.Data;
                if (!shapeOwners.TryGetValue(cd.Key.Key1, out var ca) || !shapeOwners.TryGetValue(cd.Key.Key2, out var cb)) continue;
                var drop = only != null
                    ? ReferenceEquals(ca, only) || ReferenceEquals(cb, only)
                    : !LayersCollide(ca.gameObject.layer, cb.gameObject.layer);
                if (drop && !doomed.Contains(arb)) doomed.Add(arb);
            }
            if (doomed.Count > 0) b.native.SetActivationState(true);
        }
        for (var i = 0; i < doomed.Count; i++) native.Remove(doomed[i]);
    }
}

