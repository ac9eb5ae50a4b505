using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// The HUD's heading-up radar: a blip per tracked object (every object carrying <see cref="trackingObjectsTagName"/>)
/// around the player's fixed blip, placed ten times a second from the player's position and heading. Objects
/// beyond <see cref="maxDist"/> stay in view, pinned to a square. The tracked set is collected a second after the
/// radar is enabled and a second after every <see cref="VexaEvents.RestartRadar"/>.
/// </summary>
public class RadarDisplayer : Component
{
    /// <summary>A tracked object and its blip.</summary>
    public struct radarElements
    {
        public Transform? trans;
        public Transform? blip;
    }

    public string trackingObjectsTagName = SceneNames.Enemy;
    /// <summary>Template blip; its parent is the radar panel.</summary>
    public GameObject? indicatorDefault;
    /// <summary>The player's blip (its name contains "Player").</summary>
    public GameObject? indicatorPlayer;
    public Transform? player;
    /// <summary>Radar units per world unit.</summary>
    public float mapScale = 0.3f;
    public float maxDist = 200f;
    public List<radarElements> AllObjects = new();
    /// <summary>Half size of the square out-of-range blips are pinned to, radar units.</summary>
    public int radarBlipLimit = 30;
    public Vector3 blipOriginalScale = Vector3.One;
    public radarElements playerRadar;
    public float lastTime;

    public const float RedrawInterval = 0.1f;
    public const float CollectDelay = 1f;

    VexaEventHandler? restart;

    /// <summary>After every collection, with the new blips in place (the blips' looks by kind listen).</summary>
    public event Action<RadarDisplayer>? Collected;

    protected override void OnEnable()
    {
        restart ??= ShowEnemyLocation;
        VexaEvents.RestartRadar += restart;
        Invoke(nameof(StartRadar), CollectDelay);
        playerRadar = default;
    }

    protected override void OnDisable() => VexaEvents.RestartRadar -= restart;

    protected override void OnCopied(Component original) => restart = null;

    public void ShowEnemyLocation(object? sender, EventArgs? args) => Invoke(nameof(StartRadar), CollectDelay);

    /// <summary>(Re)collects the tracked objects, replacing every blip but the player's.</summary>
    public void StartRadar()
    {
        if (indicatorDefault == null || indicatorDefault.IsDestroyed) return;
        indicatorDefault.SetActive(true);
        for (var i = 0; i < AllObjects.Count; i++)
        {
            var b = AllObjects[i].blip;
            if (b == null || b.gameObject.IsDestroyed || b.name.Contains(SceneNames.Player, StringComparison.Ordinal)) continue;
            b.localScale = Vector3.Zero;
            Destroy(b.gameObject);
        }
        AllObjects.Clear();
        if (player == null || player.gameObject.IsDestroyed) player = World.FindWithTag(SceneNames.Player)?.transform;
        var template = indicatorDefault.transform;
        blipOriginalScale = template.localScale;
        var tracked = World.FindGameObjectsWithTag(trackingObjectsTagName);
        for (var i = 0; i < tracked.Length; i++)
        {
            var copy = World.Instantiate(indicatorDefault, template.position, template.rotation, template.parent);
            copy.transform.localScale = blipOriginalScale;
            AllObjects.Add(new radarElements { trans = tracked[i].transform, blip = copy.transform });
        }
        if (playerRadar.trans == null && player != null && indicatorPlayer != null)
        {
            playerRadar = new radarElements { trans = player, blip = indicatorPlayer.transform };
            AllObjects.Add(playerRadar);
        }
        indicatorDefault.SetActive(false);
        Collected?.Invoke(this);
    }

    // PERF: every frame; a redraw every 0.1 s walks the list, trigonometry only.
    protected override void Update()
    {
        var now = Time.levelTime;
        if (!(now - lastTime > RedrawInterval)) return;
        for (var i = 0; i < AllObjects.Count; i++)
        {
            var e = AllObjects[i];
            if (e.blip == null || e.blip.gameObject.IsDestroyed) continue;
            if (e.trans == null || e.trans.gameObject.IsDestroyed) e.blip.localScale = Vector3.Zero;
            else drawBlip(e.trans.gameObject, e.blip.gameObject);
        }
        lastTime = now;
    }

    /// <summary>Places one blip: heading-up, an object ahead is drawn above the centre, one to the right right of it.</summary>
    public void drawBlip(GameObject go, GameObject blip)
    {
        if (player == null || player.gameObject.IsDestroyed) return;
        var p = player.position;
        var g = go.transform.position;
        var d = Vector3.Distance(p, g);
        var b = MathF.Atan2(p.X - g.X, p.Z - g.Z) * Mathx.Rad2Deg;
        var h = player.eulerAngles.Y;
        var theta = (b - 270f - h) * Mathx.Deg2Rad;
        var x = d * MathF.Cos(theta) * mapScale;
        var y = -d * MathF.Sin(theta) * mapScale;
        var bt = blip.transform;
        if (d <= maxDist)
        {
            bt.localScale = blipOriginalScale;
        }
        else
        {
            x = Mathx.Clamp(x, -radarBlipLimit, radarBlipLimit);
            y = Mathx.Clamp(y, -radarBlipLimit, radarBlipLimit);
        }
        if (!float.IsFinite(x) || !float.IsFinite(y)) return;
        bt.localPosition = new Vector3(x, y, 0f);
    }
}
