using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using RotorStrike.Engine;
using RotorStrike.Game;

namespace RotorStrike.Benchmarks;

/// <summary>
/// One helicopter circling over flat ground and firing its gun without pause, with the chase camera, the shake,
/// the joystick and a radar tracking 20 targets. "flight" times the player's own code only (every per-frame moment
/// of the flight, gun, tracers, radar, joystick and camera); "flight-missiles" adds a homing missile every second
/// (their moments and launches timed too); "flight-frame" times the whole world frame of the missile variant.
/// </summary>
public class FlightBench : IFrameBenchmark
{
    /// <summary>Ticks spent in the player's code during the current frame.</summary>
    internal static long spent;

    internal static long Now() => Stopwatch.GetTimestamp();

    World world = null!;
    int frame;
    long frameSpent;

    public virtual string Name => "flight";

    /// <summary>Long enough to tell a one-off allocation (the runtime's) from one made every frame.</summary>
    public int MeasuredFrames => 6000;

    public virtual double? LastFrameNanoseconds => frameSpent * 1e9 / Stopwatch.Frequency;

    /// <summary>Frames between two missile launches; 0: none.</summary>
    protected virtual int MissileEvery => 0;

    public void Setup()
    {
        // Another bench's world may have left its subscriptions on the game's static lists.
        GameStatics.Reset();
        world = new World(new WorldOptions { Seed = 7 });
        world.Scenes.Register("FlightBench", Build);
        world.Scenes.LoadNow("FlightBench");
        // The replaced components go at the end of a frame; only then may the helicopter be copied.
        world.RunFrames(1, 1f / 30f);
        var gcGo = world.CreateObject("GameController");
        gcGo.SetActive(false);
        gcGo.AddComponent<GameController>().players = templates;
        gcGo.SetActive(true);
        world.RunFrames(3, 1f / 30f);
        VexaEvents.OnGameStart?.Invoke(PlayerControl.Mode30, null);
        Vexa_InGameUiController.bulletsLoaded = true;
        // The HUD's listeners, as in a level: without them every hit writes a log line.
        VexaEvents.VexaActionCall += static (_, _) => { };
        PlayerMissileController.OnPlayerMissileHit += static (_, _) => { };
        PlayerMissileController.OnPlayerMissileSelfExplode += static (_, _) => { };
        VexaButton.buttonDown?.Invoke(PlayerGunController.FireButtonName, null);
        world.Input.FeedAxis("Vertical", 0.6f);
        world.Input.FeedTilt(new Vector2(0.3f, 0f));
    }

    public void Frame()
    {
        spent = 0;
        if (MissileEvery > 0 && ++frame % MissileEvery == 0)
        {
            var t0 = Now();
            VexaButton.buttonDown?.Invoke(PlayerGunController.MissileButtonName, null);
            spent += Now() - t0;
        }
        world.Tick(1f / 30f);
        frameSpent = spent;
    }

    static GameObject[] templates = [];

    static void Build(World w)
    {
        using (w.Defer())
        {
            var ground = w.CreateObject("Terrain");
            ground.tag = "Terrain";
            const int n = 129;
            ground.AddComponent<TerrainCollider>().SetHeights(n, n, 8f, new Vector3(-512f, 0f, -512f), new float[n * n]);
            Bound(w, "MissionBoundIn", 800f);
            Bound(w, "MissionBoundOut", 1000f);
            var pieces = HelicopterPrefabs.BuildLevelPieces(w);
            Swap<CameraShake, TimedShake>(pieces.shake.gameObject);
            Swap<playerBullet, TimedBullet>(pieces.bulletPool.Template!);
            Swap<PlayerMissileController, TimedMissile>(pieces.missilePool.Template!);
            templates = HelicopterPrefabs.BuildTemplates(w, 12f, 110f);
            foreach (var t in templates)
            {
                Swap<PlayerControl, TimedFlight>(t);
                Swap<PlayerGunController, TimedGun>(t);
                t.GetComponent<PlayerGunController>()!.NumberOfMissiles = int.MaxValue;
            }
            w.CreateObject("PlayerPosition").transform.position = new Vector3(0, 40, 0);
            var enemies = w.CreateObject("Enemies_Parent");
            for (var i = 0; i < 20; i++)
            {
                var e = w.CreateObject("Target" + i, enemies.transform);
                e.tag = "Enemy";
                e.layer = GameLayers.Enemy;
                var a = i * MathF.PI * 2f / 20f;
                e.transform.position = new Vector3(MathF.Cos(a) * 90f, 0, MathF.Sin(a) * 90f);
                e.AddComponent<BoxCollider>().size = new Vector3(6f);
                var h = e.AddComponent<HealthController>();
                h.presentState = HealthStates.Boss;
                h.health = 1e9f; // never dies while measured
            }
            var canvas = UiBuilder.Canvas(w, "Ui", withEventSystem: true);
            Swap<JoystickMobile, TimedJoystick>(PlayerUi.Joystick(canvas.rectTransform).gameObject);
            Swap<RadarDisplayer, TimedRadar>(PlayerUi.Radar(canvas.rectTransform).gameObject);
        }
    }

    static void Bound(World w, string name, float size)
    {
        var go = w.CreateObject(name);
        go.transform.position = new Vector3(0, 50, 0);
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(size, 200f, size);
    }

    /// <summary>Replaces a component by its timed subclass, with every field copied (before any moment ran).</summary>
    static void Swap<TBase, TTimed>(GameObject go) where TBase : Component where TTimed : TBase, new()
    {
        var original = go.GetComponent<TBase>()!;
        var timed = go.AddComponent<TTimed>();
        for (var t = typeof(TBase); t != null && t != typeof(Component); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                f.SetValue(timed, f.GetValue(original));
        original.enabled = false;
        go.World.Destroy(original);
        // References to the replaced component inside the prefab point at the copy.
        if (original is PlayerControl && go.GetComponent<PlayerGunController>() is { } gun) gun.playerScript = (PlayerControl)(Component)timed;
    }

    sealed class TimedFlight : PlayerControl
    {
        protected override void Update() { var t = Now(); base.Update(); spent += Now() - t; }
        protected override void LateUpdate() { var t = Now(); base.LateUpdate(); spent += Now() - t; }
    }

    sealed class TimedGun : PlayerGunController
    {
        protected override void Update() { var t = Now(); base.Update(); spent += Now() - t; }
    }

    sealed class TimedBullet : playerBullet
    {
        protected override void Update() { var t = Now(); base.Update(); spent += Now() - t; }
    }

    sealed class TimedMissile : PlayerMissileController
    {
        protected override void Update() { var t = Now(); base.Update(); spent += Now() - t; }
        protected override void FixedUpdate() { var t = Now(); base.FixedUpdate(); spent += Now() - t; }
    }

    sealed class TimedRadar : RadarDisplayer
    {
        protected override void Update() { var t = Now(); base.Update(); spent += Now() - t; }
    }

    sealed class TimedJoystick : JoystickMobile
    {
        protected override void Update() { var t = Now(); base.Update(); spent += Now() - t; }
    }

    sealed class TimedShake : CameraShake
    {
        protected override void LateUpdate() { var t = Now(); base.LateUpdate(); spent += Now() - t; }
    }
}

/// <summary>The flight with a missile launched every second.</summary>
public class FlightMissilesBench : FlightBench
{
    public override string Name => "flight-missiles";

    protected override int MissileEvery => 30;
}

/// <summary>The missile variant, timing the whole world frame.</summary>
public sealed class FlightFrameBench : FlightMissilesBench
{
    public override string Name => "flight-frame";

    public override double? LastFrameNanoseconds => null;
}
