using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlImage = Raylib_cs.Image;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace RotorStrike.Engine.Raylib;

/// <summary>
/// Engine meshes and textures uploaded to the GPU, re-uploaded when their version changes. The upload lives only there:
/// raylib's copy of the arrays is freed at once, and a mesh marked to be released drops its own arrays too. An entry
/// unused for a while (the scenery of a level left behind) is freed; so is one whose mesh is gone (the cache holds
/// meshes weakly, through each mesh's own slot). Meshes over 16-bit index range are split into parts.
/// </summary>
internal sealed unsafe class GpuCache : ITextureSource, IDisposable
{
    const int MaxPartVertices = 65535;

    /// <summary>
    /// Frames an entry may go unused before it is freed. Every live renderer's meshes and textures are marked used
    /// every 120 frames (see the renderer's prefetch), so this frees only what nothing in the scene draws any more.
    /// </summary>
    const int EvictAfterFrames = 900;

    sealed class MeshEntry(Mesh mesh)
    {
        public readonly WeakReference<Mesh> mesh = new(mesh);
        public int version = int.MinValue;
        public RlMesh[] parts = [];
        public int lastUsed;
        public int vertices;
    }

    sealed class TextureEntry
    {
        public int version;
        public RlTexture texture;
        public int lastUsed;
    }

    readonly List<MeshEntry> meshEntries = new();
    readonly Dictionary<Texture2D, TextureEntry> textures = new(ReferenceEqualityComparer.Instance);
    readonly List<Texture2D> deadTextures = new();
    int frame;
    int[] remap = [];
    readonly List<RlMesh> partScratch = new();
    long cachedVertices, cachedPixels;

    /// <summary>Vertices and texture pixels uploaded now.</summary>
    public (long vertices, long pixels, int meshes, int textures) Held => (cachedVertices, cachedPixels, meshEntries.Count, textures.Count);

    public RlTexture White { get; private set; }

    RlTexture particleSprite;

    /// <summary>
    /// A soft round sprite for particles without a texture; made on first use, since its upload (with mipmaps) is the
    /// first real work of a software renderer and costs about a tenth of a second there.
    /// </summary>
    public RlTexture ParticleSprite => particleSprite.Id != 0 ? particleSprite : particleSprite = MakeParticleSprite();

    public GpuCache()
    {
        // This wraps the texture rlgl itself made and owns, which is why Dispose does not unload
        // it.
        White = new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    static RlTexture MakeParticleSprite()
    {
        var sprite = new Texture2D(32, 32, "particle");
        for (var y = 0; y < 32; y++)
            for (var x = 0; x < 32; x++)
            {
                // Distance from pixel centre to sprite centre in radii: 0 in the middle, 1 at the
                // rim, more in the corners, where the clamp below gives alpha 0.
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(16, 16)) / 16f;
                var a = Math.Clamp(1f - d, 0f, 1f);
                // Smoothstep flattens the fade at both ends: a = 0.5 stays 0.5, while a = 0.25
                // drops to about 0.16.
                sprite.SetPixel(x, y, new Color(1, 1, 1, a * a * (3 - 2 * a)));
            }
        return Upload(sprite);
    }

    public void BeginFrame()
    {
        frame++;
        if (frame % 300 != 0) return;
        var idleFreed = false;
        for (var i = meshEntries.Count - 1; i >= 0; i--)
        {
            var e = meshEntries[i];
            var alive = e.mesh.TryGetTarget(out var m);
            // A released mesh cannot be uploaded again: it keeps its upload for as long as it exists.
            if (alive && (frame - e.lastUsed <= EvictAfterFrames || !m!.isReadable)) continue;
            Free(e);
            if (alive)
            {
                m!.backendData = null;
                idleFreed = true;
            }
            meshEntries[i] = meshEntries[^1];
            meshEntries.RemoveAt(meshEntries.Count - 1);
        }
        // Scenery went idle: a scene was left. Its released meshes are freed once the collector finds them gone, which
        // a game that allocates nothing per frame would otherwise wait long for; a background collection costs the
        // frame nothing.
        if (idleFreed) GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        foreach (var pair in textures)
            if (frame - pair.Value.lastUsed > EvictAfterFrames) deadTextures.Add(pair.Key);
        foreach (var t in deadTextures)
        {
            var e = textures[t];
            cachedPixels -= (long)e.texture.Width * e.texture.Height;
            RL.UnloadTexture(e.texture);
            textures.Remove(t);
        }
        deadTextures.Clear();
    }

    // PERF: looked up per draw through the mesh's own slot; uploads only when a mesh is new or changed.
    public RlMesh[] Get(Mesh mesh)
    {
        if (mesh.backendData is not MeshEntry e)
        {
            e = new MeshEntry(mesh);
            mesh.backendData = e;
            meshEntries.Add(e);
        }
        if (e.version != mesh.version && mesh.isReadable)
        {
            Free(e);
            try { e.parts = Build(mesh); }
            catch (InvalidOperationException ex)
            {
                // A broken mesh is skipped (and reported once per change), not allowed to stop the frame loop.
                Log.Error(ex.Message);
                foreach (var p in partScratch) RL.UnloadMesh(p);
                partScratch.Clear();
                e.parts = [];
            }
            e.version = mesh.version;
            e.vertices = 0;
            foreach (var p in e.parts) e.vertices += p.VertexCount;
            cachedVertices += e.vertices;
            mesh.ReleaseData();
        }
        e.lastUsed = frame;
        return e.parts;
    }

    public RlTexture Get(Texture2D? tex)
    {
        if (tex == null) return White;
        if (!textures.TryGetValue(tex, out var e))
        {
            e = new TextureEntry { version = int.MinValue };
            textures[tex] = e;
        }
        if (e.version != tex.version)
        {
            // Id 0 means the entry is new and holds nothing to unload or subtract.
            if (e.texture.Id != 0)
            {
                cachedPixels -= (long)e.texture.Width * e.texture.Height;
                RL.UnloadTexture(e.texture);
            }
            e.texture = Upload(tex);
            e.version = tex.version;
            cachedPixels += (long)tex.width * tex.height;
        }
        e.lastUsed = frame;
        return e.texture;
    }

    static RlTexture Upload(Texture2D tex)
    {
        RlTexture t;
        fixed (byte* p = tex.pixels)
        {
            var img = new RlImage { Data = p, Width = tex.width, Height = tex.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = RL.LoadTextureFromImage(img);
        }
        var repeat = tex.wrapMode == TextureWrapMode.Repeat;
        if (repeat && tex.filterMode == FilterMode.Bilinear)
        {
            RL.GenTextureMipmaps(ref t);
            // Bilinear within the nearest mipmap: half the texel reads of blending two levels, and on tiling water
            // and detail the step between levels does not show.
            RL.SetTextureFilter(t, TextureFilter.Bilinear);
        }
        else
        {
            RL.SetTextureFilter(t, tex.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        }
        RL.SetTextureWrap(t, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return t;
    }

    /// <summary>
    /// Zeroing the count and the parts makes a second call harmless. The version is left alone, so
    /// the caller must rebuild or remove the entry.
    /// </summary>
    void Free(MeshEntry e)
    {
        foreach (var p in e.parts) RL.UnloadMesh(p);
        cachedVertices -= e.vertices;
        e.vertices = 0;
        e.parts = [];
    }

    RlMesh[] Build(Mesh mesh)
    {
        var tris = mesh.triangles;
        var n = mesh.vertexCount;
        if (n == 0 || tris.Length < 3) return [];
        if (remap.Length < n) remap = new int[n];
        var parts = partScratch;
        parts.Clear();
        var start = 0;
        while (start + 2 < tris.Length)
        {
            // Gather triangles until the part would need more than 16-bit indices.
            Array.Fill(remap, -1, 0, n);
            var used = 0;
            var end = start;
            while (end + 2 < tris.Length)
            {
                // Counts the vertices this triangle would add. A new vertex named twice in one
                // triangle counts twice, so a part may close slightly early but never overflow.
                var add = 0;
                for (var k = 0; k < 3; k++)
                {
                    var v = tris[end + k];
                    // As uint a negative index becomes huge (-1 is 4294967295), so one comparison
                    // checks both ends.
                    if ((uint)v >= (uint)n) throw new InvalidOperationException("mesh '" + mesh.name + "' has an index out of range");
                    if (remap[v] < 0) add++;
                }
                // With 65533 used, two more fit and three do not. The refused triangle has not
                // touched remap and opens the next part; an empty part always accepts one, so the
                // outer loop advances.
                if (used + add > MaxPartVertices) break;
                for (var k = 0; k < 3; k++)
                {
                    var v = tris[end + k];
                    // Numbers follow first use: indices 7, 3, 9 become 0, 1, 2, and a later 7 is 0
                    // again.
                    if (remap[v] < 0) remap[v] = used++;
                }
                end += 3;
            }
            parts.Add(MakePart(mesh, start, end, used));
            start = end;
        }
        return parts.ToArray();
    }

    RlMesh MakePart(Mesh mesh, int start, int end, int vertexCount)
    {
        var m = new RlMesh(vertexCount, (end - start) / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocColors();
        m.AllocIndices();
        var pos = m.VerticesAs<Vector3>();
        var nrm = m.NormalsAs<Vector3>();
        var uv = m.TexCoordsAs<Vector2>();
        var col = m.ColorsAs<byte>();
        var idx = m.IndicesAs<ushort>();
        var hasN = mesh.normals.Length == mesh.vertexCount;
        var colors = mesh.colors;
        var uvs = mesh.uv;
        for (var v = 0; v < mesh.vertexCount; v++)
        {
            var r = remap[v];
            if (r < 0) continue;
            pos[r] = mesh.vertices[v];
            nrm[r] = hasN ? mesh.normals[v] : Vector3.UnitY;
            uv[r] = uvs != null && v < uvs.Length ? uvs[v] : Vector2.Zero;
            var c = colors != null && v < colors.Length ? colors[v] : Color.white;
            col[r * 4] = ToByte(c.r);
            col[r * 4 + 1] = ToByte(c.g);
            col[r * 4 + 2] = ToByte(c.b);
            col[r * 4 + 3] = ToByte(c.a);
        }
        for (var i = start; i < end; i++) idx[i - start] = (ushort)remap[mesh.triangles[i]];
        RL.UploadMesh(ref m, false);
        // Drawing reads the GPU's buffers only, but for the indices: raylib draws a mesh indexed only while it holds
        // them (two bytes an index). The rest of its copy would be a third one.
        DropArrays(ref m);
        return m;
    }

    static void DropArrays(ref RlMesh m)
    {
        RL.MemFree(m.Vertices);
        RL.MemFree(m.Normals);
        RL.MemFree(m.TexCoords);
        RL.MemFree(m.Colors);
        m.Vertices = null;
        m.Normals = null;
        m.TexCoords = null;
        m.Colors = null;
    }

    /// <summary>
    /// Adding 0.5 rounds to nearest: 0.5 gives 128. Values outside 0 to 1 are clamped, so 1.2 gives
    /// 255.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    public void Dispose()
    {
        foreach (var e in meshEntries)
        {
            Free(e);
            if (e.mesh.TryGetTarget(out var m)) m.backendData = null;
        }
        meshEntries.Clear();
        foreach (var e in textures.Values) RL.UnloadTexture(e.texture);
        textures.Clear();
        if (particleSprite.Id != 0) RL.UnloadTexture(particleSprite);
    }
}
