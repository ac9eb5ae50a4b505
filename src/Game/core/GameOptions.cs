namespace RotorStrike.Game;

/// <summary>Options the application sets from its command line once its world exists, before the first scene loads.</summary>
public static class GameOptions
{
    /// <summary>
    /// The developer keys: P (+100000 coins), Q (erase every saved key), R (reload the scene) and G (press counter).
    /// Off by default because on a desktop keyboard Q would erase all progress in one press; the application turns
    /// them on with its --developer-keys flag.
    /// </summary>
    [ThreadStatic] public static bool DeveloperKeys;
}
