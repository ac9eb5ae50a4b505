/*
 * Runs a frame loop whose clock moves by a fixed step, with several frames to a tick, and checks
 * what is handed to the renderer between ticks. `Loop` joins a world ticking 30 times a second to
 * a renderer; `Recorder` notes the matrices and camera pose of each frame, and small components
 * move, turn or displace objects during ticks. Drawing runs one tick behind: at fraction 0 a frame
 * shows the older of the last two poses and then moves towards the newer. The later tests cover
 * jumps, draw lists and particles, where that rule bends.
 */
using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Engine.Tests.Rendering;

/// <summary>Frames drawn between ticks: what the renderer is given, against where things stood at the last two ticks.</summary>
public class PresentationTests
{
    /// <summary>Moves and turns its object by a fixed amount every tick.</summary>
    sealed class Drift : Component
    {
        public Vector3 move;
        public float turnDegrees;

        protected internal override void Update()
        {
            transform.position += move;
            // The new turn is multiplied on the left, so it is about the world's Y axis whatever
            // way the object already faces.
            transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turnDegrees * Mathx.Deg2Rad) * transform.rotation;
        }
    }

    /// <summary>Keeps, for every drawn frame, the fraction and what it was told to draw the watched transforms with.</summary>
    sealed class Recorder(Camera camera, params Transform[] watched) : IRenderer
    {
        public readonly List<(float fraction, Matrix4x4[] matrices, Vector3 cameraAt, Quaternion cameraTurn)> frames = new();

        public (int width, int height) SurfaceSize => (1280, 720);

        public void Render(World world)
        {
            var m = new Matrix4x4[watched.Length];
            // Matrices are read during `Render`, since `DrawMatrix` answers for the fraction of
            // the frame being drawn.
            for (var i = 0; i < watched.Length; i++) m[i] = world.Graphics.DrawMatrix(watched[i]);
            frames.Add((world.Graphics.presentation.fraction, m, camera.cullPosition, camera.drawRotation));
        }
    }

    static GameObject Cube(World w, string name, Vector3 at, Transform? parent = null)
    {
        var go = w.CreateObject(name, parent);
        // Set after the parent is given, and as a world position, so `at` is no offset from the
        // parent.
        go.transform.position = at;
        go.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(Vector3.One);
        go.AddComponent<MeshRenderer>();
        return go;
    }

    static World NewWorld(out Camera camera)
    {
        var w = new World(new WorldOptions { Seed = 1 });
        w.Time.targetFrameRate = 30;
        camera = w.CreateObject("Camera").AddComponent<Camera>();
        return w;
    }

    /// <summary>
    /// The step decides the frames per tick: 1/120 s gives four at 30 ticks a second, 1/60 gives
    /// two and 1/30 gives one.
    /// </summary>
    static FrameLoop Loop(World w, IRenderer renderer, double frameSeconds) =>
        new(w, new SteppedClock(_ => frameSeconds), renderer) { ticksAtTargetRate = true, presentationRate = PresentationRate.Display };

    static void Near(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{what}: expected {expected}, drawn at {actual}");

    /// <summary>
    /// A quaternion and its negative are the same turn, hence the absolute value. The limit 0.99999
    /// lets through about half a degree.
    /// </summary>
    static void Near(Quaternion expected, Quaternion actual, string what) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"{what}: expected {expected}, drawn turned {actual}");

    [Fact]
    public void A_frame_between_ticks_draws_what_moved_at_its_fraction_between_the_two_ticks_poses()
    {
        var w = NewWorld(out var camera);
        var mover = Cube(w, "Mover", new Vector3(0, 0, 20));
        mover.AddComponent<Drift>().move = new Vector3(1.5f, 0, 0);
        mover.GetComponent<Drift>()!.turnDegrees = 12f;
        var rider = Cube(w, "Rider", new Vector3(0, 0, 23), mover.transform);
        var still = Cube(w, "Still", new Vector3(5, 1, 30));
        still.transform.localScale = new Vector3(2, 3, 4);
        camera.gameObject.AddComponent<Drift>().move = new Vector3(0, 0, 0.5f);
        var recorder = new Recorder(camera, mover.transform, rider.transform, still.transform);
        var loop = Loop(w, recorder, 1.0 / 120);
        var poses = new List<(Vector3 mover, Quaternion turn, Vector3 rider, Vector3 camera)>();
        // Notes the true poses as each tick ends, so the last two entries are the ones a following
        // frame lies between.
        loop.AfterTick = () => poses.Add((mover.transform.position, mover.transform.rotation, rider.transform.position, camera.transform.position));

        for (var f = 0; f < 40; f++)
        {
            loop.RunFrame();
            // Until two ticks have run there is no pair of poses to draw between.
            if (poses.Count < 2) continue;
            var (fraction, drawn, cameraAt, _) = recorder.frames[^1];
            var (a, b) = (poses[^2], poses[^1]);
            // With the mover at x = 1.5 and then 3, a fraction of 0.25 must draw it at 1.875.
            Near(Vector3.Lerp(a.mover, b.mover, fraction), drawn[0].Translation, "mover at " + fraction);
            Near(Quaternion.Slerp(a.turn, b.turn, fraction), Quaternion.CreateFromRotationMatrix(drawn[0]), "mover's turn at " + fraction);
            // The child must go straight between its own two world poses. Carried along by the
            // parent's half-made 12° turn, it would swing on an arc of radius 3 and stray some 16
            // mm from that line, far over the 1 mm `Near` allows.
            Near(Vector3.Lerp(a.rider, b.rider, fraction), drawn[1].Translation, "child at " + fraction);
            Near(Vector3.Lerp(a.camera, b.camera, fraction), cameraAt, "camera at " + fraction);
            // What has not moved must get its own matrix exactly, with no rounding from taking it
            // apart and rebuilding it, which the uneven scale would help to show.
            Assert.Equal(still.transform.localToWorldMatrix, drawn[2]);
        }
        // Rounded to two places so that tiny errors in the added frame times do not count as
        // further fractions.
        var seen = recorder.frames.Select(r => MathF.Round(r.fraction, 2)).Distinct().Order().ToArray();
        Assert.Equal([0f, 0.25f, 0.5f, 0.75f], seen);
    }

    [Fact]
    public void Once_a_tick_every_frame_draws_the_tick_itself()
    {
        var w = NewWorld(out var camera);
        var mover = Cube(w, "Mover", new Vector3(0, 0, 20));
        mover.AddComponent<Drift>().move = new Vector3(1.5f, 0, 0);
        var recorder = new Recorder(camera, mover.transform);
        var loop = Loop(w, recorder, 1.0 / 30);
        loop.presentationRate = PresentationRate.TickRate;
        for (var f = 0; f < 10; f++)
        {
            loop.RunFrame();
            Assert.Equal(mover.transform.localToWorldMatrix, recorder.frames[^1].matrices[0]);
        }
    }

    static readonly Dictionary<string, Action<GameObject>> Jumps = new()
    {
        ["placed 100 m away"] = go => go.transform.position += new Vector3(100, 0, 0),
        ["switched off and on again elsewhere, as a pool reuses a copy"] = go =>
        {
            go.SetActive(false);
            go.transform.position += new Vector3(3, 0, 0);
            go.SetActive(true);
        },
        ["turned about"] = go => go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) * go.transform.rotation,
    };

    /// <summary>
    /// Only the names go to xUnit, which can show them in its results; the test looks the action up
    /// again by name.
    /// </summary>
    public static TheoryData<string> JumpCases => new(Jumps.Keys);

    /// <summary>Does <c>jump</c> to its object in the tick whose number is <c>at</c>.</summary>
    sealed class JumpAt : Component
    {
        public int at;
        public Action<GameObject>? jump;

        protected internal override void Update()
        {
            // Runs inside the tick, so the jump falls between two recorded poses just as game code
            // would cause it.
            if (Time.frameCount == at) jump!(gameObject);
        }
    }

    [Theory]
    [MemberData(nameof(JumpCases))]
    public void What_appears_or_jumps_in_a_tick_is_drawn_where_it_is_not_swept_there(string name)
    {
        var jump = Jumps[name];
        var w = NewWorld(out var camera);
        var box = Cube(w, "Box", new Vector3(0, 0, 20));
        box.AddComponent<Drift>().move = new Vector3(0.2f, 0, 0);
        // On a holder that stays on, so switching the box off and on cannot stop the jump itself.
        var holder = w.CreateObject("Holder").AddComponent<JumpAt>();
        holder.at = 6;
        holder.jump = _ => jump(box);
        var recorder = new Recorder(camera, box.transform);
        var loop = Loop(w, recorder, 1.0 / 120);
        while (w.Time.frameCount < 6) loop.RunFrame();
        // The frame that ran tick 6 is followed by three more before the next tick, and each must
        // show the new place exactly.
        for (var f = 0; f < 3; f++)
        {
            loop.RunFrame();
            Assert.True(recorder.frames[^1].matrices[0] == box.transform.localToWorldMatrix, name + ": drawn between the old and the new place");
        }
        // From the next tick on it is swept again.
        while (w.Time.frameCount < 8) loop.RunFrame();
        // One frame past the tick the fraction is 0.25, so the 0.2 the box drifts per tick leaves
        // it drawn 0.15 behind its true place.
        loop.RunFrame();
        Assert.NotEqual(box.transform.localToWorldMatrix, recorder.frames[^1].matrices[0]);
    }

    /// <summary>
    /// No call or override ties these two methods to the engine, which finds them by name, so
    /// renaming one would silence the log.
    /// </summary>
    sealed class SeenLog : Component
    {
        public readonly List<string> events = new();
        void OnBecameVisible() => events.Add("visible");
        void OnBecameInvisible() => events.Add("invisible");
    }

    [Theory]
    [InlineData(PresentationRate.Display, true)]
    [InlineData(PresentationRate.TickRate, false)]
    public void Between_ticks_a_camera_still_draws_what_its_last_view_held_though_the_game_sees_it_gone(PresentationRate rate, bool keptInTheList)
    {
        var w = NewWorld(out var camera);
        var box = Cube(w, "Box", new Vector3(0, 0, 20));
        var log = box.AddComponent<SeenLog>();
        var loop = Loop(w, new NullRenderer(), 1.0 / 60);
        loop.presentationRate = rate;
        while (w.Time.frameCount < 3) loop.RunFrame();
        Assert.Single(camera.opaqueDrawList);
        // The camera turns right round in one tick: the box is behind it now.
        camera.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2f);
        // The turn was made outside a tick, so the loop runs on until the next tick has taken it
        // up.
        var ticks = w.Time.frameCount;
        while (w.Time.frameCount == ticks) loop.RunFrame();
        Assert.False(box.GetComponent<MeshRenderer>()!.isVisible);
        Assert.Equal(["visible", "invisible"], log.events);
        // Under `Display` the frames still to come start from the older view, which held the box,
        // so it stays listed for one more tick. At the tick rate only the new view is drawn and
        // the box goes at once.
        Assert.Equal(keptInTheList ? 1 : 0, camera.opaqueDrawList.Count);
        // A tick later the last view does not hold it either.
        ticks = w.Time.frameCount;
        while (w.Time.frameCount == ticks) loop.RunFrame();
        Assert.Empty(camera.opaqueDrawList);
    }

    [Fact]
    public void Particles_are_drawn_back_along_their_last_step_and_where_they_are_while_paused()
    {
        var w = NewWorld(out var camera);
        var go = w.CreateObject("Fx");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.emissionRate = 0;
        // Long enough that no particle dies before the last check.
        ps.startLifetime = 10f;
        ps.startSpeed = 6f;
        go.SetActive(true);
        var loop = Loop(w, new NullRenderer(), 1.0 / 120);
        while (w.Time.frameCount < 2) loop.RunFrame();
        ps.Emit(3);
        // Born particles stay where they were born until their first step.
        var place = ps.DrawPlacement();
        Assert.Equal(ps.Particles[0].position, place.PositionOf(ps.Particles[0]));
        while (w.Time.frameCount < 4) loop.RunFrame();
        // One frame beyond tick 4, for a fraction of 0.25 rather than 0.
        loop.RunFrame();
        var fraction = w.Graphics.presentation.fraction;
        Assert.Equal(0.25f, fraction, 3);
        place = ps.DrawPlacement();
        // At speed 6 a step covers 0.2, and with a quarter of it shown the particle is drawn 0.15
        // back along its velocity.
        foreach (var p in ps.Particles)
            Near(p.position - p.velocity * (1f / 30f) * (1f - fraction), place.PositionOf(p), "particle");

        w.Time.timeScale = 0f;
        // Ticks go on being counted at time scale 0, but particles take no step in them. Drawing
        // them back along the last one would make them twitch through every paused tick, so they
        // must be drawn just where they are.
        var ticks = w.Time.frameCount;
        while (w.Time.frameCount == ticks) loop.RunFrame();
        loop.RunFrame();
        place = ps.DrawPlacement();
        foreach (var p in ps.Particles) Assert.Equal(p.position, place.PositionOf(p));
    }
}
