namespace RotorStrike.Engine;

/// <summary>Keys, pointer and axes of one world. Placeholder until the input model lands.</summary>
public sealed class Input
{
    internal void BeginFrame(float realDelta) { }
}
