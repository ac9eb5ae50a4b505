using System.Numerics;
using System.Runtime.InteropServices;

namespace RotorStrike.Engine;

/// <summary>
/// Cameras, renderers, lights, environment and quality of one world. At the end of every frame it culls
/// each renderer against every camera: that decides <see cref="Renderer.isVisible"/>, sends the
/// "OnBecameVisible"/"OnBecameInvisible" messages, and leaves per-camera draw lists for the backend.
/// </summary>
public sealed class Graphics
{
    readonly World world;
    internal readonly List<Camera> cameras = new();
    internal readonly List<Renderer> renderers = new();
    internal readonly List<Light> lights = new();
    internal readonly List<StaticBatch> batches = new();
    readonly List<Renderer> becameVisible = new(), becameInvisible = new();

    /// <summary>Reused by particle systems to reach their child systems without allocating.</summary>
    internal readonly List<ParticleSystem> particleScratch = new();
    int qualityLevel = 2;
    int particleSeeds;

    internal Graphics(World world)
    {
        this.world = world;
        presentation = new Presentation(this);
    }

    internal World World => world;

    // ---- uploads ahead -----------------------------------------------------------------------

    readonly System.Collections.Concurrent.ConcurrentQueue<Mesh> uploadsAhead = new();

    /// <summary>Set by a drawing backend that keeps uploads of its own and takes <see cref="UploadAhead"/>'s meshes.</summary>
    public bool takesUploadsAhead { get; set; }

    /// <summary>
    /// A mesh a scene being loaded will draw, made ahead (any thread may call): a backend that keeps uploads makes it
    /// in the frames before the switch, not in the switch's first drawn frame. Ignored without such a backend.
    /// </summary>
    public void UploadAhead(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (takesUploadsAhead) uploadsAhead.Enqueue(mesh);
    }

    /// <summary>The next mesh to upload ahead, for the backend.</summary>
    public bool TakeUploadAhead(out Mesh mesh) => uploadsAhead.TryDequeue(out mesh!);

    // ---- screen ------------------------------------------------------------------------------

    /// <summary>Width of the drawing surface in pixels (the host sets it every frame).</summary>
    public int screenWidth { get; private set; } = 1280;

    public int screenHeight { get; private set; } = 720;

    public bool fullScreen { get; set; }

    /// <summary>Called by the host before each frame with the window's size.</summary>
    public void SetScreenSize(int width, int height)
    {
        screenWidth = Math.Max(1, width);
        screenHeight = Math.Max(1, height);
    }

    /// <summary>A window size asked for by the game (Screen.SetResolution); the host applies it and clears it.</summary>
    public (int width, int height, bool fullScreen)? requestedResolution { get; internal set; }

    public void SetResolution(int width, int height, bool fullScreen)
    {
        requestedResolution = (Math.Max(1, width), Math.Max(1, height), fullScreen);
        this.fullScreen = fullScreen;
    }

    /// <summary>The host took <see cref="requestedResolution"/>.</summary>
    public void ClearRequestedResolution() => requestedResolution = null;

    /// <summary>How often the player wants the window drawn; the host reads it every frame. It never changes the ticks.</summary>
    public PresentationRate presentationRate { get; set; } = PresentationRate.Display;

    // ---- frames drawn between ticks ------------------------------------------------------------

    /// <summary>The poses of the last two ticks and where the frame being drawn lies between them.</summary>
    public Presentation presentation { get; }

    /// <summary>The world matrix a renderer draws <paramref name="t"/> with in this frame (between ticks, blended).</summary>
    public Matrix4x4 DrawMatrix(Transform t) => presentation.DrawMatrix(t);

    // ---- environment ---------------------------------------------------------------------------

    /// <summary>Light every surface gets regardless of the sun.</summary>
    public Color ambientLight { get; set; } = new(0.42f, 0.45f, 0.52f);

    public bool fog { get; set; }

    public Color fogColor { get; set; } = new(0.7f, 0.78f, 0.86f);

    /// <summary>Linear fog: clear up to this distance from the camera…</summary>
    public float fogStartDistance { get; set; } = 150f;

    /// <summary>…and fully fogged from this distance on.</summary>
    public float fogEndDistance { get; set; } = 600f;

    /// <summary>
    /// The ground soft particles fade into where they meet it (at quality levels that have them), so a sprite does not
    /// end in a hard line where its flat quad cuts the land; null: particles stay hard-edged.
    /// </summary>
    public TerrainCollider? particleGround { get; set; }

    // ---- quality -------------------------------------------------------------------------------

    /// <summary>0 low, 1 medium, 2 high. Values outside are clamped.</summary>
    public int QualityLevel
    {
        get => qualityLevel;
        set => qualityLevel = Math.Clamp(value, 0, QualityProfile.Levels.Length - 1);
    }

    /// <summary>What the renderer does at the current quality level.</summary>
    public QualityProfile quality => QualityProfile.Levels[qualityLevel];

    // ---- lookups ---------------------------------------------------------------------------------

    public IReadOnlyList<Camera> allCameras => cameras;
    public IReadOnlyList<Renderer> allRenderers => renderers;

    // PERF: the renderer's view, as spans: no interface calls per item. Valid until cameras or renderers change.

    /// <summary>Enabled cameras in drawing order (increasing depth).</summary>
    public ReadOnlySpan<Camera> drawCameras => CollectionsMarshal.AsSpan(cameras);

    /// <summary>Every registered renderer, seen or not (for uploading ahead of time).</summary>
    public ReadOnlySpan<Renderer> drawRenderers => CollectionsMarshal.AsSpan(renderers);

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public Camera? mainCamera
    {
        get
        {
            Camera? first = null;
            for (var i = 0; i < cameras.Count; i++)
            {
                var c = cameras[i];
                if (c.gameObject.tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>The first enabled directional light.</summary>
    public Light? sun
    {
        get
        {
            for (var i = 0; i < lights.Count; i++)
                if (lights[i].type == LightType.Directional) return lights[i];
            return null;
        }
    }

    // Particle systems draw from their own sources, so effects never shift the game's random sequence.
    internal int NextParticleSeed() => unchecked(++particleSeeds * 40503 + 12345);

    // ---- registration ----------------------------------------------------------------------------

    internal void Add(Camera c)
    {
        if (!cameras.Contains(c)) cameras.Add(c);
        SortCameras();
    }

    internal void Remove(Camera c)
    {
        cameras.Remove(c);
        c.ClearLists();
    }

    internal void SortCameras()
    {
        // Insertion sort by depth: stable and allocation-free; the list is tiny.
        for (var i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            var j = i - 1;
            while (j >= 0 && cameras[j].depth > c.depth) { cameras[j + 1] = cameras[j]; j--; }
            cameras[j + 1] = c;
        }
    }

    internal void Add(Renderer r)
    {
        if (r.registryIndex >= 0) return;
        // Switched on again (a pool's copy taken anew): drawn where it is now, not swept from where it was.
        r.transform.pose = TickPose.Fresh;
        r.registryIndex = renderers.Count;
        renderers.Add(r);
    }

    internal void Remove(Renderer r)
    {
        var i = r.registryIndex;
        if (i < 0) return;
        var last = renderers.Count - 1;
        renderers[i] = renderers[last];
        renderers[i].registryIndex = i;
        renderers.RemoveAt(last);
        r.registryIndex = -1;
        // A renderer that goes away is no longer seen; no message: its object is being switched off.
        r.visibleFlag = false;
        r.MarkBatchDirty();
    }

    internal void Add(Light l) { if (!lights.Contains(l)) lights.Add(l); }

    internal void Remove(Light l) => lights.Remove(l);

    // ---- the end-of-frame pass ---------------------------------------------------------------------

    /// <summary>
    /// Culls every renderer against every enabled camera, updates visibility and sends the messages,
    /// then sorts each camera's draw lists. Run by <see cref="World.Tick"/> after removals.
    /// </summary>
    // PERF: runs every frame over every renderer; lists are reused and sorting uses cached comparers.
    internal void EndFrame()
    {
        // A left scene's terrain is not kept alive by its last use here.
        if (particleGround is { IsDestroyed: true }) particleGround = null;
        var aspect = screenWidth / (float)screenHeight;
        // PERF: the lists of one pass hold at most every renderer; sized to that, they grow only when renderers are
        // made, not whenever more of them than ever before are in view (or come and go) in a fight.
        var most = renderers.Count;
        // Frames drawn between ticks show views between this tick's and the last one's, so the draw lists also hold
        // what the last view saw (visibility and its messages stay this tick's alone).
        var keepLastView = presentation.betweenTicks;
        becameVisible.EnsureCapacity(most);
        becameInvisible.EnsureCapacity(most);
        for (var ci = 0; ci < cameras.Count; ci++) cameras[ci].BeginCull(aspect, most);

        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var seen = false;
            if (r.TryGetWorldBounds(out var b))
            {
                var layerBit = 1 << r.gameObject.layer;
                for (var ci = 0; ci < cameras.Count; ci++)
                {
                    var cam = cameras[ci];
                    if ((cam.cullingMask & layerBit) == 0) continue;
                    if (!cam.frustum.Intersects(b))
                    {
                        if (keepLastView && cam.previousFrustum.Intersects(b)) cam.AddVisible(r, b);
                        continue;
                    }
                    seen = true;
                    cam.AddVisible(r, b);
                }
            }
            if (seen != r.visibleFlag)
            {
                r.visibleFlag = seen;
                (seen ? becameVisible : becameInvisible).Add(r);
            }
        }

        for (var ci = 0; ci < cameras.Count; ci++) cameras[ci].EndCull();
        for (var i = 0; i < batches.Count; i++) batches[i].RefreshIfDirty();

        // Messages after the pass, so a handler that removes or disables things cannot disturb it.
        for (var i = 0; i < becameInvisible.Count; i++)
        {
            var r = becameInvisible[i];
            if (!r.IsDestroyed) r.gameObject.SendMessage("OnBecameInvisible");
        }
        for (var i = 0; i < becameVisible.Count; i++)
        {
            var r = becameVisible[i];
            if (!r.IsDestroyed) r.gameObject.SendMessage("OnBecameVisible");
        }
        becameInvisible.Clear();
        becameVisible.Clear();
    }

    /// <summary>
    /// Culls for <paramref name="cam"/> alone, from where it stands now, for drawing only: visibility and its messages
    /// stay the last tick's. A viewer's camera moved between ticks (or while they are held) draws what it sees.
    /// </summary>
    // PERF: once a drawn frame for a viewer's camera; the camera's lists are reused.
    public void CullForDrawing(Camera cam)
    {
        ArgumentNullException.ThrowIfNull(cam);
        cam.BeginCull(screenWidth / (float)screenHeight, renderers.Count);
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if ((cam.cullingMask & (1 << r.gameObject.layer)) == 0 || !r.TryGetWorldBounds(out var b) || !cam.frustum.Intersects(b)) continue;
            cam.AddVisible(r, b);
        }
        cam.EndCull();
    }

    /// <summary>True when some renderer on <paramref name="go"/> or its active descendants is seen by a camera.</summary>
    public static bool IsSeen(GameObject go)
    {
        if (!go.activeInHierarchy) return false;
        var cs = go.components;
        for (var i = 0; i < cs.Count; i++)
            if (cs[i] is Renderer { isVisible: true }) return true;
        var ch = go.transform.ChildList;
        for (var i = 0; i < ch.Count; i++)
            if (IsSeen(ch[i].gameObject)) return true;
        return false;
    }

    /// <summary>World-space point on the screen of the main camera; handy for tests and UI markers.</summary>
    public Vector3 WorldToScreenPoint(Vector3 p) => mainCamera?.WorldToScreenPoint(p) ?? Vector3.Zero;
}

/// <summary>What the renderer does at one quality level.</summary>
public sealed record QualityProfile(
    string name,
    float particleFraction,
    int blurIterations,
    int blurDownsample,
    bool detailTextures,
    bool softParticles)
{
    /// <summary>Low, medium, high.</summary>
    public static readonly QualityProfile[] Levels =
    [
        new("Low", 0.5f, 1, 4, false, false),
        new("Medium", 0.75f, 2, 3, true, true),
        new("High", 1f, 3, 3, true, true),
    ];
}

/// <summary>The engine's quality level, as game code reads it from anywhere.</summary>
public static class QualitySettings
{
    public static string[] names => ["Low", "Medium", "High"];

    public static int GetQualityLevel() => World.Current?.Graphics.QualityLevel ?? 2;

    public static void SetQualityLevel(int level)
    {
        if (World.Current is { } w) w.Graphics.QualityLevel = level;
    }
}

/// <summary>The drawing surface of the current world.</summary>
public static class Screen
{
    public static int width => World.Current?.Graphics.screenWidth ?? 1280;
    public static int height => World.Current?.Graphics.screenHeight ?? 720;

    public static bool fullScreen
    {
        get => World.Current?.Graphics.fullScreen ?? false;
        set { if (World.Current is { } w) w.Graphics.SetResolution(w.Graphics.screenWidth, w.Graphics.screenHeight, value); }
    }

    public static void SetResolution(int width, int height, bool fullScreen) => World.Current?.Graphics.SetResolution(width, height, fullScreen);
}
