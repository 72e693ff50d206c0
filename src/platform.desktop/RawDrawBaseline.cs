using System.Numerics;
using Platform.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineCamera = Platform.Rendering.Camera;

namespace Platform.Desktop;

/// <summary>
/// The measuring baseline for the renderer: the scene's meshes drawn the plain way a small program on the window
/// library would, one draw call per renderer with the library's own shader and each material's texture and colour,
/// no culling, sorting, lighting, shadows, sky or post pass. Bench use only.
/// </summary>
public sealed class RawDrawBaseline : IDisposable
{
    private readonly MeshCache _meshes = new();
    private readonly TextureCache _textures = new();
    private readonly List<(Platform.Rendering.Mesh Mesh, int Sub, Platform.Rendering.Material? Mat, Matrix4x4 World)> _items = [];
    private Raylib_cs.Material _material;
    private bool _loaded;

    public int DrawCalls { get; private set; }

    /// <summary>Takes the scene's renderers as they stand now (the bench scene does not move).</summary>
    public unsafe void Capture(Runtime runtime)
    {
        if (!_loaded)
        {
            _textures.Init();
            _material = LoadMaterialDefault();
            _loaded = true;
        }
        _items.Clear();
        foreach (var r in runtime.Registry<MeshRenderer>())
        {
            if (r.Mesh is not { } mesh) continue;
            var mats = r.sharedMaterials;
            for (int s = 0; s < mesh.SubMeshCount; s++)
                _items.Add((mesh, s, mats.Length == 0 ? null : mats[Math.Min(s, mats.Length - 1)], r.Transform.LocalToWorld));
        }
    }

    /// <summary>Draws one frame of the captured meshes from the camera and swaps.</summary>
    public unsafe void DrawFrame(EngineCamera cam)
    {
        var t = cam.Transform;
        BeginDrawing();
        ClearBackground(Frame.ToRl(cam.background));
        Rlgl.SetClipPlanes(cam.nearClip, cam.farClip);
        BeginMode3D(new Camera3D(Frame.ToDrawing(t.Position), Frame.ToDrawing(t.Position + t.Forward), Frame.ToDrawing(t.Up), cam.fieldOfView, CameraProjection.Perspective));
        DrawCalls = 0;
        foreach (var (mesh, sub, mat, world) in _items)
        {
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = mat?.Texture is { } tex && tex.Exists() ? _textures.Get(tex) : _textures.White;
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = Frame.ToRl(mat?.Color ?? Platform.Color.White);
            var m = Frame.ToDrawing(world);
            foreach (var piece in _meshes.Get(mesh, sub)) { DrawMesh(piece, _material, m); DrawCalls++; }
        }
        EndMode3D();
        EndDrawing();
    }

    public unsafe void Dispose()
    {
        if (!_loaded) return;
        _loaded = false;
        _meshes.Dispose();
        _textures.Dispose();
        if (_material.Maps != null) MemFree(_material.Maps);
    }
}
