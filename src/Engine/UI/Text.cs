using System.Numerics;

namespace RotorStrike.Engine;

/// <summary>Every character half an em wide, lines one em apart: a stand-in that keeps headless layout close to a real font.</summary>
public sealed class MonospaceTextMeasurer : ITextMeasurer
{
    public static readonly MonospaceTextMeasurer Instance = new();

    public float advance = 0.5f;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => text.Length * fontSize * advance;

    public float LineHeight(float fontSize) => fontSize;
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum HorizontalWrapMode { Wrap, Overflow }

public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>One laid-out line: a span of the text and its width in canvas units.</summary>
public readonly record struct TextLine(int start, int length, float width);

/// <summary>
/// A text label: wraps and aligns its text inside its rectangle. Layout is redone only when the text, size,
/// rectangle or scale changes, so a label whose text stays the same costs nothing per frame.
/// </summary>
public sealed class Text : Graphic
{
    string str = "";
    int size = 14;
    TextAnchor align = TextAnchor.UpperLeft;
    float spacing = 1f;
    HorizontalWrapMode hwrap = HorizontalWrapMode.Wrap;
    VerticalWrapMode vwrap = VerticalWrapMode.Truncate;
    bool bestFit;
    int minSize = 10, maxSize = 40;

    List<TextLine> lines = new();
    bool layoutDirty = true;
    Vector2 laidSize;
    float laidScale;
    ITextMeasurer? laidMeasurer;
    int usedSize;
    float lineHeight;

    public string text
    {
        get => str;
        set
        {
            value ??= "";
            if (ReferenceEquals(str, value) || str == value) return;
            str = value;
            layoutDirty = true;
        }
    }

    /// <summary>In canvas units (reference pixels).</summary>
    public int fontSize
    {
        get => size;
        set { if (size != value) { size = Math.Max(0, value); layoutDirty = true; } }
    }

    public TextAnchor alignment
    {
        get => align;
        set => align = value;
    }

    /// <summary>Multiplies the distance between lines.</summary>
    public float lineSpacing
    {
        get => spacing;
        set { if (spacing != value) { spacing = value; layoutDirty = true; } }
    }

    public HorizontalWrapMode horizontalOverflow
    {
        get => hwrap;
        set { if (hwrap != value) { hwrap = value; layoutDirty = true; } }
    }

    public VerticalWrapMode verticalOverflow
    {
        get => vwrap;
        set { if (vwrap != value) { vwrap = value; layoutDirty = true; } }
    }

    /// <summary>Picks the largest size between <see cref="resizeTextMinSize"/> and <see cref="resizeTextMaxSize"/> that fits the rectangle.</summary>
    public bool resizeTextForBestFit
    {
        get => bestFit;
        set { if (bestFit != value) { bestFit = value; layoutDirty = true; } }
    }

    public int resizeTextMinSize
    {
        get => minSize;
        set { if (minSize != value) { minSize = value; layoutDirty = true; } }
    }

    public int resizeTextMaxSize
    {
        get => maxSize;
        set { if (maxSize != value) { maxSize = value; layoutDirty = true; } }
    }

    protected internal override void OnCopied(Component original)
    {
        base.OnCopied(original);
        lines = new List<TextLine>();
        layoutDirty = true;
    }

    /// <summary>Text draws as text runs, not as a mesh.</summary>
    protected override void OnPopulateMesh(UiVertexHelper vh) => vh.Clear();

    /// <summary>The lines as last laid out (call <see cref="Layout"/> first for the current ones).</summary>
    public IReadOnlyList<TextLine> Lines => lines;

    /// <summary>The font size in canvas units the last layout used (differs from <see cref="fontSize"/> with best fit).</summary>
    public int usedFontSize => usedSize;

    /// <summary>Distance between line tops in canvas units, as last laid out.</summary>
    public float laidLineHeight => lineHeight;

    /// <summary>Width of the widest line and height of all lines, in canvas units, as last laid out.</summary>
    public Vector2 preferredSize
    {
        get
        {
            var w = 0f;
            for (var i = 0; i < lines.Count; i++) w = MathF.Max(w, lines[i].width);
            return new Vector2(w, lines.Count * lineHeight);
        }
    }

    /// <summary>Lays the text out for the current rectangle if anything changed.</summary>
    // PERF: called per label per frame; only re-measures when text, size, rectangle or scale changed.
    public void Layout()
    {
        var measurer = World.UI.textMeasurer;
        var r = rectTransform.Size();
        var scale = PixelScale();
        if (!layoutDirty && r == laidSize && scale == laidScale && ReferenceEquals(measurer, laidMeasurer)) return;
        layoutDirty = false;
        laidSize = r;
        laidScale = scale;
        laidMeasurer = measurer;

        if (!bestFit)
        {
            LayoutAt(size, r.X, measurer, scale);
            return;
        }
        var lo = Math.Max(1, Math.Min(minSize, maxSize));
        for (var s = Math.Max(lo, maxSize); s >= lo; s--)
        {
            LayoutAt(s, r.X, measurer, scale);
            if (Fits(r)) return;
        }
    }

    bool Fits(Vector2 r)
    {
        if (lines.Count * lineHeight > r.Y + 1e-3f) return false;
        for (var i = 0; i < lines.Count; i++) if (lines[i].width > r.X + 1e-3f) return false;
        return true;
    }

    /// <summary>Canvas units to pixels for this label (canvas scale and any scaling on the way).</summary>
    internal float PixelScale()
    {
        var s = transform.lossyScale.Y;
        return s > 0 ? s : 1f;
    }

    void LayoutAt(int fs, float maxWidth, ITextMeasurer m, float scale)
    {
        usedSize = fs;
        lines.Clear();
        var px = fs * scale;
        lineHeight = m.LineHeight(px) / scale * spacing;
        var wrap = hwrap == HorizontalWrapMode.Wrap && maxWidth > 0;
        var s = str;
        var i = 0;
        while (i <= s.Length)
        {
            var nl = s.IndexOf('\n', i);
            var end = nl < 0 ? s.Length : nl;
            var lineEnd = end > i && s[end - 1] == '\r' ? end - 1 : end;
            if (!wrap) AddLine(i, lineEnd - i, m, px, scale);
            else WrapParagraph(i, lineEnd, maxWidth, m, px, scale);
            if (nl < 0) break;
            i = nl + 1;
        }
    }

    void WrapParagraph(int from, int to, float maxWidth, ITextMeasurer m, float px, float scale)
    {
        var s = str;
        var lineStart = from;
        while (true)
        {
            if (Width(lineStart, to - lineStart, m, px, scale) <= maxWidth) { AddLine(lineStart, to - lineStart, m, px, scale); return; }
            // Longest run of whole words that fits; a single word too wide gets a line of its own.
            var breakAt = -1;
            for (var j = lineStart + 1; j < to; j++)
            {
                if (s[j] != ' ') continue;
                if (Width(lineStart, j - lineStart, m, px, scale) <= maxWidth) breakAt = j;
                else break;
            }
            if (breakAt < 0)
            {
                breakAt = s.IndexOf(' ', lineStart + 1, to - lineStart - 1);
                if (breakAt < 0) { AddLine(lineStart, to - lineStart, m, px, scale); return; }
            }
            var cut = breakAt;
            while (cut > lineStart && s[cut - 1] == ' ') cut--;
            AddLine(lineStart, cut - lineStart, m, px, scale);
            lineStart = breakAt;
            while (lineStart < to && s[lineStart] == ' ') lineStart++;
            if (lineStart >= to) return;
        }
    }

    float Width(int start, int length, ITextMeasurer m, float px, float scale) =>
        m.MeasureWidth(str.AsSpan(start, length), px) / scale;

    void AddLine(int start, int length, ITextMeasurer m, float px, float scale) =>
        lines.Add(new TextLine(start, length, Width(start, length, m, px, scale)));

    /// <summary>Top-left corner of line <paramref name="index"/> in the label's local space (canvas units, +y up).</summary>
    public Vector2 LineOrigin(int index)
    {
        var r = rectTransform.rect;
        var total = lines.Count * lineHeight;
        var col = (int)align % 3;
        var row = (int)align / 3;
        var top = row switch
        {
            0 => r.yMax,
            1 => r.yMax - (r.height - total) * 0.5f,
            _ => r.yMin + total,
        };
        var w = lines[index].width;
        var x = col switch
        {
            0 => r.xMin,
            1 => r.xMin + (r.width - w) * 0.5f,
            _ => r.xMax - w,
        };
        return new Vector2(x, top - index * lineHeight);
    }
}
