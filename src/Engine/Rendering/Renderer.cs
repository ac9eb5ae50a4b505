using System.Numerics;

namespace RotorStrike.Engine;

/// <summary>Something drawn with a material. Visibility is decided once per frame against every camera.</summary>
public abstract class Renderer : Component
{
    Material? shared;
    Material? instance;
    internal int registryIndex = -1;
    internal bool visibleFlag;
    internal bool drawnByBatch;
    internal StaticBatch? batch;

    /// <summary>The material, possibly shared by many renderers; changing it changes them all.</summary>
    public Material? sharedMaterial
    {
        get => instance ?? shared;
        set { shared = value; instance = null; }
    }

    /// <summary>This renderer's own material: copied from the shared one on first use, so changes stay local.</summary>
    public Material material
    {
        get
        {
            if (instance == null)
            {
                instance = shared != null ? new Material(shared) : new Material("Default");
                instance.name = (shared?.name ?? "Default") + " (Instance)";
            }
            return instance;
        }
        set { instance = value; }
    }

    /// <summary>Seen by some camera in the last culled frame.</summary>
    public bool isVisible => visibleFlag;

    /// <summary>Drawn through a merged static mesh rather than on its own.</summary>
    public bool isPartOfStaticBatch => drawnByBatch;

    /// <summary>World-space bounds (empty at the object's position when nothing is there).</summary>
    public Bounds bounds => TryGetWorldBounds(out var b) ? b : new Bounds(transform.position, Vector3.Zero);

    internal int renderQueue => sharedMaterial?.renderQueue ?? Material.OpaqueQueue;

    internal bool IsTransparent => renderQueue >= Material.TransparentQueue;

    internal abstract bool TryGetWorldBounds(out Bounds worldBounds);

    protected internal override void OnEnable()
    {
        World.Graphics.Add(this);
        MarkBatchDirty();
    }

    protected internal override void OnDisable() => World.Graphics.Remove(this);

    protected internal override void OnCopied(Component original)
    {
        registryIndex = -1;
        visibleFlag = false;
        drawnByBatch = false;
        batch = null;
        // A copied renderer keeps the shared material but not the original's own instance.
        if (original is Renderer r && r.instance != null) instance = new Material(r.instance);
    }

    internal void MarkBatchDirty()
    {
        if (batch != null) batch.dirty = true;
    }
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh;

    /// <summary>The same mesh as <see cref="sharedMesh"/>: meshes are built in code and owned by whoever built them.</summary>
    public Mesh? mesh
    {
        get => sharedMesh;
        set => sharedMesh = value;
    }
}

/// <summary>Draws its object's <see cref="MeshFilter"/> mesh with its material, lit by the sun.</summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter? filter;
    int boundsTransformVersion = -1, boundsMeshVersion = -1;
    Mesh? boundsMesh;
    Bounds cachedBounds;

    /// <summary>Drawn instead of the mesh by cameras further than <see cref="lowDetailDistance"/> from the bounds.</summary>
    public Mesh? lowDetailMesh;

    /// <summary>0 keeps full detail at every distance.</summary>
    public float lowDetailDistance;

    /// <summary>The mesh drawn (from the object's mesh filter), or null.</summary>
    public Mesh? mesh
    {
        get
        {
            if (filter == null || filter.IsDestroyed) filter = gameObject.GetComponent<MeshFilter>();
            return filter?.sharedMesh;
        }
    }

    internal override bool TryGetWorldBounds(out Bounds worldBounds)
    {
        var m = mesh;
        if (m == null || m.vertexCount == 0)
        {
            worldBounds = default;
            return false;
        }
        var t = transform;
        if (t.version != boundsTransformVersion || m.version != boundsMeshVersion || !ReferenceEquals(m, boundsMesh))
        {
            if (m.version == 0 && m.bounds.extents == Vector3.Zero) m.RecalculateBounds();
            cachedBounds = m.bounds.Transformed(t.localToWorldMatrix);
            boundsTransformVersion = t.version;
            boundsMeshVersion = m.version;
            boundsMesh = m;
        }
        worldBounds = cachedBounds;
        return true;
    }

    protected internal override void OnCopied(Component original)
    {
        base.OnCopied(original);
        filter = null;
        boundsTransformVersion = boundsMeshVersion = -1;
        boundsMesh = null;
    }
}
