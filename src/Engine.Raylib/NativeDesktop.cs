using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace RotorStrike.Engine.Raylib;

/// <summary>
/// Whether a window can open here. raylib's windowing layer draws through X11 only and crashes the process when it
/// cannot reach a server, so the host asks first: an unset DISPLAY and one that names no live server both fail.
/// </summary>
public static partial class DisplayProbe
{
    public const string NoDisplay = "no display found: set DISPLAY, or use --headless";

    /// <summary>Null when a window can open, else the one line to tell the user.</summary>
    public static string? Problem()
    {
        // Windows and macOS always have their own window system; only X11 can be missing.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var line = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            ? NoDisplay
            : NoDisplay + " (on Wayland, through XWayland)";
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return line;
        try
        {
            // Connecting is the only sure test: a DISPLAY left over from a closed session names a dead socket.
            var display = XOpenDisplay(0);
            if (display == 0) return line;
            // Kept open until the window has its own connection (see Release): an X server whose last client
            // leaves resets itself (a bare Xvfb does), and refuses connections while it does; the window layer
            // connecting just then failed and crashed in native code, in about a quarter of runs under xvfb-run.
            Release();
            held = display;
            return null;
        }
        catch (DllNotFoundException)
        {
            // The window layer needs the same library, so no window could open either.
            return NoDisplay + " (libX11 is not installed)";
        }
    }

    static nint held;

    /// <summary>Closes the connection <see cref="Problem"/> kept open; call once the window is open (or failed to).</summary>
    public static void Release()
    {
        if (held == 0) return;
        _ = XCloseDisplay(held);
        held = 0;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}

/// <summary>
/// Keeps the sound library's own complaints off the console while the device opens: on a machine without a sound
/// card ALSA prints dozens of lines before failing, and the game says it once itself ("no audio device").
/// </summary>
internal static unsafe partial class AlsaQuiet
{
    /// <summary>Routes ALSA's error output into a handler that drops it; false where there is no ALSA.</summary>
    public static bool Silence() => Set(&Ignore);

    /// <summary>Gives ALSA its own printing back (later device errors are worth seeing).</summary>
    public static void Restore() => Set(null);

    static bool Set(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            // The handler is process-wide in the one loaded libasound, which the audio layer opens by the same name.
            _ = snd_lib_error_set_handler(handler);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    // ALSA's handler is variadic; the fixed arguments come first in the same registers, and the rest are ignored.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Ignore(nint file, int line, nint function, int err, nint format) { }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);
}
