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
    public float Adtimer = 60f;

    /// <summary>Game time of this screen's last advert; separate from the level-complete screen's.</summary>
    [ThreadStatic, WorldDefault(-60f)] public static float currentTime;

    /// <summary>Labels and totals by mission.</summary>
    public static readonly (string label, int total, string? label1, int total1)[] FailTexts =
    [
        ("Destroyed Enemies", 1, null, 0),
        ("Destroyed Towers", 2, null, 0),
        ("Destroyed Turrets", 3, null, 0),
        ("Destroyed Boss", 2, null, 0),
        ("Destroyed Ships", 2, null, 0),
        ("Detected Areas", 2, null, 0),
        ("Destroyed Tanker", 6, null, 0),
        ("Destroyed Turrets", 8, null, 0),
        ("Destroyed Tanker", 10, null, 0),
        ("Destroyed Tanks", 3, "Destroyed Turrets", 3),
        ("Destroyed Tanks", 3, "Destroyed Ships", 4),
        ("Destroyed Turrets", 5, "Destroyed Ships", 5),
        ("Destroyed Ships", 5, "Destroyed Boss", 3),
        ("Destroyed Tanks", 10, "Destroyed Boss", 4),
        ("Destroyed Turrets", 10, "Destroyed Boss", 5),
    ];

    static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    protected override void Start()
    {
        Controller = GameController.Static != null && !GameController.Static.IsDestroyed ? GameController.Static : World.FindObjectOfType<GameController>();
        var mission = Vexa_InGameUiController.MissionIndex(Controller);
        if (Controller != null)
        {
            if (mission == 0) Vexa_InGameUiController.RefreshEnemiesCount(Controller);
            (destroyEnemyCount, destroyEnemyCount_1) = Vexa_InGameUiController.DestroyedCounts(Controller, mission);
        }
        var m = FailTexts[mission];
        TotalEnemyCount = m.total;
        var two = m.label1 != null;
        if (!two)
        {
            SetText(DestroyEnemytext, Num(destroyEnemyCount));
            SetText(DestroyedSingleInfoTextShow, Num(destroyEnemyCount));
            SetText(MissionInfo, m.label);
            SetText(singleTaskMissionInfo, m.label);
            SetText(TotalEnemiestext, " / " + Num(m.total));
            SetText(TotalSingleInfoTextShow, " / " + Num(m.total));
        }
        else
        {
            TotalEnemyCount_1 = m.total1;
            SetText(DestroyEnemytext, Num(destroyEnemyCount));
            SetText(DestroyEnemytext_1, Num(destroyEnemyCount_1));
            SetText(MissionInfo, m.label);
            SetText(MissionInfo_1, m.label1!);
            SetText(TotalEnemiestext, " / " + Num(m.total));
            SetText(TotalEnemiestext_1, " / " + Num(m.total1));
        }
        SingleTaskTextInfo?.SetActive(!two);
        DuelTaskTextInfo?.SetActive(two);
        Adverts.FullScreenOncePer(this, ref currentTime, Adtimer);
    }

    static void SetText(Text? t, string s)
    {
        if (t != null) t.text = s;
    }
}
