/*
 * Exercises StaticResets, which gives [ThreadStatic] fields fresh values for each new World,
 * carries them between threads in snapshots, and audits types for statics that worlds would share.
 * The fixture classes declare such fields; tests register them, dirty them, then make a world or
 * apply a snapshot and compare what each thread reads. Since the fields exist once per thread, a
 * World must be made on the current thread after Register and before Dirty. The audit is checked
 * twice: against a fixture with known answers, then over the whole engine assembly, where the
 * findings must match an allow list in both directions.
 */
using System.Reflection;

namespace RotorStrike.Engine.Tests.Core;

#pragma warning disable CS0649, CS8618, CS0169, CA1823, IDE0044, IDE0051 // fixtures: read and written by the registry through reflection

/// <summary>Per-world statics of the kinds the game declares.</summary>
static class WorldStateFixture
{
    /// <summary>
    /// A field initializer on a [ThreadStatic] field runs only on the thread that triggers the
    /// type's static initialization, so another thread would read 0. The attribute lets the
    /// registry write 7 on whichever thread makes a world.
    /// </summary>
    [ThreadStatic, WorldDefault(7)] public static int number;
    [ThreadStatic, WorldDefault(-60f)] public static float time;
    /// <summary>
    /// Without a [WorldDefault] the reset value is the type's own default, here null.
    /// </summary>
    [ThreadStatic] public static string? text;
    [ThreadStatic] public static Action? listeners;
    /// <summary>
    /// An attribute argument cannot be a list, so the type is given and each reset builds a new
    /// instance. Two worlds therefore never hold the same list through this field.
    /// </summary>
    [ThreadStatic, WorldDefault(typeof(List<int>))] public static List<int> items;
    /// <summary>
    /// For an array type the extra argument is the length: a reset yields four zeros.
    /// </summary>
    [ThreadStatic, WorldDefault(typeof(int[]), 4)] public static int[] slots;
    /// <summary>
    /// The extra argument goes to the constructor, so a reset gives a new Named whose name is
    /// "fresh".
    /// </summary>
    [ThreadStatic, WorldDefault(typeof(Named), "fresh")] public static Named named;

    public sealed class Named(string name)
    {
        public string name = name;
    }

    /// <summary>
    /// Several tests call this in one process with the same name and type, so they rely on a
    /// repeated registration being accepted.
    /// </summary>
    public static void Register() => StaticResets.Register("fixture", [typeof(WorldStateFixture)]);

    /// <summary>
    /// Needs a world made on this thread first: items, slots and named are null until a reset fills
    /// them. The first four fields are reassigned while the other three objects are changed in
    /// place, so a reset that kept an old object would show its changes.
    /// </summary>
    public static void Dirty()
    {
        number = 99;
        time = 3f;
        text = "left over";
        listeners = static () => { };
        items.Add(1);
        slots[0] = 5;
        named.name = "changed";
    }
}

/// <summary>
/// A reset has to assign the field again for each world, which readonly rules out. This and the
/// next three fixtures break one rule each, and all call their field value because the refusal test
/// looks for that name.
/// </summary>
static class ReadonlyThreadStatic { [ThreadStatic] public static readonly int value; }
/// <summary>
/// This field is one for all threads, so resetting it for a new world would also change it under
/// worlds on other threads.
/// </summary>
static class DefaultWithoutThreadStatic { [WorldDefault(3)] public static int value; }
static class DefaultOfTheWrongType { [ThreadStatic, WorldDefault("three")] public static int value; }
/// <summary>
/// Each closed type, such as one over int and one over string, has its own copy of the static, so
/// the open type offers no single field to reset.
/// </summary>
static class ThreadStaticInGeneric<T> { [ThreadStatic] public static T value; }

/// <summary>Statics that <see cref="StaticResets.SharedMutable(Assembly)"/> must find, and some it must leave alone.</summary>
static class SharedFixture
{
    /// <summary>
    /// The field is readonly, but its declared type object does not promise an immutable content.
    /// The audit must report a holder like this, yet pass Payload below, a static whose own value
    /// is a string.
    /// </summary>
    sealed class Box { public readonly object inside = 0; }
    /// <summary>
    /// The parameters are used only to initialize the fields, so they are not captured as extra
    /// writable state and the two readonly fields are all there is.
    /// </summary>
    sealed class Frozen(int a, string b) { public readonly int a = a; public readonly string b = b; }
    sealed class Loose { public int a; }

    public static int counter;                                             // shared
    public static readonly List<int> Scratch = new();                      // shared
    static readonly Box PayloadBox = new();                                // shared: the box can be written through
    static readonly Loose Settings = new();                                // shared
    static readonly Lazy<int[]> Table = new(() => [1]);                    // shared (allow-listed where it is pure data)
    public static readonly int[] Steps = [1, 2, 3];                        // a table
    public static readonly string[][] Rows = [["a"], ["b"]];               // a table
    public static readonly (string, int)[] Pairs = [("a", 1)];             // a table
    static readonly Func<int, int> Twice = static x => 2 * x;              // a delegate
    static readonly object Gate = new();                                   // a lock
    static readonly object Payload = "constant";                           // a boxed constant
    static readonly Frozen Look = new(1, "x");                             // every field readonly and immutable
    /// <summary>
    /// Static initializers run in textual order, so Rows must stay declared above this property or
    /// it would be null here.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } = [.. Rows.SelectMany(r => r)]; // the compiler's read-only wrapper
    [ThreadStatic] static int perWorld;                                    // per world

    /// <summary>
    /// This array is itself a static that the audit sees; it passes as a table of strings, which is
    /// why it does not list itself.
    /// </summary>
    public static readonly string[] Expected = ["counter", "Scratch", "PayloadBox", "Settings", "Table"];
}

#pragma warning restore CS0649, CS8618, CS0169, CA1823, IDE0044, IDE0051

public sealed class StaticStateTests
{
    static WorldStateFixture.Named NamedNow => WorldStateFixture.named;

    [Fact]
    public void A_new_world_gives_every_per_world_static_its_declared_default_and_fresh_objects()
    {
        WorldStateFixture.Register();
        _ = new World();
        WorldStateFixture.Dirty();
        // The old references are kept because an emptied list would also pass Assert.Empty; only
        // NotSame proves that the new world got another object.
        var oldItems = WorldStateFixture.items;
        var oldNamed = NamedNow;

        _ = new World();

        Assert.Equal(7, WorldStateFixture.number);
        Assert.Equal(-60f, WorldStateFixture.time);
        Assert.Null(WorldStateFixture.text);
        Assert.Null(WorldStateFixture.listeners);
        Assert.Empty(WorldStateFixture.items);
        Assert.NotSame(oldItems, WorldStateFixture.items);
        // Arrays are compared element by element, so the 5 that Dirty put in slot 0 must be gone
        // and the length must be 4 again.
        Assert.Equal(new int[4], WorldStateFixture.slots);
        Assert.Equal("fresh", NamedNow.name);
        Assert.NotSame(oldNamed, NamedNow);
        Assert.Contains(typeof(WorldStateFixture).GetField(nameof(WorldStateFixture.items)), StaticResets.Fields);
    }

    [Fact]
    public void A_world_made_on_another_thread_neither_sees_nor_resets_this_threads_statics()
    {
        WorldStateFixture.Register();
        var here = new World();
        WorldStateFixture.Dirty();

        (int number, string? text, World? current) there = default;
        // A newly started thread has its own unset copies of the fields, so what it reads can come
        // only from the world it makes. Join ensures that its results are complete before they are
        // compared.
        var thread = new Thread(() =>
        {
            var w = new World();
            there = (WorldStateFixture.number, WorldStateFixture.text, World.Current);
            // Written after the values are recorded, to show that a change over there leaves this
            // thread's 99 alone.
            WorldStateFixture.number = 1234;
            Assert.Same(w, World.Current);
        });
        thread.Start();
        thread.Join();

        Assert.Equal((7, (string?)null), (there.number, there.text));
        Assert.NotSame(here, there.current);
        Assert.Equal(99, WorldStateFixture.number);
        Assert.Equal("left over", WorldStateFixture.text);
        Assert.Same(here, World.Current);
    }

    [Fact]
    public void Captured_statics_carry_a_world_to_a_helper_thread_and_back()
    {
        WorldStateFixture.Register();
        var world = new World();
        WorldStateFixture.Dirty();
        var items = WorldStateFixture.items;

        // The snapshot holds references rather than deep copies, as the Same assertion on items
        // shows, and it carries World.Current along with the registered fields.
        var handOver = StaticResets.Capture();
        StaticResets.Snapshot? back = null;
        (int number, List<int> items, World? current) seen = default;
        var helper = new Thread(() =>
        {
            // Apply writes to the statics of the thread that calls it, so it must run on the
            // helper itself, before anything there reads them.
            handOver.Apply();
            seen = (WorldStateFixture.number, WorldStateFixture.items, World.Current);
            WorldStateFixture.text = "set on the helper";
            // The list is one object seen by both threads, so this change needs no way back. The
            // new text is a field value on the helper only and returns through the second
            // snapshot, captured after both changes.
            WorldStateFixture.items.Add(2);
            back = StaticResets.Capture();
        });
        helper.Start();
        helper.Join();
        Assert.Equal(99, seen.number);
        Assert.Same(items, seen.items);
        Assert.Same(world, seen.current);
        Assert.Equal("left over", WorldStateFixture.text);

        back!.Apply();
        Assert.Equal("set on the helper", WorldStateFixture.text);
        // 1 comes from Dirty and 2 from the helper, both in the same list.
        Assert.Equal([1, 2], WorldStateFixture.items);
    }

    [Theory]
    [InlineData(typeof(ReadonlyThreadStatic), "readonly thread-static")]
    [InlineData(typeof(DefaultWithoutThreadStatic), "not [ThreadStatic]")]
    [InlineData(typeof(DefaultOfTheWrongType), "default is not a Int32")]
    [InlineData(typeof(ThreadStaticInGeneric<>), "generic type")]
    public void Declarations_that_cannot_work_are_refused_by_name(Type fixture, string reason)
    {
        var e = Assert.Throws<InvalidOperationException>(() => StaticResets.Register("fixture", [fixture]));
        // The message must name type and field together. For the open generic type FullName ends
        // in `1, so the text sought ends in "ThreadStaticInGeneric`1.value".
        Assert.Contains(fixture.FullName + ".value", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void The_audit_finds_shared_mutable_statics_and_passes_tables_delegates_locks_and_frozen_objects()
    {
        // NonPublic alone returns the private nested types, such as Box, Frozen and Loose. They
        // are audited along with the fixture and must add no finding of their own.
        var found = StaticResets.SharedMutable([typeof(SharedFixture), .. typeof(SharedFixture).GetNestedTypes(BindingFlags.NonPublic)])
            .Select(static f => f.Name).Order();
        // Both sides are sorted because reflection promises no order. Equality makes a missed
        // field fail as well as a wrongly reported one.
        Assert.Equal(SharedFixture.Expected.Order(), found);
    }

    /// <summary>
    /// The engine's statics that every world shares, each with why that is sound. Anything else that is static and
    /// can change belongs to one world: make it [ThreadStatic] (with a [WorldDefault] when its start is not its type's
    /// default), or give it a line here with its reason.
    /// </summary>
    static readonly Dictionary<string, string> EngineAllowList = new()
    {
        ["Log.file"] = "the process's one log file, written under its lock",
        ["Log.files"] = "the file system the process's log writes through (tests put a failing one in), under its lock",
        ["Log.whole"] = "the process's log file's length after its last whole line, under its lock",
        ["Log.waiting"] = "lines for the process's log file while it cannot be written, under its lock",
        ["Log.lost"] = "lines the process's log could not keep, under its lock",
        ["Log.failing"] = "whether the process's log file cannot be written, under its lock",
        ["Log.failure"] = "why the process's log file cannot be written, under its lock",
        ["Log.retryAt"] = "when the process's log tries its file again, under its lock",
        ["Log.Written"] = "listeners of the process's log (tests, the overlay), called under its lock",
        ["Log.<ToConsole>k__BackingField"] = "whether the process's log echoes to its terminal",
        ["Log.<Verbose>k__BackingField"] = "whether the process's log prints info lines on its terminal",
        ["Log.<FilePath>k__BackingField"] = "the process's log file",
        ["FolderSync.unavailable"] = "what this machine's file system can do, learned once by the process",
        ["StaticResets.registered"] = "the registry itself: assemblies whose statics it resets, under its lock",
        ["StaticResets.entries"] = "the registry itself: the per-world statics and their defaults, replaced whole",
        ["StaticResets.immutableTypes"] = "the audit's thread-safe answers per type, the same for every world",
        ["MomentCache.Cache"] = "a thread-safe cache per component type of which moments it overrides",
        ["MessageCache.Methods"] = "a thread-safe cache per type of the methods calls by name find",
        ["Scheduler.Methods"] = "a thread-safe cache per type of the methods delayed calls name",
        ["CollisionListeners.Cache"] = "a thread-safe cache per type of which contact moments it overrides",
        ["ObjectCopier.ClosureFields"] = "a thread-safe cache per type of what copying it involves",
        ["ObjectCopier.Plans"] = "a thread-safe cache per type of what copying it involves",
        ["ObjectCopier.Kinds"] = "a thread-safe cache per type of what copying it involves",
        ["ObjectCopier.GameAssemblies"] = "a thread-safe cache per assembly of whether its types are copied deeply",
        ["ObjectCopier.CollectionCopiers"] = "a thread-safe cache per collection type of its copier",
        ["ObjectCopier.Warned"] = "types the copier warned about, once per process, thread-safe",
        ["ParticleSystem.DefaultMaterial"] = "the look of particles without a material of their own; nothing changes it",
        ["StreakRenderer.DefaultMaterial"] = "the look of streaks without a material of their own; nothing changes it",
        ["Routine.NoBody"] = "an enumerator over nothing: there is nothing to advance",
        ["MonospaceTextMeasurer.Instance"] = "the headless text measurer; nothing changes its advance",
    };

    [Fact]
    public void The_engine_keeps_no_shared_mutable_static_off_its_allow_list()
    {
        // Keys are the declaring type's simple name and the field name, without namespace. An
        // auto-property shows up as its backing field, hence allow-list keys such as
        // Log.<Verbose>k__BackingField.
        var found = StaticResets.SharedMutable(typeof(World).Assembly).Select(static f => f.DeclaringType!.Name + "." + f.Name).ToHashSet();
        var unlisted = found.Where(f => !EngineAllowList.ContainsKey(f)).Order();
        // The reverse check keeps the list exact: renaming a listed field or making it
        // [ThreadStatic] leaves its old key unmatched, and the test fails until the entry goes.
        var stale = EngineAllowList.Keys.Where(k => !found.Contains(k)).Order();
        Assert.True(!unlisted.Any(), "shared mutable statics in the engine (make them [ThreadStatic] or list them with a reason): " + string.Join(", ", unlisted));
        Assert.True(!stale.Any(), "allow-list entries that are no longer shared statics (remove them): " + string.Join(", ", stale));
    }
}
