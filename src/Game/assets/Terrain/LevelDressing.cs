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

    /// <summary>Builds everything from the settings; seed picks the scenery and waves (the land has its own seed in the settings).</summary>
    public static LevelDressing Build(World world, TerrainSettings settings, int seed, Transform? parent = null, int trees = 160, int rocks = 40, int clouds = 14)
    {
        ArgumentNullException.ThrowIfNull(world);
        var data = TerrainGenerator.Generate(settings);
        var land = ModelSpawner.FlatMaterial();
        land.name = SceneNames.Terrain;

        var terrain = world.CreateObject(SceneNames.Terrain, parent);
        terrain.tag = SceneNames.Terrain;
        var ground = terrain.AddComponent<TerrainCollider>();
        data.ApplyTo(ground);
        // Fire, smoke and dust fade where they meet the land.
        world.Graphics.particleGround = ground;
        var chunks = TerrainMeshes.Build(data);
        for (var i = 0; i < chunks.Count; i++)
        {
            var c = world.CreateObject(chunks[i].name, terrain.transform);
            c.AddComponent<MeshFilter>().sharedMesh = chunks[i];
            c.AddComponent<MeshRenderer>().sharedMaterial = land;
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
