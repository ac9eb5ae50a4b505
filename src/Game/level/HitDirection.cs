using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// Where each hit came from: when an enemy bullet or missile takes health from the helicopter, a red arc at the
/// screen's edge toward the gun that fired it (where the gun stood when it fired), pointed outward and fading over
/// <see cref="FadeSeconds"/>; hits at once stack. The arc keeps pointing at that spot as the helicopter turns.
/// The damage vignette and the "DAMAGED" text stay as they are.
/// </summary>
public sealed class HitDirection : Component
{
    public struct Arc
    {
        /// <summary>Where the shot was fired from.</summary>
        public Vector3 from;

        /// <summary>Level time of the hit.</summary>
        public float at;

        /// <summary>This frame: radians clockwise from straight ahead (the screen's top), as seen from the helicopter.</summary>
        public float angle;

        /// <summary>This frame: 1 just hit, 0 gone.</summary>
        public float strength;
    }

    public const int MaxArcs = 8;
    public const float FadeSeconds = 1.1f;

    /// <summary>Half the arc's spread, radians.</summary>
    public const float HalfSpread = 0.32f;

    public const float EdgeMargin = 58f;

    public bool on = true;
    public CueShapes? layer;
    public HealthController? player;

    /// <summary>The HUD's panels the arcs keep out of (none when not given).</summary>
    public HudPanels? panels;

    readonly Arc[] arcs = new Arc[MaxArcs];
    int count;
    Action<GameObject>? hurt;
    HealthController? listening;

    public ReadOnlySpan<Arc> Arcs => arcs.AsSpan(0, count);

    protected override void OnEnable()
    {
        on = CueSettings.On(World.Settings, Cue.HitDirection);
        Listen();
    }

    protected override void OnDisable()
    {
        if (listening != null) listening.HurtBy -= hurt;
        listening = null;
    }

    protected override void OnCopied(Component original)
    {
        hurt = null;
        listening = null;
    }

    void Listen()
    {
        if (listening != null && !listening.IsDestroyed) return;
        player ??= Cues.PlayerPart<HealthController>(World);
        if (player == null || player.IsDestroyed) return;
        hurt ??= Hurt;
        player.HurtBy += hurt;
        listening = player;
    }

    /// <summary>Where a shot came from: the gun it left, else a way back along its own flight.</summary>
    public static Vector3 SourceOf(GameObject shot)
    {
        ArgumentNullException.ThrowIfNull(shot);
        Vector3 from;
        if (shot.GetComponent<BulletController>() is { } b) from = b.firedFrom;
        else if (shot.GetComponent<EnemyMissileController>() is { } m) from = m.firedFrom;
        else if (shot.GetComponent<MissileController>() is { } bm) from = bm.firedFrom;
        else from = Vector3.Zero;
        return from != Vector3.Zero ? from : shot.transform.position - shot.transform.forward * 30f;
    }

    void Hurt(GameObject shot)
    {
        if (!on) return;
        var from = SourceOf(shot);
        // Full: the oldest gives way.
        if (count == MaxArcs)
        {
            Array.Copy(arcs, 1, arcs, 0, MaxArcs - 1);
            count--;
        }
        arcs[count++] = new Arc { from = from, at = Time.levelTime, strength = 1f };
    }

    /// <summary>The bearing of <paramref name="from"/> seen from <paramref name="at"/>, relative to where the camera looks, level.</summary>
    public static float Bearing(Camera camera, Vector3 at, Vector3 from)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var d = from - at;
        var f = camera.transform.forward;
        var r = camera.transform.right;
        f.Y = 0;
        r.Y = 0;
        return MathF.Atan2(Vector3.Dot(d, r), Vector3.Dot(d, f));
    }

    static readonly Color Red = new(0.95f, 0.08f, 0.05f, 1f);
    static readonly Color Shadow = new(0f, 0f, 0f, 1f);

    // PERF: every frame; a few arcs into a reused buffer.
    protected override void LateUpdate()
    {
        Listen();
        layer?.Clear();
        var now = Time.levelTime;
        // Drop the faded, keep the order.
        var kept = 0;
        for (var i = 0; i < count; i++)
            if (now - arcs[i].at < FadeSeconds) arcs[kept++] = arcs[i];
        count = kept;
        if (count == 0 || layer == null) return;
        var view = CueView.Of(World, layer);
        if (!view.valid) return;
        var me = player != null && !player.IsDestroyed ? player.transform.position : view.camera.transform.position;
        var rx = view.half.X - EdgeMargin;
        var ry = view.half.Y - EdgeMargin;
        Span<Rect> found = stackalloc Rect[HudPanels.Max];
        ReadOnlySpan<Rect> rects = found[..(panels != null ? panels.Collect(view, found) : 0)];
        for (var i = 0; i < count; i++)
        {
            ref var a = ref arcs[i];
            a.angle = Bearing(view.camera, me, a.from);
            a.strength = 1f - (now - a.at) / FadeSeconds;
            Draw(a, rx, ry, rects);
        }
    }

    const int Segments = 12;

    /// <summary>
    /// A band along the ellipse that hugs the screen's edge, thickest in the middle, with a point outward; where a panel
    /// sits the whole arc draws in toward the centre, keeping its shape, until it clears the panel.
    /// </summary>
    void Draw(in Arc a, float rx, float ry, ReadOnlySpan<Rect> rects)
    {
        var l = layer!;
        // Full for the first half of its time, then fading out.
        var alpha = Mathx.Clamp01(a.strength * 2f);
        var red = Red.WithAlpha(0.95f * alpha);
        var shadow = Shadow.WithAlpha(0.5f * alpha);
        // Fresh hits stand a little inward and settle onto the edge as they fade.
        var inset = 18f * a.strength;
        Span<Vector2> points = stackalloc Vector2[Segments + 1];
        Span<float> widths = stackalloc float[Segments + 1];
        for (var s = 0; s <= Segments; s++)
        {
            var u = s / (float)Segments;
            points[s] = OnEllipse(a.angle - HalfSpread + 2f * HalfSpread * u, rx - inset, ry - inset);
            widths[s] = 6f + 16f * MathF.Sin(MathF.PI * u);
        }
        var mid = OnEllipse(a.angle, rx - inset, ry - inset);
        var outward = CueShapes.AngleOf(mid);
        var scale = 1f;
        if (!rects.IsEmpty)
        {
            // Each point's box reaches half-way to its neighbours, so no panel corner slips in between two of them.
            Span<HudPanels.Box> boxes = stackalloc HudPanels.Box[Segments + 2];
            for (var s = 0; s <= Segments; s++)
            {
                var step = Vector2.Distance(points[s], points[s == Segments ? s - 1 : s + 1]) * 0.5f;
                boxes[s] = new HudPanels.Box(points[s], Vector2.Zero, new Vector2(widths[s] * 0.5f + 2f + step));
            }
            boxes[Segments + 1] = new HudPanels.Box(mid, CueShapes.Dir(outward) * 22f, new Vector2(18f));
            scale = HudPanels.Fit(rects, boxes);
        }
        for (var s = 0; s < Segments; s++)
        {
            var p0 = points[s] * scale;
            var p1 = points[s + 1] * scale;
            var w0 = widths[s];
            var w1 = widths[s + 1];
            var n0 = Vector2.Normalize(p0 + new Vector2(1e-3f, 0f));
            var n1 = Vector2.Normalize(p1 + new Vector2(1e-3f, 0f));
            l.Quad(p0 - n0 * (w0 * 0.5f + 2f), p0 + n0 * (w0 * 0.5f + 2f), p1 + n1 * (w1 * 0.5f + 2f), p1 - n1 * (w1 * 0.5f + 2f), shadow);
            l.Quad(p0 - n0 * (w0 * 0.5f), p0 + n0 * (w0 * 0.5f), p1 + n1 * (w1 * 0.5f), p1 - n1 * (w1 * 0.5f), red);
        }
        mid *= scale;
        l.Arrow(mid + CueShapes.Dir(outward) * 34f, outward, 24f, 18f, shadow);
        l.Arrow(mid + CueShapes.Dir(outward) * 32f, outward, 21f, 15f, red);
    }

    static Vector2 OnEllipse(float angle, float rx, float ry) => new(MathF.Sin(angle) * rx, MathF.Cos(angle) * ry);
}
