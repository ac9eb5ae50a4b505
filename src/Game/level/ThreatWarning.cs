using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// The incoming-missile warning. While an enemy homing missile has passed its fuse and steers at the helicopter: a
/// beep on the cue voice, slow while the nearest is far off and faster as it closes, silent once none homes; for each
/// such missile a marker around it when it is on screen, or at the screen's edge pointing to it when it is not, with a
/// ring that closes on the marker as its time to impact runs out; and for a ballistic missile in flight, a ring on
/// the ground where it comes down. Everything reads the helicopter's <see cref="IncomingMissiles"/>; nothing here
/// changes what a missile does.
/// </summary>
public sealed class ThreatWarning : Component
{
    /// <summary>One missile's marker this frame, for whoever wants to know what the screen shows.</summary>
    public struct Marker
    {
        public EnemyMissileController missile;

        /// <summary>Canvas units from the screen's centre: the missile itself on screen, the edge point off it.</summary>
        public Vector2 position;

        /// <summary>Where the marker points, radians clockwise from up (off screen: toward the missile).</summary>
        public float angle;

        public bool onScreen;

        /// <summary>The closing ring's radius, canvas units: <see cref="RingMax"/> when impact is far, <see cref="RingMin"/> at impact.</summary>
        public float ringRadius;

        public float timeToImpact;
    }

    public const int MaxMarkers = 8;
    public const float EdgeMargin = 54f;
    public const float RingMin = 22f, RingMax = 86f;

    /// <summary>Seconds to impact at which the ring starts closing.</summary>
    public const float RingSeconds = 4f;

    /// <summary>Seconds between beeps: at or beyond <see cref="FarSeconds"/> to impact the slowest, at impact the fastest.</summary>
    public const float SlowBeep = 0.8f, FastBeep = 0.12f, FarSeconds = 4f;

    /// <summary>Metres around a ballistic missile's landing point that the ground ring marks (it bursts within them).</summary>
    public const float LandingRadius = MissileController.NearDistance;

    public bool on = true;
    public IncomingMissiles? warner;
    public CueShapes? layer;
    public ICueVoice? voice;
    public AudioClip? beep;

    readonly Marker[] markers = new Marker[MaxMarkers];
    int markerCount;
    float nextBeep;
    int beeps, landingRings;
    bool sounding;

    public ReadOnlySpan<Marker> Markers => markers.AsSpan(0, markerCount);

    /// <summary>A missile homes at the helicopter and the warning is on: the beeps run.</summary>
    public bool isSounding => sounding;

    /// <summary>Beeps played so far.</summary>
    public int beepCount => beeps;

    /// <summary>Ballistic missiles whose landing ring was drawn this frame.</summary>
    public int landingRingCount => landingRings;

    protected override void OnEnable() => on = CueSettings.On(World.Settings, Cue.ThreatWarnings);

    /// <summary>Seconds between beeps for the nearest missile's time to impact.</summary>
    public static float BeepInterval(float timeToImpact) =>
        FastBeep + (SlowBeep - FastBeep) * Mathx.Clamp01(timeToImpact / FarSeconds);

    /// <summary>The closing ring's radius for a time to impact.</summary>
    public static float RingRadius(float timeToImpact) => RingMin + (RingMax - RingMin) * Mathx.Clamp01(timeToImpact / RingSeconds);

    // PERF: every frame; projections and a few dozen shapes into reused buffers.
    protected override void LateUpdate()
    {
        markerCount = 0;
        landingRings = 0;
        layer?.Clear();
        if (!on || (warner ??= Cues.PlayerPart<IncomingMissiles>(World)) is not { } w)
        {
            sounding = false;
            return;
        }
        var incoming = w.Incoming;
        var now = Time.levelTime;
        Beep(incoming, now);
        if (layer == null) return;
        var view = CueView.Of(World, layer);
        if (!view.valid) return;
        // The marker blinks with the beeps: bright just after each.
        var blink = sounding && nextBeep - now > BeepInterval(incoming.Length > 0 ? incoming[0].timeToImpact : FarSeconds) * 0.5f;
        for (var i = 0; i < incoming.Length && markerCount < MaxMarkers; i++)
        {
            ref readonly var m = ref incoming[i];
            var p = view.Project(m.position, out var front);
            var visible = view.OnScreen(p, front, EdgeMargin);
            var at = visible ? p : view.Edge(p, EdgeMargin);
            var marker = new Marker
            {
                missile = m.missile,
                position = at,
                angle = CueShapes.AngleOf(at),
                onScreen = visible,
                ringRadius = RingRadius(m.timeToImpact),
                timeToImpact = m.timeToImpact,
            };
            markers[markerCount++] = marker;
            Draw(marker, blink);
        }
        DrawLandings(w, view, now);
    }

    void Beep(ReadOnlySpan<IncomingMissile> incoming, float now)
    {
        if (incoming.Length == 0)
        {
            sounding = false;
            return;
        }
        if (!sounding) nextBeep = now;
        sounding = true;
        if (now < nextBeep) return;
        var soonest = IncomingMissiles.NoImpact;
        for (var i = 0; i < incoming.Length; i++) soonest = MathF.Min(soonest, incoming[i].timeToImpact);
        nextBeep = now + BeepInterval(soonest);
        if (beep != null && voice != null && voice.PlayCue(beep, 0.8f)) beeps++;
    }

    static readonly Color Red = new(1f, 0.18f, 0.12f, 1f);
    static readonly Color RedDim = new(1f, 0.18f, 0.12f, 0.55f);
    static readonly Color White = new(1f, 1f, 1f, 0.95f);
    static readonly Color Shadow = new(0f, 0f, 0f, 0.55f);

    void Draw(in Marker m, bool blink)
    {
        var l = layer!;
        var body = blink ? Red : RedDim;
        if (m.onScreen)
        {
            // Around the missile: four inward-pointing wedges, a square bracket turned on its corner.
            for (var k = 0; k < 4; k++)
            {
                var a = MathF.PI * 0.5f * k + MathF.PI * 0.25f;
                l.Arrow(m.position + CueShapes.Dir(a) * 11f, a + MathF.PI, 16f, 10f, Shadow);
                l.Arrow(m.position + CueShapes.Dir(a) * 12f, a + MathF.PI, 13f, 7f, body);
            }
        }
        else
        {
            // At the edge: a solid arrowhead pointing out toward the missile, a missile pictogram's dot behind it.
            l.Arrow(m.position + CueShapes.Dir(m.angle) * 4f, m.angle, 30f, 17f, Shadow);
            l.Arrow(m.position + CueShapes.Dir(m.angle) * 2f, m.angle, 26f, 14f, body);
            l.Disc(m.position - CueShapes.Dir(m.angle) * 34f, 7f, White, 10);
        }
        l.Ring(m.position, m.ringRadius, 7f, Shadow, 32);
        l.Ring(m.position, m.ringRadius, 4f, blink ? White : Red, 32);
    }

    /// <summary>Each ballistic missile in flight: a dashed ring on the ground at its landing point, and a cross in it.</summary>
    void DrawLandings(IncomingMissiles w, in CueView view, float now)
    {
        var list = w.BallisticMissiles;
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b == null || b.IsDestroyed || !b.isFlying) continue;
            landingRings++;
            var centre = b.Target;
            const int segments = 24;
            var turn = now * 0.8f;
            for (var s = 0; s < segments; s += 2)
            {
                var a0 = turn + MathF.Tau * s / segments;
                var a1 = turn + MathF.Tau * (s + 1) / segments;
                var p0 = view.Project(centre + new Vector3(MathF.Sin(a0), 0f, MathF.Cos(a0)) * LandingRadius, out var f0);
                var p1 = view.Project(centre + new Vector3(MathF.Sin(a1), 0f, MathF.Cos(a1)) * LandingRadius, out var f1);
                if (!f0 || !f1) continue;
                layer!.Line(p0, p1, 5f, Shadow);
                layer.Line(p0, p1, 3f, Red);
            }
            var c = view.Project(centre, out var fc);
            if (!fc) continue;
            layer!.Line(c + new Vector2(-8, -8), c + new Vector2(8, 8), 3f, Red);
            layer.Line(c + new Vector2(-8, 8), c + new Vector2(8, -8), 3f, Red);
        }
    }
}
