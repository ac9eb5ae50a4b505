using System.Numerics;
using RotorStrike.Engine;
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
        // The pools make their copies as they are first asked (the enemy bullets', the impact effects'), which on
        // this island's layout goes on for most of the first minute: run long enough for them to fill.
        VexaEvents.OnGameStart?.Invoke(null, null);
        World.Input.FeedKey(Key.W, true);
        backend.Run(90);
        World.Input.FeedKey(Key.W, false);
        backend.Run(1410);
        Assert.Equal(playerStates.alive, GameController.Static!.PlayerScript!.currenPlayerState);
        var awake = 0;
        foreach (var h in World.FindObjectsOfType<HealthController>())
            if (!h.isPlayer) awake++;
        // The last island brings its guns in four at a time.
        Assert.True(awake >= 4 && backend.Renderer.drawCalls > 50, "the level is drawn and its enemies are awake");

        Assert.Equal(0, Allocations.SteadyState(() => backend.Run(10)));
    }

    [Fact]
    public void Frames_of_the_heaviest_level_drawn_between_its_ticks_allocate_nothing_once_warm()
    {
        GameScenes.Register(World);
        // Four frames a tick, as at 120 Hz: each records or blends the poses of everything drawn.
        var renderer = new NullRenderer();
        var loop = new FrameLoop(World, new SteppedClock(_ => 1.0 / 120), renderer) { ticksAtTargetRate = true, presentationRate = PresentationRate.Display };
        World.Input.source = new Autopilot(World, null, seed: 5);
        World.Scenes.LoadNow(LevelScenes.NameOf(LevelScenes.Count));
        while (World.Time.frameCount < 1500) loop.RunFrame();
        var player = World.FindObjectOfType<PlayerControl>()!;
        var before = renderer.placementSum;
        loop.RunFrame();
        Assert.True(player.currenPlayerState == playerStates.alive && renderer.drawCalls > 50 && renderer.placementSum != before,
            "the level is in play and drawn, and the frames between ticks place it anew");

        Assert.Equal(0, Allocations.SteadyState(() => { for (var i = 0; i < 8; i++) loop.RunFrame(); }));
    }

    // The whole fight, steady: a pooled missile switched on and off at each launch, bullets, hits, effects, button
    // presses, delayed calls. Runs repeat exactly, so what the fight allocates, it allocates in the same frame of
    // every run. The runtime does not: now and then one frame allocates 160 B, a different frame from run to run of
    // the same fight (its tiered compilation switching a running method to optimised code: with on-stack
    // replacement off it never shows). So a window that allocates is played again from the start, and fails when
    // any frame allocates in both runs.
    [Fact]
    public void A_frame_of_the_heaviest_level_in_play_allocates_nothing_once_warm()
    {
        var first = FightWindow(World);
        if (Array.TrueForAll(first, b => b == 0)) return;
        using var again = new GameTestWorld(seed: 5);
        var second = FightWindow(again.World);
        var both = new List<string>();
        for (var i = 0; i < first.Length; i++)
            if (first[i] != 0 && second[i] != 0) both.Add($"frame {i}: {first[i]} B, then {second[i]} B");
        Assert.True(both.Count == 0, "allocated in the same frames of both runs: " + string.Join("; ", both));
    }

    /// <summary>The bytes each frame of twenty seconds of the fight allocates, after the warm-up.</summary>
    static long[] FightWindow(World world)
    {
        GameScenes.Register(world);
        var backend = new HeadlessBackend(world, GameTestWorld.FrameTime);
        // The bot plays as a player would: past the countdown, flying at the enemies, firing gun and missiles.
        // Its missile plan keeps some back; a tap on the missile key now and then makes sure launches fall in the window.
        world.Input.source = new Autopilot(world, new MissileTaps(), seed: 5);
        // Recorded, as every level run of the game is: the input of each frame and a check of the state each second.
        var recorder = ReplayRecorder.Attach(world, null, null, "expert", 5, hostEndsRuns: true);
        world.Scenes.LoadNow(LevelScenes.NameOf(LevelScenes.Count));
        // Nobody dies, so what is measured is the fight itself: no wreck or end screen is being made in it.
        foreach (var o in world.Objects)
            if (o.GetComponent<HealthController>() is { } h) h.health = 1000f;
        var player = world.FindObjectOfType<PlayerControl>()!;
        var start = player.transform.position;
        // Long enough for every pool of the fight to reach its size: the player's pools make a copy per shot until
        // they are full (the missiles' is full after a dozen launches), and the physics library's own pools and
        // lists grow to what the fight needs (a few hundred bytes now and then up to the third minute). The helicopter
        // would fire all its missiles in the first minute: it is given more, so that launches go on.
        for (var i = 0; i < 12; i++)
        {
            backend.Run(300);
            if (Vexa_InGameUiController.Static is { } hud) hud.NumberOfMissiles = 1000;
        }
        Assert.True(Vector3.Distance(start, player.transform.position) > 20 && backend.Renderer.drawCalls > 50,
            $"the level is in play: the helicopter flies ({Vector3.Distance(start, player.transform.position)} m) and it is all drawn ({backend.Renderer.drawCalls} calls)");

        // In the window the helicopter fires its gun and launches missiles (a pooled rigid body switched on and off),
        // and the enemies' shots land.
        var gun = player.GetComponent<PlayerGunController>()!;
        var enemyShots = 0;
        VexaEventHandler landed = (_, _) => enemyShots++;
        BulletController.OnCollisionBullet += landed;
        BulletController.OnCollisionWater += landed;
        EnemyMissileController.OnEnemyMissileHit += landed;
        EnemyMissileController.OnEnemyMissileSelfExplode += landed;
        var (missiles, shots) = (MissilesLeft(), gun.currentFireTime);
        var bytes = new long[600];
        for (var i = 0; i < bytes.Length; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            backend.Loop.RunFrame();
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(recorder.recording, "the level run is being recorded");
        Assert.True(MissilesLeft() < missiles && gun.currentFireTime > shots && enemyShots > 0,
            $"in the measured frames the helicopter launched missiles ({missiles} to {MissilesLeft()}) and fired, and enemy shots landed ({enemyShots})");
        return bytes;
    }

    // A pickup is the one object a fight removes (shots are pooled), and the first one a collider ever touches:
    // once the process has seen one taken, taking one minutes into another world's fight allocates nothing.
    [Fact]
    public void Taking_a_health_pickup_in_a_warm_fight_allocates_nothing_once_one_was_ever_taken()
    {
        PickupFrames(World);
        using var again = new GameTestWorld(seed: 5);
        var bytes = PickupFrames(again.World);
        Assert.True(Array.TrueForAll(bytes, b => b == 0), "the pickup's frames allocated " + string.Join(", ", bytes));
    }

    /// <summary>The bytes of the frames in which a pickup is touched, taken and its removal done, thirty seconds into the fight.</summary>
    static long[] PickupFrames(World world)
    {
        GameScenes.Register(world);
        var backend = new HeadlessBackend(world, GameTestWorld.FrameTime);
        world.Input.source = new Autopilot(world, null, seed: 5);
        world.Scenes.LoadNow(LevelScenes.NameOf(LevelScenes.Count));
        foreach (var o in world.Objects)
            if (o.GetComponent<HealthController>() is { } h) h.health = 1000f;
        backend.Run(900);
        var player = world.FindObjectOfType<PlayerControl>()!;
        GameObject? pickup = null;
        foreach (var o in world.Objects)
            if (o.activeInHierarchy && o.name.Contains(SceneNames.HealthPickup, StringComparison.Ordinal)) pickup = o;
        Assert.NotNull(pickup);
        pickup.transform.position = player.transform.position;
        var bytes = new long[3];
        for (var i = 0; i < bytes.Length; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            backend.Loop.RunFrame();
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(pickup.IsDestroyed, "the pickup was taken");
        return bytes;
    }

    static int MissilesLeft() => Vexa_InGameUiController.Static!.NumberOfMissiles;

    /// <summary>Presses the missile key for two frames in every 25.</summary>
    sealed class MissileTaps : IInputSource
    {
        int frame;

        public void Poll(Input input) => input.FeedKey(Key.F, ++frame % 25 < 2);
    }
}
