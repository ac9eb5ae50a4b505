/*
 * Spawns each helicopter of the lineup in a flight scene and follows it from wiring to flight,
 * gunfire and a missile launch. The scene is stepped once so that components can start, then input
 * is fed through the static button events and the vertical axis. A second test loads a real level
 * and compares the HUD's missile count with the lineup entry chosen in the settings.
 */
using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Player;

/// <summary>The four helicopters as the mission controller spawns them, each flown, fired and launched from.</summary>
public sealed class HelicopterPrefabTests : IDisposable
{
    readonly GameTestWorld game = new(seed: 13);

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The index selects both the template and the lineup entry holding the expected values, so the
    /// two must keep the same order.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_helicopter_spawns_wired_flies_shoots_and_launches_clear_of_itself(int index)
    {
        var scene = FlightScene.Load(game, helicopter: index);
        game.Frames(1); // starts: the rig gets its target, the gun its pools
        var heli = scene.Heli.gameObject;
        var data = HelicopterPrefabs.Lineup[index];
        Assert.Equal("Player", heli.tag);
        Assert.Equal(GameLayers.Player, heli.layer);
        // The template has to survive, because the helicopter flown is a copy.
        Assert.False(scene.Templates[index].IsDestroyed);
        Assert.True(heli.GetComponent<HealthController>() is { isPlayer: true, presentState: HealthStates.player });
        var pc = scene.Player;
        Assert.Equal(data.verticalSpeed, pc.VerticalSpeed);
        Assert.NotNull(pc.bodyTranfrom);
        Assert.NotNull(pc.controller);
        Assert.NotNull(pc.rotorBlur);
        Assert.NotEmpty(pc.engineSmokeParticles);
        Assert.Same(pc.camTarget, scene.Pieces.rig.target);
        Assert.Contains("EnemyShootTarget", GameController.EnemyTarget!.name);
        var gun = heli.GetComponent<PlayerGunController>()!;
        Assert.Same(scene.Pieces.bulletPool, gun.BulletPool);
        Assert.Same(scene.Pieces.missilePool, gun.MissilePool);
        Assert.Equal(data.missiles, gun.NumberOfMissiles);

        Vexa_InGameUiController.bulletsLoaded = true;
        scene.Start(game);
        var start = scene.Heli.position;
        var lines = new List<string>();
        // Both outcomes go into one list, so the assertion can demand that neither happened and
        // print the positions if one did.
        PlayerMissileController.OnPlayerMissileHit += (_, _) => lines.Add("hit");
        PlayerMissileController.OnPlayerMissileSelfExplode += (p, _) => lines.Add("self at " + p + ", helicopter at " + scene.Heli.position);
        // The button is pressed and not released, so the gun goes on firing during the following
        // second.
        VexaButton.buttonDown?.Invoke(PlayerGunController.FireButtonName, null);
        game.World.Input.FeedAxis("Vertical", 1f);
        game.Seconds(1f);
        VexaButton.buttonDown?.Invoke(PlayerGunController.MissileButtonName, null);
        // The last entry of the pool is taken as the missile just launched, which relies on new
        // objects being appended.
        var missile = scene.Pieces.missilePool.AllObjects[^1].transform;
        // Six frames are 0.2 s, enough for a missile touching its own helicopter to show up.
        game.Frames(6);
        // Flying at full speed, the missile leaves the muzzle ahead of the helicopter without touching it.
        Assert.True(lines.Count == 0, string.Join("; ", lines));
        Assert.True(missile.position.Z - scene.Heli.position.Z > 3f, "missile at " + missile.position + ", helicopter at " + scene.Heli.position);
        Assert.Equal(data.missiles - 1, gun.NumberOfMissiles);
        Assert.True(scene.Pieces.bulletPool.AllObjects.Count >= 8);
        // More than 25 units in about 1.2 s requires the helicopter to have picked up speed
        // quickly.
        Assert.True(scene.Heli.position.Z - start.Z > 25f);
        Assert.True(pc.rotorBlur!.Throttle > 0.9f);
    }

    /// <summary>
    /// The index is stored before the level loads, since the spawn depends on it. Both the number
    /// and its text are compared, so a HUD that keeps a default count or fails to redraw is caught.
    /// </summary>
    [Fact]
    public void In_a_level_the_HUD_counts_the_spawned_helicopters_own_missiles()
    {
        GameScenes.Register(game.World);
        game.Settings.SetInt(ProgressKeys.PlayerIndex, 2);
        game.World.Scenes.LoadNow(LevelScenes.NameOf(1));
        game.Frames(5);
        var hud = Vexa_InGameUiController.Static!;
        Assert.Equal(HelicopterPrefabs.Lineup[2].missiles, hud.NumberOfMissiles);
        Assert.Equal(HelicopterPrefabs.Lineup[2].missiles.ToString(System.Globalization.CultureInfo.InvariantCulture), hud.MissileCountText!.text);
    }
}
