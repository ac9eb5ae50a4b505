using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// Moves or scales its object from <see cref="tweenBegin"/> to <see cref="tweenFinish"/> along an easing curve,
/// after a delay, looping or repeating, then runs its scene callbacks. Starts on start, through
/// <see cref="beginTween"/>, or when <see cref="VexaEvents.VexaTweenCall"/> carries exactly its <see cref="ScriptName"/>.
/// Animation runs on game time; the guard against restarting too often on scene time.
/// </summary>
public partial class VexaTweener : Component
{
    public TweenerType selectedType = TweenerType.Position;
    public string ScriptName = "ScriptName";

    /// <summary>Begin when the component starts; also the playing flag: every accepted begin sets it, nothing clears it.</summary>
    public bool PlayTweenOnStart = true;

    public Vector3 tweenBegin;
    public Vector3 tweenFinish;

    /// <summary>Game time of the last accepted begin.</summary>
    public float startTime;

    public float timetoFinishTween = 1f;
    public float delayTime;
    public Ease ease = Ease.EaseOutBounce;

    /// <summary>The object's placement, taken each time the component is enabled.</summary>
    public Transform? thisTransfrom;

    int enabledCount;

    /// <summary>For a plain position tween: begin from the current position scaled by <see cref="OutX"/>/<see cref="OutY"/>.</summary>
    public bool UseSlidersForPosition = true;
    public float OutX = 1f;
    public float OutY = 1f;

    /// <summary>For a scale tween: begin from the current scale times <see cref="ScaleAmount"/>.</summary>
    public bool useScaleAmount = true;
    public float ScaleAmount = 1f;

    public bool loopTween;

    /// <summary>Extra runs after the first.</summary>
    public int tweenRepeatCount;
    int tweenRepeat;

    /// <summary>Switch the component off after completion (only without repeats).</summary>
    public bool canDisableScript;

    /// <summary>Completion callbacks pending: set by every accepted begin, cleared once they have run.</summary>
    public bool canSendMessageOnComplete;

    /// <summary>Run in order at completion. Scene builders add them; a copied tweener gets its own list with the same entries.</summary>
    public List<Action> SceneCallbacks = new();

    float ZeroX;
    float ZeroY;

    /// <summary>Scene time of the last accepted begin.</summary>
    float lastTime;

    /// <summary>Least scene time between two accepted begins.</summary>
    public float TweenRepeatDelay = 0.1f;

    /// <summary>Extra runs left (reset to <see cref="tweenRepeatCount"/> at each enabling).</summary>
    public int RepeatsLeft => tweenRepeat;

    /// <summary>How many times the component has been enabled (the first enabling counts once start has run).</summary>
    public int EnabledCount => enabledCount;

    /// <summary>
    /// Adds a tweener configured by <paramref name="settings"/> and runs the settings refresh as the scene editor
    /// would, before the component's first moment; scene builders use it so stored begin and finish vectors exist.
    /// </summary>
    public static VexaTweener Add(GameObject go, Action<VexaTweener> settings)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(settings);
        using (go.World.Defer())
        {
            var t = go.AddComponent<VexaTweener>();
            settings(t);
            t.OnValidate();
            return t;
        }
    }

    /// <summary>Asks for a (re)start; refused silently within <see cref="TweenRepeatDelay"/> of scene time of the last one.</summary>
    public void beginTween()
    {
        var sceneTime = Time.levelTime;
        if (sceneTime - lastTime < TweenRepeatDelay) return;
        PlayTweenOnStart = true;
        lastTime = sceneTime;
        startTime = Time.time;
        canSendMessageOnComplete = true;
    }

    /// <summary>Handler of <see cref="VexaEvents.VexaTweenCall"/>: begins when the payload's text is exactly <see cref="ScriptName"/>.</summary>
    public void PlayTween(object? sender, EventArgs? args)
    {
        var text = sender?.ToString();
        if (text == null || text.Length != ScriptName.Length || !text.Contains(ScriptName, StringComparison.Ordinal)) return;
        beginTween();
    }

    protected override void OnEnable()
    {
        tweenRepeat = tweenRepeatCount;
        thisTransfrom = transform;
        VexaEvents.VexaTweenCall += PlayTween;
        if (enabledCount == 0)
        {
            enabledCount = 1; // the engine's start moment follows this first enabling
        }
        else
        {
            StartStep();
            enabledCount++;
        }
    }

    protected override void OnDisable() => VexaEvents.VexaTweenCall -= PlayTween;

    /// <summary>
    /// A copy is a new component: it keeps the settings and the playing state but has never been enabled, so its
    /// start step runs once, from where the copy stands, as for any tweener placed in a scene.
    /// </summary>
    protected override void OnCopied(Component original)
    {
        enabledCount = 0;
        tweenRepeat = 0;
        lastTime = 0;
        ZeroX = 0;
        ZeroY = 0;
    }

    protected override void Start() => StartStep();

    void StartStep()
    {
        var t = transform;
        if (selectedType == TweenerType.Position && UseSlidersForPosition && !HasRect)
        {
            tweenFinish = t.position;
            tweenBegin = new Vector3(tweenFinish.X * OutX, tweenFinish.Y * OutY, tweenFinish.Z);
            t.position = tweenBegin;
        }
        else if (useScaleAmount && selectedType == TweenerType.Scale && enabledCount == 1 && !HasRect)
        {
            var scale = t.localScale;
            tweenBegin = scale * ScaleAmount;
            tweenFinish = scale;
            if (PlayTweenOnStart) t.localScale = tweenBegin;
        }
        else if (HasRect && enabledCount == 1)
        {
            OnValidate();
            // The refresh drops the rectangle of a scale tween; such a tween has no anchored position to place.
            if (HasRect) SetAnchored(new Vector2(tweenBegin.X, tweenBegin.Y));
        }

        if (PlayTweenOnStart) beginTween();
    }

    /// <summary>The settings refresh the scene editor runs whenever a setting changes; it stores begin and finish for UI elements.</summary>
    public void OnValidate()
    {
        if (!HasRect && selectedType == TweenerType.Position) FindRect();
        if (HasRect && enabledCount == 0 && PlayTweenOnStart)
        {
            var a = GetAnchored();
            tweenFinish = new Vector3(a.X, a.Y, 0f);
            ZeroX = a.X == 0f ? 100f : a.X;
            ZeroY = a.Y == 0f ? 100f : a.Y;
            tweenBegin = new Vector3(ZeroX * OutX, ZeroY * OutY, transform.localPosition.Z);
        }
        if (selectedType == TweenerType.Scale)
        {
            var scale = transform.localScale;
            tweenBegin = scale * ScaleAmount;
            tweenFinish = scale;
            ClearRect();
        }
    }

    protected override void Update()
    {
        // PERF: runs every frame on every enabled tweener; plain float math, nothing allocated.
        if (!PlayTweenOnStart) return;
        var change = tweenFinish - tweenBegin;
        var now = Time.time;
        if (timetoFinishTween == 0f)
        {
            Target.position = tweenFinish;
            return;
        }
        if (now > startTime + delayTime + timetoFinishTween)
        {
            Complete();
            return;
        }
        if (now > startTime + delayTime)
        {
            var elapsed = now - (startTime + delayTime);
            Write(Equations.ChangeVector(elapsed, tweenBegin, change, timetoFinishTween, ease));
        }
    }

    void Complete()
    {
        Write(tweenFinish);
        if (loopTween)
        {
            beginTween();
        }
        else if (tweenRepeat != 0)
        {
            beginTween();
            tweenRepeat -= 1; // also when the guard refused the begin
        }

        if (canSendMessageOnComplete && tweenRepeat == 0)
        {
            for (var i = 0; i < SceneCallbacks.Count; i++) SceneCallbacks[i]();
            canSendMessageOnComplete = false;
        }

        if (canDisableScript && tweenRepeatCount == 0) enabled = false;
    }

    Transform Target => thisTransfrom ?? transform;

    void Write(Vector3 value)
    {
        switch (selectedType)
        {
            case TweenerType.Scale:
                Target.localScale = value;
                break;
            case TweenerType.Position:
                if (HasRect) SetAnchored(new Vector2(value.X, value.Y));
                else Target.position = value;
                break;
        }
    }
}
