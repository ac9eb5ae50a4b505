/*
 * Kills enemies, raises hit events and runs a long firefight on a small battlefield, then checks
 * which pooled effect objects are active and where they stand. xUnit builds the class anew for
 * each test, so each test has its own Battlefield, which Dispose releases. A test causes
 * something, lets game time run through field.Game, and only then filters a pool with ActiveOf,
 * since removals and put-aways are timed. The long firefight compares object counts instead, to
 * show that effects and bullets are reused.
 */
using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Assets.Effects;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Foes;

/// <summary>Wrecks, explosions and impacts: where they appear, and that they come from the pools.</summary>
public sealed class EffectsTests : IDisposable
{
    readonly Battlefield field = new();

    public void Dispose() => field.Dispose();

    /// <summary>
    /// A pool's AllObjects also holds the objects that are put away, so what is showing has to be
    /// filtered by activeSelf. The result is a new list that does not follow later changes.
    /// </summary>
    static List<GameObject> ActiveOf(PoolManager pool) => pool.AllObjects.FindAll(o => o.activeSelf);

    [Fact]
    public void DestroyedTurretLeavesItsWreckAndOneExplosionAtItsPositionAndASecondDeathWithinASecondShowsNone()
    {
        // The huge health keeps the helicopter alive through whatever is fired at it in the 12 or
        // so seconds of this test.
        field.Helicopter(new Vector3(0, 30, -100)).health = 1e9f;
        var at = new Vector3(30, 0, 20);
        var turret = field.Place(new EnemySpec { Kind = LevelKinds.Turret, Layout = "triple", Position = at, Heading = 90 });
        var other = field.Place(new EnemySpec { Kind = LevelKinds.Tower, Position = new Vector3(-30, 0, 20) });
        field.Game.Seconds(1.2f); // no large explosion in a level's first second: the last one counts as at 0
        var health = turret.GetComponent<HealthController>()!;
        // Pins the exact number of hits: after 19 and a frame the turret must still stand, and one
        // more must kill it.
        for (var i = 0; i < 19; i++) health.DecreaseHealthForPlayerBullet();
        field.Game.Frames(1);
        Assert.False(turret.IsDestroyedOrPending);
        health.DecreaseHealthForPlayerBullet(); // the 20th
        field.Game.Seconds(0.2f);
        Assert.True(turret.IsDestroyed);

        // The wreck's name follows from the kind and the layout "triple", so this also checks that
        // the matching wreck was chosen.
        var wrecks = field.World.Objects.Where(o => o.name == "GunTurret_Triple_Wreck" && o.activeInHierarchy).ToList();
        var wreck = Assert.Single(wrecks);
        Assert.Equal(at, wreck.transform.position);
        Assert.Equal(turret.transform.rotation, wreck.transform.rotation);
        var fire = Assert.Single(ActiveOf(field.Effects.DestructableFire!));
        Assert.Equal(at, fire.transform.position);
        Assert.Equal(Quaternion.Identity, fire.transform.rotation);

        // A second death 0.5 s later shows no second large explosion.
        var tower = other.GetComponent<HealthController>()!;
        for (var i = 0; i < 10; i++) tower.DecreaseHealthForPlayerBullet();
        field.Game.Seconds(0.3f);
        Assert.True(other.IsDestroyed);
        // Counts inactive objects too, so a second fire object would fail here even if it had
        // already been put away.
        Assert.Single(field.Effects.DestructableFire!.AllObjects);

        // The fire puts itself away after its time; the wreck goes after 10 s.
        field.Game.Seconds(4.5f);
        Assert.Empty(ActiveOf(field.Effects.DestructableFire!));
        // Brings the time since the turret's last hit to 0.2 + 0.3 + 4.5 + 6 = 11 s, past the
        // wreck's 10 s.
        field.Game.Seconds(6f);
        Assert.True(wreck.IsDestroyed);
    }

    [Fact]
    public void EachEventPutsItsPoolsEffectWhereItSaysAndHitsInOneFrameShareOneImpact()
    {
        field.Game.Frames(2);
        var a = new Vector3(1, 2, 3);
        // These events carry the position as the sender, a boxed Vector3. With no subscriber the
        // call does nothing, and the check below fails.
        BulletController.OnCollisionBullet?.Invoke(a, null);
        // Another bullet event in the same frame: it must neither add an impact nor move the first
        // one from a.
        playerBullet.OnReachPoint?.Invoke(new Vector3(9, 9, 9), null);
        var impact = Assert.Single(ActiveOf(field.Effects.BulletPool!));
        Assert.Equal(a, impact.transform.position);

        field.Game.Frames(1);
        var hit = new Vector3(4, 5, 6);
        EnemyMissileController.OnEnemyMissileHit?.Invoke(hit, null);
        // Raised in the same frame as the hit, yet both effects show, because each has its own
        // pool.
        EnemyMissileController.OnEnemyMissileSelfExplode?.Invoke(new Vector3(7, 8, 9), null);
        Assert.Equal(hit, Assert.Single(ActiveOf(field.Effects.MisiilePool!)).transform.position);
        Assert.Equal(new Vector3(7, 8, 9), Assert.Single(ActiveOf(field.Effects.MissileSelfExplode!)).transform.position);

        field.Game.Frames(1);
        BulletController.OnCollisionWater?.Invoke(new Vector3(0, 6, 0), null);
        Assert.Equal(new Vector3(0, 6, 0), Assert.Single(ActiveOf(field.Effects.WaterPool!)).transform.position);
    }

    [Fact]
    public void ABattleMakesNoNewObjectsOnceThePoolsAreFull()
    {
        var heli = field.Helicopter(new Vector3(0, 25, 40), new Vector3(0, 0, 0));
        heli.health = 1e9f;
        for (var i = 0; i < 4; i++)
            field.Place(new EnemySpec { Kind = LevelKinds.Turret, Layout = "dual", FireRate = 0.2f, Position = new Vector3(-30 + 20 * i, 0, 0) });
        field.Place(new EnemySpec { Kind = LevelKinds.Launcher, FireRate = 1.5f, Position = new Vector3(0, 0, -40) });
        var impacts = 0;
        void Impact(object? s, EventArgs? a) => impacts++;
        BulletController.OnCollisionBullet += Impact;

        // Warm-up: long enough for every pool in play to reach its size.
        field.Game.Seconds(40f);
        // The count after warm-up is the baseline: if it is unchanged after ten more seconds of
        // firing, everything shown came from objects that already existed.
        var objects = field.World.Objects.Count;
        var before = impacts;
        field.Game.Seconds(10f);
        // Without enough impacts in the measured time, the equal object count would prove nothing.
        Assert.True(impacts - before > 20, "only " + (impacts - before) + " impacts while measured");
        Assert.Equal(objects, field.World.Objects.Count);
        Assert.True(ActiveOf(field.Effects.BulletPool!).Count > 0);
        Assert.True(field.Effects.MisiilePool!.AllObjects.Count > 0);
    }

    [Fact]
    public void ParticlePlayStartsItsEmittersOnlyInSystemModeAndPutsTheEffectAwayAfterItsTime()
    {
        var fx = EffectLooks.Build(field.World, EffectLooks.DestructableFire, field.Prefabs.Effects);
        var emitters = fx.GetComponentsInChildren<ParticleSystem>();
        foreach (var e in emitters)
        {
            // Each emitter is silenced and emptied by hand, so one found playing later can only
            // have been started by Particle_Play.
            e.playOnAwake = false;
            e.Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear);
        }
        var play = fx.AddComponent<ParticlePlay>();
        play.PresentState = ParticleState.Emmiter;
        play.invoketime = 1f;
        // Starts put away, so that Particle_Play itself has to activate the object.
        fx.SetActive(false);
        play.Particle_Play();
        Assert.True(fx.activeSelf);
        field.Game.Frames(1);
        Assert.All(emitters, e => Assert.False(e.isPlaying));
        // One frame and 1.05 s together pass the invoketime of 1 s.
        field.Game.Seconds(1.05f);
        Assert.False(fx.activeSelf);

        // The same component runs again after being put away, as a pooled effect does, now in the
        // mode that starts the emitters.
        play.PresentState = ParticleState.System;
        play.Particle_Play();
        Assert.All(emitters, e => Assert.True(e.isPlaying));
        field.Game.Seconds(1.05f);
        Assert.False(fx.activeSelf);
        // No particles may be left over, or they would show at the next use.
        Assert.All(emitters, e => Assert.Equal(0, e.particleCount));
    }
}
