namespace RotorStrike.Engine.Raylib;

/// <summary>GLSL 330 sources: the one lit surface shader and the blur pass.</summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Half-Lambert-ish wrap keeps the shaded sides of low-poly shapes readable; fog is linear by distance.
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 viewPos;
        uniform vec4 mainST;
        uniform vec4 detailST;
        uniform vec2 flags; // x: lit, y: detail texture
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = fragColor * colDiffuse * texture(texture0, fragTexCoord * mainST.xy + mainST.zw);
            if (flags.y > 0.5) albedo.rgb *= texture(texture1, fragTexCoord * detailST.xy + detailST.zw).rgb * 2.0;
            vec3 rgb = albedo.rgb;
            if (flags.x > 0.5)
            {
                vec3 n = normalize(fragNormal);
                // Our front faces wind clockwise, which GL calls back faces.
                if (gl_FrontFacing) n = -n;
                float diffuse = max(dot(n, -lightDir), 0.0);
                rgb = albedo.rgb * (ambient + lightColor * diffuse);
            }
            float d = distance(viewPos, fragPosition);
            float fog = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            rgb = mix(rgb, fogColor, fog);
            finalColor = vec4(rgb, albedo.a);
        }
        """;

    public const string BlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec2 texel;
        out vec4 finalColor;
        void main()
        {
            vec3 sum = texture(texture0, fragTexCoord).rgb * 0.227027;
            sum += texture(texture0, fragTexCoord + texel * 1.384615).rgb * 0.316216;
            sum += texture(texture0, fragTexCoord - texel * 1.384615).rgb * 0.316216;
            sum += texture(texture0, fragTexCoord + texel * 3.230769).rgb * 0.070270;
            sum += texture(texture0, fragTexCoord - texel * 3.230769).rgb * 0.070270;
            finalColor = vec4(sum, 1.0) * colDiffuse * fragColor;
        }
        """;
}
