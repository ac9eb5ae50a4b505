using System.Collections.Immutable;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>The hangar's upgrades. Each is one store item, shared by every helicopter.</summary>
public enum UpgradeKind
{
    Armour = 0,
    Gun = 1,
    Missiles = 2,
}

/// <summary>
/// One upgrade as the hangar sells it: the settings key its level is saved under (the name of the store item's
/// object), the name of its buy button (no other button's name contains it: the item counts a press whose button
/// name contains it), the price of each next level by current level, the bar's fill at each level, and what each
/// level does, in words.
/// </summary>
public sealed record UpgradeItem(UpgradeKind Kind, string Key, string BuyButton, string Title, ImmutableArray<int> Prices,
    ImmutableArray<float> Fills, ImmutableArray<string> Effects)
{
    /// <summary>The highest level: the bar is full there.</summary>
    public int MaxLevel => Prices.Length;
}

/// <summary>The level of each upgrade, as in effect for a flight (0 is the game as its rules stand).</summary>
public readonly record struct UpgradeLevels(int Armour, int Gun, int Missiles)
{
    /// <summary>What the damage of enemy bullets and missiles to the helicopter is multiplied by.</summary>
    public float EnemyDamageFactor => Upgrades.ArmourFactors[Math.Clamp(Armour, 0, Upgrades.ArmourFactors.Length - 1)];

    /// <summary>What the gun's interval between bullets is multiplied by.</summary>
    public float FireIntervalFactor => Upgrades.GunFactors[Math.Clamp(Gun, 0, Upgrades.GunFactors.Length - 1)];

    /// <summary>Missiles added to the stock at spawn and to the refill of a continue.</summary>
    public int MissileBonus => Upgrades.MissileBonuses[Math.Clamp(Missiles, 0, Upgrades.MissileBonuses.Length - 1)];

    public int Of(UpgradeKind kind) => kind switch
    {
        UpgradeKind.Armour => Armour,
        UpgradeKind.Gun => Gun,
        _ => Missiles,
    };
}

/// <summary>
/// The upgrade table, and the one place upgrades touch a flight: when the level spawns the helicopter, each item's
/// saved level is read under its key (absent: 0) and applied to the copy. Level 0 of every item multiplies by exactly
/// 1 and adds 0, so it is bit for bit the game as its rules stand. Upgrades are shared, not per helicopter: the store
/// item keeps its level under its own object's name, one key per item, and a player who buys a new helicopter keeps
/// what the hangar already fitted instead of starting again at 0.
/// </summary>
public static class Upgrades
{
    public const string ArmourKey = "Upgrade_Armour";
    public const string GunKey = "Upgrade_Gun";
    public const string MissilesKey = "Upgrade_Missiles";

    // By level. Multiplying by these, not dividing: 1 stays exact, and difficulty and armour combine as factors.
    internal static readonly float[] ArmourFactors = [1f, 0.9f, 0.8f, 0.7f];
    internal static readonly float[] GunFactors = [1f, 0.9f, 0.8f];
    internal static readonly int[] MissileBonuses = [0, 5, 10];

    /// <summary>
    /// In the hangar's order. The prices grow with what a level pays (a first island pays a few thousand coins, the
    /// last ones tens of thousands): the first step of each is a few levels away, the whole set most of the game.
    /// </summary>
    public static readonly ImmutableArray<UpgradeItem> Items =
    [
        new(UpgradeKind.Armour, ArmourKey, "BuyArmour", "ARMOUR", [3000, 9000, 20000], [0f, 1f / 3f, 2f / 3f, 1f],
            ["enemy fire -10%", "enemy fire -20%", "enemy fire -30%"]),
        new(UpgradeKind.Gun, GunKey, "BuyGunRate", "GUN", [4000, 12000], [0f, 0.5f, 1f],
            ["fire interval -10%", "fire interval -20%"]),
        new(UpgradeKind.Missiles, MissilesKey, "BuyMissileStock", "MISSILES", [2500, 7500], [0f, 0.5f, 1f],
            ["+5 missiles", "+10 missiles"]),
    ];

    public static UpgradeItem Of(UpgradeKind kind) => Items[(int)kind];

    /// <summary>The levels saved in <paramref name="store"/>, each under its key (absent 0), brought into the table's range.</summary>
    public static UpgradeLevels Saved(SettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        return new UpgradeLevels(Level(store, UpgradeKind.Armour), Level(store, UpgradeKind.Gun), Level(store, UpgradeKind.Missiles));
    }

    static int Level(SettingsStore store, UpgradeKind kind)
    {
        var item = Of(kind);
        return Math.Clamp(store.GetInt(item.Key, 0), 0, item.MaxLevel);
    }

    /// <summary>The levels of the helicopter flying now (set when it spawned; all 0 before).</summary>
    [ThreadStatic] static UpgradeLevels inEffect;

    public static UpgradeLevels InEffect => inEffect;

    /// <summary>
    /// Fits <paramref name="helicopter"/> (a fresh copy, before its moments run) with <paramref name="levels"/>: armour
    /// on its health, the gun's interval, the missile stock.
    /// </summary>
    public static void ApplyTo(GameObject helicopter, UpgradeLevels levels)
    {
        ArgumentNullException.ThrowIfNull(helicopter);
        inEffect = levels;
        if (helicopter.GetComponent<HealthController>() is { } health) health.enemyDamageFactor = levels.EnemyDamageFactor;
        if (helicopter.GetComponent<PlayerGunController>() is { } gun)
        {
            gun.timeBetweenEachFiring *= levels.FireIntervalFactor;
            gun.NumberOfMissiles += levels.MissileBonus;
        }
    }

    /// <summary>A helicopter flies without upgrades (one a scene placed itself).</summary>
    public static void NoneInEffect() => inEffect = default;

    /// <summary>What a continue refills the missiles to: the rules' 20, plus the missile upgrade in effect.</summary>
    public static int MissilesAfterContinue => WatchVideo.MissilesAfterContinue + inEffect.MissileBonus;
}
