using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlBlend = Raylib_cs.BlendMode;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace RotorStrike.Engine.Raylib;

/// <summary>
/// Draws a world through raylib: for each camera (by depth) the sky, opaque meshes nearest first, then
/// transparent meshes and particles furthest first, all through one lit shader; the blur pass when the
/// camera's blur is on; then the overlay (the interface) and, when asked, a screenshot of the result.
/// </summary>
/// <remarks>
/// The engine is left-handed and its projection already maps to OpenGL clip space with +x right, so no axis is
/// mirrored; only the winding differs: our front faces are clockwise on screen, so the 3D pass culls GL's
/// "front" faces. Matrices go to raylib transposed (it stores them column by column).
/// </remarks>
public sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    const int CullFront = 0, CullBack = 1;

    const int MinInstances = 3;

    readonly GpuCache gpu = new();
    // Made in the frame after the first (or by the first frame that needs them), with the particle sprite: together
    // about a tenth of a second of driver work on a software renderer that the start-up splash has no use for.
    LitProgram lit = null!, litInstanced = null!;
    Shader blur;
    Shader softParticles;
    int locGroundHeights, locGroundGrid, locGroundRange, locFadeScale;
    bool programsReady;
    bool renderedOnce;
    GroundMap ground;
    RlMaterial material, instancedMaterial;
    int locTexel, locOffsets, locWeights, locTaps;
    readonly List<DrawItem> byMesh = new(), singles = new();
    Matrix4x4[] instanceMatrices = new Matrix4x4[64];

    /// <summary>The lit shader and the places of its uniforms.</summary>
    sealed class LitProgram
    {
        public readonly Shader shader;
        public readonly int lightDir, lightColor, ambient, fogColor, fogRange, viewPos, viewDir, mainST, detailST, flags;

        public LitProgram(string vertex, string fragment, bool instanced)
        {
            shader = RL.LoadShaderFromMemory(vertex, fragment);
            if (instanced) shader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(shader, "instanceTransform");
            lightDir = RL.GetShaderLocation(shader, "lightDir");
            lightColor = RL.GetShaderLocation(shader, "lightColor");
            ambient = RL.GetShaderLocation(shader, "ambient");
            fogColor = RL.GetShaderLocation(shader, "fogColor");
            fogRange = RL.GetShaderLocation(shader, "fogRange");
            viewPos = RL.GetShaderLocation(shader, "viewPos");
            viewDir = RL.GetShaderLocation(shader, "viewDir");
            mainST = RL.GetShaderLocation(shader, "mainST");
            detailST = RL.GetShaderLocation(shader, "detailST");
            flags = RL.GetShaderLocation(shader, "flags");
        }
    }
    RenderTexture2D blurA, blurB;
    string? screenshotPath;

    /// <summary>Builds the shader programs unless they are built already.</summary>
    void EnsurePrograms()
    {
        if (programsReady) return;
        programsReady = true;
        lit = new LitProgram(Shaders.LitVertex, Shaders.LitFragment, false);
        litInstanced = new LitProgram(Shaders.LitInstancedVertex, Shaders.LitFragment, true);
        material = RL.LoadMaterialDefault();
        material.Shader = lit.shader;
        instancedMaterial = RL.LoadMaterialDefault();
        instancedMaterial.Shader = litInstanced.shader;
        blur = RL.LoadShaderFromMemory(null!, Shaders.BlurFragment);
        locTexel = RL.GetShaderLocation(blur, "texel");
        locOffsets = RL.GetShaderLocation(blur, "offsets");
        locWeights = RL.GetShaderLocation(blur, "weights");
        locTaps = RL.GetShaderLocation(blur, "taps");
        softParticles = RL.LoadShaderFromMemory(Shaders.ParticleVertex, Shaders.SoftParticleFragment);
        locGroundHeights = RL.GetShaderLocation(softParticles, "groundHeights");
        locGroundGrid = RL.GetShaderLocation(softParticles, "groundGrid");
        locGroundRange = RL.GetShaderLocation(softParticles, "groundRange");
        locFadeScale = RL.GetShaderLocation(softParticles, "fadeScale");
    }

    /// <summary>The texture uploads, shared with the interface painter.</summary>
    public ITextureSource Textures => gpu;

    /// <summary>What is uploaded now: vertices, texture pixels, meshes and textures.</summary>
    public (long vertices, long pixels, int meshes, int textures) Uploaded => gpu.Held;

    public (int width, int height) SurfaceSize => (Math.Max(1, RL.GetScreenWidth()), Math.Max(1, RL.GetScreenHeight()));

    /// <summary>Drawn after the 3D views, in screen pixels (the interface).</summary>
    public Action<World>? DrawOverlay { get; set; }

    /// <summary>Counts of the last frame.</summary>
    public int drawCalls { get; private set; }
    public int triangles { get; private set; }

    /// <summary>Saves the next rendered frame as a PNG at <paramref name="path"/>.</summary>
    public void RequestScreenshot(string path) => screenshotPath = path;

    /// <summary>Raised with the path after a screenshot was written (or with null and the reason on failure).</summary>
    public event Action<string?, string>? ScreenshotTaken;

    // PERF: the whole frame's drawing; no allocation (lists reused, uniforms by value, text via reused buffers).
    public void Render(World world)
    {
        // Once, in the frame after the first: what later frames need and the first one did not.
        if (!programsReady && renderedOnce)
        {
            EnsurePrograms();
            _ = gpu.ParticleSprite;
        }
        renderedOnce = true;
        gpu.BeginFrame();
        Prefetch(world.Graphics);
        UploadAhead(world.Graphics);
        drawCalls = triangles = 0;
        var (w, h) = SurfaceSize;
        RL.BeginDrawing();
        var g = world.Graphics;
        var cams = g.drawCameras;
        // The first camera usually clears the screen itself; clearing twice costs a full-screen pass.
        if (cams.Length == 0 || cams[0].clearFlags is CameraClearFlags.Depth or CameraClearFlags.Nothing) RL.ClearBackground(new RlColor(20, 24, 30, 255));
        for (var i = 0; i < cams.Length; i++)
        {
            var cam = cams[i];
            var fx = cam.GetComponent<CameraBlur>();
            var blurOn = fx != null && fx.isActiveAndEnabled && g.quality.blurIterations > 0;
            if (blurOn) DrawBlurred(world, cam, fx!, w, h);
            else DrawCamera(world, cam);
        }
        DrawOverlay?.Invoke(world);
        if (screenshotPath != null) CaptureScreenshot();
        RL.EndDrawing();
    }

    int prefetchCount = -1, prefetchFrame;

    /// <summary>
    /// Uploads what every live renderer may draw (both levels of detail, its textures) before it comes into view,
    /// so turning the camera causes no upload hitches; it also marks those entries as in use for the cache.
    /// </summary>
    void Prefetch(Graphics g)
    {
        var all = g.drawRenderers;
        if (all.Length == prefetchCount && ++prefetchFrame < 120) return;
        prefetchFrame = 0;
        prefetchCount = all.Length;
        for (var i = 0; i < all.Length; i++)
        {
            var r = all[i];
            if (r is MeshRenderer mr)
            {
                if (mr.mesh is { } m && !mr.isPartOfStaticBatch) gpu.Get(m);
                if (mr.lowDetailMesh is { } low) gpu.Get(low);
            }
            if (r.sharedMaterial is { } mat)
            {
                if (mat.mainTexture is { } t0) gpu.Get(t0);
                if (mat.detailTexture is { } t1) gpu.Get(t1);
            }
        }
    }

    /// <summary>Milliseconds a frame spends on meshes handed over ahead of the scene that draws them.</summary>
    const double UploadAheadBudget = 3.0;

    void UploadAhead(Graphics g)
    {
        g.takesUploadsAhead = true;
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < UploadAheadBudget && g.TakeUploadAhead(out var m))
            gpu.Get(m);
    }

    void CaptureScreenshot()
    {
        var path = screenshotPath!;
        screenshotPath = null;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var img = RL.LoadImageFromScreen();
            var ok = RL.ExportImage(img, path);
            RL.UnloadImage(img);
            ScreenshotTaken?.Invoke(ok ? path : null, ok ? "saved" : "export failed");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            ScreenshotTaken?.Invoke(null, e.Message);
        }
    }

    // ---- one camera ---------------------------------------------------------------------------

    void DrawCamera(World world, Camera cam)
    {
        var g = world.Graphics;
        var softOn = g.quality.softParticles && HasParticles(cam.TransparentItems) && EnsureGround(g.particleGround);
        if (cam.clearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor) RL.ClearBackground(ToRl(cam.backgroundColor));
        else if (cam.clearFlags == CameraClearFlags.Depth)
        {
            // Clearing obeys the colour write mask: with it off only depth is cleared.
            Rlgl.DrawRenderBatchActive();
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.projMatrix));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.viewMatrix));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);

        var transparent = cam.TransparentItems;
        // A view with nothing in it only clears; it needs no program (the first frame is often such a one).
        if (cam.OpaqueItems.Length > 0 || transparent.Length > 0) EnsurePrograms();
        if (programsReady)
        {
            SetFrameUniforms(lit, g, cam);
            SetFrameUniforms(litInstanced, g, cam);
        }
        DrawOpaque(g, cam);
        if (cam.clearFlags == CameraClearFlags.Skybox) DrawSky(cam);
        if (transparent.Length > 0)
        {
            Rlgl.DisableDepthMask();
            for (var i = 0; i < transparent.Length; i++) Draw(g, cam, transparent[i], softOn);
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetBlendMode(RlBlend.Alpha);
            Rlgl.EnableDepthMask();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    // ---- soft particles --------------------------------------------------------------------------

    /// <summary>The ground's height grid as a texture (one float texel a sample) and where it lies in the world.</summary>
    struct GroundMap
    {
        public TerrainCollider? terrain;
        public int version;
        public uint texture;
        public Vector4 grid, range;
    }

    static bool HasParticles(ReadOnlySpan<DrawItem> items)
    {
        for (var i = 0; i < items.Length; i++)
            if (items[i].renderer is ParticleSystem) return true;
        return false;
    }

    /// <summary>Uploads the ground's heights when the ground or its heights changed; false when there is none to fade into.</summary>
    bool EnsureGround(TerrainCollider? terrain)
    {
        if (terrain == null || terrain.IsDestroyed || terrain.width < 2 || terrain.depth < 2) return false;
        if (!ReferenceEquals(terrain, ground.terrain) || terrain.heightsVersion != ground.version)
        {
            if (ground.texture != 0) Rlgl.UnloadTexture(ground.texture);
            fixed (float* h = terrain.heights)
                ground.texture = Rlgl.LoadTexture(h, terrain.width, terrain.depth, PixelFormat.UncompressedR32, 1);
            ground.terrain = terrain;
            ground.version = terrain.heightsVersion;
        }
        if (ground.texture == 0) return false;
        // Placed as the physics places it: moved and scaled with its object, never turned.
        var p = terrain.transform.position;
        var s = terrain.transform.lossyScale;
        var o = terrain.origin;
        var cell = terrain.cellSize;
        ground.grid = new Vector4(p.X + o.X * s.X, p.Z + o.Z * s.Z, 1f / (cell * s.X), 1f / (cell * s.Z));
        ground.range = new Vector4(terrain.width - 1, terrain.depth - 1, p.Y + o.Y * s.Y, s.Y);
        return true;
    }

    void ReleaseGround()
    {
        if (ground.texture != 0) Rlgl.UnloadTexture(ground.texture);
        ground = default;
    }

    /// <summary>
    /// A gradient behind everything, drawn after opaque geometry at the far plane so only pixels left uncovered
    /// are shaded (the software rasteriser rejects the rest by depth).
    /// </summary>
    void DrawSky(Camera cam)
    {
        var c = cam.backgroundColor;
        var top = ToRl(new Color(c.r * 0.62f, c.g * 0.72f, c.b * 0.92f));
        var horizon = ToRl(Color.Lerp(c, Color.white, 0.35f));
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        const float z = 0.99999f;
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, 255);
        Rlgl.Vertex3f(-1, 1, z);
        Rlgl.Color4ub(horizon.R, horizon.G, horizon.B, 255);
        Rlgl.Vertex3f(-1, -1, z);
        Rlgl.Vertex3f(1, -1, z);
        Rlgl.Color4ub(top.R, top.G, top.B, 255);
        Rlgl.Vertex3f(1, 1, z);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    void SetFrameUniforms(LitProgram p, Graphics g, Camera cam)
    {
        var sun = g.sun;
        var dir = sun != null ? Vector3.Normalize(sun.direction) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        var col = sun != null ? new Vector3(sun.color.r, sun.color.g, sun.color.b) * sun.intensity : Vector3.Zero;
        var amb = g.ambientLight;
        RL.SetShaderValue(p.shader, p.lightDir, dir, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(p.shader, p.lightColor, col, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(p.shader, p.ambient, new Vector3(amb.r, amb.g, amb.b), ShaderUniformDataType.Vec3);
        var fc = g.fogColor;
        RL.SetShaderValue(p.shader, p.fogColor, new Vector3(fc.r, fc.g, fc.b), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(p.shader, p.viewPos, cam.cullPosition, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(p.shader, p.viewDir, cam.cullForward, ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// Copies of one mesh with one material go out in a single instanced draw (trees, rocks, bullets); the rest
    /// draw one by one, nearest first.
    /// </summary>
    void DrawOpaque(Graphics g, Camera cam)
    {
        var opaque = cam.OpaqueItems;
        byMesh.Clear();
        singles.Clear();
        for (var i = 0; i < opaque.Length; i++)
        {
            var it = opaque[i];
            if (it.renderer is MeshRenderer && it.mesh != null) byMesh.Add(it);
            else singles.Add(it);
        }
        byMesh.Sort(SameMeshTogether);
        var start = 0;
        while (start < byMesh.Count)
        {
            var end = start + 1;
            var a = byMesh[start];
            while (end < byMesh.Count && ReferenceEquals(byMesh[end].mesh, a.mesh) && ReferenceEquals(byMesh[end].renderer.sharedMaterial, a.renderer.sharedMaterial)) end++;
            if (end - start < MinInstances)
                for (var i = start; i < end; i++) singles.Add(byMesh[i]);
            else DrawInstanced(g, start, end);
            start = end;
        }
        singles.Sort(NearFirst);
        for (var i = 0; i < singles.Count; i++) Draw(g, cam, singles[i]);
    }

    static readonly Comparison<DrawItem> NearFirst = static (a, b) => a.depth.CompareTo(b.depth);

    static readonly Comparison<DrawItem> SameMeshTogether = static (a, b) =>
    {
        var m = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(a.mesh).CompareTo(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(b.mesh));
        if (m != 0) return m;
        var mat = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(a.renderer.sharedMaterial).CompareTo(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(b.renderer.sharedMaterial));
        return mat != 0 ? mat : a.depth.CompareTo(b.depth);
    };

    void DrawInstanced(Graphics g, int start, int end)
    {
        var n = end - start;
        if (instanceMatrices.Length < n) instanceMatrices = new Matrix4x4[Math.Max(n, instanceMatrices.Length * 2)];
        for (var i = 0; i < n; i++) instanceMatrices[i] = Matrix4x4.Transpose(g.DrawMatrix(byMesh[start + i].renderer.transform));
        var first = (MeshRenderer)byMesh[start].renderer;
        var parts = gpu.Get(byMesh[start].mesh!);
        var mat = first.sharedMaterial ?? DefaultMaterial;
        Bind(g, litInstanced, ref instancedMaterial, mat);
        fixed (Matrix4x4* m = instanceMatrices)
        {
            for (var i = 0; i < parts.Length; i++)
            {
                RL.DrawMeshInstanced(parts[i], instancedMaterial, m, n);
                drawCalls++;
                triangles += parts[i].TriangleCount * n;
            }
        }
        Unbind(mat);
    }

    void Draw(Graphics g, Camera cam, in DrawItem item, bool softParticlesOn = false)
    {
        var r = item.renderer;
        if (r is MeshRenderer mr) DrawMesh(g, mr, item.mesh);
        else if (r is ParticleSystem ps) DrawParticles(cam, ps, softParticlesOn);
        else if (r is StreakRenderer sr) DrawStreak(cam, sr);
    }

    /// <summary>A tracer's strip, facing the camera, its length bounded on screen (see <see cref="StreakRenderer"/>).</summary>
    void DrawStreak(Camera cam, StreakRenderer sr)
    {
        var (head, tail) = sr.DrawSegment(cam);
        if (head == tail) return;
        var mat = sr.sharedMaterial ?? StreakRenderer.DefaultMaterial;
        var tex = mat.mainTexture != null ? gpu.Get(mat.mainTexture) : gpu.ParticleSprite;
        StreakRenderer.Quad(cam.cullPosition, head, tail, sr.width, out var hl, out var hr, out var tr, out var tl);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(mat.blendMode == BlendMode.Additive ? RlBlend.Additive : RlBlend.Alpha);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        var c = mat.color;
        // Across the strip the soft picture's middle row: bright along the line, fading at the sides.
        Rlgl.Color4ub(B(c.r), B(c.g), B(c.b), B(c.a));
        Corner(hl, 0.5f, 0f);
        Corner(hr, 0.5f, 1f);
        Rlgl.Color4ub(B(c.r), B(c.g * 0.8f), B(c.b * 0.5f), 0);
        Corner(tr, 0.5f, 1f);
        Corner(tl, 0.5f, 0f);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.SetBlendMode(RlBlend.Alpha);
        Rlgl.EnableBackfaceCulling();
        drawCalls++;
        triangles += 2;
    }

    void DrawMesh(Graphics g, MeshRenderer mr, Mesh? mesh)
    {
        if (mesh == null) return;
        var parts = gpu.Get(mesh);
        if (parts.Length == 0) return;
        var mat = mr.sharedMaterial ?? DefaultMaterial;
        Bind(g, lit, ref material, mat);
        var world = Matrix4x4.Transpose(g.DrawMatrix(mr.transform));
        for (var i = 0; i < parts.Length; i++)
        {
            RL.DrawMesh(parts[i], material, world);
            drawCalls++;
            triangles += parts[i].TriangleCount;
        }
        Unbind(mat);
    }

    /// <summary>Material state for the next draws: textures, colour, texture offsets, switches, fog, blending, culling.</summary>
    void Bind(Graphics g, LitProgram p, ref RlMaterial target, Material mat)
    {
        var mainTex = mat.mainTexture;
        var detailTex = mat.detailTexture;
        var useDetail = detailTex != null && g.quality.detailTextures;
        target.Maps[0].Texture = gpu.Get(mainTex);
        target.Maps[0].Color = ToRl(mat.color);
        target.Maps[1].Texture = useDetail ? gpu.Get(detailTex) : gpu.White;
        var mo = mat.mainTextureOffset;
        var dof = mat.detailTextureOffset;
        RL.SetShaderValue(p.shader, p.mainST, new Vector4(mat.mainTextureScale, mo.X, mo.Y), ShaderUniformDataType.Vec4);
        RL.SetShaderValue(p.shader, p.detailST, new Vector4(mat.detailTextureScale, dof.X, dof.Y), ShaderUniformDataType.Vec4);
        RL.SetShaderValue(p.shader, p.flags, new Vector4(mat.unlit ? 0 : 1, useDetail ? 1 : 0, mainTex != null ? 1 : 0, mat.doubleSided ? 1 : 0), ShaderUniformDataType.Vec4);
        var fog = g.fog && mat.receivesFog ? new Vector2(g.fogStartDistance, g.fogEndDistance) : new Vector2(1e9f, 2e9f);
        RL.SetShaderValue(p.shader, p.fogRange, fog, ShaderUniformDataType.Vec2);
        if (mat.blendMode == BlendMode.Additive) Rlgl.SetBlendMode(RlBlend.Additive);
        if (mat.doubleSided) Rlgl.DisableBackfaceCulling();
    }

    static void Unbind(Material mat)
    {
        if (mat.doubleSided) Rlgl.EnableBackfaceCulling();
        if (mat.blendMode == BlendMode.Additive) Rlgl.SetBlendMode(RlBlend.Alpha);
    }

    static readonly Material DefaultMaterial = new("Default");

    void DrawParticles(Camera cam, ParticleSystem ps, bool softOn)
    {
        var live = ps.Particles;
        if (live.Length == 0) return;
        var mat = ps.sharedMaterial ?? ParticleSystem.DefaultMaterial;
        var tex = mat.mainTexture != null ? gpu.Get(mat.mainTexture) : gpu.ParticleSprite;
        var right = Vector3.Transform(Vector3.UnitX, cam.drawRotation);
        var up = Vector3.Transform(Vector3.UnitY, cam.drawRotation);
        var place = ps.DrawPlacement();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(mat.blendMode == BlendMode.Additive ? RlBlend.Additive : RlBlend.Alpha);
        if (softOn)
        {
            RL.BeginShaderMode(softParticles);
            RL.SetShaderValueTexture(softParticles, locGroundHeights, new Raylib_cs.Texture2D { Id = ground.texture, Width = ground.terrain!.width, Height = ground.terrain.depth, Mipmaps = 1 });
            RL.SetShaderValue(softParticles, locGroundGrid, ground.grid, ShaderUniformDataType.Vec4);
            RL.SetShaderValue(softParticles, locGroundRange, ground.range, ShaderUniformDataType.Vec4);
            // A sprite fades in over a quarter of its size (at most 0.8 m) above the ground: enough to hide the cut,
            // little enough that fire licking over the land still shows.
            var fadeDistance = Math.Clamp(ps.startSize * 0.25f, 0.1f, 0.8f);
            RL.SetShaderValue(softParticles, locFadeScale, 1f / fadeDistance, ShaderUniformDataType.Float);
        }
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        var tint = mat.color;
        for (var i = 0; i < live.Length; i++)
        {
            ref readonly var p = ref live[i];
            var pos = place.PositionOf(p);
            var half = ps.SizeOf(p) * 0.5f;
            var c = ps.ColorOf(p) * tint;
            var rx = right * half;
            var uy = up * half;
            Rlgl.Color4ub(B(c.r), B(c.g), B(c.b), B(c.a));
            Corner(pos - rx - uy, 0, 0);
            Corner(pos + rx - uy, 1, 0);
            Corner(pos + rx + uy, 1, 1);
            Corner(pos - rx + uy, 0, 1);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        if (softOn) RL.EndShaderMode();
        Rlgl.SetTexture(0);
        Rlgl.SetBlendMode(RlBlend.Alpha);
        Rlgl.EnableBackfaceCulling();
        drawCalls++;
        triangles += live.Length * 2;
    }

    static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    // ---- blur --------------------------------------------------------------------------------------

    /// <summary>
    /// The view drawn straight at the blur's size, then blurred once across and once down with a kernel as wide as the
    /// quality's passes together, and drawn up over the screen. PERF: a pass must wait for the picture it reads to be
    /// finished; on a software renderer each such wait costs milliseconds, so the picture is made and read as few
    /// times as the blur allows (three waits, where a full-size view, a downscale and two passes per iteration took eight).
    /// </summary>
    void DrawBlurred(World world, Camera cam, CameraBlur fx, int w, int h)
    {
        EnsurePrograms();
        var q = world.Graphics.quality;
        var ds = Math.Max(1, q.blurDownsample);
        int bw = Math.Max(1, w / ds), bh = Math.Max(1, h / ds);
        Ensure(ref blurA, bw, bh);
        Ensure(ref blurB, bw, bh);

        RL.BeginTextureMode(blurA);
        RL.ClearBackground(new RlColor(0, 0, 0, 255));
        DrawCamera(world, cam);
        RL.EndTextureMode();

        // A 9-tap kernel a texel apart spreads 1.69 texels; its passes one after another add up as the square root.
        var spread = Math.Clamp(fx.blurSize / 2.5f, 0.25f, 1.5f);
        SetKernel(1.69f * spread * MathF.Sqrt(Math.Max(1, q.blurIterations)));
        Pass(blurA, blurB, new Vector2(1f / bw, 0), bw, bh);
        Pass(blurB, blurA, new Vector2(0, 1f / bh), bw, bh);
        RL.DrawTexturePro(blurA.Texture, new Rectangle(0, 0, bw, -bh), new Rectangle(0, 0, w, h), Vector2.Zero, 0, ToRl(fx.tint));
        Rlgl.DrawRenderBatchActive();
    }

    const int MaxBlurTaps = 8;
    readonly float[] blurOffsets = new float[MaxBlurTaps], blurWeights = new float[MaxBlurTaps + 1];
    float kernelSigma = -1;

    /// <summary>
    /// A Gaussian of <paramref name="sigma"/> texels as linearly filtered taps: two neighbouring texels are read in one
    /// tap between them, weighted by their sum.
    /// </summary>
    void SetKernel(float sigma)
    {
        if (sigma == kernelSigma) return;
        kernelSigma = sigma;
        var radius = Math.Clamp((int)MathF.Ceiling(2.5f * sigma), 1, MaxBlurTaps * 2);
        Span<float> w = stackalloc float[MaxBlurTaps * 2 + 1];
        var sum = 0f;
        for (var i = 0; i <= radius; i++)
        {
            w[i] = MathF.Exp(-i * i / (2f * sigma * sigma));
            sum += i == 0 ? w[i] : 2f * w[i];
        }
        blurWeights[0] = w[0] / sum;
        var taps = 0;
        for (var i = 1; i <= radius; i += 2)
        {
            var w1 = w[i] / sum;
            var w2 = i + 1 <= radius ? w[i + 1] / sum : 0f;
            blurOffsets[taps] = (i * w1 + (i + 1) * w2) / (w1 + w2);
            blurWeights[taps + 1] = w1 + w2;
            taps++;
        }
        for (var t = taps; t < MaxBlurTaps; t++)
        {
            blurOffsets[t] = 0;
            blurWeights[t + 1] = 0;
        }
        fixed (float* o = blurOffsets) RL.SetShaderValueV(blur, locOffsets, o, ShaderUniformDataType.Float, MaxBlurTaps);
        fixed (float* wt = blurWeights) RL.SetShaderValueV(blur, locWeights, wt, ShaderUniformDataType.Float, MaxBlurTaps + 1);
        RL.SetShaderValue(blur, locTaps, taps, ShaderUniformDataType.Int);
    }

    void Pass(RenderTexture2D from, RenderTexture2D to, Vector2 texel, int bw, int bh)
    {
        RL.BeginTextureMode(to);
        RL.SetShaderValue(blur, locTexel, texel, ShaderUniformDataType.Vec2);
        RL.BeginShaderMode(blur);
        RL.DrawTexturePro(from.Texture, new Rectangle(0, 0, bw, -bh), new Rectangle(0, 0, bw, bh), Vector2.Zero, 0, RlColor.White);
        RL.EndShaderMode();
        RL.EndTextureMode();
    }

    static void Ensure(ref RenderTexture2D rt, int w, int h)
    {
        if (rt.Id != 0 && rt.Texture.Width == w && rt.Texture.Height == h) return;
        if (rt.Id != 0) RL.UnloadRenderTexture(rt);
        rt = RL.LoadRenderTexture(w, h);
        RL.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        RL.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
    }

    // ---- helpers -------------------------------------------------------------------------------------

    internal static RlColor ToRl(Color c) => new(B(c.r), B(c.g), B(c.b), B(c.a));

    static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    public void Dispose()
    {
        if (blurA.Id != 0) RL.UnloadRenderTexture(blurA);
        if (blurB.Id != 0) RL.UnloadRenderTexture(blurB);
        ReleaseGround();
        gpu.Dispose();
        if (!programsReady) return;
        RL.UnloadShader(softParticles);
        RL.UnloadShader(blur);
        RL.UnloadShader(litInstanced.shader);
        RL.UnloadShader(lit.shader);
    }
}
