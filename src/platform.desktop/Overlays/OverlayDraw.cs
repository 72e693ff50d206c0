using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Platform.Desktop.Overlays;

/// <summary>Small 2D drawing helpers shared by the service overlays. The models give rectangles and points with
/// (0, 0) at the bottom left and y up; these helpers take that form and flip it for the window's top-left pass.</summary>
internal static class OverlayDraw
{
    /// <summary>Screen height of the pass being drawn, for flipping.</summary>
    [ThreadStatic] public static int ScreenHeight;

    public static (Vector2 Min, Vector2 Size) Flip((Vector2 Min, Vector2 Size) r) => (new(r.Min.X, ScreenHeight - r.Min.Y - r.Size.Y), r.Size);

    public static Vector2 Flip(Vector2 p) => new(p.X, ScreenHeight - p.Y);

    public static RColor Rgba(byte r, byte g, byte b, byte a = 255) => new(r, g, b, a);

    /// <summary>A filled rectangle given y up, with an optional outline.</summary>
    public static void Box((Vector2 Min, Vector2 Size) rect, RColor fill, RColor? outline = null)
    {
        rect = Flip(rect);
        int x = (int)rect.Min.X, y = (int)rect.Min.Y, w = (int)rect.Size.X, h = (int)rect.Size.Y;
        Raylib.DrawRectangle(x, y, w, h, fill);
        if (outline is { } o) Raylib.DrawRectangleLines(x, y, w, h, o);
    }

    /// <summary>Text in the UI font centred in a rectangle given y up; with <paramref name="shadow"/> a soft shadow
    /// under it, so it reads over the scene.</summary>
    public static void CentredText(string text, (Vector2 Min, Vector2 Size) rect, float size, RColor color, bool shadow = false)
    {
        if (string.IsNullOrEmpty(text)) return;
        rect = Flip(rect);
        float px = MathF.Round(MathF.Max(10f, size));
        var font = UiFont.For(px);
        var m = UiFont.MeasureText(font, text, px, UiFont.Spacing(px));
        var at = new Vector2(MathF.Round(rect.Min.X + (rect.Size.X - m.X) * 0.5f), MathF.Round(rect.Min.Y + (rect.Size.Y - m.Y) * 0.5f));
        float d = MathF.Max(1f, px / 14f);
        if (shadow) UiFont.DrawText(font, text, at + new Vector2(d, d), px, UiFont.Spacing(px), new RColor((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.6f)));
        UiFont.DrawText(font, text, at, px, UiFont.Spacing(px), color);
    }
}
