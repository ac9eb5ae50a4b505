using System.Numerics;
using System.Runtime.InteropServices;

namespace RotorStrike.Engine;

/// <summary>A vertex of the draw list: window pixels (origin top-left, +y down), colour, texture coordinate (origin bottom-left).</summary>
public struct UiDrawVertex
{
    public Vector2 position;
    public Color color;
    public Vector2 uv;
}

public enum UiDrawKind : byte
{
    /// <summary>Vertices <c>firstVertex .. firstVertex + vertexCount</c> of the list, three per triangle, with <c>texture</c> (none: flat colour).</summary>
    Triangles,

    /// <summary>One line of text: <c>text[textStart .. textStart + textLength]</c> with its top-left at <c>position</c>.</summary>
    Text,
}

/// <summary>One step of the UI draw list. Triangles come in no particular winding: draw them without face culling.</summary>
public struct UiDrawCommand
{
    public UiDrawKind kind;
    public Texture2D? texture;
    public int firstVertex, vertexCount;
    public string? text;
    public int textStart, textLength;

    /// <summary>Top-left of the line box in window pixels.</summary>
    public Vector2 position;

    /// <summary>Font size in pixels.</summary>
    public float fontSize;

    public Color color;

    /// <summary>When <c>clipped</c>, draw only inside this window-pixel rectangle (x, y = top-left).</summary>
    public Rect clip;
    public bool clipped;

    public readonly ReadOnlySpan<char> TextSpan => text == null ? default : text.AsSpan(textStart, textLength);
}

/// <summary>What the backend draws for the UI this frame, in order. Reused from frame to frame.</summary>
public sealed class UiDrawList
{
    internal readonly List<UiDrawVertex> vertices = new();
    internal readonly List<UiDrawCommand> commands = new();

    public ReadOnlySpan<UiDrawVertex> Vertices => CollectionsMarshal.AsSpan(vertices);
    public ReadOnlySpan<UiDrawCommand> Commands => CollectionsMarshal.AsSpan(commands);

    internal void Clear()
    {
        vertices.Clear();
        commands.Clear();
    }
}

/// <summary>
/// The UI of one world (<see cref="World.UI"/>): its canvases, the event system, hit testing and the draw list.
/// Positions are screen pixels with the origin bottom-left and +y up, except in the draw list, which is in
/// window pixels from the top-left for the backend's convenience.
/// <para>
/// A backend: keeps <see cref="Graphics.SetScreenSize"/> current (canvases fit to it); sets
/// <see cref="textMeasurer"/> once to its font's measurements; after each tick calls <see cref="BuildDrawList"/>
/// and walks <see cref="UiDrawList.Commands"/> in order — <see cref="UiDrawKind.Triangles"/>: vertices
/// <c>firstVertex..+vertexCount</c> as a triangle list, textured by <c>texture</c> (null: flat colour), no face
/// culling; <see cref="UiDrawKind.Text"/>: <c>TextSpan</c> at <c>position</c> (top-left of the line) with
/// <c>fontSize</c> pixels and <c>color</c>; when <c>clipped</c>, scissor to <c>clip</c>. Nothing in the list
/// outlives the frame, and building it allocates nothing once the lists have grown.
/// </para>
/// </summary>
public sealed class UiSystem
{
    readonly World world;
    readonly List<Canvas> canvases = new();
    internal readonly List<Selectable> selectables = new();
    readonly UiDrawList drawList = new();
    bool orderDirty;
    int serial;

    // Raycast state for the walk.
    Vector2 rayPoint;
    Graphic? rayHit;
    List<Graphic>? rayAll;

    internal UiSystem(World world) => this.world = world;

    /// <summary>Measures text for layout; the backend replaces the headless stand-in with its font.</summary>
    public ITextMeasurer textMeasurer { get; set; } = MonospaceTextMeasurer.Instance;

    /// <summary>The enabled event system, if any.</summary>
    public EventSystem? eventSystem { get; internal set; }

    // Canvases fit to the drawing surface the host reports to Graphics.
    int screenW => world.Graphics.screenWidth;
    int screenH => world.Graphics.screenHeight;

    /// <summary>Enabled canvases in draw order.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get { SortCanvases(); return canvases; }
    }

    internal void Register(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.enableSerial = ++serial;
        canvases.Add(c);
        orderDirty = true;
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    internal void CanvasOrderChanged() => orderDirty = true;

    void SortCanvases()
    {
        if (!orderDirty) return;
        orderDirty = false;
        // Insertion sort: stable, allocation-free, and the list is short and nearly sorted.
        for (var i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            var j = i - 1;
            while (j >= 0 && Before(c, canvases[j])) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
    }

    static bool Before(Canvas a, Canvas b) =>
        a.sortingOrder < b.sortingOrder || (a.sortingOrder == b.sortingOrder && a.enableSerial < b.enableSerial);

    internal static RectTransform EnsureRect(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    // ---- walking ------------------------------------------------------------------------------------

    enum Pass { Layout, Draw, Ray }

    /// <summary>
    /// Fits every root canvas to the screen and places every active rectangle from its anchors. Drawing and hit
    /// testing do this themselves; call it to read up-to-date positions after resizing or re-anchoring.
    /// </summary>
    public void UpdateLayout() => WalkAll(Pass.Layout);

    /// <summary>Lays out before anything of the frame runs, so starts and updates read current positions.</summary>
    internal void BeginFrame()
    {
        if (canvases.Count > 0) WalkAll(Pass.Layout);
    }

    /// <summary>Fits one root canvas and places everything under it (a canvas coming alive mid-frame).</summary>
    internal void LayOut(Canvas c)
    {
        if (!c.isRootCanvas) return;
        c.Fit(screenW, screenH);
        Walk(c.transform, Pass.Layout, 1f, true, default, false);
    }

    // PERF: walks every active UI object once per call; no allocation (component lists are indexed).
    void WalkAll(Pass pass)
    {
        SortCanvases();
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.isActiveAndEnabled && c.isRootCanvas) c.Fit(screenW, screenH);
        }
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            Walk(c.transform, pass, 1f, true, default, false);
        }
    }

    void Walk(Transform t, Pass pass, float alpha, bool blocks, Rect clip, bool clipped)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var cs = go.Components;
        Graphic? g = null;
        RectTransform? rt = null;
        for (var i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case RectTransform r: rt = r; break;
                case CanvasGroup cg when cg.enabled:
                    if (cg.ignoreParentGroups) { alpha = cg.alpha; blocks = cg.blocksRaycasts; }
                    else { alpha *= cg.alpha; blocks &= cg.blocksRaycasts; }
                    break;
                case Graphic gr when g == null: g = gr; break;
            }
        }
        rt?.Sync();
        if (rt != null && pass != Pass.Layout)
        {
            for (var i = 0; i < cs.Count; i++)
            {
                if (cs[i] is RectMask2D m && m.enabled && !m.IsDestroyed)
                {
                    var wr = rt.GetWorldRect();
                    clip = clipped ? clip.Intersect(wr) : wr;
                    clipped = true;
                    break;
                }
            }
        }
        if (g != null && g.enabled && pass != Pass.Layout)
        {
            if (pass == Pass.Draw) Emit(g, alpha, clip, clipped);
            else if (blocks && g.raycastTarget && (!clipped || clip.Contains(rayPoint)) && g.rectTransform.ContainsScreenPoint(rayPoint))
            {
                rayHit = g;
                rayAll?.Add(g);
            }
        }
        var ch = t.ChildList;
        for (var i = 0; i < ch.Count; i++) Walk(ch[i], pass, alpha, blocks, clip, clipped);
    }

    // ---- hit testing ---------------------------------------------------------------------------------

    /// <summary>
    /// The top-most graphic under a screen point (origin bottom-left) that the pointer can hit: active, enabled,
    /// a raycast target, not under a group that blocks no raycasts, inside any clipping mask. Top-most means last
    /// in draw order: the highest canvas sorting order, then the latest in hierarchy order.
    /// </summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        rayPoint = screenPoint;
        rayHit = null;
        rayAll = null;
        WalkAll(Pass.Ray);
        var hit = rayHit;
        rayHit = null;
        return hit;
    }

    /// <summary>Every hittable graphic under the point, top-most first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<Graphic> results)
    {
        results.Clear();
        rayPoint = screenPoint;
        rayAll = results;
        WalkAll(Pass.Ray);
        rayAll = null;
        rayHit = null;
        results.Reverse();
    }

    // ---- drawing ---------------------------------------------------------------------------------------

    /// <summary>Builds this frame's draw list (call after the frame's tick). The list is reused; do not keep it across frames.</summary>
    public UiDrawList BuildDrawList()
    {
        drawList.Clear();
        WalkAll(Pass.Draw);
        return drawList;
    }

    void Emit(Graphic g, float groupAlpha, Rect clip, bool clipped)
    {
        var render = g.GetRenderColor();
        var tint = new Color(render.r, render.g, render.b, render.a * groupAlpha);
        if (tint.a <= 0f) return;
        var winClip = clipped ? Rect.MinMax(clip.xMin, screenH - clip.yMax, clip.xMax, screenH - clip.yMin) : default;
        if (g is Text text) { EmitText(text, tint, winClip, clipped); return; }

        var mesh = g.GetMesh();
        if (mesh.currentIndexCount == 0) return;
        var m = g.transform.localToWorldMatrix;
        var verts = drawList.vertices;
        var first = verts.Count;
        for (var i = 0; i < mesh.currentIndexCount; i++)
        {
            var v = mesh.GetVertex(mesh.GetIndex(i));
            var p = Vector3.Transform(v.position, m);
            verts.Add(new UiDrawVertex { position = new Vector2(p.X, screenH - p.Y), color = v.color * tint, uv = v.uv0 });
        }
        var tex = g.mainTexture;
        var cmds = drawList.commands;
        if (cmds.Count > 0)
        {
            // Consecutive triangles with the same texture and clip merge into one command.
            ref var last = ref CollectionsMarshal.AsSpan(cmds)[^1];
            if (last.kind == UiDrawKind.Triangles && ReferenceEquals(last.texture, tex) && last.clipped == clipped &&
                (!clipped || last.clip == winClip) && last.firstVertex + last.vertexCount == first)
            {
                last.vertexCount += verts.Count - first;
                return;
            }
        }
        cmds.Add(new UiDrawCommand
        {
            kind = UiDrawKind.Triangles,
            texture = tex,
            firstVertex = first,
            vertexCount = verts.Count - first,
            clip = winClip,
            clipped = clipped,
            color = Color.white,
        });
    }

    void EmitText(Text t, Color tint, Rect winClip, bool clipped)
    {
        if (t.text.Length == 0) return;
        t.Layout();
        var lines = t.Lines;
        var m = t.transform.localToWorldMatrix;
        var px = t.usedFontSize * t.PixelScale();
        var r = t.rectTransform.rect;
        var color = t.color * tint;
        for (var i = 0; i < lines.Count; i++)
        {
            var o = t.LineOrigin(i);
            if (t.verticalOverflow == VerticalWrapMode.Truncate && o.Y - t.laidLineHeight < r.yMin - 1e-3f && i > 0) break;
            var line = lines[i];
            if (line.length == 0) continue;
            var p = Vector3.Transform(new Vector3(o, 0), m);
            drawList.commands.Add(new UiDrawCommand
            {
                kind = UiDrawKind.Text,
                text = t.text,
                textStart = line.start,
                textLength = line.length,
                position = new Vector2(p.X, screenH - p.Y),
                fontSize = px,
                color = color,
                clip = winClip,
                clipped = clipped,
            });
        }
    }
}
