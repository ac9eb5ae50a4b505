/*
 * Registers a scene builder with the world and, when the builder runs, generates one level from a
 * fixed seed and dresses it for viewing. The terrain data comes first, because the camera
 * position, the model heights and the effect positions are all computed from it. Models are then
 * set on sampled ground or at sea level, and two effects are put on repeaters that start them
 * again and again.
 */
using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Assets.Effects;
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

    /// <summary>The flattest dry ground within a few cells of a point (where an explosion reads best).</summary>
    public static Vector3 FlatGround(TerrainData t, Vector2 near)
    {
        // This fallback is returned when no sampled point qualifies: the requested point at its
        // own sampled height.
        var best = new Vector3(near.X, t.SampleHeight(near.X, near.Y), near.Y);
        var flattest = float.MaxValue;
        // Tries a 7 by 7 grid, 49 points, reaching three cells to each side of the requested
        // point.
        for (var dz = -3; dz <= 3; dz++)
            for (var dx = -3; dx <= 3; dx++)
            {
                var x = near.X + dx * t.cellSize;
                var z = near.Y + dz * t.cellSize;
                var h = t.SampleHeight(x, z);
                if (float.IsNaN(h) || h < t.seaLevel + 2f) continue;
                // Tilt adds the height change over one unit along x and along z: changes of 0.1
                // and 0.3 give 0.4. A NaN neighbour makes the sum NaN, which fails the comparison
                // below, so that point is passed over. On a tie the earlier point stays.
                var tilt = MathF.Abs(t.SampleHeight(x + 1f, z) - h) + MathF.Abs(t.SampleHeight(x, z + 1f) - h);
                if (tilt < flattest) { flattest = tilt; best = new Vector3(x, h, z); }
            }
        return best;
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
        // Its height comes from sea level, not from the terrain under it; the surface then cuts
        // the model at its own y of -0.9.
        Place(Enemies.Ship, new Vector3(t.sizeX * 0.45f, t.seaLevel + 0.9f, -t.sizeZ * 0.2f), 2.0f);
        Place(Enemies.Tanker + Wrecks.Suffix, new Vector3(-2f, Ground(-2f, -8f), -8f), 0.4f);

        // Effects where they happen in play: an explosion on open ground and a fire on the wreck, over and over.
        var kit = new EffectLooks.Kit();
        void Effect(string name, Vector3 at, float period)
        {
            var holder = world.CreateObject("Effect_" + name);
            holder.transform.position = at;
            var fx = EffectLooks.Build(world, name, kit, holder.transform);
            var rep = holder.AddComponent<EffectRepeater>();
            rep.effect = fx;
            rep.period = period;
        }
        Effect(EffectLooks.MissileExplosion, FlatGround(t, new Vector2(-24f, 16f)), 2.5f);
        // Shares x and z with the tanker wreck above, half a unit over its ground, so move both
        // together.
        Effect(EffectLooks.DestructableFire, new Vector3(-2f, Ground(-2f, -8f) + 0.5f, -8f), 6f);
    }
}
