/*
 * Plays the HUD cues page of the settings through simulated clicks and keys, checking each switch
 * in the settings store and some of them in the page's texts as well. One long test opens the
 * page, turns three cues off in three different ways, leaves with the back key, then flushes the
 * store and starts a second world on the same file. The steps build on each other, so the checks
 * after the restart depend on every switch made before it.
 */
using RotorStrike.Engine;
using RotorStrike.Game.Platform;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Menus;

/// <summary>The settings' HUD CUES page: each cue switched by its row, kept in the store, and the back key out of it.</summary>
public sealed class CueSettingsPageTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "rotor-cues-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Replaced halfway through the test by the restarted world, so helpers must reach the world
    /// through this field and not keep a copy.
    /// </summary>
    GameTestWorld game;

    public CueSettingsPageTests()
    {
        Directory.CreateDirectory(dir);
        game = Start();
    }

    /// <summary>
    /// Opens the store itself, at the same path on each call, so a second call reads what the first
    /// world flushed. The fixed time keeps date-dependent menu behaviour the same on every run.
    /// </summary>
    GameTestWorld Start()
    {
        var g = new GameTestWorld(seed: 5, settings: SettingsStore.Open(Path.Combine(dir, "settings.json")));
        GamePlatform.application = new RecordingApplication { fixedNow = new DateTime(2026, 2, 14, 12, 0, 0, DateTimeKind.Local) };
        GameScenes.Register(g.World);
        return g;
    }

    public void Dispose()
    {
        // The world is disposed before its settings directory is removed.
        game.Dispose();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Clicks by screen position at the target's centre and then runs two frames, so the target
    /// must be showing and not covered.
    /// </summary>
    void Click(GameObject target)
    {
        Assert.True(target.activeInHierarchy, target.name + " is not on screen");
        var at = target.GetComponent<RectTransform>()!.GetWorldRect().center;
        game.Pointer(at, true);
        game.Pointer(at, false);
        game.Frames(2);
    }

    /// <summary>
    /// Fails with the missing name in the message, which says more than a null reference further
    /// on.
    /// </summary>
    GameObject Named(string name) => game.World.Find(name) ?? throw new InvalidOperationException("no active object " + name);

    [Fact]
    public void Each_cue_is_on_until_switched_off_on_its_row_and_stays_so_after_a_restart()
    {
        game.World.Scenes.LoadNow(GameScenes.MainMenu);
        game.Frames(2);
        game.TapKey(Key.Escape); // the daily bonus can wait
        var m = MainMenuScene.last!;
        Click(Named("SettingsButton"));
        Click(Named("CuesPage"));
        var page = m.settingsScreen.cuesPage;
        Assert.True(m.settingsScreen.cues.gameObject.activeInHierarchy);
        // The store is new and holds no entries yet, so this also shows that a cue without an
        // entry counts as on. The page's texts are indexed by the cue's enum value.
        foreach (var (cue, _, _) in CueSettings.All)
        {
            Assert.True(CueSettings.On(game.Settings, cue));
            Assert.Equal("ON", page.values[(int)cue]!.text);
        }

        // Two ways to switch a cue with the pointer: on the row itself, and on the row's next
        // arrow, whose name is the row's name plus a suffix.
        Click(Named(CueSettingsPage.RowName(Cue.HitDirection)));
        Click(Named(CueSettingsPage.RowName(Cue.ObjectiveMarkers) + SettingsScreen.NextSuffix));
        Assert.False(CueSettings.On(game.Settings, Cue.HitDirection));
        Assert.False(CueSettings.On(game.Settings, Cue.ObjectiveMarkers));
        // A cue that was not touched must stay on, which rules out one switch changing them all.
        Assert.True(CueSettings.On(game.Settings, Cue.ThreatWarnings));
        Assert.Equal("OFF", page.values[(int)Cue.HitDirection]!.text);
        // Left or right on a selected row switches it too.
        game.World.UI.eventSystem!.SetSelectedGameObject(Named(CueSettingsPage.RowName(Cue.TargetCard)));
        // Arrow keys act on the selected object, so the row was given the focus directly
        // beforehand.
        game.TapKey(Key.Right);
        Assert.False(CueSettings.On(game.Settings, Cue.TargetCard));

        // The back key goes back to the settings.
        game.TapKey(Key.Escape);
        game.Frames(2);
        Assert.False(m.settingsScreen.cues.gameObject.activeInHierarchy);
        Assert.True(m.settingsScreen.root.gameObject.activeInHierarchy);
        // Writes the choices to the file before the world goes; the restarted world has no other
        // source for them.
        game.Settings.Flush();

        game.Dispose();
        game = Start();
        // One check for each way of switching: row click, arrow key and next arrow. The last line
        // confirms that the untouched cue is still on.
        Assert.False(CueSettings.On(game.Settings, Cue.HitDirection));
        Assert.False(CueSettings.On(game.Settings, Cue.TargetCard));
        Assert.False(CueSettings.On(game.Settings, Cue.ObjectiveMarkers));
        Assert.True(CueSettings.On(game.Settings, Cue.ThreatWarnings));
    }
}
