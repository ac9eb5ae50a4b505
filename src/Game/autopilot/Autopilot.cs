using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// A bot that plays the game through the input a player has: a gamepad's sticks for the joystick and the tilt,
/// its right trigger and bumper for the gun and missiles, and mouse clicks on the interface's buttons. It flies to
/// the mission's targets (or detect areas, or a health pickup when hurt), keeps clear of the ground, aims with the
/// screen's centre and fires, and taps through the screens before and after play. It reads the scene only to decide;
/// everything it does goes through <see cref="Input"/>, so it finds the faults a player would.
/// </summary>
public sealed class Autopilot : IInputSource
{
    readonly World world;
    readonly IInputSource? inner;
    readonly Rng rng;

    /// <summary>What the bot does once a level's end screen shows its buttons.</summary>
    public enum EndAction
    {
        /// <summary>Stop and report (headless runs).</summary>
        Stop,

        /// <summary>Go on to the next level, or try again after a failure (demo mode).</summary>
        Continue,
    }

    public EndAction endAction = EndAction.Stop;

    /// <summary>When set, a line about what the bot sees and does, twice a second.</summary>
    public Action<string>? trace;

    /// <summary>Set once the level's end screen shows its buttons; the run's result.</summary>
    public AutopilotResult? result { get; private set; }

    /// <summary>Every level's result in this run, in order (more than one in demo mode).</summary>
    public readonly List<AutopilotResult> results = [];

    /// <summary>Continues taken in this level (the bot takes the continue offer once per level).</summary>
    public int continuesTaken { get; private set; }

    public Autopilot(World world, IInputSource? inner = null, int seed = 1)
    {
        ArgumentNullException.ThrowIfNull(world);
        this.world = world;
        this.inner = inner;
        rng = new Rng(seed);
        world.Scenes.Loaded += OnSceneLoaded;
        onSight = (sender, _) => enemyOnSight = sender is true;
    }

    // The gun says every frame whether its aim ray is on an enemy; a player sees that as the cross-hair's colour.
    readonly VexaEventHandler onSight;
    bool enemyOnSight;

    // Decision state.
    string scene = "";
    string lastLevel = "";
    int failures;
    int frame;
    int clickFrame = -1000;
    int pressFrames;
    int spaceFrames;
    Vector2 pressAt;
    Transform? target;
    int retarget;
    int lastMissileFrame = -1000;
    float fireHold;
    TerrainCollider? terrain;
    float seaLevel;
    readonly List<HealthController> enemies = [];
    readonly List<GameObject> areas = [];
    readonly List<GameObject> pickups = [];
    int rescan;
    bool continueTaken;
    float strafeSign = 1f;
    int strafeFlip, strafeTurn;
    float strafePhase;

    /// <summary>Range at which the bot turns from travelling to fighting, metres.</summary>
    const float Engage = 100f;

    /// <summary>Height per metre of the helicopter's travel at full nose down.</summary>
    const float TravelSlope = 0.577f;

    /// <summary>Height to come in at over the travel's slope from the engaging range, less this gap, metres.</summary>
    const float Gap = 19f;

    /// <summary>Nearest the bot lets a target come while fighting it, metres.</summary>
    const float StandOff = 34f;

    Vector3 lastPos;
    float lastNx, lastNy;
    int unstick;
    int endShownFrames;

    void OnSceneLoaded(string name)
    {
        VexaEvents.isEnemyOnSight -= onSight;
        VexaEvents.isEnemyOnSight += onSight;
        enemyOnSight = false;
        if (GameScenes.IsLevel(scene)) lastLevel = scene;
        if (!GameScenes.IsLevel(name)) failures = 0;
        scene = name;
        // The frame count starts again with every scene, and so does the wait between two clicks.
        frame = 0;
        clickFrame = -1000;
        lastMissileFrame = -1000;
        pressFrames = 0;
        target = null;
        spotValid = false;
        fighting = false;
        terrain = null;
        enemies.Clear();
        areas.Clear();
        pickups.Clear();
        enemyBullets = null;
        rescan = 0;
        continueTaken = false;
        continuesTaken = 0;
        strafeSign = rng.value < 0.5f ? -1f : 1f;
        strafeFlip = 0;
        strafeTurn = 0;
        strafePhase = rng.Range(0f, 6.28f);
        unseen = 0;
        aimFrames = 0;
        avoid = null;
        unstick = 0;
        endShownFrames = 0;
        result = null;
    }

    public void Poll(Input input)
    {
        inner?.Poll(input);
        frame++;
        input.FeedGamepadConnected(true);
        var stick = Vector2.Zero;
        var tilt = Vector2.Zero;
        var fire = false;
        var missile = false;

        if (spaceFrames > 0) input.FeedKey(Key.Space, --spaceFrames > 0);

        // A click in progress: hold the button down for two frames over its place, then let go.
        if (pressFrames > 0)
        {
            input.FeedPointerPosition(pressAt);
            input.FeedMouseButton(0, pressFrames > 1);
            pressFrames--;
        }
        else if (result == null || endAction == EndAction.Continue)
        {
            var ui = Vexa_InGameUiController.Static;
            var hud = ui != null && !ui.IsDestroyed ? ui : null;
            if (hud != null && GameController.Static is { IsDestroyed: false } gc) Level(input, hud, gc, ref stick, ref tilt, ref fire, ref missile);
            else Menus();
        }

        if (trace != null && frame % 15 == 0) Trace(stick, tilt, fire);
        input.FeedGamepadAxis(GamepadAxis.LeftX, stick.X);
        input.FeedGamepadAxis(GamepadAxis.LeftY, stick.Y);
        input.FeedGamepadAxis(GamepadAxis.RightX, tilt.X);
        input.FeedGamepadAxis(GamepadAxis.RightY, tilt.Y);
        input.FeedGamepadAxis(GamepadAxis.RightTrigger, fire ? 1f : 0f);
        input.FeedGamepadButton(GamepadButton.RightShoulder, missile);
    }

    void Level(Input input, Vexa_InGameUiController hud, GameController gc, ref Vector2 stick, ref Vector2 tilt, ref bool fire, ref bool missile)
    {
        // The screens around play, in the order they come.
        if (Shown(hud.AceelMenu))
        {
            // The control-mode screen: keep the first mode and start, as the screen's hint says, with Space.
            if (frame - clickFrame >= 20)
            {
                clickFrame = frame;
                spaceFrames = 3;
            }
            return;
        }
        if (hud.TouchToComplete)
        {
            if (!Shown(hud.LevelFinishMenu)) Tap(new Vector2(Screen.width * 0.5f, Screen.height * 0.5f));
            else EndScreen(hud, gc, complete: true);
            return;
        }
        if (Shown(hud.LevelFinishMenu))
        {
            EndScreen(hud, gc, complete: true);
            return;
        }
        if (Shown(hud.watchvedio))
        {
            if (!continueTaken && ClickButtonNamed(hud.watchvedio!, "Continue", "continue", "Watch", "Video"))
            {
                continueTaken = true;
                continuesTaken++;
            }
            return;
        }
        if (Shown(hud.GameEndMenu))
        {
            EndScreen(hud, gc, complete: false);
            return;
        }
        var player = gc.PlayerScript;
        if (player == null || player.IsDestroyed || player.currenPlayerState != playerStates.alive) return;
        Fly(player, gc, ref stick, ref tilt, ref fire, ref missile);
    }

    void EndScreen(Vexa_InGameUiController hud, GameController gc, bool complete)
    {
        var menu = complete ? hud.LevelFinishMenu : hud.GameEndMenu;
        if (menu == null || !AnyButton(menu)) return;
        // The buttons are there: give the count-up a moment to pay the coins before reporting.
        if (++endShownFrames < 45) return;
        if (result == null)
        {
            result = AutopilotResult.Read(world, complete ? "complete" : "failed");
            results.Add(result);
            failures = complete ? 0 : failures + 1;
        }
        if (endAction == EndAction.Stop) return;
        // After the last level the way on is through the main menu; so it is after a second failure in a row,
        // as a player who has had enough of a level would go.
        if (complete)
        {
            if (!ClickButtonNamed(menu, "NextLevel")) ClickButtonNamed(menu, "home");
        }
        else if (failures >= 2) ClickButtonNamed(menu, "home");
        else ClickButtonNamed(menu, "retry", "Retry");
    }

    void Menus()
    {
        // Demo mode in the menus: open the missions and play one of the unlocked levels, the one after the level
        // last played where there is one; out of the way first whatever stands in front (a bonus, a question).
        if (endAction != EndAction.Continue || frame < 60 || frame - clickFrame < 30) return;
        var buttons = world.FindObjectsOfType<VexaButton>();
        VexaButton? level = null, missions = null, aside = null;
        var want = GameScenes.IsLevel(lastLevel) ? NextLevelName(lastLevel) : "";
        foreach (var b in buttons)
        {
            if (!b.gameObject.activeInHierarchy || !b.interactable) continue;
            var n = b.name;
            if (GameScenes.IsLevel(n))
            {
                // The one after the last played, else the first unlocked one.
                if (level == null || n == want) level = b;
            }
            else if (n == "Missions") missions = b;
            else if (n is "closeBtn" or "QuitNo" or "Ok" or "No" || n.StartsWith("day", StringComparison.Ordinal)) aside = b;
        }
        var pick = level ?? aside ?? missions;
        if (pick != null) Click(pick);
    }

    static string NextLevelName(string scene)
    {
        for (var i = 1; i <= LevelScenes.Count; i++)
            if (LevelScenes.NameOf(i) == scene) return LevelScenes.NameOf(i % LevelScenes.Count + 1);
        return "";
    }

    void Trace(Vector2 stick, Vector2 tilt, bool fire)
    {
        var gc = GameController.Static is { IsDestroyed: false } g ? g : null;
        var p = gc?.PlayerScript;
        var pos = p != null && !p.IsDestroyed ? p.transform.position : Vector3.Zero;
        var hud = Vexa_InGameUiController.Static;
        trace!(FormattableString.Invariant(
            $"f{frame} t{world.Time.levelTime:F1} ts{world.Time.timeScale:F1} {world.Scenes.ActiveSceneName} state={(p == null ? "-" : p.currenPlayerState.ToString())} hp={GameController.PlayerRemainingHealth:F2} pos=({pos.X:F0},{pos.Y:F0},{pos.Z:F0}) target={(target == null ? "-" : target.name)} d={(target == null ? 0 : Vector3.Distance(target.position, pos)):F0} dy={(target == null ? 0 : pos.Y - target.position.Y):F0} m={hud?.NumberOfMissiles ?? 0} scr=({lastNx:F2},{lastNy:F2}) e={lastElev:F1} yerr={lastYawErr:F1} lr={losRate:F2} aim={aimFrames} ap={(target == null ? Vector3.Zero : AimPoint(target) - target.position)} gnd={Ground(pos):F1} pitch={(p == null ? 0 : p.transform.forward.Y):F2} stick=({stick.X:F2},{stick.Y:F2}) tilt=({tilt.X:F2},{tilt.Y:F2}) fire={fire} sight={enemyOnSight} menus={(hud == null ? "-" : (Shown(hud.AceelMenu) ? "A" : "") + (Shown(hud.HudMenu) ? "H" : "") + (Shown(hud.GameEndMenu) ? "F" : "") + (Shown(hud.LevelFinishMenu) ? "C" : "") + (Shown(hud.watchvedio) ? "W" : ""))}"));
    }

    // ---- flying -------------------------------------------------------------------------------------------------

    void Fly(PlayerControl player, GameController gc, ref Vector2 stick, ref Vector2 tilt, ref bool fire, ref bool missile)
    {
        var me = player.transform;
        var pos = me.position;
        velocity = frame == flyFrame + 1 ? pos - lastFramePos : Vector3.Zero;
        lastFramePos = pos;
        flyFrame = frame;
        if (rescan-- <= 0) Rescan();
        if (retarget-- <= 0 || target == null || !Alive(target))
        {
            var was = target;
            target = Choose(pos, gc);
            retarget = 30;
            if (target != was) { unseen = 0; fighting = false; missilesAtTarget = 0; }
            if (target != null && target.gameObject.GetComponent<HealthController>() != null) Plan(pos, target);
            else { spotValid = false; spotFor = null; }
        }
        var ground = Ground(pos);
        var cruise = MathF.Max(ground, seaLevel) + 16f;

        if (target == null)
        {
            // Nothing left to find: hover and wait for the mission to be counted.
            tilt.Y = Math.Clamp((pos.Y - cruise) / 12f, -1f, 1f);
            return;
        }

        var to = target.position - pos;
        var flat = new Vector2(to.X, to.Z);
        var dist = flat.Length();
        var fwd = me.forward;
        var yaw = SignedAngle(new Vector2(fwd.X, fwd.Z), flat);
        tilt.X = Math.Clamp(yaw / 20f, -1f, 1f);

        var foe = target.gameObject.GetComponent<HealthController>();
        var isEnemy = foe != null;
        var cam = Camera.main;
        // The place goes with a target that moves: the same bearing and range from it.
        if (spotValid && foe != null && foe.GetComponent<EnemyMover>() != null)
        {
            var b = spotBearing * MathF.PI / 180f;
            var tp = target.position;
            spot = new Vector3(tp.X + MathF.Sin(b) * spotRange, spot.Y, tp.Z + MathF.Cos(b) * spotRange);
        }
        var toSpot = new Vector2(spot.X - pos.X, spot.Z - pos.Z).Length();
        // With a firing place found, fight from there; without one, wherever the target is in range.
        fighting = spotValid && Shoots(foe!.presentState) ? toSpot < (fighting ? 40f : 18f) : dist < Engage;
        if (isEnemy && fighting && cam != null)
        {
            var aimAt = AimPoint(target);
            var sp = cam.WorldToScreenPoint(aimAt);
            var ny = sp.Z > 0 ? (sp.Y - Screen.height * 0.5f) / (Screen.height * 0.5f) : 0f;
            var nx = sp.Z > 0 ? (sp.X - Screen.width * 0.5f) / (Screen.width * 0.5f) : 0f;
            lastNy = ny;
            lastNx = nx;
            // The settled cross-hair looks a third of the nose's pitch up or down: 10 degrees at most either way, and
            // the helicopter travels along the nose. So the nose is set for the target's elevation seen from the
            // camera, and going in (which brings that elevation towards level) or backing off (which takes it away)
            // keeps the helicopter inside the wedge the cross-hair can reach.
            var eye = cam.transform.position;
            var toAim = aimAt - eye;
            var elev = MathF.Atan2(toAim.Y, new Vector2(toAim.X, toAim.Z).Length()) * 180f / MathF.PI;
            lastElev = elev;
            AimYaw(cam, aimAt, ref tilt);
            // A missile launcher wakes only for a helicopter close by: keep further off from those.
            var meet = spotValid ? spotRange : IsLauncher(target) ? 60f : Meet;
            // Behind a rise of the ground from here: come in closer, over it.
            if (Hidden(eye, target)) meet = 28f;
            if (elev < -MaxElev)
            {
                // Too high for the cross-hair: sink, going in nose down while there is room, else backing off nose up.
                if (dist > StandOff) { tilt.Y = 1f; stick.Y = fwd.Y < -0.3f ? 1f : 0.3f; }
                else { tilt.Y = -1f; stick.Y = fwd.Y > 0.3f ? -1f : 0f; }
            }
            else if (elev > MaxElev)
            {
                // Too low: climb, going in nose up while there is room, else backing off nose down.
                if (dist > StandOff) { tilt.Y = -1f; stick.Y = fwd.Y > 0.3f ? 1f : 0.3f; }
                else { tilt.Y = 1f; stick.Y = fwd.Y < -0.3f ? -1f : 0f; }
            }
            else
            {
                tilt.Y = TiltFor(elev / 10f);
                // Going in always keeps the target reachable; backing off only while the elevation leaves room.
                var go = Math.Clamp((dist - meet) / 10f, -0.6f, 0.6f);
                if (go < 0f && MathF.Abs(elev) > MaxElev - 3f && dist > StandOff - 6f) go = 0f;
                stick.Y = go;
            }
            // Keep sliding round the target at a steady pace: every bullet is aimed where the helicopter was when it
            // left the barrel, and a steady slide keeps the aim's turn steady too. Turn back at high ground or the
            // mission's edge, now and then at random, and never into a bullet on its way.
            var flip = (StrafeBlocked(me, pos, ground) || LeavingSpot(me, pos)) && frame >= strafeFlip;
            if (frame >= strafeTurn)
            {
                flip = true;
                strafeTurn = frame + 180 + rng.Range(0, 180);
            }
            if (flip && Threat(player, pos, -strafeSign, StrafePace) > 3f)
            {
                strafeSign = -strafeSign;
                strafeFlip = frame + 45;
            }
            stick.X = strafeSign * StrafePace;
            // Shots only where the cross-hair is on an enemy: the gun's gauge is not wasted on misses.
            // A bullet bursts where the cross-hair's ray ends and hurts what is within a metre or so of it: so the
            // gun is worth firing with the cross-hair on the ground or sky close by the target too.
            var near = enemyOnSight || NearMiss(cam, target);
            fireHold = near ? 6f : fireHold - 1f;
            // Ten seconds without the cross-hair on it (behind a ridge, too small): leave it for a while.
            unseen = near ? 0 : unseen + 1;
            // One with no firing place at all (in a hollow) is left sooner and for longer: the gun cannot reach it.
            if (unseen > (spotValid ? 300 : 150))
            {
                unseen = 0;
                avoid = target;
                avoidUntil = frame + (spotValid ? 600 : 1800);
                retarget = 0;
            }
            fire = fireHold > 0f;
            if (near) aimFrames++;
            // Missiles home on an enemy ahead; they are few and do little to a boss, so they go to the rest.
            Missile(me, yaw, dist, ref missile);
        }
        else if (!isEnemy)
        {
            // A pickup or an area: straight at it, the nose pitched so the travel's line runs through it.
            var goal = target.position + new Vector3(0f, IsPickup(target) ? 1f : 5f, 0f);
            FlyTo(me, pos, goal, cruise, ref stick, ref tilt);
            if (dist < 8f)
            {
                var right = me.right;
                stick.X = Math.Clamp(Vector2.Dot(Vector2.Normalize(new Vector2(right.X, right.Z)), flat) / 4f, -1f, 1f);
            }
        }
        else if (spotValid)
        {
            // To the firing place: over the ground at a cruise height, down to the place's height on the last stretch.
            var sflat = new Vector2(spot.X - pos.X, spot.Z - pos.Z);
            var syaw = SignedAngle(new Vector2(fwd.X, fwd.Z), sflat);
            tilt.X = Math.Clamp(syaw / 20f, -1f, 1f);
            var want = toSpot > 45f ? MathF.Max(cruise - 8f, spot.Y) : MathF.Max(spot.Y, MathF.Max(ground, seaLevel) + 6f);
            tilt.Y = Math.Clamp((pos.Y - want) / 8f, -1f, 1f);
            stick.Y = MathF.Abs(syaw) < 50f ? Math.Clamp(toSpot / 15f, 0.4f, 1f) : 0.3f;
            if (foe != null) Missile(me, yaw, dist, ref missile);
        }
        else
        {
            // Travel: hold a cruise height over the ground, face the target, go.
            // Come in high, the height of the gap at the engaging range, firing missiles on the way.
            var want = isEnemy ? MathF.Max(cruise - 8f, target.position.Y + 1.5f + Engage * TravelSlope - Gap) : MathF.Max(cruise - 10f, target.position.Y + 2f);
            tilt.Y = Math.Clamp((pos.Y - want) / 8f, -1f, 1f);
            stick.Y = MathF.Abs(yaw) < 50f ? 1f : 0.6f;
            if (foe != null) Missile(me, yaw, dist, ref missile);
        }

        // Held against something (a trunk, a slope, a hull): climb out of it and slide the other way.
        if (frame % 15 == 0)
        {
            var moved = Vector3.Distance(pos, lastPos);
            lastPos = pos;
            if (moved < 1f && MathF.Abs(stick.Y) > 0.5f) unstick = 30;
        }
        if (unstick > 0)
        {
            unstick--;
            if (unstick == 29) strafeSign = -strafeSign;
            tilt.Y = -1f;
            stick.Y = -0.6f;
            stick.X = strafeSign;
        }

        // Keep inside the mission's area: near its edge slide back inwards; past it (or with the warning up) turn
        // round and fly home.
        var edge = MathF.Max(MathF.Abs(pos.X), MathF.Abs(pos.Z));
        var warned = Vexa_InGameUiController.Static is { IsDestroyed: false } ui && Shown(ui.OutOfMissionAreaDisplay);
        if (edge > 100f || warned)
        {
            var home = new Vector2(-pos.X, -pos.Z);
            var r = me.right;
            var side = Vector2.Dot(Vector2.Normalize(new Vector2(r.X, r.Z)), home);
            stick.X = side >= 0f ? 1f : -1f;
            if (edge > 108f || warned)
            {
                var homeYaw = SignedAngle(new Vector2(fwd.X, fwd.Z), home);
                tilt.X = Math.Clamp(homeYaw / 20f, -1f, 1f);
                tilt.Y = Math.Clamp((pos.Y - cruise) / 8f, -1f, 1f);
                stick.Y = MathF.Abs(homeYaw) < 60f ? 1f : 0.4f;
                stick.X *= 0.5f;
            }
        }

        // A bullet on its way to where the helicopter is going: slide the way that it misses by more.
        if (Threat(player, pos, MathF.Sign(stick.X), MathF.Abs(stick.X)) < 3f)
        {
            var side = MathF.Sign(stick.X) is var cur && cur != 0f ? cur : strafeSign;
            if (Threat(player, pos, -side, 1f) > Threat(player, pos, side, 1f) + 0.5f) side = -side;
            strafeSign = side;
            stick.X = side;
        }

        // Never fly into the ground: look ahead along the way we are heading.
        var ahead = pos + Vector3.Normalize(new Vector3(fwd.X, 0, fwd.Z)) * 14f;
        var clearance = pos.Y - MathF.Max(MathF.Max(Ground(ahead), ground), seaLevel);
        // Onto a pickup the last metres are close to the ground by design.
        // Low by design: onto a pickup, and at (or on the way down to) a firing place picked with room below it.
        var floor = !isEnemy && dist < 25f ? 2.5f : spotValid && (fighting || toSpot < 45f) ? 3.5f : 7f;
        if (clearance < floor)
        {
            // Climb the quicker way for the nose as it is: backing off nose down, or going on nose up. On the way
            // home from the edge only going on: backing off would take it further out, and it hung there.
            if (fwd.Y < -0.15f && !(edge > 108f || warned))
            {
                tilt.Y = 1f;
                stick.Y = -0.8f;
            }
            else
            {
                tilt.Y = -1f;
                stick.Y = MathF.Max(stick.Y, 0.5f);
            }
        }
        // Some wander, so the three seeds play three different games.
        tilt.X = Math.Clamp(tilt.X + (rng.value - 0.5f) * 0.1f, -1f, 1f);
    }

    /// <summary>
    /// How near the nearest enemy bullet in flight comes to the helicopter, metres, if it slides sideways at
    /// <paramref name="pace"/> of full stick to the <paramref name="side"/> (−1 left, 1 right) and keeps its
    /// other motion. Bullets fly straight, so where they pass is known as soon as they leave the barrel.
    /// </summary>
    float Threat(PlayerControl player, Vector3 pos, float side, float pace)
    {
        var pool = enemyBullets;
        if (pool == null || pool.IsDestroyed) return float.MaxValue;
        var dt = world.Time.deltaTime > 0f ? world.Time.deltaTime : 1f / PlayerControl.TargetFrameRate;
        var r = player.transform.right;
        var flatRight = Vector3.Normalize(new Vector3(r.X, 0f, r.Z));
        // Per frame: the motion along the nose as it is, and the slide asked for.
        var v = velocity - flatRight * Vector3.Dot(velocity, flatRight) + flatRight * (side * pace * player.HorizontalSpeed);
        var nearest = float.MaxValue;
        var all = pool.AllObjects;
        for (var i = 0; i < all.Count; i++)
        {
            var go = all[i];
            if (go == null || !go.activeInHierarchy || go.GetComponent<BulletController>() is not { currentBulletState: BulletStates.movement } b) continue;
            var bt = go.transform;
            var rel = pos - bt.position;
            if (rel.LengthSquared() > 100f * 100f) continue;
            var rv = v - bt.forward * (b.Speed * dt);
            var rv2 = rv.LengthSquared();
            var t = rv2 < 1e-6f ? 0f : Math.Clamp(-Vector3.Dot(rel, rv) / rv2, 0f, 60f);
            var miss = (rel + rv * t).Length();
            if (miss < nearest) nearest = miss;
        }
        return nearest;
    }

    const float StrafePace = 0.55f;
    PoolManager? enemyBullets;
    Vector3 velocity, lastFramePos;
    int flyFrame = -10;

    bool steep;

    static bool IsPickup(Transform t) => t.name.Contains("HealthPickup", StringComparison.Ordinal);

    /// <summary>
    /// Flies to a point: faces it, and sets the nose so that going forward runs along the line to it (the
    /// helicopter travels along its nose, 30 degrees up or down at most). Where that line is steeper, it backs off
    /// with the nose the other way, which sinks or climbs while it opens the range. Far off it keeps clear of the
    /// ground at <paramref name="cruise"/>.
    /// </summary>
    void FlyTo(Transform me, Vector3 pos, Vector3 goal, float cruise, ref Vector2 stick, ref Vector2 tilt)
    {
        var fwd = me.forward;
        var flat = new Vector2(goal.X - pos.X, goal.Z - pos.Z);
        var d = flat.Length();
        var yaw = SignedAngle(new Vector2(fwd.X, fwd.Z), flat);
        tilt.X = Math.Clamp(yaw / 20f, -1f, 1f);
        const float MaxSlope = 0.49f; // 26 degrees, short of the nose's 30
        var nose = MathF.Asin(Math.Clamp(fwd.Y, -1f, 1f)) * 180f / MathF.PI;
        if (d < 3f)
        {
            // Over it: only the height is left. Nose down, forward sinks and backing off climbs.
            tilt.Y = TiltFor(-1f);
            stick.Y = nose < -10f ? Math.Clamp((pos.Y - goal.Y) / 4f, -0.4f, 0.4f) : 0f;
            return;
        }
        // The straight line to the point; far off, no lower than the cruise height asks.
        var slope = (goal.Y - pos.Y) / d;
        steep = steep ? MathF.Abs(slope) > 0.4f : MathF.Abs(slope) > 0.56f;
        if (d > 30f) slope = MathF.Max(slope, Math.Clamp((cruise - 8f - pos.Y) / 15f, -MaxSlope, MaxSlope));
        if (!steep || d > 60f)
        {
            var up = MathF.Atan(Math.Clamp(slope, -MaxSlope, MaxSlope)) * 180f / MathF.PI;
            tilt.Y = TiltFor(up / 30f);
            // Wait for the nose before going in, or the travel's line misses.
            var ready = MathF.Abs(nose - up) < 8f;
            stick.Y = MathF.Abs(yaw) > 45f ? 0.15f : ready ? Math.Clamp(d / 10f, 0.3f, 1f) : 0.15f;
        }
        else
        {
            // Too steep from here: back off, nose up to sink or nose down to climb.
            var sink = slope < 0f;
            tilt.Y = TiltFor(sink ? 1f : -1f);
            stick.Y = (sink ? nose > 20f : nose < -20f) ? -0.8f : 0f;
        }
        if (stick.Y < 0.3f && MathF.Abs(yaw) < 45f) stick.X = strafeSign * 0.5f;
    }

    /// <summary>Whether the cross-hair's ray ends within a bullet's burst of the target's collider.</summary>
    bool NearMiss(Camera cam, Transform t)
    {
        if (t.gameObject.GetComponent<Collider>() is not { isTrigger: false } c) return false;
        var ray = cam.ScreenPointToRay(new Vector2(Screen.width * 0.5f, Screen.height * 0.5f));
        if (!world.Physics.Raycast(ray.origin, ray.direction, out var hit, 400f)) return false;
        return Vector3.Distance(c.ClosestPoint(hit.point), hit.point) < BurstReach;
    }

    /// <summary>How near the end of the cross-hair's ray a bullet's burst still hurts a target, with a margin.</summary>
    const float BurstReach = 1.6f;

    /// <summary>Where the bot aims on a target: the middle of its collider, else a little above its base.</summary>
    static Vector3 AimPoint(Transform t) =>
        t.gameObject.GetComponent<Collider>() is { } c && !c.isTrigger ? c.bounds.center : t.position + new Vector3(0, 1.5f, 0);

    /// <summary>
    /// The sideways tilt that turns the cross-hair onto <paramref name="at"/>: the turn the line of sight makes each
    /// frame (the helicopter slides round its target), plus a share of the camera's own error. The camera trails the
    /// heading, so the error term settles the heading a little ahead of the target while sliding.
    /// </summary>
    void AimYaw(Camera cam, Vector3 at, ref Vector2 tilt)
    {
        var eye = cam.transform.position;
        var cf = cam.transform.forward;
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
        // Degrees a frame; at full tilt the heading turns 4 degrees a frame.
        var turn = losRate + err * 0.12f;
        tilt.X = MathF.Abs(err) > 25f ? MathF.Sign(err) : Math.Clamp(turn / 4f, -1f, 1f);
    }

    /// <summary>
    /// The front-to-back tilt whose settled nose pitch is <paramref name="pitch"/> of the full range (−1 full nose
    /// down, 1 full nose up): the inverse of the tilt reading's curve for the first control mode.
    /// </summary>
    internal static float TiltFor(float pitch)
    {
        var r = Math.Clamp(pitch, -1f, 1f) * GameSettings.TiltSign;
        var c = 0.7f - (r - 1f) / 6.6667f;
        return Math.Clamp(1f - MathF.Acos(Math.Clamp(c, -1f, 1f)) / NeutralTilt, -1f, 1f);
    }

    static readonly float NeutralTilt = MathF.Acos(0.85f);

    /// <summary>Furthest the settled cross-hair looks above or below the horizon, with a margin, degrees.</summary>
    const float MaxElev = 9f;

    /// <summary>Range the bot fights at, metres.</summary>
    const float Meet = 50f;

    float lastBearing, losRate, lastElev, lastYawErr;

    /// <summary>Frames of this level with the cross-hair on an enemy while fighting.</summary>
    int aimFrames;
    int aimFrame = -10;

    // ---- the firing place ---------------------------------------------------------------------------------------

    /// <summary>Where the camera sits behind and above the helicopter in a fight, metres.</summary>
    const float CamBack = 18.5f, CamUp = 6.5f;

    bool spotValid, fighting;
    Vector3 spot;
    float spotRange, spotBearing;
    Transform? spotFor;

    /// <summary>
    /// Picks the place to fight <paramref name="t"/> from: round it at a few ranges, one low enough over the ground
    /// for the cross-hair to reach the target, with the ground clear between the camera and the target, out of
    /// the reach of the other guns (or behind a hill from them), and not far to go.
    /// </summary>
    void Plan(Vector3 pos, Transform t)
    {
        var a = AimPoint(t);
        var best = float.MaxValue;
        // The place in use stays unless another is clearly better: going back and forth between two costs more.
        if (spotValid && spotFor == t)
        {
            var dir = new Vector2(MathF.Sin(spotBearing * MathF.PI / 180f), MathF.Cos(spotBearing * MathF.PI / 180f));
            best = SpotScore(pos, t, a, dir, spotRange, out var y);
            if (best < float.MaxValue) { spot.Y = y; best -= 0f; }
        }
        else spotValid = false;
        spotFor = t;
        // Small targets (soldiers) from closer in; a missile launcher from outside the range it wakes at.
        var small = t.gameObject.GetComponent<HealthController>() is { presentState: HealthStates.terrorist };
        var wake = WakeRange(t);
        for (var ri = 0; ri < 3; ri++)
        {
            var r = small ? 22f + ri * 8f : MathF.Max(42f + ri * 14f, wake + 6f + ri * 8f);
            for (var k = 0; k < 24; k++)
            {
                var ang = k * (MathF.PI / 12f);
                var dir = new Vector2(MathF.Sin(ang), MathF.Cos(ang));
                var score = SpotScore(pos, t, a, dir, r, out var y);
                if (score < best)
                {
                    best = score;
                    spot = new Vector3(a.X + dir.X * r, y, a.Z + dir.Y * r);
                    spotRange = r;
                    spotBearing = ang * 180f / MathF.PI;
                    spotValid = true;
                }
            }
        }
    }

    float SpotScore(Vector3 pos, Transform t, Vector3 a, Vector2 dir, float r, out float y)
    {
        y = 0f;
        var p = new Vector3(a.X + dir.X * r, 0f, a.Z + dir.Y * r);
        if (MathF.Abs(p.X) > 94f || MathF.Abs(p.Z) > 94f) return float.MaxValue;
        var g = MathF.Max(seaLevel, Ground(p));
        for (var i = 0; i < 4; i++)
        {
            var o = new Vector3(i < 2 ? (i == 0 ? 6f : -6f) : 0f, 0f, i >= 2 ? (i == 2 ? 6f : -6f) : 0f);
            g = MathF.Max(g, Ground(p + o));
        }
        var camDist = r + CamBack;
        var tan = MathF.Tan(MaxElev * MathF.PI / 180f);
        var hi = a.Y + camDist * tan - CamUp;
        var ideal = a.Y + camDist * MathF.Tan(5f * MathF.PI / 180f) - CamUp;
        y = MathF.Max(g + 6f, ideal);
        if (y > hi) return float.MaxValue;
        // The camera's line to the target must clear the ground, and the camera itself must be in the open.
        var eye = new Vector3(p.X + dir.X * CamBack, y + CamUp, p.Z + dir.Y * CamBack);
        if (!Clear(eye, a, 1f)) return float.MaxValue;
        var score = (r < 40f ? 0f : MathF.Abs(r - 56f) * 0.3f) + (y - ideal) * 1.5f + Vector2.Distance(new Vector2(pos.X, pos.Z), new Vector2(p.X, p.Z)) * 0.15f;
        var at = new Vector3(p.X, y, p.Z);
        foreach (var e in enemies)
        {
            if (e.transform == t || !Alive(e.transform) || !Shoots(e.presentState)) continue;
            var ep = e.transform.position;
            var d = Vector2.Distance(new Vector2(ep.X, ep.Z), new Vector2(p.X, p.Z));
            // Another launcher's homing missiles cannot be slid away from: never within its waking range.
            var w = WakeRange(e.transform);
            if (w > 0f && d < w + 6f) score += 400f;
            if (d > 95f) continue;
            if (!Clear(at, ep + new Vector3(0, 1.5f, 0), 0f)) continue;
            score += (95f - d) * (e.presentState == HealthStates.Boss ? 2.5f : 1.5f);
        }
        return score;
    }

    /// <summary>How near a missile launcher wakes (its attack volume's radius); 0 for guns that always fire.</summary>
    static float WakeRange(Transform t)
    {
        if (t.gameObject.GetComponent<TurretController>() is not { isbullet: false, AttackTrigger: { } trigger }) return 0f;
        return trigger.GetComponent<SphereCollider>() is { } sphere ? sphere.radius : 0f;
    }

    /// <summary>Whether the ground stays below the straight line from <paramref name="from"/> to <paramref name="to"/> by <paramref name="margin"/>.</summary>
    bool Clear(Vector3 from, Vector3 to, float margin)
    {
        var d = Vector3.Distance(from, to);
        var n = Math.Clamp((int)(d / 4f), 2, 40);
        for (var i = 0; i < n; i++)
        {
            var q = Vector3.Lerp(from, to, i / (float)n);
            if (Ground(q) > q.Y - margin) return false;
        }
        return true;
    }

    /// <summary>Sliding round the target has taken the helicopter well off its firing place's side.</summary>
    bool LeavingSpot(Transform me, Vector3 pos)
    {
        if (!spotValid || target == null) return false;
        var from = target.position;
        var bearing = MathF.Atan2(pos.X - from.X, pos.Z - from.Z) * 180f / MathF.PI;
        var off = bearing - spotBearing;
        while (off > 180f) off -= 360f;
        while (off < -180f) off += 360f;
        if (MathF.Abs(off) < 25f) return false;
        // Which way round the slide goes: the helicopter faces the target, so sliding right turns it clockwise
        // seen from the target... compare the slide's direction with the way back.
        var r = me.right;
        var slide = new Vector2(r.X, r.Z) * strafeSign;
        var back = new Vector2(spot.X - pos.X, spot.Z - pos.Z);
        return Vector2.Dot(slide, back) < 0f;
    }

    /// <summary>High ground or the mission's edge on the side the helicopter is sliding to.</summary>
    bool StrafeBlocked(Transform me, Vector3 pos, float ground)
    {
        var r = me.right;
        var side = Vector3.Normalize(new Vector3(r.X, 0, r.Z)) * strafeSign;
        var at = pos + side * 16f;
        if (MathF.Abs(at.X) > 104f || MathF.Abs(at.Z) > 104f) return true;
        return Ground(at) > pos.Y - 6f && Ground(at) > ground;
    }

    void Missile(Transform me, float yaw, float dist, ref bool missile)
    {
        // A missile flies along the nose through its fuse, then looks once for an enemy in a sphere ahead of it and
        // homes on that. So it is worth one only where the first stretch along the nose is clear of the ground, the
        // target lies in that sphere, and nothing of the ground stands between the fuse's end and the target.
        if (MathF.Abs(yaw) > 20f || dist < 16f || dist > 95f || frame - lastMissileFrame <= 20 || target == null) return;
        var pos = me.position;
        var f = me.forward;
        // Some 10 m in a quarter of a second (pushed at 40 m/s, then it steers at full speed).
        var fuse = pos + f * 10f;
        var at = AimPoint(target);
        if (Vector3.Distance(at, fuse + f * 45f) > 42f || !Clear(pos + f * 2f, fuse, 1f) || !Clear(fuse, at, 0.5f)) return;
        // Enough for the target as it was when chosen and two that miss, no more; and some kept back for soldiers.
        var foe = target.gameObject.GetComponent<HealthController>();
        var kind = foe?.presentState ?? HealthStates.Turret;
        if (missilesAtTarget == 0) missileBudget = (int)MathF.Ceiling((foe?.health ?? 1f) / HealthController.MissileDamage(kind)) + 2;
        if (missilesAtTarget >= missileBudget) return;
        // The gun cannot reach a gun with no firing place (in a hollow) nor hit a soldier well: missiles are kept
        // for those, and the rest fire only while more are left.
        if (kind != HealthStates.terrorist && spotValid && Vexa_InGameUiController.Static is { IsDestroyed: false } hud && hud.NumberOfMissiles <= 6 + SoldierReserve()) return;
        missile = true;
        missilesAtTarget++;
        lastMissileFrame = frame;
    }

    int missilesAtTarget, missileBudget;

    /// <summary>Missiles to keep for the soldiers still about: three each.</summary>
    int SoldierReserve()
    {
        var n = 0;
        foreach (var e in enemies)
            if (e.presentState == HealthStates.terrorist && Alive(e.transform)) n++;
        return 3 * n;
    }

    Transform? Choose(Vector3 pos, GameController gc)
    {
        var health = GameController.PlayerRemainingHealth;
        if (health < 0.5f && SafestPickup(pos) is { } heal) return heal;
        // Detect areas are the goal where the mission counts them: straight in, sliding out of the way of the
        // guards' bullets, is quicker than fighting every guard first.
        if (MissionTable.Of(gc.PresentMission).Kind == MissionKind.Detect && Nearest(areas, pos) is { } goal) return goal;
        Transform? area = null;
        HealthController? best = null;
        var bestScore = float.MaxValue;
        foreach (var e in enemies)
        {
            if (!Alive(e.transform)) continue;
            var d = Vector3.Distance(e.transform.position, pos);
            if (e.transform == avoid && frame < avoidUntil) d += 300f;
            var shoots = Shoots(e.presentState);
            // The mission's own kinds first, and any gun close enough to reach the helicopter; a boss only when
            // the mission wants one (it takes long to bring down).
            float score;
            if (area != null) score = shoots && Vector3.Distance(e.transform.position, area.position) < 80f ? d : float.MaxValue;
            else if (Counts(gc.PresentMission, e.presentState)) score = d;
            else if (shoots && e.presentState != HealthStates.Boss) score = d + 60f;
            else score = d + 400f;
            // Stay with the one being fought unless another is much nearer: switching costs the aim.
            if (target == e.transform) score -= 40f;
            if (score < bestScore)
            {
                bestScore = score;
                best = e;
            }
        }
        if (area != null && best == null) return area;
        return best?.transform ?? Nearest(areas, pos);
    }

    /// <summary>The pickup nearest by the way there, counting a launcher's waking range and a gun close by as a detour.</summary>
    Transform? SafestPickup(Vector3 pos)
    {
        Transform? best = null;
        var bestScore = float.MaxValue;
        foreach (var go in pickups)
        {
            if (!Alive(go.transform)) continue;
            var p = go.transform.position;
            var score = Vector3.Distance(p, pos);
            foreach (var e in enemies)
            {
                if (!Alive(e.transform) || !Shoots(e.presentState)) continue;
                var d = Vector3.Distance(e.transform.position, p);
                var w = WakeRange(e.transform);
                if (w > 0f && d < w + 8f) score += 200f;
                else if (w == 0f && d < 40f) score += 60f;
            }
            if (score < bestScore)
            {
                bestScore = score;
                best = go.transform;
            }
        }
        return best;
    }

    /// <summary>Whether the ground stands between the eye and the target, looked at a few times a second.</summary>
    bool Hidden(Vector3 eye, Transform t)
    {
        if (frame % 10 != 0) return hidden;
        var to = t.position + new Vector3(0, 1.5f, 0) - eye;
        var d = to.Length();
        hidden = d > 1f && world.Physics.Raycast(eye, to / d, out var hit, d - 2f) && hit.collider != null
            && hit.collider.gameObject.CompareTag("Terrain");
        return hidden;
    }

    bool hidden;
    int unseen, avoidUntil;
    Transform? avoid;

    static bool IsLauncher(Transform t) => t.name.Contains("Launcher", StringComparison.Ordinal);

    static bool Shoots(HealthStates s) => s is HealthStates.Turret or HealthStates.Boss or HealthStates.Ships or HealthStates.terrorist;

    static bool Counts(Missions m, HealthStates s) => MissionTable.Of(m).BotCounts(s);

    static bool Alive(Transform t) => !t.gameObject.IsDestroyed && t.gameObject.activeInHierarchy
        && (t.gameObject.GetComponent<HealthController>() is not { } h || h.health > 0f) && !t.name.Contains("detected", StringComparison.Ordinal);

    static Transform? Nearest(List<GameObject> list, Vector3 pos)
    {
        Transform? best = null;
        var bestD = float.MaxValue;
        foreach (var go in list)
        {
            if (!Alive(go.transform)) continue;
            var d = Vector3.DistanceSquared(go.transform.position, pos);
            if (d < bestD)
            {
                bestD = d;
                best = go.transform;
            }
        }
        return best;
    }

    void Rescan()
    {
        rescan = 30;
        enemies.Clear();
        areas.Clear();
        pickups.Clear();
        var all = world.Objects;
        for (var i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (o.IsDestroyed || !o.activeInHierarchy) continue;
            if (o.GetComponent<HealthController>() is { isPlayer: false } h && o.CompareTag("Enemy")) enemies.Add(h);
            else if (o.name.Contains("Area", StringComparison.Ordinal) && o.GetComponent<SphereCollider>() is { isTrigger: true }) areas.Add(o);
            else if (o.name.Contains("HealthPickup", StringComparison.Ordinal) && o.GetComponent<Collider>() is { isTrigger: true }) pickups.Add(o);
            if (terrain == null && o.CompareTag("Terrain") && o.GetComponent<TerrainCollider>() is { } tc) terrain = tc;
            if (o.CompareTag("Water")) seaLevel = o.transform.position.Y;
            if (o.CompareTag(EnemyPrefabs.BulletPoolTag) && o.GetComponent<PoolManager>() is { } bp) enemyBullets = bp;
        }
    }

    float Ground(Vector3 p)
    {
        if (terrain == null) return seaLevel;
        var h = terrain.SampleHeight(p);
        return float.IsNaN(h) ? seaLevel : h;
    }

    /// <summary>Degrees from <paramref name="from"/> to <paramref name="to"/>, positive clockwise seen from above.</summary>
    static float SignedAngle(Vector2 from, Vector2 to)
    {
        if (from.LengthSquared() < 1e-6f || to.LengthSquared() < 1e-6f) return 0f;
        var a = MathF.Atan2(to.X, to.Y) - MathF.Atan2(from.X, from.Y);
        while (a > MathF.PI) a -= 2f * MathF.PI;
        while (a < -MathF.PI) a += 2f * MathF.PI;
        return a * 180f / MathF.PI;
    }

    // ---- the interface ------------------------------------------------------------------------------------------

    static bool Shown(GameObject? go) => go != null && !go.IsDestroyed && go.activeInHierarchy;

    readonly List<VexaButton> found = [];

    List<VexaButton> ButtonsUnder(GameObject root)
    {
        found.Clear();
        root.GetComponentsInChildren(found);
        return found;
    }

    bool AnyButton(GameObject root)
    {
        foreach (var b in ButtonsUnder(root))
            if (b.gameObject.activeInHierarchy && b.interactable) return true;
        return false;
    }

    void ClickFirstButtonUnder(GameObject root)
    {
        foreach (var b in ButtonsUnder(root))
            if (b.gameObject.activeInHierarchy && b.interactable)
            {
                Click(b);
                return;
            }
    }

    bool ClickButtonNamed(GameObject root, params string[] fragments)
    {
        foreach (var b in ButtonsUnder(root))
        {
            if (!b.gameObject.activeInHierarchy || !b.interactable) continue;
            foreach (var f in fragments)
                if (b.name.Contains(f, StringComparison.Ordinal))
                {
                    Click(b);
                    return true;
                }
        }
        return false;
    }

    void Click(VexaButton b)
    {
        // Leave the interface time to react (and animate in) between two clicks.
        if (frame - clickFrame < 20) return;
        var r = b.gameObject.GetComponent<RectTransform>()!.GetWorldRect();
        Tap(r.center);
    }

    void Tap(Vector2 at)
    {
        if (frame - clickFrame < 20) return;
        clickFrame = frame;
        pressAt = at;
        pressFrames = 3;
    }
}

/// <summary>How a level played by the bot ended.</summary>
public sealed record AutopilotResult(
    string scene, string mission, string outcome, float levelTime, float health, int score, int coins, int stars, int totalCurrency)
{
    /// <summary>The state of the level now, with how it ended ("complete", "failed" or "timeout").</summary>
    public static AutopilotResult Read(World world, string outcome)
    {
        ArgumentNullException.ThrowIfNull(world);
        var scene = world.Scenes.ActiveSceneName;
        var mission = GameController.MissionOfScene(scene);
        var stars = GameScenes.IsLevel(scene) ? world.Settings.GetInt(ProgressKeys.Stars(scene), 0) : 0;
        var hud = Vexa_InGameUiController.Static is { IsDestroyed: false } h ? h : null;
        return new AutopilotResult(scene, mission.ToString(), outcome, world.Time.levelTime, GameController.PlayerRemainingHealth,
            hud?.IngameScoreCount ?? 0, hud?.Coins ?? 0, stars, world.Settings.GetInt(ProgressKeys.TotalCurrency, 0));
    }

    /// <summary>One line of JSON, for scripts that sweep the levels.</summary>
    public string ToJson() => System.Text.Json.JsonSerializer.Serialize(this, AutopilotJson.Default.AutopilotResult);
}

[System.Text.Json.Serialization.JsonSerializable(typeof(AutopilotResult))]
internal sealed partial class AutopilotJson : System.Text.Json.Serialization.JsonSerializerContext;
