/*
 * Plays small physics scenes and compares what a falling ball and downward casts meet on a
 * terrain. The first class runs one scene in two fresh worlds, one whose terrain makes its own
 * triangles and one handed a `Prepared` set, and wants equal positions from both. The second takes
 * a terrain out of a running world, then checks what rays and a dropped ball meet afterwards. Both
 * classes sit in one xUnit collection, so their tests do not run side by side.
 */
using System.Numerics;
using static RotorStrike.Engine.Tests.Physics.Scene;

namespace RotorStrike.Engine.Tests.Physics;

[Collection(PhysicsCollection.Name)]
public class TerrainPreparedTests
{
    const int N = 17;
    const float Cell = 2f;
    static readonly Vector3 Origin = new(-16, 0, -16);

    /// <summary>
    /// Heights lie row by row with x running fastest, and stay within 3.5 of `lift`. The range
    /// asked of the ball's last height rests on that.
    /// </summary>
    static float[] Hills(float lift)
    {
        var h = new float[N * N];
        for (var z = 0; z < N; z++)
            for (var x = 0; x < N; x++) h[z * N + x] = lift + 2f * MathF.Sin(x * 0.6f) + 1.5f * MathF.Cos(z * 0.45f);
        return h;
    }

    /// <summary>A ball dropped on the hills and rolled for two seconds, and casts down over the land: what the terrain's triangles decide.</summary>
    static List<Vector3> Play(TerrainCollider.Prepared? prepared, Vector3 scale, Quaternion turn)
    {
        var w = NewWorld();
        var go = w.CreateObject("Ground");
        go.transform.localScale = scale;
        go.transform.rotation = turn;
        go.AddComponent<TerrainCollider>().SetHeights(N, N, Cell, Origin, Hills(0f), prepared);
        var ball = Sphere(w, "ball", new Vector3(3, 9, 2), 0.6f);
        Body(ball);
        var seen = new List<Vector3>();
        for (var i = 0; i < 60; i++)
        {
            w.Tick(1f / 30f);
            seen.Add(ball.transform.position);
        }
        // The land spans ±16 and these casts go out to ±12, which holds when it is turned too: a
        // corner cast is 17 from the centre, and 0.3 rad brings its larger local coordinate to
        // about 15.
        for (var x = -12; x <= 12; x += 6)
            for (var z = -12; z <= 12; z += 6)
                seen.Add(w.Physics.SphereCast(new Vector3(x, 30, z), 0.5f, -Vector3.UnitY, out var hit, 80) ? hit.point : new Vector3(float.NaN));
        return seen;
    }

    public static TheoryData<string> Cases => new() { "same heights", "other heights", "scaled", "turned" };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_terrain_given_triangles_made_ahead_plays_as_one_that_makes_its_own(string what)
    {
        // For "other heights" the triangles are made 5 higher than the heights set, so a collider
        // that used them anyway would fail the comparison.
        var prepared = new TerrainCollider.Prepared(N, N, Cell, Origin, Hills(what == "other heights" ? 5f : 0f));
        var scale = what == "scaled" ? new Vector3(1.5f, 0.8f, 1.5f) : Vector3.One;
        var turn = what == "turned" ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f) : Quaternion.Identity;
        var own = Play(null, scale, turn);
        Assert.Equal(own, Play(prepared, scale, turn));
        // The ball came to the ground and the casts found it: the comparison is of a real fall.
        Assert.InRange(own[59].Y, -4f, 6f);
        Assert.DoesNotContain(own, p => float.IsNaN(p.X));
    }

    [Fact]
    public async Task Triangles_made_ahead_on_another_thread_serve_a_terrain_here()
    {
        var prepared = await Task.Run(() => new TerrainCollider.Prepared(N, N, Cell, Origin, Hills(0f)));
        Assert.Equal(Play(null, Vector3.One, Quaternion.Identity), Play(prepared, Vector3.One, Quaternion.Identity));
    }
}

[Collection(PhysicsCollection.Name)]
public class TerrainLeavingTests
{
    /// <summary>Where a cast straight down at (x, z) meets something, NaN where nothing.</summary>
    static float Down(World w, float x, float z) =>
        w.Physics.Raycast(new Vector3(x, 50, z), -Vector3.UnitY, out var hit, 200) ? hit.point.Y : float.NaN;

    public static TheoryData<string> Cases => new() { "removed, another made", "one of two removed", "switched off and on" };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Terrains_that_stay_or_come_collide_and_those_gone_do_not(string what)
    {
        var w = NewWorld();
        var first = Terrain(w, 9, 2f, (x, z) => 1f, "Ground");
        var second = what == "one of two removed" ? Terrain(w, 9, 2f, (x, z) => 3f, "Hill") : null;
        second?.transform.SetPositionAndRotation(new Vector3(40, 0, 0), Quaternion.Identity);
        w.Tick(1f / 30f);
        if (what == "switched off and on") first.gameObject.SetActive(false);
        else w.Destroy(first.gameObject);
        // The world gets a tick to take up the change before the ray looks.
        w.Tick(1f / 30f);
        Assert.True(float.IsNaN(Down(w, 0, 0)), "the terrain gone still stops a ray");
        var expected = 1f;
        if (what == "switched off and on") first.gameObject.SetActive(true);
        else if (what == "removed, another made") { Terrain(w, 9, 2f, (x, z) => 2f, "Next"); expected = 2f; }
        else expected = float.NaN;
        var ball = Sphere(w, "ball", new Vector3(0.5f, 8, 0.5f), 0.5f);
        Body(ball);
        for (var i = 0; i < 60; i++) w.Tick(1f / 30f);
        // NaN counts as equal to NaN here, so this also covers the case where nothing may be hit.
        // The ray at (3, 3) passes clear of the ball dropped at (0.5, 0.5).
        Assert.Equal(expected, Down(w, 3, 3), 3);
        if (!float.IsNaN(expected)) Assert.Equal(expected + 0.5f, ball.transform.position.Y, 1);
        if (second != null) Assert.Equal(3f, Down(w, 40, 0), 3);
    }
}
