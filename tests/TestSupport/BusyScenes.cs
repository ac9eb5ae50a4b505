using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game.Testing;

/// <summary>Busy steady states shared by the allocation tests and the benchmarks, so both measure the same frame.</summary>
public static class BusyScenes
{
    /// <summary>Calls a tween by name and sends a changing value in a reused box every frame, as the HUD does.</summary>
    sealed class TweenCaller : Component
    {
        readonly ReusableBox<float> height = new();
        float h;

        protected override void Update()
        {
            VexaEvents.VexaTweenCall?.Invoke("Punch", null);
            h += 0.1f;
            VexaEvents.UpdateHeightUi?.Invoke(height.Set(h), null);
        }
    }

    /// <summary>
    /// A busy menu: <paramref name="count"/> looping tweens (scales, positions and UI rectangles over every curve), a
    /// sixth of them called by name every frame, and a per-frame event payload in a reused box. Needs a screen size.
    /// </summary>
    public static void TweenMenu(World world, int count)
    {
        ArgumentNullException.ThrowIfNull(world);
        var canvas = world.CreateObject("Canvas").AddComponent<Canvas>();
        for (var i = 0; i < count; i++)
        {
            var onCanvas = i % 3 == 2;
            var go = world.CreateObject("Tween" + i, onCanvas ? canvas.transform : null);
            if (onCanvas) go.AddComponent<Image>();
            go.transform.position = new Vector3(i, i * 0.5f, 0);
            VexaTweener.Add(go, t =>
            {
                t.selectedType = i % 3 == 1 ? TweenerType.Scale : TweenerType.Position;
                t.ease = (Ease)(i % 41);
                t.loopTween = true;
                t.OutX = 2f;
                t.timetoFinishTween = 0.5f + i % 7 * 0.1f;
                t.ScriptName = i % 6 == 0 ? "Punch" : "Other";
            });
        }
        world.CreateObject("Caller").AddComponent<TweenCaller>();
    }
}
