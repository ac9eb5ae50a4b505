using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>The first scene: the game's title over a loading bar; a second later it moves on to the main menu.</summary>
public static class SplashScene
{
    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var cam = world.CreateObject("Main Camera");
        cam.tag = "MainCamera";
        cam.AddComponent<Camera>();
        var canvas = UiBuilder.Canvas(world, "SplashCanvas", withEventSystem: true);
        var root = canvas.transform;
        UiStyle.Backdrop(root, "Backdrop", UiStyle.Ink);
        var band = UiBuilder.Image(root, "Band", new Vector2(0.5f), new Vector2(0, 60), new Vector2(0, 190), UiStyle.PanelFill);
        band.rectTransform.anchorMin = new Vector2(0, 0.5f);
        band.rectTransform.anchorMax = new Vector2(1, 0.5f);
        band.rectTransform.sizeDelta = new Vector2(0, 190);
        band.raycastTarget = false;
        var stripe = UiBuilder.Image(band.transform, "Stripe", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0, 5), UiStyle.Accent);
        stripe.rectTransform.anchorMin = Vector2.Zero;
        stripe.rectTransform.anchorMax = new Vector2(1, 0);
        stripe.rectTransform.sizeDelta = new Vector2(0, 5);
        stripe.raycastTarget = false;
        UiStyle.Label(root, "Title", new Vector2(0.5f), new Vector2(0, 80), new Vector2(900, 110), "ROTOR STRIKE", 92, TextAnchor.MiddleCenter, UiStyle.Accent);
        UiStyle.Label(root, "Subtitle", new Vector2(0.5f), new Vector2(0, 8), new Vector2(900, 40), "helicopter strike missions", UiStyle.BodySize, TextAnchor.MiddleCenter, UiStyle.Sand);
        BuildLoading(root, Loading.loadingType.splashScreen, "");
        SplashServices.Build(root);
        world.CreateObject("StartupClock").AddComponent<StartupClock>().label = "splash";
        world.CreateObject("MenuWarmUp").AddComponent<MenuWarmUp>();
    }

    /// <summary>A loading panel (bar and percentage) under <paramref name="parent"/>; it starts loading as soon as it is shown.</summary>
    public static Loading BuildLoading(Transform parent, Loading.loadingType type, string value, bool active = true)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var panel = UiBuilder.Rect(parent, "Loading", new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        panel.Stretch();
        var go = panel.gameObject;
        go.SetActive(false);
        var bar = UiStyle.Bar(panel.transform, "ProgressBall", new Vector2(0.5f), new Vector2(0, -150), new Vector2(520, 20), UiStyle.Accent, 0f);
        var text = UiStyle.Label(panel.transform, "LoadingCount", new Vector2(0.5f), new Vector2(0, -192), new Vector2(300, 40), "0%", UiStyle.HeadingSize - 2, TextAnchor.MiddleCenter, UiStyle.Cream);
        var spinner = UiStyle.Icon(panel.transform, "Spinner", UiIcon.Retry, new Vector2(0.5f), new Vector2(0, -250), 40, UiStyle.Sand);
        spinner.gameObject.AddComponent<LoadingRotate>();
        var loading = go.AddComponent<Loading>();
        loading.currentType = type;
        loading.value = value;
        loading.progressBallImage = bar;
        loading.loadinTextCount = text;
        go.SetActive(active);
        return loading;
    }
}

/// <summary>
/// Once the splash is on screen, gets the menu ready while the splash shows: its models are made in the background,
/// and the font sizes the menu uses are rasterised, one a frame, so the menu's first frame does not wait for them.
/// </summary>
public sealed class MenuWarmUp : Component
{
    /// <summary>The menu's text sizes in canvas units (the style kit's sizes and the steps the menu takes from them).</summary>
    static readonly int[] MenuFontSizes =
    [
        UiStyle.TitleSize + 4, UiStyle.TitleSize, UiStyle.TitleSize - 6, UiStyle.HeadingSize + 4, UiStyle.HeadingSize,
        UiStyle.HeadingSize - 2, UiStyle.BodySize, UiStyle.BodySize - 2, UiStyle.SmallSize + 2, UiStyle.SmallSize,
        UiStyle.SmallSize - 2,
    ];

    protected override void Start() => StartCoroutine(AfterFirstFrame());

    System.Collections.IEnumerator AfterFirstFrame()
    {
        yield return null;
        MainMenuScene.Prepare();
        var g = World.Graphics;
        // The menu's canvas scales from 1280 × 720 like the splash's own.
        var scale = World.FindObjectOfType<Canvas>()?.ScaleFor(g.screenWidth, g.screenHeight) ?? 1f;
        foreach (var size in MenuFontSizes)
        {
            yield return null;
            _ = World.UI.textMeasurer.MeasureWidth("0", size * scale);
        }
    }
}
