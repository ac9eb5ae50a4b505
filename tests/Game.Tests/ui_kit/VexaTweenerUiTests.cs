/*
 * Tests VexaTweener on canvas images, where it slides the rectangle's anchored position instead of
 * the world position. UiTween attaches the tweener through VexaTweener.Add, whose settings refresh
 * has already filled the rectangle, begin and finish when it returns, so some tests read them
 * before a frame has run. The others advance time, call OnValidate again, or add the component
 * directly to see the start step do the refresh.
 */
using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.UiKit;

public sealed class VexaTweenerUiTests : IDisposable
{
    readonly GameTestWorld game = new();
    readonly Canvas canvas;

    public VexaTweenerUiTests()
    {
        canvas = game.Canvas();
        game.Frames(4);
    }

    public void Dispose() => game.Dispose();

    VexaTweener UiTween(Vector2 anchored, Action<VexaTweener> settings)
    {
        var image = game.Image("Panel", canvas.transform, anchored);
        // A depth of 7 serves as a marker: the stored begin takes it over, the stored finish has
        // 0, and the slide must leave it alone.
        image.transform.localPosition = new Vector3(image.transform.localPosition.X, image.transform.localPosition.Y, 7f);
        return VexaTweener.Add(image.gameObject, t => { t.ease = Ease.Linear; settings(t); });
    }

    /// <summary>
    /// Begin is the anchored coordinate times its factor, with 100 standing in for a coordinate of
    /// 0. In the second row X is 30 × 2 = 60 and Y is 100 × 3 = 300.
    /// </summary>
    [Theory]
    [InlineData(0f, 50f, 1f, 1f, 100f, 50f)]      // a stored finish x of 0 begins at 100 × OutX
    [InlineData(30f, 0f, 2f, 3f, 60f, 300f)]
    [InlineData(-40f, 20f, 0.5f, 1f, -20f, 20f)]
    public void The_settings_refresh_stores_finish_from_the_anchored_position_and_begin_from_it(
        float ax, float ay, float outX, float outY, float bx, float by)
    {
        var t = UiTween(new Vector2(ax, ay), t => { t.OutX = outX; t.OutY = outY; });
        Assert.NotNull(t.rect);
        Assert.Equal(new Vector3(ax, ay, 0f), t.tweenFinish);
        Assert.Equal(new Vector3(bx, by, 7f), t.tweenBegin);
    }

    [Fact]
    public void A_ui_position_tween_starts_at_its_stored_begin_and_slides_its_anchored_position_to_finish()
    {
        var t = UiTween(new Vector2(0f, 50f), t => t.timetoFinishTween = 1f);
        game.Frames(1);
        // One frame of a slide that covers 100 units a second may already have passed, hence the
        // tolerance of 2.
        Assert.Equal(new Vector2(100f, 50f), t.rect!.anchoredPosition, new Vector2Tolerance(2f));

        game.Seconds(0.5f);
        Assert.Equal(new Vector2(50f, 50f), t.rect.anchoredPosition, new Vector2Tolerance(4f));
        game.Seconds(0.6f);
        Assert.Equal(new Vector2(0f, 50f), t.rect.anchoredPosition);
        Assert.Equal(7f, t.transform.localPosition.Z);
    }

    [Fact]
    public void A_refresh_after_the_first_enabling_keeps_the_stored_vectors_and_scale_tweens_drop_the_rectangle()
    {
        var t = UiTween(new Vector2(10f, 10f), _ => { });
        game.Frames(1);
        var begin = t.tweenBegin;
        // Had the refresh read this new position, begin would have moved to 300 as well.
        t.rect!.anchoredPosition = new Vector2(300f, 300f);
        t.OnValidate();
        Assert.Equal(begin, t.tweenBegin);

        t.selectedType = TweenerType.Scale;
        t.ScaleAmount = 0.5f;
        // Changing to Scale recomputes begin even after the first enabling, unlike the position
        // case above.
        t.OnValidate();
        Assert.Null(t.rect);
        Assert.Equal(t.transform.localScale * 0.5f, t.tweenBegin);
    }

    [Fact]
    public void A_scale_tween_given_a_ui_rectangle_directly_still_starts_and_grows_to_its_scale()
    {
        var image = game.Image("Punch", canvas.transform, new Vector2(40f, 0f));
        image.transform.localScale = new Vector3(2f);
        var errors = new List<string>();
        var thread = Environment.CurrentManagedThreadId;
        // Only this test's own lines: tests in parallel log on their own threads, into the same process log.
        void OnLog(bool error, string line) { if (error && Environment.CurrentManagedThreadId == thread) errors.Add(line); }
        // The log is shared by the whole process, so the handler must come off again in the
        // finally block, or it would outlive this test.
        Log.Written += OnLog;
        try
        {
            // Set up without the settings refresh, the rectangle given by hand: the start step's refresh drops it.
            var t = image.gameObject.AddComponent<VexaTweener>();
            t.selectedType = TweenerType.Scale;
            t.ScaleAmount = 0.5f;
            t.ease = Ease.Linear;
            t.rect = image.rectTransform;
            var done = 0;
            t.SceneCallbacks.Add(() => done++);

            game.Seconds(1.2f);
            Assert.Empty(errors);
            Assert.Null(t.rect);
            Assert.Equal(new Vector3(2f), t.transform.localScale);
            Assert.Equal(new Vector2(40f, 0f), image.rectTransform.anchoredPosition);
            Assert.Equal(1, done);
        }
        finally { Log.Written -= OnLog; }
    }

    sealed class Vector2Tolerance(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Nearness gives no usable hash, so a constant one keeps the rule that values counted as
        /// equal share a hash code.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
