using RotorStrike.Engine;
using RotorStrike.Game.Platform;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Services;

public sealed class takeScreenShotTests : IDisposable
{
    readonly GameTestWorld game = new();

    public void Dispose() => game.Dispose();

    sealed class Recorder : IScreenshots
    {
        public readonly List<int> saved = new();
        public void Save(int number) => saved.Add(number);
    }

    [Fact]
    public void G_counts_presses_and_notes_the_screen_only_with_developer_keys()
    {
        var shots = new Recorder();
        GamePlatform.screenshots = shots;
        game.World.Graphics.SetScreenSize(1920, 1080);
        var counter = game.Spawn<takeScreenShot>("Screenshot");
        game.Frames(1);

        game.TapKey(Key.G);
        // HasKey tells a number that was never written from a stored 0, which GetInt alone could
        // not show.
        Assert.False(game.Settings.HasKey("number"));
        Assert.Equal("", counter.resolution);

        GameOptions.DeveloperKeys = true;
        // Starting from 4 shows that counting goes on from the stored value: the two presses save
        // 5 and 6.
        game.Settings.SetInt("number", 4);
        game.TapKey(Key.G);
        game.Frames(3);                                 // held or not, one press counts once
        game.TapKey(Key.G);

        Assert.Equal(6, game.Settings.GetInt("number"));
        Assert.Equal("1920X1080", counter.resolution);
        Assert.Equal(new[] { 5, 6 }, shots.saved);
    }

    [Fact]
    public void Without_a_screenshot_service_presses_are_still_counted()
    {
        // No recorder is installed here, so the count has to rise without one.
        GameOptions.DeveloperKeys = true;
        game.Spawn<takeScreenShot>("Screenshot");
        game.Frames(1);
        game.TapKey(Key.G);
        Assert.Equal(1, game.Settings.GetInt("number"));
    }

    [Fact]
    public void The_key_set_on_the_component_is_the_one_that_counts()
    {
        GameOptions.DeveloperKeys = true;
        var counter = game.Spawn<takeScreenShot>("Screenshot");
        counter.key = Key.F5;
        game.Frames(1);
        game.TapKey(Key.G);
        Assert.False(game.Settings.HasKey("number"));
        game.TapKey(Key.F5);
        Assert.Equal(1, game.Settings.GetInt("number"));
    }
}
