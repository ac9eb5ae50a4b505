using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Assets.Effects;
using RotorStrike.Game.Assets.Models;
using RotorStrike.Game.Assets.Terrain;

namespace RotorStrike.Game.Assets.Gallery;

/// <summary>
/// Every model on its own turntable with its name under it, and every effect playing, laid out in rows for
/// screenshots: helicopters, enemies, wrecks, props, effects.
/// </summary>
public static class GalleryScene
{
    public const string Name = "Gallery";
    public const int Columns = 8;
    public const float Cell = 11f;

    /// <summary>Rows stand further apart than columns: the camera looks down at them, and two-line labels need the room.</summary>
    public const float RowPitch = Cell * 1.28f;

    /// <summary>Columns stand a little apart too, so one-line labels of neighbours never touch.</summary>
    public const float ColumnPitch = Cell * 1.2f;
    public const int Seed = 4242;

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Register(Name, Build);
    }

    /// <summary>Rows of the gallery, top to bottom; every wreck stands right under its intact model.</summary>
    public static readonly string[][] Rows =
    [
        [Helicopters.Scout, Helicopters.Gunship, Helicopters.HeavyGunship, Helicopters.Stealth, Props.HealthPickup, Props.PlayerBullet,
            Props.EnemyBullet, Props.PlayerMissile],
        [Enemies.TurretSingle, Enemies.TurretDual, Enemies.TurretTriple, Enemies.TurretQuad, Enemies.MissileLauncher, Enemies.WatchTower,
            Enemies.Ship, Enemies.Tanker],
        [Enemies.TurretSingle + Wrecks.Suffix, Enemies.TurretDual + Wrecks.Suffix, Enemies.TurretTriple + Wrecks.Suffix,
            Enemies.TurretQuad + Wrecks.Suffix, Enemies.MissileLauncher + Wrecks.Suffix, Enemies.WatchTower + Wrecks.Suffix,
            Enemies.Ship + Wrecks.Suffix, Enemies.Tanker + Wrecks.Suffix],
        [Enemies.Tank, Enemies.Soldier, Enemies.Boss, Props.EnemyMissile, Props.PineTree, Props.BroadTree, Props.PalmTree, Props.Rock],
        [Enemies.Tank + Wrecks.Suffix, Enemies.Soldier + Wrecks.Suffix, Enemies.Boss + Wrecks.Suffix, Props.House, Props.Bunker, Props.Hangar,
            Props.Cloud],
        [.. EffectLooks.Names],
    ];

    /// <summary>The gallery's items in display order.</summary>
    public static IReadOnlyList<string> Items { get; } = [.. Rows.SelectMany(r => r)];

    /// <summary>Where item (row, column) stands: row 0 at the back, so the rows read top to bottom like a page.</summary>
    public static Vector3 CellCentre(int row, int col) =>
        new((col - (Columns - 1) * 0.5f) * ColumnPitch, 0, ((Rows.Length - 1) * 0.5f - row) * RowPitch);

    /// <summary>What a label shows: the model's code name made readable (a few code names have their own).</summary>
    public static string DisplayName(string item)
    {
        if (item == Enemies.Soldier) return "Soldier";
        if (item == Enemies.Soldier + Wrecks.Suffix) return "Soldier Wreck";
        return item.Replace('_', ' ');
    }

    /// <summary>Tallest a model may stand on its turntable, so it stays clear of the labels of the row behind.</summary>
    public const float MaxModelHeight = Cell * 0.6f;

    /// <summary>Widest a model may be (its diagonal, the circle it sweeps as it turns): inside the turntable's top.</summary>
    public const float MaxModelSweep = Cell * 0.36f * 2f * 0.95f;

    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var camGo = world.CreateObject("Main Camera");
        camGo.tag = "MainCamera";
        var cam = camGo.AddComponent<Camera>();
        // Far and narrow, so the back rows are not much smaller than the front ones.
        cam.fieldOfView = 25f;
        cam.farClipPlane = 800f;
        var depth = Rows.Length * RowPitch;
        camGo.transform.position = new Vector3(0, depth * 1.9f, -depth * 1.1f);
        camGo.transform.LookAt(new Vector3(0, 0, -Cell * 0.3f));
        Sky.Apply(cam, world.Graphics, 300f, 900f);

        Sky.Apply(world.CreateObject("Sun").AddComponent<Light>());

        var ground = world.CreateObject("Ground");
        ground.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Plane(Columns * ColumnPitch + 160f, depth + 160f, 12, 12, 1f, Color.FromHex("#4F6E45"));
        ground.AddComponent<MeshRenderer>().sharedMaterial = new Material("Ground");

        var canvas = UiBuilder.Canvas(world, "Labels");
        var material = ModelSpawner.FlatMaterial();
        var plinth = PlinthMesh();
        var kit = new EffectLooks.Kit();

        var i = 0;
        for (var row = 0; row < Rows.Length; row++)
            for (var col = 0; col < Rows[row].Length; col++, i++)
            {
                var name = Rows[row][col];
                var slot = world.CreateObject("Slot_" + name);
                slot.transform.position = CellCentre(row, col);
                var stand = world.CreateObject("Turntable", slot.transform);
                stand.AddComponent<MeshFilter>().sharedMesh = plinth;
                stand.AddComponent<MeshRenderer>().sharedMaterial = material;
                stand.AddComponent<Spinner>().degreesPerSecond = 24f;
                var top = world.CreateObject("Top", stand.transform);
                top.transform.localPosition = new Vector3(0, 0.5f, 0);

                if (ModelLibrary.Names.Contains(name)) PlaceModel(world, name, top.transform, material, kit);
                else PlaceEffect(world, name, top.transform, kit, i);

                var anchor = world.CreateObject("LabelAnchor", slot.transform);
                anchor.transform.localPosition = new Vector3(0, 0, -Cell * 0.42f);
                // Long names wrap at their underscores to stay inside the cell.
                var label = UiBuilder.Text(canvas.transform, "Label_" + name, Vector2.Zero, Vector2.Zero, new Vector2(104, 40), DisplayName(name), 13,
                    TextAnchor.UpperCenter, Color.white);
                label.horizontalOverflow = HorizontalWrapMode.Wrap;
                label.rectTransform.pivot = new Vector2(0.5f, 1f);
                var follow = label.gameObject.AddComponent<FollowLabel>();
                follow.target = anchor.transform;
                follow.view = cam;
                follow.canvas = canvas;
                follow.screenOffset = Vector2.Zero;
            }
    }

    static void PlaceModel(World world, string name, Transform top, Material material, EffectLooks.Kit kit)
    {
        var model = ModelLibrary.Build(name, Seed);
        var b = model.TotalBounds() ?? new Bounds(Vector3.Zero, Vector3.One);
        // Fit every model to its turntable: the boss shrinks, small props grow, but not so much that a crate fills the
        // cell; nothing sweeps past the turntable's top as it turns, nor stands so tall it covers the row behind.
        var sweep = new Vector2(b.size.X, b.size.Z).Length();
        var fit = MathF.Min(MathF.Min(MaxModelSweep / MathF.Max(sweep, 0.01f), MaxModelHeight / MathF.Max(b.size.Y, 0.01f)), 3.5f);
        var holder = world.CreateObject("Fit", top);
        holder.transform.localScale = new Vector3(fit);
        // Stand it on the turntable, centred; flying things float a little.
        var lift = name.StartsWith("Heli_", StringComparison.Ordinal) || name is Props.Cloud or Props.PlayerBullet or Props.EnemyBullet
                   or Props.PlayerMissile or Props.EnemyMissile or Props.HealthPickup
            ? Cell * 0.12f
            : 0f;
        holder.transform.localPosition = new Vector3(-b.center.X * fit, -b.min.Y * fit + lift, -b.center.Z * fit);
        var go = ModelSpawner.Spawn(world, model, holder.transform, material);
        // Rotors turn as they would in flight.
        var rotor = go.transform.Find("bodyTranfrom/heli_TopRotar");
        if (rotor != null) { var s = rotor.gameObject.AddComponent<Spinner>(); s.axis = Vector3.UnitZ; s.degreesPerSecond = 500f; }
        var tail = go.transform.Find("bodyTranfrom/TailRotor");
        if (tail != null) { var s = tail.gameObject.AddComponent<Spinner>(); s.axis = Vector3.UnitZ; s.degreesPerSecond = 900f; }
        // Engine smoke trails from the exhaust points.
        var body = go.transform.Find("bodyTranfrom");
        for (var k = 0; body != null && k < body.childCount; k++)
        {
            var point = body.GetChild(k);
            if (point.gameObject.name.StartsWith("EngineSmoke", StringComparison.Ordinal))
                EffectLooks.Build(world, EffectLooks.EngineSmoke, kit, point, 0.6f);
        }
    }

    static void PlaceEffect(World world, string name, Transform top, EffectLooks.Kit kit, int index)
    {
        // Shown larger than in play, like the small models, so they read from the gallery camera.
        var fx = EffectLooks.Build(world, name, kit, top, name is EffectLooks.DestructableFire ? 1f : 2.2f);
        fx.transform.localPosition = new Vector3(0, name == EffectLooks.SpeedParticle ? 2f : 0.3f, 0);
        if (name == EffectLooks.EngineSmoke)
        {
            // Streams sideways so the trail shows from the camera.
            fx.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
            fx.transform.localPosition = new Vector3(-3f, 2.5f, 0);
        }
        if (name == EffectLooks.SpeedParticle)
        {
            // In play the streaks rush past the camera; here they cross the turntable.
            var streaks = fx.GetComponentInChildren<ParticleSystem>()!;
            streaks.transform.localPosition = new Vector3(0, 0, 4f);
            streaks.startSpeed = 16f;
            streaks.startSize = 0.45f;
            streaks.shapeRadius = 2.5f;
            fx.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        }
        if (!EffectLooks.IsStreaming(name))
        {
            var rep = fx.transform.parent!.gameObject.AddComponent<EffectRepeater>();
            rep.effect = fx;
            // Short bursts come round often, explosions every two seconds, a little out of step with each other.
            rep.period = name == EffectLooks.BulletImpact ? 0.8f : 2f;
            rep.phase = 0.3f * (index % 3);
        }
    }

    static Mesh PlinthMesh()
    {
        var b = new LowPolyBuilder();
        b.Cylinder(Vector3.Zero, new Vector3(0, 0.35f, 0), Cell * 0.42f, Cell * 0.4f, 16, Color.FromHex("#6E6A62"), Color.FromHex("#7C776E"));
        b.Cylinder(new Vector3(0, 0.35f, 0), new Vector3(0, 0.5f, 0), Cell * 0.36f, Cell * 0.36f, 16, Color.FromHex("#5C5952"));
        // A notch on the rim shows the turning.
        b.Box(new Vector3(0, 0.42f, Cell * 0.4f), new Vector3(0.6f, 0.2f, 0.3f), Color.FromHex("#E8862A"));
        return b.ToMesh("Turntable");
    }
}
