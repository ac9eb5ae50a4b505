using RotorStrike.Engine;

namespace RotorStrike.Game.Platform;

/// <summary>The display the game is shown on, as the one-time display set-up sees it.</summary>
public interface IDisplay
{
    /// <summary>Width in pixels of the screen (on a desktop: the monitor the window is on, not the window).</summary>
    int screenWidth { get; }

    int screenHeight { get; }

    /// <summary>The machine's memory in MB; the set-up picks the quality level from it.</summary>
    int systemMemorySize { get; }

    /// <summary>How many resolutions the display reports.</summary>
    int supportedResolutionCount { get; }

    /// <summary>
    /// Renders at <paramref name="width"/> × <paramref name="height"/>. On a desktop this sizes the window and leaves
    /// full screen to the player's own toggle.
    /// </summary>
    void SetResolution(int width, int height, bool fullScreen);

    /// <summary>0 low, 1 medium, 2 high.</summary>
    void SetQualityLevel(int level);
}

/// <summary>
/// The display through the engine: the resolution sizes the engine's screen (the window on a desktop, whose
/// full-screen state stays the player's choice) and the quality level is the renderer's. The figures are fixed
/// unless the host gives the real ones, so headless runs repeat on any machine.
/// </summary>
public sealed class EngineDisplay : IDisplay
{
    /// <summary>The monitor's size as the host reports it; the engine's screen when not given.</summary>
    public int? monitorWidth { get; set; }
    public int? monitorHeight { get; set; }

    public int screenWidth => monitorWidth ?? Screen.width;
    public int screenHeight => monitorHeight ?? Screen.height;
    public int systemMemorySize { get; set; } = 4096;
    public int supportedResolutionCount { get; set; } = 1;

    /// <summary>The last resolution asked for, as asked.</summary>
    public (int width, int height, bool fullScreen)? resolution { get; private set; }

    public int? qualityLevel { get; private set; }

    public void SetResolution(int width, int height, bool fullScreen)
    {
        resolution = (width, height, fullScreen);
        var graphics = World.Current?.Graphics;
        graphics?.SetResolution(width, height, graphics.fullScreen);
    }

    public void SetQualityLevel(int level)
    {
        qualityLevel = level;
        QualitySettings.SetQualityLevel(level);
    }
}

/// <summary>Saves a picture of the screen; the desktop application provides it.</summary>
public interface IScreenshots
{
    /// <summary>Saves the current frame as screenshot number <paramref name="number"/>.</summary>
    void Save(int number);
}

/// <summary>
/// The device services the game reaches, set once by the application after it created its world (a new world puts
/// the stand-ins back) and before the first frame (the desktop builds its first scene while the window opens, so read
/// them from Start on, not while a scene is built). Headless runs keep the stand-ins: the engine's display with fixed
/// figures, and no screenshots.
/// </summary>
public static class GamePlatform
{
#pragma warning disable CS8618 // given by the registry when a world is created
    [ThreadStatic, WorldDefault(typeof(EngineDisplay))] public static IDisplay display;

    /// <summary>None: key presses are still counted, no picture is taken.</summary>
    [ThreadStatic] public static IScreenshots? screenshots;

    /// <summary>Browser, quit, local date; the desktop application sets its own.</summary>
    [ThreadStatic, WorldDefault(typeof(RecordingApplication))] public static IApplication application;

    /// <summary>The video advert service (placements with results).</summary>
    [ThreadStatic, WorldDefault(typeof(NoVideoAds))] public static IVideoAdService videoAds;

    /// <summary>The banner advert service (banners, interstitials, its rewarded video); the wrapper <c>AdsController</c> uses it.</summary>
    [ThreadStatic, WorldDefault(typeof(NoBannerAds))] public static IBannerAdService bannerAds;
#pragma warning restore CS8618
}
