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
        for (var i = 0; i < count; i++)
        {
            ref var a = ref arcs[i];
            a.angle = Bearing(view.camera, me, a.from);
            a.strength = 1f - (now - a.at) / FadeSeconds;
            Draw(a, rx, ry);
        }
    }

    /// <summary>A band along the ellipse that hugs the screen's edge, thickest in the middle, with a point outward.</summary>
    void Draw(in Arc a, float rx, float ry)
    {
        var l = layer!;
        // Full for the first half of its time, then fading out.
        var alpha = Mathx.Clamp01(a.strength * 2f);
        var red = Red.WithAlpha(0.95f * alpha);
        var shadow = Shadow.WithAlpha(0.5f * alpha);
        // Fresh hits stand a little inward and settle onto the edge as they fade.
        var inset = 18f * a.strength;
        const int segments = 12;
        for (var s = 0; s < segments; s++)
        {
            var u0 = s / (float)segments;
            var u1 = (s + 1) / (float)segments;
            var a0 = a.angle - HalfSpread + 2f * HalfSpread * u0;
            var a1 = a.angle - HalfSpread + 2f * HalfSpread * u1;
            var w0 = 6f + 16f * MathF.Sin(MathF.PI * u0);
            var w1 = 6f + 16f * MathF.Sin(MathF.PI * u1);
            var p0 = OnEllipse(a0, rx - inset, ry - inset);
            var p1 = OnEllipse(a1, rx - inset, ry - inset);
            var n0 = Vector2.Normalize(p0 + new Vector2(1e-3f, 0f));
            var n1 = Vector2.Normalize(p1 + new Vector2(1e-3f, 0f));
            l.Quad(p0 - n0 * (w0 * 0.5f + 2f), p0 + n0 * (w0 * 0.5f + 2f), p1 + n1 * (w1 * 0.5f + 2f), p1 - n1 * (w1 * 0.5f + 2f), shadow);
            l.Quad(p0 - n0 * (w0 * 0.5f), p0 + n0 * (w0 * 0.5f), p1 + n1 * (w1 * 0.5f), p1 - n1 * (w1 * 0.5f), red);
        }
        var mid = OnEllipse(a.angle, rx - inset, ry - inset);
        var outward = CueShapes.AngleOf(mid);
        l.Arrow(mid + CueShapes.Dir(outward) * 34f, outward, 24f, 18f, shadow);
        l.Arrow(mid + CueShapes.Dir(outward) * 32f, outward, 21f, 15f, red);
    }

    static Vector2 OnEllipse(float angle, float rx, float ry) => new(MathF.Sin(angle) * rx, MathF.Cos(angle) * ry);
}
