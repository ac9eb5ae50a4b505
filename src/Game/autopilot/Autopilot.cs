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
    int frame;
    int clickFrame = -1000;
    int pressFrames;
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
    float strafePhase;
    int endShownFrames;

    void OnSceneLoaded(string name)
    {
        VexaEvents.isEnemyOnSight -= onSight;
        VexaEvents.isEnemyOnSight += onSight;
        enemyOnSight = false;
        scene = name;
        frame = 0;
        target = null;
        terrain = null;
        enemies.Clear();
        areas.Clear();
        pickups.Clear();
        rescan = 0;
        continueTaken = false;
        continuesTaken = 0;
        strafePhase = rng.Range(0f, 6.28f);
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
            if (!ClickButtonNamed(hud.AceelMenu!, "Start")) ClickFirstButtonUnder(hud.AceelMenu!);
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
        }
        if (endAction == EndAction.Stop) return;
        if (complete) ClickButtonNamed(menu, "NextLevel");
        else ClickButtonNamed(menu, "retry", "Retry");
    }

    void Menus()
    {
        // Demo mode in the menus: pick the first unlocked level and play it; the chain's own buttons do the rest.
        if (endAction != EndAction.Continue || frame < 60) return;
        var buttons = world.FindObjectsOfType<VexaButton>();
        foreach (var b in buttons)
            if (b.gameObject.activeInHierarchy && b.interactable && b.name.Contains("Level", StringComparison.Ordinal))
            {
                Click(b);
                return;
            }
    }

    void Trace(Vector2 stick, Vector2 tilt, bool fire)
    {
        var gc = GameController.Static is { IsDestroyed: false } g ? g : null;
        var p = gc?.PlayerScript;
        var pos = p != null && !p.IsDestroyed ? p.transform.position : Vector3.Zero;
        var hud = Vexa_InGameUiController.Static;
        trace!(FormattableString.Invariant(
            $"f{frame} t{world.Time.levelTime:F1} {world.Scenes.ActiveSceneName} state={(p == null ? "-" : p.currenPlayerState.ToString())} hp={GameController.PlayerRemainingHealth:F2} pos=({pos.X:F0},{pos.Y:F0},{pos.Z:F0}) target={(target == null ? "-" : target.name)} d={(target == null ? 0 : Vector3.Distance(target.position, pos)):F0} stick=({stick.X:F2},{stick.Y:F2}) tilt=({tilt.X:F2},{tilt.Y:F2}) fire={fire} menus={(hud == null ? "-" : (Shown(hud.AceelMenu) ? "A" : "") + (Shown(hud.HudMenu) ? "H" : "") + (Shown(hud.GameEndMenu) ? "F" : "") + (Shown(hud.LevelFinishMenu) ? "C" : "") + (Shown(hud.watchvedio) ? "W" : ""))}"));
    }

    // ---- flying -------------------------------------------------------------------------------------------------

    void Fly(PlayerControl player, GameController gc, ref Vector2 stick, ref Vector2 tilt, ref bool fire, ref bool missile)
    {
        var me = player.transform;
        var pos = me.position;
        if (rescan-- <= 0) Rescan();
        if (retarget-- <= 0 || target == null || !Alive(target))
        {
            target = Choose(pos, gc);
            retarget = 30;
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

        var isEnemy = target.gameObject.GetComponent<HealthController>() != null;
        var cam = Camera.main;
        if (isEnemy && dist < 75f && cam != null)
        {
            // Put the target on the cross-hair: the camera looks along the nose, so a target below the screen's
            // centre asks for the nose down (the tilt's "up"). The nose goes only so far: come in low.
            var sp = cam.WorldToScreenPoint(target.position + new Vector3(0, 1.5f, 0));
            var ny = sp.Z > 0 ? (sp.Y - Screen.height * 0.5f) / (Screen.height * 0.5f) : -1f;
            var nx = sp.Z > 0 ? (sp.X - Screen.width * 0.5f) / (Screen.width * 0.5f) : 0f;
            tilt.Y = Math.Clamp(-ny * 3f, -1f, 1f);
            // The nose dips only so far, so the gun sees a target no more than a few metres below: stand off about
            // 40 m at 6-10 m above it. Too high and close, back off nose up (which sinks); too high and far, go in
            // nose down (which sinks too).
            var above = pos.Y - target.position.Y;
            if (above > 12f && dist < 40f)
            {
                tilt.Y = -0.8f;
                stick.Y = -0.6f;
            }
            else if (above > 12f)
            {
                tilt.Y = 0.8f;
                stick.Y = 0.5f;
            }
            else
            {
                stick.Y = dist > 55f ? 0.6f : dist < 30f ? -0.4f : 0f;
            }
            // Keep side-stepping while shooting: aimed fire misses a helicopter that does not hold still.
            stick.X = MathF.Sin(frame * 0.03f + strafePhase) > 0f ? 1f : -1f;
            var onTarget = sp.Z > 0 && MathF.Abs(nx) < 0.2f && MathF.Abs(ny) < 0.3f;
            fireHold = enemyOnSight ? 15f : onTarget ? MathF.Max(fireHold, 3f) : fireHold - 1f;
            fire = fireHold > 0f;
            if (sp.Z > 0 && MathF.Abs(nx) < 0.5f && dist > 25f && frame - lastMissileFrame > 45)
            {
                missile = true;
                lastMissileFrame = frame;
            }
        }
        else if (!isEnemy && dist < 18f)
        {
            // A pickup or an area close by: slide onto it rather than circling it. Travel along the pitched nose is
            // the only way up or down: nose down going forward, or nose up backing off, both sink.
            var right = me.right;
            stick.X = Math.Clamp(Vector2.Dot(new Vector2(right.X, right.Z), flat) / 8f, -1f, 1f);
            var before = Vector2.Dot(Vector2.Normalize(new Vector2(fwd.X, fwd.Z)), flat);
            var dy = pos.Y - target.position.Y;
            stick.Y = Math.Clamp(before / 8f, -1f, 1f);
            if (MathF.Abs(stick.Y) < 0.3f && dy > 1.5f) stick.Y = before >= 0f ? 0.3f : -0.3f;
            var sink = dy > 1.5f ? 0.7f : dy < -1.5f ? -0.7f : 0f;
            tilt.Y = stick.Y >= 0f ? sink : -sink;
            tilt.X = 0f;
        }
        else
        {
            // Travel: hold a cruise height over the ground, face the target, go.
            var want = isEnemy ? MathF.Max(cruise - 8f, target.position.Y + 7f) : MathF.Max(cruise - 10f, target.position.Y + 2f);
            tilt.Y = Math.Clamp((pos.Y - want) / 8f, -1f, 1f);
            stick.Y = MathF.Abs(yaw) < 50f ? 1f : 0.3f;
        }

        // Never fly into the ground: look ahead along the way we are heading.
        var ahead = pos + Vector3.Normalize(new Vector3(fwd.X, 0, fwd.Z)) * 14f;
        var clearance = pos.Y - MathF.Max(MathF.Max(Ground(ahead), ground), seaLevel);
        if (clearance < 7f)
        {
            tilt.Y = -1f;
            stick.Y = MathF.Max(stick.Y, 0.5f);
        }
        // Some wander, so the three seeds play three different games.
        tilt.X = Math.Clamp(tilt.X + (rng.value - 0.5f) * 0.1f, -1f, 1f);
    }

    Transform? Choose(Vector3 pos, GameController gc)
    {
        var health = GameController.PlayerRemainingHealth;
        if (health < 0.4f && Nearest(pickups, pos) is { } heal) return heal;
        // Detect areas are the goal where the mission counts them; open ones first.
        if (gc.PresentMission == Missions.Detect_2_Areas && Nearest(areas, pos) is { } area) return area;
        HealthController? best = null;
        var bestScore = float.MaxValue;
        foreach (var e in enemies)
        {
            if (!Alive(e.transform)) continue;
            var d = Vector3.Distance(e.transform.position, pos);
            // The mission's own kinds first, then whatever is closest.
            var score = Counts(gc.PresentMission, e.presentState) ? d : d + 400f;
            if (score < bestScore)
            {
                bestScore = score;
                best = e;
            }
        }
        return best?.transform ?? Nearest(areas, pos);
    }

    static bool Counts(Missions m, HealthStates s) => m switch
    {
        Missions.Destroy_6_Enemies => s is HealthStates.Tanker or HealthStates.Turret or HealthStates.WatchTowers or HealthStates.Ships,
        Missions.Destroy_6_Towers => s == HealthStates.WatchTowers,
        Missions.Destroy_6_Turrets or Missions.Destroy_8_Turrets => s == HealthStates.Turret,
        Missions.Destroy_2_Boss => s == HealthStates.Boss,
        Missions.Destroy_2_Ships => s == HealthStates.Ships,
        Missions.Destroy_6_Tanker or Missions.Destroy_10_Tanker => s == HealthStates.Tanker,
        Missions.Destroy_3_Tankers_And_Destroy_3_Turrets => s is HealthStates.Tanker or HealthStates.Turret,
        Missions.Destroy_3_Tankers_And_Destroy_4_Ships => s is HealthStates.Tanker or HealthStates.Ships,
        Missions.Destroy_5_Turrets_And_Destroy_5_Ships => s is HealthStates.Turret or HealthStates.Ships,
        Missions.Destroy_5_Ships_And_Destroy_3_Boss => s is HealthStates.Ships or HealthStates.Boss,
        Missions.Destroy_10_Tanker_And_Destroy_4_Boss => s is HealthStates.Tanker or HealthStates.Boss,
        Missions.Destroy_10_Turrets_And_Destroy_5_Boss => s is HealthStates.Turret or HealthStates.Boss,
        Missions.Detect_2_Areas => true,
        _ => false,
    };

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
