using System.Globalization;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>What a <see cref="VexaTweener"/> animates.</summary>
public enum TweenerType
{
    /// <summary>World position; the anchored position (x, y) for a UI element.</summary>
    Position = 0,

    /// <summary>Local scale.</summary>
    Scale = 1,

    /// <summary>Nothing is written; timing, repeats and completion still run.</summary>
    UIPosition = 2,
}

public enum TweenType
{
    TweenPosition = 0,
    TweenRotation = 1,
    TweenAlpha = 2,
}

/// <summary>A tween described apart from any object.</summary>
public class BaseTweenObject
{
    public float totalTime;
    public float delay;
    public Ease ease = Ease.Linear;

    public TweenType tweenType { get; set; } = TweenType.TweenPosition;
    public float startTime { get; set; }
    public bool ended { get; set; }
    public bool canStart { get; set; }
    public string id { get; set; } = "";

    /// <summary>Names the tween after the current game time ("tween" followed by the time).</summary>
    public void Init() => id = "tween" + (World.Current?.Time.time ?? 0f).ToString(CultureInfo.InvariantCulture);

    /// <summary>Takes the other tween's duration, delay, curve and kind; start time, flags and id stay.</summary>
    public void CopyTween(BaseTweenObject other)
    {
        ArgumentNullException.ThrowIfNull(other);
        totalTime = other.totalTime;
        delay = other.delay;
        ease = other.ease;
        tweenType = other.tweenType;
    }
}
