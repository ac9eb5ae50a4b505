using System.Globalization;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// One upgradable store item. Its level is the saved int under its object's name; each purchase costs the price of
/// the current level, raises the level and fills the bar, until the bar is full.
/// </summary>
public class StoreUpgradeHandler : Component
{
    /// <summary>Price of the next level, by current level.</summary>
    public int[] purchaseCurrency = [];

    /// <summary>Bar fill at each level; 1 means fully upgraded.</summary>
    public float[] ProgressFillAmount = [];

    public Image? ProgressFill;
    public Text? CurrentUpgradeCurrency;
    public string BuyButtonName = "BUY";
    public GameObject? NoCurrenPopUp;
    public GameObject? backbuttonhandler;
    public GameObject? DeactivateMenu;
    public GameObject? OnCompleteDisableObject;
    public Text? onCompleteStringText;
    public string stringToWriteOnComplete = "";

    /// <summary>An edit-time hint naming the item's key; not used while playing.</summary>
    public string UsageString = "";

    VexaEventHandler? clickHandler;

    string LevelKey => gameObject.name;

    int Level => World.Settings.GetInt(LevelKey, 0);

    protected override void OnEnable()
    {
        clickHandler ??= OnButtonDown;
        VexaButton.buttonDown += clickHandler;
        ShowProgress();
    }

    protected override void OnDisable() => VexaButton.buttonDown -= clickHandler;

    protected override void OnCopied(Component original) => clickHandler = null;

    public void ShowProgress()
    {
        var level = Level;
        // A level the fill table does not cover keeps the bar as it is (a configuration fault, logged at purchase).
        if (ProgressFill != null && level == 0) ProgressFill.fillAmount = 0f;
        else if (ProgressFill != null && level > 0 && level < ProgressFillAmount.Length) ProgressFill.fillAmount = ProgressFillAmount[level];
        if (ProgressFill != null && ProgressFill.fillAmount >= 1f)
        {
            OnCompleteDisableObject?.SetActive(false);
            if (onCompleteStringText != null) onCompleteStringText.text = stringToWriteOnComplete;
        }
        if (CurrentUpgradeCurrency != null && purchaseCurrency.Length > 0)
            CurrentUpgradeCurrency.text = purchaseCurrency[Math.Clamp(level, 0, purchaseCurrency.Length - 1)].ToString(CultureInfo.InvariantCulture);
    }

    public void OnButtonDown(object? sender, EventArgs? args)
    {
        var name = sender as string ?? sender?.ToString() ?? "";
        if (BuyButtonName.Length == 0 || !name.Contains(BuyButtonName, StringComparison.Ordinal)) return;
        if (ProgressFill != null && ProgressFill.fillAmount == 1f) return;
        var level = Level;
        // The arrays must cover every reachable level; a level past them is a configuration fault, not a free upgrade.
        if ((uint)level >= (uint)purchaseCurrency.Length)
        {
            Log.Error(gameObject.name + ": no price for upgrade level " + level.ToString(CultureInfo.InvariantCulture));
            return;
        }
        var price = purchaseCurrency[level];
        var wallet = TotalCurrency.Static is { IsDestroyed: false } w ? w : null;
        var coins = wallet?.totalCurrency ?? TotalCurrency.getCurrencyCount();
        if (coins < price)
        {
            NoCurrenPopUp?.SetActive(true);
            DeactivateMenu?.SetActive(false);
            backbuttonhandler?.SetActive(false);
            return;
        }
        if (wallet != null) wallet.SubtractCurrency(price);
        else World.Settings.SetInt(ProgressKeys.TotalCurrency, CoinMath.Add(TotalCurrency.getCurrencyCount(), -(long)price));
        World.Settings.SetInt(LevelKey, level + 1);
        ShowProgress();
    }
}
