using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// The score and coins a hit earns, floating up from the target for a second ("+300" over "+100"). Hits on one target
/// close together add up on one label. It reads the rewards as the HUD counts them (the bus's score and coin events)
/// and the target from the health component's hit signal; it changes no count.
/// </summary>
public sealed class ScorePopups : Component
{
    /// <summary>Seconds a label shows, and within which a further hit on its target adds to it.</summary>
    public const float Life = 1f, MergeWindow = 0.5f;

    /// <summary>Metres a label rises over its life.</summary>
    public const float Rise = 4f;

    /// <summary>What one unit of the bus's score and coin events is worth, as the HUD counts it.</summary>
    public const int PointsPerUnit = 100;

    sealed class Label
    {
        public RectTransform? rect;
        public Text? score, coins;
        public readonly NumberText scoreText = new("+"), coinText = new("+");
        public Transform? target;
        public Vector3 at;
        public float born, lastAdd;
        public int scoreSum, coinSum;
        public bool live;
    }

    readonly Label[] labels = new Label[6];
    int pendingScore, pendingCoins, pendingFrame = -10;
    HealthController? lastHit;
    Canvas? canvas;
    int lastHitFrame = -10;
    VexaEventHandler? onScore, onCoins, onHit;

    /// <summary>What the labels show now: target position, score and coins, for tests.</summary>
    public int LiveCount
    {
        get
        {
            var n = 0;
            foreach (var l in labels) if (l.live) n++;
            return n;
        }
    }

    public (Vector3 at, int score, int coins) LabelAt(int i) => (labels[i].at, labels[i].scoreSum, labels[i].coinSum);

    public bool IsLive(int i) => labels[i].live;

    /// <summary>Builds the labels under <paramref name="parent"/> (the HUD's play screen, which covers the screen).</summary>
    public static ScorePopups Build(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = UiBuilder.Rect(parent, "ScorePopups", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        root.Stretch();
        var p = root.gameObject.AddComponent<ScorePopups>();
        for (var i = 0; i < p.labels.Length; i++)
        {
            var rect = UiBuilder.Rect(root.transform, "Popup" + i, Vector2.Zero, Vector2.Zero, new Vector2(160, 56));
            rect.pivot = new Vector2(0.5f, 0f);
            // The score over the coins, from the middle of the label.
            var score = UiStyle.Label(rect.transform, "PopupScore", new Vector2(0.5f), new Vector2(0, 13), new Vector2(160, 28), "", 26, TextAnchor.MiddleCenter, UiStyle.Cream);
            var coins = UiStyle.Label(rect.transform, "PopupCoins", new Vector2(0.5f), new Vector2(0, -13), new Vector2(160, 24), "", 20, TextAnchor.MiddleCenter, UiStyle.Gold);
            score.raycastTarget = false;
            coins.raycastTarget = false;
            rect.gameObject.SetActive(false);
            p.labels[i] = new Label { rect = rect, score = score, coins = coins };
        }
        return p;
    }

    protected override void Awake()
    {
        for (var i = 0; i < labels.Length; i++) labels[i] ??= new Label();
    }

    protected override void OnEnable()
    {
        onScore ??= OnScore;
        onCoins ??= OnCoins;
        onHit ??= OnHit;
        VexaEvents.AddScore += onScore;
        VexaEvents.AddCoins += onCoins;
        HealthController.OnHitByPlayer += onHit;
    }

    protected override void OnDisable()
    {
        VexaEvents.AddScore -= onScore;
        VexaEvents.AddCoins -= onCoins;
        HealthController.OnHitByPlayer -= onHit;
    }

    protected override void OnCopied(Component original) => onScore = onCoins = onHit = null;

    void OnScore(object? sender, EventArgs? args)
    {
        if (sender is not int n) return;
        pendingScore += n * PointsPerUnit;
        pendingFrame = Time.frameCount;
    }

    void OnCoins(object? sender, EventArgs? args)
    {
        if (sender is not int n) return;
        pendingCoins += n * PointsPerUnit;
        pendingFrame = Time.frameCount;
    }

    void OnHit(object? sender, EventArgs? args)
    {
        if (sender is not HealthController h) return;
        lastHit = h;
        lastHitFrame = Time.frameCount;
    }

    // PERF: every frame; a handful of labels, cached number texts, no allocation.
    protected override void LateUpdate()
    {
        var frame = Time.frameCount;
        var now = Time.levelTime;
        // A hit's reward and the hit itself come in the same frame, in either order (a missile's contact); a frame's
        // slack lets what came between two frames count with the next.
        if (pendingScore + pendingCoins > 0 && lastHit != null && frame - lastHitFrame <= 1 && frame - pendingFrame <= 1)
        {
            Add(lastHit, pendingScore, pendingCoins, now);
            pendingScore = pendingCoins = 0;
        }
        else if (frame - pendingFrame > 1)
        {
            pendingScore = pendingCoins = 0;
        }

        var cam = World.Graphics.mainCamera;
        canvas ??= GetComponentInParent<Canvas>();
        var scale = canvas != null ? canvas.currentScale : 1f;
        for (var i = 0; i < labels.Length; i++)
        {
            var l = labels[i];
            if (!l.live) continue;
            var age = now - l.born;
            if (now - l.lastAdd >= Life || cam == null)
            {
                l.live = false;
                l.rect?.gameObject.SetActive(false);
                continue;
            }
            if (l.target != null && !l.target.gameObject.IsDestroyed) l.at = Top(l.target);
            var world = l.at + new Vector3(0, Rise * Math.Clamp(age / Life, 0f, 1f), 0);
            var sp = cam.WorldToScreenPoint(world);
            var show = sp.Z > cam.nearClipPlane;
            var rect = l.rect;
            if (rect == null) continue;
            if (rect.gameObject.activeSelf != show) rect.gameObject.SetActive(show);
            if (!show) continue;
            rect.anchoredPosition = new Vector2(sp.X, sp.Y) / scale;
            var fade = Math.Clamp((Life - (now - l.lastAdd)) / 0.35f, 0f, 1f);
            l.score?.SetRenderAlpha(fade);
            l.coins?.SetRenderAlpha(fade);
        }
    }

    static Vector3 Top(Transform t) =>
        t.gameObject.GetComponent<BoxCollider>() is { } b ? t.position + new Vector3(0, b.center.Y + b.size.Y * 0.5f + 1f, 0) : t.position + new Vector3(0, 3f, 0);

    void Add(HealthController target, int score, int coins, float now)
    {
        Label? use = null;
        for (var i = 0; i < labels.Length; i++)
            if (labels[i].live && ReferenceEquals(labels[i].target, target.transform) && now - labels[i].lastAdd < MergeWindow) use = labels[i];
        if (use == null)
        {
            // A free label, else the oldest.
            for (var i = 0; i < labels.Length; i++)
                if (!labels[i].live) { use = labels[i]; break; }
            if (use == null)
            {
                use = labels[0];
                for (var i = 1; i < labels.Length; i++) if (labels[i].born < use.born) use = labels[i];
            }
            use.live = true;
            use.born = now;
            use.scoreSum = use.coinSum = 0;
            use.target = target.transform;
            use.at = Top(target.transform);
        }
        use.lastAdd = now;
        use.scoreSum += score;
        use.coinSum += coins;
        use.scoreText.Set(use.score, use.scoreSum);
        use.coinText.Set(use.coins, use.coinSum);
    }
}
