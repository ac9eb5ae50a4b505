using System.Numerics;

namespace RotorStrike.Game.Piloting;

/// <summary>What a thing the bot knows of is: an enemy, a detect area, a health pickup.</summary>
public enum ContactKind
{
    Enemy,
    Area,
    Pickup,
}

/// <summary>The screens of a level (and the menus) whose buttons the bot looks for.</summary>
public enum Panel
{
    /// <summary>The level-complete screen.</summary>
    Finish,

    /// <summary>The mission-failed screen.</summary>
    Fail,

    /// <summary>The continue offer after a failure.</summary>
    ContinueOffer,

    /// <summary>Every button on screen (the menus).</summary>
    Anywhere,
}

/// <summary>One thing as the bot knows it this frame.</summary>
public readonly struct Contact
{
    /// <summary>The same for the same thing as long as the scene lasts.</summary>
    public int id { get; init; }

    /// <summary>Where the eyes keep it this frame (for the questions asked about it).</summary>
    public int slot { get; init; }

    public ContactKind kind { get; init; }

    /// <summary>What it is has been seen; a blip on the radar says where, not what.</summary>
    public bool known { get; init; }

    public HealthStates state { get; init; }
    public bool alive { get; init; }
    public string name { get; init; }
    public Vector3 position { get; init; }

    /// <summary>Health left, 0..1 (a full one where it cannot be seen).</summary>
    public float health { get; init; }

    /// <summary>Health a missile takes from one of its kind.</summary>
    public float missileDamage { get; init; }

    /// <summary>It drives or sails about.</summary>
    public bool moves { get; init; }

    /// <summary>A missile launcher.</summary>
    public bool launcher { get; init; }

    /// <summary>How near a helicopter must come to wake it, metres; 0 where it fires at any range (or where that is not known).</summary>
    public float wakeRange { get; init; }
}

/// <summary>A button on screen.</summary>
public readonly struct ButtonSeen
{
    public string name { get; init; }
    public int slot { get; init; }

    /// <summary>Its centre in screen pixels, where the eyes took it down when they saw it (else asked of the view).</summary>
    public Vector2? centre { get; init; }
}

/// <summary>An enemy bullet in flight.</summary>
public readonly struct Shot
{
    public Vector3 position { get; init; }
    public Vector3 forward { get; init; }

    /// <summary>Metres a second.</summary>
    public float speed { get; init; }
}

/// <summary>
/// Everything the bot knows, and all it may ask: a read-only view its eyes fill. Its decisions read this and write an
/// input frame, nothing else; what the view holds decides whether it plays as an expert or as a person.
/// </summary>
public interface IPilotView
{
    // ---- the run ----------------------------------------------------------------------------------------------

    string scene { get; }
    int screenWidth { get; }
    int screenHeight { get; }

    /// <summary>Seconds of real time, for reaction times and hands.</summary>
    float clock { get; }

    /// <summary>Seconds of game time this frame.</summary>
    float frameTime { get; }

    float levelTime { get; }
    float timeScale { get; }

    /// <summary>1, or −1 where the player's settings invert the tilt.</summary>
    float tiltSign { get; }

    // ---- the screens ------------------------------------------------------------------------------------------

    /// <summary>A level's HUD and mission are there.</summary>
    bool inLevel { get; }

    bool controlModeShown { get; }
    bool touchToComplete { get; }
    bool finishShown { get; }
    bool continueOfferShown { get; }
    bool failShown { get; }
    bool hudShown { get; }

    /// <summary>The helicopter is there and alive.</summary>
    bool flying { get; }

    /// <summary>The buttons of a panel one can press now (shown and enabled), in the order the screen holds them.</summary>
    IReadOnlyList<ButtonSeen> Buttons(Panel panel);

    /// <summary>Where a button of the last <see cref="Buttons"/> list of its panel is, in screen pixels.</summary>
    Vector2 Centre(Panel panel, in ButtonSeen button);

    // ---- the HUD ----------------------------------------------------------------------------------------------

    float health { get; }
    Missions mission { get; }

    /// <summary>The mission is to find areas, not to destroy (as its text on the HUD says).</summary>
    bool missionDetects { get; }

    /// <summary>The mission counts a thing of this kind (as its text on the HUD says).</summary>
    bool MissionCounts(HealthStates kind);

    /// <summary>Missiles left; <see cref="int.MaxValue"/> while no HUD shows them.</summary>
    int missiles { get; }

    bool outOfAreaWarning { get; }

    /// <summary>The cross-hair shows an enemy under it.</summary>
    bool enemyOnSight { get; }

    // ---- the helicopter and the camera ------------------------------------------------------------------------

    Vector3 position { get; }
    Vector3 forward { get; }
    Vector3 right { get; }

    /// <summary>Metres a frame a full sideways stick slides the helicopter.</summary>
    float slideSpeed { get; }

    bool hasCamera { get; }
    Vector3 eye { get; }
    Vector3 eyeForward { get; }

    // ---- the things of the level ------------------------------------------------------------------------------

    IReadOnlyList<Contact> enemies { get; }
    IReadOnlyList<Contact> areas { get; }
    IReadOnlyList<Contact> pickups { get; }

    /// <summary>Where to aim at a thing: the middle of its body, else a little above its base.</summary>
    Vector3 AimPoint(in Contact thing);

    /// <summary>Metres from where the cross-hair's ray ends to the thing's body; <see cref="float.MaxValue"/> with no body or no end.</summary>
    float CrosshairMiss(in Contact thing);

    /// <summary>The height of the ground (or the sea where there is no land) under a point.</summary>
    float Ground(Vector3 point);

    float seaLevel { get; }

    /// <summary>The land stands between the eye and the point.</summary>
    bool TerrainHides(Vector3 eye, Vector3 point);

    /// <summary>Enemy bullets in flight.</summary>
    IReadOnlyList<Shot> shots { get; }

    // ---- missiles coming in and the flares --------------------------------------------------------------------

    /// <summary>A homing missile steers at the helicopter (the missile warning sounds).</summary>
    bool missileWarning { get; }

    /// <summary>Seconds until the soonest of them would hit (what the warning's closing rings show); +∞ with none.</summary>
    float missileSeconds { get; }

    /// <summary>Metres to the nearest of them; +∞ with none, or where it cannot be told from the screen.</summary>
    float missileDistance { get; }

    /// <summary>How many of them are within <paramref name="metres"/>; 0 where it cannot be told from the screen.</summary>
    int MissilesWithin(float metres);

    /// <summary>A flare would go now: some are left and the last one's cool-down is over (the flare button's count and ring).</summary>
    bool flareReady { get; }
}
