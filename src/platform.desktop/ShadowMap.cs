using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Platform.Desktop;

/// <summary>
/// The sun's shadow map: a depth texture drawn from the sun over a square around the camera (nearer half of the view
/// weighted), snapped to whole texels so shadows do not crawl when the player moves. The scene shader compares
/// against it with the driver's filtered depth compare (four lookups, each a 2x2 blend).
/// Chosen over baked shadows plus contact blobs: on the software rasteriser a depth-only pass of the casters costs
/// far less than the lit main pass (no texture, no lighting, mostly vertex work), it shades moving props the same as
/// walls, and it needs no bake step when the player moves furniture or paints.
/// </summary>
internal sealed partial class ShadowMap : IDisposable
{
    private const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string DepthVertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }
        """;

    private const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    private uint _fbo;
    private Texture2D _depth;
    private Shader _shader, _instancedShader;
    public Raylib_cs.Material Material, InstancedMaterial;

    public int Size { get; private set; }
    /// <summary>Half the side of the square the map covers, in world units.</summary>
    public float Radius { get; set; } = 18f;
    public Texture2D Depth => _depth;
    /// <summary>Map texels per world unit.</summary>
    public float TexelsPerUnit => Size / (2f * Radius);
    public Matrix4x4 LightViewProjection { get; private set; }
    /// <summary>The square's centre and the sun's direction of the last pass, in the engine's frame.</summary>
    public Vector3 Center { get; private set; }
    private Quaternion _toLight;

    [LibraryImport("libGL.so.1", EntryPoint = "glBindTexture")]
    private static partial void GlBindTexture(uint target, uint texture);

    [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteri")]
    private static partial void GlTexParameteri(uint target, uint name, int value);

    public unsafe void Load(int size)
    {
        Size = size;
        _fbo = Rlgl.LoadFramebuffer();
        uint tex = Rlgl.LoadTextureDepth(size, size, false);
        _depth = new Texture2D { Id = tex, Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 };
        Rlgl.FramebufferAttach(_fbo, tex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(_fbo)) throw new FatalRenderException("The shadow map framebuffer is incomplete.");
        const uint Texture2DTarget = 0x0DE1;
        GlBindTexture(Texture2DTarget, tex);
        GlTexParameteri(Texture2DTarget, 0x2801, 0x2601); // min filter linear
        GlTexParameteri(Texture2DTarget, 0x2800, 0x2601); // mag filter linear
        GlTexParameteri(Texture2DTarget, 0x2802, 0x812F); // clamp to edge
        GlTexParameteri(Texture2DTarget, 0x2803, 0x812F);
        GlTexParameteri(Texture2DTarget, 0x884C, 0x884E); // compare ref to texture
        GlTexParameteri(Texture2DTarget, 0x884D, 0x0203); // less or equal
        GlBindTexture(Texture2DTarget, 0);

        _shader = LoadShaderFromMemory(DepthVertex, DepthFragment);
        _instancedShader = LoadShaderFromMemory(DepthVertexInstanced, DepthFragment);
        var sh = _instancedShader;
        sh.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(sh, "instanceTransform");
        _instancedShader = sh;
        Material = LoadMaterialDefault();
        Material.Shader = _shader;
        InstancedMaterial = LoadMaterialDefault();
        InstancedMaterial.Shader = _instancedShader;
    }

    private Matrix4x4 _view, _proj;

    /// <summary>Places the square for this frame around the camera, for the sun's direction (engine frame).</summary>
    public void Prepare(Vector3 sunDirection, Vector3 cameraPos, Vector3 cameraForward)
    {
        var dir = Vector3.Normalize(sunDirection);
        var flat = new Vector3(cameraForward.X, 0, cameraForward.Z);
        if (flat.LengthSquared() > 1e-6f) flat = Vector3.Normalize(flat);
        var center = cameraPos + flat * (Radius * 0.5f);
        // Snap the centre to whole texels in the sun's frame, so the map does not shimmer as the camera moves.
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var look = Matrix4x4.CreateLookAt(Vector3.Zero, dir, up);
        _toLight = Quaternion.CreateFromRotationMatrix(look);
        var local = Vector3.Transform(center, look);
        float texel = 2f * Radius / Size;
        local.X = MathF.Floor(local.X / texel) * texel;
        local.Y = MathF.Floor(local.Y / texel) * texel;
        Matrix4x4.Invert(look, out var back);
        center = Vector3.Transform(local, back);
        Center = center;

        var eye = center - dir * 120f;
        _view = Matrix4x4.CreateLookAt(Frame.ToDrawing(eye), Frame.ToDrawing(center), Frame.ToDrawing(up));
        _proj = Matrix4x4.CreateOrthographicOffCenter(-Radius, Radius, -Radius, Radius, 1f, 260f);
        LightViewProjection = Matrix4x4.Transpose(_view * _proj);
    }

    /// <summary>Starts drawing depth into the map.</summary>
    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_view));
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // Back faces only: closed shapes then do not shadow their own lit faces.
        Rlgl.SetCullFace(0);
    }

    /// <summary>Whether a world box can throw a shadow into the square (it lies across the sun's view of it).</summary>
    public bool MayCast(Bounds b)
    {
        var p = Vector3.Transform(b.Center - Center, _toLight);
        float r = b.Extents.Length();
        return MathF.Abs(p.X) - r < Radius && MathF.Abs(p.Y) - r < Radius;
    }

    public void End(int screenW, int screenH)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, screenW, screenH);
    }

    public unsafe void Dispose()
    {
        if (_fbo == 0) return;
        Rlgl.UnloadFramebuffer(_fbo);
        Rlgl.UnloadTexture(_depth.Id);
        _fbo = 0;
        if (Material.Maps != null) MemFree(Material.Maps);
        if (InstancedMaterial.Maps != null) MemFree(InstancedMaterial.Maps);
        UnloadShader(_shader);
        UnloadShader(_instancedShader);
    }
}
