using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game.Testing;

/// <summary>
/// Reads what the chase camera frames, frame by frame: how much of the view is ground (terrain, sea and what stands on
/// them, nearer than halfway into the haze) and whether any part of the helicopter, as drawn, reaches into the circle
/// round the cross-hair. Call <see cref="Sample"/> once per frame of play.
/// </summary>
public sealed class FramingProbe(World world, bool measureGround = true)
{
    /// <summary>The cross-hair at its larger scale (over an enemy) is 88 px across at 720 px; the clear circle adds a quarter round it.</summary>
    public const float ClearRadiusOfHeight = 55f / 720f;

    /// <summary>Frames with less than this share of ground in view count as sky frames.</summary>
    public const float LittleGround = 0.2f;

    const int Columns = 32, Rows = 18;

    public int frames, skyFrames, coveredFrames;

    /// <summary>Sum of the ground shares, for the mean.</summary>
    public double groundSum;

    /// <summary>The same for land alone (terrain and what stands on it, the sea left out), and frames with less than a fifth of it.</summary>
    public double landSum;
    public int landlessFrames;

    public float LandShare => frames == 0 ? 0f : (float)(landSum / frames);

    public float LandlessShare => frames == 0 ? 0f : landlessFrames / (float)frames;

    /// <summary>The level time of the first frame the helicopter covered the circle (NaN when never), and what covered it.</summary>
    public float firstCovered = float.NaN;
    public string firstCoveredBy = "";

    /// <summary>Smallest distance, in screen heights, between the helicopter's drawn parts and the cross-hair's centre.</summary>
    public float nearestClearance = float.PositiveInfinity;

    /// <summary>The last frame's readings.</summary>
    public float lastGround, lastLand, lastClearance;
    public string lastBy = "";

    readonly List<MeshRenderer> parts = new();
    GameObject? partsOf;

    public float GroundShare => frames == 0 ? 0f : (float)(groundSum / frames);

    public float SkyShare => frames == 0 ? 0f : skyFrames / (float)frames;

    /// <summary>Takes one frame's reading; false (and nothing counted) when no helicopter is flying.</summary>
    public bool Sample()
    {
        var pc = GameController.Static?.playerObj?.GetComponent<PlayerControl>() ?? FindPlayer();
        var cam = world.Graphics.mainCamera;
        if (pc == null || cam == null || pc.currenPlayerState != playerStates.alive) return false;
        frames++;
        var land = 0f;
        var ground = measureGround ? Ground(cam, out land) : 0f;
        groundSum += ground;
        landSum += land;
        if (land < LittleGround) landlessFrames++;
        if (ground < LittleGround) skyFrames++;
        var (clearance, by) = Clearance(cam, pc.gameObject);
        lastGround = ground;
        lastLand = land;
        lastClearance = clearance;
        lastBy = by;
        nearestClearance = MathF.Min(nearestClearance, clearance);
        if (clearance < ClearRadiusOfHeight)
        {
            coveredFrames++;
            if (float.IsNaN(firstCovered))
            {
                firstCovered = world.Time.levelTime;
                firstCoveredBy = by;
            }
        }
        return true;
    }

    PlayerControl? FindPlayer()
    {
        var all = world.Objects;
        for (var i = 0; i < all.Count; i++)
            if (all[i].activeInHierarchy && all[i].GetComponent<PlayerControl>() is { } p) return p;
        return null;
    }

    /// <summary>The share of a grid of view rays that meet ground nearer than halfway into the haze.</summary>
    float Ground(Camera cam, out float landShare)
    {
        var g = world.Graphics;
        var reach = g.fog ? 0.5f * (g.fogStartDistance + g.fogEndDistance) : cam.farClipPlane;
        var sea = SeaLevel();
        const int mask = (1 << GameLayers.Default) | (1 << GameLayers.Enemy);
        var hits = 0;
        var land = 0;
        for (var r = 0; r < Rows; r++)
            for (var c = 0; c < Columns; c++)
            {
                var ray = cam.ViewportPointToRay(new Vector3((c + 0.5f) / Columns, (r + 0.5f) / Rows, 0));
                var hit = world.Physics.Raycast(ray.origin, ray.direction, out var h, reach, mask, QueryTriggerInteraction.Ignore);
                if (hit && h.collider is { } col && col.gameObject.name != SceneNames.Water) land++;
                // The sea plane reaches past its collider.
                if (!hit && sea is { } y && ray.direction.Y < -1e-4f) hit = (ray.origin.Y - y) / -ray.direction.Y < reach;
                if (hit) hits++;
            }
        landShare = land / (float)(Rows * Columns);
        return hits / (float)(Rows * Columns);
    }

    float? SeaLevel()
    {
        var all = world.Objects;
        for (var i = 0; i < all.Count; i++)
            if (all[i].activeInHierarchy && all[i].name == SceneNames.Water) return all[i].transform.position.Y;
        return null;
    }

    /// <summary>
    /// How far from the screen's centre the nearest drawn triangle of the helicopter reaches, in screen heights (0 when
    /// one lies over the centre or reaches behind the camera), and the part it belongs to.
    /// </summary>
    (float clearance, string by) Clearance(Camera cam, GameObject heli)
    {
        if (!ReferenceEquals(partsOf, heli))
        {
            parts.Clear();
            heli.GetComponentsInChildren(parts, false);
            partsOf = heli;
        }
        var h = (float)cam.pixelHeight;
        var centre = new Vector2(cam.pixelWidth * 0.5f, h * 0.5f);
        var best = float.PositiveInfinity;
        var by = "";
        foreach (var part in parts)
        {
            if (!part.enabled || !part.gameObject.activeInHierarchy) continue;
            var mesh = part.mesh;
            if (mesh == null || mesh.triangles.Length == 0) continue;
            var m = part.transform.localToWorldMatrix;
            var v = mesh.vertices;
            if (screen.Length < v.Length) screen = new Vector3[v.Length];
            for (var i = 0; i < v.Length; i++) screen[i] = cam.WorldToScreenPoint(Vector3.Transform(v[i], m));
            var tris = mesh.triangles;
            for (var i = 0; i < tris.Length; i += 3)
            {
                var a = screen[tris[i]];
                var b = screen[tris[i + 1]];
                var c = screen[tris[i + 2]];
                float d;
                if (a.Z <= cam.nearClipPlane || b.Z <= cam.nearClipPlane || c.Z <= cam.nearClipPlane) d = 0f;
                else d = Distance(centre, new Vector2(a.X, a.Y), new Vector2(b.X, b.Y), new Vector2(c.X, c.Y)) / h;
                if (d < best)
                {
                    best = d;
                    by = part.gameObject.name;
                }
            }
        }
        return (best, by);
    }

    Vector3[] screen = new Vector3[256];

    /// <summary>Distance from <paramref name="p"/> to the triangle abc (0 inside it).</summary>
    static float Distance(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Cross(Vector2 u, Vector2 w) => u.X * w.Y - u.Y * w.X;
        var d1 = Cross(b - a, p - a);
        var d2 = Cross(c - b, p - b);
        var d3 = Cross(a - c, p - c);
        var neg = d1 < 0 || d2 < 0 || d3 < 0;
        var pos = d1 > 0 || d2 > 0 || d3 > 0;
        if (!(neg && pos)) return 0f;
        return MathF.Min(Segment(p, a, b), MathF.Min(Segment(p, b, c), Segment(p, c, a)));
    }

    static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        var t = len > 1e-9f ? Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }
}
