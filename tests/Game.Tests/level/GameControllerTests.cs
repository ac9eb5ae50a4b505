/*
 * Tests how the game controller picks a mission, counts towards it and sets up the player, using
 * small scenes loaded into a headless test world. The mission follows from the scene name,
 * destruction events schedule a delayed check of the counters, and a met target raises
 * OnMissionComplete and moves the mission to Ended. An event log on that static event lets the
 * tests count completions. The later tests cover which helicopter is used, what enemies aim at,
 * the reset on enabling and what is left once the scene is gone.
 */
using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Level;

public sealed class GameControllerTests : IDisposable
{
    readonly GameTestWorld game = new(seed: 7);
    readonly EventLog events = new();

    public GameControllerTests() =>
        events.Listen("OnMissionComplete", () => VexaEvents.OnMissionComplete, v => VexaEvents.OnMissionComplete = v);

    public void Dispose()
    {
        // The log is disposed while the world still exists, since it listens on a static event
        // that outlives any one test.
        events.Dispose();
        game.Dispose();
    }

    /// <summary>
    /// Names from Level01 to Level15 select their own mission. The rows after Level15 show the
    /// fallback: a number out of range, a single digit, a lower-case first letter, a trailing
    /// letter or another scene altogether gives Destroy_6_Enemies.
    /// </summary>
    [Theory]
    [InlineData("Level01", Missions.Destroy_6_Enemies)]
    [InlineData("Level02", Missions.Destroy_6_Towers)]
    [InlineData("Level06", Missions.Detect_2_Areas)]
    [InlineData("Level09", Missions.Destroy_10_Tanker)]
    [InlineData("Level10", Missions.Destroy_3_Tankers_And_Destroy_3_Turrets)]
    [InlineData("Level15", Missions.Destroy_10_Turrets_And_Destroy_5_Boss)]
    [InlineData("Level16", Missions.Destroy_6_Enemies)]
    [InlineData("Level00", Missions.Destroy_6_Enemies)]
    [InlineData("Level1", Missions.Destroy_6_Enemies)]
    [InlineData("level05", Missions.Destroy_6_Enemies)]
    [InlineData("Level05b", Missions.Destroy_6_Enemies)]
    [InlineData("MainMenu", Missions.Destroy_6_Enemies)]
    public void MissionComesFromTheSceneNameWhenTheControllerStarts(string scene, Missions expected)
    {
        var level = LevelScene.Load(game.World, scene);
        // The mission is chosen when the controller starts, so a frame has to pass before it can
        // be read.
        game.Frames(1);
        Assert.Equal(expected, level.Controller.PresentMission);
    }

    /// <summary>
    /// Pairs of rows sit just below and just at a target. The enum names do not give the numbers:
    /// Destroy_6_Turrets is met by 2 turrets and Destroy_6_Enemies by 1 enemy. Missions with two
    /// kinds need both, so 2 tankers and 9 turrets do not meet a target of 3 and 3. Ended is not
    /// completed by any count here.
    /// </summary>
    public static TheoryData<Missions, int[], bool> Thresholds => new()
    {
        // counters: enemies, tanker, ship, turret, tower, boss
        { Missions.Destroy_6_Enemies, [0, 0, 0, 0, 0, 0], false },
        { Missions.Destroy_6_Enemies, [1, 0, 0, 0, 0, 0], true },
        { Missions.Destroy_6_Enemies, [0, 5, 5, 5, 5, 5], false },
        { Missions.Destroy_6_Towers, [0, 0, 0, 0, 1, 0], true },
        { Missions.Destroy_6_Turrets, [0, 0, 0, 1, 0, 0], false },
        { Missions.Destroy_6_Turrets, [0, 0, 0, 2, 0, 0], true },
        { Missions.Destroy_2_Boss, [0, 0, 0, 0, 0, 1], false },
        { Missions.Destroy_2_Boss, [0, 0, 0, 0, 0, 2], true },
        { Missions.Destroy_2_Ships, [0, 0, 2, 0, 0, 0], true },
        { Missions.Destroy_6_Tanker, [0, 5, 0, 0, 0, 0], false },
        { Missions.Destroy_6_Tanker, [0, 6, 0, 0, 0, 0], true },
        { Missions.Destroy_8_Turrets, [0, 0, 0, 7, 0, 0], false },
        { Missions.Destroy_8_Turrets, [0, 0, 0, 8, 0, 0], true },
        { Missions.Destroy_10_Tanker, [0, 9, 0, 0, 0, 0], false },
        { Missions.Destroy_10_Tanker, [0, 10, 0, 0, 0, 0], true },
        { Missions.Destroy_3_Tankers_And_Destroy_3_Turrets, [0, 3, 0, 2, 0, 0], false },
        { Missions.Destroy_3_Tankers_And_Destroy_3_Turrets, [0, 2, 0, 9, 0, 0], false },
        { Missions.Destroy_3_Tankers_And_Destroy_3_Turrets, [0, 3, 0, 3, 0, 0], true },
        { Missions.Destroy_3_Tankers_And_Destroy_4_Ships, [0, 3, 3, 0, 0, 0], false },
        { Missions.Destroy_3_Tankers_And_Destroy_4_Ships, [0, 3, 4, 0, 0, 0], true },
        { Missions.Destroy_5_Turrets_And_Destroy_5_Ships, [0, 0, 5, 4, 0, 0], false },
        { Missions.Destroy_5_Turrets_And_Destroy_5_Ships, [0, 0, 5, 5, 0, 0], true },
        { Missions.Destroy_5_Ships_And_Destroy_3_Boss, [0, 0, 4, 0, 0, 3], false },
        { Missions.Destroy_5_Ships_And_Destroy_3_Boss, [0, 0, 5, 0, 0, 3], true },
        { Missions.Destroy_10_Tanker_And_Destroy_4_Boss, [0, 10, 0, 0, 0, 3], false },
        { Missions.Destroy_10_Tanker_And_Destroy_4_Boss, [0, 10, 0, 0, 0, 4], true },
        { Missions.Destroy_10_Turrets_And_Destroy_5_Boss, [0, 0, 0, 10, 0, 4], false },
        { Missions.Destroy_10_Turrets_And_Destroy_5_Boss, [0, 0, 0, 10, 0, 5], true },
        { Missions.Ended, [9, 99, 99, 99, 99, 99], false },
    };

    [Theory]
    [MemberData(nameof(Thresholds))]
    public void MissionTestUsesTheCompletionTargets(Missions mission, int[] c, bool complete)
    {
        var gc = LevelScene.Load(game.World, "Arena").Controller;
        game.Frames(1);
        // Set only after the first frame, because the controller's start picks a mission from the
        // scene name and would overwrite this one.
        gc.PresentMission = mission;
        (gc.DestroyedEnemiesCount, gc.DestroyedTankerCount, gc.DestroyedShipCount) = (c[0], c[1], c[2]);
        (gc.DestroyedTurretCount, gc.DestroyedTowerCount, gc.DestroyedBossCount) = (c[3], c[4], c[5]);

        // Called directly, so the result is there at once without the delay that follows a
        // destruction event.
        gc.MissionCalculation();

        Assert.Equal(complete ? 1 : 0, events.Count("OnMissionComplete"));
        // Moving to Ended is what keeps a later check from completing the mission again; an unmet
        // target leaves the mission as it was.
        Assert.Equal(complete ? Missions.Ended : mission, gc.PresentMission);
    }

    [Fact]
    public void DetectAreasMissionNeedsTheSecondArea()
    {
        var level = LevelScene.Load(game.World, "Level06");
        game.Frames(1);
        var flight = level.Controller.PlayerScript!;
        Assert.Same(level.Controller.playerObj!.GetComponent<PlayerControl>(), flight);

        // What the flight controller does on entering a detect area.
        void EnterArea()
        {
            level.Controller.DetectAreaCount++;
            flight.DetectAreaStayedTime += 6;
            // No enemy has died here; the event is raised because it is what schedules the mission
            // check.
            VexaEvents.OnEnemyDestroyed?.Invoke(null, null);
        }

        EnterArea();
        // A second is longer than the half-second delay, so the check has run by the time the
        // count is read.
        game.Seconds(1);
        Assert.Equal(0, events.Count("OnMissionComplete"));
        EnterArea();
        game.Seconds(1);
        Assert.Equal(1, events.Count("OnMissionComplete"));
    }

    [Fact]
    public void TestRunsHalfASecondAfterEachDestructionAndCompletesOnceWhenTwoArePending()
    {
        var gc = LevelScene.Load(game.World, "Level03").Controller;
        game.Frames(1);
        events.Snapshot = () => "t=" + game.World.Time.levelTime.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture);

        gc.DestroyedTurretCount = 2;
        var raisedAt = game.World.Time.levelTime;
        VexaEvents.OnEnemyDestroyed?.Invoke(null, null);
        game.Seconds(0.1f);
        // Raised about 0.1 s after the first, while that check is still pending, so two checks are
        // due, near 0.5 s and 0.6 s.
        gc.DestroyedTurretCount = 3;
        VexaEvents.OnEnemyDestroyed?.Invoke(null, null);

        game.World.RunUntil(() => events.Lines.Count > 0, GameTestWorld.FrameTime, 60);
        var at = game.World.Time.levelTime;
        // The check can only run on a frame, so it may come up to one frame late; the small
        // allowance below 0.5 covers float rounding.
        Assert.InRange(at - raisedAt, 0.5f - 1e-4f, 0.5f + GameTestWorld.FrameTime);
        // Long enough for the second pending check to run too; it finds the mission Ended and
        // raises nothing.
        game.Seconds(2);
        Assert.Single(events.Lines);
        Assert.Equal(Missions.Ended, gc.PresentMission);
    }

    [Fact]
    public void SetUpSpawnsTheChosenHelicopterAtPlayerPositionAimsEnemiesAtItsLastShootTargetAndStopsOcclusionCulling()
    {
        // Stored before loading, because the helicopter is chosen while the scene is set up.
        game.Settings.SetInt("PlayerIndex", 1);
        var level = LevelScene.Load(game.World, "Level05", (scene, w) =>
        {
            // A second template at index 1, its shoot targets nested: hierarchy order decides which is last.
            var second = w.CreateObject("Helicopter2", scene.Templates.transform);
            second.AddComponent<PlayerControl>();
            // B is a child of A, so a walk down the hierarchy meets A first and B last, and B is
            // the expected target.
            var a = w.CreateObject("EnemyShootTargetA", second.transform);
            w.CreateObject("EnemyShootTargetB", a.transform);
            scene.Controller.players = [scene.HelicopterTemplate, second];
        });

        var gc = level.Controller;
        Assert.Same(gc, GameController.Static);
        Assert.False(level.Camera.useOcclusionCulling);
        var player = gc.playerObj!;
        Assert.Equal("Helicopter2", player.name);
        Assert.NotSame(level.Templates, player.transform.parent?.gameObject);
        Assert.True(player.activeInHierarchy);
        Assert.Equal(LevelScene.SpawnPoint, player.transform.position);
        // The dot product of two unit quaternions is 1 for equal rotations, so this compares them
        // with room for rounding.
        Assert.True(Quaternion.Dot(LevelScene.SpawnRotation, player.transform.rotation) > 0.9999f);
        Assert.Same(player.GetComponent<PlayerControl>(), gc.PlayerScript);
        Assert.Equal("EnemyShootTargetB", GameController.EnemyTarget!.name);
        // Two steps up from B, past A, is the spawned helicopter, which shows the target belongs
        // to the copy in play and not to the template.
        Assert.Same(player.transform, GameController.EnemyTarget.parent!.parent);
    }

    [Fact]
    public void SceneHelicopterTaggedPlayerIsUsedAndWithoutShootTargetEnemiesAimAtTheController()
    {
        GameObject? existing = null;
        GameController? gc = null;
        game.World.Scenes.Register("Level07", w =>
        {
            // Only tagged, with no PlayerControl and no shoot target, so PlayerScript stays null
            // and the aim falls back to the controller's own transform.
            existing = w.CreateObject("PlacedHelicopter");
            existing.tag = "Player";
            w.CreateObject("PlayerPosition").transform.position = new Vector3(1, 2, 3);
            w.CreateObject("Enemies_Parent");
            gc = w.CreateObject("GameController").AddComponent<GameController>();
        });
        game.World.Scenes.LoadNow("Level07");

        Assert.Same(existing, gc!.playerObj);
        Assert.Equal(new Vector3(1, 2, 3), existing!.transform.position);
        Assert.Null(gc.PlayerScript);
        Assert.Same(gc.transform, GameController.EnemyTarget);
        // A single tagged object means no second helicopter was spawned beside the placed one.
        Assert.Single(game.World.FindGameObjectsWithTag("Player"));
    }

    [Fact]
    public void EnablingResetsTheCountersAndGameStartActivatesTheEnemies()
    {
        var level = LevelScene.Load(game.World, "Level08", HealthStates.Turret);
        game.Frames(1);
        var gc = level.Controller;
        gc.DestroyedTurretCount = 4;
        gc.DestroyedBossCount = 1;
        // Switching the component off and on again runs its enabling code, which clears the 4 and
        // the 1 set above.
        gc.enabled = false;
        gc.enabled = true;
        Assert.Equal(0, gc.DestroyedTurretCount + gc.DestroyedBossCount);
        Assert.Same(level.EnemiesParent, gc.EnemyParents);

        // Switched off first, so that only the game start event can account for the group being
        // active afterwards.
        level.EnemiesParent.SetActive(false);
        VexaEvents.OnGameStart?.Invoke(null, null);
        Assert.True(level.EnemiesParent.activeSelf);
    }

    [Fact]
    public void AfterTheSceneIsGoneTheControllerHearsNothingAndStaticIsADestroyedController()
    {
        var level = LevelScene.Load(game.World, "Level03");
        game.Frames(1);
        game.World.Scenes.Register("Empty", _ => { });
        game.World.Scenes.LoadNow("Empty");

        // A delegate field is null once its last handler is removed, so this shows that nothing
        // from the old scene is still subscribed.
        Assert.Null(VexaEvents.OnEnemyDestroyed);
        Assert.Null(VexaEvents.OnGameStart);
        // Static keeps pointing at the old controller after its scene has gone, so a null check
        // alone does not tell whether it is still alive.
        Assert.True(GameController.Static!.IsDestroyed);
        Assert.Same(level.Controller, GameController.Static);
    }
}
