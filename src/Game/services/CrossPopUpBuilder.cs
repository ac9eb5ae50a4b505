using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>The pieces of a promotion popup that its scene wires up.</summary>
public readonly record struct CrossPopUpParts(GameObject popUp, Image crossImageSprite, Image donwloadNowImageSprite, VexaButton download, VexaButton close);

public partial class ReadXML
{
    /// <summary>Names of the popup's buttons (their presses travel by name).</summary>
    public const string DownloadButtonName = "CrossPromoDownload", CloseButtonName = "CrossPromoClose";

    /// <summary>
    /// The promotion popup under <paramref name="parent"/> (a screen canvas), hidden: a dimmed backdrop, the
    /// promotion picture's slot, the download-now picture's slot on the download button, and a close button. The
    /// scene gives the two buttons their actions (see <see cref="CrossPopUpActions"/>).
    /// </summary>
    public static CrossPopUpParts BuildCrossPopUp(Transform parent, bool portrait = false)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var back = UiStyle.Backdrop(parent, "CrossPopUp", UiStyle.Dim);
        var panelSize = portrait ? new Vector2(480, 700) : new Vector2(860, 580);
        var pictureSize = portrait ? new Vector2(420, 520) : new Vector2(800, 400);
        var panel = UiStyle.Panel(back.transform, "Panel", new Vector2(0.5f), Vector2.Zero, panelSize);
        var cross = UiBuilder.Image(panel.transform, "CrossPromoImage", new Vector2(0.5f, 1f), new Vector2(0, -30), pictureSize, UiStyle.Track);
        cross.preserveAspect = true;
        cross.raycastTarget = false;
        var buttonSize = new Vector2(portrait ? 300 : 280, 76);
        var download = UiStyle.Button(panel.transform, DownloadButtonName, new Vector2(0.5f, 0f), new Vector2(portrait ? 0 : -150, 40), buttonSize, "DOWNLOAD", ButtonLook.Primary);
        // The feed's download-now picture sits in a square slot at the button's left, beside its label.
        var face = UiBuilder.Image(download.transform, "DownloadNowImage", new Vector2(0f, 0.5f), new Vector2(8, 0), new Vector2(buttonSize.Y - 16, buttonSize.Y - 16), Color.white);
        face.preserveAspect = true;
        face.raycastTarget = false;
        face.enabled = false; // shows once its picture is there
        var close = portrait
            ? UiStyle.Button(panel.transform, CloseButtonName, new Vector2(1f, 1f), new Vector2(-44, -44), new Vector2(60, 60), "X", ButtonLook.Secondary)
            : UiStyle.Button(panel.transform, CloseButtonName, new Vector2(0.5f, 0f), new Vector2(170, 40), new Vector2(220, 76), "LATER", ButtonLook.Secondary);
        back.gameObject.SetActive(false);
        return new CrossPopUpParts(back.gameObject, cross, face, download, close);
    }

    /// <summary>
    /// A feed reader on its own object with a new popup under <paramref name="canvas"/>, its scene values (game id,
    /// orientation, other-game pictures) taken from the settings.
    /// </summary>
    public static (ReadXML reader, CrossPopUpParts popUp) Build(Transform canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var world = canvas.gameObject.World;
        var settings = world.Settings;
        var portrait = ServiceSettings.Portrait(settings);
        var parts = BuildCrossPopUp(canvas, portrait);
        var reader = world.CreateObject("ReadXML").AddComponent<ReadXML>();
        reader.isPortrait = portrait;
        reader.game_id = ServiceSettings.GameId(settings);
        reader.downloadOtherGameImage1 = ServiceSettings.OtherGameImage(settings, 1);
        reader.downloadOtherGameImage2 = ServiceSettings.OtherGameImage(settings, 2);
        reader.downloadOtherGameImage3 = ServiceSettings.OtherGameImage(settings, 3);
        reader.CrossPopUp = parts.popUp;
        reader.crossImageSprite = parts.crossImageSprite;
        reader.donwloadNowImageSprite = parts.donwloadNowImageSprite;
        return (reader, parts);
    }
}

/// <summary>The promotion popup's buttons: download opens the promoted game's link and goes on, close just goes on.</summary>
public sealed class CrossPopUpActions : Component
{
    public SplashScreen? splash;

    protected override void OnEnable() => VexaButton.buttonUp += OnButtonUp;

    protected override void OnDisable() => VexaButton.buttonUp -= OnButtonUp;

    void OnButtonUp(object? sender, EventArgs? args)
    {
        if (splash == null || splash.IsDestroyed || sender is not string name) return;
        if (name == ReadXML.DownloadButtonName) splash.loadMenuLevel(1);
        else if (name == ReadXML.CloseButtonName) splash.loadMenuLevel(0);
    }
}

/// <summary>What the splash scene holds of the services: the advert wrapper, the click counter, the feed reader with its popup.</summary>
public static class SplashServices
{
    /// <summary>
    /// Builds them under the splash's <paramref name="canvas"/>; the popup's buttons reach the scene's
    /// <see cref="SplashScreen"/> (one is added to the canvas when the scene has none).
    /// </summary>
    public static (ReadXML reader, CrossPopUpParts popUp) Build(Transform canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var world = canvas.gameObject.World;
        AdsController.Build(world);
        world.CreateObject("HitURL").AddComponent<HitURL>();
        var built = ReadXML.Build(canvas);
        var actions = built.popUp.popUp.AddComponent<CrossPopUpActions>();
        actions.splash = world.FindObjectOfType<SplashScreen>() ?? canvas.gameObject.AddComponent<SplashScreen>();
        return built;
    }
}
