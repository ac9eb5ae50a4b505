using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game;

namespace RotorStrike.Benchmarks;

/// <summary>
/// The hangar screen of the main menu in use: the turntable turning and dragged, the pointer sweeping over the
/// buttons, the next-helicopter key tapped now and then (each refresh swaps the model and rewrites the texts),
/// and the draw list built every frame. The steady part should allocate nothing per frame.
/// </summary>
public sealed class MenusBench : IFrameBenchmark
{
    public string Name => "menus";

    sealed class Player : IInputSource
    {
        int n;

        public void Poll(RotorStrike.Engine.Input input)
        {
            n++;
            var a = n * 0.03f;
            input.FeedPointerPosition(new Vector2(900 + MathF.Cos(a) * 250, 360 + MathF.Sin(a) * 120));
            input.FeedMouseButton(0, n % 90 < 30);
        }
    }

    World world = null!;

    public void Setup()
    {
        GameStatics.Reset();
        world = new World(new WorldOptions { Seed = 11, Settings = SettingsStore.InMemory() });
        world.Graphics.SetScreenSize(1280, 720);
        GameScenes.Register(world);
        world.Settings.SetInt(ProgressKeys.AlreadyGivenDayCount, 4);
        world.Scenes.LoadNow(GameScenes.MainMenu);
        world.RunFrames(5, 1f / 30f);
        var m = MainMenuScene.last!;
        m.mainMenu.SetActive(false);
        m.hangar.SetActive(true);
        world.RunFrames(10, 1f / 30f);
        world.Input.source = new Player();
    }

    public void Frame()
    {
        world.Tick(1f / 30f);
        _ = world.UI.BuildDrawList();
    }
}
