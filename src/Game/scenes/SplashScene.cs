using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>The first scene: the game's title over a loading bar; a second later it moves on to the main menu.</summary>
public static class SplashScene
{
    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        MainMenuScene.Prepare();
        var cam = world.CreateObject("Main Camera");
        cam.tag = "MainCamera";
        cam.AddComponent<Camera>();
        var canvas = UiBuilder.Canvas(world, "SplashCanvas", withEventSystem: true);
        var root = canvas.transform;
        UiBuilder.Text(root, "Title", new Vector2(0.5f), new Vector2(0, 80), new Vector2(900, 120), "ROTOR STRIKE", 88);
        BuildLoading(root, Loading.loadingType.splashScreen, "");
        SplashServices.Build(root);
        world.CreateObject("StartupClock").AddComponent<StartupClock>().label = "splash";
    }

    /// <summary>A loading panel (bar and percentage) under <paramref name="parent"/>; it starts loading as soon as it is shown.</summary>
    public static Loading BuildLoading(Transform parent, Loading.loadingType type, string value, bool active = true)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var panel = UiBuilder.Rect(parent, "Loading", new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        panel.Stretch();
        var go = panel.gameObject;
        go.SetActive(false);
        var bar = UiBuilder.Gauge(panel.transform, "ProgressBall", new Vector2(0.5f), new Vector2(0, -160), new Vector2(520, 18), Color.white, FillMethod.Horizontal, 0, 0f);
        var text = UiBuilder.Text(panel.transform, "LoadingCount", new Vector2(0.5f), new Vector2(0, -200), new Vector2(300, 40), "0%", 28);
        var loading = go.AddComponent<Loading>();
        loading.currentType = type;
        loading.value = value;
        loading.progressBallImage = bar;
        loading.loadinTextCount = text;
        go.SetActive(active);
        return loading;
    }
}
