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
    /// <summary>A box of the given size around <paramref name="center"/>: the engine's unit cube (24 vertices,
    /// outward normals) stretched and moved. Axis-aligned normals stay right under the stretch.</summary>
    public static Mesh Box(Vector3 size, Vector3 center, string name = "Box")
    {
        var mesh = Primitives.Cube();
        mesh.Name = name;
        var v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++) v[i] = v[i] * size + center;
        mesh.Vertices = v;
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
