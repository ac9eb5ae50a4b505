using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Assets.Models;
using RotorStrike.Game.Assets.Terrain;

namespace RotorStrike.Game.Assets.Gallery;

/// <summary>A level's land, sea, sky and scenery seen from a helicopter's height, with a few models placed in it:
/// for screenshots of the terrain generator and the water.</summary>
public static class TerrainPreviewScene
{
    public const string Name = "TerrainGallery";

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Register(Name, Build);
    }

    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var level = LevelDressing.Build(world, new TerrainSettings { seed = 77 }, 5);
        var t = level.data;
        var camGo = world.CreateObject("Main Camera");
        camGo.tag = "MainCamera";
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        cam.farClipPlane = 1500f;
        camGo.transform.position = new Vector3(-t.sizeX * 0.55f, t.maxHeight + 35f, -t.sizeZ * 0.7f);
        camGo.transform.LookAt(new Vector3(0, t.seaLevel + 5f, 0));
        Sky.Apply(cam, world.Graphics, 250f, 1100f);
        Sky.Apply(world.CreateObject("Sun").AddComponent<Light>());

        var material = ModelSpawner.FlatMaterial();
        void Place(string name, Vector3 at, float yaw)
        {
            var go = ModelSpawner.Spawn(world, ModelLibrary.Build(name), null, material);
            go.transform.position = at;
            go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        }
        float Ground(float x, float z) => t.SampleHeight(x, z);
        Place(Helicopters.Gunship, new Vector3(-20f, Ground(0, 0) + 18f, -30f), 0.6f);
        Place(Enemies.TurretDual, new Vector3(6f, Ground(6f, 4f), 4f), 2.5f);
        Place(Enemies.Tank, new Vector3(-8f, Ground(-8f, 10f), 10f), 1.2f);
        Place(Enemies.WatchTower, new Vector3(12f, Ground(12f, -6f), -6f), 0f);
        Place(Enemies.Ship, new Vector3(t.sizeX * 0.45f, t.seaLevel + 0.9f, -t.sizeZ * 0.2f), 2.0f);
        Place(Enemies.Tanker + Wrecks.Suffix, new Vector3(-2f, Ground(-2f, -8f), -8f), 0.4f);
    }
}
