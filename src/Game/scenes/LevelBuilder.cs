using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Assets;
using RotorStrike.Game.Assets.Terrain;

namespace RotorStrike.Game;

/// <summary>
/// Turns a level file into the scene the mission expects: land, sea, sky and scenery; "PlayerPosition";
/// the mission bounds "MissionBoundIn" and "MissionBoundOut"; "Enemies_Parent" with every enemy, and the groups
/// that bring them in one after another; detect areas and their guards; health pickups; the sound service; and the
/// mission controller with the helicopter templates, created before the interface (it picks the mission the HUD
/// reads when it starts).
/// </summary>
public static class LevelBuilder
{
    /// <summary>What the builder made, for tests and the tools that look into a level.</summary>
    public sealed class Built
    {
        public required LevelFile file;
        public required LevelDressing dressing;
        public required GameObject playerPosition;
        public required GameObject enemiesParent;

        /// <summary>The inactive group under "Enemies_Parent" that holds every enemy until play starts.</summary>
        public required GameObject enemyGroup;
        public required GameObject boundIn;
        public required GameObject boundOut;
        public required GameController controller;
        public HudPrefab.Built? hud;
        public readonly List<GameObject> enemies = [];
        public readonly List<GameObject> areas = [];
        public readonly List<GameObject> pickups = [];
    }

    /// <summary>Builds the level; its land from <paramref name="prepared"/> when that was worked out ahead from the same settings.</summary>
    public static Built Build(World world, LevelFile level, LevelDressing.Land? prepared = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(level);
        var dressing = LevelDressing.Build(world, level.Terrain, level.Terrain.seed + 1, prepared, null, level.Scenery.Trees, level.Scenery.Rocks, level.Scenery.Clouds);
        var land = dressing.data;
        var sky = ApplyPalette(world, level.Palette);

        var start = world.CreateObject(SceneNames.PlayerPosition);
        start.transform.SetPositionAndRotation(
            new Vector3(level.Start.X, Ground(land, level.Start.X, level.Start.Z) + level.Start.Altitude, level.Start.Z),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, level.Start.Heading * MathF.PI / 180f));

        var top = land.seaLevel + level.Bounds.Ceiling;
        var boundIn = Bound(world, SceneNames.MissionBoundIn, level.Bounds.Inner, top);
        var boundOut = Bound(world, SceneNames.MissionBoundOut, level.Bounds.Outer, top);
        boundIn.AddComponent<ReturnToArea>().area = boundIn.GetComponent<BoxCollider>();

        var enemiesParent = world.CreateObject(EnemyPrefabs.EnemiesParentName);
        // Turrets open fire the moment they are active: the enemies wait in a group of their own until play starts.
        var enemyGroup = world.CreateObject("Enemies", enemiesParent.transform);
        enemyGroup.SetActive(false);
        enemiesParent.AddComponent<ActivateOnGameStart>().target = enemyGroup;
        var built = new Built
        {
            file = level,
            dressing = dressing,
            playerPosition = start,
            enemiesParent = enemiesParent,
            enemyGroup = enemyGroup,
            boundIn = boundIn,
            boundOut = boundOut,
            controller = null!,
        };

        // Enemies, their fire and the effects: templates once per level, every enemy a copy.
        var prefabs = EnemyPrefabs.Create(world);
        prefabs.BuildProjectilePools();
        prefabs.BuildEffectsManager();
        var waves = new List<GameObject?>[level.Waves.Length];
        for (var w = 0; w < waves.Length; w++) waves[w] = [];
        var byId = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        float Height(float x, float z) => Ground(land, x, z);
        for (var i = 0; i < level.Enemies.Length; i++)
        {
            var e = level.Enemies[i];
            var spec = EnemySpec.From(e, Height) with { Position = LevelEnemies.PositionOf(e, land) };
            var go = prefabs.Place(spec, enemyGroup.transform);
            built.enemies.Add(go);
            if (e.Id != null) byId[e.Id] = go;
            if (e.Wave >= 0)
            {
                // A wave's members wait inactive until their group brings them in.
                waves[e.Wave].Add(go);
                go.SetActive(false);
            }
        }
        for (var w = 0; w < waves.Length; w++)
        {
            var group = world.CreateObject("Wave" + (w + 1), enemyGroup.transform).AddComponent<EnemiesEnable>();
            group.enemies = [.. waves[w]];
            group.EnemyActiveCount = level.Waves[w].ActiveAtStart;
        }

        for (var i = 0; i < level.Areas.Length; i++)
            built.areas.Add(Area(world, level.Areas[i], i, land, byId));
        for (var i = 0; i < level.Pickups.Length; i++)
            built.pickups.Add(Pickup(world, prefabs, level.Pickups[i], land));

        // The sea scrolls, and stops shots (their splash) instead of letting them fly on under it; low quality drops
        // the trees and clouds.
        dressing.water.AddComponent<WaterMover>();
        EnemyPrefabs.MakeWaterSolid(dressing.water, MathF.Max(land.sizeX, land.sizeZ) * 3f);
        world.CreateObject("QualityManager").AddComponent<QualityManager>();

        LevelServices.Sound(world);
        world.CreateObject("BattleSounds").AddComponent<BattleSounds>();
        world.CreateObject("MusicDirector").AddComponent<MusicDirector>();
        var pieces = HelicopterPrefabs.BuildLevelPieces(world);
        var controllerObject = world.CreateObject("GameController");
        var controller = controllerObject.AddComponent<GameController>();
        controller.players = HelicopterPrefabs.BuildTemplates(world, land.seaLevel + 6f, land.seaLevel + level.Bounds.Ceiling - 20f);
        built.controller = controller;
        built.hud = HudPrefab.Build(world);
        built.hud.cues.objectives.areas.AddRange(built.areas);
        built.hud.cues.radarOverlay.areaList.AddRange(built.areas);
        // The hit counter under the mission panel (under a boss's bar while it shows), and the developers' reload key.
        var hitCounter = CoinsUiPunch.Build(built.hud.hud.HudMenu!.transform, new Vector2(0.5f, 1f), new Vector2(0f, -132f));
        built.hud.cues.boss.MoveBelow(hitCounter.gameObject.GetComponent<RectTransform>()!);
        ScorePopups.Build(built.hud.hud.HudMenu!.transform);
        world.CreateObject("RestartLevel").AddComponent<RestartLevel>();
        pieces.camera.backgroundColor = sky;
        pieces.camera.clearFlags = CameraClearFlags.Skybox;
        return built;
    }

    /// <summary>The ground (or the sea surface over water) under a point.</summary>
    public static float Ground(TerrainData land, float x, float z)
    {
        var h = land.SampleHeight(x, z);
        return float.IsNaN(h) ? land.seaLevel : MathF.Max(h, land.seaLevel);
    }

    /// <summary>A square volume over the island from below the sea floor to the ceiling.</summary>
    static GameObject Bound(World world, string name, float half, float top)
    {
        var go = world.CreateObject(name);
        const float bottom = -20f;
        go.transform.position = new Vector3(0, (top + bottom) * 0.5f, 0);
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(half * 2f, top - bottom, half * 2f);
        return go;
    }

    /// <summary>
    /// A detect area: a trigger the helicopter flies into, with a beacon to find it by. Guarded areas wait
    /// inactive until their guards are gone.
    /// </summary>
    static GameObject Area(World world, AreaEntry a, int index, TerrainData land, Dictionary<string, GameObject> byId)
    {
        var go = world.CreateObject("Detect" + SceneNames.Area + (index + 1));
        go.transform.position = new Vector3(a.X, Ground(land, a.X, a.Z), a.Z);
        var trigger = go.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = a.Radius;
        trigger.center = new Vector3(0, a.Radius * 0.5f, 0);
        var beacon = world.CreateObject("Beacon", go.transform);
        beacon.AddComponent<MeshFilter>().sharedMesh = BeaconMesh(a.Radius);
        beacon.AddComponent<MeshRenderer>().sharedMaterial = new Material("Beacon") { color = new Color(1f, 0.85f, 0.2f, 0.55f), blendMode = BlendMode.Transparent, receivesFog = false };
        AreaBeacon.Build(world, go, a.Radius);
        if (a.Guards.Length > 0)
        {
            var guards = new List<GameObject>(a.Guards.Length);
            foreach (var id in a.Guards) guards.Add(byId[id]);
            LevelEnemies.GuardArea(world, go, index, guards);
        }
        return go;
    }

    /// <summary>A ring on the ground and a column of light: seen from far off, entered by flying through it.</summary>
    static Mesh BeaconMesh(float radius)
    {
        return new MeshBuilder()
            .Frustum(Vector3.Zero, radius * 0.3f, radius * 0.12f, 60f, 12, new Color(1f, 0.9f, 0.3f, 0.35f))
            .Frustum(Vector3.Zero, radius, radius, 0.6f, 24, new Color(1f, 0.8f, 0.2f, 0.7f))
            .ToMesh("Beacon");
    }

    static GameObject Pickup(World world, EnemyPrefabs prefabs, PickupEntry p, TerrainData land)
    {
        var go = world.Instantiate(prefabs.Pickup());
        go.name = EnemyPrefabs.PickupName;
        go.transform.position = new Vector3(p.X, Ground(land, p.X, p.Z) + 4f, p.Z);
        return go;
    }

    /// <summary>Haze and sun for the time of day; returns the sky colour the level's cameras clear to.</summary>
    public static Color ApplyPalette(World world, string palette)
    {
        var sun = world.CreateObject("Sun").AddComponent<Light>();
        Sky.Apply(sun);
        var g = world.Graphics;
        (Color zenith, Color horizon, Color ambient, Color sunColor, float intensity, Vector3 sunAngles, float fogStart, float fogEnd) look = palette switch
        {
            "morning" => (Color.FromHex("#6FA3D6"), Color.FromHex("#F2D7B3"), new Color(0.40f, 0.38f, 0.40f), new Color(1f, 0.86f, 0.66f), 0.78f, new Vector3(24f, -55f, 0f), 170f, 560f),
            "dusk" => (Color.FromHex("#3A4B7C"), Color.FromHex("#EFA26C"), new Color(0.33f, 0.29f, 0.35f), new Color(1f, 0.7f, 0.46f), 0.74f, new Vector3(13f, 115f, 0f), 150f, 520f),
            "overcast" => (Color.FromHex("#8795A3"), Color.FromHex("#C3CAD0"), new Color(0.47f, 0.49f, 0.52f), new Color(0.9f, 0.92f, 0.95f), 0.5f, new Vector3(62f, 20f, 0f), 120f, 430f),
            _ => (Sky.Zenith, Sky.Horizon, Sky.Ambient, new Color(1f, 0.96f, 0.88f), Sky.SunIntensity, new Vector3(50f, 30f, 0f), 160f, 520f),
        };
        sun.color = look.sunColor;
        sun.intensity = look.intensity;
        sun.transform.rotation = Mathx.Euler(look.sunAngles.X, look.sunAngles.Y, look.sunAngles.Z);
        g.ambientLight = look.ambient;
        g.fog = true;
        g.fogColor = look.horizon;
        g.fogStartDistance = look.fogStart;
        g.fogEndDistance = look.fogEnd;
        return look.zenith;
    }
}
