/*
 * Runs enemy turrets, their guns and their bullets against a helicopter on a Battlefield, stepping
 * real frames so that triggers, aiming and collisions take place as in play. Tests place a
 * helicopter first and an enemy after it, then move the helicopter or raise game events and watch
 * the turret's state. TurretController decides between idle and attack and turns the aim,
 * GunController fires at its interval from the bullet pool, and BulletController flies the bullet,
 * reports a hit and parks it. Timing checks use level time, and their tolerances leave room for
 * whole frames.
 */
using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Foes;

/// <summary>Turrets waking, aiming and firing, and enemy bullets reaching the helicopter, through the real physics.</summary>
public sealed class TurretAndGunTests : IDisposable
{
    readonly Battlefield field = new();

    public void Dispose() => field.Dispose();

    [Fact]
    public void MissileTurretIgnoresThePlayerOutsideItsVolumeWakesInsideAndIdlesTwoSecondsAfterTheExit()
    {
        // The helicopter starts 200 units out along Z against a range of 60, so the turret has to
        // stay idle until it is moved in.
        var heli = field.Helicopter(new Vector3(0, 30, 200));
        var turret = field.Place(new EnemySpec { Kind = LevelKinds.Launcher, Range = 60 }).GetComponent<TurretController>()!;
        var hover = heli.GetComponent<Hover>()!;
        field.Game.Seconds(3f);
        Assert.Equal(TurretStates.idle, turret.PresentState);
        Assert.Equal(0, Battlefield.Active(field.Missiles));

        // The helicopter is moved by setting its position, so a few frames are needed for physics
        // to notice that it has entered the volume.
        heli.transform.position = new Vector3(0, 30, 40);
        field.Game.Frames(3);
        Assert.Equal(TurretStates.attack, turret.PresentState);
        field.Game.Until(() => Battlefield.Active(field.Missiles) > 0, "a missile launched");

        // Out at t, back in at t + 1: idle at t + 2 all the same, and awake again only on a new entry.
        heli.transform.position = new Vector3(0, 30, 200);
        field.Game.Frames(2);
        // Read two frames after the move, which is why the check below allows 0.1 s either way
        // around two seconds.
        var exit = field.World.Time.levelTime;
        field.Game.Seconds(1f);
        heli.transform.position = new Vector3(0, 30, 40);
        field.Game.Until(() => turret.PresentState == TurretStates.idle, "idle after the exit", 90);
        Assert.InRange(field.World.Time.levelTime - exit, 1.9f, 2.1f);
        // The helicopter is still inside during this second. Presence alone does not wake the
        // turret; it takes an exit and a new entry, which follow.
        field.Game.Seconds(1f);
        Assert.Equal(TurretStates.idle, turret.PresentState);
        heli.transform.position = new Vector3(0, 30, 200);
        field.Game.Frames(3);
        heli.transform.position = new Vector3(0, 30, 40);
        field.Game.Frames(3);
        Assert.Equal(TurretStates.attack, turret.PresentState);
        // The helicopter never picked up speed, so its entries and exits came only from the
        // positions set here.
        Assert.Equal(0f, hover.velocity.Length());
    }

    [Fact]
    public void TurretTurnsNoFasterThanItsLimitUntilItLooksAtThePlayer()
    {
        var heli = field.Helicopter(new Vector3(-30, 25, -60));
        // Enough health to outlast the whole test; a destroyed helicopter would end the game and
        // send the turret to idle.
        heli.health = 1e9f;
        var go = field.Place(new EnemySpec { Kind = LevelKinds.Turret, Layout = "dual" });
        var turret = go.GetComponent<TurretController>()!;
        var aim = turret.RotateObject!;
        // The speed is in radians a second: times the frame time and Rad2Deg it becomes the
        // largest turn in degrees for one frame.
        var limit = turret.rotationSpeed * GameTestWorld.FrameTime * Mathx.Rad2Deg;
        // The first attack frame looks straight at the target; after that every turn is bounded.
        field.Game.Frames(2);
        Assert.True(Mathx.Angle(aim.forward, GameController.EnemyTarget!.position - aim.position) < 0.5f);
        // A jump to the opposite side, with both X and Z changing sign, forces a wide turn that
        // keeps the turret at its limit for several frames.
        heli.transform.position = new Vector3(40, 25, 50);
        var before = aim.forward;
        var maxTurn = 0f;
        for (var i = 0; i < 120; i++)
        {
            field.Game.Frames(1);
            maxTurn = MathF.Max(maxTurn, Mathx.Angle(before, aim.forward));
            before = aim.forward;
        }
        // The lower bound shows that the limit was really reached, and the upper one that it was
        // not passed beyond rounding.
        Assert.InRange(maxTurn, limit * 0.9f, limit + 0.01f);
        var toTarget = GameController.EnemyTarget!.position - aim.position;
        Assert.True(Mathx.Angle(aim.forward, toTarget) < 1f, "still " + Mathx.Angle(aim.forward, toTarget) + "° off");
    }

    [Fact]
    public void IdleTurretSwingsBackToRestAndEveryEndingEventStopsItWhileARespawnWakesIt()
    {
        field.Helicopter(new Vector3(40, 25, 40));
        var turret = field.Place(new EnemySpec { Kind = LevelKinds.Turret }).GetComponent<TurretController>()!;
        field.Game.Seconds(2f);
        Assert.Equal(TurretStates.attack, turret.PresentState);
        // The turret must be well away from rest, or the swing back would be too small to measure.
        Assert.True(Mathx.Angle(turret.RotateObject!.rotation, Quaternion.Identity) > 20f);

        VexaEvents.OnGameEnd?.Invoke(null, null);
        Assert.Equal(TurretStates.idle, turret.PresentState);
        // The base for the swing: each frame leaves 0.6 of the angle, so 40° would become 24°
        // after one frame.
        var angle = Mathx.Angle(turret.RotateObject.rotation, Quaternion.Identity);
        field.Game.Frames(1);
        // damping 6 covers 12 × Δt (0.4 at 30 frames a second) of the way to rest each frame.
        Assert.Equal(angle * 0.6f, Mathx.Angle(turret.RotateObject.rotation, Quaternion.Identity), 1);
        // While the pool is still making copies a new shot adds one, so an unchanged count means
        // the gun stayed quiet.
        var fired = field.Bullets.AllObjects.Count;
        field.Game.Seconds(2f);
        Assert.Equal(fired, field.Bullets.AllObjects.Count);

        // The helicopter has not moved, so here the event alone wakes the turret, with no new
        // entry into its volume.
        VexaEvents.OnPlayerRespawn?.Invoke(null, null);
        Assert.Equal(TurretStates.attack, turret.PresentState);
        VexaEvents.OnMissionComplete?.Invoke(null, null);
        Assert.Equal(TurretStates.idle, turret.PresentState);
    }

    [Fact]
    public void AfterStopShootingThePlayerCanNoLongerWakeATurret()
    {
        var heli = field.Helicopter(new Vector3(0, 30, 200));
        var turret = field.Place(new EnemySpec { Kind = LevelKinds.Launcher, Range = 60 }).GetComponent<TurretController>()!;
        field.Game.Frames(3);
        // Sent while the helicopter is still outside, so the entry that follows would otherwise
        // wake the turret.
        VexaEvents.StopShooting?.Invoke(null, null);
        heli.transform.position = new Vector3(0, 30, 30);
        field.Game.Seconds(1f);
        Assert.Equal(TurretStates.idle, turret.PresentState);
    }

    [Fact]
    public void FootSoldierAimsLevelTwoUnitsAboveItselfAndAttacksAtOnce()
    {
        field.Helicopter(new Vector3(0, 60, 50));
        var turret = field.Place(new EnemySpec { Kind = LevelKinds.Soldier }).GetComponent<TurretController>()!;
        // Off when placed and on after some seconds of play: the soldier's own start-up sets it,
        // not the test.
        Assert.False(turret.ApplyYLimits);
        field.Game.Seconds(3f);
        Assert.True(turret.ApplyYLimits && turret.isbullet);
        Assert.Equal(TurretStates.attack, turret.PresentState);
        // The helicopter hovers at height 60, yet the expected direction rises only 2 units over
        // the distance in Z, so the target's height must have been left out of the aim.
        var f = turret.RotateObject!.forward;
        Assert.True(Mathx.Angle(f, new Vector3(0, 2, 50 - turret.RotateObject.position.Z)) < 1.5f, "aims along " + f);
    }

    [Theory]
    [InlineData("single", 1)]
    [InlineData("dual", 2)]
    [InlineData("triple", 3)]
    [InlineData("quad", 4)]
    public void EveryLayoutFiresOneBulletPerIntervalFromItsFirstBarrel(string layout, int barrels)
    {
        field.Helicopter(new Vector3(0, 20, 150)).health = 1e9f;
        var go = field.Place(new EnemySpec { Kind = LevelKinds.Turret, Layout = layout, FireRate = 0.5f });
        var gun = go.GetComponent<GunController>()!;
        // Each gun type keeps its barrels in its own array, and the last arm takes the quad
        // layout.
        var muzzles = gun.currentGunType switch
        {
            GunType.single => gun.singleGunlocation,
            GunType.Dual => gun.DoubleGunlocation,
            GunType.triple => gun.TripleGunlocation,
            _ => gun.QuadrapleGunlocation,
        };
        Assert.Equal(barrels, muzzles.Length);

        // Let the aim settle, then watch each new bullet leave: it must lie on the line from barrel 0 to the aim point.
        field.Game.Seconds(3f);
        var before = field.Bullets.AllObjects.Count;
        var seen = 0;
        for (var frame = 0; frame < 91; frame++)
        {
            var count = field.Bullets.AllObjects.Count;
            field.Game.Frames(1);
            // A shot is noticed by the pool growing, which works only as long as the pool makes a
            // new copy for each one. The newest copy is then the last in the list.
            if (field.Bullets.AllObjects.Count == count) continue;
            seen++;
            var shot = field.Bullets.AllObjects[^1].transform;
            var from = muzzles[0].position;
            var line = Vector3.Normalize(GameController.EnemyTarget!.position - from);
            var off = shot.position - from;
            // Taking away the part of the offset that runs along the line leaves the sideways
            // distance. An offset of (0.1, 0, 5) from a line along Z leaves 0.1, inside the 0.2
            // allowed.
            Assert.True((off - line * Vector3.Dot(off, line)).Length() < 0.2f, "bullet " + seen + " is off barrel 0's line");
            // The same distance measured from the second barrel has to be larger, or the bullet
            // could have come from either.
            if (barrels > 1)
            {
                var other = shot.position - muzzles[1].position;
                Assert.True((other - line * Vector3.Dot(other, line)).Length() > 0.2f);
            }
        }
        Assert.Equal(6, seen); // 3 s at one bullet per 0.5 s (a shot is due only once more than the interval has passed)
        Assert.Equal(before + 6, field.Bullets.AllObjects.Count);
    }

    [Fact]
    public void ABulletNeedsMoreThanTheIntervalToPassSinceTheLevelBegan()
    {
        field.Helicopter(new Vector3(0, 20, 150));
        field.Place(new EnemySpec { Kind = LevelKinds.Turret, FireRate = 0.5f });
        // Fifteen frames make exactly 0.5 s, which is not more than the interval; the sixteenth
        // brings about 0.53 s and the first shot.
        field.Game.Frames(15); // level time 0.5
        Assert.Empty(field.Bullets.AllObjects);
        field.Game.Frames(1);
        Assert.Single(field.Bullets.AllObjects);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EnemyBulletsHitTheHoveringHelicopterAndTheSixthKillsIt(bool realHelicopter)
    {
        var hits = new List<Vector3>();
        // The event passes the point of impact as its sender, hence the cast.
        void Hit(object? s, EventArgs? a) => hits.Add((Vector3)s!);
        BulletController.OnCollisionBullet += Hit;
        var ends = 0;
        void End(object? s, EventArgs? a) => ends++;
        VexaEvents.OnGameEnd += End;

        var heli = realHelicopter ? field.RealHelicopter(new Vector3(5, 20, 45)) : field.Helicopter(new Vector3(5, 20, 45));
        field.Place(new EnemySpec { Kind = LevelKinds.Turret, FireRate = 0.4f });
        field.Game.Until(() => heli.health <= 0, "the helicopter shot down", 300);
        Assert.Equal(6, hits.Count);
        // Hits must lie close to the helicopter, so a bullet stopped by something else would be
        // caught here.
        foreach (var h in hits) Assert.True(Vector3.Distance(h, heli.transform.position) < 5f, "hit at " + h);
        Assert.Equal(1, ends);
        Assert.Equal(0f, GameController.PlayerRemainingHealth);

        // The bullets that hit were parked at once; the shots still flying afterwards change nothing.
        field.Game.Seconds(2f);
        Assert.Equal(1, ends);
        // Two seconds is also a bullet's time in flight, and the end of the game has stopped the
        // turret, so none is left active.
        Assert.Equal(0, Battlefield.Active(field.Bullets));
    }

    [Fact]
    public void ABulletThatHitsNothingIsParkedTwoSecondsAfterLaunch()
    {
        field.Helicopter(new Vector3(0, 20, 150));
        // The long interval holds fire until the aim point has been moved. It is then cut to 0.1 s
        // for one shot and raised again, so that no second bullet confuses the timing.
        var turret = field.Place(new EnemySpec { Kind = LevelKinds.Turret, FireRate = 100f }).GetComponent<TurretController>()!;
        GameController.EnemyTarget!.position = new Vector3(0, 200, 60); // aim high over the helicopter
        turret.gunScript!.timeBetweenEachFiring = 0.1f;
        field.Game.Until(() => field.Bullets.AllObjects.Count == 1, "one shot");
        turret.gunScript.timeBetweenEachFiring = 100f;
        var bullet = field.Bullets.AllObjects[0];
        var launched = field.World.Time.levelTime;
        field.Game.Until(() => !bullet.activeSelf, "parked", 90);
        // The launch time is read once the shot has been seen, so the window allows about a frame
        // and a half either way.
        Assert.InRange(field.World.Time.levelTime - launched, 1.95f, 2.05f);
        Assert.Equal(BulletController.ParkedPosition, bullet.transform.position);
        Assert.Equal(BulletStates.Ready, bullet.GetComponent<BulletController>()!.currentBulletState);
    }

    [Fact]
    public void ABulletStopsOnWaterAsOnTerrainAndPassesThingsThatAreNeither()
    {
        var hits = new List<Vector3>();
        void Hit(object? s, EventArgs? a) => hits.Add((Vector3)s!);
        BulletController.OnCollisionBullet += Hit;
        var water = field.World.CreateObject("Water");
        water.tag = "Water";
        water.transform.position = new Vector3(0, 0, 0);
        EnemyPrefabs.MakeWaterSolid(water, 400);
        var rock = field.World.CreateObject("Rock");
        rock.transform.position = new Vector3(0, 20, 20);
        // Centred at Z 20 and 2 deep, the box fills Z 19 to 21 at the bullet's height. A bullet
        // beyond Z 25 has therefore gone through it without reporting a hit.
        rock.AddComponent<BoxCollider>().size = new Vector3(6, 6, 2);
        field.Game.Frames(2);
        var shot = field.Bullets.GetBulletObject()!;
        var bullet = shot.GetComponent<BulletController>()!;
        // Level through the rock, then down at the sea 60 m on.
        bullet.goBullet(new Vector3(0, 20, 0), Quaternion.Identity, BulletStates.movement, 90);
        field.Game.Frames(10);
        Assert.Empty(hits);
        Assert.True(shot.transform.position.Z > 25f);
        // Turning the object is enough to steer it, as the bullet flies along its own forward
        // direction. At 45° down, a drop of 20 takes about 28 units of flight.
        shot.transform.rotation = Mathx.LookRotation(new Vector3(0, -1, 1), Vector3.UnitY);
        field.Game.Until(() => hits.Count > 0, "the splash", 30);
        Assert.Single(hits);
        Assert.InRange(hits[0].Y, 0f, 2f);
        // The hit is reported first; the bullet is checked as switched off one frame later.
        field.Game.Frames(1);
        Assert.False(shot.activeSelf);
    }
}
