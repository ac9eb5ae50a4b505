using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Player;

/// <summary>The gun's tracers read as dashes and streaks of bounded length on screen.</summary>
[Collection(GameTestWorld.CollectionName)]
public sealed class TracerTests : IDisposable
{
    readonly GameTestWorld game = new(seed: 4);

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData(0f)]   // straight ahead: away from the camera
    [InlineData(0.6f)] // turning: the tracers cross the view
    public void A_tracers_streak_stays_within_its_bound_on_screen_every_frame_of_its_flight(float turn)
    {
        var scene = FlightScene.Load(game, extra: (_, w) =>
        {
            // Something far ahead to shoot at, so the tracers fly their whole way out.
            var wall = w.CreateObject("Terrain");
            wall.transform.position = FlightScene.Spawn + new Vector3(0, 0, 300);
            wall.AddComponent<BoxCollider>().size = new Vector3(600, 200, 2);
        });
        Vexa_InGameUiController.bulletsLoaded = true;
        scene.Start(game);
        game.Seconds(2f);
        var cam = scene.Pieces.camera;
        // Full sideways tilt turns at up to 4 degrees a frame: the tracers of one burst fan across the view.
        if (turn != 0f) game.Script().At(game.NextFrame).Tilt(new Vector2(turn, 0f));
        VexaButton.buttonDown?.Invoke(PlayerGunController.FireButtonName, null);
        var measured = 0;
        var wouldBeLonger = 0;
        var longest = 0f;
        for (var f = 0; f < 45; f++)
        {
            game.Frames(1);
            foreach (var bullet in scene.Pieces.bulletPool.AllObjects)
            {
                if (!bullet.activeInHierarchy) continue;
                var streak = bullet.GetComponentInChildren<StreakRenderer>();
                if (streak == null || !streak.isActiveAndEnabled) continue;
                var (head, tail) = streak.Segment(cam);
                if (Vector3.Transform(head, cam.worldToCameraMatrix).Z <= cam.nearClipPlane) continue;
                var length = StreakRenderer.ScreenLength(cam, head, tail);
                Assert.True(length <= HelicopterPrefabs.TracerScreenFraction + 1e-4f, $"frame {f}: {length:F4} of the screen's height");
                Assert.True(length > 0f || Vector3.Distance(head, tail) == 0f);
                longest = MathF.Max(longest, length);
                var full = StreakRenderer.ScreenLength(cam, head, head - streak.transform.forward * streak.length);
                if (full > HelicopterPrefabs.TracerScreenFraction * 1.5f) wouldBeLonger++;
                measured++;
            }
        }
        Assert.True(measured >= 20, $"{measured} streaks seen");
        // The bound did work: near the muzzle, a streak of its full length would have stood out well beyond it.
        Assert.True(wouldBeLonger > 0, "no streak was ever shortened");
        Assert.True(longest > HelicopterPrefabs.TracerScreenFraction * 0.5f, $"longest {longest}");
    }
}
