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
/// Draws a frame: the sun's shadow map, then the main camera's view (opaque geometry nearest first, terrains with
/// their weight maps and detail tufts, the ground out to the horizon, the sky where nothing else was drawn, decals
/// merged per image, transparent things far first without depth writes, debug shapes when switched on), optionally
/// through the edge-smoothing pass; then the retained UI, the immediate-mode GUI (running the runtime's GUI pass),
/// the crosshair while the cursor is locked, the registered <see cref="DesktopOverlays"/> and the frame-time read-out.
/// What cannot be seen is not drawn: things outside the view, props too small on screen, and rooms not visible
/// through portals from the camera's room (<see cref="RoomView"/>).
/// A renderer without a mesh, or a material whose texture is gone, draws a magenta checked placeholder and
/// logs once. Frame thread; needs an open window.
/// </summary>
public sealed class DesktopRenderer : IFrameRenderer, IDisposable
{
    private readonly MeshCache _meshes = new();
    private readonly TextureCache _textures = new();
    private readonly LitShader _shader = new(LitKind.Mesh);
    private readonly LitShader _instancedShader = new(LitKind.Instanced);
    private readonly LitShader _terrainShader = new(LitKind.Terrain);
    private readonly ShadowMap _shadow = new();
    private readonly SkyPass _sky = new();
    private readonly EdgeSmoothing _edges = new();
    private readonly DecalBatcher _decals = new();
    private readonly RoomView _roomView = new();
    private Raylib_cs.Material _material, _instancedMaterial, _terrainMaterial;
    private readonly Dictionary<(EngineMesh Mesh, int Sub), List<Matrix4x4>> _casters = [];
    private readonly List<(EngineMesh Mesh, int Sub)> _casterKeys = [];
    private readonly Stack<List<Matrix4x4>> _listPool = new();
    private readonly RoundDetail _detail = new();
    private Matrix4x4[] _instanceBuffer = new Matrix4x4[64];
    private readonly List<(MeshRenderer R, EngineMesh Mesh, int Sub, EngineMaterial? Mat, float Dist)> _transparent = [];
    private readonly HashSet<int> _warned = [];
    private readonly Dictionary<TerrainData, TerrainGpu> _terrainGpu = new(ReferenceEqualityComparer.Instance);
    private readonly List<UiItem> _uiItems = [];
    private readonly Vector3[] _pointPos = new Vector3[LitShader.MaxPointLights];
    private readonly Vector3[] _pointColor = new Vector3[LitShader.MaxPointLights];
    private readonly float[] _pointRange = new float[LitShader.MaxPointLights];
    private readonly List<(float DistSq, int Index)> _nearLights = [];
    private readonly Vector2[] _layerTiles = new Vector2[LitShader.MaxTerrainLayers];
    private readonly Vector4[] _layerTints = new Vector4[LitShader.MaxTerrainLayers];
    private readonly Stopwatch _frameWatch = new();
    private SceneLighting _lighting;
    private bool _sunFound;
    private string? _screenshotPath;
    private bool _loaded;

    /// <summary>Ambient light added to every lit surface (brighter facing up, darker facing down).</summary>
    public Vector3 Ambient { get; set; } = new(0.40f, 0.42f, 0.48f);
    /// <summary>Exponential-squared haze density per world unit; it takes the sky's horizon colour, and everything
    /// fades fully into it towards the far clip distance.</summary>
    public float FogDensity { get; set; } = 0.009f;
    public bool ShowFrameTime { get; set; }
    public bool ShowDebugShapes { get => DebugShapes.Enabled; set => DebugShapes.Enabled = value; }

    /// <summary>Opaque sub-meshes sharing a mesh and a material are drawn in one instanced call from this many on.</summary>
    public int InstancingThreshold { get; set; } = 4;

    /// <summary>Shared round primitives (sphere, capsule, cylinder) are drawn with as few segments as keep their outline
    /// within <see cref="Primitives.OutlineTolerancePixels"/> on screen (in shadow-map texels for the shadow pass);
    /// off draws them whole.</summary>
    public bool DetailLevels { get; set; } = true;

    /// <summary>Things smaller than this many pixels across on screen are not drawn (far small props).</summary>
    public float SmallPropPixels { get; set; } = 2.5f;

    /// <summary>Detail tufts are drawn up to this distance from the camera.</summary>
    public float DetailDistance { get; set; } = 40f;

    /// <summary>Side of the shadow map in texels (<c>REFURB_SHADOW_MAP</c> overrides, for measuring).</summary>
    public int ShadowMapSize { get; init; } = int.TryParse(Environment.GetEnvironmentVariable("REFURB_SHADOW_MAP"), out var n) && n is >= 256 and <= 8192 ? n : 1024;

    /// <summary>Renderers skipped in the last frame because their bounds were outside the view or too small.</summary>
    public int Culled { get; private set; }
    /// <summary>Renderers skipped in the last frame because they lie in rooms not visible from the camera.</summary>
    public int RoomCulled { get; private set; }

    /// <summary>Mesh draw calls in the last frame (terrain pieces and the shadow pass included).</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Triangles submitted in the last frame (shadow pass included).</summary>
    public long Triangles { get; private set; }
    /// <summary>Of <see cref="DrawCalls"/>, those of the shadow pass.</summary>
    public int ShadowDrawCalls { get; private set; }
    public int MeshUploads => _meshes.Uploads;
    /// <summary>Frames a mesh may go undrawn before its GPU copy is released, unless a live renderer holds it.</summary>
    public int MeshIdleFrames { get; set; } = 600;
    /// <summary>Milliseconds of the last frame's drawing work (CPU side, up to the buffer swap).</summary>
    public double LastDrawMilliseconds { get; private set; }
    /// <summary>Smoothed whole-frame time in milliseconds, as the window measures it.</summary>
    public double FrameMilliseconds { get; set; }
    public RoomView Rooms => _roomView;

    /// <summary>Loads the shaders, the shadow map and default textures. Call once, after the window opened.</summary>
    public unsafe void Load()
    {
        _shader.Load();
        _instancedShader.Load();
        _terrainShader.Load();
        _shadow.Load(ShadowMapSize);
        _sky.Load();
        _edges.Load();
        _textures.Init();
        _material = NewMaterial(_shader);
        _instancedMaterial = NewMaterial(_instancedShader);
        _terrainMaterial = NewMaterial(_terrainShader);
        UiFont.Load();
        UiDrawer.TextureLookup = t => _textures.Get(t);
        UiText.Measure = static (s, size) => UiFont.Measure(s, MathF.Max(10f, size));
        _loaded = true;
    }

    private unsafe Raylib_cs.Material NewMaterial(LitShader shader)
    {
        var m = LoadMaterialDefault();
        m.Shader = shader.Shader;
        // The shadow map sits in every lit material's second map.
        m.Maps[(int)MaterialMapIndex.Metalness].Texture = _shadow.Depth;
        return m;
    }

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
        ShadowDrawCalls = 0;
        Triangles = 0;

        BeginDrawing();
        try
        {
            // Each part guarded on its own (no closures: a frame allocates nothing).
            var cam = EngineCamera.Main;
            if (cam is not null)
            {
                try { DrawScene(runtime, cam, w, h); }
                catch (Exception ex) when (ex is not FatalRenderException) { PartFailed("the scene", ex); }
            }
            else
            {
                ClearBackground(new Raylib_cs.Color(26, 26, 30, 255));
                DrawText("No camera in the scene", 20, 20, 20, Raylib_cs.Color.RayWhite);
            }

            try { DrawUi(runtime, w, h); }
            catch (Exception ex) when (ex is not FatalRenderException) { PartFailed("the UI", ex); }
            runtime.RunGuiPass();
            try { GuiDrawer.Draw(Gui.FrameCommands); }
            catch (Exception ex) when (ex is not FatalRenderException) { PartFailed("the GUI", ex); }
            if (runtime.Input.CursorLock == Platform.Input.CursorLock.Locked && cam is not null) Crosshair.Draw(w, h);
            DesktopOverlays.CopyTo(_overlays);
            foreach (var o in _overlays)
            {
                try { o.Draw(w, h); }
                catch (Exception ex) { Warn(o.GetHashCode(), $"Overlay {o.GetType().Name} failed: {ex.GetType().Name}: {ex.Message}"); }
            }
            if (ShowFrameTime) DrawFrameTime(w, h);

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
        _meshes.EndFrame(_referencedMeshes ??= ReferencedMeshes, MeshIdleFrames);
        _textures.EndFrame();
        GlErrors.Check();
    }

    /// <summary>Meshes of the live renderers: the cache keeps these however long they were out of view.</summary>
    private HashSet<EngineMesh> ReferencedMeshes()
    {
        _referenced.Clear();
        if (_frameRuntime is not { } runtime) return _referenced;
        var set = RenderSet.For(runtime);
        set.Refresh();
        var buckets = set.Buckets;
        for (int i = 0; i < buckets.Count; i++)
        {
            if (buckets[i].Mesh is { } m) _referenced.Add(m);
        }
        return _referenced;
    }

    private void PartFailed(string what, Exception ex) =>
        Warn(what.GetHashCode(), $"Drawing {what} failed (reported once): {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");

    // Copied from the registries every frame; kept so the copies do not allocate.
    private readonly List<Light> _lights = [];
    private readonly List<Room> _rooms = [];
    private readonly List<Portal> _portals = [];
    private readonly List<SpriteQuad> _quads = [];
    private readonly HashSet<EngineMesh> _referenced = new(ReferenceEqualityComparer.Instance);
    private Func<HashSet<EngineMesh>>? _referencedMeshes;
    private readonly List<IDesktopOverlay> _overlays = [];
    private Runtime? _frameRuntime;
    private ViewVolume _decalView;
    private Func<Bounds, bool>? _decalVisible;

    private void DrawScene(Runtime runtime, EngineCamera cam, int w, int h)
    {
        var t = cam.Transform;
        var pos = t.Position;
        var sky = SkyColors.From(cam.background);
        SetLights(runtime, cam, pos, sky);
        Collect(runtime, cam, pos);

        if (_lighting.Shadows) DrawShadowPass(w, h);
        else _shadowValid = ShadowMapReused = false;

        bool smooth = GraphicsSettings.AntiAliasing;
        if (smooth) _edges.Begin(w, h);
        ClearBackground(Frame.ToRl(new Platform.Color(sky.Horizon.X, sky.Horizon.Y, sky.Horizon.Z)));
        var cam3 = new Camera3D(Frame.ToDrawing(pos), Frame.ToDrawing(pos + t.Forward), Frame.ToDrawing(t.Up), cam.fieldOfView, CameraProjection.Perspective);
        Rlgl.SetClipPlanes(cam.nearClip, cam.farClip);
        BeginMode3D(cam3);
        try
        {
            // Opaque surfaces replace what lies behind: without blending the rasteriser need not read the target.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            FlushBatches();
            var view = new ViewVolume(cam);
            foreach (var terrain in runtime.Registry<Terrain>()) DrawTerrain(terrain, cam, view, pos);
            float tanY = MathF.Tan(cam.fieldOfView * 0.5f * MathX.Deg2Rad);
            _sky.Draw(Frame.ToDrawing(t.Forward), Frame.ToDrawing(t.Right) * tanY * cam.Aspect, Frame.ToDrawing(t.Up) * tanY,
                _sunFound ? -Vector3.Normalize(_lighting.SunDirection) : new Vector3(0, 1, 0), _sunFound ? _lighting.SunColor : Vector3.Zero, sky);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            DrawDecals();
            DrawTransparent();
            if (DebugShapes.Enabled) DrawDebugShapes();
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            EndMode3D();
        }
        if (smooth) _edges.End(w, h);
    }

    /// <summary>Walks the renderers as the runtime's <see cref="RenderSet"/> keeps them grouped by mesh, sub-mesh and
    /// material, filling each group's draw lists for the main view and the shadow casters and the transparent list,
    /// skipping what no pass needs. Nothing here groups or sorts the scene: only the groups drawn are sorted.</summary>
    private void Collect(Runtime runtime, EngineCamera cam, Vector3 pos)
    {
        _transparent.Clear();
        _drawn.Clear();
        Culled = 0;
        RoomCulled = 0;
        var view = new ViewVolume(cam);
        runtime.Registry<Room>().CopyTo(_rooms);
        runtime.Registry<Portal>().CopyTo(_portals);
        _detail.BeginFrame();
        _roomView.Update(cam, _rooms, _portals);
        bool shadows = _lighting.Shadows;
        _casterHash = new HashCode();
        _casterHash.Add(_lighting.LightViewProjection);
        var set = RenderSet.For(runtime);
        var buckets = set.Buckets;
        _frameStamp++;
        _stale.Clear();
        // One pass: a renderer whose mesh or materials were changed is set aside, moved to its new buckets after the
        // walk (moving it during the walk would reorder the buckets being walked) and collected there.
        for (int b = 0; b < buckets.Count; b++) CollectBucket(buckets[b], view, pos, shadows);
        foreach (var r in _stale)
        {
            if (RenderSet.IsFiledRight(r)) continue; // in several buckets: moved already
            set.Refile(r);
            for (int s = 0; s < RenderSet.BucketCount(r); s++) CollectOne(RenderSet.BucketOf(r, s), r, view, pos, shadows);
        }
        MergeCasters();
        runtime.Registry<SpriteQuad>().CopyTo(_quads);
        _decalView = view;
        _decals.Collect(_quads, pos, cam.Transform.Rotation, _decalVisible ??= b => _decalView.MayContain(b) && _roomView.IsVisible(b));
    }

    /// <summary>A bucket's lists of one frame: world matrices by the mesh drawn (round primitives come at several
    /// detail levels), for the view and for the shadow map.</summary>
    private sealed class BucketDraw
    {
        public readonly List<(EngineMesh Mesh, List<Matrix4x4> Worlds)> View = [];
        public readonly List<(EngineMesh Mesh, List<Matrix4x4> Worlds)> Cast = [];
        public RenderBucket Bucket = null!;
        public MeshRenderer First = null!;
        public float Nearest;
        // The frame its lists were last started in.
        public int ViewFrame = -1, CastFrame = -1;

        public static List<Matrix4x4> ListFor(List<(EngineMesh Mesh, List<Matrix4x4> Worlds)> lists, EngineMesh mesh)
        {
            foreach (var (m, worlds) in lists)
                if (ReferenceEquals(m, mesh)) return worlds;
            var made = new List<Matrix4x4>();
            lists.Add((mesh, made));
            return made;
        }
    }

    private readonly List<BucketDraw> _drawn = [];
    private readonly List<BucketDraw> _casting = [];
    private readonly List<MeshRenderer> _stale = [];
    private int _frameStamp;

    private void CollectBucket(RenderBucket bucket, in ViewVolume view, Vector3 pos, bool shadows)
    {
        for (int i = 0; i < bucket.Count; i++)
        {
            var r = bucket[i];
            if (!RenderSet.IsFiledRight(r)) { _stale.Add(r); continue; }
            CollectOne(bucket, r, view, pos, shadows);
        }
    }

    /// <summary>One renderer's sub-mesh of a bucket into the frame's lists (or nothing, when no pass needs it).</summary>
    private void CollectOne(RenderBucket bucket, MeshRenderer r, in ViewVolume view, Vector3 pos, bool shadows)
    {
        var mesh = bucket.Mesh;
        int sub = bucket.SubMesh;
        if (!mesh.Exists())
        {
            Warn(r.Id, $"'{r.Name}' has a mesh renderer but no mesh (unknown or missing mesh): drawing a placeholder.");
            if (sub == 0) _transparent.Add((r, Primitives.Shared(PrimitiveShape.Cube), -1, null, 0));
            return;
        }
        // A mesh without sub-meshes (yet) draws nothing; its renderers still hold one bucket.
        if (sub >= mesh.SubMeshCount) return;
        var mat = bucket.Material;
        bool opaque = mat is { IsTransparent: false };
        var world = r.Transform.LocalToWorld;
        var bounds = r.WorldBoundsOf(mesh.Bounds);
        // A renderer of several sub-meshes is in several buckets: count it once.
        if (!_roomView.IsVisible(bounds)) { if (sub == 0) RoomCulled++; return; }
        bool inView = view.MayContain(bounds);
        if (inView && view.PixelsAcross(bounds) < SmallPropPixels) inView = false;
        bool casts = shadows && opaque && r.castShadows && _shadow.MayCast(bounds);
        if (!inView && !casts) { if (sub == 0) Culled++; return; }
        float dist = Vector3.DistanceSquared(pos, bounds.Center);
        if (inView && !opaque)
        {
            var drawMesh = DetailLevels ? _detail.For(mesh, world, view.PixelsPerUnitAt(bounds.Center)) : mesh;
            _transparent.Add((r, drawMesh, sub, mat, dist));
            return;
        }
        if (bucket.BackendState is not BucketDraw draw) bucket.BackendState = draw = new BucketDraw { Bucket = bucket };
        if (inView)
        {
            if (draw.ViewFrame != _frameStamp)
            {
                // Empty even after a frame that failed between collecting and drawing.
                foreach (var (_, worlds) in draw.View) worlds.Clear();
                draw.ViewFrame = _frameStamp;
                draw.First = r;
                draw.Nearest = dist;
                _drawn.Add(draw);
            }
            else if (dist < draw.Nearest) draw.Nearest = dist;
            var drawMesh = DetailLevels ? _detail.For(mesh, world, view.PixelsPerUnitAt(bounds.Center)) : mesh;
            BucketDraw.ListFor(draw.View, drawMesh).Add(world);
        }
        if (casts)
        {
            if (draw.CastFrame != _frameStamp)
            {
                foreach (var (_, worlds) in draw.Cast) worlds.Clear();
                draw.CastFrame = _frameStamp;
                _casting.Add(draw);
            }
            var shadowMesh = DetailLevels ? _detail.For(mesh, world, _shadow.TexelsPerUnit) : mesh;
            _casterHash.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(shadowMesh));
            _casterHash.Add(shadowMesh.Version);
            _casterHash.Add(sub);
            _casterHash.Add(world);
            BucketDraw.ListFor(draw.Cast, shadowMesh).Add(world);
        }
    }

    /// <summary>Casters of one mesh draw together whatever their materials.</summary>
    private void MergeCasters()
    {
        foreach (var draw in _casting)
        {
            int sub = draw.Bucket.SubMesh;
            foreach (var (castMesh, worlds) in draw.Cast)
            {
                if (worlds.Count == 0) continue;
                var key = (castMesh, sub);
                if (!_casters.TryGetValue(key, out var list))
                {
                    list = PooledList();
                    _casters[key] = list;
                    _casterKeys.Add(key);
                }
                list.AddRange(worlds);
                worlds.Clear();
            }
        }
        _casting.Clear();
    }

    private List<Matrix4x4> PooledList() => _listPool.Count > 0 ? _listPool.Pop() : [];

    // What the shadow map holds: the sun's square and every caster with its matrix. Unchanged, the map is kept.
    private HashCode _casterHash;
    private int _shadowSignature;
    private bool _shadowValid;

    /// <summary>The last frame kept the previous frame's shadow map: nothing that casts, nor the sun's square, moved.</summary>
    public bool ShadowMapReused { get; private set; }

    private void DrawShadowPass(int w, int h)
    {
        int signature = _casterHash.ToHashCode();
        ShadowMapReused = _shadowValid && signature == _shadowSignature;
        _shadowSignature = signature;
        _shadowValid = true;
        if (ShadowMapReused)
        {
            foreach (var key in _casterKeys) { var list = _casters[key]; list.Clear(); _listPool.Push(list); }
            _casters.Clear();
            _casterKeys.Clear();
            return;
        }
        _shadow.Begin();
        try
        {
            foreach (var key in _casterKeys)
            {
                var list = _casters[key];
                var pieces = _meshes.Get(key.Mesh, key.Sub);
                if (list.Count < InstancingThreshold)
                {
                    foreach (var world in list)
                        foreach (var piece in pieces) { DrawMesh(piece, _shadow.Material, Frame.ToDrawing(world)); Count(piece, 1, shadow: true); }
                }
                else
                {
                    FillInstances(list);
                    foreach (var piece in pieces) { DrawMeshInstanced(piece, _shadow.InstancedMaterial, _instanceBuffer, list.Count); Count(piece, list.Count, shadow: true); }
                }
                list.Clear();
                _listPool.Push(list);
            }
        }
        finally
        {
            _casters.Clear();
            _casterKeys.Clear();
            _shadow.End(w, h);
        }
    }

    private void FillInstances(List<Matrix4x4> list)
    {
        if (_instanceBuffer.Length < list.Count) _instanceBuffer = new Matrix4x4[Math.Max(list.Count, _instanceBuffer.Length * 2)];
        for (int i = 0; i < list.Count; i++) _instanceBuffer[i] = Frame.ToDrawing(list[i]);
    }

    private void Count(Raylib_cs.Mesh piece, int instances, bool shadow = false)
    {
        DrawCalls++;
        if (shadow) ShadowDrawCalls++;
        Triangles += (long)piece.TriangleCount * instances;
    }

    private unsafe void FlushBatches()
    {
        // Near first, so the depth test saves shading of what lies behind.
        _drawn.Sort(static (a, b) => a.Nearest.CompareTo(b.Nearest));
        foreach (var draw in _drawn)
        {
            var bucket = draw.Bucket;
            var mat = bucket.Material!;
            foreach (var (mesh, list) in draw.View)
            {
                if (list.Count == 0) continue;
                if (list.Count < InstancingThreshold)
                {
                    foreach (var world in list) DrawSub(draw.First, mesh, bucket.SubMesh, mat, world);
                }
                else
                {
                    FillInstances(list);
                    Bind(ref _instancedMaterial, _instancedShader, draw.First, mat);
                    foreach (var piece in _meshes.Get(mesh, bucket.SubMesh))
                    {
                        DrawMeshInstanced(piece, _instancedMaterial, _instanceBuffer, list.Count);
                        Count(piece, list.Count);
                    }
                }
                list.Clear();
            }
        }
        _drawn.Clear();
    }

    private void DrawTransparent()
    {
        if (_transparent.Count == 0) return;
        _transparent.Sort((a, b) => b.Dist.CompareTo(a.Dist));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var (r, mesh, s, mat, _) in _transparent)
        {
            if (s < 0) DrawPlaceholder(r.Transform.LocalToWorld);
            else DrawSub(r, mesh, s, mat, r.Transform.LocalToWorld);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private unsafe void DrawDecals()
    {
        if (_decals.Groups.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var identity = Frame.ToDrawing(Matrix4x4.Identity);
        var groups = _decals.Groups;
        for (int i = 0; i < groups.Count; i++) // by index: the list's interface would box an enumerator
        {
            var g = groups[i];
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _textures.Get(_decals.TextureOf(g));
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
            _shader.SetSurface(Vector2.One, Vector3.Zero);
            foreach (var piece in _meshes.Get(g.Mesh, 0)) { DrawMesh(piece, _material, identity); Count(piece, 1); }
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void SetLights(Runtime runtime, EngineCamera cam, Vector3 viewPos, SkyColors sky)
    {
        Vector3 dir = new(0, -1, 0), color = Vector3.Zero, engineDir = new(0, -1, 0);
        int points = 0;
        var lights = _lights;
        runtime.Registry<Light>().CopyTo(lights);
        bool sun = false;
        foreach (var l in lights)
        {
            if (l.kind == LightKind.Directional && !sun)
            {
                engineDir = l.Transform.Forward;
                dir = Frame.ToDrawing(engineDir);
                color = new Vector3(l.color.R, l.color.G, l.color.B) * l.intensity;
                sun = true;
            }
        }
        _sunFound = sun;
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
        bool shadows = sun && GraphicsSettings.Shadows && engineDir.Y < -0.05f;
        if (shadows) _shadow.Prepare(engineDir, viewPos, cam.Transform.Forward);
        float far = MathF.Max(cam.farClip, 1f);
        _lighting = new SceneLighting
        {
            SunDirection = dir,
            SunColor = color,
            Ambient = sun ? Ambient : Ambient + new Vector3(0.35f),
            ViewPosition = Frame.ToDrawing(viewPos),
            FogColor = new Vector4(sky.Horizon, 1f),
            FogDensity = FogDensity,
            FogRange = new Vector2(far * 0.3f, far * 0.92f),
            Shadows = shadows,
            LightViewProjection = _shadow.LightViewProjection,
            ShadowTexel = new Vector2(1f / _shadow.Size),
            PointPositions = _pointPos,
            PointColors = _pointColor,
            PointRanges = _pointRange,
            PointCount = points,
        };
        foreach (var sh in (ReadOnlySpan<LitShader>)[_shader, _instancedShader, _terrainShader]) sh.SetScene(_lighting);
    }

    private void DrawSub(MeshRenderer r, EngineMesh mesh, int sub, EngineMaterial? mat, Matrix4x4 world)
    {
        Bind(ref _material, _shader, r, mat);
        var m = Frame.ToDrawing(world);
        foreach (var piece in _meshes.Get(mesh, sub))
        {
            DrawMesh(piece, _material, m);
            Count(piece, 1);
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
            mat is null ? Vector3.Zero : new Vector3(mat.Emission.R, mat.Emission.G, mat.Emission.B), mat?.WorldUv ?? false);
    }

    private unsafe void DrawPlaceholder(Matrix4x4 world)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _textures.Placeholder;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
        _shader.SetSurface(Vector2.One, new Vector3(0.4f, 0, 0.4f));
        foreach (var piece in _meshes.Get(Primitives.Shared(PrimitiveShape.Cube), 0))
        {
            DrawMesh(piece, _material, Frame.ToDrawing(world));
            Count(piece, 1);
        }
    }

    private TerrainGpu TerrainFor(TerrainData data, float reach, Vector3 origin)
    {
        if (!_terrainGpu.TryGetValue(data, out var g)) _terrainGpu[data] = g = new TerrainGpu();
        bool heights = g.HeightsVersion != data.HeightsVersion || g.Size != data.Size;
        if (heights)
        {
            g.Mesh = TerrainBuild.HeightMesh(data);
            g.HeightsVersion = data.HeightsVersion;
            g.Size = data.Size;
            g.Ring = null;
            g.DetailsVersion = -1;
        }
        if (g.AlphaVersion != data.AlphamapsVersion)
        {
            if (g.Weights.Id != 0) UnloadTexture(g.Weights);
            g.Weights = TerrainBuild.WeightTexture(data);
            g.AlphaVersion = data.AlphamapsVersion;
        }
        if (g.DetailsVersion != data.DetailsVersion)
        {
            TerrainBuild.DetailChunks(data, g.DetailChunks);
            g.DetailsVersion = data.DetailsVersion;
        }
        if (g.Ring is null || g.RingKey != (origin, reach))
        {
            g.Ring = TerrainBuild.GroundRing(data, reach);
            g.RingKey = (origin, reach);
        }
        return g;
    }

    private Texture2D LayerTexture(TerrainData data, int i) =>
        i < data.Layers.Count && data.Layers[i].Texture is { } t && t.Exists() ? _textures.Get(t) : _textures.White;

    private unsafe void DrawTerrain(Terrain terrain, EngineCamera cam, ViewVolume view, Vector3 camPos)
    {
        var data = terrain.terrainData;
        if (data is null) return;
        var origin = terrain.Transform.Position;
        var g = TerrainFor(data, cam.farClip * 1.2f, origin);
        var model = Frame.ToDrawing(Matrix4x4.CreateTranslation(origin));
        int layers = Math.Min(LitShader.MaxTerrainLayers, data.Layers.Count);

        if (view.MayContain(terrain.WorldBounds))
        {
            for (int i = 0; i < LitShader.MaxTerrainLayers; i++)
            {
                var l = i < data.Layers.Count ? data.Layers[i] : null;
                _layerTiles[i] = l is null ? Vector2.One : Vector2.Max(l.TileSize, new Vector2(0.01f));
                _layerTints[i] = l is null ? Vector4.One : Frame.ToVec4(l.Tint);
            }
            var size = data.Size;
            _terrainShader.SetTerrain(new Vector4(origin.X, -(origin.Z + size.Z), size.X, size.Z), _layerTiles, _layerTints, Math.Max(1, layers));
            _terrainMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = LayerTexture(data, 0);
            _terrainMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
            _terrainMaterial.Maps[(int)MaterialMapIndex.Normal].Texture = g.Weights;
            _terrainMaterial.Maps[(int)MaterialMapIndex.Roughness].Texture = LayerTexture(data, 1);
            _terrainMaterial.Maps[(int)MaterialMapIndex.Occlusion].Texture = LayerTexture(data, 2);
            _terrainMaterial.Maps[(int)MaterialMapIndex.Emission].Texture = LayerTexture(data, 3);
            _terrainShader.SetSurface(Vector2.One, Vector3.Zero);
            foreach (var piece in _meshes.Get(g.Mesh!, 0)) { DrawMesh(piece, _terrainMaterial, model); Count(piece, 1); }
        }

        // Detail tufts near the camera.
        if (g.DetailChunks.Count > 0)
        {
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _textures.White;
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
            _shader.SetSurface(Vector2.One, Vector3.Zero);
            float reach2 = DetailDistance * DetailDistance;
            foreach (var (box, mesh) in g.DetailChunks)
            {
                var world = new Bounds(box.Center + origin, box.Size);
                if (world.SqrDistance(camPos) > reach2 || !view.MayContain(world)) continue;
                foreach (var piece in _meshes.Get(mesh, 0)) { DrawMesh(piece, _material, model); Count(piece, 1); }
            }
        }

        // The first layer carries on past the terrain's edge to the horizon.
        var first = data.Layers.Count > 0 ? data.Layers[0] : null;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = LayerTexture(data, 0);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = Frame.ToRl(first?.Tint ?? Platform.Color.White);
        _shader.SetSurface(Vector2.One / Vector2.Max(first?.TileSize ?? Vector2.One, new Vector2(0.01f)), Vector3.Zero, worldUv: true);
        foreach (var piece in _meshes.Get(g.Ring!, 0)) { DrawMesh(piece, _material, model); Count(piece, 1); }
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

    private void DrawFrameTime(int w, int h)
    {
        string rooms = _roomView.HasRooms ? $"  rooms {_roomView.VisibleRoomCount}" : "";
        string text = $"{FrameMilliseconds:0.0} ms ({(FrameMilliseconds > 0 ? 1000.0 / FrameMilliseconds : 0):0} fps)  draws {DrawCalls} ({(ShadowMapReused ? "shadow kept" : $"shadow {ShadowDrawCalls}")})  " +
            $"tris {Triangles:N0}  culled {Culled + RoomCulled}{rooms}  meshes {_meshes.Count}";
        float px = MathF.Round(MathF.Max(12f, h / 45f));
        var size = MeasureTextEx(UiFont.Current, text, px, UiFont.Spacing(px));
        float pad = px * 0.4f;
        DrawRectangleRec(new Rectangle(w - size.X - 3 * pad, pad, size.X + 2 * pad, size.Y + pad), new Raylib_cs.Color(0, 0, 0, 170));
        DrawTextEx(UiFont.Current, text, new Vector2(w - size.X - 2 * pad, pad * 1.5f), px, UiFont.Spacing(px), Raylib_cs.Color.Green);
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
        foreach (var g in _terrainGpu.Values) g.Dispose();
        _terrainGpu.Clear();
        // UnloadMaterial would also unload the shared shader and textures; free only the map arrays.
        foreach (var m in (ReadOnlySpan<Raylib_cs.Material>)[_material, _instancedMaterial, _terrainMaterial])
            if (m.Maps != null) MemFree(m.Maps);
        _shader.Dispose();
        _instancedShader.Dispose();
        _terrainShader.Dispose();
        _shadow.Dispose();
        _sky.Dispose();
        _edges.Dispose();
        UiFont.Unload();
        UiText.Measure = UiText.EstimateSize;
    }
}

/// <summary>Detail levels of the shared round primitives, chosen by how large their radius is where they are drawn.</summary>
internal sealed class RoundDetail
{
    private EngineMesh? _sphere, _cylinder, _capsule;

    /// <summary>The shared meshes are remade with each runtime: look them up once a frame.</summary>
    public void BeginFrame()
    {
        _sphere = Primitives.Shared(PrimitiveShape.Sphere);
        _cylinder = Primitives.Shared(PrimitiveShape.Cylinder);
        _capsule = Primitives.Shared(PrimitiveShape.Capsule);
    }

    /// <summary>The mesh to draw for a renderer's mesh under its world matrix, at this many pixels (or texels) per
    /// world unit; meshes other than the shared round ones come back unchanged.</summary>
    public EngineMesh For(EngineMesh mesh, in Matrix4x4 world, float pixelsPerUnit)
    {
        PrimitiveShape shape;
        if (ReferenceEquals(mesh, _sphere)) shape = PrimitiveShape.Sphere;
        else if (ReferenceEquals(mesh, _cylinder)) shape = PrimitiveShape.Cylinder;
        else if (ReferenceEquals(mesh, _capsule)) shape = PrimitiveShape.Capsule;
        else return mesh;
        return Primitives.SharedDetail(shape, Primitives.SegmentsFor(RadiusOf(shape, world) * pixelsPerUnit));
    }

    /// <summary>World radius of the round part (the shared meshes are 0.5 in radius): the larger scale across the
    /// axis, and along it too for a sphere.</summary>
    public static float RadiusOf(PrimitiveShape shape, in Matrix4x4 world)
    {
        float x = new Vector3(world.M11, world.M12, world.M13).Length(), z = new Vector3(world.M31, world.M32, world.M33).Length();
        float r = MathF.Max(x, z);
        if (shape == PrimitiveShape.Sphere) r = MathF.Max(r, new Vector3(world.M21, world.M22, world.M23).Length());
        return 0.5f * r;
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

    /// <summary>Pixels on screen per world unit at a point (by its distance from the camera).</summary>
    public float PixelsPerUnitAt(Vector3 p) => _pixelsPerUnitAtOne / MathF.Max(Vector3.Distance(p, _pos), 1e-3f);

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

