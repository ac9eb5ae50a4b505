using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// Builders for the flight's on-screen pieces, so the HUD composes them instead of rebuilding them: the joystick,
/// the control-mode screen, the radar, and the desktop shortcuts of the fire and missile buttons.
/// </summary>
public static class PlayerUi
{
    static readonly Vector2 Centre = new(0.5f);

    /// <summary>
    /// The joystick under <paramref name="parent"/>: with <paramref name="position"/>, its lower-left corner stands
    /// that far from the parent's lower-left corner; without, it is centred in the parent (an area kept for it).
    /// A disc and ring show the knob's reach; the knob carries the <see cref="JoystickMobile"/>, which is returned.
    /// </summary>
    public static JoystickMobile Joystick(RectTransform parent, Vector2? position = null, float knobSize = 96f)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // The ring marks how far the knob's centre can travel: an eighth of the screen width each way.
        var reach = parent.gameObject.World.Graphics.screenWidth / 8 * 2f;
        var area = position is { } corner
            ? UiBuilder.Rect(parent.transform, "Joystick", Vector2.Zero, corner, new Vector2(reach, reach))
            : UiBuilder.Rect(parent.transform, "Joystick", Centre, Vector2.Zero, new Vector2(reach, reach));
        var basePad = UiStyle.Icon(area.transform, "JoystickBase", UiIcon.Disc, Centre, Vector2.Zero, reach, UiStyle.Ink.WithAlpha(0.25f));
        basePad.raycastTarget = false;
        var ring = UiStyle.Icon(area.transform, "JoystickRing", UiIcon.Ring, Centre, Vector2.Zero, reach, UiStyle.Cream.WithAlpha(0.3f));
        ring.raycastTarget = false;
        var knob = UiStyle.Icon(area.transform, "JoystickKnob", UiIcon.Disc, Centre, Vector2.Zero, knobSize, UiStyle.Cream.WithAlpha(0.7f));
        knob.raycastTarget = true;
        var edge = UiStyle.Icon(knob.transform, "KnobEdge", UiIcon.Ring, Centre, Vector2.Zero, knobSize, UiStyle.Accent);
        edge.raycastTarget = false;
        return knob.gameObject.AddComponent<JoystickMobile>();
    }

    /// <summary>
    /// The control-mode screen "AceelMenu" over the whole of <paramref name="parent"/>: a dimming background, the
    /// choice of the two modes (keys 3 and 7 pick them) said in a desktop player's words, and the hint that a click,
    /// Space, Enter or the pad's A starts. The HUD passes the objects it shows when the flight begins.
    /// </summary>
    public static AccelerationUI ControlModeScreen(RectTransform parent, GameObject? hud = null, GameObject? missionUi = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var world = parent.gameObject.World;
        var panel = UiBuilder.Rect(parent.transform, "AceelMenu", Centre, Vector2.Zero, parent.Size());
        panel.Stretch();
        var go = panel.gameObject;
        using (world.Defer())
        {
            var blackbg = UiBuilder.Image(panel.transform, "blackbg", Centre, Vector2.Zero, Vector2.Zero, Color.black.WithAlpha(AccelerationUI.DimAlpha));
            blackbg.rectTransform.Stretch();
            var choice = UiStyle.Panel(panel.transform, "Accelui", Centre, new Vector2(0, 10), new Vector2(720, 450));
            UiStyle.Title(choice, "Title", "CONTROL MODE");
            var intro = UiStyle.Label(choice.transform, "ModeMeaning", Centre, new Vector2(0, 122), new Vector2(660, 60),
                "On a phone the mode is how you hold it while you fly:\n30 with the screen nearly upright, 70 laid further back.",
                UiStyle.SmallSize, TextAnchor.MiddleCenter, UiStyle.Sand);
            intro.horizontalOverflow = HorizontalWrapMode.Wrap;
            UiStyle.Label(choice.transform, "DesktopNote", Centre, new Vector2(0, 80), new Vector2(660, 28),
                "Keys, mouse and gamepad fly the same in both modes.", UiStyle.SmallSize, TextAnchor.MiddleCenter, UiStyle.Cream);
            var ui = go.AddComponent<AccelerationUI>();
            ModeButton(choice, "30", "Phone held upright", new Vector2(-150, -10), Key.Alpha3, ui.button30);
            ModeButton(choice, "70", "Phone laid back", new Vector2(150, -10), Key.Alpha7, ui.button70);
            // Any click starts; the button says so, and is what keyboard and gamepad navigation land on.
            var start = UiStyle.Button(choice.transform, "StartFlight", Centre, new Vector2(0, -140), new Vector2(300, 60), "FLY",
                ButtonLook.Primary, UiIcon.Play);
            UiStyle.KeyBadge(start.transform, "Space", new Vector2(300, 60), ButtonLook.Primary);
            UiStyle.Label(choice.transform, "StartHint", Centre, new Vector2(0, -190), new Vector2(660, 26),
                "Click, or press Space, Enter or the gamepad's A to start", UiStyle.SmallSize - 2, TextAnchor.MiddleCenter, UiStyle.Sand);
            ui.blackbg = blackbg.gameObject;
            ui.Accelui = choice.gameObject;
            ui.hud = hud;
            ui.missionUi = missionUi;
            ui.slideTweener = SlideTweener(go);
            ui.OnButtonPressed("30");
            return ui;
        }
    }

    /// <summary>The tween that slides the screen out to the right when the flight starts (its ends are set then).</summary>
    static VexaTweener SlideTweener(GameObject panel) => VexaTweener.Add(panel, t =>
    {
        t.selectedType = TweenerType.Position;
        t.PlayTweenOnStart = false;
        t.UseSlidersForPosition = false;
        t.ease = Ease.EaseInCubic;
        t.timetoFinishTween = AccelerationUI.StartDelay;
        t.ScriptName = "AceelMenuSlide";
    });

    /// <summary>
    /// A mode button in its two looks (entry 0 unselected, entry 1 selected), both named after the mode: their
    /// release names the mode to the screen, as the spoken-to buttons of the scene would call it.
    /// </summary>
    static void ModeButton(RectTransform choice, string mode, string caption, Vector2 at, Key key, List<Image> looks)
    {
        var size = new Vector2(240, 124);
        for (var selected = 0; selected < 2; selected++)
        {
            var look = selected == 1 ? ButtonLook.Primary : ButtonLook.Secondary;
            var b = UiStyle.Button(choice.transform, mode, Centre, at, size, "", look, null, key, key == Key.Alpha3 ? "3" : "7");
            var fg = UiStyle.LabelOf(look);
            UiStyle.Label(b.transform, "Value", Centre, new Vector2(0, 18), new Vector2(220, 56), mode, UiStyle.TitleSize, TextAnchor.MiddleCenter, fg);
            UiStyle.Label(b.transform, "Caption", Centre, new Vector2(0, -30), new Vector2(220, 30), caption, UiStyle.SmallSize, TextAnchor.MiddleCenter, fg);
            looks.Add(b.GetComponent<Image>()!);
        }
    }

    /// <summary>
    /// The radar filling <paramref name="parent"/> (the HUD's radar area; <paramref name="size"/> across when given):
    /// a dark disc with a range ring, the template blip (hidden; the radar copies it per tracked object) and the
    /// player's fixed blip in the middle.
    /// </summary>
    public static RadarDisplayer Radar(RectTransform parent, float? size = null, string trackingTag = SceneNames.Enemy)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var ps = parent.Size();
        var across = size ?? Math.Clamp(MathF.Min(ps.X, ps.Y), 100f, 240f);
        var area = UiBuilder.Rect(parent.transform, "Radar", Centre, Vector2.Zero, new Vector2(across, across));
        var world = parent.gameObject.World;
        using (world.Defer())
        {
            var d = across;
            var disc = UiStyle.Icon(area.transform, "RadarPanel", UiIcon.Disc, Centre, Vector2.Zero, d, UiStyle.Ink.WithAlpha(0.85f));
            disc.raycastTarget = false;
            var ring = UiStyle.Icon(disc.transform, "RadarRange", UiIcon.Ring, Centre, Vector2.Zero, d * 0.8f, UiStyle.Good.WithAlpha(0.45f));
            ring.raycastTarget = false;
            var rim = UiStyle.Icon(disc.transform, "RadarRim", UiIcon.Ring, Centre, Vector2.Zero, d, UiStyle.Cream.WithAlpha(0.6f));
            rim.raycastTarget = false;
            var blip = UiStyle.Icon(disc.transform, "EnemyBlip", UiIcon.Disc, Centre, Vector2.Zero, 10f, UiStyle.Danger);
            blip.raycastTarget = false;
            var me = UiStyle.Icon(disc.transform, "PlayerBlip", UiIcon.Play, Centre, Vector2.Zero, 16f, UiStyle.Cream);
            me.raycastTarget = false;
            // The pictogram points right; heading-up wants it pointing up.
            me.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
            var radar = area.gameObject.AddComponent<RadarDisplayer>();
            radar.trackingObjectsTagName = trackingTag;
            radar.indicatorDefault = blip.gameObject;
            radar.indicatorPlayer = me.gameObject;
            // Range rings in radar units: in range an object is drawn up to maxDist × mapScale from the centre.
            radar.mapScale = d * 0.4f / radar.maxDist;
            radar.radarBlipLimit = (int)(d * 0.33f);
            return radar;
        }
    }

    /// <summary>
    /// The desktop's ways of pressing the weapon buttons, each delivering the same press and release a tap does: the
    /// player's bindings of fire (held) and missile, by default Space, the right trigger and (while the pointer is
    /// captured) the left mouse button for fire, F, the right mouse button and the right bumper for a missile.
    /// </summary>
    public static void AddWeaponShortcuts(GameObject fireButton, GameObject missileButton, ControlBindings? bindings = null)
    {
        ArgumentNullException.ThrowIfNull(fireButton);
        ArgumentNullException.ThrowIfNull(missileButton);
        bindings ??= ControlBindings.Defaults();
        bindings.Attach(fireButton, ControlAction.Fire);
        bindings.Attach(missileButton, ControlAction.Missile);
    }
}
