using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>Life-cycle state of the player's helicopter.</summary>
public enum playerStates
{
    idle = 0,
    alive = 1,
    dead = 2,
    none = 3,
}

/// <summary>
/// The flight controller of the player's helicopter. Reads the on-screen joystick and the device tilt every
/// frame and turns them into a smoothed kinematic move: strafe and travel along the pitched nose from the
/// joystick, heading from the sideways tilt, pitch from the front-to-back tilt. It keeps the helicopter between
/// two altitudes, animates bank, wobble, rotor, engine sound and smoke, steers the chase camera's target and
/// field of view, and watches the mission-area triggers.
/// <para>
/// Motion is per frame, not scaled by frame time, so the game pins its frame rate at <see cref="TargetFrameRate"/>:
/// the helicopter then flies the same on every machine.
/// </para>
/// </summary>
public class PlayerControl : Component
{
    public const int TargetFrameRate = 30;

    /// <summary>The two tilt calibrations of the control-mode screen.</summary>
    public const int Mode30 = 30, Mode70 = 70;

    // ---- references set by the helicopter template ----
    public Transform? bodyTranfrom;
    public CharacterController? controller;
    public Transform? heli_TopRotar;
    /// <summary>Swaps the rotor's blades for blurred pictures as it speeds up; its throttle is set here.</summary>
    public PropellerAnimator? rotorBlur;
    public Transform? camTarget;
    public GameObject? SpeedParticle;
    public List<ParticleSystem> engineSmokeParticles = new();
    public Color engineSmokActiveColor = new(0.55f, 0.52f, 0.5f, 0.7f);
    public Color engineSmokeNormalColor = new(0.72f, 0.72f, 0.72f, 0.55f);

    // ---- tuning ----
    /// <summary>Distance per frame along the nose at full forward input.</summary>
    public float VerticalSpeed = 1f;
    /// <summary>Distance per frame sideways at full sideways input.</summary>
    public float HorizontalSpeed = 1f;
    public int cameraFov = 55;
    /// <summary>Rotor degrees per second at full forward input.</summary>
    public float Heli_fanRoatationValue = 1500f;
    public float MinYlimit = 10f, MaxYlimit = 90f;
    public float bendXAngle = 30f;
    public float smoothLerpVal = 10f;
    public float camZoffset = -8.24f;

    /// <summary>Seconds credited for detect areas entered, 6 per area; the detect-areas mission reads it.</summary>
    public float DetectAreaStayedTime;

    // ---- run-time state ----
    public playerStates currenPlayerState = playerStates.idle;
    public Transform? thisTranfrom;
    public Camera? playerCam;
    public CameraController? CamScript;
    public AudioSource? EngineSound;
    public readonly List<Transform> Children = new();
    public float engineParticleSize = 1f;
    public int selectedMode = Mode30;
    public bool IsPlayerInDanger;
    public float PlayerisOutOfMission;
    public float horizontal1, Vertical1;
    public float horizontal2;
    public float smoothAccel;
    public float Vertical2;
    public float SmoothHorizontal1Value, smoothVertical1Value, SmoothHorizontal2Value, RemapVertical2;
    public float SmoothRotationValue;
    public float bendX, bendZ;
    public float camHeight;
    public float lastInputTime;

    /// <summary>Seconds at full countdown after entering the inner mission area.</summary>
    public const float OutOfMissionTime = 10f;
    public const float DetectAreaCredit = 6f;

    readonly ReusableBox<float> countdownBox = new();
    readonly ReusableBox<float> heightBox = new();
    VexaEventHandler? gameStart, respawn, gameEnd, missionComplete;

    /// <summary>
    /// The device reading a phone player holds still in the given mode: the pose at which that mode flies level.
    /// The desktop's tilt stand-in rests here once a flight starts, so no key held means level flight in both modes.
    /// </summary>
    public static Vector3 NeutralAccelerationFor(int mode)
    {
        // Mode 30 maps y −0.7..−1 and mode 70 −0.6..−0.9 onto pitch; the middle of each range is level.
        var y = mode == Mode30 ? -0.85f : -0.75f;
        return new Vector3(0f, y, -MathF.Sqrt(1f - y * y));
    }

    protected override void OnEnable()
    {
        Time.targetFrameRate = TargetFrameRate;
        gameStart ??= OnGameStart;
        respawn ??= OnPlayerRespawn;
        gameEnd ??= OnGameEnd;
        missionComplete ??= OnMissionComplete;
        VexaEvents.OnGameStart += gameStart;
        VexaEvents.OnPlayerRespawn += respawn;
        VexaEvents.OnGameEnd += gameEnd;
        VexaEvents.OnMissionComplete += missionComplete;
        Children.Clear();
        CollectActive(transform);
        playerCam = World.Graphics.mainCamera;
        for (var i = 0; i < engineSmokeParticles.Count; i++)
            if (engineSmokeParticles[i] != null) engineParticleSize = engineSmokeParticles[i].startSize;
    }

    protected override void OnDisable()
    {
        VexaEvents.OnGameStart -= gameStart;
        VexaEvents.OnPlayerRespawn -= respawn;
        VexaEvents.OnGameEnd -= gameEnd;
        VexaEvents.OnMissionComplete -= missionComplete;
    }

    protected override void OnCopied(Component original)
    {
        gameStart = respawn = gameEnd = missionComplete = null;
    }

    void CollectActive(Transform t)
    {
        if (!t.gameObject.activeInHierarchy) return;
        Children.Add(t);
        for (var i = 0; i < t.childCount; i++) CollectActive(t.GetChild(i));
    }

    protected override void Start()
    {
        thisTranfrom = transform;
        EngineSound = GetComponentInChildren<AudioSource>(true);
        if (EngineSound != null) EngineSound.enabled = false;
        CamScript = World.FindObjectOfType<CameraController>();
        if (CamScript != null) CamScript.target = camTarget;
        SmokeNormal();
    }

    // PERF: every frame; arithmetic, one character move and two reused boxes, no allocation.
    protected override void Update()
    {
        switch (currenPlayerState)
        {
            case playerStates.idle:
                RotorStep();
                break;
            case playerStates.alive:
                FlightStep();
                if (IsPlayerInDanger)
                {
                    PlayerisOutOfMission -= 0.5f * Time.deltaTime;
                    VexaEvents.MisionInfoTimeSet?.Invoke(countdownBox.Set(PlayerisOutOfMission), null);
                }
                if (PlayerisOutOfMission <= 0f) currenPlayerState = playerStates.dead;
                break;
            case playerStates.dead:
                VexaEvents.OnGameEnd?.Invoke(null, null);
                currenPlayerState = playerStates.none;
                break;
        }
    }

    protected override void LateUpdate()
    {
        if (CamScript != null && !CamScript.IsDestroyed) CamScript.LateCamUpdate();
    }

    void RotorStep()
    {
        var dt = Time.deltaTime;
        var speed = Vertical1.Remap(-1f, 1f, 0.5f, 1f);
        heli_TopRotar?.Rotate(new Vector3(0f, 0f, Heli_fanRoatationValue * speed * dt));
        if (rotorBlur != null) rotorBlur.Throttle = speed;
        if (EngineSound != null) EngineSound.pitch = 1f + Vertical1 / 10f - MathF.Abs(horizontal1 / 10f) - Vertical2 / 10f;
    }

    void FlightStep()
    {
        RotorStep();
        if (Time.timeScale != 1f) return;
        var t = thisTranfrom ?? transform;
        var dt = Time.deltaTime;
        var now = Time.levelTime;

        // Inputs. Every device value is checked: a NaN or an out-of-range reading must never reach a transform.
        // The virtual axis "Horizontal2" is not read: at 30 frames a second every frame takes a tilt sample.
        var stick = JoystickMobile.delta;
        horizontal1 = -Sane(stick.X);
        Vertical1 = Sane(stick.Y);
        if (now - lastInputTime > 0.01f)
        {
            var a = World.Input.acceleration;
            horizontal2 = Sane(a.X);
            smoothAccel = float.IsFinite(a.Y) ? Mathx.Clamp(a.Y, -1f, 1f) : NeutralAccelerationFor(selectedMode).Y;
            lastInputTime = now;
        }
        Vertical2 = selectedMode == Mode30
            ? Mathx.Clamp(smoothAccel.Remap(-0.7f, -1f, 1f, -1f), -1f, 1f)
            : Mathx.Clamp(smoothAccel.Remap(-0.6f, -0.9f, 1f, -1f), -1f, 1f);
        Vertical2 *= GameSettings.TiltSign; // the player's "tilt axis" setting: 0 is the hold-still reading, so this swaps forward and back

        // Smoothing.
        var s = dt * smoothLerpVal;
        SmoothHorizontal2Value = Mathx.Lerp(SmoothHorizontal2Value, MathF.Abs(horizontal2) < 0.05f ? 0f : horizontal2, s);
        smoothVertical1Value = Mathx.Lerp(smoothVertical1Value, Vertical1, s);
        SmoothHorizontal1Value = Mathx.Lerp(SmoothHorizontal1Value, horizontal1, s);
        RemapVertical2 = Mathx.Lerp(RemapVertical2, Vertical2, s);

        // Pitch: a positive angle lowers the nose.
        var pitch = RemapVertical2.Remap(-1f, 1f, bendXAngle, -bendXAngle);
        var e = t.eulerAngles;
        t.rotation = Mathx.Slerp(t.rotation, Mathx.Euler(pitch, e.Y, e.Z), dt);

        var move = t.right * (SmoothHorizontal1Value * HorizontalSpeed) + t.forward * (smoothVertical1Value * VerticalSpeed);

        // Heading, per frame: at full sideways tilt it approaches 4 degrees a frame.
        SmoothRotationValue = Mathx.Lerp(SmoothRotationValue, 2f * SmoothHorizontal2Value, dt * 50f);
        t.Rotate(Vector3.UnitY, 2f * SmoothRotationValue, Space.World);

        bendX = Mathx.Clamp(25f * RemapVertical2 + 25f * smoothVertical1Value, -12f, 12f);
        bendZ = Mathx.Clamp(-50f * SmoothHorizontal1Value - 50f * SmoothHorizontal2Value, -20f, 20f);
        var n = Mathx.PerlinNoise(0f, now).Remap(0f, 1f, -1f, 1f);
        if (bodyTranfrom != null)
        {
            bodyTranfrom.localRotation = Mathx.Slerp(bodyTranfrom.localRotation, Mathx.Euler(n + bendX, 0f, bendZ), 10f * dt);
            bodyTranfrom.localPosition = new Vector3(0f, n / 2.5f, 0f);
        }

        if (controller != null && controller.isActiveAndEnabled) controller.Move(move);
        else t.position += move;

        if (playerCam != null && !playerCam.IsDestroyed)
            playerCam.fieldOfView = Mathx.Lerp(playerCam.fieldOfView, cameraFov - 6f * Vertical1, dt);

        var p = t.position;
        t.position = new Vector3(p.X, Mathx.Clamp(p.Y, MinYlimit, MaxYlimit), p.Z);

        if (SpeedParticle != null)
        {
            if (Vertical1 >= 0.7f && !SpeedParticle.activeSelf)
            {
                SpeedParticle.SetActive(true);
                for (var i = 0; i < engineSmokeParticles.Count; i++)
                {
                    var ps = engineSmokeParticles[i];
                    if (ps == null) continue;
                    ps.Emit(100);
                    ps.gravityModifier = 0f;
                    ps.startSize = engineParticleSize * 1.2f;
                    ps.startColor = engineSmokActiveColor;
                }
            }
            else if (Vertical1 < 0.6f && SpeedParticle.activeSelf)
            {
                SpeedParticle.SetActive(false);
                SmokeNormal();
            }
        }

        if (camTarget != null)
        {
            camHeight = 4f * RemapVertical2;
            var lp = camTarget.localPosition;
            lp = Mathx.MoveTowards(lp, new Vector3(lp.X, camHeight, camZoffset), 10f * dt);
            camTarget.localPosition = lp;
            camTarget.localRotation = Mathx.Euler(lp.Y.Remap(-6f, 6f, -30f, 30f), 0f, 0f);
        }
        VexaEvents.UpdateHeightUi?.Invoke(heightBox.Set(camHeight), null);
    }

    /// <summary>A device value as a deflection: NaN or infinite reads as none, anything else is held to −1..1.</summary>
    static float Sane(float v) => float.IsFinite(v) ? Mathx.Clamp(v, -1f, 1f) : 0f;

    void SmokeNormal()
    {
        for (var i = 0; i < engineSmokeParticles.Count; i++)
        {
            var ps = engineSmokeParticles[i];
            if (ps == null) continue;
            ps.startSize = engineParticleSize * 0.9f;
            ps.startColor = engineSmokeNormalColor;
            ps.gravityModifier = 0.1f;
        }
    }

    // ---- events ----

    /// <summary>
    /// The flight begins. The sender carries the control mode; a sender that is not an int (some raisers send
    /// null) keeps the mode already chosen, 30 unless set.
    /// </summary>
    public void OnGameStart(object? sender, EventArgs? args)
    {
        currenPlayerState = playerStates.alive;
        if (sender is int mode) selectedMode = mode;
        Vertical2 = 0.1f;
        // The desktop stand-in is held the way the chosen mode expects, so both modes fly level with no key held.
        World.Input.neutralAcceleration = NeutralAccelerationFor(selectedMode);
        if (EngineSound != null) EngineSound.enabled = true;
        VexaEvents.playloopsounds?.Invoke(SoundNames.Music, null);
    }

    public void OnPlayerRespawn(object? sender, EventArgs? args)
    {
        VexaEvents.playloopsounds?.Invoke(SoundNames.Music, null);
        var health = GetComponent<HealthController>();
        if (health != null)
        {
            health.health = 1f;
            health.CaliculateHealthForPlayer();
        }
        SetChildrenActive(true);
        currenPlayerState = playerStates.alive;
    }

    public void OnGameEnd(object? sender, EventArgs? args)
    {
        currenPlayerState = playerStates.idle;
        SetChildrenActive(false);
    }

    public void OnMissionComplete(object? sender, EventArgs? args) => Invoke(nameof(StopControls), 4f);

    /// <summary>Controls stop after a completed mission; the rotor keeps turning.</summary>
    public void StopControls() => currenPlayerState = playerStates.idle;

    void SetChildrenActive(bool active)
    {
        var root = transform;
        for (var i = 0; i < Children.Count; i++)
        {
            var c = Children[i];
            if (c != root && !c.gameObject.IsDestroyed) c.gameObject.SetActive(active);
        }
    }

    // ---- mission area ----

    protected override void OnTriggerEnter(Collider other) => EnteredTrigger(other.gameObject);

    protected override void OnTriggerExit(Collider other) => LeftTrigger(other.gameObject);

    internal void EnteredTrigger(GameObject other)
    {
        var n = other.name;
        if (n.Contains(SceneNames.MissionBoundIn, StringComparison.Ordinal))
        {
            IsPlayerInDanger = false;
            PlayerisOutOfMission = OutOfMissionTime;
            VexaEvents.MissionInfoDisable?.Invoke(null, null);
        }
        else if (n.Contains(SceneNames.Area, StringComparison.Ordinal))
        {
            var gc = GameController.Static;
            if (gc != null && !gc.IsDestroyed) gc.DetectAreaCount++;
            other.name = SceneNames.Detected;
            VexaEvents.OnEnemyDestroyed?.Invoke(null, null);
            DetectAreaStayedTime += DetectAreaCredit;
            VexaEvents.playSingleshotsounds?.Invoke(SoundNames.HealthPickup, null);
            other.SetActive(false);
            Destroy(other, 2f);
        }
    }

    internal void LeftTrigger(GameObject other)
    {
        var n = other.name;
        if (n.Contains(SceneNames.MissionBoundIn, StringComparison.Ordinal))
        {
            IsPlayerInDanger = true;
            VexaEvents.MissionInfoEnable?.Invoke(null, null);
        }
        if (n.Contains(SceneNames.MissionBoundOut, StringComparison.Ordinal)) Invoke(nameof(LeftOuterBound), 0.3f);
    }

    /// <summary>Leaving the outer bound ends the game whatever the state is by then.</summary>
    public void LeftOuterBound() => VexaEvents.OnGameEnd?.Invoke(null, null);
}
