using RotorStrike.Engine;
using RotorStrike.Game.Assets.Models;

namespace RotorStrike.Game.Assets;

/// <summary>Turns a model's part tree into game objects: one object per part, with its placement, and a mesh renderer
/// where the part has geometry. Meshes are shared with the model, so many copies cost no extra geometry.</summary>
public static class ModelSpawner
{
    /// <summary>The lit, vertex-coloured material models use; one per call unless one is given.</summary>
    public static Material FlatMaterial() => new("LowPoly") { color = Color.white };

    public static GameObject Spawn(World world, ModelPart model, Transform? parent = null, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(model);
        material ??= FlatMaterial();
        var tinted = new Dictionary<Color, Material>();
        return SpawnPart(world, model, parent, material, tinted);
    }

    static GameObject SpawnPart(World world, ModelPart part, Transform? parent, Material baseMaterial, Dictionary<Color, Material> tinted)
    {
        var go = world.CreateObject(part.name, parent);
        if (part.tag != null) go.tag = part.tag;
        var t = go.transform;
        t.localPosition = part.localPosition;
        t.localRotation = part.localRotation;
        t.localScale = part.localScale;
        if (part.mesh != null)
        {
            go.AddComponent<MeshFilter>().sharedMesh = part.mesh;
            var r = go.AddComponent<MeshRenderer>();
            if (part.color == Color.white) r.sharedMaterial = baseMaterial;
            else
            {
                if (!tinted.TryGetValue(part.color, out var m))
                {
                    m = new Material(baseMaterial) { color = baseMaterial.color * part.color };
                    tinted[part.color] = m;
                }
                r.sharedMaterial = m;
            }
        }
        foreach (var c in part.children) SpawnPart(world, c, t, baseMaterial, tinted);
        return go;
    }
}
