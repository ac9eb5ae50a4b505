using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Engine.Tests;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Core;

/// <summary>Steady frames of the game allocate nothing once warm: tweens in a busy menu, and a whole level.</summary>
[Collection(GameTestWorld.CollectionName)]
public sealed class SteadyStateAllocationTests : IDisposable
{
    readonly GameTestWorld game = new(seed: 5);

    public void Dispose() => game.Dispose();

    World World => game.World;

    [Fact]
    public void Looping_tweens_called_by_name_allocate_nothing_per_frame()
    {
        World.Graphics.SetScreenSize(1280, 720);
        BusyScenes.TweenMenu(World, 60);
        var heightSeen = 0f;
        VexaEvents.UpdateHeightUi += (s, _) => heightSeen = (float)s!;
        game.Frames(60);
        Assert.True(heightSeen > 0);

        Assert.Equal(0, Allocations.SteadyState(() => game.Frames(10)));
    }

    [Fact]
    public void A_frame_of_the_heaviest_level_allocates_nothing_once_warm()
    {
        GameScenes.Register(World);
        var backend = new HeadlessBackend(World, GameTestWorld.FrameTime);
        World.Scenes.LoadNow(LevelScenes.NameOf(LevelScenes.Count));
        backend.Run(10);
        // Past the countdown, as its last step does: the enemies wake, and the helicopter flies forward into them.
        // The enemy bullet pool makes its copies as the guns first ask for them (the start is out of their reach):
        // run long enough for it to fill.
        VexaEvents.OnGameStart?.Invoke(null, null);
        World.Input.FeedKey(Key.W, true);
        backend.Run(90);
        World.Input.FeedKey(Key.W, false);
        backend.Run(510);
        Assert.Equal(playerStates.alive, GameController.Static!.PlayerScript!.currenPlayerState);
        var awake = 0;
        foreach (var h in World.FindObjectsOfType<HealthController>())
            if (!h.isPlayer) awake++;
        // The last island brings its guns in four at a time.
        Assert.True(awake >= 4 && backend.Renderer.drawCalls > 50, "the level is drawn and its enemies are awake");

        Assert.Equal(0, Allocations.SteadyState(() => backend.Run(10)));
    }

    // The whole fight, steady: a pooled missile switched on and off at each launch, bullets, hits, effects, button
    // presses, delayed calls. Runs repeat exactly, so a failure is no accident: something in the fight allocates
    // (or a list or pool grew to a size the fight had not needed before).
    [Fact]
    public void A_frame_of_the_heaviest_level_in_play_allocates_nothing_once_warm()
    {
        GameScenes.Register(World);
        var backend = new HeadlessBackend(World, GameTestWorld.FrameTime);
        // The bot plays as a player would: past the countdown, flying at the enemies, firing gun and missiles.
        World.Input.source = new Autopilot(World, null, seed: 5);
        World.Scenes.LoadNow(LevelScenes.NameOf(LevelScenes.Count));
        // Nobody dies, so what is measured is the fight itself: no wreck or end screen is being made in it.
        foreach (var o in World.Objects)
            if (o.GetComponent<HealthController>() is { } h) h.health = 1000f;
        var player = World.FindObjectOfType<PlayerControl>()!;
        var start = player.transform.position;
        // Long enough for every pool of the fight to reach its size: the player's pools make a copy per shot until
        // they are full (the missiles' is full after a dozen launches), and each copy first wakes when first used.
        backend.Run(1800);
        Assert.True(Vector3.Distance(start, player.transform.position) > 20 && backend.Renderer.drawCalls > 50,
            $"the level is in play: the helicopter flies ({Vector3.Distance(start, player.transform.position)} m) and it is all drawn ({backend.Renderer.drawCalls} calls)");

        // Twenty seconds of the fight, in which it goes on: the helicopter fires its gun and missiles, and the enemies'
        // shots land. It has fired all its missiles by now: more, so that launches (a pooled rigid body switched on
        // and off) are measured.
        Vexa_InGameUiController.Static!.NumberOfMissiles = 1000;
        var gun = player.GetComponent<PlayerGunController>()!;
        var enemyShots = 0;
        VexaEventHandler landed = (_, _) => enemyShots++;
        BulletController.OnCollisionBullet += landed;
        BulletController.OnCollisionWater += landed;
        EnemyMissileController.OnEnemyMissileHit += landed;
        EnemyMissileController.OnEnemyMissileSelfExplode += landed;
        var (missiles, shots) = (MissilesLeft(), gun.currentFireTime);
        Assert.Equal(0, Allocations.SteadyState(() => backend.Run(30), rounds: 20));
        Assert.True(MissilesLeft() < missiles && gun.currentFireTime > shots && enemyShots > 0,
            $"in the measured frames the helicopter launched missiles ({missiles} to {MissilesLeft()}) and fired, and enemy shots landed ({enemyShots})");
    }

    static int MissilesLeft() => Vexa_InGameUiController.Static!.NumberOfMissiles;
}
