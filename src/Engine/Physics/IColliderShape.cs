namespace RotorStrike.Engine;

/// <summary>A native shape that knows its collider.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}
