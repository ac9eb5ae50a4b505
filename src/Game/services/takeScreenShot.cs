using System.Globalization;
using RotorStrike.Engine;
using RotorStrike.Game.Platform;

namespace RotorStrike.Game;

/// <summary>Counts presses of <see cref="key"/> (G unless set; developer keys only) and notes the screen's size; the platform may save a picture.</summary>
public class takeScreenShot : Component
{
    /// <summary>The key that counts a press.</summary>
    public Key key = Key.G;

    /// <summary>The screen size at the last press, such as "1920X1080".</summary>
    public string resolution = "";

    protected override void Update()
    {
        // PERF: one key read per frame with the developer keys on; text is built only on a press.
        if (!GameOptions.DeveloperKeys || !World.Input.GetKeyDown(key)) return;
        resolution = Screen.width.ToString(CultureInfo.InvariantCulture) + "X" + Screen.height.ToString(CultureInfo.InvariantCulture);
        var settings = World.Settings;
        var number = settings.GetInt(ProgressKeys.number, 0) + 1;
        settings.SetInt(ProgressKeys.number, number);
        GamePlatform.screenshots?.Save(number);
    }
}
