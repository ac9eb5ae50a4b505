using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game;

namespace RotorStrike.Benchmarks;

/// <summary>
/// A busy menu: 200 looping tweens (scales, positions and UI rectangles over every curve) and a name call to
/// 20 of them every frame, with a per-frame event payload in a reused box. Should allocate nothing per frame.
/// </summary>
public sealed class TweenFrameBench : IFrameBenchmark
{
    sealed class Caller : Component
    {
        readonly ReusableBox<float> height = new();
        float h;

        protected internal override void Update()
        {
            VexaEvents.VexaTweenCall?.Invoke("Punch", null);
            h += 0.1f;
            VexaEvents.UpdateHeightUi?.Invoke(height.Set(h), null);
        }
    }

    World world = null!;
    static float heightSeen;

    public string Name => "tweens";

    public void Setup()
    {
        World.ResetStatics();
        world = new World(new WorldOptions { Seed = 5 });
        world.Graphics.SetScreenSize(1280, 720);
        world.RunFrames(5, 1f / 30f);
        var canvas = world.CreateObject("Canvas").AddComponent<Canvas>();
        for (var i = 0; i < 200; i++)
        {
            var go = world.CreateObject("Tween" + i, i % 3 == 2 ? canvas.transform : null);
            if (i % 3 == 2) go.AddComponent<Image>();
            go.transform.position = new Vector3(i, i * 0.5f, 0);
            VexaTweener.Add(go, t =>
            {
                t.selectedType = i % 3 == 1 ? TweenerType.Scale : TweenerType.Position;
                t.ease = (Ease)(i % 41);
                t.loopTween = true;
                t.OutX = 2f;
                t.timetoFinishTween = 0.5f + i % 7 * 0.1f;
                t.ScriptName = i % 10 == 0 ? "Punch" : "Other";
            });
        }
        world.CreateObject("Caller").AddComponent<Caller>();
        VexaEvents.UpdateHeightUi += static (s, _) => heightSeen = (float)s!;
    }

    public void Frame() => world.Tick(1f / 30f);
}
