using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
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
/// contacts from us. Colliders of kinematic bodies and characters are kept out of the tree searches, since
/// scripts move them between steps: an index of their own holds them where they are now.
/// </para>
/// <para>
/// This class keeps the bodies, their registration and the layer switches; the pieces it hands work to each keep
/// their own state: <see cref="PhysicsTerrain"/> (terrains and their triangle world), <see cref="ScriptedColliders"/>,
/// <see cref="PhysicsQueries"/>, <see cref="ContactPasses"/>, <see cref="BodyDriver"/> (the step's moves) and
/// <see cref="CharacterMover"/>.
/// </para>
/// The native engine steps on the calling thread, so its filters read our state directly and every moment
/// runs on the main thread. Runs with the same inputs repeat exactly.
/// </summary>
public sealed class PhysicsWorld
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
    internal readonly PhysicsTerrain terrain;
    internal readonly ScriptedColliders scripted;
    internal readonly ContactPasses contacts;
    readonly PhysicsQueries queries;
    readonly BodyDriver driver;
    readonly CharacterMover character;
    readonly Dictionary<ulong, Collider> shapeOwners = new();
    internal readonly List<RigidBodyShape> shapeScratch = new();
    readonly List<Collider> registerScratch = new(), unregisterScratch = new();
    readonly uint[] ignoreMatrix = new uint[32];
    bool ignoreChanged;
    int nextId = 1;
    int stamp;

    internal PhysicsWorld(World world)
    {
        this.world = world;
        native = new JWorld
        {
            BroadPhaseFilter = new PairFilter(this),
            // Gravity is applied here, per body, so that it acts in the step it belongs to (the native one lags a step).
            Gravity = JVector.Zero,
            // The regular solver's contact order is not repeatable from one process to the next (the same level and
            // seed ended differently run to run); runs must repeat exactly.
            SolveMode = Jitter2.SolveMode.Deterministic,
        };
        native.DynamicTree.Filter = PairWorthTracking;
        terrain = new PhysicsTerrain(this, native);
        scripted = new ScriptedColliders();
        contacts = new ContactPasses(this);
        queries = new PhysicsQueries(this);
        driver = new BodyDriver(this, native);
        character = new CharacterMover(this);
        native.PreStep += terrain.DynamicBodyContacts;
    }

    internal World World => world;

    /// <summary>Bodies in the native world, retired ones included (for tests).</summary>
    internal int NativeBodyCount => native.RigidBodies.Count;
    internal DynamicTree Tree => native.DynamicTree;

    /// <summary>
    /// A fresh mark for colliders seen by one query or one move. PERF: marking a collider is cheaper than a set;
    /// one counter for every user, so no two of them ever share a mark.
    /// </summary>
    internal int NextStamp() => ++stamp;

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

    /// <summary>
    /// The native broad phase's say on which overlapping pairs it resolves. A private object, so the physics
    /// engine's interface stays off our public surface.
    /// </summary>
    sealed class PairFilter(PhysicsWorld physics) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape sa || proxyB is not IColliderShape sb) return false;
            var a = sa.Owner;
            var b = sb.Owner;
            // The native engine only resolves pairs with a dynamic body; the rest are ours (see ContactPasses).
            if (a.body!.kind != BodyKind.Dynamic && b.body!.kind != BodyKind.Dynamic) return false;
            return !a.isTrigger && !b.isTrigger && physics.MayTouch(a, b);
        }
    }

    // ---- queries (see PhysicsQueries) ---------------------------------------------------------------

    /// <summary>The nearest hit along a ray, up to <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        queries.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        queries.Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>
    /// Every collider along a ray, nearest first, one hit per collider (its nearest), written into <paramref name="results"/>.
    /// Returns how many were written (at most the buffer's length; the nearest are kept).
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        return queries.RaycastAll(origin, direction, results, null, maxDistance, layerMask, triggers);
    }

    /// <summary>Like <see cref="RaycastAll(Vector3, Vector3, RaycastHit[], float, int, QueryTriggerInteraction)"/>, into a reused list (cleared first).</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        return queries.RaycastAll(origin, direction, null, results, maxDistance, layerMask, triggers);
    }

    /// <summary>
    /// The nearest collider a sphere of <paramref name="radius"/> meets when swept from <paramref name="origin"/> along
    /// <paramref name="direction"/> for <paramref name="maxDistance"/>. Colliders the sphere already overlaps at the start hit at distance 0.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        queries.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>Every collider a swept sphere meets, nearest first, one hit per collider, into <paramref name="results"/>; returns the count.</summary>
    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        return queries.SphereCastAll(origin, radius, direction, results, null, maxDistance, layerMask, triggers);
    }

    /// <summary>Like the array form, into a reused list (cleared first).</summary>
    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        return queries.SphereCastAll(origin, radius, direction, null, results, maxDistance, layerMask, triggers);
    }

    /// <summary>Every collider touching a sphere, in registration order, into <paramref name="results"/>; returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        var found = queries.Overlap(center, radius, layerMask, triggers);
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
        results.AddRange(queries.Overlap(center, radius, layerMask, triggers));
        return results.Count;
    }

    /// <summary>Whether any collider touches the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) => queries.Overlap(center, radius, layerMask, triggers).Count > 0;

    /// <summary>The nearest point of a collider to a position (the position itself when inside).</summary>
    internal Vector3 ClosestPoint(Collider c, Vector3 position) => queries.ClosestPoint(c, position);

    internal CollisionFlags MoveCharacter(CharacterController cc, Vector3 motion) => character.Move(cc, motion);

    // ---- registration -------------------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (c.physics != null) return;
        c.physics = this;
        c.id = nextId++;
        Attach(c);
        if (c is TerrainCollider t) terrain.Add(t);
    }

    internal void Unregister(Collider c)
    {
        if (c.physics == null) return;
        if (c is TerrainCollider t) terrain.Remove(t);
        if (c.body != null) Detach(c, rebuildBody: true); // none while its rigid body goes with it (see Unregister(Rigidbody))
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
        if (c is CharacterController cc) body = AddBody(native, go, null, cc);
        else if (c is TerrainCollider t)
        {
            if (terrain.CanAdopt && t.TakePrepared() is { } made)
            {
                terrain.Adopt(made.world);
                body = AddBody(made.world, go, null, null, made.body);
            }
            else body = AddBody(terrain.NativeWorld(), go, null, null);
        }
        else if (RigidBodyAbove(go) is { } rb) body = rb.body!;
        else if (RigidBodyComing(go))
        {
            // Switched on before its rigid body in the same pass (it was added first): the rigid body takes it up in
            // a moment. PERF: a body of its own now would be made and dropped at once, each time a pooled copy is used.
            c.body = null;
            return;
        }
        else body = AddBody(native, go, null, null);
        c.body = body;
        body.colliders.Add(c);
        body.Rebuild();
        File(c);
    }

    void Detach(Collider c, bool rebuildBody)
    {
        contacts.DropPairsOf(c);
        Unfile(c);
        var body = c.body!;
        body.colliders.Remove(c);
        ForgetShapes(c);
        c.body = null;
        if (body.rigidbody == null && body.colliders.Count == 0) RemoveBody(body);
        else if (rebuildBody) body.Rebuild();
        c.shapes.Clear();
    }

    /// <summary>Whether a rigid body on the object or above it is switched on but not registered yet: its own enable moment follows.</summary>
    bool RigidBodyComing(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            var cs = t.gameObject.components;
            for (var i = 0; i < cs.Count; i++)
                if (cs[i] is Rigidbody { body: null, enabledState: false, beingRemoved: false, IsDestroyed: false } rb && rb.isActiveAndEnabled) return true;
        }
        return false;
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
        var body = AddBody(native, go, rb, null);
        rb.body = body;
        // Colliders on the object and below it that now belong to this body move onto it.
        var moving = registerScratch;
        moving.Clear();
        go.GetComponentsInChildren(moving, includeInactive: false);
        for (var i = 0; i < moving.Count; i++)
        {
            var c = moving[i];
            if (c.physics != this || c is CharacterController || c is TerrainCollider || c.body == body) continue;
            if (RigidBodyAbove(c.gameObject) != rb) continue;
            if (c.body != null) Detach(c, rebuildBody: true);
            c.body = body;
            body.colliders.Add(c);
        }
        body.Rebuild();
        for (var i = 0; i < body.colliders.Count; i++) File(body.colliders[i]);
        moving.Clear();
        body.native.Velocity = rb.TakeStoredVelocity();
        body.native.AngularVelocity = rb.TakeStoredAngular();
    }

    internal void Unregister(Rigidbody rb)
    {
        var body = rb.body;
        if (body == null) return;
        rb.body = null;
        // Its colliders stay: on a rigid body further up, or on static bodies of their own. Those that go with it
        // (its object is being switched off or removed) are left without a body until their own unregistration,
        // which follows in the same pass: a body made for them now would be dropped at once.
        var moving = unregisterScratch;
        moving.Clear();
        moving.AddRange(body.colliders);
        for (var i = 0; i < moving.Count; i++) Detach(moving[i], rebuildBody: false);
        RemoveBody(body);
        for (var i = 0; i < moving.Count; i++) if (moving[i].physics == this && !GoingAway(moving[i])) Attach(moving[i]);
        moving.Clear();
    }

    /// <summary>Whether a collider is about to be unregistered: disabled, removed, or its object or one above it switched off.</summary>
    static bool GoingAway(Collider c)
    {
        if (!c.enabled || c.IsDestroyed || c.beingRemoved) return true;
        for (var t = c.transform; t != null; t = t.parent)
            if (!t.gameObject.activeSelf) return true;
        return false;
    }

    /// <summary>Drops the native body a rigid body kept for its next registration (it is being removed).</summary>
    internal void Release(Rigidbody rb)
    {
        var spare = rb.spare;
        if (spare == null) return;
        rb.spare = null;
        spare.native.World.Remove(spare.native);
    }

    /// <summary>Puts a collider on the lists the passes and queries walk.</summary>
    void File(Collider c)
    {
        contacts.File(c);
        if (c.body!.IsMover) scripted.Add(c);
    }

    void Unfile(Collider c)
    {
        contacts.Unfile(c);
        scripted.Remove(c);
    }

    /// <summary>Trigger flag, size or kind changed: rebuild and refile.</summary>
    internal void OnColliderChanged(Collider c, bool rebuild)
    {
        if (c.physics == null || c.body == null) return;
        contacts.DropPairsOf(c);
        Unfile(c);
        if (rebuild) c.body!.Rebuild();
        else c.body!.RefreshProxies(force: true);
        if (c.isTrigger) driver.DropArbiters(c);
        File(c);
    }

    internal void OnMotionTypeChanged(PhysicsBody body)
    {
        for (var i = 0; i < body.colliders.Count; i++)
        {
            var c = body.colliders[i];
            contacts.DropPairsOf(c);
            Unfile(c);
            File(c);
        }
    }

    internal void ShapesChanged(PhysicsBody b)
    {
        scripted.ShapesChanged(b);
        contacts.ShapesChanged();
    }

    PhysicsBody AddBody(JWorld home, GameObject go, Rigidbody? rb, CharacterController? cc, Jitter2.Dynamics.RigidBody? made = null)
    {
        PhysicsBody? b = null;
        if (rb is { spare: { } spare } && cc == null)
        {
            rb.spare = null;
            if (spare.CanReturn(home))
            {
                spare.Return();
                b = spare;
            }
            else spare.native.World.Remove(spare.native);
        }
        b ??= new PhysicsBody(this, home, go, rb, cc, made);
        b.index = bodies.Count;
        bodies.Add(b);
        Follow(b);
        return b;
    }

    void RemoveBody(PhysicsBody b)
    {
        var last = bodies.Count - 1;
        var moved = bodies[last];
        bodies[b.index] = moved;
        moved.index = b.index;
        bodies.RemoveAt(last);
        Unfollow(b);
        // A rigid body keeps its native body for when it comes back (a pooled projectile, switched off and on).
        if (b.rigidbody is { IsDestroyed: false, beingRemoved: false, spare: null } rb && b.character == null)
        {
            b.Retire();
            rb.spare = b;
        }
        else if (b.native.World != native) terrain.RemoveBody(b.native); // only terrains live elsewhere
        else b.native.World.Remove(b.native);
    }

    // PERF: a terrain's triangles are not filed one by one (131k for the largest level, at its switch): their keys
    // carry the terrain mark and each terrain's ids run in one ascending range (see PhysicsTerrain.OwnerOf).
    internal void RememberShapes(Collider c)
    {
        if (c is TerrainCollider) return;
        for (var i = 0; i < c.shapes.Count; i++) shapeOwners[KeyOfShape(c, c.shapes[i])] = c;
    }

    internal void ForgetShapes(Collider c)
    {
        if (c is TerrainCollider) return;
        for (var i = 0; i < c.shapes.Count; i++) shapeOwners.Remove(KeyOfShape(c, c.shapes[i]));
    }

    static ulong KeyOfShape(Collider c, RigidBodyShape s) => c is TerrainCollider ? PhysicsTerrain.ContactKey | s.ShapeId : s.ShapeId;

    /// <summary>The collider of a shape by its key in native contacts.</summary>
    internal bool OwnerOfShape(ulong key, out Collider c)
    {
        if ((key & PhysicsTerrain.ContactKey) == 0) return shapeOwners.TryGetValue(key, out c!);
        c = terrain.OwnerOf(key & ~PhysicsTerrain.ContactKey)!;
        return c != null;
    }

    /// <summary>Candidates for a box from the main tree and the terrain, into <paramref name="into"/> (cleared first).</summary>
    internal void QueryTrees(in JBoundingBox box, List<IDynamicTreeProxy> into)
    {
        into.Clear();
        var sink = new ProxySink(into);
        Tree.Query(ref sink, box);
        terrain.Gather(box, into);
    }

    internal struct ProxySink : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
    {
        readonly List<IDynamicTreeProxy> list;
        public ProxySink(List<IDynamicTreeProxy> list) => this.list = list;
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    internal static JBoundingBox MergedBox(Collider c)
    {
        var box = c.shapes[0].WorldBoundingBox;
        for (var i = 1; i < c.shapes.Count; i++) JBoundingBox.CreateMerged(box, c.shapes[i].WorldBoundingBox, out box);
        return box;
    }

    // ---- keeping native poses in line with the objects ------------------------------------------------

    /// <summary>Transforms with bodies that moved since the last <see cref="SyncAll"/> (each once).</summary>
    internal readonly List<Transform> movedTransforms = new(64);
    readonly List<PhysicsBody> syncDue = new(64);
    bool syncing;

    static readonly Comparison<PhysicsBody> BySlot = static (x, y) => x.index.CompareTo(y.index);

    /// <summary>
    /// Brings every body whose object was moved by a script up to date (queries and steps call it), in the order of
    /// the body list. PERF: called before every query; it visits the bodies of the transforms that moved since the
    /// last call, not every body in the world.
    /// </summary>
    internal void SyncAll()
    {
        if (movedTransforms.Count == 0 || syncing) return;
        syncing = true;
        var due = syncDue;
        for (var i = 0; i < movedTransforms.Count; i++)
        {
            var t = movedTransforms[i];
            t.physicsMoveQueued = false;
            var list = t.physicsBodies!;
            for (var j = 0; j < list.Count; j++) due.Add(list[j]);
        }
        movedTransforms.Clear();
        if (due.Count > 1) due.Sort(BySlot);
        for (var i = 0; i < due.Count; i++)
        {
            var b = due[i];
            if (b.syncedVersion != b.go.transform.version) SyncBody(b);
        }
        due.Clear();
        syncing = false;
    }

    /// <summary>A body follows its object's transform from now on; its first sync is due.</summary>
    void Follow(PhysicsBody b)
    {
        var t = b.go.transform;
        (t.physicsBodies ??= new List<PhysicsBody>(1)).Add(b);
        if (t.physicsMoveQueued) return;
        t.physicsMoveQueued = true;
        movedTransforms.Add(t);
    }

    static void Unfollow(PhysicsBody b) => b.go.transform.physicsBodies!.Remove(b);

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
                scripted.Moved();
                break;
        }
        b.syncedVersion = t.version;
    }

    internal static bool ScaleChanged(PhysicsBody b)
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

    /// <summary>One fixed step: script moves and forces, simulation, poses back to objects, then trigger and contact moments.</summary>
    internal void Step(float dt)
    {
        if (!(dt > 0)) return;
        contacts.BeginStep();
        if (ignoreChanged)
        {
            ignoreChanged = false;
            driver.DropArbiters(null);
        }
        driver.BeforeStep(dt);
        native.Step(dt, false);
        driver.AfterStep();
        contacts.FindPairs();
        contacts.Deliver();
    }
}
