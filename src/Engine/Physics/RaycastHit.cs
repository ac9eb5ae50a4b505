using System.Numerics;

namespace RotorStrike.Engine;

/// <summary>One hit of a ray or sphere cast.</summary>
public struct RaycastHit
{
    public Vector3 point;
    /// <summary>Surface normal at the hit, facing the caster.</summary>
    public Vector3 normal;
    public float distance;
    public Collider collider;

    public readonly Transform transform => collider.transform;
    public readonly GameObject gameObject => collider.gameObject;
    public readonly Rigidbody? rigidbody => collider.attachedRigidbody;
}
