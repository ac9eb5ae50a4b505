namespace RotorStrike.Game;

/// <summary>Handler of every game event: the payload travels in <paramref name="sender"/>; <paramref name="args"/> is always null.</summary>
public delegate void VexaEventHandler(object? sender, EventArgs? args);

/// <summary>
/// The global notice board. Each field is a multicast list: += appends (duplicates allowed, each is called),
/// -= removes the last occurrence of the same target and method, and a raise (<c>VexaEvents.X?.Invoke(payload, null)</c>)
/// runs the list as it was when the raise began, because delegates are immutable.
/// The lists outlive scenes; components subscribe in OnEnable and unsubscribe in OnDisable. Each world has its own
/// lists (they are per thread, emptied when a world is created).
/// </summary>
public static class VexaEvents
{
    /// <summary>Payload: text: a script name, or "HitCount".</summary>
    [ThreadStatic] public static VexaEventHandler? VexaActionCall;
    /// <summary>Payload: text: the name of the tweens to start.</summary>
    [ThreadStatic] public static VexaEventHandler? VexaTweenCall;
    /// <summary>Payload: boxed int control mode, or null.</summary>
    [ThreadStatic] public static VexaEventHandler? OnGameStart;
    [ThreadStatic] public static VexaEventHandler? OnGameEnd;
    [ThreadStatic] public static VexaEventHandler? OnGamePause;
    [ThreadStatic] public static VexaEventHandler? OnGameResume;
    [ThreadStatic] public static VexaEventHandler? OnGameExit;
    [ThreadStatic] public static VexaEventHandler? OnMissionComplete;
    [ThreadStatic] public static VexaEventHandler? StopShooting;
    [ThreadStatic] public static VexaEventHandler? OnPlayerRespawn;
    [ThreadStatic] public static VexaEventHandler? OnPlayerDead;
    [ThreadStatic] public static VexaEventHandler? OnPlayerHealthPickup;
    [ThreadStatic] public static VexaEventHandler? OnPlayerCoinPickup;
    [ThreadStatic] public static VexaEventHandler? OnPlayerShieldPickup;
    [ThreadStatic] public static VexaEventHandler? OnPlayerMultiplerPickup;
    /// <summary>Payload: boxed float.</summary>
    [ThreadStatic] public static VexaEventHandler? OnDamageForPlayer;
    /// <summary>Payload: text: the area name.</summary>
    [ThreadStatic] public static VexaEventHandler? OnAreaObjDestroyed;
    /// <summary>Payload: boxed int.</summary>
    [ThreadStatic] public static VexaEventHandler? AddScore;
    /// <summary>Payload: boxed int.</summary>
    [ThreadStatic] public static VexaEventHandler? AddCoins;
    [ThreadStatic] public static VexaEventHandler? AddDistance;
    [ThreadStatic] public static VexaEventHandler? AddMutiplier;
    [ThreadStatic] public static VexaEventHandler? DecreaseHealth;
    [ThreadStatic] public static VexaEventHandler? OnEnemyDestroyed;
    [ThreadStatic] public static VexaEventHandler? MissionInfoEnable;
    [ThreadStatic] public static VexaEventHandler? MissionInfoDisable;
    /// <summary>Payload: boxed float: remaining out-of-area time.</summary>
    [ThreadStatic] public static VexaEventHandler? MisionInfoTimeSet;
    /// <summary>Payload: boxed bool.</summary>
    [ThreadStatic] public static VexaEventHandler? isEnemyOnSight;
    /// <summary>Payload: boxed float.</summary>
    [ThreadStatic] public static VexaEventHandler? UpdateHeightUi;
    [ThreadStatic] public static VexaEventHandler? playSound;
    [ThreadStatic] public static VexaEventHandler? MuteSound;
    /// <summary>Payload: text: a sound name.</summary>
    [ThreadStatic] public static VexaEventHandler? playSingleshotsounds;
    /// <summary>Payload: text: a loop name.</summary>
    [ThreadStatic] public static VexaEventHandler? playloopsounds;
    /// <summary>Payload: text: a loop name.</summary>
    [ThreadStatic] public static VexaEventHandler? stoploopsounds;
    [ThreadStatic] public static VexaEventHandler? ShakeCameraSmall;
    [ThreadStatic] public static VexaEventHandler? ShakeCameraBig;
    /// <summary>Payload: text.</summary>
    [ThreadStatic] public static VexaEventHandler? GratificationText;
    [ThreadStatic] public static VexaEventHandler? OpenReview;
    [ThreadStatic] public static VexaEventHandler? OpenMoreGames;
    [ThreadStatic] public static VexaEventHandler? StartADs;
    [ThreadStatic] public static VexaEventHandler? showAdd;
    [ThreadStatic] public static VexaEventHandler? showVideo;
    [ThreadStatic] public static VexaEventHandler? CheckIfVideoAvailable;
    [ThreadStatic] public static VexaEventHandler? RestartRadar;
    [ThreadStatic] public static VexaEventHandler? EnemiesActive;
    [ThreadStatic] public static VexaEventHandler? HealthFullFillForPlayer;
    /// <summary>Payload: boxed float.</summary>
    [ThreadStatic] public static VexaEventHandler? BulletsLoad;
    /// <summary>Payload: boxed float.</summary>
    [ThreadStatic] public static VexaEventHandler? MissileLoad;
    [ThreadStatic] public static VexaEventHandler? OnBulletHitCount;
    /// <summary>Payload: boxed long: duration in milliseconds.</summary>
    [ThreadStatic] public static VexaEventHandler? Vibrate;
}
