/*
 * Compiles one GLSL program for the chosen LitKind and feeds it the frame's lighting and each
 * surface's values. Load comes first and needs a current OpenGL context: it links the program,
 * ties the texture samplers to material map slots and caches the uniform locations. After that,
 * SetScene sends the frame's values, SetSurface the per-draw ones, and SetTerrain the layer data
 * that only the terrain program reads. OpenGL keeps uniform values in the program between draws,
 * so SetSurface can skip repeats; SetScene clears that memory. Dispose releases the program.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Platform.Desktop;

/// <summary>
/// Instanced replaces only the vertex stage and Terrain only the fragment stage, so Load can choose
/// the two independently. No kind combines both.
/// </summary>
internal enum LitKind { Mesh, Instanced, Terrain }

/// <summary>The scene shader: texture times colour times vertex colour, lit by one directional light (with its shadow
/// map), up to eight point lights and a sky/ground ambient, plus emission, fading into the sky's horizon colour with
/// distance. Textures follow the mesh's uvs or, for <c>uvWorld</c>, the world position on the face's main plane
/// (pieces of one wall then continue each other's pattern). The terrain kind mixes up to four layer textures by a
/// weight texture. GLSL 330.</summary>
internal sealed class LitShader(LitKind kind) : IDisposable
{
    /// <summary>
    /// Must equal the literal 8 of the point arrays in FragmentHead. SetScene also uploads this
    /// many elements whatever the light count, so the arrays it is given need at least this length.
    /// </summary>
    public const int MaxPointLights = 8;
    /// <summary>
    /// Must equal the literal 4 of layerTile and layerTint in FragmentTerrain. It is also the limit
    /// of the weight texture, which has one channel per layer.
    /// </summary>
    public const int MaxTerrainLayers = 4;

    public LitKind Kind { get; } = kind;
    public bool Instanced => Kind == LitKind.Instanced;

    // Instanced draws pass each model matrix as a vertex attribute; mvp then holds only view and projection. The
    // attribute's location is fixed: the draw call sets the per-instance rate on the mesh's own vertex array, so every
    // shader that draws the mesh instanced must read it from the same slots.
    private const string VertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 8) in mat4 instanceTransform;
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

    /// <summary>
    /// Here mvp already contains the model matrix, so it multiplies the raw vertex position, while
    /// the instanced stage multiplies a world position. The normal goes in with w = 0 so that
    /// translation cannot affect it.
    /// </summary>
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

    /// <summary>
    /// The shared part, to which each kind appends its own main. Ambient is scaled by 1.08 on a
    /// face pointing up and 0.48 on one pointing down. A point light fades with the square of the
    /// remaining range: at 5 units of a range of 10, att is 0.5 and the light 0.25. The shadow bias
    /// grows from 0.0008 facing the sun to nearly 0.0033 at grazing angles, against self-shadowing.
    /// Fog with density 0.01 leaves exp(-1), about 37% of the surface colour, at distance 100,
    /// before fogRange cuts it further.
    /// </summary>
    private const string FragmentHead = """
        #version 330
        in vec3 fragPos;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform sampler2DShadow texture1;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 emission;
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        uniform float fogDensity;
        uniform vec2 fogRange;
        uniform int uvWorld;
        uniform vec2 texScale;
        uniform mat4 lightVP;
        uniform float shadowOn;
        uniform vec2 shadowTexel;
        uniform int pointCount;
        uniform vec3 pointPos[8];
        uniform vec3 pointColor[8];
        uniform float pointRange[8];
        out vec4 finalColor;

        float sunVisible(vec3 n, float ndl)
        {
            // Apart, so the switch is a real branch: the rasteriser runs a varying condition's both sides.
            if (shadowOn < 0.5) return 1.0;
            if (ndl <= 0.0) return 1.0;
            vec4 p = lightVP * vec4(fragPos + n * 0.03, 1.0);
            vec3 c = p.xyz / p.w * 0.5 + 0.5;
            if (c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0) return 1.0;
            float bias = 0.0008 + 0.0025 * (1.0 - ndl);
            float z = c.z - bias;
            // Four filtered compares, each already a 2x2 blend: soft edges for 4 lookups.
            float s = texture(texture1, vec3(c.xy + vec2(-0.6, -0.6) * shadowTexel, z));
            s += texture(texture1, vec3(c.xy + vec2(0.6, -0.6) * shadowTexel, z));
            s += texture(texture1, vec3(c.xy + vec2(-0.6, 0.6) * shadowTexel, z));
            s += texture(texture1, vec3(c.xy + vec2(0.6, 0.6) * shadowTexel, z));
            return s * 0.25;
        }

        vec4 shade(vec4 albedo)
        {
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 l = -normalize(lightDir);
            float ndl = max(dot(n, l), 0.0);
            // Sky from above, a darker bounce from the ground below.
            vec3 light = ambient * (0.78 + 0.3 * n.y) + lightColor * ndl * sunVisible(n, ndl);
            for (int i = 0; i < pointCount; i++)
            {
                vec3 d = pointPos[i] - fragPos;
                float dist = length(d);
                float att = clamp(1.0 - dist / max(pointRange[i], 0.001), 0.0, 1.0);
                light += pointColor[i] * att * att * max(dot(n, d / max(dist, 0.0001)), 0.0);
            }
            vec3 rgb = albedo.rgb * light + emission;
            float dist = length(viewPos - fragPos);
            float fd = fogDensity * dist;
            float f = clamp(exp(-fd * fd), 0.0, 1.0) * (1.0 - smoothstep(fogRange.x, fogRange.y, dist));
            return vec4(mix(fogColor.rgb, rgb, f), albedo.a);
        }

        vec2 surfaceUv()
        {
            if (uvWorld == 0) return fragTexCoord;
            vec3 a = abs(fragNormal);
            vec2 p = a.x > a.y && a.x > a.z ? fragPos.zy : (a.y > a.z ? fragPos.xz : fragPos.xy);
            return p * texScale;
        }

        """;

    /// <summary>
    /// The product's alpha passes through shade unchanged, since light, emission and fog touch only
    /// rgb. surfaceUv applies texScale itself just for world positions, because the vertex stage
    /// has already scaled the mesh's uvs.
    /// </summary>
    private const string FragmentMain = FragmentHead + """
        void main()
        {
            finalColor = shade(texture(texture0, surfaceUv()) * colDiffuse * fragColor);
        }
        """;

    // Weights in texture2 (rgba = layers 0-3, over the terrain's extent); layers in texture0 and textures 3-5.
    private const string FragmentTerrain = FragmentHead + """
        uniform sampler2D texture2;
        uniform sampler2D texture3;
        uniform sampler2D texture4;
        uniform sampler2D texture5;
        uniform vec4 terrainRect;
        uniform vec2 layerTile[4];
        uniform vec4 layerTint[4];
        uniform int layerCount;
        void main()
        {
            vec4 w = texture(texture2, (fragPos.xz - terrainRect.xy) / terrainRect.zw);
            vec2 p = fragPos.xz;
            vec4 c = texture(texture0, p / layerTile[0]) * layerTint[0] * w.r;
            if (layerCount > 1) c += texture(texture3, p / layerTile[1]) * layerTint[1] * w.g;
            if (layerCount > 2) c += texture(texture4, p / layerTile[2]) * layerTint[2] * w.b;
            if (layerCount > 3) c += texture(texture5, p / layerTile[3]) * layerTint[3] * w.a;
            float sum = w.r + (layerCount > 1 ? w.g : 0.0) + (layerCount > 2 ? w.b : 0.0) + (layerCount > 3 ? w.a : 0.0);
            c /= max(sum, 0.001);
            finalColor = shade(vec4(c.rgb, 1.0) * fragColor);
        }
        """;

    /// <summary>
    /// A struct handle whose id is 0 before Load and after Dispose. Copies share the same program
    /// and location table, so none may be used once this one is unloaded.
    /// </summary>
    public Shader Shader { get; private set; }
    /// <summary>
    /// A location is -1 where the linked program has no such active uniform, as with terrainRect
    /// outside the terrain kind. Uploads to -1 are ignored, so the setters need no check per kind.
    /// </summary>
    private int _lightDir, _lightColor, _ambient, _emission, _viewPos, _fogColor, _fogDensity, _fogRange, _texScale, _uvWorld,
        _lightVP, _shadowOn, _shadowTexel, _pointCount, _pointPos, _pointColor, _pointRange, _terrainRect, _layerTile, _layerTint, _layerCount;

    /// <summary>
    /// Call once before any setter, on the thread that owns the OpenGL context.
    /// </summary>
    public unsafe void Load()
    {
        Shader = LoadShaderFromMemory(Kind == LitKind.Instanced ? VertexInstanced : Vertex, Kind == LitKind.Terrain ? FragmentTerrain : FragmentMain);
        // On a compile or link failure raylib hands back its default shader, which counts as
        // valid. Only the id comparison catches that case; without it the scene would silently
        // draw unlit.
        if (!IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new FatalRenderException("The scene shader did not compile (GLSL 330 is needed); see the log above for the driver's message.");
        // Locs is a pointer, so writes through this local copy reach the table that every copy of
        // the handle uses.
        var sh = Shader;
        // The instanced draw looks up its matrix attribute in this slot, which otherwise holds the
        // matModel uniform. A mat4 attribute fills four consecutive locations, here 8 to 11.
        if (Instanced) sh.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(sh, "instanceTransform");
        // The draw calls bind each material map whose location is set: 1 is the shadow map, 2-5 the terrain's.
        sh.Locs[(int)ShaderLocationIndex.MapMetalness] = GetShaderLocation(sh, "texture1");
        // Only the terrain fragment stage declares these samplers. A terrain material must
        // therefore carry the weights in its normal map and layers 1 to 3 in roughness, occlusion
        // and emission; layer 0 stays in albedo, which raylib ties to texture0 by itself.
        if (Kind == LitKind.Terrain)
        {
            sh.Locs[(int)ShaderLocationIndex.MapNormal] = GetShaderLocation(sh, "texture2");
            sh.Locs[(int)ShaderLocationIndex.MapRoughness] = GetShaderLocation(sh, "texture3");
            sh.Locs[(int)ShaderLocationIndex.MapOcclusion] = GetShaderLocation(sh, "texture4");
            sh.Locs[(int)ShaderLocationIndex.MapEmission] = GetShaderLocation(sh, "texture5");
        }
        Shader = sh;
        int Loc(string name) => GetShaderLocation(Shader, name);
        _lightDir = Loc("lightDir");
        _lightColor = Loc("lightColor");
        _ambient = Loc("ambient");
        _emission = Loc("emission");
        _viewPos = Loc("viewPos");
        _fogColor = Loc("fogColor");
        _fogDensity = Loc("fogDensity");
        _fogRange = Loc("fogRange");
        _texScale = Loc("texScale");
        _uvWorld = Loc("uvWorld");
        _lightVP = Loc("lightVP");
        _shadowOn = Loc("shadowOn");
        _shadowTexel = Loc("shadowTexel");
        _pointCount = Loc("pointCount");
        // The bare name of a uniform array gives the location of its first element, and an upload
        // with a count fills the rest from there.
        _pointPos = Loc("pointPos");
        _pointColor = Loc("pointColor");
        _pointRange = Loc("pointRange");
        _terrainRect = Loc("terrainRect");
        _layerTile = Loc("layerTile");
        _layerTint = Loc("layerTint");
        _layerCount = Loc("layerCount");
    }

    /// <summary>
    /// Call before the frame's SetSurface calls on this shader. Each LitShader has its own program,
    /// so each needs its own call.
    /// </summary>
    public void SetScene(in SceneLighting s)
    {
        SetShaderValue(Shader, _lightDir, s.SunDirection, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _lightColor, s.SunColor, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _ambient, s.Ambient, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _viewPos, s.ViewPosition, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _fogColor, s.FogColor, ShaderUniformDataType.Vec4);
        SetShaderValue(Shader, _fogDensity, s.FogDensity, ShaderUniformDataType.Float);
        SetShaderValue(Shader, _fogRange, s.FogRange, ShaderUniformDataType.Vec2);
        // Sent as a float because sunVisible compares it with 0.5.
        SetShaderValue(Shader, _shadowOn, s.Shadows ? 1f : 0f, ShaderUniformDataType.Float);
        // With shadows off, sunVisible returns before it reads the matrix or texel size, so old
        // values can stay in the program.
        if (s.Shadows)
        {
            SetShaderValueMatrix(Shader, _lightVP, s.LightViewProjection);
            SetShaderValue(Shader, _shadowTexel, s.ShadowTexel, ShaderUniformDataType.Vec2);
        }
        // Bounds the light loop in shade, so it must lie between 0 and MaxPointLights. At 0 the
        // loop never runs and the arrays need no upload.
        SetShaderValue(Shader, _pointCount, s.PointCount, ShaderUniformDataType.Int);
        if (s.PointCount > 0)
        {
            // The full fixed length is sent even for one light; entries past PointCount are
            // uploaded but not read by the loop.
            SetShaderValueV(Shader, _pointPos, s.PointPositions, ShaderUniformDataType.Vec3, MaxPointLights);
            SetShaderValueV(Shader, _pointColor, s.PointColors, ShaderUniformDataType.Vec3, MaxPointLights);
            SetShaderValueV(Shader, _pointRange, s.PointRanges, ShaderUniformDataType.Float, MaxPointLights);
        }
        // NaN is unequal to everything, itself included, and -1 is neither 0 nor 1, so the next
        // SetSurface uploads all three values.
        _lastScale = new Vector2(float.NaN);
        _lastEmission = new Vector3(float.NaN);
        _lastWorld = -1;
    }

    /// <summary>
    /// These mirror what the program holds. Setting texScale, emission or uvWorld on the Shader by
    /// another route would leave them stale, and SetSurface could then skip an upload that is
    /// needed.
    /// </summary>
    private Vector2 _lastScale = new(float.NaN);
    private Vector3 _lastEmission = new(float.NaN);
    private int _lastWorld = -1;

    /// <summary>Per-draw values; skipped when unchanged since the previous draw.</summary>
    public void SetSurface(Vector2 texScale, Vector3 emission, bool worldUv = false)
    {
        // The comparison is exact. Draws with scales 2, 2 and 1 upload twice, the middle one being
        // skipped.
        if (texScale != _lastScale) { SetShaderValue(Shader, _texScale, texScale, ShaderUniformDataType.Vec2); _lastScale = texScale; }
        if (emission != _lastEmission) { SetShaderValue(Shader, _emission, emission, ShaderUniformDataType.Vec3); _lastEmission = emission; }
        int w = worldUv ? 1 : 0;
        if (w != _lastWorld) { SetShaderValue(Shader, _uvWorld, w, ShaderUniformDataType.Int); _lastWorld = w; }
    }

    /// <summary>The terrain's extent in the drawing frame (x, z of its corner with the lowest values, then width and
    /// length) and its layers' tiling and tints.</summary>
    public void SetTerrain(Vector4 rect, Vector2[] tiles, Vector4[] tints, int layers)
    {
        // The shader subtracts xy and divides by zw to find the weight texel: with (-50, -50, 100,
        // 100), the point x = 0, z = 25 samples at (0.5, 0.75). Width and length must not be zero.
        SetShaderValue(Shader, _terrainRect, rect, ShaderUniformDataType.Vec4);
        // A tile is the world size of one repeat, because the position is divided by it: x = 10
        // with a tile of 4 gives 2.5 repeats. Both arrays need MaxTerrainLayers entries even when
        // fewer layers are used.
        SetShaderValueV(Shader, _layerTile, tiles, ShaderUniformDataType.Vec2, MaxTerrainLayers);
        SetShaderValueV(Shader, _layerTint, tints, ShaderUniformDataType.Vec4, MaxTerrainLayers);
        // Layer 0 is sampled whatever the count, so 0 acts like 1. Weights of unused layers are
        // left out and the rest rescaled: 0.6 and 0.2 with two layers mix as 0.75 and 0.25.
        SetShaderValue(Shader, _layerCount, layers, ShaderUniformDataType.Int);
    }

    public void Dispose()
    {
        // The id check makes a call before Load, or a second call, do nothing, since the handle is
        // reset below.
        if (Shader.Id != 0) UnloadShader(Shader);
        Shader = default;
    }
}

/// <summary>The frame's lights, fog and shadow map, in the drawing frame, handed to every scene shader.</summary>
internal struct SceneLighting
{
    /// <summary>
    /// SunDirection points the way the light travels; the shader negates and normalises it, so any
    /// non-zero length works.
    /// </summary>
    public Vector3 SunDirection, SunColor, Ambient, ViewPosition;
    /// <summary>
    /// Only rgb is used; the shader does not read the alpha.
    /// </summary>
    public Vector4 FogColor;
    public float FogDensity;
    /// <summary>
    /// Start and end distance of the final fade, with x below y as smoothstep requires. With (100,
    /// 200), a surface at 150 keeps half of what the density fog left.
    /// </summary>
    public Vector2 FogRange;
    public bool Shadows;
    public Matrix4x4 LightViewProjection;
    /// <summary>
    /// One shadow map texel in texture coordinates, so 1/2048 for a map 2048 wide. The four lookups
    /// sit 0.6 of it from the centre on each axis.
    /// </summary>
    public Vector2 ShadowTexel;
    public Vector3[] PointPositions, PointColors;
    /// <summary>
    /// The distance at which each light reaches zero, index for index with the positions and
    /// colours.
    /// </summary>
    public float[] PointRanges;
    public int PointCount;
}
