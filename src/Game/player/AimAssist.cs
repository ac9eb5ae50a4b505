using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// The gun's aim assist (a setting, on by default at Easy): a shot fired while the cross-hair is just off an enemy
/// goes to that enemy. An enemy counts when the centre of its collider lies on screen within
/// <see cref="RadiusOfScreenHeight"/> of the screen's height from the cross-hair and the camera sees that point
/// (the first thing the aim ray meets on its way there is the enemy). The nearest such enemy on screen wins.
/// </summary>
public sealed class AimAssist
{
    /// <summary>How far from the cross-hair an enemy's centre may lie on screen, as a share of the screen's height.</summary>
    public const float RadiusOfScreenHeight = 0.03f;

    /// <summary>Seconds of level time between two looks for the enemies of the scene (they come and go with waves).</summary>
    const float RefreshSeconds = 0.5f;

    readonly List<Collider> enemies = [];
    float listedAt = float.NegativeInfinity;

    /// <summary>
    /// Where a shot goes instead of the cross-hair's own point: true with <paramref name="point"/> on the enemy
    /// (where the ray from the camera to its centre meets it), false when no enemy is close enough.
    /// </summary>
    // PERF: runs per shot while the assist is on: one projection per listed enemy and one ray per candidate.
    public bool TryAim(World world, Camera camera, int mask, out Vector3 point)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(camera);
        point = default;
        var now = world.Time.levelTime;
        if (now < listedAt || now - listedAt >= RefreshSeconds) List(world, now);

        var g = world.Graphics;
        var centre = new Vector2(g.screenWidth / 2, g.screenHeight / 2);
        var radius = RadiusOfScreenHeight * g.screenHeight;
        var best = radius * radius;
        var found = false;
        var eye = camera.transform.position;
        for (var i = 0; i < enemies.Count; i++)
        {
            var c = enemies[i];
            if (c.IsDestroyed || !c.isActiveAndEnabled) continue;
            var target = c.bounds.center;
            var s = camera.WorldToScreenPoint(target);
            if (s.Z <= 0f) continue;
            var d2 = Vector2.DistanceSquared(new Vector2(s.X, s.Y), centre);
            if (d2 > best) continue;
            var to = target - eye;
            var length = to.Length();
            if (length < 1e-3f) continue;
            if (!world.Physics.Raycast(eye, to / length, out var hit, length + 1f, mask)) continue;
            if (hit.collider == null || !IsPartOf(hit.collider.transform, c.transform)) continue;
            best = d2;
            point = hit.point;
            found = true;
        }
        return found;
    }

    static bool IsPartOf(Transform t, Transform enemy)
    {
        for (var p = t; p != null; p = p.parent)
            if (p == enemy) return true;
        return false;
    }

    /// <summary>The colliders of every live enemy of the scene: the ones a bullet's hit rule damages.</summary>
    void List(World world, float now)
    {
        listedAt = now;
        enemies.Clear();
        var objects = world.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.activeInHierarchy || !o.tag.Contains(SceneNames.Enemy, StringComparison.Ordinal)) continue;
            if (o.GetComponent<HealthController>() is not { isPlayer: false, health: > 0f }) continue;
            if (o.GetComponent<Collider>() is { isTrigger: false } c) enemies.Add(c);
        }
    }
}
