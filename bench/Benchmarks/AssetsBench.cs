/*
 * Times the building of the game's assets in code, whole and by kind: models, one level's terrain,
 * and sounds. Each benchmark has an empty Setup and does its work in Frame, so one measured frame
 * is one complete build. The full build makes the same calls as the separate benchmarks and
 * borrows its terrain step from AssetsTerrainBench.BuildLevel, so a change to that method moves
 * both figures.
 */
using RotorStrike.Game.Assets.Audio;
using RotorStrike.Game.Assets.Models;
using RotorStrike.Game.Assets.Terrain;

namespace RotorStrike.Benchmarks;

/// <summary>One timed build = everything the game makes in code: every model, one level's terrain (grid,
/// meshes, scenery, sea) and every sound. This is start-up cost, not per-frame cost; the budget is 1 s.</summary>
public sealed class AssetsFullBuildBench : IFrameBenchmark
{
    public string Name => "assets-full-build";
    public int WarmupFrames => 2;
    public int MeasuredFrames => 12;
    public string Unit => "build";

    public void Setup() { }

    public void Frame()
    {
        ModelLibrary.BuildAll();
        AssetsTerrainBench.BuildLevel();
        SoundLibrary.BuildAll();
    }
}

public sealed class AssetsModelsBench : IFrameBenchmark
{
    public string Name => "assets-models";
    public int WarmupFrames => 3;
    public int MeasuredFrames => 30;
    public string Unit => "build";
    public void Setup() { }
    public void Frame() => ModelLibrary.BuildAll();
}

public sealed class AssetsTerrainBench : IFrameBenchmark
{
    public string Name => "assets-terrain";
    public int WarmupFrames => 3;
    public int MeasuredFrames => 30;
    public string Unit => "build";
    public void Setup() { }
    public void Frame() => BuildLevel();

    internal static void BuildLevel()
    {
        // Generate must come first: the meshes, trees, rocks and clouds are made from this
        // terrain, and the sea surface takes its size, four times sizeX, from it.
        var t = TerrainGenerator.Generate(new TerrainSettings());
        TerrainMeshes.Build(t);
        Scenery.Trees(t, 1);
        Scenery.Rocks(t, 2);
        Scenery.Clouds(t, 3);
        Sea.SurfaceMesh(t.sizeX * 4f);
        Sea.WaterMaterial(4);
    }
}

public sealed class AssetsSoundsBench : IFrameBenchmark
{
    public string Name => "assets-sounds";
    public int WarmupFrames => 2;
    public int MeasuredFrames => 12;
    public string Unit => "build";
    public void Setup() { }
    public void Frame() => SoundLibrary.BuildAll();
}
