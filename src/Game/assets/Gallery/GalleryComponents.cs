using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game.Assets.Gallery;

/// <summary>Turns its object steadily about a local axis (turntables about y, rotors about z).</summary>
public sealed class Spinner : Component
{
    public Vector3 axis = Vector3.UnitY;
    public float degreesPerSecond = 30f;
    float angle;
    Quaternion rest;

    protected override void Start() => rest = transform.localRotation;

    // PERF: per frame on every gallery item; arithmetic only.
    protected override void Update()
    {
        angle = (angle + degreesPerSecond * Time.deltaTime) % 360f;
        transform.localRotation = rest * Quaternion.CreateFromAxisAngle(axis, angle * MathF.PI / 180f);
    }
}

/// <summary>Keeps a screen label over a point of the world, hidden while the point is behind the camera.</summary>
public sealed class FollowLabel : Component
{
    public Transform? target;
    public Camera? view;
    public Canvas? canvas;
    public Vector2 screenOffset;
    RectTransform? rect;
    Graphic? graphic;

    protected override void Start()
    {
        rect = gameObject.GetComponent<RectTransform>();
        graphic = gameObject.GetComponent<Graphic>();
    }

    // PERF: per frame per label; a projection and two stores, nothing allocated.
    protected override void LateUpdate()
    {
        if (target == null || view == null || rect == null) return;
        var p = view.WorldToScreenPoint(target.position);
        var visible = p.Z > 0;
        if (graphic != null) graphic.enabled = visible;
        var scale = canvas != null && canvas.currentScale > 0 ? canvas.currentScale : 1f;
        rect.anchoredPosition = new Vector2(p.X, p.Y) / scale + screenOffset;
    }
}

/// <summary>Restarts a one-shot effect every few seconds the way its pool does (off and on again), so the
/// gallery keeps showing it; at one restart per period it never flashes faster than that.</summary>
public sealed class EffectRepeater : Component
{
    public GameObject? effect;
    public float period = 2.5f;
    public float phase;
    float next;

    protected override void Start() => next = Time.time + phase;

    // PERF: per frame per repeated effect; a comparison most frames.
    protected override void Update()
    {
        if (effect == null || Time.time < next) return;
        next += period;
        effect.SetActive(false);
        effect.SetActive(true);
    }
}
