using Gaitwork.Utils;
using Platform;
using Platform.Physics;
using Platform.Rendering;

namespace Gaitwork;

/// <summary>Surface look-ups on ray hits: the material of the exact triangle hit, or the dominant terrain texture.</summary>
public static class RaycastHitExtensions
{
    public static string GetSurface(this RayHit hitInfo) => SurfaceDetector.GetSurface(hitInfo);
    public static string GetSurface(this Material meshMaterial) => SurfaceDetector.GetSurface(meshMaterial);
    public static string GetSurface(this Texture terrainTexture) => SurfaceDetector.GetSurface(terrainTexture);
    public static bool TryGetSurface(this RayHit hitInfo, out string surface) => SurfaceDetector.TryGetSurface(hitInfo, out surface);
    public static bool TryGetSurface(this Material meshMaterial, out string surface) => SurfaceDetector.TryGetSurface(meshMaterial, out surface);
    public static bool TryGetSurface(this Texture terrainTexture, out string surface) => SurfaceDetector.TryGetSurface(terrainTexture, out surface);

    /// <summary>The renderer material of the hit: for a triangle mesh collider the material of the sub-mesh that
    /// holds the hit triangle, else the renderer's first material. None for triggers and terrain.</summary>
    public static Material? GetMaterial(this RayHit hitInfo)
    {
        var collider = hitInfo.Collider;
        if (!collider.Exists() || collider.isTrigger || collider is TerrainCollider) return null;
        var renderer = collider.SceneObject.GetComponent<MeshRenderer>();
        if (!renderer.Exists()) return null;
        var materials = renderer.SharedMaterials;
        if (collider is not MeshCollider { convex: false } meshCollider) return materials.Length > 0 ? materials[0] : null;

        var mesh = meshCollider.sharedMesh;
        if (mesh is null) return null;
        int i = hitInfo.TriangleIndex * 3;
        for (int k = 0; k < mesh.SubMeshCount; k++)
        {
            int n = mesh.GetTriangles(k).Length;
            if (i < n) return k < materials.Length ? materials[k] : null;
            i -= n;
        }
        return null;
    }

    /// <summary>The texture of the first terrain layer weighing more than 0.5 at the hit point, or none.</summary>
    public static Texture? GetTerrainTexture(this RayHit hitInfo)
    {
        if (!hitInfo.Collider.Exists() || hitInfo.Collider.isTrigger || hitInfo.Collider is not TerrainCollider terrain) return null;
        var data = terrain.terrainData;
        if (data is null) return null;
        var origin = terrain.Transform.Position;
        int res = data.AlphamapResolution;
        // Points on the far edge round to the resolution itself: keep them on the last texel.
        int x = Math.Clamp(GWKMath.RoundToInt((hitInfo.Point.X - origin.X) / data.Size.X * res), 0, res - 1);
        int z = Math.Clamp(GWKMath.RoundToInt((hitInfo.Point.Z - origin.Z) / data.Size.Z * res), 0, res - 1);
        var weights = data.GetAlphamaps(x, z, 1, 1);
        for (int l = 0; l < weights.GetLength(2); l++)
        {
            if (weights[0, 0, l] > 0.5f) return l < data.Layers.Count ? data.Layers[l].Texture : null;
        }
        return null;
    }

    public static bool TryGetMaterial(this RayHit hitInfo, out Material? meshMaterial) => (meshMaterial = GetMaterial(hitInfo)) is not null;

    public static bool TryGetTerrainTexture(this RayHit hitInfo, out Texture? terrainTexture) => (terrainTexture = GetTerrainTexture(hitInfo)) is not null;
}
