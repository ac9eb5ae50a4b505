/*
 * Checks that a level keeps its best score, time and hits as separate records, each replaced only
 * by a strictly better run. The table test writes results straight into an in-memory store, while
 * the other tests play whole scenes and then look at what reached the settings. FlyLevelOne lets
 * the autopilot play the first island to its result and returns the world still running, so the
 * caller can compare the controller, the end screen and the store, and must dispose the game
 * afterwards.
 */
using RotorStrike.Engine;
using RotorStrike.Game.Piloting;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Level;

/// <summary>Each level's own records: kept only when beaten, each on its own, beside the game's one best score.</summary>
public sealed class LevelRecordsTests
{
    const string Scene = "Level04";

    /// <summary>
    /// More points win, but fewer seconds and fewer hits win. The three single-flag rows better one
    /// measure and worsen the other two, so (4000, 59.9, 5) must replace the time and leave 5000
    /// points and 3 hits alone.
    /// </summary>
    public static TheoryData<int, float, int, RecordsBeaten> Runs() => new()
    {
        // Against a kept 5000 points, 60.0 s and 3 hits.
        { 4000, 70f, 5, RecordsBeaten.None },
        { 5000, 60f, 3, RecordsBeaten.None }, // equal is not beaten
        { 5001, 70f, 5, RecordsBeaten.Score },
        { 4000, 59.9f, 5, RecordsBeaten.Time },
        { 4000, 70f, 2, RecordsBeaten.Hits },
        { 9000, 30f, 0, RecordsBeaten.Score | RecordsBeaten.Time | RecordsBeaten.Hits },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_record_is_written_only_when_a_run_beats_it(int score, float seconds, int hits, RecordsBeaten beaten)
    {
        var store = SettingsStore.InMemory();
        // An empty store has nothing to beat, so the first run takes all three records and becomes
        // the baseline for the second.
        Assert.Equal(RecordsBeaten.Score | RecordsBeaten.Time | RecordsBeaten.Hits, LevelRecords.Record(store, Scene, new RunResult(5000, 60f, 3, Difficulty.Easy)));
        Assert.Equal(beaten, LevelRecords.Record(store, Scene, new RunResult(score, seconds, hits, Difficulty.Hard)));
        var kept = LevelRecords.Of(store, Scene)!.Value;
        Assert.Equal(beaten.HasFlag(RecordsBeaten.Score) ? score : 5000, kept.score);
        // The difficulty goes with the best score's run.
        Assert.Equal(beaten.HasFlag(RecordsBeaten.Score) ? Difficulty.Hard : Difficulty.Easy, kept.difficulty);
        // Times are kept as whole thousandths of a second (1000 reads back as 1 s in the flight
        // test below), hence the tolerance.
        Assert.Equal(beaten.HasFlag(RecordsBeaten.Time) ? seconds : 60f, kept.seconds, 1e-3f);
        Assert.Equal(beaten.HasFlag(RecordsBeaten.Hits) ? hits : 3, kept.hitsTaken);
        // The level's keys of the rules are not the records' (nothing else under the level's name changed).
        Assert.False(store.HasKey(Scene));
        Assert.False(store.HasKey(ProgressKeys.Stars(Scene)));
        Assert.False(store.HasKey(Difficulties.WonKey(Scene)));
    }

    /// <summary>
    /// Rounding to a tenth comes before the split into minutes: 59.96 becomes 60.0 and carries to
    /// 1:00.0, not 0:60.0. 407.8 is 6 × 60 + 47.8.
    /// </summary>
    [Theory]
    [InlineData(0f, "0:00.0")]
    [InlineData(27.64f, "0:27.6")]
    [InlineData(59.96f, "1:00.0")]
    [InlineData(407.8f, "6:47.8")]
    public void Times_read_as_minutes_seconds_and_a_tenth(float seconds, string shown) => Assert.Equal(shown, LevelRecords.Clock(seconds));

    /// <summary>The bot flies the first island to its end screen; the world is left as it ended.</summary>
    static (GameTestWorld game, Autopilot pilot) FlyLevelOne(SettingsStore store)
    {
        var game = new GameTestWorld(seed: 1, settings: store);
        var world = game.World;
        GameScenes.Register(world);
        world.Graphics.SetScreenSize(1280, 720);
        var pilot = new Autopilot(world, null, 1);
        // The pilot becomes the input source before the level loads, so it is in control from the
        // first frame.
        world.Input.source = pilot;
        world.Scenes.LoadNow(LevelScenes.NameOf(1));
        game.Until(() => pilot.result != null, "the end of the first island", 30 * 120);
        return (game, pilot);
    }

    [Fact]
    public void A_completed_island_keeps_its_run_and_shows_it_on_the_complete_screen_and_a_worse_one_keeps_the_best()
    {
        var store = SettingsStore.InMemory();
        var (game, pilot) = FlyLevelOne(store);
        using (game)
        {
            Assert.Equal("complete", pilot.result!.outcome);
            var c = GameController.Static!;
            var kept = LevelRecords.Of(store, "Level01")!.Value;
            Assert.Equal(pilot.result.score, kept.score);
            Assert.Equal(c.missionCompletedAt, kept.seconds, 1e-3f);
            // The recorded time is the moment the mission was completed, which comes before the
            // level time at which the pilot reports its result.
            Assert.True(c.missionCompletedAt > 5f && c.missionCompletedAt < pilot.result.levelTime);
            Assert.Equal(c.hitsTaken, kept.hitsTaken);
            Assert.Equal(Difficulty.Normal, kept.difficulty);
            var screen = game.World.FindObjectOfType<GameEnd>()!;
            Assert.Equal(LevelRecords.Line(kept), screen.islandRecordsText!.text);
            // The game's one best score is the rules' as ever.
            Assert.Equal(pilot.result.score, store.GetInt(ProgressKeys.BestScore));
        }

        // A run beaten by the records on every count leaves them as they were.
        var better = SettingsStore.InMemory();
        // Records this run cannot beat: hits cannot go below 0, and 1000 means 1 second, while the
        // flight above had to take more than 5.
        better.SetInt(LevelRecords.ScoreKey("Level01"), 99999);
        better.SetInt(LevelRecords.DifficultyKey("Level01"), (int)Difficulty.Hard);
        better.SetInt(LevelRecords.TimeKey("Level01"), 1000);
        better.SetInt(LevelRecords.HitsKey("Level01"), 0);
        var (again, _) = FlyLevelOne(better);
        using (again)
        {
            // Comparing the whole result also checks that the losing run left the stored
            // difficulty alone.
            Assert.Equal(new RunResult(99999, 1f, 0, Difficulty.Hard), LevelRecords.Of(better, "Level01"));
            Assert.Equal(RecordsBeaten.None, again.World.FindObjectOfType<GameEnd>()!.recordsBeaten);
        }
    }

    [Fact]
    public void A_failed_run_and_a_test_scene_keep_no_records()
    {
        using var game = new GameTestWorld();
        var world = game.World;
        GameScenes.Register(world);
        world.Graphics.SetScreenSize(1280, 720);
        world.Scenes.LoadNow(LevelScenes.NameOf(1));
        game.Frames(5);
        VexaEvents.OnGameEnd?.Invoke(null, null);
        game.Until(() => Vexa_InGameUiController.Static!.watchvedio!.activeSelf, "the continue offer");
        // The end menu is switched on directly once the continue offer is up, so the failed run
        // reaches its summary without anyone answering the offer.
        Vexa_InGameUiController.Static!.GameEndMenu!.SetActive(true);
        game.Frames(5);
        Assert.False(world.Settings.HasKey(LevelRecords.ScoreKey("Level01")));

        world.Scenes.LoadNow(HudTestScene.Name + " " + HudTestScene.State.Complete);
        // Waiting for the coins to be paid lets the complete screen do its work first; a missing
        // key checked earlier would prove nothing.
        game.Until(() => world.FindObjectOfType<GameEnd>() is { coinsPaid: true }, "the test scene's complete screen", 900);
        // Both names are checked, so a record filed under the real level by the test scene would
        // be caught too.
        foreach (var scene in new[] { "Level01", HudTestScene.Name + " " + HudTestScene.State.Complete })
            Assert.False(world.Settings.HasKey(LevelRecords.ScoreKey(scene)));
    }
}
