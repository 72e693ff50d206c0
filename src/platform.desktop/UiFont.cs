using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Platform.Desktop;

/// <summary>
/// The UI's TrueType font, from the system's font packages (DejaVu Sans; the scripts install it when it is missing),
/// rasterised at three sizes so text stays crisp from small labels to 4K headings; the window library's built-in
/// pixel font when no font file is found. <c>REFURB_FONT</c> names another font file.
/// </summary>
public static class UiFont
{
    public static readonly string[] Candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
    ];

    private static readonly int[] Sizes = [18, 36, 72];
    private static Font[] _fonts = [];

    /// <summary>The font file in use, or none with the built-in font.</summary>
    public static string? Path { get; private set; }
    public static bool IsTrueType => _fonts.Length > 0;

    /// <summary>The largest size's font (for measuring; drawing picks by size with <see cref="For"/>).</summary>
    public static Font Current => _fonts.Length > 0 ? _fonts[^1] : GetFontDefault();

    /// <summary>The rasterised size that suits text of <paramref name="px"/> pixels.</summary>
    public static Font For(float px)
    {
        if (_fonts.Length == 0) return GetFontDefault();
        for (int i = 0; i < Sizes.Length; i++) if (Sizes[i] >= px * 0.95f) return _fonts[i];
        return _fonts[^1];
    }

    /// <summary>Extra space between letters for a size: none for the TrueType font, the pixel font's own otherwise.</summary>
    public static float Spacing(float px) => IsTrueType ? 0f : MathF.Max(1f, px / 10f);

    public static Vector2 Measure(string text, float px) => MeasureText(Current, text, px, Spacing(px));

    // Text goes to the library as null-terminated UTF-8 from one reused buffer: drawing text allocates nothing,
    // and a line can be a slice of a longer text. Frame thread only.
    private static byte[] _utf8 = new byte[256];

    private static byte[] Utf8(ReadOnlySpan<char> text)
    {
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < max) _utf8 = new byte[Math.Max(max, _utf8.Length * 2)];
        int n = System.Text.Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
        return _utf8;
    }

    /// <summary>Size in pixels of a (slice of) text in a font.</summary>
    public static unsafe Vector2 MeasureText(Font font, ReadOnlySpan<char> text, float px, float spacing)
    {
        fixed (byte* p = Utf8(text)) return MeasureTextEx(font, (sbyte*)p, px, spacing);
    }

    /// <summary>Draws a (slice of) text with its top left at <paramref name="at"/>.</summary>
    public static unsafe void DrawText(Font font, ReadOnlySpan<char> text, Vector2 at, float px, float spacing, Raylib_cs.Color color)
    {
        fixed (byte* p = Utf8(text)) DrawTextEx(font, (sbyte*)p, at, px, spacing, color);
    }

    internal static unsafe void Load()
    {
        Unload();
        var env = Environment.GetEnvironmentVariable("REFURB_FONT");
        var file = (string.IsNullOrEmpty(env) ? null : env) is { } e && File.Exists(e) ? e : Candidates.FirstOrDefault(File.Exists);
        if (file is null)
        {
            Log.Warning("No TrueType font found (the fonts-dejavu-core package provides one): the UI uses the built-in pixel font.");
            return;
        }
        var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat([0x2013, 0x2014, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x00D7]).ToArray();
        var fonts = new List<Font>();
        foreach (var size in Sizes)
        {
            var f = LoadFontEx(file, size, codepoints, codepoints.Length);
            if (f.Texture.Id == 0 || f.GlyphCount == 0)
            {
                foreach (var loaded in fonts) UnloadFont(loaded);
                Log.Warning($"The font '{file}' could not be loaded: the UI uses the built-in pixel font.");
                return;
            }
            GenTextureMipmaps(ref f.Texture);
            SetTextureFilter(f.Texture, TextureFilter.Trilinear);
            fonts.Add(f);
        }
        _fonts = fonts.ToArray();
        Path = file;
    }

    internal static void Unload()
    {
        foreach (var f in _fonts) UnloadFont(f);
        _fonts = [];
        Path = null;
    }
}

/// <summary>A small cross at the screen's centre for aiming, sized from the window height, light with a dark
/// outline so it reads on bright and dark walls alike.</summary>
internal static class Crosshair
{
    public static void Draw(int w, int h)
    {
        float arm = MathF.Max(4f, MathF.Round(h / 90f)), thick = MathF.Max(2f, MathF.Round(h / 360f)), gap = MathF.Round(arm * 0.35f);
        float cx = MathF.Floor(w / 2f), cy = MathF.Floor(h / 2f);
        var outline = new Raylib_cs.Color(0, 0, 0, 150);
        var fill = new Raylib_cs.Color(255, 255, 255, 230);
        for (int pass = 0; pass < 2; pass++)
        {
            float o = pass == 0 ? 1f : 0f;
            var c = pass == 0 ? outline : fill;
            DrawRectangleRec(new Rectangle(cx - arm - o, cy - thick / 2 - o, arm - gap + 2 * o, thick + 2 * o), c);
            DrawRectangleRec(new Rectangle(cx + gap - o, cy - thick / 2 - o, arm - gap + 2 * o, thick + 2 * o), c);
            DrawRectangleRec(new Rectangle(cx - thick / 2 - o, cy - arm - o, thick + 2 * o, arm - gap + 2 * o), c);
            DrawRectangleRec(new Rectangle(cx - thick / 2 - o, cy + gap - o, thick + 2 * o, arm - gap + 2 * o), c);
        }
    }
}
