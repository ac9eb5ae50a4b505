/*
 * Pins down how PoolManager hands out copies of a template: when it makes one, when it recycles
 * one, and when it refuses. MakePool builds a small world holding an inactive template and a pool,
 * and Next advances one frame before asking, because the pool grants by level time and refuses a
 * request that comes too soon. PooledProbe rides on each copy and counts enables and updates,
 * which tells a reactivated copy from one that kept running. The remaining tests cover copies
 * destroyed by other code, a missing template and prewarming.
 */
using RotorStrike.Engine;

namespace RotorStrike.Game.Tests;


/// <summary>Stands in for a bullet: counts its enables and frames so a takeover shows.</summary>
sealed class PooledProbe : Component
{
    public int Enables;
    public int Frames;
    protected override void OnEnable() => Enables++;
    protected override void Update() => Frames++;
}

public class PoolManagerTests
{
    /// <summary>
    /// About 33 ms, longer than the pool's interval, so one tick is enough for the next grant. The
    /// interval test below places that interval between 18 ms (four frames of 4.5 ms, refused) and
    /// 21 ms (three of 7 ms, granted).
    /// </summary>
    const float Dt = 1f / 30f;

    /// <summary>
    /// The template is switched off before the probe is added, so that the template itself is not a
    /// running bullet. Limit and name are set after AddComponent, so the pool must read them later
    /// than the moment it is added.
    /// </summary>
    static (World world, PoolManager pool) MakePool(int limit, string nameToAppend = "EnemyBullet")
    {
        var world = new World(new WorldOptions { Seed = 5 });
        var template = world.CreateObject("BulletTemplate");
        template.SetActive(false);
        template.AddComponent<PooledProbe>();
        var poolObj = world.CreateObject("EnemyBulletPool");
        poolObj.transform.position = new System.Numerics.Vector3(10, 0, 0);
        var pool = poolObj.AddComponent<PoolManager>();
        pool.Template = template;
        pool.NoOfObjectsToBeCreated = limit;
        pool.NameToAppend = nameToAppend;
        return (world, pool);
    }

    /// <summary>One granted request per frame (frames are longer than the throttle).</summary>
    static GameObject Next(World world, PoolManager pool)
    {
        world.Tick(Dt);
        var got = pool.GetBulletObject();
        Assert.NotNull(got);
        return got;
    }

    /// <summary>
    /// The pool holds limit - 1 copies, and request n returns index (n - 1) mod (limit - 1). With
    /// limit 30, request 58 gives 57 mod 29 = 28 and request 59 wraps to 0. With limit 2 there is
    /// one copy, so each request returns index 0.
    /// </summary>
    [Theory]
    // limit, request number (1-based), index of the copy it returns, copies made by then
    [InlineData(30, 1, 0, 1)]
    [InlineData(30, 29, 28, 29)]
    [InlineData(30, 30, 0, 29)]
    [InlineData(30, 31, 1, 29)]
    [InlineData(30, 58, 28, 29)]
    [InlineData(30, 59, 0, 29)]
    [InlineData(2, 1, 0, 1)]
    [InlineData(2, 2, 0, 1)]
    [InlineData(2, 5, 0, 1)]
    [InlineData(3, 3, 0, 2)]
    [InlineData(3, 4, 1, 2)]
    [InlineData(3, 5, 0, 2)]
    public void CopiesAreMadeLazilyUpToOneBelowTheLimitThenRecycledRoundRobin(int limit, int request, int copyIndex, int made)
    {
        var (world, pool) = MakePool(limit);
        GameObject? got = null;
        for (var i = 0; i < request; i++) got = Next(world, pool);

        Assert.Equal(made, pool.AllObjects.Count);
        Assert.Same(pool.AllObjects[copyIndex], got);
        Assert.Equal("EnemyBullet", got!.name);
        Assert.True(got.activeInHierarchy);
        Assert.Same(pool.transform, got.transform.parent);
    }

    [Fact]
    public void FirstRequestBelowTheIntervalAndSecondRequestInAFrameAreRefusedWithoutSideEffects()
    {
        var (world, pool) = MakePool(3);
        Assert.Null(pool.GetBulletObject()); // level time 0
        Assert.Empty(pool.AllObjects);

        // Recycling has begun: c0, c1 made, then c0 handed out again.
        Next(world, pool);
        Next(world, pool);
        Assert.Same(pool.AllObjects[0], Next(world, pool));
        Assert.Null(pool.GetBulletObject());
        Assert.Null(pool.GetBulletObject());

        // The refusals moved neither the index nor the throttle: the next frame gets c1.
        Assert.Same(pool.AllObjects[1], Next(world, pool));
    }

    [Theory]
    [InlineData(0.015f, 2)]
    [InlineData(0.007f, 3)]
    [InlineData(0.0045f, 5)]
    public void GrantsAtMostOneObjectPerIntervalOfLevelTime(float frame, int framesPerGrant)
    {
        var (world, pool) = MakePool(30);
        var granted = new List<int>();
        // Eight grants are expected in eight times the spacing: frames of 15 ms give one grant
        // every second frame, so 16 frames are run. The limit of 30 is well above the eight
        // grants, so no recycling mixes in.
        for (var f = 1; f <= 8 * framesPerGrant; f++)
        {
            world.Tick(frame);
            if (pool.GetBulletObject() != null) granted.Add(f);
        }
        for (var i = 1; i < granted.Count; i++) Assert.Equal(framesPerGrant, granted[i] - granted[i - 1]);
        Assert.Equal(8, granted.Count);
    }

    [Fact]
    public void ThrottleUsesLevelTimeSoAPausedGameGetsNothing()
    {
        var (world, pool) = MakePool(30);
        Next(world, pool);
        // Ticks still run at scale 0 but level time stands still, so the time since the last grant
        // never reaches the interval. The closing Next shows that requests are granted again once
        // time moves.
        world.Time.timeScale = 0;
        for (var i = 0; i < 5; i++)
        {
            world.Tick(Dt);
            Assert.Null(pool.GetBulletObject());
        }
        world.Time.timeScale = 1;
        Next(world, pool);
    }

    [Fact]
    public void RecycledCopyStillActiveKeepsRunningAndIsOnlyRenamed()
    {
        // A limit of 2 leaves a single copy, so the second request is bound to take over the one
        // still in use.
        var (world, pool) = MakePool(2, "PlayerBullet");
        var copy = Next(world, pool);
        var probe = copy.GetComponent<PooledProbe>()!;
        Assert.Equal(1, probe.Enables);
        copy.name = "changed by its user";
        world.RunFrames(3, Dt);
        var framesBefore = probe.Frames;

        Assert.Same(copy, Next(world, pool));
        Assert.Equal("PlayerBullet", copy.name);
        Assert.Equal(1, probe.Enables); // already active: no second enable
        // The count goes on from its earlier value, which shows the same probe lived through the
        // takeover.
        Assert.True(probe.Frames > framesBefore);
    }

    [Fact]
    public void RecycledCopyThatDeactivatedItselfIsReactivated()
    {
        var (world, pool) = MakePool(2);
        var copy = Next(world, pool);
        copy.SetActive(false);
        Assert.Same(copy, Next(world, pool));
        Assert.True(copy.activeSelf);
        // One enable from the first handout and one from the reactivation.
        Assert.Equal(2, copy.GetComponent<PooledProbe>()!.Enables);
    }

    [Theory]
    [InlineData(false)] // removed in an earlier frame
    [InlineData(true)]  // removal queued for the end of this frame
    public void CopyRemovedByOtherCodeIsReplacedInItsPlaceAndNeverHandedOut(bool sameFrame)
    {
        var (world, pool) = MakePool(3);
        var c0 = Next(world, pool);
        var c1 = Next(world, pool);

        // This tick gets the request past the throttle, so only the removal of c0 is under test.
        // Limit 3 means two copies, and the third request's turn falls on index 0, the one just
        // destroyed. Without the extra tick c0 is still only pending removal when the pool looks
        // at it.
        world.Tick(Dt);
        world.Destroy(c0);
        if (!sameFrame) world.Tick(Dt);
        var got = pool.GetBulletObject();

        Assert.NotNull(got);
        Assert.NotSame(c0, got);
        Assert.False(got.IsDestroyedOrPending);
        Assert.True(got.activeInHierarchy);
        Assert.Equal("EnemyBullet", got.name);
        Assert.Same(got, pool.AllObjects[0]);
        Assert.Equal(2, pool.AllObjects.Count);

        // The cycle goes on in its order: c1, then the replacement.
        Assert.Same(c1, Next(world, pool));
        Assert.Same(got, Next(world, pool));
        // Lets any queued removal run, to show that it does not take the replacement with it.
        world.Tick(Dt);
        Assert.False(got.IsDestroyed);
    }

    [Fact]
    public void MissingTemplateYieldsNoneAndLogs()
    {
        var (world, pool) = MakePool(3);
        world.Destroy(pool.Template);
        var errors = new List<string>();
        var thread = Environment.CurrentManagedThreadId;
        // Only this test's own lines: tests in parallel log on their own threads, into the same process log.
        void OnLog(bool error, string line) { if (error && Environment.CurrentManagedThreadId == thread) errors.Add(line); }
        Log.Written += OnLog;
        try
        {
            // Guns ask every frame: the fault is told once, not fifty times a second.
            for (var i = 0; i < 5; i++)
            {
                world.Tick(Dt);
                Assert.Null(pool.GetBulletObject());
            }
        }
        finally { Log.Written -= OnLog; }
        Assert.Empty(pool.AllObjects);
        Assert.Single(errors, l => l.Contains("PoolManager EnemyBulletPool has no template", StringComparison.Ordinal));
    }

    [Fact]
    public void APrewarmedPoolHandsOutTheSameCopiesInTheSameOrderAndMakesNoneLater()
    {
        var (lazyWorld, lazy) = MakePool(5);
        var (warmWorld, warm) = MakePool(5);
        // Limit 5 gives four copies made in advance and left inactive; each is switched on only
        // when handed out.
        warm.Prewarm();
        Assert.Equal(4, warm.AllObjects.Count);
        Assert.All(warm.AllObjects, o => Assert.False(o.activeSelf));
        // Taken after the prewarm, so any object created by a later request would raise the count.
        var objects = warmWorld.Objects.Count;
        // Eleven requests over four copies go round twice and end on index 2, so both first
        // handouts and recycling are compared with the lazy pool.
        for (var i = 0; i < 11; i++)
        {
            var a = Next(lazyWorld, lazy);
            var b = Next(warmWorld, warm);
            Assert.Equal(lazy.AllObjects.IndexOf(a), warm.AllObjects.IndexOf(b));
            Assert.Equal("EnemyBullet", b.name);
            Assert.True(b.activeSelf);
        }
        Assert.Equal(objects, warmWorld.Objects.Count);
        // Prewarming a pool that is already full must add nothing.
        warm.Prewarm();
        Assert.Equal(4, warm.AllObjects.Count);
    }
}
