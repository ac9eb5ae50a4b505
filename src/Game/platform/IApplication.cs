namespace RotorStrike.Game.Platform;

/// <summary>The application's own services: opening addresses, quitting, the local date, its identifier.</summary>
public interface IApplication
{
    /// <summary>Opens an address in the system browser. Implementations open http and https only and never through a shell.</summary>
    void OpenURL(string url);

    /// <summary>Asks the host to end the program after the current frame.</summary>
    void Quit();

    /// <summary>The local date and time (the daily bonus counts local days).</summary>
    DateTime Now { get; }

    /// <summary>The game's own package identifier (store addresses are built from it).</summary>
    string identifier { get; }

    /// <summary>Keep the screen from dimming or sleeping.</summary>
    bool keepScreenAwake { get; set; }
}

/// <summary>
/// Headless and test stand-in: records what was asked, opens nothing, and quits by setting a flag the host may read.
/// The desktop application replaces it with its own at start-up.
/// </summary>
public sealed class RecordingApplication : IApplication
{
    public readonly List<string> opened = [];
    public bool quitRequested;
    public DateTime? fixedNow;

    public void OpenURL(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        opened.Add(url);
        RotorStrike.Engine.Log.Info("open address (not opened here): " + RotorStrike.Engine.Log.Outside(url));
    }

    public void Quit() => quitRequested = true;

    public DateTime Now => fixedNow ?? DateTime.Now;

    public string identifier => "com.rotorstrike.game";

    public bool keepScreenAwake { get; set; }
}
