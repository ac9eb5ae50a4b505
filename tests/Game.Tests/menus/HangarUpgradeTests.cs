/*
 * Checks the hangar's upgrades twice over: as goods sold in the menu, and as changes to a flight.
 * The first class presses real buttons and checks coins, saved levels, bars and popups. The second
 * writes levels straight into the settings, loads a level and measures the result, so the settings
 * must be written before the load. Fly measures one flight, and Bare holds the flight without
 * saved levels that the theories scale and compare against. Fight records a bot-flown battle as
 * one text line per frame, so that two runs can be compared frame by frame.
 */
using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Piloting;
using RotorStrike.Game.Platform;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Menus;

/// <summary>The hangar's upgrades: sold by the store item with real presses, fitted when the helicopter spawns.</summary>
public sealed class HangarUpgradeTests : IDisposable
{
    readonly GameTestWorld game = new(seed: 5);

    public HangarUpgradeTests()
    {
        // A fixed date keeps the daily bonus, which depends on the day, the same whenever the
        // tests run.
        GamePlatform.application = new RecordingApplication { fixedNow = new DateTime(2026, 2, 14, 12, 0, 0, DateTimeKind.Local) };
        GameScenes.Register(game.World);
    }

    public void Dispose() => game.Dispose();

    SettingsStore Settings => game.Settings;

    /// <summary>
    /// Loads the menu anew, puts off the daily bonus and opens the hangar through PLAY. The result
    /// belongs to this load, so a Built from an earlier call no longer matches the screen.
    /// </summary>
    MainMenuScene.Built Hangar()
    {
        game.World.Scenes.LoadNow(GameScenes.MainMenu);
        game.Frames(2);
        game.TapKey(Key.Escape); // the daily bonus can wait
        Click(Named("Play"));
        game.Seconds(0.2f);
        return MainMenuScene.last!;
    }

    GameObject Named(string name) => game.World.Find(name) ?? throw new InvalidOperationException("no active object " + name);

    void Click(GameObject target)
    {
        // A hidden target fails here by name; otherwise the press would land on whatever is shown
        // at that spot.
        Assert.True(target.activeInHierarchy, target.name + " is not on screen");
        var at = target.GetComponent<RectTransform>()!.GetWorldRect().center;
        game.Pointer(at, true);
        game.Pointer(at, false);
        // The button acts after the frame of the release, so frames must run before a caller
        // asserts anything.
        game.Frames(2);
    }

    void Buy(UpgradeKind kind) => Click(Named(Upgrades.Of(kind).BuyButton));

    [Fact]
    public void A_press_buys_one_level_of_its_own_item_only_until_the_bar_is_full()
    {
        // Exactly the price of the first armour level: the purchase must leave 0 coins, and the
        // price shown then moves on to 9000.
        Settings.SetInt(ProgressKeys.TotalCurrency, 3000);
        var m = Hangar();
        m.wallet.UpdateCurrency();
        var armour = m.upgrades.items[(int)UpgradeKind.Armour];
        Assert.Equal(0f, armour.ProgressFill!.fillAmount);
        Assert.Equal("3000", armour.CurrentUpgradeCurrency!.text);

        Buy(UpgradeKind.Armour);
        Assert.Equal(0, Settings.GetInt(ProgressKeys.TotalCurrency));
        Assert.Equal(1, Settings.GetInt(Upgrades.ArmourKey));
        // Each button's name is its own: the other two items heard the press and bought nothing.
        Assert.False(Settings.HasKey(Upgrades.GunKey));
        Assert.False(Settings.HasKey(Upgrades.MissilesKey));
        // Armour has three levels, so one bought level fills a third of the bar.
        Assert.Equal(1f / 3f, armour.ProgressFill.fillAmount);
        Assert.Equal("9000", armour.CurrentUpgradeCurrency.text);
        Assert.Equal("0", m.wallet.TotalCurrencytext!.text);

        // Short of coins: the popup over the hidden screen and back button, both back when it closes.
        Buy(UpgradeKind.Gun);
        Assert.True(m.selection.InsufficientFundsPopUp!.activeSelf);
        Assert.False(m.selection.selectionMenu!.activeSelf);
        Assert.False(m.selection.backButton!.activeSelf);
        Click(Named("Ok"));
        Assert.True(m.selection.selectionMenu.activeSelf);
        Assert.True(m.selection.backButton.activeSelf);
        Assert.False(Settings.HasKey(Upgrades.GunKey));

        // Pays for the two remaining armour levels, 9000 and 20000, and leaves 11000. The coins
        // are written straight to the settings, so the wallet is updated before the next press.
        Settings.SetInt(ProgressKeys.TotalCurrency, 40000);
        m.wallet.UpdateCurrency();
        Buy(UpgradeKind.Armour);
        Buy(UpgradeKind.Armour);
        Assert.Equal(3, Settings.GetInt(Upgrades.ArmourKey));
        Assert.Equal(40000 - 9000 - 20000, Settings.GetInt(ProgressKeys.TotalCurrency));
        Assert.Equal(1f, armour.ProgressFill.fillAmount);
        Assert.False(armour.OnCompleteDisableObject!.activeSelf);
        Assert.Equal("FULLY UPGRADED", armour.onCompleteStringText!.text);
        // The full item sells no more, even through its button's name.
        VexaButton.buttonDown?.Invoke(Upgrades.Of(UpgradeKind.Armour).BuyButton, null);
        // Level and coins are both checked, since a sale at the full bar could show in either: a
        // level past 3, or a balance below 11000.
        Assert.Equal(3, Settings.GetInt(Upgrades.ArmourKey));
        Assert.Equal(11000, Settings.GetInt(ProgressKeys.TotalCurrency));
    }

    [Fact]
    public void No_button_of_the_menu_has_a_name_that_holds_another_buttons_buy_name()
    {
        Hangar();
        var buttons = game.World.FindObjectsOfType<VexaButton>();
        foreach (var item in Upgrades.Items)
        {
            var hearing = buttons.Where(b => b.gameObject.name.Contains(item.BuyButton, StringComparison.Ordinal)).Select(b => b.gameObject.name).ToList();
            // Exactly one match proves two things: the item's button exists, and no other button
            // found has a name that contains its name. A button named the same plus a suffix would
            // make the list two long.
            Assert.Equal([item.BuyButton], hearing);
        }
        // Nor a name the levels' scene contracts match by.
        foreach (var item in Upgrades.Items)
            foreach (var contract in new[] { "Firebutton", "MissileFireButton", "retry", "home", "NextLevel", "Back", "pause", "Resume", "Area" })
                Assert.DoesNotContain(contract, item.BuyButton + item.Key, StringComparison.Ordinal);
    }

    [Fact]
    public void The_stat_bars_put_what_an_upgrade_adds_beyond_the_helicopters_own_bar()
    {
        Settings.SetInt(ProgressKeys.TotalCurrency, 2500);
        var m = Hangar();
        m.wallet.UpdateCurrency();
        game.Frames(1);
        var bars = m.upgrades.bars;
        // The stat's enum value is the index into the fills and captions alike.
        int missiles = (int)HelicopterStat.Missiles, speed = (int)HelicopterStat.Speed;
        // With nothing bought the upgrade fill ends where the helicopter's own fill ends, so no
        // extra part shows.
        Assert.Equal(bars.baseFills[missiles]!.fillAmount, bars.upgradeFills[missiles]!.fillAmount);
        var before = bars.baseFills[missiles]!.fillAmount;
        Buy(UpgradeKind.Missiles);
        // The bars are read again only after a frame has run, as they were after the wallet's
        // update above.
        game.Frames(1);
        Assert.Equal(before, bars.baseFills[missiles]!.fillAmount);
        Assert.True(bars.upgradeFills[missiles]!.fillAmount > before);
        // Speed stands for a stat the missile upgrade must leave alone: its two fills stay equal.
        Assert.Equal(bars.baseFills[speed]!.fillAmount, bars.upgradeFills[speed]!.fillAmount);
        Assert.Equal("45", bars.captions[missiles]!.text); // the Scout's 40 and 5

        // One scale for every helicopter: the heavy gunship's 80 missiles reach further than the scout's 40.
        Click(Named("Next"));
        Click(Named("Next"));
        game.Seconds(0.2f);
        Assert.True(bars.baseFills[missiles]!.fillAmount > before);
        // The bought level counts for the gunship too: 80 of its own and the same 5.
        Assert.Equal("85", bars.captions[missiles]!.text);
    }
}

/// <summary>What the upgrades change in flight: each level exactly its own quantity, level 0 nothing.</summary>
public sealed class UpgradeFlightTests
{
    /// <summary>What one flight is fitted with, as the level sees it.</summary>
    sealed record Fitted(float bulletHit, float missileHit, float fireInterval, int missilesAtSpawn, int missilesAfterContinue);

    /// <summary>
    /// Flies level 1 just long enough to measure it. Both hits are made by calling CollidedWith
    /// directly, so neither aim nor physics affects the numbers, and each damage is the health
    /// before less the health after.
    /// </summary>
    static Fitted Fly(UpgradeLevels levels, Difficulty? difficulty = null, bool keysAbsent = false)
    {
        using var game = new GameTestWorld();
        var world = game.World;
        GameScenes.Register(world);
        // Absent keys and keys holding 0 are different inputs; the level 0 rows compare the two.
        if (!keysAbsent)
        {
            world.Settings.SetInt(Upgrades.ArmourKey, levels.Armour);
            world.Settings.SetInt(Upgrades.GunKey, levels.Gun);
            world.Settings.SetInt(Upgrades.MissilesKey, levels.Missiles);
        }
        // Null leaves the difficulty as it is; a value must be set before the level loads.
        if (difficulty is { } d) Difficulties.OverrideForRun(d);
        world.Scenes.LoadNow(LevelScenes.NameOf(1));
        game.Frames(2);
        var heli = GameController.Static!.playerObj!;
        var health = heli.GetComponent<HealthController>()!;
        var gun = heli.GetComponent<PlayerGunController>()!;
        var hud = Vexa_InGameUiController.Static!;
        // Read now, because the continue further down changes the same counter.
        var atSpawn = hud.NumberOfMissiles;

        // The objects carry nothing but a name, and the damage follows from it: the missile's name
        // ends in the digit that its expected damage is computed from.
        var bullet = world.CreateObject(SceneNames.EnemyBullet + "Pool_3");
        var missile = world.CreateObject(SceneNames.EnemyMissile + "Pool_" + DamageTable.EnemyMissileDigit);
        var h0 = health.health;
        health.CollidedWith(bullet);
        var bulletHit = h0 - health.health;
        game.Frames(1);
        // Health is read afresh after the frame, so whatever that frame did to it is not counted
        // as missile damage.
        var h1 = health.health;
        health.CollidedWith(missile);
        var missileHit = h1 - health.health;

        // Runs the continue's outcome directly, without a video; the missile count read next is
        // the one given after a continue.
        hud.watchvedio!.GetComponent<WatchVideo>()!.afterWatchedVideo();
        return new Fitted(bulletHit, missileHit, gun.timeBetweenEachFiring, atSpawn, hud.NumberOfMissiles);
    }

    /// <summary>
    /// Flown once, when the class's static fields are initialised, and then shared. The levels
    /// passed are ignored, because keysAbsent skips writing them.
    /// </summary>
    static readonly Fitted Bare = Fly(default, keysAbsent: true);

    /// <summary>
    /// Yields a row for each level of each item, from 0 up to and including MaxLevel; armour, for
    /// example, gives levels 0, 1, 2 and 3.
    /// </summary>
    public static TheoryData<int, int> EveryLevel()
    {
        var data = new TheoryData<int, int>();
        foreach (var item in Upgrades.Items)
            for (var level = 0; level <= item.MaxLevel; level++)
                data.Add((int)item.Kind, level);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void Each_level_changes_its_own_quantity_and_nothing_else(int kind, int level)
    {
        var levels = (UpgradeKind)kind switch
        {
            UpgradeKind.Armour => new UpgradeLevels(level, 0, 0),
            UpgradeKind.Gun => new UpgradeLevels(0, level, 0),
            _ => new UpgradeLevels(0, 0, level),
        };
        var f = Fly(levels);
        // The expected tables are spelled out here, indexed by level, so a changed number in the
        // game shows up as a failure. Armour 2 takes 80% of a hit, gun 1 fires at 90% of the
        // interval, missiles 2 adds 10. A level added to the game needs an entry here too, or the
        // index runs out of range.
        float[] armour = [1f, 0.9f, 0.8f, 0.7f], gun = [1f, 0.9f, 0.8f];
        int[] bonus = [0, 5, 10];
        // Starts from a copy of Bare and changes just the item's own quantity, so a side effect on
        // another quantity breaks the comparison.
        var expected = (UpgradeKind)kind switch
        {
            UpgradeKind.Armour => Bare with { bulletHit = Bare.bulletHit * armour[level], missileHit = Bare.missileHit * armour[level] },
            UpgradeKind.Gun => Bare with { fireInterval = Bare.fireInterval * gun[level] },
            _ => Bare with { missilesAtSpawn = Bare.missilesAtSpawn + bonus[level], missilesAfterContinue = Bare.missilesAfterContinue + bonus[level] },
        };
        // Hits are read back from health (1 less the damage), so they carry its rounding; the rest is exact.
        Assert.Equal(expected.bulletHit, f.bulletHit, 1e-6f);
        Assert.Equal(expected.missileHit, f.missileHit, 1e-6f);
        // With the hits zeroed on both sides, record equality compares the fire interval and both
        // missile counts exactly.
        Assert.Equal(expected with { bulletHit = 0, missileHit = 0 }, f with { bulletHit = 0, missileHit = 0 });
        // At level 0 even the hits must match to the last bit, since nothing may have been
        // multiplied in differently.
        if (level == 0) Assert.Equal(Bare, f);
    }

    [Fact]
    public void Without_upgrades_the_flight_takes_the_rules_numbers()
    {
        // Ties Bare to the game's own tables. The other tests only compare with Bare, so without
        // this an error common to all flights would pass them.
        Assert.Equal(DamageTable.EnemyBullet, Bare.bulletHit, 1e-6f);
        Assert.Equal(int.Parse(DamageTable.EnemyMissileDigit, System.Globalization.CultureInfo.InvariantCulture) * DamageTable.EnemyMissilePerDigit, Bare.missileHit, 1e-6f);
        Assert.Equal(HelicopterPrefabs.Lineup[0].fireInterval, Bare.fireInterval);
        Assert.Equal(HelicopterPrefabs.Lineup[0].missiles, Bare.missilesAtSpawn);
        Assert.Equal(WatchVideo.MissilesAfterContinue, Bare.missilesAfterContinue);
    }

    [Theory]
    [InlineData(Difficulty.Hard, 3, 1.25f * 0.7f)]
    [InlineData(Difficulty.Easy, 1, 0.5f * 0.9f)]
    [InlineData(Difficulty.Normal, 2, 0.8f)]
    public void Difficulty_and_armour_multiply(Difficulty difficulty, int armour, float factor)
    {
        // The factor is the product of both effects: Hard with armour 3 gives 1.25 * 0.7 = 0.875
        // of the normal hit, Easy with armour 1 gives 0.5 * 0.9 = 0.45.
        var f = Fly(new UpgradeLevels(armour, 0, 0), difficulty);
        Assert.Equal(DamageTable.EnemyBullet * factor, f.bulletHit, 1e-6f);
        Assert.Equal(Bare.missileHit * factor, f.missileHit, 1e-6f);
    }

    /// <summary>Every frame of 40 s of a fight on the fifth island, flown by the bot: where, health, score, missiles.</summary>
    static List<string> Fight(UpgradeLevels? levels)
    {
        // World and bot get the same seeds in each call, so two fights can differ only through the
        // levels.
        using var game = new GameTestWorld(seed: 2);
        var world = game.World;
        GameScenes.Register(world);
        if (levels is { } l)
        {
            world.Settings.SetInt(Upgrades.ArmourKey, l.Armour);
            world.Settings.SetInt(Upgrades.GunKey, l.Gun);
            world.Settings.SetInt(Upgrades.MissilesKey, l.Missiles);
        }
        world.Graphics.SetScreenSize(1280, 720);
        world.Input.source = new Autopilot(world, null, 2);
        world.Scenes.LoadNow(LevelScenes.NameOf(5));
        var trace = new List<string>();
        // 1200 frames for 40 s means 30 frames a second.
        for (var i = 0; i < 1200; i++)
        {
            game.Frames(1);
            var p = world.FindObjectOfType<PlayerControl>()?.transform.position ?? Vector3.Zero;
            var hud = Vexa_InGameUiController.Static;
            // Split at spaces, the fields are 0 to 2 position, 3 health, 4 score and 5 missiles.
            // The R format keeps the full float value, so equal text means equal numbers, and a
            // missing hud leaves its fields empty without shifting the others.
            trace.Add(FormattableString.Invariant($"{p.X:R} {p.Y:R} {p.Z:R} {GameController.PlayerRemainingHealth:R} {hud?.IngameScoreCount} {hud?.NumberOfMissiles}"));
        }
        return trace;
    }

    [Fact]
    public void A_fight_at_level_zero_is_frame_for_frame_the_fight_without_upgrades_and_armour_changes_only_health()
    {
        var bare = Fight(null);
        Assert.Equal(bare, Fight(new UpgradeLevels(0, 0, 0)));
        var armoured = Fight(new UpgradeLevels(1, 0, 0));
        // Counts the equal frames at the start, which is also the index of the first frame that
        // differs; with no difference it equals the length of the trace.
        var firstDifference = bare.Zip(armoured).TakeWhile(p => p.First == p.Second).Count();
        Assert.True(firstDifference < bare.Count, "the fight took no enemy fire, so it shows nothing");
        // Up to the first hit everything is the same; at it, health alone differs.
        string[] a = bare[firstDifference].Split(' '), b = armoured[firstDifference].Split(' ');
        Assert.Equal(a[..3], b[..3]);
        Assert.Equal(a[4..], b[4..]);
        Assert.True(float.Parse(b[3], System.Globalization.CultureInfo.InvariantCulture) > float.Parse(a[3], System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_level_saved_past_the_table_fits_the_top_level()
    {
        var store = SettingsStore.InMemory();
        store.SetInt(Upgrades.ArmourKey, 99);
        store.SetInt(Upgrades.GunKey, -4);
        // 99 is cut to armour's top level 3, -4 is raised to 0, and the missiles key that was
        // never written reads as 0.
        Assert.Equal(new UpgradeLevels(3, 0, 0), Upgrades.Saved(store));
    }
}
