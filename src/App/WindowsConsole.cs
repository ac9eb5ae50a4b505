using System.Runtime.InteropServices;

namespace RotorStrike.App;

/// <summary>
/// The Windows build is a windowed program, which Windows starts without a console; started from a command prompt,
/// it borrows that prompt's console so --help, --version and the refusals are seen there.
/// </summary>
static partial class WindowsConsole
{
    const int AttachParentProcess = -1;
    const int StandardOutput = -11;

    /// <summary>Call before anything touches the console: it reads the output handle once.</summary>
    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        // Output already sent somewhere (a file, a pipe) stays there.
        var output = GetStdHandle(StandardOutput);
        if (output != 0 && output != -1) return;
        // Fails harmlessly when no console started the game.
        AttachConsole(AttachParentProcess);
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    private static partial nint GetStdHandle(int which);
}
