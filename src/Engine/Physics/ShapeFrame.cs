using System.Numerics;

namespace RotorStrike.Engine;

/// <summary>Where a collider's own frame sits in its body's frame (rotation, translation) and the scale of its object.</summary>
internal readonly record struct ShapeFrame(Vector3 position, Quaternion rotation, Vector3 scale);
