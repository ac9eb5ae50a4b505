using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>The fifteen mission scenes, "Level01".."Level15", each built from its level file.</summary>
public static class LevelScenes
{
    public const int Count = 15;

    /// <summary>The scene name of mission <paramref name="number"/> (1-based).</summary>
    public static string NameOf(int number) => "Level" + number.ToString("00", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Why the last level could not be started, for the menu to show; null once shown or when none failed.</summary>
    [ThreadStatic] public static string? lastFault;

    /// <summary>
    /// Builds the level scene <paramref name="sceneName"/> from its level file. A file that cannot be played is
    /// reported (log and <see cref="lastFault"/>) and the player goes back to the main menu instead.
    /// </summary>
    public static void Build(World world, string sceneName)
    {
        ArgumentNullException.ThrowIfNull(world);
        LevelFile level;
        try
        {
            level = LevelFiles.Load(LevelFiles.PathOf(sceneName));
        }
        catch (LevelFileException e)
        {
            Refuse(world, sceneName, e.Message);
            return;
        }
        LevelBuilder.Build(world, level, TakeLand(sceneName));
    }

    /// <summary>The land of the level being loaded in the background, worked out meanwhile on another thread.</summary>
    [ThreadStatic] static (string scene, Task<Assets.Terrain.LevelDressing.Land> land)? ahead;

    /// <summary>
    /// Starts working out the land of <paramref name="sceneName"/> on another thread when it is a level (its file
    /// read here): the scene's build then takes it ready instead of spending a frame's worth of time on it. A build
    /// that finds nothing ready, or land from other settings, works it out itself; the scene is the same either way.
    /// </summary>
    public static void PrepareAhead(World world, string sceneName)
    {
        ArgumentNullException.ThrowIfNull(world);
        ahead = null;
        if (!IsLevel(sceneName)) return;
        LevelFile level;
        try
        {
            level = LevelFiles.Load(LevelFiles.PathOf(sceneName));
        }
        catch (LevelFileException)
        {
            return; // the build reports it
        }
        var settings = level.Terrain;
        var graphics = world.Graphics;
        ahead = (sceneName, Task.Run(() =>
        {
            var land = Assets.Terrain.LevelDressing.Prepare(settings);
            Assets.Terrain.LevelDressing.UploadAhead(land, graphics);
            return land;
        }));
    }

    static Assets.Terrain.LevelDressing.Land? TakeLand(string sceneName)
    {
        if (ahead is not { } a) return null;
        ahead = null;
        return a.scene == sceneName ? a.land.GetAwaiter().GetResult() : null;
    }

    static bool IsLevel(string sceneName)
    {
        for (var n = 1; n <= Count; n++)
            if (sceneName == NameOf(n)) return true;
        return false;
    }

    static void Refuse(World world, string sceneName, string why)
    {
        lastFault = sceneName + " cannot be played: " + why;
        Log.Error(lastFault);
        var cam = world.CreateObject("Main Camera");
        cam.tag = "MainCamera";
        cam.AddComponent<Camera>();
        if (world.Scenes.IndexOf("MainMenu") >= 0) world.Scenes.LoadScene("MainMenu");
    }
}
