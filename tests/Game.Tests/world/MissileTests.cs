/*
 * Flies homing and ballistic missiles and checks their path, their end and the events they raise.
 * Homing missiles come from a launcher or straight from the pool, and HeadingProbe watches their
 * turning at each physics step. Ballistic ones are created from a template and launched by a
 * direct call. A missile that has ended is inactive and back at the origin, so tests take its last
 * position from the event or record it while it flies.
 */
using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Foes;

/// <summary>Records the heading of the missiles in flight at every physics step.</summary>
sealed class HeadingProbe : Component
{
    /// <summary>
    /// Must be set before the first physics step, since FixedUpdate reads it without a null check.
    /// </summary>
    public PoolManager pool = null!;
    public float maxTurn;
    /// <summary>
    /// Counts compared pairs of headings, not physics steps: a missile's first step in flight has
    /// nothing to compare with.
    /// </summary>
    public int steps;
    readonly Dictionary<GameObject, Vector3> last = new();

    protected override void FixedUpdate()
    {
        foreach (var m in pool.AllObjects)
        {
            // A missile that is not flying is forgotten, or its next launch from the pool would be
            // compared with the old heading and count as one huge turn.
            if (!m.activeSelf || !m.GetComponent<EnemyMissileController>()!.isFlying) { last.Remove(m); continue; }
            var f = m.transform.forward;
            if (last.TryGetValue(m, out var before))
            {
                maxTurn = MathF.Max(maxTurn, Mathx.Angle(before, f));
                steps++;
            }
            last[m] = f;
        }
    }
}

public sealed class MissileTests : IDisposable
{
    readonly Battlefield field = new();

    public void Dispose() => field.Dispose();

    [Fact]
    public void HomingMissileFollowsAMovingHelicopterWithinItsTurnLimitAndHitsIt()
    {
        var hits = new List<Vector3>();
        void Hit(object? s, EventArgs? a) => hits.Add((Vector3)s!);
        EnemyMissileController.OnEnemyMissileHit += Hit;
        var selfs = 0;
        void Self(object? s, EventArgs? a) => selfs++;
        EnemyMissileController.OnEnemyMissileSelfExplode += Self;

        var heli = field.Helicopter(new Vector3(-60, 35, 70), new Vector3(14, 0, 0));
        var launcher = field.Place(new EnemySpec { Kind = LevelKinds.Launcher, Range = 150, FireRate = 2.5f });
        var probe = field.World.CreateObject("Probe").AddComponent<HeadingProbe>();
        probe.pool = field.Missiles;
        field.Game.Until(() => hits.Count > 0, "the missile hit", 200);
        // The launcher's FireRate is 2.5, so a hit before 2.5 s would mean that it fired too
        // early.
        Assert.InRange(field.World.Time.levelTime, 2.5f, 5f);

        Assert.Single(field.Missiles.AllObjects);
        // Makes sure that the largest turn rests on enough samples.
        Assert.True(probe.steps > 20);
        var turn = field.Missiles.AllObjects[0].GetComponent<EnemyMissileController>()!.turn;
        // At least 3 shows that the missile really steered; the upper end is its own turn limit
        // with a little room for rounding.
        Assert.InRange(probe.maxTurn, 3f, turn + 0.05f);
        Assert.True(Vector3.Distance(hits[0], heli.transform.position) < 4f, "hit at " + hits[0] + ", helicopter at " + heli.transform.position);
        Assert.Equal(0, selfs);
        Assert.Equal(0.9f, heli.health, 5); // the pool's name ends in 5: 0.02 × 5
        Assert.False(field.Missiles.AllObjects[0].activeSelf);
        Assert.Equal(Vector3.Zero, field.Missiles.AllObjects[0].transform.position);
        Assert.NotNull(launcher);
    }

    [Fact]
    public void HomingMissileHitsTheGamesOwnHelicopter()
    {
        var hits = 0;
        void Hit(object? s, EventArgs? a) => hits++;
        EnemyMissileController.OnEnemyMissileHit += Hit;
        var heli = field.RealHelicopter(new Vector3(-40, 30, 60));
        field.Place(new EnemySpec { Kind = LevelKinds.Launcher, Range = 150, FireRate = 1f });
        field.Game.Until(() => hits > 0, "the missile hit", 150);
        Assert.Equal(0.9f, heli.health, 5);
    }

    [Fact]
    public void HomingMissileWithItsOnlyTargetBehindItFliesStraightOnAndExplodesByItselfWithinSevenSeconds()
    {
        var selfs = new List<Vector3>();
        void Self(object? s, EventArgs? a) => selfs.Add((Vector3)s!);
        EnemyMissileController.OnEnemyMissileSelfExplode += Self;
        EnemyMissileController.OnEnemyMissileHit += (_, _) => { };

        field.Helicopter(new Vector3(0, 30, -80)).health = 1e9f;
        field.Game.Frames(2);
        var missile = field.Missiles.GetBulletObject()!;
        // Identity faces +z while the helicopter is at z = -80, so the only target is behind. The
        // pose is set before StartMissile, which begins the flight from it.
        missile.transform.SetPositionAndRotation(new Vector3(0, 200, 0), Quaternion.Identity);
        var c = missile.GetComponent<EnemyMissileController>()!;
        c.StartMissile();
        var launched = field.World.Time.levelTime;
        Vector3 lastPos = missile.transform.position;
        // The position is kept only while the missile is active, because it is moved when put away
        // and the end of the flight would be lost.
        field.Game.Until(() => { if (missile.activeSelf) lastPos = missile.transform.position; return !missile.activeSelf; }, "self-explosion", 240);
        var life = field.World.Time.levelTime - launched;
        Assert.InRange(life, 5f, 7.05f);
        Assert.Null(c.target);
        Assert.Single(selfs);
        // Going 1000 units in at most 7.05 s takes an average of over 140 units a second, so it
        // must have gained speed and not turned back.
        Assert.True(lastPos.Z > 1000f, "it should have sped off along +z, ended at " + lastPos);
        Assert.InRange(MathF.Abs(lastPos.X), 0f, 1f);
    }

    [Fact]
    public void BallisticMissileCrestsAndComesDownOnItsTargetWithoutAnyEvent()
    {
        var events = 0;
        void Any(object? s, EventArgs? a) => events++;
        MissileController.OnCollisionPlayerMissile += Any;
        var target = field.World.CreateObject("Target");
        // The launch call gets only a position and a rotation, so the missile has to find its
        // target by this tag.
        target.tag = "EnemyShootTarget";
        target.transform.position = new Vector3(0, 0, 100);
        var missile = field.World.Instantiate(field.Prefabs.BallisticTemplate());
        var c = missile.GetComponent<MissileController>()!;
        c.GoEnemyMissile(Vector3.Zero, Quaternion.Identity);

        var apex = 0f;
        var last = Vector3.Zero;
        var frames = 0;
        // The cap lets a missile that never ends fail the checks below instead of hanging the
        // test. The position is read before each frame, so last is where it was still in flight.
        while (missile.activeSelf && frames < 200)
        {
            last = missile.transform.position;
            apex = MathF.Max(apex, last.Y);
            field.Game.Frames(1);
            frames++;
        }
        // 45° and g = 9.8 over 100 m: v² = 980, so the crest is v² sin²45° / 2g = 25 m and the flight 4.518 s.
        Assert.InRange(apex, 24f, 26f);
        Assert.True(Vector3.Distance(last, target.transform.position) <= 8f, "last seen at " + last);
        // The range starts below the full 4.518 s because the missile may end a little short of
        // its target.
        Assert.InRange(frames * GameTestWorld.FrameTime, 4.0f, 4.6f);
        Assert.Equal(0, events);
        Assert.Equal(Vector3.Zero, missile.transform.position);
    }

    [Fact]
    public void BallisticMissileLaunchedNextToItsTargetIsGoneAtItsNextFrame()
    {
        var target = field.World.CreateObject("Target");
        target.tag = "EnemyShootTarget";
        target.transform.position = new Vector3(0, 0, 4);
        var missile = field.World.Instantiate(field.Prefabs.BallisticTemplate());
        missile.GetComponent<MissileController>()!.GoEnemyMissile(Vector3.Zero, Quaternion.Identity);
        // Still active right after the launch: even 4 units from the target, it ends in the next
        // frame and not inside the launch call.
        Assert.True(missile.activeSelf);
        field.Game.Frames(1);
        Assert.False(missile.activeSelf);
    }
}
