using System.Globalization;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>What a completed run of a level achieved, for its records.</summary>
public readonly record struct RunResult(int score, float seconds, int hitsTaken, Difficulty difficulty);

/// <summary>Which of a level's records a run beat.</summary>
[Flags]
public enum RecordsBeaten
{
    None = 0,
    Score = 1,
    Time = 2,
    Hits = 4,
}

/// <summary>
/// Each level's own records, beside the game's one best score ("BestScore", kept as ever): the best score with the
/// difficulty it was flown at, the fastest completion and the fewest hits taken, each kept under a key of its own
/// after the level's name and written only when a completed run beats it.
/// </summary>
public static class LevelRecords
{
    /// <summary>int, absent: never completed. The best score of a completed run.</summary>
    public static string ScoreKey(string sceneName) => sceneName + "_best_score";

    /// <summary>int 0..2, absent with the score: the difficulty the best score was flown at.</summary>
    public static string DifficultyKey(string sceneName) => sceneName + "_best_difficulty";

    /// <summary>int, milliseconds of level time from the start to the mission met, absent: never completed.</summary>
    public static string TimeKey(string sceneName) => sceneName + "_best_time_ms";

    /// <summary>int, absent: never completed. The fewest hits of enemy bullets and missiles a completed run took.</summary>
    public static string HitsKey(string sceneName) => sceneName + "_fewest_hits";

    /// <summary>The records of <paramref name="sceneName"/>; null when it was never completed.</summary>
    public static RunResult? Of(SettingsStore store, string sceneName)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (!store.HasKey(ScoreKey(sceneName))) return null;
        var d = store.GetInt(DifficultyKey(sceneName), (int)Difficulty.Normal);
        return new RunResult(store.GetInt(ScoreKey(sceneName)), store.GetInt(TimeKey(sceneName)) / 1000f, store.GetInt(HitsKey(sceneName)),
            d is >= 0 and < Difficulties.Count ? (Difficulty)d : Difficulty.Normal);
    }

    /// <summary>Keeps what <paramref name="run"/> beat (a first completion beats nothing kept) and says which.</summary>
    public static RecordsBeaten Record(SettingsStore store, string sceneName, RunResult run)
    {
        ArgumentNullException.ThrowIfNull(store);
        var beaten = RecordsBeaten.None;
        var scoreKey = ScoreKey(sceneName);
        if (!store.HasKey(scoreKey) || run.score > store.GetInt(scoreKey))
        {
            store.SetInt(scoreKey, run.score);
            store.SetInt(DifficultyKey(sceneName), (int)run.difficulty);
            beaten |= RecordsBeaten.Score;
        }
        var ms = Milliseconds(run.seconds);
        var timeKey = TimeKey(sceneName);
        if (!store.HasKey(timeKey) || ms < store.GetInt(timeKey))
        {
            store.SetInt(timeKey, ms);
            beaten |= RecordsBeaten.Time;
        }
        var hitsKey = HitsKey(sceneName);
        if (!store.HasKey(hitsKey) || run.hitsTaken < store.GetInt(hitsKey))
        {
            store.SetInt(hitsKey, run.hitsTaken);
            beaten |= RecordsBeaten.Hits;
        }
        return beaten;
    }

    static int Milliseconds(float seconds) => seconds <= 0f || float.IsNaN(seconds) ? 0 : (int)Math.Min(int.MaxValue, Math.Round(seconds * 1000.0));

    /// <summary>"1:07.4": minutes, seconds and a tenth.</summary>
    public static string Clock(float seconds)
    {
        var tenths = (long)Math.Round(Math.Max(0, seconds) * 10.0);
        return (tenths / 600).ToString(CultureInfo.InvariantCulture) + ":" + (tenths / 10 % 60).ToString("00", CultureInfo.InvariantCulture) + "." +
               (tenths % 10).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The records in one line: "2800 · 0:27.6 · 0 hits · NORMAL".</summary>
    public static string Line(RunResult r) =>
        r.score.ToString(CultureInfo.InvariantCulture) + "  ·  " + Clock(r.seconds) + "  ·  " + r.hitsTaken.ToString(CultureInfo.InvariantCulture) +
        (r.hitsTaken == 1 ? " hit" : " hits") + "  ·  " + Difficulties.NameOf(r.difficulty);

    /// <summary>The label the records are shown under (the game's one best score keeps "BEST SCORE").</summary>
    public const string Label = "Best on this island";
}
