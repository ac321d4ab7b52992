using System.Numerics;
using Raylib_cs;

namespace Spindown.Desktop.Render;

/// <summary>
/// A program meshes are drawn with, made for one look (lit, toon, unlit, metal, outfit, additive, glass) with
/// or without the coloured spot and point lights.
/// </summary>
public sealed unsafe class WorldShader : IDisposable
{
    public const int MaxPointLights = 4;

    public const int ModeLit = 0, ModeToon = 1, ModeUnlit = 2, ModeMetal = 3, ModeOutfit = 4, ModeAdditive = 5, ModeGlass = 6;

    const string VertexSource = """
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

    // One program per look (and with or without coloured spots): the software rasteriser on CI and under Xvfb
    // runs every branch of a shader, so each program holds only the code its look needs.
    const string FragmentSource = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        out vec4 finalColor;

        uniform sampler2D texture0;
        uniform int u_useTexture;
        uniform vec4 u_color;
        uniform vec4 u_shadowColor;
        uniform vec4 u_rimLight;    // a bright edge that keeps a figure readable: rgb, strength
        uniform vec3 u_viewPos;
        uniform vec3 u_sunDir;      // direction the sunlight travels
        uniform vec3 u_sunColor;    // colour times intensity
        uniform vec3 u_skyColor;
        uniform vec3 u_groundColor;
        uniform int u_pointCount;
        uniform vec4 u_pointPos[4];     // xyz, range
        uniform vec4 u_pointColor[4];   // rgb times intensity, cosine of the spot's half angle (-2 for a point light)
        uniform vec3 u_pointDir[4];

        vec3 pointLights(vec3 n, vec3 v, float shininess, float specStrength, out float shine)
        {
            vec3 sum = vec3(0.0);
            shine = 0.0;
        #if POINTS
            for (int i = 0; i < u_pointCount; i++)
            {
                vec3 d = u_pointPos[i].xyz - fragPosition;
                float dist = length(d);
                vec3 l = d / max(dist, 1e-4);
                float fall = clamp(1.0 - dist / u_pointPos[i].w, 0.0, 1.0);
                fall *= fall;
                float c = dot(-l, u_pointDir[i]);
                float cone = u_pointColor[i].w > -1.5 ? smoothstep(u_pointColor[i].w, mix(u_pointColor[i].w, 1.0, 0.35), c) : 1.0;
                float k = fall * cone;
                sum += u_pointColor[i].rgb * (max(dot(n, l), 0.0) * 0.8 + 0.2) * k;
                vec3 h = normalize(l + v);
                shine += pow(max(dot(n, h), 0.0), shininess) * specStrength * k * length(u_pointColor[i].rgb);
            }
        #endif
            return sum;
        }

        void main()
        {
            vec4 base = u_color * fragColor;
            if (u_useTexture != 0) base *= texture(texture0, fragTexCoord);
        #if MODE == 2 || MODE == 5
            finalColor = base;
        #else
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(u_viewPos - fragPosition);
        #if MODE == 6
            if (dot(n, v) < 0.0) n = -n;
        #endif
            vec3 l = -u_sunDir;
            float ndl = dot(n, l);
            float ndv = clamp(dot(n, v), 0.0, 1.0);
            float rim = 1.0 - ndv;
            rim = rim * rim * rim;
            vec3 h = normalize(l + v);
            float pSpec;
        #if MODE == 1
            // two tones: a hard step between the shadow and the lit colour, softened over a narrow band
            float t = smoothstep(-0.05, 0.08, ndl);
            vec3 shade = u_shadowColor.rgb;
            if (u_useTexture != 0) shade *= texture(texture0, fragTexCoord).rgb;
            // the two tones keep their colours in daylight and sink with the sun when the stage goes dark
            float day = clamp(dot(u_sunColor, vec3(0.3, 0.55, 0.15)), 0.0, 1.0);
            vec3 color = mix(shade, base.rgb, t) * (0.3 + 0.7 * day);
            vec3 pts = pointLights(n, v, 24.0, 0.25, pSpec);
            color += base.rgb * pts * 0.7 + pSpec;
            float shine = step(0.93, pow(max(dot(n, h), 0.0), 24.0)) * 0.18 * t;
            finalColor = vec4(color + shine + rim * 0.18 * base.rgb, base.a);
        #else
            float hemi = n.y * 0.5 + 0.5;
            vec3 ambient = mix(u_groundColor, u_skyColor, hemi);
            float wrap = clamp((ndl + 0.45) / 1.45, 0.0, 1.0);
        #if MODE == 3
            const float shininess = 90.0; const float specStrength = 1.1;
        #elif MODE == 6
            const float shininess = 40.0; const float specStrength = 0.9;
        #else
            const float shininess = 40.0; const float specStrength = 0.35;
        #endif
            vec3 pts = pointLights(n, v, shininess, specStrength, pSpec);
            vec3 diffuse = ambient * 0.55 + u_sunColor * wrap * 0.7 + pts;
            float shine = pow(max(dot(n, h), 0.0), shininess) * specStrength * step(0.0, ndl);
        #if MODE == 3
            // metal: a bright environment band from the reflected sky, a strong highlight and rim
            vec3 r = reflect(-v, n);
            float band = smoothstep(-0.2, 0.6, r.y);
            vec3 env = mix(u_groundColor * 0.6, min(u_skyColor * 1.25, vec3(1.0)), band);
            // two soft studio strips beside the viewer give round metal its bright streaks
            float strip = pow(max(dot(r, normalize(v + vec3(-0.45, 0.2, 0.0))), 0.0), 28.0) * 1.1
                        + pow(max(dot(r, normalize(v + vec3(0.7, 0.1, 0.0))), 0.0), 10.0) * 0.35;
            float day = clamp(dot(u_sunColor, vec3(0.3, 0.55, 0.15)), 0.0, 1.0);
            vec3 c = base.rgb * (diffuse * 0.5 + env * 0.5) * mix(0.6, 1.0, ndv);
            finalColor = vec4(c + (shine + pSpec) * u_sunColor + strip * mix(vec3(1.0), base.rgb, 0.3) * (0.2 + 0.8 * day) + rim * 0.3 * (0.3 + 0.7 * day), base.a);
        #elif MODE == 6
            float fres = 0.25 + 0.75 * rim;
            finalColor = vec4(base.rgb * diffuse + (shine + pSpec) + fres * 0.35, clamp(base.a * (0.55 + 0.45 * fres) + shine, 0.0, 1.0));
        #else
            finalColor = vec4(base.rgb * diffuse + (shine + pSpec) * u_sunColor + rim * 0.22 * (base.rgb + 0.3), base.a);
        #endif
        #endif
            finalColor.rgb += u_rimLight.rgb * (u_rimLight.a * smoothstep(0.45, 0.85, 1.0 - ndv));
        #endif
        }
        """;

    public readonly Shader Shader;
    public readonly Material Material;
    public readonly int Mode;
    public readonly bool WithPoints;
    /// <summary>The frame whose lights this program last received.</summary>
    public int FrameStamp = -1;
    readonly int locUseTexture, locColor, locShadow, locRim, locViewPos, locSunDir, locSunColor, locSky, locGround,
        locPointCount, locPointPos, locPointColor, locPointDir;

    public WorldShader(int mode = ModeLit, bool withPoints = true)
    {
        Mode = mode; WithPoints = withPoints;
        string head = $"#version 330\n#define MODE {mode}\n#define POINTS {(withPoints ? 1 : 0)}\n";
        Shader = Raylib.LoadShaderFromMemory("#version 330\n" + VertexSource, head + FragmentSource);
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
        locUseTexture = Loc("u_useTexture"); locColor = Loc("u_color"); locShadow = Loc("u_shadowColor"); locRim = Loc("u_rimLight");
        locViewPos = Loc("u_viewPos"); locSunDir = Loc("u_sunDir"); locSunColor = Loc("u_sunColor");
        locSky = Loc("u_skyColor"); locGround = Loc("u_groundColor"); locPointCount = Loc("u_pointCount");
        locPointPos = Loc("u_pointPos"); locPointColor = Loc("u_pointColor"); locPointDir = Loc("u_pointDir");
    }

    public bool IsValid => Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();

    int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    public void SetFrame(Vector3 viewPos, Vector3 sunDir, Vector3 sunColor, Vector3 sky, Vector3 ground,
        int pointCount, Vector4* pointPos, Vector4* pointColor, Vector3* pointDir)
    {
        Set3(locViewPos, viewPos); Set3(locSunDir, sunDir); Set3(locSunColor, sunColor);
        Set3(locSky, sky); Set3(locGround, ground);
        int n = pointCount;
        Gfx.Uniform(Shader, locPointCount, &n, ShaderUniformDataType.Int);
        if (pointCount > 0 && WithPoints)
        {
            Gfx.Uniform(Shader, locPointPos, pointPos, ShaderUniformDataType.Vec4, pointCount);
            Gfx.Uniform(Shader, locPointColor, pointColor, ShaderUniformDataType.Vec4, pointCount);
            Gfx.Uniform(Shader, locPointDir, pointDir, ShaderUniformDataType.Vec3, pointCount);
        }
    }

    public void SetMaterial(Vector4 color, Vector4 shadow, bool useTexture, Vector4 rimLight = default)
    {
        Gfx.Uniform(Shader, locRim, &rimLight, ShaderUniformDataType.Vec4);
        int t = useTexture ? 1 : 0;
        Gfx.Uniform(Shader, locUseTexture, &t, ShaderUniformDataType.Int);
        Gfx.Uniform(Shader, locColor, &color, ShaderUniformDataType.Vec4);
        Gfx.Uniform(Shader, locShadow, &shadow, ShaderUniformDataType.Vec4);
    }

    void Set3(int loc, Vector3 v) => Gfx.Uniform(Shader, loc, &v, ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        if (Shader.Id != 0) Raylib.UnloadShader(Shader);
    }
}
