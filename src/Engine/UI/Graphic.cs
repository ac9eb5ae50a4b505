using System.Numerics;

namespace RotorStrike.Engine;

/// <summary>One vertex of a UI element's mesh, in the element's local space (relative to its pivot).</summary>
public struct UiVertex
{
    public Vector3 position;
    public Color color;
    public Vector2 uv0;

    public UiVertex(Vector3 position, Color color, Vector2 uv0)
    {
        this.position = position;
        this.color = color;
        this.uv0 = uv0;
    }
}

/// <summary>
/// The mesh a UI element builds: vertices and triangles. Mesh modifiers (<see cref="IMeshModifier"/>) read and
/// rewrite it after the element has filled it.
/// </summary>
public sealed class UiVertexHelper
{
    readonly List<UiVertex> verts = new();
    readonly List<int> indices = new();

    public int currentVertCount => verts.Count;
    public int currentIndexCount => indices.Count;

    public void Clear()
    {
        verts.Clear();
        indices.Clear();
    }

    public void AddVert(Vector3 position, Color color, Vector2 uv) => verts.Add(new UiVertex(position, color, uv));
    public void AddVert(UiVertex v) => verts.Add(v);

    public void AddTriangle(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>Two triangles over four vertices given in order around the quad.</summary>
    public void AddQuad(UiVertex v0, UiVertex v1, UiVertex v2, UiVertex v3)
    {
        var s = verts.Count;
        verts.Add(v0); verts.Add(v1); verts.Add(v2); verts.Add(v3);
        AddTriangle(s, s + 1, s + 2);
        AddTriangle(s + 2, s + 3, s);
    }

    public UiVertex GetVertex(int i) => verts[i];

    public void PopulateUIVertex(ref UiVertex v, int i) => v = verts[i];

    public void SetUIVertex(UiVertex v, int i) => verts[i] = v;

    public int GetIndex(int i) => indices[i];

    /// <summary>Appends the mesh as a triangle list (three vertices per triangle) to <paramref name="stream"/>.</summary>
    public void GetUIVertexStream(List<UiVertex> stream)
    {
        for (var i = 0; i < indices.Count; i++) stream.Add(verts[indices[i]]);
    }

    /// <summary>Replaces nothing: appends a triangle list as new vertices and triangles.</summary>
    public void AddUIVertexTriangleStream(List<UiVertex> stream)
    {
        var s = verts.Count;
        for (var i = 0; i < stream.Count; i++) verts.Add(stream[i]);
        for (var i = 0; i + 2 < stream.Count; i += 3) AddTriangle(s + i, s + i + 1, s + i + 2);
    }
}

/// <summary>A component that changes the mesh of the UI element on its object whenever that mesh is rebuilt.</summary>
public interface IMeshModifier
{
    void ModifyMesh(UiVertexHelper vh);
}

/// <summary>
/// Base of everything the UI draws. Holds the element's colour, whether the pointer can hit it, and the
/// render colour that cross-fades animate (multiplied over the element's own colours when drawn).
/// The mesh is rebuilt only when the element changes; <see cref="IMeshModifier"/>s on the object run then.
/// </summary>
public abstract class Graphic : Component
{
    Color col = Color.white;
    RectTransform? rt;
    internal UiVertexHelper mesh = new();
    bool dirty = true;
    Vector2 builtSize = new(float.NaN);

    // The render colour and its running cross-fade, evaluated lazily from the clock.
    Color renderFrom = Color.white, renderTo = Color.white;
    float fadeStart, fadeDuration;
    bool fadeRealtime;

    public Color color
    {
        get => col;
        set { if (col != value) { col = value; dirty = true; } }
    }

    /// <summary>Whether the pointer can hit this element (and so whatever handles events above it).</summary>
    public bool raycastTarget = true;

    public RectTransform rectTransform => rt ??= UiSystem.EnsureRect(gameObject);

    /// <summary>The canvas this element is drawn on, if any.</summary>
    public Canvas? canvas => gameObject.GetComponentInParent<Canvas>();

    protected internal override void Awake() => _ = rectTransform;

    protected internal override void OnCopied(Component original)
    {
        // A copy builds its own mesh; the shallow copy shared the original's buffer.
        mesh = new UiVertexHelper();
        rt = null;
        dirty = true;
    }

    /// <summary>Asks for the mesh to be rebuilt before the next draw.</summary>
    public void SetVerticesDirty() => dirty = true;

    /// <summary>Fills the mesh in local space. The default is the rectangle in the element's colour.</summary>
    protected virtual void OnPopulateMesh(UiVertexHelper vh)
    {
        vh.Clear();
        var r = rectTransform.rect;
        AddRect(vh, r, col, new Rect(0, 0, 1, 1));
    }

    /// <summary>A quad for <paramref name="r"/> with texture coordinates <paramref name="uv"/>.</summary>
    protected static void AddRect(UiVertexHelper vh, Rect r, Color c, Rect uv)
    {
        vh.AddQuad(
            new UiVertex(new Vector3(r.xMin, r.yMin, 0), c, new Vector2(uv.xMin, uv.yMin)),
            new UiVertex(new Vector3(r.xMin, r.yMax, 0), c, new Vector2(uv.xMin, uv.yMax)),
            new UiVertex(new Vector3(r.xMax, r.yMax, 0), c, new Vector2(uv.xMax, uv.yMax)),
            new UiVertex(new Vector3(r.xMax, r.yMin, 0), c, new Vector2(uv.xMax, uv.yMin)));
    }

    /// <summary>The texture the mesh samples; none draws flat colour.</summary>
    public virtual Texture2D? mainTexture => null;

    /// <summary>Rebuilds the mesh if the element or its size changed. Returns the mesh.</summary>
    // PERF: runs per element per frame; rebuilds only on change, into a reused buffer.
    internal UiVertexHelper GetMesh()
    {
        var size = rectTransform.Size();
        var modifiers = ModifierState();
        if (!dirty && size == builtSize && modifiers == builtModifiers) return mesh;
        dirty = false;
        builtSize = size;
        builtModifiers = modifiers;
        OnPopulateMesh(mesh);
        var cs = gameObject.Components;
        for (var i = 0; i < cs.Count; i++)
        {
            if (cs[i] is IMeshModifier m && cs[i].enabled && !cs[i].IsDestroyed)
            {
                try { m.ModifyMesh(mesh); }
                catch (Exception e) { World.ReportException(cs[i], e); }
            }
        }
        return mesh;
    }

    // Which mesh modifiers on the object are switched on, by position: one added, removed, enabled or
    // disabled after the mesh was built changes it, and the mesh is rebuilt.
    long builtModifiers;

    long ModifierState()
    {
        var cs = gameObject.Components;
        long state = 0;
        for (var i = 0; i < cs.Count; i++)
            if (cs[i] is IMeshModifier && cs[i].enabled && !cs[i].IsDestroyed) state |= 1L << (i & 63);
        return state;
    }

    // ---- render colour and cross-fades ------------------------------------------------------------------

    float Now(bool realtime) => realtime ? World.Time.realtimeSinceStartup : World.Time.time;

    /// <summary>The render colour now, mid-fade included.</summary>
    public Color GetRenderColor()
    {
        if (fadeDuration <= 0f) return renderTo;
        var t = (Now(fadeRealtime) - fadeStart) / fadeDuration;
        return t >= 1f ? renderTo : Color.Lerp(renderFrom, renderTo, t);
    }

    public float GetRenderAlpha() => GetRenderColor().a;

    /// <summary>Sets the render alpha at once, ending any fade.</summary>
    public void SetRenderAlpha(float alpha)
    {
        var c = GetRenderColor();
        renderFrom = renderTo = c.WithAlpha(alpha);
        fadeDuration = 0f;
    }

    /// <summary>Fades the render alpha to <paramref name="alpha"/> over <paramref name="duration"/> seconds, in real time when <paramref name="ignoreTimeScale"/> (so it runs while paused).</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var c = GetRenderColor();
        StartFade(c, c.WithAlpha(alpha), duration, ignoreTimeScale);
    }

    /// <summary>Fades the render colour to <paramref name="target"/>; with <paramref name="useAlpha"/> false the alpha stays.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        var c = GetRenderColor();
        StartFade(c, useAlpha ? target : target.WithAlpha(c.a), duration, ignoreTimeScale);
    }

    void StartFade(Color from, Color to, float duration, bool realtime)
    {
        renderFrom = from;
        renderTo = to;
        fadeRealtime = realtime;
        if (duration <= 0f) { fadeDuration = 0f; renderFrom = to; return; }
        fadeDuration = duration;
        fadeStart = Now(realtime);
    }
}
