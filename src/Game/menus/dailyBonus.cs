using System.Globalization;
using RotorStrike.Engine;
using RotorStrike.Game.Platform;

namespace RotorStrike.Game;

/// <summary>
/// The daily reward screen: four day buttons paying 10, 20, 30 and 40 coins on four different days (by the local
/// date). The amount follows how many rewards were claimed, not which button was pressed.
/// </summary>
public class dailyBonus : Component
{
    public GameObject? mainMenu;
    public GameObject? dailerewardmenu;

    /// <summary>Lock overlays, one per day button, in day order.</summary>
    public GameObject?[] dayLocks = [];

    /// <summary>The day buttons in day order; the locked ones cannot be selected (the locks only cover them from the pointer).</summary>
    public Selectable?[] dayButtons = [];

    static readonly int[] Rewards = [10, 20, 30, 40];

    VexaEventHandler? clickHandler;

    protected override void OnEnable()
    {
        clickHandler ??= OnButtonDown;
        VexaButton.buttonDown += clickHandler;
    }

    protected override void OnDisable() => VexaButton.buttonDown -= clickHandler;

    protected override void OnCopied(Component original) => clickHandler = null;

    protected override void Start()
    {
        var s = World.Settings;
        var given = s.GetInt(ProgressKeys.AlreadyGivenDayCount, 0);
        if (given >= Rewards.Length || s.GetString(TodayKey(), "").Length > 0)
        {
            gotToMainMenu();
            return;
        }
        for (var i = 0; i < dayLocks.Length; i++) dayLocks[i]?.SetActive(true);
        if (given >= 0 && given < dayLocks.Length) dayLocks[given]?.SetActive(false);
        for (var i = 0; i < dayButtons.Length; i++)
            if (dayButtons[i] != null) dayButtons[i]!.interactable = i == given;
        if (given >= 0 && given < dayButtons.Length) dayButtons[given]?.Select();
    }

    static string TodayKey() => ProgressKeys.DailyBonusDay(GamePlatform.application.Now.DayOfYear);

    void OnButtonDown(object? sender, EventArgs? args) => OnbuttonClick(sender as string ?? sender?.ToString() ?? "");

    /// <summary>The day buttons: only "day1" to "day4" count, and all four do the same.</summary>
    public void OnbuttonClick(string buttonname)
    {
        if (buttonname is "day1" or "day2" or "day3" or "day4") CheckPlayerDaysPlayed();
    }

    public void CheckPlayerDaysPlayed()
    {
        var s = World.Settings;
        var given = s.GetInt(ProgressKeys.AlreadyGivenDayCount, 0);
        Log.Info(" player played count " + given.ToString(CultureInfo.InvariantCulture));
        if (given >= 0 && given < Rewards.Length) giveMoney(Rewards[given]);
        gotToMainMenu();
        s.SetInt(ProgressKeys.AlreadyGivenDayCount, given + 1);
    }

    /// <summary>Pays at most once per calendar day (by day of the year).</summary>
    public void giveMoney(int money)
    {
        var s = World.Settings;
        var key = TodayKey();
        if (s.GetString(key, "").Length > 0) return;
        if (TotalCurrency.Static is { IsDestroyed: false } wallet) wallet.AddCurrency(money);
        else Wallet.Pay(s, money);
        s.SetString(key, ProgressKeys.Awarded);
    }

    public void gotToMainMenu()
    {
        mainMenu?.SetActive(true);
        dailerewardmenu?.SetActive(false);
    }
}
