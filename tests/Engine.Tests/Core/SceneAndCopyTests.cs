/*
 * Checks how scenes replace each other, how a copied object tree gets its references, and how
 * methods are called by name. Small components record what they saw in fields that the tests read
 * afterwards. Loads come in three forms: LoadNow swaps at once, LoadScene waits for the end of the
 * frame, and LoadSceneAsync also waits for allowSceneActivation. BusListener.Bus is static and
 * outlives any World, so the test using it clears it at both ends.
 */
using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Engine.Tests.Core;

/// <summary>Listens on a static list while enabled, as game components do with their event lists.</summary>
sealed class BusListener : Component
{
    public static Action? Bus;
    public int Heard;
    public int Updates;

    /// <summary>
    /// Must be matched by exactly one removal in OnDisable: a handler added twice would raise Heard
    /// by two per call, and one left behind would still count after its scene is gone.
    /// </summary>
    protected internal override void OnEnable() => Bus += Hear;
    protected internal override void OnDisable() => Bus -= Hear;
    protected internal override void Update() => Updates++;
    void Hear() => Heard++;
}

/// <summary>
/// Offers one field for each shape of reference a copy has to deal with: object, transform,
/// component, array, list and read-only collections. AwakeSawOther records whether Other was
/// already set when Awake ran.
/// </summary>
sealed class Linked : Component
{
    public GameObject? Other;
    public Transform? OtherTransform;
    public Linked? Peer;
    public GameObject[] Many = [];
    public List<Component> Listed = new();
    public float[] Numbers = [1, 2];
    public readonly List<GameObject> Tracked = new(); // runtime state a component keeps for itself
    public readonly int[] Counts = new int[2];
    public bool AwakeSawOther;

    protected internal override void Awake() => AwakeSawOther = Other != null;
}

/// <summary>Counts on disable only while its controller is alive, as the game's enemies do.</summary>
sealed class Counted : Component
{
    public Component? Controller;
    public bool SawLiveController;

    /// <summary>
    /// A controller that is referenced but already destroyed counts as not alive, which is how the
    /// tests detect that a group was removed as one.
    /// </summary>
    protected internal override void OnDisable() => SawLiveController = Controller != null && !Controller.IsDestroyed;
}

/// <summary>Leaves something behind when it goes, as wrecks and pickups do; can also remove a survivor on its way out.</summary>
sealed class LeavesDebris : Component
{
    public GameObject? RemoveOnDisable;
    public int Generations = 2;

    protected internal override void OnDisable()
    {
        // Asks for a removal while another removal is under way, which the scene load must not
        // lose.
        if (RemoveOnDisable != null) World.Destroy(RemoveOnDisable);
    }

    protected internal override void OnDestroy()
    {
        // The count drops by one each time so the chain ends: a component with 2 leaves debris
        // with 1, which leaves debris with 0, which leaves nothing.
        if (Generations > 0) World.CreateObject("debris").AddComponent(new LeavesDebris { Generations = Generations - 1 });
    }
}

sealed class Messages : Component
{
    public readonly List<string> Got = new();
    /// <summary>
    /// Private and without a direct caller; these two methods are reached only by name through
    /// SendMessage and BroadcastMessage, so renaming them breaks the test.
    /// </summary>
    void Ping() => Got.Add("ping");
    void Value(object? v) => Got.Add("value:" + v);
}

sealed class Throwing : Component
{
    void Ping() => throw new InvalidOperationException("receiver failed");
}

/// <summary>
/// Has no methods of its own, so calls by name must pass over it. It also serves as a plain
/// controller to point at.
/// </summary>
sealed class Silent : Component
{
}

public class SceneAndCopyTests
{
    const float Dt = 1f / 30f;

    [Fact]
    public void EnableDisableEnableLeavesAHandlerOnTheListOnceAndALoadLeavesNoneOfTheOldScene()
    {
        BusListener.Bus = null;
        var world = new World();
        BusListener? inScene = null;
        // The builder hands its component out through a captured variable, which is set once
        // LoadNow returns.
        world.Scenes.Register("A", w => inScene = w.CreateObject("l").AddComponent<BusListener>());
        world.Scenes.Register("B", _ => { });
        var survivorGo = world.CreateObject("survivor");
        var survivor = survivorGo.AddComponent<BusListener>();
        world.DontDestroyOnLoad(survivorGo);

        world.Scenes.LoadNow("A");
        // Off and on again must leave a single subscription. If the disable had not removed the
        // handler, the next call would make Heard 2.
        inScene!.enabled = false;
        inScene.enabled = true;
        BusListener.Bus?.Invoke();
        Assert.Equal(1, inScene.Heard);
        Assert.Equal(1, survivor.Heard);

        world.Scenes.LoadScene("B");
        Assert.Equal("A", world.Scenes.ActiveSceneName); // applied at the end of the frame
        world.Tick(Dt);
        Assert.Equal("B", world.Scenes.ActiveSceneName);
        // Indexes follow the order of registration: A is 0 and B is 1.
        Assert.Equal(1, world.Scenes.ActiveSceneIndex);
        Assert.True(inScene.IsDestroyed);

        // The removed listener stays at 1 while the survivor goes from 1 to 2, so only the old
        // scene's handler left the list.
        BusListener.Bus?.Invoke();
        Assert.Equal(1, inScene.Heard);
        Assert.Equal(2, survivor.Heard);
        var before = survivor.Updates;
        world.Tick(Dt);
        Assert.Equal(before + 1, survivor.Updates);
        Assert.Equal(Dt, world.Time.levelTime, 4); // restarted by the load: one frame since
        BusListener.Bus = null;
    }

    [Fact]
    public void ADyingSceneIsRemovedAsOneSoNoComponentSeesAnotherStillAlive()
    {
        var world = new World();
        Counted? early = null, nested = null;
        world.Scenes.Register("Level", w =>
        {
            early = w.CreateObject("enemy").AddComponent<Counted>();
            var group = w.CreateObject("group");
            nested = w.CreateObject("enemy2", group.transform).AddComponent<Counted>();
            // Created after both enemies, so removing objects one by one in creation order would
            // let the enemies see it alive. The nested enemy covers the same rule deeper in the
            // tree.
            var controller = w.CreateObject("controller").AddComponent<Silent>();
            early.Controller = nested.Controller = controller;
        });
        world.Scenes.Register("Menu", _ => { });
        world.Scenes.LoadNow("Level");
        world.Scenes.LoadNow("Menu");
        Assert.False(early!.SawLiveController);
        Assert.False(nested!.SawLiveController);

        // Objects removed in the same frame go together too; one removed alone still sees the living.
        world.Scenes.LoadNow("Level");
        // The second load ran the builder again, so early and nested now refer to new components.
        var lone = early!;
        world.Destroy(lone.gameObject);
        world.Tick(Dt);
        Assert.True(lone.SawLiveController);
        // Both removals are requested before the same Tick, so the controller already counts as
        // destroyed when the enemy's OnDisable runs.
        world.Destroy(nested!.gameObject);
        world.Destroy(((Component)nested.Controller!).gameObject);
        world.Tick(Dt);
        Assert.False(nested.SawLiveController);
    }

    [Fact]
    public void ALoadRemovesWhatTheDyingSceneCreatesAndKeepsRemovalsAskedForSurvivors()
    {
        var world = new World();
        var keptA = world.CreateObject("keptA");
        var keptB = world.CreateObject("keptB");
        world.DontDestroyOnLoad(keptA);
        world.DontDestroyOnLoad(keptB);
        world.Scenes.Register("Level", w => w.CreateObject("enemy").AddComponent(new LeavesDebris { RemoveOnDisable = keptB }));
        world.Scenes.Register("Menu", _ => { });
        world.Scenes.LoadNow("Level");
        world.Tick(Dt);

        world.Destroy(keptA); // asked for before a load made outside the frame
        world.Scenes.LoadNow("Menu"); // the enemy's removal asks for keptB's, and its debris leaves debris
        Assert.Null(world.Find("enemy"));
        Assert.Null(world.Find("debris"));
        // Both survivors outlast the load although their removal has been requested; the requests
        // are carried over and take effect in the next Tick. Debris created during the load must
        // not be in the list.
        Assert.Equal(["keptA", "keptB"], world.Objects.Select(o => o.name));

        world.Tick(Dt);
        Assert.True(keptA.IsDestroyed);
        Assert.True(keptB.IsDestroyed);
        Assert.Empty(world.Objects);
    }

    [Fact]
    public void BackgroundLoadReportsProgressThenSwapsAtTheEndOfAFrame()
    {
        var world = new World();
        world.Scenes.Register("A", w => w.CreateObject("a"));
        world.Scenes.Register("B", w => w.CreateObject("b"));
        world.Scenes.LoadNow("A");
        // Index 1 is B, the second scene registered.
        var op = world.Scenes.LoadSceneAsync(1)!;
        op.allowSceneActivation = false;
        var seen = new List<float>();
        for (var i = 0; i < 6; i++) { world.Tick(Dt); seen.Add(op.progress); }
        // With activation held back, progress stops at 0.9 and scene A stays in place however many
        // frames pass.
        Assert.Equal(0.9f, seen[^1], 3);
        Assert.False(op.isDone);
        Assert.NotNull(world.Find("a"));
        op.allowSceneActivation = true;
        // One frame is enough once activation is allowed, because the loading part has already
        // finished.
        world.Tick(Dt);
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Null(world.Find("a"));
        Assert.NotNull(world.Find("b"));
    }

    [Fact]
    public void UnknownSceneIsLoggedAndTheCurrentSceneStays()
    {
        var world = new World();
        world.Scenes.Register("A", w => w.CreateObject("a"));
        world.Scenes.LoadNow("A");
        world.Scenes.LoadScene("Nope");
        // Only index 0 is registered, so 7 is as unknown as the name above. Neither request may
        // leave a pending load for the Tick to apply.
        world.Scenes.LoadScene(7);
        world.Tick(Dt);
        Assert.Equal("A", world.Scenes.ActiveSceneName);
        Assert.NotNull(world.Find("a"));
    }

    [Fact]
    public void CopyRemapsReferencesInsideTheTreeAndKeepsOutsideOnes()
    {
        var world = new World();
        var outside = world.CreateObject("outside");
        var root = world.CreateObject("root");
        root.SetActive(false); // a template: its components are not created until copies are active
        var child = world.CreateObject("child", root.transform);
        child.transform.localPosition = new Vector3(1, 2, 3);
        var rootLink = root.AddComponent<Linked>();
        var childLink = child.AddComponent<Linked>();
        rootLink.Other = child;
        rootLink.OtherTransform = child.transform;
        rootLink.Peer = childLink;
        // Mixes a target inside the tree with one outside it, so a single array must have one
        // element remapped and the other kept.
        rootLink.Many = [child, outside];
        rootLink.Listed = [childLink];
        rootLink.Tracked.Add(child);
        rootLink.Counts[0] = 5;
        childLink.Other = outside;

        var copyRoot = world.Instantiate(root, new Vector3(10, 0, 0), Quaternion.Identity);
        // The copy is inactive like its template, so Awake runs only now, after the references
        // were remapped. That is why AwakeSawOther can be true.
        copyRoot.SetActive(true);
        var copyChild = copyRoot.transform.GetChild(0).gameObject;
        var copyLink = copyRoot.GetComponent<Linked>()!;
        var copyChildLink = copyChild.GetComponent<Linked>()!;

        Assert.Same(copyChild, copyLink.Other);
        Assert.Same(copyChild.transform, copyLink.OtherTransform);
        Assert.Same(copyChildLink, copyLink.Peer);
        Assert.Same(copyChild, copyLink.Many[0]);
        Assert.Same(outside, copyLink.Many[1]);
        Assert.Same(copyChildLink, copyLink.Listed[0]);
        Assert.Same(outside, copyChildLink.Other);
        // The containers themselves must be new as well; with a shared array, a write through the
        // copy would change the template.
        Assert.NotSame(rootLink.Many, copyLink.Many);
        Assert.NotSame(rootLink.Numbers, copyLink.Numbers);
        // Read-only collections too: a copy filling its own list or array must not fill the template's.
        Assert.NotSame(rootLink.Tracked, copyLink.Tracked);
        Assert.Same(copyChild, copyLink.Tracked[0]);
        Assert.NotSame(rootLink.Counts, copyLink.Counts);
        Assert.Equal(5, copyLink.Counts[0]);
        Assert.True(copyLink.AwakeSawOther);
        Assert.False(rootLink.AwakeSawOther); // the template itself was never created
        // The copy's root is placed at (10, 0, 0) without rotation and the child keeps its local
        // (1, 2, 3), which adds up to (11, 2, 3).
        Assert.Equal(new Vector3(11, 2, 3), copyChild.transform.position);
        Assert.Same(rootLink.Other, child); // the original is untouched
    }

    [Fact]
    public void CallsByNameReachComponentsThatHaveTheMethodAndSkipTheRest()
    {
        var world = new World();
        var parent = world.CreateObject("p");
        parent.AddComponent<Silent>();
        var mp = parent.AddComponent<Messages>();
        var child = world.CreateObject("c", parent.transform);
        var mc = child.AddComponent<Messages>();
        var hidden = world.CreateObject("h", parent.transform);
        var mh = hidden.AddComponent<Messages>();
        hidden.SetActive(false);

        // SendMessage stays on the object itself, so the child hears nothing, while
        // BroadcastMessage below also goes down the tree.
        parent.SendMessage("Ping");
        Assert.Equal(["ping"], mp.Got);
        Assert.Empty(mc.Got);
        parent.BroadcastMessage("Value", 5);
        Assert.Equal(["ping", "value:5"], mp.Got);
        Assert.Equal(["value:5"], mc.Got);
        Assert.Empty(mh.Got); // inactive objects are not called
        // Nothing has this method; the test only requires that the call returns without throwing.
        parent.SendMessage("NoSuchMethod");

        // A receiver that throws does not keep the call from the ones after it.
        var mixed = world.CreateObject("mixed");
        // Added before the Messages component, so its exception comes first and the later receiver
        // shows whether the call went on.
        mixed.AddComponent<Throwing>();
        var after = mixed.AddComponent<Messages>();
        mixed.SendMessage("Ping");
        Assert.Equal(["ping"], after.Got);
    }
}
