using RotorStrike.Engine;
using RotorStrike.Game;

namespace RotorStrike.Benchmarks;

/// <summary>
/// The level interface in play: the whole HUD built by its prefab over a camera and a mission controller, with
/// hits every few frames (score and coin counters counting and punching), the gun gauge emptying and refilling,
/// missiles fired, the health bars chasing a falling and rising health, the height slider and the cross-hair
/// moving, a damage flash now and then, a praise text in the queue, and the draw list built every frame.
/// Should stay under 0.1 ms and allocate nothing per frame.
/// </summary>
public sealed class HudFrameBench : IFrameBenchmark
{
    World world = null!;
    HudPrefab.Built ui = null!;
    readonly ReusableBox<float> height = new();
    int frame, vertices;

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
            var cam = w.CreateObject("Main Camera");
            cam.tag = "MainCamera";
            cam.AddComponent<Camera>();
            w.CreateObject("PlayerPosition");
            w.CreateObject("Enemies_Parent");
            var player = w.CreateObject("Helicopter");
            player.tag = "Player";
            w.CreateObject("GameController").AddComponent<GameController>();
            ui = HudPrefab.Build(w);
        });
        world.Scenes.LoadNow("Level01");
        world.RunFrames(2, 1f / 30f);
        ui.controlMode.SetActive(false);
        ui.countDown.StartUp();
        VexaEvents.GratificationText?.Invoke("Awesome", null);
        VexaEvents.GratificationText?.Invoke("Excellent", null);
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
        VexaEvents.isEnemyOnSight?.Invoke(Boxed.Bool(frame % 50 < 25), null);
        VexaEvents.UpdateHeightUi?.Invoke(height.Set(10f + frame % 200 * 0.25f), null);
        GameController.PlayerRemainingHealth = 0.3f + 0.7f * MathF.Abs(MathF.Sin(frame * 0.01f));
        world.Tick(1f / 30f);
        vertices += world.UI.BuildDrawList().Vertices.Length;
    }
}
