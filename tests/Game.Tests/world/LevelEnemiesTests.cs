/*
 * Builds the enemies of the level files and checks that they work in play. The first class
 * generates each level's terrain, places its enemies by spec on a Battlefield, lets eight seconds
 * pass and then checks health, height, driving and firing, with any error logged on its thread
 * counting as a failure. The second loads one level through LevelBuilder and destroys the guards
 * of an area one by one to see when it opens.
 */
using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Assets.Terrain;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Foes;

/// <summary>Every enemy of every level file, built from its spec, settles, fires and drives where it should.</summary>
public sealed class LevelEnemiesTests
{
    /// <summary>
    /// Level numbers start at 1 and run up to and including Count, so a level added there is tested
    /// without a change here.
    /// </summary>
    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        for (var n = 1; n <= LevelScenes.Count; n++) data.Add(LevelScenes.NameOf(n));
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryEnemyOfTheLevelBecomesAWorkingEnemy(string level)
    {
        var file = LevelFiles.Load(LevelFiles.PathOf(level));
        using var field = new Battlefield();
        var errors = new List<string>();
        var thread = Environment.CurrentManagedThreadId;
        // Only this test's own lines: tests in parallel log on their own threads, into the same process log.
        void Written(bool error, string line) { if (error && Environment.CurrentManagedThreadId == thread) lock (errors) errors.Add(line); }
        // The log is shared by the whole process, so this handler has to come off again in the
        // finally block even when a check fails.
        Log.Written += Written;
        try
        {
            var data = TerrainGenerator.Generate(file.Terrain);
            var t = field.World.CreateObject("Terrain");
            t.tag = "Terrain";
            // The collider gets its shape from the same data that the height checks below sample,
            // so both speak of one terrain.
            data.ApplyTo(t.AddComponent<TerrainCollider>());
            var water = field.World.CreateObject("Water");
            water.tag = "Water";
            water.transform.position = new Vector3(0, data.seaLevel, 0);
            // The start altitude counts from the ground, so the ground height at the start point
            // is added to it.
            var heli = field.Helicopter(new Vector3(file.Start.X, LevelBuilder.Ground(data, file.Start.X, file.Start.Z) + file.Start.Altitude, file.Start.Z));
            heli.health = 1e9f;

            var placed = new List<(EnemyEntry entry, GameObject go)>();
            foreach (var e in file.Enemies)
            {
                // The height for a spec depends on the kind: sea level for those on water, the
                // ground at x, z for the others.
                var spec = EnemySpec.From(e, (x, z) => LevelKinds.OnWater(e.Kind) ? data.seaLevel : LevelBuilder.Ground(data, x, z));
                placed.Add((e, field.Place(spec)));
            }
            field.Game.Seconds(8f);

            Assert.Empty(errors);
            foreach (var (e, go) in placed)
            {
                Assert.False(go.IsDestroyedOrPending, e.Kind + " at " + e.X + ", " + e.Z + " is gone");
                var health = go.GetComponent<HealthController>()!;
                Assert.Equal(1f, health.health);
                if (go.GetComponent<GunController>() is { } gun) Assert.NotNull(gun.BulletPool);
                // Enemies without a mover are done here; the checks below are about position and
                // driving.
                if (go.GetComponent<EnemyMover>() is not { } mover) continue;
                var p = go.transform.position;
                if (LevelKinds.OnWater(e.Kind))
                {
                    Assert.Equal(data.seaLevel + 0.9f, p.Y, 2);
                    // A NaN height passes as open water, just as ground below sea level does.
                    var floor = data.SampleHeight(p.X, p.Z);
                    Assert.True(float.IsNaN(floor) || floor < data.seaLevel, "ship aground at " + p);
                }
                else Assert.True(MathF.Abs(p.Y - data.SampleHeight(p.X, p.Z)) <= 0.5f, e.Kind + " off the ground at " + p);
                // Only an enemy with at least one waypoint has to be driving; null and empty lists
                // are skipped.
                if (e.Waypoints is { Length: > 0 }) Assert.True(mover.isDriving);
            }
            // A level in which no turret fires bullets passes with an empty bullet pool.
            Assert.True(field.Bullets.AllObjects.Count > 0 || !placed.Exists(x => x.go.GetComponent<TurretController>() is { isbullet: true }), "nobody fired");
        }
        finally
        {
            Log.Written -= Written;
        }
    }
}

/// <summary>The enemies as the level builder puts them into a real level scene.</summary>
public sealed class BuiltLevelTests : IDisposable
{
    readonly GameTestWorld game = new(seed: 3);

    public void Dispose() => game.Dispose();

    [Fact]
    public void AGuardedDetectAreaOpensOnceBothItsGuardsAreDestroyed()
    {
        const string scene = "Level06";
        LevelBuilder.Built? built = null;
        // The callback runs when the scene loads and keeps the build result, so built is set only
        // after LoadNow.
        game.World.Scenes.Register(scene, w => built = LevelBuilder.Build(w, LevelFiles.Load(LevelFiles.PathOf(scene))));
        game.World.Scenes.LoadNow(scene);
        game.Frames(2);
        VexaEvents.OnGameStart?.Invoke(null, null);
        game.Frames(2);
        var file = built!.file;
        var area = built.areas[0];
        Assert.False(area.activeSelf);
        var guards = file.Areas[0].Guards;
        for (var g = 0; g < guards.Length; g++)
        {
            // Guards are named by enemy id, and built.enemies follows the order of file.Enemies,
            // so the index found in one serves for the other.
            var i = Array.FindIndex(file.Enemies, e => e.Id == guards[g]);
            var health = built.enemies[i].GetComponent<HealthController>()!;
            for (var k = 0; k < 30; k++) health.DecreaseHealthForPlayerBullet();
            game.Seconds(0.3f);
            // Checked after each guard: with two guards the area must still be closed after the
            // first and open after the second.
            Assert.Equal(g == guards.Length - 1, area.activeSelf);
        }
        // The other area must stay closed, since its own guards were not touched.
        Assert.False(built.areas[1].activeSelf);
    }
}
