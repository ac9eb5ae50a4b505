/*
 * Checks that a marker child sits on exactly the enemies the scene's mission counts. The first
 * test builds whole levels from their files and holds each enemy's marker count against
 * MissionMarkers.Counts. The second tests that rule itself: for each pair of mission and enemy
 * kind it destroys one enemy in a fresh world and compares the rule with what the in-game counter
 * then shows.
 */
using RotorStrike.Engine;
using RotorStrike.Game.Testing;
using RotorStrike.Game.Tests.Level;

namespace RotorStrike.Game.Tests.Foes;

/// <summary>The markers over the enemies a level's mission counts.</summary>
public sealed class MissionMarkerTests : IDisposable
{
    readonly GameTestWorld game = new(seed: 6);

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData("Level01")] // every tanker, turret, tower and ship
    [InlineData("Level02")] // the towers, not the turrets
    [InlineData("Level10")] // tankers (tanks among them) and turrets (launchers among them)
    public void Every_enemy_the_mission_counts_carries_one_marker_and_no_other_does(string scene)
    {
        // Stays null until LoadNow runs the registered builder, so it may be read only after the
        // load.
        LevelBuilder.Built? built = null;
        game.World.Scenes.Register(scene, w => built = LevelBuilder.Build(w, LevelFiles.Load(LevelFiles.PathOf(scene))));
        game.World.Scenes.LoadNow(scene);
        game.Frames(2);
        var mission = GameController.MissionOfScene(scene);
        var marked = 0;
        foreach (var enemy in built!.enemies)
        {
            var kind = enemy.GetComponent<HealthController>()!.presentState;
            var markers = 0;
            for (var i = 0; i < enemy.transform.childCount; i++)
            {
                var child = enemy.transform.GetChild(i).gameObject;
                if (child.name != MissionMarkers.MarkerName) continue;
                markers++;
                // The search takes in inactive descendants too, because a collider anywhere under
                // the marker could be met by physics queries aimed at the enemy.
                Assert.Null(child.GetComponentInChildren<Collider>(true));
                Assert.NotNull(child.GetComponent<MeshRenderer>());
            }
            Assert.Equal(MissionMarkers.Counts(mission, kind) ? 1 : 0, markers);
            marked += markers;
        }
        // Without this a level where nothing is marked and nothing counted would pass the loop
        // unnoticed.
        Assert.True(marked > 0);
        if (scene == "Level01") Assert.Equal(built.enemies.Count, marked);
    }

    [Fact]
    public void A_marked_kind_is_exactly_one_whose_destruction_the_mission_s_counter_shows()
    {
        HealthStates[] kinds = [HealthStates.Turret, HealthStates.WatchTowers, HealthStates.Ships, HealthStates.terrorist, HealthStates.Tanker, HealthStates.Boss, HealthStates.DestroyedObjects];
        // Mismatches are gathered, not asserted one by one, so a single run names each wrong pair.
        var wrong = new List<string>();
        for (var m = 0; m < LevelScenes.Count; m++)
        {
            foreach (var kind in kinds)
            {
                // Missions are numbered from 0 and scene names from 1, so m = 0 loads NameOf(1).
                var scene = LevelScenes.NameOf(m + 1);
                // A new world for each pair keeps one kill from showing up in the next pair's
                // counts.
                using var one = new GameTestWorld(seed: 6);
                var level = LevelScene.Load(one.World, scene, kind);
                one.Frames(2);
                var gc = level.Controller;
                level.Enemies[0].health = 0f;
                level.Enemies[0].CaliculateHealthForEnimes();
                one.Frames(5);
                if (m == 0) Vexa_InGameUiController.RefreshEnemiesCount(gc);
                var (first, second) = Vexa_InGameUiController.DestroyedCounts(gc, m);
                var shown = first + second > 0;
                if (shown != MissionMarkers.Counts((Missions)m, kind)) wrong.Add(scene + " " + kind + (shown ? " counts but is not marked" : " is marked but does not count"));
            }
        }
        Assert.Empty(wrong);
    }
}
