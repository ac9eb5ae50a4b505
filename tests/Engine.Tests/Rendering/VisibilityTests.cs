/*
 * Runs small worlds headless to pin down what cameras see and what ends up in their draw lists. A
 * test places cubes in front of a camera at the origin that looks along +Z with its far plane at
 * 100, then ticks the world. Visibility flags, messages and draw lists are worked out during the
 * tick, so a change to a transform, mask or mesh has to be followed by a tick before it is
 * asserted. The view-volume cases are shared between plain meshes and meshes that have let go of
 * their arrays.
 */
using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Engine.Tests.Rendering;

public class VisibilityTests
{
    /// <summary>
    /// Records the visibility messages in order of arrival, so a repeated or missing one shows up
    /// as a different list.
    /// </summary>
    sealed class SeenLog : Component
    {
        public readonly List<string> events = new();
        void OnBecameVisible() => events.Add("visible");
        void OnBecameInvisible() => events.Add("invisible");
    }

    static World NewWorld(out Camera cam)
    {
        var w = new World(new WorldOptions { Seed = 3 });
        var c = w.CreateObject("Cam");
        cam = c.AddComponent<Camera>();
        // The far plane is set here because the view-volume cases are measured against it: 99.8
        // and 120 lie on either side of 100.
        cam.farClipPlane = 100;
        return w;
    }

    static MeshRenderer Cube(World w, Vector3 at, string name = "Cube")
    {
        var go = w.CreateObject(name);
        go.transform.position = at;
        // The renderer needs a mesh on the same object to have bounds to test, so the filter is
        // filled before the renderer is added.
        go.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(Vector3.One);
        return go.AddComponent<MeshRenderer>();
    }

    /// <summary>
    /// At 99.8 the centre is inside the range but the far face reaches past 100, and at 0.5 the
    /// cube reaches back to the camera. Both count as visible, so the test must be on bounds that
    /// intersect the volume, not on full containment.
    /// </summary>
    public static TheoryData<Vector3, bool> Places => new()
    {
        { new Vector3(0, 0, 10), true },     // straight ahead
        { new Vector3(0, 0, -10), false },   // behind
        { new Vector3(0, 0, 99.8f), true },  // touching the far plane
        { new Vector3(0, 0, 120), false },   // past it
        { new Vector3(60, 0, 10), false },   // far off to the side
        { new Vector3(0, 0, 0.5f), true },   // straddling the near plane
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_renderer_is_visible_exactly_when_inside_the_view_volume(Vector3 at, bool expected)
    {
        var w = NewWorld(out _);
        var r = Cube(w, at);
        w.Tick(1 / 30f);
        Assert.Equal(expected, r.isVisible);
    }

    [Theory]
    [MemberData(nameof(Places))]
    public void A_mesh_that_dropped_its_arrays_after_upload_is_seen_as_before_and_cannot_change(Vector3 at, bool expected)
    {
        var w = NewWorld(out _);
        var kept = Cube(w, at, "kept");
        var released = Cube(w, at, "released");
        var mesh = released.GetComponent<MeshFilter>()!.sharedMesh!;
        // Counts and bounds are read before the release, since afterwards the vertex array is
        // empty and they can no longer be worked out from it.
        var (vertices, triangles, bounds) = (mesh.vertexCount, mesh.triangleCount, mesh.bounds);
        // Not marked: a backend's release leaves the arrays where they are.
        kept.GetComponent<MeshFilter>()!.sharedMesh!.ReleaseData();
        Assert.True(kept.GetComponent<MeshFilter>()!.sharedMesh!.isReadable);
        mesh.releaseAfterUpload = true;
        mesh.ReleaseData();
        Assert.False(mesh.isReadable);
        Assert.Empty(mesh.vertices);
        Assert.Equal((vertices, triangles, bounds), (mesh.vertexCount, mesh.triangleCount, mesh.bounds));
        w.Tick(1 / 30f);
        Assert.Equal((expected, expected), (kept.isVisible, released.isVisible));
        // With its arrays gone the mesh has nothing left to upload again, so announcing a change
        // is refused with an exception.
        Assert.Throws<InvalidOperationException>(mesh.MarkChanged);
    }

    /// <summary>
    /// Seven frames are run but three messages are expected: a message marks a change of state, not
    /// a frame in which the cube is seen.
    /// </summary>
    [Fact]
    public void Leaving_and_entering_the_view_send_the_messages_once_each()
    {
        var w = NewWorld(out _);
        var r = Cube(w, new Vector3(0, 0, 10));
        var log = r.gameObject.AddComponent<SeenLog>();
        w.RunFrames(3, 1 / 30f);
        r.transform.position = new Vector3(0, 0, -30);
        w.RunFrames(3, 1 / 30f);
        r.transform.position = new Vector3(0, 0, 30);
        w.Tick(1 / 30f);
        Assert.Equal(["visible", "invisible", "visible"], log.events);
    }

    [Fact]
    public void Culling_mask_disabled_cameras_and_disabled_renderers_hide_it()
    {
        var w = NewWorld(out var cam);
        var r = Cube(w, new Vector3(0, 0, 10));
        r.gameObject.layer = 8;
        // The mask has one bit per layer. Clearing bit 8 hides layer 8 from this camera, and -1
        // sets all 32 bits again.
        cam.cullingMask = ~(1 << 8);
        w.Tick(1 / 30f);
        Assert.False(r.isVisible);
        cam.cullingMask = -1;
        w.Tick(1 / 30f);
        Assert.True(r.isVisible);
        cam.enabled = false;
        w.Tick(1 / 30f);
        Assert.False(r.isVisible);
        cam.enabled = true;
        r.enabled = false;
        w.Tick(1 / 30f);
        Assert.False(r.isVisible);
    }

    [Fact]
    public void Any_camera_counts_and_an_object_is_seen_through_its_children()
    {
        var w = NewWorld(out _);
        var back = w.CreateObject("BackCam");
        // Half a turn about Y makes this camera look along -Z, so it sees the child at z = -10,
        // which is behind the first camera.
        back.transform.eulerAngles = new Vector3(0, 180, 0);
        back.AddComponent<Camera>();
        var parent = w.CreateObject("Parent");
        var child = Cube(w, new Vector3(0, 0, -10), "Child");
        child.transform.SetParent(parent.transform, true);
        w.Tick(1 / 30f);
        Assert.True(child.isVisible);
        // The parent has no renderer of its own, so a true result can come only from its child.
        Assert.True(Graphics.IsSeen(parent));
        child.gameObject.SetActive(false);
        w.Tick(1 / 30f);
        Assert.False(Graphics.IsSeen(parent));
    }

    [Fact]
    public void Draw_lists_put_opaque_nearest_first_and_transparent_furthest_first()
    {
        var w = NewWorld(out var cam);
        var glass = new Material("Glass") { blendMode = BlendMode.Transparent };
        // Created in the order 5, 50, 20, so a list left in creation order would fail.
        var near = Cube(w, new Vector3(0, 0, 5), "near");
        var far = Cube(w, new Vector3(0, 0, 50), "far");
        var mid = Cube(w, new Vector3(0, 0, 20), "mid");
        var tNear = Cube(w, new Vector3(1, 0, 8), "tNear");
        var tFar = Cube(w, new Vector3(1, 0, 40), "tFar");
        tNear.sharedMaterial = glass;
        tFar.sharedMaterial = glass;
        w.Tick(1 / 30f);
        Assert.Equal(["near", "mid", "far"], cam.opaqueDrawList.Select(d => d.renderer.name));
        Assert.Equal(["tFar", "tNear"], cam.transparentDrawList.Select(d => d.renderer.name));
    }

    [Fact]
    public void Static_batch_draws_once_keeps_member_visibility_and_drops_a_switched_off_member()
    {
        var w = NewWorld(out var cam);
        var root = w.CreateObject("Scenery");
        var mat = new Material("Rock");
        var members = new List<MeshRenderer>();
        for (var i = 0; i < 5; i++)
        {
            // The rocks stand at x = 2, 4, 6, 8 and 10, which puts the middle of the merged bounds
            // at x = 6.
            var r = Cube(w, new Vector3(i * 2 + 2, 0, 15), "Rock" + i);
            r.sharedMaterial = mat;
            r.transform.SetParent(root.transform, true);
            members.Add(r);
        }
        var made = StaticBatching.Combine(root);
        w.Tick(1 / 30f);
        var merged = Assert.Single(made).GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Single(cam.opaqueDrawList);
        // A box has 12 triangles, so five make 60. Switching one off leaves 48 in the same mesh
        // object, which is rebuilt by the following tick.
        Assert.Equal(5 * 12, merged.triangleCount);
        Assert.All(members, m => Assert.True(m.isVisible && m.isPartOfStaticBatch));
        // The merged mesh sits where the originals were.
        Assert.True(Vector3.Distance(new Vector3(6, 0, 15), made[0].GetComponent<MeshRenderer>()!.bounds.center) < 1e-3f);

        members[2].gameObject.SetActive(false);
        w.Tick(1 / 30f);
        Assert.Equal(4 * 12, merged.triangleCount);
        members[2].gameObject.SetActive(true);
        w.Tick(1 / 30f);
        Assert.Equal(5 * 12, merged.triangleCount);
    }

    [Theory]
    [InlineData(20f, false)]
    [InlineData(60f, true)]
    public void Beyond_the_low_detail_distance_the_coarse_mesh_is_listed(float distance, bool coarse)
    {
        var w = NewWorld(out var cam);
        var r = Cube(w, new Vector3(0, 0, distance));
        // The coarse mesh is a box of the same shape, so the check goes by reference and not by
        // geometry.
        var low = MeshBuilder.Box(Vector3.One);
        r.lowDetailMesh = low;
        r.lowDetailDistance = 40;
        w.Tick(1 / 30f);
        var item = Assert.Single(cam.opaqueDrawList);
        Assert.Same(coarse ? low : r.mesh, item.mesh);
    }
}
