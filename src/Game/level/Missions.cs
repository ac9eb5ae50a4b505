namespace RotorStrike.Game;

/// <summary>
/// The mission a level plays. The numbers in the names are labels only; the targets that count are those of
/// <see cref="MissionTable"/>, which holds everything else about each mission too.
/// </summary>
public enum Missions
{
    Destroy_6_Enemies = 0,
    Destroy_6_Towers = 1,
    Destroy_6_Turrets = 2,
    Destroy_2_Boss = 3,
    Destroy_2_Ships = 4,
    Detect_2_Areas = 5,
    Destroy_6_Tanker = 6,
    Destroy_8_Turrets = 7,
    Destroy_10_Tanker = 8,
    Destroy_3_Tankers_And_Destroy_3_Turrets = 9,
    Destroy_3_Tankers_And_Destroy_4_Ships = 10,
    Destroy_5_Turrets_And_Destroy_5_Ships = 11,
    Destroy_5_Ships_And_Destroy_3_Boss = 12,
    Destroy_10_Tanker_And_Destroy_4_Boss = 13,
    Destroy_10_Turrets_And_Destroy_5_Boss = 14,
    Ended = 15,
}
