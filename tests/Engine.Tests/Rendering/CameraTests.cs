/*
 * Checks the camera's projection in both directions and how the main camera is chosen. Scene
 * builds a seeded world with a fixed screen size and one placed camera, and the projection tests
 * compare points and rays with that camera's own transform. The last test builds its own world
 * with two cameras, since it depends on their creation order, tag and enabled state.
 */
using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The screen size is set explicitly because the tests count in its pixels: 1280 by 720 puts
    /// the centre at (640, 360).
    /// </summary>
    static (World world, Camera cam) Scene(Vector3 position, Vector3 euler, int width = 1280, int height = 720)
    {
        var w = new World(new WorldOptions { Seed = 1 });
        w.Graphics.SetScreenSize(width, height);
        var go = w.CreateObject("Cam");
        go.transform.position = position;
        go.transform.eulerAngles = euler;
        return (w, go.AddComponent<Camera>());
    }

    public static TheoryData<Vector3, Vector3> Placements => new()
    {
        { Vector3.Zero, Vector3.Zero },
        { new Vector3(10, 5, -3), new Vector3(0, 90, 0) },
        { new Vector3(-4, 20, 7), new Vector3(35, -120, 0) },
        { new Vector3(1, 2, 3), new Vector3(-10, 45, 30) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Ray_through_the_screen_centre_runs_along_the_camera_forward_from_the_near_plane(Vector3 pos, Vector3 euler)
    {
        var (_, cam) = Scene(pos, euler);
        var ray = cam.ScreenPointToRay(new Vector3(1280 / 2, 720 / 2, 0));
        Assert.True(Vector3.Distance(cam.transform.forward, ray.direction) < 1e-4f);
        Assert.True(Vector3.Distance(pos + cam.transform.forward * cam.nearClipPlane, ray.origin) < 1e-3f);
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public void World_to_screen_and_back_meet_on_the_same_ray(Vector3 pos, Vector3 euler)
    {
        var (_, cam) = Scene(pos, euler);
        // The point is 40 ahead, 7 right and 3 down in camera space. Screen Z must come back as
        // 40, the depth along forward, not the straight-line distance of about 40.7.
        var target = pos + cam.transform.forward * 40 + cam.transform.right * 7 - cam.transform.up * 3;
        var screen = cam.WorldToScreenPoint(target);
        Assert.Equal(40f, screen.Z, 3);
        var ray = cam.ScreenPointToRay(screen);
        var toTarget = Vector3.Normalize(target - ray.origin);
        Assert.True(Vector3.Dot(toTarget, ray.direction) > 0.99999f);
    }

    [Fact]
    public void Looking_along_z_plus_x_is_right_and_plus_y_is_up_on_screen_and_top_edge_is_at_half_the_field_of_view()
    {
        var (_, cam) = Scene(Vector3.Zero, Vector3.Zero);
        var right = cam.WorldToScreenPoint(new Vector3(5, 0, 10));
        var up = cam.WorldToScreenPoint(new Vector3(0, 5, 10));
        Assert.True(right.X > 640 && MathF.Abs(right.Y - 360) < 1e-3f);
        Assert.True(up.Y > 360 && MathF.Abs(up.X - 640) < 1e-3f);
        // Pixel (640, 720) is the middle of the top edge, so screen Y grows upwards. The angle
        // between this ray and +Z is half the vertical field of view.
        var top = cam.ScreenPointToRay(new Vector3(640, 720, 0)).direction;
        var angle = MathF.Atan2(top.Y, top.Z) * 180 / MathF.PI;
        Assert.Equal(cam.fieldOfView / 2, angle, 3);
    }

    [Fact]
    public void Main_camera_prefers_the_tag_and_skips_disabled_cameras()
    {
        var w = new World();
        var a = w.CreateObject("A").AddComponent<Camera>();
        var b = w.CreateObject("B").AddComponent<Camera>();
        // With neither camera tagged, the one created first is returned.
        Assert.Same(a, w.Graphics.mainCamera);
        b.gameObject.tag = "MainCamera";
        Assert.Same(b, w.Graphics.mainCamera);
        Assert.Same(b, Camera.main);
        // Disabling the tagged camera makes the lookup fall back to the untagged one.
        b.enabled = false;
        Assert.Same(a, w.Graphics.mainCamera);
    }
}
