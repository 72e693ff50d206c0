using System.Numerics;
using Platform;
using Platform.Content;
using Platform.Rendering;

/// <summary>
/// Paints the terrain on this object with procedural textures: layer 0 everywhere, layer 1 inside a
/// rectangle (in the terrain's local metres). Scene files cannot hold weight maps, so a scene sets them here.
/// </summary>
public sealed class TerrainPaint : Component
{
    public string baseTexture = "grass";
    public string patchTexture = "dirt";
    public Vector2 patchMin = new(-1, -1);
    public Vector2 patchMax = new(-1, -1);
    public int resolution = 32;
    /// <summary>Grass tufts per detail-map cell outside the patch (0: none).</summary>
    public int grassTufts;

    protected override void OnCreate()
    {
        var data = GetComponent<Terrain>()?.terrainData;
        if (data is null) { Log.Warning("TerrainPaint needs a Terrain with data on its object.", this); return; }
        // The collider walks on the same heights and answers surface look-ups from the same weights.
        if (GetComponent<Platform.Physics.TerrainCollider>() is { } collider) collider.terrainData = data;
        data.SetLayers([
            new TerrainLayer { Texture = Resources.LoadAsset<Texture>(baseTexture), TileSize = new Vector2(3, 3) },
            new TerrainLayer { Texture = Resources.LoadAsset<Texture>(patchTexture), TileSize = new Vector2(2, 2) },
        ], resolution);
        if (patchMax.X <= patchMin.X || patchMax.Y <= patchMin.Y) return;
        int res = data.AlphamapResolution;
        var block = new float[res, res, 2];
        for (int z = 0; z < res; z++)
        {
            for (int x = 0; x < res; x++)
            {
                float lx = x / (float)res * data.Size.X, lz = z / (float)res * data.Size.Z;
                bool patch = InPatch(lx, lz);
                block[z, x, patch ? 1 : 0] = 1f;
            }
        }
        data.SetAlphamaps(0, 0, block);
    }

    private bool InPatch(float lx, float lz) => lx >= patchMin.X && lx <= patchMax.X && lz >= patchMin.Y && lz <= patchMax.Y;

    // Planted once every collider of the scene exists, so nothing grows through floors and walls.
    protected override void OnFirstRun()
    {
        if (grassTufts > 0 && GetComponent<Terrain>()?.terrainData is { } data) PlantGrass(data);
    }

    private void PlantGrass(TerrainData data)
    {
        var origin = Transform.Position;
        int res = Math.Max(1, (int)(data.Size.X / 1.5f));
        data.SetDetailLayers([new DetailLayer { Color = new Color(0.3f, 0.62f, 0.16f), MinHeight = 0.1f, MaxHeight = 0.26f }], res);
        var map = new int[res, res];
        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++)
            {
                float lx = (x + 0.5f) / res * data.Size.X, lz = (z + 0.5f) / res * data.Size.Z;
                // A margin of a metre keeps tufts off the path.
                bool path = patchMax.X > patchMin.X && lx >= patchMin.X - 1 && lx <= patchMax.X + 1 && lz >= patchMin.Y - 1 && lz <= patchMax.Y + 1;
                map[z, x] = path || Covered(origin + new Vector3(lx, 0, lz), 0.5f * data.Size.X / res) ? 0 : grassTufts;
            }
        data.SetDetailLayer(0, 0, 0, map);
    }

    /// <summary>Something other than the ground lies over the cell (a floor, a wall, a crate): its centre or a corner.</summary>
    private static bool Covered(Vector3 centre, float half)
    {
        foreach (var (dx, dz) in (ReadOnlySpan<(float, float)>)[(0, 0), (-1, -1), (1, -1), (-1, 1), (1, 1)])
        {
            var from = centre + new Vector3(dx * half, 6, dz * half);
            if (Platform.Physics.PhysicsQuery.Raycast(from, -Vector3.UnitY, out var hit, 8f) && hit.Collider is not Platform.Physics.TerrainCollider) return true;
        }
        return false;
    }
}
