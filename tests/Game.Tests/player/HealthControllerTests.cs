/*
 * Checks the rules of the health component by calling its hit, touch and trigger methods directly
 * with objects that carry little more than a name. An event log records the static game events in
 * the order they are raised, and its snapshot can add state read at that moment. Frames are
 * stepped between hits because the component accepts one collision per frame, and seconds are
 * stepped where removal, wrecks or pickups depend on time. Later tests load small levels to see
 * how a removed enemy is counted and announced through the mission controller.
 */
using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Testing;
using RotorStrike.Game.Tests.Level;

namespace RotorStrike.Game.Tests.Player;

public sealed class HealthControllerTests : IDisposable
{
    readonly GameTestWorld game = new(seed: 3);
    readonly EventLog events = new();

    /// <summary>
    /// Each event is passed as a getter and a setter, which lets the log read the static delegate
    /// and write it back. The texts given here are the names that Count and the expected lines use.
    /// </summary>
    public HealthControllerTests()
    {
        events
            .Listen("Explosion", () => HealthController.OnDestructableExplosion, v => HealthController.OnDestructableExplosion = v)
            .Listen("OnGameEnd", () => VexaEvents.OnGameEnd, v => VexaEvents.OnGameEnd = v)
            .Listen("stoploopsounds", () => VexaEvents.stoploopsounds, v => VexaEvents.stoploopsounds = v)
            .Listen("OnDamageForPlayer", () => VexaEvents.OnDamageForPlayer, v => VexaEvents.OnDamageForPlayer = v)
            .Listen("ShakeCameraSmall", () => VexaEvents.ShakeCameraSmall, v => VexaEvents.ShakeCameraSmall = v)
            .Listen("ShakeCameraBig", () => VexaEvents.ShakeCameraBig, v => VexaEvents.ShakeCameraBig = v)
            .Listen("OnPlayerHealthPickup", () => VexaEvents.OnPlayerHealthPickup, v => VexaEvents.OnPlayerHealthPickup = v)
            .Listen("OnEnemyDestroyed", () => VexaEvents.OnEnemyDestroyed, v => VexaEvents.OnEnemyDestroyed = v);
    }

    public void Dispose()
    {
        events.Dispose();
        game.Dispose();
    }

    /// <summary>
    /// State and side are set only after the component has been added, so code running inside
    /// AddComponent sees the defaults. The two are independent: the state selects the damage table,
    /// while isPlayer decides whose fire hurts.
    /// </summary>
    HealthController Make(string name, HealthStates state, bool isPlayer = false)
    {
        var h = game.World.CreateObject(name).AddComponent<HealthController>();
        h.presentState = state;
        h.isPlayer = isPlayer;
        return h;
    }

    /// <summary>
    /// The increment of 0.3 gives the pickup results below: 0.5 becomes 0.8, and 0.9 would pass the
    /// limit of 1.
    /// </summary>
    HealthController MakePlayer()
    {
        var p = Make("Helicopter", HealthStates.player, isPlayer: true);
        p.HealthPickUps = "HealthPickup";
        p.HealthCountIncrement = 0.3f;
        return p;
    }

    /// <summary>
    /// No collider is needed, since the tests hand the object straight to the health component,
    /// which judges it by name.
    /// </summary>
    GameObject Named(string name) => game.World.CreateObject(name);

    /// <summary>
    /// Bullet damage depends on the state. Twenty hits mean 0.05 each and ten mean 0.1. For the
    /// boss, surviving 100 hits and dying on the 101st puts the damage at roughly 0.0099 to 0.01.
    /// The cast value 42 covers a state outside the listed ones, which dies after ten.
    /// </summary>
    [Theory]
    [InlineData(HealthStates.Turret, 20)]
    [InlineData(HealthStates.Ships, 20)]
    [InlineData(HealthStates.Tanker, 20)]
    [InlineData(HealthStates.WatchTowers, 10)]
    [InlineData(HealthStates.terrorist, 10)]
    [InlineData(HealthStates.Boss, 101)]
    [InlineData(HealthStates.DestroyedObjects, 10)]
    [InlineData((HealthStates)42, 10)]
    public void PlayerBulletsNeededFromFullHealth(HealthStates state, int lethal)
    {
        var enemy = Make("Target", state);
        // No frame is stepped between bullets: this method, unlike CollidedWith, counts several
        // hits in the same frame.
        for (var i = 1; i < lethal; i++) enemy.DecreaseHealthForPlayerBullet();
        Assert.True(enemy.health > 0, "alive after " + (lethal - 1) + " hits: " + enemy.health);
        enemy.DecreaseHealthForPlayerBullet();
        Assert.True(enemy.health <= 0);
    }

    /// <summary>
    /// Four missiles at 0.21 leave a turret 0.16 and the fifth kills it. The boss must outlive 28
    /// hits, so each costs less than about 1/28. The row for the player state still runs with
    /// isPlayer false, because otherwise the player's own missile would do nothing.
    /// </summary>
    [Theory]
    [InlineData(HealthStates.Turret, 5)]
    [InlineData(HealthStates.Ships, 5)]
    [InlineData(HealthStates.Tanker, 5)]
    [InlineData(HealthStates.WatchTowers, 3)]
    [InlineData(HealthStates.terrorist, 3)]
    [InlineData(HealthStates.Boss, 29)]
    [InlineData(HealthStates.DestroyedObjects, 2)]
    [InlineData(HealthStates.player, 3)]
    public void PlayerMissilesNeededFromFullHealth(HealthStates state, int lethal)
    {
        var enemy = Make("Target", state);
        var missile = Named("PlayerMissile0");
        for (var i = 1; i <= lethal; i++)
        {
            // Without a new frame the next collision would be dropped and the count of hits would
            // be too high.
            game.Frames(1);
            Assert.True(enemy.health > 0, "alive before hit " + i);
            enemy.CollidedWith(missile);
        }
        Assert.True(enemy.health <= 0);
    }

    /// <summary>
    /// Five times 0.2 does not subtract to exactly zero in single precision. The tiny positive rest
    /// keeps the player alive, so a sixth bullet is needed, and a change to the arithmetic could
    /// move the death to the fifth.
    /// </summary>
    [Fact]
    public void PlayerDiesOnTheSixthEnemyBulletWithATinyRemainderAfterFive()
    {
        var player = MakePlayer();
        var bullet = Named("EnemyBullet");
        for (var i = 0; i < 5; i++) { game.Frames(1); player.CollidedWith(bullet); }
        // float.Epsilon is the smallest positive float, so the lower bound means strictly above
        // zero.
        Assert.InRange(player.health, float.Epsilon, 1e-6f);
        Assert.Equal(player.health, GameController.PlayerRemainingHealth);
        Assert.Equal(5, events.Count("ShakeCameraSmall"));
        Assert.Equal(0, events.Count("OnGameEnd"));

        game.Frames(1);
        player.CollidedWith(bullet);
        Assert.Equal(1, events.Count("OnGameEnd"));
        // The component's own health has gone below zero by now, but the recorded value stops at
        // zero.
        Assert.Equal(0f, GameController.PlayerRemainingHealth);
    }

    /// <summary>
    /// The digit 5 costs 5 × 0.02 = 0.1 and 9 costs 0.18. A missile that costs nothing still raises
    /// the big shake and the damage event, so the effects do not depend on the amount.
    /// </summary>
    [Theory]
    [InlineData("EnemyMissile5", 0.1f)]
    [InlineData("EnemyMissile_Pool9", 0.18f)]
    [InlineData("EnemyMissile1", 0.02f)]
    [InlineData("EnemyMissile0", 0f)]
    [InlineData("EnemyMissile", 0f)] // no digit at the end: weighs nothing
    [InlineData("EnemyMissileX", 0f)]
    public void EnemyMissileTakesItsLastDigitTimesTwoHundredthsAndAlwaysShakesHard(string missile, float damage)
    {
        var player = MakePlayer();
        game.Frames(1);
        player.CollidedWith(Named(missile));
        Assert.Equal(1f - damage, player.health, 6);
        Assert.Equal(1, events.Count("ShakeCameraBig"));
        Assert.Equal(0, events.Count("ShakeCameraSmall"));
        Assert.Equal(1, events.Count("OnDamageForPlayer"));
    }

    /// <summary>
    /// The same name has a different weight on each side: an enemy bullet takes 0.2 from the player
    /// and nothing from a turret. The final 0 that makes an enemy missile weightless does not do so
    /// for a player missile, which still takes 0.21.
    /// </summary>
    [Theory]
    [InlineData(true, "EnemyBullet", 0.8f)]
    [InlineData(true, "PlayerMissile0", 1f)] // the player's own missiles do not hurt it
    [InlineData(true, "Rock", 1f)]
    [InlineData(false, "EnemyBullet", 1f)]   // enemy fire does not hurt enemies
    [InlineData(false, "EnemyMissile9", 1f)]
    [InlineData(false, "PlayerMissile0", 0.79f)]
    [InlineData(false, "Rock", 1f)]
    public void CollisionsOnlyHurtTheSideTheyAreMeantFor(bool isPlayer, string other, float expected)
    {
        var h = Make(isPlayer ? "Helicopter" : "Turret", isPlayer ? HealthStates.player : HealthStates.Turret, isPlayer);
        game.Frames(1);
        h.CollidedWith(Named(other));
        Assert.Equal(expected, h.health, 6);
        // Every accepted collision of the player reports damage, also a harmless one.
        Assert.Equal(isPlayer ? 1 : 0, events.Count("OnDamageForPlayer"));
    }

    /// <summary>
    /// Had the second collision counted, the missile ending in 9 would have brought health from 0.8
    /// to 0.62 and shaken the camera hard.
    /// </summary>
    [Fact]
    public void SecondCollisionInTheSameFrameIsDroppedAndDeadObjectsIgnoreCollisions()
    {
        var player = MakePlayer();
        var bullet = Named("EnemyBullet");
        game.Frames(1);
        player.CollidedWith(bullet);
        player.CollidedWith(Named("EnemyMissile9"));
        Assert.Equal(0.8f, player.health, 6);
        Assert.Equal(0, events.Count("ShakeCameraBig"));

        // Writing the field makes the object dead without running the death sequence, so no event
        // comes from this step.
        player.health = -0.1f;
        game.Frames(1);
        events.Lines.Clear();
        player.CollidedWith(bullet);
        Assert.Equal(-0.1f, player.health);
        Assert.Empty(events.Lines);
    }

    /// <summary>
    /// The bullet takes health from 0.05 to -0.15. The listeners up to the end of the gun loop
    /// still see the old recorded value; it becomes zero before the damage event, which comes last.
    /// Code listening to the game end therefore cannot rely on a recorded zero.
    /// </summary>
    [Fact]
    public void PlayerDeathRaisesExplosionThenGameEndThenStopsTheGunLoopWithRemainingHealthZero()
    {
        var player = MakePlayer();
        player.transform.position = new Vector3(5, 40, 7);
        player.health = 0.05f;
        // Setting health does not update the recorded value, so both are prepared by hand.
        GameController.PlayerRemainingHealth = 0.05f;
        // The snapshot runs as each event is raised, which is how the lines show when the recorded
        // health changes. The invariant culture keeps the decimal point the same on every machine.
        events.Snapshot = () => "health=" + GameController.PlayerRemainingHealth.ToString(System.Globalization.CultureInfo.InvariantCulture);
        game.Frames(1);
        player.CollidedWith(Named("EnemyBullet"));

        Assert.Equal(
        [
            "ShakeCameraSmall health=0.05",
            "Explosion(" + new Vector3(5, 40, 7) + ") health=0.05",
            "OnGameEnd health=0.05",
            "stoploopsounds(GunLoop) health=0.05",
            "OnDamageForPlayer(0.5) health=0",
        ], events.Lines);
        Assert.True(player.health < 0);
    }

    /// <summary>
    /// Touches from a move are not limited to one per frame, unlike collisions, so three calls cost
    /// 0.003. A name without the terrain fragment costs nothing, and neither does terrain touching
    /// an enemy.
    /// </summary>
    [Fact]
    public void TerrainContactOfTheMoveCostsAThousandthEachTimeAndReportsDamage()
    {
        var player = MakePlayer();
        var terrain = Named("Terrain_01");
        for (var i = 0; i < 3; i++) player.TouchedByMove(terrain); // several in one frame all count
        player.TouchedByMove(Named("Building"));
        Make("Turret", HealthStates.Turret).TouchedByMove(terrain);
        Assert.Equal(1f - 0.003f, player.health, 6);
        Assert.Equal(3, events.Count("OnDamageForPlayer"));
    }

    /// <summary>
    /// The first tile brings health from 0.0005 to -0.0005. Later touches must see that the
    /// helicopter is already dead, or one move would end the game several times.
    /// </summary>
    [Fact]
    public void AHelicopterKilledByOneTerrainTileIsNotKilledAgainByTheNextTileOfTheSameMove()
    {
        var player = MakePlayer();
        player.health = 0.0005f;
        player.TouchedByMove(Named("Terrain_01"));
        player.TouchedByMove(Named("Terrain_02")); // the same move reports every tile it touched
        player.TouchedByMove(Named("Terrain_02"));

        Assert.Equal(1, events.Count("OnGameEnd"));
        Assert.Equal(1, events.Count("Explosion"));
        Assert.Equal(1, events.Count("stoploopsounds"));
        Assert.Equal(0f, GameController.PlayerRemainingHealth);

        // A respawn restores full health, and scraping costs health again.
        player.health = 1f;
        player.CaliculateHealthForPlayer();
        player.TouchedByMove(Named("Terrain_01"));
        Assert.Equal(0.999f, player.health, 6);
    }

    /// <summary>
    /// The sum is capped: 0.9 + 0.3 ends at 1. A pickup is used up and announced even at full
    /// health, where it adds nothing.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.8f)]
    [InlineData(0.9f, 1f)]
    [InlineData(1f, 1f)]
    public void HealthPickupIsConsumedAndHealsUpToFull(float before, float after)
    {
        var player = MakePlayer();
        player.health = before;
        var pickup = Named("HealthPickup(Clone)");
        player.EnteredTrigger(pickup);
        game.Frames(1);
        Assert.Equal(after, player.health, 6);
        Assert.Equal(after, GameController.PlayerRemainingHealth, 6);
        Assert.True(pickup.IsDestroyed);
        Assert.Equal(1, events.Count("OnPlayerHealthPickup"));
    }

    /// <summary>
    /// Healing by 0.3 from -0.1 would leave 0.2, a living helicopter that could end the game a
    /// second time. The pickup has to stay in the world as well.
    /// </summary>
    [Fact]
    public void ADeadHelicopterTakesNoPickupSoItCannotComeBackToLifeAndDieAgain()
    {
        var player = MakePlayer();
        player.health = -0.1f;
        GameController.PlayerRemainingHealth = 0f;
        var pickup = Named("HealthPickup(Clone)");
        player.EnteredTrigger(pickup);
        game.Frames(1);
        Assert.False(pickup.IsDestroyed);
        Assert.Equal(-0.1f, player.health);
        Assert.Equal(0f, GameController.PlayerRemainingHealth);
        Assert.Equal(0, events.Count("OnPlayerHealthPickup"));

        // A hit now confirms that it is still treated as dead, since a revived player would react
        // to the bullet.
        player.CollidedWith(Named("EnemyBullet"));
        Assert.Equal(0, events.Count("OnGameEnd"));
    }

    [Fact]
    public void TriggersThatAreNoPickupAndAnEmptyFragmentAreLeftAlone()
    {
        var player = MakePlayer();
        player.health = 0.5f;
        var area = Named("MissionBoundIn");
        player.EnteredTrigger(area);
        player.HealthPickUps = "";
        player.EnteredTrigger(area);
        // The name matches here, but an enemy takes no pickups.
        Make("Turret", HealthStates.Turret).EnteredTrigger(Named("HealthPickup"));
        game.Frames(1);
        Assert.False(area.IsDestroyed);
        Assert.Equal(0.5f, player.health);
        Assert.Equal(0, events.Count("OnPlayerHealthPickup"));
    }

    /// <summary>
    /// A refill writes the component's health but not the recorded value, which stays at 0.3.
    /// Readers of the recorded value do not learn of the refill from this event alone.
    /// </summary>
    [Fact]
    public void RefillEventFillsOnlyThePlayerAndLeavesTheRecordedHealth()
    {
        var player = MakePlayer();
        var enemy = Make("Turret", HealthStates.Turret);
        player.health = 0.3f;
        enemy.health = 0.3f;
        GameController.PlayerRemainingHealth = 0.3f;
        // The null-conditional call does nothing without a subscriber; the health check that
        // follows would then fail, so a lost subscription is noticed.
        VexaEvents.HealthFullFillForPlayer?.Invoke(null, null);
        Assert.Equal(1f, player.health);
        Assert.Equal(0.3f, enemy.health);
        Assert.Equal(0.3f, GameController.PlayerRemainingHealth);
    }

    /// <summary>
    /// An enemy's bar is written on each hit: 1 - 0.05 = 0.95, then 0.95 - 0.21 = 0.74. The
    /// player's bar keeps its 0.2 through a hit and changes only on the refill, which in turn must
    /// leave the enemy's bar alone.
    /// </summary>
    [Fact]
    public void EnemyHealthBarFollowsEveryHitAndThePlayersFillsOnARefill()
    {
        var enemy = Make("Ship", HealthStates.Ships);
        enemy.healthBar = Named("ShipBar").AddComponent<Image>();
        enemy.healthBar.fillAmount = 1f;
        enemy.DecreaseHealthForPlayerBullet();
        Assert.Equal(0.95f, enemy.healthBar.fillAmount, 6);
        game.Frames(1);
        enemy.CollidedWith(Named("PlayerMissile0"));
        Assert.Equal(0.74f, enemy.healthBar.fillAmount, 6);

        var player = MakePlayer();
        player.healthBar = Named("PlayerBar").AddComponent<Image>();
        player.healthBar.fillAmount = 0.2f;
        game.Frames(1);
        player.CollidedWith(Named("EnemyBullet"));
        Assert.Equal(0.2f, player.healthBar.fillAmount); // the HUD draws the player's bar
        VexaEvents.HealthFullFillForPlayer?.Invoke(null, null);
        Assert.Equal(1f, player.healthBar.fillAmount);
        Assert.Equal(0.74f, enemy.healthBar.fillAmount, 6);
    }

    /// <summary>
    /// The first half needs VexaActionCall to have no subscriber, so the listener is added only
    /// afterwards. The second half goes through a missile hit, which shows that a collision sends
    /// the hit count by itself.
    /// </summary>
    [Fact]
    public void SendHitCountRaisesTheActionCallOrLogsThatNobodyListens()
    {
        var lines = new List<string>();
        var thread = Environment.CurrentManagedThreadId;
        // Only this test's own lines: tests in parallel log on their own threads, into the same process log.
        void OnLog(bool error, string line) { if (Environment.CurrentManagedThreadId == thread) lines.Add(line); }
        Log.Written += OnLog;
        try
        {
            var enemy = Make("Turret", HealthStates.Turret);
            enemy.SendHitCount();
            Assert.Contains("NO SUBSCRIBER FOUND FOR HITCOUNT", lines);

            var heard = new List<object?>();
            void Hear(object? s, EventArgs? a) => heard.Add(s);
            VexaEvents.VexaActionCall += Hear;
            lines.Clear();
            game.Frames(1);
            enemy.CollidedWith(Named("PlayerMissile0"));
            Assert.Equal(["HitCount"], heard);
            Assert.DoesNotContain("NO SUBSCRIBER FOUND FOR HITCOUNT", lines);
        }
        finally { Log.Written -= OnLog; }
    }

    /// <summary>
    /// Each row holds the state, the counter it should advance or null for none, and whether its
    /// removal is announced. Soldiers and the player state are announced without being counted, and
    /// destroyed objects are neither. Using nameof makes a renamed field a compile error here.
    /// </summary>
    public static TheoryData<HealthStates, string?, bool> Counting => new()
    {
        { HealthStates.Turret, nameof(GameController.DestroyedTurretCount), true },
        { HealthStates.WatchTowers, nameof(GameController.DestroyedTowerCount), true },
        { HealthStates.Ships, nameof(GameController.DestroyedShipCount), true },
        { HealthStates.Tanker, nameof(GameController.DestroyedTankerCount), true },
        { HealthStates.Boss, nameof(GameController.DestroyedBossCount), true },
        { HealthStates.terrorist, null, true },
        { HealthStates.player, null, true },
        { HealthStates.DestroyedObjects, null, false },
    };

    /// <summary>
    /// Reads a public instance field by reflection; a name that is not such a field fails with a
    /// null reference.
    /// </summary>
    static int Counter(GameController gc, string name) =>
        (int)typeof(GameController).GetField(name)!.GetValue(gc)!;

    /// <summary>
    /// Holds more names than the rows above use, so that counters which no removal should touch are
    /// also shown to stay at zero.
    /// </summary>
    static readonly string[] CounterNames =
    [
        nameof(GameController.DestroyedEnemiesCount), nameof(GameController.DestroyedTankerCount),
        nameof(GameController.DetectAreaCount), nameof(GameController.DestroyedShipCount),
        nameof(GameController.DestroyedTurretCount), nameof(GameController.DestroyedTowerCount),
        nameof(GameController.DestroyedBossCount),
    ];

    /// <summary>
    /// The snapshot reads the counter while the event is being raised, so the text "=1" proves that
    /// counting comes first. With two frames lasting 0.067 s, the third reaches the 0.1 s after
    /// which a dead enemy is removed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Counting))]
    public void RemovalAdvancesTheKindsCounterBeforeAnnouncingIt(HealthStates state, string? counter, bool announced)
    {
        var level = LevelScene.Load(game.World, "Arena", state);
        game.Frames(1);
        var gc = level.Controller;
        // For a kind without a counter the snapshot is empty and only the separating space
        // remains, which is why the expected line ends in a space.
        events.Snapshot = () => counter == null ? "" : counter + "=" + Counter(gc, counter);
        var enemy = level.Enemies[0];

        while (enemy.health > 0) enemy.DecreaseHealthForPlayerBullet();
        game.Frames(2); // 0.067 s: not yet removed
        Assert.False(enemy.IsDestroyed);
        Assert.Empty(events.Lines);
        game.Frames(1);

        Assert.True(enemy.gameObject.IsDestroyed);
        var expectedLine = "OnEnemyDestroyed" + (counter == null ? " " : " " + counter + "=1");
        Assert.Equal(announced ? [expectedLine] : [], events.Lines);
        foreach (var name in CounterNames) Assert.Equal(name == counter ? 1 : 0, Counter(gc, name));
    }

    /// <summary>
    /// A removal counts only while a mission controller is alive. The static reference outlives its
    /// scene, so having a controller there is not enough.
    /// </summary>
    [Fact]
    public void WithoutALiveMissionControllerNothingIsCountedOrAnnounced()
    {
        var enemy = Make("Turret", HealthStates.Turret);
        game.World.Destroy(enemy.gameObject);
        game.Frames(1);

        var level = LevelScene.Load(game.World, "Level01", HealthStates.Turret);
        var stale = level.Controller;
        game.World.Scenes.Register("Other", w => Make("Turret2", HealthStates.Turret));
        game.World.Scenes.LoadNow("Other");
        // Confirms the starting condition: the reference still points to the controller of the
        // level that was left.
        Assert.Same(stale, GameController.Static);
        // Drops whatever was raised while scenes changed, so the final check concerns only the
        // removal of Turret2.
        events.Lines.Clear();
        game.World.Destroy(game.World.Find("Turret2"));
        game.Frames(1);
        Assert.Empty(events.Lines);
    }

    /// <summary>
    /// At 0.05 health the first bullet reaches zero, which already counts as dead. The second
    /// arrives before the enemy is removed and must create neither another wreck nor another
    /// explosion. The wreck takes the enemy's position and rotation and has its own life of ten
    /// seconds, checked at 9.5 and 10.5 s.
    /// </summary>
    [Fact]
    public void DeadEnemyIsSwappedForItsWreckOnceAndTheWreckGoesAfterTenSeconds()
    {
        var holder = Named("Templates");
        // An inactive parent keeps the template out of play while it remains available for
        // copying.
        holder.SetActive(false);
        var wreckTemplate = game.World.CreateObject("TurretWreck", holder.transform);
        var enemy = Make("Turret", HealthStates.Turret);
        enemy.transform.SetPositionAndRotation(new Vector3(3, 0, 9), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f));
        enemy.DestroyedObj = wreckTemplate;
        game.Frames(1);

        enemy.health = 0.05f;
        enemy.DecreaseHealthForPlayerBullet();
        enemy.DecreaseHealthForPlayerBullet(); // lands during the 0.1 s before removal
        var wrecks = new List<GameObject>();
        foreach (var o in game.World.Objects)
            if (o.name == "TurretWreck" && o != wreckTemplate) wrecks.Add(o);
        var wreck = Assert.Single(wrecks);
        Assert.Equal(new Vector3(3, 0, 9), wreck.transform.position);
        Assert.Equal(enemy.transform.rotation, wreck.transform.rotation);
        Assert.Null(enemy.DestroyedObj);
        Assert.Equal(["Explosion(" + new Vector3(3, 0, 9) + ")"], events.Lines);

        game.Seconds(9.5f);
        Assert.True(enemy.IsDestroyed);
        Assert.False(wreck.IsDestroyed);
        game.Seconds(1f);
        Assert.True(wreck.IsDestroyed);
    }

    /// <summary>
    /// For an enemy the explosion belongs to the swap for a wreck, not to the death itself. The 0.2
    /// s cover the 0.1 s delay before removal.
    /// </summary>
    [Fact]
    public void EnemyWithoutWreckDiesWithoutExplosion()
    {
        var enemy = Make("Soldier", HealthStates.terrorist);
        enemy.health = 0.1f;
        enemy.DecreaseHealthForPlayerBullet();
        game.Seconds(0.2f);
        Assert.True(enemy.IsDestroyed);
        Assert.Equal(0, events.Count("Explosion"));
    }

    /// <summary>
    /// Templates share the name but sit under an inactive parent, so activeInHierarchy leaves only
    /// pickups really dropped.
    /// </summary>
    List<GameObject> Pickups()
    {
        var list = new List<GameObject>();
        foreach (var o in game.World.Objects)
            if (o.name == "HealthPickup" && o.activeInHierarchy) list.Add(o);
        return list;
    }

    /// <summary>
    /// The kills fall at 59.5, 60.5, 90 and 122 s. The first is too early and the second drops a
    /// pickup. The third comes 29.5 s after that drop and gives none, while the fourth comes 61.5 s
    /// after it and gives one again.
    /// </summary>
    [Fact]
    public void PickupsDropOnlyAfterSixtySecondsOfLevelAndAtMostOncePerMinute()
    {
        var holder = Named("Templates");
        holder.SetActive(false);
        var pickupTemplate = game.World.CreateObject("HealthPickup", holder.transform);
        HealthController Enemy(Vector3 at)
        {
            var e = Make("Tanker", HealthStates.Tanker);
            e.transform.position = at;
            e.pickUp = pickupTemplate;
            return e;
        }
        // With 0.01 left, one bullet kills at once, so the drop is decided at the current time.
        void Kill(HealthController e) { e.health = 0.01f; e.DecreaseHealthForPlayerBullet(); }

        // All four are created at time zero, as an object enabled in the first ten seconds resets
        // the pickup timer.
        var early = Enemy(Vector3.Zero);
        var first = Enemy(new Vector3(10, 0, 0));
        var second = Enemy(new Vector3(20, 0, 0));
        var third = Enemy(new Vector3(30, 0, 0));
        game.Seconds(59.5f);
        Kill(early);
        Assert.Empty(Pickups());

        game.Seconds(1f);
        Kill(first);
        var drop = Assert.Single(Pickups());
        // The drop takes X and Z from the enemy but appears at height 45.
        Assert.Equal(new Vector3(10, 45, 0), drop.transform.position);
        Assert.Equal(Quaternion.Identity, drop.transform.rotation);

        game.Seconds(29.5f);
        Kill(second);
        Assert.Single(Pickups());
        game.Seconds(1f);
        Assert.Empty(Pickups()); // not taken in 30 s

        game.Seconds(31f);
        Kill(third);
        Assert.Single(Pickups());
    }

    /// <summary>
    /// The timer is static and outlives the objects that use it, so enabling an object early in a
    /// level sets it back to zero. At 9.5 s the marker 123 is wiped; at 10.5 s it must survive, or
    /// each later spawn would disturb the spacing of the drops.
    /// </summary>
    [Fact]
    public void ObjectsEnabledInTheFirstTenSecondsRestartThePickupTimer()
    {
        HealthController.lastHealthPickUpTime = 123f;
        game.Seconds(9.5f);
        Make("Turret", HealthStates.Turret);
        Assert.Equal(0f, HealthController.lastHealthPickUpTime);
        HealthController.lastHealthPickUpTime = 123f;
        game.Seconds(1f);
        Make("Turret", HealthStates.Turret);
        Assert.Equal(123f, HealthController.lastHealthPickUpTime);
    }
}
