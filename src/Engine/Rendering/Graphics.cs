namespace RotorStrike.Engine;

/// <summary>Cameras, renderers, lights and quality of one world. Placeholder until the rendering model lands.</summary>
public sealed class Graphics
{
    readonly World world;

    internal Graphics(World world) => this.world = world;

    internal World World => world;
}
