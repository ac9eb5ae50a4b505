using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Testing;
using Xunit;

namespace RotorStrike.Game.Tests.Player;

/// <summary>The helicopter's move against the real islands' ground.</summary>
public sealed class HelicopterTerrainTests : IDisposable
{
    readonly GameTestWorld game = new(seed: 1);
    World World => game.World;

    public void Dispose() => game.Dispose();

    [Fact]
    public void The_helicopter_touching_a_slope_within_the_skin_still_lifts_off_it()
    {
        // Where the bot once came to rest on a slope of Level14: the capsule a hair's breadth off one ground
        // triangle, no penetration, so every sweep began "in contact" with no normal and the helicopter hung there
        // for good, whatever the stick said, while the guns shot it down.
        GameScenes.Register(World);
        World.Scenes.LoadNow(LevelScenes.NameOf(14));
        game.Frames(5);
        var cc = World.FindObjectOfType<PlayerControl>()!.GetComponent<CharacterController>()!;
        var rest = new Vector3(-31.638285f, 30.977316f, -43.823483f);
        cc.transform.position = rest;
        game.Frames(1);
        cc.transform.position = rest;

        // Up and back, as backing off with the nose down moves it.
        cc.Move(new Vector3(-0.84640026f, 0.3377391f, -0.43751752f));

        Assert.True(Vector3.Distance(rest, cc.transform.position) > 0.5f, "moved " + Vector3.Distance(rest, cc.transform.position) + " m");
    }
}
