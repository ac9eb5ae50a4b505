using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>An 8-bit RGBA colour, as the gradient's colours are set.</summary>
public readonly record struct Rgba32(byte r, byte g, byte b, byte a)
{
    /// <summary>Per channel from <paramref name="x"/> to <paramref name="y"/>, t limited to 0..1, truncated to 8 bits.</summary>
    public static Rgba32 Lerp(Rgba32 x, Rgba32 y, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Rgba32(
            (byte)(x.r + (y.r - x.r) * t),
            (byte)(x.g + (y.g - x.g) * t),
            (byte)(x.b + (y.b - x.b) * t),
            (byte)(x.a + (y.a - x.a) * t));
    }

    public Color ToColor() => new(r / 255f, g / 255f, b / 255f, a / 255f);
}

/// <summary>A vertical two-colour gradient over a UI element's mesh, replacing the element's own colours.</summary>
public class Gradient : Component, IMeshModifier
{
    public Rgba32 topColor = new(255, 255, 255, 255);
    public Rgba32 bottomColor = new(0, 0, 0, 255);

    /// <summary>Runs only when the element's mesh is rebuilt, so the fresh vertex list costs nothing per frame.</summary>
    public void ModifyMesh(UiVertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        if (!isActiveAndEnabled) return;
        var list = new List<UiVertex>();
        vh.GetUIVertexStream(list);
        ModifyVertices(list);
        vh.Clear();
        vh.AddUIVertexTriangleStream(list);
    }

    public void ModifyVertices(List<UiVertex> vertexList)
    {
        ArgumentNullException.ThrowIfNull(vertexList);
        if (!isActiveAndEnabled || vertexList.Count == 0) return;
        var bottom = vertexList[0].position.Y;
        var top = bottom;
        for (var i = 1; i < vertexList.Count; i++)
        {
            var y = vertexList[i].position.Y;
            if (y > top) top = y;
            else if (y < bottom) bottom = y;
        }
        var height = top - bottom;
        for (var i = 0; i < vertexList.Count; i++)
        {
            var v = vertexList[i];
            // A flat element has no height to spread over: it takes the top colour.
            var t = height > 0f ? (v.position.Y - bottom) / height : 1f;
            v.color = Rgba32.Lerp(bottomColor, topColor, t).ToColor();
            vertexList[i] = v;
        }
    }
}
