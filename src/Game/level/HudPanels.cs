using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// The HUD's fixed panels (health, mission, score, pause, radar, height, weapons, a boss's bar) as the cues see them:
/// rectangles in canvas units from the screen's centre (+y up) that cues drawn toward the screen's edge keep out of,
/// so an arrow or an arc never covers a gauge or a counter. A panel counts while it is active and drawn.
/// </summary>
public sealed class HudPanels : Component
{
    /// <summary>Canvas units kept between a cue and a panel.</summary>
    public const float Gap = 6f;

    public const int Max = 16;

    public readonly List<RectTransform> panels = [];

    /// <summary>A box a cue draws at <c>scale * along + offset</c>: pulled in toward the centre, only its first part moves.</summary>
    public struct Box
    {
        public Vector2 along, offset, half;

        public Box(Vector2 along, Vector2 offset, Vector2 half)
        {
            this.along = along;
            this.offset = offset;
            this.half = half;
        }
    }

    /// <summary>The panels drawn now, each grown by <see cref="Gap"/>, into <paramref name="into"/>; how many.</summary>
    // PERF: every frame, by each cue that keeps clear: a few rectangles, nothing allocated.
    public int Collect(in CueView view, Span<Rect> into)
    {
        var n = 0;
        if (!view.valid) return 0;
        for (var i = 0; i < panels.Count && n < into.Length; i++)
        {
            var p = panels[i];
            if (p == null || p.IsDestroyed || !p.gameObject.activeInHierarchy || Hidden(p.transform)) continue;
            var w = p.GetWorldRect();
            into[n++] = Rect.MinMax(w.xMin / view.scale - view.half.X - Gap, w.yMin / view.scale - view.half.Y - Gap,
                w.xMax / view.scale - view.half.X + Gap, w.yMax / view.scale - view.half.Y + Gap);
        }
        return n;
    }

    /// <summary>
    /// Faded out by a group over it (the on-screen controls when the player does not use them); a group that ignores
    /// those above it (the weapons' gauges, drawn without their buttons) ends the look.
    /// </summary>
    static bool Hidden(Transform t)
    {
        for (var at = t; at != null; at = at.parent)
        {
            if (at.gameObject.GetComponent<CanvasGroup>() is not { } g) continue;
            if (g.alpha <= 0f) return true;
            if (g.ignoreParentGroups) return false;
        }
        return false;
    }

    /// <summary>Whether a box centred at <paramref name="centre"/> with half size <paramref name="half"/> overlaps any of <paramref name="rects"/>.</summary>
    public static bool Covers(ReadOnlySpan<Rect> rects, Vector2 centre, Vector2 half)
    {
        for (var i = 0; i < rects.Length; i++)
        {
            var r = rects[i];
            if (centre.X + half.X > r.xMin && centre.X - half.X < r.xMax && centre.Y + half.Y > r.yMin && centre.Y - half.Y < r.yMax) return true;
        }
        return false;
    }

    /// <summary>
    /// The largest scale up to 1 at which none of <paramref name="boxes"/> overlaps any of <paramref name="rects"/>: how far
    /// toward the screen's centre a cue pulls in where a panel sits (1 where it is clear). The screen's middle holds no
    /// panel, so a scale down to 0 is always an answer.
    /// </summary>
    public static float Fit(ReadOnlySpan<Rect> rects, ReadOnlySpan<Box> boxes)
    {
        var s = 1f;
        // Each pass steps below every span it finds the scale in; a span left behind is never met again, so the
        // passes end within one per box and panel.
        for (var pass = 0; pass <= rects.Length * boxes.Length; pass++)
        {
            var moved = false;
            for (var b = 0; b < boxes.Length; b++)
            {
                for (var r = 0; r < rects.Length; r++)
                {
                    if (!Span(boxes[b], rects[r], out var lo, out var hi) || s <= lo || s >= hi) continue;
                    s = lo - 1e-4f;
                    moved = true;
                }
            }
            if (!moved || s <= 0f) break;
        }
        return MathF.Max(0f, s);
    }

    /// <summary>The open span of scales at which the box overlaps the rectangle, if any.</summary>
    static bool Span(in Box box, Rect r, out float lo, out float hi)
    {
        lo = float.NegativeInfinity;
        hi = float.PositiveInfinity;
        return Axis(box.along.X, box.offset.X, box.half.X, r.xMin, r.xMax, ref lo, ref hi) &&
            Axis(box.along.Y, box.offset.Y, box.half.Y, r.yMin, r.yMax, ref lo, ref hi) && lo < hi;
    }

    static bool Axis(float along, float offset, float half, float min, float max, ref float lo, ref float hi)
    {
        // Overlap on this axis: min - half < s * along + offset < max + half.
        var a = min - half - offset;
        var b = max + half - offset;
        if (MathF.Abs(along) < 1e-6f) return a < 0f && 0f < b;
        var s0 = a / along;
        var s1 = b / along;
        if (s0 > s1) (s0, s1) = (s1, s0);
        lo = MathF.Max(lo, s0);
        hi = MathF.Min(hi, s1);
        return true;
    }
}
