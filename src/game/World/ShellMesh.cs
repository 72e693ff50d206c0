using System.Numerics;
using Platform;
using Platform.Rendering;
using Color = Platform.Color;

/// <summary>
/// Gathers the fixed geometry of one part of a house (boxes, quads, triangles) into one mesh per material, so a
/// room draws in a few calls instead of one per wall piece. Texture coordinates are in metres of the surface, so
/// brick and plaster keep their scale on every piece. Geometry is given in the local space of the object that
/// <see cref="Emit"/> hangs the meshes under.
/// </summary>
public sealed class ShellMesh
{
    private sealed class Part
    {
        public readonly List<Vector3> V = [];
        public readonly List<Vector3> N = [];
        public readonly List<Vector2> Uv = [];
        public readonly List<int> T = [];
    }

    private readonly Dictionary<Material, Part> _parts = [];
    private readonly List<Material> _order = [];

    public int VertexCount => _parts.Values.Sum(p => p.V.Count);

    private Part For(Material m)
    {
        if (!_parts.TryGetValue(m, out var p))
        {
            _parts[m] = p = new Part();
            _order.Add(m);
        }
        return p;
    }

    /// <summary>A box of <paramref name="size"/> around <paramref name="center"/>, turned by <paramref name="rotation"/>.</summary>
    public void Box(Material m, Vector3 center, Vector3 size, Quaternion? rotation = null)
    {
        var q = rotation ?? Quaternion.Identity;
        var h = size / 2;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), q);
        Vector3 D(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), q);
        Quad(m, P(1, -1, -1), P(1, -1, 1), P(1, 1, 1), P(1, 1, -1), D(1, 0, 0));
        Quad(m, P(-1, -1, 1), P(-1, -1, -1), P(-1, 1, -1), P(-1, 1, 1), D(-1, 0, 0));
        Quad(m, P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), D(0, 1, 0));
        Quad(m, P(-1, -1, 1), P(1, -1, 1), P(1, -1, -1), P(-1, -1, -1), D(0, -1, 0));
        Quad(m, P(1, -1, 1), P(-1, -1, 1), P(-1, 1, 1), P(1, 1, 1), D(0, 0, 1));
        Quad(m, P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), D(0, 0, -1));
    }

    /// <summary>A flat quad with corners in order around it, facing <paramref name="outward"/>.</summary>
    public void Quad(Material m, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
    {
        var p = For(m);
        var n = Vector3.Normalize(outward);
        int i = p.V.Count;
        foreach (var v in (ReadOnlySpan<Vector3>)[a, b, c, d]) { p.V.Add(v); p.N.Add(n); p.Uv.Add(Project(v, n)); }
        // Front faces wind so that (b - a) x (c - a) points out.
        bool flip = Vector3.Dot(Vector3.Cross(b - a, c - a), n) < 0;
        if (flip) p.T.AddRange([i, i + 2, i + 1, i, i + 3, i + 2]);
        else p.T.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
    }

    public void Triangle(Material m, Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
    {
        var p = For(m);
        var n = Vector3.Normalize(outward);
        int i = p.V.Count;
        foreach (var v in (ReadOnlySpan<Vector3>)[a, b, c]) { p.V.Add(v); p.N.Add(n); p.Uv.Add(Project(v, n)); }
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), n) < 0) p.T.AddRange([i, i + 2, i + 1]);
        else p.T.AddRange([i, i + 1, i + 2]);
    }

    private static Vector2 Project(Vector3 v, Vector3 n)
    {
        var a = Vector3.Abs(n);
        if (a.Y >= a.X && a.Y >= a.Z) return new Vector2(v.X, v.Z);
        return a.X >= a.Z ? new Vector2(v.Z, v.Y) : new Vector2(v.X, v.Y);
    }

    /// <summary>One child object per material under <paramref name="parent"/>, named "<paramref name="name"/> (material)".</summary>
    public List<SceneObject> Emit(SceneObject parent, string name)
    {
        var made = new List<SceneObject>();
        foreach (var m in _order)
        {
            var p = _parts[m];
            if (p.V.Count == 0) continue;
            var mesh = new Mesh($"{name} {m.Name}") { Vertices = [.. p.V], Normals = [.. p.N], Uvs = [.. p.Uv] };
            mesh.SetTriangles([.. p.T], 0, replaceAll: true);
            mesh.RecalculateBounds();
            var o = new SceneObject($"{name} ({m.Name})");
            o.Layer = parent.Layer;
            o.Transform.SetParent(parent.Transform, false);
            o.AddComponent<MeshFilter>().mesh = mesh;
            o.AddComponent<MeshRenderer>().SharedMaterials = [m];
            made.Add(o);
        }
        _parts.Clear();
        _order.Clear();
        return made;
    }
}
