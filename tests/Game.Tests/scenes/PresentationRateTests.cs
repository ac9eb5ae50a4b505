using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Testing;
using RotorStrike.Game.Tests.Level;
using Xunit;

namespace RotorStrike.Game.Tests.Scenes;

/// <summary>
/// The game ticks the same whether a window draws once a tick, at the display's rate or as fast as it can: the
/// frames drawn between ticks change nothing the game does.
/// </summary>
[Collection(GameTestWorld.CollectionName)]
public sealed class PresentationRateTests
{
    const double Tick = 1.0 / 30;

    /// <summary>Frame times of 2 to 9 ms in an order fixed by the seed: a machine drawing as fast as it can.</summary>
    static Func<int, double> Uneven(int seed)
    {
        var rng = new Random(seed);
        var times = new double[20000];
        for (var i = 0; i < times.Length; i++) times[i] = 0.002 + rng.NextDouble() * 0.007;
        return f => times[f % times.Length];
    }

    static readonly Dictionary<string, (PresentationRate rate, Func<int, double> frameTime)> Windows = new()
    {
        ["30, waking 3 ms early or late"] = (PresentationRate.TickRate, f => Tick + (f % 2 == 0 ? 0.003 : -0.003)),
        ["display at 60 Hz"] = (PresentationRate.Display, _ => 1.0 / 60),
        ["display at 144 Hz"] = (PresentationRate.Display, _ => 1.0 / 144),
        ["uncapped"] = (PresentationRate.Uncapped, Uneven(11)),
    };

    public static TheoryData<string> Rates => new(Windows.Keys);

    static FrameLoop WindowLoop(World world, string name) =>
        new(world, new SteppedClock(Windows[name].frameTime), new NullRenderer()) { ticksAtTargetRate = true, presentationRate = Windows[name].rate };

    /// <summary>Where every active object stands, as one number (positions and rotations, bit for bit).</summary>
    static ulong PositionHash(World world)
    {
        var h = 14695981039346656037UL;
        void Add(float v)
        {
            h ^= BitConverter.SingleToUInt32Bits(v);
            h *= 1099511628211UL;
        }
        foreach (var o in world.Objects)
        {
            if (!o.activeInHierarchy) continue;
            var p = o.transform.position;
            var r = o.transform.rotation;
            Add(p.X); Add(p.Y); Add(p.Z);
            Add(r.X); Add(r.Y); Add(r.Z); Add(r.W);
        }
        return h;
    }

    /// <summary>The position hash after each of 900 ticks of the last island with the bot flying and fighting.</summary>
    static List<ulong> LevelHashes(Func<World, FrameLoop?> window)
    {
        using var game = new GameTestWorld(seed: 4);
        var world = game.World;
        GameScenes.Register(world);
        world.Input.source = new Autopilot(world, null, seed: 4);
        world.Scenes.LoadNow(LevelScenes.NameOf(LevelScenes.Count));
        var hashes = new List<ulong>();
        if (window(world) is not { } loop)
        {
            var backend = new HeadlessBackend(world);
            for (var i = 0; i < 900; i++)
            {
                backend.Run(1);
                hashes.Add(PositionHash(world));
            }
            return hashes;
        }
        loop.AfterTick = () => hashes.Add(PositionHash(world));
        while (hashes.Count < 900) loop.RunFrame();
        Assert.True(loop.framesRun > 900 || loop.presenting == PresentationRate.TickRate, "frames were drawn between the ticks");
        return hashes.GetRange(0, 900);
    }

    [Theory]
    [MemberData(nameof(Rates))]
    public void A_level_ticked_with_frames_drawn_between_repeats_a_headless_run_tick_for_tick(string name)
    {
        var headless = LevelHashes(_ => null);
        var window = LevelHashes(w => WindowLoop(w, name));
        Assert.True(headless.Distinct().Count() > 800, "the level is in motion");
        var first = Enumerable.Range(0, 900).FirstOrDefault(i => headless[i] != window[i], -1);
        Assert.True(first < 0, $"{name}: tick {first + 1} differs from the headless run");
    }

    /// <summary>Ticks from emptying the HUD's gun gauge until it is full again, and from starting a tween until it reports done.</summary>
    static (int gauge, int tween) ReloadAndTweenTicks(Func<World, FrameLoop?> window)
    {
        using var game = new GameTestWorld(seed: 11);
        var world = game.World;
        world.Graphics.SetScreenSize(1280, 720);
        HudPrefab.Built ui = null!;
        LevelScene.Load(world, "Level01", (_, w) => ui = HudPrefab.Build(w), HealthStates.Turret);
        game.Frames(2);
        game.TapKey(Key.Space);
        game.Until(() => ui.hud.HudMenu!.activeSelf, "the countdown to hand over to the HUD", 200);
        game.Frames(1);

        var panel = world.CreateObject("Panel");
        var tweenDone = false;
        VexaTweener.Add(panel, t =>
        {
            t.selectedType = TweenerType.Scale;
            t.ease = Ease.Linear;
            t.ScaleAmount = 0.5f;
            t.delayTime = 0.2f;
            t.SceneCallbacks.Add(() => tweenDone = true);
        });
        for (var i = 0; i < 101; i++) VexaEvents.BulletsLoad?.Invoke(Boxed.Hundredth, null);
        var start = world.Time.frameCount;
        int gauge = -1, tween = -1;
        void Watch()
        {
            if (gauge < 0 && Vexa_InGameUiController.bulletsLoaded) gauge = world.Time.frameCount - start;
            if (tween < 0 && tweenDone) tween = world.Time.frameCount - start;
        }
        var loop = window(world);
        if (loop != null) loop.AfterTick = Watch;
        for (var frames = 0; (gauge < 0 || tween < 0) && frames < 5000; frames++)
        {
            if (loop != null) loop.RunFrame();
            else
            {
                game.Frames(1);
                Watch();
            }
        }
        return (gauge, tween);
    }

    [Theory]
    [MemberData(nameof(Rates))]
    public void A_gun_reload_and_a_tween_take_the_same_ticks_at_every_presentation_rate(string name)
    {
        var headless = ReloadAndTweenTicks(_ => null);
        // The gauge refills a hundredth a tick; the tween waits 0.2 s and runs 1 s (its default).
        Assert.InRange(headless.gauge, 95, 105);
        Assert.InRange(headless.tween, 30, 40);
        Assert.True(headless == ReloadAndTweenTicks(w => WindowLoop(w, name)), name);
    }
}
