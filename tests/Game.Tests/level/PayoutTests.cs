/*
 * Plays Level01 to a win on a settings store whose disk can be made to fail, and checks the wallet
 * both in memory and in the file. The constructor builds the world, the level and its HUD;
 * PlayAndWin then takes it from the countdown to the level-complete buttons. Tests set the wallet
 * before that call and afterwards reopen settings.json through a second store, which shows what
 * was really saved.
 */
using RotorStrike.Engine;
using RotorStrike.Game.Platform;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Level;

/// <summary>A won level's payout at the ends of what the wallet and the disk can hold.</summary>
public sealed class PayoutTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own directory and settings
    /// file.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("rs-payout-").FullName;
    readonly FailingDisk disk = new();
    readonly GameTestWorld game;
    /// <summary>
    /// Filled by the callback given to LevelScene.Load in the constructor; null until that has run.
    /// </summary>
    HudPrefab.Built ui = null!;

    World W => game.World;
    string SettingsPath => Path.Combine(dir, "settings.json");

    public PayoutTests()
    {
        game = new GameTestWorld(seed: 11, SettingsStore.Open(Path.Combine(dir, "settings.json"), disk));
        GamePlatform.videoAds = new FakeVideoAds();
        W.Graphics.SetScreenSize(1280, 720);
        W.Scenes.Register("Splash Screen", _ => { });
        W.Scenes.Register("MainMenu", _ => { });
        LevelScene.Load(W, "Level01", (_, w) => ui = HudPrefab.Build(w), HealthStates.Turret);
        game.Frames(2);
    }

    public void Dispose()
    {
        // The world goes first, since its settings file lives in the directory that is deleted
        // next.
        game.Dispose();
        Directory.Delete(dir, true);
    }

    void PlayAndWin(params int[] coinHits)
    {
        game.TapKey(Key.Space);
        game.Until(() => ui.hud.HudMenu!.activeSelf, "the countdown to hand over to the HUD", 200);
        // A coin hit of n is worth 100n, so 7 adds 700 to the level's count.
        foreach (var n in coinHits) VexaEvents.AddCoins?.Invoke(n, null);
        GameController.PlayerRemainingHealth = 0.9f;
        VexaEvents.OnMissionComplete?.Invoke(null, null);
        game.Frames(1);
        game.TapKey(Key.Enter);
        game.Until(() => ui.levelComplete.buttonGroup!.activeSelf, "the buttons", 900);
        game.Frames(2);
    }

    /// <summary>
    /// 2,147,483,000 + 700 passes int.MaxValue by 53. In the second row each hit is 42,949,672, and
    /// times 100 that is 4,294,967,200, which in 32 bits would wrap to -96. The third row is the
    /// plain sum, 1000 + 300.
    /// </summary>
    [Theory]
    [InlineData(2_147_483_000, new[] { 7 }, int.MaxValue)] // 700 coins onto a wallet 647 short of the top
    [InlineData(0, new[] { int.MaxValue / 50, int.MaxValue / 50 }, int.MaxValue)] // the level's own count stops at the top too
    [InlineData(1000, new[] { 3 }, 1300)]
    public void The_payout_stops_at_the_largest_wallet_and_never_wraps(int wallet, int[] hits, int expected)
    {
        W.Settings.SetInt(ProgressKeys.TotalCurrency, wallet);
        PlayAndWin(hits);
        // Catches a level count that wrapped below zero even if the wallet came out right.
        Assert.True(ui.hud.Coins > 0);
        Assert.Equal(expected, W.Settings.GetInt(ProgressKeys.TotalCurrency));
        Assert.Equal(expected, SettingsStore.Open(SettingsPath).GetInt(ProgressKeys.TotalCurrency));
    }

    [Fact]
    public void A_disk_that_fills_in_play_costs_no_frame_and_nothing_saved_and_the_payout_lands_once_there_is_room()
    {
        W.Settings.SetInt(ProgressKeys.TotalCurrency, 500);
        W.Settings.SetInt("Level07", 1);
        game.Frames(1);
        // The frame before this lets the store write, so the text holds the 500 coins and Level07
        // as the last good save.
        var saved = File.ReadAllText(SettingsPath);

        disk.full = true;
        PlayAndWin(4);
        game.Frames(60); // frames go on; the store retries and waits
        Assert.Equal(900, W.Settings.GetInt(ProgressKeys.TotalCurrency));
        // A failed save must leave the previous file whole and no temporary file behind, while
        // IsDirty keeps the new values waiting for another try.
        Assert.Equal(saved, File.ReadAllText(SettingsPath));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        Assert.True(W.Settings.IsDirty);

        disk.full = false;
        W.Settings.Flush(); // as the end of a frame does once the retry is due
        var again = SettingsStore.Open(SettingsPath);
        // 500 + 4 × 100, paid once: the retries while the disk was full must not add it again.
        Assert.Equal(900, again.GetInt(ProgressKeys.TotalCurrency));
        Assert.Equal(1, again.GetInt("Level01"));
        Assert.Equal(1, again.GetInt("Level07"));
    }
}
