using Jitter2.LinearMath;

namespace RotorStrike.Engine;

/// <summary>
/// Which boxes of the main world's shapes (not the terrain's) overlap, kept from step to step, for the contact passes:
/// every pair with a moving solid or a moving trigger whose boxes (grown by the contact offset) meet on all three axes.
/// <para>
/// PERF: sort and sweep kept up incrementally. Each axis holds the boxes' ends in order; an insertion sort brings the
/// nearly sorted ends up to date each step, and every two ends it swaps are a pair starting or ending to overlap on
/// that axis: the only moments a pair is made or dropped. So a step costs the shapes plus the changes, and each pair
/// carries what the contact pass last knew of its colliders' pair, which spares that pass a look-up per pair per step.
/// </para>
/// </summary>
internal sealed class ShapeSweep
{
    readonly PhysicsWorld physics;

    public ShapeSweep(PhysicsWorld physics) => this.physics = physics;

    /// <summary>One shape in the main world, with its box of this step.</summary>
    struct Item
    {
        public JBoundingBox box;
        public PlacedShape shape;
        public Collider owner;
        public bool mover, movingTrigger, live;
        public int seen;
    }

    /// <summary>One end of a box on one axis.</summary>
    struct End
    {
        public float value;
        public int item;
        public bool max;
    }

    /// <summary>Two shapes whose boxes overlap, and what the contact pass last knew of their colliders' pair.</summary>
    internal sealed class Overlap
    {
        public int a, b; // item slots, lower first
        public int index; // place in the list of overlaps
        public PairMemo memo;
    }

    Item[] items = new Item[128];
    int itemCount; // slots in use or free below this
    readonly Stack<int> freeSlots = new();
    readonly End[][] ends = [new End[256], new End[256], new End[256]];
    int endCount;
    readonly List<Overlap> overlaps = new(256);
    readonly Dictionary<long, Overlap> overlapByKey = new(256);
    readonly Stack<Overlap> overlapPool = new();
    readonly List<(PlacedShape shape, Collider owner, bool mover, bool movingTrigger)> incoming = new();
    bool itemsStale = true;
    int reconcileStamp;

    /// <summary>The set of shapes in the main world changed (registration, filing, a rebuild).</summary>
    public void Changed() => itemsStale = true;

    /// <summary>
    /// Brings the overlaps up to date for this step's boxes, then hands every one to the contact pass: the moving solid
    /// of a pair is considered against the other shape, and a moving trigger against what its own pass covers. Which
    /// pair comes first changes nothing: each pair is decided once, and moments go out in their own order.
    /// </summary>
    public void FindPairs(ContactPasses passes)
    {
        if (itemsStale) Reconcile();
        var grow = new JVector(PhysicsWorld.ContactOffset);
        for (var i = 0; i < itemCount; i++)
        {
            ref var it = ref items[i];
            if (!it.live) continue;
            var b = it.shape.WorldBoundingBox;
            it.box = new JBoundingBox(b.Min - grow, b.Max + grow);
        }
        for (var axis = 0; axis < 3; axis++)
        {
            var e = ends[axis];
            for (var k = 0; k < endCount; k++)
            {
                ref var end = ref e[k];
                ref readonly var box = ref items[end.item].box;
                end.value = axis switch
                {
                    0 => end.max ? box.Max.X : box.Min.X,
                    1 => end.max ? box.Max.Y : box.Min.Y,
                    _ => end.max ? box.Max.Z : box.Min.Z,
                };
            }
            Sort(e);
        }
        for (var i = 0; i < overlaps.Count; i++)
        {
            var o = overlaps[i];
            ref readonly var a = ref items[o.a];
            ref readonly var b = ref items[o.b];
            if (a.mover) passes.Consider(a.owner, b.owner, b.shape, o);
            if (b.mover) passes.Consider(b.owner, a.owner, a.shape, o);
            if (a.movingTrigger) passes.ConsiderFromTrigger(a.owner, b.owner, b.shape, o);
            if (b.movingTrigger) passes.ConsiderFromTrigger(b.owner, a.owner, a.shape, o);
        }
    }

    /// <summary>
    /// Insertion sort of one axis's ends, nearly sorted from the last step. An end that passes another changes whether
    /// their boxes overlap on this axis: a low end passing a high one starts an overlap, a high end passing a low one
    /// ends it. At equal values low ends come first, so boxes that only touch overlap. Ends added since the last step
    /// sit at the back and come into place from beyond every other, which makes exactly their overlaps.
    /// </summary>
    void Sort(End[] e)
    {
        for (var i = 1; i < endCount; i++)
        {
            var x = e[i];
            var j = i - 1;
            while (j >= 0 && Before(x, e[j]))
            {
                var y = e[j];
                if (!x.max && y.max) Begin(x.item, y.item);
                else if (x.max && !y.max) Stop(x.item, y.item);
                e[j + 1] = y;
                j--;
            }
            e[j + 1] = x;
        }
    }

    static bool Before(in End x, in End y) => x.value < y.value || (x.value == y.value && !x.max && y.max);

    static long KeyOf(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    void Begin(int a, int b)
    {
        ref readonly var ia = ref items[a];
        ref readonly var ib = ref items[b];
        if (!(ia.mover || ib.mover || ia.movingTrigger || ib.movingTrigger) || ReferenceEquals(ia.owner, ib.owner)) return;
        if (!Meet(ia.box, ib.box)) return;
        var key = KeyOf(a, b);
        if (overlapByKey.ContainsKey(key)) return;
        var o = overlapPool.Count > 0 ? overlapPool.Pop() : new Overlap();
        o.a = Math.Min(a, b);
        o.b = Math.Max(a, b);
        o.index = overlaps.Count;
        o.memo = default;
        overlaps.Add(o);
        overlapByKey.Add(key, o);
    }

    void Stop(int a, int b)
    {
        if (overlapByKey.Remove(KeyOf(a, b), out var o)) Drop(o);
    }

    void Drop(Overlap o)
    {
        var last = overlaps[^1];
        overlaps[o.index] = last;
        last.index = o.index;
        overlaps.RemoveAt(overlaps.Count - 1);
        o.memo = default;
        overlapPool.Push(o);
    }

    static bool Meet(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && b.Min.X <= a.Max.X && a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y && a.Min.Z <= b.Max.Z && b.Min.Z <= a.Max.Z;

    /// <summary>
    /// Matches the items to the shapes the bodies hold now: shapes that stay keep their overlaps (and what those know),
    /// shapes that left are dropped with theirs, new shapes join at the back of every axis.
    /// </summary>
    void Reconcile()
    {
        itemsStale = false;
        var stamp = ++reconcileStamp;
        incoming.Clear();
        var bodies = physics.bodies;
        for (var i = 0; i < bodies.Count; i++)
        {
            var cs = bodies[i].colliders;
            for (var k = 0; k < cs.Count; k++)
            {
                var c = cs[k];
                if (c is TerrainCollider || c.physics == null) continue;
                var moving = c.body!.kind != BodyKind.Static;
                var mover = !c.isTrigger && moving;
                var movingTrigger = c.isTrigger && moving;
                for (var n = 0; n < c.shapes.Count; n++)
                {
                    if (c.shapes[n] is not PlacedShape s) continue;
                    var slot = s.sweepSlot;
                    if (slot >= 0 && slot < itemCount)
                    {
                        ref var it = ref items[slot];
                        if (it.live && ReferenceEquals(it.shape, s) && ReferenceEquals(it.owner, c) && it.mover == mover && it.movingTrigger == movingTrigger && it.seen != stamp)
                        {
                            it.seen = stamp;
                            continue;
                        }
                    }
                    incoming.Add((s, c, mover, movingTrigger));
                }
            }
        }
        var removed = false;
        for (var i = 0; i < itemCount; i++)
        {
            ref var it = ref items[i];
            if (!it.live || it.seen == stamp) continue;
            it.live = false;
            if (it.shape.sweepSlot == i) it.shape.sweepSlot = -1;
            it.shape = null!;
            it.owner = null!;
            freeSlots.Push(i);
            removed = true;
        }
        if (removed)
        {
            var kept = 0;
            for (var axis = 0; axis < 3; axis++)
            {
                var e = ends[axis];
                kept = 0;
                for (var k = 0; k < endCount; k++)
                    if (items[e[k].item].live) e[kept++] = e[k];
            }
            endCount = kept;
            for (var i = overlaps.Count - 1; i >= 0; i--)
            {
                var o = overlaps[i];
                if (items[o.a].live && items[o.b].live) continue;
                overlapByKey.Remove(KeyOf(o.a, o.b));
                Drop(o);
            }
        }
        for (var i = 0; i < incoming.Count; i++)
        {
            var (s, c, mover, movingTrigger) = incoming[i];
            int slot;
            if (freeSlots.Count > 0) slot = freeSlots.Pop();
            else
            {
                if (itemCount == items.Length) Array.Resize(ref items, items.Length * 2);
                slot = itemCount++;
            }
            items[slot] = new Item { shape = s, owner = c, mover = mover, movingTrigger = movingTrigger, live = true, seen = stamp };
            s.sweepSlot = slot;
            if (endCount + 2 > ends[0].Length)
                for (var axis = 0; axis < 3; axis++) Array.Resize(ref ends[axis], ends[axis].Length * 2);
            for (var axis = 0; axis < 3; axis++)
            {
                ends[axis][endCount] = new End { item = slot, max = false };
                ends[axis][endCount + 1] = new End { item = slot, max = true };
            }
            endCount += 2;
        }
        incoming.Clear();
    }
}
