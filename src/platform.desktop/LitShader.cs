using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Platform.Desktop;

/// <summary>The scene shader: texture times colour times vertex colour, lit by one directional light, up to eight
/// point lights and an ambient term, plus emission, with exponential-squared distance fog. GLSL 330.</summary>
internal sealed class LitShader(bool instanced) : IDisposable
{
    public const int MaxPointLights = 8;

    public bool Instanced { get; } = instanced;

    // Instanced draws pass each model matrix as a vertex attribute; mvp then holds only view and projection.
    private const string VertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec2 texScale;
        out vec3 fragPos;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            fragTexCoord = vertexTexCoord * texScale;
            fragColor = vertexColor;
            // Exact for rotation times scale (no shear), without a per-vertex inverse.
            mat3 m = mat3(instanceTransform);
            vec3 s2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            fragNormal = normalize(m * (vertexNormal / max(s2, vec3(1e-8))));
            gl_Position = mvp * world;
        }
        """;

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 texScale;
        out vec3 fragPos;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * texScale;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 emission;
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        uniform float fogDensity;
        uniform int pointCount;
        uniform vec3 pointPos[8];
        uniform vec3 pointColor[8];
        uniform float pointRange[8];
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 light = ambient + lightColor * max(dot(n, -normalize(lightDir)), 0.0);
            for (int i = 0; i < pointCount; i++)
            {
                vec3 d = pointPos[i] - fragPos;
                float dist = length(d);
                float att = clamp(1.0 - dist / max(pointRange[i], 0.001), 0.0, 1.0);
                light += pointColor[i] * att * att * max(dot(n, d / max(dist, 0.0001)), 0.0);
            }
            vec3 rgb = albedo.rgb * light + emission;
            float fd = fogDensity * length(viewPos - fragPos);
            float f = clamp(exp(-fd * fd), 0.0, 1.0);
            finalColor = vec4(mix(fogColor.rgb, rgb, f), albedo.a);
        }
        """;

    public Shader Shader { get; private set; }
    private int _lightDir, _lightColor, _ambient, _emission, _viewPos, _fogColor, _fogDensity, _texScale, _pointCount, _pointPos, _pointColor, _pointRange;

    public unsafe void Load()
    {
        Shader = LoadShaderFromMemory(Instanced ? VertexInstanced : Vertex, Fragment);
        if (!IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new FatalRenderException("The scene shader did not compile (GLSL 330 is needed); see the log above for the driver's message.");
        if (Instanced)
        {
            var sh = Shader;
            sh.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(sh, "instanceTransform");
            Shader = sh;
        }
        _lightDir = GetShaderLocation(Shader, "lightDir");
        _lightColor = GetShaderLocation(Shader, "lightColor");
        _ambient = GetShaderLocation(Shader, "ambient");
        _emission = GetShaderLocation(Shader, "emission");
        _viewPos = GetShaderLocation(Shader, "viewPos");
        _fogColor = GetShaderLocation(Shader, "fogColor");
        _fogDensity = GetShaderLocation(Shader, "fogDensity");
        _texScale = GetShaderLocation(Shader, "texScale");
        _pointCount = GetShaderLocation(Shader, "pointCount");
        _pointPos = GetShaderLocation(Shader, "pointPos");
        _pointColor = GetShaderLocation(Shader, "pointColor");
        _pointRange = GetShaderLocation(Shader, "pointRange");
    }

    public void SetScene(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 viewPos, Vector4 fogColor, float fogDensity,
        Vector3[] pointPos, Vector3[] pointColor, float[] pointRange, int pointCount)
    {
        SetShaderValue(Shader, _lightDir, lightDir, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _lightColor, lightColor, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _viewPos, viewPos, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _fogColor, fogColor, ShaderUniformDataType.Vec4);
        SetShaderValue(Shader, _fogDensity, fogDensity, ShaderUniformDataType.Float);
        SetShaderValue(Shader, _pointCount, pointCount, ShaderUniformDataType.Int);
        if (pointCount > 0)
        {
            SetShaderValueV(Shader, _pointPos, pointPos, ShaderUniformDataType.Vec3, MaxPointLights);
            SetShaderValueV(Shader, _pointColor, pointColor, ShaderUniformDataType.Vec3, MaxPointLights);
            SetShaderValueV(Shader, _pointRange, pointRange, ShaderUniformDataType.Float, MaxPointLights);
        }
    }

    private Vector2 _lastScale = new(float.NaN);
    private Vector3 _lastEmission = new(float.NaN);

    /// <summary>Per-draw values; skipped when unchanged since the previous draw.</summary>
    public void SetSurface(Vector2 texScale, Vector3 emission)
    {
        if (texScale != _lastScale) { SetShaderValue(Shader, _texScale, texScale, ShaderUniformDataType.Vec2); _lastScale = texScale; }
        if (emission != _lastEmission) { SetShaderValue(Shader, _emission, emission, ShaderUniformDataType.Vec3); _lastEmission = emission; }
    }

    public void Dispose()
    {
        if (Shader.Id != 0) UnloadShader(Shader);
        Shader = default;
    }
}
