using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>States of the level-complete count-up.</summary>
#pragma warning disable CS8981 // the game's own name
public enum scorecardstates
{
    show_score = 0,
    show_bestScore = 1,
    show_buttons = 2,
    show_currency = 3,
    None = 4,
}
#pragma warning restore CS8981

/// <summary>
/// The level-complete screen: stops the turrets, awards stars by the helicopter's remaining health, counts up the
/// coins, the score and the best score, pays the coins into the wallet once the count reaches the buttons, marks
/// the level completed (first result kept) and offers the buttons that lead on; at most one advert a minute.
/// </summary>
public class GameEnd : Component
{
    /// <summary>Static: a raise by any instance reaches every subscriber. Payload: null.</summary>
    [ThreadStatic] public static VexaEventHandler? showAds;

    public float toreachScore, toreachBestScore, toReachCurrency;
    public float valueForScore, ValueForBestScore, valueFoeCurrency;
    public Text? finalScore, bestScore, ErnedCurrencyText;
    public GameObject? buttonGroup;
    public GameObject? newSticker;
    public scorecardstates presentstate;
    public bool isAchivedNewBest;
    public AnimationCurve valuesDisplay = AnimationCurve.Linear(0f, 0.02f, 1f, 1f);
    public GameObject? Star1, Star2, Star3;
    public string levelName = "";
    public float Adtimer = 60f;

    /// <summary>Game time of this screen's last advert; separate from the mission-failed screen's.</summary>
    [ThreadStatic, WorldDefault(-60f)] public static float currentTime;

    public bool canUpdate;
    public float delayvalue;
    public float timeIncrment;

    /// <summary>Stars of this completion, once the stars step ran.</summary>
    public int starsEarned;

    /// <summary>Whether this screen has paid its coins into the wallet (it pays once).</summary>
    public bool coinsPaid;

    /// <summary>Shows this level's own records (<see cref="LevelRecords"/>), with this run in them.</summary>
    public Text? islandRecordsText;

    /// <summary>Which of the level's records this run beat.</summary>
    public RecordsBeaten recordsBeaten;

    public const float StarsDelay = 1.2f;

    static readonly object Counting = SoundNames.Counting, BgMusic = SoundNames.Music, Slide = SoundNames.Slide;
    readonly NumberText currencyWriter = new(" ", "  "), scoreWriter = new(" "), bestWriter = new(" ", "  ");

    protected override void OnEnable()
    {
        presentstate = scorecardstates.show_currency;
        buttonGroup?.SetActive(false);
        newSticker?.SetActive(false);
        levelName = World.Scenes.ActiveSceneName;
    }

    protected override void Start()
    {
        var store = World.Settings;
        store.SetInt(ProgressKeys.levelName, 1);
        toReachCurrency = store.GetInt(ProgressKeys.CollectedCoins);
        var score = store.GetInt(ProgressKeys.InGameScore);
        toreachScore = score;
        var best = store.GetInt(ProgressKeys.BestScore);
        toreachBestScore = best;
        if (best < score)
        {
            toreachBestScore = score;
            isAchivedNewBest = true;
            store.SetInt(ProgressKeys.BestScore, score);
        }
        RecordIsland(store, score);
        VexaEvents.StopShooting?.Invoke(null, null);
        Invoke(nameof(ShowStars), StarsDelay);
        Adverts.FullScreenOncePer(this, ref currentTime, Adtimer);
    }

    /// <summary>The level's own records take this run where it beats them; the screen shows them.</summary>
    void RecordIsland(SettingsStore store, int score)
    {
        if (!GameScenes.IsLevel(levelName)) return;
        if (GameController.Static is { IsDestroyed: false } c)
        {
            var seconds = c.missionCompletedAt >= 0f ? c.missionCompletedAt : Time.levelTime;
            recordsBeaten = LevelRecords.Record(store, levelName, new RunResult(score, seconds, c.hitsTaken, Difficulties.Current));
        }
        if (islandRecordsText != null && LevelRecords.Of(store, levelName) is { } best) islandRecordsText.text = LevelRecords.Line(best);
    }

    /// <summary>Stars by remaining health: above 0.7 three, above 0.5 two, otherwise one (also at 0 or below).</summary>
    public static int StarsFor(float health) => health > 0.7f ? 3 : health > 0.5f ? 2 : 1;

    public void ShowStars()
    {
        var stars = StarsFor(GameController.PlayerRemainingHealth);
        starsEarned = stars;
        Invoke(nameof(ShowStar1), 0.5f);
        if (stars >= 2) Invoke(nameof(ShowStar2), 1.0f);
        if (stars >= 3) Invoke(nameof(ShowStar3), 1.5f);
        Invoke(nameof(StartCountUp), stars == 3 ? 1.6f : stars == 2 ? 1.1f : 0.6f);
        var key = ProgressKeys.Stars(levelName);
        var store = World.Settings;
        store.SetInt(key, store.HasKey(key) ? store.GetInt(key) : stars);
    }

    public void ShowStar1() => Star1?.SetActive(true);
    public void ShowStar2() => Star2?.SetActive(true);
    public void ShowStar3() => Star3?.SetActive(true);
    public void StartCountUp() => canUpdate = true;

    /// <summary>Whether the count-up was cut short by a press.</summary>
    public bool skipped;

    /// <summary>
    /// A new press once the count-up runs (the pointer going down, submit, Space): the one that continued the announcing
    /// panel and any during the stars came before it started.
    /// </summary>
    bool SkipPressed()
    {
        var input = World.Input;
        return input.GetMouseButtonDown(0) || input.GetButtonDown("Submit") || input.GetKeyDown(Key.Space);
    }

    /// <summary>Every counter at its target at once; the buttons' step follows in this frame, as the count-up would reach it.</summary>
    void SkipToButtons()
    {
        skipped = true;
        valueFoeCurrency = toReachCurrency;
        valueForScore = toreachScore;
        ValueForBestScore = toreachBestScore;
        currencyWriter.Set(ErnedCurrencyText, (int)MathF.Round(toReachCurrency));
        scoreWriter.Set(finalScore, (int)MathF.Round(toreachScore));
        bestWriter.Set(bestScore, (int)MathF.Round(toreachBestScore));
        timeIncrment = 0f;
        presentstate = scorecardstates.show_buttons;
    }

    // PERF: every frame of the count-up; float math and cached number texts.
    protected override void Update()
    {
        if (!canUpdate) return;
        if (presentstate is scorecardstates.show_currency or scorecardstates.show_score or scorecardstates.show_bestScore && SkipPressed()) SkipToButtons();
        timeIncrment += Time.deltaTime / 10f;
        delayvalue = valuesDisplay.Evaluate(timeIncrment);
        switch (presentstate)
        {
            case scorecardstates.show_currency:
                VexaEvents.playloopsounds?.Invoke(Counting, null);
                if (Step(ref valueFoeCurrency, toReachCurrency, ErnedCurrencyText, currencyWriter)) presentstate = scorecardstates.show_score;
                break;
            case scorecardstates.show_score:
                if (Step(ref valueForScore, toreachScore, finalScore, scoreWriter)) presentstate = scorecardstates.show_bestScore;
                break;
            case scorecardstates.show_bestScore:
                if (Step(ref ValueForBestScore, toreachBestScore, bestScore, bestWriter)) presentstate = scorecardstates.show_buttons;
                break;
            case scorecardstates.show_buttons:
                if (isAchivedNewBest) newSticker?.SetActive(true);
                buttonGroup?.SetActive(true);
                VexaEvents.showAdd?.Invoke(null, null);
                presentstate = scorecardstates.None;
                PayCoins();
                VexaEvents.stoploopsounds?.Invoke(Counting, null);
                VexaEvents.stoploopsounds?.Invoke(BgMusic, null);
                VexaEvents.playSingleshotsounds?.Invoke(Slide, null);
                break;
        }
    }

    bool Step(ref float shown, float target, Text? label, NumberText writer)
    {
        shown = Mathx.Lerp(shown, target, delayvalue);
        var rounded = (int)MathF.Round(shown);
        writer.Set(label, rounded);
        if (rounded != (int)MathF.Round(target)) return false;
        timeIncrment = 0f;
        return true;
    }

    /// <summary>The level's coins go into the wallet, and the level is marked completed (first value kept).</summary>
    void PayCoins()
    {
        if (coinsPaid) return;
        coinsPaid = true;
        var store = World.Settings;
        store.SetInt(ProgressKeys.TotalCurrency, CoinMath.Add(store.GetInt(ProgressKeys.TotalCurrency), store.GetInt(ProgressKeys.CollectedCoins)));
        var key = ProgressKeys.LevelCompleted(levelName);
        store.SetInt(key, store.HasKey(key) ? store.GetInt(key) : 1);
        Difficulties.RecordWin(store, levelName);
        if (TotalCurrency.Static != null && !TotalCurrency.Static.IsDestroyed) TotalCurrency.Static.UpdateCurrency();
        LevelRunEnd.Reached("complete");
    }
}
