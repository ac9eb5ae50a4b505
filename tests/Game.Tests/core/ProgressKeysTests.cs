/*
 * Pins the exact text of the keys that ProgressKeys builds, spelling included, so that a changed
 * key shows up as a failed test.
 */
namespace RotorStrike.Game.Tests.Core;

public sealed class ProgressKeysTests
{
    [Theory]
    [InlineData("Level03_stars", "Level03")]
    [InlineData("MainMenu_stars", "MainMenu")]
    public void Star_keys_are_the_scene_name_with_a_suffix(string expected, string scene) =>
        Assert.Equal(expected, ProgressKeys.Stars(scene));

    [Theory]
    [InlineData(0, "Player_Pucharse_status_of_0")]
    [InlineData(2, "Player_Pucharse_status_of_2")]
    [InlineData(10, "Player_Pucharse_status_of_10")]
    public void Purchase_keys_end_in_the_plain_decimal_index(int index, string expected) =>
        Assert.Equal(expected, ProgressKeys.PlayerPurchaseStatus(index));

    /// <summary>
    /// The number is the index plus one, unlike the purchase keys, which use the index unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, "Train1_video_count")]
    [InlineData(3, "Train4_video_count")]
    public void Video_count_keys_follow_the_helicopter_index(int index, string expected) =>
        Assert.Equal(expected, ProgressKeys.VideoCount(index));

    [Fact]
    public void Day_keys_are_the_day_of_the_year_only()
    {
        // January's 31 days plus 14 make 45. The year is not in the key, so it repeats annually.
        Assert.Equal("45", ProgressKeys.DailyBonusDay(new DateTime(2025, 2, 14).DayOfYear));
        Assert.Equal("7", ProgressKeys.DailyBonusDay(7));
    }

    /// <summary>
    /// 4 is the first index past the last valid one, 3.
    /// </summary>
    [Fact]
    public void Helicopters_without_a_video_count_are_refused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => ProgressKeys.VideoCount(4));
}
