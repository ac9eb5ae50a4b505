using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>One enemy homing missile steering at the helicopter, as the helicopter's warner sees it this frame.</summary>
public struct IncomingMissile
{
    public EnemyMissileController missile;
    public Vector3 position;

    /// <summary>Metres from the helicopter.</summary>
    public float distance;

    /// <summary>How fast the distance shrinks, metres per second (negative: it falls behind): the two velocities along the line between them.</summary>
    public float closingSpeed;

    /// <summary>Distance over closing speed, seconds; <see cref="IncomingMissiles.NoImpact"/> while it does not close.</summary>
    public float timeToImpact;
}

/// <summary>
/// The helicopter's missile warner: every frame, which enemy homing missiles have passed their fuse and steer at it,
/// how far each is and how soon it would hit, and which ballistic missiles are on their way down. It only reads:
/// the warning on the HUD, the flares and the radar's missile dots take what it sees.
/// </summary>
public sealed class IncomingMissiles : Component
{
    /// <summary>Most missiles it follows at once (a level's missile pools hold fewer).</summary>
    public const int Capacity = 32;

    /// <summary>Time to impact of a missile that is not closing.</summary>
    public const float NoImpact = 999f;

    IncomingMissile[] incoming = new IncomingMissile[Capacity];
    int incomingCount;

    // Every missile the pools have handed out, with what it was a frame ago, parallel lists.
    List<PoolManager> pools = new();
    List<GameObject> known = new();
    List<EnemyMissileController?> homing = new();
    List<MissileController?> ballistic = new();

    int refreshedFrame = -1;
    Vector3 lastPosition, velocity;
    float nextPoolSearch;

    /// <summary>Homing missiles steering at the helicopter this frame, nearest first.</summary>
    public ReadOnlySpan<IncomingMissile> Incoming
    {
        get
        {
            Refresh();
            return incoming.AsSpan(0, incomingCount);
        }
    }

    /// <summary>Every enemy missile the pools have made (in flight or parked); read <see cref="EnemyMissileController.isFlying"/>.</summary>
    public IReadOnlyList<EnemyMissileController?> HomingMissiles
    {
        get
        {
            Refresh();
            return homing;
        }
    }

    /// <summary>Every ballistic missile the pools have made; read <see cref="MissileController.isFlying"/>.</summary>
    public IReadOnlyList<MissileController?> BallisticMissiles
    {
        get
        {
            Refresh();
            return ballistic;
        }
    }

    protected override void OnCopied(Component original)
    {
        incoming = new IncomingMissile[Capacity];
        pools = new List<PoolManager>();
        known = new List<GameObject>();
        homing = new List<EnemyMissileController?>();
        ballistic = new List<MissileController?>();
        refreshedFrame = -1;
        nextPoolSearch = 0;
    }

    // Kept current every frame, so the helicopter's own velocity is measured over one frame.
    protected override void LateUpdate() => Refresh();

    /// <summary>The helicopter's velocity as last measured (it moves itself a step each frame).</summary>
    public Vector3 OwnVelocity => velocity;

    /// <summary>Whether it has looked in this frame already (a reader did, before the frame's own look at its end).</summary>
    public bool lookedThisFrame => refreshedFrame == Time.frameCount;

    /// <summary>Looks again, once a frame (later calls in the frame return at once).</summary>
    // PERF: every frame; walks the pools' lists, no allocation once they stop growing.
    public void Refresh()
    {
        var frame = Time.frameCount;
        if (frame == refreshedFrame) return;
        var dt = refreshedFrame < 0 ? 0f : Time.deltaTime * (frame - refreshedFrame);
        var me = transform.position;
        velocity = refreshedFrame >= 0 && dt > 0f ? (me - lastPosition) / dt : Vector3.Zero;
        lastPosition = me;
        refreshedFrame = frame;
        SyncPools();
        incomingCount = 0;
        for (var i = 0; i < homing.Count && i < Capacity; i++)
        {
            var m = homing[i];
            if (m == null || m.IsDestroyed || !m.isHoming || m.isDecoyed || !SteersAtHelicopter(m)) continue;
            var p = m.transform.position;
            var d = Vector3.Distance(p, me);
            var towards = d > 1e-3f ? (me - p) / d : Vector3.Zero;
            var closing = Vector3.Dot(m.Velocity - velocity, towards);
            Insert(new IncomingMissile
            {
                missile = m,
                position = p,
                distance = d,
                closingSpeed = closing,
                timeToImpact = closing > 1f ? MathF.Min(d / closing, NoImpact) : NoImpact,
            });
        }
    }

    /// <summary>
    /// Turns to <paramref name="decoy"/> every homing missile that steers at the helicopter and lies within
    /// <paramref name="radius"/> metres of it, as they stand now, not as the frame's look saw them: what a flare draws off
    /// must not depend on who looked first in the frame (a watching bot reads it before the frame runs). How many.
    /// </summary>
    public int DecoyWithin(float radius, Transform decoy)
    {
        Refresh(); // keeps the pools' list current
        var me = transform.position;
        var drawn = 0;
        for (var i = 0; i < homing.Count; i++)
        {
            var m = homing[i];
            if (m == null || m.IsDestroyed || !m.isHoming || m.isDecoyed || !SteersAtHelicopter(m)) continue;
            if (Vector3.Distance(m.transform.position, me) > radius) continue;
            m.Decoy(decoy);
            drawn++;
        }
        return drawn;
    }

    bool SteersAtHelicopter(EnemyMissileController m)
    {
        var t = m.target;
        if (t == null) return false;
        return t == transform || t.IsChildOf(transform) || t.gameObject.tag.Contains(SceneNames.Player, StringComparison.Ordinal);
    }

    void Insert(IncomingMissile m)
    {
        if (incomingCount == Capacity) return;
        var i = incomingCount++;
        while (i > 0 && incoming[i - 1].distance > m.distance)
        {
            incoming[i] = incoming[i - 1];
            i--;
        }
        incoming[i] = m;
    }

    /// <summary>The enemy missile pools' copies, with their controllers, kept in step as the pools grow.</summary>
    void SyncPools()
    {
        if (pools.Count == 0 && Time.levelTime >= nextPoolSearch)
        {
            // PERF: a walk over the scene's objects (a tag search would build an array), at most once a second and only
            // while no pool has been found.
            nextPoolSearch = Time.levelTime + 1f;
            var all = World.Objects;
            for (var i = 0; i < all.Count; i++)
                if (all[i].activeInHierarchy && all[i].tag == SceneNames.EnemyMissilePool && all[i].GetComponent<PoolManager>() is { } p) pools.Add(p);
        }
        var n = 0;
        for (var p = 0; p < pools.Count; p++)
        {
            var pool = pools[p];
            if (pool == null || pool.IsDestroyed) continue;
            var all = pool.AllObjects;
            for (var i = 0; i < all.Count; i++, n++)
            {
                var go = all[i];
                if (n < known.Count && ReferenceEquals(known[n], go)) continue;
                if (n < known.Count)
                {
                    known[n] = go;
                    homing[n] = go.GetComponent<EnemyMissileController>();
                    ballistic[n] = go.GetComponent<MissileController>();
                }
                else
                {
                    known.Add(go);
                    homing.Add(go.GetComponent<EnemyMissileController>());
                    ballistic.Add(go.GetComponent<MissileController>());
                }
            }
        }
        if (n < known.Count)
        {
            known.RemoveRange(n, known.Count - n);
            homing.RemoveRange(n, homing.Count - n);
            ballistic.RemoveRange(n, ballistic.Count - n);
        }
    }
}
