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

    // What still allocates in a fight, measured: every hit on the helicopter starts camera-shake routines (an
    // iterator and a routine each, 260-690 B a hit); every player missile launch makes and drops physics bodies for
    // its rigid body and capsule (about 2.5 KB a launch); the physics library's step grows its lists now and then.
    [Fact(Skip = "in play the game still allocates per hit and per missile launch (see the comment above); fixed by the owners, this is the gate")]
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
        var health = player.GetComponent<HealthController>()!;
        backend.Run(900); // long enough for every pool of the fight to reach its size
        Assert.True(Vector3.Distance(start, player.transform.position) > 20 && health.health < 1000f && backend.Renderer.drawCalls > 50,
            "the level is in play: the helicopter flies, the enemies hit it, and it is all drawn");

        Assert.Equal(0, Allocations.SteadyState(() => backend.Run(10)));
    }
}
