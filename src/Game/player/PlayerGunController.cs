using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// The helicopter's gun and missile launcher. While the helicopter is alive it aims along the centre of the
/// screen, fires pooled tracers at a fixed interval while the fire button is held and launches a homing
/// missile on the missile button, as far as the HUD's gauges allow: bullets only while the gun gauge is loaded,
/// missiles only while there are some left and the missile gauge is not refilling.
/// <para>
/// The buttons are the only input it listens to: keyboard, mouse and gamepad reach it through the on-screen
/// controls' shortcuts (see <see cref="PlayerUi.AddWeaponShortcuts"/>), so a key and a tap are one thing.
/// </para>
/// </summary>
public class PlayerGunController : Component
{
    public int NumberOfMissiles = 60;
    public string MissilePoolName = SceneNames.PlayerMissilePool;
    public PoolManager? BulletPool;
    public PoolManager? MissilePool;
    /// <summary>Muzzle: bullets and missiles start here, looking along its forward axis.</summary>
    public Transform? Gun;
    public float timeBetweenEachFiring = 0.1f;
    public float timeBetweenEachFiringMissile = 0.5f;
    public PlayerControl? playerScript;
    public float currentFireTime;
    public float currentMissileTime;
    public bool canFire;
    /// <summary>Layers the aim ray can hit (never the helicopter's own).</summary>
    public int mask = PhysicsWorld.DefaultRaycastLayers;
    /// <summary>Flash at the muzzle, a few particles per shot; optional.</summary>
    public ParticleSystem? muzzleFlash;
    public int muzzleFlashParticles = 3;

    public const float AimDistance = 10000f;
    public const string FireButtonName = SceneNames.FireButton;
    public const string MissileButtonName = SceneNames.MissileFireButton;
    public const string BulletPoolName = SceneNames.PlayerBullet;

    VexaEventHandler? down, up;
    bool aimHit, onSight;
    RaycastHit aim;
    readonly AimAssist assist = new();

    protected override void OnEnable()
    {
        down ??= OnButtonDown;
        up ??= OnButtonUp;
        VexaButton.buttonDown += down;
        VexaButton.buttonUp += up;
        playerScript = GetComponent<PlayerControl>();
        // Found, not read from its single instance: that is set when the HUD starts, after a level spawns the helicopter.
        var hud = World.FindObjectOfType<Vexa_InGameUiController>();
        if (hud != null)
        {
            hud.NumberOfMissiles = NumberOfMissiles;
            if (hud.MissileCountText != null) hud.MissileCountText.text = NumberOfMissiles.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    protected override void OnDisable()
    {
        VexaButton.buttonDown -= down;
        VexaButton.buttonUp -= up;
        // A hidden gun must not keep firing when it comes back.
        canFire = false;
    }

    protected override void OnCopied(Component original) => down = up = null;

    protected override void Start()
    {
        // Among all pools the last one whose name matches wins.
        var pools = World.FindObjectsOfType<PoolManager>();
        for (var i = 0; i < pools.Length; i++)
        {
            var n = pools[i].name;
            if (n.Contains(BulletPoolName, StringComparison.Ordinal)) BulletPool = pools[i];
            if (n.Contains(MissilePoolName, StringComparison.Ordinal)) MissilePool = pools[i];
        }
        if (BulletPool == null) Log.Error("PlayerGunController: no pool named like " + BulletPoolName);
        if (MissilePool == null) Log.Error("PlayerGunController: no pool named like " + MissilePoolName);
    }

    public void OnButtonDown(object? sender, EventArgs? args)
    {
        var n = sender as string ?? sender?.ToString();
        if (n == null) return;
        if (n.Contains(FireButtonName, StringComparison.Ordinal)) canFire = true;
        if (n.Contains(MissileButtonName, StringComparison.Ordinal) && Alive() && MissileAllowed()) MissileStep();
    }

    public void OnButtonUp(object? sender, EventArgs? args)
    {
        var n = sender as string ?? sender?.ToString();
        if (n != null && n.Contains(FireButtonName, StringComparison.Ordinal)) canFire = false;
    }

    bool Alive() => playerScript != null && playerScript.currenPlayerState == playerStates.alive;

    /// <summary>The HUD counts the missiles left; a scene without a HUD (a test flight) counts them here.</summary>
    int MissilesLeft => Hud() is { } hud ? hud.NumberOfMissiles : NumberOfMissiles;

    static Vexa_InGameUiController? Hud() => Vexa_InGameUiController.Static is { IsDestroyed: false } hud ? hud : null;

    /// <summary>
    /// The object the centre-screen ray hit this frame when it was an enemy (what <see cref="VexaEvents.isEnemyOnSight"/>
    /// says true for); none otherwise, and none while the helicopter is not alive.
    /// </summary>
    public GameObject? enemyOnSight => onSight && Alive() && aim.collider != null ? aim.collider.gameObject : null;

    bool MissileAllowed() => MissilesLeft > 0 && !Vexa_InGameUiController.isMissileLoaded;

    // PERF: every frame; one ray, cached boxes, and the pool's one-list-read recycling.
    protected override void Update()
    {
        if (!Alive()) return;
        Aim();
        onSight = aimHit && aim.collider != null && aim.collider.tag.Contains(SceneNames.Enemy, StringComparison.Ordinal);
        VexaEvents.isEnemyOnSight?.Invoke(Boxed.Bool(onSight), null);
        if (canFire) BulletStep();
        else VexaEvents.stoploopsounds?.Invoke(SoundNames.GunLoop, null);
    }

    /// <summary>The centre-screen ray against <see cref="mask"/>.</summary>
    void Aim()
    {
        aimHit = false;
        var cam = World.Graphics.mainCamera;
        if (cam == null) return;
        var g = World.Graphics;
        var ray = cam.ScreenPointToRay(new Vector2(g.screenWidth / 2, g.screenHeight / 2));
        aimHit = World.Physics.Raycast(ray.origin, ray.direction, out aim, AimDistance, mask);
    }

    void BulletStep()
    {
        if (!Vexa_InGameUiController.bulletsLoaded)
        {
            VexaEvents.stoploopsounds?.Invoke(SoundNames.GunLoop, null);
            VexaEvents.VexaTweenCall?.Invoke("GunTween", null);
            return;
        }
        var now = Time.levelTime;
        if (!(now - currentFireTime > timeBetweenEachFiring)) return;
        if (BulletPool == null || BulletPool.IsDestroyed || Gun == null) return;
        var go = BulletPool.GetBulletObject();
        if (go == null) return;
        go.transform.position = Gun.position;
        var bullet = go.GetComponent<playerBullet>();
        if (bullet == null) return;
        // The frame's aim ray is the shot's: nothing the gun does moves what it hits.
        var point = aimHit ? aim.point : Gun.position + Gun.forward * AimDistance;
        if (Difficulties.aimAssist && !onSight && World.Graphics.mainCamera is { } cam && assist.TryAim(World, cam, mask, out var assisted)) point = assisted;
        bullet.FireBullet(point);
        muzzleFlash?.Emit(muzzleFlashParticles);
        VexaEvents.playloopsounds?.Invoke(SoundNames.GunLoop, null);
        VexaEvents.VexaTweenCall?.Invoke("GunTweenCall", null);
        VexaEvents.BulletsLoad?.Invoke(Boxed.Hundredth, null);
        currentFireTime = now;
    }

    void MissileStep()
    {
        var now = Time.levelTime;
        if (!(now - currentMissileTime > timeBetweenEachFiringMissile)) return;
        if (MissilePool == null || MissilePool.IsDestroyed || Gun == null) return;
        var go = MissilePool.GetBulletObject();
        if (go == null) return;
        go.SetActive(true);
        go.transform.SetPositionAndRotation(Gun.position, Gun.rotation);
        go.GetComponent<PlayerMissileController>()?.StartMissile();
        currentMissileTime = now;
        var hud = Hud();
        if (hud != null) { if (hud.NumberOfMissiles > 0) hud.NumberOfMissiles--; }
        else if (NumberOfMissiles > 0) NumberOfMissiles--;
        VexaEvents.MissileLoad?.Invoke(Boxed.Hundredth, null);
        VexaEvents.VexaTweenCall?.Invoke("MissileTween", null);
    }
}
