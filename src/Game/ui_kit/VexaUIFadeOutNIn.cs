using RotorStrike.Engine;

namespace RotorStrike.Game;

public enum FadeType
{
    FadeIn = 0,
    FadeOut = 1,
    Fade0To1to0 = 2,
}

/// <summary>
/// Fades every active picture and text below its object (itself included). The waits run on game time, the fades
/// in real time, so a fade started before a pause finishes during it.
/// </summary>
public class VexaUIFadeOutNIn : Component
{
    public FadeType fadeType = FadeType.FadeIn;

    /// <summary>Seconds of each fade.</summary>
    public float TimeDuration = 4f;

    /// <summary>For <see cref="FadeType.Fade0To1to0"/>: seconds from the start of the fade-in to the start of the fade-out.</summary>
    public float TimeStayAt1 = 4f;

    public float Delay;
    public bool SetAlphaToZeroOnEnable = true;

    List<Image> images = new();
    List<Text> texts = new();

    protected override void OnEnable()
    {
        if (SetAlphaToZeroOnEnable) SetAlphaToZero();
        StartCoroutine(VexaHelper.waitThenCallback(Delay, BeginAlpha));
    }

    public void BeginAlpha()
    {
        switch (fadeType)
        {
            case FadeType.FadeIn:
                SetAlphaToZero();
                changeImageNText(1f, TimeDuration);
                break;
            case FadeType.FadeOut:
                changeImageNText(0f, TimeDuration);
                break;
            case FadeType.Fade0To1to0:
                SetAlphaToZero();
                changeImageNText(1f, TimeDuration);
                StartCoroutine(VexaHelper.waitThenCallback(TimeStayAt1, () => changeImageNText(0f, TimeDuration)));
                break;
        }
    }

    /// <summary>Hides every picture and text at once (alpha 0.001, not 0).</summary>
    public void SetAlphaToZero()
    {
        Collect();
        for (var i = 0; i < images.Count; i++) images[i].SetRenderAlpha(0.001f);
        for (var i = 0; i < texts.Count; i++) texts[i].SetRenderAlpha(0.001f);
    }

    /// <summary>Cross-fades every picture, then every text, to <paramref name="alpha"/> over <paramref name="TimeDuration"/> seconds of real time.</summary>
    public void changeImageNText(float alpha, float TimeDuration)
    {
        Collect();
        for (var i = 0; i < images.Count; i++) images[i].CrossFadeAlpha(alpha, TimeDuration, true);
        for (var i = 0; i < texts.Count; i++) texts[i].CrossFadeAlpha(alpha, TimeDuration, true);
    }

    void Collect()
    {
        images.Clear();
        texts.Clear();
        gameObject.GetComponentsInChildren(images);
        gameObject.GetComponentsInChildren(texts);
    }
}
