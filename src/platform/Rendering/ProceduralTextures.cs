namespace Platform.Rendering;

/// <summary>
/// Small tiling surface images generated from integer hash noise, so the same name and seed always give the
/// same pixels on every machine. <see cref="Get"/> keeps one shared texture per name for the runtime's life.
/// </summary>
public static class ProceduralTextures
{
    /// <summary>Names accepted by <see cref="Get"/> and by scene files.</summary>
    public static readonly IReadOnlyList<string> Names = ["plaster", "wood", "tiles", "carpet", "grass", "glass", "dirt"];

    private static readonly Dictionary<string, Texture> Cache = new(StringComparer.OrdinalIgnoreCase);

    static ProceduralTextures() => StaticState.Register("Platform.Rendering.ProceduralTextures", () => { lock (Cache) Cache.Clear(); });

    /// <summary>The shared texture for a name (case-insensitive); null when the name is unknown.</summary>
    public static Texture? Get(string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var t)) return t;
            t = Create(name);
            if (t is not null) Cache[name] = t;
            return t;
        }
    }

    /// <summary>A new texture for a name, or null when the name is unknown.</summary>
    public static Texture? Create(string name, int size = 128, int seed = 1) => name.ToLowerInvariant() switch
    {
        "plaster" => Plaster(size, seed),
        "wood" => Wood(size, seed),
        "tiles" => Tiles(size, seed),
        "carpet" => Carpet(size, seed),
        "grass" => Grass(size, seed),
        "glass" => Glass(size, seed),
        "dirt" => Dirt(size, seed),
        _ => null,
    };

    public static Texture Plaster(int size = 128, int seed = 1) => Fill("plaster", size, (x, y) =>
    {
        float n = Fbm(x, y, size, 16, 3, seed);
        float grain = Hash01(x, y, seed + 7) * 0.05f;
        float v = 0.86f + (n - 0.5f) * 0.12f + grain;
        return new Color(v, v * 0.98f, v * 0.95f);
    });

    public static Texture Wood(int size = 128, int seed = 1) => Fill("wood", size, (x, y) =>
    {
        // Planks along x; rings from a warped distance across the plank.
        int plankHeight = Math.Max(1, size / 4);
        int plank = y / plankHeight;
        float warp = Fbm(x, y, size, 32, 2, seed + plank) * 6f;
        float ring = MathF.Abs(MathF.Sin((y % plankHeight + warp + plank * 3.7f) * 0.9f));
        float streak = Hash01(x / 4, plank, seed) * 0.08f;
        float gap = y % plankHeight == 0 ? 0.55f : 1f;
        float v = (0.62f + ring * 0.18f + streak) * gap;
        return new Color(v * 0.78f, v * 0.52f, v * 0.3f);
    });

    public static Texture Tiles(int size = 128, int seed = 1) => Fill("tiles", size, (x, y) =>
    {
        int tile = Math.Max(2, size / 4);
        bool grout = x % tile < 2 || y % tile < 2;
        if (grout) return new Color(0.55f, 0.55f, 0.53f);
        float shade = 0.88f + Hash01(x / tile, y / tile, seed) * 0.08f + (Fbm(x, y, size, 8, 2, seed) - 0.5f) * 0.04f;
        return new Color(shade, shade, shade * 1.02f > 1f ? 1f : shade * 1.02f);
    });

    public static Texture Carpet(int size = 128, int seed = 1) => Fill("carpet", size, (x, y) =>
    {
        float fibre = Hash01(x, y, seed) * 0.25f;
        float mottle = Fbm(x, y, size, 16, 2, seed + 3) * 0.15f;
        float v = 0.45f + fibre + mottle;
        return new Color(v * 0.6f, v * 0.25f, v * 0.22f);
    });

    public static Texture Grass(int size = 128, int seed = 1) => Fill("grass", size, (x, y) =>
    {
        float blade = Hash01(x, y / 3, seed) * 0.3f;
        float patch = Fbm(x, y, size, 32, 3, seed + 5) * 0.35f;
        float g = 0.35f + blade + patch;
        return new Color(g * 0.35f, g, g * 0.25f);
    });

    /// <summary>Nearly clear with a faint streak, for window panes (draw with a transparent material).</summary>
    public static Texture Glass(int size = 64, int seed = 1) => Fill("glass", size, (x, y) =>
    {
        float streak = MathF.Max(0f, MathF.Sin((x + y) * MathF.PI * 2f / size)) * 0.12f;
        return new Color(0.85f, 0.93f, 0.97f, 0.25f + streak + Hash01(x, y, seed) * 0.03f);
    });

    /// <summary>Brown blotches on a clear background; alpha says how dirty a spot is.</summary>
    public static Texture Dirt(int size = 128, int seed = 1) => Fill("dirt", size, (x, y) =>
    {
        float n = Fbm(x, y, size, 32, 4, seed);
        float a = MathX.Clamp01((n - 0.45f) * 3f);
        float speck = Hash01(x, y, seed + 11) > 0.97f ? 0.5f : 0f;
        return new Color(0.32f, 0.24f, 0.14f, MathX.Clamp01(a + speck));
    });

    private static Texture Fill(string name, int size, Func<int, int, Color> pixel)
    {
        if (size < 4) throw new ArgumentOutOfRangeException(nameof(size), "textures are at least 4 pixels a side");
        var t = new Texture(size, size, name);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var c = pixel(x, y);
                t.SetPixel(x, y, new Color(MathX.Clamp01(c.R), MathX.Clamp01(c.G), MathX.Clamp01(c.B), MathX.Clamp01(c.A)));
            }
        t.Touch();
        return t;
    }

    /// <summary>Hash of integer coordinates to 0..1 (same result on every platform).</summary>
    internal static float Hash01(int x, int y, int seed)
    {
        uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }

    /// <summary>Value noise that tiles over the texture size: cells of <paramref name="cell"/> pixels, octaves halving.</summary>
    private static float Fbm(int x, int y, int size, int cell, int octaves, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves && cell >= 1; o++, cell /= 2, amp *= 0.5f)
        {
            sum += amp * Value(x, y, size, cell, seed + o * 31);
            norm += amp;
        }
        return norm > 0 ? sum / norm : 0.5f;
    }

    private static float Value(int x, int y, int size, int cell, int seed)
    {
        int cells = Math.Max(1, size / cell);
        float fx = (float)x / cell, fy = (float)y / cell;
        int x0 = (int)fx, y0 = (int)fy;
        float tx = Smooth(fx - x0), ty = Smooth(fy - y0);
        float a = Hash01(x0 % cells, y0 % cells, seed), b = Hash01((x0 + 1) % cells, y0 % cells, seed);
        float c = Hash01(x0 % cells, (y0 + 1) % cells, seed), d = Hash01((x0 + 1) % cells, (y0 + 1) % cells, seed);
        return MathX.LerpUnclamped(MathX.LerpUnclamped(a, b, tx), MathX.LerpUnclamped(c, d, tx), ty);
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);
}
