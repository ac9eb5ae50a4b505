/*
 * Plays a small turret mission frame by frame and checks when its completion is raised. Each frame
 * TestGun takes a pooled bullet and aims it at the first living enemy in its list;
 * HomingTestBullet flies there, deals one hit and switches itself off. Handlers on the static game
 * events log each destruction and completion with the level time and the controller's state at
 * that instant, and the assertions read that log.
 */
using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Level;

/// <summary>Flies to its target and lands one player-bullet hit on it, as the player's bullets do.</summary>
sealed class HomingTestBullet : Component
{
    public HealthController? target;
    public float speed = 400f;

    protected override void Update()
    {
        // Several bullets can be in the air for one enemy, so a target may be gone before a later
        // bullet arrives.
        if (target == null || target.IsDestroyed) { gameObject.SetActive(false); return; }
        var to = target.transform.position - transform.position;
        var step = speed * Time.deltaTime;
        // Hitting once the gap fits in this frame's step prevents overshooting: at 400 units a
        // second, a 0.02 s frame moves 8 units, so a bullet 7 away lands. It also keeps a
        // zero-length vector away from Normalize.
        if (to.Length() <= step)
        {
            target.DecreaseHealthForPlayerBullet();
            gameObject.SetActive(false);
            return;
        }
        transform.position += Vector3.Normalize(to) * step;
    }
}

/// <summary>Fires pooled bullets every frame at the first target still alive.</summary>
sealed class TestGun : Component
{
    public PoolManager? pool;
    public List<HealthController> targets = new();

    protected override void Update()
    {
        HealthController? aim = null;
        // List order decides the order of kills. An enemy at zero health but not yet destroyed is
        // passed over, so no new bullets are spent on it.
        foreach (var t in targets)
            if (!t.IsDestroyed && t.health > 0) { aim = t; break; }
        if (aim == null) return;
        var b = pool!.GetBulletObject();
        if (b == null) return;
        b.transform.position = transform.position;
        b.GetComponent<HomingTestBullet>()!.target = aim;
    }
}

public sealed class MissionSceneTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each case, so both cases start from their own
    /// world with the same seed.
    /// </summary>
    readonly GameTestWorld game = new(seed: 11);

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the player dies 0.2 s after the destruction that met the target
    public void ShootingTheTargetsCompletesTheMissionOnceHalfASecondAfterTheLastNeededDestruction(bool playerDiesMeanwhile)
    {
        LevelScene level = null!;
        TestGun gun = null!;
        // The scene name selects the mission, which is asserted after the first frame. The bullet
        // template goes under the inactive holder, so only its pooled copies fly.
        level = LevelScene.Load(game.World, "Level03", (scene, w) =>
        {
            var bulletTemplate = w.CreateObject("Bullet", scene.Templates.transform);
            bulletTemplate.AddComponent<HomingTestBullet>();
            var poolObj = w.CreateObject("PlayerBulletPool");
            var pool = poolObj.AddComponent<PoolManager>();
            pool.Template = bulletTemplate;
            pool.NameToAppend = "playerBullet";
            gun = w.CreateObject("Gun").AddComponent<TestGun>();
            gun.pool = pool;
        }, HealthStates.Turret, HealthStates.terrorist, HealthStates.Turret, HealthStates.Turret);
        gun.targets.AddRange(level.Enemies);
        var gc = level.Controller;

        // Values are copied at the moment of each raise, because the controller's count and
        // mission move on afterwards.
        var timeline = new List<(string what, float at, int turrets, Missions mission)>();
        void OnDestroyed(object? s, EventArgs? a) => timeline.Add(("destroyed", game.World.Time.levelTime, gc.DestroyedTurretCount, gc.PresentMission));
        void OnComplete(object? s, EventArgs? a) => timeline.Add(("complete", game.World.Time.levelTime, gc.DestroyedTurretCount, gc.PresentMission));
        VexaEvents.OnEnemyDestroyed += OnDestroyed;
        VexaEvents.OnMissionComplete += OnComplete;

        game.Frames(1);
        Assert.Equal(Missions.Destroy_6_Turrets, gc.PresentMission);
        VexaEvents.OnGameStart?.Invoke(null, null);

        var player = gc.playerObj!.GetComponent<HealthController>()!;
        var killed = false;
        game.Until(() =>
        {
            // A count of exactly three limits the killing to the gap between the second turret's
            // destruction and the completion, and the flag makes it happen once.
            if (playerDiesMeanwhile && !killed && timeline.Count == 3 && game.World.Time.levelTime >= timeline[2].at + 0.2f)
            {
                killed = true;
                var bullet = game.World.CreateObject("EnemyBullet");
                for (var i = 0; i < 6; i++) { player.CollidedWith(bullet); game.Frames(1); }
                Assert.Equal(0f, GameController.PlayerRemainingHealth);
            }
            // Running past 30 s leaves time for a second completion to appear in the log if one
            // were raised.
            return level.Enemies[3].IsDestroyed && game.World.Time.levelTime > 30f;
        }, "the last turret destroyed and 30 s of level", 2000);

        // Turret, soldier, turret: the second turret meets the target (2), the third comes after completion.
        Assert.Equal(["destroyed", "destroyed", "destroyed", "complete", "destroyed"], timeline.ConvertAll(e => e.what));
        // The count already includes the enemy being reported; the soldier leaves it at 1.
        Assert.Equal((1, 1, 2), (timeline[0].turrets, timeline[1].turrets, timeline[2].turrets));
        var complete = timeline[3];
        Assert.Equal(2, complete.turrets);
        Assert.Equal(Missions.Destroy_6_Turrets, complete.mission); // ended only after the raise
        // Completion can only be noticed on a frame, so it may come up to one frame late; the
        // small lower slack absorbs float rounding.
        Assert.InRange(complete.at - timeline[2].at, 0.5f - 1e-4f, 0.5f + GameTestWorld.FrameTime);
        Assert.Equal(Missions.Ended, gc.PresentMission);
        Assert.Equal(3, gc.DestroyedTurretCount);
        // Guards against the death case passing without the player having been killed.
        Assert.Equal(playerDiesMeanwhile, killed);

        // The events are static and not owned by this world, so the handlers are taken off by
        // hand.
        VexaEvents.OnEnemyDestroyed -= OnDestroyed;
        VexaEvents.OnMissionComplete -= OnComplete;
    }
}
