/*
 * Checks that a key press during the level-complete count-up ends it at once, with the same payout
 * and saved file as letting it run out. Run plays a level to its end on its own settings file and
 * leaves the screen just opened, and each test then drives frames from there. One test compares a
 * full run with a skipped one through their saved files, so the full run has to come first. The
 * other sends presses before the count-up starts and expects them to have no effect on it.
 */
using System.Text.Json;
using RotorStrike.Engine;
using RotorStrike.Game.Platform;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Level;

/// <summary>A press once the count-up runs brings the level-complete screen to its buttons at once, as the count-up would end.</summary>
[Collection(GameTestWorld.CollectionName)]
public sealed class CountUpSkipTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "rs-skip-" + Guid.NewGuid().ToString("N"));

    public CountUpSkipTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    /// <summary>
    /// Starts from 50 currency and a best score of 100, then raises a score of 3 and 2 coins before
    /// the mission completes, so both runs reach the screen with the same figures.
    /// </summary>
    sealed class Run : IDisposable
    {
        public readonly GameTestWorld Game;
        public HudPrefab.Built Ui = null!;
        public readonly string File;
        public int Counting;

        public Run(string file)
        {
            File = file;
            Game = new GameTestWorld(seed: 11, settings: SettingsStore.Open(file));
            GamePlatform.videoAds = new FakeVideoAds();
            var w = Game.World;
            w.Graphics.SetScreenSize(1280, 720);
            w.Scenes.Register("Splash Screen", _ => { });
            w.Scenes.Register("MainMenu", _ => { });
            // Ui is filled in by this callback while the scene loads, so nothing may read it
            // earlier.
            LevelScene.Load(w, "Level01", (_, ww) => Ui = HudPrefab.Build(ww), HealthStates.Turret);
            Game.Frames(2);
            w.Settings.SetInt(ProgressKeys.TotalCurrency, 50);
            w.Settings.SetInt(ProgressKeys.BestScore, 100);
            Game.TapKey(Key.Space);
            Game.Until(() => Ui.hud.HudMenu!.activeSelf, "the HUD", 200);
            Game.Frames(1);
            VexaEvents.AddScore?.Invoke(3, null);
            VexaEvents.AddCoins?.Invoke(2, null);
            GameController.PlayerRemainingHealth = 0.9f;
            VexaEvents.OnMissionComplete?.Invoke(null, null);
            Game.Frames(1);
            // Subscribed before the Enter press, so no counting sound of the screen that press
            // opens is missed.
            VexaEvents.playloopsounds += (s, _) => { if ((string)s! == SoundNames.Counting) Counting++; };
            Game.TapKey(Key.Enter); // the press that continues the announcing panel
        }

        public GameEnd Screen => Ui.levelComplete;

        /// <summary>The saved file, as keys and values.</summary>
        public Dictionary<string, JsonElement> Saved()
        {
            // Flushing first puts values still held in memory into the file that is read next.
            Game.World.Settings.Flush();
            return JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(System.IO.File.ReadAllText(File))!;
        }

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// Sorting by key and keeping the raw JSON makes two saves compare equal whatever order their
    /// keys were written in, while a differing value still shows.
    /// </summary>
    static string Text(Dictionary<string, JsonElement> d) => string.Join("\n", d.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value.GetRawText()));

    [Fact]
    public void A_press_during_the_count_up_pays_once_and_saves_what_the_whole_count_up_saves()
    {
        string whole;
        int wholeFrames;
        using (var run = new Run(Path.Combine(dir, "whole.json")))
        {
            run.Game.Until(() => run.Screen.canUpdate, "the count-up", 200);
            var from = run.Game.World.Time.frameCount;
            run.Game.Until(() => run.Screen.buttonGroup!.activeSelf, "the buttons", 900);
            // The length of a full count-up, which the skipped run later waits out to catch a late
            // second payment.
            wholeFrames = run.Game.World.Time.frameCount - from;
            run.Game.Frames(30);
            Assert.False(run.Screen.skipped);
            whole = Text(run.Saved());
        }

        using (var run = new Run(Path.Combine(dir, "skipped.json")))
        {
            run.Game.Until(() => run.Screen.canUpdate, "the count-up", 200);
            run.Game.Frames(3);
            Assert.False(run.Screen.buttonGroup!.activeSelf);
            Assert.Equal(50, run.Game.World.Settings.GetInt(ProgressKeys.TotalCurrency));
            run.Game.TapKey(Key.Space);
            Assert.True(run.Screen.skipped);
            Assert.True(run.Screen.buttonGroup.activeSelf, "the buttons show at once");
            Assert.Equal(scorecardstates.None, run.Screen.presentstate);
            // The 200 earned brings the saved 50 to 250, and the score of 300 beats the stored
            // 100, so it becomes the best score and the sticker shows.
            Assert.Equal((" 200  ", " 300", " 300  "), (run.Screen.ErnedCurrencyText!.text, run.Screen.finalScore!.text, run.Screen.bestScore!.text));
            Assert.True(run.Screen.newSticker!.activeSelf);
            Assert.Equal(250, run.Game.World.Settings.GetInt(ProgressKeys.TotalCurrency));
            // More presses, and the rest of the time the count-up would have taken, pay nothing more.
            run.Game.TapKey(Key.Space);
            run.Game.Frames(wholeFrames + 30);
            Assert.Equal(250, run.Game.World.Settings.GetInt(ProgressKeys.TotalCurrency));
            Assert.Equal(whole, Text(run.Saved()));
        }
        // Guards the comparison itself: the skip comes a few frames in, which proves little unless
        // the full count-up is much longer.
        Assert.True(wholeFrames > 60, $"the count-up took {wholeFrames} frames");
    }

    [Fact]
    public void Neither_the_press_that_continued_nor_presses_during_the_stars_skip_the_count_up()
    {
        using var run = new Run(Path.Combine(dir, "stars.json"));
        // The Enter that continued came in the frame the screen opened; presses while the stars come in follow.
        for (var i = 0; i < 20 && !run.Screen.canUpdate; i++)
        {
            run.Game.TapKey(i % 2 == 0 ? Key.Space : Key.Enter);
            run.Game.Frames(2);
        }
        // Returns at once if the loop ended on canUpdate, and otherwise waits out stars that
        // outlast the 20 presses.
        run.Game.Until(() => run.Screen.canUpdate, "the count-up", 200);
        run.Game.Frames(5);
        Assert.False(run.Screen.skipped);
        Assert.False(run.Screen.buttonGroup!.activeSelf);
        Assert.True(run.Counting > 1, "the count-up runs on");
        run.Game.Until(() => run.Screen.buttonGroup.activeSelf, "the buttons", 900);
        Assert.False(run.Screen.skipped);
    }
}
