/*
 * Checks that the shapes the cues draw (objective markers and hit arcs) share no area with the HUD
 * pieces showing, over several window shapes. Each theory opens a level, reads the panel
 * rectangles once through Panels, moves targets or lands shots, runs a frame, and hands the drawn
 * layer to AssertClear, which tries its triangles against the panels with Overlaps. Panels and
 * layer vertices are compared in the same canvas units from the screen's centre, so the window
 * must keep its size once the panels are read. The last test stands apart and compares the hit
 * counter's rectangle with the boss bar's.
 */
using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Level;

/// <summary>The fight's cues at the screen's edge leave the HUD's gauges, counters and buttons uncovered, at any window shape.</summary>
public sealed class HudClearanceTests
{
    /// <summary>The HUD's fixed pieces a cue must never draw over.</summary>
    static readonly string[] Fixed =
    [
        "HealthPanel", "MissionPanel", "ScorePanel", SceneNames.Pause, "HeightPanel", "RadarArea", "JoystickArea",
        "bulletfirefillimage", "Missilefirefillimage", "MissileCount", "FlareGaugeRing", "FlareCount", "BossBarPanel",
    ];

    /// <summary>Window sizes, with the on-screen controls drawn (a player who taps them) or not (the weapons' gauges still are).</summary>
    public static TheoryData<int, int, bool> Screens => new()
    {
        { 1280, 720, true }, { 1920, 1080, true }, { 1600, 500, true }, { 1280, 720, false }, { 1600, 500, false },
    };

    static CueLevel Open(string scene, int width, int height, bool controls)
    {
        var level = new CueLevel(scene, quiet: false);
        // The control mode and the screen size are set before the two frames run, so the layout
        // read afterwards belongs to that window. The caller disposes the level.
        level.Hud.onScreenControls.mode = controls ? OnScreenControls.Always : OnScreenControls.Never;
        level.World.Graphics.SetScreenSize(width, height);
        level.Game.Frames(2);
        return level;
    }

    /// <summary>Where the fixed pieces shown now lie, in the cues' units (canvas units from the screen's centre, +y up).</summary>
    static List<(string name, Rect rect)> Panels(CueLevel level, bool controls)
    {
        var scale = level.Hud.canvas.currentScale;
        // The scale is pixels per canvas unit, so half is the screen's half size in canvas units:
        // 1280 by 720 at scale 1 gives (640, 360).
        var half = new Vector2(level.World.Graphics.screenWidth, level.World.Graphics.screenHeight) * (0.5f / scale);
        var found = new List<(string, Rect)>();
        void Walk(Transform t)
        {
            // An inactive object hides its children too, so the walk can leave the whole branch.
            if (!t.gameObject.activeInHierarchy) return;
            var joystick = t.gameObject.name == "JoystickArea";
            // The joystick counts only while the on-screen controls are drawn; the other listed
            // names count in both modes whenever they are active.
            if (Array.IndexOf(Fixed, t.gameObject.name) >= 0 && (controls || !joystick) && t.gameObject.GetComponent<RectTransform>() is { } rt)
            {
                var w = rt.GetWorldRect();
                // World rectangles are in pixels from a corner, so they are divided by the scale
                // and moved by half: with scale 1 and half 640, pixel x 1280 becomes 640, the
                // right edge.
                found.Add((t.gameObject.name, Rect.MinMax(w.xMin / scale - half.X, w.yMin / scale - half.Y, w.xMax / scale - half.X, w.yMax / scale - half.Y)));
            }
            // Children are visited even under a piece already found, since one listed piece may
            // sit inside another.
            for (var i = 0; i < t.childCount; i++) Walk(t.GetChild(i));
        }
        Walk(level.Hud.hud.HudMenu!.transform);
        return found;
    }

    static void AssertClear(CueShapes layer, List<(string name, Rect rect)> panels, string what)
    {
        // A layer with no triangles would pass the loop below without a single comparison, so an
        // empty one fails first.
        Assert.True(layer.VertexCount > 0, $"{what}: nothing drawn");
        var v = layer.Vertices;
        var tris = layer.Triangles;
        // Three indices in a row name one triangle's corners; only X and Y matter, as the panels
        // are flat.
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            var a = new Vector2(v[tris[i]].position.X, v[tris[i]].position.Y);
            var b = new Vector2(v[tris[i + 1]].position.X, v[tris[i + 1]].position.Y);
            var c = new Vector2(v[tris[i + 2]].position.X, v[tris[i + 2]].position.Y);
            foreach (var (name, r) in panels)
                Assert.False(Overlaps(a, b, c, r), $"{what}: a triangle ({a:0}, {b:0}, {c:0}) on {name} {r}");
        }
    }

    /// <summary>Whether a triangle and a rectangle share any area (no axis among theirs separates them).</summary>
    static bool Overlaps(Vector2 a, Vector2 b, Vector2 c, Rect r)
    {
        // The rectangle's own two axes come first, and touching counts as clear: a triangle whose
        // largest x is 100 does not overlap a panel that begins at 100.
        if (MathF.Max(a.X, MathF.Max(b.X, c.X)) <= r.xMin || MathF.Min(a.X, MathF.Min(b.X, c.X)) >= r.xMax) return false;
        if (MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) <= r.yMin || MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) >= r.yMax) return false;
        Vector2[] t = [a, b, c];
        // The four corners are enough, because a rectangle's extent along any direction ends at
        // corners.
        Vector2[] q = [r.min, new(r.xMax, r.yMin), r.max, new(r.xMin, r.yMax)];
        for (var i = 0; i < 3; i++)
        {
            var e = t[(i + 1) % 3] - t[i];
            var n = new Vector2(-e.Y, e.X);
            // An edge shorter than 0.0001 gives no usable direction. A triangle shrunk to a point
            // skips all three edges and is judged by the box test alone.
            if (n.LengthSquared() < 1e-8f) continue;
            // Both shapes are projected on the edge's normal. For the triangle (0,0), (10,0),
            // (0,10) and a rectangle from (8,8) to (20,20) the boxes overlap, but the slanted edge
            // gives -100 to 0 against -400 to -160, so they are apart.
            float t0 = float.MaxValue, t1 = float.MinValue, q0 = float.MaxValue, q1 = float.MinValue;
            foreach (var p in t) { var d = Vector2.Dot(p, n); t0 = MathF.Min(t0, d); t1 = MathF.Max(t1, d); }
            foreach (var p in q) { var d = Vector2.Dot(p, n); q0 = MathF.Min(q0, d); q1 = MathF.Max(q1, d); }
            // The small slack lets shapes that merely touch pass despite rounding. The normal is
            // not normalised, so the slack is measured in units scaled by the edge's length.
            if (t1 <= q0 + 1e-3f || q1 <= t0 + 1e-3f) return false;
        }
        return true;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Edge_arrows_toward_targets_all_round_the_screen_keep_off_the_panels(int width, int height, bool controls)
    {
        using var level = Open("Level01", width, height, controls);
        var markers = level.Cues.objectives;
        Assert.Equal(ObjectiveMarkers.Shown, markers.Targets.Length);
        // Holding the objects here lets the loop move the same ones whatever order the markers
        // list them in later.
        var targets = new GameObject[ObjectiveMarkers.Shown];
        for (var i = 0; i < targets.Length; i++)
        {
            targets[i] = markers.Targets[i].target;
            // A running mover could carry the enemy away from where the test puts it.
            if (targets[i].GetComponent<EnemyMover>() is { } mover) mover.enabled = false;
        }
        var panels = Panels(level, controls);
        // An empty panel list would make the clearance checks pass for nothing, so one expected
        // panel must be there.
        Assert.Contains(panels, p => p.name == "HeightPanel");
        var cam = level.Camera.transform;
        // Every 15° round the screen, the three close together just off it (the arrows stack along the edge).
        for (var deg = 0; deg < 360; deg += 15)
        {
            var a = deg * MathF.PI / 180f;
            // The angle runs clockwise from the top: 0° gives up and 90° gives right. The vector
            // across is at right angles to it, so at 0° it points right and at 90° down.
            var side = cam.right * MathF.Sin(a) + cam.up * MathF.Cos(a);
            var across = cam.right * MathF.Cos(a) - cam.up * MathF.Sin(a);
            for (var i = 0; i < targets.Length; i++)
                targets[i].transform.position = cam.position + cam.forward * 6f + side * 40f + across * (i * 3f);
            level.Game.Frames(1);
            // A target on the screen would not get an edge arrow, and the step would then be
            // checking something else.
            foreach (var t in markers.Targets) Assert.False(t.onScreen, $"{deg}°: a target on screen");
            AssertClear(markers.layer!, panels, $"{deg}°");
        }
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_target_seen_behind_a_panel_or_just_over_one_draws_nothing_on_it(int width, int height, bool controls)
    {
        using var level = Open("Level01", width, height, controls);
        var markers = level.Cues.objectives;
        var target = markers.Targets[0].target;
        if (target.GetComponent<EnemyMover>() is { } mover) mover.enabled = false;
        // The others far away behind, so the one moved is the nearest.
        for (var i = 1; i < markers.Targets.Length; i++) markers.Targets[i].target.transform.position -= level.FlatForward * 400f;
        var panels = Panels(level, controls);
        var scale = level.Hud.canvas.currentScale;
        var half = new Vector2(width, height) * (0.5f / scale);
        var box = target.GetComponent<BoxCollider>();
        // The offset from the target's origin to the point over its head that the marker uses: the
        // top of its box, or 4 without one, plus the clearance. A box centred at 1 with height 2
        // has its top at 2.
        var over = new Vector3(0, (box != null ? box.center.Y + box.size.Y * 0.5f : 4f) + ObjectiveMarkers.Clearance, 0);
        // Behind a panel's middle; and just over the height bar, where the diamond is clear and its tag would not be.
        foreach (var (name, above) in new[] { ("HeightPanel", false), ("RadarArea", false), ("HealthPanel", false), ("HeightPanel", true) })
        {
            var r = panels.Find(p => p.name == name).rect;
            var at = above ? new Vector2(r.center.X, r.yMax + 24f) : r.center;
            // This undoes the conversion in Panels: adding half moves the origin back to the
            // corner and the scale turns canvas units into pixels.
            var ray = level.Camera.ScreenPointToRay((at + half) * scale);
            // Taking the offset away puts the marker's point, not the target's origin, on the ray
            // through the chosen spot.
            target.transform.position = ray.origin + ray.direction * 60f - over;
            level.Game.Frames(1);
            var t = markers.Targets[0];
            Assert.Same(target, t.target);
            // Behind a panel the target must count as off screen; just above one either answer is
            // allowed, and only what is drawn matters.
            Assert.True(above || !t.onScreen, $"the diamond on the {name}");
            AssertClear(markers.layer!, panels, name + (above ? ", above it" : ""));
        }
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Hit_arcs_from_every_side_keep_off_the_panels(int width, int height, bool controls)
    {
        using var level = Open("Level09", width, height, controls);
        var hits = level.Cues.hits;
        var panels = Panels(level, controls);
        var me = level.Heli.transform.position;
        for (var deg = -180; deg < 180; deg += 15)
        {
            var a = deg * MathF.PI / 180f;
            var shot = level.World.CreateObject(SceneNames.EnemyBullet);
            // The bearing is 0° straight ahead and 90° to the right, so the 24 steps go once round
            // the helicopter.
            shot.transform.position = me + (level.FlatForward * MathF.Cos(a) + level.FlatRight * MathF.Sin(a)) * 40f;
            shot.transform.LookAt(me);
            // Health is refilled before each hit so that the damage of the whole round never adds
            // up to a death.
            level.Health.health = 1f;
            level.Health.CollidedWith(shot);
            level.Game.Frames(1);
            Assert.True(hits.Arcs.Length > 0, $"{deg}°: no arc");
            // Only one frame passes between hits, so the layer may also hold fading arcs of
            // earlier bearings, and they must be clear as well.
            AssertClear(hits.layer!, panels, $"{deg}°");
        }
    }

    [Fact]
    public void The_hit_counter_stands_under_a_boss_bar_while_it_shows_and_goes_back_after()
    {
        using var level = new CueLevel();
        var counter = level.World.FindObjectOfType<CoinsUiPunch>()!.gameObject.GetComponent<RectTransform>()!;
        // The resting place is read before a boss exists, to compare with at the end.
        var home = counter.anchoredPosition;
        var bar = level.Cues.boss;
        var boss = level.Place(LevelKinds.Boss, level.Heli.transform.position + level.FlatForward * 60f).GetComponent<HealthController>()!;
        // The wait outlasts one collect interval, because the bar notices a new boss only when it
        // next looks.
        level.Game.Seconds(BossBar.CollectInterval + 0.1f);
        Assert.Same(boss, bar.Shown);
        var b = bar.panel!.GetComponent<RectTransform>()!.GetWorldRect();
        var c = counter.GetWorldRect();
        // With y pointing up, the counter's top edge must not rise above the bar's bottom edge.
        Assert.True(c.yMax <= b.yMin, $"the counter {c} reaches into the bar {b}");
        Assert.True(c.xMin < b.xMax && c.xMax > b.xMin, "the counter stays under the bar, not beside it");

        boss.health = 0f;
        boss.CaliculateHealthForEnimes();
        level.Game.Frames(1);
        Assert.Null(bar.Shown);
        Assert.Equal(home, counter.anchoredPosition);
    }
}
