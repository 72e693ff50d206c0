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

    private void CheckBlock(int x0, int z0, int width, int length)
    {
        if (x0 < 0 || z0 < 0 || width < 0 || length < 0 || x0 + width > HeightResolution || z0 + length > HeightResolution)
            throw new ArgumentOutOfRangeException(nameof(x0), $"block ({x0}, {z0}) {width}x{length} is outside the {HeightResolution}x{HeightResolution} height grid");
    }
}
