using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>The fight's cues the player can switch off, each on its own.</summary>
public enum Cue
{
    /// <summary>The incoming-missile warning: its tone, its markers and rings, a ballistic missile's landing ring.</summary>
    ThreatWarnings,

    /// <summary>The arcs at the screen's edge that show where a hit came from.</summary>
    HitDirection,

    /// <summary>The card beside the cross-hair and a boss's bar at the top.</summary>
    TargetCard,

    /// <summary>The markers toward the mission's targets and the detect areas' beacons.</summary>
    ObjectiveMarkers,
}

/// <summary>
/// The cues' settings in the settings store: int 0 or 1 each, absent 1 (on). Cues only draw and sound: switching one
/// off changes nothing a fight decides. A level reads them as it starts.
/// </summary>
public static class CueSettings
{
    public const string ThreatWarningsKey = "option_cue_threat_warnings";
    public const string HitDirectionKey = "option_cue_hit_direction";
    public const string TargetCardKey = "option_cue_target_card";
    public const string ObjectiveMarkersKey = "option_cue_objective_markers";

    /// <summary>Every cue in <see cref="Cue"/> order: its store key and the settings page's words.</summary>
    public static readonly (Cue cue, string key, string label)[] All =
    [
        (Cue.ThreatWarnings, ThreatWarningsKey, "THREAT WARNINGS"),
        (Cue.HitDirection, HitDirectionKey, "HIT DIRECTION"),
        (Cue.TargetCard, TargetCardKey, "TARGET CARD"),
        (Cue.ObjectiveMarkers, ObjectiveMarkersKey, "OBJECTIVE MARKERS"),
    ];

    public static string KeyOf(Cue cue) => All[(int)cue].key;

    public static bool On(SettingsStore store, Cue cue)
    {
        ArgumentNullException.ThrowIfNull(store);
        return store.GetInt(KeyOf(cue), 1) != 0;
    }

    public static void Set(SettingsStore store, Cue cue, bool on)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.SetInt(KeyOf(cue), on ? 1 : 0);
    }
}
