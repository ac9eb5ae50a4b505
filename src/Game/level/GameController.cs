using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// The level's mission controller: picks the mission from the scene name, spawns the chosen helicopter at
/// "PlayerPosition", keeps the per-kind destruction counters that others increment, and tests the mission
/// 0.5 s after every destruction, raising <see cref="VexaEvents.OnMissionComplete"/> once.
/// </summary>
public sealed class GameController : Component
{
    public int DestroyedEnemiesCount;
    public int DestroyedTankerCount;
    public int DetectAreaCount;
    public int DestroyedShipCount;
    public int DestroyedTurretCount;
    public int DestroyedTowerCount;
    public int DestroyedBossCount;

    /// <summary>The level's controller, set when it is enabled and never cleared: readers treat a removed one as none.</summary>
    [ThreadStatic] public static GameController? Static;

    public Missions PresentMission;

    /// <summary>The player's health 0..1 as last published (HUD at level start, then the health component).</summary>
    [ThreadStatic] public static float PlayerRemainingHealth;

    public GameObject? EnemyParents;

    /// <summary>One helicopter template per index of the selection menu.</summary>
    public GameObject[] players = [];

    public int PlayerIndex;
    public GameObject? playerObj;
    public GameObject? PlayerPosition;
    public PlayerControl? PlayerScript;

    /// <summary>Hits of enemy bullets and missiles that took the helicopter's health in this level (for its records).</summary>
    public int hitsTaken;

    /// <summary>Level time at which the mission was met; below 0 until then.</summary>
    public float missionCompletedAt = -1f;

    /// <summary>The point enemies aim at.</summary>
    [ThreadStatic] public static Transform? EnemyTarget;

    /// <summary>Seconds after each destruction at which the mission is tested.</summary>
    public const float MissionCheckDelay = 0.5f;

    /// <summary>Collision layer pairs that never touch; see <see cref="GameLayers"/>.</summary>
    static readonly (int, int)[] SeparatedLayers =
    [
        (GameLayers.PlayerProjectile, GameLayers.EnemyProjectile),
        (GameLayers.PlayerProjectile, GameLayers.PlayerProjectile),
        (GameLayers.Player, GameLayers.Effects),
        (GameLayers.Player, GameLayers.Player),
        (GameLayers.EnemyProjectile, GameLayers.Enemy),
        (GameLayers.Effects, GameLayers.Default),
    ];

    protected override void Awake()
    {
        PlayerPosition = FindByName(World, SceneNames.PlayerPosition);
        EnemyTarget = transform;
    }

    protected override void OnEnable()
    {
        VexaEvents.OnGameStart += GameStart;
        EnemyParents = FindByName(World, SceneNames.EnemiesParent);
        DestroyedEnemiesCount = 0;
        DestroyedTankerCount = 0;
        DetectAreaCount = 0;
        DestroyedShipCount = 0;
        DestroyedTurretCount = 0;
        DestroyedTowerCount = 0;
        DestroyedBossCount = 0;
        VexaEvents.OnEnemyDestroyed += OnEnemyDestroyed;
        for (var i = 0; i < SeparatedLayers.Length; i++) World.Physics.IgnoreLayerCollision(SeparatedLayers[i].Item1, SeparatedLayers[i].Item2);
        if (World.Graphics.mainCamera is { } cam) cam.useOcclusionCulling = false;
        Static = this;
        PlayerIndex = World.Settings.GetInt(ProgressKeys.PlayerIndex, 0);
        SpawnPlayer();
    }

    protected override void Start() => PresentMission = MissionOfScene(World.Scenes.ActiveSceneName);

    protected override void OnDisable()
    {
        VexaEvents.OnGameStart -= GameStart;
        VexaEvents.OnEnemyDestroyed -= OnEnemyDestroyed;
    }

    /// <summary>"Level01" … "Level15" play missions 0 … 14; any other scene plays mission 0.</summary>
    public static Missions MissionOfScene(string sceneName)
    {
        if (sceneName.Length == 7 && sceneName.StartsWith("Level", StringComparison.Ordinal)
            && char.IsAsciiDigit(sceneName[5]) && char.IsAsciiDigit(sceneName[6]))
        {
            var n = (sceneName[5] - '0') * 10 + (sceneName[6] - '0');
            if (n is >= 1 and <= 15) return (Missions)(n - 1);
        }
        return Missions.Destroy_6_Enemies;
    }

    public void GameStart(object? sender, EventArgs? args) => EnemyParents?.SetActive(true);

    /// <summary>Each destruction schedules its own test, so several may be pending at once.</summary>
    public void OnEnemyDestroyed(object? sender, EventArgs? args) => Invoke(nameof(MissionCalculation), MissionCheckDelay);

    public void MissionCalculation()
    {
        if (!IsComplete()) return;
        missionCompletedAt = Time.levelTime;
        VexaEvents.OnMissionComplete?.Invoke(null, null);
        PresentMission = Missions.Ended;
    }

    bool IsComplete() => MissionTable.Of(PresentMission).IsComplete(this);

    /// <summary>The counter field of <paramref name="counter"/>, to read or to advance.</summary>
    public ref int Counter(MissionCounter counter)
    {
        switch (counter)
        {
            case MissionCounter.Enemies: return ref DestroyedEnemiesCount;
            case MissionCounter.Tankers: return ref DestroyedTankerCount;
            case MissionCounter.DetectAreas: return ref DetectAreaCount;
            case MissionCounter.Ships: return ref DestroyedShipCount;
            case MissionCounter.Turrets: return ref DestroyedTurretCount;
            case MissionCounter.Towers: return ref DestroyedTowerCount;
            case MissionCounter.Bosses: return ref DestroyedBossCount;
            default: throw new ArgumentOutOfRangeException(nameof(counter));
        }
    }

    void SpawnPlayer()
    {
        playerObj = World.FindWithTag(SceneNames.Player);
        // A helicopter the scene already holds (a test scene's) flies as it was made.
        if (playerObj != null) Upgrades.NoneInEffect();
        if (playerObj == null)
        {
            if ((uint)PlayerIndex >= (uint)players.Length || players[PlayerIndex] == null)
            {
                Log.Error("GameController: no helicopter template for PlayerIndex " + PlayerIndex);
                return;
            }
            // The copy's moments wait until the hangar's upgrades are fitted: the gun hands its stock to the HUD when enabled.
            using (World.Defer())
            {
                playerObj = World.Instantiate(players[PlayerIndex]);
                Upgrades.ApplyTo(playerObj, Upgrades.Saved(World.Settings));
            }
        }
        if (PlayerPosition != null)
        {
            playerObj.transform.SetPositionAndRotation(PlayerPosition.transform.position, PlayerPosition.transform.rotation);
        }
        PlayerScript = playerObj.GetComponent<PlayerControl>();
        FindShootTarget(playerObj.transform);
    }

    /// <summary>Hierarchy order, so the last "EnemyShootTarget" in it wins.</summary>
    static void FindShootTarget(Transform t)
    {
        if (t.name.Contains(SceneNames.EnemyShootTarget, StringComparison.Ordinal)) EnemyTarget = t;
        for (var i = 0; i < t.childCount; i++) FindShootTarget(t.GetChild(i));
    }

    /// <summary>The active object with exactly this name, else the first active one whose name contains it.</summary>
    internal static GameObject? FindByName(World world, string name)
    {
        var exact = world.Find(name);
        if (exact != null) return exact;
        var all = world.Objects;
        for (var i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (o.activeInHierarchy && !o.IsDestroyed && o.name.Contains(name, StringComparison.Ordinal)) return o;
        }
        return null;
    }
}
