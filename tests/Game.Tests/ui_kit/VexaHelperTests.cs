/*
 * Tests VexaHelper's delayed callback, random helpers and Remap. The callback is a coroutine, so a
 * Host component runs it and the tests count frames. The random tests rely on the world being
 * seeded with 7: a second Rng with that seed repeats the same draws and predicts each result. Any
 * extra or reordered draw in a helper would therefore break them, even if its results were just as
 * random.
 */
using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.UiKit;

public sealed class VexaHelperTests : IDisposable
{
    readonly GameTestWorld game = new(seed: 7);

    public void Dispose() => game.Dispose();

    /// <summary>
    /// An empty component whose only use is to own coroutines, which end when its object goes
    /// inactive.
    /// </summary>
    sealed class Host : Component { }

    [Theory]
    [InlineData(0f, 1)]        // never in the frame it was started
    [InlineData(0.5f, 15)]     // 0.5 s at 30 frames per second
    public void Wait_then_callback_calls_once_after_the_wait_and_never_in_the_starting_frame(float wait, int frames)
    {
        var host = game.Spawn<Host>();
        game.Frames(1);
        var calls = 0;
        var startFrame = game.World.Time.frameCount;
        var calledIn = -1;
        host.StartCoroutine(VexaHelper.waitThenCallback(wait, () => { calls++; calledIn = game.World.Time.frameCount; }));
        Assert.Equal(0, calls);

        // The five extra frames would expose a second call, and the recorded frame number shows
        // that the single call came neither early nor late.
        game.Frames(frames + 5);
        Assert.Equal(1, calls);
        Assert.Equal(startFrame + frames, calledIn);
    }

    [Fact]
    public void Wait_then_callback_waits_game_time_and_is_dropped_with_its_object()
    {
        var paused = game.Spawn<Host>();
        var dropped = game.Spawn<Host>();
        game.Frames(1);
        var calls = new List<string>();
        paused.StartCoroutine(VexaHelper.waitThenCallback(0.2f, () => calls.Add("paused")));
        dropped.StartCoroutine(VexaHelper.waitThenCallback(0.2f, () => calls.Add("dropped")));
        // Deactivating the object drops its coroutine. It is activated again later to show that
        // the wait does not resume.
        dropped.gameObject.SetActive(false);

        game.World.Time.timeScale = 0f;
        game.Seconds(1f);
        Assert.Empty(calls);

        game.World.Time.timeScale = 1f;
        dropped.gameObject.SetActive(true);
        game.Seconds(0.3f);
        Assert.Equal(new[] { "paused" }, calls);
    }

    [Fact]
    public void Randomize_list_is_the_forward_shuffle_of_the_world_random_source()
    {
        var list = new List<int> { 0, 1, 2, 3, 4, 5, 6, 7 };
        var expected = list.ToArray();
        var twin = new Rng(7);
        for (var i = 0; i < expected.Length; i++)
        {
            // The upper bound is exclusive, since an index equal to the length would be out of
            // range. Drawing from i upwards leaves earlier places settled and lets an item stay
            // where it is.
            var r = twin.Range(i, expected.Length);
            (expected[i], expected[r]) = (expected[r], expected[i]);
        }

        VexaHelper.randomizeList(list);
        Assert.Equal(expected, list);

        var empty = new List<int>();
        VexaHelper.randomizeList(empty);
        Assert.Empty(empty);
    }

    [Fact]
    public void Random_index_stays_inside_the_array_and_is_zero_for_an_empty_one()
    {
        var items = new[] { "a", "b", "c" };
        var seen = new HashSet<int>();
        // 200 draws over three items make a missing index practically impossible, and the fixed
        // seed makes the outcome repeatable.
        for (var i = 0; i < 200; i++) seen.Add(VexaHelper.GetRandomNumberFromArray(items));
        Assert.Equal(new[] { 0, 1, 2 }, seen.Order());
        Assert.Equal(0, VexaHelper.GetRandomNumberFromArray(Array.Empty<string>()));
    }

    /// <summary>
    /// The box centre is scaled by the local scale and moved by the local position, giving (7, 2,
    /// -3). Half the extent, (3, 0, 2), then yields x from 4 to 10, y fixed at 2 and z from -5 to
    /// -1. Using the parent's transform would put the points in the thousands.
    /// </summary>
    [Fact]
    public void Random_box_points_use_the_local_scale_and_position_but_not_the_parent()
    {
        var parent = game.World.CreateObject("Area");
        parent.transform.position = new Vector3(1000, 1000, 1000);
        parent.transform.localScale = new Vector3(10, 10, 10);
        var go = game.World.CreateObject("Spawn", parent.transform);
        go.transform.localPosition = new Vector3(5, 0, -5);
        go.transform.localScale = new Vector3(2, 1, 4);
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = new Vector3(1, 2, 0.5f);
        box.size = new Vector3(3, 0, 1);

        // The twin must draw x, y and z in the helper's order, including the y range of no width.
        var twin = new Rng(7);
        for (var i = 0; i < 50; i++)
        {
            var p = VexaHelper.GetRandomPointInBoxCollider(box);
            // centre (2, 2, 2) + (5, 0, -5); extent (6, 0, 4)
            var expected = new Vector3(twin.Range(4f, 10f), twin.Range(2f, 2f), twin.Range(-5f, -1f));
            Assert.Equal(expected, p);
            Assert.InRange(p.X, 4f, 10f);
            Assert.InRange(p.Z, -5f, -1f);
        }
    }

    /// <summary>
    /// In the falling case 5 lies halfway from 10 to 0, as (5 - 10) / (0 - 10) = 0.5, which gives
    /// 50. In the unclamped case 2 is twice the source range, so 10 + 2 * 10 = 30.
    /// </summary>
    [Theory]
    [InlineData(0.45f, 0f, 0.9f, 0f, 1f, 0.5f)]
    [InlineData(2f, 0f, 1f, 10f, 20f, 30f)]      // not clamped
    [InlineData(5f, 10f, 0f, 0f, 100f, 50f)]     // falling source range
    public void Remap_is_linear_and_unclamped(float v, float f1, float t1, float f2, float t2, float expected) =>
        Assert.Equal(expected, v.Remap(f1, t1, f2, t2), 5);

    /// <summary>
    /// The source span is zero, so (1 - 2) / 0 gives minus infinity rather than an exception.
    /// Callers must keep the two ends apart.
    /// </summary>
    [Fact]
    public void Remap_over_an_empty_range_is_not_finite() =>
        Assert.False(float.IsFinite(1f.Remap(2f, 2f, 0f, 1f)));
}
