/*
 * Flies the helicopter through a thin test level at a fixed frame time and checks movement,
 * mission bounds, health, effects and frame rate. Most tests load a FlightScene, start the flight,
 * queue input with Script() or change the scene directly, step frames, then read the player's
 * state or an EventLog. The order matters: Start steps two frames so the helicopter settles into
 * the inner bound before OnGameStart is raised, and input is queued before the frames that are to
 * read it. Timed rules are mostly checked from both sides, just before and just after the moment
 * they should act.
 */
using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Testing;
using RotorStrike.Game.Tests.Level;

namespace RotorStrike.Game.Tests.Player;

/// <summary>The flight controller through the real world, physics and input, at the game's 30 frames a second.</summary>
public sealed class FlightTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test, so no test inherits another's
    /// world; the fixed seed keeps random choices repeatable from run to run.
    /// </summary>
    readonly GameTestWorld game = new(seed: 9);

    public void Dispose() => game.Dispose();

    InputScript Script() => game.Script();

    /// <summary>
    /// Input queued at this number acts on the very next stepped frame, so an entry at NextFrame +
    /// 90 first acts after 90 frames have run.
    /// </summary>
    int NextFrame => game.NextFrame;

    /// <summary>The forward distance the smoothing gives after <paramref name="frames"/> frames of full input: each frame closes a third of the gap.</summary>
    static float SmoothedDistance(int frames, float perFrame)
    {
        // s runs 1/3, 5/9, 19/27 and so on towards 1. The shortfalls 2/3 + 4/9 + 8/27 + ... add up
        // to 2, so a long push loses two frames of travel: 90 frames give about 88 times perFrame.
        var s = 0f;
        var total = 0f;
        for (var k = 0; k < frames; k++)
        {
            s += (1f - s) * (GameTestWorld.FrameTime * 10f);
            total += s * perFrame;
        }
        return total;
    }

    /// <summary>
    /// The measured travel is compared with SmoothedDistance rather than a fixed number, so the
    /// test follows a change of VerticalSpeed but fails if the smoothing changes.
    /// </summary>
    [Theory]
    [InlineData(PlayerControl.Mode30)]
    [InlineData(PlayerControl.Mode70)]
    public void Forward_for_three_seconds_travels_the_smoothed_distance_level_in_both_modes(int mode)
    {
        var scene = FlightScene.Load(game);
        scene.Start(game, mode);
        var p0 = scene.Heli.position;
        // The axis is released on the frame after the loop ends, so all 90 stepped frames see full
        // input.
        Script().At(NextFrame).Axis("Vertical", 1f).At(NextFrame + 90).ClearAxis("Vertical");
        var frames = 0;
        for (var i = 0; i < 90; i++)
        {
            game.Frames(1);
            Assert.Equal(1f, JoystickMobile.delta.Y); // the knob shows full forward
            if (scene.Player.Vertical1 == 1f) frames++;
        }
        Assert.Equal(90, frames);
        Assert.Equal(30, game.World.Time.targetFrameRate);
        var moved = scene.Heli.position - p0;
        var expected = SmoothedDistance(frames, scene.Player.VerticalSpeed);
        // Checks the helper itself before it is used as the yardstick: its result of about 88
        // frames of travel must lie between 85.5 frames' worth less 3 units and the unsmoothed 90.
        Assert.InRange(expected, 0.95f * 90 * scene.Player.VerticalSpeed - 3f, 90 * scene.Player.VerticalSpeed);
        // The last argument is a number of decimal places, so the distance must agree to one
        // decimal.
        Assert.Equal(expected, moved.Z, 1);
        Assert.Equal(0f, moved.X, 2);
        Assert.InRange(moved.Y, -0.05f, 0.05f); // no key held: level in both modes
        Assert.InRange(scene.Player.RemapVertical2, -0.01f, 0.01f);
    }

    /// <summary>
    /// Holds the strafe for 30 frames, then allows 60 without input for the roll to decay; the
    /// body's local angle is read because the bank is on the body.
    /// </summary>
    [Fact]
    public void Strafe_banks_the_body_and_it_returns_level()
    {
        var scene = FlightScene.Load(game);
        scene.Start(game);
        var x0 = scene.Heli.position.X;
        Script().At(NextFrame).Axis("Horizontal", 1f).At(NextFrame + 30).ClearAxis("Horizontal");
        game.Frames(30);
        var body = scene.Player.bodyTranfrom!;
        // DeltaAngle gives a signed angle, so a roll stored as 340 degrees reads as -20 and can be
        // range-checked.
        var roll = Mathx.DeltaAngle(0f, body.localEulerAngles.Z);
        Assert.InRange(roll, -21f, -17f); // banked right by the clamp of 20 degrees (plus the hover wobble)
        Assert.True(scene.Heli.position.X - x0 > 15f, "strafed right");
        game.Frames(60);
        Assert.InRange(Mathx.DeltaAngle(0f, body.localEulerAngles.Z), -1f, 1f);
    }

    [Fact]
    public void Held_tilt_turns_the_heading_clockwise_at_four_degrees_a_frame()
    {
        var scene = FlightScene.Load(game);
        scene.Start(game);
        Script().At(NextFrame).Tilt(new Vector2(1f, 0f));
        // These 45 frames let the smoothed turn reach its full rate before measuring; starting at
        // once would include the slower first frames and fall short of 39 degrees.
        game.Seconds(1.5f);
        var h0 = scene.Heli.eulerAngles.Y;
        game.Frames(10);
        var turned = Mathx.DeltaAngle(h0, scene.Heli.eulerAngles.Y);
        // Ten frames at 4 degrees make 40. The upper limit leaves only rounding room, so a faster
        // turn fails, while the lower one allows a little remaining lag.
        Assert.InRange(turned, 39f, 40.01f);
        // A heading change only: the helicopter stays upright.
        Assert.InRange(Vector3.Dot(scene.Heli.up, Vector3.UnitY), 0.999f, 1.0001f);
    }

    /// <summary>
    /// Only the sideways part, 0.04, is under test. The heading is read before the first tilted
    /// frame, so even a slow drift over the 60 frames would show.
    /// </summary>
    [Fact]
    public void Sideways_tilt_below_the_dead_zone_does_not_turn()
    {
        var scene = FlightScene.Load(game);
        scene.Start(game);
        Script().At(NextFrame).Acceleration(new Vector3(0.04f, -0.85f, -0.52f));
        var h0 = scene.Heli.eulerAngles.Y;
        game.Seconds(2f);
        Assert.Equal(h0, scene.Heli.eulerAngles.Y, 3);
    }

    [Fact]
    public void Altitude_holds_between_the_limits_climbing_and_diving()
    {
        // The spawn height of 40 lies midway between these limits, leaving 20 units to climb and,
        // after the turnover, 40 to dive.
        var scene = FlightScene.Load(game, minY: 20f, maxY: 60f);
        scene.Start(game);
        // Screen laid back: nose up; full forward climbs.
        Script().At(NextFrame).Axis("Vertical", 1f).Tilt(new Vector2(0f, -1f)).At(NextFrame + 150).Tilt(new Vector2(0f, 1f));
        var highest = 0f;
        for (var i = 0; i < 150; i++) { game.Frames(1); highest = MathF.Max(highest, scene.Heli.position.Y); }
        // Equality with the peak proves two things: the limit was reached, and no frame went past
        // it. The lowest height is checked the same way.
        Assert.Equal(60f, highest, 3);
        Assert.True(scene.Player.RemapVertical2 > 0.9f, "nose up");
        var lowest = float.MaxValue;
        for (var i = 0; i < 200; i++) { game.Frames(1); lowest = MathF.Min(lowest, scene.Heli.position.Y); }
        Assert.Equal(20f, lowest, 3);
    }

    [Fact]
    public void Diving_into_the_ground_slides_along_it_and_scrapes_health()
    {
        // The lower limit is put below the ground at height 0, so the terrain has to stop the dive
        // and not the altitude limit.
        var scene = FlightScene.Load(game, minY: -50f, maxY: 60f);
        scene.Start(game);
        Script().At(NextFrame).Axis("Vertical", 1f).Tilt(new Vector2(0f, 1f));
        game.Seconds(6f);
        var y = scene.Heli.position.Y;
        // The position is the capsule's middle, so resting on the ground means a height of half
        // the capsule, with a little slack for contact.
        Assert.InRange(y, HelicopterPrefabs.CapsuleHeight / 2f - 0.1f, HelicopterPrefabs.CapsuleHeight / 2f + 0.5f);
        var health = scene.Heli.gameObject.GetComponent<HealthController>()!;
        // The upper end proves that scraping cost some health, the lower end that it is gradual
        // and does not destroy the helicopter within six seconds.
        Assert.InRange(health.health, 0.5f, 0.999f);
        Assert.Equal(health.health, GameController.PlayerRemainingHealth);
    }

    /// <summary>
    /// The scene is loaded but never started, so the player is still idle. If the local Z direction
    /// stays put while local X moves, the rotation is about Z.
    /// </summary>
    [Fact]
    public void The_rotor_spins_about_its_own_z_axis_also_before_the_start()
    {
        var scene = FlightScene.Load(game);
        var rotor = scene.Player.heli_TopRotar!;
        var axis = Vector3.Transform(Vector3.UnitZ, rotor.localRotation);
        var blade = Vector3.Transform(Vector3.UnitX, rotor.localRotation);
        game.Frames(1);
        Assert.Equal(playerStates.idle, scene.Player.currenPlayerState);
        var axis1 = Vector3.Transform(Vector3.UnitZ, rotor.localRotation);
        var blade1 = Vector3.Transform(Vector3.UnitX, rotor.localRotation);
        Assert.True(Vector3.Distance(axis, axis1) < 1e-4f, "the spin axis stays");
        // Idle input: three quarters of full speed.
        var expected = scene.Player.Heli_fanRoatationValue * 0.75f * GameTestWorld.FrameTime;
        // X is perpendicular to the spin axis, so the angle between its two directions is the full
        // rotation of that one frame.
        Assert.Equal(expected, Mathx.Angle(blade, blade1), 1);
    }

    [Fact]
    public void Outside_the_inner_bound_the_countdown_ends_the_game_after_twenty_seconds()
    {
        var scene = FlightScene.Load(game);
        scene.Start(game);
        using var log = new EventLog()
            .Listen("OnGameEnd", () => VexaEvents.OnGameEnd, v => VexaEvents.OnGameEnd = v)
            .Listen("MissionInfoEnable", () => VexaEvents.MissionInfoEnable, v => VexaEvents.MissionInfoEnable = v);
        game.Frames(1);
        Assert.Equal(10f, scene.Player.PlayerisOutOfMission);
        // The bound is moved instead of the helicopter: 800 wide and centred at x = 1000, it
        // covers 600 to 1400 and leaves the player at 0 outside. The outer bound stays, so only
        // the countdown can act.
        scene.BoundIn.transform.position = new Vector3(1000, 0, 0);
        game.Frames(2);
        Assert.Equal(1, log.Count("MissionInfoEnable"));
        Assert.True(scene.Player.IsPlayerInDanger);
        // With the two frames before it this makes just under 20 seconds; the next 0.6 carries it
        // just past.
        game.Seconds(19.5f);
        Assert.Equal(0, log.Count("OnGameEnd"));
        game.Seconds(0.6f);
        Assert.Equal(1, log.Count("OnGameEnd"));
        Assert.Equal(playerStates.none, scene.Player.currenPlayerState);
        Assert.False(scene.Player.bodyTranfrom!.gameObject.activeSelf); // the helicopter disappears
        // Another second with the player still outside shows that the end is raised once and not
        // on every later frame.
        game.Seconds(1f);
        Assert.Equal(1, log.Count("OnGameEnd"));
    }

    [Fact]
    public void Coming_back_into_the_inner_bound_resets_the_countdown()
    {
        var scene = FlightScene.Load(game);
        scene.Start(game);
        using var log = new EventLog()
            .Listen("OnGameEnd", () => VexaEvents.OnGameEnd, v => VexaEvents.OnGameEnd = v)
            .Listen("MissionInfoDisable", () => VexaEvents.MissionInfoDisable, v => VexaEvents.MissionInfoDisable = v);
        game.Frames(1);
        scene.BoundIn.transform.position = new Vector3(1000, 0, 0);
        game.Seconds(15f);
        // The value falls from 10 to 0 over 20 seconds, half a unit a second, so 15 seconds leave
        // about 2.5.
        Assert.InRange(scene.Player.PlayerisOutOfMission, 2f, 3f);
        scene.BoundIn.transform.position = new Vector3(0, 50, 0);
        game.Frames(2);
        Assert.Equal(10f, scene.Player.PlayerisOutOfMission);
        Assert.Equal(1, log.Count("MissionInfoDisable"));
        // Longer than a whole countdown, so one that had kept running after the return would end
        // the game here.
        game.Seconds(25f);
        Assert.Equal(0, log.Count("OnGameEnd"));
        Assert.Equal(playerStates.alive, scene.Player.currenPlayerState);
    }

    /// <summary>
    /// Here the inner bound stays in place. The end comes between 5 and 11 frames after the move
    /// and leaves the player idle, whereas the inner countdown leaves the state at none.
    /// </summary>
    [Fact]
    public void Leaving_the_outer_bound_ends_the_game_after_a_moment()
    {
        var scene = FlightScene.Load(game);
        scene.Start(game);
        using var log = new EventLog().Listen("OnGameEnd", () => VexaEvents.OnGameEnd, v => VexaEvents.OnGameEnd = v);
        game.Frames(1);
        scene.BoundOut.transform.position = new Vector3(1000, 0, 0);
        game.Frames(5);
        Assert.Equal(0, log.Count("OnGameEnd"));
        game.Frames(6);
        Assert.Equal(1, log.Count("OnGameEnd"));
        Assert.Equal(playerStates.idle, scene.Player.currenPlayerState);
    }

    [Fact]
    public void A_helicopter_that_starts_outside_the_inner_bound_is_lost_at_once()
    {
        // The bound is moved while the scene is being built, so the helicopter is never inside it
        // and no countdown gets the chance to start.
        var scene = FlightScene.Load(game, extra: (s, _) => s.BoundIn.transform.position = new Vector3(1000, 0, 0));
        using var log = new EventLog().Listen("OnGameEnd", () => VexaEvents.OnGameEnd, v => VexaEvents.OnGameEnd = v);
        scene.Start(game);
        game.Frames(2);
        Assert.Equal(1, log.Count("OnGameEnd"));
        Assert.Equal(playerStates.none, scene.Player.currenPlayerState);
    }

    [Fact]
    public void A_detect_area_counts_once()
    {
        GameObject area = null!;
        var scene = FlightScene.Load(game, extra: (_, w) =>
        {
            area = w.CreateObject("DetectArea1");
            // Straight ahead at spawn height, the sphere spans z from 32 to 48, so a level forward
            // flight passes through it.
            area.transform.position = FlightScene.Spawn + new Vector3(0, 0, 40);
            var c = area.AddComponent<SphereCollider>();
            c.isTrigger = true;
            c.radius = 8f;
        });
        using var log = new EventLog()
            .Listen("OnEnemyDestroyed", () => VexaEvents.OnEnemyDestroyed, v => VexaEvents.OnEnemyDestroyed = v)
            .Listen("playSingleshotsounds", () => VexaEvents.playSingleshotsounds, v => VexaEvents.playSingleshotsounds = v);
        scene.Start(game);
        // Through the area and back through where it was.
        Script().At(NextFrame).Axis("Vertical", 1f).At(NextFrame + 75).Axis("Vertical", -1f);
        game.Seconds(2.5f);
        // On detection the area is renamed and switched off but not yet destroyed; the destruction
        // is seen only after the return flight.
        Assert.Equal("detected", area.name);
        Assert.False(area.activeSelf);
        game.Seconds(2.5f);
        Assert.True(area.IsDestroyed);
        Assert.Equal(1, scene.Controller.DetectAreaCount);
        Assert.Equal(6f, scene.Player.DetectAreaStayedTime);
        Assert.Equal(1, log.Count("OnEnemyDestroyed"));
        Assert.Equal(1, log.Count("playSingleshotsounds(HealthPickup)"));
    }

    [Fact]
    public void Health_death_goes_idle_and_a_respawn_brings_the_helicopter_back_where_it_was()
    {
        var scene = FlightScene.Load(game);
        scene.Start(game);
        game.Frames(5);
        var at = scene.Heli.position;
        var health = scene.Heli.gameObject.GetComponent<HealthController>()!;
        // Setting the field alone is not enough for the test: the call after it makes the
        // controller act on the new value.
        health.health = 0f;
        health.CaliculateHealthForPlayer();
        game.Frames(1);
        Assert.Equal(playerStates.idle, scene.Player.currenPlayerState);
        Assert.False(scene.Player.bodyTranfrom!.gameObject.activeSelf);
        VexaEvents.OnPlayerRespawn?.Invoke(null, null);
        // No frame is stepped after the respawn event, so state, body, health and position must
        // all be restored within the event call itself.
        Assert.Equal(playerStates.alive, scene.Player.currenPlayerState);
        Assert.True(scene.Player.bodyTranfrom!.gameObject.activeInHierarchy);
        Assert.Equal(1f, health.health);
        Assert.Equal(1f, GameController.PlayerRemainingHealth);
        Assert.Equal(at, scene.Heli.position);
    }

    [Fact]
    public void Mission_complete_stops_the_controls_four_seconds_later()
    {
        var scene = FlightScene.Load(game);
        scene.Start(game);
        VexaEvents.OnMissionComplete?.Invoke(null, null);
        // 3.9 and then 4.1 seconds bracket the four-second delay, during which the player keeps
        // control.
        game.Seconds(3.9f);
        Assert.Equal(playerStates.alive, scene.Player.currenPlayerState);
        game.Seconds(0.2f);
        Assert.Equal(playerStates.idle, scene.Player.currenPlayerState);
    }

    [Fact]
    public void A_slowed_game_turns_the_rotor_but_neither_moves_nor_reads_input()
    {
        var scene = FlightScene.Load(game);
        scene.Start(game);
        game.World.Time.timeScale = 0.5f;
        var p0 = scene.Heli.position;
        var r0 = scene.Player.heli_TopRotar!.localRotation;
        Script().At(NextFrame).Axis("Vertical", 1f);
        game.Frames(10);
        Assert.Equal(p0, scene.Heli.position);
        Assert.NotEqual(r0, scene.Player.heli_TopRotar.localRotation);
        // The smoothed input is checked as well as the position: had it built up while slowed, the
        // helicopter would lurch once normal speed returned.
        Assert.Equal(0f, scene.Player.smoothVertical1Value);
    }

    [Fact]
    public void Garbage_and_a_lost_gamepad_leave_no_deflection_and_no_NaN()
    {
        var scene = FlightScene.Load(game);
        scene.Start(game);
        Script().At(NextFrame).Gamepad(true).PadAxis(GamepadAxis.LeftY, 1f)
            .At(NextFrame + 20).Gamepad(false)
            .At(NextFrame + 25).Gamepad(true).PadAxis(GamepadAxis.LeftY, float.NaN).PadAxis(GamepadAxis.RightX, float.NaN)
            .Acceleration(new Vector3(float.NaN, float.PositiveInfinity, 0f));
        // Twenty frames end on the last one with the pad connected; the next three cover its loss,
        // and the following thirty the NaN and infinite readings.
        game.Frames(20);
        Assert.Equal(1f, JoystickMobile.delta.Y, 3);
        game.Frames(3);
        Assert.Equal(Vector2.Zero, JoystickMobile.delta);
        game.Frames(30);
        Assert.Equal(Vector2.Zero, JoystickMobile.delta);
        var p = scene.Heli.position;
        var q = scene.Heli.rotation;
        // Position and smoothed values carry over from frame to frame, so a single NaN let in
        // would persist and still be visible here.
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), "position " + p);
        Assert.True(float.IsFinite(q.X) && float.IsFinite(q.W), "rotation " + q);
        Assert.Equal(0f, scene.Player.horizontal2);
    }

    [Fact]
    public void The_speed_effect_switches_on_at_seven_tenths_and_off_only_below_six_and_pushing_forward_narrows_the_view()
    {
        var scene = FlightScene.Load(game);
        scene.Start(game);
        var speed = scene.Player.SpeedParticle!;
        var smoke = scene.Player.engineSmokeParticles[0];
        var size = scene.Player.engineParticleSize;
        // The order is part of the test, since each case starts from the state the last one left:
        // 0.65 is off at first, on after 0.7 and off again after 0.59.
        var cases = new (float input, bool on)[] { (0.65f, false), (0.7f, true), (0.65f, true), (0.6f, true), (0.59f, false), (0.65f, false) };
        foreach (var (input, on) in cases)
        {
            Script().At(NextFrame).Axis("Vertical", input);
            game.Frames(2);
            Assert.True(on == speed.activeSelf, "input " + input);
            Assert.Equal(size * (on ? 1.2f : 0.9f), smoke.startSize, 4);
        }
        Script().At(NextFrame).Axis("Vertical", 1f);
        // The view narrows gradually, so the long wait lets it settle 6 below the normal field of
        // view.
        game.Seconds(8f);
        Assert.Equal(scene.Player.cameraFov - 6f, scene.Pieces.camera.fieldOfView, 1);
    }

    [Fact]
    public void Headless_frames_follow_the_target_frame_rate_the_flight_sets()
    {
        var world = game.World;
        var backend = new HeadlessBackend(world);
        // Read before the level is loaded, this shows the default of 60 frames a second, so the
        // later rate must come from the flight.
        Assert.Equal(1f / 60f, backend.Clock.NextFrame(world.Time.targetFrameRate), 6);
        FlightScene.Load(game);
        Assert.Equal(PlayerControl.TargetFrameRate, world.Time.targetFrameRate);
        var t0 = world.Time.levelTime;
        // Thirty frames at the flight's rate of 30 add up to one second of level time.
        backend.Run(30);
        Assert.Equal(1f, world.Time.levelTime - t0, 4);
        // A step given to the constructor wins over the requested rate: 0.25 comes back, not 1/30.
        Assert.Equal(0.25f, new HeadlessBackend(world, 0.25f).Clock.NextFrame(30));
    }
}
