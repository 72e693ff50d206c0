using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// Terrain heights on a square grid of <see cref="HeightResolution"/> samples a side, normalised to 0..1 and
/// scaled by <see cref="Size"/>.Y; sample (x, z) lies at (x / (res - 1) * Size.X, h * Size.Y, z / (res - 1) * Size.Z)
/// in the terrain's local frame. <see cref="HeightsVersion"/> increases on every height change (colliders rebuild).
/// </summary>
public sealed class TerrainData : EngineObject
{
    private float[,] _heights;

    public TerrainData(int heightResolution = 33, Vector3? size = null, string name = "TerrainData")
    {
        if (heightResolution < 2) throw new ArgumentOutOfRangeException(nameof(heightResolution), "at least 2 samples a side");
        HeightResolution = heightResolution;
        _heights = new float[heightResolution, heightResolution];
        Size = size ?? new Vector3(50, 10, 50);
        Name = name;
    }

    public int HeightResolution { get; private set; }

    /// <summary>Width (x), height scale (y) and length (z) in world units.</summary>
    public Vector3 Size { get; set; }

    public int HeightsVersion { get; private set; }

    /// <summary>Normalised height at sample (x, z).</summary>
    public float GetHeight(int x, int z) => _heights[z, x];

    /// <summary>A block of normalised heights indexed [z, x], starting at sample (x0, z0).</summary>
    public float[,] GetHeights(int x0, int z0, int width, int length)
    {
        CheckBlock(x0, z0, width, length);
        var block = new float[length, width];
        for (int z = 0; z < length; z++)
            for (int x = 0; x < width; x++) block[z, x] = _heights[z0 + z, x0 + x];
        return block;
    }

    /// <summary>Writes a block indexed [z, x] at sample (x0, z0); values are clamped to 0..1.</summary>
    public void SetHeights(int x0, int z0, float[,] block)
    {
        ArgumentNullException.ThrowIfNull(block);
        int length = block.GetLength(0), width = block.GetLength(1);
        CheckBlock(x0, z0, width, length);
        for (int z = 0; z < length; z++)
            for (int x = 0; x < width; x++) _heights[z0 + z, x0 + x] = MathX.Clamp01(float.IsFinite(block[z, x]) ? block[z, x] : 0f);
        HeightsVersion++;
    }

    /// <summary>World-unit height above the terrain origin at a local (x, z) position, bilinear between samples.</summary>
    public float SampleHeight(float localX, float localZ)
    {
        float fx = Math.Clamp(localX / Size.X, 0f, 1f) * (HeightResolution - 1);
        float fz = Math.Clamp(localZ / Size.Z, 0f, 1f) * (HeightResolution - 1);
        int x0 = Math.Min((int)fx, HeightResolution - 2), z0 = Math.Min((int)fz, HeightResolution - 2);
        float tx = fx - x0, tz = fz - z0;
        float h00 = _heights[z0, x0], h10 = _heights[z0, x0 + 1], h01 = _heights[z0 + 1, x0], h11 = _heights[z0 + 1, x0 + 1];
        float h = MathX.LerpUnclamped(MathX.LerpUnclamped(h00, h10, tx), MathX.LerpUnclamped(h01, h11, tx), tz);
        return h * Size.Y;
    }

    // ---- texture-weight maps ----

    private float[,,] _alphamaps = FirstLayerOnly(16, 1);
    private readonly List<TerrainLayer> _layers = [new TerrainLayer()];

    /// <summary>Surface layers painted by the weight maps (at least one).</summary>
    public IReadOnlyList<TerrainLayer> Layers => _layers;

    /// <summary>Samples a side of the weight maps; sample (x, z) covers the same fraction of <see cref="Size"/> as a height sample.</summary>
    public int AlphamapResolution => _alphamaps.GetLength(0);

    public int AlphamapLayers => _alphamaps.GetLength(2);

    public int AlphamapsVersion { get; private set; }

    /// <summary>Replaces the layers and resizes the weight maps; every sample starts fully on layer 0.</summary>
    public void SetLayers(IReadOnlyList<TerrainLayer> layers, int? alphamapResolution = null)
    {
        ArgumentNullException.ThrowIfNull(layers);
        if (layers.Count == 0) throw new ArgumentException("a terrain needs at least one layer", nameof(layers));
        int res = alphamapResolution ?? AlphamapResolution;
        if (res < 1) throw new ArgumentOutOfRangeException(nameof(alphamapResolution), "at least 1 sample a side");
        _layers.Clear();
        _layers.AddRange(layers);
        _alphamaps = FirstLayerOnly(res, layers.Count);
        AlphamapsVersion++;
    }

    private static float[,,] FirstLayerOnly(int res, int layers)
    {
        var a = new float[res, res, layers];
        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++) a[z, x, 0] = 1f;
        return a;
    }

    /// <summary>A block of weights indexed [z, x, layer], starting at sample (x0, z0).</summary>
    public float[,,] GetAlphamaps(int x0, int z0, int width, int length)
    {
        CheckGrid(x0, z0, width, length, AlphamapResolution, "weight map");
        int layers = AlphamapLayers;
        var block = new float[length, width, layers];
        for (int z = 0; z < length; z++)
            for (int x = 0; x < width; x++)
                for (int l = 0; l < layers; l++) block[z, x, l] = _alphamaps[z0 + z, x0 + x, l];
        return block;
    }

    /// <summary>Writes a block indexed [z, x, layer] at sample (x0, z0); its layer count must match.
    /// Weights are clamped to 0..1 (they are stored as given otherwise, not renormalised).</summary>
    public void SetAlphamaps(int x0, int z0, float[,,] block)
    {
        ArgumentNullException.ThrowIfNull(block);
        int length = block.GetLength(0), width = block.GetLength(1), layers = AlphamapLayers;
        if (block.GetLength(2) != layers)
            throw new ArgumentException($"the block has {block.GetLength(2)} layers; the terrain has {layers}", nameof(block));
        CheckGrid(x0, z0, width, length, AlphamapResolution, "weight map");
        for (int z = 0; z < length; z++)
            for (int x = 0; x < width; x++)
                for (int l = 0; l < layers; l++)
                    _alphamaps[z0 + z, x0 + x, l] = MathX.Clamp01(float.IsFinite(block[z, x, l]) ? block[z, x, l] : 0f);
        AlphamapsVersion++;
    }

    // ---- detail layers (grass tufts, pebbles) ----

    private readonly List<DetailLayer> _details = [];
    private readonly List<int[,]> _detailMaps = [];
    private int _detailResolution = 16;

    public IReadOnlyList<DetailLayer> DetailLayers => _details;

    public int DetailResolution => _detailResolution;

    public int DetailsVersion { get; private set; }

    /// <summary>Replaces the detail layers and resizes their density maps (all zero).</summary>
    public void SetDetailLayers(IReadOnlyList<DetailLayer> layers, int? resolution = null)
    {
        ArgumentNullException.ThrowIfNull(layers);
        int res = resolution ?? _detailResolution;
        if (res < 1) throw new ArgumentOutOfRangeException(nameof(resolution), "at least 1 sample a side");
        _detailResolution = res;
        _details.Clear();
        _details.AddRange(layers);
        _detailMaps.Clear();
        foreach (var _ in layers) _detailMaps.Add(new int[res, res]);
        DetailsVersion++;
    }

    /// <summary>Densities of one detail layer indexed [z, x], starting at sample (x0, z0).</summary>
    public int[,] GetDetailLayer(int x0, int z0, int width, int length, int layer)
    {
        CheckDetail(layer);
        CheckGrid(x0, z0, width, length, _detailResolution, "detail map");
        var map = _detailMaps[layer];
        var block = new int[length, width];
        for (int z = 0; z < length; z++)
            for (int x = 0; x < width; x++) block[z, x] = map[z0 + z, x0 + x];
        return block;
    }

    /// <summary>Writes densities (negative values become 0) of one detail layer at sample (x0, z0).</summary>
    public void SetDetailLayer(int x0, int z0, int layer, int[,] block)
    {
        ArgumentNullException.ThrowIfNull(block);
        CheckDetail(layer);
        int length = block.GetLength(0), width = block.GetLength(1);
        CheckGrid(x0, z0, width, length, _detailResolution, "detail map");
        var map = _detailMaps[layer];
        for (int z = 0; z < length; z++)
            for (int x = 0; x < width; x++) map[z0 + z, x0 + x] = Math.Max(0, block[z, x]);
        DetailsVersion++;
    }

    /// <summary>A deep copy: heights, weight maps, layers and detail maps, so edits to one never reach the other
    /// (used to restore a terrain after play).</summary>
    public TerrainData Clone(string? name = null)
    {
        var c = new TerrainData(HeightResolution, Size, name ?? Name)
        {
            _heights = (float[,])_heights.Clone(),
            _alphamaps = (float[,,])_alphamaps.Clone(),
            _detailResolution = _detailResolution,
        };
        c._layers.Clear();
        c._layers.AddRange(_layers.Select(l => l with { }));
        c._details.AddRange(_details.Select(d => d with { }));
        c._detailMaps.AddRange(_detailMaps.Select(m => (int[,])m.Clone()));
        return c;
    }

    /// <summary>Overwrites this terrain's heights, maps and layers with another's (same object, so references stay).</summary>
    public void CopyFrom(TerrainData source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var c = source.Clone();
        HeightResolution = c.HeightResolution;
        Size = c.Size;
        _heights = c._heights;
        _alphamaps = c._alphamaps;
        _layers.Clear(); _layers.AddRange(c._layers);
        _details.Clear(); _details.AddRange(c._details);
        _detailMaps.Clear(); _detailMaps.AddRange(c._detailMaps);
        _detailResolution = c._detailResolution;
        HeightsVersion++; AlphamapsVersion++; DetailsVersion++;
    }

    private void CheckDetail(int layer)
    {
        if ((uint)layer >= (uint)_details.Count)
            throw new ArgumentOutOfRangeException(nameof(layer), $"detail layer {layer} does not exist ({_details.Count} layers)");
    }

    private static void CheckGrid(int x0, int z0, int width, int length, int res, string what)
    {
        if (x0 < 0 || z0 < 0 || width < 0 || length < 0 || x0 + width > res || z0 + length > res)
            throw new ArgumentOutOfRangeException(nameof(x0), $"block ({x0}, {z0}) {width}x{length} is outside the {res}x{res} {what}");
    }

    private void CheckBlock(int x0, int z0, int width, int length) =>
        CheckGrid(x0, z0, width, length, HeightResolution, "height grid");
}

/// <summary>A surface painted onto a terrain by its weight maps; the texture repeats every <see cref="TileSize"/> units.</summary>
public sealed record TerrainLayer
{
    public Texture? Texture { get; init; }
    public Color Tint { get; init; } = Color.White;
    public System.Numerics.Vector2 TileSize { get; init; } = new(2, 2);
}

/// <summary>Small scattered things drawn on a terrain (a density per detail-map sample).</summary>
public sealed record DetailLayer
{
    public Texture? Texture { get; init; }
    public Mesh? Mesh { get; init; }
    public Color Color { get; init; } = Color.White;
    public float MinHeight { get; init; } = 0.3f;
    public float MaxHeight { get; init; } = 0.6f;
}

/// <summary>Places a <see cref="TerrainData"/> in the scene at this object's position (terrains are not rotated or
/// scaled). The drawing backend draws it; a terrain collider on the same object gives it physics.</summary>
public sealed class Terrain : Component
{
    public TerrainData? terrainData;

    public TerrainData? TerrainData { get => terrainData; set => terrainData = value; }

    /// <summary>The first enabled terrain of the loaded scenes, or none.</summary>
    public static Terrain? Active => Runtime.Current.Registry<Terrain>().First;

    /// <summary>World height of the terrain surface under a world point (the terrain's own y when it has no data).</summary>
    public float SampleHeight(Vector3 world)
    {
        var origin = Transform.Position;
        return terrainData is null ? origin.Y : origin.Y + terrainData.SampleHeight(world.X - origin.X, world.Z - origin.Z);
    }

    /// <summary>The world box the terrain covers.</summary>
    public Bounds WorldBounds
    {
        get
        {
            var o = Transform.Position;
            var size = terrainData?.Size ?? Vector3.Zero;
            return Bounds.FromMinMax(o, o + size);
        }
    }
}
