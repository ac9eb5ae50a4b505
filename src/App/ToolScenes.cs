using RotorStrike.Game;

namespace RotorStrike.App;

/// <summary>
/// The tool and test scenes (the galleries, the interface and flight test scenes, the menu tour, the advert preview)
/// are for the game's makers: listed and opened only with --tools or --developer-keys, and never on the player's
/// real progress.
/// </summary>
public static class ToolScenes
{
    /// <summary>
    /// The scene meant by <paramref name="asked"/> among <paramref name="names"/> (build order), or null with the line
    /// to print: a tool scene without <paramref name="toolsShown"/> is refused with the flag that opens it.
    /// </summary>
    public static string? Resolve(IReadOnlyList<string> names, string asked, bool toolsShown, out string? error)
    {
        ArgumentNullException.ThrowIfNull(names);
        var game = new List<string>();
        for (var i = 0; i < names.Count; i++)
            if (GameScenes.IsGameScene(i)) game.Add(names[i]);
        var scene = ScenePick.Resolve(toolsShown ? names : game, asked, out error);
        if (scene != null || toolsShown) return scene;
        if (ScenePick.Resolve(names, asked, out _) is { } tool)
            error = "\"" + tool + "\" is a tool scene: open it with --tools (or --developer-keys)";
        return null;
    }
}
