using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Assets.Audio;

namespace RotorStrike.Game;

/// <summary>
/// The fight's own sounds, placed where they happen through the engine's voice pool and heard from the camera: enemy
/// guns and launchers, impacts and explosions (a variant picked at random, with a small spread of pitch), the player's
/// missile launches, turrets waking, the engines of the nearest movers, and the lock tone while a missile's search would
/// find a target. The scene's sound service and its seven names are not touched. Its random source is its own.
/// </summary>
public sealed class BattleSounds : Component
{
    // ---- the kinds: priority, how many at once, how soon again, how they carry --------------------------------

    public static readonly SoundKind Explosions = new("explosion", SoundPriority.High, maxInstances: 4, minInterval: 0.06f, minDistance: 30f, maxDistance: 800f);
    public static readonly SoundKind Impacts = new("impact", SoundPriority.Normal, maxInstances: 4, minInterval: 0.05f, minDistance: 10f, maxDistance: 300f, volume: 0.6f);
    public static readonly SoundKind EnemyFire = new("enemy fire", SoundPriority.Normal, maxInstances: 3, minInterval: 0.08f, minDistance: 15f, maxDistance: 450f, volume: 0.55f);
    public static readonly SoundKind EnemyLaunches = new("enemy launch", SoundPriority.High, maxInstances: 2, minInterval: 0.2f, minDistance: 20f, maxDistance: 600f, volume: 0.9f);
    public static readonly SoundKind PlayerWeapons = new("player weapon", SoundPriority.Critical, maxInstances: 3, minDistance: 12f, maxDistance: 400f, volume: 0.8f);
    public static readonly SoundKind Lock = new("lock tone", SoundPriority.Critical, maxInstances: 1, volume: 0.35f);
    public static readonly SoundKind Wakes = new("turret wake", SoundPriority.Low, maxInstances: 2, minInterval: 0.3f, minDistance: 12f, maxDistance: 260f, volume: 0.7f);
    public static readonly SoundKind Engines = new("mover engine", SoundPriority.Ambient, maxInstances: MoverVoices, minDistance: 12f, maxDistance: 220f, volume: 0.6f);

    /// <summary>Movers heard at once: the nearest, within their engines' reach.</summary>
    public const int MoverVoices = 3;

    /// <summary>Pitch varies by up to this share either way between two plays of a sound.</summary>
    public const float PitchSpread = 0.06f;

    AudioClip[] explosions = [], impacts = [];
    AudioClip? enemyShot, launcherFire, missileLaunch, turretWake, lockTone, moverEngine;

    readonly Rng rng = new(0x50D5);
    readonly List<TurretController> turrets = new();
    readonly List<TurretStates> lastStates = new();
    readonly List<EnemyMover> movers = new();
    readonly Transform?[] heard = new Transform?[MoverVoices];
    readonly VoiceHandle[] engineVoices = new VoiceHandle[MoverVoices];
    readonly List<Collider> targets = new();
    VoiceHandle lockVoice;
    int frame;
    float searchRadius = 45f;

    /// <summary>Whether the lock tone sounds now.</summary>
    public bool locking { get; private set; }

    /// <summary>Sounds started so far, for tests: explosions, impacts, enemy shots, enemy launches, player launches, wakes.</summary>
    public int explosionsPlayed, impactsPlayed, shotsPlayed, launchesPlayed, playerLaunchesPlayed, wakesPlayed;

    VexaEventHandler? onImpact, onExplosion, onBigExplosion, onShot, onLaunch, onPlayerLaunch;

    protected override void Awake()
    {
        var clips = LevelServices.Clips;
        explosions = new AudioClip[SoundLibrary.Explosions.Count];
        for (var i = 0; i < explosions.Length; i++) explosions[i] = clips[SoundLibrary.Explosions[i]];
        impacts = new AudioClip[SoundLibrary.Impacts.Count];
        for (var i = 0; i < impacts.Length; i++) impacts[i] = clips[SoundLibrary.Impacts[i]];
        enemyShot = clips[SoundLibrary.EnemyShot];
        launcherFire = clips[SoundLibrary.LauncherFire];
        missileLaunch = clips[SoundLibrary.MissileLaunch];
        turretWake = clips[SoundLibrary.TurretWake];
        lockTone = clips[SoundLibrary.LockTone];
        moverEngine = clips[SoundLibrary.MoverEngine];
    }

    protected override void OnEnable()
    {
        onImpact ??= OnImpact;
        onExplosion ??= OnExplosion;
        onBigExplosion ??= OnEnemyDown;
        onShot ??= OnEnemyShot;
        onLaunch ??= OnEnemyLaunch;
        onPlayerLaunch ??= OnPlayerLaunch;
        playerBullet.OnReachPoint += onImpact;
        BulletController.OnCollisionBullet += onImpact;
        PlayerMissileController.OnPlayerMissileHit += onExplosion;
        PlayerMissileController.OnPlayerMissileSelfExplode += onExplosion;
        EnemyMissileController.OnEnemyMissileHit += onExplosion;
        EnemyMissileController.OnEnemyMissileSelfExplode += onExplosion;
        HealthController.OnEnemyDown += onBigExplosion;
        GunController.OnBulletFired += onShot;
        GunController.OnMissileFired += onLaunch;
        VexaEvents.MissileLoad += onPlayerLaunch;
    }

    protected override void OnDisable()
    {
        playerBullet.OnReachPoint -= onImpact;
        BulletController.OnCollisionBullet -= onImpact;
        PlayerMissileController.OnPlayerMissileHit -= onExplosion;
        PlayerMissileController.OnPlayerMissileSelfExplode -= onExplosion;
        EnemyMissileController.OnEnemyMissileHit -= onExplosion;
        EnemyMissileController.OnEnemyMissileSelfExplode -= onExplosion;
        HealthController.OnEnemyDown -= onBigExplosion;
        GunController.OnBulletFired -= onShot;
        GunController.OnMissileFired -= onLaunch;
        VexaEvents.MissileLoad -= onPlayerLaunch;
        var voices = World.Audio.Voices;
        voices.Stop(lockVoice);
        for (var i = 0; i < engineVoices.Length; i++) voices.Stop(engineVoices[i]);
        locking = false;
    }

    protected override void OnCopied(Component original) => onImpact = onExplosion = onBigExplosion = onShot = onLaunch = onPlayerLaunch = null;

    protected override void Start()
    {
        // Every turret and mover of the level, the inactive waves' too: the level makes them all when it loads.
        var all = World.Objects;
        for (var i = 0; i < all.Count; i++)
        {
            var cs = all[i].Components;
            for (var j = 0; j < cs.Count; j++)
            {
                if (cs[j] is TurretController t) { turrets.Add(t); lastStates.Add(TurretStates.idle); }
                else if (cs[j] is EnemyMover m) movers.Add(m);
                else if (cs[j] is PlayerMissileController pm && pm.radius > 0f) searchRadius = pm.radius;
                else if (cs[j] is Collider c && !c.isTrigger && IsTarget(c.gameObject.tag)) targets.Add(c);
            }
        }
    }

    float Pitch() => 1f + (rng.value * 2f - 1f) * PitchSpread;

    AudioClip Pick(AudioClip[] set) => set[rng.Range(0, set.Length)];

    void OnImpact(object? sender, EventArgs? args)
    {
        if (sender is not Vector3 at || impacts.Length == 0) return;
        if (World.Audio.Voices.Play(Pick(impacts), Impacts, at, 1f, Pitch()).started) impactsPlayed++;
    }

    void OnExplosion(object? sender, EventArgs? args)
    {
        if (sender is not Vector3 at || explosions.Length == 0) return;
        // A missile's blast: a little smaller than a kill's.
        if (World.Audio.Voices.Play(Pick(explosions), Explosions, at, 0.75f, Pitch() * 1.05f).started) explosionsPlayed++;
    }

    void OnEnemyDown(object? sender, EventArgs? args)
    {
        if (sender is not HealthController h || explosions.Length == 0) return;
        // The bigger the kill, the lower the blast.
        var pitch = h.presentState == HealthStates.Boss ? 0.8f : Pitch() * 0.95f;
        if (World.Audio.Voices.Play(Pick(explosions), Explosions, h.transform.position, 1f, pitch).started) explosionsPlayed++;
    }

    void OnEnemyShot(object? sender, EventArgs? args)
    {
        if (sender is not GunController g || enemyShot == null) return;
        if (World.Audio.Voices.Play(enemyShot, EnemyFire, g.transform.position, 1f, Pitch()).started) shotsPlayed++;
    }

    void OnEnemyLaunch(object? sender, EventArgs? args)
    {
        if (sender is not GunController g || launcherFire == null) return;
        if (World.Audio.Voices.Play(launcherFire, EnemyLaunches, g.transform.position, 1f, Pitch()).started) launchesPlayed++;
    }

    void OnPlayerLaunch(object? sender, EventArgs? args)
    {
        if (missileLaunch == null || GameController.Static?.playerObj is not { IsDestroyed: false } heli) return;
        if (World.Audio.Voices.PlayFollowing(missileLaunch, PlayerWeapons, heli.transform, false, 1f, Pitch()).started) playerLaunchesPlayed++;
    }

    // PERF: every frame; the turrets' states, a sphere query into a reused buffer, the movers every half second.
    protected override void Update()
    {
        frame++;
        WatchTurrets();
        if (frame % 3 == 1) LockTone();
        if (frame % 15 == 1) Movers();
    }

    void WatchTurrets()
    {
        var voices = World.Audio.Voices;
        for (var i = 0; i < turrets.Count; i++)
        {
            var t = turrets[i];
            if (t.IsDestroyed) continue;
            var now = t.PresentState;
            var was = lastStates[i];
            lastStates[i] = now;
            if (now != TurretStates.attack || was == TurretStates.attack || !t.isActiveAndEnabled || turretWake == null) continue;
            if (voices.Play(turretWake, Wakes, t.transform.position, 1f, Pitch()).started) wakesPlayed++;
        }
    }

    /// <summary>The lock tone sounds while a missile could go and its search, ahead of the muzzle, would find a target.</summary>
    void LockTone()
    {
        var voices = World.Audio.Voices;
        var on = WouldLock();
        if (on && !voices.IsPlaying(lockVoice) && lockTone != null) lockVoice = voices.PlayAtListener(lockTone, Lock, loop: true);
        else if (!on && voices.IsPlaying(lockVoice)) voices.Stop(lockVoice);
        locking = on && voices.IsPlaying(lockVoice);
    }

    bool WouldLock()
    {
        if (GameController.Static?.playerObj is not { IsDestroyed: false } heli) return false;
        if (heli.GetComponent<PlayerControl>() is not { currenPlayerState: playerStates.alive }) return false;
        if (heli.GetComponent<PlayerGunController>() is not { Gun: { } gun }) return false;
        if (Vexa_InGameUiController.Static is not { IsDestroyed: false } hud || hud.NumberOfMissiles <= 0 || Vexa_InGameUiController.isMissileLoaded) return false;
        return SearchFinds(targets, gun.position, gun.forward, searchRadius);
    }

    /// <summary>Whether the search from <paramref name="from"/> along <paramref name="forward"/> would find one of this level's targets.</summary>
    public bool WouldFind(Vector3 from, Vector3 forward) => SearchFinds(targets, from, forward, searchRadius);

    static bool IsTarget(string tag) =>
        tag.Contains(SceneNames.Enemy, StringComparison.Ordinal) || tag.Contains(SceneNames.DestructibleObjects, StringComparison.Ordinal);

    /// <summary>
    /// Whether the homing missile's one search, a sphere of <paramref name="radius"/> that far ahead, would find one of
    /// <paramref name="candidates"/> (the level's enemies and destructibles): a sphere against each live one's bounds.
    /// It asks the physics nothing, so it changes nothing there.
    /// </summary>
    public static bool SearchFinds(IReadOnlyList<Collider> candidates, Vector3 from, Vector3 forward, float radius)
    {
        ArgumentNullException.ThrowIfNull(candidates);
        var centre = from + forward * radius;
        var r2 = radius * radius;
        for (var i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (c == null || c.IsDestroyed || !c.isActiveAndEnabled) continue;
            var b = c.bounds;
            var nearest = Vector3.Clamp(centre, b.center - b.extents, b.center + b.extents);
            if (Vector3.DistanceSquared(nearest, centre) <= r2) return true;
        }
        return false;
    }

    /// <summary>The nearest movers within their engines' reach get a voice each; the rest fall silent.</summary>
    void Movers()
    {
        if (moverEngine == null) return;
        var voices = World.Audio.Voices;
        var ear = voices.listener != null ? voices.listener.position : voices.listenerPosition;
        Span<float> best = stackalloc float[MoverVoices];
        Span<int> pick = stackalloc int[MoverVoices];
        for (var k = 0; k < MoverVoices; k++) { best[k] = Engines.maxDistance * Engines.maxDistance; pick[k] = -1; }
        for (var i = 0; i < movers.Count; i++)
        {
            var m = movers[i];
            if (m.IsDestroyed || !m.isActiveAndEnabled) continue;
            var d = Vector3.DistanceSquared(m.transform.position, ear);
            for (var k = 0; k < MoverVoices; k++)
            {
                if (d >= best[k]) continue;
                for (var j = MoverVoices - 1; j > k; j--) { best[j] = best[j - 1]; pick[j] = pick[j - 1]; }
                best[k] = d;
                pick[k] = i;
                break;
            }
        }
        // Keep the voices of movers still among the nearest; end the others'; start the newcomers'.
        for (var v = 0; v < MoverVoices; v++)
        {
            var t = heard[v];
            var keep = false;
            for (var k = 0; k < MoverVoices && t != null; k++)
                if (pick[k] >= 0 && ReferenceEquals(movers[pick[k]].transform, t)) { keep = true; pick[k] = -1; }
            if (keep && voices.IsPlaying(engineVoices[v])) continue;
            voices.Stop(engineVoices[v]);
            heard[v] = null;
        }
        for (var k = 0; k < MoverVoices; k++)
        {
            if (pick[k] < 0) continue;
            for (var v = 0; v < MoverVoices; v++)
            {
                if (heard[v] != null) continue;
                var m = movers[pick[k]];
                // A ship's engine sounds deeper than a tank's.
                var pitch = m.ground == MoverGround.Water ? 0.7f : 1f + 0.1f * (rng.value - 0.5f);
                engineVoices[v] = voices.PlayFollowing(moverEngine, Engines, m.transform, loop: true, pitch: pitch);
                heard[v] = engineVoices[v].started ? m.transform : null;
                break;
            }
        }
    }
}
