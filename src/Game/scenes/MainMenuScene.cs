using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>The menu scene: wallet, daily bonus, helicopter selection, level select and settings.</summary>
public static class MainMenuScene
{
    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var cam = world.CreateObject("Main Camera");
        cam.tag = "MainCamera";
        cam.AddComponent<Camera>();
        var canvas = UiBuilder.Canvas(world, "MenuCanvas", withEventSystem: true);
        UiBuilder.Text(canvas.transform, "Title", new Vector2(0.5f), new Vector2(0, 200), new Vector2(900, 120), "ROTOR STRIKE", 64);
    }
}
