using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game.Piloting;

/// <summary>
/// The sticks and buttons: flies to the target the planner chose (or its firing place), keeps clear of the ground
/// and inside the mission's area, aims with the screen's centre, fires the gun and missiles, slides round a target
/// and out of the way of bullets it sees coming. A gamepad: the left stick moves, the right stick tilts, the right
/// trigger fires the gun and the right bumper a missile.
/// </summary>
public sealed class FlightControl
{
    // ---- travel -------------------------------------------------------------------------------------------------

    /// <summary>Height over the ground (or the sea) the bot cruises at, metres.</summary>
    const float CruiseHeight = 16f;

    /// <summary>Height per metre of the helicopter's travel at full nose down.</summary>
    const float TravelSlope = 0.577f;

    /// <summary>Height to come in at over the travel's slope from the engaging range, less this gap, metres.</summary>
    const float Gap = 19f;

    /// <summary>Degrees of heading error for a full sideways tilt, acting at once.</summary>
    const float YawFullTilt = 20f;

    /// <summary>Degrees a second the heading turns at full sideways tilt (4 a frame).</summary>
    const float YawRate = 120f;

    /// <summary>
    /// How hard one steers through a delay: the turn's gain times the delay, kept about this low so that it settles
    /// instead of swinging past (as a person's gain falls when the reaction is slow).
    /// </summary>
    const float SteadyLoop = 0.8f;

    /// <summary>Metres of height error for a full front-to-back tilt: on the way, and hovering with nothing left to do.</summary>
    const float HeightFullTilt = 8f, HoverFullTilt = 12f;

    /// <summary>Heading error inside which the bot goes on at full speed, degrees.</summary>
    const float OnCourse = 50f;

    /// <summary>The firing place's last stretch, where the bot comes down to its height, metres.</summary>
    const float SpotFinal = 45f;

    // ---- the fight ----------------------------------------------------------------------------------------------

    /// <summary>Range the bot fights at, metres; a missile launcher's range; and the range behind a rise of the ground.</summary>
    const float Meet = 50f, LauncherMeet = 60f, HiddenMeet = 28f;

    /// <summary>Nearest the bot lets a target come while fighting it, metres.</summary>
    const float StandOff = 34f;

    /// <summary>Pace of the slide round a target, of full stick.</summary>
    const float StrafePace = 0.55f;

    /// <summary>Frames between two turns of the slide at random (and the random part), and after a turn before the next.</summary>
    const int StrafeTurnFrames = 180, StrafeTurnSpread = 180, StrafeFlipHold = 45;

    /// <summary>Frames the gun goes on firing after the cross-hair was last near the target.</summary>
    const float FireHoldFrames = 6f;

    /// <summary>How near the end of the cross-hair's ray a bullet's burst still hurts a target, with a margin.</summary>
    const float BurstReach = 1.6f;

    /// <summary>Frames between two looks past the ground at the target.</summary>
    const int HiddenCheckFrames = 10;

    // ---- missiles -----------------------------------------------------------------------------------------------

    /// <summary>Heading error, least and greatest range, and frames between two missiles.</summary>
    const float MissileYaw = 20f, MissileMin = 16f, MissileMax = 95f;

    const int MissileGap = 20;

    /// <summary>A missile flies this far along the nose through its fuse, then looks once in this sphere ahead for an enemy.</summary>
    const float Fuse = 10f, SeekAhead = 45f, SeekRadius = 42f;

    // ---- keeping safe -------------------------------------------------------------------------------------------

    /// <summary>Frames between two checks for being held against something, the least way in that time, and frames to climb out.</summary>
    const int StuckCheckFrames = 15, UnstickFrames = 30;

    const float StuckMoved = 1f;

    /// <summary>The mission's area: the bot slides inwards past the first, turns for home past the second, metres from the middle.</summary>
    const float EdgeSlide = 100f, EdgeHome = 108f;

    /// <summary>How far the slide's side is looked at for high ground and the area's edge, and where that edge is, metres.</summary>
    const float SlideLook = 16f, SlideEdge = 104f;

    /// <summary>A bullet that would pass nearer than this is slid away from, metres; a turn of the slide waits for one farther.</summary>
    const float BulletMiss = 3f, BulletPrefer = 0.5f;

    /// <summary>How far ahead the ground is looked at, and the least clearance: near a pickup, at a firing place, else.</summary>
    const float GroundAhead = 14f, PickupFloor = 2.5f, SpotFloor = 3.5f, Floor = 7f;

    /// <summary>Sideways tilt of random wander, so the seeds play different games.</summary>
    const float Wander = 0.1f;

    // ---- flares -------------------------------------------------------------------------------------------------

    /// <summary>The expert throws a flare once a homing missile is this near, metres (a flare draws off those within 60).</summary>
    const float FlareReach = 55f;

    /// <summary>
    /// Three a life and eight seconds apart: the expert keeps them for a missile that would hurt, when its health is
    /// below this, or for two or more at once within this many metres (one flare draws them all off).
    /// </summary>
    const float FlareHealth = 0.6f, FlarePair = 100f;

    /// <summary>The novice throws one once the warning's ring shows this little time left, seconds (it sees it late).</summary>
    const float FlareWarningSeconds = 0.9f;

    readonly Rng rng;
    readonly Planner plan;
    readonly AimNoise? noise;
    readonly float lag, yawFullTilt;
    readonly FlareHabit flares;

    float strafeSign = 1f;
    int strafeFlip, strafeTurn;
    float fireHold;
    int lastMissileFrame = -1000;
    Vector3 velocity, lastFramePos, lastPos;
    int flyFrame = -10, unstick;
    bool hidden, steep;
    float lastBearing, losRate;
    int aimFrame = -10;
    int frame;

    /// <param name="lagSeconds">How late the controls follow what happens: the reaction and the hands; 0 for at once.</param>
    public FlightControl(Rng rng, Planner plan, AimNoise? noise, float lagSeconds, FlareHabit flares = FlareHabit.Never)
    {
        this.rng = rng;
        this.plan = plan;
        this.noise = noise;
        this.flares = flares;
        lag = lagSeconds;
        // The tilt reading's own smoothing lies between the hand and the turn too.
        yawFullTilt = lag > 0f ? MathF.Max(YawFullTilt, (lag + Input.AccelerationSmoothing) * YawRate / SteadyLoop) : YawFullTilt;
    }

    /// <summary>Frames of this level with the cross-hair on an enemy while fighting.</summary>
    public int aimFrames { get; private set; }

    /// <summary>The target's elevation seen from the camera and the camera's heading error, degrees (for the trace).</summary>
    public float lastElev { get; private set; }

    public float lastYawErr { get; private set; }

    public void SceneLoaded()
    {
        lastMissileFrame = -1000;
        strafeSign = rng.value < 0.5f ? -1f : 1f;
        strafeFlip = 0;
        strafeTurn = 0;
        // Drawn and kept for the seeds' sake: every later draw depends on it.
        _ = rng.Range(0f, 6.28f);
        aimFrames = 0;
        unstick = 0;
    }

    /// <summary>The sticks and buttons of one frame.</summary>
    public struct Sticks
    {
        public Vector2 stick, tilt;
        public bool fire, missile, flare;
    }

    /// <summary>Writes the sticks into the frame: the left stick moves, the right tilts, the trigger and bumper fire, the top face button throws a flare.</summary>
    public static void Write(in Sticks s, InputFrame output)
    {
        ArgumentNullException.ThrowIfNull(output);
        output.SetGamepadAxis(GamepadAxis.LeftX, s.stick.X);
        output.SetGamepadAxis(GamepadAxis.LeftY, s.stick.Y);
        output.SetGamepadAxis(GamepadAxis.RightX, s.tilt.X);
        output.SetGamepadAxis(GamepadAxis.RightY, s.tilt.Y);
        output.SetGamepadAxis(GamepadAxis.RightTrigger, s.fire ? 1f : 0f);
        output.SetGamepadButton(GamepadButton.RightShoulder, s.missile);
        output.SetGamepadButton(FlareButton, s.flare);
    }

    /// <summary>The pad button the flares are bound to unless the player rebinds them.</summary>
    public const GamepadButton FlareButton = GamepadButton.North;

    // PERF: every frame of flight; value types and reused lists only.
    public void Fly(IPilotView v, int frameNumber, ref Sticks s)
    {
        ArgumentNullException.ThrowIfNull(v);
        frame = frameNumber;
        var pos = v.position;
        velocity = frame == flyFrame + 1 ? pos - lastFramePos : Vector3.Zero;
        lastFramePos = pos;
        flyFrame = frame;
        plan.Update(v, pos, frame);
        var ground = v.Ground(pos);
        var cruise = MathF.Max(ground, v.seaLevel) + CruiseHeight;

        if (!plan.Target(v, out var target))
        {
            // Nothing left to find: hover and wait for the mission to be counted.
            s.tilt.Y = Math.Clamp((pos.Y - cruise) / HoverFullTilt, -1f, 1f);
            Flare(v, ref s);
            return;
        }

        var to = target.position - pos;
        var flat = new Vector2(to.X, to.Z);
        var dist = flat.Length();
        var fwd = v.forward;
        var yaw = SignedAngle(new Vector2(fwd.X, fwd.Z), flat);
        s.tilt.X = Math.Clamp(yaw / yawFullTilt, -1f, 1f);

        var isEnemy = target.kind == ContactKind.Enemy;
        plan.Follow(target);
        var spot = plan.spot;
        var toSpot = new Vector2(spot.X - pos.X, spot.Z - pos.Z).Length();
        plan.Engagement(target, toSpot, dist);
        if (isEnemy && plan.fighting && v.hasCamera) Fight(v, target, pos, fwd, yaw, dist, ground, ref s);
        else if (!isEnemy)
        {
            // A pickup or an area: straight at it, the nose pitched so the travel's line runs through it.
            var goal = target.position + new Vector3(0f, target.kind == ContactKind.Pickup ? 1f : 5f, 0f);
            FlyTo(v, pos, goal, cruise, ref s);
            if (dist < 8f)
            {
                var right = v.right;
                s.stick.X = Math.Clamp(Vector2.Dot(Vector2.Normalize(new Vector2(right.X, right.Z)), flat) / 4f, -1f, 1f);
            }
        }
        else if (plan.spotValid)
        {
            // To the firing place: over the ground at a cruise height, down to the place's height on the last stretch.
            var sflat = new Vector2(spot.X - pos.X, spot.Z - pos.Z);
            var syaw = SignedAngle(new Vector2(fwd.X, fwd.Z), sflat);
            s.tilt.X = Math.Clamp(syaw / yawFullTilt, -1f, 1f);
            var want = toSpot > SpotFinal ? MathF.Max(cruise - 8f, spot.Y) : MathF.Max(spot.Y, MathF.Max(ground, v.seaLevel) + 6f);
            s.tilt.Y = Math.Clamp((pos.Y - want) / HeightFullTilt, -1f, 1f);
            s.stick.Y = MathF.Abs(syaw) < OnCourse ? Math.Clamp(toSpot / 15f, 0.4f, 1f) : 0.3f;
            Missile(v, target, yaw, dist, ref s);
        }
        else
        {
            // Travel: hold a cruise height over the ground, face the target, go.
            // Come in high, the height of the gap at the engaging range, firing missiles on the way.
            var want = MathF.Max(cruise - 8f, target.position.Y + Planner.BodyHeight + Planner.Engage * TravelSlope - Gap);
            s.tilt.Y = Math.Clamp((pos.Y - want) / HeightFullTilt, -1f, 1f);
            s.stick.Y = MathF.Abs(yaw) < OnCourse ? 1f : 0.6f;
            Missile(v, target, yaw, dist, ref s);
        }

        Unstick(pos, ref s);
        var homeward = KeepInside(v, pos, fwd, cruise, ref s);
        Dodge(v, pos, ref s);
        KeepClear(v, pos, fwd, ground, floor: !isEnemy && dist < 25f ? PickupFloor : plan.spotValid && (plan.fighting || toSpot < SpotFinal) ? SpotFloor : Floor, homeward, ref s);
        // Some wander, so the three seeds play three different games.
        s.tilt.X = Math.Clamp(s.tilt.X + (rng.value - 0.5f) * Wander, -1f, 1f);
        Flare(v, ref s);
    }

    /// <summary>A flare when the habit says so. It draws no random number, so a flight without missiles is flown as ever.</summary>
    void Flare(IPilotView v, ref Sticks s)
    {
        if (!v.flareReady) return;
        s.flare = flares switch
        {
            FlareHabit.WithinReach => v.missileDistance <= FlareReach && (v.health < FlareHealth || v.MissilesWithin(FlarePair) >= 2),
            // Busy: the gun is on a target; a person does not let go of it for a beep.
            FlareHabit.OnWarning => v.missileWarning && v.missileSeconds <= FlareWarningSeconds && !s.fire,
            _ => false,
        };
    }

    void Fight(IPilotView v, in Contact target, Vector3 pos, Vector3 fwd, float yaw, float dist, float ground, ref Sticks s)
    {
        var aimAt = AimAt(v, target);
        // The settled cross-hair looks a third of the nose's pitch up or down: 10 degrees at most either way, and
        // the helicopter travels along the nose. So the nose is set for the target's elevation seen from the
        // camera, and going in (which brings that elevation towards level) or backing off (which takes it away)
        // keeps the helicopter inside the wedge the cross-hair can reach.
        var eye = v.eye;
        var toAim = aimAt - eye;
        var elev = MathF.Atan2(toAim.Y, new Vector2(toAim.X, toAim.Z).Length()) * 180f / MathF.PI;
        lastElev = elev;
        AimYaw(v, aimAt, ref s);
        // A missile launcher wakes only for a helicopter close by: keep further off from those.
        var meet = plan.spotValid ? plan.spotRange : target.launcher ? LauncherMeet : Meet;
        // Behind a rise of the ground from here: come in closer, over it.
        if (Hidden(v, eye, target)) meet = HiddenMeet;
        const float maxElev = Planner.MaxElev;
        if (elev < -maxElev)
        {
            // Too high for the cross-hair: sink, going in nose down while there is room, else backing off nose up.
            if (dist > StandOff) { s.tilt.Y = 1f; s.stick.Y = fwd.Y < -0.3f ? 1f : 0.3f; }
            else { s.tilt.Y = -1f; s.stick.Y = fwd.Y > 0.3f ? -1f : 0f; }
        }
        else if (elev > maxElev)
        {
            // Too low: climb, going in nose up while there is room, else backing off nose down.
            if (dist > StandOff) { s.tilt.Y = -1f; s.stick.Y = fwd.Y > 0.3f ? 1f : 0.3f; }
            else { s.tilt.Y = 1f; s.stick.Y = fwd.Y < -0.3f ? -1f : 0f; }
        }
        else
        {
            s.tilt.Y = TiltFor(elev / 10f, v.tiltSign);
            // Going in always keeps the target reachable; backing off only while the elevation leaves room.
            var go = Math.Clamp((dist - meet) / 10f, -0.6f, 0.6f);
            if (go < 0f && MathF.Abs(elev) > maxElev - 3f && dist > StandOff - 6f) go = 0f;
            s.stick.Y = go;
        }
        // Keep sliding round the target at a steady pace: every bullet is aimed where the helicopter was when it
        // left the barrel, and a steady slide keeps the aim's turn steady too. Turn back at high ground or the
        // mission's edge, now and then at random, and never into a bullet on its way.
        var flip = (StrafeBlocked(v, pos, ground) || LeavingSpot(v, target, pos)) && frame >= strafeFlip;
        if (frame >= strafeTurn)
        {
            flip = true;
            strafeTurn = frame + StrafeTurnFrames + rng.Range(0, StrafeTurnSpread);
        }
        if (flip && Threat(v, pos, -strafeSign, StrafePace) > BulletMiss)
        {
            strafeSign = -strafeSign;
            strafeFlip = frame + StrafeFlipHold;
        }
        s.stick.X = strafeSign * StrafePace;
        // Shots only where the cross-hair is on an enemy: the gun's gauge is not wasted on misses.
        // A bullet bursts where the cross-hair's ray ends and hurts what is within a metre or so of it: so the
        // gun is worth firing with the cross-hair on the ground or sky close by the target too.
        var near = v.enemyOnSight || v.CrosshairMiss(target) < BurstReach;
        fireHold = near ? FireHoldFrames : fireHold - 1f;
        plan.Aimed(near, frame);
        s.fire = fireHold > 0f;
        if (near) aimFrames++;
        // Missiles home on an enemy ahead; they are few and do little to a boss, so they go to the rest.
        Missile(v, target, yaw, dist, ref s);
    }

    /// <summary>Where the bot aims at a thing: its aim point, as far off as the hands' aim goes.</summary>
    Vector3 AimAt(IPilotView v, in Contact t)
    {
        var a = v.AimPoint(t);
        return noise == null ? a : noise.Apply(v.eye, a, v.clock);
    }

    /// <summary>Whether the ground stands between the eye and the target, looked at a few times a second.</summary>
    bool Hidden(IPilotView v, Vector3 eye, in Contact t)
    {
        if (frame % HiddenCheckFrames != 0) return hidden;
        hidden = v.TerrainHides(eye, t.position + new Vector3(0, Planner.BodyHeight, 0));
        return hidden;
    }

    void Missile(IPilotView v, in Contact target, float yaw, float dist, ref Sticks s)
    {
        // A missile flies along the nose through its fuse, then looks once for an enemy in a sphere ahead of it and
        // homes on that. So it is worth one only where the first stretch along the nose is clear of the ground, the
        // target lies in that sphere, and nothing of the ground stands between the fuse's end and the target.
        if (MathF.Abs(yaw) > MissileYaw || dist < MissileMin || dist > MissileMax || frame - lastMissileFrame <= MissileGap) return;
        var pos = v.position;
        var f = v.forward;
        // Some 10 m in a quarter of a second (pushed at 40 m/s, then it steers at full speed).
        var fuse = pos + f * Fuse;
        var at = AimAt(v, target);
        if (Vector3.Distance(at, fuse + f * SeekAhead) > SeekRadius || !Planner.Clear(v, pos + f * 2f, fuse, 1f) || !Planner.Clear(v, fuse, at, 0.5f)) return;
        if (!plan.Missile(v, target)) return;
        s.missile = true;
        lastMissileFrame = frame;
    }

    /// <summary>Held against something (a trunk, a slope, a hull): climb out of it and slide the other way.</summary>
    void Unstick(Vector3 pos, ref Sticks s)
    {
        if (frame % StuckCheckFrames == 0)
        {
            var moved = Vector3.Distance(pos, lastPos);
            lastPos = pos;
            if (moved < StuckMoved && MathF.Abs(s.stick.Y) > 0.5f) unstick = UnstickFrames;
        }
        if (unstick > 0)
        {
            unstick--;
            if (unstick == UnstickFrames - 1) strafeSign = -strafeSign;
            s.tilt.Y = -1f;
            s.stick.Y = -0.6f;
            s.stick.X = strafeSign;
        }
    }

    /// <summary>
    /// Keeps inside the mission's area: near its edge slides back inwards; past it (or with the warning up) turns
    /// round and flies home. True while it flies home.
    /// </summary>
    bool KeepInside(IPilotView v, Vector3 pos, Vector3 fwd, float cruise, ref Sticks s)
    {
        var edge = MathF.Max(MathF.Abs(pos.X), MathF.Abs(pos.Z));
        var warned = v.outOfAreaWarning;
        if (edge > EdgeSlide || warned)
        {
            var home = new Vector2(-pos.X, -pos.Z);
            var r = v.right;
            var side = Vector2.Dot(Vector2.Normalize(new Vector2(r.X, r.Z)), home);
            s.stick.X = side >= 0f ? 1f : -1f;
            if (edge > EdgeHome || warned)
            {
                var homeYaw = SignedAngle(new Vector2(fwd.X, fwd.Z), home);
                s.tilt.X = Math.Clamp(homeYaw / yawFullTilt, -1f, 1f);
                s.tilt.Y = Math.Clamp((pos.Y - cruise) / HeightFullTilt, -1f, 1f);
                s.stick.Y = MathF.Abs(homeYaw) < 60f ? 1f : 0.4f;
                s.stick.X *= 0.5f;
            }
        }
        return edge > EdgeHome || warned;
    }

    /// <summary>A bullet on its way to where the helicopter is going: slide the way that it misses by more.</summary>
    void Dodge(IPilotView v, Vector3 pos, ref Sticks s)
    {
        if (Threat(v, pos, MathF.Sign(s.stick.X), MathF.Abs(s.stick.X)) < BulletMiss)
        {
            var side = MathF.Sign(s.stick.X) is var cur && cur != 0f ? cur : strafeSign;
            if (Threat(v, pos, -side, 1f) > Threat(v, pos, side, 1f) + BulletPrefer) side = -side;
            strafeSign = side;
            s.stick.X = side;
        }
    }

    /// <summary>Never fly into the ground: look ahead along the way the helicopter is heading.</summary>
    static void KeepClear(IPilotView v, Vector3 pos, Vector3 fwd, float ground, float floor, bool homeward, ref Sticks s)
    {
        var ahead = pos + Vector3.Normalize(new Vector3(fwd.X, 0, fwd.Z)) * GroundAhead;
        var clearance = pos.Y - MathF.Max(MathF.Max(v.Ground(ahead), ground), v.seaLevel);
        // Low by design: onto a pickup, and at (or on the way down to) a firing place picked with room below it.
        if (clearance < floor)
        {
            // Climb the quicker way for the nose as it is: backing off nose down, or going on nose up. On the way
            // home from the edge only going on: backing off would take it further out, and it hung there.
            if (fwd.Y < -0.15f && !homeward)
            {
                s.tilt.Y = 1f;
                s.stick.Y = -0.8f;
            }
            else
            {
                s.tilt.Y = -1f;
                s.stick.Y = MathF.Max(s.stick.Y, 0.5f);
            }
        }
    }

    /// <summary>
    /// How near the nearest enemy bullet in flight comes to the helicopter, metres, if it slides sideways at
    /// <paramref name="pace"/> of full stick to the <paramref name="side"/> (−1 left, 1 right) and keeps its
    /// other motion. Bullets fly straight, so where they pass is known as soon as they leave the barrel.
    /// </summary>
    float Threat(IPilotView v, Vector3 pos, float side, float pace)
    {
        var shots = v.shots;
        if (shots.Count == 0) return float.MaxValue;
        var dt = v.frameTime > 0f ? v.frameTime : 1f / PlayerControl.TargetFrameRate;
        var r = v.right;
        var flatRight = Vector3.Normalize(new Vector3(r.X, 0f, r.Z));
        // Per frame: the motion along the nose as it is, and the slide asked for.
        var vel = velocity - flatRight * Vector3.Dot(velocity, flatRight) + flatRight * (side * pace * v.slideSpeed);
        var nearest = float.MaxValue;
        for (var i = 0; i < shots.Count; i++)
        {
            var b = shots[i];
            var rel = pos - b.position;
            if (rel.LengthSquared() > 100f * 100f) continue;
            var rv = vel - b.forward * (b.speed * dt);
            var rv2 = rv.LengthSquared();
            var t = rv2 < 1e-6f ? 0f : Math.Clamp(-Vector3.Dot(rel, rv) / rv2, 0f, 60f);
            var miss = (rel + rv * t).Length();
            if (miss < nearest) nearest = miss;
        }
        return nearest;
    }

    /// <summary>Sliding round the target has taken the helicopter well off its firing place's side.</summary>
    bool LeavingSpot(IPilotView v, in Contact target, Vector3 pos)
    {
        if (!plan.spotValid) return false;
        var from = target.position;
        var bearing = MathF.Atan2(pos.X - from.X, pos.Z - from.Z) * 180f / MathF.PI;
        var off = bearing - plan.spotBearing;
        while (off > 180f) off -= 360f;
        while (off < -180f) off += 360f;
        if (MathF.Abs(off) < 25f) return false;
        // Which way round the slide goes: the helicopter faces the target, so sliding right turns it clockwise
        // seen from the target... compare the slide's direction with the way back.
        var r = v.right;
        var slide = new Vector2(r.X, r.Z) * strafeSign;
        var spot = plan.spot;
        var back = new Vector2(spot.X - pos.X, spot.Z - pos.Z);
        return Vector2.Dot(slide, back) < 0f;
    }

    /// <summary>High ground or the mission's edge on the side the helicopter is sliding to.</summary>
    bool StrafeBlocked(IPilotView v, Vector3 pos, float ground)
    {
        var r = v.right;
        var side = Vector3.Normalize(new Vector3(r.X, 0, r.Z)) * strafeSign;
        var at = pos + side * SlideLook;
        if (MathF.Abs(at.X) > SlideEdge || MathF.Abs(at.Z) > SlideEdge) return true;
        return v.Ground(at) > pos.Y - 6f && v.Ground(at) > ground;
    }

    /// <summary>
    /// Flies to a point: faces it, and sets the nose so that going forward runs along the line to it (the
    /// helicopter travels along its nose, 30 degrees up or down at most). Where that line is steeper, it backs off
    /// with the nose the other way, which sinks or climbs while it opens the range. Far off it keeps clear of the
    /// ground at <paramref name="cruise"/>.
    /// </summary>
    void FlyTo(IPilotView v, Vector3 pos, Vector3 goal, float cruise, ref Sticks s)
    {
        var fwd = v.forward;
        var flat = new Vector2(goal.X - pos.X, goal.Z - pos.Z);
        var d = flat.Length();
        var yaw = SignedAngle(new Vector2(fwd.X, fwd.Z), flat);
        s.tilt.X = Math.Clamp(yaw / yawFullTilt, -1f, 1f);
        const float MaxSlope = 0.49f; // 26 degrees, short of the nose's 30
        var nose = MathF.Asin(Math.Clamp(fwd.Y, -1f, 1f)) * 180f / MathF.PI;
        if (d < 3f)
        {
            // Over it: only the height is left. Nose down, forward sinks and backing off climbs.
            s.tilt.Y = TiltFor(-1f, v.tiltSign);
            s.stick.Y = nose < -10f ? Math.Clamp((pos.Y - goal.Y) / 4f, -0.4f, 0.4f) : 0f;
            return;
        }
        // The straight line to the point; far off, no lower than the cruise height asks.
        var slope = (goal.Y - pos.Y) / d;
        steep = steep ? MathF.Abs(slope) > 0.4f : MathF.Abs(slope) > 0.56f;
        if (d > 30f) slope = MathF.Max(slope, Math.Clamp((cruise - 8f - pos.Y) / 15f, -MaxSlope, MaxSlope));
        if (!steep || d > 60f)
        {
            var up = MathF.Atan(Math.Clamp(slope, -MaxSlope, MaxSlope)) * 180f / MathF.PI;
            s.tilt.Y = TiltFor(up / 30f, v.tiltSign);
            // Wait for the nose before going in, or the travel's line misses.
            var ready = MathF.Abs(nose - up) < 8f;
            s.stick.Y = MathF.Abs(yaw) > 45f ? 0.15f : ready ? Math.Clamp(d / 10f, 0.3f, 1f) : 0.15f;
        }
        else
        {
            // Too steep from here: back off, nose up to sink or nose down to climb.
            var sink = slope < 0f;
            s.tilt.Y = TiltFor(sink ? 1f : -1f, v.tiltSign);
            s.stick.Y = (sink ? nose > 20f : nose < -20f) ? -0.8f : 0f;
        }
        if (s.stick.Y < 0.3f && MathF.Abs(yaw) < 45f) s.stick.X = strafeSign * 0.5f;
    }

    /// <summary>
    /// The sideways tilt that turns the cross-hair onto <paramref name="at"/>: the turn the line of sight makes each
    /// frame (the helicopter slides round its target), plus a share of the camera's own error. The camera trails the
    /// heading, so the error term settles the heading a little ahead of the target while sliding.
    /// </summary>
    void AimYaw(IPilotView v, Vector3 at, ref Sticks s)
    {
        var eye = v.eye;
        var cf = v.eyeForward;
        var los = new Vector2(at.X - eye.X, at.Z - eye.Z);
        var bearing = MathF.Atan2(los.X, los.Y) * 180f / MathF.PI;
        var rate = 0f;
        if (frame == aimFrame + 1)
        {
            rate = bearing - lastBearing;
            if (rate > 180f) rate -= 360f;
            if (rate < -180f) rate += 360f;
        }
        losRate += (rate - losRate) * 0.3f;
        lastBearing = bearing;
        aimFrame = frame;
        var err = SignedAngle(new Vector2(cf.X, cf.Z), los);
        lastYawErr = err;
        if (lag > 0f)
        {
            // Seen late, a hard turn swings past: follow the sight line's turn and steer in proportion, gently.
            s.tilt.X = Math.Clamp(losRate / 4f + err / yawFullTilt, -1f, 1f);
            return;
        }
        // Degrees a frame; at full tilt the heading turns 4 degrees a frame.
        var turn = losRate + err * 0.12f;
        s.tilt.X = MathF.Abs(err) > 25f ? MathF.Sign(err) : Math.Clamp(turn / 4f, -1f, 1f);
    }

    /// <summary>
    /// The front-to-back tilt whose settled nose pitch is <paramref name="pitch"/> of the full range (−1 full nose
    /// down, 1 full nose up): the inverse of the tilt reading's curve for the first control mode.
    /// </summary>
    public static float TiltFor(float pitch, float tiltSign)
    {
        var r = Math.Clamp(pitch, -1f, 1f) * tiltSign;
        var c = 0.7f - (r - 1f) / 6.6667f;
        return Math.Clamp(1f - MathF.Acos(Math.Clamp(c, -1f, 1f)) / NeutralTilt, -1f, 1f);
    }

    static readonly float NeutralTilt = MathF.Acos(0.85f);

    /// <summary>Degrees from <paramref name="from"/> to <paramref name="to"/>, positive clockwise seen from above.</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        if (from.LengthSquared() < 1e-6f || to.LengthSquared() < 1e-6f) return 0f;
        var a = MathF.Atan2(to.X, to.Y) - MathF.Atan2(from.X, from.Y);
        while (a > MathF.PI) a -= 2f * MathF.PI;
        while (a < -MathF.PI) a += 2f * MathF.PI;
        return a * 180f / MathF.PI;
    }
}
