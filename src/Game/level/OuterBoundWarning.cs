using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// On the out-of-area warning: the countdown it shows belongs to the inner bound, but the outer one ends the game
/// the moment it is crossed. While the helicopter is past the inner bound and near the outer one, the warning says
/// so instead, with the distance left to the edge, and the countdown line steps aside (its text is still kept).
/// Near is in distance (within <see cref="nearShare"/> of the gap between the bounds) or in time (at the speed it
/// closes on the edge, less than <see cref="nearSeconds"/> away): at full speed the gap takes under a second.
/// </summary>
public class OuterBoundWarning : Component
{
    /// <summary>The warning's headline.</summary>
    public Text? headline;

    /// <summary>The countdown line (the interface's out-of-area time); hidden while the edge warning shows.</summary>
    public Text? countdown;

    /// <summary>Where the distance to the edge goes.</summary>
    public Text? edge;

    /// <summary>The edge warning shows within this share of the gap between the two bounds from the outer one.</summary>
    public float nearShare = 0.5f;

    /// <summary>The edge warning shows when the edge is this many seconds away at the speed the helicopter closes on it.</summary>
    public float nearSeconds = 2f;

    public const string AreaText = "RETURN TO THE MISSION AREA";
    public const string EdgeText = "THE EDGE ENDS THE MISSION";

    static readonly Color EdgeColour = new(1f, 0.42f, 0.32f);

    readonly NumberText edgeWriter = new("TURN BACK: ", " m LEFT");
    BoxCollider? inner, outer;
    bool near;
    float lastLeft = float.NaN;

    protected override void OnEnable()
    {
        inner = World.Find(SceneNames.MissionBoundIn)?.GetComponent<BoxCollider>();
        outer = World.Find(SceneNames.MissionBoundOut)?.GetComponent<BoxCollider>();
        near = false;
        lastLeft = float.NaN;
        Show(false);
    }

    // PERF: every frame while the warning shows; a few comparisons and a reused number text.
    protected override void Update()
    {
        var player = GameController.Static is { IsDestroyed: false, PlayerScript: { IsDestroyed: false } p } ? p : null;
        var left = float.PositiveInfinity;
        var gap = 0f;
        if (player != null && player.IsPlayerInDanger && inner != null && outer != null && !inner.IsDestroyed && !outer.IsDestroyed)
        {
            left = ToEdge(outer, player.transform.position);
            gap = outer.size.X * 0.5f - inner.size.X * 0.5f;
        }
        var dt = Time.deltaTime;
        var closing = float.IsFinite(lastLeft) && float.IsFinite(left) && dt > 0f ? (lastLeft - left) / dt : 0f;
        lastLeft = left;
        var now = gap > 0f && (left <= gap * nearShare || (closing > 0f && left <= closing * nearSeconds));
        if (now != near)
        {
            near = now;
            Show(near);
        }
        if (near) edgeWriter.Set(edge, (int)MathF.Ceiling(MathF.Max(0f, left)));
    }

    /// <summary>Metres from <paramref name="p"/> to the nearest side of the square volume <paramref name="box"/> (negative outside).</summary>
    public static float ToEdge(BoxCollider box, Vector3 p)
    {
        ArgumentNullException.ThrowIfNull(box);
        var c = box.transform.position + box.center;
        var half = box.size * 0.5f;
        return MathF.Min(half.X - MathF.Abs(p.X - c.X), half.Z - MathF.Abs(p.Z - c.Z));
    }

    void Show(bool atEdge)
    {
        if (headline != null)
        {
            headline.text = atEdge ? EdgeText : AreaText;
            headline.color = atEdge ? EdgeColour : UiStyle.Cream;
        }
        if (countdown != null) countdown.enabled = !atEdge;
        if (edge != null)
        {
            edge.enabled = atEdge;
            if (!atEdge) edge.text = "";
        }
    }
}
