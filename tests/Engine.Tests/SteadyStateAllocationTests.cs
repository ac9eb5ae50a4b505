/*
 * Measures that busy frames allocate no memory once everything is warm. Each test builds a lively
 * scene, runs it until its caches and buffers have filled, and then hands a frame action to
 * Allocations.SteadyState, which must report 0. Small components drive the scenes from inside
 * Update, so their own code counts too and must not allocate. Extra assertions prove the scene was
 * really active, since an idle one would pass for the wrong reason.
 */
using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Engine.Tests;

/// <summary>Busy frames of the interface and of particles allocate nothing once warm (physics has its own).</summary>
public class SteadyStateAllocationTests
{
    const float Dt = 1f / 30f;

    /// <summary>Gauges refilling, labels cycling through made texts, a slider moving, and the pointer circling and clicking.</summary>
    sealed class HudDriver : Component
    {
        public readonly List<Image> gauges = new();
        public readonly List<Text> labels = new();
        /// <summary>
        /// Must be filled before the first tick if there are labels: Update takes an index modulo
        /// its length, and an empty array would divide by zero.
        /// </summary>
        public string[] texts = [];
        public Slider? slider;
        public int clicks;
        int frame;

        protected internal override void Update()
        {
            frame++;
            for (var i = 0; i < gauges.Count; i++)
            {
                var g = gauges[i];
                // Gauges step by 0.05, 0.10 or 0.15 depending on i % 3, so they wrap to empty at
                // different frames.
                g.fillAmount = g.fillAmount >= 1f ? 0f : g.fillAmount + 0.05f * (1 + i % 3);
                g.color = i % 2 == 0 ? Color.green : new Color(1f, frame % 10 / 10f, 0f);
            }
            // A label moves to its next text every third frame. The strings are made beforehand,
            // because joining them here would allocate.
            for (var i = 0; i < labels.Count; i++) labels[i].text = texts[(frame / 3 + i) % texts.Length];
            if (slider != null) slider.value = frame % 50 / 50f;
            var a = frame * 0.2f;
            // The pointer follows an ellipse around the screen centre, one turn in about 31
            // frames, with the button held for three frames and released for three. That makes it
            // enter, press and leave buttons along the way.
            World.Input.FeedPointerPosition(new Vector2(640 + MathF.Cos(a) * 300, 360 + MathF.Sin(a) * 200));
            World.Input.FeedMouseButton(0, frame % 6 < 3);
        }
    }

    [Fact]
    public void A_busy_interface_and_its_draw_list_allocate_nothing_per_frame()
    {
        var world = new World(new WorldOptions { Seed = 3 });
        world.Graphics.SetScreenSize(1280, 720);
        var canvas = UiBuilder.Canvas(world, "HUD", withEventSystem: true);
        var overlay = UiBuilder.Canvas(world, "Overlay", 3);
        var driver = canvas.gameObject.AddComponent<HudDriver>();
        var sprite = new Sprite(new Texture2D(4, 4));
        for (var i = 0; i < 24; i++)
        {
            // Lays the 24 items out in six columns and four rows: i = 13 is column 1, row 2, at
            // (-300, 40).
            var pos = new Vector2(i % 6 * 200 - 500, i / 6 * 120 - 200);
            // Halving i first makes the even numbers 0, 2, 4 give fill methods 0, 1, 2, so the
            // gauges use three different ones.
            if (i % 2 == 0) driver.gauges.Add(UiBuilder.Gauge(canvas.transform, "Gauge" + i, new Vector2(0.5f), pos, new Vector2(90, 40), Color.green, (FillMethod)(i / 2 % 3)));
            else UiBuilder.Image(overlay.transform, "Icon" + i, new Vector2(0.5f), pos, new Vector2(60, 60), Color.white, sprite);
        }
        driver.texts = new string[12];
        for (var i = 0; i < driver.texts.Length; i++) driver.texts[i] = "Score " + i * 250 + " of a longer line that wraps";
        for (var i = 0; i < 10; i++)
            driver.labels.Add(UiBuilder.Text(canvas.transform, "Label" + i, new Vector2(0.5f), new Vector2(i * 120 - 540, 250), new Vector2(110, 60), "", 18));
        for (var i = 0; i < 4; i++)
            UiBuilder.Button(canvas.transform, "Button" + i, new Vector2(0.5f), new Vector2(i * 300 - 450, 0), new Vector2(280, 400), "Press " + i)
                .onClick.AddListener(() => driver.clicks++);
        driver.slider = UiBuilder.Slider(canvas.transform, "Slider", new Vector2(0.5f), new Vector2(0, -320), new Vector2(400, 20), Color.gray, Color.green, Color.white);
        void Frame()
        {
            world.Tick(Dt);
            _ = world.UI.BuildDrawList();
        }
        // Every text has been laid out once and every button clicked before the count starts.
        for (var i = 0; i < 60; i++) Frame();
        Assert.True(driver.clicks > 0, "the pointer clicks the buttons");

        Assert.Equal(0, Allocations.SteadyState(() => { for (var i = 0; i < 12; i++) Frame(); }));
        // Guards against a zero that only means nothing was drawn. It comes after the measurement
        // because ToArray allocates.
        Assert.NotEmpty(world.UI.BuildDrawList().Commands.ToArray());
    }

    /// <summary>Restarts its effect every few frames the way a pool reuses one (off and on again).</summary>
    sealed class Restarter : Component
    {
        public GameObject? effect;
        int frame;

        protected internal override void Update()
        {
            // Frames are counted only once an effect is set; every seventh Update then switches it
            // off and on.
            if (effect == null || ++frame % 7 != 0) return;
            effect.SetActive(false);
            effect.SetActive(true);
        }
    }

    [Fact]
    public void Emitting_restarted_and_moving_particle_systems_allocate_nothing_per_frame()
    {
        var world = new World(new WorldOptions { Seed = 4 });
        var backend = new HeadlessBackend(world, Dt);
        var cam = world.CreateObject("Camera").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 5, -20);
        var steady = world.CreateObject("Smoke").AddComponent<ParticleSystem>();
        steady.emissionRate = 120;
        steady.startLifetime = 1.5f;
        steady.sizeOverLifetime = new AnimationCurve(new Keyframe(0, 0.2f), new Keyframe(1, 1.5f));
        steady.colorOverLifetimeEnd = new Color(1, 1, 1, 0);
        steady.gravityModifier = -0.2f;
        var burstGo = world.CreateObject("Explosion");
        var burst = burstGo.AddComponent<ParticleSystem>();
        burst.loop = false;
        burst.duration = 0.2f;
        burst.emissionRate = 0;
        burst.burstCount = 60;
        burst.shape = ParticleShape.Sphere;
        world.CreateObject("Pool").AddComponent<Restarter>().effect = burstGo;
        var trail = world.CreateObject("Trail").AddComponent<ParticleSystem>();
        trail.simulationSpace = ParticleSystemSimulationSpace.Local;
        trail.emissionRate = 60;
        void Frame()
        {
            trail.transform.position = new Vector3(MathF.Sin(world.Time.time) * 5, 2, 0);
            backend.Loop.RunFrame();
        }
        // 90 frames are 3 s, twice the smoke's lifetime, so its count has settled near 120 * 1.5 =
        // 180 and its storage need not grow during the measurement.
        for (var i = 0; i < 90; i++) Frame();
        Assert.True(steady.particleCount > 100 && backend.Renderer.drawCalls >= 3, "the systems are live and drawn");

        // 14 frames contain two restarts of the explosion, so the cost of waking it is part of the
        // count.
        Assert.Equal(0, Allocations.SteadyState(() => { for (var i = 0; i < 14; i++) Frame(); }));
    }

    [Fact]
    public void A_pool_copy_of_a_particle_system_woken_for_the_first_time_allocates_nothing()
    {
        var world = new World(new WorldOptions { Seed = 4 });
        var template = world.CreateObject("Smoke");
        // The template is inactive before the component is added, so the copies made from it have
        // not woken until UseNext switches them on.
        template.SetActive(false);
        var smoke = template.AddComponent<ParticleSystem>();
        smoke.maxParticles = 300;
        smoke.emissionRate = 100;
        var pool = world.CreateObject("Pool");
        var copies = new List<GameObject>();
        for (var i = 0; i < 30; i++)
        {
            var copy = world.Instantiate(template);
            copy.transform.SetParent(pool.transform, true);
            copies.Add(copy);
        }
        var next = 0;
        // Takes a new copy per call, so each measured call is a first awakening and not the reuse
        // of a warmed one.
        void UseNext()
        {
            var copy = copies[next++];
            copy.SetActive(true);
            world.Tick(Dt);
            copy.SetActive(false);
        }
        // The first copy warms the code paths and shared storage outside the measurement; only
        // costs tied to a single copy could still show up.
        UseNext();
        Assert.True(copies[0].GetComponent<ParticleSystem>()!.particleCount == 0, "cleared when switched off");

        Assert.Equal(0, Allocations.SteadyState(UseNext, rounds: 10));
        // The pool must hold enough copies for the warm-up call and all measured ones; raise its
        // size if rounds grows.
        Assert.True(next <= copies.Count);
    }
}
