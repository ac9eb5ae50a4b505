/*
 * Kills enemies of each kind and checks the effects, wrecks and camera shake that follow. Each
 * test places enemies on its own Battlefield, brings them down with Kill, which only deals hits,
 * and then runs frames so that effects, removal and shake can take place. Results are read from
 * the counters of KillEffects and KillShake and from the active effect objects that Showing finds
 * by name. The boss has its own test, because its blasts come as a chain over time and not at
 * once.
 */
using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Assets.Effects;
using RotorStrike.Game.Testing;
using RotorStrike.Game.Tests.Level;

namespace RotorStrike.Game.Tests.Foes;

/// <summary>Each kind of kill shows its own effects once, where it died, and jolts the camera by its own shake.</summary>
[Collection(GameTestWorld.CollectionName)]
public sealed class KillEffectsTests : IDisposable
{
    readonly Battlefield bf = new();

    public void Dispose() => bf.Dispose();

    /// <summary>
    /// Searches the world at each use, so it works only while a KillEffects exists there.
    /// </summary>
    KillEffects Kills => bf.World.FindObjectOfType<KillEffects>()!;

    /// <summary>The camera that carries the kill shake, where the helicopter would be.</summary>
    KillShake ShakeAt(Vector3 at)
    {
        var cam = bf.World.CreateObject("KillCam");
        // The position is set before the component is added. The distance from here to a kill
        // decides whether a small shake happens.
        cam.transform.position = at;
        return cam.AddComponent<KillShake>();
    }

    /// <summary>
    /// Deals bullet hits without running a frame, so callers must advance the game before they look
    /// for effects or removal.
    /// </summary>
    static void Kill(GameObject enemy)
    {
        var h = enemy.GetComponent<HealthController>()!;
        // Stops at zero health, whatever the kind can take. The cap of 200 keeps an enemy that
        // takes no damage from hanging the test.
        for (var i = 0; i < 200 && h.health > 0; i++) h.DecreaseHealthForPlayerBullet();
        // Hits in the moment before removal run the update again: still one kill.
        h.DecreaseHealthForPlayerBullet();
    }

    /// <summary>Active effects of one look, by their objects' names.</summary>
    List<GameObject> Showing(string look) =>
        bf.World.Objects.Where(o => o.name.StartsWith(look + "_", StringComparison.Ordinal) && o.activeSelf && o.GetComponent<KillFx>() != null).ToList();

    /// <summary>
    /// Each row gives the kind to place, the index of its counters in KillEffects, and the looks
    /// that must each show exactly once. The boss row lists none, which leaves its blasts to the
    /// chain test, but its counters and its big shake are still checked.
    /// </summary>
    public static TheoryData<string, KillKind, string[]> Kinds() => new()
    {
        { LevelKinds.Tanker, KillKind.Tanker, [KillLooks.Fireball, KillLooks.Slick] },
        { LevelKinds.Turret, KillKind.Turret, [KillLooks.Debris, KillLooks.Plume] },
        { LevelKinds.Launcher, KillKind.Launcher, [KillLooks.Debris, KillLooks.Plume] },
        { LevelKinds.Tower, KillKind.Tower, [KillLooks.Dust, KillLooks.Debris] },
        { LevelKinds.Ship, KillKind.Ship, [KillLooks.ShipFire] },
        { LevelKinds.Tank, KillKind.Tank, [KillLooks.CookOff, KillLooks.Plume] },
        { LevelKinds.Boss, KillKind.Boss, [] },
        { LevelKinds.Soldier, KillKind.Soldier, [KillLooks.Pop] },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_kill_shows_its_kinds_effects_once_where_it_died_and_a_small_shake_near_by(string kind, KillKind killKind, string[] looks)
    {
        var shake = ShakeAt(new Vector3(0, 20, 0));
        // About 37 units from the camera, the root of 12² + 18² + 30², or 38 for the ship at
        // height 0. That has to lie within KillShake.NearKill for the small shake to come.
        var enemy = bf.Place(new EnemySpec { Kind = kind, Position = new Vector3(12, kind == LevelKinds.Ship ? 0 : 2, 30) });
        // Records the two shake events into hits, which must stay empty: a kill may not raise
        // them.
        using var hits = new EventLog()
            .Listen("ShakeCameraSmall", () => VexaEvents.ShakeCameraSmall, v => VexaEvents.ShakeCameraSmall = v)
            .Listen("ShakeCameraBig", () => VexaEvents.ShakeCameraBig, v => VexaEvents.ShakeCameraBig = v);
        bf.Game.Frames(2);
        var at = enemy.transform.position; // movers have settled a little
        Kill(enemy);
        bf.Game.Frames(1);

        // The counter of this kind must be 1 and the sum over the kinds too, so no other kind was
        // counted and the extra hit in Kill did not count again.
        Assert.Equal(1, Kills.shown[(int)killKind]);
        Assert.Equal(1, Kills.shown.Sum());
        Assert.Equal(at, Kills.shownAt[(int)killKind]);
        foreach (var look in looks)
        {
            var fx = Assert.Single(Showing(look));
            // Compares X and Z only, so an effect may sit higher or lower than the enemy did.
            Assert.True(Vector2.Distance(new Vector2(fx.transform.position.X, fx.transform.position.Z), new Vector2(at.X, at.Z)) < 1f,
                $"{look} at {fx.transform.position}, the kill at {at}");
        }
        // The camera jolts by the kill's own shake; the hit shakes (overlay and vibration) stay for hits on the helicopter.
        Assert.Empty(hits.Lines);
        Assert.True(shake.shaking);
        if (killKind == KillKind.Boss) Assert.Equal((0, 1), (shake.smallShakes, shake.bigShakes));
        else Assert.Equal((1, 0), (shake.smallShakes, shake.bigShakes));

        // The wreck is in place at once, the enemy goes 0.1 s after its death, as before.
        Assert.NotNull(enemy.GetComponent<HealthController>()!.wreck);
        Assert.False(enemy.IsDestroyed);
        // With the frame run after the kill this makes three frames, enough for the 0.1 s delay.
        // The check before it shows that the enemy did not go too early.
        bf.Game.Frames(2);
        Assert.True(enemy.IsDestroyed);
        bf.Game.Seconds(3f);
        // Long after the removal the count is still one, so taking the enemy away is not a second
        // kill.
        Assert.Equal(1, Kills.shown.Sum());
        Assert.False(shake.shaking);
        // The shake has to hand the camera back unturned, or each kill would leave it a little
        // tilted.
        Assert.Equal(Quaternion.Identity, shake.transform.localRotation);
    }

    [Fact]
    public void A_kill_far_from_the_helicopter_does_not_shake_and_a_boss_shakes_wherever_it_falls()
    {
        var shake = ShakeAt(Vector3.Zero);
        // The camera is at the origin, so Z is the distance. The two towers stand 5 units outside
        // and inside the limit, and the boss at 150.
        var far = bf.Place(new EnemySpec { Kind = LevelKinds.Tower, Position = new Vector3(0, 0, KillShake.NearKill + 5f) });
        var near = bf.Place(new EnemySpec { Kind = LevelKinds.Tower, Position = new Vector3(0, 0, KillShake.NearKill - 5f) });
        var boss = bf.Place(new EnemySpec { Kind = LevelKinds.Boss, Position = new Vector3(0, 0, 150f) });
        bf.Game.Frames(2);
        // One kill at a time with a frame after each, so that a change in the counters belongs to
        // that kill. The counters add up: the last check expects the near tower's small shake and
        // the boss's big one.
        Kill(far);
        bf.Game.Frames(1);
        Assert.Equal((0, 0), (shake.smallShakes, shake.bigShakes));
        Kill(near);
        bf.Game.Frames(1);
        Assert.Equal((1, 0), (shake.smallShakes, shake.bigShakes));
        Kill(boss);
        bf.Game.Frames(1);
        Assert.Equal((1, 1), (shake.smallShakes, shake.bigShakes));
        // The big shake is at full strength and replaces the small one begun a frame earlier; the
        // two are not added.
        Assert.Equal(KillShake.BigDegrees, shake.currentStrength);
    }

    [Fact]
    public void A_boss_falls_in_a_chain_of_blasts_round_its_wreck_over_two_seconds_and_the_large_explosion_stays_once_a_second()
    {
        var at = new Vector3(-20, 0, 40);
        var boss = bf.Place(new EnemySpec { Kind = LevelKinds.Boss, Position = at });
        var tanker = bf.Place(new EnemySpec { Kind = LevelKinds.Tanker, Position = new Vector3(30, 0, 40) });
        // Gets past the level's first second, in which no large explosion is shown.
        bf.Game.Seconds(1.2f);
        // Read before the kill, because the boss and its collider are soon gone.
        var size = boss.GetComponent<BoxCollider>()!.size;
        Kill(boss);
        // A blast stays active for several frames, so each object is counted and timed only when
        // first seen. An object reused for a later blast would not count again, which makes the
        // count a lower bound.
        var seen = new HashSet<GameObject>();
        // NaN means that no blast has been seen yet.
        var first = float.NaN;
        var last = 0f;
        var start = bf.World.Time.levelTime;
        for (var f = 0; f < 90; f++)
        {
            bf.Game.Frames(1);
            if (f == 10) Kill(tanker); // a third of a second later: a second large explosion is not shown
            foreach (var blast in Showing(KillLooks.Blast))
            {
                if (!seen.Add(blast)) continue;
                var t = bf.World.Time.levelTime - start;
                if (float.IsNaN(first)) first = t;
                last = t;
                var d = blast.transform.position - at;
                // Each blast must lie within the boss's box: at most half its size to either side
                // in X and Z, and from the ground up to its height in Y. The 0.01 allows for
                // rounding.
                Assert.True(MathF.Abs(d.X) <= size.X * 0.5f + 0.01f && MathF.Abs(d.Z) <= size.Z * 0.5f + 0.01f && d.Y >= 0f && d.Y <= size.Y + 0.01f,
                    $"blast at {d} from the boss, its box {size}");
            }
        }
        Assert.True(seen.Count >= 6, $"{seen.Count} blasts");
        Assert.InRange(first, 0f, 0.2f);
        // The last new blast must come late but still within the chain's length, so blasts that
        // all went off at the start would fail.
        Assert.InRange(last, 1.4f, KillEffects.BossChainSeconds + 0.1f);
        // The wreck came at once and the boss went 0.1 s after its death; the large explosion of the effects manager
        // showed for the boss only.
        Assert.True(boss.IsDestroyed);
        Assert.Single(bf.Effects.DestructableFire!.AllObjects, o => o.activeSelf);
    }

    [Fact]
    public void Wrecks_settle_by_kind_a_tower_falls_a_turret_throws_its_top_and_a_ship_sinks()
    {
        var tower = bf.Place(new EnemySpec { Kind = LevelKinds.Tower, Position = new Vector3(0, 0, 20) });
        var turret = bf.Place(new EnemySpec { Kind = LevelKinds.Turret, Position = new Vector3(20, 0, 20) });
        var ship = bf.Place(new EnemySpec { Kind = LevelKinds.Ship, Position = new Vector3(-20, 0, 20) });
        bf.Game.Frames(2);
        Kill(tower);
        Kill(turret);
        Kill(ship);
        // No frame has run since the hits, so the wrecks must be made within the killing hit
        // itself.
        var towerWreck = tower.GetComponent<HealthController>()!.wreck!;
        var turretTop = Deep(turret.GetComponent<HealthController>()!.wreck!.transform, "RotateObject")!;
        var shipWreck = ship.GetComponent<HealthController>()!.wreck!;
        var standing = towerWreck.transform.Find("Wreckage")!;
        Assert.Equal(Quaternion.Identity, standing.localRotation);
        // Taken before any time passes; both the height of the throw and the landing distance are
        // measured from here.
        var topFrom = turretTop.position;
        bf.Game.Seconds(0.5f);
        Assert.True(turretTop.position.Y > topFrom.Y + 2f, $"top at {turretTop.position}, from {topFrom}");
        // The dot product of two rotations is the cosine of half the angle between them, so less
        // than 0.9999 means a turn of more than about 1.6 degrees.
        Assert.True(Quaternion.Dot(standing.localRotation, Quaternion.Identity) < 0.9999f, "the tower is falling");
        bf.Game.Seconds(2f);
        Assert.True(Vector3.Distance(turretTop.position, topFrom) > 2f, "the top landed clear of the turret");
        var shipFrom = new Vector3(-20, 0, 20);
        bf.Game.Seconds(5f);
        Assert.True(shipWreck.transform.position.Y < shipFrom.Y - 1.5f, $"ship wreck at {shipWreck.transform.position}");
        // The angle in degrees between the wreck's up axis and the vertical. Rounding can push the
        // dot product just past 1, where Acos gives NaN, hence the clamp.
        var lean = MathF.Acos(Math.Clamp(Vector3.Dot(shipWreck.transform.up, Vector3.UnitY), -1f, 1f)) * 180f / MathF.PI;
        Assert.InRange(lean, 8f, WreckMotion.ListDegrees + 8f);
    }

    [Fact]
    public void The_kill_effects_stay_within_their_particle_budget()
    {
        // The lower bound of 1 keeps the test from passing when there are no particles at all.
        Assert.InRange(Kills.MaxParticles, 1, KillEffects.ParticleBudget);
    }

    /// <summary>
    /// Searches depth first below t, not t itself, and returns the first child with the name, or
    /// null if there is none. Each child is compared before its own children are searched.
    /// </summary>
    static Transform? Deep(Transform t, string name)
    {
        for (var i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (c.name == name) return c;
            if (Deep(c, name) is { } found) return found;
        }
        return null;
    }
}
