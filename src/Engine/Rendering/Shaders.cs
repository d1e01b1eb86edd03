namespace Engine.Rendering;

/// <summary>GLSL 330 sources of the scene shaders (public so benchmarks and tools can draw exactly as the renderer does).</summary>
public static class Shaders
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
        uniform mat4 lightVP;
        uniform vec4 uvTransform; // scale.xy, offset.zw (v flip folded in)
        out vec2 fragUv;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragLight;        // shadow-map texture coordinates and depth (the light's view is orthographic)
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragUv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            fragLight = (lightVP * world).xyz * 0.5 + 0.5;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>For unlit materials (the sky, effects): the texture and colours, nothing of the light.</summary>
    public const string UnlitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 uvTransform;
        out vec2 fragUv;
        out vec4 fragColor;
        void main()
        {
            fragUv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string UnlitFragment = """
        #version 330
        in vec2 fragUv;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragUv) * colDiffuse * fragColor; }
        """;

    /// <summary>The lit fragment shader with one filtered shadow lookup (soft shadows).</summary>
    public static string LitFragment => LitFragmentFor(1);

    /// <summary>
    /// The lit fragment shader for a number of shadow lookups per pixel: 0 none (no shadow code at
    /// all), 1 one lookup, 4 four filtered lookups half a texel apart (a 3×3 texel footprint);
    /// <paramref name="filtered"/> false: one plain texel read and compare (hard shadows, the
    /// shadow map without its sampler compare). Software GL runs every instruction of a shader for
    /// every pixel, whatever its branches, so what a frame does not use is left out of the program
    /// rather than branched around.
    /// </summary>
    public static string LitFragmentFor(int shadowTaps, bool filtered = true)
    {
        int taps = shadowTaps >= 4 ? 4 : shadowTaps <= 0 ? 0 : 1;
        return "#version 330\n#define SHADOW_TAPS " + taps + "\n#define SHADOW_HARD " + (taps > 0 && !filtered ? 1 : 0) + "\n" + LitFragmentBody;
    }

    const string LitFragmentBody = """
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragLight;
        uniform sampler2D texture0;
        #if SHADOW_HARD
        uniform sampler2D shadowMap;       // depth, read texel by texel
        #else
        uniform sampler2DShadow shadowMap; // compares in the sampler: 1 lit, 0 in shadow
        #endif
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;     // direction the light travels, world space
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec4 shadowParams; // strength, bias, texel size, lit (0/1)
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragUv) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float ndl = max(dot(n, -lightDir), 0.0);
            float shadow = 0.0;
        #if SHADOW_TAPS > 0
            // Made for every pixel (the branches would run anyway): outside the map counts as lit,
            // where ndl is 0 the shadow does not count, and a strength of 0 (a renderer that
            // receives none) cancels it.
            float bias = shadowParams.y * (1.0 + 3.0 * (1.0 - ndl));
            vec3 at = vec3(fragLight.xy, min(fragLight.z - bias, 1.0));
        #if SHADOW_HARD
            vec2 inside = step(vec2(0.0), at.xy) * step(at.xy, vec2(1.0));
            float size = 1.0 / shadowParams.z;
            float depth = texelFetch(shadowMap, ivec2(clamp(at.xy * size, vec2(0.0), vec2(size - 1.0))), 0).r;
            float lit = at.z <= depth || inside.x * inside.y < 0.5 ? 1.0 : 0.0;
        #elif SHADOW_TAPS == 4
            float h = 0.5 * shadowParams.z;
            float lit = 0.25 * (texture(shadowMap, at + vec3(-h, -h, 0.0)) + texture(shadowMap, at + vec3(h, -h, 0.0))
                              + texture(shadowMap, at + vec3(-h, h, 0.0)) + texture(shadowMap, at + vec3(h, h, 0.0)));
        #else
            float lit = texture(shadowMap, at);
        #endif
            shadow = (1.0 - lit) * shadowParams.x;
        #endif
            vec3 light = ambient + lightColor * ndl * (1.0 - shadow);
            // Unlit materials (w 0) keep their colour as it is.
            finalColor = vec4(mix(base.rgb, base.rgb * light, shadowParams.w), base.a);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// Edge smoothing of the drawn scene (with raylib's default vertex shader), made for software
    /// GL, which runs every instruction of a shader for every pixel whatever its branches: five
    /// unfiltered reads (the pixel and its four neighbours), no branch. Where the brightness across
    /// the pixel jumps by more than a threshold, the pixel is blended with its two neighbours along
    /// the edge (across the stronger gradient), in proportion to the contrast; flat areas keep
    /// their pixel.
    /// </summary>
    public const string FxaaFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;        // 1 / the picture's size
        out vec4 finalColor;
        void main()
        {
            // The picture may be smaller than the window: filtered reads one texel apart, so at
            // 1:1 they are the texels themselves (green stands in for luminance).
            vec2 at = fragTexCoord;
            vec3 m = texture(texture0, at).rgb;
            vec3 n = texture(texture0, at + vec2(0.0, texel.y)).rgb;
            vec3 s = texture(texture0, at - vec2(0.0, texel.y)).rgb;
            vec3 e = texture(texture0, at + vec2(texel.x, 0.0)).rgb;
            vec3 w = texture(texture0, at - vec2(texel.x, 0.0)).rgb;
            float gx = abs(e.g - w.g), gy = abs(n.g - s.g);
            float lo = min(m.g, min(min(n.g, s.g), min(e.g, w.g)));
            float hi = max(m.g, max(max(n.g, s.g), max(e.g, w.g)));
            // 0 on flat ground, up to 1 on a hard edge; the threshold keeps texture detail crisp.
            float edge = clamp((hi - lo - max(0.0833, hi * 0.25)) * 4.0, 0.0, 1.0);
            // A horizontal jump (gx) is a vertical edge: smooth along it, with the pixels above and below.
            vec3 along = gx > gy ? (n + s) : (e + w);
            finalColor = vec4(mix(m, (m * 2.0 + along) * 0.25, edge), 1.0);
        }
        """;
}
