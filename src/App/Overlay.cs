using RotorStrike.Engine;
using RotorStrike.Engine.Raylib;

namespace RotorStrike.App;

/// <summary>Connects the interface and input of a world to the desktop backend.</summary>
static class Overlay
{
    public static void Attach(World world, RaylibBackend backend)
    {
        world.UI.textMeasurer = new RaylibTextMeasurer(backend.Fonts);
        world.Input.source = new RaylibInput();
        var painter = new UiPainter(backend.Fonts, backend.Renderer.Textures);
        backend.Renderer.DrawOverlay = w => painter.Draw(w.UI.BuildDrawList());
    }
}
