using System.Collections.Immutable;

namespace RotorStrike.Game;

/// <summary>What ends a mission.</summary>
public enum MissionKind
{
    /// <summary>Nothing: the mission is over (<see cref="Missions.Ended"/>).</summary>
    None,

    /// <summary>Every objective's counter has reached the objective's <see cref="MissionObjective.Needed"/>.</summary>
    Destroy,

    /// <summary>
    /// The helicopter, alive, has gathered <see cref="MissionObjective.Needed"/> seconds of
    /// <see cref="PlayerControl.DetectAreaStayedTime"/> (each area it enters adds <see cref="PlayerControl.DetectAreaCredit"/>).
    /// </summary>
    Detect,
}

/// <summary>The mission controller's counters, one for each field of <see cref="GameController"/> that counts.</summary>
public enum MissionCounter
{
    /// <summary><see cref="GameController.DestroyedEnemiesCount"/>: the sum of <see cref="MissionTable.EnemiesCounterParts"/>, which the HUD refreshes.</summary>
    Enemies,
    Tankers,
    DetectAreas,
    Ships,
    Turrets,
    Towers,
    Bosses,
}

/// <summary>
/// One target of a mission: the counter the screens show and the completion reads, what completes it (a count,
/// or seconds for <see cref="MissionKind.Detect"/>), the total the screens announce (higher than
/// <see cref="Needed"/> for two missions: the announced total is for show), the HUD's label and the failed
/// summary's label.
/// </summary>
public sealed record MissionObjective(MissionCounter Counter, int Needed, int Shown, string Label, string FailLabel);

/// <summary>One mission: its kind, the HUD's target sentence and its one or two objectives.</summary>
public sealed record MissionRule
{
    public required Missions Mission { get; init; }
    public required MissionKind Kind { get; init; }
    public required string Sentence { get; init; }

    /// <summary>One or two, in the order the screens list them; none for <see cref="Missions.Ended"/>.</summary>
    public required ImmutableArray<MissionObjective> Objectives
    {
        get => objectives;
        init
        {
            objectives = value;
            advancedBy = 0;
            foreach (var o in value)
                for (var k = 0; k < 32; k++)
                    if (MissionTable.Advances((HealthStates)k, o.Counter)) advancedBy |= 1u << k;
        }
    }

    readonly ImmutableArray<MissionObjective> objectives;

    /// <summary>Bit per <see cref="HealthStates"/> value whose removal advances one of the objectives' counters.</summary>
    readonly uint advancedBy;

    /// <summary>The screens' two-kind layout.</summary>
    public bool TwoKinds => Objectives.Length > 1;

    /// <summary>Whether removing an enemy of <paramref name="kind"/> advances a counter this mission's completion reads.</summary>
    public bool Counts(HealthStates kind) => (uint)kind < 32 && (advancedBy & (1u << (int)kind)) != 0;

    /// <summary>
    /// Whether the autopilot takes an enemy of <paramref name="kind"/> for one of the mission's own targets: the kinds
    /// that count, and on a detect mission every kind (the areas are the goal; whatever guards them is in the way).
    /// </summary>
    public bool BotCounts(HealthStates kind) => Kind == MissionKind.Detect || Counts(kind);

    /// <summary>The completion test, on the controller's counters as they are now.</summary>
    public bool IsComplete(GameController c)
    {
        switch (Kind)
        {
            case MissionKind.Destroy:
                for (var i = 0; i < Objectives.Length; i++)
                    if (c.Counter(Objectives[i].Counter) < Objectives[i].Needed) return false;
                return Objectives.Length > 0;
            case MissionKind.Detect:
                var p = c.PlayerScript;
                return p != null && !p.IsDestroyed && p.DetectAreaStayedTime >= Objectives[0].Needed;
            default:
                return false;
        }
    }
}

/// <summary>
/// Every mission once: the mission controller's completion test, the HUD's sentence, labels and totals, the failed
/// summary's labels, and the kinds the counters count (which the autopilot and the objective markers read) all come
/// from here. Indexed by <see cref="Missions"/>; "Level01" … "Level15" play rows 0 … 14.
/// </summary>
public static class MissionTable
{
    /// <summary>The missions a level plays (all but <see cref="Missions.Ended"/>).</summary>
    public const int Playable = 15;

    /// <summary>The counter each kind's removal advances (the health component adds one); other kinds advance none.</summary>
    public static readonly ImmutableArray<(HealthStates kind, MissionCounter counter)> KindCounters =
    [
        (HealthStates.Turret, MissionCounter.Turrets),
        (HealthStates.WatchTowers, MissionCounter.Towers),
        (HealthStates.Ships, MissionCounter.Ships),
        (HealthStates.Tanker, MissionCounter.Tankers),
        (HealthStates.Boss, MissionCounter.Bosses),
    ];

    /// <summary>What the enemies counter adds up: everything but bosses and areas.</summary>
    public static readonly ImmutableArray<MissionCounter> EnemiesCounterParts =
        [MissionCounter.Tankers, MissionCounter.Turrets, MissionCounter.Towers, MissionCounter.Ships];

    /// <summary>Rows by <see cref="Missions"/> value, <see cref="Missions.Ended"/> last.</summary>
    public static readonly ImmutableArray<MissionRule> All =
    [
        One(Missions.Destroy_6_Enemies, "kill 1 Enemies", Goal(MissionCounter.Enemies, needs: 1, shows: 1, "Enemies", "Destroyed Enemies")),
        One(Missions.Destroy_6_Towers, "Destroy 2 Towers", Goal(MissionCounter.Towers, needs: 1, shows: 2, "Towers", "Destroyed Towers")),
        One(Missions.Destroy_6_Turrets, "Destroy 3 Turrets", Goal(MissionCounter.Turrets, needs: 2, shows: 3, "Turrets", "Destroyed Turrets")),
        One(Missions.Destroy_2_Boss, "Destroy 2 Boss", Goal(MissionCounter.Bosses, needs: 2, shows: 2, "Boss", "Destroyed Boss")),
        One(Missions.Destroy_2_Ships, "Destroy 2 Ships", Goal(MissionCounter.Ships, needs: 2, shows: 2, "Ships", "Destroyed Ships")),
        Rule(Missions.Detect_2_Areas, MissionKind.Detect, "Detect 2 Areas",
            Goal(MissionCounter.DetectAreas, needs: 10, shows: 2, "Areas", "Detected Areas")),
        One(Missions.Destroy_6_Tanker, "Destroy 6 Tankes", Goal(MissionCounter.Tankers, needs: 6, shows: 6, "Tanker", "Destroyed Tanker")),
        One(Missions.Destroy_8_Turrets, "Destroy 8 Turrets", Goal(MissionCounter.Turrets, needs: 8, shows: 8, "Turrets", "Destroyed Turrets")),
        One(Missions.Destroy_10_Tanker, "Destroy 10 Tankers", Goal(MissionCounter.Tankers, needs: 10, shows: 10, "Tanker", "Destroyed Tanker")),
        Two(Missions.Destroy_3_Tankers_And_Destroy_3_Turrets, "Destroy 3 Tankers And Destroy 3 Turrets",
            Goal(MissionCounter.Tankers, needs: 3, shows: 3, "Tanker", "Destroyed Tanks"),
            Goal(MissionCounter.Turrets, needs: 3, shows: 3, "Turrets", "Destroyed Turrets")),
        Two(Missions.Destroy_3_Tankers_And_Destroy_4_Ships, "Destroy 3 Tankers And Destroy 4 Ships",
            Goal(MissionCounter.Tankers, needs: 3, shows: 3, "Tanker", "Destroyed Tanks"),
            Goal(MissionCounter.Ships, needs: 4, shows: 4, "Ships", "Destroyed Ships")),
        Two(Missions.Destroy_5_Turrets_And_Destroy_5_Ships, "Destroy 5 Turrets And Destroy 5 Ships",
            Goal(MissionCounter.Turrets, needs: 5, shows: 5, "Turrets", "Destroyed Turrets"),
            Goal(MissionCounter.Ships, needs: 5, shows: 5, "Ships", "Destroyed Ships")),
        Two(Missions.Destroy_5_Ships_And_Destroy_3_Boss, "Destroy 5 Ships And Destroy 3 Boss",
            Goal(MissionCounter.Ships, needs: 5, shows: 5, "Ships", "Destroyed Ships"),
            Goal(MissionCounter.Bosses, needs: 3, shows: 3, "Boss", "Destroyed Boss")),
        // The label says tanks; the counter is the tankers' (tanks count with them).
        Two(Missions.Destroy_10_Tanker_And_Destroy_4_Boss, "Destroy 10 Tankers And_Destroy 4 Boss",
            Goal(MissionCounter.Tankers, needs: 10, shows: 10, "Tanks", "Destroyed Tanks"),
            Goal(MissionCounter.Bosses, needs: 4, shows: 4, "Boss", "Destroyed Boss")),
        Two(Missions.Destroy_10_Turrets_And_Destroy_5_Boss, "Destroy 10 Turrets And Destroy 5 Boss",
            Goal(MissionCounter.Turrets, needs: 10, shows: 10, "Turrets", "Destroyed Turrets"),
            Goal(MissionCounter.Bosses, needs: 5, shows: 5, "Boss", "Destroyed Boss")),
        Rule(Missions.Ended, MissionKind.None, ""),
    ];

    /// <summary>The row of <paramref name="mission"/>; a value outside the enum reads as <see cref="Missions.Ended"/>.</summary>
    public static MissionRule Of(Missions mission) => (uint)mission < (uint)All.Length ? All[(int)mission] : All[(int)Missions.Ended];

    /// <summary>The counter a removal of <paramref name="kind"/> advances, if any.</summary>
    public static MissionCounter? CounterOf(HealthStates kind)
    {
        foreach (var (k, c) in KindCounters)
            if (k == kind) return c;
        return null;
    }

    /// <summary>Whether removing an enemy of <paramref name="kind"/> advances <paramref name="counter"/> (the enemies counter through its parts).</summary>
    public static bool Advances(HealthStates kind, MissionCounter counter)
    {
        if (CounterOf(kind) is not { } own) return false;
        return counter == MissionCounter.Enemies ? EnemiesCounterParts.Contains(own) : own == counter;
    }

    static MissionObjective Goal(MissionCounter counter, int needs, int shows, string label, string failLabel) => new(counter, needs, shows, label, failLabel);

    static MissionRule One(Missions m, string sentence, MissionObjective o) => Rule(m, MissionKind.Destroy, sentence, o);

    static MissionRule Two(Missions m, string sentence, MissionObjective first, MissionObjective second) => Rule(m, MissionKind.Destroy, sentence, first, second);

    static MissionRule Rule(Missions m, MissionKind kind, string sentence, params MissionObjective[] objectives) =>
        new() { Mission = m, Kind = kind, Sentence = sentence, Objectives = [.. objectives] };
}
