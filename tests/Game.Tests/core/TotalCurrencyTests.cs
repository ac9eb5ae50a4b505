/*
 * Tests the coin wallet against the settings store, where the balance lies under the key
 * TotalCurrency. Tests usually seed the store, then call Wallet(), because the wallet picks up the
 * stored balance as it starts. They then compare the store, the wallet's field and its label,
 * which must agree after each change.
 */
using RotorStrike.Engine;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Core;

public sealed class TotalCurrencyTests : IDisposable
{
    readonly GameTestWorld game = new();

    public void Dispose() => game.Dispose();

    SettingsStore Store => game.Settings;

    TotalCurrency Wallet()
    {
        var go = game.World.CreateObject("Wallet");
        var label = game.World.CreateObject("Coins", go.transform).AddComponent<Text>();
        var wallet = go.AddComponent<TotalCurrency>();
        wallet.TotalCurrencytext = label;
        // The wallet starts in this frame, so the label has to be attached before it.
        game.Frames(1);
        return wallet;
    }

    [Fact]
    public void On_start_the_wallet_shows_the_stored_balance_becomes_the_wallet_and_unpauses()
    {
        Store.SetInt("TotalCurrency", 1234);
        // Paused first, so the scale of 1 seen below is the wallet's doing.
        game.World.Time.timeScale = 0f;
        var wallet = Wallet();

        Assert.Equal(1234, wallet.totalCurrency);
        Assert.Equal("1234", wallet.TotalCurrencytext!.text);
        Assert.Same(wallet, TotalCurrency.Static);
        Assert.Equal(1f, game.World.Time.timeScale);
    }

    [Fact]
    public void A_fresh_install_has_an_empty_wallet()
    {
        Assert.Equal(0, TotalCurrency.getCurrencyCount());
        Assert.Equal("0", Wallet().TotalCurrencytext!.text);
    }

    /// <summary>
    /// Sums stop at the ends of int: int.MaxValue - 5 plus 100 would pass the top by 95 and stays
    /// at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(100, 50, 0, 150)]
    [InlineData(100, 0, 30, 70)]
    [InlineData(10, 0, 30, -20)]                          // no balance check: callers compare prices first
    [InlineData(int.MaxValue - 5, 100, 0, int.MaxValue)]  // never wraps round to a negative wallet
    [InlineData(int.MinValue + 5, 0, 100, int.MinValue)]
    public void Adding_and_subtracting_change_the_store_and_the_display(int stored, int add, int subtract, int expected)
    {
        Store.SetInt("TotalCurrency", stored);
        var wallet = Wallet();
        // Zero skips the call, so each row tests one operation.
        if (add != 0) wallet.AddCurrency(add);
        if (subtract != 0) wallet.SubtractCurrency(subtract);

        Assert.Equal(expected, Store.GetInt("TotalCurrency"));
        Assert.Equal(expected, TotalCurrency.getCurrencyCount());
        Assert.Equal(expected, wallet.totalCurrency);
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), wallet.TotalCurrencytext!.text);
    }

    [Fact]
    public void Clearing_erases_every_key_not_only_the_coins()
    {
        // Level progress and a string key are stored too, so a count of zero shows that more than
        // the balance went.
        Store.SetInt("TotalCurrency", 500);
        Store.SetInt("Level03", 1);
        Store.SetString("LoadLevel", "Level04");
        Wallet().ClearCurrency();
        Assert.Equal(0, Store.Count);
    }

    [Fact]
    public void Developer_keys_do_nothing_unless_switched_on()
    {
        Store.SetInt("TotalCurrency", 7);
        // A second key to watch, since Q would erase it along with the coins.
        Store.SetInt("BestScore", 900);
        var wallet = Wallet();
        game.TapKey(Key.P);
        game.TapKey(Key.Q);
        Assert.Equal(7, Store.GetInt("TotalCurrency"));
        Assert.Equal(900, Store.GetInt("BestScore"));

        GameOptions.DeveloperKeys = true;
        game.TapKey(Key.P);
        // P adds 100000 to the stored 7.
        Assert.Equal(100007, Store.GetInt("TotalCurrency"));
        Assert.Equal("100007", wallet.TotalCurrencytext!.text);

        game.TapKey(Key.Q);
        Assert.Equal(0, Store.Count);
        Assert.Equal("0", wallet.TotalCurrencytext.text);
    }

    [Fact]
    public void A_wallet_without_a_label_still_keeps_the_balance()
    {
        // Spawned without Wallet(), so TotalCurrencytext stays unset through both the start and
        // the change.
        var wallet = game.Spawn<TotalCurrency>("Wallet");
        game.Frames(1);
        wallet.AddCurrency(40);
        Assert.Equal(40, wallet.totalCurrency);
    }
}
