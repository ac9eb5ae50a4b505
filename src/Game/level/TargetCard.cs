using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>An enemy's kind in the player's words, from what the object is.</summary>
public static class EnemyWords
{
    public static string Of(HealthController health)
    {
        ArgumentNullException.ThrowIfNull(health);
        var go = health.gameObject;
        switch (health.presentState)
        {
            case HealthStates.Turret:
                if (go.GetComponent<TurretController>() is { isbullet: false, ApplyYLimits: false }) return "Missile launcher";
                return go.GetComponent<GunController>()?.currentGunType switch
                {
                    GunType.Dual => "Twin turret",
                    GunType.triple => "Triple turret",
                    GunType.Quad => "Quad turret",
                    _ => "Turret",
                };
            case HealthStates.WatchTowers: return "Watch tower";
            case HealthStates.Ships: return "Ship";
            case HealthStates.terrorist: return "Soldier";
            case HealthStates.Tanker: return go.GetComponent<GunController>() != null ? "Tank" : "Tanker";
            case HealthStates.Boss: return "Boss";
            case HealthStates.player: return "Helicopter";
            default: return "Target";
        }
    }
}

/// <summary>
/// The target card: while the cross-hair is on an enemy (the gun's centre ray, as <see cref="VexaEvents.isEnemyOnSight"/>
/// reports it), a small card beside the cross-hair with the enemy's kind in words, its health as a bar and a
/// percentage straight from its health component, and a diamond and "MISSION TARGET" when the mission counts its kind.
/// </summary>
public sealed class TargetCard : Component
{
    public bool on = true;
    public GameObject? card;
    public Text? kind;
    public Image? bar;
    public Text? percent;
    public GameObject? missionTag;
    public PlayerGunController? gun;

    readonly NumberText percentText = new(suffix: "%");
    HealthController? shown;

    /// <summary>The enemy the card shows, or none while it is hidden.</summary>
    public HealthController? Shown => shown;

    protected override void OnEnable()
    {
        on = CueSettings.On(World.Settings, Cue.TargetCard);
        Show(null);
    }

    /// <summary>Whether the mission as it stands counts an enemy of <paramref name="kind"/> and still needs more of them.</summary>
    public static bool Counted(HealthStates kind) =>
        GameController.Static is { IsDestroyed: false } gc && Cues.StillNeeded(MissionTable.Of(gc.PresentMission), gc, kind);

    // PERF: every frame; reads the gun's ray, writes texts only when they change.
    protected override void LateUpdate()
    {
        if (!on) return;
        gun ??= Cues.PlayerPart<PlayerGunController>(World);
        var sighted = gun != null && !gun.IsDestroyed ? gun.enemyOnSight : null;
        var h = sighted?.GetComponentInParent<HealthController>();
        Show(h is { isPlayer: false } ? h : null);
    }

    void Show(HealthController? h)
    {
        if (h == null || h.IsDestroyed)
        {
            shown = null;
            if (card != null && card.activeSelf) card.SetActive(false);
            return;
        }
        if (card != null && !card.activeSelf) card.SetActive(true);
        if (!ReferenceEquals(h, shown) && kind != null) kind.text = EnemyWords.Of(h);
        shown = h;
        var health = Mathx.Clamp01(h.health);
        if (bar != null) bar.fillAmount = health;
        percentText.Set(percent, (int)MathF.Ceiling(health * 100f - 1e-3f));
        var counted = Counted(h.presentState);
        if (missionTag != null && missionTag.activeSelf != counted) missionTag.SetActive(counted);
    }
}

/// <summary>
/// A boss's bar at the top of the screen: shown from when the helicopter engages a boss (comes within its guns'
/// range, or hits it) until the boss is destroyed or the helicopter is out of its range and has not hit it for
/// <see cref="HitMemory"/> seconds; with several engaged, the nearest. Its health is the boss's health component's.
/// </summary>
public sealed class BossBar : Component
{
    public const float HitMemory = 6f;

    public bool on = true;
    public GameObject? panel;
    public Text? title;
    public Image? bar;
    public Text? percent;

    /// <summary>Canvas units between the bar and a piece it moves down.</summary>
    public const float BelowGap = 6f;

    readonly NumberText percentText = new(suffix: "%");
    RectTransform? below;
    Vector2 belowHome;
    List<HealthController> bosses = new();
    List<float> lastHealth = new(), lastHit = new(), ranges = new();
    float nextCollect;
    HealthController? shown;

    public HealthController? Shown => shown;

    protected override void OnEnable()
    {
        on = CueSettings.On(World.Settings, Cue.TargetCard);
        panel?.SetActive(false);
        Place();
    }

    protected override void OnCopied(Component original)
    {
        bosses = new List<HealthController>();
        lastHealth = new List<float>();
        lastHit = new List<float>();
        ranges = new List<float>();
        nextCollect = 0;
        below = null;
    }

    /// <summary>
    /// A piece that shares the bar's place under the mission panel (the hit counter): while the bar shows, it stands
    /// under the bar; otherwise in its own place. Both hang from the top of the full-screen HUD, in the same units.
    /// </summary>
    public void MoveBelow(RectTransform piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        below = piece;
        belowHome = piece.anchoredPosition;
        Place();
    }

    void Place()
    {
        if (below == null || below.IsDestroyed) return;
        var at = belowHome;
        if (panel != null && panel.activeSelf && panel.GetComponent<RectTransform>() is { } bar)
        {
            var bottom = bar.anchoredPosition.Y + bar.rect.yMin - BelowGap;
            at.Y = MathF.Min(at.Y, bottom - below.rect.yMax);
        }
        if (below.anchoredPosition != at) below.anchoredPosition = at;
    }

    /// <summary>Seconds between looks for bosses new to the scene (a level has all of its own from the start, waves included).</summary>
    public const float CollectInterval = 2f;

    /// <summary>Every boss of the scene not yet followed, those still waiting in their waves included.</summary>
    // PERF: a walk over the scene's objects every CollectInterval; nothing allocated once the lists have grown.
    void Collect()
    {
        nextCollect = Time.levelTime + CollectInterval;
        var all = World.Objects;
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i].GetComponent<HealthController>() is not { isPlayer: false, presentState: HealthStates.Boss } h || bosses.Contains(h)) continue;
            bosses.Add(h);
            lastHealth.Add(h.health);
            lastHit.Add(float.NegativeInfinity);
            var range = 0f;
            if (h.GetComponent<TurretController>()?.AttackTrigger?.GetComponent<SphereCollider>() is { } s)
                range = s.radius * MathF.Max(s.transform.lossyScale.X, 0f);
            ranges.Add(range);
        }
    }

    // PERF: every frame; a walk over the level's few bosses.
    protected override void LateUpdate()
    {
        if (!on) return;
        if (Time.levelTime >= nextCollect) Collect();
        var player = Cues.Player(World);
        var now = Time.levelTime;
        HealthController? best = null;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < bosses.Count; i++)
        {
            var b = bosses[i];
            if (b == null || b.IsDestroyed || b.health <= 0f || !b.gameObject.activeInHierarchy) continue;
            if (b.health < lastHealth[i]) lastHit[i] = now;
            lastHealth[i] = b.health;
            if (player == null) continue;
            var d = Vector3.Distance(player.transform.position, b.transform.position);
            var engaged = d <= ranges[i] || now - lastHit[i] < HitMemory;
            if (engaged && d < bestDistance)
            {
                best = b;
                bestDistance = d;
            }
        }
        shown = best;
        if (panel != null && panel.activeSelf != (best != null))
        {
            panel.SetActive(best != null);
            Place();
        }
        if (best == null) return;
        var health = Mathx.Clamp01(best.health);
        if (bar != null) bar.fillAmount = health;
        percentText.Set(percent, (int)MathF.Ceiling(health * 100f - 1e-3f));
    }
}
