using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Assets.Effects;

namespace RotorStrike.Game;

/// <summary>What an enemy is when it dies, for the look of its death (the mission counts by its health's kind).</summary>
public enum KillKind
{
    Turret,
    Launcher,
    Tower,
    Ship,
    Tanker,
    Tank,
    Soldier,
    Boss,
}

/// <summary>Marks an enemy with the kind of death it dies.</summary>
public sealed class KillLook : Component
{
    public KillKind kind;

    public static KillKind? KindOf(string levelKind) => levelKind switch
    {
        LevelKinds.Turret => KillKind.Turret,
        LevelKinds.Launcher => KillKind.Launcher,
        LevelKinds.Tower => KillKind.Tower,
        LevelKinds.Ship => KillKind.Ship,
        LevelKinds.Tanker => KillKind.Tanker,
        LevelKinds.Tank => KillKind.Tank,
        LevelKinds.Soldier => KillKind.Soldier,
        LevelKinds.Boss => KillKind.Boss,
        _ => null,
    };
}

/// <summary>
/// One pooled kill effect: played at a point (and following a wreck, when given one) for a while, then stopped and
/// back in its pool. Streams run until then; a cook-off squirts its sparks in irregular spurts.
/// </summary>
public sealed class KillFx : Component
{
    readonly List<ParticleSystem> systems = new();
    ParticleSystem? spurts;
    Transform? follow;
    Vector3 offset;
    float until, nextSpurt;
    Rng? rng;

    /// <summary>The level time the effect ends.</summary>
    public float endsAt => until;

    protected override void Awake()
    {
        gameObject.GetComponentsInChildren(systems, true);
        for (var i = 0; i < systems.Count; i++)
            if (systems[i].gameObject.name == "Sparks" && gameObject.name.StartsWith(KillLooks.CookOff, StringComparison.Ordinal)) spurts = systems[i];
    }

    internal void Play(Vector3 at, float seconds, Transform? follows, Rng random)
    {
        rng = random;
        follow = follows;
        offset = follows != null ? at - follows.position : Vector3.Zero;
        transform.SetPositionAndRotation(at, Quaternion.Identity);
        // Off and on: an effect taken back from its pool while still showing starts over.
        gameObject.SetActive(false);
        gameObject.SetActive(true);
        for (var i = 0; i < systems.Count; i++) systems[i].Play(false);
        until = Time.levelTime + seconds;
        nextSpurt = Time.levelTime;
    }

    // PERF: every frame of a live effect; a follow and the odd spurt, no allocation.
    protected override void Update()
    {
        var now = Time.levelTime;
        if (follow != null)
        {
            if (follow.gameObject.IsDestroyed) follow = null;
            else transform.position = follow.position + offset;
        }
        if (spurts != null && rng != null && now >= nextSpurt && now < until - 0.5f)
        {
            spurts.Emit(4 + rng.Range(0, 8));
            nextSpurt = now + 0.08f + 0.35f * rng.value;
        }
        if (now < until) return;
        for (var i = 0; i < systems.Count; i++) systems[i].Stop(false);
        // Streams stop emitting and what is in the air dies away before the object goes back.
        if (now >= until + 2.5f) gameObject.SetActive(false);
    }
}

/// <summary>
/// Gives each kind of kill its weight with effects of its own, from pools made when the level loads: a tanker's fuel
/// fireball, burning slick and secondary pops; a turret's or launcher's debris and smoke (its top is thrown clear by
/// its wreck); a tower's collapse dust; a ship's fire and smoke following it down; a tank's ammunition cooking off; a
/// boss's chain of blasts round its wreck. They come on top of the large explosion of the effects manager, whose one
/// per second is its own, and change nothing the game's rules decide: they have no collider and draw from a random
/// source of their own.
/// </summary>
public sealed class KillEffects : Component
{
    /// <summary>Most particles all the pools together can show at once.</summary>
    public const int ParticleBudget = 2400;

    /// <summary>Seconds a boss's chain of blasts lasts.</summary>
    public const float BossChainSeconds = 2f;

    const int ChainBlasts = 8;

    public EffectLooks.Kit? kit;

    /// <summary>Kills shown so far, by <see cref="KillKind"/>, and where the last of each was.</summary>
    public readonly int[] shown = new int[8];
    public readonly Vector3[] shownAt = new Vector3[8];

    readonly Dictionary<string, GameObject[]> pools = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> next = new(StringComparer.Ordinal);
    readonly Rng rng = new(0x6B11);

    struct Pending
    {
        public float at;
        public string look;
        public Vector3 position;
        public Transform? follow;
        public float seconds;
    }

    readonly Pending[] pending = new Pending[48];
    int pendingCount;
    VexaEventHandler? onDown;

    static readonly (string look, int count)[] PoolSizes =
    [
        (KillLooks.Fireball, 3), (KillLooks.Slick, 3), (KillLooks.Pop, 6), (KillLooks.Debris, 4), (KillLooks.Plume, 6),
        (KillLooks.ShipFire, 2), (KillLooks.CookOff, 3), (KillLooks.Dust, 3), (KillLooks.Blast, 10),
    ];

    /// <summary>Builds the manager and its pools under <paramref name="parent"/>.</summary>
    public static KillEffects Build(World world, EffectLooks.Kit kit, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(kit);
        var go = world.CreateObject("KillEffects", parent);
        var k = go.AddComponent<KillEffects>();
        k.kit = kit;
        foreach (var (look, count) in PoolSizes)
        {
            var list = new GameObject[count];
            for (var i = 0; i < count; i++)
            {
                var fx = KillLooks.Build(world, look, kit, go.transform);
                fx.layer = GameLayers.Effects;
                fx.name = look + "_" + i;
                fx.AddComponent<KillFx>();
                fx.SetActive(false);
                list[i] = fx;
            }
            k.pools[look] = list;
            k.next[look] = 0;
        }
        return k;
    }

    /// <summary>Most particles the pools can show at once.</summary>
    public int MaxParticles
    {
        get
        {
            var n = 0;
            foreach (var list in pools.Values)
                foreach (var fx in list) n += KillLooks.MaxParticles(fx);
            return n;
        }
    }

    protected override void OnEnable()
    {
        onDown ??= OnEnemyDown;
        HealthController.OnEnemyDown += onDown;
    }

    protected override void OnDisable() => HealthController.OnEnemyDown -= onDown;

    protected override void OnCopied(Component original) => onDown = null;

    /// <summary>An enemy's health reached nothing: its wreck (if it has one) is already in place.</summary>
    public void OnEnemyDown(object? sender, EventArgs? args)
    {
        if (sender is not HealthController h || h.GetComponent<KillLook>() is not { } look) return;
        var at = h.transform.position;
        var wreck = h.wreck != null && !h.wreck.IsDestroyed ? h.wreck.transform : null;
        var top = Top(h);
        switch (look.kind)
        {
            case KillKind.Tanker:
                Play(KillLooks.Fireball, at + new Vector3(0, 1.5f, 0), 3.5f);
                Play(KillLooks.Slick, at + new Vector3(0, 0.2f, 0), 5f);
                Later(0.7f + 0.3f * rng.value, KillLooks.Pop, at + Scatter(2.5f), 2f);
                if (rng.value < 0.6f) Later(1.4f + 0.4f * rng.value, KillLooks.Pop, at + Scatter(3f), 2f);
                break;
            case KillKind.Turret or KillKind.Launcher:
                Play(KillLooks.Debris, at + new Vector3(0, top, 0), 2.5f);
                Play(KillLooks.Plume, at + new Vector3(0, top * 0.6f, 0), 6f, wreck);
                break;
            case KillKind.Tower:
                Play(KillLooks.Dust, at + new Vector3(0, 1f, 0), 3f);
                Later(0.9f, KillLooks.Dust, at + Scatter(4f) + new Vector3(0, 0.5f, 0), 3f);
                Play(KillLooks.Debris, at + new Vector3(0, top * 0.8f, 0), 2.5f);
                break;
            case KillKind.Ship:
                Play(KillLooks.ShipFire, at + new Vector3(0, 1f, 0), 8.5f, wreck);
                break;
            case KillKind.Tank:
                Play(KillLooks.CookOff, at + new Vector3(0, 1.5f, 0), 4f, wreck);
                Play(KillLooks.Plume, at + new Vector3(0, 2f, 0), 6f, wreck);
                break;
            case KillKind.Boss:
                var size = h.GetComponent<BoxCollider>() is { } box ? box.size : new Vector3(10f);
                for (var i = 0; i < ChainBlasts; i++)
                {
                    var t = BossChainSeconds * i / (ChainBlasts - 1) * (0.85f + 0.15f * rng.value);
                    var p = at + new Vector3((rng.value - 0.5f) * size.X, (0.2f + 0.8f * rng.value) * size.Y, (rng.value - 0.5f) * size.Z);
                    Later(t, KillLooks.Blast, p, 1.8f);
                }
                Later(BossChainSeconds + 0.1f, KillLooks.Fireball, at + new Vector3(0, size.Y * 0.5f, 0), 3.5f);
                Later(BossChainSeconds * 0.5f, KillLooks.Plume, at + new Vector3(0, size.Y * 0.6f, 0), 7f);
                break;
            case KillKind.Soldier:
                Play(KillLooks.Pop, at + new Vector3(0, 1f, 0), 1.5f);
                break;
        }
        shown[(int)look.kind]++;
        shownAt[(int)look.kind] = at;
    }

    /// <summary>The height of an enemy's top over its feet.</summary>
    static float Top(HealthController h) => h.GetComponent<BoxCollider>() is { } b ? b.center.Y + b.size.Y * 0.5f : 3f;

    Vector3 Scatter(float r) => new((rng.value - 0.5f) * 2f * r, 0.5f + rng.value, (rng.value - 0.5f) * 2f * r);

    void Later(float delay, string look, Vector3 at, float seconds, Transform? follow = null)
    {
        if (pendingCount == pending.Length) return;
        pending[pendingCount++] = new Pending { at = Time.levelTime + delay, look = look, position = at, follow = follow, seconds = seconds };
    }

    // PERF: every frame; a pass over the few queued effects.
    protected override void Update()
    {
        var now = Time.levelTime;
        for (var i = pendingCount - 1; i >= 0; i--)
        {
            if (pending[i].at > now) continue;
            var p = pending[i];
            pending[i] = pending[--pendingCount];
            pending[pendingCount] = default;
            Play(p.look, p.position, p.seconds, p.follow);
        }
    }

    /// <summary>Plays the next effect of a look's pool (the oldest, when all are showing).</summary>
    GameObject? Play(string look, Vector3 at, float seconds, Transform? follow = null)
    {
        if (!pools.TryGetValue(look, out var list) || list.Length == 0) return null;
        var i = next[look];
        next[look] = (i + 1) % list.Length;
        var fx = list[i];
        if (fx.IsDestroyed) return null;
        fx.GetComponent<KillFx>()!.Play(at, seconds, follow, rng);
        return fx;
    }
}

/// <summary>
/// How a wreck settles after the kill, played once from the moment it appears: a tower falls over into its rubble, a
/// ship lists and sinks, a turret's or launcher's top is thrown clear, a tank's hull is heaved up and flipped. The
/// wreck's own timing (when it appears and goes) is the health component's.
/// </summary>
public sealed class WreckMotion : Component
{
    public enum Motion { Collapse, ListAndSink, ThrowTop, Flip }

    public Motion motion;

    Transform? part;
    Vector3 restPosition, restScale, velocity, spinAxis;
    Quaternion restRotation;
    float t, spin;
    bool landed;

    /// <summary>Seconds the collapse and the flip take.</summary>
    public const float CollapseSeconds = 1.3f, FlipSeconds = 0.9f;

    /// <summary>A ship goes down this far, and leans this many degrees, over its wreck's life.</summary>
    public const float SinkDepth = 4.5f, ListDegrees = 24f;

    /// <summary>How high a flipped hull sits on its back, metres.</summary>
    public const float FlipHeight = 2.2f;

    bool begun;

    /// <summary>A collapsing tower stands upright from the frame it appears in.</summary>
    protected override void Awake()
    {
        if (motion != Motion.Collapse) return;
        part = transform.Find("Wreckage");
        if (part == null) return;
        restPosition = part.localPosition;
        restRotation = part.localRotation;
        restScale = part.localScale;
        part.localPosition = Vector3.Zero;
        part.localRotation = Quaternion.Identity;
        part.localScale = Vector3.One;
    }

    void Begin()
    {
        begun = true;
        // A different throw and lean per wreck without touching the game's random source: from where it lies.
        var p = transform.position;
        var h = Hash(p);
        switch (motion)
        {
            case Motion.ThrowTop:
                part = FindDeep(transform, "RotateObject");
                if (part == null) break;
                var a = h * MathF.Tau;
                velocity = new Vector3(MathF.Cos(a) * 4f, 9f + 3f * Frac(h * 7f), MathF.Sin(a) * 4f);
                spinAxis = Vector3.Normalize(new Vector3(MathF.Sin(a), 0.3f, MathF.Cos(a)));
                spin = 400f + 300f * Frac(h * 13f);
                restPosition = part.position;
                break;
            case Motion.ListAndSink:
                restPosition = transform.position;
                restRotation = transform.rotation;
                spin = Frac(h * 3f) < 0.5f ? -1f : 1f;
                break;
            case Motion.Flip:
                restPosition = transform.position;
                restRotation = transform.rotation;
                spin = Frac(h * 5f) < 0.5f ? -1f : 1f;
                // Half the tanks are heaved over; the others burn where they stand (their ammunition cooks off either way).
                if (Frac(h * 11f) < 0.5f) enabled = false;
                break;
        }
    }

    static float Hash(Vector3 p) => Frac(MathF.Sin(p.X * 12.9898f + p.Z * 78.233f + p.Y * 37.719f) * 43758.5453f);

    static float Frac(float x) => x - MathF.Floor(x);

    static Transform? FindDeep(Transform t, string name)
    {
        for (var i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (c.name == name) return c;
            if (FindDeep(c, name) is { } found) return found;
        }
        return null;
    }

    // PERF: every frame of a settling wreck; a few transform writes.
    protected override void Update()
    {
        if (!begun) Begin();
        var dt = Time.deltaTime;
        t += dt;
        switch (motion)
        {
            case Motion.Collapse when part != null:
                {
                    // Slow to start, then down: a fall under gravity.
                    var u = Math.Clamp(t / CollapseSeconds, 0f, 1f);
                    var e = u * u;
                    part.localRotation = Quaternion.Slerp(Quaternion.Identity, restRotation, e);
                    part.localPosition = Vector3.Lerp(Vector3.Zero, restPosition, e);
                    part.localScale = Vector3.Lerp(Vector3.One, restScale, e);
                    if (u >= 1f) enabled = false;
                    break;
                }
            case Motion.ThrowTop when part != null && !landed:
                {
                    velocity.Y -= 9.81f * dt;
                    var p = part.position + velocity * dt;
                    part.rotation = Quaternion.CreateFromAxisAngle(spinAxis, spin * dt * MathF.PI / 180f) * part.rotation;
                    // Lands back at the height it was thrown from, a few metres off.
                    if (velocity.Y < 0f && p.Y <= restPosition.Y - 1.5f) { p.Y = restPosition.Y - 1.5f; landed = true; enabled = false; }
                    part.position = p;
                    break;
                }
            case Motion.ListAndSink:
                {
                    // A slow start: the hull fills, then goes down by the stern.
                    var u = Math.Clamp(t / HealthController.WreckLifetime, 0f, 1f);
                    var e = u * u * (3f - 2f * u);
                    transform.rotation = restRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, spin * ListDegrees * e * MathF.PI / 180f)
                                                       * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -6f * e * MathF.PI / 180f);
                    transform.position = restPosition - new Vector3(0, SinkDepth * e, 0);
                    break;
                }
            case Motion.Flip:
                {
                    var u = Math.Clamp(t / FlipSeconds, 0f, 1f);
                    var hop = 4f * 2.5f * u * (1f - u);
                    var roll = MathF.PI * (u * u * (3f - 2f * u));
                    // Rolled about its base, the hull would sink into the ground: it is held up by its height as it turns over.
                    var lift = FlipHeight * MathF.Sin(roll * 0.5f) * MathF.Sin(roll * 0.5f);
                    transform.position = restPosition + new Vector3(0, hop + lift, 0);
                    transform.rotation = restRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, spin * roll);
                    if (u >= 1f) enabled = false;
                    break;
                }
        }
    }
}
