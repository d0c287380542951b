namespace Crushpit.Desktop.Render;

/// <summary>The lit surface shader (merged scenery brings its colours per vertex): hemisphere ambient, a sun with optional shadow map, up to eight point lights, fog.</summary>
internal static class Shaders
{
    public const int MaxPointLights = 8;

    /// <summary>One mesh per draw, placed by uniforms (raylib's DrawMesh and the benchmark loops draw this way).</summary>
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
        uniform float smoothness;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragLight;
        out vec4 fragColor;
        out float fragSmooth;
        void main()
        {
            fragColor = vertexColor;
            fragSmooth = smoothness;
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragLight = lightVP * world;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Many copies of a mesh per draw: each instance brings its placement, normal matrix, colour and smoothness.
    /// Merged scenery is drawn as one white instance, its colours and smoothness coming per vertex (a mesh without
    /// vertex colours reads white there).
    /// </summary>
    public const string LitVertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 8) in mat4 instanceModel;
        layout(location = 12) in vec4 instanceNormal0;
        layout(location = 13) in vec4 instanceNormal1;
        layout(location = 14) in vec4 instanceNormal2;
        layout(location = 15) in vec4 instanceColor;
        uniform mat4 viewProjection;
        uniform mat4 lightVP;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragLight;
        out vec4 fragColor;
        out float fragSmooth;
        void main()
        {
            fragColor = vec4(vertexColor.rgb * instanceColor.rgb, instanceColor.a);
            fragSmooth = vertexColor.a * instanceNormal0.w;
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(mat3(instanceNormal0.xyz, instanceNormal1.xyz, instanceNormal2.xyz) * vertexNormal);
            fragLight = lightVP * world;
            gl_Position = viewProjection * world;
        }
        """;

    /// <summary>The lit surface with the sun's shadow map looked up (the high level).</summary>
    public const string LitFragment = "#version 330\n#define SHADOWS 1\n" + LitFragmentBody;

    /// <summary>
    /// The same surface with no shadow lookups compiled in: a software rasteriser runs both sides of a branch, so a
    /// shadow switched off by a uniform would still cost its nine taps a pixel.
    /// </summary>
    public const string LitFragmentPlain = "#version 330\n#define SHADOWS 0\n" + LitFragmentBody;

    private const string LitFragmentBody = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragLight;
        in vec4 fragColor;
        in float fragSmooth;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec4 colDiffuse;
        uniform vec3 emissive;
        uniform float unlit;
        uniform float texScale;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform int pointCount;
        uniform vec3 pointPos[8];
        uniform vec3 pointColor[8];
        uniform float pointRange[8];
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float fogOn;
        uniform float shadowOn;
        out vec4 finalColor;

        float sunShadow(float ndl)
        {
        #if SHADOWS
            if (shadowOn < 0.5) return 1.0;
            vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = max(0.006 * (1.0 - ndl), 0.0018);
            vec2 texel = 1.0 / vec2(textureSize(shadowMap, 0));
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    lit += (p.z - bias > texture(shadowMap, p.xy + vec2(x, y) * texel).r) ? 0.0 : 1.0;
            return lit / 9.0;
        #else
            return 1.0;
        #endif
        }

        void main()
        {
            float smoothness = fragSmooth;
            vec4 base = texture(texture0, fragTexCoord * texScale) * colDiffuse * fragColor;
            vec3 c;
            if (unlit > 0.5) c = base.rgb + emissive;
            else
            {
                vec3 n = normalize(fragNormal);
                vec3 v = normalize(viewPos - fragPosition);
                vec3 l = -sunDir;
                float ndl = max(dot(n, l), 0.0);
                float shininess = mix(8.0, 96.0, smoothness);
                vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                float sh = sunShadow(ndl);
                vec3 specular = sunColor * pow(max(dot(n, normalize(l + v)), 0.0), shininess) * smoothness * ndl * sh;
                light += sunColor * ndl * sh;
                for (int i = 0; i < pointCount; i++)
                {
                    vec3 d = pointPos[i] - fragPosition;
                    float dist = length(d);
                    float att = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
                    att *= att;
                    vec3 ld = d / max(dist, 0.0001);
                    float pl = max(dot(n, ld), 0.0) * att;
                    light += pointColor[i] * pl;
                    specular += pointColor[i] * pow(max(dot(n, normalize(ld + v)), 0.0), shininess) * smoothness * pl;
                }
                c = base.rgb * light + specular * 0.6 + emissive;
            }
            if (fogOn > 0.5)
            {
                float f = clamp((length(viewPos - fragPosition) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
                c = mix(c, fogColor, f);
            }
            finalColor = vec4(c, base.a);
        }
        """;

    /// <summary>
    /// The 3D view copied into the window with a shade mixed over it by the vertex colours' alpha: what blending the
    /// shade over the copy would give, in one pass.
    /// </summary>
    public const string ShadedCopyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = vec4(mix(texture(texture0, fragTexCoord).rgb, fragColor.rgb, fragColor.a), 1.0); }
        """;

    /// <summary>Depth-only pass for the sun's shadow map.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>The depth pass for many copies of a mesh per draw (the lit pass's instance layout; only the placement is read).</summary>
    public const string DepthVertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 8) in mat4 instanceModel;
        uniform mat4 viewProjection;
        void main() { gl_Position = viewProjection * (instanceModel * vec4(vertexPosition, 1.0)); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
