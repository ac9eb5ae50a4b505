/*
 * Builds each shipped level from its file in a headless world and checks what a mission needs from
 * it: named objects, tags, controller, enemies, areas, and a start point inside the bounds. The
 * scene callback runs during LoadNow and hands the build result out through a captured variable,
 * which the checks then compare with the level file. A second test loads a level without a file
 * and expects the main menu and a stored reason.
 */
using RotorStrike.Engine;
using RotorStrike.Game.Testing;
using Xunit;

namespace RotorStrike.Game.Tests.Scenes;

public sealed class LevelBuilderTests : IDisposable
{
    readonly GameTestWorld game = new(seed: 3);
    World World => game.World;

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Names run from 1 to LevelScenes.Count inclusive, so raising the count adds a test case
    /// without an edit here.
    /// </summary>
    public static TheoryData<string> Levels()
    {
        var d = new TheoryData<string>();
        for (var i = 1; i <= LevelScenes.Count; i++) d.Add(LevelScenes.NameOf(i));
        return d;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_builds_the_scene_its_mission_relies_on(string scene)
    {
        LevelBuilder.Built? built = null;
        World.Scenes.Register(scene, w => built = LevelBuilder.Build(w, LevelFiles.Load(LevelFiles.PathOf(scene))));
        World.Scenes.LoadNow(scene);
        game.Frames(3);
        Assert.NotNull(built);

        foreach (var name in new[] { "PlayerPosition", "Enemies_Parent", "MissionBoundIn", "MissionBoundOut", "GameController" })
            Assert.NotNull(World.Find(name));
        Assert.NotNull(World.FindWithTag("Terrain"));
        Assert.NotNull(World.FindWithTag("Water"));
        Assert.Same(built!.controller, GameController.Static);
        Assert.Equal(GameController.MissionOfScene(scene), built.controller.PresentMission);

        // Every enemy of the file, as the kind its mission counts, under the enemies' parent and above the ground.
        var file = built.file;
        Assert.Equal(file.Enemies.Length, built.enemies.Count);
        var land = built.dressing.data;
        // Enemies are matched by index, so the build has to keep the file's order: entry i of the
        // file is built.enemies[i].
        for (var i = 0; i < file.Enemies.Length; i++)
        {
            var go = built.enemies[i];
            Assert.Same(built.enemyGroup.transform, go.transform.parent);
            Assert.False(go.activeInHierarchy);
            Assert.Equal(EnemyDefaults.Of(file.Enemies[i].Kind).Health, go.GetComponent<HealthController>()!.presentState);
            var p = go.transform.position;
            // Allows 0.05 for rounding: over ground at 12.00 an enemy at 11.96 passes and one at
            // 11.94 fails.
            Assert.True(p.Y >= land.SampleHeight(p.X, p.Z) - 0.05f, scene + ": " + go.name + " under the ground");
        }
        Assert.Equal(file.Areas.Length, built.areas.Count);
        foreach (var a in built.areas) Assert.Contains("Area", a.name, StringComparison.Ordinal);

        // The start is inside both bounds and clear of the ground.
        var start = built.playerPosition.transform.position;
        Assert.True(start.Y > LevelBuilder.Ground(land, start.X, start.Z) + 1f);
        Assert.True(built.boundIn.GetComponent<BoxCollider>()!.bounds.Contains(start));
        Assert.True(built.boundOut.GetComponent<BoxCollider>()!.bounds.Contains(start));
    }

    [Fact]
    public void A_level_that_cannot_be_played_sends_the_player_back_to_the_menu_with_the_reason()
    {
        var menu = false;
        // This menu only sets a flag, which proves that its scene was really built and not just
        // named as active.
        World.Scenes.Register("MainMenu", _ => menu = true);
        // No file ships for this one.
        World.Scenes.Register("Level99", w => LevelScenes.Build(w, "Level99"));
        World.Scenes.LoadNow("Level99");
        game.Frames(2);
        Assert.True(menu);
        Assert.Equal("MainMenu", World.Scenes.ActiveSceneName);
        Assert.Contains("Level99", LevelScenes.lastFault, StringComparison.Ordinal);
        Assert.Contains("cannot be read", LevelScenes.lastFault, StringComparison.Ordinal);
    }
}
