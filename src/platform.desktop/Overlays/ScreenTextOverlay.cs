using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Platform.Desktop.Overlays;

/// <summary>Lines of text at fixed positions, read each frame from a delegate (demo read-outs, debug values).
/// Positions and sizes are pixels of a 720-pixel-high screen, scaled to the window's height. Frame thread.</summary>
public sealed class ScreenTextOverlay : IDesktopOverlay
{
    private readonly List<(Func<string> Text, int X, int Y, int Size, RColor Color)> _lines = [];

    public int Order => 150;

    public ScreenTextOverlay Add(Func<string> text, int x, int y, int size = 24, RColor? color = null)
    {
        _lines.Add((text, x, y, size, color ?? new RColor((byte)255, (byte)255, (byte)255, (byte)255)));
        return this;
    }

    public void Clear() => _lines.Clear();

    public void Draw(int screenWidth, int screenHeight)
    {
        float k = screenHeight / 720f;
        foreach (var (text, x, y, size, color) in _lines)
        {
            string s;
            try { s = text() ?? ""; }
            catch (Exception ex) { s = $"({ex.GetType().Name})"; }
            float px = MathF.Round(MathF.Max(10f, size * k));
            var font = UiFont.For(px);
            var at = new System.Numerics.Vector2(MathF.Round(x * k), MathF.Round(y * k));
            UiFont.DrawText(font, s, at + new System.Numerics.Vector2(2), px, UiFont.Spacing(px), new RColor((byte)0, (byte)0, (byte)0, (byte)160));
            UiFont.DrawText(font, s, at, px, UiFont.Spacing(px), color);
        }
    }
}
