using System.Numerics;
using System.Runtime.InteropServices;

namespace RotorStrike.Engine;

/// <summary>What a camera clears before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Clear to <see cref="Camera.backgroundColor"/> with a sky gradient drawn by the backend.</summary>
    Skybox,
    SolidColor,
    /// <summary>Keep the colour of cameras drawn before; clear depth only.</summary>
    Depth,

    /// <summary>Clear nothing: draw over colour and depth as they are.</summary>
    Nothing,
}

/// <summary>
/// A view into the world: perspective projection looking along its transform's forward axis.
/// Screen points are pixels with the origin at the bottom-left, y up.
/// </summary>
public sealed class Camera : Component
{
    float fov = 60f;
    float order;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView
    {
        get => fov;
        set => fov = Math.Clamp(value, 1f, 179f);
    }

    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public Color backgroundColor = new(0.49f, 0.69f, 0.88f);
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;

    /// <summary>Layers this camera draws (bit per layer).</summary>
    public int cullingMask = -1;

    /// <summary>
    /// Kept for scenes that switch it; this engine culls against the view volume only, so it changes nothing drawn.
    /// </summary>
    public bool useOcclusionCulling = true;

    /// <summary>Cameras draw in increasing depth; later ones over earlier ones.</summary>
    public float depth
    {
        get => order;
        set
        {
            order = value;
            if (isActiveAndEnabled) World.Graphics.SortCameras();
        }
    }

    /// <summary>The current world's main camera (first enabled one tagged "MainCamera", else the first enabled one).</summary>
    public static Camera? main => World.Current?.Graphics.mainCamera;

    public int pixelWidth => World.Graphics.screenWidth;
    public int pixelHeight => World.Graphics.screenHeight;
    public float aspect => pixelWidth / (float)pixelHeight;

    // ---- matrices (row vectors, v × M) -------------------------------------------------------------

    /// <summary>World to camera space: the camera at the origin looking along +z, +x right, +y up.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            var m = Matrix4x4.CreateFromQuaternion(t.rotation);
            m.Translation = t.position;
            return Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>Camera space to clip space with depth −w (near) to +w (far), as OpenGL expects.</summary>
    public Matrix4x4 projectionMatrix => Perspective(fov, aspect, nearClipPlane, farClipPlane);

    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    // ---- screen conversions ----------------------------------------------------------------------

    /// <summary>A ray from the near plane through the pixel <paramref name="screen"/> (z ignored).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    /// <summary>A ray through a viewport point (0..1 on both axes, origin bottom-left).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var t = MathF.Tan(fov * MathF.PI / 360f);
        var local = new Vector3((viewport.X * 2 - 1) * t * aspect, (viewport.Y * 2 - 1) * t, 1f);
        var rot = transform.rotation;
        var dir = Vector3.Transform(local, rot);
        return new Ray(transform.position + dir * nearClipPlane, dir);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / pixelWidth, screen.Y / pixelHeight, screen.Z);

    /// <summary>Pixel position of a world point; z is its distance in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * pixelWidth, v.Y * pixelHeight, v.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, worldToCameraMatrix);
        if (MathF.Abs(c.Z) < 1e-6f) c.Z = 1e-6f;
        var t = MathF.Tan(fov * MathF.PI / 360f);
        var x = c.X / (c.Z * t * aspect);
        var y = c.Y / (c.Z * t);
        return new Vector3(x * 0.5f + 0.5f, y * 0.5f + 0.5f, c.Z);
    }

    /// <summary>True when a world box is inside this camera's view volume (as of the last frame's placement).</summary>
    public bool IsVisible(Bounds worldBounds) =>
        Frustum.FromViewProjection(worldToCameraMatrix * Perspective(fov, aspect, nearClipPlane, farClipPlane)).Intersects(worldBounds);

    // ---- registration and culling ------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        culledBefore = false;
        transform.pose = TickPose.Fresh;
        World.Graphics.Add(this);
    }

    protected internal override void OnDisable() => World.Graphics.Remove(this);

    internal Frustum frustum;

    /// <summary>The view volume of the tick before; while frames are drawn between ticks, what it held is drawn too.</summary>
    internal Frustum previousFrustum;
    internal bool culledBefore;

    /// <summary>The field of view at the last two ticks, for frames drawn between them.</summary>
    internal float previousFieldOfView, recordedFieldOfView;
    readonly List<DrawItem> opaque = new();
    readonly List<DrawItem> transparent = new();

    // ---- the frame's draw view (what a renderer reads; set at the end of each tick, and between ticks for every
    // frame drawn there, blended between the last two ticks) ------------------------------------------------------

    /// <summary>World to camera space for the frame being drawn.</summary>
    public Matrix4x4 viewMatrix { get; private set; }

    /// <summary>The projection for the frame being drawn (the surface's aspect when the tick culled).</summary>
    public Matrix4x4 projMatrix { get; private set; }

    /// <summary>Where the camera is, and which way it looks, in the frame being drawn.</summary>
    public Vector3 cullPosition { get; private set; }

    public Vector3 cullForward { get; private set; }

    /// <summary>How the camera is turned in the frame being drawn (its right and up face sprites to it).</summary>
    public Quaternion drawRotation { get; private set; } = Quaternion.Identity;

    /// <summary>Opaque renderers seen this frame, nearest first.</summary>
    public IReadOnlyList<DrawItem> opaqueDrawList => opaque;

    /// <summary>Transparent renderers (and particle systems) seen this frame, furthest first.</summary>
    public IReadOnlyList<DrawItem> transparentDrawList => transparent;

    // PERF: spans for the drawing loops: no interface calls per item. Valid until the next frame's cull.
    public ReadOnlySpan<DrawItem> OpaqueItems => CollectionsMarshal.AsSpan(opaque);

    public ReadOnlySpan<DrawItem> TransparentItems => CollectionsMarshal.AsSpan(transparent);

    internal void BeginCull(float aspectRatio, int mostVisible)
    {
        var t = transform;
        previousFrustum = frustum;
        viewMatrix = worldToCameraMatrix;
        projMatrix = Perspective(fov, aspectRatio, nearClipPlane, farClipPlane);
        frustum = Frustum.FromViewProjection(viewMatrix * projMatrix);
        if (!culledBefore) previousFrustum = frustum;
        culledBefore = true;
        cullPosition = t.position;
        cullForward = t.forward;
        drawRotation = t.rotation;
        opaque.Clear();
        transparent.Clear();
        opaque.EnsureCapacity(mostVisible);
        transparent.EnsureCapacity(mostVisible);
    }

    /// <summary>The draw view of a frame between ticks, placed at <paramref name="position"/> turned by <paramref name="rotation"/>.</summary>
    internal void SetDrawView(Vector3 position, Quaternion rotation, Matrix4x4 projection)
    {
        var inverse = Quaternion.Conjugate(rotation);
        var view = Matrix4x4.CreateFromQuaternion(inverse);
        view.Translation = -Vector3.Transform(position, inverse);
        viewMatrix = view;
        projMatrix = projection;
        cullPosition = position;
        cullForward = Vector3.Transform(Vector3.UnitZ, rotation);
        drawRotation = rotation;
    }

    internal void AddVisible(Renderer r, Bounds b)
    {
        if (r.drawnByBatch) return;
        var d = Vector3.Dot(b.center - cullPosition, cullForward);
        Mesh? mesh = null;
        if (r is MeshRenderer mr)
        {
            mesh = mr.mesh;
            // Distance to the box, not its centre, so a big chunk under the camera stays detailed.
            if (mr.lowDetailMesh != null && mr.lowDetailDistance > 0)
            {
                var gap = Vector3.Max(Vector3.Zero, Vector3.Abs(cullPosition - b.center) - b.extents);
                if (gap.LengthSquared() > mr.lowDetailDistance * mr.lowDetailDistance) mesh = mr.lowDetailMesh;
            }
        }
        var item = new DrawItem(r, d, mesh);
        if (r.IsTransparent) transparent.Add(item);
        else opaque.Add(item);
    }

    internal void EndCull()
    {
        opaque.Sort(DrawItem.NearFirst);
        transparent.Sort(DrawItem.FarFirst);
    }

    internal void ClearLists()
    {
        opaque.Clear();
        transparent.Clear();
    }
}

/// <summary>One renderer to draw for a camera, with its depth along the view axis and (for meshes) the level of detail chosen.</summary>
public readonly record struct DrawItem(Renderer renderer, float depth, Mesh? mesh)
{
    // PERF: cached delegates; sorting through an IComparer would allocate a delegate per call.
    internal static readonly Comparison<DrawItem> NearFirst = static (a, b) => Compare(a, b, 1);
    internal static readonly Comparison<DrawItem> FarFirst = static (a, b) => Compare(a, b, -1);

    static int Compare(DrawItem a, DrawItem b, int sign)
    {
        // Render queue first (so water draws before particles), then depth.
        var q = a.renderer.renderQueue.CompareTo(b.renderer.renderQueue);
        return q != 0 ? q : sign * a.depth.CompareTo(b.depth);
    }
}
