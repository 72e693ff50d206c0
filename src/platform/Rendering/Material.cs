namespace Platform.Rendering;

public enum RenderMode { Opaque, Transparent }

/// <summary>
/// How a surface is drawn: colour, optional texture and opaque or transparent blending. Materials are
/// shared assets; a renderer's <see cref="MeshRenderer.Materials"/> gives it its own copies so that tinting
/// one object never tints another.
/// </summary>
public sealed class Material : EngineObject
{
    public Material(string name = "Material") => Name = name;

    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        Color = source.Color;
        Texture = source.Texture;
        Mode = source.Mode;
        TextureScale = source.TextureScale;
        Emission = source.Emission;
        WorldUv = source.WorldUv;
    }

    public Color Color { get; set; } = Color.White;
    public Texture? Texture { get; set; }
    public RenderMode Mode { get; set; } = RenderMode.Opaque;
    public System.Numerics.Vector2 TextureScale { get; set; } = System.Numerics.Vector2.One;
    /// <summary>Added light, for lamps and screens.</summary>
    public Color Emission { get; set; } = Color.Black;
    /// <summary>Map the texture by world position on each face's main plane instead of the mesh's uvs, with
    /// <see cref="TextureScale"/> as repeats per world unit: wall and floor pieces side by side then continue one
    /// pattern without seams, whatever their size.</summary>
    public bool WorldUv { get; set; }

    public bool IsTransparent => Mode == RenderMode.Transparent || Color.A < 0.999f;
}

/// <summary>An RGBA8 image generated in code; <see cref="Version"/> tells the backend to re-upload.</summary>
public sealed class Texture : EngineObject
{
    public Texture(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture sizes must be above 0");
        Width = width;
        Height = height;
        Pixels = new Color[width * height];
        Name = name;
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>Row-major, row 0 at the top.</summary>
    public Color[] Pixels { get; }
    public int Version { get; private set; }
    public bool Repeat { get; set; } = true;
    public bool Smooth { get; set; } = true;

    public Color GetPixel(int x, int y) => Pixels[y * Width + x];
    public void SetPixel(int x, int y, Color c) => Pixels[y * Width + x] = c;
    public void Touch() => Version++;
}
