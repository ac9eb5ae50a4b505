using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RotorStrike.Floor;

/// <summary>
/// What raylib itself takes to draw a frame of N triangles on this machine: the floor the game's window frame is
/// measured against. Flat-shaded triangles (three vertices each, 16-bit indices, at most 65,535 vertices a mesh, as
/// the game uploads them) of a terrain that fills the view below the horizon, through one shader lit and fogged per
/// vertex like the game's, vsync off, no frame cap; each frame timed from its start to the end of its swap.
/// <code>RotorStrike.Floor [--width 1280] [--height 720] [--frames 300] --triangles 0,40000,80000</code>
/// prints one line a count: <c>floor 1280x720 triangles N: median X ms, p95 Y ms over F frames</c>.
/// </summary>
static class Program
{
    const int WarmupFrames = 60;
    const int MaxMeshTriangles = 65535 / 3;

    static int Main(string[] args)
    {
        int width = 1280, height = 720, frames = 300;
        var counts = new List<int>();
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : "";
            switch (args[i])
            {
                case "--width": width = int.Parse(value, CultureInfo.InvariantCulture); i++; break;
                case "--height": height = int.Parse(value, CultureInfo.InvariantCulture); i++; break;
                case "--frames": frames = int.Parse(value, CultureInfo.InvariantCulture); i++; break;
                case "--triangles":
                    foreach (var part in value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                        counts.Add(int.Parse(part, CultureInfo.InvariantCulture));
                    i++;
                    break;
                default:
                    Console.Error.WriteLine("usage: RotorStrike.Floor [--width W] [--height H] [--frames N] --triangles N[,N…]");
                    return 2;
            }
        }
        if (counts.Count == 0 || frames < 1 || counts.Exists(c => c < 0))
        {
            Console.Error.WriteLine("usage: RotorStrike.Floor [--width W] [--height H] [--frames N] --triangles N[,N…]");
            return 2;
        }

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(width, height, "floor");
        if (!RL.IsWindowReady()) { Console.Error.WriteLine("no window"); return 1; }
        RL.SetTargetFPS(0);
        var shader = RL.LoadShaderFromMemory(Vertex, Fragment);
        SetLight(shader);
        var material = RL.LoadMaterialDefault();
        material.Shader = shader;
        var camera = new Camera3D(new Vector3(0, 40, 0), new Vector3(0, 28, 60), Vector3.UnitY, 55f, CameraProjection.Perspective);
        var times = new double[frames];
        foreach (var n in counts)
        {
            var meshes = Terrain(n, width / (float)height);
            var sw = new Stopwatch();
            for (var f = 0; f < WarmupFrames + frames; f++)
            {
                sw.Restart();
                RL.BeginDrawing();
                RL.ClearBackground(new Color(124, 176, 224, 255));
                RL.BeginMode3D(camera);
                foreach (var m in meshes) RL.DrawMesh(m, material, Matrix4x4.Identity);
                RL.EndMode3D();
                RL.EndDrawing();
                if (f >= WarmupFrames) times[f - WarmupFrames] = sw.Elapsed.TotalMilliseconds;
            }
            foreach (var m in meshes) RL.UnloadMesh(m);
            Array.Sort(times);
            Console.WriteLine(FormattableString.Invariant(
                $"floor {width}x{height} triangles {n}: median {times[frames / 2]:F2} ms, p95 {times[(int)(frames * 0.95)]:F2} ms over {frames} frames"));
        }
        RL.UnloadShader(shader);
        RL.CloseWindow();
        return 0;
    }

    static void SetLight(Shader s)
    {
        void Set(string name, Vector3 v) => RL.SetShaderValue(s, RL.GetShaderLocation(s, name), v, ShaderUniformDataType.Vec3);
        Set("lightDir", Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f)));
        Set("lightColor", new Vector3(0.9f, 0.88f, 0.8f));
        Set("ambient", new Vector3(0.42f, 0.45f, 0.52f));
        Set("fogColor", new Vector3(0.7f, 0.78f, 0.86f));
        Set("viewPos", new Vector3(0, 40, 0));
        Set("viewDir", Vector3.Normalize(new Vector3(0, -12, 60)));
        RL.SetShaderValue(s, RL.GetShaderLocation(s, "fogRange"), new Vector2(150f, 600f), ShaderUniformDataType.Vec2);
    }

    /// <summary>
    /// <paramref name="triangles"/> triangles of a rolling terrain laid out in the shape of the view (wider with
    /// distance), so nearly every one is on screen and together they cover the picture below the horizon.
    /// </summary>
    static List<Mesh> Terrain(int triangles, float aspect)
    {
        var meshes = new List<Mesh>();
        if (triangles == 0) return meshes;
        var cells = (triangles + 1) / 2;
        var cols = Math.Max(1, (int)MathF.Round(MathF.Sqrt(cells * 1.5f)));
        var rows = (cells + cols - 1) / cols;
        const float near = 2f, far = 700f;
        var halfWidth = MathF.Tan(55f * MathF.PI / 360f) * aspect * 1.05f;
        Vector3 At(int col, int row)
        {
            // Rows closer together near the camera, so triangles keep about the same size on screen.
            var z = near * MathF.Pow(far / near, row / (float)rows);
            var x = (col / (float)cols * 2f - 1f) * halfWidth * (z + 10f);
            var y = 3f * MathF.Sin(x * 0.07f) * MathF.Cos(z * 0.05f) + 1.5f * MathF.Sin(z * 0.21f + x * 0.13f);
            return new Vector3(x, y, z);
        }
        var made = 0;
        var batch = new List<(Vector3 a, Vector3 b, Vector3 c)>(MaxMeshTriangles);
        for (var r = 0; r < rows && made < triangles; r++)
            for (var c = 0; c < cols && made < triangles; c++)
            {
                var p00 = At(c, r);
                var p10 = At(c + 1, r);
                var p01 = At(c, r + 1);
                var p11 = At(c + 1, r + 1);
                batch.Add((p00, p01, p10));
                made++;
                if (made < triangles) { batch.Add((p10, p01, p11)); made++; }
                if (batch.Count >= MaxMeshTriangles - 1) { meshes.Add(Upload(batch)); batch.Clear(); }
            }
        if (batch.Count > 0) meshes.Add(Upload(batch));
        return meshes;
    }

    static Mesh Upload(List<(Vector3 a, Vector3 b, Vector3 c)> tris)
    {
        var m = new Mesh(tris.Count * 3, tris.Count);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocColors();
        m.AllocIndices();
        var pos = m.VerticesAs<Vector3>();
        var nrm = m.NormalsAs<Vector3>();
        var col = m.ColorsAs<byte>();
        var idx = m.IndicesAs<ushort>();
        for (var i = 0; i < tris.Count; i++)
        {
            var (a, b, c) = tris[i];
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            var shade = (byte)(150 + (i * 37 % 60));
            for (var k = 0; k < 3; k++)
            {
                var v = i * 3 + k;
                pos[v] = k == 0 ? a : k == 1 ? b : c;
                nrm[v] = n;
                col[v * 4] = (byte)(shade / 3);
                col[v * 4 + 1] = shade;
                col[v * 4 + 2] = (byte)(shade / 4);
                col[v * 4 + 3] = 255;
                idx[v] = (ushort)v;
            }
        }
        RL.UploadMesh(ref m, false);
        return m;
    }

    // The game's lit surface program without its texture lookups: lighting per vertex, linear fog by view depth.
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 viewDir;
        uniform vec2 fogRange;
        out vec4 fragColor;
        out vec3 fragLight;
        out float fragFog;
        void main()
        {
            vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragLight = ambient + lightColor * max(dot(n, -lightDir), 0.0);
            fragFog = (dot(world - viewPos, viewDir) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001);
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string Fragment = """
        #version 330
        in vec4 fragColor;
        in vec3 fragLight;
        in float fragFog;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = fragColor * colDiffuse;
            finalColor = vec4(mix(albedo.rgb * fragLight, fogColor, clamp(fragFog, 0.0, 1.0)), albedo.a);
        }
        """;
}
