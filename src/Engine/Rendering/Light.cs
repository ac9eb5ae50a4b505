using System.Numerics;

namespace RotorStrike.Engine;

/// <summary>Kinds of light; only directional lights are drawn.</summary>
public enum LightType { Directional, Point, Spot }

/// <summary>A light. The renderer uses the first enabled directional light as the sun; other kinds are kept for scenes but not drawn.</summary>
public sealed class Light : Component
{
    public LightType type = LightType.Directional;
    public Color color = new(1f, 0.96f, 0.88f);
    public float intensity = 1f;
    public float range = 10f;

    /// <summary>Direction the light travels (its forward axis).</summary>
    public Vector3 direction => transform.forward;

    protected internal override void OnEnable() => World.Graphics.Add(this);

    protected internal override void OnDisable() => World.Graphics.Remove(this);
}

/// <summary>
/// Blurs what its camera draws (behind menus). Switch it with <see cref="Component.enabled"/>;
/// the quality level decides how many passes the backend spends on it.
/// </summary>
public sealed class CameraBlur : Component
{
    /// <summary>Strength: 2.5 is the normal spread; the quality level sets how many passes and how coarse a picture.</summary>
    public float blurSize = 2.5f;

    /// <summary>Multiplied onto the blurred picture (a slight darkening helps menus read).</summary>
    public Color tint = new(0.85f, 0.85f, 0.88f);
}
