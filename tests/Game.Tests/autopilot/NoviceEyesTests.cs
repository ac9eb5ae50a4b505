using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Piloting;
using RotorStrike.Game.Testing;
using RotorStrike.Game.Tests.Player;
using Xunit;

namespace RotorStrike.Game.Tests.Piloting;

/// <summary>The novice knows what a person at the screen would: what the camera shows in the open, a reaction time late.</summary>
[Collection(GameTestWorld.CollectionName)]
public sealed class NoviceEyesTests : IDisposable
{
    readonly GameTestWorld game = new(seed: 2);

    public void Dispose() => game.Dispose();

    /// <summary>The flight scene with the level's interface over it, the helicopter in the air and the camera settled behind it.</summary>
    (FlightScene scene, Camera cam) Airborne()
    {
        var scene = FlightScene.Load(game);
        HudPrefab.Build(game.World);
        scene.Start(game);
        game.Seconds(1f);
        return (scene, game.World.Graphics.mainCamera!);
    }

    GameObject Enemy(string name, Vector3 at)
    {
        var go = game.World.CreateObject(name);
        go.tag = "Enemy";
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = new Vector3(3f);
        go.AddComponent<HealthController>().presentState = HealthStates.Turret;
        return go;
    }

    NoviceEyes Watch(int frames, NoviceEyes? eyes = null)
    {
        if (eyes == null)
        {
            eyes = new NoviceEyes(game.World, PilotProfile.Novice.reactionSeconds);
            eyes.SceneLoaded();
        }
        for (var i = 0; i < frames; i++)
        {
            game.Frames(1);
            eyes.BeginFrame();
        }
        return eyes;
    }

    static List<string> Seen(NoviceEyes eyes) => eyes.enemies.Where(c => c.known).Select(c => c.name).ToList();

    [Fact]
    public void Sees_an_enemy_in_the_open_and_not_one_behind_a_hill_nor_one_behind_the_camera()
    {
        var (scene, cam) = Airborne();
        var eye = cam.transform.position;
        // Two rays into the view, left and right of the middle; the right one's enemy is far off beyond a hill.
        var left = cam.ViewportPointToRay(new Vector3(0.4f, 0.45f, 0f));
        var right = cam.ViewportPointToRay(new Vector3(0.6f, 0.45f, 0f));
        Enemy("open", left.origin + left.direction * 60f);
        var far = right.origin + right.direction * 120f;
        Enemy("beyond the hill", far);
        Enemy("behind the camera", eye - cam.transform.forward * 30f);
        var hillTop = right.origin + right.direction * 80f;
        RaiseHill(scene, new Vector2(hillTop.X, hillTop.Z), height: hillTop.Y + 12f, radius: 14f);

        // Only the hill hides the far one: it is inside the view.
        var v = cam.WorldToViewportPoint(far);
        Assert.True(v.Z > 0f && v.X is > 0f and < 1f && v.Y is > 0f and < 1f, "the far enemy is in view: " + v);

        var eyes = Watch(20);
        Assert.Equal(["open"], Seen(eyes));
        // What the radar shows of the others says where, never what.
        Assert.All(eyes.enemies.Where(c => c.name != "open"), c => Assert.False(c.known));
    }

    [Fact]
    public void What_comes_into_view_reaches_the_mind_a_reaction_time_late()
    {
        var (_, cam) = Airborne();
        var eyes = Watch(12);
        Assert.Empty(Seen(eyes));
        var ray = cam.ViewportPointToRay(new Vector3(0.5f, 0.45f, 0f));
        Enemy("late", ray.origin + ray.direction * 50f);

        // The glimpse that first holds it is taken in the next frame; it shows 0.3 s (nine frames) after that.
        Watch(9, eyes);
        Assert.Empty(Seen(eyes));
        Watch(1, eyes);
        Assert.Equal(["late"], Seen(eyes));
    }

    /// <summary>A round hill of the ground under <paramref name="at"/>, up to <paramref name="height"/> at its top.</summary>
    static void RaiseHill(FlightScene scene, Vector2 at, float height, float radius)
    {
        const int n = 129;
        const float cell = 8f;
        var origin = new Vector3(-512f, 0f, -512f);
        var heights = new float[n * n];
        for (var z = 0; z < n; z++)
            for (var x = 0; x < n; x++)
            {
                var d = Vector2.Distance(new Vector2(origin.X + x * cell, origin.Z + z * cell), at);
                heights[z * n + x] = d < radius * 2f ? height * MathF.Max(0f, 1f - MathF.Max(0f, d - radius) / radius) : 0f;
            }
        scene.Ground.GetComponent<TerrainCollider>()!.SetHeights(n, n, cell, origin, heights);
    }
}
