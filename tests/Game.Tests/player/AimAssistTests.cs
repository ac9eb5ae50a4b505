using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Player;

/// <summary>The gun's aim assist through the real camera, gun, tracers and hit sweep.</summary>
[Collection(GameTestWorld.CollectionName)]
public sealed class AimAssistTests : IDisposable
{
    readonly GameTestWorld game = new(seed: 8);

    public void Dispose() => game.Dispose();

    /// <summary>
    /// A small enemy <paramref name="off"/> screen heights to the right of the cross-hair at 70 m down the centre ray,
    /// behind a wall when <paramref name="walled"/>.
    /// </summary>
    HealthController TargetOffCrossHair(float off, bool walled = false)
    {
        var cam = game.World.Graphics.mainCamera!;
        var g = game.World.Graphics;
        var ray = cam.ScreenPointToRay(new Vector2(g.screenWidth / 2, g.screenHeight / 2));
        const float depth = 70f;
        var metresPerScreen = 2f * depth * MathF.Tan(cam.fieldOfView * MathF.PI / 360f);
        var at = ray.origin + ray.direction * depth + cam.transform.right * (off * metresPerScreen);
        var go = game.World.CreateObject("Turret");
        go.tag = "Enemy";
        go.layer = GameLayers.Enemy;
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = new Vector3(1.5f);
        var h = go.AddComponent<HealthController>();
        h.presentState = HealthStates.Turret;
        h.health = 1000f;
        if (walled)
        {
            var wall = game.World.CreateObject("Wall");
            wall.transform.position = ray.origin + ray.direction * (depth - 15f) + cam.transform.right * (off * metresPerScreen * (depth - 15f) / depth);
            wall.AddComponent<BoxCollider>().size = new Vector3(6f, 6f, 1f);
            wall.transform.rotation = cam.transform.rotation;
        }
        // Placed after the camera settled; the aim ray must not find it (or the wall) straight ahead.
        game.Frames(1);
        var screen = cam.WorldToScreenPoint(at);
        Assert.Equal(off * g.screenHeight, screen.X - g.screenWidth / 2, 1f);
        return h;
    }

    FlightScene Fly(Difficulty difficulty)
    {
        var scene = FlightScene.Load(game);
        // Chosen as a player chooses it: aim assist then follows the difficulty's default.
        Difficulties.Choose(game.Settings, difficulty);
        Vexa_InGameUiController.bulletsLoaded = true;
        scene.Start(game);
        game.Seconds(2f);
        return scene;
    }

    static void Fire(bool held) => (held ? VexaButton.buttonDown : VexaButton.buttonUp)?.Invoke(PlayerGunController.FireButtonName, null);

    [Theory]
    [InlineData(Difficulty.Easy, 0.02f, false, true)] // just off the cross-hair: the shots go to it
    [InlineData(Difficulty.Normal, 0.02f, false, false)] // off at Normal: the gun aims at the screen's centre
    [InlineData(Difficulty.Hard, 0.02f, false, false)]
    [InlineData(Difficulty.Easy, 0.045f, false, false)] // beyond the radius
    [InlineData(Difficulty.Easy, 0.02f, true, false)] // the camera cannot see it
    public void Shots_go_to_an_enemy_just_off_the_cross_hair_only_with_aim_assist(Difficulty difficulty, float off, bool walled, bool hit)
    {
        Fly(difficulty);
        var target = TargetOffCrossHair(off, walled);
        var sight = new List<bool>();
        VexaEvents.isEnemyOnSight += (s, _) => sight.Add(s is true);
        Fire(true);
        game.Seconds(1.5f);
        Fire(false);
        game.Seconds(0.5f);
        Assert.DoesNotContain(true, sight); // the cross-hair itself never was on it
        // 8 to 16 hits landed, each taking a turret's share at the difficulty in play.
        var perHit = Difficulties.DamageToEnemy(HealthController.BulletDamage(HealthStates.Turret), HealthStates.Turret);
        if (hit) Assert.InRange(target.health, 1000f - perHit * 16f, 1000f - perHit * 8f);
        else Assert.Equal(1000f, target.health);
    }

    [Fact]
    public void Firing_with_aim_assist_allocates_nothing_once_warm()
    {
        Fly(Difficulty.Easy);
        var target = TargetOffCrossHair(0.02f);
        Fire(true);
        // Until the tracer pool has made its copies and the hits' effects theirs.
        game.Seconds(8f);
        Assert.True(target.health < 1000f);
        Assert.Equal(0, Allocations.SteadyState(() => game.Frames(10)));
        Fire(false);
    }
}
