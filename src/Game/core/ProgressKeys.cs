using System.Globalization;

namespace RotorStrike.Game;

/// <summary>
/// Every key of the settings store the game reads or writes. Keys are case-sensitive; the built ones are a fixed
/// part followed by a plain decimal number (no leading zeros) or a scene name with a suffix.
/// </summary>
public static class ProgressKeys
{
    /// <summary>int, absent 0: the coin wallet.</summary>
    public const string TotalCurrency = "TotalCurrency";

    /// <summary>int, absent 0: coins earned in the last level played.</summary>
    public const string CollectedCoins = "CollectedCoins";

    /// <summary>int, absent 0: score of the last level played.</summary>
    public const string InGameScore = "InGameScore";

    /// <summary>int, absent 0: best score over all levels.</summary>
    public const string BestScore = "BestScore";

    /// <summary>int marker written by the level-complete screen; the literal text is the key.</summary>
    public const string levelName = "levelName";

    /// <summary>int, absent 0: index of the chosen helicopter.</summary>
    public const string PlayerIndex = "PlayerIndex";

    public const string PlayerPurchaseStatusPrefix = "Player_Pucharse_status_of_";

    /// <summary>int, absent 0: 1 once the player went to the store page.</summary>
    public const string GameRating = "GameRating";

    /// <summary>int, absent 0: the channel reward was taken.</summary>
    public const string isYoutubeChannelSubscribed = "isYoutubeChannelSubscribed";

    /// <summary>int, absent 0: daily bonuses claimed.</summary>
    public const string AlreadyGivenDayCount = "AlreadyGivenDayCount";

    /// <summary>int, absent 0: levels started with the tutorial panel shown.</summary>
    public const string Infocount = "Infocount";

    /// <summary>int, absent = first run not reported yet.</summary>
    public const string UniqueUser = "UniqueUser";

    /// <summary>text, absent "Level01" for the loading screen: the scene to load next (under 3 characters: a build index).</summary>
    public const string LoadLevel = "LoadLevel";

    public const string LoadLevelDefault = "Level01";

    /// <summary>int, absent 0: presses of the screenshot key.</summary>
    public const string number = "number";

    /// <summary>Text written under a day's key once that day's bonus was paid.</summary>
    public const string Awarded = "Awarded";

    /// <summary>int, 1 once the level scene <paramref name="sceneName"/> has been completed.</summary>
    public static string LevelCompleted(string sceneName) => sceneName;

    /// <summary>int 1 to 3: stars of the first completion of <paramref name="sceneName"/>.</summary>
    public static string Stars(string sceneName) => sceneName + "_stars";

    /// <summary>int, absent 0: 1 when helicopter <paramref name="index"/> is unlocked.</summary>
    public static string PlayerPurchaseStatus(int index) => PlayerPurchaseStatusPrefix + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// text, absent "": the daily bonus of that day of the year was paid. Only the day of the year counts, so
    /// day 45 of one year also blocks day 45 of the next.
    /// </summary>
    public static string DailyBonusDay(int dayOfYear) => dayOfYear.ToString(CultureInfo.InvariantCulture);

    /// <summary>int, absent 0: videos still to watch to unlock helicopter <paramref name="helicopterIndex"/> (0 to 3).</summary>
    public static string VideoCount(int helicopterIndex) => helicopterIndex switch
    {
        0 => GameEnums.Train1_video_count,
        1 => GameEnums.Train2_video_count,
        2 => GameEnums.Train3_video_count,
        3 => GameEnums.Train4_video_count,
        _ => throw new ArgumentOutOfRangeException(nameof(helicopterIndex), helicopterIndex, "helicopters 0 to 3 have video counts"),
    };
}

/// <summary>Key names of the helicopters' video counts; each value equals its field's name.</summary>
public static class GameEnums
{
    public const string Train1_video_count = "Train1_video_count";
    public const string Train2_video_count = "Train2_video_count";
    public const string Train3_video_count = "Train3_video_count";
    public const string Train4_video_count = "Train4_video_count";
}
