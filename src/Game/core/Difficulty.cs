using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>How hard the enemies hit and how often they fire. Normal is the game exactly as its rules stand.</summary>
public enum Difficulty
{
    Easy = 0,
    Normal = 1,
    Hard = 2,
}

/// <summary>
/// One row of the difficulty table: what the damage enemy bullets and missiles do to the helicopter and the enemy
/// guns' intervals between shots are multiplied by, whether aim assist is on unless the player chose, how many
/// times its own stock of missiles the helicopter carries (at the level's start and after a continue), what the
/// helicopter's own hits take from an enemy (a boss apart), and what a boss's intervals are multiplied by on top.
/// </summary>
public readonly record struct DifficultyFactors(string Name, float EnemyDamage, float EnemyFireInterval, bool AimAssist, int MissileStock, float DamageToEnemies, float DamageToBosses, float BossFireInterval);

/// <summary>
/// The difficulty table and the difficulty in play. The places that compute enemy damage and enemy fire intervals
/// pass their numbers through <see cref="EnemyDamage"/> and <see cref="EnemyFireInterval"/>, and the places that fill
/// the helicopter's missiles through <see cref="Missiles"/>; Normal's factors are exactly 1, so at Normal every
/// number comes out bit for bit as the rules give it. Terrain damage is not scaled.
/// </summary>
public static class Difficulties
{
    /// <summary>int 0..2, absent 1: the chosen difficulty (0 Easy, 1 Normal, 2 Hard).</summary>
    public const string DifficultyKey = "option_difficulty";

    /// <summary>int 0 or 1, absent: the difficulty's own default (on at Easy).</summary>
    public const string AimAssistKey = "option_aim_assist";

    /// <summary>The level key's suffix for the hardest difficulty a level was won on (int 0..2, absent: never won).</summary>
    public const string WonSuffix = "_difficulty";

    static readonly DifficultyFactors[] Table =
    [
        // Easy's double stock: a long mission (ten kills) otherwise runs out of missiles half way, and a gun fought
        // with the cannon alone takes a first-time pilot two or three times as long. The last three factors: a
        // first-time pilot lands one shot in many, so a turret's twenty hits (a boss's hundred) outlast its health
        // and the clock on the late islands; and a boss's guns, which cost it most there, fire half as often.
        new("EASY", EnemyDamage: 0.5f, EnemyFireInterval: 1.5f, AimAssist: true, MissileStock: 2, DamageToEnemies: 3f, DamageToBosses: 6f, BossFireInterval: 2f),
        new("NORMAL", EnemyDamage: 1f, EnemyFireInterval: 1f, AimAssist: false, MissileStock: 1, DamageToEnemies: 1f, DamageToBosses: 1f, BossFireInterval: 1f),
        new("HARD", EnemyDamage: 1.25f, EnemyFireInterval: 0.8f, AimAssist: false, MissileStock: 1, DamageToEnemies: 1f, DamageToBosses: 1f, BossFireInterval: 1f),
    ];

    public const int Count = 3;

    // The difficulty in play for this run; null until the settings are applied (a bare test scene plays the rules'
    // own numbers). Set by Apply (the saved choice, or the command line's for the run).
    [ThreadStatic] static Difficulty? current;
    [ThreadStatic] static Difficulty? commandLine;

    /// <summary>Aim assist is on for this run (the saved choice, else the difficulty's default).</summary>
    [ThreadStatic] public static bool aimAssist;

    public static DifficultyFactors Of(Difficulty d) => Table[Math.Clamp((int)d, 0, Count - 1)];

    /// <summary>The difficulty in play (Normal before any is applied).</summary>
    public static Difficulty Current => current ?? Difficulty.Normal;

    /// <summary>Whether a difficulty has been applied at all; without one the factors are not applied.</summary>
    public static bool Applied => current != null;

    /// <summary>The damage an enemy bullet or missile of <paramref name="damage"/> does to the helicopter at the difficulty in play.</summary>
    public static float EnemyDamage(float damage) => current is { } d ? damage * Table[(int)d].EnemyDamage : damage;

    /// <summary>An enemy gun's interval of <paramref name="seconds"/> between shots at the difficulty in play.</summary>
    public static float EnemyFireInterval(float seconds) => current is { } d ? seconds * Table[(int)d].EnemyFireInterval : seconds;

    /// <summary>The interval of <paramref name="seconds"/> between shots of an enemy gun, a boss's when <paramref name="boss"/>, at the difficulty in play.</summary>
    public static float EnemyFireInterval(float seconds, bool boss)
    {
        if (current is not { } d) return seconds;
        var f = Table[(int)d];
        return boss ? seconds * f.EnemyFireInterval * f.BossFireInterval : seconds * f.EnemyFireInterval;
    }

    /// <summary>The missiles a helicopter whose own stock is <paramref name="stock"/> carries at the difficulty in play.</summary>
    public static int Missiles(int stock) => current is { } d ? stock * Table[(int)d].MissileStock : stock;

    /// <summary>What a hit of the player's weapons that takes <paramref name="damage"/> by the rules takes from an enemy of <paramref name="kind"/> at the difficulty in play.</summary>
    public static float DamageToEnemy(float damage, HealthStates kind)
    {
        if (current is not { } d) return damage;
        var f = Table[(int)d];
        return damage * (kind == HealthStates.Boss ? f.DamageToBosses : f.DamageToEnemies);
    }

    /// <summary>
    /// What a hit on an enemy of <paramref name="kind"/> pays (score and coins) for every one it pays by the rules: as
    /// many as the hits the difficulty spares, so a kill pays about the same at every difficulty.
    /// </summary>
    public static int HitPay(HealthStates kind) => current is null ? 1 : (int)MathF.Round(DamageToEnemy(1f, kind));

    /// <summary>The text a difficulty is shown by.</summary>
    public static string NameOf(Difficulty d) => Of(d).Name;

    /// <summary>Reads the saved choice (or keeps the command line's for this run) and the aim assist setting.</summary>
    public static void Apply(SettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var d = commandLine ?? Saved(store);
        current = d;
        aimAssist = store.HasKey(AimAssistKey) ? store.GetInt(AimAssistKey, 0) != 0 : Of(d).AimAssist;
    }

    /// <summary>The difficulty saved in <paramref name="store"/> (Normal when absent or out of range).</summary>
    public static Difficulty Saved(SettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var v = store.GetInt(DifficultyKey, (int)Difficulty.Normal);
        return v is >= 0 and < Count ? (Difficulty)v : Difficulty.Normal;
    }

    /// <summary>Plays <paramref name="d"/> for this run without saving it (the command line's choice).</summary>
    public static void OverrideForRun(Difficulty d)
    {
        commandLine = d;
        current = d;
    }

    /// <summary>Plays <paramref name="d"/> with aim assist as given for this run, saving neither (a replay plays the run's).</summary>
    public static void Restore(Difficulty d, bool aim)
    {
        commandLine = d;
        current = d;
        aimAssist = aim;
    }

    /// <summary>Plays a bare scene with no difficulty applied (the rules' own numbers, untouched).</summary>
    public static void Clear()
    {
        current = null;
        commandLine = null;
        aimAssist = false;
    }

    /// <summary>The player chose <paramref name="d"/>: saved and in play at once (it replaces the command line's for the rest of the run).</summary>
    public static void Choose(SettingsStore store, Difficulty d)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.SetInt(DifficultyKey, (int)d);
        commandLine = null;
        Apply(store);
    }

    /// <summary>The player switched aim assist: saved and in play at once.</summary>
    public static void SetAimAssist(SettingsStore store, bool on)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.SetInt(AimAssistKey, on ? 1 : 0);
        aimAssist = on;
    }

    /// <summary>The key of the hardest difficulty <paramref name="sceneName"/> was won on.</summary>
    public static string WonKey(string sceneName) => sceneName + WonSuffix;

    /// <summary>Keeps the difficulty the level was just won on, when it is harder than any it was won on before.</summary>
    public static void RecordWin(SettingsStore store, string sceneName)
    {
        ArgumentNullException.ThrowIfNull(store);
        var key = WonKey(sceneName);
        var now = (int)Current;
        if (!store.HasKey(key) || store.GetInt(key, 0) < now) store.SetInt(key, now);
    }

    /// <summary>The hardest difficulty <paramref name="sceneName"/> was won on; null when it never was.</summary>
    public static Difficulty? WonOn(SettingsStore store, string sceneName)
    {
        ArgumentNullException.ThrowIfNull(store);
        var key = WonKey(sceneName);
        if (!store.HasKey(key)) return null;
        var v = store.GetInt(key, 0);
        return v is >= 0 and < Count ? (Difficulty)v : null;
    }
}
