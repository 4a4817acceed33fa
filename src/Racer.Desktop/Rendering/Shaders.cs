namespace Racer.Desktop.Rendering;

/// <summary>The renderer's GLSL 330 programs; raylib binds mvp, matModel, matNormal, colDiffuse and texture0.</summary>
internal static class Shaders
{
    public const int MaxPointLights = 8;

    /// <summary>Materials less shiny than this are drawn by the plain form of the lit shader.</summary>
    public const float PlainBelowSpecular = 0.1f;

    /// <summary>
    /// The lit program's source for a number of lamps, with or without sun shadows, and plain or not,
    /// all fixed when it compiles. On Mesa's software renderer a loop over a uniform count of lamps cost
    /// each pixel as much as the rest of the shader even with no lamp at all; a fixed count is unrolled,
    /// and each lamp then costs about a seventh of it. The unused shadow lookups are left out the same
    /// way. The plain form is for matt surfaces (ground, road, stone, foliage: most of the screen): no
    /// highlights (theirs were a twentieth of the sun's), and its light and fog are worked out per
    /// vertex, which on their flat faces and fine ground grid looks the same; only the shadow stays per pixel.
    /// </summary>
    public static (string Vertex, string Fragment) Lit(int lamps, bool shadows, bool plain)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(lamps);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(lamps, MaxPointLights);
        string defines = $"#version 330\n#define LAMPS {lamps}" + (shadows ? "\n#define SHADOWS" : "");
        string fragment = (plain ? PlainFragment : LitFragment).Replace("// SUN SHADOW", SunShadow);
        return ((plain ? PlainVertex : LitVertex).Replace("#version 330", defines), fragment.Replace("#version 330", defines));
    }

    private const string LitVertex = """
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
        out vec4 fragColor;
        out vec3 fragNormal;
        #ifdef SHADOWS
        uniform mat4 lightViewProj;
        out vec4 fragShadowPos;
        #endif
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            #ifdef SHADOWS
            fragShadowPos = lightViewProj * world;
            #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The sun's shadow at this fragment (1 lit, 0 shadowed) given the cosine of the sun's angle to the surface.
    private const string SunShadow = """
        #ifdef SHADOWS
        in vec4 fragShadowPos;
        uniform sampler2D shadowMap;
        uniform float shadowTexel;

        float sunShadow(float nl)
        {
            vec3 p = fragShadowPos.xyz / fragShadowPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = max(0.0025 * (1.0 - nl), 0.0006);
            // The four texels around the point, compared and blended by where the point falls between
            // them: the edge of a shadow ramps over one texel instead of stepping (as many fetches as
            // the plain four-tap average, which left the edges jagged).
            vec2 t = p.xy / shadowTexel - 0.5;
            vec2 cell = floor(t);
            vec2 f = t - cell;
            vec2 uv = (cell + 0.5) * shadowTexel;
            float s00 = (p.z - bias > texture(shadowMap, uv).r) ? 0.0 : 1.0;
            float s10 = (p.z - bias > texture(shadowMap, uv + vec2(shadowTexel, 0.0)).r) ? 0.0 : 1.0;
            float s01 = (p.z - bias > texture(shadowMap, uv + vec2(0.0, shadowTexel)).r) ? 0.0 : 1.0;
            float s11 = (p.z - bias > texture(shadowMap, uv + vec2(shadowTexel, shadowTexel)).r) ? 0.0 : 1.0;
            return mix(mix(s00, s10, f.x), mix(s01, s11, f.x), f.y);
        }
        #else
        float sunShadow(float nl) { return 1.0; }
        #endif
        """;

    private const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec4 emission;
        uniform float specular;
        uniform float unlit;
        #if LAMPS > 0
        uniform vec3 pointPos[LAMPS];
        uniform vec3 pointColor[LAMPS];
        uniform float pointRange[LAMPS];
        #endif
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;

        // SUN SHADOW

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 colour;
            if (unlit > 0.5)
            {
                colour = base.rgb;
            }
            else
            {
                vec3 n = normalize(fragNormal);
                vec3 v = normalize(viewPos - fragPosition);
                vec3 l = -sunDir;
                float nl = max(dot(n, l), 0.0);
                float shade = nl > 0.0 ? sunShadow(nl) : 1.0;
                vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5) + sunColor * nl * shade;
                vec3 shine = sunColor * pow(max(dot(n, normalize(l + v)), 0.0), 48.0) * specular * shade * step(0.0001, nl);
                #if LAMPS > 0
                for (int i = 0; i < LAMPS; i++)
                {
                    vec3 d = pointPos[i] - fragPosition;
                    float dist = length(d);
                    float fall = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
                    fall *= fall;
                    vec3 pl = d / max(dist, 0.0001);
                    float pnl = max(dot(n, pl), 0.0);
                    light += pointColor[i] * pnl * fall;
                    shine += pointColor[i] * pow(max(dot(n, normalize(pl + v)), 0.0), 32.0) * specular * fall * step(0.0001, pnl);
                }
                #endif
                colour = base.rgb * light + shine;
            }
            colour += emission.rgb;
            if (fogRange.y > fogRange.x)
            {
                float f = clamp((length(viewPos - fragPosition) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                colour = mix(colour, fogColor, f * f * (3.0 - 2.0 * f));
            }
            finalColor = vec4(colour, base.a);
        }
        """;

    // The plain form: the same light as the lit form's, less the highlights, added up at the vertices.
    private const string PlainVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        #if LAMPS > 0
        uniform vec3 pointPos[LAMPS];
        uniform vec3 pointColor[LAMPS];
        uniform float pointRange[LAMPS];
        #endif
        uniform vec2 fogRange;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragLight;
        out float fragSun;
        out float fragFog;
        #ifdef SHADOWS
        uniform mat4 lightViewProj;
        out vec4 fragShadowPos;
        #endif
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragSun = max(dot(n, -sunDir), 0.0);
            vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            #if LAMPS > 0
            for (int i = 0; i < LAMPS; i++)
            {
                vec3 d = pointPos[i] - world.xyz;
                float dist = length(d);
                float fall = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
                light += pointColor[i] * max(dot(n, d / max(dist, 0.0001)), 0.0) * fall * fall;
            }
            #endif
            fragLight = light;
            // The distance's share of the fog is near enough linear across a triangle; its ease is not.
            fragFog = fogRange.y > fogRange.x ? clamp((length(viewPos - world.xyz) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0) : 0.0;
            #ifdef SHADOWS
            fragShadowPos = lightViewProj * world;
            #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string PlainFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragLight;
        in float fragSun;
        in float fragFog;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunColor;
        uniform vec4 emission;
        uniform float unlit;
        uniform vec3 fogColor;
        out vec4 finalColor;

        // SUN SHADOW

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 colour;
            if (unlit > 0.5)
            {
                colour = base.rgb;
            }
            else
            {
                float shade = fragSun > 0.0 ? sunShadow(fragSun) : 1.0;
                colour = base.rgb * (fragLight + sunColor * fragSun * shade);
            }
            colour += emission.rgb;
            colour = mix(colour, fogColor, fragFog * fragFog * (3.0 - 2.0 * fragFog));
            finalColor = vec4(colour, base.a);
        }
        """;

    // The sky is one quad over the screen at the far end of the depth range, drawn after the opaque
    // meshes so that only the pixels they left uncovered are shaded. Each corner carries its view
    // direction, which is linear across the screen and so can be interpolated.
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform vec3 camForward;
        uniform vec3 camRight;
        uniform vec3 camUp;
        out vec3 viewDir;
        void main()
        {
            viewDir = camForward + vertexPosition.x * camRight + vertexPosition.y * camUp;
            gl_Position = vec4(vertexPosition.xy, 0.999999, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 viewDir;
        uniform vec3 skyTop;
        uniform vec3 horizon;
        uniform vec3 ground;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        out vec4 finalColor;
        void main()
        {
            vec3 dir = normalize(viewDir);
            vec3 c;
            if (dir.y >= 0.0) c = mix(horizon, skyTop, sqrt(dir.y));
            else c = mix(horizon, ground, sqrt(min(-dir.y * 6.0, 1.0)));
            float glow = max(dot(dir, -sunDir), 0.0);
            glow *= glow; glow *= glow; glow *= glow; glow *= glow; glow *= glow; glow *= glow;
            c += sunColor * glow * 0.35;
            finalColor = vec4(c, 1.0);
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
}
