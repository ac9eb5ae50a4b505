using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

public enum TurretStates { idle = 0, attack = 1, dead = 2 }

/// <summary>
/// The brain of every enemy that shoots from one place (gun turrets, missile launchers, foot soldiers): turns its
/// rotating part toward the player while attacking and asks its gun to fire every frame; swings back to rest
/// otherwise. Bullet turrets attack from the start; missile turrets only while the player is near.
/// </summary>
public sealed class TurretController : Component
{
    public Transform? RotateObject;

    /// <summary>Turn rate of the aim, radians per second; also bounds how fast the aim vector's length changes.</summary>
    public float rotationSpeed = 3f;

    /// <summary>Aim level: the aim point's height becomes the rotating part's own height + 2.</summary>
    public bool ApplyYLimits;

    public TurretStates PresentState = TurretStates.idle;
    public Transform? target;
    public float damping = 6f;
    Vector3 lastDirection;

    /// <summary>The object carrying the attack trigger volume (its <see cref="TurretTrigger"/> reports to this turret).</summary>
    public GameObject? AttackTrigger;

    public GunController? gunScript;

    /// <summary>A bullet turret fires bullets, attacks from the start and never goes idle by range; else a missile turret.</summary>
    public bool isbullet;

    /// <summary>Seconds after the player leaves before a missile turret goes idle.</summary>
    public const float IdleDelay = 2f;

    protected override void OnEnable()
    {
        VexaEvents.OnPlayerRespawn += OnPlayerRespawn;
        VexaEvents.OnGameEnd += OnGameEnd;
        VexaEvents.OnMissionComplete += OnGameEnd;
        VexaEvents.StopShooting += Stop_Shooting;
    }

    protected override void OnDisable()
    {
        VexaEvents.OnPlayerRespawn -= OnPlayerRespawn;
        VexaEvents.OnGameEnd -= OnGameEnd;
        VexaEvents.OnMissionComplete -= OnGameEnd;
        VexaEvents.StopShooting -= Stop_Shooting;
    }

    protected override void Start()
    {
        target = GameController.EnemyTarget;
        if (gunScript != null) gunScript.PlayerTransfrom = target;
        if (ApplyYLimits) isbullet = true;
        if (name.Contains(SceneNames.Terrorist, StringComparison.Ordinal))
        {
            ApplyYLimits = true;
            isbullet = true;
        }
        if (isbullet) PresentState = TurretStates.attack;
    }

    protected override void Update()
    {
        if (PresentState == TurretStates.attack) Attack();
        else if (PresentState == TurretStates.idle && RotateObject != null)
            RotateObject.rotation = Mathx.Slerp(RotateObject.rotation, Quaternion.Identity, 2f * damping * Time.deltaTime);
    }

    void Attack()
    {
        if (target == null || target.gameObject.IsDestroyed || RotateObject == null) return;
        var aim = target.position;
        var from = RotateObject.position;
        if (ApplyYLimits) aim.Y = from.Y + 2f;
        var step = rotationSpeed * Time.deltaTime;
        lastDirection = Mathx.RotateTowards(lastDirection, aim - from, step, step);
        RotateObject.rotation = Mathx.LookRotation(lastDirection, Vector3.UnitY);
        if (gunScript == null) return;
        if (isbullet) gunScript.FireBullets();
        else gunScript.FireMissile();
    }

    /// <summary>A collider tagged "Player" entered the attack volume.</summary>
    internal void PlayerEntered(Collider other)
    {
        if (other.gameObject.tag.Contains(SceneNames.Player, StringComparison.Ordinal)) PresentState = TurretStates.attack;
    }

    /// <summary>A collider tagged "Player" left the attack volume: a missile turret goes idle 2 s later, whatever happens meanwhile.</summary>
    internal void PlayerLeft(Collider other)
    {
        if (!isbullet && other.gameObject.tag.Contains(SceneNames.Player, StringComparison.Ordinal)) Invoke(nameof(LateSetToIdle), IdleDelay);
    }

    public void LateSetToIdle() => PresentState = TurretStates.idle;

    public void OnPlayerRespawn(object? sender, EventArgs? args) => PresentState = TurretStates.attack;

    public void OnGameEnd(object? sender, EventArgs? args) => PresentState = TurretStates.idle;

    /// <summary>Shrinks the attack volume to nothing, so the player can no longer wake the turret.</summary>
    public void Stop_Shooting(object? sender, EventArgs? args)
    {
        if (AttackTrigger != null && !AttackTrigger.IsDestroyed) AttackTrigger.transform.localScale = Vector3.Zero;
    }
}

/// <summary>On the object of a turret's attack volume: passes the volume's enter and exit to the turret.</summary>
public sealed class TurretTrigger : Component
{
    public TurretController? turret;

    protected override void OnTriggerEnter(Collider other) => turret?.PlayerEntered(other);

    protected override void OnTriggerExit(Collider other) => turret?.PlayerLeft(other);
}
