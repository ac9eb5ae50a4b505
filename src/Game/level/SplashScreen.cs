using RotorStrike.Engine;
using RotorStrike.Game.Platform;

namespace RotorStrike.Game;

/// <summary>The splash scene's way on: its promotion buttons open the promoted game's page and load the menu, once.</summary>
public class SplashScreen : Component
{
    public bool isLoaded;

    /// <summary>Called by the promotion popup's buttons: a non-zero <paramref name="btnStatus"/> also opens the promotion link.</summary>
    public void loadMenuLevel(int btnStatus)
    {
        if (btnStatus != 0)
        {
            var link = ReadXML.crossPromoLink;
            if (!string.IsNullOrEmpty(link)) GamePlatform.application.OpenURL(link);
            else Log.Info("no promotion link to open (offline)");
        }
        if (!isLoaded) World.Scenes.LoadSceneAsync(World.Scenes.ActiveSceneIndex + 1);
        isLoaded = true;
    }

    /// <summary>Nothing calls it; it only asks for a vibration.</summary>
    public void NeverRuns() => Vibration.Vibrate(500);
}
