using Jitter2.Collision;

namespace RotorStrike.Engine;

/// <summary>What a moving body's sweeps may hit: solid colliders of other bodies on layers that collide with it.</summary>
internal sealed class SweepFilter
{
    readonly PhysicsWorld physics;
    public PhysicsBody? body;
    public int layer;
    /// <summary>Whether the tree's (up to a frame old) view of scripted colliders will do; else they are left to <see cref="ScriptedColliders"/>.</summary>
    public readonly bool scriptedInTree;

    /// <summary>The cached filter delegate for tree sweeps. PERF: made once, not per sweep.</summary>
    public readonly DynamicTree.SweepCastFilterPre Pre;

    public SweepFilter(PhysicsWorld physics, bool scriptedInTree)
    {
        this.physics = physics;
        this.scriptedInTree = scriptedInTree;
        Pre = Accept;
    }

    public void Begin(PhysicsBody? body, int layer)
    {
        this.body = body;
        this.layer = layer;
    }

    bool Accept(IDynamicTreeProxy proxy) =>
        proxy is IColliderShape s && (scriptedInTree || !s.Owner.body!.IsMover) && Blocks(s.Owner);

    /// <summary>Whether a collider stops the body being swept.</summary>
    public bool Blocks(Collider c) =>
        c.physics != null && !c.isTrigger && c.body != body && physics.LayersCollide(layer, c.gameObject.layer);
}
