namespace RotorStrike.Game.Assets.Terrain;

/// <summary>
/// How a level's land is shaped. A level file fills these (all optional); the same values always give the same land.
/// Heights are in metres above the sea floor; the sea surface is at <see cref="seaLevel"/>.
/// </summary>
public sealed record TerrainSettings
{
    public int seed { get; set; } = 1;

    /// <summary>Samples along each side (a square grid); 129 gives 128 cells.</summary>
    public int samples { get; set; } = 129;

    public float cellSize { get; set; } = 2f;

    /// <summary>Height of the tallest possible peak above the sea floor.</summary>
    public float heightScale { get; set; } = 48f;

    public float seaLevel { get; set; } = 6f;

    /// <summary>0: land to the edges; 1: an island ringed by sea.</summary>
    public float island { get; set; } = 0.85f;

    /// <summary>Sharp mountain crests on top of the rolling land, 0 to 1.</summary>
    public float ridges { get; set; } = 0.6f;

    /// <summary>Depth of winding valleys cut through the land, 0 to 1.</summary>
    public float valleys { get; set; } = 0.45f;

    /// <summary>Number of large features across the map.</summary>
    public float featureScale { get; set; } = 2.6f;

    /// <summary>Share of fine detail (persistence of the noise octaves), 0.3 to 0.7.</summary>
    public float roughness { get; set; } = 0.48f;

    /// <summary>A flat clearing of this radius (metres) at the centre, for the player's start; 0 for none.</summary>
    public float clearingRadius { get; set; } = 14f;

    /// <summary>How much longer the island is along <see cref="shapeAngle"/> than across it, 0 (round) to 1.</summary>
    public float stretch { get; set; }

    /// <summary>Direction of the island's long axis, degrees.</summary>
    public float shapeAngle { get; set; }

    /// <summary>Smaller islets and headlands joined to (or off) the main island, 0 to 4.</summary>
    public int lobes { get; set; }

    /// <summary>How ragged the coast is (bays and capes), 0 to 1.</summary>
    public float coastWarp { get; set; }

    /// <summary>Throws on values that would give no usable land.</summary>
    public void Validate()
    {
        if (samples is < 3 or > 1025) throw new ArgumentOutOfRangeException(nameof(samples), samples, "between 3 and 1025 samples a side");
        if (!(cellSize > 0) || !float.IsFinite(cellSize)) throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "a positive cell size");
        if (!(heightScale > 0) || !float.IsFinite(heightScale)) throw new ArgumentOutOfRangeException(nameof(heightScale), heightScale, "a positive height scale");
        if (!float.IsFinite(seaLevel)) throw new ArgumentOutOfRangeException(nameof(seaLevel));
        if (!(featureScale > 0) || !float.IsFinite(featureScale)) throw new ArgumentOutOfRangeException(nameof(featureScale));
        foreach (var (v, n) in new[] { (island, nameof(island)), (ridges, nameof(ridges)), (valleys, nameof(valleys)), (roughness, nameof(roughness)) })
            if (!(v >= 0 && v <= 1)) throw new ArgumentOutOfRangeException(n, v, "between 0 and 1");
        if (!(clearingRadius >= 0) || !float.IsFinite(clearingRadius)) throw new ArgumentOutOfRangeException(nameof(clearingRadius));
        if (!(stretch >= 0 && stretch <= 1)) throw new ArgumentOutOfRangeException(nameof(stretch), stretch, "between 0 and 1");
        if (!(coastWarp >= 0 && coastWarp <= 1)) throw new ArgumentOutOfRangeException(nameof(coastWarp), coastWarp, "between 0 and 1");
        if (!float.IsFinite(shapeAngle)) throw new ArgumentOutOfRangeException(nameof(shapeAngle));
        if (lobes is < 0 or > 4) throw new ArgumentOutOfRangeException(nameof(lobes), lobes, "between 0 and 4");
    }
}
