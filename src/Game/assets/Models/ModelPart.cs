using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game.Assets.Models;

/// <summary>
/// One named node of a model made in code: a local placement, optional geometry and a material colour, and its
/// children. Plain data, so models can be built, hashed and tested without a world; turned into game objects
/// when a scene needs them.
/// </summary>
public sealed class ModelPart
{
    public ModelPart(string name, Mesh? mesh = null)
    {
        this.name = name;
        this.mesh = mesh;
    }

    public string name;
    public Vector3 localPosition;
    public Quaternion localRotation = Quaternion.Identity;
    public Vector3 localScale = Vector3.One;
    public Mesh? mesh;

    /// <summary>Tag the spawned object gets; null leaves the engine's default.</summary>
    public string? tag;

    /// <summary>Material colour; vertex colours multiply it, so white shows them as they are.</summary>
    public Color color = Color.white;

    public readonly List<ModelPart> children = [];

    public ModelPart Add(ModelPart child)
    {
        children.Add(child);
        return child;
    }

    /// <summary>Adds an empty child used as a point (a muzzle, an aim point, a smoke source).</summary>
    public ModelPart AddPoint(string pointName, Vector3 position, Quaternion? rotation = null)
    {
        var p = new ModelPart(pointName) { localPosition = position, localRotation = rotation ?? Quaternion.Identity };
        children.Add(p);
        return p;
    }

    public ModelPart At(Vector3 position, Quaternion? rotation = null)
    {
        localPosition = position;
        if (rotation.HasValue) localRotation = rotation.Value;
        return this;
    }

    /// <summary>The first part with this exact name, depth first, this part included.</summary>
    public ModelPart? Find(string partName)
    {
        if (name == partName) return this;
        foreach (var c in children)
        {
            var f = c.Find(partName);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>This part and all below it, depth first in child order.</summary>
    public IEnumerable<ModelPart> DepthFirst()
    {
        yield return this;
        foreach (var c in children)
            foreach (var d in c.DepthFirst())
                yield return d;
    }

    /// <summary>Local to parent (row vectors: scale, then rotation, then translation).</summary>
    public Matrix4x4 localMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    /// <summary>The matrix from a descendant's space to this part's space, or null when it is not below this part.</summary>
    public Matrix4x4? MatrixOf(ModelPart descendant)
    {
        if (descendant == this) return Matrix4x4.Identity;
        foreach (var c in children)
        {
            var m = c.MatrixOf(descendant);
            if (m.HasValue) return m.Value * c.localMatrix;
        }
        return null;
    }

    /// <summary>Bounds of all geometry below this part, in this part's space.</summary>
    public Bounds? TotalBounds() => BoundsIn(Matrix4x4.Identity);

    Bounds? BoundsIn(Matrix4x4 toRoot)
    {
        Bounds? b = null;
        if (mesh != null && mesh.vertexCount > 0) b = mesh.bounds.Transformed(toRoot);
        foreach (var c in children)
        {
            var cb = c.BoundsIn(c.localMatrix * toRoot);
            if (cb.HasValue) b = b.HasValue ? b.Value.Encapsulate(cb.Value) : cb;
        }
        return b;
    }

    /// <summary>A deep copy (meshes shared).</summary>
    public ModelPart Clone()
    {
        var p = new ModelPart(name, mesh)
        {
            localPosition = localPosition,
            localRotation = localRotation,
            localScale = localScale,
            color = color,
            tag = tag,
        };
        foreach (var c in children) p.children.Add(c.Clone());
        return p;
    }
}
