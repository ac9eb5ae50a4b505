namespace RotorStrike.Game;

/// <summary>Handler of every game event: the payload travels in <paramref name="sender"/>; <paramref name="args"/> is always null.</summary>
public delegate void VexaEventHandler(object? sender, EventArgs? args);

/// <summary>
/// The global notice board. Each field is a multicast list: += appends (duplicates allowed, each is called),
/// -= removes the last occurrence of the same target and method, and a raise (<c>VexaEvents.X?.Invoke(payload, null)</c>)
/// runs the list as it was when the raise began, because delegates are immutable.
/// The lists outlive scenes; components subscribe in OnEnable and unsubscribe in OnDisable.
/// </summary>
public static class VexaEvents
{
    /// <summary>Payload: text: a script name, or "HitCount".</summary>
    public static VexaEventHandler? VexaActionCall;
    /// <summary>Payload: text: the name of the tweens to start.</summary>
    public static VexaEventHandler? VexaTweenCall;
    /// <summary>Payload: boxed int control mode, or null.</summary>
    public static VexaEventHandler? OnGameStart;
    public static VexaEventHandler? OnGameEnd;
    public static VexaEventHandler? OnGamePause;
    public static VexaEventHandler? OnGameResume;
    public static VexaEventHandler? OnGameExit;
    public static VexaEventHandler? OnMissionComplete;
    public static VexaEventHandler? StopShooting;
    public static VexaEventHandler? OnPlayerRespawn;
    public static VexaEventHandler? OnPlayerDead;
    public static VexaEventHandler? OnPlayerHealthPickup;
    public static VexaEventHandler? OnPlayerCoinPickup;
    public static VexaEventHandler? OnPlayerShieldPickup;
    public static VexaEventHandler? OnPlayerMultiplerPickup;
    /// <summary>Payload: boxed float.</summary>
    public static VexaEventHandler? OnDamageForPlayer;
    /// <summary>Payload: text: the area name.</summary>
    public static VexaEventHandler? OnAreaObjDestroyed;
    /// <summary>Payload: boxed int.</summary>
    public static VexaEventHandler? AddScore;
    /// <summary>Payload: boxed int.</summary>
    public static VexaEventHandler? AddCoins;
    public static VexaEventHandler? AddDistance;
    public static VexaEventHandler? AddMutiplier;
    public static VexaEventHandler? DecreaseHealth;
    public static VexaEventHandler? OnEnemyDestroyed;
    public static VexaEventHandler? MissionInfoEnable;
    public static VexaEventHandler? MissionInfoDisable;
    /// <summary>Payload: boxed float: remaining out-of-area time.</summary>
    public static VexaEventHandler? MisionInfoTimeSet;
    /// <summary>Payload: boxed bool.</summary>
    public static VexaEventHandler? isEnemyOnSight;
    /// <summary>Payload: boxed float.</summary>
    public static VexaEventHandler? UpdateHeightUi;
    public static VexaEventHandler? playSound;
    public static VexaEventHandler? MuteSound;
    /// <summary>Payload: text: a sound name.</summary>
    public static VexaEventHandler? playSingleshotsounds;
    /// <summary>Payload: text: a loop name.</summary>
    public static VexaEventHandler? playloopsounds;
    /// <summary>Payload: text: a loop name.</summary>
    public static VexaEventHandler? stoploopsounds;
    public static VexaEventHandler? ShakeCameraSmall;
    public static VexaEventHandler? ShakeCameraBig;
    /// <summary>Payload: text.</summary>
    public static VexaEventHandler? GratificationText;
    public static VexaEventHandler? OpenReview;
    public static VexaEventHandler? OpenMoreGames;
    public static VexaEventHandler? StartADs;
    public static VexaEventHandler? showAdd;
    public static VexaEventHandler? showVideo;
    public static VexaEventHandler? CheckIfVideoAvailable;
    public static VexaEventHandler? RestartRadar;
    public static VexaEventHandler? EnemiesActive;
    public static VexaEventHandler? HealthFullFillForPlayer;
    /// <summary>Payload: boxed float.</summary>
    public static VexaEventHandler? BulletsLoad;
    /// <summary>Payload: boxed float.</summary>
    public static VexaEventHandler? MissileLoad;
    public static VexaEventHandler? OnBulletHitCount;
    /// <summary>Payload: boxed long: duration in milliseconds.</summary>
    public static VexaEventHandler? Vibrate;

    /// <summary>Empties every list, as a program start has them.</summary>
    internal static void Clear()
    {
        VexaActionCall = null;
        VexaTweenCall = null;
        OnGameStart = null;
        OnGameEnd = null;
        OnGamePause = null;
        OnGameResume = null;
        OnGameExit = null;
        OnMissionComplete = null;
        StopShooting = null;
        OnPlayerRespawn = null;
        OnPlayerDead = null;
        OnPlayerHealthPickup = null;
        OnPlayerCoinPickup = null;
        OnPlayerShieldPickup = null;
        OnPlayerMultiplerPickup = null;
        OnDamageForPlayer = null;
        OnAreaObjDestroyed = null;
        AddScore = null;
        AddCoins = null;
        AddDistance = null;
        AddMutiplier = null;
        DecreaseHealth = null;
        OnEnemyDestroyed = null;
        MissionInfoEnable = null;
        MissionInfoDisable = null;
        MisionInfoTimeSet = null;
        isEnemyOnSight = null;
        UpdateHeightUi = null;
        playSound = null;
        MuteSound = null;
        playSingleshotsounds = null;
        playloopsounds = null;
        stoploopsounds = null;
        ShakeCameraSmall = null;
        ShakeCameraBig = null;
        GratificationText = null;
        OpenReview = null;
        OpenMoreGames = null;
        StartADs = null;
        showAdd = null;
        showVideo = null;
        CheckIfVideoAvailable = null;
        RestartRadar = null;
        EnemiesActive = null;
        HealthFullFillForPlayer = null;
        BulletsLoad = null;
        MissileLoad = null;
        OnBulletHitCount = null;
        Vibrate = null;
    }
}
