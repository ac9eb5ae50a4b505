using System.Collections;
using System.Globalization;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// The loading screen: a second after it is shown it starts loading the next scene in the background (which one
/// depends on <see cref="currentType"/>) and shows the progress until the engine swaps the scene in.
/// </summary>
public class Loading : Component
{
    public enum loadingType
    {
        NextLevel = 0,
        LoadFromStringValue = 1,
        LoadFromStoredValue = 2,
        splashScreen = 3,
    }

    /// <summary>Progress fill 0..1.</summary>
    public Image? progressBallImage;

    /// <summary>A scene name or a store key, by <see cref="currentType"/>.</summary>
    public string value = "";

    public loadingType currentType;

    /// <summary>The percentage.</summary>
    public Text? loadinTextCount;

    /// <summary>The coin display, hidden while loading.</summary>
    public GameObject? TotalCoins;

    public bool canUpdate;

    /// <summary>The running background load, once started.</summary>
    public SceneLoad? async;

    /// <summary>Seconds the screen shows before the load starts.</summary>
    public const float StartDelay = 1f;

    const string Zero = "0%";
    const string Full = "100%";

    protected override void Start()
    {
        if (World.Scenes.ActiveSceneName == GameScenes.SplashScreen)
        {
            currentType = loadingType.splashScreen;
            canUpdate = true;
        }
    }

    protected override void OnEnable()
    {
        StartCoroutine(Loader());
        TotalCoins?.SetActive(false);
        if (progressBallImage != null) progressBallImage.fillAmount = 0f;
        if (loadinTextCount != null) loadinTextCount.text = Zero;
    }

    IEnumerator Loader()
    {
        // Real seconds: a level left from its pause menu may still have its game time stopped, and the screen must
        // not wait for ever then.
        yield return new WaitForSecondsRealtime(StartDelay);
        canUpdate = true;
        async = Begin();
        while (async is { isDone: false }) yield return null;
    }

    SceneLoad? Begin()
    {
        var scenes = World.Scenes;
        switch (currentType)
        {
            case loadingType.NextLevel:
                return LoadIndex(scenes.ActiveSceneIndex + 1);
            case loadingType.LoadFromStringValue:
                return LoadName(value);
            case loadingType.LoadFromStoredValue:
                {
                    var stored = World.Settings.GetString(value, ProgressKeys.LoadLevelDefault);
                    if (stored.Length >= 3) return LoadName(stored);
                    if (!int.TryParse(stored, NumberStyles.None, CultureInfo.InvariantCulture, out var index))
                    {
                        Log.Error("loading: \"" + stored + "\" under " + value + " is no scene; going to the main menu");
                        return scenes.LoadSceneAsync(GameScenes.MainMenu);
                    }
                    Log.Info("loading int level" + index.ToString(CultureInfo.InvariantCulture));
                    return LoadIndex(index);
                }
            default:
                return scenes.LoadSceneAsync(GameScenes.MainMenu);
        }
    }

    // After the last level (and for anything past the game's own scenes) the way on is the main menu, not a tool scene.
    SceneLoad? LoadIndex(int index)
    {
        if (!GameScenes.IsGameScene(index) || index >= World.Scenes.sceneCountInBuildSettings) return World.Scenes.LoadSceneAsync(GameScenes.MainMenu);
        return World.Scenes.LoadSceneAsync(index);
    }

    SceneLoad? LoadName(string sceneName)
    {
        if (World.Scenes.IndexOf(sceneName) >= 0) return World.Scenes.LoadSceneAsync(sceneName);
        Log.Error("loading: no scene named \"" + sceneName + "\"; going to the main menu");
        return World.Scenes.LoadSceneAsync(GameScenes.MainMenu);
    }

    protected override void Update()
    {
        // PERF: per frame while loading; the fill is 0 or 1, so the two texts are constants.
        if (!canUpdate || async == null) return;
        var fill = MathF.Min(1f, MathF.Ceiling(async.progress / 0.9f));
        if (progressBallImage != null) progressBallImage.fillAmount = fill;
        if (loadinTextCount != null) loadinTextCount.text = fill >= 1f ? Full : Zero;
    }
}
