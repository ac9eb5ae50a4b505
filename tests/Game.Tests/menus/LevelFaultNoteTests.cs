using RotorStrike.Engine;
using RotorStrike.Game.Platform;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Menus;

/// <summary>A level file that was refused: the menu shows why over everything, until the player dismisses it.</summary>
[Collection(GameTestWorld.CollectionName)]
public sealed class LevelFaultNoteTests : IDisposable
{
    readonly GameTestWorld game = new(seed: 5);

    public LevelFaultNoteTests()
    {
        GamePlatform.application = new RecordingApplication { fixedNow = new DateTime(2026, 2, 14, 12, 0, 0, DateTimeKind.Local) };
        game.World.Graphics.SetScreenSize(1280, 720);
        GameScenes.Register(game.World);
        // No file ships for this one: its load is refused and the player is back in the menu.
        game.World.Scenes.Register("Level99", w => LevelScenes.Build(w, "Level99"));
        game.World.Scenes.LoadNow("Level99");
        game.Frames(3);
    }

    public void Dispose() => game.Dispose();

    GameObject? Note => game.World.Find("LevelFaultCanvas");

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Escape)]
    public void The_reason_is_shown_over_the_daily_bonus_and_every_panel_until_dismissed(Key dismiss)
    {
        var menu = MainMenuScene.last!;
        Assert.Equal(GameScenes.MainMenu, game.World.Scenes.ActiveSceneName);
        var note = Note!;
        var text = game.World.Find("FaultText")!.GetComponent<Text>()!.text;
        Assert.StartsWith("Level99 cannot be played: Level99.json:0: cannot be read", text, StringComparison.Ordinal);
        Assert.True(menu.daily.activeSelf, "a fresh profile's daily bonus is up as well");

        // Drawn last and hit first: every other shown canvas sorts below it.
        var order = note.GetComponent<Canvas>()!.sortingOrder;
        foreach (var o in game.World.Objects)
            if (o != note && o.activeInHierarchy && o.GetComponent<Canvas>() is { } c) Assert.True(c.sortingOrder < order, o.name + " sorts at " + c.sortingOrder);

        // It keeps the selection from the daily bonus, and a tap on the bonus under it does nothing.
        game.Frames(30);
        Assert.Equal("FaultOk", EventSystem.current!.currentSelectedGameObject!.name);
        var day = menu.bonus.dayButtons[0]!.GetComponent<RectTransform>()!.GetWorldRect().center;
        game.Pointer(day, true);
        game.Pointer(day, false);
        game.Frames(10);
        Assert.Equal(0, game.Settings.GetInt(ProgressKeys.AlreadyGivenDayCount));
        Assert.True(note.activeSelf);

        game.TapKey(dismiss);
        game.Frames(3);
        Assert.False(note.activeSelf);
        Assert.True(menu.daily.activeSelf, "the first back key only dismisses the note");
        Assert.Same(menu.bonus.dayButtons[0]!.gameObject, EventSystem.current.currentSelectedGameObject);

        // Shown once: the menu built again has no note.
        game.World.Scenes.LoadNow(GameScenes.MainMenu);
        game.Frames(2);
        Assert.Null(Note);
    }
}

/// <summary>The start-up timing lines: each once per run, however often its scene comes back.</summary>
[Collection(GameTestWorld.CollectionName)]
public sealed class StartupClockTests : IDisposable
{
    readonly GameTestWorld game = new(seed: 5);

    public void Dispose() => game.Dispose();

    [Fact]
    public void The_first_menu_frame_is_logged_once_per_run_also_after_coming_back_from_a_level()
    {
        GamePlatform.application = new RecordingApplication();
        GameScenes.Register(game.World);
        var lines = new List<string>();
        void Listen(bool e, string l) { if (l.StartsWith("first ", StringComparison.Ordinal)) lines.Add(l); }
        Log.Written += Listen;
        try
        {
            var host = new HeadlessBackend(game.World);
            game.World.Scenes.LoadNow(GameScenes.SplashScreen);
            for (var i = 0; i < 300 && game.World.Scenes.ActiveSceneName != GameScenes.MainMenu; i++) host.Run(1);
            host.Run(5);
            game.World.Scenes.LoadNow("Level01");
            host.Run(5);
            game.World.Scenes.LoadNow(GameScenes.MainMenu);
            host.Run(5);
        }
        finally { Log.Written -= Listen; }
        Assert.Equal(["first splash frame", "first menu frame"], lines.Select(l => l[..l.LastIndexOf(" frame", StringComparison.Ordinal)] + " frame"));
    }
}
