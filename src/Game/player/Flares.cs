using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// A flare in flight: thrown off the helicopter, it slows and sinks as it burns, then goes dark and, once every missile
/// it may have drawn off is long gone, parks. It moves the same way every time (no random source), so a decoyed
/// missile's path repeats for a seed.
/// </summary>
public sealed class Flare : Component
{
    /// <summary>Seconds it burns (and shows).</summary>
    public const float BurnTime = 4f;

    /// <summary>Seconds before it parks: longer than any missile lives, so a lure never vanishes under one.</summary>
    public const float Lifetime = 8f;

    /// <summary>Share of gravity it sinks with (it is light and burns with a little lift).</summary>
    public const float Sink = 0.35f;

    /// <summary>How fast the air slows it, per second.</summary>
    public const float Drag = 1.6f;

    /// <summary>What shows while it burns (the glow and its sparks).</summary>
    public GameObject? glow;

    Vector3 velocity;
    float firedAt;
    bool flying;

    public bool isBurning => flying && Time.levelTime - firedAt < BurnTime;

    public bool isFlying => flying;

    public Vector3 Velocity => velocity;

    /// <summary>Starts it at <paramref name="position"/> moving at <paramref name="startVelocity"/>.</summary>
    public void Fire(Vector3 position, Vector3 startVelocity)
    {
        transform.SetPositionAndRotation(position, Quaternion.Identity);
        velocity = startVelocity;
        firedAt = Time.levelTime;
        flying = true;
        gameObject.SetActive(true);
        glow?.SetActive(true);
    }

    protected override void OnDisable() => flying = false;

    // PERF: every frame while it flies; arithmetic only.
    protected override void Update()
    {
        if (!flying) return;
        var dt = Time.deltaTime;
        velocity += new Vector3(0f, -9.8f * Sink * dt, 0f);
        velocity /= 1f + Drag * dt;
        transform.position += velocity * dt;
        var age = Time.levelTime - firedAt;
        if (age >= BurnTime && glow != null && glow.activeSelf) glow.SetActive(false);
        if (age >= Lifetime) gameObject.SetActive(false);
    }
}

/// <summary>
/// The helicopter's flares: three per life (a continue and a health pickup fill them up again), at least
/// <see cref="Cooldown"/> seconds of level time apart. A flare draws off every enemy homing missile within
/// <see cref="DecoyRadius"/> metres that is steering at the helicopter: each then steers at the flare and bursts on
/// reaching it (or when its life ends); missiles further off, or still on their fuse, fly on as ever. Launched by
/// the flare button (its shortcuts are the player's bindings) or <see cref="Launch"/>.
/// </summary>
public sealed class FlareLauncher : Component
{
    public const int PerLife = 3;
    public const float Cooldown = 8f;
    public const float DecoyRadius = 60f;

    /// <summary>The on-screen button's object name (no scene-contract name in it).</summary>
    public const string ButtonName = "FlareButton";

    /// <summary>How hard a flare is thrown back and down from the helicopter, metres per second.</summary>
    public const float EjectSpeed = 9f;

    public int flaresLeft = PerLife;

    /// <summary>The flares it throws in turn; children of the helicopter's template, set free when the flight starts.</summary>
    public Flare[] flares = [];

    public IncomingMissiles? warner;
    public PlayerControl? playerScript;

    /// <summary>After each launch: the flare and how many missiles it drew off.</summary>
    public event Action<Flare, int>? Launched;

    bool launchedOnce;
    float lastLaunch;
    int next;
    Vector3 lastPosition, velocity;
    bool tracked;
    VexaEventHandler? down, refill;

    /// <summary>Level time of the last launch; −∞ before the first.</summary>
    public float lastLaunchTime => launchedOnce ? lastLaunch : float.NegativeInfinity;

    /// <summary>Seconds until the next flare may go (0: now).</summary>
    public float CooldownLeft => launchedOnce ? MathF.Max(0f, Cooldown - (Time.levelTime - lastLaunch)) : 0f;

    /// <summary>A press now would launch one.</summary>
    public bool Ready => flaresLeft > 0 && CooldownLeft <= 0f && Alive();

    protected override void OnEnable()
    {
        down ??= OnButtonDown;
        refill ??= Refill;
        VexaButton.buttonDown += down;
        VexaEvents.OnPlayerRespawn += refill;
        VexaEvents.OnPlayerHealthPickup += refill;
    }

    protected override void OnDisable()
    {
        VexaButton.buttonDown -= down;
        VexaEvents.OnPlayerRespawn -= refill;
        VexaEvents.OnPlayerHealthPickup -= refill;
    }

    protected override void OnCopied(Component original) => down = refill = null;

    protected override void Start()
    {
        warner ??= GetComponent<IncomingMissiles>();
        playerScript ??= GetComponent<PlayerControl>();
        // The flares fly on their own once thrown: out of the helicopter's tree, waiting parked.
        for (var i = 0; i < flares.Length; i++)
        {
            var f = flares[i];
            if (f == null) continue;
            f.transform.SetParent(null, true);
            f.gameObject.SetActive(false);
        }
    }

    bool Alive() => playerScript == null || playerScript.currenPlayerState == playerStates.alive;

    void OnButtonDown(object? sender, EventArgs? args)
    {
        if (sender is string n && n.Contains(ButtonName, StringComparison.Ordinal)) Launch();
    }

    /// <summary>A continue or a health pickup: the flares are full again.</summary>
    public void Refill(object? sender, EventArgs? args) => flaresLeft = PerLife;

    // The helicopter moves itself per frame: its velocity is read from where it went.
    protected override void Update()
    {
        var p = transform.position;
        var dt = Time.deltaTime;
        velocity = tracked && dt > 0f ? (p - lastPosition) / dt : Vector3.Zero;
        lastPosition = p;
        tracked = true;
    }

    /// <summary>Throws a flare if one is left, the last went at least <see cref="Cooldown"/> s ago and the helicopter flies; false otherwise.</summary>
    public bool Launch()
    {
        if (!Ready || flares.Length == 0) return false;
        var flare = flares[next % flares.Length];
        next++;
        if (flare == null || flare.IsDestroyed) return false;
        var t = transform;
        // Back and down, alternately to either side, carried along with the helicopter's own motion.
        var side = (next & 1) == 0 ? 1f : -1f;
        var throwDir = Vector3.Normalize(-t.forward * 0.8f - Vector3.UnitY * 0.6f + t.right * (0.35f * side));
        flare.Fire(t.position - Vector3.UnitY * 1.2f - t.forward * 1.5f, velocity * 0.6f + throwDir * EjectSpeed);
        flaresLeft--;
        lastLaunch = Time.levelTime;
        launchedOnce = true;
        var drawn = warner != null && !warner.IsDestroyed ? warner.DecoyWithin(DecoyRadius, flare.transform) : 0;
        Launched?.Invoke(flare, drawn);
        return true;
    }
}
