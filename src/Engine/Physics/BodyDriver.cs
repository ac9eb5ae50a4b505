using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace RotorStrike.Engine;

/// <summary>
/// The moves around the native step: before it, script moves, forces and gravity become native state (kinematic
/// bodies get the velocity that carries them to where scripts put them; fast dynamic bodies are swept); after it,
/// simulated poses go back to their objects and driven bodies land exactly where they were sent.
/// </summary>
internal sealed class BodyDriver
{
    readonly PhysicsWorld physics;
    readonly JWorld native;
    readonly SweepFilter filter;
    readonly List<Jitter2.Dynamics.Arbiter> doomed = new(32);

    public BodyDriver(PhysicsWorld physics, JWorld native)
    {
        this.physics = physics;
        this.native = native;
        // Fast-body sweeps accept the tree's (up to a frame old) view of scripted colliders.
        filter = new SweepFilter(physics, scriptedInTree: true);
    }

    public void BeforeStep(float dt)
    {
        // PERF: runs every step over every body; no allocation.
        var bodies = physics.bodies;
        var gravity = physics.gravity;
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
            if (b.syncedVersion != t.version && (b.kind is BodyKind.Dynamic or BodyKind.Static)) physics.SyncBody(b);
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
                if (b.syncedVersion != t.version && PhysicsWorld.ScaleChanged(b)) b.Rebuild();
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

    public void AfterStep()
    {
        physics.scripted.Moved(); // the step moved driven bodies and refreshed their boxes
        var bodies = physics.bodies;
        var terrain = physics.terrain;
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.kind == BodyKind.Dynamic)
            {
                if (!b.native.IsActive) continue;
                if (terrain.Count > 0) terrain.KeepAbove(b);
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
        filter.Begin(b, b.go.layer);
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
            var from = s.WorldBoundingBox;
            JBoundingBox.CreateMerged(from, new JBoundingBox(from.Min + dir, from.Max + dir), out var path);
            var clearOfTerrain = physics.terrain.Clear(path);
            for (var pass = 0; pass < 2; pass++)
            {
                var tree = pass == 0 ? physics.Tree : clearOfTerrain ? null : physics.terrain.Tree;
                if (tree == null) continue;
                if (!tree.SweepCast(s, data.Orientation, data.Position, dir, best, filter.Pre, null, out var proxy, out _, out var pB, out var n, out var lambda)) continue;
                if (!(lambda > 0) || lambda >= best || proxy == null) continue;
                best = lambda;
                hit = proxy;
                hitPoint = pB;
                hitNormal = n;
                mine = own.Owner;
            }
        }
        filter.Begin(null, 0);
        if (hit is not IColliderShape other || mine == null) return;
        Vector3 towardBody = -(Vector3)hitNormal;
        var travel = MathF.Max(0, best - PhysicsWorld.ContactOffset * 0.5f / MathF.Max(1e-6f, ((Vector3)dir).Length()));
        data.Position += dir * travel;
        var into = Vector3.Dot(v, towardBody);
        if (into < 0) data.Velocity = v - towardBody * into;
        b.RefreshProxies();
        physics.contacts.Noted(mine, other.Owner, hitPoint, towardBody, 0f, (Vector3)other.Owner.body!.native.Velocity - v);
    }

    /// <summary>
    /// Removes native contacts that must no longer push: those of <paramref name="only"/> (it became a trigger),
    /// or, without it, those between switched-off layers. Resting contacts would otherwise last until they break.
    /// </summary>
    public void DropArbiters(Collider? only)
    {
        doomed.Clear();
        var bodies = physics.bodies;
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.kind != BodyKind.Dynamic) continue;
            foreach (var arb in b.native.Contacts)
            {
                ref var cd = ref arb.Handle.Data;
                if (!physics.OwnerOfShape(cd.Key.Key1, out var ca) || !physics.OwnerOfShape(cd.Key.Key2, out var cb)) continue;
                var drop = only != null
                    ? ReferenceEquals(ca, only) || ReferenceEquals(cb, only)
                    : !physics.LayersCollide(ca.gameObject.layer, cb.gameObject.layer);
                if (drop && !doomed.Contains(arb)) doomed.Add(arb);
            }
            if (doomed.Count > 0) b.native.SetActivationState(true);
        }
        for (var i = 0; i < doomed.Count; i++) native.Remove(doomed[i]);
        doomed.Clear();
    }
}
