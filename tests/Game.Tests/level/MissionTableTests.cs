using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Level;

/// <summary>
/// Every mission's sentence, labels, totals and shown counts on the HUD and on the failed summary, read from the
/// screens of a level named for the mission. Each counter holds a number of its own, so a row that shows the
/// wrong counter shows the wrong number.
/// </summary>
public sealed class MissionTextsTests : IDisposable
{
    const int Tankers = 11, Ships = 13, Turrets = 17, Towers = 19, Bosses = 23, Areas = 29;
    const int Enemies = Tankers + Turrets + Towers + Ships;

    /// <summary>Sentence; first label, total, count; second label, total, count (none for one kind); the failed summary's labels.</summary>
    static readonly (string sentence, string label, int total, int count, string? label1, int total1, int count1, string fail, string? fail1)[] Rows =
    [
        ("kill 1 Enemies", "Enemies", 1, Enemies, null, 0, 0, "Destroyed Enemies", null),
        ("Destroy 2 Towers", "Towers", 2, Towers, null, 0, 0, "Destroyed Towers", null),
        ("Destroy 3 Turrets", "Turrets", 3, Turrets, null, 0, 0, "Destroyed Turrets", null),
        ("Destroy 2 Boss", "Boss", 2, Bosses, null, 0, 0, "Destroyed Boss", null),
        ("Destroy 2 Ships", "Ships", 2, Ships, null, 0, 0, "Destroyed Ships", null),
        ("Detect 2 Areas", "Areas", 2, Areas, null, 0, 0, "Detected Areas", null),
        ("Destroy 6 Tankes", "Tanker", 6, Tankers, null, 0, 0, "Destroyed Tanker", null),
        ("Destroy 8 Turrets", "Turrets", 8, Turrets, null, 0, 0, "Destroyed Turrets", null),
        ("Destroy 10 Tankers", "Tanker", 10, Tankers, null, 0, 0, "Destroyed Tanker", null),
        ("Destroy 3 Tankers And Destroy 3 Turrets", "Tanker", 3, Tankers, "Turrets", 3, Turrets, "Destroyed Tanks", "Destroyed Turrets"),
        ("Destroy 3 Tankers And Destroy 4 Ships", "Tanker", 3, Tankers, "Ships", 4, Ships, "Destroyed Tanks", "Destroyed Ships"),
        ("Destroy 5 Turrets And Destroy 5 Ships", "Turrets", 5, Turrets, "Ships", 5, Ships, "Destroyed Turrets", "Destroyed Ships"),
        ("Destroy 5 Ships And Destroy 3 Boss", "Ships", 5, Ships, "Boss", 3, Bosses, "Destroyed Ships", "Destroyed Boss"),
        ("Destroy 10 Tankers And_Destroy 4 Boss", "Tanks", 10, Tankers, "Boss", 4, Bosses, "Destroyed Tanks", "Destroyed Boss"),
        ("Destroy 10 Turrets And Destroy 5 Boss", "Turrets", 10, Turrets, "Boss", 5, Bosses, "Destroyed Turrets", "Destroyed Boss"),
    ];

    readonly GameTestWorld game = new(seed: 5);

    public void Dispose() => game.Dispose();

    public static TheoryData<int> Missions()
    {
        var d = new TheoryData<int>();
        for (var i = 0; i < Rows.Length; i++) d.Add(i);
        return d;
    }

    [Theory]
    [MemberData(nameof(Missions))]
    public void The_hud_and_the_failed_summary_show_the_missions_texts_and_its_counters(int mission)
    {
        var row = Rows[mission];
        var two = row.label1 != null;
        var w = game.World;
        w.Graphics.SetScreenSize(1280, 720);
        HudPrefab.Built ui = null!;
        var level = LevelScene.Load(w, LevelScenes.NameOf(mission + 1), (_, world) => ui = HudPrefab.Build(world));
        game.Frames(2);
        var hud = ui.hud;
        Assert.Equal(row.sentence, hud.MissionTargetStatus!.text);
        Assert.Equal(row.label, hud.MissionInfo!.text);
        Assert.Equal("/" + row.total, hud.TotalEnemiestext!.text);
        Assert.Equal(two, hud.DuelTaskTextInfo!.activeSelf);
        if (two)
        {
            Assert.Equal(row.label1, hud.MissionInfo_1!.text);
            Assert.Equal("/" + row.total1, hud.TotalEnemiestext_1!.text);
        }

        var c = level.Controller;
        (c.DestroyedTankerCount, c.DestroyedShipCount, c.DestroyedTurretCount) = (Tankers, Ships, Turrets);
        (c.DestroyedTowerCount, c.DestroyedBossCount, c.DetectAreaCount) = (Towers, Bosses, Areas);
        VexaEvents.OnEnemyDestroyed?.Invoke(null, null);
        game.Frames(1);
        Assert.Equal(row.count.ToString(System.Globalization.CultureInfo.InvariantCulture), hud.DestroyEnemytext!.text);
        if (two) Assert.Equal(row.count1.ToString(System.Globalization.CultureInfo.InvariantCulture), hud.DestroyEnemytext_1!.text);

        // The summary shown after the mission ended (or not) reads the same counters.
        var fail = ui.missionFail;
        fail.gameObject.SetActive(true);
        game.Frames(1);
        Assert.Equal(!two, fail.SingleTaskTextInfo!.activeSelf);
        Assert.Equal(two, fail.DuelTaskTextInfo!.activeSelf);
        Assert.Equal(row.fail, fail.MissionInfo!.text);
        Assert.Equal(" / " + row.total, fail.TotalEnemiestext!.text);
        Assert.Equal(row.count.ToString(System.Globalization.CultureInfo.InvariantCulture), fail.DestroyEnemytext!.text);
        if (two)
        {
            Assert.Equal(row.fail1, fail.MissionInfo_1!.text);
            Assert.Equal(" / " + row.total1, fail.TotalEnemiestext_1!.text);
            Assert.Equal(row.count1.ToString(System.Globalization.CultureInfo.InvariantCulture), fail.DestroyEnemytext_1!.text);
        }
        else
        {
            Assert.Equal(row.fail, fail.singleTaskMissionInfo!.text);
            Assert.Equal(" / " + row.total, fail.TotalSingleInfoTextShow!.text);
        }
    }
}

/// <summary>The kinds each mission's counters count, which the autopilot and the objective markers read.</summary>
public sealed class MissionTableTests
{
    [Fact]
    public void Every_mission_has_its_row_at_its_own_index()
    {
        foreach (var m in Enum.GetValues<Missions>()) Assert.Equal(m, MissionTable.Of(m).Mission);
        Assert.Equal(Missions.Ended, MissionTable.Of((Missions)99).Mission);
    }

    public static TheoryData<Missions, HealthStates[]> Counted => new()
    {
        // The enemies counter adds up tankers, turrets, towers and ships.
        { Missions.Destroy_6_Enemies, [HealthStates.Tanker, HealthStates.Turret, HealthStates.WatchTowers, HealthStates.Ships] },
        { Missions.Destroy_6_Towers, [HealthStates.WatchTowers] },
        // Labelled "Tanks", counted on the tankers' counter.
        { Missions.Destroy_10_Tanker_And_Destroy_4_Boss, [HealthStates.Tanker, HealthStates.Boss] },
        { Missions.Destroy_5_Turrets_And_Destroy_5_Ships, [HealthStates.Turret, HealthStates.Ships] },
        // Areas are counted by the flight, no kind's removal advances them.
        { Missions.Detect_2_Areas, [] },
        { Missions.Ended, [] },
    };

    [Theory]
    [MemberData(nameof(Counted))]
    public void A_mission_counts_exactly_the_kinds_its_counters_add_up(Missions mission, HealthStates[] kinds)
    {
        var rule = MissionTable.Of(mission);
        foreach (var k in Enum.GetValues<HealthStates>())
        {
            Assert.Equal(kinds.Contains(k), rule.Counts(k));
            // The autopilot takes every foe on a detect mission for its own, else the counted kinds only.
            Assert.Equal(mission == Missions.Detect_2_Areas || kinds.Contains(k), rule.BotCounts(k));
        }
    }
}
