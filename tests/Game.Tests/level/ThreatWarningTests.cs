/*
 * Flies missiles at the helicopter in a CueLevel and watches the warning markers, the beeps, the
 * flares and the autopilot's use of them. Launch puts a missile at a chosen offset from the
 * helicopter and the tests step frames until it ends, reading markers from level.Cues.threats and
 * distances from level.Warner.Incoming. FlareAgainstTwo is the shared setup for the decoy tests:
 * it throws the flare when the nearer of two missiles comes within reach and hands back a box that
 * the later burst fills. Directions on screen are recomputed here from the camera, so the
 * warning's own geometry is not used to check itself.
 */
using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Assets.Audio;
using RotorStrike.Game.Piloting;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Level;

/// <summary>The incoming-missile warning and the flares, on a real island with the game's own missiles, helicopter and HUD.</summary>
public sealed class ThreatWarningTests
{
    /// <summary>The direction of a world point from the screen's centre, radians clockwise from up, worked out from the camera alone.</summary>
    static float ScreenDirection(Camera cam, Vector3 p)
    {
        var s = cam.WorldToScreenPoint(p);
        var d = new Vector2(s.X - cam.pixelWidth * 0.5f, s.Y - cam.pixelHeight * 0.5f);
        // A point behind the camera projects mirrored through the centre, so the vector is turned
        // round to give the side it is really on.
        if (s.Z < 0f) d = -d;
        // X goes first to Atan2, which measures clockwise from up: (0, 1) gives 0 and (1, 0) gives
        // a quarter turn.
        return MathF.Atan2(d.X, d.Y);
    }

    /// <summary>
    /// Takes radians and gives the shorter way round in degrees. For 0.1 and 6.2 the plain gap is
    /// 6.1, but the turn across zero is 0.183, about 10.5 degrees.
    /// </summary>
    static float Degrees(float a, float b)
    {
        var d = MathF.Abs(a - b) % MathF.Tau;
        return MathF.Min(d, MathF.Tau - d) * 180f / MathF.PI;
    }

    /// <summary>
    /// Null means that the missile has no marker in this frame, which the tests use to tell warned
    /// from unwarned.
    /// </summary>
    static ThreatWarning.Marker? MarkerOf(CueLevel level, EnemyMissileController m)
    {
        foreach (var k in level.Cues.threats.Markers)
            if (k.missile == m) return k;
        return null;
    }

    [Fact]
    public void The_warning_comes_after_the_fuse_points_at_each_missile_closes_its_ring_and_stops_when_they_explode()
    {
        using var level = new CueLevel();
        var h = level.Heli.transform.position;
        // One missile starts about 175 m off, ahead and to the left; the other about 163 m off,
        // behind and to the right. One should be marked around itself and the other at the
        // screen's edge.
        var ahead = level.Launch(h + level.FlatForward * 170f - level.FlatRight * 40f + new Vector3(0, 15f, 0));
        // Each launch has its own time, because the fuse is measured from it.
        var aheadAt = level.Now;
        var behind = level.Launch(h - level.FlatForward * 120f + level.FlatRight * 110f + new Vector3(0, 8f, 0));
        var behindAt = level.Now;
        var rings = new Dictionary<EnemyMissileController, List<float>> { [ahead] = [], [behind] = [] };
        var onScreen = new Dictionary<EnemyMissileController, bool> { [ahead] = false, [behind] = false };
        var offScreen = new Dictionary<EnemyMissileController, bool> { [ahead] = false, [behind] = false };
        var worstAngle = 0f;
        var early = new List<string>();
        for (var f = 0; f < 200 && (ahead.isFlying || behind.isFlying); f++)
        {
            level.Game.Frames(1);
            foreach (var (m, at) in new[] { (ahead, aheadAt), (behind, behindAt) })
            {
                var marker = MarkerOf(level, m);
                // The small tolerance keeps a frame that lands on the end of the fuse from being
                // called early through float rounding.
                if (level.Now - at < m.fuseDelay - 1e-4f)
                {
                    if (marker != null) early.Add($"{m.name} marked {level.Now - at:0.000} s after launch");
                    continue;
                }
                // A frame without a marker after the fuse is let through, as the missile may just
                // have ended; the count of more than 10 below catches one that was hardly marked.
                if (marker is not { } k) continue;
                // The worst angle over the whole flight is kept, so one bad frame is enough to
                // fail.
                worstAngle = MathF.Max(worstAngle, Degrees(k.angle, ScreenDirection(level.Camera, m.transform.position)));
                rings[m].Add(k.ringRadius);
                if (k.onScreen) onScreen[m] = true;
                else offScreen[m] = true;
            }
        }
        Assert.Empty(early);
        Assert.True(worstAngle < 5f, $"a marker pointed {worstAngle:0.0}° away from its missile");
        Assert.True(onScreen[ahead] && offScreen[behind], "the missile ahead is marked around it, the one behind at the screen's edge");
        foreach (var (m, r) in rings)
        {
            // Enough samples are needed for the closing checks to mean something; a list of one
            // would pass the loop untested.
            Assert.True(r.Count > 10, $"{m.name} was marked in {r.Count} frames");
            // Closing in at a steady speed, the ring only ever closes (to its size at impact).
            for (var i = 1; i < r.Count; i++) Assert.True(r[i] <= r[i - 1] + 0.5f, $"{m.name}'s ring opened from {r[i - 1]} to {r[i]}");
            // Never growing is not enough, since a ring of fixed size would pass: it must shrink
            // by more than 15 and end within 12 of RingMin.
            Assert.True(r[^1] < r[0] - 15f && r[^1] < ThreatWarning.RingMin + 12f, $"{m.name}'s ring went from {r[0]} to {r[^1]}");
        }
        Assert.True(level.Health.health < 1f, "they hit");

        // Beeps, faster as the nearest missile closed in.
        var beeps = level.Voice.Played.FindAll(p => p.clip == SoundLibrary.MissileWarning);
        // Four beeps at least, so the first gap and the last gap share no beep.
        Assert.True(beeps.Count >= 4, $"{beeps.Count} beeps");
        Assert.True(beeps[1].at - beeps[0].at > beeps[^1].at - beeps[^2].at + 0.05f,
            $"the beeps sped up: first gap {beeps[1].at - beeps[0].at:0.00} s, last {beeps[^1].at - beeps[^2].at:0.00} s");

        // Both gone: the warning stops at once and stays silent.
        level.Game.Frames(1);
        Assert.False(level.Cues.threats.isSounding);
        Assert.Equal(0, level.Cues.threats.Markers.Length);
        // The count of all sounds is taken once the missiles are gone, so anything the voice plays
        // in the next two seconds fails.
        var played = level.Voice.Played.Count;
        level.Game.Seconds(2f);
        Assert.Equal(played, level.Voice.Played.Count);
    }

    [Fact]
    public void A_flare_draws_off_a_missile_within_60_m_but_not_one_at_80_m_and_the_warning_stops_for_the_one_it_draws_off()
    {
        using var level = new CueLevel();
        var (near, far, burst) = FlareAgainstTwo(level);
        // The near missile may already have burst, so being decoyed or no longer flying are both
        // accepted.
        Assert.True(near.isDecoyed || !near.isFlying);
        Assert.False(far.isDecoyed);

        // The drawn-off missile is no longer warned of; the other still is.
        level.Game.Frames(1);
        // The marker must go even while the drawn-off missile is still in the air.
        Assert.Null(MarkerOf(level, near));
        if (far.isFlying) Assert.NotNull(MarkerOf(level, far));

        // The far one flies on as ever and hits; the near one bursts at the flare, away from the helicopter.
        var before = level.Health.health;
        level.Game.Until(() => !near.isFlying && !far.isFlying, "both missiles ended", 240);
        Assert.NotNull(burst.Value);
        Assert.True(Vector3.Distance(burst.Value!.Value.point, burst.Value.Value.flare) <= EnemyMissileController.DecoyBurstDistance + 4f,
            $"burst {Vector3.Distance(burst.Value.Value.point, burst.Value.Value.flare):0.0} m from the flare");
        // One hit costs 0.1. A loss of 0.2 would mean that the near missile struck too, and no
        // loss that the far one missed.
        Assert.Equal(before - 0.1f, level.Health.health, 4);

        // No missile left: silent.
        level.Game.Frames(1);
        Assert.False(level.Cues.threats.isSounding);
    }

    [Fact]
    public void A_decoyed_missile_bursts_at_the_same_point_in_every_run_of_a_seed()
    {
        // Each run disposes its level before the next is built, so nothing but the seed is meant
        // to link them.
        Vector3 Run()
        {
            using var level = new CueLevel();
            var (_, _, burst) = FlareAgainstTwo(level);
            level.Game.Until(() => burst.Value != null, "the burst", 240);
            return burst.Value!.Value.point;
        }
        // The points are compared exactly, so any chance taken from outside the seed shows up.
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void A_flare_draws_off_the_missiles_within_60_m_as_they_stand_when_it_goes_not_as_an_earlier_look_saw_them()
    {
        using var level = new CueLevel();
        var h = level.Heli.transform.position;
        var near = level.Launch(h + level.FlatForward * 135f + level.FlatRight * 20f + new Vector3(0, 10f, 0));
        var far = level.Launch(h + level.FlatForward * 153f - level.FlatRight * 20f + new Vector3(0, 10f, 0));
        // A null distance fails the pattern, so a missile that is not yet listed as incoming keeps
        // the wait going.
        level.Game.Until(() => Distance(level, near) is <= FlareLauncher.DecoyRadius, "the near missile within 60 m", 120);
        // The frame's look is taken (as a watching bot takes it before the frame runs); then the two swap places.
        Assert.NotNull(Distance(level, far));
        var me = level.Heli.transform.position;
        var nearAt = near.transform.position;
        var farAt = far.transform.position;
        // Each missile takes the other's direction, near now at 75 m and far at 50 m, so distances
        // remembered from the look above would choose the wrong one.
        near.transform.position = me + Vector3.Normalize(farAt - me) * 75f;
        far.transform.position = me + Vector3.Normalize(nearAt - me) * 50f;

        Assert.True(level.Flares.Launch());
        // The names tell where the missiles started: near is now out of the flare's reach and far
        // is inside it.
        Assert.False(near.isDecoyed);
        Assert.True(far.isDecoyed);
    }

    /// <summary>
    /// A shared reference lets the event handler write the burst after the helper has returned; a
    /// plain tuple would hand the caller a copy that never changes.
    /// </summary>
    sealed class Box<T> { public T? Value; }

    /// <summary>
    /// Two missiles home in from ahead about 20 m apart; the flare goes the moment the nearer is 60 m off. Returns them
    /// and where a self-explosion (the drawn-off missile's burst) happens, with the flare's position then.
    /// </summary>
    static (EnemyMissileController near, EnemyMissileController far, Box<(Vector3 point, Vector3 flare)?> burst) FlareAgainstTwo(CueLevel level)
    {
        var h = level.Heli.transform.position;
        // The missiles start about 137 m and 155 m off, so at equal speed the far one is some 78 m
        // away when the near one reaches 60 m.
        var near = level.Launch(h + level.FlatForward * 135f + level.FlatRight * 20f + new Vector3(0, 10f, 0));
        var far = level.Launch(h + level.FlatForward * 153f - level.FlatRight * 20f + new Vector3(0, 10f, 0));
        var burst = new Box<(Vector3, Vector3)?>();
        Flare? lure = null;
        void Self(object? s, EventArgs? a)
        {
            // Explosions before the flare are ignored and only the first after it is kept. The
            // flare's position is read at that moment, for comparison with the burst point.
            if (lure != null && burst.Value == null) burst.Value = ((Vector3)s!, lure.transform.position);
        }
        EnemyMissileController.OnEnemyMissileSelfExplode += Self;
        level.Flares.Launched += (f, _) => lure = f;
        level.Game.Until(() => Distance(level, near) is <= FlareLauncher.DecoyRadius, "the near missile within 60 m", 120);
        // The two ranges guard the setup: the near missile has just crossed 60 m and the far one
        // is clearly outside it.
        Assert.InRange(Distance(level, near)!.Value, 50f, 60f);
        Assert.InRange(Distance(level, far)!.Value, 76f, 84f);
        // The distances are checked first, because the launch acts on the missiles as they stand
        // at that moment.
        Assert.True(level.Flares.Launch());
        return (near, far, burst);
    }

    /// <summary>
    /// Reads the distance the warner itself reports; null if the missile is not among the incoming
    /// ones.
    /// </summary>
    static float? Distance(CueLevel level, EnemyMissileController m)
    {
        foreach (var i in level.Warner.Incoming)
            if (i.missile == m) return i.distance;
        return null;
    }

    [Fact]
    public void Flares_go_eight_seconds_apart_three_to_a_life_and_fill_up_on_a_continue_and_on_a_health_pickup()
    {
        using var level = new CueLevel();
        var flares = level.Flares;
        var gauge = level.Cues.flares;
        Assert.Equal(FlareLauncher.PerLife, flares.flaresLeft);
        Assert.True(flares.Launch());
        var first = level.Now;
        level.Game.Frames(1);
        // One of three is gone, so the gauge reads 2.
        Assert.Equal("2", gauge.count!.text);
        Assert.True(gauge.ring!.fillAmount < 0.02f, "the ring empties as a flare goes");

        level.Game.Until(() => level.Now - first >= 7.9f, "7.9 s on", 300);
        // A tenth of a second short of the cooldown: the launch is refused, and the refusal must
        // not restart the wait or use a flare.
        Assert.False(flares.Launch());
        level.Game.Until(() => level.Now - first >= FlareLauncher.Cooldown, "8 s on", 10);
        // The ring runs with the cooldown, near empty at the launch and full again when the next
        // flare is ready.
        Assert.True(gauge.ring!.fillAmount > 0.98f);
        Assert.True(flares.Launch());
        var second = level.Now;
        level.Game.Until(() => level.Now - second >= FlareLauncher.Cooldown, "8 s on", 300);
        Assert.True(flares.Launch());
        Assert.Equal(0, flares.flaresLeft);
        var third = level.Now;
        // The cooldown is waited out once more so that the refusal below can come only from having
        // no flares left.
        level.Game.Until(() => level.Now - third >= FlareLauncher.Cooldown, "8 s on", 300);
        Assert.False(flares.Launch()); // none left in this life
        level.Game.Frames(1);
        Assert.Equal("0", gauge.count!.text);

        // Shot down and continued: a full set again.
        level.Health.health = 0.01f;
        // Health was set to 0.01 so that a single bullet brings the helicopter down.
        level.Health.CollidedWith(level.World.CreateObject(SceneNames.EnemyBullet));
        Assert.NotEqual(playerStates.alive, GameController.Static!.PlayerScript!.currenPlayerState);
        Assert.False(flares.Launch()); // nor while shot down
        // Calls the offer's own handler for a watched video, so the continue needs no advert to
        // play.
        level.Hud.continueOffer.afterWatchedVideo();
        Assert.Equal(FlareLauncher.PerLife, flares.flaresLeft);
        Assert.True(flares.Launch());

        // A health pickup fills them up too.
        var pickup = level.World.CreateObject(EnemyPrefabs.PickupName);
        // One flare was thrown since the continue, so the full count afterwards shows a real
        // refill.
        level.Health.EnteredTrigger(pickup);
        Assert.Equal(FlareLauncher.PerLife, flares.flaresLeft);
    }

    [Fact]
    public void A_ballistic_missile_shows_a_ring_where_it_comes_down_from_launch_until_it_lands()
    {
        using var level = new CueLevel(extra: w =>
        {
            // The level is given a pool of ballistic missiles, prewarmed so that one exists for
            // the warner to list before any launch.
            var prefabs = EnemyPrefabs.Create(w);
            prefabs.Pool("BallisticMissiles", SceneNames.EnemyMissilePool, prefabs.BallisticTemplate(), EnemyPrefabs.BallisticName, 4, null).Prewarm();
        });
        MissileController? ballistic = null;
        // Keeps the first missile listed; the rest of the pool is not used.
        foreach (var b in level.Warner.BallisticMissiles) ballistic ??= b;
        Assert.NotNull(ballistic);
        var from = level.Heli.transform.position + level.FlatForward * 90f;
        ballistic!.GoEnemyMissile(from, Quaternion.Identity);
        // Read straight after the launch, before a frame moves the helicopter, so it is the point
        // the missile was given.
        var aim = EnemyPrefabs.ShootTargetOf(level.Heli.transform).position;
        Assert.Equal(aim, ballistic.Target);
        var shown = 0;
        while (ballistic.isFlying)
        {
            level.Game.Frames(1);
            // Counts frames with exactly one ring; a second ring for the same missile would not
            // count.
            if (level.Cues.threats.landingRingCount == 1) shown++;
            Assert.True(shown < 400);
        }
        Assert.True(shown > 30, $"the ring showed in {shown} frames of the flight");
        level.Game.Frames(1);
        Assert.Equal(0, level.Cues.threats.landingRingCount);
    }

    [Theory]
    [InlineData("expert")] // once the missiles are within a flare's reach
    [InlineData("novice")] // once the warning's ring has nearly closed, the gun not busy
    public void The_autopilot_throws_a_flare_at_two_missiles_homing_in_and_draws_both_off(string profile)
    {
        using var level = new CueLevel(input: w => new Autopilot(w, null, seed: 4, PilotProfile.Named(profile)));
        var h = level.Heli.transform.position;
        // The two start 10 m to either side of the same line, both about 151 m off, so they come
        // within reach together and one flare can take both.
        var a = level.Launch(h + level.FlatForward * 150f + level.FlatRight * 10f + new Vector3(0, 12f, 0));
        var b = level.Launch(h + level.FlatForward * 150f - level.FlatRight * 10f + new Vector3(0, 12f, 0));
        float? at = null;
        var drew = 0;
        level.Flares.Launched += (_, drawn) =>
        {
            // Keeps the distance at the first flare only. A missile not listed gives -1, which
            // falls outside the range checked below.
            at ??= Distance(level, a) ?? -1f;
            drew += drawn;
        };
        level.Game.Until(() => !a.isFlying && !b.isFlying, "the missiles ended", 200);
        Assert.NotNull(at);
        Assert.InRange(at!.Value, 0f, FlareLauncher.DecoyRadius);
        // Two missiles drawn with one flare spent: the sum alone could also come from two flares.
        Assert.Equal(2, drew);
        Assert.Equal(FlareLauncher.PerLife - 1, level.Flares.flaresLeft);
        Assert.Equal(1f, level.Health.health); // drawn off: neither reached the helicopter
    }

    [Fact]
    public void The_expert_keeps_its_flares_for_a_lone_missile_while_its_health_is_good()
    {
        using var level = new CueLevel(input: w => new Autopilot(w, null, seed: 4, PilotProfile.Expert));
        var h = level.Heli.transform.position;
        var missile = level.Launch(h + level.FlatForward * 150f + new Vector3(0, 12f, 0));
        level.Game.Until(() => !missile.isFlying, "the missile ended", 200);
        // Contrast with the test before: the same kind of approach by one missile must leave the
        // full set untouched.
        Assert.Equal(FlareLauncher.PerLife, level.Flares.flaresLeft);
    }

    [Fact]
    public void E_and_the_pad_s_top_button_throw_a_flare_through_the_flare_button()
    {
        using var level = new CueLevel();
        var thrown = 0;
        level.Flares.Launched += (_, _) => thrown++;
        // Key and pad button act through the on-screen button, so it has to be active for either
        // to work.
        Assert.True(level.Hud.flare.gameObject.activeInHierarchy);
        level.Game.TapKey(Key.E);
        Assert.Equal(1, thrown);
        // Without this wait the cooldown would refuse the second flare and the pad would seem not
        // to work.
        level.Game.Seconds(FlareLauncher.Cooldown);
        level.World.Input.FeedGamepadConnected(true);
        level.World.Input.FeedGamepadButton(GamepadButton.North, true);
        level.Game.Frames(1);
        level.World.Input.FeedGamepadButton(GamepadButton.North, false);
        level.Game.Frames(1);
        // Counted after the release, so pressing and letting go together must throw one flare and
        // not two.
        Assert.Equal(2, thrown);
    }
}
