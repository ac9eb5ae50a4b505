using RotorStrike.Engine;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Scenes;

/// <summary>Two worlds on two threads play at once, and neither touches the other.</summary>
public sealed class TwoWorldsTests
{
    /// <summary>How one play went: the bot's result line and a trace of every frame's health, position and wallet.</summary>
    sealed record Play(string result, string trace, int framesSeeingAnotherWorld);

    /// <summary>
    /// The bot plays <paramref name="level"/> with <paramref name="seed"/> in a world of this thread's own; each frame
    /// ends at <paramref name="frameDone"/> (the other thread's frame runs beside it).
    /// </summary>
    static Play PlayLevel(int level, int seed, Action? frameDone = null)
    {
        using var game = new GameTestWorld(seed);
        var world = game.World;
        GameScenes.Register(world);
        world.Graphics.SetScreenSize(1280, 720);
        var pilot = new Autopilot(world, null, seed);
        world.Input.source = pilot;
        world.Scenes.LoadNow(LevelScenes.NameOf(level));
        var trace = new System.Text.StringBuilder();
        var foreign = 0;
        for (var i = 0; i < 150 * 30 && pilot.result == null; i++)
        {
            game.Frames(1);
            // What this thread's statics show must be this world's: a shared static would show the other one's.
            var controller = GameController.Static;
            if (controller != null && controller.World != world) foreign++;
            if (World.Current != world) foreign++;
            var player = controller?.PlayerScript?.transform.position;
            trace.Append(System.FormattableString.Invariant($"{GameController.PlayerRemainingHealth:R},{player?.X:R},{player?.Y:R},{player?.Z:R};"));
            frameDone?.Invoke();
        }
        Assert.NotNull(pilot.result);
        return new Play(pilot.result!.ToJson(), trace.ToString(), foreign);
    }

    [Fact]
    public void Two_levels_played_at_once_on_two_threads_end_exactly_as_each_does_alone()
    {
        var aloneFirst = PlayLevel(1, seed: 1);
        var aloneSecond = PlayLevel(2, seed: 2);

        // Frame by frame in step, so the two worlds run interleaved from the first frame to the last.
        using var step = new Barrier(2);
        Play? first = null, second = null;
        Exception? failed = null;
        Thread Player(int level, int seed, Action<Play> done) => new(() =>
        {
            try { done(PlayLevel(level, seed, () => step.SignalAndWait())); }
            catch (Exception e) { failed ??= e; }
            finally { step.RemoveParticipant(); }
        });
        var threads = new[] { Player(1, 1, p => first = p), Player(2, 2, p => second = p) };
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        Assert.Null(failed);
        Assert.Contains("\"outcome\":\"complete\"", aloneFirst.result);
        Assert.Contains("\"outcome\":\"complete\"", aloneSecond.result);
        Assert.Equal(aloneFirst, first);
        Assert.Equal(aloneSecond, second);
        Assert.Equal(0, first!.framesSeeingAnotherWorld + second!.framesSeeingAnotherWorld);
    }
}
