using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Joistry;

/// <summary>A mesh and the matrix that places it, one entry of a merge.</summary>
public struct CombineInstance
{
    public Mesh? mesh;
    public Matrix4x4 transform;
}

/// <summary>Mesh helpers of the library: boxes for generated furniture and merging meshes into one.</summary>
public static class MeshBuilder
{
    private static readonly (Vector3 Normal, Vector3 U, Vector3 V)[] Faces =
    [
        (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
        (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
    ];

    /// <summary>A box of the given size around <paramref name="center"/>: 24 vertices, outward normals.</summary>
    public static Mesh Box(Vector3 size, Vector3 center, string name = "Box")
    {
        var h = size * 0.5f;
        var v = new Vector3[24];
        var n = new Vector3[24];
        var uv = new Vector2[24];
        var tris = new int[36];
        for (int f = 0; f < 6; f++)
        {
            var (normal, u, w) = Faces[f];
            var c = center + normal * h;
            var du = u * h; var dw = w * h;
            int b = f * 4;
            v[b] = c - du - dw; v[b + 1] = c + du - dw; v[b + 2] = c + du + dw; v[b + 3] = c - du + dw;
            for (int k = 0; k < 4; k++) n[b + k] = normal;
            uv[b] = new(0, 0); uv[b + 1] = new(1, 0); uv[b + 2] = new(1, 1); uv[b + 3] = new(0, 1);
            int t = f * 6;
            // Wound so that (b - a) x (c - a) points outwards, the engine's front-face rule.
            tris[t] = b; tris[t + 1] = b + 1; tris[t + 2] = b + 2;
            tris[t + 3] = b; tris[t + 4] = b + 2; tris[t + 5] = b + 3;
        }
        var mesh = new Mesh(name) { Vertices = v, Normals = n, Uvs = uv };
        mesh.SetTriangles(tris, 0, replaceAll: true);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Merges the entries into one sub-mesh of <paramref name="target"/>, each entry's matrix applied.</summary>
    public static void Combine(Mesh target, IReadOnlyList<CombineInstance> entries)
    {
        int vertexCount = 0, indexCount = 0;
        foreach (var e in entries)
        {
            if (e.mesh is null) continue;
            vertexCount += e.mesh.VertexCount;
            for (int s = 0; s < e.mesh.SubMeshCount; s++) indexCount += e.mesh.GetTriangles(s).Length;
        }
        var verts = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var uvs = new Vector2[vertexCount];
        var colors = new Color[vertexCount];
        var tris = new int[indexCount];
        bool anyColors = false;
        int vo = 0, io = 0;
        foreach (var e in entries)
        {
            var m = e.mesh;
            if (m is null) continue;
            var sv = m.Vertices; var sn = m.Normals; var su = m.Uvs; var sc = m.Colors;
            for (int i = 0; i < sv.Length; i++)
            {
                verts[vo + i] = Vector3.Transform(sv[i], e.transform);
                normals[vo + i] = i < sn.Length ? Vector3.Normalize(Vector3.TransformNormal(sn[i], e.transform)) : Vector3.Zero;
                uvs[vo + i] = i < su.Length ? su[i] : Vector2.Zero;
                colors[vo + i] = i < sc.Length ? sc[i] : Color.White;
            }
            anyColors |= sc.Length > 0;
            for (int s = 0; s < m.SubMeshCount; s++)
            {
                foreach (var idx in m.GetTriangles(s)) tris[io++] = idx + vo;
            }
            vo += sv.Length;
        }
        target.Vertices = verts;
        target.Normals = normals;
        target.Uvs = uvs;
        target.Colors = anyColors ? colors : [];
        target.SetTriangles(tris, 0, replaceAll: true);
        target.RecalculateBounds();
    }
}
