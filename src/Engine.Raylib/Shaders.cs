namespace RotorStrike.Engine.Raylib;

/// <summary>GLSL 330 sources: the one lit surface shader and the blur pass.</summary>
internal static class Shaders
{
    // Lighting is worked out per vertex: meshes are flat-shaded (a normal per face), so this looks the same as per
    // pixel and leaves the software rasteriser little to do per pixel.
    // What both lit vertex shaders share: inputs, the light and fog uniforms, and the lighting of one vertex.
    const string LitVertexCommon = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec4 flags; // x: lit, y: detail texture, z: main texture, w: double-sided
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragLight;
        out float fragFog;
        uniform vec3 viewPos;
        uniform vec3 viewDir;
        uniform vec2 fogRange;
        // Fog by depth along the view axis, left unclamped here: a linear value interpolates exactly across a
        // triangle, so even large ones (water) fog correctly; the fragment clamps it.
        float FogAt(vec3 world)
        {
            return (dot(world - viewPos, viewDir) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001);
        }
        void Shade(vec3 world, vec3 n)
        {
            float facing = dot(n, -lightDir);
            if (flags.w > 0.5) facing = abs(facing);
            fragLight = flags.x > 0.5 ? ambient + lightColor * max(facing, 0.0) : vec3(1.0);
            fragFog = FogAt(world);
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
        }

        """;

    public const string LitVertex = "#version 330\n" + LitVertexCommon + """
        uniform mat4 matModel;
        uniform mat4 matNormal;
        void main()
        {
            vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
            Shade(world, normalize(vec3(matNormal * vec4(vertexNormal, 0.0))));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The same lighting for many copies of one mesh in one draw; each copy's world matrix is an attribute. Normals turn
    /// with the matrix's cofactors (its inverse transposed, times its determinant: the same directions, without a
    /// matrix inverse per vertex), the determinant's sign keeping a mirrored copy's normals outwards.
    /// </summary>
    public const string LitInstancedVertex = "#version 330\n" + LitVertexCommon + """
        in mat4 instanceTransform;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            mat3 m = mat3(instanceTransform);
            mat3 cof = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            Shade(world.xyz, normalize(cof * vertexNormal) * sign(dot(m[0], cof[0])));
            gl_Position = mvp * world;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragLight;
        in float fragFog;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        uniform vec4 mainST;
        uniform vec4 detailST;
        uniform vec4 flags;
        out vec4 finalColor;
        void main()
        {
            float fog = clamp(fragFog, 0.0, 1.0);
            vec4 albedo = fragColor * colDiffuse;
            if (flags.z > 0.5) albedo *= texture(texture0, fragTexCoord * mainST.xy + mainST.zw);
            if (flags.y > 0.5) albedo.rgb *= texture(texture1, fragTexCoord * detailST.xy + detailST.zw).rgb * 2.0;
            finalColor = vec4(mix(albedo.rgb * fragLight, fogColor, fog), albedo.a);
        }
        """;

    /// <summary>
    /// Soft particles: a sprite fades out where it comes down to the ground, so it does not end in a hard line where its
    /// flat quad cuts the land. The ground is the terrain's height grid (one texel a sample, read as the terrain's own
    /// triangles are), so nothing drawn so far has to be read back in the middle of the frame. PERF: read at the
    /// sprite's corners and carried across it, not at every pixel: a sprite spans a few of the grid's cells at most.
    /// </summary>
    public const string ParticleVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform sampler2D groundHeights;
        uniform vec4 groundGrid;  // world x, z of sample (0, 0); samples per metre along x, z
        uniform vec4 groundRange; // last sample index along x, z; world height of a height 0; world metres a height unit
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fragAbove;
        float Ground(vec2 xz)
        {
            vec2 g = (xz - groundGrid.xy) * groundGrid.zw;
            if (g.x < 0.0 || g.y < 0.0 || g.x > groundRange.x || g.y > groundRange.y) return -1e6;
            vec2 c = min(floor(g), groundRange.xy - 1.0);
            vec2 f = g - c;
            ivec2 i = ivec2(c);
            float h00 = texelFetch(groundHeights, i, 0).r;
            float h10 = texelFetch(groundHeights, i + ivec2(1, 0), 0).r;
            float h01 = texelFetch(groundHeights, i + ivec2(0, 1), 0).r;
            float h11 = texelFetch(groundHeights, i + ivec2(1, 1), 0).r;
            // The two triangles of a cell, split from (x, z) to (x + 1, z + 1) as the terrain is.
            float h = f.x >= f.y ? h00 + (h10 - h00) * f.x + (h11 - h10) * f.y : h00 + (h11 - h01) * f.x + (h01 - h00) * f.y;
            return groundRange.z + h * groundRange.w;
        }
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragAbove = vertexPosition.y - Ground(vertexPosition.xz);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string SoftParticleFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fragAbove;
        uniform sampler2D texture0;
        uniform float fadeScale; // 1 / distance over which a sprite fades in
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            finalColor = vec4(c.rgb, c.a * clamp(fragAbove * fadeScale, 0.0, 1.0));
        }
        """;

    /// <summary>One direction of a separable Gaussian: a centre tap and up to eight linearly filtered taps each side.</summary>
    public const string BlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec2 texel;
        uniform float offsets[8];
        uniform float weights[9];
        uniform int taps;
        out vec4 finalColor;
        void main()
        {
            vec3 sum = texture(texture0, fragTexCoord).rgb * weights[0];
            for (int i = 0; i < taps; i++)
            {
                vec2 d = texel * offsets[i];
                sum += (texture(texture0, fragTexCoord + d).rgb + texture(texture0, fragTexCoord - d).rgb) * weights[i + 1];
            }
            finalColor = vec4(sum, 1.0) * colDiffuse * fragColor;
        }
        """;
}
