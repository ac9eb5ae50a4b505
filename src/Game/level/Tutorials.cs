using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>The level's tutorial panel: shown at the first six level starts; closing it (or skipping it) starts play.</summary>
public partial class Tutorials : Component
{
    public GameObject? Hud;

    /// <summary>The tutorial panel.</summary>
    public GameObject? tutorial_info;

    /// <summary>Level starts that still show the panel.</summary>
    public const int TimesShown = 6;

    protected override void Start()
    {
        var settings = World.Settings;
        var count = settings.GetInt(ProgressKeys.Infocount, 0);
        if (count < TimesShown) settings.SetInt(ProgressKeys.Infocount, count + 1);
        else Show_Info();
    }

    /// <summary>Shows the HUD, hides the panel and starts play.</summary>
    public void Show_Info()
    {
        Hud?.SetActive(true);
        tutorial_info?.SetActive(false);
        VexaEvents.OnGameStart?.Invoke(null, null);
    }
}
