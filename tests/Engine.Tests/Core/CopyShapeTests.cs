/*
 * Pins down what World.Instantiate does with the references a component holds. References into the
 * copied tree must lead to the copy's own objects, references outside it must stay, and containers
 * and plain data objects must be the copy's own. Shapes has a field for each kind of storage, and
 * the rows of Table fill and read those fields for one shared theory. Separate tests cover shared
 * instances and cycles, delegates, a button's listeners, and a container type that cannot be
 * copied.
 */
using System.Collections.ObjectModel;
using RotorStrike.Engine;

namespace RotorStrike.Engine.Tests.Core;

/// <summary>A plain data row, as the game's menu pairs and sound rows are.</summary>
public sealed class Pair
{
    public GameObject? Inside;
    public GameObject? Outside;
    /// <summary>
    /// Lets a pair lead to another pair or back to itself, so that nested and cyclic data can be
    /// tested.
    /// </summary>
    public Pair? Next;
    /// <summary>
    /// Leads back from plain data to a component, which in a copy must be the copy's component.
    /// </summary>
    public Component? Owner;
}

/// <summary>
/// A value type has no identity of its own, so only the references inside it can be checked, not
/// whether it was copied.
/// </summary>
public struct Slot
{
    public Transform? Inside;
    public Transform? Outside;
    public float Weight;
}

public struct Nested
{
    public Slot Slot;
    public int Count;
}

/// <summary>
/// An interface of this code and not of the framework. That is what makes an instance of an
/// implementing class count as a service, which copies share.
/// </summary>
public interface IService
{
}

public sealed class Service : IService
{
    public GameObject? Seen;
}

/// <summary>
/// On a class the attribute keeps its instances shared between original and copy. On a field, as
/// with Registry below, it covers only what is reached through that field.
/// </summary>
[SharedByCopies]
public sealed class BigData
{
    public GameObject? Anchor;
}

/// <summary>Every shape of field a component keeps references in.</summary>
public sealed class Shapes : Component
{
    public Dictionary<string, GameObject> ByName = new();
    /// <summary>
    /// Object references as keys: the copy's dictionary has to be filled under the copied child,
    /// since a lookup by hash would not find it under the old key.
    /// </summary>
    public Dictionary<GameObject, int> ByObject = new();
    public HashSet<GameObject> Set = new();
    /// <summary>
    /// Readonly and declared by interface, so a copier has to go by the object's runtime type and
    /// cannot rely on the declared one.
    /// </summary>
    public readonly IList<GameObject> ReadOnlyList = new List<GameObject>();
    /// <summary>
    /// There is no setter, so the list can only be replaced in the property's backing field.
    /// </summary>
    public IReadOnlyList<Transform> Property { get; } = new List<Transform>();
    public ReadOnlyCollection<GameObject> Wrapped = new(new List<GameObject>());
    public Queue<GameObject> Queue = new();
    public Stack<GameObject> Stack = new();
    public LinkedList<GameObject> Linked = new();
    public List<List<GameObject>> Lists = new();
    public Dictionary<string, List<Transform>> Groups = new();
    public Slot Slot;
    public Slot? MaybeSlot;
    public Nested Nested;
    public Slot[] Slots = [];
    public List<Slot> SlotList = new();
    public Dictionary<int, Slot> SlotMap = new();
    public Pair? Pair;
    public Pair[] Pairs = [];
    public List<Pair> PairList = new();
    /// <summary>
    /// The declared type says nothing about the content, which may be a scene object, a container
    /// or plain data.
    /// </summary>
    public object? Boxed;
    public object[] Objects = [];
    public Action? Callback;
    /// <summary>
    /// Code outside the class can only subscribe to an event, so tests fire it through Raise.
    /// </summary>
    public event Action? Happened;
    public Func<int>? Counter;
    public IService? Service;
    public Service? ConcreteService; // a class with a service contract, held by its own type
    public BigData? Big;
    [SharedByCopies] public List<GameObject> Registry = new();
    /// <summary>
    /// Counts calls on this one instance, which is how the delegate tests tell whether the copy or
    /// the original was reached.
    /// </summary>
    public int Calls;

    public void Count() => Calls++;
    public int Read() => Calls;
    public void Raise() => Happened?.Invoke();
}

/// <summary>Holds a container the copier has no copy for.</summary>
public sealed class Watching : Component
{
    /// <summary>
    /// Were such a field on Shapes, copies made by other tests could write the error line that the
    /// last test counts.
    /// </summary>
    public ObservableCollection<GameObject> Watched = new();
}

/// <summary>
/// The order is the same throughout: build an inactive template, fill it, instantiate it, then
/// compare the copy with the original. Filling has to come first, because the copy takes the
/// references as they are at that moment.
/// </summary>
public class CopyShapeTests
{
    /// <summary>One shape: put the tree's child and an outside object into it, read both back, and the container that holds them.</summary>
    public sealed record Shape(string Name, Action<Shapes, GameObject, GameObject> Fill, Func<Shapes, (object? inside, object? outside)> Read, Func<Shapes, object?> Container)
    {
        /// <summary>
        /// Test runners show this text for the case. A record's default would print the delegates
        /// as well.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Each Read returns the inside reference first, so the stack row pushes the outside object
    /// first: ToArray lists the top item first. Set elements have no index and are found by name,
    /// which relies on the copied child keeping the name "child". Container returns the object that
    /// must differ between original and copy. For nested rows that is the inner one, for example
    /// s.Lists[0], and for structs it is null. A new row must fill both references, or the shared
    /// theory fails.
    /// </summary>
    static readonly Shape[] Table =
    [
        new("dictionary value", (s, i, o) => { s.ByName["in"] = i; s.ByName["out"] = o; }, s => (s.ByName["in"], s.ByName["out"]), s => s.ByName),
        new("dictionary key", (s, i, o) => { s.ByObject[i] = 1; s.ByObject[o] = 2; },
            s => (s.ByObject.First(p => p.Value == 1).Key, s.ByObject.First(p => p.Value == 2).Key), s => s.ByObject),
        new("set element", (s, i, o) => { s.Set.Add(i); s.Set.Add(o); },
            s => (s.Set.First(g => g.name == "child"), s.Set.First(g => g.name == "outside")), s => s.Set),
        new("read-only IList field", (s, i, o) => { s.ReadOnlyList.Add(i); s.ReadOnlyList.Add(o); }, s => (s.ReadOnlyList[0], s.ReadOnlyList[1]), s => s.ReadOnlyList),
        new("get-only property", (s, i, o) => { ((List<Transform>)s.Property).Add(i.transform); ((List<Transform>)s.Property).Add(o.transform); },
            s => (s.Property[0], s.Property[1]), s => s.Property),
        new("read-only collection", (s, i, o) => s.Wrapped = new ReadOnlyCollection<GameObject>([i, o]), s => (s.Wrapped[0], s.Wrapped[1]), s => s.Wrapped),
        new("queue, in order", (s, i, o) => { s.Queue.Enqueue(i); s.Queue.Enqueue(o); }, s => (s.Queue.ToArray()[0], s.Queue.ToArray()[1]), s => s.Queue),
        new("stack, in order", (s, i, o) => { s.Stack.Push(o); s.Stack.Push(i); }, s => (s.Stack.ToArray()[0], s.Stack.ToArray()[1]), s => s.Stack),
        new("linked list", (s, i, o) => { s.Linked.AddLast(i); s.Linked.AddLast(o); }, s => (s.Linked.First!.Value, s.Linked.Last!.Value), s => s.Linked),
        new("list of lists", (s, i, o) => s.Lists.Add([i, o]), s => (s.Lists[0][0], s.Lists[0][1]), s => s.Lists[0]),
        new("dictionary of lists", (s, i, o) => s.Groups["g"] = [i.transform, o.transform], s => (s.Groups["g"][0], s.Groups["g"][1]), s => s.Groups["g"]),
        new("struct field", (s, i, o) => s.Slot = new Slot { Inside = i.transform, Outside = o.transform, Weight = 2 }, s => (s.Slot.Inside, s.Slot.Outside), _ => null),
        new("nullable struct field", (s, i, o) => s.MaybeSlot = new Slot { Inside = i.transform, Outside = o.transform },
            s => (s.MaybeSlot!.Value.Inside, s.MaybeSlot.Value.Outside), _ => null),
        new("struct inside a struct", (s, i, o) => s.Nested = new Nested { Slot = new Slot { Inside = i.transform, Outside = o.transform }, Count = 3 },
            s => (s.Nested.Slot.Inside, s.Nested.Slot.Outside), _ => null),
        new("array of structs", (s, i, o) => s.Slots = [new Slot { Inside = i.transform }, new Slot { Outside = o.transform }],
            s => (s.Slots[0].Inside, s.Slots[1].Outside), s => s.Slots),
        new("list of structs", (s, i, o) => s.SlotList.Add(new Slot { Inside = i.transform, Outside = o.transform }),
            s => (s.SlotList[0].Inside, s.SlotList[0].Outside), s => s.SlotList),
        new("dictionary of structs", (s, i, o) => s.SlotMap[7] = new Slot { Inside = i.transform, Outside = o.transform },
            s => (s.SlotMap[7].Inside, s.SlotMap[7].Outside), s => s.SlotMap),
        new("plain class instance", (s, i, o) => s.Pair = new Pair { Inside = i, Outside = o }, s => (s.Pair!.Inside, s.Pair.Outside), s => s.Pair),
        new("array of plain class instances", (s, i, o) => s.Pairs = [new Pair { Inside = i, Outside = o }], s => (s.Pairs[0].Inside, s.Pairs[0].Outside), s => s.Pairs[0]),
        new("list of plain class instances", (s, i, o) => s.PairList.Add(new Pair { Inside = i, Outside = o }),
            s => (s.PairList[0].Inside, s.PairList[0].Outside), s => s.PairList[0]),
        new("plain instance inside a plain instance", (s, i, o) => s.Pair = new Pair { Next = new Pair { Inside = i, Outside = o } },
            s => (s.Pair!.Next!.Inside, s.Pair.Next.Outside), s => s.Pair!.Next),
        new("object field", (s, i, o) => { s.Boxed = i; s.Objects = [o]; }, s => (s.Boxed, s.Objects[0]), s => s.Objects),
        new("object array holding a list", (s, i, o) => s.Objects = [new List<GameObject> { i, o }],
            s => (((List<GameObject>)s.Objects[0])[0], ((List<GameObject>)s.Objects[0])[1]), s => s.Objects[0]),
    ];

    public static TheoryData<Shape> Shapes() => new(Table);

    /// <summary>A template root holding <see cref="Shapes"/>, its child, and an object outside the tree.</summary>
    static (World world, Shapes holder, GameObject child, GameObject outside) Template()
    {
        var world = new World();
        var outside = world.CreateObject("outside");
        var root = world.CreateObject("root");
        // Deactivated before Shapes is attached, so the template does not run as a live object
        // while a test fills it.
        root.SetActive(false);
        var child = world.CreateObject("child", root.transform);
        return (world, root.AddComponent<Shapes>(), child, outside);
    }

    /// <summary>
    /// Some shapes hold a Transform and others a GameObject. Reducing both to the GameObject lets
    /// one theory compare them all; null passes through and then fails the comparison.
    /// </summary>
    static object? AsObject(object? o) => o is Transform t ? t.gameObject : o;

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ACopyPointsInsideReferencesAtItsOwnTreeKeepsOutsideOnesAndOwnsItsContainers(Shape shape)
    {
        var (world, holder, child, outside) = Template();
        shape.Fill(holder, child, outside);

        var copy = world.Instantiate(holder.gameObject);
        var copyHolder = copy.GetComponent<Shapes>()!;
        // The template's root has a single child, so index 0 in the copy is that child's
        // counterpart.
        var copyChild = copy.transform.GetChild(0).gameObject;

        var (inside, outsideRead) = shape.Read(copyHolder);
        Assert.Same(copyChild, AsObject(inside));
        Assert.Same(outside, AsObject(outsideRead));
        var container = shape.Container(holder);
        // Equal content is not enough: with a shared container, adding to the copy's list would
        // change the template's too.
        if (container != null) Assert.NotSame(container, shape.Container(copyHolder));
        // Read the original again, since a copier that redirected references in place would pass
        // the checks above and still ruin the template.
        var (originalInside, originalOutside) = shape.Read(holder);
        Assert.Same(child, AsObject(originalInside));
        Assert.Same(outside, AsObject(originalOutside));
    }

    [Fact]
    public void WhatTheOriginalSharesTheCopySharesWithItselfCyclesIncludedAndMarkedOrServiceInstancesStayShared()
    {
        var (world, holder, child, outside) = Template();
        var pair = new Pair { Inside = child, Owner = holder };
        // A pair that is its own Next. A copier that follows references without remembering what
        // it has already copied would never finish.
        pair.Next = pair;
        holder.Pair = pair;
        holder.Pairs = [pair];
        // One list is now reachable by two routes, through the unmarked Lists and through the
        // marked Registry. The last two assertions expect a different result for each.
        holder.Lists.Add(holder.Registry);
        var service = new Service { Seen = child };
        holder.Service = service;
        holder.ConcreteService = service;
        holder.Big = new BigData { Anchor = child };
        holder.Registry.Add(outside);

        var copyHolder = world.Instantiate(holder.gameObject).GetComponent<Shapes>()!;

        Assert.NotSame(pair, copyHolder.Pair);
        // Three references to one pair in the original must become three references to one new
        // pair, not three separate copies.
        Assert.Same(copyHolder.Pair, copyHolder.Pairs[0]);
        Assert.Same(copyHolder.Pair, copyHolder.Pair!.Next);
        Assert.Same(copyHolder, copyHolder.Pair.Owner);
        Assert.Same(service, copyHolder.Service); // held through an interface: a service, shared
        Assert.Same(service, copyHolder.ConcreteService); // its class fulfils an interface of ours: a service too
        Assert.Same(holder.Big, copyHolder.Big); // marked shared
        Assert.Same(holder.Registry, copyHolder.Registry); // a field marked shared
        Assert.NotSame(holder.Lists[0], copyHolder.Lists[0]); // the same list reached through an unmarked field is copied
    }

    [Fact]
    public void DelegatesBoundToTheTreeCallTheCopyAndOthersStay()
    {
        var (world, holder, child, outside) = Template();
        var childShapes = child.AddComponent<Shapes>();
        var watcher = outside.AddComponent<Shapes>();
        holder.Callback = childShapes.Count;
        // The delegate now has one target inside the tree and one outside, so its targets have to
        // be handled one by one.
        holder.Callback += watcher.Count;
        holder.Happened += childShapes.Count;
        holder.Counter = childShapes.Read;

        var copy = world.Instantiate(holder.gameObject);
        var copyHolder = copy.GetComponent<Shapes>()!;
        var copyChildShapes = copy.transform.GetChild(0).gameObject.GetComponent<Shapes>()!;
        copyHolder.Callback!();
        copyHolder.Raise();

        // One call comes through Callback and one through the event, so both were redirected to
        // the copied child.
        Assert.Equal(2, copyChildShapes.Calls);
        Assert.Equal(0, childShapes.Calls);
        Assert.Equal(1, watcher.Calls); // bound outside the tree: still the same listener
        // Reads the copied child's count of 2; a delegate still bound to the original would return
        // 0.
        Assert.Equal(2, copyHolder.Counter!());
        // The template's own delegate must still reach the template's child, whose count goes from
        // 0 to 1.
        holder.Callback!();
        Assert.Equal(1, childShapes.Calls);
    }

    [Fact]
    public void AButtonInACopiedTreeCallsTheCopysHandlerOnceAndTheOriginalsNever()
    {
        var world = new World();
        world.Graphics.SetScreenSize(800, 600);
        var outside = world.CreateObject("outside").AddComponent<Shapes>();
        var template = world.CreateObject("menu");
        // An inactive template cannot take the click, although its button occupies the same place
        // on the screen as the copy's.
        template.SetActive(false);
        template.AddComponent<Canvas>();
        var handler = template.AddComponent<Shapes>();
        var buttonGo = world.CreateObject("button", template.transform);
        // Anchored at the centre of an 800 × 600 screen, the 200 × 100 button lies around (400,
        // 300), the point clicked below.
        buttonGo.AddComponent<Image>().rectTransform.Place(new System.Numerics.Vector2(0.5f), default, new System.Numerics.Vector2(200, 100));
        var button = buttonGo.AddComponent<Button>();
        button.onClick.AddListener(handler.Count);
        // The lambda's target is a closure object and not a component. The copier has to look
        // inside it and swap the captured handler for the copy's.
        button.onClick.AddListener(() => handler.Calls += 10); // a lambda over the builder's local, as builders wire buttons
        button.onClick.AddListener(outside.Count);
        world.CreateObject("EventSystem").AddComponent<EventSystem>();

        var copy = world.Instantiate(template);
        copy.SetActive(true);
        var copyHandler = copy.GetComponent<Shapes>()!;
        world.Tick(1f / 30f);
        // A real click on the copy's button, in the middle of the screen.
        world.Input.FeedPointerPosition(new System.Numerics.Vector2(400, 300));
        // Press and release are fed in separate ticks, so each is seen as a change of the button's
        // state.
        world.Input.FeedMouseButton(0, true);
        world.Tick(1f / 30f);
        world.Input.FeedMouseButton(0, false);
        world.Tick(1f / 30f);

        // The method adds 1 and the lambda 10. A total of 11 shows that both ran on the copy
        // exactly once; 22 would mean that listeners were doubled.
        Assert.Equal(11, copyHandler.Calls);
        Assert.Equal(0, handler.Calls);
        Assert.Equal(1, outside.Calls);
        // Its own list: a listener added to the copy is not the template's.
        copy.GetComponentInChildren<Button>()!.onClick.AddListener(outside.Count);
        // Three listeners were added to the template, and the one just given to the copy must not
        // make it four.
        Assert.Equal(3, button.onClick.listenerCount);
    }

    [Fact]
    public void AContainerTheCopierCannotCopyIsSharedOnlyWithAnErrorLineNamingIt()
    {
        var world = new World();
        var holder = world.CreateObject("holder").AddComponent<Watching>();
        var lines = new List<string>();
        // Keeps only error lines that name the container type, so other log output does not affect
        // the count.
        void Listen(bool error, string line) { if (error && line.Contains("ObservableCollection", StringComparison.Ordinal)) lines.Add(line); }
        Log.Written += Listen;
        try
        {
            world.Instantiate(holder.gameObject);
            // The second copy is the point of the test, since one copy alone could not show
            // whether the message repeats.
            world.Instantiate(holder.gameObject);
        }
        finally { Log.Written -= Listen; }
        Assert.Single(lines); // said once, not at every copy
    }
}
