using RotorStrike.Engine;

namespace RotorStrike.Game.Platform;

/// <summary>How a <see cref="ValueTween"/> runs.</summary>
public readonly record struct ValueTweenOptions(float from, float to, float time, float delay, Action<float> onupdate);

/// <summary>
/// Runs a float linearly from one value to another over game time, after a delay, reporting every frame's value
/// to a callback, and removes itself at the end. It lives on the object it animates, so removing it (see
/// <see cref="Stop"/>) cancels the tween.
/// </summary>
public sealed class ValueTween : Component
{
    ValueTweenOptions options;
    float elapsed;
    bool running;

    /// <summary>Starts a tween on <paramref name="go"/>; the first value is reported on the next frame after the delay.</summary>
    public static ValueTween ValueTo(GameObject go, ValueTweenOptions options)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(options.onupdate);
        var tween = go.AddComponent<ValueTween>();
        tween.options = options;
        tween.running = true;
        return tween;
    }

    /// <summary>Cancels every value tween on <paramref name="go"/>; none of them reports again.</summary>
    public static void Stop(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        var found = new List<ValueTween>();
        go.GetComponents(found);
        foreach (var t in found)
        {
            if (!t.running) continue;
            t.running = false;
            go.World.Destroy(t);
        }
    }

    /// <summary>Whether <paramref name="go"/> has a value tween that has not finished or been cancelled.</summary>
    public static bool IsRunning(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        var found = new List<ValueTween>();
        go.GetComponents(found);
        foreach (var t in found)
            if (t.running) return true;
        return false;
    }

    protected override void Update()
    {
        // PERF: one float step and one callback per frame per running tween.
        if (!running) return;
        elapsed += Time.deltaTime;
        if (elapsed < options.delay) return;
        var t = options.time > 0f ? (elapsed - options.delay) / options.time : 1f;
        if (t >= 1f)
        {
            running = false;
            options.onupdate(options.to);
            Destroy(this);
            return;
        }
        options.onupdate(options.from + (options.to - options.from) * t);
    }
}
