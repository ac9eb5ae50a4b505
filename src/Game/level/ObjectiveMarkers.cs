using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// Markers toward the mission's targets: of the kinds the mission's completion counts (the mission table's counters,
/// not the HUD's labels), the nearest <see cref="Shown"/> still standing each get a marker — a diamond over it when it
/// is on screen, an arrow at the screen's edge toward it when not — with its distance in metres. On a detect mission
/// the areas not yet entered are the targets. Once the mission is complete, every marker goes.
/// </summary>
public sealed class ObjectiveMarkers : Component
{
    public struct Target
    {
        public GameObject target;

        /// <summary>Canvas units from the screen's centre: over the target on screen, on the edge off it.</summary>
        public Vector2 position;

        public bool onScreen;

        /// <summary>Off screen: where the arrow points, radians clockwise from up.</summary>
        public float angle;

        public float distance;

        /// <summary>Canvas units from the screen's centre of the distance's tag, and the tag's width.</summary>
        public Vector2 label;

        public float labelWidth;
    }

    /// <summary>Canvas units between the rows of two distance tags that would overlap.</summary>
    public const float LabelRow = 24f;

    public const int Shown = 3;
    public const float EdgeMargin = 70f;

    /// <summary>Canvas units kept between two markers at the screen's edge.</summary>
    public const float EdgeSpacing = 48f;

    /// <summary>Metres over an enemy's top (or over an area's ground) where its diamond floats.</summary>
    public const float Clearance = 4f, AreaHeight = 10f;

    public bool on = true;
    public CueShapes? layer;

    /// <summary>The HUD's panels the edge arrows keep out of (none when not given).</summary>
    public HudPanels? panels;

    /// <summary>The distance labels, one per marker, under the layer's parent.</summary>
    public Text?[] labels = new Text?[Shown];

    /// <summary>The level's detect areas; found by their trigger and name when not given.</summary>
    public List<GameObject> areas = new();

    readonly Target[] targets = new Target[Shown];
    readonly Vector3[] overs = new Vector3[Shown];
    int count;
    List<HealthController> enemies = new();
    List<float> tops = new();
    readonly NumberText[] distances = [new(suffix: " m"), new(suffix: " m"), new(suffix: " m")];
    float nextCollect;
    bool areasGiven, collectedOnce;

    /// <summary>Seconds between looks for targets new to the scene (a level has all of its own from the start, waves included).</summary>
    public const float CollectInterval = 2f;

    public ReadOnlySpan<Target> Targets => targets.AsSpan(0, count);

    protected override void OnEnable() => on = CueSettings.On(World.Settings, Cue.ObjectiveMarkers);

    protected override void OnCopied(Component original)
    {
        enemies = new List<HealthController>();
        tops = new List<float>();
        areas = new List<GameObject>(areas);
        nextCollect = 0;
        collectedOnce = false;
    }

    /// <summary>Every enemy and area of the scene, those still waiting in their waves included.</summary>
    // PERF: a walk over the scene's objects every CollectInterval; nothing allocated once the lists have grown.
    void Collect()
    {
        if (!collectedOnce) areasGiven = areas.Count > 0;
        collectedOnce = true;
        nextCollect = Time.levelTime + CollectInterval;
        var findAreas = !areasGiven;
        if (findAreas) areas.Clear();
        enemies.Clear();
        tops.Clear();
        var all = World.Objects;
        for (var i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (o.GetComponent<HealthController>() is { isPlayer: false } h)
            {
                enemies.Add(h);
                tops.Add(o.GetComponent<BoxCollider>() is { } box ? box.center.Y + box.size.Y * 0.5f : 4f);
            }
            else if (findAreas && IsArea(o)) areas.Add(o);
        }
    }

    /// <summary>A detect area: a trigger whose name marks it as one (the flight controller's own test).</summary>
    public static bool IsArea(GameObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        return o.name.Contains(SceneNames.Area, StringComparison.Ordinal) && o.GetComponent<Collider>() is { isTrigger: true };
    }

    /// <summary>
    /// Whether a marker would go on <paramref name="h"/> under <paramref name="rule"/>: standing, and of a kind its
    /// completion counts and still needs (by <paramref name="controller"/>'s counters, when given).
    /// </summary>
    public static bool IsTarget(MissionRule rule, HealthController h, GameController? controller = null)
    {
        ArgumentNullException.ThrowIfNull(rule);
        ArgumentNullException.ThrowIfNull(h);
        return !h.IsDestroyed && h.health > 0f && h.gameObject.activeInHierarchy && Cues.StillNeeded(rule, controller, h.presentState);
    }

    static int Digits(int v)
    {
        var n = 1;
        while (v >= 10) { v /= 10; n++; }
        return n;
    }

    static readonly Color Gold = new(1f, 0.84f, 0.18f, 1f);
    static readonly Color Ink = new(0.05f, 0.05f, 0.04f, 0.75f);

    // PERF: every frame; a walk over the level's enemies and a few shapes, labels rewritten only when they change.
    protected override void LateUpdate()
    {
        count = 0;
        layer?.Clear();
        var gc = GameController.Static;
        var rule = gc != null && !gc.IsDestroyed ? MissionTable.Of(gc.PresentMission) : null;
        var player = Cues.Player(World);
        if (on && rule != null && rule.Kind != MissionKind.None && player != null)
        {
            if (Time.levelTime >= nextCollect) Collect();
            var me = player.transform.position;
            if (rule.Kind == MissionKind.Detect)
            {
                // Guarded areas too: they are the mission's goal, shut until their guards are gone.
                for (var i = 0; i < areas.Count; i++)
                    if (areas[i] is { } a && AreaBeacon.Standing(a)) Consider(a, a.transform.position + new Vector3(0, AreaHeight, 0), me);
            }
            else
            {
                for (var i = 0; i < enemies.Count; i++)
                {
                    var h = enemies[i];
                    if (h != null && IsTarget(rule, h, gc)) Consider(h.gameObject, h.transform.position + new Vector3(0, tops[i] + Clearance, 0), me);
                }
            }
        }
        Place();
    }

    /// <summary>Keeps the nearest <see cref="Shown"/>, nearest first, each with the world point its marker goes on.</summary>
    void Consider(GameObject target, Vector3 over, Vector3 me)
    {
        var d = Vector3.Distance(me, target.transform.position);
        if (count == Shown && d >= targets[Shown - 1].distance) return;
        var i = count < Shown ? count++ : Shown - 1;
        while (i > 0 && targets[i - 1].distance > d)
        {
            targets[i] = targets[i - 1];
            overs[i] = overs[i - 1];
            i--;
        }
        targets[i] = new Target { target = target, distance = d };
        overs[i] = over;
    }

    /// <summary>Half the size of an on-screen diamond, for the panels that hide it.</summary>
    static readonly Vector2 DiamondHalf = new(13f);

    void Place()
    {
        var view = layer != null ? CueView.Of(World, layer) : default;
        Span<Rect> found = stackalloc Rect[HudPanels.Max];
        ReadOnlySpan<Rect> rects = found[..(panels != null && count > 0 ? panels.Collect(view, found) : 0)];
        for (var i = 0; i < Shown; i++)
        {
            var label = labels[i];
            if (i >= count || !view.valid)
            {
                if (label != null && label.gameObject.activeSelf) label.gameObject.SetActive(false);
                continue;
            }
            ref var t = ref targets[i];
            // A dark tag under the number: it reads over sky, snow and grass alike.
            var w = 14f + 9f * Digits((int)MathF.Round(t.distance)) + 20f;
            var p = view.Project(overs[i], out var front);
            // A target behind a panel gets an arrow beside the panel, like one off screen.
            t.onScreen = view.OnScreen(p, front, EdgeMargin * 0.5f) && !HudPanels.Covers(rects, p, DiamondHalf);
            // The tag goes under the diamond, over it where a panel sits under it; with panels both ways, the arrow.
            var tagAt = new Vector2(0, -26f);
            if (t.onScreen && HudPanels.Covers(rects, p + tagAt, new Vector2(w * 0.5f, 11f)))
            {
                if (HudPanels.Covers(rects, p - tagAt, new Vector2(w * 0.5f, 11f))) t.onScreen = false;
                else tagAt = -tagAt;
            }
            var at = t.onScreen ? p : Clear(rects, view.Edge(p, EdgeMargin), w);
            // Two targets in about the same direction off screen: the later one steps along the edge, so neither
            // arrow nor distance hides the other.
            if (!t.onScreen)
            {
                for (var j = 0; j < i; j++)
                {
                    if (targets[j].onScreen || Vector2.Distance(targets[j].position, at) >= EdgeSpacing) continue;
                    var d = Vector2.Normalize(at);
                    at = Clear(rects, view.Edge(at + new Vector2(d.Y, -d.X) * EdgeSpacing, EdgeMargin), w);
                }
            }
            t.position = at;
            t.angle = CueShapes.AngleOf(at);
            var l = layer!;
            Vector2 labelAt;
            if (t.onScreen)
            {
                l.Diamond(at, 13f, Ink);
                // Hollow: a detect area its guards still keep shut.
                if (t.target.activeInHierarchy) l.Diamond(at, 10f, Gold);
                else l.DiamondOutline(at, 11f, 3f, Gold);
                l.DiamondOutline(at, 10f, 2f, Ink);
                labelAt = at + tagAt;
            }
            else
            {
                l.Arrow(at + CueShapes.Dir(t.angle) * 3f, t.angle, 30f, 17f, Ink);
                l.Arrow(at + CueShapes.Dir(t.angle) * 1f, t.angle, 26f, 14f, Gold);
                l.DiamondOutline(at - CueShapes.Dir(t.angle) * 30f, 9f, 3f, Gold);
                labelAt = at - CueShapes.Dir(t.angle) * 58f;
            }
            // Two targets close together on screen: the farther one's tag goes a row lower, so both distances read.
            // Each move takes the tag lower, so this ends (the half unit keeps a rounded step from counting as an overlap).
            for (var moved = true; moved;)
            {
                moved = false;
                for (var j = 0; j < i; j++)
                {
                    ref var o = ref targets[j];
                    if (MathF.Abs(o.label.X - labelAt.X) >= (o.labelWidth + w) * 0.5f || MathF.Abs(o.label.Y - labelAt.Y) >= LabelRow - 0.5f) continue;
                    labelAt.Y = o.label.Y - LabelRow;
                    moved = true;
                }
            }
            t.label = labelAt;
            t.labelWidth = w;
            if (label == null) continue;
            l.Quad(labelAt + new Vector2(-w * 0.5f, -11f), labelAt + new Vector2(-w * 0.5f, 11f), labelAt + new Vector2(w * 0.5f, 11f), labelAt + new Vector2(w * 0.5f, -11f), Ink);
            if (!label.gameObject.activeSelf) label.gameObject.SetActive(true);
            label.rectTransform.anchoredPosition = labelAt;
            distances[i].Set(label, (int)MathF.Round(t.distance));
        }
    }

    /// <summary>
    /// An edge arrow at <paramref name="at"/> with its distance tag <paramref name="width"/> wide, pulled in along its
    /// own direction (so it still points the same way) until arrow, ring and tag are clear of every panel.
    /// </summary>
    static Vector2 Clear(ReadOnlySpan<Rect> rects, Vector2 at, float width)
    {
        if (rects.IsEmpty) return at;
        var d = CueShapes.Dir(CueShapes.AngleOf(at));
        Span<HudPanels.Box> boxes =
        [
            new(at, d * -12f, new Vector2(20f)),
            new(at, d * -30f, new Vector2(12f)),
            new(at, d * -58f, new Vector2(width * 0.5f, 11f)),
        ];
        return at * HudPanels.Fit(rects, boxes);
    }
}
