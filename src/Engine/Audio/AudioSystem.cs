namespace RotorStrike.Engine;

/// <summary>Sources, listener and master volume of one world. Placeholder until the audio model lands.</summary>
public sealed class AudioSystem
{
}
