using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// The chase rig: keeps the camera behind and above the helicopter's camera target and turns it to look where
/// the target points. It has no per-frame moment of its own: the flight controller steps it once per frame,
/// after everything else moved, so the camera never lags a frame behind the helicopter.
/// </summary>
public class CameraController : Component
{
    public Transform? target;
    public float distance = 10f;
    public float height = 5f;
    public Vector3 smoothPosREF;
    /// <summary>Position smoothing; the smoothing time is this many frames' worth of seconds.</summary>
    public float smoothStepPos = 4f;
    /// <summary>Rotation smoothing rate, per second.</summary>
    public float smoothStepRot = 6f;
    public Vector3 mainOffset;
    public Transform? thisTrans;

    protected override void Start() => thisTrans = transform;

    /// <summary>One smoothing step; a rig without a target stays where it is.</summary>
    // PERF: once per frame from the flight controller; vector arithmetic only.
    public void LateCamUpdate()
    {
        if (target == null || target.gameObject.IsDestroyed) return;
        var t = thisTrans ?? transform;
        var dt = Time.deltaTime;
        smoothStepPos = MathF.Abs(smoothStepPos);
        var wanted = target.position + t.up * height - target.forward * distance;
        var current = t.position + mainOffset;
        var next = Mathx.SmoothDamp(current, wanted, ref smoothPosREF, smoothStepPos * dt, dt);
        if (!IsFinite(next)) { next = wanted; smoothPosREF = Vector3.Zero; }
        t.position = next;
        var fwd = target.forward;
        if (fwd.LengthSquared() > 1e-8f) t.rotation = Mathx.Slerp(t.rotation, Mathx.LookRotation(fwd, Vector3.UnitY), dt * smoothStepRot);
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Where a steady <paramref name="offset"/> settles the rig against its wanted place when the target holds still, at
    /// a steady <paramref name="frameTime"/>: pushed by the offset each step and pulled back by the smoothing.
    /// </summary>
    public static Vector3 SettledOffset(Vector3 offset, float smoothStepPos, float frameTime)
    {
        var at = Vector3.Zero;
        var v = Vector3.Zero;
        for (var i = 0; i < 600; i++) at = Mathx.SmoothDamp(at + offset, Vector3.Zero, ref v, MathF.Abs(smoothStepPos) * frameTime, frameTime);
        return at;
    }
}

/// <summary>
/// Jolts the camera when the helicopter is hit: each frame of a shake the camera sits at rest or is pushed back
/// (never forward) by <see cref="shakeAmount"/>, then it glides back to rest. Both shakes tick the vibrator.
/// </summary>
public class CameraShake : Component
{
    public Transform? camTransform;
    /// <summary>Overlay shown while a hit is signalled.</summary>
    public GameObject? DamageEffect;
    public bool canShake;
    public float shakeAmount = 0.7f;
    /// <summary>Duration unit of a shake, seconds.</summary>
    public float decreaseFactor = 1f;
    public Vector3 originalPos;

    public const long VibrationMilliseconds = 5;

    VexaEventHandler? big, small;

    protected override void Awake()
    {
        if (camTransform == null) camTransform = transform;
    }

    protected override void OnEnable()
    {
        originalPos = camTransform!.localPosition;
        big ??= CamerashakeBig;
        small ??= CamerashakeSmall;
        VexaEvents.ShakeCameraBig += big;
        VexaEvents.ShakeCameraSmall += small;
    }

    protected override void OnDisable()
    {
        VexaEvents.ShakeCameraBig -= big;
        VexaEvents.ShakeCameraSmall -= small;
    }

    protected override void OnCopied(Component original)
    {
        big = small = null;
    }

    // PERF: every frame; one random draw while shaking.
    protected override void LateUpdate()
    {
        var cam = camTransform;
        if (cam == null || cam.gameObject.IsDestroyed) return;
        if (canShake)
        {
            // This object's forward in the shaken transform's own axes, pushed back or not at all.
            var parent = cam.parent;
            var d = parent == null ? transform.forward : Vector3.Transform(transform.forward, Quaternion.Inverse(parent.rotation));
            var r = World.Random.Range(-1, 1);
            cam.localPosition = originalPos + d * (r * shakeAmount);
        }
        else
        {
            cam.localPosition = Mathx.MoveTowards(cam.localPosition, originalPos, 10f * Time.deltaTime);
        }
    }

    public void CamerashakeSmall(object? sender, EventArgs? args)
    {
        if (!isActiveAndEnabled) return;
        canShake = true;
        DamageEffect?.SetActive(true);
        // Delayed calls by name rather than a wait-then-call routine per hit: the same timing (each hit ends the
        // shake its own delay later), without an iterator and a routine made on every hit of a fight.
        Invoke(nameof(HideAndStop), decreaseFactor);
        Vibration.Vibrate(VibrationMilliseconds);
    }

    public void CamerashakeBig(object? sender, EventArgs? args)
    {
        if (!isActiveAndEnabled) return;
        canShake = true;
        DamageEffect?.SetActive(true);
        Invoke(nameof(HideEffect), decreaseFactor);
        Invoke(nameof(StopShake), 2f * decreaseFactor);
        Vibration.Vibrate(VibrationMilliseconds);
    }

    public void HideEffect() => DamageEffect?.SetActive(false);

    public void StopShake() => canShake = false;

    public void HideAndStop()
    {
        HideEffect();
        StopShake();
    }
}

/// <summary>Follows a target's position by at most 0.01 per physics step.</summary>
public class cameraFollow : Component
{
    public Transform? target;
    public Transform? thisTrans;

    protected override void Start() => thisTrans = transform;

    protected override void FixedUpdate()
    {
        if (target == null || target.gameObject.IsDestroyed || thisTrans == null) return;
        thisTrans.position = Mathx.MoveTowards(thisTrans.position, target.position, 0.01f);
    }
}

/// <summary>Trails a target at a distance and height, damping heading and height, and looks at it.</summary>
public class SmoothFollow : Component
{
    public Transform? target;
    public float distance = 10f;
    public float height = 5f;
    public float rotationDamping = 3f;
    public float heightDamping = 2f;

    protected override void LateUpdate()
    {
        if (target == null || target.gameObject.IsDestroyed) return;
        var t = transform;
        var dt = Time.deltaTime;
        var wantedHeading = target.eulerAngles.Y;
        var wantedHeight = target.position.Y + height;
        var heading = Mathx.LerpAngle(t.eulerAngles.Y, wantedHeading, rotationDamping * dt);
        var h = Mathx.Lerp(t.position.Y, wantedHeight, heightDamping * dt);
        var back = Vector3.Transform(Vector3.UnitZ, Mathx.Euler(0f, heading, 0f)) * distance;
        var p = target.position - back;
        t.position = new Vector3(p.X, h, p.Z);
        t.LookAt(target);
    }
}
