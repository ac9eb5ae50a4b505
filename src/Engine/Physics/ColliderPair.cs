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
    public Vector3 point, normal; // normal faces a
    public float separation;
    public Vector3 relativeVelocity;
    // What each side's moments get, when a component there takes them. PERF: pooled; only this pair's moments
    // deliver them, and they go back to the pool with the pair, after its last moment, so no one reads another
    // pair's contact inside a moment.
    public Collision? forA, forB;
}
