using System.Numerics;

namespace RotorStrike.Engine;

/// <summary>A region of a texture to draw UI pictures from.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture) : this(texture, new Rect(0, 0, texture.width, texture.height)) { }

    public Sprite(Texture2D texture, Rect rect, Vector2? pivot = null)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot ?? new Vector2(0.5f);
    }

    public Texture2D texture { get; }

    /// <summary>The region in texture pixels (origin bottom-left).</summary>
    public Rect rect { get; }

    public Vector2 pivot { get; }

    /// <summary>The region in texture coordinates (0..1, origin bottom-left).</summary>
    public Rect uv => texture.width <= 0 || texture.height <= 0
        ? new Rect(0, 0, 1, 1)
        : new Rect(rect.x / texture.width, rect.y / texture.height, rect.width / texture.width, rect.height / texture.height);
}

public enum ImageType
{
    Simple,

    /// <summary>Only <see cref="Image.fillAmount"/> of the picture shows, by <see cref="Image.fillMethod"/>.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>Where a horizontal fill starts.</summary>
public enum OriginHorizontal { Left, Right }

/// <summary>Where a vertical fill starts.</summary>
public enum OriginVertical { Bottom, Top }

/// <summary>Where a radial fill starts.</summary>
public enum Origin360 { Bottom, Right, Top, Left }

/// <summary>A picture: a sprite (or flat colour) tinted by <see cref="Graphic.color"/>, optionally only partly filled.</summary>
public sealed class Image : Graphic
{
    Sprite? spr;
    ImageType kind;
    FillMethod method = FillMethod.Radial360;
    int origin;
    bool clockwise = true;
    float amount = 1f;
    bool aspect;

    public Sprite? sprite
    {
        get => spr;
        set { if (spr != value) { spr = value; SetVerticesDirty(); } }
    }

    public ImageType type
    {
        get => kind;
        set { if (kind != value) { kind = value; SetVerticesDirty(); } }
    }

    public FillMethod fillMethod
    {
        get => method;
        set { if (method != value) { method = value; SetVerticesDirty(); } }
    }

    /// <summary>An <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/> or <see cref="Origin360"/> value by <see cref="fillMethod"/>.</summary>
    public int fillOrigin
    {
        get => origin;
        set { if (origin != value) { origin = value; SetVerticesDirty(); } }
    }

    /// <summary>Radial fills sweep clockwise from the origin (seen on screen) when true.</summary>
    public bool fillClockwise
    {
        get => clockwise;
        set { if (clockwise != value) { clockwise = value; SetVerticesDirty(); } }
    }

    /// <summary>How much of a filled image shows, 0..1.</summary>
    public float fillAmount
    {
        get => amount;
        set
        {
            var v = float.IsNaN(value) ? 0f : Mathx.Clamp01(value);
            if (amount != v) { amount = v; SetVerticesDirty(); }
        }
    }

    /// <summary>Keeps the sprite's proportions inside the rectangle.</summary>
    public bool preserveAspect
    {
        get => aspect;
        set { if (aspect != value) { aspect = value; SetVerticesDirty(); } }
    }

    public override Texture2D? mainTexture => spr?.texture;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (spr != null) rectTransform.SetSizeWithCurrentAnchors(spr.rect.size);
    }

    /// <summary>The part of the rectangle the picture covers (smaller than it only with <see cref="preserveAspect"/>).</summary>
    public Rect DrawRect()
    {
        var r = rectTransform.rect;
        if (!aspect || spr == null || spr.rect.width <= 0 || spr.rect.height <= 0 || r.width <= 0 || r.height <= 0) return r;
        var sa = spr.rect.width / spr.rect.height;
        var ra = r.width / r.height;
        var piv = rectTransform.pivot;
        if (sa > ra)
        {
            var h = r.width / sa;
            return new Rect(r.x, r.y + (r.height - h) * piv.Y, r.width, h);
        }
        var w = r.height * sa;
        return new Rect(r.x + (r.width - w) * piv.X, r.y, w, r.height);
    }

    protected override void OnPopulateMesh(UiVertexHelper vh)
    {
        vh.Clear();
        var r = DrawRect();
        var uv = spr?.uv ?? new Rect(0, 0, 1, 1);
        if (kind != ImageType.Filled) { AddRect(vh, r, color, uv); return; }
        if (amount <= 0f) return;
        switch (method)
        {
            case FillMethod.Horizontal:
                {
                    var fromRight = origin == (int)OriginHorizontal.Right;
                    var w = r.width * amount;
                    var uw = uv.width * amount;
                    var part = fromRight ? new Rect(r.xMax - w, r.y, w, r.height) : new Rect(r.x, r.y, w, r.height);
                    var puv = fromRight ? new Rect(uv.xMax - uw, uv.y, uw, uv.height) : new Rect(uv.x, uv.y, uw, uv.height);
                    AddRect(vh, part, color, puv);
                    break;
                }
            case FillMethod.Vertical:
                {
                    var fromTop = origin == (int)OriginVertical.Top;
                    var h = r.height * amount;
                    var uh = uv.height * amount;
                    var part = fromTop ? new Rect(r.x, r.yMax - h, r.width, h) : new Rect(r.x, r.y, r.width, h);
                    var puv = fromTop ? new Rect(uv.x, uv.yMax - uh, uv.width, uh) : new Rect(uv.x, uv.y, uv.width, uh);
                    AddRect(vh, part, color, puv);
                    break;
                }
            default:
                AddRadial(vh, r, uv);
                break;
        }
    }

    // The swept sector, clipped to the rectangle: a fan from the centre through the boundary points at the
    // start angle, every corner passed, and the end angle. Angles are measured in the unit square, so a
    // quarter fill always reaches the next edge midpoint whatever the rectangle's proportions.
    void AddRadial(UiVertexHelper vh, Rect r, Rect uv)
    {
        if (amount >= 1f) { AddRect(vh, r, color, uv); return; }
        var start = origin switch
        {
            (int)Origin360.Right => 0f,
            (int)Origin360.Top => MathF.PI * 0.5f,
            (int)Origin360.Left => MathF.PI,
            _ => MathF.PI * 1.5f,
        };
        var dir = clockwise ? -1f : 1f;
        var sweep = amount * MathF.PI * 2f;
        var centre = vh.currentVertCount;
        vh.AddVert(Point(r, uv, Vector2.Zero));
        vh.AddVert(Point(r, uv, OnSquare(start)));
        var prev = centre + 1;
        // Every origin is an edge midpoint, so the square's corners come at 45°, 135°, … along the sweep.
        const float Corner = MathF.PI / 4f, Step = MathF.PI / 2f;
        for (var a = Corner; a < sweep; a += Step)
        {
            vh.AddVert(Point(r, uv, OnSquare(start + dir * a)));
            vh.AddTriangle(centre, prev, prev + 1);
            prev++;
        }
        vh.AddVert(Point(r, uv, OnSquare(start + dir * sweep)));
        vh.AddTriangle(centre, prev, prev + 1);
    }

    // A direction on the boundary of the square [-1, 1]².
    static Vector2 OnSquare(float angle)
    {
        var c = MathF.Cos(angle);
        var s = MathF.Sin(angle);
        var m = MathF.Max(MathF.Abs(c), MathF.Abs(s));
        return new Vector2(c / m, s / m);
    }

    UiVertex Point(Rect r, Rect uv, Vector2 sq)
    {
        var t = (sq + Vector2.One) * 0.5f;
        return new UiVertex(
            new Vector3(r.x + r.width * t.X, r.y + r.height * t.Y, 0),
            color,
            new Vector2(uv.x + uv.width * t.X, uv.y + uv.height * t.Y));
    }
}
