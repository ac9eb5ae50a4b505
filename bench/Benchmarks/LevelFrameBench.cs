using RotorStrike.Engine;
using RotorStrike.Game;
using RotorStrike.Game.Piloting;

namespace RotorStrike.Benchmarks;

/// <summary>
/// The heaviest level in play, the whole headless frame: the autopilot flying and fighting through the player's
/// input, the first waves awake and firing, physics, effects, the interface and the sound service. So that the
/// fight lasts however long the warm-up runs, every health is raised far above what the fight can take, and the
/// helicopter's missiles are topped up (it fires its sixty in the first minute, and launches are part of a fight).
/// The run is recorded for a replay, as every level run of the game is.
/// </summary>
public class LevelFrameBench : IFrameBenchmark
{
    World world = null!;
    ReplayRecorder recorder = null!;
    int frame;

    public virtual string Name => "level";

    /// <summary>Who flies.</summary>
    protected virtual PilotProfile Pilot => PilotProfile.Expert;

    public int WarmupFrames => 600;

    public int MeasuredFrames => 3000;

    public void Setup()
    {
        GameStatics.Reset();
        world = new World(new WorldOptions { Seed = 3, Settings = SettingsStore.InMemory() });
        GameScenes.Register(world);
        world.Input.source = new Autopilot(world, null, seed: 3, Pilot);
        recorder = ReplayRecorder.Attach(world, null, null, Pilot.name, 3, hostEndsRuns: true);
        world.Scenes.LoadNow("Level15");
    }

    public void Frame()
    {
        // Once play has started (the enemies are switched on then), and again as the waves bring more in.
        if (frame++ % 300 == 150)
        {
            var all = world.Objects;
            for (var i = 0; i < all.Count; i++)
                if (all[i].GetComponent<HealthController>() is { } h) h.health = 1000f;
            if (Vexa_InGameUiController.Static is { IsDestroyed: false } hud) hud.NumberOfMissiles = 1000;
        }
        world.Tick(1f / 30f);
        if (!recorder.recording) throw new InvalidOperationException("the level run is no longer recorded");
    }
}

/// <summary>The same level flown by the novice, whose eyes take in the whole screen every frame.</summary>
public sealed class NoviceLevelFrameBench : LevelFrameBench
{
    public override string Name => "level-novice";

    protected override PilotProfile Pilot => PilotProfile.Novice;
}
