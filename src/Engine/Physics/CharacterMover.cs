/*
 * Carries out one controller move from start to finish. Move pushes the capsule out of overlaps,
 * then repeats a sweep against tree, terrain and scripted colliders, keeps the nearest hit,
 * travels up to it and turns what is left along the surface. Each touch passes through Note, which
 * sets the side flags and fills the touch lists; ReportTouches hands those to the object's
 * components once the new pose is stored. The fields hold the state of a single move and are reset
 * at the start of the next, and the filter must be begun before any query.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace RotorStrike.Engine;

/// <summary>
/// Collide-and-slide for character-motion controllers: the capsule is pushed out of what it starts in, swept along
/// the motion against the tree, the terrain and the scripted colliders, and slid along what it meets; every collider
/// touched is reported once per move.
/// </summary>
internal sealed class CharacterMover
{
    /// <summary>
    /// Sweeps per move. Motion still left after the last one is dropped, so a capsule in a tight
    /// corner can stop short.
    /// </summary>
    const int MaxSlides = 4;
    /// <summary>
    /// Push-out passes per call. Each resolves only the deepest overlap, because moving out of one
    /// changes the others.
    /// </summary>
    const int MaxDepenetration = 4;

    readonly PhysicsWorld physics;
    readonly SweepFilter filter;
    CharacterController? moving;
    int moveStamp;
    /// <summary>
    /// Normal of the latest touch, repeats included; Move reads it after Depenetrate to choose the
    /// surface to slide along.
    /// </summary>
    Vector3 lastNormal;
    readonly List<Collider> touched = new();
    /// <summary>
    /// Index for index with touched: entry i of all three lists describes the same touch.
    /// </summary>
    readonly List<Vector3> touchPoints = new(), touchNormals = new();
    readonly List<IDynamicTreeProxy> candidates = new(256); // PERF: sized for a busy fight (see ContactPasses)

    public CharacterMover(PhysicsWorld physics)
    {
        this.physics = physics;
        filter = new SweepFilter(physics, scriptedInTree: false);
    }

    public CollisionFlags Move(CharacterController cc, Vector3 motion)
    {
        var t = cc.transform;
        cc.collisionFlags = CollisionFlags.None;
        // A NaN or infinite motion would spread into the position, so the move ends here with the
        // flags cleared and the object where it was.
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z)) return CollisionFlags.None;
        physics.SyncAll();
        moving = cc;
        filter.Begin(cc.body, cc.gameObject.layer);
        touched.Clear();
        touchPoints.Clear();
        touchNormals.Clear();
        moveStamp = physics.NextStamp();
        var flags = CollisionFlags.None;
        var start = t.position;
        var pos = start;
        var skin = cc.skinWidth;
        // BuildShapes of the controller adds exactly one capsule, hence index 0.
        var shape = cc.shapes[0];
        var halfLength = cc.CylinderLength * 0.5f;
        var up = JQuaternion.Identity;

        pos = Depenetrate(cc, shape, pos, ref flags);

        var remaining = motion;
        for (var iter = 0; iter < MaxSlides; iter++)
        {
            var dist = remaining.Length();
            if (dist < 1e-6f) break;
            var dir = remaining / dist;
            JVector centre = pos + cc.center;
            JVector d = dir;
            // d has length 1, so lambda is a distance. The reach is longer than the motion by the
            // skin, so that a surface just past the end is met and the gap to it kept.
            var swept = physics.Tree.SweepCastCapsule(cc.radius, halfLength, up, centre, d, dist + skin, filter.Pre, null,
                    out var proxy, out _, out var treePoint, out var treeNormal, out var treeLambda);
            Collider? hitCollider = swept && proxy is IColliderShape hs ? hs.Owner : null;
            RigidBodyShape? hitShape = hitCollider != null ? proxy as RigidBodyShape : null;
            Vector3 pB = treePoint;
            Vector3 n = treeNormal;
            // MaxValue stands for no hit yet, so whatever the terrain or scripted sweep finds is
            // nearer.
            float lambda = hitCollider != null ? treeLambda : float.MaxValue;
            if (physics.terrain.Tree is { } tt && !physics.terrain.Clear(SweptBox(shape, pos, dir, dist + skin)) && tt.SweepCastCapsule(cc.radius, halfLength, up, centre, d, MathF.Min(lambda, dist + skin), filter.Pre, null,
                    out var tp, out _, out var tpB, out var tn, out var tl) && tp is TerrainTriangle tri && tl < lambda)
            {
                hitCollider = tri.Owner;
                hitShape = tri;
                pB = tpB;
                n = tn;
                lambda = tl;
            }
            SweepScripted(shape, pos, dir, MathF.Min(lambda, dist + skin), ref hitCollider, ref hitShape, ref pB, ref n, ref lambda);
            if (hitCollider == null || hitShape == null)
            {
                pos += remaining;
                break;
            }
            Vector3 normal = -n; // the native normal points from the capsule toward what it hit
            if (lambda <= 0 || normal == Vector3.Zero)
            {
                // Started in contact: push out, note it, and try the rest again.
                Note(hitCollider, pB, ContactNormal(shape, pos, hitShape), ref flags);
                pos = Depenetrate(cc, shape, pos, ref flags);
                var nn = lastNormal;
                // Only the part heading into the surface is removed; motion leading away is kept.
                // This retry uses up one of the MaxSlides passes.
                var into = Vector3.Dot(remaining, nn);
                if (into < 0) remaining -= nn * into;
                continue;
            }
            // The normal must oppose the travel, or the push test below would not remove the
            // blocked part.
            if (Vector3.Dot(normal, dir) > 0) normal = -normal;
            // Stops one skin short of the hit: with dist 1, skin 0.02 and lambda 0.5 the capsule
            // travels 0.48 and 0.52 is left to slide. A hit closer than the skin gives zero
            // travel, never a step back.
            var travel = MathF.Max(0, lambda - skin);
            pos += dir * MathF.Min(travel, dist);
            Note(hitCollider, pB, normal, ref flags);
            var left = dist - MathF.Min(travel, dist);
            if (left <= 1e-6f) break;
            // Slide: drop the part of the rest that goes into the surface.
            var rest = dir * left;
            // A rest of (0.3, -0.4, 0) on a floor with normal (0, 1, 0) gives push -0.4 and leaves
            // (0.3, 0, 0).
            var push = Vector3.Dot(rest, normal);
            if (push < 0) rest -= normal * push;
            remaining = rest;
        }

        t.position = pos;
        var dt = physics.World.Time.deltaTime;
        // start was taken before the first push-out, so the velocity includes that shift as well.
        // A frame time of zero gives zero instead of a division by it.
        cc.velocity = dt > 0 ? (pos - start) / dt : Vector3.Zero;
        cc.collisionFlags = flags;
        physics.SyncBody(cc.body!);
        moving = null;
        filter.Begin(null, 0);
        // Comes last because a handler may read the new pose and flags or call Move again, which
        // reuses the filter and the touch lists.
        ReportTouches(cc, motion);
        return flags;
    }

    /// <summary>The box the capsule sweeps through, from <paramref name="pos"/> along <paramref name="dir"/> for <paramref name="length"/>.</summary>
    static JBoundingBox SweptBox(RigidBodyShape shape, Vector3 pos, Vector3 dir, float length)
    {
        var identity = JQuaternion.Identity;
        JVector p = pos;
        shape.CalculateBoundingBox(identity, p, out var from);
        JVector end = pos + dir * length;
        shape.CalculateBoundingBox(identity, end, out var to);
        // The capsule moves straight and never turns, so the box around both end positions holds
        // everything in between.
        JBoundingBox.CreateMerged(from, to, out var path);
        return path;
    }

    /// <summary>Pushes the capsule out of whatever it starts inside, plus the skin.</summary>
    Vector3 Depenetrate(CharacterController cc, RigidBodyShape shape, Vector3 pos, ref CollisionFlags flags)
    {
        var identity = JQuaternion.Identity;
        for (var iter = 0; iter < MaxDepenetration; iter++)
        {
            // Within half the skin counts as inside: a sweep that starts that close reports a hit at once with no
            // normal, and a capsule left there could never move again.
            var deepest = -cc.skinWidth * 0.5f;
            var push = Vector3.Zero;
            JVector bodyPos = pos;
            shape.CalculateBoundingBox(identity, bodyPos, out var box);
            // Grown by the skin so that shapes close by but not yet overlapping are collected too;
            // the narrow phase gives those a negative pen.
            box.Min -= new JVector(cc.skinWidth);
            box.Max += new JVector(cc.skinWidth);
            physics.QueryTrees(box, candidates);
            // Candidates below this index came from the trees and are checked with filter.Pre;
            // later ones come from the scripted list, which the tree filter skips, and are checked
            // with filter.Blocks.
            var fromTree = candidates.Count;
            var near = physics.scripted.Near(box);
            var list = physics.scripted.Current();
            for (var k = 0; k < near.Length; k++)
                if (!JBoundingBox.Disjoint(list[near[k]].box, box)) candidates.Add(list[near[k]].shape);
            for (var i = 0; i < candidates.Count; i++)
            {
                if (candidates[i] is not RigidBodyShape other || (i < fromTree ? !filter.Pre(other) : !filter.Blocks(((IColliderShape)other).Owner))) continue;
                ref var od = ref other.RigidBody.Data;
                if (!NarrowPhase.Collision(shape, other, identity, od.Orientation, bodyPos, od.Position, out var pA, out var pB, out var n, out var pen)) continue;
                if (pen < -cc.skinWidth * 0.5f) continue;
                var owner = ((IColliderShape)other).Owner;
                Vector3 away = -(Vector3)n;
                // Touches found here count for flags and reports too, so even a zero motion can
                // report a collider.
                Note(owner, ((Vector3)pA + (Vector3)pB) * 0.5f, away, ref flags);
                if (pen > deepest)
                {
                    deepest = pen;
                    push = away;
                }
            }
            if (deepest <= -cc.skinWidth * 0.5f) break;
            // Leaves a gap of half the skin: with skin 0.02 and pen 0.03 the push is 0.04, which
            // ends 0.01 clear.
            pos += push * (deepest + cc.skinWidth * 0.5f);
        }
        return pos;
    }

    /// <summary>
    /// Tests the overlap directly, since a sweep that starts in contact has no usable normal. If
    /// the shapes turn out not to collide, the answer is straight up, which Note counts as ground.
    /// </summary>
    static Vector3 ContactNormal(RigidBodyShape shape, Vector3 pos, RigidBodyShape other)
    {
        ref var od = ref other.RigidBody.Data;
        JVector p = pos;
        if (NarrowPhase.Collision(shape, other, JQuaternion.Identity, od.Orientation, p, od.Position, out _, out _, out var n, out _))
            return -(Vector3)n;
        return Vector3.UnitY;
    }

    /// <summary>The capsule swept against the scripted colliders (the tree sweep skips them); keeps the nearer hit.</summary>
    void SweepScripted(RigidBodyShape shape, Vector3 pos, Vector3 dir, float maxDistance,
        ref Collider? hit, ref RigidBodyShape? hitShape, ref Vector3 point, ref Vector3 normal, ref float lambda)
    {
        var identity = JQuaternion.Identity;
        JVector p = pos;
        var path = SweptBox(shape, pos, dir, maxDistance);
        JVector d = dir, zero = JVector.Zero;
        var near = physics.scripted.Near(path);
        var list = physics.scripted.Current();
        for (var k = 0; k < near.Length; k++)
        {
            ref readonly var e = ref list[near[k]];
            if (JBoundingBox.Disjoint(e.box, path) || !filter.Blocks(e.collider)) continue;
            var other = e.shape;
            ref var od = ref other.RigidBody.Data;
            // The other shape gets zero motion, so it is swept against as standing still. The
            // sweep takes no maximum distance, so hits out of reach are refused here, and a tie
            // keeps the earlier hit.
            if (!NarrowPhase.Sweep(shape, other, identity, od.Orientation, p, od.Position, d, zero,
                    out _, out var pB, out var n, out var l) || l > maxDistance || l >= lambda) continue;
            hit = e.collider;
            hitShape = other;
            point = pB;
            normal = n;
            lambda = l;
        }
    }

    void Note(Collider c, Vector3 point, Vector3 normal, ref CollisionFlags flags)
    {
        var ny = normal.Y;
        // Compares the normal's height with the cosine of the limit. At 45 degrees that is about
        // 0.707: a normal Y of 0.8 is Below, 0.5 is Sides and -0.8 is Above.
        var limit = MathF.Cos(moving!.slopeLimit * Mathx.Deg2Rad);
        if (ny >= limit) flags |= CollisionFlags.Below;
        else if (ny <= -limit) flags |= CollisionFlags.Above;
        else flags |= CollisionFlags.Sides;
        // Set before the repeat check, as are the flags, so a second touch of the same collider
        // still steers the slide.
        lastNormal = normal;
        if (c.queryStamp == moveStamp) return; // one report per collider per move
        c.queryStamp = moveStamp;
        touched.Add(c);
        touchPoints.Add(point);
        touchNormals.Add(normal);
    }

    void ReportTouches(CharacterController cc, Vector3 motion)
    {
        if (touched.Count == 0) return;
        var len = motion.Length();
        var dir = len > 0 ? motion / len : Vector3.Zero;
        var pool = cc.hitPool;
        var cs = cc.gameObject.components;
        // Copy first: a moment may move this controller again.
        var n = touched.Count;
        while (pool.Count < n) pool.Add(new ControllerColliderHit(cc, touched[0], default, default, default, 0));
        for (var i = 0; i < n; i++)
        {
            // Hit objects are reused by this controller's next move, so a handler that needs the
            // values later must copy them.
            var h = pool[i];
            h.controller = cc;
            h.collider = touched[i];
            h.point = touchPoints[i];
            h.normal = touchNormals[i];
            h.moveDirection = dir;
            h.moveLength = len;
        }
        for (var i = 0; i < n; i++)
        {
            var h = pool[i];
            // An earlier handler may have taken this collider out of the physics world.
            if (h.collider.physics == null) continue;
            for (var j = 0; j < cs.Count; j++)
            {
                var c = cs[j];
                if (c.IsDestroyed) continue;
                // An exception is reported against its component, and the remaining components and
                // hits still get their call.
                try { c.OnControllerColliderHit(h); }
                catch (Exception e) { World.ReportException(c, e); }
            }
        }
    }
}
