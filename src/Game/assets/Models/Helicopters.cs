using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game.Assets.Models;

/// <summary>
/// The four player helicopters. Every one has the same skeleton, which the flight controller, guns and enemies
/// address by name: the root flies; <c>bodyTranfrom</c> banks; <c>heli_TopRotar</c> spins about its own z axis,
/// which points up; the tail rotor spins about its own z axis, which points sideways; <c>Gun</c> is the muzzle
/// looking along +z; <c>camTarget</c> (under the root, so it does not bank) is what the chase camera follows;
/// "EnemyShootTarget" is where enemies aim; the engine-smoke points look backwards.
/// </summary>
public static class Helicopters
{
    public const string Scout = "Heli_Scout";
    public const string Gunship = "Heli_Gunship";
    public const string HeavyGunship = "Heli_HeavyGunship";
    public const string Stealth = "Heli_Stealth";

    public static IReadOnlyList<string> Names { get; } = [Scout, Gunship, HeavyGunship, Stealth];

    /// <summary>Maps local z to the parent's up: the main rotor's spin axis.</summary>
    public static readonly Quaternion RotorUp = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);

    /// <summary>Maps local z to the parent's right: the tail rotor's spin axis.</summary>
    public static readonly Quaternion RotorSideways = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);

    /// <summary>Local z of the camera target, where the flight controller holds it.</summary>
    public const float CamZOffset = -8.24f;

    public static ModelPart Build(string name, int seed) => name switch
    {
        Scout => BuildScout(seed),
        Gunship => BuildGunship(seed),
        HeavyGunship => BuildHeavy(seed),
        Stealth => BuildStealth(seed),
        _ => throw new ArgumentException($"no helicopter named \"{name}\"", nameof(name)),
    };

    static Vector3 V(float x, float y, float z) => new(x, y, z);

    static Vector2 S(float w, float h) => new(w, h);

    sealed class Skeleton
    {
        public required ModelPart root;
        public required ModelPart body;
    }

    static Skeleton Start(string name, LowPolyBuilder hull, Palette pal, Rng rng)
    {
        hull.jitter = rng;
        var root = new ModelPart(name);
        var body = root.Add(new ModelPart("bodyTranfrom"));
        root.AddPoint("camTarget", V(0, 0, CamZOffset));
        return new Skeleton { root = root, body = body };
    }

    static void Finish(Skeleton s, LowPolyBuilder hull, float mastTop, float mastZ, int blades, float bladeLength, float bladeWidth,
        Vector3 tailRotorAt, float tailRadius, int tailBlades, Vector3 gun, Vector3 shootTarget, Vector3[] smoke, Vector3[] missiles,
        Palette pal, Rng rng)
    {
        s.body.Add(new ModelPart("Hull", hull.ToMesh(s.root.name + "_Hull")));
        var rotor = s.body.Add(new ModelPart("heli_TopRotar", RotorMesh(blades, bladeLength, bladeWidth, 0.06f, 0.35f, pal, rng, s.root.name + "_Rotor"))
        {
            localPosition = V(0, mastTop, mastZ),
            localRotation = RotorUp,
        });
        _ = rotor;
        s.body.Add(new ModelPart("TailRotor", RotorMesh(tailBlades, tailRadius, tailRadius * 0.22f, 0.04f, 0.12f, pal, rng, s.root.name + "_TailRotor"))
        {
            localPosition = tailRotorAt,
            localRotation = RotorSideways,
        });
        s.body.AddPoint("Gun", gun);
        // Found by name by the mission controller and by tag by the ballistic missile.
        s.body.AddPoint(SceneNames.EnemyShootTarget, shootTarget).tag = SceneNames.EnemyShootTarget;
        var back = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        for (var i = 0; i < smoke.Length; i++) s.body.AddPoint("EngineSmoke" + i, smoke[i], back);
        for (var i = 0; i < missiles.Length; i++) s.body.AddPoint("MissilePoint" + i, missiles[i]);
    }

    /// <summary>Blades in the local xy plane around the z axis (the spin axis), with a hub.</summary>
    internal static Mesh RotorMesh(int blades, float length, float width, float thickness, float hub, Palette pal, Rng rng, string name)
    {
        var b = new LowPolyBuilder { jitter = rng };
        b.Cylinder(V(0, 0, -hub * 0.6f), V(0, 0, hub * 0.4f), hub, hub * 0.7f, 8, pal.metal, pal.dark);
        for (var i = 0; i < blades; i++)
        {
            var ang = MathF.PI * 2f * i / blades;
            b.With(Matrix4x4.CreateRotationZ(ang), m =>
            {
                m.Box(V(length * 0.5f + hub * 0.5f, 0, 0), V(length - hub, width, thickness), pal.dark);
                // Painted tips make the spin readable.
                m.Box(V(length - width * 0.6f, 0, thickness * 0.05f), V(width * 1.2f, width * 1.02f, thickness * 1.1f), pal.accent);
            });
        }
        return b.ToMesh(name);
    }

    static void Skids(LowPolyBuilder b, float x, float y, float z0, float z1, float bodyY, Palette pal)
    {
        foreach (var sx in new[] { -x, x })
        {
            b.Cylinder(V(sx, y, z0), V(sx, y, z1), 0.07f, 0.07f, 6, pal.dark);
            b.Cylinder(V(sx, y, z1), V(sx, y + 0.25f, z1 + 0.35f), 0.07f, 0.07f, 6, pal.dark);
            b.Cylinder(V(sx, y, z0 + 0.4f), V(sx * 0.6f, bodyY, z0 + 0.4f), 0.06f, 0.06f, 6, pal.dark);
            b.Cylinder(V(sx, y, z1 - 0.5f), V(sx * 0.6f, bodyY, z1 - 0.5f), 0.06f, 0.06f, 6, pal.dark);
        }
    }

    static void Wheel(LowPolyBuilder b, Vector3 at, float r, Palette pal)
    {
        b.Cylinder(at - V(0.1f, 0, 0), at + V(0.1f, 0, 0), r, r, 8, Palette.Tyre, pal.metal);
    }

    // Light scout: a glass bubble, a slim boom and skids.
    static ModelPart BuildScout(int seed)
    {
        var rng = new Rng(seed);
        var pal = Palette.Scout;
        var b = new LowPolyBuilder();
        var s = Start(Scout, b, pal, rng);
        b.Ellipsoid(V(0, 0.1f, 0.9f), V(0.95f, 0.95f, 1.25f), 5, 10, pal.glass, bottomColor: pal.primary);
        b.Loft(V(0, 0, -1.7f), S(1.3f, 1.3f), V(0, 0.05f, 0.2f), S(1.75f, 1.75f), pal.primary);
        b.Box(V(0, 1.02f, -0.7f), V(0.95f, 0.45f, 1.6f), pal.secondary);
        b.Cylinder(V(0, 1.2f, -0.2f), V(0, 1.62f, -0.2f), 0.12f, 0.1f, 6, pal.metal);
        b.Box(V(0, -0.25f, -0.3f), V(1.82f, 0.12f, 1.6f), pal.accent);
        b.Cylinder(V(0, 0.35f, -1.6f), V(0, 0.6f, -6.0f), 0.3f, 0.13f, 7, pal.primary);
        b.Taper(V(0, 1.15f, -5.85f), V(0.1f, 1.3f, 0.75f), S(1f, 0.6f), pal.secondary, S(0, -0.25f));
        b.Box(V(0, 0.62f, -5.2f), V(1.6f, 0.07f, 0.4f), pal.secondary);
        b.Box(V(0.8f, 0.62f, -5.2f), V(0.05f, 0.4f, 0.4f), pal.accent);
        b.Box(V(-0.8f, 0.62f, -5.2f), V(0.05f, 0.4f, 0.4f), pal.accent);
        Skids(b, 0.85f, -1.05f, -1.5f, 1.4f, -0.5f, pal);
        // Gun pod on the right skid strut.
        b.Cylinder(V(0.78f, -0.55f, -0.2f), V(0.78f, -0.55f, 1.2f), 0.16f, 0.16f, 8, pal.dark);
        b.Cylinder(V(0.78f, -0.55f, 1.2f), V(0.78f, -0.55f, 1.9f), 0.05f, 0.05f, 5, pal.metal);
        Finish(s, b, 1.7f, -0.2f, 3, 4.4f, 0.28f, V(0.14f, 0.95f, -6.0f), 0.75f, 2,
            gun: V(0.78f, -0.55f, 2.0f), shootTarget: V(0, 0.1f, 0),
            smoke: [V(0, 1.02f, -1.55f)], missiles: [V(-0.78f, -0.6f, 0.6f), V(0.78f, -0.75f, 0.6f)], pal, rng);
        return s.root;
    }

    // Attack gunship: narrow tandem cockpit, stub wings with rocket pods, chin gun.
    static ModelPart BuildGunship(int seed)
    {
        var rng = new Rng(seed);
        var pal = Palette.Gunship;
        var b = new LowPolyBuilder();
        var s = Start(Gunship, b, pal, rng);
        b.Loft(V(0, 0, -2.2f), S(1.0f, 1.3f), V(0, -0.05f, 1.2f), S(1.25f, 1.6f), pal.primary);
        b.Loft(V(0, -0.05f, 1.2f), S(1.25f, 1.6f), V(0, -0.35f, 3.4f), S(0.5f, 0.5f), pal.primary);
        // Tandem canopy: gunner low in front, pilot higher behind.
        b.Loft(V(0, 0.78f, 1.2f), S(0.85f, 0.5f), V(0, 0.45f, 2.6f), S(0.5f, 0.12f), pal.glass);
        b.Loft(V(0, 1.0f, -0.1f), S(0.9f, 0.6f), V(0, 0.95f, 1.2f), S(0.85f, 0.55f), pal.glass);
        b.Box(V(0, 1.0f, -1.3f), V(1.0f, 0.7f, 1.8f), pal.secondary);
        foreach (var x in new[] { -0.75f, 0.75f })
        {
            b.Cylinder(V(x, 0.95f, -2.1f), V(x, 0.95f, 0.2f), 0.32f, 0.36f, 8, pal.secondary, pal.dark);
            b.Cylinder(V(x, 0.95f, -2.5f), V(x, 0.95f, -2.1f), 0.22f, 0.32f, 8, pal.dark);
        }
        b.Cylinder(V(0, 1.35f, -0.9f), V(0, 1.8f, -0.9f), 0.14f, 0.11f, 6, pal.metal);
        // Stub wings and rocket pods.
        b.Taper(V(0, 0.0f, -0.6f), V(4.2f, 0.12f, 1.0f), S(1f, 1f), pal.secondary);
        foreach (var x in new[] { -1.7f, 1.7f })
        {
            b.Cylinder(V(x, -0.28f, -1.3f), V(x, -0.28f, 0.3f), 0.24f, 0.24f, 8, pal.dark, pal.accent);
            b.Box(V(x, -0.1f, -0.5f), V(0.08f, 0.25f, 0.6f), pal.dark);
        }
        // Chin turret and cannon.
        b.Ellipsoid(V(0, -0.72f, 2.4f), V(0.3f, 0.25f, 0.3f), 4, 8, pal.dark);
        b.Cylinder(V(0, -0.75f, 2.5f), V(0, -0.78f, 3.7f), 0.06f, 0.05f, 6, pal.metal);
        // Boom, swept fin, tail plane.
        b.Loft(V(0, 0.3f, -2.2f), S(0.7f, 0.9f), V(0, 0.55f, -6.8f), S(0.25f, 0.35f), pal.primary);
        b.Taper(V(0, 1.3f, -6.7f), V(0.12f, 1.6f, 1.0f), S(1f, 0.55f), pal.secondary, S(0, -0.35f));
        b.Box(V(0, 0.5f, -6.2f), V(2.0f, 0.08f, 0.5f), pal.secondary);
        Wheel(b, V(0.55f, -1.15f, 1.2f), 0.22f, pal);
        Wheel(b, V(-0.55f, -1.15f, 1.2f), 0.22f, pal);
        b.Cylinder(V(0.55f, -1.15f, 1.2f), V(0.45f, -0.6f, 1.0f), 0.05f, 0.05f, 5, pal.dark);
        b.Cylinder(V(-0.55f, -1.15f, 1.2f), V(-0.45f, -0.6f, 1.0f), 0.05f, 0.05f, 5, pal.dark);
        Wheel(b, V(0, 0.0f, -6.4f), 0.14f, pal);
        Finish(s, b, 1.85f, -0.9f, 4, 5.4f, 0.32f, V(0.16f, 1.4f, -6.85f), 0.9f, 4,
            gun: V(0, -0.78f, 3.8f), shootTarget: V(0, 0.2f, 0),
            smoke: [V(-0.75f, 0.95f, -2.6f), V(0.75f, 0.95f, -2.6f)], missiles: [V(-1.7f, -0.28f, 0.4f), V(1.7f, -0.28f, 0.4f)], pal, rng);
        return s.root;
    }

    // Heavy gunship: a fat armoured cabin, twin engines on top, missile rails on long wings, five blades.
    static ModelPart BuildHeavy(int seed)
    {
        var rng = new Rng(seed);
        var pal = Palette.Heavy;
        var b = new LowPolyBuilder();
        var s = Start(HeavyGunship, b, pal, rng);
        b.Loft(V(0, 0.1f, -2.8f), S(2.2f, 2.0f), V(0, 0f, 1.6f), S(2.5f, 2.4f), pal.primary);
        b.Loft(V(0, 0f, 1.6f), S(2.5f, 2.4f), V(0, -0.4f, 3.4f), S(1.6f, 1.2f), pal.primary);
        b.Loft(V(0, 0.75f, 1.7f), S(2.1f, 0.8f), V(0, 0.2f, 3.3f), S(1.3f, 0.3f), pal.glass);
        b.Box(V(0, -1.05f, 0.0f), V(2.3f, 0.3f, 4.2f), pal.secondary);
        b.Box(V(1.26f, 0.1f, 0.4f), V(0.04f, 0.35f, 2.8f), pal.accent);
        b.Box(V(-1.26f, 0.1f, 0.4f), V(0.04f, 0.35f, 2.8f), pal.accent);
        foreach (var x in new[] { -0.8f, 0.8f })
        {
            b.Cylinder(V(x, 1.5f, -2.5f), V(x, 1.5f, 0.8f), 0.45f, 0.5f, 8, pal.secondary, pal.dark);
            b.Cylinder(V(x, 1.5f, -3.0f), V(x, 1.55f, -2.5f), 0.3f, 0.45f, 8, pal.dark);
        }
        b.Box(V(0, 1.55f, -0.6f), V(0.9f, 0.7f, 2.2f), pal.secondary);
        b.Cylinder(V(0, 1.85f, -0.6f), V(0, 2.3f, -0.6f), 0.2f, 0.15f, 6, pal.metal);
        // Wings with two missiles a side.
        b.Taper(V(0, 0.15f, -0.4f), V(6.2f, 0.16f, 1.3f), S(1f, 0.8f), pal.secondary);
        foreach (var x in new[] { -2.9f, -2.1f, 2.1f, 2.9f })
        {
            b.Box(V(x, -0.05f, -0.3f), V(0.08f, 0.2f, 0.8f), pal.dark);
            b.Cylinder(V(x, -0.3f, -1.3f), V(x, -0.3f, 0.6f), 0.15f, 0.15f, 6, Palette.Medic);
            b.Cylinder(V(x, -0.3f, 0.6f), V(x, -0.3f, 1.0f), 0.15f, 0f, 6, pal.accent);
        }
        // Twin nose cannons.
        b.Box(V(0, -0.85f, 3.0f), V(0.7f, 0.45f, 0.7f), pal.dark);
        b.Cylinder(V(0.15f, -0.9f, 3.2f), V(0.15f, -0.9f, 4.3f), 0.07f, 0.07f, 6, pal.metal);
        b.Cylinder(V(-0.15f, -0.9f, 3.2f), V(-0.15f, -0.9f, 4.3f), 0.07f, 0.07f, 6, pal.metal);
        // Thick boom rising to a tall fin.
        b.Loft(V(0, 0.5f, -2.8f), S(1.2f, 1.3f), V(0, 1.0f, -8.0f), S(0.45f, 0.6f), pal.primary);
        b.Taper(V(0, 2.0f, -7.9f), V(0.16f, 2.2f, 1.4f), S(1f, 0.6f), pal.secondary, S(0, -0.45f));
        b.Taper(V(0, 1.0f, -7.3f), V(2.6f, 0.1f, 0.7f), S(1f, 1f), pal.secondary);
        foreach (var (x, z) in new[] { (0.9f, 1.8f), (-0.9f, 1.8f), (1.0f, -1.8f), (-1.0f, -1.8f) })
            Wheel(b, V(x, -1.4f, z), 0.3f, pal);
        Finish(s, b, 2.35f, -0.6f, 5, 6.6f, 0.4f, V(-0.2f, 2.2f, -8.05f), 1.2f, 4,
            gun: V(0, -0.9f, 4.4f), shootTarget: V(0, 0.3f, 0),
            smoke: [V(-0.8f, 1.55f, -3.1f), V(0.8f, 1.55f, -3.1f)], missiles: [V(-2.5f, -0.3f, 1.1f), V(2.5f, -0.3f, 1.1f)], pal, rng);
        // The tail rotor sits on the left of this one; its spin axis points left.
        var tail = s.body.Find("TailRotor")!;
        tail.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);
        return s.root;
    }

    // Stealth: faceted dark hull, enclosed tail fan, V tail, red accents.
    static ModelPart BuildStealth(int seed)
    {
        var rng = new Rng(seed);
        var pal = Palette.Stealth;
        var b = new LowPolyBuilder();
        var s = Start(Stealth, b, pal, rng);
        // Trapezoid cross-sections give the chined, faceted look.
        Span<Vector3> p = stackalloc Vector3[8];
        static void Chine(Span<Vector3> p, float z0, float w0, float h0, float y0, float z1, float w1, float h1, float y1)
        {
            p[0] = new(-w0 * 0.5f, y0 - h0 * 0.5f, z0); p[1] = new(w0 * 0.5f, y0 - h0 * 0.5f, z0);
            p[2] = new(w0 * 0.3f, y0 + h0 * 0.5f, z0); p[3] = new(-w0 * 0.3f, y0 + h0 * 0.5f, z0);
            p[4] = new(-w1 * 0.5f, y1 - h1 * 0.5f, z1); p[5] = new(w1 * 0.5f, y1 - h1 * 0.5f, z1);
            p[6] = new(w1 * 0.3f, y1 + h1 * 0.5f, z1); p[7] = new(-w1 * 0.3f, y1 + h1 * 0.5f, z1);
        }
        Chine(p, -2.4f, 1.3f, 1.2f, 0.2f, 1.0f, 1.9f, 1.6f, 0f);
        b.Corners(p, pal.primary, pal.primary, pal.dark);
        Chine(p, 1.0f, 1.9f, 1.6f, 0f, 3.6f, 0.3f, 0.25f, -0.45f);
        b.Corners(p, pal.primary, pal.primary, pal.dark);
        Chine(p, 0.2f, 1.0f, 0.55f, 0.95f, 2.6f, 0.3f, 0.1f, 0.45f);
        b.Corners(p, pal.glass, pal.glass, pal.glass);
        Chine(p, -2.3f, 1.3f, 0.6f, 1.05f, 0.2f, 1.1f, 0.6f, 1.05f);
        b.Corners(p, pal.secondary, pal.secondary, pal.secondary);
        b.Box(V(0.98f, -0.15f, 0.6f), V(0.03f, 0.1f, 3.0f), pal.accent);
        b.Box(V(-0.98f, -0.15f, 0.6f), V(0.03f, 0.1f, 3.0f), pal.accent);
        // Faired rotor hub.
        b.Cylinder(V(0, 1.3f, -0.7f), V(0, 1.75f, -0.7f), 0.35f, 0.2f, 6, pal.secondary);
        // Internal weapon bay doors and a small chin gun.
        b.Box(V(0, -0.85f, 0.2f), V(1.0f, 0.08f, 2.0f), pal.dark);
        b.Cylinder(V(0, -0.6f, 2.8f), V(0, -0.62f, 3.9f), 0.05f, 0.05f, 5, pal.metal);
        // Boom and enclosed fan: a shroud of eight blocks around the fan.
        Chine(p, -2.4f, 0.9f, 0.8f, 0.4f, -6.4f, 0.35f, 0.45f, 0.65f);
        b.Corners(p, pal.primary, pal.primary, pal.dark);
        var fan = V(0, 0.75f, -7.0f);
        const float ringR = 0.75f;
        for (var i = 0; i < 8; i++)
        {
            var a = MathF.PI * 2f * (i + 0.5f) / 8f;
            b.With(Matrix4x4.CreateRotationX(a) * Matrix4x4.CreateTranslation(fan), m =>
                m.Box(V(0, ringR, 0), V(0.35f, 0.12f, ringR * 0.85f), pal.secondary));
        }
        // V tail above the fan, horizontal stubs beside the boom.
        b.With(Matrix4x4.CreateRotationZ(0.45f) * Matrix4x4.CreateTranslation(fan + V(0.25f, 1.1f, 0.1f)), m =>
            m.Taper(V(0, 0, 0), V(0.1f, 1.0f, 0.9f), S(1f, 0.55f), pal.primary, S(0, -0.25f)));
        b.With(Matrix4x4.CreateRotationZ(-0.45f) * Matrix4x4.CreateTranslation(fan + V(-0.25f, 1.1f, 0.1f)), m =>
            m.Taper(V(0, 0, 0), V(0.1f, 1.0f, 0.9f), S(1f, 0.55f), pal.primary, S(0, -0.25f)));
        b.Box(V(0, 0.55f, -5.6f), V(1.8f, 0.07f, 0.45f), pal.primary);
        b.Box(V(0.9f, 0.6f, -5.6f), V(0.04f, 0.18f, 0.45f), pal.accent);
        b.Box(V(-0.9f, 0.6f, -5.6f), V(0.04f, 0.18f, 0.45f), pal.accent);
        Wheel(b, V(0.6f, -1.05f, 1.0f), 0.2f, pal);
        Wheel(b, V(-0.6f, -1.05f, 1.0f), 0.2f, pal);
        Wheel(b, V(0, -0.45f, -4.2f), 0.14f, pal);
        Finish(s, b, 1.8f, -0.7f, 5, 5.2f, 0.3f, fan, 0.6f, 8,
            gun: V(0, -0.62f, 4.0f), shootTarget: V(0, 0.2f, 0),
            smoke: [V(-0.45f, 1.05f, -2.4f), V(0.45f, 1.05f, -2.4f)], missiles: [V(-0.4f, -0.95f, 0.8f), V(0.4f, -0.95f, 0.8f)], pal, rng);
        return s.root;
    }
}
