using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// Registers the game's scenes with a world in build order; the application calls this once at start-up.
/// The next-level button and the loading screen step through build indices, so the order is part of the game:
/// "Splash Screen" 0, "MainMenu" 1, "Level01".."Level15" 2..16, then the tool scenes.
/// </summary>
public static class GameScenes
{
    public const string SplashScreen = "Splash Screen";
    public const string MainMenu = "MainMenu";

    /// <summary>Build index of "Level01"; level n is at <see cref="FirstLevelIndex"/> + n − 1.</summary>
    public const int FirstLevelIndex = 2;

    public const int LastLevelIndex = FirstLevelIndex + LevelScenes.Count - 1;

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var scenes = world.Scenes;
        scenes.Register(SplashScreen, SplashScene.Build);
        scenes.Register(MainMenu, MainMenuScene.Build);
        for (var n = 1; n <= LevelScenes.Count; n++)
        {
            var name = LevelScenes.NameOf(n);
            scenes.Register(name, w => LevelScenes.Build(w, name));
        }
        scenes.BackgroundLoadQueued += name => LevelScenes.PrepareAhead(world, name);
        Assets.Gallery.GalleryScene.Register(world);
        Assets.Gallery.TerrainPreviewScene.Register(world);
        AdvertPreviewScene.Register(world);
        FlightTestScene.Register(world);
        HudTestScene.Register(world);
        CueTestScene.Register(world);
        BattleTestScene.Register(world);
        KillTestScene.Register(world);
        GameSettings.Install(world);
    }

    /// <summary>Whether <paramref name="index"/> is one of the game's own scenes (splash, menu or a level), not a tool scene.</summary>
    public static bool IsGameScene(int index) => index >= 0 && index <= LastLevelIndex;

    /// <summary>Whether the scene is one of the fifteen levels.</summary>
    public static bool IsLevel(string sceneName) => LevelNumber(sceneName) > 0;

    /// <summary>1..15 for "Level01".."Level15", else 0.</summary>
    public static int LevelNumber(string sceneName)
    {
        if (sceneName.Length != 7 || !sceneName.StartsWith("Level", StringComparison.Ordinal)
            || !char.IsAsciiDigit(sceneName[5]) || !char.IsAsciiDigit(sceneName[6])) return 0;
        var n = (sceneName[5] - '0') * 10 + (sceneName[6] - '0');
        return n is >= 1 and <= LevelScenes.Count ? n : 0;
    }
}
