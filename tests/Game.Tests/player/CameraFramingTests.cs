using RotorStrike.Engine;
using RotorStrike.Game.Testing;
using Xunit;

namespace RotorStrike.Game.Tests.Player;

/// <summary>The chase camera keeps the helicopter out of the cross-hair while the bot flies and fights.</summary>
[Collection(GameTestWorld.CollectionName)]
public sealed class CameraFramingTests : IDisposable
{
    readonly GameTestWorld game = new(seed: 2);

    public void Dispose() => game.Dispose();

    /// <summary>
    /// A minute and a half of play on islands where the helicopter used to sit over the targets: a ship on the water
    /// (Level05), a climb from the sea onto a hill (Level03), the boss (Level13). Every frame, no drawn triangle of the
    /// helicopter, rotor and its blur disc included, comes within the circle round the cross-hair.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(13)]
    public void The_helicopter_never_covers_the_cross_hair_in_a_flown_level(int level)
    {
        var world = game.World;
        GameScenes.Register(world);
        world.Graphics.SetScreenSize(1280, 720);
        var pilot = new Autopilot(world, null, seed: 2);
        world.Input.source = pilot;
        world.Scenes.LoadNow(LevelScenes.NameOf(level));
        var probe = new FramingProbe(world, measureGround: false);
        for (var i = 0; i < 100 * 30 && pilot.result == null && probe.frames < 90 * 30; i++)
        {
            game.Frames(1);
            probe.Sample();
        }
        Assert.True(probe.frames > 40 * 30, $"flew {probe.frames} frames");
        Assert.True(probe.coveredFrames == 0,
            $"{probe.coveredFrames} of {probe.frames} frames covered, first at {probe.firstCovered:F1} s by {probe.firstCoveredBy}");
        Assert.True(probe.nearestClearance >= FramingProbe.ClearRadiusOfHeight);
    }
}
