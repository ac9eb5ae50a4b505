using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Assets;
using RotorStrike.Game.Assets.Audio;
using RotorStrike.Game.Assets.Effects;
using RotorStrike.Game.Assets.Models;

namespace RotorStrike.Game;

/// <summary>
/// The player's helicopters and everything a level needs to fly one. A level builder calls
/// <see cref="BuildLevelPieces"/> once (chase camera rig, bullet and missile pools) and hands
/// <see cref="BuildTemplates"/>' four templates to the mission controller's <c>players</c>, which copies the one
/// chosen by "PlayerIndex". The four share one wiring and differ only in the data of <see cref="Lineup"/>.
/// </summary>
public static class HelicopterPrefabs
{
    /// <summary>What makes one helicopter different from another.</summary>
    public sealed record Handling(string model, float verticalSpeed, float horizontalSpeed, float rotorSpeed, int missiles,
        float fireInterval, float missileInterval, int blades);

    /// <summary>In the selection menu's order: index 0 is the free one.</summary>
    public static IReadOnlyList<Handling> Lineup { get; } =
    [
        new(Helicopters.Scout, 0.9f, 0.75f, 1600f, 40, 0.12f, 0.6f, 3),
        new(Helicopters.Gunship, 1.0f, 0.8f, 1400f, 60, 0.1f, 0.5f, 4),
        new(Helicopters.HeavyGunship, 0.85f, 0.65f, 1200f, 80, 0.09f, 0.45f, 5),
        new(Helicopters.Stealth, 1.15f, 0.9f, 1700f, 60, 0.1f, 0.5f, 5),
    ];

    /// <summary>Name of the inactive holder of the four templates.</summary>
    public const string TemplatesName = "HelicopterTemplates";
    public const string BulletPoolName = SceneNames.PlayerBullet + "Pool";
    public const string MissilePoolName = SceneNames.PlayerMissilePool + "Pool";
    public const string BulletName = SceneNames.PlayerBullet;
    public const string MissileName = SceneNames.PlayerMissile;

    /// <summary>Capsule of the helicopter's character controller: clear of every muzzle, so shots never start inside it.</summary>
    public const float CapsuleRadius = 1.8f, CapsuleHeight = 3.6f;

    /// <summary>Layers the aim ray sees: the world and its targets, not the helicopter, projectiles, effects or triggers.</summary>
    public const int AimMask = ~((1 << GameLayers.Player) | (1 << GameLayers.PlayerProjectile) | (1 << GameLayers.EnemyProjectile) |
                                 (1 << GameLayers.Effects) | PhysicsWorld.IgnoreRaycastLayer);

    /// <summary>
    /// Four helicopter templates (one per <see cref="Lineup"/> entry, same order), active objects under one
    /// inactive holder so that only the mission controller's copy flies. <paramref name="minAltitude"/> and
    /// <paramref name="maxAltitude"/> are the world heights the flight is held between.
    /// </summary>
    public static GameObject[] BuildTemplates(World world, float minAltitude = 12f, float maxAltitude = 110f, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var holder = world.CreateObject(TemplatesName, parent);
        holder.SetActive(false);
        var kit = new EffectLooks.Kit();
        var material = ModelSpawner.FlatMaterial();
        var engine = LevelServices.Clips[SoundLibrary.Engine];
        var templates = new GameObject[Lineup.Count];
        for (var i = 0; i < Lineup.Count; i++)
            templates[i] = Build(world, Lineup[i], holder.transform, kit, material, engine, minAltitude, maxAltitude);
        return templates;
    }

    static GameObject Build(World world, Handling data, Transform holder, EffectLooks.Kit kit, Material material, AudioClip engine,
        float minAltitude, float maxAltitude)
    {
        var model = Helicopters.Build(data.model, ModelLibrary.DefaultSeed);
        var root = ModelSpawner.Spawn(world, model, holder, material);
        root.tag = SceneNames.Player;
        root.layer = GameLayers.Player;
        var t = root.transform;
        var body = t.Find("bodyTranfrom")!;
        var rotor = body.Find("heli_TopRotar")!;
        var gun = body.Find("Gun")!;
        var camTarget = t.Find("camTarget")!;

        var cc = root.AddComponent<CharacterController>();
        cc.radius = CapsuleRadius;
        cc.height = CapsuleHeight;
        cc.slopeLimit = 90f;

        var health = root.AddComponent<HealthController>();
        health.isPlayer = true;
        health.presentState = HealthStates.player;
        health.HealthPickUps = Props.HealthPickup;
        health.HealthCountIncrement = 0.25f;

        // The engine: the first audio source of the hierarchy, switched on when the flight starts.
        var sound = root.AddComponent<AudioSource>();
        sound.clip = engine;
        sound.loop = true;
        sound.playOnAwake = true;
        sound.volume = 0.45f;

        var pc = root.AddComponent<PlayerControl>();
        pc.bodyTranfrom = body;
        pc.controller = cc;
        pc.heli_TopRotar = rotor;
        pc.camTarget = camTarget;
        pc.VerticalSpeed = data.verticalSpeed;
        pc.HorizontalSpeed = data.horizontalSpeed;
        pc.Heli_fanRoatationValue = data.rotorSpeed;
        pc.MinYlimit = minAltitude;
        pc.MaxYlimit = maxAltitude;
        pc.camZoffset = Helicopters.CamZOffset;
        for (var i = 0; i < body.childCount; i++)
        {
            var point = body.GetChild(i);
            if (!point.name.StartsWith("EngineSmoke", StringComparison.Ordinal)) continue;
            var smoke = EffectLooks.Build(world, EffectLooks.EngineSmoke, kit, point);
            var ps = smoke.GetComponentInChildren<ParticleSystem>(true);
            if (ps != null) pc.engineSmokeParticles.Add(ps);
        }
        var speed = EffectLooks.Build(world, EffectLooks.SpeedParticle, kit, t);
        speed.SetActive(false);
        pc.SpeedParticle = speed;

        var weapons = root.AddComponent<PlayerGunController>();
        weapons.Gun = gun;
        weapons.NumberOfMissiles = data.missiles;
        weapons.timeBetweenEachFiring = data.fireInterval;
        weapons.timeBetweenEachFiringMissile = data.missileInterval;
        weapons.MissilePoolName = SceneNames.PlayerMissilePool;
        weapons.mask = AimMask;
        weapons.muzzleFlash = MuzzleFlash(world, kit, gun);
        weapons.muzzleFlashParticles = 6;

        pc.rotorBlur = RotorBlurSwitch(world, root, rotor, model.Find("heli_TopRotar"), data.blades);

        // The missile warner and the flares it hands the missiles to.
        root.AddComponent<IncomingMissiles>();
        var flares = root.AddComponent<FlareLauncher>();
        flares.flares = [FlareTemplate(world, kit, t, 0), FlareTemplate(world, kit, t, 1)];
        return root;
    }

    /// <summary>
    /// One flare, parked and inactive under the helicopter until its launcher sets it free: a white-hot core and a
    /// trail of sparks that hangs in the air behind it, bright enough to read at a glance from the chase camera.
    /// </summary>
    static Flare FlareTemplate(World world, EffectLooks.Kit kit, Transform helicopter, int index)
    {
        var go = world.CreateObject("Flare" + index, helicopter);
        go.layer = GameLayers.Effects;
        go.SetActive(false);
        var glow = world.CreateObject("Glow", go.transform);
        glow.layer = GameLayers.Effects;
        var core = world.CreateObject("Core", glow.transform);
        core.layer = GameLayers.Effects;
        core.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Sphere(0.45f, 10, 6, Color.white);
        core.AddComponent<MeshRenderer>().sharedMaterial = new Material("FlareCore") { color = new Color(1f, 0.97f, 0.85f), unlit = true, receivesFog = false };
        Sparks(world, kit, glow.transform, "FlareSparks", ps =>
        {
            ps.emissionRate = 70f;
            ps.maxParticles = 120;
            ps.shape = ParticleShape.Sphere;
            ps.shapeRadius = 0.2f;
            ps.startSpeed = 0.6f;
            ps.startLifetime = 1.1f;
            ps.startSize = 1.6f;
            ps.startSizeVariation = 0.4f;
            ps.startColor = new Color(1f, 0.9f, 0.6f, 1f);
            ps.colorOverLifetimeEnd = new Color(1f, 0.45f, 0.1f, 0f);
            ps.simulationSpace = ParticleSystemSimulationSpace.World;
        });
        var flare = go.AddComponent<Flare>();
        flare.glow = glow;
        return flare;
    }

    /// <summary>A short bright cone of sparks along the muzzle's forward axis; the gun emits a few per shot.</summary>
    static ParticleSystem MuzzleFlash(World world, EffectLooks.Kit kit, Transform gun) => Sparks(world, kit, gun, "MuzzleFlash", ps =>
    {
        ps.emissionRate = 0;
        ps.maxParticles = 24;
        ps.shape = ParticleShape.Cone;
        ps.shapeAngle = 14f;
        ps.shapeRadius = 0.05f;
        ps.startSpeed = 14f;
        ps.startLifetime = 0.1f;
        ps.startSize = 2.2f;
        ps.startSizeVariation = 0.35f;
        ps.startColor = new Color(1f, 0.85f, 0.45f, 1f);
        ps.colorOverLifetimeEnd = new Color(1f, 0.45f, 0.1f, 0f);
        ps.simulationSpace = ParticleSystemSimulationSpace.Local;
    });

    /// <summary>A looping additive particle system under <paramref name="parent"/>, configured before it wakes.</summary>
    static ParticleSystem Sparks(World world, EffectLooks.Kit kit, Transform parent, string name, Action<ParticleSystem> setup)
    {
        var go = world.CreateObject(name, parent);
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.sharedMaterial = kit.additive;
        ps.playOnAwake = true;
        ps.loop = true;
        setup(ps);
        go.SetActive(true);
        return ps;
    }

    /// <summary>
    /// The rotor's blur switch: a disc under the rotor showing blurred pictures in place of the solid blades as the
    /// rotor speeds up. The flight controller spins the rotor (about its own z) and sets the switch's throttle to
    /// the rotor's share of full speed, 0.5 to 1; the switch itself spins nothing.
    /// </summary>
    static PropellerAnimator RotorBlurSwitch(World world, GameObject root, Transform rotor, ModelPart? rotorPart, int blades)
    {
        var radius = rotorPart?.mesh?.bounds.extents is { } e ? MathF.Max(e.X, e.Y) : 4f;
        var disc = world.CreateObject("RotorBlur", rotor);
        // The disc mesh faces +y; the rotor spins about its own z.
        disc.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        disc.AddComponent<MeshFilter>().sharedMesh = RotorBlur.DiscMesh(radius);
        var r = disc.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material("RotorBlur") { blendMode = BlendMode.Transparent, unlit = true, doubleSided = true };
        r.enabled = false;
        var blur = PropellerAnimator.Setup(root, rotor, disc.transform, BlurTextures(blades), 0.75f);
        blur.m_MaxRpm = 0f;
        blur.m_ThrottleBlurStart = 0.5f;
        blur.m_ThrottleBlurEnd = 1f;
        return blur;
    }

    static readonly Dictionary<int, Texture2D[]> blurTextures = new();

    /// <summary>The rotor pictures for a number of blades, least to most blurred; made once per run.</summary>
    public static Texture2D[] BlurTextures(int blades)
    {
        lock (blurTextures)
        {
            if (!blurTextures.TryGetValue(blades, out var t))
                blurTextures[blades] = t = RotorBlur.Textures(4, blades, new Color(0.16f, 0.17f, 0.18f));
            return t;
        }
    }

    // ---- the level-wide pieces -------------------------------------------------------------------

    /// <summary>What <see cref="BuildLevelPieces"/> made.</summary>
    public sealed class LevelPieces
    {
        public required CameraController rig;
        public required Camera camera;
        public required CameraShake shake;
        public required PoolManager bulletPool;
        public required PoolManager missilePool;
        /// <summary>Inactive holder of the projectile templates the pools copy.</summary>
        public required GameObject projectileTemplates;
    }

    /// <summary>
    /// The pieces a flight needs outside the helicopter: the chase camera rig with the scene's main camera (shake
    /// and blur on it), the player bullet pool (its name contains "PlayerBullet") and the missile pool
    /// "PlayerMissile0Pool" handing out objects named "PlayerMissile".
    /// </summary>
    public static LevelPieces BuildLevelPieces(World world, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var rigGo = world.CreateObject("CameraRig", parent);
        var rig = rigGo.AddComponent<CameraController>();
        rig.distance = 10f;
        rig.height = 5f;
        rig.smoothStepPos = 3f;
        rig.smoothStepRot = 6f;
        // Lifts the rig about 1.7 m over where it wants to be (pushed up each frame, pulled back by the smoothing).
        // Without it the rotor or the body reached the cross-hair in about one frame in sixteen: the rig lags a metre or
        // two below in a climb, and a nose-up helicopter tilts its rotor up into the middle of the view.
        rig.mainOffset = RigLift;
        var camGo = world.CreateObject("Main Camera", rigGo.transform);
        camGo.tag = "MainCamera";
        var cam = camGo.AddComponent<Camera>();
        // A level is about 256 m across and fog closes at about 520 m: the far plane lies beyond the fog's end,
        // so nothing is cut off before the fog has swallowed it.
        cam.fieldOfView = 55f;
        cam.nearClipPlane = 0.5f;
        cam.farClipPlane = 900f;
        var shake = camGo.AddComponent<CameraShake>();
        camGo.AddComponent<KillShake>();
        // Sounds placed in space are heard from the camera.
        camGo.AddComponent<AudioListener>();
        var blur = camGo.AddComponent<CameraBlur>();
        blur.enabled = false;

        var holder = world.CreateObject("PlayerProjectileTemplates", parent);
        holder.SetActive(false);
        var kit = new EffectLooks.Kit();
        var material = ModelSpawner.FlatMaterial();
        var bullet = BulletTemplate(world, holder.transform, kit);
        var missile = MissileTemplate(world, holder.transform, kit, material);

        var bulletPool = world.CreateObject(BulletPoolName, parent).AddComponent<PoolManager>();
        bulletPool.Template = bullet;
        bulletPool.NameToAppend = BulletName;
        bulletPool.NoOfObjectsToBeCreated = 30;
        var missilePool = world.CreateObject(MissilePoolName, parent).AddComponent<PoolManager>();
        missilePool.Template = missile;
        missilePool.NameToAppend = MissileName;
        missilePool.NoOfObjectsToBeCreated = 12;
        return new LevelPieces { rig = rig, camera = cam, shake = shake, bulletPool = bulletPool, missilePool = missilePool, projectileTemplates = holder };
    }

    /// <summary>The chase rig's <see cref="CameraController.mainOffset"/>.</summary>
    public static readonly Vector3 RigLift = new(0f, 0.65f, 0f);

    /// <summary>A tracer's streak: metres behind the bullet where the screen allows, and its longest on screen (a share of the screen's height).</summary>
    public const float TracerLength = 10f, TracerScreenFraction = 0.04f;

    /// <summary>Bullet speed in metres per second: a shot crosses a level in under a second.</summary>
    public const float BulletSpeed = 350f;

    /// <summary>The tracer: its first child is the glowing streak the bullet shows when fired.</summary>
    public static GameObject BulletTemplate(World world, Transform? parent, EffectLooks.Kit kit)
    {
        var go = world.CreateObject(BulletName, parent);
        go.layer = GameLayers.PlayerProjectile;
        var trail = world.CreateObject("Trail", go.transform);
        trail.layer = GameLayers.PlayerProjectile;
        // A strip facing the camera whose length on screen is bounded: flying away it reads as a short dash, across the
        // view as a streak, never as a bar from the helicopter to the screen's edge (a stretched mesh did that).
        var streak = world.CreateObject("Streak", trail.transform);
        streak.layer = GameLayers.PlayerProjectile;
        var line = streak.AddComponent<StreakRenderer>();
        line.length = TracerLength;
        line.width = 0.5f;
        line.maxScreenFraction = TracerScreenFraction;
        line.sharedMaterial = new Material("Tracer") { color = new Color(1f, 0.92f, 0.62f), blendMode = BlendMode.Additive, unlit = true, receivesFog = false, renderQueue = 3100, mainTexture = kit.softDot };
        // A small hot point at the head, moving with it.
        Sparks(world, kit, trail.transform, "Glow", ps =>
        {
            ps.emissionRate = 30f;
            ps.maxParticles = 4;
            ps.shape = ParticleShape.Sphere;
            ps.shapeRadius = 0f;
            ps.startSpeed = 0f;
            ps.startLifetime = 0.07f;
            ps.startSize = 0.7f;
            ps.startColor = new Color(1f, 0.85f, 0.5f, 0.9f);
            ps.colorOverLifetimeEnd = new Color(1f, 0.6f, 0.2f, 0f);
            ps.simulationSpace = ParticleSystemSimulationSpace.Local;
        });
        var b = go.AddComponent<playerBullet>();
        b.BulletSpeed = BulletSpeed;
        b.radius = 1.2f;
        b.mask = AimMask;
        return go;
    }

    /// <summary>The homing missile: a light body without gravity, a capsule on the player projectile layer, a smoke trail.</summary>
    public static GameObject MissileTemplate(World world, Transform? parent, EffectLooks.Kit kit, Material material)
    {
        var go = ModelSpawner.Spawn(world, ModelLibrary.Build(Props.PlayerMissile), parent, material);
        go.name = MissileName;
        go.layer = GameLayers.PlayerProjectile;
        // Twice the size of the rack's missile: at 100 m/s it has to read from the chase camera.
        var mesh = go.transform.Find("Mesh");
        if (mesh != null) mesh.localScale = new Vector3(2f);
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 0.05f;
        rb.useGravity = false;
        rb.isKinematic = true;
        rb.collisionDetectionMode = CollisionDetectionMode.Continuous;
        var col = go.AddComponent<CapsuleCollider>();
        col.radius = 0.25f;
        col.height = 1.8f;
        col.direction = 2;
        var smoke = EffectLooks.Build(world, EffectLooks.EngineSmoke, kit, go.transform);
        smoke.name = "MissileSmoke";
        smoke.transform.localPosition = new Vector3(0, 0, -0.9f);
        smoke.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var trail = smoke.GetComponentInChildren<ParticleSystem>(true);
        if (trail != null)
        {
            // A missile covers 3 m a frame: a dense, long-lived trail reads as a line, not as puffs.
            trail.emissionRate = 120f;
            trail.maxParticles = 160;
            trail.startLifetime = 1.2f;
            trail.startSpeed = 0.5f;
            trail.startSize = 0.9f;
        }
        var flame = Sparks(world, kit, go.transform, "MissileFlame", fire =>
        {
            fire.emissionRate = 90f;
            fire.maxParticles = 40;
            fire.shape = ParticleShape.Cone;
            fire.shapeAngle = 6f;
            fire.shapeRadius = 0.1f;
            fire.startSpeed = 6f;
            fire.startLifetime = 0.15f;
            fire.startSize = 1.1f;
            fire.startColor = new Color(1f, 0.8f, 0.4f, 1f);
            fire.colorOverLifetimeEnd = new Color(1f, 0.3f, 0.05f, 0f);
            fire.simulationSpace = ParticleSystemSimulationSpace.Local;
        });
        flame.transform.localPosition = new Vector3(0, 0, -1.7f);
        flame.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var m = go.AddComponent<PlayerMissileController>();
        m.homingMissile = rb;
        m.fuseDelay = 0.25f;
        m.missileVelocity = 100f;
        m.turn = 20f;
        m.radius = 45f;
        m.lifeTime = 5f;
        return go;
    }
}
