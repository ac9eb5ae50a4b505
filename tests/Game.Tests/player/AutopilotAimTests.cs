using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Testing;
using Xunit;

namespace RotorStrike.Game.Tests.Player;

/// <summary>What the bot's aim is built on: the tilt it holds for a nose pitch, and where the cross-hair then looks.</summary>
public sealed class AutopilotAimTests : IDisposable
{
    readonly GameTestWorld game = new(seed: 3);

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData(-1f)]
    [InlineData(-0.5f)]
    [InlineData(0f)]
    [InlineData(0.6f)]
    public void Holding_the_tilt_for_a_pitch_settles_the_nose_there_and_the_cross_hair_at_a_third_of_it(float pitch)
    {
        // The bot sets the nose for the target's elevation seen from the camera: it holds TiltFor(elevation / 10)
        // and expects the nose at 30 and the settled view at 10 degrees times that. A change to the tilt curve,
        // the pitch range or the chase camera breaks its aim without this.
        var scene = FlightScene.Load(game);
        scene.Start(game);
        game.Script().At(game.NextFrame).Tilt(new Vector2(0f, Autopilot.TiltFor(pitch)));
        game.Seconds(8f);

        var nose = Elevation(scene.Heli.forward);
        var view = Elevation(game.World.Graphics.mainCamera!.transform.forward);
        Assert.Equal(30f * pitch, nose, 1.5f);
        Assert.Equal(10f * pitch, view, 1f);
    }

    static float Elevation(Vector3 forward) => MathF.Asin(Math.Clamp(forward.Y, -1f, 1f)) * 180f / MathF.PI;
}
