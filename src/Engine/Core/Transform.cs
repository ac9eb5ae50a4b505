using System.Numerics;

namespace RotorStrike.Engine;

/// <summary>Coordinate space for moves and turns.</summary>
public enum Space
{
    World,
    Self,
}

/// <summary>
/// Placement of an object: local position, rotation and scale relative to the parent.
/// Axes: +x right, +y up, +z forward. Euler angles are degrees, applied roll (z), then pitch (x), then heading (y).
/// </summary>
public sealed class Transform
{
    readonly GameObject owner;
    /// <summary>
    /// Kept in step with the parent's children list by SetParent, which updates both.
    /// </summary>
    Transform? parentT;
    readonly List<Transform> children = new();
    Vector3 localPos;
    Quaternion localRot = Quaternion.Identity;
    Vector3 localScl = Vector3.One;

    // World placement is cached and recomputed lazily after any change up the chain.
    bool dirty = true;
    /// <summary>
    /// These three are valid only while dirty is false, so reads go through Refresh.
    /// </summary>
    Vector3 worldPos;
    Quaternion worldRot = Quaternion.Identity;
    Matrix4x4 worldMatrix = Matrix4x4.Identity;

    /// <summary>Bumped on every change of this transform's world placement; renderers and physics compare it.</summary>
    public int version { get; private set; }

    /// <summary>The physics bodies that follow this transform (null until one does), and whether a move of it is queued for them.</summary>
    internal List<PhysicsBody>? physicsBodies;
    internal bool physicsMoveQueued;

    /// <summary>Its placement at the last two ticks, for frames drawn between them (see <see cref="Presentation"/>).</summary>
    internal TickPose pose = TickPose.Fresh;

    internal Transform(GameObject owner) => this.owner = owner;

    public GameObject gameObject => owner;
    public string name { get => owner.name; set => owner.name = value; }
    public Transform? parent => parentT;
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public Transform root => parent == null ? this : parent.root;

    public Vector3 localPosition
    {
        get => localPos;
        set { localPos = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => localRot;
        // Normalizing here stops repeated small turns from drifting away from unit length.
        set { localRot = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => localScl;
        set { localScl = value; MarkDirty(); }
    }

    public Vector3 position
    {
        get { Refresh(); return worldPos; }
        // Under a parent whose matrix cannot be inverted, the inverse falls back to identity and
        // the world value is stored as the local one.
        set => localPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get { Refresh(); return worldRot; }
        // World rotation is parent * local, so the parent's inverse goes on the left.
        set => localRotation = parent == null ? value : Quaternion.Inverse(parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => Mathx.ToEuler(rotation);
        set => rotation = Mathx.Euler(value);
    }

    public Vector3 localEulerAngles
    {
        get => Mathx.ToEuler(localRot);
        set => localRotation = Mathx.Euler(value);
    }

    /// <summary>Scale in world space along the object's own axes, ignoring any skew that rotated parents may cause.</summary>
    public Vector3 lossyScale => parent == null ? localScl : ScaleAlong(localToWorldMatrix, rotation);

    /// <summary>
    /// How far <paramref name="m"/> stretches each axis of <paramref name="r"/>: under a rotated parent an
    /// object's x may lie along the parent's z, so scales do not simply multiply axis by axis.
    /// </summary>
    static Vector3 ScaleAlong(in Matrix4x4 m, Quaternion r) => new(
        Vector3.Dot(new Vector3(m.M11, m.M12, m.M13), Vector3.Transform(Vector3.UnitX, r)),
        Vector3.Dot(new Vector3(m.M21, m.M22, m.M23), Vector3.Transform(Vector3.UnitY, r)),
        Vector3.Dot(new Vector3(m.M31, m.M32, m.M33), Vector3.Transform(Vector3.UnitZ, r)));

    public Matrix4x4 localToWorldMatrix
    {
        get { Refresh(); return worldMatrix; }
    }

    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Mathx.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    /// <summary>
    /// Applies rotation and scale but no translation, whereas TransformDirection only rotates and
    /// so keeps the length.
    /// </summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        position = p;
        rotation = r;
    }

    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        position += relativeTo == Space.Self ? TransformDirection(translation) : translation;

    /// <summary>Turns by euler angles (degrees); in <see cref="Space.Self"/> about the object's own axes.</summary>
    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Mathx.Euler(eulers);
        // The right-hand factor applies first: localRot * q turns about the object's own axes, q *
        // rotation about the world's. With a heading of 90 degrees the object's x lies along the
        // world z line, so the same pitch gives different results in the two spaces.
        if (relativeTo == Space.Self) localRotation = localRot * q;
        else rotation = q * rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        // Normalizing a zero axis gives NaN, which would stay in the stored rotation.
        if (axis == Vector3.Zero) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathx.Deg2Rad);
        if (relativeTo == Space.Self) localRotation = localRot * q;
        else rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var d = worldPosition - position;
        // Closer than a millionth of a unit there is no usable direction, so the rotation is kept.
        if (d.LengthSquared() < 1e-12f) return;
        rotation = Mathx.LookRotation(d, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.UnitY);

    /// <summary>A direct child by exact name, or a path "a/b" of names.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            for (var i = 0; i < t.children.Count; i++)
            {
                // The first sibling with the name wins and there is no going back: "a/b" gives
                // null when the first "a" has no "b", even if a second "a" has one.
                if (t.children[i].name == part) { next = t.children[i]; break; }
            }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as its own child; SetParent relies on that to
        // refuse an object as its own parent.
        for (var t = this; t != null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex() => parent == null ? 0 : parent.children.IndexOf(this);

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world placement is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (newParent == parentT) return;
        // A cycle would make root, IsChildOf and MarkDirty run without end.
        if (newParent != null && newParent.IsChildOf(this)) throw new InvalidOperationException("cannot parent an object to its own descendant");
        if (newParent != null && newParent.owner.World != owner.World) throw new InvalidOperationException("parent belongs to another world");
        // World values are read before the link changes, since a later Refresh would compute them
        // from the new parent.
        var wp = position;
        var wr = rotation;
        var ws = lossyScale;
        var wm = localToWorldMatrix;
        parentT?.children.Remove(this);
        parentT = newParent;
        newParent?.children.Add(this);
        if (worldPositionStays)
        {
            if (newParent == null)
            {
                localPos = wp;
                localRot = wr;
                localScl = ws;
            }
            else
            {
                // Fields are written directly so that the single MarkDirty below covers all three.
                localPos = newParent.InverseTransformPoint(wp);
                localRot = Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * wr);
                if (Matrix4x4.Invert(newParent.localToWorldMatrix, out var inv))
                {
                    // wm * inv is the matrix relative to the new parent, measured along the new
                    // local axes. For an unscaled child turned 90 degrees about y, moved under an
                    // unrotated parent scaled (1, 1, 4), its x lies along the parent's z, giving
                    // (0.25, 1, 1).
                    localScl = ScaleAlong(wm * inv, localRot);
                }
                else
                {
                    // A parent flattened to zero on some axis has no inverse, so scales are
                    // divided axis by axis and Div leaves the flattened axis as it was.
                    var ps = newParent.lossyScale;
                    localScl = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
                }
            }
        }
        MarkDirty();
        // Comes last because it can run enable and disable moments, which must see the finished
        // link and placement.
        owner.World.OnParentChanged(owner);
    }

    static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>
    /// The live list, not a copy: World removes torn-down objects from it directly, without
    /// SetParent.
    /// </summary>
    internal List<Transform> ChildList => children;

    void MarkDirty()
    {
        version++;
        // PERF: physics syncs only the bodies whose transforms moved, not every body whenever anything moved.
        if (!physicsMoveQueued && physicsBodies is { Count: > 0 })
        {
            physicsMoveQueued = true;
            owner.World.Physics.movedTransforms.Add(this);
        }
        if (dirty) { MarkChildren(); return; }
        dirty = true;
        MarkChildren();
    }

    void MarkChildren()
    {
        for (var i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    void Refresh()
    {
        if (!dirty) return;
        // Vectors are rows here, so the leftmost matrix applies first: scale, rotate, then move.
        var local = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);
        if (parent == null)
        {
            worldMatrix = local;
            worldPos = localPos;
            worldRot = localRot;
        }
        else
        {
            // Reading this refreshes the parent first, so a clean transform has clean ancestors.
            var pm = parent.localToWorldMatrix;
            worldMatrix = local * pm;
            worldPos = Vector3.Transform(localPos, pm);
            // Built from rotations rather than the matrix, so parent scale and skew stay out of
            // it.
            worldRot = Quaternion.Normalize(parent.rotation * localRot);
        }
        dirty = false;
    }
}
