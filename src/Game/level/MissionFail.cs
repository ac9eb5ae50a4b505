/*
 * Fills the mission-failed screen once, when it starts. Start finds the mission controller, reads
 * its destroyed counts and takes the totals and labels from the mission's row in MissionTable. The
 * number of objectives in that row picks the one-task or two-task panel. An advert request comes
 * last, limited by a timer held in static state, so it outlives this screen.
 */
using System.Globalization;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>The mission-failed screen: how far the mission got, and at most one advert a minute (its own timer).</summary>
public class MissionFail : Component
{
    public GameController? Controller;
    public int destroyEnemyCount, destroyEnemyCount_1;
    public int TotalEnemyCount, TotalEnemyCount_1;
    public Text? DestroyEnemytext, DestroyEnemytext_1, TotalEnemiestext, TotalEnemiestext_1, MissionInfo, MissionInfo_1;
    public GameObject? DuelTaskTextInfo, SingleTaskTextInfo;
    public Text? DestroyedSingleInfoTextShow, TotalSingleInfoTextShow, singleTaskMissionInfo;
    /// <summary>
    /// Equals the 60 seconds currentTime starts behind, so at game time 0 a full interval has
    /// already passed.
    /// </summary>
    public float Adtimer = 60f;

    /// <summary>Game time of this screen's last advert; separate from the level-complete screen's.</summary>
    [ThreadStatic, WorldDefault(-60f)] public static float currentTime;

    static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    protected override void Start()
    {
        LevelRunEnd.Reached("failed");
        // The static reference can outlive its object, hence the destroyed check before the scene
        // search.
        Controller = GameController.Static != null && !GameController.Static.IsDestroyed ? GameController.Static : World.FindObjectOfType<GameController>();
        var mission = Vexa_InGameUiController.MissionIndex(Controller);
        if (Controller != null)
        {
            // Mission 0 counts enemies, a sum over several counters, so it is refreshed before
            // being read.
            if (mission == 0) Vexa_InGameUiController.RefreshEnemiesCount(Controller);
            (destroyEnemyCount, destroyEnemyCount_1) = Vexa_InGameUiController.DestroyedCounts(Controller, mission);
        }
        var rule = MissionTable.All[mission];
        // Needs a playable row (0 to 14); the Ended row has no objectives to index.
        var m = rule.Objectives[0];
        // The announced total, not the needed one: the turret mission completes at 2 but shows " /
        // 3".
        TotalEnemyCount = m.Shown;
        var two = rule.TwoKinds;
        if (!two)
        {
            SetText(DestroyEnemytext, Num(destroyEnemyCount));
            SetText(DestroyedSingleInfoTextShow, Num(destroyEnemyCount));
            SetText(MissionInfo, m.FailLabel);
            SetText(singleTaskMissionInfo, m.FailLabel);
            SetText(TotalEnemiestext, " / " + Num(m.Shown));
            SetText(TotalSingleInfoTextShow, " / " + Num(m.Shown));
        }
        else
        {
            var m1 = rule.Objectives[1];
            TotalEnemyCount_1 = m1.Shown;
            SetText(DestroyEnemytext, Num(destroyEnemyCount));
            SetText(DestroyEnemytext_1, Num(destroyEnemyCount_1));
            SetText(MissionInfo, m.FailLabel);
            SetText(MissionInfo_1, m1.FailLabel);
            SetText(TotalEnemiestext, " / " + Num(m.Shown));
            SetText(TotalEnemiestext_1, " / " + Num(m1.Shown));
        }
        SingleTaskTextInfo?.SetActive(!two);
        DuelTaskTextInfo?.SetActive(two);
        Adverts.FullScreenOncePer(this, ref currentTime, Adtimer);
    }

    static void SetText(Text? t, string s)
    {
        // Unassigned texts are skipped, so a layout may omit some.
        if (t != null) t.text = s;
    }
}
