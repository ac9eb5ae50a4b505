using RotorStrike.Engine;
using RotorStrike.Game.Testing;
using Xunit;

namespace RotorStrike.Game.Tests.Scenes;

/// <summary>The bot plays a level through the player's own input, headless, as the sweep does.</summary>
public sealed class AutopilotLevelTests : IDisposable
{
    readonly GameTestWorld game = new(seed: 1);
    World World => game.World;

    public void Dispose() => game.Dispose();

    [Fact]
    public void The_bot_completes_the_first_level_within_two_minutes()
    {
        GameScenes.Register(World);
        World.Graphics.SetScreenSize(1280, 720);
        var pilot = new Autopilot(World, null, seed: 1);
        World.Input.source = pilot;
        World.Scenes.LoadNow(LevelScenes.NameOf(1));

        // Two minutes of play at the game's frame rate, plus the screens before and after it.
        const int limit = 150 * 30;
        for (var i = 0; i < limit && pilot.result == null; i++) game.Frames(1);

        Assert.NotNull(pilot.result);
        Assert.Equal("Level01", pilot.result!.scene);
        Assert.Equal("complete", pilot.result.outcome);
        Assert.True(pilot.result.levelTime < 120f, "took " + pilot.result.levelTime + " s");
        Assert.True(pilot.result.stars >= 1);
        Assert.Equal(0, pilot.continuesTaken);
    }
}
