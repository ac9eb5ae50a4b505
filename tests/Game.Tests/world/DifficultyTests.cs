using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Foes;

/// <summary>The difficulty table where the enemies' damage and fire intervals are computed, through real guns and hits.</summary>
public sealed class DifficultyTests : IDisposable
{
    readonly Battlefield field = new();

    public void Dispose() => field.Dispose();

    static void Play(Difficulty? d)
    {
        if (d is { } difficulty) Difficulties.OverrideForRun(difficulty);
        else Difficulties.Clear();
    }

    /// <summary>Level times at which the pool handed out a new shot, and the helicopter's health after each hit it took.</summary>
    static (List<float> shots, List<float> healthAfterHits) Watch(Battlefield field, PoolManager pool, HealthController heli, float seconds)
    {
        var shots = new List<float>();
        var health = new List<float>();
        void Hit(object? s, EventArgs? a) => health.Add(heli.health);
        VexaEvents.ShakeCameraSmall += Hit;
        VexaEvents.ShakeCameraBig += Hit;
        var frames = (int)MathF.Round(seconds / GameTestWorld.FrameTime);
        for (var i = 0; i < frames; i++)
        {
            var before = pool.AllObjects.Count;
            field.Game.Frames(1);
            if (pool.AllObjects.Count > before) shots.Add(field.World.Time.levelTime);
        }
        VexaEvents.ShakeCameraSmall -= Hit;
        VexaEvents.ShakeCameraBig -= Hit;
        return (shots, health);
    }

    static void AssertIntervals(List<float> shots, float interval, int atLeast)
    {
        Assert.True(shots.Count >= atLeast, shots.Count + " shots");
        // A shot is due once strictly more than the interval has passed, on the next frame.
        for (var i = 1; i < shots.Count; i++)
            Assert.InRange(shots[i] - shots[i - 1], interval, interval + GameTestWorld.FrameTime + 1e-3f);
    }

    static void AssertDamage(List<float> healthAfterHits, float start, float perHit, int atLeast)
    {
        Assert.True(healthAfterHits.Count >= atLeast, healthAfterHits.Count + " hits");
        var before = start;
        foreach (var h in healthAfterHits)
        {
            Assert.Equal(perHit, before - h, 4);
            before = h;
        }
    }

    // null: no difficulty applied at all, the rules' own numbers.
    [Theory]
    [InlineData(null, 0.5f, 0.2f)]
    [InlineData(Difficulty.Easy, 0.75f, 0.1f)]
    [InlineData(Difficulty.Normal, 0.5f, 0.2f)]
    [InlineData(Difficulty.Hard, 0.4f, 0.25f)]
    public void A_gun_turret_fires_and_hits_by_the_difficulty_s_factors(Difficulty? difficulty, float interval, float damage)
    {
        Play(difficulty);
        var heli = field.Helicopter(new Vector3(5, 20, 45));
        heli.health = 100f;
        field.Place(new EnemySpec { Kind = LevelKinds.Turret, FireRate = 0.5f });
        var (shots, hits) = Watch(field, field.Bullets, heli, 6f);
        AssertIntervals(shots, interval, 7);
        AssertDamage(hits, 100f, damage, 6);
    }

    [Theory]
    [InlineData(null, 3f, 0.1f)]
    [InlineData(Difficulty.Easy, 4.5f, 0.05f)]
    [InlineData(Difficulty.Normal, 3f, 0.1f)]
    [InlineData(Difficulty.Hard, 2.4f, 0.125f)]
    public void A_launcher_fires_and_its_missiles_hit_by_the_difficulty_s_factors(Difficulty? difficulty, float interval, float damage)
    {
        Play(difficulty);
        var heli = field.Helicopter(new Vector3(0, 12, 40));
        heli.health = 100f;
        field.Place(new EnemySpec { Kind = LevelKinds.Launcher, FireRate = 3f });
        var (shots, hits) = Watch(field, field.Missiles, heli, 16f);
        AssertIntervals(shots, interval, 3);
        AssertDamage(hits, 100f, damage, 2);
    }

    // A boss's guns are spaced by the table's factor for every gun and, on top, by its factor for a boss's.
    [Theory]
    [InlineData(null, 0.5f, 0.2f)]
    [InlineData(Difficulty.Easy, 1.5f, 0.1f)]
    [InlineData(Difficulty.Normal, 0.5f, 0.2f)]
    [InlineData(Difficulty.Hard, 0.4f, 0.25f)]
    public void A_boss_fires_and_hits_by_the_difficulty_s_factors(Difficulty? difficulty, float interval, float damage)
    {
        Play(difficulty);
        var heli = field.Helicopter(new Vector3(5, 20, 45));
        heli.health = 100f;
        field.Place(new EnemySpec { Kind = LevelKinds.Boss, FireRate = 0.5f });
        var (shots, hits) = Watch(field, field.Bullets, heli, 8f);
        AssertIntervals(shots, interval, 4);
        AssertDamage(hits, 100f, damage, 3);
    }

    // The helicopter's own cannon: hits to bring down a turret and a boss, by the rules (20, and 101 for a boss: a
    // hundred hundredths in single precision leave a sliver) and at Easy, where each hit takes three times a
    // turret's share and six times a boss's.
    [Theory]
    [InlineData(null, LevelKinds.Turret, 20)]
    [InlineData(null, LevelKinds.Boss, 101)]
    [InlineData(Difficulty.Normal, LevelKinds.Turret, 20)]
    [InlineData(Difficulty.Normal, LevelKinds.Boss, 101)]
    [InlineData(Difficulty.Hard, LevelKinds.Boss, 101)]
    [InlineData(Difficulty.Easy, LevelKinds.Turret, 7)]
    [InlineData(Difficulty.Easy, LevelKinds.Tanker, 7)]
    [InlineData(Difficulty.Easy, LevelKinds.Boss, 17)]
    public void The_helicopter_s_bullets_bring_an_enemy_down_in_the_difficulty_s_number_of_hits(Difficulty? difficulty, string kind, int hits)
    {
        Play(difficulty);
        var enemy = field.Place(new EnemySpec { Kind = kind, Position = new Vector3(0, 0, 60) }).GetComponent<HealthController>()!;
        var taken = 0;
        while (enemy.health > 0 && taken < 1000)
        {
            enemy.DecreaseHealthForPlayerBullet();
            taken++;
        }
        Assert.Equal(hits, taken);
    }

    // A hit pays as many times over as the hits the difficulty spares, so a kill pays about what it pays by the rules
    // (20 coins for a turret, 101 for a boss): at most one hit's pay more.
    [Theory]
    [InlineData(null, LevelKinds.Turret, 20, 20)]
    [InlineData(Difficulty.Normal, LevelKinds.Boss, 101, 101)]
    [InlineData(Difficulty.Hard, LevelKinds.Turret, 20, 20)]
    [InlineData(Difficulty.Easy, LevelKinds.Turret, 21, 21)]
    [InlineData(Difficulty.Easy, LevelKinds.Tanker, 21, 21)]
    [InlineData(Difficulty.Easy, LevelKinds.Boss, 102, 102)]
    public void A_kill_by_the_gun_pays_about_the_same_at_every_difficulty(Difficulty? difficulty, string kind, int coins, int score)
    {
        Play(difficulty);
        var enemy = field.Place(new EnemySpec { Kind = kind, Position = new Vector3(0, 0, 60) }).GetComponent<HealthController>()!;
        var (paid, scored) = (0, 0);
        void Coins(object? s, EventArgs? a) => paid += (int)s!;
        void Score(object? s, EventArgs? a) => scored += (int)s!;
        VexaEvents.AddCoins += Coins;
        VexaEvents.AddScore += Score;
        for (var i = 0; enemy.health > 0 && i < 1000; i++) playerBullet.Hit(enemy.gameObject);
        VexaEvents.AddCoins -= Coins;
        VexaEvents.AddScore -= Score;
        Assert.Equal((coins, score), (paid, scored));
    }

    [Fact]
    public void Terrain_damage_is_the_same_at_every_difficulty()
    {
        var taken = new List<float>();
        foreach (var d in new[] { Difficulty.Easy, Difficulty.Hard })
        {
            Play(d);
            var ground = field.World.CreateObject("Terrain");
            ground.transform.position = new Vector3(0, -0.5f, 300 * taken.Count);
            ground.AddComponent<BoxCollider>().size = new Vector3(50, 1, 50);
            var heli = field.Helicopter(new Vector3(0, 2.01f, 300 * taken.Count), new Vector3(0, -3f, 0));
            field.Game.Frames(30);
            taken.Add(1f - heli.health);
            heli.gameObject.SetActive(false);
        }
        Assert.True(taken[0] > 0.01f, "scraped " + taken[0]);
        Assert.Equal(taken[0], taken[1], 6);
    }
}

/// <summary>At Normal a whole fight is the fight the rules give, frame for frame.</summary>
public sealed class DifficultyFightTests
{
    /// <summary>
    /// The bot fights Level05 for <paramref name="frames"/> frames; per frame, a hash of where everything with health
    /// is and how much it has, and of every enemy shot in flight.
    /// </summary>
    static (List<ulong> hashes, int hitsTaken) Fight(Difficulty? difficulty, int frames)
    {
        using var game = new GameTestWorld(seed: 3);
        var hitsTaken = 0;
        VexaEvents.ShakeCameraSmall += (_, _) => hitsTaken++;
        VexaEvents.ShakeCameraBig += (_, _) => hitsTaken++;
        var world = game.World;
        GameScenes.Register(world);
        world.Graphics.SetScreenSize(1280, 720);
        world.Input.source = new Autopilot(world, null, seed: 3);
        if (difficulty is { } d) Difficulties.OverrideForRun(d);
        else Difficulties.Clear();
        world.Scenes.LoadNow(LevelScenes.NameOf(5));
        var hashes = new List<ulong>(frames);
        for (var i = 0; i < frames; i++)
        {
            game.Frames(1);
            var h = 14695981039346656037UL;
            void Add(float v)
            {
                h ^= BitConverter.SingleToUInt32Bits(v);
                h *= 1099511628211UL;
            }
            void AddAt(Vector3 p)
            {
                Add(p.X);
                Add(p.Y);
                Add(p.Z);
            }
            foreach (var o in world.Objects)
            {
                if (!o.activeInHierarchy) continue;
                if (o.GetComponent<HealthController>() is { } health)
                {
                    Add(health.health);
                    AddAt(o.transform.position);
                }
                else if (o.GetComponent<BulletController>() != null || o.GetComponent<EnemyMissileController>() != null) AddAt(o.transform.position);
            }
            hashes.Add(h);
        }
        return (hashes, hitsTaken);
    }

    [Fact]
    public void At_normal_a_fight_is_frame_for_frame_the_one_without_the_table_and_easy_is_not()
    {
        const int frames = 1800;
        var (without, hits) = Fight(null, frames);
        var (normal, _) = Fight(Difficulty.Normal, frames);
        var (easy, _) = Fight(Difficulty.Easy, frames);
        Assert.True(hits > 0, "the enemies' shots reach the helicopter in the fight");
        for (var i = 0; i < frames; i++)
            Assert.True(without[i] == normal[i], "the fights part at frame " + i);
        // The hash sees what the table changes: at Easy the same fight goes otherwise.
        Assert.Contains(easy.Select((h, i) => h != without[i]), parted => parted);
    }
}

/// <summary>Easy's double stock of missiles, where the helicopter is filled: at the level's start and on a continue.</summary>
public sealed class DifficultyMissileTests : IDisposable
{
    readonly GameTestWorld game = new(seed: 4);

    public void Dispose() => game.Dispose();

    // null: no difficulty applied at all, the rules' own numbers.
    [Theory]
    [InlineData(null, 1)]
    [InlineData(Difficulty.Easy, 2)]
    [InlineData(Difficulty.Normal, 1)]
    [InlineData(Difficulty.Hard, 1)]
    public void A_level_starts_and_a_continue_refills_with_the_difficulty_s_stock(Difficulty? difficulty, int times)
    {
        GameScenes.Register(game.World);
        if (difficulty is { } d) Difficulties.OverrideForRun(d);
        else Difficulties.Clear();
        game.World.Scenes.LoadNow(LevelScenes.NameOf(1));
        game.Frames(5);
        var hud = Vexa_InGameUiController.Static!;
        var own = HelicopterPrefabs.Lineup[0].missiles;
        Assert.Equal(own * times, hud.NumberOfMissiles);
        Assert.Equal((own * times).ToString(System.Globalization.CultureInfo.InvariantCulture), hud.MissileCountText!.text);

        hud.NumberOfMissiles = 3;
        hud.watchvedio!.GetComponent<WatchVideo>()!.afterWatchedVideo();
        Assert.Equal(WatchVideo.MissilesAfterContinue * times, hud.NumberOfMissiles);
    }
}
