using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game;

namespace RotorStrike.Benchmarks;

/// <summary>
/// The level interface in play: the whole HUD built by its prefab over the game's own helicopter, chase camera and
/// mission controller, with hits every few frames (score and coin counters counting and punching), the gun gauge
/// emptying and refilling, missiles fired, the health bars chasing a falling and rising health, the height slider and
/// the cross-hair moving, a damage flash now and then, a praise text in the queue, and the draw list built every frame;
/// and every fight cue at work: enemy missiles always homing in from around the helicopter (the warning's markers,
/// rings and beeps, the radar's missile dots), hits landing from all sides (the arcs), an enemy under the cross-hair
/// (the card), a boss being hit (its bar), objective markers on and off screen, blips by kind.
/// Should stay under 0.1 ms and allocate nothing per frame.
/// </summary>
public sealed class HudFrameBench : IFrameBenchmark
{
    World world = null!;
    HudPrefab.Built ui = null!;
    readonly ReusableBox<float> height = new();
    int frame, vertices;
    PoolManager missiles = null!, bullets = null!;
    HealthController heli = null!, boss = null!;
    HealthController? ahead;

    public string Name => "hud";

    // Long enough for the runtime to finish recompiling the hot paths (its compiler thread allocates, and the
    // figure counts every thread).
    public int WarmupFrames => 3000;

    public void Setup()
    {
        GameStatics.Reset();
        world = new World(new WorldOptions { Seed = 5 });
        world.Graphics.SetScreenSize(1280, 720);
        world.Scenes.Register("Level01", w =>
        {
            HelicopterPrefabs.BuildLevelPieces(w);
            w.CreateObject("PlayerPosition").transform.position = new Vector3(0, 30, 0);
            // Inside the mission area, as in every level (outside it the helicopter is soon lost).
            var area = w.CreateObject(SceneNames.MissionBoundIn);
            area.transform.position = new Vector3(0, 30, 0);
            var bound = area.AddComponent<BoxCollider>();
            bound.isTrigger = true;
            bound.size = new Vector3(600, 300, 600);
            var enemies = w.CreateObject("Enemies_Parent");
            // Targets the mission counts: one dead ahead under the cross-hair, others round about; a boss aside.
            foreach (var at in new[] { new Vector3(0, 28, 55), new Vector3(70, 20, 90), new Vector3(-120, 20, 40), new Vector3(30, 20, -150) })
            {
                var t = Target(w, enemies.transform, HealthStates.Turret, at, 6f);
                ahead ??= t;
            }
            boss = Target(w, enemies.transform, HealthStates.Boss, new Vector3(-60, 22, 70), 10f);
            var prefabs = EnemyPrefabs.Create(w);
            (bullets, missiles) = prefabs.BuildProjectilePools();
            var gc = w.CreateObject("GameController").AddComponent<GameController>();
            gc.players = HelicopterPrefabs.BuildTemplates(w);
            ui = HudPrefab.Build(w);
        });
        world.Scenes.LoadNow("Level01");
        world.RunFrames(2, 1f / 30f);
        ui.controlMode.SetActive(false);
        ui.countDown.StartUp();
        heli = GameController.Static!.playerObj!.GetComponent<HealthController>()!;
        VexaEvents.GratificationText?.Invoke("Awesome", null);
        VexaEvents.GratificationText?.Invoke("Excellent", null);
        // The camera settles behind the helicopter before anything is measured; the first target goes under the cross-hair.
        world.RunFrames(60, 1f / 30f);
        var cam = world.Graphics.mainCamera!;
        var ray = cam.ScreenPointToRay(new Vector2(640, 360));
        ahead!.transform.position = ray.origin + ray.direction * 55f;
        // What is measured is the cues at work: fail loudly if one of them has nothing to show.
        for (var i = 0; i < 60; i++) Frame();
        var c = ui.cues;
        if (c.threats.Markers.Length == 0 || c.hits.Arcs.Length == 0 || c.card.Shown == null || c.boss.Shown == null || c.objectives.Targets.Length == 0)
            throw new InvalidOperationException("a cue shows nothing: the bench would not measure it");
    }

    static HealthController Target(World w, Transform parent, HealthStates kind, Vector3 at, float size)
    {
        var go = w.CreateObject(kind + "Target", parent);
        go.tag = SceneNames.Enemy;
        go.layer = GameLayers.Enemy;
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = new Vector3(size);
        var h = go.AddComponent<HealthController>();
        h.presentState = kind;
        h.health = 1000f;
        return h;
    }

    public void Frame()
    {
        frame++;
        if (frame % 4 == 0)
        {
            VexaEvents.AddScore?.Invoke(Boxed.One, null);
            VexaEvents.AddCoins?.Invoke(Boxed.One, null);
            VexaEvents.BulletsLoad?.Invoke(Boxed.Hundredth, null);
        }
        if (frame % 30 == 0) VexaEvents.MissileLoad?.Invoke(Boxed.Hundredth, null);
        if (frame % 90 == 0) VexaEvents.OnDamageForPlayer?.Invoke(Boxed.Half, null);
        if (frame % 120 == 0)
        {
            // The praise queue never runs dry: one text waits while another shows.
            VexaEvents.GratificationText?.Invoke("Superb Playing", null);
            if (ui.praise.stringList.Count > 4) ui.praise.stringList.RemoveRange(2, ui.praise.stringList.Count - 2);
        }
        VexaEvents.UpdateHeightUi?.Invoke(height.Set(10f + frame % 200 * 0.25f), null);
        GameController.PlayerRemainingHealth = 0.3f + 0.7f * MathF.Abs(MathF.Sin(frame * 0.01f));

        var me = heli.transform.position;
        // A missile from a new side every 20 frames, 150 m out: two or three are always homing in.
        if (frame % 20 == 0 && missiles.GetBulletObject() is { } shot && shot.GetComponent<EnemyMissileController>() is { } m)
        {
            var a = frame * 0.37f;
            var from = me + new Vector3(MathF.Sin(a) * 150f, 12f, MathF.Cos(a) * 150f);
            shot.transform.SetPositionAndRotation(from, Mathx.LookRotation(me - from, Vector3.UnitY));
            m.firedFrom = from;
            m.StartMissile();
        }
        // A shot lands from somewhere else every 15 frames; the helicopter never falls.
        if (frame % 15 == 7 && bullets.GetBulletObject() is { } bullet && bullet.GetComponent<BulletController>() is { } b)
        {
            var a = frame * 0.83f;
            b.firedFrom = me + new Vector3(MathF.Sin(a) * 60f, 0f, MathF.Cos(a) * 60f);
            heli.health = 1f;
            heli.CollidedWith(bullet);
            b.ResetBullet();
        }
        if (heli.health < 0.5f) heli.health = 1f;
        if (frame % 45 == 0) boss.health -= 0.5f;
        world.Tick(1f / 30f);
        vertices += world.UI.BuildDrawList().Vertices.Length;
    }
}
