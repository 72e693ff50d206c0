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

    /// <summary>Merges the entries into one sub-mesh of a new mesh, each entry's matrix applied (entries with no
    /// mesh are passed over). Empty when the engine refuses the merge for its size.</summary>
    public static Mesh Combine(IReadOnlyList<CombineInstance> entries, string name)
    {
        var parts = new List<MeshPart>(entries.Count);
        foreach (var e in entries)
        {
            if (e.mesh is not null) parts.Add(new MeshPart(e.mesh, e.transform));
        }
        return Mesh.Combine(parts, oneSubMesh: true, name) ?? new Mesh(name);
    }
}
