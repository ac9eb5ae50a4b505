/*
 * Times a crowded interface with no window: Setup builds two canvases, and each Frame ticks the
 * world once and then builds the interface draw list. Wander feeds scripted pointer and key input,
 * while Driver changes gauges, labels and the slider from its Update. Both count their own calls
 * instead of reading a clock, so the load follows the same sequence on each run. Setup has to run
 * before Frame, because it creates the world that Frame uses.
 */
using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Benchmarks;

/// <summary>
/// A busy HUD: 120 images (a third of them gauges refilling every frame, some radial), 40 labels cycling
/// through cached texts, sliders, buttons and a dragged knob, with the pointer circling and clicking, the
/// arrows tilting, and the draw list built every frame. Should allocate nothing per frame.
/// </summary>
public sealed class UiFrameBench : IFrameBenchmark
{
    /// <summary>Moves the pointer in a circle, presses every 12 frames, holds an arrow key in bursts.</summary>
    sealed class Wander : IInputSource
    {
        int n;

        public void Poll(RotorStrike.Engine.Input input)
        {
            n++;
            var a = n * 0.05f;
            // An ellipse about the middle of the 1280x720 screen; at 0.05 radians a poll, one turn
            // takes about 126 polls.
            input.FeedPointerPosition(new Vector2(640 + MathF.Cos(a) * 300, 360 + MathF.Sin(a) * 200));
            input.FeedMouseButton(0, n % 12 < 6);
            input.FeedKey(Key.Right, n % 40 < 20);
            input.FeedKey(Key.Enter, n % 50 == 0);
        }
    }

    sealed class Driver : Component
    {
        public readonly List<Image> gauges = new();
        public readonly List<Text> labels = new();
        public string[] texts = [];
        public Slider? slider;
        int frame;

        protected internal override void Update()
        {
            frame++;
            for (var i = 0; i < gauges.Count; i++)
            {
                var g = gauges[i];
                // Steps are 0.01, 0.02 or 0.03 by index, so the gauges drift apart; one that has
                // reached 1 restarts from 0 on the next update.
                g.fillAmount = g.fillAmount >= 1f ? 0f : g.fillAmount + 0.01f * (1 + i % 3);
            }
            // Texts advance every 5 frames, shifted by label index: at frame 12, label 19 shows
            // entry (2 + 19) % 20 = 1. Picking from ready strings keeps string building out of the
            // timed frame.
            for (var i = 0; i < labels.Count; i++) labels[i].text = texts[(frame / 5 + i) % texts.Length];
            if (slider != null) slider.value = (frame % 100) / 100f;
            // Both results are dropped; the reads are here so their cost counts in the frame.
            _ = World.Input.GetAxis("Horizontal2");
            _ = World.Input.acceleration;
        }
    }

    World world = null!;
    int vertices;

    public string Name => "ui";

    public void Setup()
    {
        world = new World(new WorldOptions { Seed = 9 });
        world.Graphics.SetScreenSize(1280, 720);
        world.Input.source = new Wander();
        var canvas = UiBuilder.Canvas(world, "HUD", withEventSystem: true);
        var overlay = UiBuilder.Canvas(world, "Overlay", 5);
        var driver = canvas.gameObject.AddComponent<Driver>();
        var tex = new Texture2D(8, 8);
        var sprite = new Sprite(tex);
        for (var i = 0; i < 120; i++)
        {
            var parent = i % 4 == 0 ? overlay.transform : canvas.transform;
            // Twelve columns and ten rows around the centre: image 25 is column 1, row 2, at
            // (-450, -150).
            var pos = new Vector2(i % 12 * 100 - 550, i / 12 * 60 - 270);
            if (i % 3 == 0)
            {
                var g = UiBuilder.Gauge(parent, "Gauge" + i, new Vector2(0.5f), pos, new Vector2(80, 40), Color.green,
                    (FillMethod)(i % 3 == 0 ? i / 3 % 3 : 0), 0, 0.5f);
                driver.gauges.Add(g);
            }
            else
            {
                UiBuilder.Image(parent, "Image" + i, new Vector2(0.5f), pos, new Vector2(80, 40), Color.white, i % 2 == 0 ? sprite : null);
            }
        }
        // Filled before the first frame runs, since Driver takes a remainder by this array's
        // length once there are labels.
        driver.texts = new string[20];
        for (var i = 0; i < driver.texts.Length; i++) driver.texts[i] = "Score " + i * 100 + " and a few more words to wrap";
        for (var i = 0; i < 40; i++)
            driver.labels.Add(UiBuilder.Text(canvas.transform, "Label" + i, new Vector2(0.5f), new Vector2(i % 8 * 150 - 525, i / 8 * 100 - 200), new Vector2(140, 60), "", 18));
        for (var i = 0; i < 6; i++)
            UiBuilder.Button(canvas.transform, "Button" + i, new Vector2(0.5f), new Vector2(i * 160 - 400, 300), new Vector2(140, 40), "Press " + i)
                .onClick.AddListener(() => vertices++);
        driver.slider = UiBuilder.Slider(canvas.transform, "Slider", new Vector2(0.5f), new Vector2(0, -320), new Vector2(400, 20), Color.gray, Color.green, Color.white);
        world.RunFrames(10, 1f / 30f);
    }

    public void Frame()
    {
        // The tick comes first, so the draw list has this frame's changes to rebuild.
        world.Tick(1f / 30f);
        vertices += world.UI.BuildDrawList().Vertices.Length;
    }
}
