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
        VexaEvents.OnGameStart?.Invoke(null, null);
        World.Input.FeedKey(Key.W, true);
        backend.Run(240);
        var awake = 0;
        foreach (var h in World.FindObjectsOfType<HealthController>())
            if (!h.isPlayer) awake++;
        Assert.True(awake > 10 && backend.Renderer.drawCalls > 50, "the level is drawn and its enemies are awake");

        Assert.Equal(0, Allocations.SteadyState(() => backend.Run(10)));
    }
}
