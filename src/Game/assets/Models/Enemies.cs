/*
 * Builds enemy models as trees of named parts from simple solids. Build picks a builder by name,
 * and that builder makes one random generator from the seed and hands it to all the shape builders
 * of that model. Fixed geometry becomes a mesh directly under the root. On enemies that aim, a
 * second mesh hangs under "RotateObject" in coordinates local to that pivot, beside the muzzle
 * groups, so turning the one part carries gun and muzzles together. The target point is added to
 * the root, so it stays put while the gun turns.
 */
using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game.Assets.Models;

/// <summary>Barrel layouts of an enemy gun, in the order of the gun's layout numbers.</summary>
public enum BarrelLayout { single = 0, Dual = 1, triple = 2, Quad = 3 }

/// <summary>
/// Enemy models in the enemy's desert-tan and rust palette. Anything that aims has a part "RotateObject" whose
/// +z is the aim (at rest it faces the model's +z) and, under it, the four muzzle groups the enemy gun picks from:
/// "singleGunlocation" (1 point), "DoubleGunlocation" (2), "TripleGunlocation" (3), "QuadrapleGunlocation" (4),
/// each point looking along +z. "EnemyTarget" marks the centre of mass to aim missiles at.
/// </summary>
public static class Enemies
{
    /// <summary>
    /// These strings serve three ends: the key Build matches, the name of the model's root part,
    /// and the prefix of its mesh names. Changing one changes all three.
    /// </summary>
    public const string TurretSingle = "GunTurret_Single";
    public const string TurretDual = "GunTurret_Dual";
    public const string TurretTriple = "GunTurret_Triple";
    public const string TurretQuad = "GunTurret_Quad";
    public const string MissileLauncher = "MissileLauncher";
    public const string WatchTower = "WatchTower";
    public const string Ship = "Ship";
    public const string Tanker = "Tanker";
    public const string Tank = "Tank";
    // Turret logic treats anything whose name contains "terrorist" as a foot soldier.
    public const string Soldier = SceneNames.Terrorist + "_Soldier";
    public const string Boss = "Boss_Fortress";

    /// <summary>
    /// Lists the keys Build accepts. A new enemy needs its constant, an entry here and an arm in
    /// Build, since nothing derives one from another.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } =
        [TurretSingle, TurretDual, TurretTriple, TurretQuad, MissileLauncher, WatchTower, Ship, Tanker, Tank, Soldier, Boss];

    /// <summary>
    /// Index g names the group with g + 1 points, the same order as BarrelLayout, so
    /// (int)BarrelLayout.triple = 2 gives "TripleGunlocation". Reordering either one breaks that
    /// match.
    /// </summary>
    public static readonly string[] GroupNames = ["singleGunlocation", "DoubleGunlocation", "TripleGunlocation", "QuadrapleGunlocation"];

    /// <summary>
    /// The match is exact and case-sensitive; any other name, null included, ends in the
    /// ArgumentException. Each call builds a new part tree with new meshes, so a caller that wants
    /// many copies should keep the result and spawn from it.
    /// </summary>
    public static ModelPart Build(string name, int seed) => name switch
    {
        TurretSingle => GunTurret(BarrelLayout.single, seed),
        TurretDual => GunTurret(BarrelLayout.Dual, seed),
        TurretTriple => GunTurret(BarrelLayout.triple, seed),
        TurretQuad => GunTurret(BarrelLayout.Quad, seed),
        MissileLauncher => BuildLauncher(seed),
        WatchTower => BuildWatchTower(seed),
        Ship => BuildShip(seed),
        Tanker => BuildTanker(seed),
        Tank => BuildTank(seed),
        Soldier => BuildSoldier(seed),
        Boss => BuildBoss(seed),
        _ => throw new ArgumentException($"no enemy named \"{name}\"", nameof(name)),
    };

    static Vector3 V(float x, float y, float z) => new(x, y, z);

    static Vector2 S(float w, float h) => new(w, h);

    /// <summary>
    /// Expression-bodied, so the palette is looked up at each use instead of being stored when the
    /// class loads.
    /// </summary>
    static Palette P => Palette.Enemy;

    /// <summary>Muzzle offsets (x, y) across the face of a gun for n barrels.</summary>
    public static Vector2[] BarrelOffsets(int n, float spacing) => n switch
    {
        1 => [Vector2.Zero],
        2 => [new(-spacing * 0.5f, 0), new(spacing * 0.5f, 0)],
        3 => [new(-spacing, 0), Vector2.Zero, new(spacing, 0)],
        _ => [new(-spacing * 0.5f, spacing * 0.5f), new(spacing * 0.5f, spacing * 0.5f), new(-spacing * 0.5f, -spacing * 0.5f), new(spacing * 0.5f, -spacing * 0.5f)],
    };

    /// <summary>Adds the four muzzle groups under an aiming part, at the face z, centred on (0, y).</summary>
    static void MuzzleGroups(ModelPart aim, float y, float z, float spacing)
    {
        // All four groups are made whatever the model draws, so a single-barrel turret also
        // carries a "QuadrapleGunlocation" with four points.
        for (var g = 0; g < 4; g++)
        {
            var group = aim.Add(new ModelPart(GroupNames[g]));
            // g + 1 runs from 1 to 4 and so reaches each arm of BarrelOffsets once; its last arm
            // is a catch-all that returns four offsets. Callers pass the spacing of the barrels
            // they draw, which is what puts the points in front of them.
            var offs = BarrelOffsets(g + 1, spacing);
            // Numbering restarts in each group, so "Barrel0" occurs four times under one aiming
            // part; search from the group, not from the model. With spacing 0.42 the four-point
            // group sits 0.21 above and below y.
            for (var i = 0; i < offs.Length; i++) group.AddPoint("Barrel" + i, V(offs[i].X, y + offs[i].Y, z));
        }
    }

    /// <summary>
    /// Part names such as "Hull" and "Base" recur between enemies, so the mesh gets its own name,
    /// which callers prefix with the enemy's.
    /// </summary>
    static ModelPart Part(string name, LowPolyBuilder b, string meshName) => new(name, b.ToMesh(meshName));

    // Gun turret: a concrete and steel pedestal, a rotating armoured head, 1–4 barrels.
    static ModelPart GunTurret(BarrelLayout layout, int seed)
    {
        // Base and head share this generator, so any draws the head makes continue where the base
        // stopped. Adding or moving shapes can therefore change how later ones look for the same
        // seed.
        var rng = new Rng(seed);
        var name = layout switch
        {
            BarrelLayout.single => TurretSingle,
            BarrelLayout.Dual => TurretDual,
            BarrelLayout.triple => TurretTriple,
            _ => TurretQuad,
        };
        var root = new ModelPart(name);
        var b = new LowPolyBuilder { jitter = rng };
        b.Cylinder(V(0, 0, 0), V(0, 0.6f, 0), 2.0f, 1.8f, 8, Palette.Concrete, Palette.Concrete);
        b.Cylinder(V(0, 0.6f, 0), V(0, 1.6f, 0), 1.2f, 1.0f, 8, P.primary, P.secondary);
        for (var i = 0; i < 4; i++)
        {
            // Quarter turns offset by 45 degrees put the blocks on the diagonals, at about x and z
            // = ±1.13. Their undersides are at 0.9 - 0.3 = 0.6, the top of the concrete.
            var a = MathF.PI * 0.5f * i + MathF.PI / 4f;
            b.Box(V(MathF.Cos(a) * 1.6f, 0.9f, MathF.Sin(a) * 1.6f), V(0.5f, 0.6f, 0.5f), P.dark);
        }
        root.Add(Part("Base", b, name + "_Base"));
        // The pivot is on the root's vertical axis at height 2.2. Shapes in the head builder are
        // measured from here, so its y = 0 is 2.2 above the ground.
        var head = root.Add(new ModelPart("RotateObject") { localPosition = V(0, 2.2f, 0) });
        var h = new LowPolyBuilder { jitter = rng };
        h.Taper(V(0, 0, -0.2f), V(2.0f, 1.2f, 2.2f), S(0.75f, 0.7f), P.primary);
        h.Box(V(0, 0.65f, -0.6f), V(0.6f, 0.25f, 0.6f), P.dark);
        h.Box(V(1.02f, 0, -0.2f), V(0.06f, 0.35f, 1.4f), P.accent);
        h.Box(V(-1.02f, 0, -0.2f), V(0.06f, 0.35f, 1.4f), P.accent);
        // Relies on the enum values running 0 to 3: triple is 2, which gives 3 barrels.
        var n = (int)layout + 1;
        var spacing = 0.42f;
        var offs = BarrelOffsets(n, spacing);
        // The face plate grows with the gaps between barrels: 0.6 wide for one, 1.02 for two, 1.44
        // for three. Four barrels form a 2 by 2 grid with a single gap across, so the width
        // returns to 1.02 and the height rises to 0.85 to cover both rows.
        h.Box(V(0, 0, 0.95f), V(0.4f + spacing * (n == 4 ? 1 : n - 1) + 0.2f, n == 4 ? 0.85f : 0.5f, 0.3f), P.dark);
        foreach (var o in offs)
        {
            h.Cylinder(V(o.X, o.Y, 1.0f), V(o.X, o.Y, 3.0f), 0.11f, 0.09f, 6, P.metal);
            h.Cylinder(V(o.X, o.Y, 3.0f), V(o.X, o.Y, 3.3f), 0.14f, 0.14f, 6, P.dark);
        }
        head.Add(Part("Head", h, name + "_Head"));
        // The barrel tips end at z = 3.3, so the points sit 0.05 in front of them. Lengthen the
        // barrels and this value has to follow.
        MuzzleGroups(head, 0, 3.35f, spacing);
        root.AddPoint("EnemyTarget", V(0, 2.0f, 0));
        return root;
    }

    // Missile launcher: a tracked pad with a tilting box of four missiles.
    static ModelPart BuildLauncher(int seed)
    {
        var rng = new Rng(seed);
        var root = new ModelPart(MissileLauncher);
        var b = new LowPolyBuilder { jitter = rng };
        b.Box(V(0, 0.5f, 0), V(3.0f, 1.0f, 4.2f), P.primary, P.primary, P.dark);
        b.Box(V(1.7f, 0.45f, 0), V(0.5f, 0.9f, 4.4f), P.dark);
        b.Box(V(-1.7f, 0.45f, 0), V(0.5f, 0.9f, 4.4f), P.dark);
        b.Cylinder(V(0, 1.0f, 0), V(0, 1.4f, 0), 0.9f, 0.8f, 8, P.secondary);
        b.Box(V(0, 1.3f, -1.6f), V(2.2f, 0.5f, 0.8f), P.secondary);
        root.Add(Part("Base", b, MissileLauncher + "_Base"));
        // The mount under the pod reaches down to 2.1 - 0.9 = 1.2, inside the pedestal that ends
        // at 1.4, so no gap shows between them.
        var head = root.Add(new ModelPart("RotateObject") { localPosition = V(0, 2.1f, 0) });
        var h = new LowPolyBuilder { jitter = rng };
        // An open cradle: a base plate, two side cheeks and four missiles on rails, visible from every side.
        h.Box(V(0, -0.62f, -0.2f), V(2.0f, 0.16f, 2.8f), P.primary);
        h.Box(V(1.0f, -0.05f, -0.2f), V(0.12f, 1.3f, 2.6f), P.primary);
        h.Box(V(-1.0f, -0.05f, -0.2f), V(0.12f, 1.3f, 2.6f), P.primary);
        h.Box(V(0, -0.05f, -1.45f), V(2.0f, 1.3f, 0.12f), P.secondary);
        h.Box(V(0, -0.75f, -0.3f), V(0.6f, 0.3f, 0.6f), P.dark);
        // Spacing 0.8 puts the missiles at x and y = ±0.4. The muzzle groups below repeat the same
        // 0.8 and must change with it.
        foreach (var o in BarrelOffsets(4, 0.8f))
        {
            // The rail's top is 0.17 below the missile's axis, which equals the missile's radius,
            // so the missile rests on it.
            h.Box(V(o.X, o.Y - 0.2f, -0.1f), V(0.12f, 0.06f, 2.6f), P.dark);
            h.Cylinder(V(o.X, o.Y, -1.4f), V(o.X, o.Y, 1.2f), 0.17f, 0.17f, 7, Palette.Medic, P.dark);
            h.Cylinder(V(o.X, o.Y, 1.2f), V(o.X, o.Y, 1.65f), 0.17f, 0f, 7, P.accent);
            // Two crossed plates make four fins; each is 0.5 across and so stands 0.08 out from
            // the 0.17 radius body.
            h.Box(V(o.X, o.Y, -1.2f), V(0.5f, 0.04f, 0.25f), P.dark); // tail fins
            h.Box(V(o.X, o.Y, -1.2f), V(0.04f, 0.5f, 0.25f), P.dark);
        }
        h.Box(V(1.07f, 0.3f, -0.2f), V(0.04f, 0.3f, 2.0f), P.accent);
        h.Box(V(-1.07f, 0.3f, -0.2f), V(0.04f, 0.3f, 2.0f), P.accent);
        head.Add(Part("Pod", h, MissileLauncher + "_Pod"));
        // The nose tips are at z = 1.65, just behind these points. Only the four-point group meets
        // the missiles one to one; the two-point group lies at y = 0, between the upper and lower
        // rows.
        MuzzleGroups(head, 0, 1.7f, 0.8f);
        root.AddPoint("EnemyTarget", V(0, 1.8f, 0));
        return root;
    }

    // Watch tower: four splayed legs, braces, a hut with a pitched roof and a searchlight.
    static ModelPart BuildWatchTower(int seed)
    {
        var rng = new Rng(seed);
        var root = new ModelPart(WatchTower);
        var b = new LowPolyBuilder { jitter = rng };
        // Floor height of the hut. The legs, hut and roof follow it, but the ladder is written out
        // for 8 and the brace heights are fixed, so those need editing by hand if it changes.
        var top = 8f;
        foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
        {
            b.Cylinder(V(x * 1.8f, 0, z * 1.8f), V(x * 1.1f, top, z * 1.1f), 0.16f, 0.12f, 5, P.dark);
        }
        for (var k = 0; k < 3; k++)
        {
            var y = 1.5f + k * 2.2f;
            // Follows the lean of the legs, which go from 1.8 at the ground to 1.1 at the top,
            // hence the 0.7. At y = 3.7 this gives about 1.48. Change the leg ends and this line
            // must change too, or the braces miss them.
            var r = 1.8f - 0.7f * y / top;
            b.Box(V(0, y, r), V(r * 2f, 0.12f, 0.12f), P.dark);
            b.Box(V(0, y, -r), V(r * 2f, 0.12f, 0.12f), P.dark);
            b.Box(V(r, y, 0), V(0.12f, 0.12f, r * 2f), P.dark);
            b.Box(V(-r, y, 0), V(0.12f, 0.12f, r * 2f), P.dark);
        }
        b.Box(V(0, top + 0.1f, 0), V(3.2f, 0.25f, 3.2f), P.primary);
        // Half-height walls, open window band, corner posts, roof.
        b.Box(V(0, top + 0.7f, 1.5f), V(3.0f, 1.0f, 0.12f), P.primary);
        b.Box(V(0, top + 0.7f, -1.5f), V(3.0f, 1.0f, 0.12f), P.primary);
        b.Box(V(1.5f, top + 0.7f, 0), V(0.12f, 1.0f, 3.0f), P.primary);
        b.Box(V(-1.5f, top + 0.7f, 0), V(0.12f, 1.0f, 3.0f), P.primary);
        // The walls stop at top + 1.2 and the roof starts at top + 2.5; the posts span that open
        // band and run 0.1 into the roof.
        foreach (var (x, z) in new[] { (-1.45f, -1.45f), (1.45f, -1.45f), (1.45f, 1.45f), (-1.45f, 1.45f) })
            b.Box(V(x, top + 1.4f, z), V(0.15f, 2.4f, 0.15f), P.dark);
        b.Taper(V(0, top + 2.95f, 0), V(3.8f, 0.9f, 3.8f), S(0.05f, 0.05f), P.secondary);
        b.Cylinder(V(1.2f, top + 1.5f, 1.2f), V(1.5f, top + 1.4f, 1.6f), 0.22f, 0.3f, 6, P.metal, P.light);
        b.Box(V(0, 4f, 1.9f), V(0.6f, 8f, 0.08f), P.metal); // ladder
        b.Cylinder(V(-1.2f, top + 3.3f, -1.2f), V(-1.2f, top + 5f, -1.2f), 0.03f, 0.03f, 4, P.metal);
        b.Box(V(-1.2f, top + 4.75f, -0.95f), V(0.04f, 0.35f, 0.5f), P.accent); // flag
        // The whole tower, searchlight included, is one mesh. It has no "RotateObject" and no
        // muzzle groups, so nothing on it can be turned separately.
        root.Add(Part("Tower", b, WatchTower + "_Tower"));
        root.AddPoint("EnemyTarget", V(0, top + 1f, 0));
        return root;
    }

    // Patrol gunboat: pointed hull with a red waterline, bridge, mast with radar, bow gun.
    static ModelPart BuildShip(int seed)
    {
        var rng = new Rng(seed);
        var root = new ModelPart(Ship);
        var b = new LowPolyBuilder { jitter = rng };
        // The two hull sections meet at z = 5 with the same centre and size, which closes the
        // seam; edit both ends together. The hull extends below y = 0, unlike the ground vehicles,
        // so the root's origin is not the bottom of the model.
        b.Loft(V(0, -0.4f, -9f), S(5.0f, 1.6f), V(0, -0.2f, 5f), S(5.2f, 2.0f), Palette.Hull);
        b.Loft(V(0, -0.2f, 5f), S(5.2f, 2.0f), V(0, 0.4f, 11f), S(0.2f, 1.0f), Palette.Hull);
        // The strip's top is at -1.15 and the hull's underside at -1.2, so they overlap slightly
        // instead of sharing a face.
        b.Loft(V(0, -1.45f, -9f), S(4.6f, 0.6f), V(0, -1.45f, 5f), S(4.8f, 0.6f), Palette.Waterline);
        b.Loft(V(0, -1.45f, 5f), S(4.8f, 0.6f), V(0, -0.6f, 10.5f), S(0.2f, 0.3f), Palette.Waterline);
        b.Box(V(0, 0.85f, -1f), V(4.6f, 0.1f, 15f), P.primary);
        b.Box(V(0, 2.0f, -3.5f), V(3.4f, 2.2f, 5f), Palette.Wall, Palette.WallShade, Palette.WallShade);
        b.Box(V(0, 3.6f, -2.6f), V(2.8f, 1.1f, 2.6f), Palette.Wall);
        // The bridge front is at z = -1.3; the glass reaches -1.255, standing just proud of the
        // wall so that it stays visible.
        b.Box(V(0, 3.7f, -1.28f), V(2.6f, 0.45f, 0.05f), P.glass);
        b.Box(V(0, 4.2f, -2.6f), V(3.0f, 0.12f, 2.8f), P.secondary);
        b.Cylinder(V(0, 4.2f, -3.3f), V(0, 8.0f, -3.3f), 0.1f, 0.06f, 5, P.metal);
        b.Box(V(0, 6.6f, -3.3f), V(1.6f, 0.08f, 0.08f), P.metal);
        b.Box(V(0, 7.6f, -3.3f), V(1.3f, 0.25f, 0.12f), P.dark);
        b.Cylinder(V(0, 3.2f, -6.3f), V(0, 4.6f, -6.6f), 0.5f, 0.45f, 8, P.secondary, P.dark);
        b.Box(V(2.35f, 1.2f, 2f), V(0.06f, 0.6f, 6f), P.metal);
        b.Box(V(-2.35f, 1.2f, 2f), V(0.06f, 0.6f, 6f), P.metal);
        root.Add(Part("Hull", b, Ship + "_Hull"));
        // The pivot is on the foredeck, so the gun turns about its own mount. The mount's foot is
        // at 1.5 - 0.6 = 0.9, exactly the deck's top.
        var gun = root.Add(new ModelPart("RotateObject") { localPosition = V(0, 1.5f, 4.5f) });
        var g = new LowPolyBuilder { jitter = rng };
        g.Cylinder(V(0, -0.6f, 0), V(0, -0.2f, 0), 1.1f, 1.0f, 8, P.dark);
        g.Taper(V(0, 0.25f, 0), V(1.5f, 0.9f, 1.8f), S(0.7f, 0.6f), Palette.Wall);
        g.Cylinder(V(0.2f, 0.2f, 0.8f), V(0.2f, 0.2f, 3.0f), 0.1f, 0.09f, 6, P.metal);
        g.Cylinder(V(-0.2f, 0.2f, 0.8f), V(-0.2f, 0.2f, 3.0f), 0.1f, 0.09f, 6, P.metal);
        gun.Add(Part("Gun", g, Ship + "_Gun"));
        // Spacing 0.4 gives the two-point group x = ±0.2, matching the twin barrels, whose tips
        // end at z = 3.0.
        MuzzleGroups(gun, 0.2f, 3.05f, 0.4f);
        root.AddPoint("EnemyTarget", V(0, 2f, -2f));
        return root;
    }

    /// <summary>
    /// Adds a mirrored pair at x and -x for each entry of zs; an empty array adds nothing. Passing
    /// y equal to r puts the wheels on the ground at y = 0.
    /// </summary>
    static void Wheels(LowPolyBuilder b, float x, float y, float r, float[] zs)
    {
        foreach (var z in zs)
        {
            b.Cylinder(V(x - 0.3f, y, z), V(x + 0.3f, y, z), r, r, 8, Palette.Tyre, P.metal);
            b.Cylinder(V(-x - 0.3f, y, z), V(-x + 0.3f, y, z), r, r, 8, Palette.Tyre, P.metal);
        }
    }

    // Fuel tanker truck: cab, chassis, a long round tank with hazard bands.
    static ModelPart BuildTanker(int seed)
    {
        var rng = new Rng(seed);
        var root = new ModelPart(Tanker);
        var b = new LowPolyBuilder { jitter = rng };
        b.Box(V(0, 0.9f, -0.5f), V(2.2f, 0.35f, 8.5f), P.dark);
        b.Box(V(0, 1.9f, 3.0f), V(2.4f, 1.7f, 1.8f), P.secondary);
        b.Taper(V(0, 3.05f, 3.0f), V(2.4f, 0.6f, 1.8f), S(0.95f, 0.7f), P.secondary, S(0, -0.2f));
        b.Box(V(0, 2.5f, 3.92f), V(2.0f, 0.7f, 0.05f), P.glass);
        b.Box(V(0, 1.2f, 3.95f), V(2.3f, 0.4f, 0.1f), P.metal);
        b.Cylinder(V(0, 2.3f, -4.4f), V(0, 2.3f, 1.8f), 1.25f, 1.25f, 10, Palette.Concrete, P.metal);
        // The bands have radius 1.28 against the tank's 1.25, so they show as raised rings instead
        // of vanishing inside it.
        b.Cylinder(V(0, 2.3f, -2.0f), V(0, 2.3f, -1.6f), 1.28f, 1.28f, 10, P.accent);
        b.Cylinder(V(0, 2.3f, 0.2f), V(0, 2.3f, 0.6f), 1.28f, 1.28f, 10, P.accent);
        b.Box(V(0, 3.6f, -1.2f), V(0.6f, 0.2f, 1.2f), P.metal);
        Wheels(b, 1.1f, 0.6f, 0.6f, [2.9f, -2.0f, -3.4f]);
        root.Add(Part("Body", b, Tanker + "_Body"));
        root.AddPoint("EnemyTarget", V(0, 2f, 0));
        return root;
    }

    // Battle tank: sloped hull, tracks with road wheels, turret with a long gun.
    static ModelPart BuildTank(int seed)
    {
        var rng = new Rng(seed);
        var root = new ModelPart(Tank);
        var b = new LowPolyBuilder { jitter = rng };
        // This section and the sloped nose share their centre and size at z = 2.2, so the hull
        // closes without a step.
        b.Loft(V(0, 1.1f, -3.2f), S(3.0f, 1.0f), V(0, 1.2f, 2.2f), S(3.0f, 1.1f), P.primary);
        b.Loft(V(0, 1.2f, 2.2f), S(3.0f, 1.1f), V(0, 0.95f, 3.4f), S(2.8f, 0.3f), P.primary);
        foreach (var x in new[] { -1.75f, 1.75f })
        {
            b.Loft(V(x, 0.65f, -3.4f), S(0.8f, 1.1f), V(x, 0.65f, 3.0f), S(0.8f, 1.1f), P.dark);
            for (var k = 0; k < 5; k++)
            {
                // Gives wheel centres at -2.6, -1.3, 0, 1.3 and 2.6. The wheels are 0.9 wide
                // against 0.8 for the track, so 0.05 shows on either side.
                var z = -2.6f + k * 1.3f;
                b.Cylinder(V(x - 0.45f, 0.55f, z), V(x + 0.45f, 0.55f, z), 0.45f, 0.45f, 7, P.metal, P.metal);
            }
            b.Box(V(x, 1.3f, -0.2f), V(0.9f, 0.08f, 6.6f), P.secondary);
        }
        b.Box(V(0, 1.55f, -3.0f), V(2.2f, 0.5f, 0.6f), P.dark);
        root.Add(Part("Hull", b, Tank + "_Hull"));
        var turret = root.Add(new ModelPart("RotateObject") { localPosition = V(0, 2.1f, -0.3f) });
        var t = new LowPolyBuilder { jitter = rng };
        t.Taper(V(0, 0, -0.2f), V(2.3f, 0.8f, 2.8f), S(0.8f, 0.75f), P.primary);
        t.Box(V(0, 0.1f, -1.75f), V(1.9f, 0.6f, 0.6f), P.secondary);
        t.Cylinder(V(0, 0.05f, 1.0f), V(0, 0.05f, 4.6f), 0.13f, 0.11f, 7, P.metal);
        t.Cylinder(V(0, 0.05f, 2.6f), V(0, 0.05f, 3.1f), 0.18f, 0.18f, 7, P.dark);
        t.Cylinder(V(0.5f, 0.45f, -0.5f), V(0.5f, 0.75f, -0.5f), 0.35f, 0.3f, 7, P.dark);
        t.Box(V(1.17f, 0.05f, -0.2f), V(0.05f, 0.3f, 1.2f), P.accent);
        t.Box(V(-1.17f, 0.05f, -0.2f), V(0.05f, 0.3f, 1.2f), P.accent);
        turret.Add(Part("Turret", t, Tank + "_Turret"));
        // The gun is drawn on x = 0 at height 0.05 and ends at z = 4.6, so the one-point group
        // lies on its axis, 0.1 past the tip. The other groups spread around that axis although
        // one gun is drawn.
        MuzzleGroups(turret, 0.05f, 4.7f, 0.35f);
        root.AddPoint("EnemyTarget", V(0, 1.6f, 0));
        return root;
    }

    // Foot soldier: legs stay, the upper body with the rifle turns to aim.
    static ModelPart BuildSoldier(int seed)
    {
        var rng = new Rng(seed);
        var root = new ModelPart(Soldier);
        var b = new LowPolyBuilder { jitter = rng };
        var cloth = P.primary * 0.8f;
        b.Box(V(-0.17f, 0.45f, 0), V(0.24f, 0.9f, 0.28f), cloth);
        // Set 0.05 ahead of the other leg for a slight stride; its boot is shifted by the same
        // amount.
        b.Box(V(0.17f, 0.45f, 0.05f), V(0.24f, 0.9f, 0.28f), cloth);
        b.Box(V(-0.17f, 0.06f, 0.06f), V(0.26f, 0.12f, 0.4f), P.dark);
        b.Box(V(0.17f, 0.06f, 0.11f), V(0.26f, 0.12f, 0.4f), P.dark);
        root.Add(Part("Legs", b, Soldier + "_Legs"));
        // Rifle, arms and head hang from this waist pivot, so aiming turns them together and
        // leaves the legs as they are.
        var upper = root.Add(new ModelPart("RotateObject") { localPosition = V(0, 0.95f, 0) });
        var u = new LowPolyBuilder { jitter = rng };
        u.Taper(V(0, 0.35f, 0), V(0.62f, 0.7f, 0.36f), S(1.1f, 1f), P.primary);
        u.Box(V(0, 0.2f, 0.02f), V(0.66f, 0.12f, 0.4f), P.dark); // belt
        u.Box(V(0, 0.8f, 0), V(0.16f, 0.12f, 0.16f), Palette.Bark);
        u.Ellipsoid(V(0, 1.02f, 0), V(0.17f, 0.2f, 0.18f), 4, 6, Palette.Bark);
        u.Ellipsoid(V(0, 1.12f, -0.02f), V(0.2f, 0.14f, 0.21f), 3, 7, P.secondary); // head wrap
        u.Box(V(0.38f, 0.45f, 0.2f), V(0.14f, 0.14f, 0.5f), P.primary); // arms forward
        u.Box(V(-0.38f, 0.45f, 0.25f), V(0.14f, 0.14f, 0.55f), P.primary);
        u.Box(V(0.05f, 0.45f, 0.55f), V(0.08f, 0.12f, 1.0f), P.dark); // rifle
        u.Box(V(0.05f, 0.35f, 0.45f), V(0.07f, 0.2f, 0.1f), P.dark);
        upper.Add(Part("Body", u, Soldier + "_Body"));
        // The rifle is centred at height 0.45 and ends at z = 1.05, so the points are level with
        // it and 0.05 ahead.
        MuzzleGroups(upper, 0.45f, 1.1f, 0.1f);
        root.AddPoint("EnemyTarget", V(0, 1.1f, 0));
        return root;
    }

    // Boss: a land fortress on four tracks with a twin-cannon main turret, two gun turrets and a radar.
    static ModelPart BuildBoss(int seed)
    {
        var rng = new Rng(seed);
        var root = new ModelPart(Boss);
        var b = new LowPolyBuilder { jitter = rng };
        foreach (var x in new[] { -5.5f, 5.5f })
        {
            foreach (var z in new[] { -5.5f, 5.5f })
            {
                b.Loft(V(x, 1.2f, z - 4.0f), S(2.4f, 2.4f), V(x, 1.2f, z + 4.0f), S(2.4f, 2.4f), P.dark);
                // Wheel centres fall at -3, -1, 1 and 3 from the middle of the track, inside its 8
                // units of length.
                for (var k = 0; k < 4; k++)
                    b.Cylinder(V(x - 1.3f, 1.0f, z - 3f + k * 2f), V(x + 1.3f, 1.0f, z - 3f + k * 2f), 0.9f, 0.9f, 8, P.metal);
            }
        }
        b.Loft(V(0, 3.6f, -11f), S(11f, 3.0f), V(0, 3.8f, 9f), S(11.5f, 3.4f), P.primary);
        b.Loft(V(0, 3.8f, 9f), S(11.5f, 3.4f), V(0, 3.0f, 12.5f), S(9f, 1.2f), P.primary);
        b.Box(V(0, 5.9f, -3f), V(8f, 1.4f, 12f), P.secondary);
        b.Box(V(5.8f, 4.2f, 0), V(0.12f, 0.8f, 16f), P.accent);
        b.Box(V(-5.8f, 4.2f, 0), V(0.12f, 0.8f, 16f), P.accent);
        // Command tower and radar.
        b.Box(V(0, 8.2f, -7f), V(4f, 3.2f, 3.5f), P.primary);
        b.Box(V(0, 8.8f, -5.22f), V(3.4f, 0.6f, 0.06f), P.light);
        b.Cylinder(V(0, 9.8f, -7f), V(0, 12.2f, -7f), 0.25f, 0.2f, 6, P.metal);
        // System.Numerics applies the left matrix first: the dish tilts about its own centre, then
        // moves to the mast top. In the other order the tilt would swing it around the model's
        // origin.
        b.With(Matrix4x4.CreateRotationX(-0.4f) * Matrix4x4.CreateTranslation(0, 12.4f, -7f), m =>
            m.Cylinder(V(0, -0.2f, 0), V(0, 0.3f, 0), 1.8f, 2.2f, 10, P.metal, P.dark));
        // The stacks and the two small guns go into the hull mesh, so these guns keep facing +z
        // and get no muzzle points of their own.
        foreach (var x in new[] { -3.5f, 3.5f })
        {
            b.Cylinder(V(x, 6.6f, -10f), V(x, 9.5f, -10.5f), 0.6f, 0.5f, 8, P.dark, P.dark);
            b.Box(V(x, 7f, 5.5f), V(1.6f, 0.8f, 1.6f), P.dark);
            b.Cylinder(V(x, 7.2f, 6f), V(x, 7.2f, 9f), 0.15f, 0.12f, 6, P.metal);
        }
        root.Add(Part("Hull", b, Boss + "_Hull"));
        var main = root.Add(new ModelPart("RotateObject") { localPosition = V(0, 7.6f, 1.5f) });
        var t = new LowPolyBuilder { jitter = rng };
        t.Taper(V(0, 0.6f, -0.5f), V(5.5f, 2.2f, 6f), S(0.8f, 0.75f), P.primary);
        t.Box(V(0, 1.9f, -1.5f), V(1.6f, 0.6f, 1.6f), P.dark);
        t.Box(V(2.77f, 0.6f, -0.5f), V(0.06f, 0.6f, 3f), P.accent);
        t.Box(V(-2.77f, 0.6f, -0.5f), V(0.06f, 0.6f, 3f), P.accent);
        foreach (var x in new[] { -1.0f, 1.0f })
        {
            t.Cylinder(V(x, 0.6f, 2.4f), V(x, 0.6f, 9.0f), 0.35f, 0.3f, 8, P.metal);
            t.Cylinder(V(x, 0.6f, 8.2f), V(x, 0.6f, 9.2f), 0.45f, 0.45f, 8, P.dark);
        }
        main.Add(Part("MainTurret", t, Boss + "_MainTurret"));
        // Spacing 2.0 puts the two-point group at x = ±1, in line with the cannons, whose tips end
        // at z = 9.2. The one-point group lies midway between them.
        MuzzleGroups(main, 0.6f, 9.3f, 2.0f);
        root.AddPoint("EnemyTarget", V(0, 6f, 0));
        return root;
    }
}
