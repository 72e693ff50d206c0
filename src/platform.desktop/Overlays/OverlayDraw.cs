using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Platform.Desktop.Overlays;

/// <summary>Small 2D drawing helpers shared by the service overlays.</summary>
internal static class OverlayDraw
{
    public static RColor Rgba(byte r, byte g, byte b, byte a = 255) => new(r, g, b, a);

    public static void Box((Vector2 Min, Vector2 Size) rect, RColor fill, RColor? outline = null)
    {
        int x = (int)rect.Min.X, y = (int)rect.Min.Y, w = (int)rect.Size.X, h = (int)rect.Size.Y;
        Raylib.DrawRectangle(x, y, w, h, fill);
        if (outline is { } o) Raylib.DrawRectangleLines(x, y, w, h, o);
    }

    /// <summary>Text centred in a rectangle (the default font's size floor is 10).</summary>
    public static void CentredText(string text, (Vector2 Min, Vector2 Size) rect, int size, RColor color)
    {
        if (string.IsNullOrEmpty(text)) return;
        int w = Raylib.MeasureText(text, size);
        Raylib.DrawText(text, (int)(rect.Min.X + (rect.Size.X - w) * 0.5f), (int)(rect.Min.Y + (rect.Size.Y - size) * 0.5f), size, color);
    }
}
