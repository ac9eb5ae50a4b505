/*
 * Fires the gun and the homing missiles in a loaded flight scene and checks hits, damage, rewards,
 * timing and pooling. Scene() loads the flight, adds a test's targets, fills the gun's gauge and
 * lets the camera settle, because the aim depends on it. Tests then raise the button events
 * directly and run a counted number of frames. Results are gathered from static events, through an
 * EventLog or through handlers that add to lists. MissileScene() and Launch() build on this for
 * missiles and hand back the one just fired.
 */
using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Testing;
using RotorStrike.Game.Tests.Level;

namespace RotorStrike.Game.Tests.Player;

/// <summary>The gun, its tracers and the homing missiles against thin targets, through the real physics.</summary>
public sealed class WeaponTests : IDisposable
{
    readonly GameTestWorld game = new(seed: 21);

    public void Dispose() => game.Dispose();

    /// <summary>A target of the given kind: tagged, a box on the enemy layer, and health.</summary>
    static HealthController Target(World w, string name, Vector3 at, string tag = "Enemy", HealthStates kind = HealthStates.Turret, float size = 6f)
    {
        var go = w.CreateObject(name);
        go.tag = tag;
        go.layer = GameLayers.Enemy;
        go.transform.position = at;
        // The box is centred on the position, so its near face lies half the size closer: 3 m for
        // the default of 6.
        go.AddComponent<BoxCollider>().size = new Vector3(size);
        var h = go.AddComponent<HealthController>();
        h.presentState = kind;
        return h;
    }

    /// <summary>
    /// The handlers run before this returns. A missile is therefore launched at once, while the gun
    /// only notes the held button and fires in a following frame.
    /// </summary>
    static void Press(string button) => VexaButton.buttonDown?.Invoke(button, null);

    static void Release(string button) => VexaButton.buttonUp?.Invoke(button, null);

    /// <summary>Straight ahead of the spawn, on the line the centre of the screen looks along.</summary>
    static readonly Vector3 Ahead = FlightScene.Spawn + new Vector3(0, 5, 60)
        + CameraController.SettledOffset(HelicopterPrefabs.RigLift, 3f, GameTestWorld.FrameTime);

    /// <summary>
    /// The extra callback runs inside the load, so targets exist before the flight starts and the
    /// variables it fills are set when this returns.
    /// </summary>
    FlightScene Scene(Action<FlightScene, World>? extra = null)
    {
        var scene = FlightScene.Load(game, extra: extra);
        // The flag is static and another test clears it, so it is set again for each scene.
        Vexa_InGameUiController.bulletsLoaded = true;
        scene.Start(game);
        // Let the chase camera settle behind the helicopter.
        game.Seconds(2f);
        return scene;
    }

    [Fact]
    public void Held_fire_sends_pooled_tracers_to_the_aim_point_and_a_turret_dies_on_the_twentieth()
    {
        HealthController turret = null!;
        var scene = Scene((_, w) => turret = Target(w, "Turret", Ahead));
        var healthAtHit = new List<float>();
        using var log = new EventLog()
            .Listen("isEnemyOnSight", () => VexaEvents.isEnemyOnSight, v => VexaEvents.isEnemyOnSight = v)
            .Listen("BulletsLoad", () => VexaEvents.BulletsLoad, v => VexaEvents.BulletsLoad = v)
            .Listen("playloopsounds", () => VexaEvents.playloopsounds, v => VexaEvents.playloopsounds = v)
            .Listen("AddCoins", () => VexaEvents.AddCoins, v => VexaEvents.AddCoins = v)
            .Listen("HitCount", () => VexaEvents.VexaActionCall, v => VexaEvents.VexaActionCall = v);
        // Raised on a hit after the damage is taken, so each entry is the health left: 0.95 after
        // the first and so on.
        VexaEvents.AddScore += (_, _) => healthAtHit.Add(turret.health);
        var impacts = new List<Vector3>();
        playerBullet.OnReachPoint += (s, _) => impacts.Add((Vector3)s!);
        // One frame with the camera settled is enough for the turret to be reported in sight,
        // before any shot.
        game.Frames(1);
        Assert.Equal("isEnemyOnSight(True)", log.Lines[^1]);

        Press(PlayerGunController.FireButtonName);
        game.Seconds(3f);
        Release(PlayerGunController.FireButtonName);
        // Gives the tracers still in the air time to arrive before the counts are taken.
        game.Seconds(0.5f);

        Assert.True(turret.IsDestroyed);
        Assert.InRange(healthAtHit.Count, 20, 22);
        // Each hit takes 0.05, so nineteen leave about 0.05 and the twentieth brings it to
        // nothing. Index 18 is the nineteenth hit.
        Assert.True(healthAtHit[18] > 0f);
        Assert.True(healthAtHit[19] <= 0f);
        Assert.Equal(healthAtHit.Count, log.Count("AddCoins(1)"));
        Assert.Equal(healthAtHit.Count, log.Count("HitCount(HitCount)"));
        // Every tracer came from the pool and ended at the turret's face (or, after it died, somewhere beyond).
        var shots = log.Count("BulletsLoad(0.01)");
        Assert.Equal(shots, log.Count("playloopsounds(GunLoop)"));
        Assert.True(impacts.Count >= 20);
        // The near face of the 6 m box is 3 m before its centre, give or take 0.1. Only the first
        // twenty are checked, as later ones may fly past the dead turret.
        for (var i = 0; i < 20; i++) Assert.InRange(impacts[i].Z, Ahead.Z - 3.1f, Ahead.Z - 2.9f);
        Assert.True(scene.Pieces.bulletPool.AllObjects.Count <= 29);
        Assert.All(scene.Pieces.bulletPool.AllObjects, b => Assert.Equal(HelicopterPrefabs.BulletName, b.name));
    }

    [Theory]
    [InlineData(0.033f, 30)] // just under a frame: every frame
    [InlineData(0.034f, 15)] // just over: every other frame
    public void A_shot_needs_strictly_more_than_the_interval_since_the_last(float interval, int shotsPerSecond)
    {
        var scene = Scene();
        // A frame lasts a thirtieth of a second, about 0.0333. That exceeds 0.033, so each frame
        // may fire; it falls short of 0.034, so a second frame is needed.
        scene.Heli.gameObject.GetComponent<PlayerGunController>()!.timeBetweenEachFiring = interval;
        using var log = new EventLog().Listen("BulletsLoad", () => VexaEvents.BulletsLoad, v => VexaEvents.BulletsLoad = v);
        Press(PlayerGunController.FireButtonName);
        game.Frames(30);
        Assert.Equal(shotsPerSecond, log.Count("BulletsLoad"));
    }

    [Fact]
    public void An_empty_gauge_stops_the_gun_and_releasing_fire_stops_its_loop()
    {
        Scene();
        using var log = new EventLog()
            .Listen("BulletsLoad", () => VexaEvents.BulletsLoad, v => VexaEvents.BulletsLoad = v)
            .Listen("stoploopsounds", () => VexaEvents.stoploopsounds, v => VexaEvents.stoploopsounds = v)
            .Listen("VexaTweenCall", () => VexaEvents.VexaTweenCall, v => VexaEvents.VexaTweenCall = v);
        Press(PlayerGunController.FireButtonName);
        game.Seconds(1f);
        // With the gun's own interval: a shot every third frame makes ten in these thirty frames,
        // every fourth makes eight.
        Assert.InRange(log.Count("BulletsLoad"), 8, 10);
        Assert.Equal(0, log.Count("stoploopsounds"));
        log.Lines.Clear();
        // Fire is still held, so each of the five frames asks for a shot, is refused, and raises
        // both the gauge's tween and the stop of the loop.
        Vexa_InGameUiController.bulletsLoaded = false;
        game.Frames(5);
        Assert.Equal(0, log.Count("BulletsLoad"));
        Assert.Equal(5, log.Count("VexaTweenCall(GunTween)"));
        Assert.Equal(5, log.Count("stoploopsounds(GunLoop)"));
        Release(PlayerGunController.FireButtonName);
        // Cleared after the release, so only what the following frames raise is counted. The gauge
        // is still empty, but without fire held its tween is no longer called.
        log.Lines.Clear();
        game.Frames(3);
        Assert.Equal(3, log.Count("stoploopsounds(GunLoop)"));
        Assert.Equal(0, log.Count("VexaTweenCall"));
    }

    [Fact]
    public void A_tracer_damages_only_where_it_arrives_and_hits_everything_in_its_sweep()
    {
        HealthController a = null!, b = null!, c = null!;
        Scene((_, w) =>
        {
            // Two targets touching at the aim point: one sweep finds both.
            a = Target(w, "TurretA", Ahead + new Vector3(-0.6f, 0, 0), size: 2f);
            // Side by side the boxes overlap from -0.4 to 0.4 around the aim line, and this one's
            // face is only 0.2 m deeper than the other's.
            b = Target(w, "TurretB", Ahead + new Vector3(0.6f, 0, 0.2f), size: 2f);
            // Directly behind the two, 40 m on, to show that a tracer does not carry on past its
            // aim point.
            c = Target(w, "Ship", Ahead + new Vector3(0, 0, 40f), kind: HealthStates.Ships);
        });
        using var log = new EventLog()
            .Listen("AddScore", () => VexaEvents.AddScore, v => VexaEvents.AddScore = v)
            .Listen("BulletsLoad", () => VexaEvents.BulletsLoad, v => VexaEvents.BulletsLoad = v);
        Press(PlayerGunController.FireButtonName);
        // Fire is held for a single frame, which gives exactly one shot.
        game.Frames(1);
        Release(PlayerGunController.FireButtonName);
        // A third of a second; at 350 m/s that is over 110 m, enough to reach the targets.
        game.Frames(10);
        Assert.Equal(1, log.Count("BulletsLoad"));
        Assert.Equal(2, log.Count("AddScore(1)"));
        Assert.Equal(0.95f, a.health, 4);
        Assert.Equal(0.95f, b.health, 4);
        Assert.Equal(1f, c.health);

        // The aimed targets step aside while the next tracer is on its way: it finds nothing where it lands.
        game.Seconds(0.5f);
        Press(PlayerGunController.FireButtonName);
        game.Frames(1);
        Release(PlayerGunController.FireButtonName);
        // Moved only after the firing frame, when the aim point is already fixed. Thirty metres up
        // takes the 2 m boxes well clear of it.
        a.transform.position += new Vector3(0, 30, 0);
        b.transform.position += new Vector3(0, 30, 0);
        game.Frames(10);
        Assert.Equal(2, log.Count("BulletsLoad"));
        Assert.Equal(2, log.Count("AddScore(1)"));
        // The ship is still in the line of fire and still unhurt, so the tracer ended where the
        // others had been.
        Assert.Equal(1f, c.health);
    }

    [Fact]
    public void A_miss_still_fires_a_tracer_that_ends_in_mid_air_after_its_life()
    {
        Scene();
        var impacts = new List<Vector3>();
        playerBullet.OnReachPoint += (s, _) => impacts.Add((Vector3)s!);
        Press(PlayerGunController.FireButtonName);
        game.Frames(1);
        Release(PlayerGunController.FireButtonName);
        // With the firing frame this makes just over 1.43 s, short of the tracer's 1.5; the next
        // 0.2 s takes it past.
        game.Seconds(1.4f);
        Assert.Empty(impacts);
        game.Seconds(0.2f);
        var end = Assert.Single(impacts);
        // 1.5 s at 350 m/s is 525 m, and the range leaves room for the start point and the slope
        // of the aim.
        Assert.InRange(end.Z - FlightScene.Spawn.Z, 400f, 600f); // 1.5 s at 350 m/s, ahead
    }

    [Fact]
    public void The_missile_button_is_refused_without_stock_or_while_the_gauge_refills()
    {
        var scene = Scene();
        var gun = scene.Heli.gameObject.GetComponent<PlayerGunController>()!;
        using var log = new EventLog().Listen("MissileLoad", () => VexaEvents.MissileLoad, v => VexaEvents.MissileLoad = v);
        // While this flag is true the button is refused: here it stands for a gauge that is still
        // refilling.
        Vexa_InGameUiController.isMissileLoaded = true;
        Press(PlayerGunController.MissileButtonName);
        // Now the gauge is free and the stock is empty, so the second refusal can only come from
        // the stock.
        gun.NumberOfMissiles = 0;
        Vexa_InGameUiController.isMissileLoaded = false;
        game.Seconds(1f);
        Press(PlayerGunController.MissileButtonName);
        Assert.Equal(0, log.Count("MissileLoad"));
        gun.NumberOfMissiles = 2;
        Press(PlayerGunController.MissileButtonName);
        // No frame has run since the press: the launch and its event happen inside the button's
        // handler.
        Assert.Equal(1, log.Count("MissileLoad(0.01)"));
        Assert.Equal(1, gun.NumberOfMissiles);
        // The missile button does not start the gun.
        Assert.False(gun.canFire);
    }

    (FlightScene scene, List<string> lines) MissileScene(Action<FlightScene, World> extra)
    {
        var scene = Scene(extra);
        // One list for hits, self-explosions, score and coins, so a test can check their order as
        // well as their number.
        var lines = new List<string>();
        PlayerMissileController.OnPlayerMissileHit += (s, _) => lines.Add("hit " + (Vector3)s!);
        PlayerMissileController.OnPlayerMissileSelfExplode += (s, _) => lines.Add("self " + (Vector3)s!);
        VexaEvents.AddScore += (s, _) => lines.Add("score " + s);
        VexaEvents.AddCoins += (s, _) => lines.Add("coins " + s);
        return (scene, lines);
    }

    PlayerMissileController Launch(FlightScene scene)
    {
        game.Frames(1);
        Press(PlayerGunController.MissileButtonName);
        // The newest object is the last in the pool's list. This holds because each test launches
        // only once.
        var missile = scene.Pieces.missilePool.AllObjects[^1];
        Assert.Equal(HelicopterPrefabs.MissileName, missile.name);
        return missile.GetComponent<PlayerMissileController>()!;
    }

    [Fact]
    public void A_missile_arms_after_its_fuse_prefers_an_enemy_turns_no_faster_than_its_limit_and_hits()
    {
        HealthController enemy = null!, crate = null!;
        // The enemy off to the side and farther; a destructible straight ahead and nearer.
        var (scene, lines) = MissileScene((_, w) =>
        {
            // About 78 m off and some 27 degrees to the side, while the crate is only about 36 m
            // away, so choosing by distance alone would pick the crate.
            enemy = Target(w, "Turret", FlightScene.Spawn + new Vector3(35, 0, 70), size: 4f);
            crate = Target(w, "Crate", FlightScene.Spawn + new Vector3(0, 20, 30), tag: "DestructibleObjects", kind: HealthStates.DestroyedObjects, size: 2f);
        });
        var m = Launch(scene);
        Assert.Null(m.target);
        // One physics step per frame from here, so every turn the body makes is seen.
        var step = game.World.Time.fixedDeltaTime;
        // Negative means no target yet; if the missile never finds one, the range check below
        // fails.
        var armedAfter = -1f;
        var maxTurn = 0f;
        var last = m.transform.rotation;
        for (var i = 1; i <= 150 && m.gameObject.activeSelf; i++)
        {
            game.World.Tick(step);
            if (armedAfter < 0 && m.target != null) armedAfter = i * step;
            // Checked again because the tick may have ended the flight, and the rotation of a
            // missile put away is not a turn it made in the air.
            if (!m.gameObject.activeSelf) break;
            maxTurn = MathF.Max(maxTurn, Mathx.Angle(last, m.transform.rotation));
            last = m.transform.rotation;
        }
        // The target must not appear before the fuse has run out, and at most two physics steps
        // after.
        Assert.InRange(armedAfter, m.fuseDelay, m.fuseDelay + 2 * step);
        // Equal and not merely below: the swing is wide enough that at least one step has to use
        // the whole limit.
        Assert.Equal(m.turn, maxTurn, 1); // the 30-degree swing to the enemy took two steps
        Assert.False(m.gameObject.activeSelf);
        // A spent missile is switched off and put back at the origin, ready for the pool to hand
        // out again.
        Assert.Equal(Vector3.Zero, m.transform.position);
        // The rewards are raised before the hit itself, and in this order.
        Assert.Equal(new[] { "score 3", "coins 1" }, lines.GetRange(0, 2));
        Assert.StartsWith("hit ", lines[2]);
        Assert.Equal(1f - HealthController.MissileDamage(HealthStates.Turret), enemy.health, 4);
        Assert.Equal(1f, crate.health);
    }

    [Fact]
    public void A_missile_with_nothing_in_reach_flies_on_and_ends_itself_with_a_self_explosion()
    {
        var (scene, lines) = MissileScene((_, _) => { });
        var m = Launch(scene);
        game.Seconds(0.5f);
        Assert.Null(m.target);
        var speed = m.homingMissile!.velocity.Length();
        Assert.True(speed > 200f, "the fivefold push: " + speed);
        // 4.9 s after the launch it is still flying and at 5.1 s it is gone, so its life ends at
        // about five seconds.
        game.Seconds(4.4f);
        Assert.True(m.gameObject.activeSelf);
        game.Seconds(0.2f);
        Assert.False(m.gameObject.activeSelf);
        // The only line, so ending by itself brings neither score nor coins.
        var line = Assert.Single(lines);
        Assert.StartsWith("self ", line);
    }

    [Fact]
    public void A_missile_striking_something_else_self_explodes_and_awards_nothing()
    {
        var (scene, lines) = MissileScene((_, w) =>
        {
            // The wall has no enemy tag and no health, so the missile can strike it but has
            // nothing to home on or to damage.
            var wall = w.CreateObject("Wall");
            wall.transform.position = FlightScene.Spawn + new Vector3(0, 0, 20);
            wall.AddComponent<BoxCollider>().size = new Vector3(30, 30, 1);
        });
        var m = Launch(scene);
        // Far less than the five seconds of its life, so it is the wall that ends it.
        game.Seconds(1f);
        Assert.False(m.gameObject.activeSelf);
        var line = Assert.Single(lines);
        Assert.StartsWith("self ", line);
    }
}
