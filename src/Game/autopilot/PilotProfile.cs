namespace RotorStrike.Game.Piloting;

/// <summary>When a pilot throws a flare.</summary>
public enum FlareHabit
{
    Never,

    /// <summary>A homing missile has come within a flare's reach.</summary>
    WithinReach,

    /// <summary>The warning says a missile is about to hit (its ring has nearly closed), unless the gun is busy.</summary>
    OnWarning,
}

/// <summary>
/// Who flies: the expert (knows every enemy and every bullet in flight, acts at once, aims exactly, moves the sticks
/// every frame) or the novice, whose eyes and hands are a person's. The novice's figures are fixed: the game is tuned
/// to them, never they to the game.
/// </summary>
public sealed record PilotProfile
{
    public required string name { get; init; }

    /// <summary>Knows the whole level, off screen and behind hills too, and every bullet in flight.</summary>
    public required bool seesEverything { get; init; }

    /// <summary>Seconds between something happening and the bot knowing it.</summary>
    public required float reactionSeconds { get; init; }

    /// <summary>Standard deviation of the aim's error on each axis, degrees; 0 aims exactly.</summary>
    public required float aimNoiseDegrees { get; init; }

    /// <summary>How often a second the aim's error changes.</summary>
    public required float aimNoisePerSecond { get; init; }

    /// <summary>How often a second each stick, key and button may change at most; 0 for every frame.</summary>
    public required float handChangesPerSecond { get; init; }

    /// <summary>Takes the continue offer after a failure (once a level).</summary>
    public required bool takesContinue { get; init; }

    public required FlareHabit flares { get; init; }

    public static readonly PilotProfile Expert = new()
    {
        name = "expert",
        seesEverything = true,
        reactionSeconds = 0f,
        aimNoiseDegrees = 0f,
        aimNoisePerSecond = 0f,
        handChangesPerSecond = 0f,
        takesContinue = true,
        flares = FlareHabit.WithinReach,
    };

    public static readonly PilotProfile Novice = new()
    {
        name = "novice",
        seesEverything = false,
        reactionSeconds = 0.3f,
        aimNoiseDegrees = 1.5f,
        aimNoisePerSecond = 4f,
        handChangesPerSecond = 4f,
        takesContinue = false,
        flares = FlareHabit.OnWarning,
    };

    /// <summary>The profile of that name ("expert", "novice"), or null.</summary>
    public static PilotProfile? Named(string name) => name switch
    {
        "expert" => Expert,
        "novice" => Novice,
        _ => null,
    };

    /// <summary>The names <see cref="Named"/> knows, for messages.</summary>
    public const string Names = "novice or expert";
}
