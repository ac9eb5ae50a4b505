using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace RotorStrike.Engine;

/// <summary>
/// The colliders of kinematic bodies and characters. Scripts move them every frame; between steps their tree
/// entries may lag behind, so queries, moves and passes find them here, where they are now, instead of in the tree.
/// </summary>
internal sealed class ScriptedColliders
{
    /// <summary>One shape of a scripted collider with a copy of its box, packed for the scans queries make.</summary>
    internal struct Entry
    {
        public JBoundingBox box;
        public RigidBodyShape shape;
        public Collider collider;
    }

    readonly List<Collider> colliders = new();
    Entry[] entries = new Entry[64];
    int entryCount;
    bool stale = true; // the set of shapes changed
    int epoch, entriesEpoch = -1; // a scripted body moved since the boxes were copied

    public void Add(Collider c)
    {
        colliders.Add(c);
        stale = true;
    }

    public void Remove(Collider c)
    {
        if (colliders.Remove(c)) stale = true;
    }

    /// <summary>A scripted body moved (or the step moved them all): boxes are copied again at the next look.</summary>
    public void Moved() => epoch++;

    public void ShapesChanged(PhysicsBody b)
    {
        if (b.IsMover) stale = true;
        epoch++;
    }

    /// <summary>
    /// The scripted colliders' shapes with current boxes. PERF: boxes are copied once per change of any scripted
    /// pose, not once per query; a scan then walks one packed array.
    /// </summary>
    public ReadOnlySpan<Entry> Current()
    {
        if (stale)
        {
            stale = false;
            entryCount = 0;
            for (var i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                for (var j = 0; j < c.shapes.Count; j++)
                {
                    if (entryCount == entries.Length) Array.Resize(ref entries, entries.Length * 2);
                    entries[entryCount++] = new Entry { shape = c.shapes[j], collider = c };
                }
            }
            entriesEpoch = epoch - 1;
        }
        if (entriesEpoch != epoch)
        {
            entriesEpoch = epoch;
            for (var i = 0; i < entryCount; i++) entries[i].box = entries[i].shape.WorldBoundingBox;
        }
        return entries.AsSpan(0, entryCount);
    }
}
