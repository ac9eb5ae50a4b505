using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// One layer of the fight's cues, drawn as flat shapes over the whole screen: its owner clears it and adds the frame's
/// arcs, rings, diamonds and arrows in canvas units from the screen's centre (+y up), and the layer builds its mesh
/// only when its shapes changed. Angles are radians clockwise from straight up, as a compass reads.
/// </summary>
public sealed class CueShapes : Graphic
{
    List<UiVertex> verts = new();
    List<int> tris = new();

    public int VertexCount => verts.Count;

    /// <summary>The shapes' corners as last drawn, in canvas units from the screen's centre.</summary>
    public ReadOnlySpan<UiVertex> Vertices => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(verts);

    /// <summary>The shapes' triangles as last drawn, three indices into <see cref="Vertices"/> each.</summary>
    public ReadOnlySpan<int> Triangles => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(tris);

    protected override void OnCopied(Component original)
    {
        base.OnCopied(original);
        verts = new List<UiVertex>();
        tris = new List<int>();
    }

    /// <summary>A full-screen layer under <paramref name="parent"/> (which must fill the screen), drawn in list order.</summary>
    public static CueShapes Layer(Transform parent, string name)
    {
        var go = parent.gameObject.World.CreateObject(name, parent);
        var shapes = go.AddComponent<CueShapes>();
        shapes.rectTransform.Stretch();
        shapes.raycastTarget = false;
        return shapes;
    }

    public void Clear()
    {
        if (verts.Count == 0) return;
        verts.Clear();
        tris.Clear();
        SetVerticesDirty();
    }

    /// <summary>Canvas units from the centre for an angle: straight up is 0, clockwise.</summary>
    public static Vector2 Dir(float angle) => new(MathF.Sin(angle), MathF.Cos(angle));

    public static float AngleOf(Vector2 d) => MathF.Atan2(d.X, d.Y);

    int V(Vector2 p, Color c)
    {
        verts.Add(new UiVertex(new Vector3(p, 0f), c, Vector2.Zero));
        return verts.Count - 1;
    }

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        tris.Add(V(a, color));
        tris.Add(V(b, color));
        tris.Add(V(c, color));
        SetVerticesDirty();
    }

    public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color)
    {
        var i = V(a, color);
        V(b, color);
        V(c, color);
        V(d, color);
        tris.Add(i); tris.Add(i + 1); tris.Add(i + 2);
        tris.Add(i + 2); tris.Add(i + 3); tris.Add(i);
        SetVerticesDirty();
    }

    public void Line(Vector2 a, Vector2 b, float width, Color color)
    {
        var d = b - a;
        var len = d.Length();
        if (len < 1e-4f) return;
        var n = new Vector2(-d.Y, d.X) / len * (width * 0.5f);
        Quad(a + n, b + n, b - n, a - n, color);
    }

    /// <summary>A band between two radii from <paramref name="from"/> to <paramref name="to"/> (radians, clockwise from up).</summary>
    public void Arc(Vector2 centre, float radius, float width, float from, float to, Color color, int segments = 16)
    {
        var inner = MathF.Max(0f, radius - width * 0.5f);
        var outer = radius + width * 0.5f;
        segments = Math.Max(1, segments);
        var step = (to - from) / segments;
        for (var s = 0; s < segments; s++)
        {
            var a0 = from + step * s;
            var a1 = a0 + step;
            Quad(centre + Dir(a0) * inner, centre + Dir(a0) * outer, centre + Dir(a1) * outer, centre + Dir(a1) * inner, color);
        }
    }

    public void Ring(Vector2 centre, float radius, float width, Color color, int segments = 24) =>
        Arc(centre, radius, width, 0f, MathF.Tau, color, segments);

    public void Disc(Vector2 centre, float radius, Color color, int segments = 16)
    {
        var step = MathF.Tau / segments;
        for (var s = 0; s < segments; s++)
            Triangle(centre, centre + Dir(step * s) * radius, centre + Dir(step * (s + 1)) * radius, color);
    }

    /// <summary>A filled diamond (a square on its corner), <paramref name="half"/> from centre to each point.</summary>
    public void Diamond(Vector2 centre, float half, Color color) =>
        Quad(centre + new Vector2(0, half), centre + new Vector2(half, 0), centre + new Vector2(0, -half), centre + new Vector2(-half, 0), color);

    /// <summary>A diamond's outline, <paramref name="width"/> thick inward from <paramref name="half"/>.</summary>
    public void DiamondOutline(Vector2 centre, float half, float width, Color color)
    {
        var h = MathF.Max(0f, half - width * 1.4142f);
        for (var k = 0; k < 4; k++)
        {
            var a0 = Corner(k, half);
            var a1 = Corner(k + 1, half);
            Quad(centre + a0, centre + a1, centre + Corner(k + 1, h), centre + Corner(k, h), color);
        }
    }

    static Vector2 Corner(int k, float r) => (k & 3) switch
    {
        0 => new Vector2(0, r),
        1 => new Vector2(r, 0),
        2 => new Vector2(0, -r),
        _ => new Vector2(-r, 0),
    };


    /// <summary>An arrowhead pointing along <paramref name="angle"/> with its tip at <paramref name="tip"/>.</summary>
    public void Arrow(Vector2 tip, float angle, float length, float halfWidth, Color color)
    {
        var f = Dir(angle);
        var r = new Vector2(f.Y, -f.X);
        var back = tip - f * length;
        Triangle(tip, back + r * halfWidth, back - r * halfWidth, color);
    }

    /// <summary>A chevron (an open arrowhead, two bars) pointing along <paramref name="angle"/>, tip at <paramref name="tip"/>.</summary>
    public void Chevron(Vector2 tip, float angle, float length, float halfWidth, float thickness, Color color)
    {
        var f = Dir(angle);
        var r = new Vector2(f.Y, -f.X);
        var back = tip - f * length;
        Line(tip, back + r * halfWidth, thickness, color);
        Line(tip, back - r * halfWidth, thickness, color);
    }

    protected override void OnPopulateMesh(UiVertexHelper vh)
    {
        vh.Clear();
        for (var i = 0; i < verts.Count; i++) vh.AddVert(verts[i]);
        for (var i = 0; i + 2 < tris.Count; i += 3) vh.AddTriangle(tris[i], tris[i + 1], tris[i + 2]);
    }
}

/// <summary>
/// Where world points fall on the HUD: canvas units from the screen's centre (+y up), as <see cref="CueShapes"/> draws,
/// and the point on the screen's edge (inset by a margin) in the direction of one that is off screen or behind.
/// </summary>
public struct CueView
{
    public Camera camera;

    /// <summary>Pixels per canvas unit.</summary>
    public float scale;

    /// <summary>Half the screen in canvas units.</summary>
    public Vector2 half;

    /// <summary>False without a camera or a canvas: nothing can be placed.</summary>
    public bool valid;

    /// <summary>The view of the main camera on the canvas that <paramref name="graphic"/> is drawn on.</summary>
    public static CueView Of(World world, Graphic graphic)
    {
        var cam = world.Graphics.mainCamera;
        var canvas = graphic.canvas;
        var g = world.Graphics;
        if (cam == null || canvas == null || g.screenWidth <= 0 || g.screenHeight <= 0) return default;
        var s = canvas.currentScale > 0f ? canvas.currentScale : 1f;
        return new CueView { camera = cam, scale = s, half = new Vector2(g.screenWidth, g.screenHeight) * (0.5f / s), valid = true };
    }

    /// <summary>
    /// The point in canvas units, and whether it lies in front of the camera. Behind the camera the point is mirrored
    /// through the centre, so its direction from the centre is still the way to turn toward it.
    /// </summary>
    public readonly Vector2 Project(Vector3 world, out bool inFront)
    {
        var sp = camera.WorldToScreenPoint(world);
        var p = new Vector2(sp.X / scale - half.X, sp.Y / scale - half.Y);
        inFront = sp.Z > 0.05f;
        return inFront ? p : -p;
    }

    /// <summary>Whether a projected point in front lies inside the screen inset by <paramref name="margin"/>.</summary>
    public readonly bool OnScreen(Vector2 p, bool inFront, float margin = 0f) =>
        inFront && MathF.Abs(p.X) <= half.X - margin && MathF.Abs(p.Y) <= half.Y - margin;

    /// <summary>The point on the screen's edge, inset by <paramref name="margin"/>, in the direction of <paramref name="p"/> from the centre.</summary>
    public readonly Vector2 Edge(Vector2 p, float margin)
    {
        if (p.LengthSquared() < 1e-6f) p = new Vector2(0f, -1f);
        var hx = MathF.Max(1f, half.X - margin);
        var hy = MathF.Max(1f, half.Y - margin);
        var k = MathF.Min(MathF.Abs(p.X) > 1e-6f ? hx / MathF.Abs(p.X) : float.MaxValue, MathF.Abs(p.Y) > 1e-6f ? hy / MathF.Abs(p.Y) : float.MaxValue);
        return p * k;
    }
}
