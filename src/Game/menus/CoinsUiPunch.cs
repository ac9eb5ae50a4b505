using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>The in-game hit counter: each reported hit punches the label and shows "Hit + " and the count; the count resets 1.5 s after the last hit.</summary>
public class CoinsUiPunch : Component
{
    public Text? ui;
    public VexaTweener? tween;
    public int count;

    public const string HitCount = "HitCount";
    public const float ResetDelay = 1.5f;

    VexaEventHandler? hitHandler;

    // PERF: a hit can come every frame, and a long burst runs the count into the hundreds: the text is written into
    // buffers of its own, not made anew.
    NumberText hitText = new("Hit + ");

    protected override void OnEnable()
    {
        hitHandler ??= OnActionCall;
        VexaEvents.VexaActionCall += hitHandler;
        ui ??= GetComponent<Text>();
    }

    protected override void OnDisable() => VexaEvents.VexaActionCall -= hitHandler;

    protected override void OnCopied(Component original)
    {
        hitHandler = null;
        // The buffers belong to one label: a copy writes its own.
        hitText = new("Hit + ");
    }

    protected override void Start()
    {
        tween = GetComponent<VexaTweener>();
        if (ui != null) ui.text = "  ";
    }

    void OnActionCall(object? sender, EventArgs? args)
    {
        if (sender is not string s || !s.Contains(HitCount, StringComparison.Ordinal)) return;
        if (IsDestroyed) return;
        playCoinsCount();
    }

    /// <summary>One hit step.</summary>
    public void playCoinsCount()
    {
        tween?.beginTween();
        count++;
        hitText.Set(ui, count);
        if (IsInvoking(nameof(ResetUI))) CancelInvoke();
        Invoke(nameof(ResetUI), ResetDelay);
    }

    public void ResetUI()
    {
        count = 0;
        if (ui != null) ui.text = "";
    }

    protected override void OnDestroy() => Log.Info("Coin punch is destroyed");

    /// <summary>The hit counter under <paramref name="parent"/>: a label that punches in scale on each hit.</summary>
    public static CoinsUiPunch Build(Transform parent, Vector2 anchor, Vector2 position)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var label = UiStyle.Label(parent, "HitCounter", anchor, position, new Vector2(220, 40), "", UiStyle.HeadingSize, TextAnchor.MiddleCenter, UiStyle.Gold);
        VexaTweener.Add(label.gameObject, t =>
        {
            t.selectedType = TweenerType.Scale;
            t.ScriptName = "HitPunch";
            t.PlayTweenOnStart = false;
            t.tweenBegin = new Vector3(1.35f, 1.35f, 1f);
            t.tweenFinish = Vector3.One;
            t.timetoFinishTween = 0.3f;
            t.ease = Ease.EaseOutBack;
        });
        return label.gameObject.AddComponent<CoinsUiPunch>();
    }
}
