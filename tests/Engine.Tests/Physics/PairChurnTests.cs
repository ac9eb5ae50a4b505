using System.Numerics;
using static RotorStrike.Engine.Tests.Physics.Scene;

namespace RotorStrike.Engine.Tests.Physics;

/// <summary>
/// The contact passes keep their pairs from step to step and learn only of changes. These fights churn: things wander in
/// three dimensions, jump, and are switched off and on (their slots reused), while the trigger moments they cause are
/// checked, step by step, against the distances between them.
/// </summary>
[Collection(PhysicsCollection.Name)]
public class PairChurnTests
{
    /// <summary>On a static object: who is inside it, by its enter and exit moments, and any moment out of turn.</summary>
    sealed class Occupancy : Component
    {
        public readonly HashSet<Collider> inside = new();
        public readonly List<string> faults = new();
        public int enters;

        protected internal override void OnTriggerEnter(Collider other)
        {
            enters++;
            if (!inside.Add(other)) faults.Add("second enter of " + other.name + " into " + name);
        }

        protected internal override void OnTriggerExit(Collider other)
        {
            if (!inside.Remove(other)) faults.Add("exit of " + other.name + " from " + name + " without an enter");
        }
    }

    /// <summary>Moves the wanderers (and now and then a post) on seeded paths, makes them jump, and switches them off and on.</summary>
    sealed class Churn : Component
    {
        public readonly List<(GameObject go, Vector3 velocity)> wanderers = new();
        public readonly List<GameObject> posts = new();
        public float half = 20f, speed = 0.15f;

        protected internal override void Update()
        {
            var rng = World.Random;
            for (var i = 0; i < wanderers.Count; i++)
            {
                var (go, v) = wanderers[i];
                if (rng.value < 0.01f)
                {
                    go.SetActive(!go.activeSelf);
                    continue;
                }
                if (!go.activeSelf) continue;
                if (rng.value < 0.05f) v = new Vector3(rng.Range(-1f, 1f), rng.Range(-0.5f, 0.5f), rng.Range(-1f, 1f)) * speed;
                var p = go.transform.position + v;
                if (rng.value < 0.004f) p = Anywhere(rng);
                p = Vector3.Clamp(p, new Vector3(-half, -5, -half), new Vector3(half, 5, half));
                go.transform.position = p;
                wanderers[i] = (go, v);
            }
            for (var i = 0; i < posts.Count; i++)
                if (rng.value < 0.003f) posts[i].transform.position = Anywhere(rng);
        }

        public Vector3 Anywhere(Rng rng) => new(rng.Range(-half, half), rng.Range(-4f, 4f), rng.Range(-half, half));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Trigger_moments_follow_the_distances_through_moves_jumps_and_switching(int seed)
    {
        var w = new World(new WorldOptions { Seed = seed });
        var churn = w.CreateObject("churn").AddComponent<Churn>();
        var rng = w.Random;
        // Static triggers that solid movers pass through, and static solids that moving triggers pass over.
        var statics = new List<(GameObject go, float radius, bool trigger)>();
        for (var i = 0; i < 30; i++)
        {
            var r = rng.Range(1.5f, 4f);
            statics.Add((Sphere(w, "zone" + i, churn.Anywhere(rng), r, trigger: true), r, true));
        }
        for (var i = 0; i < 15; i++)
        {
            var r = rng.Range(0.8f, 2f);
            var post = Sphere(w, "post" + i, churn.Anywhere(rng), r);
            statics.Add((post, r, false));
            churn.posts.Add(post);
        }
        var movers = new List<(GameObject go, float radius, bool trigger)>();
        for (var i = 0; i < 24; i++)
        {
            var trigger = i % 3 == 0;
            var r = rng.Range(0.4f, 1.2f);
            var go = Sphere(w, (trigger ? "sensor" : "mover") + i, churn.Anywhere(rng), r, trigger);
            Body(go, kinematic: true);
            movers.Add((go, r, trigger));
            churn.wanderers.Add((go, Vector3.Zero));
        }
        var seen = new Occupancy[statics.Count];
        for (var i = 0; i < statics.Count; i++) seen[i] = statics[i].go.AddComponent<Occupancy>();

        const float Margin = 0.35f; // more than a step's travel: nearer the surface either answer is right
        var where = new Vector3[movers.Count];
        var placed = new Vector3[statics.Count];
        var on = new bool[movers.Count];
        var checkedPairs = 0;
        for (var frame = 0; frame < 900; frame++)
        {
            // The step of this frame sees everything where the last frame's scripts left it.
            for (var i = 0; i < movers.Count; i++)
            {
                where[i] = movers[i].go.transform.position;
                on[i] = movers[i].go.activeSelf;
            }
            for (var i = 0; i < statics.Count; i++) placed[i] = statics[i].go.transform.position;
            w.Tick(Frame);
            for (var s = 0; s < statics.Count; s++)
            {
                Assert.Empty(seen[s].faults);
                for (var m = 0; m < movers.Count; m++)
                {
                    // Solid movers meet the zones; moving triggers meet the posts.
                    if (movers[m].trigger == statics[s].trigger) continue;
                    var gap = Vector3.Distance(where[m], placed[s]) - movers[m].radius - statics[s].radius;
                    var inside = seen[s].inside.Contains(movers[m].go.GetComponent<SphereCollider>()!);
                    // Switched on after this frame's step, it has not been seen yet; switched off, its exits came at once.
                    var there = on[m] && movers[m].go.activeSelf;
                    if (there && gap < -Margin) Assert.True(inside, $"frame {frame}: {movers[m].go.name} is in {statics[s].go.name} without an enter");
                    else if (!there || gap > Margin) Assert.False(inside, $"frame {frame}: {movers[m].go.name} is out of {statics[s].go.name} without an exit");
                    else continue;
                    checkedPairs++;
                }
            }
        }
        // The fight really went in and out, often.
        var enters = 0;
        foreach (var o in seen) enters += o.enters;
        Assert.True(enters > 100, "too few enters: " + enters);
        Assert.True(checkedPairs > 100_000, "too few pairs checked: " + checkedPairs);
    }
}
