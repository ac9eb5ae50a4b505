using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Level;

/// <summary>The continue after a failure in a real level, and the out-of-area warning near the outer bound.</summary>
public sealed class ContinueTests : IDisposable
{
    readonly GameTestWorld game = new(seed: 2);

    World W => game.World;

    PlayerControl Player => GameController.Static!.PlayerScript!;

    Vexa_InGameUiController Hud => Vexa_InGameUiController.Static!;

    public ContinueTests()
    {
        GameScenes.Register(W);
        W.Graphics.SetScreenSize(1280, 720);
        W.Scenes.LoadNow(LevelScenes.NameOf(1));
        game.Frames(2);
        game.TapKey(Key.Space);
        game.Until(() => Player.currenPlayerState == playerStates.alive && Hud.HudMenu!.activeSelf, "the countdown to hand over to the HUD", 300);
        game.Frames(5);
        Assert.False(Player.IsPlayerInDanger);
    }

    public void Dispose() => game.Dispose();

    static BoxCollider Bound(World w, string name) => w.Find(name)!.GetComponent<BoxCollider>()!;

    /// <summary>Turns the helicopter to face west (the sea beyond the start) and flies forward for <paramref name="frames"/> frames.</summary>
    void FlyWest(int frames)
    {
        Player.transform.rotation = Mathx.Euler(0f, -90f, 0f);
        W.Input.FeedKey(Key.W, true);
        game.Frames(frames);
        W.Input.FeedKey(Key.W, false);
    }

    void TakeTheContinue()
    {
        game.Until(() => Hud.watchvedio!.activeSelf, "the continue offer", 300);
        game.Frames(2);
        var button = Hud.watchvedio!.transform.Find("ContinuePanel")!.Find("ContinueButton")!.gameObject;
        var at = button.GetComponent<RectTransform>()!.GetWorldRect().center;
        game.Pointer(at, true);
        game.Pointer(at, false);
        game.Frames(1);
        Assert.False(Hud.watchvedio.activeSelf);
    }

    public enum Loss { OuterBound, Countdown, ShotDownInside }

    [Theory]
    [InlineData(Loss.OuterBound)]
    [InlineData(Loss.Countdown)]
    [InlineData(Loss.ShotDownInside)]
    public void A_continue_after_leaving_the_area_resumes_inside_with_the_countdown_reset_by_the_entry_rule(Loss loss)
    {
        var inner = Bound(W, "MissionBoundIn");
        var ends = 0;
        VexaEvents.OnGameEnd += (_, _) => ends++;
        var areaBack = 0;
        VexaEvents.MissionInfoDisable += (_, _) => areaBack++;
        switch (loss)
        {
            case Loss.OuterBound:
                FlyWest(60);
                break;
            case Loss.Countdown:
                FlyWest(30); // past the inner bound, short of the outer one
                game.Frames(30);
                Assert.True(Player.IsPlayerInDanger);
                Assert.True(OuterBoundWarning.ToEdge(Bound(W, "MissionBoundOut"), Player.transform.position) > 3f, "at " + Player.transform.position);
                game.Until(() => ends > 0, "the countdown to run out", 700);
                Assert.True(Player.PlayerisOutOfMission <= 0f);
                break;
            case Loss.ShotDownInside:
                FlyWest(3);
                var health = Player.GetComponent<HealthController>()!;
                health.health = 0f;
                health.CaliculateHealthForPlayer();
                break;
        }
        game.Until(() => ends > 0, "the game to end", 300);
        var lostAt = Player.transform.position;
        var wasOutside = Player.IsPlayerInDanger;
        Assert.Equal(loss != Loss.ShotDownInside, wasOutside);
        areaBack = 0;

        TakeTheContinue();
        game.Frames(2);
        var p = Player.transform.position;
        Assert.Equal(playerStates.alive, Player.currenPlayerState);
        if (!wasOutside)
        {
            // Lost inside the area: the respawn leaves the helicopter where it was (drifting on its smoothed input), as before.
            Assert.True(Vector3.Distance(lostAt, p) < 0.5f, lostAt + " -> " + p);
            Assert.Equal(0, areaBack);
        }
        else
        {
            // Back inside, clear of the edge, facing the middle, and the entry rule ran: countdown full, warning gone.
            var half = inner.size.X * 0.5f;
            Assert.True(OuterBoundWarning.ToEdge(inner, p) >= 10f, "came back at " + p + ", inner half side " + half);
            var toCentre = Vector3.Normalize(new Vector3(-p.X, 0f, -p.Z));
            Assert.True(Vector3.Dot(Player.transform.forward, toCentre) > 0.99f, "faces " + Player.transform.forward);
            Assert.False(Player.IsPlayerInDanger);
            Assert.Equal(PlayerControl.OutOfMissionTime, Player.PlayerisOutOfMission);
            Assert.True(areaBack >= 1);
            Assert.False(Hud.OutOfMissionAreaDisplay!.activeSelf);
        }
        var endsBefore = ends;
        game.Seconds(25f);
        Assert.Equal(endsBefore, ends);
        Assert.Equal(playerStates.alive, Player.currenPlayerState);
    }

    [Fact]
    public void Past_the_inner_bound_the_warning_says_the_countdown_and_near_the_outer_one_the_edge()
    {
        var inner = Bound(W, "MissionBoundIn");
        var outer = Bound(W, "MissionBoundOut");
        var warning = Hud.OutOfMissionAreaDisplay!.GetComponent<OuterBoundWarning>()!;
        var countdown = Hud.OutOfMissionAreaDisplaytext!;
        var p = Player.transform.position;

        void HoverAt(float x)
        {
            Player.transform.position = new Vector3(x, p.Y, p.Z);
            game.Frames(3);
        }

        var gap = (outer.size.X - inner.size.X) * 0.5f;
        HoverAt(-inner.size.X * 0.5f - 6f); // just out: the countdown is what counts
        Assert.True(Hud.OutOfMissionAreaDisplay.activeSelf);
        Assert.Equal(OuterBoundWarning.AreaText, warning.headline!.text);
        Assert.True(countdown.enabled);
        Assert.StartsWith("Time       ", countdown.text, StringComparison.Ordinal);

        var edgeLeft = gap * 0.3f;
        HoverAt(-outer.size.X * 0.5f + edgeLeft); // near the outer bound: its own warning, with the metres left
        Assert.Equal(OuterBoundWarning.EdgeText, warning.headline.text);
        Assert.False(countdown.enabled);
        Assert.True(warning.edge!.enabled);
        Assert.Equal("TURN BACK: " + (int)MathF.Ceiling(edgeLeft) + " m LEFT", warning.edge.text);
        // The interface's own countdown text goes on being written underneath.
        Assert.StartsWith("Time       ", countdown.text, StringComparison.Ordinal);

        HoverAt(-inner.size.X * 0.5f - 6f);
        Assert.Equal(OuterBoundWarning.AreaText, warning.headline.text);
        Assert.True(countdown.enabled);
        Assert.False(warning.edge.enabled);

        // Flying out at full speed the edge is a second away as soon as the inner bound is passed: it says so at once.
        Player.transform.position = p;
        game.Frames(3);
        Player.transform.rotation = Mathx.Euler(0f, -90f, 0f);
        W.Input.FeedKey(Key.W, true);
        game.Until(() => Hud.OutOfMissionAreaDisplay.activeSelf, "the helicopter out of the inner bound", 120);
        game.Until(() => warning.headline.text == OuterBoundWarning.EdgeText, "the edge warning", 30);
        Assert.True(OuterBoundWarning.ToEdge(outer, Player.transform.position) > gap * 0.5f, "said only at " + Player.transform.position);
        W.Input.FeedKey(Key.W, false);
    }
}
