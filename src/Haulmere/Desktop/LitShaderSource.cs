namespace Haulmere.Desktop;

/// <summary>
/// GLSL 330 sources of the world shader (runs on llvmpipe's GL 4.5 core and on real GPUs), in three programs that light
/// alike: <see cref="Fragment"/> the whole (texture, optional shadow map), <see cref="PlainFragment"/> the same without the
/// texture and shadow lookups (for untextured surfaces: the default texture is white, so the picture is the same), and
/// <see cref="VertexLitVertex"/>/<see cref="VertexLitFragment"/> lit and fogged per vertex (for the static scenery and the
/// ground, whose triangles are small against the change of light across them). In software every instruction of the pixel
/// shader is paid for each pixel; the vertex-lit program leaves one blend there.
/// </summary>
static class LitShaderSource
{
    const string Light = """
        uniform vec3 sunDir;        // direction the sunlight travels
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 skyColor;      // light from above
        uniform vec3 groundColor;   // light bounced up from below
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 viewPos;
        uniform vec3 emissive;

        // Slightly wrapped diffuse: faces turned a little away from the sun are not cut to flat ambient.
        float sunShare(vec3 n) { return clamp((dot(n, -sunDir) + 0.15) / 1.15, 0.0, 1.0); }

        vec3 lightUp(vec3 base, vec3 n, float ndl)
        {
            vec3 hemi = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            return base * (ambientColor + hemi + sunColor * ndl) + emissive;
        }

        float fogShare(vec3 worldPos)
        {
            float d = length(viewPos - worldPos) * fogDensity;
            return clamp(1.0 - exp(-d * d), 0.0, 1.0);
        }
        """;

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 uvOffset;

        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;

        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord + uvOffset;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;

        uniform int useShadow;
        uniform mat4 lightVP;
        uniform sampler2D shadowMap;

        out vec4 finalColor;

        """ + Light + """

        float shadowTerm(vec3 n)
        {
            vec4 p = lightVP * vec4(fragPosition, 1.0);
            p.xyz = p.xyz / p.w * 0.5 + 0.5;
            if (p.x < 0.0 || p.x > 1.0 || p.y < 0.0 || p.y > 1.0 || p.z > 1.0) return 1.0;
            float bias = max(0.002 * (1.0 - dot(n, -sunDir)), 0.0005);
            vec2 texel = 1.0 / vec2(textureSize(shadowMap, 0));
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    lit += (p.z - bias > texture(shadowMap, p.xy + vec2(x, y) * texel).r) ? 0.0 : 1.0;
            return lit / 9.0;
        }

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            float ndl = sunShare(n);
            if (useShadow == 1 && ndl > 0.0) ndl *= mix(0.35, 1.0, shadowTerm(n));
            finalColor = vec4(mix(lightUp(base.rgb, n, ndl), fogColor, fogShare(fragPosition)), base.a);
        }
        """;

    public const string PlainFragment = """
        #version 330
        in vec3 fragPosition;
        in vec4 fragColor;
        in vec3 fragNormal;

        uniform vec4 colDiffuse;

        out vec4 finalColor;

        """ + Light + """

        void main()
        {
            vec4 base = colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            finalColor = vec4(mix(lightUp(base.rgb, n, sunShare(n)), fogColor, fogShare(fragPosition)), base.a);
        }
        """;

    public const string VertexLitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;

        out vec4 fragLit;   // rgb: the lit colour; a: the fog's share

        """ + Light + """

        void main()
        {
            vec3 p = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragLit = vec4(lightUp((colDiffuse * vertexColor).rgb, n, sunShare(n)), fogShare(p));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string VertexLitFragment = """
        #version 330
        in vec4 fragLit;

        uniform vec3 fogColor;

        out vec4 finalColor;

        void main() { finalColor = vec4(mix(fragLit.rgb, fogColor, fragLit.a), 1.0); }
        """;

    /// <summary>Colour only (the sky's gradient): raylib's own 2D shader would also fetch its white texture per pixel.</summary>
    public const string FlatVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main() { fragColor = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string FlatFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;
}
