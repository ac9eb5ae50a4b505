/*
 * Builds the particle effects shown when something is blown up or burns out. Build matches a name
 * to one builder, which creates a root object under the given parent and hangs one to three
 * particle systems beneath it through Emitter. Explosive looks throw one burst and die away, while
 * fires and plumes loop. The builders keep no reference to what they make, so the caller owns the
 * returned root and has to place, stop and remove it. The state held here is a palette of colours,
 * one rotation and the list of names, none of it changed after start-up.
 */
using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game.Assets.Effects;

/// <summary>
/// The looks of the kill effects, one object each with particle systems under it: a fuel fireball, a burning slick,
/// a secondary pop, flying debris, a smoke plume, a ship's fire, ammunition cooking off, collapse dust and the blasts
/// of a boss's chain. Bursts emit when the object is played; the rest stream until it is stopped. Like the other
/// effects each brightens once and fades (no strobing).
/// </summary>
public static class KillLooks
{
    /// <summary>
    /// These strings are both the keys Build matches and the names given to the root objects, so
    /// changing one also changes what a search by object name would find.
    /// </summary>
    public const string Fireball = "KillFireball";
    public const string Slick = "KillSlick";
    public const string Pop = "KillPop";
    public const string Debris = "KillDebris";
    public const string Plume = "KillPlume";
    public const string ShipFire = "KillShipFire";
    public const string CookOff = "KillCookOff";
    public const string Dust = "KillDust";
    public const string Blast = "KillBlast";

    /// <summary>
    /// Holds one entry for each arm of the switch in Build. A new look needs its constant, its
    /// entry here and its arm there; a name listed without an arm makes Build throw for anyone who
    /// walks this list.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } = [Fireball, Slick, Pop, Debris, Plume, ShipFire, CookOff, Dust, Blast];

    /// <summary>
    /// The palette is shared by the builders, so a change to one colour shifts several effects
    /// together. Fades usually end on a colour with alpha 0, which lets a particle thin out to
    /// nothing before its life is over instead of blinking off.
    /// </summary>
    static readonly Color Spark = Color.FromHex("#FFD98A");
    static readonly Color Fire = Color.FromHex("#FF9A3A");
    static readonly Color Fuel = Color.FromHex("#FFB347");
    static readonly Color FireDeep = Color.FromHex("#C8361E");
    static readonly Color Smoke = new(0.2f, 0.19f, 0.18f, 0.8f);
    static readonly Color SmokeGrey = new(0.45f, 0.44f, 0.42f, 0.7f);
    static readonly Color DustColor = new(0.66f, 0.6f, 0.5f, 0.75f);
    static readonly Color Scrap = new(0.24f, 0.22f, 0.2f, 1f);

    /// <summary>Points a cone emitter's forward axis up.</summary>
    static readonly Quaternion Up = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);

    /// <summary>
    /// Matching is exact and case-sensitive, and a null name ends in the last arm and throws like
    /// an unknown one. Pop and Blast share a builder and differ in root name and scale only. World
    /// and kit are not checked here, so they must be valid before the call.
    /// </summary>
    public static GameObject Build(World world, string name, EffectLooks.Kit kit, Transform? parent = null) => name switch
    {
        Fireball => BuildFireball(world, kit, parent),
        Slick => BuildSlick(world, kit, parent),
        Pop => BuildPop(world, kit, parent, Pop, 1f),
        Blast => BuildPop(world, kit, parent, Blast, 2.6f),
        Debris => BuildDebris(world, kit, parent),
        Plume => BuildPlume(world, kit, parent),
        ShipFire => BuildShipFire(world, kit, parent),
        CookOff => BuildCookOff(world, kit, parent),
        Dust => BuildDust(world, kit, parent),
        _ => throw new ArgumentException($"no kill effect named \"{name}\"", nameof(name)),
    };

    /// <summary>Most particles <paramref name="fx"/> can show at once.</summary>
    public static int MaxParticles(GameObject fx)
    {
        // The figure is the sum of the caps set in the builders, not a count of living particles.
        // A fireball gives 40 + 18 = 58 and a ship's fire 36 + 40 = 76, whether or not it is
        // playing. An object without particle systems gives 0.
        ArgumentNullException.ThrowIfNull(fx);
        var list = new List<ParticleSystem>();
        fx.GetComponentsInChildren(list, true);
        var n = 0;
        foreach (var ps in list) n += ps.maxParticles;
        return n;
    }

    /// <summary>
    /// Makes one child of the root, carrying one particle system. The system is returned so that
    /// the caller can turn or shift its transform; the sphere-shaped emitters ignore the result
    /// because they have no axis to aim. The material comes straight from the kit and no copy is
    /// made here, so editing it through one emitter would show on others using the same one.
    /// </summary>
    static ParticleSystem Emitter(GameObject root, string name, Material mat, Action<ParticleSystem> setup)
    {
        var go = root.World.CreateObject(name, root.transform);
        // The object is switched off before the component is added and switched on only after
        // setup has run. With playOnAwake set, adding the component to an active object could
        // start it on default values, so keep this order.
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.sharedMaterial = mat;
        ps.playOnAwake = true;
        setup(ps);
        go.SetActive(true);
        return ps;
    }

    /// <summary>
    /// A straight line over the particle's life, with 0 as birth and 1 as death. Grow(0.5f, 1.7f)
    /// passes 1.1 at half life. Despite the name it also shrinks when from is the larger, as the
    /// flames do with Grow(1f, 0.3f).
    /// </summary>
    static AnimationCurve Grow(float from, float to) => AnimationCurve.Linear(0, from, 1, to);

    /// <summary>A tanker's load going up: a tall rolling ball of fuel fire that climbs, and black smoke after it.</summary>
    static GameObject BuildFireball(World world, EffectLooks.Kit kit, Transform? parent)
    {
        var root = world.CreateObject(Fireball, parent);
        var ball = Emitter(root, "Ball", kit.additive, p =>
        {
            // The pattern for one-off bursts: no loop, a rate of zero and the whole output in
            // burstCount. The cap equals the burst, so all 40 particles fit at once; raise both
            // together, or the extra ones have no room.
            p.loop = false; p.duration = 0.1f; p.emissionRate = 0; p.burstCount = 40; p.maxParticles = 40;
            p.shape = ParticleShape.Cone; p.shapeAngle = 35; p.shapeRadius = 2f;
            p.startSpeed = 7f; p.startLifetime = 1.3f; p.startSize = 6f; p.startSizeVariation = 0.35f; p.damping = 0.25f;
            // A negative modifier turns gravity into lift. The fire gets -0.35 and the smoke below
            // only -0.12, so the ball climbs harder while the smoke, living 3.2 seconds against
            // 1.3, is left hanging after it.
            p.gravityModifier = -0.35f;
            p.startColor = Fuel; p.colorOverLifetimeStart = Color.white; p.colorOverLifetimeEnd = FireDeep.WithAlpha(0);
            p.sizeOverLifetime = Grow(0.5f, 1.7f);
        });
        // The cone emits along its local forward axis, so without this turn the fire would shoot
        // out sideways. The rotation is relative to the root, and a tilted root therefore tilts
        // the column too.
        ball.transform.localRotation = Up;
        var smoke = Emitter(root, "Smoke", kit.alpha, p =>
        {
            p.loop = false; p.duration = 0.1f; p.emissionRate = 0; p.burstCount = 18; p.maxParticles = 18;
            p.shape = ParticleShape.Cone; p.shapeAngle = 25; p.shapeRadius = 2.5f;
            p.startSpeed = 5f; p.startLifetime = 3.2f; p.startSize = 6f; p.startSizeVariation = 0.3f; p.damping = 0.4f;
            p.gravityModifier = -0.12f;
            p.startColor = Smoke; p.colorOverLifetimeEnd = new Color(0.5f, 0.5f, 0.5f, 0); p.sizeOverLifetime = Grow(0.6f, 2.2f);
        });
        smoke.transform.localRotation = Up;
        // The offset is measured in the root's axes, not the emitter's turned ones, so the 3 units
        // go up along the root's y and start the smoke above the base of the fire.
        smoke.transform.localPosition = new Vector3(0, 3f, 0);
        return root;
    }

    /// <summary>Spilt fuel burning flat on the ground: low flames licking up from a wide disc.</summary>
    static GameObject BuildSlick(World world, EffectLooks.Kit kit, Transform? parent)
    {
        var root = world.CreateObject(Slick, parent);
        var flames = Emitter(root, "Flames", kit.additive, p =>
        {
            // For a looping emitter the number alive settles near rate times lifetime: 30 × 0.9 =
            // 27 here, below the cap of 40, and 5 × 3.5 = 17.5 against 20 for the smoke. Raising
            // the rate or lifetime past the cap would starve the stream, so check the product when
            // tuning.
            p.loop = true; p.emissionRate = 30; p.maxParticles = 40;
            p.shape = ParticleShape.Cone; p.shapeAngle = 5; p.shapeRadius = 4.5f;
            p.startSpeed = 1.6f; p.startLifetime = 0.9f; p.startSize = 1.8f; p.startSizeVariation = 0.4f;
            p.startColor = Fire; p.colorOverLifetimeEnd = FireDeep.WithAlpha(0); p.sizeOverLifetime = Grow(1f, 0.3f);
        });
        flames.transform.localRotation = Up;
        var smoke = Emitter(root, "Smoke", kit.alpha, p =>
        {
            p.loop = true; p.emissionRate = 5; p.maxParticles = 20;
            p.shape = ParticleShape.Cone; p.shapeAngle = 8; p.shapeRadius = 3.5f;
            p.startSpeed = 2.5f; p.startLifetime = 3.5f; p.startSize = 2.6f; p.startSizeVariation = 0.3f; p.damping = 0.6f;
            p.startColor = Smoke; p.colorOverLifetimeEnd = new Color(0.5f, 0.5f, 0.5f, 0); p.sizeOverLifetime = Grow(0.7f, 2.6f);
        });
        smoke.transform.localRotation = Up;
        smoke.transform.localPosition = new Vector3(0, 1f, 0);
        return root;
    }

    /// <summary>A short sharp burst: a tanker's secondary pop, and (larger) each blast of a boss's chain.</summary>
    static GameObject BuildPop(World world, EffectLooks.Kit kit, Transform? parent, string name, float scale)
    {
        // Scale multiplies speeds and sizes, but not counts, lifetimes or the sparks' spawn
        // radius. At 2.6 the flash starts 5.72 in size and flies at 13 instead of 2.2 and 5, yet a
        // blast costs the same 32 particles as a pop and lasts just as long.
        var root = world.CreateObject(name, parent);
        Emitter(root, "Flash", kit.additive, p =>
        {
            p.loop = false; p.duration = 0.1f; p.emissionRate = 0; p.burstCount = 14; p.maxParticles = 14;
            p.shape = ParticleShape.Sphere; p.shapeRadius = 0.5f * scale;
            p.startSpeed = 5f * scale; p.startLifetime = 0.45f; p.startSize = 2.2f * scale; p.startSizeVariation = 0.3f; p.damping = 0.05f;
            p.startColor = Color.FromHex("#FFE0A0"); p.colorOverLifetimeEnd = FireDeep.WithAlpha(0); p.sizeOverLifetime = Grow(0.5f, 1.5f);
        });
        Emitter(root, "Sparks", kit.additive, p =>
        {
            p.loop = false; p.duration = 0.1f; p.emissionRate = 0; p.burstCount = 12; p.maxParticles = 12;
            p.shape = ParticleShape.Sphere; p.shapeRadius = 0.3f;
            p.startSpeed = 12f * scale; p.startLifetime = 0.7f; p.startSize = 0.3f * scale; p.startSizeVariation = 0.5f; p.gravityModifier = 1.2f;
            p.startColor = Spark; p.colorOverLifetimeEnd = FireDeep.WithAlpha(0);
        });
        Emitter(root, "Smoke", kit.alpha, p =>
        {
            p.loop = false; p.duration = 0.1f; p.emissionRate = 0; p.burstCount = 6; p.maxParticles = 6;
            p.shape = ParticleShape.Sphere; p.shapeRadius = 0.6f * scale;
            p.startSpeed = 1.5f * scale; p.startLifetime = 1.6f; p.startSize = 2.2f * scale; p.startSizeVariation = 0.3f; p.damping = 0.3f;
            p.gravityModifier = -0.05f;
            p.startColor = Smoke; p.colorOverLifetimeEnd = Color.white.WithAlpha(0); p.sizeOverLifetime = Grow(0.6f, 2f);
        });
        return root;
    }

    /// <summary>Scrap flung out and falling: dark tumbling bits with a few hot ones.</summary>
    static GameObject BuildDebris(World world, EffectLooks.Kit kit, Transform? parent)
    {
        var root = world.CreateObject(Debris, parent);
        var scrap = Emitter(root, "Scrap", kit.alpha, p =>
        {
            p.loop = false; p.duration = 0.1f; p.emissionRate = 0; p.burstCount = 22; p.maxParticles = 22;
            p.shape = ParticleShape.Cone; p.shapeAngle = 55; p.shapeRadius = 0.8f;
            p.startSpeed = 13f; p.startLifetime = 1.8f; p.startSize = 0.55f; p.startSizeVariation = 0.6f; p.gravityModifier = 1.4f;
            // Scrap fades only to 0.6, not to nothing, so the pieces still read as solid while
            // they fall and disappear when their 1.8 seconds are up.
            p.startColor = Scrap; p.colorOverLifetimeEnd = Scrap.WithAlpha(0.6f);
        });
        scrap.transform.localRotation = Up;
        var hot = Emitter(root, "Hot", kit.additive, p =>
        {
            p.loop = false; p.duration = 0.1f; p.emissionRate = 0; p.burstCount = 14; p.maxParticles = 14;
            p.shape = ParticleShape.Cone; p.shapeAngle = 60; p.shapeRadius = 0.6f;
            p.startSpeed = 15f; p.startLifetime = 1.1f; p.startSize = 0.3f; p.startSizeVariation = 0.5f; p.gravityModifier = 1.4f;
            p.startColor = Spark; p.colorOverLifetimeEnd = FireDeep.WithAlpha(0);
        });
        hot.transform.localRotation = Up;
        return root;
    }

    /// <summary>A column of black smoke rising from a wreck while it burns out.</summary>
    static GameObject BuildPlume(World world, EffectLooks.Kit kit, Transform? parent)
    {
        var root = world.CreateObject(Plume, parent);
        var smoke = Emitter(root, "Smoke", kit.alpha, p =>
        {
            // About 6 × 4.5 = 27 puffs are alive at once, close under the cap of 30, so there is
            // little room to lengthen the column without raising it. The embers hold about 9 of
            // their 12.
            p.loop = true; p.emissionRate = 6; p.maxParticles = 30;
            p.shape = ParticleShape.Cone; p.shapeAngle = 9; p.shapeRadius = 1f;
            p.startSpeed = 3.8f; p.startLifetime = 4.5f; p.startSize = 2.2f; p.startSizeVariation = 0.3f; p.damping = 0.7f;
            p.startColor = Smoke; p.colorOverLifetimeEnd = new Color(0.55f, 0.55f, 0.55f, 0); p.sizeOverLifetime = Grow(0.6f, 3.2f);
        });
        smoke.transform.localRotation = Up;
        var embers = Emitter(root, "Embers", kit.additive, p =>
        {
            p.loop = true; p.emissionRate = 10; p.maxParticles = 12;
            p.shape = ParticleShape.Cone; p.shapeAngle = 20; p.shapeRadius = 0.9f;
            p.startSpeed = 2.5f; p.startLifetime = 0.9f; p.startSize = 0.9f; p.startSizeVariation = 0.4f;
            p.startColor = Fire; p.colorOverLifetimeEnd = FireDeep.WithAlpha(0); p.sizeOverLifetime = Grow(1f, 0.2f);
        });
        embers.transform.localRotation = Up;
        return root;
    }

    /// <summary>A ship on fire: flames along its deck and a wide plume of smoke leaning downwind.</summary>
    static GameObject BuildShipFire(World world, EffectLooks.Kit kit, Transform? parent)
    {
        var root = world.CreateObject(ShipFire, parent);
        var flames = Emitter(root, "Flames", kit.additive, p =>
        {
            p.loop = true; p.emissionRate = 26; p.maxParticles = 36;
            p.shape = ParticleShape.Cone; p.shapeAngle = 10; p.shapeRadius = 3.5f;
            p.startSpeed = 3f; p.startLifetime = 0.9f; p.startSize = 2f; p.startSizeVariation = 0.35f;
            p.startColor = Fire; p.colorOverLifetimeEnd = FireDeep.WithAlpha(0); p.sizeOverLifetime = Grow(1f, 0.35f);
        });
        flames.transform.localRotation = Up;
        flames.transform.localPosition = new Vector3(0, 1.5f, 0);
        var smoke = Emitter(root, "Smoke", kit.alpha, p =>
        {
            // Here 8 × 5 = 40 meets the cap exactly. Any increase in rate or lifetime needs a
            // higher maxParticles, or the plume will show gaps.
            p.loop = true; p.emissionRate = 8; p.maxParticles = 40;
            p.shape = ParticleShape.Cone; p.shapeAngle = 14; p.shapeRadius = 3f;
            p.startSpeed = 4f; p.startLifetime = 5f; p.startSize = 3f; p.startSizeVariation = 0.3f; p.damping = 0.7f;
            p.startColor = Smoke; p.colorOverLifetimeEnd = new Color(0.55f, 0.55f, 0.55f, 0); p.sizeOverLifetime = Grow(0.7f, 3.5f);
        });
        smoke.transform.localRotation = Up;
        smoke.transform.localPosition = new Vector3(0, 3f, 0);
        return root;
    }

    /// <summary>Ammunition cooking off: bright sparks squirting up in irregular spurts, over a low fire.</summary>
    static GameObject BuildCookOff(World world, EffectLooks.Kit kit, Transform? parent)
    {
        var root = world.CreateObject(CookOff, parent);
        var sparks = Emitter(root, "Sparks", kit.additive, p =>
        {
            // Looping with a rate of zero means no steady stream comes from this emitter, unlike
            // the fire beneath it. The cap of 40 limits how many sparks from overlapping spurts
            // can be in the air together.
            p.loop = true; p.emissionRate = 0; p.maxParticles = 40;
            p.shape = ParticleShape.Cone; p.shapeAngle = 30; p.shapeRadius = 0.5f;
            p.startSpeed = 16f; p.startLifetime = 0.8f; p.startSize = 0.35f; p.startSizeVariation = 0.5f; p.gravityModifier = 1.3f;
            p.startColor = Spark; p.colorOverLifetimeEnd = new Color(1f, 0.4f, 0.1f, 0);
        });
        sparks.transform.localRotation = Up;
        var fire = Emitter(root, "Fire", kit.additive, p =>
        {
            p.loop = true; p.emissionRate = 14; p.maxParticles = 18;
            p.shape = ParticleShape.Cone; p.shapeAngle = 12; p.shapeRadius = 1.2f;
            p.startSpeed = 2.2f; p.startLifetime = 0.8f; p.startSize = 1.4f; p.startSizeVariation = 0.3f;
            p.startColor = Fire; p.colorOverLifetimeEnd = FireDeep.WithAlpha(0); p.sizeOverLifetime = Grow(1f, 0.3f);
        });
        fire.transform.localRotation = Up;
        return root;
    }

    /// <summary>The dust a falling tower throws up round its foot.</summary>
    static GameObject BuildDust(World world, EffectLooks.Kit kit, Transform? parent)
    {
        var root = world.CreateObject(Dust, parent);
        Emitter(root, "Dust", kit.alpha, p =>
        {
            // A sphere sends the dust out in every direction, so no turn to Up is needed. The
            // slight lift of -0.03 keeps it drifting instead of dropping during its 2.6 seconds.
            p.loop = false; p.duration = 0.1f; p.emissionRate = 0; p.burstCount = 20; p.maxParticles = 20;
            p.shape = ParticleShape.Sphere; p.shapeRadius = 2f;
            p.startSpeed = 4f; p.startLifetime = 2.6f; p.startSize = 3f; p.startSizeVariation = 0.35f; p.damping = 0.35f;
            p.gravityModifier = -0.03f;
            p.startColor = DustColor; p.colorOverLifetimeEnd = DustColor.WithAlpha(0); p.sizeOverLifetime = Grow(0.5f, 2.2f);
        });
        return root;
    }
}
