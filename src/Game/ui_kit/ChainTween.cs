using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>A panel that slides in from the right, stays, slides out to the left and then hides its parent.</summary>
public class ChainTween : Component
{
    /// <summary>Moves the panel.</summary>
    public VexaTweener? tween;

    public float delayToRight;

    /// <summary>The dimming background, faded out as the panel leaves.</summary>
    public GameObject? blackBg;

    protected override void Start()
    {
        if (tween != null)
        {
            tween.tweenBegin = new Vector3(Screen.width / 2, 0f, 0f);
            tween.tweenFinish = Vector3.Zero;
            tween.beginTween();
        }
        StartCoroutine(VexaHelper.waitThenCallback(1f, goToRightTween));
    }

    public void goToRightTween() => StartCoroutine(VexaHelper.waitThenCallback(delayToRight, SlideOut));

    void SlideOut()
    {
        if (tween != null)
        {
            tween.tweenBegin = Vector3.Zero;
            tween.tweenFinish = new Vector3(-4 * Screen.width, 0f, 0f);
            tween.beginTween();
        }
        blackBg?.GetComponent<Image>()?.CrossFadeAlpha(0f, 1f, true);
        transform.localScale = Vector3.One;
        StartCoroutine(VexaHelper.waitThenCallback(1.2f, HideParent));
    }

    void HideParent() => transform.parent?.gameObject.SetActive(false);
}
