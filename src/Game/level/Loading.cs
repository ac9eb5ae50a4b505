using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>The loading screen: loads the next scene in the background and shows the progress.</summary>
public partial class Loading : Component
{
    public enum loadingType
    {
        NextLevel = 0,
        LoadFromStringValue = 1,
        LoadFromStoredValue = 2,
        splashScreen = 3,
    }

    /// <summary>Progress fill 0..1.</summary>
    public Image? progressBallImage;

    /// <summary>A scene name or a store key, by <see cref="currentType"/>.</summary>
    public string value = "";

    public loadingType currentType;

    /// <summary>The percentage.</summary>
    public Text? loadinTextCount;

    /// <summary>The coin display, hidden while loading.</summary>
    public GameObject? TotalCoins;

    public bool canUpdate;
}
