/*
 * Saves the tilt setting, applies it, then flies with a scripted tilt and checks which way the
 * player's vertical value goes. The setting must be applied before the flight scene loads here.
 */
using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Testing;
using RotorStrike.Game.Tests.Player;

namespace RotorStrike.Game.Tests.Menus;

/// <summary>The settings' tilt axis reaches the flight: laid back raises the nose, unless inverted.</summary>
public sealed class InvertTiltTests : IDisposable
{
    readonly GameTestWorld game = new(seed: 9);

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LayingTheScreenBackRaisesTheNoseUnlessTheAxisIsInverted(bool inverted)
    {
        game.Settings.SetInt(GameSettings.InvertTiltKey, inverted ? 1 : 0);
        GameSettings.Apply(game.World, display: false);
        var scene = FlightScene.Load(game);
        scene.Start(game);
        var script = new InputScript();
        game.World.Input.source = script;
        script.At(game.World.Time.frameCount + 1).Tilt(new Vector2(0f, -1f));
        game.Seconds(2f);
        // Two seconds of tilt must carry the value past 0.9, or past -0.9 when inverted. A value
        // stuck near zero fails one of the two checks.
        Assert.Equal(inverted, scene.Player.RemapVertical2 < -0.9f);
        Assert.Equal(!inverted, scene.Player.RemapVertical2 > 0.9f);
    }
}
