using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>A loading spinner: turns its UI rectangle clockwise at 100° a second.</summary>
public class LoadingRotate : Component
{
    protected override void Update()
    {
        // PERF: a component look-up and one rotation per frame, nothing allocated.
        if (GetComponent<RectTransform>() == null) return;
        transform.Rotate(new Vector3(0f, 0f, -100f * Time.deltaTime));
    }
}
