using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// The control-mode screen shown before each flight: the player picks one of two tilt calibrations ("30" or
/// "70"), and any tap (or Space, Enter, the pad's A) starts: the panel slides out, and a second later the flight
/// begins with <see cref="VexaEvents.OnGameStart"/> carrying the mode read at that moment, so a tap on "70" starts
/// in 70. It offers the mode chosen last (30 on a fresh start) and remembers the one flown.
/// </summary>
public class AccelerationUI : Component
{
    /// <summary>Looks of the mode buttons: entry 0 unselected, entry 1 selected.</summary>
    public List<Image> button30 = new(), button70 = new();
    public GameObject? hud;
    public GameObject? missionUi;
    public GameObject? Accelui;
    public GameObject? blackbg;
    public float HudTime = 1f;
    public int mode = PlayerControl.Mode30;
    public VexaTweener? slideTweener;
    public CameraBlur? blurScript;
    public bool doOnce;

    public const float StartDelay = 1f;
    public const float DimAlpha = 0.6f;

    readonly List<Image> images = new();
    object? boxedMode;
    int boxedValue;
    VexaEventHandler? released;

    protected override void Awake()
    {
        // The dimming fades in in real time: the screen may come up over a paused game.
        FadeBackground(0f, 0.01f, snap: true);
        FadeBackground(DimAlpha, 1f, snap: false);
    }

    protected override void OnEnable()
    {
        if (!doOnce) OnButtonPressed(ControlSettings.ControlMode(World.Settings) == PlayerControl.Mode70 ? "70" : "30");
        blurScript = World.Graphics.mainCamera?.GetComponent<CameraBlur>();
        if (blurScript != null) blurScript.enabled = true;
        // The mode buttons are the game's buttons, named "30" and "70": their release picks the mode.
        released ??= OnModeButtonReleased;
        VexaButton.buttonUp += released;
    }

    protected override void OnDisable()
    {
        VexaButton.buttonUp -= released;
        if (blurScript != null && !blurScript.IsDestroyed) blurScript.enabled = false;
    }



    protected override void OnCopied(Component original) => released = null;

    void OnModeButtonReleased(object? sender, EventArgs? args)
    {
        if (sender is "30" or "70") OnButtonPressed((string)sender);
    }

    protected override void Update()
    {
        var input = World.Input;
        if (input.GetKeyDown(Key.Space) || input.GetMouseButtonDown(0) || input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter) ||
            input.GetGamepadButtonDown(GamepadButton.South)) OnButtonPressed("Start");
    }

    /// <summary>Called by the two mode buttons with "30" and "70", and by the screen itself with "Start".</summary>
    public void OnButtonPressed(string buttonName)
    {
        switch (buttonName)
        {
            case "30":
                Show(button30, true);
                Show(button70, false);
                mode = PlayerControl.Mode30;
                break;
            case "70":
                Show(button70, true);
                Show(button30, false);
                mode = PlayerControl.Mode70;
                break;
            case "Start":
                StartSequence();
                break;
        }
    }

    static void Show(List<Image> looks, bool selected)
    {
        if (looks.Count > 1 && looks[1] != null) looks[1].gameObject.SetActive(selected);
        if (looks.Count > 0 && looks[0] != null) looks[0].gameObject.SetActive(!selected);
    }

    void StartSequence()
    {
        if (doOnce) return;
        doOnce = true;
        if (slideTweener != null)
        {
            slideTweener.tweenBegin = Vector3.Zero;
            slideTweener.tweenFinish = new Vector3(1.5f * World.Graphics.screenWidth, 0f, 0f);
            slideTweener.beginTween();
        }
        FadeBackground(0f, 0.9f, snap: false);
        Invoke(nameof(BeginFlight), StartDelay);
        Invoke(nameof(ShowHud), HudTime);
    }

    /// <summary>One second after the tap: the flight starts with the mode chosen by then.</summary>
    public void BeginFlight()
    {
        if (boxedMode == null || boxedValue != mode)
        {
            boxedValue = mode;
            boxedMode = mode;
        }
        // Kept only when it differs from what the store says, so a player who never changes it leaves no entry.
        if (ControlSettings.ControlMode(World.Settings) != mode) World.Settings.SetInt(ControlSettings.ControlModeKey, mode);
        VexaEvents.OnGameStart?.Invoke(boxedMode, null);
        Accelui?.SetActive(false);
        blackbg?.SetActive(false);
        if (blurScript != null && !blurScript.IsDestroyed) blurScript.enabled = false;
        missionUi?.SetActive(true);
    }

    /// <summary>The HUD comes up; the panel hides and is put back together for the next time it is shown.</summary>
    public void ShowHud()
    {
        hud?.SetActive(true);
        gameObject.SetActive(false);
        Accelui?.SetActive(true);
        blackbg?.SetActive(true);
    }

    void FadeBackground(float alpha, float seconds, bool snap)
    {
        if (blackbg == null) return;
        images.Clear();
        blackbg.GetComponentsInChildren(images, true);
        for (var i = 0; i < images.Count; i++)
        {
            if (snap) images[i].SetRenderAlpha(alpha);
            else images[i].CrossFadeAlpha(alpha, seconds, true);
        }
    }
}

/// <summary>
/// A low-pass filtered, calibrated reading of the tilt's y with an on-screen readout, used while tuning;
/// the flight itself samples the raw reading.
/// </summary>
public class AccelerometerMovement : Component
{
    public float accel_y_zero;
    public float sensitiveness = 1f;
    public float AccelerometerUpdateInterval = 1f / 60f;
    public float LowPassKernelWidthInSeconds = 1f;
    public float accel;
    public float LowPassFilterFactor;
    public Vector3 lowPassValue;
    public bool isFliped;
    /// <summary>Where the readout is written; none, no readout and no filter steps.</summary>
    public Text? sking;

    protected override void Awake()
    {
        lowPassValue = World.Input.acceleration;
        LowPassFilterFactor = AccelerometerUpdateInterval / LowPassKernelWidthInSeconds;
    }

    Vector3 LowPassFilterAccelerometer()
    {
        var a = World.Input.acceleration;
        if (float.IsFinite(a.X) && float.IsFinite(a.Y) && float.IsFinite(a.Z))
            lowPassValue += (a - lowPassValue) * MathF.Min(1f, LowPassFilterFactor);
        return lowPassValue;
    }

    /// <summary>One filter step and the calibrated output.</summary>
    public float Output()
    {
        var v = Mathx.Clamp(accel_y_zero - LowPassFilterAccelerometer().Y * sensitiveness, -1f, 1f);
        accel = isFliped ? -v : v;
        return accel;
    }

    protected override void LateUpdate()
    {
        if (sking == null || sking.IsDestroyed) return;
        // Tuning readout only: the text is built every frame on purpose.
        var raw = World.Input.acceleration.X;
        var smooth = Output();
        sking.text = "acceleration X is " + raw.ToString(System.Globalization.CultureInfo.InvariantCulture) +
                     "\nSmooth acce X is " + smooth.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
