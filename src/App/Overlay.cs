using RotorStrike.Engine;
using RotorStrike.Engine.Raylib;

namespace RotorStrike.App;

/// <summary>Connects the interface and input of a world to the desktop backend.</summary>
static class Overlay
{
    /// <summary>Returns the devices, for the host to sample every drawn frame (not every tick, or presses between ticks would be lost).</summary>
    public static RaylibInput Attach(World world, RaylibBackend backend)
    {
        world.UI.textMeasurer = new RaylibTextMeasurer(backend.Fonts);
        var painter = new UiPainter(backend.Fonts, backend.Renderer.Textures);
        backend.Renderer.DrawOverlay = w => painter.Draw(w.UI.BuildDrawList());
        return new RaylibInput();
    }
}
