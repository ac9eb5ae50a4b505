using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>The level's tutorial panel: shown at the first six level starts; closing it (or skipping it) starts play.</summary>
public class Tutorials : Component
{
    public GameObject? Hud;

    /// <summary>The tutorial panel.</summary>
    public GameObject? tutorial_info;

    /// <summary>Level starts that still show the panel.</summary>
    public const int TimesShown = 6;

    protected override void Start()
    {
        var settings = World.Settings;
        var count = settings.GetInt(ProgressKeys.Infocount, 0);
        if (count < TimesShown) settings.SetInt(ProgressKeys.Infocount, count + 1);
        else Show_Info();
    }

    /// <summary>Shows the HUD, hides the panel and starts play.</summary>
    public void Show_Info()
    {
        Hud?.SetActive(true);
        tutorial_info?.SetActive(false);
        VexaEvents.OnGameStart?.Invoke(null, null);
    }

    /// <summary>
    /// The tutorial panel under <paramref name="uiParent"/> (a full-screen layer with the controls and a START button
    /// on Space, Enter or the gamepad's A), its <see cref="Tutorials"/> showing <paramref name="hud"/> when play starts.
    /// </summary>
    public static Tutorials Build(Transform uiParent, GameObject? hud)
    {
        ArgumentNullException.ThrowIfNull(uiParent);
        var layer = MenuUi.Layer(uiParent, "TutorialInfo", true);
        UiStyle.Backdrop(layer.transform, "Dim");
        var panel = UiStyle.Panel(layer.transform, "TutorialPanel", MenuUi.Centre, Vector2.Zero, new Vector2(760, 460));
        UiStyle.Title(panel, "Title", "HOW TO FLY");
        string[] lines =
        [
            "W A S D or the left stick: fly",
            "Arrow keys or the right stick: tilt to bank and climb",
            "Space: fire the gun     F: launch a missile",
            "Stay inside the mission area; Escape pauses",
        ];
        for (var i = 0; i < lines.Length; i++)
            UiStyle.Label(panel.transform, "Line" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), MenuUi.Centre, new Vector2(0, 110 - i * 50), new Vector2(700, 40), lines[i], UiStyle.BodySize, TextAnchor.MiddleCenter, UiStyle.Cream);
        var start = UiStyle.Button(panel.transform, "TutorialStart", MenuUi.Centre, new Vector2(0, -160), new Vector2(280, 60), "START", ButtonLook.Primary, UiIcon.Play, Key.Space, "Space");
        var t = layer.gameObject.AddComponent<Tutorials>();
        t.Hud = hud;
        t.tutorial_info = layer.gameObject;
        MenuUi.Bind(start, t.Show_Info);
        MenuUi.FirstSelected(layer.gameObject, start);
        return t;
    }
}
