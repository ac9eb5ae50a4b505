/*
 * Builds the game's particle effects in code, chosen by name. Build hands the name to a private
 * builder, which creates a root object and calls Emitter once for each particle system, so the
 * root itself carries no system and only places and turns the whole. Build then multiplies the
 * finished systems' lengths and speeds if another scale is asked for. The caller supplies one Kit,
 * whose two materials are shared by the emitters, so changing a material changes every effect
 * built from that Kit.
 */
using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game.Assets.Effects;

/// <summary>
/// The looks of the effect pools: each builder makes an effect object whose children carry particle systems.
/// One-shot effects emit in bursts when played; smoke, fire and streaks stream while playing. Every effect
/// brightens once and fades (no strobing), so even back to back at the pools' pace they stay well under three
/// flashes a second.
/// </summary>
public static class EffectLooks
{
    /// <summary>
    /// These strings are both the keys BuildAtScale1 switches on and the names given to the root
    /// objects. A new effect needs a constant, an entry in Names and a case in that switch.
    /// </summary>
    public const string BulletImpact = "BulletImpact";
    public const string MissileExplosion = "MissileExplosion";
    public const string MissileSelfExplode = "MissileSelfExplode";
    public const string DestructableFire = "DestructableFire";
    public const string WaterSplash = "WaterSplash";
    public const string EngineSmoke = "EngineSmoke";
    public const string SpeedParticle = "SpeedParticle";

    public static IReadOnlyList<string> Names { get; } =
        [BulletImpact, MissileExplosion, MissileSelfExplode, DestructableFire, WaterSplash, EngineSmoke, SpeedParticle];

    /// <summary>Effects that stream while playing rather than bursting once.</summary>
    public static bool IsStreaming(string name) => name is EngineSmoke or SpeedParticle;

    static readonly Color Spark = Color.FromHex("#FFD98A");
    static readonly Color Fire = Color.FromHex("#FF9A3A");
    static readonly Color FireDeep = Color.FromHex("#C8361E");
    static readonly Color Smoke = new(0.32f, 0.3f, 0.29f, 0.75f);
    static readonly Color SmokeLight = new(0.72f, 0.72f, 0.72f, 0.55f);
    static readonly Color Foam = new(0.92f, 0.97f, 1f, 0.9f);
    static readonly Color Dust = new(0.62f, 0.56f, 0.46f, 0.7f);

    /// <summary>Materials and the soft round picture shared by every effect of one world.</summary>
    public sealed class Kit
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the picture exists when both
        /// materials take it.
        /// </summary>
        public readonly Texture2D softDot = SoftDot(32);
        public readonly Material additive;
        public readonly Material alpha;

        public Kit()
        {
            // Fog is switched off for the additive material only: fog colour mixed into an
            // additive layer would add light to the scene instead of hiding the particles.
            additive = new Material("FxAdditive") { blendMode = BlendMode.Additive, unlit = true, receivesFog = false, mainTexture = softDot };
            alpha = new Material("FxAlpha") { blendMode = BlendMode.Transparent, unlit = true, mainTexture = softDot };
        }
    }

    /// <summary>Builds an effect; scale enlarges it as a whole (sizes, speeds, spreads and fall), for showing
    /// small effects from far away.</summary>
    public static GameObject Build(World world, string name, Kit kit, Transform? parent = null, float scale = 1f)
    {
        // An unknown name throws in here before any object is created.
        var fx = BuildAtScale1(world, name, kit, parent);
        if (scale != 1f)
        {
            var list = new List<ParticleSystem>();
            fx.GetComponentsInChildren(list, true);
            foreach (var ps in list)
            {
                // Lifetimes, counts and cone angles stay as they are, so the effect keeps its
                // timing and proportions. At scale 3 the bullet sparks go from size 0.2 to 0.6 and
                // from speed 8 to 24; over the same 0.4 s their nominal reach grows from 3.2 to
                // 9.6.
                ps.startSize *= scale;
                ps.startSpeed *= scale;
                ps.shapeRadius *= scale;
                ps.gravityModifier *= scale;
                // Child offsets grow with the effect, so at scale 2 the smoke column of the big
                // fire starts 3 above the root instead of 1.5. The root is left out because its
                // position places the effect in the world.
                if (ps.transform != fx.transform) ps.transform.localPosition *= scale;
            }
        }
        return fx;
    }

    /// <summary>
    /// Both missile effects share one builder. The 0.75 passed there is separate from Build's scale
    /// and the two multiply: MissileSelfExplode built at scale 2 has a fireball size of 2.2 * 0.75
    /// * 2 = 3.3.
    /// </summary>
    static GameObject BuildAtScale1(World world, string name, Kit kit, Transform? parent) => name switch
    {
        BulletImpact => Impact(world, kit, parent),
        MissileExplosion => Explosion(world, kit, parent, 1f, true, MissileExplosion),
        MissileSelfExplode => Explosion(world, kit, parent, 0.75f, false, MissileSelfExplode),
        DestructableFire => BigFire(world, kit, parent),
        WaterSplash => Splash(world, kit, parent),
        EngineSmoke => Engine(world, kit, parent),
        SpeedParticle => Streaks(world, kit, parent),
        _ => throw new ArgumentException($"no effect named \"{name}\"", nameof(name)),
    };

    /// <summary>
    /// Adds one child with a particle system under root. The system is returned so that a builder
    /// can turn or shift its transform; builders that need neither ignore it.
    /// </summary>
    static ParticleSystem Emitter(GameObject root, string name, Material mat, Action<ParticleSystem> setup)
    {
        // Configured while inactive: a system wakes (and plays its burst) only once it is set up.
        var go = root.World.CreateObject(name, root.transform);
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        // Material and playOnAwake are assigned before setup runs, so a setup could override them;
        // none here does.
        ps.sharedMaterial = mat;
        ps.playOnAwake = true;
        setup(ps);
        go.SetActive(true);
        return ps;
    }

    /// <summary>
    /// A straight line over the particle's life, with 0 as birth and 1 as death. It shrinks as well
    /// as grows: Grow(1, 0.3f) falls to 0.65 at half life, while Grow(0.6f, 1.8f) rises to 1.2.
    /// </summary>
    static AnimationCurve Grow(float from, float to) => AnimationCurve.Linear(0, from, 1, to);

    static GameObject Impact(World world, Kit kit, Transform? parent)
    {
        var root = world.CreateObject(BulletImpact, parent);
        Emitter(root, "Sparks", kit.additive, p =>
        {
            // The pattern of the burst emitters: no loop and an emission rate of 0, so the
            // particles come from burstCount alone. Keep maxParticles at or above burstCount, as
            // here with 20 over 14. The cone is not turned, so the root's forward axis decides
            // where the sparks fly.
            p.loop = false; p.duration = 0.1f; p.emissionRate = 0; p.burstCount = 14; p.maxParticles = 20;
            p.shape = ParticleShape.Cone; p.shapeAngle = 55; p.shapeRadius = 0.05f;
            p.startSpeed = 8; p.startLifetime = 0.4f; p.startSize = 0.2f; p.startSizeVariation = 0.4f; p.gravityModifier = 0.8f;
            p.startColor = Spark; p.colorOverLifetimeEnd = new Color(1, 0.4f, 0.1f, 0); p.sizeOverLifetime = Grow(1, 0.3f);
        });
        Emitter(root, "Dust", kit.alpha, p =>
        {
            p.loop = false; p.duration = 0.1f; p.emissionRate = 0; p.burstCount = 6; p.maxParticles = 8;
            p.shape = ParticleShape.Sphere; p.shapeRadius = 0.2f;
            p.startSpeed = 1.2f; p.startLifetime = 0.8f; p.startSize = 0.8f; p.startSizeVariation = 0.3f; p.damping = 0.2f;
            p.startColor = Dust; p.colorOverLifetimeEnd = Color.white.WithAlpha(0); p.sizeOverLifetime = Grow(0.6f, 1.8f);
        });
        return root;
    }

    /// <summary>
    /// scale multiplies the sizes, speeds, radii and burst counts of fireball and smoke, but not
    /// their lifetimes. debris adds the flying bits and also picks the deeper orange fireball in
    /// place of the pale one.
    /// </summary>
    static GameObject Explosion(World world, Kit kit, Transform? parent, float scale, bool debris, string name)
    {
        var root = world.CreateObject(name, parent);
        Emitter(root, "Fireball", kit.additive, p =>
        {
            // The cast drops the fraction: at 0.75, 22 becomes 16.5 and then 16, and the smoke's
            // 12 becomes 9. maxParticles does not follow scale, so at 1.5 the bursts of 33 and 18
            // would exceed the limits of 30 and 16.
            p.loop = false; p.duration = 0.1f; p.emissionRate = 0; p.burstCount = (int)(22 * scale); p.maxParticles = 30;
            p.shape = ParticleShape.Sphere; p.shapeRadius = 0.6f * scale;
            p.startSpeed = 3.5f * scale; p.startLifetime = 0.65f; p.startSize = 2.2f * scale; p.startSizeVariation = 0.35f; p.damping = 0.05f;
            p.startColor = debris ? Fire : Color.FromHex("#FFE0A0");
            p.colorOverLifetimeStart = Color.white; p.colorOverLifetimeEnd = FireDeep.WithAlpha(0);
            p.sizeOverLifetime = Grow(0.5f, 1.6f);
        });
        Emitter(root, "Smoke", kit.alpha, p =>
        {
            p.loop = false; p.duration = 0.1f; p.emissionRate = 0; p.burstCount = (int)(12 * scale); p.maxParticles = 16;
            p.shape = ParticleShape.Sphere; p.shapeRadius = 0.8f * scale;
            p.startSpeed = 1.6f * scale; p.startLifetime = 1.8f; p.startSize = 2.4f * scale; p.startSizeVariation = 0.3f;
            // Negative gravity makes the smoke drift upward, where positive values elsewhere make
            // particles fall.
            p.gravityModifier = -0.04f; p.damping = 0.3f;
            p.startColor = Smoke; p.colorOverLifetimeEnd = Color.white.WithAlpha(0); p.sizeOverLifetime = Grow(0.6f, 2.0f);
        });
        if (debris)
        {
            Emitter(root, "Debris", kit.additive, p =>
            {
                // These values ignore scale, which holds because the one call with debris passes
                // 1. A call with debris at another scale would have to multiply them too.
                p.loop = false; p.duration = 0.1f; p.emissionRate = 0; p.burstCount = 16; p.maxParticles = 20;
                p.shape = ParticleShape.Sphere; p.shapeRadius = 0.3f;
                p.startSpeed = 11; p.startLifetime = 0.9f; p.startSize = 0.22f; p.startSizeVariation = 0.5f; p.gravityModifier = 1.2f;
                p.startColor = Spark; p.colorOverLifetimeEnd = FireDeep.WithAlpha(0);
            });
        }
        return root;
    }

    /// <summary>
    /// Combines one burst with two looping streams. IsStreaming still answers false for it, so
    /// callers that ask see it as a burst effect.
    /// </summary>
    static GameObject BigFire(World world, Kit kit, Transform? parent)
    {
        var root = world.CreateObject(DestructableFire, parent);
        Emitter(root, "Blast", kit.additive, p =>
        {
            p.loop = false; p.duration = 0.1f; p.emissionRate = 0; p.burstCount = 36; p.maxParticles = 40;
            p.shape = ParticleShape.Sphere; p.shapeRadius = 1.5f;
            p.startSpeed = 6; p.startLifetime = 0.9f; p.startSize = 4.5f; p.startSizeVariation = 0.35f; p.damping = 0.05f;
            p.startColor = Fire; p.colorOverLifetimeEnd = FireDeep.WithAlpha(0); p.sizeOverLifetime = Grow(0.4f, 1.5f);
        });
        // Flames stream upward from the wreck while the effect lives.
        var flames = Emitter(root, "Flames", kit.additive, p =>
        {
            // A stream settles at about rate times lifetime: 28 * 0.9 is roughly 25 live flames,
            // well under the limit of 60. Check this product when raising either value.
            p.loop = true; p.emissionRate = 28; p.maxParticles = 60;
            p.shape = ParticleShape.Cone; p.shapeAngle = 12; p.shapeRadius = 1.4f;
            p.startSpeed = 3.2f; p.startLifetime = 0.9f; p.startSize = 1.8f; p.startSizeVariation = 0.3f;
            p.startColor = Fire; p.colorOverLifetimeEnd = FireDeep.WithAlpha(0); p.sizeOverLifetime = Grow(1f, 0.35f);
        });
        // A quarter turn of -90 degrees about x takes +z to +y. It is relative to the root, so a
        // tilted root tilts the flames as well.
        flames.transform.localRotation = UpAlongForward;
        var smoke = Emitter(root, "SmokeColumn", kit.alpha, p =>
        {
            // The long lifetime brings this closer to its limit: 7 * 4.5 is about 32 live puffs
            // out of 40.
            p.loop = true; p.emissionRate = 7; p.maxParticles = 40;
            p.shape = ParticleShape.Cone; p.shapeAngle = 10; p.shapeRadius = 1.2f;
            p.startSpeed = 3.5f; p.startLifetime = 4.5f; p.startSize = 2.6f; p.startSizeVariation = 0.3f; p.damping = 0.6f;
            p.startColor = Smoke; p.colorOverLifetimeEnd = new Color(0.6f, 0.6f, 0.6f, 0); p.sizeOverLifetime = Grow(0.7f, 3.2f);
        });
        smoke.transform.localRotation = UpAlongForward;
        smoke.transform.localPosition = new Vector3(0, 1.5f, 0);
        return root;
    }

    /// <summary>Points a cone emitter's forward axis up.</summary>
    static readonly Quaternion UpAlongForward = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);

    static GameObject Splash(World world, Kit kit, Transform? parent)
    {
        var root = world.CreateObject(WaterSplash, parent);
        // Two bursts make the splash: a narrow jet that gravity pulls back down, and a slower,
        // widening puff of foam around its foot.
        var spray = Emitter(root, "Spray", kit.alpha, p =>
        {
            p.loop = false; p.duration = 0.1f; p.emissionRate = 0; p.burstCount = 28; p.maxParticles = 32;
            p.shape = ParticleShape.Cone; p.shapeAngle = 18; p.shapeRadius = 0.3f;
            p.startSpeed = 8; p.startLifetime = 1.1f; p.startSize = 0.45f; p.startSizeVariation = 0.4f; p.gravityModifier = 1.3f;
            p.startColor = Foam; p.colorOverLifetimeEnd = Foam.WithAlpha(0);
        });
        // Only the spray needs turning upward; the ring leaves from a sphere, which has no
        // preferred direction.
        spray.transform.localRotation = UpAlongForward;
        Emitter(root, "Ring", kit.alpha, p =>
        {
            p.loop = false; p.duration = 0.1f; p.emissionRate = 0; p.burstCount = 12; p.maxParticles = 12;
            p.shape = ParticleShape.Sphere; p.shapeRadius = 0.4f;
            p.startSpeed = 2.2f; p.startLifetime = 0.9f; p.startSize = 0.9f; p.damping = 0.1f; p.gravityModifier = 0.3f;
            p.startColor = Foam.WithAlpha(0.7f); p.colorOverLifetimeEnd = Foam.WithAlpha(0); p.sizeOverLifetime = Grow(0.6f, 1.8f);
        });
        return root;
    }

    /// <summary>Engine smoke: streams along its forward axis (the smoke points of a helicopter look backwards).
    /// The flight controller adjusts start size, colour and gravity modifier at run time.</summary>
    static GameObject Engine(World world, Kit kit, Transform? parent)
    {
        var root = world.CreateObject(EngineSmoke, parent);
        Emitter(root, "Smoke", kit.alpha, p =>
        {
            p.loop = true; p.emissionRate = 22; p.maxParticles = 50;
            p.shape = ParticleShape.Cone; p.shapeAngle = 8; p.shapeRadius = 0.12f;
            p.startSpeed = 2.5f; p.startLifetime = 1.3f; p.startSize = 0.55f; p.startSizeVariation = 0.2f; p.gravityModifier = 0.1f;
            p.startColor = SmokeLight; p.colorOverLifetimeEnd = Color.white.WithAlpha(0); p.sizeOverLifetime = Grow(0.6f, 2.4f);
            // World space leaves each puff where it was released, so a moving helicopter draws a
            // trail behind it rather than dragging the smoke along.
            p.simulationSpace = ParticleSystemSimulationSpace.World;
        });
        return root;
    }

    /// <summary>Speed streaks: faint specks rushing past, emitted ahead and flying back along −z of the effect.</summary>
    static GameObject Streaks(World world, Kit kit, Transform? parent)
    {
        var root = world.CreateObject(SpeedParticle, parent);
        var s = Emitter(root, "Streaks", kit.additive, p =>
        {
            p.loop = true; p.emissionRate = 70; p.maxParticles = 40;
            p.shape = ParticleShape.Cone; p.shapeAngle = 4; p.shapeRadius = 5f;
            p.startSpeed = 38; p.startLifetime = 0.35f; p.startSize = 0.09f; p.startSizeVariation = 0.3f;
            p.startColor = new Color(1, 1, 1, 0.5f); p.colorOverLifetimeStart = Color.white.WithAlpha(0.2f); p.colorOverLifetimeEnd = Color.white.WithAlpha(0);
            // Local space, unlike the engine smoke: the specks move with the effect, so they rush
            // past at the same rate however fast its carrier flies.
            p.simulationSpace = ParticleSystemSimulationSpace.Local;
        });
        // The specks start 12 ahead and the half turn about y sends them back along -z. At speed
        // 38 for 0.35 s they cover about 13.3, so they fade out just behind the root. Change
        // offset, speed and lifetime together.
        s.transform.localPosition = new Vector3(0, 0, 12f);
        s.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        return root;
    }

    /// <summary>A white disc fading to transparent at its rim.</summary>
    public static Texture2D SoftDot(int size)
    {
        var t = new Texture2D(size, size, "SoftDot") { wrapMode = TextureWrapMode.Clamp };
        // The centre in pixel units, which lies between pixels for even sizes: 15.5 for 32. size
        // has to be 2 or more, because c is the divisor below.
        var c = (size - 1) * 0.5f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // 0 at the centre and 1 at the middle of each edge. The corners reach about 1.41,
                // which the clamp turns into fully transparent.
                var d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                var a = Mathx.Clamp01(1f - d);
                // Smoothstep on alpha, flat at both ends so that neither the centre nor the rim
                // shows an edge: a = 0.25 gives about 0.16 and a = 0.5 gives 0.5. The colour stays
                // white so that the particle colours can tint it.
                t.SetPixel(x, y, new Color(1, 1, 1, a * a * (3f - 2f * a)));
            }
        t.Apply();
        return t;
    }
}
