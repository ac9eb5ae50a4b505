using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game.Assets.Terrain;

/// <summary>A clear midday sky: the camera's sky gradient, matching haze, soft ambient light and a warm sun.</summary>
public static class Sky
{
    public static readonly Color Horizon = Color.FromHex("#CFE3F0");
    public static readonly Color Zenith = Color.FromHex("#5B9BD5");
    public static readonly Color Ambient = new(0.36f, 0.39f, 0.45f);

    /// <summary>With the ambient light, a face turned to the sun comes out at about full brightness, not beyond.</summary>
    public const float SunIntensity = 0.8f;

    /// <summary>The sun comes from high behind the left shoulder of a camera looking along +z.</summary>
    public static readonly Quaternion SunRotation = Mathx.Euler(50f, 30f, 0f);

    /// <summary>Sets up a sun light to match the sky.</summary>
    public static void Apply(Light sun)
    {
        ArgumentNullException.ThrowIfNull(sun);
        sun.type = LightType.Directional;
        sun.transform.rotation = SunRotation;
        sun.color = new Color(1f, 0.96f, 0.88f);
        sun.intensity = SunIntensity;
    }

    public static void Apply(Camera camera, Graphics graphics, float fogStart = 160f, float fogEnd = 520f)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(graphics);
        camera.clearFlags = CameraClearFlags.Skybox;
        camera.backgroundColor = Zenith;
        graphics.ambientLight = Ambient;
        graphics.fog = true;
        graphics.fogColor = Horizon;
        graphics.fogStartDistance = fogStart;
        graphics.fogEndDistance = fogEnd;
    }

    /// <summary>A dome for backends or scenes that draw their own sky: vertex colours from the horizon to the zenith,
    /// faces turned inwards.</summary>
    public static Mesh DomeMesh(float radius, int segments = 16, int rings = 6)
    {
        var b = new MeshBuilder();
        Vector3 P(int r, int s)
        {
            var phi = MathF.PI * 0.5f * r / rings; // 0 at the horizon
            var th = MathF.PI * 2f * s / segments;
            return new Vector3(MathF.Cos(phi) * MathF.Cos(th), MathF.Sin(phi), MathF.Cos(phi) * MathF.Sin(th)) * radius
                   - new Vector3(0, radius * 0.08f, 0);
        }
        for (var r = 0; r < rings; r++)
        {
            var c = Color.Lerp(Horizon, Zenith, (r + 0.5f) / rings);
            for (var s = 0; s < segments; s++)
            {
                var a = P(r, s); var bb = P(r, s + 1); var cc = P(r + 1, s + 1); var d = P(r + 1, s);
                // Seen from inside: the cross product points at the centre.
                b.AddTriangle(a, bb, cc, c);
                if (r + 1 < rings) b.AddTriangle(a, cc, d, c); // the top ring closes on a point
            }
        }
        return b.ToMesh("SkyDome");
    }
}
