using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// Tool scenes that stage one of the fight's cues each on a real island, for looking at them (screenshots at several
/// window sizes): "CueTest Missiles" (two missiles homing in, one off screen), "CueTest Flare" (a flare drawing them
/// off), "CueTest Hits" (hits from three sides), "CueTest Card" (the card on a turret), "CueTest Boss" (the card and
/// the bar on a boss), "CueTest Objectives" (the markers of "Destroy 8 Turrets"), "CueTest Areas" (the beacons of
/// "Detect 2 Areas") and "CueTest Legend" (the pause menu's radar legend). Each plays its island's mission, and holds
/// still (time stopped) once it shows what it is for.
/// </summary>
public static class CueTestScene
{
    public enum State { Missiles, Flare, Hits, Card, Boss, Objectives, Areas, Legend }

    public const string Name = "CueTest";

    public static string LevelOf(State s) => s switch
    {
        State.Missiles or State.Flare => "Level09",
        State.Hits or State.Card => "Level03",
        State.Boss => "Level04",
        State.Areas => "Level06",
        _ => "Level08",
    };

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        foreach (var s in Enum.GetValues<State>())
        {
            var state = s;
            world.Scenes.Register(Name + " " + state, w => Build(w, state));
        }
    }

    static void Build(World world, State state)
    {
        var level = LevelOf(state);
        var built = LevelBuilder.Build(world, LevelFiles.Load(LevelFiles.PathOf(level)));
        var driver = built.hud!.canvas.gameObject.AddComponent<CueTestDriver>();
        driver.state = state;
        driver.ui = built.hud;
        driver.level = built;
        driver.mission = GameController.MissionOfScene(level);
    }
}

/// <summary>Drives a <see cref="CueTestScene"/> into its state, frame by frame.</summary>
public sealed class CueTestDriver : Component
{
    public CueTestScene.State state;
    public HudPrefab.Built? ui;
    public LevelBuilder.Built? level;
    public Missions mission;

    int frame, hold = -1;
    Vector2 panelSize;
    HealthController? staged;
    readonly List<GameObject> launched = [];

    const int Settle = 75;

    protected override void Awake()
    {
        if (ui?.hud.MissionPanel is { } p) panelSize = p.sizeDelta;
    }

    /// <summary>The island's own mission, as the level of that name plays it (once every start has run).</summary>
    void PlayTheIslandsMission()
    {
        level!.controller.PresentMission = mission;
        if (ui!.hud.MissionPanel != null) ui.hud.MissionPanel.sizeDelta = panelSize;
        ui.hud.WriteMissionTexts();
    }

    Transform? Player => GameController.Static?.playerObj?.transform;

    protected override void Update()
    {
        if (ui == null || level == null) return;
        frame++;
        if (frame == 1) PlayTheIslandsMission();
        if (frame == 2)
        {
            ui.controlMode.SetActive(false);
            ui.countDown.StartUp();
        }
        var player = Player;
        var cam = World.Graphics.mainCamera;
        if (player == null || cam == null || frame < Settle) return;
        if (hold >= 0)
        {
            if (--hold == 0) Time.timeScale = 0f;
            return;
        }
        var s = state;
        var ct = cam.transform;
        var flatForward = Vector3.Normalize(new Vector3(ct.forward.X, 0f, ct.forward.Z));
        var flatRight = Vector3.Normalize(new Vector3(ct.right.X, 0f, ct.right.Z));
        switch (s)
        {
            case CueTestScene.State.Missiles or CueTestScene.State.Flare:
                // One ahead and to the left, climbing in; one behind and to the right, out of view (the pool hands out
                // one a frame).
                if (frame == Settle) Launch(player.position + flatForward * 150f - flatRight * 45f + new Vector3(0, 18f, 0), player.position);
                if (frame == Settle + 1) Launch(player.position - flatForward * 110f + flatRight * 120f + new Vector3(0, 10f, 0), player.position);
                var warner = player.gameObject.GetComponent<IncomingMissiles>();
                if (warner == null) return;
                var incoming = warner.Incoming;
                if (s == CueTestScene.State.Missiles)
                {
                    if (incoming.Length == 2 && incoming[1].distance < 100f) Time.timeScale = 0f;
                }
                else if (incoming.Length > 0 && incoming[0].distance < 50f && player.gameObject.GetComponent<FlareLauncher>() is { } flares && flares.Launch())
                {
                    hold = 7;
                }
                break;
            case CueTestScene.State.Hits:
                if (frame == Settle) Shoot(player.position - flatRight * 70f + new Vector3(0, 4f, 0), player.position);
                if (frame == Settle + 4) Shoot(player.position + flatRight * 60f - flatForward * 50f + new Vector3(0, 2f, 0), player.position);
                if (frame == Settle + 8) Shoot(player.position + flatForward * 80f + flatRight * 30f + new Vector3(0, 8f, 0), player.position);
                if (ui.cues.hits.Arcs.Length >= 3 || (frame > Settle + 40 && ui.cues.hits.Arcs.Length >= 2)) hold = 2;
                break;
            case CueTestScene.State.Card or CueTestScene.State.Boss:
                // The helicopter is moved so that the cross-hair, which points at the ground ahead, falls on the nearest
                // enemy of the kind; then the camera catches up.
                staged ??= Nearest(s == CueTestScene.State.Boss ? HealthStates.Boss : HealthStates.Turret, player.position);
                if (staged == null) return;
                if (frame == Settle)
                {
                    var ray = cam.ScreenPointToRay(new Vector2(World.Graphics.screenWidth / 2, World.Graphics.screenHeight / 2));
                    if (!World.Physics.Raycast(ray.origin, ray.direction, out var hit, 400f, 1 << GameLayers.Default)) return;
                    var aimAt = staged.transform.position + new Vector3(0, s == CueTestScene.State.Boss ? 4f : 1.5f, 0);
                    player.position += aimAt - hit.point;
                    staged.health = s == CueTestScene.State.Boss ? 0.64f : 0.45f;
                }
                if (frame > Settle + 30 && ui.cues.card.Shown == staged && (s != CueTestScene.State.Boss || ui.cues.boss.Shown == staged)) hold = 2;
                break;
            case CueTestScene.State.Objectives or CueTestScene.State.Areas:
                // One area opened: its guards gone, as they would go under fire.
                if (s == CueTestScene.State.Areas && frame == Settle)
                {
                    foreach (var e in level.enemies)
                        if (e.name.StartsWith("area0guard", StringComparison.Ordinal) && e.GetComponent<HealthController>() is { } g)
                        {
                            g.health = 0f;
                            g.CaliculateHealthForEnimes();
                        }
                }
                if (frame == Settle + 15) Time.timeScale = 0f;
                break;
            case CueTestScene.State.Legend:
                if (frame == Settle)
                {
                    ui.hud.ResumeMenu?.SetActive(true);
                    ui.hud.HudMenu?.SetActive(false);
                    Time.timeScale = 0f;
                }
                break;
        }
    }

    HealthController? Nearest(HealthStates kind, Vector3 to)
    {
        HealthController? best = null;
        var bestD = float.MaxValue;
        foreach (var e in level!.enemies)
        {
            if (e.GetComponent<HealthController>() is not { } h || h.presentState != kind || !e.activeInHierarchy) continue;
            // A gun turret, not a launcher: the card says which.
            if (kind == HealthStates.Turret && e.GetComponent<TurretController>() is { isbullet: false }) continue;
            var d = Vector3.Distance(e.transform.position, to);
            if (d < bestD) { best = h; bestD = d; }
        }
        return best;
    }

    /// <summary>A homing missile from the level's pool, launched from <paramref name="from"/> toward <paramref name="at"/>.</summary>
    void Launch(Vector3 from, Vector3 at)
    {
        var pool = World.FindWithTag(SceneNames.EnemyMissilePool)?.GetComponent<PoolManager>();
        var shot = pool?.GetBulletObject();
        if (shot?.GetComponent<EnemyMissileController>() is not { } m) return;
        shot.transform.SetPositionAndRotation(from, Mathx.LookRotation(at - from, Vector3.UnitY));
        m.firedFrom = from;
        m.StartMissile();
        launched.Add(shot);
    }

    /// <summary>An enemy bullet from <paramref name="from"/> at <paramref name="at"/>, as a gun there would fire it.</summary>
    void Shoot(Vector3 from, Vector3 at)
    {
        var pool = World.FindWithTag(SceneNames.EnemyBulletPool)?.GetComponent<PoolManager>();
        // The pool grants one object per 0.02 s: the shots are frames apart.
        var shot = pool?.GetBulletObject();
        if (shot?.GetComponent<BulletController>() is not { } b) return;
        b.goBullet(from, Mathx.LookRotation(at - from, Vector3.UnitY), BulletStates.movement, 120f);
        b.firedFrom = from;
    }
}
