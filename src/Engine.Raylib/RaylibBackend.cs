using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RotorStrike.Engine.Raylib;

/// <summary>How the desktop window opens.</summary>
public sealed record WindowOptions
{
    public int width { get; init; } = 1280;
    public int height { get; init; } = 720;
    public bool fullScreen { get; init; }
    public string title { get; init; } = "Rotor Strike";

    /// <summary>Where F12 saves pictures; the user's pictures folder when null.</summary>
    public string? screenshotDirectory { get; init; }
}

/// <summary>One picture of the window icon: straight-alpha RGBA bytes, rows from the top.</summary>
public sealed record WindowIcon(int width, int height, byte[] rgba);

/// <summary>
/// The desktop backend: window, frame pacing, renderer and audio output through raylib. The window is
/// resizable; F11 and Alt+Enter switch borderless full screen; F12 saves a screenshot to the pictures folder.
/// </summary>
public sealed class RaylibBackend : IDisposable
{
    bool closeRequested;
    readonly string screenshotDirectory;

    RaylibBackend(WindowOptions o)
    {
        // The font lookup runs a helper program (fontconfig); it runs while the window and its context open.
        var font = Task.Run(FontCache.FindSystemFont);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(o.width, o.height, o.title);
        // Every later window call would dereference the window that was not made.
        if (!RL.IsWindowReady()) throw new InvalidOperationException("the window system refused a window");
        RL.SetWindowMinSize(320, 240);
        // Escape is the game's back key, not a quit key.
        RL.SetExitKey(KeyboardKey.Null);
        if (o.fullScreen) ToggleFullScreen();
        Renderer = new RaylibRenderer();
        Clock = new RaylibClock();
        Audio = RaylibAudioOutput.TryOpen();
        Fonts = new FontCache(font);
        screenshotDirectory = o.screenshotDirectory ?? DefaultPicturesDirectory();
        Renderer.ScreenshotTaken += (path, why) =>
        {
            if (path != null) Log.Info("screenshot saved to " + path);
            else Log.Error("screenshot failed: " + why);
        };
    }

    /// <summary>
    /// The window's icon at several sizes (the window system picks the one it shows). The pictures are copied, so the
    /// arrays are pinned only for the call. macOS windows carry no icon of their own (the bundle's shows in the dock).
    /// </summary>
    public static unsafe void SetWindowIcons(IReadOnlyList<WindowIcon> icons)
    {
        ArgumentNullException.ThrowIfNull(icons);
        if (icons.Count == 0 || OperatingSystem.IsMacOS()) return;
        var pins = new GCHandle[icons.Count];
        var images = new Raylib_cs.Image[icons.Count];
        try
        {
            for (var i = 0; i < icons.Count; i++)
            {
                var icon = icons[i];
                // The native side reads width * height * 4 bytes whatever the array holds.
                var bytes = (long)icon.width * icon.height * 4;
                if (icon.width <= 0 || icon.height <= 0 || icon.rgba.Length != bytes)
                    throw new ArgumentException("a window icon of " + icon.width + "x" + icon.height + " needs " + bytes + " bytes, not " + icon.rgba.Length);
                pins[i] = GCHandle.Alloc(icon.rgba, GCHandleType.Pinned);
                images[i] = new Raylib_cs.Image
                {
                    Data = (void*)pins[i].AddrOfPinnedObject(),
                    Width = icon.width,
                    Height = icon.height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            fixed (Raylib_cs.Image* first = images) RL.SetWindowIcons(first, images.Length);
        }
        finally
        {
            foreach (var pin in pins) if (pin.IsAllocated) pin.Free();
        }
    }

    /// <summary>Opens the window; throws when no display is available (ask <see cref="DisplayProbe.Problem"/> first).</summary>
    public static RaylibBackend Open(WindowOptions options) => new(options);

    public RaylibRenderer Renderer { get; }
    public IFrameClock Clock { get; }

    /// <summary>The sound device, or null when the machine has none (the game then runs silent).</summary>
    public IAudioOutput? Audio { get; }

    public FontCache Fonts { get; }

    /// <summary>The window's close button was pressed (latched: raylib reports it for one frame only).</summary>
    public bool CloseRequested => closeRequested;

    /// <summary>Size of the monitor the window is on.</summary>
    public int MonitorWidth => RL.GetMonitorWidth(RL.GetCurrentMonitor());

    public int MonitorHeight => RL.GetMonitorHeight(RL.GetCurrentMonitor());

    /// <summary>The monitor's refresh rate (60 when it does not say).</summary>
    public int DisplayRate
    {
        get
        {
            var hz = RL.GetMonitorRefreshRate(RL.GetCurrentMonitor());
            return hz is > 0 and <= 1000 ? hz : 60;
        }
    }

    /// <summary>Common window sizes that fit the monitor (raylib does not list video modes).</summary>
    public int SupportedResolutionCount
    {
        get
        {
            (int w, int h)[] sizes = [(800, 600), (1024, 768), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160)];
            var n = 0;
            foreach (var (w, h) in sizes) if (w <= MonitorWidth && h <= MonitorHeight) n++;
            return Math.Max(1, n);
        }
    }

    public bool IsFullScreen => RL.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>
    /// Window keys and requests; call every drawn frame, after <paramref name="devices"/> (when they are read) polled:
    /// a key tapped and released before the poll shows only in raylib's queue of presses, which they read.
    /// </summary>
    public void Poll(World world, RaylibInput? devices = null)
    {
        if (RL.WindowShouldClose()) closeRequested = true;
        bool Pressed(KeyboardKey k) => RL.IsKeyPressed(k) || (devices?.PressedAtLastPoll(k) ?? false);
        var alt = RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt) || Pressed(KeyboardKey.LeftAlt) || Pressed(KeyboardKey.RightAlt);
        if (Pressed(KeyboardKey.F11) || (alt && Pressed(KeyboardKey.Enter))) ToggleFullScreen();
        if (Pressed(KeyboardKey.F12))
            Renderer.RequestScreenshot(Path.Combine(screenshotDirectory, "RotorStrike-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture) + ".png"));
        var g = world.Graphics;
        if (g.requestedResolution is { } r)
        {
            g.ClearRequestedResolution();
            if (r.fullScreen != IsFullScreen) ToggleFullScreen();
            if (!r.fullScreen) RL.SetWindowSize(r.width, r.height);
        }
        g.fullScreen = IsFullScreen;
    }

    /// <summary>Borderless full screen: consistent sizes, unlike exclusive full screen from a small window.</summary>
    public static void ToggleFullScreen() => RL.ToggleBorderlessWindowed();

    public static string DefaultPicturesDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (!string.IsNullOrEmpty(xdg)) return xdg;
        var pics = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (!string.IsNullOrEmpty(pics)) return pics;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
    }

    public void Dispose()
    {
        Fonts.Dispose();
        (Audio as IDisposable)?.Dispose();
        Renderer.Dispose();
        RL.CloseWindow();
    }
}

/// <summary>
/// Paces frames itself (raylib's own wait, after the swap, would drift behind the rate: each frame due a period after
/// the last one ended) and switches vsync on and off; reports each frame's real length.
/// </summary>
internal sealed class RaylibClock : IFrameClock
{
    readonly RealClock pacing = new();
    bool started;
    bool? vsync;

    public float NextFrame(int targetFrameRate)
    {
        if (!started)
        {
            started = true;
            RL.SetTargetFPS(0);
        }
        return pacing.NextFrame(targetFrameRate);
    }

    public void SetVsync(bool on)
    {
        if (vsync == on) return;
        vsync = on;
        if (on) RL.SetWindowState(ConfigFlags.VSyncHint);
        else RL.ClearWindowState(ConfigFlags.VSyncHint);
    }
}
