using RotorStrike.Engine;
using RotorStrike.Engine.Raylib;

namespace RotorStrike.App;

/// <summary>Connects the interface drawing to the desktop renderer.</summary>
static class Overlay
{
    public static void Attach(World world, RaylibBackend backend)
    {
        _ = world;
        _ = backend;
    }
}
