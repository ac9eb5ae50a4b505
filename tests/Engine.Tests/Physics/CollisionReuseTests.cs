/*
 * Checks that the Collision passed to an enter or exit moment keeps describing its own pair, and
 * that repeated hits allocate nothing. The theory moves a kinematic sphere along a list of
 * positions, hits a wall twice, then plays one of four cases in which pairs begin and end close
 * together or inside a handler. Readers on all four objects record events and mismatches while the
 * world runs, and the test asserts on those records afterwards. The second test loops four bullets
 * against a wall and measures allocation after a warm-up.
 */
using System.Numerics;
using static RotorStrike.Engine.Tests.Physics.Scene;

namespace RotorStrike.Engine.Tests.Physics;

/// <summary>Collision objects are reused between pairs: inside its moment each one must show its own pair, whatever else happens.</summary>
[Collection(PhysicsCollection.Name)]
public class CollisionReuseTests
{
    /// <summary>Reads each Collision at the start and end of its moment, and checks an exit against its enter.</summary>
    sealed class Reader : Component
    {
        public readonly List<string> events = new();
        /// <summary>
        /// Mismatches found inside callbacks are kept as text and asserted empty after the run, for
        /// all four readers.
        /// </summary>
        public readonly List<string> faults = new();
        public readonly List<int> frames = new(); // the frame of each event
        public Action<Collision>? onEnter;
        /// <summary>
        /// Keyed by the other object's name, so a second enter with the same object, as with W,
        /// replaces the first.
        /// </summary>
        readonly Dictionary<string, (Collision obj, Seen seen)> entered = new();
        /// <summary>
        /// The enter now being handled, or null outside one; it marks moments that arrive nested,
        /// as in "Exit A during Enter B".
        /// </summary>
        string? during;

        /// <summary>
        /// A record struct compares by value, so one != covers the name, the count and the first
        /// contact read both by method and by array.
        /// </summary>
        readonly record struct Seen(string other, ContactPoint first, ContactPoint listed, int count);

        static Seen Read(Collision c) => new(c.collider.name, c.GetContact(0), c.contacts[0], c.contactCount);

        protected internal override void OnCollisionEnter(Collision c)
        {
            var seen = Read(c);
            events.Add("Enter " + seen.other + (during != null ? " during " + during : ""));
            frames.Add(Time.frameCount);
            // The offset runs from the other object to this one, so a positive dot product means
            // the normal points at the reader. For the bullet at z = 19.3 and the wall at 20 the
            // offset is −0.7 along z.
            if (Vector3.Dot(seen.first.normal, transform.position - c.transform.position) <= 0) faults.Add("normal of " + seen.other + " does not face " + name);
            entered[seen.other] = (c, seen);
            // Saved and put back after the handler, so a nested enter does not erase the name of
            // the outer one.
            var outer = during;
            during = "Enter " + seen.other;
            onEnter?.Invoke(c);
            during = outer;
            // Read again after the handler, which may have ended other pairs; a Collision reused
            // too early would now show different values.
            if (Read(c) != seen) faults.Add($"enter {seen} read {Read(c)} by the end of its moment");
        }

        protected internal override void OnCollisionExit(Collision c)
        {
            var seen = Read(c);
            events.Add("Exit " + seen.other + (during != null ? " during " + during : ""));
            frames.Add(Time.frameCount);
            // The exit must bring the same Collision instance as its enter, with unchanged values.
            if (!entered.TryGetValue(seen.other, out var e) || !ReferenceEquals(e.obj, c) || e.seen != seen)
                faults.Add($"exit {seen} is not what its enter showed");
        }
    }

    /// <summary>Puts its object at the next point every frame, then stays.</summary>
    sealed class Path : Component
    {
        public Vector3[] points = [];
        /// <summary>
        /// Starts at 1 because the object is created at points[0].
        /// </summary>
        int next = 1;
        protected internal override void Update()
        {
            if (next < points.Length) transform.position = points[next++];
        }
    }

    public enum Case { SecondSwitchedOffByFirstEnter, SelfSwitchedOffInEnter, ExitAndEnterInOneStep, EnterEndsALastingPair }

    /// <summary>
    /// The arrays list what the bullet, A and B hear after the wall hits. An empty list for B means
    /// its enter must not arrive once A's handler has switched it off.
    /// </summary>
    [Theory]
    [InlineData(Case.SecondSwitchedOffByFirstEnter, new[] { "Enter A" }, new[] { "Enter bullet" }, new string[0])]
    [InlineData(Case.SelfSwitchedOffInEnter, new[] { "Enter A", "Exit A" }, new[] { "Enter bullet", "Exit bullet" }, new string[0])]
    [InlineData(Case.ExitAndEnterInOneStep, new[] { "Enter A", "Exit A", "Enter B" }, new[] { "Enter bullet", "Exit bullet" }, new[] { "Enter bullet" })]
    [InlineData(Case.EnterEndsALastingPair, new[] { "Enter A", "Enter B", "Exit A during Enter B" }, new[] { "Enter bullet", "Exit bullet" }, new[] { "Enter bullet" })]
    public void Each_moment_reads_its_own_pair_from_start_to_end_after_objects_were_reused(Case c, string[] bulletSees, string[] aSees, string[] bSees)
    {
        var w = NewWorld();
        var wall = Box(w, "W", new Vector3(0, 0, 20), Vector3.One);
        var a = Box(w, "A", new Vector3(-0.55f, 0, 0), Vector3.One);
        // Beside A, B leaves a gap from x = −0.05 to 0.05, which the 0.25 sphere at x = 0 bridges
        // to touch both. At x = −0.25 the sphere ends at 0 and touches only A.
        var b = Box(w, "B", c == Case.ExitAndEnterInOneStep ? new Vector3(0, 0, 5) : new Vector3(0.55f, 0, 0), Vector3.One);
        var bullet = Sphere(w, "bullet", new Vector3(0, 5, 0), 0.25f);
        Body(bullet, kinematic: true);
        var readers = new[] { wall.AddComponent<Reader>(), a.AddComponent<Reader>(), b.AddComponent<Reader>(), bullet.AddComponent<Reader>() };
        var bulletReader = readers[3];

        // Two hits on the wall first, so the pairs below run on pooled objects that already served another pair.
        Vector3 air = new(0, 5, 0), atWall = new(0, 0, 19.3f), atA = new(-0.25f, 0, 0), atBoth = Vector3.Zero, atB = new(0, 0, 4.3f);
        var points = new List<Vector3> { air, atWall, atWall, air, air, air, air, air, atWall, atWall, air, air, air, air, air };
        switch (c)
        {
            case Case.SecondSwitchedOffByFirstEnter:
                points.AddRange([atBoth, atBoth]);
                bulletReader.onEnter = x => { if (x.collider.name == "A") b.SetActive(false); };
                break;
            case Case.SelfSwitchedOffInEnter:
                points.AddRange([atBoth, atBoth]);
                bulletReader.onEnter = x => { if (x.collider.name == "A") bullet.SetActive(false); };
                break;
            case Case.ExitAndEnterInOneStep:
                // Three points in the air separate A from B, yet the last assertion wants A's exit
                // and B's enter in one frame. The count is therefore tied to how long after
                // parting an exit arrives.
                points.AddRange([atA, atA, atA, air, air, air, atB, atB]);
                break;
            default:
                // A is touched alone first, so its pair is already lasting when B's enter switches
                // A off.
                points.AddRange([atA, atA, atBoth, atBoth]);
                bulletReader.onEnter = x => { if (x.collider.name == "B") a.SetActive(false); };
                break;
        }
        bullet.AddComponent<Path>().points = [.. points];
        // The extra frames leave time for exits still due after the last point.
        w.RunFrames(points.Count + 8, Frame);

        Assert.Equal(["Enter W", "Exit W", "Enter W", "Exit W", .. bulletSees], bulletReader.events);
        Assert.Equal(aSees, readers[1].events);
        Assert.Equal(bSees, readers[2].events);
        foreach (var r in readers) Assert.Empty(r.faults);
        if (c == Case.ExitAndEnterInOneStep) Assert.Equal(bulletReader.frames[^2], bulletReader.frames[^1]);
    }

    /// <summary>Flies toward the wall and starts over from where it began when it hits something.</summary>
    sealed class Shooter : Component
    {
        public Vector3 step;
        Vector3 from;
        bool hit;

        protected internal override void Start() => from = transform.position;

        protected internal override void Update()
        {
            // The jump back ends the contact, so each bullet keeps producing enters and exits.
            transform.position = hit ? from : transform.position + step;
            hit = false;
        }

        protected internal override void OnCollisionEnter(Collision c)
        {
            hit = c.contacts.Length > 0; // the array form too
        }
    }

    sealed class Listener : Component
    {
        public int heard;
        protected internal override void OnCollisionEnter(Collision c) => heard += c.contacts.Length;
        protected internal override void OnCollisionExit(Collision c) => heard += c.contactCount;
    }

    [Fact]
    public void Hits_that_begin_and_end_over_and_over_allocate_nothing_once_warm()
    {
        var w = NewWorld();
        var wall = Box(w, "wall", new Vector3(0, 0, 3), new Vector3(10, 4, 1));
        var listener = wall.AddComponent<Listener>();
        for (var i = 0; i < 4; i++)
        {
            var bullet = Sphere(w, "bullet" + i, new Vector3(i * 2 - 3, 0, 0), 0.2f);
            Body(bullet, kinematic: true);
            var s = bullet.AddComponent<Shooter>();
            // Steps from 0.3 to 0.45 make the bullets reach the wall on different frames.
            s.step = new Vector3(0, 0, 0.3f + 0.05f * i);
        }
        w.RunFrames(100, Frame);
        var before = listener.heard;
        Assert.Equal(0, Allocations.SteadyState(() => w.RunFrames(10, Frame)));
        // Guards against a zero that only means nothing collided while allocations were measured.
        Assert.True(listener.heard - before > 40, "bullets kept hitting and leaving: " + (listener.heard - before));
    }
}
