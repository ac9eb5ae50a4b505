using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>The pieces of a promotion popup that its scene wires up.</summary>
public readonly record struct CrossPopUpParts(GameObject popUp, Image crossImageSprite, Image donwloadNowImageSprite, Button download, Button close);

public partial class ReadXML
{
    static readonly Color Dim = new(0f, 0f, 0f, 0.7f);
    static readonly Color Frame = new(0.11f, 0.15f, 0.2f, 1f);
    static readonly Color Slot = new(0.2f, 0.25f, 0.31f, 1f);
    static readonly Color Gold = new(0.98f, 0.7f, 0.16f, 1f);

    /// <summary>
    /// The promotion popup under <paramref name="parent"/> (a screen canvas), hidden: a dimmed backdrop, the
    /// promotion picture's slot, the download-now picture's slot on the download button, and a close button. The
    /// scene gives the two buttons their actions (the splash: open the link and go on, or just go on).
    /// </summary>
    public static CrossPopUpParts BuildCrossPopUp(Transform parent, bool portrait = false)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var back = UiBuilder.Image(parent, "CrossPopUp", new Vector2(0.5f), Vector2.Zero, Vector2.Zero, Dim);
        back.rectTransform.Stretch();
        var panelSize = portrait ? new Vector2(460, 680) : new Vector2(840, 560);
        var pictureSize = portrait ? new Vector2(400, 520) : new Vector2(780, 400);
        var panel = UiBuilder.Image(back.transform, "Panel", new Vector2(0.5f), Vector2.Zero, panelSize, Frame);
        var cross = UiBuilder.Image(panel.transform, "CrossPromoImage", new Vector2(0.5f, 1f), new Vector2(0, -30 - pictureSize.Y / 2), pictureSize, Color.white);
        cross.color = Slot;
        cross.preserveAspect = true;
        cross.raycastTarget = false;
        var download = UiBuilder.Button(panel.transform, "DownloadNow", new Vector2(0.5f, 0f), new Vector2(portrait ? 0 : -120, 70), new Vector2(260, 76), "DOWNLOAD", Gold, 28);
        var face = UiBuilder.Image(download.transform, "DownloadNowImage", new Vector2(0.5f), Vector2.Zero, new Vector2(260, 76), Color.white);
        face.preserveAspect = true;
        face.raycastTarget = false;
        face.enabled = false; // shows once its picture is there
        var close = UiBuilder.Button(panel.transform, "Close", portrait ? new Vector2(1f, 1f) : new Vector2(0.5f, 0f),
            portrait ? new Vector2(-40, -40) : new Vector2(160, 70), portrait ? new Vector2(56, 56) : new Vector2(200, 76), portrait ? "X" : "LATER", Color.white, 28);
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
