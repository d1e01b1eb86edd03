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
        out vec4 fragLight;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragUv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            fragLight = lightVP * world;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragLight;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;     // direction the light travels, world space
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec4 shadowParams; // strength, bias, texel size, lit (0/1)
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragUv) * colDiffuse * fragColor;
            if (shadowParams.w < 0.5) { finalColor = base; return; }
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float ndl = max(dot(n, -lightDir), 0.0);
            float shadow = 0.0;
            if (shadowParams.x > 0.0 && ndl > 0.0)
            {
                vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
                if (p.x > 0.0 && p.x < 1.0 && p.y > 0.0 && p.y < 1.0 && p.z < 1.0)
                {
                    float bias = shadowParams.y * (1.0 + 3.0 * (1.0 - ndl));
                    float sum = 0.0;
                    for (int x = -1; x <= 1; x++)
                        for (int y = -1; y <= 1; y++)
                            sum += (p.z - bias > texture(shadowMap, p.xy + vec2(x, y) * shadowParams.z).r) ? 1.0 : 0.0;
                    shadow = sum / 9.0 * shadowParams.x;
                }
            }
            vec3 light = ambient + lightColor * ndl * (1.0 - shadow);
            finalColor = vec4(base.rgb * light, base.a);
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
    /// Fast approximate anti-aliasing of the drawn scene (with raylib's default vertex shader):
    /// where the brightness of the four diagonal neighbours spans more than a threshold, blend along
    /// the edge; flat areas are passed through after five reads.
    /// </summary>
    public const string FxaaFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;        // 1 / target size
        out vec4 finalColor;
        void main()
        {
            // The picture is drawn 1:1, so window pixels are its texels: unfiltered reads are enough
            // for the neighbours (green stands in for luminance).
            ivec2 at = ivec2(gl_FragCoord.xy);
            vec3 m = texelFetch(texture0, at, 0).rgb;
            float lm = m.g;
            float nw = texelFetch(texture0, at + ivec2(-1, 1), 0).g;
            float ne = texelFetch(texture0, at + ivec2(1, 1), 0).g;
            float sw = texelFetch(texture0, at + ivec2(-1, -1), 0).g;
            float se = texelFetch(texture0, at + ivec2(1, -1), 0).g;
            float lo = min(lm, min(min(nw, ne), min(sw, se)));
            float hi = max(lm, max(max(nw, ne), max(sw, se)));
            if (hi - lo < max(0.0833, hi * 0.25)) { finalColor = vec4(m, 1.0); return; }
            vec2 uv = (vec2(at) + 0.5) * texel;
            vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * 0.03125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            finalColor = vec4((b.g < lo || b.g > hi) ? a : b, 1.0);
        }
        """;
}
