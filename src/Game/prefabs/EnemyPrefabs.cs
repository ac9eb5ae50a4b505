using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Assets;
using RotorStrike.Game.Assets.Effects;
using RotorStrike.Game.Assets.Models;

namespace RotorStrike.Game;

/// <summary>
/// One enemy as a level places it: plain data, with the kind's defaults where a value is absent
/// (see <see cref="EnemyDefaults"/>). <see cref="EnemyPrefabs.Place"/> turns it into a ready enemy.
/// </summary>
public sealed record EnemySpec
{
    /// <summary>One of <see cref="LevelKinds.All"/>.</summary>
    public string Kind { get; init; } = LevelKinds.Turret;

    /// <summary>Barrel layout: "single", "dual", "triple" or "quad"; absent: the kind's default.</summary>
    public string? Layout { get; init; }

    /// <summary>World position of the enemy's foot (movers are put on their ground or water anyway).</summary>
    public Vector3 Position { get; init; }

    /// <summary>Degrees about the vertical axis, as <c>Mathx.Euler(0, Heading, 0)</c>.</summary>
    public float Heading { get; init; }

    /// <summary>Seconds between shots (bullets, or missile salvos for launchers).</summary>
    public float? FireRate { get; init; }

    /// <summary>Radius of the attack trigger, metres.</summary>
    public float? Range { get; init; }

    /// <summary>Movers: metres per second.</summary>
    public float? Speed { get; init; }

    /// <summary>Movers: the loop in driving order, world positions (heights are the ground's or the sea's).</summary>
    public Vector3[]? Waypoints { get; init; }

    /// <summary>The object's name; absent: the template's name with a running number.</summary>
    public string? Name { get; init; }

    /// <summary>From a level file's entry; <paramref name="groundHeight"/> gives the height of the land or sea at (x, z).</summary>
    public static EnemySpec From(EnemyEntry e, Func<float, float, float> groundHeight)
    {
        ArgumentNullException.ThrowIfNull(e);
        ArgumentNullException.ThrowIfNull(groundHeight);
        Vector3[]? points = null;
        if (e.Waypoints is { Length: > 0 } w)
        {
            points = new Vector3[w.Length];
            for (var i = 0; i < w.Length; i++) points[i] = new Vector3(w[i][0], groundHeight(w[i][0], w[i][1]), w[i][1]);
        }
        return new EnemySpec
        {
            Kind = e.Kind,
            Layout = e.Layout,
            Position = new Vector3(e.X, groundHeight(e.X, e.Z), e.Z),
            Heading = e.Heading,
            FireRate = e.FireRate,
            Range = e.Range,
            Speed = e.Speed,
            Waypoints = points,
            Name = e.Id,
        };
    }
}

/// <summary>What each kind of enemy is and does unless its spec says otherwise.</summary>
public sealed record EnemyDefaults
{
    /// <summary>The model (for turrets, the single-barrel one; the layout picks the others).</summary>
    public required string Model { get; init; }

    /// <summary>The kind its health reports: what hits take from it and the mission counter it advances.</summary>
    public required HealthStates Health { get; init; }

    public bool Gun { get; init; }

    /// <summary>The gun fires missiles rather than bullets.</summary>
    public bool Missiles { get; init; }

    /// <summary>Barrel layout: "single", "dual", "triple" or "quad".</summary>
    public string Layout { get; init; } = "single";

    /// <summary>Seconds between shots (bullets, or missile salvos for launchers).</summary>
    public float FireRate { get; init; }

    /// <summary>Radius of the attack trigger, metres.</summary>
    public float Range { get; init; }

    /// <summary>How fast the gun turns to aim.</summary>
    public float TurnRate { get; init; }

    /// <summary>What a mover drives on; <see cref="MoverGround.None"/> stands still.</summary>
    public MoverGround Ground { get; init; }

    /// <summary>Movers: metres per second.</summary>
    public float Speed { get; init; }

    /// <summary>Movers: height above the ground or sea.</summary>
    public float GroundOffset { get; init; }

    static readonly EnemyDefaults Turret = new()
    {
        Model = Enemies.TurretSingle,
        Health = HealthStates.Turret,
        Gun = true,
        FireRate = 0.5f,
        Range = 60f,
        TurnRate = 1.2f,
    };

    static readonly EnemyDefaults Launcher = new()
    {
        Model = Enemies.MissileLauncher,
        Health = HealthStates.Turret,
        Gun = true,
        Missiles = true,
        FireRate = 4f,
        Range = 120f,
        TurnRate = 1f,
    };

    static readonly EnemyDefaults Tower = new() { Model = Enemies.WatchTower, Health = HealthStates.WatchTowers };

    static readonly EnemyDefaults Ship = new()
    {
        Model = Enemies.Ship,
        Health = HealthStates.Ships,
        Gun = true,
        Layout = "dual",
        FireRate = 1f,
        Range = 70f,
        TurnRate = 1f,
        Ground = MoverGround.Water,
        Speed = 6f,
        GroundOffset = 0.9f,
    };

    static readonly EnemyDefaults Tanker = new()
    {
        Model = Enemies.Tanker,
        Health = HealthStates.Tanker,
        Ground = MoverGround.Terrain,
        Speed = 10f,
    };

    // Tanks count with the tankers (the level files' missions are laid out so).
    static readonly EnemyDefaults Tank = new()
    {
        Model = Enemies.Tank,
        Health = HealthStates.Tanker,
        Gun = true,
        FireRate = 1.2f,
        Range = 50f,
        TurnRate = 1f,
        Ground = MoverGround.Terrain,
        Speed = 8f,
    };

    static readonly EnemyDefaults Soldier = new()
    {
        Model = Enemies.Soldier,
        Health = HealthStates.terrorist,
        Gun = true,
        FireRate = 1f,
        Range = 40f,
        TurnRate = 2f,
    };

    static readonly EnemyDefaults Boss = new()
    {
        Model = Enemies.Boss,
        Health = HealthStates.Boss,
        Gun = true,
        Layout = "quad",
        FireRate = 0.3f,
        Range = 90f,
        TurnRate = 0.8f,
    };

    public static EnemyDefaults Of(string kind) => kind switch
    {
        LevelKinds.Turret => Turret,
        LevelKinds.Launcher => Launcher,
        LevelKinds.Tower => Tower,
        LevelKinds.Ship => Ship,
        LevelKinds.Tanker => Tanker,
        LevelKinds.Tank => Tank,
        LevelKinds.Soldier => Soldier,
        LevelKinds.Boss => Boss,
        _ => throw new ArgumentException("no enemy kind \"" + kind + "\"", nameof(kind)),
    };

    public static GunType GunTypeOf(string layout) => layout switch
    {
        "single" => GunType.single,
        "dual" => GunType.Dual,
        "triple" => GunType.triple,
        "quad" => GunType.Quad,
        _ => throw new ArgumentException("no barrel layout \"" + layout + "\"", nameof(layout)),
    };

    /// <summary>The gun turret model of a layout.</summary>
    public static string TurretModel(GunType t) => t switch
    {
        GunType.Dual => Enemies.TurretDual,
        GunType.triple => Enemies.TurretTriple,
        GunType.Quad => Enemies.TurretQuad,
        _ => Enemies.TurretSingle,
    };
}

/// <summary>
/// Templates of every enemy, of the enemy bullet and missiles, of the health pickup and of the effects, kept
/// inactive under one holder of the scene, and the builders that put ready copies, pools and the effects manager
/// into a level.
/// </summary>
public sealed class EnemyPrefabs
{
    public const string EnemiesParentName = SceneNames.EnemiesParent;
    public const string BulletPoolTag = SceneNames.EnemyBulletPool;
    public const string MissilePoolTag = SceneNames.EnemyMissilePool;
    public const string BulletName = SceneNames.EnemyBullet;

    /// <summary>The pool's name for homing missiles: "EnemyMissile" and the damage digit the player's health reads.</summary>
    public const string MissileName = SceneNames.EnemyMissile + DamageTable.EnemyMissileDigit;

    public const string BallisticName = SceneNames.EnemyMissile + "Ballistic" + DamageTable.EnemyMissileDigit;

    /// <summary>Fragment of the pickup's name; the helicopter's health must use it as its pickup fragment.</summary>
    public const string PickupName = SceneNames.HealthPickup;

    /// <summary>Speed of enemy bullets, metres per second.</summary>
    public const float EnemyBulletSpeed = 45f;

    readonly World world;
    readonly Dictionary<string, GameObject> templates = new(StringComparer.Ordinal);
    int placed;

    EnemyPrefabs(World world, Transform? parent)
    {
        this.world = world;
        Holder = world.CreateObject("EnemyTemplates", parent);
        Holder.SetActive(false);
        Material = ModelSpawner.FlatMaterial();
        Effects = new EffectLooks.Kit();
    }

    /// <summary>A fresh set of templates in <paramref name="world"/> (under <paramref name="parent"/>, inactive).</summary>
    public static EnemyPrefabs Create(World world, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        return new EnemyPrefabs(world, parent);
    }

    /// <summary>The inactive object every template sits under.</summary>
    public GameObject Holder { get; }

    public Material Material { get; }

    public EffectLooks.Kit Effects { get; }

    /// <summary>The enemy template of a kind and layout (built once, then reused).</summary>
    public GameObject Template(string kind, string? layout = null)
    {
        var d = EnemyDefaults.Of(kind);
        var l = layout ?? d.Layout;
        var key = kind + "/" + l;
        if (templates.TryGetValue(key, out var t)) return t;
        t = BuildEnemy(kind, d, EnemyDefaults.GunTypeOf(l));
        templates[key] = t;
        return t;
    }

    GameObject Cached(string key, Func<GameObject> build)
    {
        if (templates.TryGetValue(key, out var t)) return t;
        t = build();
        templates[key] = t;
        return t;
    }

    GameObject BuildEnemy(string kind, EnemyDefaults d, GunType gunType)
    {
        var model = kind == LevelKinds.Turret ? EnemyDefaults.TurretModel(gunType) : d.Model;
        var part = ModelLibrary.Build(model);
        // Names carry meaning: "terrorist" makes a turret a foot soldier, "tank" makes a mover settle on the land.
        var go = ModelSpawner.Spawn(world, part, Holder.transform, Material);
        go.name = kind + "_" + model;
        go.tag = SceneNames.Enemy;
        go.layer = GameLayers.Enemy;
        if (part.TotalBounds() is { } b)
        {
            var box = go.AddComponent<BoxCollider>();
            box.center = b.center;
            box.size = Vector3.Max(b.size, new Vector3(0.5f));
        }

        var health = go.AddComponent<HealthController>();
        health.presentState = d.Health;
        health.DestroyedObj = Wreck(model);
        health.pickUp = Pickup();
        if (KillLook.KindOf(kind) is { } killKind) go.AddComponent<KillLook>().kind = killKind;

        if (d.Gun && go.transform.Find("RotateObject") is { } aim)
        {
            var gun = go.AddComponent<GunController>();
            gun.singleGunlocation = Barrels(aim, Enemies.GroupNames[0]);
            gun.DoubleGunlocation = Barrels(aim, Enemies.GroupNames[1]);
            gun.TripleGunlocation = Barrels(aim, Enemies.GroupNames[2]);
            gun.QuadrapleGunlocation = Barrels(aim, Enemies.GroupNames[3]);
            gun.currentGunType = gunType;
            gun.timeBetweenEachFiring = d.FireRate;
            gun.timeBetweenEachFiringMissile = d.FireRate;
            // Bullet turrets fire from the moment play starts, at any range their shots can cover: slower shots
            // (90 m in their two seconds) keep the far ones harmless and give a moving helicopter time to slip aside.
            gun.bulletSpeed = EnemyBulletSpeed;

            var trigger = world.CreateObject("AttackTrigger", go.transform);
            trigger.layer = GameLayers.Enemy;
            var sphere = trigger.AddComponent<SphereCollider>();
            sphere.isTrigger = true;
            sphere.radius = d.Range;

            var turret = go.AddComponent<TurretController>();
            turret.RotateObject = aim;
            turret.rotationSpeed = d.TurnRate;
            turret.gunScript = gun;
            turret.isbullet = !d.Missiles;
            turret.AttackTrigger = trigger;
            trigger.AddComponent<TurretTrigger>().turret = turret;
        }

        if (d.Ground != MoverGround.None)
        {
            var mover = go.AddComponent<EnemyMover>();
            mover.speed = d.Speed;
            mover.ground = d.Ground;
            mover.groundOffset = d.GroundOffset;
            // Tankers drive on land too: their loops are dropped onto the ground like a tank's.
            mover.canAddRigidBodies = d.Ground == MoverGround.Terrain;
        }
        return go;
    }

    static Transform[] Barrels(Transform aim, string group)
    {
        var g = aim.Find(group);
        if (g == null) return [];
        var list = new Transform[g.childCount];
        for (var i = 0; i < list.Length; i++) list[i] = g.GetChild(i);
        return list;
    }

    /// <summary>The wreck left by an enemy of this model: no collider, on the effects layer.</summary>
    public GameObject Wreck(string model) => Cached("wreck/" + model, () =>
    {
        var w = ModelSpawner.Spawn(world, ModelLibrary.Build(model + Wrecks.Suffix), Holder.transform, Material);
        w.layer = GameLayers.Effects;
        if (MotionOf(model) is { } motion) w.AddComponent<WreckMotion>().motion = motion;
        return w;
    });

    /// <summary>How the wreck of a model settles after the kill, if it moves at all.</summary>
    static WreckMotion.Motion? MotionOf(string model) => model switch
    {
        Enemies.WatchTower => WreckMotion.Motion.Collapse,
        Enemies.Ship => WreckMotion.Motion.ListAndSink,
        Enemies.TurretSingle or Enemies.TurretDual or Enemies.TurretTriple or Enemies.TurretQuad or Enemies.MissileLauncher => WreckMotion.Motion.ThrowTop,
        Enemies.Tank => WreckMotion.Motion.Flip,
        _ => null,
    };

    /// <summary>The health pickup an enemy may drop: a trigger the helicopter flies into.</summary>
    public GameObject Pickup() => Cached("pickup", () =>
    {
        var p = ModelSpawner.Spawn(world, ModelLibrary.Build(Props.HealthPickup), Holder.transform, Material);
        p.name = PickupName;
        var s = p.AddComponent<SphereCollider>();
        s.isTrigger = true;
        // Generous: it is flown into low over uneven ground, often under fire.
        s.radius = 5f;
        return p;
    });

    /// <summary>
    /// The enemy bullet: a glowing slug. It has no collider: it sweeps each frame's flight against the helicopter,
    /// the land and the sea, so it cannot step over the helicopter and costs the physics no body.
    /// </summary>
    public GameObject BulletTemplate() => Cached("bullet", () =>
    {
        var go = world.CreateObject(BulletName, Holder.transform);
        go.layer = GameLayers.EnemyProjectile;
        var look = ModelSpawner.Spawn(world, ModelLibrary.Build(Props.EnemyBullet), go.transform, Material);
        look.transform.localScale = new Vector3(1.5f, 1.5f, 3f);
        var bullet = go.AddComponent<BulletController>();
        bullet.mask = 1 << GameLayers.Default;
        bullet.contactMask = (1 << GameLayers.Default) | (1 << GameLayers.Player);
        return go;
    });

    /// <summary>
    /// The homing enemy missile with its smoke trail. Like the bullet it has no physics body of its own: it flies
    /// itself and sweeps its path against the helicopter, the land and the sea.
    /// </summary>
    public GameObject MissileTemplate() => Cached("missile", () =>
    {
        var go = world.CreateObject(SceneNames.EnemyMissile, Holder.transform);
        go.layer = GameLayers.EnemyProjectile;
        var model = ModelSpawner.Spawn(world, ModelLibrary.Build(Props.EnemyMissile), go.transform, Material);
        // A thick trail: seen from a cockpit far off, the smoke is what gives a launch away.
        var trail = EffectLooks.Build(world, EffectLooks.EngineSmoke, Effects, model.transform.Find("Exhaust") ?? model.transform, 2.2f);
        trail.transform.localPosition = Vector3.Zero;
        var missile = go.AddComponent<EnemyMissileController>();
        missile.fuseDelay = 0.25f;
        missile.contactMask = (1 << GameLayers.Default) | (1 << GameLayers.Player);
        return go;
    });

    /// <summary>The ballistic enemy missile (no enemy launches one unless a level gives it a pool of these).</summary>
    public GameObject BallisticTemplate() => Cached("ballistic", () =>
    {
        var go = world.CreateObject("EnemyBallistic", Holder.transform);
        go.layer = GameLayers.EnemyProjectile;
        var model = ModelSpawner.Spawn(world, ModelLibrary.Build(Props.EnemyMissile), go.transform, Material);
        EffectLooks.Build(world, EffectLooks.EngineSmoke, Effects, model.transform.Find("Exhaust") ?? model.transform);
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.direction = 2;
        capsule.radius = 0.35f;
        capsule.height = 2.4f;
        var body = go.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        go.AddComponent<MissileController>();
        return go;
    });

    /// <summary>A pool object copying <paramref name="template"/>, named and tagged as given.</summary>
    public PoolManager Pool(string objectName, string tag, GameObject template, string nameToAppend, int size, Transform? parent)
    {
        var go = world.CreateObject(objectName, parent);
        go.tag = tag;
        var pool = go.AddComponent<PoolManager>();
        pool.Template = template;
        pool.NameToAppend = nameToAppend;
        pool.NoOfObjectsToBeCreated = size;
        return pool;
    }

    /// <summary>
    /// The enemy bullet pool (tag "EnemyBulletPool") and one homing missile pool (tag "EnemyMissilePool"), their
    /// copies made up front unless <paramref name="prewarm"/> is false.
    /// </summary>
    public (PoolManager bullets, PoolManager missiles) BuildProjectilePools(Transform? parent = null, int bullets = 80, int missiles = 16, bool prewarm = true)
    {
        var b = Pool(BulletPoolTag, BulletPoolTag, BulletTemplate(), BulletName, bullets, parent);
        var m = Pool(MissilePoolTag, MissilePoolTag, MissileTemplate(), MissileName, missiles, parent);
        if (prewarm)
        {
            b.Prewarm();
            m.Prewarm();
        }
        return (b, m);
    }

    /// <summary>The effects manager with its five pools, as children of one object "ParticleManager"; copies made up front unless <paramref name="prewarm"/> is false.</summary>
    public ParticleManager BuildEffectsManager(Transform? parent = null, bool prewarm = true)
    {
        var go = world.CreateObject("ParticleManager", parent);
        var pm = go.AddComponent<ParticleManager>();
        pm.BulletPool = EffectPool(EffectLooks.BulletImpact, 24, go.transform, prewarm);
        pm.MisiilePool = EffectPool(EffectLooks.MissileExplosion, 10, go.transform, prewarm);
        pm.MissileSelfExplode = EffectPool(EffectLooks.MissileSelfExplode, 10, go.transform, prewarm);
        pm.WaterPool = EffectPool(EffectLooks.WaterSplash, 10, go.transform, prewarm);
        pm.DestructableFire = EffectPool(EffectLooks.DestructableFire, 6, go.transform, prewarm);
        KillEffects.Build(world, Effects, parent);
        return pm;
    }

    PoolManager EffectPool(string look, int size, Transform parent, bool prewarm)
    {
        var template = Cached("fx/" + look, () =>
        {
            var fx = EffectLooks.Build(world, look, Effects, Holder.transform);
            fx.layer = GameLayers.Effects;
            if (look == EffectLooks.DestructableFire)
            {
                var play = fx.AddComponent<ParticlePlay>();
                play.invoketime = 4f;
            }
            return fx;
        });
        var pool = Pool(look + "Pool", "Untagged", template, look, size, parent);
        if (prewarm) pool.Prewarm();
        return pool;
    }

    /// <summary>
    /// A ready copy of the enemy <paramref name="spec"/> describes, under <paramref name="parent"/> (a level's
    /// "Enemies_Parent" or one of its wave groups). A mover's waypoints go into a group of their own beside it.
    /// </summary>
    public GameObject Place(EnemySpec spec, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(spec);
        ArgumentNullException.ThrowIfNull(parent);
        var d = EnemyDefaults.Of(spec.Kind);
        var go = world.Instantiate(Template(spec.Kind, spec.Layout), parent);
        go.name = spec.Name ?? go.name + "_" + placed;
        placed++;
        go.transform.SetPositionAndRotation(spec.Position, Mathx.Euler(0, spec.Heading, 0));
        if (go.GetComponent<GunController>() is { } gun && spec.FireRate is { } rate)
        {
            gun.timeBetweenEachFiring = rate;
            gun.timeBetweenEachFiringMissile = rate;
        }
        if (go.GetComponent<TurretController>() is { AttackTrigger: { } trigger } && spec.Range is { } range)
            trigger.GetComponent<SphereCollider>()!.radius = range;
        if (go.GetComponent<EnemyMover>() is { } mover)
        {
            if (spec.Speed is { } s) mover.speed = s;
            mover.wayPoints = WayPoints(go.name, spec, d, parent);
        }
        return go;
    }

    Transform[] WayPoints(string owner, EnemySpec spec, EnemyDefaults d, Transform parent)
    {
        if (spec.Waypoints is not { Length: > 0 } points) return [];
        var group = world.CreateObject(owner + "_WayPoints", parent);
        // The group holds the loop's height; each waypoint keeps only its x and z.
        var y = d.Ground == MoverGround.Water ? spec.Position.Y : spec.Position.Y + 3f;
        group.transform.position = new Vector3(0, y, 0);
        var list = new Transform[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            var p = world.CreateObject("wayPoint_" + i, group.transform);
            p.transform.position = new Vector3(points[i].X, y, points[i].Z);
            list[i] = p.transform;
        }
        return list;
    }

    /// <summary>
    /// An enemy group that comes in one after another: an object under <paramref name="parent"/> carrying the wave
    /// switcher, and the group's enemies under it, inactive until the switcher brings them in. Place each enemy of
    /// the group with <see cref="Place"/> under <see cref="Transform"/> of the returned switcher's object, then call
    /// <see cref="Arm"/> with them.
    /// </summary>
    public EnemiesEnable Wave(int index, int activeAtStart, Transform parent)
    {
        var go = world.CreateObject("Wave_" + index, parent);
        // Enabled once its enemies are listed (Arm), so its first enemies come in when the level's enemies do.
        go.SetActive(false);
        var wave = go.AddComponent<EnemiesEnable>();
        wave.EnemyActiveCount = activeAtStart;
        return wave;
    }

    /// <summary>Lists the group's enemies (all made inactive) and switches the wave on.</summary>
    public static void Arm(EnemiesEnable wave, IReadOnlyList<GameObject> enemies)
    {
        ArgumentNullException.ThrowIfNull(wave);
        ArgumentNullException.ThrowIfNull(enemies);
        var list = new GameObject?[enemies.Count];
        for (var i = 0; i < list.Length; i++)
        {
            list[i] = enemies[i];
            enemies[i].SetActive(false);
        }
        wave.enemies = list;
        wave.gameObject.SetActive(true);
    }

    /// <summary>
    /// A detect area: a trigger named "Area" the helicopter flies into (the flight controller counts it), hidden
    /// until every guard is gone when it has guards. Each area's activator gets a name of its own length, because
    /// activators match their members' reports by the length of the name.
    /// </summary>
    public GameObject DetectArea(int index, Vector3 position, float radius, IReadOnlyList<GameObject> guards, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(guards);
        var area = world.CreateObject(SceneNames.Area + "_" + index, parent);
        area.transform.position = position;
        var trigger = area.AddComponent<CapsuleCollider>();
        trigger.isTrigger = true;
        trigger.radius = radius;
        trigger.height = 120f;
        var marker = ModelSpawner.Spawn(world, ModelLibrary.Build(Props.Bunker), area.transform, Material);
        marker.transform.localPosition = Vector3.Zero;
        if (guards.Count > 0) Guard(world, area, guards, index, parent);
        return area;
    }

    /// <summary>
    /// Keeps <paramref name="area"/> inactive until every guard is gone (disabled or removed), through an
    /// <see cref="AreaActivator"/> named with <paramref name="index"/> + 1 underscores: activators count the
    /// reports whose name is as long as their own, so each area of a level needs its own index.
    /// </summary>
    public static AreaActivator Guard(World world, GameObject area, IReadOnlyList<GameObject> guards, int index, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(area);
        ArgumentNullException.ThrowIfNull(guards);
        area.SetActive(false);
        var activator = world.CreateObject("AreaGuards" + new string('_', index + 1), parent);
        activator.SetActive(false);
        var a = activator.AddComponent<AreaActivator>();
        a.Area = area;
        for (var i = 0; i < guards.Count; i++) a.Objects.Add(guards[i]);
        activator.SetActive(true);
        return a;
    }

    /// <summary>
    /// The mission area: the inner square "MissionBoundIn" (leaving it starts the out-of-area countdown) and the
    /// outer one "MissionBoundOut" (leaving it ends the game), centred on <paramref name="centre"/>, from below the
    /// sea floor up to <paramref name="ceiling"/>.
    /// </summary>
    public (GameObject inner, GameObject outer) MissionBounds(Vector3 centre, float inner, float outer, float ceiling, Transform? parent = null) =>
        (Bound(SceneNames.MissionBoundIn, centre, inner, ceiling, parent), Bound(SceneNames.MissionBoundOut, centre, outer, ceiling, parent));

    GameObject Bound(string boundName, Vector3 centre, float half, float ceiling, Transform? parent)
    {
        var go = world.CreateObject(boundName, parent);
        go.transform.position = centre + new Vector3(0, ceiling * 0.5f - 20f, 0);
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(half * 2f, ceiling + 40f, half * 2f);
        return go;
    }

    /// <summary>A solid sheet at the sea surface, so bullets and missiles stop on the water (tag "Water" on <paramref name="water"/>).</summary>
    public static void MakeWaterSolid(GameObject water, float size)
    {
        ArgumentNullException.ThrowIfNull(water);
        var box = water.AddComponent<BoxCollider>();
        box.size = new Vector3(size, 1f, size);
    }

    /// <summary>The last object under <paramref name="root"/> (itself included) whose name contains "EnemyShootTarget", as the mission controller picks it; else the root.</summary>
    public static Transform ShootTargetOf(Transform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var found = root;
        Visit(root, ref found);
        return found;

        static void Visit(Transform t, ref Transform found)
        {
            if (t.name.Contains(SceneNames.EnemyShootTarget, StringComparison.Ordinal)) found = t;
            for (var i = 0; i < t.childCount; i++) Visit(t.GetChild(i), ref found);
        }
    }
}
