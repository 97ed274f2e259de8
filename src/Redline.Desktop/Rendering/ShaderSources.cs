// GLSL 330 sources of the renderer: the lit scene, the shadow depth pass, the sky gradient and the post effects.
namespace Redline.Desktop.Rendering;

internal static class ShaderSources
{
    /// <summary>Scene meshes: world position, normal and vertex colour out; position in the sun's shadow view.</summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightViewProj;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragShadow;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragColor = vertexColor;
            fragShadow = lightViewProj * world;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Sun (Lambert with a soft wrap) plus a sky/ground hemisphere term, a Blinn-Phong highlight, optional
    /// shadow map with a small PCF, then distance fog. Lighting is done in linear space.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragShadow;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform int unlit;
        uniform int shadowsOn;
        uniform sampler2D shadowMap;
        uniform float shadowTexel;
        out vec4 finalColor;

        vec3 toLinear(vec3 c) { return c * c; }
        vec3 toScreen(vec3 c) { return sqrt(max(c, vec3(0.0))); }

        float shadowFactor(vec3 n)
        {
            vec3 p = fragShadow.xyz / fragShadow.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = max(0.0025 * (1.0 - dot(n, sunDir)), 0.0006);
            // Five taps (the texel and its diagonal neighbours) soften the edge for little cost.
            float lit = 0.0;
            lit += (p.z - bias > texture(shadowMap, p.xy).r) ? 0.0 : 1.0;
            lit += (p.z - bias > texture(shadowMap, p.xy + vec2(-1.0, -1.0) * shadowTexel).r) ? 0.0 : 1.0;
            lit += (p.z - bias > texture(shadowMap, p.xy + vec2(1.0, -1.0) * shadowTexel).r) ? 0.0 : 1.0;
            lit += (p.z - bias > texture(shadowMap, p.xy + vec2(-1.0, 1.0) * shadowTexel).r) ? 0.0 : 1.0;
            lit += (p.z - bias > texture(shadowMap, p.xy + vec2(1.0, 1.0) * shadowTexel).r) ? 0.0 : 1.0;
            return lit / 5.0;
        }

        void main()
        {
            vec4 base = fragColor * colDiffuse;
            vec3 albedo = toLinear(base.rgb);
            vec3 color;
            if (unlit == 1)
            {
                color = albedo;
            }
            else
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                float ndl = dot(n, sunDir);
                float diffuse = clamp(ndl * 0.9 + 0.1, 0.0, 1.0);
                float shadow = (shadowsOn == 1 && ndl > 0.0) ? shadowFactor(n) : 1.0;
                vec3 hemi = mix(toLinear(groundAmbient), toLinear(skyAmbient), n.y * 0.5 + 0.5);
                vec3 v = normalize(viewPos - fragPosition);
                vec3 h = normalize(sunDir + v);
                float specular = pow(max(dot(n, h), 0.0), 40.0) * 0.25 * step(0.0, ndl);
                vec3 sun = toLinear(sunColor);
                color = albedo * (hemi * 0.85 + sun * diffuse * shadow) + sun * specular * shadow;
            }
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

    /// <summary>Sky: a horizon-to-zenith gradient along each pixel's view ray, a ground tone below, and a soft sun.</summary>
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
        uniform int sunDisc;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = gl_FragCoord.xy / resolution * 2.0 - 1.0;
            vec3 ray = normalize(camForward + camRight * ndc.x * tanHalfFov.x + camUp * ndc.y * tanHalfFov.y);
            float up = ray.y;
            vec3 horizon = horizonColor * horizonColor;
            vec3 zenith = zenithColor * zenithColor;
            vec3 color = mix(horizon, zenith, pow(clamp(up, 0.0, 1.0), 0.55));
            color = mix(color, fogColor * fogColor, clamp(1.0 - up * 6.0, 0.0, 1.0) * 0.6);
            if (up < 0.0) color = mix(fogColor * fogColor, fogColor * fogColor * 0.8, clamp(-up * 4.0, 0.0, 1.0));
            if (sunDisc == 1)
            {
                float s = max(dot(ray, sunDir), 0.0);
                color += sunColor * sunColor * (pow(s, 900.0) * 2.5 + pow(s, 12.0) * 0.18);
            }
            finalColor = vec4(sqrt(color), 1.0);
        }
        """;

    /// <summary>
    /// Post effects over the rendered frame: a radial speed blur out from the centre, colour fringing that grows
    /// toward the edges, and a vignette. Each costs nothing when its strength is zero; together they take eight
    /// texture reads a pixel (the fringe adds its red and blue shift to the blurred picture).
    /// </summary>
    public const string PostFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float chromatic;
        uniform float blur;
        uniform float vignette;
        out vec4 finalColor;

        void main()
        {
            vec2 uv = fragTexCoord;
            vec2 fromCentre = uv - vec2(0.5);
            float edge = dot(fromCentre, fromCentre) * 4.0;
            vec3 centre = texture(texture0, uv).rgb;
            vec3 color = centre;
            if (blur > 0.0)
            {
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
            }
            if (chromatic > 0.0)
            {
                vec2 offset = fromCentre * chromatic * 0.018 * edge;
                color.r += texture(texture0, uv + offset).r - centre.r;
                color.b += texture(texture0, uv - offset).b - centre.b;
            }
            if (vignette > 0.0) color *= 1.0 - vignette * 0.55 * smoothstep(0.3, 1.4, edge);
            finalColor = vec4(color, 1.0);
        }
        """;
}
