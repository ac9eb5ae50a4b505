using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace RotorStrike.Engine;

internal enum BodyKind
{
    /// <summary>Colliders without a rigid body: never moved by physics; follow their transform.</summary>
    Static,
    Dynamic,
    /// <summary>A kinematic rigid body: driven by velocity toward where scripts put it.</summary>
    Kinematic,
    /// <summary>A character-motion controller: moves only through its own sweeps.</summary>
    Character,
}

/// <summary>
/// One native body and the colliders it carries. A rigid body carries every collider of its object;
/// any other collider has a body of its own.
/// </summary>
internal sealed class PhysicsBody
{
    readonly PhysicsWorld physics;
    public readonly GameObject go;
    public readonly Rigidbody? rigidbody;
    public readonly CharacterController? character;
    public readonly List<Collider> colliders = new();
    public readonly RigidBody native;
    public BodyKind kind;
    public int index; // slot in PhysicsWorld.bodies

    // Body origin relative to the object's origin, in the object's (scaled, unrotated) frame: the centre of mass for rigid bodies.
    public Vector3 offset;
    public int syncedVersion = int.MinValue;
    public Vector3 lastScale;
    public float ccdDistance = float.MaxValue; // a step longer than this may pass through things: sweep it

    // Mover bookkeeping: the pose at the end of the last step, and the pose scripts asked for since.
    public JVector stepPosition;
    public JQuaternion stepOrientation = JQuaternion.Identity;
    public bool driving;
    public JVector driveTarget;
    public JQuaternion driveOrientation;

    readonly TimeSpan restingTime; // the native body's own time before it falls asleep

    /// <summary>A body for <paramref name="go"/>; <paramref name="made"/>, when given, is a native body made ahead by <see cref="NewNative"/> with its shapes on it.</summary>
    public PhysicsBody(PhysicsWorld physics, JWorld world, GameObject go, Rigidbody? rb, CharacterController? cc, RigidBody? made = null)
    {
        this.physics = physics;
        this.go = go;
        rigidbody = rb;
        character = cc;
        kind = cc != null ? BodyKind.Character : rb == null ? BodyKind.Static : rb.isKinematic ? BodyKind.Kinematic : BodyKind.Dynamic;
        native = made ?? NewNative(world, kind);
        adopted = made != null;
        native.Tag = this;
        restingTime = native.DeactivationTime;
        UpdateFlags();
    }

    /// <summary>A native body as a body of this kind starts (on any thread: it touches only its native world).</summary>
    internal static RigidBody NewNative(JWorld world, BodyKind kind)
    {
        var n = world.CreateRigidBody();
        n.Damping = (0, 0);
        n.MotionType = NativeMotion(kind);
        n.AffectedByGravity = false; // PhysicsWorld applies gravity itself
        return n;
    }

    /// <summary>Until the first <see cref="Rebuild"/>: the native body came with its shapes attached.</summary>
    bool adopted;

    /// <summary>
    /// Takes a rigid body's native body out of play, but not out of the native world, for the rigid body's next
    /// registration. PERF: a pooled projectile is switched off and on many times a fight; making and dropping a
    /// native body (and its shapes) each time allocates a few KB. Its shapes leave it, so nothing meets it; it
    /// stays a kinematic body at rest that never falls asleep, so taking it back is like making it anew (a new
    /// native body is awake at once, and a woken one would only wake in the next step).
    /// </summary>
    public void Retire()
    {
        RemoveNativeShapes();
        native.MotionType = MotionType.Kinematic;
        native.Velocity = JVector.Zero;
        native.AngularVelocity = JVector.Zero;
        native.Force = JVector.Zero;
        native.Torque = JVector.Zero;
        native.DeactivationTime = TimeSpan.MaxValue;
        native.SetActivationState(true);
    }

    /// <summary>Whether a retired body can be taken back as if new: still in <paramref name="home"/> and awake.</summary>
    public bool CanReturn(JWorld home) => native.World == home && native.IsActive;

    /// <summary>A retired body back in play, in the state a new one starts in.</summary>
    public void Return()
    {
        native.DeactivationTime = restingTime;
        native.SetActivationState(true); // resets the time it has been at rest, as a new body's
        native.SetMassInertia(new JSymmetricMatrix(1f, 0, 0, 1f, 0, 1f), 1f, false);
        native.Damping = (0, 0);
        kind = rigidbody!.isKinematic ? BodyKind.Kinematic : BodyKind.Dynamic;
        native.MotionType = NativeMotion(kind);
        UpdateFlags();
        colliders.Clear();
        offset = Vector3.Zero;
        syncedVersion = int.MinValue;
        lastScale = Vector3.Zero;
        ccdDistance = float.MaxValue;
        stepPosition = JVector.Zero;
        stepOrientation = JQuaternion.Identity;
        driving = false;
        driveTarget = JVector.Zero;
        driveOrientation = default;
    }

    /// <summary>
    /// Takes every shape off the native body. PERF: one at a time; the native call that takes them all at once
    /// allocates a set for them each time.
    /// </summary>
    void RemoveNativeShapes()
    {
        var shapes = native.Shapes;
        for (var i = shapes.Count - 1; i >= 0; i--) native.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
    }

    static MotionType NativeMotion(BodyKind k) => k switch
    {
        BodyKind.Dynamic => MotionType.Dynamic,
        BodyKind.Static => MotionType.Static,
        _ => MotionType.Kinematic,
    };

    public bool IsMover => kind is BodyKind.Kinematic or BodyKind.Character;

    public bool IsAwake => native.IsActive;

    public void WakeUp() => native.SetActivationState(true);

    public Vector3 Velocity
    {
        get => native.Velocity;
        set
        {
            if (kind == BodyKind.Dynamic) native.Velocity = value;
        }
    }

    public Vector3 AngularVelocity
    {
        get => native.AngularVelocity;
        set
        {
            if (kind == BodyKind.Dynamic && rigidbody != null) native.AngularVelocity = rigidbody.FreezeAngular(value);
        }
    }

    public Vector3 WorldCenterOfMass
    {
        get
        {
            physics.SyncBody(this);
            return native.Position;
        }
    }

    public void UpdateFlags()
    {
        var rb = rigidbody;
        native.AffectedByGravity = false; // PhysicsWorld applies gravity itself
        if (rb == null) return;
        native.EnableCcd = false; // PhysicsWorld sweeps fast bodies itself
        var allowed = MotionAxes.All;
        var c = rb.constraints;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) allowed &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) allowed &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) allowed &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) allowed &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) allowed &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) allowed &= ~MotionAxes.AngularZ;
        native.AllowedMotion = allowed;
        if (kind == BodyKind.Dynamic)
        {
            native.Velocity = rb.Freeze(native.Velocity);
            native.AngularVelocity = rb.FreezeAngular(native.AngularVelocity);
        }
        // Drag is per second; the native damping is a fraction lost per step.
        var dt = go.World.Time.fixedDeltaTime;
        native.Damping = (Math.Clamp(rb.drag * dt, 0f, 1f), Math.Clamp(rb.angularDrag * dt, 0f, 1f));
    }

    public void UpdateMotionType()
    {
        if (rigidbody == null) return;
        var want = rigidbody.isKinematic ? BodyKind.Kinematic : BodyKind.Dynamic;
        if (want == kind) return;
        physics.SyncBody(this);
        kind = want;
        native.MotionType = NativeMotion(kind);
        if (kind == BodyKind.Kinematic)
        {
            native.Velocity = JVector.Zero;
            native.AngularVelocity = JVector.Zero;
            stepPosition = native.Position;
            stepOrientation = native.Orientation;
            driving = false;
        }
        UpdateMass();
        UpdateFlags();
        native.SetActivationState(true);
        RefreshProxies(force: true); // the broad phase decides which pairs to keep by body kind
        physics.OnMotionTypeChanged(this);
    }

    /// <summary>Mass and inertia from the shapes, scaled to the rigid body's mass (unit mass for the rest).</summary>
    public void UpdateMass()
    {
        if (native.Shapes.Count == 0 || rigidbody == null) return;
        try
        {
            native.SetMassInertia(rigidbody.mass);
        }
        catch (InvalidOperationException)
        {
            // Degenerate shapes (zero size): fall back to a unit sphere's inertia.
            var i = rigidbody.mass * 0.4f;
            var inertia = new JSymmetricMatrix(i, 0, 0, i, 0, i);
            native.SetMassInertia(inertia, rigidbody.mass, false);
        }
    }

    /// <summary>Rebuilds every shape (after a collider was added, removed or resized, or the scale changed).</summary>
    public void Rebuild()
    {
        var list = physics.shapeScratch;
        // Remove old shapes.
        for (var i = 0; i < colliders.Count; i++) physics.ForgetShapes(colliders[i]);
        if (!adopted) RemoveNativeShapes();

        var scale = go.transform.lossyScale;
        lastScale = scale;
        offset = Vector3.Zero;
        if (rigidbody != null && colliders.Count > 0) offset = CentreOfMass();

        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            c.shapes.Clear();
            list.Clear();
            var f = FrameOf(c);
            c.ShapesFor(list, f with { position = f.position - offset });
            c.shapes.AddRange(list);
        }
        // A body made ahead stands where its object does (the origin, unturned), its shapes filed there.
        if (!adopted) PlacePose();
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.shapes.Count == 0) continue;
            // PERF: one at a time; the native call for several walks them through an interface (an allocation).
            for (var j = 0; j < c.shapes.Count; j++)
                if (!adopted || c.shapes[j].RigidBody != native) native.AddShape(c.shapes[j], MassInertiaUpdateMode.Preserve);
            physics.RememberShapes(c);
        }
        UpdateMass();
        physics.ShapesChanged(this);
        ccdDistance = float.MaxValue;
        if (native.Shapes.Count > 0)
        {
            var box = native.Shapes[0].WorldBoundingBox;
            for (var i = 1; i < native.Shapes.Count; i++) JBoundingBox.CreateMerged(box, native.Shapes[i].WorldBoundingBox, out box);
            var size = (Vector3)box.Max - (Vector3)box.Min;
            ccdDistance = 0.25f * MathF.Min(size.X, MathF.Min(size.Y, size.Z));
        }
        adopted = false;
        syncedVersion = go.transform.version;
        stepPosition = native.Position;
        stepOrientation = native.Orientation;
        driving = false;
    }

    Vector3 CentreOfMass()
    {
        var list = physics.shapeScratch;
        var sum = Vector3.Zero;
        var total = 0f;
        for (var i = 0; i < colliders.Count; i++)
        {
            list.Clear();
            colliders[i].MassShapesFor(list, FrameOf(colliders[i]));
            for (var j = 0; j < list.Count; j++)
            {
                list[j].CalculateMassInertia(out _, out var com, out var m);
                if (!(m > 0) || !float.IsFinite(m)) continue;
                sum += (Vector3)com * m;
                total += m;
            }
        }
        list.Clear();
        return total > 0 ? sum / total : Vector3.Zero;
    }

    /// <summary>A collider's frame within the body's (unscaled, unrotated-by-the-body) frame: its own object, or a child of the body's object.</summary>
    ShapeFrame FrameOf(Collider c)
    {
        var t = c.gameObject.transform;
        if (c.gameObject == go) return new ShapeFrame(Vector3.Zero, Quaternion.Identity, t.lossyScale);
        var bt = go.transform;
        var inv = Quaternion.Inverse(bt.rotation);
        return new ShapeFrame(Vector3.Transform(t.position - bt.position, inv), Quaternion.Normalize(inv * t.rotation), t.lossyScale);
    }

    /// <summary>The body pose the object's transform asks for.</summary>
    public void TargetPose(out JVector position, out JQuaternion orientation)
    {
        var t = go.transform;
        var rot = kind == BodyKind.Character ? Quaternion.Identity : t.rotation;
        position = t.position + Vector3.Transform(offset, rot);
        orientation = rot;
    }

    /// <summary>Puts the native body where the transform is, keeping cached contacts (no re-insertion).</summary>
    public void PlacePose(bool updateTree = true)
    {
        TargetPose(out var p, out var q);
        ref var data = ref native.Data;
        data.Position = p;
        data.Orientation = q;
        if (updateTree)
        {
            RefreshProxies();
            return;
        }
        var shapes = native.Shapes;
        for (var i = 0; i < shapes.Count; i++) shapes[i].UpdateWorldBoundingBox();
    }

    public void RefreshProxies(bool force = false)
    {
        // PERF: re-inserting a proxy walks the whole tree for new pairs; only do it when the shape left the
        // slack box the tree keeps around it. Otherwise the next step's tree update sees the move itself.
        var tree = native.World.DynamicTree;
        var nodes = tree.Nodes;
        var shapes = native.Shapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            s.UpdateWorldBoundingBox();
            var box = s.WorldBoundingBox;
            var ptr = ((Jitter2.Collision.IDynamicTreeProxy)s).NodePtr;
            if (!force && (uint)ptr < (uint)nodes.Length && nodes[ptr].ExpandedBox.Contains(box)) continue;
            tree.Update(s);
            nodes = tree.Nodes;
        }
    }

    /// <summary>Copies a simulated pose back to the object.</summary>
    public void WriteBack()
    {
        var t = go.transform;
        Quaternion rot = native.Orientation;
        rot = Quaternion.Normalize(rot);
        Vector3 pos = native.Position;
        t.SetPositionAndRotation(pos - Vector3.Transform(offset, rot), rot);
        syncedVersion = t.version;
    }
}
