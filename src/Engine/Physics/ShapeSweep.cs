using Jitter2.LinearMath;

namespace RotorStrike.Engine;

/// <summary>
/// Sort and sweep over the shapes of the main world (not the terrain's), for the contact pass: which boxes meet a
/// mover's this step. PERF: the shapes stay nearly sorted from step to step, so this is close to one pass where a
/// tree query per mover cost several times as much.
/// </summary>
internal sealed class ShapeSweep
{
    readonly PhysicsWorld physics;

    public ShapeSweep(PhysicsWorld physics) => this.physics = physics;

    /// <summary>One shape in the main world, with its box of this step (grown by the contact offset), for the sweep.</summary>
    struct SweepItem
    {
        public JBoundingBox box;
        public PlacedShape shape;
        public Collider owner;
        public bool mover;
    }

    SweepItem[] items = new SweepItem[128];
    int itemCount;
    bool itemsStale = true;

    /// <summary>The set of shapes in the main world changed (registration, filing, a rebuild).</summary>
    public void Changed() => itemsStale = true;

    /// <summary>
    /// Sort and sweep: every shape's box of this step, sorted by its low x (nearly sorted already from the last step,
    /// so an insertion sort is close to one pass), then each against those that start before it ends; every pair
    /// with a mover that also meets in y and z is considered. Which pair is found first changes nothing: each pair
    /// is decided once, and moments go out in their own order.
    /// </summary>
    public void FindPairs(ContactPasses passes)
    {
        if (itemsStale) GatherItems();
        var grow = new JVector(PhysicsWorld.ContactOffset);
        for (var i = 0; i < itemCount; i++)
        {
            ref var it = ref items[i];
            var b = it.shape.WorldBoundingBox;
            it.box = new JBoundingBox(b.Min - grow, b.Max + grow);
        }
        for (var i = 1; i < itemCount; i++)
        {
            var it = items[i];
            var j = i - 1;
            while (j >= 0 && items[j].box.Min.X > it.box.Min.X)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = it;
        }
        for (var i = 0; i < itemCount; i++)
        {
            ref readonly var a = ref items[i];
            var maxX = a.box.Max.X;
            for (var j = i + 1; j < itemCount; j++)
            {
                ref readonly var b = ref items[j];
                if (b.box.Min.X > maxX) break;
                if (!a.mover && !b.mover) continue;
                if (a.box.Max.Y < b.box.Min.Y || b.box.Max.Y < a.box.Min.Y || a.box.Max.Z < b.box.Min.Z || b.box.Max.Z < a.box.Min.Z) continue;
                if (a.mover) passes.Consider(a.owner, b.owner, b.shape);
                if (b.mover) passes.Consider(b.owner, a.owner, a.shape);
            }
        }
    }

    void GatherItems()
    {
        itemsStale = false;
        itemCount = 0;
        var bodies = physics.bodies;
        for (var i = 0; i < bodies.Count; i++)
        {
            var cs = bodies[i].colliders;
            for (var k = 0; k < cs.Count; k++)
            {
                var c = cs[k];
                if (c is TerrainCollider || c.physics == null) continue;
                var mover = !c.isTrigger && c.body!.kind != BodyKind.Static;
                for (var n = 0; n < c.shapes.Count; n++)
                {
                    if (c.shapes[n] is not PlacedShape s) continue;
                    if (itemCount == items.Length) Array.Resize(ref items, items.Length * 2);
                    items[itemCount++] = new SweepItem { shape = s, owner = c, mover = mover };
                }
            }
        }
    }
}
