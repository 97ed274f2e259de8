// GLSL 330 sources of the renderer: the lit scene, the shadow depth pass, the sky gradient and the post effects.
namespace Redline.Desktop.Rendering;

internal static class ShaderSources
{
    /// <summary>
    /// A source with #define lines put right after its #version line, to compile one variant of it. Switches that
    /// hold for a whole draw are compiled in rather than branched on: a software rasteriser runs both sides of a
    /// branch for every pixel.
    /// </summary>
    public static string WithDefines(string source, string defines)
    {
        if (defines.Length == 0) return source;
        var end = source.IndexOf('\n') + 1;
        return source[..end] + defines + source[end..];
    }

    /// <summary>Scene meshes: world position, normal and vertex colour out; with SHADOWS the position in the sun's shadow view.</summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        #ifdef SHADOWS
        uniform mat4 lightViewProj;
        uniform float shadowNormalOffset;
        out vec4 fragShadow;
        #endif
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragColor = vertexColor;
        #ifdef SHADOWS
            // Looked up a little out along the normal, so a curved or thin surface does not shadow itself in stripes.
            fragShadow = lightViewProj * vec4(world.xyz + fragNormal * shadowNormalOffset, 1.0);
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Sun (Lambert with a soft wrap) plus a sky/ground hemisphere term and a Blinn-Phong highlight, then distance
    /// fog, in linear space. SHADOWS reads the shadow map through one filtered comparison (the driver blends the
    /// four nearest texels' results); UNLIT shows the colour as it is (lamps, signs); GROUND lights the wide flat
    /// road and grass as facing straight up, without the highlight the low sun never puts on them.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        #ifdef SHADOWS
        in vec4 fragShadow;
        uniform sampler2DShadow shadowMap;

        float shadowFactor(float ndl)
        {
            vec3 p = fragShadow.xyz / fragShadow.w * 0.5 + 0.5;
            float bias = max(0.0015 * (1.0 - ndl), 0.0004);
            float lit = texture(shadowMap, vec3(p.xy, p.z - bias));
            // Outside the map (or facing away from the sun) nothing is shadowed.
            float inside = step(0.0, p.x) * step(p.x, 1.0) * step(0.0, p.y) * step(p.y, 1.0) * step(p.z, 1.0) * step(0.0, ndl);
            return mix(1.0, lit, inside);
        }
        #endif

        vec3 toLinear(vec3 c) { return c * c; }
        vec3 toScreen(vec3 c) { return sqrt(max(c, vec3(0.0))); }

        void main()
        {
            vec4 base = fragColor * colDiffuse;
            vec3 albedo = toLinear(base.rgb);
        #ifdef UNLIT
            vec3 color = albedo;
        #else
        #ifdef GROUND
            float ndl = sunDir.y;
            vec3 hemi = toLinear(skyAmbient);
        #else
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float ndl = dot(n, sunDir);
            vec3 hemi = mix(toLinear(groundAmbient), toLinear(skyAmbient), n.y * 0.5 + 0.5);
        #endif
            float diffuse = clamp(ndl * 0.9 + 0.1, 0.0, 1.0);
        #ifdef SHADOWS
            float shadow = shadowFactor(ndl);
        #else
            float shadow = 1.0;
        #endif
            vec3 sun = toLinear(sunColor);
            vec3 color = albedo * (hemi * 0.85 + sun * diffuse * shadow);
        #ifndef GROUND
            vec3 v = normalize(viewPos - fragPosition);
            vec3 h = normalize(sunDir + v);
            float specular = pow(max(dot(n, h), 0.0), 40.0) * 0.25 * step(0.0, ndl);
            color += sun * specular * shadow;
        #endif
        #endif
            float dist = length(viewPos - fragPosition);
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            fog = fog * fog * (3.0 - 2.0 * fog);
            color = mix(color, toLinear(fogColor), fog);
            finalColor = vec4(toScreen(color), base.a);
        }
        """;

    /// <summary>The shadow pass only needs depth.</summary>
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

    /// <summary>raylib's textured-quad vertex stage, for full-screen passes drawn as rectangles.</summary>
    public const string ScreenVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Sky: a horizon-to-zenith gradient along each pixel's view ray, a ground tone below, and with SUN_DISC a soft sun.</summary>
    public const string SkyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec2 resolution;
        uniform vec3 camForward;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec2 tanHalfFov;
        uniform vec3 horizonColor;
        uniform vec3 zenithColor;
        uniform vec3 fogColor;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = gl_FragCoord.xy / resolution * 2.0 - 1.0;
            vec3 ray = normalize(camForward + camRight * ndc.x * tanHalfFov.x + camUp * ndc.y * tanHalfFov.y);
            float up = ray.y;
            vec3 horizon = horizonColor * horizonColor;
            vec3 zenith = zenithColor * zenithColor;
            vec3 fog = fogColor * fogColor;
            vec3 color = mix(horizon, zenith, pow(clamp(up, 0.0, 1.0), 0.55));
            color = mix(color, fog, clamp(1.0 - up * 6.0, 0.0, 1.0) * 0.6);
            vec3 below = mix(fog, fog * 0.8, clamp(-up * 4.0, 0.0, 1.0));
            color = mix(color, below, 1.0 - step(0.0, up));
        #ifdef SUN_DISC
            float s = max(dot(ray, sunDir), 0.0);
            color += sunColor * sunColor * (pow(s, 900.0) * 2.5 + pow(s, 12.0) * 0.18);
        #endif
            finalColor = vec4(sqrt(color), 1.0);
        }
        """;

    /// <summary>
    /// Post effects over the rendered frame, each compiled in only when on (EDGE_FILTER, BLUR, FRINGE, VIGNETTE):
    /// an edge filter (anti-aliasing by the picture's own contrast, for drivers where multisampling costs too
    /// much), a radial speed blur out from the centre, colour fringing that grows toward the edges, and a vignette.
    /// The edge filter reads nine texels, the blur five more and the fringe two.
    /// </summary>
    public const string PostFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform float chromatic;
        uniform float blur;
        uniform float vignette;
        out vec4 finalColor;

        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

        // Finds the direction of an edge from the four diagonal neighbours and blends along it, so stair steps turn
        // into a ramp; flat areas keep their pixels.
        vec3 edgeFiltered(vec2 uv, vec3 centre)
        {
            ivec2 p = ivec2(gl_FragCoord.xy);
            ivec2 last = textureSize(texture0, 0) - 1;
            float lNW = luma(texelFetch(texture0, clamp(p + ivec2(-1, -1), ivec2(0), last), 0).rgb);
            float lNE = luma(texelFetch(texture0, clamp(p + ivec2(1, -1), ivec2(0), last), 0).rgb);
            float lSW = luma(texelFetch(texture0, clamp(p + ivec2(-1, 1), ivec2(0), last), 0).rgb);
            float lSE = luma(texelFetch(texture0, clamp(p + ivec2(1, 1), ivec2(0), last), 0).rgb);
            float lM = luma(centre);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
            vec3 inner = 0.5 * (texture(texture0, uv - dir * (1.0 / 6.0)).rgb + texture(texture0, uv + dir * (1.0 / 6.0)).rgb);
            vec3 outer = inner * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lOuter = luma(outer);
            vec3 filtered = (lOuter < lMin || lOuter > lMax) ? inner : outer;
            // Below the contrast threshold (flat areas, fine texture) the pixel stays as it was.
            return mix(centre, filtered, step(max(0.04, lMax * 0.12), lMax - lMin));
        }

        void main()
        {
            vec2 uv = fragTexCoord;
            vec2 fromCentre = uv - vec2(0.5);
            float edge = dot(fromCentre, fromCentre) * 4.0;
            vec3 raw = texelFetch(texture0, ivec2(gl_FragCoord.xy), 0).rgb;
        #ifdef EDGE_FILTER
            vec3 centre = edgeFiltered(uv, raw);
        #else
            vec3 centre = raw;
        #endif
            vec3 color = centre;
        #ifdef BLUR
            const int SAMPLES = 6;
            vec2 stepUv = fromCentre * blur * 0.09 * edge / float(SAMPLES);
            vec3 sum = centre;
            float total = 1.0;
            for (int i = 1; i < SAMPLES; i++)
            {
                float w = 1.0 - float(i) / float(SAMPLES) * 0.6;
                sum += texture(texture0, uv - stepUv * float(i)).rgb * w;
                total += w;
            }
            color = sum / total;
        #endif
        #ifdef FRINGE
            vec2 offset = fromCentre * chromatic * 0.014 * edge;
            color.r += texture(texture0, uv + offset).r - raw.r;
            color.b += texture(texture0, uv - offset).b - raw.b;
        #endif
        #ifdef VIGNETTE
            color *= 1.0 - vignette * 0.55 * smoothstep(0.3, 1.4, edge);
        #endif
            finalColor = vec4(color, 1.0);
        }
        """;
}
