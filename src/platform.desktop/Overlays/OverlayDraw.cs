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

    /// <summary>Text centred in a rectangle given y up (the default font's size floor is 10).</summary>
    public static void CentredText(string text, (Vector2 Min, Vector2 Size) rect, int size, RColor color)
    {
        if (string.IsNullOrEmpty(text)) return;
        rect = Flip(rect);
        int w = Raylib.MeasureText(text, size);
        Raylib.DrawText(text, (int)(rect.Min.X + (rect.Size.X - w) * 0.5f), (int)(rect.Min.Y + (rect.Size.Y - size) * 0.5f), size, color);
    }
}
