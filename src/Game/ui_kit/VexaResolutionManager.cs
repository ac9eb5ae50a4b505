using System.Globalization;
using RotorStrike.Engine;
using RotorStrike.Game.Platform;

namespace RotorStrike.Game;

/// <summary>The display set-up, done once per run by the first instance ever enabled: frame rate, resolution, quality.</summary>
public class VexaResolutionManager : Component
{
    /// <summary>How many times any instance has been enabled since the game started.</summary>
    [ThreadStatic] public static int count;

    protected override void OnEnable()
    {
        count += 1;
        Log.Info(GamePlatform.display.systemMemorySize.ToString(CultureInfo.InvariantCulture));
    }

    protected override void Start()
    {
        if (count != 1) return;
        var display = GamePlatform.display;
        Time.targetFrameRate = 40;
        var width = display.screenWidth;
        Log.Info("Dected screen width is :" + width.ToString(CultureInfo.InvariantCulture));
        if (width >= 1301) SetResolution(1280, 800);
        else SetResolution((int)(width / 1.55f), (int)(display.screenHeight / 1.55f));
        display.SetQualityLevel(display.systemMemorySize >= 2201 ? 2 : 0);
    }

    public void SetResolution(int width, int height)
    {
        var display = GamePlatform.display;
        Log.Info("supported res lenght :" + display.supportedResolutionCount.ToString(CultureInfo.InvariantCulture));
        display.SetResolution(width, height, true);
    }
}
