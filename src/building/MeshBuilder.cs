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
    public static void Combine(Mesh target, IReadOnlyList<CombineInstance> entries) => Write(target, entries, 0, keep: false);

    /// <summary>Adds the entries from <paramref name="from"/> on to a mesh that <see cref="Combine"/> made from the
    /// entries before them: the result is what combining all of them would give, at the cost of the new ones.</summary>
    public static void Append(Mesh target, IReadOnlyList<CombineInstance> entries, int from) => Write(target, entries, from, keep: true);

    private static void Write(Mesh target, IReadOnlyList<CombineInstance> entries, int from, bool keep)
    {
        int oldVerts = keep ? target.VertexCount : 0;
        var oldTris = keep ? target.GetTriangles(0) : [];
        bool anyColors = keep && target.Colors.Length > 0;
        int vertexCount = oldVerts, indexCount = oldTris.Length;
        for (int k = from; k < entries.Count; k++)
        {
            var m = entries[k].mesh;
            if (m is null) continue;
            vertexCount += m.VertexCount;
            for (int s = 0; s < m.SubMeshCount; s++) indexCount += m.GetTriangles(s).Length;
            anyColors |= m.Colors.Length > 0;
        }
        var verts = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var uvs = new Vector2[vertexCount];
        var colors = anyColors ? new Color[vertexCount] : [];
        var tris = new int[indexCount];
        if (keep)
        {
            Array.Copy(target.Vertices, verts, oldVerts);
            Array.Copy(target.Normals, normals, Math.Min(oldVerts, target.Normals.Length));
            Array.Copy(target.Uvs, uvs, Math.Min(oldVerts, target.Uvs.Length));
            if (anyColors)
            {
                // The earlier entries had no colours if the mesh has none: white, as a fresh combine gives them.
                if (target.Colors.Length == oldVerts) Array.Copy(target.Colors, colors, oldVerts);
                else Array.Fill(colors, Color.White, 0, oldVerts);
            }
            oldTris.CopyTo(tris, 0);
        }
        int vo = oldVerts, io = oldTris.Length;
        for (int k = from; k < entries.Count; k++)
        {
            var e = entries[k];
            var m = e.mesh;
            if (m is null) continue;
            var sv = m.Vertices; var sn = m.Normals; var su = m.Uvs; var sc = m.Colors;
            for (int i = 0; i < sv.Length; i++)
            {
                verts[vo + i] = Vector3.Transform(sv[i], e.transform);
                normals[vo + i] = i < sn.Length ? Vector3.Normalize(Vector3.TransformNormal(sn[i], e.transform)) : Vector3.Zero;
                uvs[vo + i] = i < su.Length ? su[i] : Vector2.Zero;
                if (anyColors) colors[vo + i] = i < sc.Length ? sc[i] : Color.White;
            }
            for (int s = 0; s < m.SubMeshCount; s++)
            {
                foreach (var idx in m.GetTriangles(s)) tris[io++] = idx + vo;
            }
            vo += sv.Length;
        }
        var oldBounds = target.Bounds;
        target.Vertices = verts;
        target.Normals = normals;
        target.Uvs = uvs;
        target.Colors = colors;
        target.SetTriangles(tris, 0, replaceAll: true);
        if (keep && oldVerts > 0)
        {
            // Grown from the old box by the new vertices only.
            var min = oldBounds.Min; var max = oldBounds.Max;
            for (int i = oldVerts; i < verts.Length; i++) { min = Vector3.Min(min, verts[i]); max = Vector3.Max(max, verts[i]); }
            target.Bounds = Bounds.FromMinMax(min, max);
        }
        else target.RecalculateBounds();
    }
}
