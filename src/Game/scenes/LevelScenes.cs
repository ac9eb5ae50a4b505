using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>The fifteen mission scenes, "Level01".."Level15", each built from its level file.</summary>
public static class LevelScenes
{
    public const int Count = 15;

    /// <summary>The scene name of mission <paramref name="number"/> (1-based).</summary>
    public static string NameOf(int number) => "Level" + number.ToString("00", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Builds the level scene <paramref name="sceneName"/> into <paramref name="world"/>.</summary>
    public static void Build(World world, string sceneName)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Until the level files land a level holds only its camera, so the scene chain can already be walked.
        var cam = new GameObject(world, "Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        Log.Info("level " + sceneName + ": no level data yet");
    }
}
