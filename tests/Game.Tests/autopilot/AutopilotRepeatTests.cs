using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Piloting;
using RotorStrike.Game.Testing;
using Xunit;

namespace RotorStrike.Game.Tests.Piloting;

/// <summary>A bot's run repeats exactly for a seed, whoever flies: the sweep's tables rest on it.</summary>
[Collection(GameTestWorld.CollectionName)]
public sealed class AutopilotRepeatTests
{
    [Theory]
    [InlineData("expert")]
    [InlineData("novice")]
    public void Two_runs_with_one_seed_fly_the_same_way_and_two_seeds_do_not(string profile)
    {
        var first = Flight(profile, seed: 3);
        Assert.Equal(first, Flight(profile, seed: 3));
        Assert.NotEqual(first, Flight(profile, seed: 4));
    }

    /// <summary>Where the helicopter is every second of half a minute of the first level, and what the HUD counts.</summary>
    static List<string> Flight(string profile, int seed)
    {
        using var game = new GameTestWorld(seed);
        var world = game.World;
        GameScenes.Register(world);
        world.Graphics.SetScreenSize(1280, 720);
        world.Input.source = new Autopilot(world, null, seed, PilotProfile.Named(profile));
        world.Scenes.LoadNow(LevelScenes.NameOf(1));
        var track = new List<string>();
        for (var second = 0; second < 30; second++)
        {
            game.Frames(30);
            var p = world.FindObjectOfType<PlayerControl>()?.transform.position ?? Vector3.Zero;
            track.Add(FormattableString.Invariant($"{p.X:R} {p.Y:R} {p.Z:R} {GameController.PlayerRemainingHealth:R} {Vexa_InGameUiController.Static?.IngameScoreCount}"));
        }
        return track;
    }
}
