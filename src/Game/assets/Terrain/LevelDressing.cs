using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Assets.Models;

namespace RotorStrike.Game.Assets.Terrain;

/// <summary>The land, sea and scenery of one level as game objects, ready for a level scene to fill with enemies.</summary>
public sealed class LevelDressing
{
    public required TerrainData data;

    /// <summary>"Terrain" (tag "Terrain"): the physics terrain, with the visible chunks as children.</summary>
    public required GameObject terrain;

    /// <summary>"Water" (tag "Water"): the sea surface; its material's two wave layers are what a water scroller moves.</summary>
    public required GameObject water;

    public required GameObject trees;
    public required GameObject rocks;
    public required GameObject clouds;

    const int ChunkCells = 16;
    const float TerrainSkirt = 2f;

    /// <summary>Distance from the camera to a chunk's box beyond which it is drawn coarse, metres.</summary>
    public const float FarTerrain = 140f;

    /// <summary>
    /// Metres by which a far chunk's coarse version may miss the land before it is kept fine: a far peak cut flat
    /// shows against the sky (about 3 px at 1080 lines from 140 m; the summits of Level15 lost up to several metres).
    /// </summary>
    const float FarTolerance = 0.5f;

    /// <summary>Metres under the sea a chunk's highest point lies for the water over it (nine tenths opaque) to hide its detail.</summary>
    const float DeepEnough = 1.5f;

    /// <summary>
    /// The part of a level's land worked out from its settings alone: the heights, the drawn chunks at both details,
    /// and the collision triangles. Made by <see cref="Prepare"/> on any thread (it touches no world), used by one
    /// <see cref="Build"/>: the meshes become that scene's.
    /// </summary>
    public sealed class Land
    {
        public required TerrainSettings settings;
        public required TerrainData data;
        public required List<Mesh> chunks, far;
        /// <summary>Per chunk, the distance beyond which its coarse version is drawn; 0: always fine.</summary>
        public required float[] farFrom;
        public required TerrainCollider.Prepared collision;
        internal int taken;
    }

    /// <summary>Works out a land ahead of its scene (a level switch need not spend the milliseconds it takes).</summary>
    public static Land Prepare(TerrainSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var data = TerrainGenerator.Generate(settings);
        // Small chunks, so those out of view are left out finely. Chunks further than FarTerrain from the camera, and
        // chunks wholly under the sea at any distance, are drawn from every other sample (a quarter of the faces);
        // walls under the coarse chunks' edges hide the seams toward finer neighbours.
        var chunks = TerrainMeshes.Build(data, ChunkCells);
        var far = TerrainMeshes.Build(data, ChunkCells, step: 2, skirt: TerrainSkirt);
        var missed = TerrainMeshes.CoarseErrors(data, ChunkCells, step: 2);
        var farFrom = new float[chunks.Count];
        for (var i = 0; i < chunks.Count; i++)
        {
            var sunk = chunks[i].bounds.max.Y < data.seaLevel - DeepEnough;
            // A chunk whose coarse version would cut a peak or a ridge by more than FarTolerance stays fine at every distance.
            if (!sunk && missed[i] > FarTolerance) continue;
            far[i].releaseAfterUpload = true;
            farFrom[i] = sunk ? 0.001f : FarTerrain;
        }
        return new Land
        {
            settings = settings,
            data = data,
            chunks = chunks,
            far = far,
            farFrom = farFrom,
            collision = data.PrepareCollision(),
        };
    }

    /// <summary>Asks a drawing backend to upload the land's meshes before its scene draws them (from any thread).</summary>
    public static void UploadAhead(Land land, Graphics graphics)
    {
        ArgumentNullException.ThrowIfNull(land);
        ArgumentNullException.ThrowIfNull(graphics);
        for (var i = 0; i < land.chunks.Count; i++)
        {
            graphics.UploadAhead(land.chunks[i]);
            if (land.farFrom[i] > 0) graphics.UploadAhead(land.far[i]);
        }
    }

    /// <summary>Builds everything from the settings; seed picks the scenery and waves (the land has its own seed in the settings).</summary>
    public static LevelDressing Build(World world, TerrainSettings settings, int seed, Transform? parent = null, int trees = 160, int rocks = 40, int clouds = 14) =>
        Build(world, settings, seed, null, parent, trees, rocks, clouds);

    /// <summary>
    /// As <see cref="Build(World, TerrainSettings, int, Transform?, int, int, int)"/>, from <paramref name="prepared"/>
    /// when it was made from the same settings and not used yet (else the land is worked out here).
    /// </summary>
    public static LevelDressing Build(World world, TerrainSettings settings, int seed, Land? prepared, Transform? parent = null, int trees = 160, int rocks = 40, int clouds = 14)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(settings);
        var made = prepared != null && prepared.settings == settings && Interlocked.Exchange(ref prepared.taken, 1) == 0 ? prepared : Prepare(settings);
        var data = made.data;
        var land = ModelSpawner.FlatMaterial();
        land.name = SceneNames.Terrain;

        var terrain = world.CreateObject(SceneNames.Terrain, parent);
        terrain.tag = SceneNames.Terrain;
        var ground = terrain.AddComponent<TerrainCollider>();
        data.ApplyTo(ground, made.collision);
        // Fire, smoke and dust fade where they meet the land.
        world.Graphics.particleGround = ground;
        var chunks = made.chunks;
        for (var i = 0; i < chunks.Count; i++)
        {
            var c = world.CreateObject(chunks[i].name, terrain.transform);
            c.AddComponent<MeshFilter>().sharedMesh = chunks[i];
            var r = c.AddComponent<MeshRenderer>();
            r.sharedMaterial = land;
            if (made.farFrom[i] <= 0) continue;
            r.lowDetailMesh = made.far[i];
            r.lowDetailDistance = made.farFrom[i];
        }

        var water = world.CreateObject(SceneNames.Water, parent);
        water.tag = SceneNames.Water;
        water.transform.localPosition = new Vector3(0, data.seaLevel, 0);
        // Far wider than the land, so the sea reaches the horizon haze.
        water.AddComponent<MeshFilter>().sharedMesh = Sea.SurfaceMesh(MathF.Max(data.sizeX, data.sizeZ) * 6f);
        water.AddComponent<MeshRenderer>().sharedMaterial = Sea.WaterMaterial(seed);

        var models = ModelSpawner.FlatMaterial();
        return new LevelDressing
        {
            data = data,
            terrain = terrain,
            water = water,
            trees = ModelSpawner.Spawn(world, Scenery.Trees(data, seed + 1, trees), parent, models),
            rocks = ModelSpawner.Spawn(world, Scenery.Rocks(data, seed + 2, rocks), parent, models),
            clouds = ModelSpawner.Spawn(world, Scenery.Clouds(data, seed + 3, clouds), parent, CloudMaterial()),
        };
    }

    /// <summary>Clouds glow a little on their shaded side instead of going grey.</summary>
    static Material CloudMaterial() => new("Clouds") { color = Color.white, receivesFog = false };
}
