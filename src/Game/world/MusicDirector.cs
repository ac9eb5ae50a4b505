using RotorStrike.Engine;
using RotorStrike.Game.Assets.Audio;

namespace RotorStrike.Game;

/// <summary>What the music follows.</summary>
public enum FightState
{
    /// <summary>No enemy gun has fired for a while.</summary>
    Calm,

    /// <summary>Enemies are firing.</summary>
    Combat,

    /// <summary>A boss is awake and fighting.</summary>
    Boss,
}

/// <summary>
/// Cross-fades the music's three stems with the fight: calm alone while no enemy fires, combat over it while they do,
/// the boss's stem on top while a boss is engaged. It only sets the stems' volumes; whether the music plays at all is
/// the sound service's, which starts and stops the three together by the music's name.
/// </summary>
public sealed class MusicDirector : Component
{
    /// <summary>Seconds after the last enemy shot before the music calms down.</summary>
    public const float CombatHold = 4f;

    /// <summary>Seconds a full cross-fade takes.</summary>
    public const float FadeSeconds = 2.5f;

    /// <summary>The stems' volume at full (the level the single music loop had).</summary>
    public const float MusicLevel = 0.45f;

    static readonly float[][] Mix =
    [
        [1f, 0f, 0f],
        [0.75f, 1f, 0f],
        [0.6f, 1f, 1f],
    ];

    readonly AudioSource?[] stems = new AudioSource?[3];
    readonly List<TurretController> bosses = new();
    float lastShot = float.NegativeInfinity;
    VexaEventHandler? onShot;

    public FightState state { get; private set; }

    /// <summary>The stem sources, calm, combat and boss (null where the scene has none).</summary>
    public AudioSource? Stem(int i) => stems[i];

    protected override void OnEnable()
    {
        onShot ??= OnShot;
        GunController.OnBulletFired += onShot;
        GunController.OnMissileFired += onShot;
    }

    protected override void OnDisable()
    {
        GunController.OnBulletFired -= onShot;
        GunController.OnMissileFired -= onShot;
    }

    protected override void OnCopied(Component original) => onShot = null;

    protected override void Start()
    {
        var all = World.Objects;
        for (var i = 0; i < all.Count; i++)
        {
            var o = all[i];
            for (var s = 0; s < SoundLibrary.MusicStems.Count; s++)
                if (o.name == SoundLibrary.MusicStems[s] && o.GetComponent<AudioSource>() is { } src) stems[s] = src;
            if (o.GetComponent<TurretController>() is { } t && o.GetComponent<HealthController>() is { presentState: HealthStates.Boss }) bosses.Add(t);
        }
        for (var s = 0; s < stems.Length; s++)
            if (stems[s] is { } src) src.volume = MusicLevel * Mix[0][s];
    }

    void OnShot(object? sender, EventArgs? args) => lastShot = Time.levelTime;

    // PERF: every frame; a few comparisons and three volumes.
    protected override void Update()
    {
        var now = Time.levelTime;
        var boss = false;
        for (var i = 0; i < bosses.Count && !boss; i++)
        {
            var b = bosses[i];
            boss = !b.IsDestroyed && b.isActiveAndEnabled && b.PresentState == TurretStates.attack;
        }
        state = boss ? FightState.Boss : now - lastShot < CombatHold ? FightState.Combat : FightState.Calm;
        var step = Time.deltaTime * MusicLevel / FadeSeconds;
        var target = Mix[(int)state];
        for (var s = 0; s < stems.Length; s++)
        {
            var src = stems[s];
            if (src == null || src.IsDestroyed) continue;
            src.volume = Mathx.MoveTowards(src.volume, MusicLevel * target[s], step);
        }
    }
}
