/*
 * Checks how the popups join two separate reports, a hit on a target and the score and coins
 * earned, into one label over that target. Scene builds the popups and one turret 20 m ahead. Hits
 * and rewards are then raised as events in either order, and after a frame the label's place, sums
 * and lifetime are read through LiveCount and LabelAt.
 */
using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Testing;
using RotorStrike.Game.Tests.Foes;

namespace RotorStrike.Game.Tests.Level;

/// <summary>What a hit earns floats up from its target for a second.</summary>
[Collection(GameTestWorld.CollectionName)]
public sealed class ScorePopupsTests : IDisposable
{
    readonly Battlefield bf = new();

    public void Dispose() => bf.Dispose();

    (ScorePopups popups, HealthController target) Scene()
    {
        var canvas = bf.Game.Canvas();
        var popups = ScorePopups.Build(canvas.transform);
        var turret = bf.Place(new EnemySpec { Kind = LevelKinds.Turret, Position = new Vector3(0, 0, 20) });
        bf.Game.Frames(2);
        return (popups, turret.GetComponent<HealthController>()!);
    }

    /// <summary>A tracer's hit as the bullet reports it: the damage, then its score and coin.</summary>
    static void BulletHit(HealthController h)
    {
        // Damage comes first and the rewards after it; the missile test below reverses this. A
        // reward of 1 shows as 100.
        h.DecreaseHealthForPlayerBullet();
        VexaEvents.AddScore?.Invoke(Boxed.One, null);
        VexaEvents.AddCoins?.Invoke(Boxed.One, null);
    }

    [Fact]
    public void A_hit_floats_its_score_and_coins_up_from_the_target_and_close_hits_add_up()
    {
        var (popups, target) = Scene();
        BulletHit(target);
        bf.Game.Frames(1);
        Assert.Equal(1, popups.LiveCount);
        var (at, score, coins) = popups.LabelAt(0);
        Assert.Equal((100, 100), (score, coins));
        // The label must stand over the turret's ground position (0, 20) and more than 2 m up.
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(0, 20)) < 0.01f && at.Y > 2f, $"label at {at}");
        var rect = popups.transform.GetChild(0).gameObject.GetComponent<RectTransform>()!;
        var y0 = rect.anchoredPosition.Y;
        // Five frames are well inside the label's life, so the second hit must join it: 100 + 100
        // gives 200 on one label, not two labels.
        bf.Game.Frames(5);
        BulletHit(target);
        bf.Game.Frames(1);
        Assert.Equal(1, popups.LiveCount);
        Assert.Equal((200, 200), (popups.LabelAt(0).score, popups.LabelAt(0).coins));
        Assert.True(rect.anchoredPosition.Y > y0, "it rises");
        bf.Game.Seconds(ScorePopups.Life + 0.1f);
        Assert.Equal(0, popups.LiveCount);
    }

    [Fact]
    public void A_missiles_reward_before_its_hit_in_the_same_frame_still_lands_on_the_target_and_a_reward_without_a_hit_shows_nothing()
    {
        var (popups, target) = Scene();
        // The reward arrives before any target is known, so it has to be held until the hit in the
        // same frame. A score of 3 shows as 300.
        VexaEvents.AddScore?.Invoke(3, null);
        VexaEvents.AddCoins?.Invoke(Boxed.One, null);
        target.DecreaseHealthForPlayerBullet();
        bf.Game.Frames(1);
        Assert.Equal((300, 100), (popups.LabelAt(0).score, popups.LabelAt(0).coins));
        // The first label has to expire, or the zero below could not show that the lone reward
        // made none.
        bf.Game.Seconds(ScorePopups.Life + 0.1f);
        VexaEvents.AddScore?.Invoke(Boxed.One, null);
        bf.Game.Frames(2);
        Assert.Equal(0, popups.LiveCount);
    }
}
