/*
 * Builds every prop from primitives at run time, so the models come from a name and a seed and not
 * from asset files. Build picks a builder by name; that builder describes its shape in a callback,
 * and Single runs the callback at once on a fresh LowPolyBuilder and wraps the mesh in a small
 * part tree. Builders with random shapes keep their own Rng, apart from the one that varies face
 * shades, so shading draws never shift the shape. Draws come from one sequence, so adding,
 * removing or reordering a Range call changes the later values for the same seed.
 */
using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game.Assets.Models;

/// <summary>Pickups, projectiles and scenery. Projectiles fly along +z; missiles have an "Exhaust" point at the tail.</summary>
public static class Props
{
    public const string HealthPickup = SceneNames.HealthPickup;
    public const string PlayerBullet = SceneNames.PlayerBullet;
    public const string EnemyBullet = SceneNames.EnemyBullet;
    public const string PlayerMissile = SceneNames.PlayerMissile;
    public const string EnemyMissile = SceneNames.EnemyMissile;
    /// <summary>
    /// These strings serve as the key in Build, the name of the root part and the name of the mesh.
    /// </summary>
    public const string PineTree = "Tree_Pine";
    public const string BroadTree = "Tree_Broadleaf";
    public const string PalmTree = "Tree_Palm";
    public const string Rock = "Rock";
    public const string House = "Building_House";
    public const string Bunker = "Building_Bunker";
    public const string Hangar = "Building_Hangar";
    public const string Cloud = "Cloud";

    /// <summary>Group names the quality switch looks for.</summary>
    public const string TreesParent = SceneNames.TreesParent;
    public const string Clouds = SceneNames.Clouds;

    /// <summary>
    /// Holds one entry for each case in Build; a new prop has to be added in both places, or code
    /// that walks this list will miss it.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } =
        [HealthPickup, PlayerBullet, EnemyBullet, PlayerMissile, EnemyMissile, PineTree, BroadTree, PalmTree, Rock, House, Bunker, Hangar, Cloud];

    /// <summary>
    /// For the pickup, projectiles, bunker and hangar the seed changes only the face shades; the
    /// trees, rock, house and cloud also take their dimensions from it. An unknown name throws.
    /// </summary>
    public static ModelPart Build(string name, int seed) => name switch
    {
        HealthPickup => BuildHealth(seed),
        PlayerBullet => Single(name, seed, b => b.Cylinder(V(0, 0, -0.9f), V(0, 0, 0.5f), 0.03f, 0.07f, 5, Palette.Tracer, Palette.Medic)),
        EnemyBullet => Single(name, seed, b =>
        {
            b.Ellipsoid(Vector3.Zero, new Vector3(0.18f), 3, 6, Palette.EnemyShot);
            // Radius 0 at the rear takes the cone branch of Cylinder, so the trail ends in a point
            // without a cap, and its wide end starts inside the ball to leave no gap.
            b.Cylinder(V(0, 0, -0.9f), V(0, 0, -0.05f), 0f, 0.14f, 6, Palette.EnemyShot * 0.85f);
        }),
        PlayerMissile => Missile(name, seed, Palette.Medic, Palette.Gunship.primary, Palette.Gunship.dark, 0.13f, 1.6f),
        EnemyMissile => Missile(name, seed, Palette.Enemy.secondary, Palette.Enemy.primary, Palette.Enemy.dark, 0.17f, 2.0f),
        PineTree => Pine(seed),
        BroadTree => Broadleaf(seed),
        PalmTree => Palm(seed),
        Rock => BuildRock(seed),
        House => BuildHouse(seed),
        Bunker => BuildBunker(seed),
        Hangar => BuildHangar(seed),
        Cloud => BuildCloud(seed),
        _ => throw new ArgumentException($"no prop named \"{name}\"", nameof(name)),
    };

    static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// The root carries no geometry itself; the mesh hangs below it in a child called "Mesh", which
    /// lets a caller such as Missile add points beside it.
    /// </summary>
    static ModelPart Single(string name, int seed, Action<LowPolyBuilder> build)
    {
        var b = new LowPolyBuilder { jitter = new Rng(seed) };
        build(b);
        var root = new ModelPart(name);
        root.Add(new ModelPart("Mesh", b.ToMesh(name)));
        return root;
    }

    static ModelPart BuildHealth(int seed) => Single(HealthPickup, seed, b =>
    {
        b.Box(V(0, 0, 0), V(1.4f, 1.0f, 1.0f), Palette.Medic);
        b.Box(V(0, 0.56f, 0), V(0.9f, 0.12f, 0.28f), Palette.MedicCross);
        b.Box(V(0, 0.56f, 0), V(0.28f, 0.12f, 0.7f), Palette.MedicCross);
        // The plates span 0.49 to 0.55 from the centre while the case ends at 0.5, so they are
        // sunk slightly and their outer faces do not coincide with the case.
        foreach (var z in new[] { -0.52f, 0.52f })
        {
            b.Box(V(0, 0, z), V(0.7f, 0.22f, 0.06f), Palette.MedicCross);
            b.Box(V(0, 0, z), V(0.22f, 0.7f, 0.06f), Palette.MedicCross);
        }
        b.Box(V(0, 0.62f, 0), V(0.5f, 0.06f, 0.12f), Palette.Medic * 0.8f); // handle
    });

    /// <summary>
    /// All lengths scale with len and r, centred near the origin with the nose towards +z. With len
    /// 1.6 and r 0.13 the body runs from -0.8 to 0.56, the nose tip reaches 1.06 and the nozzle
    /// ends at about -0.93.
    /// </summary>
    static ModelPart Missile(string name, int seed, Color body, Color band, Color fins, float r, float len)
    {
        var root = Single(name, seed, b =>
        {
            b.Cylinder(V(0, 0, -len * 0.5f), V(0, 0, len * 0.35f), r, r, 8, body, fins);
            b.Cylinder(V(0, 0, len * 0.35f), V(0, 0, len * 0.5f + r * 2f), r, 0f, 8, band);
            // The 5% larger radius lifts the band off the body, since equal radii would put both
            // surfaces in the same place.
            b.Cylinder(V(0, 0, -len * 0.2f), V(0, 0, -len * 0.1f), r * 1.05f, r * 1.05f, 8, band);
            b.Cylinder(V(0, 0, -len * 0.58f), V(0, 0, -len * 0.5f), r * 0.7f, r * 0.9f, 8, fins);
            for (var i = 0; i < 4; i++)
            {
                // Gives 45, 135, 225 and 315 degrees, so the fins form an X.
                var a = MathF.PI * 0.5f * i + MathF.PI / 4f;
                // Each fin is modelled upright on +y and then turned about z. It spans 0.8r to
                // 2.8r from the axis, so its root is buried in the body, and the shortened tip is
                // shifted backwards for a swept edge.
                b.With(Matrix4x4.CreateRotationZ(a), m =>
                    m.Taper(V(0, r * 1.8f, -len * 0.4f), V(0.02f, r * 2f, len * 0.2f), new Vector2(1f, 0.4f), fins, new Vector2(0, -len * 0.05f)));
            }
        });
        // Lies just behind the nozzle and is turned half round about y, so its own +z points
        // backwards, out of the tail.
        root.AddPoint("Exhaust", V(0, 0, -len * 0.6f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        return root;
    }

    static ModelPart Pine(int seed)
    {
        var rng = new Rng(seed);
        var h = rng.Range(5f, 8f);
        return Single(PineTree, seed, b =>
        {
            b.Cylinder(V(0, 0, 0), V(0, h * 0.3f, 0), 0.22f, 0.16f, 5, Palette.Bark);
            var tiers = 3;
            for (var i = 0; i < tiers; i++)
            {
                // Tiers start at 0.2h, 0.45h and 0.7h and are each 0.45h tall, so they overlap.
                // The lowest hides the trunk's end at 0.3h, and the top one ends at 1.15h, making
                // the tree taller than h.
                var y0 = h * (0.2f + 0.25f * i);
                var rr = (1.8f - 0.45f * i) * rng.Range(0.85f, 1.1f);
                b.Cylinder(V(0, y0, 0), V(0, y0 + h * 0.45f, 0), rr, 0f, 7, i % 2 == 0 ? Palette.Pine : Palette.Pine * 1.12f, Palette.Pine * 0.7f);
            }
        });
    }

    static ModelPart Broadleaf(int seed)
    {
        var rng = new Rng(seed);
        var h = rng.Range(3.5f, 5f);
        return Single(BroadTree, seed, b =>
        {
            b.Cylinder(V(0, 0, 0), V(0, h * 0.6f, 0), 0.28f, 0.2f, 6, Palette.Bark);
            // The trunk ends at 0.6h, inside this crown centred at 0.75h. The size factor is drawn
            // before the surface noise because arguments are evaluated before the call.
            b.Ellipsoid(V(0, h * 0.75f, 0), new Vector3(2.0f, 1.6f, 2.0f) * rng.Range(0.85f, 1.15f), 4, 7, Palette.Leaf, 0.12f, rng,
                Palette.LeafDark);
            b.Ellipsoid(V(rng.Range(-0.9f, 0.9f), h * 0.95f, rng.Range(-0.9f, 0.9f)), new Vector3(1.2f, 1.0f, 1.2f), 3, 6, Palette.Leaf * 1.1f,
                0.1f, rng);
        });
    }

    static ModelPart Palm(int seed)
    {
        var rng = new Rng(seed);
        var h = rng.Range(5f, 7f);
        var lean = rng.Range(0.3f, 0.9f);
        return Single(PalmTree, seed, b =>
        {
            var segs = 5;
            for (var i = 0; i < segs; i++)
            {
                float y0 = h * i / segs, y1 = h * (i + 1) / segs;
                // Squaring the fraction bends the trunk more towards the top; the last segment
                // ends exactly at x = lean, where the fronds attach.
                float x0 = lean * MathF.Pow(i / (float)segs, 2f), x1 = lean * MathF.Pow((i + 1) / (float)segs, 2f);
                // Each segment's end radius equals the next one's start radius (0.22 to 0.20, then
                // 0.20 to 0.18), so the trunk has no steps.
                b.Cylinder(V(x0, y0, 0), V(x1, y1, 0), 0.22f - 0.02f * i, 0.2f - 0.02f * i, 5, i % 2 == 0 ? Palette.Bark : Palette.Bark * 1.15f);
            }
            var top = V(lean, h, 0);
            var fronds = 6;
            for (var i = 0; i < fronds; i++)
            {
                var a = MathF.PI * 2f * i / fronds + rng.Range(-0.2f, 0.2f);
                // Order matters: the frond starts at x = 0 and extends along +x, is tilted down
                // about z, then turned around the trunk, and only then moved to the top.
                b.With(Matrix4x4.CreateRotationZ(-0.35f) * Matrix4x4.CreateRotationY(a) * Matrix4x4.CreateTranslation(top), m =>
                    m.Taper(V(1.3f, -0.3f, 0), V(2.6f, 0.08f, 0.8f), new Vector2(1f, 0.2f), Palette.Leaf));
            }
        });
    }

    static ModelPart BuildRock(int seed)
    {
        var rng = new Rng(seed);
        var s = new Vector3(rng.Range(1.2f, 2.2f), rng.Range(0.8f, 1.4f), rng.Range(1.1f, 2f));
        // The centre sits at 0.45 of the vertical radius, so the lower part is below y = 0 and the
        // rock looks embedded in the ground.
        return Single(Rock, seed, b => b.Ellipsoid(V(0, s.Y * 0.45f, 0), s, 4, 7, Palette.Rock, 0.22f, rng, Palette.RockDark));
    }

    static ModelPart BuildHouse(int seed)
    {
        var rng = new Rng(seed);
        var w = rng.Range(5f, 7f);
        var d = rng.Range(6f, 9f);
        var h = rng.Range(3f, 4f);
        return Single(House, seed, b =>
        {
            b.Box(V(0, h * 0.5f, 0), V(w, h, d), Palette.Wall, Palette.Wall, Palette.WallShade);
            // Gable roof: a box whose top shrinks to a ridge along z.
            b.Taper(V(0, h + 0.9f, 0), V(w + 0.6f, 1.8f, d + 0.6f), new Vector2(0.02f, 1f), Palette.Roof);
            b.Box(V(0, 1.0f, d * 0.5f + 0.02f), V(1.0f, 2.0f, 0.06f), Palette.Bark);
            foreach (var x in new[] { -w * 0.3f, w * 0.3f })
                b.Box(V(x, h * 0.6f, d * 0.5f + 0.02f), V(0.9f, 0.8f, 0.06f), Palette.Scout.glass * 0.7f);
            b.Box(V(w * 0.5f + 0.02f, h * 0.6f, 0), V(0.06f, 0.8f, 1.2f), Palette.Scout.glass * 0.7f);
            // Starts at h + 0.6, inside the roof, and ends at h + 2.2, which is 0.4 above the
            // ridge.
            b.Box(V(w * 0.25f, h + 1.4f, -d * 0.2f), V(0.6f, 1.6f, 0.6f), Palette.WallShade); // chimney
        });
    }

    static ModelPart BuildBunker(int seed) => Single(Bunker, seed, b =>
    {
        b.Taper(V(0, 1.1f, 0), V(7f, 2.2f, 5f), new Vector2(0.8f, 0.75f), Palette.Concrete);
        b.Box(V(0, 1.4f, 1.98f), V(3.5f, 0.35f, 0.2f), Palette.Enemy.dark);
        // Sunk 0.05 into the body, whose top is at 2.2.
        b.Box(V(0, 2.3f, 0), V(2.2f, 0.3f, 1.6f), Palette.Concrete * 0.9f);
        foreach (var x in new[] { -3.8f, 3.8f })
            for (var k = 0; k < 3; k++)
                b.Box(V(x, 0.35f + k * 0.5f, -1.2f + k * 0.2f), V(0.9f, 0.45f, 3.2f), Palette.Enemy.primary * 0.9f); // sandbags
    });

    static ModelPart BuildHangar(int seed) => Single(Hangar, seed, b =>
    {
        // Half-cylinder roof along z over a low wall; a dark door in the front.
        b.With(Matrix4x4.CreateTranslation(0, 0.4f, 0), m =>
        {
            const int segs = 7;
            for (var i = 0; i < segs; i++)
            {
                var a0 = MathF.PI * i / segs;
                var a1 = MathF.PI * (i + 1) / segs;
                var mid = (a0 + a1) * 0.5f;
                var r = 5f;
                // Width of one of seven flat slabs approximating the arch: 2 · 5 · sin(12.86°) ≈
                // 2.23. The 0.05 added below closes the seams.
                var chord = 2f * r * MathF.Sin((a1 - a0) * 0.5f);
                // A slab is turned to lie along the arc, then moved out to the radius; the
                // enclosing With lifts it by 0.4 last. The middle slab (mid = 90°) needs no turn.
                m.With(Matrix4x4.CreateRotationZ(mid - MathF.PI * 0.5f) * Matrix4x4.CreateTranslation(MathF.Cos(mid) * r, MathF.Sin(mid) * r, 0),
                    k => k.Box(Vector3.Zero, new Vector3(chord + 0.05f, 0.25f, 14f), i % 2 == 0 ? Palette.Hull : Palette.Hull * 0.92f));
            }
        });
        b.Box(V(0, 0.2f, 0), V(10.2f, 0.4f, 14f), Palette.Concrete);
        // End walls as vertical strips under the arch; the front one holds a dark door.
        const int strips = 9;
        for (var i = 0; i < strips; i++)
        {
            var x = -5f + 10f * (i + 0.5f) / strips;
            // Follows the arch of radius 5, plus the 0.4 it is raised by: 5.4 at x = 0, about 2.69
            // at the outermost strips.
            var h = MathF.Sqrt(MathF.Max(0f, 25f - x * x)) + 0.4f;
            b.Box(V(x, h * 0.5f, -6.95f), V(10f / strips + 0.02f, h, 0.1f), Palette.WallShade);
            // True for the five middle strips, whose centres lie within 2.22 of the axis; each
            // wall there is taller than the 4.0 door panel in front of it.
            var door = MathF.Abs(x) < 3f;
            b.Box(V(x, h * 0.5f, 6.95f), V(10f / strips + 0.02f, h, 0.1f), Palette.WallShade);
            if (door) b.Box(V(x, 2.0f, 7.02f), V(10f / strips + 0.02f, 4.0f, 0.06f), Palette.Enemy.dark);
        }
    });

    static ModelPart BuildCloud(int seed)
    {
        var rng = new Rng(seed);
        return Single(Cloud, seed, b =>
        {
            var puffs = 4 + rng.Range(0, 3);
            for (var i = 0; i < puffs; i++)
            {
                var x = (i - puffs * 0.5f) * 3.2f + rng.Range(-0.8f, 0.8f);
                // Puffs shrink away from x = 0: with four puffs, one at x = -6.4 keeps about 54%
                // of its drawn radius. The divisor grows with the count, which keeps the factor
                // positive.
                var r = rng.Range(2.6f, 4.2f) * (1f - MathF.Abs(x) / (puffs * 3.5f));
                b.Ellipsoid(V(x, r * 0.3f, rng.Range(-1.2f, 1.2f)), new Vector3(r * 1.2f, r * 0.8f, r), 3, 7, Palette.Cloud, 0.06f, rng,
                    Palette.CloudShade);
            }
        });
    }
}
