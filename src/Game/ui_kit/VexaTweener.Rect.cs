using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

public partial class VexaTweener
{
    /// <summary>The object's UI rectangle; found by the settings refresh for position tweens.</summary>
    public RectTransform? rect;

    bool HasRect => rect != null;

    void FindRect()
    {
        var found = GetComponent<RectTransform>();
        if (found != null) rect = found;
    }

    void ClearRect() => rect = null;

    Vector2 GetAnchored() => rect!.anchoredPosition;

    void SetAnchored(Vector2 value) => rect!.anchoredPosition = value;
}
