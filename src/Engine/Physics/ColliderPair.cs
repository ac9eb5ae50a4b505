using System.Numerics;

namespace RotorStrike.Engine;

/// <summary>Two colliders that touch (or overlap, for triggers), keyed by their ids, lower first.</summary>
internal sealed class ColliderPair
{
    public ulong key;
    public Collider a = null!, b = null!;
    public GameObject? hostA, hostB; // the rigid body's object when it is not the collider's own
    public bool trigger;
    public bool entered;   // its enter was delivered
    public bool alive;     // still tracked (an exit or a removal ends it)
    public bool sending, exitOwed; // ended by a moment of its own enter: the exit follows once the enter is out
    public int lastSeen;
    public int generation; // bumped each time it goes back to the pool, so a remembered pair can tell it is gone
    public int liveIndex, indexInA, indexInB; // places in the live list and in each collider's own list
    public Vector3 point, normal; // normal faces a
    public float separation;
    public Vector3 relativeVelocity;
    // What each side's moments get, when a component there takes them. PERF: pooled; only this pair's moments
    // deliver them, and they go back to the pool with the pair, after its last moment, so no one reads another
    // pair's contact inside a moment.
    public Collision? forA, forB;
}

/// <summary>
/// What a pass last found for two colliders: their pair, or that they had none, as of both colliders' pair stamps.
/// A pair found is good while it is tracked under the same generation; none found holds while neither collider has
/// made a pair since.
/// </summary>
internal struct PairMemo
{
    ColliderPair? pair;
    int generation;
    int stampLow, stampHigh; // of the collider with the lower id, and of the other
    bool set;

    public void Remember(ColliderPair? p, Collider x, Collider y)
    {
        var (low, high) = x.id < y.id ? (x, y) : (y, x);
        pair = p;
        generation = p?.generation ?? 0;
        stampLow = low.pairStamp;
        stampHigh = high.pairStamp;
        set = true;
    }

    /// <summary>Whether the memo answers for <paramref name="x"/> and <paramref name="y"/>; <paramref name="p"/> is their pair, or null for none.</summary>
    public readonly bool Answers(Collider x, Collider y, out ColliderPair? p)
    {
        p = pair;
        if (!set) return false;
        if (p != null && p.alive && p.generation == generation) return true;
        p = null;
        var (low, high) = x.id < y.id ? (x, y) : (y, x);
        return stampLow == low.pairStamp && stampHigh == high.pairStamp;
    }
}
