using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// The beacon of a detect area on a detect mission: a column of light over the area that reads from across the island
/// (no fog, no shading), pulsing while the area is open, faint and still while its guards keep it shut; gone once the
/// area is entered, once the mission is complete, or with the objective markers switched off. It has no collider: it
/// is nothing the helicopter can touch or trigger.
/// </summary>
public sealed class AreaBeacon : Component
{
    public const string BeaconName = "ObjectiveBeacon";
    public const float Height = 110f;

    /// <summary>The area it stands over (inactive while guarded; renamed and removed once entered).</summary>
    public GameObject? area;

    public MeshRenderer? column;

    public bool on = true;

    static readonly Color Open = new(1f, 0.86f, 0.25f, 1f);
    static readonly Color Shut = new(0.95f, 0.4f, 0.2f, 1f);

    /// <summary>Shown this frame.</summary>
    public bool isShown => column != null && column.enabled;

    /// <summary>The area is still to be entered: not removed, still named as an area (entering renames it).</summary>
    public static bool Standing(GameObject? area) =>
        area != null && !area.IsDestroyed && area.name.Contains(SceneNames.Area, StringComparison.Ordinal);

    /// <summary>A beacon over <paramref name="area"/> (a sibling, so a guarded, inactive area still has its beacon).</summary>
    public static AreaBeacon Build(World world, GameObject area, float radius)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(area);
        var go = world.CreateObject(BeaconName);
        go.layer = GameLayers.Effects;
        go.transform.position = area.transform.position;
        var mesh = new MeshBuilder()
            .Frustum(Vector3.Zero, MathF.Max(1.6f, radius * 0.22f), MathF.Max(0.8f, radius * 0.12f), Height, 10, Color.white)
            .ToMesh(BeaconName);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(BeaconName) { color = Open.WithAlpha(0.45f), blendMode = BlendMode.Transparent, unlit = true, receivesFog = false };
        var beacon = go.AddComponent<AreaBeacon>();
        beacon.area = area;
        beacon.column = r;
        return beacon;
    }

    protected override void OnEnable() => on = CueSettings.On(World.Settings, Cue.ObjectiveMarkers);

    // PERF: every frame; one colour written.
    protected override void Update()
    {
        if (column == null) return;
        var gc = GameController.Static;
        var detect = gc != null && !gc.IsDestroyed && MissionTable.Of(gc.PresentMission).Kind == MissionKind.Detect;
        var show = on && detect && Standing(area);
        if (column.enabled != show) column.enabled = show;
        if (!show) return;
        var open = area!.activeInHierarchy;
        var m = column.sharedMaterial;
        if (m == null) return;
        m.color = open ? Open.WithAlpha(0.4f + 0.3f * (0.5f + 0.5f * MathF.Sin(Time.levelTime * 4f))) : Shut.WithAlpha(0.3f);
    }
}
