using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Platform.Desktop;

/// <summary>Colours of the sky and the fog, made from a camera's background colour: the background is the sky
/// half way up; the horizon is paler, the zenith deeper.</summary>
internal readonly record struct SkyColors(Vector3 Zenith, Vector3 Horizon, Vector3 Ground)
{
    public static SkyColors From(Platform.Color background)
    {
        var b = new Vector3(background.R, background.G, background.B);
        var zenith = b * new Vector3(0.8f, 0.88f, 0.97f);
        var horizon = Vector3.Lerp(b, new Vector3(0.93f, 0.93f, 0.9f), 0.3f);
        var ground = horizon * 0.85f;
        return new SkyColors(zenith, horizon, ground);
    }
}

/// <summary>
/// The sky: a screen-filling quad at the far depth, drawn after the opaque scene so only pixels nothing covered are
/// shaded. A gradient from the horizon to the zenith, a sun disc with a halo in the sun's direction.
/// </summary>
internal sealed class SkyPass : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        out vec2 ndc;
        void main() { ndc = vertexPosition.xy; gl_Position = vec4(vertexPosition.xy, 0.99999, 1.0); }
        """;

    private const string Fragment = """
        #version 330
        in vec2 ndc;
        uniform vec3 camFwd;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 zenith;
        uniform vec3 horizon;
        uniform vec3 ground;
        out vec4 finalColor;
        void main()
        {
            vec3 d = normalize(camFwd + ndc.x * camRight + ndc.y * camUp);
            vec3 c = d.y > 0.0 ? mix(horizon, zenith, pow(d.y, 0.55)) : mix(horizon, ground, clamp(-d.y * 8.0, 0.0, 1.0));
            float s = max(dot(d, sunDir), 0.0);
            c += sunColor * (smoothstep(0.9994, 0.9997, s) * 2.5 + pow(s, 48.0) * 0.35 + pow(s, 5.0) * 0.07);
            finalColor = vec4(c, 1.0);
        }
        """;

    private Shader _shader;
    private int _fwd, _right, _up, _sunDir, _sunColor, _zenith, _horizon, _ground;

    public void Load()
    {
        _shader = LoadShaderFromMemory(Vertex, Fragment);
        _fwd = GetShaderLocation(_shader, "camFwd");
        _right = GetShaderLocation(_shader, "camRight");
        _up = GetShaderLocation(_shader, "camUp");
        _sunDir = GetShaderLocation(_shader, "sunDir");
        _sunColor = GetShaderLocation(_shader, "sunColor");
        _zenith = GetShaderLocation(_shader, "zenith");
        _horizon = GetShaderLocation(_shader, "horizon");
        _ground = GetShaderLocation(_shader, "ground");
    }

    /// <summary>Draws the sky behind everything drawn so far (all vectors in the drawing frame).</summary>
    public void Draw(Vector3 forward, Vector3 right, Vector3 up, Vector3 towardsSun, Vector3 sunColor, SkyColors colors)
    {
        Rlgl.DrawRenderBatchActive();
        SetShaderValue(_shader, _fwd, forward, ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _right, right, ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _up, up, ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _sunDir, towardsSun, ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _sunColor, sunColor, ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _zenith, colors.Zenith, ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _horizon, colors.Horizon, ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _ground, colors.Ground, ShaderUniformDataType.Vec3);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        BeginShaderMode(_shader);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(-1, -1, 0);
        Rlgl.Vertex3f(1, -1, 0);
        Rlgl.Vertex3f(1, 1, 0);
        Rlgl.Vertex3f(-1, 1, 0);
        Rlgl.End();
        EndShaderMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    public void Dispose()
    {
        if (_shader.Id != 0) UnloadShader(_shader);
        _shader = default;
    }
}

/// <summary>
/// Edge smoothing after the scene for windows without multisampling: the scene is drawn into an off-screen picture of
/// the window's size, then copied to the screen through a luminance-edge filter (the well-known fast approximate
/// method: find the local edge direction from the corners' brightness, blend along it; flat areas leave after five
/// lookups). The UI is drawn afterwards, sharp.
/// </summary>
internal sealed class EdgeSmoothing : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = fragTexCoord;
            // The five taps sit on texel centres: unfiltered fetches give the same values for far less work on a
            // software rasteriser.
            ivec2 hiPx = textureSize(texture0, 0) - 1;
            ivec2 px = clamp(ivec2(uv * vec2(hiPx + 1)), ivec2(0), hiPx);
            vec3 m = texelFetch(texture0, px, 0).rgb;
            float lm = luma(m);
            float nw = luma(texelFetch(texture0, clamp(px + ivec2(-1, -1), ivec2(0), hiPx), 0).rgb);
            float ne = luma(texelFetch(texture0, clamp(px + ivec2(1, -1), ivec2(0), hiPx), 0).rgb);
            float sw = luma(texelFetch(texture0, clamp(px + ivec2(-1, 1), ivec2(0), hiPx), 0).rgb);
            float se = luma(texelFetch(texture0, clamp(px + ivec2(1, 1), ivec2(0), hiPx), 0).rgb);
            float lo = min(lm, min(min(nw, ne), min(sw, se)));
            float hi = max(lm, max(max(nw, ne), max(sw, se)));
            if (hi - lo < max(0.04, hi * 0.125)) { finalColor = vec4(m, 1.0); return; }
            vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * 0.03125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv - dir * (1.0 / 6.0)).rgb + texture(texture0, uv + dir * (1.0 / 6.0)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lb = luma(b);
            finalColor = vec4((lb < lo || lb > hi) ? a : b, 1.0);
        }
        """;

    private Shader _shader;
    private int _texel;
    private RenderTexture2D _target;

    public void Load()
    {
        _shader = LoadShaderFromMemory(null, Fragment);
        _texel = GetShaderLocation(_shader, "texel");
    }

    /// <summary>Starts drawing the scene into the off-screen picture (remade when the window size changed).</summary>
    public void Begin(int w, int h)
    {
        if (_target.Id == 0 || _target.Texture.Width != w || _target.Texture.Height != h)
        {
            if (_target.Id != 0) UnloadRenderTexture(_target);
            _target = LoadRenderTexture(w, h);
            SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            SetTextureWrap(_target.Texture, TextureWrap.Clamp);
        }
        BeginTextureMode(_target);
    }

    /// <summary>Ends the scene and copies it to the screen through the filter.</summary>
    public void End(int w, int h)
    {
        EndTextureMode();
        SetShaderValue(_shader, _texel, new Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
        // The filtered picture replaces the screen's old contents: no blending, so the target is written, not read.
        Rlgl.DisableColorBlend();
        BeginShaderMode(_shader);
        DrawTextureRec(_target.Texture, new Rectangle(0, 0, w, -h), Vector2.Zero, Raylib_cs.Color.White);
        EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (_target.Id != 0) UnloadRenderTexture(_target);
        _target = default;
        if (_shader.Id != 0) UnloadShader(_shader);
        _shader = default;
    }
}
