using System.Buffers;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineMesh = Platform.Rendering.Mesh;
using EngineTexture = Platform.Rendering.Texture;
using RlMesh = Raylib_cs.Mesh;

namespace Platform.Desktop;

/// <summary>
/// GPU copies of engine meshes, keyed on the mesh object and re-uploaded only when its <see cref="EngineMesh.Version"/>
/// changes. Each sub-mesh becomes one or more GPU meshes of at most 65,535 vertices (16-bit indices), holding only
/// the vertices its triangles use. Destroyed meshes are released; so are meshes not drawn for a while that no live
/// renderer holds (turning around must not upload the room again). Frame thread, window open.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    private sealed class Entry
    {
        public int Version;
        public List<RlMesh>[] SubMeshes = [];
        public long LastUsed;
    }

    private readonly Dictionary<EngineMesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private long _frame;
    private static readonly List<RlMesh> NoPieces = [];

    /// <summary>Uploads since the window opened (one per changed or new mesh).</summary>
    public int Uploads { get; private set; }
    public int Count => _entries.Count;

    /// <summary>The GPU pieces of sub-mesh <paramref name="subMesh"/>, uploading first when the mesh changed.</summary>
    /// (A concrete list, so a <c>foreach</c> per draw call does not box an enumerator.)
    public List<RlMesh> Get(EngineMesh mesh, int subMesh)
    {
        if (!_entries.TryGetValue(mesh, out var e))
        {
            e = new Entry { Version = int.MinValue };
            _entries[mesh] = e;
        }
        if (e.Version != mesh.Version)
        {
            Release(e);
            e.SubMeshes = Upload(mesh);
            e.Version = mesh.Version;
            Uploads++;
        }
        e.LastUsed = _frame;
        return subMesh < e.SubMeshes.Length ? e.SubMeshes[subMesh] : NoPieces;
    }

    /// <summary>Ends a frame: releases meshes that are destroyed, or were not drawn for <paramref name="idleFrames"/>
    /// frames and are not among <paramref name="referenced"/> (asked only when some mesh has been idle that long;
    /// a kept mesh is asked about again after another idle spell, so the question costs little per frame).</summary>
    public void EndFrame(Func<HashSet<EngineMesh>>? referenced = null, int idleFrames = 600)
    {
        _frame++;
        _drop.Clear();
        HashSet<EngineMesh>? held = null;
        foreach (var (m, e) in _entries)
        {
            if (m.IsDestroyed) { _drop.Add(m); continue; }
            if (_frame - e.LastUsed <= idleFrames) continue;
            held ??= referenced?.Invoke();
            if (held is not null && held.Contains(m)) e.LastUsed = _frame;
            else _drop.Add(m);
        }
        foreach (var m in _drop) { Release(_entries[m]); _entries.Remove(m); }
        _drop.Clear();
    }

    private readonly List<EngineMesh> _drop = [];

    private static List<RlMesh>[] Upload(EngineMesh mesh)
    {
        var verts = mesh.Vertices;
        var normals = mesh.Normals.Length == verts.Length ? mesh.Normals : Fallback(mesh);
        var uvs = mesh.Uvs.Length == verts.Length ? mesh.Uvs : null;
        var colors = mesh.Colors.Length == verts.Length ? mesh.Colors : null;
        var result = new List<RlMesh>[mesh.SubMeshCount];
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            result[s] = [];
            foreach (var (vertices, tris) in MeshChunks.Split(mesh.GetTriangles(s)))
                result[s].Add(Build(verts, normals, uvs, colors, vertices, tris));
        }
        return result;
    }

    private static Vector3[] Fallback(EngineMesh mesh)
    {
        var c = mesh.Clone();
        c.RecalculateNormals();
        return c.Normals;
    }

    private static unsafe RlMesh Build(Vector3[] verts, Vector3[] normals, Vector2[]? uvs, Platform.Color[]? colors,
        int[] vertices, int[] tris)
    {
        var m = new RlMesh(vertices.Length, tris.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        if (colors is not null) m.AllocColors();
        m.AllocIndices();
        var pv = m.VerticesAs<Vector3>();
        var pn = m.NormalsAs<Vector3>();
        var pt = m.TexCoordsAs<Vector2>();
        var pc = colors is not null ? m.ColorsAs<Raylib_cs.Color>() : default;
        for (int dst = 0; dst < vertices.Length; dst++)
        {
            int src = vertices[dst];
            pv[dst] = verts[src];
            pn[dst] = normals[src];
            pt[dst] = uvs is null ? Vector2.Zero : uvs[src];
            if (colors is not null) pc[dst] = Frame.ToRl(colors[src]);
        }
        var pi = m.IndicesAs<ushort>();
        // The z mirror at drawing time flips winding: swap the last two corners so front faces stay front.
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            pi[i] = (ushort)tris[i];
            pi[i + 1] = (ushort)tris[i + 2];
            pi[i + 2] = (ushort)tris[i + 1];
        }
        UploadMesh(ref m, false);
        // The engine mesh keeps the CPU copy; raylib's is not read again once the buffers are on the GPU, so it is
        // not held until unload. The indices stay: drawing looks at that pointer to draw indexed.
        MemFree(m.Vertices); m.Vertices = null;
        MemFree(m.Normals); m.Normals = null;
        MemFree(m.TexCoords); m.TexCoords = null;
        if (m.Colors != null) { MemFree(m.Colors); m.Colors = null; }
        return m;
    }

    private static void Release(Entry e)
    {
        foreach (var list in e.SubMeshes)
            foreach (var m in list) UnloadMesh(m);
        e.SubMeshes = [];
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Release(e);
        _entries.Clear();
    }
}

/// <summary>Splits one sub-mesh's triangles into pieces that each use at most <see cref="EngineMesh.MaxVerticesPerDraw"/>
/// vertices, so each fits 16-bit indices.</summary>
public static class MeshChunks
{
    /// <summary>Each piece: the source vertex of each local vertex, and the triangles in local indices (same order).</summary>
    public static List<(int[] Vertices, int[] Triangles)> Split(int[] triangles, int maxVertices = EngineMesh.MaxVerticesPerDraw)
    {
        var pieces = new List<(int[], int[])>();
        if (triangles.Length < 3) return pieces;
        // Each mesh vertex's number in the current piece (-1: not in it), by index: a merged group mesh has thousands.
        int slots = triangles.Max() + 1;
        var remap = ArrayPool<int>.Shared.Rent(slots);
        remap.AsSpan(0, slots).Fill(-1);
        var order = new List<int>();
        var local = new List<int>(triangles.Length);
        try
        {
            for (int i = 0; i + 2 < triangles.Length; i += 3)
            {
                int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
                int fresh = (remap[a] >= 0 ? 0 : 1) + (b != a && remap[b] < 0 ? 1 : 0) + (c != a && c != b && remap[c] < 0 ? 1 : 0);
                if (order.Count + fresh > maxVertices)
                {
                    pieces.Add((order.ToArray(), local.ToArray()));
                    foreach (var v in order) remap[v] = -1;
                    order.Clear(); local.Clear();
                }
                for (int k = 0; k < 3; k++)
                {
                    int v = triangles[i + k];
                    int l = remap[v];
                    if (l < 0) { l = order.Count; remap[v] = l; order.Add(v); }
                    local.Add(l);
                }
            }
        }
        finally { ArrayPool<int>.Shared.Return(remap); }
        if (local.Count > 0) pieces.Add((order.ToArray(), local.ToArray()));
        return pieces;
    }
}

/// <summary>GPU copies of engine textures, re-uploaded when <see cref="EngineTexture.Version"/> changes. Rows are
/// uploaded bottom first, so uv (0, 0) is the bottom left of the image as the engine's meshes expect.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<EngineTexture, (int Version, Texture2D Gpu)> _entries = new(ReferenceEqualityComparer.Instance);
    private Texture2D _white, _placeholder;

    public Texture2D White => _white;
    /// <summary>Magenta and black checks, drawn where a texture is missing.</summary>
    public Texture2D Placeholder => _placeholder;

    public void Init()
    {
        var img = GenImageColor(2, 2, Raylib_cs.Color.White);
        _white = LoadTextureFromImage(img);
        UnloadImage(img);
        img = GenImageChecked(64, 64, 8, 8, new Raylib_cs.Color(255, 0, 255, 255), Raylib_cs.Color.Black);
        _placeholder = LoadTextureFromImage(img);
        UnloadImage(img);
    }

    public Texture2D Get(EngineTexture t)
    {
        if (_entries.TryGetValue(t, out var e) && e.Version == t.Version) return e.Gpu;
        if (e.Gpu.Id != 0) UnloadTexture(e.Gpu);
        var gpu = Upload(t);
        _entries[t] = (t.Version, gpu);
        return gpu;
    }

    private static Texture2D Upload(EngineTexture t)
    {
        var img = GenImageColor(t.Width, t.Height, Raylib_cs.Color.White);
        var gpu = LoadTextureFromImage(img);
        UnloadImage(img);
        var px = new Raylib_cs.Color[t.Width * t.Height];
        for (int y = 0; y < t.Height; y++)
        {
            int src = (t.Height - 1 - y) * t.Width, dst = y * t.Width;
            for (int x = 0; x < t.Width; x++) px[dst + x] = Frame.ToRl(t.Pixels[src + x]);
        }
        UpdateTexture(gpu, px);
        if (t.Smooth)
        {
            GenTextureMipmaps(ref gpu);
            SetTextureFilter(gpu, TextureFilter.Bilinear);
        }
        else SetTextureFilter(gpu, TextureFilter.Point);
        SetTextureWrap(gpu, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return gpu;
    }

    public void EndFrame()
    {
        List<EngineTexture>? drop = null;
        foreach (var (t, _) in _entries) if (t.IsDestroyed) (drop ??= []).Add(t);
        if (drop is null) return;
        foreach (var t in drop) { UnloadTexture(_entries[t].Gpu); _entries.Remove(t); }
    }

    public void Dispose()
    {
        foreach (var (_, e) in _entries) UnloadTexture(e.Gpu);
        _entries.Clear();
        if (_white.Id != 0) UnloadTexture(_white);
        if (_placeholder.Id != 0) UnloadTexture(_placeholder);
    }
}
