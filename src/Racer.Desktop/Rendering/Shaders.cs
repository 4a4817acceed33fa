namespace Racer.Desktop.Rendering;

/// <summary>The renderer's GLSL 330 programs; raylib binds mvp, matModel, matNormal, colDiffuse and texture0.</summary>
internal static class Shaders
{
    public const int MaxPointLights = 8;

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightViewProj;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec4 fragShadowPos;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragShadowPos = lightViewProj * world;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec4 fragShadowPos;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec4 emission;
        uniform float specular;
        uniform float unlit;
        uniform int pointCount;
        uniform vec3 pointPos[8];
        uniform vec3 pointColor[8];
        uniform float pointRange[8];
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float shadowOn;
        uniform float shadowTexel;
        out vec4 finalColor;

        float sunShadow(vec3 n)
        {
            if (shadowOn < 0.5) return 1.0;
            vec3 p = fragShadowPos.xyz / fragShadowPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = max(0.0025 * (1.0 - dot(n, -sunDir)), 0.0006);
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
                float shade = nl > 0.0 ? sunShadow(n) : 1.0;
                vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5) + sunColor * nl * shade;
                vec3 shine = sunColor * pow(max(dot(n, normalize(l + v)), 0.0), 48.0) * specular * shade * step(0.0001, nl);
                for (int i = 0; i < pointCount; i++)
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
