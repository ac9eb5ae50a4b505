using RotorStrike.Engine;
using RotorStrike.Game.Platform;

namespace RotorStrike.Game;

/// <summary>The rewarded placement's result as every reward screen reports it.</summary>
public static class RewardedVideo
{
    /// <summary>Logs the result in the game's words; true only when the video was watched to the end.</summary>
    public static bool Finished(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Failed:
                Log.Error("The ad failed to be shown.");
                return false;
            case ShowResult.Skipped:
                Log.Info("The ad was skipped before reaching the end.");
                return false;
            default:
                Log.Info("The ad was successfully shown.");
                return true;
        }
    }
}

/// <summary>Rewards paid straight into the saved wallet, as the channel and video rewards do.</summary>
public static class Wallet
{
    /// <summary>Adds <paramref name="coins"/> to "TotalCurrency" (stopping at the largest balance) and shows the new total on the scene's wallet.</summary>
    public static void Pay(SettingsStore settings, int coins)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.SetInt(ProgressKeys.TotalCurrency, CoinMath.Add(settings.GetInt(ProgressKeys.TotalCurrency, 0), coins));
        if (TotalCurrency.Static is { IsDestroyed: false } wallet) wallet.UpdateCurrency();
    }
}
