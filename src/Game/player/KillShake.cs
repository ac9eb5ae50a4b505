using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// The camera's jolt at a kill: a short small one for any kill within <see cref="NearKill"/> of the helicopter, a longer
/// bigger one for a boss. It turns the camera a little about its own axes and leaves its place alone, so it never
/// fights the hit shake (which pushes the camera back); it shows no damage overlay and does not vibrate — those belong
/// to the hits on the helicopter. Its random source is its own.
/// </summary>
public sealed class KillShake : Component
{
    /// <summary>Metres within which a kill shakes the camera.</summary>
    public const float NearKill = 60f;

    public const float SmallSeconds = 0.35f, BigSeconds = 1.2f;

    /// <summary>Largest turn of a jolt, degrees (roll is twice this).</summary>
    public const float SmallDegrees = 0.8f, BigDegrees = 2.2f;

    /// <summary>Jolts started so far, small and big.</summary>
    public int smallShakes, bigShakes;

    float left, length, strength;
    readonly Rng rng = new(0x5AC3);
    VexaEventHandler? onDown;

    /// <summary>Whether a jolt is running.</summary>
    public bool shaking => left > 0f;

    /// <summary>The current jolt's largest turn, degrees (0 when still).</summary>
    public float currentStrength => left > 0f ? strength : 0f;

    protected override void OnEnable()
    {
        onDown ??= OnEnemyDown;
        HealthController.OnEnemyDown += onDown;
    }

    protected override void OnDisable()
    {
        HealthController.OnEnemyDown -= onDown;
        left = 0f;
        transform.localRotation = Quaternion.Identity;
    }

    protected override void OnCopied(Component original) => onDown = null;

    public void OnEnemyDown(object? sender, EventArgs? args)
    {
        if (sender is not HealthController h || h.isPlayer || h.presentState == HealthStates.DestroyedObjects) return;
        if (h.presentState == HealthStates.Boss)
        {
            Jolt(BigDegrees, BigSeconds);
            bigShakes++;
            return;
        }
        var from = GameController.Static?.playerObj is { IsDestroyed: false } p ? p.transform.position : transform.position;
        if (Vector3.Distance(from, h.transform.position) > NearKill) return;
        Jolt(SmallDegrees, SmallSeconds);
        smallShakes++;
    }

    /// <summary>Starts a jolt unless a stronger one is running.</summary>
    public void Jolt(float degrees, float seconds)
    {
        if (left > 0f && strength * (left / length) > degrees) return;
        strength = degrees;
        length = left = seconds;
    }

    // PERF: every frame; two random draws while shaking.
    protected override void LateUpdate()
    {
        if (left <= 0f) return;
        left -= Time.deltaTime;
        if (left <= 0f)
        {
            transform.localRotation = Quaternion.Identity;
            return;
        }
        var k = strength * (left / length) * MathF.PI / 180f;
        var pitch = (rng.value * 2f - 1f) * k;
        var yaw = (rng.value * 2f - 1f) * k;
        var roll = (rng.value * 2f - 1f) * k * 2f;
        transform.localRotation = Quaternion.CreateFromYawPitchRoll(yaw, pitch, roll);
    }
}
