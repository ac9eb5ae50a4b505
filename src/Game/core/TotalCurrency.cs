using System.Globalization;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>The coin wallet of the menu: shows the stored balance and changes it for purchases and rewards.</summary>
public class TotalCurrency : Component
{
    /// <summary>The wallet of the current scene: the last one that started. Treat a destroyed one as none.</summary>
    [ThreadStatic] public static TotalCurrency? Static;

    /// <summary>Shows the balance.</summary>
    public Text? TotalCurrencytext;

    /// <summary>The balance as last read from the store.</summary>
    public int totalCurrency;

    protected override void Start()
    {
        UpdateCurrency();
        Static = this;
        Time.timeScale = 1f;
    }

    protected override void Update()
    {
        // PERF: two key reads per frame, and only with the developer keys on.
        if (!GameOptions.DeveloperKeys) return;
        var input = World.Input;
        if (input.GetKeyDown(Key.P)) AddCurrency(100000);
        if (input.GetKeyDown(Key.Q))
        {
            ClearCurrency();
            UpdateCurrency();
        }
    }

    /// <summary>Reads the balance from the store and shows it as plain decimal text.</summary>
    public void UpdateCurrency()
    {
        totalCurrency = World.Settings.GetInt(ProgressKeys.TotalCurrency, 0);
        if (TotalCurrencytext != null) TotalCurrencytext.text = totalCurrency.ToString(CultureInfo.InvariantCulture);
    }

    public void AddCurrency(int AddingCurrency)
    {
        var settings = World.Settings;
        settings.SetInt(ProgressKeys.TotalCurrency, CoinMath.Add(settings.GetInt(ProgressKeys.TotalCurrency, 0), AddingCurrency));
        UpdateCurrency();
    }

    /// <summary>Takes coins without checking the balance: callers compare the price with <see cref="getCurrencyCount"/> first.</summary>
    public void SubtractCurrency(int SubtractingCurrency)
    {
        var settings = World.Settings;
        settings.SetInt(ProgressKeys.TotalCurrency, CoinMath.Add(settings.GetInt(ProgressKeys.TotalCurrency, 0), -(long)SubtractingCurrency));
        UpdateCurrency();
    }

    /// <summary>The stored balance (0 when absent or without a running world).</summary>
    public static int getCurrencyCount() => World.Current?.Settings.GetInt(ProgressKeys.TotalCurrency, 0) ?? 0;

    /// <summary>Erases every key of the settings store: all progress, not just the coins.</summary>
    public void ClearCurrency() => World.Settings.DeleteAll();
}

/// <summary>
/// Coins and score are 32-bit ints in the store; a sum that wrapped round would turn a full wallet into a debt of
/// two billion, so every payment, reward, bonus and price stops at the ends of the range instead.
/// </summary>
public static class CoinMath
{
    public static int Add(int balance, long change) => (int)Math.Clamp(balance + change, int.MinValue, int.MaxValue);
}
