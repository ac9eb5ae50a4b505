using System.Globalization;
using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// What a window adds to a playback: a free camera that orbits the helicopter (drawn over the run's own camera, which
/// the game still aims through), and a line saying what plays, at what speed, and which keys do what. Neither takes
/// part in the run: the camera only draws, the labels take no pointer.
/// </summary>
public sealed class ReplayViewer
{
    /// <summary>The speeds the window plays at, slowest first.</summary>
    public static readonly double[] Speeds = [0.25, 1, 2, 4];

    /// <summary>Keys of the viewer; no flight binding uses them by default (the playback takes no keys of the game's).</summary>
    public const Key OrbitKey = Key.O, SlowerKey = Key.LeftBracket, FasterKey = Key.RightBracket, PauseKey = Key.K, StepKey = Key.Period;

    public const string Hint = "O: orbit camera   [ ]: speed   K: pause   . (paused): one tick   drag / wheel: turn and zoom the orbit   Esc: leave";

    readonly ReplayPlayer player;
    readonly Camera orbitCamera;
    readonly Text status;
    float yaw = 30f, pitch = 20f, distance = 26f;
    string shown = "";

    ReplayViewer(ReplayPlayer player, Camera orbitCamera, Text status)
    {
        this.player = player;
        this.orbitCamera = orbitCamera;
        this.status = status;
    }

    /// <summary>The index of the speed in <see cref="Speeds"/>.</summary>
    public int speedIndex { get; private set; } = 1;

    public double speed => Speeds[speedIndex];

    public bool paused { get; set; }

    /// <summary>Whether the orbit camera draws the view.</summary>
    public bool orbiting
    {
        get => orbitCamera.enabled;
        set => orbitCamera.enabled = value;
    }

    /// <summary>Adds the viewer to <paramref name="world"/>, where <paramref name="player"/> plays (its level built).</summary>
    public static ReplayViewer Build(World world, ReplayPlayer player)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(player);
        var camGo = world.CreateObject("ReplayViewerCamera");
        var cam = camGo.AddComponent<Camera>();
        if (world.Graphics.mainCamera is { } main)
        {
            cam.fieldOfView = main.fieldOfView;
            cam.nearClipPlane = main.nearClipPlane;
            cam.farClipPlane = main.farClipPlane;
            cam.clearFlags = main.clearFlags;
            cam.backgroundColor = main.backgroundColor;
            cam.cullingMask = main.cullingMask;
        }
        // Drawn after the run's camera, over it; the game's aim still goes through the run's.
        cam.depth = 100f;
        cam.enabled = false;

        var canvas = UiBuilder.Canvas(world, "ReplayViewerCanvas", sortingOrder: LocalAdScreen.SortingOrder + 10);
        var strip = UiBuilder.Image(canvas.transform, "ReplayViewerStrip", new Vector2(0.5f, 0f), new Vector2(0, 22), new Vector2(1280, 44), UiStyle.Ink.WithAlpha(0.8f));
        strip.raycastTarget = false;
        strip.rectTransform.anchorMin = new Vector2(0, 0);
        strip.rectTransform.anchorMax = new Vector2(1, 0);
        strip.rectTransform.sizeDelta = new Vector2(0, 44);
        var status = UiStyle.Label(strip.transform, "ReplayViewerStatus", new Vector2(0.5f), new Vector2(0, 8), new Vector2(1240, 24), "", UiStyle.SmallSize, TextAnchor.MiddleCenter, UiStyle.Accent);
        status.raycastTarget = false;
        var hint = UiStyle.Label(strip.transform, "ReplayViewerHint", new Vector2(0.5f), new Vector2(0, -12), new Vector2(1240, 20), Hint, UiStyle.SmallSize - 4, TextAnchor.MiddleCenter, UiStyle.Cream);
        hint.raycastTarget = false;
        var viewer = new ReplayViewer(player, cam, status);
        viewer.Refresh();
        return viewer;
    }

    public void Slower() => speedIndex = Math.Max(0, speedIndex - 1);

    public void Faster() => speedIndex = Math.Min(Speeds.Length - 1, speedIndex + 1);

    /// <summary>Turns and zooms the orbit: degrees of yaw and pitch, and wheel steps (away: nearer).</summary>
    public void Turn(float yawDegrees, float pitchDegrees, float wheel)
    {
        yaw = (yaw + yawDegrees) % 360f;
        pitch = Math.Clamp(pitch + pitchDegrees, -10f, 80f);
        distance = Math.Clamp(distance * MathF.Pow(0.9f, wheel), 8f, 160f);
    }

    /// <summary>Places the orbit camera around the helicopter (or where the run's camera looks) and says what plays. Once a drawn frame.</summary>
    public void Refresh()
    {
        if (orbitCamera.enabled) Place();
        var text = "REPLAY  " + player.file.scene + "  ·  " + SpeedText(speed) + (paused ? "  ·  PAUSED" : "") + (orbitCamera.enabled ? "  ·  ORBIT CAMERA" : "") +
                   (player.done ? "  ·  " + (player.parted != null ? "parted from the run" : "the run ends here") : "");
        // Made only when it changes: a few times in a playback, not per frame.
        if (text == shown) return;
        shown = text;
        status.text = text;
    }

    static string SpeedText(double s) => s < 1 ? s.ToString("0.##", CultureInfo.InvariantCulture) + "x" : s.ToString("0", CultureInfo.InvariantCulture) + "x";

    void Place()
    {
        var graphics = orbitCamera.World.Graphics;
        Vector3 target;
        // Where the helicopter is drawn in this frame (between the last two ticks), so the view does not shake.
        if (GameController.Static is { IsDestroyed: false } g && g.playerObj is { IsDestroyed: false, activeInHierarchy: true } heli)
            target = graphics.presentation.DrawMatrix(heli.transform).Translation;
        else if (graphics.mainCamera is { } main && main != orbitCamera) target = main.transform.position + main.transform.forward * 30f;
        else return;
        var rot = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, pitch * MathF.PI / 180f, 0f);
        var back = Vector3.Transform(-Vector3.UnitZ, rot);
        var t = orbitCamera.transform;
        t.position = target + back * distance;
        t.LookAt(target);
        // Moved between ticks (or while they are held): it draws what it sees from here.
        graphics.CullForDrawing(orbitCamera);
    }
}
