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

    // Every array is made at its final size and every element written once (the arrays come uncleared), and the
    // sources are read as they are, without copies.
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
        // Merged meshes live as long as their group and hold no references: on the pinned heap the collector never
        // copies them from generation to generation (a load makes 300 of them at once, 27 MB).
        var verts = GC.AllocateUninitializedArray<Vector3>(vertexCount, pinned: true);
        var normals = GC.AllocateUninitializedArray<Vector3>(vertexCount, pinned: true);
        var uvs = GC.AllocateUninitializedArray<Vector2>(vertexCount, pinned: true);
        var colors = anyColors ? GC.AllocateUninitializedArray<Color>(vertexCount, pinned: true) : [];
        var tris = GC.AllocateUninitializedArray<int>(indexCount, pinned: true);
        if (keep)
        {
            target.Vertices.AsSpan(0, oldVerts).CopyTo(verts);
            CopyOrPad(target.Normals, normals.AsSpan(0, oldVerts), Vector3.Zero);
            CopyOrPad(target.Uvs, uvs.AsSpan(0, oldVerts), Vector2.Zero);
            if (anyColors)
            {
                // The earlier entries had no colours if the mesh has none: white, as a fresh combine gives them.
                if (target.Colors.Length == oldVerts) target.Colors.AsSpan().CopyTo(colors);
                else colors.AsSpan(0, oldVerts).Fill(Color.White);
            }
            oldTris.CopyTo(tris, 0);
        }
        // The box grows with each entry's vertices while they are at hand: from the kept box when appending, else
        // from the first vertex, in vertex order as a fresh box is worked out.
        var oldBounds = target.Bounds;
        bool boxed = keep && oldVerts > 0;
        Vector3 min = boxed ? oldBounds.Min : default, max = boxed ? oldBounds.Max : default;
        int vo = oldVerts, io = oldTris.Length;
        for (int k = from; k < entries.Count; k++)
        {
            var e = entries[k];
            var m = e.mesh;
            if (m is null) continue;
            var matrix = e.transform;
            ReadOnlySpan<Vector3> sv = m.Vertices, sn = m.Normals;
            int n = sv.Length;
            var dv = verts.AsSpan(vo, n);
            for (int i = 0; i < dv.Length; i++) dv[i] = Vector3.Transform(sv[i], matrix);
            if (n > 0 && !boxed) { min = max = dv[0]; boxed = true; }
            foreach (var p in dv) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
            var dn = normals.AsSpan(vo, n);
            int withNormal = Math.Min(n, sn.Length);
            for (int i = 0; i < withNormal; i++) dn[i] = Vector3.Normalize(Vector3.TransformNormal(sn[i], matrix));
            dn[withNormal..].Clear();
            CopyOrPad(m.Uvs, uvs.AsSpan(vo, n), Vector2.Zero);
            if (anyColors) CopyOrPad(m.Colors, colors.AsSpan(vo, n), Color.White);
            for (int s = 0; s < m.SubMeshCount; s++)
            {
                var src = m.GetTriangles(s);
                Offset(src, tris.AsSpan(io, src.Length), vo);
                io += src.Length;
            }
            vo += n;
        }
        target.Vertices = verts;
        target.Normals = normals;
        target.Uvs = uvs;
        target.Colors = colors;
        target.SetTriangles(tris, 0, replaceAll: true);
        target.Bounds = vertexCount > 0 ? Bounds.FromMinMax(min, max) : default;
    }

    /// <summary>The source's first values into <paramref name="to"/>, and <paramref name="pad"/> where the source is shorter.</summary>
    private static void CopyOrPad<T>(T[] source, Span<T> to, T pad)
    {
        int n = Math.Min(source.Length, to.Length);
        source.AsSpan(0, n).CopyTo(to);
        to[n..].Fill(pad);
    }

    /// <summary><paramref name="to"/>[i] = <paramref name="from"/>[i] + <paramref name="offset"/>.</summary>
    private static void Offset(ReadOnlySpan<int> from, Span<int> to, int offset)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated && from.Length >= Vector<int>.Count)
        {
            var add = new Vector<int>(offset);
            for (; i <= from.Length - Vector<int>.Count; i += Vector<int>.Count)
                (new Vector<int>(from[i..]) + add).CopyTo(to[i..]);
        }
        for (; i < from.Length; i++) to[i] = from[i] + offset;
    }
}
