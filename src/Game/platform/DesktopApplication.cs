using System.ComponentModel;
using System.Diagnostics;
using RotorStrike.Engine;

namespace RotorStrike.Game.Platform;

/// <summary>
/// The application's services on a desktop. Addresses open in the system browser through the desktop's own opener,
/// started with an argument list and no shell, and only for absolute http and https addresses: anything else
/// (a phone store address, a file, a command) is logged and left alone. Quitting ends the host's frame loop.
/// </summary>
public sealed class DesktopApplication : IApplication
{
    /// <summary>Starts the opener; replaced in tests so nothing is launched.</summary>
    public Func<ProcessStartInfo, bool> launcher = Launch;

    /// <summary>Set by <see cref="Quit"/>; the host stops after the frame in which it became true.</summary>
    public bool quitRequested { get; private set; }

    /// <summary>The opener's program and its arguments for this operating system, the address last.</summary>
    public static ProcessStartInfo OpenerFor(string address)
    {
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows())
        {
            psi = new ProcessStartInfo("rundll32.exe");
            psi.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else if (OperatingSystem.IsMacOS()) psi = new ProcessStartInfo("open");
        else psi = new ProcessStartInfo("xdg-open");
        psi.ArgumentList.Add(address);
        psi.UseShellExecute = false;
        psi.CreateNoWindow = true;
        psi.RedirectStandardOutput = false;
        psi.RedirectStandardError = false;
        return psi;
    }

    /// <summary>The address in its checked, normalised form when it may be opened (absolute http or https), else null.</summary>
    public static string? Openable(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        if (string.IsNullOrEmpty(uri.Host)) return null;
        return uri.AbsoluteUri;
    }

    public void OpenURL(string url)
    {
        var address = Openable(url);
        if (address == null)
        {
            Log.Info("not opening \"" + Log.Outside(url) + "\": only http and https addresses are opened on this platform");
            return;
        }
        Log.Info("opening " + Log.Outside(address));
        if (!launcher(OpenerFor(address))) Log.Error("could not open " + Log.Outside(address));
    }

    static bool Launch(ProcessStartInfo psi)
    {
        try
        {
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Error("browser opener " + psi.FileName + " failed: " + e.Message);
            return false;
        }
    }

    public void Quit()
    {
        if (!quitRequested) Log.Info("quit requested");
        quitRequested = true;
    }

    /// <summary>When set, the clock the daily bonus reads (tests and bots); otherwise the machine's local time.</summary>
    public Func<DateTime>? clock;

    public DateTime Now => clock?.Invoke() ?? DateTime.Now;

    public string identifier => "com.rotorstrike.game";

    /// <summary>Kept as asked; a desktop window does not hold off the screen saver.</summary>
    public bool keepScreenAwake { get; set; }
}
