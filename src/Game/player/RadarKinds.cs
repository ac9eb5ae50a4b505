using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>What a radar blip looks like for a kind of tracked object.</summary>
public enum BlipShape { Dot, Square, Triangle, Hull, Diamond }

/// <summary>
/// The radar's blips by kind: after each of the radar's collections every blip takes the shape of what it tracks —
/// a square for a turret or launcher, a triangle for a tank or tanker (turned to its heading), a hull for a ship, a
/// large diamond for a boss, a small dot for towers and soldiers — and an outline when the mission counts it. Sizes
/// are the blip's rectangle; its scale stays the radar's (it still shrinks to nothing when its object is gone).
/// </summary>
public sealed class RadarKinds : Component
{
    public const string OutlineName = "Outline";

    public RadarDisplayer? radar;

    Action<RadarDisplayer>? collected;
    Missions styledFor = (Missions)(-1);
    int styledNeeded = -1;
    bool dirty;

    protected override void OnEnable()
    {
        radar ??= GetComponent<RadarDisplayer>();
        if (radar == null) return;
        collected ??= Collected;
        radar.Collected += collected;
    }

    protected override void OnDisable()
    {
        if (radar != null) radar.Collected -= collected;
    }

    protected override void OnCopied(Component original) => collected = null;

    /// <summary>Gives the radar's template blip the outline child every copy carries (hidden until its object counts).</summary>
    public static RadarKinds Install(RadarDisplayer radar)
    {
        ArgumentNullException.ThrowIfNull(radar);
        if (radar.indicatorDefault is { } template && template.transform.Find(OutlineName) == null)
        {
            var outline = UiStyle.Icon(template.transform, OutlineName, UiIcon.OutlineDisc, new Vector2(0.5f), Vector2.Zero, 10f, UiStyle.Gold);
            outline.rectTransform.Stretch(-5f, -5f, -5f, -5f);
            outline.gameObject.SetActive(false);
        }
        var kinds = radar.gameObject.GetComponent<RadarKinds>() ?? radar.gameObject.AddComponent<RadarKinds>();
        kinds.radar = radar;
        return kinds;
    }

    public static BlipShape ShapeOf(HealthController? h)
    {
        if (h == null) return BlipShape.Dot;
        return h.presentState switch
        {
            HealthStates.Turret => BlipShape.Square,
            HealthStates.Tanker => BlipShape.Triangle,
            HealthStates.Ships => BlipShape.Hull,
            HealthStates.Boss => BlipShape.Diamond,
            _ => BlipShape.Dot,
        };
    }

    public static UiIcon IconOf(BlipShape s) => s switch
    {
        BlipShape.Square => UiIcon.BlipSquare,
        BlipShape.Triangle => UiIcon.BlipTriangle,
        BlipShape.Hull => UiIcon.BlipHull,
        BlipShape.Diamond => UiIcon.BlipDiamond,
        _ => UiIcon.Disc,
    };

    public static UiIcon OutlineOf(BlipShape s) => s switch
    {
        BlipShape.Square => UiIcon.OutlineSquare,
        BlipShape.Triangle => UiIcon.OutlineTriangle,
        BlipShape.Hull => UiIcon.OutlineHull,
        BlipShape.Diamond => UiIcon.OutlineDiamond,
        _ => UiIcon.OutlineDisc,
    };

    /// <summary>Canvas units across a blip of a shape: the boss's stands out.</summary>
    public static float SizeOf(BlipShape s) => s switch
    {
        BlipShape.Square => 10f,
        BlipShape.Triangle => 12f,
        BlipShape.Hull => 13f,
        BlipShape.Diamond => 20f,
        _ => 8f,
    };

    void Collected(RadarDisplayer r) => dirty = true;

    static bool Moves(BlipShape s) => s is BlipShape.Triangle or BlipShape.Hull;

    // PERF: every frame; turns the movers' blips, restyles all only after a collection or when the mission changes.
    protected override void LateUpdate()
    {
        if (radar == null) return;
        var gc = GameController.Static;
        var mission = gc != null && !gc.IsDestroyed ? gc.PresentMission : Missions.Ended;
        var needed = NeededKinds(MissionTable.Of(mission), gc);
        if (dirty || mission != styledFor || needed != styledNeeded) Restyle(mission, needed);
        var me = radar.player;
        if (me == null || me.gameObject.IsDestroyed) return;
        var heading = me.eulerAngles.Y;
        var list = radar.AllObjects;
        for (var i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e.trans == null || e.blip == null || e.trans == me || e.trans.gameObject.IsDestroyed || e.blip.gameObject.IsDestroyed) continue;
            if (!Moves(ShapeOf(e.trans.gameObject.GetComponent<HealthController>()))) continue;
            // Heading-up: a mover's nose on the radar points where it drives, relative to where the helicopter looks.
            var turn = (e.trans.eulerAngles.Y - heading) * Mathx.Deg2Rad;
            e.blip.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -turn);
        }
    }

    /// <summary>A bit per kind the mission still needs (an objective met lets its kind go).</summary>
    static int NeededKinds(MissionRule rule, GameController? gc)
    {
        var mask = 0;
        for (var k = 0; k <= (int)HealthStates.DestroyedObjects; k++)
            if (Cues.StillNeeded(rule, gc, (HealthStates)k)) mask |= 1 << k;
        return mask;
    }

    void Restyle(Missions mission, int needed)
    {
        dirty = false;
        styledFor = mission;
        styledNeeded = needed;
        var list = radar!.AllObjects;
        for (var i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e.trans == null || e.blip == null || e.blip.gameObject.IsDestroyed || e.blip == radar.indicatorPlayer?.transform) continue;
            var h = e.trans.gameObject.GetComponent<HealthController>();
            var shape = ShapeOf(h);
            if (e.blip.gameObject.GetComponent<Image>() is { } img)
            {
                img.sprite = UiIcons.Get(IconOf(shape));
                img.rectTransform.sizeDelta = new Vector2(SizeOf(shape));
            }
            if (e.blip.Find(OutlineName) is { } outline)
            {
                var counted = h != null && (needed & (1 << (int)h.presentState)) != 0;
                outline.gameObject.SetActive(counted);
                if (counted && outline.gameObject.GetComponent<Image>() is { } o) o.sprite = UiIcons.Get(OutlineOf(shape));
            }
        }
    }
}

/// <summary>
/// A layer over the radar, apart from its tracked objects: health pickups as crosses, detect areas as rings and enemy
/// missiles in flight as small dots moving every frame, placed by the radar's own rule (range, scale, heading-up,
/// pinned to its square beyond the range).
/// </summary>
public sealed class RadarOverlay : Component
{
    public RadarDisplayer? radar;
    public CueShapes? layer;

    /// <summary>The level's detect areas, guarded ones included; found by their trigger and name among active objects when not given.</summary>
    public List<GameObject> areaList = new();

    /// <summary>Seconds between looks for pickups and areas (missiles are followed every frame).</summary>
    public const float SearchInterval = 0.5f;

    List<Transform> pickups = new(), areas = new();
    float nextSearch;
    IncomingMissiles? warner;
    int drawn;

    /// <summary>Pickups, areas and missiles drawn this frame.</summary>
    public int drawnCount => drawn;

    protected override void OnCopied(Component original)
    {
        pickups = new List<Transform>();
        areas = new List<Transform>();
        areaList = new List<GameObject>(areaList);
    }

    /// <summary>Where the radar would put a blip for <paramref name="g"/>, and whether it is in range (the radar's own placement).</summary>
    public static Vector2 Place(RadarDisplayer radar, Vector3 g, out bool inRange)
    {
        ArgumentNullException.ThrowIfNull(radar);
        var p = radar.player!.position;
        var d = Vector3.Distance(p, g);
        var b = MathF.Atan2(p.X - g.X, p.Z - g.Z) * Mathx.Rad2Deg;
        var h = radar.player.eulerAngles.Y;
        var theta = (b - 270f - h) * Mathx.Deg2Rad;
        var x = d * MathF.Cos(theta) * radar.mapScale;
        var y = -d * MathF.Sin(theta) * radar.mapScale;
        inRange = d <= radar.maxDist;
        if (!inRange)
        {
            x = Mathx.Clamp(x, -radar.radarBlipLimit, radar.radarBlipLimit);
            y = Mathx.Clamp(y, -radar.radarBlipLimit, radar.radarBlipLimit);
        }
        return new Vector2(x, y);
    }

    void Search()
    {
        nextSearch = Time.levelTime + SearchInterval;
        pickups.Clear();
        areas.Clear();
        var all = World.Objects;
        for (var i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (!o.activeInHierarchy || o.IsDestroyed) continue;
            if (o.name.Contains(SceneNames.HealthPickup, StringComparison.Ordinal) && o.GetComponent<Collider>() is { isTrigger: true }) pickups.Add(o.transform);
            else if (ObjectiveMarkers.IsArea(o)) areas.Add(o.transform);
        }
    }

    /// <summary>A ring; an open area has a dot in it, a guarded one a gap in its ring.</summary>
    void DrawArea(Transform a, bool open)
    {
        var p = Place(radar!, a.position, out _);
        var l = layer!;
        if (open)
        {
            l.Ring(p, 6.5f, 3.5f, Ink, 16);
            l.Ring(p, 6.5f, 2f, AreaColor, 16);
            l.Disc(p, 1.8f, AreaColor, 8);
        }
        else
        {
            l.Arc(p, 6.5f, 3.5f, 0.5f, MathF.Tau - 0.5f, Ink, 14);
            l.Arc(p, 6.5f, 2f, 0.5f, MathF.Tau - 0.5f, AreaColor, 14);
        }
        drawn++;
    }

    static readonly Color PickupColor = new(0.35f, 0.95f, 0.45f, 1f);
    static readonly Color AreaColor = new(1f, 0.84f, 0.18f, 1f);
    static readonly Color MissileColor = new(1f, 1f, 1f, 1f);
    static readonly Color Ink = new(0f, 0f, 0f, 0.8f);

    // PERF: every frame; a few shapes; the scene walk for pickups and areas twice a second.
    protected override void LateUpdate()
    {
        drawn = 0;
        if (layer == null || radar == null) return;
        layer.Clear();
        if (radar.player == null || radar.player.gameObject.IsDestroyed) return;
        if (Time.levelTime >= nextSearch) Search();
        if (areaList.Count > 0)
        {
            for (var i = 0; i < areaList.Count; i++)
                if (AreaBeacon.Standing(areaList[i])) DrawArea(areaList[i].transform, areaList[i].activeInHierarchy);
        }
        else
        {
            for (var i = 0; i < areas.Count; i++)
                if (areas[i] is { } a && !a.gameObject.IsDestroyed && a.gameObject.activeInHierarchy) DrawArea(a, true);
        }
        for (var i = 0; i < pickups.Count; i++)
        {
            var t = pickups[i];
            if (t == null || t.gameObject.IsDestroyed || !t.gameObject.activeInHierarchy) continue;
            var p = Place(radar, t.position, out _);
            layer.Quad(p + new Vector2(-5.5f, -2.2f), p + new Vector2(-5.5f, 2.2f), p + new Vector2(5.5f, 2.2f), p + new Vector2(5.5f, -2.2f), PickupColor);
            layer.Quad(p + new Vector2(-2.2f, -5.5f), p + new Vector2(-2.2f, 5.5f), p + new Vector2(2.2f, 5.5f), p + new Vector2(2.2f, -5.5f), PickupColor);
            drawn++;
        }
        warner ??= radar.player.gameObject.GetComponent<IncomingMissiles>();
        if (warner == null) return;
        var missiles = warner.HomingMissiles;
        for (var i = 0; i < missiles.Count; i++)
        {
            var m = missiles[i];
            if (m == null || m.IsDestroyed || !m.isFlying) continue;
            var p = Place(radar, m.transform.position, out _);
            layer.Disc(p, 3.4f, Ink, 8);
            layer.Disc(p, 2.4f, MissileColor, 8);
            drawn++;
        }
        var ballistic = warner.BallisticMissiles;
        for (var i = 0; i < ballistic.Count; i++)
        {
            var b = ballistic[i];
            if (b == null || b.IsDestroyed || !b.isFlying) continue;
            var p = Place(radar, b.transform.position, out _);
            layer.Disc(p, 2.4f, MissileColor, 8);
            drawn++;
        }
    }
}
