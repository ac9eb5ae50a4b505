using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// Grows its object from <see cref="fromScale"/> to full size each time it is shown, then runs
/// <see cref="onComplete"/> once. For panels shown and hidden again and again during play (the praise banner):
/// unlike a tweener it listens to no event, so showing it costs no subscription.
/// </summary>
public sealed class UiPopIn : Component
{
    public float fromScale = 0.2f;
    public float duration = 0.45f;
    public Ease ease = Ease.EaseOutBack;
    public Action? onComplete;

    float started;
    bool running;

    protected override void OnEnable()
    {
        started = Time.time;
        running = true;
        transform.localScale = new Vector3(fromScale, fromScale, 1f);
    }

    // PERF: every frame while shown; float math only.
    protected override void Update()
    {
        if (!running) return;
        var t = Time.time - started;
        if (t >= duration)
        {
            running = false;
            transform.localScale = Vector3.One;
            onComplete?.Invoke();
            return;
        }
        var s = Equations.ChangeFloat(t, fromScale, 1f - fromScale, duration, ease);
        transform.localScale = new Vector3(s, s, 1f);
    }
}
