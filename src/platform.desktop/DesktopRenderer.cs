using System.Diagnostics;
using System.Numerics;
using Platform.Rendering;
using Platform.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineCamera = Platform.Rendering.Camera;
using EngineMaterial = Platform.Rendering.Material;
using EngineMesh = Platform.Rendering.Mesh;

namespace Platform.Desktop;

/// <summary>
/// Draws a frame: the main camera's view of every mesh renderer and terrain (opaque first, then transparent
/// back to front without depth writes), debug shapes when switched on, then the retained UI, the immediate-mode
/// GUI (running the runtime's GUI pass), the registered <see cref="DesktopOverlays"/> and the frame-time read-out.
/// A renderer without a mesh, or a material whose texture is gone, draws a magenta checked placeholder and
/// logs once. Frame thread; needs an open window.
/// </summary>
public sealed class DesktopRenderer : IFrameRenderer, IDisposable
{
    private readonly MeshCache _meshes = new();
    private readonly TextureCache _textures = new();
    private readonly LitShader _shader = new(instanced: false);
    private readonly LitShader _instancedShader = new(instanced: true);
    private Raylib_cs.Material _material, _instancedMaterial;
    private readonly Dictionary<(EngineMesh Mesh, int Sub, EngineMaterial Mat), List<Matrix4x4>> _batches = [];
    private readonly List<(MeshRenderer R, EngineMesh Mesh, int Sub, EngineMaterial Mat, float Dist)> _batchKeys = [];
    private readonly Stack<List<Matrix4x4>> _listPool = new();
    private readonly LowDetailPrimitives _lowDetail = new();
    private Matrix4x4[] _instanceBuffer = new Matrix4x4[64];
    private readonly List<(MeshRenderer R, EngineMesh Mesh, int Sub, EngineMaterial? Mat, float Dist)> _transparent = [];
    private readonly HashSet<int> _warned = [];
    private readonly Dictionary<TerrainData, (int H, int A, Vector3 Size, EngineMesh Mesh)> _terrainMeshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<UiItem> _uiItems = [];
    private readonly Vector3[] _pointPos = new Vector3[LitShader.MaxPointLights];
    private readonly Vector3[] _pointColor = new Vector3[LitShader.MaxPointLights];
    private readonly float[] _pointRange = new float[LitShader.MaxPointLights];
    private readonly List<(float DistSq, int Index)> _nearLights = [];
    private readonly Stopwatch _frameWatch = new();
    private string? _screenshotPath;
    private bool _loaded;

    /// <summary>Ambient light added to every lit surface.</summary>
    public Vector3 Ambient { get; set; } = new(0.36f, 0.38f, 0.43f);
    /// <summary>Exponential-squared fog density per world unit; the fog takes the camera's background colour.</summary>
    public float FogDensity { get; set; } = 0.012f;
    public bool ShowFrameTime { get; set; }
    public bool ShowDebugShapes { get => DebugShapes.Enabled; set => DebugShapes.Enabled = value; }

    /// <summary>Opaque sub-meshes sharing a mesh and a material are drawn in one instanced call from this many on.</summary>
    public int InstancingThreshold { get; set; } = 4;

    /// <summary>Shared round primitives (sphere, capsule, cylinder) smaller than this many pixels across on screen are
    /// drawn with a coarser version of themselves; 0 turns this off.</summary>
    public float LowDetailPixels { get; set; } = 64f;

    /// <summary>Renderers skipped in the last frame because their bounds were outside the view.</summary>
    public int Culled { get; private set; }

    /// <summary>Mesh draw calls in the last frame (terrain pieces included).</summary>
    public int DrawCalls { get; private set; }
    public int MeshUploads => _meshes.Uploads;
    /// <summary>Milliseconds of the last frame's drawing work (CPU side, up to the buffer swap).</summary>
    public double LastDrawMilliseconds { get; private set; }
    /// <summary>Smoothed whole-frame time in milliseconds, as the window measures it.</summary>
    public double FrameMilliseconds { get; set; }

    /// <summary>Loads the shader and default textures. Call once, after the window opened.</summary>
    public unsafe void Load()
    {
        _shader.Load();
        _instancedShader.Load();
        _textures.Init();
        _material = LoadMaterialDefault();
        _material.Shader = _shader.Shader;
        _instancedMaterial = LoadMaterialDefault();
        _instancedMaterial.Shader = _instancedShader.Shader;
        UiDrawer.TextureLookup = t => _textures.Get(t);
        UiText.Measure = (s, size) =>
        {
            float px = MathF.Max(10f, size);
            var m = MeasureTextEx(GetFontDefault(), s ?? "", px, Spacing(px));
            return m;
        };
        _loaded = true;
    }

    internal static float Spacing(float px) => MathF.Max(1f, px / 10f);

    /// <summary>Writes the next frame, as drawn, to a PNG file (the folder is created).</summary>
    public void RequestScreenshot(string path) => _screenshotPath = Path.GetFullPath(path);

    /// <summary>Path of the last screenshot written, or none.</summary>
    public string? LastScreenshot { get; private set; }

    public void Render(Runtime runtime)
    {
        if (!_loaded) throw new InvalidOperationException("DesktopRenderer.Load was not called.");
        if (!IsWindowReady()) throw new FatalRenderException("The game window is gone (the display closed or the GL context was lost).");
        _frameWatch.Restart();
        int w = GetScreenWidth(), h = GetScreenHeight();
        EngineCamera.ScreenSize = new Vector2(w, h);
        DrawCalls = 0;

        BeginDrawing();
        try
        {
            var cam = EngineCamera.Main;
            ClearBackground(Frame.ToRl(cam?.background ?? new Platform.Color(0.1f, 0.1f, 0.12f)));
            if (cam is not null) Guarded("the scene", () => DrawScene(runtime, cam));
            else DrawText("No camera in the scene", 20, 20, 20, Raylib_cs.Color.RayWhite);

            Guarded("the UI", () => DrawUi(runtime, w, h));
            runtime.RunGuiPass();
            Guarded("the GUI", () => GuiDrawer.Draw(Gui.FrameCommands));
            foreach (var o in DesktopOverlays.All.ToArray())
            {
                try { o.Draw(w, h); }
                catch (Exception ex) { Warn(o.GetHashCode(), $"Overlay {o.GetType().Name} failed: {ex.GetType().Name}: {ex.Message}"); }
            }
            if (ShowFrameTime) DrawFrameTime(w);

            if (_screenshotPath is { } path)
            {
                _screenshotPath = null;
                Rlgl.DrawRenderBatchActive();
                LastScreenshot = Screenshots.CaptureScreen(path) ? path : null;
            }
        }
        finally
        {
            // A failed part must not leave the frame open: the next frame would draw into a broken state.
            LastDrawMilliseconds = _frameWatch.Elapsed.TotalMilliseconds;
            EndDrawing();
        }
        _frameRuntime = runtime;
        _meshes.EndFrame(_referencedMeshes ??= ReferencedMeshes);
        _textures.EndFrame();
        GlErrors.Check();
    }

    /// <summary>Meshes of the live renderers: the cache keeps these however long they were out of view.</summary>
    private HashSet<EngineMesh> ReferencedMeshes()
    {
        _referenced.Clear();
        if (_frameRuntime is not { } runtime) return _referenced;
        foreach (var r in runtime.Registry<MeshRenderer>())
        {
            if (r.Mesh is { } m) _referenced.Add(m);
        }
        return _referenced;
    }

    private void Guarded(string what, Action draw)
    {
        try { draw(); }
        catch (Exception ex) when (ex is not FatalRenderException)
        {
            Warn(what.GetHashCode(), $"Drawing {what} failed (reported once): {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
        }
    }

    private void DrawScene(Runtime runtime, EngineCamera cam)
    {
        var t = cam.Transform;
        var pos = t.Position;
        var cam3 = new Camera3D(Frame.ToDrawing(pos), Frame.ToDrawing(pos + t.Forward), Frame.ToDrawing(t.Up), cam.fieldOfView, CameraProjection.Perspective);
        Rlgl.SetClipPlanes(cam.nearClip, cam.farClip);
        BeginMode3D(cam3);
        try { DrawWorld(runtime, cam, pos); }
        finally
        {
            Rlgl.EnableDepthMask();
            EndMode3D();
        }
    }

    private readonly List<Light> _lights = [];
    private readonly HashSet<EngineMesh> _referenced = new(ReferenceEqualityComparer.Instance);
    private Func<HashSet<EngineMesh>>? _referencedMeshes;
    private Runtime? _frameRuntime;

    private void DrawWorld(Runtime runtime, EngineCamera cam, Vector3 pos)
    {
        SetLights(runtime, pos, cam.background);

        _transparent.Clear();
        _batches.Clear();
        _batchKeys.Clear();
        Culled = 0;
        var view = new ViewVolume(cam);
        foreach (var r in runtime.Registry<MeshRenderer>())
        {
            var mesh = r.Mesh;
            var world = r.Transform.LocalToWorld;
            if (!mesh.Exists())
            {
                Warn(r.Id, $"'{r.Name}' has a mesh renderer but no mesh (unknown or missing mesh): drawing a placeholder.");
                DrawPlaceholder(world);
                continue;
            }
            var bounds = MeshRenderer.TransformBounds(mesh.Bounds, world);
            if (!view.MayContain(bounds)) { Culled++; continue; }
            if (LowDetailPixels > 0 && view.PixelsAcross(bounds) < LowDetailPixels && _lowDetail.Coarse(mesh) is { } coarse) mesh = coarse;
            var mats = r.sharedMaterials;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var mat = mats.Length == 0 ? null : mats[Math.Min(s, mats.Length - 1)];
                if (mat is null) DrawSub(r, mesh, s, mat, world);
                else if (mat.IsTransparent) _transparent.Add((r, mesh, s, mat, Vector3.DistanceSquared(pos, bounds.Center)));
                else AddToBatch(r, mesh, s, mat, world, Vector3.DistanceSquared(pos, bounds.Center));
            }
        }
        FlushBatches();
        foreach (var terrain in runtime.Registry<Terrain>()) DrawTerrain(terrain);

        if (_transparent.Count > 0)
        {
            _transparent.Sort((a, b) => b.Dist.CompareTo(a.Dist));
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var (r, mesh, s, mat, _) in _transparent) DrawSub(r, mesh, s, mat, r.Transform.LocalToWorld);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        if (DebugShapes.Enabled) DrawDebugShapes();
    }

    private void AddToBatch(MeshRenderer r, EngineMesh mesh, int sub, EngineMaterial mat, Matrix4x4 world, float dist)
    {
        var key = (mesh, sub, mat);
        if (!_batches.TryGetValue(key, out var list))
        {
            list = _listPool.Count > 0 ? _listPool.Pop() : [];
            _batches[key] = list;
            _batchKeys.Add((r, mesh, sub, mat, dist));
        }
        list.Add(world);
    }

    private unsafe void FlushBatches()
    {
        // Near first, so the depth test saves shading of what lies behind.
        _batchKeys.Sort((a, b) => a.Dist.CompareTo(b.Dist));
        foreach (var (r, mesh, sub, mat, _) in _batchKeys)
        {
            var list = _batches[(mesh, sub, mat)];
            if (list.Count < InstancingThreshold)
            {
                foreach (var world in list) DrawSub(r, mesh, sub, mat, world);
            }
            else
            {
                if (_instanceBuffer.Length < list.Count) _instanceBuffer = new Matrix4x4[Math.Max(list.Count, _instanceBuffer.Length * 2)];
                for (int i = 0; i < list.Count; i++) _instanceBuffer[i] = Frame.ToDrawing(list[i]);
                Bind(ref _instancedMaterial, _instancedShader, r, mat);
                foreach (var piece in _meshes.Get(mesh, sub))
                {
                    DrawMeshInstanced(piece, _instancedMaterial, _instanceBuffer, list.Count);
                    DrawCalls++;
                }
            }
            list.Clear();
            _listPool.Push(list);
        }
        _batches.Clear();
        _batchKeys.Clear();
    }

    private void SetLights(Runtime runtime, Vector3 viewPos, Platform.Color background)
    {
        Vector3 dir = new(0, -1, 0), color = Vector3.Zero;
        int points = 0;
        var lights = _lights;
        runtime.Registry<Light>().CopyTo(lights);
        bool sun = false;
        foreach (var l in lights)
        {
            if (l.kind == LightKind.Directional && !sun)
            {
                dir = Frame.ToDrawing(l.Transform.Forward);
                color = new Vector3(l.color.R, l.color.G, l.color.B) * l.intensity;
                sun = true;
            }
        }
        // Nearest point lights first; the index keeps equal distances in scene order.
        _nearLights.Clear();
        for (int i = 0; i < lights.Count; i++)
            if (lights[i].kind == LightKind.Point) _nearLights.Add((Vector3.DistanceSquared(lights[i].Transform.Position, viewPos), i));
        _nearLights.Sort();
        foreach (var (_, i) in _nearLights)
        {
            if (points == LitShader.MaxPointLights) break;
            var l = lights[i];
            _pointPos[points] = Frame.ToDrawing(l.Transform.Position);
            _pointColor[points] = new Vector3(l.color.R, l.color.G, l.color.B) * l.intensity;
            _pointRange[points] = l.range;
            points++;
        }
        var ambient = sun ? Ambient : Ambient + new Vector3(0.35f);
        foreach (var sh in (ReadOnlySpan<LitShader>)[_shader, _instancedShader])
            sh.SetScene(dir, color, ambient, Frame.ToDrawing(viewPos), Frame.ToVec4(background), FogDensity, _pointPos, _pointColor, _pointRange, points);
    }

    private void DrawSub(MeshRenderer r, EngineMesh mesh, int sub, EngineMaterial? mat, Matrix4x4 world)
    {
        Bind(ref _material, _shader, r, mat);
        var m = Frame.ToDrawing(world);
        foreach (var piece in _meshes.Get(mesh, sub))
        {
            DrawMesh(piece, _material, m);
            DrawCalls++;
        }
    }

    /// <summary>Puts a material's texture, colour, tiling and emission on a drawing material and its shader.</summary>
    private unsafe void Bind(ref Raylib_cs.Material target, LitShader shader, MeshRenderer r, EngineMaterial? mat)
    {
        Texture2D tex;
        Platform.Color color;
        if (mat is null)
        {
            Warn(r.Id, $"'{r.Name}' has no material: drawing a placeholder.");
            tex = _textures.Placeholder;
            color = Platform.Color.White;
        }
        else
        {
            color = mat.Color;
            if (mat.Texture is null) tex = _textures.White;
            else if (!mat.Texture.Exists())
            {
                Warn(r.Id, $"Material '{mat.Name}' on '{r.Name}' uses a texture that is gone: drawing a placeholder.");
                tex = _textures.Placeholder;
            }
            else tex = _textures.Get(mat.Texture);
        }
        target.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        target.Maps[(int)MaterialMapIndex.Albedo].Color = Frame.ToRl(color);
        shader.SetSurface(mat?.TextureScale ?? Vector2.One,
            mat is null ? Vector3.Zero : new Vector3(mat.Emission.R, mat.Emission.G, mat.Emission.B));
    }

    private unsafe void DrawPlaceholder(Matrix4x4 world)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _textures.Placeholder;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
        _shader.SetSurface(Vector2.One, new Vector3(0.4f, 0, 0.4f));
        foreach (var piece in _meshes.Get(Primitives.Shared(PrimitiveShape.Cube), 0))
        {
            DrawMesh(piece, _material, Frame.ToDrawing(world));
            DrawCalls++;
        }
    }

    private unsafe void DrawTerrain(Terrain terrain)
    {
        var data = terrain.terrainData;
        if (data is null) return;
        if (!_terrainMeshes.TryGetValue(data, out var e) || e.H != data.HeightsVersion || e.A != data.AlphamapsVersion || e.Size != data.Size)
        {
            e = (data.HeightsVersion, data.AlphamapsVersion, data.Size, TerrainMesh.Build(data));
            _terrainMeshes[data] = e;
        }
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _textures.White;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
        _shader.SetSurface(Vector2.One, Vector3.Zero);
        var m = Frame.ToDrawing(Matrix4x4.CreateTranslation(terrain.Transform.Position));
        foreach (var piece in _meshes.Get(e.Mesh, 0))
        {
            DrawMesh(piece, _material, m);
            DrawCalls++;
        }
    }

    private static void DrawDebugShapes()
    {
        foreach (var s in DebugShapes.Current)
        {
            var c = Frame.ToRl(s.Color);
            switch (s.Kind)
            {
                case DebugShapeKind.Line: DrawLine3D(Frame.ToDrawing(s.A), Frame.ToDrawing(s.B), c); break;
                case DebugShapeKind.WireBox when s.Rotation.IsIdentity: DrawCubeWiresV(Frame.ToDrawing(s.A), s.B, c); break;
                case DebugShapeKind.WireBox: DrawTurnedBox(s, c); break;
                case DebugShapeKind.WireSphere: DrawSphereWires(Frame.ToDrawing(s.A), s.B.X, 8, 12, c); break;
            }
        }
    }

    /// <summary>A box turned by its rotation: its twelve edges as lines.</summary>
    private static void DrawTurnedBox(in TimedDebugShape s, Raylib_cs.Color c)
    {
        Span<Vector3> corners = stackalloc Vector3[8];
        var half = s.B * 0.5f;
        for (int i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            corners[i] = Frame.ToDrawing(s.A + Vector3.Transform(local, s.Rotation));
        }
        for (int i = 0; i < 8; i++)
        {
            for (int bit = 1; bit < 8; bit <<= 1)
            {
                if ((i & bit) == 0) DrawLine3D(corners[i], corners[i | bit], c);
            }
        }
    }

    private void DrawUi(Runtime runtime, int w, int h)
    {
        UiTree.Collect(runtime, _uiItems);
        var focused = runtime.GetSystem<UiEventSystem>()?.Focused;
        foreach (var it in _uiItems)
        {
            try { UiDrawer.Draw(it, h, focused); }
            catch (Exception ex) { Warn(it.Element.Id, $"Drawing UI element '{it.Element.Name}' failed: {ex.Message}"); }
        }
    }

    private void DrawFrameTime(int w)
    {
        string text = $"{FrameMilliseconds:0.0} ms ({(FrameMilliseconds > 0 ? 1000.0 / FrameMilliseconds : 0):0} fps)  draws {DrawCalls}  meshes {_meshes.Count}";
        int tw = MeasureText(text, 16);
        DrawRectangle(w - tw - 16, 4, tw + 12, 24, new Raylib_cs.Color(0, 0, 0, 160));
        DrawText(text, w - tw - 10, 8, 16, Raylib_cs.Color.Green);
    }

    private void Warn(int key, string message)
    {
        if (_warned.Add(key)) Log.Warning(message);
    }

    public unsafe void Dispose()
    {
        if (!_loaded) return;
        _loaded = false;
        _meshes.Dispose();
        _textures.Dispose();
        // UnloadMaterial would also unload the shared shader and textures; free only the map array.
        if (_material.Maps != null) MemFree(_material.Maps);
        if (_instancedMaterial.Maps != null) MemFree(_instancedMaterial.Maps);
        _shader.Dispose();
        _instancedShader.Dispose();
        UiText.Measure = UiText.EstimateSize;
    }
}

/// <summary>Coarse versions of the shared round primitives, for shapes that are small on screen.</summary>
internal sealed class LowDetailPrimitives
{
    private EngineMesh? _sphere, _capsule, _cylinder;
    private EngineMesh? _sphereLow, _capsuleLow, _cylinderLow;

    public EngineMesh? Coarse(EngineMesh mesh)
    {
        // The shared meshes are remade with each runtime, so compare against the current ones.
        var sphere = Primitives.Shared(PrimitiveShape.Sphere);
        if (!ReferenceEquals(sphere, _sphere))
        {
            _sphere = sphere;
            _capsule = Primitives.Shared(PrimitiveShape.Capsule);
            _cylinder = Primitives.Shared(PrimitiveShape.Cylinder);
            _sphereLow = Primitives.Sphere(0.5f, 10, 6);
            _capsuleLow = Primitives.Capsule(0.5f, 2f, 10, 3);
            _cylinderLow = Primitives.Cylinder(0.5f, 2f, 10);
        }
        if (ReferenceEquals(mesh, _sphere)) return _sphereLow;
        if (ReferenceEquals(mesh, _capsule)) return _capsuleLow;
        if (ReferenceEquals(mesh, _cylinder)) return _cylinderLow;
        return null;
    }
}

/// <summary>The camera's view as planes in its own frame, for skipping what cannot be seen.</summary>
internal readonly struct ViewVolume
{
    private readonly Vector3 _pos;
    private readonly Quaternion _inverse;
    private readonly float _cosX, _sinX, _cosY, _sinY, _near, _far;

    public ViewVolume(EngineCamera cam)
    {
        _pos = cam.Transform.Position;
        _inverse = Quaternion.Inverse(cam.Transform.Rotation);
        float tanY = MathF.Tan(cam.fieldOfView * 0.5f * MathX.Deg2Rad);
        float hy = MathF.Atan(tanY), hx = MathF.Atan(tanY * cam.Aspect);
        (_cosX, _sinX, _cosY, _sinY) = (MathF.Cos(hx), MathF.Sin(hx), MathF.Cos(hy), MathF.Sin(hy));
        (_near, _far) = (cam.nearClip, cam.farClip);
        _pixelsPerUnitAtOne = EngineCamera.ScreenSize.Y * 0.5f / MathF.Max(tanY, 1e-4f);
    }

    private readonly float _pixelsPerUnitAtOne;

    /// <summary>Rough size on screen in pixels of the box's bounding sphere.</summary>
    public float PixelsAcross(Bounds b)
    {
        float d = Vector3.Distance(b.Center, _pos);
        return d < 1e-3f ? float.MaxValue : 2f * b.Extents.Length() / d * _pixelsPerUnitAtOne;
    }

    /// <summary>False only when the box's bounding sphere lies wholly outside one of the six planes.</summary>
    public bool MayContain(Bounds b)
    {
        float r = b.Extents.Length();
        var p = Vector3.Transform(b.Center - _pos, _inverse);
        if (p.Z + r < _near || p.Z - r > _far) return false;
        if (p.X * _cosX - p.Z * _sinX > r || -p.X * _cosX - p.Z * _sinX > r) return false;
        if (p.Y * _cosY - p.Z * _sinY > r || -p.Y * _cosY - p.Z * _sinY > r) return false;
        return true;
    }
}

/// <summary>Builds a drawable mesh from terrain heights, coloured by the weight maps (each layer's tint times the
/// mean colour of its texture, blended by weight).</summary>
internal static class TerrainMesh
{
    public static EngineMesh Build(TerrainData d)
    {
        int res = d.HeightResolution;
        var size = d.Size;
        var layerColors = d.Layers.Select(l => l.Tint * MeanColor(l.Texture)).ToArray();
        var v = new Vector3[res * res];
        var n = new Vector3[res * res];
        var c = new Platform.Color[res * res];
        float sx = size.X / (res - 1), sz = size.Z / (res - 1);
        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++)
                v[z * res + x] = new Vector3(x * sx, d.GetHeight(x, z) * size.Y, z * sz);
        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++)
            {
                float hl = v[z * res + Math.Max(0, x - 1)].Y, hr = v[z * res + Math.Min(res - 1, x + 1)].Y;
                float hd = v[Math.Max(0, z - 1) * res + x].Y, hu = v[Math.Min(res - 1, z + 1) * res + x].Y;
                n[z * res + x] = Vector3.Normalize(new Vector3((hl - hr) / (2 * sx), 1f, (hd - hu) / (2 * sz)));
                c[z * res + x] = Weighted(d, layerColors, x / (float)(res - 1), z / (float)(res - 1));
            }
        var tris = new int[(res - 1) * (res - 1) * 6];
        int t = 0;
        for (int z = 0; z < res - 1; z++)
            for (int x = 0; x < res - 1; x++)
            {
                int i = z * res + x;
                tris[t++] = i; tris[t++] = i + res; tris[t++] = i + res + 1;
                tris[t++] = i; tris[t++] = i + res + 1; tris[t++] = i + 1;
            }
        var mesh = new EngineMesh("Terrain") { Vertices = v, Normals = n, Colors = c };
        mesh.SetTriangles(tris, 0, replaceAll: true);
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Platform.Color Weighted(TerrainData d, Platform.Color[] layers, float fx, float fz)
    {
        if (layers.Length == 0) return new Platform.Color(0.4f, 0.55f, 0.3f);
        int res = d.AlphamapResolution;
        int ax = Math.Clamp((int)MathF.Round(fx * (res - 1)), 0, res - 1), az = Math.Clamp((int)MathF.Round(fz * (res - 1)), 0, res - 1);
        var w = d.GetAlphamaps(ax, az, 1, 1);
        float r = 0, g = 0, b = 0, sum = 0;
        for (int l = 0; l < layers.Length && l < w.GetLength(2); l++)
        {
            float k = w[0, 0, l];
            r += layers[l].R * k; g += layers[l].G * k; b += layers[l].B * k; sum += k;
        }
        return sum > 1e-4f ? new Platform.Color(r / sum, g / sum, b / sum) : layers[0];
    }

    private static Platform.Color MeanColor(Platform.Rendering.Texture? t)
    {
        if (t is null || t.Pixels.Length == 0) return new Platform.Color(0.45f, 0.6f, 0.32f);
        float r = 0, g = 0, b = 0;
        int step = Math.Max(1, t.Pixels.Length / 1024);
        int n = 0;
        for (int i = 0; i < t.Pixels.Length; i += step) { r += t.Pixels[i].R; g += t.Pixels[i].G; b += t.Pixels[i].B; n++; }
        return new Platform.Color(r / n, g / n, b / n);
    }
}
