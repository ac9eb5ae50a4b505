/*
 * Checks ValueTween by collecting each value it passes to a callback while the world is stepped.
 * The first test follows one tween through its delay, a pause and its end, and the second stops
 * two tweens that share an object. A tween is addressed by its game object, so IsRunning and Stop
 * need no handle.
 */
using RotorStrike.Game.Platform;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.UiKit;

public sealed class ValueTweenTests : IDisposable
{
    readonly GameTestWorld game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void A_value_tween_waits_its_delay_runs_linearly_on_game_time_and_ends_on_its_target()
    {
        var go = game.World.CreateObject("Fader");
        var values = new List<float>();
        ValueTween.ValueTo(go, new ValueTweenOptions(0f, 1f, 1f, 0.5f, values.Add));

        game.Seconds(0.4f);
        Assert.Empty(values);

        game.World.Time.timeScale = 0f;                 // paused: no progress, only repeats of the same value
        game.Seconds(1f);
        game.World.Time.timeScale = 1f;

        // 0.4 s before the pause and 0.6 s after it make 1 s of game time. Less the 0.5 s delay,
        // the one-second tween is halfway, near 0.5.
        game.Seconds(0.6f);
        Assert.InRange(values[^1], 0.4f, 0.6f);
        for (var i = 1; i < values.Count; i++) Assert.True(values[i] >= values[i - 1]);

        game.Seconds(1f);
        Assert.Equal(1f, values[^1]);
        Assert.False(ValueTween.IsRunning(go));
        var count = values.Count;
        game.Frames(3);
        Assert.Equal(count, values.Count);
    }

    [Fact]
    public void Stopping_cancels_every_tween_on_the_object_at_once()
    {
        var go = game.World.CreateObject("Fader");
        var values = new List<float>();
        ValueTween.ValueTo(go, new ValueTweenOptions(1f, 0f, 2f, 0f, values.Add));
        ValueTween.ValueTo(go, new ValueTweenOptions(5f, 6f, 2f, 0f, values.Add));
        game.Frames(3);
        Assert.True(ValueTween.IsRunning(go));

        ValueTween.Stop(go);
        // Both tweens last 2 s, so neither could have ended by itself in these few frames.
        var count = values.Count;
        game.Frames(3);
        Assert.Equal(count, values.Count);
        Assert.False(ValueTween.IsRunning(go));
    }
}
