/*
 * Loads real levels through CueLevel and checks which enemies or areas the objective markers pick,
 * where their distance tags sit and when they go. The expected targets are worked out here from
 * the world's objects and MissionTable, then compared with markers.Targets, so the markers' own
 * choice is never its own proof. GameController.Static carries the mission in progress and its
 * counters; tests change it directly or through a kill, then run frames before reading the markers
 * again. The last test leaves the drawn markers aside and compares ObjectiveMarkers.IsTarget with
 * the counters the HUD shows, over the levels and a list of enemy kinds.
 */
using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Level;

/// <summary>The markers toward a mission's targets and the beacons over detect areas, on the real islands.</summary>
public sealed class ObjectiveMarkerTests
{
    /// <summary>The enemies standing now whose kind the mission counts, nearest first.</summary>
    static List<GameObject> CountedStanding(CueLevel level)
    {
        // Needs a level already loaded, since the rule comes from the mission that
        // GameController.Static holds at the moment of the call.
        var rule = MissionTable.Of(GameController.Static!.PresentMission);
        var me = level.Heli.transform.position;
        var list = new List<GameObject>();
        // An enemy must have health above zero and be active in the hierarchy: a destroyed one can
        // still be among the world's objects, and an inactive one is not yet in play.
        foreach (var o in level.World.Objects)
            if (o.GetComponent<HealthController>() is { isPlayer: false } h && h.health > 0f && o.activeInHierarchy && rule.Counts(h.presentState)) list.Add(o);
        // List.Sort is not stable, so two enemies at exactly the same distance could come out in
        // either order; the comparison with the markers relies on the distances differing.
        list.Sort((a, b) => Vector3.Distance(me, a.transform.position).CompareTo(Vector3.Distance(me, b.transform.position)));
        return list;
    }

    [Theory]
    [InlineData("Level01")] // "kill 1 Enemies": tankers, turrets, towers and ships count
    [InlineData("Level02")] // towers, not its turrets
    [InlineData("Level04")] // bosses
    [InlineData("Level10")] // tankers (tanks among them) and turrets (launchers among them)
    [InlineData("Level14")] // its label says "Tanks": it counts tankers, and bosses
    public void The_markers_point_at_the_nearest_three_standing_enemies_of_the_kinds_the_mission_counts(string scene)
    {
        using var level = new CueLevel(scene, quiet: false);
        var markers = level.Cues.objectives;
        var expected = CountedStanding(level);
        // Without a counted enemy both lists would be empty and the comparison below would pass
        // while proving nothing.
        Assert.True(expected.Count > 0);
        var shown = new List<GameObject>();
        foreach (var t in markers.Targets) shown.Add(t.target);
        // The lists are compared in order, so nearest first is checked too. With Shown at 3, five
        // standing enemies give the first three and two give both; Math.Min keeps GetRange from
        // throwing when fewer stand than can be shown.
        Assert.Equal(expected.GetRange(0, Math.Min(ObjectiveMarkers.Shown, expected.Count)), shown);
        var rule = MissionTable.Of(GameController.Static!.PresentMission);
        foreach (var o in level.World.Objects)
        {
            // Nothing the mission leaves uncounted is ever marked.
            if (o.GetComponent<HealthController>() is { isPlayer: false } h && !rule.Counts(h.presentState)) Assert.DoesNotContain(o, shown);
        }
        // Each marker says how far its target is, and points at it.
        var view = CueView.Of(level.World, markers.layer!);
        // One index serves both Targets and labels, so label i must carry the distance of target
        // i.
        for (var i = 0; i < markers.Targets.Length; i++)
        {
            var t = markers.Targets[i];
            // MathF.Round takes halves to the even number, so 62.5 reads "62 m" and 63.5 reads "64
            // m"; the text under test has to round in the same way.
            Assert.Equal((int)MathF.Round(Vector3.Distance(level.Heli.transform.position, t.target.transform.position)) + " m", markers.labels[i]!.text);
            var p = view.Project(t.target.transform.position, out var front);
            // The direction is compared just for targets off the screen, within 0.2 radians or
            // about 11 degrees. A target behind the camera passes whatever its angle.
            if (!t.onScreen) Assert.True(MathF.Abs(CueShapes.AngleOf(p) - t.angle) < 0.2f || !front);
        }
    }

    [Fact]
    public void Once_one_objective_of_a_two_kind_mission_is_met_only_the_other_kind_is_marked()
    {
        // "Destroy 3 Tankers And Destroy 4 Ships".
        using var level = new CueLevel("Level11", quiet: false);
        var markers = level.Cues.objectives;
        HealthStates KindOf(GameObject o) => o.GetComponent<HealthController>()!.presentState;
        var standing = new List<HealthStates>();
        foreach (var o in level.World.Objects)
            if (o.GetComponent<HealthController>() is { isPlayer: false } h && o.activeInHierarchy && h.health > 0f) standing.Add(h.presentState);
        // Both kinds must be standing at the start; otherwise the missing tanker markers below
        // could simply mean that there were no tankers.
        Assert.Contains(HealthStates.Tanker, standing);
        Assert.Contains(HealthStates.Ships, standing);

        // The counter is set by hand instead of destroying three tankers, so the tankers are still
        // standing and near enough to be picked. Their markers can go only because their half of
        // the mission is met.
        GameController.Static!.DestroyedTankerCount = 3;
        // The markers choose their targets as frames run, so one frame has to pass before the new
        // count shows in them.
        level.Game.Frames(1);
        // The loop after this would pass on an empty set, so something must still be marked.
        Assert.True(markers.Targets.Length > 0);
        foreach (var t in markers.Targets) Assert.Equal(HealthStates.Ships, KindOf(t.target));
        Assert.False(TargetCard.Counted(HealthStates.Tanker));
        Assert.True(TargetCard.Counted(HealthStates.Ships));
        // The radar lets the tankers' outlines go too.
        var radar = level.Hud.radar;
        foreach (var e in radar.AllObjects)
        {
            // Passes over radar entries that have no transform, no blip or no outline child, and
            // the player's own entry.
            if (e.trans == null || e.blip == null || e.trans == radar.player || e.blip.Find(RadarKinds.OutlineName) is not { } outline) continue;
            var kind = e.trans.gameObject.GetComponent<HealthController>()?.presentState;
            // An object without a HealthController has a null kind, which is not Ships, so its
            // outline must be off as well.
            Assert.Equal(kind == HealthStates.Ships, outline.gameObject.activeSelf);
        }
    }

    [Fact]
    public void Two_targets_close_together_on_screen_keep_their_distances_apart()
    {
        // The mission's two towers moved 4 m apart, 150 m ahead: their diamonds nearly touch.
        using var level = new CueLevel("Level02", quiet: false);
        var t = level.Cues.objectives.Targets;
        Assert.True(t.Length >= 2);
        var ahead = level.Heli.transform.position + level.FlatForward * 150f;
        // The real targets are moved, so the markers go through their usual projection and label
        // placement with two points that nearly coincide.
        t[0].target.transform.position = ahead;
        t[1].target.transform.position = ahead + level.FlatRight * 4f;
        level.Game.Frames(2);
        // Read again because the labels seen before the frames belonged to the old positions.
        t = level.Cues.objectives.Targets;
        var onScreen = 0;
        for (var i = 0; i < t.Length; i++)
        {
            if (t[i].onScreen) onScreen++;
            // With j below i, each pair is looked at once and no tag is compared with itself.
            for (var j = 0; j < i; j++)
            {
                // Two tags are clear of each other if either axis separates them. Widths of 40 and
                // 50 need centres 45 apart sideways; failing that, they need a full LabelRow of
                // height between them, less half a unit for rounding.
                var apart = MathF.Abs(t[i].label.X - t[j].label.X) >= (t[i].labelWidth + t[j].labelWidth) * 0.5f ||
                    MathF.Abs(t[i].label.Y - t[j].label.Y) >= ObjectiveMarkers.LabelRow - 0.5f;
                Assert.True(apart, $"tags {j} at {t[j].label} and {i} at {t[i].label} overlap");
                // Ties the computed position to the label object itself, so a correct layout that
                // never reached the screen would fail.
                Assert.Equal(t[i].label, level.Cues.objectives.labels[i]!.rectTransform.anchoredPosition);
            }
        }
        Assert.True(onScreen >= 2, "the fixture needs two targets on screen");
    }

    [Fact]
    public void Every_marker_goes_when_the_mission_is_complete()
    {
        using var level = new CueLevel("Level02", quiet: false);
        var markers = level.Cues.objectives;
        Assert.True(markers.Targets.Length > 0);
        // "Destroy 2 Towers" is won by the first tower.
        var tower = CountedStanding(level)[0].GetComponent<HealthController>()!;
        // Writing health directly goes round the damage path, so CaliculateHealthForEnimes is
        // called next to have the death noticed and counted.
        tower.health = 0f;
        tower.CaliculateHealthForEnimes();
        level.Game.Until(() => GameController.Static!.PresentMission == Missions.Ended, "the mission complete", 60);
        level.Game.Frames(1);
        Assert.Equal(0, markers.Targets.Length);
        // The label objects outlive their targets, so an empty Targets is not enough: each label
        // must be switched off and the layer must hold no vertices.
        foreach (var label in markers.labels) Assert.False(label!.gameObject.activeSelf);
        Assert.Equal(0, markers.layer!.VertexCount);
    }

    [Fact]
    public void On_a_detect_mission_the_areas_are_the_targets_with_beacons_until_each_is_entered_and_the_mission_won()
    {
        using var level = new CueLevel("Level06", quiet: false);
        var markers = level.Cues.objectives;
        var areas = level.Built.areas;
        Assert.Equal(2, areas.Count);
        var beacons = new List<AreaBeacon>(level.World.FindObjectsOfType<AreaBeacon>());
        Assert.Equal(2, beacons.Count);
        foreach (var b in beacons)
        {
            Assert.True(b.isShown);
            // The argument true takes in inactive children, so a collider hidden with its object
            // is found too. A beacon with a collider could get in the way of flight or shots.
            Assert.Null(b.gameObject.GetComponentInChildren<Collider>(true));
        }
        // Both guarded, and both still the mission's targets: nothing else is marked.
        var shown = new List<GameObject>();
        foreach (var t in markers.Targets) shown.Add(t.target);
        // Equal counts together with each area being contained mean the two sets match, whatever
        // their order.
        Assert.Equal(areas.Count, shown.Count);
        foreach (var a in areas) Assert.Contains(a, shown);

        // One opened and entered: it leaves the markers, its beacon goes out; the other's stays.
        foreach (var e in level.Built.enemies)
            if (e.name.StartsWith("area0guard", StringComparison.Ordinal) && e.GetComponent<HealthController>() is { } g)
            {
                // The first area opens once its guards are dead, so those named for area 0 are
                // killed and the second area stays guarded.
                g.health = 0f;
                g.CaliculateHealthForEnimes();
            }
        level.Game.Until(() => areas[0].activeInHierarchy, "the area open", 30);
        // Entering is reported straight to the player script instead of flying there. The area has
        // to be active first, hence the wait before it.
        GameController.Static!.PlayerScript!.EnteredTrigger(areas[0]);
        level.Game.Frames(1);
        Assert.Single(markers.Targets.ToArray());
        Assert.Same(areas[1], markers.Targets[0].target);
        Assert.False(beacons.Find(b => b.area == areas[0])!.isShown);
        Assert.True(beacons.Find(b => b.area == areas[1])!.isShown);

        // The mission won: no marker, no beacon.
        VexaEvents.OnMissionComplete?.Invoke(null, null);
        // The mission is set to Ended by hand so that a single frame is enough for the markers and
        // beacons to see it.
        GameController.Static!.PresentMission = Missions.Ended;
        level.Game.Frames(1);
        Assert.Equal(0, markers.Targets.Length);
        foreach (var b in beacons) Assert.False(b.isShown);
    }

    [Fact]
    public void A_marked_kind_is_exactly_one_whose_destruction_the_mission_s_counter_shows()
    {
        HealthStates[] kinds = [HealthStates.Turret, HealthStates.WatchTowers, HealthStates.Ships, HealthStates.terrorist, HealthStates.Tanker, HealthStates.Boss, HealthStates.DestroyedObjects];
        var wrong = new List<string>();
        for (var m = 0; m < LevelScenes.Count; m++)
        {
            foreach (var kind in kinds)
            {
                // m counts from 0 and the scene names from 1, so m = 0 loads the first level; the
                // same m goes unshifted to DestroyedCounts below.
                var scene = LevelScenes.NameOf(m + 1);
                // A new world for each level and kind keeps one kill's counts out of the next
                // case.
                using var one = new GameTestWorld(seed: 6);
                var level = LevelScene.Load(one.World, scene, kind);
                one.Frames(2);
                var gc = level.Controller;
                // Asked before the kill, because the kill may end the mission and the rule would
                // then be looked up for another one.
                var marked = ObjectiveMarkers.IsTarget(MissionTable.Of(gc.PresentMission), level.Enemies[0]);
                level.Enemies[0].health = 0f;
                level.Enemies[0].CaliculateHealthForEnimes();
                one.Frames(5);
                if (m == 0) Vexa_InGameUiController.RefreshEnemiesCount(gc);
                var (first, second) = Vexa_InGameUiController.DestroyedCounts(gc, m);
                // A mission can show two counters, so a kill that raises either one counts as
                // shown.
                var shown = first + second > 0;
                // Mismatches are gathered and asserted once at the end, so a single run names each
                // level and kind that disagrees, and in which direction.
                if (shown != marked) wrong.Add(scene + " " + kind + (shown ? " counts but is not marked" : " is marked but does not count"));
            }
        }
        Assert.Empty(wrong);
    }
}
