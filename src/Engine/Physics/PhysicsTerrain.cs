using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace RotorStrike.Engine;

/// <summary>
/// The terrains of a physics world and the native world their triangles live in.
/// <para>
/// That world is never stepped: kept out of the main tree, the triangles do not pair with every moving thing near
/// the ground in the native broad phase. Dynamic bodies get their terrain contacts from
/// <see cref="DynamicBodyContacts"/>; passes and queries pick triangles from the grids (or search this tree when a
/// terrain is turned).
/// </para>
/// </summary>
internal sealed class PhysicsTerrain
{
    /// <summary>Marks terrain triangles' ids in native contact keys.</summary>
    public const ulong ContactKey = 1UL << 63;

    readonly PhysicsWorld physics;
    readonly JWorld native;
    readonly List<TerrainCollider> terrains = new();
    readonly List<IDynamicTreeProxy> candidates = new(256); // PERF: sized for a busy fight (see ContactPasses)
    JWorld? terrainWorld;
    Jitter2.Dynamics.RigidBody? anchor; // static stand-in for the terrain in the main world's contacts

    public PhysicsTerrain(PhysicsWorld physics, JWorld native)
    {
        this.physics = physics;
        this.native = native;
    }

    public int Count => terrains.Count;

    public TerrainCollider this[int i] => terrains[i];

    public DynamicTree? Tree => terrainWorld?.DynamicTree;

    /// <summary>The world terrain bodies are made in.</summary>
    /// <summary>A world for terrain triangles (made on any thread).</summary>
    public static JWorld NewNativeWorld() => new() { Gravity = JVector.Zero, AllowDeactivation = true };

    /// <summary>Whether a world made ahead can become the terrains' world: no terrain is in play.</summary>
    public bool CanAdopt => terrains.Count == 0;

    /// <summary>Makes a world made ahead the terrains' world (see <see cref="CanAdopt"/>).</summary>
    public void Adopt(JWorld world)
    {
        terrainWorld = world;
        NativeWorld();
    }

    public JWorld NativeWorld()
    {
        if (terrainWorld != null && anchor != null) return terrainWorld;
        terrainWorld ??= NewNativeWorld();
        if (anchor == null)
        {
            anchor = native.CreateRigidBody();
            anchor.MotionType = Jitter2.Dynamics.MotionType.Static;
        }
        return terrainWorld;
    }

    /// <summary>
    /// Takes a terrain's body out of the triangle world: the last terrain leaving takes the whole world with it.
    /// PERF: a level's terrain leaving with its scene would otherwise take its triangles out of the tree one by one
    /// (10 ms for the largest level's, at the switch); the next terrain starts a world of its own, as empty.
    /// </summary>
    public void RemoveBody(Jitter2.Dynamics.RigidBody body)
    {
        if (terrains.Count == 0 && body.World == terrainWorld)
        {
            terrainWorld = null;
            return;
        }
        body.World.Remove(body);
    }

    public void Add(TerrainCollider t) => terrains.Add(t);

    public void Remove(TerrainCollider t) => terrains.Remove(t);

    /// <summary>
    /// The terrain in play whose triangle has this id: a terrain's triangles take their ids one after another as its
    /// shapes are built, so each terrain's lie in the range of its first and last.
    /// </summary>
    public TerrainCollider? OwnerOf(ulong shapeId)
    {
        for (var i = 0; i < terrains.Count; i++)
        {
            var s = terrains[i].shapes;
            if (s.Count > 0 && shapeId >= s[0].ShapeId && shapeId <= s[^1].ShapeId) return terrains[i];
        }
        return null;
    }

    /// <summary>Whether every terrain can have its triangles picked from its grid.</summary>
    public bool GridReady()
    {
        for (var i = 0; i < terrains.Count; i++)
            if (!terrains[i].GridReady) return false;
        return true;
    }

    /// <summary>
    /// Whether no terrain triangle can reach into a box: every terrain lies unturned and none of its samples under the
    /// box comes up to the box's bottom. PERF: lets sweeps through the air skip the triangle tree.
    /// </summary>
    public bool Clear(in JBoundingBox box)
    {
        for (var i = 0; i < terrains.Count; i++)
        {
            var t = terrains[i];
            if (t.shapes.Count == 0) continue;
            if (!t.GridReady || !t.WhollyAbove(box)) return false;
        }
        return true;
    }

    /// <summary>Appends the terrain triangles a box may touch.</summary>
    public void Gather(in JBoundingBox box, List<IDynamicTreeProxy> into)
    {
        if (terrains.Count == 0) return;
        if (!GridReady())
        {
            var sink = new PhysicsWorld.ProxySink(into);
            Tree?.Query(ref sink, box);
            return;
        }
        for (var i = 0; i < terrains.Count; i++) terrains[i].GatherTriangles(box, into);
    }

    static readonly JVector[] DownProbes =
    [
        new(0, -1, 0), new(0.5f, -1, 0.5f), new(-0.5f, -1, 0.5f), new(0.5f, -1, -0.5f), new(-0.5f, -1, -0.5f),
    ];

    /// <summary>
    /// Whether a collider's lowest points (downward and a little to each side: the corners of a box standing on uneven
    /// ground) lie at or under a terrain's surface; the first such point, the surface normal there, and how far above
    /// the surface it is (negative: under).
    /// </summary>
    public static bool Probe(Collider m, TerrainCollider terrain, out Vector3 surface, out Vector3 normal, out float separation)
    {
        for (var k = 0; k < m.shapes.Count; k++)
        {
            var s = m.shapes[k];
            ref var d = ref s.RigidBody.Data;
            for (var dir = 0; dir < DownProbes.Length; dir++)
            {
                var down = JVector.ConjugatedTransform(DownProbes[dir], d.Orientation);
                s.SupportMap(down, out var local);
                Vector3 lowest = d.Position + JVector.Transform(local, d.Orientation);
                var h = terrain.SampleHeight(lowest);
                if (float.IsNaN(h) || lowest.Y > h + PhysicsWorld.ContactOffset) continue;
                surface = new Vector3(lowest.X, h, lowest.Z);
                normal = terrain.SurfaceNormal(lowest);
                separation = lowest.Y - h;
                return true;
            }
        }
        surface = normal = default;
        separation = 0;
        return false;
    }

    /// <summary>
    /// Terrain is solid below its surface: a body that went right through its triangles within one step
    /// (too fast for the sweep, or pressed down hard) is put back on top, and that counts as touching it.
    /// </summary>
    public void KeepAbove(PhysicsBody b)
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
            if (t.shapes.Count == 0 || !physics.MayTouch(solid, t)) continue;
            var h = t.SampleHeight(centre);
            if (float.IsNaN(h) || max.Y > h - PhysicsWorld.ContactOffset) continue;
            ref var data = ref b.native.Data;
            var lift = h - min.Y + PhysicsWorld.ContactOffset * 0.5f;
            data.Position += new JVector(0, lift, 0);
            if (data.Velocity.Y < 0) data.Velocity = new JVector(data.Velocity.X, 0, data.Velocity.Z);
            b.RefreshProxies();
            physics.contacts.Noted(solid, t, new Vector3(centre.X, h, centre.Z), Vector3.UnitY, 0f, Vector3.Zero);
            return;
        }
    }

    /// <summary>
    /// Contacts of dynamic bodies with terrain triangles, handed to the native solver at the start of its step
    /// (the same tests and edge filtering the native narrow phase does for shapes in its own tree).
    /// </summary>
    public void DynamicBodyContacts(Jitter2.TimeStep step)
    {
        var tree = Tree;
        if (tree == null || terrains.Count == 0) return;
        var filter = native.NarrowPhaseFilter;
        var bodies = physics.bodies;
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
                candidates.Clear();
                Gather(s.WorldBoundingBox, candidates);
                for (var j = 0; j < candidates.Count; j++)
                {
                    if (candidates[j] is not TerrainTriangle tri || !physics.MayTouch(own.Owner, tri.Owner)) continue;
                    ref var bd = ref b.native.Data;
                    ref var td = ref tri.RigidBody.Data;
                    if (!NarrowPhase.MprEpa(s, tri, bd.Orientation, td.Orientation, bd.Position, td.Position,
                            out var pA, out var pB, out var n, out var pen)) continue;
                    if (filter != null && !filter.Filter(s, tri, ref pA, ref pB, ref n, ref pen)) continue;
                    native.RegisterContact(s.ShapeId, ContactKey | tri.ShapeId, b.native, anchor!, pA, pB, n);
                }
            }
        }
    }
}
