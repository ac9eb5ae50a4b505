using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// Sits on the inner mission bound and keeps where the helicopter last flew inside it. A continue taken after the
/// helicopter left the area calls <see cref="BringBack"/> before the respawn: the helicopter goes back to that
/// place (held a little way in from the edge) facing the middle of the area, so the bound's own entry rule resets
/// the out-of-area countdown at the next physics step, as flying back in would. The respawn itself stays as it is.
/// </summary>
public class ReturnToArea : Component
{
    /// <summary>The inner bound's volume.</summary>
    public BoxCollider? area;

    /// <summary>How far in from the edge the helicopter comes back, metres: clear of the bound, so a turn does not take it out again.</summary>
    public float margin = 14f;

    Vector3 lastInside;
    bool known;

    // PERF: every frame; reads the flight controller, no allocation.
    protected override void LateUpdate()
    {
        var player = Player();
        if (player == null || player.currenPlayerState != playerStates.alive || player.IsPlayerInDanger) return;
        lastInside = player.transform.position;
        known = true;
    }

    static PlayerControl? Player() =>
        GameController.Static is { IsDestroyed: false, PlayerScript: { IsDestroyed: false } p } ? p : null;

    /// <summary>The place a continue brings the helicopter back to, and the heading it then has (degrees).</summary>
    public (Vector3 position, float heading) Place(Vector3 now)
    {
        var centre = area != null ? area.transform.position + area.center : transform.position;
        var half = area != null ? area.size * 0.5f : new Vector3(margin * 2f);
        var p = known ? lastInside : now;
        var hx = MathF.Max(0f, half.X - margin);
        var hz = MathF.Max(0f, half.Z - margin);
        p.X = Mathx.Clamp(p.X, centre.X - hx, centre.X + hx);
        p.Z = Mathx.Clamp(p.Z, centre.Z - hz, centre.Z + hz);
        var to = new Vector2(centre.X - p.X, centre.Z - p.Z);
        var heading = to.LengthSquared() > 1e-6f ? MathF.Atan2(to.X, to.Y) * 180f / MathF.PI : 0f;
        return (p, heading);
    }

    /// <summary>Brings a helicopter that is outside the area back inside, facing in; one lost inside the area stays where it is.</summary>
    public void BringBack()
    {
        var player = Player();
        if (player == null || !player.IsPlayerInDanger) return;
        var t = player.transform;
        var (p, heading) = Place(t.position);
        t.SetPositionAndRotation(p, Mathx.Euler(0f, heading, 0f));
    }

    /// <summary>The continue's step before the respawn, for the level's inner bound (levels without one do nothing).</summary>
    public static void BeforeRespawn(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.FindObjectOfType<ReturnToArea>()?.BringBack();
    }
}
