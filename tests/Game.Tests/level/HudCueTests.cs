using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Level;

/// <summary>Where hits come from, the target card, the boss bar and the cue settings, on a real island with the game's own enemies.</summary>
public sealed class HudCueTests
{
    static float Degrees(float a, float b)
    {
        var d = MathF.Abs(a - b) % MathF.Tau;
        return MathF.Min(d, MathF.Tau - d) * 180f / MathF.PI;
    }

    /// <summary>A gun turret <paramref name="metres"/> from the helicopter at <paramref name="bearing"/> degrees from the camera's look (clockwise), firing fast.</summary>
    static GameObject TurretAt(CueLevel level, float bearing, float metres = 35f)
    {
        var a = bearing * MathF.PI / 180f;
        var at = level.Heli.transform.position + (level.FlatForward * MathF.Cos(a) + level.FlatRight * MathF.Sin(a)) * metres;
        return level.Place(LevelKinds.Turret, at, fireRate: 0.3f);
    }

    [Theory]
    [InlineData(-90f)] // from the left: an arc on the left
    [InlineData(90f)]
    [InlineData(180f)] // from behind: at the bottom
    [InlineData(-40f)]
    public void A_hit_shows_an_arc_toward_the_gun_that_fired_it_which_fades_within_a_second(float bearing)
    {
        using var level = new CueLevel();
        var turret = TurretAt(level, bearing);
        var hits = level.Cues.hits;
        level.Game.Until(() => hits.Arcs.Length > 0, "a hit", 200);
        Assert.True(level.Health.health < 1f);
        var arc = hits.Arcs[0];
        Assert.True(Degrees(arc.angle, bearing * MathF.PI / 180f) < 20f, $"the arc stands at {arc.angle * 180f / MathF.PI:0}°, the gun at {bearing}°");
        Assert.Equal(turret.transform.position, arc.from);

        // The gun goes; each arc of its last shots fades out over its second, and then none is left.
        level.World.Destroy(turret);
        var faded = false;
        for (var f = 0; f < 120; f++)
        {
            level.Game.Frames(1);
            foreach (var a in hits.Arcs)
            {
                var age = level.Now - a.at;
                Assert.True(age < HitDirection.FadeSeconds, $"an arc {age:0.00} s old");
                Assert.Equal(1f - age / HitDirection.FadeSeconds, a.strength, 3);
                faded |= age > 0.5f;
            }
        }
        Assert.True(faded, "an arc was seen fading");
        Assert.Equal(0, hits.Arcs.Length);
    }

    [Fact]
    public void Hits_from_two_sides_at_once_show_two_arcs()
    {
        using var level = new CueLevel();
        TurretAt(level, -90f);
        TurretAt(level, 90f);
        var hits = level.Cues.hits;
        var both = false;
        for (var f = 0; f < 300 && !both; f++)
        {
            level.Game.Frames(1);
            var left = false;
            var right = false;
            foreach (var a in hits.Arcs)
            {
                if (Degrees(a.angle, -MathF.PI / 2f) < 25f) left = true;
                if (Degrees(a.angle, MathF.PI / 2f) < 25f) right = true;
            }
            both = left && right;
        }
        Assert.True(both, "arcs on both sides at once");
    }

    /// <summary>An enemy of <paramref name="kind"/> 60 m down the cross-hair's ray (held there in the air: the card reads the gun's ray, not the ground).</summary>
    static HealthController UnderCrossHair(CueLevel level, string kind, string? layout = null)
    {
        var go = level.Place(kind, level.UnderCrossHair(60f), layout);
        var box = go.GetComponent<BoxCollider>()!;
        go.transform.position = level.UnderCrossHair(60f) - box.center;
        if (go.GetComponent<EnemyMover>() is { } mover) mover.enabled = false;
        return go.GetComponent<HealthController>()!;
    }

    [Theory]
    [InlineData(LevelKinds.Turret, "single", "Turret", false)]
    [InlineData(LevelKinds.Turret, "triple", "Triple turret", false)]
    [InlineData(LevelKinds.Launcher, null, "Missile launcher", false)]
    [InlineData(LevelKinds.Tower, null, "Watch tower", false)]
    [InlineData(LevelKinds.Tanker, null, "Tanker", true)] // the island's mission counts tankers: tanks and tankers
    [InlineData(LevelKinds.Tank, null, "Tank", true)]
    [InlineData(LevelKinds.Soldier, null, "Soldier", false)]
    [InlineData(LevelKinds.Boss, null, "Boss", false)]
    public void The_card_shows_the_kind_and_the_health_of_the_enemy_under_the_cross_hair(string kind, string? layout, string words, bool counted)
    {
        using var level = new CueLevel();
        Assert.Equal(Missions.Destroy_10_Tanker, GameController.Static!.PresentMission);
        var enemy = UnderCrossHair(level, kind, layout);
        var card = level.Cues.card;
        level.Game.Until(() => card.Shown != null, "the card", 30);
        Assert.Same(enemy, card.Shown);
        Assert.True(card.card!.activeInHierarchy);
        Assert.Equal(words, card.kind!.text);
        Assert.Equal(counted, card.missionTag!.activeSelf);
        foreach (var health in new[] { 0.37f, 0.8f, 0.05f })
        {
            enemy.health = health;
            level.Game.Frames(1);
            Assert.Equal(health, card.bar!.fillAmount);
            Assert.Equal(MathF.Ceiling(health * 100f - 1e-3f) + "%", card.percent!.text);
        }

        // Off the cross-hair: the card goes.
        enemy.transform.position += level.FlatRight * 60f;
        level.Game.Frames(2);
        Assert.Null(card.Shown);
        Assert.False(card.card.activeInHierarchy);
    }

    [Fact]
    public void A_boss_has_its_bar_while_in_range_or_lately_hit_until_it_is_destroyed()
    {
        using var level = new CueLevel();
        var bar = level.Cues.boss;
        var h = level.Heli.transform.position;
        // Out of its guns' reach, untouched: no bar.
        var boss = level.Place(LevelKinds.Boss, h + level.FlatForward * 160f).GetComponent<HealthController>()!;
        level.Game.Seconds(BossBar.CollectInterval + 0.1f); // a boss new to the scene is found at the next look
        Assert.Null(bar.Shown);
        Assert.False(bar.panel!.activeSelf);

        // Hit from afar: engaged, with its health on the bar.
        boss.health = 0.9f;
        level.Game.Frames(1);
        Assert.Same(boss, bar.Shown);
        Assert.Equal(0.9f, bar.bar!.fillAmount);
        Assert.Equal("90%", bar.percent!.text);
        // Left alone out of range, it is let go.
        level.Game.Seconds(BossBar.HitMemory + 0.2f);
        Assert.Null(bar.Shown);

        // Within range: engaged without a hit.
        boss.transform.position = h + level.FlatForward * 60f;
        level.Game.Frames(1);
        Assert.Same(boss, bar.Shown);

        // Destroyed: gone.
        boss.health = 0f;
        boss.CaliculateHealthForEnimes();
        level.Game.Frames(1);
        Assert.Null(bar.Shown);
        Assert.False(bar.panel.activeSelf);
    }

    [Theory]
    [InlineData(Cue.ThreatWarnings)]
    [InlineData(Cue.HitDirection)]
    [InlineData(Cue.TargetCard)]
    [InlineData(Cue.ObjectiveMarkers)]
    public void A_cue_switched_off_draws_and_plays_nothing_and_leaves_the_others(Cue off)
    {
        var settings = SettingsStore.InMemory();
        CueSettings.Set(settings, off, false);
        using var level = new CueLevel(settings: settings);
        var h = level.Heli.transform.position;
        var missile = level.Launch(h + level.FlatForward * 150f + new Vector3(0, 10f, 0));
        TurretAt(level, -90f);
        var enemy = UnderCrossHair(level, LevelKinds.Tanker);
        var warned = false;
        var arcs = false;
        var card = false;
        var objectives = false;
        for (var f = 0; f < 120; f++)
        {
            level.Game.Frames(1);
            warned |= level.Cues.threats.Markers.Length > 0 || level.Cues.threats.isSounding;
            arcs |= level.Cues.hits.Arcs.Length > 0;
            card |= level.Cues.card.Shown == enemy;
            objectives |= level.Cues.objectives.Targets.Length > 0;
        }
        Assert.False(missile.isFlying);
        Assert.Equal(off != Cue.ThreatWarnings, warned);
        Assert.Equal(off != Cue.ThreatWarnings, level.Voice.Played.Count > 0);
        Assert.Equal(off != Cue.HitDirection, arcs);
        Assert.Equal(off != Cue.TargetCard, card);
        Assert.Equal(off != Cue.ObjectiveMarkers, objectives);
    }
}
