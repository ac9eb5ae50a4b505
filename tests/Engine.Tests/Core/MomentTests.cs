/*
 * Pins down the order in which a World delivers lifecycle moments, by letting components append to
 * a list and comparing it with exact sequences. A test adds probes, drives the world with Tick,
 * RunFrames or LoadNow, and often clears the list between phases so that each assertion covers one
 * step. Probe's delegates let a test act from inside a moment, such as spawning or toggling
 * objects there. Each test builds its own World and list; the static Log.Written event is the
 * exception, and its test must unsubscribe.
 */
using RotorStrike.Engine;

namespace RotorStrike.Engine.Tests.Core;

/// <summary>Records every moment it sees into a shared journal.</summary>
sealed class Probe : Component
{
    public List<string> Journal = null!;
    public string Id = "";
    public Action<Probe>? OnUpdate;
    public Action<Probe>? OnAwake;
    public Action<Probe>? OnDisabled;

    /// <summary>
    /// The entry is written before the delegate runs, so whatever the delegate causes is listed
    /// after it. The other two hooks keep the same order.
    /// </summary>
    protected internal override void Awake() { Journal.Add(Id + ".awake"); OnAwake?.Invoke(this); }
    protected internal override void OnEnable() => Journal.Add(Id + ".enable");
    protected internal override void Start() => Journal.Add(Id + ".start");
    protected internal override void Update() { Journal.Add(Id + ".update"); OnUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Journal.Add(Id + ".late");
    protected internal override void OnDisable() { Journal.Add(Id + ".disable"); OnDisabled?.Invoke(this); }
    protected internal override void OnDestroy() => Journal.Add(Id + ".destroy");
}

/// <summary>Journals through a delegate, which copies share (a copied list field would be the copy's own).</summary>
sealed class Voice : Component
{
    public Action<string> Say = null!;

    protected internal override void Awake() => Say("awake");
    protected internal override void OnEnable() => Say("enable");
    protected internal override void Start() => Say("start");
}

public class MomentTests
{
    const float Dt = 1f / 30f;

    static Probe AddProbe(GameObject go, List<string> journal, string id)
    {
        // Constructed whole, so its created moment (which runs at once outside a scene build) can journal.
        return (Probe)go.AddComponent(new Probe { Journal = journal, Id = id });
    }

    [Fact]
    public void SceneLoadCreatesAndEnablesEverythingBeforeAnyStartThenUpdatesThenLateUpdates()
    {
        var world = new World();
        var log = new List<string>();
        world.Scenes.Register("S", w =>
        {
            var a = w.CreateObject("a");
            AddProbe(a, log, "a");
            var b = w.CreateObject("b", a.transform);
            AddProbe(b, log, "b");
            // Fields set after adding are visible in Awake, because moments wait for the build to finish.
            Assert.Empty(log);
        });
        // LoadNow builds the scene without a Tick and delivers awake and enable before returning,
        // one component at a time. The starts wait for the first Tick, where each phase finishes
        // for both components before the next begins.
        world.Scenes.LoadNow("S");
        Assert.Equal(["a.awake", "a.enable", "b.awake", "b.enable"], log);
        log.Clear();
        world.Tick(Dt);
        Assert.Equal(["a.start", "b.start", "a.update", "b.update", "a.late", "b.late"], log);
    }

    [Fact]
    public void ACopyMadeInACreatedMomentOfASceneBuildGetsItsMomentsThereAndTheRestOfTheSceneWaits()
    {
        // Pools fill themselves in their created moment: the copy's moments belong inside that call,
        // and the scene's later objects are created after it, each enabled right after being created.
        var world = new World();
        var log = new List<string>();
        var template = world.CreateObject("template");
        // Switched off before Voice is added, so the template itself has no moments and each "t."
        // entry comes from the copy.
        template.SetActive(false);
        // Without this the load would remove the template before the pool could copy it.
        world.DontDestroyOnLoad(template);
        template.AddComponent(new Voice { Say = m => log.Add("t." + m) });
        world.Scenes.Register("S", w =>
        {
            var pool = AddProbe(w.CreateObject("pool"), log, "p");
            // Assigning the hook after AddProbe is early enough only because moments are held back
            // during a scene build; elsewhere Awake would already have run.
            pool.OnAwake = p =>
            {
                var copy = w.Instantiate(template);
                // The copy starts out inactive like its template, so this call is what fires its
                // awake and enable, ahead of "p.filled".
                copy.SetActive(true);
                log.Add("p.filled");
            };
            AddProbe(w.CreateObject("other"), log, "q");
        });
        world.Scenes.LoadNow("S");
        Assert.Equal(["p.awake", "t.awake", "t.enable", "p.filled", "p.enable", "q.awake", "q.enable"], log);
        log.Clear();
        world.Tick(Dt);
        // The copy was enabled inside the pool's Awake, before the pool's own enable, so its start
        // comes first.
        Assert.Equal(["t.start", "p.start", "q.start"], log.Where(l => l.EndsWith(".start"))); // in the order they were enabled
    }

    [Fact]
    public void ObjectAddedMidFrameStartsBeforeItsFirstUpdateInTheNextFrame()
    {
        var world = new World();
        var log = new List<string>();
        var spawner = AddProbe(world.CreateObject("spawner"), log, "s");
        var spawned = false;
        spawner.OnUpdate = p =>
        {
            // Limits the spawning to one child; otherwise the second Tick would add another and
            // change the expected list.
            if (spawned) return;
            spawned = true;
            AddProbe(world.CreateObject("child"), log, "c");
        };
        world.Tick(Dt);
        // The child gets awake and enable inside the spawner's update, but neither start, update
        // nor late in that frame.
        Assert.Equal(["s.awake", "s.enable", "s.start", "s.update", "c.awake", "c.enable", "s.late"], log);
        log.Clear();
        world.Tick(Dt);
        // Starts run ahead of all updates, so the new child's start even precedes the older
        // spawner's update.
        Assert.Equal(["c.start", "s.update", "c.update", "s.late", "c.late"], log);
    }

    [Fact]
    public void DeactivatingAParentFiresEachAffectedComponentOnceAndAwakeWaitsForFirstActivation()
    {
        var world = new World();
        var log = new List<string>();
        var parent = world.CreateObject("p");
        var child = world.CreateObject("c", parent.transform);
        // Switched off before the probe is added, so that AddProbe cannot trigger Awake.
        child.SetActive(false);
        AddProbe(child, log, "c");
        Assert.Empty(log); // never active yet: not created

        parent.SetActive(false);
        child.SetActive(true); // still inactive in hierarchy
        Assert.Empty(log);
        parent.SetActive(true);
        Assert.Equal(["c.awake", "c.enable"], log);
        log.Clear();

        parent.SetActive(false);
        // Repeating the call changes nothing, so no second disable may appear.
        parent.SetActive(false);
        Assert.Equal(["c.disable"], log);
        parent.SetActive(true);
        // The list was not cleared, so the earlier disable is still in it. There is no second
        // awake: creation happens only on the first activation.
        Assert.Equal(["c.disable", "c.enable"], log);
    }

    [Fact]
    public void DisablingAComponentStopsItsUpdatesAndRemovalDisablesBeforeDestroying()
    {
        var world = new World();
        var log = new List<string>();
        var go = world.CreateObject("o");
        var p = AddProbe(go, log, "o");
        world.Tick(Dt);
        p.enabled = false;
        // Also drops the disable entry that the line above caused, leaving only what the next Tick
        // adds.
        log.Clear();
        world.Tick(Dt);
        Assert.Empty(log);
        p.enabled = true;
        world.Destroy(go);
        Assert.False(go.IsDestroyed); // takes effect at the end of the frame
        world.Tick(Dt);
        // Destroy only marks the object, so the frame still runs update and late before the
        // removal. No start appears because it already ran in the first Tick.
        Assert.Equal(["o.enable", "o.update", "o.late", "o.disable", "o.destroy"], log);
        Assert.True(go.IsDestroyed);
        Assert.Null(world.Find("o"));
    }

    [Fact]
    public void AComponentRemovedAloneStaysRemovedWhenItsDisableMomentTogglesItsObject()
    {
        var world = new World();
        var log = new List<string>();
        var go = world.CreateObject("o");
        var p = AddProbe(go, log, "o");
        world.Tick(Dt);
        var toggled = false;
        p.OnDisabled = self =>
        {
            // The toggle disables the object from inside a disable moment, so it runs once only
            // and cannot recurse.
            if (toggled) return;
            toggled = true;
            self.gameObject.SetActive(false);
            self.gameObject.SetActive(true);
        };
        // Removes the component but not its object, which leaves the hook a living object to
        // switch off and on.
        world.Destroy(p);
        world.Tick(Dt);
        // Cleared after the removal frame, so the test makes no demand on the order of moments
        // within it and checks only that later frames are silent.
        log.Clear();
        world.RunFrames(2, Dt);
        Assert.Empty(log); // no per-frame calls after removal
        Assert.True(p.IsDestroyed);
        Assert.Null(go.GetComponent<Probe>());
    }

    [Fact]
    public void StartOfAComponentDisabledBeforeItsFirstFrameWaitsUntilItIsEnabled()
    {
        var world = new World();
        var log = new List<string>();
        var p = AddProbe(world.CreateObject("o"), log, "o");
        // Awake and enable already ran inside AddProbe, so only the start is still pending here.
        p.enabled = false;
        world.Tick(Dt);
        Assert.DoesNotContain("o.start", log);
        p.enabled = true;
        world.Tick(Dt);
        Assert.Equal(1, log.Count(l => l == "o.start"));
        // IndexOf returns -1 for a missing entry, so this also fails if the update never came.
        Assert.True(log.IndexOf("o.start") < log.IndexOf("o.update"));
    }

    [Fact]
    public void AnExceptionInOneComponentIsLoggedAndTheOthersStillRun()
    {
        var world = new World();
        var log = new List<string>();
        var bad = AddProbe(world.CreateObject("bad"), log, "bad");
        // Thrown from inside Update after "bad.update" is journalled. The bad probe is added
        // before the good one, so its failure has a later component to spare.
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        AddProbe(world.CreateObject("good"), log, "good");
        var errors = new List<string>();
        // Other tests log from other threads at the same time: keep only this test's line, under a lock.
        void Listen(bool isError, string line)
        {
            if (!isError || !line.Contains("boom")) return;
            lock (errors) errors.Add(line);
        }
        Log.Written += Listen;
        // Log.Written is shared by the whole process, so the listener is taken off even if Tick
        // throws; otherwise it would outlive this test.
        try { world.Tick(Dt); }
        finally { Log.Written -= Listen; }
        Assert.Contains("good.update", log);
        Assert.Contains(errors, e => e.Contains("boom"));
    }

    [Fact]
    public void FindReturnsActiveObjectsOnly()
    {
        var world = new World();
        var a = world.CreateObject("Target");
        a.tag = "Enemy";
        Assert.Same(a, world.Find("Target"));
        Assert.Same(a, world.FindWithTag("Enemy"));
        a.SetActive(false);
        // The object still exists and is merely inactive. Single lookups then give null, while the
        // plural one gives an empty collection.
        Assert.Null(world.Find("Target"));
        Assert.Null(world.FindWithTag("Enemy"));
        Assert.Empty(world.FindGameObjectsWithTag("Enemy"));
    }
}
