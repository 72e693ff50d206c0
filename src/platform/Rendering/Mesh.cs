using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// Triangle mesh data: vertices with optional normals, uvs and colours, and one index list per sub-mesh
/// (each sub-mesh is drawn with the material of the same slot). <see cref="Version"/> increases on every
/// change so the drawing backend re-uploads only changed meshes and colliders rebuild only when needed.
/// A drawable sub-mesh may reference at most 65,535 vertices (16-bit indices on the GPU side).
/// </summary>
public sealed class Mesh : EngineObject
{
    public const int MaxVerticesPerDraw = 65535;

    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uvs = [];
    private Color[] _colors = [];
    private readonly List<int[]> _subMeshes = [];
    private Bounds _bounds;
    private int _version;
    private Action<Mesh>? _contentSource;

    public Mesh(string name = "Mesh") => Name = name;

    public int Version { get { Fill(); return _version; } private set => _version = value; }

    /// <summary>Marks the mesh as changed after editing arrays in place.</summary>
    public void Touch() { Fill(); _version++; }

    /// <summary>Has <paramref name="fill"/> make the mesh's content when anything next reads or changes the mesh
    /// (once; a later call replaces a fill that has not run). For builders that change a mesh many times in a
    /// row, such as a group merging its pieces as they are placed: the work is done once, when someone looks,
    /// and every reader still sees the finished mesh. Frame thread only.</summary>
    public void SetContentSource(Action<Mesh> fill) => _contentSource = fill;

    private void Fill()
    {
        if (_contentSource is not { } fill) return;
        _contentSource = null;
        fill(this);
    }

    public Vector3[] Vertices
    {
        get { Fill(); return _vertices; }
        set { Fill(); _vertices = value ?? []; Version++; }
    }

    public Vector3[] Normals
    {
        get { Fill(); return _normals; }
        set { Fill(); _normals = value ?? []; Version++; }
    }

    public Vector2[] Uvs
    {
        get { Fill(); return _uvs; }
        set { Fill(); _uvs = value ?? []; Version++; }
    }

    public Color[] Colors
    {
        get { Fill(); return _colors; }
        set { Fill(); _colors = value ?? []; Version++; }
    }

    public int VertexCount { get { Fill(); return _vertices.Length; } }
    public int SubMeshCount { get { Fill(); return _subMeshes.Count; } }

    /// <summary>All triangles of all sub-meshes, in sub-mesh order.</summary>
    public int[] Triangles
    {
        get
        {
            Fill();
            int count = 0;
            foreach (var s in _subMeshes) count += s.Length;
            var all = new int[count];
            int at = 0;
            foreach (var s in _subMeshes) { s.CopyTo(all, at); at += s.Length; }
            return all;
        }
        set => SetTriangles(value, 0, replaceAll: true);
    }

    public int[] GetTriangles(int subMesh)
    {
        Fill();
        return subMesh >= 0 && subMesh < _subMeshes.Count ? _subMeshes[subMesh] : [];
    }

    /// <summary>Sets the indices of one sub-mesh (growing the sub-mesh list as needed).
    /// Indices must be in range and a multiple of three; bad input is refused with a log line.</summary>
    public bool SetTriangles(int[] indices, int subMesh, bool replaceAll = false)
    {
        ArgumentNullException.ThrowIfNull(indices);
        Fill();
        if (indices.Length % 3 != 0) { Log.Error($"Mesh '{Name}': {indices.Length} indices is not a whole number of triangles."); return false; }
        int bad = _vertices.Length == 0 ? (indices.Length > 0 ? 0 : -1) : indices.AsSpan().IndexOfAnyExceptInRange(0, _vertices.Length - 1);
        if (bad >= 0) { Log.Error($"Mesh '{Name}': index {indices[bad]} is outside its {_vertices.Length} vertices."); return false; }
        if (subMesh < 0) { Log.Error($"Mesh '{Name}': sub-mesh {subMesh} is negative."); return false; }
        if (replaceAll) _subMeshes.Clear();
        while (_subMeshes.Count <= subMesh) _subMeshes.Add([]);
        _subMeshes[subMesh] = indices;
        Version++;
        return true;
    }

    public int SubMeshCountSet
    {
        set
        {
            Fill();
            while (_subMeshes.Count < value) _subMeshes.Add([]);
            while (_subMeshes.Count > value) _subMeshes.RemoveAt(_subMeshes.Count - 1);
            Version++;
        }
    }

    public Bounds Bounds { get { Fill(); return _bounds; } set { Fill(); _bounds = value; } }

    public void RecalculateBounds()
    {
        Fill();
        if (_vertices.Length == 0) { _bounds = default; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        _bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Area-weighted vertex normals from the triangles (front faces wind clockwise seen from the front
    /// in this left-handed frame, so the normal is (b - a) x (c - a)).</summary>
    public void RecalculateNormals()
    {
        Fill();
        var n = new Vector3[_vertices.Length];
        foreach (var tris in _subMeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                var a = _vertices[tris[i]]; var b = _vertices[tris[i + 1]]; var c = _vertices[tris[i + 2]];
                var fn = Vector3.Cross(b - a, c - a);
                n[tris[i]] += fn; n[tris[i + 1]] += fn; n[tris[i + 2]] += fn;
            }
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].NormalizedOrZero();
        _normals = n;
        Version++;
    }

    public void Clear()
    {
        _contentSource = null;
        _vertices = []; _normals = []; _uvs = []; _colors = [];
        _subMeshes.Clear();
        _bounds = default;
        Version++;
    }

    /// <summary>Bakes the parts through their matrices into one new mesh (see <see cref="MeshCombining.Combine"/>).</summary>
    public static Mesh? Combine(IReadOnlyList<MeshPart> parts, bool oneSubMesh = true, string name = "Combined") =>
        MeshCombining.Combine(parts, oneSubMesh, name);

    public Mesh Clone(string? name = null)
    {
        Fill();
        var m = new Mesh(name ?? Name)
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _uvs = (Vector2[])_uvs.Clone(),
            _colors = (Color[])_colors.Clone(),
            _bounds = _bounds,
        };
        foreach (var s in _subMeshes) m._subMeshes.Add((int[])s.Clone());
        return m;
    }
}

/// <summary>One mesh placed by a matrix, as input to <see cref="Mesh.Combine"/>. <see cref="SubMesh"/> -1 takes
/// every sub-mesh.</summary>
public readonly record struct MeshPart(Mesh Mesh, System.Numerics.Matrix4x4 Matrix, int SubMesh = -1);

public static class MeshCombining
{
    /// <summary>
    /// Bakes every part through its matrix into one new mesh: positions by the matrix, normals by its inverse
    /// transpose, and mirrored parts (negative determinant) rewound so they still face outwards. With
    /// <paramref name="oneSubMesh"/> all triangles go to sub-mesh 0, otherwise each part keeps its own slot in order.
    /// Uvs and colours are kept where any part has them (white and zero fill the gaps). Returns null with a log line
    /// when the result would exceed <see cref="Mesh.MaxVerticesPerDraw"/>.
    /// </summary>
    public static Mesh? Combine(IReadOnlyList<MeshPart> parts, bool oneSubMesh = true, string name = "Combined")
    {
        ArgumentNullException.ThrowIfNull(parts);
        int total = 0;
        bool anyUv = false, anyColor = false, anyNormal = false;
        foreach (var p in parts)
        {
            if (p.Mesh is null) continue;
            total += p.Mesh.VertexCount;
            anyUv |= p.Mesh.Uvs.Length == p.Mesh.VertexCount && p.Mesh.VertexCount > 0;
            anyColor |= p.Mesh.Colors.Length == p.Mesh.VertexCount && p.Mesh.VertexCount > 0;
            anyNormal |= p.Mesh.Normals.Length == p.Mesh.VertexCount && p.Mesh.VertexCount > 0;
        }
        if (total > Mesh.MaxVerticesPerDraw)
        {
            Log.Error($"Combining into '{name}' refused: {total} vertices is more than {Mesh.MaxVerticesPerDraw}.");
            return null;
        }
        var v = new Vector3[total];
        var n = anyNormal ? new Vector3[total] : [];
        var uv = anyUv ? new Vector2[total] : [];
        var col = anyColor ? new Color[total] : [];
        var subs = new List<List<int>>();
        int at = 0;
        foreach (var p in parts)
        {
            var m = p.Mesh;
            if (m is null) continue;
            var normalMatrix = Matrix4x4.Invert(p.Matrix, out var inv) ? Matrix4x4.Transpose(inv) : p.Matrix;
            for (int i = 0; i < m.VertexCount; i++)
            {
                v[at + i] = Vector3.Transform(m.Vertices[i], p.Matrix);
                if (anyNormal) n[at + i] = i < m.Normals.Length ? Vector3.TransformNormal(m.Normals[i], normalMatrix).NormalizedOrZero() : Vector3.Zero;
                if (anyUv) uv[at + i] = i < m.Uvs.Length ? m.Uvs[i] : Vector2.Zero;
                if (anyColor) col[at + i] = i < m.Colors.Length ? m.Colors[i] : Color.White;
            }
            bool mirrored = p.Matrix.GetDeterminant() < 0;
            var target = oneSubMesh ? (subs.Count == 0 ? Add(subs) : subs[0]) : Add(subs);
            for (int s = 0; s < m.SubMeshCount; s++)
            {
                if (p.SubMesh >= 0 && s != p.SubMesh) continue;
                var tris = m.GetTriangles(s);
                for (int i = 0; i + 2 < tris.Length; i += 3)
                {
                    target.Add(at + tris[i]);
                    target.Add(at + (mirrored ? tris[i + 2] : tris[i + 1]));
                    target.Add(at + (mirrored ? tris[i + 1] : tris[i + 2]));
                }
            }
            at += m.VertexCount;
        }
        var result = new Mesh(name) { Vertices = v, Normals = n, Uvs = uv, Colors = col };
        if (subs.Count == 0) subs.Add([]);
        for (int s = 0; s < subs.Count; s++) result.SetTriangles(subs[s].ToArray(), s);
        result.RecalculateBounds();
        return result;

        static List<int> Add(List<List<int>> l) { var x = new List<int>(); l.Add(x); return x; }
    }
}
