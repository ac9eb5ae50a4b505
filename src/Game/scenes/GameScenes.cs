using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>Registers the game's scenes with a world; the application calls this once at start-up.</summary>
public static class GameScenes
{
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        Assets.Gallery.GalleryScene.Register(world);
        Assets.Gallery.TerrainPreviewScene.Register(world);
        FlightTestScene.Register(world);
    }
}
