using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// Mouse flight on the desktop: while the helicopter flies and no screen is over the HUD, the pointer is captured
/// (hidden, only its motion read) and its motion tilts the device stand-in the flight reads, so it turns and pitches
/// through the same path and limits as the keys and the stick. Any screen over play (pause, the announcing panel,
/// the end screens, the continue offer, the control-mode screen, loading), the end of play and a lost window focus
/// give the pointer back. Where the pointer cannot be captured (headless, the bot's runs) nothing changes.
/// </summary>
public sealed class MouseFlight : Component
{
    public Vexa_InGameUiController? hud;

    /// <summary>The setting, read when the HUD comes up (the settings change in the menu, never in play).</summary>
    public bool mouseFlight;

    bool wanted;

    /// <summary>The control mode the mouse's pitch span was last set for (0: none yet).</summary>
    int responseMode;

    /// <summary>Whether the pointer is to be captured now.</summary>
    public bool isFlying => wanted;

    protected override void OnEnable()
    {
        mouseFlight = ControlSettings.MouseFlight(World.Settings);
        responseMode = 0;
    }

    protected override void OnDisable()
    {
        wanted = false;
        World.Input.capturePointer = false;
    }

    // After the frame's button actions and routines, so a screen opened this frame lets the pointer go this frame.
    // PERF: every frame; a few flag reads.
    protected override void LateUpdate()
    {
        var input = World.Input;
        var player = InFlight();
        wanted = mouseFlight && input.pointerCaptureAvailable && player != null;
        // Freed, the input forgets the pointer's turn and pitch by itself.
        input.capturePointer = wanted;
        if (!wanted || player!.selectedMode == responseMode) return;
        // The mouse's pitch spans what the flight reads in the mode chosen for this flight.
        responseMode = player.selectedMode;
        ControlSettings.ApplyResponse(input, World.Settings, responseMode);
    }

    /// <summary>The flying helicopter when play is on screen with nothing over it, else null.</summary>
    PlayerControl? InFlight()
    {
        if (Time.timeScale != 1f || hud == null || hud.IsDestroyed || hud.TouchToComplete) return null;
        if (!Shown(hud.HudMenu)) return null;
        if (Shown(hud.ResumeMenu) || Shown(hud.PreMissionComplete) || Shown(hud.LevelFinishMenu) || Shown(hud.GameEndMenu) ||
            Shown(hud.watchvedio) || Shown(hud.AceelMenu) || Shown(hud.LoadingMenu)) return null;
        var gc = GameController.Static;
        var player = gc != null && !gc.IsDestroyed ? gc.PlayerScript : null;
        return player != null && !player.IsDestroyed && player.currenPlayerState == playerStates.alive ? player : null;
    }

    static bool Shown(GameObject? go) => go != null && !go.IsDestroyed && go.activeInHierarchy;
}

/// <summary>
/// Draws the joystick and the weapon buttons only when they help: never while the pointer is captured, otherwise as
/// the player's setting says. Only their drawing changes (a group's alpha): the objects stay active, hittable and
/// listening, so a press where a hidden button sits still presses it.
/// </summary>
public sealed class OnScreenControlsLook : Component
{
    /// <summary>Groups over the joystick and each weapon button.</summary>
    public readonly List<CanvasGroup> groups = [];

    public OnScreenControls mode = OnScreenControls.WhenUsed;

    /// <summary>The in-play HUD: only presses in play count as using the controls (not the click that started the flight).</summary>
    public GameObject? hud;

    bool used;
    float shownAlpha = -1f;

    public bool drawn => shownAlpha > 0f;

    protected override void OnEnable()
    {
        mode = ControlSettings.OnScreen(World.Settings);
        used = false;
        Show(Wanted(World.Input));
    }

    // PERF: every frame; input reads and, when it changes, an alpha per group.
    protected override void Update()
    {
        var input = World.Input;
        // A player who flies with the mouse held is not using the on-screen controls.
        if (input.pointerCaptured) used = false;
        else if (mode == OnScreenControls.WhenUsed && InPlay())
        {
            if (PointerPressed(input)) used = true;
            else if (used && FliesWithoutPointer(input)) used = false;
        }
        Show(Wanted(input));
    }

    bool InPlay() => Time.timeScale == 1f && (hud == null || (!hud.IsDestroyed && hud.activeInHierarchy));

    bool Wanted(Input input) => !input.pointerCaptured && mode switch
    {
        OnScreenControls.Always => true,
        OnScreenControls.Never => false,
        _ => used,
    };

    static bool PointerPressed(Input input) =>
        input.GetMouseButtonDown(0) || input.GetMouseButtonDown(1) || input.GetMouseButtonDown(2);

    /// <summary>A key, a gamepad button or a stick pushed far: the player flies with something other than the pointer.</summary>
    static bool FliesWithoutPointer(Input input)
    {
        if (input.anyKeyDown && !PointerPressed(input)) return true;
        if (!input.gamepadConnected) return false;
        for (var a = GamepadAxis.LeftX; a <= GamepadAxis.RightTrigger; a++)
            if (MathF.Abs(input.GetGamepadAxis(a)) > 0.5f) return true;
        for (var b = GamepadButton.South; b <= GamepadButton.DPadRight; b++)
            if (input.GetGamepadButtonDown(b)) return true;
        return false;
    }

    void Show(bool on)
    {
        var alpha = on ? 1f : 0f;
        if (alpha == shownAlpha) return;
        shownAlpha = alpha;
        for (var i = 0; i < groups.Count; i++)
            if (groups[i] != null && !groups[i].IsDestroyed) groups[i].alpha = alpha;
    }
}
