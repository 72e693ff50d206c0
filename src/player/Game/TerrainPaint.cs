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
                bool patch = lx >= patchMin.X && lx <= patchMax.X && lz >= patchMin.Y && lz <= patchMax.Y;
                block[z, x, patch ? 1 : 0] = 1f;
            }
        }
        data.SetAlphamaps(0, 0, block);
    }
}
