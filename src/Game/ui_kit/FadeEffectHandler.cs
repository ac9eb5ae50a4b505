using RotorStrike.Engine;
using RotorStrike.Game.Platform;

namespace RotorStrike.Game;

public enum FADETYPE
{
    FadeIn = 0,
    fadeOut = 1,
}

/// <summary>Fades the alpha of the picture on its own object with a value tween, each time it is enabled.</summary>
public class FadeEffectHandler : Component
{
    public FADETYPE _fademode;

    /// <summary>Alpha to reach.</summary>
    public float fadeAmount;

    public float fadeTime;
    public float fadeDelay;

    Action<float>? onUpdate;

    protected override void OnEnable()
    {
        if (ValueTween.IsRunning(gameObject)) ValueTween.Stop(gameObject);
        SetToDefaultValue();
        RequestToFadeFrom(fadeTime, fadeDelay, fadeAmount);
    }

    public void SetToDefaultValue() => OnUpdateProcess(_fademode == FADETYPE.FadeIn ? 0 : 1);

    public void RequestToFadeFrom(float _fd_time, float _fd_delay, float _fd_Amount)
    {
        float from = _fademode == FADETYPE.FadeIn ? 0 : 1;
        onUpdate ??= OnUpdateProcess;
        ValueTween.ValueTo(gameObject, new ValueTweenOptions(from, _fd_Amount, _fd_time, _fd_delay, onUpdate));
    }

    /// <summary>Sets the picture's alpha, keeping its red, green and blue.</summary>
    public void OnUpdateProcess(float _value)
    {
        var image = GetComponent<Image>();
        if (image == null) return;
        image.color = image.color.WithAlpha(_value);
    }
}
