using System.Globalization;
using RotorStrike.Engine;
using RotorStrike.Game.Platform;

namespace RotorStrike.Game;

/// <summary>What a <see cref="VexaButton"/> does when it is released.</summary>
public enum ButtonType
{
    EventGenerator = 0,
    TargetActiveDeactiveParent = 1,
    TargetActiveOnly = 2,
    ScriptActive = 3,
    ScriptDisable = 4,
    SetStoredValue = 5,
    SetStoredValueInt = 6,
    OpenUrl = 7,
    ApplicationQuit = 8,
    LoadNextLevel = 9,
    LoadLevel = 10,
    LoadedLevel = 11,
    GamePaused = 12,
    Gameresumed = 13,
    FbLike = 14,
    StopMusic = 15,
    StartMusic = 16,
    PramoteGame = 17,
    OpenReview = 18,
    VexaActionScriptCall = 19,
    VexaTweenScriptCall = 20,
}

/// <summary>
/// The game's button. A press raises <see cref="buttonDown"/> and a release <see cref="buttonUp"/> with the object's
/// name, which is how most button-driven code hears about it; on every release whose name contains this button's
/// name it clicks and, after <see cref="DelayInAction"/> seconds of game time (never in the frame of the release),
/// performs its <see cref="SelectedButtonType"/> and vibrates. It is a selectable, so arrow keys and the d-pad reach
/// it and the submit input (Enter, gamepad south) presses it like a tap.
/// </summary>
public class VexaButton : Selectable, ISubmitHandler
{
    public ButtonType SelectedButtonType = ButtonType.EventGenerator;
    public GameObject? ObjectToActivate;
    public GameObject? ObjectToDeActivate;
    public Component? behaviour;

    /// <summary>The settings-store key of the two store kinds.</summary>
    public string stringValue = ProgressKeys.PlayerIndex;

    public float DelayInAction;

    /// <summary>The scene to load (<see cref="ButtonType.LoadLevel"/>) or the value to store.</summary>
    public string levelToLoad = "";

    /// <summary>The name raised by the two script-call kinds.</summary>
    public string vexaActionScriptIDName = "";

    /// <summary>Static: a raise by any instance reaches every subscriber. Payload: text: the name of the pressed button's object.</summary>
    [ThreadStatic] public static VexaEventHandler? buttonDown;
    /// <summary>Static: a raise by any instance reaches every subscriber. Payload: text: the name of the released button's object.</summary>
    [ThreadStatic] public static VexaEventHandler? buttonUp;

    public bool canPlayClickSound = true;
    public bool canVibrate = true;

    /// <summary>Shown while this button is the current selection, so keyboard and gamepad players see where they are.</summary>
    public GameObject? selectionFrame;

    public const string ClickSound = SoundNames.Click;
    public const long VibrationMilliseconds = 5;
    public const string StorePagePrefix = "market://details?id=";

    VexaEventHandler? releaseHandler;
    Action? action;
    bool subscribed;

    protected override void OnEnable()
    {
        base.OnEnable();
        releaseHandler ??= onButtonDown;
        if (!subscribed) { buttonUp += releaseHandler; subscribed = true; }
        selectionFrame?.SetActive(EventSystem.current?.currentSelectedGameObject == gameObject);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (subscribed) { buttonUp -= releaseHandler; subscribed = false; }
        selectionFrame?.SetActive(false);
    }

    protected override void Start()
    {
        if (!canPlayClickSound) canVibrate = false;
        validateData();
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        buttonDown?.Invoke(gameObject.name, null);
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        if (!IsInteractable()) return;
        buttonUp?.Invoke(gameObject.name, null);
    }

    /// <summary>
    /// Submit while selected: a whole press, down then up, so listeners of either (the HUD's retry and home, the
    /// gun) hear a keyboard or gamepad player exactly as they hear a tap.
    /// </summary>
    public void OnSubmit()
    {
        if (!IsInteractable()) return;
        Log.Info(gameObject.name);
        var n = gameObject.name;
        buttonDown?.Invoke(n, null);
        buttonUp?.Invoke(n, null);
    }

    public override void OnSelect()
    {
        base.OnSelect();
        selectionFrame?.SetActive(true);
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        selectionFrame?.SetActive(false);
    }

    /// <summary>The release step, run by every enabled button on every <see cref="buttonUp"/>.</summary>
    public void onButtonDown(object? sender, EventArgs? args)
    {
        if (IsDestroyed || !gameObject.activeSelf) return;
        var released = sender as string ?? sender?.ToString();
        if (released == null || !released.Contains(gameObject.name, StringComparison.Ordinal)) return;
        if (VexaEvents.playSingleshotsounds != null && canPlayClickSound) VexaEvents.playSingleshotsounds(ClickSound, null);
        if (!gameObject.activeInHierarchy) return; // a routine cannot start under a hidden parent
        // PERF: every release of a fire button in a fight; the delayed call and the cached delegate allocate nothing.
        StartDelayedCall(DelayInAction, action ??= ButtonAction);
    }

    /// <summary>Performs the configured action now (no delay, no click), then vibrates.</summary>
    public void ButtonAction()
    {
        switch (SelectedButtonType)
        {
            case ButtonType.EventGenerator:
                break;
            case ButtonType.TargetActiveDeactiveParent:
                ObjectToActivate?.SetActive(true);
                ObjectToDeActivate?.SetActive(false);
                break;
            case ButtonType.TargetActiveOnly:
                ObjectToActivate?.SetActive(true);
                break;
            case ButtonType.ScriptActive:
                if (behaviour != null) behaviour.enabled = true;
                break;
            case ButtonType.ScriptDisable:
                if (behaviour != null) behaviour.enabled = false;
                break;
            case ButtonType.SetStoredValue:
                World.Settings.SetString(stringValue, levelToLoad);
                Log.Info("pasing value " + levelToLoad + World.Settings.GetString(stringValue));
                break;
            case ButtonType.SetStoredValueInt:
                if (int.TryParse(levelToLoad, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
                    World.Settings.SetInt(stringValue, v);
                break;
            case ButtonType.OpenUrl:
                OpenUrl();
                break;
            case ButtonType.ApplicationQuit:
                GamePlatform.application.Quit();
                Log.Info("Exit");
                break;
            case ButtonType.LoadNextLevel:
                World.Scenes.LoadSceneAsync(World.Scenes.ActiveSceneIndex + 1);
                break;
            case ButtonType.LoadLevel:
                World.Scenes.LoadSceneAsync(levelToLoad);
                break;
            case ButtonType.LoadedLevel:
                World.Scenes.LoadScene(World.Scenes.ActiveSceneName);
                break;
            case ButtonType.GamePaused:
                VexaEvents.MuteSound?.Invoke(null, null);
                Time.timeScale = 0f;
                break;
            case ButtonType.Gameresumed:
                VexaEvents.playSound?.Invoke(null, null);
                Time.timeScale = 1f;
                break;
            case ButtonType.FbLike:
                FbLike();
                break;
            case ButtonType.StopMusic:
                VexaEvents.MuteSound?.Invoke(null, null);
                break;
            case ButtonType.StartMusic:
                VexaEvents.playSound?.Invoke(null, null);
                break;
            case ButtonType.PramoteGame:
                GameLink();
                break;
            case ButtonType.OpenReview:
                GamePlatform.application.OpenURL(StorePagePrefix + GamePlatform.application.identifier);
                break;
            case ButtonType.VexaActionScriptCall:
                VexaEvents.VexaActionCall?.Invoke(vexaActionScriptIDName, null);
                break;
            case ButtonType.VexaTweenScriptCall:
                VexaEvents.VexaTweenCall?.Invoke(vexaActionScriptIDName, null);
                break;
        }
        if (canVibrate) Vibration.Vibrate(VibrationMilliseconds);
    }

    public void playSound()
    {
        SelectedButtonType = ButtonType.StartMusic;
        ButtonAction();
    }

    public void stopSound()
    {
        SelectedButtonType = ButtonType.StopMusic;
        ButtonAction();
    }

    public void OpenUrl() => VexaEvents.OpenMoreGames?.Invoke(null, null);

    public void FbLike() => Log.Info("fblike");

    public void GameLink() => Log.Info("GameLink");

    /// <summary>Reports references the configured kind needs but does not have.</summary>
    public void validateData()
    {
        if (SelectedButtonType is ButtonType.ScriptActive or ButtonType.ScriptDisable && behaviour == null)
            Log.Error(gameObject.name + " plz give reference to behaviour variable");
        if (SelectedButtonType is ButtonType.TargetActiveDeactiveParent or ButtonType.TargetActiveOnly && ObjectToActivate == null)
            Log.Error(gameObject.name + " plz give reference to ObjectToActivate variable");
    }

    protected override void OnCopied(Component original)
    {
        base.OnCopied(original);
        releaseHandler = null;
        action = null;
        subscribed = false;
    }
}
