/*
 * Checks the shapes, sizes and outlines given to the radar's blips, and the extra layer that draws
 * pickups and missiles. Radar() loads a level with one enemy of each kind, builds the radar,
 * installs the kinds and the overlay, and waits until the blips exist. The first test then
 * compares each blip with the RadarKinds lookups and the mission's rule, and follows it through a
 * destroyed enemy and a won mission. The second uses the radar's own drawing as the measure for
 * the overlay's placing.
 */
using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Testing;
using RotorStrike.Game.Tests.Level;

namespace RotorStrike.Game.Tests.Player;

/// <summary>The radar's blips by kind and its layer of pickups, areas and missiles, over the radar's own rules.</summary>
public sealed class RadarKindsTests : IDisposable
{
    readonly GameTestWorld game = new(seed: 5);

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The order matters: the shape checks index the level's enemies by it, so 0 is the turret, 1
    /// the tanker, 2 the ship and 3 the boss.
    /// </summary>
    static readonly HealthStates[] Kinds = [HealthStates.Turret, HealthStates.Tanker, HealthStates.Ships, HealthStates.Boss, HealthStates.WatchTowers, HealthStates.terrorist];

    (LevelScene level, RadarDisplayer radar) Radar()
    {
        // "Level01": its mission counts tankers, turrets, towers and ships, not bosses or soldiers.
        var level = LevelScene.Load(game.World, "Level01", Kinds);
        var canvas = game.Canvas();
        var radar = PlayerUi.Radar(canvas.rectTransform);
        // Installed before any frame runs, so the blips are dressed when the radar collects its
        // objects during the wait below.
        RadarKinds.Install(radar);
        var overlay = radar.gameObject.AddComponent<RadarOverlay>();
        overlay.radar = radar;
        // The layer hangs under the same parent as the radar's own indicator, so both place their
        // marks in one coordinate space.
        overlay.layer = CueShapes.Layer(radar.indicatorDefault!.transform.parent!, "RadarOverlay");
        game.Seconds(1.2f);
        return (level, radar);
    }

    /// <summary>
    /// Searches the radar's entries by transform and throws if there is none, so a missing blip
    /// fails the test here with the object's name.
    /// </summary>
    static Transform BlipOf(RadarDisplayer radar, Component tracked)
    {
        foreach (var e in radar.AllObjects)
            if (e.trans == tracked.transform) return e.blip!;
        throw new InvalidOperationException("no blip for " + tracked.name);
    }

    [Fact]
    public void Each_blip_takes_its_kind_s_shape_and_mission_targets_an_outline_while_the_radar_keeps_its_rules()
    {
        var (level, radar) = Radar();
        var rule = MissionTable.Of(level.Controller.PresentMission);
        foreach (var e in level.Enemies)
        {
            var blip = BlipOf(radar, e);
            var shape = RadarKinds.ShapeOf(e);
            var image = blip.gameObject.GetComponent<Image>()!;
            Assert.Same(UiIcons.Get(RadarKinds.IconOf(shape)), image.sprite);
            Assert.Equal(new Vector2(RadarKinds.SizeOf(shape)), image.rectTransform.sizeDelta);
            var outline = blip.Find(RadarKinds.OutlineName)!;
            // The outline is on exactly when the mission counts the enemy's kind: on for the
            // turret and the tanker, off for the boss and the soldier.
            Assert.Equal(rule.Counts(e.presentState), outline.gameObject.activeSelf);
            // The scale is the radar's alone.
            Assert.Equal(radar.blipOriginalScale, blip.localScale);
        }
        Assert.Equal(BlipShape.Square, RadarKinds.ShapeOf(level.Enemies[0]));
        Assert.Equal(BlipShape.Triangle, RadarKinds.ShapeOf(level.Enemies[1]));
        Assert.Equal(BlipShape.Hull, RadarKinds.ShapeOf(level.Enemies[2]));
        Assert.Equal(BlipShape.Diamond, RadarKinds.ShapeOf(level.Enemies[3]));
        Assert.True(RadarKinds.SizeOf(BlipShape.Diamond) > 1.5f * RadarKinds.SizeOf(BlipShape.Square), "the boss stands out");

        // Destroyed: its blip shrinks to nothing at the next redraw, shape or not.
        var gone = BlipOf(radar, level.Enemies[1]);
        // The blip was looked up beforehand, because the search goes through the enemy's
        // transform.
        game.World.Destroy(level.Enemies[1].gameObject);
        game.Seconds(0.2f);
        Assert.Equal(Vector3.Zero, gone.localScale);

        // The mission won: nothing is a target any more.
        level.Controller.PresentMission = Missions.Ended;
        game.Frames(1);
        // Entries with no blip, a destroyed blip or no outline child are passed over, since they
        // have no outline to be on.
        foreach (var e in radar.AllObjects)
            if (e.blip != null && !e.blip.gameObject.IsDestroyed && e.blip.Find(RadarKinds.OutlineName) is { } o) Assert.False(o.gameObject.activeSelf);
    }

    [Fact]
    public void The_layer_places_pickups_and_missiles_by_the_radar_s_own_rule()
    {
        var (_, radar) = Radar();
        var overlay = radar.gameObject.GetComponent<RadarOverlay>()!;
        var player = radar.player!;
        var pickup = game.World.CreateObject(EnemyPrefabs.PickupName);
        pickup.AddComponent<SphereCollider>().isTrigger = true;
        // About 47 m from the player: the root of 40² + 25². The other point, with no object at
        // it, is about 323 m away.
        pickup.transform.position = player.position + new Vector3(40f, 0f, -25f);
        var beyond = player.position + new Vector3(-300f, 0f, 120f);
        // Just over one search interval, so the overlay has looked for pickups at least once.
        game.Seconds(RadarOverlay.SearchInterval + 0.1f);
        Assert.Equal(1, overlay.drawnCount);

        // Where the radar itself would put a blip for the same points.
        var probe = game.World.CreateObject("Probe");
        var blip = game.World.CreateObject("ProbeBlip");
        foreach (var at in new[] { pickup.transform.position, beyond })
        {
            probe.transform.position = at;
            // The radar moves the probe's blip to where it would draw it, and that position is the
            // expected value for the overlay's Place.
            radar.drawBlip(probe, blip);
            var placed = RadarOverlay.Place(radar, at, out var inRange);
            Assert.Equal(new Vector2(blip.transform.localPosition.X, blip.transform.localPosition.Y), placed);
            // The range is inclusive: a point exactly at maxDist still counts as in range.
            Assert.Equal(Vector3.Distance(player.position, at) <= radar.maxDist, inRange);
        }
    }
}
