using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// Health of every damageable object: the player's helicopter (<see cref="isPlayer"/>) and every target.
/// Turns hits into loss of health, decides death, swaps a dead enemy for its wreck, drops pickups, and reports
/// each removed enemy to the mission controller. All arithmetic is single precision on purpose: the hit counts
/// the levels are tuned for (20 bullets for a turret, 6 enemy bullets for the player) depend on it.
/// </summary>
public class HealthController : Component
{
    /// <summary>Health one pickup restores (player only).</summary>
    public float HealthCountIncrement;

    /// <summary>1 is full, 0 or less is dead; clamped to 1 only when a pickup is taken.</summary>
    public float health = 1f;

    /// <summary>Health pickup dropped when this enemy dies.</summary>
    public GameObject? pickUp;

    /// <summary>Wreck that replaces this enemy when it dies; cleared once used.</summary>
    public GameObject? DestroyedObj;

    /// <summary>Enemy: shows <see cref="health"/> after every change. Player: set full on a refill.</summary>
    public Image? healthBar;

    public HealthStates presentState;
    public bool isPlayer;

    /// <summary>Player: what the damage of enemy bullets and missiles is multiplied by (the armour upgrade; 1 without).</summary>
    public float enemyDamageFactor = 1f;

    /// <summary>Level time of the last accepted collision.</summary>
    float lastHitTime;

    /// <summary>Fragment of an object name that marks a health pickup (player only).</summary>
    public string HealthPickUps = "";

    /// <summary>
    /// Player: the mission is complete. From then on enemy bullets and missiles still in flight end as they do but
    /// take no health: the stars were given for the health at the end, and the screen and the result keep it.
    /// </summary>
    public bool missionWon;

    VexaEventHandler? onMissionComplete;
    bool listensForTheWin;

    /// <summary>
    /// Player: an enemy bullet or missile has just taken health; the argument is the shot (still where it hit). Only
    /// presentation listens (where a hit came from); nothing the rules decide does.
    /// </summary>
    public event Action<GameObject>? HurtBy;

    /// <summary>Static: a raise by any instance reaches every subscriber. Payload: boxed Vector3: where the object blew up.</summary>
    [ThreadStatic] public static VexaEventHandler? OnDestructableExplosion;

    /// <summary>
    /// Static: raised once per enemy, in the update that first finds its health gone, after its wreck is in place
    /// (<see cref="wreck"/>). Sender: the dying enemy's health component. For the looks of a kill only: nothing the
    /// rules decide listens to it.
    /// </summary>
    [ThreadStatic] public static VexaEventHandler? OnEnemyDown;

    /// <summary>Static: a player's bullet or missile hit this (sender: this component). For the looks of a hit only.</summary>
    [ThreadStatic] public static VexaEventHandler? OnHitByPlayer;

    /// <summary>The wreck that replaced this enemy, once it died (null before, or without a wreck template).</summary>
    public GameObject? wreck;

    bool downReported;

    /// <summary>Level time at which the last health pickup was dropped, shared by all enemies.</summary>
    [ThreadStatic] public static float lastHealthPickUpTime;

    public const float EnemyBulletDamage = DamageTable.EnemyBullet;
    public const float EnemyMissileDamagePerDigit = DamageTable.EnemyMissilePerDigit;
    public const float TerrainDamage = DamageTable.Terrain;
    public const float PickupInterval = 60f;
    public const float PickupLifetime = 30f;
    public const float WreckLifetime = 10f;
    public const float RemovalDelay = 0.1f;
    static readonly Vector3 PickupOffset = new(0, 45, 0);

    /// <summary>Damage of one player bullet for a kind of object.</summary>
    public static float BulletDamage(HealthStates state) => DamageTable.PlayerHitOn(state).Bullet;

    /// <summary>Damage of one player missile for a kind of object.</summary>
    public static float MissileDamage(HealthStates state) => DamageTable.PlayerHitOn(state).Missile;

    protected override void OnEnable()
    {
        VexaEvents.HealthFullFillForPlayer += HealthIncrementForPlayer;
        // Everything enabled as the level begins restarts the pickup timer; later arrivals leave it alone.
        if (Time.levelTime < 10f) lastHealthPickUpTime = 0;
        ListenForTheWin();
    }

    // A copy of a listening helicopter has not subscribed yet, whatever the flag it was copied with says.
    protected override void Awake() => listensForTheWin = false;

    // A component made and then marked as the player's is enabled before it is marked.
    protected override void Start() => ListenForTheWin();

    /// <summary>Only the player's listens: enemies enabled in waves add no listener.</summary>
    void ListenForTheWin()
    {
        if (!isPlayer || listensForTheWin) return;
        onMissionComplete ??= MissionWon;
        VexaEvents.OnMissionComplete += onMissionComplete;
        listensForTheWin = true;
    }

    void MissionWon(object? sender, EventArgs? args) => missionWon = true;

    protected override void OnDisable()
    {
        VexaEvents.HealthFullFillForPlayer -= HealthIncrementForPlayer;
        if (listensForTheWin)
        {
            VexaEvents.OnMissionComplete -= onMissionComplete;
            listensForTheWin = false;
        }
        var controller = GameController.Static;
        if (controller == null || controller.IsDestroyed || isPlayer) return;
        if (MissionTable.CounterOf(presentState) is { } counter) controller.Counter(counter)++;
        if (presentState != HealthStates.DestroyedObjects) VexaEvents.OnEnemyDestroyed?.Invoke(null, null);
    }

    protected override void OnCollisionEnter(Collision collision) => CollidedWith(collision.gameObject);

    protected override void OnControllerColliderHit(ControllerColliderHit hit) => TouchedByMove(hit.gameObject);

    protected override void OnTriggerEnter(Collider other) => EnteredTrigger(other.gameObject);

    /// <summary>Another collider began touching this one.</summary>
    internal void CollidedWith(GameObject other)
    {
        if (health <= 0) return;
        var n = other.name;
        if (missionWon && isPlayer && (n.Contains(SceneNames.EnemyBullet, StringComparison.Ordinal) || n.Contains(SceneNames.EnemyMissile, StringComparison.Ordinal))) return;
        var now = Time.levelTime;
        if (now - lastHitTime < 0.001f) return;
        lastHitTime = now;

        var before = health;
        if (n.Contains(SceneNames.EnemyBullet, StringComparison.Ordinal) && isPlayer)
        {
            health -= Difficulties.EnemyDamage(EnemyBulletDamage) * enemyDamageFactor;
            CountHitTaken();
            VexaEvents.ShakeCameraSmall?.Invoke(null, null);
        }
        else if (n.Contains(SceneNames.EnemyMissile, StringComparison.Ordinal) && isPlayer)
        {
            var d = MissileDigit(n);
            if (d != 0)
            {
                health += Difficulties.EnemyDamage(d * -EnemyMissileDamagePerDigit) * enemyDamageFactor;
                CountHitTaken();
            }
            VexaEvents.ShakeCameraBig?.Invoke(null, null);
        }
        if (isPlayer && health < before) HurtBy?.Invoke(other);
        if (n.Contains(SceneNames.PlayerMissile, StringComparison.Ordinal) && !isPlayer)
        {
            health -= Difficulties.DamageToEnemy(MissileDamage(presentState), presentState);
            OnHitByPlayer?.Invoke(this, null);
            SendHitCount();
        }
        CaliculateHealthForPlayer();
        CaliculateHealthForEnimes();
    }

    /// <summary>The level's records count the hits that took health.</summary>
    static void CountHitTaken()
    {
        if (GameController.Static is { IsDestroyed: false } c) c.hitsTaken++;
    }

    /// <summary>The damage weight an enemy missile carries in the last character of its name; anything but a digit weighs 0.</summary>
    static int MissileDigit(string name)
    {
        if (name.Length == 0) return 0;
        var c = name[^1];
        return char.IsAsciiDigit(c) ? c - '0' : 0;
    }

    /// <summary>
    /// The helicopter's kinematic move touched <paramref name="other"/>; reported on every move, so scraping costs
    /// every frame. A move reports every terrain tile it touched, so a dead helicopter ignores the rest: one death
    /// must end the game once.
    /// </summary>
    internal void TouchedByMove(GameObject other)
    {
        if (health <= 0 || !other.name.Contains(SceneNames.Terrain, StringComparison.Ordinal) || !isPlayer) return;
        health -= TerrainDamage;
        CaliculateHealthForPlayer();
    }

    internal void EnteredTrigger(GameObject other)
    {
        // An empty fragment would match every trigger the helicopter enters and remove it. A dead helicopter takes
        // nothing: healed, it would count as alive and die (and end the game) again on the next hit.
        if (!isPlayer || health <= 0 || HealthPickUps.Length == 0 || !other.name.Contains(HealthPickUps, StringComparison.Ordinal)) return;
        Destroy(other);
        health = MathF.Min(1f, health + HealthCountIncrement);
        GameController.PlayerRemainingHealth = health;
        VexaEvents.OnPlayerHealthPickup?.Invoke(null, null);
    }

    /// <summary>One hit of the player's bullet. No test for an already dead object: late hits rerun the update harmlessly.</summary>
    public void DecreaseHealthForPlayerBullet()
    {
        health -= Difficulties.DamageToEnemy(BulletDamage(presentState), presentState);
        OnHitByPlayer?.Invoke(this, null);
        CaliculateHealthForEnimes();
    }

    public void CaliculateHealthForPlayer()
    {
        if (!isPlayer) return;
        if (health <= 0)
        {
            lateGameEnd();
            VexaEvents.stoploopsounds?.Invoke(SoundNames.GunLoop, null);
            GameController.PlayerRemainingHealth = 0;
        }
        else
        {
            GameController.PlayerRemainingHealth = health;
        }
        VexaEvents.OnDamageForPlayer?.Invoke(Boxed.Half, null);
    }

    public void CaliculateHealthForEnimes()
    {
        if (isPlayer) return;
        if (health <= 0)
        {
            Destroy(gameObject, RemovalDelay);
            if (DestroyedObj != null)
            {
                var made = World.Instantiate(DestroyedObj, transform.position, transform.rotation);
                wreck = made;
                DestroyedObj = null;
                OnDestructableExplosion?.Invoke(transform.position, null);
                Destroy(made, WreckLifetime);
            }
            var now = Time.levelTime;
            if (pickUp != null && now - lastHealthPickUpTime > PickupInterval)
            {
                var drop = World.Instantiate(pickUp, transform.position + PickupOffset, Quaternion.Identity);
                Destroy(drop, PickupLifetime);
                lastHealthPickUpTime = now;
            }
            if (!downReported)
            {
                downReported = true;
                OnEnemyDown?.Invoke(this, null);
            }
        }
        UpdateHealthBar(health);
    }

    /// <summary>Raises the action call "HitCount", or says that nobody listens.</summary>
    public void SendHitCount()
    {
        var call = VexaEvents.VexaActionCall;
        if (call == null)
        {
            Log.Info("NO SUBSCRIBER FOUND FOR HITCOUNT");
            return;
        }
        call("HitCount", null);
    }

    /// <summary>Announces the player's death: the explosion where it is, then the game end.</summary>
    public void lateGameEnd()
    {
        OnDestructableExplosion?.Invoke(transform.position, null);
        VexaEvents.OnGameEnd?.Invoke(null, null);
    }

    public void HealthIncrementForPlayer(object? sender, EventArgs? args)
    {
        if (!isPlayer) return;
        health = 1f;
        UpdateHealthBar(1f);
    }

    void UpdateHealthBar(float fill)
    {
        // The image shows values outside 0..1 as empty or full.
        if (healthBar != null && !healthBar.IsDestroyed) healthBar.fillAmount = fill;
    }
}
